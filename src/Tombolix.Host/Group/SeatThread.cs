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
    private Rounds? _rounds;
    private int _turn;

    /// <summary>Seats stepped in rounds: each turn's thread, once its work is done, hands over straight to the next
    /// turn's thread, and the last one, after the check between rounds, to the first again; whoever started them
    /// is woken only when they end.</summary>
    private sealed class Rounds((SeatThread Thread, Action Work)[] turns, Func<bool> again) : IDisposable
    {
        public readonly (SeatThread Thread, Action Work)[] Turns = turns;
        public readonly Func<bool> Again = again;
        public readonly SemaphoreSlim Ended = new(0, 1);
        public ExceptionDispatchInfo? Failure;

        public void Hand(int turn)
        {
            var next = Turns[turn].Thread;
            next._rounds = this;
            next._turn = turn;
            next._go.Release();
        }

        public void Dispose() => Ended.Dispose();
    }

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
            if (_rounds is { } rounds)
            {
                _rounds = null;
                TakeTurn(rounds, _turn);
                continue;
            }
            try { _work!(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            _done.Release();
        }
    }

    private static void TakeTurn(Rounds rounds, int turn)
    {
        try
        {
            rounds.Turns[turn].Work();
            if (turn + 1 < rounds.Turns.Length) { rounds.Hand(turn + 1); return; }
            if (rounds.Again()) { rounds.Hand(0); return; }
        }
        catch (Exception e) { rounds.Failure = ExceptionDispatchInfo.Capture(e); }
        rounds.Ended.Release();
    }

    /// <summary>
    /// Plays rounds of <paramref name="turns"/>: in each, every turn's work runs on its own seat's thread, one after
    /// the other in the order given, then <paramref name="again"/> (on the last turn's thread) says whether another
    /// round follows. Each thread hands over directly to the next, so whoever calls this waits once for all the
    /// rounds rather than once for each turn; the first exception ends the rounds and is thrown here.
    /// </summary>
    public static void PlayRounds(IReadOnlyList<(SeatThread Thread, Action Work)> turns, Func<bool> again)
    {
        if (turns.Count == 0) return;
        foreach (var (thread, _) in turns) ObjectDisposedException.ThrowIf(thread._ending, thread);
        using var rounds = new Rounds(turns.ToArray(), again);
        rounds.Hand(0);
        rounds.Ended.Wait();
        rounds.Failure?.Throw();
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
