using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Tombolix.Host.Store.Data.Sql;

namespace Tombolix.Host.Store.Data;

/// <summary>
/// A store in one SQLite file on this machine, shared by every program instance that runs there (group play on one
/// computer). A file is inspected read-only before anything is written to it: a file that is not one of our stores
/// (another SQLite database, or not a database at all), a store of a newer program and, when the store is opened for
/// writing, a damaged one are refused without a byte changed. A new store gets its schema, its mark and its first
/// tickets in one transaction, so a start killed at any point leaves either nothing or all of it. Reading opens never
/// write: no journal switch, no migration (an older store is read from a migrated copy in memory), and no journal
/// files left beside the store. Every write runs in an immediate transaction: writers from other instances wait for
/// each other instead of failing.
/// </summary>
internal sealed class SqliteEngine : StoreEngine
{
    /// <summary>The mark of our stores in the SQLite header ("TBLX").</summary>
    public const int ApplicationId = 0x54424C58;

    private readonly string _connectionString;
    private readonly Func<DateTime> _clock;
    /// <summary>Keeps an in-memory copy alive as long as the store that reads it.</summary>
    private SqliteConnection? _memory;

    private SqliteEngine(string full, Func<DateTime> clock, bool readOnly, string? connectionString = null)
    {
        FilePath = full;
        _clock = clock;
        ReadOnly = readOnly;
        _connectionString = connectionString ?? new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Also bounds how long a writer waits for another instance's transaction.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    public override string Location => FilePath;
    public override string LocalFolder => StoreLocation.LocalFolderOf(FilePath);
    public override bool ReadOnly { get; }
    /// <summary>A throwaway copy (an audit's): its writes are not synced to the disk.</summary>
    public bool Scratch { get; set; }

    public override string ForUpdate => "";
    // SQLite's RETURNING reads the tables that refer to the new row as a scan; the row id of the same connection does not.
    public override string ReturningId => "; SELECT last_insert_rowid();";
    public override string EqualsIgnoringCase(string column, string parameter) => $"{column} = {parameter} COLLATE NOCASE";
    public override DateTime Now() => _clock().ToUniversalTime();

    public override DbConnection Connect()
    {
        var c = new SqliteConnection(ReadOnly && _memory is null ? ReadConnectionString(_connectionString) : _connectionString);
        c.Open();
        Exec(c, Scratch ? "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON; PRAGMA synchronous = OFF;" : "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;");
        return c;
    }

    /// <summary>SQLite's immediate transaction: the file's write lock is taken at its start.</summary>
    public override DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    public override int SchemaVersion(DbConnection c) => Convert.ToInt32(Scalar(c, null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);

    public override void ClearPools() => Release(FilePath);

    /// <summary>Closes the pooled connections to one file, every way an engine opens it (read-write, read-only, an
    /// unchanging snapshot), and no other file's: clearing every pool of the process would break the connections that
    /// other stores of the process (instances, tests side by side) hold or are opening at that moment.</summary>
    public static void Release(string path)
    {
        var full = Path.GetFullPath(path);
        var opened = new[]
        {
            new SqliteEngine(full, () => default, readOnly: false)._connectionString,
            new SqliteEngine(full, () => default, readOnly: true)._connectionString,
            new SqliteConnectionStringBuilder { DataSource = full }.ToString(),
        };
        foreach (var s in opened)
        {
            // As ReadConnectionString makes them, with a journal beside the file and without.
            var read = new SqliteConnectionStringBuilder(s) { Mode = SqliteOpenMode.ReadOnly };
            var snapshot = new SqliteConnectionStringBuilder(s) { Mode = SqliteOpenMode.ReadOnly, DataSource = new Uri(full).AbsoluteUri + "?immutable=1" };
            foreach (var variant in new[] { s, read.ToString(), snapshot.ToString() })
                using (var c = new SqliteConnection(variant)) SqliteConnection.ClearPool(c);
        }
    }

    /// <summary><see cref="Release"/> for every file in a folder and its subfolders.</summary>
    public static void ReleaseFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)) Release(f);
    }

    private sealed record Inspection(int ApplicationId, int Version, int Objects, bool HasTickets)
    {
        /// <summary>No schema at all: a new (or empty) file, or a first start killed before its transaction committed.</summary>
        public bool Empty => Objects == 0 && Version == 0;
        /// <summary>Our mark, or one of our stores from before the mark (our tables and a schema version we wrote).</summary>
        public bool Ours => ApplicationId == SqliteEngine.ApplicationId || (ApplicationId == 0 && Version >= 1 && HasTickets);
    }

    /// <summary>Opens the file for reading and writing, creating it when there is none; refuses one that is not ours, newer or damaged.</summary>
    public static SqliteEngine OpenForWriting(string path, Func<DateTime> clock)
    {
        var full = Path.GetFullPath(path);
        var engine = new SqliteEngine(full, clock, readOnly: false);
        try
        {
            App.PrivateFiles.Prepare(full);
            if (File.Exists(full))
            {
                var found = Inspect(full);
                if (!found.Empty)
                {
                    Refuse(full, found);
                    if (IntegrityProblem(full) is { } damage)
                        throw new StoreException($"{full} is damaged ({damage}); it was left as it is: restore a copy, or move it away to start a new store");
                }
            }
        }
        catch (SqliteException e) { throw new StoreException(Plainly(e, full), e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unopenable(full, e); }
        return engine;
    }

    /// <summary>What an error of the file system while opening means for the person who gave the path.</summary>
    public static StoreException Unopenable(string full, Exception e)
    {
        var folder = Path.GetDirectoryName(full) ?? ".";
        return new StoreException(Writable(folder, full) ? $"{full} cannot be opened ({e.Message})"
            : $"{full} cannot be written: you may not write in {folder} (choose another place with --db, or change the folder's permissions)", e);
    }

    /// <summary>Opens an existing store for reading only; nothing is written to the file or beside it. An older
    /// store is read from a copy brought up to date in memory.</summary>
    public static SqliteEngine OpenForReading(string path, Func<DateTime> clock, out bool older)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new StoreException($"no ticket store at {full}");
        try
        {
            var found = Inspect(full);
            if (found.Empty) throw new StoreException($"{full} holds no ticket store yet: the program writes its first tickets there when it starts");
            Refuse(full, found);
            older = found.Version < Migrations.Sqlite.Count;
            if (!older) return new SqliteEngine(full, clock, readOnly: true);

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
            return new SqliteEngine(full, clock, readOnly: true, connectionString: memory) { _memory = keep };
        }
        catch (SqliteException e) { throw new StoreException(Plainly(e, full), e); }
    }

    public override string Plainly(DbException e) => e is SqliteException s ? Plainly(s, FilePath) : $"{FilePath} is not a usable ticket store: {e.Message}";

    /// <summary>What stops SQLite from using the store, said as the person who gave its path would say it.</summary>
    public static string Plainly(SqliteException e, string full)
    {
        var folder = Path.GetDirectoryName(full) ?? ".";
        const int ReadOnlyCode = 8, IoError = 10, Full = 13, CannotOpen = 14;
        var code = e.SqliteErrorCode;
        if (code == Full || code == IoError && FreeBytes(folder) is < 1024 * 1024)
            return $"the disk that holds {full} is full: free some space, then try again (nothing was lost)";
        if (code is CannotOpen or ReadOnlyCode && !Writable(folder, full))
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
        if (found.Version > Migrations.Sqlite.Count)
            throw new StoreException($"{full} was written by a newer program (schema {found.Version}, this program knows {Migrations.Sqlite.Count}); it was left as it is");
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
                using var cmd = Command(c, null, "SELECT group_concat(name || ' ' || type, ', ') FROM pragma_table_info(@t);", ("@t", name));
                tables[name] = cmd.ExecuteScalar() as string ?? "";
            }
            return tables;
        }
        using var expected = new SqliteConnection("Data Source=:memory:");
        expected.Open();
        for (var v = 0; v < Math.Min(version, Migrations.Sqlite.Count); v++) Exec(expected, Migrations.Sqlite[v]);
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

    public override bool Migrate(Action<DbConnection, DbTransaction> seed)
    {
        try
        {
            using var c = Connect();
            if (_memory is null) Exec(c, "PRAGMA journal_mode = WAL;");
            using var tx = BeginWrite(c);
            var version = Convert.ToInt32(Scalar(c, tx, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > Migrations.Sqlite.Count)
                throw new StoreException($"{FilePath} was written by a newer program (schema {version}, this program knows {Migrations.Sqlite.Count}); it was left as it is");
            var marked = Convert.ToInt32(Scalar(c, tx, "PRAGMA application_id;"), CultureInfo.InvariantCulture) == ApplicationId;
            if (version == Migrations.Sqlite.Count && marked) return false;
            var created = version == 0;
            for (var v = version; v < Migrations.Sqlite.Count; v++) Exec(c, Migrations.Sqlite[v], tx);
            // Neither pragma takes a parameter; the values are our own constants.
            Exec(c, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)};", tx);
            Exec(c, $"PRAGMA user_version = {Migrations.Sqlite.Count.ToString(CultureInfo.InvariantCulture)};", tx);
            if (created) seed(c, tx);
            tx.Commit();
            return created;
        }
        catch (SqliteException e) { throw new StoreException(Plainly(e, FilePath), e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unopenable(FilePath, e); }
    }

    public override void CopyTo(string sqliteDestination) => CopyFile(FilePath, sqliteDestination);

    /// <summary>Copies a store file to a new file through SQLite's backup, reading the source only.</summary>
    public static void CopyFile(string sourcePath, string destinationPath)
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
