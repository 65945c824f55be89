using Tombolix.Game.Pos;

namespace Tombolix.Game.Autoplay;

/// <summary>The start-up screens a particular phone or host shows, before any ticket is read.</summary>
public abstract class StartUpJourney : Journey
{
    public override IReadOnlyList<string[]> MenuSteps { get; } = [[]];
    public override bool NeedsTicket => false;
}

/// <summary>A phone whose NFC cannot read tickets: the first screen's start button leads to the notice that says so, where the journey ends.</summary>
public sealed class NoNfcJourney : StartUpJourney
{
    public const string Notice = "Incompatible";

    public override string Name => "no-nfc";
    public override string Summary => "starts on a phone whose NFC cannot read tickets and ends on the notice that says so (no ticket needed)";
    public override JourneyPhone Phone { get; } = new(NfcReadsTickets: false);
    public override string? Goal(string theme) => Notice;
    public override IReadOnlyList<string> EndScenes(string theme) => [Notice];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => calls.Any(c => c.Method == "isIncompatibleNFC");
}

/// <summary>A host with a switch screen of its own: after the language, through that screen and the warning to the ticket-reading screen.</summary>
public sealed class SwitchJourney : StartUpJourney
{
    public override string Name => "switch";
    public override string Summary => "goes through the host's own switch screen after the language choice, to the ticket-reading screen (no ticket needed)";
    public override JourneyPhone Phone { get; } = new(HostSwitchScreen: true);
    public override string? Goal(string theme) => "Switcher";
    public override IReadOnlyList<string> EndScenes(string theme) => [BLE_PDVCheck.ToWelcome];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => calls.Any(c => c.Method == "Controle_Switcher");
}
