using System.Collections.Immutable;
using Tombolix.Engine.Core;

namespace Tombolix.Game.Autoplay;

/// <summary>
/// The player-choice screen: takes the slot of the options, announces it with its "selected" label, and
/// starts once the screen shows that the group is ready. One that <paramref name="leaves"/> takes place 1,
/// announces it, looks at the roster a moment and cancels instead.
/// </summary>
public sealed class PlayerChoiceDriver(bool leaves = false) : ISceneDriver
{
    private GameObject? _screen;
    private int _step;

    public IEnumerable<string> Scenes => ["Choix_Joueurs"];

    public void Next(AutoPlay play)
    {
        var canvas = play.World.Find("Canvas");
        if (canvas != _screen) { _screen = canvas; _step = 0; }
        var slot = leaves ? 1 : play.Options.GroupSlot;
        if (slot <= 0) return;
        switch (_step)
        {
            case 0 when play.Tappable("Joueur" + slot):
                play.Tap("Joueur" + slot);
                _step++;
                break;
            case 1 when play.Tappable("PLabel" + slot):
                play.Tap("PLabel" + slot);
                _step++;
                break;
            case 2 when leaves && play.Tappable("Btn_Annuler"):
                play.Wait(1.5);
                play.Tap("Btn_Annuler");
                _step++;
                break;
            // A person starts once the friends it plays with are all on the screen (their markers and itself),
            // or with those left when one of them has gone.
            case 2 when !leaves && play.Visible("Groupe_Pret") is not null && play.Tappable("Btn_Commencer")
                        && (Enumerable.Range(1, 8).Count(n => play.Visible("C" + n) is not null) + 1 >= play.Options.GroupPlayers
                            || play.Visible("Annonce_Depart") is not null):
                play.Tap("Btn_Commencer");
                _step++;
                break;
        }
    }
}

/// <summary>
/// What a group player does on any game screen: taps the group end button when it shows, and, when the
/// options allow it, a shown release letter once it has waited long enough (again after each such wait).
/// </summary>
internal sealed class GroupMoves
{
    private static readonly ImmutableArray<string> Letters = ["Lettre_D", "Lettre_F", "Lettre_F2", "Lettre_F3"];
    private double _lastMove = double.NaN;
    private string _scene = "";
    private const double RetrySeconds = 8;
    private double _endTapped = double.NaN;
    private int _next;

    public bool Next(AutoPlay play)
    {
        var w = play.World;
        if (w.SceneName != _scene) { _scene = w.SceneName; _lastMove = w.Time; }
        // Tapped again while it stays (a report the host refused): the button makes the report again.
        if (play.Tappable("TerminerLeJeu_MJ") && !(w.Time - _endTapped < RetrySeconds))
        {
            _endTapped = w.Time;
            play.Tap("TerminerLeJeu_MJ");
            play.Wait(4);
            return true;
        }
        var after = play.Options.LettersAfter;
        if (after <= 0 || w.Time - _lastMove < after) return false;
        // Each wait tries the next shown letter: one whose moment has not come does nothing.
        for (var i = 0; i < Letters.Length; i++)
        {
            var letter = Letters[(_next + i) % Letters.Length];
            if (!play.Tappable(letter)) continue;
            _next = (_next + i + 1) % Letters.Length;
            _lastMove = w.Time;
            play.Tap(letter);
            return true;
        }
        return false;
    }
}

/// <summary>
/// The player-choice screen of a group, alone: takes the first place (which creates the group), says "here I am",
/// then cancels, which leaves the group and goes back to the menu. Themes without group play end on their menu.
/// </summary>
public sealed class GroupChoiceJourney : Journey
{
    public override string Name => "group";
    public override string Summary => "opens a group on the player-choice screen (place 1), then cancels and goes back to the menu";
    public override IReadOnlyList<string[]> MenuSteps { get; } = [["FadeOutSc_Machineasous"], ["Btn_Plusieurs"]];
    // A menu without group play offers "alone" and "cancel" only: cancel ends the journey there (Halloween's
    // several-players button only says that group play comes later).
    public override IReadOnlyList<string> DeadEnds { get; } = ["Btn_Cancel"];
    public override string? Goal(string theme) => "Choix_Joueurs";
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new PlayerChoiceDriver(leaves: true)];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) =>
        calls.Any(c => c.Method == "WroupServerDevice") && calls.Any(c => c.Method == "CleanWroupServer");
}
