/*
 * Drives the tickets, simulate and audit commands in process and checks their exit codes, their
 * output and what they leave in the store. The command tests go through Run, each with a store in
 * its own temporary folder, then reopen that store to see what was really written. Imports are
 * held to all or nothing: one bad ticket, or one uid already stored, and no ticket of the file
 * gets in. The issuer and the demo deck are also called directly, and both have their game data
 * checked by AssertLayout, which spells out each theme's layout itself.
 */
using System.CommandLine;
using System.Globalization;
using Tombolix.Host;
using Tombolix.Host.Audit;
using Tombolix.Host.Cli;
using Tombolix.Host.Issuing;

namespace Tombolix.Tests.Host;

public class TicketCommandTests
{
    /// <summary>
    /// Builds a fresh command tree for each call and collects both outputs in memory, so a test can
    /// look at the exit code, the normal output and the errors separately.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var root = new RootCommand { TicketsCommand.Create(), SimulateCommand.Create(), AuditCommand.Create() };
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = CliSupport.Invoke(root, args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Five groups of six digits. None of them reads as the storm code 421, which is why Good can
    /// carry "0" as its Update_MAS_BONUS and still be valid.
    /// </summary>
    private const string Spins = "111213" + "212223" + "313233" + "414243" + "515253";
    /// <summary>
    /// A ticket the import accepts as it stands. Bad files put it before the faulty ticket, so the
    /// fault is reported as ticket 2 and a valid ticket ahead of it is seen to be held back too.
    /// </summary>
    private const string Good = $$"""{"uid": "G1", "theme": "NOEL", "balance": 5, "outcome": {"Update_MAS": "{{Spins}}", "Update_MAS_BONUS": "0", "Update_GRATTAGE": "111"}, "nextSerial": "77"}""";

    /// <summary>
    /// Each row is the text of a file and a piece of the error it must give. Positions count from
    /// 1, and the uid is added in brackets once it is known: a ticket without one is just "ticket
    /// 2".
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { $"[{Good}, {Good}]", "ticket 2 (uid G1): field \"uid\"" },
        { $"[{Good}, {{\"theme\": \"ANNI\"}}]", "ticket 2: field \"uid\" is missing" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"balance\": \"10\"}}]", "ticket 2 (uid B2): field \"balance\" must be a whole number" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"outcome\": {{\"Update_MAS\": 12}}}}]", "ticket 2 (uid B2): field \"outcome.Update_MAS\" must be a text" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": 3}}]", "ticket 2 (uid B2): field \"theme\" must be a text" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"alea\": -1}}]", "ticket 2 (uid B2): field \"alea\" must be a whole number from 0 up" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"balance\": 2.5}}]", "ticket 2 (uid B2): field \"balance\"" },
        { $"{Good}", "a JSON array" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\"", "not valid JSON" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"colour\": \"red\"}}]", "ticket 2 (uid B2): unknown field \"colour\"" },
        // Only what the game can play, for a ticket a person can name.
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"XMAS\"}}]", "ticket 2 (uid B2): field \"theme\": \"XMAS\" is not a theme" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"noel\"}}]", "field \"theme\": \"noel\" is not a theme" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"balance\": 2147483647}}]", "field \"balance\" must be at most 1000000000" },
        { $"[{Good}, {{\"uid\": \"   \", \"theme\": \"ANNI\"}}]", "field \"uid\" must be 1 to 64 letters" },
        { $"[{Good}, {{\"uid\": \"B\\u001b[31m2\", \"theme\": \"ANNI\"}}]", "(uid B\\u001B[31m2): field \"uid\" must be" },
        { $"[{Good}, {{\"uid\": \"g1\", \"theme\": \"ANNI\"}}]", "ticket 2 (uid g1): field \"uid\": the file also has G1, the same uid but for case" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"message\": \"a\\ud800b\"}}]", "ticket 2 (uid B2): field \"message\" holds an escape that is no character" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"NOEL\", \"outcome\": {{\"Update_MAS\": \"zzz\", \"Update_MAS_BONUS\": \"0\", \"Update_GRATTAGE\": \"111\"}}}}]", "field \"outcome\": \"Update_MAS\" must be 30 digits" },
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"NOEL\", \"outcome\": {{\"Update_MAS\": \"zzz\"}}}}]", "\"Update_MAS_BONUS\" is missing: the menu waits for it" },
        // A final line break is no part of a uid (a "$" that matches before it would let "G1\n" in beside G1).
        { $"[{Good}, {{\"uid\": \"G1\\n\", \"theme\": \"ANNI\"}}]", "field \"uid\" must be 1 to 64 letters" },
        // The host keeps what the message screen takes, no more: the video screen types it.
        { $"[{Good}, {{\"uid\": \"B2\", \"theme\": \"ANNI\", \"message\": \"{new string('m', 301)}\"}}]", "field \"message\" has 301 characters, at most 300" },
        { "[\n  {\"uid\": \"é1\" \"theme\": \"NOEL\"}\n]", "not valid JSON: line 2, column 16: '\"' is invalid after a value. Expected either ',', '}', or ']'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_ticket_file_names_the_ticket_and_field_and_imports_nothing(string json, string expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("in.json"), json);
        var (code, _, err) = Run("tickets", "import", dir.File("in.json"), "--db", dir.Db);
        // 1 means the command understood its arguments but could not do the work; bad arguments
        // give 2.
        Assert.Equal(1, code);
        Assert.Contains(expected, err);
        Assert.Contains("nothing was imported", err);
        // The import may fail before or after the store is created, so both ends are accepted. The
        // file check has to come first, since opening the store would create it. A store that does
        // exist must be empty, without even demo tickets.
        Assert.True(!File.Exists(dir.Db) || dir.Store().Tickets().Count == 0);
    }

    /// <summary>
    /// FOLDER and MISSING are markers turned into paths below, because the temporary folder is not
    /// known when the attribute is written. /dev/zero is used as it is: it never ends, so the
    /// import must stop reading at its limit to answer at all.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "larger than 16 MiB")]
    [InlineData("FOLDER", "this is a folder, not a file of tickets")]
    [InlineData("MISSING", "there is no such file")]
    public void An_import_says_in_plain_words_why_it_cannot_read_its_file(string path, string expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("folder"));
        var file = path switch { "FOLDER" => dir.File("folder"), "MISSING" => dir.File("nope.json"), _ => path };
        var (code, _, err) = Run("tickets", "import", file, "--db", dir.Db);
        Assert.Equal(1, code);
        Assert.Contains(expected, err);
        Assert.Contains("nothing was imported", err);
    }

    [Fact]
    public void An_import_over_a_uid_in_the_store_whatever_its_case_writes_nothing()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("a.json"), $"[{Good}, {{\"uid\": \"X1\", \"theme\": \"VACA\"}}]");
        Assert.Equal(0, Run("tickets", "import", dir.File("a.json"), "--db", dir.Db).Code);
        // The file's nextSerial has become the serial of the play that holds the outcome.
        Assert.Equal("77", dir.Store().NextPlay("G1")!.Serial);

        // G1 repeats a stored uid exactly; x1 differs from the stored X1 only by case. Both are
        // refused, each with its own message.
        foreach (var uid in new[] { "G1", "x1" })
        {
            // N1 is new and comes first, so finding it absent afterwards shows that the clash on
            // the second ticket held back the whole file.
            File.WriteAllText(dir.File("b.json"), $$"""[{"uid": "N1", "theme": "VACA"}, {"uid": "{{uid}}", "theme": "NOEL"}]""");
            var (code, _, err) = Run("tickets", "import", dir.File("b.json"), "--db", dir.Db);
            Assert.Equal(1, code);
            Assert.Contains(uid == "G1" ? "ticket G1: field \"uid\": already in the store" : "the store has X1, the same uid but for case", err);
            Assert.Null(dir.Store().Get("N1"));
        }

        // The refused imports have left G1 readable, with its game data.
        var show = Run("tickets", "show", "G1", "--db", dir.Db);
        Assert.Contains("Update_GRATTAGE", show.Out);
        Assert.Contains("G1", Run("tickets", "list", "--db", dir.Db).Out);
    }

    [Fact]
    public void Malformed_game_data_is_imported_on_purpose_with_a_warning()
    {
        using var dir = new TempDir();
        // The same "zzz" that a plain import refuses as not being 30 digits. Every field the menu
        // waits for is present, so only the content is at fault.
        File.WriteAllText(dir.File("m.json"), """[{"uid": "M1", "theme": "NOEL", "nextSerial": "9", "outcome": {"Update_MAS": "zzz", "Update_MAS_BONUS": "0", "Update_GRATTAGE": "555"}}]""");
        var (code, _, err) = Run("tickets", "import", dir.File("m.json"), "--db", dir.Db, "--allow-malformed");
        Assert.Equal(0, code);
        Assert.Contains("warning: ticket 1 (uid M1): game data the host would not issue, imported as asked: \"Update_MAS\" must be 30 digits", err);
        // The text is stored untouched, neither repaired nor dropped.
        Assert.Equal("zzz", dir.Store().NextPlay("M1")!.Outcome["Update_MAS"]);
    }

    /// <summary>
    /// In turn: an unknown theme, a count below 1, no theme, no uid to show, a language that is not
    /// offered, and a theme in the wrong case.
    /// </summary>
    [Theory]
    [InlineData("tickets", "issue", "--theme", "XMAS", "--count", "1")]
    [InlineData("tickets", "issue", "--theme", "NOEL", "--count", "0")]
    [InlineData("tickets", "issue", "--count", "2")]
    [InlineData("tickets", "show")]
    [InlineData("simulate", "--ticket", "A", "--lang", "de")]
    [InlineData("audit", "--theme", "hallo")]
    public void Bad_arguments_exit_with_2(params string[] args)
    {
        // The store option goes last on every row, so a row fails for its own arguments and not
        // for want of a store.
        using var dir = new TempDir();
        Assert.Equal(2, Run([.. args, "--db", dir.Db]).Code);
    }

    [Fact]
    public void Reading_commands_never_create_a_store()
    {
        using var dir = new TempDir();
        Assert.Equal(1, Run("tickets", "list", "--db", dir.Db).Code);
        // Listing fails with 1 and leaves the disk as it was, so a mistyped path does not turn
        // into a new store.
        Assert.False(File.Exists(dir.Db));
    }

    [Theory]
    [InlineData("NOEL")]
    [InlineData("ANNI")]
    [InlineData("VACA")]
    [InlineData("STVAL")]
    [InlineData("HALLO")]
    public void Issued_tickets_have_valid_game_data_and_a_seed_draws_them_again(string theme)
    {
        // Two issuers with the same seed and no uids already taken must draw the same 40 tickets
        // in the same order.
        var a = new TicketIssuer(7).Issue(theme, 40, new HashSet<string>());
        var b = new TicketIssuer(7).Issue(theme, 40, new HashSet<string>());
        // The outcome is compared as text because dictionaries compare by reference; two equal
        // draws would otherwise count as different.
        Assert.Equal(a.Select(t => (t.Ticket, Outcome(t.Plays[0]))), b.Select(t => (t.Ticket, Outcome(t.Plays[0]))));
        Assert.Equal(40, a.Select(t => t.Ticket.Uid).Distinct().Count());
        foreach (var (ticket, plays) in a)
        {
            var o = Assert.Single(plays).Outcome;
            Assert.Equal(theme, ticket.Theme);
            // The ticket's own NextSerial and its only play must agree, or the ticket would
            // announce a play it does not have.
            Assert.Equal(ticket.NextSerial, plays[0].Serial);
            AssertLayout(theme, o);
        }
        if (theme == Themes.Noel)
        {
            // Over 40 tickets the odds give wins, losses and storms.
            var prizes = a.Select(t => SlotPrizes.Prize(t.Plays[0].Outcome, out _)!.Value).ToList();
            // The seed is fixed, so these three checks give the same answer on every run and do
            // not depend on luck.
            Assert.Contains(prizes, p => p < 30);
            Assert.Contains(prizes, p => p >= 50);
            // AssertLayout has passed by now, and it allows a bonus other than "0" only beside a
            // 421 code, so a match here is a storm.
            Assert.Contains(a, t => t.Plays[0].Outcome[GameData.MasBonus] != "0");
        }
    }

    [Fact]
    public void The_issue_command_adds_to_the_store_deterministically()
    {
        // Two separate stores are filled by the same command; b.db is not written to again and
        // serves as the reference for a.db.
        using var dir = new TempDir();
        Assert.Equal(0, Run("tickets", "issue", "--theme", "VACA", "--count", "3", "--seed", "5", "--db", dir.File("a.db")).Code);
        Assert.Equal(0, Run("tickets", "issue", "--theme", "VACA", "--count", "3", "--seed", "5", "--db", dir.File("b.db")).Code);
        Assert.Equal(dir.Store("a.db").Tickets(), dir.Store("b.db").Tickets());
        // A new store starts with the demo deck, whichever command creates it.
        Assert.Equal(3, dir.Store("a.db").Tickets("VACA").Count(t => !t.Uid.StartsWith("VACA-DEMO-", StringComparison.Ordinal)));
        // Each demo ticket and each issued one comes with a single unplayed play, so the count is
        // the deck plus the 3 new ones.
        Assert.Equal(DemoDeck.Tickets().Count + 3, dir.Store("a.db").Summaries().Count(s => s.PlayLeft));
        // The same seed into the same store draws the same tickets, which are there already: nothing is added.
        var again = Run("tickets", "issue", "--theme", "VACA", "--count", "3", "--seed", "5", "--db", dir.File("a.db"));
        // Drawing only uids that are already stored is an error, not a silent success.
        Assert.Equal(1, again.Code);
        Assert.Contains("already in", again.Err);
        Assert.Equal(dir.Store("b.db").Tickets(), dir.Store("a.db").Tickets());

        // The same seed for the other themes draws other uids: every theme goes into the one store.
        foreach (var theme in Themes.All.Where(t => t != "VACA"))
            Assert.True(Run("tickets", "issue", "--theme", theme, "--count", "3", "--seed", "5", "--db", dir.File("a.db")).Code == 0, theme);
        // The demo tickets of all themes are taken out by the "-DEMO-" in their uids, leaving what
        // the issue commands added.
        var issued = dir.Store("a.db").Tickets().Where(t => !t.Uid.Contains("-DEMO-", StringComparison.Ordinal)).ToList();
        // Three per theme, counting the VACA tickets issued first. Were a uid shared between two
        // themes, the distinct count would fall short.
        Assert.Equal(Themes.All.Count * 3, issued.Select(t => t.Uid).Distinct().Count());
        Assert.All(Themes.All, theme => Assert.Equal(3, issued.Count(t => t.Theme == theme)));
    }

    /// <summary>
    /// Flattens an outcome to one line with its fields in a settled order, so equal outcomes give
    /// equal text.
    /// </summary>
    private static string Outcome(Tombolix.Host.Store.NewPlay p) => string.Join(";", SimulatedHost.Ordered(p.Outcome));

    /// <summary>
    /// True for exactly the given length with each character between min and max, both included:
    /// with 3, '1' and '5', "111" passes while "011" and "1111" do not.
    /// </summary>
    private static bool Digits(string s, int length, char min, char max) => s.Length == length && s.All(c => c >= min && c <= max);

    /// <summary>The layouts the games read, checked independently of the issuer.</summary>
    internal static void AssertLayout(string theme, IReadOnlyDictionary<string, string> o)
    {
        // Each case gives the lengths and digit ranges for one theme. A new theme needs a case
        // here, or its outcome is expected to be empty.
        switch (theme)
        {
            case Themes.Noel:
                Assert.True(Digits(o[GameData.Mas], 30, '1', '5'), o[GameData.Mas]);
                // A spin is three pairs of digits, and its code is the second digit of each pair.
                // Spin 2 starts at 12 and reads positions 13, 15 and 17, so "313233" gives "123".
                var codes = Enumerable.Range(0, 5).Select(s => string.Concat(o[GameData.Mas][6 * s + 1], o[GameData.Mas][6 * s + 3], o[GameData.Mas][6 * s + 5])).ToList();
                var storms = codes.Count(c => c == "421");
                Assert.InRange(storms, 0, 1);
                // The bonus depends on the spins: "0" without a storm, 18 digits with one.
                // Changing one field without the other breaks the ticket.
                Assert.True(storms == 0 ? o[GameData.MasBonus] == "0" : Digits(o[GameData.MasBonus], 18, '1', '5'), o[GameData.MasBonus]);
                Assert.True(Digits(o[GameData.Grattage], 3, '1', '5'));
                break;
            case Themes.Vaca:
                Assert.True(Digits(o[GameData.Gagnant], 5, '1', '5'));
                // The three five-digit fields have different ranges: up to 5 for the first, up to
                // 6 here, and 0 to 9 for the next.
                Assert.True(Digits(o[GameData.Roulette], 5, '1', '6'));
                Assert.True(Digits(o[GameData.Multiplie], 5, '0', '9'));
                Assert.True(Digits(o[GameData.Grattage], 3, '1', '5'));
                break;
            case Themes.Anni:
                Assert.True(Digits(o[GameData.Stickers], 5, '0', '7'));
                break;
            case Themes.Stval:
                // Seven characters, each one of the letters P, A, S, I, O, N and K; repeats are
                // allowed.
                Assert.Equal(7, o[GameData.StVal1].Length);
                Assert.All(o[GameData.StVal1], c => Assert.Contains(c, "PASIONK"));
                Assert.Contains(o[GameData.StVal2], new[] { "X", "Z" });
                break;
            case Themes.Hallo:
                // 61 digits: a card of 15 different numbers of 01 to 45, a draw of 15 different ones, the potion 1 or 2.
                var code = o[GameData.Loto];
                Assert.True(Digits(code, 61, '0', '9'), code);
                // The card starts at 0 and the draw at 30, each of 15 two-digit numbers.
                foreach (var from in new[] { 0, 30 })
                {
                    // The last number, i = 14, is read at 28 for the card and at 58 for the draw,
                    // which leaves position 60 for the potion.
                    var numbers = Enumerable.Range(0, 15).Select(i => int.Parse(code.AsSpan(from + 2 * i, 2), CultureInfo.InvariantCulture)).ToList();
                    Assert.All(numbers, n => Assert.InRange(n, 1, 45));
                    // Distinct within one set only: the card and the draw may share numbers.
                    Assert.Equal(15, numbers.Distinct().Count());
                }
                Assert.Contains(code[60], "12");
                break;
            default:
                Assert.Empty(o);
                break;
        }
    }

    [Fact]
    public void The_demo_deck_covers_every_theme_with_valid_game_data()
    {
        var deck = DemoDeck.Tickets();
        // The theme is passed as the message, so a failure says which one has too few tickets.
        foreach (var theme in Themes.All) Assert.True(deck.Count(t => t.Ticket.Theme == theme) >= 2, theme);
        foreach (var (t, plays) in deck) AssertLayout(t.Theme, Assert.Single(plays).Outcome);
        var noel = deck.Where(t => t.Ticket.Theme == Themes.Noel).Select(t => t.Plays[0].Outcome[GameData.Mas]).ToList();
        // The deck must hold a spin of each of these three codes. Code is a number here, where
        // AssertLayout builds the same code as text.
        Assert.Contains(noel, m => SlotPrizes.ParseSpins(m, 5)!.Any(s => s.Code == 421));
        Assert.Contains(noel, m => SlotPrizes.ParseSpins(m, 5)!.Any(s => s.Code == 411));
        Assert.Contains(noel, m => SlotPrizes.ParseSpins(m, 5)!.Any(s => s.Code == 553));
        // Halloween: a win of two rows, a loss, and the full card with the potion.
        Assert.Equal([100, 0, 4000], deck.Where(t => t.Ticket.Theme == Themes.Hallo).Select(t => LotoPrizes.Prize(t.Plays[0].Outcome, out _)!.Value));
    }
}
