using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Games.Loto;

/// <summary>Drawing helpers of the loto's art: convex pieces in an object's local space.</summary>
internal static class Ink
{
    public static void Rect(ICanvas c, Matrix3x2 m, float x, float y, float w, float h, Color4 col, Color4? bottom = null) =>
        c.FillShape(ShapeKind.Rect, new RectF(x, y, w, h), col, bottom, m);

    public static void Oval(ICanvas c, Matrix3x2 m, float cx, float cy, float rx, float ry, Color4 col, Color4? bottom = null) =>
        c.FillShape(ShapeKind.Ellipse, new RectF(cx - rx, cy - ry, rx * 2, ry * 2), col, bottom, m);

    public static void Tri(ICanvas c, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 d, Color4 col) => c.FillPolygon([a, b, d], col, m);

    public static void Quad(ICanvas c, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 d, Vector2 e, Color4 col) => c.FillPolygon([a, b, d, e], col, m);
}

/// <summary>Art of the loto that depends on nothing but its own properties: drawn in half-sizes from its centre.</summary>
public abstract class LotoArt : Renderable
{
    public sealed override void Draw(ICanvas canvas) => Paint(canvas, GameObject.WorldMatrix, Size.X / 2, Size.Y / 2);

    protected abstract void Paint(ICanvas canvas, Matrix3x2 m, float w, float h);

    protected Color4 E(Color4 c) => Effective(c);
}

/// <summary>
/// The night behind the loto: a full moon with its halo and craters, a haunted house with a crooked tower and lit
/// windows on the right, a bare tree and a graveyard of tombstones and crosses on the left, all on a dark hill.
/// Drawn once and kept: nothing of it moves.
/// </summary>
public sealed class NightSkyArt : LotoArt
{
    public Vector2 Moon { get; set; } = new(575, 700);
    public float MoonRadius { get; set; } = 86;
    /// <summary>The top of the hill the house and the graves stand on.</summary>
    public float Ground { get; set; } = 1010;

    public NightSkyArt() => Cached = true;

    public override int LookKey() => HashCode.Combine(base.LookKey(), Moon, MoonRadius, Ground);

    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        var r = LocalRect;
        // The moon: three soft halos, the disc, its seas.
        for (var i = 3; i >= 1; i--)
            Ink.Oval(canvas, m, Moon.X, Moon.Y, MoonRadius + i * 26, MoonRadius + i * 26, E(Color4.Hex("#fff3b0").WithAlpha(0.05f * (4 - i))));
        Ink.Oval(canvas, m, Moon.X, Moon.Y, MoonRadius, MoonRadius, E(Color4.Hex("#fff6cc")), E(Color4.Hex("#f2d98a")));
        foreach (var (dx, dy, s) in new[] { (-28f, -22f, 20f), (22f, 8f, 14f), (-6f, 34f, 11f), (36f, -34f, 9f), (-40f, 18f, 8f) })
            Ink.Oval(canvas, m, Moon.X + dx, Moon.Y + dy, s, s * 0.85f, E(Color4.Hex("#e3c77a").WithAlpha(0.7f)));
        // Wisps of cloud across the moon.
        Ink.Oval(canvas, m, Moon.X - 60, Moon.Y + 46, 120, 12, E(Color4.Hex("#3b2a5e").WithAlpha(0.75f)));
        Ink.Oval(canvas, m, Moon.X + 70, Moon.Y - 20, 90, 9, E(Color4.Hex("#3b2a5e").WithAlpha(0.6f)));

        var hill = Color4.Hex("#0a0612");
        var far = Color4.Hex("#160d26");
        // A far ridge, then the hill.
        Ink.Oval(canvas, m, 150, Ground + 40, 330, 90, E(far));
        Ink.Oval(canvas, m, 600, Ground + 30, 300, 80, E(far));
        Ink.Rect(canvas, m, r.X, Ground + 20, r.Width, r.Y + r.Height - Ground - 20, E(hill), E(Color4.Hex("#05030a")));
        Ink.Oval(canvas, m, 360, Ground + 40, 460, 50, E(hill));
        House(canvas, m, 590, Ground, hill);
        Tree(canvas, m, 70, Ground + 10, hill);
        // The graves, leaning a little.
        Grave(canvas, m, 150, Ground + 14, 44, 62, -6, hill);
        Grave(canvas, m, 215, Ground + 22, 36, 50, 5, hill);
        Cross(canvas, m, 262, Ground + 18, 46, 3, hill);
        Grave(canvas, m, 455, Ground + 26, 34, 46, 7, hill);
        Cross(canvas, m, 30, Ground + 40, 40, -8, hill);
        // A fence along the graveyard.
        for (var i = 0; i < 7; i++)
        {
            var x = 110 + i * 30f;
            Ink.Rect(canvas, m, x, Ground + 44, 6, 46, E(hill));
            Ink.Tri(canvas, m, new(x - 2, Ground + 44), new(x + 3, Ground + 32), new(x + 8, Ground + 44), E(hill));
        }
        Ink.Rect(canvas, m, 104, Ground + 58, 210, 5, E(hill));
    }

    private void House(ICanvas c, Matrix3x2 m, float x, float ground, Color4 col)
    {
        var e = Effective(col);
        var lit = Effective(Color4.Hex("#ffb347"));
        var glow = Effective(Color4.Hex("#ffb347").WithAlpha(0.18f));
        // The body, its roof, a crooked tower with a pointed cap and a chimney.
        Ink.Rect(c, m, x - 90, ground - 150, 180, 175, e);
        Ink.Tri(c, m, new(x - 105, ground - 148), new(x, ground - 230), new(x + 105, ground - 148), e);
        Ink.Quad(c, m, new(x + 40, ground - 150), new(x + 44, ground - 300), new(x + 92, ground - 296), new(x + 90, ground - 150), e);
        Ink.Tri(c, m, new(x + 32, ground - 296), new(x + 76, ground - 390), new(x + 104, ground - 294), e);
        Ink.Rect(c, m, x - 66, ground - 228, 22, 50, e);
        // Windows, some lit with a halo, one dark, a door.
        foreach (var (wx, wy, on) in new[] { (-62f, -120f, true), (-20f, -120f, false), (-62f, -70f, false), (54f, -250f, true), (54f, -196f, true) })
        {
            if (on) Ink.Rect(c, m, x + wx - 8, ground + wy - 8, 38, 46, glow);
            Ink.Rect(c, m, x + wx, ground + wy, 22, 30, on ? lit : Effective(Color4.Hex("#2a1d3f")));
            Ink.Rect(c, m, x + wx + 10, ground + wy, 2, 30, e);
            Ink.Rect(c, m, x + wx, ground + wy + 14, 22, 2, e);
        }
        Ink.Oval(c, m, x - 8, ground - 172, 14, 14, lit);
        Ink.Rect(c, m, x + 8, ground - 60, 34, 62, Effective(Color4.Hex("#2a1d3f")));
        Ink.Oval(c, m, x + 25, ground - 60, 17, 14, Effective(Color4.Hex("#2a1d3f")));
    }

    private void Tree(ICanvas c, Matrix3x2 m, float x, float ground, Color4 col)
    {
        var e = Effective(col);
        Ink.Quad(c, m, new(x - 14, ground), new(x - 6, ground - 200), new(x + 6, ground - 200), new(x + 16, ground), e);
        void Branch(Vector2 from, float angle, float length, float width, int depth)
        {
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var side = new Vector2(-dir.Y, dir.X) * width / 2;
            var to = from + dir * length;
            Ink.Quad(c, m, from - side, to - side * 0.3f, to + side * 0.3f, from + side, e);
            if (depth == 0) return;
            Branch(to, angle - 0.5f, length * 0.62f, width * 0.6f, depth - 1);
            Branch(to, angle + 0.45f, length * 0.55f, width * 0.6f, depth - 1);
        }
        Branch(new(x, ground - 190), -MathF.PI / 2 - 0.5f, 80, 12, 2);
        Branch(new(x, ground - 150), -MathF.PI / 2 + 0.7f, 90, 11, 2);
        Branch(new(x, ground - 110), -MathF.PI / 2 - 1.1f, 60, 9, 1);
    }

    private void Grave(ICanvas c, Matrix3x2 m, float x, float ground, float w, float h, float lean, Color4 col)
    {
        var mm = Matrix3x2.CreateRotation(lean * MathF.PI / 180) * Matrix3x2.CreateTranslation(x, ground) * m;
        Ink.Rect(c, mm, -w / 2, -h + w / 2, w, h - w / 2, Effective(Color4.Hex("#2b2340")));
        Ink.Oval(c, mm, 0, -h + w / 2, w / 2, w / 2, Effective(Color4.Hex("#2b2340")));
        Ink.Rect(c, mm, -w / 4, -h + w / 2 + 8, w / 2, 3, Effective(col));
        Ink.Rect(c, mm, -w / 4, -h + w / 2 + 16, w / 2, 3, Effective(col));
    }

    private void Cross(ICanvas c, Matrix3x2 m, float x, float ground, float h, float lean, Color4 col)
    {
        var mm = Matrix3x2.CreateRotation(lean * MathF.PI / 180) * Matrix3x2.CreateTranslation(x, ground) * m;
        var e = Effective(Color4.Hex("#2b2340"));
        Ink.Rect(c, mm, -4, -h, 8, h, e);
        Ink.Rect(c, mm, -15, -h * 0.75f, 30, 8, e);
    }
}

/// <summary>
/// The bubbling cauldron the balls rise from: black pot with its rim and legs on a wood fire, the green brew in its
/// mouth with bubbles that swell and burst, and a wisp of steam. <c>Bubble</c> (moved on by the scene's loop) is the
/// time of the brew; <c>Glow</c> lights the brew while a ball rises.
/// </summary>
public sealed class CauldronArt : LotoArt, IAnimatable
{
    public float Bubble { get; set; }
    public float Glow { get; set; }

    public override int LookKey() => HashCode.Combine(base.LookKey(), Bubble, Glow);

    public bool TrySetAnimated(string property, float value)
    {
        switch (property)
        {
            case "Bubble": Bubble = value; return true;
            case "Glow": Glow = value; return true;
            default: return false;
        }
    }

    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        // The fire under the pot: logs, then flames that flicker with the brew's time.
        Ink.Quad(canvas, m, new(-w * 0.55f, h * 0.86f), new(w * 0.5f, h * 0.7f), new(w * 0.55f, h * 0.82f), new(-w * 0.5f, h * 0.98f), E(Color4.Hex("#4a2c17")));
        Ink.Quad(canvas, m, new(-w * 0.5f, h * 0.7f), new(w * 0.55f, h * 0.86f), new(w * 0.5f, h * 0.98f), new(-w * 0.55f, h * 0.82f), E(Color4.Hex("#5d3a1f")));
        for (var i = 0; i < 5; i++)
        {
            var x = -w * 0.4f + i * w * 0.2f;
            var flick = 0.75f + 0.25f * MathF.Sin(Bubble * 9 + i * 1.7f);
            var top = h * 0.78f - h * 0.34f * flick * (i % 2 == 0 ? 1 : 0.8f);
            Ink.Tri(canvas, m, new(x - w * 0.11f, h * 0.8f), new(x, top), new(x + w * 0.11f, h * 0.8f), E(Color4.Hex("#ff6a00").WithAlpha(0.9f)));
            Ink.Tri(canvas, m, new(x - w * 0.06f, h * 0.8f), new(x, top + h * 0.12f), new(x + w * 0.06f, h * 0.8f), E(Color4.Hex("#ffd23f")));
        }
        // Legs, the pot with a highlight, and its rim.
        Ink.Quad(canvas, m, new(-w * 0.62f, h * 0.3f), new(-w * 0.5f, h * 0.3f), new(-w * 0.58f, h * 0.72f), new(-w * 0.72f, h * 0.72f), E(Color4.Hex("#141018")));
        Ink.Quad(canvas, m, new(w * 0.5f, h * 0.3f), new(w * 0.62f, h * 0.3f), new(w * 0.72f, h * 0.72f), new(w * 0.58f, h * 0.72f), E(Color4.Hex("#141018")));
        Ink.Oval(canvas, m, 0, h * 0.05f, w * 0.86f, h * 0.62f, E(Color4.Hex("#2a2433")), E(Color4.Hex("#0c0a10")));
        Ink.Oval(canvas, m, -w * 0.4f, -h * 0.05f, w * 0.16f, h * 0.26f, E(new Color4(1, 1, 1, 0.08f)));
        Ink.Oval(canvas, m, 0, -h * 0.42f, w * 0.84f, h * 0.16f, E(Color4.Hex("#3a3345")));
        // The brew, lit by a rising ball.
        var brew = Color4.Lerp(Color4.Hex("#4caf50"), Color4.Hex("#b6ff8a"), Glow);
        Ink.Oval(canvas, m, 0, -h * 0.44f, w * 0.72f, h * 0.11f, E(Color4.Hex("#1b5e20")));
        Ink.Oval(canvas, m, 0, -h * 0.46f, w * 0.66f, h * 0.08f, E(brew));
        for (var i = 0; i < 6; i++)
        {
            // Each bubble swells over its own period and bursts, then starts again elsewhere on the surface.
            var period = 1.1f + i * 0.23f;
            var u = (Bubble + i * 0.37f) % period / period;
            var x = (MathF.Sin(i * 2.3f + MathF.Floor((Bubble + i * 0.37f) / period) * 1.9f)) * w * 0.5f;
            var s = w * (0.03f + 0.07f * u);
            Ink.Oval(canvas, m, x, -h * 0.48f - s * 0.6f, s, s, E(brew.WithAlpha(0.95f * (1 - u * u))));
            Ink.Oval(canvas, m, x - s * 0.3f, -h * 0.48f - s, s * 0.3f, s * 0.3f, E(new Color4(1, 1, 1, 0.5f * (1 - u))));
        }
        // Steam.
        for (var i = 0; i < 3; i++)
        {
            var u = (Bubble * 0.35f + i / 3f) % 1;
            Ink.Oval(canvas, m, MathF.Sin(u * 6 + i) * w * 0.2f, -h * 0.6f - u * h * 0.7f, w * (0.1f + u * 0.14f), w * (0.07f + u * 0.1f),
                E(Color4.Hex("#e8ffd8").WithAlpha(0.16f * (1 - u))));
        }
    }
}

/// <summary>A spider's web across a cell that holds no number, with its spider hanging on a thread.</summary>
public sealed class WebArt : LotoArt
{
    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        var r = new Vector2(w, h);
        var c = Effective(Color);
        const int spokes = 8;
        Span<Vector2> ends = stackalloc Vector2[spokes];
        for (var i = 0; i < spokes; i++)
        {
            var a = i * MathF.PI * 2 / spokes + 0.2f;
            ends[i] = new Vector2(MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y);
            canvas.Line(Vector2.Zero, ends[i], 1.6f, c, m);
        }
        foreach (var k in new[] { 0.3f, 0.58f, 0.86f })
            for (var i = 0; i < spokes; i++)
                canvas.Line(ends[i] * k, ends[(i + 1) % spokes] * k * 0.96f, 1.3f, c, m);
        // The spider, off-centre on its thread.
        var spider = new Vector2(r.X * 0.42f, r.Y * 0.3f);
        canvas.Line(new Vector2(spider.X, -r.Y), spider, 1.2f, c, m);
        var body = Effective(Color4.Hex("#120a1c"));
        for (var i = 0; i < 4; i++)
        {
            var dy = -4 + i * 3f;
            canvas.Line(spider + new Vector2(0, dy), spider + new Vector2(-11, dy - 3 + i * 2), 1.5f, body, m);
            canvas.Line(spider + new Vector2(0, dy), spider + new Vector2(11, dy - 3 + i * 2), 1.5f, body, m);
        }
        Ink.Oval(canvas, m, spider.X, spider.Y, 6, 7, body);
        Ink.Oval(canvas, m, spider.X - 2, spider.Y - 2, 1.2f, 1.2f, Effective(Color4.Hex("#ff5252")));
        Ink.Oval(canvas, m, spider.X + 2, spider.Y - 2, 1.2f, 1.2f, Effective(Color4.Hex("#ff5252")));
    }
}

/// <summary>A carved pumpkin: ribbed orange body, curled stem and leaf, glowing triangle eyes and a toothy grin.</summary>
public sealed class PumpkinArt : LotoArt
{
    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        var y0 = h * 0.12f;
        Ink.Quad(canvas, m, new(-w * 0.08f, -h * 0.5f), new(w * 0.02f, -h * 0.95f), new(w * 0.16f, -h * 0.9f), new(w * 0.1f, -h * 0.5f), E(Color4.Hex("#3e6b2a")));
        Ink.Oval(canvas, m, w * 0.3f, -h * 0.72f, w * 0.2f, h * 0.1f, E(Color4.Hex("#5a8f3c")));
        Ink.Oval(canvas, m, 0, y0, w * 0.98f, h * 0.78f, E(Color4.Hex("#d35400")), E(Color4.Hex("#a04000")));
        Ink.Oval(canvas, m, -w * 0.42f, y0, w * 0.5f, h * 0.76f, E(Color4.Hex("#f07b16")), E(Color4.Hex("#c35a00")));
        Ink.Oval(canvas, m, w * 0.42f, y0, w * 0.5f, h * 0.76f, E(Color4.Hex("#f07b16")), E(Color4.Hex("#c35a00")));
        Ink.Oval(canvas, m, 0, y0, w * 0.42f, h * 0.8f, E(Color4.Hex("#ff9a2e")), E(Color4.Hex("#d86a08")));
        var fire = E(Color4.Hex("#ffe066"));
        Ink.Tri(canvas, m, new(-w * 0.5f, -h * 0.02f), new(-w * 0.3f, -h * 0.34f), new(-w * 0.1f, -h * 0.02f), fire);
        Ink.Tri(canvas, m, new(w * 0.1f, -h * 0.02f), new(w * 0.3f, -h * 0.34f), new(w * 0.5f, -h * 0.02f), fire);
        Ink.Tri(canvas, m, new(-w * 0.08f, h * 0.18f), new(0, h * 0.04f), new(w * 0.08f, h * 0.18f), fire);
        // The grin: a band with two teeth left in it.
        Ink.Quad(canvas, m, new(-w * 0.6f, h * 0.3f), new(w * 0.6f, h * 0.3f), new(w * 0.36f, h * 0.58f), new(-w * 0.36f, h * 0.58f), fire);
        var skin = E(Color4.Hex("#e06a0c"));
        Ink.Rect(canvas, m, -w * 0.24f, h * 0.3f, w * 0.14f, h * 0.13f, skin);
        Ink.Rect(canvas, m, w * 0.12f, h * 0.44f, w * 0.14f, h * 0.15f, skin);
    }
}

/// <summary>A bat, wings spread: what an invalid or repeated ball shows.</summary>
public sealed class BatArt : LotoArt
{
    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        var c = Effective(Color);
        foreach (var s in new[] { -1f, 1f })
        {
            // Each wing: three scallops from the body to the tip.
            Ink.Tri(canvas, m, new(s * w * 0.12f, -h * 0.2f), new(s * w, -h * 0.55f), new(s * w * 0.12f, h * 0.3f), c);
            Ink.Tri(canvas, m, new(s * w, -h * 0.55f), new(s * w * 0.86f, h * 0.2f), new(s * w * 0.6f, -h * 0.1f), c);
            Ink.Tri(canvas, m, new(s * w * 0.6f, -h * 0.1f), new(s * w * 0.5f, h * 0.42f), new(s * w * 0.12f, -h * 0.05f), c);
            Ink.Tri(canvas, m, new(s * w * 0.32f, -h * 0.05f), new(s * w * 0.2f, h * 0.5f), new(s * w * 0.06f, h * 0.1f), c);
            Ink.Tri(canvas, m, new(s * w * 0.04f, -h * 0.5f), new(s * w * 0.1f, -h * 0.85f), new(s * w * 0.18f, -h * 0.36f), c);
        }
        Ink.Oval(canvas, m, 0, -h * 0.05f, w * 0.18f, h * 0.5f, c);
        var eye = Effective(Color4.Hex("#ffe066"));
        Ink.Oval(canvas, m, -w * 0.06f, -h * 0.32f, w * 0.04f, w * 0.04f, eye);
        Ink.Oval(canvas, m, w * 0.06f, -h * 0.32f, w * 0.04f, w * 0.04f, eye);
    }
}

/// <summary>The potion that doubles the prize: a round flask of glowing purple brew with its cork and label.</summary>
public sealed class PotionArt : LotoArt
{
    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        Ink.Oval(canvas, m, 0, h * 0.25f, w * 0.95f, w * 0.95f, E(Color4.Hex("#c77dff").WithAlpha(0.25f)));
        Ink.Rect(canvas, m, -w * 0.22f, -h * 0.7f, w * 0.44f, h * 0.5f, E(Color4.Hex("#d9c8f0").WithAlpha(0.8f)));
        Ink.Rect(canvas, m, -w * 0.26f, -h * 0.95f, w * 0.52f, h * 0.3f, E(Color4.Hex("#8d6e63")));
        Ink.Oval(canvas, m, 0, h * 0.25f, w * 0.8f, w * 0.8f, E(Color4.Hex("#e0d4f5").WithAlpha(0.85f)));
        Ink.Oval(canvas, m, 0, h * 0.32f, w * 0.7f, w * 0.66f, E(Color4.Hex("#b15cff")), E(Color4.Hex("#6a0dad")));
        Ink.Oval(canvas, m, -w * 0.28f, h * 0.1f, w * 0.14f, w * 0.2f, E(new Color4(1, 1, 1, 0.45f)));
        Ink.Oval(canvas, m, w * 0.2f, h * 0.2f, w * 0.08f, w * 0.08f, E(new Color4(1, 1, 1, 0.6f)));
    }
}

/// <summary>Old parchment: a warm sheet darker at its edges, a few stains and a torn lower edge.</summary>
public sealed class ParchmentArt : LotoArt
{
    public ParchmentArt() => Cached = true;

    protected override void Paint(ICanvas canvas, Matrix3x2 m, float w, float h)
    {
        var r = LocalRect;
        canvas.FillShape(ShapeKind.RoundedRect, new RectF(r.X + 6, r.Y + 10, r.Width, r.Height), E(new Color4(0, 0, 0, 0.45f)), null, m, 18);
        canvas.FillShape(ShapeKind.RoundedRect, r, E(Color4.Hex("#c9a66b")), E(Color4.Hex("#a57c45")), m, 18);
        canvas.FillShape(ShapeKind.RoundedRect, new RectF(r.X + 12, r.Y + 12, r.Width - 24, r.Height - 24), E(Color4.Hex("#f3e0b5")), E(Color4.Hex("#e2c68f")), m, 12);
        foreach (var (x, y, s) in new[] { (0.12f, 0.2f, 26f), (0.84f, 0.75f, 34f), (0.6f, 0.12f, 18f), (0.3f, 0.86f, 22f) })
            Ink.Oval(canvas, m, r.X + r.Width * x, r.Y + r.Height * y, s, s * 0.7f, E(Color4.Hex("#b98f50").WithAlpha(0.16f)));
        canvas.StrokeShape(ShapeKind.RoundedRect, new RectF(r.X + 20, r.Y + 20, r.Width - 40, r.Height - 40), E(Color4.Hex("#8b5e2b").WithAlpha(0.5f)), 2, m, 10);
        // The torn lower edge: notches of the sheet's dark rim.
        for (var i = 0; i < 14; i++)
        {
            var x = r.X + 30 + i * (r.Width - 60) / 13;
            Ink.Tri(canvas, m, new(x - 9, r.Y + r.Height), new(x, r.Y + r.Height - 8 - i % 3 * 3), new(x + 9, r.Y + r.Height), E(Color4.Hex("#a57c45")));
        }
    }
}
