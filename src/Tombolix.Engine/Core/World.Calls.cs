using System.Buffers;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Engine.Core;

// Calls by name and the guard round every call into a behaviour.
public sealed partial class World
{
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
}
