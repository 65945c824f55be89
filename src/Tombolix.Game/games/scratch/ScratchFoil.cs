using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// Draws the scratch surface of its object: silver foil with an embossed pattern over the cells still
/// covered (one rectangle per run of cells in a row, soft discs along a scratched patch's edge), a hint in each window that fades as it is scratched,
/// and a coin where the brush is.
/// </summary>
public sealed class ScratchFoil : Renderable
{
    /// <summary>Spacing of the foil's pattern, in the surface's units.</summary>
    private const float PatternStep = 24;
    private static readonly Color4 Light = Color4.Hex("#e9edf2");
    private static readonly Color4 Mid = Color4.Hex("#b9c1cc");
    private static readonly Color4 Dark = Color4.Hex("#8d96a3");
    private static readonly Color4 Glint = new(1, 1, 1, 0.75f);
    private static readonly Color4 HintColor = Color4.Hex("#2b313b");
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
        // Inside the foil, one rectangle per run of covered cells in a row; the cells on the edge of a scratched
        // patch are drawn as soft discs instead, so the patch reads as worn away by a round coin, not cut in squares.
        for (var r = 0; r < mask.Rows; r++)
        {
            var y = b.Y + r * cell;
            var top = Effective(Sheen(r, mask.Rows));
            var bottom = Effective(Sheen(r + 1, mask.Rows));
            var start = -1;
            for (var c = 0; c <= mask.Columns; c++)
            {
                var inside = c < mask.Columns && mask.IsCovered(c, r) && !OnScratchedEdge(mask, c, r);
                if (inside && start < 0) start = c;
                else if (!inside && start >= 0)
                {
                    // A hair of overlap hides the seams between rows.
                    canvas.FillShape(ShapeKind.Rect, new RectF(b.X + start * cell, y, (c - start) * cell, cell + 0.6f), top, bottom, world);
                    start = -1;
                }
            }
        }
        for (var pass = 0; pass < 2; pass++)
            for (var r = 0; r < mask.Rows; r++)
            {
                // First a faint wide halo (the soft rim), then the solid disc.
                var colour = Effective(Sheen(r, mask.Rows).WithAlpha(pass == 0 ? 0.3f : 1));
                var radius = cell * (pass == 0 ? 1.05f : 0.68f);
                for (var c = 0; c < mask.Columns; c++)
                    if (mask.IsCovered(c, r) && OnScratchedEdge(mask, c, r))
                    {
                        var p = mask.CellCentre(c, r);
                        canvas.FillShape(ShapeKind.Ellipse, new RectF(p.X - radius, p.Y - radius, radius * 2, radius * 2), colour, null, world);
                    }
            }

        // The pattern: small diamonds on a diagonal lattice, only on covered cells, the same size whatever the cells.
        var glint = Effective(Glint);
        var step = Math.Max(1, (int)MathF.Round(PatternStep / cell));
        var half = PatternStep * 0.2f;
        for (var r = step / 3; r < mask.Rows; r += step)
            for (var c = (r / step % 2) * step; c < mask.Columns; c += step * 2)
                if (mask.IsCovered(c, r))
                {
                    var p = mask.CellCentre(c, r);
                    canvas.FillShape(ShapeKind.Diamond, new RectF(p.X - half, p.Y - half, half * 2, half * 2), glint, null, world);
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

    /// <summary>True when a neighbour of the cell (sides or corners) is scratched foil.</summary>
    private static bool OnScratchedEdge(ScratchMask mask, int column, int row)
    {
        for (var dr = -1; dr <= 1; dr++)
            for (var dc = -1; dc <= 1; dc++)
            {
                int c = column + dc, r = row + dr;
                if ((uint)c < (uint)mask.Columns && (uint)r < (uint)mask.Rows && mask.InSurface(c, r) && !mask.IsCovered(c, r)) return true;
            }
        return false;
    }

    /// <summary>A soft metallic banding down the foil.</summary>
    private static Color4 Sheen(int row, int rows)
    {
        var t = rows <= 1 ? 0 : (float)row / rows;
        var wave = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 3.2f + 0.6f);
        return wave > 0.5f ? Color4.Lerp(Mid, Light, (wave - 0.5f) * 2) : Color4.Lerp(Dark, Mid, wave * 2);
    }
}
