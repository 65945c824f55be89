using System.Data;
using System.Data.Common;

namespace Tombolix.Host.Store.Data;

/// <summary>The store's server cannot be reached now: refused at once, without waiting for it.</summary>
public sealed class StoreUnreachableException(string message) : DbException(message);

/// <summary>
/// Where a ticket store's rows live and how they are reached: an SQLite file on this machine, or a PostgreSQL
/// database that several machines share. The store's logic speaks to it only through connections, transactions and
/// the few phrases in which the two engines' SQL differ; opening (the check that a database is one of our stores,
/// not a newer one, and its schema brought up to date) is the engine's own.
/// </summary>
internal abstract class StoreEngine
{
    /// <summary>The store as a person would name it in a message: the file's path, or the server and database
    /// (never a password).</summary>
    public abstract string Location { get; }

    /// <summary>The folder of this machine where files that go with the store are kept (the shop's sandbox, the
    /// group broker's settings): beside an SQLite file, in the program's own data folder for a server.</summary>
    public abstract string LocalFolder { get; }

    /// <summary>Opened for reading only: nothing this store does writes to it.</summary>
    public abstract bool ReadOnly { get; }

    /// <summary>An open connection, ready for statements.</summary>
    public abstract DbConnection Connect();

    /// <summary>A transaction for a unit of work that writes: other writers wait for it (SQLite), or the server
    /// serialises it against every other (PostgreSQL, which may ask to run it again).</summary>
    public abstract DbTransaction BeginWrite(DbConnection c);

    /// <summary>A unit of work refused because another ran at the same time, to be run again from its start.</summary>
    public virtual bool MustRetry(DbException e) => false;

    /// <summary>The engine cannot be reached (the server is away, the network is cut): the work may succeed later.</summary>
    public virtual bool Unreachable(Exception e) => false;

    /// <summary>The phrase that ends a SELECT reading a row the unit of work then changes: it holds the row
    /// against every other writer until the transaction ends.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>What follows an INSERT's values for the statement to give the new row's id.</summary>
    public abstract string ReturningId { get; }

    /// <summary>A condition that <paramref name="column"/> equals <paramref name="parameter"/> but for the case of its letters.</summary>
    public abstract string EqualsIgnoringCase(string column, string parameter);

    /// <summary>The clock of the store (UTC): the one every machine sharing it agrees on.</summary>
    public abstract DateTime Now();

    /// <summary>Measures again how far this machine's clock is from the store's (nothing for a file: it is this machine's).</summary>
    public virtual void Synchronise(DbConnection c) { }

    /// <summary>The schema version the store holds.</summary>
    public abstract int SchemaVersion(DbConnection c);

    /// <summary>Brings the schema up to date and marks the store; a new store gets <paramref name="seed"/> in the
    /// same transaction. Returns whether this opening created the schema.</summary>
    public abstract bool Migrate(Action<DbConnection, DbTransaction> seed);

    /// <summary>Forgets the pooled connections, so that a copy or a removal of the store finds no handle left open.</summary>
    public abstract void ClearPools();

    /// <summary>Copies the whole store to a new SQLite file, reading the source only.</summary>
    public abstract void CopyTo(string sqliteDestination);

    /// <summary>What stops the engine from being used, said as the person who chose the store would say it.</summary>
    public abstract string Plainly(DbException e);

    /// <summary>The isolation at which <see cref="BeginWrite"/> starts its transaction.</summary>
    public virtual IsolationLevel WriteIsolation => IsolationLevel.Serializable;
}
