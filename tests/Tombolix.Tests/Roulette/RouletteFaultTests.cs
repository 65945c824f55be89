/*
 * Plays whole holidays tickets on the virtual clock, through the roulette, its end panel and the
 * scratch card, and checks that odd input or timing never changes what is credited or reported.
 * The first class drives the roulette with repeated messages, early taps, unknown digits and
 * broken texts; the second opens the card directly with a carried total. The session and the
 * turn's state live in static fields that outlast a scene, so a test sets them before the scene
 * loads, and several tests leave an earlier ticket's values there on purpose.
 */
using System.Globalization;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Pos;
using Tombolix.Game.Scenes;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Session;
using Tombolix.Host.Audit;
using Tombolix.Tests.Scratch;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;
using static Tombolix.Tests.Roulette.RouletteFixture;

namespace Tombolix.Tests.Roulette;

/// <summary>
/// The three outcome texts hold one digit per turn. Symbols 1 to 5 play for 5, 10, 50, 1000 and
/// 5000; the turn pays when the wheel shows the same digit, times the multiplier digit. A 6 on the
/// wheel is the jellyfish, which wipes the total won so far.
/// </summary>
public class RouletteFaultTests
{
    /// <summary>Plays the roulette, leads on through its end panel and scratches the card to its report.</summary>
    private static void PlayToReport(TestGame g)
    {
        g.PlayGame();
        g.Until("end panel button", () => g.Shown("Bravo_Roulette_Bouton") || g.Shown("Perdu_Roulette_Bouton"), 5);
        // A total above zero brings up the Bravo panel and a zero total the Perdu one; both lead
        // to the card.
        g.Tap(g.Shown("Bravo_Roulette_Bouton") ? "Bravo_Roulette_Bouton" : "Perdu_Roulette_Bouton");
        g.Until("card", () => g.World.SceneName == Card, 2);
        g.ScratchAndReveal();
    }

    [Fact]
    public void The_roulette_total_is_reported_once_by_the_card_even_when_the_scene_asks_the_roulette_to_report_it()
    {
        using var g = Open("21111", "21111", "31111", realCard: true, scratch: "111", balance: 7);
        g.Host.Accept("RegAD");
        g.PlayGame();
        // Asking the roulette to report must change neither the balance nor the host's calls: its
        // total only travels on to the card, which adds everything up once.
        g.World.Send("Canvas_Roulette", "Envoi_Gains_Roulette");
        Assert.Equal(7, Dont_Destroy.AD);
        Assert.Empty(g.Host.Calls);
        g.Until("end panel", () => g.Shown("Bravo_Roulette_Bouton"), 5);
        g.Tap("Bravo_Roulette_Bouton");
        g.Until("card", () => g.World.SceneName == Card, 2);
        g.ScratchAndReveal();

        // 30 + 4 × 5 from the roulette, 5 from the card, on top of the 7 the ticket held.
        var report = Assert.Single(g.Host.Calls);
        Assert.Equal(("RegAD", "62"), (report.Method, report.Args[0]));
        Assert.Equal(Uuid, report.Args[1]);
    }

    [Fact]
    public void Two_holidays_tickets_in_one_process_the_second_never_gets_the_first_ones_total()
    {
        using var g = Open("12341", "12341", "12113", realCard: true, scratch: "123", balance: 10);
        g.Host.Accept("RegAD");
        PlayToReport(g);
        // The roulette gives 5 × 1 + 10 × 2 + 50 × 1 + 1000 × 1 + 5 × 3 = 1090; the card 123 pays
        // nothing, and the balance of 10 makes 1100.
        Assert.Equal("1100", g.Host.Last("RegAD")[0]);
        g.Tap("TerminerLeJeu_Boutton");
        g.Until("menu", () => g.World.SceneName == "MainMenu_VACA", 5);

        // The next ticket: no credit and no jellyfish in five turns, a lost card. Its balance is reported unchanged.
        Prepare("12345", "21453", "11111", scratch: "123", balance: 40);
        // Set after Prepare, which puts the fixture's own uuid back.
        Dont_Destroy.uuid = "04C0FFEE02";
        g.World.LoadScene(RouletteScene.Name);
        g.Frame();
        // Opening the roulette must clear the carried total, or the first ticket's 1090 would be
        // added to this one's 40.
        Assert.Equal(0, DontDestroy.local_gain_total);
        PlayToReport(g);
        Assert.Equal(2, g.Host.Count("RegAD"));
        Assert.Equal(["40", "04C0FFEE02"], g.Host.Last("RegAD")[..2]);
    }

    [Fact]
    public void A_fast_player_is_credited_this_turns_amount_and_the_late_amount_display_stays_away()
    {
        using var g = Open("51111", "51111", "12111");
        g.DismissBoard();
        g.PlayTurn();
        Assert.Equal(5000, Script_Buttons_Manager_Roulette.gain_total);

        // Turn 2: the wheel is offered as soon as the symbol reel stops (a shorter star burst) and tapped at once.
        g.Until("button 1", () => g.Invites("Bouton_Lancer_1"), 5);
        g.Tap("Bouton_Lancer_1");
        g.Until("symbol stopped", () => RouletteTurn.Stage == TurnStage.SymbolShown, 5);
        // Ends the star burst early, so that the second button can be tapped before the amount
        // display of this turn has come up.
        g.World.Send("MultiStars1", "Stop_MultiStars1");
        g.Tap("Bouton_Lancer_2");
        g.Until("wheel stopped", () => RouletteTurn.Stage == TurnStage.Result, 10);
        g.Until("button 3", () => g.Invites("Bouton_Lancer_3"), 5);
        g.Tap("Bouton_Lancer_3");
        g.Until("credited", () => Bouton_Lancer_1.Level_Click == 2, 10);
        Assert.Equal(10, Script_Buttons_Manager_Roulette.dernier_gain);   // 5 euros × 2, not the 5000 of turn 1
        Assert.Equal(5010, Script_Buttons_Manager_Roulette.gain_total);
        // Four more seconds give this turn's 5 euro display time to turn up late; it must not, as
        // the turn is already over.
        g.Run(4);
        Assert.False(g.Anim("CinqEuros").GetBool("5euros"));
    }

    // Digits without a picture: every reel stops once, every turn ends, and a match of them plays for the amount an
    // earlier turn of the game left: none at the opening, whatever an earlier game (here one of 5000) left.
    [Theory]
    [InlineData("00000", "00000", "99999", 0)]
    [InlineData("77777", "77777", "55555", 0)]
    [InlineData("50707", "50808", "29999", 100000)]
    [InlineData("12345", "70900", "11111", 0)]
    public void A_digit_without_a_picture_stops_its_reel_and_lets_the_turn_end(string symbols, string wheel, string multipliers, int total)
    {
        // The 5000 is set before the scene opens, and the opening must clear it: 00000 matches
        // every turn yet pays 0. In 50707 the first turn pays 5000 × 2; turns two and four match
        // on 0 and replay that 5000 × 9, so 10000 + 45000 + 45000 = 100000. Turns three and five
        // show 7 against 8 and pay nothing.
        using var g = Open(symbols, wheel, multipliers, leftBefore: () => MAS_Symbole_Gagnant.gain_symbole = 5000);
        g.PlayGame();
        Assert.Equal(total, Script_Buttons_Manager_Roulette.gain_total);
        Assert.Equal(RoulettePrizes.RouletteTotal(symbols, wheel, multipliers), total);
        g.Until("ending", () => g.Ending() is not null, 2);
    }

    [Fact]
    public void The_reels_stop_on_the_blank_for_a_digit_without_a_picture()
    {
        using var g = Open("71111", "91111", "11111");
        g.DismissBoard();
        g.Tap("Bouton_Lancer_1");
        g.Until("symbol stopped", () => RouletteTurn.Stage == TurnStage.SymbolShown, 5);
        var strip = g.Obj("GMAS_Symbole_Gagnant").Get<SymbolStrip>()!;
        // The strip stops on a cell holding 0, the blank, and the amount played for is 0 with it.
        Assert.Equal(0, strip.Cells[strip.ShownCell]);
        Assert.Equal(0, MAS_Symbole_Gagnant.gain_symbole);
        g.Until("button 2", () => g.Invites("Bouton_Lancer_2"), 10);
        Assert.False(g.Anim("VousJouezPour").GetInteger("GainsEuros") > 0);
        g.Tap("Bouton_Lancer_2");
        g.Until("wheel stopped", () => RouletteTurn.Stage == TurnStage.Result, 10);
        Assert.Equal(0, RouletteScene.WheelSectors[g.Obj("Roulette").Get<HolidayWheel>()!.ShownCell]);
        Assert.True(g.Anim("PasDeCorrespondance").GetBool("PasDeCorrespondance"));
        // With 7 against 9 there is no match, so the turn ends by itself without the third button.
        g.Until("next turn", () => Bouton_Lancer_1.Level_Click == 1, 5);
    }

    [Fact]
    public void A_repeated_or_untimely_end_of_step_neither_credits_twice_nor_skips_a_turn()
    {
        using var g = Open("31111", "31111", "41111");
        g.DismissBoard();
        // Out of turn: nothing happens.
        foreach (var (obj, op) in new[] { ("GainsMultiplies", "Call_MAJ_Gains_Multiplies"), ("LaMeduse", "RAZ_LaMeduse"), ("PasDeCorrespondance", "RAZ_PasDeCorrespondance"), ("RAZ_Anims", "ControleFinDePartie"), ("Roulette", "Lance_MultiStars2") })
            g.World.Send(obj, op);
        // None of the messages sent before the first launch may move the turn, the stage or the
        // total.
        Assert.Equal((0, TurnStage.Ready, 0f), (Bouton_Lancer_1.Level_Click, RouletteTurn.Stage, Script_Buttons_Manager_Roulette.gain_total));

        g.Tap("Bouton_Lancer_1");
        g.Until("button 2", () => g.Invites("Bouton_Lancer_2"), 10);
        g.Tap("Bouton_Lancer_2");
        g.Until("button 3", () => g.Invites("Bouton_Lancer_3"), 10);
        g.Tap("Bouton_Lancer_3");
        g.Until("credit due", () => RouletteTurn.Stage == TurnStage.Credit, 5);
        // The credit called twice at once, the turn's end once more, then the display's own end later.
        g.World.Send("GainsMultiplies", "Call_MAJ_Gains_Multiplies");
        g.World.Send("GainsMultiplies", "Call_MAJ_Gains_Multiplies");
        g.World.Send("RAZ_Anims", "ControleFinDePartie");
        // Runs past the end of the multiplied amount's display, whose own end of turn is then one
        // more repeat to ignore.
        g.Run(RouletteScene.MultipliedShow + 1);
        // 50 × 4 = 200; a second credit would make it 400.
        Assert.Equal(200, Script_Buttons_Manager_Roulette.gain_total);
        Assert.Equal(1, Bouton_Lancer_1.Level_Click);
        Assert.Equal(TurnStage.Ready, RouletteTurn.Stage);

        // Starts at 1 because the first turn was played by hand above; the four left pay 5 × 1
        // each.
        for (var t = 1; t < RouletteRules.Turns; t++) g.PlayTurn();
        Assert.Equal(200 + 4 * 5, Script_Buttons_Manager_Roulette.gain_total);
    }

    [Fact]
    public void Short_absent_or_broken_texts_fall_back_to_the_fresh_digits_never_to_the_last_tickets()
    {
        // Five turns of 5000 × 9 make 225000, and fill the arrays with 5s and 9s that would show
        // up below if they were kept.
        using var g = Open("55555", "55555", "99999");
        g.PlayGame();
        Assert.Equal(225000, Script_Buttons_Manager_Roulette.gain_total);

        // The next ticket in the same process: a short symbol text, a wheel text broken at its second digit, no multipliers.
        Prepare("12", "1x345", null);
        g.World.LoadScene(RouletteScene.Name);
        g.Frame();
        Assert.Equal([1, 2, 3, 4, 1], Bouton_Lancer_1.Array_Symbole_Gagnant);
        // The 4 and 5 after the broken digit are not used: the fresh 6 and 1 stand in their
        // places.
        Assert.Equal([1, 5, 3, 6, 1], Bouton_Lancer_2.Array_Roulette);
        Assert.Equal([3, 0, 1, 0, 2], Bouton_Lancer_3.Array_Decuplez_Gains);
        g.PlayGame();
        // 5 × 3, no match, 50 × 1, the jellyfish, 5 × 2: 10, as the host's table says.
        Assert.Equal(10, Script_Buttons_Manager_Roulette.gain_total);
        // The host's own calculation must fall back in the same way, or it would disagree with the
        // game about the same ticket.
        Assert.Equal(10, RoulettePrizes.RouletteTotal("12", "1x345", null));
    }

    [Fact]
    public void An_end_panel_leads_on_by_itself_and_only_once()
    {
        using var g = Open("12345", "21453", "11111");
        var loads = 0;
        // Subscribed after the roulette has opened, so only the loads that follow are counted.
        g.World.SceneLoaded += _ => loads++;
        g.PlayGame();
        g.Until("lost panel", () => g.Ending() == "PerduRoulette", 2);
        g.Run(RouletteScene.EndPanelLeadsOn - 1);
        Assert.Equal(RouletteScene.Name, g.World.SceneName);
        // Both panels are told to leave, even the one not shown, and the two seconds after also
        // pass the panel's own time limit. Only one load may come of it.
        g.World.Send("Perdu_Roulette", "Retour_MainMenu");
        g.World.Send("Bravo_Roulette", "Retour_MainMenu");
        g.Run(2);
        Assert.Equal(Card, g.World.SceneName);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_lost_panel_not_tapped_opens_the_card_after_its_time()
    {
        using var g = Open("12345", "21453", "11111");
        g.PlayGame();
        g.Until("card", () => g.World.SceneName == Card, RouletteScene.EndPanelLeadsOn + 2);
    }

    [Fact]
    public void A_holidays_ticket_whose_scratch_code_never_comes_starts_with_a_lost_card_not_the_last_tickets()
    {
        using var g = SpineFixture.Game().MenuHost();
        Dont_Destroy.combinaison_Grattage = "555";   // the last ticket's card
        Dont_Destroy.symbole_multiplie = "99999";
        g.OpenMenu("VACA");
        // The scratch code is the one text not posted, so the 555 of the last ticket is still in
        // the session unless the menu clears it.
        foreach (var c in new[] { "Update_Symbole_Gagnant", "Update_Symbole_Roulette", "Update_NextSerial" })
            g.World.Callbacks.Post("NFCJavaCom2", c, "11111");
        g.World.Callbacks.Post("NFCJavaCom2", "Update_Symbole_Multiplie", "22222");
        g.Frame();
        Assert.Equal("Chargement_Vaca", g.World.PendingScene);
        Assert.Null(Dont_Destroy.combinaison_Grattage);
        // A missing code counts as a gain of 0, so the card is simply lost.
        Assert.Equal(0, ScratchOutcome.GainOf(Dont_Destroy.combinaison_Grattage));
        Assert.Equal("22222", Dont_Destroy.symbole_multiplie);
    }
}

/// <summary>The holidays scratch card: the Christmas card's scene and scripts in the holidays look, ending on the holidays menu.</summary>
public class HolidayScratchCardTests
{
    private static TestGame HolidayCard(string code, int carried, int balance)
    {
        // The fixture only prepares the session here; the holidays scene is opened on the next
        // line in place of the fixture's own.
        var g = ScratchFixture.Card(code, carriedTotal: carried, balance: balance, theme: "VACA", open: false);
        g.Open(HolidayScratchScene.Name);
        return g;
    }

    /// <summary>
    /// Three 3s pay 15, so 1090 + 10 + 15 = 1115. The code 1111 adds no euros, leaving 20, but has
    /// SuperCagnotte_Used sent once.
    /// </summary>
    [Theory]
    [InlineData("333", 1090, 10, "0", 1115, 0)]
    [InlineData("123", 0, 40, "0", 40, 0)]       // both games lost: the unchanged balance is still reported
    [InlineData("1111", 20, 0, "15R", 20, 1)]
    public void The_card_reports_when_its_reveal_ends_then_offers_the_way_back_to_the_holidays_menu(string code, int carried, int balance, string activeCode, int reported, int superCagnotte)
    {
        using var g = HolidayCard(code, carried, balance);
        g.Host.Accept("RegAD");
        if (superCagnotte > 0) g.Host.Accept("SuperCagnotte_Used");
        BLE_Helper.Active_Code = activeCode;
        Assert.True(g.Shown("Cinq_Euros_Scratched") == false && !g.Shown("TerminerLeJeu_Boutton"));

        g.ScratchByDrag();
        g.Until("reveal", () => g.Shown("StartAnimScratched"), 5);
        g.Until("report", () => g.Host.Count("RegAD") == 1, 6);
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        Assert.Equal([reported.ToString(CultureInfo.InvariantCulture), ScratchFixture.Uuid, ScratchFixture.Stamp], g.Host.Last("RegAD"));
        // The super jackpot's use is not sent with the balance; it waits for the tap on the end
        // button.
        Assert.Equal(0, g.Host.Count("SuperCagnotte_Used"));

        g.Tap("TerminerLeJeu_Boutton");
        Assert.Equal(superCagnotte, g.Host.Count("SuperCagnotte_Used"));
        // The way back takes about three seconds: still on the card at 2.9, on the menu at 3.1.
        g.Run(2.9);
        Assert.Equal(HolidayScratchScene.Name, g.World.SceneName);
        g.Run(0.2);
        Assert.Equal("MainMenu_VACA", g.World.SceneName);
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Fact]
    public void A_failed_report_on_the_holidays_card_still_leads_back_to_the_menu()
    {
        using var g = HolidayCard("222", 50, 0);
        g.Host.Fail("RegAD");
        g.ScratchAndReveal();
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        // The card's 10 is added to the carried 50 in the session even though the host refused the
        // report.
        Assert.Equal(60, Dont_Destroy.AD);
        g.Tap("TerminerLeJeu_Boutton");
        g.Until("menu", () => g.World.SceneName == "MainMenu_VACA", 5);
    }

    [Fact]
    public void The_holidays_card_shows_the_holidays_symbols_of_its_code()
    {
        using var g = HolidayCard("415", 0, 0);
        // The objects keep the Christmas names; only the look differs, and the code's digits go to
        // them in order.
        Assert.Equal([true, true, true], new[] { g.Shown("Santa1"), g.Shown("Star2"), g.Shown("Snow3") });
        Assert.Equal([4, 1, 5], new[] { "Santa1", "Star2", "Snow3" }.Select(n => g.Obj(n).Get<ScratchSymbol>()!.Digit));
        Assert.Same(HolidayScratchLook.Instance, g.Obj("Santa1").Get<ScratchSymbol>()!.Look);
        Assert.Equal("Carte à gratter des vacances", g.Obj("Titre_Scratched").Get<Tombolix.Engine.Rendering.TextElement>()!.Value);
    }
}
