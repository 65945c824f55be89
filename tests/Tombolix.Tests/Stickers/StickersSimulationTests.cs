/*
 * Runs the simulate, audit and tickets commands inside the test process, each test on a database
 * in its own temporary folder. The first test plays one demo ticket and reads the JSON lines the
 * command prints, comparing the reported balance with the prize tables. The second fills a store
 * with demo and newly issued tickets and lets the audit judge them.
 */
using System.Globalization;
using System.Text.Json;
using Tombolix.Host;
using Tombolix.Host.Audit;
using Tombolix.Host.Cli;
using Tombolix.Host.Issuing;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Stickers;

/// <summary>The birthday and holidays demo tickets played headless by the program itself, and audited against the host's tables.</summary>
public class StickersSimulationTests
{
    /// <summary>
    /// Returns standard output followed by error output as one text, so in a --json run a plain
    /// message on either would break the parsing of the lines.
    /// </summary>
    private static (int Code, string Out) Run(params string[] args)
    {
        var root = new System.CommandLine.RootCommand { SimulateCommand.Create(), AuditCommand.Create(), TicketsCommand.Create() };
        var (o, e) = (new StringWriter(), new StringWriter());
        return (CliSupport.Invoke(root, args, o, e), o + e.ToString());
    }

    /// <summary>
    /// Passes only the uid to each case; the test looks the ticket and its plays up again in the
    /// deck.
    /// </summary>
    public static TheoryData<string> DemoTickets => [.. DemoDeck.Tickets().Where(t => t.Ticket.Theme is Themes.Anni or Themes.Vaca).Select(t => t.Ticket.Uid)];

    [Theory]
    [MemberData(nameof(DemoTickets))]
    public void Every_demo_ticket_plays_to_its_end_with_one_report_of_the_old_balance_plus_its_prize(string uid)
    {
        using var dir = new TempDir();
        var (ticket, plays) = DemoDeck.Tickets().Single(t => t.Ticket.Uid == uid);
        var prize = PrizeTables.Prize(ticket.Theme, plays[0].Outcome, out _);

        var (code, output) = Run("simulate", "--ticket", uid, "--db", dir.Db, "--json");

        Assert.Equal(0, code);
        var lines = output.Trim().Split('\n').Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Not every line describes a call, so lines without a "call" property are passed over
        // instead of failing.
        var reports = lines.Where(l => l.TryGetProperty("call", out var c) && c.GetString() == "RegAD").ToList();
        var report = Assert.Single(reports);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{ticket.Balance + prize}"), report.GetProperty("args")[0].GetString());
        Assert.Equal(uid, report.GetProperty("args")[1].GetString());
        // The last line must name the theme's first main menu, which shows that the play went on
        // past the report and back out of the game.
        Assert.Equal(Themes.MainMenus(ticket.Theme)[0], lines[^1].GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData(Themes.Anni)]
    [InlineData(Themes.Vaca)]
    public void The_audit_passes_on_the_demo_deck_and_on_issued_tickets(string theme)
    {
        using var dir = new TempDir();
        // Adds the demo tickets of every theme; the --theme option narrows the audit to 3 of them,
        // which with the 12 issued makes the 15 expected below.
        dir.Store().Add(DemoDeck.Tickets());
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);
        Assert.Equal(0, Run("tickets", "issue", "--theme", theme, "--count", "12", "--seed", "5", "--db", dir.Db).Code);
        var (code, output) = Run("audit", "--theme", theme, "--db", dir.Db);
        Assert.Equal(0, code);
        Assert.Contains("15 ticket(s), 0 failed", output);
        // Counts the ticket lines ending in " ok" as well, so the summary is backed by one passing
        // line per ticket.
        Assert.Equal(15, output.Split('\n').Count(l => l.TrimEnd().EndsWith(" ok", StringComparison.Ordinal)));
    }
}
