/*
 * Plays the way from the first screen to a ticket's game with an AutoPlayer hooked in before each
 * frame, while the test stands in for the host and the ticket. The host's answers are scripted
 * before the screens ask for them; the test then waits for the scenes in order and reads the
 * driver's counters and the session's static state. Two further tests cover the Halloween choice
 * panel, tapped by hand, and a player limited to the language choice.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

/// <summary>The whole road of a single-player ticket, played by the auto-player with taps only.</summary>
public class RoadTests
{
    /// <summary>
    /// The player is hooked in before the first scene opens, so it acts from that scene's first
    /// frame. The menu driver is returned as well, for its count of launched games.
    /// </summary>
    private static (TestGame Game, MainMenuDriver Menu) Road(string language)
    {
        var g = SpineFixture.Game().StartUpHost().MenuHost();
        var player = new AutoPlayer(g.World, new AutoPlayOptions { Language = language });
        g.Runner.BeforeFrame += player.BeforeFrame;
        g.Open("Accueil_General");
        return (g, player.Driver<MainMenuDriver>()!);
    }

    [Theory]
    [InlineData("NOEL", "fr", "MainMenu_Noel", "Chargement_Noel", "Jeu_MAS_Noel")]
    [InlineData("ANNI", "en", "MainMenu_ANNI", "Chargement_Anni", "Jeu_Stickers_Anni")]
    [InlineData("VACA", "fr", "MainMenu_VACA", "Chargement_Vaca", "Jeu_Roulette_Vaca")]
    [InlineData("STVAL", "en", "MainMenu_STVAL", "Chargement_STVAL", "Jeu_Des_STVAL")]
    [InlineData("HALLO", "fr", "MainMenu_HALLO", "Chargement_HALLO", "Jeu_Loto_HALLO")]
    public void The_auto_player_goes_from_the_first_screen_to_the_game_of_the_ticket(string theme, string language, string menu, string loading, string game)
    {
        var (g, driver) = Road(language);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes of the game.
        using var _ = g;
        g.Host.Answer("Controle_Lecture_PG_Pour_Jeu", SpineFixture.GameData(theme));

        g.Until("ticket-reading screen", () => g.World.SceneName == "Accueil_NFC");
        Assert.Equal(language, DS_Langue.langue);
        // Exact list and order: the game data must not have been asked for before a ticket is
        // read.
        Assert.Equal(["isIncompatibleNFC", "Controle_Switcher"], g.Host.Methods);
        g.Run(3);
        Assert.Equal("Accueil_NFC", g.World.SceneName);   // it waits for the ticket

        g.PresentTicket(theme);
        g.Until("main menu", () => g.World.SceneName == menu);
        // The figures come from fixture defaults: 15 from PresentTicket and MenuHost alike, the
        // message marker and 5000 from MenuHost. Changing a default changes these checks.
        g.Until("balance shown", () => g.Obj("GainTicket").Get<TextElement>()!.Value == "15 euros");
        Assert.True(g.Obj("NewMess").ActiveSelf);
        Assert.Contains("5000", g.Obj("Texte_Cagnotte").Get<TextElement>()!.Value);

        g.Until("loading scene", () => g.World.SceneName == loading);
        Assert.Equal(1, driver.GamesLaunched);
        Assert.False(driver.NoGameOffered);
        Assert.Equal(1, Dont_Destroy.lancement_id);
        Assert.False(Dont_Destroy.multigame);
        g.Until("game scene", () => g.World.SceneName == game, 10);
        Assert.Equal(1, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));

        // Back on the menu after the game: the ticket is over, nothing more is started.
        g.World.LoadScene(menu);
        // Ten seconds leave the player time to start a second game; the launch and host call
        // counts must still be 1.
        g.Run(10);
        Assert.Equal(menu, g.World.SceneName);
        Assert.Equal(1, driver.GamesLaunched);
        Assert.Equal(1, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));
    }

    [Fact]
    public void The_Halloween_choice_panel_offers_alone_and_says_that_group_play_comes_later()
    {
        using var g = SpineFixture.Game().MenuHost();
        DS_Langue.langue = "en";
        g.OpenMenu("HALLO");
        g.World.Send("NFCJavaCom2", "Anim_Panel_Entry");
        g.Run(0.5);
        Assert.True(g.Obj("Btn_Seul").ActiveInHierarchy);
        g.Tap("Btn_Plusieurs");
        g.Run(5);
        Assert.True(g.Obj("Notice_Bientot").ActiveSelf);
        Assert.Equal("Group play is coming soon for Halloween!", g.Obj("Texte_Bientot").Get<TextElement>()!.Value);
        Assert.False(Dont_Destroy.multigame);
        // No scene change may be queued either, which the current scene's name alone would not
        // show.
        Assert.Null(g.World.PendingScene);
        Assert.Equal("MainMenu_HALLO", g.World.SceneName);
        Assert.Empty(g.Errors);
    }
}

/// <summary>
/// Covers the player made by LanguageOnly: it picks the language when that screen comes up and
/// leaves the screens before and after it to the person.
/// </summary>
public class LanguageAnswerTests
{
    [Fact]
    public void The_language_option_answers_only_the_language_choice()
    {
        using var g = SpineFixture.Game().StartUpHost();
        var player = AutoPlayer.LanguageOnly(g.World, "en");
        g.Runner.BeforeFrame += player.BeforeFrame;
        g.Open("Accueil_General");
        g.Run(3);
        Assert.Equal("Accueil_General", g.World.SceneName);   // the person starts by themselves
        g.Tap("FS_OK");
        g.Until("warning", () => g.World.SceneName == "Avertissement", 3);
        Assert.Equal("en", DS_Langue.langue);
        // With the default "NoSwitch" answer the language choice leads straight to the warning,
        // where the player must not tap the accept button.
        g.Run(3);
        Assert.Equal("Avertissement", g.World.SceneName);
    }
}
