using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// What a theme's scratch card looks like: its scene name, texts, colours, the symbols of its five digits
/// and the corner ornaments of the card. The card's scripts and scene layout are the same for every theme.
/// </summary>
public abstract class ScratchLook
{
    public abstract string SceneName { get; }
    public abstract string Title { get; }
    public abstract string CardTitle { get; }
    /// <summary>The edge round the screen's title where the sky behind it is light.</summary>
    public virtual Color4? TitleEdge => null;
    public abstract Color4 BackTop { get; }
    public abstract Color4 BackBottom { get; }
    public abstract Color4 CardTop { get; }
    public abstract Color4 CardBottom { get; }
    /// <summary>The plaque of the line being won.</summary>
    public abstract Color4 LitTop { get; }
    public abstract Color4 LitBottom { get; }
    /// <summary>The colour of the gains banner and its ribbon.</summary>
    public abstract Color4 Banner { get; }
    public abstract Color4 BannerDark { get; }
    public abstract Color4 Dim { get; }

    /// <summary>Draws the symbol of a digit (1 to 5) under a scratch window or on the prize table.</summary>
    public abstract void DrawSymbol(ICanvas canvas, int digit, Vector2 centre, float size, Matrix3x2 world, float alpha);

    /// <summary>An ornament in a top corner of the card; <paramref name="side"/> is 1 on the left, −1 on the right.</summary>
    public abstract void DrawCorner(ICanvas canvas, Vector2 at, Matrix3x2 world, float side, float alpha);

    /// <summary>What moves over the whole screen behind the card (snow, bubbles), kept clear of the titles in <paramref name="calm"/>.</summary>
    public abstract Renderable Ambience(CalmSpace calm);
}

public sealed class ChristmasScratchLook : ScratchLook
{
    public static readonly ChristmasScratchLook Instance = new();

    public override string SceneName => "Jeu_Scratched_Noel";
    public override string Title => DS_Langue.Pick("Carte à gratter de Noël", "Christmas scratch card");
    public override string CardTitle => DS_Langue.Pick("Joyeux Noël !", "Merry Christmas!");
    public override Color4 BackTop => Color4.Hex("#0b2545");
    public override Color4 BackBottom => Color4.Hex("#06210f");
    public override Color4 CardTop => Color4.Hex("#c8102e");
    public override Color4 CardBottom => Color4.Hex("#7d0a1c");
    public override Color4 LitTop => Color4.Hex("#e63946");
    public override Color4 LitBottom => Color4.Hex("#a4161a");
    public override Color4 Banner => Color4.Hex("#c8102e");
    public override Color4 BannerDark => Color4.Hex("#7d0a1c");
    public override Color4 Dim => new(0.25f, 0, 0.04f, 0.45f);

    /// <summary>1 star, 2 gift, 3 bauble, 4 Santa, 5 snowflake.</summary>
    public static ChristmasSymbol SymbolOf(int digit) => digit switch
    {
        1 => ChristmasSymbol.Star,
        2 => ChristmasSymbol.Gift,
        3 => ChristmasSymbol.Bauble,
        4 => ChristmasSymbol.Santa,
        _ => ChristmasSymbol.Snowflake,
    };

    public override void DrawSymbol(ICanvas canvas, int digit, Vector2 centre, float size, Matrix3x2 world, float alpha) =>
        ChristmasSymbols.Draw(canvas, SymbolOf(digit), centre, size, world, 0, alpha);

    public override void DrawCorner(ICanvas canvas, Vector2 at, Matrix3x2 world, float side, float alpha)
    {
        var leaf = ScratchColors.Holly.WithAlpha(alpha);
        var dark = ScratchColors.DarkHolly.WithAlpha(alpha);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(at.X - 4 * side - 26, at.Y - 12, 52, 22), leaf, dark, world);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(at.X + 10 * side - 14, at.Y + 2, 28, 44), leaf, dark, world);
        for (var i = 0; i < 3; i++)
            canvas.FillShape(ShapeKind.Ellipse, new RectF(at.X - 8 + i * 9 * side, at.Y - 6 + (i % 2) * 10, 14, 14), ScratchColors.Red.WithAlpha(alpha), null, world);
    }

    public override Renderable Ambience(CalmSpace calm) => new SnowFall { Calm = calm, Size = new Vector2(720, 1280), Color = new Color4(1, 1, 1, 0.55f), Order = -90 };
}

public sealed class HolidayScratchLook : ScratchLook
{
    public static readonly HolidayScratchLook Instance = new();

    public override string SceneName => "Jeu_Scratched_Vacances";
    public override string Title => DS_Langue.Pick("Carte à gratter des vacances", "Holiday scratch card");
    public override string CardTitle => DS_Langue.Pick("Bonnes vacances !", "Happy holidays!");
    public override Color4? TitleEdge => Screens.Palette.HolidayEdge;
    public override Color4 BackTop => Color4.Hex("#48cae4");
    public override Color4 BackBottom => Color4.Hex("#d4a373");
    public override Color4 CardTop => Color4.Hex("#0096c7");
    public override Color4 CardBottom => Color4.Hex("#023e8a");
    // Deep enough for the prize's white label.
    public override Color4 LitTop => Color4.Hex("#f07e0c");
    public override Color4 LitBottom => Color4.Hex("#c24a00");
    public override Color4 Banner => Color4.Hex("#0077b6");
    public override Color4 BannerDark => Color4.Hex("#023e8a");
    public override Color4 Dim => new(0, 0.08f, 0.22f, 0.45f);

    /// <summary>1 shell, 2 starfish, 3 beach ball, 4 palm tree, 5 sun.</summary>
    public override void DrawSymbol(ICanvas canvas, int digit, Vector2 centre, float size, Matrix3x2 world, float alpha) =>
        HolidaySymbols.Draw(canvas, digit, centre, size, world, alpha);

    public override void DrawCorner(ICanvas canvas, Vector2 at, Matrix3x2 world, float side, float alpha) =>
        HolidaySymbols.Draw(canvas, side > 0 ? 2 : 1, at, 58, world, alpha);

    public override Renderable Ambience(CalmSpace calm) => new Bubbles { Calm = calm, Size = new Vector2(720, 1280), Color = new Color4(1, 1, 1, 0.45f), Order = -90 };
}

/// <summary>Bubbles rising over the whole screen, moved by game time; placed from a fixed seed.</summary>
public sealed class Bubbles : Renderable
{
    private readonly (float X, float Phase, float Speed, float Size, float Sway)[] _bubbles;

    public Bubbles(int count = 30, int seed = 11)
    {
        var rng = new Random(seed);
        _bubbles = new (float, float, float, float, float)[count];
        for (var i = 0; i < count; i++)
            _bubbles[i] = ((float)rng.NextDouble(), (float)rng.NextDouble(), 25 + (float)rng.NextDouble() * 45, 8 + (float)rng.NextDouble() * 16, 6 + (float)rng.NextDouble() * 14);
    }

    /// <summary>The titles the bubbles keep clear of, if any.</summary>
    public CalmSpace? Calm { get; set; }

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var t = (float)World.DecorTime;
        Calm?.Look();
        foreach (var b in _bubbles)
        {
            var y = r.Height - ((b.Phase * r.Height + t * b.Speed) % (r.Height + 30)) + 10;
            var x = b.X * r.Width + MathF.Sin(t * 0.9f + b.Phase * 10) * b.Sway;
            if (Calm is { } calm && !calm.Clear(world, r.X + x, r.Y + y, b.Size)) continue;
            canvas.StrokeShape(ShapeKind.Ellipse, new RectF(r.X + x - b.Size / 2, r.Y + y - b.Size / 2, b.Size, b.Size), Effective(Color), 2, world);
            canvas.FillShape(ShapeKind.Ellipse, new RectF(r.X + x - b.Size * 0.25f, r.Y + y - b.Size * 0.3f, b.Size * 0.2f, b.Size * 0.16f), Effective(Color), null, world);
        }
    }
}
