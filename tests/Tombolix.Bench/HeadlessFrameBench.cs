/*
 * Measures a world of animated sprites that share one clip and one controller. Run plays 600
 * frames as warm-up, then Measure times two passes over the same world, first steps alone and then
 * steps with drawing, so the gap between the two figures is roughly the cost of the draw list.
 */
using System.Diagnostics;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;

namespace Tombolix.Bench;

/// <summary>Per-frame logic cost of a headless scene of 500 animated sprites (step, and step plus draw list).</summary>
public static class HeadlessFrameBench
{
    public static SceneRegistry Scenes(int sprites) => new SceneRegistry().Add("Sprites", w =>
    {
        // Each track ends where it began (0.8 and 0.4) or a full turn further (360), so the loop
        // has no jump at 1.5 s.
        var wobble = new Clip("Wobble", 1.5f, loop: true)
            .Track("", "Rotation", new Key(0, 0), new Key(1.5f, 360))
            .Track("", "Scale", new Key(0, 0.8f), new Key(0.75f, 1.2f, Ease.InOut), new Key(1.5f, 0.8f, Ease.InOut))
            .Track("", "Alpha", new Key(0, 0.4f), new Key(0.75f, 1), new Key(1.5f, 0.4f));
        var controller = new AnimatorController().State("Wobble", wobble);
        for (var i = 0; i < sprites; i++)
        {
            var go = w.Create("S" + i);
            // Rows of 25: sprite 27 is in column 2 of row 1, at (76, 100).
            go.LocalPosition = new Vector2(20 + (i % 25) * 28, 40 + (i / 25) * 60);
            go.Add(new Sprite { Size = new Vector2(24, 24), Shape = (ShapeKind)(i % 8), Order = i % 7 });
            // Five speeds from 0.5 to 1.5 keep the sprites from moving in step.
            go.Add(new Animator { Controller = controller, Speed = 0.5f + (i % 5) * 0.25f });
        }
    });

    public static void Run(int frames = 6000)
    {
        var world = new World(Scenes(500));
        world.LoadSceneNow("Sprites");
        var canvas = new NullCanvas();
        var list = new List<Renderable>();
        for (var i = 0; i < 600; i++) { world.Step(1 / 60f); world.Draw(canvas, list); }   // warm-up

        var stepOnly = Measure(frames, () => world.Step(1 / 60f));
        var withDraw = Measure(frames, () => { world.Step(1 / 60f); world.Draw(canvas, list); });
        Console.WriteLine($"headless, 500 animated sprites: step {stepOnly * 1000:0.000} ms/frame; step + draw list {withDraw * 1000:0.000} ms/frame ({frames} frames each)");
    }

    private static double Measure(int frames, Action frame)
    {
        // Collects first, so that garbage left by the previous pass isn't charged to this one.
        GC.Collect();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalSeconds / frames;
    }
}
