/*
 * Checks the geometry behind shape filling and text wrapping without opening a window. Outlines
 * are generated for a table of kinds and box proportions, then measured against their box and
 * their fan centre. Wrapping runs with a fixed-width measure, so expected rows can be counted by
 * hand.
 */
using System.Numerics;
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Tests.Desktop;

public class ShapesTests
{
    /// <summary>
    /// Square, tall and flat boxes for each kind, so that a radius or proportion that only suits a
    /// square shows up; stars also run with other point counts.
    /// </summary>
    public static TheoryData<ShapeKind, float, float, int> Boxes()
    {
        var data = new TheoryData<ShapeKind, float, float, int>();
        foreach (var kind in Enum.GetValues<ShapeKind>())
        {
            data.Add(kind, 120, 120, 5);
            data.Add(kind, 40, 300, 5);
            data.Add(kind, 560, 24, 5);
        }
        foreach (var points in new[] { 3, 4, 6, 8 }) data.Add(ShapeKind.Star, 100, 100, points);
        return data;
    }

    /// <summary>Each shape is filled as a fan from one point: the outline must stay in its box, fill it edge to
    /// edge, and turn one way around that point, or the fan folds over itself and paints outside the shape.</summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void Outlines_fill_their_box_and_turn_one_way_round_the_fan_centre(ShapeKind kind, float w, float h, int points)
    {
        var box = new RectF(-w / 2, -h / 2, w, h);
        var pts = new List<Vector2>();
        Shapes.Outline(pts, kind, box, 16, points);
        Assert.True(pts.Count >= 3);
        const float eps = 0.01f;
        Assert.All(pts, p => Assert.True(p.X >= box.X - eps && p.X <= box.X + w + eps && p.Y >= box.Y - eps && p.Y <= box.Y + h + eps, $"{p} outside"));
        // Two percent of the side is allowed, 2.4 units on 120, because points on a curve may miss
        // its exact extremes.
        Assert.Equal(w, pts.Max(p => p.X) - pts.Min(p => p.X), w * 0.02f);
        Assert.Equal(h, pts.Max(p => p.Y) - pts.Min(p => p.Y), h * 0.02f);

        var c = Shapes.FanCenter(kind, box);
        var signs = new HashSet<int>();
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i] - c;
            var b = pts[(i + 1) % pts.Count] - c;
            // The sign of this cross product tells which way the edge from a to b turns around the
            // centre; the modulo above closes the outline.
            var cross = a.X * b.Y - a.Y * b.X;
            // Edges nearly in line with the centre have no reliable sign and are skipped. The
            // limit scales with the box: 14.4 for 120 by 120.
            if (MathF.Abs(cross) > 1e-3f * w * h) signs.Add(MathF.Sign(cross));
        }
        Assert.Single(signs);
    }

    [Theory]
    [InlineData("Joyeux Noël et bonne année", 220, new[] { "Joyeux Noël", "et bonne", "année" })]
    [InlineData("court", 200, new[] { "court" })]
    [InlineData("ligne un\nligne deux", 1000, new[] { "ligne un", "ligne deux" })]
    [InlineData("log: /home/user/.local/state", 200, new[] { "log:", "/home/user", "/.local/st", "ate" })]
    public void Wrapping_breaks_at_spaces_and_cuts_only_words_wider_than_the_box(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextLayout.Lines(lines, text, width, true, s => s.Length * 20f);   // 10 characters fit in 200, 11 in 220
        Assert.Equal(expected, lines);
    }
}
