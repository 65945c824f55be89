using Tombolix.Engine.Animation;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Rendering;

namespace Tombolix.Engine.Core;

// The object index: objects by name and by tag, their creation, activation and destruction.
public sealed partial class World
{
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
}
