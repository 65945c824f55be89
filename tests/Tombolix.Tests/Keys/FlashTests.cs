using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;
using Tombolix.Tests.Review;

namespace Tombolix.Tests.Keys;

/// <summary>Nothing flashes more than three times in any second, on any scene at rest or through any game played to its
/// end (the storm, the lamps, the win effects): frame by frame, each shown renderable's drawn opacity is followed and
/// its flashes (from under a third, or hidden, to over two thirds) are counted in every window of one second.</summary>
public class FlashTests
{
    public const int MostPerSecond = 3;

    /// <summary>Follows the frames of one world.</summary>
    public sealed class FlashCounter
    {
        private readonly Dictionary<Renderable, bool> _low = new();
        private readonly Dictionary<Renderable, List<double>> _flashes = new();
        private readonly List<Renderable> _list = new();

        public void Sample(World w)
        {
            w.CollectRenderables(_list);
            var shown = new HashSet<Renderable>(_list);
            foreach (var r in _list)
            {
                var a = r.GameObject.EffectiveOpacity * r.Color.A;
                if (a < 1 / 3f) _low[r] = true;
                else if (a > 2 / 3f && _low.TryGetValue(r, out var wasLow) && wasLow)
                {
                    _low[r] = false;
                    if (!_flashes.TryGetValue(r, out var at)) _flashes[r] = at = new List<double>();
                    at.Add(w.Time);
                }
            }
            // Hidden is dark too: a renderable shown again has flashed.
            foreach (var r in _low.Keys.ToList()) if (!shown.Contains(r) && r.GameObject.IsAlive) _low[r] = true;
            foreach (var r in _flashes.Keys) if (!shown.Contains(r)) _low[r] = true;
        }

        /// <summary>The most flashes one renderable made within one second, and its object.</summary>
        public (int Most, string? Who) Most()
        {
            var most = 0;
            string? who = null;
            foreach (var (r, at) in _flashes)
                for (var i = 0; i < at.Count; i++)
                {
                    var n = at.Skip(i).TakeWhile(x => x < at[i] + 1).Count();
                    if (n > most) (most, who) = (n, r.GameObject.Name);
                }
            return (most, who);
        }
    }

    public static IEnumerable<object[]> Scenes() => TextFitTests.Scenes().Where(r => (string)r[1] == "fr");

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Nothing_on_a_scene_at_rest_flashes_more_than_three_times_a_second(string scene, string lang)
    {
        using var g = ReviewScenes.Open(scene, lang);
        var counter = new FlashCounter();
        for (var i = 0; i < 6 * 60; i++)
        {
            g.Frame();
            counter.Sample(g.World);
        }
        var (most, who) = counter.Most();
        Assert.True(most <= MostPerSecond, $"{scene}: '{who}' flashes {most} times within a second");
    }

    [Theory]
    [MemberData(nameof(GamePlays.EveryThemesGame), MemberType = typeof(GamePlays))]
    public void Nothing_in_a_game_flashes_more_than_three_times_a_second(string uid)
    {
        using var dir = new TempDir();
        var counter = new FlashCounter();
        var r = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, Journey = Journeys.Game, LimitSeconds = 400, EachFrame = s => () => counter.Sample(s.World) });
        Assert.True(r.Completed, r.Reason);
        var (most, who) = counter.Most();
        Assert.True(most <= MostPerSecond, $"{uid}: '{who}' flashes {most} times within a second");
    }
}
