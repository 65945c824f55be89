/*
 * Runs whole shop journeys by invoking the command line in-process, then checks them from three
 * sides: the exit code, the JSON lines printed, and what the database holds afterwards. Run
 * executes one command and Calls picks the host calls of one method out of its output. Successive
 * commands in a test share one database, so later steps see the balances and orders left by
 * earlier ones.
 */
using System.CommandLine;
using System.Text.Json;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Shop;

/// <summary>The shop journeys from the command line: the window's whole program, headless, with the sandbox in-process.</summary>
public sealed class ShopJourneyTests
{
    /// <summary>
    /// The command tree and both writers are built anew on each call, so the returned output
    /// belongs to that command alone.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var root = new RootCommand { SimulateCommand.Create(), SandboxCommand.Create(), TicketsCommand.Create() };
        using var o = new StringWriter();
        using var e = new StringWriter();
        return (CliSupport.Invoke(root, args, o, e), o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each non-empty line is parsed as JSON, so the output must come from a run with --json; a
    /// plain text line would throw. Lines without a call property, such as scene changes, are
    /// skipped.
    /// </summary>
    private static List<JsonElement> Calls(string output, string method) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(j => j.TryGetProperty("call", out var c) && c.GetString() == method).ToList();

    [Fact]
    public void A_recharge_confirmed_three_times_reports_the_old_balance_plus_15_once_and_a_cancelled_one_reports_nothing()
    {
        using var dir = new TempDir();
        var (code, output, err) = Run("simulate", "--ticket", "NOEL-DEMO-2", "--db", dir.Db, "--journey", "recharge", "--units", "3", "--approve", "--confirm-times", "3", "--json");
        Assert.True(code == 0, err + output);
        var regAd = Assert.Single(Calls(output, "RegAD"));
        // The first argument is the new balance, not the amount added: 10 already on the ticket
        // plus 3 units of 5 euros gives 25. Crediting each of the three confirmations would have
        // reported more than one call.
        Assert.Equal("25", regAd.GetProperty("args")[0].GetString());
        Assert.Contains("\"scene\":\"MainMenu_NOEL\"", output);

        (code, output, err) = Run("simulate", "--ticket", "NOEL-DEMO-2", "--db", dir.Db, "--journey", "recharge", "--units", "3", "--cancel", "--confirm-times", "3", "--json");
        Assert.True(code == 0, err + output);
        Assert.Empty(Calls(output, "RegAD"));
        Assert.Empty(Calls(output, "RegOrder"));

        (code, output, _) = Run("sandbox", "orders", "--db", dir.Db, "--json");
        Assert.Equal(0, code);
        // One order per journey, in the order they were made: repeated confirmation created none,
        // and the cancelled one is kept with its state.
        Assert.Equal(["confirmed", "cancelled"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("state").GetString()));
        Assert.Equal(25, dir.Store().Get("NOEL-DEMO-2")!.Balance);
    }

    [Fact]
    public void A_paid_order_is_recorded_once_and_a_wrong_PIN_or_a_refused_quantity_stops_the_journey()
    {
        using var dir = new TempDir();
        // Neither --approve nor --cancel is given, and the journey still ends with a paid order.
        var (code, output, err) = Run("simulate", "--ticket", "ANNI-DEMO-1", "--db", dir.Db, "--journey", "purchase", "--order", "1,1,1", "--confirm-times", "2", "--json");
        Assert.True(code == 0, err + output);
        Assert.Equal(12, Assert.Single(Calls(output, "RegOrder")).GetProperty("args").GetArrayLength());
        var order = Assert.Single(dir.Store().OrderRecords("ANNI-DEMO-1"));
        Assert.True(order.Paid);
        Assert.Contains("paid order", Run("tickets", "show", "ANNI-DEMO-1", "--db", dir.Db).Out);

        (code, _, err) = Run("simulate", "--ticket", "ANNI-DEMO-1", "--db", dir.Db, "--journey", "pin", "--pin", "0000", "--json");
        Assert.Equal(ExitCodes.Stopped, code);
        Assert.Contains("PIN was not accepted", err);
        (code, _, err) = Run("simulate", "--ticket", "ANNI-DEMO-1", "--db", dir.Db, "--journey", "order", "--order", "-1,0,0", "--json");
        Assert.Equal(ExitCodes.Stopped, code);
        Assert.Contains("de 0 à 99", err);
        // The count is still one, so neither the wrong PIN nor the refused quantity left an order
        // behind.
        Assert.Single(dir.Store().OrderRecords("ANNI-DEMO-1"));
        // Approving and cancelling contradict each other, which is a usage error with its own exit
        // code, distinct from a journey that stopped.
        Assert.Equal(ExitCodes.BadArguments, Run("simulate", "--ticket", "ANNI-DEMO-1", "--db", dir.Db, "--journey", "purchase", "--approve", "--cancel").Code);
    }
}
