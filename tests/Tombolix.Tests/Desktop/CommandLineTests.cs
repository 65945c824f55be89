/*
 * Feeds argument lists to DesktopCli.Run and checks which action it picks and what request it
 * builds, without opening a window. The local Run helper passes a Recorder's actions in place of
 * the real ones and returns the exit code, the recorder and the error text, so a test can see both
 * what was called and what was not.
 */
using System.CommandLine;
using Tombolix.Desktop.Cli;

namespace Tombolix.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each action stores its request and returns 0, so a field that is still null means that
    /// action never ran.
    /// </summary>
    private sealed class Recorder
    {
        public PlayRequest? Play;
        public (string File, int Min)? Check;
        public BenchRequest? Bench;
        public DesktopCli.Actions Actions => new(p => { Play = p; return 0; }, (f, m) => { Check = (f, m); return 0; }, b => { Bench = b; return 0; });
    }

    /// <summary>
    /// Uses a new recorder for each call and passes no extra commands, so calls made within one
    /// test can't mix.
    /// </summary>
    private static (int Code, Recorder Calls, string Errors) Run(params string[] args)
    {
        var rec = new Recorder();
        var errors = new StringWriter();
        var code = DesktopCli.Run(args, rec.Actions, [], errors);
        return (code, rec, errors.ToString());
    }

    /// <summary>
    /// The bare InlineData gives an empty argument list, so the same defaults are checked with and
    /// without the word play.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("play")]
    public void Playing_is_the_default_with_sensible_defaults(params string[] args)
    {
        var (code, calls, _) = Run(args);
        Assert.Equal(0, code);
        var p = Assert.IsType<PlayRequest>(calls.Play);
        // Comparing with a fresh request covers the options that the lines below do not name.
        Assert.Equal(new PlayRequest(), p);
        Assert.Equal(1, p.Speed);
        Assert.Null(p.Frames);
    }

    [Theory]
    [InlineData]
    [InlineData("play")]
    public void Every_play_option_is_read_with_or_without_the_command_name(params string[] prefix)
    {
        // The prefix is spread in front of the options, so both cases share one list and must give
        // the same request.
        var (code, calls, _) = Run([.. prefix, "--scene", "Demo", "--frames", "30", "--screenshot", "shot.png", "--screenshots", "shots",
            "--every", "0.5", "--speed", "8", "--ticket", "04A1B2", "--lang", "en", "--autoplay", "--manual", "--db", "t.db", "--no-audio", "--verbose"]);
        Assert.Equal(0, code);
        var p = calls.Play!;
        Assert.Equal(("Demo", 30, 0.5, 8, "04A1B2", "en"), (p.Scene, p.Frames!.Value, p.Every!.Value, p.Speed, p.Ticket, p.Language));
        Assert.True(p.AutoPlay && p.Manual && p.NoAudio && p.Verbose);
        // Paths are fixed against the starting directory before the program moves to its own.
        Assert.Equal(Path.GetFullPath("shot.png"), p.Screenshot);
        Assert.Equal(Path.GetFullPath("shots"), p.ScreenshotsDir);
        Assert.Equal(Path.GetFullPath("t.db"), p.Db);
    }

    /// <summary>
    /// Some cases hold a bad value, such as a speed of 1.5; others are valid alone but lack a
    /// partner. A screenshots folder needs an interval and the reverse, and manual is refused here
    /// though it is accepted together with autoplay above.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "1.5")]
    [InlineData("--lang", "de")]
    [InlineData("--every", "2")]
    [InlineData("--screenshots", "dir")]
    [InlineData("--screenshots", "dir", "--every", "-1")]
    [InlineData("--manual")]
    [InlineData("--exit-when-done")]
    [InlineData("--autoplay", "--exit-when-done")]
    [InlineData("--autoplay", "--journey", "message", "--exit-when-done")]
    [InlineData("--ticket", "NOEL-DEMO-1", "--exit-when-done")]
    [InlineData("--no-such-option")]
    [InlineData("--autoplay", "--group-slot", "9")]
    [InlineData("--autoplay", "--group-slot", "1", "--group-players", "9")]
    [InlineData("--autoplay", "--group-slot", "1", "--group-players", "1")]
    [InlineData("play", "extra")]
    [InlineData("check-png")]
    public void Bad_arguments_exit_2_with_a_message_and_run_nothing(params string[] args)
    {
        var (code, calls, errors) = Run(args);
        Assert.Equal(2, code);
        // An exit code alone would not show that nothing started, so the recorder is checked as
        // well.
        Assert.Null(calls.Play);
        Assert.Null(calls.Check);
        Assert.StartsWith("tombolix: ", errors);
    }

    [Fact]
    public void Hidden_tools_and_the_other_areas_commands_are_reachable()
    {
        var (code, calls, _) = Run("check-png", "x.png");
        Assert.Equal(0, code);
        // No minimum is given on the command line, so 8 is the default.
        Assert.Equal((Path.GetFullPath("x.png"), 8), calls.Check);

        var (benchCode, bench, _) = Run("bench-draw", "--frames", "10", "--scene", "slot", "--vs-bare");
        Assert.Equal(0, benchCode);
        // The 500 is likewise not passed, while 10 comes from the frames option.
        Assert.Equal(new BenchRequest(10, 500) { Scene = "slot", VsBare = true }, bench.Bench);
        Assert.Equal(DesktopCli.BadArguments, Run("bench-draw", "--scene", "Nowhere").Code);
        Assert.Equal(DesktopCli.BadArguments, Run("bench-draw", "--child", "bare").Code);

        // The flag proves that the added command's own action ran, since an exit code of 0 could
        // also come from the recorder's actions.
        var ran = false;
        var tickets = new Command("tickets");
        tickets.SetAction(_ => { ran = true; return 0; });
        Assert.Equal(0, DesktopCli.Run(["tickets"], new Recorder().Actions, [tickets]));
        Assert.True(ran);
    }
}
