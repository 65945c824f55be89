namespace Tombolix.Host.Store.Data;

/// <summary>
/// The store's schema versions, in order, for each engine; version n is reached by running entry n − 1. The two lists
/// are the same schema step for step (the server's own types: 32- or 64-bit integers, bytes, texts compared byte by
/// byte as SQLite compares them, identities for the row numbers). Never edit an entry once released: add one to both.
/// </summary>
internal static class Migrations
{
    public static IReadOnlyList<string> Sqlite { get; } =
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
        // What the host took each balance report for, as the game said beside it (game, group, credit, recharge, payout);
        // the screen it was on (the older column) is no longer recorded.
        "ALTER TABLE reports ADD COLUMN purpose TEXT;",
        // The host's own number of a report, by session: a report made again (the connection lost before the answer
        // came, a report kept on the machine while the store was away) is recorded once.
        """
        ALTER TABLE reports ADD COLUMN request TEXT;
        CREATE UNIQUE INDEX reports_by_request ON reports(session, request) WHERE request IS NOT NULL;
        """,
    ];

    /// <summary>Texts compare byte by byte, as in SQLite, whatever the database's own collation: a deck lists in the same order on both.</summary>
    private const string T = "text COLLATE \"C\"";

    public static IReadOnlyList<string> Postgres { get; } =
    [
        $"""
        CREATE TABLE tickets (
            uid {T} PRIMARY KEY NOT NULL,
            npid {T} NOT NULL DEFAULT '',
            theme {T} NOT NULL,
            balance integer NOT NULL DEFAULT 0,
            message {T} NOT NULL DEFAULT '',
            new_message integer NOT NULL DEFAULT 0,
            used {T} NOT NULL DEFAULT '0',
            alea integer NOT NULL DEFAULT 0,
            pin {T} NOT NULL DEFAULT '',
            jackpot {T} NOT NULL DEFAULT '0',
            next_serial {T} NOT NULL DEFAULT ''
        );
        CREATE TABLE plays (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            uid {T} NOT NULL REFERENCES tickets(uid),
            serial {T} NOT NULL,
            outcome {T} NOT NULL,
            state integer NOT NULL DEFAULT 0,
            handed_out_at {T},
            completed_at {T}
        );
        CREATE INDEX plays_by_ticket ON plays(uid, state, id);
        CREATE TABLE reports (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            at {T} NOT NULL,
            method {T} NOT NULL,
            args {T} NOT NULL,
            uid {T},
            applied integer NOT NULL DEFAULT 0,
            note {T} NOT NULL DEFAULT ''
        );
        CREATE INDEX reports_by_ticket ON reports(uid, id);
        CREATE TABLE orders (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            report_id bigint NOT NULL REFERENCES reports(id),
            uid {T},
            fields {T} NOT NULL
        );
        CREATE TABLE payouts (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            report_id bigint NOT NULL REFERENCES reports(id),
            uid {T} NOT NULL,
            npid {T} NOT NULL,
            amount {T} NOT NULL,
            used {T} NOT NULL,
            mail {T} NOT NULL,
            localdate {T} NOT NULL
        );
        """,
        $"ALTER TABLE plays ADD COLUMN handed_out_by {T};",
        $"""
        CREATE TABLE sessions (
            id {T} PRIMARY KEY NOT NULL,
            machine {T} NOT NULL,
            pid integer NOT NULL,
            started_at {T} NOT NULL,
            heartbeat_at {T} NOT NULL,
            ended_at {T}
        );
        CREATE TABLE handouts (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            play_id bigint NOT NULL REFERENCES plays(id),
            uid {T} NOT NULL,
            session {T} NOT NULL,
            at {T} NOT NULL,
            state integer NOT NULL DEFAULT 0
        );
        CREATE INDEX handouts_by_session ON handouts(session, uid, state);
        ALTER TABLE reports ADD COLUMN session {T};
        ALTER TABLE reports ADD COLUMN scene {T};
        ALTER TABLE reports ADD COLUMN flag {T} NOT NULL DEFAULT '';
        """,
        """
        ALTER TABLE payouts ADD COLUMN host_balance integer;
        ALTER TABLE payouts ADD COLUMN differs integer NOT NULL DEFAULT 0;
        """,
        "ALTER TABLE orders ADD COLUMN paid integer NOT NULL DEFAULT 0; ALTER TABLE orders ADD COLUMN duplicate_of bigint;",
        $"""
        CREATE TABLE points_of_sale (
            area {T} NOT NULL,
            slot integer NOT NULL CHECK (slot BETWEEN 1 AND 4),
            name {T} NOT NULL,
            beacon {T} NOT NULL,
            code {T} NOT NULL,
            active integer NOT NULL DEFAULT 1,
            PRIMARY KEY (area, slot)
        );
        """ + Sqlite[5][Sqlite[5].IndexOf("INSERT INTO points_of_sale", StringComparison.Ordinal)..],
        // The same indexes; the server folds a uid's case with lower().
        Sqlite[6].Replace("tickets(uid COLLATE NOCASE)", "tickets(lower(uid))", StringComparison.Ordinal),
        $"""
        CREATE TABLE traces (
            session {T} PRIMARY KEY NOT NULL,
            started_at {T} NOT NULL,
            header {T} NOT NULL
        );
        CREATE TABLE trace_chunks (
            session {T} NOT NULL,
            seq integer NOT NULL,
            data bytea NOT NULL,
            PRIMARY KEY (session, seq)
        );
        CREATE INDEX reports_by_session ON reports(session, id);
        """,
        $"""
        CREATE TABLE group_seats (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            member {T} NOT NULL,
            uid {T} NOT NULL,
            play_id bigint NOT NULL REFERENCES plays(id),
            session {T},
            at {T} NOT NULL
        );
        CREATE INDEX group_seats_by_member ON group_seats(member, id);
        ALTER TABLE plays ADD COLUMN pool_for bigint;
        ALTER TABLE plays ADD COLUMN pool_total bigint;
        ALTER TABLE plays ADD COLUMN pooled_by bigint;
        CREATE INDEX plays_by_pool ON plays(pool_for) WHERE pool_for IS NOT NULL;
        """,
        "ALTER TABLE traces ADD COLUMN ended integer NOT NULL DEFAULT 0;",
        $"""
        CREATE TABLE recharges (
            order_id {T} PRIMARY KEY NOT NULL,
            uid {T} NOT NULL,
            euros integer NOT NULL,
            started_at {T} NOT NULL,
            credited_by bigint,
            reconciled integer NOT NULL DEFAULT 0,
            claimed integer NOT NULL DEFAULT 0,
            closed {T}
        );
        CREATE INDEX recharges_by_ticket ON recharges(uid, credited_by);
        CREATE INDEX recharges_pending ON recharges(order_id) WHERE credited_by IS NULL AND closed IS NULL;
        """,
        $"ALTER TABLE reports ADD COLUMN purpose {T};",
        $"""
        ALTER TABLE reports ADD COLUMN request {T};
        CREATE UNIQUE INDEX reports_by_request ON reports(session, request) WHERE request IS NOT NULL;
        """,
    ];
}
