/*
 * Turns the command-line arguments into one request object and hands it to the function that
 * carries it out. Run has Build assemble the command tree, parses the arguments against it and
 * stops at the first sign of an error; only a clean parse reaches an action, whose result becomes
 * the exit code. Each command reads its values through the very option objects that were added to
 * it, so the declaration, validation and reading of an option must share one instance. Rules about
 * a single option sit on that option, and rules that tie several together sit on the command.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// The program's command line. <c>play</c> is the default command: its options are also accepted with no
/// command at all. Other areas hand in their own commands (tickets, simulate, audit...) to <see cref="Build"/>.
/// </summary>
public static class DesktopCli
{
    /// <summary>
    /// Returned by Run before any action has started, so a caller can tell a refused command line
    /// from a command that ran and failed.
    /// </summary>
    public const int BadArguments = 2;

    /// <summary>What each command runs; tests swap them to check the parsing alone.</summary>
    public sealed record Actions(Func<PlayRequest, int> Play, Func<string, int, int> CheckPng, Func<BenchRequest, int> BenchDraw);

    /// <summary>
    /// Only describes the commands: the actions are stored in closures and nothing runs until Run
    /// invokes the parse result. Tests can therefore pass their own Actions and look at what the
    /// parser made of the arguments.
    /// </summary>
    public static RootCommand Build(Actions actions, IEnumerable<Command> extra)
    {
        var root = new RootCommand("Tombolix: the companion of themed gift tickets, in a window with its simulated host.");
        // The root and the play command each get their own PlayOptions. "--scene Demo" is read
        // through rootPlay and "play --scene Demo" through playOptions; reading through the other
        // instance would miss the typed value.
        var rootPlay = new PlayOptions(root);
        root.SetAction(r => actions.Play(rootPlay.Read(r)));

        var play = new Command("play", "Opens the window and plays (the default command).");
        var playOptions = new PlayOptions(play);
        play.SetAction(r => actions.Play(playOptions.Read(r)));
        root.Add(play);

        root.Add(CheckPngCommand(actions.CheckPng));
        root.Add(BenchDrawCommand(actions.BenchDraw));
        // The commands handed in join the same tree, so their parse errors also go through Run and
        // give the same exit code.
        foreach (var command in extra) root.Add(command);
        return root;
    }

    /// <summary>Parses and runs; bad arguments print what is wrong and give exit code 2.</summary>
    public static int Run(string[] args, Actions actions, IEnumerable<Command> extra, TextWriter? errors = null)
    {
        var result = Build(actions, extra).Parse(args);
        // Tested before Invoke, which would otherwise answer a bad command line with the library's
        // own error output and exit code. All errors found are printed, one a line, and not just
        // the first.
        if (result.Errors.Count > 0)
        {
            var err = errors ?? Console.Error;
            foreach (var e in result.Errors) err.WriteLine($"tombolix: {e.Message}");
            err.WriteLine("Try 'tombolix --help'.");
            return BadArguments;
        }
        return result.Invoke();
    }

    private static Command CheckPngCommand(Func<string, int, int> run)
    {
        var file = new Argument<string>("file") { Description = "The PNG to check." };
        var min = new Option<int>("--min-colours") { Description = "Distinct colours it must have at least.", DefaultValueFactory = _ => 8 };
        var cmd = new Command("check-png", "Fails when a picture is missing or nearly blank (used by CI).") { Hidden = true };
        cmd.Add(file);
        cmd.Add(min);
        // The argument is required, so a missing file is already a parse error and the value is
        // not null here. The path is made absolute against the current folder before the check
        // gets it.
        cmd.SetAction(r => run(Path.GetFullPath(r.GetValue(file)!), r.GetValue(min)));
        return cmd;
    }

    private static Command BenchDrawCommand(Func<BenchRequest, int> run)
    {
        var frames = new Option<int>("--frames") { Description = "Drawn frames measured per case.", DefaultValueFactory = _ => 600 };
        // With zero frames the benchmark would have nothing to take a median of, so zero and
        // negative counts are refused at parsing.
        Positive(frames);
        var sprites = new Option<int>("--sprites") { Description = "Animated sprites added to the demo in the 'crowd' case.", DefaultValueFactory = _ => 500 };
        // Left out, it stays null and the benchmark goes through BenchScene.Default; "crowd" has
        // to be asked for by name.
        var scene = new Option<string?>("--scene") { Description = "The case to measure (all but 'crowd' when left out).", HelpName = "NAME" };
        // The benchmark looks the name up and relies on finding a scene, so a name must be in this
        // list and also be handled by BenchScene.Named.
        scene.AcceptOnlyFromAmong([.. BenchScene.Names]);
        var vsBare = new Option<bool>("--vs-bare") { Description = "Also replays the same frames in a bare raylib program, in pairs taken in turn, and compares." };
        var pairs = new Option<int>("--pairs") { Description = "Pairs of runs (the window, then the bare program) per case, with --vs-bare.", DefaultValueFactory = _ => BenchRequest.DefaultPairs };
        Positive(pairs);
        var bare = new Option<string?>("--bare") { Description = "The bare program (by default tombolix-bare-draw beside this one).", HelpName = "PATH" };
        // The benchmark starts this same program again with "--child drawn" to measure the window
        // in a separate process. It is hidden because only that parent run passes it.
        var child = new Option<string?>("--child") { Hidden = true };
        child.AcceptOnlyFromAmong("drawn");
        var cmd = new Command("bench-draw", "Measures the CPU time of a drawn frame in the window, against a bare raylib program with --vs-bare.") { Hidden = true };
        foreach (var o in new Option[] { frames, sprites, scene, vsBare, pairs, bare, child }) cmd.Add(o);
        // A negative sprite count is raised to 0 instead of refused: "--sprites -5" measures the
        // demo with no added sprites.
        cmd.SetAction(r => run(new BenchRequest(r.GetValue(frames), Math.Max(0, r.GetValue(sprites)))
        {
            Scene = r.GetValue(scene), VsBare = r.GetValue(vsBare), Child = r.GetValue(child), Pairs = r.GetValue(pairs), BareProgram = r.GetValue(bare),
        }));
        return cmd;
    }

    /// <summary>
    /// Adds a check that refuses zero and below for whole or fractional numbers: "--every 0.5"
    /// passes, "--frames 0" is an error.
    /// </summary>
    private static void Positive<T>(Option<T> option)
    {
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && TryValue<T>(r, out var v) && Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) <= 0)
                r.AddError($"{option.Name} must be greater than zero");
        });
    }

    /// <summary>The option's value, or false when it did not convert (the parser reports that error itself).</summary>
    private static bool TryValue<T>(OptionResult r, out T? value)
    {
        // Reading the value of an option whose text did not convert, such as "--frames abc",
        // throws. Catching that here lets a range check step aside, so the user sees the
        // conversion error alone.
        try
        {
            value = r.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>The options of <c>play</c>, built once per command that accepts them.</summary>
    private sealed class PlayOptions
    {
        private readonly Option<string?> _scene = new("--scene") { Description = "Opens this scene first (e.g. Demo).", HelpName = "NAME" };
        private readonly Option<int?> _frames = new("--frames") { Description = "Stops after N drawn frames.", HelpName = "N" };
        private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Writes a PNG of the last frame to FILE.", HelpName = "FILE" };
        private readonly Option<string?> _screenshots = new("--screenshots") { Description = "Writes a PNG every --every seconds of game time into DIR.", HelpName = "DIR" };
        private readonly Option<double?> _every = new("--every") { Description = "Seconds of game time between two --screenshots pictures.", HelpName = "SECONDS" };
        private readonly Option<int> _speed = new("--speed") { Description = "Runs game time K times faster than the clock (the fixed 1/60 s steps stay as they are).", HelpName = "K", DefaultValueFactory = _ => 1 };
        private readonly Option<string?> _lang = new("--lang") { Description = "Answers the language choice." };
        private readonly Option<bool> _autoplay = new("--autoplay") { Description = "Plays by itself." };
        private readonly Option<string?> _journey = new("--journey") { Description = "With --autoplay: what it does from the theme's menu (" + Game.Autoplay.Journeys.Names + ").", HelpName = "NAME" };
        private readonly Option<bool> _noAudio = new("--no-audio") { Description = "Plays without sound." };
        private readonly Option<bool> _verbose = new("--verbose") { Description = "Echoes the debug log to the console." };
        private readonly Option<string?> _group = new("--group") { Description = "The group this window creates or joins (default: tombolix).", HelpName = "NAME" };
        private readonly Option<string?> _groupBroker = new("--group-broker") { Description = "An MQTT broker that carries the group (default: the owner's own, on loopback); its user and password come from " +
            "TOMBOLIX_GROUP_BROKER_USER and TOMBOLIX_GROUP_BROKER_PASSWORD or the settings file, TLS with TOMBOLIX_GROUP_BROKER_CA.", HelpName = "HOST:PORT" };
        /// <summary>
        /// Has no default value, so it reads as 0 when left out. A typed 0 is refused below, which
        /// keeps 0 free to mean "not given"; the same holds for --group-players.
        /// </summary>
        private readonly Option<int> _groupSlot = new("--group-slot") { Description = "With --autoplay: plays in a group on this slot (1 to 8).", HelpName = "N" };
        private readonly Option<int> _groupPlayers = new("--group-players") { Description = "With --group-slot: starts once this many players (2 to 8) are in the group.", HelpName = "N" };
        private readonly Option<bool> _exitWhenDone = new("--exit-when-done") { Description = "With --autoplay (and --ticket for a journey that plays one): leaves the window once the journey is back on the menu, with the exit code of simulate (0 done, 3 stopped)." };
        private readonly Option<string?> _sceneShots = new("--scene-shots") { Hidden = true };
        /// <summary>
        /// Options declared outside this class, such as the ticket, the PIN and the database. They
        /// are added and read through this one object, next to the play options.
        /// </summary>
        private readonly Host.Cli.JourneyOptions _shared = new();

        public PlayOptions(Command command)
        {
            _lang.AcceptOnlyFromAmong("fr", "en");
            Positive(_frames);
            Positive(_every);
            // Text that is not a whole number is left to the parser's own error; this check adds
            // only the range, so 1 and 1000 pass and 0 and 1001 do not.
            _speed.Validators.Add(r =>
            {
                if (TryValue<int>(r, out var k) && (k < 1 || k > 1000)) r.AddError("--speed must be a whole number from 1 to 1000");
            });
            // The accepted names come from the list of journeys itself, so a journey added there
            // is accepted here without a change.
            _journey.AcceptOnlyFromAmong(Game.Autoplay.Journeys.All.Select(j => j.Name).ToArray());
            // A new option field must be listed here too: the parser knows only options added to
            // the command and would reject the name as unknown.
            foreach (var o in new Option[] { _scene, _frames, _screenshot, _screenshots, _every, _speed, _lang, _autoplay, _journey, _noAudio, _verbose, _group, _groupBroker, _groupSlot, _groupPlayers, _exitWhenDone, _sceneShots })
                command.Add(o);
            _shared.AddTo(command);
            // These rules need several options at once, so they sit on the command. Each one adds
            // its own error and the checks go on, so one run can report several. Implicit is true
            // when a value came from a default and not from the user, which is how a typed option
            // is told from an absent one.
            command.Validators.Add(r =>
            {
                var dir = r.GetResult(_screenshots) is { Tokens.Count: > 0 };
                var every = r.GetResult(_every) is { Tokens.Count: > 0 };
                // Either both were typed or neither: "--every 2" alone makes the two flags differ
                // and is refused.
                if (dir != every) r.AddError("--screenshots DIR and --every SECONDS go together");
                if (r.GetResult(_shared.Manual) is { Implicit: false } && r.GetResult(_autoplay) is null or { Implicit: true })
                    r.AddError("--manual only applies with --autoplay");
                if (r.GetResult(_journey) is { Implicit: false } && r.GetResult(_autoplay) is null or { Implicit: true })
                    r.AddError("--journey only applies with --autoplay");
                if (r.GetResult(_exitWhenDone) is { Implicit: false })
                {
                    // Without --journey the check falls back on the "game" journey, to find out
                    // whether a ticket is needed. An unknown name gives no ticket error here, as
                    // the option's own list of names already refuses it.
                    var journey = Game.Autoplay.Journeys.Named(r.GetResult(_journey) is { Tokens.Count: > 0 } jr ? jr.Tokens[0].Value : "game");
                    if (r.GetResult(_autoplay) is null or { Implicit: true }) r.AddError("--exit-when-done only applies with --autoplay");
                    else if (journey is { NeedsTicket: true } && r.GetResult(_shared.Ticket) is null or { Tokens.Count: 0 })
                        r.AddError($"--exit-when-done needs --ticket for the {journey.Name} journey");
                }
                if (r.GetResult(_group) is { Tokens.Count: > 0 } g && !Host.Group.MqttGroupRelay.IsGroupName(g.Tokens[0].Value))
                    r.AddError("--group must be 1 to 32 letters, digits, '-' or '_'");
                // Tests only that the text parses as a broker address; the parsed result is thrown
                // away and the request carries the text as typed.
                if (r.GetResult(_groupBroker) is { Tokens.Count: > 0 } b && !Host.Group.MqttNetwork.TryParseBroker(b.Tokens[0].Value, out _))
                    r.AddError("--group-broker must be HOST:PORT");
                if (r.GetResult(_groupSlot) is { Implicit: false } slot)
                {
                    // The missing --autoplay is reported first and hides the range error:
                    // "--group-slot 9" alone gives one message, and with --autoplay the message is
                    // about 1 to 8.
                    if (r.GetResult(_autoplay) is null or { Implicit: true }) r.AddError("--group-slot only applies with --autoplay");
                    else if (TryValue<int>(slot, out var n) && n is < 1 or > 8) r.AddError("--group-slot must be a slot from 1 to 8");
                }
                if (r.GetResult(_groupPlayers) is { Implicit: false } players && TryValue<int>(players, out var count) && count is < 2 or > 8)
                    r.AddError("--group-players must be from 2 to 8: a group takes 2 to 8 players");
                // Both options name a round of automatic play, so they share one rule and the
                // message takes its name from the option at fault.
                foreach (var round in new[] { _shared.WrongTap, _shared.Help })
                    if (r.GetResult(round) is { Implicit: false } && r.GetResult(_autoplay) is null or { Implicit: true })
                        r.AddError($"{round.Name} only applies with --autoplay");
            });
        }

        /// <summary>
        /// Reads the shared options once and passes them on, so that the request can be built in a
        /// single initializer.
        /// </summary>
        public PlayRequest Read(ParseResult r) => Read(r, _shared.Read(r));

        /// <summary>
        /// Copies both sets of values into the request. File and folder paths become absolute here,
        /// so they no longer depend on the current folder. The database is made absolute only when
        /// it is a file: a value that IsServer recognises stays as typed, since GetFullPath would
        /// mangle it into a path.
        /// </summary>
        private PlayRequest Read(ParseResult r, Host.Cli.JourneyValues given) => new()
        {
            Scene = r.GetValue(_scene),
            Frames = r.GetValue(_frames),
            Screenshot = Full(r.GetValue(_screenshot)),
            ScreenshotsDir = Full(r.GetValue(_screenshots)),
            Every = r.GetValue(_every),
            Speed = r.GetValue(_speed),
            Ticket = given.Ticket,
            Language = r.GetValue(_lang),
            AutoPlay = r.GetValue(_autoplay),
            Manual = given.Manual,
            KeysOnly = given.KeysOnly,
            ReduceMotion = given.ReduceMotion,
            Journey = r.GetValue(_journey),
            Text = given.Text,
            Amount = given.Amount,
            Mail = given.Mail,
            WrongTapRound = given.WrongTapRound,
            HelpRound = given.HelpRound,
            Device = given.Device,
            Pin = given.Pin,
            Db = given.Db is { } db && !Host.Store.Data.StoreLocation.IsServer(db) ? Path.GetFullPath(db) : given.Db,
            NoAudio = r.GetValue(_noAudio),
            Verbose = r.GetValue(_verbose),
            Group = r.GetValue(_group),
            GroupBroker = r.GetValue(_groupBroker),
            GroupSlot = r.GetValue(_groupSlot),
            GroupPlayers = r.GetValue(_groupPlayers),
            ExitWhenDone = r.GetValue(_exitWhenDone),
            SceneShotsDir = Full(r.GetValue(_sceneShots)),
            Beacons = given.Beacons,
            Area = given.Area,
            Confirm = given.Confirm,
        };

        /// <summary>
        /// Blank text counts as not given and becomes null; GetFullPath would throw on an empty
        /// string. In /tmp, "out.png" becomes "/tmp/out.png".
        /// </summary>
        private static string? Full(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
    }
}

/// <summary>
/// What one bench-draw run is asked to do. The command line guarantees at least one frame and no
/// negative sprite count; the record itself checks nothing, so code that builds one directly must
/// keep to those ranges.
/// </summary>
public sealed record BenchRequest(int Frames, int Sprites)
{
    /// <summary>One case (<see cref="BenchScene.Names"/>); null measures the demo and the slot machine.</summary>
    public string? Scene { get; init; }
    /// <summary>
    /// When false, each case is run once in the window alone, and Pairs and BareProgram are
    /// ignored.
    /// </summary>
    public bool VsBare { get; init; }
    /// <summary>Set in the processes the benchmark starts for the window's side: "drawn".</summary>
    public string? Child { get; init; }
    /// <summary>
    /// Shared by the --pairs option and the property below, so a request built in code and one read
    /// from the command line start from the same number.
    /// </summary>
    public const int DefaultPairs = 5;
    /// <summary>Runs of each side per case, taken in turn (the window, the bare program, the window...).</summary>
    public int Pairs { get; init; } = DefaultPairs;
    /// <summary>The bare program; null: the one beside this program.</summary>
    public string? BareProgram { get; init; }
}
