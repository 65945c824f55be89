/*
 * Plays the roulette from seat 2 of a group, where flags shared between players open the game and
 * let it leave. OpenInGroup prepares the draw and hands back two recorders, one for messages to
 * the group and one for the board. The tests then stand in for the other players by setting
 * entries of the finished arrays, or get past a wait with a letter. The start wait has to be over
 * before PlayGame, and the won panel has to be tapped before the end wait begins.
 */
using Tombolix.Game.Group;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Slot;
using Tombolix.Tests.Support;
using static Tombolix.Tests.Roulette.RouletteFixture;

namespace Tombolix.Tests.Roulette;

/// <summary>The roulette's group-play seams: the waits at its start and end, the letters D and F, the gains sent to the group.</summary>
public class RouletteGroupTests
{
    /// <summary>
    /// The draw gives 10 × 3, then 5 × 1 four times, so the running total goes 30, 35, 40, 45, 50
    /// and the game ends on the won panel.
    /// </summary>
    private static TestGame OpenInGroup(int players, out GroupRecorder group, out GroupRecorder board)
    {
        var g = new TestGame(Registry());
        Prepare("21111", "21111", "31111");
        return GroupRecorder.OpenSeated(g, RouletteScene.Name, players, out group, out board);
    }

    [Fact]
    public void The_group_roulette_waits_for_every_player_at_its_start_and_its_end_and_sends_each_total()
    {
        using var g = OpenInGroup(2, out var group, out var board);
        Assert.True(g.Shown("Affichage_MJ_MAS"));
        Assert.False(g.Shown("Bouton_Lancer_1"));
        g.Run(2.1);
        Assert.Equal(["CJoueur2", "CJoueur2"], group.Sent);
        Assert.True(ScriptWroupConnect.isjoueur_finished_CO[1]);

        // Entry 1, this seat's own, is already true; filling entry 0 completes the two players and
        // releases the buttons.
        ScriptWroupConnect.isjoueur_finished_CO[0] = true;
        g.Frame();
        Assert.True(g.Shown("Bouton_Lancer_1") && g.Shown("Bouton_Lancer_2") && g.Shown("Bouton_Lancer_3"));
        g.PlayGame();
        // Each gain message is "Joueur", the seat and the running total: "Joueur230" is player 2
        // with 30 euros.
        Assert.Equal(["CJoueur2", "CJoueur2", "Joueur230", "Joueur235", "Joueur240", "Joueur245", "Joueur250"], group.Sent);
        Assert.Equal("board:50", board.Sent[^1]);

        g.Until("won panel", () => g.Shown("Bravo_Roulette_Bouton"), 5);
        g.Tap("Bravo_Roulette_Bouton");
        g.Run(3);
        Assert.Equal(RouletteScene.Name, g.World.SceneName);   // waits for player 1
        Assert.Equal(["FJoueur2", "FJoueur2"], group.Sent[^2..]);
        ScriptWroupConnect.isjoueur_finished_MAS[0] = true;
        g.Frame();
        g.Frame();
        Assert.Equal(Card, g.World.SceneName);
    }

    [Fact]
    public void The_letters_D_and_F_go_on_without_the_group_for_a_holidays_game_only()
    {
        // No finished flag is set in this test, so with five seats the letters alone have to end
        // both waits.
        using var g = OpenInGroup(5, out var group, out _);
        Dont_Destroy.theme = "NOEL";
        g.World.Send("Canvas_Roulette", "Manual_Launch_D");
        g.Frame();
        Assert.False(g.Shown("Bouton_Lancer_1"));
        Dont_Destroy.theme = "VACA";
        g.World.Send("Canvas_Roulette", "Manual_Launch_D");
        g.Frame();
        Assert.True(g.Shown("Bouton_Lancer_1"));
        // F before the game is over: the card waits for the last turn, and "F" is said once before it opens.
        g.World.Send("Bravo_Roulette", "Manual_Launch_F");
        g.Frame();
        Assert.Equal(RouletteScene.Name, g.World.SceneName);
        g.PlayGame();
        g.Until("won panel", () => g.Shown("Bravo_Roulette_Bouton"), 5);
        g.Tap("Bravo_Roulette_Bouton");
        g.Frame();
        Assert.Equal(Card, g.World.SceneName);
        Assert.Equal(["FJoueur2"], group.Sent.Where(m => m[0] == 'F'));
    }

    [Fact]
    public void The_letter_F_still_releases_the_end_panel_after_it_put_the_turn_counter_back_to_0()
    {
        using var g = OpenInGroup(2, out var group, out _);
        g.World.Send("Canvas_Roulette", "Manual_Launch_D");
        g.PlayGame();
        g.Until("won panel", () => g.Shown("Bravo_Roulette_Bouton"), 5);
        g.Tap("Bravo_Roulette_Bouton");
        g.Run(3);
        Assert.Equal(0, Bouton_Lancer_1.Level_Click);
        Assert.Equal(RouletteScene.Name, g.World.SceneName);   // waits for player 1
        var letter = g.World.Create("Lettre_F");
        letter.AddBox(56, 56);
        letter.Add(new Tombolix.Game.Games.Letters.Lettre_F());
        g.Tap("Lettre_F");
        g.Frame();
        Assert.Equal(Card, g.World.SceneName);
        // Both messages belong to the 3 s wait, as in the first group test; the letter opens the
        // card without adding a third.
        Assert.Equal(2, group.Sent.Count(m => m == "FJoueur2"));
    }
}
