using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>The letters of the word ("Lettres"): places the letter the die showed, right or not, at the place of the throw.</summary>
public sealed class Gestion_Lettres : Behaviour
{
    /// <summary>The controller of letter L at place k (1 to 7), for the six letters of the die: Lettre_P1 … Lettre_N7.</summary>
    public readonly Dictionary<string, Animator?> Lettres = new(StringComparer.Ordinal);

    public Gestion_Lettres() => Operation("Post_Launch_Des", Post_Launch_Des);

    public static string NameOf(char letter, int place) => "Lettre_" + letter + place;

    public void Post_Launch_Des()
    {
        var t = Dont_Destroy.TourSTVAL;
        if (t is < 0 or >= DiceWord.LetterThrows) return;
        var l = Dont_Destroy.Array_Mot_Des[t];
        if (DiceWord.IsFace(l) && Lettres.GetValueOrDefault(NameOf(l, t + 1)) is { } letter) letter.SetBool(l + "_On", true);
        World.Find("UnderScore")?.Get<Gestion_UnderScore>()?.Controle_Underscore();
    }
}

/// <summary>The seven blanks of the word ("UnderScore"): they stand where the letters will go, the current one animated.</summary>
public sealed class Gestion_UnderScore : Behaviour
{
    public Animator? Underscore1, Underscore2, Underscore3, Underscore4, Underscore5, Underscore6, Underscore7;
    public Animator? Button_Des_Button;

    public Gestion_UnderScore() => Operation("Controle_Underscore", Controle_Underscore);

    /// <summary>The controller of the blank of place k (1 to 7).</summary>
    public Animator? Blank(int k) => k switch
    {
        1 => Underscore1, 2 => Underscore2, 3 => Underscore3, 4 => Underscore4, 5 => Underscore5, 6 => Underscore6, 7 => Underscore7,
        _ => null,
    };

    protected override void OnSceneOpen()
    {
        Underscore1?.SetBool("On", true);
        Underscore1?.SetBool("Anim", true);
        for (var k = 2; k <= DiceWord.LetterThrows; k++) Blank(k)?.SetBool("On", true);
        DiceWord.Pair(Button_Des_Button, "Des_Button_On", "Des_Button_Off");
    }

    /// <summary>Turns off the blank of the place of the throw.</summary>
    public void Controle_Underscore() => Blank(Dont_Destroy.TourSTVAL + 1)?.SetBool("Off", true);
}

/// <summary>Hides the blank of the place of the throw once it has turned off.</summary>
public sealed class Stop_UnderScore : Behaviour
{
    public GameObject? UnderScore1, UnderScore2, UnderScore3, UnderScore4, UnderScore5, UnderScore6, UnderScore7;

    public Stop_UnderScore() => Operation("OnReachUnderscore", OnReachUnderscore);

    public void OnReachUnderscore()
    {
        var blank = (Dont_Destroy.TourSTVAL + 1) switch
        {
            1 => UnderScore1, 2 => UnderScore2, 3 => UnderScore3, 4 => UnderScore4, 5 => UnderScore5, 6 => UnderScore6, 7 => UnderScore7,
            _ => null,
        };
        blank?.Hide();
    }
}

/// <summary>The start of a game: the dice button offered, the first blank shown, the game's fields at their start.</summary>
public sealed class StartUp_Des : Behaviour
{
    public Animator? Button_Des, Underscore1;

    protected override void OnSceneOpen()
    {
        // A game left another way than through the end panel must not carry its ladder into this one.
        DiceRound.ResetGame();
        DiceWord.Pair(Button_Des, "Des_Button_On", "Des_Button_Off");
        DiceWord.Pair(Underscore1, "Underscore_True", "Underscore_False");
        Dont_Destroy.TourSTVAL = 0;
    }
}
