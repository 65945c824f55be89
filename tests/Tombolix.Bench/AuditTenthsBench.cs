using System.Diagnostics;
using System.Globalization;
using Tombolix.Host.Audit;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// <c>audit-tenths PROGRAM [TICKETS [JOBS]] [--db PATH] [--shard i/n] [--out FILE]</c>: whether an audit's cost stays
/// linear in its deck. TICKETS Christmas tickets (10,000 by default) are issued into a new store (the store
/// given with <c>--db</c> is audited as it is, or issued there first when there is none), the published program audits them with <c>--jobs JOBS</c> (1 by default, which
/// plays in the native worker when it is there) and <c>--json</c>, and at every tenth of the deck its lines have
/// reached, the CPU of the program and its workers (their process tree, read from /proc while they run) and their
/// resident memory are read: each tenth's CPU a ticket should be the first tenth's, and the memory flat. The
/// machine's load average is printed with each tenth, since other programs take cores from the workers.
/// <c>--out</c> keeps the JSON lines (for <c>audit merge</c> of shares audited apart).
/// </summary>
public static class AuditTenthsBench
{
    public static int Run(string program, int tickets, int jobs, string? db, string? shard, string? outFile)
    {
        var home = Directory.CreateTempSubdirectory("tombolix-bench-tenths-");
        try
        {
            db ??= Path.Combine(home.FullName, "deck.db");
            if (!File.Exists(db))
            {
                var issuing = Stopwatch.StartNew();
                Issue(db, tickets);
                Console.WriteLine(Inv($"issued {tickets} Christmas tickets in {issuing.Elapsed.TotalSeconds:0.0} s"));
            }
            var deck = TicketStore.OpenReadOnly(db).Tickets("NOEL").Count;
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (!Shard.TryParse(shard ?? "1/1", out var part)) throw new ArgumentException($"--shard takes i/n, not {shard}");
            var share = Enumerable.Range(0, deck).Count(part.Holds);
            Console.WriteLine($"audit-tenths: {Environment.ProcessorCount} cores, load {LoadAverage.Three()}; {deck} tickets{(shard is null ? "" : $", share {shard}: {share}")}, --jobs {jobs}");

            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "audit", "--db", db, "--jobs", jobs.ToString(CultureInfo.InvariantCulture), "--json" }) psi.ArgumentList.Add(a);
            if (shard is not null) { psi.ArgumentList.Add("--shard"); psi.ArgumentList.Add(shard); }
            psi.Environment["TOMBOLIX_HOME"] = home.FullName;
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            using var keep = outFile is null ? null : new StreamWriter(outFile);
            var (done, tenth, lastCpu, lastWall, peak) = (0, 1, 0.0, 0.0, 0L);
            var perTicket = new List<double>();
            for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
            {
                keep?.WriteLine(line);
                if (AuditLines.Read(line) is not AuditRow) continue;
                done++;
                if (done * 10L < tenth * (long)share) continue;
                var (cpu, rss) = Tree(p.Id);
                peak = Math.Max(peak, rss);
                var wall = clock.Elapsed.TotalSeconds;
                var count = done - (int)((tenth - 1) * (long)share / 10);
                perTicket.Add(1000 * (cpu - lastCpu) / count);
                Console.WriteLine(Inv($"  tenth {tenth,2}: tickets to {done,7}, CPU {cpu - lastCpu,7:0.0} s ({perTicket[^1],5:0.00} ms a ticket), wall {wall - lastWall,6:0.0} s, memory {rss / 1048576.0,6:0} MiB, load {LoadAverage.Three()}"));
                (tenth, lastCpu, lastWall) = (tenth + 1, cpu, wall);
            }
            p.WaitForExit();
            var total = clock.Elapsed.TotalSeconds;
            if (perTicket.Count == 0)
            {
                Console.WriteLine($"the audit gave no ticket (exit {p.ExitCode})");
                return p.ExitCode == 0 ? 1 : p.ExitCode;
            }
            Console.WriteLine(Inv($"audit of {share} tickets with --jobs {jobs}: {total:0.0} s, exit {p.ExitCode}; CPU a ticket from {perTicket.Min():0.00} to {perTicket.Max():0.00} ms (last tenth {perTicket[^1] / perTicket[0]:0.00} times the first), peak memory {peak / 1048576.0:0} MiB; load {LoadAverage.Three()}"));
            return p.ExitCode;
        }
        finally
        {
            try { home.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Issues the deck in batches of ten thousand, as <c>tickets issue</c> draws them, in one store.</summary>
    private static void Issue(string db, int tickets)
    {
        var store = TicketStore.Open(db);
        var issuer = new TicketIssuer(15);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (var left = tickets; left > 0; left -= 10_000) store.Add(issuer.Issue("NOEL", Math.Min(left, 10_000), taken));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>User and system seconds and resident bytes of a process and every process below it.</summary>
    private static (double Cpu, long Rss) Tree(int root)
    {
        var parents = new Dictionary<int, int>();
        var stats = new Dictionary<int, string[]>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
                stats[pid] = fields;
            }
            catch (IOException) { }
        }
        var (cpu, rss) = (0.0, 0L);
        var page = Environment.SystemPageSize;
        foreach (var pid in stats.Keys)
        {
            var p = pid;
            while (p != root && parents.TryGetValue(p, out var up) && up > 1) p = up;
            if (p != root) continue;
            // utime and stime (the 14th and 15th fields from the process id), in ticks of 1/100 s; rss in pages (the 24th).
            cpu += (long.Parse(stats[pid][11], CultureInfo.InvariantCulture) + long.Parse(stats[pid][12], CultureInfo.InvariantCulture)) / 100.0;
            rss += long.Parse(stats[pid][21], CultureInfo.InvariantCulture) * page;
        }
        return (cpu, rss);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
