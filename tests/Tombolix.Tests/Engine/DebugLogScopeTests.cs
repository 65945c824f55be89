using Tombolix.Engine.Diagnostics;

namespace Tombolix.Tests.Engine;

public class DebugLogScopeTests
{
    /// <summary>Two instances write at the same moment, each in its own scope: each capture holds its own lines
    /// (those of the threads it started included), and a sink added outside any scope, as the program's log file is, hears both.</summary>
    [Fact]
    public void Each_scope_hears_its_own_lines_and_a_sink_outside_any_scope_hears_every_line()
    {
        var tag = Guid.NewGuid().ToString("N");
        var everything = new List<string>();
        IDisposable? global = null;
        // Outside the test's own scope (a thread that does not inherit its flow), as a program adds its sinks at start.
        var outside = new Thread(() => global = DebugLog.AddSink(e => { lock (everything) everything.Add(e.Text); }));
        outside.UnsafeStart();
        outside.Join();
        using var both = new Barrier(2);
        var heard = new Dictionary<string, List<string>> { ["a"] = new(), ["b"] = new() };
        var instances = heard.Select(h => new Thread(() =>
        {
            using var scope = DebugLog.Scope();
            using var sink = DebugLog.AddSink(e => { lock (h.Value) h.Value.Add(e.Text); });
            for (var i = 0; i < 50; i++)
            {
                both.SignalAndWait();
                DebugLog.Write($"{tag} {h.Key} {i}");
            }
            var worker = new Thread(() => DebugLog.Warning($"{tag} {h.Key} thread"));
            worker.Start();
            worker.Join();
        })).ToList();
        instances.ForEach(t => t.Start());
        instances.ForEach(t => t.Join());
        global!.Dispose();

        foreach (var (name, lines) in heard)
        {
            var own = lines.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{tag} {name} {i}").Append($"{tag} {name} thread"), own);
        }
        lock (everything) Assert.Equal(102, everything.Count(l => l.StartsWith(tag, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scope_left_hears_nothing_more_and_its_flow_returns_to_the_scope_around_it()
    {
        var outer = new List<string>();
        var inner = new List<string>();
        using var outerScope = DebugLog.Scope();
        using var outerSink = DebugLog.AddSink(e => outer.Add(e.Text));
        var innerScope = DebugLog.Scope();
        var innerSink = DebugLog.AddSink(e => inner.Add(e.Text));
        DebugLog.Info("inside");
        innerScope.Dispose();
        DebugLog.Info("after");
        innerSink.Dispose();
        Assert.Equal(["inside"], inner);
        Assert.Equal(["inside", "after"], outer);
    }

    /// <summary>Every test is in a scope of its own without asking: a line written by a thread outside its flow (another
    /// test's) does not reach the sink it adds.</summary>
    [Fact]
    public void A_sink_a_test_adds_hears_nothing_from_outside_the_test()
    {
        var heard = new List<string>();
        using var sink = DebugLog.AddSink(e => { lock (heard) heard.Add(e.Text); });
        var outside = new Thread(() => DebugLog.Error("a line of another test"));
        outside.UnsafeStart();
        outside.Join();
        DebugLog.Info("a line of this test");
        lock (heard) Assert.Equal(["a line of this test"], heard);
    }
}
