using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Tombolix.Host.Cli;

namespace Tombolix.Host.Audit;

/// <summary>
/// What an audit prints while its tickets come in, from one worker or many, in any order: on a terminal a
/// progress bar, then the table in deck order; otherwise (or with <c>--json</c>) a line per ticket as soon as
/// every ticket before it in the deck is in, so the output is the same whatever the workers' pace.
/// </summary>
public sealed class AuditReport
{
    public static readonly ImmutableArray<string> Header = ["UID", "SERIAL", "PRIZE", "REPORTED", "RESULT"];
    private const double RedrawSeconds = 0.1;

    private readonly TextWriter _out;
    private readonly bool _json;
    private readonly bool _terminal;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<int, AuditRow> _waiting = new();
    private readonly List<AuditRow> _rows = new();
    private readonly object _lock = new();
    private int[] _expected = [];
    private int _next;
    private int _failed;
    private double _gameSeconds;
    private double _drawnAt = double.NegativeInfinity;

    public AuditReport(TextWriter output, bool json, bool terminal)
    {
        _out = output;
        _json = json;
        _terminal = terminal && !json;
    }

    public AuditDeck? Deck { get; private set; }
    public IReadOnlyList<AuditRow> Rows => _rows;
    public int Failed => _failed;
    public double GameSeconds => _gameSeconds;
    /// <summary>Tickets of the share that never came in (a worker that stopped early, a share left out of a merge).</summary>
    public int Missing => _expected.Length - _rows.Count - _waiting.Count;

    /// <summary>The deck and share the report covers; rows are only taken once it is known.</summary>
    public void Start(AuditDeck deck)
    {
        lock (_lock)
        {
            Deck = deck;
            _expected = deck.Positions().ToArray();
            if (_json) _out.WriteLine(AuditLines.Deck(deck));
            else if (!_terminal) _out.WriteLine(Line(Header));
            Draw(force: true);
        }
    }

    public void Add(AuditRow row)
    {
        lock (_lock)
        {
            _waiting[row.Position] = row;
            while (_next < _expected.Length && _waiting.Remove(_expected[_next], out var ready))
            {
                _next++;
                Emit(ready);
            }
            Draw(force: false);
        }
    }

    private void Emit(AuditRow row)
    {
        _rows.Add(row);
        if (row.Failed) _failed++;
        _gameSeconds += row.GameSeconds;
        if (_json) _out.WriteLine(AuditLines.Row(row));
        else if (!_terminal) _out.WriteLine(Line(Cells(row)));
    }

    /// <summary>Prints what is still waiting behind a ticket that never came, the table (on a terminal) and the
    /// summary; the number of failed tickets.</summary>
    public int Finish(int workers)
    {
        lock (_lock)
        {
            foreach (var position in _waiting.Keys.Order().ToList()) Emit(_waiting[position]);
            _waiting.Clear();
            var wall = _clock.Elapsed.TotalSeconds;
            if (_terminal)
            {
                _out.Write("\r\u001b[2K");
                CliSupport.Table(_out, Header, _rows.Select(Cells));
            }
            if (_json) _out.WriteLine(AuditLines.Summary(_rows.Count, _failed, _gameSeconds, wall));
            else
            {
                var pace = wall > 0 ? _gameSeconds / wall : 0;
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{_rows.Count} ticket(s), {_failed} failed; {_gameSeconds:0} game seconds in {wall:0.0} s{Workers(workers)} on {Environment.ProcessorCount} cores ({pace:0} times real time)"));
            }
            _out.Flush();
            return _failed;
        }
    }

    /// <summary>The widths the streamed table's columns are padded to (rows come one by one, before the widest is
    /// known): those of the uids, serials and amounts the host issues; a longer cell pushes only its own line.</summary>
    private static readonly ImmutableArray<int> StreamWidths = [16, 14, 8, 8];

    private static string Line(IReadOnlyList<string> cells) =>
        string.Join("  ", cells.Select((c, i) => i < StreamWidths.Length ? c.PadRight(StreamWidths[i]) : c)).TrimEnd();

    private static string Workers(int n) => n > 0 ? $" with {n} worker(s)" : "";

    public static IReadOnlyList<string> Cells(AuditRow r) => [Shown.Text(r.Uid), Shown.Text(r.Serial), Num(r.Prize), Num(r.Reported), Shown.Text(r.Result)];

    private static string Num(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "-";

    private void Draw(bool force)
    {
        if (!_terminal) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (!force && now - _drawnAt < RedrawSeconds && _next < _expected.Length) return;
        _drawnAt = now;
        const int width = 30;
        var total = Math.Max(1, _expected.Length);
        var filled = _next * width / total;
        var eta = _next > 0 ? now / _next * (_expected.Length - _next) : double.NaN;
        _out.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r\u001b[2K[{new string('#', filled)}{new string('.', width - filled)}] {_next}/{_expected.Length} tickets, {_failed} failed, {now:0} s{(double.IsNaN(eta) ? "" : $", {eta:0} s left")}"));
        _out.Flush();
    }
}
