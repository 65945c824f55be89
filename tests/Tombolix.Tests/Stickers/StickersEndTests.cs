/*
 * Plays the birthday stickers game to its end and checks what the end button sends to the host as
 * "RegAD": the balance with the gains added, the ticket's uuid and a time stamp.
 * StickersFixture.Play sets the static session values and opens the scene, PlayPerfectly wins
 * through the five rounds, and TapEnd waits for the end button and taps it. In the round codes
 * used here, 1 is worth 4 euros, 2 is 10, 3 is 50, 7 is 50000 and 0 nothing. The session and game
 * state is static, so the last test checks that opening the scene again clears it.
 */
using System.Globalization;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Pos;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;
using static Tombolix.Tests.Stickers.StickersFixture;

namespace Tombolix.Tests.Stickers;

/// <summary>The end of a game: the report, its order, its failures, and what one game leaves to the next.</summary>
public class StickersEndTests
{
    [Theory]
    [InlineData("0", false)]
    [InlineData("15R", true)]
    public void The_end_button_dismisses_the_panel_reports_marks_the_jackpot_when_promoted_and_opens_the_menu_3_s_later(string code, bool marked)
    {
        using var g = Play("00000", balance: 9);
        BLE_Helper.Active_Code = code;
        var order = new List<string>();
        // Starts as true so that the later Assert.False also fails if the report handler never
        // runs.
        var panelUpAtReport = true;
        // The handler looks at the panel at the very moment of the call, which shows that it is
        // dismissed before the report and not after it.
        g.Host.On("RegAD", _ => { order.Add("RegAD"); panelUpAtReport = g.Obj("Partie_Terminee").Require<Tombolix.Engine.Animation.Animator>().GetBool("Partie_Terminee_Intro"); });
        g.Host.On("SuperCagnotte_Used", _ => order.Add("SuperCagnotte_Used"));
        g.PlayPerfectly();
        // Nothing goes to the host during the rounds; the first call comes from the end button.
        Assert.Empty(g.Host.Calls);

        g.Until("end button", () => g.Shown("Btn_Partie_Terminee"), 20);
        // Tapped twice at once: the second tap changes nothing.
        g.World.Tap(g.Obj("Btn_Partie_Terminee"));
        g.World.Tap(g.Obj("Btn_Partie_Terminee"));
        Assert.Equal(1, g.Host.Count("RegAD"));
        // No round won: the balance is reported unchanged, with a fresh time stamp.
        Assert.Equal(["9", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.False(panelUpAtReport);
        Assert.Equal(marked ? ["RegAD", "SuperCagnotte_Used"] : ["RegAD"], order);
        // 2.9 s and then 0.2 s more bracket the 3 s wait before the menu opens.
        g.Run(2.9);
        Assert.Equal(StickersScene.Name, g.World.SceneName);
        g.Run(0.2);
        Assert.Equal("MainMenu_ANNI", g.World.SceneName);
        Assert.Equal(marked ? ["RegAD", "SuperCagnotte_Used"] : ["RegAD"], order);
    }

    [Fact]
    public void The_end_button_waits_for_the_last_gain_and_a_tap_before_it_still_counts_every_gain_once()
    {
        using var g = Play("00007", balance: 1);
        g.Host.Accept("RegAD");
        // Returns two frames after the last round ends, while its 50000 euros are still on their
        // way to the total; that is why the button is not shown yet.
        g.PlayPerfectly();
        Assert.True(g.Shown("Contenu_Partie_Terminee"));
        Assert.False(g.Shown("Btn_Partie_Terminee"));
        Assert.True(g.Shown("Gains_En_Route"));
        Assert.Equal(1, g.Texts().PendingCredits);

        // The button tapped before the gain has landed (a scene that shows it at once): the gain lands first.
        var button = g.Obj("Btn_Partie_Terminee");
        button.Show();
        g.World.Tap(button);
        Assert.Equal(["50001", Uuid, Stamp], g.Host.Last("RegAD"));
        // Leaves time for the animated gain to finish, so that a second credit or a second report
        // would show in the checks below.
        g.Run(15);
        Assert.Equal(50000, Script_Buttons_Manager_Stickers.gain_total);
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal(50001, Dont_Destroy.AD);
    }

    [Fact]
    public void A_failed_report_brings_the_panel_back_and_the_next_tap_reports_the_same_balance_once()
    {
        using var g = Play("10000", balance: 10);
        // The failure applies to the first report only; the next one is accepted.
        g.Host.Accept("RegAD").Fail("RegAD");
        g.PlayPerfectly();
        g.TapEnd();
        Assert.Equal(0, g.Host.Count("RegAD"));
        // Longer than the 3 s after which a successful report opens the menu, so staying in the
        // scene shows that the failure cancelled the exit.
        g.Run(4);
        Assert.Equal(StickersScene.Name, g.World.SceneName);
        g.TapEnd();
        // 10 + 4 = 14: the retry sends the same sum and does not add the gain a second time.
        Assert.Equal(["14", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(14, Dont_Destroy.AD);
        g.Run(3.1);
        Assert.Equal("MainMenu_ANNI", g.World.SceneName);
    }

    /// <summary>
    /// int.MaxValue - 1 plus the 4 euros won would overflow an int. The report then carries the old
    /// balance and a warning is logged, rather than a wrapped negative sum.
    /// </summary>
    [Fact]
    public void A_balance_that_cannot_hold_the_gains_is_reported_unchanged_and_the_game_still_ends()
    {
        using var g = Play("10000", balance: int.MaxValue - 1);
        g.Host.Accept("RegAD");
        g.PlayPerfectly();
        g.TapEnd();
        Assert.Equal([(int.MaxValue - 1).ToString(CultureInfo.InvariantCulture), Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Contains(g.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("dépasse", StringComparison.Ordinal));
        g.Run(3.1);
        Assert.Equal("MainMenu_ANNI", g.World.SceneName);
    }

    /// <summary>
    /// Each character stands for one round by its position, and missing rounds count as lost. "7x3"
    /// gives 50000 + 0 + 50 = 50050, and " 2 2 " gives 10 + 10 = 20.
    /// </summary>
    [Theory]
    // An unreadable round is a lost round; the game still plays its five rounds and reports.
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("1", 4)]
    [InlineData("7x3", 50050)]
    [InlineData(" 2 2 ", 20)]
    [InlineData("abcde", 0)]
    public void A_damaged_outcome_plays_its_readable_rounds_and_still_reports(string? rounds, int total)
    {
        using var g = Play(rounds, balance: 3);
        g.Host.Accept("RegAD");
        // The warning is logged as the scene opens, before any round is played, and the game still
        // stands at round 1.
        Assert.Equal(1, Controle_Stickers.NbTour);
        Assert.Contains(g.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("symbole_sticker", StringComparison.Ordinal));
        g.PlayPerfectly();
        g.TapEnd();
        Assert.Equal((3 + total).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
    }

    [Fact]
    public void Two_tickets_in_one_process_each_report_their_own_gains_and_an_abandoned_game_leaves_nothing()
    {
        using var g = Play("70000", balance: 10);
        g.Host.Accept("RegAD");
        g.PlayPerfectly();
        g.TapEnd();
        g.Run(3.1);
        Assert.Equal(["50010", Uuid, Stamp], g.Host.Last("RegAD"));

        // A second ticket, left in its first round after a wrong tap and four taps of the help's sequence.
        Dont_Destroy.uuid = "04ANNI0002";
        // The new ticket's values are set before the scene is opened, as Play does for the first
        // one.
        Dont_Destroy.AD = 3;
        Dont_Destroy.symbole_sticker = "33";
        g.Open(StickersScene.Name);
        g.Start();
        var seq = g.Sequence();
        // Four correct taps move the position in the sequence forward, and accepting the help sets
        // the halving flag. Both are leftovers that the next opening must clear.
        for (var i = 0; i < 4; i++) g.Tap("Sprite" + seq[i]);
        g.Tap("Btn_Aide");
        g.Until("help", () => g.Shown("Balloon_Oui"), 2);
        g.Tap("Balloon_Oui");
        Assert.True(Controle_Stickers.divisepardeux);
        g.Run(1);

        // A third ticket opens on fresh values: nothing of the abandoned game, nothing of the first one.
        Dont_Destroy.uuid = "04ANNI0003";
        Dont_Destroy.AD = 0;
        Dont_Destroy.symbole_sticker = "3";
        g.Open(StickersScene.Name);
        Assert.False(Controle_Stickers.divisepardeux);
        Assert.Equal(0, Controle_Stickers.IncreSequence);
        Assert.Equal(0f, ProgressBar.n);
        // The single code "3" fills round 1 with 50 and the four missing rounds with 0.
        Assert.Equal([50, 0, 0, 0, 0], Controle_Stickers.Gains_Stickers);
        Assert.Equal("0 euros", g.Text("GainTotal"));
        Assert.Equal(0, DontDestroy.local_gain_total);
        g.PlayPerfectly();
        g.TapEnd();
        Assert.Equal(["50", "04ANNI0003", Stamp], g.Host.Last("RegAD"));
        // Two reports for three tickets: the first and the third. The abandoned one sent none.
        Assert.Equal(2, g.Host.Count("RegAD"));
    }
}
