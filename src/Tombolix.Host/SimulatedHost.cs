using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Host.Group;
using Tombolix.Host.Store;

namespace Tombolix.Host;

/// <summary>One host call the system made, at a game time.</summary>
public sealed record HostCall(double Time, string Method, IReadOnlyList<string> Args, bool Failed)
{
    /// <summary>The store recorded it in its report log (applied or not).</summary>
    public bool Stored { get; init; }
    /// <summary>What the game said a balance report is for.</summary>
    public ReportPurpose Purpose { get; init; }

    /// <summary>The call as the host reads it.</summary>
    public HostCallReading Reading => HostCalls.Read(Method, Args, Purpose);
}

/// <summary>
/// The phone's native host, simulated in-process: it keeps the tickets in the store, logs every call the
/// system makes there, and answers with the host callbacks a real host sends. Answers are queued and
/// posted to the world when the session pumps the host before a frame, so they arrive between frames
/// as a real host's do.
/// </summary>
public sealed class SimulatedHost : INativeHost, IHostPanel, IHostFaults, IHostBeacons
{
    private const int RecentLines = 500;
    private readonly ConcurrentQueue<(string Obj, string Method, string Text, bool Secret)> _outbox = new();
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly List<string> _recent = new();
    private readonly List<HostCall> _calls = new();
    /// <summary>By ticket, the balance this instance was last given (or agreed to): its screens' reports change the store's balance by their difference from it.</summary>
    private readonly Dictionary<string, int> _given = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly IGameFacts _game;
    private readonly System.Diagnostics.Stopwatch _deckAge = new();
    private DateTime _lastBeat;
    private IReadOnlyList<TicketSummary>? _deck;
    private bool _ended;
    private bool _groupGame;
    private IReadOnlyList<PointOfSale>? _points;
    private readonly System.Diagnostics.Stopwatch _pointsAge = new();
    private bool _scanning;
    private string? _reportedBeacon;

    /// <summary>How often the session tells the store it is still running: every 2 s, well within the store's lease.</summary>
    public TimeSpan BeatEvery => TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(2).Ticks, Store.LeaseTimeout.Ticks / 4));

    /// <param name="game">What the host reads of the game it runs beside; the game's own when not given.</param>
    public SimulatedHost(TicketStore store, World world, DeviceProfile? device = null, IGameFacts? game = null)
    {
        Store = store;
        _world = world;
        _game = game ?? new Game.Group.GameFacts();
        Device = device ?? new DeviceProfile();
        _lastBeat = Store.Now;
        _kept = App.KeptReports.Beside(store);
        try
        {
            Store.BeginSession(SessionId);
            DeliverKept();
        }
        catch (DbException e) { Log($"session: the ticket store could not record this instance ({e.Message})"); }
    }

    /// <summary>Delivers the balance reports that instances of this machine kept for this store and could not deliver
    /// before their program ended (each recorded once, under its own session and number).</summary>
    private void DeliverKept()
    {
        foreach (var r in _kept.For(Store.FilePath))
        {
            if (r.Session == SessionId || Store.IsLive(r.Session)) continue;
            var outcome = Store.Report(HostCalls.BalanceReport, r.Args, r.Ticket, r.Session, r.Purpose, null, r.Given, r.Group, r.Request);
            _kept.Delivered(r);
            _deck = null;
            Log($"call {Shown.Call(HostCalls.BalanceReport, r.Args)}, kept on this machine by an instance that ended before the store could record it, " +
                $"recorded now: {Shown.Text(outcome.Note)}");
        }
    }

    private readonly App.KeptReports _kept;
    /// <summary>The number of this session's last balance report.</summary>
    private int _requests;

    public TicketStore Store { get; }
    /// <summary>This host's run: the plays it hands out are completed by its own RegAD only.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");
    public DeviceProfile Device { get; }
    /// <summary>The ticket last presented to the reader; the calls without a ticket argument concern it.</summary>
    public string? CurrentUid { get; private set; }
    /// <summary>Every call refused while set, as when the host activity is gone.</summary>
    public bool Unreachable { get; set; }
    /// <summary>Every host call made, in order (failed ones included).</summary>
    public IReadOnlyList<HostCall> Calls => _calls;
    /// <summary>The latest log lines, oldest first.</summary>
    public IReadOnlyList<string> Recent => _recent;
    /// <summary>Why the last game-data request got no game data (no play left, or the play held by another
    /// running instance); null while the last request was answered.</summary>
    public string? GameDataRefusal { get; private set; }
    /// <summary>Why the host did not apply the last balance report of this instance (its play was taken over, or
    /// is held by another instance, or the amount was not a number); null while every one was applied.</summary>
    public string? BalanceReportRefusal { get; private set; }

    public event Action<string>? Logged;

    /// <summary>The beacons in range of this instance (the host panel sets them, headless runs take --beacon).</summary>
    public BeaconField Beacons { get; } = new();

    /// <summary>The store's points of sale, read again at most every second (the panel asks for them every frame).</summary>
    public IReadOnlyList<PointOfSale> PointsOfSale()
    {
        if (_points is null || _pointsAge.Elapsed > TimeSpan.FromSeconds(1))
        {
            try { _points = Store.PointsOfSale(); }
            catch (DbException e)
            {
                Log($"points of sale: the ticket store could not be read ({e.Message})");
                _points ??= [];
            }
            _pointsAge.Restart();
        }
        return _points;
    }

    /// <summary>How this host reaches a group, asked for at the first group call (null: no group play).</summary>
    public Func<IGroupNetwork>? GroupNetwork { get; set; }
    /// <summary>The group this host would create or join, for the panel (e.g. the group's name).</summary>
    public string? GroupHint { get; set; }
    /// <summary>The group this host is in or was last in; null before any group call.</summary>
    public GroupLink? Group { get; private set; }

    /// <summary>Lines the host panel gives the group, at most <see cref="GroupLineCount"/> (the log keeps the rest of
    /// the panel): where it is carried, the places, the waiting point, a notice and the latest messages. A group
    /// whose game has ended on this instance is one line.</summary>
    public IReadOnlyList<string> GroupLines()
    {
        if (Group is not { } g || !g.InGroup)
            return GroupHint is { } hint && _world.SceneName == "Choix_Joueurs"
                ? [hint + ": not joined yet", "  place 1 creates the group, another place joins it"]
                : Group is { Lost: true } lost ? ["group: over (" + lost.Notice + ")"] : [];
        var head = $"{g.Network.Describe}: {(g.IsOwner ? "owner" : "member")}{(g.Relay is { } r ? " " + r.Member : ", looking for the group")}";
        if (!_game.HasGroupPlace && _world.SceneName != "Choix_Joueurs") return [head + "; no group game"];
        var places = g.Slots.Where(kv => kv.Value > 0).Select(kv => kv.Value.ToString(CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal).ToList();
        var lines = new List<string>
        {
            head,
            $"  places: {(g.OwnSlot > 0 ? g.OwnSlot.ToString(CultureInfo.InvariantCulture) + " (this instance)" : "none yet")}{(places.Count > 0 ? ", " + string.Join(", ", places) : "")}" +
            (g.Slots.Count(kv => kv.Value == 0) is > 0 and var unplaced ? $"; {unplaced} without a place" : ""),
        };
        if (_game.GroupWaiting is { } w)
            lines.Add($"waiting point {w.Point}: " + (w.Slots.Length > 0 ? "waits for slot " + string.Join(", ", w.Slots) : "waits for the players to agree"));
        if (g.Notice is { } n) lines.Add("! " + n);
        lines.AddRange(g.Messages.TakeLast(GroupLineCount - lines.Count).Select(m => "  " + m));
        return lines;
    }

    public const int GroupLineCount = 6;

    private IGroupNetwork NewGroupNetwork(string method)
    {
        try { return GroupNetwork?.Invoke() ?? throw new RelayException("group play is not available on this host"); }
        catch (RelayException e)
        {
            Log("group: " + e.Message);
            throw new HostCallException(method, e.Message);
        }
    }

    /// <summary>Leaves the group, if any (the program closes).</summary>
    public void LeaveGroup()
    {
        Group?.Dispose();
        Group = null;
    }

    /// <summary>Makes the next <paramref name="times"/> calls of a method fail as a refusing host's do.</summary>
    public void FailNext(string method, int times = 1) => _failures[method] = times;

    /// <summary>The deck, read again after this host's own writes and at most a second old otherwise (other
    /// program instances may share the store); a panel can ask for it every frame.</summary>
    public IReadOnlyList<TicketSummary> Deck()
    {
        if (_deck is null || _deckAge.Elapsed > TimeSpan.FromSeconds(1))
        {
            try { _deck = Store.Summaries(); }
            catch (DbException e)
            {
                Log($"deck: the ticket store could not be read ({e.Message})");
                _deck ??= [];
            }
            _deckAge.Restart();
        }
        return _deck;
    }

    public void Present(string uid)
    {
        Ticket? t;
        try { t = Store.Get(uid); }
        catch (DbException e)
        {
            Log($"present {uid}: the ticket store could not be read ({e.Message})");
            return;
        }
        if (t is null)
        {
            Log($"present {uid}: no such ticket");
            return;
        }
        // Only the ticket-reading screen reads a tap: a ticket tapped on another screen (another ticket's menu or
        // game) must not become the ticket that the calls without a ticket argument concern.
        if (_world.Find(HostTargets.TicketReceiver) is null)
        {
            Log($"present {uid}: not read, the ticket-reading screen is not open");
            return;
        }
        CurrentUid = uid;
        Log($"present {uid} ({t.Theme})");
        var to = HostTargets.TicketReceiver;
        Send(to, "Update_NFC", "OK");
        Send(to, "Update_NUID", t.Uid);
        Send(to, "Update_NPID", t.Npid);
        Send(to, "Update_Message", t.Message);
        Send(to, "Update_AD", Given(t));
        Send(to, "Update_Used", t.Used);
        Send(to, "Update_Alea", Amount(t.Alea));
        // The receiver leaves with the theme code: it must come last.
        Send(to, "Update_TICKET", t.Theme);
    }

    public void Call(string method, params string[] args) => Make(method, args, CurrentUid, ReportPurpose.GameEnd);

    public void CallFor(string? ticket, string method, params string[] args) => Make(method, args, ticket, ReportPurpose.GameEnd);

    public void ReportBalance(ReportPurpose purpose, params string[] args) => Make(HostCalls.BalanceReport, args, CurrentUid, purpose);

    /// <summary>A group game's end is accounted as one only when this host heard the group its game was played in (a group
    /// whose relay was lost is still that group): otherwise it is a single game's end, whose prize alone is accounted for.</summary>
    private ReportPurpose Accounted(ReportPurpose purpose) =>
        purpose == ReportPurpose.GroupPool && !((Group?.InGroup == true || Group?.Lost == true) && _groupGame) ? ReportPurpose.GameEnd : purpose;

    /// <param name="ticket">The ticket the calls without a ticket argument concern.</param>
    /// <param name="purpose">What the game said a balance report is for.</param>
    private void Make(string method, string[] args, string? ticket, ReportPurpose purpose)
    {
        var call = HostCalls.Read(method, args, Accounted(purpose), ticket);
        // A balance report says what it was taken for; the payout's mail is no line's business.
        var shown = Shown.Call(method, call.Kind == HostCallKind.PayoutRequest && args.Length > PayoutMail ? [.. args[..PayoutMail], "(mail hidden)", .. args[(PayoutMail + 1)..]] : args)
                    + (call.Kind == HostCallKind.Balance ? $" from the {HostCalls.Word(call.Purpose!.Value)} screen" : "");
        var injected = _failures.TryGetValue(method, out var left) && left > 0;
        if (Unreachable || injected)
        {
            if (injected && !Unreachable) _failures[method] = left - 1;
            Record(new HostCall(_world.Time, method, args, true) { Purpose = purpose });
            Log($"call {shown} refused");
            throw new HostCallException(method, Unreachable ? "the host is unreachable" : "refused by the host");
        }

        // Group traffic goes to the relay and never waits on the store.
        if (GroupLink.Handles(method))
        {
            try
            {
                Group ??= new GroupLink(NewGroupNetwork(method), Log, (o, m, t) => Send(o, m, t));
                Group.Call(method, args);
            }
            catch (HostCallException)
            {
                Record(new HostCall(_world.Time, method, args, true));
                Log($"call {shown} refused");
                throw;
            }
            Record(new HostCall(_world.Time, method, args, false));
            Log($"call {shown}");
            return;
        }

        ReportOutcome outcome;
        // A group game is one whose game data went to the group menu: the instance stays in its group after that
        // game, and its later single games, credits and payouts are accounted as such.
        if (call.Kind == HostCallKind.GameData)
            _groupGame = _world.Find(HostTargets.MainMenu) is null && _world.Find(HostTargets.GroupMenu) is not null;
        var reported = call.Ticket;
        int? given = reported is not null && _given.TryGetValue(reported, out var g) ? g : null;
        var accounted = call.Purpose ?? ReportPurpose.GameEnd;
        var request = call.Kind == HostCallKind.Balance ? (++_requests).ToString(CultureInfo.InvariantCulture) : null;
        try { outcome = Store.Report(method, args, ticket, SessionId, accounted, null, given, GroupContext(call), request); }
        catch (DbException e)
        {
            // Not recorded means not accepted: the game sees a failed call rather than a lost report. A balance report is
            // also kept and made again by the host until the store records it (the game's own retry then changes
            // nothing more: it reports the same balance from the same one).
            Record(new HostCall(_world.Time, method, args, true) { Purpose = purpose });
            Unwritable(e);
            var kept = "";
            if (request is not null)
            {
                var report = new App.KeptReport(Store.FilePath, SessionId, request, args, ticket, accounted, GroupContext(call), given);
                _unrecorded.Enqueue(report);
                kept = _kept.Keep(report, out var problem)
                    ? "; the report is kept on this machine and made again once the store records again"
                    : $"; the report is kept and made again while this instance runs (this machine could not keep it: {problem})";
            }
            Log($"call {shown} failed: {StoreProblem}{kept}");
            DebugLog.Warning($"host store: {method} not recorded: {e.Message}");
            throw new HostCallException(method, "the ticket store could not record it");
        }
        if (_unrecorded.Count == 0) StoreProblem = null;
        // Money moved outside a game (a credit, a paid recharge, a payout) that the host does not apply (the ticket is
        // played by another running instance, or the screen's balance is out of date) is a failed call: the screen
        // keeps it to try again, never "done".
        if (call.MovesMoneyOutsideGame && !outcome.Applied)
        {
            Record(new HostCall(_world.Time, method, args, true) { Stored = true, Purpose = purpose });
            Log($"call {shown} refused: {Shown.Text(outcome.Note)}");
            throw new HostCallException(method, outcome.PlayedElsewhere ? "the ticket is being played elsewhere"
                : outcome.Refusal == PayoutRefusal.NothingToPay ? Game.Messages.ToucherGains.NothingToPay : "not applied by the host");
        }
        // What the screen now holds is what the host agreed to: an applied balance report (whatever the store made of
        // it), 0 after a payout request, which claimed the whole balance.
        if (outcome.Applied && reported is not null)
        {
            if (call is { Kind: HostCallKind.Balance, Amount: { } agreed }) _given[reported] = agreed;
            else if (call.Kind == HostCallKind.PayoutRequest) _given[reported] = 0;
        }
        Record(new HostCall(_world.Time, method, args, false) { Stored = true, Purpose = purpose });
        if (outcome.Applied) _deck = null;
        if (call.Kind == HostCallKind.Balance) BalanceReportRefusal = outcome.Applied ? null : outcome.Note;
        Log(outcome.Note.Length > 0 ? $"call {shown}: {Shown.Text(outcome.Note)}" : $"call {shown}");
        Answer(call, args, outcome);
    }

    /// <summary>The balance reports the store could not record, with what they were made with, oldest first.</summary>
    private readonly Queue<App.KeptReport> _unrecorded = new();

    /// <summary>How many balance reports wait for the store to record them.</summary>
    public int KeptReportCount => _unrecorded.Count;
    private DateTime _lastRetry;

    /// <summary>Why the ticket store cannot be written now (a full disk), in plain words; null while it records.</summary>
    public string? StoreProblem { get; private set; }
    /// <summary>The game time since which <see cref="StoreProblem"/> stands.</summary>
    public double StoreProblemSince { get; private set; }

    private void Unwritable(DbException e)
    {
        if (StoreProblem is null) StoreProblemSince = _world.Time;
        StoreProblem = Store.Plainly(e);
    }

    /// <summary>Makes the kept balance reports again, oldest first, every 2 s until the store records them.</summary>
    private void RetryUnrecorded()
    {
        if (_unrecorded.Count == 0 || Store.Now - _lastRetry < TimeSpan.FromSeconds(2)) return;
        _lastRetry = Store.Now;
        while (_unrecorded.TryPeek(out var r))
        {
            ReportOutcome outcome;
            try { outcome = Store.Report(HostCalls.BalanceReport, r.Args, r.Ticket, SessionId, r.Purpose, null, r.Given, r.Group, r.Request); }
            catch (DbException e)
            {
                Unwritable(e);
                return;
            }
            _unrecorded.Dequeue();
            _kept.Delivered(r);
            if (outcome.Applied && HostCalls.Read(HostCalls.BalanceReport, r.Args, r.Purpose) is { Ticket: { } uid, Amount: { } agreed }) _given[uid] = agreed;
            if (outcome.Applied) _deck = null;
            BalanceReportRefusal = outcome.Applied ? null : outcome.Note;
            Log($"call {Shown.Call(HostCalls.BalanceReport, r.Args)} recorded now that the store can be written again: {Shown.Text(outcome.Note)}");
        }
        StoreProblem = null;
    }

    /// <summary>What the store must know of the group for a call: the seat a group game's data is handed to, and
    /// with a group game's balance report the other players' totals heard and the winner the game found.</summary>
    private GroupReport? GroupContext(HostCallReading call)
    {
        if (Group is not { Member: { } member } g || !_groupGame) return null;
        return call.Kind switch
        {
            HostCallKind.GameData => new GroupReport(member),
            HostCallKind.Balance when call.Purpose == ReportPurpose.GroupPool => new GroupReport(member, g.PoolShares(), g.MemberOf(_game.GroupWinner), g.OwnTotal),
            _ => null,
        };
    }

    private void Answer(HostCallReading call, string[] args, ReportOutcome outcome)
    {
        var t = outcome.Ticket;
        if (call.Kind == HostCallKind.GameData)
        {
            AnswerGameData(call.Method, outcome);
            return;
        }
        switch (call.Method)
        {
            case "Controle_Lecture_AD" when t is not null:
                Send(HostTargets.MainMenu, "Update2_AD", Given(t));
                break;
            case "Controle_Lecture_NewMes" when t is not null:
                Send(HostTargets.MainMenu, "Update_NewMes", t.NewMessage ? "1" : "0");
                break;
            case "Flash_Suivi_Cagnotte" when t is not null:
                Send(HostTargets.MainMenu, "Update_Cagnotte", t.Jackpot);
                break;
            case HostCalls.MessageRead when t is not null:
                Send(HostTargets.MessageScreen, "Update_Message", t.Message);
                break;
            case "isIncompatibleNFC" when !Device.NfcCompatible:
                Send(HostTargets.NfcIncompatible, "IncompatibleNFC", "");
                break;
            case "Controle_Lecture_PIN" when t is not null:
                Send(HostTargets.PinCheck, "Verif_PIN", t.Pin, secret: true);
                break;
            case "PromotionsTickets":
                Send(HostTargets.PromoTickets, "Update_PromoTickets", Device.TicketPromotion10 ? "10" : "0");
                break;
            case "Controle_Switcher":
                Send(HostTargets.Switcher, Device.SwitchScreen ? "Switch" : "NoSwitch", "");
                break;
            case "startBLEScan":
                _scanning = true;
                _reportedBeacon = null;
                ReportNearestBeacon();
                break;
            case "StopBLEScan":
                _scanning = false;
                break;
            case "BLEPDV1" or "BLEPDV2" or "BLEPDV3" or "BLEPDV4":
                var n = call.Method[^1] - '0';
                Send(HostTargets.PointsOfSale, "Update_PDV" + n, PointRecord(args, n));
                break;
            // PromotionsRecharge, PDV_Success and PDV_Failure are only recorded: the code in force is the one the
            // holder confirmed, and the host never sends one unasked.
        }
    }

    /// <summary>Sends the game data of the play the store handed out, or tells the menu why there is none.</summary>
    private void AnswerGameData(string method, ReportOutcome outcome)
    {
        var t = outcome.Ticket;
        GameDataRefusal = outcome.Play is null ? (outcome.PlayedElsewhere ? "the ticket is being played elsewhere" : outcome.Note) : null;
        if (outcome.Play is not { } play)
        {
            Log(outcome.PlayedElsewhere
                ? $"ticket {CurrentUid} is being played elsewhere: another running instance holds its play; no game data sent"
                : $"ticket {CurrentUid}: {outcome.Note}; no game data sent");
            // The menu is told why, so that it says "already played" only when that is so.
            Send(HostTargets.MainMenu, Game.Session.GameDataMenu.RefusalCallback,
                outcome.PlayedElsewhere ? Game.Session.GameDataMenu.PlayedElsewhere
                : outcome.Note == TicketStore.NoPlayLeft ? Game.Session.GameDataMenu.PlayedAlready : "illisible");
            return;
        }
        // The balance the host holds comes first: the menu may have read it before another instance raised it,
        // and the game adds its prize to it.
        if (t is not null) Send(HostTargets.MainMenu, "Update2_AD", Given(t));
        foreach (var (name, text) in Ordered(play.Outcome)) Send(HostTargets.MainMenu, name, text);
        if (method == HostCalls.GameData) Send(HostTargets.MainMenu, GameData.NextSerial, play.Serial);
    }

    /// <summary>The record of the point of sale a request names; an empty record when there is none (or it is not active).</summary>
    private string PointRecord(IReadOnlyList<string> args, int slot)
    {
        if (PointOfSaleRules.Request(args.Count > 0 ? args[0] : null, slot) is not { } at) return "";
        try { return Store.PointOfSale(at.Area, at.Slot) is { Active: true } p ? p.Record : ""; }
        catch (DbException e)
        {
            Log($"points of sale: the ticket store could not be read ({e.Message})");
            return "";
        }
    }

    /// <summary>While the scan runs, tells the phone the nearest beacon whenever it changes (an empty text: none in range).</summary>
    private void ReportNearestBeacon()
    {
        // A phone without the location permission finds no beacon (the system withholds the scan's results).
        var nearest = Device.LocationGranted ? Beacons.Nearest() ?? "" : "";
        if (nearest == _reportedBeacon) return;
        _reportedBeacon = nearest;
        Send(HostTargets.PointsOfSale, "Update_BTUUID", nearest);
    }

    /// <summary>The game data in the order the host sends it; names it does not know go last.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Ordered(IReadOnlyDictionary<string, string> outcome)
    {
        foreach (var name in GameData.Callbacks)
            if (outcome.TryGetValue(name, out var text)) yield return new(name, text);
        foreach (var kv in outcome.Where(kv => !GameData.IsCallback(kv.Key)).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            yield return kv;
    }

    /// <summary>Posts the queued answers to the world and keeps this session's plays; the session calls it before each frame.</summary>
    public void Pump()
    {
        if (!_ended && Store.Now - _lastBeat >= BeatEvery)
        {
            _lastBeat = Store.Now;
            try { Store.Heartbeat(SessionId); }
            catch (DbException e) { Log($"session: the ticket store could not be reached ({e.Message})"); }
        }
        RetryUnrecorded();
        Group?.Pump();
        if (_scanning) ReportNearestBeacon();
        while (_outbox.TryDequeue(out var cb))
        {
            // In group play the game data goes to the group menu, which stands in for the main menu.
            var obj = cb.Obj == HostTargets.MainMenu && _world.Find(HostTargets.MainMenu) is null && _world.Find(HostTargets.GroupMenu) is not null
                ? HostTargets.GroupMenu : cb.Obj;
            _world.Callbacks.Post(obj, cb.Method, cb.Text, cb.Secret);
            var call = $"{obj}.{(cb.Secret ? cb.Method + "(PIN hidden)" : Shown.Call(cb.Method, [cb.Text]))}";
            // Nothing of that name on the screen shown: the game drops it, and the log says so.
            Log(_world.Find(obj) is null && _world.PendingScene is null ? $"callback {call} dropped: no '{obj}' on {_world.SceneName}" : $"callback {call}");
        }
    }

    /// <summary>This instance stops: the plays it holds can be taken over at once.</summary>
    public void EndSession()
    {
        if (_ended) return;
        _ended = true;
        try { Store.EndSession(SessionId); }
        catch (DbException e) { DebugLog.Warning($"host store: the session end was not recorded: {e.Message}"); }
    }

    /// <summary>Observers of every call made, once the host has answered it (a play's trace).</summary>
    public event Action<HostCall>? Called;

    private void Record(HostCall call)
    {
        _calls.Add(call);
        Called?.Invoke(call);
    }

    private void Send(string obj, string method, string text, bool secret = false) => _outbox.Enqueue((obj, method, text, secret));

    /// <summary>The ticket's balance as the host gives it to this instance, remembered as the basis of its next report.</summary>
    private string Given(Ticket t)
    {
        _given[t.Uid] = t.Balance;
        return Amount(t.Balance);
    }

    private static string Amount(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A line for the host panel only (the address of a payment page the desktop could not open, for one).</summary>
    public void Note(string line) => Log(line);

    /// <summary>Where a payout request carries the address its gains are paid to.</summary>
    private const int PayoutMail = 4;

    /// <summary>A line of the host's log: to the panel, and with its call names to the log file (and the console with --verbose).</summary>
    private void Log(string line)
    {
        DebugLog.Info("host: " + line);
        _recent.Add(line);
        if (_recent.Count > RecentLines) _recent.RemoveRange(0, _recent.Count - RecentLines);
        Logged?.Invoke(line);
    }
}

/// <summary>
/// The phone as the simulated host's device profile describes it. A permission request shows the system
/// prompt; the person's answer (the profile's <see cref="DeviceProfile.GrantWhenAsked"/>) arrives at the
/// next pump, as a real prompt's does.
/// </summary>
public sealed class SimulatedDevice(DeviceProfile profile) : IDevice
{
    public const string Camera = "android.permission.CAMERA";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    private readonly HashSet<string> _otherGranted = new(StringComparer.Ordinal);
    private readonly Queue<string> _prompts = new();

    public DeviceProfile Profile { get; } = profile;
    public bool InternetReachable => Profile.InternetReachable;
    public string AndroidId => Profile.DeviceId;
    public bool TicketInCameraView => Profile.TicketInView;
    /// <summary>Permission prompts shown and not yet answered.</summary>
    public int PendingPrompts => _prompts.Count;

    public bool HasPermission(string permission) => permission switch
    {
        Camera => Profile.CameraGranted,
        CoarseLocation or FineLocation => Profile.LocationGranted,
        _ => _otherGranted.Contains(permission),
    };

    public void RequestPermission(string permission)
    {
        if (!HasPermission(permission) && !_prompts.Contains(permission)) _prompts.Enqueue(permission);
    }

    /// <summary>The person answers the prompts shown.</summary>
    public void Pump()
    {
        while (_prompts.TryDequeue(out var permission))
        {
            if (!Profile.GrantWhenAsked) continue;
            switch (permission)
            {
                case Camera: Profile.CameraGranted = true; break;
                case CoarseLocation or FineLocation: Profile.LocationGranted = true; break;
                default: _otherGranted.Add(permission); break;
            }
        }
    }
}
