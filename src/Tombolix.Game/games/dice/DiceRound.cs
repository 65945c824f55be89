using System.Collections.Immutable;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>The word of the dice game and how a throw is read.</summary>
public static class DiceWord
{
    public const string Word = "PASSION";
    public const int LetterThrows = 7;
    /// <summary>The index of the multiplier throw, the eighth.</summary>
    public const int MultiplierThrow = 7;
    /// <summary>What a place without a character of the outcome shows: nothing, a lost throw.</summary>
    public const char Blank = 'K';

    /// <summary>The six letters the die carries, in the order a face is looked for.</summary>
    public static readonly ImmutableArray<char> Faces = ['P', 'A', 'S', 'I', 'O', 'N'];

    public static bool IsFace(char c) => Faces.IndexOf(c) >= 0;

    /// <summary>Throw t (0 to 6) is won when its character is the capital letter of the word at that place.</summary>
    public static bool Wins(char c, int t) => t is >= 0 and < LetterThrows && c == Word[t];

    /// <summary>The eight letters of an outcome text: its characters, and <see cref="Blank"/> where it has none.</summary>
    public static char[] Letters(string? text)
    {
        var letters = Enumerable.Repeat(Blank, 8).ToArray();
        for (var i = 0; i < letters.Length && text is not null && i < text.Length; i++) letters[i] = text[i];
        return letters;
    }

    /// <summary>The eighth throw multiplies by fifty only with "Z"; "X" and any other text keep the amount.</summary>
    public static bool IsTimesFifty(string? code) => code == "Z";

    /// <summary>Sets a pair of boolean parameters together, one true and the other false.</summary>
    public static void Pair(Animator? a, string on, string off)
    {
        if (a is null) return;
        a.SetBool(on, true);
        a.SetBool(off, false);
    }


    /// <summary>The jackpot as the host wrote it; nothing until the host has sent it.</summary>
    public static string Jackpot() => Dont_Destroy.JackpotText(Dont_Destroy.cagnotte);

    /// <summary>The game's amount, last step and the jackpot, as the game screen and the multiply panel show them.</summary>
    public static void ShowGains(TextElement? gainTotal, TextElement? dernierGain, TextElement? superCagnotte)
    {
        if (gainTotal is not null) gainTotal.Value = Money.Euros(Dont_Destroy.gain_total_StVal, DS_Langue.langue);
        if (dernierGain is not null) dernierGain.Value = Money.Euros(Dont_Destroy.dernier_gain_StVal, DS_Langue.langue);
        if (superCagnotte is not null) superCagnotte.Value = Jackpot();
    }
}

/// <summary>
/// What the scripts of one dice game share to keep its order: a throw is accepted once, judged once and
/// ended once; a ladder step is started once per throw, and what must follow a step waits until it has
/// landed; the gains are added to the balance once and reported once. Process-wide like the game's
/// session fields, and reset with them.
/// </summary>
public static class DiceRound
{
    /// <summary>A throw was accepted and has not ended yet.</summary>
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool Throwing;
        public bool Judged;
        public int StepThrow = -1;
        public bool StepPending;
        public bool Credited;
        public bool Reported;
        public bool Leaving;
        public readonly List<Action> AfterStep = new();
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.Dice;

    public static bool Throwing { get => S.Throwing; set => S.Throwing = value; }
    /// <summary>The throw under way has been judged.</summary>
    public static bool Judged { get => S.Judged; set => S.Judged = value; }
    /// <summary>The throw whose ladder step was started (-1: none in this game).</summary>
    public static int StepThrow { get => S.StepThrow; set => S.StepThrow = value; }
    /// <summary>A ladder step was started and has not landed.</summary>
    public static bool StepPending { get => S.StepPending; set => S.StepPending = value; }
    /// <summary>The game's amount was added to the balance.</summary>
    public static bool Credited { get => S.Credited; set => S.Credited = value; }
    /// <summary>The host accepted the game's balance report.</summary>
    public static bool Reported { get => S.Reported; set => S.Reported = value; }
    /// <summary>The end panel's button was used: the way back to the menu is under way.</summary>
    public static bool Leaving { get => S.Leaving; set => S.Leaving = value; }

    private static List<Action> AfterStep => S.AfterStep;

    /// <summary>Runs the action now, or once the ladder step under way has landed.</summary>
    public static void AfterLanding(Action action)
    {
        if (StepPending) AfterStep.Add(action);
        else action();
    }

    /// <summary>The step has landed: what waited for it runs, in the order it came.</summary>
    public static void Landed()
    {
        StepPending = false;
        var waiting = AfterStep.ToArray();
        AfterStep.Clear();
        foreach (var a in waiting) a();
    }

    /// <summary>The game's session fields and this round back to their start: when the game scene opens and
    /// when the end panel's button closes the game.</summary>
    public static void ResetGame()
    {
        Dont_Destroy.TourSTVAL = 0;
        Dont_Destroy.gainstval = 0;
        Dont_Destroy.numberstval = 0;
        Dont_Destroy.gain_total_StVal = 0;
        Dont_Destroy.dernier_gain_StVal = 0;
        Dont_Destroy.des_gagne = false;
        Dont_Destroy.stvaltourgagne = false;
        ResetAll();
    }

    public static void ResetAll()
    {
        Throwing = Judged = StepPending = Credited = Reported = Leaving = false;
        StepThrow = -1;
        AfterStep.Clear();
    }

    /// <summary>
    /// Reports the balance to the host, once per game. With <paramref name="addGains"/> the game's amount is
    /// first added to the balance, once; an amount the balance cannot hold is not added and the balance is
    /// reported unchanged, so that the host still completes the play. A refused report is logged and the game
    /// goes on: a later report of the same game may be made.
    /// </summary>
    public static void ReportBalance(bool addGains)
    {
        if (Dont_Destroy.multigame) return;
        if (Reported)
        {
            DebugLog.Write("Jeu des dés : gains déjà envoyés");
            return;
        }
        if (addGains && !Credited)
        {
            var sum = (long)Dont_Destroy.AD + Dont_Destroy.gain_total_StVal;
            if (sum is > int.MaxValue or < int.MinValue)
                DebugLog.Warning($"Jeu des dés : le solde {Dont_Destroy.AD} + {Dont_Destroy.gain_total_StVal} euros dépasse ce qu'un solde peut tenir ; gains non ajoutés, solde déclaré inchangé");
            else Dont_Destroy.AD = (int)sum;
            Credited = true;
        }
        try
        {
            BalanceReport.Send(ReportPurpose.GameEnd);
            Reported = true;
        }
        catch (HostCallException e)
        {
            DebugLog.Warning($"Jeu des dés : {e.Message}; la partie se termine quand même");
        }
    }
}
