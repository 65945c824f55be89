using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tombolix.Game.Platform;
using Tombolix.Host.Cli;
using Tombolix.Host.Store;

namespace Tombolix.Tests.Host;

/// <summary>
/// Every statement the store prepares for one ticket finds its rows through an index: a statement that reads a
/// whole table growing with the deck, made once a ticket, makes a deck's cost grow with its square.
/// </summary>
public class QueryPlanTests
{
    /// <summary>The tables that grow with the deck (the sessions are pruned, the points of sale are a short list).</summary>
    private static readonly string[] Growing = ["tickets", "plays", "reports", "orders", "payouts", "handouts", "traces", "trace_chunks", "group_seats", "recharges"];

    private sealed record Seen(string Sql, IReadOnlyList<(string Name, object? Value)> Parameters, string Call, bool Listing);

    [Fact]
    public void No_statement_of_the_host_the_audit_or_the_worker_scans_a_table_that_grows_with_the_deck()
    {
        using var dir = new TempDir();
        var seen = new List<Seen>();
        var (call, listing) = ("", false);
        void Do(string name, Action action, bool whole = false)
        {
            (call, listing) = (name, whole);
            action();
        }

        using (TicketStore.WatchStatements((sql, p) => { lock (seen) seen.Add(new Seen(sql, [.. p], call, listing)); }))
        {
            TicketStore store = null!;
            Do("open a new store", () => store = TicketStore.Open(dir.Db));
            Do("add a deck", () => store.Add([.. Enumerable.Range(0, 300).Select(i => (Tickets.Make($"T{i}", i < 4 ? "NOEL" : "ANNI"),
                (IReadOnlyList<NewPlay>)[Tickets.Slot($"S{i}a", "555"), Tickets.Slot($"S{i}b", "333")]))]));
            // Issuing reads the deck's identifiers once, to draw new ones.
            Do("issue tickets", () => Assert.Equal(0, CliSupport.Invoke(new System.CommandLine.RootCommand { TicketsCommand.Create() },
                ["tickets", "issue", "--theme", "NOEL", "--count", "3", "--seed", "4", "--db", dir.Db], new StringWriter(), new StringWriter())), whole: true);
            Do("the host's calls for a ticket", () =>
            {
                var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
                var a = TicketStore.Open(dir.Db, () => now);
                a.BeginSession("A");
                a.Report("Controle_Lecture_PG_Pour_Jeu", [], "T0", "A");
                a.Report("RegAD", ["180", "T0", "d"], "T0", "A");
                a.Report("Flash_Preparation_Jeux", [], "T0", "A");
                now = now.AddSeconds(60);                   // A stops beating: B takes its play over
                var b = TicketStore.Open(dir.Db, () => now);
                b.BeginSession("B");
                b.Report("Controle_Lecture_PG_Pour_Jeu", [], "T0", "B");
                a.Report("RegAD", ["20", "T0", "d"], "T0", "A");
                b.Report("RegAD", ["200", "T0", "d"], "T0", "B", ReportPurpose.Credit);
                b.Report("RegMes", ["Bonjour", "T0"], "T0", "B");
                b.Report("Lecture_Message_Simple", [], "T0", "B");
                b.Report("RegPaiement", ["T0", "NT0", "200", "0", "moi@example.org", "d"], "T0", "B", ReportPurpose.Payout);
                b.Report("RegAD", ["0", "T0", "d"], "T0", "B", ReportPurpose.Payout);
                string[] order = ["T0", "1", "0", "0", "Nom", "Prénom", "1 rue", "75001", "Paris", "0600000000", "moi@example.org"];
                b.Report("RegOrder", order, "T0", "B");
                b.Report("RegOrder", order, "T0", "B");
                b.Report(TicketStore.NotCreditedCall, ["T0", "O1", "5", "999999999", "d"], "T0", "B");
                b.Report(TicketStore.NotCreditedCall, ["T0", "O1", "5", "999999999", "d"], "T0", "B");
                b.Report("RegAD", ["5", "NOPE", "d"], "T0", "B");
                // A host without a session (a tool): its balance report completes whatever play is in progress.
                b.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1");
                b.Report("RegAD", ["180", "T1", "d"], "T1");
                b.Heartbeat("B");
                Assert.False(b.IsLive("A") && b.IsLive("nobody"));
                b.EndSession("B");
                a.EndSession("A");
            });
            Do("what the host and the tools read of a ticket", () =>
            {
                var s = TicketStore.Open(dir.Db);
                Assert.NotNull(s.Get("T0"));
                Assert.NotEmpty(s.Plays("T0"));
                s.NextPlay("T2");
                Assert.NotEmpty(s.Reports("T0"));
                Assert.NotEmpty(s.Handouts("T0"));
                Assert.NotEmpty(s.Payouts("T0"));
                Assert.NotEmpty(s.OrderRecords("T0"));
                Assert.NotEmpty(s.NotCreditedRecharges("T0"));
                Assert.Equal("T1", s.ExistingUid("t1"));
                Assert.NotEmpty(s.Tickets("NOEL"));
                s.PointsOfSale("75");
                s.PruneSessions();
            });
            Do("the whole deck's listings", () =>
            {
                var s = TicketStore.OpenReadOnly(dir.Db);
                s.Tickets();
                s.Summaries();
                s.Reports();
                s.Orders();
                s.OrderRecords();
                s.Payouts();
            }, whole: true);
            Do("a play that keeps its trace", () =>
                Assert.Equal(Tombolix.Host.Simulation.PlayEnd.Completed, Tombolix.Host.Simulation.HeadlessPlay.Run(new Tombolix.Host.Simulation.PlayOptions { DbPath = dir.Db, Uid = "T2", Trace = true }).End));
            Do("the audit and its worker", () =>
            {
                var rows = AuditCommand.Audit(dir.Db, "NOEL", 900, null, []);
                Assert.Equal(5, rows.Count(r => r.Result == "ok"));   // all but T0 and T1, played above (T2 has a second play)
            });
        }
        TicketStore.ReleaseFolder(dir.Path);

        using var c = new SqliteConnection($"Data Source={dir.Db}");
        c.Open();
        var partial = new HashSet<string>(StringComparer.Ordinal);
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT name FROM sqlite_master WHERE type = 'index' AND sql LIKE '% WHERE %';";
            using var r = q.ExecuteReader();
            while (r.Read()) partial.Add(r.GetString(0));
        }
        Assert.Contains("handouts_held", partial);

        var scans = new List<string>();
        var checkedStatements = 0;
        foreach (var statement in seen.GroupBy(s => s.Sql).Select(g => g.OrderBy(s => s.Listing).First()))
        {
            foreach (var sql in Statements(statement.Sql))
            {
                checkedStatements++;
                using var q = c.CreateCommand();
                q.CommandText = "EXPLAIN QUERY PLAN " + sql;
                foreach (var (name, value) in statement.Parameters)
                    if (Regex.IsMatch(sql, Regex.Escape(name) + @"\b")) q.Parameters.AddWithValue(name, value ?? DBNull.Value);
                using var r = q.ExecuteReader();
                var aliases = Aliases(sql);
                while (r.Read())
                {
                    var (parent, detail) = (r.GetInt32(1), r.GetString(3));
                    if (Regex.Match(detail, @"^SCAN (\w+)(?: USING (?:COVERING )?INDEX (\w+))?") is not { Success: true } m) continue;
                    var table = aliases.GetValueOrDefault(m.Groups[1].Value, m.Groups[1].Value);
                    if (!Growing.Contains(table)) continue;
                    // A small partial index (the hand-outs held) is read whole: its rows do not grow with the deck.
                    if (m.Groups[2].Success && partial.Contains(m.Groups[2].Value)) continue;
                    // A listing of the whole deck reads its table once, the rows it returns; not what it joins.
                    if (statement.Listing && parent == 0) continue;
                    scans.Add($"{statement.Call}: {detail} in {sql.ReplaceLineEndings(" ")}");
                }
            }
        }
        Assert.True(checkedStatements > 40, $"only {checkedStatements} statements were seen");
        Assert.True(scans.Count == 0, string.Join(Environment.NewLine, scans));
    }

    /// <summary>The statements of a command's text that have a query plan (not the schema's or a pragma).</summary>
    private static IEnumerable<string> Statements(string text) =>
        text.Split(';').Select(s => s.Trim()).Where(s => s.Length > 0 && !Regex.IsMatch(s, @"^(PRAGMA|CREATE|ALTER|BEGIN|COMMIT)\b", RegexOptions.IgnoreCase));

    /// <summary>The tables a statement names by a short alias (<c>FROM handouts h</c>).</summary>
    private static Dictionary<string, string> Aliases(string sql) =>
        Regex.Matches(sql, @"\b(\w+) (?:AS )?([a-z])\b").Where(m => Growing.Contains(m.Groups[1].Value))
            .GroupBy(m => m.Groups[2].Value).ToDictionary(g => g.Key, g => g.First().Groups[1].Value);
}
