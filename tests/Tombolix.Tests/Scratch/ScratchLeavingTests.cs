/*
 * Covers the way out of a finished scratch card: the end button, the super jackpot call it may
 * make first, the 3 s before the menu opens, the theme that picks the menu, and the fade. Finished
 * brings a card to the state where the end button is shown, and most tests start from there by
 * tapping it. The auto player test instead starts from an unscratched card and lets the player do
 * the whole run.
 */
using Tombolix.Game.Autoplay;
using Tombolix.Game.Pos;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Session;
using static Tombolix.Tests.Scratch.ScratchFixture;

namespace Tombolix.Tests.Scratch;

public class ScratchLeavingTests
{
    /// <summary>
    /// Accepts the balance report beforehand, since the reveal makes it, and checks the end button
    /// so that a later failure concerns the leaving alone.
    /// </summary>
    private static Tombolix.Tests.Support.TestGame Finished(string theme = "NOEL", string code = "111")
    {
        var g = Card(code, carriedTotal: 150, theme: theme);
        g.Host.Accept("RegAD");
        g.ScratchAndReveal();
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
        return g;
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("15R", 1)]
    [InlineData("PDV42", 1)]
    public void The_end_button_returns_to_the_menu_3_s_after_the_tap(string activeCode, int superCagnotteCalls)
    {
        using var g = Finished();
        BLE_Helper.Active_Code = activeCode;
        if (superCagnotteCalls > 0) g.Host.Accept("SuperCagnotte_Used");   // an unprepared call fails the test

        g.Tap("TerminerLeJeu_Boutton");
        g.Tap("TerminerLeJeu_Boutton");                     // a second tap while leaving changes nothing
        Assert.Equal(superCagnotteCalls, g.Host.Count("SuperCagnotte_Used"));
        // 2.8 s is still on the card and 3.1 s is at the menu, which brackets the 3 s delay and
        // shows that the second tap did not restart it.
        g.Run(2.8);
        Assert.Equal(ScratchSceneName, g.World.SceneName);
        g.Run(0.3);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
    }

    [Fact]
    public void A_failed_super_jackpot_call_ends_the_tap_and_the_menu_is_not_loaded()
    {
        using var g = Finished();
        BLE_Helper.Active_Code = "3R";
        g.Host.Fail("SuperCagnotte_Used");
        g.Tap("TerminerLeJeu_Boutton");
        g.Run(10);
        Assert.Equal(ScratchSceneName, g.World.SceneName);
        Assert.Equal(1, g.Host.Count("SuperCagnotte_Used!failed"));

        // The host is back: a new tap leaves.
        g.Host.Accept("SuperCagnotte_Used");
        g.Tap("TerminerLeJeu_Boutton");
        g.Run(3.2);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
    }

    /// <summary>
    /// Theme names are matched with their case: "noel" finds no menu, and the player stays on the
    /// card just as with "STVAL".
    /// </summary>
    [Theory]
    [InlineData("ANNI", "MainMenu_ANNI")]
    [InlineData("VACA", "MainMenu_VACA")]
    [InlineData("STVAL", null)]
    [InlineData("noel", null)]
    public void The_menu_follows_the_theme(string theme, string? menu)
    {
        using var g = Finished(theme);
        g.Tap("TerminerLeJeu_Boutton");
        g.Run(5);
        Assert.Equal(menu ?? ScratchSceneName, g.World.SceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_auto_player_scratches_the_card_and_finishes_it(bool withKey)
    {
        using var g = Card("555", carriedTotal: 100, balance: 3);
        g.Host.Accept("RegAD");
        var player = new AutoPlayer(g.World, new AutoPlayOptions { ScratchWithKey = withKey });
        g.Runner.BeforeFrame += player.BeforeFrame;
        var surface = g.Surface();
        var (keyFrames, pointerFrames) = (0, 0);
        g.Runner.BeforeFrame += () =>
        {
            // Counting stops once the surface is gone, because the auto player still has to press
            // the end button and that press must not count as scratching.
            if (!surface.IsActive) return;
            if (g.World.Input.KeyHeld(Tombolix.Engine.Input.InputKey.Space)) keyFrames++;
            if (g.World.Input.PointerDown) pointerFrames++;
        };

        g.Until("back at the menu", () => g.World.SceneName == "MainMenu_Noel", 40);
        Assert.True(surface.Fraction >= 0.49);
        // 3 in the balance, 100 carried and 25 won make 128.
        Assert.Equal(["128", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(1, g.Host.Count("RegAD"));
        // It scratched the way it was asked to, and only that way.
        Assert.Equal(withKey, keyFrames > 0);
        Assert.Equal(!withKey, pointerFrames > 0);
    }

    [Theory]
    [InlineData("NOEL", true)]
    [InlineData("STVAL", false)]    // no menu to go to: the screen must not go dark
    public void The_screen_darkens_on_the_way_to_the_menu(string theme, bool darkens)
    {
        using var g = Finished(theme);
        var fade = g.Obj("Fondu_Scratched").Require<LeaveFade>();
        // Counts the canvas calls of one draw: 0 means the fade paints nothing, 1 that it covers
        // the screen.
        int Drawn() { var c = new Tombolix.Engine.Rendering.NullCanvas(); fade.Draw(c); return c.Calls; }

        Assert.Equal(0, Drawn());
        BLE_Helper.Active_Code = "0";
        g.Tap("TerminerLeJeu_Boutton");
        g.Run(fade.Delay - 0.1);
        Assert.Equal(0, Drawn());
        // The two runs add up to 2.8 s whatever the fade's delay, so the fade is checked after it
        // has begun and before the menu replaces the scene.
        g.Run(3 - fade.Delay - 0.1);
        Assert.Equal(darkens ? 1 : 0, Drawn());
    }

    private const string ScratchSceneName = Tombolix.Game.Scenes.ScratchScene.Name;
}
