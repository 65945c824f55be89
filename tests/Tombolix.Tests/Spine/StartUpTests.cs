/*
 * Covers the start of the program, from the first screen through the language choice and the
 * warning to the ticket reading, with the dialogs and failures that can interrupt it. FirstScreen
 * scripts the host, installs a Phone if given one and opens the scene; tests then tap buttons and
 * read the scene name, the host's calls or the drawn Gui commands. The language, the device and
 * the outside clients are static state, set before the scene that reads them opens.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Platform;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

public class StartUpTests
{
    /// <summary>A phone whose person refuses the permission prompts until told otherwise.</summary>
    private sealed class Phone : IDevice
    {
        /// <summary>
        /// Connected unless a test says otherwise, so the internet dialog stays out of the
        /// permission tests.
        /// </summary>
        public bool InternetReachable { get; set; } = true;
        /// <summary>
        /// Empty at first, which means that every permission is refused.
        /// </summary>
        public HashSet<string> Granted { get; } = new();
        public List<string> Requests { get; } = new();
        public bool HasPermission(string permission) => Granted.Contains(permission);
        /// <summary>
        /// Records the request and grants nothing; a permission counts as given once a test adds it
        /// to Granted.
        /// </summary>
        public void RequestPermission(string permission) => Requests.Add(permission);
        public string AndroidId => "0123456789abcdef";
    }

    /// <summary>
    /// The phone must be in place before the scene opens, because the missing permission is already
    /// requested by the time this returns. Without a phone, the current device is left as it is.
    /// </summary>
    private static TestGame FirstScreen(Phone? phone = null)
    {
        var g = SpineFixture.Game().StartUpHost();
        if (phone is not null) Platform.Device = phone;
        g.Open("Accueil_General");
        g.Frame();
        return g;
    }

    /// <summary>
    /// Fine location is left out on purpose of the check: the screen tests the coarse one, even
    /// though its dialog's "Oui" asks for the fine one.
    /// </summary>
    private static Phone AllGranted() => new() { Granted = { Permissions.Camera, Permissions.CoarseLocation } };

    [Fact]
    public void The_first_screen_checks_NFC_and_an_incompatible_answer_before_the_tap_leads_to_the_notice()
    {
        using var g = FirstScreen(AllGranted());
        // The switch question belongs to the language choice, so it must not have been sent yet.
        Assert.Equal(["isIncompatibleNFC"], g.Host.Methods);
        g.Callback("NFC_Incompatible", "IncompatibleNFC", "");   // any text, even empty
        g.Tap("FS_OK");
        g.Frame();
        Assert.Equal("Incompatible", g.World.SceneName);
        g.Tap("JaiCompris2");
        g.Until("quit after the button's animation", () => g.World.QuitRequested, 2);
    }

    [Fact]
    public void A_failed_NFC_check_is_not_shown_and_the_first_screen_still_leads_to_the_language()
    {
        using var g = SpineFixture.Game();
        g.Host.Fail("isIncompatibleNFC");
        // This test does not go through FirstScreen, so it installs the phone itself; a refused
        // permission would put a modal dialog over the button.
        Platform.Device = AllGranted();
        g.Open("Accueil_General");
        g.Frame();
        g.Tap("FS_OK");
        g.Frame();
        Assert.Equal("Choix_FE", g.World.SceneName);
        Assert.False(NFC_Incompatible.Incompatible);
    }

    /// <summary>
    /// The host's answer decides the way on: "Switch" goes to the switch screen, "NoSwitch"
    /// straight to the warning.
    /// </summary>
    [Theory]
    [InlineData("ChoixLangueFR", "fr", "Switch", "Switcher")]
    [InlineData("ChoixLangueEN", "en", "NoSwitch", "Avertissement")]
    public void A_language_button_stores_the_language_at_the_end_of_its_animation_and_the_host_picks_the_next_screen(string button, string langue, string answer, string next)
    {
        using var g = SpineFixture.Game();
        g.Host.Answer("Controle_Switcher", ("Switcher", answer, ""));
        g.Open("Choix_FE");
        g.Tap(button);
        Assert.Null(DS_Langue.langue);   // the animation plays first
        g.Until("next screen", () => g.World.SceneName == next, 2);
        Assert.Equal(langue, DS_Langue.langue);
        Assert.Equal(1, g.Host.Count("Controle_Switcher"));
    }

    /// <summary>
    /// The language is stored whether or not the host replies; only the change of scene depends on
    /// the answer. Three seconds outlast the two within which an answered choice must have moved
    /// on.
    /// </summary>
    [Fact]
    public void Without_an_answer_or_with_a_failed_switch_call_the_language_screen_stays_with_the_language_stored()
    {
        using var g = SpineFixture.Game();
        g.Host.Fail("Controle_Switcher");
        g.Open("Choix_FE");
        g.Tap("ChoixLangueFR");
        g.Run(3);
        Assert.Equal("Choix_FE", g.World.SceneName);
        Assert.Equal("fr", DS_Langue.langue);
    }

    /// <summary>
    /// An unknown language or none at all shows neither text nor button, so those rows end before
    /// the tap.
    /// </summary>
    [Theory]
    [InlineData("fr", true, false)]
    [InlineData("en", false, true)]
    [InlineData("de", false, false)]
    [InlineData(null, false, false)]
    public void The_warning_shows_the_text_and_accept_button_of_the_language_only(string? langue, bool french, bool english)
    {
        using var g = SpineFixture.Game();
        DS_Langue.langue = langue;
        g.Open("Avertissement");
        Assert.Equal(french, g.Obj("Background_fr").ActiveSelf);
        Assert.Equal(french, g.Obj("JaiCompris").ActiveSelf);
        Assert.Equal(english, g.Obj("Background_en").ActiveSelf);
        Assert.Equal(english, g.Obj("Understood").ActiveSelf);
        if (!french && !english) return;
        g.Tap(french ? "JaiCompris" : "Understood");
        g.Until("ticket-reading screen", () => g.World.SceneName == "Accueil_NFC", 2);
    }

    [Fact]
    public void The_switch_screen_leads_to_the_warning()
    {
        using var g = SpineFixture.Game();
        DS_Langue.langue = "fr";
        g.Open("Switcher");
        g.Tap("GoTo_Avertissement");
        g.Until("warning", () => g.World.SceneName == "Avertissement", 2);
    }

    /// <summary>
    /// Assert.Single fails on no window and on several, so this also proves that dialogs do not
    /// pile up.
    /// </summary>
    private static GuiWindow Window(TestGame g) => Assert.Single(g.World.Gui.Commands.OfType<GuiWindow>());

    [Fact]
    public void Without_internet_the_dialog_shows_without_buttons_blocks_the_screen_and_goes_by_itself_when_the_connection_returns()
    {
        var phone = AllGranted();
        phone.InternetReachable = false;
        using var g = FirstScreen(phone);
        Assert.True(g.Logged("Error. Check internet connection!"));
        // One more frame is run before the drawn commands are read.
        g.Frame();
        var window = Window(g);
        Assert.Equal(new GuiWindow(0, new RectF(10, 440, 700, 400), "Accès Internet requis"), window);
        var label = Assert.Single(g.World.Gui.Commands.OfType<GuiLabel>());
        Assert.Equal(new RectF(20, 460, 680, 350), label.Rect);
        Assert.Equal(42, label.FontSize);
        Assert.StartsWith("Vous devez impérativement être connecté à Internet pour utiliser cette application.", label.Text);
        Assert.Empty(g.World.Gui.Commands.OfType<GuiButton>());

        g.Tap("FS_OK");   // the modal dialog takes the screen
        Assert.Equal("Accueil_General", g.World.SceneName);

        phone.InternetReachable = true;
        g.Frame(2);
        Assert.Empty(g.World.Gui.Commands.OfType<GuiWindow>());
        // The dialog's object must be gone from the world, not merely left undrawn.
        Assert.Null(g.World.Find("InternetAvailable_Dialog"));
    }

    /// <summary>A refused permission never traps the holder: "Oui" asks again and the dialog comes back while the
    /// permission is refused; "Non" is an answer, the dialog goes for good and the screen under it takes taps.</summary>
    [Theory]
    [InlineData(Permissions.Camera, Permissions.Camera, "Accès à la caméra", false)]
    [InlineData(Permissions.CoarseLocation, Permissions.FineLocation, "Accès à la localisation", false)]
    [InlineData(Permissions.Camera, Permissions.Camera, "Accès à la caméra", true)]
    public void A_refused_permission_asks_again_on_Oui_and_Non_lets_the_holder_go_on(string checkedPermission, string askedByOui, string title, bool grantedLater)
    {
        var phone = AllGranted();
        phone.Granted.Remove(checkedPermission);
        using var g = FirstScreen(phone);
        Assert.Equal([checkedPermission], phone.Requests);
        g.Frame();
        Assert.Equal(title, Window(g).Title);
        var buttons = g.World.Gui.Commands.OfType<GuiButton>().ToList();
        // "Non" covers x 20 to 220 and "Oui" x 490 to 690, both y 750 to 810. The taps below at
        // (120, 780) and (590, 780) are their centres and must move with them.
        Assert.Equal([("Non", new RectF(20, 750, 200, 60)), ("Oui", new RectF(490, 750, 200, 60))], buttons.Select(b => (b.Text, b.Rect)));
        Assert.All(buttons, b => Assert.Equal(42, b.FontSize));

        g.Runner.TapAt(new Vector2(590, 780));   // Oui
        // The permission requested can differ from the one checked: in the location row the list
        // reads coarse, then fine.
        Assert.Equal([checkedPermission, askedByOui], phone.Requests);
        g.Frame(2);
        Assert.Equal(title, Window(g).Title);   // still refused: a new dialog
        g.Tap("FS_OK");   // the modal dialog takes the screen
        Assert.Equal("Accueil_General", g.World.SceneName);

        if (grantedLater)
        {
            // Granting the checked permission closes the open dialog without a tap, as when the
            // holder accepts the system's prompt.
            phone.Granted.Add(checkedPermission);
            g.Frame(2);
            Assert.Empty(g.World.Gui.Commands.OfType<GuiWindow>());
        }
        else
        {
            g.Runner.TapAt(new Vector2(120, 780));   // Non
            g.Frame(3);
            Assert.Empty(g.World.Gui.Commands.OfType<GuiWindow>());
            // The two requests are the one at opening and the one from "Oui"; "Non" must add none.
            Assert.Equal(2, phone.Requests.Count);   // nothing more asked
        }
        // The same tap that the dialog swallowed now reaches the button, which shows that the
        // screen is free again.
        g.Tap("FS_OK");
        Assert.Equal("Choix_FE", g.World.SceneName);
    }

    [Fact]
    public void The_closing_cross_quits_when_its_animation_has_ended()
    {
        using var g = FirstScreen(AllGranted());
        g.Tap("Exit_Menu");
        // Right after the tap the animation is still running, so the quit must not be requested
        // yet.
        Assert.False(g.World.QuitRequested);
        g.Until("quit", () => g.World.QuitRequested, 2);
    }

    [Fact]
    public void The_outside_clients_start_with_the_first_screen_and_game_time_stops_while_the_app_is_hidden()
    {
        using var g = FirstScreen(AllGranted());
        Assert.True(SocialClient.IsInitialised);
        Assert.Equal(1, SocialClient.Activations);
        Assert.True(PushClient.ShowForegroundAsSystemNotifications);
        // Hiding the app sets the time scale to 0, which freezes game time; showing it again must
        // bring back 1.
        SocialClient.SetAppVisible(false);
        Assert.Equal(0, g.World.TimeScale);
        SocialClient.SetAppVisible(true);
        Assert.Equal(1, g.World.TimeScale);
    }
}
