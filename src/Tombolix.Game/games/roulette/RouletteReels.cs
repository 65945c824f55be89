using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;

namespace Tombolix.Game.Games.Roulette;

/// <summary>The symbol reel: once stopped, the star burst, the banner and, 3 s later, the amount played for.</summary>
public sealed class MAS_Symbole_Gagnant : Behaviour
{
    public const float AmountDelay = 3f;

    /// <summary>The amount played for in the current turn, in euros.</summary>
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public int gain_symbole;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteSymbol;

    public static int gain_symbole { get => S.gain_symbole; set => S.gain_symbole = value; }

    public GameObject? MultiStars1;
    public Animator? VousJouezPour;
    public Animator? CinqEuros, DixEuros, CinquanteEuros, MilleEuros, CinqmilleEuros;

    public MAS_Symbole_Gagnant() => Operation("Lance_MultiStars1", Lance_MultiStars1);

    public void Lance_MultiStars1()
    {
        if (!RouletteTurn.Advance(TurnStage.SymbolTurning, TurnStage.SymbolShown, "Lance_MultiStars1")) return;
        MultiStars1?.Show();
        VousJouezPour?.SetBool("VousJouez", true);
        var symbol = RouletteTurn.Symbol;
        // A symbol with an amount plays for it from now on, whenever the wheel is launched; a symbol without one
        // shows no amount and leaves the amount an earlier turn of this game left (0 from the roulette's opening,
        // never another game's or ticket's).
        var amount = RouletteRules.Amount(symbol);
        if (amount == 0) return;
        gain_symbole = amount;
        var turn = RouletteTurn.Turn;
        After(AmountDelay, () => ShowAmount(turn, symbol, amount), "Montant joué");
    }

    private void ShowAmount(int turn, int symbol, int amount)
    {
        // Only while the turn is still before its result: a fast player's wheel has already hidden the banner.
        if (RouletteTurn.Turn != turn || RouletteTurn.Stage is not (TurnStage.SymbolShown or TurnStage.WheelReady or TurnStage.WheelTurning)) return;
        VousJouezPour?.SetInteger("GainsEuros", amount);
        var (display, parameter) = symbol switch
        {
            1 => (CinqEuros, "5euros"),
            2 => (DixEuros, "10euros"),
            3 => (CinquanteEuros, "50euros"),
            4 => (MilleEuros, "1000euros"),
            _ => (CinqmilleEuros, "5000euros"),
        };
        display?.SetBool(parameter, true);
    }

    /// <summary>The five amount displays with their parameters, for hiding them all.</summary>
    public static void HideAmounts(Animator? cinq, Animator? dix, Animator? cinquante, Animator? mille, Animator? cinqmille)
    {
        cinq?.SetBool("5euros", false);
        dix?.SetBool("10euros", false);
        cinquante?.SetBool("50euros", false);
        mille?.SetBool("1000euros", false);
        cinqmille?.SetBool("5000euros", false);
    }
}

/// <summary>The wheel: once stopped, the turn is won (same digit as the symbol), lost to the jellyfish, or without a match.</summary>
public sealed class Roulette : Behaviour
{
    public GameObject? MultiStars2;
    public Animator? CestGagne, PasDeCorrespondance, LaMeduse, VousJouezPour;
    public Animator? CinqEuros, DixEuros, CinquanteEuros, MilleEuros, CinqmilleEuros;
    public AudioSource? source_sound;

    public Roulette() => Operation("Lance_MultiStars2", Lance_MultiStars2);

    public void Lance_MultiStars2()
    {
        if (!RouletteTurn.Advance(TurnStage.WheelTurning, TurnStage.Result, "Lance_MultiStars2")) return;
        MultiStars2?.Show();
        VousJouezPour?.SetBool("VousJouez", false);
        MAS_Symbole_Gagnant.HideAmounts(CinqEuros, DixEuros, CinquanteEuros, MilleEuros, CinqmilleEuros);
        var (symbol, wheel) = (RouletteTurn.Symbol, RouletteTurn.Wheel);
        if (symbol == wheel)
        {
            // A symbol 6 against the wheel's 6 is a win, not the jellyfish.
            RouletteTurn.Result = TurnResult.Won;
            CestGagne?.SetBool("Cestgagne", true);
            (source_sound ?? GameObject.Get<AudioSource>())?.Play();
        }
        else if (wheel == RouletteRules.Jellyfish)
        {
            RouletteTurn.Result = TurnResult.Jellyfish;
            LaMeduse?.SetBool("LaMeduse", true);
            Sounds_Management.PlayOn(World, "Sounds_Management_Erreur");
        }
        else
        {
            RouletteTurn.Result = TurnResult.NoMatch;
            PasDeCorrespondance?.SetBool("PasDeCorrespondance", true);
            Sounds_Management.PlayOn(World, "Sounds_Management_Erreur");
        }
        World.Find("Numbers_Management")?.Get<Numbers_Management>()?.MarkResult(RouletteTurn.Turn, RouletteTurn.Result == TurnResult.Won);
    }
}

/// <summary>The multiplier reel of a won turn: below 2 the credit is made at once, otherwise after the gains-multiplied display.</summary>
public sealed class MAS_Decuplez_Gains : Behaviour
{
    public GameObject? MultiStars3;
    public Animator? GainsMultiplies;
    public AudioSource? source_sound;

    public MAS_Decuplez_Gains() => Operation("Lance_MultiStars3", Lance_MultiStars3);

    public void Lance_MultiStars3()
    {
        if (!RouletteTurn.Advance(TurnStage.MultiplierTurning, TurnStage.Credit, "Lance_MultiStars3")) return;
        MultiStars3?.Show();
        var multiplier = RouletteTurn.Multiplier;
        var display = GainsMultiplies?.GameObject.Get<MAJ_Gains_Multiplies>() ?? FindBehaviour<MAJ_Gains_Multiplies>("GainsMultiplies");
        if (multiplier < 2)
        {
            display?.Call_MAJ_Gains_Multiplies();
            return;
        }
        display?.Announce(MAS_Symbole_Gagnant.gain_symbole, multiplier);
        GainsMultiplies?.SetBool("GainsMultiplies", true);
        (source_sound ?? GameObject.Get<AudioSource>())?.Play();
    }
}

/// <summary>A star burst of a step: hides itself at its end and passes the turn to the next button.</summary>
public abstract class MultiStarsLancer : Behaviour
{
    public GameObject? MultiStars;
    public Animator? Bouton_Lancer1, Bouton_Lancer2, Bouton_Lancer3;

    protected void Hide() => (MultiStars ?? GameObject).Hide();
}

public sealed class MultiStars_Lancer_1 : MultiStarsLancer
{
    public MultiStars_Lancer_1() => Operation("Stop_MultiStars1", Stop_MultiStars1);

    public void Stop_MultiStars1()
    {
        Hide();
        if (!RouletteTurn.Advance(TurnStage.SymbolShown, TurnStage.WheelReady, "Stop_MultiStars1")) return;
        RouletteButton.Invite(Bouton_Lancer1, false);
        RouletteButton.Invite(Bouton_Lancer2, true);
        Bouton_Lancer_2.oktoclick = true;
    }
}

public sealed class MultiStars_Lancer_2 : MultiStarsLancer
{
    public MultiStars_Lancer_2() => Operation("Stop_MultiStars2", Stop_MultiStars2);

    public void Stop_MultiStars2()
    {
        Hide();
        RouletteButton.Invite(Bouton_Lancer2, false);
        if (RouletteTurn.Stage != TurnStage.Result || RouletteTurn.Result != TurnResult.Won) return;
        RouletteTurn.Stage = TurnStage.MultiplierReady;
        RouletteButton.Invite(Bouton_Lancer3, true);
        Bouton_Lancer_3.oktoclick = true;
    }
}

public sealed class MultiStars_Lancer_3 : MultiStarsLancer
{
    public MultiStars_Lancer_3() => Operation("Stop_MultiStars3", Stop_MultiStars3);

    public void Stop_MultiStars3()
    {
        Hide();
        RouletteButton.Invite(Bouton_Lancer3, false);
    }
}
