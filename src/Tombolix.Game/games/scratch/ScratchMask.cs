using System.Numerics;
using Tombolix.Engine.Input;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// The coverage of a scratch-off layer: a grid of small square cells (fine enough for a round edge) over <see cref="Bounds"/>, of which only
/// the cells inside the windows belong to the surface. A round brush erases the cells whose centre it
/// covers; the erased fraction is kept as a running count, so measuring it costs nothing per frame.
/// </summary>
public sealed class ScratchMask
{
    private readonly sbyte[] _window;     // window index of each cell, -1 outside the surface
    private readonly bool[] _erased;
    private readonly int[] _windowTotal;
    private readonly int[] _windowErased;

    public ScratchMask(RectF bounds, float cellSize, IReadOnlyList<RectF> windows)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        if (windows.Count > sbyte.MaxValue) throw new ArgumentOutOfRangeException(nameof(windows));
        Bounds = bounds;
        CellSize = cellSize;
        Windows = windows.ToArray();
        Columns = Math.Max(1, (int)MathF.Ceiling(bounds.Width / cellSize - 1e-4f));
        Rows = Math.Max(1, (int)MathF.Ceiling(bounds.Height / cellSize - 1e-4f));
        _window = new sbyte[Columns * Rows];
        _erased = new bool[Columns * Rows];
        _windowTotal = new int[Windows.Count];
        _windowErased = new int[Windows.Count];
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                var centre = CellCentre(c, r);
                sbyte w = -1;
                for (var i = 0; i < Windows.Count; i++)
                    if (Windows[i].Contains(centre)) { w = (sbyte)i; break; }
                _window[r * Columns + c] = w;
                if (w >= 0) { _windowTotal[w]++; Total++; }
            }
    }

    public RectF Bounds { get; }
    public float CellSize { get; }
    public IReadOnlyList<RectF> Windows { get; }
    public int Columns { get; }
    public int Rows { get; }
    /// <summary>Cells that belong to the surface.</summary>
    public int Total { get; }
    public int Erased { get; private set; }

    /// <summary>The erased part of the surface's area, 0 to 1.</summary>
    public double Fraction => Total == 0 ? 0 : (double)Erased / Total;

    public double WindowFraction(int window) =>
        _windowTotal[window] == 0 ? 0 : (double)_windowErased[window] / _windowTotal[window];

    public Vector2 CellCentre(int column, int row) =>
        new(Bounds.X + (column + 0.5f) * CellSize, Bounds.Y + (row + 0.5f) * CellSize);

    public bool InSurface(int column, int row) => _window[row * Columns + column] >= 0;

    /// <summary>True while the cell still hides what is beneath.</summary>
    public bool IsCovered(int column, int row)
    {
        var i = row * Columns + column;
        return _window[i] >= 0 && !_erased[i];
    }

    /// <summary>Erases one cell; false when it was already erased or lies outside the surface.</summary>
    public bool EraseCell(int column, int row)
    {
        if ((uint)column >= (uint)Columns || (uint)row >= (uint)Rows) return false;
        var i = row * Columns + column;
        var w = _window[i];
        if (w < 0 || _erased[i]) return false;
        _erased[i] = true;
        _windowErased[w]++;
        Erased++;
        return true;
    }

    /// <summary>Erases the cells whose centre lies within <paramref name="radius"/> of the point; returns how many.</summary>
    public int Stamp(Vector2 p, float radius)
    {
        var c0 = (int)MathF.Floor((p.X - radius - Bounds.X) / CellSize);
        var c1 = (int)MathF.Floor((p.X + radius - Bounds.X) / CellSize);
        var r0 = (int)MathF.Floor((p.Y - radius - Bounds.Y) / CellSize);
        var r1 = (int)MathF.Floor((p.Y + radius - Bounds.Y) / CellSize);
        c0 = Math.Max(c0, 0); r0 = Math.Max(r0, 0);
        c1 = Math.Min(c1, Columns - 1); r1 = Math.Min(r1, Rows - 1);
        var r2 = radius * radius;
        var count = 0;
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
                if (Vector2.DistanceSquared(CellCentre(c, r), p) <= r2 && EraseCell(c, r)) count++;
        return count;
    }

    /// <summary>
    /// Erases along a pointer's path from <paramref name="from"/> to <paramref name="to"/>, stamping at most half a
    /// brush radius apart so that a fast drag leaves no gap.
    /// </summary>
    public int StampSegment(Vector2 from, Vector2 to, float radius)
    {
        var length = Vector2.Distance(from, to);
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(0.5f, radius * 0.5f)));
        var count = 0;
        for (var i = 1; i <= steps; i++) count += Stamp(Vector2.Lerp(from, to, (float)i / steps), radius);
        return count;
    }

    /// <summary>The covered cells of a row as runs (first column, length), drawn as one rectangle each.</summary>
    public int CoveredRuns(int row, Span<(int Start, int Length)> runs)
    {
        var n = 0;
        var start = -1;
        for (var c = 0; c <= Columns; c++)
        {
            var covered = c < Columns && IsCovered(c, row);
            if (covered && start < 0) start = c;
            else if (!covered && start >= 0)
            {
                if (n < runs.Length) runs[n++] = (start, c - start);
                start = -1;
            }
        }
        return n;
    }
}
