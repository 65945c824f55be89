/*
 * Loads a new scratch scene each round and drags the pointer along the driver's path, stepping and
 * drawing at every point. One stopwatch runs on across the rounds but only during the drags, and
 * its total is divided by the number of points.
 */
using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Session;

namespace Tombolix.Bench;

/// <summary>Frame cost of the Christmas scratch card while a finger drags over it: step plus drawing, and the canvas calls a frame makes.</summary>
public static class ScratchCardBench
{
    public static void Run(int rounds = 200)
    {
        DS_Langue.langue = "fr";
        Dont_Destroy.combinaison_Grattage = "111";
        var canvas = new NullCanvas();
        var list = new List<Renderable>();
        var frames = 0;
        long callsCovered = 0;
        var sw = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            var world = new World(GameScenes.Registry());
            world.LoadSceneNow(ScratchScene.Name);
            var surface = world.Find("Surface_Scratch")!.Get<ScratchSurface>()!;
            surface.Threshold = 2;   // keep the foil: measure scratching only
            // Taken before the first drag, while the foil is whole. The canvas keeps a running
            // count, so the frame's calls are the difference.
            if (round == 0)
            {
                var before = canvas.Calls;
                world.Draw(canvas, list);
                callsCovered = canvas.Calls - before;
            }
            sw.Start();
            foreach (var p in ScratchCardDriver.DragPath(surface))
            {
                // The pointer is set before the step, so that the step and the drawing after it
                // work with the new position.
                world.Input.SetPointer(p, true);
                world.Step(1 / 60f);
                world.Draw(canvas, list);
                frames++;
            }
            sw.Stop();
        }
        Console.WriteLine($"scratch card, dragging: step + draw {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame over {frames} frames; " +
                          $"canvas calls of a whole frame with the foil intact: {callsCovered}");
    }
}
