using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Games.Roulette;

/// <summary>
/// The help button: shows its pressed look while held and brings the explanation board up. The board is
/// also brought up once when the scene opens, as the game's first screen.
/// </summary>
public sealed class Btn_Aide_Roulette : Behaviour
{
    public GameObject? AidePressed;
    public Animator? PlancheSurf;

    public Btn_Aide_Roulette() => WantsFrame = true;

    protected override void OnSceneOpen() => Explic_Planche_Roulette.Show(PlancheSurf, true);

    protected override void OnTap()
    {
        AidePressed?.Show();
        Explic_Planche_Roulette.Show(PlancheSurf, true);
    }

    protected override void OnFrame()
    {
        if (AidePressed is { ActiveInHierarchy: true } && !World.Input.PointerDown) AidePressed.Hide();
    }
}

/// <summary>The explanation board: a tap dismisses it. The launch buttons stay as they are.</summary>
public sealed class Explic_Planche_Roulette : Behaviour
{
    public Animator? AExplic_Balloon;

    public static void Show(Animator? board, bool shown)
    {
        board?.SetBool("Balloons_Panel_Intro", shown);
        board?.SetBool("Balloons_Panel_Exit", !shown);
    }

    protected override void OnTap() => Show(AExplic_Balloon, false);
}
