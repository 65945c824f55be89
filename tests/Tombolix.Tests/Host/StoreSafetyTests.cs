using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;
using static Tombolix.Tests.Host.TicketCommandTests;

namespace Tombolix.Tests.Host;

/// <summary>The store never touches a file that is not its own, reading never writes, and a first start is all or nothing.</summary>
public class StoreSafetyTests
{
    /// <summary>Every file in the folder, byte for byte.</summary>
    private static Dictionary<string, string> Files(TempDir dir)
    {
        TicketStore.ReleaseFolder(dir.Path);
        return Directory.GetFiles(dir.Path).Where(f => !f.EndsWith(".json", StringComparison.Ordinal)).ToDictionary(f => Path.GetFileName(f)!, f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
    }

    private static void Sql(string db, string sql)
    {
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        TicketStore.ReleaseFolder(Path.GetDirectoryName(Path.GetFullPath(db))!);
    }

    /// <summary>
    /// The first three commands read, the last three write. The import needs in.json to be there
    /// first, or it would fail for another reason than the store.
    /// </summary>
    private static string[][] EveryCommand(TempDir dir) =>
    [
        ["tickets", "list", "--db", dir.Db],
        ["tickets", "show", "NOEL-DEMO-1", "--db", dir.Db],
        ["audit", "--db", dir.Db],
        ["simulate", "--ticket", "NOEL-DEMO-1", "--db", dir.Db],
        ["tickets", "import", dir.File("in.json"), "--db", dir.Db],
        ["tickets", "issue", "--theme", "NOEL", "--db", dir.Db],
    ];

    public static TheoryData<string, string, string> Refused => new()
    {
        { "another program's database", "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes (text) VALUES ('mine');", "not a ticket store of this program" },
        { "another program's database in WAL mode", "PRAGMA journal_mode = WAL; CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine');", "not a ticket store of this program" },
        { "another program's marked database", "PRAGMA application_id = 1234; CREATE TABLE tickets (uid TEXT);", "marked 0x000004D2" },
        { "a store of a newer program", "ours; PRAGMA user_version = 99;", "newer program (schema 99" },
        // Tables named like ours, a schema version and no mark: never switched to a journal of ours, never migrated.
        { "another program's database with tables named like ours", "CREATE TABLE tickets (uid TEXT, owner TEXT); CREATE TABLE plays (id INTEGER); CREATE TABLE reports (id INTEGER); PRAGMA user_version = 1;",
            "its table \"tickets\" has other columns than ours" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_ours_or_is_newer_is_refused_by_every_command_without_a_byte_changed(string what, string sql, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("in.json"), """[{"uid": "N1", "theme": "ANNI", "outcome": {"Update_Symbole_Stickers": "11111"}}]""");
        if (sql.StartsWith("ours; ", StringComparison.Ordinal))
        {
            dir.Store().Add(DemoDeck.Tickets());
            sql = sql[6..];
        }
        Sql(dir.Db, sql);
        var before = Files(dir);
        foreach (var args in EveryCommand(dir))
        {
            var (code, _, err) = Run(args);
            Assert.True(code == 1, $"{what}: {string.Join(' ', args)} gave {code}: {err}");
            Assert.Contains(message, err);
            Assert.Contains("left as it is", err);
            Assert.Equal(before, Files(dir));
        }
    }

    [Theory]
    [InlineData(13, "database or disk is full", "is full: free some space, then try again")]
    [InlineData(14, "unable to open database file", "cannot be written: you may not write in /proc")]
    [InlineData(11, "database disk image is malformed", "is not a usable ticket store: database disk image is malformed")]
    public void What_stops_the_store_is_said_in_the_words_of_the_person_who_gave_its_path(int code, string sqlite, string expected) =>
        Assert.Contains(expected, TicketStore.Plainly(new SqliteException(sqlite, code), "/proc/tickets.db"));

    [Fact]
    public void A_store_in_a_folder_the_user_may_not_write_is_refused_with_that_reason()
    {
        var (code, _, err) = Run("tickets", "issue", "--theme", "NOEL", "--db", "/proc/tombolix-test/tickets.db");
        Assert.Equal(1, code);
        Assert.Contains("cannot be written: you may not write in /proc/tombolix-test", err);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_refused_as_it_is()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Db, "these are my notes, not a database\n");
        var before = Files(dir);
        var (code, _, err) = Run("simulate", "--ticket", "NOEL-DEMO-1", "--db", dir.Db);
        Assert.Equal(1, code);
        Assert.Contains("not a usable ticket store", err);
        Assert.Equal(before, Files(dir));
    }

    [Fact]
    public void A_damaged_store_is_refused_for_writing_before_anything_is_written()
    {
        using var dir = new TempDir();
        dir.Store().Add([.. DemoDeck.Tickets(), .. new TicketIssuer(1).Issue("NOEL", 300, new HashSet<string>())]);
        Sql(dir.Db, "PRAGMA wal_checkpoint(TRUNCATE);");
        // Scribble over a page in the middle of the file, as a failing disk does: the first from the middle on that holds
        // records (scribbled past its header, an empty page of a table or index would still read as empty).
        var bytes = File.ReadAllBytes(dir.Db);
        var page = bytes.Length / 4096 / 2 * 4096;
        while (!(bytes[page] is 0x02 or 0x05 or 0x0a or 0x0d && (bytes[page + 3] << 8 | bytes[page + 4]) > 0)) page += 4096;
        for (var i = page + 8; i < page + 4096; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(dir.Db, bytes);
        var before = Files(dir);
        foreach (var args in new[] { new[] { "simulate", "--ticket", "NOEL-DEMO-1", "--db", dir.Db }, ["tickets", "issue", "--theme", "NOEL", "--db", dir.Db] })
        {
            var (code, _, err) = Run(args);
            Assert.Equal(1, code);
            Assert.Contains("is damaged", err);
            Assert.Equal(before, Files(dir));
        }
    }

    [Fact]
    public void A_store_whose_index_disagrees_with_its_table_is_refused_while_a_journal_lies_beside_it()
    {
        using var dir = new TempDir();
        dir.Store().Add([.. DemoDeck.Tickets()]);
        // An index left behind its table, as a write cut short on a disk that lied about its flushes leaves it.
        Sql(dir.Db, "PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = 'CREATE INDEX plays_by_ticket ON plays(serial, state, id)' WHERE name = 'plays_by_ticket';");
        // Another instance has the store open (or the last one stopped without closing it): its journal is there.
        using var other = new SqliteConnection($"Data Source={dir.Db};Pooling=False");
        // Opening alone does not create the journal; the query below does. The connection then
        // stays open to the end of the test, since closing the last one would remove the journal
        // again.
        other.Open();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "SELECT count(*) FROM tickets;"; cmd.ExecuteScalar(); }
        Assert.True(File.Exists(dir.Db + "-wal"));
        var e = Assert.Throws<StoreException>(() => TicketStore.Open(dir.Db));
        Assert.Contains("missing from index plays_by_ticket", e.Message);
    }

    [Fact]
    public void Reading_commands_leave_the_store_and_its_folder_as_they_were()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1"), Tickets.Slot("S1", "111"));
        TicketStore.ReleaseFolder(dir.Path);
        var before = Files(dir);
        Assert.Equal(["tickets.db"], before.Keys);
        foreach (var args in new[] { new[] { "tickets", "list", "--db", dir.Db }, ["tickets", "show", "T1", "--db", dir.Db], ["audit", "--db", dir.Db] })
        {
            Assert.Equal(0, Run(args).Code);
            Assert.Equal(before, Files(dir));
        }
    }

    [Fact]
    public void An_older_store_is_read_as_it_is_and_brought_up_to_date_only_when_written()
    {
        using var dir = new TempDir();
        // The first migration alone builds the old schema, and user_version = 1 marks it as such,
        // so that opening for writing has something left to bring up to date.
        Sql(dir.Db, TicketStore.Migrations[0] + """
            INSERT INTO tickets (uid, theme, balance) VALUES ('OLD', 'ANNI', 40);
            PRAGMA user_version = 1;
            """);
        var before = Files(dir);
        var (code, output, _) = Run("tickets", "show", "OLD", "--db", dir.Db);
        Assert.Equal(0, code);
        Assert.Contains("40 euros", output);
        Assert.Equal(before, Files(dir));

        var store = dir.Store();
        Assert.Equal(TicketStore.SchemaVersion, store.ReadSchemaVersion());
        Assert.Equal(40, store.Get("OLD")!.Balance);
        // The query itself changes nothing; what counts is that Sql clears the pools, so the
        // store's pooled connections are closed before the mark is read.
        Sql(dir.Db, "SELECT 1;");
        using var c = new SqliteConnection($"Data Source={dir.Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA application_id;";
        // SQLite hands integers back as long, and the comparison is between objects, so the
        // constant has to be a long as well.
        Assert.Equal((long)TicketStore.ApplicationId, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_first_start_that_fails_half_way_leaves_nothing_and_the_next_start_writes_the_whole_deck()
    {
        using var dir = new TempDir();
        var broken = DemoDeck.Tickets().Append(DemoDeck.Tickets()[0]).ToList();   // the last ticket fails to go in
        Assert.Throws<DuplicateTicketException>(() => TicketStore.Open(dir.Db, initialTickets: broken));
        TicketStore.ReleaseFolder(dir.Path);
        Assert.Equal(1, Run("tickets", "list", "--db", dir.Db).Code);   // an empty file: no store yet

        var (code, _, _) = Run("tickets", "issue", "--theme", "ANNI", "--seed", "1", "--db", dir.Db);
        Assert.Equal(0, code);
        var store = dir.Store();
        Assert.Equal(DemoDeck.Tickets().Count + 1, store.Tickets().Count);
    }

    [Fact]
    public void Every_command_that_writes_makes_a_new_store_with_the_demo_deck_and_reading_commands_make_none()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("in.json"), """[{"uid": "N1", "theme": "ANNI", "outcome": {"Update_Symbole_Stickers": "11111"}}]""");
        foreach (var read in new[] { new[] { "tickets", "list", "--db", dir.Db }, ["tickets", "show", "X", "--db", dir.Db], ["audit", "--db", dir.Db] })
        {
            var (code, _, err) = Run(read);
            Assert.Equal(1, code);
            Assert.Contains("no ticket store at", err);
            // It says what to run next (the suggestion is tried below).
            Assert.Contains($"simulate --ticket NOEL-DEMO-1 --db {dir.Db}'", err);
            Assert.False(File.Exists(dir.Db));
        }
        foreach (var (args, extra) in new[] { (new[] { "tickets", "import", dir.File("in.json") }, 1), (["tickets", "issue", "--theme", "VACA"], 1), (["simulate", "--ticket", "NOEL-DEMO-4"], 0) })
        {
            var db = dir.File(args[1] + ".db");
            Run([.. args, "--db", db]);
            Assert.Equal(DemoDeck.Tickets().Count + extra, dir.Store(args[1] + ".db").Tickets().Count);
        }
    }

    [Fact]
    public void A_play_whose_stored_data_cannot_be_read_is_shown_refused_and_audited_without_a_crash()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1"), Tickets.Slot("S1", "111"));
        // Goes around the store to spoil the outcome alone; the play keeps its serial and state,
        // so the commands still find it.
        Sql(dir.Db, "UPDATE plays SET outcome = 'not json at all' WHERE uid = 'T1';");

        var show = Run("tickets", "show", "T1", "--db", dir.Db);
        // Showing succeeds with 0, as the ticket can still be described; simulate has to play it
        // and stops with 3.
        Assert.Equal(0, show.Code);
        Assert.Contains("the stored game data is not a JSON object of texts", show.Out);
        var simulate = Run("simulate", "--ticket", "T1", "--db", dir.Db);
        Assert.Equal(3, simulate.Code);
        Assert.Contains("play S1 cannot be played: the stored game data is not a JSON object", simulate.Out);
        var audit = Run("audit", "--db", dir.Db);
        Assert.Contains("refused before play", audit.Out);
        // The refusal comes before the play is handed out, so it is still pending and has not been
        // used up.
        Assert.Equal(PlayState.Pending, dir.Store().Plays("T1")[0].State);
    }
}
