using System.Collections.Immutable;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Session;

namespace Tombolix.Game.Autoplay;

/// <summary>Taps one button once per visit of a screen, as soon as a person could reach it.</summary>
public abstract class OneTapDriver : ISceneDriver
{
    private GameObject? _tapped;

    public abstract IEnumerable<string> Scenes { get; }

    public abstract void Next(AutoPlay play);

    /// <summary>Taps the object when it is reachable and was not tapped yet on this visit of the screen.</summary>
    protected bool TapOnce(AutoPlay play, string name)
    {
        var go = play.World.Find(name);
        if (go is null || go == _tapped || !play.Tappable(name)) return false;
        _tapped = go;
        play.Tap(name);
        return true;
    }

    /// <summary>The last tap did not reach the screen (a dialog opened over it): the button may be tapped again.</summary>
    protected void ForgetTap() => _tapped = null;
}

/// <summary>
/// The start-up screens up to the ticket-reading screen: start, the language of the options, the host's
/// switch screen, the warning. On "Accueil_NFC" it waits: the host presents the ticket.
/// </summary>
public sealed class StartUpDriver : OneTapDriver
{
    private static readonly ImmutableArray<string> All = ["Accueil_General", "Choix_FE", "Switcher", "Avertissement", "Accueil_NFC"];
    private readonly string[] _scenes;

    public StartUpDriver() : this([.. All]) { }

    private StartUpDriver(string[] scenes) => _scenes = scenes;

    /// <summary>Only answers the language choice (the window's language option).</summary>
    public static StartUpDriver LanguageOnly() => new(["Choix_FE"]);

    public override IEnumerable<string> Scenes => _scenes;

    /// <summary>Why the journey cannot leave the start screen: a dialog that stays after it was answered (a permission refused), or null.</summary>
    public string? Blocked { get; private set; }

    private GuiWindow? _answered;

    public override void Next(AutoPlay play)
    {
        var english = play.Options.Language == "en";
        switch (play.World.SceneName)
        {
            case "Accueil_General":
                if (!AnswerDialog(play)) TapOnce(play, "FS_OK");
                break;
            case "Choix_FE": TapOnce(play, english ? "ChoixLangueEN" : "ChoixLangueFR"); break;
            case "Switcher": TapOnce(play, "GoTo_Avertissement"); break;
            case "Avertissement": TapOnce(play, english ? "Understood" : "JaiCompris"); break;
        }
    }

    /// <summary>
    /// A start-up check's dialog covers the screen: its "Oui" is tapped once (the system's prompt follows), and a
    /// dialog still there a second of game time later (the permission refused) is answered "Non", after which the
    /// journey goes on without the permission; a dialog with nothing to answer blocks it. True while a dialog is shown.
    /// </summary>
    private bool AnswerDialog(AutoPlay play)
    {
        var commands = play.World.Gui.Commands;
        if (commands.OfType<GuiWindow>().FirstOrDefault() is not { } window) { _answered = null; return false; }
        // A tap made as the dialog opened went to the dialog, not to the screen under it.
        ForgetTap();
        // "Oui" first; a dialog that came back (the permission refused again) is answered "Non": the app goes on without it.
        var answer = _answered is null ? "Oui" : "Non";
        if (commands.OfType<GuiButton>().FirstOrDefault(b => b.Text == answer) is not { } button)
        {
            Blocked ??= $"the dialog \"{window.Title}\" covers the start screen and has nothing to answer";
            return true;
        }
        _answered = window;
        play.Note(answer == "Oui"
            ? $"answered \"Oui\" to the dialog \"{window.Title}\""
            : $"answered \"Non\" to the dialog \"{window.Title}\" that came back: the app goes on without the permission");
        play.Answer(button);
        play.Wait(1);
        return true;
    }
}

/// <summary>
/// The theme menus: the buttons of the journey, in order (the game: the game button, then "alone" on the
/// choice panel). A ticket's journey is taken once: back on a menu afterwards, it starts nothing more.
/// </summary>
public sealed class MainMenuDriver(Journey journey) : OneTapDriver
{
    public MainMenuDriver() : this(Journeys.Game) { }

    public Journey Journey { get; } = journey;

    /// <summary>Journeys started in this session (the last menu button of the journey tapped).</summary>
    public int GamesLaunched { get; private set; }

    /// <summary>The menu only told that it does not offer the journey (the Halloween game comes later, or a game not built yet).</summary>
    public bool NoGameOffered { get; private set; }

    public override IEnumerable<string> Scenes => ThemeTable.Themes.Values.Select(t => t.MainMenu).Append(ThemeTable.ChristmasMenuAlias);

    public override void Next(AutoPlay play)
    {
        if (GamesLaunched > 0)
        {
            // The menu answered the journey's last button with its notice: the theme's game is not built yet.
            if (play.Visible(Screens.Avis_Bientot.Card) is not null) NoGameOffered = true;
            return;
        }
        if (NoGameOffered) return;
        var steps = Journey.MenuSteps;
        // The latest step first: a panel opened by an earlier step covers the menu's buttons.
        for (var i = steps.Count - 1; i >= 0; i--)
            foreach (var name in steps[i])
                if (TapOnce(play, play.Options.GroupSlot > 0 && name == "Btn_Seul" ? "Btn_Plusieurs" : name))
                {
                    if (i == steps.Count - 1) GamesLaunched++;
                    return;
                }
        foreach (var name in Journey.DeadEnds)
            if (TapOnce(play, name)) { NoGameOffered = true; return; }
        // A menu without the journey's first button.
        if (!play.Busy && !steps[0].Any(n => play.World.Find(n) is not null) && !Journey.DeadEnds.Any(n => play.World.Find(n) is not null))
            NoGameOffered = true;
    }
}

/// <summary>The loading scenes move on by themselves.</summary>
public sealed class LoadingDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ThemeTable.Themes.Values.Select(t => t.Loading);
    public void Next(AutoPlay play) { }
}
