/*
 * Plays the ticket-reading screen and the loading screens in a simulated game, and checks what the
 * Java callbacks leave in the static Dont_Destroy and which scene follows. TicketScreen creates
 * the game, sets the language and opens Accueil_NFC; the tests then send values with PresentTicket
 * or Callback and move time on with Run, Until or Frame. Values a scene reads while opening are
 * set after the game is created and before Open.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

public class ArrivalTests
{
    private static TestGame TicketScreen(string? langue = "fr")
    {
        var g = SpineFixture.Game().MenuHost();
        DS_Langue.langue = langue;
        g.Open("Accueil_NFC");
        return g;
    }

    [Fact]
    public void The_desktop_hint_shows_until_a_ticket_has_been_read_in_the_process()
    {
        using var g = TicketScreen();
        Assert.True(g.Obj("Astuce_Lecteur").ActiveInHierarchy);
        g.Open("Accueil_NFC");   // coming back before any ticket was read: still there
        Assert.True(g.Obj("Astuce_Lecteur").ActiveInHierarchy);
        g.PresentTicket("ANNI");
        // The scene changes 1.5 s after the theme code, so 1.6 s is just enough to have left the
        // screen.
        g.Run(1.6);
        Assert.NotEqual("Accueil_NFC", g.World.SceneName);
        g.Open("Accueil_NFC");
        g.Frame();
        Assert.False(g.Obj("Astuce_Lecteur").ActiveInHierarchy);
        Assert.True(g.Obj("Background_FR").ActiveInHierarchy);
    }

    [Fact]
    public void The_ticket_values_are_stored_and_the_theme_menu_opens_1_5_s_after_the_theme_code()
    {
        using var g = TicketScreen();
        Assert.True(g.Obj("Background_FR").ActiveSelf);
        Assert.False(g.Obj("Background_EN").ActiveSelf);
        g.PresentTicket("ANNI", ad: "15");
        Assert.Equal(("UID-1", "NP-1", "Bravo !", 15, "0", 7, "ANNI"),
            (Dont_Destroy.uuid, Dont_Destroy.npid, Dont_Destroy.message, Dont_Destroy.AD, Dont_Destroy.used, Dont_Destroy.alea, Dont_Destroy.theme));
        Assert.True(g.Obj("Chargement_FR").ActiveSelf);
        Assert.False(g.Obj("Chargement_ENG").ActiveSelf);
        // Time is taken once the ticket's callbacks are in, so the range measures the delay alone;
        // the 0.1 s above 1.5 leaves room for whole frames.
        var posted = g.World.Time;
        g.Until("menu", () => g.World.SceneName == "MainMenu_ANNI", 3);
        Assert.InRange(g.World.Time - posted, 1.5, 1.6);
    }

    [Fact]
    public void A_theme_code_in_lower_case_quits_after_the_transition()
    {
        using var g = TicketScreen();
        g.PresentTicket("noel");
        // 1.4 s stops short of the 1.5 s transition and the next 0.2 s crosses it, which shows
        // that the quit waits for the transition.
        g.Run(1.4);
        Assert.False(g.World.QuitRequested);
        g.Run(0.2);
        Assert.True(g.World.QuitRequested);
        Assert.Equal("Accueil_NFC", g.World.SceneName);
    }

    /// <summary>
    /// The texts cover a trailing letter, an empty text and a number above the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("Update_AD", "12a")]
    [InlineData("Update_AD", "")]
    [InlineData("Update_AD", "99999999999")]
    [InlineData("Update_Alea", "x")]
    public void A_number_that_is_not_a_whole_number_leaves_the_stored_value(string callback, string text)
    {
        using var g = TicketScreen();
        // Two different non-zero values, so that a reset to zero or a write to the wrong field
        // would show.
        Dont_Destroy.AD = 40;
        Dont_Destroy.alea = 3;
        g.Callback("NFCJavaCom", callback, text);
        Assert.Equal((40, 3), (Dont_Destroy.AD, Dont_Destroy.alea));
    }

    [Fact]
    public void Without_a_language_the_reading_animation_is_not_shown()
    {
        using var g = TicketScreen(langue: null);
        g.Callback("NFCJavaCom", "Update_NFC", "OK");
        Assert.False(g.Obj("Chargement_FR").ActiveSelf);
        Assert.False(g.Obj("Chargement_ENG").ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Jeu_Roulette_Vaca")]
    [InlineData(0, "Lecture_Video_Vaca")]
    [InlineData(2, "Chargement_Vaca")]
    public void The_loading_animation_ends_on_the_game_or_the_video_and_another_value_stays(int lancement, string expected)
    {
        using var g = SpineFixture.Game();
        Dont_Destroy.theme = "VACA";
        Dont_Destroy.lancement_id = lancement;
        Dont_Destroy.AD = 25;
        DS_Langue.langue = "en";
        // The message is requested when the video is to follow, so the host gets its answer for
        // that case alone.
        if (lancement == 0) g.Host.Answer("Lecture_Message_Simple", ("LectureMessageJava", "Update_Message", "Happy holidays"));
        g.Open("Chargement_Vaca");
        Assert.Equal("25 euros", g.Obj("GainTicket").Get<TextElement>()!.Value);
        Assert.Equal("Ticket balance", g.Obj("Gain_Du_Ticket").Get<TextElement>()!.Value);
        g.Run(2.9);
        Assert.Equal("Chargement_Vaca", g.World.SceneName);
        if (lancement == 0) Assert.Equal("Happy holidays", g.Obj("Message").Get<TextElement>()!.Value);
        // The two runs add up to 4.9 s: the scene is still there at 2.9 s and must have changed by
        // the end, except for the value 2.
        g.Run(2);
        Assert.Equal(expected, g.World.SceneName);
    }

    [Fact]
    public void A_failed_message_request_leaves_the_previous_message()
    {
        using var g = SpineFixture.Game();
        Dont_Destroy.theme = "NOEL";
        // Set before the scene opens, so the text shown later can only come from this stored
        // value.
        Dont_Destroy.message = "Ancien message";
        g.Host.Fail("Lecture_Message_Simple");
        g.Open("Chargement_Noel");
        g.Run(2);
        Assert.Equal("Ancien message", g.Obj("Message").Get<TextElement>()!.Value);
    }
}
