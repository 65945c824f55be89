using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Games.Loto;

/// <summary>The cauldron: a tap draws the next ball when it invites.</summary>
public sealed class Chaudron_Loto : Behaviour
{
    public Gestion_Loto? Game;

    protected override void OnTap() => Game?.Tirer_Boule();
}

/// <summary>"Tirage auto": draws the rest of the balls one after another; tapped again, stops.</summary>
public sealed class Bouton_Auto_Loto : Behaviour
{
    public Gestion_Loto? Game;

    protected override void OnTap() => Game?.Tirage_Auto();
}

/// <summary>
/// The end button ("Terminer"): adds the prize to the balance and reports it once, then 2 s later the curtain
/// closes and the Halloween menu opens. A report the host refused brings the button back, with a line that says
/// so, to try again; the prize is never added twice and a second tap while leaving does nothing.
/// </summary>
public sealed class Bouton_Terminer_Loto : Behaviour
{
    public const string Menu = "MainMenu_HALLO";
    public const float LeaveSeconds = 2f;
    public const float CurtainSeconds = 1.5f;

    public GameObject? BalanceError, ReportError, Leaving;
    public Animator? Curtain;

    protected override void OnTap()
    {
        if (LotoRound.Leaving) return;
        GameObject.Hide();
        var reported = LotoRound.Report();
        // The refusal says so first; once reported, a prize the balance could not take is told.
        BalanceError?.SetActive(reported && LotoRound.TooLarge);
        ReportError?.SetActive(!reported);
        if (!reported)
        {
            GameObject.Show();
            return;
        }
        Leaving?.Show();
        LotoRound.Leaving = true;
        DebugLog.Write("Loto : retour au menu");
        StartSequence(Leave(), "Leave");
    }

    private IEnumerator Leave()
    {
        yield return Wait.Seconds(LeaveSeconds);
        Curtain?.SetTrigger("end");
        yield return Wait.Seconds(CurtainSeconds);
        World.LoadScene(Menu);
    }
}

/// <summary>The "?" in the top left corner: opens the rules card; its "×", Esc and a tap beside it close it.</summary>
public sealed class Bouton_Aide_Loto : Behaviour
{
    public GameObject? Card;

    protected override void OnTap() => Card?.Show();
}
