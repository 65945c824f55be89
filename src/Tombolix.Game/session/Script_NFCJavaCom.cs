using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Session;

/// <summary>
/// The ticket receiver of the ticket-reading screen: the host pushes the ticket's values here, the theme
/// code last, and 1.5 s after it the theme's main menu opens. Not persistent: what arrives after the switch is lost.
/// </summary>
public sealed class Script_NFCJavaCom : Behaviour
{
    /// <summary>Seconds of the closing transition before the main menu opens.</summary>
    public const float SwitchSeconds = 1.5f;

    /// <summary>A ticket has been read in this process (the reader's desktop hint is then no longer shown).</summary>
    public static bool TicketReadOnce { get => GameState.Current.TicketReadOnce; private set => GameState.Current.TicketReadOnce = value; }

    public GameObject? chargement_anim_FR;
    public GameObject? chargement_anim_ENG;
    public Animator? TransitionAnim;

    public Script_NFCJavaCom()
    {
        Operation("Update_NUID", v => Dont_Destroy.uuid = v);
        Operation("Update_NPID", v => Dont_Destroy.npid = v);
        Operation("Update_NFC", Update_NFC);
        Operation("Update_Message", v =>
        {
            DebugLog.Write("Nous sommes dans Update_Message  " + v);
            Dont_Destroy.message = v;
        });
        Operation("Update_AD", v =>
        {
            DebugLog.Write("Nous sommes dans Update_AD  " + v);
            if (Dont_Destroy.TryParseWhole(v, out var ad)) Dont_Destroy.AD = ad;
        });
        Operation("Update_Used", v => Dont_Destroy.used = v);
        Operation("Update_Alea", v =>
        {
            if (Dont_Destroy.TryParseWhole(v, out var alea)) Dont_Destroy.alea = alea;
        });
        Operation("Update_BTUUID", v => DebugLog.Write(v));
        Operation("Update_TICKET", Update_TICKET);
    }

    public void Update_NFC(string _)
    {
        if (DS_Langue.IsFrench) chargement_anim_FR?.Show();
        else if (DS_Langue.IsEnglish) chargement_anim_ENG?.Show();
    }

    public void Update_TICKET(string local_ticket)
    {
        DebugLog.Write("Nous sommes dans Update_TICKET  " + local_ticket);
        Dont_Destroy.theme = local_ticket;
        TicketReadOnce = true;
        StartSequence(SwitchToMenu(), "switch to the main menu");
    }

    private IEnumerator SwitchToMenu()
    {
        TransitionAnim?.SetTrigger("end");
        yield return Wait.Seconds(SwitchSeconds);
        if (ThemeTable.Of(Dont_Destroy.theme) is { } t) World.LoadScene(t.MainMenu);
        else World.Quit();
    }
}

/// <summary>On each theme's loading scene: goes on to the ticket's video or to its game when the loading animation ends.</summary>
public sealed class PostAnimations : Behaviour
{
    public Animator? ChargementAnim;
    public Animator? TransitionAnim;

    public PostAnimations() => Operation("Lancement_AR", Lancement_AR);

    public void Lancement_AR()
    {
        if (ThemeTable.Of(Dont_Destroy.theme) is not { } t) return;
        switch (Dont_Destroy.lancement_id)
        {
            case 0: World.LoadScene(t.Video); break;
            case 1: World.LoadScene(t.Game); break;
        }
    }
}
