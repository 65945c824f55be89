using System.Collections;
using Tombolix.Engine.Input;

namespace Tombolix.Engine.Core;

/// <summary>
/// A script attached to a scene object. Hooks, in the order the engine calls them:
/// <list type="number">
/// <item><see cref="OnActivated"/> each time the object becomes active in the hierarchy (also when its scene
/// opens with it shown, before any <see cref="OnSceneOpen"/> of that scene);</item>
/// <item><see cref="OnSceneOpen"/> once, when the scene opens (after every object is built and activated),
/// or, for an object first shown later, at its first activation;</item>
/// <item><see cref="OnTap"/> when a tap reaches its object's collider;</item>
/// <item><see cref="OnFrame"/> every frame while active, only for behaviours that set <see cref="WantsFrame"/>;</item>
/// <item><see cref="OnGui"/> at every drawing pass of the on-screen dialogs, for those that set <see cref="WantsGui"/>;</item>
/// <item><see cref="OnDestroyed"/> when its object is destroyed; its timed sequences end with it.</item>
/// </list>
/// Operations that scene data (animation events) and the host call by name are declared in an explicit
/// table with <see cref="Operation(string, Action)"/>; nothing is found by reflection.
/// </summary>
public abstract class Behaviour : Component
{
    private readonly Dictionary<string, Action<string>> _operations = new(StringComparer.Ordinal);
    internal bool Started { get; set; }

    private bool _wantsFrame, _wantsGui;

    protected bool WantsFrame
    {
        get => _wantsFrame;
        set { if (_wantsFrame != value) { _wantsFrame = value; GameObject?.World.HooksChanged(); } }
    }

    protected bool WantsGui
    {
        get => _wantsGui;
        set { if (_wantsGui != value) { _wantsGui = value; GameObject?.World.HooksChanged(); } }
    }

    internal bool FrameEnabled => _wantsFrame;
    internal bool GuiEnabled => _wantsGui;

    public bool IsActive => GameObject is not null && GameObject.ActiveInHierarchy;

    protected virtual void OnActivated() { }
    protected virtual void OnSceneOpen() { }
    protected virtual void OnFrame() { }
    protected virtual void OnTap() { }
    protected virtual void OnGui(Gui gui) { }
    protected virtual void OnDestroyed() { }

    internal void CallActivated() => OnActivated();
    internal void CallSceneOpen() => OnSceneOpen();
    internal void CallFrame() => OnFrame();
    internal void CallTap() => OnTap();
    internal void CallGui(Gui gui) => OnGui(gui);
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>Declares an operation without argument (an argument sent with it is ignored).</summary>
    protected void Operation(string name, Action action) => _operations[name] = _ => action();

    /// <summary>Declares an operation with one text argument (host callbacks, event parameters).</summary>
    protected void Operation(string name, Action<string> action) => _operations[name] = action;

    public bool HasOperation(string name) => _operations.ContainsKey(name);
    public IEnumerable<string> OperationNames => _operations.Keys;

    internal bool TryGetOperation(string name, out Action<string> action) => _operations.TryGetValue(name, out action!);

    /// <summary>Starts a timed sequence owned by this behaviour's object. Starting one never stops another.</summary>
    public TimedSequence StartSequence(IEnumerator routine, string? label = null) =>
        World.Sequences.Start(this, routine, label ?? GetType().Name);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public TimedSequence After(float seconds, Action action, string? label = null) =>
        StartSequence(AfterRoutine(seconds, action), label);

    private static IEnumerator AfterRoutine(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    protected GameObject? Find(string name) => World.Find(name);
    protected T? FindBehaviour<T>(string objectName) where T : class => World.Find(objectName)?.Get<T>();
    protected T? FindOfType<T>() where T : class => World.FindOfType<T>();
}
