/*
 * Plays issued tickets headlessly with and without a trace and prints what the trace costs in CPU,
 * in bytes and in store size. Run points the application root at a temporary folder, calls Frames
 * for each theme and then Store once, and removes the folder at the end. Frames times the same
 * tickets against two databases holding the same deck; Store plays one ticket for real, copies its
 * records onto a whole deck by SQL, and times the listing and the audit over both databases. Both
 * report through Median, so a single slow run barely moves a figure.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tombolix.Host.App;
using Tombolix.Host.Audit;
using Tombolix.Host.Cli;
using Tombolix.Host.Issuing;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// What recording a play's trace costs: the game thread's CPU a frame of headless play with and without the trace
/// (the same tickets, in interleaved pairs, each pair's order alternating; medians; the session's opening and closing
/// left out), each theme's trace size for a
/// two-minute game, and a store of 10,000 played tickets with and without their traces (`tickets list` and an
/// audit of a share of the deck, medians of interleaved runs).
/// </summary>
public static class TraceBench
{
    /// <summary>
    /// Sets the process-wide AppPaths.RootOverride for its whole length, so it must not overlap
    /// other work that depends on that root. The finally block puts it back to null even when a
    /// play throws.
    /// </summary>
    public static void Run(int pairs, int deck)
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-bench-trace-");
        AppPaths.RootOverride = dir.FullName;
        try
        {
            Console.WriteLine($"trace bench: load {LoadAverage.One()}, {pairs} pairs a theme, {Environment.ProcessorCount} cores");
            foreach (var theme in TicketCostBench.Themes) Frames(dir.FullName, theme, pairs);
            Store(dir.FullName, deck);
            Console.WriteLine($"load after: {LoadAverage.One()}");
        }
        finally
        {
            // Pooled connections keep their database files open, so the pools are emptied before
            // the folder is deleted. A folder that still can't be removed is left behind rather
            // than hiding the bench's own result or exception.
            SqliteConnection.ClearAllPools();
            AppPaths.RootOverride = null;
            try { dir.Delete(true); } catch (IOException) { }
        }
    }


    /// <summary>
    /// Sorts the values, then takes the middle one for an odd count or the mean of the two middle
    /// ones for an even count: 10, 1, 3, 2 sorts to 1, 2, 3, 10 and gives 2.5. No values give NaN,
    /// not an exception.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static void Frames(string dir, string theme, int pairs)
    {
        // Three tickets more than the pairs asked for: the first three serve only the warm-up, so
        // no measured ticket has been played before in either database.
        var issued = new TicketIssuer(21).Issue(theme, pairs + 3, new HashSet<string>());
        var (plain, traced) = (Path.Combine(dir, theme + "-plain.db"), Path.Combine(dir, theme + "-traced.db"));
        TicketStore.Open(plain).Add(issued);
        TicketStore.Open(traced).Add(issued);
        // The two play stores are opened once and handed to the plays, so opening a database is
        // not part of a play. The separate store on the traced database reads the sessions back
        // afterwards.
        var (stores, store) = ((TicketStore.Open(plain), TicketStore.Open(traced)), TicketStore.Open(traced));
        // The frames' CPU on the game thread, from one frame's start to the next: what the loop costs, the opening and
        // closing of the session (the store's session rows, the trace's last chunk handed to its writer) left out.
        (double Ms, double Frames) Play(string uid, bool trace)
        {
            // Stays null until the first callback, which only sets the starting point. A play with
            // 100 callbacks therefore yields 99 timed gaps, and the average divides by 99.
            double? last = null;
            var (spent, frames) = (0.0, 0);
            var r = HeadlessPlay.Run(new PlayOptions
            {
                DbPath = trace ? traced : plain, Store = trace ? stores.Item2 : stores.Item1, Uid = uid, Trace = trace,
                EachFrame = _ => () =>
                {
                    var now = ThreadCpu.Seconds() ?? 0;
                    if (last is { } before) { spent += now - before; frames++; }
                    last = now;
                },
            });
            // A play that stops early would have a different mix of frames, so it ends the bench
            // instead of entering the medians.
            if (!r.Completed) throw new InvalidOperationException($"{uid}: {r.Reason}");
            return (spent * 1000, frames);
        }
        // Warm-up: the first plays pay the JIT.
        for (var i = 0; i < 3; i++) { Play(issued[i].Ticket.Uid, false); Play(issued[i].Ticket.Uid, true); }
        var (without, with, ratios) = (new List<double>(), new List<double>(), new List<double>());
        for (var i = 3; i < issued.Count; i++)
        {
            var uid = issued[i].Ticket.Uid;
            // Every other pair plays the traced side first.
            var tracedFirst = i % 2 == 0;
            // x is whichever play ran first and y the second, and the next line sorts them back
            // into traced and plain. For i = 3 the plain play goes first, so on is y and off is x;
            // for i = 4 it is the other way round.
            var x = Play(uid, tracedFirst);
            var y = Play(uid, !tracedFirst);
            var (on, off) = tracedFirst ? (x, y) : (y, x);
            without.Add(off.Ms / off.Frames);
            with.Add(on.Ms / on.Frames);
            // The ratio is taken inside a pair, whose two plays ran back to back on the same
            // ticket, so a slow change in machine load largely cancels out. Its median need not
            // equal the ratio of the two printed medians.
            ratios.Add(on.Ms / on.Frames / (off.Ms / off.Frames));
        }
        // Reads the trace size of each measured ticket's last session, leaving out the warm-up
        // tickets. The largest size is printed too, and Max needs at least one value, so pairs
        // must be 1 or more.
        var sizes = issued.Skip(3).Select(t => store.SessionsOf(t.Ticket.Uid)[^1]).Select(s => store.TraceSummary(s)!.Value.Bytes).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{theme}: logic a frame {Median(without) * 1000:0.0} us without the trace, {Median(with) * 1000:0.0} us with it, median ratio {Median(ratios):0.000} " +
            $"(interleaved pairs {ratios.Count}); trace {Median(sizes.Select(s => (double)s)):0} bytes a play (largest {sizes.Max()}), load {LoadAverage.One()}"));
    }

    /// <summary>10,000 played tickets: one real play's reports and trace copied onto each, with and without the trace.</summary>
    private static void Store(string dir, int deck)
    {
        var (plain, traced) = (Path.Combine(dir, "deck-plain.db"), Path.Combine(dir, "deck-traced.db"));
        var issued = new TicketIssuer(5).Issue("NOEL", deck, new HashSet<string>());
        var model = Path.Combine(dir, "model.db");
        TicketStore.Open(model).Add(new TicketIssuer(6).Issue("NOEL", 1, new HashSet<string>()));
        var uid = TicketStore.Open(model).Tickets()[0].Uid;
        // Trace is not set here, yet the stored trace is read below through Value, which throws on
        // null: the copying relies on this play having recorded one.
        var r = HeadlessPlay.Run(new PlayOptions { DbPath = model, Uid = uid });
        if (!r.Completed) throw new InvalidOperationException(r.Reason);
        var ms = TicketStore.Open(model);
        var session = ms.SessionsOf(uid)[^1];
        var reports = ms.SessionReports(session);
        var trace = ms.StoredTrace(session)!.Value;
        foreach (var (path, withTraces) in new[] { (plain, false), (traced, true) })
        {
            TicketStore.Open(path).Add(issued);
            SqliteConnection.ClearAllPools();
            // Without pooling, disposing the connection really closes the file, so nothing of the
            // filling stays open when the runs are timed.
            using var c = new SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            // One transaction covers the whole deck. Committing each insert on its own would make
            // SQLite sync to disk for every row.
            using var tx = c.BeginTransaction();
            foreach (var (t, _) in issued)
            {
                // A new session id for each ticket ties its copied reports to its copied trace and
                // keeps the copies apart.
                var s = Guid.NewGuid().ToString("N");
                // Arguments equal to the model ticket's uid are swapped for the current ticket's,
                // so each copied report names its own ticket; the other arguments are kept as they
                // were.
                foreach (var rep in reports)
                    Exec(c, tx, "INSERT INTO reports (at, method, args, uid, applied, note, session, scene) VALUES ($at, $m, $a, $u, $ap, $n, $s, '');",
                        ("$at", rep.At.ToString("O", CultureInfo.InvariantCulture)), ("$m", rep.Method),
                        ("$a", System.Text.Json.JsonSerializer.Serialize(rep.Args.Select(a => a == uid ? t.Uid : a).ToArray())), ("$u", t.Uid), ("$ap", rep.Applied ? 1 : 0), ("$n", rep.Note), ("$s", s));
                if (!withTraces) continue;
                Exec(c, tx, "INSERT INTO traces (session, started_at, header) VALUES ($s, '2027-01-01T00:00:00Z', $h);", ("$s", s), ("$h", trace.Header));
                foreach (var (seq, data) in trace.Chunks) Exec(c, tx, "INSERT INTO trace_chunks (session, seq, data) VALUES ($s, $q, $d);", ("$s", s), ("$q", seq), ("$d", data));
            }
            tx.Commit();
        }
        SqliteConnection.ClearAllPools();
        var root = new System.CommandLine.RootCommand { TicketsCommand.Create() };
        double Timed(Action a)
        {
            var w = Stopwatch.StartNew();
            a();
            return w.Elapsed.TotalMilliseconds;
        }
        // One share in twenty: a deck of 10,000 gives the 500 tickets printed below.
        var shard = new Shard(1, 20);
        var list = new Dictionary<string, List<double>> { [plain] = [], [traced] = [] };
        var audit = new Dictionary<string, List<double>> { [plain] = [], [traced] = [] };
        // Runs 0 and 2 take the plain database first and run 1 the traced one, so neither side
        // always gets the colder start.
        for (var run = 0; run < 3; run++)
            foreach (var path in run % 2 == 0 ? new[] { plain, traced } : [traced, plain])
            {
                // Output goes to null writers, so the time covers building the list but no
                // terminal.
                list[path].Add(Timed(() => CliSupport.Invoke(root, ["tickets", "list", "--db", path], TextWriter.Null, TextWriter.Null)));
                audit[path].Add(Timed(() => AuditCommand.Audit(path, "NOEL", 900, null, [], false, shard, _ => { }, _ => { })));
            }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store of {deck} played tickets: {new FileInfo(plain).Length / 1e6:0.0} MB without traces, {new FileInfo(traced).Length / 1e6:0.0} MB with; " +
            $"tickets list {Median(list[plain]):0} ms without, {Median(list[traced]):0} ms with; audit of share 1/20 ({deck / 20} tickets) {Median(audit[plain]) / 1000:0.00} s without, {Median(audit[traced]) / 1000:0.00} s with"));
    }

    /// <summary>
    /// Each call makes its own command on the open connection. The transaction must be passed
    /// along, because Microsoft.Data.Sqlite refuses a command without it while one is pending.
    /// </summary>
    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object)[] p)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in p) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }
}
