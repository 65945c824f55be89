using Tombolix.Host.App;
using Tombolix.Host.Group;
using Tombolix.Host.Issuing;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;

namespace Tombolix.Tests.Group;

/// <summary>A group test's own folder of stores, and how its tests play and judge a group.</summary>
public abstract class GroupGames : IDisposable
{
    protected string Dir { get; } = Directory.CreateTempSubdirectory("tombolix-group").FullName;

    /// <summary>The folder is also the test's home: the seats' settings and logs, handed down to them, beside no other test's.</summary>
    protected GroupGames() => AppPaths.RootOverride = Dir;

    public void Dispose()
    {
        TicketStore.ReleaseFolder(Dir);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>A store with issued tickets of a theme; returns their identifiers.</summary>
    protected (string Db, string[] Uids) Store(string theme, int count, int seed = 3, params (int Index, int Scratch)[] fixedGames)
    {
        var db = Path.Combine(Dir, $"t{Guid.NewGuid():N}.db");
        var store = TicketStore.Open(db);
        var issued = new TicketIssuer(seed).Issue(theme, count, new HashSet<string>());
        store.Add(issued);
        return (db, issued.Select(t => t.Ticket.Uid).ToArray());
    }

    protected static GroupSimResult Play(string db, IEnumerable<string> uids, int seed = 1, RelayFaults? faults = null, (int, string)? kill = null, double letters = 0) =>
        GroupSim.RunMemory(new GroupSimOptions { Tickets = uids.ToList(), DbPath = db, Seed = seed, Faults = faults ?? RelayFaults.None, Kill = kill, LettersAfter = letters });

    protected static void AssertAgreed(GroupSimResult r)
    {
        Assert.True(r.ExitCode == GroupSim.Ok, r.Message);
        var pool = r.Seats.Sum(s => (long)s.Total!.Value);
        Assert.Equal(pool, r.Pool);
        var best = r.Seats.Max(s => s.Total!.Value);
        var expected = best == 0 ? 0 : r.Seats.First(s => s.Total == best).Slot;
        Assert.Equal(expected, r.Winner);
        foreach (var s in r.Seats)
        {
            Assert.Equal(expected, s.Winner);
            Assert.Equal(s.BalanceBefore + (s.Slot == expected ? pool : 0), (long?)s.BalanceAfter);
            Assert.Equal(s.BalanceAfter, s.RegAD);
        }
    }

    /// <summary>A group where some seats are gone: every seat left ends with one report, one winner among those
    /// that computed a pool, and each balance moved by what was due (the pool to the winner alone).</summary>
    protected static void AssertEveryoneLeftReported(GroupSimResult r, string db)
    {
        Assert.True(r.ExitCode == GroupSim.Ok, r.Message);
        var store = TicketStore.Open(db);
        foreach (var s in r.Seats.Where(s => !s.Killed))
        {
            Assert.NotNull(s.RegAD);
            Assert.Single(store.Reports(s.Ticket), e => e.Method == "RegAD");
        }
        Assert.All(r.Seats.Where(s => s.Killed), s => Assert.Equal(s.BalanceBefore, s.BalanceAfter));
    }

    protected static GroupSimResult Run(string transport, string db, IReadOnlyList<string> uids, double letters = 0, (int, string)? kill = null) =>
        transport == "memory"
            ? Play(db, uids, kill: kill, letters: letters)
            : GroupProcesses.Run(new GroupSimOptions { Tickets = uids, DbPath = db, Transport = "processes", Speed = 40, LettersAfter = letters, Kill = kill });
}

/// <summary>Whole group games: every seat the full program on its own thread with its own game state, stepped
/// together over the in-memory relay.</summary>
public class GroupGameTests : GroupGames
{
    [Fact]
    public void A_four_player_memory_game_runs_each_seat_on_its_own_thread_with_its_own_state_in_the_one_copy_of_the_program()
    {
        var (db, uids) = Store("NOEL", 4);
        var contexts = System.Runtime.Loader.AssemblyLoadContext.All.Count();
        var seats = new (int Thread, Tombolix.Game.Session.GameState State)[uids.Length];
        var r = GroupSim.RunMemory(new GroupSimOptions
        {
            Tickets = uids.ToList(), DbPath = db, Seed = 1, Opened = (slot, seat) => seats[slot - 1] = (Environment.CurrentManagedThreadId, seat.State),
        });
        AssertAgreed(r);
        Assert.Equal(4, seats.Select(s => s.Thread).Distinct().Count());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, seats.Select(s => s.Thread));
        for (var i = 0; i < uids.Length; i++)
        {
            // Each seat's own state played its own ticket and holds the balance it reported.
            Assert.Equal(uids[i], seats[i].State.Session.uuid);
            Assert.Equal(r.Seats[i].RegAD, seats[i].State.Session.AD);
        }
        // No load context and no second copy of the game: the seats share the program's code.
        Assert.Equal(contexts, System.Runtime.Loader.AssemblyLoadContext.All.Count());
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Tombolix.Game");
    }

    [Theory]
    [InlineData("NOEL", 1)]
    [InlineData("ANNI", 1)]
    [InlineData("VACA", 2)]
    public void Balance_reports_the_host_refuses_are_made_again_from_the_end_and_the_pool_is_applied_once(string theme, int refusals)
    {
        var (db, uids) = Store(theme, 2, seed: 3);
        // Calls the simulator directly because Play has no parameter for refused reports.
        var r = GroupSim.RunMemory(new GroupSimOptions { Tickets = uids, DbPath = db, Seed = 1, RefusedReports = refusals });
        AssertAgreed(r);
        Assert.True(r.Pool > 0);
        var store = TicketStore.Open(db);
        // Assert.Single fails on no match as well as on two, so a lost report and a report stored
        // twice are both caught.
        foreach (var uid in uids)
        {
            // One report of each ticket reached the host; it completed the play and the host accounts for it.
            var report = Assert.Single(store.Reports(uid), e => e.Method == "RegAD");
            Assert.True(report.Applied);
            Assert.Equal("", report.Flag);
            Assert.Null(store.NextPlay(uid));
        }
    }

    [Fact]
    public void Duplicated_reordered_and_late_messages_give_the_same_result_for_every_seed()
    {
        var results = new List<(int? Winner, long? Pool)>();
        for (var seed = 1; seed <= 5; seed++)
        {
            // The tickets are issued again with the same seed 11 on each pass, so only the seed
            // given to Play, and with it the delivery of messages, differs between the five runs.
            var (db, uids) = Store("NOEL", 3, seed: 11);
            var r = Play(db, uids, seed, new RelayFaults(0.2, 4, 0, 0.3));
            AssertAgreed(r);
            results.Add((r.Winner, r.Pool));
        }
        // Five equal pairs of winner and pool collapse to one distinct value; a single run that
        // differs would leave two.
        Assert.Single(results.Distinct());
    }


    [Theory]
    // A player closed mid-game (at its start, after its first game, after its final total) is released at once.
    [InlineData("NOEL", 2, "C")]
    [InlineData("NOEL", 2, "F")]
    [InlineData("ANNI", 2, "C")]
    [InlineData("ANNI", 3, "F")]
    [InlineData("VACA", 2, "C")]
    [InlineData("VACA", 2, "F")]
    [InlineData("VACA", 3, "final")]
    public void A_player_closed_mid_game_is_released_at_once_and_the_others_each_end_with_one_report(string theme, int slot, string when)
    {
        var (db, uids) = Store(theme, 3, seed: 3);
        var r = Play(db, uids, kill: (slot, when));
        AssertEveryoneLeftReported(r, db);
        Assert.NotNull(r.Winner);
        Assert.True(r.Seats.Count(s => s.BalanceAfter != s.BalanceBefore) <= 1);
    }

    [Theory]
    [InlineData("NOEL", "C")]
    [InlineData("ANNI", "F")]
    [InlineData("VACA", "F")]
    public void When_the_owner_leaves_the_group_is_over_and_each_ticket_gets_its_own_game_s_gains(string theme, string when)
    {
        var (db, uids) = Store(theme, 3, seed: 3);
        var r = Play(db, uids, kill: (1, when));
        AssertEveryoneLeftReported(r, db);
        Assert.Null(r.Pool);
        Assert.All(r.Seats.Where(s => !s.Killed), s => Assert.Equal(s.BalanceBefore + s.Total, s.BalanceAfter));
    }

    [Fact]
    public void A_group_whose_tickets_were_all_played_already_is_not_judged_as_agreeing()
    {
        var (db, uids) = Store("NOEL", 2, seed: 3);
        AssertAgreed(Play(db, uids));
        var again = Play(db, uids);
        Assert.Equal(GroupSim.Stuck, again.ExitCode);
        Assert.Contains("no game left", again.Message);
    }

    [Fact]
    public void Tickets_that_cannot_form_a_group_are_refused()
    {
        var (db, noel) = Store("NOEL", 2);
        var store = TicketStore.Open(db);
        var (_, anni) = (db, new TicketIssuer(5).Issue("ANNI", 1, new HashSet<string>()));
        store.Add(anni);
        Assert.Contains("2 to 8", GroupSim.Check([noel[0]], store));
        Assert.Contains("not 9", GroupSim.Check(Enumerable.Range(0, 9).Select(i => noel[0] + i).ToList(), store));
        Assert.Contains("twice", GroupSim.Check([noel[0], noel[0]], store));
        Assert.Contains("different themes", GroupSim.Check([noel[0], anni[0].Ticket.Uid], store));
        Assert.Null(GroupSim.Check(noel, store));
    }
}

/// <summary>Groups of two to four of each theme, in memory.</summary>
public class GroupAgreementTests : GroupGames
{
    [Theory]
    [InlineData("NOEL", 2)]
    [InlineData("NOEL", 3)]
    [InlineData("NOEL", 4)]
    [InlineData("ANNI", 2)]
    [InlineData("ANNI", 3)]
    [InlineData("ANNI", 4)]
    [InlineData("VACA", 2)]
    [InlineData("VACA", 3)]
    [InlineData("VACA", 4)]
    public void A_group_of_two_to_four_agrees_on_one_winner_who_alone_receives_the_pool(string theme, int players)
    {
        // One ticket is issued per player, so the ticket count sets the size of the group.
        var (db, uids) = Store(theme, players, seed: 3);
        var r = Play(db, uids);
        AssertAgreed(r);
        Assert.True(r.Pool > 0);
        // The plays are used up: the same tickets have no game left.
        var store = TicketStore.Open(db);
        Assert.All(uids, u => Assert.Null(store.NextPlay(u)));
    }
}

/// <summary>The letters' dead ends, in both transports.</summary>
public class GroupDeadEndTests : GroupGames
{
    [Theory]
    // The dead ends of the letters with every player present: NOEL 2 at 30 s, NOEL 3 at 20 s, VACA 3 at 10 s.
    [InlineData("memory", "NOEL", 2, 30)]
    [InlineData("processes", "NOEL", 2, 30)]
    [InlineData("memory", "NOEL", 3, 20)]
    [InlineData("processes", "NOEL", 3, 20)]
    [InlineData("memory", "VACA", 3, 10)]
    [InlineData("processes", "VACA", 3, 10)]
    public void The_letters_dead_ends_each_end_with_one_winner_and_every_ticket_reporting_once(string transport, string theme, int players, double letters)
    {
        var (db, uids) = Store(theme, players, seed: 3);
        var r = Run(transport, db, uids, letters);
        AssertAgreed(r);
        Assert.All(uids, u => Assert.Single(TicketStore.Open(db).Reports(u), e => e.Method == "RegAD"));
    }
}

/// <summary>The letters' dead end of a connected player whose ticket was played already (alone, in this process).</summary>
public class GroupPlayedTicketTests : GroupGames
{
    [Theory]
    // NOEL 2 at 10 s, in both transports.
    [InlineData("memory")]
    [InlineData("processes")]
    public void A_connected_player_whose_ticket_was_played_already_never_plays_and_the_other_wins_its_own_total(string transport)
    {
        var (db, uids) = Store("NOEL", 2, seed: 5);
        var alone = HeadlessPlay.Run(new PlayOptions { DbPath = db, Uid = uids[0], LimitSeconds = 600 });
        Assert.True(alone.End == PlayEnd.Completed, alone.Reason);
        var r = Run(transport, db, uids, 10);
        Assert.True(r.ExitCode == GroupSim.Ok, r.Message);
        // The player with nothing to play reports nothing more and counts 0; the other wins its own total.
        Assert.True(r.Seats[0].NoPlay);
        Assert.True(r.Seats[1].Total > 0);
        Assert.Equal(2, r.Winner);
        Assert.Equal(r.Seats[1].Total, r.Pool);
        Assert.Equal(r.Seats[1].BalanceBefore + r.Seats[1].Total, r.Seats[1].BalanceAfter);
        Assert.Single(TicketStore.Open(db).Reports(uids[0]), e => e.Method == "RegAD");
        Assert.Single(TicketStore.Open(db).Reports(uids[1]), e => e.Method == "RegAD");
    }
}

/// <summary>Seats in their own processes that die or are closed mid-game.</summary>
public class GroupProcessTests : GroupGames
{
    [Theory]
    [InlineData(2, "C")]
    [InlineData(1, "F")]
    public void A_process_closed_mid_game_the_owner_included_releases_the_others_who_each_end_with_one_report(int slot, string when)
    {
        var (db, uids) = Store("VACA", 3, seed: 3);
        var r = Run("processes", db, uids, kill: (slot, when));
        AssertEveryoneLeftReported(r, db);
        if (slot == 1) Assert.All(r.Seats.Where(s => !s.Killed), s => Assert.Equal(s.BalanceBefore + s.Total, s.BalanceAfter));
    }

    [Fact]
    public void A_process_that_dies_is_announced_by_the_broker_and_the_letters_release_the_others_with_the_pool_credited_at_most_once()
    {
        var (db, uids) = Store("NOEL", 3, seed: 3);
        var r = GroupProcesses.Run(new GroupSimOptions { Tickets = uids, DbPath = db, Transport = "processes", Speed = 40, Kill = (3, "F"), LettersAfter = 20 });
        Assert.True(r.ExitCode == GroupSim.Ok, r.Message);
        // Seats is indexed from 0, so slot 3 is at index 2 and the first two entries are the
        // survivors.
        Assert.True(r.Seats[2].Killed);
        Assert.All(r.Seats.Take(2), s => Assert.NotNull(s.RegAD));
        Assert.True(r.Seats.Count(s => s.BalanceAfter != s.BalanceBefore) <= 1);
    }
}

/// <summary>Seats in their own processes over the embedded broker and an outside one.</summary>
public class GroupBrokerTests : GroupGames
{
    [Theory]
    // Up to the highest speed accepted: the verdict is the outcome each seat reports, never a sampled record.
    [InlineData(40)]
    [InlineData(1000)]
    public void Instances_in_their_own_processes_play_a_group_over_the_embedded_broker_on_loopback(double speed)
    {
        var (db, uids) = Store("NOEL", 2, seed: 3);
        var r = GroupProcesses.Run(new GroupSimOptions { Tickets = uids, DbPath = db, Transport = "processes", Speed = speed });
        AssertAgreed(r);
        Assert.False(Directory.Exists(Path.Combine(Dir, "groups")) && Directory.EnumerateFiles(Path.Combine(Dir, "groups")).Any());
        // The owner's broker admitted both members with the group's secret, and its log names them, not the secret.
        var log = File.ReadAllLines(Path.Combine(Dir, "state", "logs", Path.GetFileName(GroupProcesses.SeatLog(1))));
        Assert.Equal(2, log.Select(l => System.Text.RegularExpressions.Regex.Match(l, "group broker: accepted (i[0-9]+-[0-9a-f]+)")).Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().Count());
        Assert.DoesNotContain(log, l => l.Contains("refused"));
        Assert.DoesNotContain(log, l => System.Text.RegularExpressions.Regex.IsMatch(l, "[0-9a-f]{64}"));
    }

    [MosquittoFact]
    public void An_existing_external_broker_carries_a_group()
    {
        using var broker = MosquittoBroker.Start();
        // The seats take the broker's credentials from the environment they are given, never from their command line.
        var (db, uids) = Store("VACA", 3, seed: 4);
        var r = GroupProcesses.Run(new GroupSimOptions
        {
            Tickets = uids, DbPath = db, Transport = "processes", Speed = 40, Broker = $"127.0.0.1:{broker.Port}",
            BrokerLogin = new BrokerLogin(MosquittoBroker.User, broker.Password),
        });
        AssertAgreed(r);
    }
}

/// <summary>The largest group, in both transports.</summary>
public class GroupOfEightTests : GroupGames
{
    [Fact]
    public void Eight_players_play_one_group_in_both_transports()
    {
        var (db, uids) = Store("NOEL", 8, seed: 5);
        AssertAgreed(Play(db, uids));
        var (db2, uids2) = Store("NOEL", 8, seed: 5);
        AssertAgreed(Run("processes", db2, uids2));
    }
}
