/*
 * Draws the looping theme videos shown on the ticket as vector shapes, with no state kept between
 * frames. VideoSurface takes the clip held by its player, reduces the played time to a moment
 * within the clip, and passes it with a plane frame and a colour function. Each drawing computes
 * its whole picture from that time alone, so a paused clock holds the image still. Shapes are
 * painted back to front in frame fractions with y growing downwards, and PlaneFrame brings points
 * outside 0 to 1 to the edge.
 */
using System.Numerics;
using Tombolix.Engine;

namespace Tombolix.Game.Ar;

/// <summary>A theme's animated clip, drawn by the program at a clip time: no recorded video is needed.</summary>
public sealed record ThemeClip(string Name, float Seconds, Action<ICanvas, PlaneFrame, float, Func<Color4, Color4>> Drawing)
{
    public void Draw(ICanvas canvas, PlaneFrame frame, float t, Func<Color4, Color4> tint) => Drawing(canvas, frame, t, tint);
}

/// <summary>The clip of each theme.</summary>
public static class ThemeClips
{
    /// <summary>
    /// The match is exact and case-sensitive; null or an unknown theme gets Stval, so a caller
    /// always has a clip to draw.
    /// </summary>
    public static ThemeClip For(string? theme) => theme switch
    {
        "NOEL" => Noel,
        "ANNI" => Anni,
        "VACA" => Vaca,
        "HALLO" => Hallo,
        _ => Stval,
    };

    /// <summary>
    /// Keeps the fractional part, also for negatives: -0.25 gives 0.75, where % would give -0.25.
    /// Noel's sway can push a flake's x below zero.
    /// </summary>
    private static float Wrap(float x) => x - MathF.Floor(x);

    public static readonly ThemeClip Noel = new("Noel", 8, (c, f, t, tint) =>
    {
        ClipArt.Gradient(c, f, tint(Color4.Hex("#0b1d4a")), tint(Color4.Hex("#123f2a")));
        ClipArt.Rect(c, f, 0, 0.82f, 1, 1, tint(Color4.Hex("#eef4ff")));
        // The tree grows in its first seconds, then its star twinkles.
        var grow = MathF.Min(1, t / 2.5f);
        for (var k = 0; k < 3; k++)
        {
            var w = (0.34f - k * 0.08f) * grow;
            // Fully grown, the tiers start at 0.60, 0.43 and 0.26 and are 0.26 tall, so each
            // overlaps the one below.
            var top = 0.82f - (0.22f + k * 0.17f) * grow;
            ClipArt.Polygon(c, f, tint(Color4.Hex("#1e8449")), new(0.5f, top), new(0.5f + w / f.Aspect * 1.4f, top + 0.26f * grow), new(0.5f - w / f.Aspect * 1.4f, top + 0.26f * grow));
        }
        // The star's place is fixed, so it waits until the tree is full height, at 2.5 seconds.
        if (grow >= 1) ClipArt.Star(c, f, new Vector2(0.5f, 0.24f), 0.08f + 0.015f * MathF.Sin(t * 6), tint(Color4.Hex("#ffd23f")), t * 0.8f);
        for (var i = 0; i < 22; i++)
            ClipArt.Circle(c, f, new Vector2(Wrap(i * 0.137f + 0.03f * MathF.Sin(t + i)), Wrap(i * 0.291f + t * 0.09f)), 0.012f + i % 3 * 0.005f, tint(new Color4(1, 1, 1, 0.9f)));
    });

    public static readonly ThemeClip Anni = new("Anni", 8, (c, f, t, tint) =>
    {
        ClipArt.Gradient(c, f, tint(Color4.Hex("#ff9ec7")), tint(Color4.Hex("#7a2e8c")));
        ClipArt.Rect(c, f, 0.34f, 0.6f, 0.66f, 0.86f, tint(Color4.Hex("#fff1e6")));
        ClipArt.Rect(c, f, 0.34f, 0.6f, 0.66f, 0.66f, tint(Color4.Hex("#ff4f79")));
        for (var k = 0; k < 3; k++)
        {
            var x = 0.42f + k * 0.08f;
            ClipArt.Rect(c, f, x - 0.008f, 0.48f, x + 0.008f, 0.6f, tint(Color4.Hex("#3ec6e0")));
            ClipArt.Ellipse(c, f, new Vector2(x, 0.45f), 0.012f, 0.03f + 0.008f * MathF.Sin(t * 11 + k), tint(Color4.Hex("#ffb703")));
        }
        string[] colours = ["#ffd23f", "#3ec6e0", "#8fd14f", "#b388ff", "#ff4f79"];
        // The bound must match the number of colours above.
        for (var i = 0; i < 5; i++)
        {
            // Runs from 1.15 up to -0.25. At both ends balloon and string lie wholly past the
            // frame and collapse onto its edge, which hides the jump back.
            var y = 1.15f - Wrap(t / 8 + i * 0.2f) * 1.4f;
            var x = 0.1f + i * 0.2f + 0.03f * MathF.Sin(t * 1.3f + i);
            ClipArt.Circle(c, f, new Vector2(x, y), 0.09f, tint(Color4.Hex(colours[i])));
            ClipArt.Rect(c, f, x - 0.002f, y + 0.09f, x + 0.002f, y + 0.25f, tint(new Color4(1, 1, 1, 0.7f)));
        }
    });

    public static readonly ThemeClip Vaca = new("Vaca", 8, (c, f, t, tint) =>
    {
        ClipArt.Gradient(c, f, tint(Color4.Hex("#3ec6e0")), tint(Color4.Hex("#bdefff")));
        ClipArt.Circle(c, f, new Vector2(0.78f, 0.25f), 0.13f + 0.01f * MathF.Sin(t * 2), tint(Color4.Hex("#ffd23f")));
        // The sea: a band whose top is a moving wave.
        const int n = 16;
        // Neighbouring strips share an edge, so the sea has no gaps, and each piece stays convex
        // for the fan fill.
        for (var i = 0; i < n; i++)
        {
            float X(int k) => k / (float)n;
            float Y(int k) => 0.62f + 0.025f * MathF.Sin(X(k) * 12 + t * 2.2f);
            ClipArt.Polygon(c, f, tint(Color4.Hex("#0077b6")), new(X(i), Y(i)), new(X(i + 1), Y(i + 1)), new(X(i + 1), 1), new(X(i), 1));
        }
        var bx = 0.15f + Wrap(t / 8) * 0.7f;
        // Uses the wave's speed and phase at the boat's x, so the hull rides the water beneath it.
        var by = 0.6f + 0.02f * MathF.Sin(t * 2.2f + bx * 12);
        ClipArt.Polygon(c, f, tint(Color4.Hex("#8b5a2b")), new(bx - 0.09f, by), new(bx + 0.09f, by), new(bx + 0.06f, by + 0.06f), new(bx - 0.06f, by + 0.06f));
        ClipArt.Polygon(c, f, tint(Color4.White), new(bx, by - 0.25f), new(bx + 0.08f, by - 0.02f), new(bx, by - 0.02f));
        ClipArt.Rect(c, f, 0, 0.9f, 1, 1, tint(Color4.Hex("#f4d58d")));
    });

    public static readonly ThemeClip Hallo = new("Hallo", 8, (c, f, t, tint) =>
    {
        ClipArt.Gradient(c, f, tint(Color4.Hex("#2d1b4e")), tint(Color4.Hex("#0d0716")));
        ClipArt.Circle(c, f, new Vector2(0.8f, 0.22f), 0.12f, tint(Color4.Hex("#fff3b0")));
        // Added to every part of the pumpkin, so that face, stalk and body move as one.
        var bob = 0.03f * MathF.Sin(t * 2.5f);
        ClipArt.Ellipse(c, f, new Vector2(0.42f, 0.66f + bob), 0.2f / f.Aspect * 1.2f, 0.2f, tint(Color4.Hex("#ff8c00")));
        ClipArt.Rect(c, f, 0.41f, 0.42f + bob, 0.43f, 0.48f + bob, tint(Color4.Hex("#2e7d32")));
        var glow = tint(Color4.Lerp(Color4.Hex("#2d1b4e"), Color4.Hex("#ffe066"), 0.5f + 0.5f * MathF.Sin(t * 5)));
        ClipArt.Polygon(c, f, glow, new(0.36f, 0.6f + bob), new(0.4f, 0.6f + bob), new(0.38f, 0.55f + bob));
        ClipArt.Polygon(c, f, glow, new(0.44f, 0.6f + bob), new(0.48f, 0.6f + bob), new(0.46f, 0.55f + bob));
        ClipArt.Polygon(c, f, glow, new(0.35f, 0.72f + bob), new(0.49f, 0.72f + bob), new(0.42f, 0.78f + bob));
        for (var i = 0; i < 3; i++)
        {
            // From -0.1 to 1.1: the wings reach 0.06, so a bat wraps while outside the frame.
            var x = Wrap(t / 6 + i * 0.33f) * 1.2f - 0.1f;
            var y = 0.2f + i * 0.1f + 0.04f * MathF.Sin(t * 4 + i);
            var flap = 0.04f * MathF.Sin(t * 14 + i);
            ClipArt.Polygon(c, f, tint(Color4.Black), new(x, y), new(x - 0.06f, y - 0.03f - flap), new(x - 0.02f, y + 0.01f));
            ClipArt.Polygon(c, f, tint(Color4.Black), new(x, y), new(x + 0.06f, y - 0.03f - flap), new(x + 0.02f, y + 0.01f));
        }
    });

    public static readonly ThemeClip Stval = new("Stval", 8, (c, f, t, tint) =>
    {
        ClipArt.Gradient(c, f, tint(Color4.Hex("#c9184a")), tint(Color4.Hex("#590d22")));
        // The negative half of the sine is cut off, so the heart rests at normal size between
        // swells of up to 1.12.
        var beat = 1 + 0.12f * MathF.Max(0, MathF.Sin(t * 5.5f));
        ClipArt.Heart(c, f, new Vector2(0.5f, 0.5f), 0.26f * beat, tint(Color4.Hex("#ff4d6d")));
        for (var i = 0; i < 7; i++)
        {
            // Steps of 0.143, about a seventh, spread the seven hearts evenly over the rise.
            var y = 1.1f - Wrap(t / 6 + i * 0.143f) * 1.3f;
            ClipArt.Heart(c, f, new Vector2(0.08f + i * 0.14f, y), 0.05f, tint(Color4.Hex(i % 2 == 0 ? "#ffccd5" : "#ff8fa3")));
        }
    });
}
