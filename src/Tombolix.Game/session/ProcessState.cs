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
        Slot.Script_Buttons_Manager.ResetAll,
        Slot.Script_Particles_Manager.ResetAll,
        () => Slot.Btn_Automatic.TGEC = false,
        Presentation.Script_Texts_Animations.ResetAll,
        Presentation.Script_Animated_Symbols.Flags.Clear,
        Presentation.Script_Sprites_Animation.Flags.Clear,
        Holidays.Bouton_Lancer_1.ResetAll,
        Holidays.Bouton_Lancer_2.ResetAll,
        Holidays.Bouton_Lancer_3.ResetAll,
        () => Holidays.MAS_Symbole_Gagnant.gain_symbole = 0,
        Holidays.RouletteTurn.ResetAll,
        Holidays.Script_Buttons_Manager_Roulette.ResetAll,
        Group.ScriptWroupConnect.ResetAll,
        Dice.DiceRound.ResetAll,
        Stickers.Controle_Stickers.ResetAll,
        Stickers.ProgressBar.ResetAll,
        Stickers.Script_Buttons_Manager_Stickers.ResetAll,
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
