using System.Collections.Concurrent;

namespace Tombolix.Engine.Core;

public readonly record struct HostCallback(string ObjectName, string Method, string Argument, bool Secret = false)
{
    /// <summary>The argument as a log may show it: a secret one (a PIN) is never written out.</summary>
    public string Shown => Secret ? "(hidden)" : Argument;
}

/// <summary>
/// Callbacks from the host, posted from any thread and delivered on the main loop between frames, to the
/// named object's operation of that name.
/// </summary>
public sealed class HostCallbackQueue
{
    private readonly ConcurrentQueue<HostCallback> _queue = new();

    /// <param name="secret">The argument is a secret: no log line shows it.</param>
    public void Post(string objectName, string method, string argument, bool secret = false) => _queue.Enqueue(new HostCallback(objectName, method, argument, secret));
    public int Pending => _queue.Count;

    /// <summary>Observers of every delivered callback (the host panel's log).</summary>
    public event Action<HostCallback, bool>? Delivered;

    internal void Drain(World world)
    {
        // Callbacks posted while delivering wait for the next frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var cb); i++)
        {
            var target = world.Find(cb.ObjectName);
            bool ok;
            if (target is null)
            {
                Diagnostics.DebugLog.Warning($"host callback {cb.Method}(\"{cb.Shown}\"): no object '{cb.ObjectName}', dropped");
                ok = false;
            }
            else ok = world.Send(target, cb.Method, cb.Argument, "host callback");
            Delivered?.Invoke(cb, ok);
        }
    }
}
