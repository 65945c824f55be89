using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>One step of the gain ladder: its timed sequence, the parameter that lights it, its amount.</summary>
public sealed record LadderStep(string Sequence, string Parameter, int Amount, int Next);

/// <summary>
/// The whirlpool ("Whilrpool"): each won throw climbs one step of the ladder, 5 s after the whirlpool
/// starts turning. The gain is the amount of the step reached; from the top, the x50 die gives 50000.
/// </summary>
public sealed class Gestion_WhirlPool : Behaviour
{
    public const float StepSeconds = 5f;

    /// <summary>The ladder, by the number of steps already climbed; the last row only with the x50 die.</summary>
    public static readonly IReadOnlyList<LadderStep> Ladder =
    [
        new("Wait5Seconds_cinqeuros", "5euros", 5, 1),
        new("Wait5Seconds_dixeuros", "10euros", 10, 2),
        new("Wait5Seconds_vingteuros", "20euros", 20, 3),
        new("Wait5Seconds_cinquanteuros", "50euros", 50, 4),
        new("Wait5Seconds_centeuros", "100euros", 100, 5),
        new("Wait5Seconds_cinqcenteuros", "500euros", 500, 6),
        new("Wait5Seconds_milleeuros", "1000euros", 1000, 7),
        new("Wait5Seconds_cinquantemilleeuros", "50000euros", 50000, 7),
    ];

    public Animator? VousAvezGagne;
    public Animator? CinqEuros, DixEuros, VingtEuros, CinquanteEuros, CentEuros, CinqCentEuros, MilleEuros, CinquanteMilleEuros;

    public Gestion_WhirlPool() => Operation("Controle_Gains", Controle_Gains);

    private Animator? Controller(int row) => row switch
    {
        0 => CinqEuros, 1 => DixEuros, 2 => VingtEuros, 3 => CinquanteEuros, 4 => CentEuros, 5 => CinqCentEuros, 6 => MilleEuros, 7 => CinquanteMilleEuros,
        _ => null,
    };

    /// <summary>The row climbed from <paramref name="gainstval"/> steps: the top row only with the x50 die; none above it.</summary>
    public static int? RowFrom(int gainstval, string? multiplier) => gainstval switch
    {
        >= 0 and < 7 => gainstval,
        7 when DiceWord.IsTimesFifty(multiplier) => 7,
        _ => null,
    };

    public void Controle_Gains()
    {
        if (!Dont_Destroy.des_gagne) return;
        // One step per throw: the eighth throw with "Z" calls this directly and the turning whirlpool calls it too.
        if (DiceRound.StepThrow == Dont_Destroy.TourSTVAL) return;
        if (RowFrom(Dont_Destroy.gainstval, Dont_Destroy.Mot_StVal2) is not { } row) return;
        DiceRound.StepThrow = Dont_Destroy.TourSTVAL;
        DiceRound.StepPending = true;
        Dont_Destroy.stvaltourgagne = true;
        DiceWord.Pair(VousAvezGagne, "vousavezgagne", "vousavezgagneoff");
        StartSequence(Step(row), Ladder[row].Sequence);
    }

    private IEnumerator Step(int row)
    {
        yield return Wait.Seconds(StepSeconds);
        var step = Ladder[row];
        Controller(row)?.SetBool(step.Parameter, true);
        Dont_Destroy.gainstval = step.Next;
        Dont_Destroy.gain_total_StVal = step.Amount;
        Dont_Destroy.dernier_gain_StVal = step.Amount;
        Sounds_Management.PlayOn(World, "Sounds_Management_Palier");
        DiceRound.Landed();
    }
}

/// <summary>The multiply panel ("Multipliez"): the game's report, and its texts.</summary>
public sealed class Multipliez : Behaviour
{
    public TextElement? GainTotal, DernierGain, SuperCagnotte;
    public Animator? Partie_Terminee;

    public Multipliez()
    {
        Operation("Envoi_Gains_Stickers", Envoi_Gains_Stickers);
        Operation("Gain_OnEndGains", Gain_OnEndGains);
        Operation("Update_Texts", Update_Texts);
    }

    /// <summary>Adds the game's amount to the ticket's balance and reports it, once per game (nothing in group play).</summary>
    public void Envoi_Gains_Stickers() => DiceRound.ReportBalance(addGains: true);

    /// <summary>The end of the x50 display: the report once the step has landed, then the end panel.</summary>
    public void Gain_OnEndGains()
    {
        if (Dont_Destroy.TourSTVAL < DiceWord.MultiplierThrow) return;
        DiceRound.AfterLanding(() =>
        {
            Envoi_Gains_Stickers();
            Update_Texts();
            DiceWord.Pair(Partie_Terminee, "Partie_Terminee_Intro", "Partie_Terminee_Exit");
        });
    }

    public void Update_Texts() => DiceWord.ShowGains(GainTotal, DernierGain, SuperCagnotte);
}

/// <summary>
/// The end panel's button: 2 s later the panel goes, the game's fields are reset, and 2 s after that the
/// main menu opens. A game that has not reported its balance (no letter won, or a report the host
/// refused) reports it here, so that the host completes the play.
/// </summary>
public sealed class Boutton_Partie_Terminee_StVal : Behaviour
{
    public const float PanelSeconds = 2f;
    public const float MenuSeconds = 2f;
    public const string Menu = "MainMenu_STVAL";

    public Animator? Partie_Terminee;

    public Boutton_Partie_Terminee_StVal() => Operation("Desactive_Background", Desactive_Background);

    protected override void OnTap() => Desactive_Background();

    public void Desactive_Background()
    {
        if (DiceRound.Leaving || DiceRound.Throwing || DiceRound.StepPending) return;
        DiceRound.Leaving = true;
        if (!DiceRound.Reported) DiceRound.ReportBalance(addGains: false);
        StartSequence(Wait2Second_EndStVal(), "Wait2Second_EndStVal");
    }

    private IEnumerator Wait2Second_EndStVal()
    {
        yield return Wait.Seconds(PanelSeconds);
        DiceWord.Pair(Partie_Terminee, "Partie_Terminee_Exit", "Partie_Terminee_Intro");
        StartSequence(Wait2Second_EndStVal2(), "Wait2Second_EndStVal2");
    }

    private IEnumerator Wait2Second_EndStVal2()
    {
        DiceRound.ResetGame();
        // The round stays closed until the menu opens.
        DiceRound.Leaving = true;
        yield return Wait.Seconds(MenuSeconds);
        World.LoadScene(Menu);
    }
}
