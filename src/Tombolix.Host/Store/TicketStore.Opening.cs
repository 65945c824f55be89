using Microsoft.Data.Sqlite;
using System.Data.Common;
using static Tombolix.Host.Store.Data.Sql;
using Tombolix.Engine.Core;
using Tombolix.Host.Store.Data;

namespace Tombolix.Host.Store;

/// <summary>
/// Opening a store: an SQLite file (a path) or a PostgreSQL database (a postgres:// address). Either is inspected
/// before anything is written to it: one that is not one of our stores, or a store of a newer program, is refused
/// untouched. A new store gets its schema, its mark and its first tickets in one transaction.
/// </summary>
public sealed partial class TicketStore
{
    /// <summary>The mark of our stores ("TBLX"): in the SQLite header, in the mark table of a server's database.</summary>
    public const int ApplicationId = SqliteEngine.ApplicationId;

    /// <summary>The SQLite schema versions, in order; version n is reached by running entry n − 1.</summary>
    internal static IReadOnlyList<string> Migrations => Data.Migrations.Sqlite;

    public static int SchemaVersion => Data.Migrations.Sqlite.Count;

    /// <summary>Opens the store at <paramref name="location"/> (a file's path or a postgres:// address) for reading
    /// and writing, creating it when there is none and bringing its schema up to date. A new store starts with
    /// <paramref name="initialTickets"/>, in the same transaction as its tables. Throws <see cref="StoreException"/>
    /// for a store that is not ours, newer, damaged or out of reach. A server's store keeps to the server's clock
    /// unless <paramref name="clock"/> is given (a test's).</summary>
    public static TicketStore Open(string location, Func<DateTime>? clock = null, IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)>? initialTickets = null) =>
        Open(location, clock, initialTickets, null, null);

    /// <summary>Opens a server's store as another machine would: under its name, with its own clock (a test's).</summary>
    internal static TicketStore OpenAsMachine(string address, string machine, Func<DateTime> machineClock) =>
        Open(address, null, null, machine, machineClock);

    private static TicketStore Open(string location, Func<DateTime>? clock, IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)>? initialTickets,
        string? machine, Func<DateTime>? machineClock)
    {
        StoreEngine engine = StoreLocation.IsServer(location)
            ? PostgresEngine.Open(location, readOnly: false, clock, out _, machineClock)
            : SqliteEngine.OpenForWriting(location, clock ?? (() => MachineClock.UtcNow));
        var store = new TicketStore(engine) { Machine = machine ?? ThisMachine };
        store.Created = engine.Migrate((c, tx) => AddIn(c, tx, initialTickets ?? [], engine));
        // Forgetting sessions that are gone is housekeeping: a store busy past the wait is pruned at a later opening.
        try { store.PruneSessions(); }
        catch (System.Data.Common.DbException) { }
        return store;
    }

    /// <summary>Opens a throwaway copy of a store (an audit's) for reading and writing: its writes are not synced
    /// to the disk, so they cost no flush, and a crash may lose them, which does not matter for a copy.</summary>
    public static TicketStore OpenScratch(string path)
    {
        var store = Open(path);
        if (store._engine is SqliteEngine sqlite) sqlite.Scratch = true;
        return store;
    }

    /// <summary>Opens an existing store for reading only; nothing is written to it or beside it.</summary>
    public static TicketStore OpenReadOnly(string location, Func<DateTime>? clock = null)
    {
        if (StoreLocation.IsServer(location))
        {
            var server = PostgresEngine.Open(location, readOnly: true, clock, out var version);
            if (version == 0) throw new StoreException($"{server.Location} holds no ticket store yet: the program writes its first tickets there when it starts");
            if (version < Data.Migrations.Postgres.Count)
                throw new StoreException($"{server.Location} holds a store of an older program (schema {version}, this program knows {Data.Migrations.Postgres.Count}): " +
                                         "a command that writes (a play, tickets issue) brings it up to date");
            return new TicketStore(server);
        }
        var file = SqliteEngine.OpenForReading(location, clock ?? (() => MachineClock.UtcNow), out var older);
        var store = new TicketStore(file);
        // An older store: a copy brought up to date in memory is read, the file stays as it is.
        if (older) file.Migrate((_, _) => { });
        return store;
    }

    /// <summary>What stops SQLite from using the store, said as the person who gave its path would say it.</summary>
    public static string Plainly(SqliteException e, string full) => SqliteEngine.Plainly(e, full);

    /// <summary>What stops this store's engine from being used, in plain words.</summary>
    public string Plainly(System.Data.Common.DbException e) => _engine.Plainly(e);

    /// <summary>Copies a whole store file to a new file through SQLite's backup, reading the source only.</summary>
    public static void CopyTo(string sourcePath, string destinationPath) => SqliteEngine.CopyFile(sourcePath, destinationPath);

    /// <summary>Copies this store, whichever its engine, to a new SQLite file (an audit's copy), reading it only.</summary>
    public void CopyTo(string destinationPath) => _engine.CopyTo(destinationPath);

    /// <summary>Forgets the pooled connections of the store's engine (of its own file, for SQLite).</summary>
    public void ClearPools() => _engine.ClearPools();

    /// <summary>Closes the pooled connections to every SQLite store in a folder (before it is removed), and no others.</summary>
    public static void ReleaseFolder(string folder) => SqliteEngine.ReleaseFolder(folder);

    /// <summary>The store names a PostgreSQL database rather than a file.</summary>
    public bool OnServer => _engine is PostgresEngine;
}
