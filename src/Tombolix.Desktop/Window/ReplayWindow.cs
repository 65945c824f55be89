/*
 * Replays a recorded trace in a desktop window and checks it against the expected store calls. Run
 * refuses to start without a display, then Loop opens the window, begins the replay and repeats
 * one cycle: read keys, step the replay, update the panel, draw, and write a picture when one is
 * due. Draw renders the world into a fixed-size texture first, then scales that texture into the
 * window beside the panel. The exit code tells whether the replay differed from the trace or a
 * picture failed.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tombolix.Desktop.Panel;
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host.Cli;
using Tombolix.Host.Trace;

namespace Tombolix.Desktop.Window;

/// <summary>
/// A play's trace played back in the window, at the pace it was played (a game step a drawn frame, 60 a second),
/// the host panel showing the replay's state and each call as it comes. Space pauses and goes on, the right arrow
/// steps one frame while paused. With pictures asked for, it draws as fast as it can (the pictures are taken on
/// game time, every <c>every</c> seconds of it) and closes at the end; otherwise it stays open on the last frame
/// until it is closed.
/// </summary>
public sealed class ReplayWindow(TraceData trace, IReadOnlyList<ExpectedCall> storeCalls, string? shotsDir, double every, IReadOnlyList<double> at, TextWriter output)
{
    private const float Step = 1f / 60f;

    public static int Run(TraceData trace, IReadOnlyList<ExpectedCall> storeCalls, string? shotsDir, double every, IReadOnlyList<double> at, TextWriter output)
    {
        if (Program.MissingDisplay())
        {
            Console.Error.WriteLine("tombolix: no display to open the window on; run it under a virtual display such as 'xvfb-run -a tombolix replay ... --window'");
            return Program.NoDisplay;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return new ReplayWindow(trace, storeCalls, shotsDir, every, at, output).Loop();
    }

    private int Loop()
    {
        var pictures = shotsDir is not null;
        // Config flags only count when set before InitWindow. Taking pictures drops both the
        // vertical sync and the frame cap, since pictures follow game time and not the clock.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (pictures ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(1100, 1000, "Tombolix replay");
        // Escape no longer closes the window; raylib would otherwise treat it as the exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(pictures ? 0 : 60);
        var fonts = new FontBook(FontBook.Prepare(SystemFonts.Find()));
        var canvas = new RaylibCanvas(fonts);
        // The world is drawn at the virtual resolution, so pictures keep one size however the
        // window is resized.
        var screen = Raylib.LoadRenderTexture((int)ScreenLayout.Virtual.X, (int)ScreenLayout.Virtual.Y);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        var panel = new HostPanelView { MeasureLog = text => canvas.MeasureText(text, HostPanelView.LogFontSize).X };
        var replay = new TraceReplay(trace, storeCalls);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var missed = 0;
        var moment = 0;
        // Without chosen moments the first picture is due at time 0, so the first frame drawn
        // gives one. Chosen moments are walked by index and must be in ascending order.
        double nextShot = at.Count > 0 ? at[0] : 0;
        replay.Begin();
        try
        {
            var world = replay.World!;
            GameWindow.NoteTexts(fonts, world);
            world.SceneLoaded += _ => GameWindow.NoteTexts(fonts, world);
            var host = new ReplayPanel(replay, trace.Header);
            panel.Attach(host);
            var scratch = new List<Renderable>();
            var finished = false;
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Space)) host.Paused = !host.Paused;
                // As fast as it was played: --speed K played K steps a drawn frame.
                var steps = replay.Done ? 0 : !host.Paused ? Math.Clamp(trace.Header.Speed, 1, 100) : Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right) ? 1 : 0;
                // The replay may end partway through a batch: at speed 4 with two frames left,
                // only two steps run.
                for (var i = 0; i < steps && !replay.Done; i++) replay.StepFrame();
                if (steps > 0) host.AfterFrame(trace.Events);
                // The flag makes the finish and its report happen once, though the loop may go on
                // drawing the last frame.
                if (replay.Done && !finished)
                {
                    finished = true;
                    replay.Finish();
                    ReplayCommand.Print(output, "replay in the window", replay.Result(wall.Elapsed.TotalSeconds), json: false);
                }
                panel.Update(Raylib.GetTime());
                Draw(world, canvas, screen, panel, scratch, fonts);
                // The small tolerance lets a time that rounding left just under the moment still
                // count. The test runs once per drawn frame, so at higher speeds a picture can
                // come a few steps after its moment.
                if (pictures && world.Time + 1e-9 >= nextShot)
                {
                    // Leading zeros make the names sort by time: 12.5 seconds gives
                    // t00012.50s.png.
                    if (!GameWindow.Capture(Path.Combine(shotsDir!, $"t{world.Time.ToString("00000.00", CultureInfo.InvariantCulture)}s.png"), screen)) missed++;
                    if (at.Count == 0)
                        while (nextShot <= world.Time + 1e-9) nextShot += every;
                    else
                    {
                        // Each moment chosen once: those the frame went past are pictured by it.
                        while (moment < at.Count && at[moment] <= world.Time + 1e-9) moment++;
                        // Infinity means no moment is left, so no later frame is pictured.
                        nextShot = moment < at.Count ? at[moment] : double.PositiveInfinity;
                    }
                }
                // Leaving only here lets the last frame be drawn, and pictured if it is due.
                if (pictures && finished) break;
            }
            // Closed by the user before the end: only a difference found so far makes this an
            // error.
            if (!finished)
            {
                output.WriteLine($"replay in the window closed at frame {replay.Frame} of {replay.LastFrame}{(replay.Difference is { } d ? $": it differed at frame {d.Frame}, call {d.Call}" : "")}");
                return replay.Difference is null ? ExitCodes.Ok : ExitCodes.Error;
            }
            if (missed > 0) Console.Error.WriteLine($"tombolix: {missed} picture(s) could not be written");
            return replay.Difference is not null || missed > 0 ? ExitCodes.Error : ExitCodes.Ok;
        }
        finally
        {
            replay.End();
            // The window's textures go before its context does.
            canvas.ReleasePictures();
            Raylib.UnloadRenderTexture(screen);
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Draw(World world, RaylibCanvas canvas, RenderTexture2D screen, HostPanelView panel, List<Renderable> scratch, FontBook fonts)
    {
        var layout = ScreenLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        fonts.Refresh();
        canvas.Target = screen;
        canvas.ResetCounters();
        Raylib.BeginTextureMode(screen);
        Rlgl.DisableBackfaceCulling();
        RaylibCanvas.SetBlend(premultiplied: false);
        Raylib.ClearBackground(Color.Black);
        // A failed draw is logged and the frame goes on, so the texture mode begun above is still
        // ended.
        try
        {
            world.Draw(canvas, scratch);
            canvas.ResetClips();
            GuiPainter.Paint(canvas, world.Gui.Commands, ScreenLayout.Virtual);
        }
        catch (Exception e)
        {
            canvas.ResetClips();
            DebugLog.Error($"drawing the replay failed: {e}");
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new Color(18, 20, 28, 255));
        // The negative height flips the picture, because OpenGL keeps render textures bottom row
        // first.
        Raylib.DrawTexturePro(screen.Texture, new Rectangle(0, 0, screen.Texture.Width, -screen.Texture.Height),
            new Rectangle(layout.Phone.X, layout.Phone.Y, layout.Phone.Width, layout.Phone.Height), Vector2.Zero, 0, Color.White);
        // The layout gives no panel when the window is narrower than 760.
        if (layout.Panel is { } area)
        {
            try { panel.Draw(canvas, area, Raylib.GetMousePosition()); }
            catch (Exception e) { DebugLog.Error($"host panel drawing failed: {e}"); }
            canvas.ResetClips();
        }
        Raylib.EndDrawing();
    }
}
