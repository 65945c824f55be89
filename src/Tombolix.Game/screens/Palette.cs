using Tombolix.Engine.Core;

namespace Tombolix.Game.Screens;

/// <summary>The colours of each theme's screens.</summary>
public sealed record Palette(Color4 Top, Color4 Bottom, Color4 Accent, Color4 Button, Color4 Text)
{
    /// <summary>The edge round the titles of a theme whose sky is light: its accent alone would not read on it.</summary>
    public Color4? TitleEdge { get; init; }

    /// <summary>The deep sea blue that edges the holiday titles.</summary>
    public static readonly Color4 HolidayEdge = Color4.Hex("#06406b");

    public static readonly Palette Neutral = new(Color4.Hex("#1d2b53"), Color4.Hex("#0b1026"), Color4.Hex("#ffcc00"), Color4.Hex("#3a6ee8"), Color4.White);
    public static readonly Palette Noel = new(Color4.Hex("#0f5132"), Color4.Hex("#06210f"), Color4.Hex("#ffd23f"), Color4.Hex("#c0392b"), Color4.White);
    /// <summary>The edge round light letters on the birthday's pink sky: a deep plum of the same family.</summary>
    public static readonly Color4 BirthdayEdge = Color4.Hex("#5c1650");
    public static readonly Palette Anni = new(Color4.Hex("#ff7eb6"), Color4.Hex("#7a2e8c"), Color4.Hex("#fff275"), Color4.Hex("#ff4f79"), Color4.White) { TitleEdge = BirthdayEdge };
    public static readonly Palette Vaca = new(Color4.Hex("#3ec6e0"), Color4.Hex("#f7d794"), Color4.Hex("#ff9f1c"), Color4.Hex("#0077b6"), Color4.White) { TitleEdge = HolidayEdge };
    public static readonly Palette Hallo = new(Color4.Hex("#2d1b4e"), Color4.Hex("#0d0716"), Color4.Hex("#ff8c00"), Color4.Hex("#6a0dad"), Color4.White);
    public static readonly Palette Stval = new(Color4.Hex("#c9184a"), Color4.Hex("#590d22"), Color4.Hex("#ffccd5"), Color4.Hex("#ff4d6d"), Color4.White);

    public static Palette ForTheme(string? theme) => theme switch
    {
        "NOEL" => Noel,
        "ANNI" => Anni,
        "VACA" => Vaca,
        "HALLO" => Hallo,
        "STVAL" => Stval,
        _ => Neutral,
    };
}
