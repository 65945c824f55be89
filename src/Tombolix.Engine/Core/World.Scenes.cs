using System.Numerics;
using Tombolix.Engine.Diagnostics;
using Tombolix.Engine.Audio;

namespace Tombolix.Engine.Core;

// Scene loading: a scene asked for is loaded at the start of the next frame.
public sealed partial class World
{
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
}
