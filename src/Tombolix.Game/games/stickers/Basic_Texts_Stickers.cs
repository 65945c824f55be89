using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Group;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// The opening of the stickers game ("Animations_Texts"): alone, the explanation balloon shows at once;
/// in group play, the player announces itself and the balloon waits until every player of the group has.
/// The holidays roulette opens its balloon through this script too.
/// </summary>
public sealed class Basic_Texts_Stickers : Behaviour
{
    public GameObject? GExplic_Balloon_1;
    public Animator? AExplic_Balloon_1;
    public GameObject? Affichage_MJ_MAS;

    public Basic_Texts_Stickers()
    {
        WantsFrame = true;
        Operation("Manual_Launch_D", Manual_Launch_D);
    }

    protected override void OnSceneOpen()
    {
        switch (Dont_Destroy.theme)
        {
            case "ANNI" when Dont_Destroy.multigame:
                GroupOpening();
                break;
            case "ANNI":
            case "VACA":
                ShowBalloon();
                break;
        }
    }

    /// <summary>Group play: the group-gains display, the hello sent now and again 2 s later, the player's own flag.</summary>
    private void GroupOpening()
    {
        Affichage_MJ_MAS ??= World.Find("Affichage_MJ_MAS");
        Affichage_MJ_MAS?.Show();
        ScriptWroupConnect.Announce(this, "C", ScriptWroupConnect.isjoueur_finished_CO);
    }

    protected override void OnFrame()
    {
        if (Dont_Destroy.theme != "ANNI" || !Dont_Destroy.multigame || ScriptWroupConnect.connect_finished1) return;
        if (!ScriptWroupConnect.All(ScriptWroupConnect.isjoueur_finished_CO)) return;
        ScriptWroupConnect.connect_finished1 = true;
        ShowBalloon();
    }

    public void Manual_Launch_D()
    {
        if (Dont_Destroy.theme is not ("ANNI" or "VACA")) return;
        ScriptWroupConnect.connect_finished1 = true;
        ShowBalloon();
    }

    private void ShowBalloon()
    {
        GExplic_Balloon_1?.Show();
        Controle_Stickers.Announce(AExplic_Balloon_1, "Balloons_Panel", true);
    }
}
