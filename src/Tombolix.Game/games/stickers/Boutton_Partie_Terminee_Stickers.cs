using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// The end panel's button: every gain still on its way lands, the panel goes, the balance is reported
/// once, the super jackpot is marked used under a point-of-sale promotion, and 3 s later the theme's
/// main menu opens; in group play the group's balance report is made again here if the host refused it.
/// A failed host call brings the panel back so that the player can try again; what already reached the host
/// is not sent again.
/// </summary>
public sealed class Boutton_Partie_Terminee_Stickers : Behaviour
{
    public const float LeaveDelay = 3f;

    public Animator? APartie_Terminee;
    public GameObject? AniSprite;
    public GameObject? WroupConnect;

    private bool _reported, _jackpotMarked, _leaving;

    /// <summary>The game time of the tap that started the way back to the menu; null until then.</summary>
    public double? LeavingSince { get; private set; }

    public Boutton_Partie_Terminee_Stickers() => Operation("Desactive_Background", Desactive_Background);

    protected override void OnSceneOpen() => WroupConnect ??= World.FindWithTag("WroupConnection");

    public void Desactive_Background() => AniSprite?.Hide();

    protected override void OnTap()
    {
        if (_leaving) return;
        Script_Texts_Animations_Stickers.On(World)?.Settle();
        Controle_Stickers.Announce(APartie_Terminee, "Partie_Terminee", false);
        try
        {
            if (Dont_Destroy.multigame) ScriptWroupConnect.ReportAgain();
            else if (!_reported) Script_Buttons_Manager_Stickers.On(World)?.Envoi_Gains_Stickers();
            _reported = true;
            if (BLE_Helper.Active_Code != "0" && !_jackpotMarked) NativeHost.Call("SuperCagnotte_Used");
            _jackpotMarked = true;
        }
        catch (HostCallException)
        {
            Controle_Stickers.Announce(APartie_Terminee, "Partie_Terminee", true);
            throw;
        }
        _leaving = true;
        LeavingSince = World.Time;
        StartSequence(Wait3Seconds(), "Wait3Seconds");
    }

    private IEnumerator Wait3Seconds()
    {
        yield return Wait.Seconds(LeaveDelay);
        var group = Dont_Destroy.multigame;
        if (group)
        {
            if (WroupConnect is { IsAlive: true } wroup) World.Send(wroup, "Clean_Wroup", null, "Boutton_Partie_Terminee_Stickers");
            else DebugLog.Write("Pas d'objet WroupConnect à nettoyer");
        }
        if (TerminerLeJeu_Animator.MainMenuOf(Dont_Destroy.theme) is { } menu) World.LoadScene(menu);
        else DebugLog.Write("Thème sans menu principal : " + Dont_Destroy.theme);
        // The group ends here: its board and banner go with it, never to stand over the menu and the next screens.
        // (A sequence of this button would end with its scene: the objects go now.)
        if (group) GroupObjects.DestroyAll(World);
    }
}
