/*
 * Plays whole dice games on a virtual clock and disturbs them: taps at the wrong moment, stray
 * animation calls, leftover state, refused reports, a balance near the integer limit. Each test
 * opens a game through the fixture's Valentine, drives it with Throw, ThrowAll and Leave, then
 * reads the static fields of Dont_Destroy and DiceRound, which hold the game's progress. The
 * recurring rule is that a finished game reports its balance to the host through RegAD once, with
 * the gain added once. The host must be told how to answer RegAD before the throw or tap that
 * triggers the report.
 */
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Games.Dice;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using static Tombolix.Tests.Dice.DiceFixture;

namespace Tombolix.Tests.Dice;

public class DiceFaultTests
{
    /// <summary>
    /// Gives access to Button_Pressed, which the tests use to count the taps that really started a
    /// throw; refused taps leave it unchanged.
    /// </summary>
    private static Boutton_Des Button(Tombolix.Tests.Support.TestGame g) => g.Obj("Bouton_Lancer").Require<Boutton_Des>();

    [Fact]
    public void Taps_during_a_throw_while_the_button_is_withdrawn_or_after_the_eighth_throw_are_refused()
    {
        // Only P, A and the S in fourth place match PASSION, so this word wins three throws and,
        // with X, ends on the third step, 20.
        using var g = Valentine("PAKSKKK", "X");
        g.Host.Accept("RegAD");
        g.Frame();
        var button = g.Obj("Bouton_Lancer");
        g.World.Tap(button);
        g.World.Tap(button);   // the same frame: a double tap
        var refused = 0;
        // The hook runs before each frame for the rest of the test, but the test on TourSTVAL == 0
        // limits its taps to the first throw. Without that limit it would also tap during the
        // throws ThrowAll makes later.
        g.Runner.BeforeFrame += () =>
        {
            // Every frame the withdrawn button still shows (its way out) and the throw is not over, tap it again.
            if (button.ActiveInHierarchy && !g.Offered() && Dont_Destroy.TourSTVAL == 0) { g.World.Tap(button); refused++; }
        };
        g.Until("first throw ended", () => Dont_Destroy.TourSTVAL == 1, 10);
        // Proves the hook found frames to tap in; with no such frame, the assertions below would
        // pass without testing a refusal.
        Assert.True(refused > 3);
        Assert.Equal(1, Button(g).Button_Pressed);
        Assert.Equal("P......", g.Placed());
        Assert.Equal(1, Dont_Destroy.gainstval);

        g.ThrowAll();
        Assert.Equal(8, Dont_Destroy.TourSTVAL);
        // Scene data that offered the button again after the eighth throw would still get nothing from it.
        DiceWord.Pair(g.Anim("Button_Des"), "Des_Button_On", "Des_Button_Off");
        g.Until("button back", () => g.Shown("Bouton_Lancer"), 2);
        g.Tap("Bouton_Lancer");
        // Ten seconds is longer than a won throw takes (1 s to the face, 5 s for the step), so a
        // ninth throw started by the tap would have shown in the counts.
        g.Run(10);
        Assert.Equal(8, Dont_Destroy.TourSTVAL);
        Assert.Equal(8, Button(g).Button_Pressed);
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal("20", g.Host.Last("RegAD")[0]);
    }

    [Fact]
    public void A_throw_is_judged_once_and_ends_only_after_its_step_has_landed_whatever_the_scene_calls()
    {
        // Z turns the last throw into one more step: three letters reach 20, then the eighth throw
        // climbs to 50.
        using var g = Valentine("PAKSKKK", "Z");
        g.Host.Accept("RegAD");
        g.Frame();
        g.Tap("Bouton_Lancer");
        // stvaltourgagne becomes true when the throw is judged won, before its step lands. The
        // stray calls below have to fall in that gap, while gainstval is still 0.
        g.Until("judged and turning", () => Dont_Destroy.stvaltourgagne, 3);
        // Stray calls of the scene's animations: a second judgement, a second step, an early end of the throw.
        g.World.Send("Simple_Set_WhirlPool", "Controle_Whirlpool");
        g.World.Send("Whilrpool", "Controle_Gains");
        g.World.Send("Manage_StVal_Gains", "OnEndGains");
        g.World.Send("Manage_StVal_Gains", "OnEndGains");
        // Two early calls to OnEndGains have ended nothing: the throw count stands and the button
        // stays withdrawn until the step lands.
        Assert.Equal(0, Dont_Destroy.TourSTVAL);
        Assert.False(g.Offered());
        g.Until("step landed", () => Dont_Destroy.gainstval == 1, 6);
        // The early end waited for the step, and ran once.
        Assert.Equal(1, Dont_Destroy.TourSTVAL);
        Assert.True(g.Offered());
        // Leaves time for a second, delayed end of the same throw, which would push TourSTVAL to
        // 2.
        g.Run(3);
        Assert.Equal(1, Dont_Destroy.TourSTVAL);

        g.ThrowAll();
        // Three letters and the Z step make four. A stray judgement or step that had counted would
        // give five or more, and an amount above 50.
        Assert.Equal(4, Dont_Destroy.gainstval);
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal("50", g.Host.Last("RegAD")[0]);
    }

    [Fact]
    public void The_x50_report_comes_once_after_its_step_has_landed()
    {
        using var g = Valentine("PASSION", "Z");
        // No amount is negative, so -1 can only mean that the report has not come yet.
        var amountAtReport = -1;
        g.Host.On("RegAD", _ => amountAtReport = Dont_Destroy.gain_total_StVal);
        // The seven letter throws are made one by one because ThrowAll would also play the eighth
        // to its end, and this test has to step in halfway through it.
        for (var t = 0; t < 7; t++) g.Throw();
        g.Until("dice button offered", g.Offered, 5);
        g.Tap("Bouton_Lancer");
        g.Until("eighth throw judged", () => DiceRound.Judged, 3);
        // The end of the x50 display called too early, and the step asked for again.
        g.World.Send("Multipliez", "Gain_OnEndGains");
        g.World.Send("Whilrpool", "Controle_Gains");
        // A step lands 5 s after it starts, so 4.9 s stops just short of it: a report at this
        // point would have been set off by the early calls.
        g.Run(4.9);
        Assert.Equal(0, g.Host.Count("RegAD"));
        g.Until("x50 step landed", () => Dont_Destroy.gain_total_StVal == 50000, 1);
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal(50000, amountAtReport);
        // The ladder has seven steps and all are already climbed, so the x50 raises the total from
        // 1000 to 50000 without adding to gainstval.
        Assert.Equal(7, Dont_Destroy.gainstval);
        g.Run(10);
        Assert.True(g.EndPanelShown());
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal(["50000", Uuid, Stamp], g.Host.Last("RegAD"));
    }

    [Fact]
    public void The_game_starts_afresh_when_its_scene_opens_whatever_a_previous_game_left()
    {
        // The scene is left unopened so that the leftover values can be written first; opening it
        // is what has to clear them.
        using var g = Valentine("KKKKKKN", "X", balance: 40, open: false);
        g.Host.Accept("RegAD");
        (Dont_Destroy.TourSTVAL, Dont_Destroy.gainstval, Dont_Destroy.numberstval) = (6, 5, 12);
        (Dont_Destroy.gain_total_StVal, Dont_Destroy.dernier_gain_StVal, Dont_Destroy.stvaltourgagne, Dont_Destroy.des_gagne) = (500, 500, true, true);
        (DiceRound.Throwing, DiceRound.StepPending, DiceRound.Reported, DiceRound.Leaving, DiceRound.StepThrow) = (true, true, true, true, 0);
        g.Open(DiceScene.Name);
        g.Frame(2);

        var lamps = g.Obj("Numbers_Management").Require<Numbers_Management>();
        Assert.Equal(lamps.ColorClear, g.Obj("Tour1").Require<Sprite>().Color);
        Assert.Equal("0 euros", g.Text("GainTotal"));
        g.ThrowAll();
        Assert.Equal(6, Dont_Destroy.numberstval);
        Assert.Equal(lamps.ColorClear, g.Obj("Tour7").Require<Sprite>().Color);
        // 40 plus the first step, 5, for the single N won in seventh place. Five leftover steps or
        // the old total of 500 would have given another balance.
        Assert.Equal(["45", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Theory]
    [InlineData("PAKSKKK", "X", 1)]
    [InlineData("PAKSKKK", "Z", 1)]
    [InlineData("PAKSKKK", "X", 2)]
    public void A_refused_report_still_ends_the_game_and_leads_back_to_the_menu(string word, string multiplier, int refusals)
    {
        using var g = Valentine(word, multiplier, balance: 5);
        // The first reports are refused, as many as refusals says, and later ones are accepted.
        // One refusal hits the report at the game's end; two also hit the retry made from the end
        // panel.
        g.Host.Accept("RegAD").Fail("RegAD", refusals);
        g.ThrowAll();
        Assert.True(g.EndPanelShown());
        var amount = multiplier == "Z" ? 50 : 20;
        // The gain is in the local balance even though the host refused it: 5 + 20 = 25 with X, 5
        // + 50 = 55 with Z.
        Assert.Equal(5 + amount, Dont_Destroy.AD);
        g.Leave();
        // The end panel's button reports the balance the host refused, once: the gains are not added twice.
        Assert.Equal(refusals == 1 ? 1 : 0, g.Host.Count("RegAD"));
        // Refused calls are counted under their own name, apart from accepted ones: one refusal
        // gives 1 accepted and 1 failed, two give 0 and 2.
        Assert.Equal(Math.Min(refusals, 2), g.Host.Count("RegAD!failed"));
        if (refusals == 1) Assert.Equal((5 + amount).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        // The menu's three calls come last, so a refusal, even a repeated one, does not keep the
        // player on the end panel.
        Assert.Equal(MenuCalls, g.Host.Methods.TakeLast(3));
    }

    [Fact]
    public void A_game_without_a_won_letter_ends_through_the_end_panel_with_one_report_of_the_unchanged_balance()
    {
        // No letter of this word matches, so the seven throws are lost and the end panel appears
        // while the eighth throw is still to be taken.
        using var g = Valentine("KKKKKKK", "Z", balance: 30);
        g.Host.Accept("RegAD");
        for (var t = 0; t < 7; t++) g.Throw();
        Assert.True(g.EndPanelShown());
        Assert.False(g.MultiplyShown());
        // The eighth throw is still offered, and the screen says so; the end panel's button refuses while that throw is under way.
        Assert.True(g.Offered());
        g.Frame(30);
        Assert.Equal("Pas de lettre cette fois… un dernier lancer ?", g.Text("Resume_Partie_Terminee"));
        Assert.Equal("Dé × 1 ou × 50", g.Text("Bouton_Lancer"));
        g.Tap("Bouton_Lancer");
        g.Frame(5);
        g.Tap("Bouton_Partie_Terminee");
        // The tap on the end panel fell during the eighth throw, so it neither reported nor began
        // to leave.
        Assert.Equal(0, g.Host.Count("RegAD"));
        Assert.False(DiceRound.Leaving);
        g.World.Send("Manage_StVal_Gains", "OnEndGains");   // nothing is judged yet: not a throw's end
        Assert.Equal(7, Dont_Destroy.TourSTVAL);
        g.Until("eighth throw ended", () => Dont_Destroy.TourSTVAL == 8, 12);
        g.Leave();
        Assert.Equal(1, g.Host.Count("RegAD"));
        // 30 plus the first step: with no letter won, the Z of the eighth throw still climbs from
        // nothing to 5.
        Assert.Equal("35", g.Host.Last("RegAD")[0]);
    }

    [Fact]
    public void Leaving_a_game_without_a_won_letter_before_the_eighth_throw_reports_the_balance_as_it_is()
    {
        // Leaving without the eighth throw skips the report that its end would have made, so the
        // end panel's button has to make it.
        using var g = Valentine("KKKKKKK", "X", balance: 30);
        g.Host.Accept("RegAD");
        for (var t = 0; t < 7; t++) g.Throw();
        g.Leave();
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal(["30", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(30, Dont_Destroy.AD);
    }

    [Theory]
    [InlineData("PASSION", "X")]
    [InlineData("PASSION", "Z")]
    public void An_amount_the_balance_cannot_hold_is_reported_once_with_the_balance_unchanged_and_the_game_ends(string word, string multiplier)
    {
        // Leaves room for 10 more before an int overflows, while the two games played here win
        // 1000 and 50000.
        const int Full = int.MaxValue - 10;
        using var g = Valentine(word, multiplier, balance: Full);
        g.Host.Accept("RegAD");
        g.ThrowAll();
        Assert.True(g.EndPanelShown());
        g.Leave();
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal([Full.ToString(CultureInfo.InvariantCulture), Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(Full, Dont_Destroy.AD);
        // An unchanged balance looks the same as a game that won nothing, so the warning is
        // checked to show that the gain was left out knowingly.
        Assert.Contains(g.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("solde déclaré inchangé", StringComparison.Ordinal));
    }
}
