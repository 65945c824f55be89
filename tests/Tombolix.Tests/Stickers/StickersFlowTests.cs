/*
 * Plays whole five-round games up to the return to the menu, once with scripted taps and once
 * through AutoPlayer hooked in before each frame. Play takes one outcome code per round and the
 * balance the ticket starts with. Both tests end on RegAD, which must be sent once and carry that
 * balance plus the gains.
 */
using System.Globalization;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;
using static Tombolix.Tests.Stickers.StickersFixture;

namespace Tombolix.Tests.Stickers;

public class StickersFlowTests
{
    [Fact]
    public void A_perfect_game_reveals_each_round_adds_the_gains_reports_once_and_goes_back_to_the_menu()
    {
        // Code 1 pays 4, code 7 pays 50000 and the 0s nothing: 50004 gained, and 7 + 50004 = 50011
        // reported.
        using var g = Play("17000", balance: 7);
        // The fake host throws on a call nobody prepared, so RegAD is accepted before the end
        // button sends it.
        g.Host.Accept("RegAD");
        Assert.Equal("0 euros", g.Text("GainTotal"));
        Assert.Equal("50000 euros", g.Text("SuperCagnotte"));
        g.Start();

        g.EnterSequence();
        g.Until("round 1 turns", () => g.Sticker(1, 0).GetBool("Sprite_Animated"), 3);
        g.Until("round 1 revealed", () => g.Sticker(1, 0).GetBool("4euros"), 2);
        Assert.All(Enumerable.Range(0, 3), p => Assert.True(g.Sticker(1, p).GetBool("4euros")));
        Assert.True(g.Shown("Contenu_Annonce_Bravo"));
        g.NextRound();
        Assert.True(g.Shown("GCake0"));
        Assert.False(g.Shown("GBalloons0"));

        g.EnterSequence();
        g.NextRound();
        // Round 2 is already over here: its stickers keep their labels after the round changes.
        Assert.All(Enumerable.Range(0, 3), p => Assert.True(g.Sticker(2, p).GetBool("50000euros")));
        for (var r = 3; r <= 5; r++)
        {
            g.EnterSequence();
            g.NextRound();
        }
        Assert.Equal(6, Controle_Stickers.NbTour);
        Assert.True(g.Shown("Contenu_Partie_Terminee"));
        Assert.False(g.Shown("StickersGroup"));

        g.TapEnd();
        Assert.Equal("50004 euros", g.Text("GainTotal"));
        Assert.Equal(["50011", Uuid, Stamp], g.Host.Last("RegAD"));
        Assert.Equal(1, g.Host.Count("RegAD"));
        // The menu comes about 3 s after the end tap: still the game at 2.9 s, the menu by 3.1 s.
        g.Run(2.9);
        Assert.Equal("Jeu_Stickers_Anni", g.World.SceneName);
        g.Run(0.2);
        Assert.Equal("MainMenu_ANNI", g.World.SceneName);
        Assert.Equal(50011, Dont_Destroy.AD);
    }

    /// <summary>
    /// Codes 1, 7, 0, 3, 1 pay 4 + 50000 + 0 + 50 + 4 = 50058. Halving round 2 takes off 25000 and
    /// halving round 4 takes off 25; round 1 with both a wrong tap and the help loses 2, as it is
    /// halved once.
    /// </summary>
    [Theory]
    // Perfect play, a wrong first tap in round 2, the help in round 4, both in round 1.
    [InlineData(0, 0, 50058)]
    [InlineData(2, 0, 25058)]
    [InlineData(0, 4, 50033)]
    [InlineData(1, 1, 50056)]
    public void The_auto_player_reads_the_sequence_plays_the_game_through_and_taps_the_end_button_once(int wrongTap, int help, int total)
    {
        using var g = Play("17031", balance: 0);
        var reports = 0;
        g.Host.On("RegAD", _ => reports++);
        var player = new AutoPlayer(g.World, new AutoPlayOptions { StickersWrongTapRound = wrongTap, StickersHelpRound = help });
        Assert.True(player.KnowsCurrentScene);
        g.Runner.BeforeFrame += player.BeforeFrame;
        g.Until("the menu", () => g.World.SceneName == "MainMenu_ANNI", 200);
        Assert.Equal(1, reports);
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        Assert.Equal(wrongTap > 0 ? 1 : 0, g.Audio.Count("play", "Sounds_Management_Erreur"));
    }
}
