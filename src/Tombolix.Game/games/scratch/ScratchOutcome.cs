using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// The scratch card's outcome text: one digit per scratch position naming its symbol, and the five
/// winning codes compared as whole texts.
/// </summary>
public static class ScratchOutcome
{
    /// <summary>The winning codes with their gain in euros, in the order of the amount objects.</summary>
    public static readonly IReadOnlyList<(string Code, int Gain)> Wins =
    [
        ("111", 5),
        ("222", 10),
        ("333", 15),
        ("444", 20),
        ("555", 25),
    ];

    /// <summary>The gain of a winning code; 0 for any other text (a lost card).</summary>
    public static int GainOf(string? code)
    {
        foreach (var (c, gain) in Wins)
            if (string.Equals(c, code, StringComparison.Ordinal)) return gain;
        return 0;
    }

    public static bool IsWinning(string? code) => GainOf(code) > 0;

    /// <summary>Index of the code in <see cref="Wins"/>, or -1 when the card is lost.</summary>
    public static int WinIndex(string? code)
    {
        for (var i = 0; i < Wins.Count; i++)
            if (string.Equals(Wins[i].Code, code, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Reads the first three characters as one-digit numbers (characters after them are not placed). A text
    /// shorter than three characters, or holding anything other than decimal digits, gives no digits at
    /// all (nothing is placed).
    /// </summary>
    public static bool TryReadDigits(string? code, out int first, out int second, out int third)
    {
        first = second = third = 0;
        if (code is null || code.Length < 3) return false;
        foreach (var c in code)
            if (c is < '0' or > '9') return false;
        first = code[0] - '0';
        second = code[1] - '0';
        third = code[2] - '0';
        return true;
    }


    /// <summary>
    /// Shows the running gains of the session: last gain, total and the jackpot copy (refreshed from the
    /// ticket's jackpot by <see cref="DontDestroy.Get_Super_Cagnotte"/>). The values are process-wide, so the
    /// texts are right even when the holder object is missing.
    /// </summary>
    public static void ShowGains(DontDestroy? scene, TextElement? gainTotal, TextElement? dernierGain, TextElement? superCagnotte)
    {
        if (dernierGain is not null) dernierGain.Value = Money.Euros(DontDestroy.local_dernier_gain, DS_Langue.langue);
        if (gainTotal is not null) gainTotal.Value = Money.Euros(DontDestroy.local_gain_total, DS_Langue.langue);
        var jackpot = scene is not null ? scene.Get_Super_Cagnotte() : (DontDestroy.local_super_cagnotte = Dont_Destroy.cagnotte);
        if (superCagnotte is not null) superCagnotte.Value = Dont_Destroy.JackpotText(jackpot);
    }

    /// <summary>The running-gains holder "DontDestroyObject", when the scene carries it.</summary>
    public static DontDestroy? Holder(World world) => world.Find("DontDestroyObject")?.Get<DontDestroy>();
}
