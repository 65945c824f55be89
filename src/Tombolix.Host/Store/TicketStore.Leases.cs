using System.Diagnostics;
using System.Globalization;
using System.Data.Common;
using Tombolix.Game.Platform;
using static Tombolix.Host.Store.Data.Sql;
using Tombolix.Host.Audit;

namespace Tombolix.Host.Store;

/// <summary>What became of one hand-out of a play to a session.</summary>
public enum HandoutState { Held, Completed, TakenOver, StaleReportRefused }

/// <summary>
/// Play leases. A play is held by the one running program instance (host session) it was handed to: while
/// that session is alive, no other session gets its game data and no other session's balance report for the
/// ticket is applied. A session that has ended, crashed (its process is gone) or stopped beating for
/// <see cref="LeaseTimeout"/> loses its plays to the next session that asks; the first balance report it
/// still makes for such a play is logged and not applied.
/// </summary>
public sealed partial class TicketStore
{
    /// <summary>The store's clock (UTC): the time of its reports and of the sessions' beats.</summary>
    public DateTime Now => _clock().ToUniversalTime();

    /// <summary>How long a session that stopped beating keeps its plays.</summary>
    public TimeSpan LeaseTimeout { get; set; } = DefaultLease;

    /// <summary>20 s, or the seconds of TOMBOLIX_LEASE_SECONDS (scripts that pause and kill instances on purpose).</summary>
    private static readonly TimeSpan DefaultLease =
        double.TryParse(Environment.GetEnvironmentVariable("TOMBOLIX_LEASE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is > 0 and < 86400
            ? TimeSpan.FromSeconds(s) : TimeSpan.FromSeconds(20);

    /// <summary>This machine's name, as sessions record it (a store can sit on a shared folder).</summary>
    private static readonly string ThisMachine = MachineName(Environment.GetEnvironmentVariable("TOMBOLIX_MACHINE"));

    /// <summary>The machine this store's sessions are recorded under (a test may open stores as other machines).</summary>
    internal string Machine { get; init; } = ThisMachine;

    /// <summary>The name a machine records its sessions under: TOMBOLIX_MACHINE (several processes of one computer that
    /// play as several machines, in tests), else the host's name. A name is at most 64 visible characters.</summary>
    internal static string MachineName(string? fromEnvironment) =>
        fromEnvironment is { Length: > 0 and <= 64 } name && name.All(ch => ch > ' ' && ch < '\u007f') ? name : Environment.MachineName;

    /// <summary>Records a running session of this process.</summary>
    public void BeginSession(string id) => Write((c, tx) =>
    {
        _engine.Synchronise(c);
        var now = Stamp(_clock());
        Exec(c, """
            INSERT INTO sessions (id, machine, pid, started_at, heartbeat_at) VALUES (@id, @m, @pid, @now, @now)
            ON CONFLICT(id) DO UPDATE SET heartbeat_at = @now, ended_at = NULL;
            """, tx, ("@id", id), ("@m", Machine), ("@pid", Environment.ProcessId), ("@now", now));
    });

    /// <summary>The session is still running: it keeps its plays for another <see cref="LeaseTimeout"/>. A session
    /// whose record was pruned while it stood still (a machine asleep past <see cref="PruneAfter"/>) is recorded again.</summary>
    public void Heartbeat(string id)
    {
        using var c = Connect();
        _engine.Synchronise(c);
        var now = Stamp(_clock());
        Exec(c, """
            INSERT INTO sessions (id, machine, pid, started_at, heartbeat_at) VALUES (@id, @m, @pid, @now, @now)
            ON CONFLICT(id) DO UPDATE SET heartbeat_at = @now WHERE sessions.ended_at IS NULL;
            """, null, ("@id", id), ("@m", Machine), ("@pid", Environment.ProcessId), ("@now", now));
    }

    /// <summary>How long a session that stopped beating stays recorded: well past its lease, so that no
    /// decision about its plays can still depend on it.</summary>
    public TimeSpan PruneAfter => TimeSpan.FromTicks(Math.Max(LeaseTimeout.Ticks * 30, TimeSpan.FromMinutes(10).Ticks));

    /// <summary>
    /// Forgets the sessions that are gone: ended ones, and those that stopped beating more than <see cref="PruneAfter"/>
    /// ago and whose process (on this machine) no longer runs. A session that a held hand-out or a play in progress
    /// names is kept, whatever its state, as the takeover of its plays reads it. Returns how many were forgotten.
    /// </summary>
    public int PruneSessions() => Write((c, tx) =>
    {
        var cutoff = Stamp(_clock().ToUniversalTime() - PruneAfter);
        // The states are written out so that the small partial indexes of held hand-outs and plays in progress
        // answer (a parameter would not match their condition).
        var needed = $"""
            id NOT IN (SELECT session FROM handouts WHERE state = {(int)HandoutState.Held})
            AND id NOT IN (SELECT handed_out_by FROM plays WHERE state = {(int)PlayState.InProgress} AND handed_out_by IS NOT NULL)
            """;
        int Delete(string where, params (string, object?)[] parameters)
        {
            using var cmd = Command(c, tx, $"DELETE FROM sessions WHERE {where} AND {needed};", parameters);
            return cmd.ExecuteNonQuery();
        }
        var pruned = Delete("ended_at IS NOT NULL");

        var silent = new List<(string Id, string Machine, int Pid)>();
        using (var cmd = Command(c, tx, $"SELECT id, machine, pid FROM sessions WHERE ended_at IS NULL AND heartbeat_at < @cutoff AND {needed};", ("@cutoff", cutoff)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) silent.Add((r.GetString(0), r.GetString(1), Int(r, 2)));
        foreach (var s in silent.Where(s => s.Machine != Machine || !ProcessRuns(s.Pid)))
            pruned += Delete("id = @id", ("@id", s.Id));
        return pruned;
    });

    /// <summary>The session has stopped: its plays can be taken over at once.</summary>
    public void EndSession(string id)
    {
        using var c = Connect();
        Exec(c, "UPDATE sessions SET ended_at = @now WHERE id = @id AND ended_at IS NULL;", null, ("@id", id), ("@now", Stamp(_clock())));
    }

    /// <summary>Whether the session is running: recorded, not ended, beating, and (on this machine) its process alive.</summary>
    public bool IsLive(string? id)
    {
        using var c = Connect();
        return IsLive(c, null, id, _clock().ToUniversalTime());
    }

    private bool IsLive(DbConnection c, DbTransaction? tx, string? id, DateTime now)
    {
        if (id is null) return false;
        using var cmd = Command(c, tx, "SELECT machine, pid, heartbeat_at, ended_at FROM sessions WHERE id = @id;", ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read() || !r.IsDBNull(3)) return false;
        var beat = DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        if (now - beat > LeaseTimeout) return false;
        return r.GetString(0) != Machine || ProcessRuns(Int(r, 1));
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The hand-outs of a ticket's plays, oldest first: session and state.</summary>
    public IReadOnlyList<(string Serial, string Session, HandoutState State)> Handouts(string uid)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT p.serial, h.session, h.state FROM handouts h JOIN plays p ON p.id = h.play_id WHERE h.uid = @uid ORDER BY h.id;", ("@uid", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, HandoutState)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), (HandoutState)Int(r, 2)));
        return list;
    }

    /// <summary>The note of a game-data request for a ticket whose plays are all played.</summary>
    public const string NoPlayLeft = "no play left";

    private Decision HandOut(DbConnection c, DbTransaction tx, Ticket t, ReportContext x)
    {
        var play = NextPlay(c, tx, t.Uid);
        if (play is null) return new(false, NoPlayLeft);
        if (play.Unreadable is { } unreadable) return new(false, $"play {play.Serial} cannot be played: {unreadable}");
        if (Issuing.ThemeGames.Check(t.Theme, play.Outcome) is { Missing: true } incomplete)
            return new(false, $"play {play.Serial} cannot be played: {incomplete.Problem}");
        // Data the theme's own prize table cannot value is data its game cannot play to an end.
        if (Audit.PrizeTables.Of(t.Theme) is { } table && table(play.Outcome, out var problem) is null)
            return new(false, $"play {play.Serial} cannot be played: {problem}");
        var holder = play.State == PlayState.InProgress ? HandedOutBy(c, tx, play.Id) : null;
        if (holder is not null && holder != x.Session && IsLive(c, tx, holder, x.Now))
            return new(false, $"play {play.Serial} is being played elsewhere (held by another running instance): no game data", PlayedElsewhere: true);

        var note = play.State == PlayState.InProgress ? "handed out again" : "handed out";
        if (holder is not null && holder != x.Session)
        {
            SetHandouts(c, tx, play.Id, holder, HandoutState.Held, HandoutState.TakenOver);
            note = "taken over from an instance that stopped";
        }
        Exec(c, "UPDATE plays SET state = @s, handed_out_at = @at, handed_out_by = @by WHERE id = @id;", tx,
            ("@s", (int)PlayState.InProgress), ("@at", x.Stamp), ("@by", x.Session), ("@id", play.Id));
        if (x.Session is not null && holder != x.Session)
            Exec(c, "INSERT INTO handouts (play_id, uid, session, at, state) VALUES (@p, @uid, @s, @at, @held);", tx,
                ("@p", play.Id), ("@uid", t.Uid), ("@s", x.Session), ("@at", x.Stamp), ("@held", (int)HandoutState.Held));
        RecordSeat(c, tx, t, play, x);
        return new(true, $"play {play.Serial} {note}", play with { State = PlayState.InProgress });
    }

    private Decision ApplyBalance(DbConnection c, DbTransaction tx, Ticket t, int reported, ReportContext x)
    {
        // A session whose play was taken over: its report of that play comes too late and is not applied.
        if (x.Session is not null && LostPlay(c, tx, x.Session, t.Uid) is { } lost)
        {
            SetHandout(c, tx, lost.HandoutId, HandoutState.StaleReportRefused);
            return new(false, $"not applied: play {lost.Serial} of this instance was taken over by another one");
        }

        if (HeldElsewhere(c, tx, t.Uid, x) is { } held) return held;
        var inProgress = NextPlay(c, tx, t.Uid) is { State: PlayState.InProgress } p ? p : null;
        var holder = inProgress is null ? null : HandedOutBy(c, tx, inProgress.Id);

        // The report is the screen's balance: what it changes is the difference from the balance this instance was
        // last given (or agreed to), and that change lands on the balance the store holds now, whatever other
        // instances moved meanwhile.
        var basis = x.Given ?? t.Balance;
        var change = (long)reported - basis;
        // Only a game's report completes its play: a credit, a recharge or a payout made while a play is in
        // progress (a game left before its end) leaves the play to be played.
        var completes = inProgress is not null && x.Purpose is (ReportPurpose.GameEnd or ReportPurpose.GroupPool) && (x.Session is null || holder == x.Session) ? inProgress : null;
        var flag = Accounting.Flag(t.Theme, basis, reported, completes, x.Purpose, x.OthersTotal);
        if (flag.Length == 0 && t.Balance + change is > int.MaxValue or < int.MinValue)
            flag = $"unaccounted: {change.ToString(CultureInfo.InvariantCulture)} on the {t.Balance.ToString(CultureInfo.InvariantCulture)} the host holds is beyond a balance";
        // A group winner's pool must come from plays not credited yet (each is then completed as pooled); a single
        // game's report also credits the pool that a group's losers left to this play when its instance died.
        var own = completes is null ? null : PrizeTables.Reachable(t.Theme, completes.Outcome, out _) ?? (PrizeTables.Prize(t.Theme, completes.Outcome, out _) is { } p1 ? [p1] : []);
        if (flag.Length == 0 && completes is not null && x.Purpose == ReportPurpose.GroupPool && change != 0 && !own!.Any(v => v == change))
            flag = TakePool(c, tx, completes, x) ?? "";
        long recorded = 0;
        if (flag.Length == 0 && completes is not null && x.Purpose == ReportPurpose.GameEnd) recorded = RecordedPool(c, tx, completes, x, int.MaxValue - (t.Balance + change));
        if (flag.Length == 0 && completes is not null && x.Purpose == ReportPurpose.GroupPool && change == 0) GiveToPool(c, tx, t, completes, x);
        var balance = t.Balance + change + recorded;
        var on = (change == 0 ? "" : $" ({Accounting.Signed(change)} on {t.Balance.ToString(CultureInfo.InvariantCulture)})")
                 + (recorded > 0 ? $" with the group's pool of {recorded.ToString(CultureInfo.InvariantCulture)} recorded for this play" : "");
        // The host pays only what it can account for: any other change is refused, the balance stays, and the
        // report is kept with its reason.
        if (flag.Length > 0) return new(false, $"refused: {flag}; the balance stays {t.Balance.ToString(CultureInfo.InvariantCulture)}", Flag: flag);
        // A recharge screen's report credits the ticket's recorded order it is for; one the reconciliation with the
        // shop credited already (its window came back late) changes nothing more.
        if (x.Purpose == ReportPurpose.Recharge && change > 0 && ClaimRecharge(c, tx, t.Uid, change, x.ReportId) is { } order)
        {
            if (order.AlreadyCredited) return new(true, $"balance {t.Balance.ToString(CultureInfo.InvariantCulture)}: the recharge of order {order.Id} was already credited by the reconciliation with the shop");
            on += $"; recharge of order {order.Id}";
        }
        Exec(c, "UPDATE tickets SET balance = @b WHERE uid = @uid;", tx, ("@b", balance), ("@uid", t.Uid));
        if (inProgress is null) return new(true, $"balance {balance}{on}");
        if (completes is null)
            return new(true, $"balance {balance}{on}; play {inProgress.Serial} stays in progress ({(x.Purpose is ReportPurpose.GameEnd or ReportPurpose.GroupPool ? "handed out before a restart" : "not reported by its game")})");
        Exec(c, "UPDATE plays SET state = @done, completed_at = @at WHERE id = @id;", tx,
            ("@done", (int)PlayState.Completed), ("@at", x.Stamp), ("@id", inProgress.Id));
        SetHandouts(c, tx, inProgress.Id, x.Session, HandoutState.Held, HandoutState.Completed);
        var next = NextPlay(c, tx, t.Uid);
        Exec(c, "UPDATE tickets SET next_serial = @s WHERE uid = @uid;", tx, ("@s", next?.Serial ?? ""), ("@uid", t.Uid));
        return new(true, $"balance {balance}{on}; play {inProgress.Serial} completed");
    }

    /// <summary>The refusal of a report about a ticket whose play another running instance holds: that instance
    /// reports the balance at its game's end, over whatever was applied meanwhile.</summary>
    private Decision? HeldElsewhere(DbConnection c, DbTransaction tx, string uid, ReportContext x)
    {
        if (x.Session is null || NextPlay(c, tx, uid) is not { State: PlayState.InProgress } play) return null;
        var holder = HandedOutBy(c, tx, play.Id);
        return holder is not null && holder != x.Session && IsLive(c, tx, holder, x.Now)
            ? new(false, $"not applied: play {play.Serial} is held by another running instance", PlayedElsewhere: true)
            : null;
    }

    private static (long HandoutId, string Serial)? LostPlay(DbConnection c, DbTransaction tx, string session, string uid)
    {
        using var cmd = Command(c, tx, """
            SELECT h.id, p.serial FROM handouts h JOIN plays p ON p.id = h.play_id
            WHERE h.session = @s AND h.uid = @uid AND h.state = @lost ORDER BY h.id LIMIT 1;
            """, ("@s", session), ("@uid", uid), ("@lost", (int)HandoutState.TakenOver));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (Long(r, 0), r.GetString(1)) : null;
    }

    private static void SetHandouts(DbConnection c, DbTransaction tx, long playId, string? session, HandoutState from, HandoutState to)
    {
        const string update = "UPDATE handouts SET state = @to WHERE play_id = @p AND state = @from";
        if (session is null) Exec(c, $"{update};", tx, ("@to", (int)to), ("@p", playId), ("@from", (int)from));
        else Exec(c, $"{update} AND session = @s;", tx, ("@to", (int)to), ("@p", playId), ("@from", (int)from), ("@s", session));
    }

    private static void SetHandout(DbConnection c, DbTransaction tx, long id, HandoutState to) =>
        Exec(c, "UPDATE handouts SET state = @to WHERE id = @id;", tx, ("@to", (int)to), ("@id", id));

    private static string Stamp(DateTime t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
}
