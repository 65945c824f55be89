/*
 * Drives rounds by tapping named objects and checks the rules against the game's virtual clock.
 * Nine ordered taps bring a round to Complete and then Revealed, and only from there is the change
 * to the next round taken; a wrong tap leads to Error instead. Controle_Stickers holds the tap
 * count, the round number and the halving flag that the tests read between steps. Delays are
 * measured by keeping World.Time at one event and comparing it at the next, with a small margin.
 */
using Tombolix.Game.Games.Stickers;
using static Tombolix.Tests.Stickers.StickersFixture;

namespace Tombolix.Tests.Stickers;

/// <summary>The taps of a round, its sequence display, the error and help, and the round changes.</summary>
public class StickersRulesTests
{
    [Fact]
    public void Nine_correct_taps_grey_each_position_on_its_third_fill_the_bar_and_turn_the_stickers_2_s_later()
    {
        using var g = Play("00000");
        g.Start();
        g.Until("sequence gone", () => !g.Shown("Sequence"), 11);
        var seq = g.Sequence();
        Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2, 2], seq.Order());
        Assert.Equal(string.Join(" ", seq), g.Text("SequenceAsuivre"));
        // Counts the taps per position, because the sequence mixes the positions: after each tap,
        // exactly the stickers tapped three times so far must be grey.
        var taps = new int[3];
        foreach (var p in seq)
        {
            g.Tap("Sprite" + p);
            taps[p]++;
            for (var q = 0; q < 3; q++) Assert.Equal(taps[q] == 3, g.Sticker(1, q).GetBool("Sprite_Grey"));
        }
        var ninth = g.World.Time;
        Assert.Equal(9, Controle_Stickers.IncreSequence);
        Assert.Equal(0.99f, ProgressBar.n, 4);
        g.Until("turn", () => g.Sticker(1, 0).GetBool("Sprite_Animated"), 3);
        Assert.InRange(g.World.Time - ninth, 1.95, 2.1);
        Assert.All(Enumerable.Range(0, 3), p => Assert.True(g.Sticker(1, p).GetBool("Sprite_Alpha")));
        // The percent text is waited for rather than read right after the ninth tap, and 99 %
        // counts as a full bar.
        g.Until("bar filled", () => g.Text("loading_Percent") is "99 %" or "100 %", 5);
        Assert.Equal(9, g.Audio.Count("play", "Sounds_Management_Click"));
    }

    [Fact]
    public void Taps_after_the_ninth_and_during_the_marks_change_nothing()
    {
        using var g = Play("30000");
        g.Host.Accept("RegAD");
        g.Start();
        g.EnterSequence();
        // Tapping all three positions would include wrong taps if the round were still counting,
        // so an unwanted error would show up below.
        for (var p = 0; p < 3; p++) g.Tap("Sprite" + p);
        Assert.Equal(9, Controle_Stickers.IncreSequence);
        Assert.Equal(RoundPhase.Complete, g.Controller().Phase);
        // An error panel comes 2 s after its wrong tap, so 3 s is long enough to see that none was
        // started.
        g.Run(3);
        Assert.False(g.Shown("Annonce_Erreur_Touche"));
        Assert.False(Controle_Stickers.divisepardeux);
        // Makes 15 s with the 3 s above: about 2 s to the turn, then the reveal, then the 12 s
        // credit time of code 3. A halved gain would read 25 instead of 50.
        g.Run(12);
        Assert.Equal(50, Script_Buttons_Manager_Stickers.gain_total);
    }

    [Fact]
    public void A_wrong_tap_resets_the_round_shows_the_error_2_s_later_once_and_turns_the_round_when_tapped()
    {
        using var g = Play("00000");
        g.Start();
        var seq = g.Sequence();
        // Length of the run of equal positions that opens the sequence, 1 to 3 since each position
        // occurs three times. Only a run of 3 greys a sticker before the wrong tap.
        var first = seq.TakeWhile(p => p == seq[0]).Count();
        // Three correct taps on the first position grey it; the wrong one clears every grey.
        for (var i = 0; i < Math.Min(first, 3); i++) g.Tap("Sprite" + seq[i]);
        // One past the expected position, modulo 3, is always another sticker. For a sequence
        // opening 0 0 1, two taps are in, 1 is expected and 2 gets tapped.
        var wrong = (seq[Controle_Stickers.IncreSequence] + 1) % 3;
        g.Tap("Sprite" + wrong);
        var at = g.World.Time;
        Assert.Equal(0, Controle_Stickers.IncreSequence);
        Assert.Equal(RoundPhase.Error, g.Controller().Phase);
        Assert.All(Enumerable.Range(0, 3), p => Assert.False(g.Sticker(1, p).GetBool("Sprite_Grey")));
        // Quick further wrong taps start no second error.
        g.Tap("Sprite" + wrong);
        // The remainder is taken before the text is joined: with wrong = 2 this taps Sprite0.
        g.Tap("Sprite" + (wrong + 1) % 3);
        g.Until("error", () => g.Shown("Annonce_Erreur_Touche"), 3);
        Assert.InRange(g.World.Time - at, 1.95, 2.05);
        Assert.False(g.Shown("StickersGroup"));
        // Longer than the 2 s an error takes to appear, so a second one started by the quick taps
        // would be heard by now.
        g.Run(3);
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Erreur"));
        // The wrong tap alone does not halve the round; the flag is set when the player taps the
        // error panel away.
        Assert.False(Controle_Stickers.divisepardeux);

        g.Tap("Annonce_Erreur_Touche");
        Assert.True(Controle_Stickers.divisepardeux);
        Assert.True(g.Shown("StickersGroup"));
        // The round ends without its nine taps: all three stickers go grey together, and the turn
        // follows at once rather than 2 s later.
        Assert.All(Enumerable.Range(0, 3), p => Assert.True(g.Sticker(1, p).GetBool("Sprite_Grey")));
        g.Until("turn", () => g.Sticker(1, 0).GetBool("Sprite_Animated"), 0.1);
    }

    [Fact]
    public void The_sequence_shows_10_s_the_help_shows_it_10_s_more_and_no_display_cuts_the_next_rounds_short()
    {
        using var g = Play("00000");
        g.Start();
        var shownAt = g.World.Time;
        // The progress bar and the sequence take turns: the bar appears only once the sequence and
        // its bullets have gone.
        Assert.False(g.Shown("progress bar"));
        Assert.True(g.Shown("Bullet0") && g.Shown("Bullet1") && g.Shown("Bullet2"));
        g.Until("sequence hidden", () => !g.Shown("Sequence"), 11);
        Assert.InRange(g.World.Time - shownAt, 9.95, 10.05);
        Assert.True(g.Shown("progress bar"));
        Assert.False(g.Shown("Bullet0"));

        var seq = g.Sequence();
        for (var i = 0; i < 4; i++) g.Tap("Sprite" + seq[i]);
        // Pressed, its pressed look shows and the stickers go; released, the look goes.
        g.World.Input.SetPointer(g.Obj("Btn_Aide").Get<Tombolix.Engine.Rendering.Collider>()!.WorldCenter, true);
        g.Frame();
        Assert.True(g.Shown("AidePressed"));
        Assert.False(g.Shown("StickersGroup"));
        g.World.Input.SetPointer(g.Obj("Btn_Aide").Get<Tombolix.Engine.Rendering.Collider>()!.WorldCenter, false);
        g.Frame();
        Assert.False(g.Shown("AidePressed"));
        g.Until("help balloon", () => g.Shown("Balloon_Oui"), 1);
        g.Tap("Balloon_Oui");
        var helpAt = g.World.Time;
        Assert.True(g.Shown("Sequence") && g.Shown("StickersGroup"));
        // Accepting the help keeps the four taps already made, so the sequence is resumed at its
        // fifth entry.
        Assert.Equal(4, Controle_Stickers.IncreSequence);
        // The round ends and the next one starts within the help's 10 s: its own sequence keeps its 10 s.
        g.EnterSequence(from: 4);
        g.NextRound();
        var roundAt = g.World.Time;
        // Guards the scenario itself: if round 2 began after the help's 10 s were over, the check
        // below would prove nothing.
        Assert.True(roundAt - helpAt < 10);
        // Stops 0.2 s after the help's display would have ended. With the help at 12 s and round 2
        // at 20 s, say, this is 22.2 s, and round 2's sequence must stay up until 30 s.
        g.Run(helpAt + 10.2 - g.World.Time);
        Assert.True(g.Shown("Sequence"));
        g.Until("round 2 sequence hidden", () => !g.Shown("Sequence"), 11);
        Assert.InRange(g.World.Time - roundAt, 9.95, 10.05);
    }

    /// <summary>"No" is the balloon's way out: its button, Esc, or a tap on the veil beside it.</summary>
    [Theory]
    [InlineData("Non")]
    [InlineData("Esc")]
    [InlineData("veil")]
    public void The_help_answered_no_halves_nothing_and_the_help_does_nothing_outside_the_taps(string way)
    {
        // Round 1 is worth 50, so a halving caused by any of the three ways out would leave 25 at
        // the end.
        using var g = Play("30000");
        g.Host.Accept("RegAD");
        g.Start();
        g.World.Input.Press(Tombolix.Engine.Input.InputKey.Escape);   // no balloon up: Esc does nothing
        g.Frame(2);
        Assert.False(g.Shown("Balloon_Non"));
        g.Tap("Btn_Aide");
        g.Until("help balloon", () => g.Shown("Balloon_Non"), 1);
        Assert.True(g.Shown("Voile_Balloon2"));
        switch (way)
        {
            case "Non": g.Tap("Balloon_Non"); break;
            case "Esc": g.World.Input.Press(Tombolix.Engine.Input.InputKey.Escape); g.Frame(); break;
            default: g.Runner.TapAt(new System.Numerics.Vector2(360, 300)); break;   // above the balloon
        }
        g.Until("balloon gone", () => !g.Shown("Balloon_Non"), 1);
        Assert.False(g.Shown("Voile_Balloon2"));
        Assert.False(Controle_Stickers.divisepardeux);
        Assert.True(g.Shown("StickersGroup"));
        g.EnterSequence();
        // Nine taps in: the help is no longer offered for this round.
        g.Tap("Btn_Aide");
        g.Run(0.5);
        Assert.False(g.Shown("Balloon_Oui"));
        // Outlasts the turn, the reveal and the 12 s credit time, so the gain has landed when it
        // is read.
        g.Run(15);
        Assert.Equal(50, Script_Buttons_Manager_Stickers.gain_total);
    }

    [Fact]
    public void The_next_round_comes_once_per_round_after_its_reveal_and_after_round_5_the_end_panel()
    {
        using var g = Play("10000");
        g.Start();
        g.EnterSequence();
        // Before the reveal the scene's call for the next round is not taken.
        g.World.Send("Sprite0", "SC_Tour_Suivant");
        Assert.Equal(1, Controle_Stickers.NbTour);
        g.Until("reveal", () => g.Controller().Phase == RoundPhase.Revealed, 4);
        // Each of the three stickers asks for the next round, but the first request already leaves
        // the Revealed phase, so the count goes from 1 to 2 and not to 4.
        for (var i = 0; i < 3; i++) g.World.Send("Sprite" + i, "SC_Tour_Suivant");
        Assert.Equal(2, Controle_Stickers.NbTour);
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Coin") - 1);   // the ready's coin, then round 2's
        g.Frame(2);
        // The face's own call for round 2 comes later and is not taken either.
        g.Run(4);
        Assert.Equal(2, Controle_Stickers.NbTour);
        Assert.True(g.Shown("GCake0") && !g.Shown("GBalloons0"));

        // Starts at 2 because round 1 was already played above; the fifth change takes NbTour to
        // 6, which means the game is over.
        for (var r = 2; r <= 5; r++)
        {
            g.EnterSequence();
            g.NextRound();
        }
        Assert.Equal(6, Controle_Stickers.NbTour);
        Assert.Equal(5, g.Audio.Count("play", "Sounds_Management_Coin"));   // the ready's and rounds 2 to 5: none after round 5
        Assert.False(g.Shown("Sequence"));
        Assert.True(g.Shown("Contenu_Partie_Terminee"));
        // Longer than a 10 s sequence display, so a timer left over from an earlier round would
        // have fired by now and must not bring anything back over the end panel.
        g.Run(12);
        Assert.False(g.Shown("StickersGroup"));
        Assert.False(g.Shown("Sequence"));
    }
}
