using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Game.Messages;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Store;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Host;

/// <summary>
/// Two program instances moving one ticket's money at once: each screen's report changes the balance by what it
/// added to the balance the host gave it, a payout claims the balance once, and what a ticket holds plus what
/// was paid out is always what it held plus what it earned.
/// </summary>
public class ConcurrentMoneyTests
{
    private static readonly NewPlay Prize180 = MoneySeamTests.Prize("S1");

    private static SceneRegistry Scenes() => new SceneRegistry()
        .Add("Reader", w => w.Create(HostTargets.TicketReceiver))
        .Add("MainMenu_NOEL", w => w.Create(HostTargets.MainMenu))
        .Add("Jeu_Scratched_Noel", _ => { })
        .Add("Demande_Gains", _ => { })
        .Add("Gains_Accepte", _ => { });

    /// <summary>One program instance: its own world, host session and store connection.</summary>
    private sealed class Phone
    {
        private readonly World _world = new(Scenes());
        public readonly SimulatedHost Host;

        public Phone(TempDir dir, Func<DateTime>? clock = null)
        {
            var store = clock is null ? TicketStore.Open(dir.Db) : TicketStore.Open(dir.Db, clock);
            Host = new SimulatedHost(store, _world);
        }

        /// <summary>The ticket is read and its menu opens: the host gives this instance the balance it holds.</summary>
        public void Read(string uid)
        {
            On("Reader");
            Host.Present(uid);
            On("MainMenu_NOEL").Call("Controle_Lecture_AD");
        }

        public Phone On(string scene)
        {
            Assert.True(_world.LoadSceneNow(scene));
            return this;
        }

        public void Call(string method, params string[] args) => Host.Call(method, args);

        /// <summary>A balance report made for what its screen is for.</summary>
        public void Report(ReportPurpose purpose, params string[] args) => Host.ReportBalance(purpose, args);

        public void Payout(string uid, int shown)
        {
            On("Demande_Gains").Call("RegPaiement", uid, "N" + uid, shown.ToString(CultureInfo.InvariantCulture), "0", "moi@example.org", "d");
            On("Gains_Accepte").Report(ReportPurpose.Payout, "0", uid, "d");
        }
    }

    /// <summary>What the ticket holds plus what was paid out of it equals what it held plus what it earned, once.</summary>
    private static void Holds(TempDir dir, string uid, int held, int earned)
    {
        var store = dir.Store();
        var paid = store.Payouts(uid).Sum(p => p.HostBalance ?? 0);
        Assert.True(store.Get(uid)!.Balance + paid == held + earned,
            $"{uid}: holds {store.Get(uid)!.Balance} and paid out {paid}, from {held} and {earned} earned");
        Assert.DoesNotContain(store.Reports(uid), r => r.Flag.Length > 0 && r.Applied);
    }

    [Theory]
    [InlineData(ReportPurpose.Credit, 100, false)]
    [InlineData(ReportPurpose.Credit, 100, true)]
    [InlineData(ReportPurpose.Recharge, 50, false)]
    [InlineData(ReportPurpose.Recharge, 50, true)]
    public void A_credit_or_recharge_screen_open_while_another_instance_pays_out_adds_only_its_own_amount(ReportPurpose purpose, int added, bool payoutLast)
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 10), []), (Tickets.Make("T2", balance: 10), [])]);
        var (credit, payout) = (new Phone(dir), new Phone(dir));
        credit.Read("T1");   // the screen reads 10
        payout.Read("T1");
        if (payoutLast) credit.Report(purpose, (10 + added).ToString(CultureInfo.InvariantCulture), "T1", "d");
        payout.Payout("T1", 10);
        if (!payoutLast) credit.Report(purpose, (10 + added).ToString(CultureInfo.InvariantCulture), "T1", "d");
        // The other ticket of the same store, moved by the same two instances.
        credit.Read("T2");
        credit.Report(purpose, (10 + added).ToString(CultureInfo.InvariantCulture), "T2", "d");

        Holds(dir, "T1", 10, added);
        Assert.Equal(payoutLast ? 10 + added : 10, dir.Store().Payouts("T1").Single().HostBalance);
        Assert.Equal(payoutLast ? 0 : added, dir.Store().Get("T1")!.Balance);
        Holds(dir, "T2", 10, added);
        Assert.Equal(10 + added, dir.Store().Get("T2")!.Balance);
    }

    [Fact]
    public void Of_two_payout_requests_the_second_finds_nothing_to_pay_and_says_so()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 10), []), (Tickets.Make("T2", balance: 30), [])]);
        var (a, b) = (new Phone(dir), new Phone(dir));
        a.Read("T1");
        b.Read("T1");
        a.Payout("T1", 10);
        b.On("Demande_Gains");
        var refused = Assert.Throws<HostCallException>(() => b.Call("RegPaiement", "T1", "NT1", "10", "0", "moi@example.org", "d"));
        Assert.Equal(ToucherGains.NothingToPay, refused.Reason);
        b.Read("T2");
        b.Payout("T2", 30);

        Assert.Equal(10, dir.Store().Payouts("T1").Single().HostBalance);
        Holds(dir, "T1", 10, 0);
        Assert.Equal(30, dir.Store().Payouts("T2").Single().HostBalance);
        Holds(dir, "T2", 30, 0);
    }

    [Fact]
    public async Task Payout_requests_made_at_the_same_moment_by_many_instances_pay_each_balance_once()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 10), []), (Tickets.Make("T2", balance: 25), [])]);
        const int instances = 8;
        using var start = new Barrier(instances);
        var requests = Enumerable.Range(0, instances).Select(i => Task.Run(() =>
        {
            var store = TicketStore.Open(dir.Db);
            var uid = i % 2 == 0 ? "T1" : "T2";
            start.SignalAndWait();
            return store.Report("RegPaiement", [uid, "N" + uid, "10", "0", "moi@example.org", "d"], uid, "S" + i, ReportPurpose.Payout).Applied;
        })).ToArray();
        var applied = await Task.WhenAll(requests);

        Assert.Equal(2, applied.Count(a => a));
        Assert.Equal((10, 25), (dir.Store().Payouts("T1").Single().HostBalance, dir.Store().Payouts("T2").Single().HostBalance));
        Holds(dir, "T1", 10, 0);
        Holds(dir, "T2", 25, 0);
    }

    [Theory]
    [InlineData("payout")]
    [InlineData("credit")]
    public void A_holder_paused_past_its_lease_adds_only_its_prize_to_the_money_moved_meanwhile(string meanwhile)
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 50), [Prize180]), (Tickets.Make("T2", balance: 5), [MoneySeamTests.Prize("S2")])]);
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var (holder, other) = (new Phone(dir, () => now), new Phone(dir, () => now));
        holder.Read("T1");
        holder.Call("Controle_Lecture_PG_Pour_Jeu");   // the game starts from 50
        holder.Read("T2");
        holder.Call("Controle_Lecture_PG_Pour_Jeu");
        now = now.AddSeconds(60);                      // the holder is paused well past its lease

        other.Read("T1");
        if (meanwhile == "payout") other.Payout("T1", 50);
        else other.Report(ReportPurpose.Credit, "60", "T1", "d");

        holder.Host.Store.Heartbeat(holder.Host.SessionId);   // it comes back and its games end
        holder.On("Jeu_Scratched_Noel").Call("RegAD", "230", "T1", "d");
        holder.Call("RegAD", "185", "T2", "d");

        Holds(dir, "T1", 50, meanwhile == "payout" ? 180 : 190);
        Assert.Equal(meanwhile == "payout" ? 180 : 240, dir.Store().Get("T1")!.Balance);
        Assert.Null(dir.Store().NextPlay("T1"));
        Holds(dir, "T2", 5, 180);
        Assert.Null(dir.Store().NextPlay("T2"));
    }

    private static void Sql(TempDir dir, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_balance_report_the_store_cannot_record_is_kept_and_recorded_once_when_it_can_again()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 50), [Prize180]), (Tickets.Make("T2", balance: 5), [])]);
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var phone = new Phone(dir, () => now);
        phone.Read("T1");
        phone.Call("Controle_Lecture_PG_Pour_Jeu");
        // The disk fills up: nothing can be written, the game's end report fails.
        Sql(dir, "CREATE TRIGGER full BEFORE INSERT ON reports BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;");
        phone.On("Jeu_Scratched_Noel");
        Assert.Throws<HostCallException>(() => phone.Call("RegAD", "230", "T1", "d"));
        Assert.NotNull(phone.Host.StoreProblem);
        now = now.AddSeconds(3);
        phone.Host.Pump();                        // still full: kept
        Assert.Equal(50, dir.Store().Get("T1")!.Balance);

        Sql(dir, "DROP TRIGGER full;");           // space is back
        now = now.AddSeconds(3);
        phone.Host.Pump();
        Assert.Null(phone.Host.StoreProblem);
        Assert.Equal((230, PlayState.Completed), (dir.Store().Get("T1")!.Balance, dir.Store().Plays("T1").Single().State));
        // The game's own retry of the same report adds nothing more.
        phone.Call("RegAD", "230", "T1", "d");
        Holds(dir, "T1", 50, 180);
        Assert.Equal(230, dir.Store().Get("T1")!.Balance);
        Assert.Equal(5, dir.Store().Get("T2")!.Balance);
    }

    [Fact]
    public void A_report_the_host_cannot_account_for_is_refused_and_its_screen_is_told()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 50), [Prize180]), (Tickets.Make("T2", balance: 50), [])]);
        var phone = new Phone(dir);
        phone.Read("T1");
        phone.Call("Controle_Lecture_PG_Pour_Jeu");
        // The game claims twice its prize: refused, the balance and the play stay.
        phone.On("Jeu_Scratched_Noel").Call("RegAD", "410", "T1", "d");
        Assert.Contains("unaccounted", phone.Host.BalanceReportRefusal);
        Assert.Equal((50, PlayState.InProgress), (dir.Store().Get("T1")!.Balance, dir.Store().Plays("T1").Single().State));
        var refused = dir.Store().Reports("T1").Single(r => r.Method == "RegAD");
        Assert.False(refused.Applied);
        Assert.StartsWith("unaccounted: +360", refused.Flag);
        // A payout screen that reports anything but what its request left is refused too, and says so.
        phone.Read("T2");
        Assert.Throws<HostCallException>(() => phone.Report(ReportPurpose.Payout, "0", "T2", "d"));
        Assert.Equal(50, dir.Store().Get("T2")!.Balance);
    }
}
