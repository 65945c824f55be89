/*
 * Runs the `simulate` command in-process against a temporary ticket store, then checks the exit
 * code, the host calls it printed and what the store holds afterwards. Deck fills the store,
 * Simulate runs one journey and captures its output, and Calls turns that output into call names
 * and arguments. The printed lines have a fixed layout the tests rely on: one JSON object per host
 * call, then one closing summary. Exit code 0 means the journey completed, 3 that a screen did not
 * take the input, and 2 that an argument was bad.
 */
using System.Globalization;
using System.Text.Json;
using Tombolix.Host.Cli;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Messages;

/// <summary>`simulate --journey` on the program's own screens, from the first screen and back.</summary>
public class JourneyTests
{
    /// <summary>
    /// Builds a fresh root command and fresh writers on each run, so a test can simulate twice
    /// without mixing outputs. `--db` and `--json` are always passed; the caller's arguments follow
    /// them.
    /// </summary>
    private static (int Code, List<JsonElement> Lines, string Err) Simulate(TempDir dir, params string[] args)
    {
        var root = new System.CommandLine.RootCommand { SimulateCommand.Create() };
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = CliSupport.Invoke(root, ["simulate", "--db", dir.Db, "--json", .. args], o, e);
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList(), e.ToString());
    }

    /// <summary>
    /// Drops the last line, which is the summary and has no "call" property. The list must hold at
    /// least one line, so even a refused journey has to print its summary before this can be used.
    /// </summary>
    private static List<(string Call, string[] Args)> Calls(List<JsonElement> lines) =>
        lines[..^1].Select(l => (l.GetProperty("call").GetString()!, l.GetProperty("args").EnumerateArray().Select(a => a.GetString()!).ToArray())).ToList();

    /// <summary>
    /// Stores the tickets with no plays, so what a test reads back comes from the journey or from
    /// the ticket's starting values. The caller disposes the directory.
    /// </summary>
    private static TempDir Deck(params (string Uid, string Theme, int Balance)[] tickets)
    {
        var dir = new TempDir();
        dir.Store().Add(tickets.Select(t => (Tickets.Make(t.Uid, t.Theme, t.Balance), (IReadOnlyList<Tombolix.Host.Store.NewPlay>)[])).ToList());
        return dir;
    }

    [Fact]
    public void The_message_journey_sends_the_text_as_typed_and_the_menu_asks_again_after_it()
    {
        using var dir = Deck(("N1", "NOEL", 0), ("A1", "ANNI", 0));
        var (code, lines, _) = Simulate(dir, "--ticket", "N1", "--journey", "message", "--text", "Bonjour, ça va ?");

        Assert.Equal(0, code);
        var calls = Calls(lines);
        var i = calls.FindIndex(c => c.Call == "RegMes");
        Assert.Equal(["Bonjour, ça va ?", "N1"], calls[i].Args);
        // Skipping to just after the report leaves exactly the calls made on the way back, so an
        // extra or missing menu query fails here.
        Assert.Equal(["Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte"], calls.Skip(i + 1).Select(c => c.Call));
        Assert.Equal(("message", true, "MainMenu_NOEL"), (lines[^1].GetProperty("journey").GetString(), lines[^1].GetProperty("completed").GetBoolean(), lines[^1].GetProperty("scene").GetString()));
        var stored = dir.Store().Get("N1")!;
        Assert.Equal(("Bonjour, ça va ?", true), (stored.Message, stored.NewMessage));
        // The second ticket is a bystander: its message must not change when another ticket's is
        // sent.
        Assert.Equal("Bonjour", dir.Store().Get("A1")!.Message);
    }

    [Theory]
    // Balance 40 on a ticket of each theme that has a credit screen; what the host holds afterwards.
    [InlineData("NOEL", "20", 0, 60)]
    [InlineData("STVAL", " 15 ", 0, 55)]
    [InlineData("HALLO", "-20", 3, 40)]
    [InlineData("VACA", "abc", 3, 40)]
    [InlineData("ANNI", "2147483647", 3, 40)]
    public void The_credit_journey_adds_a_whole_amount_and_sends_nothing_for_any_other_text(string theme, string amount, int code, int balance)
    {
        using var dir = Deck(("T1", theme, 40));
        var (exit, lines, err) = Simulate(dir, "--ticket", "T1", "--journey", "credit", "--amount", amount);

        Assert.Equal(code, exit);
        var regAd = Calls(lines).Where(c => c.Call == "RegAD").ToList();
        // Single also proves the balance was reported once. For " 15 " the spaces are ignored and
        // 40 + 15 gives "55"; for 2147483647 the sum would not fit an int, and that row expects a
        // refusal.
        if (code == 0) Assert.Equal((balance.ToString(CultureInfo.InvariantCulture), "T1"), (regAd.Single().Args[0], regAd.Single().Args[1]));
        else
        {
            Assert.Empty(regAd);
            Assert.Contains("did not take", err);
        }
        Assert.Equal(balance, dir.Store().Get("T1")!.Balance);
    }

    [Fact]
    public void The_payout_journey_requests_the_balance_then_clears_it_and_ends_on_the_welcome_screen()
    {
        using var dir = Deck(("T1", "VACA", 30), ("T0", "VACA", 0));
        var (code, lines, _) = Simulate(dir, "--ticket", "T1", "--journey", "payout", "--mail", "moi@example.org");

        Assert.Equal(0, code);
        var calls = Calls(lines).Where(c => c.Call is "RegPaiement" or "RegAD").ToList();
        Assert.Equal(["RegPaiement", "RegAD"], calls.Select(c => c.Call));
        // The slice compares the first five arguments and leaves out what follows them.
        Assert.Equal(["T1", "NT1", "30", "0", "moi@example.org"], calls[0].Args[..5]);
        Assert.Equal(["0", "T1"], calls[1].Args[..2]);
        Assert.Equal("Accueil_General", lines[^1].GetProperty("scene").GetString());
        Assert.Equal(0, dir.Store().Get("T1")!.Balance);

        // Nothing to pay out: nothing is requested.
        var (nothing, none, err) = Simulate(dir, "--ticket", "T0", "--journey", "payout", "--lang", "en", "--mail", "moi@example.org");
        Assert.Equal(3, nothing);
        Assert.DoesNotContain(Calls(none), c => c.Call is "RegPaiement" or "RegAD");
        Assert.Contains("no gains", err);
        // The address is personal: the reason quotes what the screen said, not what was typed.
        Assert.DoesNotContain("moi@example.org", err);
    }

    /// <summary>
    /// The scene name is compared with its exact case: NOEL comes back from the video to
    /// "MainMenu_Noel", while the message journey above ends on "MainMenu_NOEL".
    /// </summary>
    [Theory]
    [InlineData("NOEL", "MainMenu_Noel")]
    [InlineData("ANNI", "MainMenu_ANNI")]
    [InlineData("VACA", "MainMenu_VACA")]
    [InlineData("STVAL", "MainMenu_STVAL")]
    [InlineData("HALLO", "MainMenu_HALLO")]
    public void The_video_journey_watches_until_the_message_is_typed_and_comes_back(string theme, string menu)
    {
        using var dir = Deck(("T1", theme, 0));
        var (exit, lines, err) = Simulate(dir, "--ticket", "T1", "--journey", "video");
        // Passes the error text as the failure message, so a journey that stops shows its reason.
        Assert.True(exit == 0, err);
        Assert.Equal(menu, lines[^1].GetProperty("scene").GetString());
        Assert.Contains(Calls(lines), c => c.Call == "Lecture_Message_Simple");
    }

    [Fact]
    public void An_unknown_journey_is_a_bad_argument()
    {
        using var dir = Deck(("T1", "NOEL", 0));
        var (code, _, err) = Simulate(dir, "--ticket", "T1", "--journey", "shopping");
        Assert.Equal(2, code);
        Assert.Contains("--journey must be one of game|message", err);
    }
}
