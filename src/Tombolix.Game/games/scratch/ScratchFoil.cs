using System.Numerics;
using Tombolix.Engine;
using Tombolix.Game.Session;

namespace Tombolix.Game.Scratch;

/// <summary>
/// Draws the scratch surface of its object: silver foil with an embossed pattern over the cells still
/// covered (one rectangle per run of cells in a row), a hint in each window that fades as it is scratched,
/// and a coin where the brush is.
/// </summary>
public sealed class ScratchFoil : Renderable
{
    private static readonly Color4 Light = Color4.Hex("#e9edf2");
    private static readonly Color4 Mid = Color4.Hex("#b9c1cc");
    private static readonly Color4 Dark = Color4.Hex("#8d96a3");
    private static readonly Color4 Glint = new(1, 1, 1, 0.75f);
    private static readonly Color4 HintColor = Color4.Hex("#4a5361");
    private static readonly Color4 Coin = Color4.Hex("#ffd23f");
    private static readonly Color4 CoinEdge = Color4.Hex("#b8860b");

    public string Hint { get; set; } = DS_Langue.Pick("Grattez ici", "Scratch here");

    public override void Draw(ICanvas canvas)
    {
        if (GameObject.Get<ScratchSurface>() is not { } surface) return;
        var mask = surface.Mask;
        var world = GameObject.WorldMatrix;
        var cell = mask.CellSize;
        var b = mask.Bounds;
        Span<(int Start, int Length)> runs = stackalloc (int, int)[mask.Columns / 2 + 1];
        for (var r = 0; r < mask.Rows; r++)
        {
            var n = mask.CoveredRuns(r, runs);
            if (n == 0) continue;
            var y = b.Y + r * cell;
            var top = Effective(Sheen(r, mask.Rows));
            var bottom = Effective(Sheen(r + 1, mask.Rows));
            for (var i = 0; i < n; i++)
            {
                var (start, length) = runs[i];
                // A hair of overlap hides the seams between rows.
                canvas.FillShape(ShapeKind.Rect, new RectF(b.X + start * cell, y, length * cell, cell + 0.6f), top, bottom, world);
            }
        }

        // The pattern: small diamonds on a diagonal lattice, only on covered cells.
        var glint = Effective(Glint);
        for (var r = 1; r < mask.Rows; r += 3)
            for (var c = (r * 2) % 6; c < mask.Columns; c += 6)
                if (mask.IsCovered(c, r))
                {
                    var p = mask.CellCentre(c, r);
                    canvas.FillShape(ShapeKind.Diamond, new RectF(p.X - cell * 0.6f, p.Y - cell * 0.6f, cell * 1.2f, cell * 1.2f), glint, null, world);
                }

        for (var w = 0; w < mask.Windows.Count; w++)
        {
            var fade = 1 - (float)mask.WindowFraction(w) * 3;
            if (fade <= 0.02f || Hint.Length == 0) continue;
            var win = mask.Windows[w];
            // Pressed into the foil: a light edge under dark letters.
            canvas.Text(Hint, new RectF(win.X + 1.5f, win.Y + win.Height / 2 - 11, win.Width, 26), 24, Effective(Glint.WithAlpha(fade)), TextAlign.Center, false, world);
            canvas.Text(Hint, new RectF(win.X, win.Y + win.Height / 2 - 12.5f, win.Width, 26), 24, Effective(HintColor.WithAlpha(fade)), TextAlign.Center, false, world);
        }

        if (surface.Brush is { } brush)
        {
            var size = surface.BrushRadius * 1.4f;
            var rect = new RectF(brush.X - size / 2, brush.Y - size / 2, size, size);
            canvas.FillShape(ShapeKind.Ellipse, rect, Effective(Coin), Effective(CoinEdge), world);
            canvas.StrokeShape(ShapeKind.Ellipse, rect, Effective(CoinEdge), 3, world);
        }
    }

    /// <summary>A soft metallic banding down the foil.</summary>
    private static Color4 Sheen(int row, int rows)
    {
        var t = rows <= 1 ? 0 : (float)row / rows;
        var wave = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 3.2f + 0.6f);
        return wave > 0.5f ? Color4.Lerp(Mid, Light, (wave - 0.5f) * 2) : Color4.Lerp(Dark, Mid, wave * 2);
    }
}
