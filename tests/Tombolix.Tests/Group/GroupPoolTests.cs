using System.Globalization;
using Tombolix.Game.Platform;
using Tombolix.Host.Audit;
using Tombolix.Host.Group;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Tests.Host;
using static Tombolix.Host.Issuing.DemoDeck;

namespace Tombolix.Tests.Group;

/// <summary>
/// A group's pool is counted once whatever dies: a prize counted in the winner's pool completes its member's play,
/// and when the winner dies after the final totals, the losers' totals are recorded for the winner's play, which
/// credits them once when it is played again. What the group's tickets receive is always what their plays won.
/// </summary>
public class GroupPoolTests
{
    private static Dictionary<string, int> Prizes(TicketStore store, IEnumerable<string> uids) =>
        uids.ToDictionary(u => u, u => PrizeTables.Prize(store.Get(u)!.Theme, store.NextPlay(u)!.Outcome, out _)!.Value);

    /// <summary>Every ticket's play of the group played, by the group or again alone: the tickets received their prizes, once.</summary>
    private static void EveryPrizeOnce(TicketStore store, Dictionary<string, int> before, Dictionary<string, int> prizes)
    {
        var received = prizes.Keys.Sum(u => store.Get(u)!.Balance - before[u]);
        Assert.Equal(prizes.Values.Sum(), received);
        Assert.All(prizes.Keys, u => Assert.DoesNotContain(store.Reports(u), r => r.Flag.Length > 0));
    }

    [Theory]
    [InlineData(new[] { "VACA-DEMO-1", "VACA-DEMO-2" }, 1)]                 // the loser is killed after its final total
    [InlineData(new[] { "NOEL-DEMO-1", "NOEL-DEMO-2", "NOEL-DEMO-3" }, 1)]
    [InlineData(new[] { "VACA-DEMO-1", "VACA-DEMO-2" }, 2)]                 // the winner is killed after it
    [InlineData(new[] { "NOEL-DEMO-1", "NOEL-DEMO-2", "NOEL-DEMO-3" }, 3)]
    public void A_member_killed_after_the_final_totals_leaves_every_prize_paid_once_after_the_plays_left_are_played(string[] uids, int killed)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets());
        var before = uids.ToDictionary(u => u, u => store.Get(u)!.Balance);
        var prizes = Prizes(store, uids);
        var winner = uids[Array.IndexOf(uids, prizes.MaxBy(kv => kv.Value).Key)];

        var r = GroupSim.RunMemory(new GroupSimOptions { Tickets = uids, DbPath = dir.Db, Kill = (killed, "final") });
        Assert.True(r.ExitCode == GroupSim.Ok, r.Message);
        var killedUid = uids[killed - 1];
        if (killedUid == winner)
        {
            // The losers' totals are recorded for the winner's play, not lost: its play, played again alone, credits them.
            Assert.Equal(prizes.Where(kv => kv.Key != winner).Sum(kv => kv.Value), store.PoolsOwed(uids));
            Assert.NotNull(store.NextPlay(winner));
        }
        else
        {
            // The loser's prize was counted in the pool: its play is done, not left to be played (and paid) again.
            Assert.Null(store.NextPlay(killedUid));
            Assert.Equal(0, store.PoolsOwed(uids));
        }
        foreach (var uid in uids)
            HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, LimitSeconds = 300 });

        EveryPrizeOnce(store, before, prizes);
        Assert.Equal(before[winner] + prizes.Values.Sum(), store.Get(winner)!.Balance);
        Assert.All(uids, u => Assert.Null(store.NextPlay(u)));
        Assert.Equal(0, store.PoolsOwed(uids));
    }

    private static readonly NewPlay Prize180 = Tombolix.Tests.Host.MoneySeamTests.Prize("S1");

    private static (TicketStore Store, GroupReport A, GroupReport B, GroupReport C) ThreeSeats(TempDir dir)
    {
        var store = dir.Store();
        store.Add([(Tombolix.Tests.Host.Tickets.Make("T1", balance: 40), [Prize180]), (Tombolix.Tests.Host.Tickets.Make("T2", balance: 40), [Tombolix.Tests.Host.MoneySeamTests.Prize("S2")]),
            (Tombolix.Tests.Host.Tickets.Make("T3", balance: 40), [Tombolix.Tests.Host.MoneySeamTests.Prize("S3")])]);
        var (a, b, c) = (new GroupReport("mA"), new GroupReport("mB"), new GroupReport("mC"));
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A", group: a);
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T2", "B", group: b);
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T3", "C", group: c);
        return (store, a, b, c);
    }

    [Fact]
    public void Two_winners_can_never_both_be_paid_a_pool_of_the_same_plays()
    {
        using var dir = new TempDir();
        var (store, a, b, _) = ThreeSeats(dir);
        // Two instances that computed on different totals each find themselves the winner of T1, T2 and T3's 540.
        var first = store.Report("RegAD", ["580", "T1", "d"], "T1", "A", ReportPurpose.GameEnd,
            group: a with { Shares = [new("mB", 2, 180), new("mC", 3, 180)], WinnerMember = "mA", OwnTotal = 180 });
        var second = store.Report("RegAD", ["580", "T2", "d"], "T2", "B", ReportPurpose.GameEnd,
            group: b with { Shares = [new("mA", 1, 180), new("mC", 3, 180)], WinnerMember = "mB", OwnTotal = 180 });

        Assert.True(first.Applied, first.Note);
        Assert.False(second.Applied);
        Assert.StartsWith("unaccounted", second.Flag);
        Assert.Equal((580, 40, 40), (store.Get("T1")!.Balance, store.Get("T2")!.Balance, store.Get("T3")!.Balance));
        // The pooled plays are done: played again alone, none is paid a second time.
        Assert.All(new[] { "T1", "T2", "T3" }, u => Assert.Null(store.NextPlay(u)));
        Assert.False(store.Report("RegAD", ["220", "T3", "d"], "T3", "C", ReportPurpose.GameEnd).Applied);
        Assert.Equal(40, store.Get("T3")!.Balance);
    }

    [Theory]
    [InlineData(181)]   // a total the member's play cannot reach
    [InlineData(999999)]
    public void A_pool_with_a_total_no_member_s_play_can_reach_is_refused_and_leaves_every_balance(int forged)
    {
        using var dir = new TempDir();
        var (store, a, _, _) = ThreeSeats(dir);
        var r = store.Report("RegAD", [(40 + 180 + 180 + forged).ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", "A", ReportPurpose.GameEnd,
            group: a with { Shares = [new("mB", 2, 180), new("mC", 3, forged)], WinnerMember = "mA" });
        Assert.False(r.Applied);
        Assert.Contains("cannot reach", r.Flag);
        Assert.Equal((40, 40, 40), (store.Get("T1")!.Balance, store.Get("T2")!.Balance, store.Get("T3")!.Balance));
        Assert.All(new[] { "T1", "T2", "T3" }, u => Assert.Equal(PlayState.InProgress, store.NextPlay(u)!.State));
    }

    [Fact]
    public void A_group_whose_tickets_received_other_than_their_prizes_is_broken()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tombolix.Tests.Host.Tickets.Make("T1", balance: 40), [Prize180]), (Tombolix.Tests.Host.Tickets.Make("T2", balance: 40), [Tombolix.Tests.Host.MoneySeamTests.Prize("S2")])]);
        var o = new GroupSimOptions { Tickets = ["T1", "T2"], DbPath = dir.Db };
        var (before, plays) = (GroupSim.Balances(o), GroupSim.NextPlays(o));
        // The loser reports its unchanged balance and its play is done; the winner dies before its report, and
        // nothing records where the loser's total went: 180 euros of prizes are nobody's.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T2", "B");
        store.Report("RegAD", ["40", "T2", "d"], "T2", "B", ReportPurpose.GroupPool);
        Dictionary<string, string> Seat(string total, string winner, bool completed) => new()
        {
            ["total"] = total, ["winner"] = winner, ["regAD"] = completed ? "40" : "", ["completed"] = completed ? "1" : "0", ["waiting"] = "", ["missing"] = "",
            ["scene"] = "MainMenu_Noel", ["pool"] = "360", ["counted"] = "180,180", ["final"] = "1",
        };
        var r = GroupSim.Judge(o, before, [Seat("180", "1", false), Seat("180", "1", true)], [false, true], 100, 1, plays);
        Assert.Equal(GroupSim.Broken, r.ExitCode);
        Assert.Contains("received 0 euros for plays that won 180", r.Message);
    }
}
