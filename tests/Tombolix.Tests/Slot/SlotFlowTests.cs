/*
 * Follows single games on the virtual clock and checks when things happen as well as what happens:
 * the wait before a spin, the steps of a win, the end panels, storms, doubling, pausing and
 * language. The usual path is Open, a first frame, a tap, then g.Until for a visible sign or a
 * static flag, with the time measured from there. Screen texts, static gains, reel strips and the
 * audio log are compared with each other, since one spin must change them all in step.
 */
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Slot;

public class SlotFlowTests
{
    [Fact]
    public void Opening_shows_zero_gains_and_the_jackpot_and_an_absent_jackpot_shows_the_placeholder()
    {
        // The game is built by hand instead of with Open, so that stale gains can be planted after
        // Prepare and before the scene starts.
        using (var g = new Tombolix.Tests.Support.TestGame(Registry()))
        {
            // What the previous game of the process left.
            Prepare(Spins(Loss, Loss, Loss, Loss, Loss), cagnotte: "12000");
            (Script_Buttons_Manager.gain_total, Script_Buttons_Manager.dernier_gain) = (70, 20);
            Script_Buttons_Manager.sound_unpaused = true;
            g.Open(Tombolix.Game.Scenes.SlotScene.Name);
            Assert.Equal((0, 0, false), (Script_Buttons_Manager.gain_total, Script_Buttons_Manager.dernier_gain, Script_Buttons_Manager.sound_unpaused));
            Assert.Equal("0 euros", g.Text("GainTotal"));
            Assert.Equal("0 euros", g.Text("DernierGain"));
            Assert.Equal("12000 euros", g.Text("SuperCagnotte"));
            Assert.True(g.Shown("lancer_le_tour") && g.Shown("automatique"));
        }
        // A null jackpot replaces the fixture's default of 12000 and must give the placeholder
        // text.
        using (var g = Open(Spins(Loss, Loss, Loss, Loss, Loss), cagnotte: null))
            Assert.Equal(Dont_Destroy.NoJackpot, g.Text("SuperCagnotte"));
    }

    [Fact]
    public void A_spin_starts_3_s_after_the_tap_and_lights_its_turn_indicator()
    {
        using var g = Open(Spins(Loss, Loss, Loss, Loss, Loss));
        g.Frame();
        g.Tap("lancer_le_tour");
        var tapped = g.World.Time;
        g.Until("launch", () => Script_Buttons_Manager.Level_Click == 1, 5);
        // The wait is 3 s; the margin of 0.05 s allows for time moving on in whole frames.
        Assert.InRange(g.World.Time - tapped, 2.95, 3.05);
        Assert.True(Script_Particles_Manager.TEC);
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management"));
        Assert.Equal(1, g.Audio.Count("play", "Canvas"));

        var nm = g.Obj("Numbers_Management").Get<Numbers_Management>()!;
        // ToList copies the colours at this moment, so the later calls on the lamps do not change
        // what is compared.
        var lamps = g.Obj("Numbers_Management").SelfAndDescendants().SelectMany(o => o.GetAll<Sprite>()).Select(s => s.Color).ToList();
        Assert.Equal(5, lamps.Count);
        Assert.Equal(new[] { nm.ColorClear, nm.ColorDark, nm.ColorDark, nm.ColorDark, nm.ColorDark }, lamps);
        // The index starts at zero, so 3 lights Tour4, as the first spin lights the first lamp.
        nm.ManageColors(3);
        Assert.Equal(nm.ColorClear, g.Obj("Tour4").Get<Sprite>()!.Color);
        nm.ReleaseColors();
        Assert.All(g.Obj("Numbers_Management").SelfAndDescendants().SelectMany(o => o.GetAll<Sprite>()), s => Assert.Equal(nm.ColorDark, s.Color));
    }

    [Fact]
    public void A_50000_win_shows_its_text_after_2_s_then_credits_and_releases_reel_3_six_seconds_later()
    {
        using var g = Open(Spins(Jackpot, Loss, Loss, Loss, Loss));
        g.Frame();
        g.Tap("lancer_le_tour");
        g.Until("you have won", () => g.Shown("vousavezgagne"), 20);
        // Both delays are measured from here: the amount appears at 2 s and the credit comes at 2
        // + 6 = 8 s.
        var start = g.World.Time;
        g.Until("50000 text", () => g.Shown("cinquantemilleeuros"), 5);
        Assert.InRange(g.World.Time - start, 1.95, 2.05);
        // The amount is already on screen but not yet credited, which fixes the order of the two
        // steps.
        Assert.Equal(0, Script_Buttons_Manager.gain_total);
        g.Until("credit", () => Script_Buttons_Manager.gain_total == 50000, 10);
        Assert.InRange(g.World.Time - start, 7.95, 8.05);
        // Lance_Animation is what releases reel 3 after its win presentation, and it is already
        // set when the credit is seen.
        Assert.True(g.Reel3().GetBool("Lance_Animation"));
        Assert.Equal("50000 euros", g.Text("DernierGain"));
        Assert.Equal("50000 euros", g.Text("GainTotal"));
        Assert.Equal(50000, DontDestroy.local_gain_total);
        // A 50000 win leaves the stored jackpot text as it was.
        Assert.Equal("12000", DontDestroy.local_super_cagnotte);
        // Each presentation step was called once by the reel-3 timeline.
        Assert.True(g.Shown("Santa1") && g.Shown("Santa2") && g.Shown("Santa3") && g.Shown("Stage_Light_Particles"));
        Assert.Equal(1, g.Audio.Count("play", "Sound_Crowd"));
    }

    [Fact]
    public void Five_losses_end_on_the_loss_panel_which_still_leads_to_the_next_game()
    {
        using var g = Open(Spins(Loss, Loss, Loss, Loss, Loss));
        g.Frame();
        g.Tap("automatique");
        g.Until("end panel", () => g.Shown("perdu"), 100);
        // This flag is set on reel 3 when the game ends with a cash win, so after five losses it
        // stays false and the congratulations panel does not come.
        Assert.False(g.Reel3().GetBool("felicitations"));
        Assert.False(g.Shown("gagne"));
        Assert.False(g.Shown("Félicitation2"));
        var end = g.World.Time;
        g.PlayToNextGameButton(10);
        // The button follows the loss panel after 4 s, the same wait as after a win.
        Assert.InRange(g.World.Time - end, 3.95, 4.05);
        Assert.Equal(0, Script_Buttons_Manager.gain_total);
        g.Tap("JeuSuivant");
        g.Frame();
        Assert.Equal("Jeu_Scratched_Noel", g.World.SceneName);
    }

    [Fact]
    public void A_cash_win_ends_on_the_congratulations_panel_and_the_button_comes_4_s_later()
    {
        using var g = Open(Spins(Loss, Loss, Loss, Loss, Win5));
        g.Frame();
        g.Tap("automatique");
        g.Until("win panel", () => g.Shown("gagne"), 120);
        Assert.True(g.Reel3().GetBool("felicitations"));
        // The static gagne flag is separate from the panel object of the same name: it has been
        // cleared by the time the panel shows.
        Assert.False(Script_Buttons_Manager.gagne);
        g.Until("congratulations", () => g.Shown("Félicitation2"), 5);
        // The 4 s run from the congratulations panel, which comes after the win panel, so the
        // clock is read only here.
        var shown = g.World.Time;
        g.PlayToNextGameButton(10);
        Assert.InRange(g.World.Time - shown, 3.95, 4.05);
        Assert.Equal(5, DontDestroy.local_gain_total);
        Assert.False(Btn_Automatic.TGEC);
    }

    [Fact]
    public void Storm_on_spin_2_of_automatic_play_plays_three_free_spins_then_spins_3_to_5()
    {
        using var g = Open(Spins(Loss, Storm, Loss, Win5, Loss), bonus: Spins(Loss, Win50, Loss));
        var launches = g.RecordLaunches();
        g.Frame();
        g.Tap("automatique");
        g.Until("storm", () => Script_Buttons_Manager.Stormisrunning, 60);
        Assert.True(g.Shown("Particles_Effects"));
        // During the storm the normal reels are made transparent and the free reels opaque. The
        // end of the test checks that this has been swapped back.
        Assert.Equal(0, g.Obj("Column1").Get<ReelStrip>()!.Alpha);
        Assert.Equal(1, g.Obj("Column3_Gratuit").Get<ReelStrip>()!.Alpha);
        g.Until("free win released the free reel", () => g.Reel3(free: true).GetBool("Lance_Animation"), 60);
        // The free Win50 is already in the shared total when the free reel is released; the normal
        // Win5 on spin 4 later makes it 55.
        Assert.Equal(50, Script_Buttons_Manager.gain_total);
        g.PlayToNextGameButton();
        Assert.Equal(["N1", "N2", "F1", "F2", "F3", "N3", "N4", "N5"], launches);
        Assert.Equal(55, Script_Buttons_Manager.gain_total);
        Assert.False(g.Shown("Particles_Effects"));
        Assert.Equal(1, g.Obj("Column1").Get<ReelStrip>()!.Alpha);
        Assert.Equal(0, g.Obj("Column3_Gratuit").Get<ReelStrip>()!.Alpha);
    }

    [Fact]
    public void Storm_with_bonus_zero_in_a_fresh_process_plays_three_losing_free_spins()
    {
        // Bonus "0" holds no full spin, so the three free codes stay 0. Code 0 is no combination
        // and plays as a loss, but the three spins still run.
        using var g = Open(Spins(Storm, Loss, Loss, Loss, Loss), bonus: "0");
        var launches = g.RecordLaunches();
        g.Frame();
        g.Tap("automatique");
        g.PlayToNextGameButton();
        Assert.Equal(["N1", "F1", "F2", "F3", "N2", "N3", "N4", "N5"], launches);
        Assert.True(g.Shown("perdu"));
    }

    /// <summary>
    /// The wins make 50 + 100 = 150, which is doubled once to 300, and the last gain shows the 150
    /// that was added. Doubling at each of its spins would give 0, then 100, then 200. With no cash
    /// win the total stays 0 and the loss panel comes.
    /// </summary>
    [Theory]
    [InlineData(new[] { Doubling, Win50, Doubling, Win100, Loss }, 300, 150)]
    [InlineData(new[] { Doubling, Loss, Doubling, Loss, Doubling }, 0, 0)]
    public void Doubling_happens_once_at_the_end_of_the_game(string[] spins, int total, int last)
    {
        using var g = Open(Spins(spins));
        g.Frame();
        g.Tap("automatique");
        g.Until("end", () => g.Shown("gagne") || g.Shown("perdu"), 200);
        Assert.Equal(total, Script_Buttons_Manager.gain_total);
        Assert.Equal(last, Script_Buttons_Manager.dernier_gain);
        Assert.Equal(last + " euros", g.Text("DernierGain"));
        // The flag for the final doubling is cleared once the doubling is done, so it cannot apply
        // again.
        Assert.False(Script_Texts_Animations.gaindoublefin);
        // The doubling is not a cash win on its own.
        Assert.Equal(total > 0, g.Shown("gagne"));
    }

    [Fact]
    public void Pausing_during_the_pre_spin_wait_starts_the_spin_with_its_sound_paused_and_the_reels_still()
    {
        using var g = Open(Spins(Loss, Loss, Loss, Loss, Loss));
        g.Frame();
        g.Tap("lancer_le_tour");
        g.Run(1);
        g.Tap("Pause");
        // The pre-spin wait goes on while paused, so the launch still arrives, but its sound
        // starts paused.
        g.Until("launch", () => Script_Buttons_Manager.Level_Click == 1, 5);
        var spin = g.Obj("Canvas").Get<AudioSource>()!;
        Assert.Equal(AudioState.Paused, spin.State);
        Assert.Equal(AudioState.Paused, g.Obj("Main_Screen").Get<AudioSource>()!.State);
        var strips = Enumerable.Range(1, 3).Select(k => g.Obj("Column" + k).Get<ReelStrip>()!).ToArray();
        // ToArray fixes the positions now, while the query in the later comparisons reads the
        // strips again.
        var before = strips.Select(s => s.Position).ToArray();
        g.Run(5);
        Assert.Equal(before, strips.Select(s => s.Position));
        Assert.Equal(1, Script_Buttons_Manager.Level_Click);

        // The second tap lifts the pause. Each source must resume once, and the spin must then
        // move the reels and end normally.
        g.Tap("Pause");
        Assert.Equal(1, g.Audio.Count("resume", "Canvas"));
        Assert.Equal(1, g.Audio.Count("resume", "Main_Screen"));
        g.Run(1);
        // The sequences differ as soon as one reel has moved.
        Assert.NotEqual(before, strips.Select(s => s.Position));
        g.Until("spin over", () => !Script_Particles_Manager.TEC, 20);
    }

    [Fact]
    public void Texts_follow_the_language_and_show_nothing_for_another()
    {
        using (var g = Open(Spins(Loss, Loss, Loss, Loss, Loss), langue: "en"))
        {
            Assert.Equal("You have won!", g.Text("vousavezgagne"));
            g.Frame(3);
            Assert.True(g.Shown("Gagnez50000EN"));
            Assert.False(g.Shown("Gagnez50000FR"));
        }
        // A language with no texts of its own gives an empty string and shows none of the word
        // images, instead of falling back to another language.
        using (var g = Open(Spins(Loss, Loss, Loss, Loss, Loss), langue: "de"))
        {
            Assert.Equal("", g.Text("vousavezgagne"));
            g.Frame(3);
            Assert.False(g.Shown("Gagnez50000EN") || g.Shown("Gagnez50000FR") || g.Shown("WordsAnimsFR") || g.Shown("WordsAnimsEN"));
        }
    }
}
