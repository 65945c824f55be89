namespace Tombolix.Host;

/// <summary>
/// The scene objects the host sends its callbacks to. The scenes must carry objects of exactly these
/// names; they are kept together here so that the scene data can be checked against them.
/// </summary>
public static class HostTargets
{
    /// <summary>The ticket receiver of the ticket-reading screen ("Accueil_NFC").</summary>
    public const string TicketReceiver = "NFCJavaCom";
    /// <summary>The main-menu controller of every theme.</summary>
    public const string MainMenu = "NFCJavaCom2";
    /// <summary>The group's main-menu controller, which takes the main menu's callbacks in group play.</summary>
    public const string GroupMenu = "WroupGO";
    /// <summary>The group holder, which takes the group messages.</summary>
    public const string GroupHolder = "WroupConnect";
    /// <summary>The screen that asks for the ticket's message.</summary>
    public const string MessageScreen = "LectureMessageJava";
    public const string NfcIncompatible = "NFC_Incompatible";
    public const string Switcher = "Switcher";
    /// <summary>The PIN screen's receiver of the ticket's PIN.</summary>
    public const string PinCheck = "Final_PIN_Verif";
    /// <summary>The order form's receiver of the shop's promotion.</summary>
    public const string PromoTickets = "PromoTickets";
    /// <summary>The persistent receiver of the points of sale and of the nearest beacon.</summary>
    public const string PointsOfSale = "BLEJavaCom";

    public static IReadOnlyList<string> All { get; } = [TicketReceiver, MainMenu, MessageScreen, NfcIncompatible, Switcher, PinCheck, PromoTickets, GroupMenu, GroupHolder, PointsOfSale];
}

/// <summary>The five theme codes, and the main menu each one returns to.</summary>
public static class Themes
{
    public const string Noel = "NOEL";
    public const string Anni = "ANNI";
    public const string Vaca = "VACA";
    public const string Stval = "STVAL";
    public const string Hallo = "HALLO";

    public static IReadOnlyList<string> All { get; } = [Noel, Anni, Vaca, Stval, Hallo];

    public static bool IsKnown(string theme) => All.Contains(theme, StringComparer.Ordinal);

    /// <summary>The main-menu scene names of a theme (the Christmas menu is opened under two names).</summary>
    public static IReadOnlyList<string> MainMenus(string theme) => theme switch
    {
        Noel => ["MainMenu_Noel", "MainMenu_NOEL"],
        Anni => ["MainMenu_ANNI"],
        Vaca => ["MainMenu_VACA"],
        Stval => ["MainMenu_STVAL"],
        Hallo => ["MainMenu_HALLO"],
        _ => [],
    };
}

/// <summary>The names of the game-data callbacks, the keys of a play's outcome.</summary>
public static class GameData
{
    public const string Mas = "Update_MAS";
    public const string MasBonus = "Update_MAS_BONUS";
    public const string Grattage = "Update_GRATTAGE";
    public const string Stickers = "Update_Symbole_Stickers";
    public const string StVal1 = "Update_StVal1";
    public const string StVal2 = "Update_StVal2";
    public const string Gagnant = "Update_Symbole_Gagnant";
    public const string Roulette = "Update_Symbole_Roulette";
    public const string Multiplie = "Update_Symbole_Multiplie";
    /// <summary>The Halloween loto's whole outcome: card, draw and potion in one text.</summary>
    public const string Loto = "Update_Loto_HALLO";
    public const string NextSerial = "Update_NextSerial";

    /// <summary>Every game-data callback, in the order the host sends them.</summary>
    public static IReadOnlyList<string> Callbacks { get; } = [Mas, MasBonus, Grattage, Stickers, StVal1, StVal2, Gagnant, Roulette, Multiplie, Loto];

    public static bool IsCallback(string name) => Callbacks.Contains(name, StringComparer.Ordinal);
}
