namespace Tombolix.Game.Session;

/// <summary>The scenes of one theme.</summary>
public sealed record ThemeScenes(string MainMenu, string Loading, string Video, string Game, string MessageWriting, string Credit);

/// <summary>
/// The five theme codes and their scenes. A theme is looked up exactly as the host wrote it, case
/// included: "noel" is no theme.
/// </summary>
public static class ThemeTable
{
    public static readonly IReadOnlyDictionary<string, ThemeScenes> Themes = new Dictionary<string, ThemeScenes>(StringComparer.Ordinal)
    {
        ["NOEL"] = new("MainMenu_Noel", "Chargement_Noel", "Lecture_Video_Noel", "Jeu_MAS_Noel", "Ecriture_Message_NOEL", "AchatCredit"),
        ["ANNI"] = new("MainMenu_ANNI", "Chargement_Anni", "Lecture_Video_Anni", "Jeu_Stickers_Anni", "Ecriture_Message_ANNI", "AchatCredit_ANNI"),
        ["VACA"] = new("MainMenu_VACA", "Chargement_Vaca", "Lecture_Video_Vaca", "Jeu_Roulette_Vaca", "Ecriture_Message_VACA", "AchatCredit_VACA"),
        ["HALLO"] = new("MainMenu_HALLO", "Chargement_HALLO", "Lecture_Video_HALLO", "Jeu_Loto_HALLO", "Ecriture_Message_HALLO", "AchatCredit_HALLO"),
        ["STVAL"] = new("MainMenu_STVAL", "Chargement_STVAL", "Lecture_Video_STVAL", "Jeu_Des_STVAL", "Ecriture_Message_STVAL", "AchatCredit_STVAL"),
    };

    /// <summary>The Christmas menu is also opened under this name (coming back from the message and credit screens).</summary>
    public const string ChristmasMenuAlias = "MainMenu_NOEL";

    /// <summary>The names under which the theme's menu opens (the Christmas menu has two).</summary>
    public static IReadOnlyList<string> MenusOf(string? theme) => Of(theme) is not { } t ? [] : theme == "NOEL" ? [t.MainMenu, ChristmasMenuAlias] : [t.MainMenu];

    public static ThemeScenes? Of(string? theme) => theme is not null && Themes.TryGetValue(theme, out var t) ? t : null;
}
