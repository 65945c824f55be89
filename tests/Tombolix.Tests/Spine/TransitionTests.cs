/*
 * Taps buttons on the themed menus and on small writing screens, and checks what follows: the fade
 * of the button and its partner, the delayed action, and how often that action runs. The menu
 * tests open a real menu against a simulated host, while the relay and send tests build an
 * "Ecriture" scene in code, where a relay turns touches into taps. Tests advance game time
 * themselves with Frame, Run and Until, so a delay is usually checked by stopping just before and
 * just after its moment. Dont_Destroy.lancement_id is static, so the tests that check it set it
 * first.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Scenes;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

public class TransitionTests
{
    /// <summary>
    /// Both fades move in steps of 0.05. The button goes 1, 0.95 ... 0, which makes 21 values with
    /// the starting one; the partner goes 0.05 ... 0.95, which makes 19, and stops short of 1.
    /// </summary>
    [Fact]
    public void A_tapped_button_fades_out_in_21_steps_while_its_partner_fades_in_to_0_95_in_19()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.World.Scenes.Add("AchatCredit_ANNI", _ => { });   // the credit screen is not part of this program yet
        DS_Langue.langue = "fr";
        g.OpenMenu("ANNI");
        var button = g.Obj("FadeOutSc_AchatCredit_ANNI").Get<Sprite>()!;
        var partner = g.Obj("FadeInSc_AchatCredit_ANNI").Get<Sprite>()!;
        Assert.Equal((1f, 0f), (button.Alpha, partner.Alpha));
        // The pointer is pressed by hand so that exactly one frame runs before the first sample.
        // By then the partner has already made its first step to 0.05, while the button still
        // stands at 1.
        g.World.Input.SetPointer(g.Obj("FadeOutSc_AchatCredit_ANNI").Get<Collider>()!.WorldCenter, true);
        g.Frame();
        g.World.Input.SetPointer(default, false);

        var outValues = new List<float> { button.Alpha };
        var inValues = new List<float> { partner.Alpha };
        for (var i = 0; i < 90; i++)
        {
            g.Frame();
            // Only changes are recorded, so the counts are of fade steps, however many frames pass
            // between two of them.
            if (button.Alpha != outValues[^1]) outValues.Add(button.Alpha);
            if (partner.Alpha != inValues[^1]) inValues.Add(partner.Alpha);
        }
        Assert.Equal(21, outValues.Count);
        Assert.Equal(1f, outValues[0]);
        Assert.Equal(0.95f, outValues[1], 1e-6f);
        // Repeated float steps of 0.05 need not end exactly on zero, hence the tolerance on both
        // sides.
        Assert.InRange(outValues[^1], -1e-6f, 1e-6f);
        Assert.Equal(19, inValues.Count);
        Assert.Equal(0.05f, inValues[0], 1e-6f);
        Assert.Equal(0.95f, inValues[^1], 1e-5f);
        Assert.True(inValues[^1] < 1f);
        // The label fades with its button; the colour channels stay.
        Assert.Equal(outValues[^1], g.Obj("FadeOutSc_AchatCredit_ANNI").Get<TextElement>()!.Alpha);
        // Alpha is forced to 0 on both sides, which leaves only the red, green and blue channels
        // to compare.
        Assert.Equal(Palette.Anni.Button with { A = 0 }, button.Color with { A = 0 });
    }

    [Theory]
    [InlineData("ANNI", "FadeOutSc_EnvoiMessage_ANNI", "Ecriture_Message_ANNI", 3.5)]
    [InlineData("NOEL", "FadeOutSc_AchatCredit", "AchatCredit", 2.0)]
    [InlineData("STVAL", "FadeOutSc_ReceptionMessage_STVAL", "Chargement_STVAL", 3.5)]
    public void A_button_loads_its_scene_2_s_after_the_tap_or_3_5_s_with_the_exit_transition(string theme, string button, string target, double seconds)
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Accept("Lecture_Message_Simple");
        var registry = g.World.Scenes;
        // An empty scene is enough as a target, since only its name and the moment of its loading
        // are checked.
        if (!registry.Contains(target)) registry.Add(target, _ => { });
        g.OpenMenu(theme);
        // Starts at a value other than 0, so that the reset by the reception button can be seen in
        // the last assertion.
        Dont_Destroy.lancement_id = 1;
        var curtain = g.Obj("Transition").Get<Animator>()!;
        g.World.Input.SetPointer(g.Obj(button).Get<Collider>()!.WorldCenter, true);
        g.Frame();
        // Read after the frame that handled the press, so the delay is measured from the end of
        // that frame.
        var tapped = g.World.Time;
        g.World.Input.SetPointer(default, false);
        string? loadedAt = null;
        // The first load wins: a later one cannot overwrite the recorded name and time.
        g.World.SceneLoaded += s => loadedAt ??= $"{s}@{g.World.Time - tapped:0.00}";
        g.Until("load", () => loadedAt is not null, 5);
        // The load shows one 60 Hz frame after the nominal delay: 3.5 s gives 3.52 and 2 s gives
        // 2.02 once rounded. Comparing one string checks the scene and its time together.
        Assert.Equal($"{target}@{seconds + 1 / 60.0:0.00}", loadedAt);
        // Only the 3.5 s rows play the exit transition, so the curtain's state is checked for
        // those alone.
        if (seconds > 2) Assert.Equal("Fermeture", curtain.CurrentState);
        if (button.Contains("Reception")) Assert.Equal(0, Dont_Destroy.lancement_id);
    }

    [Fact]
    public void The_game_button_sets_the_game_launch_and_opens_the_choice_panel_2_s_after_the_tap()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.OpenMenu("VACA");
        // Starts at 0 so that the 1 read at the end can only come from the delayed action, not
        // from an earlier test.
        Dont_Destroy.lancement_id = 0;
        var panel = g.Obj("Panel_Plusieurs").Get<Animator>()!;
        g.Tap("FadeOutSc_Machineasous");
        // 1.9 s and then 0.2 s more bracket the 2 s delay: neither the panel nor the launch id may
        // change at the tap itself.
        g.Run(1.9);
        Assert.False(panel.GetBool("Panel_Plusieurs_Entry"));
        Assert.Equal(0, Dont_Destroy.lancement_id);
        g.Run(0.2);
        Assert.True(panel.GetBool("Panel_Plusieurs_Entry"));
        Assert.Equal(1, Dont_Destroy.lancement_id);
        Assert.True(g.Logged("Machine à sous"));
    }

    [Fact]
    public void The_flash_button_exits_then_prepares_a_flash_game_that_launches_without_a_serial()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Answer("Flash_Preparation_Jeux",
            ("NFCJavaCom2", "Update_MAS", "1"), ("NFCJavaCom2", "Update_MAS_BONUS", "2"), ("NFCJavaCom2", "Update_GRATTAGE", "3"));
        g.OpenMenu("NOEL");
        g.Tap("FadeOutSc_JeuFlash");
        // Stops just short of the 3.5 s exit: the host must not be asked to prepare the game while
        // the transition still runs.
        g.Run(3.4);
        Assert.Equal(0, g.Host.Count("Flash_Preparation_Jeux"));
        g.Until("loading", () => g.World.SceneName == "Chargement_Noel", 1);
        Assert.Equal(1, g.Host.Count("Flash_Preparation_Jeux"));
        Assert.False(Dont_Destroy.flash);
    }

    /// <summary>
    /// The later taps come about 0.3 s and 1.8 s after the first, both inside the 3.5 s before the
    /// action runs. One host call and the log line together show that they were received but
    /// ignored.
    /// </summary>
    [Fact]
    public void A_second_tap_while_the_button_fades_out_does_not_start_its_action_again()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Answer("Flash_Preparation_Jeux",
            ("NFCJavaCom2", "Update_MAS", "1"), ("NFCJavaCom2", "Update_MAS_BONUS", "2"), ("NFCJavaCom2", "Update_GRATTAGE", "3"));
        g.OpenMenu("NOEL");
        g.Tap("FadeOutSc_JeuFlash");
        g.Run(0.3);
        g.Tap("FadeOutSc_JeuFlash");
        g.Run(1.5);
        g.Tap("FadeOutSc_JeuFlash");
        g.Until("loading", () => g.World.SceneName == "Chargement_Noel", 5);
        Assert.Equal(1, g.Host.Count("Flash_Preparation_Jeux"));
        Assert.True(g.Logged("(already on its way)"));
    }

    [Fact]
    public void The_about_buttons_open_their_panel_or_balloon()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.OpenMenu("NOEL");
        g.Tap("FadeOutSc_AboutMessage");
        var panel = g.Obj("Panel2").Get<Animator>()!;
        g.Run(1.9);
        Assert.False(panel.GetBool("Panel2_In"));
        g.Run(0.6);
        // The three flags are compared together, so opening the panel must not also leave its
        // other two triggers set.
        Assert.Equal((true, false, false), (panel.GetBool("Panel2_In"), panel.GetBool("Panel2_Out"), panel.GetBool("Panel2_R")));
        Assert.True(g.Obj("Panel2").FindChild("Contenu")!.ActiveInHierarchy);
    }

    /// <summary>A writing screen: a relay button, a tappable object and empty space.</summary>
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Counts taps that reached the object, which tells one delivery per touch from a repeated
        /// one.
        /// </summary>
        public int Taps;
        protected override void OnTap() => Taps++;
    }

    /// <summary>
    /// Builds the screen with one or two relay buttons. The second pair lets a test check that two
    /// relays on one screen do not deliver the same touch twice.
    /// </summary>
    private static TestGame RelayScreen(int relayButtons)
    {
        var r = SpineFixture.Scenes().Add("Ecriture", w =>
        {
            w.Curtain(Color4.Black);
            w.Transition<FadeOut_Sortie_Ecriture, FadeIn_Sortie_Ecriture>(360, 1100, 400, 90, "Retour", Color4.Black, null);
            if (relayButtons > 1) w.Transition<FadeOut_Transition_Theme, FadeIn_Transition_Theme>(360, 1220, 400, 60, "Quitter", Color4.Black, null);
            w.Button("Cible", null, 360, 400, 300, 120, "Cible", Color4.White).Add(new Counter());
        });
        var g = new TestGame(r);
        g.Open("Ecriture");
        return g;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_touch_relay_taps_what_a_new_touch_begins_over_once_and_nothing_for_held_touches_or_empty_space(int relayButtons)
    {
        using var g = RelayScreen(relayButtons);
        var counter = g.Obj("Cible").Get<Counter>()!;
        // With a relay on the screen the world stops delivering pointer taps itself; if both did,
        // one touch would count twice.
        Assert.False(g.World.DeliversPointerTaps);
        g.World.Input.SetPointer(new(360, 400), true);
        g.Frame();
        Assert.Equal(1, counter.Taps);
        g.World.Input.SetPointer(new(365, 405), true);   // held and moved
        g.Frame(5);
        Assert.Equal(1, counter.Taps);
        // The release needs its own frame, so that the next press is seen as a new touch rather
        // than as the held one.
        g.World.Input.SetPointer(new(365, 405), false);
        g.Frame();
        g.Runner.TapAt(new(100, 800));   // empty space
        Assert.Equal(1, counter.Taps);
        g.Runner.TapAt(new(360, 400));
        Assert.Equal(2, counter.Taps);
    }

    /// <summary>
    /// The flag belongs to the world, which goes on into the next scene, so it is read after the
    /// menu has loaded.
    /// </summary>
    [Fact]
    public void Leaving_a_relay_screen_gives_the_pointer_taps_back()
    {
        using var g = RelayScreen(1);
        g.MenuHost();
        g.Tap("FadeOut_Sortie_Ecriture");
        g.Run(3.6);
        Assert.Equal("MainMenu_NOEL", g.World.SceneName);
        Assert.True(g.World.DeliversPointerTaps);
    }

    /// <summary>Stands for the writing screen's writer script, found by its class name.</summary>
    private sealed class WriteMessage : Behaviour
    {
        public List<string> Calls { get; } = new();

        public WriteMessage()
        {
            // Operations are registered under the names the send button calls; both write to one
            // list, so their order can be checked too.
            Operation("EnvoiMes", () => Calls.Add("EnvoiMes"));
            Operation("RetourMain", () => Calls.Add("RetourMain"));
        }
    }

    [Fact]
    public void A_send_button_sends_with_the_screens_writer_and_goes_back_2_s_after_the_tap()
    {
        var r = SpineFixture.Scenes().Add("Ecriture", w =>
        {
            w.Obj("Ecrivain").Add(new WriteMessage());
            w.Transition<FadeOut_SendMess, FadeIn_SendMess>(360, 1100, 400, 90, "Envoyer", Color4.Black, null);
        });
        using var g = new TestGame(r);
        g.Open("Ecriture");
        var writer = g.Obj("Ecrivain").Get<WriteMessage>()!;
        // The test never assigns this reference: the button has found the writer in the scene by
        // itself.
        Assert.Same(writer, g.Obj("FadeOut_SendMess").Get<FadeOut_SendMess>()!.ClickToMove4);
        g.Tap("FadeOut_SendMess");   // through the relay: one tap, one send
        g.Run(1.9);
        Assert.Empty(writer.Calls);
        g.Run(0.2);
        // The exact list checks three things: the message is sent before going back, and neither
        // operation runs twice.
        Assert.Equal(["EnvoiMes", "RetourMain"], writer.Calls);
    }
}
