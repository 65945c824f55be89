/*
 * Keeps the last gain and the running total of a game, with a copy of the session's jackpot text.
 * The values live in the current GameState, so the static methods work without an instance of this
 * script. Named operations and direct callers both end in Record, which updates the gains, or in
 * ResetGains, which zeroes them before a new count.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Session;

/// <summary>The running gains of the game being played (process-wide); carried by "DontDestroyObject".</summary>
public sealed class DontDestroy : Behaviour
{
    /// <summary>These values in the instance's <see cref="GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public int local_gain_total;
        public int local_dernier_gain;
        public string? local_super_cagnotte;
    }

    private static State S => GameState.Current.Gains;

    public static int local_gain_total { get => S.local_gain_total; set => S.local_gain_total = value; }
    public static int local_dernier_gain { get => S.local_dernier_gain; set => S.local_dernier_gain = value; }
    public static string? local_super_cagnotte { get => S.local_super_cagnotte; set => S.local_super_cagnotte = value; }

    public DontDestroy()
    {
        Operation("Update_Gains_Texts", arg =>
        {
            // Text that is not a 32-bit whole number is ignored and leaves the gains as they were.
            if (Dont_Destroy.TryParseWhole(arg, out var k)) Update_Gains_Texts(k);
        });
        Operation("RAZ_Gains_Texts", RAZ_Gains_Texts);
    }

    protected override void OnActivated() => GameObject.Persistent = true;

    public int Get_Gains_Dernier_Gain() => local_dernier_gain;
    public int Get_Gain_Total() => local_gain_total;

    public string? Get_Super_Cagnotte()
    {
        // Reading also refreshes the copy, so the result follows the session's jackpot even when
        // no gain was recorded since it changed.
        local_super_cagnotte = Dont_Destroy.cagnotte;
        return local_super_cagnotte;
    }

    /// <summary>Records a gain of k euros; k = 2 stands for doubling the total.</summary>
    public void Update_Gains_Texts(int k) => Record(k);

    public static void Record(int k)
    {
        DebugLog.Write("Nous sommes dans Update_Gains_Texts_dontdestroy et la valeur de k est:  " + k);
        if (k == 2)
        {
            DebugLog.Write("Fonction k==2 dontdestroy " + local_gain_total);
            // The total must be saved before it doubles, as it is the amount won: from 15, the
            // last gain is 15 and the total 30.
            local_dernier_gain = local_gain_total;
            local_gain_total = checked(local_gain_total * 2);
        }
        else
        {
            DebugLog.Write("Fonction<>2 dontdestroy " + local_gain_total);
            local_dernier_gain = k;
            // An overflow throws instead of wrapping, and the total keeps its old value.
            local_gain_total = checked(local_gain_total + k);
        }
        local_super_cagnotte = Dont_Destroy.cagnotte;
        DebugLog.Write((k == 2 ? "Fonction k==2  " : "Fonction<>2  ") + local_gain_total);
    }

    public void RAZ_Gains_Texts() => ResetGains();

    public static void ResetGains()
    {
        // The jackpot copy is not cleared here; the next Record or Get_Super_Cagnotte overwrites
        // it.
        local_dernier_gain = 0;
        local_gain_total = 0;
    }
}
