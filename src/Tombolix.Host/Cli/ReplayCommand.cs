/*
 * Plays a recorded trace back, compares its host calls with the recorded ones, and exports traces
 * to files. For `replay`, Load takes the trace and the store's calls from a trace file or from the
 * store, the action checks the build and the options, and then either the window delegate or
 * TraceReplay.Run does the playing. `trace export` finds its play through the same PlayOf and
 * ReadStored, and writes with TraceFile.Write what Load later reads with TraceFile.Read. Failures
 * travel as CommandException, whose code tells a trace that cannot be replayed from wrong
 * arguments.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tombolix.Host.Store;
using Tombolix.Host.Trace;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`replay` and `trace export`: a play's trace played back and compared with the calls recorded for it.</summary>
public static class ReplayCommand
{
    /// <summary>A trace that cannot be replayed here: none, another build's, or one refused as unreadable.</summary>
    public const int CannotReplay = 2;

    /// <summary>
    /// Needed for the nested difference object, whose members take their names from C# properties
    /// such as Frame; the outer names are already in camel case.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOut = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>What the window adds: playing the trace back in the window instead of headless.</summary>
    /// <param name="at">Game times to picture (the moments chosen); empty pictures every <paramref name="every"/> seconds.</param>
    public delegate int WindowReplay(TraceData trace, IReadOnlyList<ExpectedCall> storeCalls, string? screenshots, double every, IReadOnlyList<double> at, TextWriter output);

    /// <summary>
    /// Without a window delegate the command still offers --window, but using it ends in a
    /// bad-arguments error.
    /// </summary>
    public static Command Create(WindowReplay? window = null)
    {
        // Optional because --trace takes the place of the ticket; Load enforces that exactly one
        // of the two is given.
        var uid = new Argument<string?>("UID") { Description = "The ticket whose play is replayed", Arity = ArgumentArity.ZeroOrOne };
        var db = DbOption();
        var play = PlayOption();
        var json = new Option<bool>("--json") { Description = "Prints one JSON object: the result and the first difference" };
        var file = new Option<string?>("--trace") { Description = "Replays a trace file written by trace export instead of a play of the store", HelpName = "FILE" };
        var inWindow = new Option<bool>("--window") { Description = "Plays it back in the window at the speed it was played (Space pauses, the right arrow steps a frame)" };
        var shots = new Option<string?>("--screenshots") { Description = "With --window: writes a picture of the phone's screen into DIR every --every seconds of game time", HelpName = "DIR" };
        var every = new Option<double>("--every") { Description = "Seconds of game time between pictures", DefaultValueFactory = _ => 5, HelpName = "S" };
        var at = new Option<string?>("--at") { Description = "With --screenshots: pictures these moments of game time instead (a spin, a win, the scratch result...), as seconds separated by commas", HelpName = "T,T,..." };
        var cmd = new Command("replay", "Plays a ticket's play back from its trace and compares its host calls with those recorded: exit 0 when they match, 1 at the first difference, 2 when it cannot be replayed")
            { uid, db, play, json, file, inWindow, shots, every, at };
        cmd.SetGuardedAction(pr =>
        {
            // Loading comes before the option checks below, so an unreadable trace is reported
            // ahead of a wrong --every or --at.
            var (trace, store, what) = Load(pr, pr.GetValue(uid), pr.GetValue(file), db, play);
            // Checked before either way of playing, so neither the window nor the headless run
            // starts on a trace from another build.
            if (trace.Header.Build != BuildIdentity.Current)
                throw new CommandException($"{what} was recorded by another build ({trace.Header.Build}); this program is build {BuildIdentity.Current}", CannotReplay);
            if (pr.GetValue(shots) is not null && !pr.GetValue(inWindow)) throw new CommandException("--screenshots pictures the window: it goes with --window", ExitCodes.BadArguments);
            // Written as a negated comparison so that NaN is refused too: NaN > 0 is false,
            // whereas a test for <= 0 would let it through.
            if (!(pr.GetValue(every) > 0)) throw new CommandException("--every must be a positive number of seconds", ExitCodes.BadArguments);
            var moments = Moments(pr.GetValue(at));
            // Together with the --screenshots check above, this means --at needs both
            // --screenshots and --window.
            if (moments.Count > 0 && pr.GetValue(shots) is null) throw new CommandException("--at names the moments --screenshots pictures: give --screenshots DIR", ExitCodes.BadArguments);
            // The delegate's return value becomes the exit code; the headless run and Print below
            // are not reached.
            if (pr.GetValue(inWindow))
                return window is null
                    ? throw new CommandException("this program has no window to replay in", ExitCodes.BadArguments)
                    : window(trace, store, pr.GetValue(shots), pr.GetValue(every), moments, Out(pr));
            var result = TraceReplay.Run(trace, store);
            Print(Out(pr), what, result, pr.GetValue(json));
            // A difference is an ordinary result with its own exit code, not an exception, so
            // Print has already described it by now.
            return result.Matches ? ExitCodes.Ok : ExitCodes.Error;
        });
        return cmd;
    }

    /// <summary>The moments of --at, in order: seconds of game time, each 0 or more.</summary>
    private static IReadOnlyList<double> Moments(string? text)
    {
        // Empty entries are kept by the split and then fail to parse, so "1,,2" and an empty text
        // are refused. "12.5, 3" gives 3 then 12.5. The comma only separates, so "1,5" means the
        // moments 1 and 5, not one and a half. NaN fails the t >= 0 test, and infinity needs the
        // IsFinite test.
        if (text is null) return [];
        var list = new List<double>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
            list.Add(double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0 && double.IsFinite(t)
                ? t : throw new CommandException($"--at takes seconds of game time separated by commas, not \"{text}\"", ExitCodes.BadArguments));
        return [.. list.Order()];
    }

    /// <summary>
    /// A new option for each command that calls this. The type is nullable so that PlayOf can tell
    /// "not given", which means the last play, from a number that is out of range.
    /// </summary>
    private static Option<int?> PlayOption() => new("--play") { Description = "Which of the ticket's plays, counted from 1 in the order of `tickets history` (default: the last)", HelpName = "N" };

    /// <summary>
    /// The text output chooses its wording by Difference while the exit code in Create follows
    /// Matches, so a ReplayResult must keep the two in agreement.
    /// </summary>
    public static void Print(TextWriter w, string what, ReplayResult r, bool json)
    {
        if (json)
        {
            // The difference property is present even when the replay matches, with the value
            // null, so scripts can read it without testing for it first.
            w.WriteLine(JsonSerializer.Serialize(new
            {
                matches = r.Matches, note = r.Note, calls = r.Calls.Count, storeCalls = r.StoreCalls, frames = r.Frames, seconds = Math.Round(r.GameSeconds, 3), wallSeconds = Math.Round(r.WallSeconds, 3),
                difference = r.Difference is { } d ? new { d.Frame, d.Call, d.Expected, d.Got, d.Against } : null,
            }, JsonOut));
            return;
        }
        var played = $"{r.Frames} frames ({r.GameSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s of game time, {r.WallSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s)";
        if (r.Difference is not { } diff)
        {
            w.WriteLine($"{what}: the replay matches: {r.Calls.Count} host call(s), the store's {r.StoreCalls} among them, over {played}");
            if (r.Note is { } note) w.WriteLine($"  note: {note}");
            return;
        }
        // Against says which record the call disagreed with: "store" means the store's report log,
        // and any other value is described as the trace.
        w.WriteLine($"{what}: the replay differs from the {(diff.Against == "store" ? "store's report log" : "trace")} at frame {diff.Frame}, call {diff.Call}");
        w.WriteLine($"  expected: {diff.Expected}");
        w.WriteLine($"  got:      {diff.Got}");
    }

    /// <summary>The trace asked for and the store's calls for it; a missing or unreadable trace exits 2 with its reason.</summary>
    private static (TraceData Trace, IReadOnlyList<ExpectedCall> Store, string What) Load(ParseResult pr, string? uid, string? file, Option<string?> db, Option<int?> play)
    {
        // A file carries its own calls, so this branch never opens the store; a UID or --play
        // would have nothing to select and is refused.
        if (file is not null)
        {
            if (uid is not null || pr.GetValue(play) is not null) throw new CommandException("--trace replays a file: give no UID nor --play with it", ExitCodes.BadArguments);
            byte[] bytes;
            try
            {
                // The size is tested before the whole file is read into memory. A missing file
                // does not match the pattern and goes on to ReadAllBytes, whose IOException
                // supplies the reason shown.
                if (new FileInfo(file) is { Exists: true, Length: > TraceFile.MaxFileBytes }) throw new CommandException($"{file} is larger than a trace can be", CannotReplay);
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException e) { throw new CommandException($"{file} cannot be read: {e.Message}", CannotReplay); }
            catch (UnauthorizedAccessException e) { throw new CommandException($"{file} cannot be read: {e.Message}", CannotReplay); }
            try
            {
                var (trace, calls) = TraceFile.Read(bytes);
                return (trace, calls, $"trace file {Path.GetFileName(file)}");
            }
            catch (TraceException e) { throw new CommandException($"{file} refused: {e.Message}", CannotReplay); }
        }
        if (uid is null) throw new CommandException("give the ticket's UID, or --trace FILE", ExitCodes.BadArguments);
        var store = OpenExisting(DbPath(pr, db));
        // From here on n is the number actually used, so messages name the play even when --play
        // was left out.
        var (session, n) = PlayOf(store, uid, pr.GetValue(play));
        // The calls are asked for by session alone, not narrowed to the ticket, and each is
        // reduced to the method and arguments that the replay compares.
        return (ReadStored(store, session, $"play {n} of {Shown.Quoted(uid)}"), [.. store.SessionReports(session).Select(r => new ExpectedCall(r.Method, r.Args))], $"play {n} of {uid}");
    }

    /// <summary>The session of the ticket's play N (the last one when N is not given).</summary>
    private static (string Session, int N) PlayOf(TicketStore store, string uid, int? play)
    {
        var t = store.Get(uid) ?? throw new CommandException($"no ticket {Shown.Quoted(uid)} in {store.FilePath}");
        var sessions = store.SessionsOf(t.Uid);
        // Has to come before the default below: with no sessions n would be 0, and the range
        // message would offer "1 to 0" under the bad-arguments code instead of CannotReplay.
        if (sessions.Count == 0) throw new CommandException($"ticket {Shown.Quoted(uid)} has not been played: there is no trace to replay", CannotReplay);
        // Plays count from 1 and the list from 0. With three sessions and no --play, n is 3 and
        // sessions[2] is returned.
        var n = play ?? sessions.Count;
        if (n < 1 || n > sessions.Count) throw new CommandException($"ticket {Shown.Quoted(uid)} has {sessions.Count} play(s): --play takes 1 to {sessions.Count}", ExitCodes.BadArguments);
        return (sessions[n - 1], n);
    }

    /// <summary>
    /// The text in what only names the play in error messages. Both a missing trace and one the
    /// codec refuses end with CannotReplay, so callers get a decoded trace or an exception, never
    /// null.
    /// </summary>
    private static TraceData ReadStored(TicketStore store, string session, string what)
    {
        if (store.StoredTrace(session) is not { } stored) throw new CommandException($"{what} has no trace (it was played by a program that kept none)", CannotReplay);
        try { return TraceCodec.Read(stored.Header, stored.Chunks, stored.Ended); }
        catch (TraceException e) { throw new CommandException($"the trace of {what} is refused: {e.Message}", CannotReplay); }
    }

    /// <summary>A new file only its owner can read (with --with-private it holds the PIN); one already there is replaced.</summary>
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        // CreateNew fails on an existing path, so the old file goes first. Overwriting in place
        // would keep the old file's permissions, since UnixCreateMode counts only when a file is
        // created.
        if (File.Exists(path)) File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Guarded because setting UnixCreateMode on Windows throws PlatformNotSupportedException.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var f = new FileStream(path, options);
        f.Write(bytes);
    }

    /// <summary>`trace export UID --play N --out FILE [--with-private]`.</summary>
    public static Command Trace()
    {
        // Has no action of its own and only groups its subcommands; export is added to it at the
        // end.
        var trace = new Command("trace", "Plays' traces");
        var uid = new Argument<string>("UID") { Description = "The ticket whose play is exported" };
        var db = DbOption();
        var play = PlayOption();
        var output = new Option<string>("--out") { Description = "The file written", Required = true, HelpName = "FILE" };
        var withPrivate = new Option<bool>("--with-private") { Description = "Keeps the PIN, the message, the payout mail and the addresses (masked otherwise)" };
        var export = new Command("export", "Writes a play's trace and the calls the store recorded for it into a file that replay --trace plays back elsewhere") { uid, db, play, output, withPrivate };
        export.SetGuardedAction(pr =>
        {
            var store = OpenExisting(DbPath(pr, db));
            var id = pr.GetValue(uid)!;
            var (session, n) = PlayOf(store, id, pr.GetValue(play));
            // The build is not compared here, so a trace recorded by another build can still be
            // exported; the comparison happens when replay loads the file.
            var data = ReadStored(store, session, $"play {n} of {Shown.Quoted(id)}");
            var calls = store.SessionReports(session).Select(r => new ExpectedCall(r.Method, r.Args)).ToList();
            // The calls go into the file beside the trace so that it can be replayed without this
            // store. The last argument decides whether private texts are kept or masked.
            var bytes = TraceFile.Write(data, calls, pr.GetValue(withPrivate));
            var path = pr.GetValue(output)!;
            // Only file errors are turned into a command error; anything else passes through
            // unchanged. The summary below is printed only once the write has succeeded.
            try { WriteOwnerOnly(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CommandException($"{path} cannot be written: {e.Message}"); }
            Out(pr).WriteLine($"play {n} of {id}: {data.Events.Count} entries over {data.LastFrame} frames written to {path} ({bytes.Length} bytes{(pr.GetValue(withPrivate) ? ", private texts included" : ", private texts masked")})");
            return ExitCodes.Ok;
        });
        trace.Subcommands.Add(export);
        return trace;
    }
}
