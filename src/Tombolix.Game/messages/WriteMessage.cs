using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Messages;

/// <summary>
/// The writer of a theme's message screen: sends what the entry "InputField" holds, exactly as typed, with
/// the ticket's identifier, and goes back to the theme's menu. It does nothing on its own: the send button
/// calls <see cref="EnvoiMes"/> then <see cref="RetourMain"/>. A visit sends at most once.
/// </summary>
public abstract class MessageWriter : ScreenWriter
{
    private bool _sent;

    /// <summary>The message last sent from this screen.</summary>
    public string? mes;

    protected MessageWriter(string returnScene) : base(returnScene) => Operation("EnvoiMes", EnvoiMes);

    public void EnvoiMes()
    {
        if (_sent) return;
        _sent = true;
        mes = EntryText();
        Reports.ForTicket(HostCalls.MessageReport, Dont_Destroy.uuid, uuid => [mes, uuid]);
    }
}

public sealed class WriteMessage() : MessageWriter("MainMenu_NOEL");
public sealed class WriteMessage_ANNI() : MessageWriter("MainMenu_ANNI");
public sealed class WriteMessage_STVAL() : MessageWriter("MainMenu_STVAL");
public sealed class WriteMessage_VACA() : MessageWriter("MainMenu_VACA");
/// <summary>The Halloween screen has a writer of its own, so that it comes back to the Halloween menu.</summary>
public sealed class WriteMessage_HALLO() : MessageWriter("MainMenu_HALLO");
