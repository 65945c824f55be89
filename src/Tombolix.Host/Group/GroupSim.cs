using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Tombolix.Game.Group;
using Tombolix.Host.Store;

namespace Tombolix.Host.Group;

public sealed record GroupSimOptions
{
    public required IReadOnlyList<string> Tickets { get; init; }
    public required string DbPath { get; init; }
    public string Transport { get; init; } = "memory";
    public int Seed { get; init; } = 1;
    public RelayFaults Faults { get; init; } = RelayFaults.None;
    /// <summary>The seat killed just after it sent its first message of a kind: hello, C, F or final.</summary>
    public (int Slot, string Event)? Kill { get; init; }
    public double LettersAfter { get; init; }
    /// <summary>In memory: every seat's host refuses its first balance reports, this many, as a failed host call does.</summary>
    public int RefusedReports { get; init; }
    public string Language { get; init; } = "fr";
    /// <summary>Game seconds after which the group is given up as stuck.</summary>
    public double LimitSeconds { get; init; } = 900;
    /// <summary>Game seconds without any seat changing scene or sending a message after which the group is stuck.</summary>
    public double StuckSeconds { get; init; } = 120;
    /// <summary>Processes: game seconds per wall second.</summary>
    public double Speed { get; init; } = 20;
    /// <summary>Processes: the MQTT broker that carries the group ("HOST:PORT"); null: slot 1's embedded broker.</summary>
    public string? Broker { get; init; }
    /// <summary>Processes: that broker's user and password, handed to the seats in their environment (never on their
    /// command line); null: the seats take them from their settings or the environment they inherit.</summary>
    public BrokerLogin? BrokerLogin { get; init; }
    /// <summary>In memory: called on each seat's thread once it is open, with its slot (tests).</summary>
    public Action<int, GroupSeat>? Opened { get; init; }
    /// <summary>Processes: the group's name; null draws a new one.</summary>
    public string? Group { get; init; }
}

/// <param name="NoPlay">The host had no game for the ticket: the seat plays and reports nothing, and the others go on without it.</param>
public sealed record SeatResult(int Slot, string Ticket, int? Total, int? Winner, int BalanceBefore, int? BalanceAfter, int? RegAD, bool Completed, bool Killed, string Waiting, string Missing, string Scene = "", bool NoPlay = false);

public sealed record GroupSimResult(int ExitCode, string Message, IReadOnlyList<SeatResult> Seats, int? Winner, long? Pool, double Seconds, double WallSeconds);

/// <summary>
/// Plays one group game headless: one seat per ticket, slots 1, 2, 3... in the order given, the auto-player
/// in every seat. In memory mode every seat runs in this process on its own thread with its own game state, over
/// an in-memory relay, frame by frame in turn on one virtual clock: the same seed gives the same game.
/// </summary>
public static class GroupSim
{
    public const int Ok = 0, Broken = 1, BadArguments = 2, Stuck = 3;
    public const int MinPlayers = ScriptWroupConnect.MinPlayers, MaxPlayers = ScriptWroupConnect.MaxPlayers;
    public static readonly ImmutableArray<string> Events = ["hello", "C", "F", "final"];

    /// <summary>Checks the tickets; the message says what is wrong, or null when the group can play.</summary>
    public static string? Check(IReadOnlyList<string> tickets, TicketStore store)
    {
        if (tickets.Count is < MinPlayers or > MaxPlayers) return $"a group has {MinPlayers} to {MaxPlayers} players, not {tickets.Count}";
        if (tickets.Distinct(StringComparer.Ordinal).Count() != tickets.Count) return "a ticket is given twice";
        var themes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var uid in tickets)
        {
            var t = store.Get(uid);
            if (t is null) return $"no ticket {uid} in {store.FilePath}";
            themes.Add(t.Theme);
        }
        if (themes.Count > 1) return "the tickets are of different themes (" + string.Join(", ", themes.Order(StringComparer.Ordinal)) + ")";
        var theme = themes.Single();
        return theme is Themes.Noel or Themes.Anni or Themes.Vaca ? null : $"{theme} tickets have no group play";
    }

    /// <summary>What counts as a seat moving on: its screen, its waiting point and whom it waits for, what it
    /// has announced (a final total sent again and again is no progress).</summary>
    public static string Progress(Dictionary<string, string> s) =>
        string.Join(",", s["scene"], s["waiting"], s["missing"], s["hello"], s["C"], s["F"], s["final"], s["completed"]);

    /// <summary>A seat has nothing more to do: it reported and is back on its menu, quit, or had no game to play.</summary>
    public static bool Done(Dictionary<string, string> s) => s["completed"] == "1" || s["quit"] == "1" || s.GetValueOrDefault("noplay") == "1";

    public static GroupSimResult RunMemory(GroupSimOptions o)
    {
        var wall = Stopwatch.StartNew();
        var before = Balances(o);
        var plays = NextPlays(o);
        double clock = 0;
        var hub = new MemoryRelayHub(() => clock, o.Faults, o.Seed);
        string? owner = null;
        bool ClaimOwner(string member)
        {
            if (owner is not null && owner != member) return false;
            owner = member;
            return true;
        }
        var seats = new List<(SeatThread Thread, GroupSeat? Seat)>();
        var alive = new List<bool>();
        try
        {
            for (var i = 0; i < o.Tickets.Count; i++)
            {
                var slot = i + 1;
                var member = "seat" + slot.ToString(CultureInfo.InvariantCulture);
                var thread = new SeatThread(member);
                seats.Add((thread, null));
                var seat = thread.Run(() =>
                {
                    var opened = GroupSeat.Open(o.DbPath, o.Tickets[slot - 1], slot, o.Tickets.Count, o.Language, o.LettersAfter, o.Seed + slot - 1,
                        () => new MemoryNetwork(member, hub.Join, ClaimOwner), o.RefusedReports);
                    o.Opened?.Invoke(slot, opened);
                    return opened;
                });
                seats[i] = (thread, seat);
                alive.Add(true);
            }
            var statuses = seats.Select(s => s.Thread.Run(s.Seat!.Status)).ToList();
            var lastChange = 0.0;
            var signature = "";
            const double step = 1.0 / 60;
            var turns = seats.Select((s, i) => (s.Thread, (Action)(() =>
            {
                if (!alive[i]) return;
                var seat = s.Seat!;
                seat.Frame();
                statuses[i] = seat.Status();
                if (o.Kill is { } k && k.Slot == i + 1 && statuses[i][k.Event] == "1")
                {
                    alive[i] = false;
                    hub.Drop("seat" + (i + 1).ToString(CultureInfo.InvariantCulture));
                }
            }))).ToList();
            SeatThread.PlayRounds(turns, () =>
            {
                clock += step;
                var living = Enumerable.Range(0, seats.Count).Where(i => alive[i]).ToList();
                if (living.All(i => Done(statuses[i]))) return false;
                var now = string.Join("|", living.Select(i => GroupSim.Progress(statuses[i])));
                if (now != signature) { signature = now; lastChange = clock; }
                return clock - lastChange < o.StuckSeconds && clock < o.LimitSeconds;
            });
            return Judge(o, before, statuses, alive, clock, wall.Elapsed.TotalSeconds, plays);
        }
        finally
        {
            foreach (var (thread, seat) in seats)
            {
                if (seat is not null) thread.Run(seat.Dispose);
                thread.Dispose();
            }
        }
    }

    public static Dictionary<string, int> Balances(GroupSimOptions o)
    {
        var store = TicketStore.Open(o.DbPath);
        return o.Tickets.ToDictionary(u => u, u => store.Get(u)?.Balance ?? 0, StringComparer.Ordinal);
    }

    /// <summary>Each ticket's play the group is about to play, with its prize.</summary>
    public static Dictionary<string, (long PlayId, int Prize)> NextPlays(GroupSimOptions o)
    {
        var store = TicketStore.Open(o.DbPath);
        var plays = new Dictionary<string, (long, int)>(StringComparer.Ordinal);
        foreach (var uid in o.Tickets)
            if (store.Get(uid) is { } t && store.NextPlay(uid) is { } p && Audit.PrizeTables.Prize(t.Theme, p.Outcome, out _) is { } prize) plays[uid] = (p.Id, prize);
        return plays;
    }

    /// <summary>Why what the group's tickets received differs from the prizes of the plays the group completed (a
    /// pool recorded for a winner's play still to be replayed counts as received); null when they agree.</summary>
    private static string? Unbalanced(GroupSimOptions o, Dictionary<string, int> before, Dictionary<string, int> after, IReadOnlyDictionary<string, (long PlayId, int Prize)> plays)
    {
        var store = TicketStore.Open(o.DbPath);
        var completed = o.Tickets.Where(u => plays.ContainsKey(u) && store.Plays(u).Any(p => p.Id == plays[u].PlayId && p.State == PlayState.Completed)).ToList();
        var prizes = completed.Sum(u => (long)plays[u].Prize);
        var received = o.Tickets.Sum(u => (long)after[u] - before[u]);
        var owed = store.PoolsOwed(o.Tickets);
        return received + owed == prizes ? null
            : $"the group's tickets received {received}{(owed > 0 ? $" (and {owed} recorded for a winner's play to replay)" : "")} euros for plays that won {prizes}";
    }

    private static int? Int(string text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// The seats' results and the group's invariants, judged on the outcome each seat's winner computation
    /// reported (never on a record sampled later): one winner, the pool the sum of the final totals counted, a
    /// total counted only as its player's final one, the pool credited to the winner alone, every balance right.
    /// A group whose relay was lost ends with each ticket credited its own total instead, on every seat alike.
    /// </summary>
    /// <param name="plays">Each ticket's play before the group (<see cref="NextPlays"/>): what the tickets received
    /// must be what the plays the group completed won, whoever died.</param>
    public static GroupSimResult Judge(GroupSimOptions o, Dictionary<string, int> before, IReadOnlyList<Dictionary<string, string>> statuses, IReadOnlyList<bool> alive,
        double seconds, double wallSeconds, IReadOnlyDictionary<string, (long PlayId, int Prize)>? plays = null)
    {
        var after = Balances(o);
        var seats = statuses.Select((s, i) => new SeatResult(i + 1, o.Tickets[i], Int(s["total"]), Int(s["winner"]), before[o.Tickets[i]], after[o.Tickets[i]],
            Int(s["regAD"]), s["completed"] == "1" || s.GetValueOrDefault("noplay") == "1", !alive[i], s["waiting"], s["missing"],
            s["scene"] + (s.GetValueOrDefault("problem") is { Length: > 0 } p ? "; " + p : ""), s.GetValueOrDefault("noplay") == "1")).ToList();
        var decided = seats.Where(s => !s.Killed && s.Winner is not null).ToList();
        var pooled = decided.Where(s => !IsAlone(statuses[s.Slot - 1])).ToList();
        var winners = pooled.Select(s => s.Winner!.Value).Distinct().ToList();
        var pools = pooled.Select(s => long.Parse(statuses[s.Slot - 1]["pool"], CultureInfo.InvariantCulture)).Distinct().ToList();
        var counted = pooled.Select(s => statuses[s.Slot - 1].GetValueOrDefault("counted") ?? "").Distinct(StringComparer.Ordinal).ToList();
        int? winner = winners.Count == 1 ? winners[0] : null;
        long? pool = pools.Count == 1 ? pools[0] : null;
        var broken = Breach(seats, statuses, decided, pooled, winners, pools, counted);
        if (broken is null && plays is not null) broken = Unbalanced(o, before, after, plays);
        if (broken is not null) return new GroupSimResult(Broken, broken, seats, winner, pool, seconds, wallSeconds);
        // A group where no seat reached the winner computation did not play: never "all agree".
        if (decided.Count == 0 && seats.Any(s => !s.Killed))
            return new GroupSimResult(Stuck, seats.Where(s => !s.Killed).All(s => s.NoPlay)
                ? "the group did not play: its tickets have no game left" : "the group did not play: no seat reached the winner computation", seats, null, null, seconds, wallSeconds);
        if (seats.Where(s => !s.Killed).All(s => s.Completed)) return new GroupSimResult(Ok, pooled.Count == 0 && decided.Count > 0 ? "the group was lost; each ticket has its own gains" : "all agree", seats, winner, pool, seconds, wallSeconds);
        var stuck = seats.Where(s => !s.Killed && !s.Completed).ToList();
        var why = string.Join("; ", stuck.Select(s => s.Waiting.Length > 0
            ? $"slot {s.Slot} waits at the {s.Waiting} waiting point for slot(s) {s.Missing} ({s.Scene})"
            : $"slot {s.Slot} stopped on {(s.Scene.Length > 0 ? s.Scene : "its first screen")}"));
        return new GroupSimResult(Stuck, "the group is stuck: " + why, seats, winner, pool, seconds, wallSeconds);
    }

    private static string? Breach(List<SeatResult> seats, IReadOnlyList<Dictionary<string, string>> statuses, List<SeatResult> decided, List<SeatResult> pooled,
        List<int> winners, List<long> pools, List<string> counted)
    {
        if (seats.FirstOrDefault(s => s.Completed && !s.NoPlay && s.Winner is null) is { } blind)
            return $"slot {blind.Slot} reported its balance without a winner computation";
        if (pooled.Count > 0 && pooled.Count < decided.Count)
            return $"slot(s) {string.Join(",", pooled.Select(s => s.Slot))} computed a group result while slot(s) {string.Join(",", decided.Except(pooled).Select(s => s.Slot))} finished alone";
        if (winners.Count > 1) return "the seats computed different winners: " + string.Join(", ", winners);
        if (pools.Count > 1) return "the seats computed different pools: " + string.Join(", ", pools);
        if (counted.Count > 1) return "the seats counted different totals: " + string.Join(" / ", counted);
        if (pooled.Count > 0)
        {
            var c = counted[0].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var sum = c.Sum(v => (long)v);
            if (pools[0] != sum) return $"the pool is {pools[0]} euros but the totals counted ({counted[0]}) make {sum}";
            var best = c.Max();
            var expected = best <= 0 ? 0 : Array.IndexOf(c, best) + 1;
            if (winners[0] != expected) return $"the winner is slot {winners[0]} but the highest total counted is slot {expected}'s";
            foreach (var s in seats)
            {
                var v = s.Slot <= c.Length ? c[s.Slot - 1] : 0;
                var final = statuses[s.Slot - 1]["final"] == "1" || statuses[s.Slot - 1]["winner"] != "";
                if (v != 0 && (!final || s.Total != v))
                    return $"the seats counted {v} euros for slot {s.Slot}, whose final total is {(final ? s.Total?.ToString(CultureInfo.InvariantCulture) : "not known")}";
            }
        }
        foreach (var s in seats)
        {
            long gain = (s.BalanceAfter ?? s.BalanceBefore) - s.BalanceBefore;
            long expected = !s.Completed || s.Killed || s.NoPlay ? 0
                : IsAlone(statuses[s.Slot - 1]) ? s.Total ?? 0
                : s.Slot == winners.FirstOrDefault() ? pools.FirstOrDefault() : 0;
            if (gain != expected)
                return $"slot {s.Slot} gained {gain} euros where {expected} were due" + (winners.Count == 1 ? $" (the winner is {winners[0]}, the pool {pools[0]})" : "");
            if (s.Completed && !s.NoPlay && s.RegAD != s.BalanceAfter) return $"slot {s.Slot} reported {s.RegAD} but its balance is {s.BalanceAfter}";
        }
        return null;
    }

    private static bool IsAlone(Dictionary<string, string> s) => s.GetValueOrDefault("alone") == "1";
}
