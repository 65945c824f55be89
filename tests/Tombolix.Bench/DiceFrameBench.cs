using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Bench;

/// <summary>Per-frame logic cost of the Valentine's dice scene while a game plays (headless, no drawing).</summary>
public static class DiceFrameBench
{
    private sealed class QuietHost : INativeHost
    {
        public void Call(string method, params string[] args) { }
    }

    public static void Run(int frames = 6000)
    {
        GameState.BindNew();
        Platform.Host = new QuietHost();
        (Dont_Destroy.theme, Dont_Destroy.Mot_StVal1, Dont_Destroy.Mot_StVal2, DS_Langue.langue) = ("STVAL", "PASSION", "Z", "fr");
        var world = new World(GameScenes.Registry());
        world.LoadSceneNow(DiceScene.Name);
        var button = world.Find("Bouton_Lancer")!;
        // A tap whenever the button shows keeps the game throwing; the scene is opened again when it ends.
        void Frame()
        {
            if (button.ActiveInHierarchy) world.Tap(button);
            if (world.SceneName != DiceScene.Name || Dont_Destroy.TourSTVAL > 7) { world.LoadSceneNow(DiceScene.Name); button = world.Find("Bouton_Lancer")!; }
            world.Step(1 / 60f);
        }
        for (var i = 0; i < 600; i++) Frame();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame();
        var per = sw.Elapsed.TotalSeconds / frames;
        Console.WriteLine($"headless dice game: {per * 1e6:0.0} µs a frame = {1 / 60.0 / per:0} times real time ({frames} frames)");
        Platform.Reset();
    }
}
