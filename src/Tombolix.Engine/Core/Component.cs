namespace Tombolix.Engine.Core;

/// <summary>Anything attached to a scene object: sprites, texts, colliders, animators, behaviours.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    /// <summary>Called once the component is attached to its object.</summary>
    internal virtual void Attached() { }
}
