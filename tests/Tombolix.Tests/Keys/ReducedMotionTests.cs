using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;
using Tombolix.Tests.Review;

namespace Tombolix.Tests.Keys;

/// <summary>Reduced motion calms what moves for show and nothing else: every game makes the same host calls at the same
/// moments, and on every scene what a looping animation drives stands still.</summary>
public class ReducedMotionTests
{
    [Theory]
    [MemberData(nameof(GamePlays.EveryThemesGame), MemberType = typeof(GamePlays))]
    public void A_game_makes_the_same_host_calls_at_the_same_moments_with_reduced_motion(string uid)
    {
        PlayResult Play(bool reduce)
        {
            using var dir = new TempDir();
            return HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, Journey = Journeys.Game, ReduceMotion = reduce, LimitSeconds = 400 });
        }
        var moving = Play(reduce: false);
        var still = Play(reduce: true);
        Assert.True(still.End == moving.End, $"{uid}: {still.End} ({still.Reason}) with reduced motion, {moving.End} without");
        Assert.Equal(moving.Balance, still.Balance);
        Assert.Equal(moving.Seconds, still.Seconds);
        // The same calls at the same game times; a time stamp read from the wall clock differs from one run to the next.
        Assert.Equal(moving.Calls.Select(Shown), still.Calls.Select(Shown));
    }

    private static (double, string, string) Shown(Tombolix.Host.HostCall c) =>
        (c.Time, c.Method, string.Join("\u001f", c.Args.Select(a => a.EndsWith("Utc)", StringComparison.Ordinal) ? "(time stamp)" : a)));

    public static IEnumerable<object[]> Scenes() => TextFitTests.Scenes();

    /// <summary>The look of every object a looping animation drives (its own object and those below it).</summary>
    private static Dictionary<GameObject, (Matrix3x2, float)> LoopDriven(World w)
    {
        var looks = new Dictionary<GameObject, (Matrix3x2, float)>();
        foreach (var a in w.AllObjects().Select(o => o.Get<Animator>()).OfType<Animator>().Where(a => a.Looping && a.GameObject.ActiveInHierarchy))
        {
            var subtree = new List<GameObject>();
            Collect(a.GameObject, subtree);
            foreach (var o in subtree) looks[o] = (o.WorldMatrix, o.EffectiveOpacity);
        }
        return looks;

        static void Collect(GameObject go, List<GameObject> into)
        {
            into.Add(go);
            foreach (var c in go.Children) Collect(c, into);
        }
    }

    private static int Moved(string scene, string lang, bool reduce)
    {
        using var g = ReviewScenes.Open(scene, lang);
        g.World.ReduceMotion = reduce;
        g.Run(2);
        var before = LoopDriven(g.World);
        g.Run(1.3);
        var after = LoopDriven(g.World);
        return before.Count(kv => after.TryGetValue(kv.Key, out var now) && now != kv.Value && kv.Key.IsAlive);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void With_reduced_motion_nothing_a_looping_animation_drives_moves(string scene, string lang) =>
        Assert.True(Moved(scene, lang, reduce: true) == 0, $"{scene} ({lang}): {Moved(scene, lang, true)} objects moved by looping animations");

    [Fact]
    public void Without_it_the_menus_decoration_moves() => Assert.True(Moved("MainMenu_Noel", "fr", reduce: false) > 0);
}
