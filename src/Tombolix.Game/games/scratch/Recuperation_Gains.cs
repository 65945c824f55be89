namespace Tombolix.Game.Games.Scratch;

/// <summary>Shows the gains carried over from the first game when the scene opens.</summary>
public sealed class Recuperation_Gains : ScratchGainsTexts
{
    protected override void OnSceneOpen() => ShowGains();
}
