using Tombolix.Game.Session;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tombolix.Desktop.Rendering;
using Tombolix.Desktop.Window;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Scenes;
using Tombolix.Host.App;
using Tombolix.Host.Cli;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// The cost of a drawn frame in the real window against a bare raylib program that draws the same frames. Each
/// side runs in a process of its own, in a window of the same size with the same font: the drawn side is the
/// program itself on a scene; the bare side is a separate minimal program (tests/Tombolix.BareDraw, published
/// beside this one as tombolix-bare-draw) that replays the frames the scene gave, recorded beforehand headless
/// (<see cref="BareRecording"/>), with each picture the window keeps drawn once into a texture. Figures per side:
/// the whole process's CPU per frame (every thread: with a software GL its rasteriser threads fill the pixels), the
/// loop thread's, the time from starting the process to the end of its first frame, and its peak memory. The two
/// sides run in pairs, one after the other (the window, the bare program, the window...), and the medians are given
/// with the machine's load.
/// </summary>
public static class DrawBenchmark
{
    public const int Warmup = 60;
    /// <summary>The bench window shows the phone alone (narrower than the panel needs), on both sides.</summary>
    public const int WindowWidth = 600, WindowHeight = 1000;
    public const string BareProgramName = "tombolix-bare-draw";

    public static int Run(BenchRequest request)
    {
        if (request.Child == "drawn") return DrawnChild(request);
        var names = request.Scene is { } one ? [one] : BenchScene.Default;
        string? bareProgram = null;
        if (request.VsBare && (bareProgram = request.BareProgram ?? Beside(BareProgramName)) is null or "" || bareProgram is not null && !File.Exists(bareProgram))
        {
            Console.Error.WriteLine($"bench-draw: no bare program{(request.BareProgram is { } named ? $" at {named}" : $" {BareProgramName} beside this program")}: " +
                                    "publish the program (its publication carries it) or give --bare PATH");
            return 1;
        }
        // Each side plays on a home of its own: a fresh demo deck, whose plays the other sides do not use up.
        var homes = Directory.CreateTempSubdirectory("tombolix-bench-draw-");
        var pairs = request.VsBare ? request.Pairs : 1;
        Console.WriteLine($"bench-draw: {request.Frames} measured frames per run after {Warmup} warm-up frames, uncapped, no sound, " +
                          $"window {WindowWidth}x{WindowHeight}, {(request.VsBare ? $"{pairs} pairs per case, " : "")}{Environment.ProcessorCount} cores, load {Load()}");
        var results = new List<Case>();
        try
        {
            foreach (var name in names)
            {
                if (Measure(name, request, pairs, bareProgram, homes.FullName) is not { } result) return 1;
                results.Add(result);
                if (result.Bare.Count > 0) Console.WriteLine(result.Summary());
            }
        }
        finally
        {
            Tombolix.Host.Store.TicketStore.ReleaseFolder(homes.FullName);
            try { homes.Delete(recursive: true); } catch (IOException) { }
        }
        if (results.Count > 1 && results.All(r => r.Bare.Count > 0))
            foreach (var r in results) Console.WriteLine(r.Summary());
        if (results.Count == 1 && results[0].Bare.Count > 0)
            Console.WriteLine(Inv($"drawn frame {results[0].Drawn.Median(c => c.Process):0.00} ms, bare {results[0].Bare.Median(c => c.Process):0.00} ms, ratio {results[0].Ratio(c => c.Process):0.00}"));
        return 0;
    }

    /// <summary>A file beside this program's executable, if it is there.</summary>
    private static string? Beside(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>What the runs of one case gave: the window's and the bare program's, pair by pair, with the load.</summary>
    private sealed record Case(BenchScene Scene, List<ChildResult> Drawn, List<ChildResult> Bare, string LoadBefore, string LoadAfter)
    {
        /// <summary>The median of the pairs' ratios, drawn over bare (robust to the machine's pace drifting between pairs).</summary>
        public double Ratio(Func<ChildResult, double> figure) => Drawn.Zip(Bare, (d, b) => figure(d) / figure(b)).ToList().Median();

        public string Summary()
        {
            var ratios = Drawn.Zip(Bare, (d, b) => d.Process / b.Process).ToList();
            var first = Scene.Ticket is not null ? ""
                : Inv($"; first frame {Drawn.Median(c => c.FirstFrame):0.000} s against {Bare.Median(c => c.FirstFrame):0.000} s ({Ratio(c => c.FirstFrame):0.00})");
            return Inv($"{Scene.Name}: whole-process CPU per frame drawn {Drawn.Median(c => c.Process):0.00} ms, bare {Bare.Median(c => c.Process):0.00} ms, ratio {Ratio(c => c.Process):0.00} (pairs {ratios.Min():0.00} to {ratios.Max():0.00}); ") +
                   Inv($"loop thread drawn {Drawn.Median(c => c.Cpu):0.00} ms, bare {Bare.Median(c => c.Cpu):0.00} ms ({Ratio(c => c.Cpu):0.00}){first}; ") +
                   Inv($"peak memory {Drawn.Median(c => c.PeakMiB):0} MiB against {Bare.Median(c => c.PeakMiB):0} MiB ({Ratio(c => c.PeakMiB):0.00}); medians of {Drawn.Count} pairs, load {LoadBefore} to {LoadAfter}");
        }
    }

    /// <summary>One case: its frames recorded (with --vs-bare), then the pairs of runs, each side in a process and a
    /// home of its own; null when a run failed.</summary>
    private static Case? Measure(string name, BenchRequest request, int pairs, string? bareProgram, string homes)
    {
        string Home(string side) => Directory.CreateDirectory(Path.Combine(homes, name, side)).FullName;
        var scene = BenchScene.Named(name, request.Sprites)!;
        var loadBefore = Load();
        string? frames = null;
        var previousHome = AppPaths.RootOverride;
        try
        {
            if (bareProgram is not null)
            {
                frames = Path.Combine(homes, name, "frames.bin");
                AppPaths.RootOverride = Home("recorded");
                // Every frame the window measures, so that the bare program measures the same ones.
                var recording = Record(scene, request.Frames);
                recording.Write(frames, WindowWidth, WindowHeight, ScreenLayout.For(WindowWidth, WindowHeight).Phone, SystemFonts.Find(), FontBook.AtlasSize, new GlyphSet().ToArray());
                Console.WriteLine(Inv($"{scene.Name}: {recording.FrameCount} frames recorded with {recording.PictureCount} pictures"));
            }
            var (drawn, bare) = (new List<ChildResult>(), new List<ChildResult>());
            for (var pair = 1; pair <= pairs; pair++)
            {
                // The drawn side starts as the program does after its first start: settings and store already there.
                var home = Home($"drawn{pair}");
                AppPaths.RootOverride = home;
                SettingsFile.LoadOrCreate(AppPaths.SettingsFile);
                GameSession.OpenStore(AppPaths.DefaultDatabase).ClearPools();
                AppPaths.RootOverride = previousHome;
                if (Child(CliSupport.ThisProgram(["bench-draw", "--child", "drawn", "--scene", name, "--frames", Text(request.Frames), "--sprites", Text(request.Sprites)]), home) is not { } d) return null;
                drawn.Add(d);
                Console.WriteLine(Inv($"{scene.Name}, pair {pair}, drawn: {d.Describe()}; load {Load()}"));
                if (bareProgram is null) continue;
                var psi = new ProcessStartInfo(bareProgram) { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { frames!, Text(request.Frames), Text(Warmup) }) psi.ArgumentList.Add(a);
                if (Child(psi, Home($"bare{pair}")) is not { } b) return null;
                bare.Add(b);
                Console.WriteLine(Inv($"{scene.Name}, pair {pair}, bare:  {b.Describe()}; load {Load()}"));
            }
            return new Case(scene, drawn, bare, loadBefore, Load());
        }
        finally
        {
            AppPaths.RootOverride = previousHome;
        }
    }

    /// <summary>The shape lists of the frames the scene counts, drawn headless on the virtual clock exactly as the window steps.</summary>
    internal static BareRecording Record(BenchScene scene, int frames)
    {
        // From a fresh process state, as a window starts: what an earlier play of this process left (a spin under way,
        // a game already played) never decides what is recorded.
        using var fresh = GameState.BindNew();
        scene.BeforeOpen?.Invoke();
        var recording = new BareRecording();
        using var session = GameSession.Open(new SessionOptions { Scene = scene.Scene, AutoPlay = scene.AutoPlay, Language = scene.AutoPlay?.Language, TicketUid = scene.Ticket });
        scene.Opened?.Invoke(session);
        // The window keeps its steady art in pictures: the recording keeps the same ones.
        session.World.CacheSteadyArt = true;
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

    private static void FirstFrame()
    {
        Console.WriteLine("bench-first-frame");
        Console.Out.Flush();
    }

    private static void Result(List<double> loop, List<double> process, List<double> wall, double describe, double steps, double pictures) =>
        Console.WriteLine(Inv($"bench-result frames={loop.Count} cpu={Median(loop) * 1000} mean={loop.Average() * 1000} p95={Pct(loop, 0.95) * 1000} process={process.Average() * 1000} describe={describe * 1000} steps={steps * 1000} fps={1 / wall.Average()} peak={PeakKiB()} pictures={pictures}"));

    /// <summary>What a run reported, with the time from its start to the end of its first frame as this process saw it.</summary>
    private sealed record ChildResult(Dictionary<string, double> Values, double FirstFrame)
    {
        /// <summary>The loop thread's CPU per frame, median, in ms.</summary>
        public double Cpu => Values["cpu"];
        /// <summary>The whole process's CPU per frame (every thread), mean over the measured frames, in ms.</summary>
        public double Process => Values["process"];
        public double PeakMiB => Values["peak"] / 1024;

        public string Describe() => Inv(
            $"whole process CPU per frame {Process:0.00} ms; loop thread median {Cpu:0.00} ms, mean {Values["mean"]:0.00} ms, p95 {Values["p95"]:0.00} ms over {Values["frames"]:0} frames{Parts()}; first frame after {FirstFrame:0.000} s; peak memory {PeakMiB:0} MiB");

        private string Parts() => Values["describe"] > 0
            ? Inv($" (describing the screen {Values["describe"]:0.00} ms, game steps {Values["steps"]:0.00} ms, pictures drawn anew {Values["pictures"]:0.00} a frame; {Values["fps"]:0} frames/s)") : "";
    }

    /// <summary>Runs a side with the given start; null (after saying why) when it failed.</summary>
    private static ChildResult? Child(ProcessStartInfo psi, string home)
    {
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
        Console.Error.WriteLine($"bench-draw: the run of {Path.GetFileName(psi.FileName)} {string.Join(' ', psi.ArgumentList.Take(4))} failed (exit code {p.ExitCode})");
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

    private static double Median(this List<double> values) => Pct(values, 0.5);

    private static double Median(this List<ChildResult> runs, Func<ChildResult, double> figure) => runs.Select(figure).ToList().Median();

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
