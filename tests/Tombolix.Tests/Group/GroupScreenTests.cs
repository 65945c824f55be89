/*
 * Checks the words shown on the group screens, in French and English, against a record in a known
 * state. Group sets the language and opens the player-choice screen but joins nobody, so each test
 * then picks a place by tapping or fills the static record in W itself. Text reads a named
 * element, and the waiting board is read through its own component. Comparisons are mostly exact,
 * so spacing and punctuation count.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Group;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;
using W = Tombolix.Game.Group.ScriptWroupConnect;

namespace Tombolix.Tests.Group;

/// <summary>What a person reads on the group screens: its own place, the pool, whom the group waits for, the end.</summary>
public class GroupScreenTests
{
    private static TestGame Group(string lang, string slot = "Joueur2", int players = 3)
    {
        var g = new TestGame();
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte", "WroupSendMessage", "RegAD", "WroupClientDevice", "WroupServerDevice");
        DS_Langue.langue = lang;
        Dont_Destroy.theme = "NOEL";
        Dont_Destroy.uuid = "T" + slot;
        g.Open("Choix_Joueurs");
        return g;
    }

    private static string Text(TestGame g, string name) => g.Obj(name).Get<TextElement>()!.Value;

    [Theory]
    [InlineData("fr", "Joueur 2 (vous)", "C'est noté : vous êtes le joueur 2", "Touchez d'abord votre place")]
    [InlineData("en", "Player 2 (you)", "Done: you are player 2", "First tap your place")]
    public void The_choice_screen_marks_the_own_place_and_answers_every_tap(string lang, string own, string announced, string noPlace)
    {
        using var g = Group(lang);
        // Starting before a place is chosen must answer with an instruction instead of doing
        // nothing.
        g.Tap("Btn_Commencer");
        g.Run(1);
        Assert.StartsWith(noPlace, Text(g, "Etat_Groupe"));
        g.Tap("Joueur2");
        g.Run(1);
        Assert.Equal(own, Text(g, "Joueur2"));
        // The place is already taken by this player. The tap is still answered with a notice, but
        // the last assertion allows only one message to the group for both taps.
        g.Tap("PLabel2");
        g.Frame();
        Assert.StartsWith(announced, Text(g, "Etat_Groupe"));
        g.Run(W.SilenceSeconds);   // the notice goes, the state of the group comes back
        Assert.DoesNotContain(announced, Text(g, "Etat_Groupe"));
        Assert.Equal(1, g.Host.Count("WroupSendMessage"));
    }

    [Theory]
    [InlineData("fr", "Vous (2)", "Cagnotte : 55 euros · en attente du joueur 3", "touchez F pour continuer sans eux")]
    [InlineData("en", "You (2)", "Pool: 55 euros · waiting for player 3", "tap F to go on without them")]
    public void The_boards_mark_you_show_the_pool_and_whom_they_wait_for_and_after_30_s_the_way_on(string lang, string you, string waiting, string wayOn)
    {
        using var g = Group(lang);
        W.nom_joueur = "Joueur2";
        for (var n = 1; n <= 3; n++) W.Join(n);
        W.membres_groupe = 3;
        // Puts the group past its start and its first two waits, so the board has only the final
        // totals left to wait for.
        W.partie_lancee = W.connect_finished1 = W.connect_finished2 = true;
        Dont_Destroy.multigame = true;
        g.Callback("WroupConnect", "Update_WroupMessage", "CJoueur3");
        g.Callback("WroupConnect", "Update_WroupMessage", "FJoueur1");
        // Slot 1 with 20, final because it follows "F". With this player's 35 the board shows 55,
        // and slot 3, connected but without a final total, is the one waited for.
        g.Callback("WroupConnect", "Update_WroupMessage", "Joueur120");
        W.gainsjoueur[1] = 35;
        W.Finish(2);
        g.Obj("Affichage_MJ_Grattage").Show();
        g.Run(1);
        var board = g.Obj("Affichage_MJ_Grattage").Get<Script_Affichage_MJ_Grattage>()!;
        Assert.Equal(you, board.Joueur[1]!.Get<TextElement>()!.Value);
        Assert.Equal(waiting, board.Pied!.Value);
        // Slot 3 sends nothing during this time, so it counts as silent and the footer offers F as
        // the way on.
        g.Run(W.SilenceSeconds);
        Assert.Contains(wayOn, board.Pied!.Value);
    }

    [Theory]
    // Each phone's end says plainly what it gets.
    [InlineData("fr", "Joueur2", "Vous gagnez la cagnotte : 65 euros !")]
    [InlineData("fr", "Joueur1", "La cagnotte de 65 euros va au joueur\u00a02")]
    [InlineData("en", "Joueur2", "You win the pool: 65 euros!")]
    [InlineData("en", "Joueur3", "The pool of 65 euros goes to player\u00a02")]
    public void The_end_of_the_group_says_what_this_phone_gets(string lang, string me, string end)
    {
        using var g = Group(lang, me);
        W.nom_joueur = me;
        for (var n = 1; n <= 3; n++) W.Join(n);
        Dont_Destroy.multigame = true;
        int[] totals = [20, 35, 10];
        // The totals add up to 65 and slot 2 has the highest, so the panel is joueur2gagne on each
        // phone and only its text depends on me.
        for (var n = 0; n < 3; n++) { W.gainsjoueur[n] = totals[n]; W.Finish(n + 1); }
        g.Obj("Affichage_MJ_Grattage").Show();
        g.World.Send("WroupConnect", "GetHigerValue");
        g.Frame();
        // The match is exact: where the text names the winning player, a no-break space must stand
        // before the number.
        Assert.Equal(end, Text(g, "joueur2gagne"));
        Assert.True(g.Obj("joueur2gagne").ActiveSelf);
    }
}
