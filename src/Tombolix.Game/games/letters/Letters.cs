using Tombolix.Engine;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;
using Tombolix.Game.Slot;

namespace Tombolix.Game.Letters;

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

    /// <summary>Extra rows of the themes whose games register them (birthday, holidays).</summary>
    public static readonly List<Func<World, string?, bool>> StartRows = new(), FinishRows = new();
}

/// <summary>D: releases the first round without waiting for every player.</summary>
public sealed class Lettre_D : GroupLetter
{
    public Animator? Alettre_D;

    protected override void Release(string? theme)
    {
        foreach (var row in StartRows)
            if (row(World, theme)) { Play(Alettre_D, "Play_D"); return; }
        if (theme == "NOEL" && Script_Buttons_Manager.Level_Click == 0)
        {
            Play(Alettre_D, "Play_D");
            World.Send("Canvas", "Manual_Launch_D");
        }
    }
}

/// <summary>F: releases the end of the first game.</summary>
public sealed class Lettre_F : GroupLetter
{
    public Animator? Alettre_F;
    public GameObject? Felicitations2;

    protected override void Release(string? theme)
    {
        foreach (var row in FinishRows)
            if (row(World, theme)) { Play(Alettre_F, "Play_F"); return; }
        if (theme == "NOEL" && Script_Buttons_Manager.Level_Click > 4)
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
