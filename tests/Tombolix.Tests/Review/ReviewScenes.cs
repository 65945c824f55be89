using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Review;

/// <summary>A scene opened on its own for a look at its layout, in a language (the Halloween screens on their theme).</summary>
internal static class ReviewScenes
{
    public static TestGame Open(string scene, string lang)
    {
        var g = new TestGame { ExpectErrors = true };
        DS_Langue.langue = lang;
        Dont_Destroy.theme = scene.Contains("HALLO", StringComparison.OrdinalIgnoreCase) ? "HALLO" : Dont_Destroy.theme;
        g.Open(scene);
        return g;
    }
}
