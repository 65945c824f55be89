/*
 * Plays the slot machine as one seat of a group and checks how it waits for the others before the
 * first spin and after the last one. GroupRecorder takes the place of both the group session and
 * the gains board and logs the messages sent to them. OpenSeated must set the seat and create the
 * recorders before the scene opens, because the game sends its first message as it starts. The
 * tests then play the other seats by setting the static finished arrays or by sending
 * Manual_Launch_F.
 */
using Tombolix.Engine.Core;
using Tombolix.Game.Group;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using Tombolix.Tests.Support;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Slot;

/// <summary>Stands for the group session and the group board: records what the game sends them.</summary>
public sealed class GroupRecorder : Behaviour
{
    public List<string> Sent { get; } = new();

    public GroupRecorder()
    {
        // Messages are matched by operation name. Session messages are logged unchanged and board
        // calls get a prefix, so the two kinds stay distinct.
        Operation("SendWroupMessage", Sent.Add);
        Operation("Affichage_MJ_Self_Gains", arg => Sent.Add("board:" + arg));
    }

    /// <summary>Seats this instance as "Joueur2" of a group of <paramref name="players"/>, with recorders standing
    /// for the persistent group session and the group board, then opens the game scene.</summary>
    public static TestGame OpenSeated(TestGame g, string scene, int players, out GroupRecorder group, out GroupRecorder board)
    {
        Dont_Destroy.multigame = true;
        ScriptWroupConnect.nom_joueur = "Joueur2";
        for (var n = 1; n <= players; n++) ScriptWroupConnect.Join(n);
        var wc = g.World.Create("WroupConnect");
        // Persistent keeps the object alive through the scene load that follows.
        wc.Persistent = true;
        group = wc.Add(new GroupRecorder());
        var mj = g.World.Create("Affichage_MJ_MAS");
        mj.Persistent = true;
        // The board starts hidden, so seeing it after the scene has opened shows that the game
        // revealed it.
        mj.Hide();
        board = mj.Add(new GroupRecorder());
        g.Open(scene);
        return g;
    }
}

public class SlotGroupTests
{
    private static TestGame OpenInGroup(string mas, int players, out GroupRecorder group, out GroupRecorder board)
    {
        // SlotFixture.Open would load the scene at once, before the recorders exist, so the steps
        // are done here and OpenSeated opens the scene last.
        var g = new TestGame(Registry());
        Prepare(mas);
        return GroupRecorder.OpenSeated(g, SlotScene.Name, players, out group, out board);
    }

    [Fact]
    public void Group_game_waits_for_every_player_at_its_start_and_at_its_end()
    {
        using var g = OpenInGroup(Spins(Win50, Loss, Loss, Loss, Loss), 2, out var group, out var board);
        Assert.True(g.Shown("Affichage_MJ_MAS"));
        Assert.False(g.Shown("automatique") || g.Shown("lancer_le_tour"));
        Assert.Equal(["CJoueur2"], group.Sent);
        // The seat arrays start at zero: Joueur2 is index 1, and index 0 is the other player.
        Assert.True(ScriptWroupConnect.isjoueur_finished_CO[1]);
        // The start message is repeated once after 2 s: 1.9 s is just before that, and 0.2 s more
        // is just after.
        g.Run(1.9);
        Assert.Equal(["CJoueur2"], group.Sent);
        g.Run(0.2);
        Assert.Equal(["CJoueur2", "CJoueur2"], group.Sent);
        Assert.False(g.Shown("automatique"));

        ScriptWroupConnect.isjoueur_finished_CO[0] = true;
        g.Frame();
        Assert.True(ScriptWroupConnect.connect_finished1);
        Assert.True(g.Shown("automatique") && g.Shown("lancer_le_tour"));

        g.Tap("automatique");
        g.Until("end", () => g.Shown("gagne"), 200);
        // A gain message is the player's name followed directly by the total, so "Joueur250" is
        // Joueur2 with 50. The "F" message comes after it.
        Assert.Equal(["CJoueur2", "CJoueur2", "Joueur250", "FJoueur2"], group.Sent);
        Assert.Equal(["board:50"], board.Sent);
        Assert.True(ScriptWroupConnect.isjoueur_finished_MAS[1]);
        g.Run(1.9);
        Assert.Equal(1, group.Sent.Count(m => m == "FJoueur2"));
        g.Run(0.2);
        Assert.Equal(2, group.Sent.Count(m => m == "FJoueur2"));
        // The finish message is also repeated only once; 18 s more must add nothing while the game
        // waits on its panel.
        g.Run(18);
        Assert.Equal("FJoueur2", group.Sent[^1]);
        Assert.Equal(2, group.Sent.Count(m => m == "FJoueur2"));
        Assert.True(g.Shown("Félicitation2"));
        Assert.False(g.Shown("JeuSuivant"));

        ScriptWroupConnect.isjoueur_finished_MAS[0] = true;
        g.Frame();
        Assert.True(ScriptWroupConnect.connect_finished2);
        // The 4 s wait for the button starts only when everyone has finished, so 4.1 s is enough.
        g.PlayToNextGameButton(4.1);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void A_group_of_up_to_eight_waits_for_each_of_its_players_or_for_the_letters(int players)
    {
        using var g = OpenInGroup(Spins(Loss, Loss, Loss, Loss, Loss), players, out _, out _);
        // This marks all seats but the last. With 5 players, indexes 0 to 3 are set and index 4 is
        // still missing.
        for (var n = 1; n < players; n++) ScriptWroupConnect.isjoueur_finished_CO[n - 1] = true;
        g.Run(1);
        Assert.False(g.Shown("automatique"));   // the last place has not arrived
        ScriptWroupConnect.isjoueur_finished_CO[players - 1] = true;
        g.Frame();
        Assert.True(g.Shown("automatique") && g.Shown("lancer_le_tour"));

        g.Tap("automatique");
        g.Until("end", () => g.Shown("perdu"), 200);
        g.Run(10);
        Assert.False(g.Shown("JeuSuivant"));   // the others are still playing
        // The message replaces the missing finished flags: the other seats are still unset, yet
        // the button follows.
        g.World.Send("perdu", "Manual_Launch_F");
        g.PlayToNextGameButton(4.1);
    }

    [Fact]
    public void The_letter_F_during_the_fifth_spin_leads_on_only_once_the_spin_has_ended_and_F_was_said()
    {
        using var g = OpenInGroup(Spins(Loss, Loss, Loss, Loss, Win50), 2, out var group, out _);
        ScriptWroupConnect.isjoueur_finished_CO[0] = true;
        g.Frame();
        g.Tap("automatique");
        // A counter above 4 means that the fifth spin has been launched but has not yet ended.
        g.Until("fifth spin", () => Script_Buttons_Manager.Level_Click > 4, 200);
        g.Obj("Félicitation2").Show();   // what the letter F does on the slot machine
        g.World.Send("Félicitation2", "Manual_Launch_F");
        // Six seconds is longer than the 4 s button wait, so a letter obeyed too early would show
        // here.
        g.Run(6);
        Assert.False(g.Shown("JeuSuivant"));
        Assert.DoesNotContain("FJoueur2", group.Sent);
        g.Until("end", () => g.Shown("JeuSuivant"), 200);
        // The last spin's gain went out before "F", so that it is the total the others read as final.
        Assert.True(group.Sent.IndexOf("Joueur250") < group.Sent.IndexOf("FJoueur2"));
    }
}
