/*
 * Issues a deck of tickets into a temporary store, plays them one by one through the headless
 * player, and prints how much game time passes per second of wall time. The store's root is a
 * process-wide setting, pointed at the temporary directory first and cleared at the end, even
 * after a failure.
 */
using System.Diagnostics;
using Tombolix.Host.App;
using Tombolix.Host.Issuing;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;

namespace Tombolix.Bench;

/// <summary>
/// Game seconds played per wall second by the headless simulation of a theme's tickets (what
/// <c>tombolix simulate</c> does), after a warm-up ticket; each ticket plays on a fresh copy of the store.
/// </summary>
public static class SimulateBench
{
    public static void Run(string theme = "NOEL", int tickets = 20)
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-bench-");
        AppPaths.RootOverride = dir.FullName;
        try
        {
            var source = Path.Combine(dir.FullName, "deck.db");
            var store = TicketStore.Open(source);
            // One ticket more than asked for, because the first one played is not counted: 20
            // measured tickets need 21 issued.
            store.Add(new TicketIssuer(11).Issue(theme, tickets + 1, new HashSet<string>()));
            var uids = store.Tickets(theme).Select(t => t.Uid).ToList();
            double game = 0, wall = 0;
            for (var i = 0; i < uids.Count; i++)
            {
                // The copy is made before the stopwatch starts, so file copying is not charged to
                // the game.
                var copy = Path.Combine(dir.FullName, $"play{i}.db");
                TicketStore.CopyTo(source, copy);
                var sw = Stopwatch.StartNew();
                var r = HeadlessPlay.Run(new PlayOptions { DbPath = copy, Uid = uids[i] });
                sw.Stop();
                // An unfinished ticket stops the benchmark, since its shortened play would distort
                // the ratio.
                if (!r.Completed) throw new InvalidOperationException($"{uids[i]} did not complete: {r.Reason}");
                if (i == 0) continue;   // warm-up (JIT)
                game += r.Seconds;
                wall += sw.Elapsed.TotalSeconds;
            }
            // For example, 600 game seconds in 2 wall seconds over 20 counted tickets prints 300
            // times real time and 100 ms a ticket.
            Console.WriteLine($"simulate, {uids.Count - 1} {theme} tickets: {game:0} game s in {wall:0.00} wall s = {game / wall:0} times real time ({wall / (uids.Count - 1) * 1000:0} ms a ticket)");
        }
        finally
        {
            // Pooled connections can keep the database files open, so they are dropped before the
            // directory is deleted. A deletion that still fails is ignored, leaving the result
            // standing.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            AppPaths.RootOverride = null;
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
