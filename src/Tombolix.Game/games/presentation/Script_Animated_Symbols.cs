using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// A set of named process-wide flags, each with the scene object it shows. The win presentation's
/// symbol highlights and particle effects are two such sets.
/// </summary>
public sealed class FlagSet(params string[] names)
{
    private readonly bool[] _flags = new bool[names.Length];

    public IReadOnlyList<string> Names { get; } = names;

    public bool this[string name]
    {
        get => _flags[IndexOf(name)];
        set => _flags[IndexOf(name)] = value;
    }

    public bool this[int i] => _flags[i];
    public int IndexOf(string name) => Array.IndexOf(names, name) is >= 0 and var i ? i : throw new ArgumentException($"no flag '{name}'");
    public IEnumerable<string> Set => names.Where((_, i) => _flags[i]);
    public void Clear() => Array.Clear(_flags);

    /// <summary>Shows the object of every set flag, in the set's order.</summary>
    public void ShowSet(IReadOnlyList<GameObject?> objects)
    {
        for (var i = 0; i < _flags.Length && i < objects.Count; i++)
            if (_flags[i]) objects[i]?.Show();
    }

    public static void HideAll(IEnumerable<GameObject?> objects)
    {
        foreach (var o in objects) o?.Hide();
    }
}

/// <summary>The winning symbols lit over the reels ("Symbols_Animated").</summary>
public sealed class Script_Animated_Symbols : Behaviour
{
    /// <summary>The fifteen symbol flags, reel 1's five, then reel 2's, then reel 3's.</summary>
    public static FlagSet Flags => Session.GameState.Current.WinSymbols;

    /// <summary>The flags of a new instance, all clear.</summary>
    public static FlagSet NewFlags() => new(
        "boule1", "cadeau1", "santa1", "snow1", "star1",
        "boule2", "cadeau2", "santa2", "snow2", "star2",
        "boule3", "cadeau3", "santa3", "snow3", "star3");

    /// <summary>The highlight objects `Boule1` … `Star3`, in the order of <see cref="Flags"/>.</summary>
    public readonly GameObject?[] Highlights = new GameObject?[15];
    public GameObject? Sound_Crowd, Winning_Coins;

    public Script_Animated_Symbols()
    {
        Operation("Animate_Symbols", Animate_Symbols);
        Operation("Desactivate_Symbols", Desactivate_Symbols);
        Operation("Exit_Animated_Symbols", Exit_Animated_Symbols);
        Operation("Play_Win_Sound", Play_Win_Sound);
        Operation("Desactivate_Booleans_Symbols", Desactivate_Booleans_Symbols);
    }

    public void Animate_Symbols()
    {
        Sound_Crowd?.Show();
        Winning_Coins?.Show();
        Flags.ShowSet(Highlights);
    }

    public void Desactivate_Symbols()
    {
        Sound_Crowd?.Hide();
        Winning_Coins?.Hide();
        Exit_Animated_Symbols();
    }

    public void Exit_Animated_Symbols()
    {
        Flags.Clear();
        FlagSet.HideAll(Highlights);
    }

    public void Play_Win_Sound() { }

    public void Desactivate_Booleans_Symbols() => Flags.Clear();
}

/// <summary>The dark overlay and the particle effect of a win ("Particles_Animations").</summary>
public sealed class Script_Sprites_Animation : Behaviour
{
    /// <summary>The eight effect flags, in the order their objects are shown.</summary>
    public static FlagSet Flags => Session.GameState.Current.WinEffects;

    /// <summary>The flags of a new instance, all clear.</summary>
    public static FlagSet NewFlags() => new("Fireworks", "Ethereal", "Plasma", "Trail2", "Stage_Light", "Transports", "Blue", "Spirals");

    /// <summary>`Fireworks_Particles` … `Spirals_Particles`, in the order of <see cref="Flags"/>.</summary>
    public readonly GameObject?[] Effects = new GameObject?[8];
    public Animator? BlackRectangle;

    public Script_Sprites_Animation()
    {
        Operation("Animate_After_Particles", Animate_After_Particles);
        Operation("Particles_Inactive", Particles_Inactive);
        Operation("Fin_Particles", Fin_Particles);
        Operation("False_Booleans_Particles_Animations", False_Booleans_Particles_Animations);
        Operation("Black_Rectangle_Activate", arg => Black_Rectangle_Activate(arg is "true" or "True" or "1"));
    }

    public void Animate_After_Particles()
    {
        Black_Rectangle_Activate(true);
        Flags.ShowSet(Effects);
    }

    public void Black_Rectangle_Activate(bool value)
    {
        BlackRectangle?.SetBool(value ? "FadeOut" : "FadeIn", false);
        BlackRectangle?.SetBool(value ? "FadeIn" : "FadeOut", true);
    }

    public void Particles_Inactive()
    {
        FlagSet.HideAll(Effects);
        Flags.Clear();
    }

    public void Fin_Particles() => Black_Rectangle_Activate(false);

    public void False_Booleans_Particles_Animations() => Flags.Clear();
}

/// <summary>Sets the alpha of the overlay's sprite (the operation names say the opposite of what they do).</summary>
public sealed class Script_Black_R_Alpha : Behaviour
{
    public GameObject? BlackRect;

    public Script_Black_R_Alpha()
    {
        Operation("Change_Alpha_Off", Change_Alpha_Off);
        Operation("Change_Alpha_On", Change_Alpha_On);
    }

    protected override void OnSceneOpen() => SetAlpha(0);
    public void Change_Alpha_Off() => SetAlpha(0.85f);
    public void Change_Alpha_On() => SetAlpha(0);

    private void SetAlpha(float a)
    {
        if (BlackRect?.Get<Renderable>() is { } r) r.Alpha = a;
    }
}
