/*
 * Two measurements run one after the other and print a line each. The first issues four tickets
 * into a new store per game, plays them through GroupSim and divides the summed game seconds by
 * the summed wall seconds. Its temporary folder and root override are undone before the second
 * starts. That one connects two relays to an embedded broker, waits until both see each other,
 * then times messages sent there and back.
 */
using System.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Host.App;
using Tombolix.Host.Group;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// Group play: game seconds per wall second of a 4-player group game in one process (every seat in its
/// own load context), and the round trip of a message between two members over the embedded MQTT broker on loopback.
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
            // The bound is inclusive because game 0 is played but not counted: games = 5 plays six
            // and averages the last five.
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
            // Pooled SQLite connections can keep the database files open, so the pools are emptied
            // before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            AppPaths.RootOverride = null;
            try { dir.Delete(true); } catch (IOException) { }
        }

        using var broker = EmbeddedBroker.Start();
        using var a = new MqttGroupRelay("127.0.0.1", broker.Port, "bench", "a", "run1");
        using var b = new MqttGroupRelay("127.0.0.1", broker.Port, "bench", "b", null);
        var deadline = Stopwatch.StartNew();
        // Polling stops once both sides list two members, or after 10 s without an error.
        while ((a.Members.Count < 2 || b.Members.Count < 2) && deadline.Elapsed < TimeSpan.FromSeconds(10)) { Drain(a); Drain(b); Thread.Sleep(1); }
        var times = new List<double>();
        for (var i = 0; i < trips; i++)
        {
            var sw = Stopwatch.StartNew();
            // The trip number makes each text unique, so a leftover message from an earlier trip
            // cannot end a wait.
            a.Send("Joueur1" + i);
            WaitFor(b, "Joueur1" + i);
            b.Send("Joueur2" + i);
            WaitFor(a, "Joueur2" + i);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The percentiles are read by index, which needs ascending order and at least one trip;
        // 500 trips read entries 250 and 475.
        times.Sort();
        Console.WriteLine($"loopback MQTT round trip (a to b and back), {trips} trips: median {times[trips / 2]:0.00} ms, 95th percentile {times[trips * 95 / 100]:0.00} ms");
    }

    private static void Drain(IGroupRelay r) { while (r.TryReceive(out _)) { } }

    /// <summary>
    /// Discards every event before the matching message, and throws after 5 s so that a lost
    /// message cannot hang the run.
    /// </summary>
    private static void WaitFor(IGroupRelay r, string text)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            while (r.TryReceive(out var e))
                if (e.Kind == RelayEventKind.Message && e.Text == text) return;
            Thread.SpinWait(50);
        }
        throw new TimeoutException("no " + text);
    }
}
