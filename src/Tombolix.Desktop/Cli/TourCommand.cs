using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Host.Simulation;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// <c>tombolix tour --out DIR</c>: every journey of the auto-player, on a demo ticket of every theme, in both
/// languages, each in a window of its own (its own home and store), with one picture of each scene reached written
/// as <c>SceneName.lang.png</c>. The first run that reaches a scene in a language gives its picture.
/// </summary>
public static class TourCommand
{
    /// <summary>Game steps per drawn frame in the tour's windows.</summary>
    public const int Speed = 10;

    /// <summary>A journey of the auto-player on a theme's demo ticket, or, with <see cref="Scene"/>, a scene opened straight away.</summary>
    public sealed record Run(string Theme, string Language, Journey Journey)
    {
        /// <summary>A scene no screen of the program leads to, opened with <c>--scene</c> for its picture.</summary>
        public string? Scene { get; init; }
        /// <summary>A game played on another demo ticket than the first, for the moments the first does not have (a loss, a wrong tap).</summary>
        public string? Uid { get; init; }
        /// <summary>The stickers round with a wrong first tap (0: none).</summary>
        public int WrongTapRound { get; init; }
        /// <summary>The beacon in range and the point of sale the pos journey confirms (null: the journey's own).</summary>
        public string? Beacon { get; init; }
        public int? Confirm { get; init; }
        /// <summary>The phone's camera and location permissions (<see cref="PhoneOptions"/>), and whether it is offline.</summary>
        public string Camera { get; init; } = PhoneOptions.Allowed;
        public string Location { get; init; } = PhoneOptions.Allowed;
        public bool Offline { get; init; }
        /// <summary>What the journey types where it would type its own: a PIN, a payout address, an amount.</summary>
        public string? Pin { get; init; }
        public string? Mail { get; init; }
        public string? Amount { get; init; }

        /// <summary>The window's options for what this run sets (<c>--wrong-tap-round 2</c>, <c>--camera refused</c>).</summary>
        public IReadOnlyList<string> Extra =>
        [
            .. WrongTapRound > 0 ? new[] { "--wrong-tap-round", WrongTapRound.ToString(CultureInfo.InvariantCulture) } : [],
            .. Beacon is { } b ? new[] { "--beacon", b } : [],
            .. Confirm is { } c ? new[] { "--confirm", c.ToString(CultureInfo.InvariantCulture) } : [],
            .. Camera != PhoneOptions.Allowed ? new[] { "--camera", Camera } : [],
            .. Location != PhoneOptions.Allowed ? new[] { "--location", Location } : [],
            .. Offline ? new[] { "--offline" } : [],
            .. Pin is { } pin ? new[] { "--pin", pin } : [],
            .. Mail is { } mail ? new[] { "--mail", mail } : [],
            .. Amount is { } amount ? new[] { "--amount", amount } : [],
        ];

        /// <summary>The same run headless, on the store at <paramref name="db"/> (a group game is played in windows only).</summary>
        public PlayOptions Headless(string db) => new()
        {
            DbPath = db, Uid = Ticket, Language = Language, Journey = Journey, WrongTapRound = WrongTapRound, LimitSeconds = 900,
            Beacons = Beacon is { } b && BeaconField.TryParse(b, out var id, out var rssi, out _) ? [(id, rssi)] : [],
            Pos = new PosJourneyOptions { Confirm = Confirm ?? new PosJourneyOptions().Confirm },
            Device = PhoneOptions.Profile(Camera, Location, Offline), Shop = new ShopJourneyOptions { Pin = Pin }, Mail = Mail, Amount = Amount,
        };
        /// <summary>The ticket is played once headless before the window opens (the window then shows that it was played).</summary>
        public bool PlayedBefore { get; init; }
        /// <summary>How the run may end besides coming back done: a journey played for its refusal ends without what it came for.</summary>
        public IReadOnlyList<string> Ends { get; init; } = [];
        /// <summary>The other demo tickets of a group game, in place order after this run's own (place 1); empty: played alone.</summary>
        public IReadOnlyList<string> Group { get; init; } = [];
        /// <summary>The game is played on the theme's first demo ticket (a win); the other journeys on its second (a balance to pay out).</summary>
        public string? Ticket => Scene is not null || !Journey.NeedsTicket ? null : Uid ?? $"{Theme}-DEMO-{(Journey == Journeys.Game ? 1 : 2)}";
        public override string ToString() =>
            (Scene is not null ? $"{Language} --scene {Scene}"
                : Uid is not null ? $"{Uid} {Language} {Journey.Name}"
                : Journey.NeedsTicket ? $"{Theme} {Language} {Journey.Name}" : $"{Language} {Journey.Name}")
            + (Extra.Count > 0 ? " " + string.Join(' ', Extra) : "") + (PlayedBefore ? " (played before)" : "")
            + (Group.Count > 0 ? " with " + string.Join(", ", Group) : "");
    }

    /// <summary>Journeys whose screens a longer one goes through too: the order passes the PIN. (The payout passes the credit
    /// screen too, but leaves it at once: the credit journey, played before it, gives that screen's picture as a person sees it.)</summary>
    private static readonly string[] Covered = ["pin"];

    /// <summary>Journeys whose screens are the same from every theme's ticket, or whose first theme is the one that has them
    /// (the first run that reaches a scene gives its picture): once a language, on the first theme.</summary>
    private static readonly string[] FirstThemeOnly = ["group", "purchase-refused", "recharge-refused"];

    /// <summary>Scenes that no screen leads to: the drawing showcase, opened on its own.</summary>
    public static readonly IReadOnlyList<string> OpenedDirectly = ["Demo"];

    /// <summary>Scenes the tour cannot show, with the reason (none today).</summary>
    public static readonly IReadOnlyDictionary<string, string> NotShown = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Journeys played again for their moments: the losing scratch cards, a wrong sticker tap, a missed letter of
    /// the dice, a loto without a complete row; a ticket already played; each refusal and error screen; the start-up dialogs;
    /// both answers of the point-of-sale screen.</summary>
    private static readonly Run[] MomentRuns =
    [
        new("NOEL", "", Journeys.Game) { Uid = "NOEL-DEMO-2" },
        new("VACA", "", Journeys.Game) { Uid = "VACA-DEMO-2" },
        new("ANNI", "", Journeys.Game) { Uid = "ANNI-DEMO-1", WrongTapRound = 2 },
        new("STVAL", "", Journeys.Game) { Uid = "STVAL-DEMO-2" },
        new("HALLO", "", Journeys.Game) { Uid = "HALLO-DEMO-2" },
        new("NOEL", "", Journeys.Game) { Uid = "NOEL-DEMO-3", PlayedBefore = true, Ends = ["Refused"] },
        // The point of sale confirmed is the one whose beacon is near (the announcement follows), then one that is not.
        new("", "", Journeys.Named("pos")!) { Beacon = PointBeacon(2), Confirm = 2 },
        new("", "", Journeys.Named("pos")!) { Beacon = PointBeacon(1), Confirm = 2 },
        // Location refused at start (its dialog answered twice) and again on the point-of-sale screen.
        new("", "", Journeys.Named("pos")!) { Location = PhoneOptions.Refused, Confirm = 0 },
        new("", "", Journeys.Named("switch")!) { Offline = true, Ends = ["NotAchieved"] },
        new("NOEL", "", Journeys.Named("video")!) { Camera = PhoneOptions.Refused },
        new("NOEL", "", Journeys.Named("pin")!) { Pin = "0000", Ends = ["NotAchieved"] },
        // A payout asked on a ticket that holds nothing.
        new("NOEL", "", Journeys.Named("payout")!) { Uid = "NOEL-DEMO-1", Ends = ["NotAchieved"] },
        .. from theme in Themes.All select new Run(theme, "", Journeys.Named("credit")!) { Amount = "abc", Ends = ["NotAchieved"] },
        // A group of two on every theme that has group play: each window pictures its own end, the winner's and the loser's.
        new("NOEL", "", Journeys.Game) { Uid = "NOEL-DEMO-1", Group = ["NOEL-DEMO-2"] },
        new("ANNI", "", Journeys.Game) { Uid = "ANNI-DEMO-1", Group = ["ANNI-DEMO-3"] },
        new("VACA", "", Journeys.Game) { Uid = "VACA-DEMO-1", Group = ["VACA-DEMO-2"] },
    ];

    /// <summary>The beacon of the demo store's point of sale n in area 75.</summary>
    private static string PointBeacon(int n) => $"6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b2{n}";

    /// <summary>The languages every run is played in.</summary>
    private static readonly IReadOnlyList<string> Languages = ["fr", "en"];

    /// <summary>Frames of a scene opened directly: at <see cref="Speed"/> steps a frame, well past the picture's settling time.</summary>
    private const int DirectFrames = 30;

    public static IReadOnlyList<Run> Runs() =>
    [
        .. from lang in Languages from j in Journeys.All where !Covered.Contains(j.Name)
            // A journey without a ticket stays before the ticket-reading: once a language is enough.
            from theme in j.NeedsTicket && !FirstThemeOnly.Contains(j.Name) ? Themes.All : Themes.All.Take(1) select new Run(theme, lang, j),
        .. from lang in Languages from scene in OpenedDirectly select new Run("", lang, Journeys.Game) { Scene = scene },
        .. from lang in Languages from again in MomentRuns select again with { Language = lang },
    ];

    /// <summary>The named moments without a picture in a language ("Scene.moment.lang").</summary>
    public static IReadOnlyList<string> MissingMoments(IReadOnlySet<string> pictures) =>
    [
        .. from name in Moments.Names() from lang in Languages where !pictures.Contains($"{name}.{lang}.png") select $"{name}.{lang}",
    ];

    /// <summary>The registered scenes without a picture in a language ("Scene.lang"), but those the tour cannot show.</summary>
    public static IReadOnlyList<string> Missing(IEnumerable<string> registered, IReadOnlySet<string> pictures) =>
    [
        .. from scene in registered.Order(StringComparer.Ordinal) where !NotShown.ContainsKey(scene)
           from lang in Languages where !pictures.Contains($"{scene}.{lang}.png") select $"{scene}.{lang}",
    ];

    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "The folder the pictures go into.", HelpName = "DIR", Required = true };
        var noAudio = new Option<bool>("--no-audio") { Description = "Plays without sound." };
        var jobs = new Option<int>("--jobs") { Description = "Windows open at once.", HelpName = "N", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        var keysOnly = new Option<bool>("--keys-only") { Description = "Plays every run with the keyboard alone: each picture shows the focus ring." };
        var reduceMotion = new Option<bool>("--reduce-motion") { Description = "Plays every run with reduced motion: the pictures show still decoration." };
        var only = new Option<string?>("--only") { Description = "Plays only the runs whose line contains this text (\"pos\", \"ANNI en\", \"with\" for the groups).", HelpName = "TEXT" };
        var cmd = new Command("tour", "Walks every screen of every theme in both languages with the auto-player and writes a picture of each (SceneName.lang.png).");
        cmd.Add(output);
        cmd.Add(noAudio);
        cmd.Add(jobs);
        cmd.Add(keysOnly);
        cmd.Add(reduceMotion);
        cmd.Add(only);
        cmd.SetAction(r => Execute(Path.GetFullPath(r.GetValue(output)!), r.GetValue(noAudio), Math.Max(1, r.GetValue(jobs)), r.GetValue(only),
            [.. r.GetValue(keysOnly) ? ["--keys-only"] : Array.Empty<string>(), .. r.GetValue(reduceMotion) ? ["--reduce-motion"] : Array.Empty<string>()]));
        return cmd;
    }

    private static bool Fine(Run run, string? end) => end is "Completed" or "NoGame" or Shown || run.Ends.Contains(end ?? "");

    /// <summary>A run's line as it ends: how many are done of all, and about how long the rest takes at the pace so far.</summary>
    public static string Progress(int done, int total, double elapsedSeconds, string run)
    {
        var left = done >= total ? 0 : elapsedSeconds / Math.Max(1, done) * (total - done);
        var estimate = done >= total ? "done" : $"about {Duration(left)} left";
        return string.Create(CultureInfo.InvariantCulture, $"[{done}/{total}] {run}; {Duration(elapsedSeconds)} so far, {estimate}");
    }

    private static string Duration(double seconds) => seconds >= 90
        ? string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)} min {(int)seconds % 60:00} s")
        : string.Create(CultureInfo.InvariantCulture, $"{seconds:0} s");

    /// <param name="flags">Given to every run's window as they are (the keyboard alone).</param>
    /// <param name="only">Plays only the runs whose line contains it (null: all of them).</param>
    private static int Execute(string output, bool noAudio, int jobs, string? only, string[] flags)
    {
        if (Program.MissingDisplay())
        {
            Console.Error.WriteLine("tombolix tour: no display to open the windows on; run it under a virtual display such as 'xvfb-run -a tombolix tour ...'");
            return Program.NoDisplay;
        }
        Directory.CreateDirectory(output);
        var work = Directory.CreateTempSubdirectory("tombolix-tour-");
        var clock = Stopwatch.StartNew();
        var runs = Runs().Where(r => only is null || r.ToString().Contains(only, StringComparison.Ordinal)).ToList();
        var ends = new string[runs.Count];
        // The pictures of a run taken without a moment at rest: (run, file).
        var restless = new System.Collections.Concurrent.ConcurrentDictionary<(int Run, string File), bool>();
        try
        {
            var done = 0;
            var gate = new object();
            Console.WriteLine($"tour: {runs.Count} runs, {jobs} at once");
            Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                ends[i] = Play(runs[i], Path.Combine(work.FullName, i.ToString("000", CultureInfo.InvariantCulture)), noAudio, flags, f => restless[(i, f)] = true);
                // Each run is told as it ends, with what is left.
                lock (gate) Console.WriteLine(Progress(++done, runs.Count, clock.Elapsed.TotalSeconds, $"{(Fine(runs[i], ends[i]) ? "ok  " : "FAIL")} {runs[i]} ({ends[i]})"));
            });
            var written = new HashSet<string>(StringComparer.Ordinal);
            var shownRestless = new SortedSet<string>(StringComparer.Ordinal);
            // A picture of a screen at rest first; one that never was (a ticket read as its screen opened) only where no run has a better one.
            foreach (var atRest in new[] { true, false })
                for (var i = 0; i < runs.Count; i++)
                {
                    var run = new DirectoryInfo(Path.Combine(work.FullName, i.ToString("000", CultureInfo.InvariantCulture)));
                    if (!run.Exists) continue;
                    // A group's windows each have their own folder: the owner's first.
                    foreach (var f in run.GetDirectories("shots*").OrderBy(d => d.Name, StringComparer.Ordinal)
                                 .SelectMany(d => d.GetFiles("*.png").OrderBy(f => f.Name, StringComparer.Ordinal)))
                        if (restless.ContainsKey((i, f.Name)) != atRest && written.Add(f.Name))
                        {
                            f.CopyTo(Path.Combine(output, f.Name), overwrite: true);
                            if (!atRest) shownRestless.Add(f.Name);
                        }
                }
            var failed = 0;
            for (var i = 0; i < runs.Count; i++)
            {
                if (Fine(runs[i], ends[i])) continue;
                failed++;
                Console.WriteLine($"FAIL {runs[i]} ({ends[i]})");
            }
            var reached = written.Select(n => n[..n.IndexOf('.')]).ToHashSet(StringComparer.Ordinal);
            // A part of the tour leaves the rest unpictured as it should.
            var missing = only is null ? Missing(GameScenes.Registry().Names, written) : [];
            var missingMoments = only is null ? MissingMoments(written) : [];
            ContactSheet.Write(output, written);
            Console.WriteLine($"tour: {written.Count} pictures of {reached.Count} scenes in {output}, {runs.Count} runs in {clock.Elapsed.TotalSeconds:0} s; {failed} run(s) failed");
            foreach (var (scene, why) in NotShown) Console.WriteLine($"tour: {scene} is not shown: {why}");
            if (shownRestless.Count > 0) Console.WriteLine($"tour: pictured without a moment at rest (touched or moving from the start): {string.Join(", ", shownRestless)}");
            if (missing.Count > 0) Console.WriteLine($"tour: no picture of {string.Join(", ", missing)}");
            if (missingMoments.Count > 0) Console.WriteLine($"tour: moments not reached: {string.Join(", ", missingMoments)}");
            Console.WriteLine($"tour: contact sheet {Path.Combine(output, ContactSheet.FileName)}");
            return failed == 0 && missing.Count == 0 ? ExitCodes.Ok : ExitCodes.Stopped;
        }
        finally
        {
            try { work.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>What a run that opened its scene directly came to when its window drew its frames.</summary>
    private const string Shown = "Shown";

    /// <summary>One run in a window of its own (a group game: one window a place, at once, on one store); what its journey
    /// came to ("Completed", "NoGame", ...), or why it failed.</summary>
    private static string Play(Run run, string dir, bool noAudio, string[] flags, Action<string> restless)
    {
        Directory.CreateDirectory(dir);
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var db = Path.Combine(dir, "tickets.db");
        if (run.PlayedBefore && run.Ticket is { } played)
        {
            using var before = Process.Start(Child(["simulate", "--ticket", played, "--db", db], Path.Combine(dir, "home")))!;
            before.StandardOutput.ReadToEnd();
            before.WaitForExit();
            if (before.ExitCode != 0) return $"the play before the window failed (exit code {before.ExitCode})";
        }
        string[] how = run.Scene is { } scene
            ? ["--scene", scene, "--frames", DirectFrames.ToString(invariant)]
            : ["--autoplay", "--exit-when-done", "--journey", run.Journey.Name, .. run.Extra];
        // Each place of a group plays its own ticket in its own window and home; they meet through the store's folder.
        string?[] tickets = [run.Ticket, .. run.Group];
        var group = run.Group.Count > 0 ? "tour" + Path.GetFileName(dir) : null;
        var windows = tickets.Select((uid, i) =>
        {
            var seat = i == 0 ? "" : (i + 1).ToString(invariant);
            string[] args =
            [
                "play", .. how, .. uid is null ? [] : new[] { "--ticket", uid }, "--lang", run.Language, "--speed", Speed.ToString(invariant), "--db", db,
                .. group is null ? [] : new[] { "--group", group, "--group-slot", (i + 1).ToString(invariant), "--group-players", tickets.Length.ToString(invariant) },
                "--scene-shots", Path.Combine(dir, "shots" + seat), .. noAudio ? ["--no-audio"] : Array.Empty<string>(), .. flags,
            ];
            var p = Process.Start(Child(args, Path.Combine(dir, "home" + seat)))!;
            // The owner's broker and discovery file come first.
            if (i == 0 && group is not null) Thread.Sleep(500);
            return p;
        }).ToList();
        var results = windows.Select(p => Task.Run(() => Follow(p, run, restless))).ToList();
        var ends = results.Select(t => t.Result).ToList();
        foreach (var p in windows) p.Dispose();
        return ends.FirstOrDefault(e => !Fine(run, e)) ?? ends[0];
    }

    private static ProcessStartInfo Child(string[] args, string home)
    {
        var psi = CliSupport.ThisProgram(args);
        psi.Environment["TOMBOLIX_HOME"] = home;
        psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>Reads a window's lines until it ends: the pictures it took without a moment at rest, and what its journey came to.</summary>
    private static string Follow(Process p, Run run, Action<string> restless)
    {
        var error = p.StandardError.ReadToEndAsync();
        string? end = null;
        for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
            if (line.StartsWith("journey-end ", StringComparison.Ordinal)) end = line["journey-end ".Length..];
            else if (line.StartsWith("scene-restless ", StringComparison.Ordinal)) restless($"{line["scene-restless ".Length..]}.{run.Language}.png");
        p.WaitForExit();
        if (run.Scene is not null && p.ExitCode == 0) return Shown;
        return end ?? $"exit code {p.ExitCode}: {error.Result.Trim().Split('\n').LastOrDefault()}";
    }
}
