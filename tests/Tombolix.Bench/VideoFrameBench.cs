/*
 * Times two screens by stepping the world and drawing it onto a canvas that shows nothing, so the
 * figures hold the game's own work and no graphics card time. Run sets up static game state and a
 * device with the camera granted, brings the video scene to its busy stage, measures it, then does
 * the same for a filled message entry.
 */
using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Bench;

/// <summary>Per-frame cost of the ticket video screen (camera picture, ticket, clip, typed message) and of a full message entry.</summary>
public static class VideoFrameBench
{
    public static void Run(int frames = 3000)
    {
        GameState.BindNew();
        var phone = new Platform.DefaultDevice();
        phone.Granted.Add("android.permission.CAMERA");
        Platform.Device = phone;
        DS_Langue.langue = "fr";
        Dont_Destroy.theme = "NOEL";
        Dont_Destroy.message = new string('m', 300);
        var world = new World(GameScenes.Registry());
        world.LoadSceneNow("Lecture_Video_Noel");
        var canvas = new NullCanvas();
        var list = new List<Renderable>();
        // 240 steps of 1/60 s are four game seconds, run before the call count and the clock
        // start.
        for (var i = 0; i < 240; i++) { world.Step(1 / 60f); world.Draw(canvas, list); }   // found, video playing, typing
        var before = canvas.Calls;
        var video = Measure(frames, () => { world.Step(1 / 60f); world.Draw(canvas, list); });
        var calls = (canvas.Calls - before) / (double)frames;

        world.LoadSceneNow("Ecriture_Message_NOEL");
        var entry = world.Find("InputField")!.Get<TextEntry>()!;
        // Twenty copies and 19 spaces offer 419 UTF-16 units, the emoji counting as two; the
        // printed length is what the field holds.
        entry.Insert(string.Join(" ", Enumerable.Repeat("Joyeux Noël à toi 😀", 20)));
        var writing = Measure(frames, () => { world.Step(1 / 60f); world.Draw(canvas, list); });
        Console.WriteLine($"video screen: step + draw {video * 1000:0.000} ms/frame, {calls:0} canvas calls/frame; " +
                          $"writing screen with a full {entry.Length}-character message: {writing * 1000:0.000} ms/frame ({frames} frames each)");
        Platform.Reset();
    }

    private static double Measure(int frames, Action frame)
    {
        // Collects earlier garbage first, so it is less likely to be charged to these frames.
        // Returns seconds a frame.
        GC.Collect();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalSeconds / frames;
    }
}
