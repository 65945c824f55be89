using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tombolix.Desktop.Rendering;
using Tombolix.Desktop.Window;
using Tombolix.Engine;
using Tombolix.Engine.Animation;
using Tombolix.Game.Scenes;
using Tombolix.Host.App;
using Tombolix.Host.Cli;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// The cost of a drawn frame in the real window against a bare raylib program drawing the same shapes. Each
/// side runs in a process of its own, in a window of the same size with the same font: the drawn side is the
/// program itself on a scene; the bare side replays the shape list the scene gave, recorded beforehand
/// headless, straight through raylib (<see cref="BareReplay"/>). Figures per side: the loop thread's CPU per
/// frame (with a software GL under Xvfb this includes its vertex work; its rasteriser threads are counted in
/// the process CPU), the time from starting the process to the end of its first frame, and its peak memory.
/// </summary>
public static class DrawBenchmark
{
    public const int Warmup = 60;
    /// <summary>The bench window shows the phone alone (narrower than the panel needs), on both sides.</summary>
    public const int WindowWidth = 600, WindowHeight = 1000;
    /// <summary>Frames of shapes recorded for the bare side, replayed in turn.</summary>
    private const int RecordedFrames = 120;

    public static int Run(BenchRequest request)
    {
        if (request.Child == "drawn") return DrawnChild(request);
        if (request.Child == "bare") return BareChild(request);
        var names = request.Scene is { } one ? [one] : BenchScene.Default;
        // Each side plays on a home of its own: a fresh demo deck, whose plays the other sides do not use up.
        var homes = Directory.CreateTempSubdirectory("tombolix-bench-draw-");
        Console.WriteLine($"bench-draw: {request.Frames} measured frames per case after {Warmup} warm-up frames, uncapped, no sound, " +
                          $"window {WindowWidth}x{WindowHeight}, {Environment.ProcessorCount} cores, load {Load()}");
        var results = new List<(BenchScene Scene, ChildResult Drawn, ChildResult? Bare)>();
        try
        {
            foreach (var name in names)
            {
                if (Measure(name, request, homes.FullName) is not { } result) return 1;
                results.Add(result);
                Report(result.Scene, result.Drawn, result.Bare);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { homes.Delete(recursive: true); } catch (IOException) { }
        }
        if (results.Count > 1 && results.All(r => r.Bare is not null))
        {
            foreach (var (scene, drawn, bare) in results)
                Console.WriteLine(Inv($"{scene.Name}: drawn frame {drawn.Cpu:0.00} ms, bare {bare!.Cpu:0.00} ms, ratio {drawn.Cpu / bare.Cpu:0.00}; {FirstFrames(scene, drawn, bare)}peak memory {drawn.PeakMiB:0} MiB against {bare.PeakMiB:0} MiB ({drawn.PeakMiB / bare.PeakMiB:0.00})"));
        }
        if (results.Count == 1 && results[0].Bare is { } last)
            Console.WriteLine(Inv($"drawn frame {results[0].Drawn.Cpu:0.00} ms, bare {last.Cpu:0.00} ms, ratio {results[0].Drawn.Cpu / last.Cpu:0.00}"));
        return 0;
    }

    /// <summary>One case: its shapes recorded (with --vs-bare), then the drawn side and the bare side, each in a process
    /// and a home of its own; null when a side failed.</summary>
    private static (BenchScene Scene, ChildResult Drawn, ChildResult? Bare)? Measure(string name, BenchRequest request, string homes)
    {
        string Home(string side) => Directory.CreateDirectory(Path.Combine(homes, name, side)).FullName;
        var scene = BenchScene.Named(name, request.Sprites)!;
        string? shapes = null;
        var previousHome = AppPaths.RootOverride;
        try
        {
            if (request.VsBare)
            {
                shapes = Path.Combine(homes, name, "shapes.bin");
                AppPaths.RootOverride = Home("recorded");
                Record(scene, Math.Min(request.Frames, RecordedFrames)).Write(shapes);
                AppPaths.RootOverride = previousHome;
            }
            // The drawn side starts as the program does after its first start: settings and store already there.
            AppPaths.RootOverride = Home("drawn");
            SettingsFile.LoadOrCreate(AppPaths.SettingsFile);
            GameSession.OpenStore(AppPaths.DefaultDatabase);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            AppPaths.RootOverride = previousHome;
            var drawn = Child(["--child", "drawn", "--scene", name, "--frames", Text(request.Frames), "--sprites", Text(request.Sprites)], Home("drawn"));
            if (drawn is null) return null;
            ChildResult? bare = null;
            if (shapes is not null && (bare = Child(["--child", "bare", "--shapes", shapes, "--frames", Text(request.Frames)], Home("bare"))) is null) return null;
            return (scene, drawn, bare);
        }
        finally
        {
            AppPaths.RootOverride = previousHome;
        }
    }

    /// <summary>Start-up side by side; not for a game reached through the road played headless before the first frame.</summary>
    private static string FirstFrames(BenchScene scene, ChildResult drawn, ChildResult bare) => scene.Ticket is not null ? ""
        : Inv($"first frame {drawn.FirstFrame:0.000} s against {bare.FirstFrame:0.000} s ({drawn.FirstFrame / bare.FirstFrame:0.00}); ");

    private static void Report(BenchScene scene, ChildResult drawn, ChildResult? bare)
    {
        Console.WriteLine(Inv($"{scene.Name}, drawn: {drawn.Describe()}"));
        if (bare is not null) Console.WriteLine(Inv($"{scene.Name}, bare:  {bare.Describe()}"));
    }

    /// <summary>The shape lists of the frames the scene counts, drawn headless on the virtual clock exactly as the window steps.</summary>
    internal static DrawRecording Record(BenchScene scene, int frames)
    {
        scene.BeforeOpen?.Invoke();
        var recording = new DrawRecording();
        using var session = GameSession.Open(new SessionOptions { Scene = scene.Scene, AutoPlay = scene.AutoPlay, Language = scene.AutoPlay?.Language, TicketUid = scene.Ticket });
        scene.Opened?.Invoke(session);
        var counts = scene.Counts(session.World);
        var scratch = new List<Renderable>();
        var limit = Warmup + (frames + 1) * scene.MaxFramesFactor;
        for (var frame = 1; frame <= limit && recording.FrameCount < frames; frame++)
        {
            session.BeforeFrame();
            session.World.Step(GameWindow.Step);
            if (!counts() || frame <= Warmup) continue;
            recording.BeginFrame();
            session.World.Draw(recording, scratch);
            GuiPainter.Paint(recording, session.World.Gui.Commands, ScreenLayout.Virtual);
        }
        if (recording.FrameCount == 0) throw new InvalidOperationException($"no frame of '{scene.Name}' to measure");
        return recording;
    }

    private static int DrawnChild(BenchRequest request)
    {
        var scene = BenchScene.Named(request.Scene ?? "Demo", request.Sprites)!;
        var costs = new List<FrameCost>();
        var wall = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        Func<bool> counts = () => true;
        var hooks = new WindowHooks
        {
            Uncapped = true,
            Size = (WindowWidth, WindowHeight),
            BeforeOpen = scene.BeforeOpen,
            Opened = s =>
            {
                scene.Opened?.Invoke(s);
                counts = scene.Counts(s.World);
            },
            FrameDone = (frame, cost) =>
            {
                if (frame == 1) FirstFrame();
                var now = clock.Elapsed.TotalSeconds;
                if (counts() && frame > Warmup) { costs.Add(cost); wall.Add(now - last); }
                last = now;
                return costs.Count < request.Frames;
            },
        };
        var play = new PlayRequest
        {
            Scene = scene.Scene, Frames = Warmup + (request.Frames + 1) * scene.MaxFramesFactor, NoAudio = true,
            AutoPlay = scene.AutoPlay is not null, Language = scene.AutoPlay?.Language, Ticket = scene.Ticket,
        };
        var code = Program.RunWindow(play, hooks);
        if (code != 0 || costs.Count == 0)
        {
            Console.Error.WriteLine($"bench-draw: the window run for '{scene.Name}' failed (exit code {code}, {costs.Count} frames measured)");
            return code == 0 ? 1 : code;
        }
        Result(costs.Select(c => c.LoopCpu).ToList(), costs.Select(c => c.ProcessCpu).ToList(), wall,
            costs.Average(c => c.Describe), costs.Average(c => c.Steps), costs.Average(c => c.PicturesDrawn));
        return 0;
    }

    private static int BareChild(BenchRequest request)
    {
        var recording = DrawRecording.Read(request.Shapes!);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Tombolix (bare)");
        Raylib.SetTargetFPS(0);
        var fonts = new FontBook(SystemFonts.Find());
        var screen = Raylib.LoadRenderTexture((int)ScreenLayout.Virtual.X, (int)ScreenLayout.Virtual.Y);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        var replay = new BareReplay(fonts);
        var layout = ScreenLayout.For(WindowWidth, WindowHeight);
        var loop = new List<double>();
        var process = new List<double>();
        var wall = new List<double>();
        var proc = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        for (var frame = 1; frame <= Warmup + request.Frames && !Raylib.WindowShouldClose(); frame++)
        {
            var cpu0 = proc.TotalProcessorTime;
            var t0 = ThreadCpu.Seconds();
            var w0 = clock.Elapsed.TotalSeconds;
            Raylib.BeginTextureMode(screen);
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Raylib.ClearBackground(Color.Black);
            replay.Draw(recording, frame % recording.FrameCount);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(screen.Texture, new Rectangle(0, 0, screen.Texture.Width, -screen.Texture.Height),
                new Rectangle(layout.Phone.X, layout.Phone.Y, layout.Phone.Width, layout.Phone.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            if (frame == 1) FirstFrame();
            if (frame <= Warmup) continue;
            proc.Refresh();
            loop.Add(ThreadCpu.Seconds() - t0);
            process.Add((proc.TotalProcessorTime - cpu0).TotalSeconds);
            wall.Add(clock.Elapsed.TotalSeconds - w0);
        }
        Raylib.UnloadRenderTexture(screen);
        fonts.Dispose();
        Raylib.CloseWindow();
        Result(loop, process, wall, 0, 0, 0);
        return 0;
    }

    private static void FirstFrame()
    {
        Console.WriteLine("bench-first-frame");
        Console.Out.Flush();
    }

    private static void Result(List<double> loop, List<double> process, List<double> wall, double describe, double steps, double pictures) =>
        Console.WriteLine(Inv($"bench-result frames={loop.Count} cpu={Median(loop) * 1000} mean={loop.Average() * 1000} p95={Pct(loop, 0.95) * 1000} process={process.Average() * 1000} describe={describe * 1000} steps={steps * 1000} fps={1 / wall.Average()} peak={PeakKiB()} pictures={pictures}"));

    /// <summary>What a child reported, with the time from its start to the end of its first frame as the parent saw it.</summary>
    private sealed record ChildResult(Dictionary<string, double> Values, double FirstFrame)
    {
        public double Cpu => Values["cpu"];
        public double PeakMiB => Values["peak"] / 1024;

        public string Describe() => Inv(
            $"loop thread CPU per frame median {Cpu:0.00} ms, mean {Values["mean"]:0.00} ms, p95 {Values["p95"]:0.00} ms over {Values["frames"]:0} frames{Parts()}; whole process CPU {Values["process"]:0.00} ms; {Values["fps"]:0} frames/s; first frame after {FirstFrame:0.000} s; peak memory {PeakMiB:0} MiB");

        private string Parts() => Values["describe"] > 0
            ? Inv($" (describing the screen {Values["describe"]:0.00} ms, game steps {Values["steps"]:0.00} ms, pictures drawn anew {Values["pictures"]:0.00} a frame)") : "";
    }

    /// <summary>Runs this program again with the given bench arguments; null (after saying why) when it failed.</summary>
    private static ChildResult? Child(string[] args, string home)
    {
        var psi = CliSupport.ThisProgram(["bench-draw", .. args]);
        psi.Environment["TOMBOLIX_HOME"] = home;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double first = double.NaN;
        Dictionary<string, double>? values = null;
        for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        {
            if (line == "bench-first-frame") first = clock.Elapsed.TotalSeconds;
            else if (line.StartsWith("bench-result ", StringComparison.Ordinal))
                values = line["bench-result ".Length..].Split(' ').Select(kv => kv.Split('='))
                    .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
            else Console.WriteLine(line);
        }
        p.WaitForExit();
        if (p.ExitCode == 0 && values is not null) return new ChildResult(values, first);
        Console.Error.WriteLine($"bench-draw: the '{string.Join(' ', args.Take(2))}' run failed (exit code {p.ExitCode})");
        return null;
    }

    /// <summary>Peak resident memory of this process in KiB (Linux), 0 where unknown.</summary>
    private static double PeakKiB()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The machine's load average over the last minute, as the kernel reports it.</summary>
    internal static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double Median(List<double> values) => Pct(values, 0.5);

    private static double Pct(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>Spinning, pulsing shapes of every kind, with gradients and outlines, all over the screen.</summary>
    public static void AddSprites(World w, int count)
    {
        var kinds = Enum.GetValues<ShapeKind>();
        var rng = new Random(7);
        for (var i = 0; i < count; i++)
        {
            var go = w.Obj("BenchSprite" + i, null, (float)rng.NextDouble() * SceneKit.Width, (float)rng.NextDouble() * SceneKit.Height);
            var sprite = go.AddSprite(30 + rng.Next(50), 30 + rng.Next(50), Color4.Lerp(Color4.Hex("#4fc3ff"), Color4.Hex("#ff6fb1"), (float)rng.NextDouble()), kinds[i % kinds.Length], order: 5);
            sprite.BottomColor = Color4.Hex("#203080");
            if (i % 3 == 0) sprite.OutlineColor = Color4.White;
            var period = 1 + (float)rng.NextDouble() * 2;
            var clip = new Clip("Bench", period, loop: true)
                .Track("", "Rotation", new Key(0, 0), new Key(period, 360))
                .Track("", "Scale", new Key(0, 1), new Key(period / 2, 1.4f), new Key(period, 1));
            go.AddAnimator(new AnimatorController().State("Bench", clip));
        }
    }
}
