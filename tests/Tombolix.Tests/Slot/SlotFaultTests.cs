/*
 * Plays whole tickets through the buttons in different mixes of manual and automatic spins, and
 * checks that the game ends and leads to the scratch card. The launch log from RecordLaunches
 * shows the order of normal and free spins. Two further tests cover taps that must be ignored and
 * gains that must not pass from one ticket to the next. Game state lives in static fields, so the
 * checks read those directly beside what is on screen.
 */
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Slot;

/// <summary>Every ticket's game ends, shows its end panel and reaches the scratch card, however it is played.</summary>
public class SlotFaultTests
{
    /// <summary>
    /// A storm puts F1 to F3 straight after the spin that drew it, then the normal spins resume: a
    /// storm on N2 gives N1, N2, F1, F2, F3, N3. The free spins run once per game, so a second
    /// storm, normal or free, adds no launches.
    /// </summary>
    public static TheoryData<string, string[], string, int, string[]> Mixes => new()
    {
        // case, normal spins, bonus, manual spins before the automatic button (5 = all manual), launches
        { "automatic after two manual spins", [Loss, Loss, Loss, Loss, Win5], "0", 2, ["N1", "N2", "N3", "N4", "N5"] },
        { "automatic after four manual spins", [Loss, Loss, Loss, Loss, Loss], "0", 4, ["N1", "N2", "N3", "N4", "N5"] },
        { "storm on the fifth automatic spin", [Loss, Loss, Loss, Loss, Storm], Spins(Loss, Win5, Loss), 0, ["N1", "N2", "N3", "N4", "N5", "F1", "F2", "F3"] },
        { "storm on the fifth manual spin", [Loss, Loss, Loss, Loss, Storm], Spins(Loss, Win5, Loss), 5, ["N1", "N2", "N3", "N4", "N5", "F1", "F2", "F3"] },
        { "storm in manual play, automatic after it", [Loss, Storm, Loss, Loss, Loss], Spins(Loss, Loss, Loss), 2, ["N1", "N2", "F1", "F2", "F3", "N3", "N4", "N5"] },
        { "two storms among the normal spins", [Storm, Loss, Storm, Loss, Loss], Spins(Loss, Loss, Loss), 0, ["N1", "F1", "F2", "F3", "N2", "N3", "N4", "N5"] },
        { "a storm among the free spins", [Storm, Loss, Loss, Loss, Loss], Spins(Loss, Storm, Loss), 0, ["N1", "F1", "F2", "F3", "N2", "N3", "N4", "N5"] },
        { "a storm among the free spins, manual", [Loss, Loss, Storm, Loss, Loss], Spins(Storm, Storm, Storm), 5, ["N1", "N2", "N3", "F1", "F2", "F3", "N4", "N5"] },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Every_mix_of_manual_and_automatic_play_ends_and_reaches_the_scratch_card(string @case, string[] spins, string bonus, int manual, string[] launches)
    {
        using var g = Open(Spins(spins), bonus);
        // Recording starts before the first frame, so that the first launch is in the list too.
        var seen = g.RecordLaunches();
        g.Frame();
        g.TapManualSpins(manual);
        // TapManualSpins returns when its last spin has started, so the automatic button has to
        // wait until TEC clears. With 5 manual spins none is left for it.
        if (manual < 5)
        {
            g.Until("turn free", () => !Script_Particles_Manager.TEC, 200);
            g.Tap("automatique");
        }
        g.PlayToNextGameButton();
        Assert.True(launches.SequenceEqual(seen), $"{@case}: launches {string.Join(",", seen)}");
        Assert.True(g.Shown("gagne") || g.Shown("Félicitation2") || g.Shown("perdu"), @case);
        // Once the next-game button shows, no spin, automatic run or storm may still be marked as
        // running.
        Assert.False(Script_Particles_Manager.TEC || Script_Particles_Manager.AP || Script_Particles_Manager.AP_Gratuit || Btn_Automatic.TGEC, @case);
        Assert.False(Script_Buttons_Manager.Stormisrunning, @case);
        g.Tap("JeuSuivant");
        g.Frame();
        Assert.Equal("Jeu_Scratched_Noel", g.World.SceneName);
    }

    [Fact]
    public void Taps_while_a_spin_waits_or_turns_or_after_the_game_launch_nothing()
    {
        using var g = Open(Spins(Loss, Loss, Loss, Loss, Loss));
        var seen = g.RecordLaunches();
        g.Frame();
        g.Tap("lancer_le_tour");
        // The reels start 3 s after a tap. One second in, the taps fall in that wait; 2.5 s more
        // makes 3.5 s, when the reels are turning.
        g.Run(1);
        g.Tap("lancer_le_tour");        // during the pre-spin wait
        g.Tap("automatique");           // during a manual spin's wait
        g.Run(2.5);
        g.Tap("automatique");           // while the reels turn
        g.Tap("lancer_le_tour");
        g.Until("spin over", () => !Script_Particles_Manager.TEC, 20);
        // These idle seconds would let a tap that had been queued, rather than dropped, launch its
        // spin before the log is compared.
        g.Run(5);
        Assert.Equal(["N1"], seen);
        Assert.False(Btn_Automatic.TGEC);
        Assert.False(Script_Particles_Manager.AP);

        g.TapManualSpins(4);
        g.PlayToNextGameButton();
        g.Tap("automatique");
        g.Run(10);
        Assert.Equal(["N1", "N2", "N3", "N4", "N5"], seen);
        Assert.False(Btn_Automatic.TGEC);
    }

    [Fact]
    public void Gains_of_one_ticket_never_reach_the_next_tickets_scratch_card()
    {
        using var g = Open(Spins(Win50, Loss, Loss, Loss, Loss));
        g.Frame();
        g.Tap("automatique");
        g.PlayToNextGameButton();
        g.Tap("JeuSuivant");
        g.Frame();
        Assert.Equal("Jeu_Scratched_Noel", g.World.SceneName);
        Assert.Equal(50, DontDestroy.local_gain_total);
        // The last gain stays 50 although four losses follow it: a losing spin does not reset it.
        Assert.Equal(50, DontDestroy.local_dernier_gain);

        // The next ticket, in the same process, wins nothing in its slot machine.
        Prepare(Spins(Loss, Loss, Loss, Loss, Loss));
        // Loading the scene in the same world keeps the static gains of the first ticket, which
        // Prepare does not touch. The zeros below therefore come from the scene's own start.
        g.World.LoadScene("Jeu_MAS_Noel");
        g.Frame(2);
        Assert.Equal(0, DontDestroy.local_gain_total);
        Assert.Equal(0, DontDestroy.local_dernier_gain);
        g.Tap("automatique");
        g.PlayToNextGameButton();
        Assert.Equal(5, Script_Buttons_Manager.Level_Click);
        g.Tap("JeuSuivant");
        g.Frame();
        Assert.Equal("Jeu_Scratched_Noel", g.World.SceneName);
        Assert.Equal(0, DontDestroy.local_gain_total);
        Assert.Equal(0, DontDestroy.local_dernier_gain);
    }
}
