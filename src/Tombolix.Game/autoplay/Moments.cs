using System.Collections.Immutable;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Ar;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Games.Slot;
using Tombolix.Game.Group;
using Tombolix.Game.Pos;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Game.Autoplay;

/// <summary>What a moment looks at on the frame just drawn: the objects that show (active, opaque, not shrunk away) by name.</summary>
public sealed class MomentView
{
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);

    public World World { get; private set; } = null!;

    /// <summary>Reads the frame: which named objects show on it.</summary>
    public void Read(World world)
    {
        World = world;
        _shown.Clear();
        foreach (var o in world.AllObjects())
            if (Visible(o)) _shown.Add(o.Name);
    }

    /// <summary>An object of that name shows on the frame.</summary>
    public bool Shows(string name) => _shown.Contains(name);

    /// <summary>An object whose name ends so shows on the frame (the slot machine's amount plates, "…eurosPlaque").</summary>
    public bool ShowsEndingWith(string suffix)
    {
        foreach (var name in _shown)
            if (name.EndsWith(suffix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The object at that path ("Panel_Plusieurs/Contenu/Carte": a root's name, then its children's) shows on the frame.</summary>
    public bool ShowsAt(string path) => At(path) is { } o && Visible(o);

    /// <summary>The object at that path is active, shown or still coming in (a panel fading in).</summary>
    public bool ActiveAt(string path) => At(path) is { ActiveInHierarchy: true };

    private GameObject? At(string path)
    {
        var slash = path.IndexOf('/');
        var root = World.Find(slash < 0 ? path : path[..slash]);
        return slash < 0 ? root : root?.FindChild(path[(slash + 1)..]);
    }

    /// <summary>The text of the first object of that name ("" when it has none).</summary>
    public string Text(string name) => World.Find(name)?.Get<TextElement>()?.Value ?? "";

    /// <summary>A dialog of that title covers the screen.</summary>
    public bool Dialog(string title) => World.Gui.Commands.OfType<GuiWindow>().Any(w => w.Title == title);

    /// <summary>An object that is drawn as a person sees it: active, not faded (a plate of its own may be see-through
    /// by design), at a readable scale.</summary>
    private static bool Visible(GameObject o) =>
        o.ActiveInHierarchy && o.EffectiveOpacity > 0.9f && (o.Get<Renderable>() is not { } r || r.Alpha > 0.5f) &&
        MathF.Abs(o.WorldScale.X) > 0.5f && MathF.Abs(o.WorldScale.Y) > 0.5f;
}

/// <summary>A named moment of play worth a picture of its own: the scenes it happens on, what the screen shows then, and
/// for how many game seconds that must have held (so that a picture shows the moment settled, not its first frame).</summary>
/// <param name="Group">A moment of group play: only several instances playing together reach it.</param>
/// <param name="Holds">The player waits for its picture: it would go on at once (a panel it answers as soon as it opens).</param>
public sealed record Moment(IReadOnlyList<string> Scenes, string Name, Func<MomentView, bool> When, double Hold = 0.3, bool Group = false, bool Holds = false);

/// <summary>The moments of play the tour pictures besides each screen at rest (<c>Scene.moment.lang.png</c>).</summary>
public static class Moments
{
    private static readonly ImmutableArray<string> Slot = ["Jeu_MAS_Noel"];
    private static readonly ImmutableArray<string> Scratch = ["Jeu_Scratched_Noel", "Jeu_Scratched_Vacances"];
    private static readonly ImmutableArray<string> Roulette = ["Jeu_Roulette_Vaca"];
    private static readonly ImmutableArray<string> Stickers = ["Jeu_Stickers_Anni"];
    private static readonly ImmutableArray<string> Dice = ["Jeu_Des_STVAL"];
    private static readonly ImmutableArray<string> Loto = ["Jeu_Loto_HALLO"];

    private static readonly ImmutableArray<string> Menus = [.. ThemeTable.Themes.Values.Select(t => t.MainMenu)];
    private static readonly ImmutableArray<string> Videos = [.. ThemeTable.Themes.Values.Select(t => t.Video)];
    private static readonly ImmutableArray<string> Credits = [.. ThemeTable.Themes.Values.Select(t => t.Credit)];
    private static readonly ImmutableArray<string> Start = [GameScenes.FirstScene];
    private static readonly ImmutableArray<string> Welcome = [BLE_PDVCheck.ToWelcome];
    private static readonly ImmutableArray<string> Pos = [BLE_Helper.Scene];
    private static readonly ImmutableArray<string> Help = [Screens.Arrow_Left_4.HelpScene];
    private static readonly ImmutableArray<string> Pin = ["Verif_PIN"];
    private static readonly ImmutableArray<string> Payout = [MessageScenes.Payout];
    private static readonly ImmutableArray<string> Roster = [GroupScenes.Name];
    /// <summary>The first games of the themes with group play, where the group's running totals show.</summary>
    private static readonly ImmutableArray<string> GroupFirstGames = ["Jeu_MAS_Noel", "Jeu_Stickers_Anni", "Jeu_Roulette_Vaca"];
    /// <summary>Where a group game ends, with its result board.</summary>
    private static readonly ImmutableArray<string> GroupEnds = ["Jeu_Scratched_Noel", "Jeu_Scratched_Vacances", "Jeu_Stickers_Anni"];

    private static bool AnyShows(MomentView v, params string[] names) => names.Any(v.Shows);

    /// <summary>A dialog of a start-up check (its holder is named after the checker) covers the screen.</summary>
    private static bool CheckDialog(MomentView v, string checker) => v.Shows(checker + "_Dialog") && v.World.Gui.HasModal;

    /// <summary>The places of the group whose totals the board shows, this instance's own included.</summary>
    private static int BoardPlaces(MomentView v, string board) =>
        v.Shows(board) ? Enumerable.Range(1, ScriptWroupConnect.Slots).Count(n => v.ShowsAt($"{board}/MJ_GainsJoueur{n}")) : 0;

    /// <summary>A total has come in on the board (one of them is no longer 0): the game is under way, no rules card over it.</summary>
    private static bool TotalsCame(MomentView v, string board) =>
        Enumerable.Range(1, ScriptWroupConnect.Slots).Any(n => v.World.Find(board)?.FindChild($"MJ_GainsJoueur{n}")?.Get<TextElement>()?.Value is { Length: > 0 } t && char.IsDigit(t[0]) && t[0] != '0');

    /// <summary>The group's result shows, won by this instance (or by another, or by nobody), with the end's button: the end as
    /// it stays until it is left (the stickers' panel in place under the result).</summary>
    private static bool GroupResult(MomentView v, bool won) =>
        AnyShows(v, "TerminerLeJeu_MJ", "Btn_Partie_Terminee") &&
        (Enumerable.Range(1, ScriptWroupConnect.Slots).Any(n => v.Shows($"joueur{n}gagne") && (ScriptWroupConnect.nom_joueur == "Joueur" + n) == won)
         || (!won && v.Shows("toutlemondeperd")));

    /// <summary>The ticket's message is being typed: past its first third, not yet whole.</summary>
    private static bool Typing(MomentView v) =>
        v.World.Find("Texte_Message")?.Get<Typewriter>() is { Typing: true } t && v.Text("Texte_Message").Length > t.Text.Length / 3 + 1;

    public static IReadOnlyList<Moment> All { get; } =
    [
        new(Slot, "spin", _ => Script_Particles_Manager.TEC, Hold: 1.2),
        new(Slot, "win", v => v.ShowsEndingWith("eurosPlaque"), Hold: 0.5),
        new(Slot, "storm", v => v.Shows("tempete"), Hold: 0.8),
        new(Slot, "free-spins", v => v.Shows("TempeteEnCours") && Script_Particles_Manager.TEC, Hold: 1.2),
        new(Slot, "end", v => v.Shows("Félicitation2Titre"), Hold: 1),
        new(Scratch, "half-scratched", v => v.World.Find("Surface_Scratch")?.Get<ScratchSurface>() is { Fraction: > 0.3 and < 0.7 }, Hold: 0),
        new(Scratch, "win", v => v.Shows("VousAvezGagne_Ruban") && v.Shows("Felicitation_Scratched"), Hold: 0.8),
        new(Scratch, "loss", v => v.Shows("Perdu_Scratched"), Hold: 1.5),
        new(Scratch, "end", v => v.Shows("TerminerLeJeu_Boutton"), Hold: 0.6),
        new(Roulette, "rules", v => v.Shows("Titre_Planche"), Hold: 1),
        new(Roulette, "symbol", v => v.Shows("VousJouezPour") && AnyShows(v, "CinqEuros_Texte", "DixEuros_Texte", "CinquanteEuros_Texte", "MilleEuros_Texte", "CinqmilleEuros_Texte"), Hold: 0.5),
        new(Roulette, "wheel-win", v => v.Shows("CestGagne_Texte"), Hold: 0.5),
        new(Roulette, "no-match", v => v.Shows("PasDeCorrespondance_Texte"), Hold: 0.5),
        new(Roulette, "jellyfish", v => v.Shows("LaMeduse_Texte"), Hold: 0.8),
        new(Roulette, "multiplier", v => v.Shows("GainsMultiplies_Calcul"), Hold: 0.8),
        new(Roulette, "end", v => AnyShows(v, "Perdu_Roulette_Bouton", "Bravo_Roulette_Bouton"), Hold: 0.5),
        new(Stickers, "help", v => v.Shows("Contenu_Explic_Balloon"), Hold: 0.5),
        new(Stickers, "ready", v => v.Shows("Contenu_Annonce_Pret"), Hold: 0.5),
        new(Stickers, "sequence", v => v.Shows("Consigne_Sequence") && AnyShows(v, "MultiStars0", "MultiStars1", "MultiStars2"), Hold: 0),
        new(Stickers, "bravo", v => v.Shows("Contenu_Annonce_Bravo"), Hold: 0.6),
        new(Stickers, "no-match", v => v.World.Find("Manche_Perdue")?.Get<Games.Stickers.LostRoundNote>() is { Showing: true } && v.Shows("Manche_Perdue"), Hold: 0.4),
        new(Stickers, "wrong", v => v.Shows("Contenu_Annonce_Erreur"), Hold: 0.6),
        new(Stickers, "end", v => v.Shows("Btn_Partie_Terminee"), Hold: 0.5),
        new(Dice, "throw", v => v.Shows("Face") && !v.Shows("Texte"), Hold: 0.2),
        new(Dice, "right-letter", v => v.Shows("Texte") && v.Shows("Allume"), Hold: 0.3),
        new(Dice, "missed", v => v.Shows("TourPerdu"), Hold: 0.5),
        new(Dice, "multiply", v => v.Shows("Titre_Multipliez"), Hold: 1),
        new(Dice, "end", v => v.Shows("Bouton_Partie_Terminee"), Hold: 0.5),
        new(Loto, "draw", v => v.Shows("Boule_Numero") && v.Shows("Boule"), Hold: 0.2),
        new(Loto, "row", v => v.Shows("Texte_Annonce"), Hold: 0.6),
        new(Loto, "win", v => v.Shows("Citrouilles_Gain"), Hold: 0.6),
        new(Loto, "loss", v => v.Shows("Chauves_Souris_Perte"), Hold: 0.6),
                new(Start, "internet-dialog", v => CheckDialog(v, nameof(Screens.InternetAvailable)), Hold: 0.3),
        new(Start, "camera-dialog", v => CheckDialog(v, nameof(Screens.CameraPermission)), Hold: 0.3),
        new(Start, "location-dialog", v => CheckDialog(v, nameof(Screens.LocalisationPermission)), Hold: 0.3),
        new(Welcome, "carousel-1", v => v.ShowsAt("Panel1/Contenu/Carte"), Hold: 0.4),
        new(Welcome, "carousel-2", v => v.ShowsAt("Panel2/Contenu/Carte"), Hold: 0.4),
        new(Welcome, "carousel-3", v => v.ShowsAt("Panel3/Contenu/Carte"), Hold: 0.4),
        new(Welcome, "carousel-4", v => v.ShowsAt("Panel5/Contenu/Carte"), Hold: 0.4),
        new(Welcome, "carousel-5", v => v.ShowsAt("Panel4/Contenu/Carte"), Hold: 0.4),
        new(Welcome, "pos-announcement", v => v.Shows(nameof(PointdeVenteTrouve)) && v.World.Gui.HasModal, Hold: 0.3),
        new(Help, "help-open", v => v.Shows("Rectangle_Up") && v.Shows("Rectangle_Down"), Hold: 0.4),
        new(Pos, "list", v => v.Text("text1").Length > 0 && v.Text("text2").Length > 0, Hold: 0.3),
        new(Pos, "refused-point", v => v.Shows(BLE_PDVCheck.RefusedNotice), Hold: 0.4),
        new(Pos, "location-refused", v => v.Shows("Localisation_Refusee"), Hold: 0.5),
                // From the moment it opens: the player would answer it before it has come in whole.
        new(Menus, "choice", v => v.ActiveAt("Panel_Plusieurs/Contenu/Carte"), Hold: 0.8, Holds: true),
        new(Menus, "about", v => v.ShowsAt("Balloon_About/Contenu") || v.ShowsAt("Panel2/Contenu/Carte"), Hold: 0.4),
        new(["MainMenu_Noel"], "played-already", v => v.Shows(Screens.Avis_Bientot.Card) && v.Text("Texte_Bientot") == DS_Langue.Pick(GameDataMenu.NoPlayText.Fr, GameDataMenu.NoPlayText.En), Hold: 0.4),
        new(Videos, "typing", Typing, Hold: 0),
        new(Videos, "typed", v => v.Shows("Message_Lu"), Hold: 0.5),
        new(["Lecture_Video_Noel"], "camera-refused", v => v.Shows("Camera_Refusee"), Hold: 0.5),
        new(Pin, "wrong-pin", v => v.Text(Shop.Final_PIN_Verif.Refusal).Length > 0, Hold: 0.4),
        new(Credits, "refused", v => v.Text("Texte_Erreur").Length > 0, Hold: 0.4),
        new(Payout, "refused", v => v.Text("Texte_Avis").Length > 0, Hold: 0.4),
        new(Roster, "roster", v => v.Shows("Groupe_Pret") && Enumerable.Range(1, ScriptWroupConnect.Slots).Any(n => v.Shows("C" + n)), Hold: 0.3, Group: true, Holds: true),
        new(GroupFirstGames, "board", v => BoardPlaces(v, "Affichage_MJ_MAS") >= 2 && TotalsCame(v, "Affichage_MJ_MAS"), Hold: 0.5, Group: true),
        new(GroupEnds, "results", v => BoardPlaces(v, "Affichage_MJ_Grattage") >= 2, Hold: 0.5, Group: true),
        new(GroupEnds, "winner", v => GroupResult(v, won: true), Hold: 0.6, Group: true),
        new(GroupEnds, "loser", v => GroupResult(v, won: false), Hold: 0.6, Group: true),
    ];

    /// <summary>Every picture name a moment can give ("Scene.moment"); <paramref name="group"/>: those of group play (true), of
    /// one instance alone (false), or all (null).</summary>
    public static IEnumerable<string> Names(bool? group = null) =>
        All.Where(m => group is null || m.Group == group).SelectMany(m => m.Scenes.Select(s => $"{s}.{m.Name}"));
}

/// <summary>
/// Follows a run frame by frame and says which moments are due for their picture: a moment of the scene on screen whose
/// condition has held for its time, each once a run.
/// </summary>
public sealed class MomentWatch(IReadOnlyList<Moment> moments)
{
    private readonly MomentView _view = new();
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _since = new(StringComparer.Ordinal);
    private readonly List<string> _due = [];
    private string _scene = "";

    public MomentWatch() : this(Moments.All) { }

    /// <summary>The moments pictured so far, as "Scene.moment".</summary>
    public IReadOnlyCollection<string> Taken => _taken;

    /// <summary>A moment that holds the player shows now, on <paramref name="world"/> as it stands (between two drawn frames
    /// too), and waits for its picture: the player starts nothing meanwhile.</summary>
    public bool Holds(World world)
    {
        var read = false;
        foreach (var m in moments)
        {
            if (!m.Holds || !m.Scenes.Contains(world.SceneName) || _taken.Contains($"{world.SceneName}.{m.Name}")) continue;
            if (!read)
            {
                _view.Read(world);
                read = true;
            }
            if (m.When(_view)) return true;
        }
        return false;
    }

    /// <summary>Looks at the frame just drawn; the names ("Scene.moment") to picture now.</summary>
    public IReadOnlyList<string> Due(World world)
    {
        _due.Clear();
        var scene = world.SceneName;
        if (scene != _scene)
        {
            _scene = scene;
            _since.Clear();
        }
        var read = false;
        foreach (var m in moments)
        {
            if (!m.Scenes.Contains(scene)) continue;
            var name = $"{scene}.{m.Name}";
            if (_taken.Contains(name)) continue;
            if (!read)
            {
                _view.Read(world);
                read = true;
            }
            if (!m.When(_view))
            {
                _since.Remove(name);
                continue;
            }
            if (!_since.TryGetValue(name, out var from)) _since[name] = from = world.Time;
            if (world.Time - from >= m.Hold && _taken.Add(name)) _due.Add(name);
        }
        return _due;
    }
}
