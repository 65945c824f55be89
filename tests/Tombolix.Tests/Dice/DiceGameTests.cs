/*
 * Plays the Valentine's dice game from first throw to main menu and checks its outcome: letters
 * placed, step reached, balance reported, messages, sounds and timings. Seven throws are judged
 * against the places of PASSION, each win climbing one step of 5, 10, 20, 50, 100, 500, 1000; the
 * eighth applies the multiplier. Games opens on a ticket through DiceFixture, whose helpers tap
 * the real buttons and wait on the virtual clock. Progress is read from the static Dont_Destroy
 * fields, and the host's record of RegAD calls shows what was reported.
 */
using System.Globalization;
using Tombolix.Game.Games.Dice;
using Tombolix.Game.Session;
using Tombolix.Host.Audit;
using static Tombolix.Tests.Dice.DiceFixture;

namespace Tombolix.Tests.Dice;

public class DiceGameTests
{
    /// <summary>
    /// The amount follows from the number of letters won at their own place, not from the letters
    /// shown. PAsS1ON wins P, A, S, O and N, five throws, so the fifth step, 100; PAPSION shows
    /// seven letters but wins six, so 500. Z moves one step further, or to 50000 once all seven are
    /// won.
    /// </summary>
    public static TheoryData<string?, string?, string, int> Games => new()
    {
        // word, multiplier, letters placed, amount reported
        { "PASSION", "X", "PASSION", 1000 },
        { "PASSION", "Z", "PASSION", 50000 },
        // Three won throws: the third step (20), not 5 + 10 + 20; "Z" climbs to the next step, not x50.
        { "PAKSKKK", "X", "PA.S...", 20 },
        { "PAKSKKK", "Z", "PA.S...", 50 },
        { "KKKKKKN", "X", "......N", 5 },
        // A misplaced letter is placed all the same and loses its throw.
        { "PAPSION", "X", "PAPSION", 500 },
        // Capitals at their own place only: lower-case letters and digits are lost throws and place nothing.
        { "pass1on", "X", ".......", 0 },
        { "PAsS1ON", "X", "PA.S.ON", 100 },
        // No letter won: the end panel, the eighth throw taken all the same; "Z" gives the first step.
        { "KKKKKKK", "X", ".......", 0 },
        { "KKKKKKK", "Z", ".......", 5 },
        // A word shorter than seven characters: the missing places are lost throws.
        { "PAS", "X", "PAS....", 20 },
        { null, "Z", ".......", 5 },
        // A multiplier code other than "X" or "Z" is played as x1.
        { "PASSION", "Y", "PASSION", 1000 },
        { "PASSION", null, "PASSION", 1000 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_places_its_letters_and_reports_the_step_reached_once(string? word, string? multiplier, string placed, int amount)
    {
        // A balance other than zero tells the two figures apart: the host must receive balance
        // plus gain, 32 for a gain of 20, and not the gain alone.
        using var g = Valentine(word, multiplier, balance: 12);
        g.Host.Accept("RegAD");
        g.ThrowAll();

        // ThrowAll stops as soon as the button is no longer offered, so reaching 8 shows that the
        // eighth throw was offered in this game, even with no letter won.
        Assert.Equal(8, Dont_Destroy.TourSTVAL);
        Assert.Equal(placed, g.Placed());
        Assert.Equal([(12 + amount).ToString(CultureInfo.InvariantCulture), Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal(12 + amount, Dont_Destroy.AD);
        Assert.True(g.EndPanelShown());
        Assert.False(g.Offered());
        // The game agrees with the host's own table, which knows nothing of it.
        if (multiplier is not null) Assert.Equal(amount, DicePrizes.Prize(word ?? "", multiplier, out _));

        // Leaving goes through the end panel's button, which reports only if the balance is still
        // unreported; the count must stay at 1.
        g.Leave();
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Fact]
    public void Seven_won_throws_climb_the_ladder_one_step_each_then_the_multiply_panel_offers_the_eighth()
    {
        using var g = Valentine("PASSION", "X");
        g.Host.Accept("RegAD");
        // Each figure is the whole gain at that step and replaces the one before: after three wins
        // the total is 20, not 35.
        int[] steps = [5, 10, 20, 50, 100, 500, 1000];
        string[] rungs = ["CinqEuros", "DixEuros", "VingtEuros", "CinquanteEuros", "CentEuros", "CinqCentEuros", "MilleEuros"];
        for (var t = 0; t < 7; t++)
        {
            g.Throw();
            Assert.Equal(t + 1, Dont_Destroy.gainstval);
            Assert.Equal(steps[t], Dont_Destroy.gain_total_StVal);
            Assert.Equal(steps[t], Dont_Destroy.dernier_gain_StVal);
            Assert.Equal(steps[t] + " euros", g.Text("GainTotal"));
            Assert.True(g.Anim(rungs[t]).GetBool(Gestion_WhirlPool.Ladder[t].Parameter));
            // A rung lights only when its own step is reached. The last pass is left out because
            // no rung follows the seventh.
            if (t < 6) Assert.False(g.Anim(rungs[t + 1]).GetBool(Gestion_WhirlPool.Ladder[t + 1].Parameter));
        }
        Assert.True(Dont_Destroy.stvaltourgagne);
        Assert.True(g.MultiplyShown());
        Assert.False(g.EndPanelShown());
        Assert.True(g.Offered());
        // The gain is not final before the multiplier is thrown, so nothing may reach the host
        // yet.
        Assert.Equal(0, g.Host.Count("RegAD"));
        Assert.Equal("1000 euros", g.Text("GainTotal_Multipliez"));
        Assert.Equal("50000 euros", g.Text("SuperCagnotte"));
    }

    [Fact]
    public void The_end_reports_then_shows_the_end_panel_then_opens_the_menu_with_its_three_calls()
    {
        using var g = Valentine("PAKSKKK", "X", balance: 5);
        var events = new List<string>();
        // The handler notes whether the end panel was already up when the report came. The
        // expected text lacks that suffix, which fixes the order: report first, panel second.
        g.Host.On("RegAD", args => events.Add("RegAD " + string.Join(" ", args) + (g.EndPanelShown() ? " after the panel" : "")));
        // Recording the scene's name with each call shows that the three calls are made from the
        // menu, not from the dice scene on its way out.
        foreach (var call in MenuCalls) g.Host.On(call, _ => events.Add(call + " on " + g.World.SceneName));
        g.ThrowAll();
        Assert.True(g.EndPanelShown());
        events.Add("end panel");

        g.Tap("Bouton_Partie_Terminee");
        var tapped = g.World.Time - g.Runner.StepSeconds;   // the tap landed on the press, a frame before the release
        g.Until("panel dismissed", () => !g.EndPanelShown(), 3);
        // Two seconds from tap to dismissal, and four to the menu below; the margins allow for a
        // few frames of 1/60 s.
        Assert.InRange(g.World.Time - tapped, 1.99, 2.05);
        // The game's fields go back to their start with the panel.
        Assert.Equal((0, 0, 0, 0, false), (Dont_Destroy.TourSTVAL, Dont_Destroy.gainstval, Dont_Destroy.numberstval, Dont_Destroy.gain_total_StVal, Dont_Destroy.stvaltourgagne));
        g.Until("main menu", () => g.World.SceneName == "MainMenu_STVAL", 3);
        Assert.InRange(g.World.Time - tapped, 3.99, 4.05);

        // 5 + 20 = 25. The whole list is compared, so a second report or a menu call out of order
        // fails too.
        Assert.Equal(["RegAD 25 " + Uuid + " " + Stamp, "end panel", .. MenuCalls.Select(c => c + " on MainMenu_STVAL")], events);
    }

    [Fact]
    public void The_face_shows_1_s_after_the_tap_and_a_step_lands_5_s_after_the_whirlpool_turns()
    {
        using var g = Valentine("PASSION", "X");
        g.Frame();
        g.Tap("Bouton_Lancer");
        var tapped = g.World.Time - g.Runner.StepSeconds;   // the tap landed on the press, a frame before the release
        // The button is withdrawn by the tap itself, not when the face appears a second later.
        Assert.False(g.Offered());
        g.Until("face P", () => g.Anim("Des_P").GetBool("OnDP"), 2);
        Assert.InRange(g.World.Time - tapped, 0.99, 1.03);
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Dice"));
        // A won judgement sets stvaltourgagne and starts the step, so this moment serves as the
        // start of the 5 s measured below.
        g.Until("step started", () => Dont_Destroy.stvaltourgagne, 2);
        var started = g.World.Time;
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Bravo"));
        Assert.True(g.Shown("Gagne/Contenu") || g.Anim("Gagne").GetBool("vousavezgagne"));
        g.Until("step landed", () => Dont_Destroy.gainstval == 1, 6);
        Assert.InRange(g.World.Time - started, 4.99, 5.03);
        // Landing and ending are two moments: the step is counted first, and the throw itself ends
        // a little later.
        Assert.Equal(0, Dont_Destroy.TourSTVAL);
        g.Until("next throw", () => Dont_Destroy.TourSTVAL == 1, 2);
        Assert.True(g.Offered());
    }

    [Fact]
    public void A_lost_throw_shows_the_lost_message_and_its_sound_and_still_turns_its_blank_off()
    {
        using var g = Valentine("KKKKKKK", "X");
        g.Throw();
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Erreur"));
        Assert.Equal(0, g.Audio.Count("play", "Sounds_Management_Bravo"));
        Assert.True(g.Anim("Perdu").GetBool("vousavezperdu"));
        // The blank of the place played goes even though no letter fills it, while the next one
        // waits for its own throw.
        Assert.False(g.Shown("UnderScore1"));
        Assert.True(g.Shown("UnderScore2"));
        Assert.Equal(0, Dont_Destroy.gainstval);
        Assert.False(Dont_Destroy.stvaltourgagne);
    }

    [Fact]
    public void In_group_play_nothing_is_added_or_reported()
    {
        // Opened only after multigame is set, so that the scene starts with the flag already in
        // place.
        using var g = Valentine("PASSION", "X", balance: 3, open: false);
        Dont_Destroy.multigame = true;
        g.Open(Tombolix.Game.Scenes.DiceScene.Name);
        g.ThrowAll();
        Assert.Equal(0, g.Host.Count("RegAD"));
        // A full win with X would have made this 1003; the throws and the end panel run as usual,
        // only the gain is left out.
        Assert.Equal(3, Dont_Destroy.AD);
        Assert.True(g.EndPanelShown());
    }

    [Fact]
    public void The_screen_speaks_english_when_the_language_is_english()
    {
        // The language is set before the scene opens, and the texts are read without a throw being
        // made.
        using var g = Valentine("PASSION", "X", langue: "en");
        Assert.Equal("Throw the die", g.World.Find("Bouton_Lancer")!.Get<Tombolix.Engine.Rendering.TextElement>()!.Value);
        Assert.Equal("Total won", g.Text("GainTotal_Libelle"));
    }
    [Fact]
    public void Two_tickets_in_one_process_each_report_their_own_gain_under_their_own_identifier()
    {
        // The first ticket wins everything with Z, the largest gain, so anything carried over
        // would show clearly in the second report.
        using var g = Valentine("PASSION", "Z", balance: 10);
        g.Host.Accept("RegAD");
        g.ThrowAll();
        g.Leave();

        // The next ticket: its own identity, balance and outcome, the same process.
        (Dont_Destroy.uuid, Dont_Destroy.AD, Dont_Destroy.Mot_StVal1, Dont_Destroy.Mot_StVal2) = ("04BEEF0002", 7, "KASKKKK", "X");
        // The scene is loaded in the same world, not in a new TestGame, so the static fields still
        // hold whatever the first game left there.
        g.World.LoadScene(Tombolix.Game.Scenes.DiceScene.Name);
        g.Frame();
        Assert.Equal(".......", g.Placed());
        Assert.Equal("0 euros", g.Text("GainTotal"));
        g.ThrowAll();
        g.Leave();

        // 10 + 50000 for the first. KASKKKK wins A and S, two steps, so 7 + 10 = 17 for the
        // second.
        Assert.Equal([["50010", Uuid, Stamp], ["17", "04BEEF0002", Stamp]], g.Host.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args));
    }

    [Fact]
    public void The_die_s_heart_stands_at_rest_only_never_behind_a_face()
    {
        using var g = Valentine("PASSION", "X");
        // Lets the scene settle with no throw under way, to see the heart drawn at rest first.
        g.Run(1);
        var heart = g.Obj("Des_Coeur").Get<Game.Games.Dice.DieRestHeart>()!;
        Assert.True(heart.Drawn);
        var faces = new List<bool>();
        // Twelve seconds at 60 frames a second, looked at frame by frame: a single frame with both
        // heart and face, or with neither, fails.
        for (var i = 0; i < 60 * 12; i++)
        {
            g.Frame();
            var face = g.Obj("Des").Children.Any(c => c.FindChild("Face") is { ActiveInHierarchy: true });
            Assert.Equal(!face, heart.Drawn);
            faces.Add(face);
            if (g.Offered() && g.Shown("Bouton_Lancer")) g.Tap("Bouton_Lancer");
        }
        // Faces came and went, and the heart came back between them.
        Assert.Contains(true, faces);
        // Frames before the first face are dropped, so a frame without a face found here comes
        // after one and shows the heart's return.
        Assert.Contains(false, faces.SkipWhile(f => !f));
    }
}
