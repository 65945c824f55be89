/*
 * Runs a play headless for the trace tests, then reads back from the store what it recorded. Make
 * learns the session while the play runs, and Read and Calls use it to fetch the trace and the
 * reports a replay is compared with; both also serve sessions that Make did not create.
 */
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Host.Trace;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Trace;

/// <summary>A play made headless on a store of its own, and its trace as the store holds it.</summary>
public sealed record TracedPlay(PlayResult Result, string Session, TraceData Trace, IReadOnlyList<ExpectedCall> StoreCalls)
{
    public static TracedPlay Make(TempDir dir, string? uid, Journey journey, string language = "fr", Func<PlayOptions, PlayOptions>? adjust = null)
    {
        // Filled in by EachFrame, since the session is known only once the play runs; an adjust
        // that replaces EachFrame would leave it null.
        string? session = null;
        var options = new PlayOptions
        {
            DbPath = dir.Db, Uid = uid, Journey = journey, Language = language, LimitSeconds = 600,
            EachFrame = s => { session = s.Host.SessionId; return () => { }; },
        };
        var result = HeadlessPlay.Run(adjust?.Invoke(options) ?? options);
        var store = TicketStore.OpenReadOnly(dir.Db);
        return new TracedPlay(result, session!, Read(store, session!), Calls(store, session!));
    }

    public static TraceData Read(TicketStore store, string session)
    {
        var stored = store.StoredTrace(session) ?? throw new InvalidOperationException($"no trace for session {session}");
        return TraceCodec.Read(stored.Header, stored.Chunks, stored.Ended);
    }

    public static IReadOnlyList<ExpectedCall> Calls(TicketStore store, string session) =>
        [.. store.SessionReports(session).Select(r => new ExpectedCall(r.Method, r.Args))];
}
