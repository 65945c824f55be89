/*
 * Draws the slot and scratch-card symbols as stacks of plain shapes, painted from back to front,
 * so the order of the calls decides what covers what. ChristmasSymbols.Draw picks the method for a
 * symbol; that method paints the halo first and then its layers, with measures given as fractions
 * of size so that the picture scales as a whole. Box places shapes by their middle and A applies
 * the fade. The static class keeps no state between calls. ChristmasSymbolSprite ties it to the
 * scene by turning its rectangle, colour alpha, opacity and matrix into the arguments of Draw.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Presentation;

/// <summary>The five Christmas symbols shared by the slot machine and the scratch card.</summary>
public enum ChristmasSymbol { Bauble, Snowflake, Gift, Star, Santa }

/// <summary>
/// Draws the five Christmas symbols from canvas primitives, each centred on <c>center</c> and fitting a
/// square of <c>size</c>, in the local space of <c>world</c>. <c>glow</c> (0..1) adds a soft halo behind the
/// symbol, <c>alpha</c> fades the whole drawing.
/// </summary>
public static class ChristmasSymbols
{
    public static readonly Color4 Red = Color4.Hex("#d62839");
    public static readonly Color4 DeepRed = Color4.Hex("#7a0c1a");
    /// <summary>
    /// Gold and DeepGold also paint the falling coins of ParticleEffect, so a change here shows
    /// there too.
    /// </summary>
    public static readonly Color4 Gold = Color4.Hex("#ffd23f");
    public static readonly Color4 DeepGold = Color4.Hex("#c98a0b");
    public static readonly Color4 Ice = Color4.Hex("#bfe9ff");
    public static readonly Color4 Green = Color4.Hex("#1e8a4c");
    public static readonly Color4 Skin = Color4.Hex("#f6c9a3");

    /// <summary>The halo colour of each symbol (the win highlight uses it too).</summary>
    public static Color4 GlowColor(ChristmasSymbol s) => s switch
    {
        ChristmasSymbol.Bauble => Red,
        ChristmasSymbol.Snowflake => Ice,
        ChristmasSymbol.Gift => Green,
        ChristmasSymbol.Star => Gold,
        _ => Color4.White,
    };

    /// <summary>
    /// Santa is the default branch, so a value outside the enum is drawn as Santa, just as
    /// GlowColor gives it the white halo.
    /// </summary>
    public static void Draw(ICanvas c, ChristmasSymbol symbol, Vector2 center, float size, Matrix3x2 world, float glow = 0, float alpha = 1)
    {
        switch (symbol)
        {
            case ChristmasSymbol.Bauble: Bauble(c, center, size, world, glow, alpha); break;
            case ChristmasSymbol.Snowflake: Snowflake(c, center, size, world, glow, alpha); break;
            case ChristmasSymbol.Gift: Gift(c, center, size, world, glow, alpha); break;
            case ChristmasSymbol.Star: Star(c, center, size, world, glow, alpha); break;
            default: Santa(c, center, size, world, glow, alpha); break;
        }
    }

    /// <summary>
    /// Multiplies the colour's own alpha instead of replacing it, so a half-transparent colour
    /// drawn at alpha 0.5 ends at 0.25.
    /// </summary>
    private static Color4 A(Color4 c, float alpha) => c.WithAlpha(c.A * alpha);

    /// <summary>
    /// Turns a middle point into the top-left corner a RectF starts from: centre (50, 50) with w 20
    /// and h 10 gives a corner at (40, 45).
    /// </summary>
    private static RectF Box(Vector2 center, float w, float h) => new(center.X - w / 2, center.Y - h / 2, w, h);

    /// <summary>
    /// Paints three circles from the widest to the narrowest, 1.24, 1.06 and 0.88 times size
    /// across. They overlap in the middle, which makes the glow strongest there and softer
    /// outwards. The widest reaches 12% of size past the symbol's square on every side, so a lit
    /// symbol needs that much room around it.
    /// </summary>
    private static void Halo(ICanvas c, ChristmasSymbol s, Vector2 center, float size, Matrix3x2 world, float glow, float alpha)
    {
        if (glow <= 0.001f) return;
        var col = GlowColor(s);
        for (var i = 3; i >= 1; i--)
            c.FillShape(ShapeKind.Ellipse, Box(center, size * (0.7f + 0.18f * i), size * (0.7f + 0.18f * i)), A(col, alpha * glow * 0.16f), null, world);
    }

    public static void Bauble(ICanvas c, Vector2 center, float size, Matrix3x2 world, float glow = 0, float alpha = 1)
    {
        Halo(c, ChristmasSymbol.Bauble, center, size, world, glow, alpha);
        var r = size * 0.36f;
        // The ball sits 0.06 of size low to leave room for the hook: the ring's box tops out at
        // 0.47 of size above the centre and the ball ends 0.42 below it, both within the half size
        // of 0.5.
        var body = center + new Vector2(0, size * 0.06f);
        // Hook and cap.
        c.StrokeShape(ShapeKind.Ring, Box(body - new Vector2(0, r + size * 0.12f), size * 0.1f, size * 0.1f), A(DeepGold, alpha), 3, world);
        // Painted before the ball, whose top edge then covers the lower part of the cap and makes
        // it look fitted on.
        c.FillShape(ShapeKind.RoundedRect, Box(body - new Vector2(0, r + size * 0.02f), size * 0.2f, size * 0.1f), A(Gold, alpha), A(DeepGold, alpha), world, 3);
        c.FillShape(ShapeKind.Ellipse, Box(body, r * 2, r * 2), A(Red, alpha), A(DeepRed, alpha), world);
        // A gold band with dots, and a shine.
        c.FillShape(ShapeKind.Rect, Box(body, r * 1.9f, r * 0.28f), A(Gold, alpha * 0.9f), null, world);
        // Five dots from -0.76r to 0.76r; with their own radius of 0.07r they stay inside the
        // band, which ends at 0.95r.
        for (var i = -2; i <= 2; i++)
            c.FillShape(ShapeKind.Ellipse, Box(body + new Vector2(i * r * 0.38f, 0), r * 0.14f, r * 0.14f), A(DeepRed, alpha), null, world);
        c.FillShape(ShapeKind.Ellipse, Box(body + new Vector2(-r * 0.4f, -r * 0.45f), r * 0.45f, r * 0.3f), A(Color4.White, alpha * 0.55f), null, world);
    }

    public static void Snowflake(ICanvas c, Vector2 center, float size, Matrix3x2 world, float glow = 0, float alpha = 1)
    {
        Halo(c, ChristmasSymbol.Snowflake, center, size, world, glow, alpha);
        var r = size * 0.42f;
        var col = A(Ice, alpha);
        var white = A(Color4.White, alpha);
        // The floor of 2 keeps the arms visible on small symbols; it takes over when size is below
        // about 36.
        var t = Math.Max(2, size * 0.055f);
        for (var i = 0; i < 6; i++)
        {
            // Arms are 60 degrees apart, and the quarter turn taken off makes the first one point
            // straight up, since y grows downwards.
            var a = i * MathF.PI / 3 - MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tip = center + dir * r;
            c.Line(center, tip, t, col, world);
            // Two pairs of branches on each arm.
            foreach (var f in new[] { 0.45f, 0.72f })
            {
                var p = center + dir * r * f;
                // The inner pair, at 0.45 of the arm, is longer than the outer pair at 0.72. The
                // outer branches end at about 0.88r along the arm, short of the diamond on its
                // tip.
                var len = r * (f < 0.5f ? 0.32f : 0.22f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var b = a + side * MathF.PI / 4;
                    c.Line(p, p + new Vector2(MathF.Cos(b), MathF.Sin(b)) * len, t * 0.8f, col, world);
                }
            }
            c.FillShape(ShapeKind.Diamond, Box(tip, t * 2.4f, t * 2.4f), white, null, world);
        }
        // The last two arguments are the corner radius, unused by a star, and the number of
        // points. Painted last, the star hides the spot where the six arms meet.
        c.FillShape(ShapeKind.Star, Box(center, r * 0.5f, r * 0.5f), white, null, world, 0, 6);
    }

    public static void Gift(ICanvas c, Vector2 center, float size, Matrix3x2 world, float glow = 0, float alpha = 1)
    {
        Halo(c, ChristmasSymbol.Gift, center, size, world, glow, alpha);
        var w = size * 0.7f;
        var boxC = center + new Vector2(0, size * 0.1f);
        var bh = size * 0.5f;
        c.FillShape(ShapeKind.Rect, Box(boxC, w, bh), A(Green, alpha), A(Color4.Hex("#0d4f2a"), alpha), world);
        // Lid, slightly wider.
        var lid = boxC - new Vector2(0, bh / 2 + size * 0.06f);
        c.FillShape(ShapeKind.Rect, Box(lid, w * 1.1f, size * 0.13f), A(Color4.Hex("#27a65d"), alpha), A(Green, alpha), world);
        // Ribbons.
        c.FillShape(ShapeKind.Rect, Box(boxC, w * 0.16f, bh), A(Red, alpha), null, world);
        // Uses the same width as the ribbon on the box so that the two pieces read as one band.
        c.FillShape(ShapeKind.Rect, Box(lid, w * 0.16f, size * 0.13f), A(Red, alpha), null, world);
        // Bow: two loops and a knot.
        var bow = lid - new Vector2(0, size * 0.11f);
        // The loops are 0.2 of size wide and centred 0.1 to either side, so they just touch in the
        // middle, where the knot is painted over the join.
        c.FillShape(ShapeKind.Ellipse, Box(bow + new Vector2(-size * 0.1f, 0), size * 0.2f, size * 0.13f), A(Red, alpha), A(DeepRed, alpha), world);
        c.FillShape(ShapeKind.Ellipse, Box(bow + new Vector2(size * 0.1f, 0), size * 0.2f, size * 0.13f), A(Red, alpha), A(DeepRed, alpha), world);
        c.FillShape(ShapeKind.Ellipse, Box(bow, size * 0.08f, size * 0.08f), A(Gold, alpha), null, world);
    }

    public static void Star(ICanvas c, Vector2 center, float size, Matrix3x2 world, float glow = 0, float alpha = 1)
    {
        Halo(c, ChristmasSymbol.Star, center, size, world, glow, alpha);
        var s = size * 0.86f;
        c.FillShape(ShapeKind.Star, Box(center, s, s), A(Gold, alpha), A(DeepGold, alpha), world, 0, 5);
        // The outline uses the same box as the fill and comes after it, otherwise the fill would
        // cover the inner half of the stroke.
        c.StrokeShape(ShapeKind.Star, Box(center, s, s), A(Color4.Hex("#fff4c2"), alpha), Math.Max(2, size * 0.03f), world, 0, 5);
        c.FillShape(ShapeKind.Star, Box(center - new Vector2(0, size * 0.02f), s * 0.42f, s * 0.42f), A(Color4.Hex("#fff8dc"), alpha * 0.8f), null, world, 0, 5);
    }

    public static void Santa(ICanvas c, Vector2 center, float size, Matrix3x2 world, float glow = 0, float alpha = 1)
    {
        Halo(c, ChristmasSymbol.Santa, center, size, world, glow, alpha);
        var face = center + new Vector2(0, size * 0.04f);
        var fr = size * 0.2f;
        // Beard under the face.
        c.FillShape(ShapeKind.Ellipse, Box(face + new Vector2(0, size * 0.16f), size * 0.56f, size * 0.46f), A(Color4.White, alpha), A(Color4.Hex("#dfe6ee"), alpha), world);
        // Goes over the beard, which starts above the chin, so that only the part below and beside
        // the face shows.
        c.FillShape(ShapeKind.Ellipse, Box(face, fr * 2.1f, fr * 1.9f), A(Skin, alpha), null, world);
        // Hat: a red triangle with a white brim and pompom.
        var hatBase = face - new Vector2(0, fr * 0.8f);
        // The corners run so that their signed area is negative, the direction
        // HolidaySymbols.Polygon passes on unchanged, which is why FillPolygon can be called
        // directly. Keep that direction if the points move. The third corner is the tip, pulled to
        // the right so the hat flops, and it places the pompom as well.
        Span<Vector2> hat = stackalloc Vector2[3];
        hat[0] = hatBase + new Vector2(-size * 0.27f, 0);
        hat[1] = hatBase + new Vector2(size * 0.27f, 0);
        hat[2] = hatBase + new Vector2(size * 0.2f, -size * 0.32f);
        c.FillPolygon(hat, A(Red, alpha), world);
        c.FillShape(ShapeKind.RoundedRect, Box(hatBase, size * 0.6f, size * 0.11f), A(Color4.White, alpha), null, world, size * 0.05f);
        c.FillShape(ShapeKind.Ellipse, Box(hat[2], size * 0.12f, size * 0.12f), A(Color4.White, alpha), null, world);
        // Eyes, cheeks, nose, moustache.
        foreach (var side in new[] { -1f, 1f })
        {
            c.FillShape(ShapeKind.Ellipse, Box(face + new Vector2(side * fr * 0.42f, -fr * 0.1f), fr * 0.18f, fr * 0.22f), A(Color4.Hex("#2b1b12"), alpha), null, world);
            c.FillShape(ShapeKind.Ellipse, Box(face + new Vector2(side * fr * 0.65f, fr * 0.3f), fr * 0.35f, fr * 0.25f), A(Color4.Hex("#f08a8a"), alpha * 0.7f), null, world);
            // The two halves of the moustache overlap slightly in the middle; the nose is painted
            // after the loop to sit on top of them.
            c.FillShape(ShapeKind.Ellipse, Box(face + new Vector2(side * fr * 0.35f, fr * 0.62f), fr * 0.75f, fr * 0.36f), A(Color4.White, alpha), null, world);
        }
        c.FillShape(ShapeKind.Ellipse, Box(face + new Vector2(0, fr * 0.35f), fr * 0.32f, fr * 0.28f), A(Color4.Hex("#e0706a"), alpha), null, world);
    }
}

/// <summary>A renderable that draws one Christmas symbol filling its <see cref="Renderable.Size"/>; its colour's
/// alpha fades it, <see cref="Glow"/> lights its halo.</summary>
public sealed class ChristmasSymbolSprite : Renderable
{
    public ChristmasSymbol Symbol { get; set; }
    public float Glow { get; set; }

    /// <summary>
    /// Symbol and Glow are what this class adds to the picture, so both enter the key. A new
    /// property that changes the drawing belongs here too, or two different looks would share one
    /// key.
    /// </summary>
    public override int LookKey() => HashCode.Combine(base.LookKey(), Symbol, Glow);

    protected override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        // Only the alpha of Color is used; its red, green and blue leave the symbol unchanged.
        var alpha = Color.A * GameObject.EffectiveOpacity;
        if (alpha <= 0.001f) return;
        var r = LocalRect;
        // The shorter side sets the size, so the symbol is never stretched: a 200 by 120 rectangle
        // gives a 120 symbol in its middle.
        ChristmasSymbols.Draw(canvas, Symbol, r.Center, MathF.Min(r.Width, r.Height), GameObject.WorldMatrix, Glow, alpha);
    }
}
