namespace Tombolix.Game.Games.Scratch;

/// <summary>On the gains banner of the reveal: shows the running gains each time the banner appears.</summary>
public sealed class VousAvezGagne : ScratchGainsTexts
{
    protected override void OnActivated() => ShowGains();
}
