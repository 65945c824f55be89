using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Group;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;
using Tombolix.Host.App;
using Tombolix.Host.Store;

namespace Tombolix.Host.Group;

/// <summary>
/// One player of a headless group game: the whole program with its own process-wide state, playing one
/// ticket on one slot with the auto-player. It speaks to whoever runs it only through plain delegates and
/// texts, so that it can live in a load context of its own (single-process group play) or a child process.
/// </summary>
public sealed class GroupSeat : IDisposable
{
    /// <summary>The seat's own instance: bound around everything the seat does, whatever thread asks.</summary>
    private readonly GameState _state;
    private readonly GameSession _session;
    private readonly HeadlessRunner _runner;
    private readonly string _uid;
    private readonly IReadOnlyList<string> _menus;
    /// <summary>The winner computation's outcome, as it happened: never sampled from a record cleared since.</summary>
    private GroupOutcome? _outcome;

    private GroupSeat(GameState state, GameSession session, string uid, string theme)
    {
        _state = state;
        _session = session;
        _uid = uid;
        _menus = Themes.MainMenus(theme);
        _runner = new HeadlessRunner(session.World);
        _runner.BeforeFrame += session.BeforeFrame;
        ScriptWroupConnect.Outcome += OnOutcome;
    }

    private void OnOutcome(GroupOutcome outcome) => _outcome ??= outcome;

    /// <param name="refusedReports">The seat's host refuses its first balance reports, this many.</param>
    public static GroupSeat Open(string db, string uid, int slot, int players, string language, double lettersAfter, int seed, Func<IGroupNetwork> network, int refusedReports = 0)
    {
        var state = new GameState();
        using var bound = GameState.Bind(state);
        var session = GameSession.Open(new SessionOptions
        {
            DbPath = db,
            TicketUid = uid,
            Language = language,
            AutoPlay = new AutoPlayOptions { Language = language, GroupSlot = slot, GroupPlayers = players, LettersAfter = lettersAfter },
            Audio = new RecordingAudio(),
            Seed = seed,
            GroupNetwork = network,
            TraceRunner = "group-seat",
        });
        if (refusedReports > 0) session.Host.FailNext(HostCalls.BalanceReport, refusedReports);
        var theme = session.Store.Get(uid)?.Theme ?? "";
        return new GroupSeat(state, session, uid, theme);
    }

    /// <summary>The entry point of a seat in its own load context: plain delegates in, plain delegates out.</summary>
    public static (Action Frame, Func<Dictionary<string, string>> Status, Action Dispose) StartInMemory(
        string db, string uid, int slot, int players, string language, double lettersAfter, int seed,
        Func<string, (Action<long, string>, Func<(int Kind, string Member, long Seq, string Text)[]>, Action)> join, Func<string, bool> claimOwner, int refusedReports)
    {
        var member = "seat" + slot.ToString(CultureInfo.InvariantCulture);
        var seat = Open(db, uid, slot, players, language, lettersAfter, seed, () => new MemoryNetwork(member, join, claimOwner), refusedReports);
        return (seat.Frame, seat.Status, seat.Dispose);
    }

    public World World => _session.World;

    public void Frame()
    {
        using var bound = GameState.Bind(_state);
        _runner.Frame();
    }

    /// <summary>The RegAD this seat's ticket reported, if any.</summary>
    private HostCall? Report => _session.Host.Calls.LastOrDefault(c => !c.Failed && c.Reading.ReportsBalanceOf(_uid));

    /// <summary>What the runner of the group game reads: texts by key.</summary>
    public Dictionary<string, string> Status()
    {
        using var bound = GameState.Bind(_state);
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        var o = _outcome;
        var sent = _session.Host.Group?.Messages.Where(m => m.StartsWith("> ", StringComparison.Ordinal)).Select(m => m[2..]).ToList() ?? [];
        var waiting = ScriptWroupConnect.Waiting();
        var s = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["scene"] = World.SceneName,
            ["time"] = World.Time.ToString("R", CultureInfo.InvariantCulture),
            ["completed"] = (Report is not null && World.PendingScene is null && _menus.Contains(World.SceneName)) ? "1" : "0",
            ["regAD"] = Report?.Args[0] ?? "",
            // The host had no game for the ticket (already played): the seat has nothing to play or report.
            ["noplay"] = Report is null && _session.Host.GameDataRefusal is not null ? "1" : "0",
            ["total"] = (o?.OwnTotal ?? (own > 0 ? ScriptWroupConnect.gainsjoueur[own - 1] : null))?.ToString(CultureInfo.InvariantCulture) ?? "",
            ["winner"] = o?.Winner.ToString(CultureInfo.InvariantCulture) ?? "",
            ["pool"] = (o?.Pool ?? 0).ToString(CultureInfo.InvariantCulture),
            ["alone"] = o is { Alone: true } ? "1" : "0",
            ["counted"] = o is null ? "" : string.Join(",", o.Counted.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            ["waiting"] = waiting?.Point ?? "",
            ["missing"] = waiting is { } w ? string.Join(",", w.Slots) : "",
            ["sent"] = sent.Count.ToString(CultureInfo.InvariantCulture),
            ["hello"] = sent.Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Hello) ? "1" : "0",
            ["C"] = sent.Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Connected) ? "1" : "0",
            ["F"] = sent.Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Finished) ? "1" : "0",
            ["final"] = Final(sent) ? "1" : "0",
            ["errors"] = World.ErrorCount.ToString(CultureInfo.InvariantCulture),
            ["quit"] = World.QuitRequested ? "1" : "0",
            ["problem"] = _session.Host.Recent.LastOrDefault(l => l.Contains(" refused", StringComparison.Ordinal) || l.Contains(" failed", StringComparison.Ordinal)) ?? "",
        };
        return s;
    }

    /// <summary>A total sent after this seat's own "F": its final total.</summary>
    private static bool Final(List<string> sent)
    {
        var f = sent.FindIndex(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Finished);
        return f >= 0 && sent.Skip(f + 1).Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Total);
    }

    public void Dispose()
    {
        using var bound = GameState.Bind(_state);
        ScriptWroupConnect.Outcome -= OnOutcome;
        _session.Dispose();
    }
}

/// <summary>
/// A load context holding a private copy of the program's own assemblies (engine, game, host), so that a
/// seat's process-wide state is its own; the libraries come from the default context. Not collectible: a
/// collectible context cannot run the assemblies' ahead-of-time code, and JIT-compiling every seat's copy
/// cost more than the game itself. A context stays loaded with the process (a few megabytes a seat).
/// </summary>
public sealed class SeatLoadContext(string name, string directory) : AssemblyLoadContext(name, isCollectible: false)
{
    public static readonly ImmutableArray<string> Own = ["Tombolix.Engine", "Tombolix.Game", "Tombolix.Host"];

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } own && Own.Contains(own, StringComparer.Ordinal) ? LoadFromAssemblyPath(Path.Combine(directory, assemblyName.Name + ".dll")) : null;

    /// <summary>Starts a seat in a new context and hands back its delegates.</summary>
    public static (SeatLoadContext Context, Action Frame, Func<Dictionary<string, string>> Status, Action Dispose) Start(
        string db, string uid, int slot, int players, string language, double lettersAfter, int seed,
        Func<string, (Action<long, string>, Func<(int Kind, string Member, long Seq, string Text)[]>, Action)> join, Func<string, bool> claimOwner, int refusedReports = 0)
    {
        var dir = Path.GetDirectoryName(typeof(GroupSeat).Assembly.Location)!;
        var context = new SeatLoadContext("seat" + slot.ToString(CultureInfo.InvariantCulture), dir);
        var host = context.LoadFromAssemblyName(new AssemblyName("Tombolix.Host"));
        var start = host.GetType(typeof(GroupSeat).FullName!)!.GetMethod(nameof(GroupSeat.StartInMemory))!;
        var result = ((Action, Func<Dictionary<string, string>>, Action))start.Invoke(null, [db, uid, slot, players, language, lettersAfter, seed, join, claimOwner, refusedReports])!;
        return (context, result.Item1, result.Item2, result.Item3);
    }
}
