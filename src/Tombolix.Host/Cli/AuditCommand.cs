using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Session;
using Tombolix.Host.Audit;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>
/// `audit`: plays every ticket of a theme headless on a copy of the store and checks that the balance
/// the program reports is the prize the host issued.
/// </summary>
public static class AuditCommand
{
    /// <param name="workers">How to start a worker process of this program with given arguments; without it
    /// (a program with scenes of its own, as in tests) the tickets are played in this process one after another.</param>
    /// <param name="nativeWorker">Whether the workers are the ahead-of-time compiled worker program: <c>--jobs 1</c>
    /// then plays in one of them too, which costs less CPU than this program does under the JIT.</param>
    public static Command Create(SceneRegistry? scenes = null, IReadOnlyList<ISceneDriver>? drivers = null, Func<IReadOnlyList<string>, ProcessStartInfo>? workers = null,
        Func<bool>? nativeWorker = null)
    {
        var db = DbOption();
        var theme = new Option<string?>("--theme") { Description = "The theme to audit (default: every theme of the store, one after another; the Christmas tickets with --json or --shard)" };
        var limit = LimitOption("Game seconds allowed per ticket");
        var oneProcess = new Option<bool>("--one-process") { Description = "Plays the whole deck in one process state, in order, as a phone that reads one ticket after another" };
        var jobs = new Option<int?>("--jobs") { Description = "Worker processes playing tickets side by side, each with a process state of its own (default: the number of cores)", HelpName = "N" };
        var shard = new Option<string?>("--shard") { Description = "Audits share i of n of the deck (every n-th ticket from the i-th), to be put together with audit merge", HelpName = "i/n" };
        var json = new Option<bool>("--json") { Description = "Prints one JSON object a line: the deck, each ticket in deck order, then the summary (what audit merge reads)" };
        var (wrongTap, help) = (StickersOptions.WrongTap(), StickersOptions.Help());
        var worker = new Option<string?>("--worker") { Description = "Plays the deck positions read from the input, one a line, as they come, and prints each ticket's JSON line as soon as it is played (a worker of audit --jobs started by a program of this build)", HelpName = "BUILD", Hidden = true };
        var cmd = new Command("audit", "Checks the prizes the program reports against the host's own prize table") { db, theme, limit, oneProcess, jobs, shard, json, wrongTap, help, worker };
        cmd.Add(MergeCommand());
        cmd.SetGuardedAction(pr =>
        {
            var given = pr.GetValue(theme);
            if (given is not null && PrizeTables.Of(given) is null)
                throw new CommandException($"the host has no prize table for \"{given}\" (it has {string.Join(", ", PrizeTables.Known)})", ExitCodes.BadArguments);
            var share = Shard.Whole;
            if (pr.GetValue(shard) is { } text && !Shard.TryParse(text, out share))
                throw new CommandException($"--shard takes i/n with 1 <= i <= n (not \"{text}\")", ExitCodes.BadArguments);
            var n = pr.GetValue(jobs) ?? Environment.ProcessorCount;
            if (n < 1) throw new CommandException("--jobs must be at least 1", ExitCodes.BadArguments);
            var together = pr.GetValue(oneProcess);
            if (together && pr.GetValue(jobs) is not null && n > 1)
                throw new CommandException("--one-process plays the deck in one process: it does not go with --jobs above 1", ExitCodes.BadArguments);
            var path = DbPath(pr, db);
            var taps = new AuditTaps(StickersOptions.Round(pr, wrongTap), StickersOptions.Round(pr, help));
            if (pr.GetValue(worker) is { } build)
            {
                // A worker program left from another build could play the games otherwise than the audit expects.
                if (build != Build)
                    throw new CommandException($"this worker program is of another build ({Build}) than the audit that started it ({build}): publish them together");
                return Work(path, given ?? Themes.Noel, Limit(pr, limit), scenes, drivers ?? [], Console.In, Out(pr), taps);
            }
            // Without --theme, every theme the store holds tickets of, each audited as its own deck; the JSON lines
            // and the shares (what audit merge puts back together, one deck at a time) audit the Christmas deck, which
            // their deck line names.
            var machine = pr.GetValue(json) || pr.GetValue(shard) is not null;
            var audited = given is not null ? [given] : machine ? [Themes.Noel] : ThemesOf(path);
            if (audited.Count == 0) throw new CommandException($"the store {path} holds no ticket of a theme the host has a prize table for");
            var exit = ExitCodes.Ok;
            foreach (var code in audited)
            {
                if (given is null && !machine) Out(pr).WriteLine($"audit of the {code} tickets ({audited.Count} theme(s) in the store: {string.Join(", ", audited)})");
                var report = new AuditReport(Out(pr), pr.GetValue(json), Terminal(pr));
                // No more workers than tickets: the summary names the workers that really played.
                var workersUsed = Math.Min(n, Math.Max(1, TicketsOf(path, code, share)));
                if (workers is null || together || (workersUsed == 1 && nativeWorker?.Invoke() != true))
                {
                    Audit(path, code, Limit(pr, limit), scenes, drivers ?? [], together, share, report.Start, report.Add, taps: taps);
                    workersUsed = 1;
                }
                else AuditWorkers.Run(workers, path, code, Limit(pr, limit), share, workersUsed, report, taps.Arguments);
                var failed = report.Finish(workersUsed);
                if (failed > 0 || report.Missing > 0) exit = ExitCodes.Error;
            }
            return exit;
        });
        return cmd;
    }

    /// <summary>The themes of the store's tickets that the host has a prize table for, in the themes' order.</summary>
    private static IReadOnlyList<string> ThemesOf(string path)
    {
        if (!StoreExists(path)) throw NoStoreYet(path);
        var store = TicketStore.OpenReadOnly(path);
        var held = store.Tickets().Select(t => t.Theme).ToHashSet(StringComparer.Ordinal);
        store.ClearPools();
        return PrizeTables.Known.Where(held.Contains).ToList();
    }

    /// <summary>The tickets of a theme in a share of the deck.</summary>
    private static int TicketsOf(string path, string theme, Shard share)
    {
        if (!StoreExists(path)) return 0;
        var store = TicketStore.OpenReadOnly(path);
        var count = store.Tickets(theme).Count;
        store.ClearPools();
        return Enumerable.Range(0, count).Count(share.Holds);
    }

    /// <summary>`audit merge FILES`: the shares' JSON lines put back together in deck order.</summary>
    private static Command MergeCommand()
    {
        var files = new Argument<string[]>("files") { Description = "The JSON lines of audit --json runs, one file per share", Arity = ArgumentArity.OneOrMore };
        var json = new Option<bool>("--json") { Description = "Prints the merged audit as JSON lines" };
        var cmd = new Command("merge", "Puts the results of audit --shard runs back together in deck order and checks that no ticket is missing") { files, json };
        cmd.SetGuardedAction(pr =>
        {
            var report = new AuditReport(Out(pr), pr.GetValue(json), Terminal(pr));
            var missing = AuditMerge.Run(pr.GetValue(files)!, report);
            var failed = report.Finish(0);
            if (missing.Length > 0) Err(pr).WriteLine($"merge: {missing}");
            return failed == 0 && missing.Length == 0 ? ExitCodes.Ok : ExitCodes.Error;
        });
        return cmd;
    }

    /// <summary>What a worker must have been built from: the identities of the host's and the game's code.</summary>
    public static string Build { get; } = string.Join('/', new[] { typeof(AuditCommand), typeof(Dont_Destroy) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]));

    /// <summary>A worker of audit --jobs: plays the positions handed out on <paramref name="input"/> until it
    /// closes, each ticket's line written at once (in the order played), then the summary.</summary>
    private static int Work(string path, string theme, double limitSeconds, SceneRegistry? scenes, IReadOnlyList<ISceneDriver> drivers, TextReader input, TextWriter output, AuditTaps taps)
    {
        var clock = Stopwatch.StartNew();
        var (tickets, failed, seconds) = (0, 0, 0.0);
        Audit(path, theme, limitSeconds, scenes, drivers, false, Shard.Whole, deck =>
        {
            output.WriteLine(AuditLines.Deck(deck));
            output.Flush();
        }, row =>
        {
            (tickets, failed, seconds) = (tickets + 1, failed + (row.Failed ? 1 : 0), seconds + row.GameSeconds);
            output.WriteLine(AuditLines.Row(row));
            output.Flush();
        }, HandedOut(input), taps);
        output.WriteLine(AuditLines.Summary(tickets, failed, seconds, clock.Elapsed.TotalSeconds));
        output.Flush();
        return failed == 0 ? ExitCodes.Ok : ExitCodes.Error;
    }

    /// <summary>Deck positions read one a line until the input ends.</summary>
    private static IEnumerable<int> HandedOut(TextReader input)
    {
        for (var line = input.ReadLine(); line is not null; line = input.ReadLine())
        {
            if (line.Length == 0) continue;
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var position))
                throw new CommandException($"a worker reads deck positions, one a line (not \"{line}\")");
            yield return position;
        }
    }

    /// <summary>The output is the console, shown on a terminal: it gets a progress bar.</summary>
    private static bool Terminal(ParseResult pr) => ReferenceEquals(Out(pr), Console.Out) && !Console.IsOutputRedirected;

    internal const string CopyPrefix = "tombolix-audit-";

    /// <summary>Removes the copies of stores that audits killed before their end left in the temporary folder: those
    /// of processes that no longer run (and, from before copies were named after their process, those an hour old).</summary>
    public static void RemoveLeftCopies()
    {
        IEnumerable<DirectoryInfo> left;
        try { left = new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(CopyPrefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var d in left)
        {
            var rest = d.Name[CopyPrefix.Length..];
            var dash = rest.IndexOf('-');
            var gone = dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                ? pid != Environment.ProcessId && !Running(pid)
                : MachineClock.UtcNow - d.LastWriteTimeUtc > TimeSpan.FromHours(1);
            if (!gone) continue;
            try { d.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether the process <paramref name="pid"/> of this machine still runs.</summary>
    internal static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Every report of a ticket's log that the host flagged or refused as unaccounted (finished plays
    /// included), listed; null when there is none.</summary>
    public static string? Unaccounted(IReadOnlyList<ReportEntry> reports)
    {
        var flagged = reports.Where(r => r.Flag.Length > 0).ToList();
        return flagged.Count == 0 ? null
            : string.Join("; ", flagged.Select(r => $"{(r.Applied ? "FLAGGED" : "REFUSED")} {r.Method} #{r.Id.ToString(CultureInfo.InvariantCulture)}: {r.Flag}"));
    }

    /// <summary>Audits every ticket of the theme in this process, one after another; the rows in deck order.</summary>
    public static IReadOnlyList<AuditRow> Audit(string dbPath, string theme, double limitSeconds, SceneRegistry? scenes, IReadOnlyList<ISceneDriver> drivers,
        bool oneProcess = false, AuditTaps? taps = null)
    {
        var rows = new List<AuditRow>();
        Audit(dbPath, theme, limitSeconds, scenes, drivers, oneProcess, Shard.Whole, _ => { }, rows.Add, taps: taps);
        return rows;
    }

    /// <summary>Audits the tickets of the theme that the share holds, one after another in deck order, telling
    /// <paramref name="started"/> the deck first and <paramref name="done"/> each ticket. The store at
    /// <paramref name="dbPath"/> is only read: the plays run on a copy, which is deleted at the end.</summary>
    /// <param name="oneProcess">Plays every ticket in the process state the previous one left, as one phone does;
    /// otherwise each ticket starts from a fresh process state.</param>
    /// <param name="positions">The deck positions to play, in this order (as a worker is handed them); by
    /// default those the share holds.</param>
    /// <param name="taps">The player's mistakes in the stickers game, made on every ticket: the prize expected is the
    /// one those rounds halved leave.</param>
    public static void Audit(string dbPath, string theme, double limitSeconds, SceneRegistry? scenes, IReadOnlyList<ISceneDriver> drivers,
        bool oneProcess, Shard shard, Action<AuditDeck> started, Action<AuditRow> done, IEnumerable<int>? positions = null, AuditTaps? taps = null)
    {
        taps ??= AuditTaps.None;
        if (!StoreExists(dbPath)) throw new CommandException($"no ticket store at {dbPath}");
        var table = PrizeTables.Of(theme) ?? throw new CommandException($"the host has no prize table for \"{theme}\"", ExitCodes.BadArguments);
        RemoveLeftCopies();
        // Owner-only, as the store it copies (PINs, payout mails); named after this process, so that a copy left by an
        // audit that was killed is removed by the next one.
        var dir = Directory.CreateTempSubdirectory($"{CopyPrefix}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Tombolix.Engine.Diagnostics.DebugLog.Write($"audit : copie de travail du magasin dans {dir.FullName}");
        var copy = Path.Combine(dir.FullName, "audit.db");
        App.PrivateFiles.Prepare(copy);
        try
        {
            // The user's store is only read: a file that is not ours, or newer, is refused as it is.
            TicketStore.OpenReadOnly(dbPath).CopyTo(copy);
            var store = TicketStore.OpenScratch(copy);
            // Only the identifiers are held: each ticket is read as its turn comes, so a large deck costs little memory.
            var deck = store.Uids(theme);
            started(new AuditDeck(theme, deck.Count, AuditDeck.DigestOf(deck), shard));
            // One process state for the whole deck, as a phone that reads one ticket after another.
            using var deckState = oneProcess ? GameState.BindNew() : default;
            foreach (var position in positions ?? Enumerable.Range(0, deck.Count).Where(shard.Holds))
            {
                if (position >= deck.Count) throw new CommandException($"there is no position {position} in the deck of {deck.Count} tickets");
                var t = store.Get(deck[position]) ?? throw new CommandException($"ticket {deck[position]} left the store during the audit");
                if (store.NextPlay(t.Uid) is not { } play)
                {
                    // The plays already finished are audited through their reports: one the host flagged or refused fails.
                    var earlier = Unaccounted(store.Reports(t.Uid));
                    done(new AuditRow(position, t.Uid, "", null, null, earlier is null ? "no play left" : $"no play left; {earlier}", earlier is not null));
                    continue;
                }
                // Data without a prize is played all the same: the host must refuse it before play.
                var prize = taps.Expected(theme, play.Outcome, table(play.Outcome, out var problem));
                var result = HeadlessPlay.Run(new PlayOptions
                {
                    DbPath = copy, Store = store, Uid = t.Uid, LimitSeconds = limitSeconds, Scenes = scenes, ExtraDrivers = drivers, FreshProcess = !oneProcess,
                    WrongTapRound = taps.WrongTapRound, HelpRound = taps.HelpRound, Trace = false,
                });
                var change = result.ReportedBalance - t.Balance;
                var flag = Unaccounted(store.Reports(t.Uid));
                var (text, failed) = result.End == PlayEnd.Refused ? ($"refused before play: {result.Reason}", flag is not null)
                    : prize is null ? ($"bad game data played: {problem}", true)
                    : change is not null && change != Accounting.Credited(t.Balance, prize.Value) ? ("MISMATCH" + (flag is null ? "" : "; " + flag), true)
                    : !result.Completed ? ($"stuck: {result.Reason}", true)
                    : flag is not null ? (flag, true)
                    : ("ok", false);
                done(new AuditRow(position, t.Uid, play.Serial, prize, result.End == PlayEnd.Refused ? null : change, text, failed, result.Seconds));
            }
        }
        finally
        {
            Store.Data.SqliteEngine.ReleaseFolder(dir.FullName);
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The stickers game's mistakes the audit's player makes on every ticket (0: none): a wrong first tap in one
/// round, asking to see the sequence again in one round. Each halves its round's gain, so the audit expects the
/// prize those rounds halved leave.</summary>
public sealed record AuditTaps(int WrongTapRound, int HelpRound)
{
    public static readonly AuditTaps None = new(0, 0);

    /// <summary>The rounds halved, 1 to 5.</summary>
    public IReadOnlySet<int> Halved { get; } = new HashSet<int>(new[] { WrongTapRound, HelpRound }.Where(r => r > 0));

    /// <summary>The same choices on a worker's command line.</summary>
    public IReadOnlyList<string> Arguments =>
    [
        .. WrongTapRound > 0 ? new[] { "--wrong-tap-round", WrongTapRound.ToString(CultureInfo.InvariantCulture) } : [],
        .. HelpRound > 0 ? new[] { "--help-round", HelpRound.ToString(CultureInfo.InvariantCulture) } : [],
    ];

    /// <summary>The prize the audit expects of a play whose full prize is <paramref name="prize"/>.</summary>
    public int? Expected(string theme, IReadOnlyDictionary<string, string> outcome, int? prize) =>
        prize is not null && Halved.Count > 0 && theme == Themes.Anni && outcome.GetValueOrDefault(GameData.Stickers) is { } rounds
            ? StickerPrizes.Prize(rounds, Halved) : prize;
}
