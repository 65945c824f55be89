using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tombolix.Host.Store;

/// <summary>
/// Opening a store. A file is inspected read-only before anything is written to it: a file that is not one of
/// our stores (another SQLite database, or not a database at all), a store of a newer program and, when the store
/// is opened for writing, a damaged one are refused without a byte changed. A new store gets its schema, its mark
/// and its first tickets in one transaction, so a start killed at any point leaves either nothing or all of it.
/// Reading opens never write: no journal switch, no migration (an older store is read from a migrated copy in
/// memory), and no journal files left beside the store.
/// </summary>
public sealed partial class TicketStore
{
    /// <summary>The mark of our stores in the SQLite header ("TBLX").</summary>
    public const int ApplicationId = 0x54424C58;

    /// <summary>Keeps an in-memory copy alive as long as the store that reads it.</summary>
    private SqliteConnection? _memory;

    private sealed record Inspection(int ApplicationId, int Version, int Objects, bool HasTickets)
    {
        /// <summary>No schema at all: a new (or empty) file, or a first start killed before its transaction committed.</summary>
        public bool Empty => Objects == 0 && Version == 0;
        /// <summary>Our mark, or one of our stores from before the mark (our tables and a schema version we wrote).</summary>
        public bool Ours => ApplicationId == TicketStore.ApplicationId || (ApplicationId == 0 && Version >= 1 && HasTickets);
    }

    /// <summary>Opens the store at <paramref name="path"/> for reading and writing, creating it when there is none
    /// and bringing its schema up to date. A new store starts with <paramref name="initialTickets"/>, in the same
    /// transaction as its tables. Throws <see cref="StoreException"/> for a file that is not ours, newer or damaged.</summary>
    public static TicketStore Open(string path, Func<DateTime>? clock = null, IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)>? initialTickets = null)
    {
        var full = Path.GetFullPath(path);
        var store = new TicketStore(full, clock ?? (() => DateTime.UtcNow), readOnly: false);
        try
        {
            if (File.Exists(full))
            {
                App.PrivateFiles.Prepare(full);
                var found = Inspect(full);
                if (!found.Empty)
                {
                    Refuse(full, found);
                    if (IntegrityProblem(full) is { } damage)
                        throw new StoreException($"{full} is damaged ({damage}); it was left as it is: restore a copy, or move it away to start a new store");
                }
            }
            else App.PrivateFiles.Prepare(full);
            store.Migrate(initialTickets ?? []);
        }
        catch (SqliteException e) { throw new StoreException(Plainly(e, full), e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var folder = Path.GetDirectoryName(full) ?? ".";
            throw new StoreException(Writable(folder, full) ? $"{full} cannot be opened ({e.Message})"
                : $"{full} cannot be written: you may not write in {folder} (choose another place with --db, or change the folder's permissions)", e);
        }
        // Forgetting sessions that are gone is housekeeping: a store busy past the wait is pruned at a later opening.
        try { store.PruneSessions(); }
        catch (SqliteException) { }
        return store;
    }

    /// <summary>Opens a throwaway copy of a store (an audit's) for reading and writing: its writes are not synced
    /// to the disk, so they cost no flush, and a crash may lose them, which does not matter for a copy.</summary>
    public static TicketStore OpenScratch(string path)
    {
        var store = Open(path);
        store._scratch = true;
        return store;
    }

    private bool _scratch;

    /// <summary>Opens an existing store for reading only; nothing is written to the file or beside it.</summary>
    public static TicketStore OpenReadOnly(string path, Func<DateTime>? clock = null)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new StoreException($"no ticket store at {full}");
        try
        {
            var found = Inspect(full);
            if (found.Empty) throw new StoreException($"{full} holds no ticket store yet: the program writes its first tickets there when it starts");
            Refuse(full, found);
            if (found.Version == Migrations.Length) return new TicketStore(full, clock ?? (() => DateTime.UtcNow), readOnly: true);

            // An older store: read a copy brought up to date in memory, leaving the file as it is.
            var memory = new SqliteConnectionStringBuilder
            {
                DataSource = "tombolix-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared,
            }.ToString();
            var keep = new SqliteConnection(memory);
            keep.Open();
            using (var from = new SqliteConnection(ReadConnectionString(full)))
            {
                from.Open();
                from.BackupDatabase(keep);
            }
            var store = new TicketStore(full, clock ?? (() => DateTime.UtcNow), readOnly: true, connectionString: memory) { _memory = keep };
            store.Migrate([]);
            return store;
        }
        catch (SqliteException e) { throw new StoreException(Plainly(e, full), e); }
    }

    /// <summary>What stops SQLite from using the store, said as the person who gave its path would say it.</summary>
    public static string Plainly(SqliteException e, string full)
    {
        var folder = Path.GetDirectoryName(full) ?? ".";
        const int ReadOnly = 8, IoError = 10, Full = 13, CannotOpen = 14;
        var code = e.SqliteErrorCode;
        if (code == Full || code == IoError && FreeBytes(folder) is < 1024 * 1024)
            return $"the disk that holds {full} is full: free some space, then try again (nothing was lost)";
        if (code is CannotOpen or ReadOnly && !Writable(folder, full))
            return $"{full} cannot be written: you may not write in {folder} (choose another place with --db, or change the folder's permissions)";
        if (code == IoError) return $"{full} could not be read or written: the disk reported an error ({e.Message})";
        return $"{full} is not a usable ticket store: {e.Message}";
    }

    private static long? FreeBytes(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Whether this user can write the store: the file itself when it exists, else a new file in its folder.</summary>
    private static bool Writable(string folder, string full)
    {
        try
        {
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
                return true;
            }
            var probe = Path.Combine(folder, $".tombolix-probe-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void Refuse(string full, Inspection found)
    {
        if (!found.Ours)
            throw new StoreException($"{full} is not a ticket store of this program ({Describe(found)}); it was left as it is");
        if (found.Version > Migrations.Length)
            throw new StoreException($"{full} was written by a newer program (schema {found.Version}, this program knows {Migrations.Length}); it was left as it is");
        // A file without our mark is one of our older stores only when its tables are, column for column, those our
        // schema of that version has: another program's file with tables of the same names is never written.
        if (found.ApplicationId == 0 && SchemaProblem(full, found.Version) is { } problem)
            throw new StoreException($"{full} is not a ticket store of this program ({problem}); it was left as it is");
    }

    /// <summary>How the tables of an unmarked file differ from those of our schema at <paramref name="version"/>; null when they agree.</summary>
    private static string? SchemaProblem(string full, int version)
    {
        static Dictionary<string, string> Tables(SqliteConnection c)
        {
            var tables = new Dictionary<string, string>(StringComparer.Ordinal);
            using (var cmd = Command(c, null, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';"))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) tables[r.GetString(0)] = "";
            foreach (var name in tables.Keys.ToList())
            {
                using var cmd = Command(c, null, "SELECT group_concat(name || ' ' || type, ', ') FROM pragma_table_info($t);", ("$t", name));
                tables[name] = cmd.ExecuteScalar() as string ?? "";
            }
            return tables;
        }
        using var expected = new SqliteConnection("Data Source=:memory:");
        expected.Open();
        for (var v = 0; v < Math.Min(version, Migrations.Length); v++) Exec(expected, Migrations[v]);
        using var file = new SqliteConnection(ReadConnectionString(full));
        file.Open();
        var (ours, theirs) = (Tables(expected), Tables(file));
        foreach (var (name, columns) in ours)
        {
            if (!theirs.TryGetValue(name, out var found)) return $"it has no table \"{name}\"";
            if (found != columns) return $"its table \"{name}\" has other columns than ours";
        }
        return null;
    }

    private static string Describe(Inspection f) =>
        f.ApplicationId != 0 ? $"an SQLite database marked 0x{f.ApplicationId:X8}" : $"an SQLite database with {f.Objects} table(s) and index(es) of its own";

    /// <summary>What a file holds, read without writing (a file that is not an SQLite database throws).</summary>
    private static Inspection Inspect(string full)
    {
        using var c = new SqliteConnection(ReadConnectionString(full));
        c.Open();
        int Int(string sql) => Convert.ToInt32(Scalar(c, null, sql), CultureInfo.InvariantCulture);
        return new Inspection(Int("PRAGMA application_id;"), Int("PRAGMA user_version;"), Int("SELECT count(*) FROM sqlite_master;"),
            Int("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name IN ('tickets', 'plays', 'reports');") == 3);
    }

    /// <summary>
    /// The first problem SQLite's check finds, or null for a sound store. Every page and record is always read
    /// (a damaged page, as a failing disk leaves, is found); whether each index agrees with its table is also
    /// checked when a journal lies beside the file: another instance has the store open, or the last one stopped
    /// without closing it. That part reads every index once more (it doubles the check's time), and an index left
    /// behind its table is what a write cut short leaves.
    /// </summary>
    private static string? IntegrityProblem(string full)
    {
        var closedCleanly = !File.Exists(full + "-wal") && !File.Exists(full + "-journal");
        using var c = new SqliteConnection(ReadConnectionString(full));
        c.Open();
        var result = Scalar(c, null, closedCleanly ? "PRAGMA quick_check(1);" : "PRAGMA integrity_check(1);") as string;
        return result == "ok" ? null : result ?? "no answer from the integrity check";
    }

    /// <summary>
    /// A read-only connection to a store file. With no write-ahead journal beside the file, no program has the
    /// store open, and the file is read as it stands (SQLite's immutable mode), which leaves no journal files
    /// behind; otherwise the journal is read with the file.
    /// </summary>
    private static string ReadConnectionString(string pathOrConnectionString)
    {
        var b = pathOrConnectionString.Contains('=') ? new SqliteConnectionStringBuilder(pathOrConnectionString) : new SqliteConnectionStringBuilder { DataSource = pathOrConnectionString };
        if (b.Mode == SqliteOpenMode.Memory) return b.ToString();
        var full = Path.GetFullPath(b.DataSource.StartsWith("file:", StringComparison.Ordinal) ? new Uri(b.DataSource.Split('?')[0]).LocalPath : b.DataSource);
        b.Mode = SqliteOpenMode.ReadOnly;
        b.DataSource = File.Exists(full + "-wal") ? full : new Uri(full).AbsoluteUri + "?immutable=1";
        return b.ToString();
    }

    /// <summary>Creates or brings up to date the schema, marking the store; a new store gets its first tickets in the same transaction.</summary>
    private void Migrate(IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> initialTickets)
    {
        using var c = Connect();
        if (_memory is null) Exec(c, "PRAGMA journal_mode = WAL;");
        using var tx = c.BeginTransaction();
        var version = Convert.ToInt32(Scalar(c, tx, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
            throw new StoreException($"{FilePath} was written by a newer program (schema {version}, this program knows {Migrations.Length}); it was left as it is");
        var marked = Convert.ToInt32(Scalar(c, tx, "PRAGMA application_id;"), CultureInfo.InvariantCulture) == ApplicationId;
        if (version == Migrations.Length && marked) return;
        Created = version == 0;
        for (var v = version; v < Migrations.Length; v++) Exec(c, Migrations[v], tx);
        // Neither pragma takes a parameter; the values are our own constants.
        Exec(c, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)};", tx);
        Exec(c, $"PRAGMA user_version = {Migrations.Length.ToString(CultureInfo.InvariantCulture)};", tx);
        if (Created) AddIn(c, tx, initialTickets);
        tx.Commit();
    }
}
