using System.Collections.Immutable;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Games.Slot;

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

    /// <summary>An object that is drawn as a person sees it: active, not faded (a plate of its own may be see-through
    /// by design), at a readable scale.</summary>
    private static bool Visible(GameObject o) =>
        o.ActiveInHierarchy && o.EffectiveOpacity > 0.9f && (o.Get<Renderable>() is not { } r || r.Alpha > 0.5f) &&
        MathF.Abs(o.WorldScale.X) > 0.5f && MathF.Abs(o.WorldScale.Y) > 0.5f;
}

/// <summary>A named moment of play worth a picture of its own: the scenes it happens on, what the screen shows then, and
/// for how many game seconds that must have held (so that a picture shows the moment settled, not its first frame).</summary>
public sealed record Moment(IReadOnlyList<string> Scenes, string Name, Func<MomentView, bool> When, double Hold = 0.3);

/// <summary>The moments of play the tour pictures besides each screen at rest (<c>Scene.moment.lang.png</c>).</summary>
public static class Moments
{
    private static readonly ImmutableArray<string> Slot = ["Jeu_MAS_Noel"];
    private static readonly ImmutableArray<string> Scratch = ["Jeu_Scratched_Noel", "Jeu_Scratched_Vacances"];
    private static readonly ImmutableArray<string> Roulette = ["Jeu_Roulette_Vaca"];
    private static readonly ImmutableArray<string> Stickers = ["Jeu_Stickers_Anni"];
    private static readonly ImmutableArray<string> Dice = ["Jeu_Des_STVAL"];
    private static readonly ImmutableArray<string> Loto = ["Jeu_Loto_HALLO"];

    private static bool AnyShows(MomentView v, params string[] names) => names.Any(v.Shows);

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
    ];

    /// <summary>Every picture name a moment can give ("Scene.moment").</summary>
    public static IEnumerable<string> Names() => All.SelectMany(m => m.Scenes.Select(s => $"{s}.{m.Name}"));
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
