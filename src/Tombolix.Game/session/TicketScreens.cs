/*
 * Fills the ticket screens from the values held in Dont_Destroy and DS_Langue. The message takes
 * separate steps: opening the scene sends the host a request, the answer arrives through the
 * Update_Message operation and is stored, and the Update_Text operation then copies it to the
 * screen. Balance and language are read when a scene opens, so a later change does not reach a
 * screen already open.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Session;

/// <summary>Asks the host for the ticket's message when its scene opens; the host answers here.</summary>
public sealed class LectureMessageJava : Behaviour
{
    public LectureMessageJava() => Operation("Update_Message", v => Dont_Destroy.message = v);

    protected override void OnSceneOpen() => NativeHost.Call("Lecture_Message_Simple");
}

/// <summary>Shows the ticket's message.</summary>
public sealed class UpdateText : Behaviour
{
    public TextElement? m_MyText;
    public Dont_Destroy? scene1;

    public UpdateText() => Operation("Update_Text", Update_Text);

    /// <summary>
    /// Stays null when the scene has no such object or component; Update_Text then reads the static
    /// message instead.
    /// </summary>
    protected override void OnSceneOpen() => scene1 = World.Find("DontDestroy")?.Get<Dont_Destroy>();

    public void Update_Text()
    {
        if (m_MyText is null) return;
        m_MyText.Value = "";
        // A message not yet received is null and shows as empty text.
        m_MyText.Value = (scene1 is not null ? scene1.Return_Message() : Dont_Destroy.message) ?? "";
    }
}

/// <summary>Shows the ticket's balance.</summary>
public sealed class NFCJavaCom3 : Behaviour
{
    public TextElement? GainTicket;

    protected override void OnSceneOpen()
    {
        if (GainTicket is not null) GainTicket.Value = Money.Euros(Dont_Destroy.AD, DS_Langue.langue);
        DebugLog.Write("Affichage de Dont_Destroy.AD).ToString()  ");
    }
}

/// <summary>Shows the French or the English background of a ticket screen.</summary>
public sealed class NFC_Main_Language : Behaviour
{
    public GameObject? Background_FR;
    public GameObject? Background_EN;

    protected override void OnSceneOpen() => LanguageDressing.Show(Background_FR, Background_EN);
}

/// <summary>The language dressing with the balance caption.</summary>
public sealed class Anni_Main_Language : Behaviour
{
    public GameObject? Background_FR;
    public GameObject? Background_EN;
    public TextElement? Gain_Du_Ticket;

    protected override void OnSceneOpen()
    {
        LanguageDressing.Show(Background_FR, Background_EN);
        if (Gain_Du_Ticket is null) return;
        // For any other language the caption keeps the text it had.
        if (DS_Langue.IsFrench) Gain_Du_Ticket.Value = "Solde du ticket";
        else if (DS_Langue.IsEnglish) Gain_Du_Ticket.Value = "Ticket balance";
    }
}

internal static class LanguageDressing
{
    public static void Show(GameObject? fr, GameObject? en)
    {
        // The other background is not hidden, so both must start hidden for one alone to appear.
        if (DS_Langue.IsFrench) fr?.Show();
        else if (DS_Langue.IsEnglish) en?.Show();
    }
}
