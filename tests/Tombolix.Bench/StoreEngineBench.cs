using System.Diagnostics;
using Tombolix.Host.App;
using Tombolix.Host.Issuing;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// What <c>tombolix simulate</c> costs a ticket on each engine of the store: the same Christmas deck issued into an
/// SQLite file and into a PostgreSQL database (an empty one the caller gives), each ticket played headless to its end
/// against its store, in pairs whose order alternates so that the machine's load falls on both alike. Wall and
/// process CPU a ticket, medians and totals side by side, with the load average before and after.
/// </summary>
public static class StoreEngineBench
{
    public static int Run(string serverAddress, int tickets)
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-bench-");
        AppPaths.RootOverride = dir.FullName;
        try
        {
            var deck = new TicketIssuer(11).Issue("NOEL", tickets + 1, new HashSet<string>());
            var stores = new[] { ("sqlite", TicketStore.Open(Path.Combine(dir.FullName, "deck.db"))), ("postgres", TicketStore.Open(serverAddress)) };
            foreach (var (_, s) in stores) s.Add(deck);
            var uids = deck.Select(d => d.Ticket.Uid).ToList();
            var wall = stores.ToDictionary(s => s.Item1, _ => new List<double>());
            var cpu = stores.ToDictionary(s => s.Item1, _ => new List<double>());
            Console.WriteLine($"load average before: {LoadAverage.Three()}");
            for (var i = 0; i < uids.Count; i++)
            {
                foreach (var (engine, store) in i % 2 == 0 ? stores : stores.Reverse())
                {
                    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    var sw = Stopwatch.StartNew();
                    var r = HeadlessPlay.Run(new PlayOptions { DbPath = store.FilePath, Store = store, Uid = uids[i], Trace = false });
                    sw.Stop();
                    if (!r.Completed) throw new InvalidOperationException($"{uids[i]} on {engine} did not complete: {r.Reason}");
                    if (i == 0) continue;   // warm-up (JIT)
                    wall[engine].Add(sw.Elapsed.TotalSeconds);
                    cpu[engine].Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds);
                }
            }
            foreach (var (engine, _) in stores)
                Console.WriteLine($"simulate on {engine,-8}: {tickets} NOEL tickets, wall {wall[engine].Sum():0.00} s (median {Median(wall[engine]) * 1000:0.0} ms a ticket), " +
                                  $"CPU {cpu[engine].Sum():0.00} s (median {Median(cpu[engine]) * 1000:0.0} ms a ticket)");
            Console.WriteLine($"postgres / sqlite, median wall a ticket: {Median(wall["postgres"]) / Median(wall["sqlite"]):0.00}");
            Console.WriteLine($"load average after: {LoadAverage.Three()}");
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

}
