/*
 * Drives the command line through Run, in a temporary store for each test, and checks exit codes
 * and printed text. The two theory tests follow one path: put tickets in the store, audit them
 * with --one-process, then read the audit's output one row per ticket, found by its uid prefix.
 * The remaining test covers only issuing: batch numbers and refused options.
 */
using Tombolix.Host.Audit;
using Tombolix.Host.Issuing;
using static Tombolix.Tests.Host.TicketCommandTests;

namespace Tombolix.Tests.Host;

/// <summary>
/// Every theme's edge cases, played by the real program in one process, one ticket after another, agree
/// with the host's prize table. A theme joins by adding its line to <see cref="ThemeGames"/>.
/// </summary>
public class EdgeCaseTests
{
    public static TheoryData<string> Themes => [.. ThemeGames.WithEdgeCases];

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_edge_cases_played_in_one_process_give_the_host_tables_prizes(string theme)
    {
        using var dir = new TempDir();
        var (code, issued, _) = Run("tickets", "issue", "--theme", theme, "--edge-cases", "--db", dir.Db);
        Assert.Equal(0, code);
        var cases = ThemeGames.Of(theme)!.EdgeCases();
        Assert.Contains($"{cases.Count} ticket(s) issued", issued);
        var store = dir.Store();
        // Must come before the audit, while each ticket still has a next play to read. An outcome
        // the prize table cannot price fails here, not as an audit mismatch.
        foreach (var t in store.Tickets(theme).Where(t => t.Uid.Contains("-EDGE1-")))
            Assert.NotNull(PrizeTables.Prize(theme, store.NextPlay(t.Uid)!.Outcome, out _));

        var (auditCode, output, error) = Run("audit", "--db", dir.Db, "--theme", theme, "--one-process");
        Assert.True(auditCode == 0, output + error);
        var rows = output.Split('\n').Where(l => l.StartsWith($"{theme}-EDGE1-", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the count is what proves that every case was
        // audited.
        Assert.Equal(cases.Count, rows.Count);
        Assert.All(rows, r => Assert.EndsWith("ok", r));
    }

    [Fact]
    public void Edge_cases_issued_again_go_into_a_new_batch_and_take_no_seed()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run("tickets", "issue", "--theme", "NOEL", "--edge-cases", "--db", dir.Db).Code);
        Assert.Equal(0, Run("tickets", "issue", "--theme", "NOEL", "--edge-cases", "--db", dir.Db).Code);
        var uids = dir.Store().Tickets("NOEL").Select(t => t.Uid).ToList();
        Assert.Contains("NOEL-EDGE1-01", uids);
        Assert.Contains("NOEL-EDGE2-01", uids);
        // Exit code 2 is the expected refusal, here for a seed given with edge cases and below for
        // the theme "hallo".
        Assert.Equal(2, Run("tickets", "issue", "--theme", "NOEL", "--edge-cases", "--seed", "3", "--db", dir.Db).Code);
        Assert.Equal(2, Run("tickets", "issue", "--theme", "hallo", "--edge-cases", "--db", dir.Db).Code);
    }

    public static TheoryData<string> TablesThemes => [.. PrizeTables.Known];

    /// <summary>A small share of the fuzz of scripts/fuzz-outcomes.sh (which plays a few hundred tickets a theme).</summary>
    [Theory]
    [MemberData(nameof(TablesThemes))]
    public void Random_malformed_game_data_is_played_to_the_tables_prize_or_refused_before_play(string theme)
    {
        using var dir = new TempDir();
        var fuzz = Run("tickets", "fuzz", "--theme", theme, "--count", "12", "--seed", "3");
        Assert.Equal(0, fuzz.Code);
        // The fuzz command takes no store: its standard output is the import file, so it must hold
        // nothing but that data.
        File.WriteAllText(dir.File("fuzz.json"), fuzz.Out);
        var import = Run("tickets", "import", dir.File("fuzz.json"), "--allow-malformed", "--db", dir.Db);
        Assert.Equal(0, import.Code);

        var (code, output, error) = Run("audit", "--db", dir.Db, "--theme", theme, "--one-process");
        var rows = output.Split('\n').Where(l => l.StartsWith($"FUZZ-{theme}-", StringComparison.Ordinal)).ToList();
        Assert.Equal(12, rows.Count);
        Assert.All(rows, r => Assert.True(r.EndsWith(" ok", StringComparison.Ordinal) || r.Contains("refused before play"), r));
        // Checked after the rows, so a wrong ticket is reported by its own row first. Tickets
        // refused before play must still leave the exit code at 0.
        Assert.True(code == 0, output + error);
    }
}
