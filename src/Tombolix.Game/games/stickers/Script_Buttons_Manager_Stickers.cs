using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// The gains of the stickers game ("Canvas_Stickers"): the game's total and last gain on screen, copied
/// to the session's running gains, and the report of the new balance to the host.
/// </summary>
public sealed class Script_Buttons_Manager_Stickers : Behaviour
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public int gain_total;
        public int dernier_gain;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.StickersGains;

    public static int gain_total { get => S.gain_total; set => S.gain_total = value; }
    public static int dernier_gain { get => S.dernier_gain; set => S.dernier_gain = value; }

    public TextElement? GainTotal, DernierGain, SuperCagnotte;

    /// <summary>The game's total is in the balance: a report tried again after a failed call does not add it twice.</summary>
    private bool _added;

    public Script_Buttons_Manager_Stickers()
    {
        Operation("Update_Texts", Update_Texts);
        Operation("Envoi_Gains_Stickers", () => Envoi_Gains_Stickers());
        Operation("RAZ_Demarrage", RAZ_Demarrage);
    }

    public static Script_Buttons_Manager_Stickers? On(World world) => world.Find("Canvas_Stickers")?.Get<Script_Buttons_Manager_Stickers>();


    protected override void OnSceneOpen()
    {
        gain_total = 0;
        dernier_gain = 0;
        // The session's running gains are this game's from now on: nothing of an earlier game goes with them.
        DontDestroy.ResetGains();
        if (GainTotal is not null) GainTotal.Value = Money.Euros(0, DS_Langue.langue);
        if (DernierGain is not null) DernierGain.Value = Money.Euros(0, DS_Langue.langue);
        if (SuperCagnotte is not null) SuperCagnotte.Value = Dont_Destroy.JackpotText(Dont_Destroy.cagnotte);
    }

    /// <summary>Adds one gain to the game's total; false (nothing added) when the total cannot hold it.</summary>
    public static bool Add(int gain)
    {
        var total = (long)gain_total + gain;
        if (total is > int.MaxValue or < int.MinValue)
        {
            DebugLog.Warning($"gain de {gain} euros refusé: le total de la partie ({gain_total}) le dépasserait");
            return false;
        }
        dernier_gain = gain;
        gain_total = (int)total;
        return true;
    }

    public void Update_Texts()
    {
        if (GainTotal is not null) GainTotal.Value = Money.Euros(gain_total, DS_Langue.langue);
        DontDestroy.local_gain_total = gain_total;
        if (DernierGain is not null) DernierGain.Value = Money.Euros(dernier_gain, DS_Langue.langue);
        DontDestroy.local_dernier_gain = dernier_gain;
        if (SuperCagnotte is not null) SuperCagnotte.Value = Dont_Destroy.JackpotText(Dont_Destroy.cagnotte);
        DontDestroy.local_super_cagnotte = Dont_Destroy.cagnotte;
    }

    /// <summary>
    /// Adds the game's total to the balance and reports it with RegAD (nothing in group play). A total the
    /// balance cannot hold is not added: the balance is reported unchanged, so that the play still ends.
    /// Returns false in group play.
    /// </summary>
    public bool Envoi_Gains_Stickers()
    {
        if (Dont_Destroy.multigame) return false;
        if (!_added) AddTotalToBalance();
        BalanceReport.Send(ReportPurpose.GameEnd);
        return true;
    }

    private void AddTotalToBalance()
    {
        _added = true;
        var balance = (long)Dont_Destroy.AD + gain_total;
        if (balance is > int.MaxValue or < int.MinValue)
            DebugLog.Warning($"Envoi_Gains_Stickers: le solde {Dont_Destroy.AD} + {gain_total} euros dépasse ce qu'un solde peut tenir; gains non ajoutés, solde déclaré inchangé");
        else Dont_Destroy.AD = (int)balance;
    }

    public void RAZ_Demarrage() => Script_Texts_Animations_Stickers.On(World)?.Texts_Inactive();
}
