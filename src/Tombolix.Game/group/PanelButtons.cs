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

/// <summary>Alone: the menu asks the host for the game data (while the theme's game is not built, the
/// menu says it comes soon and asks for nothing, so that no play is handed out for a screen that is not there).</summary>
public sealed class Gestion_Btn_Panel_Seul() : PanelChoiceButton("Play_Seul")
{
    public Animator? Anim_Btn_Seul;
    protected override Animator? Controller => Anim_Btn_Seul;
    protected override void OnPressed() => Dont_Destroy.multigame = false;
    protected override Action Follow => () =>
    {
        if (Avis_Bientot.SceneBuiltOrTell(World, ThemeTable.Of(Dont_Destroy.theme)?.Game, "Ce jeu arrive bientôt !", "This game is coming soon!"))
            World.Send("NFCJavaCom2", "Pre_LaunchMAS_Game");
    };
}

/// <summary>Several players: the player-choice screen. While that screen is not built the menu says it comes
/// soon, and the session is left as it was (not in group play).</summary>
public sealed class Gestion_Btn_Panel_Plusieurs() : PanelChoiceButton("Play_Plusieurs")
{
    public const string Scene = "Choix_Joueurs";

    public Animator? Anim_Btn_Plusieurs;
    protected override Animator? Controller => Anim_Btn_Plusieurs;
    protected override void OnPressed()
    {
        if (World.Scenes.Contains(Scene)) Dont_Destroy.multigame = true;
    }
    protected override Action Follow => () =>
    {
        if (!Avis_Bientot.SceneBuiltOrTell(World, Scene, "Le jeu à plusieurs arrive bientôt !", "Group play is coming soon!")) return;
        // A load that fails leaves the session as it was.
        if (!World.LoadScene(Scene)) Dont_Destroy.multigame = false;
    };
}

/// <summary>Several players on a theme without group play yet (Halloween): the panel leaves and the menu says it comes later.</summary>
public sealed class Gestion_Btn_Panel_Plusieurs_Bientot() : PanelChoiceButton("Play_Plusieurs")
{
    public Animator? Anim_Btn_Plusieurs;
    protected override Animator? Controller => Anim_Btn_Plusieurs;
    protected override Action Follow => () => Avis_Bientot.Tell(World, "Le jeu à plusieurs arrive bientôt pour Halloween !", "Group play is coming soon for Halloween!");
}

/// <summary>Cancel: the panel leaves.</summary>
public sealed class Gestion_Btn_Panel_Cancel() : PanelChoiceButton("Play_Cancel")
{
    public Animator? Anim_Btn_Cancel;
    protected override Animator? Controller => Anim_Btn_Cancel;
}
