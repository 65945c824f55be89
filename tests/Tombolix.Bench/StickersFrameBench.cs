using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;

namespace Tombolix.Bench;

/// <summary>
/// Per-frame logic cost of the birthday stickers scene during its rounds (headless, no drawing): the
/// auto-player plays game after game, only the frames of a round in play are timed, the player's own
/// moves are not.
/// </summary>
public static class StickersFrameBench
{
    private sealed class QuietHost : INativeHost
    {
        public void Call(string method, params string[] args) { }
    }

    public static void Run(int frames = 20000)
    {
        GameState.BindNew();
        Platform.Host = new QuietHost();
        (Dont_Destroy.theme, Dont_Destroy.symbole_sticker, Dont_Destroy.uuid, DS_Langue.langue) = ("ANNI", "17031", "BENCH", "fr");
        var world = new World(GameScenes.Registry());
        var player = new AutoPlayer(world, new AutoPlayOptions(), [new StickersDriver()]);
        world.LoadSceneNow(StickersScene.Name);
        var sw = new Stopwatch();
        var timed = 0;
        for (var warm = 0; timed < frames; warm++)
        {
            if (world.SceneName != StickersScene.Name) world.LoadSceneNow(StickersScene.Name);
            player.BeforeFrame();
            var inRound = Controle_Stickers.NbTour is >= 1 and <= 5 && Controle_Stickers.On(world)?.Phase is not (null or RoundPhase.Waiting);
            var measure = inRound && warm > 3000;
            if (measure) sw.Start();
            world.Step(1 / 60f);
            if (!measure) continue;
            sw.Stop();
            timed++;
        }
        var per = sw.Elapsed.TotalSeconds / timed;
        Console.WriteLine($"headless stickers rounds: {per * 1000:0.000} ms a frame ({per * 1e6:0.0} µs) = {1 / 60.0 / per:0} times real time ({timed} frames)");
        Platform.Reset();
    }
}
