using System.Diagnostics;
using System.Globalization;

namespace Tombolix.Bench;

/// <summary>
/// <c>audit --jobs</c> of the program itself (its worker processes need the real executable): Christmas tickets
/// issued into a new store, audited with one worker and with one per core in the same run, the two audits'
/// tickets compared line by line, with the CPU each audit cost (the workers' start-up and warm-up show as the
/// parallel audit's extra CPU); then, when asked, a larger deck with every core.
/// Measured on 15 cores (load 4-9), medians of four runs each, before and after the animators kept their
/// transition lists, track objects, held values and activity: 1004 tickets, --jobs 1 14.7 s before, 12.4 s after
/// (18.5 -> 16.6 ms of CPU a ticket, two runs each); --jobs 15 2.6 s before, 2.1 s after (32,500 -> 40,800 times real time);
/// --jobs 15 costs 1.6 times the CPU of --jobs 1 both before and after, which holds the speed-up near 6.
/// </summary>
public static class AuditBench
{
    public static int Run(string program, int tickets, int large)
    {
        var home = Directory.CreateTempSubdirectory("tombolix-bench-audit-");
        try
        {
            var cores = Environment.ProcessorCount;
            Console.WriteLine($"audit bench: {cores} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            var db = Path.Combine(home.FullName, "deck.db");
            Tombolix(program, home.FullName, "tickets", "issue", "--theme", "NOEL", "--count", Text(tickets), "--seed", "15", "--db", db);
            var one = Audit(program, home.FullName, db, 1);
            var all = Audit(program, home.FullName, db, cores);
            var same = one.Lines.SequenceEqual(all.Lines);
            Console.WriteLine(Inv($"{one.Lines.Length} tickets: --jobs 1 {one.Wall:0.0} s, --jobs {cores} {all.Wall:0.0} s: {one.Wall / all.Wall:0.0} times faster, results {(same ? "identical" : "DIFFERENT")}"));
            Console.WriteLine($"  --jobs 1: {one.Summary}");
            Console.WriteLine($"  --jobs {cores}: {all.Summary}");
            // The workers' own start-up and warm-up: what the CPU of the parallel audit costs beyond the one process's.
            Console.WriteLine(Inv($"  CPU: --jobs 1 {one.Cpu:0.0} s ({1000 * one.Cpu / one.Lines.Length:0.0} ms a ticket), --jobs {cores} {all.Cpu:0.0} s ({all.Cpu / one.Cpu:0.00} times)"));
            if (large > 0)
            {
                var big = Path.Combine(home.FullName, "large.db");
                Tombolix(program, home.FullName, "tickets", "issue", "--theme", "NOEL", "--count", Text(large), "--seed", "16", "--db", big);
                var run = Audit(program, home.FullName, big, cores);
                Console.WriteLine(Inv($"{run.Lines.Length} tickets with --jobs {cores}: {run.Wall:0.0} s ({run.Lines.Length / run.Wall:0} tickets/s)"));
                Console.WriteLine($"  {run.Summary}");
                Console.WriteLine(Inv($"  CPU {run.Cpu:0.0} s ({1000 * run.Cpu / run.Lines.Length:0.0} ms a ticket)"));
            }
            return same ? 0 : 1;
        }
        finally
        {
            try { home.Delete(true); } catch (IOException) { }
        }
    }

    private sealed record Result(string[] Lines, string Summary, double Wall, double Cpu);

    private static Result Audit(string program, string home, string db, int jobs)
    {
        var cpu = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        var output = Tombolix(program, home, "audit", "--db", db, "--jobs", Text(jobs));
        var wall = clock.Elapsed.TotalSeconds;
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Result(lines.Where(l => !l.Contains(" ticket(s), ")).Skip(1).ToArray(), lines.Last(l => l.Contains(" ticket(s), ")), wall, ChildrenCpu() - cpu);
    }

    /// <summary>User and system seconds of the finished child processes this one waited for, with theirs (the audit's workers).</summary>
    private static double ChildrenCpu()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // cutime and cstime, the 16th and 17th fields of the line (counted from the process id), in ticks of 1/100 s.
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static string Tombolix(string program, string home, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TOMBOLIX_HOME"] = home;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"tombolix {string.Join(' ', args)} exited with {p.ExitCode}: {text}");
        return text;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
