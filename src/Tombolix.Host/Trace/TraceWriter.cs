using System.Collections.Concurrent;
using System.Data.Common;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host.Store;

namespace Tombolix.Host.Trace;

/// <summary>
/// Writes a trace's chunks to the store on a thread of its own, in order, so that neither the compression nor the
/// store's transaction costs the game loop a frame. A write the store refuses ends the trace there (a trace with a
/// hole would replay another play); closing waits for the chunks handed over, a few seconds at most.
/// </summary>
internal sealed class TraceWriter : IDisposable
{
    public sealed record Chunk(int Seq, IReadOnlyList<TraceEvent> Events, long BaseFrame, long LastFrame, TraceHeader? Header, bool End);

    private readonly BlockingCollection<Chunk> _queue = new();
    private readonly Thread _thread;
    private readonly TicketStore _store;
    private readonly string _session;
    private volatile bool _failed;
    private long _bytes;

    public TraceWriter(TicketStore store, string session)
    {
        _store = store;
        _session = session;
        _thread = new Thread(Write) { IsBackground = true, Name = "trace writer" };
        _thread.Start();
    }

    public bool Failed => _failed;
    public long Bytes => Interlocked.Read(ref _bytes);

    public void Add(Chunk chunk)
    {
        if (!_failed) _queue.Add(chunk);
    }

    private void Write()
    {
        foreach (var c in _queue.GetConsumingEnumerable())
        {
            if (_failed) continue;
            var blob = TraceCodec.EncodeChunk(c.Events, c.BaseFrame, c.LastFrame);
            try { _store.AppendTraceChunk(_session, c.Seq, blob, c.Header is { } h ? TraceCodec.HeaderJson(h) : null, c.End); }
            catch (DbException e)
            {
                _failed = true;
                DebugLog.Warning($"trace: the ticket store could not record the trace any more ({e.Message}); the rest of this play is not traced");
                continue;
            }
            Interlocked.Add(ref _bytes, blob.Length);
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!_thread.Join(TimeSpan.FromSeconds(10))) DebugLog.Warning("trace: the last chunks were not written within 10 s");
        _queue.Dispose();
    }
}
