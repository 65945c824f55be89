/*
 * Checks that a menu whose game request brings no data says so once GameDataMenu.GameDataWait
 * seconds have passed, and stays quiet when the data comes. The tests open a menu with scripted
 * host answers, ask for a game by message or by the flash flag, run the clock around that limit
 * and read the card through Notice. A last test checks where the Halloween menu puts its new
 * message marker.
 */
using Tombolix.Engine;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

/// <summary>A ticket the host sends no game data for (played already, or played elsewhere): the menu says so.</summary>
public class NoPlayNoticeTests
{
    /// <summary>
    /// Gives the first text among the card's children, or null when the card is absent or hidden,
    /// so null means that no notice is showing.
    /// </summary>
    private static string? Notice(TestGame g) =>
        g.World.Find(Avis_Bientot.Card) is { ActiveInHierarchy: true } card ? card.Children.Select(c => c.Get<TextElement>()?.Value).FirstOrDefault(v => v is not null) : null;

    [Theory]
    [InlineData("fr", "Pas de partie à jouer : cette carte a déjà été jouée.")]
    [InlineData("en", "Nothing to play: this ticket has already been played.")]
    public void Asking_for_a_game_that_gets_no_data_tells_it_on_the_menu(string lang, string text)
    {
        using var g = SpineFixture.Game().MenuHost();
        // The request succeeds, but no callbacks are scripted for it, so the menu is left waiting.
        g.Host.Accept("Controle_Lecture_PG_Pour_Jeu");
        DS_Langue.langue = lang;
        g.OpenMenu("NOEL");
        g.World.Send("NFCJavaCom2", "Pre_LaunchMAS_Game");
        // Looks 0.1 s before the limit and, after 0.2 s more, 0.1 s past it.
        g.Run(GameDataMenu.GameDataWait - 0.1);
        Assert.Null(Notice(g));
        g.Run(0.2);
        Assert.Equal(text, Notice(g));
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
    }

    [Fact]
    public void The_flash_game_without_data_brings_the_faded_menu_back_and_tells_it()
    {
        using var g = SpineFixture.Game().MenuHost();
        DS_Langue.langue = "fr";
        g.OpenMenu("VACA");
        Dont_Destroy.flash = true;
        g.Run(GameDataMenu.GameDataWait + 0.2);
        Assert.False(Dont_Destroy.flash);
        Assert.Equal("MainMenu_VACA", g.World.SceneName);
        Assert.Equal(GameDataMenu.NoPlayText.Fr, Notice(g));
    }

    [Fact]
    public void Game_data_that_comes_launches_the_game_and_no_notice()
    {
        using var g = SpineFixture.Game().MenuHost();
        // Unlike Accept, this scripts the callbacks that complete the NOEL gate.
        g.Host.Answer("Controle_Lecture_PG_Pour_Jeu", SpineFixture.GameData("NOEL"));
        g.OpenMenu("NOEL");
        g.World.Send("NFCJavaCom2", "Pre_LaunchMAS_Game");
        // Runs past the limit, so a wait that the launch failed to end would show up in the log.
        g.Run(GameDataMenu.GameDataWait + 0.5);
        Assert.NotEqual("MainMenu_Noel", g.World.SceneName);
        Assert.False(g.Logged("no game data came"));
    }

    [Fact]
    public void The_halloween_menu_shows_its_new_message_marker_on_the_message_reading_button_not_on_the_writing_one()
    {
        using var g = SpineFixture.Game().MenuHost(newMessage: "1");
        g.OpenMenu("HALLO");
        g.Callback("NFCJavaCom2", "Update_NewMes", "1");
        var marker = g.Obj("NewMess");
        Assert.True(marker.ActiveSelf);
        // Tests the marker's position, a single point, against the button's touch area.
        bool Over(string button) => g.Obj(button).Get<Collider>()!.ContainsWorldPoint(marker.WorldPosition);
        Assert.True(Over("FadeOutSc_ReceptionMessage_HALLO"));
        Assert.False(Over("FadeOutSc_EnvoiMessage_HALLO"));
    }
}
