using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using Tombolix.Game.Games.Stickers;

namespace Tombolix.Game.Games.Letters;

/// <summary>
/// A manual release letter of the group boards. It acts only in group play (outside it a finish letter
/// would add and report a ticket's gains a second time) and only when its theme's condition holds; a
/// letter whose condition does not hold does nothing at all.
/// </summary>
public abstract class GroupLetter : Behaviour
{
    /// <summary>Seconds between a finish letter and the group's manual finish.</summary>
    public const float FinishDelay = 5f;

    protected override void OnTap()
    {
        if (!Dont_Destroy.multigame) return;
        Release(Dont_Destroy.theme);
    }

    protected abstract void Release(string? theme);

    protected void Play(Animator? controller, string parameter) => controller?.SetBool(parameter, true);

    /// <summary>`WroupConnect_5sec`: the group's manual finish, 5 s after the letter.</summary>
    protected void FinishGroupLater() =>
        After(FinishDelay, () => World.Send("WroupConnect", "Manual_Launch_F"), "WroupConnect_5sec");
}

/// <summary>D: releases the first round without waiting for every player.</summary>
public sealed class Lettre_D : GroupLetter
{
    public Animator? Alettre_D;

    protected override void Release(string? theme)
    {
        var (applies, target) = theme switch
        {
            "ANNI" => (Controle_Stickers.NbTour == 1, "Animations_Texts"),
            "VACA" => (Bouton_Lancer_1.Level_Click == 0, "Canvas_Roulette"),
            "NOEL" => (Script_Buttons_Manager.Level_Click == 0, "Canvas"),
            _ => (false, ""),
        };
        if (!applies) return;
        Play(Alettre_D, "Play_D");
        World.Send(target, "Manual_Launch_D");
    }
}

/// <summary>F: releases the end of the first game.</summary>
public sealed class Lettre_F : GroupLetter
{
    public Animator? Alettre_F;
    public GameObject? Felicitations2;

    protected override void Release(string? theme)
    {
        // The roulette's end panel puts its turn counter back to 0: the letter still releases a game that is over.
        if (theme == "VACA" && (Bouton_Lancer_1.Level_Click > 3 || RouletteEndPanel.Left))
        {
            Play(Alettre_F, "Play_F");
            World.Send("Bravo_Roulette", "Manual_Launch_F");
        }
        else if (theme == "NOEL" && Script_Buttons_Manager.Level_Click > 4)
        {
            (Felicitations2 ?? World.Find("Félicitation2"))?.Show();
            Play(Alettre_F, "Play_F");
            World.Send("Félicitation2", "Manual_Launch_F");
        }
    }
}

/// <summary>F on the result board of the scratch card: the card's final texts, then the group's manual finish.</summary>
public sealed class Lettre_F2 : GroupLetter
{
    public Animator? Alettre_F;
    public GameObject? Script_Affichage_MJ_Grattage;
    public GameObject? TerminerLeJeu;

    protected override void Release(string? theme)
    {
        if (theme is not ("VACA" or "NOEL")) return;
        Script_Affichage_MJ_Grattage?.Show();
        (TerminerLeJeu ?? World.Find("terminerlejeu"))?.Show();
        Play(Alettre_F, "Play_F");
        World.Send("terminerlejeu", "Update_Texts_Scratched");
        FinishGroupLater();
    }
}

/// <summary>F on the result board of the stickers game: this player's total to the results, then the group's manual finish.</summary>
public sealed class Lettre_F3 : GroupLetter
{
    public Animator? Alettre_F;
    public GameObject? Script_Affichage_MJ_Grattage;
    public GameObject? StickersGroup;

    protected override void Release(string? theme)
    {
        if (theme != "ANNI" || Controle_Stickers.NbTour <= 5) return;
        Script_Affichage_MJ_Grattage?.Show();
        Play(Alettre_F, "Play_F");
        // What the others wait for, said once, before the final total that follows it.
        World.Find("Canvas")?.Get<Fin_PartieMJ>()?.Retour_MainMenu();
        ScriptWroupConnect.connect_finished2 = true;
        (StickersGroup ?? World.Find("StickersGroup"))?.Hide();
        // The results open by the manual finish, which waits for the players still playing (stickers_MJ is not set
        // here): opening them at once would compute the winner on totals that may still change, and two instances
        // could then each find themselves the winner and credit the pool twice.
        Fin_PartieMJ.PostFinal(World, Script_Affichage_MJ_Grattage, openResults: false);
        FinishGroupLater();
    }
}
