namespace Tombolix.Engine.Animation;

public enum ParamType { Bool, Int, Float, Trigger }

public enum Op { If, IfNot, Equals, NotEqual, Greater, Less }

public readonly record struct Condition(string Parameter, Op Op, float Threshold = 0);

/// <summary>A transition between states. <see cref="From"/> null means from any state.
/// With <see cref="ExitTime"/> set, it waits until the state has played that fraction of its clip.</summary>
public sealed record Transition(string? From, string To, IReadOnlyList<Condition> Conditions, float? ExitTime = null);

/// <summary>The transitions an animator checks from one state, with their conditions as arrays (<see cref="AnimatorController.ChecksFrom"/>).</summary>
internal sealed record StateChecks(TransitionCheck[] All, TransitionCheck[] Timed);

internal readonly record struct TransitionCheck(Transition Transition, Condition[] Conditions);

public sealed record AnimState(string Name, Clip Clip, float Speed = 1);

/// <summary>
/// Scene data of an animation controller: parameters with their start values, states with clips and
/// transitions on parameter conditions. One controller may serve several animators.
/// </summary>
public sealed class AnimatorController
{
    public Dictionary<string, (ParamType Type, float Default)> Parameters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AnimState> States { get; } = new(StringComparer.Ordinal);
    public List<Transition> Transitions { get; } = new();
    public string DefaultState { get; set; } = "";

    private Dictionary<string, Transition[]>? _byState;
    private Transition[] _anyState = [];
    private int _indexedCount = -1;

    /// <summary>The transitions to check from a state, in declaration order: those from any state first, then the state's own.</summary>
    internal (Transition[] Any, Transition[] Own) TransitionsFrom(string state)
    {
        if (_byState is null || _indexedCount != Transitions.Count)
        {
            _anyState = Transitions.Where(t => t.From is null).ToArray();
            _byState = Transitions.Where(t => t.From is not null).GroupBy(t => t.From!, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
            _indexedCount = Transitions.Count;
        }
        return (_anyState, _byState.TryGetValue(state, out var own) ? own : []);
    }

    private readonly Dictionary<string, StateChecks> _checks = new(StringComparer.Ordinal);
    private int _checksCount = -1;

    /// <summary>What an animator in <paramref name="state"/> checks each frame, worked out once per state: the
    /// transitions from any state (but those into the state itself) then the state's own, in that order; and the
    /// subset that waits on an exit time, all that can hold while no parameter changed.</summary>
    internal StateChecks ChecksFrom(string state)
    {
        if (_checksCount != Transitions.Count)
        {
            _checks.Clear();
            _checksCount = Transitions.Count;
        }
        if (_checks.TryGetValue(state, out var found)) return found;
        var (any, own) = TransitionsFrom(state);
        var all = any.Where(t => t.To != state).Concat(own).Select(t => new TransitionCheck(t, t.Conditions as Condition[] ?? t.Conditions.ToArray())).ToArray();
        found = new StateChecks(all, all.Where(c => c.Transition.ExitTime is not null).ToArray());
        _checks[state] = found;
        return found;
    }

    public AnimatorController Bool(string name, bool start = false) { Parameters[name] = (ParamType.Bool, start ? 1 : 0); return this; }
    public AnimatorController Int(string name, int start = 0) { Parameters[name] = (ParamType.Int, start); return this; }
    public AnimatorController Float(string name, float start = 0) { Parameters[name] = (ParamType.Float, start); return this; }
    public AnimatorController Trigger(string name) { Parameters[name] = (ParamType.Trigger, 0); return this; }

    public AnimatorController State(string name, Clip clip, float speed = 1)
    {
        States[name] = new AnimState(name, clip, speed);
        if (DefaultState.Length == 0) DefaultState = name;
        return this;
    }

    public AnimatorController Go(string? from, string to, params Condition[] conditions)
    {
        Transitions.Add(new Transition(from, to, conditions));
        return this;
    }

    /// <summary>A transition taken once the state has played its clip to <paramref name="exitTime"/> (1 = its end).</summary>
    public AnimatorController GoAfter(string from, string to, float exitTime = 1, params Condition[] conditions)
    {
        Transitions.Add(new Transition(from, to, conditions, exitTime));
        return this;
    }

    public static Condition IsTrue(string p) => new(p, Op.If);
    public static Condition IsFalse(string p) => new(p, Op.IfNot);
    public static Condition Eq(string p, float v) => new(p, Op.Equals, v);
    public static Condition Ne(string p, float v) => new(p, Op.NotEqual, v);
    public static Condition Gt(string p, float v) => new(p, Op.Greater, v);
    public static Condition Lt(string p, float v) => new(p, Op.Less, v);
}
