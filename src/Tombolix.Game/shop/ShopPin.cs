using System.Security.Cryptography;
using System.Text;
using Tombolix.Engine.Core;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Platform;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Shop;

/// <summary>
/// The PIN screen's confirmation button: a tap plays "Compris", whose end calls <c>Launch_Game</c>, which
/// keeps the typed PIN and asks the host to read the ticket's PIN. The PIN never goes to the log.
/// </summary>
public sealed class Verification_PIN : ComprisButton
{
    /// <summary>The PIN last read (kept in memory only).</summary>
    public string mes1 = "";

    protected override void Action()
    {
        var typed = World.Find("InputPIN")?.Get<TextEntry>()?.Text ?? "";
        mes1 = typed.Length == 0 ? "0" : typed;
        Dont_Destroy.PIN_Access = mes1;
        DebugLog.Write("Vérification du code PIN demandée");
        NativeHost.Call("Controle_Lecture_PIN");
    }
}

/// <summary>Receives the ticket's PIN from the host and opens the order form when it is the one typed.</summary>
public sealed class Final_PIN_Verif : Behaviour
{
    /// <summary>The line under the form that says a PIN was wrong.</summary>
    public const string Refusal = "Texte_PIN_Refuse";

    public Final_PIN_Verif() => Operation("Verif_PIN", Verif_PIN);

    /// <summary>Where a wrong PIN is said (set in the scene).</summary>
    public TextElement? Texte_Refus;

    public void Verif_PIN(string pin)
    {
        if (Pins.Same(pin, Dont_Destroy.PIN_Access))
        {
            DebugLog.Write("Code PIN correct");
            World.LoadScene("Achat_Tickets");
        }
        else
        {
            DebugLog.Write("Code PIN incorrect");
            if (Texte_Refus is not null)
                Texte_Refus.Value = DS_Langue.Pick("Ce code PIN n'est pas celui de votre ticket : vérifiez-le et entrez-le de nouveau.",
                    "This is not your ticket's PIN: check it and type it again.");
        }
    }
}

/// <summary>
/// The PIN screen before any ticket was read: the host has no ticket whose PIN it could read, so instead of a form
/// that would wait for ever the screen says that the ticket must be read first, with the way to the reading screen.
/// </summary>
public sealed class PIN_Ticket_Requis : Behaviour
{
    public const string ReadingScene = "Accueil_NFC";

    /// <summary>The notice and its button to the reading screen.</summary>
    public GameObject? Notice;
    /// <summary>The PIN form: shown only once a ticket was read.</summary>
    public GameObject[] Form = [];

    public static bool TicketRead => !string.IsNullOrEmpty(Dont_Destroy.uuid);

    protected override void OnSceneOpen()
    {
        var read = TicketRead;
        if (!read) DebugLog.Write("Code PIN : aucun ticket lu, lecture du ticket proposée");
        Notice?.SetActive(!read);
        foreach (var part in Form) part.SetActive(read);
    }
}

/// <summary>The PIN screen's way to the reading screen when no ticket was read yet.</summary>
public sealed class Lire_Ticket : Behaviour
{
    protected override void OnTap() => World.LoadScene(PIN_Ticket_Requis.ReadingScene);
}

/// <summary>The PIN screen's French or English background.</summary>
public sealed class Choose_PIN_Background : Behaviour
{
    public GameObject? PINBackgroundFR;
    public GameObject? PINBackgroundEN;

    protected override void OnSceneOpen()
    {
        PINBackgroundFR?.SetActive(DS_Langue.IsFrench);
        PINBackgroundEN?.SetActive(DS_Langue.IsEnglish);
    }
}

public static class Pins
{
    /// <summary>Exactly the same characters, compared in a time that does not depend on where they differ;
    /// an absent PIN never matches.</summary>
    public static bool Same(string? fromHost, string? typed)
    {
        if (fromHost is null || typed is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(fromHost), Encoding.UTF8.GetBytes(typed));
    }
}
