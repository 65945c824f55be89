/*
 * Checks the text the host panel shows: switch labels, wrapped log lines and the log entry for a
 * callback that finds no receiver. The first two call HostPanelView's static helpers directly; the
 * last drives a SimulatedHost over a small test game and collects what its Logged event raises.
 */
using Tombolix.Desktop.Panel;
using Tombolix.Engine.Core;
using Tombolix.Host;
using Tombolix.Tests.Host;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Desktop;

public class PanelWordsTests
{
    [Fact]
    public void Every_switch_reads_in_plain_words()
    {
        foreach (var name in HostPanelView.SwitchNames)
        {
            var label = HostPanelView.Label(name);
            Assert.NotEqual(name, label);
            Assert.Contains(' ', label);
        }
        Assert.Equal("Phone has NFC", HostPanelView.Label(nameof(DeviceProfile.NfcCompatible)));
        Assert.Equal("Answer permission prompts with yes", HostPanelView.Label(nameof(DeviceProfile.GrantWhenAsked)));
    }

    [Theory]
    [InlineData("short line", 20, new[] { "short line" })]
    [InlineData("callback NFCJavaCom2.Update_MAS(\"114235\") dropped", 24, new[] { "callback NFCJavaCom2.Upd", "  ate_MAS(\"114235\")", "  dropped" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, new[] { "abcdefghij", "  klmnopqr", "  stuvwxyz" })]
    public void Long_log_lines_wrap_at_spaces_and_lose_nothing(string line, int columns, string[] rows)
    {
        // A word too long for a row is cut at the column limit, not moved down whole: at 24
        // columns the first row ends inside Update_MAS. Later rows spend two columns on their
        // indent, so a limit of 10 leaves 8 characters of text.
        var wrapped = HostPanelView.Wrap(line, columns).ToList();
        Assert.Equal(rows, wrapped);
        Assert.All(wrapped, r => Assert.True(r.Length <= columns));
        // Spaces are removed from both sides because wrapping swallows the space at a break and
        // adds indents.
        Assert.Equal(line.Replace(" ", ""), string.Concat(wrapped).Replace(" ", ""));
    }

    [Fact]
    public void A_callback_with_no_receiver_on_the_screen_is_logged_as_dropped()
    {
        using var dir = new TempDir();
        using var game = new TestGame(new SceneRegistry().Add("Other", w => w.Create("Something")).Add("Reader", w => w.Create(HostTargets.TicketReceiver)));
        game.Open("Reader");
        var store = dir.Store();
        store.Add(Tickets.Make("A1", balance: 12), Tickets.Play("S-A1", (GameData.Grattage, "111")));
        var host = new SimulatedHost(store, game.World);
        var lines = new List<string>();
        host.Logged += lines.Add;
        host.Present("A1");
        game.Open("Other");   // the reading screen is left before the answers arrive
        // The receiver is looked up on the scene open at this point, so pumping before the scene
        // change would deliver the callback.
        host.Pump();
        Assert.Contains(lines, l => l.StartsWith("callback NFCJavaCom.Update_NFC(", StringComparison.Ordinal) && l.EndsWith("dropped: no 'NFCJavaCom' on Other", StringComparison.Ordinal));
        Assert.Equal("A1", ((IHostPanel)host).CurrentUid);
    }
}
