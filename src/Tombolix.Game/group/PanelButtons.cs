using Tombolix.Engine.Animation;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Group;

/// <summary>
/// A button of a main menu's choice panel: its animation plays, the panel leaves when it has ended, and
/// what the choice leads to follows 2 s later.
/// </summary>
public abstract class PanelChoiceButton(string parameter) : AnimatedButton(parameter)
{
    /// <summary>Seconds between the panel leaving and what follows.</summary>
    public const float FollowSeconds = 2f;

    protected virtual Action? Follow => null;

    protected override void Action()
    {
        World.Send("NFCJavaCom2", "Anim_Panel_Sortie");
        if (Follow is { } follow) After(FollowSeconds, follow, "panel choice");
    }
}

/// <summary>Alone: the menu asks the host for the game data.</summary>
public sealed class Gestion_Btn_Panel_Seul() : PanelChoiceButton("Play_Seul")
{
    public Animator? Anim_Btn_Seul;
    protected override Animator? Controller => Anim_Btn_Seul;
    protected override void OnPressed() => Dont_Destroy.multigame = false;
    protected override Action Follow => () => World.Send("NFCJavaCom2", "Pre_LaunchMAS_Game");
}

/// <summary>Several players: the player-choice screen.</summary>
public sealed class Gestion_Btn_Panel_Plusieurs() : PanelChoiceButton("Play_Plusieurs")
{
    public Animator? Anim_Btn_Plusieurs;
    protected override Animator? Controller => Anim_Btn_Plusieurs;
    protected override void OnPressed() => Dont_Destroy.multigame = true;
    protected override Action Follow => () => World.LoadScene("Choix_Joueurs");
}

/// <summary>Cancel: the panel leaves.</summary>
public sealed class Gestion_Btn_Panel_Cancel() : PanelChoiceButton("Play_Cancel")
{
    public Animator? Anim_Btn_Cancel;
    protected override Animator? Controller => Anim_Btn_Cancel;
}
