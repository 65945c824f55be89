using System.Numerics;
using Tombolix.Desktop.Cli;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Host.Trace;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Trace;

/// <summary>Every journey the tour plays, on the demo ticket of each theme it plays it on, replays to the same host calls.</summary>
public class DeterminismTests
{
    public static TheoryData<string, string> TourRuns()
    {
        var data = new TheoryData<string, string>();
        // A game the tour plays again on the same ticket for its moments (a wrong tap) is the same journey here; one it plays
        // for a refusal (a ticket that holds nothing to pay out) is not played as a journey that comes back done.
        foreach (var (journey, uid) in TourCommand.Runs().Where(r => r.Language == "fr" && r.Scene is null && r.Ends.Count == 0).Select(r => (r.Journey.Name, r.Ticket ?? "")).Distinct())
            data.Add(journey, uid);
        return data;
    }

    [Theory]
    [MemberData(nameof(TourRuns))]
    public void A_journey_replays_to_the_calls_it_made_and_the_store_recorded(string journey, string uid)
    {
        using var dir = new TempDir();
        var play = TracedPlay.Make(dir, uid.Length == 0 ? null : uid, Journeys.Named(journey)!);
        Assert.True(play.Result.End is PlayEnd.Completed or PlayEnd.NoGame, $"{play.Result.End}: {play.Result.Reason}");

        var replay = TraceReplay.Run(play.Trace, play.StoreCalls);

        Assert.True(replay.Matches, $"{replay.Difference}");
        // The replay made every call the play made, the failed ones included, and the store's log is among them.
        Assert.Equal(play.Result.Calls.Select(c => TraceReplay.Describe(c.Method, c.Args)), replay.Calls.Select(c => TraceReplay.Describe(c.Method, c.Args)));
        Assert.Equal(play.Result.Calls.Count(c => c.Stored), play.StoreCalls.Count);
        Assert.NotEmpty(replay.Calls);
    }

    [Fact]
    public void A_tap_moved_in_the_trace_is_reported_as_the_first_call_that_differs()
    {
        using var dir = new TempDir();
        var play = TracedPlay.Make(dir, "NOEL-DEMO-1", Journeys.Game);
        Assert.True(play.Result.Completed, play.Result.Reason);
        // The last press of the play (the end screen's button) moved to a corner where nothing is.
        var events = play.Trace.Events.ToList();
        var press = events.FindLastIndex(e => e.Kind == TraceKind.Pointer && e.Flag);
        events[press] = events[press] with { X = 2, Y = 2 };
        var release = events.FindIndex(press + 1, e => e.Kind == TraceKind.Pointer);
        events[release] = events[release] with { X = 2, Y = 2 };
        var edited = play.Trace with { Events = events };

        var replay = TraceReplay.Run(edited, play.StoreCalls);

        var d = Assert.IsType<CallDifference>(replay.Difference);
        var firstAfter = play.Trace.Calls.Select((c, i) => (c, i)).First(p => p.c.Frame > events[press].Frame);
        Assert.Equal(firstAfter.i + 1, d.Call);
        Assert.Equal("trace", d.Against);
        Assert.Contains(firstAfter.c.A, d.Expected);
        Assert.StartsWith("no call", d.Got);
    }
}

/// <summary>Each seat of a group game (every seat the whole program on its own thread with its own game state, over the in-memory
/// relay) replays on its own to the calls it made: the relay's deliveries are in its trace.</summary>
public class GroupReplayTests
{
    [Theory]
    [InlineData("NOEL")]
    [InlineData("ANNI")]
    [InlineData("VACA")]
    public void Every_seat_of_a_demo_trio_replays_to_its_calls(string theme)
    {
        using var dir = new TempDir();
        Tombolix.Host.App.GameSession.OpenStore(dir.Db);
        string[] uids = [$"{theme}-DEMO-1", $"{theme}-DEMO-2", $"{theme}-DEMO-3"];
        var group = Tombolix.Host.Group.GroupSim.RunMemory(new Tombolix.Host.Group.GroupSimOptions { Tickets = uids, DbPath = dir.Db, Seed = 2 });
        Assert.True(group.ExitCode == Tombolix.Host.Group.GroupSim.Ok, group.Message);

        var store = Tombolix.Host.Store.TicketStore.OpenReadOnly(dir.Db);
        foreach (var uid in uids)
        {
            var session = store.SessionsOf(uid)[^1];
            var trace = TracedPlay.Read(store, session);
            Assert.Equal("group-seat", trace.Header.Runner);
            Assert.Contains(trace.Events, e => e.Kind == TraceKind.Callback && e.B == "Update_WroupMessage");
            var replay = TraceReplay.Run(trace, TracedPlay.Calls(store, session));
            Assert.True(replay.Matches, $"{uid}: {replay.Difference}");
            Assert.Contains(replay.Calls, c => c.Method == "WroupSendMessage");
            Assert.Contains(replay.Calls, c => c.Method == "RegAD" && c.Args[1] == uid);
        }
    }
}
