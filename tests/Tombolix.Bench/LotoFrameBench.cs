using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Game.Games.Loto;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Bench;

/// <summary>Per-frame logic cost of the Halloween loto scene while a game plays (headless, no drawing): the median of
/// ten runs of frames, wall time and the game thread's CPU, with the load average.</summary>
public static class LotoFrameBench
{
    private sealed class QuietHost : INativeHost
    {
        public void Call(string method, params string[] args) { }
    }

    /// <summary>The full card with the potion: every ball flies to a cell, every row lights.</summary>
    private const string Code = "0413203243" + "0917243539" + "0614283745" + "1335044509" + "2014324317" + "2439062837" + "2";

    public static void Run(int frames = 6000, int runs = 10)
    {
        GameState.BindNew();
        Platform.Host = new QuietHost();
        (Dont_Destroy.theme, Dont_Destroy.code_Loto_HALLO, DS_Langue.langue) = ("HALLO", Code, "fr");
        var world = new World(GameScenes.Registry());
        world.LoadSceneNow(LotoScene.Name);
        var cauldron = world.Find("Chaudron")!;
        var games = 0;
        // A tap whenever the cauldron invites keeps the balls coming; the scene is opened again at the result.
        void Frame()
        {
            if (world.Find("Invite_Tirage") is { ActiveInHierarchy: true }) world.Tap(cauldron);
            if (world.Find("Resultat") is { ActiveInHierarchy: true })
            {
                games += LotoRound.Rows == LotoCard.RowCount ? 1 : 0;
                world.LoadSceneNow(LotoScene.Name);
                cauldron = world.Find("Chaudron")!;
            }
            world.Step(1 / 60f);
        }
        for (var i = 0; i < 1200; i++) Frame();
        var wall = new List<double>();
        var cpu = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            GC.Collect();
            var c0 = ThreadCpu.Seconds();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames / runs; i++) Frame();
            wall.Add(sw.Elapsed.TotalSeconds / (frames / runs));
            if (c0 is { } start && ThreadCpu.Seconds() is { } end) cpu.Add((end - start) / (frames / runs));
        }
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var load = LoadAverage.One();
        Console.WriteLine($"headless loto game: {Median(wall) * 1e6:0.0} µs a frame wall, {(cpu.Count > 0 ? $"{Median(cpu) * 1e6:0.0}" : "?")} µs CPU (median of {runs} runs of {frames / runs} frames) = {1 / 60.0 / Median(wall):0} times real time; {games} full cards played; load average {load}");
        Platform.Reset();
    }
}
