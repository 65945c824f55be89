using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using System.Data.Common;
using Tombolix.Game.Platform;
using Tombolix.Host.Store.Data;
using static Tombolix.Host.Store.Data.Sql;

namespace Tombolix.Host.Store;

/// <summary>A store that cannot be used: written by a newer program, or not a ticket store.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A ticket that is already in the store.</summary>
public sealed class DuplicateTicketException(string uid) : Exception($"ticket {uid} is already in the store")
{
    public string Uid { get; } = uid;
}

/// <summary>
/// The host's ticket store: an SQLite file shared by every program instance on the machine (group play on one
/// computer), or a PostgreSQL database shared by several machines. Each operation is one unit of work on its own
/// connection; every write runs in one transaction, so a report and its effect land together or not at all, and
/// writers from other instances wait for each other (or, on a server, run again) instead of failing. The rows live
/// behind the store's engine (Data/); here are what the host asks of them: the host calls' report log and what each
/// call means, the plays' leases, the accounting of balances, pools and recharges.
/// </summary>
public sealed partial class TicketStore
{
    private readonly StoreEngine _engine;

    private TicketStore(StoreEngine engine) => _engine = engine;

    private DateTime _clock() => _engine.Now();

    /// <summary>The store as messages name it: the file's path, or the server's address without a password.</summary>
    public string FilePath => _engine.Location;
    /// <summary>The folder of this machine where files that go with the store are kept.</summary>
    public string LocalFolder => _engine.LocalFolder;
    /// <summary>True when this opening created the store's tables (a new or empty file).</summary>
    public bool Created { get; private set; }
    /// <summary>Opened for reading only: nothing this store does writes to it.</summary>
    public bool ReadOnly => _engine.ReadOnly;

    public int ReadSchemaVersion()
    {
        using var c = Connect();
        return _engine.SchemaVersion(c);
    }

    /// <summary>Hands every statement the store prepares from now on in this flow of execution to <paramref name="seen"/>, until disposed.</summary>
    internal static IDisposable WatchStatements(Action<string, IReadOnlyList<(string Name, object? Value)>> seen) => Sql.WatchStatements(seen);

    /// <summary>
    /// Runs a unit of work that writes in one transaction, committed at its end. When the server refused it because
    /// another machine's ran at the same time (a serialization failure), it is run again from its start, a bounded
    /// number of times: nothing of a refused attempt remains.
    /// </summary>
    /// A connection that broke before the commit was asked for (the server restarted since it was pooled) is run once
    /// more on a new one; one that broke during the commit is not, as the work may have been done.
    private T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            var committing = false;
            try
            {
                using var c = Connect();
                using var tx = _engine.BeginWrite(c);
                var result = work(c, tx);
                committing = true;
                tx.Commit();
                return result;
            }
            catch (DbException e) when (attempt < MaxAttempts && _engine.MustRetry(e)) { }
            catch (Exception e) when (attempt == 1 && !committing && e is not StoreUnreachableException && _engine.Unreachable(e)) { _engine.ClearPools(); }
        }
    }

    private void Write(Action<DbConnection, DbTransaction> work) => Write<bool>((c, tx) => { work(c, tx); return true; });

    /// <summary>How many times a unit of work that clashed with another machine's is run before the clash is reported.</summary>
    private const int MaxAttempts = 20;

    // ---------- reading ----------

    public IReadOnlyList<Ticket> Tickets(string? theme = null)
    {
        using var c = Connect();
        using var cmd = theme is null
            ? Command(c, null, "SELECT * FROM tickets ORDER BY theme, uid;")
            : Command(c, null, "SELECT * FROM tickets WHERE theme = @theme ORDER BY uid;", ("@theme", theme));
        return Rows.Tickets(cmd);
    }

    /// <summary>The identifiers of a theme's tickets in order, without the rest of their rows (a deck of a million
    /// tickets holds a million of them).</summary>
    public IReadOnlyList<string> Uids(string theme)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT uid FROM tickets WHERE theme = @theme ORDER BY uid;", ("@theme", theme));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>Every ticket with whether a play is left to hand out, as the host panel lists them.</summary>
    public IReadOnlyList<TicketSummary> Summaries()
    {
        using var c = Connect();
        using var cmd = Command(c, null, """
            SELECT t.uid, t.theme, t.balance, EXISTS (SELECT 1 FROM plays p WHERE p.uid = t.uid AND p.state IN (0, 1))
            FROM tickets t ORDER BY t.theme, t.uid;
            """);
        using var r = cmd.ExecuteReader();
        var list = new List<TicketSummary>();
        while (r.Read()) list.Add(new TicketSummary(r.GetString(0), r.GetString(1), Int(r, 2), Long(r, 3) != 0));
        return list;
    }

    /// <summary>The uid in the store that equals <paramref name="uid"/> but for case (or exactly), if any.</summary>
    public string? ExistingUid(string uid)
    {
        using var c = Connect();
        return Scalar(c, null, $"SELECT uid FROM tickets WHERE {_engine.EqualsIgnoringCase("uid", "@uid")} ORDER BY uid = @uid DESC LIMIT 1;", ("@uid", uid)) as string;
    }

    public Ticket? Get(string uid)
    {
        using var c = Connect();
        return GetTicket(c, null, uid);
    }

    public IReadOnlyList<Play> Plays(string uid)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT * FROM plays WHERE uid = @uid ORDER BY id;", ("@uid", uid));
        return Rows.Plays(cmd);
    }

    /// <summary>The play the ticket's next game request would hand out: the one in progress, else the first pending one.</summary>
    public Play? NextPlay(string uid)
    {
        using var c = Connect();
        return NextPlay(c, null, uid);
    }

    public IReadOnlyList<ReportEntry> Reports(string? uid = null) => uid is null
        ? ReadReports("SELECT * FROM reports ORDER BY id;")
        : ReadReports("SELECT * FROM reports WHERE uid = @uid ORDER BY id;", ("@uid", uid));

    private IReadOnlyList<ReportEntry> ReadReports(string sql, params (string Name, object? Value)[] parameters)
    {
        using var c = Connect();
        using var cmd = Command(c, null, sql, parameters);
        using var r = cmd.ExecuteReader();
        var list = new List<ReportEntry>();
        while (r.Read()) list.Add(Rows.Report(r));
        return list;
    }

    /// <summary>The order rows, as the fields the call carried.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Orders()
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT fields FROM orders ORDER BY id;");
        using var r = cmd.ExecuteReader();
        var list = new List<IReadOnlyList<string>>();
        while (r.Read()) list.Add(Rows.Args(r.GetString(0)));
        return list;
    }

    /// <summary>The order records, oldest first: every ticket's, or one ticket's.</summary>
    public IReadOnlyList<OrderRecord> OrderRecords(string? uid = null)
    {
        using var c = Connect();
        const string select = "SELECT o.id, o.uid, o.paid, o.duplicate_of, o.fields, r.at FROM orders o JOIN reports r ON r.id = o.report_id";
        using var cmd = uid is null
            ? Command(c, null, $"{select} ORDER BY o.id;")
            : Command(c, null, $"{select} WHERE o.uid = @uid ORDER BY o.id;", ("@uid", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<OrderRecord>();
        while (r.Read())
            list.Add(new OrderRecord(Long(r, 0), r.IsDBNull(1) ? null : r.GetString(1), Long(r, 2) != 0, r.IsDBNull(3) ? null : Long(r, 3),
                Rows.Args(r.GetString(4)),
                DateTime.Parse(r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)));
        return list;
    }

    /// <summary>The payout requests, oldest first; only those of one ticket when <paramref name="uid"/> is given.</summary>
    public IReadOnlyList<PayoutRequest> Payouts(string? uid = null)
    {
        using var c = Connect();
        const string select = "SELECT p.id, p.uid, p.npid, p.amount, p.host_balance, p.differs, p.used, p.mail, p.localdate, r.at FROM payouts p JOIN reports r ON r.id = p.report_id";
        using var cmd = uid is null
            ? Command(c, null, $"{select} ORDER BY p.id;")
            : Command(c, null, $"{select} WHERE p.uid = @uid ORDER BY p.id;", ("@uid", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<PayoutRequest>();
        while (r.Read())
            list.Add(new PayoutRequest(Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : Int(r, 4), Long(r, 5) != 0,
                r.GetString(6), r.GetString(7), r.GetString(8),
                DateTime.Parse(r.GetString(9), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)));
        return list;
    }

    // ---------- writing ----------

    /// <summary>Adds tickets with their plays, all or none. A uid already in the store (or twice in the list) adds nothing.</summary>
    public void Add(IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> tickets)
    {
        Write((c, tx) => AddIn(c, tx, tickets, _engine));
    }

    /// <summary>Adds the tickets in the unit of work; a uid the store holds whatever its case (another machine's import
    /// that committed first, on a shared store) refuses them all.</summary>
    private static void AddIn(DbConnection c, DbTransaction tx, IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> tickets, StoreEngine engine)
    {
        foreach (var (t, plays) in tickets)
        {
            if (Scalar(c, tx, $"SELECT uid FROM tickets WHERE {engine.EqualsIgnoringCase("uid", "@uid")} LIMIT 1;", ("@uid", t.Uid)) is string) throw new DuplicateTicketException(t.Uid);
            Exec(c, """
                INSERT INTO tickets (uid, npid, theme, balance, message, new_message, used, alea, pin, jackpot, next_serial)
                VALUES (@uid, @npid, @theme, @balance, @message, @new, @used, @alea, @pin, @jackpot, @serial);
                """, tx, ("@uid", t.Uid), ("@npid", t.Npid), ("@theme", t.Theme), ("@balance", t.Balance), ("@message", t.Message),
                ("@new", t.NewMessage ? 1 : 0), ("@used", t.Used), ("@alea", t.Alea), ("@pin", t.Pin), ("@jackpot", t.Jackpot),
                ("@serial", plays.Count > 0 ? plays[0].Serial : t.NextSerial));
            foreach (var p in plays)
                Exec(c, "INSERT INTO plays (uid, serial, outcome, state) VALUES (@uid, @serial, @outcome, 0);", tx,
                    ("@uid", t.Uid), ("@serial", p.Serial), ("@outcome", JsonSerializer.Serialize(p.Outcome, HostJson.Default.IReadOnlyDictionaryStringString)));
        }
    }

    public void Add(Ticket ticket, params NewPlay[] plays) => Add([(ticket, plays)]);

    /// <summary>
    /// Appends a host call to the report log and applies what it means to the store, in one transaction.
    /// Calls that name a ticket use their uid argument; the others concern <paramref name="currentUid"/>,
    /// the ticket last presented. A call for an unknown ticket, or with an amount that is not a whole
    /// number, is logged and not applied.
    /// </summary>
    /// <param name="session">The host session making the report: a play it hands out is completed only by its
    /// own RegAD (an interrupted play survives a restart). Null completes whatever play is in progress.</param>
    /// <param name="purpose">What a balance report is for, as the game said beside it (a group game's end in a group this
    /// host heard carries the group's pool); the other calls' purpose follows from their kind.</param>
    /// <param name="othersTotal">In a group, the sum of the totals the other players sent, when the host heard every one.</param>
    /// <param name="given">The balance of the ticket the host last gave the reporting instance (or agreed to with it):
    /// a balance report changes the store's balance by the difference from it. Null: the balance the store holds.</param>
    /// <param name="group">In a group game: this instance's member of the relay, the other members' totals the host
    /// heard and the winner the game found, so that a pool is counted once against the plays it comes from.</param>
    /// <param name="request">The session's own number for this report: the same report made again under the same
    /// number (its answer was lost, or it was kept while the store was away) is recorded once, and answered as the first.</param>
    public ReportOutcome Report(string method, IReadOnlyList<string> args, string? currentUid, string? session = null,
        ReportPurpose purpose = ReportPurpose.GameEnd, long? othersTotal = null, int? given = null, GroupReport? group = null, string? request = null)
    {
        // A balance report with the group's record is a group game's end whatever it says.
        var call = HostCalls.Read(method, args, group is not null ? ReportPurpose.GroupPool : purpose, currentUid);
        othersTotal ??= group?.Shares?.Sum(share => (long)share.Total);
        return Write((c, tx) => Recorded(c, tx, session, request) ?? ReportIn(c, tx, call, args, session, othersTotal, given, group, request));
    }

    /// <summary>The outcome of a report this session already made under <paramref name="request"/>, or null.</summary>
    private static ReportOutcome? Recorded(DbConnection c, DbTransaction tx, string? session, string? request)
    {
        if (session is null || request is null) return null;
        using var cmd = Command(c, tx, "SELECT id, applied, note, flag, uid FROM reports WHERE session = @s AND request = @q;", ("@s", session), ("@q", request));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var (id, applied, note, flag, uid) = (Long(r, 0), Truth(r, 1), r.GetString(2), r.GetString(3), TextOrNull(r, 4));
        r.Close();
        return new ReportOutcome(id, applied, note) { Flag = flag, Ticket = uid is null ? null : GetTicket(c, tx, uid), AlreadyRecorded = true };
    }

    /// <summary>The report's unit of work: run again from here when the server found it clashed with another machine's.</summary>
    private ReportOutcome ReportIn(DbConnection c, DbTransaction tx, HostCallReading call, IReadOnlyList<string> args, string? session,
        long? othersTotal, int? given, GroupReport? group, string? request)
    {
        var method = call.Method;
        var groupPlay = call.Purpose == ReportPurpose.GroupPool;
        var now = _clock().ToUniversalTime();
        var uid = call.Ticket;
        var reportId = Convert.ToInt64(Scalar(c, tx, $"""
            INSERT INTO reports (at, method, args, uid, session, purpose, request) VALUES (@at, @method, @args, @uid, @session, @purpose, @request){_engine.ReturningId}
            """, ("@at", now.ToString("O", CultureInfo.InvariantCulture)), ("@method", method), ("@args", JsonSerializer.Serialize(args, HostJson.Default.IReadOnlyListString)), ("@uid", uid),
            ("@session", session), ("@purpose", call.Kind == HostCallKind.Balance ? HostCalls.Word(call.Purpose!.Value) : null), ("@request", session is null ? null : request)),
            CultureInfo.InvariantCulture);

        // The ticket's row is held until the report's end: another machine's report about it waits (or runs again).
        var ticket = uid is null ? null : GetTicket(c, tx, uid, _engine.ForUpdate);
        var stamp = Stamp(now);
        var context = new ReportContext(reportId, stamp, now, session, call.Purpose ?? ReportPurpose.GameEnd, groupPlay ? othersTotal : null, given, group);
        Decision result = call.Kind switch
        {
            _ when ticket is null && call.NeedsTicket => new(false, uid is null ? "no ticket presented" : $"unknown ticket {uid}"),
            HostCallKind.Balance => Invalid(call) ?? ApplyBalance(c, tx, ticket!, call.Amount!.Value, context),
            HostCallKind.Message => Invalid(call) ?? ApplyMessage(c, tx, ticket!, args),
            // A payout of a ticket played elsewhere would pay a balance that instance's game still raises.
            HostCallKind.PayoutRequest => HeldElsewhere(c, tx, ticket!.Uid, context) ?? Invalid(call) ?? ApplyPayout(c, tx, reportId, ticket!, call, args),
            HostCallKind.Order => Invalid(call) ?? ApplyOrder(c, tx, reportId, uid, args),
            HostCallKind.RechargeNotCredited => Invalid(call) ?? ApplyNotCredited(c, tx, ticket!, args),
            HostCallKind.GameData => HandOut(c, tx, ticket!, context),
            HostCallKind.MessageRead => MarkMessageRead(c, tx, ticket!),
            _ => NoChange,
        };
        // A report that changed nothing keeps the row as inserted (not applied, no note, no flag) and its ticket as read.
        if (result.Applied || result.Note is not "" || result.Flag is not "")
            Exec(c, "UPDATE reports SET applied = @applied, note = @note, flag = @flag WHERE id = @id;", tx,
                ("@applied", result.Applied ? 1 : 0), ("@note", result.Note), ("@flag", result.Flag), ("@id", reportId));
        var after = ReferenceEquals(result, NoChange) ? ticket : uid is null ? null : GetTicket(c, tx, uid);
        return new ReportOutcome(reportId, result.Applied, result.Note)
        {
            Play = result.Play, Ticket = after, Flag = result.Flag, PlayedElsewhere = result.PlayedElsewhere, Refusal = result.Refusal,
        };
    }

    /// <summary>A call whose fields cannot be applied, with the reason; null when they can.</summary>
    private static Decision? Invalid(HostCallReading call) => call.Problem is { } problem ? new(false, problem) : null;

    /// <summary>What a report is about beyond its arguments.</summary>
    private sealed record ReportContext(long ReportId, string Stamp, DateTime Now, string? Session, ReportPurpose Purpose, long? OthersTotal = null, int? Given = null,
        GroupReport? Group = null);

    /// <summary>What the store decided about a report.</summary>
    private sealed record Decision(bool Applied, string Note, Play? Play = null, string Flag = "", bool PlayedElsewhere = false, PayoutRefusal Refusal = PayoutRefusal.None);

    /// <summary>The decision on a call that only asks (a balance, a message, a switch): the store writes nothing for it.</summary>
    private static readonly Decision NoChange = new(false, "");

    private static Decision ApplyMessage(DbConnection c, DbTransaction tx, Ticket t, IReadOnlyList<string> args)
    {
        if (args[0].Length > Ticket.MaxMessage)
            return new(false, $"message refused: {args[0].Length.ToString(CultureInfo.InvariantCulture)} characters, at most {Ticket.MaxMessage.ToString(CultureInfo.InvariantCulture)}");
        Exec(c, "UPDATE tickets SET message = @m, new_message = 1 WHERE uid = @uid;", tx, ("@m", args[0]), ("@uid", t.Uid));
        return new(true, "message stored");
    }

    private static Decision MarkMessageRead(DbConnection c, DbTransaction tx, Ticket t)
    {
        if (!t.NewMessage) return new(false, "");
        Exec(c, "UPDATE tickets SET new_message = 0 WHERE uid = @uid;", tx, ("@uid", t.Uid));
        return new(true, "message read");
    }

    /// <summary>
    /// A payout request claims the whole balance the host holds, in the same transaction that moves it to 0: a
    /// second request (another instance, a retry) finds 0 and is refused. The row keeps the amount the game
    /// claimed beside the one paid, and whether they differ (money moved elsewhere since the screen read it).
    /// </summary>
    private static Decision ApplyPayout(DbConnection c, DbTransaction tx, long reportId, Ticket t, HostCallReading call, IReadOnlyList<string> args)
    {
        if (t.Balance <= 0) return new(false, $"payout refused: the balance the host holds is {t.Balance.ToString(CultureInfo.InvariantCulture)}, nothing to pay", Refusal: PayoutRefusal.NothingToPay);
        var differs = call.Amount != t.Balance;
        Exec(c, """
            INSERT INTO payouts (report_id, uid, npid, amount, host_balance, differs, used, mail, localdate)
            VALUES (@r, @uid, @npid, @amount, @host, @differs, @used, @mail, @date);
            """, tx, ("@r", reportId), ("@uid", t.Uid), ("@npid", args[1]), ("@amount", args[2]), ("@host", t.Balance), ("@differs", differs ? 1 : 0),
            ("@used", args[3]), ("@mail", args[4]), ("@date", args[5]));
        Exec(c, "UPDATE tickets SET balance = 0 WHERE uid = @uid;", tx, ("@uid", t.Uid));
        var held = t.Balance.ToString(CultureInfo.InvariantCulture);
        return new(true, differs ? $"payout of {held} claimed (the screen showed {args[2]}); balance 0" : $"payout of {held} claimed; balance 0");
    }

    /// <summary>A paid recharge that the ticket's balance could not hold: the game credited nothing; the operator refunds it.</summary>
    public const string NotCreditedCall = HostCalls.RechargeNotCredited;

    /// <summary>Records a paid recharge not credited (uid, order id, euros, balance, time stamp), once an order.</summary>
    private static Decision ApplyNotCredited(DbConnection c, DbTransaction tx, Ticket t, IReadOnlyList<string> args)
    {
        using (var cmd = Command(c, tx, "SELECT args FROM reports WHERE method = @m AND uid = @uid AND applied = 1;", ("@m", NotCreditedCall), ("@uid", t.Uid)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (Rows.Args(r.GetString(0)) is { Length: > 1 } earlier && earlier[1] == args[1])
                    return new(false, $"recharge of order {args[1]} already recorded as not credited");
        return new(true, $"paid recharge of {args[2]} euros (order {args[1]}) not credited: the balance {args[3]} could not hold it; " +
                         $"the host holds {t.Balance.ToString(CultureInfo.InvariantCulture)}; refund due");
    }

    /// <summary>The paid recharges not credited of a ticket, to be refunded, oldest first.</summary>
    public IReadOnlyList<ReportEntry> NotCreditedRecharges(string uid) =>
        [.. Reports(uid).Where(r => r.Method == NotCreditedCall && r.Applied)];

    /// <summary>Fields of an unpaid order request; a paid order adds its time stamp.</summary>
    public const int OrderRequestFields = HostCalls.OrderRequestFields;

    private Decision ApplyOrder(DbConnection c, DbTransaction tx, long reportId, string? uid, IReadOnlyList<string> args)
    {
        var paid = args.Count == OrderRequestFields + 1;
        var content = JsonSerializer.Serialize(args.Take(OrderRequestFields).ToArray(), HostJson.Default.StringArray);
        long? duplicateOf = null;
        using (var cmd = Command(c, tx, "SELECT id, fields FROM orders WHERE uid IS NOT DISTINCT FROM @uid AND paid = @paid ORDER BY id;", ("@uid", uid), ("@paid", paid ? 1 : 0)))
        using (var r = cmd.ExecuteReader())
            while (r.Read() && duplicateOf is null)
                if (JsonSerializer.Serialize(Rows.Args(r.GetString(1)).Take(OrderRequestFields).ToArray(), HostJson.Default.StringArray) == content)
                    duplicateOf = Long(r, 0);
        var id = Convert.ToInt64(Scalar(c, tx, $"INSERT INTO orders (report_id, uid, fields, paid, duplicate_of) VALUES (@r, @uid, @f, @p, @d){_engine.ReturningId}",
            ("@r", reportId), ("@uid", uid), ("@f", JsonSerializer.Serialize(args, HostJson.Default.IReadOnlyListString)), ("@p", paid ? 1 : 0), ("@d", duplicateOf)), CultureInfo.InvariantCulture);
        var what = paid ? "paid order" : "order request";
        return duplicateOf is { } d ? new(true, $"{what} {id}: duplicate of order {d}", Flag: $"{what} {id} repeats order {d}") : new(true, $"{what} {id}");
    }

    /// <summary>Amounts travel as texts of decimal digits and fit the game's 32-bit balance.</summary>
    public static bool TryParseAmount(string? text, out int value) => HostCalls.TryAmount(text, out value);

    // ---------- plumbing ----------

    private DbConnection Connect() => _engine.Connect();

    private static Play? NextPlay(DbConnection c, DbTransaction? tx, string uid)
    {
        using var cmd = Command(c, tx, "SELECT * FROM plays WHERE uid = @uid AND state IN (0, 1) ORDER BY state DESC, id LIMIT 1;", ("@uid", uid));
        return Rows.Plays(cmd).FirstOrDefault();
    }

    private static string? HandedOutBy(DbConnection c, DbTransaction tx, long playId) =>
        Scalar(c, tx, "SELECT handed_out_by FROM plays WHERE id = @id;", ("@id", playId)) as string;

    /// <param name="hold">The engine's phrase that holds the row until the transaction's end, or nothing.</param>
    private static Ticket? GetTicket(DbConnection c, DbTransaction? tx, string uid, string hold = "")
    {
        using var cmd = Command(c, tx, $"SELECT * FROM tickets WHERE uid = @uid{hold};", ("@uid", uid));
        return Rows.Tickets(cmd).FirstOrDefault();
    }
}
