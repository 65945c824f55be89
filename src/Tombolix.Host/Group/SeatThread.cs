using System.Runtime.ExceptionServices;

namespace Tombolix.Host.Group;

/// <summary>
/// The thread of one seat of a group game played in this process: whatever the seat does runs there, one piece of
/// work at a time, handed over by whoever steps the seats and waited for, so that the seats keep in step (each
/// frame of one seat after the other's, in the same order every frame) while none ever runs on another's thread.
/// The thread starts with the context of whoever made it (its home directory, its log); the seat binds its own
/// game state on it.
/// </summary>
public sealed class SeatThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0, 1);
    private readonly SemaphoreSlim _done = new(0, 1);
    private Action? _work;
    private ExceptionDispatchInfo? _failure;
    private bool _ending;

    public SeatThread(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The seat's thread, for the tests that check where a seat runs.</summary>
    public int ManagedThreadId => _thread.ManagedThreadId;

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_ending) return;
            try { _work!(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            _done.Release();
        }
    }

    /// <summary>Runs <paramref name="work"/> on the seat's thread and waits for it; its exception is thrown here.</summary>
    public void Run(Action work)
    {
        ObjectDisposedException.ThrowIf(_ending, this);
        _work = work;
        _failure = null;
        _go.Release();
        _done.Wait();
        _work = null;
        _failure?.Throw();
    }

    public T Run<T>(Func<T> work)
    {
        T result = default!;
        Run(() => { result = work(); });
        return result;
    }

    public void Dispose()
    {
        if (_ending) return;
        _ending = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
