using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Game.Games.Stickers;

namespace Tombolix.Game.Autoplay;

/// <summary>
/// Plays the birthday stickers game as a person with a perfect memory: taps the explanation balloon and
/// "ready", reads the sequence while it shows, taps the stickers in its order, and once the end panel's
/// button appears (every gain has landed) taps it, again should the panel come back. The options make it tap a wrong position first in
/// one round, or ask for help in one round (after four taps, once the sequence has gone).
/// </summary>
public sealed class StickersDriver : ISceneDriver
{
    public const double TapGap = 0.35;
    /// <summary>Seconds it looks at an announcement or the end panel before tapping it.</summary>
    public const double ReadSeconds = 1.2;
    private int _round = -1;
    private int[] _sequence = [];
    private int _next;
    private const double RetrySeconds = 8;
    private bool _helpAsked, _errorMade, _ended;
    private double _endTapped;
    private GameObject? _game;

    public IEnumerable<string> Scenes => [StickersScene.Name];

    public void Next(AutoPlay play)
    {
        // A new game (the scene opened again): nothing of the last one counts.
        if (play.World.Find("Anni_Sprites") is { } game && game != _game)
        {
            _game = game;
            _round = -1;
            _ended = false;
        }
        if (play.Tappable("Btn_Partie_Terminee"))
        {
            // Tapped again only when the panel came back (a report the host refused).
            if (_ended && play.World.Time - _endTapped < RetrySeconds) return;
            _ended = true;
            _endTapped = play.World.Time;
            play.Wait(ReadSeconds);
            play.Tap("Btn_Partie_Terminee");
            play.Wait(4);
            return;
        }
        foreach (var name in (string[])["Explic_Balloon_Touche", "Annonce_Pret_Touche", "Annonce_Erreur_Touche", "Balloon_Oui"])
        {
            if (!play.Tappable(name)) continue;
            // A moment to read it, as a person does.
            play.Wait(ReadSeconds);
            play.Tap(name);
            play.Wait(0.6);
            return;
        }
        var round = Controle_Stickers.NbTour;
        if (round is < 1 or > Controle_Stickers.Rounds) return;
        if (round != _round)
        {
            // A new round: read its sequence while it is on screen.
            if (play.Visible("Sequence") is null) return;
            var text = play.World.Find("SequenceAsuivre")?.Get<TextElement>()?.Value ?? "";
            _sequence = [.. text.Where(char.IsAsciiDigit).Select(c => c - '0')];
            if (_sequence.Length == 0) return;
            _round = round;
            _next = 0;
            _helpAsked = _errorMade = false;
        }
        if (_next >= _sequence.Length || !play.Tappable("Sprite0")) return;
        if (round == play.Options.StickersWrongTapRound && !_errorMade)
        {
            _errorMade = true;
            _next = _sequence.Length;   // the round is over after the wrong tap
            play.Tap("Sprite" + (_sequence[0] + 1) % 3);
            play.Wait(TapGap);
            return;
        }
        if (round == play.Options.StickersHelpRound && !_helpAsked && _next == 4)
        {
            if (play.Visible("Sequence") is not null) return;   // ask once the sequence has gone
            if (!play.Tappable("Btn_Aide")) return;
            _helpAsked = true;
            play.Tap("Btn_Aide");
            play.Wait(0.6);
            return;
        }
        play.Tap("Sprite" + _sequence[_next++]);
        play.Wait(TapGap);
    }
}
