/*
 * Stands in for a real canvas in tests by recording draw calls instead of painting. Filled and
 * stroked shapes share one path that counts them and stores their transformed bounds, while texts
 * keep the rectangle they were given.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Tests.Desktop;

/// <summary>A canvas that keeps the texts drawn and where, for checking what the window would show.</summary>
internal sealed class RecordingCanvas : ICanvas
{
    public List<(string Text, RectF Rect, float Size, TextStyle Style)> Texts { get; } = new();
    public int Shapes { get; private set; }
    /// <summary>Where each filled or stroked shape went, in screen units.</summary>
    public List<RectF> ShapeBounds { get; } = new();
    /// <summary>
    /// Back at zero once pushes and pops balance; an extra pop makes it negative.
    /// </summary>
    public int OpenClips { get; private set; }

    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) => Shape(local, world);
    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) => Shape(local, world);
    /// <summary>
    /// Polygons and lines are counted without bounds, so Shapes can exceed the number of
    /// ShapeBounds.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) => Shapes++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) => Shapes++;
    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) => Texts.Add((text, local, size, style));
    /// <summary>
    /// A fixed advance keeps layout independent of fonts: 10 characters at size 20 measure 110 by
    /// 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF screen) => OpenClips++;
    public void PopClip() => OpenClips--;
    private void Shape(RectF local, Matrix3x2 world)
    {
        Shapes++;
        ShapeBounds.Add(Canvases.Bounds(local, world));
    }

    /// <summary>
    /// Draws afresh on every call whatever the key and version, so the picture's contents are
    /// recorded too.
    /// </summary>
    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
}
