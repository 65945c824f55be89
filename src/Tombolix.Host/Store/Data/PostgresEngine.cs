using System.Collections.Immutable;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using static Tombolix.Host.Store.Data.Sql;
using Tombolix.Engine.Core;

namespace Tombolix.Host.Store.Data;

/// <summary>
/// A store in a PostgreSQL database that several machines share. The database carries our mark in a table of its
/// own (this is a Tombolix store, at this schema version); a database that holds other tables and no mark, or a
/// store of a newer program, is refused without a statement that writes. Every unit of work that writes runs at the
/// serializable isolation and is run again from its start when the server finds it clashed with another machine's;
/// the rows a report decides on are read FOR UPDATE, so that machines reading the same ticket at once wait for each
/// other rather than clash. Time is the server's: each machine measures how far its clock is from the server's when
/// it opens the store and at every heartbeat, so leases hold whatever the machines' own clocks say.
/// </summary>
internal sealed class PostgresEngine : StoreEngine
{
    /// <summary>The table that marks a database as one of our stores.</summary>
    public const string MarkTable = "tombolix_store";

    private readonly NpgsqlDataSource _source;
    private readonly Func<DateTime>? _clock;
    private readonly Func<DateTime> _machineClock;
    private long _offsetTicks;

    private PostgresEngine(NpgsqlDataSource source, string location, bool readOnly, Func<DateTime>? clock, Func<DateTime>? machineClock)
    {
        _source = source;
        Location = location;
        ReadOnly = readOnly;
        _clock = clock;
        _machineClock = machineClock ?? (() => MachineClock.UtcNow);
    }

    public override string Location { get; }
    public override string LocalFolder => StoreLocation.LocalFolderOf(Location);
    public override bool ReadOnly { get; }
    public override string ForUpdate => " FOR UPDATE";
    public override string ReturningId => " RETURNING id;";
    public override string EqualsIgnoringCase(string column, string parameter) => $"lower({column}) = lower({parameter})";
    public override IsolationLevel WriteIsolation => IsolationLevel.Serializable;

    /// <summary>The server's time, read through this machine's clock and the distance between the two last measured;
    /// a test's own clock when it gives one.</summary>
    public override DateTime Now() => _clock is { } c ? c().ToUniversalTime() : _machineClock() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    /// <summary>Measures again how far this machine's clock is from the server's (half the round trip is the error).</summary>
    public override void Synchronise(DbConnection c)
    {
        if (_clock is not null) return;
        var before = _machineClock();
        var watch = Stopwatch.StartNew();
        var server = (DateTime)Scalar(c, null, "SELECT clock_timestamp();")!;
        var local = before + watch.Elapsed / 2;
        Interlocked.Exchange(ref _offsetTicks, (server.ToUniversalTime() - local).Ticks);
    }

    /// <summary>Opens the store a postgres:// address names (with its password from store.json, the environment or a
    /// pgpass file), inspecting it before anything is written.</summary>
    /// <param name="machineClock">This machine's own clock (a test's, set apart from the others').</param>
    public static PostgresEngine Open(string address, bool readOnly, Func<DateTime>? clock, out int version, Func<DateTime>? machineClock = null)
    {
        var (builder, location) = ConnectionFor(address);
        if (readOnly) builder.Options = "-c default_transaction_read_only=on";
        var source = new NpgsqlSlimDataSourceBuilder(builder.ConnectionString).Build();
        var engine = new PostgresEngine(source, location, readOnly, clock, machineClock);
        try
        {
            using var c = engine.Connect();
            engine.Synchronise(c);
            var found = Inspect(c, null);
            Refuse(location, found);
            version = found.Version;
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
        {
            source.Dispose();
            throw new StoreException(engine.Describe(e), e);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>The connection settings of an address, and the address as a message names it (without a password).</summary>
    internal static (NpgsqlConnectionStringBuilder Builder, string Location) ConnectionFor(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0)
            throw new StoreException($"\"{Shown.Text(Masked(address))}\" is not a PostgreSQL address: postgres://user@host:port/database");
        var user = Uri.UnescapeDataString(uri.UserInfo);
        if (user.Contains(':'))
            throw new StoreException("a store's address must not carry its password (every user of the machine can read a command line): " +
                                     $"put it in PGPASSWORD, a pgpass file or {StoreLocation.SettingsName} (readable by you alone)");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0) throw new StoreException($"{Masked(address)}: the address names no database (postgres://user@host:port/database)");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = database,
            // A machine that loses the server notices within seconds, never freezes a play on it.
            Timeout = 3,
            CommandTimeout = 10,
            KeepAlive = 5,
            Pooling = true,
            ApplicationName = "tombolix",
        };
        if (user.Length > 0) b.Username = user;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = pair.Split('=', 2) is [var k, var v] ? (Uri.UnescapeDataString(k), Uri.UnescapeDataString(v)) : (pair, "");
            switch (key)
            {
                case "sslmode": b.SslMode = Enum.TryParse<SslMode>(value, ignoreCase: true, out var mode) ? mode : throw new StoreException($"sslmode \"{Shown.Text(value)}\" is not one PostgreSQL knows"); break;
                default: throw new StoreException($"the store's address has an option \"{Shown.Text(key)}\" this program does not read (sslmode is)");
            }
        }
        if (StoreLocation.ReadSettings() is { Password: { } password } settings && (settings.Store is null || SameServer(settings.Store, b)))
            b.Password = password;
        else if (Environment.GetEnvironmentVariable("PGPASSWORD") is { Length: > 0 } fromEnvironment)
            b.Password = fromEnvironment;
        var location = $"postgres://{(user.Length > 0 ? user + "@" : "")}{uri.Host}:{b.Port.ToString(CultureInfo.InvariantCulture)}/{database}";
        return (b, location);
    }

    private static bool SameServer(string address, NpgsqlConnectionStringBuilder b) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase)
        && (u.IsDefaultPort || u.Port <= 0 ? 5432 : u.Port) == b.Port;

    /// <summary>An address as it may be shown: a password in it is replaced.</summary>
    public static string Masked(string address)
    {
        var at = address.IndexOf('@', StringComparison.Ordinal);
        var scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (at < 0 || scheme < 0 || at < scheme) return address;
        var colon = address.IndexOf(':', scheme + 3);
        return colon > 0 && colon < at ? address[..(colon + 1)] + "***" + address[at..] : address;
    }

    /// <summary>
    /// An open connection. Once the server could not be reached, no call waits for it again (a frame of the game
    /// would wait with it): each is refused at once, as the server's absence, while one probe at a time, off the
    /// caller's thread, tries the server every <see cref="ProbeEvery"/>; the first that reaches it lets the calls through.
    /// </summary>
    public override DbConnection Connect()
    {
        if (Volatile.Read(ref _away) is { } away)
        {
            Probe();
            throw new StoreUnreachableException($"the ticket store {Location} cannot be reached ({away})");
        }
        try { return _source.OpenConnection(); }
        catch (Exception e) when (Unreachable(e))
        {
            Volatile.Write(ref _away, e.Message);
            throw;
        }
    }

    /// <summary>Why the server could not be reached, while it cannot; null while it answers.</summary>
    private string? _away;
    private int _probing;
    private long _lastProbe;

    /// <summary>How often a server that went away is tried again.</summary>
    public static readonly TimeSpan ProbeEvery = TimeSpan.FromSeconds(1);

    private void Probe()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastProbe), now) < ProbeEvery || Interlocked.CompareExchange(ref _probing, 1, 0) != 0) return;
        Interlocked.Exchange(ref _lastProbe, now);
        Task.Run(() =>
        {
            try
            {
                using var c = _source.OpenConnection();
                Volatile.Write(ref _away, null);
            }
            catch (Exception e) when (Unreachable(e)) { Volatile.Write(ref _away, e.Message); }
            finally { Volatile.Write(ref _probing, 0); }
        });
    }

    public override DbTransaction BeginWrite(DbConnection c) => c.BeginTransaction(WriteIsolation);

    public override bool MustRetry(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public override bool Unreachable(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
            or PostgresErrorCodes.CannotConnectNow,
        NpgsqlException n => n.IsTransient || n.InnerException is SocketException or IOException or TimeoutException,
        SocketException or TimeoutException or StoreUnreachableException => true,
        _ => false,
    };

    public override int SchemaVersion(DbConnection c) => Inspect(c, null).Version;

    public override void ClearPools() => NpgsqlConnection.ClearAllPools();

    public override string Plainly(DbException e) => Describe(e);

    private string Describe(Exception e) => Unreachable(e)
        ? (e is StoreUnreachableException ? e.Message : $"the ticket store {Location} cannot be reached ({e.Message})") + "; nothing was lost, try again when the server is back"
        : e is PostgresException { SqlState: PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification }
            ? $"the ticket store {Location} refused this program's user or password ({e.Message}): the password comes from PGPASSWORD, a pgpass file or {StoreLocation.SettingsName}"
            : $"the ticket store {Location} cannot be used: {e.Message}";

    private sealed record Inspection(bool Marked, int ApplicationId, int Version, int Tables);

    /// <summary>What the database's schema holds, read without writing.</summary>
    private static Inspection Inspect(DbConnection c, DbTransaction? tx)
    {
        var tables = (int)ScalarLong(c, tx, "SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema();");
        var marked = ScalarLong(c, tx, "SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @t;", ("@t", MarkTable)) > 0;
        if (!marked) return new Inspection(false, 0, 0, tables);
        using var cmd = Command(c, tx, $"SELECT application_id, schema_version FROM {MarkTable};");
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Inspection(true, Int(r, 0), Int(r, 1), tables) : new Inspection(true, 0, 0, tables);
    }

    private static void Refuse(string location, Inspection found)
    {
        if (!found.Marked && found.Tables > 0)
            throw new StoreException($"{location} is not a ticket store of this program (a database with {found.Tables.ToString(CultureInfo.InvariantCulture)} table(s) of its own and no mark of ours); it was left as it is");
        if (found.Marked && found.ApplicationId != SqliteEngine.ApplicationId)
            throw new StoreException($"{location} is not a ticket store of this program (its mark says 0x{found.ApplicationId:X8}); it was left as it is");
        if (found.Version > Migrations.Postgres.Count)
            throw new StoreException($"{location} was written by a newer program (schema {found.Version}, this program knows {Migrations.Postgres.Count}); it was left as it is");
    }

    /// <summary>The schema brought up to date under the server's lock of our mark, so that machines starting at once
    /// against a new database make it once: the second finds it made.</summary>
    public override bool Migrate(Action<DbConnection, DbTransaction> seed)
    {
        try
        {
            using var c = Connect();
            using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
            Exec(c, "SELECT pg_advisory_xact_lock(@k);", tx, ("@k", (long)SqliteEngine.ApplicationId));
            var found = Inspect(c, tx);
            Refuse(Location, found);
            if (found.Marked && found.Version == Migrations.Postgres.Count) return false;
            var created = found.Version == 0;
            if (!found.Marked) Exec(c, $"CREATE TABLE {MarkTable} (application_id integer NOT NULL, schema_version integer NOT NULL);", tx);
            for (var v = found.Version; v < Migrations.Postgres.Count; v++) Exec(c, Migrations.Postgres[v], tx);
            Exec(c, $"DELETE FROM {MarkTable};", tx);
            Exec(c, $"INSERT INTO {MarkTable} (application_id, schema_version) VALUES (@a, @v);", tx,
                ("@a", SqliteEngine.ApplicationId), ("@v", Migrations.Postgres.Count));
            if (created) seed(c, tx);
            tx.Commit();
            return created;
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException) { throw new StoreException(Describe(e), e); }
    }

    /// <summary>The tables in the order their references need, for a copy.</summary>
    private static readonly ImmutableArray<string> Tables =
        ["tickets", "plays", "reports", "orders", "payouts", "sessions", "handouts", "points_of_sale", "traces", "trace_chunks", "group_seats", "recharges"];

    /// <summary>Copies every row into a new SQLite store of the same schema version, in one repeatable-read snapshot
    /// of the server, so that an audit plays the deck as it stood at one instant.</summary>
    public override void CopyTo(string sqliteDestination)
    {
        var dest = SqliteEngine.OpenForWriting(sqliteDestination, () => MachineClock.UtcNow);
        dest.Migrate((_, _) => { });
        using var from = Connect();
        using var snapshot = from.BeginTransaction(IsolationLevel.RepeatableRead);
        using var to = dest.Connect();
        using var tx = to.BeginTransaction();
        Exec(to, "DELETE FROM points_of_sale;", tx);
        foreach (var table in Tables)
        {
            using var read = Command(from, snapshot, $"SELECT * FROM {table};");
            using var r = read.ExecuteReader();
            var columns = Enumerable.Range(0, r.FieldCount).Select(r.GetName).ToArray();
            var insert = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "@p" + i.ToString(CultureInfo.InvariantCulture)))});";
            while (r.Read())
                Exec(to, insert, tx, [.. columns.Select((_, i) => ("@p" + i.ToString(CultureInfo.InvariantCulture), r.IsDBNull(i) ? null : r.GetValue(i)))]);
        }
        tx.Commit();
        to.Close();
        SqliteEngine.Release(sqliteDestination);
    }
}
