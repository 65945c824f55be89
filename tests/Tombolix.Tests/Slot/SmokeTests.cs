/*
 * Plays one automatic game to its end to check that all five spins launch and that the single win
 * of 50 is credited.
 */
using Tombolix.Game.Slot;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Slot;

public class SmokeTests
{
    [Fact]
    public void Automatic_game_reaches_the_next_game_button()
    {
        using var g = Open(Spins(Loss, Win50, Loss, Loss, Loss));
        g.Frame();
        g.Tap("automatique");
        g.PlayToNextGameButton();
        Assert.Equal(5, Script_Buttons_Manager.Level_Click);
        Assert.Equal(50, Script_Buttons_Manager.gain_total);
    }
}
