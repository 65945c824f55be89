using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;

namespace Tombolix.Engine.Core;

/// <summary>
/// The running game: scene objects, the current scene, game time, input, sound, the host's callbacks.
/// One <see cref="Step"/> is one frame, in this order: pending scene load; host callbacks; first-frame
/// hooks of newly shown behaviours; dialogs; taps and typing; every-frame hooks; timed sequences;
/// animations; sounds; destruction of the objects destroyed during the frame.
/// Every call into a behaviour is guarded: an exception is logged with its object and operation and the
/// loop goes on.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Animator> _animators = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Behaviour> _activatedScratch = new();
    private bool _building;
    private readonly List<GameObject> _built = new();
    private string? _pendingScene;
    private Random _random;

    public World(SceneRegistry scenes, IAudioBackend? audio = null, int seed = 12345)
    {
        Scenes = scenes;
        Audio = audio ?? new RecordingAudio();
        Sequences = new SequenceRunner(this);
        Focus = new FocusRing(this);
        _random = new Random(seed);
    }

    public SceneRegistry Scenes { get; }
    public IAudioBackend Audio { get; set; }
    public SequenceRunner Sequences { get; }
    public HostCallbackQueue Callbacks { get; } = new();
    public InputFrame Input { get; } = new();
    public Gui Gui { get; } = new();
    /// <summary>The keyboard's focus among the screen's controls.</summary>
    public FocusRing Focus { get; }
    internal List<Collider> ColliderList => _colliders;
    public Vector2 ScreenSize { get; set; } = new(720, 1280);

    public string SceneName { get; private set; } = "";
    public string? PendingScene => _pendingScene;
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>How fast game time passes; 0 stops it (timed waits and animations hold).</summary>
    public float TimeScale { get; set; } = 1;
    public bool QuitRequested { get; private set; }
    /// <summary>Reduced motion: decoration stands still (looping animations hold their rest, flashes hold lit, drawn
    /// weather stays where it is); game time, timed steps, animation events and results are the same either way.</summary>
    public bool ReduceMotion { get; set; }
    /// <summary>Where the scene's own objects are drawn on the screen (identity: as built). A band of the screen is
    /// given to something else (the group's boards) by drawing the scene smaller beside it; the objects that survive
    /// scene loads and those that fill the screen (<see cref="GameObject.FillsScreen"/>) stay where they are. Taps,
    /// focus and every world box follow it. A scene load sets it back to identity.</summary>
    public Matrix3x2 SceneFrame { get; set; } = Matrix3x2.Identity;
    /// <summary>The moment reduced motion's still decoration shows.</summary>
    public const double StillDecorTime = 1.5;
    /// <summary>The time decoration drawn from the clock follows: game time, or a fixed moment with reduced motion.</summary>
    public double DecorTime => ReduceMotion ? StillDecorTime : Time;
    /// <summary>Whether a pointer press is delivered as a tap to the object under it (the pointer setting).
    /// A screen that turns touches into taps itself turns it off while it is open; text entries still take the focus.</summary>
    public bool DeliversPointerTaps { get; set; } = true;
    public TextEntry? FocusedEntry { get; private set; }
    public int ErrorCount { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    public event Action<string>? SceneLoaded;
    public event Action? QuitCalled;

    public void Quit()
    {
        if (!QuitRequested) DebugLog.Info("application quit requested");
        QuitRequested = true;
        QuitCalled?.Invoke();
    }

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A random integer in [min, maxExclusive).</summary>
    public int RandomRange(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    // ---------- objects ----------

    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        if (_building) _built.Add(go);
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<GameObject>(1);
        list.Add(go);
        if (parent is null) { _roots.Add(go); go.InRoots = true; }
        else go.SetParent(parent);
        go.MarkActivationSeen();
        return go;
    }

    /// <summary>Keeps the root list in step with an object given a parent (or none) after its creation.</summary>
    internal void ParentChanged(GameObject go)
    {
        if (go.Parent is null && !go.InRoots) { _roots.Add(go); go.InRoots = true; }
        else if (go.Parent is not null && go.InRoots) { _roots.Remove(go); go.InRoots = false; }
    }

    /// <summary>The first living object of that name (objects renamed after creation are found by their first name).</summary>
    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var go in list) if (go.IsAlive) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (var i = 0; i < _roots.Count; i++)
            if (WithTag(_roots[i], tag) is { } found) return found;
        return null;

        static GameObject? WithTag(GameObject go, string tag)
        {
            if (!go.IsAlive) return null;
            if (go.Tag == tag) return go;
            var children = go.Children;
            for (var i = 0; i < children.Count; i++)
                if (WithTag(children[i], tag) is { } found) return found;
            return null;
        }
    }

    public IEnumerable<GameObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag);

    /// <summary>The first behaviour or component of that type on a living object (a full search: use it once, when a scene opens).</summary>
    public T? FindOfType<T>() where T : class
    {
        // In hierarchy order, as AllObjects lists them, without making the list.
        for (var i = 0; i < _roots.Count; i++)
            if (OfType(_roots[i]) is { } found) return found;
        return null;

        static T? OfType(GameObject go)
        {
            if (!go.IsAlive) return null;
            if (go.Get<T>() is { } t) return t;
            var children = go.Children;
            for (var i = 0; i < children.Count; i++)
                if (OfType(children[i]) is { } found) return found;
            return null;
        }
    }

    /// <summary>Every living object, in hierarchy order (a full walk: a test and tool helper, not for every frame).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var all = new List<GameObject>();
        CollectAll(all);
        return all;
    }

    /// <summary>Every living object, in hierarchy order, into a list the caller keeps (for a look made again and again).</summary>
    public void CollectObjects(List<GameObject> into)
    {
        into.Clear();
        CollectAll(into);
    }

    private void CollectAll(List<GameObject> into)
    {
        for (var i = 0; i < _roots.Count; i++) Collect(_roots[i], into);

        static void Collect(GameObject go, List<GameObject> into)
        {
            if (!go.IsAlive) return;
            into.Add(go);
            var children = go.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i], into);
        }
    }

    private readonly List<GameObject> _walk = new();

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || !go.IsAlive) return;
        var all = new List<GameObject>();
        go.CollectSubtree(all);
        foreach (var d in all) d.DestroyPending = true;
        _pendingDestroy.Add(go);
    }

    public void Destroy(string name) => Destroy(Find(name));

    /// <summary>Counts the changes that can make an object active or inactive in its hierarchy (shown, hidden,
    /// parent changed, destroyed): an object's answer stays good while it does not move.</summary>
    internal long ActivityVersion;

    /// <summary>Destroys an object and its children; the per-frame lists keep their entries until <see cref="PruneDestroyed"/>
    /// (a scene load destroys every root, then prunes once).</summary>
    private void DestroyTree(GameObject root)
    {
        // The subtree's list is kept for the next one, unless a destroyed hook destroys again meanwhile.
        var all = _subtree ?? new List<GameObject>();
        _subtree = null;
        all.Clear();
        root.CollectSubtree(all);
        foreach (var go in all)
        {
            foreach (var c in go.ComponentList)
                if (c is Behaviour b) Guard(b, DestroyedHook, b, "OnDestroyed");
            go.IsDestroyed = true;
            ActivityVersion++;
            go.DestroyPending = false;
            Sequences.EndOwnedBy(go);
            if (FocusedEntry?.GameObject == go) FocusedEntry = null;
            if (_byName.TryGetValue(go.Name, out var list)) list.Remove(go);
            foreach (var c in go.ComponentList)
                if (c is AudioSource s) s.Stop();
        }
        root.DetachFromParentForDestroy();
        _roots.Remove(root);
        all.Clear();
        _subtree = all;
    }

    private List<GameObject>? _subtree;

    private void PruneDestroyed()
    {
        if (_behaviours.RemoveAll(b => b.GameObject.IsDestroyed) > 0) _hooksVersion++;
        _animators.RemoveAll(a => a.GameObject.IsDestroyed);
        _sources.RemoveAll(a => a.GameObject.IsDestroyed);
        _colliders.RemoveAll(c => c.GameObject.IsDestroyed);
        _pendingStart.RemoveAll(b => b.GameObject.IsDestroyed);
    }

    internal void Renamed(GameObject go, string oldName)
    {
        if (_byName.TryGetValue(oldName, out var old)) old.Remove(go);
        if (!_byName.TryGetValue(go.Name, out var list)) _byName[go.Name] = list = new List<GameObject>(1);
        list.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                _behaviours.Add(b);
                _hooksVersion++;
                if (!_building && b.GameObject.ActiveInHierarchy)
                {
                    Guard(b, ActivatedHook, b, "OnActivated");
                    _pendingStart.Add(b);
                }
                break;
            case Animator a: _animators.Add(a); break;
            case Collider col: _colliders.Add(col); break;
            case AudioSource s: _sources.Add(s); break;
        }
    }

    internal void RefreshActivation(GameObject go)
    {
        if (_building) return;
        _activatedScratch.Clear();
        go.RefreshActivationRecursive(_activatedScratch);
        if (_activatedScratch.Count == 0) return;
        var list = _activatedScratch.ToArray();
        foreach (var b in list)
        {
            if (!b.GameObject.IsAlive) continue;
            Guard(b, ActivatedHook, b, "OnActivated");
            if (!b.Started) _pendingStart.Add(b);
        }
    }

    // ---------- scenes ----------

    /// <summary>Asks for a scene; it is loaded at the start of the next frame. An unknown name changes nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            DebugLog.Error($"scene '{name}' does not exist; staying on '{SceneName}'");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    /// <summary>Loads a scene at once (program start and tests); in play, use <see cref="LoadScene"/>.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!LoadScene(name)) return false;
        ApplyPendingScene();
        return true;
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene is not { } name) return;
        _pendingScene = null;
        if (!Scenes.TryGet(name, out var builder)) return;
        foreach (var root in _roots.ToArray())
            if (!root.Persistent) DestroyTree(root);
        PruneDestroyed();
        FocusedEntry = null;
        Focus.SceneChanged();
        SceneFrame = Matrix3x2.Identity;

        _built.Clear();
        _building = true;
        try { builder(this); }
        catch (Exception e)
        {
            ErrorCount++;
            DebugLog.Error($"building scene '{name}' failed: {e}");
        }
        finally { _building = false; }

        SceneName = name;
        // The objects built, in hierarchy order: their hooks run in that order.
        var created = new HashSet<GameObject>(_built);
        _built.Clear();
        var built = new List<GameObject>(created.Count);
        _walk.Clear();
        CollectAll(_walk);
        foreach (var go in _walk)
            if (created.Contains(go)) built.Add(go);
        _walk.Clear();
        foreach (var go in built) go.MarkActivationSeen();
        var opening = new List<Behaviour>();
        foreach (var go in built)
            if (go.ActiveInHierarchy)
                foreach (var c in go.ComponentList)
                    if (c is Behaviour b) opening.Add(b);
        foreach (var b in opening) if (b.GameObject.IsAlive) Guard(b, ActivatedHook, b, "OnActivated");
        foreach (var b in opening)
        {
            if (!b.GameObject.IsAlive || b.Started) continue;
            b.Started = true;
            Guard(b, SceneOpenHook, b, "OnSceneOpen");
        }
        foreach (var go in built)
            if (go.ActiveInHierarchy)
                foreach (var c in go.ComponentList)
                    if (c is AudioSource { PlayOnOpen: true } src) src.Play();
        DebugLog.Info($"scene '{name}' opened");
        SceneLoaded?.Invoke(name);
    }

    // ---------- calls by name ----------

    /// <summary>Calls the named operation on every behaviour of <paramref name="target"/> that declares it.</summary>
    public bool Send(GameObject target, string operation, string? argument, string context) => Send(target, operation, argument, context, null);

    /// <summary>The same, with the context in two parts (joined only for the warning, so that a call made every
    /// frame allocates nothing).</summary>
    public bool Send(GameObject target, string operation, string? argument, string context, string? contextTail)
    {
        var found = false;
        var snapshot = Snapshot(target, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || !b.TryGetOperation(operation, out var action)) continue;
                found = true;
                Guard((action, argument ?? ""), OperationCall, b, operation);
                if (!target.IsAlive) break;
            }
        }
        finally
        {
            Release(snapshot);
        }
        if (!found) DebugLog.Warning($"{context}{contextTail}: '{target.Name}' has no operation '{operation}', dropped");
        return found;
    }

    /// <summary>The object's components as they are now, in a rented array (an operation or a tap may add or remove
    /// some, and calls nest); give it back with <see cref="Release"/>.</summary>
    private static Component[] Snapshot(GameObject go, out int count)
    {
        var components = go.ComponentList;
        count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        return snapshot;
    }

    private static void Release(Component[] snapshot) => ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);

    public bool Send(string objectName, string operation, string? argument = null)
    {
        var target = Find(objectName);
        if (target is null)
        {
            DebugLog.Warning($"call {operation}: no object '{objectName}', dropped");
            return false;
        }
        return Send(target, operation, argument, "call");
    }

    /// <summary>Runs a call into the game, catching what it throws. A failed host call is expected and logged as a warning.</summary>
    public bool Guard(Action action, Component? owner, string what) => Guard(action, RunAction, owner, what);

    private static readonly Action<Action> RunAction = a => a();

    /// <summary>The guard itself: calls that run every frame pass a static delegate and its state, and their
    /// description in two parts (<paramref name="what"/> then <paramref name="whatTail"/>), joined only when the
    /// call fails, so that nothing is allocated per call.</summary>
    public bool Guard<T>(T state, Action<T> action, Component? owner, string what, string? whatTail = null)
    {
        try
        {
            action(state);
            return true;
        }
        catch (Exception e)
        {
            Failed(e, owner, what, whatTail);
            return false;
        }
    }

    /// <summary>The guard of a call with a result: false when it failed, with <paramref name="result"/> false too.</summary>
    public bool Guard<T>(T state, Func<T, bool> func, Component? owner, string what, string? whatTail, out bool result)
    {
        try
        {
            result = func(state);
            return true;
        }
        catch (Exception e)
        {
            Failed(e, owner, what, whatTail);
            result = false;
            return false;
        }
    }

    private void Failed(Exception e, Component? owner, string what, string? whatTail)
    {
        if (e is HostCallException)
            DebugLog.Warning($"{owner?.GameObject?.Name ?? "?"}/{owner?.GetType().Name} {what}{whatTail}: {e.Message}; operation ended");
        else
        {
            ErrorCount++;
            DebugLog.Error($"exception in '{owner?.GameObject?.Name ?? "?"}' ({owner?.GetType().Name}) during {what}{whatTail}: {e}");
        }
    }

    private static readonly Action<Behaviour> ActivatedHook = b => b.CallActivated();
    private static readonly Action<Behaviour> SceneOpenHook = b => b.CallSceneOpen();
    private static readonly Action<Behaviour> TapHook = b => b.CallTap();
    private static readonly Action<Behaviour> DestroyedHook = b => b.CallDestroyed();
    private static readonly Action<(Action<string> Operation, string Argument)> OperationCall = p => p.Operation(p.Argument);

    internal bool Guard(Func<bool> func, Component? owner, string what, bool fallback)
    {
        try
        {
            return func();
        }
        catch (Exception e)
        {
            Failed(e, owner, what, null);
            return fallback;
        }
    }

    // ---------- frame ----------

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

    private void DispatchInput()
    {
        Focus.TakeKeys();
        if (Input.PointerPressed && !Gui.HasModal)
        {
            var hit = HitTest(Input.PointerPosition);
            Focus.Pointed(hit);
            var entry = hit?.GameObject.Get<TextEntry>();
            if (FocusedEntry is not null && FocusedEntry != entry) FocusedEntry.Focused = false;
            FocusedEntry = entry;
            if (entry is not null)
            {
                entry.Focused = true;
                entry.PlaceCaret(Input.PointerPosition);
            }
            if (hit is not null && DeliversPointerTaps) Tap(hit.GameObject);
        }
        if (FocusedEntry is { } f && f.GameObject.IsAlive)
        {
            if (Input.Typed.Count > 0) f.Insert(Input.TypedText);
            if (Input.KeyPressed(InputKey.Backspace)) f.Backspace();
            if (Input.KeyPressed(InputKey.Delete)) f.Delete();
            if (Input.KeyPressed(InputKey.Left)) f.MoveCaret(-1);
            if (Input.KeyPressed(InputKey.Right)) f.MoveCaret(1);
            if (Input.KeyPressed(InputKey.Up)) f.MoveCaretLine(-1);
            if (Input.KeyPressed(InputKey.Down)) f.MoveCaretLine(1);
            if (Input.KeyPressed(InputKey.Enter) && !f.Enter()) { f.Focused = false; FocusedEntry = null; }
        }
    }

    /// <summary>Gives the keyboard to an entry (a screen whose only purpose is typing opens with its entry focused); null takes it away.</summary>
    public void FocusEntry(TextEntry? entry)
    {
        if (FocusedEntry is not null && FocusedEntry != entry) FocusedEntry.Focused = false;
        FocusedEntry = entry;
        if (entry is not null)
        {
            entry.Focused = true;
            if (entry.GameObject.Get<Collider>() is { } c) Focus.Follow(c);
        }
    }

    /// <summary>Delivers a tap to every behaviour of the object, exactly as a touch on its collider does.</summary>
    public void Tap(GameObject go)
    {
        var snapshot = Snapshot(go, out var count);
        try
        {
            for (var i = 0; i < count; i++)
                if (snapshot[i] is Behaviour b && go.IsAlive && go.ActiveInHierarchy)
                    Guard(b, TapHook, b, "tap");
        }
        finally
        {
            Release(snapshot);
        }
    }

    /// <summary>The top-most collider of a shown object under a screen point, by drawing order; among equal
    /// orders the object last in hierarchy order (depth first), and on one object its first collider.</summary>
    public Collider? HitTest(Vector2 point)
    {
        // The auto-player asks it every frame: the colliders are looked at from their own list, and the
        // hierarchy is only consulted to settle equal orders.
        Collider? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            var go = col.GameObject;
            if (!go.ActiveInHierarchy || !col.ContainsWorldPoint(point) || !AliveThroughParents(go)) continue;
            var order = col.PickOrder;
            if (best is null || order > bestOrder || (order == bestOrder && go != best.GameObject && ComesAfter(go, best.GameObject)))
            {
                best = col;
                bestOrder = order;
            }
        }
        return best;
    }

    private static bool AliveThroughParents(GameObject go)
    {
        for (var g = go; g is not null; g = g.Parent)
            if (!g.IsAlive) return false;
        return true;
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in hierarchy order (roots in order, each
    /// followed by its children, depth first).</summary>
    private bool ComesAfter(GameObject a, GameObject b)
    {
        var pathA = PathFromRoot(a);
        var pathB = PathFromRoot(b);
        var k = 0;
        while (k < pathA.Count && k < pathB.Count && pathA[k] == pathB[k]) k++;
        // One is an ancestor of the other: the descendant comes after.
        if (k == pathA.Count || k == pathB.Count) return pathA.Count > pathB.Count;
        var x = pathA[k];
        var y = pathB[k];
        var siblings = x.Parent is { } parent ? parent.Children : _roots;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == x) return false;
            if (siblings[i] == y) return true;
        }
        return false;
    }

    private static List<GameObject> PathFromRoot(GameObject go)
    {
        var path = new List<GameObject>();
        for (var g = go; g is not null; g = g.Parent) path.Add(g);
        path.Reverse();
        return path;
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

    /// <summary>The renderables of shown objects, in drawing order (order, then hierarchy).</summary>
    public void CollectRenderables(List<Renderable> into)
    {
        into.Clear();
        _walk.Clear();
        CollectAll(_walk);
        foreach (var go in _walk)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is Renderable r) into.Add(r);
        }
        // A stable sort keeps hierarchy order among equal orders.
        var indexed = into.Select((r, i) => (r, i)).OrderBy(p => p.r.Order).ThenBy(p => p.i).Select(p => p.r).ToList();
        into.Clear();
        into.AddRange(indexed);
    }

    /// <summary>
    /// Keeps steady art in pictures: a renderable whose look is fully known and has not changed for
    /// <see cref="SteadyAfter"/> drawings joins the cached runs, as <see cref="Renderable.Cached"/> ones always do
    /// (the window turns this on; headless drawing has no use for it).
    /// </summary>
    public bool CacheSteadyArt { get; set; }

    public const int SteadyAfter = 60;
    /// <summary>Fewest renderables in a run kept for being steady: a lone one saves little against the texture
    /// switch its picture costs. Large runs are kept too: placed texel on pixel, a picture costs the drawing thread
    /// two triangles whatever its area, where the art it holds costs hundreds (soft edges, text, outlines).</summary>
    public const int SteadyRunMin = 2;

    /// <summary>Draws the shown renderables in drawing order; each run of cached ones goes through one picture.</summary>
    public void Draw(ICanvas canvas, List<Renderable> scratch)
    {
        CollectRenderables(scratch);
        foreach (var r in scratch) r.CachedNow = Cacheable(r);
        for (var i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (!r.CachedNow)
            {
                Guard((r, canvas), DrawOne, r, "draw");
                continue;
            }
            var end = i + 1;
            var look = r.LookKey();
            var bounds = r.ScreenBounds();
            var chosen = r.Cached;
            for (; end < scratch.Count && scratch[end].CachedNow; end++)
            {
                look = HashCode.Combine(look, scratch[end].LookKey(), RuntimeHelpers.GetHashCode(scratch[end]));
                bounds = Canvases.Union(bounds, scratch[end].ScreenBounds());
                chosen |= scratch[end].Cached;
            }
            var (first, count) = (i, end - i);
            i = end - 1;
            if (!chosen && count < SteadyRunMin)
            {
                for (var k = first; k < first + count; k++) Guard((scratch[k], canvas), DrawOne, scratch[k], "draw");
                continue;
            }
            canvas.Picture(r, HashCode.Combine(look, count), bounds, Matrix3x2.Identity, 1, (c, _) =>
            {
                for (var k = first; k < first + count; k++) Guard((scratch[k], c), DrawOne, scratch[k], "draw");
            });
        }
    }

    /// <summary>Whether a renderable is drawn through a picture this time; follows how long its look has held.</summary>
    private bool Cacheable(Renderable r)
    {
        if (r.Cached) return true;
        if (!CacheSteadyArt || !r.LookKeyComplete) return false;
        var look = r.LookKey();
        if (look != r.LastLook)
        {
            // Art that keeps changing after it was kept waits longer each time before it is kept again.
            if (r.SteadyDraws >= r.SteadyNeeded) r.SteadyNeeded = Math.Min(r.SteadyNeeded * 4, SteadyAfter * 256);
            r.LastLook = look;
            r.SteadyDraws = 0;
            return false;
        }
        return ++r.SteadyDraws >= r.SteadyNeeded;
    }

    private static readonly Action<(Renderable R, ICanvas C)> DrawOne = s => s.R.Draw(s.C);
}
