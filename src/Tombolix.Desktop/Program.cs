using Tombolix.Game.Session;
using System.CommandLine;
using Raylib_cs;
using Tombolix.Desktop.Cli;
using Tombolix.Desktop.Window;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Scenes;
using Tombolix.Host.App;
using Tombolix.Host.Cli;

namespace Tombolix.Desktop;

public static class Program
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int NoDisplay = 3;

    public static int Main(string[] args)
    {
        // Amounts travel between the game and the host as plain decimal texts: no culture's signs or separators.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        // The instance this process runs: the window, or the command's plays (each audited ticket, each seat has its own).
        using var state = GameState.BindNew();
        return DesktopCli.Run(args, new DesktopCli.Actions(Play, PngCheck.Run, DrawBenchmark.Run), HostCommands());
    }

    /// <summary>
    /// The commands of the other areas (tickets, simulate, audit...): each comes as a factory from the host
    /// library and is added here, one line each.
    /// </summary>
    internal static IEnumerable<Command> HostCommands() =>
        [TicketsCommand.Create(), PosCommand.Create(), SimulateCommand.Create(), AuditCommand.Create(workers: CliSupport.AuditWorker, nativeWorker: () => CliSupport.NativeAuditWorker is not null), SandboxCommand.Create(), GroupSimCommand.Create(), GroupSimCommand.Seat(), TourCommand.Create(), ReplayCommand.Create(ReplayWindow.Run), ReplayCommand.Trace()];

    public static int Play(PlayRequest request) => RunWindow(request, null);

    /// <summary>Everything a run of the window needs around it: the log file, a display, a writable working directory.</summary>
    internal static int RunWindow(PlayRequest request, WindowHooks? hooks)
    {
        if (request.Scene is { } scene && !GameScenes.Registry().Contains(scene))
        {
            Console.Error.WriteLine($"tombolix: there is no scene '{scene}'. Scenes: {string.Join(", ", GameScenes.Registry().Names.Order(StringComparer.Ordinal))}");
            return DesktopCli.BadArguments;
        }
        if (MissingDisplay())
        {
            Console.Error.WriteLine("tombolix: no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset). " +
                                    $"Run it in a desktop session, or under a virtual display: 'xvfb-run -a {CliSupport.Invocation}{(Environment.GetCommandLineArgs().Length > 1 ? " ..." : "")}'.");
            return NoDisplay;
        }

        using var log = OpenLog(request.Verbose, out var logFile);
        // What a person typed for themselves (a mail, a PIN, a message) and any secret stay out of the log.
        DebugLog.Info($"tombolix starting: {Host.Cli.MaskedArguments.Join(Environment.GetCommandLineArgs().Skip(1))}");
        try
        {
            // Raylib's own capture (F12) writes into the working directory: make it the pictures folder.
            Directory.CreateDirectory(AppPaths.PicturesDir);
            Directory.SetCurrentDirectory(AppPaths.PicturesDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"pictures folder '{AppPaths.PicturesDir}' not usable ({e.Message}); staying in '{Environment.CurrentDirectory}'");
        }

        Raylib.SetTraceLogLevel(request.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        try
        {
            using var window = new GameWindow(request, logFile, hooks);
            var code = window.Run();
            DebugLog.Info($"tombolix closing (exit code {code})");
            return code;
        }
        catch (Exception e)
        {
            DebugLog.Error($"fatal: {e}");
            Console.Error.WriteLine($"tombolix: {e.Message}. Les détails sont dans le journal / details are in the log: {logFile}");
            return Failed;
        }
    }

    /// <summary>
    /// One non-empty variable is enough: with DISPLAY unset and WAYLAND_DISPLAY set, this returns
    /// false. Systems other than Linux never count as lacking a display.
    /// </summary>
    internal static bool MissingDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static IDisposable OpenLog(bool verbose, out string file)
    {
        file = Path.Combine(AppPaths.LogDir, $"tombolix-{DateTime.Now:yyyyMMdd}.log");
        try
        {
            PrivateFiles.Prepare(file);
            return new FileLogSink(file, () => DateTime.Now, verbose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tombolix: cannot write the log file {file} ({e.Message}); logging to the console");
            file = "(console)";
            return DebugLog.AddSink(en => Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {en.Level,-7} {en.Text}"));
        }
    }
}
