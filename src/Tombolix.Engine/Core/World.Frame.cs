using Tombolix.Engine.Animation;
using Tombolix.Engine.Input;

namespace Tombolix.Engine.Core;

// The frame loop: one step is one frame, its hooks in their order.
public sealed partial class World
{
    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (scaled by <see cref="TimeScale"/> for game time).</summary>
    public void Step(float realDelta)
    {
        Stepping = true;
        try { StepFrame(realDelta); }
        finally { Stepping = false; }
    }

    /// <summary>Inside <see cref="Step"/>: what comes in now (a host call's answer, a clock read) belongs to
    /// frame <see cref="FrameCount"/>; between frames it belongs to the next one.</summary>
    public bool Stepping { get; private set; }

    /// <summary>The frame that what comes in now belongs to.</summary>
    public long InputFrameNumber => Stepping ? FrameCount : FrameCount + 1;

    private void StepFrame(float realDelta)
    {
        FrameCount++;
        RealTime += realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;

        ApplyPendingScene();
        Callbacks.Drain(this);
        RunPendingStarts();
        RunGui();
        DispatchInput();
        RunFrameHooks();
        Sequences.Tick();
        // Animators added during this pass start at the next frame.
        // The loops of every frame are guarded as a whole, so that the calls cost no delegate each: after a failure
        // (logged as the guard logs it) the loop goes on from the next one.
        var animators = _animators.Count;
        for (var i = 0; i < animators && i < _animators.Count; i++)
        {
            Animator? a = null;
            try
            {
                for (; i < animators && i < _animators.Count; i++)
                {
                    a = _animators[i];
                    if (a.GameObject.IsAlive && a.GameObject.ActiveInHierarchy) a.Advance(DeltaTime);
                }
            }
            catch (Exception e)
            {
                Failed(e, a, "animation", null);
            }
        }
        for (var i = 0; i < _sources.Count; i++) _sources[i].Tick();
        FlushDestroyed();
        Input.EndFrame();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var list = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in list)
        {
            if (b.Started || !b.GameObject.IsAlive || !b.GameObject.ActiveInHierarchy) continue;
            b.Started = true;
            Guard(b, SceneOpenHook, b, "OnSceneOpen");
        }
    }

    private void RunGui()
    {
        if (Gui.TakeKeys(Input)) Focus.KeyUsed();
        Gui.Begin(Input, ScreenSize.X, ScreenSize.Y);
        RunHooks(_guiHooks, GuiDue, GuiCall, "OnGui");
    }

    private static readonly Func<Behaviour, bool> GuiDue = b => b.GuiEnabled && b.GameObject.IsAlive && b.GameObject.ActiveInHierarchy;
    private static readonly Action<Behaviour> GuiCall = b => b.CallGui(b.World.Gui);
    private static readonly Func<Behaviour, bool> FrameDue = b => b.FrameEnabled && b.Started && b.GameObject.IsAlive && b.GameObject.ActiveInHierarchy;
    private static readonly Action<Behaviour> FrameCall = b => b.CallFrame();

    /// <summary>Counts the changes of the behaviour list and of the hooks its behaviours take (see <see cref="HookIndex"/>).</summary>
    private long _hooksVersion;
    private readonly HookIndex _frameHooks = new(b => b.FrameEnabled), _guiHooks = new(b => b.GuiEnabled);

    internal void HooksChanged() => _hooksVersion++;

    /// <summary>The places in the behaviour list of those that take a per-frame hook, worked out again when the list
    /// or a behaviour's wish changes: most behaviours take none, and the passes of every frame skip them.</summary>
    private sealed class HookIndex(Func<Behaviour, bool> takes)
    {
        public readonly List<int> Places = new();
        private long _builtFor = -1;

        public void Refresh(List<Behaviour> all, long version)
        {
            if (_builtFor == version) return;
            Places.Clear();
            for (var i = 0; i < all.Count; i++)
                if (takes(all[i])) Places.Add(i);
            _builtFor = version;
        }
    }

    /// <summary>One hook of every behaviour that is due it, in the order of the behaviour list, as a pass over the whole
    /// list does: those added during the pass wait for the next frame, and a failure (logged as the guard logs it)
    /// only ends its own call. The pass is guarded as a whole, so that the calls cost no delegate each.</summary>
    private void RunHooks(HookIndex hooks, Func<Behaviour, bool> due, Action<Behaviour> call, string what)
    {
        hooks.Refresh(_behaviours, _hooksVersion);
        var version = _hooksVersion;
        var count = _behaviours.Count;
        var k = 0;
        // The first place of the behaviour list not looked at yet.
        var next = 0;
        while (true)
        {
            Behaviour? b = null;
            try
            {
                while (_hooksVersion == version && k < hooks.Places.Count)
                {
                    var i = hooks.Places[k++];
                    next = i + 1;
                    b = _behaviours[i];
                    if (due(b)) call(b);
                }
                if (_hooksVersion == version) return;
                // A behaviour was added, or took or dropped a hook, during the pass: it goes on over the list as it stands.
                while (next < count && next < _behaviours.Count)
                {
                    b = _behaviours[next++];
                    if (due(b)) call(b);
                }
                return;
            }
            catch (Exception e)
            {
                Failed(e, b, what, null);
            }
        }
    }

    private void RunFrameHooks() => RunHooks(_frameHooks, FrameDue, FrameCall, "OnFrame");

    private void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        var list = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var go in list)
            if (!go.IsDestroyed) DestroyTree(go);
        PruneDestroyed();
    }
}
