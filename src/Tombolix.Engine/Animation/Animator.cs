using System.Numerics;
using Tombolix.Engine.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;

namespace Tombolix.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame, at <see cref="Speed"/> times game
/// time: the current state's clip advances, its tracks are applied, the events whose time was reached
/// fire once (none at speed 0), then the first transition whose conditions hold is taken (a trigger
/// it used is consumed).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorController _controller = new();
    private AnimState? _state;
    private float _time;
    private bool _fresh;
    private int _loops;
    private readonly Dictionary<string, GameObject?> _targets = new(StringComparer.Ordinal);

    public AnimatorController Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            foreach (var (name, p) in value.Parameters) _values[name] = p.Default;
            _paramVersion++;
            _state = null;
            _targets.Clear();
            _slotsClip = null;
            if (GameObject is not null) EnterDefault();
        }
    }

    // A controller may be given before the animator is attached to its object: it starts once attached.
    internal override void Attached() => EnterDefault();

    private void EnterDefault()
    {
        if (_controller.States.TryGetValue(_controller.DefaultState, out var s)) Enter(s);
    }

    /// <summary>Playback speed; 0 freezes the animation (its events do not fire).</summary>
    public float Speed { get; set; } = 1;
    public string CurrentState => _state?.Name ?? "";
    /// <summary>Whether the current state's clip loops (decoration: it holds still with reduced motion).</summary>
    public bool Looping => _state?.Clip.Loop == true;
    public float StateTime => _time;
    public float NormalizedTime => _state is null || _state.Clip.Duration <= 0 ? 1 : _time / _state.Clip.Duration;
    public bool StateFinished => _state is not null && !_state.Clip.Loop && _time >= _state.Clip.Duration;

    public void SetBool(string name, bool value) => Set(name, ParamType.Bool, value ? 1 : 0);
    public void SetInteger(string name, int value) => Set(name, ParamType.Int, value);
    public void SetFloat(string name, float value) => Set(name, ParamType.Float, value);
    public void SetTrigger(string name) => Set(name, ParamType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, ParamType.Trigger, 0);

    public bool GetBool(string name) => Get(name) != 0;
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);
    public bool HasParameter(string name) => _controller.Parameters.ContainsKey(name);

    private float Get(string name) => _values.TryGetValue(name, out var v) ? v : 0;

    private void Set(string name, ParamType type, float value)
    {
        if (!_controller.Parameters.TryGetValue(name, out var p))
        {
            DebugLog.Warning($"animator '{GameObject.Name}' has no parameter '{name}'");
            return;
        }
        if (p.Type != type)
            DebugLog.Warning($"animator '{GameObject.Name}': parameter '{name}' is {p.Type}, set as {type}");
        _values[name] = value;
        _paramVersion++;
    }

    // Transitions that wait on parameters only need a new look when a parameter or the state changed.
    private long _paramVersion;
    private long _enterCount;
    private (long Enter, long Params) _lastCheck = (-1, -1);

    /// <summary>Jumps to a state at once (scene data and tests).</summary>
    public void Play(string state)
    {
        if (_controller.States.TryGetValue(state, out var s)) Enter(s);
        else DebugLog.Warning($"animator '{GameObject.Name}' has no state '{state}'");
    }

    private void Enter(AnimState s)
    {
        _state = s;
        _time = 0;
        _fresh = true;
        _loops = 0;
        _enterCount++;
        Apply();
    }

    internal void Advance(float dt)
    {
        if (_state is null) return;
        var step = dt * Speed * _state.Speed;
        if (step > 0)
        {
            var clip = _state.Clip;
            var from = _time;
            var to = _time + step;
            var includeStart = _fresh;
            _fresh = false;
            if (clip.Loop && clip.Duration > 0)
            {
                // Fire the events of every lap this step crosses.
                var t = from;
                var remaining = step;
                for (var guard = 0; guard < 10000; guard++)
                {
                    var lapEnd = Math.Min(clip.Duration, t + remaining);
                    if (clip.Events.Count > 0) FireEvents(clip, t, lapEnd, includeStart);
                    if (_state?.Clip != clip) return;
                    remaining -= lapEnd - t;
                    includeStart = false;
                    if (lapEnd < clip.Duration) { _time = lapEnd; break; }
                    _loops++;
                    t = 0;
                    includeStart = true;
                    if (remaining <= 0) { _time = 0; _fresh = true; break; }
                }
            }
            else
            {
                // Snap to the end so that single-precision steps reach it exactly (an end event must fire).
                if (to >= clip.Duration - 1e-5f) to = clip.Duration;
                _time = to;
                if (clip.Events.Count > 0) FireEvents(clip, from, to, includeStart);
                if (_state?.Clip != clip) return;
            }
            Apply();
        }
        CheckTransitions();
    }

    private void FireEvents(Clip clip, float from, float to, bool includeStart)
    {
        foreach (var e in clip.Events)
        {
            var hit = e.Time > from || (includeStart && e.Time >= from);
            if (!hit || e.Time > to) continue;
            var target = e.TargetObject is null ? GameObject : World.Find(e.TargetObject);
            if (target is null)
            {
                DebugLog.Warning($"animation '{clip.Name}' of '{GameObject.Name}': no object '{e.TargetObject}' for {e.Operation}");
                continue;
            }
            World.Send(target, e.Operation, e.Argument, "event of ", clip.Name);
            if (!GameObject.IsAlive || _state?.Clip != clip) return;
        }
    }

    // The checks of the current state, looked up again when the state or the controller's transitions change.
    private StateChecks? _checks;
    private AnimState? _checksState;
    private AnimatorController? _checksController;
    private int _checksCount;

    private void CheckTransitions()
    {
        if (_state is null) return;
        if (_checks is null || _checksState != _state || _checksController != _controller || _checksCount != _controller.Transitions.Count)
        {
            _checks = _controller.ChecksFrom(_state.Name);
            _checksState = _state;
            _checksController = _controller;
            _checksCount = _controller.Transitions.Count;
        }
        var key = (_enterCount, _paramVersion);
        var paramsUnchanged = key == _lastCheck;
        _lastCheck = key;
        // With no parameter changed since the last look, only a transition on an exit time can have come to hold.
        var checks = paramsUnchanged ? _checks.Timed : _checks.All;
        if (checks.Length > 0) TryTake(checks);
    }

    private void TryTake(TransitionCheck[] checks)
    {
        foreach (var (t, conditions) in checks)
        {
            if (t.ExitTime is { } exit && _loops + NormalizedTime < exit) continue;
            var holds = true;
            for (var i = 0; i < conditions.Length && holds; i++) holds = Holds(conditions[i]);
            if (!holds) continue;
            for (var i = 0; i < conditions.Length; i++)
                if (conditions[i] is var c && _controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == ParamType.Trigger)
                {
                    _values[c.Parameter] = 0;
                    _paramVersion++;
                }
            if (!_controller.States.TryGetValue(t.To, out var next))
            {
                DebugLog.Warning($"animator '{GameObject.Name}': no state '{t.To}'");
                return;
            }
            Enter(next);
            return;
        }
    }

    private bool Holds(Condition c)
    {
        var v = Get(c.Parameter);
        return c.Op switch
        {
            Op.If => v != 0,
            Op.IfNot => v == 0,
            Op.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
            Op.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
            Op.Greater => v > c.Threshold,
            Op.Less => v < c.Threshold,
            _ => false,
        };
    }

    private void Apply()
    {
        if (_state is null) return;
        var tracks = _state.Clip.Tracks;
        if (_slotsClip != _state.Clip || _slotsCount != tracks.Count)
        {
            if (_slots.Length < tracks.Count) _slots = new TrackSlot[tracks.Count];
            else Array.Clear(_slots);
            _slotsClip = _state.Clip;
            _slotsCount = tracks.Count;
        }
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            ref var slot = ref _slots[i];
            // The track's object as last found, while it lives (the same one the cache by path holds).
            var target = slot.Target;
            if (target is not { IsAlive: true }) slot.Target = target = ResolveTarget(track.Target);
            if (target is null || !target.IsAlive) continue;
            // A clip held at its end is applied again every frame: its value at that time is known.
            if (slot.Track != track || slot.At != _time || !slot.Evaluated)
            {
                slot.Value = track.Evaluate(_time, ref slot.Segment);
                slot.Track = track;
                slot.At = _time;
                slot.Evaluated = true;
            }
            // Reduced motion: a looping clip is decoration (a bounce, a blink, a fall): it holds still.
            ApplyProperty(target, track, _state.Clip.Loop && World.ReduceMotion && track.Still is { } still ? still : slot.Value);
        }
    }

    /// <summary>What the animator keeps of a track of the current clip: its object, and its value at a time.</summary>
    private struct TrackSlot
    {
        public GameObject? Target;
        public Track? Track;
        public float At;
        public float Value;
        public bool Evaluated;
        /// <summary>The key the last evaluation ended on (the next time is most often in the same stretch).</summary>
        public int Segment;
    }

    private TrackSlot[] _slots = [];
    private Clip? _slotsClip;
    private int _slotsCount;

    private GameObject? ResolveTarget(string path)
    {
        if (path.Length == 0) return GameObject;
        if (_targets.TryGetValue(path, out var cached) && cached is { IsAlive: true }) return cached;
        var found = path.StartsWith('@') ? World.Find(path[1..]) : GameObject.FindChild(path);
        _targets[path] = found;
        return found;
    }

    private static void ApplyProperty(GameObject go, Track track, float v)
    {
        var components = go.ComponentList;
        switch (track.Kind)
        {
            case TrackKind.PosX: go.LocalPosition = go.LocalPosition with { X = v }; break;
            case TrackKind.PosY: go.LocalPosition = go.LocalPosition with { Y = v }; break;
            case TrackKind.ScaleX: go.LocalScale = go.LocalScale with { X = v }; break;
            case TrackKind.ScaleY: go.LocalScale = go.LocalScale with { Y = v }; break;
            case TrackKind.Scale: go.LocalScale = new Vector2(v, v); break;
            case TrackKind.Rotation: go.LocalRotation = v; break;
            case TrackKind.Opacity: go.Opacity = v; break;
            case TrackKind.Alpha:
                foreach (var c in components) if (c is Renderable r) r.Alpha = v;
                break;
            case TrackKind.Active: go.SetActive(v >= 0.5f); break;
            case TrackKind.Fill:
                foreach (var c in components) if (c is FillImage f) f.FillAmount = v;
                break;
            default:
                var taken = false;
                foreach (var c in components) if (c is IAnimatable a) taken |= a.TrySetAnimated(track.Property, v);
                if (!taken) DebugLog.Warning($"'{go.Name}' has no animated property '{track.Property}'");
                break;
        }
    }
}
