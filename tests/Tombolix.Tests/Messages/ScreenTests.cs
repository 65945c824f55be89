/*
 * Plays the message, credit and payout screens frame by frame on a virtual clock and checks what
 * reaches a recording host, when, and which scene follows. Screen sets the shared static session
 * state, opens the scene and runs one frame; Type and Press then act through the simulated input,
 * and Until or Run moves time on. Timing is measured from the game time Press returns. A host
 * method is set up with Accept, and with Fail where it must refuse, before the tap that leads to
 * the call.
 */
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Messages;

/// <summary>The message, credit and payout screens on the virtual clock, with a recording host.</summary>
public class ScreenTests
{
    /// <summary>
    /// Sets every session field the tests depend on before the scene opens, because these are
    /// statics that would otherwise carry over from an earlier test. The same balance goes to the
    /// host and to the session, so the two start in agreement. The caller disposes the game.
    /// </summary>
    private static TestGame Screen(string scene, string theme = "NOEL", string? uuid = "UID-1", int balance = 40, string language = "fr")
    {
        var g = SpineFixture.Game().MenuHost(balance.ToString(CultureInfo.InvariantCulture));
        Dont_Destroy.theme = theme;
        Dont_Destroy.uuid = uuid;
        Dont_Destroy.npid = "NP-1";
        Dont_Destroy.used = "0";
        Dont_Destroy.AD = balance;
        DS_Langue.langue = language;
        g.Open(scene);
        g.Frame();
        return g;
    }

    /// <summary>Presses on the object (the relay acts on the press) and returns the game time of that frame.</summary>
    private static double Press(TestGame g, string name)
    {
        g.World.Input.SetPointer(g.Obj(name).Get<Collider>()!.WorldCenter, true);
        g.Frame();
        // Read after the press frame and before the release frame, so delays count from the frame
        // that acted on the press.
        var at = g.World.Time;
        g.World.Input.SetPointer(default, false);
        g.Frame();
        return at;
    }

    /// <summary>
    /// The tap gives the entry the focus before the text is typed, and the frame lets the entry
    /// take the text in.
    /// </summary>
    private static void Type(TestGame g, string entry, string text)
    {
        g.Runner.Tap(entry);
        g.World.Input.Type(text);
        g.Frame();
    }

    [Theory]
    [InlineData("NOEL", "Ecriture_Message_NOEL", "FadeOut_SendMess", "MainMenu_NOEL")]
    [InlineData("ANNI", "Ecriture_Message_ANNI", "FadeOut_SendMess_ANNI", "MainMenu_ANNI")]
    [InlineData("VACA", "Ecriture_Message_VACA", "FadeOut_SendMess_VACA", "MainMenu_VACA")]
    [InlineData("STVAL", "Ecriture_Message_STVAL", "FadeOut_SendMess_STVAL", "MainMenu_STVAL")]
    [InlineData("HALLO", "Ecriture_Message_HALLO", "FadeOut_SendMess_HALLO", "MainMenu_HALLO")]
    public void Send_reports_the_message_as_typed_2_s_after_the_tap_and_the_menu_opens_1_5_s_later(string theme, string scene, string send, string menu)
    {
        using var g = Screen(scene, theme);
        g.Host.Accept("RegMes");
        // The screen opens ready for typing.
        Assert.Same(g.Obj("InputField").Get<TextEntry>(), g.World.FocusedEntry);
        // The text mixes accents, a line break, a character outside the basic plane and a currency
        // sign, so trimming, re-encoding or cutting it on the way to the host would show.
        const string text = "Bonjour, ça va ?\nÀ bientôt 😀 (5 €)";
        Type(g, "InputField", text);
        var tapped = Press(g, send);
        // A second tap while it fades sends nothing more.
        Press(g, send);

        g.Until("message sent", () => g.Host.Count("RegMes") == 1, 3);
        // The small lower tolerance absorbs floating-point error; the upper one allows for the
        // report landing on the first frame at or after 2 s.
        Assert.InRange(g.World.Time - tapped, 2 - 1e-6, 2 + 0.02);
        Assert.Equal([text, "UID-1"], g.Host.Last("RegMes"));
        Assert.Equal("Fermeture", g.Obj("Transition").Get<Tombolix.Engine.Animation.Animator>()!.CurrentState);
        g.Until("menu", () => g.World.SceneName == menu, 2);
        Assert.InRange(g.World.Time - tapped, 3.5 - 1e-6, 3.5 + 0.05);
        // Counted again once the menu is open, so a late second report from the repeated tap would
        // be caught too.
        Assert.Equal(1, g.Host.Count("RegMes"));
    }

    /// <summary>
    /// Text is typed first, so leaving has something to discard. The delay is the same 3.5 s as a
    /// send takes in all.
    /// </summary>
    [Fact]
    public void Back_sends_nothing_and_returns_to_the_same_menu_3_5_s_after_the_tap()
    {
        using var g = Screen("Ecriture_Message_ANNI", "ANNI");
        Type(g, "InputField", "Un mot");
        var tapped = Press(g, "FadeOut_Sortie_Ecriture_ANNI");
        g.Until("menu", () => g.World.SceneName == "MainMenu_ANNI", 5);
        Assert.InRange(g.World.Time - tapped, 3.5 - 1e-6, 3.5 + 0.05);
        Assert.Equal(0, g.Host.Count("RegMes"));
    }

    [Theory]
    // A ticket never read sends no identifier; a refused report is logged. Either way the holder gets back to the menu.
    [InlineData(null, false)]
    [InlineData("UID-1", true)]
    public void A_message_that_cannot_be_reported_is_logged_and_the_menu_still_opens(string? uuid, bool hostRefuses)
    {
        using var g = Screen("Ecriture_Message_NOEL", uuid: uuid);
        g.Host.Accept("RegMes");
        if (hostRefuses) g.Host.Fail("RegMes");
        Type(g, "InputField", "Coucou");
        Press(g, "FadeOut_SendMess");
        g.Until("menu", () => g.World.SceneName == "MainMenu_NOEL", 5);
        Assert.Equal(0, g.Host.Count("RegMes"));
        // The recording host files a refused call under the name with "!failed", so the plain
        // count stays 0 in both rows. Only the row with an identifier gets as far as calling the
        // host.
        Assert.Equal(hostRefuses ? 1 : 0, g.Host.Count("RegMes!failed"));
        Assert.Contains(g.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("RegMes"));
        // A missing identifier must stop the report rather than travel to the host as a null
        // argument.
        Assert.DoesNotContain(g.Host.Calls, c => c.Args.Any(a => a is null));
    }

    /// <summary>
    /// The rows show the bonus: with code 15R, 20 gives 40 + 20 + 5 = 65 and 15 gives 60, while 14
    /// gives only 54. With code 0, 20 gives 60. 500 is the last amount accepted and 501 the first
    /// refused; 99999999999 does not even fit an int.
    /// </summary>
    [Theory]
    // Balance 40; the amount typed and the point-of-sale code; the balance reported (null: nothing sent).
    [InlineData("20", "15R", 65)]
    [InlineData("14", "15R", 54)]
    [InlineData("20", "0", 60)]
    [InlineData(" +15 ", "15R", 60)]
    [InlineData("500", "0", 540)]
    [InlineData("501", "0", null)]
    [InlineData("-20", "15R", null)]
    [InlineData("", "0", null)]
    [InlineData("0", "0", null)]
    [InlineData("abc", "0", null)]
    [InlineData("12.5", "0", null)]
    [InlineData("2147483647", "0", null)]
    [InlineData("99999999999", "0", null)]
    public void The_credit_adds_a_whole_amount_from_1_to_500_with_the_bonus_and_refuses_anything_else_on_screen(string amount, string code, int? reported)
    {
        using var g = Screen("AchatCredit");
        g.Host.Accept("RegAD");
        BLE_Helper.Active_Code = code;
        // The empty row leaves the field untouched instead of typing nothing into it.
        if (amount.Length > 0) Type(g, "InputField", amount);
        var tapped = Press(g, "FadeOut_ACredit");
        // Long enough for the report to be made, and short of the menu, which opens 3.5 s after
        // the tap.
        g.Run(2.5);
        if (reported is { } balance)
        {
            // The time can be compared as exact text because the game runs on the virtual clock.
            Assert.Equal([balance.ToString(CultureInfo.InvariantCulture), "UID-1", "(17/12/2024 15:51:03, Utc)"], g.Host.Last("RegAD"));
            Assert.Equal(balance, Dont_Destroy.AD);
            g.Until("menu", () => g.World.SceneName == "MainMenu_NOEL", 2);
            Assert.InRange(g.World.Time - tapped, 3.5 - 1e-6, 3.5 + 0.05);
            return;
        }
        Assert.Equal(0, g.Host.Count("RegAD"));
        // A refused amount must leave the session's balance alone as well as the host's.
        Assert.Equal(40, Dont_Destroy.AD);
        Assert.NotEmpty(g.Obj("Texte_Erreur").Get<TextElement>()!.Value);
        // The holder stays to correct it: the button is back and a good amount goes through.
        g.Run(3);
        Assert.Equal("AchatCredit", g.World.SceneName);
        Assert.Equal(1f, g.Obj("FadeOut_ACredit").Get<Sprite>()!.Alpha);
        var entry = g.Obj("InputField").Get<TextEntry>()!;
        // Replaces the refused text instead of typing after it. 10 is below the bonus, so 40 + 10
        // gives 50 even in the row where code 15R is active.
        entry.Text = "10";
        Press(g, "FadeOut_ACredit");
        g.Until("credited", () => g.Host.Count("RegAD") == 1, 3);
        Assert.Equal("50", g.Host.Last("RegAD")[0]);
    }

    [Fact]
    public void A_credit_the_host_refuses_leaves_the_balance_as_the_host_holds_it_and_the_menu_opens()
    {
        using var g = Screen("AchatCredit_VACA", "VACA");
        // Accept comes first and Fail then makes the call refuse; the attempt is counted as
        // "RegAD!failed".
        g.Host.Accept("RegAD").Fail("RegAD");
        Type(g, "InputField", "20");
        Press(g, "FadeOut_ACredit_VACA");
        g.Until("menu", () => g.World.SceneName == "MainMenu_VACA", 5);
        Assert.Equal(1, g.Host.Count("RegAD!failed"));
        Assert.Contains(g.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("RegAD"));
    }

    [Fact]
    public void The_payout_requests_the_balance_then_the_accepted_screen_clears_it_and_the_welcome_screen_opens_10_s_later()
    {
        using var g = Screen("Demande_Gains", "VACA", balance: 30);
        // Besides the two reports, the later screens make calls of their own on the way to the
        // welcome screen, and these are accepted here too.
        g.Host.Accept("RegPaiement", "RegAD", "isIncompatibleNFC", "Controle_Switcher");
        const string mail = "secret.person@example.org";
        Type(g, "InputGains", mail);
        // Two taps in a row: the single RegPaiement counted at the end shows that the second one
        // requests nothing more.
        g.Tap("ToucherGains");
        g.Tap("ToucherGains");
        g.Until("accepted", () => g.World.SceneName == "Gains_Accepte", 3);
        var opened = g.World.Time;
        // The request has to come before the report that sets the balance to 0. The filter on
        // "Reg" leaves the screens' other calls out of the comparison.
        Assert.Equal(["RegPaiement", "RegAD"], g.Host.Methods.Where(m => m.StartsWith("Reg", StringComparison.Ordinal)));
        Assert.Equal(["UID-1", "NP-1", "30", "0", mail, "(17/12/2024 15:51:03, Utc)"], g.Host.Last("RegPaiement"));
        Assert.Equal(["0", "UID-1", "(17/12/2024 15:51:03, Utc)"], g.Host.Last("RegAD"));
        Assert.Equal((0, mail), (Dont_Destroy.AD, Dont_Destroy.InputMailGains));
        g.Until("welcome", () => g.World.SceneName == "Accueil_General", 11);
        // Measured from the opening of the accepted screen, not from the tap.
        Assert.InRange(g.World.Time - opened, 10 - 1e-6, 10 + 0.05);
        Assert.Equal(1, g.Host.Count("RegPaiement"));
        // The address is personal: the debug log never holds it.
        Assert.DoesNotContain(g.Log, e => e.Text.Contains(mail, StringComparison.Ordinal));
        Assert.Contains(g.Log, e => e.Text == "Demande de remboursement en cours");
    }

    [Theory]
    // What the holder gets instead of a request: no gains, no ticket read, a host that refuses (who may try again).
    [InlineData(0, "UID-1", false, "Vous n'avez pas de gains à toucher.")]
    [InlineData(-5, "UID-1", false, "Vous n'avez pas de gains à toucher.")]
    [InlineData(30, null, false, "Aucun ticket n'a été lu.")]
    [InlineData(30, "UID-1", true, "La demande n'a pas pu être envoyée. Réessayez.")]
    public void No_payout_is_requested_without_gains_a_ticket_or_a_host_that_takes_it(int balance, string? uuid, bool refuses, string notice)
    {
        using var g = Screen("Demande_Gains", "ANNI", uuid, balance);
        g.Host.Accept("RegPaiement", "RegAD");
        // The refusal covers one call: the second tap at the end goes through with no further
        // setup.
        if (refuses) g.Host.Fail("RegPaiement");
        Type(g, "InputGains", "");
        g.Tap("ToucherGains");
        g.Run(2);
        Assert.Equal("Demande_Gains", g.World.SceneName);
        // Counts cannot be negative, so a sum of 0 means neither call was recorded.
        Assert.Equal(0, g.Host.Count("RegPaiement") + g.Host.Count("RegAD"));
        Assert.Equal(balance, Dont_Destroy.AD);
        Assert.Equal(notice, g.Obj("Texte_Avis").Get<TextElement>()!.Value);
        // Only a refusing host leaves something to retry; without gains or a ticket a second tap
        // would have nothing to request.
        if (!refuses) return;
        // A refused request may be made again; the empty address goes as "0".
        g.Tap("ToucherGains");
        g.Until("accepted", () => g.World.SceneName == "Gains_Accepte", 3);
        Assert.Equal("0", g.Host.Last("RegPaiement")[4]);
    }
}
