using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Host.Store;

namespace Tombolix.Host.Audit;

/// <summary>
/// <c>audit --jobs N</c>: N worker processes, each on its own copy of the store with a process state of its own,
/// handed the deck's positions a few at a time as they finish the ones they hold (so that none idles while
/// another still has a backlog), speaking JSON lines back; their tickets go into one report, which prints them in
/// deck order.
/// </summary>
public static class AuditWorkers
{
    private static readonly ImmutableArray<(string, string)> WorkerRuntime = [("DOTNET_gcConcurrent", "0"), ("DOTNET_TieredPGO", "0")];

    /// <summary>Positions a worker holds ahead of the one it plays, so that it never waits for the next.</summary>
    private const int Ahead = 2;

    /// <summary>Lines of a worker's error output kept to explain why it stopped.</summary>
    private const int KeptErrorLines = 20;

    private sealed class Worker(Process process)
    {
        public Process Process { get; } = process;
        public Queue<string> Errors { get; } = new();
        public bool Ended { get; set; }
        public bool InputClosed { get; set; }
    }

    public static void Run(Func<IReadOnlyList<string>, ProcessStartInfo> launch, string dbPath, string theme, double limitSeconds,
        Shard shard, int jobs, AuditReport report, IReadOnlyList<string>? playerArguments = null)
    {
        if (!Store.Data.StoreLocation.IsServer(dbPath))
        {
            RunOn(launch, dbPath, theme, limitSeconds, shard, jobs, report, playerArguments);
            return;
        }
        // The workers read a server's deck from one snapshot of it on this machine (owner-only, as the store: PINs,
        // payout mails), so that all of them play the same deck whatever the other machines do meanwhile.
        var dir = Directory.CreateTempSubdirectory($"{AuditCommand.CopyPrefix}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-deck-");
        try
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var snapshot = Path.Combine(dir.FullName, "deck.db");
            App.PrivateFiles.Prepare(snapshot);
            TicketStore.OpenReadOnly(dbPath).CopyTo(snapshot);
            RunOn(launch, snapshot, theme, limitSeconds, shard, jobs, report, playerArguments);
        }
        finally
        {
            Store.Data.SqliteEngine.ReleaseFolder(dir.FullName);
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void RunOn(Func<IReadOnlyList<string>, ProcessStartInfo> launch, string dbPath, string theme, double limitSeconds,
        Shard shard, int jobs, AuditReport report, IReadOnlyList<string>? playerArguments)
    {
        if (!File.Exists(dbPath)) throw new CommandException($"no ticket store at {dbPath}");
        // Every worker reads the settings; a first run makes the file here, once, rather than in N processes at the same time.
        if (!File.Exists(AppPaths.SettingsFile)) SettingsFile.LoadOrCreate(AppPaths.SettingsFile);
        string[] args = ["audit", "--db", Path.GetFullPath(dbPath), "--theme", theme, "--limit", limitSeconds.ToString("R", CultureInfo.InvariantCulture), "--jobs", "1", "--worker", AuditCommand.Build, .. playerArguments ?? []];
        // The workers start side by side while the store is checked here; the deck is the one the first of them
        // reads, and every other must read the same.
        var starts = Enumerable.Range(0, jobs).Select(_ => Task.Run(() => new Worker(Start(launch, args)))).ToArray();
        var pending = new Queue<int>();
        var gate = new object();
        // A file that is not a store (or a newer one), or settings that cannot be read, are said once by this
        // check, not by every worker; it runs beside the workers' start.
        var checking = Task.Run(() =>
        {
            SettingsFile.LoadOrCreate(AppPaths.SettingsFile);
            TicketStore.OpenReadOnly(dbPath).ClearPools();
        });
        Worker[] workers;
        AuditDeck? deck = null;
        try
        {
            workers = Task.WhenAll(starts).GetAwaiter().GetResult();
        }
        catch
        {
            foreach (var t in starts)
            {
                try { t.Wait(); } catch (AggregateException) { }
                if (t.IsCompletedSuccessfully) Stop(t.Result.Process);
            }
            throw;
        }

        void Take(AuditDeck d)
        {
            lock (gate)
            {
                if (deck is null)
                {
                    deck = d with { Shard = shard };
                    foreach (var p in deck.Positions()) pending.Enqueue(p);
                    report.Start(deck);
                    foreach (var w in workers) HandOut(w, Ahead);
                }
                else if (d.Tickets != deck.Tickets || d.Digest != deck.Digest)
                    throw new CommandException("the workers did not see the same deck (was the store changed during the audit?)");
            }
        }

        // Under the gate: the next positions for this worker; once none is left every worker's input is closed,
        // which ends each when it has played what it holds.
        void HandOut(Worker w, int count)
        {
            try
            {
                for (var i = 0; i < count && pending.Count > 0 && !w.InputClosed; i++) w.Process.StandardInput.WriteLine(pending.Dequeue().ToString(CultureInfo.InvariantCulture));
                if (!w.InputClosed) w.Process.StandardInput.Flush();
            }
            catch (IOException) { }   // a worker that is gone: the end says so
            if (pending.Count > 0) return;
            foreach (var other in workers.Where(x => !x.InputClosed))
            {
                other.InputClosed = true;
                try { other.Process.StandardInput.Close(); }
                catch (IOException) { }
            }
        }

        // Each stream is read by a thread of its own: a reader waiting its turn in the thread pool would leave
        // its worker without positions.
        static Task Reader(Action read) => Task.Factory.StartNew(read, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var readers = workers.Select(w =>
        {
            var err = Reader(() =>
            {
                for (var l = w.Process.StandardError.ReadLine(); l is not null; l = w.Process.StandardError.ReadLine())
                    lock (w.Errors) { w.Errors.Enqueue(l); if (w.Errors.Count > KeptErrorLines) w.Errors.Dequeue(); }
            });
            var output = Reader(() =>
            {
                for (var l = w.Process.StandardOutput.ReadLine(); l is not null; l = w.Process.StandardOutput.ReadLine())
                    switch (AuditLines.Read(l))
                    {
                        case true:
                            w.Ended = true;
                            break;
                        case AuditDeck d:
                            Take(d);
                            break;
                        case AuditRow r:
                            report.Add(r);
                            lock (gate) HandOut(w, 1);
                            break;
                    }
            });
            return Task.WhenAll(err, output);
        }).ToArray();
        try
        {
            checking.GetAwaiter().GetResult();
        }
        catch
        {
            foreach (var w in workers) Stop(w.Process);
            try { Task.WaitAll(readers); } catch (AggregateException) { }
            throw;
        }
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
        var stopped = Array.FindIndex(workers, w => !w.Ended);
        foreach (var w in workers) w.Process.Dispose();
        if (stopped >= 0)
            throw new CommandException($"worker {stopped + 1} of {jobs} stopped before the end" +
                                       (workers[stopped].Errors.Count > 0 ? ": " + string.Join(Environment.NewLine, workers[stopped].Errors) : ""));
    }

    private static Process Start(Func<IReadOnlyList<string>, ProcessStartInfo> launch, IReadOnlyList<string> args)
    {
        var psi = launch(args);
        psi.RedirectStandardInput = psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (AppPaths.RootOverride is { } home) psi.Environment["TOMBOLIX_HOME"] = home;
        // A worker under the JIT (the program itself, when no worker program was published beside it) is a
        // batch run of a few seconds: no background collector thread, and no profile-guided recompiling, which
        // costs it more than it gains before it ends (measured: a quarter less CPU).
        foreach (var (name, value) in WorkerRuntime)
            if (Environment.GetEnvironmentVariable(name) is null) psi.Environment[name] = value;
        return Process.Start(psi) ?? throw new CommandException("a worker process could not be started");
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
