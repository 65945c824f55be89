using System.Collections;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>The end button: marks the super jackpot used when a point-of-sale promotion is on, then returns to the theme's main menu 3 s later.</summary>
public sealed class TerminerLeJeu_Animator : Behaviour
{
    public const float LeaveDelay = 3f;
    private bool _leaving;

    /// <summary>The game time of the tap that started the way back to the menu; null until then.</summary>
    public double? LeavingSince { get; private set; }

    /// <summary>The theme's main menu; null for a theme without one.</summary>
    public static string? MainMenuOf(string? theme) => theme switch
    {
        "NOEL" => "MainMenu_Noel",
        "ANNI" => "MainMenu_ANNI",
        "VACA" => "MainMenu_VACA",
        _ => null,
    };

    protected override void OnTap()
    {
        // The menu is already on its way: a second tap would mark the jackpot and load the menu twice.
        if (_leaving) return;
        if (BLE_Helper.Active_Code != "0") NativeHost.Call("SuperCagnotte_Used");
        _leaving = true;
        LeavingSince = World.Time;
        GameObject.Get<AudioSource>()?.Play();
        StartSequence(Leave(), "TerminerLeJeu_Animator");
    }

    private IEnumerator Leave()
    {
        yield return Wait.Seconds(LeaveDelay);
        if (Dont_Destroy.multigame)
        {
            if (Find("WroupConnect") is { } wroup) World.Send(wroup, "Clean_Wroup", null, "TerminerLeJeu_Animator");
            else DebugLog.Write("Pas d'objet WroupConnect à nettoyer");
        }
        if (MainMenuOf(Dont_Destroy.theme) is { } menu) World.LoadScene(menu);
        else DebugLog.Write("Thème sans menu principal : " + Dont_Destroy.theme);
    }
}
