using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Bench;

/// <summary>
/// Logic cost of a headless frame of the holidays roulette while its wheel turns: the auto-player plays
/// whole games, and only the frames in which the wheel's spin plays are timed (step only, no drawing).
/// </summary>
public static class RouletteBench
{
    public static void Run(int games = 40)
    {
        GameState.BindNew();
        DS_Langue.langue = "fr";
        Dont_Destroy.theme = "VACA";
        Dont_Destroy.cagnotte = "50000";
        Dont_Destroy.symbole_gagnant = "12345";
        Dont_Destroy.symbole_roulette = "16345";
        Dont_Destroy.symbole_multiplie = "23456";
        var scenes = GameScenes.Registry();
        var sw = new Stopwatch();
        long frames = 0;
        double worst = 0;
        for (var game = 0; game < games; game++)
        {
            var world = new World(scenes);
            world.LoadSceneNow(RouletteScene.Name);
            var player = new AutoPlayer(world, drivers: [new RouletteDriver()]);
            var wheel = world.Find("Roulette")!.Get<Tombolix.Engine.Animation.Animator>()!;
            world.Step(1 / 60f);   // the launch buttons open with the first frame
            while (RouletteTurn.Stage != TurnStage.GameOver && world.Time < 400)
            {
                player.BeforeFrame();
                var turning = wheel.CurrentState.StartsWith("Tourne", StringComparison.Ordinal);
                var start = sw.Elapsed.TotalSeconds;
                if (turning) sw.Start();
                world.Step(1 / 60f);
                if (!turning) continue;
                sw.Stop();
                if (game == 0) continue;   // warm-up (JIT)
                frames++;
                worst = Math.Max(worst, sw.Elapsed.TotalSeconds - start);
            }
            if (RouletteTurn.Stage != TurnStage.GameOver) throw new InvalidOperationException("the roulette did not reach its end");
            if (game == 0) sw.Reset();
        }
        Console.WriteLine($"roulette, wheel turning, headless: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame on average, {worst * 1000:0.000} ms at worst ({frames} frames, {games - 1} games)");
    }
}
