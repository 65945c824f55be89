namespace Tombolix.Game.Autoplay;

/// <summary>Plays the Valentine's dice game: throws the die whenever the button is offered, else taps the end panel's button.</summary>
public sealed class DiceDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ["Jeu_Des_STVAL"];

    public void Next(AutoPlay play)
    {
        if (play.Tappable("Bouton_Lancer") && play.World.Find("Button_Des")?.Get<Engine.Animation.Animator>()?.GetBool("Des_Button_On") != false)
        {
            play.Tap("Bouton_Lancer");
            play.Wait(1);
            return;
        }
        if (play.Tappable("Bouton_Partie_Terminee"))
        {
            play.Tap("Bouton_Partie_Terminee");
            // The menu opens 4 s after the tap.
            play.Wait(5);
        }
    }
}
