using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Autoplay;

/// <summary>One host call as a journey sees it when it checks what it achieved.</summary>
public sealed record JourneyCall(string Method, IReadOnlyList<string> Args)
{
    /// <summary>What the game said a balance report is for.</summary>
    public ReportPurpose Purpose { get; init; }

    /// <summary>The call as the host reads it.</summary>
    public HostCallReading Reading => HostCalls.Read(Method, Args, Purpose);
}

/// <summary>
/// A route of the auto-player from a theme's menu: the menu buttons it taps, the drivers of the screens it
/// goes through, the screen it is for, where it ends and what it must have done by then. A new journey is
/// one small class and one line in <see cref="Journeys.All"/>.
/// </summary>
public abstract class Journey
{
    /// <summary>The name given to <c>simulate --journey</c>.</summary>
    public abstract string Name { get; }

    /// <summary>What the journey does, for the command's help.</summary>
    public abstract string Summary { get; }

    /// <summary>
    /// The buttons tapped on the menu, in order. Each step lists the button of every theme (a menu carries
    /// one of them); the journey has started once a button of the last step is tapped.
    /// </summary>
    public abstract IReadOnlyList<string[]> MenuSteps { get; }

    /// <summary>Whether the journey plays a ticket (presented on the ticket-reading screen); false for those that stay before it.</summary>
    public virtual bool NeedsTicket => true;

    /// <summary>The phone the journey is taken on, when it is not the usual one (an NFC that reads tickets, no switch screen of the host).</summary>
    public virtual JourneyPhone? Phone => null;

    /// <summary>Menu buttons that only say the menu does not offer the journey: tapping one ends it there.</summary>
    public virtual IReadOnlyList<string> DeadEnds => [];

    /// <summary>The scene the journey is for; it cannot end before this scene has opened. Null: no scene is required.</summary>
    public virtual string? Goal(string theme) => null;

    /// <summary>The scenes on which the journey ends, once its goal was reached: the theme's menu unless said otherwise.</summary>
    public virtual IReadOnlyList<string> EndScenes(string theme) => ThemeTable.MenusOf(theme);

    /// <summary>The drivers of the journey's own screens, added to the program's.</summary>
    public virtual IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [];

    /// <summary>Whether the calls made show that the journey did what it came for (checked on an end scene).</summary>
    public virtual bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => true;

    /// <summary>The same, for a journey whose success also depends on the end scene it came to.</summary>
    public virtual bool Achieved(IReadOnlyList<JourneyCall> calls, string uid, string scene) => Achieved(calls, uid);

    /// <summary>A call of that kind that names the ticket.</summary>
    protected static bool Made(IReadOnlyList<JourneyCall> calls, HostCallKind kind, string uid) =>
        calls.Any(c => c.Reading is var r && r.Kind == kind && r.Ticket == uid);

    /// <summary>The balance reports of the ticket made for that purpose.</summary>
    protected static int Reported(IReadOnlyList<JourneyCall> calls, string uid, ReportPurpose purpose) =>
        calls.Count(c => c.Purpose == purpose && c.Reading.ReportsBalanceOf(uid));
}

/// <summary>What the phone and its host are like for a journey: the host panel's switches it sets before the first screen.</summary>
public sealed record JourneyPhone(bool NfcReadsTickets = true, bool HostSwitchScreen = false);

/// <summary>The journeys <c>simulate --journey</c> knows; each area adds its line.</summary>
public static class Journeys
{
    public static readonly Journey Game = new GameJourney();

    public static IReadOnlyList<Journey> All { get; } =
    [
        Game,
        new MessageJourney(),
        new VideoJourney(),
        new CreditJourney(),
        new PayoutJourney(),
        new PinJourney(),
        new OrderJourney(),
        new PurchaseJourney(),
        new RechargeJourney(),
        new PosJourney(),
        new HelpJourney(),
        new NoNfcJourney(),
        new SwitchJourney(),
        new GroupChoiceJourney(),
        new RefusedPurchaseJourney(),
        new RefusedRechargeJourney(),
        new AboutJourney(),
    ];

    public static Journey? Named(string name) => All.FirstOrDefault(j => j.Name == name);

    public static string Names => string.Join("|", All.Select(j => j.Name));
}

/// <summary>The ticket's game, played alone: ends back on the menu once the balance was reported.</summary>
public sealed class GameJourney : Journey
{
    public override string Name => "game";
    public override string Summary => "plays the ticket's game alone and reports its balance";
    public override IReadOnlyList<string[]> MenuSteps { get; } = [["FadeOutSc_Machineasous"], ["Btn_Seul"]];
    /// <summary>Played alone, the game's end reports the balance; played in a group, the group's end does.</summary>
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) =>
        Reported(calls, uid, ReportPurpose.GameEnd) + Reported(calls, uid, ReportPurpose.GroupPool) > 0;
}
