using System.Collections;

namespace Tombolix.Engine.Core;

/// <summary>What a timed sequence yields: a wait of game seconds, a condition, or (null) the next frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
}

public enum SequenceState { Running, Completed, Cancelled, Failed }

/// <summary>A coroutine-like timed sequence, owned by the object that started it.</summary>
public sealed class TimedSequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal long LastFrame = -1;

    internal TimedSequence(Behaviour owner, IEnumerator routine, string label, long order)
    {
        Owner = owner;
        Label = label;
        Order = order;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public string Label { get; }
    internal long Order { get; }
    public SequenceState State { get; internal set; } = SequenceState.Running;
    public bool IsRunning => State == SequenceState.Running;

    public void Cancel()
    {
        if (State == SequenceState.Running) State = SequenceState.Cancelled;
    }

    /// <summary>Runs the sequence until its next wait. Returns false once it has ended.</summary>
    internal bool Step(double now)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeAt = now; Condition = null; return true;
                case Wait.WaitSeconds w:
                    ResumeAt = now + Math.Max(0, w.Duration); Condition = null; return true;
                case Wait.WaitUntil u:
                    ResumeAt = now; Condition = u.Condition; return true;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                default:
                    throw new InvalidOperationException($"sequence '{Label}' yielded {top.Current.GetType().Name}");
            }
        }
        State = SequenceState.Completed;
        return false;
    }
}

/// <summary>
/// Runs the timed sequences of a world on game time. A sequence ends with its owner's object;
/// sequences due in the same frame run in the order they were started.
/// </summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<TimedSequence> _running = new();
    private readonly List<TimedSequence> _started = new();
    private long _nextOrder;

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count + _started.Count;
    public IEnumerable<TimedSequence> Running => _running.Concat(_started).Where(s => s.IsRunning);

    internal TimedSequence Start(Behaviour owner, IEnumerator routine, string label)
    {
        if (owner.GameObject is null || !owner.GameObject.IsAlive)
        {
            var dead = new TimedSequence(owner, routine, label, _nextOrder++) { State = SequenceState.Cancelled };
            return dead;
        }
        var seq = new TimedSequence(owner, routine, label, _nextOrder++);
        // The first step runs at once, as a coroutine does, up to its first wait.
        if (RunStep(seq)) _started.Add(seq);
        return seq;
    }

    private static readonly Func<TimedSequence, bool> ConditionHolds = s => s.Condition!();
    private static readonly Func<(TimedSequence Seq, double Time), bool> StepOnce = p => p.Seq.Step(p.Time);

    internal void Tick()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        var now = _world.Time;
        // Sequences started during this pass wait for the next frame (they have run their first step).
        for (var i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning) continue;
            if (!seq.Owner.GameObject.IsAlive) { seq.State = SequenceState.Cancelled; continue; }
            if (seq.LastFrame == _world.FrameCount) continue;
            if (seq.ResumeAt > now + 1e-9) continue;
            if (seq.Condition is not null && !(_world.Guard(seq, ConditionHolds, seq.Owner, "condition of ", seq.Label, out var holds) && holds)) continue;
            RunStep(seq);
        }
        _running.RemoveAll(s => !s.IsRunning);
    }

    private bool RunStep(TimedSequence seq)
    {
        seq.LastFrame = _world.FrameCount;
        var ok = _world.Guard((seq, _world.Time), StepOnce, seq.Owner, "sequence ", seq.Label, out var alive);
        if (!ok) seq.State = SequenceState.Failed;
        return ok && alive && seq.IsRunning;
    }

    internal void EndOwnedBy(GameObject go)
    {
        foreach (var s in _running) if (s.Owner.GameObject == go) s.State = SequenceState.Cancelled;
        foreach (var s in _started) if (s.Owner.GameObject == go) s.State = SequenceState.Cancelled;
    }
}
