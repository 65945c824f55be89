/*
 * Checks that the game and the host read the same loto code alike, from the digits to the amount
 * paid. The Rules table feeds a theory that values each code with LotoPrizes, then plays it on the
 * screen and compares webs, bats, marks, rows, prize and report. The host's edge cases go through
 * LotoCard alone, without a scene, and a batch of issued tickets is checked for its mix of
 * results. The import tests run the command line against a temporary database, first refusing a
 * malformed code and then storing it on request.
 */
using System.Globalization;
using Tombolix.Game.Games.Loto;
using Tombolix.Host;
using Tombolix.Host.Audit;
using Tombolix.Host.Issuing;
using static Tombolix.Tests.Loto.LotoFixture;

namespace Tombolix.Tests.Loto;

/// <summary>The loto's rules as a table of codes, each played through the game's screen and valued by the host's own table.</summary>
public class LotoRulesTests
{
    /// <summary>Code; the webs on the card; the bats in the draw; the cells marked; the complete rows; the prize.</summary>
    public static TheoryData<string, string, int, int, int, int, int> Rules => new()
    {
        { "full card, potion", Card + Row1 + Row2 + Row3 + "2", 0, 0, 15, 3, 4000 },
        { "full card drawn in another order", Card + Row3 + Row1 + Row2 + "1", 0, 0, 15, 3, 2000 },
        { "two rows", Card + Row1 + Row3 + Off5 + "1", 0, 0, 10, 2, 100 },
        { "two rows, potion", Card + Off5 + Row2 + Row3 + "2", 0, 0, 10, 2, 200 },
        { "one row", Card + Row2 + Off10 + "1", 0, 0, 5, 1, 10 },
        { "one row, potion", Card + Off10 + Row3 + "2", 0, 0, 5, 1, 20 },
        { "no row, potion on the loss", Card + "1122344107" + "1526300118" + "2936020405" + "2", 0, 0, 12, 0, 0 },
        { "a number not on the card marks nothing", Card + Off10 + "4243161719" + "1", 0, 0, 0, 0, 0 },
        // Card cells that are webs: letters, 00, 46, 99, a sign, other digits, a repeat; row 1 then cannot be complete.
        { "letters on the card", "0311A23441" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 1, 0, 14, 2, 100 },
        { "00 on the card", "0011223441" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 1, 0, 14, 2, 100 },
        { "46 on the card", "0346223441" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 1, 0, 14, 2, 100 },
        { "99 on the card, twice", "9999223441" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 2, 0, 13, 2, 100 },
        { "a sign and a blank on the card", "+3 1223441" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 2, 0, 13, 2, 100 },
        { "digits of another script", "٠٣11223441" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 1, 0, 14, 2, 100 },
        { "a number repeated on the card", "0311223403" + Row2 + Row3 + Row1 + Row2 + Row3 + "1", 1, 0, 14, 2, 100 },
        // Balls that are bats: letters, 00, 46, 99, a repeat; row 1's last ball is lost.
        { "a ball of letters", Card + "03112234x1" + Row2 + Row3 + "1", 0, 1, 14, 2, 100 },
        { "a 00 ball", Card + "0311223400" + Row2 + Row3 + "1", 0, 1, 14, 2, 100 },
        { "a 46 ball", Card + "0311223446" + Row2 + Row3 + "1", 0, 1, 14, 2, 100 },
        { "a 99 ball", Card + "0311223499" + Row2 + Row3 + "1", 0, 1, 14, 2, 100 },
        { "a repeated ball", Card + "0311223403" + Row2 + Row3 + "1", 0, 1, 14, 2, 100 },
        { "a ball repeated after a bat still counts once", Card + "4646034103" + Row2 + Row3 + "1", 0, 3, 12, 2, 100 },
        // Short and long codes.
        { "an empty code", "", 15, 15, 0, 0, 0 },
        { "one character", "3", 15, 15, 0, 0, 0 },
        { "the card alone", Card, 0, 15, 0, 0, 0 },
        { "59 characters: the last ball cut", (Card + Row2 + Row3 + Row1 + "2")[..59], 0, 1, 14, 2, 100 },
        { "60 characters: no potion", Card + Row1 + Row2 + Row3, 0, 0, 15, 3, 2000 },
        { "80 characters: the rest is never read", Card + Row1 + Off10 + "1" + "2222222222222222222", 0, 0, 5, 1, 10 },
        { "a potion other than 2", Card + Row1 + Off10 + "9", 0, 0, 5, 1, 10 },
        { "half a card", Card[..15], 8, 15, 0, 0, 0 },
    };

    /// <summary>
    /// Sixty characters hold 15 card numbers and 15 balls, and the 61st the potion. Half a card,
    /// for instance, has 15 characters: seven whole numbers and one cut digit, so 8 cells are webs
    /// and all 15 balls are bats. In the loss with a potion, 12 balls mark the card but 03, 44 and
    /// 45 are missing, one from each row, so there is nothing to double.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void A_code_is_read_marked_and_paid_as_the_rules_say_on_the_screen_and_in_the_hosts_table(string name, string code, int webs, int bats, int marked, int rows, int prize)
    {
        // The host's table is checked against the expected figures first, so a failure here points
        // at LotoPrizes and one further down at the game.
        Assert.Equal(prize, LotoPrizes.Prize(code));
        Assert.Equal(rows, LotoPrizes.Rows(code));

        using var g = Halloween(code, balance: 7);
        g.Host.Accept("RegAD");
        g.Frame();
        // Counted before any ball is drawn, when no cell carries the '*' that would stop it from
        // equalling "web".
        Assert.Equal(webs, g.CardShown().Count(c => c == "web"));
        Assert.Equal(bats, LotoRound.Card.Balls.Count(b => b is null));
        // The length is tested first because code[60] would throw on a code of 60 characters or
        // fewer.
        Assert.True(g.Shown("Potion") == (code.Length > 60 && code[60] == '2'), name);
        g.DrawAll();
        Assert.Equal(marked, g.CardShown().Count(c => c.EndsWith('*')));
        Assert.Equal(rows, Enumerable.Range(1, 3).Count(r => g.Shown("Ligne" + r)));
        Assert.Equal(prize > 0 ? $"Vous gagnez {prize} euros !" : "Pas de chance cette fois…", g.Text("Texte_Resultat"));
        // Bats take a place in the draw too, so fifteen balls are shown even for an empty code.
        Assert.Equal(15, Enumerable.Range(1, 15).Count(k => g.Shown("Tirage" + k)));
        g.Finish();
        // The opening balance of 7 makes a losing ticket report 7, which tells an untouched
        // balance from one that was lost.
        Assert.Equal([(7 + prize).ToString(CultureInfo.InvariantCulture), Uuid], g.Host.Last("RegAD")[..2]);
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Every_edge_case_the_host_issues_is_paid_by_the_game_as_its_table_says()
    {
        // One fact loops over all the cases, so the case name is passed as the failure message.
        foreach (var c in LotoEdgeCases.All())
        {
            var code = c.Outcome[GameData.Loto];
            var card = LotoCard.Read(code);
            // The game's own reading, marked ball after ball.
            var marked = new bool[LotoCard.Cells];
            // A ball without a cell on the card is skipped and leaves no mark. A row counts only
            // when RowComplete finds it full once all the balls are in.
            for (var k = 0; k < LotoCard.Draws; k++)
                if (card.CellOf(k) is >= 0 and var cell) marked[cell] = true;
            var rows = Enumerable.Range(0, 3).Count(r => card.RowComplete(r, marked));
            // The game's prize is worked out from the row count and the potion the card has read,
            // and must equal the host's figure for the same code.
            Assert.True(LotoPrizes.Prize(code) == card.Prize(rows), c.Name);
        }
    }

    [Fact]
    public void Issued_tickets_are_mostly_losses_and_single_rows_and_rarely_a_full_card()
    {
        // The ranges below are shares of 2000 tickets: a full card at 0.002 to 0.03, for example,
        // means 4 to 60 of them. A change to the issuing odds has to stay within these bounds or
        // move them.
        var prizes = new TicketIssuer(11).Issue(Themes.Hallo, 2000, new HashSet<string>())
            .Select(t => t.Plays[0].Outcome[GameData.Loto]).Select(code => (Rows: LotoPrizes.Rows(code), Potion: LotoPrizes.Potion(code))).ToList();
        // The cast keeps this from being an integer division, which would give 0 for every share
        // below 1.
        double Share(int rows) => prizes.Count(p => p.Rows == rows) / (double)prizes.Count;
        Assert.InRange(Share(0), 0.45, 0.65);
        Assert.InRange(Share(1), 0.25, 0.45);
        Assert.InRange(Share(2), 0.04, 0.14);
        Assert.InRange(Share(3), 0.002, 0.03);
        Assert.InRange(prizes.Count(p => p.Potion) / (double)prizes.Count, 0.05, 0.2);
        Assert.All(new TicketIssuer(11).Issue(Themes.Hallo, 200, new HashSet<string>()), t => Assert.Null(LotoEdgeCases.LayoutProblem(t.Plays[0].Outcome)));
    }
}

/// <summary>The host's import checks a Halloween ticket's loto code as it issues them.</summary>
public class LotoImportTests
{
    /// <summary>
    /// The codes break one rule each, in order: 59 digits instead of 61, a letter in the potion's
    /// place, a 46 on the card, ball 03 drawn twice, and a potion of 3.
    /// </summary>
    [Theory]
    [InlineData("03112234410715263044011829364503112234410715263044011829364", "must be 61 digits")]
    [InlineData("031122344107152630440118293645031122344107152630440118293645x", "must be 61 digits")]
    [InlineData("0311223441071526304401182936460311223441071526304401182936451", "15 different numbers of 01 to 45 on its card")]
    [InlineData("0311223441071526304401182936450311223441071526304401182936031", "draw 15 different numbers")]
    [InlineData("0311223441071526304401182936450311223441071526304401182936453", "the potion 1 or 2")]
    public void A_code_the_host_would_not_issue_is_refused_unless_allowed(string code, string expected)
    {
        using var dir = new Tombolix.Tests.Host.TempDir();
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay as
        // text.
        File.WriteAllText(dir.File("h.json"), $$$"""[{"uid": "H1", "theme": "HALLO", "nextSerial": "9", "outcome": {"Update_Loto_HALLO": "{{{code}}}"}}]""");
        var (code1, _, err) = Tombolix.Tests.Host.TicketCommandTests.Run("tickets", "import", dir.File("h.json"), "--db", dir.Db);
        Assert.Equal(1, code1);
        Assert.Contains(expected, err);
        Assert.Equal(0, Tombolix.Tests.Host.TicketCommandTests.Run("tickets", "import", dir.File("h.json"), "--db", dir.Db, "--allow-malformed").Code);
        // With the flag the code is stored exactly as given, faults included, so the game can
        // still be played on malformed tickets.
        Assert.Equal(code, dir.Store().NextPlay("H1")!.Outcome[GameData.Loto]);
    }
}
