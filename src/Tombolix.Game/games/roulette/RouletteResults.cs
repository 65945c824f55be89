using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Roulette;

/// <summary>
/// The gains-multiplied display ("GainsMultiplies"): credits a won turn, once, and sets the gains to 0
/// after the jellyfish. <see cref="Texte"/> shows the multiplication while the display plays.
/// </summary>
public sealed class MAJ_Gains_Multiplies : Behaviour
{
    public TextElement? Texte;

    public MAJ_Gains_Multiplies()
    {
        Operation("Call_MAJ_Gains_Multiplies", Call_MAJ_Gains_Multiplies);
        Operation("Update_Gains_Meduse", Update_Gains_Meduse);
        Operation("Update_Gains_Roulette", arg => { if (Dont_Destroy.TryParseWhole(arg, out var k)) Update_Gains_Roulette(k); });
    }

    /// <summary>Writes "amount × multiplier = gain" into the display's text.</summary>
    public void Announce(int amount, int multiplier)
    {
        if (Texte is null) return;
        var gain = (long)amount * multiplier;
        Texte.Value = $"{amount} × {multiplier} = {Money.Euros(gain, DS_Langue.langue)}";
    }

    /// <summary>Credits the turn's amount times its multiplier, then ends the turn. Only once a turn, when its credit is due.</summary>
    public void Call_MAJ_Gains_Multiplies()
    {
        if (!RouletteTurn.Advance(TurnStage.Credit, TurnStage.TurnOver, "Call_MAJ_Gains_Multiplies")) return;
        Update_Gains_Roulette(MAS_Symbole_Gagnant.gain_symbole * RouletteTurn.Multiplier);
        var raz = RAZ_Anims.On(World);
        raz?.RAZ_Roulette();
        raz?.ControleFinDePartie();
    }

    public void Update_Gains_Roulette(int k)
    {
        Script_Buttons_Manager_Roulette.dernier_gain = k;
        Script_Buttons_Manager_Roulette.gain_total += k;
        Published();
    }

    public void Update_Gains_Meduse()
    {
        Script_Buttons_Manager_Roulette.dernier_gain = 0;
        Script_Buttons_Manager_Roulette.gain_total = 0;
        Published();
    }

    /// <summary>The texts and the running gains follow the total; in group play the other players see it too.</summary>
    private void Published()
    {
        Script_Buttons_Manager_Roulette.On(World)?.Update_Texts();
        if (!Dont_Destroy.multigame) return;
        var total = ((long)Script_Buttons_Manager_Roulette.gain_total).ToString(CultureInfo.InvariantCulture);
        ScriptWroupConnect.SendWroupMessage(World, ScriptWroupConnect.nom_joueur + total);
        if (Find("Affichage_MJ_MAS") is { } board) World.Send(board, "Affichage_MJ_Self_Gains", total, "MAJ_Gains_Multiplies");
    }
}

/// <summary>The jellyfish display: at its end the gains of the game are gone and the turn ends.</summary>
public sealed class LaMeduse : Behaviour
{
    public LaMeduse() => Operation("RAZ_LaMeduse", RAZ_LaMeduse);

    public void RAZ_LaMeduse()
    {
        if (RouletteTurn.Result != TurnResult.Jellyfish || !RouletteTurn.Advance(TurnStage.Result, TurnStage.TurnOver, "RAZ_LaMeduse")) return;
        FindBehaviour<MAJ_Gains_Multiplies>("GainsMultiplies")?.Update_Gains_Meduse();
        Bouton_Lancer_1.oktoclick = true;
        var raz = RAZ_Anims.On(World);
        raz?.RAZ_Roulette();
        raz?.ControleFinDePartie();
    }
}

/// <summary>The no-match display: at its end the turn ends with nothing credited.</summary>
public sealed class PasDeCorrespondance : Behaviour
{
    public PasDeCorrespondance() => Operation("RAZ_PasDeCorrespondance", RAZ_PasDeCorrespondance);

    public void RAZ_PasDeCorrespondance()
    {
        if (RouletteTurn.Result != TurnResult.NoMatch || !RouletteTurn.Advance(TurnStage.Result, TurnStage.TurnOver, "RAZ_PasDeCorrespondance")) return;
        Bouton_Lancer_1.oktoclick = true;
        var raz = RAZ_Anims.On(World);
        raz?.RAZ_Roulette();
        raz?.ControleFinDePartie();
    }
}

/// <summary>"RAZ_Anims": returns the turn's reels and displays to rest, and moves to the next turn or to an ending.</summary>
public sealed class RAZ_Anims : Behaviour
{
    public Animator? Bouton_Lancer1, Bouton_Lancer2, Bouton_Lancer3;
    public Animator? AMAS_Symbole_Gagnant, Roulette, AMAS_Decuplez_Gains;
    public Animator? CestGagne, GainsMultiplies, LaMeduse, PasdeCorrespondance;
    public Animator? Bravo_Roulette, Perdu_Roulette;

    public RAZ_Anims()
    {
        Operation("RAZ_Roulette", RAZ_Roulette);
        Operation("ControleFinDePartie", ControleFinDePartie);
    }

    public static RAZ_Anims? On(World world) => world.Find("RAZ_Anims")?.Get<RAZ_Anims>();

    public void RAZ_Roulette()
    {
        AMAS_Symbole_Gagnant?.SetInteger("MAS_Symbole_Gagnant", 0);
        Roulette?.SetInteger("Roulette", 0);
        AMAS_Decuplez_Gains?.SetInteger("MAS_Decuplez_Gains", 0);
        CestGagne?.SetBool("Cestgagne", false);
        GainsMultiplies?.SetBool("GainsMultiplies", false);
        LaMeduse?.SetBool("LaMeduse", false);
        PasdeCorrespondance?.SetBool("PasDeCorrespondance", false);
    }

    /// <summary>Counts the turn that just ended (only one that did end) and opens the next one, or the ending after the fifth.</summary>
    public void ControleFinDePartie()
    {
        if (RouletteTurn.Stage != TurnStage.TurnOver)
        {
            DebugLog.Write($"ControleFinDePartie ignoré : le tour {RouletteTurn.Turn + 1} n'est pas fini ({RouletteTurn.Stage})");
            return;
        }
        RouletteTurn.Result = TurnResult.None;
        var t = ++Bouton_Lancer_1.Level_Click;
        if (t > RouletteRules.Turns - 1)
        {
            RouletteTurn.Stage = TurnStage.GameOver;
            if (Script_Buttons_Manager_Roulette.gain_total > 0)
            {
                Bravo_Roulette?.SetBool("BravoRoulette", true);
                Sounds_Management.PlayOn(World, "Sounds_Management_Bravo");
            }
            else
            {
                Perdu_Roulette?.SetBool("PerduRoulette", true);
                Sounds_Management.PlayOn(World, "Sounds_Management_Erreur");
            }
            return;
        }
        RouletteTurn.Stage = TurnStage.Ready;
        Numbers_Management.Light(World, t);
        RouletteButton.Invite(Bouton_Lancer1, true);
        Bouton_Lancer_1.oktoclick = true;
        Sounds_Management.PlayOn(World, "Sounds_Management_Coin");
    }
}
