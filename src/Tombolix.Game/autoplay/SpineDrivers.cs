using Tombolix.Engine;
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
}

/// <summary>
/// The start-up screens up to the ticket-reading screen: start, the language of the options, the host's
/// switch screen, the warning. On "Accueil_NFC" it waits: the host presents the ticket.
/// </summary>
public sealed class StartUpDriver : OneTapDriver
{
    private static readonly string[] All = ["Accueil_General", "Choix_FE", "Switcher", "Avertissement", "Accueil_NFC"];
    private readonly string[] _scenes;

    public StartUpDriver() : this(All) { }

    private StartUpDriver(string[] scenes) => _scenes = scenes;

    /// <summary>Only answers the language choice (the window's language option).</summary>
    public static StartUpDriver LanguageOnly() => new(["Choix_FE"]);

    public override IEnumerable<string> Scenes => _scenes;

    public override void Next(AutoPlay play)
    {
        var english = play.Options.Language == "en";
        switch (play.World.SceneName)
        {
            case "Accueil_General": TapOnce(play, "FS_OK"); break;
            case "Choix_FE": TapOnce(play, english ? "ChoixLangueEN" : "ChoixLangueFR"); break;
            case "Switcher": TapOnce(play, "GoTo_Avertissement"); break;
            case "Avertissement": TapOnce(play, english ? "Understood" : "JaiCompris"); break;
        }
    }
}

/// <summary>
/// The theme menus: the game button, then "alone" on the choice panel. A ticket is played once: back on
/// a menu after a game, it starts nothing more.
/// </summary>
public sealed class MainMenuDriver : OneTapDriver
{
    /// <summary>Games started in this session ("alone" tapped).</summary>
    public int GamesLaunched { get; private set; }

    /// <summary>The menu only told that the theme's game comes later (Halloween, or a game not built yet): nothing is to be played.</summary>
    public bool NoGameOffered { get; private set; }

    public override IEnumerable<string> Scenes => ThemeTable.Themes.Values.Select(t => t.MainMenu).Append(ThemeTable.ChristmasMenuAlias);

    public override void Next(AutoPlay play)
    {
        if (GamesLaunched > 0)
        {
            // The menu answered "alone" with its notice: the theme's game is not built yet.
            if (play.Visible(Screens.Avis_Bientot.Card) is not null) NoGameOffered = true;
            return;
        }
        if (TapOnce(play, "Btn_Seul")) { GamesLaunched++; return; }
        if (TapOnce(play, "FadeOutSc_Machineasous")) return;
        // Halloween has no game: the button only tells that it comes later.
        if (TapOnce(play, "Bouton_Jeu_Bientot")) NoGameOffered = true;
    }
}

/// <summary>The loading scenes move on by themselves.</summary>
public sealed class LoadingDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ThemeTable.Themes.Values.Select(t => t.Loading);
    public void Next(AutoPlay play) { }
}
