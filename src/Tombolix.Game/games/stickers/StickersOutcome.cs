using System.Collections.Immutable;
using System.Globalization;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// The birthday game's outcome text: one gain code a round in its first five characters, and the table
/// of codes, gains and the amount labels the stickers show.
/// </summary>
public static class StickersOutcome
{
    public const int Rounds = 5;

    /// <summary>The seven amount labels, code 1 to 7: a lost round draws its three different amounts among them.</summary>
    public static readonly ImmutableArray<string> Labels = ["4euros", "10euros", "50euros", "100euros", "500euros", "1000euros", "50000euros"];

    /// <summary>Every amount label of the stickers' controllers, "5euros" included (it is only ever cleared).</summary>
    public static readonly ImmutableArray<string> AllLabels = ["4euros", "5euros", "10euros", "50euros", "100euros", "500euros", "1000euros", "50000euros"];

    private static readonly ImmutableArray<int> GainOfCode = [0, 4, 10, 50, 100, 500, 1000, 50000];

    /// <summary>The gain in euros of a code; 0 (a lost round) for 0, 8, 9 and anything else.</summary>
    public static int GainOf(int code) => code is >= 1 and <= 7 ? GainOfCode[code] : 0;

    /// <summary>The code (1 to 7) of a round gain; 0 for a gain that is not one of the seven.</summary>
    public static int CodeOf(int gain) => gain > 0 ? Math.Max(0, GainOfCode.IndexOf(gain)) : 0;

    /// <summary>The amount label of a gain, null for a gain that is not one of the seven.</summary>
    public static string? LabelOf(int gain) => CodeOf(gain) is > 0 and var c ? Labels[c - 1] : null;

    /// <summary>The amount in euros a label stands for (50000 for "50000euros").</summary>
    public static int AmountOf(string label) =>
        int.Parse(label.AsSpan(0, label.Length - "euros".Length), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the five round codes into <paramref name="codes"/>. A round whose character is missing or is not
    /// a decimal digit is a lost round (code 0), so that a damaged text never leaves a previous game's codes
    /// in place nor stops the game: it still plays its five rounds and reports. Returns the rounds read.
    /// </summary>
    public static int Read(string? text, int[] codes)
    {
        var read = 0;
        for (var k = 0; k < Rounds; k++)
        {
            var c = text is not null && k < text.Length ? text[k] : '\0';
            if (char.IsAsciiDigit(c)) { codes[k] = c - '0'; read++; }
            else codes[k] = 0;
        }
        if (read < Rounds) DebugLog.Warning($"symbole_sticker illisible (\"{text}\"): {Rounds - read} manche(s) perdue(s)");
        return read;
    }
}
