using System.Numerics;
using Tombolix.Engine;

namespace Tombolix.Game.Scratch;

/// <summary>
/// The Christmas card behind the scratch windows: a red card with a gold border and holly, a cream
/// window for each symbol, and the prize table (three equal symbols, their gain) along its foot.
/// </summary>
public sealed class ScratchCardArt : Renderable
{
    private static readonly Color4 CardTop = Color4.Hex("#c8102e");
    private static readonly Color4 CardBottom = Color4.Hex("#7d0a1c");
    private static readonly Color4 WindowBottom = Color4.Hex("#f3e2bd");

    /// <summary>The windows, in the object's local space.</summary>
    public IReadOnlyList<RectF> Windows { get; set; } = [];
    /// <summary>The prize table: symbol and its label ("5 €").</summary>
    public IReadOnlyList<(ScratchSymbolKind Symbol, string Label)> Prizes { get; set; } = [];

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        canvas.FillShape(ShapeKind.RoundedRect, new RectF(r.X + 8, r.Y + 12, r.Width, r.Height), Effective(new Color4(0, 0, 0, 0.35f)), null, world, 34);
        canvas.FillShape(ShapeKind.RoundedRect, r, Effective(CardTop), Effective(CardBottom), world, 34);
        canvas.StrokeShape(ShapeKind.RoundedRect, new RectF(r.X + 10, r.Y + 10, r.Width - 20, r.Height - 20), Effective(ScratchColors.Gold), 4, world, 26);
        canvas.StrokeShape(ShapeKind.RoundedRect, new RectF(r.X + 18, r.Y + 18, r.Width - 36, r.Height - 36), Effective(ScratchColors.Gold.WithAlpha(0.45f)), 2, world, 20);

        HollyAt(canvas, new Vector2(r.X + 44, r.Y + 44), world, 1);
        HollyAt(canvas, new Vector2(r.X + r.Width - 44, r.Y + 44), world, -1);

        foreach (var w in Windows)
        {
            var frame = new RectF(w.X - 8, w.Y - 8, w.Width + 16, w.Height + 16);
            canvas.FillShape(ShapeKind.RoundedRect, frame, Effective(ScratchColors.Gold), Effective(ScratchColors.DarkGold), world, 14);
            canvas.FillShape(ShapeKind.Rect, w, Effective(ScratchColors.Cream), Effective(WindowBottom), world);
        }

        if (Prizes.Count == 0) return;
        var step = (r.Width - 60) / Prizes.Count;
        var y = r.Y + r.Height - 62;
        for (var i = 0; i < Prizes.Count; i++)
        {
            var cx = r.X + 30 + step * (i + 0.5f);
            for (var k = -1; k <= 1; k++)
                ScratchSymbolArt.Draw(canvas, Prizes[i].Symbol, new Vector2(cx - 26 + (k + 1) * 17, y), 22, world, Effective(Color4.White).A);
            canvas.Text(Prizes[i].Label, new RectF(cx + 4, y - 14, 60, 28), 24, Effective(ScratchColors.Gold), TextAlign.Left, false, world);
        }
    }

    private void HollyAt(ICanvas canvas, Vector2 p, Matrix3x2 world, float side)
    {
        var leaf = Effective(ScratchColors.Holly);
        var dark = Effective(ScratchColors.DarkHolly);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(p.X - 4 * side - 26, p.Y - 12, 52, 22), leaf, dark, world);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(p.X + 10 * side - 14, p.Y + 2, 28, 44), leaf, dark, world);
        for (var i = 0; i < 3; i++)
            canvas.FillShape(ShapeKind.Ellipse, new RectF(p.X - 8 + i * 9 * side, p.Y - 6 + (i % 2) * 10, 14, 14), Effective(ScratchColors.Red), null, world);
    }
}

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

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var t = (float)World.Time;
        foreach (var f in _flakes)
        {
            var y = (f.Phase * r.Height + t * f.Speed) % (r.Height + 20) - 10;
            var x = f.X * r.Width + MathF.Sin(t * 0.8f + f.Phase * 12) * f.Sway;
            canvas.FillShape(ShapeKind.Ellipse, new RectF(r.X + x - f.Size / 2, r.Y + y - f.Size / 2, f.Size, f.Size), Effective(Color.WithAlpha(Color.A * (0.5f + f.Size / 22))), null, world);
        }
    }
}

/// <summary>Plays the sound of its object each time the object is shown (banners, coins, the end button).</summary>
public sealed class PlayWhenShown : Behaviour
{
    protected override void OnActivated() => GameObject.Get<AudioSource>()?.Play();
}
