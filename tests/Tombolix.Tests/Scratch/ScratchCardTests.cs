/*
 * Checks a scratch card from its code to its result: which symbols are placed, what is won, and
 * how the gain joins the total carried from the earlier game. Card sets the session and opens the
 * scene, ScratchAndReveal drags over the surface and waits out the reveal, and the tests then read
 * the shown objects, the session's balance and the calls received by the fake host. In solo play
 * the new balance goes out as one "RegAD" report; in group play the total goes to the board, which
 * BoardProbe records. Session values that the scene reads while opening must be set before it
 * opens.
 */
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Session;
using static Tombolix.Tests.Scratch.ScratchFixture;

namespace Tombolix.Tests.Scratch;

public class ScratchCardTests
{
    /// <summary>
    /// Three names per digit, in digit order: the digit picks the group and its position in the
    /// code picks the number. "245" gives Cadeau1 (2 in first place), Santa2 (4 in second) and
    /// Snow3 (5 in third).
    /// </summary>
    private static readonly string[] Symbols =
    [
        "Star1", "Star2", "Star3", "Cadeau1", "Cadeau2", "Cadeau3", "Boule1", "Boule2", "Boule3",
        "Santa1", "Santa2", "Santa3", "Snow1", "Snow2", "Snow3",
    ];

    /// <summary>
    /// Indexed by winning digit minus 1, each step worth 5 euros more: 111 shows index 0 for 5
    /// euros, 555 index 4 for 25.
    /// </summary>
    private static readonly string[] Amounts =
        ["Cinq_Euros_Scratched", "Dix_Euros_Scratched", "Quinze_Euros_Scratched", "Vingt_Euros_Scratched", "VingtCinq_Euros_Scratched"];

    /// <summary>
    /// A code that is too short places nothing at all: "12" does not give Star1 and Cadeau2.
    /// Expected names must follow the order of the Symbols array, because the shown names are
    /// filtered from it and compared in sequence.
    /// </summary>
    [Theory]
    [InlineData("111", "Star1 Star2 Star3")]
    [InlineData("245", "Cadeau1 Santa2 Snow3")]
    [InlineData("333", "Boule1 Boule2 Boule3")]
    [InlineData("1111", "Star1 Star2 Star3")]      // only the first three positions exist
    [InlineData("605", "Snow3")]                   // digits outside 1 to 5 place nothing
    [InlineData("12", "")]
    [InlineData("1a3", "")]
    [InlineData("111a", "")]                      // any character other than a digit: no symbol at all
    [InlineData(" 11", "")]
    [InlineData(null, "")]
    public void The_symbols_are_placed_from_the_code_when_the_card_opens(string? code, string expected)
    {
        using var g = Card(code);
        var shown = Symbols.Where(g.Shown).ToArray();
        // Dropping empty entries turns "" into an empty list; a plain split would give one empty
        // name and fail the rows that expect no symbol.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), shown);
        Assert.False(g.Shown("StartAnimScratched"));
    }

    [Fact]
    public void A_winning_card_after_a_slot_machine_win_credits_reports_and_shows_the_end_button()
    {
        using var g = Card("111", carriedTotal: 150, carriedLast: 50);
        var resultShownAtReport = false;
        // The handler runs at the moment of the report, so it records whether the result was
        // already on screen then; looking after the reveal could not tell the order.
        g.Host.On("RegAD", _ => resultShownAtReport = g.Shown("Felicitation_Scratched") && g.Shown("Cinq_Euros_Scratched"));
        Assert.Equal("150 euros", g.Text("GainTotal"));
        Assert.Equal("50 euros", g.Text("DernierGain"));
        Assert.Equal("5000 euros", g.Text("SuperCagnotte"));

        g.ScratchAndReveal();

        Assert.Equal("5 euros", g.Text("DernierGain"));
        Assert.Equal("155 euros", g.Text("GainTotal"));
        // The carried 150 plus the 5 won. The balance started at 0, so it ends on the same 155,
        // which is also the first argument of the report.
        Assert.Equal(155, DontDestroy.local_gain_total);
        Assert.Equal(155, Dont_Destroy.AD);
        Assert.Equal(Stamp, Dont_Destroy.localdate);
        Assert.Equal(["155", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.True(resultShownAtReport, "the report came before the result was shown");
        Assert.True(g.Shown("Felicitation_Scratched"));
        Assert.True(g.Shown("Cinq_Euros_Scratched"));
        Assert.True(g.Shown("VousAvezGagne_Scratched"));
        Assert.False(g.Shown("Perdu_Scratched"));
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        Assert.Equal(1, g.Audio.Count("play", "StartAnimScratched"));
        Assert.Equal(1, g.Audio.Count("play", "Felicitation_Scratched"));
        Assert.Equal(1, g.Audio.Count("play", "terminerlejeu"));
        Assert.Equal(0, g.Audio.Count("play", "Perdu_Scratched"));
    }

    /// <summary>
    /// "1111" shows three stars, as the placement test has it, and still loses: a win needs the
    /// whole code to match, not just the symbols in view.
    /// </summary>
    [Theory]
    [InlineData("123", 40)]
    [InlineData("1111", 40)]
    [InlineData("1a1", 0)]
    [InlineData(null, 0)]
    public void A_lost_card_shows_the_lost_banner_and_still_reports_the_carried_total(string? code, int carried)
    {
        using var g = Card(code, carriedTotal: carried, carriedLast: carried, balance: 7);
        g.Host.Accept("RegAD");
        g.ScratchAndReveal();

        Assert.True(g.Shown("Perdu_Scratched"));
        Assert.False(g.Shown("Felicitation_Scratched"));
        Assert.DoesNotContain(Amounts, g.Shown);
        Assert.Equal(carried, DontDestroy.local_gain_total);
        Assert.Equal(carried + " euros", g.Text("GainTotal"));
        // The starting balance of 7 keeps the two sums apart: with 40 carried, the game's total
        // stays 40 while the balance and the report say 47. With nothing carried, the unchanged 7
        // is still reported.
        Assert.Equal(7 + carried, Dont_Destroy.AD);
        Assert.Equal((7 + carried).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        Assert.Equal(1, g.Audio.Count("play", "Perdu_Scratched"));            // shown twice by the reveal, heard once
        Assert.Equal(carried > 0 ? 1 : 0, g.Audio.Count("play", "terminerlejeu"));   // coins only when something is credited
    }

    [Theory]
    [InlineData("222", 10, 1)]
    [InlineData("444", 20, 3)]
    [InlineData("555", 25, 4)]
    public void Each_winning_code_shows_its_own_amount(string code, int gain, int amountIndex)
    {
        using var g = Card(code);
        g.Host.Accept("RegAD");
        g.ScratchAndReveal();
        Assert.Equal([Amounts[amountIndex]], Amounts.Where(g.Shown));
        // Nothing is carried and the balance starts at 0, so the balance equals the card's gain
        // alone.
        Assert.Equal(gain, Dont_Destroy.AD);
    }

    [Fact]
    public void The_report_is_made_once_however_long_the_player_keeps_scratching()
    {
        using var g = Card("333", carriedTotal: 20);
        g.Host.Accept("RegAD");
        g.ScratchAndReveal();
        // The surface is gone after the reveal; scratching the same place again and waiting changes nothing.
        g.ScratchByDrag();
        g.Run(10);
        Assert.Equal(1, g.Host.Count("RegAD"));
        // The carried 20 plus 15 for "333"; a second credit would show here as 50 or more.
        Assert.Equal(35, Dont_Destroy.AD);
        Assert.Equal(1, g.Log.Count(e => e.Text == "Nouveau solde AD : 35"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_reports_once_even_when_its_report_is_asked_for_again(bool group)
    {
        var board = new List<string>();
        using var g = Card("555", carriedTotal: 140, extra: w =>
        {
            var go = w.Create("Affichage_MJ_Grattage");
            go.SetActive(false);
            go.Add(new BoardProbe(board));
        }, open: false);
        // The card is left closed until here because group play has to be switched on before the
        // scene opens.
        Dont_Destroy.multigame = group;
        g.Host.Accept("RegAD");
        g.Open(Tombolix.Game.Scenes.ScratchScene.Name);
        g.ScratchAndReveal();
        // The finish letter of group play, or a timeline event, asks for the card's report a second time.
        g.World.Send("terminerlejeu", "Update_Texts_Scratched");
        g.Run(1);
        Assert.Equal(group ? 0 : 1, g.Host.Count("RegAD"));
        Assert.Equal(group ? 0 : 165, Dont_Destroy.AD);
        // The board gets 140 + 25 = 165 first and the text update second, each once despite the
        // repeated request. The second entry ends on its colon because that call carries no
        // argument text.
        Assert.Equal(group ? ["Affichage_MJ_Self_Gains:165", "Wroup_Update_Texts_Scratched:"] : [], board);
        Assert.Equal("165 euros", g.Text("GainTotal"));
    }

    [Fact]
    public void Gains_the_balance_cannot_hold_show_an_error_report_the_balance_unchanged_once_and_lead_back_to_the_menu()
    {
        // The game's total becomes 155 but the balance has room for just 100 more, so the sum
        // would pass the largest int by 55.
        using var g = Card("111", carriedTotal: 150, balance: int.MaxValue - 100);
        g.Host.Accept("RegAD");
        g.ScratchAndReveal();
        g.World.Send("terminerlejeu", "Update_Texts_Scratched");
        g.Frame();
        Assert.Equal([(int.MaxValue - 100).ToString(CultureInfo.InvariantCulture), Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal(int.MaxValue - 100, Dont_Destroy.AD);
        Assert.True(g.Shown("Erreur_Solde"));
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        // It stands in the result's place, inside the screen: the card, the gains and the end button stay in view.
        var error = g.Obj("Erreur_Solde").Get<Sprite>()!.ScreenBounds();
        Assert.True(error is { X: >= 0, Y: >= 0 } && error.X + error.Width <= 720 && error.Y + error.Height <= 1280, $"{error}");
        foreach (var name in new[] { "Carte_Scratched", "VousAvezGagne_Scratched", "VousAvezGagne_Ruban", "DernierGain_Cadre", "GainTotal_Cadre", "SuperCagnotte_Cadre", "TerminerLeJeu_Boutton" })
        {
            // The first renderable is taken because the names may stand for sprites or for other
            // drawn components.
            var other = g.Obj(name).Components.OfType<Renderable>().First().ScreenBounds();
            // Two rectangles overlap when they cross on both axes; with strict comparisons, edges
            // that merely touch are allowed.
            Assert.False(error.X < other.X + other.Width && other.X < error.X + error.Width && error.Y < other.Y + other.Height && other.Y < error.Y + error.Height,
                $"the error {error} covers {name} {other}");
        }
        // The refused credit is a handled case shown to the player, so it must not also appear
        // among the game's errors.
        Assert.Empty(g.Errors);
        g.Tap("TerminerLeJeu_Boutton");
        g.Run(4);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
    }

    [Fact]
    public void A_failed_report_still_leads_back_to_the_menu_and_never_adds_the_total_twice()
    {
        using var g = Card("111", carriedTotal: 150);
        g.Host.Fail("RegAD");
        g.ScratchAndReveal();
        // The balance is credited although the report failed, so the end button can lead on with
        // the 155 in place.
        Assert.Equal(155, Dont_Destroy.AD);
        Assert.Equal(1, g.Host.Count("RegAD!failed"));
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        // Called again (the group finish letter does): the total is not added a second time.
        g.World.Send("terminerlejeu", "Update_Texts_Scratched");
        g.Frame();
        Assert.Equal(155, Dont_Destroy.AD);
        // Failed calls are counted under "RegAD!failed", so the plain name stays at 0 here.
        Assert.Equal(0, g.Host.Count("RegAD"));
        g.Tap("TerminerLeJeu_Boutton");
        g.Until("menu", () => g.World.SceneName == "MainMenu_Noel", 5);
    }

    [Fact]
    public void In_group_play_the_board_gets_the_total_and_nothing_is_reported()
    {
        var board = new List<string>();
        using var g = Card("222", carriedTotal: 30, extra: w =>
        {
            var go = w.Create("Affichage_MJ_Grattage");
            go.SetActive(false);
            go.Add(new BoardProbe(board));
        }, open: false);
        Dont_Destroy.multigame = true;
        g.Open(Tombolix.Game.Scenes.ScratchScene.Name);
        Assert.True(g.Shown("Affichage_MJ_Grattage"));

        g.ScratchAndReveal();
        // The carried 30 plus 10 for "222". The balance below stays at 0, since in group play the
        // total goes to the board instead.
        Assert.Equal(["Affichage_MJ_Self_Gains:40", "Wroup_Update_Texts_Scratched:"], board);
        Assert.Equal(0, g.Host.Count("RegAD"));
        Assert.Equal(0, Dont_Destroy.AD);
        Assert.False(g.Shown("TerminerLeJeu_Boutton"));
    }

    /// <summary>
    /// Takes the board's place and writes down each call as name, colon and argument, in the order
    /// received, so a test can check order and repeats together.
    /// </summary>
    private sealed class BoardProbe : Behaviour
    {
        public BoardProbe(List<string> calls)
        {
            Operation("Affichage_MJ_Self_Gains", a => calls.Add("Affichage_MJ_Self_Gains:" + a));
            Operation("Wroup_Update_Texts_Scratched", a => calls.Add("Wroup_Update_Texts_Scratched:" + a));
        }
    }
}
