using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Presentation;

namespace Tombolix.Game.Games.Scratch;

/// <summary>The card's Christmas colours: the shared symbol colours, and the card's own holly shade and cream.</summary>
internal static class ScratchColors
{
    public static Color4 Red => ChristmasSymbols.Red;
    public static Color4 DarkRed => ChristmasSymbols.DeepRed;
    public static Color4 Gold => ChristmasSymbols.Gold;
    public static Color4 DarkGold => ChristmasSymbols.DeepGold;
    public static Color4 Holly => ChristmasSymbols.Green;
    public static readonly Color4 DarkHolly = Color4.Hex("#0f5d33");
    public static readonly Color4 Cream = Color4.Hex("#fff8e7");

    /// <summary>A slow 0..1 breathing, the same for everything lit on the card so that it pulses together.</summary>
    public static float Breath(double time) => 0.5f + 0.5f * MathF.Sin((float)time * 4f);
}

/// <summary>
/// A symbol of the card under its scratch window. It glows, breathing, while <see cref="LitBy"/> is shown
/// (the congratulations banner), so that a winning line lights up with the result.
/// </summary>
public sealed class ScratchSymbol : Renderable
{
    private static readonly Color4 Halo = Color4.Hex("#ffb703");

    /// <summary>The digit of the symbol, drawn in the card's look.</summary>
    public int Digit { get; set; }
    public ScratchLook Look { get; set; } = ChristmasScratchLook.Instance;
    public GameObject? LitBy { get; set; }

    public override void Draw(ICanvas canvas)
    {
        var alpha = Color.A * GameObject.EffectiveOpacity;
        if (alpha <= 0.001f) return;
        var r = LocalRect;
        var size = MathF.Min(r.Width, r.Height);
        var world = GameObject.WorldMatrix;
        var glow = 0f;
        if (LitBy is { ActiveInHierarchy: true })
        {
            glow = 0.55f + 0.45f * ScratchColors.Breath(World.DecorTime);
            // A warm halo of its own: the symbols' light colours hardly show on the cream windows.
            for (var i = 6; i >= 1; i--)
            {
                var d = size * (0.55f + 0.1f * i);
                canvas.FillShape(ShapeKind.Ellipse, new RectF(r.Center.X - d / 2, r.Center.Y - d / 2, d, d), Halo.WithAlpha(alpha * glow * 0.12f), null, world);
            }
            size *= 1 + 0.05f * glow;
        }
        Look.DrawSymbol(canvas, Digit, r.Center, size, world, alpha);
    }
}
