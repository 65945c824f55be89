/*
 * Puts one ticket through three plays on a temporary store, then checks what the tickets history
 * command tells of them. Two sessions write to the store directly under a hand-moved clock, the
 * second taking the play over from the first, and a third play is made headless through
 * TracedPlay. The order of those steps is what the test reads back: plays numbered 1 to 3, their
 * reports applied or refused, and which of them can be replayed.
 */
using System.CommandLine;
using System.Text.Json;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Host.Store;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Trace;

public class HistoryTests
{
    /// <summary>
    /// Errors go to a writer that is dropped; only the exit code and the normal output come back.
    /// </summary>
    private static (int Code, string Out) Run(params string[] args)
    {
        var root = new RootCommand { TicketsCommand.Create(), ReplayCommand.Create() };
        var o = new StringWriter();
        var code = CliSupport.Invoke(root, args, o, new StringWriter());
        return (code, o.ToString());
    }

    [Fact]
    public void The_history_shows_a_taken_over_play_its_refused_report_the_play_that_took_it_over_and_a_credit_in_order()
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        GameSession.OpenStore(dir.Db);
        // The lambdas capture the variable and not its value, so assigning now moves the time of
        // both stores together, without waiting.
        var a = TicketStore.Open(dir.Db, () => now);
        a.BeginSession("instance-a");
        a.Report("Controle_Lecture_PG_Pour_Jeu", [], "NOEL-DEMO-1", "instance-a");
        // A stops answering; B asks for the ticket's game after the lease and takes the play over.
        now = now.AddSeconds(60);
        var b = TicketStore.Open(dir.Db, () => now);
        b.BeginSession("instance-b");
        b.Report("Controle_Lecture_PG_Pour_Jeu", [], "NOEL-DEMO-1", "instance-b");
        now = now.AddSeconds(5);
        // A reports the end of a play it no longer holds. This report must be kept as refused,
        // while B's identical one below is applied.
        a.Report("RegAD", ["180", "NOEL-DEMO-1", "(24/12/2026 10:01:05, Utc)"], "NOEL-DEMO-1", "instance-a", ReportPurpose.GameEnd);
        b.Report("RegAD", ["180", "NOEL-DEMO-1", "(24/12/2026 10:01:05, Utc)"], "NOEL-DEMO-1", "instance-b", ReportPurpose.GameEnd);
        b.EndSession("instance-b");
        // Then a credit, played (and traced) by the program.
        var credit = TracedPlay.Make(dir, "NOEL-DEMO-1", Journeys.Named("credit")!, adjust: o => o with { Amount = "20" });
        Assert.True(credit.Result.Completed, credit.Result.Reason);

        var (code, output) = Run("tickets", "history", "NOEL-DEMO-1", "--db", dir.Db, "--json");

        Assert.Equal(0, code);
        var plays = JsonDocument.Parse(output).RootElement.GetProperty("plays").EnumerateArray().ToList();
        Assert.Equal(["instance-a", "instance-b", credit.Session], plays.Select(p => p.GetProperty("session").GetString()));
        Assert.Equal([1, 2, 3], plays.Select(p => p.GetProperty("number").GetInt32()));
        // Joins one "applied,refused" pair per report of the method, so an exact match also proves
        // there is just one: a second report would add a bar and another pair.
        string Reports(JsonElement p, string method) => string.Join("|", p.GetProperty("reports").EnumerateArray()
            .Where(r => r.GetProperty("method").GetString() == method)
            .Select(r => $"{r.GetProperty("applied").GetBoolean()},{r.GetProperty("refused").GetBoolean()}"));
        var taken = plays[0].GetProperty("gameData")[0];
        Assert.Contains("taken over", taken.GetProperty("state").GetString());
        // The refused report still leaves its prize on the play: 180 is the first argument A sent.
        Assert.Equal(180, taken.GetProperty("prize").GetInt32());
        Assert.Equal("False,True", Reports(plays[0], "RegAD"));
        Assert.Equal("completed", plays[1].GetProperty("gameData")[0].GetProperty("state").GetString());
        Assert.Equal("True,False", Reports(plays[1], "RegAD"));
        // The credit hands out no game data, yet its RegAD is applied.
        Assert.Equal(0, plays[2].GetProperty("gameData").GetArrayLength());
        Assert.Equal("True,False", Reports(plays[2], "RegAD"));
        Assert.False(plays[0].GetProperty("traced").GetBoolean());
        Assert.True(plays[2].GetProperty("traced").GetBoolean());

        (code, output) = Run("tickets", "history", "NOEL-DEMO-1", "--db", dir.Db);
        Assert.Equal(0, code);
        Assert.Contains("REFUSED", output);
        Assert.Contains("--play 3", output);
        Assert.True(output.IndexOf("play 1:", StringComparison.Ordinal) < output.IndexOf("play 2:", StringComparison.Ordinal));
        // The credit replays; the plays the program did not trace say they cannot be replayed.
        Assert.Equal(0, Run("replay", "NOEL-DEMO-1", "--db", dir.Db).Code);
        Assert.Equal(2, Run("replay", "NOEL-DEMO-1", "--play", "1", "--db", dir.Db).Code);
    }
}
