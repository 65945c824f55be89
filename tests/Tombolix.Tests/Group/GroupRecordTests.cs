/*
 * Drives one instance's copy of the group record through a test game and checks what messages,
 * taps and elapsed time do to it. Group opens the player-choice screen and fills the roster.
 * Receive then feeds messages in by the host callback, while Final writes a finished total
 * straight into the record. The record is static state in W and Dont_Destroy, so a test calls
 * Group first and overrides fields afterwards. Slots are numbered from 1 but the arrays from 0, so
 * slot 3's total is gainsjoueur[2]. Tests of the end ask for the winner and then look at the
 * balance, the RegAD reports and the panels shown.
 */
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Game.Group;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;
using W = Tombolix.Game.Group.ScriptWroupConnect;

namespace Tombolix.Tests.Group;

/// <summary>The group record, its messages, waiting points, boards and winner, on one instance.</summary>
public class GroupRecordTests
{
    /// <summary>The player-choice screen of a Christmas ticket: it brings the group holder and the two boards.</summary>
    private static TestGame Group(string slot = "Joueur2", int players = 3)
    {
        var g = new TestGame();
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte", "WroupSendMessage", "RegAD", "WroupClientDevice", "WroupServerDevice");
        Dont_Destroy.theme = "NOEL";
        Dont_Destroy.uuid = "T" + slot;
        g.Open("Choix_Joueurs");
        W.nom_joueur = slot;
        // Places are joined directly, without hello messages. Since membres_groupe then equals the
        // number of joined places, a test starts from a complete roster; one that needs
        // disagreement changes membres_groupe afterwards, and players: 0 leaves the roster empty.
        for (var n = 1; n <= players; n++) W.Join(n);
        W.membres_groupe = players;
        return g;
    }

    /// <summary>
    /// Takes the same callback a real message would take, so parsing, the own-place check and the
    /// final-total rules are all exercised, unlike Final, which skips them.
    /// </summary>
    private static void Receive(TestGame g, string message) => g.Callback("WroupConnect", "Update_WroupMessage", message);

    /// <summary>A slot's final total, known.</summary>
    private static void Final(int slot, int total)
    {
        // The total goes in before Finish, because a slot marked finished is expected to keep the
        // total it has.
        W.gainsjoueur[slot - 1] = total;
        W.Finish(slot);
    }

    /// <summary>
    /// The digit after "Joueur" is the slot and the rest is the total: "Joueur325" is slot 3 with
    /// 25, and "Joueur10" is slot 1 with 0, not slot 10. A bad total keeps the slot and gives null,
    /// so a sign, a space or letters are not skipped over. The ten digits 1234567890 would fit an
    /// int and are still expected to give null. A slot of 9 makes the whole message None with slot
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("Joueur10", W.Kind.Total, 1, 0)]
    [InlineData("Joueur325", W.Kind.Total, 3, 25)]
    [InlineData("Joueur2abc", W.Kind.Total, 2, null)]
    [InlineData("Joueur2 25", W.Kind.Total, 2, null)]
    [InlineData("Joueur2+25", W.Kind.Total, 2, null)]
    [InlineData("Joueur21234567890", W.Kind.Total, 2, null)]
    [InlineData("Joueur_4_connecte", W.Kind.Hello, 4, null)]
    [InlineData("Joueur_9_connecte", W.Kind.None, 0, null)]
    [InlineData("CJoueur9", W.Kind.None, 0, null)]
    [InlineData("FJoueur4", W.Kind.Finished, 4, null)]
    [InlineData("CJoueur1", W.Kind.Connected, 1, null)]
    [InlineData("Joueur9", W.Kind.None, 0, null)]
    [InlineData("", W.Kind.None, 0, null)]
    public void Messages_are_read_strictly_as_slot_and_invariant_digits(string message, W.Kind kind, int slot, int? total)
    {
        Assert.Equal((kind, slot, total), W.Parse(message));
    }

    [Fact]
    public void A_message_naming_this_instances_own_place_changes_nothing()
    {
        // This instance holds slot 2, so the three forged messages name its own place, index 1.
        // Its 40 must survive a claimed 999999, and neither of its progress flags may be set.
        using var g = Group("Joueur2");
        W.destinataire_message = "Jeu_MAS_NOEL";
        W.gainsjoueur[1] = 40;
        foreach (var forged in new[] { "Joueur2999999", "FJoueur2", "CJoueur2" }) Receive(g, forged);
        Assert.Equal(40, W.gainsjoueur[1]);
        Assert.False(W.isjoueur_finished_MAS[1]);
        Assert.False(W.isjoueur_finished_CO[1]);
        // A message for another slot is accepted under the same routing, which shows that the
        // forged ones were dropped for their slot and not because nothing was listening.
        Receive(g, "Joueur335");
        Assert.Equal(35, W.gainsjoueur[2]);
    }

    [Fact]
    public void A_hello_repeated_or_tapped_twice_counts_its_slot_once()
    {
        using var g = Group(players: 0);
        // Group has just named this instance's place; clearing it puts the screen back to no place
        // chosen, so the tap on Joueur3 is a first choice.
        W.nom_joueur = null;
        g.Tap("Joueur3");
        g.Run(0.5);
        g.Tap("Joueur3");
        g.Run(0.5);
        Assert.Equal(1, g.Host.Count("WroupClientDevice"));
        for (var i = 0; i < 3; i++) Receive(g, "Joueur_1_connecte");
        // Two places are counted: the own slot 3, tapped twice, and slot 1, announced three times.
        Assert.Equal(2, W.nombre_joueurs);
        Assert.True(g.Obj("C1").ActiveSelf);
        Assert.False(g.Obj("C3").ActiveSelf);   // its own slot shows no marker
        // Another slot tapped on the same instance takes nothing.
        g.Tap("Joueur4");
        g.Run(0.5);
        Assert.Equal(2, W.nombre_joueurs);
        Assert.Equal("Joueur3", W.nom_joueur);
    }

    [Fact]
    public void The_group_cannot_start_while_its_rosters_may_differ()
    {
        using var g = Group(players: 2);
        // Two places are joined against three members, so the counts differ and the start must be
        // refused until the third hello arrives.
        W.membres_groupe = 3;   // a third instance is in the group and has not announced its slot
        g.Tap("Btn_Commencer");
        g.Run(1);
        Assert.False(W.partie_lancee);
        Assert.False(g.Obj("Groupe_Pret").ActiveSelf);
        Receive(g, "Joueur_3_connecte");
        Assert.True(W.RosterAgreed);
        Assert.True(g.Obj("Groupe_Pret").ActiveSelf);
        // Slot 3's instance leaves before the start: its place is free again, and two instances remain.
        g.Callback("WroupConnect", "Update_WroupDepart", "Joueur3");
        // Both callbacks are needed: the departure takes the joined places from 3 to 2, and the
        // member count must follow to 2 before the roster agrees again.
        g.Callback("WroupConnect", "Update_WroupMembres", "2");
        Assert.Equal(2, W.nombre_joueurs);
        Assert.True(W.RosterAgreed);
        // Places with a gap: every instance has announced a place of its own, whatever the numbers.
        W.ResetAll();
        W.nom_joueur = "Joueur2";
        foreach (var n in new[] { 1, 2, 4 }) W.Join(n);
        W.membres_groupe = 3;
        Assert.True(W.RosterAgreed);
        // Only joined places are waited for. With 1, 2 and 4 joined, Missing gives the slot number
        // 4 although its flag is at index 3, and All becomes true while the flag of the empty slot
        // 3 is never set.
        W.isjoueur_finished_CO[0] = W.isjoueur_finished_CO[1] = true;
        Assert.False(W.All(W.isjoueur_finished_CO));
        Assert.Equal([4], W.Missing(W.isjoueur_finished_CO));
        W.isjoueur_finished_CO[3] = true;
        Assert.True(W.All(W.isjoueur_finished_CO));
    }

    [Fact]
    public void Progress_messages_change_the_record_even_with_no_screen_to_show_them()
    {
        using var g = Group();
        Dont_Destroy.lancement_id = 1;
        g.World.LoadSceneNow("Chargement_Noel");   // the player-choice screen has gone, its routing name stays
        Assert.Equal("ChoixMultiJoueurs", W.destinataire_message);
        // Three messages change three different things: C sets slot 1's CO flag, F sets slot 3's
        // MAS flag, and "Joueur340" stores 40 for slot 3.
        Receive(g, "CJoueur1");
        Receive(g, "FJoueur3");
        Receive(g, "Joueur340");
        Assert.True(W.isjoueur_finished_CO[0]);
        Assert.True(W.isjoueur_finished_MAS[2]);
        Assert.Equal(40, W.gainsjoueur[2]);
        // A hello after the launch changes nothing: the roster is closed.
        W.partie_lancee = true;
        Receive(g, "Joueur_4_connecte");
        Assert.Equal(3, W.nombre_joueurs);
    }

    [Fact]
    public void A_running_total_is_never_final_and_a_total_its_player_sent_after_F_is_final_on_any_board()
    {
        using var g = Group();
        Dont_Destroy.multigame = true;
        g.Obj("Affichage_MJ_Grattage").Show();   // this player is at the results already
        g.Frame();
        // Reads as slot 1 with 165. No "F" has come from that slot, so the total is stored but
        // stays a running one.
        Receive(g, "Joueur1165");   // player 1 is still spinning
        Assert.Equal(165, W.gainsjoueur[0]);
        Assert.False(W.isjoueur_finished[0]);
        Receive(g, "FJoueur1");
        // "F" alone does not make the stored 165 final, since it may be out of date; the next
        // total received from that player does.
        Assert.False(W.isjoueur_finished[0]);
        g.Obj("Affichage_MJ_MAS").Show();   // whatever board is up, a total after "F" is final
        g.Frame();
        Receive(g, "Joueur1180");
        // The sender repeats its final total, so a duplicate must not raise nombre_joueurs_finis
        // to 2.
        Receive(g, "Joueur1180");
        Assert.True(W.isjoueur_finished[0]);
        Assert.Equal(180, W.gainsjoueur[0]);
        Assert.Equal(1, W.nombre_joueurs_finis);
        Receive(g, "Joueur1999");   // a final total stays
        Assert.Equal(180, W.gainsjoueur[0]);
    }

    [Fact]
    public void The_final_total_is_sent_again_every_2_s_until_the_winner_is_known()
    {
        using var g = Group(players: 2);
        Dont_Destroy.multigame = true;
        DontDestroy.local_gain_total = 35;
        g.Obj("Affichage_MJ_Grattage").Show();
        // The board is given this player's own 35 before the update that posts it; the message
        // then reads "Joueur235", slot 2 with 35.
        g.World.Send("Affichage_MJ_Grattage", "Affichage_MJ_Self_Gains", "35");
        g.World.Send("Affichage_MJ_Grattage", "Wroup_Update_Texts_Scratched");
        string[] Finals() => g.Host.Calls.Where(c => c.Method == "WroupSendMessage" && c.Args[0] == "Joueur235").Select(c => c.Args[0]).ToArray();
        Assert.Single(Finals());
        g.Run(1.9);
        Assert.Single(Finals());
        // 1.9 s and 2.2 s make 4.1 s since the first sending, so the repeats at 2 s and 4 s bring
        // the count to 3.
        g.Run(2.2);
        Assert.Equal(3, Finals().Length);
        Receive(g, "FJoueur1");
        Receive(g, "Joueur110");   // the other final: the results open, 4 s later the winner
        g.Run(4.5);
        Assert.True(W.gagnant_calcule);
        // The count is taken once the winner is known. Six more seconds would hold about three
        // repeats if the sending had not stopped.
        var sent = Finals().Length;
        g.Run(6);
        Assert.Equal(sent, Finals().Length);
    }

    /// <summary>
    /// The pool is the sum of all totals, the winner's own included: 20 + 35 + 10 = 65, which takes
    /// slot 2's balance from 7 to 72 and leaves slot 1 at 7. With 30 and 30 slot 1 wins 60. When
    /// all totals are 0 the winner is 0, meaning nobody.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20, 35, 10 }, "Joueur2", 2, 65)]
    [InlineData(new[] { 20, 35, 10 }, "Joueur1", 2, 0)]
    [InlineData(new[] { 30, 30 }, "Joueur1", 1, 60)]
    [InlineData(new[] { 30, 30 }, "Joueur2", 1, 0)]
    [InlineData(new[] { 0, 0, 0 }, "Joueur1", 0, 0)]
    public void The_highest_total_wins_a_tie_goes_to_the_lowest_slot_and_only_the_winner_adds_the_pool(int[] totals, string me, int winner, int credited)
    {
        using var g = Group(me, totals.Length);
        Dont_Destroy.multigame = true;
        Dont_Destroy.AD = 7;
        for (var n = 0; n < totals.Length; n++) Final(n + 1, totals[n]);
        g.World.Send("WroupConnect", "GetHigerValue");
        // The second request must change nothing: adding the pool again would give 137 in place of
        // 72, and RegAD would be counted twice.
        g.World.Send("WroupConnect", "GetHigerValue");
        Assert.Equal(winner, W.joueursgagnants);
        Assert.Equal(7 + credited, Dont_Destroy.AD);
        // Every instance reports its balance once, also when nobody won.
        Assert.Equal(1, g.Host.Count("RegAD"));
        Assert.Equal((7 + credited).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        g.Frame();
        Assert.True(g.Obj(winner == 0 ? "toutlemondeperd" : $"joueur{winner}gagne").ActiveSelf);
        Assert.True(g.Obj("TerminerLeJeu_MJ").ActiveSelf);
    }

    [Theory]
    [InlineData("Joueur2", 1, 65)]
    [InlineData("Joueur2", 2, 65)]
    [InlineData("Joueur1", 1, 0)]
    public void A_group_report_the_host_refuses_is_made_again_by_the_end_button_with_the_pool_added_once(string me, int refusals, int credited)
    {
        using var g = Group(me, 3);
        g.ExpectErrors = true;
        Dont_Destroy.multigame = true;
        Dont_Destroy.AD = 7;
        int[] totals = [20, 35, 10];
        for (var n = 0; n < totals.Length; n++) Final(n + 1, totals[n]);
        g.Obj("Affichage_MJ_Grattage").Show();   // the result board, as at the end of the card
        // The first refusal is used up by the report that GetHigerValue makes, so n refusals leave
        // n - 1 refused taps and the nth tap succeeds.
        g.Host.Fail("RegAD", refusals);
        g.World.Send("WroupConnect", "GetHigerValue");
        g.Frame();
        // The pool is in the balance before the host has accepted anything. A retry therefore
        // sends the same amount, 72 for the winner, and must not add the 65 again.
        Assert.Equal(7 + credited, Dont_Destroy.AD);
        Assert.Equal(0, g.Host.Count("RegAD"));
        // The game still ends: the end button is there, and each tap makes the refused report again until the host takes it.
        Assert.True(g.Obj("TerminerLeJeu_MJ").ActiveSelf);
        for (var tap = 1; tap <= refusals; tap++)
        {
            g.Tap("TerminerLeJeu_MJ");
            g.Frame();
            Assert.Equal(tap < refusals ? 0 : 1, g.Host.Count("RegAD"));
        }
        // Once the report is accepted, another tap and another winner request may not make a
        // second one; the game only goes back to the menu.
        g.Tap("TerminerLeJeu_MJ");
        g.World.Send("WroupConnect", "GetHigerValue");
        g.Run(7);
        Assert.Equal([(7 + credited).ToString(CultureInfo.InvariantCulture)], g.Host.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]));
        Assert.Equal(refusals, g.Host.Count("RegAD!failed"));
        Assert.Equal(7 + credited, Dont_Destroy.AD);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
    }

    [Fact]
    public void A_pool_the_balance_cannot_hold_is_not_credited_and_the_balance_is_reported_as_it_was()
    {
        using var g = Group("Joueur1", 2);
        Dont_Destroy.multigame = true;
        Dont_Destroy.AD = int.MaxValue - 5;
        Final(1, int.MaxValue - 100);
        Final(2, 1000);
        g.World.Send("WroupConnect", "GetHigerValue");
        // The sum is 900 above int.MaxValue, so the pool must be held and compared as a long. An
        // int would wrap to a negative number.
        Assert.Equal(2147483647L - 100 + 1000, W.cagnotte_groupe);
        Assert.Equal(int.MaxValue - 5, Dont_Destroy.AD);
        Assert.Equal((int.MaxValue - 5).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        Assert.Contains(g.Log, e => e.Text.Contains("non créditée"));
    }

    [Fact]
    public void The_manual_finish_waits_for_players_still_playing_and_runs_the_winner_computation_at_most_once()
    {
        using var g = Group("Joueur1", 3);
        Dont_Destroy.multigame = true;
        Final(1, 20);
        Final(2, 35);
        // Having announced itself and sent no final total, slot 3 holds the results back, even
        // against a manual finish.
        Receive(g, "CJoueur3");   // slot 3 is in the game and playing
        g.World.Send("WroupConnect", "Manual_Launch_F");
        g.Run(5);
        Assert.False(W.connect_finished3);
        g.Callback("WroupConnect", "Update_WroupDepart", "Joueur3");
        Assert.True(g.Obj("Annonce_Depart").ActiveSelf);
        Assert.True(W.connect_finished3);   // a player who left is released at once, counted 0
        g.World.Send("WroupConnect", "Manual_Launch_F");
        g.Run(5);
        Assert.True(W.gagnant_calcule);
        Assert.Equal(2, W.joueursgagnants);
        // 20 + 35, with the departed slot 3 counted as 0. The finish was asked for twice and slot
        // 3's departure also released the wait, yet only one RegAD goes out.
        Assert.Equal(55, W.cagnotte_groupe);
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Theory]
    // Who the letter F releases at the results, counted with a total of 0: never one still playing.
    [InlineData("never arrived", false)]
    [InlineData("playing", true)]
    [InlineData("silent 30 s", false)]
    [InlineData("its final known", false)]
    public void The_letters_release_a_player_who_never_arrived_or_went_silent_and_never_one_still_playing(string slot3, bool waits)
    {
        using var g = Group("Joueur2", 3);
        Dont_Destroy.multigame = true;
        Dont_Destroy.AD = 7;
        Receive(g, "CJoueur1");
        Receive(g, "FJoueur1");
        Receive(g, "Joueur140");
        Final(2, 35);
        switch (slot3)
        {
            // Fifty seconds pass in all, but the message in the middle means slot 3 is never quiet
            // for more than 25 s, so it is still playing.
            case "playing": Receive(g, "CJoueur3"); g.Run(25); Receive(g, "Joueur315"); g.Run(25); break;
            case "silent 30 s": Receive(g, "CJoueur3"); Receive(g, "Joueur315"); g.Run(31); break;
            case "its final known": Receive(g, "CJoueur3"); Receive(g, "FJoueur3"); Receive(g, "Joueur35"); break;
        }
        g.World.Send("WroupConnect", "Manual_Launch_F");
        g.Run(4.5);
        Assert.Equal(!waits, W.gagnant_calcule);
        if (waits) return;
        Assert.Equal(1, W.joueursgagnants);
        // 40 + 35 is 75, and slot 3's final 5 makes 80. The silent player's running 15 is not
        // counted, as it never became final.
        Assert.Equal(slot3 == "its final known" ? 80 : 75, W.cagnotte_groupe);
        // Slot 1 wins with 40, so this instance, slot 2, reports its balance unchanged.
        Assert.Equal(7, Dont_Destroy.AD);
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Fact]
    public void The_stickers_end_posts_this_player_s_final_total_and_the_results_still_wait_for_the_others()
    {
        using var g = Group("Joueur2", 2);
        Dont_Destroy.multigame = true;
        Dont_Destroy.theme = "ANNI";
        Final(2, 12);
        W.stickers_MJ = true;   // the stickers' group end of this player
        // Longer than the wait before the winner is computed, so the results are held back by
        // player 1's missing total and not by time.
        g.Run(6);
        Assert.False(W.connect_finished3);
        Receive(g, "FJoueur1");
        Receive(g, "Joueur130");
        g.Run(4.5);
        Assert.True(W.gagnant_calcule);
        Assert.Equal(1, W.joueursgagnants);
        // 30 from player 1 and the 12 this player finished with; the stickers' end must keep that
        // 12.
        Assert.Equal(42, W.cagnotte_groupe);
    }

    [Fact]
    public void A_letter_does_nothing_outside_group_play()
    {
        using var g = Group("Joueur1", 2);
        Dont_Destroy.multigame = false;
        var board = g.Obj("Affichage_MJ_Grattage");
        board.Show();
        g.Frame();
        g.Tap("Lettre_F2");
        g.Run(6);
        Assert.Equal(0, g.Host.Count("RegAD"));
        Assert.False(W.connect_finished3);
        // The same tap on the same board now has an effect, which shows that the first one was
        // ignored for want of group play and not because it missed the letter.
        Dont_Destroy.multigame = true;
        g.Tap("Lettre_F2");
        g.Run(0.5);
        Assert.Contains(g.Log, e => e.Text.Contains("terminerlejeu"));   // it reached for the card's end, which this screen lacks
    }
}
