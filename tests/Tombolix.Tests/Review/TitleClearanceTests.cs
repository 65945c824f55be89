/*
 * Opens each scene in each language, lets it run for 1.5 seconds and compares two sets of screen
 * rectangles: the letters of the shown titles and the sprites of the shown buttons. A title's
 * rectangle is rebuilt from its measured width rather than taken from its box, so empty space in a
 * wide box does not count. Overlaps are collected first and asserted together, so one failure
 * names them all.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Review;

/// <summary>
/// A screen's titles (its bold one-line texts) keep clear of its buttons: the letters as the window's font draws
/// them, in both languages, run under no button that is not their own.
/// </summary>
public class TitleClearanceTests
{
    public static IEnumerable<object[]> Scenes() => TextFitTests.Scenes();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_title_runs_under_a_button(string scene, string lang)
    {
        using var g = ReviewScenes.Open(scene, lang);
        g.Run(1.5);
        var titles = g.World.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<TextElement>())
            .Where(t => t.Style == TextStyle.Bold && !t.Wrap && !t.Value.Contains('\n') && t.Value.Trim().Length > 0 && t.Alpha > 0.05f).ToList();
        // An object at least 90% of the screen wide or half of it tall is left out, so a
        // full-screen tap area does not count as a button.
        var buttons = g.World.AllObjects().Where(o => o.ActiveInHierarchy && o.Get<Collider>() is not null && o.Get<Sprite>() is { } s
            && s.Size.X < SceneKit.Width * 0.9f && s.Size.Y < SceneKit.Height * 0.5f).ToList();
        var under = new List<string>();
        foreach (var t in titles)
        {
            var size = t.DrawnSize(WindowFonts.Width(t.Value, t.FontSize, t.Style));
            var width = WindowFonts.Width(t.Value, size, t.Style);
            var box = t.LocalRect;
            // In a box from -200 to 200, letters 100 wide start at -200 on the left, 100 on the
            // right and -50 centred.
            var x = t.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2,
            };
            var ink = Canvases.Bounds(new RectF(x, box.Y + (box.Height - size) / 2, width, size), t.GameObject.WorldMatrix);
            foreach (var b in buttons)
            {
                if (IsWithin(t.GameObject, b) || IsWithin(b, t.GameObject)) continue;
                var r = Canvases.Bounds(b.Get<Sprite>()!.LocalRect, b.WorldMatrix);
                // Strict comparisons: rectangles that only share an edge do not overlap.
                if (ink.X < r.X + r.Width && r.X < ink.X + ink.Width && ink.Y < r.Y + r.Height && r.Y < ink.Y + ink.Height)
                    under.Add($"\"{t.Value}\" runs under {b.Name}");
            }
        }
        Assert.True(under.Count == 0, $"{scene} ({lang}): {string.Join("; ", under)}");
    }

    private static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (var o = inner; o is not null; o = o.Parent)
            if (o == outer) return true;
        return false;
    }
}
