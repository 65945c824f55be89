/*
 * Draws the card's five symbols as stacks of simple shapes. ScratchSymbol hands its kind, size,
 * world matrix and opacity to ScratchSymbolArt.Draw, which wraps them in a Pen and issues the
 * shapes of that kind from back to front. Positions and sizes in the shape lists are fractions of
 * the symbol's size, measured from its centre with y growing downward; Pen turns them into canvas
 * units. No drawing state is kept between calls, so size, opacity and kind may change from one
 * frame to the next.
 */
using System.Numerics;
using Tombolix.Engine;

namespace Tombolix.Game.Scratch;

/// <summary>The card's Christmas colours.</summary>
internal static class ScratchColors
{
    public static readonly Color4 Red = Color4.Hex("#d7263d");
    public static readonly Color4 DarkRed = Color4.Hex("#8e1020");
    public static readonly Color4 Gold = Color4.Hex("#ffd23f");
    public static readonly Color4 DarkGold = Color4.Hex("#c7900a");
    public static readonly Color4 Holly = Color4.Hex("#1e8a4c");
    public static readonly Color4 DarkHolly = Color4.Hex("#0f5d33");
    public static readonly Color4 Cream = Color4.Hex("#fff8e7");
}

/// <summary>The five Christmas symbols of the card.</summary>
public enum ScratchSymbolKind { Bauble, Snowflake, Gift, Star, Santa }

/// <summary>
/// Draws the card's symbols with canvas primitives, centred on <c>center</c> in a square of <c>size</c>.
/// Kept to this folder until the shared Christmas symbol drawings are available to the card.
/// </summary>
internal static class ScratchSymbolArt
{
    private static readonly Color4 Red = ScratchColors.Red;
    private static readonly Color4 DarkRed = ScratchColors.DarkRed;
    private static readonly Color4 Gold = ScratchColors.Gold;
    private static readonly Color4 DarkGold = ScratchColors.DarkGold;
    private static readonly Color4 Ice = Color4.Hex("#9fdcff");
    private static readonly Color4 Green = ScratchColors.Holly;
    private static readonly Color4 DarkGreen = ScratchColors.DarkHolly;
    private static readonly Color4 Skin = Color4.Hex("#f7cfae");
    private static readonly Color4 White = Color4.White;

    /// <summary>
    /// Later shapes cover earlier ones, so reordering the calls within a case changes the picture.
    /// Colours given here are at full opacity or at their own partial one; the Pen applies alpha on
    /// top.
    /// </summary>
    public static void Draw(ICanvas c, ScratchSymbolKind kind, Vector2 center, float size, Matrix3x2 world, float alpha = 1)
    {
        var s = new Pen(c, center, size, world, alpha);
        switch (kind)
        {
            case ScratchSymbolKind.Bauble:
                s.Fill(ShapeKind.Ellipse, 0, 0.08f, 0.78f, 0.78f, Red, DarkRed);
                s.Fill(ShapeKind.Rect, 0, -0.18f, 0.78f, 0.1f, Gold, DarkGold);
                s.Fill(ShapeKind.Rect, 0, 0.12f, 0.74f, 0.07f, Gold, DarkGold);
                s.Fill(ShapeKind.RoundedRect, 0, -0.36f, 0.2f, 0.12f, Gold, DarkGold, 0.03f);
                s.Stroke(ShapeKind.Ring, 0, -0.45f, 0.12f, 0.1f, DarkGold, 0.02f);
                s.Fill(ShapeKind.Ellipse, -0.17f, -0.04f, 0.14f, 0.1f, White.WithAlpha(0.55f), null);
                break;
            case ScratchSymbolKind.Snowflake:
                // Each line runs both ways through the centre, so three lines at 0, 60 and 120
                // degrees make all six arms.
                for (var i = 0; i < 3; i++) s.Line(0.42f, i * 60f, Ice, 0.07f);
                for (var i = 0; i < 6; i++)
                {
                    var a = i * 60f * MathF.PI / 180f;
                    // The cosine is negated because y grows downward, which puts 0 degrees at the
                    // top. For i = 1 the diamond sits at about (0.225, -0.13), up and to the
                    // right, part-way along an arm of length 0.42.
                    var tip = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.26f;
                    s.Fill(ShapeKind.Diamond, tip.X, tip.Y, 0.12f, 0.12f, White, Ice);
                }
                s.Fill(ShapeKind.Star, 0, 0, 0.22f, 0.22f, White, Ice, points: 6);
                break;
            case ScratchSymbolKind.Gift:
                s.Fill(ShapeKind.RoundedRect, 0, 0.12f, 0.7f, 0.56f, Green, DarkGreen, 0.05f);
                s.Fill(ShapeKind.RoundedRect, 0, -0.2f, 0.8f, 0.16f, Green, DarkGreen, 0.04f);
                // The ribbon spans y from -0.31 to 0.41, enough to cross both the lid (-0.28 to
                // -0.12) and the box (-0.16 to 0.40).
                s.Fill(ShapeKind.Rect, 0, 0.05f, 0.12f, 0.72f, Red, DarkRed);
                s.Fill(ShapeKind.Ellipse, -0.13f, -0.36f, 0.24f, 0.15f, Red, DarkRed);
                s.Fill(ShapeKind.Ellipse, 0.13f, -0.36f, 0.24f, 0.15f, Red, DarkRed);
                s.Fill(ShapeKind.Ellipse, 0, -0.32f, 0.1f, 0.1f, Gold, DarkGold);
                break;
            case ScratchSymbolKind.Star:
                // A larger star at 35% opacity goes first, so it shows only as a glow around the
                // 0.82 star drawn over it.
                s.Fill(ShapeKind.Star, 0, 0, 0.96f, 0.96f, Gold.WithAlpha(0.35f), null);
                s.Fill(ShapeKind.Star, 0, 0.02f, 0.82f, 0.82f, Gold, DarkGold);
                s.Fill(ShapeKind.Star, -0.04f, -0.03f, 0.36f, 0.36f, White.WithAlpha(0.45f), null);
                break;
            // Santa has no case of its own: it is drawn here, as would be a kind value outside the
            // enum.
            default:
                s.Fill(ShapeKind.Triangle, 0.04f, -0.26f, 0.56f, 0.4f, Red, DarkRed);
                s.Fill(ShapeKind.Ellipse, 0.3f, -0.44f, 0.13f, 0.13f, White, null);
                s.Fill(ShapeKind.RoundedRect, 0, -0.08f, 0.64f, 0.12f, White, Ice, 0.05f);
                s.Fill(ShapeKind.Ellipse, 0, 0.04f, 0.44f, 0.36f, Skin, null);
                s.Fill(ShapeKind.Ellipse, 0, 0.25f, 0.62f, 0.42f, White, Ice);
                s.Fill(ShapeKind.Ellipse, -0.09f, 0.0f, 0.06f, 0.06f, Color4.Black, null);
                s.Fill(ShapeKind.Ellipse, 0.09f, 0.0f, 0.06f, 0.06f, Color4.Black, null);
                // The nose reaches into the beard, whose top edge is at y = 0.04, so it has to be
                // drawn after it.
                s.Fill(ShapeKind.Ellipse, 0, 0.09f, 0.09f, 0.07f, Red, null);
                break;
        }
    }

    /// <summary>Draws in units of the symbol's size around its centre.</summary>
    private readonly struct Pen(ICanvas canvas, Vector2 center, float size, Matrix3x2 world, float alpha)
    {
        /// <summary>
        /// Turns a centre and extent into a rectangle given by its top left corner. With size 100
        /// and centre (0, 0), x = 0 and w = 0.78 give a left edge of -39 and a width of 78.
        /// </summary>
        private RectF Box(float x, float y, float w, float h) =>
            new(center.X + (x - w / 2) * size, center.Y + (y - h / 2) * size, w * size, h * size);

        /// <summary>
        /// Multiplies rather than replaces the opacity, so translucent parts keep their proportion:
        /// 0.55 in a symbol at 0.5 becomes 0.275.
        /// </summary>
        private Color4 A(Color4 c) => c.WithAlpha(c.A * alpha);

        /// <summary>
        /// The corner radius is a fraction of the size like the box, so rounding keeps its look at
        /// each scale. A null bottom colour is passed on as null.
        /// </summary>
        public void Fill(ShapeKind kind, float x, float y, float w, float h, Color4 top, Color4? bottom, float corner = 0, int points = 5) =>
            canvas.FillShape(kind, Box(x, y, w, h), A(top), bottom is { } b ? A(b) : null, world, corner * size, points);

        public void Stroke(ShapeKind kind, float x, float y, float w, float h, Color4 color, float thickness) =>
            canvas.StrokeShape(kind, Box(x, y, w, h), A(color), thickness * size, world);

        /// <summary>A line through the centre at <paramref name="degrees"/> from the vertical, <paramref name="half"/> long each way.</summary>
        public void Line(float half, float degrees, Color4 color, float thickness)
        {
            var a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * half * size;
            canvas.Line(center - d, center + d, thickness * size, A(color), world);
        }
    }
}

/// <summary>A symbol of the card on its object.</summary>
public sealed class ScratchSymbol : Renderable
{
    public ScratchSymbolKind Kind { get; set; }

    /// <summary>
    /// The shorter side sets the size, so a symbol is not stretched in an oblong area. Only the
    /// alpha of Color counts; its red, green and blue do not tint the symbol.
    /// </summary>
    public override void Draw(ICanvas canvas) =>
        ScratchSymbolArt.Draw(canvas, Kind, Vector2.Zero, MathF.Min(Size.X, Size.Y), GameObject.WorldMatrix, Color.A * GameObject.EffectiveOpacity);
}
