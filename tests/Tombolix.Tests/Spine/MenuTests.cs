/*
 * Checks the theme menus: the host calls made on opening, the callbacks that update balance,
 * message marker and jackpot, the gate that launches a game, and the panel that chooses between
 * playing alone or in a group. MenuHost prepares the host's answers to the opening calls, OpenMenu
 * opens the menu of a theme, and callbacks reach the NFCJavaCom2 object by name. Results are read
 * from Dont_Destroy, the scene's objects and the host's call log. Launches and scene changes take
 * effect over several frames, so the tests step the world before looking.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

public class MenuTests
{
    [Fact]
    public void Opening_asks_the_host_in_order_and_shows_balance_marker_and_jackpot()
    {
        // The leading zero separates the two uses of the balance: it is stored as the number 20
        // but shown as the text received, "020 euros".
        using var g = SpineFixture.Game().MenuHost(balance: "020", newMessage: "1", jackpot: "5000");
        DS_Langue.langue = "fr";
        g.OpenMenu("NOEL");
        g.Frame();
        Assert.Equal(["Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte"], g.Host.Methods);
        Assert.Equal(20, Dont_Destroy.AD);
        Assert.Equal("020 euros", g.Obj("GainTicket").Get<TextElement>()!.Value);
        Assert.True(g.Obj("NewMess").ActiveSelf);
        Assert.Equal("5000", Dont_Destroy.cagnotte);
        Assert.Equal("SUPER CAGNOTTE : 5000 euros", g.Obj("Texte_Cagnotte").Get<TextElement>()!.Value);
    }

    /// <summary>
    /// Each row names the call that fails and the calls expected before it, so the rows together
    /// also fix the order of the three.
    /// </summary>
    [Theory]
    [InlineData("Controle_Lecture_AD", new string[0])]
    [InlineData("Controle_Lecture_NewMes", new[] { "Controle_Lecture_AD" })]
    [InlineData("Flash_Suivi_Cagnotte", new[] { "Controle_Lecture_AD", "Controle_Lecture_NewMes" })]
    public void A_failed_opening_call_stops_the_calls_after_it(string failing, string[] made)
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Fail(failing);
        g.OpenMenu("ANNI");
        // The host also logs a failed call under its name with "!failed" added; those entries are
        // left out to keep the calls that succeeded.
        Assert.Equal(made, g.Host.Calls.Where(c => !c.Method.EndsWith("!failed", StringComparison.Ordinal)).Select(c => c.Method));
    }

    [Fact]
    public void The_single_player_menu_removes_the_group_holder_and_clears_group_play()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Open("Accueil_NFC");
        var group = g.World.Create("WroupConnect");
        // A persistent object outlives a scene change, so its absence afterwards shows that the
        // menu itself removed it.
        group.Persistent = true;
        Dont_Destroy.multigame = true;
        g.OpenMenu("VACA");
        Assert.Null(g.World.Find("WroupConnect"));
        Assert.False(Dont_Destroy.multigame);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("01", false)]
    public void The_new_message_marker_shows_only_for_exactly_1(string text, bool shown)
    {
        // The menu opens with the marker requested, so the other texts must hide it again. "01"
        // equals one as a number but is refused, because the text itself is compared.
        using var g = SpineFixture.Game().MenuHost(newMessage: "1");
        g.OpenMenu("STVAL");
        g.Callback("NFCJavaCom2", "Update_NewMes", text);
        Assert.Equal(shown, g.Obj("NewMess").ActiveSelf);
    }

    [Fact]
    public void A_balance_text_that_is_not_a_number_leaves_the_balance_and_its_text()
    {
        using var g = SpineFixture.Game().MenuHost(balance: "30");
        g.OpenMenu("NOEL");
        // The last character is the letter O, not a zero; reading just the leading digit would
        // have left a balance of 3.
        g.Callback("NFCJavaCom2", "Update2_AD", "3O");
        Assert.Equal(30, Dont_Destroy.AD);
        Assert.Equal("30 euros", g.Obj("GainTicket").Get<TextElement>()!.Value);
    }

    /// <summary>
    /// Each row holds the theme, the flash flag, the callbacks in order of arrival and whether the
    /// game launches. The two NOEL rows that launch show that order does not matter and that flash
    /// replaces Update_NextSerial: without the serial, the same three callbacks launch with flash
    /// set and wait without it. HALLO follows the same rule with one callback.
    /// </summary>
    public static TheoryData<string, bool, string[], bool> Gates => new()
    {
        { "ANNI", false, ["Update_Symbole_Stickers", "Update_NextSerial"], true },
        { "STVAL", false, ["Update_StVal1", "Update_NextSerial"], false },
        { "STVAL", false, ["Update_StVal1", "Update_NextSerial", "Update_StVal2"], true },
        { "NOEL", false, ["Update_MAS", "Update_MAS_BONUS", "Update_GRATTAGE"], false },
        { "NOEL", true, ["Update_MAS", "Update_MAS_BONUS", "Update_GRATTAGE"], true },
        { "NOEL", false, ["Update_NextSerial", "Update_GRATTAGE", "Update_MAS_BONUS", "Update_MAS"], true },
        { "VACA", false, ["Update_Symbole_Gagnant", "Update_Symbole_Roulette", "Update_Symbole_Multiplie", "Update_NextSerial"], true },
        { "VACA", false, ["Update_Symbole_Gagnant", "Update_Symbole_Roulette", "Update_NextSerial"], false },
        { "HALLO", false, ["Update_Loto_HALLO"], false },
        { "HALLO", false, ["Update_NextSerial", "Update_Loto_HALLO"], true },
        { "HALLO", true, ["Update_Loto_HALLO"], true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_game_launches_the_frame_after_its_last_piece_of_data(string theme, bool flash, string[] callbacks, bool launches)
    {
        using var g = SpineFixture.Game().MenuHost();
        var menu = g.OpenMenu(theme);
        // Set after the menu has opened and to the opposite of what a launch leaves, so the checks
        // below prove that the launch wrote flash and lancement_id.
        Dont_Destroy.flash = flash;
        Dont_Destroy.lancement_id = 0;
        // Post only queues the callbacks; they are delivered together in the next frame.
        foreach (var c in callbacks) g.World.Callbacks.Post("NFCJavaCom2", c, "1");
        g.Frame();   // callbacks delivered, the gate checked in the same frame
        Assert.Equal(launches, g.World.PendingScene == ThemeTable.Of(theme)!.Loading);
        if (!launches) return;
        // The flags must be cleared with the launch, or data from this play would count towards
        // the next one.
        Assert.False(menu.call1 || menu.call2 || menu.call3 || menu.call4);
        Assert.False(Dont_Destroy.flash);
        Assert.Equal(1, Dont_Destroy.lancement_id);
        // The loading scene was only pending after the first frame; this one makes it the current
        // scene.
        g.Frame();
        Assert.Equal(ThemeTable.Of(theme)!.Loading, g.World.SceneName);
    }

    [Fact]
    public void A_launch_for_an_unknown_theme_clears_the_flags_and_stays_on_the_menu()
    {
        using var g = SpineFixture.Game().MenuHost();
        var menu = g.OpenMenu("ANNI");
        // The theme changes after the menu is open, and the two callbacks that follow are the full
        // set that launches ANNI. The gate therefore opens, and only the lookup of the theme finds
        // nothing.
        Dont_Destroy.theme = "XMAS";
        g.Callback("NFCJavaCom2", "Update_Symbole_Stickers", "1");
        g.Callback("NFCJavaCom2", "Update_NextSerial", "S");
        g.Frame();
        Assert.Equal("MainMenu_ANNI", g.World.SceneName);
        Assert.False(menu.call1 || menu.call4);
    }

    [Fact]
    public void A_gain_is_added_and_reported_with_the_ticket_and_time_stamp()
    {
        using var g = SpineFixture.Game().MenuHost(balance: "10");
        g.Host.Accept("RegAD");
        g.OpenMenu("NOEL");
        Dont_Destroy.uuid = "UID-9";
        g.Callback("NFCJavaCom2", "MAJ_Gains", "5");
        // 10 plus 5 is reported as the new total, not as the gain. The time stamp can be compared
        // exactly because the test's clock does not follow the real one.
        Assert.Equal(["15", "UID-9", "(17/12/2024 15:51:03, Utc)"], g.Host.Last("RegAD"));
        Assert.Equal("15 euros", g.Obj("GainTicket").Get<TextElement>()!.Value);

        g.Callback("NFCJavaCom2", "MAJ_Gains", "cinq");
        Assert.Equal(15, Dont_Destroy.AD);
        Assert.Equal(1, g.Host.Count("RegAD"));
    }

    [Fact]
    public void A_failed_report_keeps_the_raised_balance_but_not_the_shown_text()
    {
        using var g = SpineFixture.Game().MenuHost(balance: "10");
        // The balance is raised before the report and the text is written after it, so a failing
        // report leaves 15 stored and 10 on screen.
        g.Host.Fail("RegAD");
        g.OpenMenu("NOEL");
        g.Callback("NFCJavaCom2", "MAJ_Gains", "5");
        Assert.Equal(15, Dont_Destroy.AD);
        Assert.Equal("10 euros", g.Obj("GainTicket").Get<TextElement>()!.Value);
    }

    [Fact]
    public void A_gain_beyond_what_a_balance_holds_is_neither_added_nor_reported()
    {
        // This balance is 47 below the int maximum of 2147483647, so adding 100 would overflow.
        using var g = SpineFixture.Game().MenuHost(balance: "2147483600");
        g.OpenMenu("NOEL");
        g.Callback("NFCJavaCom2", "MAJ_Gains", "100");
        Assert.Equal(2147483600, Dont_Destroy.AD);
        Assert.Equal(0, g.Host.Count("RegAD"));
    }

    [Theory]
    [InlineData("Btn_Seul", "Pre_LaunchMAS_Game")]
    [InlineData("Btn_Plusieurs", "Choix_Joueurs")]
    [InlineData("Btn_Cancel", null)]
    public void A_panel_choice_plays_its_animation_closes_the_panel_and_leads_on_2_s_later(string button, string? then)
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Accept("Controle_Lecture_PG_Pour_Jeu");
        // The scene must be registered, if only as an empty one, or the choice would end in the
        // "coming soon" notice instead of a scene change.
        if (!g.World.Scenes.Contains("Choix_Joueurs")) g.World.Scenes.Add("Choix_Joueurs", _ => { });
        Dont_Destroy.multigame = button != "Btn_Plusieurs";
        g.OpenMenu("NOEL");
        var panel = g.Obj("Panel_Plusieurs").Get<Animator>()!;
        // The panel has to enter first: its content, with the buttons to tap, is active once the
        // entry animation has run.
        g.World.Send("NFCJavaCom2", "Anim_Panel_Entry");
        g.Run(0.5);
        Assert.True(g.Obj("Panel_Plusieurs").FindChild("Contenu")!.ActiveInHierarchy);

        g.Tap(button);
        if (button == "Btn_Seul") Assert.False(Dont_Destroy.multigame);
        if (button == "Btn_Plusieurs") Assert.True(Dont_Destroy.multigame);
        g.Until("panel leaving", () => panel.GetBool("Panel_Plusieurs_Sortie"), 1);
        Assert.False(panel.GetBool("Panel_Plusieurs_Entry"));
        // The 2 s are counted from the frame where the exit parameter is seen, not from the tap.
        var left = g.World.Time;
        g.Run(0.6);
        Assert.False(g.Obj(button).ActiveInHierarchy);   // a dismissed panel takes no taps

        g.Until("just before 2 s", () => g.World.Time - left >= 1.9);
        Assert.Equal(0, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));
        Assert.Null(g.World.PendingScene);
        Assert.DoesNotContain(g.Errors, e => e.Contains("Choix_Joueurs"));
        // The small tolerance absorbs rounding in a clock summed from frame times; the extra frame
        // then lets the delayed step run.
        g.Until("2 s after", () => g.World.Time - left >= 2 - 1e-6);
        g.Frame();
        Assert.Equal(then == "Pre_LaunchMAS_Game" ? 1 : 0, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));
        // A requested scene may still be pending or already be open, so the pending name is read
        // first and the current one otherwise.
        Assert.Equal(then == "Choix_Joueurs" ? "Choix_Joueurs" : "MainMenu_Noel", g.World.PendingScene ?? g.World.SceneName);
    }

    [Theory]
    [InlineData("Btn_Plusieurs", "Choix_Joueurs", "Le jeu à plusieurs arrive bientôt !")]
    [InlineData("Btn_Seul", "Jeu_MAS_Noel", "Ce jeu arrive bientôt !")]
    public void A_panel_choice_whose_screen_is_not_built_says_it_comes_soon_and_leaves_the_session_as_it_was(string button, string missing, string notice)
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Accept("Controle_Lecture_PG_Pour_Jeu");
        // Taking the scene out of the registry is what makes the game treat it as not built.
        g.World.Scenes.Remove(missing);
        DS_Langue.langue = "fr";
        g.OpenMenu("NOEL");
        g.World.Send("NFCJavaCom2", "Anim_Panel_Entry");
        g.Run(0.5);
        g.Tap(button);
        // 5 s is well beyond the 2 s after which the choice would have led on, and the notice is
        // still up; 3 s later it has gone.
        g.Run(5);
        Assert.False(Dont_Destroy.multigame);
        Assert.Null(g.World.PendingScene);
        Assert.Equal(0, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));   // no play handed out for a screen that is not there
        Assert.True(g.Obj("Notice_Bientot").ActiveSelf);
        Assert.Equal(notice, g.Obj("Texte_Bientot").Get<TextElement>()!.Value);
        Assert.Empty(g.Errors);
        g.Run(3);
        Assert.False(g.Obj("Notice_Bientot").ActiveSelf);
        Assert.Equal("MainMenu_Noel", g.World.SceneName);
    }

    /// <summary>The "coming soon" notice stands at the foot of every menu, clear of every button (outlines included).</summary>
    [Theory]
    [InlineData("NOEL")]
    [InlineData("ANNI")]
    [InlineData("VACA")]
    [InlineData("STVAL")]
    [InlineData("HALLO")]
    public void The_coming_soon_notice_covers_no_button(string theme)
    {
        using var g = SpineFixture.Game().MenuHost();
        g.OpenMenu(theme);
        var notice = g.Obj("Notice_Bientot");
        notice.Show();
        // An outline is centred on the edge, so half its width lies outside. A width of 6 gives d
        // = 3: the rectangle moves out by 3 and grows by 6 in each direction.
        RectF Bounds(GameObject o)
        {
            var s = o.Get<Sprite>()!;
            var (r, d) = (Canvases.Bounds(s.LocalRect, o.WorldMatrix), s.OutlineColor is null ? 0 : s.OutlineWidth / 2);
            return new RectF(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
        }
        var card = Bounds(notice);
        // Buttons are taken to be the active objects with a collider, which take taps, and a
        // sprite, which gives them bounds.
        var buttons = g.World.AllObjects().Where(o => o != notice && o.ActiveInHierarchy && o.Get<Collider>() is not null && o.Get<Sprite>() is not null).ToList();
        // Without a known button in the list, an empty one would let the loop pass with nothing
        // checked.
        Assert.Contains(buttons, b => b.Name.Contains("AchatCredit"));
        foreach (var b in buttons)
        {
            var r = Bounds(b);
            // Two rectangles overlap when they cross on both axes; the strict comparisons let
            // edges that just touch pass.
            Assert.False(r.X < card.X + card.Width && card.X < r.X + r.Width && r.Y < card.Y + card.Height && card.Y < r.Y + r.Height, $"{theme}: the notice covers {b.Name}");
        }
    }

    [Fact]
    public void The_panel_operations_set_their_parameters_and_reload_opens_the_theme_menu()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.OpenMenu("STVAL");
        var panel = g.Obj("Panel_Plusieurs").Get<Animator>()!;
        // The expected values are the Entry, Sortie and RAZ parameters in that order. The
        // operations run one after another on the same panel, so each must also clear the
        // parameter set before it.
        foreach (var (op, expected) in new[] { ("Anim_Panel_Entry", (true, false, false)), ("Anim_Panel_Sortie", (false, true, false)), ("Anim_Panel_RAZ", (false, false, true)) })
        {
            g.World.Send("NFCJavaCom2", op);
            Assert.Equal(expected, (panel.GetBool("Panel_Plusieurs_Entry"), panel.GetBool("Panel_Plusieurs_Sortie"), panel.GetBool("Panel_Plusieurs_RAZ")));
        }
        Assert.Null(g.World.Find("Btn_Plusieurs"));   // no group play for this theme
        g.World.Send("NFCJavaCom2", "Reload");
        g.Frame();
        Assert.Equal("MainMenu_STVAL", g.World.SceneName);
        // Each opening makes three host calls, so six shows that Reload really opened the menu
        // again.
        Assert.Equal(6, g.Host.Calls.Count);   // opened twice
    }

    [Fact]
    public void The_Christmas_menu_opens_under_both_names()
    {
        using var g = SpineFixture.Game().MenuHost();
        Dont_Destroy.theme = "NOEL";
        // Opened by its upper-case name, whereas OpenMenu leads to "MainMenu_Noel"; finding both
        // objects shows that this name builds the menu too.
        g.Open("MainMenu_NOEL");
        Assert.NotNull(g.World.Find("FadeOutSc_JeuFlash"));
        Assert.NotNull(g.World.Find("NFCJavaCom2"));
    }
}
