namespace Tombolix.Game.Autoplay;

/// <summary>Plays the Halloween loto: taps the cauldron whenever it invites, then the end button once the result shows.</summary>
public sealed class LotoDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ["Jeu_Loto_HALLO"];

    /// <summary>Seconds the result is read before the end button is tapped.</summary>
    public const double ReadResult = 1.5;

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
            // A moment to read the result, as a person does, then the end button; the menu opens 3.5 s after the tap,
            // a refused report brings the button back sooner.
            play.Wait(ReadResult);
            play.Tap("Bouton_Terminer");
            play.Wait(1);
        }
    }
}
