using System.Globalization;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// The end of the card (object "terminerlejeu"): credits the card's gain to the running gains, adds the
/// running total to the ticket's balance, reports it to the host and shows the end button. In group play
/// the group board takes over instead.
/// </summary>
public sealed class TerminerLeJeu : ScratchGainsTexts
{
    public GameObject? TerminerLeJeu_Boutton;
    /// <summary>The error shown when the balance cannot hold the gains.</summary>
    public GameObject? Erreur_Solde;

    /// <summary>This card has reported its gains (to the host, or to the group board): a card reports once.</summary>
    public bool Reported { get; private set; }

    public TerminerLeJeu() => Operation("Update_Texts_Scratched", Update_Texts_Scratched);

    protected override void OnActivated()
    {
        scene = ScratchOutcome.Holder(World);
        var gain = ScratchOutcome.GainOf(Dont_Destroy.combinaison_Grattage);
        if (gain > 0)
        {
            if (scene is not null) scene.Update_Gains_Texts(gain);
            else DontDestroy.Record(gain);
        }
        Update_Texts_Scratched();
    }

    /// <summary>Shows the gains and reports the balance (single play) or hands the total to the group board.</summary>
    public void Update_Texts_Scratched()
    {
        ShowGains();
        var total = DontDestroy.local_gain_total;
        if (Reported)
        {
            DebugLog.Write("Update_Texts_Scratched: gains déjà reportés pour cette carte");
            return;
        }
        if (total > 0) GameObject.Get<AudioSource>()?.Play();   // the coins of the gains going to the balance
        if (Dont_Destroy.multigame)
        {
            var board = Find("Affichage_MJ_Grattage");
            if (board is null)
            {
                DebugLog.Write("Pas de tableau de groupe Affichage_MJ_Grattage");
                return;
            }
            Reported = true;
            World.Send(board, "Affichage_MJ_Self_Gains", total.ToString(CultureInfo.InvariantCulture), "terminerlejeu");
            World.Send(board, "Wroup_Update_Texts_Scratched", null, "terminerlejeu");
            return;
        }
        Reported = true;
        var sum = (long)Dont_Destroy.AD + total;
        if (sum is > int.MaxValue or < int.MinValue)
        {
            // The balance cannot hold it: nothing is added, the holder is told, and the balance is reported
            // unchanged so that the host still completes the play.
            DebugLog.Warning($"Update_Texts_Scratched: le solde {Dont_Destroy.AD} + {total} euros dépasse ce qu'un solde peut tenir; gains non ajoutés, solde déclaré inchangé");
            Erreur_Solde?.Show();
        }
        else Dont_Destroy.AD = (int)sum;
        DebugLog.Write("Nouveau solde AD : " + Dont_Destroy.AD);
        // Should the report fail, the holder still gets the way back to the menu (the host keeps its own balance).
        try { BalanceReport.Send(ReportPurpose.GameEnd); }
        finally { TerminerLeJeu_Boutton?.Show(); }
    }
}
