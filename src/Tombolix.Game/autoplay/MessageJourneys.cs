using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Game.Autoplay;

/// <summary>Writes the ticket's message and sends it.</summary>
public sealed class MessageJourney : Journey
{
    public const string DefaultText = "Bonjour ! Un petit mot pour toi.";

    public override string Name => "message";
    public override string Summary => "writes a message (--text) and sends it";
    public override IReadOnlyList<string[]> MenuSteps { get; } =
        [["FadeOutSc_EnvoiMessage", "FadeOutSc_EnvoiMessage_ANNI", "FadeOutSc_EnvoiMessage_VACA", "FadeOutSc_EnvoiMessage_STVAL", "FadeOutSc_EnvoiMessage_HALLO"]];
    public override string? Goal(string theme) => ThemeTable.Of(theme)?.MessageWriting;
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new EntryDriver(Writing, "InputField", options.Text ?? DefaultText, "FadeOut_SendMess")];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => Made(calls, HostCallKind.Message, uid);

    private static IEnumerable<string> Writing => ThemeTable.Themes.Values.Select(t => t.MessageWriting);
}

/// <summary>Adds credit to the balance.</summary>
public sealed class CreditJourney : Journey
{
    public const string DefaultAmount = "20";

    public override string Name => "credit";
    public override string Summary => "adds credit (--amount, as typed) to the balance";
    public override IReadOnlyList<string[]> MenuSteps => CreditButtons;
    public override string? Goal(string theme) => ThemeTable.Of(theme)?.Credit;
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new EntryDriver(CreditScenes, "InputField", options.Amount ?? DefaultAmount, "FadeOut_ACredit", "Texte_Erreur")];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => Reported(calls, uid, ReportPurpose.Credit) > 0;

    internal static readonly IReadOnlyList<string[]> CreditButtons =
        [["FadeOutSc_AchatCredit", "FadeOutSc_AchatCredit_ANNI", "FadeOutSc_AchatCredit_VACA", "FadeOutSc_AchatCredit_STVAL", "FadeOutSc_AchatCredit_HALLO"]];

    internal static IEnumerable<string> CreditScenes => ThemeTable.Themes.Values.Select(t => t.Credit);
}

/// <summary>Asks for the balance to be paid out, from the credit screen: ends on the welcome screen.</summary>
public sealed class PayoutJourney : Journey
{
    public const string DefaultMail = "joueur@example.org";

    public override string Name => "payout";
    public override string Summary => "asks for the balance to be paid out (--mail) and ends on the welcome screen";
    public override IReadOnlyList<string[]> MenuSteps => CreditJourney.CreditButtons;
    public override string? Goal(string theme) => MessageScenes.PayoutAccepted;
    public override IReadOnlyList<string> EndScenes(string theme) => [GameScenes.FirstScene];
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) =>
    [
        new LinkDriver(CreditJourney.CreditScenes, "Bouton_Toucher_Gains"),
        new EntryDriver([MessageScenes.Payout], "InputGains", options.Mail ?? DefaultMail, "ToucherGains", "Texte_Avis", personal: true),
        new WaitingDriver([MessageScenes.PayoutAccepted]),
    ];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => Made(calls, HostCallKind.PayoutRequest, uid) && Reported(calls, uid, ReportPurpose.Payout) > 0;
}

/// <summary>
/// A form screen: taps its entry, types the text, then taps the send button (the one whose name starts with
/// <c>send</c>). When the screen says why it did not take the text, the driver notes it and goes back.
/// </summary>
/// <remarks>A <paramref name="personal"/> text (an e-mail address) is never quoted in the note, which goes to the debug log.</remarks>
public sealed class EntryDriver(IEnumerable<string> scenes, string entry, string text, string send, string? notice = null, bool personal = false) : ISceneDriver
{
    private readonly string[] _scenes = scenes.ToArray();
    private GameObject? _visit;
    private bool _sent;
    private double _sentAt;

    public IEnumerable<string> Scenes => _scenes;

    private static readonly IReadOnlyList<string> BackButtons = ["Bouton_Retour"];

    public void Next(AutoPlay play)
    {
        var field = play.World.Find(entry);
        if (field is null) return;
        if (field != _visit)
        {
            if (!play.Tappable(entry)) return;
            _visit = field;
            _sent = false;
            play.Tap(entry);
            play.Type(text);
            play.Wait(0.5);
            return;
        }
        if (!_sent)
        {
            if (SendButton(play) is not { } button) return;
            _sent = true;
            _sentAt = play.World.Time;
            play.Tap(button);
            return;
        }
        // Still here well after the send: the screen refused what was typed.
        if (play.World.Time - _sentAt < 4 || notice is null || play.World.Find(notice)?.Get<TextElement>() is not { Value.Length: > 0 } said) return;
        play.Note($"the screen did not take {(personal ? "what was typed" : $"\"{text}\"")}: {said.Value}");
        _sentAt = double.PositiveInfinity;
        foreach (var back in BackButtons.Concat(play.World.Roots.Select(r => r.Name).Where(n => n.StartsWith("FadeOut_Sortie_Ecriture", StringComparison.Ordinal))))
            if (play.Tappable(back)) { play.Tap(back); return; }
    }

    private string? SendButton(AutoPlay play) =>
        play.Tappable(send) ? send : play.World.Roots.Select(r => r.Name).FirstOrDefault(n => n.StartsWith(send + "_", StringComparison.Ordinal) && play.Tappable(n));
}

/// <summary>Taps one link of a screen once per visit.</summary>
public sealed class LinkDriver(IEnumerable<string> scenes, string link) : OneTapDriver
{
    private readonly string[] _scenes = scenes.ToArray();
    public override IEnumerable<string> Scenes => _scenes;
    public override void Next(AutoPlay play) => TapOnce(play, link);
}

/// <summary>A screen that moves on by itself.</summary>
public sealed class WaitingDriver(IEnumerable<string> scenes) : ISceneDriver
{
    private readonly string[] _scenes = scenes.ToArray();
    public IEnumerable<string> Scenes => _scenes;
    public void Next(AutoPlay play) { }
}

/// <summary>Watches the ticket's video until its message is typed, then goes back to the menu.</summary>
public sealed class VideoJourney : Journey
{
    public override string Name => "video";
    public override string Summary => "watches the ticket's video until its message is typed, then goes back";
    public override IReadOnlyList<string[]> MenuSteps { get; } =
        [["FadeOutSc_ReceptionMessage", "FadeOutSc_ReceptionMessage_Anni", "FadeOutSc_ReceptionMessage_Vaca", "FadeOutSc_ReceptionMessage_STVAL", "FadeOutSc_ReceptionMessage_HALLO"]];
    public override string? Goal(string theme) => ThemeTable.Of(theme)?.Video;
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new VideoDriver()];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => calls.Any(c => c.Reading.Kind == HostCallKind.MessageRead);
}

/// <summary>The video screen: waits for the message to be typed (or for the camera notice), then taps the way back.</summary>
public sealed class VideoDriver : OneTapDriver
{
    private GameObject? _deniedSeen;

    public override IEnumerable<string> Scenes => ThemeTable.Themes.Values.Select(t => t.Video);

    public override void Next(AutoPlay play)
    {
        if (play.Visible("Camera_Refusee") is { } denied && denied != _deniedSeen)
        {
            _deniedSeen = denied;
            play.Note("the camera is not allowed: the video screen shows its notice");
            play.Wait(2);
            return;
        }
        if (play.Visible("Message_Lu") is not null || _deniedSeen is { IsAlive: true }) TapOnce(play, "Bouton_Retour");
    }
}
