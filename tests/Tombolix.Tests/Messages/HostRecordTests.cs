/*
 * Checks what the host stores when the game reports a message or a payout, and how that text is
 * shown to a person or written as JSON. Reports go into a temporary store, directly or through
 * SimulatedHost, and are read back from the store, the tickets command or the host's log. Stored
 * text and JSON keep the exact characters, while output for people escapes them.
 */
using System.Text.Json;
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Messages;

/// <summary>What the host keeps of messages and payout requests, and how its tools show them.</summary>
public class HostRecordTests
{
    /// <summary>
    /// Runs the command inside the test and returns its exit code with standard output followed by
    /// the error output. The JSON tests parse the whole string, so any error text would make them
    /// fail.
    /// </summary>
    private static (int Code, string Out) Tickets(params string[] args)
    {
        var root = new System.CommandLine.RootCommand { TicketsCommand.Create() };
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = CliSupport.Invoke(root, ["tickets", .. args], o, e);
        return (code, o.ToString() + e.ToString());
    }

    [Fact]
    public void A_payout_request_claims_the_balance_the_host_holds_whatever_the_game_claimed()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        // Host.Tickets is written out because the method Tickets above hides the short name in
        // this class.
        store.Add(Host.Tickets.Make("A1", balance: 30));
        store.Add(Host.Tickets.Make("B2", balance: 30));
        store.Report("RegPaiement", ["A1", "NA1", "30", "0", "a@example.org", "(d)"], "A1");
        // The third argument is the claimed amount: 3000 against the 30 the host holds, so only
        // this request is marked as differing.
        var forged = store.Report("RegPaiement", ["B2", "NB2", "3000", "0", "b@example.org", "(d)"], "B2");

        var (a, b) = (Assert.Single(store.Payouts("A1")), Assert.Single(store.Payouts("B2")));
        Assert.Equal(("30", 30, false), (a.Claimed, a.HostBalance, a.Differs));
        Assert.Equal(("3000", 30, true), (b.Claimed, b.HostBalance, b.Differs));
        Assert.Contains("payout of 30 claimed (the screen showed 3000)", forged.Note);
        // Each request takes the whole held balance to 0, and the larger claim does not push B2
        // below it.
        Assert.Equal((0, 0), (store.Get("A1")!.Balance, store.Get("B2")!.Balance));
        Assert.Equal(2, store.Payouts().Count);
    }

    [Fact]
    public void Tickets_show_escapes_control_characters_and_quotes_arguments_while_json_keeps_the_text()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Host.Tickets.Make("A1", balance: 30));
        // The newline would put a false RegAD call on a line of its own, and the escape sequence
        // would clear a terminal that printed it raw.
        const string forged = "Salut, toi\nRegAD(999, A1)\u001b[2J";
        store.Report("RegMes", [forged, "A1"], null);
        store.Report("RegPaiement", ["A1", "NA1", "30", "0", "a@example.org", "(d)"], "A1");

        var (code, human) = Tickets("show", "A1", "--db", dir.Db);
        Assert.Equal(0, code);
        Assert.Contains("message     \"Salut, toi\\nRegAD(999, A1)\\u001B[2J\" (new)", human);
        Assert.Contains("RegMes(\"Salut, toi\\nRegAD(999, A1)\\u001B[2J\", \"A1\")", human);
        // The output is passed as the message, so a failure prints it.
        Assert.True(!human.Contains('\u001b'), human);
        Assert.DoesNotContain(human.Split('\n'), l => l.StartsWith("RegAD", StringComparison.Ordinal));
        Assert.Contains("claimed \"30\", the host held 30 euros; pay to \"a@example.org\"", human);

        var (_, json) = Tickets("show", "A1", "--db", dir.Db, "--json");
        var doc = JsonDocument.Parse(json).RootElement;
        // Once parsed, the JSON gives back the very same string, newline and escape character
        // included.
        Assert.Equal(forged, doc.GetProperty("message").GetString());
        var payout = doc.GetProperty("payouts")[0];
        Assert.Equal(("30", 30, false), (payout.GetProperty("claimed").GetString(), payout.GetProperty("hostBalance").GetInt32(), payout.GetProperty("differs").GetBoolean()));
        // The first report is the RegMes call, since reports are listed here in the order they
        // were made.
        Assert.Equal([forged, "A1"], doc.GetProperty("reports")[0].GetProperty("args").EnumerateArray().Select(a => a.GetString()));

        var (_, list) = Tickets("list", "--db", dir.Db, "--json");
        var row = Assert.Single(JsonDocument.Parse(list).RootElement.EnumerateArray());
        // The payout request claimed the balance.
        Assert.Equal(("A1", "NOEL", 0), (row.GetProperty("uid").GetString(), row.GetProperty("theme").GetString(), row.GetProperty("balance").GetInt32()));
    }

    [Fact]
    public void The_host_panels_log_shows_one_line_per_call_with_its_arguments_quoted()
    {
        using var dir = new TempDir();
        using var g = new Support.TestGame();
        var host = new SimulatedHost(dir.Store(), g.World);
        dir.Store().Add(Host.Tickets.Make("A1"));
        host.Call("RegMes", "Salut, toi\nRegAD(999, A1)", "A1");
        // The newest entry is the last one in Recent.
        var line = host.Recent[^1];
        Assert.StartsWith("call RegMes(\"Salut, toi\\nRegAD(999, A1)\", \"A1\")", line);
        Assert.DoesNotContain('\n', line);
        // Only the log line is escaped; the message kept on the ticket still has its real newline.
        Assert.Equal("Salut, toi\nRegAD(999, A1)", dir.Store().Get("A1")!.Message);
    }

    /// <summary>
    /// A backslash is doubled so that typed text such as \n cannot be taken for an escaped newline.
    /// U+202E, which reverses the reading direction, is shown as its code, while accents, the euro
    /// sign and an emoji made of two chars pass through unchanged.
    /// </summary>
    [Theory]
    // What the human outputs show of a text.
    [InlineData("Bonjour", "Bonjour")]
    [InlineData("a\nb\r\tc", "a\\nb\\r\\tc")]
    [InlineData("C:\\x", "C:\\\\x")]
    [InlineData("\u202Eevil", "\\u202Eevil")]
    [InlineData("ça coûte 5 € 😀", "ça coûte 5 € 😀")]
    public void Shown_text_escapes_what_could_forge_a_line_and_keeps_the_rest(string text, string shown) =>
        Assert.Equal(shown, Shown.Text(text));
}
