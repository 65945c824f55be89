/*
 * Checks SeatThread.PlayRounds, which takes pairs of a thread and an action, runs them in list
 * order, then asks a check whether to go round again. The turns and the check write into lists
 * shared with the test, which reads them after PlayRounds has returned. Threads are disposed in a
 * finally block, so a failed assertion does not leave them running.
 */
using Tombolix.Host.Group;

namespace Tombolix.Tests.Group;

/// <summary>Seats stepped in rounds, each thread handing over to the next: the order, the threads, the end.</summary>
public class SeatRoundsTests
{
    private static SeatThread[] Threads(int count) => Enumerable.Range(1, count).Select(i => new SeatThread("seat" + i)).ToArray();

    [Fact]
    public void Every_round_runs_each_turn_on_its_own_thread_in_the_order_given_and_the_check_after_the_last()
    {
        var threads = Threads(4);
        try
        {
            // These lists have no lock: turns run one after another, so there is a single writer
            // at a time. Overlapping turns would break that as well as the expected order.
            var log = new List<string>();
            var ran = new List<(int Turn, int Thread)>();
            var rounds = 0;
            var turns = threads.Select((t, i) => (t, (Action)(() =>
            {
                log.Add("t" + i);
                ran.Add((i, Environment.CurrentManagedThreadId));
            }))).ToList();
            SeatThread.PlayRounds(turns, () =>
            {
                log.Add("again");
                ran.Add((-1, Environment.CurrentManagedThreadId));
                // True asks for another round, so the count goes 1, 2, 3 and the third check ends
                // it.
                return ++rounds < 3;
            });
            var round = new[] { "t0", "t1", "t2", "t3", "again" };
            Assert.Equal(round.Concat(round).Concat(round), log);
            // The check is recorded as turn -1 and must have run on the last turn's thread, index
            // 3.
            foreach (var (turn, thread) in ran) Assert.Equal(threads[turn < 0 ? 3 : turn].ManagedThreadId, thread);
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, ran.Select(r => r.Thread));
            // The threads are free again for single pieces of work once the rounds ended.
            Assert.Equal(threads[2].ManagedThreadId, threads[2].Run(() => Environment.CurrentManagedThreadId));
        }
        finally { foreach (var t in threads) t.Dispose(); }
    }

    [Fact]
    public void A_turn_that_fails_ends_the_rounds_there_and_its_exception_reaches_the_caller()
    {
        var threads = Threads(3);
        try
        {
            var log = new List<string>();
            var checks = 0;
            var turns = threads.Select((t, i) => (t, (Action)(() =>
            {
                log.Add("t" + i);
                // The check has run once when the second round starts, so this throws on the
                // second turn of round two. The third turn and the second check then never run,
                // which gives the five log entries and the single check asserted below.
                if (i == 1 && checks == 1) throw new InvalidOperationException("seat 2 broke");
            }))).ToList();
            var e = Assert.Throws<InvalidOperationException>(() => SeatThread.PlayRounds(turns, () => { checks++; return true; }));
            Assert.Equal("seat 2 broke", e.Message);
            Assert.Equal(["t0", "t1", "t2", "t0", "t1"], log);
            Assert.Equal(1, checks);
            // A thread whose rounds ended in an exception still accepts work.
            Assert.Equal(5, threads[0].Run(() => 5));
        }
        finally { foreach (var t in threads) t.Dispose(); }
    }
}
