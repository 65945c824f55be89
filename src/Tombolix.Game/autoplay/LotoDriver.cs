namespace Tombolix.Game.Autoplay;

/// <summary>Plays the Halloween loto: taps the cauldron whenever it invites, then the end button once the result shows.</summary>
public sealed class LotoDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ["Jeu_Loto_HALLO"];

    public void Next(AutoPlay play)
    {
        if (play.Visible("Invite_Tirage") is not null && play.Tappable("Chaudron"))
        {
            play.Tap("Chaudron");
            play.Wait(0.5);
            return;
        }
        if (play.Tappable("Bouton_Terminer"))
        {
            play.Tap("Bouton_Terminer");
            // The menu opens 3.5 s after the tap; a refused report brings the button back sooner.
            play.Wait(1);
        }
    }
}
