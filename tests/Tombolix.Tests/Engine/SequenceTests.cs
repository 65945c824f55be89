/*
 * Checks when sequences and delayed calls fire, in what order they do so and how they end, on a
 * world clock that moves only as a test steps it. Each test opens a new game through Game, starts
 * sequences on one or two probes, then advances it with Frame or Run. The verdict comes from
 * counters, logged lines or the State of the sequence handle, read after the clock has passed the
 * due time.
 */
using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Engine;

public class SequenceTests
{
    /// <summary>
    /// Opens scene S with a probe on each of two objects, so a test can give sequences to separate
    /// owners. The caller disposes the game.
    /// </summary>
    private static TestGame Game(out Probe a, out Probe b)
    {
        var g = new TestGame(new SceneRegistry()
            .Add("S", w => { w.Create("A").Add(new Probe()); w.Create("B").Add(new Probe()); })
            .Add("Empty", _ => { }));
        g.Open("S");
        a = g.Obj("A").Get<Probe>()!;
        b = g.Obj("B").Get<Probe>()!;
        return g;
    }

    [Fact]
    public void Waits_fire_once_at_their_time_on_the_virtual_clock()
    {
        using var g = Game(out var a, out _);
        var fired = 0;
        a.After(2f, () => fired++);
        // Sweep the clock: nothing early, exactly once at 2 s, nothing after.
        for (var i = 0; i < 200; i++)
        {
            g.Frame();
            // The clock is a sum of frame steps and may land a hair under 2, hence the small
            // tolerance.
            Assert.Equal(g.World.Time >= 2 - 1e-6 ? 1 : 0, fired);
        }
    }

    [Fact]
    public void Sequences_run_side_by_side_and_in_start_order_when_due_together()
    {
        using var g = Game(out var a, out var b);
        a.StartSequence(a.Sequence("x", 1f, 1f));
        b.StartSequence(b.Sequence("y", 1f));
        a.StartSequence(a.Sequence("z", 0.5f));   // starting one never stops another
        var order = new List<string>();
        a.After(1f, () => order.Add("first"));
        b.After(1f, () => order.Add("second"));
        g.Run(2.1);
        // z waits 0.5 s and comes first though it started last; x waits twice, so its second step
        // falls at 1 + 1 = 2 s.
        Assert.Equal(new[] { "z@0.50", "x@1.00", "x@2.00" }, a.Calls.Where(c => c.Contains('@')));
        Assert.Equal(new[] { "y@1.00" }, b.Calls.Where(c => c.Contains('@')));
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void A_sequence_ends_with_its_owner_and_not_with_a_pause_of_the_game()
    {
        using var g = Game(out var a, out var b);
        var seqA = a.StartSequence(a.Sequence("a", 1f));
        var seqB = b.StartSequence(b.Sequence("b", 1f));
        // Destroyed before any frame runs, so the 1 s wait of a is still pending, while b has time
        // to finish.
        g.World.Destroy(a.GameObject);
        g.Run(1.5);
        Assert.Equal(SequenceState.Cancelled, seqA.State);
        Assert.Equal(SequenceState.Completed, seqB.State);
        Assert.DoesNotContain(a.Calls, c => c.StartsWith("a@", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_load_ends_the_sequences_of_destroyed_objects()
    {
        using var g = Game(out var a, out _);
        var fired = false;
        a.After(1f, () => fired = true);
        g.World.LoadScene("Empty");
        // Runs past the 1 s due time, so a wait that outlived its object would have set the flag.
        g.Run(2);
        Assert.False(fired);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_waits()
    {
        using var g = Game(out var a, out _);
        var fired = false;
        a.After(1f, () => fired = true);
        g.World.TimeScale = 0;
        g.Frame(120);
        Assert.False(fired);
        Assert.Equal(0, g.World.Time, 6);
        g.World.TimeScale = 1;
        // The stopped frames counted for nothing: the full second is still to wait, and 1.01 just
        // passes it.
        g.Run(1.01);
        Assert.True(fired);
    }

    [Fact]
    public void A_sequence_started_from_inside_a_step_and_a_cancelled_one_behave()
    {
        using var g = Game(out var a, out _);
        var log = new List<string>();
        // The inner wait starts when the outer fires at 1 s, so it is due near 2 s: absent at 1.5,
        // present at 2.1.
        a.After(1f, () => { log.Add("outer"); a.After(1f, () => log.Add("inner")); });
        var cancelled = a.After(0.5f, () => log.Add("never"));
        cancelled.Cancel();
        g.Run(1.5);
        Assert.Equal(new[] { "outer" }, log);
        g.Run(0.6);
        Assert.Equal(new[] { "outer", "inner" }, log);
    }

    [Fact]
    public void A_failing_step_ends_that_sequence_only()
    {
        using var g = Game(out var a, out _);
        // Set before the run because a step throws on purpose.
        g.ExpectErrors = true;
        var seq = a.StartSequence(Failing());
        var other = a.After(1f, () => a.Calls.Add("other"));
        g.Run(1.2);
        Assert.Equal(SequenceState.Failed, seq.State);
        Assert.Equal(SequenceState.Completed, other.State);

        static IEnumerator Failing()
        {
            // Fails at 0.5 s, before the other wait is due at 1 s, so that one completing shows
            // the world kept stepping its sequences.
            yield return Wait.Seconds(0.5f);
            throw new InvalidOperationException("step failure");
        }
    }
}
