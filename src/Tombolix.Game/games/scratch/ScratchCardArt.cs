using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// The card behind the scratch windows: the theme's card with a gold border and corner ornaments, a cream
/// window for each symbol, and the prize table (three equal symbols, their gain) along its foot.
/// </summary>
public sealed class ScratchCardArt : Renderable
{
    private static readonly Color4 WindowBottom = Color4.Hex("#f3e2bd");

    /// <summary>The theme's colours, symbols and ornaments.</summary>
    public ScratchLook Look { get; set; } = ChristmasScratchLook.Instance;

    /// <summary>The windows, in the object's local space.</summary>
    public IReadOnlyList<RectF> Windows { get; set; } = [];
    /// <summary>The prize table along the card's foot, one column per winning line.</summary>
    public IReadOnlyList<ScratchPrize> Prizes { get; set; } = [];

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        canvas.FillShape(ShapeKind.RoundedRect, new RectF(r.X + 8, r.Y + 12, r.Width, r.Height), Effective(new Color4(0, 0, 0, 0.35f)), null, world, 34);
        canvas.FillShape(ShapeKind.RoundedRect, r, Effective(Look.CardTop), Effective(Look.CardBottom), world, 34);
        canvas.StrokeShape(ShapeKind.RoundedRect, new RectF(r.X + 10, r.Y + 10, r.Width - 20, r.Height - 20), Effective(ScratchColors.Gold), 4, world, 26);
        canvas.StrokeShape(ShapeKind.RoundedRect, new RectF(r.X + 18, r.Y + 18, r.Width - 36, r.Height - 36), Effective(ScratchColors.Gold.WithAlpha(0.45f)), 2, world, 20);

        var alpha = Effective(Color4.White).A;
        Look.DrawCorner(canvas, new Vector2(r.X + 44, r.Y + 44), world, 1, alpha);
        Look.DrawCorner(canvas, new Vector2(r.X + r.Width - 44, r.Y + 44), world, -1, alpha);

        var windowsBottom = r.Y;
        foreach (var w in Windows)
        {
            var frame = new RectF(w.X - 8, w.Y - 8, w.Width + 16, w.Height + 16);
            canvas.FillShape(ShapeKind.RoundedRect, frame, Effective(ScratchColors.Gold), Effective(ScratchColors.DarkGold), world, 14);
            canvas.FillShape(ShapeKind.Rect, w, Effective(ScratchColors.Cream), Effective(WindowBottom), world);
            windowsBottom = MathF.Max(windowsBottom, frame.Y + frame.Height);
        }
        PrizeTable(canvas, world, new RectF(r.X + 30, windowsBottom + 10, r.Width - 60, r.Y + r.Height - 32 - windowsBottom - 10));
    }

    /// <summary>
    /// One plaque per prize: the three equal symbols above, the gain below, so that icons and amounts never
    /// meet. The plaque of the prize being won turns gold and breathes.
    /// </summary>
    private void PrizeTable(ICanvas canvas, Matrix3x2 world, RectF area)
    {
        if (Prizes.Count == 0 || area.Height <= 0) return;
        var step = area.Width / Prizes.Count;
        var plaqueW = step - 10;
        var icon = MathF.Min(area.Height * 0.4f, (plaqueW - 16) / 3);
        var alpha = Effective(Color4.White).A;
        for (var i = 0; i < Prizes.Count; i++)
        {
            var prize = Prizes[i];
            var cx = area.X + step * (i + 0.5f);
            var plaque = new RectF(cx - plaqueW / 2, area.Y, plaqueW, area.Height);
            var lit = prize.LitBy is { ActiveInHierarchy: true };
            if (lit)
            {
                var breath = ScratchColors.Breath(World.DecorTime);
                canvas.FillShape(ShapeKind.RoundedRect, new RectF(plaque.X - 5, plaque.Y - 5, plaque.Width + 10, plaque.Height + 10),
                    Effective(ScratchColors.Gold.WithAlpha(0.35f + 0.4f * breath)), null, world, 18);
                canvas.FillShape(ShapeKind.RoundedRect, plaque, Effective(Look.LitTop), Effective(Look.LitBottom), world, 14);
            }
            else
                canvas.FillShape(ShapeKind.RoundedRect, plaque, Effective(Look.Dim), null, world, 14);
            canvas.StrokeShape(ShapeKind.RoundedRect, plaque, Effective(ScratchColors.Gold.WithAlpha(lit ? 1 : 0.55f)), lit ? 4 : 2, world, 14);

            var iconY = plaque.Y + plaque.Height * 0.33f;
            for (var k = -1; k <= 1; k++)
                Look.DrawSymbol(canvas, prize.Digit, new Vector2(cx + k * (icon + 2), iconY), icon, world, alpha);
            var labelSize = MathF.Min(26, plaque.Height * 0.32f);
            var labelTop = plaque.Y + plaque.Height * 0.74f - labelSize / 2;
            canvas.Text(prize.Label, new RectF(plaque.X, labelTop, plaque.Width, labelSize), labelSize,
                Effective(lit ? Color4.White : ScratchColors.Gold), TextAlign.Center, false, world);
        }
    }

}

/// <summary>A line of the prize table: three symbols of <see cref="Digit"/> win <see cref="Label"/>; it lights up while
/// <see cref="LitBy"/> (the amount shown for that win) is shown.</summary>
public sealed record ScratchPrize(int Digit, string Label, GameObject? LitBy = null);

/// <summary>Snow falling over the whole screen, moved by game time; flakes are placed from a fixed seed.</summary>
public sealed class SnowFall : Renderable
{
    private readonly (float X, float Phase, float Speed, float Size, float Sway)[] _flakes;

    public SnowFall(int count = 46, int seed = 7)
    {
        var rng = new Random(seed);
        _flakes = new (float, float, float, float, float)[count];
        for (var i = 0; i < count; i++)
            _flakes[i] = ((float)rng.NextDouble(), (float)rng.NextDouble(), 30 + (float)rng.NextDouble() * 60, 4 + (float)rng.NextDouble() * 7, 8 + (float)rng.NextDouble() * 18);
    }

    /// <summary>The titles the snow keeps clear of, if any.</summary>
    public CalmSpace? Calm { get; set; }

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var t = (float)World.DecorTime;
        Calm?.Look();
        foreach (var f in _flakes)
        {
            var y = (f.Phase * r.Height + t * f.Speed) % (r.Height + 20) - 10;
            var x = f.X * r.Width + MathF.Sin(t * 0.8f + f.Phase * 12) * f.Sway;
            if (Calm is { } calm && !calm.Clear(world, r.X + x, r.Y + y, f.Size)) continue;
            canvas.FillShape(ShapeKind.Ellipse, new RectF(r.X + x - f.Size / 2, r.Y + y - f.Size / 2, f.Size, f.Size), Effective(Color.WithAlpha(Color.A * (0.5f + f.Size / 22))), null, world);
        }
    }
}

/// <summary>Plays the sound of its object each time the object is shown (banners, coins, the end button).</summary>
public sealed class PlayWhenShown : Behaviour
{
    protected override void OnActivated() => GameObject.Get<AudioSource>()?.Play();
}

/// <summary>Gold stars bursting out from the centre and fading; its animator drives "Progress" from 0 to 1.</summary>
public sealed class StarBurst : Renderable, Tombolix.Engine.Animation.IAnimatable
{
    public int Count { get; set; } = 14;
    public float Reach { get; set; } = 400;
    public float Progress { get; set; }

    public bool TrySetAnimated(string property, float value)
    {
        if (property != "Progress") return false;
        Progress = value;
        return true;
    }

    public override void Draw(ICanvas canvas)
    {
        if (Progress <= 0 || Progress >= 1 || GameObject.EffectiveOpacity <= 0.001f) return;
        var world = GameObject.WorldMatrix;
        var fade = 1 - Progress;
        for (var i = 0; i < Count; i++)
        {
            var angle = i * MathF.Tau / Count + (i % 2) * 0.2f;
            var distance = Reach * (0.45f + 0.55f * Progress) * (i % 3 == 0 ? 1 : 0.75f);
            var p = new Vector2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance * 0.6f);
            var size = (i % 2 == 0 ? 34 : 22) * (0.6f + 0.4f * fade);
            canvas.FillShape(ShapeKind.Star, new RectF(p.X - size / 2, p.Y - size / 2, size, size), Effective(Color.WithAlpha(Color.A * MathF.Sqrt(fade))), null, world);
        }
    }
}

/// <summary>Makes its text swell briefly whenever its value changes after the first frame (a gain landing).</summary>
public sealed class PulseOnChange : Behaviour
{
    private const float Seconds = 0.5f;
    private string? _last;
    private double _changedAt = double.NegativeInfinity;

    public PulseOnChange() => WantsFrame = true;

    protected override void OnFrame()
    {
        var value = GameObject.Get<TextElement>()?.Value;
        if (_last is not null && value != _last) _changedAt = World.Time;
        _last = value;
        var t = (float)(World.Time - _changedAt) / Seconds;
        var scale = t is >= 0 and < 1 ? 1 + 0.3f * MathF.Sin(t * MathF.PI) : 1;
        GameObject.LocalScale = new Vector2(scale, scale);
    }
}

/// <summary>
/// Darkens the screen during the last part of the wait between the end button's tap and the menu, so that
/// the way out is seen to be under way. Only when the theme has a menu to go to.
/// </summary>
public sealed class LeaveFade : Renderable
{
    public TerminerLeJeu_Animator? Button { get; set; }
    /// <summary>Seconds after the tap before the screen starts to darken.</summary>
    public float Delay { get; set; } = 1.2f;

    public override void Draw(ICanvas canvas)
    {
        if (Button?.LeavingSince is not { } since || TerminerLeJeu_Animator.MainMenuOf(Dont_Destroy.theme) is null) return;
        var t = (float)(World.Time - since);
        var down = Math.Clamp((t - Delay) / (TerminerLeJeu_Animator.LeaveDelay - Delay), 0, 1);
        // Still here shortly after the menu was due: it could not open, so the screen comes back.
        var back = Math.Clamp((t - TerminerLeJeu_Animator.LeaveDelay - 0.3f) / 0.4f, 0, 1);
        var k = down * (1 - back);
        if (k <= 0) return;
        canvas.FillShape(ShapeKind.Rect, LocalRect, Effective(Color.WithAlpha(Color.A * k)), null, GameObject.WorldMatrix);
    }
}
