using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Pos;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Autoplay;

/// <summary>What the point-of-sale journey types and taps.</summary>
public sealed record PosJourneyOptions
{
    /// <summary>The area typed, as typed.</summary>
    public string Area { get; init; } = "75";
    /// <summary>The point of sale (1 to 4) whose button is tapped; 0 taps none.</summary>
    public int Confirm { get; init; } = 1;
}

/// <summary>
/// The journeys that need no ticket: from the welcome screen through the carousel ("?", forward to the last
/// panel, "no") to the help screen, then the point-of-sale screen, ending back on the welcome screen.
/// </summary>
public abstract class WelcomeJourney : Journey
{
    public override IReadOnlyList<string[]> MenuSteps { get; } = [[]];
    public override bool NeedsTicket => false;
    public override string? Goal(string theme) => BLE_Helper.Scene;
    public override IReadOnlyList<string> EndScenes(string theme) => [BLE_PDVCheck.ToWelcome];

    /// <summary>The taps of the welcome screen's carousel, in order, ending with "no" (to the help screen).</summary>
    protected abstract IReadOnlyList<string> CarouselTaps { get; }

    /// <summary>The taps of the help screen before "I already have a ticket" (<see cref="WelcomeDriver.Escape"/>: the Esc key).</summary>
    protected virtual IReadOnlyList<string> HelpTaps => [];

    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) =>
        [new WelcomeDriver(CarouselTaps, HelpTaps, options.Pos ?? new PosJourneyOptions(), ConfirmsPoint)];

    /// <summary>Whether the point-of-sale screen types the area and taps a point (else it only goes on).</summary>
    protected virtual bool ConfirmsPoint => false;
}

/// <summary>Lists the points of sale of an area and confirms one against the nearest beacon.</summary>
public sealed class PosJourney : WelcomeJourney
{
    public override string Name => "pos";
    public override string Summary => "lists the points of sale of --area A and confirms point --confirm N against the beacon of --beacon ID[:RSSI] (no ticket needed)";
    protected override IReadOnlyList<string> CarouselTaps { get; } =
        ["Global_Button_Demarrer", nameof(Arrow_Left_1), nameof(Arrow_Left_2), nameof(Arrow_Left_3), nameof(Arrow_Left_5), nameof(Arrow_Left_4)];
    protected override bool ConfirmsPoint => true;
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) =>
        calls.Any(c => c.Method == "BLEPDV4") && calls.Any(c => c.Method is "PDV_Success" or "PDV_Failure" or "StopBLEScan");
}

/// <summary>Every arrow of the carousel forwards and back, the help screen's toggle and video page, and the point-of-sale screen.</summary>
public sealed class HelpJourney : WelcomeJourney
{
    public override string Name => "help";
    public override string Summary => "goes through the carousel and its arrows, the help screen (its help opened and closed by Esc, then by its ×; the video page opens in the browser) and the point-of-sale screen (no ticket needed)";
    protected override IReadOnlyList<string> CarouselTaps { get; } =
    [
        "Global_Button_Demarrer", nameof(Arrow_Left_1), nameof(Arrow_Left_2), nameof(Arrow_Left_3),
        nameof(Arrow_Right_5), nameof(Arrow_Right_3), nameof(Arrow_Right_2),
        nameof(Arrow_Left_1), nameof(Arrow_Left_2), nameof(Arrow_Left_3), nameof(Arrow_Left_5), nameof(Arrow_Left_4),
    ];
    protected override IReadOnlyList<string> HelpTaps { get; } =
        [nameof(Btn_Aide), WelcomeDriver.Escape, nameof(Btn_Aide), nameof(Fermer_Modal), nameof(DiscoverOK)];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => calls.Any(c => c.Method == "StopBLEScan");
}

/// <summary>Drives the welcome screen's carousel, the help screen and the point-of-sale screen as a person would.</summary>
public sealed class WelcomeDriver(IReadOnlyList<string> carousel, IReadOnlyList<string> help, PosJourneyOptions o, bool confirm) : ISceneDriver
{
    /// <summary>Seconds given to a panel's slide or a card's animation before the next tap.</summary>
    public const double Settle = 0.8;
    /// <summary>In a list of taps: press Esc, once a card that it closes shows.</summary>
    public const string Escape = "Esc";

    private int _carousel;
    private int _help;
    private bool _shown;
    private bool _confirmed;
    private bool _leaving;
    private double _since = double.NaN;

    public IEnumerable<string> Scenes { get; } = [BLE_PDVCheck.ToWelcome, Arrow_Left_4.HelpScene, BLE_Helper.Scene];

    public void Next(AutoPlay play)
    {
        var w = play.World;
        switch (w.SceneName)
        {
            case BLE_PDVCheck.ToWelcome:
                if (_carousel < carousel.Count && TapAndSettle(play, carousel[_carousel])) _carousel++;
                return;
            case Arrow_Left_4.HelpScene:
                if (_help < help.Count) { if (TapAndSettle(play, help[_help])) _help++; return; }
                TapAndSettle(play, nameof(IAlreadyOK));
                return;
            case BLE_Helper.Scene:
                if (double.IsNaN(_since)) _since = w.Time;
                if (confirm && !_shown)
                {
                    if (!play.Tappable(BLE_Helper.AreaEntry)) return;
                    var show = play.Tappable("Visualiser") ? "Visualiser" : play.Tappable("Visualize") ? "Visualize" : null;
                    if (show is null) return;
                    play.Tap(BLE_Helper.AreaEntry);
                    play.Type(o.Area);
                    play.Wait(0.2);
                    TapAndSettle(play, show);
                    _shown = true;
                    return;
                }
                if (confirm && !_confirmed && o.Confirm is >= 1 and <= 4)
                {
                    // The records come back with the next frames; the button is tapped once they are there.
                    if (BLE_Helper.Point(o.Confirm).Received && TapAndSettle(play, "Check_Button" + o.Confirm)) _confirmed = true;
                    else if (w.Time - _since > 10) { play.Note($"point of sale {o.Confirm} never came"); _confirmed = true; }
                    return;
                }
                // Still here: the confirmation failed (or none was asked for); go on to the welcome screen.
                if (!_leaving && TapAndSettle(play, nameof(BLE_Next))) _leaving = true;
                return;
        }
    }

    private static bool TapAndSettle(AutoPlay play, string name)
    {
        if (name == Escape)
        {
            if (Fermer_Modal.Topmost(play.World) is null) return false;
            play.Press(InputKey.Escape);
            play.Wait(Settle);
            return true;
        }
        if (!play.Tappable(name)) return false;
        play.Tap(name);
        play.Wait(Settle);
        return true;
    }
}
