using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Loto;

/// <summary>
/// The state of one loto game, process-wide like the other games' fields: the balls drawn, the cells marked, the
/// rows lit, whether the prize was added and reported. Reset when the game scene opens, so that no mark, ball or
/// prize of a ticket reaches the next one.
/// </summary>
public static class LotoRound
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public LotoCard Card = LotoCard.Empty;
        public int Drawn;
        public readonly bool[] Marked = new bool[LotoCard.Cells];
        public readonly bool[] RowLit = new bool[LotoCard.RowCount];
        public bool Auto;
        public bool Credited;
        public bool TooLarge;
        public bool Reported;
        public bool JackpotMarked;
        public bool Leaving;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.Loto;

    public static LotoCard Card { get => S.Card; set => S.Card = value; }
    /// <summary>Balls drawn so far (0 to 15), the one in flight included.</summary>
    public static int Drawn { get => S.Drawn; set => S.Drawn = value; }
    public static bool[] Marked => S.Marked;
    public static bool[] RowLit => S.RowLit;
    /// <summary>The automatic draw is on.</summary>
    public static bool Auto { get => S.Auto; set => S.Auto = value; }
    /// <summary>The game's prize was added to the balance (or found too large for it): never twice.</summary>
    public static bool Credited { get => S.Credited; set => S.Credited = value; }
    /// <summary>The prize the balance could not hold: the balance was reported as it was.</summary>
    public static bool TooLarge { get => S.TooLarge; set => S.TooLarge = value; }
    /// <summary>The host took the game's balance report.</summary>
    public static bool Reported { get => S.Reported; set => S.Reported = value; }
    /// <summary>The super jackpot was marked used under a point-of-sale promotion.</summary>
    public static bool JackpotMarked { get => S.JackpotMarked; set => S.JackpotMarked = value; }
    /// <summary>The end button was used and the way back to the menu is under way.</summary>
    public static bool Leaving { get => S.Leaving; set => S.Leaving = value; }

    public static int Rows => RowLit.Count(r => r);

    public static int Prize => Card.Prize(Rows);

    /// <summary>A new game of <paramref name="code"/>: nothing drawn, nothing marked, nothing reported.</summary>
    public static void Start(string? code)
    {
        ResetAll();
        Card = LotoCard.Read(code);
    }

    public static void ResetAll()
    {
        Card = LotoCard.Empty;
        Drawn = 0;
        Array.Clear(Marked);
        Array.Clear(RowLit);
        Auto = Credited = TooLarge = Reported = JackpotMarked = Leaving = false;
    }

    /// <summary>
    /// Adds the prize to the balance once and reports the balance with RegAD, then marks the super jackpot used under
    /// a promotion. A prize the balance cannot hold is not added: the unchanged balance is reported. False when a host
    /// call failed: what reached the host is not sent again, and nothing is added a second time.
    /// </summary>
    public static bool Report()
    {
        if (!Credited)
        {
            Credited = true;
            var sum = (long)Dont_Destroy.AD + Prize;
            if (sum is > int.MaxValue or < int.MinValue)
            {
                TooLarge = true;
                DebugLog.Warning($"Loto : le solde {Dont_Destroy.AD} + {Prize} euros dépasse ce qu'un solde peut tenir ; gain non ajouté, solde déclaré inchangé");
            }
            else Dont_Destroy.AD = (int)sum;
        }
        try
        {
            if (!Reported)
            {
                BalanceReport.Send(ReportPurpose.GameEnd);
                Reported = true;
            }
            if (BLE_Helper.Active_Code != "0" && !JackpotMarked)
            {
                NativeHost.Call("SuperCagnotte_Used");
                JackpotMarked = true;
            }
            return true;
        }
        catch (HostCallException e)
        {
            DebugLog.Warning("Loto : " + e.Message + " ; le bouton Terminer revient pour réessayer");
            return false;
        }
    }
}
