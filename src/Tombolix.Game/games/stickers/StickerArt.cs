using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Games.Stickers;

/// <summary>The five kinds of stickers, one a round.</summary>
public enum StickerKind { Balloon, Cake, Gift, Bottle, Card }

/// <summary>The birthday game's colours; each position has its own, shared by the sequence's numbers.</summary>
public static class StickerColors
{
    public static readonly ImmutableArray<Color4> Position = [Color4.Hex("#ff4f79"), Color4.Hex("#2ec4e6"), Color4.Hex("#ffc93c")];
    public static readonly Color4 Ink = Color4.Hex("#4a1656");
    public static readonly Color4 Cream = Color4.Hex("#fff7ec");
    public static readonly Color4 Gold = Color4.Hex("#ffd23f");
    public static readonly Color4 DeepGold = Color4.Hex("#c98a00");

    public static Color4 Grey(Color4 c, float k)
    {
        var l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var g = new Color4(l * 0.8f + 0.15f, l * 0.8f + 0.15f, l * 0.8f + 0.17f, c.A);
        return Color4.Lerp(c, g, k);
    }
}

/// <summary>
/// A sticker: its picture on the back, and on its face the amount whose label is set on its animator.
/// "Sprite_Grey" greys the picture (its position is done); the animated property "Face" (0 or 1) says
/// which side shows while the turn squeezes the sticker along its width.
/// </summary>
public sealed class StickerArt : Renderable, IAnimatable
{
    public StickerKind Kind { get; set; }
    public int Position { get; set; }
    public float Face { get; set; }
    /// <summary>The three stickers of the round (this one included): the face is gold when they show one amount, silver otherwise.</summary>
    public StickerArt[] Round { get; set; } = [];

    /// <summary>The three of the round face up with different amounts: a lost round.</summary>
    public bool LostRound()
    {
        if (Round.Length == 0) return false;
        var first = Round[0].Face >= 0.5f ? Round[0].Label() : null;
        if (first is null) return false;
        foreach (var s in Round)
            if (s.Face < 0.5f || s.Label() is not { } l) return false;
        foreach (var s in Round)
            if (s.Label() != first) return true;
        return false;
    }

    private Animator? _animator;

    public bool TrySetAnimated(string property, float value)
    {
        if (property != "Face") return false;
        Face = value;
        return true;
    }

    /// <summary>The amount label set on the sticker's animator, if any.</summary>
    public string? Label()
    {
        _animator ??= GameObject.Get<Animator>();
        if (_animator is null) return null;
        foreach (var l in StickersOutcome.AllLabels)
            if (_animator.GetBool(l)) return l;
        return null;
    }

    private float Greyed()
    {
        _animator ??= GameObject.Get<Animator>();
        return Face < 0.5f && _animator?.GetBool("Sprite_Grey") == true ? 0.75f : 0;
    }

    public override int LookKey() => Face >= 0.5f
        ? HashCode.Combine(base.LookKey(), Kind, Position, Face, Label(), LostRound())
        : HashCode.Combine(base.LookKey(), Kind, Position, Face, Greyed());

    protected override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        var a = Color.A * GameObject.EffectiveOpacity;
        if (a <= 0.001f) return;
        var grey = Greyed();
        var w = GameObject.WorldMatrix;
        var r = LocalRect;
        var accent = StickerColors.Position[Math.Clamp(Position, 0, 2)];
        // The sticker's paper, with a soft shadow.
        canvas.FillShape(ShapeKind.RoundedRect, r with { X = r.X + 6, Y = r.Y + 8 }, new Color4(0.2f, 0, 0.2f, 0.25f * a), null, w, 26);
        if (Face >= 0.5f)
        {
            DrawFace(canvas, r, w, a);
            return;
        }
        canvas.FillShape(ShapeKind.RoundedRect, r, StickerColors.Cream.WithAlpha(a), StickerColors.Grey(Color4.Hex("#ffe3ef"), grey).WithAlpha(a), w, 26);
        canvas.StrokeShape(ShapeKind.RoundedRect, r, StickerColors.Grey(accent, grey).WithAlpha(a), 7, w, 26);
        var c = r.Center;
        var s = MathF.Min(r.Width, r.Height) * 0.8f;
        Picture(canvas, c, s, w, a, grey, accent);
        if (grey > 0)
        {
            // Done: a tick over the greyed picture.
            var green = Color4.Hex("#2fbf71").WithAlpha(a);
            canvas.Line(c + new Vector2(-s * 0.22f, 0), c + new Vector2(-s * 0.05f, s * 0.18f), 12, green, w);
            canvas.Line(c + new Vector2(-s * 0.05f, s * 0.18f), c + new Vector2(s * 0.3f, -s * 0.22f), 12, green, w);
        }
    }

    private void DrawFace(ICanvas canvas, RectF r, Matrix3x2 w, float a)
    {
        var label = Label();
        var lost = LostRound();
        var top = lost ? Color4.Hex("#e9e4f0") : StickerColors.Gold;
        var bottom = lost ? Color4.Hex("#a99cb8") : StickerColors.DeepGold;
        canvas.FillShape(ShapeKind.RoundedRect, r, top.WithAlpha(a), bottom.WithAlpha(a), w, 26);
        canvas.StrokeShape(ShapeKind.RoundedRect, r, Color4.White.WithAlpha(0.9f * a), 6, w, 26);
        var c = r.Center;
        canvas.FillShape(ShapeKind.Star, new RectF(c.X - r.Width * 0.42f, c.Y - r.Width * 0.42f, r.Width * 0.84f, r.Width * 0.84f), Color4.White.WithAlpha(0.22f * a), null, w, 0, 8);
        if (label is null) return;
        var amount = label[..^"euros".Length];
        var size = amount.Length >= 5 ? r.Width * 0.3f : r.Width * 0.4f;
        canvas.Text(amount, new RectF(r.X, c.Y - size * 0.85f, r.Width, size), size, StickerColors.Ink.WithAlpha(a), TextAlign.Center, false, w);
        canvas.Text("euros", new RectF(r.X, c.Y + size * 0.3f, r.Width, r.Width * 0.17f), r.Width * 0.17f, StickerColors.Ink.WithAlpha(a), TextAlign.Center, false, w);
    }

    private void Picture(ICanvas canvas, Vector2 c, float s, Matrix3x2 w, float a, float grey, Color4 accent)
    {
        Color4 C(Color4 col) => StickerColors.Grey(col, grey).WithAlpha(col.A * a);
        void Fill(ShapeKind k, float x, float y, float width, float height, Color4 col, Color4? bottom = null, float radius = 0, int points = 5) =>
            canvas.FillShape(k, new RectF(c.X + x * s - width * s / 2, c.Y + y * s - height * s / 2, width * s, height * s), C(col), bottom is { } b ? C(b) : null, w, radius * s, points);
        void Line(float x1, float y1, float x2, float y2, float t, Color4 col) =>
            canvas.Line(c + new Vector2(x1, y1) * s, c + new Vector2(x2, y2) * s, t * s, C(col), w);
        var dark = Color4.Lerp(accent, Color4.Black, 0.35f);
        var white = Color4.White;
        switch (Kind)
        {
            case StickerKind.Balloon:
                Line(0, 0.2f, 0.06f, 0.48f, 0.015f, StickerColors.Ink);
                Fill(ShapeKind.Triangle, 0, 0.2f, 0.1f, 0.08f, dark);
                Fill(ShapeKind.Ellipse, 0, -0.08f, 0.56f, 0.64f, accent, dark);
                Fill(ShapeKind.Ellipse, -0.12f, -0.22f, 0.12f, 0.18f, white.WithAlpha(0.6f));
                break;
            case StickerKind.Cake:
                Fill(ShapeKind.RoundedRect, 0, 0.26f, 0.8f, 0.08f, Color4.Hex("#d9d9e6"), null, 0.04f);
                Fill(ShapeKind.RoundedRect, 0, 0.1f, 0.7f, 0.28f, Color4.Hex("#8d5a3b"), Color4.Hex("#5e3a24"), 0.05f);
                Fill(ShapeKind.RoundedRect, 0, -0.06f, 0.72f, 0.1f, accent, null, 0.05f);
                for (var i = 0; i < 5; i++) Fill(ShapeKind.Ellipse, -0.28f + i * 0.14f, 0.0f, 0.1f, 0.12f, accent);
                for (var i = 0; i < 3; i++)
                {
                    var x = -0.2f + i * 0.2f;
                    Fill(ShapeKind.Rect, x, -0.2f, 0.05f, 0.2f, i == 1 ? StickerColors.Position[1] : white);
                    Fill(ShapeKind.Ellipse, x, -0.34f, 0.07f, 0.11f, Color4.Hex("#ffb703"));
                    Fill(ShapeKind.Ellipse, x, -0.33f, 0.035f, 0.06f, Color4.Hex("#fff3b0"));
                }
                break;
            case StickerKind.Gift:
                Fill(ShapeKind.RoundedRect, 0, 0.1f, 0.62f, 0.5f, accent, dark, 0.04f);
                Fill(ShapeKind.RoundedRect, 0, -0.18f, 0.7f, 0.14f, Color4.Lerp(accent, white, 0.2f), accent, 0.03f);
                Fill(ShapeKind.Rect, 0, 0.04f, 0.1f, 0.66f, StickerColors.Gold);
                Fill(ShapeKind.Rect, 0, 0.1f, 0.62f, 0.08f, StickerColors.Gold);
                Fill(ShapeKind.Ellipse, -0.1f, -0.3f, 0.2f, 0.13f, StickerColors.Gold, StickerColors.DeepGold);
                Fill(ShapeKind.Ellipse, 0.1f, -0.3f, 0.2f, 0.13f, StickerColors.Gold, StickerColors.DeepGold);
                Fill(ShapeKind.Ellipse, 0, -0.28f, 0.08f, 0.08f, StickerColors.DeepGold);
                break;
            case StickerKind.Bottle:
                Fill(ShapeKind.RoundedRect, 0, 0.14f, 0.3f, 0.5f, Color4.Hex("#2f7d4a"), Color4.Hex("#174a2a"), 0.08f);
                Fill(ShapeKind.RoundedRect, 0, -0.2f, 0.12f, 0.24f, Color4.Hex("#2f7d4a"), null, 0.03f);
                Fill(ShapeKind.RoundedRect, 0, -0.28f, 0.14f, 0.12f, StickerColors.Gold, StickerColors.DeepGold, 0.02f);
                Fill(ShapeKind.RoundedRect, 0, 0.14f, 0.26f, 0.18f, accent, null, 0.02f);
                Fill(ShapeKind.Star, 0, 0.14f, 0.1f, 0.1f, white);
                for (var i = 0; i < 4; i++) Fill(ShapeKind.Ellipse, (i % 2 == 0 ? -0.1f : 0.08f) + i * 0.02f, -0.38f - i * 0.05f, 0.05f, 0.05f, Color4.Hex("#fff3b0"));
                break;
            default:
                canvas.FillShape(ShapeKind.RoundedRect, new RectF(c.X - 0.3f * s, c.Y - 0.22f * s, 0.6f * s, 0.5f * s), C(Color4.Hex("#ffffff")), C(Color4.Hex("#f1e4f3")), w, 0.03f * s);
                canvas.StrokeShape(ShapeKind.RoundedRect, new RectF(c.X - 0.3f * s, c.Y - 0.22f * s, 0.6f * s, 0.5f * s), C(accent), 0.02f * s, w, 0.03f * s);
                Fill(ShapeKind.Heart, 0, -0.02f, 0.26f, 0.24f, accent);
                Line(-0.18f, 0.18f, 0.18f, 0.18f, 0.015f, dark);
                Fill(ShapeKind.Star, 0.26f, -0.26f, 0.14f, 0.14f, StickerColors.Gold);
                Fill(ShapeKind.Star, -0.27f, -0.3f, 0.09f, 0.09f, StickerColors.Gold);
                break;
        }
    }
}

/// <summary>
/// The sequence to remember as nine coloured numbers (each in its position's colour) read from the
/// sequence text; while shown, a light walks along them, one a second, and the matching position's
/// badge swells, so that a person can follow it at the pace of the taps. Each chip is kept as a picture
/// of its own while the panel stands still on whole pixels: only the two the light leaves and reaches are drawn anew.
/// </summary>
public sealed class SequenceChips : Renderable
{
    public TextElement? Source { get; set; }
    private double _start = double.NegativeInfinity, _lastDraw = double.NegativeInfinity;
    private readonly object[] _chipKeys = Enumerable.Range(0, 16).Select(_ => new object()).ToArray();

    /// <summary>Which chip the light is on (0 to 8), the same for the badges.</summary>
    public int Lit { get; private set; } = -1;

    public override void Draw(ICanvas canvas)
    {
        var text = Source?.Value;
        if (string.IsNullOrEmpty(text)) return;
        var now = World.Time;
        if (now - _lastDraw > 0.25) _start = now;
        _lastDraw = now;
        var a = Color.A * GameObject.EffectiveOpacity;
        var w = GameObject.WorldMatrix;
        var r = LocalRect;
        var digits = 0;
        foreach (var ch in text) if (char.IsAsciiDigit(ch)) digits++;
        if (digits == 0) return;
        Lit = (int)((now - _start) % digits);
        var step = r.Width / digits;
        var size = MathF.Min(step * 0.86f, r.Height);
        // Kept only where a picture gives back exactly what is drawn: opaque, and moved by whole pixels.
        var keep = a >= 0.999f && w.M11 == 1 && w.M22 == 1 && w.M12 == 0 && w.M21 == 0 && w.M31 == MathF.Round(w.M31) && w.M32 == MathF.Round(w.M32);
        var i = 0;
        foreach (var ch in text)
        {
            if (!char.IsAsciiDigit(ch)) continue;
            var lit = i == Lit;
            var s = lit ? size * 1.12f : size;
            var x = r.X + step * (i + 0.5f);
            var y = r.Center.Y;
            if (keep && i < _chipKeys.Length)
            {
                // Whole-pixel bounds around the halo, the soft edge and the outline, in the chip's own place.
                var (left, top) = (MathF.Floor(x - s * 0.7f - 4), MathF.Floor(y - s * 0.7f - 4));
                var bounds = new RectF(left, top, MathF.Ceiling(x + s * 0.7f + 4) - left, MathF.Ceiling(y + s * 0.7f + 4) - top);
                var c = ch;
                canvas.Picture(_chipKeys[i], HashCode.Combine(c, lit, s, x, y), bounds, w, 1, (into, m) => Chip(into, c, lit, s, x, y, 1, m));
            }
            else Chip(canvas, ch, lit, s, x, y, a, w);
            i++;
        }
    }

    private static void Chip(ICanvas canvas, char ch, bool lit, float s, float x, float y, float a, Matrix3x2 w)
    {
        var d = ch - '0';
        var col = d <= 2 ? StickerColors.Position[d] : Color4.White;
        if (lit) canvas.FillShape(ShapeKind.Ellipse, new RectF(x - s * 0.7f, y - s * 0.7f, s * 1.4f, s * 1.4f), Color4.White.WithAlpha(0.35f * a), null, w);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(x - s / 2, y - s / 2, s, s), col.WithAlpha(a), Color4.Lerp(col, Color4.Black, 0.25f).WithAlpha(a), w);
        canvas.StrokeShape(ShapeKind.Ellipse, new RectF(x - s / 2, y - s / 2, s, s), Color4.White.WithAlpha(a), lit ? 5 : 3, w);
        canvas.Text(ch.ToString(), new RectF(x - s / 2, y - s * 0.36f, s, s * 0.72f), s * 0.62f, StickerColors.Ink.WithAlpha(a), TextAlign.Center, false, w);
    }

    /// <summary>The number under the light, -1 when none.</summary>
    public int LitNumber()
    {
        var text = Source?.Value;
        if (text is null || Lit < 0) return -1;
        var i = 0;
        foreach (var ch in text)
        {
            if (!char.IsAsciiDigit(ch)) continue;
            if (i++ == Lit) return ch - '0';
        }
        return -1;
    }
}

/// <summary>The badge of a position shown with the sequence: its number in its colour; it swells while the sequence's light is on its number.</summary>
public sealed class PositionBadge : Renderable
{
    public int Position { get; set; }
    public SequenceChips? Chips { get; set; }

    private bool Lit() => Chips is { } c && c.GameObject.ActiveInHierarchy && c.LitNumber() == Position;

    public override int LookKey() => HashCode.Combine(base.LookKey(), Position, Lit());

    // The chips' light moves on while they are drawn, after the looks are taken: a badge is kept only without them.
    protected override bool LookKeyComplete => Chips is not { } c || !c.GameObject.ActiveInHierarchy;

    public override void Draw(ICanvas canvas)
    {
        var a = Color.A * GameObject.EffectiveOpacity;
        var w = GameObject.WorldMatrix;
        var r = LocalRect;
        var col = StickerColors.Position[Math.Clamp(Position, 0, 2)];
        var lit = Lit();
        var k = lit ? 1.25f : 1f;
        var s = MathF.Min(r.Width, r.Height) * k;
        var centre = r.Center;
        var box = new RectF(centre.X - s / 2, centre.Y - s / 2, s, s);
        if (lit) canvas.FillShape(ShapeKind.Ellipse, new RectF(centre.X - s * 0.75f, centre.Y - s * 0.75f, s * 1.5f, s * 1.5f), Color4.White.WithAlpha(0.4f * a), null, w);
        canvas.FillShape(ShapeKind.Ellipse, box, col.WithAlpha(a), Color4.Lerp(col, Color4.Black, 0.25f).WithAlpha(a), w);
        canvas.StrokeShape(ShapeKind.Ellipse, box, Color4.White.WithAlpha(a), 4, w);
        canvas.Text(Position.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectF(box.X, centre.Y - s * 0.36f, s, s * 0.72f), s * 0.62f, StickerColors.Ink.WithAlpha(a), TextAlign.Center, false, w);
    }
}

/// <summary>Nine dots, one a correct tap of the round, read from the controller's count.</summary>
public sealed class TapDots : Renderable
{
    public override int LookKey() => HashCode.Combine(base.LookKey(), Controle_Stickers.IncreSequence);

    protected override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        var a = Color.A * GameObject.EffectiveOpacity;
        var w = GameObject.WorldMatrix;
        var r = LocalRect;
        var done = Math.Clamp(Controle_Stickers.IncreSequence, 0, Controle_Stickers.Taps);
        var step = r.Width / Controle_Stickers.Taps;
        var s = MathF.Min(step * 0.6f, r.Height);
        for (var i = 0; i < Controle_Stickers.Taps; i++)
        {
            var box = new RectF(r.X + step * (i + 0.5f) - s / 2, r.Center.Y - s / 2, s, s);
            if (i < done) canvas.FillShape(ShapeKind.Star, box, StickerColors.Gold.WithAlpha(a), null, w, 0, 5);
            else canvas.StrokeShape(ShapeKind.Ellipse, box, Color4.White.WithAlpha(0.7f * a), 3, w);
        }
    }
}

/// <summary>Over a lost round's turned stickers: says that three different amounts win nothing this time.</summary>
public sealed class LostRoundNote : Renderable
{
    /// <summary>The stickers of each round, round 1 first.</summary>
    public StickerArt[][] Rounds { get; set; } = [];
    public string Text { get; set; } = "";

    /// <summary>The round being played is lost (three different amounts): the note shows.</summary>
    public bool Showing => Controle_Stickers.NbTour is var r && r >= 1 && r <= Rounds.Length && Text.Length > 0 && Rounds[r - 1][0].LostRound();

    /// <summary>The note's text size: on one line when it fits, on two otherwise.</summary>
    public const float TextSize = 34;

    public override void Draw(ICanvas canvas)
    {
        if (!Showing) return;
        var a = Color.A * GameObject.EffectiveOpacity;
        var w = GameObject.WorldMatrix;
        var box = LocalRect;
        // Opaque, over the sequence's panel whole: no piece of its instruction or its chips shows around or through it.
        canvas.FillShape(ShapeKind.RoundedRect, box, Color4.Hex("#5a4a6e").WithAlpha(a), Color4.Hex("#3b2d4d").WithAlpha(a), w, 40);
        canvas.StrokeShape(ShapeKind.RoundedRect, box, Color4.White.WithAlpha(0.8f * a), 4, w, 40);
        var width = box.Width - 48;
        var lines = canvas.MeasureText(Text, TextSize).X <= width ? 1 : 2;
        var height = (lines - 1) * TextSize * TextWrap.LineSpacing + TextSize;
        canvas.Text(Text, new RectF(box.X + 24, box.Center.Y - height / 2, width, height), TextSize, Color4.White.WithAlpha(a), TextAlign.Center, lines > 1, w);
    }
}
