using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tombolix.Bench;

/// <summary>
/// <c>audit --jobs</c> of the published program (its workers need the real executables): Christmas tickets issued
/// into a new store, audited in turn with <c>--jobs 1</c> (this process alone) and with one worker per core, RUNS
/// times each, every audit's JSON lines compared ticket by ticket with the first one's; then, when asked, a larger
/// deck with every core. Each audit's CPU is that of the program and all its workers (the workers' start-up shows
/// there as the parallel audit's extra CPU); the machine's load average is printed before and after, since other
/// programs on it take cores from the workers.
/// Measured on 15 cores, 1004 tickets, medians: workers under the JIT with interleaved shares, --jobs 1 12.4 s,
/// --jobs 15 2.1 s (6.0 times) at 1.6 times the CPU of --jobs 1 (load 4-9); under the JIT with the positions handed
/// out, 10.6 s and 2.7 s (3.9 times, 1.50 times the CPU; load 19-23); the native worker program with the positions
/// handed out, 10.7 s and 1.2 s (9.6 times, runs from 5.5 to 10.9, 0.83 times the CPU; load 17-20), and 10,004
/// tickets in 9.6 s (85,600 times real time).
/// </summary>
public static class AuditBench
{
    public static int Run(string program, int tickets, int large, int runs)
    {
        var home = Directory.CreateTempSubdirectory("tombolix-bench-audit-");
        try
        {
            var cores = Environment.ProcessorCount;
            var loadBefore = LoadAverage.Three();
            Console.WriteLine($"audit bench: {cores} cores, load {loadBefore} (1, 5, 15 min); worker program {(File.Exists(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(program))!, "tombolix-audit")) ? "tombolix-audit (native)" : "none: the program itself")}");
            var db = Path.Combine(home.FullName, "deck.db");
            Tombolix(program, home.FullName, "tickets", "issue", "--theme", "NOEL", "--count", Text(tickets), "--seed", "15", "--db", db);
            var ones = new List<Result>();
            var alls = new List<Result>();
            for (var r = 0; r < runs; r++)
            {
                ones.Add(Audit(program, home.FullName, db, 1));
                alls.Add(Audit(program, home.FullName, db, cores));
                Console.WriteLine(Inv($"  run {r + 1}: --jobs 1 {ones[r].Wall:0.00} s ({ones[r].Cpu:0.0} s CPU), --jobs {cores} {alls[r].Wall:0.00} s ({alls[r].Cpu:0.0} s CPU): {ones[r].Wall / alls[r].Wall:0.0} times, load {LoadAverage.Three()}"));
            }
            var reference = ones[0];
            var same = ones.Concat(alls).All(x => x.Lines.SequenceEqual(reference.Lines));
            var n = reference.Lines.Length - 1;
            var (one, all) = (Median(ones.Select(x => x.Wall)), Median(alls.Select(x => x.Wall)));
            var speedUp = Median(ones.Zip(alls, (a, b) => a.Wall / b.Wall));
            var (oneCpu, allCpu) = (Median(ones.Select(x => x.Cpu)), Median(alls.Select(x => x.Cpu)));
            Console.WriteLine(Inv($"{n} tickets, medians of {runs}: --jobs 1 {one:0.00} s, --jobs {cores} {all:0.00} s: {speedUp:0.0} times faster (median of the runs' ratios; goal 8), results {(same ? "identical" : "DIFFERENT")} ticket by ticket"));
            Console.WriteLine(Inv($"  CPU: --jobs 1 {oneCpu:0.0} s ({1000 * oneCpu / n:0.0} ms a ticket), --jobs {cores} {allCpu:0.0} s ({1000 * allCpu / n:0.0} ms a ticket, {allCpu / oneCpu:0.00} times)"));
            Console.WriteLine(Inv($"  game seconds per wall second: --jobs 1 {reference.GameSeconds / one:0}, --jobs {cores} {reference.GameSeconds / all:0}"));
            var summary = Inv($"audit: {n} tickets --jobs 1 {one:0.00} s, --jobs {cores} {all:0.00} s ({speedUp:0.0} times, CPU {allCpu / oneCpu:0.00} times)");
            if (large > 0)
            {
                var big = Path.Combine(home.FullName, "large.db");
                Tombolix(program, home.FullName, "tickets", "issue", "--theme", "NOEL", "--count", Text(large), "--seed", "16", "--db", big);
                var run = Audit(program, home.FullName, big, cores);
                var m = run.Lines.Length - 1;
                Console.WriteLine(Inv($"{m} tickets with --jobs {cores}: {run.Wall:0.0} s (goal under 60 s), {m / run.Wall:0} tickets/s, {run.GameSeconds / run.Wall:0} times real time (goal 100000)"));
                Console.WriteLine(Inv($"  CPU {run.Cpu:0.0} s ({1000 * run.Cpu / m:0.0} ms a ticket), load {LoadAverage.Three()}"));
                summary += Inv($"; {m} tickets {run.Wall:0.0} s, {run.GameSeconds / run.Wall:0} times real time");
            }
            Console.WriteLine($"{summary}; load {loadBefore} before, {LoadAverage.Three()} after; {cores} cores");
            return same ? 0 : 1;
        }
        finally
        {
            try { home.Delete(true); } catch (IOException) { }
        }
    }

    /// <param name="Lines">The deck and ticket lines of <c>--json</c>, without the summary (its timings differ).</param>
    private sealed record Result(string[] Lines, double GameSeconds, double Wall, double Cpu);

    private static Result Audit(string program, string home, string db, int jobs)
    {
        var cpu = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        var output = Tombolix(program, home, "audit", "--db", db, "--jobs", Text(jobs), "--json");
        var wall = clock.Elapsed.TotalSeconds;
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        using var summary = JsonDocument.Parse(lines[^1]);
        return new Result(lines[..^1], summary.RootElement.GetProperty("gameSeconds").GetDouble(), wall, ChildrenCpu() - cpu);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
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
