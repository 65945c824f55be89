using Tombolix.Engine;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Tests.Support;
using static Tombolix.Host.Issuing.DemoDeck;

namespace Tombolix.Tests.Host;

/// <summary>Money that moves outside a game (credit, recharge, payout) beside a play in progress, in this instance or another.</summary>
public class MoneySeamTests
{
    private const int L = 123;
    // 50 + 100 + 5 on the slot machine, 25 on the card.
    private static readonly NewPlay Prize180 = Tickets.Play("S1", (GameData.Mas, Spins(114, 235, 431, L, L)), (GameData.MasBonus, "0"), (GameData.Grattage, "555"));

    private static (TestGame Game, SimulatedHost Host) Screen(TempDir dir, string scene)
    {
        var game = new TestGame(new SceneRegistry().Add(scene, _ => { }));
        game.Open(scene);
        var host = new SimulatedHost(dir.Store(), game.World);
        Platform.Host = host;
        return (game, host);
    }

    [Theory]
    [InlineData("AchatCredit", "RegAD", 60)]
    [InlineData("Achat_Tickets4", "RegAD", 50)]
    [InlineData("Demande_Gains", "RegPaiement", 0)]
    public void Money_moved_on_a_ticket_another_instance_is_playing_fails_and_goes_through_once_its_game_is_over(string scene, string method, int balance)
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 40), [Tickets.Slot("S2", "123")])]);
        var other = TicketStore.Open(dir.Db);
        other.BeginSession("other");
        Assert.NotNull(other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other").Play);

        var (game, host) = Screen(dir, scene);
        using var _ = game;
        string[] Args(string uid) => method == "RegAD" ? [balance.ToString(), uid, "d"] : [uid, "N" + uid, "40", "0", "moi@example.org", "d"];
        host.Present("T1");
        Assert.Throws<HostCallException>(() => NativeHost.Call(method, Args("T1")));
        Assert.True(host.Calls[^1].Failed);
        Assert.Equal(40, dir.Store().Get("T1")!.Balance);
        Assert.Empty(dir.Store().Payouts("T1"));

        // The other ticket of this process is not played elsewhere: its money moves at once.
        host.Present("T2");
        NativeHost.Call(method, Args("T2"));
        Assert.Equal(method == "RegAD" ? balance : 40, dir.Store().Get("T2")!.Balance);
        Assert.Equal(method == "RegAD" ? 0 : 1, dir.Store().Payouts("T2").Count);

        // The other instance's game reports the prize; then the same request is made again and goes through, once.
        Assert.True(other.Report("RegAD", ["220", "T1", "d"], "T1", "other", "Jeu_Scratched_Noel").Applied);
        host.Present("T1");
        var again = method == "RegAD" ? [(balance + 180).ToString(), "T1", "d"] : new[] { "T1", "NT1", "220", "0", "moi@example.org", "d" };
        NativeHost.Call(method, again);
        Assert.Equal(method == "RegAD" ? balance + 180 : 220, dir.Store().Get("T1")!.Balance);
        Assert.All(dir.Store().Reports("T1").Where(r => r.Applied), r => Assert.Equal("", r.Flag));
        if (method == "RegPaiement") Assert.Equal((220, false), (dir.Store().Payouts("T1").Single().HostBalance, dir.Store().Payouts("T1").Single().Differs));
    }

    [Fact]
    public void The_payout_journey_on_a_ticket_played_elsewhere_asks_to_try_again_and_the_next_ticket_is_paid()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 25), [Tickets.Slot("S2", "123")])]);
        var other = TicketStore.Open(dir.Db);
        other.BeginSession("other");
        other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other");

        var held = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "T1", Journey = Journeys.Named("payout")!, Mail = "moi@example.org", LimitSeconds = 120 });
        Assert.False(held.Completed, held.Reason);
        Assert.Empty(dir.Store().Payouts("T1"));
        Assert.Equal(40, dir.Store().Get("T1")!.Balance);

        var free = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "T2", Journey = Journeys.Named("payout")!, Mail = "moi@example.org", FreshProcess = false });
        Assert.True(free.Completed, free.Reason);
        Assert.Equal(25, dir.Store().Payouts("T2").Single().HostBalance);
        Assert.Equal((0, 40), (dir.Store().Get("T2")!.Balance, dir.Store().Get("T1")!.Balance));
    }

    [Theory]
    [InlineData("AchatCredit", 60)]
    [InlineData("Achat_Tickets4", 50)]
    [InlineData("Gains_Accepte", 0)]
    public void Money_moved_while_this_instance_has_a_play_in_progress_leaves_the_play_to_its_game(string scene, int balance)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 40), [])]);
        if (scene == "Gains_Accepte") store.Report("RegPaiement", ["T1", "NT1", "40", "0", "moi@example.org", "d"], "T1", "A", "Demande_Gains");
        Assert.NotNull(store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A").Play);   // a game left before its end

        var r = store.Report("RegAD", [balance.ToString(), "T1", "d"], "T1", "A", scene);
        Assert.True(r.Applied);
        Assert.Equal("", r.Flag);
        Assert.Equal(PlayState.InProgress, store.Plays("T1").Single().State);
        Assert.Equal(40, store.Get("T2")!.Balance);

        // The play's game, played later, completes it with its own prize.
        var g = store.Report("RegAD", [(balance + 180).ToString(), "T1", "d"], "T1", "A", "Jeu_Scratched_Noel");
        Assert.Equal("", g.Flag);
        Assert.Equal(PlayState.Completed, store.Plays("T1").Single().State);
    }

    [Fact]
    public void A_group_game_s_report_completes_its_play_and_the_next_single_game_is_accounted_on_its_own_prize()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), [Prize180, Tickets.Slot("S2", "123")]), (Tickets.Make("T2", balance: 10), [Tickets.Slot("S3", "123")])]);
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        Assert.Equal("", store.Report("RegAD", ["40", "T1", "d"], "T1", "A", "Jeu_Scratched_Noel", groupPlay: true).Flag);   // lost the group game
        Assert.Equal([PlayState.Completed, PlayState.Pending], store.Plays("T1").Select(p => p.State));

        // Then a single game in the same process: no pool carried over, the prize alone is accounted.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        Assert.NotEqual("", store.Report("RegAD", ["220", "T1", "d"], "T1", "A", "Jeu_Scratched_Noel").Flag);
        Assert.Equal(10, store.Get("T2")!.Balance);
    }
}
