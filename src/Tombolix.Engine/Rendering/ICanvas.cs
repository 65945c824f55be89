using System.Numerics;

namespace Tombolix.Engine;

public enum ShapeKind { Rect, RoundedRect, Ellipse, Star, Triangle, Diamond, Heart, Ring }

public enum TextAlign { Left, Center, Right }

/// <summary>
/// The drawing primitives the window offers. Every shape is given in the local space of
/// <paramref name="world"/> (the object's world matrix), in virtual screen units.
/// Components describe themselves with these; only the window knows how they reach the screen.
/// </summary>
public interface ICanvas
{
    void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5);
    void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5);
    void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world);
    void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world);
    /// <summary>Draws text with its top edge at <paramref name="local"/>.Y, aligned in the box width; wraps when <paramref name="wrap"/>.</summary>
    void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world);
    Vector2 MeasureText(string text, float size);
    /// <summary>Restricts drawing to a rectangle in screen space until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF screen);
    void PopClip();
}

/// <summary>A canvas that draws nothing and measures text with a fixed advance (headless runs).</summary>
public sealed class NullCanvas : ICanvas
{
    public int Calls { get; private set; }
    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) => Calls++;
    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) => Calls++;
    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) => Calls++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) => Calls++;
    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world) => Calls++;
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF screen) { }
    public void PopClip() { }
}
