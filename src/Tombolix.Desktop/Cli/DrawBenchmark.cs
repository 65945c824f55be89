using System.Diagnostics;
using System.Globalization;
using Tombolix.Desktop.Window;
using Tombolix.Engine;
using Tombolix.Engine.Animation;
using Tombolix.Game.Scenes;
using Tombolix.Host.App;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// The cost of a drawn frame in the real window: process CPU time per frame (with a software GL under Xvfb this
/// includes the rasterising), for the demo scene and for the demo crowded with animated sprites.
/// </summary>
public static class DrawBenchmark
{
    private const int Warmup = 60;

    public static int Run(BenchRequest request)
    {
        Console.WriteLine($"bench-draw: {request.Frames} frames per case after {Warmup} warm-up frames, uncapped, no sound");
        var code = Case("Demo", request.Frames, null);
        if (code == 0 && request.Sprites > 0)
            code = Case($"Demo + {request.Sprites} animated sprites", request.Frames, s => AddSprites(s.World, request.Sprites));
        return code;
    }

    private static int Case(string name, int frames, Action<GameSession>? opened)
    {
        var costs = new List<FrameCost>();
        var wall = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var hooks = new WindowHooks
        {
            Uncapped = true,
            Opened = opened,
            FrameDone = (frame, cost) =>
            {
                var now = clock.Elapsed.TotalSeconds;
                if (frame > Warmup) { costs.Add(cost); wall.Add(now - last); }
                last = now;
            },
        };
        var code = Program.RunWindow(new PlayRequest { Scene = "Demo", Frames = frames + Warmup, NoAudio = true }, hooks);
        if (code != 0 || costs.Count == 0)
        {
            Console.Error.WriteLine($"bench-draw: the window run for '{name}' failed (exit code {code})");
            return code == 0 ? 1 : code;
        }
        var loop = costs.Select(c => c.LoopCpu).ToList();
        var process = costs.Select(c => c.ProcessCpu).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: loop thread CPU per frame mean {Ms(loop.Average())} ms, median {Ms(Pct(loop, 0.5))} ms, p95 {Ms(Pct(loop, 0.95))} ms " +
            $"(of which describing the screen {Ms(costs.Average(c => c.Describe))} ms, game step {Ms(costs.Average(c => c.Steps))} ms); " +
            $"whole process CPU {Ms(process.Average())} ms; wall {Ms(wall.Average())} ms ({1 / wall.Average():0} frames/s)"));
        return 0;
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture);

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
