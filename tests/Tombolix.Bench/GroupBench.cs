/*
 * Times group play in two ways. Run has GroupSim play games of four tickets, each from its own
 * store in a temporary directory, and adds up game seconds and wall seconds; with the directory
 * and the root override gone, it goes on to RoundTrips, which can also be called alone. RoundTrips
 * connects a pair of relays to each of two brokers, waits until the members of a pair see each
 * other, then has Trips add its times to one list per pair, from which the medians and percentiles
 * are taken.
 */
using System.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Host.App;
using Tombolix.Host.Group;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// Group play: game seconds per wall second of a 4-player group game in one process (every seat on its own
/// thread with its own game state), and the round trip of a message between two members over the embedded MQTT broker on loopback.
/// </summary>
public static class GroupBench
{
    public static void Run(string theme = "NOEL", int games = 5, int trips = 500)
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-bench-");
        AppPaths.RootOverride = dir.FullName;
        try
        {
            double game = 0, wall = 0;
            // Runs games + 1 times, since game 0 is played but kept out of both sums: with 5
            // games, six are played and the totals are divided by 5.
            for (var i = 0; i <= games; i++)
            {
                var db = Path.Combine(dir.FullName, $"group{i}.db");
                var store = TicketStore.Open(db);
                var issued = new TicketIssuer(20 + i).Issue(theme, 4, new HashSet<string>());
                store.Add(issued);
                var r = GroupSim.RunMemory(new GroupSimOptions { Tickets = issued.Select(t => t.Ticket.Uid).ToList(), DbPath = db, Seed = i + 1 });
                if (r.ExitCode != GroupSim.Ok) throw new InvalidOperationException(r.Message);
                if (i == 0) continue;   // warm-up (JIT)
                game += r.Seconds;
                wall += r.WallSeconds;
            }
            Console.WriteLine($"group-sim memory, {games} {theme} games of 4 players: {game:0} game s in {wall:0.00} wall s = {game / wall:0} game s a wall s ({wall / games:0.00} s a game)");
        }
        finally
        {
            // Pooled connections can hold the database files open, so the pools are emptied before
            // the directory is deleted. A delete that still fails only leaves the directory
            // behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            AppPaths.RootOverride = null;
            try { dir.Delete(true); } catch (IOException) { }
        }

        RoundTrips(trips);
    }

    /// <summary>
    /// What the broker's checks (the group secret at connection, every publish and subscription against the
    /// member's own topics) cost on the loopback round trip: the same two members over a broker without checks and
    /// over the group's checked broker, in interleaved blocks (the order swapped every round), medians side by side.
    /// </summary>
    public static void RoundTrips(int trips = 500, int rounds = 10)
    {
        var secret = BrokerAccess.NewSecret();
        using var open = EmbeddedBroker.Start(null);
        using var guarded = EmbeddedBroker.Start(new BrokerAccess("bench", secret, "a"));
        // Each login's password is made from the same secret the guarded broker was given, with a
        // new member key each time.
        BrokerLogin Login(string member) => new(member, BrokerAccess.Password(secret, BrokerAccess.NewMemberKey()));
        var pairs = new[]
        {
            (Name: "without checks", A: new MqttGroupRelay("127.0.0.1", open.Port, "bench", "a", "run1"), B: new MqttGroupRelay("127.0.0.1", open.Port, "bench", "b", null)),
            (Name: "with the group secret and topic checks", A: new MqttGroupRelay("127.0.0.1", guarded.Port, "bench", "a", "run1", Login("a")), B: new MqttGroupRelay("127.0.0.1", guarded.Port, "bench", "b", null, Login("b"))),
        };
        try
        {
            foreach (var p in pairs)
            {
                var deadline = Stopwatch.StartNew();
                // Both relays are drained while waiting, so events queued during the connection
                // are thrown away. The loop also ends after ten seconds, which is why the counts
                // are checked again below.
                while ((p.A.Members.Count < 2 || p.B.Members.Count < 2) && deadline.Elapsed < TimeSpan.FromSeconds(10)) { Drain(p.A); Drain(p.B); Thread.Sleep(1); }
                if (p.A.Members.Count < 2 || p.B.Members.Count < 2) throw new InvalidOperationException($"the members {p.Name} did not see each other");
                Trips(p.A, p.B, 50, new List<double>());   // warm-up
            }
            var times = pairs.Select(_ => new List<double>()).ToArray();
            // Whole division: 500 trips in 10 rounds give blocks of 50, and 505 give 50 as well.
            // With fewer trips than rounds a block still holds one, so 5 trips in 10 rounds become
            // 10.
            var perBlock = Math.Max(1, trips / rounds);
            var load = LoadAverage.Three();
            for (var round = 0; round < rounds; round++)
                foreach (var i in round % 2 == 0 ? new[] { 0, 1 } : [1, 0])
                    Trips(pairs[i].A, pairs[i].B, perBlock, times[i]);
            var medians = times.Select(t => Median(t)).ToArray();
            for (var i = 0; i < pairs.Length; i++)
            {
                // The percentile is read by position, so the list must be sorted first: of 500
                // times it is the one at index 475.
                times[i].Sort();
                Console.WriteLine($"loopback MQTT round trip {pairs[i].Name}, {times[i].Count} trips: median {medians[i]:0.000} ms, 95th percentile {times[i][times[i].Count * 95 / 100]:0.000} ms");
            }
            Console.WriteLine($"broker checks on the loopback round trip: median {medians[1]:0.000} ms against {medians[0]:0.000} ms without, ratio {medians[1] / medians[0]:0.00} " +
                              $"(load average {load} before, {LoadAverage.Three()} after)");
        }
        finally
        {
            foreach (var p in pairs) { p.A.Dispose(); p.B.Dispose(); }
        }
    }

    private static void Trips(IGroupRelay a, IGroupRelay b, int count, List<double> times)
    {
        // Numbering goes on from the times already in the list, so the second block of 50 starts
        // at 50. No text comes twice within a pair's measured blocks, and WaitFor, which compares
        // texts, can't take an earlier message for the awaited one.
        var start = times.Count;
        for (var i = 0; i < count; i++)
        {
            var sw = Stopwatch.StartNew();
            var n = start + i;
            a.Send("Joueur1" + n);
            WaitFor(b, "Joueur1" + n);
            b.Send("Joueur2" + n);
            WaitFor(a, "Joueur2" + n);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count takes the mean of the two middle values: 1, 2, 4, 9 give 3. The list must
        // hold at least one value.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }


    private static void Drain(IGroupRelay r) { while (r.TryReceive(out _)) { } }

    private static void WaitFor(IGroupRelay r, string text)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Events that don't match are consumed and lost, so messages have to be awaited in the
            // order they are sent. Between polls the thread spins, as a sleep could add its own
            // delay to the time measured.
            while (r.TryReceive(out var e))
                if (e.Kind == RelayEventKind.Message && e.Text == text) return;
            Thread.SpinWait(50);
        }
        throw new TimeoutException("no " + text);
    }
}
