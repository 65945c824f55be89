using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Text;

namespace Tombolix.Engine.Rendering;

/// <summary>
/// A component that draws. <see cref="Order"/> is the drawing order (higher on top); equal orders draw in
/// hierarchy order. The colour's alpha is the element's opacity, further multiplied by the objects'
/// <see cref="GameObject.Opacity"/> up the hierarchy.
/// </summary>
public abstract class Renderable : Component
{
    public int Order { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Size in virtual units, centred on the object's position unless <see cref="Pivot"/> says otherwise.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>The point of the box at the object's position: (0.5, 0.5) is the centre, (0, 0) the top-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public RectF LocalRect => new(-Size.X * Pivot.X, -Size.Y * Pivot.Y, Size.X, Size.Y);

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>
    /// Large art that rarely changes: drawn, with the cached renderables next to it in drawing order, through a
    /// picture the window keeps between frames and draws again only when <see cref="LookKey"/> changes.
    /// </summary>
    public bool Cached { get; set; }

    protected Color4 Effective(Color4 c) => c.WithAlpha(c.A * GameObject.EffectiveOpacity);

    public abstract void Draw(ICanvas canvas);

    /// <summary>True when <see cref="LookKey"/> covers everything <see cref="Draw"/> depends on (no clock, no
    /// outside state): such a renderable may be kept in a picture once it has not changed for a while.</summary>
    protected internal virtual bool LookKeyComplete => false;

    /// <summary>The look digest seen at the last drawing, and for how many drawings in a row it has not changed.</summary>
    internal int LastLook;
    internal int SteadyDraws;
    internal int SteadyNeeded = World.SteadyAfter;
    /// <summary>Goes through a picture in the drawing under way.</summary>
    internal bool CachedNow;

    /// <summary>A digest of everything that changes how a cached renderable looks.</summary>
    public virtual int LookKey() => HashCode.Combine(Color, Size, Pivot, GameObject.WorldMatrix, GameObject.EffectiveOpacity);

    /// <summary>The screen rectangle the drawing stays in (outlines and soft edges included).</summary>
    public virtual RectF ScreenBounds()
    {
        var r = LocalRect;
        const float margin = 4;
        return Canvases.Bounds(new RectF(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin), GameObject.WorldMatrix);
    }
}

public sealed class Sprite : Renderable
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    /// <summary>When set, a vertical gradient from <see cref="Renderable.Color"/> at the top to this at the bottom.</summary>
    public Color4? BottomColor { get; set; }
    public Color4? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 3;
    public float CornerRadius { get; set; } = 16;
    public int Points { get; set; } = 5;

    public override int LookKey() => HashCode.Combine(base.LookKey(), Shape, BottomColor, OutlineColor, OutlineWidth, CornerRadius, Points);

    protected internal override bool LookKeyComplete => true;

    public override RectF ScreenBounds()
    {
        var r = LocalRect;
        var margin = 4 + (OutlineColor is null ? 0 : OutlineWidth);
        return Canvases.Bounds(new RectF(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin), GameObject.WorldMatrix);
    }

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var c = Effective(Color);
        if (c.A > 0.001f)
            canvas.FillShape(Shape, LocalRect, c, BottomColor is { } b ? Effective(b.WithAlpha(b.A * Color.A)) : null, world, CornerRadius, Points);
        if (OutlineColor is { } o && o.A * GameObject.EffectiveOpacity * Color.A > 0.001f)
            canvas.StrokeShape(Shape, LocalRect, Effective(o.WithAlpha(o.A * Color.A)), OutlineWidth, world, CornerRadius, Points);
    }
}

public sealed class TextElement : Renderable
{
    public TextElement() => Size = new(600, 60);

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }
    /// <summary>A darker copy drawn under the text, offset by two units, for reading over busy art.</summary>
    public Color4? ShadowColor { get; set; }
    /// <summary>An edge of this colour all round the letters, <see cref="OutlineWidth"/> units thick, for a light text on a light sky.</summary>
    public Color4? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 3;
    /// <summary>The face: <see cref="TextStyle.Bold"/> for titles and headings.</summary>
    public TextStyle Style { get; set; }
    /// <summary>A wrapped text whose lines stand in the middle of its box's height instead of from its top.</summary>
    public bool Middle { get; set; }
    /// <summary>A text filled in while playing (an amount, a jackpot) that would overflow its box is drawn smaller,
    /// so that its widest line just fits (a wrapped text wraps instead).</summary>
    public bool ShrinkToFit { get; set; }

    public override int LookKey() => HashCode.Combine(base.LookKey(), Value, FontSize, Align, Wrap, ShadowColor, Style, HashCode.Combine(Middle, ShrinkToFit, OutlineColor, OutlineWidth));

    /// <summary>The size the text is drawn at, given its widest line's width at <see cref="FontSize"/>.</summary>
    public float DrawnSize(float widest) => ShrinkToFit && !Wrap && widest > Size.X && widest > 0 ? FontSize * Size.X / widest : FontSize;

    protected internal override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        if (Value.Length == 0) return;
        var world = GameObject.WorldMatrix;
        var rect = LocalRect;
        var size = ShrinkToFit && !Wrap ? DrawnSize(Widest(canvas)) : FontSize;
        // Vertically centre a single line in its box.
        var top = !Wrap ? rect.Y + (rect.Height - size) / 2 : Middle ? rect.Y + MathF.Max(0, (rect.Height - WrappedHeight(canvas, rect.Width)) / 2) : rect.Y;
        var box = rect with { Y = top };
        if (ShadowColor is { } s)
            canvas.Text(Value, box with { X = box.X + 2, Y = box.Y + 2 }, size, Effective(s.WithAlpha(s.A * Color.A)), Align, Wrap, world, Style);
        if (OutlineColor is { } o)
        {
            // Eight copies around the letters make the edge; the text itself goes over them.
            var edge = Effective(o.WithAlpha(o.A * Color.A));
            foreach (var (dx, dy) in EdgeOffsets)
                canvas.Text(Value, box with { X = box.X + dx * OutlineWidth, Y = box.Y + dy * OutlineWidth }, size, edge, Align, Wrap, world, Style);
        }
        canvas.Text(Value, box, size, Effective(Color), Align, Wrap, world, Style);
    }

    private static readonly ImmutableArray<(float X, float Y)> EdgeOffsets =
        [(1, 0), (-1, 0), (0, 1), (0, -1), (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f)];

    private readonly List<LineSpan> _lines = new();
    private (string Text, float Size, float Width, TextStyle Style, float Height) _measured;

    private (string Text, float Size, TextStyle Style, float Width) _widest;

    /// <summary>The widest line's width at <see cref="FontSize"/> (measured again only when the text changes).</summary>
    private float Widest(ICanvas canvas)
    {
        if (_widest.Text != Value || _widest.Size != FontSize || _widest.Style != Style)
            _widest = (Value, FontSize, Style, canvas.MeasureText(Value, FontSize, Style).X);
        return _widest.Width;
    }

    /// <summary>How high the wrapped lines stand in a box of that width (measured again only when the text changes).</summary>
    private float WrappedHeight(ICanvas canvas, float width)
    {
        if (_measured.Text == Value && _measured.Size == FontSize && _measured.Width == width && _measured.Style == Style) return _measured.Height;
        TextWrap.Break(_lines, Value, width, true, s => canvas.MeasureText(s, FontSize, Style).X);
        var height = _lines.Count == 0 ? 0 : ((_lines.Count - 1) * TextWrap.LineSpacing + 1) * FontSize;
        _measured = (Value, FontSize, width, Style, height);
        return height;
    }
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image with a fill amount (0..1): only that part of it is drawn.</summary>
public sealed class FillImage : Renderable
{
    public float FillAmount { get; set; } = 1;
    public FillMethod Method { get; set; } = FillMethod.Horizontal;
    public Color4 BackColor { get; set; } = Color4.Clear;
    public float CornerRadius { get; set; } = 8;

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        if (BackColor.A > 0) canvas.FillShape(ShapeKind.RoundedRect, r, Effective(BackColor), null, world, CornerRadius);
        var f = Math.Clamp(FillAmount, 0, 1);
        if (f <= 0) return;
        switch (Method)
        {
            case FillMethod.Horizontal:
                canvas.FillShape(ShapeKind.RoundedRect, r with { Width = r.Width * f }, Effective(Color), null, world, Math.Min(CornerRadius, r.Width * f / 2));
                break;
            case FillMethod.Vertical:
                canvas.FillShape(ShapeKind.RoundedRect, r with { Y = r.Y + r.Height * (1 - f), Height = r.Height * f }, Effective(Color), null, world, Math.Min(CornerRadius, r.Height * f / 2));
                break;
            default:
                var n = Math.Max(2, (int)(48 * f) + 1);
                Span<Vector2> pts = stackalloc Vector2[n + 1];
                var c = r.Center;
                pts[0] = c;
                for (var i = 0; i < n; i++)
                {
                    var a = -MathF.PI / 2 + 2 * MathF.PI * f * i / (n - 1);
                    pts[i + 1] = c + new Vector2(MathF.Cos(a) * r.Width / 2, MathF.Sin(a) * r.Height / 2);
                }
                canvas.FillPolygon(pts, Effective(Color), world);
                break;
        }
    }
}
