namespace Tombolix.Engine.Core;

/// <summary>Builds the objects of one scene into the world.</summary>
public delegate void SceneBuilder(World world);

/// <summary>The scenes a program knows, by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);

    public SceneRegistry Add(string name, SceneBuilder builder)
    {
        _builders[name] = builder;
        return this;
    }

    /// <summary>Takes a scene out (tests of a program without it).</summary>
    public bool Remove(string name) => _builders.Remove(name);

    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal bool TryGet(string name, out SceneBuilder builder) => _builders.TryGetValue(name, out builder!);
}
