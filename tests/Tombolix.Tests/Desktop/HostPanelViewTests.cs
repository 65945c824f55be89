using System.Numerics;
using Tombolix.Desktop.Panel;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;

namespace Tombolix.Tests.Desktop;

public class HostPanelViewTests
{
    private static readonly RectF Area = new(720, 0, 380, 1000);

    private static (HostPanelView View, FakePanel Host) Attached()
    {
        var host = new FakePanel();
        var view = new HostPanelView();
        view.Attach(host);
        view.Update(0);
        return (view, host);
    }

    [Fact]
    public void Without_a_host_the_panel_says_so_and_ignores_clicks()
    {
        var view = new HostPanelView();
        var canvas = new RecordingCanvas();
        view.Draw(canvas, Area);
        Assert.Contains(canvas.Texts, t => t.Text == "no host");
        Assert.False(view.Click(Area, Area.Center));
        Assert.Empty(view.Layout(Area).Tickets);
    }

    [Fact]
    public void With_the_keyboard_the_deck_chooses_with_up_and_down_and_Enter_holds_the_ticket_to_the_reader()
    {
        var (view, host) = Attached();
        // The phone's until F6 gives the keyboard to the deck.
        Assert.False(view.Key(InputKey.Down));
        view.ToggleKeyboard();
        Assert.True(view.Key(InputKey.Down));
        Assert.True(view.Key(InputKey.Down));
        Assert.True(view.Key(InputKey.Up));
        Assert.True(view.Key(InputKey.Enter));
        Assert.Equal([host.Tickets[1].Uid], host.Presented);
        // Past the last ticket it stays on the last; other keys stay the phone's.
        for (var i = 0; i < host.Tickets.Count + 2; i++) view.Key(InputKey.Down);
        Assert.Equal(host.Tickets.Count - 1, view.Chosen);
        Assert.False(view.Key(InputKey.Space));
        var canvas = new RecordingCanvas();
        view.Draw(canvas, Area);
        Assert.Contains(canvas.Texts, t => t.Text.Contains("Enter reads", StringComparison.Ordinal));
        Assert.True(view.Key(InputKey.Escape));
        Assert.False(view.HasKeyboard);
        Assert.False(view.Key(InputKey.Enter));
        Assert.Single(host.Presented);
    }

    [Fact]
    public void A_click_on_a_ticket_presents_it_and_a_click_on_a_switch_flips_that_device_property()
    {
        var (view, host) = Attached();
        var layout = view.Layout(Area);
        Assert.Equal(host.Tickets.Select(t => t.Uid), layout.Tickets.Select(r => r.Ticket.Uid));

        Assert.True(view.Click(Area, layout.Tickets[1].Rect.Center));
        Assert.Equal(["04D4E5F6"], host.Presented);

        // One switch per settable flag of the device profile, each showing and flipping its own property.
        Assert.Equal(HostPanelView.SwitchNames, layout.Switches.Select(s => s.Name));
        Assert.Contains(nameof(host.Device.SwitchScreen), HostPanelView.SwitchNames);
        var nfc = layout.Switches.Single(s => s.Name == nameof(host.Device.NfcCompatible));
        Assert.True(nfc.Value);
        Assert.True(view.Click(Area, nfc.Rect.Center));
        Assert.False(host.Device.NfcCompatible);
        Assert.True(host.Device.CameraGranted);
        Assert.False(view.Layout(Area).Switches.Single(s => s.Name == nfc.Name).Value);

        // Clicks between rows or outside the panel change nothing.
        var gap = new Vector2(Area.X + 20, layout.Tickets[0].Rect.Y + layout.Tickets[0].Rect.Height + 2);
        Assert.True(view.Click(Area, gap));
        Assert.False(view.Click(Area, new Vector2(100, 100)));
        Assert.Single(host.Presented);
    }

    [Fact]
    public void The_log_shows_the_newest_lines_that_fit_and_the_wheel_goes_back()
    {
        var (view, host) = Attached();
        for (var i = 0; i < 300; i++) host.Log($"line {i}");
        Assert.Empty(view.Layout(Area).VisibleLog);   // lines wait for the loop
        view.Update(0.1);
        var layout = view.Layout(Area);
        Assert.NotEmpty(layout.VisibleLog);
        Assert.Equal("line 299", layout.VisibleLog[^1]);
        Assert.True(layout.VisibleLog.Count * HostPanelView.LogLineHeight <= layout.LogArea.Height);
        Assert.True(layout.LogArea.Y + layout.LogArea.Height <= Area.Y + Area.Height);

        view.Scroll(Area, layout.LogArea.Center, 1);
        Assert.Equal("line 296", view.Layout(Area).VisibleLog[^1]);
        host.Log("line 300");
        view.Update(0.2);
        Assert.Equal("line 296", view.Layout(Area).VisibleLog[^1]);   // reading back stays put
    }

    [Theory]
    [InlineData(false, "top", 0.55f)]      // rows wrapped by characters, the oldest line lost its first rows above the area
    [InlineData(true, "top", 0.55f)]       // rows wrapped by the font's widths, likewise
    [InlineData(true, "bottom", 0.55f)]    // the newest line, all of it in view: nothing more to show
    [InlineData(false, "bottom", 0.7f)]    // a row the character estimate let run past the edge of the font's widths
    public void Pointing_at_a_log_line_that_is_cut_shows_it_whole_over_the_log(bool measured, string where, float em)
    {
        var (view, host) = Attached();
        float Width(string t) => t.Length * em * HostPanelView.LogFontSize;
        if (measured) view.MeasureLog = Width;
        var rows = (int)(view.Layout(Area).LogArea.Height / HostPanelView.LogLineHeight);
        var longLine = "group: \"" + string.Join(' ', Enumerable.Range(0, 120).Select(i => "mot" + i)) + "\" from Joueur2 (slot 2) names slot 9: ignored";
        if (where == "top") host.Log(longLine);
        for (var i = 0; i < rows - 2; i++) host.Log($"line {i}");
        if (where == "bottom") host.Log(em > 0.6f ? "the last line, wider than the character estimate says: " + string.Join(' ', Enumerable.Range(0, 6).Select(i => "mot" + i)) : "the last line, short");
        view.Update(0.1);
        var layout = view.Layout(Area);
        var row = where == "top" ? 0 : layout.LogRows.Count - 1;
        var at = new Vector2(layout.LogArea.X + 30, layout.LogArea.Y + (row + 0.5f) * HostPanelView.LogLineHeight);
        Assert.Equal(where == "top", !layout.LogRows[row].LineWhole);
        var tip = view.Tip(layout, at, Width);
        Assert.Equal(where == "top" || em > 0.6f, tip is not null);
        var canvas = new RecordingCanvas();
        view.Draw(canvas, Area, at);
        Assert.Equal(0, canvas.OpenClips);
        if (tip is null) return;
        Assert.Equal(view.LogLines[layout.LogRows[row].Line], tip.Line);
        Assert.Equal(tip.Line.Replace(" ", ""), string.Concat(tip.Rows).Replace(" ", ""));   // nothing of the line is left out
        Assert.All(tip.Rows, r => Assert.True(Width(r) <= tip.Rect.Width));
        Assert.True(tip.Rect.X >= Area.X && tip.Rect.X + tip.Rect.Width <= Area.X + Area.Width);
        Assert.True(tip.Rect.Y >= Area.Y && tip.Rect.Y + tip.Rect.Height <= Area.Y + Area.Height);
        if (em < 0.6f) Assert.All(tip.Rows, r => Assert.Contains(canvas.Texts, t => t.Text == r));   // drawn, by the window's own widths
        // Pointing above the log shows no line.
        Assert.Null(view.Tip(layout, new Vector2(Area.X + 30, layout.LogArea.Y - 5), Width));
    }

    /// <summary>Every heading, row and switch of the panel reads whole in its width (measured with the window's font), with a short deck and one to scroll.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void Every_text_outside_the_log_fits_the_panel(int more)
    {
        var (view, host) = Attached();
        for (var i = 0; i < more; i++) host.Tickets.Add(new($"T{i:00}", "HALLO", i, i % 2 == 0));
        view.Update(1.5);
        var layout = view.Layout(Area);
        Assert.Equal(more > 0, layout.HiddenTickets > 0);
        var canvas = new RecordingCanvas();
        view.Draw(canvas, Area);
        var outside = canvas.Texts.Where(t => t.Rect.Y < layout.LogArea.Y).ToList();
        Assert.Contains(outside, t => t.Text.StartsWith("Tickets (", StringComparison.Ordinal));
        Assert.All(outside, t => Assert.True(Support.WindowFonts.Width(t.Text, t.Size, t.Style) <= t.Rect.Width && t.Rect.X + t.Rect.Width <= Area.X + Area.Width,
            $"\"{t.Text}\" is cut at the panel's edge"));
    }

    [Fact]
    public void A_long_deck_fits_its_room_and_scrolls_and_the_deck_is_read_again_once_a_second()
    {
        var (view, host) = Attached();
        for (var i = 0; i < 40; i++) host.Tickets.Add(new($"T{i:00}", "HALLO", i, i % 2 == 0));
        view.Update(0.5);
        Assert.Equal(3, view.DeckShown.Count);
        view.Update(1.0);
        Assert.Equal(43, view.DeckShown.Count);

        var layout = view.Layout(Area);
        Assert.InRange(layout.Tickets.Count, 1, 42);
        Assert.Equal(43 - layout.Tickets.Count, layout.HiddenTickets);
        Assert.True(layout.Tickets[^1].Rect.Y + layout.Tickets[^1].Rect.Height <= layout.Switches[0].Rect.Y);
        view.Scroll(Area, layout.DeckArea.Center, -1);
        Assert.Equal(host.Tickets[1].Uid, view.Layout(Area).Tickets[0].Ticket.Uid);

        var canvas = new RecordingCanvas();
        view.Draw(canvas, Area);
        Assert.Equal(0, canvas.OpenClips);
        Assert.Contains(canvas.Texts, t => t.Text == "120 euros");
    }

    /// <summary>A ticket held to the reader far down a long deck scrolls into view, lit and marked; the wheel moves the
    /// deck away from it freely, and the next ticket held scrolls in again.</summary>
    [Fact]
    public void The_ticket_in_the_reader_is_brought_into_view_and_marked()
    {
        var (view, host) = Attached();
        for (var i = 0; i < 40; i++) host.Tickets.Add(new($"T{i:00}", "HALLO", i, i % 2 == 0));
        view.Update(1.5);
        var area = new RectF(900, 0, 380, 900);
        Assert.DoesNotContain(view.Layout(area).Tickets, r => r.Ticket.Uid == "T38");

        host.Current = "T38";
        var layout = view.Layout(area);
        var row = Assert.Single(layout.Tickets, r => r.Ticket.Uid == "T38");
        Assert.NotSame(layout.Tickets[0], row);   // a row of context above it
        var canvas = new RecordingCanvas();
        view.Draw(canvas, area);
        Assert.Single(canvas.Texts, t => t.Text == "in the reader" && t.Rect.Y >= row.Rect.Y && t.Rect.Y < row.Rect.Y + row.Rect.Height);

        for (var i = 0; i < 50; i++) view.Scroll(area, layout.DeckArea.Center, 1);
        Assert.Equal("04A1B2C3", view.Layout(area).Tickets[0].Ticket.Uid);   // the wheel is not pulled back
        host.Current = "T30";
        Assert.Contains(view.Layout(area).Tickets, r => r.Ticket.Uid == "T30");
    }

    /// <summary>
    /// The demo store's deck, switches and beacons in a panel as high as common windows, 800 x 500 included: the deck
    /// keeps a fair share, the switches and the beacons open by themselves when the deck and the log keep theirs
    /// beside them, a click on a closed section's heading opens it, and whatever is open nothing runs past the
    /// panel's bottom or over the row above it.
    /// </summary>
    [Theory]
    [InlineData(500, 3, false, false)]
    [InlineData(900, 8, true, false)]
    [InlineData(1024, 7, true, true)]
    [InlineData(1400, 16, true, true)]
    public void The_deck_keeps_a_fair_share_of_the_panel_and_nothing_runs_past_its_bottom(int height, int minRows, bool device, bool beacons)
    {
        using var dir = new Tombolix.Tests.Host.TempDir();
        using var g = new Support.TestGame(new SceneRegistry().Add("Vide", _ => { }));
        g.Open("Vide");
        var store = dir.Store();
        store.Add(Tombolix.Host.Issuing.DemoDeck.Tickets());
        var host = new Tombolix.Host.SimulatedHost(store, g.World);
        var view = new HostPanelView();
        view.Attach(host);
        view.Update(0);
        var area = new RectF(900, 0, 380, height);
        var layout = view.Layout(area);
        Assert.True(view.DeckShown.Count >= minRows, "the demo deck is as long as the rows asked for");
        Assert.InRange(layout.Tickets.Count, minRows, view.DeckShown.Count);
        Assert.Equal(view.DeckShown.Count - layout.Tickets.Count, layout.HiddenTickets);
        Assert.Equal((device, beacons), (layout.DeviceOpen, layout.BeaconsOpen));
        Assert.Equal(device ? HostPanelView.SwitchNames.Count : 0, layout.Switches.Count);
        Assert.Equal(beacons ? layout.BeaconCount : 0, layout.Beacons.Count);
        Assert.True(layout.BeaconCount > 0);
        Assert.True(layout.LogArea.Height >= (height >= 900 ? HostPanelView.FairLogLines : HostPanelView.MinLogLines) * HostPanelView.LogLineHeight);
        Stacked(layout, area);

        // Each closed section opens with a click on its heading, and the panel still holds whatever is open.
        foreach (var heading in new Func<HostPanelView.PanelLayout, RectF>[] { l => l.DeviceHeading, l => l.BeaconsHeading })
        {
            var before = view.Layout(area);
            if (heading(before) == before.DeviceHeading ? before.DeviceOpen : before.BeaconsOpen) continue;
            Assert.True(view.Click(area, heading(before).Center));
            var opened = view.Layout(area);
            Assert.True(heading(before) == before.DeviceHeading ? opened.DeviceOpen : opened.BeaconsOpen);
            Assert.NotEmpty(opened.Tickets);
            Stacked(opened, area);
        }
        // Another click turns it back; in a short panel the section opened last is the one shown.
        var open = view.Layout(area);
        Assert.True(view.Click(area, open.DeviceHeading.Center));
        Assert.NotEqual(open.DeviceOpen, view.Layout(area).DeviceOpen);
        if (height < 900)
        {
            Assert.True(view.Layout(area).DeviceOpen);
            Assert.False(view.Layout(area).BeaconsOpen);
        }
    }

    /// <summary>Top to bottom: deck, switches, beacons, money box, log, each below the last, all of it in the panel.</summary>
    private static void Stacked(HostPanelView.PanelLayout layout, RectF area)
    {
        var rects = layout.Tickets.Select(t => t.Rect).Append(layout.DeviceHeading).Concat(layout.Switches.Select(s => s.Rect))
            .Append(layout.BeaconsHeading).Concat(layout.Beacons.Select(b => b.Rect)).Append(layout.MoneyArea).Append(layout.LogArea).ToList();
        for (var i = 1; i < rects.Count; i++) Assert.True(rects[i - 1].Y + rects[i - 1].Height <= rects[i].Y + 0.01f, $"row {i} overlaps the one above");
        Assert.True(layout.MoneyArea.Height >= HostPanelView.LogLineHeight);
        Assert.True(layout.LogArea.Height >= HostPanelView.LogLineHeight);
        Assert.True(layout.LogArea.Y + layout.LogArea.Height <= area.Y + area.Height);
    }
}
