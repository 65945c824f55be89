/*
 * Samples the screen while the decoration moves and looks for rectangles of decoration that cross
 * those of the interface. Objects are split by their root: Decoration takes the shown sprites
 * directly under Decor, Interface takes what is shown outside it, and Overlap compares the two.
 * The sweep over the scenes rests on these helpers, so another test feeds them one known overlap
 * and one clear shape. A further test follows the decoration as a card appears over it.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Review;

/// <summary>
/// A theme's decoration (the snow and tree, balloons and confetti, sun and sea, moon and pumpkins, hearts) keeps to
/// its own space: while it moves, none of it comes under a text, a button, a card or a picture of the screen, in either language.
/// </summary>
public class DecorationTests
{
    public static IEnumerable<object[]> Scenes() =>
        from name in GameScenes.Registry().Names.Order(StringComparer.Ordinal) from lang in new[] { "fr", "en" } select new object[] { name, lang };

    /// <summary>
    /// The colour's own alpha and the object's opacity multiply, so alpha 0.5 at opacity 0.08 gives
    /// 0.04 and counts as not shown.
    /// </summary>
    private static bool Shown(Renderable r) => r.GameObject.ActiveInHierarchy && r.Color.A * r.GameObject.EffectiveOpacity > 0.05f;

    /// <summary>
    /// Walks up through the parents. Only a Decor without a parent counts, so an object of that
    /// name nested elsewhere stays part of the interface.
    /// </summary>
    private static bool InDecor(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.Name == "Decor" && o.Parent is null) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one from 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Where a text's letters are: its box narrowed to its lines as the window's font measures them.</summary>
    internal static RectF Letters(TextElement t)
    {
        // Absolute values are used below because a mirrored object has a negative scale, which
        // would give a negative size.
        var scale = t.GameObject.WorldScale;
        var box = new Vector2(t.Size.X * MathF.Abs(scale.X), t.Size.Y * MathF.Abs(scale.Y));
        var size = t.FontSize * MathF.Abs(scale.Y);
        var lines = t.Value.Split('\n');
        var width = t.Wrap ? box.X : MathF.Min(box.X, lines.Max(l => WindowFonts.Width(l, size, t.Style)));
        // Two unwrapped lines at size 20 take 2 × 20 × 1.25 = 50 units, or the box's height if
        // that is less. Wrapped text keeps its whole box, since its line breaks are not worked out
        // here.
        var height = t.Wrap ? box.Y : MathF.Min(box.Y, lines.Length * size * 1.25f);
        var at = t.GameObject.WorldPosition;
        var left = t.Align == TextAlign.Left ? at.X - box.X / 2 : at.X - width / 2;
        return new RectF(left, at.Y - height / 2, width, height);
    }

    /// <summary>What the decoration must stay clear of: shown texts, and everything else the screen draws but its backdrop and veils.</summary>
    private static IEnumerable<(string Name, RectF Rect)> Interface(World w)
    {
        foreach (var o in w.AllObjects())
        {
            if (InDecor(o)) continue;
            foreach (var t in o.Components.OfType<TextElement>())
                if (Shown(t) && t.Value.Trim().Length > 0) yield return ($"text {o.Name} \"{t.Value.Split('\n')[0]}\"", Letters(t));
            // Anything covering half the screen or more is taken for a backdrop or veil and left
            // out. Button, card or picture only words the failure message; all three are tested
            // alike.
            foreach (var r in o.Components.OfType<Renderable>())
                if (r is not TextElement && Shown(r) && r.ScreenBounds() is var b && b.Width * b.Height < 0.5f * SceneKit.Width * SceneKit.Height)
                    yield return ($"{(o.Get<Collider>() is not null ? "button" : r is Sprite { Shape: ShapeKind.RoundedRect } ? "card" : "picture")} {o.Name}", b);
        }
    }

    /// <summary>The decoration's shapes as drawn (the bounds' own margin taken off).</summary>
    private static IEnumerable<(string Name, RectF Rect)> Decoration(World w)
    {
        // A scene without decoration gives nothing to compare and so passes the sweep.
        if (w.Find("Decor") is not { } decor) yield break;
        foreach (var o in decor.Children)
        foreach (var s in o.Components.OfType<Sprite>().Where(Shown))
        {
            var b = s.ScreenBounds();
            yield return (o.Name, new RectF(b.X + 6, b.Y + 6, b.Width - 12, b.Height - 12));
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_decoration_comes_under_no_text_button_card_or_picture(string scene, string lang)
    {
        using var g = ReviewScenes.Open(scene, lang);
        // A set, so an overlap that lasts through several samples is reported once.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // Every half second over the decoration's slowest loops.
        for (var sample = 0; sample < 12; sample++)
        {
            g.Run(0.5);
            // Collected anew for each sample because the interface can change too, and kept as a
            // list because every decoration shape is compared with it.
            var ui = Interface(g.World).ToList();
            foreach (var (name, rect) in Decoration(g.World))
            foreach (var (what, where) in ui)
                if (Overlap(rect, where)) found.Add($"{name} under {what}");
        }
        Assert.True(found.Count == 0, $"{scene} ({lang}): {string.Join("; ", found)}");
    }

    [Fact]
    public void A_card_that_comes_in_later_sends_the_decoration_under_it_away_and_a_passing_notice_does_not()
    {
        using var g = new TestGame();
        GameObject? card = null;
        g.World.Scenes.Add("Essai", w =>
        {
            w.ThemeBackdrop(null);
            card = w.Card("Carte", null, 360, 640, 700, 400, Color4.Hex("#22306b")).Hidden();
            w.Card("Avis", null, 360, 1100, 700, 300, Color4.Hex("#ff8c00")).Tagged(DecorSpace.Passing);
        });
        g.Open("Essai");
        g.Run(1);
        // The bands lie inside the two cards: the first card spans 440 to 840 and is looked at
        // from 460 to 820, the notice spans 950 to 1250 and is looked at from 980 to 1220.
        List<GameObject> Sparkles(float top, float bottom) =>
            [.. g.World.Find("Decor")!.Children.Where(c => c.LocalPosition.Y > top && c.LocalPosition.Y < bottom)];
        // Assert.All passes on an empty list, so the band must first be shown to hold some
        // sparkles.
        Assert.NotEmpty(Sparkles(460, 820));
        Assert.All(Sparkles(460, 820), s => Assert.True(s.ActiveSelf));
        card!.Show();
        // Waits a little longer than the interval between two looks, so that at least one look has
        // happened since the card was shown.
        g.Run(DecorSpace.LookEvery + 0.1);
        Assert.All(Sparkles(460, 820), s => Assert.False(s.ActiveSelf));
        Assert.NotEmpty(Sparkles(980, 1220));
        Assert.All(Sparkles(980, 1220), s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void A_shape_under_a_button_is_found_and_one_beside_it_is_not()
    {
        using var g = new TestGame();
        g.World.Scenes.Add("Essai", w =>
        {
            w.Backdrop("Fond", Color4.Black, Color4.Black);
            var decor = w.Obj("Decor");
            // The button spans 160 to 560 across, so this star at 360 lies under it, while the
            // next one, at 20 and 30 wide, ends far to its left.
            w.Obj("Dessous", decor, 360, 600).AddSprite(40, 40, Color4.White, ShapeKind.Star, -90);
            w.Obj("A_Cote", decor, 20, 600).AddSprite(30, 30, Color4.White, ShapeKind.Star, -90);
            w.Button("Bouton", null, 360, 600, 400, 100, "Jouer", Color4.Hex("#c0392b"));
        });
        g.Open("Essai");
        g.Frame();
        var ui = Interface(g.World).ToList();
        var under = Decoration(g.World).Where(d => ui.Any(u => Overlap(d.Rect, u.Rect))).Select(d => d.Name);
        Assert.Equal(["Dessous"], under);
    }
}
