using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Presentation;

/// <summary>A sound object of the games: plays its own audio source from the start.</summary>
public sealed class Sounds_Management : Behaviour
{
    public AudioSource? source_sound;

    public Sounds_Management() => Operation("Play_Pre_Sound", Play_Pre_Sound);

    protected override void OnSceneOpen() => source_sound = GameObject.Get<AudioSource>();

    public void Play_Pre_Sound() => (source_sound ?? GameObject.Get<AudioSource>())?.Play();

    /// <summary>Plays the sound of the named sound object, if the scene has it.</summary>
    public static void PlayOn(World world, string objectName) => world.Find(objectName)?.Get<Sounds_Management>()?.Play_Pre_Sound();
}

/// <summary>
/// Gives an object a moment when it is shown: plays a state of its animator from the start and its own
/// sound. Texts pop in, the crowd cheers, the panels slide in, each time they appear.
/// </summary>
public sealed class PlayOnShow : Behaviour
{
    public string? State { get; init; }
    public bool Sound { get; init; } = true;

    protected override void OnActivated()
    {
        if (State is not null) GameObject.Get<Animator>()?.Play(State);
        if (Sound) GameObject.Get<AudioSource>()?.Play();
    }

}

/// <summary>Sets "PlayBool" true on its ten letter animators when its scene opens and on <see cref="LaunchWordAnims"/>.</summary>
public sealed class Script_WordAnimations : Behaviour
{
    public readonly Animator?[] Texts = new Animator?[10];

    public Script_WordAnimations() => Operation("LaunchWordAnims", LaunchWordAnims);

    protected override void OnSceneOpen() => LaunchWordAnims();

    public void LaunchWordAnims()
    {
        foreach (var t in Texts) t?.SetBool("PlayBool", true);
    }
}

/// <summary>Shows the French or the English variant of an animated announcement by the interface language.</summary>
public abstract class LanguageVariants : Behaviour
{
    protected LanguageVariants() => Operation("Function_LaunchWordAnims", Function_LaunchWordAnims);

    protected abstract GameObject? French { get; }
    protected abstract GameObject? English { get; }

    public void Function_LaunchWordAnims()
    {
        if (DS_Langue.langue == "fr") French?.Show();
        else if (DS_Langue.langue == "en") English?.Show();
    }
}

public sealed class LaunchWordAnims : LanguageVariants
{
    public GameObject? WordsAnimsFR, WordsAnimsEN;
    protected override GameObject? French => WordsAnimsFR;
    protected override GameObject? English => WordsAnimsEN;
}

/// <summary>The announcement of the 50000-euro prize.</summary>
public sealed class LaunchGagnez50000 : LanguageVariants
{
    public GameObject? Gagnez50000FR, Gagnez50000EN;
    protected override GameObject? French => Gagnez50000FR;
    protected override GameObject? English => Gagnez50000EN;
}

public sealed class LaunchWordAnimsNot : Behaviour
{
    public GameObject? WordsAnims;

    public LaunchWordAnimsNot() => Operation("Function_LaunchWordAnims", Function_LaunchWordAnims);

    public void Function_LaunchWordAnims() => WordsAnims?.Hide();
}

/// <summary>
/// The turn indicator ("Numbers_Management"): one lamp per turn under the object, in turn order. Every
/// sprite of the object and its descendants is dark but the current turn's.
/// </summary>
public sealed class Numbers_Management : Behaviour
{
    public Color4 ColorDark { get; set; } = new(0.25f, 0.18f, 0.12f, 1f);
    public Color4 ColorClear { get; set; } = new(1f, 0.85f, 0.25f, 1f);

    public Numbers_Management()
    {
        Operation("ReleaseColors", ReleaseColors);
        Operation("ManageColors", arg => { if (Dont_Destroy.TryParseWhole(arg, out var j)) ManageColors(j); });
    }

    protected override void OnSceneOpen() => ReleaseColors();

    private IEnumerable<Sprite> Lamps => GameObject.SelfAndDescendants().SelectMany(o => o.GetAll<Sprite>());

    public void ReleaseColors()
    {
        foreach (var s in Lamps) Mark(s, false);
    }

    /// <summary>The lamp of the turn being played is lit and larger: its size tells it as well as its colour.</summary>
    private void Mark(Sprite lamp, bool current)
    {
        lamp.Color = current ? ColorClear : ColorDark;
        if (lamp.GameObject != GameObject) lamp.GameObject.LocalScale = new System.Numerics.Vector2(current ? CurrentScale : 1);
    }

    public const float CurrentScale = 1.25f;

    /// <summary>Per turn, the marks of a turn won (a tick) and lost (a cross) that its lamp keeps once played; empty
    /// where the game marks no results.</summary>
    public GameObject?[] WonMarks { get; set; } = [];
    public GameObject?[] LostMarks { get; set; } = [];

    /// <summary>Turn j (0-based) was won or lost: its lamp carries the mark, so that the row of lamps tells the game so far.</summary>
    public void MarkResult(int j, bool won)
    {
        if (j < 0 || j >= WonMarks.Length || j >= LostMarks.Length) return;
        WonMarks[j]?.SetActive(won);
        LostMarks[j]?.SetActive(!won);
    }

    public void ManageColors(int j)
    {
        var i = 0;
        foreach (var s in Lamps) Mark(s, i++ == j);
    }

    /// <summary>Lights turn indicator j of the scene's "Numbers_Management".</summary>
    public static void Light(World world, int j) => world.Find("Numbers_Management")?.Get<Numbers_Management>()?.ManageColors(j);
}
