/*
 * Drives the arrows of the game through simulated taps and checks where they lead. One data-driven
 * test puts a single arrow in a bare scene and compares the animator parameters after a tap with a
 * compact text table. The journey tests open the real welcome, menu and help scenes, tap through
 * them and look at active objects, parameters and the scene reached. Two tests cover which
 * addresses the desktop browser accepts and the whole help journey run from the command line. The
 * language and the platform services are static, so a test sets those it relies on before it opens
 * its scene.
 */
using System.Text.Json;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Tests.Host;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Pos;

/// <summary>The carousel arrows, the balloon and help arrows, the help screen and the browser it opens.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Names of the public fields an arrow script may expose, used also, with a C_ prefix, as the
    /// names of the objects that stand in for them in the test scene. A table row may only name
    /// fields listed here, since a field outside the list gets no animator and its expectation
    /// would go unchecked.
    /// </summary>
    private static readonly string[] Fields = ["Panel1", "Panel2", "Panel3", "Panel4", "Panel5", "Non", "Oui", "Rlabel", "Panel_Help"];

    /// <summary>Every parameter any arrow may touch, on every controller.</summary>
    private static AnimatorController AllParameters()
    {
        // The clip has length 0 and the controller stays in one state, so nothing but the arrow
        // moves the parameters. Each controller gets 5 × 3 panel parameters plus 8 named ones, 23
        // in all, so a value written to the wrong animator is seen as well as one written to the
        // wrong parameter.
        var c = new AnimatorController().State("Repos", new Clip("Repos", 0));
        for (var n = 1; n <= 5; n++) c.Bool($"Panel{n}_In").Bool($"Panel{n}_Out").Bool($"Panel{n}_R");
        foreach (var p in new[] { "Non", "Oui", "Balloon_About_In", "Balloon_About_Out", "Reconnect_Anim", "Reconnect_AnimR", "PlayPanelHelp", "PlayPanelHelpR" }) c.Bool(p);
        return c;
    }

    /// <summary>The arrows as the navigation table gives them: per field, "In Out R" for panels ("-" unset), or parameter=value.</summary>
    public static TheoryData<string, string, bool> Table()
    {
        // Digits follow the order In, Out, R: "Panel1 010" means Panel1_In false, Panel1_Out true,
        // Panel1_R false. "Panel4:Panel5 100" means that the animator held in field Panel4
        // receives the parameters of panel 5. In "Panel3 00-" the arrow must leave Panel3_R as it
        // was.
        var rows = new Dictionary<string, string>
        {
            ["Arrow_Left_1"] = "Panel1 010; Panel2 100; Panel3 000",
            ["Arrow_Left_2"] = "Panel1 000; Panel2 010; Panel3 100",
            ["Arrow_Left_3"] = "Panel1 000; Panel2 000; Panel3 010; Panel4:Panel5 100",
            ["Arrow_Left_5"] = "Panel1 000; Panel2 000; Panel4 100; Panel5 010",
            ["Arrow_Left_4"] = "Panel1 000; Panel2 000; Panel3 000; Panel4 010; Non Non=1",
            ["Arrow_Right_1"] = "Panel1 001; Panel2 000; Panel3 000",
            ["Arrow_Right_2"] = "Panel1 100; Panel2 001; Panel3 00-",
            ["Arrow_Right_3"] = "Panel1 000; Panel2 100; Panel3 001",
            ["Arrow_Right_5"] = "Panel1 000; Panel3 100; Panel5 001",
            ["Arrow_Right_4"] = "Panel1 000; Panel2 000; Panel3 000; Panel4 010; Oui Oui=1",
            ["Arrow_Right_2_Main"] = "Panel2 001",
            ["Arrow_Up_Balloon"] = "Panel2 Balloon_About_Out=1 Balloon_About_In=0",
            ["Arrow_Up_Balloon_VACA"] = "Panel2 Balloon_About_Out=1 Balloon_About_In=0",
            ["Help_Arrow_Right"] = "Rlabel Reconnect_AnimR=1 Reconnect_Anim=0; Panel_Help PlayPanelHelpR=1 PlayPanelHelp=0",
        };
        var data = new TheoryData<string, string, bool>();
        // Both starting values are needed. From all false, an arrow that forgets to clear a
        // parameter would still pass; from all true, one that forgets to set a parameter would.
        // The 14 rows thus give 28 cases.
        foreach (var (arrow, sets) in rows)
            foreach (var start in new[] { false, true })
                data.Add(arrow, sets, start);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_arrow_sets_exactly_the_parameters_of_its_row_and_leaves_the_others(string arrow, string sets, bool start)
    {
        // The scene holds nine objects with a full controller each and one box to receive the tap.
        // The box carries no script yet, because the script's fields can be filled only once the
        // scene is open and the animators exist.
        using var g = new TestGame(new SceneRegistry().Add("Row", w =>
        {
            foreach (var f in Fields) w.Create("C_" + f).Add(new Animator { Controller = AllParameters() });
            w.Create(arrow).AddBox(10, 10);
        }));
        g.Open("Row");
        // The arrow's name is also the name of its script class. Single throws if no type or more
        // than one type in the assembly has that simple name, and the cast below fails if the type
        // does not derive from TableArrow.
        var type = typeof(TableArrow).Assembly.GetTypes().Single(t => t.Name == arrow);
        var script = (TableArrow)Activator.CreateInstance(type)!;
        // GetField finds public fields and gives null for one the arrow lacks, so an arrow is
        // wired with just the animators it declares. The fields are filled before the script is
        // attached to its object.
        foreach (var f in Fields)
            if (type.GetField(f) is { } field) field.SetValue(script, g.Obj("C_" + f).Get<Animator>());
        g.Obj(arrow).Add(script);
        var animators = Fields.ToDictionary(f => f, f => g.Obj("C_" + f).Get<Animator>()!);
        // Sets the whole starting state after the script is attached and before the tap, so that
        // any later difference comes from the tap.
        foreach (var a in animators.Values)
            foreach (var p in a.Controller.Parameters.Keys) a.SetBool(p, start);

        var expected = new Dictionary<(string, string), bool>();
        // Turns the row into expected values keyed by field and parameter. The second word decides
        // the form: with an equals sign the words are parameter assignments, otherwise it is the
        // three-digit panel form.
        foreach (var part in sets.Split("; "))
        {
            var words = part.Split(' ');
            var fieldAndPanel = words[0].Split(':');
            var field = fieldAndPanel[0];
            if (words[1].Contains('='))
                foreach (var w in words.Skip(1)) expected[(field, w.Split('=')[0])] = w.EndsWith("=1", StringComparison.Ordinal);
            else
            {
                // The panel number comes from the part after the colon if there is one, else from
                // the field name itself. For "Panel4:Panel5 100" the field is Panel4 and the
                // number 5, which gives Panel5_In true, Panel5_Out and Panel5_R false on the
                // animator of Panel4.
                var panel = (fieldAndPanel.Length > 1 ? fieldAndPanel[1] : field)["Panel".Length..];
                string[] names = ["_In", "_Out", "_R"];
                for (var i = 0; i < 3; i++)
                    if (words[1][i] != '-') expected[(field, $"Panel{panel}{names[i]}")] = words[1][i] == '1';
            }
        }
        g.Tap(arrow);
        // Goes over all nine animators and all their parameters, not just the row's. A parameter
        // without an expected value must still hold the starting value, which is how stray writes
        // are caught.
        foreach (var (field, a) in animators)
            foreach (var p in a.Controller.Parameters.Keys)
                Assert.True(a.GetBool(p) == (expected.TryGetValue((field, p), out var v) ? v : start), $"{arrow}: {field}.{p}");
    }

    /// <summary>
    /// Opens the welcome scene and runs one frame. The host calls are declared and the language
    /// chosen before the scene opens. The caller owns the returned game and must dispose it.
    /// </summary>
    private static TestGame Welcome(string language = "fr")
    {
        var g = new TestGame();
        g.Host.Accept("startBLEScan", "PromotionsRecharge", "StopBLEScan");
        DS_Langue.langue = language;
        g.Open("Accueil_NFC");
        g.Frame();
        return g;
    }

    /// <summary>
    /// Taps an arrow, then lets the game run for 0.8, so that the next tap or assertion meets the
    /// outcome of this one and not a row still changing.
    /// </summary>
    private static void Step(TestGame g, string arrow)
    {
        g.Tap(arrow);
        g.Run(0.8);
    }

    /// <summary>
    /// Reads a panel's parameter from the animator on that panel's own object, for example
    /// Panel4_In on Panel4. It throws if the object has no animator.
    /// </summary>
    private static bool Param(TestGame g, int panel, string suffix) => g.Obj("Panel" + panel).Get<Animator>()!.GetBool($"Panel{panel}{suffix}");

    [Fact]
    public void Forward_through_the_welcome_row_ends_on_panel_4_and_no_leads_to_the_help_screen()
    {
        using var g = Welcome();
        Step(g, "Global_Button_Demarrer");
        // Panel 5 comes between 3 and 4, hence the order 1, 2, 3, 5.
        foreach (var arrow in new[] { "Arrow_Left_1", "Arrow_Left_2", "Arrow_Left_3", "Arrow_Left_5" }) Step(g, arrow);
        // These values add up over several taps: Arrow_Left_3 sets Panel3_Out, and Arrow_Left_5
        // sets Panel4_In and Panel5_Out without touching panel 3. Panels 1 and 2 end clear because
        // both of those arrows reset them.
        Assert.True(Param(g, 4, "_In") && Param(g, 3, "_Out") && Param(g, 5, "_Out"));
        foreach (var n in new[] { 1, 2 })
            Assert.False(Param(g, n, "_In") || Param(g, n, "_Out") || Param(g, n, "_R"));
        Assert.True(g.Obj("Arrow_Left_4").ActiveInHierarchy);
        Step(g, "Arrow_Left_4");
        Assert.Equal("Help", g.World.SceneName);
    }

    [Fact]
    public void The_menu_row_opens_at_panel_2_from_about_closes_back_and_yes_opens_the_shop()
    {
        using var g = new TestGame();
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte", "Controle_Lecture_PIN");
        DS_Langue.langue = "en";
        g.Open("MainMenu_NOEL");
        g.Frame();
        // The menu scene has its own way back from panel 2, Arrow_Right_2_Main, whose table row
        // touches Panel2 alone, where Arrow_Right_2 would also bring in panel 1.
        Assert.Null(g.World.Find("Arrow_Right_2"));
        g.Tap("FadeOutSc_AboutMessage");
        // The about button needs a longer run than an arrow before its panel's arrow can be
        // checked, so Step with its 0.8 is not used here.
        g.Run(2.8);
        Assert.True(g.Obj("Arrow_Right_2_Main").ActiveInHierarchy);
        Step(g, "Arrow_Right_2_Main");
        Assert.False(g.Obj("Arrow_Right_2_Main").ActiveInHierarchy);
        // Opening the row a second time shows that closing it left the about button usable and the
        // row able to start again at panel 2.
        g.Tap("FadeOutSc_AboutMessage");
        g.Run(2.8);
        // The walk starts at Arrow_Left_2 because the menu row opens on panel 2. On the last panel
        // Arrow_Right_4 is the yes answer and leads to the PIN scene.
        foreach (var arrow in new[] { "Arrow_Left_2", "Arrow_Left_3", "Arrow_Left_5", "Arrow_Right_4" }) Step(g, arrow);
        Assert.Equal("Verif_PIN", g.World.SceneName);
    }

    [Fact]
    public void The_balloon_arrow_closes_the_about_balloon()
    {
        using var g = new TestGame();
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte");
        DS_Langue.langue = "fr";
        g.Open("MainMenu_VACA");
        g.Tap("FadeOutSc_AboutMessage_VACA");
        g.Run(2.8);
        Assert.True(g.Obj("Arrow_Up_Balloon_VACA").ActiveInHierarchy);
        // The buttons under the balloon are hidden while it shows: a tap on it reaches none of them.
        Assert.False(g.Obj("FadeOutSc_EnvoiMessage_VACA").ActiveInHierarchy);
        // The about button is the exception among the buttons checked here: it stays active while
        // the balloon shows.
        Assert.True(g.Obj("FadeOutSc_AboutMessage_VACA").ActiveInHierarchy);
        Step(g, "Arrow_Up_Balloon_VACA");
        Assert.False(g.Obj("Texte_About").ActiveInHierarchy);
        Assert.True(g.Obj("FadeOutSc_EnvoiMessage_VACA").ActiveInHierarchy);
        // Closing must put the icons back where they were. There is one IconsGroup at the top
        // level, not a second copy, and the message button is again below a parent instead of
        // being left as a root.
        Assert.Single(g.World.Roots, r => r.Name == "IconsGroup");
        Assert.DoesNotContain(g.World.Roots, r => r.Name == "FadeOutSc_EnvoiMessage_VACA");
    }

    /// <summary>
    /// French and English each have their own object; with any other language, as "es" shows,
    /// neither is active.
    /// </summary>
    [Theory]
    [InlineData("fr", true, false)]
    [InlineData("en", false, true)]
    [InlineData("es", false, false)]
    public void The_help_screen_shows_its_language_and_the_toggle_shows_then_hides_its_rectangles(string language, bool fr, bool en)
    {
        using var g = new TestGame();
        DS_Langue.langue = language;
        g.Open("Help");
        g.Frame();
        // ActiveSelf reads the object's own flag whatever the state of its parents, so the test
        // sees what the help screen itself switched.
        Assert.Equal((fr, en), (g.Obj("HelpFr").ActiveSelf, g.Obj("HelpEng").ActiveSelf));
        string[] shown = ["AidePressed", "Rectangle_Up", "Rectangle_Down"];
        g.Tap("Btn_Aide");
        Assert.All(shown, n => Assert.True(g.Obj(n).ActiveSelf));
        g.Tap("Btn_Aide");
        Assert.All(shown, n => Assert.False(g.Obj(n).ActiveSelf));
    }

    [Fact]
    public void Discover_opens_the_configured_page_and_I_already_leads_to_the_point_of_sale_screen()
    {
        using var g = new TestGame();
        g.Host.Accept("startBLEScan", "PromotionsRecharge");
        // Collects the text the browser hands to its callback. With launch false that text is the
        // outcome to check, and the first argument yields null, so there is no sandbox address in
        // this test.
        var opened = new List<string>();
        Platform.Browser = new DesktopBrowser(() => null, opened.Add, launch: false, () => "https://video.tombolix.example/channel");
        Platform.Settings = new DeploymentSettings { VideoChannelAddress = "https://video.tombolix.example/channel" };
        DS_Langue.langue = "fr";
        g.Open("Help");
        g.Run(1);
        // Discover leaves the help scene in place, which is why the second button can be tapped
        // straight afterwards.
        Step(g, "DiscoverOK");
        Assert.Equal(["open this page in a browser: https://video.tombolix.example/channel"], opened);
        Step(g, "IAlreadyOK");
        Assert.Equal("IdBLE", g.World.SceneName);
    }

    /// <summary>
    /// The video address is compared as exact text: another scheme, a trailing slash, an upper-case
    /// host or added user details are enough for a refusal. The last row passes for a different
    /// reason, as it lies under the sandbox's base address and not because it matches the
    /// configured page.
    /// </summary>
    [Theory]
    [InlineData("https://video.tombolix.example/channel", true)]
    [InlineData("http://video.tombolix.example/channel", false)]
    [InlineData("https://video.tombolix.example/channel/", false)]
    [InlineData("https://VIDEO.tombolix.example/channel", false)]
    [InlineData("https://user:pw@video.tombolix.example/channel", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--new-window https://video.tombolix.example/channel", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("video.tombolix.example/channel", false)]
    [InlineData("http://127.0.0.1:5000/pay/abc", true)]
    public void The_browser_opens_only_the_configured_page_or_a_sandbox_payment_page(string address, bool opens)
    {
        var shown = new List<string>();
        var browser = new DesktopBrowser(() => new Uri("http://127.0.0.1:5000/"), shown.Add, launch: false, () => "https://video.tombolix.example/channel");
        browser.Open(address);
        // A refused address leaves no trace in the list of opened pages and sends no message to
        // the callback; an accepted one appears once in both. The loop that follows passes the
        // same text as request and configured page, to show that equality alone is not enough.
        Assert.Equal(opens ? [address] : [], browser.Opened);
        Assert.Equal(opens ? 1 : 0, shown.Count);
        // A configured page that is not an https address is never opened, even asked for as it stands.
        foreach (var configured in new[] { "file:///etc/passwd", "javascript:alert(1)", "--help", "https://a:b@example.org/", "" })
            Assert.False(DesktopBrowser.IsVideoPage(configured, configured));
    }

    [Fact]
    public void The_help_journey_goes_through_every_arrow_and_opens_the_video_page()
    {
        using var dir = new TempDir();
        var root = new System.CommandLine.RootCommand { SimulateCommand.Create() };
        using var o = new StringWriter();
        using var e = new StringWriter();
        var code = CliSupport.Invoke(root, ["simulate", "--journey", "help", "--lang", "en", "--json", "--db", dir.Db], o, e);
        Assert.True(code == 0, e.ToString() + o);
        // With --json the command writes one JSON object per line and the summary comes last,
        // hence the index from the end.
        var summary = JsonDocument.Parse(o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        // The journey ends back on the welcome scene, and the single opened page is the video page
        // reached through the help screen.
        Assert.Equal((true, "Accueil_NFC", 1), (summary.GetProperty("completed").GetBoolean(), summary.GetProperty("scene").GetString(), summary.GetProperty("pagesOpened").GetInt32()));
    }
}
