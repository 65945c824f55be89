using Tombolix.Engine.Core;

namespace Tombolix.Game.Games.Scratch;

/// <summary>Called by the reveal timeline once the result is shown: starts the crediting and report.</summary>
public sealed class Pre_TerminerLeJeu : Behaviour
{
    public GameObject? ObjectTerminerLeJeu;

    public Pre_TerminerLeJeu() => Operation("TerminerLeJeu", TerminerLeJeu);

    public void TerminerLeJeu() => ObjectTerminerLeJeu?.Show();
}
