namespace Tombolix.Host.Trace;

/// <summary>Which build is running: the identities of the engine's, the game's and the host's code. A play is
/// replayed, and an audit worker plays, only by the build that recorded or started it.</summary>
public static class BuildIdentity
{
    public static string Current { get; } = string.Join('/',
        new[] { typeof(Engine.Core.World), typeof(Game.Session.Dont_Destroy), typeof(BuildIdentity) }
            .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]));
}
