using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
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
    /// <summary>A ticket's row: one line, its identifier on the left, its balance and state on the right.</summary>
    public const float TicketRowHeight = 30;
    /// <summary>A switch's or beacon's row: kept tight so that the deck above keeps a fair share of the panel.</summary>
    public const float ToggleRowHeight = 26;
    public const float LogLineHeight = 18;
    public const float LogFontSize = 14;
    /// <summary>A log line's width in characters per pixel of the panel (the font's mean advance at <see cref="LogFontSize"/>).</summary>
    public const float LogCharWidth = 7.6f;
    public const int MaxLogLines = 400;
    /// <summary>The latest money events kept in view above the log, whatever the log has scrolled on to.</summary>
    public const int MoneyLines = 3;
    /// <summary>What the deck and the log keep at least before a collapsible section opens by itself.</summary>
    public const int FairTicketRows = 6;
    public const int FairLogLines = 6;
    /// <summary>What they keep whatever is open, in a short window.</summary>
    public const int MinTicketRows = 3;
    public const int MinLogLines = 3;
    /// <summary>Group lines shown at most.</summary>
    public const int MaxGroupLines = 8;
    /// <summary>Seconds between two readings of the deck (the host keeps it in its store).</summary>
    public const double DeckRefreshSeconds = 1;

    private static readonly PropertyInfo[] DeviceSwitches = typeof(DeviceProfile)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(bool) && p.CanRead && p.CanWrite)
        .ToArray();

    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly List<HostLine> _log = new();
    private readonly List<HostLine> _money = new();
    private IReadOnlyList<TicketSummary> _deck = [];
    private double _deckReadAt = double.NegativeInfinity;
    private IHostPanel? _panel;
    private int _deckScroll;
    private int _logScroll;
    /// <summary>The ticket in the reader when the deck last scrolled to it: a new one is brought into view.</summary>
    private string? _followed;
    /// <summary>A section opened or closed by a click; null: open when the panel has room for it.</summary>
    private bool? _deviceOpen, _beaconsOpen;
    private enum Foldable { Device, Beacons }
    private Foldable _openedLast;
    /// <summary>The first switch and beacon shown when a short panel shows only some of them.</summary>
    private int _deviceScroll, _beaconScroll;

    /// <summary>A log text's width in pixels at <see cref="LogFontSize"/> in the window's font: the log then wraps
    /// where the text really reaches the panel's edge. Without it (headless) the rows wrap by <see cref="LogCharWidth"/>.</summary>
    public Func<string, float>? MeasureLog { get; set; }

    public IHostPanel? Source => _panel;
    public IReadOnlyList<TicketSummary> DeckShown => _deck;
    /// <summary>The log as the panel shows it, in plain words, oldest first.</summary>
    public IReadOnlyList<string> LogLines => _log.Select(l => l.Text).ToList();
    /// <summary>The latest money events, oldest first.</summary>
    public IReadOnlyList<HostLine> MoneyShown => _money;
    public static IReadOnlyList<string> SwitchNames { get; } = DeviceSwitches.Select(p => p.Name).ToArray();

    /// <summary>What each switch means, in plain words (the property's own name for one not listed).</summary>
    public static string Label(string name) => name switch
    {
        nameof(DeviceProfile.NfcCompatible) => "Phone has NFC",
        nameof(DeviceProfile.SwitchScreen) => "Show the welcome screen at start-up",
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
        _money.Clear();
        _deck = [];
        _deckReadAt = double.NegativeInfinity;
        _deckScroll = _logScroll = 0;
        _followed = null;
        if (panel is null) return;
        // What the host logged before the panel followed it (the first screen's calls) is taken from its latest lines.
        if (panel is IHostFaults host)
            foreach (var line in host.Recent.ToList()) _incoming.Enqueue(line);
        panel.Logged += OnLogged;
    }

    // The host may log from its own thread: lines wait in a queue that the frame loop drains.
    private void OnLogged(string line) => _incoming.Enqueue(line);

    /// <summary>Once a frame, on the loop: takes the new log lines and reads the deck again when it is due.</summary>
    public void Update(double now)
    {
        var added = 0;
        while (_incoming.TryDequeue(out var raw))
        {
            var line = HostLogWords.Plain(raw);
            _log.Add(line);
            if (line.Kind is HostLineKind.Money or HostLineKind.MoneyRefused)
            {
                _money.Add(line);
                if (_money.Count > MoneyLines) _money.RemoveAt(0);
            }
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
        /// <summary>The store's beacons with the signal this instance gets from each (empty without points of sale,
        /// or while the section is closed).</summary>
        public IReadOnlyList<BeaconRow> Beacons { get; init; } = [];
        /// <summary>What each row of <see cref="VisibleLog"/> belongs to.</summary>
        public IReadOnlyList<LogRow> LogRows { get; init; } = [];
        /// <summary>The headings of the sections a click opens and closes, and whether they are open. The beacons'
        /// heading is empty without points of sale.</summary>
        public RectF DeviceHeading { get; init; }
        public bool DeviceOpen { get; init; }
        public RectF BeaconsHeading { get; init; }
        public bool BeaconsOpen { get; init; }
        public int BeaconCount { get; init; }
        /// <summary>Switches and beacons of an open section that a short panel leaves out (the wheel brings them in).</summary>
        public int SwitchesHidden { get; init; }
        public int BeaconsHidden { get; init; }
        /// <summary>The latest money events' box, one row each.</summary>
        public RectF MoneyArea { get; init; }
        public IReadOnlyList<HostLine> Money { get; init; } = [];

        /// <summary>The log row under a point, if any.</summary>
        public int? LogRowAt(Vector2 p) =>
            LogArea.Contains(p) && (int)((p.Y - LogArea.Y) / LogLineHeight) is var i && i < LogRows.Count ? i : null;

        /// <summary>The money row under a point, if any.</summary>
        public int? MoneyRowAt(Vector2 p) =>
            MoneyArea.Contains(p) && (int)((p.Y - MoneyArea.Y) / LogLineHeight) is var i && i < Money.Count ? i : null;
    }

    /// <summary>A row of the log as shown: its line (an index into the log) and whether every row of that line is in view.</summary>
    public sealed record LogRow(int Line, bool LineWhole);

    /// <summary>The whole log line shown over the log while the pointer is on one of its rows that does not show it all.</summary>
    public sealed record LogTip(RectF Rect, string Line, IReadOnlyList<string> Rows)
    {
        public HostLineKind Kind { get; init; }
    }

    /// <summary>A beacon of the store: a click moves its signal on (out of range, far, near, out of range...).</summary>
    public sealed record BeaconRow(RectF Rect, string Id, string Label, BeaconSignal Signal);

    /// <summary>Beacon rows shown at most (the rest of the store's points of sale stay out of the panel).</summary>
    public const int MaxBeaconRows = 8;

    private IReadOnlyList<Tombolix.Host.Store.PointOfSale> Points() =>
        _panel is IHostBeacons b ? b.PointsOfSale().Where(p => p.Active).Take(MaxBeaconRows).ToList() : [];

    /// <summary>
    /// Lays the panel out top to bottom: the deck, the device's switches, the beacons, the group, the latest money
    /// events and the log. Nothing runs past the panel's bottom: the switches and the beacons open by themselves
    /// only when the deck and the log keep a fair share beside them (a click on their heading opens or closes them
    /// whatever the room), and in a short window the deck and the log shrink to a few rows, the deck keeping the
    /// ticket in the reader in view.
    /// </summary>
    public PanelLayout Layout(RectF area)
    {
        var x = area.X + Padding;
        var w = area.Width - 2 * Padding;
        var y = area.Y + Padding + TitleHeight;
        var bottom = area.Y + area.Height - Padding;
        var switches = new List<SwitchRow>();
        var tickets = new List<TicketRow>();
        if (_panel is null)
            return new PanelLayout(area, new RectF(x, y, w, 0), tickets, 0, switches, new RectF(x, y, w, 0), []);

        var points = Points();
        var group = _panel.GroupLines();
        var groupShown = Math.Min(group.Count, MaxGroupLines);
        float Section(int rows, float rowHeight) => HeadingHeight + rows * rowHeight + Padding;
        var (deviceRows, beaconRows) = (DeviceSwitches.Length, points.Count);
        var closedHeight = Section(0, 0);
        var beaconsClosedHeight = points.Count > 0 ? closedHeight : 0;
        // The deck's heading and gap, the money box's heading and gap, the log's heading, the group.
        var fixedHeight = Section(0, 0) + Section(0, 0) + HeadingHeight + (groupShown > 0 ? Section(groupShown, LogLineHeight) : 0);
        var room = bottom - y - fixedHeight;
        bool Fits(float sections, int deckRows, int moneyRows, int logLines) =>
            sections + Math.Min(deckRows, Math.Max(1, _deck.Count)) * TicketRowHeight + (moneyRows + logLines) * LogLineHeight <= room;
        var deviceOpen = _deviceOpen ?? Fits(Section(deviceRows, ToggleRowHeight) + beaconsClosedHeight, FairTicketRows, MoneyLines, FairLogLines);
        var beaconsOpen = points.Count > 0 && (_beaconsOpen ?? Fits((deviceOpen ? Section(deviceRows, ToggleRowHeight) : closedHeight) + Section(beaconRows, ToggleRowHeight), FairTicketRows, MoneyLines, FairLogLines));
        float Sections() => (deviceOpen ? Section(deviceRows, ToggleRowHeight) : closedHeight) + (beaconsOpen ? Section(beaconRows, ToggleRowHeight) : beaconsClosedHeight);
        // Too short for what opened by itself: it closes. For what a click opened, the deck, the money box and the log
        // shrink to a row each; then the section opened last stays alone, and shows the rows that fit (the wheel
        // scrolls through the rest).
        var (deckLeast, moneyRows, logLeast) = (MinTicketRows, MoneyLines, MinLogLines);
        if (!Fits(Sections(), deckLeast, moneyRows, logLeast) && beaconsOpen && _beaconsOpen != true) beaconsOpen = false;
        if (!Fits(Sections(), deckLeast, moneyRows, logLeast) && deviceOpen && _deviceOpen != true) deviceOpen = false;
        var squeezed = !Fits(Sections(), deckLeast, moneyRows, logLeast);
        if (squeezed) (deckLeast, moneyRows, logLeast) = (1, 1, 1);
        if (!Fits(Sections(), deckLeast, moneyRows, logLeast) && deviceOpen && beaconsOpen)
        {
            if (_openedLast == Foldable.Beacons) deviceOpen = false;
            else beaconsOpen = false;
        }
        while (!Fits(Sections(), deckLeast, moneyRows, logLeast) && deviceOpen && deviceRows > 1) deviceRows--;
        while (!Fits(Sections(), deckLeast, moneyRows, logLeast) && beaconsOpen && beaconRows > 1) beaconRows--;
        _deviceScroll = Math.Clamp(_deviceScroll, 0, DeviceSwitches.Length - deviceRows);
        _beaconScroll = Math.Clamp(_beaconScroll, 0, Math.Max(0, points.Count - beaconRows));

        // The deck takes what it needs as long as the log keeps its fair share, and at least a few rows.
        var left = room - Sections() - moneyRows * LogLineHeight;
        var deckRoom = Math.Max(deckLeast * TicketRowHeight, Math.Min(_deck.Count * TicketRowHeight, left - (squeezed ? logLeast : FairLogLines) * LogLineHeight));
        var fit = Math.Max(1, (int)(Math.Max(TicketRowHeight, deckRoom) / TicketRowHeight));
        var shownCount = Math.Min(fit, _deck.Count);
        FollowCurrent(shownCount);
        _deckScroll = Math.Clamp(_deckScroll, 0, Math.Max(0, _deck.Count - shownCount));
        _shownTickets = shownCount;
        var deckArea = new RectF(x, y + HeadingHeight, w, Math.Max(1, shownCount) * TicketRowHeight);
        for (var i = 0; i < shownCount; i++)
            tickets.Add(new TicketRow(new RectF(x, deckArea.Y + i * TicketRowHeight, w, TicketRowHeight - 4), _deck[_deckScroll + i]));
        y = deckArea.Y + deckArea.Height + Padding;

        var deviceHeading = new RectF(x, y, w, HeadingHeight);
        y += HeadingHeight;
        if (deviceOpen)
            foreach (var p in DeviceSwitches.Skip(_deviceScroll).Take(deviceRows))
            {
                switches.Add(new SwitchRow(new RectF(x, y, w, ToggleRowHeight - 4), p.Name, (bool)p.GetValue(_panel.Device)!));
                y += ToggleRowHeight;
            }
        y += Padding;

        var beacons = new List<BeaconRow>();
        var beaconsHeading = new RectF(x, y, w, 0);
        if (points.Count > 0 && _panel is IHostBeacons field)
        {
            beaconsHeading = beaconsHeading with { Height = HeadingHeight };
            y += HeadingHeight;
            if (beaconsOpen)
                foreach (var p in points.Skip(_beaconScroll).Take(beaconRows))
                {
                    beacons.Add(new BeaconRow(new RectF(x, y, w, ToggleRowHeight - 4), p.Beacon, $"{p.Area}/{p.Slot} {p.Name}", field.Beacons.Signal(p.Beacon)));
                    y += ToggleRowHeight;
                }
            y += Padding;
        }

        var groupArea = new RectF(x, y + HeadingHeight, w, groupShown * LogLineHeight);
        if (groupShown > 0) y += HeadingHeight + groupArea.Height + Padding;

        var moneyArea = new RectF(x, y + HeadingHeight, w, moneyRows * LogLineHeight);
        y += HeadingHeight + moneyArea.Height + Padding;

        var logArea = new RectF(x, y + HeadingHeight, w, Math.Max(0, bottom - y - HeadingHeight));
        // Long lines wrap: the newest rows fill the area from the bottom, the wheel moves by whole lines.
        var lines = Math.Max(0, (int)(logArea.Height / LogLineHeight));
        var visible = new List<string>();
        var rows = new List<LogRow>();
        for (var i = _log.Count - _logScroll - 1; i >= 0 && visible.Count < lines; i--)
        {
            var wrapped = Rows(_log[i].Text, logArea.Width).ToList();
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
        {
            GroupArea = groupArea, Group = group.Take(groupShown).ToList(), Beacons = beacons, LogRows = rows,
            DeviceHeading = deviceHeading, DeviceOpen = deviceOpen, BeaconsHeading = beaconsHeading, BeaconsOpen = beaconsOpen,
            BeaconCount = points.Count, SwitchesHidden = deviceOpen ? DeviceSwitches.Length - deviceRows : 0,
            BeaconsHidden = beaconsOpen ? points.Count - beaconRows : 0, MoneyArea = moneyArea, Money = _money.Skip(Math.Max(0, _money.Count - moneyRows)).ToList(),
        };
    }

    /// <summary>A ticket newly held to the reader scrolls into view, one row below the top when it can; the wheel
    /// moves the deck freely after that.</summary>
    private void FollowCurrent(int shownCount)
    {
        var current = _panel?.CurrentUid;
        if (current is null || current == _followed) return;
        var index = -1;
        for (var i = 0; i < _deck.Count; i++)
            if (_deck[i].Uid == current) { index = i; break; }
        if (index < 0) return;   // not in the deck read so far: tried again with the next reading
        _followed = current;
        if (index < _deckScroll || index >= _deckScroll + shownCount) _deckScroll = Math.Max(0, index - (shownCount > 2 ? 1 : 0));
    }

    /// <summary>
    /// The whole line under the pointer when its rows do not show it all (a log line whose first rows are above the
    /// area, a row wider than it, a money event longer than its one row): wrapped to the panel's width and set just
    /// above the row (below it when there is no room), inside the panel.
    /// </summary>
    public LogTip? Tip(PanelLayout layout, Vector2 pointer, Func<string, float> measure)
    {
        string text;
        float rowY;
        HostLineKind kind;
        if (layout.MoneyRowAt(pointer) is { } m)
        {
            (text, kind) = layout.Money[m];
            if (measure(text) <= layout.MoneyArea.Width) return null;
            rowY = layout.MoneyArea.Y + m * LogLineHeight;
        }
        else if (layout.LogRowAt(pointer) is { } row)
        {
            var line = layout.LogRows[row].Line;
            var whole = layout.LogRows[row].LineWhole;
            for (var r = 0; r < layout.LogRows.Count && whole; r++)
                if (layout.LogRows[r].Line == line && measure(layout.VisibleLog[r]) > layout.LogArea.Width) whole = false;
            if (whole || line >= _log.Count) return null;
            (text, kind) = _log[line];
            rowY = layout.LogArea.Y + row * LogLineHeight;
        }
        else return null;
        var width = layout.Area.Width - 2 * Padding;
        var rows = new List<string>();
        TextWrap.Lines(rows, text, width - 2 * TipPadding, true, measure);
        var height = rows.Count * LogLineHeight + 2 * TipPadding;
        var top = rowY - height - 4;
        if (top < layout.Area.Y + Padding) top = Math.Min(rowY + LogLineHeight + 4, layout.Area.Y + layout.Area.Height - height);
        return new LogTip(new RectF(layout.Area.X + Padding, Math.Max(layout.Area.Y, top), width, height), text, rows) { Kind = kind };
    }

    private const float TipPadding = 6;

    /// <summary>Whether the keyboard is the deck's (F6 gives it and takes it back): ↑ and ↓ choose a ticket, Enter holds it
    /// to the phone's reader, Esc gives the keyboard back to the phone.</summary>
    public bool HasKeyboard { get; private set; }

    /// <summary>The ticket of the deck the keyboard has chosen (its place in the deck).</summary>
    public int Chosen { get; private set; }

    public void ToggleKeyboard() => HasKeyboard = !HasKeyboard && _panel is not null;

    /// <summary>A key while the deck has the keyboard; true when the panel used it.</summary>
    public bool Key(InputKey key)
    {
        if (!HasKeyboard || _panel is null) return false;
        switch (key)
        {
            case InputKey.Up: Chosen = Math.Max(0, Chosen - 1); break;
            case InputKey.Down: Chosen = Math.Min(Math.Max(0, _deck.Count - 1), Chosen + 1); break;
            case InputKey.Escape: HasKeyboard = false; break;
            case InputKey.Enter:
                if (Chosen < _deck.Count) Present(_deck[Chosen].Uid);
                break;
            default: return false;
        }
        // The chosen ticket stays in sight.
        if (Chosen < _deckScroll) _deckScroll = Chosen;
        else if (_shownTickets > 0 && Chosen >= _deckScroll + _shownTickets) _deckScroll = Chosen - _shownTickets + 1;
        return true;
    }

    /// <summary>Tickets the last layout showed.</summary>
    private int _shownTickets;

    private void Present(string uid)
    {
        try { _panel!.Present(uid); }
        catch (Exception e) { DebugLog.Warning($"host panel: presenting ticket {uid} failed: {e.Message}"); }
        _deckReadAt = double.NegativeInfinity;
    }

    /// <summary>A click of the pointer in the window; true when the panel used it.</summary>
    public bool Click(RectF area, Vector2 p)
    {
        if (_panel is null || !area.Contains(p)) return false;
        var layout = Layout(area);
        if (layout.DeviceHeading.Contains(p))
        {
            _deviceOpen = !layout.DeviceOpen;
            _openedLast = Foldable.Device;
            return true;
        }
        if (layout.BeaconsHeading.Height > 0 && layout.BeaconsHeading.Contains(p))
        {
            _beaconsOpen = !layout.BeaconsOpen;
            _openedLast = Foldable.Beacons;
            return true;
        }
        foreach (var row in layout.Tickets)
        {
            if (!row.Rect.Contains(p)) continue;
            Present(row.Ticket.Uid);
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
        static bool Over(IEnumerable<RectF> rows, Vector2 p) => rows.Any() && p.Y >= rows.First().Y && p.Y <= rows.Last().Y + rows.Last().Height;
        if (layout.DeckArea.Contains(p)) _deckScroll = Math.Max(0, _deckScroll - Math.Sign(wheel));
        else if (layout.SwitchesHidden > 0 && Over(layout.Switches.Select(s => s.Rect), p)) _deviceScroll = Math.Max(0, _deviceScroll - Math.Sign(wheel));
        else if (layout.BeaconsHidden > 0 && Over(layout.Beacons.Select(b => b.Rect), p)) _beaconScroll = Math.Max(0, _beaconScroll - Math.Sign(wheel));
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
    private static readonly Color4 MoneyBack = Color4.Hex("#161a26");
    private static readonly Color4 MoneyInk = Color4.Hex("#8fe3b0");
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
        Heading(c, layout.DeckArea.Y - HeadingHeight, x, w, HasKeyboard ? $"Tickets ({_deck.Count}): Up/Down, Enter reads, Esc" : $"Tickets ({_deck.Count}): {(layout.HiddenTickets > 0 ? "click or F6, wheel" : "click one (F6: keys)")}");
        if (_deck.Count == 0) c.Text("empty deck", new RectF(x, layout.DeckArea.Y + 6, w, 18), 16, Dim, TextAlign.Left, false, id);
        foreach (var row in layout.Tickets)
        {
            Ticket(c, row, row.Ticket.Uid == _panel.CurrentUid, pointer is { } at && row.Rect.Contains(at));
            // The keyboard's choice carries the phone's focus ring: a dark band and a bright one.
            if (HasKeyboard && _deck.Count > Chosen && _deck[Chosen].Uid == row.Ticket.Uid)
            {
                c.StrokeShape(ShapeKind.RoundedRect, new RectF(row.Rect.X - 1, row.Rect.Y - 1, row.Rect.Width + 2, row.Rect.Height + 2), Color4.Hex("#101418"), 4, id, 7);
                c.StrokeShape(ShapeKind.RoundedRect, row.Rect, Color4.Hex("#ffe14d"), 3, id, 6);
            }
        }

        Fold(c, layout.DeviceHeading, layout.DeviceOpen, layout.DeviceOpen ? layout.SwitchesHidden > 0 ? "Device (wheel for the other switches)" : "Device" : $"Device: {DeviceSwitches.Length} switches, click to show", pointer);
        foreach (var s in layout.Switches)
        {
            var box = new RectF(s.Rect.X, s.Rect.Y + 2, 36, s.Rect.Height - 4);
            c.FillShape(ShapeKind.RoundedRect, box, s.Value ? On : Off, null, id, box.Height / 2);
            var knob = box.Height - 6;
            c.FillShape(ShapeKind.Ellipse, new RectF(s.Value ? box.X + box.Width - knob - 3 : box.X + 3, box.Y + 3, knob, knob), Color4.White, null, id);
            c.Text(Label(s.Name), new RectF(box.X + box.Width + 10, s.Rect.Y + 2, s.Rect.Width - box.Width - 10, 18), 17, Ink, TextAlign.Left, false, id);
        }
        if (layout.BeaconsHeading.Height > 0)
            Fold(c, layout.BeaconsHeading, layout.BeaconsOpen,
                layout.BeaconsOpen ? layout.BeaconsHidden > 0 ? "Beacons (click: out, far, near; wheel)" : "Beacons in range (click: out, far, near)" : $"Beacons: {layout.BeaconCount} points of sale, click to show", pointer);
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
                    layout.Group[i].StartsWith('!') ? Dropped : Ink, TextAlign.Left, false, id);
        }

        // The latest money events, one row each, kept whatever the log shows.
        Heading(c, layout.MoneyArea.Y - HeadingHeight, x, w, "Money: the latest reports, credits and payouts");
        c.FillShape(ShapeKind.RoundedRect, new RectF(x - 4, layout.MoneyArea.Y - 3, w + 8, layout.MoneyArea.Height + 6), MoneyBack, null, id, 6);
        if (layout.Money.Count == 0)
            c.Text("none yet", new RectF(x, layout.MoneyArea.Y, w, LogLineHeight), LogFontSize, Dim, TextAlign.Left, false, id);
        for (var i = 0; i < layout.Money.Count; i++)
        {
            var rowRect = new RectF(x, layout.MoneyArea.Y + i * LogLineHeight, w, LogLineHeight);
            var line = layout.Money[i];
            c.Text(Shorten(line.Text, w, t => c.MeasureText(t, LogFontSize).X), rowRect, LogFontSize, KindInk(line.Kind), TextAlign.Left, false, id);
        }

        Heading(c, layout.LogArea.Y - HeadingHeight, x, w, "Log (point at a line to read it whole)");
        c.PushClip(layout.LogArea);
        // The line under the pointer is lit, all its rows.
        var hovered = pointer is { } over && layout.LogRowAt(over) is { } under ? layout.LogRows[under].Line : -1;
        for (var i = 0; i < layout.VisibleLog.Count; i++)
        {
            var rowRect = new RectF(layout.LogArea.X, layout.LogArea.Y + i * LogLineHeight, layout.LogArea.Width, LogLineHeight);
            var line = layout.LogRows.Count > i ? layout.LogRows[i].Line : -1;
            if (line == hovered && line >= 0) c.FillShape(ShapeKind.Rect, rowRect, RowHover, null, id);
            c.Text(layout.VisibleLog[i], rowRect, LogFontSize, line >= 0 && line < _log.Count ? KindInk(_log[line].Kind) : LogInk, TextAlign.Left, false, id);
        }
        c.PopClip();
        if (pointer is { } p && Tip(layout, p, s => c.MeasureText(s, LogFontSize).X) is { } tip)
        {
            c.FillShape(ShapeKind.RoundedRect, tip.Rect, TipBack, null, id, 6);
            c.StrokeShape(ShapeKind.RoundedRect, tip.Rect, Dim, 1.5f, id, 6);
            var ink = KindInk(tip.Kind);
            for (var i = 0; i < tip.Rows.Count; i++)
                c.Text(tip.Rows[i], new RectF(tip.Rect.X + TipPadding, tip.Rect.Y + TipPadding + i * LogLineHeight, tip.Rect.Width - 2 * TipPadding, LogLineHeight),
                    LogFontSize, ink == LogInk ? Ink : ink, TextAlign.Left, false, id);
        }
        c.PopClip();
    }

    /// <summary>A ticket's row: its identifier and theme on the left, its balance and whether a play is left on the
    /// right; the ticket in the reader is lit and framed.</summary>
    private static void Ticket(ICanvas c, TicketRow row, bool held, bool hovered)
    {
        var id = Matrix3x2.Identity;
        var r = row.Rect;
        var t = row.Ticket;
        c.FillShape(ShapeKind.RoundedRect, r, hovered ? RowHover : held ? Held : RowBack, null, id, 6);
        if (held) c.StrokeShape(ShapeKind.RoundedRect, r, On, 2, id, 6);
        const float size = 15;
        var state = held ? "in the reader" : t.PlayLeft ? "play left" : "played";
        var stateWidth = c.MeasureText(state, size).X;
        var balance = Money.Euros(t.Balance, "en");
        var balanceWidth = c.MeasureText(balance, size).X;
        var textY = r.Y + (r.Height - 18) / 2;
        var right = r.X + r.Width - 8;
        var left = r.X + 8;
        c.Text(state, new RectF(left, textY, right - left, 18), size, held || t.PlayLeft ? On : Dim, TextAlign.Right, false, id);
        right -= stateWidth + 12;
        c.Text(balance, new RectF(left, textY, Math.Max(0, right - left), 18), size, Dim, TextAlign.Right, false, id);
        right -= balanceWidth + 12;
        var uid = Shorten(t.Uid, right - left, s => c.MeasureText(s, 16).X);
        var uidWidth = c.MeasureText(uid, 16).X;
        c.Text(uid, new RectF(left, textY, Math.Max(0, right - left), 18), 16, Ink, TextAlign.Left, false, id);
        // The theme after it when there is room (a demo ticket's identifier already names it).
        var themeX = left + uidWidth + 10;
        if (!t.Uid.StartsWith(t.Theme, StringComparison.Ordinal) && themeX + c.MeasureText(t.Theme, 13).X <= right)
            c.Text(t.Theme, new RectF(themeX, textY + 1, right - themeX, 18), 13, Dim, TextAlign.Left, false, id);
    }

    /// <summary>A section's heading that a click opens and closes, with its arrow.</summary>
    private static void Fold(ICanvas c, RectF heading, bool open, string text, Vector2? pointer)
    {
        var id = Matrix3x2.Identity;
        var lit = pointer is { } p && heading.Contains(p);
        var ink = lit ? Ink : Dim;
        var cx = heading.X + 6;
        var cy = heading.Y + 15;
        ReadOnlySpan<Vector2> arrow = open
            ? [new(cx - 5, cy - 3), new(cx + 5, cy - 3), new(cx, cy + 3)]
            : [new(cx - 3, cy - 5), new(cx + 3, cy), new(cx - 3, cy + 5)];
        c.FillPolygon(arrow, ink, id);
        c.Text(text, new RectF(heading.X + 16, heading.Y + 6, heading.Width - 16, 18), 16, ink, TextAlign.Left, false, id);
    }

    /// <summary>The text, or as much of it as fits followed by "…".</summary>
    private static string Shorten(string text, float width, Func<string, float> measure)
    {
        if (measure(text) <= width) return text;
        var n = text.Length;
        while (n > 0 && measure(text[..n] + "…") > width) n--;
        return n == 0 ? "" : text[..n].TrimEnd() + "…";
    }

    private static Color4 KindInk(HostLineKind kind) => kind switch
    {
        HostLineKind.Money => MoneyInk,
        HostLineKind.MoneyRefused or HostLineKind.Problem => Dropped,
        _ => LogInk,
    };

    private static void Heading(ICanvas c, float y, float x, float w, string text) =>
        c.Text(text, new RectF(x, y + 6, w, 18), 16, Dim, TextAlign.Left, false, Matrix3x2.Identity);
}
