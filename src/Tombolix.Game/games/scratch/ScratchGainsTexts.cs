using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// The scripts of the card that show the running gains: the holder of the gains as <see cref="scene"/> and
/// the three gain texts, set in the scene.
/// </summary>
public abstract class ScratchGainsTexts : Behaviour
{
    public DontDestroy? scene;
    public TextElement? GainTotal, DernierGain, SuperCagnotte;

    /// <summary>Takes the holder "DontDestroyObject" and writes last gain, total and jackpot into the texts.</summary>
    protected void ShowGains()
    {
        scene = ScratchOutcome.Holder(World);
        ScratchOutcome.ShowGains(scene, GainTotal, DernierGain, SuperCagnotte);
    }
}
