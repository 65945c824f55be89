using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tombolix.Host.Store;

/// <summary>A store that cannot be used: written by a newer program, or not a ticket store.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A ticket that is already in the store.</summary>
public sealed class DuplicateTicketException(string uid) : Exception($"ticket {uid} is already in the store")
{
    public string Uid { get; } = uid;
}

/// <summary>
/// The host's ticket store: one SQLite file shared by every program instance on the machine (group play
/// on one computer). Each operation is one unit of work on its own connection; every write runs in an
/// immediate transaction, so a report and its effect land together or not at all, and writers from
/// other instances wait for each other instead of failing.
/// </summary>
public sealed partial class TicketStore
{
    private readonly string _connectionString;
    private readonly Func<DateTime> _clock;

    private TicketStore(string path, Func<DateTime> clock, bool readOnly, string? connectionString = null)
    {
        FilePath = path;
        _clock = clock;
        ReadOnly = readOnly;
        _connectionString = connectionString ?? new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Also bounds how long a writer waits for another instance's transaction.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    /// <summary>True when this opening created the store's tables (a new or empty file).</summary>
    public bool Created { get; private set; }
    /// <summary>Opened for reading only: nothing this store does writes to the file.</summary>
    public bool ReadOnly { get; }

    // ---------- schema ----------

    /// <summary>The schema versions, in order; version n is reached by running entry n − 1. Never edit an entry once released: add one.</summary>
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE tickets (
            uid TEXT PRIMARY KEY NOT NULL,
            npid TEXT NOT NULL DEFAULT '',
            theme TEXT NOT NULL,
            balance INTEGER NOT NULL DEFAULT 0,
            message TEXT NOT NULL DEFAULT '',
            new_message INTEGER NOT NULL DEFAULT 0,
            used TEXT NOT NULL DEFAULT '0',
            alea INTEGER NOT NULL DEFAULT 0,
            pin TEXT NOT NULL DEFAULT '',
            jackpot TEXT NOT NULL DEFAULT '0',
            next_serial TEXT NOT NULL DEFAULT ''
        );
        CREATE TABLE plays (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL REFERENCES tickets(uid),
            serial TEXT NOT NULL,
            outcome TEXT NOT NULL,
            state INTEGER NOT NULL DEFAULT 0,
            handed_out_at TEXT,
            completed_at TEXT
        );
        CREATE INDEX plays_by_ticket ON plays(uid, state, id);
        CREATE TABLE reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            at TEXT NOT NULL,
            method TEXT NOT NULL,
            args TEXT NOT NULL,
            uid TEXT,
            applied INTEGER NOT NULL DEFAULT 0,
            note TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX reports_by_ticket ON reports(uid, id);
        CREATE TABLE orders (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            report_id INTEGER NOT NULL REFERENCES reports(id),
            uid TEXT,
            fields TEXT NOT NULL
        );
        CREATE TABLE payouts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            report_id INTEGER NOT NULL REFERENCES reports(id),
            uid TEXT NOT NULL,
            npid TEXT NOT NULL,
            amount TEXT NOT NULL,
            used TEXT NOT NULL,
            mail TEXT NOT NULL,
            localdate TEXT NOT NULL
        );
        """,
        // The host session that handed a play out: only that session's RegAD completes it, so that a balance
        // reported by another screen after a restart (a credit purchase) does not use up an interrupted play.
        "ALTER TABLE plays ADD COLUMN handed_out_by TEXT;",
        // Play leases: the running program instances, each play's hand-outs and what became of them, and the
        // accounting flag and origin of each report.
        """
        CREATE TABLE sessions (
            id TEXT PRIMARY KEY NOT NULL,
            machine TEXT NOT NULL,
            pid INTEGER NOT NULL,
            started_at TEXT NOT NULL,
            heartbeat_at TEXT NOT NULL,
            ended_at TEXT
        );
        CREATE TABLE handouts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            play_id INTEGER NOT NULL REFERENCES plays(id),
            uid TEXT NOT NULL,
            session TEXT NOT NULL,
            at TEXT NOT NULL,
            state INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX handouts_by_session ON handouts(session, uid, state);
        ALTER TABLE reports ADD COLUMN session TEXT;
        ALTER TABLE reports ADD COLUMN scene TEXT;
        ALTER TABLE reports ADD COLUMN flag TEXT NOT NULL DEFAULT '';
        """,
        // A payout request keeps the balance the host held beside the amount the game claimed, and whether they differ.
        """
        ALTER TABLE payouts ADD COLUMN host_balance INTEGER;
        ALTER TABLE payouts ADD COLUMN differs INTEGER NOT NULL DEFAULT 0;
        """,
        // An order is an unpaid request (eleven fields) or a paid order (twelve, the last its time stamp); an order
        // whose fields repeat an earlier one of the ticket is kept and points at that one.
        "ALTER TABLE orders ADD COLUMN paid INTEGER NOT NULL DEFAULT 0; ALTER TABLE orders ADD COLUMN duplicate_of INTEGER;",
        // The partner points of sale, four slots an area, each with its beacon and promotion code; a demo set to start with.
        """
        CREATE TABLE points_of_sale (
            area TEXT NOT NULL,
            slot INTEGER NOT NULL CHECK (slot BETWEEN 1 AND 4),
            name TEXT NOT NULL,
            beacon TEXT NOT NULL,
            code TEXT NOT NULL,
            active INTEGER NOT NULL DEFAULT 1,
            PRIMARY KEY (area, slot)
        );
        INSERT INTO points_of_sale (area, slot, name, beacon, code, active) VALUES
            ('75', 1, 'Tabac du Marais', '6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b21', '0', 1),
            ('75', 2, 'Presse de la Bastille', '6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b22', '15R', 1),
            ('75', 3, 'Bar-Tabac Le Balto', '6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b23', '3R', 1),
            ('75', 4, 'Librairie des Lilas', '6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b24', '15R', 0),
            ('01', 1, 'Maison de la Presse Bourg', 'a3d9e1f0-5b6c-4d7e-9f80-1a2b3c4d5e01', '15R', 1),
            ('2A', 1, 'Tabac du Port Ajaccio', 'c2b4d6e8-1a3c-4e5f-8a9b-0c1d2e3f4a51', '3R', 1),
            ('971', 1, 'Kiosque de Pointe-à-Pitre', 'e9f8a7b6-c5d4-4e3f-a2b1-c0d9e8f7a611', '15R', 1);
        """,
        // Every statement made for one ticket finds its rows through an index, so that a deck's cost stays linear:
        // a ticket's hand-outs by play and by ticket, its payouts and orders, a theme's tickets, a uid whatever its
        // case, and (small partial indexes) the hand-outs held and the plays in progress that keep a session.
        """
        CREATE INDEX handouts_by_play ON handouts(play_id, state);
        CREATE INDEX handouts_by_ticket ON handouts(uid, id);
        CREATE INDEX handouts_held ON handouts(session) WHERE state = 0;
        CREATE INDEX plays_in_progress ON plays(handed_out_by) WHERE state = 1;
        CREATE INDEX payouts_by_ticket ON payouts(uid, id);
        CREATE INDEX orders_by_ticket ON orders(uid, paid, id);
        CREATE INDEX tickets_by_theme ON tickets(theme, uid);
        CREATE INDEX tickets_by_uid_nocase ON tickets(uid COLLATE NOCASE);
        """,
        // Each instance's trace of what came into its play, written in chunks as it plays; the reports of a session
        // are found from it (a replay compares its calls with them).
        """
        CREATE TABLE traces (
            session TEXT PRIMARY KEY NOT NULL,
            started_at TEXT NOT NULL,
            header TEXT NOT NULL
        );
        CREATE TABLE trace_chunks (
            session TEXT NOT NULL,
            seq INTEGER NOT NULL,
            data BLOB NOT NULL,
            PRIMARY KEY (session, seq)
        ) WITHOUT ROWID;
        CREATE INDEX reports_by_session ON reports(session, id);
        """,
        // Group pools: the seat each member of a group played (its relay member and the play it was handed), and for
        // a play whose total went to a group's pool, the winner's play it went to, that total, and the report that
        // credited it (a pool is counted once, whoever reports first and whoever dies).
        """
        CREATE TABLE group_seats (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            member TEXT NOT NULL,
            uid TEXT NOT NULL,
            play_id INTEGER NOT NULL REFERENCES plays(id),
            session TEXT,
            at TEXT NOT NULL
        );
        CREATE INDEX group_seats_by_member ON group_seats(member, id);
        ALTER TABLE plays ADD COLUMN pool_for INTEGER;
        ALTER TABLE plays ADD COLUMN pool_total INTEGER;
        ALTER TABLE plays ADD COLUMN pooled_by INTEGER;
        CREATE INDEX plays_by_pool ON plays(pool_for) WHERE pool_for IS NOT NULL;
        """,
        // A trace its instance ended (a killed instance's stops short, and the store may hold reports after it).
        "ALTER TABLE traces ADD COLUMN ended INTEGER NOT NULL DEFAULT 0;",
        // The recharges the shop started for a ticket, by order: credited by the recharge screen's report or, when that
        // never came (the window killed before it regained the focus), by the reconciliation with the shop's orders.
        """
        CREATE TABLE recharges (
            order_id TEXT PRIMARY KEY NOT NULL,
            uid TEXT NOT NULL,
            euros INTEGER NOT NULL,
            started_at TEXT NOT NULL,
            credited_by INTEGER,
            reconciled INTEGER NOT NULL DEFAULT 0,
            claimed INTEGER NOT NULL DEFAULT 0,
            closed TEXT
        );
        CREATE INDEX recharges_by_ticket ON recharges(uid, credited_by);
        CREATE INDEX recharges_pending ON recharges(order_id) WHERE credited_by IS NULL AND closed IS NULL;
        """,
    ];

    public static int SchemaVersion => Migrations.Length;

    public int ReadSchemaVersion()
    {
        using var c = Connect();
        return Convert.ToInt32(Scalar(c, null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
    }

    // ---------- reading ----------

    public IReadOnlyList<Ticket> Tickets(string? theme = null)
    {
        using var c = Connect();
        using var cmd = theme is null
            ? Command(c, null, "SELECT * FROM tickets ORDER BY theme, uid;")
            : Command(c, null, "SELECT * FROM tickets WHERE theme = $theme ORDER BY uid;", ("$theme", theme));
        return ReadTickets(cmd);
    }

    /// <summary>The identifiers of a theme's tickets in order, without the rest of their rows (a deck of a million
    /// tickets holds a million of them).</summary>
    public IReadOnlyList<string> Uids(string theme)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT uid FROM tickets WHERE theme = $theme ORDER BY uid;", ("$theme", theme));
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
        while (r.Read()) list.Add(new TicketSummary(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3) != 0));
        return list;
    }

    /// <summary>The uid in the store that equals <paramref name="uid"/> but for case (or exactly), if any.</summary>
    public string? ExistingUid(string uid)
    {
        using var c = Connect();
        return Scalar(c, null, "SELECT uid FROM tickets WHERE uid = $uid COLLATE NOCASE ORDER BY uid = $uid DESC LIMIT 1;", ("$uid", uid)) as string;
    }

    public Ticket? Get(string uid)
    {
        using var c = Connect();
        return GetTicket(c, null, uid);
    }

    public IReadOnlyList<Play> Plays(string uid)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT * FROM plays WHERE uid = $uid ORDER BY id;", ("$uid", uid));
        return ReadPlays(cmd);
    }

    /// <summary>The play the ticket's next game request would hand out: the one in progress, else the first pending one.</summary>
    public Play? NextPlay(string uid)
    {
        using var c = Connect();
        return NextPlay(c, null, uid);
    }

    public IReadOnlyList<ReportEntry> Reports(string? uid = null) => uid is null
        ? ReadReports("SELECT * FROM reports ORDER BY id;")
        : ReadReports("SELECT * FROM reports WHERE uid = $uid ORDER BY id;", ("$uid", uid));

    private IReadOnlyList<ReportEntry> ReadReports(string sql, params (string Name, object? Value)[] parameters)
    {
        using var c = Connect();
        using var cmd = Command(c, null, sql, parameters);
        using var r = cmd.ExecuteReader();
        var list = new List<ReportEntry>();
        while (r.Read())
            list.Add(new ReportEntry(r.GetInt64(r.GetOrdinal("id")),
                DateTime.Parse(r.GetString(r.GetOrdinal("at")), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                r.GetString(r.GetOrdinal("method")),
                ReadArgs(r.GetString(r.GetOrdinal("args"))),
                r.IsDBNull(r.GetOrdinal("uid")) ? null : r.GetString(r.GetOrdinal("uid")),
                r.GetInt64(r.GetOrdinal("applied")) != 0,
                r.GetString(r.GetOrdinal("note")))
            {
                Flag = r.GetString(r.GetOrdinal("flag")),
                Session = r.IsDBNull(r.GetOrdinal("session")) ? null : r.GetString(r.GetOrdinal("session")),
            });
        return list;
    }

    /// <summary>The order rows, as the fields the call carried.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Orders()
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT fields FROM orders ORDER BY id;");
        using var r = cmd.ExecuteReader();
        var list = new List<IReadOnlyList<string>>();
        while (r.Read()) list.Add(ReadArgs(r.GetString(0)));
        return list;
    }

    /// <summary>The order records, oldest first: every ticket's, or one ticket's.</summary>
    public IReadOnlyList<OrderRecord> OrderRecords(string? uid = null)
    {
        using var c = Connect();
        const string select = "SELECT o.id, o.uid, o.paid, o.duplicate_of, o.fields, r.at FROM orders o JOIN reports r ON r.id = o.report_id";
        using var cmd = uid is null
            ? Command(c, null, $"{select} ORDER BY o.id;")
            : Command(c, null, $"{select} WHERE o.uid = $uid ORDER BY o.id;", ("$uid", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<OrderRecord>();
        while (r.Read())
            list.Add(new OrderRecord(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2) != 0, r.IsDBNull(3) ? null : r.GetInt64(3),
                ReadArgs(r.GetString(4)),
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
            : Command(c, null, $"{select} WHERE p.uid = $uid ORDER BY p.id;", ("$uid", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<PayoutRequest>();
        while (r.Read())
            list.Add(new PayoutRequest(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetInt32(4), r.GetInt64(5) != 0,
                r.GetString(6), r.GetString(7), r.GetString(8),
                DateTime.Parse(r.GetString(9), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)));
        return list;
    }

    // ---------- writing ----------

    /// <summary>Adds tickets with their plays, all or none. A uid already in the store (or twice in the list) adds nothing.</summary>
    public void Add(IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> tickets)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        AddIn(c, tx, tickets);
        tx.Commit();
    }

    private static void AddIn(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> tickets)
    {
        foreach (var (t, plays) in tickets)
        {
            if (GetTicket(c, tx, t.Uid) is not null) throw new DuplicateTicketException(t.Uid);
            Exec(c, """
                INSERT INTO tickets (uid, npid, theme, balance, message, new_message, used, alea, pin, jackpot, next_serial)
                VALUES ($uid, $npid, $theme, $balance, $message, $new, $used, $alea, $pin, $jackpot, $serial);
                """, tx, ("$uid", t.Uid), ("$npid", t.Npid), ("$theme", t.Theme), ("$balance", t.Balance), ("$message", t.Message),
                ("$new", t.NewMessage ? 1 : 0), ("$used", t.Used), ("$alea", t.Alea), ("$pin", t.Pin), ("$jackpot", t.Jackpot),
                ("$serial", plays.Count > 0 ? plays[0].Serial : t.NextSerial));
            foreach (var p in plays)
                Exec(c, "INSERT INTO plays (uid, serial, outcome, state) VALUES ($uid, $serial, $outcome, 0);", tx,
                    ("$uid", t.Uid), ("$serial", p.Serial), ("$outcome", JsonSerializer.Serialize(p.Outcome, HostJson.Default.IReadOnlyDictionaryStringString)));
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
    /// <param name="scene">The screen the phone was on, which tells the host where a balance report comes from.</param>
    /// <param name="groupPlay">The instance is in a group: a winner's balance report also carries the group's pool.</param>
    /// <param name="othersTotal">In a group, the sum of the totals the other players sent, when the host heard every one.</param>
    /// <param name="given">The balance of the ticket the host last gave the reporting instance (or agreed to with it):
    /// a balance report changes the store's balance by the difference from it. Null: the balance the store holds.</param>
    /// <param name="group">In a group game: this instance's member of the relay, the other members' totals the host
    /// heard and the winner the game found, so that a pool is counted once against the plays it comes from.</param>
    public ReportOutcome Report(string method, IReadOnlyList<string> args, string? currentUid, string? session = null, string? scene = null, bool groupPlay = false,
        long? othersTotal = null, int? given = null, GroupReport? group = null)
    {
        groupPlay |= group is not null;
        othersTotal ??= group?.Shares?.Sum(share => (long)share.Total);
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var now = _clock().ToUniversalTime();
        var uid = method switch
        {
            "RegAD" or "RegMes" => Arg(args, 1),
            "RegPaiement" or NotCreditedCall => Arg(args, 0),
            _ => currentUid,
        };
        var reportId = Convert.ToInt64(Scalar(c, tx, """
            INSERT INTO reports (at, method, args, uid, session, scene) VALUES ($at, $method, $args, $uid, $session, $scene);
            SELECT last_insert_rowid();
            """, ("$at", now.ToString("O", CultureInfo.InvariantCulture)), ("$method", method), ("$args", JsonSerializer.Serialize(args, HostJson.Default.IReadOnlyListString)), ("$uid", uid),
            ("$session", session), ("$scene", scene)), CultureInfo.InvariantCulture);

        var ticket = uid is null ? null : GetTicket(c, tx, uid);
        var stamp = Stamp(now);
        var context = new ReportContext(reportId, stamp, now, session, groupPlay ? ReportSource.Group : Accounting.SourceOf(scene), groupPlay ? othersTotal : null, given, group);
        Decision result = method switch
        {
            _ when ticket is null && method is "RegAD" or "RegMes" or "RegPaiement" or NotCreditedCall or "Controle_Lecture_PG_Pour_Jeu" or "Flash_Preparation_Jeux" or "Lecture_Message_Simple"
                => new(false, uid is null ? "no ticket presented" : $"unknown ticket {uid}"),
            "RegAD" => ApplyBalance(c, tx, ticket!, args, context),
            "RegMes" => ApplyMessage(c, tx, ticket!, args),
            // A payout of a ticket played elsewhere would pay a balance that instance's game still raises.
            "RegPaiement" => HeldElsewhere(c, tx, ticket!.Uid, context) ?? ApplyPayout(c, tx, reportId, ticket!, args),
            "RegOrder" => ApplyOrder(c, tx, reportId, uid, args),
            NotCreditedCall => ApplyNotCredited(c, tx, ticket!, args),
            "Controle_Lecture_PG_Pour_Jeu" or "Flash_Preparation_Jeux" => HandOut(c, tx, ticket!, context),
            "Lecture_Message_Simple" => MarkMessageRead(c, tx, ticket!),
            _ => NoChange,
        };
        // A report that changed nothing keeps the row as inserted (not applied, no note, no flag) and its ticket as read.
        if (result.Applied || result.Note is not "" || result.Flag is not "")
            Exec(c, "UPDATE reports SET applied = $applied, note = $note, flag = $flag WHERE id = $id;", tx,
                ("$applied", result.Applied ? 1 : 0), ("$note", result.Note), ("$flag", result.Flag), ("$id", reportId));
        var after = ReferenceEquals(result, NoChange) ? ticket : uid is null ? null : GetTicket(c, tx, uid);
        tx.Commit();
        return new ReportOutcome(reportId, result.Applied, result.Note)
        {
            Play = result.Play, Ticket = after, Flag = result.Flag, PlayedElsewhere = result.PlayedElsewhere, Refusal = result.Refusal,
        };
    }

    /// <summary>What a report is about beyond its arguments.</summary>
    private sealed record ReportContext(long ReportId, string Stamp, DateTime Now, string? Session, ReportSource Source, long? OthersTotal = null, int? Given = null,
        GroupReport? Group = null);

    /// <summary>What the store decided about a report.</summary>
    private sealed record Decision(bool Applied, string Note, Play? Play = null, string Flag = "", bool PlayedElsewhere = false, PayoutRefusal Refusal = PayoutRefusal.None);

    /// <summary>The decision on a call that only asks (a balance, a message, a switch): the store writes nothing for it.</summary>
    private static readonly Decision NoChange = new(false, "");

    private static Decision ApplyMessage(SqliteConnection c, SqliteTransaction tx, Ticket t, IReadOnlyList<string> args)
    {
        if (args.Count < 1) return new(false, "no message");
        if (args[0].Length > Ticket.MaxMessage)
            return new(false, $"message refused: {args[0].Length.ToString(CultureInfo.InvariantCulture)} characters, at most {Ticket.MaxMessage.ToString(CultureInfo.InvariantCulture)}");
        Exec(c, "UPDATE tickets SET message = $m, new_message = 1 WHERE uid = $uid;", tx, ("$m", args[0]), ("$uid", t.Uid));
        return new(true, "message stored");
    }

    private static Decision MarkMessageRead(SqliteConnection c, SqliteTransaction tx, Ticket t)
    {
        if (!t.NewMessage) return new(false, "");
        Exec(c, "UPDATE tickets SET new_message = 0 WHERE uid = $uid;", tx, ("$uid", t.Uid));
        return new(true, "message read");
    }

    /// <summary>
    /// A payout request claims the whole balance the host holds, in the same transaction that moves it to 0: a
    /// second request (another instance, a retry) finds 0 and is refused. The row keeps the amount the game
    /// claimed beside the one paid, and whether they differ (money moved elsewhere since the screen read it).
    /// </summary>
    private static Decision ApplyPayout(SqliteConnection c, SqliteTransaction tx, long reportId, Ticket t, IReadOnlyList<string> args)
    {
        if (args.Count < 6) return new(false, $"payout request with {args.Count} fields, 6 expected");
        if (t.Balance <= 0) return new(false, $"payout refused: the balance the host holds is {t.Balance.ToString(CultureInfo.InvariantCulture)}, nothing to pay", Refusal: PayoutRefusal.NothingToPay);
        var differs = !TryParseAmount(args[2], out var claimed) || claimed != t.Balance;
        Exec(c, """
            INSERT INTO payouts (report_id, uid, npid, amount, host_balance, differs, used, mail, localdate)
            VALUES ($r, $uid, $npid, $amount, $host, $differs, $used, $mail, $date);
            """, tx, ("$r", reportId), ("$uid", t.Uid), ("$npid", args[1]), ("$amount", args[2]), ("$host", t.Balance), ("$differs", differs ? 1 : 0),
            ("$used", args[3]), ("$mail", args[4]), ("$date", args[5]));
        Exec(c, "UPDATE tickets SET balance = 0 WHERE uid = $uid;", tx, ("$uid", t.Uid));
        var held = t.Balance.ToString(CultureInfo.InvariantCulture);
        return new(true, differs ? $"payout of {held} claimed (the screen showed {args[2]}); balance 0" : $"payout of {held} claimed; balance 0");
    }

    /// <summary>A paid recharge that the ticket's balance could not hold: the game credited nothing; the operator refunds it.</summary>
    public const string NotCreditedCall = Tombolix.Game.Shop.ShopPurchase.NotCreditedCall;

    /// <summary>Records a paid recharge not credited (uid, order id, euros, balance, time stamp), once an order.</summary>
    private static Decision ApplyNotCredited(SqliteConnection c, SqliteTransaction tx, Ticket t, IReadOnlyList<string> args)
    {
        if (args.Count < 5 || args[1].Length == 0) return new(false, $"recharge not credited with {args.Count} fields, 5 expected with an order id");
        using (var cmd = Command(c, tx, "SELECT args FROM reports WHERE method = $m AND uid = $uid AND applied = 1;", ("$m", NotCreditedCall), ("$uid", t.Uid)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (ReadArgs(r.GetString(0)) is { Length: > 1 } earlier && earlier[1] == args[1])
                    return new(false, $"recharge of order {args[1]} already recorded as not credited");
        return new(true, $"paid recharge of {args[2]} euros (order {args[1]}) not credited: the balance {args[3]} could not hold it; " +
                         $"the host holds {t.Balance.ToString(CultureInfo.InvariantCulture)}; refund due");
    }

    /// <summary>The paid recharges not credited of a ticket, to be refunded, oldest first.</summary>
    public IReadOnlyList<ReportEntry> NotCreditedRecharges(string uid) =>
        [.. Reports(uid).Where(r => r.Method == NotCreditedCall && r.Applied)];

    /// <summary>Fields of an unpaid order request; a paid order adds its time stamp.</summary>
    public const int OrderRequestFields = 11;

    private static Decision ApplyOrder(SqliteConnection c, SqliteTransaction tx, long reportId, string? uid, IReadOnlyList<string> args)
    {
        if (args.Count is not (OrderRequestFields or OrderRequestFields + 1))
            return new(false, $"order refused: {args.Count} fields ({OrderRequestFields} for a request, {OrderRequestFields + 1} for a paid order)");
        var paid = args.Count == OrderRequestFields + 1;
        var content = JsonSerializer.Serialize(args.Take(OrderRequestFields).ToArray(), HostJson.Default.StringArray);
        long? duplicateOf = null;
        using (var cmd = Command(c, tx, "SELECT id, fields FROM orders WHERE uid IS $uid AND paid = $paid ORDER BY id;", ("$uid", uid), ("$paid", paid ? 1 : 0)))
        using (var r = cmd.ExecuteReader())
            while (r.Read() && duplicateOf is null)
                if (JsonSerializer.Serialize(ReadArgs(r.GetString(1)).Take(OrderRequestFields).ToArray(), HostJson.Default.StringArray) == content)
                    duplicateOf = r.GetInt64(0);
        var id = Convert.ToInt64(Scalar(c, tx, "INSERT INTO orders (report_id, uid, fields, paid, duplicate_of) VALUES ($r, $uid, $f, $p, $d); SELECT last_insert_rowid();",
            ("$r", reportId), ("$uid", uid), ("$f", JsonSerializer.Serialize(args, HostJson.Default.IReadOnlyListString)), ("$p", paid ? 1 : 0), ("$d", duplicateOf)), CultureInfo.InvariantCulture);
        var what = paid ? "paid order" : "order request";
        return duplicateOf is { } d ? new(true, $"{what} {id}: duplicate of order {d}", Flag: $"{what} {id} repeats order {d}") : new(true, $"{what} {id}");
    }

    /// <summary>Amounts travel as texts of decimal digits and fit the game's 32-bit balance.</summary>
    public static bool TryParseAmount(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static string? Arg(IReadOnlyList<string> args, int i) => i < args.Count ? args[i] : null;

    // ---------- plumbing ----------

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(ReadOnly && _memory is null ? ReadConnectionString(_connectionString) : _connectionString);
        c.Open();
        Exec(c, _scratch ? "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON; PRAGMA synchronous = OFF;" : "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;");
        return c;
    }

    private static Play? NextPlay(SqliteConnection c, SqliteTransaction? tx, string uid)
    {
        using var cmd = Command(c, tx, "SELECT * FROM plays WHERE uid = $uid AND state IN (0, 1) ORDER BY state DESC, id LIMIT 1;", ("$uid", uid));
        return ReadPlays(cmd).FirstOrDefault();
    }

    private static string? HandedOutBy(SqliteConnection c, SqliteTransaction tx, long playId) =>
        Scalar(c, tx, "SELECT handed_out_by FROM plays WHERE id = $id;", ("$id", playId)) as string;

    private static Ticket? GetTicket(SqliteConnection c, SqliteTransaction? tx, string uid)
    {
        using var cmd = Command(c, tx, "SELECT * FROM tickets WHERE uid = $uid;", ("$uid", uid));
        return ReadTickets(cmd).FirstOrDefault();
    }

    private static List<Ticket> ReadTickets(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Ticket>();
        while (r.Read())
            list.Add(new Ticket
            {
                Uid = r.GetString(r.GetOrdinal("uid")),
                Npid = r.GetString(r.GetOrdinal("npid")),
                Theme = r.GetString(r.GetOrdinal("theme")),
                Balance = r.GetInt32(r.GetOrdinal("balance")),
                Message = r.GetString(r.GetOrdinal("message")),
                NewMessage = r.GetInt64(r.GetOrdinal("new_message")) != 0,
                Used = r.GetString(r.GetOrdinal("used")),
                Alea = r.GetInt32(r.GetOrdinal("alea")),
                Pin = r.GetString(r.GetOrdinal("pin")),
                Jackpot = r.GetString(r.GetOrdinal("jackpot")),
                NextSerial = r.GetString(r.GetOrdinal("next_serial")),
            });
        return list;
    }

    private static List<Play> ReadPlays(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Play>();
        while (r.Read())
        {
            var (outcome, unreadable) = ReadOutcome(r.GetString(r.GetOrdinal("outcome")));
            list.Add(new Play(r.GetInt64(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("uid")), r.GetString(r.GetOrdinal("serial")),
                outcome, (PlayState)r.GetInt32(r.GetOrdinal("state"))) { Unreadable = unreadable });
        }
        return list;
    }

    /// <summary>A play's game data as stored; a row that is not a JSON object of texts (written by hand, or
    /// damaged) reads as no data, with the reason.</summary>
    private static (IReadOnlyDictionary<string, string> Outcome, string? Unreadable) ReadOutcome(string json)
    {
        try { return (JsonSerializer.Deserialize(json, HostJson.Default.DictionaryStringString) ?? throw new JsonException("null"), null); }
        catch (JsonException e) { return (new Dictionary<string, string>(), $"the stored game data is not a JSON object of texts ({e.Message.Split(" Path:")[0].Split(" LineNumber:")[0]})"); }
    }

    /// <summary>A report's arguments as stored; a row that cannot be read shows as its raw text.</summary>
    private static string[] ReadArgs(string json)
    {
        try { return JsonSerializer.Deserialize(json, HostJson.Default.StringArray) ?? []; }
        catch (JsonException) { return [json]; }
    }

    /// <summary>Told every statement the store prepares, with its parameters, in this flow of execution (a test
    /// that checks each statement's query plan).</summary>
    private static readonly AsyncLocal<Action<string, IReadOnlyList<(string Name, object? Value)>>?> Watch = new();

    /// <summary>Hands every statement the store prepares from now on in this flow of execution (and the tasks and
    /// threads it starts) to <paramref name="seen"/>, until the result is disposed.</summary>
    internal static IDisposable WatchStatements(Action<string, IReadOnlyList<(string Name, object? Value)>> seen)
    {
        var previous = Watch.Value;
        Watch.Value = seen;
        return new Unwatch(previous);
    }

    private sealed class Unwatch(Action<string, IReadOnlyList<(string Name, object? Value)>>? previous) : IDisposable
    {
        public void Dispose() => Watch.Value = previous;
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        Watch.Value?.Invoke(sql, parameters);
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteScalar();
    }

    /// <summary>Copies the whole store to a new file through SQLite's backup, reading the source only.</summary>
    public static void CopyTo(string sourcePath, string destinationPath)
    {
        var source = ReadConnectionString(new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(sourcePath), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        var dest = new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(destinationPath), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using var from = new SqliteConnection(source);
        using var to = new SqliteConnection(dest);
        from.Open();
        to.Open();
        from.BackupDatabase(to);
    }
}
