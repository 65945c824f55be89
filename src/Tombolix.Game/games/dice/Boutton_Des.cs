using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>The dice button: a tap withdraws it and throws the die; the face shows 1 s later.</summary>
public sealed class Boutton_Des : Behaviour
{
    public const float FaceDelay = 1f;

    public Animator? Des_Button;
    public int Button_Pressed;

    protected override void OnSceneOpen() => Numbers_Management.Light(World, 0);

    /// <summary>The button is offered: its "on" parameter is set.</summary>
    public bool Offered => Des_Button is null || Des_Button.GetBool("Des_Button_On");

    protected override void OnTap()
    {
        // One throw at a time, and none once the button is withdrawn, the eighth throw made or the game left:
        // a second tap would judge the same throw twice.
        if (!Offered || DiceRound.Throwing || DiceRound.Leaving || Dont_Destroy.TourSTVAL > DiceWord.MultiplierThrow)
        {
            DebugLog.Write("Boutton_Des : lancer refusé");
            return;
        }
        DiceRound.Throwing = true;
        DiceRound.Judged = false;
        DiceWord.Pair(Des_Button, "Des_Button_Off", "Des_Button_On");
        Button_Pressed += 1;
        var die = World.Find("Des")?.Get<Gestion_Des>();
        die?.Launch_Des_RAZ();
        StartSequence(Wait1Second_Launch(die), "Wait1Second_Launch");
    }

    private static IEnumerator Wait1Second_Launch(Gestion_Des? die)
    {
        yield return Wait.Seconds(FaceDelay);
        die?.Launch_Des();
    }
}
