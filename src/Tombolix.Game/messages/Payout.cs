using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Messages;

/// <summary>
/// The payout request button: a tap takes the e-mail address of the entry "InputGains" ("0" when empty) and
/// plays the request animation, whose end calls <see cref="DemandeGains"/>. A visit sends one request; a
/// balance of 0 or less sends none and says so. The address is personal: it is never written to the log.
/// </summary>
public sealed class ToucherGains : Behaviour
{
    private bool _asked;
    private bool _sent;

    /// <summary>The e-mail text last taken from the entry.</summary>
    public string mes1 = "";
    /// <summary>Has the boolean "toucher_gains", which plays the request animation (set in the scene).</summary>
    public Animator? ToucherGainsAnimator;
    /// <summary>Where the screen says why nothing was sent (set in the scene).</summary>
    public TextElement? Notice;

    /// <summary>The host's reason when it refuses a payout request because the ticket holds nothing (another request took it).</summary>
    public const string NothingToPay = "nothing to pay: the ticket's balance is 0";

    public ToucherGains() => Operation("DemandeGains", DemandeGains);

    protected override void OnTap()
    {
        if (_asked) return;
        if (Dont_Destroy.AD <= 0)
        {
            Say(DS_Langue.Pick("Vous n'avez pas de gains à toucher.", "You have no gains to cash out."));
            return;
        }
        _asked = true;
        var text = World.Find("InputGains")?.Get<TextEntry>()?.Text ?? "";
        mes1 = text.Length == 0 ? "0" : text;
        Dont_Destroy.InputMailGains = mes1;
        ToucherGainsAnimator?.SetBool("toucher_gains", true);
    }

    /// <summary>Sends the payout request and opens the acceptance screen.</summary>
    public void DemandeGains()
    {
        if (_sent) return;
        if (Dont_Destroy.AD <= 0)
        {
            DebugLog.Write("Demande de remboursement refusée : pas de gains");
            Say(DS_Langue.Pick("Vous n'avez pas de gains à toucher.", "You have no gains to cash out."));
            return;
        }
        DebugLog.Write("Demande de remboursement en cours");
        Dont_Destroy.StampLocalDate();
        bool sent;
        try
        {
            sent = Reports.ForTicket(HostCalls.PayoutRequest, Dont_Destroy.uuid, uuid =>
                [uuid, Dont_Destroy.npid ?? "", Dont_Destroy.AD.ToString(CultureInfo.InvariantCulture), Dont_Destroy.used ?? "", Dont_Destroy.InputMailGains ?? "0", Dont_Destroy.localdate!]);
        }
        catch (HostCallException e) when (e.Reason == NothingToPay)
        {
            // Another request (on another phone, or a moment ago) was paid the whole balance: nothing is left to ask for.
            DebugLog.Write("Demande de remboursement refusée : le solde est déjà versé");
            Dont_Destroy.AD = 0;
            _sent = true;
            Say(DS_Langue.Pick("Vos gains ont déjà été demandés : il n'y a plus rien à toucher sur ce ticket.",
                "Your winnings have already been claimed: there is nothing left to cash out on this ticket."));
            throw;
        }
        catch (HostCallException)
        {
            // The request did not reach the host: the balance must not be cleared. The holder may try again.
            Retry(DS_Langue.Pick("La demande n'a pas pu être envoyée. Réessayez.", "The request could not be sent. Please try again."));
            throw;
        }
        if (!sent)
        {
            Retry(DS_Langue.Pick("Aucun ticket n'a été lu.", "No ticket was read."));
            return;
        }
        _sent = true;
        World.LoadScene("Gains_Accepte");
    }

    private void Retry(string why)
    {
        _asked = false;
        ToucherGainsAnimator?.SetBool("toucher_gains", false);
        Say(why);
    }

    private void Say(string text)
    {
        if (Notice is not null) Notice.Value = text;
    }
}

/// <summary>The payout accepted screen: clears the balance, reports 0, and returns to the welcome screen 10 s later.</summary>
public sealed class AccepteOut : Behaviour
{
    public const float BackSeconds = 10f;

    protected override void OnSceneOpen()
    {
        Dont_Destroy.AD = 0;
        // The way back is set first: a refused report must not hold the holder here.
        After(BackSeconds, () => World.LoadScene("Accueil_General"), "retour accueil");
        BalanceReport.ForTicketRead(ReportPurpose.Payout, 0);
    }
}
