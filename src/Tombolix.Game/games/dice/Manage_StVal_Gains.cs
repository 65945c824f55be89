using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>Ends a throw and prepares the next: the turn indicator, the dice button, the blanks, the multiply or end panel.</summary>
public sealed class Manage_StVal_Gains : Behaviour
{
    public Animator? Button_Des_Button, Whirlpool;
    public Animator? Underscore1, Underscore2, Underscore3, Underscore4, Underscore5, Underscore6, Underscore7;
    public Animator? Multipliez, Partie_Terminee;
    public TextElement? GainTotal, DernierGain, SuperCagnotte;

    public Manage_StVal_Gains()
    {
        Operation("OnEndGains", OnEndGains);
        Operation("Controle_Underscore_Fin", Controle_Underscore_Fin);
        Operation("Update_Texts", Update_Texts);
    }

    private Multipliez? _multiply;

    protected override void OnSceneOpen()
    {
        _multiply = World.Find("Multipliez")?.Get<Multipliez>();
        Update_Texts();
    }

    private Animator? Blank(int k) => k switch
    {
        1 => Underscore1, 2 => Underscore2, 3 => Underscore3, 4 => Underscore4, 5 => Underscore5, 6 => Underscore6, 7 => Underscore7,
        _ => null,
    };

    public void OnEndGains()
    {
        // Once per judged throw; a throw whose ladder step has not landed yet ends when it lands, so that the
        // next throw climbs from the step reached.
        if (!DiceRound.Throwing || !DiceRound.Judged) return;
        if (DiceRound.StepPending)
        {
            DiceRound.AfterLanding(OnEndGains);
            return;
        }
        DiceRound.Throwing = false;
        DiceRound.Judged = false;
        Dont_Destroy.des_gagne = false;
        Dont_Destroy.TourSTVAL += 1;
        var t = Dont_Destroy.TourSTVAL;
        if (t <= DiceWord.LetterThrows - 1)
        {
            Dont_Destroy.numberstval += 1;
            if (Dont_Destroy.numberstval is >= 0 and < DiceWord.LetterThrows) Numbers_Management.Light(World, Dont_Destroy.numberstval);
        }
        if (t <= DiceWord.MultiplierThrow)
        {
            DiceWord.Pair(Button_Des_Button, "Des_Button_On", "Des_Button_Off");
            Whirlpool?.SetBool("Whirlpool_On", false);
        }
        Controle_Underscore_Fin();
        Update_Texts();
    }

    public void Controle_Underscore_Fin()
    {
        var t = Dont_Destroy.TourSTVAL;
        switch (t)
        {
            case >= 1 and <= 6:
                Blank(t + 1)?.SetBool("On", true);
                Blank(t + 1)?.SetBool("Anim", true);
                for (var k = t + 2; k <= DiceWord.LetterThrows; k++) Blank(k)?.SetBool("On", true);
                break;
            case DiceWord.MultiplierThrow:
                if (Dont_Destroy.stvaltourgagne) DiceWord.Pair(Multipliez, "Multipliez_Intro", "Multipliez_Exit");
                else DiceWord.Pair(Partie_Terminee, "Partie_Terminee_Intro", "Partie_Terminee_Exit");
                break;
            case DiceWord.MultiplierThrow + 1:
                DiceWord.Pair(Partie_Terminee, "Partie_Terminee_Intro", "Partie_Terminee_Exit");
                break;
        }
    }

    /// <summary>The game screen's amounts, and the multiply panel's, which shows the same.</summary>
    public void Update_Texts()
    {
        DiceWord.ShowGains(GainTotal, DernierGain, SuperCagnotte);
        _multiply?.Update_Texts();
    }
}

/// <summary>The lost-throw display: put back to its start once it has played.</summary>
public sealed class Tour_StVal_Perdu : Behaviour
{
    public Animator? TourPerdu;

    public Tour_StVal_Perdu() => Operation("OnStopAnim", OnStopAnim);

    public void OnStopAnim() => TourPerdu?.Play(TourPerdu.Controller.DefaultState);
}
