using Tombolix.Engine.Text;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Roulette;

/// <summary>
/// The roulette's outcome digits: one digit per turn in each of the three texts, the amount a symbol is
/// played for, and the jellyfish of the wheel.
/// </summary>
public static class RouletteRules
{
    public const int Turns = 5;
    public const int Jellyfish = 6;

    /// <summary>The digits of a process that has read no ticket yet; every opening starts again from them.</summary>
    public static readonly IReadOnlyList<int> StartSymbols = [2, 4, 3, 4, 1];
    public static readonly IReadOnlyList<int> StartWheel = [2, 5, 3, 6, 1];
    public static readonly IReadOnlyList<int> StartMultipliers = [3, 0, 1, 0, 2];

    /// <summary>The amount played for with a symbol digit: 1 → 5, 2 → 10, 3 → 50, 4 → 1000, 5 → 5000 euros; any other digit plays for nothing.</summary>
    public static int Amount(int symbol) => symbol switch
    {
        1 => 5,
        2 => 10,
        3 => 50,
        4 => 1000,
        5 => 5000,
        _ => 0,
    };

    /// <summary>
    /// Fills <paramref name="into"/> with <paramref name="start"/>, then with the text's digits, one a turn,
    /// up to the first character that is not a decimal digit (or the end of a short or absent text).
    /// Returns how many turns the text gave.
    /// </summary>
    public static int Read(string? text, int[] into, IReadOnlyList<int> start)
    {
        for (var i = 0; i < into.Length; i++) into[i] = start[i];
        var n = 0;
        while (n < into.Length && text is not null && n < text.Length && char.IsAsciiDigit(text[n]))
        {
            into[n] = text[n] - '0';
            n++;
        }
        return n;
    }

    /// <summary>A roulette amount as the screens write it: its whole euros (the totals are real numbers).</summary>
    public static string Euros(float amount) => Money.Euros((long)amount, DS_Langue.langue);
}

/// <summary>Where the current turn stands. Each step's end is taken once, in its turn only.</summary>
public enum TurnStage
{
    /// <summary>Button 1 invites (or, in group play, waits for the buttons to be shown).</summary>
    Ready,
    SymbolTurning,
    /// <summary>The symbol reel stopped; its star burst plays and the amount comes.</summary>
    SymbolShown,
    WheelReady,
    WheelTurning,
    /// <summary>The wheel stopped: the win, jellyfish or no-match display plays.</summary>
    Result,
    MultiplierReady,
    MultiplierTurning,
    /// <summary>The multiplier reel stopped: the credit is due (at once, or after the gains-multiplied display).</summary>
    Credit,
    /// <summary>The turn's result was taken; the next turn or the ending follows.</summary>
    TurnOver,
    /// <summary>The fifth turn is over: an ending is shown.</summary>
    GameOver,
}

/// <summary>The result of the wheel against the symbol.</summary>
public enum TurnResult { None, Won, Jellyfish, NoMatch }

/// <summary>
/// The process-wide progress of the turn being played, beside the turn counter and the launch flags.
/// The launch flags let a button accept one tap; this keeps every animation-event step of a turn to
/// its moment, so that a repeated or late event can neither credit twice nor skip a turn.
/// </summary>
public static class RouletteTurn
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public TurnStage Stage;
        public TurnResult Result;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteTurn;

    public static TurnStage Stage { get => S.Stage; set => S.Stage = value; }
    public static TurnResult Result { get => S.Result; set => S.Result = value; }

    public static int Turn => Bouton_Lancer_1.Level_Click;
    public static int Symbol => Bouton_Lancer_1.Array_Symbole_Gagnant[Math.Clamp(Turn, 0, RouletteRules.Turns - 1)];
    public static int Wheel => Bouton_Lancer_2.Array_Roulette[Math.Clamp(Turn, 0, RouletteRules.Turns - 1)];
    public static int Multiplier => Bouton_Lancer_3.Array_Decuplez_Gains[Math.Clamp(Turn, 0, RouletteRules.Turns - 1)];

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/>; false (and nothing changes) when the turn is elsewhere.</summary>
    public static bool Advance(TurnStage from, TurnStage to, string step)
    {
        if (Stage != from)
        {
            Engine.Diagnostics.DebugLog.Write($"{step} ignoré : le tour {Turn + 1} en est à {Stage}");
            return false;
        }
        Stage = to;
        return true;
    }

    public static void ResetAll()
    {
        Stage = TurnStage.Ready;
        Result = TurnResult.None;
    }
}
