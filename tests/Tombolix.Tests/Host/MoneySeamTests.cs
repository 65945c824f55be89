/*
 * Checks that money is neither lost nor paid twice when credits, recharges, payouts and games meet
 * on one ticket. Each test fills a store in its own temporary directory and then works on it
 * through sessions, a simulated host or whole headless runs. A session asks for the game data,
 * which puts the ticket's next play in progress, and then reports the new balance with a purpose.
 * The balance reported is the full amount, not the change, so the store must judge it against what
 * it holds. Results are read back from the store: balance, play state, payouts and the flag of
 * each report.
 */
using System.Globalization;
using Tombolix.Engine.Core;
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
    /// <summary>
    /// A draw that adds nothing to the prize: the three winning draws beside it make 155, and two
    /// of these bring the list to five.
    /// </summary>
    private const int L = 123;
    /// <summary>A Christmas play of 180 euros: 50 + 100 + 5 on the slot machine, 25 on the card.</summary>
    internal static NewPlay Prize(string serial) => Tickets.Play(serial, (GameData.Mas, Spins(114, 235, 431, L, L)), (GameData.MasBonus, "0"), (GameData.Grattage, "555"));
    /// <summary>
    /// Shared by the tests of this class; each adds it to a store of its own, so one test's play
    /// state does not reach another.
    /// </summary>
    private static readonly NewPlay Prize180 = Prize("S1");

    /// <summary>
    /// Gives a host on an empty scene, for tests that need the native calls but no menu. Setting
    /// the static Platform.Host sends later NativeHost calls to this host, so it must come before
    /// the first of them. The caller disposes the game.
    /// </summary>
    private static (TestGame Game, SimulatedHost Host) Screen(TempDir dir)
    {
        var game = new TestGame(new SceneRegistry().Add("Screen", _ => { }));
        game.Open("Screen");
        var host = new SimulatedHost(dir.Store(), game.World);
        Platform.Host = host;
        return (game, host);
    }

    /// <summary>
    /// The balance column is what the screen reports from 40: a credit of 20 gives 60, a recharge
    /// of 10 gives 50, a payout leaves 0. The payout case goes through RegPaiement, so its balance
    /// is not sent as an argument.
    /// </summary>
    [Theory]
    [InlineData(ReportPurpose.Credit, "RegAD", 60)]
    [InlineData(ReportPurpose.Recharge, "RegAD", 50)]
    [InlineData(ReportPurpose.Payout, "RegPaiement", 0)]
    public void Money_moved_on_a_ticket_another_instance_is_playing_fails_and_goes_through_once_its_game_is_over(ReportPurpose purpose, string method, int balance)
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 40), [Tickets.Slot("S2", "123")])]);
        // A second connection with its own session id plays the part of the other instance.
        var other = TicketStore.Open(dir.Db);
        other.BeginSession("other");
        // The play must really be handed out here: without a holder, the refusal expected below
        // would prove nothing.
        Assert.NotNull(other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other").Play);

        var (game, host) = Screen(dir);
        using var _ = game;
        // The two calls order their arguments differently: RegAD takes the balance first,
        // RegPaiement the ticket first and the claimed amount, here 40, third.
        string[] Args(string uid) => method == "RegAD" ? [balance.ToString(CultureInfo.InvariantCulture), uid, "d"] : [uid, "N" + uid, "40", "0", "moi@example.org", "d"];
        void Move(string[] args)
        {
            // A balance report must carry its purpose, which the plain call has no argument for; a
            // payout request is told apart by its method name.
            if (method == "RegAD") NativeHost.ReportBalance(purpose, args);
            else NativeHost.Call(method, args);
        }
        host.Present("T1");
        // The refusal has to reach the caller as an exception, be marked on the host's call log
        // and leave no trace in the money: balance still 40, no payout recorded.
        Assert.Throws<HostCallException>(() => Move(Args("T1")));
        Assert.True(host.Calls[^1].Failed);
        Assert.Equal(40, dir.Store().Get("T1")!.Balance);
        Assert.Empty(dir.Store().Payouts("T1"));

        // The other ticket of this process is not played elsewhere: its money moves at once.
        host.Present("T2");
        Move(Args("T2"));
        // (a payout request claims the whole balance)
        Assert.Equal(method == "RegAD" ? balance : 0, dir.Store().Get("T2")!.Balance);
        Assert.Equal(method == "RegAD" ? 0 : 1, dir.Store().Payouts("T2").Count);

        // The other instance's game reports the prize; then the same request is made again and goes through, once.
        Assert.True(other.Report("RegAD", ["220", "T1", "d"], "T1", "other", ReportPurpose.GameEnd).Applied);
        // The other game has raised T1 from 40 to 220, so the request below starts from there: a
        // credit of 20 is now 60 + 180 = 240, a recharge of 10 is 230, and a payout claims 220.
        host.Present("T1");
        var again = method == "RegAD" ? [(balance + 180).ToString(CultureInfo.InvariantCulture), "T1", "d"] : new[] { "T1", "NT1", "220", "0", "moi@example.org", "d" };
        Move(again);
        Assert.Equal(method == "RegAD" ? balance + 180 : 0, dir.Store().Get("T1")!.Balance);
        Assert.All(dir.Store().Reports("T1").Where(r => r.Applied), r => Assert.Equal("", r.Flag));
        // Single also fails if the refused first request had left a payout behind. Differs is
        // false because the 220 claimed equals the balance the host held.
        if (method == "RegPaiement") Assert.Equal((220, false), (dir.Store().Payouts("T1").Single().HostBalance, dir.Store().Payouts("T1").Single().Differs));
    }

    /// <summary>
    /// The other game is over by the time of the credit, so no play in progress stands in the way.
    /// What must stop the report is its stale starting point.
    /// </summary>
    [Theory]
    [InlineData(ReportPurpose.Credit)]
    [InlineData(ReportPurpose.Recharge)]
    public void A_credit_or_recharge_on_a_balance_another_instance_raised_since_is_refused_and_takes_no_prize_back(ReportPurpose purpose)
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 40), [])]);
        var (game, host) = Screen(dir);
        using var _ = game;
        // This instance read both tickets at 40; another one plays T1 meanwhile and wins 180.
        var other = TicketStore.Open(dir.Db);
        other.BeginSession("other");
        other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other");
        other.Report("RegAD", ["220", "T1", "d"], "T1", "other", ReportPurpose.GameEnd);

        // 50 is 40 + 10, worked out before the prize. Applied as a full balance over 220, it would
        // take back 170.
        Assert.Throws<HostCallException>(() => NativeHost.ReportBalance(purpose, "50", "T1", "d"));
        Assert.Equal(220, dir.Store().Get("T1")!.Balance);
        // T2 is still at the 40 this instance read, so the same amount is right there: a refusal
        // on T1 must not block other tickets.
        NativeHost.ReportBalance(purpose, "50", "T2", "d");
        Assert.Equal(50, dir.Store().Get("T2")!.Balance);
        NativeHost.ReportBalance(purpose, "230", "T1", "d");   // made again on the balance read again
        Assert.Equal(230, dir.Store().Get("T1")!.Balance);
        Assert.All(dir.Store().Reports().Where(r => r.Applied), r => Assert.Equal("", r.Flag));
    }

    /// <summary>
    /// Runs the payout journey from end to end twice: first on a ticket whose play another session
    /// holds, then on a free one.
    /// </summary>
    [Fact]
    public void The_payout_journey_on_a_ticket_played_elsewhere_asks_to_try_again_and_the_next_ticket_is_paid()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 25), [Tickets.Slot("S2", "123")])]);
        var other = TicketStore.Open(dir.Db);
        other.BeginSession("other");
        other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other");

        // The request names the 40 euros of a ticket in play. The run must end uncompleted, with
        // no payout and no balance change, or the holder's game would later report on money
        // already paid.
        var held = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "T1", Journey = Journeys.Named("payout")!, Mail = "moi@example.org", LimitSeconds = 120 });
        Assert.False(held.Completed, held.Reason);
        Assert.Empty(dir.Store().Payouts("T1"));
        Assert.Equal(40, dir.Store().Get("T1")!.Balance);

        // FreshProcess is false so that this run follows the refused one in the same process:
        // nothing left from T1 may hinder T2.
        var free = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "T2", Journey = Journeys.Named("payout")!, Mail = "moi@example.org", FreshProcess = false });
        Assert.True(free.Completed, free.Reason);
        Assert.Equal(25, dir.Store().Payouts("T2").Single().HostBalance);
        Assert.Equal((0, 40), (dir.Store().Get("T2")!.Balance, dir.Store().Get("T1")!.Balance));
    }

    /// <summary>
    /// Here session A both holds the play and moves the money, so the report is accepted. Its
    /// purpose is what keeps it from being taken for the game's result and closing the play.
    /// </summary>
    [Theory]
    [InlineData(ReportPurpose.Credit, 60)]
    [InlineData(ReportPurpose.Recharge, 50)]
    [InlineData(ReportPurpose.Payout, 0)]
    public void Money_moved_while_this_instance_has_a_play_in_progress_leaves_the_play_to_its_game(ReportPurpose purpose, int balance)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 40), [])]);
        // A payout is two steps, the request and then the report of 0; the request must come first
        // for the 0 to be accounted for.
        if (purpose == ReportPurpose.Payout) store.Report("RegPaiement", ["T1", "NT1", "40", "0", "moi@example.org", "d"], "T1", "A", ReportPurpose.Payout);
        Assert.NotNull(store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A").Play);   // a game left before its end

        var r = store.Report("RegAD", [balance.ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", "A", purpose);
        Assert.True(r.Applied);
        Assert.Equal("", r.Flag);
        Assert.Equal(PlayState.InProgress, store.Plays("T1").Single().State);
        Assert.Equal(40, store.Get("T2")!.Balance);

        // The play's game, played later, completes it with its own prize.
        var g = store.Report("RegAD", [(balance + 180).ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", "A", ReportPurpose.GameEnd);
        Assert.Equal("", g.Flag);
        Assert.Equal(PlayState.Completed, store.Plays("T1").Single().State);
    }

    /// <summary>
    /// T1 has two plays so that the first can be closed by a group report and the second played
    /// alone.
    /// </summary>
    [Fact]
    public void A_group_game_s_report_completes_its_play_and_the_next_single_game_is_accounted_on_its_own_prize()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), [Prize180, Tickets.Slot("S2", "123")]), (Tickets.Make("T2", balance: 10), [Tickets.Slot("S3", "123")])]);
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        // The balance stays at 40 although the play is worth 180: for a group game an unchanged
        // balance is a valid result and still completes the play.
        Assert.Equal("", store.Report("RegAD", ["40", "T1", "d"], "T1", "A", ReportPurpose.GroupPool).Flag);   // lost the group game
        Assert.Equal([PlayState.Completed, PlayState.Pending], store.Plays("T1").Select(p => p.State));

        // Then a single game in the same process: no pool carried over, the prize alone is accounted.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        // 220 is 40 + 180, the prize of S1, but the play now in progress is S2. The flag shows
        // that a prize from a completed play cannot be claimed through the next one.
        Assert.NotEqual("", store.Report("RegAD", ["220", "T1", "d"], "T1", "A", ReportPurpose.GameEnd).Flag);
        Assert.Equal(10, store.Get("T2")!.Balance);
    }
}

/// <summary>
/// Tells which ticket the native calls concern when a second one is tapped at the wrong moment.
/// </summary>
public class PresentedTicketTests
{
    [Fact]
    public void A_ticket_tapped_while_another_ticket_s_menu_is_open_is_not_read_and_the_menu_s_calls_stay_on_the_first()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("A1", balance: 12), [Tickets.Slot("SA", "111")]), (Tickets.Make("B1", balance: 500), [Tickets.Slot("SB", "555")])]);
        // Only the Reader scene has a ticket receiver. The Menu scene has none, and that is what
        // keeps a tap there from being read.
        using var game = new TestGame(new SceneRegistry()
            .Add("Reader", w => w.Create(HostTargets.TicketReceiver).Add(new CallbackRecorder("Update_NUID", "Update_AD", "Update_TICKET")))
            .Add("Menu", w => w.Create(HostTargets.MainMenu).Add(new CallbackRecorder([GameData.NextSerial, "Update2_AD", .. GameData.Callbacks]))));
        game.Open("Reader");
        var host = new SimulatedHost(dir.Store(), game.World);
        Platform.Host = host;
        host.Present("A1");
        // A1 must be delivered while the reader scene is still open, so the pump and the frame
        // come before the menu.
        host.Pump();
        game.Frame();
        game.Open("Menu");

        // The panel taps B1 while A1's menu is up: nothing reads it there, so A1 stays the ticket the calls concern.
        host.Present("B1");
        NativeHost.Call("Controle_Lecture_AD");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        host.Pump();
        game.Frame();
        var menu = game.Obj(HostTargets.MainMenu).Get<CallbackRecorder>()!.Received;
        // The two tickets differ in both values, 12 and SA against 500 and SB, so an answer about
        // the wrong ticket would show.
        Assert.Contains("Update2_AD(12)", menu);
        Assert.Contains($"{GameData.NextSerial}(SA)", menu);
        Assert.Equal("A1", host.CurrentUid);
        // Still pending: the request for game data did not hand out B1's play.
        Assert.Equal(PlayState.Pending, dir.Store().Plays("B1").Single().State);
    }
}

/// <summary>
/// Checks how group results are accounted: a full simulated group, then single reports against
/// known totals, then one host going from a group to a single game and a payout.
/// </summary>
public class GroupAccountingTests
{
    private static NewPlay Prize180(string serial) => MoneySeamTests.Prize(serial);

    [Theory]
    [InlineData("ANNI-DEMO-1", "ANNI-DEMO-2")]   // the winner's last round wins 4 euros, still on its way as the game ends
    [InlineData("NOEL-DEMO-1", "NOEL-DEMO-2")]
    [InlineData("VACA-DEMO-1", "VACA-DEMO-2")]
    public void Each_seat_s_group_total_is_its_play_s_prize_and_the_reports_are_accounted(string first, string second)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tombolix.Host.Issuing.DemoDeck.Tickets());
        // ToList matters: the prizes must be worked out now, while NextPlay still gives the plays
        // about to be used. Left lazy, the query would run after the group had completed them.
        var prizes = new[] { first, second }.Select(u => Tombolix.Host.Audit.PrizeTables.Prize(store.Get(u)!.Theme, store.NextPlay(u)!.Outcome, out _)).ToList();
        var r = Tombolix.Host.Group.GroupSim.RunMemory(new Tombolix.Host.Group.GroupSimOptions { Tickets = [first, second], DbPath = dir.Db });
        Assert.True(r.ExitCode == 0, r.Message);
        Assert.Equal(prizes, r.Seats.Select(s => s.Total));
        // The pool is the sum of the seats' prizes, so no round may be missing from it or counted
        // twice.
        Assert.Equal(prizes.Sum(), r.Pool);
        Assert.All(store.Reports().Where(x => x.Method == "RegAD"), x => Assert.True(x.Flag == "", $"{x.Uid}: {x.Flag}"));
    }

    /// <summary>
    /// From 40, with 65 heard from the others, the accepted balances are 40, 220 and 285 (40 + 180
    /// + 65). 284 and 286 are refused: a raise beyond the prize must match the others' total to the
    /// euro.
    /// </summary>
    [Theory]
    // change, the other players' totals as the host heard them (null: not all), refused
    [InlineData(0, 65L, false)]         // a loser's balance stays
    [InlineData(180 + 65, 65L, false)]  // the winner: its prize and the others' totals
    [InlineData(180, 65L, false)]       // its own prize alone, as when the group is over
    [InlineData(180 + 66, 65L, true)]   // one euro more than the pool
    [InlineData(180 + 64, 65L, true)]
    [InlineData(180 + 9999, null, true)]   // totals unknown: nothing beyond the prize can be accounted for
    [InlineData(179, null, true)]
    public void A_group_winner_s_raise_is_checked_against_the_other_players_totals_when_the_host_heard_them(int change, long? others, bool refused)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), [Prize180("S1")]), (Tickets.Make("T2", balance: 40), [Prize180("S2")])]);
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        var r = store.Report("RegAD", [(40 + change).ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", "A", ReportPurpose.GroupPool, othersTotal: others);
        Assert.Equal(!refused, r.Applied);
        // Applied and Flag go together: a refused report has a flag, an applied one has none.
        Assert.Equal(refused, r.Flag.Length > 0);
        // A refused raise leaves the balance and the play as they were: nothing of it is paid.
        Assert.Equal(refused ? 40 : 40 + change, store.Get("T1")!.Balance);
        Assert.Equal(refused ? PlayState.InProgress : PlayState.Completed, store.Plays("T1").Single().State);
        // The other ticket's play is its own: a single game of it is accounted on its prize alone, whatever the group knew.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T2", "A");
        Assert.Equal("", store.Report("RegAD", ["220", "T2", "d"], "T2", "A", ReportPurpose.GameEnd, othersTotal: 65).Flag);
        Assert.Equal(220, store.Get("T2")!.Balance);
    }

    /// <summary>
    /// Takes one host through three purposes in a row without leaving the group until the end, so
    /// each report has to be judged by its own purpose and not by the group still joined.
    /// </summary>
    [Fact]
    public void After_a_group_game_the_same_instance_s_single_game_and_payout_are_accounted_as_such()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180("S1"), Prize180("S2")]), (Tickets.Make("T2", balance: 7), [])]);
        using var game = new TestGame(new SceneRegistry()
            .Add("Reader", w => w.Create(HostTargets.TicketReceiver))
            .Add("Choix_Joueurs", w => w.Create(HostTargets.GroupMenu))
            .Add("MainMenu_NOEL", w => w.Create(HostTargets.MainMenu))
            .Add("Demande_Gains", _ => { })
            .Add("Gains_Accepte", _ => { }));
        game.ExpectErrors = true;
        game.Open("Reader");
        var hub = new Tombolix.Host.Group.MemoryRelayHub(() => 0);
        var host = new SimulatedHost(dir.Store(), game.World) { GroupNetwork = () => new Tombolix.Host.Group.MemoryNetwork("seat1", hub.Join, _ => true) };
        Platform.Host = host;
        host.Present("T1");
        // Reads the flag from the last logged report, so an accepted and a refused balance are
        // checked the same way.
        string Report(ReportPurpose purpose, int balance)
        {
            NativeHost.ReportBalance(purpose, balance.ToString(CultureInfo.InvariantCulture), "T1", "d");
            return dir.Store().Reports("T1")[^1].Flag;
        }

        // The group game: this seat lost, its balance stays.
        game.Open("Choix_Joueurs");
        NativeHost.Call("WroupServerDevice");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        Assert.Equal("", Report(ReportPurpose.GroupPool, 40));

        // Still in the group, a single game from the menu: twice its prize is no pool.
        game.Open("MainMenu_NOEL");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        // 400 is 40 + 2 x 180. In a group the second 180 could pass for a pool; reported as the
        // end of a single game it must not.
        Assert.Contains("unaccounted", Report(ReportPurpose.GameEnd, 400));

        game.Open("Demande_Gains");
        NativeHost.Call("RegPaiement", "T1", "NT1", "400", "0", "moi@example.org", "d");
        // The 0 is accounted for because the payout request was made just before it.
        Assert.Equal("", Report(ReportPurpose.Payout, 0));
        Assert.Equal(7, dir.Store().Get("T2")!.Balance);
        host.LeaveGroup();
    }
}

public class StaleBalanceTests
{
    private static NewPlay Prize180(string serial) => MoneySeamTests.Prize(serial);

    /// <summary>
    /// The menu shows 40 while the store moves on to 220, and the test looks at what the next
    /// request for game data sends.
    /// </summary>
    [Fact]
    public void The_game_data_comes_with_the_balance_the_host_holds_so_that_a_game_starts_from_it()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), [Prize180("S1"), Prize180("S2")]), (Tickets.Make("T2", balance: 7), [])]);
        using var game = new TestGame(new SceneRegistry()
            .Add("Menu", w =>
            {
                w.Create(HostTargets.TicketReceiver);
                w.Create(HostTargets.MainMenu).Add(new CallbackRecorder(["Update2_AD", GameData.NextSerial, .. GameData.Callbacks]));
            }));
        game.Open("Menu");
        var host = new SimulatedHost(dir.Store(), game.World);
        Platform.Host = host;
        host.Present("T1");
        NativeHost.Call("Controle_Lecture_AD");   // the menu opens at 40

        // Meanwhile another instance plays the ticket's first play and wins 180.
        var other = TicketStore.Open(dir.Db);
        other.BeginSession("other");
        other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other");
        other.Report("RegAD", ["220", "T1", "d"], "T1", "other", ReportPurpose.GameEnd);
        other.EndSession("other");

        var menu = game.Obj(HostTargets.MainMenu).Get<CallbackRecorder>()!.Received;
        host.Pump();
        game.Frame();
        // The answers to the first balance request are delivered and then dropped, so that the
        // first entry checked below belongs to the game data request.
        menu.Clear();
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        host.Pump();
        game.Frame();
        // The balance must come first, as the game adds its prize to it. Started from 40, the
        // second play would report 40 + 180 = 220, the balance already held, and its prize would
        // be lost.
        Assert.Equal("Update2_AD(220)", menu[0]);
        Assert.Contains($"{GameData.NextSerial}(S2)", menu);
    }
}

/// <summary>
/// Runs several journeys in one process to show that neither prizes, credits nor a group's pool
/// pass from one run to the next.
/// </summary>
public class MixedProcessTests
{
    [Fact]
    public void Tickets_of_every_theme_one_after_another_in_one_process_each_get_their_own_prize_and_credit()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tombolix.Host.Issuing.DemoDeck.Tickets());
        var before = store.Tickets().ToDictionary(t => t.Uid, t => t.Balance);
        // Tickets come back on purpose: one is played and later credited, another credited and
        // later played, and a third played and then paid out, so its prize must go out with its
        // balance.
        var steps = new (string Uid, string Journey)[]
        {
            ("NOEL-DEMO-2", "game"), ("ANNI-DEMO-2", "credit"), ("VACA-DEMO-2", "game"), ("STVAL-DEMO-2", "game"),
            ("ANNI-DEMO-2", "game"), ("NOEL-DEMO-2", "credit"), ("VACA-DEMO-3", "game"), ("STVAL-DEMO-2", "payout"),
        };
        var expected = new Dictionary<string, int>(before);
        var first = true;
        foreach (var (uid, journey) in steps)
        {
            // Read before the run, which uses up the play that NextPlay returns here.
            var prize = journey == "game" ? Tombolix.Host.Audit.PrizeTables.Prize(store.Get(uid)!.Theme, store.NextPlay(uid)!.Outcome, out _)!.Value : 0;
            var r = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, Journey = Journeys.Named(journey)!, Amount = "7", Mail = "moi@example.org", FreshProcess = first });
            first = false;
            Assert.True(r.Completed, $"{uid} {journey}: {r.Reason}");
            // A payout empties the ticket whatever it held, hence 0 rather than a subtraction.
            expected[uid] = journey switch { "game" => expected[uid] + prize, "credit" => expected[uid] + 7, _ => 0 };
            // Compares the balances of the whole store after each step, so money that lands on the
            // wrong ticket fails at the step that moved it.
            Assert.Equal(expected, store.Tickets().ToDictionary(t => t.Uid, t => t.Balance));
        }
        Assert.All(store.Reports().Where(x => x.Method == "RegAD"), x => Assert.True(x.Flag == "", $"{x.Uid}: {x.Flag}"));
    }

    [Fact]
    public void A_single_game_after_a_group_game_in_one_process_carries_no_pool_and_no_group()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tombolix.Host.Issuing.DemoDeck.Tickets());
        var group = Tombolix.Host.Group.GroupSim.RunMemory(new Tombolix.Host.Group.GroupSimOptions { Tickets = ["NOEL-DEMO-1", "NOEL-DEMO-3"], DbPath = dir.Db });
        Assert.True(group.ExitCode == 0, group.Message);
        // With an empty pool nothing could be carried over, and the rest of the test would pass
        // without proving anything.
        Assert.True(group.Pool > 0);
        // Taken after the group game, so the balances already include its outcome and only the
        // single games are measured.
        var before = store.Tickets().ToDictionary(t => t.Uid, t => t.Balance);
        // One ticket of the group's theme and one of another, both outside the group.
        foreach (var uid in new[] { "NOEL-DEMO-2", "VACA-DEMO-2" })
        {
            var prize = Tombolix.Host.Audit.PrizeTables.Prize(store.Get(uid)!.Theme, store.NextPlay(uid)!.Outcome, out _)!.Value;
            var r = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, FreshProcess = false });
            Assert.True(r.Completed, r.Reason);
            before[uid] += prize;
            // Each ticket must have risen by exactly its own prize; a leftover pool would show as
            // a larger raise or as a flag on the report.
            Assert.Equal(before, store.Tickets().ToDictionary(t => t.Uid, t => t.Balance));
            Assert.Equal("", store.Reports(uid).Last(x => x.Method == "RegAD").Flag);
        }
    }
}
