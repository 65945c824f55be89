using System.Diagnostics;
using System.Globalization;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Host.Store;

namespace Tombolix.Host.Audit;

/// <summary>
/// <c>audit --jobs N</c>: N processes of the program, each auditing an interleaved share of the deck on its own
/// copy of the store with a process state of its own, speaking JSON lines back; their tickets go into one
/// report, which prints them in deck order.
/// </summary>
public static class AuditWorkers
{
    private static readonly (string, string)[] WorkerRuntime = [("DOTNET_gcConcurrent", "0"), ("DOTNET_TieredPGO", "0")];

    /// <summary>Lines of a worker's error output kept to explain why it stopped.</summary>
    private const int KeptErrorLines = 20;

    public static void Run(Func<IReadOnlyList<string>, ProcessStartInfo> launch, string dbPath, string theme, double limitSeconds,
        Shard shard, int jobs, AuditReport report)
    {
        if (!File.Exists(dbPath)) throw new CommandException($"no ticket store at {dbPath}");
        // A file that is not a store (or a newer one) is said once here, not by every worker.
        TicketStore.OpenReadOnly(dbPath);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Every worker reads the settings; a first run makes the file here, once, rather than in N processes at the same time.
        SettingsFile.LoadOrCreate(AppPaths.SettingsFile);
        var decks = new AuditDeck?[jobs];
        var early = new List<AuditRow>();
        var started = false;
        var gate = new object();
        var workers = Enumerable.Range(0, jobs).Select(k =>
        {
            var share = shard.Split(k, jobs);
            var psi = launch(["audit", "--db", Path.GetFullPath(dbPath), "--theme", theme, "--limit", limitSeconds.ToString("R", CultureInfo.InvariantCulture),
                "--shard", share.ToString(), "--jobs", "1", "--json"]);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            if (AppPaths.RootOverride is { } home) psi.Environment["TOMBOLIX_HOME"] = home;
            // A worker is a batch run of a few seconds: no background collector thread, and no profile-guided
            // recompiling, which costs it more than it gains before it ends (measured: a quarter less CPU).
            foreach (var (name, value) in WorkerRuntime)
                if (Environment.GetEnvironmentVariable(name) is null) psi.Environment[name] = value;
            return (Share: share, Process: Process.Start(psi) ?? throw new CommandException("a worker process could not be started"));
        }).ToArray();

        void Take(int k, object? line)
        {
            lock (gate)
            {
                switch (line)
                {
                    case AuditDeck d:
                        decks[k] = d;
                        if (decks.Any(x => x is null)) return;
                        var first = decks[0]!;
                        if (decks.Any(x => x!.Tickets != first.Tickets || x.Digest != first.Digest))
                            throw new CommandException("the workers did not see the same deck (was the store changed during the audit?)");
                        report.Start(first with { Shard = shard });
                        started = true;
                        foreach (var r in early) report.Add(r);
                        early.Clear();
                        break;
                    case AuditRow r when started:
                        report.Add(r);
                        break;
                    case AuditRow r:
                        early.Add(r);
                        break;
                }
            }
        }

        var errors = new Queue<string>[jobs];
        var ended = new bool[jobs];
        var readers = workers.Select((w, k) =>
        {
            errors[k] = new Queue<string>();
            var err = Task.Run(() =>
            {
                for (var l = w.Process.StandardError.ReadLine(); l is not null; l = w.Process.StandardError.ReadLine())
                    lock (errors[k]) { errors[k].Enqueue(l); if (errors[k].Count > KeptErrorLines) errors[k].Dequeue(); }
            });
            var output = Task.Run(() =>
            {
                for (var l = w.Process.StandardOutput.ReadLine(); l is not null; l = w.Process.StandardOutput.ReadLine())
                {
                    var line = AuditLines.Read(l);
                    if (line is true) ended[k] = true;
                    else Take(k, line);
                }
            });
            return Task.WhenAll(err, output);
        }).ToArray();
        try
        {
            Task.WaitAll(readers);
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is CommandException) is CommandException ce)
        {
            foreach (var w in workers) Stop(w.Process);
            throw ce;
        }
        foreach (var w in workers) w.Process.WaitForExit();
        var stopped = workers.Select((w, k) => (w, k)).FirstOrDefault(x => !ended[x.k]);
        foreach (var w in workers) w.Process.Dispose();
        if (stopped.w.Process is not null)
            throw new CommandException($"worker {stopped.k + 1} of {jobs} (share {stopped.w.Share}) stopped before the end" +
                                       (errors[stopped.k].Count > 0 ? ": " + string.Join(Environment.NewLine, errors[stopped.k]) : ""));
    }

    private static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); }
        catch (InvalidOperationException) { }
    }
}

/// <summary><c>audit merge</c>: shares audited apart, put back together.</summary>
public static class AuditMerge
{
    /// <summary>Feeds every ticket of the files to the report in deck order; what is missing from the deck, or "".</summary>
    public static string Run(IReadOnlyList<string> files, AuditReport report)
    {
        AuditDeck? deck = null;
        var rows = new Dictionary<int, AuditRow>();
        var shares = new List<string>();
        foreach (var file in files)
        {
            if (!File.Exists(file)) throw new CommandException($"no file {file}");
            AuditDeck? own = null;
            var ended = false;
            var number = 0;
            foreach (var text in File.ReadLines(file))
            {
                number++;
                if (text.Length == 0) continue;
                switch (AuditLines.Read(text))
                {
                    case AuditDeck d:
                        own = d;
                        if (deck is null) deck = d;
                        else if (d.Theme != deck.Theme || d.Tickets != deck.Tickets || d.Digest != deck.Digest)
                            throw new CommandException($"{file} is the audit of another deck ({d.Theme}, {d.Tickets} tickets, {d.Digest}) than {files[0]} ({deck.Theme}, {deck.Tickets} tickets, {deck.Digest})");
                        shares.Add(d.Shard.ToString());
                        break;
                    case AuditRow r when own is null:
                        throw new CommandException($"{file}:{number}: a ticket before the deck line (not the output of audit --json)");
                    case AuditRow r when r.Position >= own.Tickets || !own.Shard.Holds(r.Position):
                        throw new CommandException($"{file}:{number}: ticket {r.Uid} at position {r.Position} is not in share {own.Shard}");
                    case AuditRow r:
                        if (rows.TryGetValue(r.Position, out var seen) && seen != r)
                            throw new CommandException($"{file}:{number}: ticket {r.Uid} was audited twice with different results");
                        rows[r.Position] = r;
                        break;
                    case true:
                        ended = true;
                        break;
                    default:
                        throw new CommandException($"{file}:{number}: not a line of audit --json");
                }
            }
            if (own is null) throw new CommandException($"{file} holds no audit (no deck line)");
            if (!ended) throw new CommandException($"{file} ends before its summary: that audit was cut short");
        }
        report.Start(deck! with { Shard = Shard.Whole });
        foreach (var r in rows.Values.OrderBy(r => r.Position)) report.Add(r);
        return report.Missing == 0 ? "" : $"{report.Missing} ticket(s) of the deck of {deck!.Tickets} are in none of the shares given ({string.Join(", ", shares)})";
    }
}
