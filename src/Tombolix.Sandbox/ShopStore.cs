/*
 * Keeps accounts, catalogue and orders in one SQLite file and enforces the life of an order. Open
 * brings the schema up to date before it hands out a store; after that each operation opens its
 * own connection and does its writes in one transaction. An order goes from created to payment
 * requested, then to approved or cancelled, and from approved to confirmed. No timer runs: an
 * overdue order becomes expired when Current or Orders next reads it, so even reads may write and
 * must commit. Rule violations leave as ShopException, with nothing saved unless the method
 * committed first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tombolix.Sandbox;

/// <summary>The states of an order, in the order they are reached.</summary>
public static class OrderStates
{
    /// <summary>
    /// These texts are stored in the state column and compared there, so changing one would leave
    /// existing rows in a state that no code recognises.
    /// </summary>
    public const string Created = "created";
    public const string PaymentRequested = "payment requested";
    /// <summary>
    /// An approved order no longer expires: ExpireDue looks only at the two states before it.
    /// </summary>
    public const string Approved = "approved";
    /// <summary>
    /// Cancelled and expired are final: no method moves an order out of them.
    /// </summary>
    public const string Cancelled = "cancelled";
    public const string Expired = "expired";
    public const string Confirmed = "confirmed";
}

/// <summary>A refusal of the backend: a stable code for programs and a sentence for people.</summary>
public sealed class ShopException(string code, string message, int status = 409) : Exception(message)
{
    public string Code { get; } = code;
    /// <summary>
    /// The HTTP status the server answers with. The refusals in Confirm for unpaid, expired and
    /// cancelled orders rely on the default of 409.
    /// </summary>
    public int Status { get; } = status;
}

/// <summary>
/// Prices are whole cents, so 600 means €6.00. Version and ItemId together identify an item.
/// </summary>
public sealed record CatalogueItem(string Version, string ItemId, string NameFr, string NameEn, int UnitPriceCents);

/// <summary>Where a ticket order goes; a recharge has none.</summary>
public sealed record Delivery(string Name, string Address1, string Address2, string PostalCode, string Town, string Country, string Mail);

/// <summary>
/// AmountCents is fixed when the purchase starts and does not follow later catalogue prices.
/// ExpiresAt keeps its last value after a decision, so read it together with State.
/// </summary>
public sealed record Order(
    string Id, long AccountId, string RequestId, string CatalogueVersion, string ItemId, int Quantity, string Annotation,
    long AmountCents, Delivery? Delivery, string State, string Language, DateTime CreatedAt, DateTime UpdatedAt, DateTime? ExpiresAt);

/// <summary>
/// OrderId is null for events that concern an account and no order.
/// </summary>
public sealed record OrderEvent(DateTime At, string? OrderId, string What);

/// <summary>
/// The sandbox's own store, <c>shop.db</c>: accounts and their sessions, the catalogue, orders with their
/// states, the payment pages' tokens and an event log. Secrets (session tickets, page tokens) are kept as
/// hashes only. Every write is one immediate transaction, so that the server's threads and the command
/// line can share the file.
/// </summary>
public sealed class ShopStore
{
    public const string FileName = "shop.db";
    /// <summary>A requested payment not approved within this time expires.</summary>
    public static readonly TimeSpan DefaultExpiry = TimeSpan.FromMinutes(30);
    public const int MaxQuantity = 999;

    /// <summary>
    /// Built once from the full path and used for each connection; the store itself holds no open
    /// connection between calls.
    /// </summary>
    private readonly string _connectionString;

    private ShopStore(string path, Func<DateTime> clock, TimeSpan expiry)
    {
        FilePath = path;
        Clock = clock;
        Expiry = expiry;
        // The mode creates a missing file. DefaultTimeout is in seconds and bounds how long a
        // command keeps retrying while another connection holds the lock.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    /// <summary>
    /// Stamps and expiry checks take their time from here, so a caller can pass its own clock and
    /// move time forward to see orders expire.
    /// </summary>
    public Func<DateTime> Clock { get; }
    public TimeSpan Expiry { get; }

    public static ShopStore Open(string path, Func<DateTime>? clock = null, TimeSpan? expiry = null)
    {
        // Making the path absolute keeps the store on the same file if the process later changes
        // its current directory.
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        var store = new ShopStore(full, clock ?? (() => DateTime.UtcNow), expiry ?? DefaultExpiry);
        // SQLite errors, such as a file that is no database, become InvalidDataException with the
        // path. The newer-schema refusal in Migrate already has that type and passes through.
        try { store.Migrate(); }
        catch (SqliteException e) { throw new InvalidDataException($"{full} is not a usable shop store: {e.Message}", e); }
        return store;
    }

    // ---------- schema ----------

    /// <summary>Version n is reached by running entry n − 1. Never edit a released entry: add one.</summary>
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL,
            login_id TEXT NOT NULL,
            title_id TEXT NOT NULL,
            created_at TEXT NOT NULL,
            UNIQUE (kind, login_id, title_id)
        );
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at TEXT NOT NULL
        );
        CREATE TABLE catalogue (
            version TEXT NOT NULL,
            item_id TEXT NOT NULL,
            name_fr TEXT NOT NULL,
            name_en TEXT NOT NULL,
            unit_price_cents INTEGER NOT NULL,
            PRIMARY KEY (version, item_id)
        );
        INSERT INTO catalogue VALUES
            ('IAP1_0', 'Ticket_Ludora_Tombolix', 'Ticket Tombolix physique', 'Physical Tombolix ticket', 600),
            ('IAP1_0', 'Ticket_Ludora_Tombolix10', 'Ticket Tombolix physique (10 % de remise)', 'Physical Tombolix ticket (10% off)', 540),
            ('IAP1_0', 'Recharge_5Euros', 'Recharge de 5 euros', '5-euro recharge', 500);
        CREATE TABLE orders (
            id TEXT PRIMARY KEY NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            request_id TEXT NOT NULL,
            catalogue_version TEXT NOT NULL,
            item_id TEXT NOT NULL,
            quantity INTEGER NOT NULL,
            annotation TEXT NOT NULL,
            amount_cents INTEGER NOT NULL,
            delivery TEXT,
            state TEXT NOT NULL,
            language TEXT NOT NULL DEFAULT 'fr',
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            expires_at TEXT,
            UNIQUE (account_id, request_id)
        );
        CREATE TABLE page_tokens (
            token_hash TEXT PRIMARY KEY NOT NULL,
            order_id TEXT NOT NULL REFERENCES orders(id),
            created_at TEXT NOT NULL
        );
        CREATE TABLE events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            at TEXT NOT NULL,
            order_id TEXT,
            what TEXT NOT NULL
        );
        CREATE INDEX events_by_order ON events(order_id, id);
        """,
    ];

    private void Migrate()
    {
        using var c = Connect();
        // Runs before the transaction because SQLite cannot change to or from WAL mode inside one.
        Exec(c, null, "PRAGMA journal_mode = WAL;");
        // BeginTransaction takes the write lock at once here, so when two programs open a new file
        // together, the second waits and then reads the version the first has set.
        using var tx = c.BeginTransaction();
        // A new file reports 0, so the loop below runs from entry 0. A file at version 1 skips
        // that entry and runs only those after it.
        var version = Convert.ToInt32(Scalar(c, tx, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
            throw new InvalidDataException($"{FilePath} was written by a newer program (schema {version}, this program knows {Migrations.Length})");
        for (var v = version; v < Migrations.Length; v++) Exec(c, tx, Migrations[v]);
        Exec(c, tx, $"PRAGMA user_version = {Migrations.Length.ToString(CultureInfo.InvariantCulture)};");
        tx.Commit();
    }

    // ---------- accounts ----------

    /// <summary>Logs in by a device or custom identifier; returns a new session ticket (kept only as a hash here).</summary>
    public string Login(string kind, string loginId, string titleId, bool create)
    {
        // Lengths are checked before the database is opened; the server sends null identifiers as
        // empty strings, which end here.
        if (loginId.Length is 0 or > 200) throw new ShopException("InvalidLogin", "the login identifier must have 1 to 200 characters", 400);
        if (titleId.Length is 0 or > 40) throw new ShopException("InvalidTitle", "the title identifier must have 1 to 40 characters", 400);
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var now = Stamp(Clock());
        // Gives null when there is no such row. The write lock is already held, so two first
        // logins with the same identifier cannot both miss it and insert.
        var id = Scalar(c, tx, "SELECT id FROM accounts WHERE kind = $k AND login_id = $l AND title_id = $t;", ("$k", kind), ("$l", loginId), ("$t", titleId));
        long account;
        if (id is long existing) account = existing;
        else if (!create) throw new ShopException("AccountNotFound", "no account for this login", 404);
        else
        {
            // One command does both steps: the INSERT yields no result set, so the scalar is the
            // row id from the SELECT.
            account = Convert.ToInt64(Scalar(c, tx, "INSERT INTO accounts (kind, login_id, title_id, created_at) VALUES ($k, $l, $t, $at); SELECT last_insert_rowid();",
                ("$k", kind), ("$l", loginId), ("$t", titleId), ("$at", now)), CultureInfo.InvariantCulture);
            Event(c, tx, null, $"account {account} created ({kind} login)");
        }
        // Each login adds a session and removes none, so earlier tickets of the account go on
        // working.
        var ticket = NewSecret();
        Exec(c, tx, "INSERT INTO sessions (ticket_hash, account_id, created_at) VALUES ($h, $a, $at);", ("$h", Hash(ticket)), ("$a", account), ("$at", now));
        tx.Commit();
        return ticket;
    }

    /// <summary>The account of a session ticket, or null.</summary>
    public long? Account(string? sessionTicket)
    {
        if (string.IsNullOrEmpty(sessionTicket)) return null;
        using var c = Connect();
        // The ticket is hashed in the same way as at login and looked up by that hash. An unknown
        // ticket gives no row, hence null.
        return Scalar(c, null, "SELECT account_id FROM sessions WHERE ticket_hash = $h;", ("$h", Hash(sessionTicket))) as long?;
    }

    // ---------- catalogue ----------

    public IReadOnlyList<CatalogueItem> Catalogue()
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT version, item_id, name_fr, name_en, unit_price_cents FROM catalogue ORDER BY version, item_id;");
        using var r = cmd.ExecuteReader();
        var list = new List<CatalogueItem>();
        while (r.Read()) list.Add(new CatalogueItem(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4)));
        return list;
    }

    /// <summary>
    /// Reads the whole catalogue and compares exactly, including case. The primary key on version
    /// and item allows one match at most.
    /// </summary>
    public CatalogueItem? Item(string version, string itemId) =>
        Catalogue().FirstOrDefault(i => i.Version == version && i.ItemId == itemId);

    // ---------- orders ----------

    /// <summary>
    /// Starts a purchase of one catalogue item. The same request id of the same account returns the same
    /// order (a retried request buys nothing more); the same id with other contents is refused.
    /// </summary>
    public Order StartPurchase(long account, string requestId, string version, string itemId, int quantity, string annotation, Delivery? delivery)
    {
        if (requestId.Length is 0 or > 100) throw new ShopException("InvalidRequestId", "the request id must have 1 to 100 characters", 400);
        if (quantity is < 1 or > MaxQuantity) throw new ShopException("InvalidQuantity", $"the quantity must be from 1 to {MaxQuantity}", 400);
        if (annotation.Length > 500) throw new ShopException("InvalidAnnotation", "the annotation is too long", 400);
        var item = Item(version, itemId) ?? throw new ShopException("ItemNotFound", $"no item {itemId} in catalogue {version}", 404);
        // The cast comes before the multiplication so that the product is computed as a long: 2
        // items at 540 cents give 1080.
        var amount = checked((long)item.UnitPriceCents * quantity);
        var deliveryJson = delivery is null ? null : JsonSerializer.Serialize(delivery);
        using var c = Connect();
        using var tx = c.BeginTransaction();
        // Looked up under the write lock, so of two simultaneous retries one inserts and the other
        // finds its order. The UNIQUE constraint on account and request id backs this up.
        if (OrderByRequest(c, tx, account, requestId) is { } same)
        {
            // Delivery is compared as JSON: the stored one is read back and serialised again, so
            // equal fields give equal text and a missing delivery matches only a missing one. The
            // price is not compared.
            if (same.ItemId != itemId || same.Quantity != quantity || same.CatalogueVersion != version || same.Annotation != annotation ||
                (same.Delivery is null ? null : JsonSerializer.Serialize(same.Delivery)) != deliveryJson)
                throw new ShopException("RequestIdReused", "this request id was used for another purchase", 409);
            // Nothing was inserted, but the lookup may have expired the order, and only a commit
            // keeps that. A late retry can therefore return an expired order.
            tx.Commit();
            return same;
        }
        // 8 random bytes give an id of 16 hex characters.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // Read once so that creation, update and expiry agree: with the default expiry, an order
        // made at 12:00 expires at 12:30.
        var now = Clock();
        Exec(c, tx, """
            INSERT INTO orders (id, account_id, request_id, catalogue_version, item_id, quantity, annotation, amount_cents, delivery, state, created_at, updated_at, expires_at)
            VALUES ($id, $a, $r, $v, $i, $q, $n, $m, $d, $s, $at, $at, $exp);
            """, ("$id", id), ("$a", account), ("$r", requestId), ("$v", version), ("$i", itemId), ("$q", quantity), ("$n", annotation),
            ("$m", amount), ("$d", deliveryJson), ("$s", OrderStates.Created), ("$at", Stamp(now)), ("$exp", Stamp(now + Expiry)));
        Event(c, tx, id, $"created: {quantity} x {itemId}, {amount} cents");
        tx.Commit();
        // Must follow the commit, since Get opens its own connection and transaction and would
        // otherwise wait for the lock held here. Reading back also fills in column defaults such
        // as the language.
        return Get(id)!;
    }

    /// <summary>Asks for the payment of an order of the account: returns a new page token (its only copy).</summary>
    public string RequestPayment(long account, string orderId, string provider, string currency, string language)
    {
        if (provider != "PayPal") throw new ShopException("UnknownProvider", $"the payment provider \"{provider}\" is not offered", 400);
        if (currency != "RM") throw new ShopException("UnknownCurrency", $"the currency code \"{currency}\" is not accepted", 400);
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var order = Current(c, tx, orderId);
        // Another account's order gets the same answer as a missing one, so the reply does not
        // reveal that it exists.
        if (order is null || order.AccountId != account) throw new ShopException("OrderNotFound", $"no order {orderId}", 404);
        // Asking again while payment is pending is allowed; it gives a new page and a new expiry.
        if (order.State is not (OrderStates.Created or OrderStates.PaymentRequested))
            throw new ShopException("InvalidState", $"order {orderId} is {order.State}", 409);
        var now = Clock();
        // The expiry starts afresh: an order created at 12:00 with payment requested at 12:20 now
        // lasts until 12:50 by default. A language other than "en" is stored as "fr".
        Exec(c, tx, "UPDATE orders SET state = $s, language = $l, updated_at = $at, expires_at = $exp WHERE id = $id;",
            ("$s", OrderStates.PaymentRequested), ("$l", language == "en" ? "en" : "fr"), ("$at", Stamp(now)), ("$exp", Stamp(now + Expiry)), ("$id", orderId));
        // A new page for the order retires the ones given before: only the page last given can approve it.
        if (Exec(c, tx, "DELETE FROM page_tokens WHERE order_id = $o;", ("$o", orderId)) > 0) Event(c, tx, orderId, "earlier payment page retired");
        // Has to come after the DELETE above, which would otherwise remove the new token too.
        var token = IssueToken(c, tx, orderId);
        Event(c, tx, orderId, $"payment requested with {provider}");
        tx.Commit();
        return token;
    }

    /// <summary>A further page token for an order, for an operator who approves or cancels it from the command line.</summary>
    public string IssuePageToken(string orderId)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        // Only the order's existence is checked. State, expiry and earlier tokens stay as they
        // are, so the player's page keeps working beside this one; a later RequestPayment removes
        // both tokens.
        if (Current(c, tx, orderId) is null) throw new ShopException("OrderNotFound", $"no order {orderId}", 404);
        var token = IssueToken(c, tx, orderId);
        Event(c, tx, orderId, "page token issued to the operator");
        tx.Commit();
        return token;
    }

    /// <summary>The order a page token opens, with its state brought up to date (expiry); null for an unknown token.</summary>
    public Order? ByToken(string token)
    {
        // Tokens from NewSecret have 43 characters (32 bytes in Base64 without padding), so other
        // lengths beyond these bounds need no lookup.
        if (token.Length is 0 or > 100) return null;
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var id = Scalar(c, tx, "SELECT order_id FROM page_tokens WHERE token_hash = $h;", ("$h", Hash(token))) as string;
        var order = id is null ? null : Current(c, tx, id);
        // Commits although this is a lookup, because Current may have just marked the order
        // expired.
        tx.Commit();
        return order;
    }

    /// <summary>The payment page's answer: approve or cancel an order waiting for its payment.</summary>
    public Order Decide(string token, bool approve)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var id = Scalar(c, tx, "SELECT order_id FROM page_tokens WHERE token_hash = $h;", ("$h", Hash(token))) as string
                 ?? throw new ShopException("PageNotFound", "no such payment page", 404);
        // Cannot be null: page_tokens.order_id references orders, and Connect turns foreign keys
        // on.
        var order = Current(c, tx, id)!;
        // Refuses a second decision, an expired order and one whose payment was never requested.
        // The throw rolls back an expiry that Current has just written; the next read that commits
        // applies it again.
        if (order.State != OrderStates.PaymentRequested)
            throw new ShopException("InvalidState", $"order {id} is {order.State}", 409);
        var state = approve ? OrderStates.Approved : OrderStates.Cancelled;
        SetState(c, tx, id, state);
        Event(c, tx, id, approve ? "approved on the payment page" : "cancelled on the payment page");
        tx.Commit();
        return Get(id)!;
    }

    /// <summary>
    /// Confirms a purchase of the account: an approved order becomes confirmed; a confirmed one confirms
    /// again with the same answer (the caller reports each order once). Any other state is refused.
    /// </summary>
    public Order Confirm(long account, string orderId)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var order = Current(c, tx, orderId);
        if (order is null || order.AccountId != account) throw new ShopException("OrderNotFound", $"no order {orderId}", 404);
        switch (order.State)
        {
            case OrderStates.Approved:
                SetState(c, tx, orderId, OrderStates.Confirmed);
                Event(c, tx, orderId, "confirmed");
                break;
            case OrderStates.Confirmed:
                Event(c, tx, orderId, "confirmed again");
                break;
            // The refusal is logged and committed before the throw, because disposing an open
            // transaction would roll back the event.
            case OrderStates.Created or OrderStates.PaymentRequested:
                Event(c, tx, orderId, "confirmation refused: payment pending");
                tx.Commit();
                throw new ShopException("PaymentPending", $"the payment of order {orderId} is pending");
            // Only cancelled and expired remain here. The commit also keeps an expiry that Current
            // applied a moment ago in this same call.
            default:
                Event(c, tx, orderId, $"confirmation refused: {order.State}");
                tx.Commit();
                throw new ShopException(order.State == OrderStates.Expired ? "PaymentExpired" : "PaymentCancelled", $"order {orderId} is {order.State}");
        }
        tx.Commit();
        return Get(orderId)!;
    }

    /// <summary>
    /// Takes no account and so checks no owner; RequestPayment and Confirm compare AccountId
    /// themselves.
    /// </summary>
    public Order? Get(string orderId)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var order = Current(c, tx, orderId);
        tx.Commit();
        return order;
    }

    /// <summary>Every order, oldest first, with expiry applied.</summary>
    public IReadOnlyList<Order> Orders()
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        // Called without an id, so it sweeps all overdue orders before the list is read.
        ExpireDue(c, tx);
        using var cmd = Command(c, tx, "SELECT * FROM orders ORDER BY created_at, id;");
        var list = ReadOrders(cmd);
        tx.Commit();
        return list;
    }

    /// <summary>
    /// Without an id it returns the whole log, account events included, in the order written. It
    /// applies no expiry, so an overdue order shows its "expired" event only after some call has
    /// read that order.
    /// </summary>
    public IReadOnlyList<OrderEvent> Events(string? orderId = null)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT at, order_id, what FROM events WHERE $o IS NULL OR order_id = $o ORDER BY id;", ("$o", orderId));
        using var r = cmd.ExecuteReader();
        var list = new List<OrderEvent>();
        while (r.Read()) list.Add(new OrderEvent(Parse(r.GetString(0)), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2)));
        return list;
    }

    // ---------- plumbing ----------

    private Order? Current(SqliteConnection c, SqliteTransaction tx, string orderId)
    {
        // Expiry comes before the SELECT so that the returned state is already current. The caller
        // owns the transaction and must commit to keep the change.
        ExpireDue(c, tx, orderId);
        using var cmd = Command(c, tx, "SELECT * FROM orders WHERE id = $id;", ("$id", orderId));
        return ReadOrders(cmd).FirstOrDefault();
    }

    /// <summary>
    /// Marks one order, or all of them when the id is null, as expired if still unpaid at its
    /// deadline.
    /// </summary>
    private void ExpireDue(SqliteConnection c, SqliteTransaction tx, string? orderId = null)
    {
        var now = Stamp(Clock());
        // Times are compared as text, which works because Stamp writes UTC at a fixed width. With
        // <=, an order expires at the exact moment of its deadline.
        using var cmd = Command(c, tx, """
            SELECT id FROM orders WHERE state IN ($c, $p) AND expires_at IS NOT NULL AND expires_at <= $now AND ($id IS NULL OR id = $id);
            """, ("$c", OrderStates.Created), ("$p", OrderStates.PaymentRequested), ("$now", now), ("$id", orderId));
        // The ids are collected and the reader closed first, so the updates below do not change
        // rows that are still being read.
        var due = new List<string>();
        using (var r = cmd.ExecuteReader()) while (r.Read()) due.Add(r.GetString(0));
        foreach (var id in due)
        {
            SetState(c, tx, id, OrderStates.Expired);
            Event(c, tx, id, "expired");
        }
    }

    /// <summary>
    /// Goes through Current, so a repeated request sees the order with expiry applied.
    /// </summary>
    private Order? OrderByRequest(SqliteConnection c, SqliteTransaction tx, long account, string requestId)
    {
        var id = Scalar(c, tx, "SELECT id FROM orders WHERE account_id = $a AND request_id = $r;", ("$a", account), ("$r", requestId)) as string;
        return id is null ? null : Current(c, tx, id);
    }

    /// <summary>
    /// Stores the hash and returns the only plain copy. The token opens a page only once the caller
    /// has committed.
    /// </summary>
    private string IssueToken(SqliteConnection c, SqliteTransaction tx, string orderId)
    {
        var token = NewSecret();
        Exec(c, tx, "INSERT INTO page_tokens (token_hash, order_id, created_at) VALUES ($h, $o, $at);", ("$h", Hash(token)), ("$o", orderId), ("$at", Stamp(Clock())));
        return token;
    }

    /// <summary>
    /// Does not check whether the move is allowed; callers must test the current state first, in
    /// the same transaction.
    /// </summary>
    private void SetState(SqliteConnection c, SqliteTransaction tx, string id, string state) =>
        Exec(c, tx, "UPDATE orders SET state = $s, updated_at = $at WHERE id = $id;", ("$s", state), ("$at", Stamp(Clock())), ("$id", id));

    /// <summary>
    /// Written in the caller's transaction, so a change and its log entry are kept or lost
    /// together.
    /// </summary>
    private void Event(SqliteConnection c, SqliteTransaction tx, string? orderId, string what) =>
        Exec(c, tx, "INSERT INTO events (at, order_id, what) VALUES ($at, $o, $w);", ("$at", Stamp(Clock())), ("$o", orderId), ("$w", what));

    /// <summary>
    /// Finds columns by name, so SELECT * keeps working if a migration adds or reorders columns.
    /// The list is complete before the reader closes.
    /// </summary>
    private static List<Order> ReadOrders(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Order>();
        while (r.Read())
        {
            string S(string n) => r.GetString(r.GetOrdinal(n));
            var delivery = r.IsDBNull(r.GetOrdinal("delivery")) ? null : JsonSerializer.Deserialize<Delivery>(S("delivery"));
            var expires = r.IsDBNull(r.GetOrdinal("expires_at")) ? (DateTime?)null : Parse(S("expires_at"));
            list.Add(new Order(S("id"), r.GetInt64(r.GetOrdinal("account_id")), S("request_id"), S("catalogue_version"), S("item_id"),
                r.GetInt32(r.GetOrdinal("quantity")), S("annotation"), r.GetInt64(r.GetOrdinal("amount_cents")), delivery, S("state"), S("language"),
                Parse(S("created_at")), Parse(S("updated_at")), expires));
        }
        return list;
    }

    /// <summary>A new unguessable secret: 32 random bytes, URL-safe.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// No salt is mixed in: the same secret must give the same 64 hex characters, as rows are found
    /// by equality.
    /// </summary>
    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// Fixed width, 28 characters in UTC, so that text order is time order; the expiry check and
    /// the sorting of orders depend on it. Seven decimals keep a DateTime's full precision.
    /// </summary>
    private static string Stamp(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture);

    private static DateTime Parse(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // SQLite keeps both settings per connection, not in the file, so they are set on each one
        // opened. The timeout is in milliseconds.
        Exec(c, null, "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;");
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // While a connection has an open transaction, its commands must carry it or the library
        // throws, which is why tx is handed through all the helpers.
        cmd.Transaction = tx;
        // A null must be sent as DBNull, since the library rejects a parameter without a value.
        // Null order ids and deliveries rely on this.
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Runs a statement; the rows it changed.</summary>
    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns null when no row matches. SQLite integers arrive as long, which is what the callers
    /// test for.
    /// </summary>
    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteScalar();
    }
}
