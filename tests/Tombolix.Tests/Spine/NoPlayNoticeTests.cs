using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

/// <summary>The menu waits for the game data without limit: a slow host is shown as such (with a way back), its late
/// data launches the game, and "already played" is said only when the host says so.</summary>
public class NoPlayNoticeTests
{
    /// <summary>
    /// Gives the first text among the card's children, or null when the card is absent or hidden,
    /// so null means that no notice is showing.
    /// </summary>
    private static string? Notice(TestGame g) =>
        g.World.Find(Avis_Bientot.Card) is { ActiveInHierarchy: true } card ? card.Children.Select(c => c.Get<TextElement>()?.Value).FirstOrDefault(v => v is not null) : null;

    private static bool Waiting(TestGame g) => g.World.Find("Attente_Hote") is { ActiveInHierarchy: true };

    private static void Send(TestGame g, IEnumerable<(string Obj, string Callback, string Text)> data)
    {
        foreach (var (obj, callback, text) in data) g.World.Callbacks.Post(obj, callback, text);
    }

    /// <summary>Asks for the game the way the player does: the panel's "alone", or the flash game (the menu fades out).</summary>
    private static TestGame Asked(string theme, bool flash, string lang = "fr")
    {
        var g = SpineFixture.Game().MenuHost();
        g.Host.Accept("Controle_Lecture_PG_Pour_Jeu", "Flash_Preparation_Jeux");
        DS_Langue.langue = lang;
        g.OpenMenu(theme);
        if (flash) Dont_Destroy.flash = true;
        else g.World.Send("NFCJavaCom2", "Pre_LaunchMAS_Game");
        return g;
    }

    [Theory]
    [InlineData("NOEL", false, "fr", "Chargement_Noel")]
    [InlineData("NOEL", true, "en", "Chargement_Noel")]
    [InlineData("VACA", true, "fr", "Chargement_Vaca")]
    [InlineData("ANNI", false, "en", "Chargement_Anni")]
    public void Data_that_comes_at_two_and_a_half_seconds_launches_its_game_after_the_wait_was_shown(string theme, bool flash, string lang, string loading)
    {
        using var g = Asked(theme, flash, lang);
        g.Run(GameDataMenu.GameDataWait - 0.1);
        Assert.False(Waiting(g));
        g.Run(0.4);
        Assert.True(Waiting(g), "the wait for the host is shown");
        Assert.Null(Notice(g));   // nothing says "already played"
        Assert.Equal(ThemeTable.Of(theme)!.MainMenu, g.World.SceneName);
        Send(g, SpineFixture.GameData(theme));
        g.Run(0.5);
        Assert.True(g.World.SceneName == loading || g.World.SceneName.StartsWith("Jeu", StringComparison.Ordinal), g.World.SceneName);
        Assert.False(g.Logged("no game data"));
    }

    [Fact]
    public void The_wait_has_a_way_back_and_an_answer_after_it_still_launches()
    {
        using var g = Asked("NOEL", flash: false);
        g.Run(GameDataMenu.GameDataWait + 0.2);
        g.Tap(nameof(Bouton_Retour_Attente));
        Assert.False(Waiting(g));
        g.Run(5);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
        Send(g, SpineFixture.GameData("NOEL"));
        g.Run(0.5);
        Assert.NotEqual("MainMenu_Noel", g.World.SceneName);
    }

    /// <summary>The host's refusal, and what the menu says for it, in a normal and a flash launch (a flash menu that had
    /// faded out comes back first).</summary>
    [Theory]
    [InlineData(false, GameDataMenu.PlayedAlready, "fr", "Ce ticket a déjà été joué : plus rien à jouer.")]
    [InlineData(false, GameDataMenu.PlayedAlready, "en", "This ticket has already been played.")]
    [InlineData(true, GameDataMenu.PlayedAlready, "fr", "Ce ticket a déjà été joué : plus rien à jouer.")]
    [InlineData(false, GameDataMenu.PlayedElsewhere, "en", "This ticket is in play on another phone.")]
    [InlineData(true, "illisible", "fr", "L'hôte a refusé la partie de ce ticket.")]
    public void A_refusal_says_why_and_only_a_refusal_says_already_played(bool flash, string why, string lang, string text)
    {
        using var g = Asked("NOEL", flash, lang);
        g.Run(0.5);
        g.Callback("NFCJavaCom2", GameDataMenu.RefusalCallback, why);
        g.Run(1);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
        Assert.Equal(text, Notice(g));
        Assert.False(Waiting(g));
        Assert.False(Dont_Destroy.flash);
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
