/*
 * Builds the `history` command, which finds a ticket in an existing store and prints its plays as
 * indented text or as one JSON document. Plays does the joining: for each session of the ticket it
 * gathers the ticket's reports, the handouts with their recorded outcomes, and a summary of the
 * trace, and the command's action only renders the result. A play's number is its position in
 * store.SessionsOf, the same list from which ReplayCommand picks a session for --play, so both
 * must keep that order for a number shown here to replay the right play.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tombolix.Host.Audit;
using Tombolix.Host.Store;
using Tombolix.Host.Trace;
using static Tombolix.Host.Cli.CliSupport;
using static Tombolix.Host.Cli.TicketsCommand;

namespace Tombolix.Host.Cli;

/// <summary>`tickets history UID`: every play of a ticket, in order, with its reports and whether it can be replayed.</summary>
public static class HistoryCommand
{
    /// <summary>
    /// The policy renames properties only. The names inside an Outcome are dictionary keys, which
    /// it leaves as they are.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOut = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>One play of a ticket: an instance's run that made reports about it.</summary>
    public sealed record PlayEntry(int Number, string Session, DateTime First, string Instance, IReadOnlyList<HandedOut> GameData, IReadOnlyList<ReportEntry> Reports, string? Trace);

    /// <summary>
    /// Prize is null when the table gives no value for the outcome; PrizeProblem then carries the
    /// reason the text output prints.
    /// </summary>
    public sealed record HandedOut(string Serial, string State, IReadOnlyDictionary<string, string> Outcome, int? Prize, string? PrizeProblem);

    public static Command Create()
    {
        var uid = new Argument<string>("UID") { Description = "The ticket's uid" };
        var db = DbOption();
        var json = new Option<bool>("--json") { Description = "Prints one JSON document, for scripts" };
        var cmd = new Command("history", "Every play of a ticket, in order: when, on which instance, the game data, the prize the host's table expects, every report with what was applied or refused and why, its flags, and whether a trace exists") { uid, db, json };
        cmd.SetGuardedAction(pr =>
        {
            var store = OpenExisting(DbPath(pr, db));
            var id = pr.GetValue(uid)!;
            var t = store.Get(id) ?? throw new CommandException($"no ticket {Shown.Quoted(id)} in {store.FilePath}");
            var plays = Plays(store, t);
            var w = Out(pr);
            if (pr.GetValue(json))
            {
                // Traced and Refused are worked out here so that scripts need not repeat the
                // rules. Balance and Prize stay plain numbers, where the text output passes them
                // through Euros.
                w.WriteLine(JsonSerializer.Serialize(new
                {
                    t.Uid, t.Theme, t.Balance,
                    Plays = plays.Select(p => new
                    {
                        p.Number, p.Session, p.First, p.Instance, p.Trace, Traced = p.Trace is not null,
                        GameData = p.GameData.Select(g => new { g.Serial, g.State, Outcome = SimulatedHost.Ordered(g.Outcome).ToDictionary(), g.Prize, g.PrizeProblem }),
                        Reports = p.Reports.Select(r => new { r.At, r.Method, r.Args, r.Applied, Refused = Refused(r), r.Note, r.Flag }),
                    }),
                }, JsonOut));
                return ExitCodes.Ok;
            }
            w.WriteLine($"{Shown.Text(t.Uid)} ({Shown.Text(t.Theme)}), balance {Euros(t.Balance)}: {plays.Count} play(s)");
            foreach (var p in plays)
            {
                w.WriteLine($"play {p.Number}: {p.First.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC on {p.Instance}; {(p.Trace is { } tr ? "trace: " + tr + " (replay " + Shown.Text(t.Uid) + " --play " + p.Number + ")" : "no trace")}");
                foreach (var g in p.GameData)
                {
                    w.WriteLine($"  game data: play {Shown.Text(g.Serial)}, {g.State}; the host's table expects {(g.Prize is { } prize ? Euros(prize) : "nothing it can value (" + Shown.Text(g.PrizeProblem ?? "") + ")")}");
                    foreach (var (name, text) in SimulatedHost.Ordered(g.Outcome)) w.WriteLine($"    {Shown.Text(name),-25} {Shown.Text(text)}");
                }
                foreach (var r in p.Reports)
                {
                    // A report neither applied nor noted leaves the verdict empty, and the next
                    // statement then drops the dash as well.
                    var verdict = r.Applied ? "applied: " + Shown.Text(r.Note) : Refused(r) ? "REFUSED: " + Shown.Text(r.Note) : r.Note.Length > 0 ? Shown.Text(r.Note) : "";
                    w.WriteLine($"  {r.At.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {Shown.Call(r.Method, r.Args)}{(verdict.Length > 0 ? " — " + verdict : "")}" +
                                $"{(r.Flag.Length > 0 ? " [FLAG: " + Shown.Text(r.Flag) + "]" : "")}");
                }
            }
            return ExitCodes.Ok;
        });
        return cmd;
    }

    /// <summary>A report that asked for a change the host did not make (a refused balance, payout or order).</summary>
    private static bool Refused(ReportEntry r) => !r.Applied && r.Note.Length > 0;

    /// <summary>The ticket's plays: the sessions that reported about it, in the order of their first report.</summary>
    public static IReadOnlyList<PlayEntry> Plays(TicketStore store, Ticket t)
    {
        var reports = store.Reports(t.Uid);
        var handouts = store.Handouts(t.Uid);
        // A serial can occur in several recorded plays, and ToDictionary throws on a repeated key,
        // so the plays are grouped first and the first outcome of each serial is kept.
        var outcomes = store.Plays(t.Uid).GroupBy(p => p.Serial).ToDictionary(g => g.Key, g => g.First().Outcome, StringComparer.Ordinal);
        var list = new List<PlayEntry>();
        foreach (var session in store.SessionsOf(t.Uid))
        {
            // Must not come out empty: own[0] below supplies the play's time, so each session
            // listed needs at least one report about this ticket.
            var own = reports.Where(r => r.Session == session).ToList();
            var summary = store.TraceSummary(session);
            // Stays null both without a trace and when the header cannot be decoded. The exception
            // is swallowed so that one damaged trace does not stop the listing; the play then
            // shows only its short session id.
            TraceHeader? header = null;
            if (summary is { } s)
                try { header = TraceCodec.ReadHeader(s.Header); }
                catch (TraceException) { }
            var instance = header is { } h
                ? $"instance {Short(session)} ({Shown.Text(h.Runner)} on {Shown.Text(h.Machine)}, process {h.Pid})"
                : $"instance {Short(session)}";
            // Null only when the store has no summary, so a trace with an unreadable header still
            // counts as a trace and says so.
            var trace = summary is { } sum ? $"{sum.Chunks} chunk(s), {sum.Bytes} bytes{(header is null ? ", header unreadable" : "")}" : null;
            var data = handouts.Where(x => x.Session == session).Select(x =>
            {
                // A handout with no recorded play gets an empty outcome, so it is still listed and
                // still goes through the prize table.
                var outcome = outcomes.GetValueOrDefault(x.Serial) ?? new Dictionary<string, string>();
                var prize = PrizeTables.Prize(t.Theme, outcome, out var problem);
                return new HandedOut(x.Serial, Describe(x.State), outcome, prize, problem);
            }).ToList();
            list.Add(new PlayEntry(list.Count + 1, session, own[0].At, instance, data, own, trace));
        }
        return list;
    }

    /// <summary>
    /// The length test is needed because the range would throw on a session id shorter than 8
    /// characters.
    /// </summary>
    private static string Short(string session) => session.Length > 8 ? session[..8] : session;

    /// <summary>
    /// A state without wording of its own is shown by its enum name instead of failing the listing.
    /// </summary>
    private static string Describe(HandoutState s) => s switch
    {
        HandoutState.Held => "held (in progress)",
        HandoutState.Completed => "completed",
        HandoutState.TakenOver => "taken over by another instance",
        HandoutState.StaleReportRefused => "taken over; its late report refused",
        _ => s.ToString(),
    };
}
