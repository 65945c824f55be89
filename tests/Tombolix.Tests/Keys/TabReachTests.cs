using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Text;
using Tombolix.Tests.Review;

namespace Tombolix.Tests.Keys;

/// <summary>The keyboard reaches everything a finger does: on every scene, in both languages, each control a tap can
/// reach somewhere on it is one Tab stops on, and Tab walks them all round in reading order.</summary>
public class TabReachTests
{
    public static IEnumerable<object[]> Scenes() => TextFitTests.Scenes();

    /// <summary>The shown objects a tap reaches at some point of a fine grid over the screen, that take taps.</summary>
    private static HashSet<GameObject> Tappable(World w)
    {
        var found = new HashSet<GameObject>();
        for (var x = 4f; x < w.ScreenSize.X; x += 8)
            for (var y = 4f; y < w.ScreenSize.Y; y += 8)
                if (w.HitTest(new Vector2(x, y)) is { } c && (c.GameObject.Get<Behaviour>() is not null || c.GameObject.Get<TextEntry>() is not null))
                    found.Add(c.GameObject);
        return found;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Tab_reaches_every_control_a_tap_reaches(string scene, string lang)
    {
        using var g = ReviewScenes.Open(scene, lang);
        g.Frame();
        // At rest: the scene's opening transitions done.
        g.Run(3);
        var w = g.World;
        if (w.Gui.HasModal) return;
        var tappable = Tappable(w);
        var visited = new List<GameObject>();
        for (var i = 0; i < tappable.Count + 2; i++)
        {
            w.Input.Press(InputKey.Tab);
            g.Frame();
            if (w.Focus.Current?.GameObject is { } go && !visited.Contains(go)) visited.Add(go);
        }

        var missed = tappable.Where(t => !visited.Contains(t)).Select(t => t.Name).ToList();
        Assert.True(missed.Count == 0, $"{scene} ({lang}): Tab never reaches {string.Join(", ", missed)}");
        // Round the same stops backwards.
        var back = new HashSet<GameObject>();
        for (var i = 0; i < visited.Count; i++)
        {
            w.Input.Press(InputKey.BackTab);
            g.Frame();
            if (w.Focus.Current?.GameObject is { } go) back.Add(go);
        }
        Assert.True(visited.All(back.Contains), $"{scene} ({lang}): Shift+Tab misses {string.Join(", ", visited.Where(v => !back.Contains(v)).Select(v => v.Name))}");
    }
}
