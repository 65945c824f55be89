using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;

namespace Tombolix.Engine.Rendering;

public enum ShapeKind { Rect, RoundedRect, Ellipse, Star, Triangle, Diamond, Heart, Ring }

public enum TextAlign { Left, Center, Right }

/// <summary>The face a text is drawn in: titles and headings in the bold face, everything else in the regular one.</summary>
public enum TextStyle { Regular, Bold }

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
    void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular);
    Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular);
    /// <summary>Restricts drawing to a rectangle in screen space until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF screen);
    void PopClip();

    /// <summary>
    /// Draws what <paramref name="draw"/> draws within <paramref name="bounds"/> (in the space of
    /// <paramref name="world"/>, which the callback's own calls use as their world), faded by <paramref name="alpha"/>.
    /// A canvas may keep the result as a picture under <paramref name="key"/> between frames and only call
    /// <paramref name="draw"/> again when <paramref name="version"/> changes: the callback must draw the same thing
    /// for the same key and version, and nothing outside the bounds.
    /// </summary>
    void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw);
}

/// <summary>Helpers shared by the canvases.</summary>
public static class Canvases
{
    /// <summary>The screen rectangle covering a local rectangle once transformed.</summary>
    public static RectF Bounds(RectF local, Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), world);
        var b = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), world);
        var c = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), world);
        var d = Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}

/// <summary>A canvas that draws nothing and measures text with a fixed advance (headless runs).</summary>
public sealed class NullCanvas : ICanvas
{
    public int Calls { get; private set; }
    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) => Calls++;
    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) => Calls++;
    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) => Calls++;
    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) => Calls++;
    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) => Calls++;
    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF screen) { }
    public void PopClip() { }
    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
}
