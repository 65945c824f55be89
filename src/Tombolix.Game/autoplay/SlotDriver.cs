namespace Tombolix.Game.Autoplay;

/// <summary>
/// Plays the Christmas slot machine as a person does: taps "automatique" once, or (manual spins) taps
/// "lancer_le_tour" each time the previous spin is over, then the next-game button when it appears.
/// </summary>
public sealed class SlotDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ["Jeu_MAS_Noel"];

    public void Next(AutoPlay play)
    {
        if (play.Tappable("JeuSuivant"))
        {
            play.Tap("JeuSuivant");
            play.Wait(1);
            return;
        }
        // The game is over once an end panel shows: wait for the next-game button.
        if (play.Visible("gagne") is not null || play.Visible("perdu") is not null || play.Visible("Félicitation2") is not null) return;
        if (play.Options.ManualSpins)
        {
            if (play.Visible("LancerLeTourPressed") is null && play.Visible("AutomaticPressed") is null && play.Tappable("lancer_le_tour"))
            {
                play.Tap("lancer_le_tour");
                play.Wait(0.5);
            }
            return;
        }
        if (play.Visible("AutomaticPressed") is null && play.Visible("LancerLeTourPressed") is null && play.Tappable("automatique"))
        {
            play.Tap("automatique");
            play.Wait(0.5);
        }
    }
}
