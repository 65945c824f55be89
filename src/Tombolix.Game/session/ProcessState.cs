using Tombolix.Game.Pos;

namespace Tombolix.Game.Session;

/// <summary>
/// The process-wide values of the system start when the process starts and are never stored. Tests (and
/// a headless audit that plays many tickets in one process) bring them back to their start values here.
/// Each area adds the reset of its own process-wide fields to <see cref="Resets"/>.
/// </summary>
public static class ProcessState
{
    private static readonly Action[] Resets =
    [
        Dont_Destroy.ResetAll,
        DontDestroy.ResetAll,
        DS_Langue.ResetAll,
        GameDataMenu.ResetAll,
        Script_NFCJavaCom.ResetAll,
        BLE_Helper.ResetAll,
        Games.Slot.Script_Buttons_Manager.ResetAll,
        Games.Slot.Script_Particles_Manager.ResetAll,
        () => Games.Slot.Btn_Automatic.TGEC = false,
        Games.Presentation.Script_Texts_Animations.ResetAll,
        Games.Presentation.Script_Animated_Symbols.Flags.Clear,
        Games.Presentation.Script_Sprites_Animation.Flags.Clear,
        Games.Roulette.Bouton_Lancer_1.ResetAll,
        Games.Roulette.Bouton_Lancer_2.ResetAll,
        Games.Roulette.Bouton_Lancer_3.ResetAll,
        () => Games.Roulette.MAS_Symbole_Gagnant.gain_symbole = 0,
        Games.Roulette.RouletteTurn.ResetAll,
        Games.Roulette.Script_Buttons_Manager_Roulette.ResetAll,
        Group.ScriptWroupConnect.ResetAll,
        Games.Dice.DiceRound.ResetAll,
        Games.Stickers.Controle_Stickers.ResetAll,
        Games.Stickers.ProgressBar.ResetAll,
        Games.Stickers.Script_Buttons_Manager_Stickers.ResetAll,
        () => Screens.NFC_Incompatible.Incompatible = false,
        Platform.SocialClient.Reset,
        Platform.PushClient.Reset,
        Shop.ShopPurchase.ResetAll,
    ];

    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }
}
