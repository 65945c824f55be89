using Tombolix.Engine.Animation;

namespace Tombolix.Game.Autoplay;

/// <summary>
/// Plays the holidays roulette as a person does: dismisses the explanation board, then taps each launch
/// button once it invites, after a short look at the screen (the amount played for is up before the
/// wheel is spun), and last the end panel's button.
/// </summary>
public sealed class RouletteDriver : ISceneDriver
{
    /// <summary>How long the player looks at an inviting button before tapping it.</summary>
    public const double Pause = 0.8;

    public IEnumerable<string> Scenes => ["Jeu_Roulette_Vaca"];

    public void Next(AutoPlay play)
    {
        if (play.Tappable("Explic_Planche_Roulette"))
        {
            play.Wait(2.0);   // reads the board
            play.Tap("Explic_Planche_Roulette");
            play.Wait(0.5);
            return;
        }
        foreach (var panel in new[] { "Bravo_Roulette_Bouton", "Perdu_Roulette_Bouton" })
            if (play.Tappable(panel))
            {
                play.Wait(1.5);
                play.Tap(panel);
                play.Wait(2);
                return;
            }
        foreach (var button in new[] { "Bouton_Lancer_1", "Bouton_Lancer_2", "Bouton_Lancer_3" })
            if (Invites(play, button))
            {
                play.Wait(Pause);
                play.Tap(button);
                play.Wait(0.5);
                return;
            }
    }

    /// <summary>The button is shown, reachable and pulsing its invitation.</summary>
    private static bool Invites(AutoPlay play, string name) =>
        play.Tappable(name) && play.Visible(name)?.Get<Animator>() is { } a && a.GetBool("Lancer_Anim") && !a.GetBool("Stop_Anim");
}
