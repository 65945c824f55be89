using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using static Tombolix.Engine.Animation.AnimatorController;

namespace Tombolix.Game.Games.Roulette;

/// <summary>A vertical reel seen through its window (<see cref="Renderable.Size"/>): three cells, the middle one on the line.</summary>
public sealed class SymbolStrip : Spinner
{
    /// <summary>What each cell shows: a holidays symbol digit, or (with <see cref="Multipliers"/>) the multiplier "×d".</summary>
    public int[] Cells { get; init; } = [];
    public bool Multipliers { get; init; }
    public Color4 Face { get; set; } = Color4.Hex("#fffaf0");
    public Color4 FaceBottom { get; set; } = Color4.Hex("#f6d7a7");
    public Color4 Ink { get; set; } = Color4.Hex("#023e8a");

    public override int Positions => Cells.Length;

    public override void Draw(ICanvas canvas)
    {
        var alpha = Color.A * GameObject.EffectiveOpacity;
        if (alpha <= 0.001f || Cells.Length == 0) return;
        MeasureSpeed();
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        canvas.FillShape(ShapeKind.Rect, r, Face.WithAlpha(alpha), FaceBottom.WithAlpha(alpha), world);
        ClipTo(canvas, r, world);
        var h = r.Height / 3;
        var i0 = (int)MathF.Floor(Position);
        var f = Position - i0;
        var blur = Math.Clamp(Speed / 12f, 0, 1);
        for (var m = -2; m <= 2; m++)
        {
            var y = r.Center.Y + (f - m) * h;
            var cell = Cells[Mod(i0 + m, Cells.Length)];
            var fade = alpha * (1 - 0.5f * blur);
            if (blur > 0.05f) DrawCell(canvas, cell, new Vector2(r.Center.X, y - h * 0.2f * blur), h, world, alpha * 0.25f * blur);
            DrawCell(canvas, cell, new Vector2(r.Center.X, y), h, world, fade);
        }
        var shade = new Color4(0.01f, 0.15f, 0.3f, 0.45f * alpha);
        canvas.FillShape(ShapeKind.Rect, r with { Height = h * 0.6f }, shade, shade.WithAlpha(0), world);
        canvas.FillShape(ShapeKind.Rect, r with { Y = r.Y + r.Height - h * 0.6f, Height = h * 0.6f }, shade.WithAlpha(0), shade, world);
        canvas.PopClip();
    }

    private void DrawCell(ICanvas canvas, int cell, Vector2 centre, float h, Matrix3x2 world, float alpha)
    {
        if (!Multipliers)
        {
            HolidaySymbols.Draw(canvas, cell, centre, h * 0.82f, world, alpha);
            return;
        }
        var size = h * 0.62f;
        var text = "×" + cell.ToString(CultureInfo.InvariantCulture);
        canvas.Text(text, new RectF(centre.X - h, centre.Y - size * 0.6f, 2 * h, size), size, Ink.WithAlpha(Ink.A * alpha), TextAlign.Center, false, world);
    }
}

/// <summary>
/// The wheel: sectors of holidays symbols around a hub, turning under a fixed pointer at the top. Sector k
/// sits at k × 360° / n clockwise from the top when the wheel is at position 0.
/// </summary>
public sealed class HolidayWheel : Spinner
{
    /// <summary>The rim, its studs and the shadow reach beyond the wheel's own size.</summary>
    private const float Overhang = 44;

    public int[] Sectors { get; init; } = [];
    public override int Positions => Sectors.Length;

    // Kept as a picture while it rests: drawn anew only when it has turned (or its blur changed).
    public HolidayWheel() => Cached = true;

    public override int LookKey()
    {
        MeasureSpeed();
        return HashCode.Combine(base.LookKey(), Position, (int)MathF.Round(Math.Clamp(Speed / 18f, 0, 1) * 20));
    }

    public override RectF ScreenBounds()
    {
        var r = LocalRect;
        return Canvases.Bounds(new RectF(r.X - Overhang, r.Y - Overhang, r.Width + 2 * Overhang, r.Height + 2 * Overhang), GameObject.WorldMatrix);
    }

    private static readonly ImmutableArray<Color4> SectorColours =
    [
        Color4.Hex("#ffbe0b"), Color4.Hex("#48cae4"), Color4.Hex("#ff6b6b"), Color4.Hex("#90be6d"),
        Color4.Hex("#f9844a"), Color4.Hex("#3c096c"), Color4.Hex("#f6d7a7"),
    ];

    public override void Draw(ICanvas canvas)
    {
        var alpha = Color.A * GameObject.EffectiveOpacity;
        if (alpha <= 0.001f || Sectors.Length == 0) return;
        MeasureSpeed();
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        var step = 360f / Sectors.Length;
        var turn = -Position * step;
        canvas.FillShape(ShapeKind.Ellipse, new RectF(c.X - radius - 10, c.Y - radius - 4, 2 * radius + 20, 2 * radius + 28), new Color4(0, 0, 0, 0.25f * alpha), null, world);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(c.X - radius - 14, c.Y - radius - 14, 2 * radius + 28, 2 * radius + 28), Color4.Hex("#ffffff").WithAlpha(alpha), Color4.Hex("#caf0f8").WithAlpha(alpha), world);
        Span<Vector2> slice = stackalloc Vector2[10];
        for (var k = 0; k < Sectors.Length; k++)
        {
            var mid = k * step + turn;
            slice[0] = c;
            for (var i = 0; i <= 8; i++) slice[i + 1] = Polar(c, radius, mid - step / 2 + i * step / 8);
            var colour = SectorColours[Math.Clamp(Sectors[k] - 1 < 0 ? 6 : Sectors[k] - 1, 0, 6)];
            HolidaySymbols.Polygon(canvas, slice, (k % 2 == 0 ? colour : Color4.Lerp(colour, Color4.White, 0.25f)).WithAlpha(alpha), world);
        }
        for (var k = 0; k < Sectors.Length; k++)
        {
            var edge = k * step + turn - step / 2;
            canvas.Line(Polar(c, radius * 0.2f, edge), Polar(c, radius, edge), 3, Color4.White.WithAlpha(0.9f * alpha), world);
        }
        var blur = Math.Clamp(Speed / 18f, 0, 1);
        for (var k = 0; k < Sectors.Length; k++)
        {
            var mid = k * step + turn;
            var p = Polar(c, radius * 0.68f, mid);
            var symbolWorld = Matrix3x2.CreateRotation(mid * MathF.PI / 180, p) * world;
            HolidaySymbols.Draw(canvas, Sectors[k], p, radius * 0.33f, symbolWorld, alpha * (1 - 0.6f * blur));
        }
        // Studs on the rim, the hub.
        for (var k = 0; k < Sectors.Length; k++)
            canvas.FillShape(ShapeKind.Ellipse, Box(Polar(c, radius + 7, k * step + turn - step / 2), 10, 10), Color4.Hex("#ffd60a").WithAlpha(alpha), null, world);
        canvas.FillShape(ShapeKind.Ellipse, Box(c, radius * 0.34f, radius * 0.34f), Color4.Hex("#0077b6").WithAlpha(alpha), Color4.Hex("#023e8a").WithAlpha(alpha), world);
        HolidaySymbols.SunFace(canvas, c, radius * 0.3f, world, alpha);
    }

    private static RectF Box(Vector2 centre, float w, float h) => new(centre.X - w / 2, centre.Y - h / 2, w, h);

    private static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }
}

/// <summary>
/// The animation controllers of the symbol reel, the wheel and the multiplier reel. Each waits at rest;
/// the trigger "Lance" with its integer parameter holding the digit (0 included) plays that digit's spin,
/// which calls the stop operation once at its end; it then rests where it stopped. Built once, shared.
/// </summary>
public static class SpinnerControllers
{
    private static readonly Dictionary<string, AnimatorController> Cache = new(StringComparer.Ordinal);

    public static AnimatorController For(string parameter, Func<int, int> cellOf, float seconds, int turns, string stopOperation)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(parameter, out var c)) Cache[parameter] = c = Build(parameter, cellOf, seconds, turns, stopOperation);
            return c;
        }
    }

    private static AnimatorController Build(string parameter, Func<int, int> cellOf, float seconds, int turns, string stopOperation)
    {
        var c = new AnimatorController().Int(parameter).Trigger(RouletteButton.Launch);
        var rest = new Clip("Repos", 0).Track("", "Spin", new Key(0, 0));
        c.State("Repos", rest).State("Arrete", rest);
        for (var d = 0; d <= 9; d++)
        {
            var clip = new Clip("Tourne" + d, seconds)
                .Track("", "Spin", new Key(0, 1))
                .Track("", "Stop", new Key(0, cellOf(d)))
                .Track("", "Turns", new Key(0, turns))
                // Fast at first, then a long slowing down that creeps onto the cell.
                .Track("", "Travel", new Key(0, 0), new Key(seconds * 0.55f, 0.8f, Ease.Out), new Key(seconds, 1, Ease.Out))
                .Event(seconds, stopOperation);
            c.State("Tourne" + d, clip);
            c.Go(null, "Tourne" + d, IsTrue(RouletteButton.Launch), Eq(parameter, d));
            c.GoAfter("Tourne" + d, "Arrete");
        }
        return c;
    }
}
