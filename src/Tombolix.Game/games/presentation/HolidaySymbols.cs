/*
 * Turns a digit into a drawing made of layered shapes, or into a pair of names. Draw drops
 * invisible calls and hands the rest to one method per symbol, which paints from back to front
 * with measures taken from size. The methods share a few helpers: Box centres a rectangle, A
 * applies the fade, Polar places points by angle, and Polygon puts corners in the direction the
 * canvas is given elsewhere. There is no state and no clock, so the same arguments give the same
 * picture.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// The holidays symbols, by the digit that names them in the roulette and on the holidays scratch card:
/// 1 shell, 2 starfish, 3 beach ball, 4 palm tree, 5 sun, 6 the jellyfish; any other digit is the blank
/// (a sand-coloured face). Each is drawn from canvas primitives, centred on <c>center</c> in a square of
/// <c>size</c>, in the local space of <c>world</c>.
/// </summary>
public static class HolidaySymbols
{
    public static readonly Color4 Sea = Color4.Hex("#0096c7");
    public static readonly Color4 DeepSea = Color4.Hex("#023e8a");
    public static readonly Color4 Lagoon = Color4.Hex("#48cae4");
    public static readonly Color4 Sand = Color4.Hex("#f6d7a7");
    public static readonly Color4 DeepSand = Color4.Hex("#d4a373");
    public static readonly Color4 Sun = Color4.Hex("#ffd60a");
    public static readonly Color4 SunDeep = Color4.Hex("#ff9f1c");
    public static readonly Color4 Coral = Color4.Hex("#ff6b6b");
    public static readonly Color4 Leaf = Color4.Hex("#2a9d8f");
    public static readonly Color4 Violet = Color4.Hex("#c77dff");

    /// <summary>The names of the symbols in French and English, by digit (the blank has none).</summary>
    public static (string Fr, string En) NameOf(int digit) => digit switch
    {
        1 => ("Coquillage", "Shell"),
        2 => ("Étoile de mer", "Starfish"),
        3 => ("Ballon", "Beach ball"),
        4 => ("Palmier", "Palm tree"),
        5 => ("Soleil", "Sun"),
        6 => ("Méduse", "Jellyfish"),
        _ => ("", ""),
    };

    public static void Draw(ICanvas c, int digit, Vector2 center, float size, Matrix3x2 world, float alpha = 1)
    {
        // This check lives only here; calling Shell, Ball or another symbol method directly skips
        // it and issues its canvas calls even at alpha 0.
        if (alpha <= 0.001f) return;
        switch (digit)
        {
            case 1: Shell(c, center, size, world, alpha); break;
            case 2: Starfish(c, center, size, world, alpha); break;
            case 3: Ball(c, center, size, world, alpha); break;
            case 4: Palm(c, center, size, world, alpha); break;
            case 5: SunFace(c, center, size, world, alpha); break;
            case 6: Jellyfish(c, center, size, world, alpha); break;
            default: Blank(c, center, size, world, alpha); break;
        }
    }

    /// <summary>
    /// Scales the colour's own alpha, so the partial values passed by the symbols, such as alpha *
    /// 0.5f for a shine, fade in step with the rest.
    /// </summary>
    private static Color4 A(Color4 c, float alpha) => c.WithAlpha(c.A * alpha);
    private static RectF Box(Vector2 center, float w, float h) => new(center.X - w / 2, center.Y - h / 2, w, h);

    /// <summary>Fills a convex polygon whichever way round its points go.</summary>
    public static void Polygon(ICanvas c, Span<Vector2> points, Color4 color, Matrix3x2 world)
    {
        // Sums the cross products of neighbouring corners, which gives twice the signed area; the
        // modulo closes the outline from the last corner to the first. For (0,0), (10,0), (10,10)
        // the sum is 100, clockwise on screen, so the points are reversed.
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // Reverses the caller's own span in place, so after the call its points may stand in the
        // opposite order. Callers must not rely on an index afterwards.
        if (area > 0) points.Reverse();
        c.FillPolygon(points, color, world);
    }

    /// <summary>
    /// Angles start at straight up and grow clockwise on screen: 0 is above the centre, 90 to its
    /// right, 180 below. This differs from the cosine-first angles used in ChristmasSymbols, where
    /// 0 points right.
    /// </summary>
    private static Vector2 Polar(Vector2 center, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }

    public static void Shell(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        var r = size * 0.42f;
        var hinge = center + new Vector2(0, size * 0.3f);
        Span<Vector2> fan = stackalloc Vector2[14];
        fan[0] = hinge;
        // Thirteen rim points run from -80 to 80 degrees in steps of about 13.3, after the hinge
        // at index 0. Even ones lie at 1.45r and odd ones at 1.38r, which makes the edge wavy.
        for (var i = 0; i < 13; i++) fan[i + 1] = Polar(hinge, r * (i % 2 == 0 ? 1.45f : 1.38f), -80 + i * (160f / 12));
        Polygon(c, fan, A(Color4.Hex("#ffb4a2"), alpha), world);
        for (var i = 0; i <= 6; i++)
            c.Line(hinge, Polar(hinge, r * 1.32f, -72 + i * 24), Math.Max(2, size * 0.025f), A(Color4.Hex("#e5989b"), alpha), world);
        // The seven ribs all start at the hinge; this plate comes after them and hides the point
        // where they meet.
        c.FillShape(ShapeKind.RoundedRect, Box(hinge + new Vector2(0, size * 0.02f), size * 0.26f, size * 0.1f), A(Color4.Hex("#e5989b"), alpha), null, world, size * 0.04f);
        c.FillShape(ShapeKind.Ellipse, Box(center + new Vector2(-size * 0.12f, -size * 0.16f), size * 0.12f, size * 0.08f), A(Color4.White, alpha * 0.5f), null, world);
    }

    public static void Starfish(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        var s = size * 0.9f;
        c.FillShape(ShapeKind.Star, Box(center, s, s), A(Color4.Hex("#ff8c42"), alpha), A(Color4.Hex("#e85d04"), alpha), world, 0, 5);
        c.StrokeShape(ShapeKind.Star, Box(center, s, s), A(Color4.Hex("#9d0208"), alpha * 0.6f), Math.Max(2, size * 0.02f), world, 0, 5);
        // Puts two dots on each arm, at 0.14 and 0.26 of s from the centre. Steps of 72 degrees
        // starting from straight up follow the five points of the star.
        for (var arm = 0; arm < 5; arm++)
            for (var k = 1; k <= 2; k++)
                c.FillShape(ShapeKind.Ellipse, Box(Polar(center, s * 0.12f * k + s * 0.02f, arm * 72), size * 0.05f, size * 0.05f), A(Color4.Hex("#ffd6a5"), alpha), null, world);
        c.FillShape(ShapeKind.Ellipse, Box(center, size * 0.1f, size * 0.1f), A(Color4.Hex("#ffd6a5"), alpha), null, world);
    }

    public static void Ball(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        var d = size * 0.8f;
        // The lobes below share this height but get narrower, 0.72, 0.46 and 0.24 of d. Each
        // covers the middle of the one before and leaves a curved strip at either side, so they
        // must stay in order from wide to narrow.
        c.FillShape(ShapeKind.Ellipse, Box(center, d, d), A(Color4.White, alpha), A(Color4.Hex("#e9ecef"), alpha), world);
        // Lobes: narrowing ellipses in three colours give the segments of the ball.
        c.FillShape(ShapeKind.Ellipse, Box(center, d * 0.72f, d), A(Coral, alpha), null, world);
        c.FillShape(ShapeKind.Ellipse, Box(center, d * 0.46f, d), A(Color4.White, alpha), null, world);
        c.FillShape(ShapeKind.Ellipse, Box(center, d * 0.24f, d), A(Sea, alpha), null, world);
        c.FillShape(ShapeKind.Rect, Box(center, d * 0.06f, d * 0.98f), A(Sun, alpha), null, world);
        c.StrokeShape(ShapeKind.Ellipse, Box(center, d, d), A(Color4.Hex("#495057"), alpha * 0.5f), Math.Max(2, size * 0.02f), world);
        // Caps the top of the ball, where the lobes run together.
        c.FillShape(ShapeKind.Ellipse, Box(center - new Vector2(0, d * 0.43f), d * 0.16f, d * 0.1f), A(Sun, alpha), null, world);
        c.FillShape(ShapeKind.Ellipse, Box(center + new Vector2(-d * 0.2f, -d * 0.22f), d * 0.2f, d * 0.14f), A(Color4.White, alpha * 0.7f), null, world);
    }

    public static void Palm(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        c.FillShape(ShapeKind.Ellipse, Box(center + new Vector2(0, size * 0.38f), size * 0.8f, size * 0.18f), A(Sand, alpha), A(DeepSand, alpha), world);
        var trunk = Color4.Hex("#8d5524");
        var top = center + new Vector2(size * 0.08f, -size * 0.18f);
        var bottom = center + new Vector2(-size * 0.06f, size * 0.38f);
        // Five short lines make a bent trunk. The end of one uses the same formula as the start of
        // the next, with i + 1, so the pieces join. The width tapers from 0.1 of size at the foot
        // to 0.068 at the crown.
        for (var i = 0; i < 5; i++)
        {
            var a = Vector2.Lerp(bottom, top, i / 5f) + new Vector2(MathF.Sin(i * 0.7f) * size * 0.03f, 0);
            var b = Vector2.Lerp(bottom, top, (i + 1) / 5f) + new Vector2(MathF.Sin((i + 1) * 0.7f) * size * 0.03f, 0);
            c.Line(a, b, size * (0.1f - i * 0.008f), A(i % 2 == 0 ? trunk : Color4.Hex("#a0522d"), alpha), world);
        }
        // Fronds: long leaves turned around the crown, the lower ones drooping.
        foreach (var angle in new[] { -110f, -60f, -15f, 30f, 75f, 120f })
        {
            // The turn is about the crown and comes before world in the product, so it happens in
            // local space and the symbol's own transform follows. The leaf's box starts at the
            // crown and extends right, which keeps its root in place: 0 degrees points right, -60
            // up and right, 75 steeply down.
            var leafWorld = Matrix3x2.CreateRotation(angle * MathF.PI / 180, top) * world;
            c.FillShape(ShapeKind.Ellipse, new RectF(top.X, top.Y - size * 0.07f, size * 0.42f, size * 0.14f), A(Leaf, alpha), A(Color4.Hex("#1b4332"), alpha), leafWorld);
        }
        // The two nuts come last so that they cover the roots of the fronds.
        foreach (var dx in new[] { -0.05f, 0.05f })
            c.FillShape(ShapeKind.Ellipse, Box(top + new Vector2(dx * size, size * 0.05f), size * 0.1f, size * 0.1f), A(Color4.Hex("#6f4518"), alpha), null, world);
    }

    public static void SunFace(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        var r = size * 0.27f;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns. All three corners are rewritten on each pass, so a reversal by Polygon does not
        // carry over.
        Span<Vector2> ray = stackalloc Vector2[3];
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f;
            ray[0] = Polar(center, r * 1.15f, a - 11);
            ray[1] = Polar(center, r * 1.15f, a + 11);
            // Long and short rays alternate; the long ones reach 1.75r, about 0.47 of size, and so
            // stay inside the square.
            ray[2] = Polar(center, r * (i % 2 == 0 ? 1.75f : 1.55f), a);
            Polygon(c, ray, A(SunDeep, alpha), world);
        }
        c.FillShape(ShapeKind.Ellipse, Box(center, r * 2.2f, r * 2.2f), A(Sun, alpha), A(Color4.Hex("#ffb703"), alpha), world);
        // Sunglasses and a smile.
        foreach (var side in new[] { -1f, 1f })
            c.FillShape(ShapeKind.RoundedRect, Box(center + new Vector2(side * r * 0.42f, -r * 0.15f), r * 0.68f, r * 0.42f), A(Color4.Hex("#212529"), alpha), null, world, r * 0.15f);
        // The bridge runs 0.2r to either side while the lenses begin at 0.08r, so its ends sink
        // into both.
        c.Line(center + new Vector2(-r * 0.2f, -r * 0.2f), center + new Vector2(r * 0.2f, -r * 0.2f), Math.Max(2, r * 0.08f), A(Color4.Hex("#212529"), alpha), world);
        for (var i = 0; i < 6; i++)
        {
            // With 180 degrees pointing down, the five segments drawn cover 130 to 230 and form an
            // arc under the glasses.
            var a = Polar(center + new Vector2(0, -r * 0.05f), r * 0.62f, 130 + i * 20);
            var b = Polar(center + new Vector2(0, -r * 0.05f), r * 0.62f, 150 + i * 20);
            if (i < 5) c.Line(a, b, Math.Max(2, r * 0.1f), A(Color4.Hex("#9c6644"), alpha), world);
        }
    }

    public static void Jellyfish(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        var r = size * 0.34f;
        var dome = center + new Vector2(0, -size * 0.08f);
        // Tentacles first, waving below the dome.
        for (var k = -2; k <= 2; k++)
        {
            // The tentacles start at the dome's middle line, above the lower edge of the bell, so
            // the bell painted later hides their roots.
            var x = dome.X + k * r * 0.36f;
            var prev = new Vector2(x, dome.Y);
            for (var i = 1; i <= 5; i++)
            {
                // Adding k shifts the wave from one tentacle to the next so they do not bend
                // alike. The bend depends on position alone, not on time.
                var p = new Vector2(x + MathF.Sin(i * 1.3f + k) * size * 0.04f, dome.Y + i * size * 0.085f);
                c.Line(prev, p, Math.Max(2, size * (0.035f - i * 0.004f)), A(Color4.Hex("#e0aaff"), alpha * 0.9f), world);
                prev = p;
            }
        }
        Span<Vector2> bell = stackalloc Vector2[15];
        // Thirteen points trace the upper half circle from left to right. The two lower corners
        // follow, right one first, which continues the same way round; swapping them would make
        // the outline cross itself.
        for (var i = 0; i < 13; i++) bell[i] = Polar(dome, r, -90 + i * 15);
        bell[13] = dome + new Vector2(r * 0.8f, r * 0.18f);
        bell[14] = dome + new Vector2(-r * 0.8f, r * 0.18f);
        Polygon(c, bell, A(Violet, alpha * 0.95f), world);
        c.FillShape(ShapeKind.Ellipse, Box(dome + new Vector2(-r * 0.35f, -r * 0.45f), r * 0.5f, r * 0.28f), A(Color4.White, alpha * 0.5f), null, world);
        foreach (var side in new[] { -1f, 1f })
            c.FillShape(ShapeKind.Ellipse, Box(dome + new Vector2(side * r * 0.3f, -r * 0.05f), r * 0.16f, r * 0.22f), A(Color4.Hex("#3c096c"), alpha), null, world);
        c.Line(dome + new Vector2(-r * 0.15f, r * 0.16f), dome + new Vector2(r * 0.15f, r * 0.16f), Math.Max(2, r * 0.06f), A(Color4.Hex("#3c096c"), alpha), world);
    }

    /// <summary>The blank: a pale sand disc with a wave, no symbol.</summary>
    public static void Blank(ICanvas c, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        c.FillShape(ShapeKind.Ellipse, Box(center, size * 0.5f, size * 0.5f), A(Sand, alpha * 0.8f), null, world);
        c.Line(center + new Vector2(-size * 0.14f, 0), center + new Vector2(size * 0.14f, 0), Math.Max(2, size * 0.04f), A(DeepSand, alpha), world);
    }
}
