/*
 * Checks how raw host log lines become plain sentences with a kind, and how the panel shows them.
 * The first test is a table that passes one raw line at a time to the translator and compares text
 * and kind together. The second drives a simulated host through a credit, a refused report and a
 * payout, then floods the log. It reads the outcome from the panel, its layout, the store and a
 * debug log sink, so the panel must be attached before the calls and updated after them.
 */
using Tombolix.Desktop.Panel;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;
using Tombolix.Host;
using Tombolix.Tests.Host;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Desktop;

/// <summary>The panel tells a person what the host did; the call names stay in the log file for a developer.</summary>
public class HostLogWordsTests
{
    /// <summary>
    /// A constant, so that it can be joined into the attribute arguments below. The inner quotes
    /// belong to the value, as the date is a quoted argument of the call; no expected sentence
    /// repeats it.
    /// </summary>
    private const string Stamp = "\"(02/01/2027 10:00:00, Utc)\"";

    /// <summary>
    /// Each row is raw line, expected words, expected kind. The change comes from the brackets:
    /// "balance 200 (+20 on 180)" reads "+20 euros", and no brackets reads "no change". A refusal
    /// is worded by its place: after the colon it gives "not applied, refused: ...", straight after
    /// the screen name it gives "refused". A refused balance report or payout is MoneyRefused,
    /// while a refused balance reading or a dropped callback is a Problem.
    /// </summary>
    [Theory]
    [InlineData("call RegAD(\"180\", \"NOEL-1\", " + Stamp + ") from the game screen: balance 180 (+180 on 0); play 124 completed",
        "NOEL-1: balance report of 180 euros, applied (+180 euros); play 124 completed", HostLineKind.Money)]
    [InlineData("call RegAD(\"200\", \"A1\", " + Stamp + ") from the credit screen: balance 200 (+20 on 180)",
        "A1: credit, balance report of 200 euros, applied (+20 euros)", HostLineKind.Money)]
    [InlineData("call RegAD(\"0\", \"A1\", " + Stamp + ") from the payout screen: balance 0",
        "A1: payout, balance report of 0 euros, applied, no change", HostLineKind.Money)]
    [InlineData("call RegAD(\"1380\", \"A1\", " + Stamp + ") from the group screen: balance 1380 (+1200 on 180); play 7 completed",
        "A1: group game, balance report of 1380 euros, applied (+1200 euros); play 7 completed", HostLineKind.Money)]
    [InlineData("call RegAD(\"500\", \"A1\", " + Stamp + ") from the game screen: refused: unaccounted: +320 for play 1, whose prize is 180; the balance stays 180",
        "A1: balance report of 500 euros: not applied, refused: unaccounted: +320 for play 1, whose prize is 180; the balance stays 180", HostLineKind.MoneyRefused)]
    [InlineData("call RegAD(\"200\", \"A1\", " + Stamp + ") from the credit screen refused: not applied: play 1 is held by another running instance",
        "A1: credit, balance report of 200 euros: refused, not applied: play 1 is held by another running instance", HostLineKind.MoneyRefused)]
    [InlineData("call RegAD(\"200\", \"A1\", " + Stamp + ") from the credit screen refused",
        "A1: credit, balance report of 200 euros: refused", HostLineKind.MoneyRefused)]
    [InlineData("call RegPaiement(\"A1\", \"N1\", \"30\", \"1\", \"(mail hidden)\", " + Stamp + "): payout of 30 claimed; balance 0",
        "A1: payout of 30 euros claimed; balance 0", HostLineKind.Money)]
    [InlineData("call RegPaiement(\"A1\", \"N1\", \"30\", \"1\", \"(mail hidden)\", " + Stamp + ") refused: payout refused: the balance the host holds is 0, nothing to pay",
        "A1: payout asked, 30 euros: refused, payout refused: the balance the host holds is 0, nothing to pay", HostLineKind.MoneyRefused)]
    [InlineData("call RegRechargeRefusee(\"A1\", \"ord-7\", \"20\", \"2147483640\", " + Stamp + "): paid recharge of 20 euros (order ord-7) not credited",
        "A1: paid recharge of 20 euros not credited (order ord-7): paid recharge of 20 euros (order ord-7) not credited", HostLineKind.Money)]
    [InlineData("callback NFCJavaCom2.Update2_AD(\"20\")", "Balance for the menu: 20 euros", HostLineKind.Plain)]
    [InlineData("callback NFCJavaCom.Update_NFC(\"1\") dropped: no 'NFCJavaCom' on Other",
        "Ticket read by NFC: not received, the screen Other has no NFCJavaCom", HostLineKind.Problem)]
    [InlineData("callback Final_PIN_Verif.Verif_PIN(PIN hidden)", "Ticket's PIN sent (hidden)", HostLineKind.Plain)]
    [InlineData("callback Switcher.NoSwitch(\"0\")", "No welcome screen", HostLineKind.Plain)]
    [InlineData("call Controle_Lecture_AD() refused", "Menu asks for the ticket's balance: refused", HostLineKind.Problem)]
    [InlineData("frame 12: call Controle_Lecture_AD() (as recorded)", "frame 12: Menu asks for the ticket's balance (as recorded)", HostLineKind.Plain)]
    [InlineData("call WroupSendMessage(\"Joueur1 \\\"x\\\"\\\\n\", \"1\")", "Group message sent: Joueur1 \"x\"\\\\n", HostLineKind.Plain)]
    // What the words do not know, or cannot read, is shown as it came.
    [InlineData("group: Joueur2 joined", "group: Joueur2 joined", HostLineKind.Plain)]
    [InlineData("call Unknown_Call(\"x\")", "call Unknown_Call(\"x\")", HostLineKind.Plain)]
    [InlineData("call RegAD(\"180\", \"unclosed", "call RegAD(\"180\", \"unclosed", HostLineKind.Plain)]
    public void A_host_line_reads_in_plain_words_and_says_what_it_is_about(string raw, string plain, HostLineKind kind) =>
        Assert.Equal(new HostLine(plain, kind), HostLogWords.Plain(raw));

    /// <summary>
    /// Two tickets' money in one host: a credit on one, a report the host refuses and a payout on the other. The panel
    /// keeps the three in its money box, newest last, after thirty more lines have pushed them out of the log; the log
    /// file has every call by its name, and the payout's mail is in neither.
    /// </summary>
    [Fact]
    public void The_latest_money_events_stay_in_view_and_the_log_file_keeps_the_call_names_without_the_mail()
    {
        // Declared first, so it is disposed last, after the game and the log sink that are still
        // in use above the store's folder.
        using var dir = new TempDir();
        var scenes = new SceneRegistry().Add("AchatCredit_NOEL", _ => { }).Add("Jeu_MAS_Noel", _ => { }).Add("Gains_Accepte_NOEL", _ => { });
        using var game = new TestGame(scenes) { ExpectErrors = true };
        var store = dir.Store();
        store.Add(Tickets.Make("A1", balance: 10), Tickets.Slot("S-A1", "111"));
        store.Add(Tickets.Make("B2", balance: 40), Tickets.Slot("S-B2", "111"));
        var host = new SimulatedHost(store, game.World);
        // Noted before the view is attached, to show that attaching also brings in lines the host
        // already had.
        host.Note("before the panel");
        var view = new HostPanelView();
        view.Attach(host);
        var file = new List<string>();
        // Collects entries only from here on, so the note made before the panel is not in this
        // list, but the three money calls are.
        using var sink = DebugLog.AddSink(e => file.Add(e.Text));
        var stamp = Dont_Destroy.FormatLocalDate(new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc));

        // A1 holds 10 and the report gives the new total, not the amount added: 25 on 10 is the
        // +15 expected below.
        host.ReportBalance(ReportPurpose.Credit, "25", "A1", stamp);
        host.ReportBalance(ReportPurpose.GameEnd, "999", "B2", stamp);   // no play of B2 is in progress: nothing accounts for it
        game.Open("Gains_Accepte_NOEL");
        // The mail address is passed in clear here, so that the last checks can prove it is hidden
        // wherever the call is written down.
        host.CallFor("B2", "RegPaiement", "B2", "NB2", "40", "0", "payee@example.org", stamp);
        for (var i = 0; i < 30; i++) host.Note($"line {i}");
        // New host lines wait until the view is updated; without this call the money box and the
        // log would be read before the events reached them.
        view.Update(0);

        Assert.Equal("before the panel", view.LogLines[0]);   // logged before the panel followed the host, and kept
        // Order matters as well as kind: credit, refused report, payout, oldest first.
        Assert.Equal([HostLineKind.Money, HostLineKind.MoneyRefused, HostLineKind.Money], view.MoneyShown.Select(l => l.Kind));
        Assert.Equal("A1: credit, balance report of 25 euros, applied (+15 euros)", view.MoneyShown[0].Text);
        Assert.StartsWith("B2: balance report of 999 euros: not applied, refused: ", view.MoneyShown[1].Text);
        Assert.Equal("B2: payout of 40 euros claimed; balance 0", view.MoneyShown[2].Text);
        var layout = view.Layout(new RectF(900, 0, 380, 900));
        Assert.Equal(view.MoneyShown, layout.Money);
        // Shows that the thirty notes really pushed the reports out of the visible log, so the
        // money box is what keeps them in view.
        Assert.DoesNotContain(layout.VisibleLog, l => l.Contains("balance report", StringComparison.Ordinal));
        // A money row too long for the box shows whole under the pointer.
        float Width(string t) => t.Length * 0.55f * HostPanelView.LogFontSize;
        // The point is half a line below the top of the money box, inside its first row, so the
        // tip must be the oldest event, the credit of A1.
        var tip = view.Tip(layout, new System.Numerics.Vector2(layout.MoneyArea.X + 20, layout.MoneyArea.Y + HostPanelView.LogLineHeight / 2), Width);
        Assert.Equal((view.MoneyShown[0].Text, HostLineKind.Money), (tip?.Line, tip?.Kind));
        // The credit replaced 10 by 25 and the payout emptied the 40; the refused 999 left no
        // trace in the store.
        Assert.Equal((25, 0), (store.Get("A1")!.Balance, store.Get("B2")!.Balance));

        Assert.Contains(file, l => l.StartsWith("host: call RegAD(\"25\", \"A1\", ", StringComparison.Ordinal) && l.Contains("from the credit screen", StringComparison.Ordinal));
        Assert.Contains(file, l => l.StartsWith("host: call RegPaiement(\"B2\", \"NB2\", \"40\", \"0\", \"(mail hidden)\"", StringComparison.Ordinal));
        // Searches the debug log, the panel's lines and the host's own recent lines, as the
        // address could leak through any of the three.
        Assert.DoesNotContain(file.Concat(view.LogLines).Concat(host.Recent), l => l.Contains("payee@", StringComparison.Ordinal));
    }
}
