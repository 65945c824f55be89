using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// On the reveal object. Its animator runs the reveal timeline from the moment the scratch surface
/// activates it; this script only marks the moment and plays the reveal sound of its object.
/// </summary>
public sealed class StartAnimScratched : Behaviour
{
    protected override void OnActivated()
    {
        DebugLog.Write("Nous sommes dans StartAnimScratched");
        GameObject.Get<AudioSource>()?.Play();
    }
}
