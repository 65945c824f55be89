using Tombolix.Engine.Core;

namespace Tombolix.Game.Session;

/// <summary>Removes the persistent holder objects when its scene opens; their values stay.</summary>
public sealed class DestroyOldGO : Behaviour
{
    protected override void OnSceneOpen()
    {
        foreach (var name in new[] { "BLEJavaCom", "DontDestroy", "DontDestroyObject" })
            World.Destroy(World.Find(name));
    }
}
