/*
 * Plays a Halloween loto through its screen on the virtual clock and checks what badly timed input
 * does to the balls drawn, the marks on the card and the RegAD report. A test opens a coded ticket
 * with Halloween, sets how the test host answers RegAD, draws with DrawOne or DrawAll, and leaves
 * by the end button. The ball count and the automatic flag come from the static LotoRound, the
 * balance from the static Dont_Destroy, and the rest is read from scene objects by name. Handlers
 * on BeforeFrame inject taps or record times while Until and Run advance the frames.
 */
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Games.Loto;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;
using static Tombolix.Tests.Loto.LotoFixture;

namespace Tombolix.Tests.Loto;

/// <summary>The loto's screen against taps at the wrong moment, repeated taps, a host that refuses, a second ticket.</summary>
public class LotoGameTests
{
    /// <summary>
    /// Thirty card digits, thirty draw digits, then the potion digit. Rows 1 and 3 fill, the last
    /// five balls miss, and a potion digit of 1 leaves the prize at 100.
    /// </summary>
    private const string TwoRows = Card + Row1 + Row3 + Off5 + "1";

    [Fact]
    public void Taps_during_a_flight_after_the_last_draw_and_while_leaving_draw_nothing()
    {
        using var g = Halloween(TwoRows);
        g.Host.Accept("RegAD");
        g.Frame();
        var cauldron = g.Obj("Chaudron");
        g.World.Tap(cauldron);
        g.World.Tap(cauldron);   // the same frame: a double tap
        var refused = 0;
        // The handler must be in place before the wait below, because that wait is what runs the
        // frames of the first ball.
        g.Runner.BeforeFrame += () =>
        {
            // Every frame of the first ball's way out, flight and landing, tap the cauldron and the draw button again.
            if (LotoRound.Drawn == 1 && !g.Loto().CanDraw) { g.World.Tap(cauldron); g.World.Tap(g.Obj("Bouton_Tirer")); refused++; }
        };
        g.Until("first ball settled", () => LotoRound.Drawn == 1 && g.Loto().CanDraw, 10);
        // Shows that the handler really tapped during the flight; without it the count of one ball
        // below could pass with no tap ever sent.
        Assert.True(refused > 60, $"{refused} taps");
        Assert.Equal(1, LotoRound.Drawn);
        Assert.Equal("Boule 1 / 15", g.Text("Compteur"));
        // Ball 03 is the first number of row 1, so it marks cell 0, and the cell shows it without
        // its leading zero.
        Assert.Equal("3*", g.CardShown()[0]);
        Assert.Single(g.CardShown(), c => c.EndsWith('*'));

        g.DrawAll();
        Assert.Equal("Boule 15 / 15", g.Text("Compteur"));
        g.Run(1);
        // Taps that reach the cauldron and the automatic draw's button after the last draw, and while leaving.
        g.World.Tap(cauldron);
        // An automatic draw left on here would show in the five seconds that follow, as
        // LotoRound.Auto staying true.
        g.World.Tap(g.Obj("Bouton_Auto"));
        g.Run(5);
        Assert.False(LotoRound.Auto);
        g.Tap("Bouton_Terminer");
        g.World.Tap(cauldron);
        g.World.Tap(g.Obj("Bouton_Auto"));
        g.Frame();
        Assert.Equal(15, LotoRound.Drawn);
        Assert.False(LotoRound.Auto);
        // Two full rows of five make the 10 marks; the balls 02 04 06 05 08 style of miss adds
        // none.
        Assert.Equal(10, g.CardShown().Count(c => c.EndsWith('*')));
        Assert.Equal("Vous gagnez 100 euros !", g.Text("Texte_Resultat"));
        Assert.Equal("Double quine !", g.Text("Titre_Resultat"));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_automatic_draw_takes_a_ball_every_two_seconds_until_stopped_and_a_row_is_announced_for_two_seconds()
    {
        // Row 2 is drawn first, so its fifth ball completes it and the ten balls after it mark
        // nothing. That gives exactly one announcement to time.
        using var g = Halloween(Card + Row2 + Off10 + "1", langue: "en");
        g.Host.Accept("RegAD");
        g.Frame();
        Assert.Equal("Auto draw", g.Text("Bouton_Auto"));
        g.Tap("Bouton_Auto");
        Assert.Equal("Stop auto", g.Text("Bouton_Auto"));
        var starts = new List<double>();
        var announced = new List<double>();
        var last = 0;
        // Runs on each frame: a change in Drawn is noted once as a start time, while every frame
        // showing the announcement adds a time, so last minus first is how long it stayed up.
        g.Runner.BeforeFrame += () =>
        {
            if (LotoRound.Drawn != last) { last = LotoRound.Drawn; starts.Add(g.World.Time); }
            if (g.Shown("Annonce")) announced.Add(g.World.Time);
        };
        g.Until("row 2 announced", () => g.Shown("Annonce"), 30);
        Assert.Equal("One line!", g.Text("Texte_Annonce"));
        Assert.True(g.Shown("Ligne2"));
        g.Until("six balls", () => LotoRound.Drawn == 6, 20);
        // Stops the automatic draw after the sixth ball; ten more seconds, several times the
        // automatic interval, must then bring no seventh.
        g.Tap("Bouton_Auto");
        g.Run(10);
        Assert.Equal(6, LotoRound.Drawn);
        Assert.True(g.Shown("Invite_Tirage"));
        // Each ball starts once the one before has landed, and never sooner than two seconds after it.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // Six starts give five gaps. The lower bound is the automatic interval, and the upper one
        // leaves room for a flight that outlasts it.
        Assert.All(gaps, gap => Assert.InRange(gap, Gestion_Loto.AutoEvery, 6));
        // The tenth of a second either way allows for times being sampled once per frame.
        Assert.InRange(announced[^1] - announced[0], Gestion_Loto.AnnounceSeconds - 0.1, Gestion_Loto.AnnounceSeconds + 0.1);
        Assert.Contains(("play", "Son_Orgue", "organ"), g.Audio.Calls);
        // The remaining nine balls are drawn by hand, which also shows that the cauldron works
        // again after an automatic draw is stopped.
        g.DrawAll();
        Assert.Equal("You win 10 euros!", g.Text("Texte_Resultat"));
    }

    [Fact]
    public void A_double_tap_on_the_end_button_reports_once_and_opens_the_menu_once()
    {
        using var g = Halloween(TwoRows, balance: 15);
        g.Host.Accept("RegAD");
        g.DrawAll();
        var end = g.Obj("Bouton_Terminer");
        g.World.Tap(end);
        g.World.Tap(end);
        g.Frame();
        // The first two taps share a frame; this one comes a frame later, when leaving has already
        // begun.
        g.World.Tap(end);
        var loads = 0;
        // Counting starts after the loto scene has opened, so its own load is not included.
        g.World.SceneLoaded += _ => loads++;
        g.Until("main menu", () => g.World.SceneName == "MainMenu_HALLO", 10);
        // Gives a second load or report time to appear before the counts are checked.
        g.Run(3);
        Assert.Equal(1, loads);
        Assert.Equal(1, g.Host.Count("RegAD"));
        // 15 held plus the 100 for two rows; a prize added once per tap would give more.
        Assert.Equal("115", g.Host.Last("RegAD")[0]);
        Assert.Equal(115, Dont_Destroy.AD);
    }

    [Fact]
    public void A_refused_report_brings_the_end_button_back_and_the_next_tap_reports_the_same_balance()
    {
        using var g = Halloween(Card + Row1 + Row2 + Row3 + "2", balance: 5, langue: "en");
        // The first two reports are refused and the third is taken, which matches the two attempts
        // in the loop and the one made by Finish.
        g.Host.Accept("RegAD").Fail("RegAD", times: 2);
        g.DrawAll();
        Assert.Equal("Full card!", g.Text("Titre_Resultat"));
        Assert.Equal("The potion doubles your 2000 euros!", g.Text("Texte_Potion_Resultat"));
        Assert.Equal("Ticket balance: 4005 euros", g.Text("Solde_Resultat"));
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            g.Tap("Bouton_Terminer");
            g.Run(4);
            Assert.Equal("Jeu_Loto_HALLO", g.World.SceneName);
            Assert.True(g.Shown("Bouton_Terminer"));
            Assert.True(g.Shown("Erreur_Envoi"));
            // 5 + 2 × 2000 = 4005. The prize is already in the balance, so a new attempt must send
            // it again without adding it again.
            Assert.Equal(4005, Dont_Destroy.AD);
        }
        g.Finish();
        // The test host records a refused call under the name with "!failed", so filtering on the
        // prefix keeps both kinds in order.
        Assert.Equal(["RegAD!failed", "RegAD!failed", "RegAD"], g.Host.Methods.Where(m => m.StartsWith("RegAD", StringComparison.Ordinal)));
        Assert.All(g.Host.Calls.Where(c => c.Method.StartsWith("RegAD", StringComparison.Ordinal)), c => Assert.Equal("4005", c.Args[0]));
    }

    [Fact]
    public void A_prize_the_balance_cannot_hold_is_not_added_the_balance_is_reported_as_it_was_and_the_holder_told()
    {
        // One row pays 10, but only 4 more fit in an int, so the sum would overflow and the
        // balance has to stay as it is.
        using var g = Halloween(Card + Row1 + Off10 + "1", balance: int.MaxValue - 4);
        g.Host.Accept("RegAD");
        g.DrawAll();
        g.Tap("Bouton_Terminer");
        Assert.True(g.Shown("Erreur_Solde"));
        g.Until("main menu", () => g.World.SceneName == "MainMenu_HALLO", 10);
        Assert.Equal((int.MaxValue - 4).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Fact]
    public void Two_tickets_played_in_one_process_keep_nothing_of_each_other()
    {
        using var g = Halloween(Card + Row1 + Row2 + Row3 + "2", balance: 0, uuid: "HALLO-A");
        g.Host.Accept("RegAD");
        g.DrawAll();
        g.Finish();
        // Only the first two arguments of RegAD, the balance and the uuid, are compared.
        Assert.Equal(["4000", "HALLO-A"], g.Host.Last("RegAD")[..2]);

        // The second ticket, read on the same phone: another card, a losing draw, no potion.
        Halloween("0510152025" + "3035404244" + "0206081216" + Off10 + "1719212327" + "1", balance: 3, into: g, uuid: "HALLO-B");
        // The same TestGame is passed on, so marks, balls or row lines left over from the first
        // ticket would show in the checks below.
        g.Frame();
        Assert.Equal(0, LotoRound.Drawn);
        Assert.Equal("Boule 0 / 15", g.Text("Compteur"));
        Assert.DoesNotContain(g.CardShown(), c => c.EndsWith('*'));
        Assert.Equal("5", g.CardShown()[0]);
        Assert.False(g.Shown("Potion"));
        Assert.False(g.Shown("Resultat"));
        Assert.False(g.Shown("Ligne1"));
        Assert.All(Enumerable.Range(1, 15), k => Assert.False(g.Shown("Tirage" + k)));
        g.DrawAll();
        // The marks come in card order, not draw order. Row 3 holds 02 06 08 12 16 and gets four
        // of them, as 16 is not drawn, so no row is complete.
        Assert.Equal(["5", "10", "2", "6", "8", "12"], g.CardShown().Where(c => c.EndsWith('*')).Select(c => c.TrimEnd('*')));
        Assert.Equal("Pas de chance cette fois…", g.Text("Texte_Resultat"));
        g.Finish();
        Assert.Equal(["3", "HALLO-B"], g.Host.Last("RegAD")[..2]);
        Assert.Equal(2, g.Host.Count("RegAD"));
    }

    [Fact]
    public void The_rules_card_opens_on_the_question_mark_and_closes_with_its_cross_or_escape()
    {
        using var g = Halloween(TwoRows, langue: "en");
        g.Frame();
        Assert.False(g.Shown("Texte_Aide_Loto"));
        g.Tap("Bouton_Aide");
        g.Frame();
        Assert.True(g.Shown("Texte_Aide_Loto"));
        Assert.Contains("A full card: 2000 euros", g.Text("Texte_Aide_Loto"));
        // The card lies over the cauldron: a tap there does not draw.
        g.Tap("Chaudron");
        g.Run(2);
        Assert.Equal(0, LotoRound.Drawn);
        g.World.Input.Press(InputKey.Escape);
        g.Frame(2);
        Assert.False(g.Shown("Texte_Aide_Loto"));
        // A draw that works now shows that the earlier tap was stopped by the open card and not by
        // a cauldron that was not ready.
        g.DrawOne();
        Assert.Equal(1, LotoRound.Drawn);
    }
}
