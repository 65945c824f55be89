using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Tombolix.Engine;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host;

namespace Tombolix.Desktop.Panel;

/// <summary>
/// The desktop's host panel beside the phone: the host's deck (a click presents a ticket to the phone's reader),
/// a switch for each device property and the host's log. It lays itself out in window pixels and draws with the
/// same canvas as the phone, so its layout and clicks work without a window.
/// </summary>
public sealed class HostPanelView
{
    public const float Padding = 12;
    public const float TitleHeight = 34;
    public const float HeadingHeight = 28;
    public const float TicketRowHeight = 46;
    /// <summary>A switch's or beacon's row: kept tight so that the deck above keeps a fair share of the panel.</summary>
    public const float ToggleRowHeight = 26;
    public const float LogLineHeight = 18;
    public const float LogFontSize = 14;
    /// <summary>A log line's width in characters per pixel of the panel (the font's mean advance at <see cref="LogFontSize"/>).</summary>
    public const float LogCharWidth = 7.6f;
    public const int MaxLogLines = 400;
    /// <summary>Seconds between two readings of the deck (the host keeps it in its store).</summary>
    public const double DeckRefreshSeconds = 1;

    private static readonly PropertyInfo[] DeviceSwitches = typeof(DeviceProfile)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(bool) && p.CanRead && p.CanWrite)
        .ToArray();

    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly List<string> _log = new();
    private IReadOnlyList<TicketSummary> _deck = [];
    private double _deckReadAt = double.NegativeInfinity;
    private IHostPanel? _panel;
    private int _deckScroll;
    private int _logScroll;

    /// <summary>A log text's width in pixels at <see cref="LogFontSize"/> in the window's font: the log then wraps
    /// where the text really reaches the panel's edge. Without it (headless) the rows wrap by <see cref="LogCharWidth"/>.</summary>
    public Func<string, float>? MeasureLog { get; set; }

    public IHostPanel? Source => _panel;
    public IReadOnlyList<TicketSummary> DeckShown => _deck;
    public IReadOnlyList<string> LogLines => _log;
    public static IReadOnlyList<string> SwitchNames { get; } = DeviceSwitches.Select(p => p.Name).ToArray();

    /// <summary>What each switch means, in plain words (the property's own name for one not listed).</summary>
    public static string Label(string name) => name switch
    {
        nameof(DeviceProfile.NfcCompatible) => "Phone has NFC",
        nameof(DeviceProfile.SwitchScreen) => "Host asks for the switch screen",
        nameof(DeviceProfile.InternetReachable) => "Internet reachable",
        nameof(DeviceProfile.CameraGranted) => "Camera allowed",
        nameof(DeviceProfile.LocationGranted) => "Location allowed",
        nameof(DeviceProfile.TicketInView) => "Printed ticket in the camera's view",
        nameof(DeviceProfile.GrantWhenAsked) => "Answer permission prompts with yes",
        nameof(DeviceProfile.AppInBackground) => "App in the background",
        nameof(DeviceProfile.TicketPromotion10) => "Shop promotion: 10 % off from 3 tickets",
        _ => name,
    };

    /// <summary>A log line cut into rows of at most <paramref name="columns"/> characters, at spaces where it can.</summary>
    public static IEnumerable<string> Wrap(string line, int columns)
    {
        columns = Math.Max(8, columns);
        var rest = line;
        var first = true;
        while (rest.Length > 0)
        {
            var room = first ? columns : columns - 2;
            if (rest.Length <= room) { yield return first ? rest : "  " + rest; yield break; }
            var cut = rest.LastIndexOf(' ', room);
            if (cut < room / 2) cut = room;
            yield return first ? rest[..cut] : "  " + rest[..cut];
            rest = rest[cut..].TrimStart(' ');
            first = false;
        }
    }

    /// <summary>A log line's rows in a log area of that width: by the font's widths when known, else by characters.</summary>
    private IEnumerable<string> Rows(string line, float width)
    {
        if (MeasureLog is not { } measure) return Wrap(line, (int)(width / LogCharWidth));
        // Lines are measured once for a width (the panel is laid out every frame).
        if (width != _rowsWidth || _rows.Count > 2 * MaxLogLines) { _rows.Clear(); _rowsWidth = width; }
        if (_rows.TryGetValue(line, out var known)) return known;
        var rows = new List<string>();
        // Every row keeps room for the indent that marks the rows after the first.
        TextWrap.Lines(rows, line, width - measure(Indent), true, measure);
        for (var i = 1; i < rows.Count; i++) rows[i] = Indent + rows[i];
        return _rows[line] = rows.ToArray();
    }

    private readonly Dictionary<string, string[]> _rows = new(StringComparer.Ordinal);
    private float _rowsWidth;

    private const string Indent = "  ";

    /// <summary>Follows another host (or none); the log starts again.</summary>
    public void Attach(IHostPanel? panel)
    {
        if (ReferenceEquals(panel, _panel)) return;
        if (_panel is not null) _panel.Logged -= OnLogged;
        _panel = panel;
        _log.Clear();
        _deck = [];
        _deckReadAt = double.NegativeInfinity;
        _deckScroll = _logScroll = 0;
        if (panel is not null) panel.Logged += OnLogged;
    }

    // The host may log from its own thread: lines wait in a queue that the frame loop drains.
    private void OnLogged(string line) => _incoming.Enqueue(line);

    /// <summary>Once a frame, on the loop: takes the new log lines and reads the deck again when it is due.</summary>
    public void Update(double now)
    {
        var added = 0;
        while (_incoming.TryDequeue(out var line))
        {
            _log.Add(line);
            added++;
        }
        if (_log.Count > MaxLogLines) _log.RemoveRange(0, _log.Count - MaxLogLines);
        if (added > 0 && _logScroll > 0) _logScroll += added;
        _logScroll = Math.Clamp(_logScroll, 0, Math.Max(0, _log.Count - 1));
        if (_panel is not null && now - _deckReadAt >= DeckRefreshSeconds)
        {
            _deckReadAt = now;
            try { _deck = _panel.Deck(); }
            catch (Exception e) { DebugLog.Warning($"host panel: reading the deck failed: {e.Message}"); }
        }
    }

    public sealed record TicketRow(RectF Rect, TicketSummary Ticket);
    public sealed record SwitchRow(RectF Rect, string Name, bool Value);

    public sealed record PanelLayout(RectF Area, RectF DeckArea, IReadOnlyList<TicketRow> Tickets, int HiddenTickets,
        IReadOnlyList<SwitchRow> Switches, RectF LogArea, IReadOnlyList<string> VisibleLog)
    {
        /// <summary>The group section (empty outside a group) and its lines.</summary>
        public RectF GroupArea { get; init; }
        public IReadOnlyList<string> Group { get; init; } = [];
        /// <summary>The store's beacons with the signal this instance gets from each (empty without points of sale).</summary>
        public IReadOnlyList<BeaconRow> Beacons { get; init; } = [];
        /// <summary>What each row of <see cref="VisibleLog"/> belongs to.</summary>
        public IReadOnlyList<LogRow> LogRows { get; init; } = [];

        /// <summary>The log row under a point, if any.</summary>
        public int? LogRowAt(Vector2 p) =>
            LogArea.Contains(p) && (int)((p.Y - LogArea.Y) / LogLineHeight) is var i && i < LogRows.Count ? i : null;
    }

    /// <summary>A row of the log as shown: its line (an index into the log) and whether every row of that line is in view.</summary>
    public sealed record LogRow(int Line, bool LineWhole);

    /// <summary>The whole log line shown over the log while the pointer is on one of its rows that does not show it all.</summary>
    public sealed record LogTip(RectF Rect, string Line, IReadOnlyList<string> Rows);

    /// <summary>A beacon of the store: a click moves its signal on (out of range, far, near, out of range...).</summary>
    public sealed record BeaconRow(RectF Rect, string Id, string Label, BeaconSignal Signal);

    /// <summary>Beacon rows shown at most (the rest of the store's points of sale stay out of the panel).</summary>
    public const int MaxBeaconRows = 8;

    private IReadOnlyList<Tombolix.Host.Store.PointOfSale> Points() =>
        _panel is IHostBeacons b ? b.PointsOfSale().Where(p => p.Active).Take(MaxBeaconRows).ToList() : [];

    public PanelLayout Layout(RectF area)
    {
        var x = area.X + Padding;
        var w = area.Width - 2 * Padding;
        var y = area.Y + Padding + TitleHeight;
        var switches = new List<SwitchRow>();
        var tickets = new List<TicketRow>();
        if (_panel is null)
            return new PanelLayout(area, new RectF(x, y, w, 0), tickets, 0, switches, new RectF(x, y, w, 0), []);

        // The switches and at least a few log lines keep their room; the deck gets what is left, up to its length.
        var points = Points();
        var switchesHeight = HeadingHeight + DeviceSwitches.Length * ToggleRowHeight + (points.Count > 0 ? HeadingHeight + points.Count * ToggleRowHeight + Padding : 0);
        var minLog = HeadingHeight + 6 * LogLineHeight;
        var deckRoom = Math.Max(TicketRowHeight, area.Y + area.Height - Padding - y - HeadingHeight - switchesHeight - minLog - 2 * Padding);
        var fit = Math.Max(1, (int)(deckRoom / TicketRowHeight));
        var shownCount = Math.Min(fit, _deck.Count);
        _deckScroll = Math.Clamp(_deckScroll, 0, Math.Max(0, _deck.Count - shownCount));
        var deckArea = new RectF(x, y + HeadingHeight, w, Math.Max(1, shownCount) * TicketRowHeight);
        for (var i = 0; i < shownCount; i++)
            tickets.Add(new TicketRow(new RectF(x, deckArea.Y + i * TicketRowHeight, w, TicketRowHeight - 4), _deck[_deckScroll + i]));
        y = deckArea.Y + deckArea.Height + Padding;

        y += HeadingHeight;
        foreach (var p in DeviceSwitches)
        {
            switches.Add(new SwitchRow(new RectF(x, y, w, ToggleRowHeight - 4), p.Name, (bool)p.GetValue(_panel.Device)!));
            y += ToggleRowHeight;
        }
        y += Padding;

        var beacons = new List<BeaconRow>();
        if (points.Count > 0 && _panel is IHostBeacons field)
        {
            y += HeadingHeight;
            foreach (var p in points)
            {
                beacons.Add(new BeaconRow(new RectF(x, y, w, ToggleRowHeight - 4), p.Beacon, $"{p.Area}/{p.Slot} {p.Name}", field.Beacons.Signal(p.Beacon)));
                y += ToggleRowHeight;
            }
            y += Padding;
        }

        var group = _panel.GroupLines();
        var groupArea = new RectF(x, y + HeadingHeight, w, group.Count * LogLineHeight);
        if (group.Count > 0) y += HeadingHeight + groupArea.Height + Padding;

        var logArea = new RectF(x, y + HeadingHeight, w, Math.Max(0, area.Y + area.Height - Padding - y - HeadingHeight));
        // Long lines wrap: the newest rows fill the area from the bottom, the wheel moves by whole lines.
        var lines = Math.Max(0, (int)(logArea.Height / LogLineHeight));
        var visible = new List<string>();
        var rows = new List<LogRow>();
        for (var i = _log.Count - _logScroll - 1; i >= 0 && visible.Count < lines; i--)
        {
            var wrapped = Rows(_log[i], logArea.Width).ToList();
            visible.InsertRange(0, wrapped);
            rows.InsertRange(0, wrapped.Select(_ => new LogRow(i, true)));
        }
        if (visible.Count > lines)
        {
            // The oldest line shown has lost its first rows above the area.
            var cut = visible.Count - lines;
            visible.RemoveRange(0, cut);
            rows.RemoveRange(0, cut);
            var partial = rows[0].Line;
            for (var r = 0; r < rows.Count && rows[r].Line == partial; r++) rows[r] = rows[r] with { LineWhole = false };
        }
        return new PanelLayout(area, deckArea, tickets, _deck.Count - shownCount, switches, logArea, visible)
            { GroupArea = groupArea, Group = group, Beacons = beacons, LogRows = rows };
    }

    /// <summary>
    /// The whole log line under the pointer when its rows do not show it all (some are above the area, or one is
    /// wider than it): wrapped to the panel's width and set just above the row (below it when there is no room),
    /// inside the panel.
    /// </summary>
    public LogTip? Tip(PanelLayout layout, Vector2 pointer, Func<string, float> measure)
    {
        if (layout.LogRowAt(pointer) is not { } row) return null;
        var line = layout.LogRows[row].Line;
        var whole = layout.LogRows[row].LineWhole;
        for (var r = 0; r < layout.LogRows.Count && whole; r++)
            if (layout.LogRows[r].Line == line && measure(layout.VisibleLog[r]) > layout.LogArea.Width) whole = false;
        if (whole || line >= _log.Count) return null;
        var width = layout.Area.Width - 2 * Padding;
        var rows = new List<string>();
        TextWrap.Lines(rows, _log[line], width - 2 * TipPadding, true, measure);
        var height = rows.Count * LogLineHeight + 2 * TipPadding;
        var rowY = layout.LogArea.Y + row * LogLineHeight;
        var top = rowY - height - 4;
        if (top < layout.Area.Y + Padding) top = Math.Min(rowY + LogLineHeight + 4, layout.Area.Y + layout.Area.Height - height);
        return new LogTip(new RectF(layout.Area.X + Padding, Math.Max(layout.Area.Y, top), width, height), _log[line], rows);
    }

    private const float TipPadding = 6;

    /// <summary>A click of the pointer in the window; true when the panel used it.</summary>
    public bool Click(RectF area, Vector2 p)
    {
        if (_panel is null || !area.Contains(p)) return false;
        var layout = Layout(area);
        foreach (var row in layout.Tickets)
        {
            if (!row.Rect.Contains(p)) continue;
            try { _panel.Present(row.Ticket.Uid); }
            catch (Exception e) { DebugLog.Warning($"host panel: presenting ticket {row.Ticket.Uid} failed: {e.Message}"); }
            _deckReadAt = double.NegativeInfinity;
            return true;
        }
        foreach (var row in layout.Beacons)
        {
            if (!row.Rect.Contains(p) || _panel is not IHostBeacons b) continue;
            var next = row.Signal switch { BeaconSignal.OutOfRange => BeaconSignal.Far, BeaconSignal.Far => BeaconSignal.Near, _ => BeaconSignal.OutOfRange };
            b.Beacons.Set(row.Id, next);
            DebugLog.Info($"host panel: beacon {row.Id} {next}");
            return true;
        }
        foreach (var row in layout.Switches)
        {
            if (!row.Rect.Contains(p)) continue;
            var prop = DeviceSwitches.First(s => s.Name == row.Name);
            prop.SetValue(_panel.Device, !row.Value);
            DebugLog.Info($"host panel: {row.Name} = {!row.Value}");
            return true;
        }
        return area.Contains(p);
    }

    /// <summary>The mouse wheel over the deck or the log scrolls it (positive: up, towards older lines).</summary>
    public void Scroll(RectF area, Vector2 p, float wheel)
    {
        if (_panel is null || wheel == 0) return;
        var layout = Layout(area);
        var steps = (int)MathF.Round(wheel * 3);
        if (layout.DeckArea.Contains(p)) _deckScroll = Math.Max(0, _deckScroll - Math.Sign(wheel));
        else if (layout.LogArea.Contains(p)) _logScroll = Math.Clamp(_logScroll + steps, 0, Math.Max(0, _log.Count - 1));
    }

    private static readonly Color4 Back = Color4.Hex("#1d2230");
    private static readonly Color4 RowBack = Color4.Hex("#2a3144");
    private static readonly Color4 RowHover = Color4.Hex("#3a4560");
    private static readonly Color4 Ink = Color4.Hex("#e8ecf4");
    private static readonly Color4 Dim = Color4.Hex("#9aa3b8");
    private static readonly Color4 LogInk = Color4.Hex("#cfd6e4");
    private static readonly Color4 Dropped = Color4.Hex("#ff8a65");
    private static readonly Color4 TipBack = Color4.Hex("#0f131c");
    private static readonly Color4 Held = Color4.Hex("#24473a");
    private static readonly Color4 On = Color4.Hex("#3ccf7e");
    private static readonly Color4 Off = Color4.Hex("#5a6278");

    /// <summary>Draws the panel; the row under <paramref name="pointer"/> (window pixels) is lit to show it can be clicked.</summary>
    public void Draw(ICanvas c, RectF area, Vector2? pointer = null)
    {
        var id = Matrix3x2.Identity;
        c.FillShape(ShapeKind.Rect, area, Back, null, id);
        var layout = Layout(area);
        var x = area.X + Padding;
        var w = area.Width - 2 * Padding;
        c.Text("Host", new RectF(x, area.Y + Padding, w, TitleHeight), 24, Ink, TextAlign.Left, false, id);
        if (_panel is null)
        {
            c.Text("no host", new RectF(x, area.Y + area.Height / 2 - 12, w, 24), 22, Dim, TextAlign.Center, false, id);
            return;
        }
        c.PushClip(area);
        Heading(c, layout.DeckArea.Y - HeadingHeight, x, w, $"Tickets ({_deck.Count}): {(layout.HiddenTickets > 0 ? "click to read, wheel to scroll" : "click one to read it")}");
        if (_deck.Count == 0) c.Text("empty deck", new RectF(x, layout.DeckArea.Y + 8, w, 18), 16, Dim, TextAlign.Left, false, id);
        foreach (var row in layout.Tickets)
        {
            var t = row.Ticket;
            var held = t.Uid == _panel.CurrentUid;
            c.FillShape(ShapeKind.RoundedRect, row.Rect, pointer is { } at && row.Rect.Contains(at) ? RowHover : held ? Held : RowBack, null, id, 6);
            if (held) c.StrokeShape(ShapeKind.RoundedRect, row.Rect, On, 2, id, 6);
            c.Text($"{t.Theme}  {t.Uid}", new RectF(row.Rect.X + 8, row.Rect.Y + 4, row.Rect.Width - 16, 18), 17, Ink, TextAlign.Left, false, id);
            c.Text(Money.Euros(t.Balance, "en"), new RectF(row.Rect.X + 8, row.Rect.Y + 23, row.Rect.Width - 16, 16), 15, Dim, TextAlign.Left, false, id);
            c.Text(t.PlayLeft ? "play left" : "played", new RectF(row.Rect.X + 8, row.Rect.Y + 23, row.Rect.Width - 16, 16), 15,
                t.PlayLeft ? On : Dim, TextAlign.Right, false, id);
        }
        if (layout.Switches.Count > 0) Heading(c, layout.Switches[0].Rect.Y - HeadingHeight, x, w, "Device");
        foreach (var s in layout.Switches)
        {
            var box = new RectF(s.Rect.X, s.Rect.Y + 2, 36, s.Rect.Height - 4);
            c.FillShape(ShapeKind.RoundedRect, box, s.Value ? On : Off, null, id, box.Height / 2);
            var knob = box.Height - 6;
            c.FillShape(ShapeKind.Ellipse, new RectF(s.Value ? box.X + box.Width - knob - 3 : box.X + 3, box.Y + 3, knob, knob), Color4.White, null, id);
            c.Text(Label(s.Name), new RectF(box.X + box.Width + 10, s.Rect.Y + 2, s.Rect.Width - box.Width - 10, 18), 17, Ink, TextAlign.Left, false, id);
        }
        if (layout.Beacons.Count > 0) Heading(c, layout.Beacons[0].Rect.Y - HeadingHeight, x, w, "Beacons in range (click: out, far, near)");
        foreach (var b in layout.Beacons)
        {
            var pill = new RectF(b.Rect.X, b.Rect.Y + 2, 58, b.Rect.Height - 4);
            var (text, colour) = b.Signal switch
            {
                BeaconSignal.Near => ("near", On),
                BeaconSignal.Far => ("far", Color4.Hex("#e0a030")),
                _ => ("out", Off),
            };
            c.FillShape(ShapeKind.RoundedRect, pill, colour, null, id, pill.Height / 2);
            c.Text(text, pill with { Y = pill.Y + 1 }, 14, Color4.White, TextAlign.Center, false, id);
            c.Text(b.Label, new RectF(pill.X + pill.Width + 10, b.Rect.Y + 2, b.Rect.Width - pill.Width - 10, 18), 16, Ink, TextAlign.Left, false, id);
        }
        if (layout.Group.Count > 0)
        {
            Heading(c, layout.GroupArea.Y - HeadingHeight, x, w, "Group");
            for (var i = 0; i < layout.Group.Count; i++)
                c.Text(layout.Group[i], new RectF(x, layout.GroupArea.Y + i * LogLineHeight, w, LogLineHeight), 14,
                    layout.Group[i].StartsWith('!') ? Color4.Hex("#ff8a65") : Ink, TextAlign.Left, false, id);
        }
        Heading(c, layout.LogArea.Y - HeadingHeight, x, w, "Log (point at a line to read it whole)");
        c.PushClip(layout.LogArea);
        // The line under the pointer is lit, all its rows.
        var hovered = pointer is { } over && layout.LogRowAt(over) is { } under ? layout.LogRows[under].Line : -1;
        for (var i = 0; i < layout.VisibleLog.Count; i++)
        {
            var rowRect = new RectF(layout.LogArea.X, layout.LogArea.Y + i * LogLineHeight, layout.LogArea.Width, LogLineHeight);
            if (layout.LogRows.Count > i && layout.LogRows[i].Line == hovered) c.FillShape(ShapeKind.Rect, rowRect, RowHover, null, id);
            c.Text(layout.VisibleLog[i], rowRect, LogFontSize, LineInk(layout.VisibleLog[i]), TextAlign.Left, false, id);
        }
        c.PopClip();
        if (pointer is { } p && Tip(layout, p, s => c.MeasureText(s, LogFontSize).X) is { } tip)
        {
            c.FillShape(ShapeKind.RoundedRect, tip.Rect, TipBack, null, id, 6);
            c.StrokeShape(ShapeKind.RoundedRect, tip.Rect, Dim, 1.5f, id, 6);
            for (var i = 0; i < tip.Rows.Count; i++)
                c.Text(tip.Rows[i], new RectF(tip.Rect.X + TipPadding, tip.Rect.Y + TipPadding + i * LogLineHeight, tip.Rect.Width - 2 * TipPadding, LogLineHeight),
                    LogFontSize, LineInk(tip.Line) == Dropped ? Dropped : Ink, TextAlign.Left, false, id);
        }
        c.PopClip();
    }

    private static Color4 LineInk(string text) => text.Contains(" dropped", StringComparison.Ordinal) ? Dropped : LogInk;

    private static void Heading(ICanvas c, float y, float x, float w, string text) =>
        c.Text(text, new RectF(x, y + 6, w, 18), 16, Dim, TextAlign.Left, false, Matrix3x2.Identity);
}
