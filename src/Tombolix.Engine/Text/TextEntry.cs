using System.Globalization;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Engine.Text;

/// <summary>
/// A text entry: tapping it gives it the focus, typed and pasted text goes in at the caret. Its limit
/// counts characters as a reader sees them (an accented letter, an emoji), never UTF-16 units: Backspace
/// and the limit never split a surrogate pair or an accent from its letter. A multi-line entry keeps line
/// breaks (Enter adds one), wraps its text in its box, clips it there and scrolls to keep the caret in view.
/// </summary>
public sealed class TextEntry : Renderable
{
    private const float PadX = 16;
    private const float PadY = 12;
    private readonly List<LineSpan> _lines = new();
    private string _text = "";
    private int _caret;
    private int _scrollLine;
    private float _scrollX;
    // The layout as last drawn, for placing the caret with the pointer and moving it between lines.
    private ICanvas? _canvas;
    private RectF _inner;

    public TextEntry() { Size = new(560, 72); Color = Color4.Black; }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = _text.Length;
        }
    }

    /// <summary>Shown greyed while the entry is empty (the default text set in the scene).</summary>
    public string Placeholder { get; set; } = "";
    /// <summary>The limit in characters.</summary>
    public int MaxLength { get; set; } = 120;
    public bool Multiline { get; set; }
    public float FontSize { get; set; } = 32;
    public bool Focused { get; internal set; }
    public Color4 Background { get; set; } = new(1, 1, 1, 0.92f);
    /// <summary>A secret (a PIN): drawn as dots, never as its characters.</summary>
    public bool Secret { get; set; }
    /// <summary>What is typed here is no one's private text (an amount, a quantity, an area): a play's trace
    /// exported without private data keeps it. Every other entry's text is the holder's own.</summary>
    public bool Public { get; set; }
    /// <summary>The caret, as an index into <see cref="Text"/>; always between two characters.</summary>
    public int Caret => _caret;
    /// <summary>The characters the entry holds.</summary>
    public int Length => CharacterCount(_text);
    public event Action<string>? Changed;

    /// <summary>Characters as a reader counts them.</summary>
    public static int CharacterCount(string text) => text.Length == 0 ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>Typed or pasted text: line breaks kept in a multi-line entry (blanks otherwise), other control
    /// characters dropped, and only the characters that fit under the limit taken.</summary>
    public void Insert(string typed)
    {
        if (typed.Length == 0) return;
        var clean = new System.Text.StringBuilder(typed.Length);
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '\r')
            {
                if (i + 1 < typed.Length && typed[i + 1] == '\n') continue;
                c = '\n';
            }
            if (c == '\n') { clean.Append(Multiline ? '\n' : ' '); continue; }
            if (c == '\t') { clean.Append(' '); continue; }
            if (char.IsControl(c)) continue;
            // A surrogate without its partner is no character.
            if (char.IsHighSurrogate(c) && !(i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))) continue;
            if (char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(typed[i - 1]))) continue;
            clean.Append(c);
        }
        var added = clean.ToString();
        var before = _text;
        var e = StringInfo.GetTextElementEnumerator(added);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            var candidate = _text.Insert(_caret, element);
            if (CharacterCount(candidate) > MaxLength) break;
            _text = candidate;
            _caret += element.Length;
        }
        if (_text != before) Changed?.Invoke(_text);
    }

    /// <summary>Erases the character before the caret.</summary>
    public void Backspace()
    {
        var start = PreviousBoundary(_caret);
        if (start == _caret) return;
        _text = _text.Remove(start, _caret - start);
        _caret = start;
        Changed?.Invoke(_text);
    }

    /// <summary>Erases the character after the caret.</summary>
    public void Delete()
    {
        var end = NextBoundary(_caret);
        if (end == _caret) return;
        _text = _text.Remove(_caret, end - _caret);
        Changed?.Invoke(_text);
    }

    public void MoveCaret(int characters)
    {
        for (; characters < 0; characters++) _caret = PreviousBoundary(_caret);
        for (; characters > 0; characters--) _caret = NextBoundary(_caret);
    }

    /// <summary>Puts the caret at the character boundary nearest to a screen point (a tap in the entry).</summary>
    public void PlaceCaret(Vector2 screen)
    {
        if (_canvas is null || _lines.Count == 0 || !Matrix3x2.Invert(GameObject.WorldMatrix, out var inverse)) return;
        if (Secret) { _caret = _text.Length; return; }
        var local = Vector2.Transform(screen, inverse);
        var line = Multiline ? _scrollLine + (int)MathF.Floor((local.Y - _inner.Y) / (FontSize * TextWrap.LineSpacing)) : 0;
        _caret = CaretAt(Math.Clamp(line, 0, _lines.Count - 1), local.X - _inner.X + _scrollX);
    }

    /// <summary>Up and Down: the caret goes to the line above or below, at about the same place.</summary>
    public void MoveCaretLine(int lines)
    {
        if (_canvas is null || _lines.Count == 0) return;
        var current = CaretLine();
        var target = current + lines;
        if (target < 0) { _caret = 0; return; }
        if (target >= _lines.Count) { _caret = _text.Length; return; }
        _caret = CaretAt(target, Measure(_text[_lines[current].Start.._caret]));
    }

    private float Measure(string s) => s.Length == 0 || _canvas is null ? 0 : _canvas.MeasureText(s, FontSize).X;

    /// <summary>The boundary of the line nearest to <paramref name="x"/> from the line's start.</summary>
    private int CaretAt(int line, float x)
    {
        var span = _lines[line];
        var best = span.Start;
        var bestDistance = MathF.Abs(x);
        var e = StringInfo.GetTextElementEnumerator(_text.Substring(span.Start, span.Length));
        while (e.MoveNext())
        {
            var end = span.Start + e.ElementIndex + ((string)e.Current).Length;
            var d = MathF.Abs(Measure(_text[span.Start..end]) - x);
            if (d < bestDistance) (best, bestDistance) = (end, d);
        }
        return best;
    }

    /// <summary>Enter: a line break in a multi-line entry; true when the entry keeps the focus.</summary>
    public bool Enter()
    {
        if (!Multiline) return false;
        Insert("\n");
        return true;
    }

    private int PreviousBoundary(int at)
    {
        if (at <= 0) return 0;
        var prev = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < at) prev = e.ElementIndex;
        return prev;
    }

    private int NextBoundary(int at)
    {
        if (at >= _text.Length) return _text.Length;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex >= at) return e.ElementIndex + ((string)e.Current).Length;
        return _text.Length;
    }

    /// <summary>The lines of the text as last drawn (wrapped at the box width).</summary>
    public IReadOnlyList<LineSpan> Lines => _lines;

    /// <summary>The first line shown in the box (the entry scrolls to keep the caret in view).</summary>
    public int FirstShownLine => _scrollLine;

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        canvas.FillShape(ShapeKind.RoundedRect, r, Effective(Background), null, world, 12);
        canvas.StrokeShape(ShapeKind.RoundedRect, r, Effective(Focused ? Color4.Hex("#2f80ed") : new Color4(0.5f, 0.5f, 0.5f)), Focused ? 4 : 2, world, 12);
        var lineHeight = FontSize * TextWrap.LineSpacing;
        var inner = Multiline
            ? new RectF(r.X + PadX, r.Y + PadY, r.Width - 2 * PadX, r.Height - 2 * PadY)
            : new RectF(r.X + PadX, r.Y + (r.Height - FontSize) / 2, r.Width - 2 * PadX, FontSize);
        _canvas = canvas;
        _inner = inner;

        canvas.PushClip(ScreenRect(inner with { Y = inner.Y - 4, Height = inner.Height + 8 }, world));
        try
        {
            if (_text.Length == 0)
            {
                _lines.Clear();
                _lines.Add(new LineSpan(0, 0));
                _scrollLine = 0;
                _scrollX = 0;
                if (Placeholder.Length > 0)
                    canvas.Text(Placeholder, inner, FontSize, Effective(new Color4(0.45f, 0.45f, 0.45f)), TextAlign.Left, Multiline, world);
                DrawCaret(canvas, world, new Vector2(inner.X, inner.Y));
                return;
            }
            if (Secret)
            {
                // One dot a character, the caret after the dots of the characters before it.
                _lines.Clear();
                _lines.Add(new LineSpan(0, _text.Length));
                canvas.Text(new string('\u2022', Length), inner, FontSize, Effective(Color), TextAlign.Left, false, world);
                DrawCaret(canvas, world, new Vector2(inner.X + Measure(new string('\u2022', CharacterCount(_text[.._caret]))), inner.Y));
                return;
            }
            TextWrap.Break(_lines, _text, Multiline ? inner.Width : 0, Multiline, Measure);
            var caretLine = CaretLine();
            var caretX = Measure(_text[_lines[caretLine].Start.._caret]);
            if (Multiline)
            {
                var shown = Math.Max(1, (int)(inner.Height / lineHeight));
                if (caretLine < _scrollLine) _scrollLine = caretLine;
                if (caretLine >= _scrollLine + shown) _scrollLine = caretLine - shown + 1;
                _scrollLine = Math.Clamp(_scrollLine, 0, Math.Max(0, _lines.Count - shown));
                _scrollX = 0;
            }
            else
            {
                // One line slides sideways to keep the caret in the box.
                if (caretX - _scrollX > inner.Width) _scrollX = caretX - inner.Width;
                if (caretX < _scrollX) _scrollX = caretX;
                _scrollLine = 0;
            }
            for (var i = _scrollLine; i < _lines.Count; i++)
            {
                var y = inner.Y + (i - _scrollLine) * lineHeight;
                if (y > inner.Y + inner.Height) break;
                var span = _lines[i];
                if (span.Length > 0)
                    canvas.Text(_text.Substring(span.Start, span.Length), new RectF(inner.X - _scrollX, y, inner.Width + _scrollX, FontSize), FontSize, Effective(Color), TextAlign.Left, false, world);
            }
            DrawCaret(canvas, world, new Vector2(inner.X + caretX - _scrollX, inner.Y + (caretLine - _scrollLine) * lineHeight));
        }
        finally { canvas.PopClip(); }
    }

    /// <summary>The line the caret stands on: where a wrapped line ends and the next begins, the next one.</summary>
    private int CaretLine()
    {
        for (var i = _lines.Count - 1; i >= 0; i--)
            if (_lines[i].Start <= _caret) return i;
        return 0;
    }

    private void DrawCaret(ICanvas canvas, Matrix3x2 world, Vector2 at)
    {
        if (!Focused || (int)(World.RealTime * 2) % 2 != 0) return;
        canvas.Line(at + new Vector2(2, 0), at + new Vector2(2, FontSize), 3, Effective(Color), world);
    }

    private static RectF ScreenRect(RectF local, Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), world);
        var b = Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), world);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
