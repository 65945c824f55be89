/*
 * Lets AutoPlayer play one whole slot game through its buttons, once with the automatic button and
 * once spin by spin, and checks the taps, the spin counters and the total gain.
 */
using Tombolix.Game.Autoplay;
using Tombolix.Game.Games.Slot;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Slot;

public class SlotAutoPlayTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void The_auto_player_plays_the_slot_machine_through_to_the_scratch_card(bool manual, int launchTaps)
    {
        using var g = Open(Spins(Loss, Storm, Win50, Loss, Doubling), Spins(Win5, Loss, Loss));
        var player = new AutoPlayer(g.World, new AutoPlayOptions { ManualSpins = manual });
        Assert.True(player.KnowsCurrentScene);
        var taps = 0;
        var pressed = manual ? "LancerLeTourPressed" : "AutomaticPressed";
        var was = false;
        g.Runner.BeforeFrame += () =>
        {
            player.BeforeFrame();
            var now = g.Shown(pressed);
            // Only the change from hidden to shown counts, so a pressed image that stays up for
            // many frames is one tap.
            if (now && !was) taps++;
            was = now;
        };
        g.Until("scratch card", () => g.World.SceneName == "Jeu_Scratched_Noel", 400);
        Assert.Equal(launchTaps, taps);
        Assert.Equal(5, Script_Buttons_Manager.Level_Click);
        Assert.Equal(3, Script_Buttons_Manager.Level_Click_Gratuit);
        // Win50 and the free Win5 make 55, and Doubling turns that into 110 at the end.
        Assert.Equal(110, Tombolix.Game.Session.DontDestroy.local_gain_total);
    }
}
