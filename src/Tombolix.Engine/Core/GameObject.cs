using System.Numerics;

namespace Tombolix.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a shown/hidden switch, a place in the hierarchy (children are
/// ordered), a 2D transform and components. Objects live in one <see cref="World"/>; a
/// persistent object survives scene loads until it is destroyed.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _wasActiveInHierarchy;

    internal GameObject(World world, string name)
    {
        World = world;
        _name = name;
    }

    public World World { get; }
    private string _name;

    public string Name
    {
        get => _name;
        set
        {
            if (value == _name) return;
            var old = _name;
            _name = value;
            World.Renamed(this, old);
        }
    }
    public string Tag { get; set; } = "";
    public GameObject? Parent { get; private set; }
    /// <summary>In the world's list of root objects.</summary>
    internal bool InRoots { get; set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as their list, for loops of the engine that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => _components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    public bool IsAlive => !IsDestroyed && !DestroyPending;

    /// <summary>Marks the object (a root object) as surviving scene loads.</summary>
    public bool Persistent { get; set; }

    public Vector2 LocalPosition { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;
    /// <summary>Rotation in degrees, clockwise on screen (y grows downwards).</summary>
    public float LocalRotation { get; set; }

    /// <summary>Opacity of the object and everything under it (multiplies the renderables' alpha).</summary>
    public float Opacity { get; set; } = 1;
    public float EffectiveOpacity => Parent is null ? Opacity : Opacity * Parent.EffectiveOpacity;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            // Kept until an object of the world is shown, hidden, moved to another parent or destroyed: the
            // frame asks it of every animator and behaviour, and most frames change none.
            var version = World.ActivityVersion;
            if (_activityVersion != version)
            {
                _activeInHierarchy = _activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;
                _activityVersion = version;
            }
            return _activeInHierarchy;
        }
    }

    private long _activityVersion = -1;
    private bool _activeInHierarchy;

    /// <summary>Shows or hides the object; behaviours that become active get their hook.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.ActivityVersion++;
        World.RefreshActivation(this);
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    internal void RefreshActivationRecursive(List<Behaviour> activated)
    {
        var now = ActiveInHierarchy;
        if (now && !_wasActiveInHierarchy)
            foreach (var c in _components)
                if (c is Behaviour b) activated.Add(b);
        _wasActiveInHierarchy = now;
        foreach (var child in _children) child.RefreshActivationRecursive(activated);
    }

    internal void MarkActivationSeen() => _wasActiveInHierarchy = ActiveInHierarchy;

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Kept until the position, scale or rotation changes: drawing asks for it several times a frame.
            if (_matrixPosition != LocalPosition || _matrixScale != LocalScale || _matrixRotation != LocalRotation)
            {
                _matrixPosition = LocalPosition;
                _matrixScale = LocalScale;
                _matrixRotation = LocalRotation;
                _localMatrix = Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(LocalPosition);
            }
            return _localMatrix;
        }
    }

    private Vector2 _matrixPosition, _matrixScale = Vector2.One;
    private float _matrixRotation;
    private Matrix3x2 _localMatrix = Matrix3x2.Identity;

    /// <summary>A root object that covers the whole screen (a backdrop, a curtain): the scene's frame does not move it.</summary>
    public bool FillsScreen { get; set; }

    /// <summary>The scene's frame, for a root object that follows it.</summary>
    private Matrix3x2? RootFrame => Persistent || FillsScreen || World.SceneFrame.IsIdentity ? null : World.SceneFrame;

    public Matrix3x2 WorldMatrix => Parent is not null ? LocalMatrix * Parent.WorldMatrix : RootFrame is { } f ? LocalMatrix * f : LocalMatrix;

    public Vector2 WorldPosition => Parent is not null ? Vector2.Transform(LocalPosition, Parent.WorldMatrix) : RootFrame is { } f ? Vector2.Transform(LocalPosition, f) : LocalPosition;

    public Vector2 WorldScale => Parent is not null ? LocalScale * Parent.WorldScale : RootFrame is { } f ? LocalScale * new Vector2(f.M11, f.M22) : LocalScale;

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");
        Parent?._children.Remove(this);
        Parent = parent;
        World.ActivityVersion++;
        parent?._children.Add(this);
        World.ParentChanged(this);
        World.RefreshActivation(this);
    }

    public T Add<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        _components.Add(component);
        component.Attached();
        World.OnComponentAdded(component);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    /// <summary>This object and every descendant, depth first, in hierarchy order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Adds this object and every descendant to the list, in the order of <see cref="SelfAndDescendants"/>.</summary>
    internal void CollectSubtree(List<GameObject> into)
    {
        into.Add(this);
        for (var i = 0; i < _children.Count; i++) _children[i].CollectSubtree(into);
    }

    public GameObject? FindChild(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && c.IsAlive);
            if (current is null) return null;
        }
        return current;
    }

    internal void DetachFromParentForDestroy() => Parent?._children.Remove(this);

    public override string ToString() => Name;
}
