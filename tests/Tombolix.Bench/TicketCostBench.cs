using System.Diagnostics;
using System.Globalization;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// What one audited ticket costs inside the game, in this process (no worker start-up): CPU, bytes allocated
/// and game seconds a ticket, for each theme's issued tickets, each ticket from a fresh process state (as an
/// audit worker plays them) and the deck in one process state (<c>--one-process</c>), after a warm-up deck.
/// Measured on 15 cores (load 13-26), the same scenes without and with the frame's calls allocating nothing, the hit
/// test's own list of colliders, the frame loops without a delegate per call, the quiet host calls without their second
/// write and the decoration's look without iterators (one process state, 150 tickets, two runs each, the game thread's
/// CPU): NOEL 8.3-8.5 -> 7.2-7.4 ms and 3.54 -> 1.86 MB a ticket, ANNI 6.1-6.2 -> 4.6-5.3 ms and 5.29 -> 1.53 MB,
/// VACA 18.6-18.8 -> 7.2-7.3 ms and 2.69 -> 1.16 MB, STVAL 6.4-6.9 -> 6.0 ms and 2.78 -> 1.61 MB.
/// </summary>
public static class TicketCostBench
{
    public static readonly string[] Themes = ["NOEL", "ANNI", "VACA", "STVAL"];

    public static void Run(IReadOnlyList<string> themes, int tickets, bool types = false)
    {
        using var sampler = types ? new AllocationSampler() : null;
        var dir = Directory.CreateTempSubdirectory("tombolix-bench-ticket-");
        AppPaths.RootOverride = dir.FullName;
        try
        {
            Console.WriteLine($"ticket cost bench: load {LoadAverage.One()}, {tickets} tickets a theme");
            foreach (var theme in themes)
            {
                var db = Path.Combine(dir.FullName, $"{theme}.db");
                var warm = Path.Combine(dir.FullName, $"{theme}-warm.db");
                TicketStore.Open(db).Add(new TicketIssuer(15).Issue(theme, tickets, new HashSet<string>()));
                TicketStore.Open(warm).Add(new TicketIssuer(16).Issue(theme, 100, new HashSet<string>()));
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Measure(warm, theme, oneProcess: false);
                Measure(warm, theme, oneProcess: true);
                foreach (var one in new[] { false, true })
                {
                    sampler?.Start();
                    var m = Measure(db, theme, one);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{theme} {(one ? "one process" : "fresh state")}: {m.Tickets} tickets, {m.CpuMs / m.Tickets:0.00} ms CPU a ticket ({m.ThreadMs / m.Tickets:0.00} on the game's thread), " +
                        $"{m.Bytes / m.Tickets / 1e6:0.000} MB allocated a ticket, {m.GameSeconds / m.Tickets:0.0} game s a ticket, " +
                        $"{m.GameSeconds / (m.CpuMs / 1000):0} game s a CPU second, {m.Gcs} collections"));
                    if (sampler is not null)
                        foreach (var (type, bytes) in sampler.Stop(25))
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {bytes / (double)m.Tickets / 1e3,9:0.0} kB a ticket  {type}"));
                }
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            AppPaths.RootOverride = null;
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    private sealed record Cost(int Tickets, double CpuMs, double ThreadMs, long Bytes, double GameSeconds, int Gcs);

    private static Cost Measure(string db, string theme, bool oneProcess)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gcs = GC.CollectionCount(0);
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var thread = ThreadCpu.Seconds();
        var rows = AuditCommand.Audit(db, theme, 900, null, [], oneProcess);
        var threadMs = thread is { } t0 && ThreadCpu.Seconds() is { } t1 ? (t1 - t0) * 1000 : double.NaN;
        var spent = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        var failed = rows.Count(r => r.Failed);
        if (failed > 0) throw new InvalidOperationException($"{failed} {theme} ticket(s) failed the audit: {rows.First(r => r.Failed).Result}");
        return new Cost(rows.Count, spent, threadMs, allocated, rows.Sum(r => r.GameSeconds), GC.CollectionCount(0) - gcs);
    }
}
