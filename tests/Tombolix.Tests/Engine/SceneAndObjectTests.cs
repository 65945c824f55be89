/*
 * Checks the life of scenes and objects: loading, activation, lookup, destruction, named
 * operations and the frame pass. Scenes supplies two small scenes whose Probes record their hooks,
 * and the tests compare those records before and after a call to Frame. Much of what is tested is
 * timing, since scene loads, destruction and posted calls take effect at a frame and not at the
 * call itself. Ticker serves the last test, which changes the list of behaviours while a pass is
 * running.
 */
using Tombolix.Engine.Core;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Engine;

public class SceneAndObjectTests
{
    /// <summary>
    /// Scene A has a persistent root, plus a root with one shown and one hidden child; extra runs
    /// last, so a test can add objects to it while the scene is still being built.
    /// </summary>
    private static SceneRegistry Scenes(Action<World>? extra = null) => new SceneRegistry()
        .Add("A", w =>
        {
            var keep = w.Create("Keeper");
            keep.Persistent = true;
            keep.Add(new Probe());
            var root = w.Create("RootA");
            w.Create("ChildA", root).Add(new Probe());
            // Hidden while the scene is still being built, so this Probe has no hooks recorded
            // when the scene opens.
            w.Create("HiddenA", root).Add(new Probe()).GameObject.SetActive(false);
            extra?.Invoke(w);
        })
        .Add("B", w => w.Create("RootB").Add(new Probe()));

    [Fact]
    public void Scene_load_keeps_persistent_objects_drops_the_rest_and_runs_hooks_in_order()
    {
        using var g = new TestGame(Scenes()).Open("A");
        // The probes are fetched before the load because Find no longer returns the dropped ones
        // afterwards, while their Calls can still be read.
        var keeper = g.Obj("Keeper").Get<Probe>()!;
        var child = g.Obj("ChildA").Get<Probe>()!;
        var hidden = g.Obj("HiddenA").Get<Probe>()!;
        Assert.Equal(new[] { "activated", "open" }, child.Calls);
        Assert.Empty(hidden.Calls);

        g.World.LoadScene("B");
        Assert.NotNull(g.World.Find("ChildA"));   // applied at the next frame's safe point
        g.Frame();
        Assert.Equal("B", g.World.SceneName);
        Assert.Null(g.World.Find("ChildA"));
        Assert.Null(g.World.Find("RootA"));
        Assert.Contains("destroyed", child.Calls);
        Assert.Same(keeper.GameObject, g.World.Find("Keeper"));
        Assert.Equal(new[] { "activated", "open" }, keeper.Calls);   // a survivor does not open again
        Assert.NotNull(g.World.Find("RootB"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_the_current_scene_stays()
    {
        using var g = new TestGame(Scenes()).Open("A");
        g.ExpectErrors = true;
        // An unknown name is refused at once; the frame that follows shows that no load was left
        // waiting.
        Assert.False(g.World.LoadScene("Nowhere"));
        g.Frame();
        Assert.Equal("A", g.World.SceneName);
        Assert.NotNull(g.World.Find("ChildA"));
        Assert.Contains(g.Errors, e => e.Contains("Nowhere"));
    }

    [Fact]
    public void Hidden_object_opens_at_its_first_activation_and_reports_each_activation()
    {
        using var g = new TestGame(Scenes()).Open("A");
        var hidden = g.Obj("HiddenA");
        var probe = hidden.Get<Probe>()!;
        hidden.SetActive(true);
        // OnActivated runs inside SetActive, while OnSceneOpen waits for the next frame. Opening
        // happens once, so hiding and showing again adds only another "activated".
        Assert.Equal(new[] { "activated" }, probe.Calls);
        g.Frame();
        Assert.Equal(new[] { "activated", "open" }, probe.Calls);
        hidden.SetActive(false);
        hidden.SetActive(true);
        g.Frame();
        Assert.Equal(new[] { "activated", "open", "activated" }, probe.Calls);
    }

    [Fact]
    public void Find_by_name_and_tag_and_destroy_by_name_at_the_end_of_the_frame()
    {
        using var g = new TestGame(Scenes(w => w.Create("Tagged").Tag = "WroupConnection")).Open("A");
        Assert.Equal("Tagged", g.World.FindWithTag("WroupConnection")!.Name);
        var root = g.Obj("RootA");
        // The walk goes from parent to children in sibling order and includes the hidden child.
        Assert.Equal(new[] { "RootA", "ChildA", "HiddenA" }, root.SelfAndDescendants().Select(o => o.Name));
        g.World.Destroy("RootA");
        // Destroy hides the whole subtree from Find at once, but the object counts as destroyed
        // only when the frame ends.
        Assert.Null(g.World.Find("ChildA"));
        Assert.False(root.IsDestroyed);
        g.Frame();
        Assert.True(root.IsDestroyed);
        Assert.True(g.World.Find("Keeper")!.IsAlive);
    }

    [Fact]
    public void Named_operations_reach_the_object_missing_ones_are_dropped_and_failures_do_not_stop_the_loop()
    {
        using var g = new TestGame(Scenes()).Open("A");
        var probe = g.Obj("ChildA").Get<Probe>()!;
        // Four posts for four outcomes: delivered, no such object, no such operation, and a host
        // call that fails. One frame handles them all, so a bad one must not hold up the rest.
        g.World.Callbacks.Post("ChildA", "Say", "bonjour");
        g.World.Callbacks.Post("Ghost", "Say", "x");
        g.World.Callbacks.Post("ChildA", "Missing", "x");
        g.World.Callbacks.Post("ChildA", "HostFail", "");
        Assert.DoesNotContain("Say:bonjour", probe.Calls);   // delivered between frames, not at once
        g.Frame();
        Assert.Contains("Say:bonjour", probe.Calls);
        Assert.True(g.Logged("no object 'Ghost'"));
        Assert.True(g.Logged("no operation 'Missing'"));
        Assert.True(g.Logged("host call RegAD failed"));
        Assert.Empty(g.Errors);   // a failed host call is expected, not an error

        g.ExpectErrors = true;
        g.World.Send("ChildA", "Boom");
        // This Probe throws in each frame, after recording it, so three entries show that it is
        // still called after failing.
        var framer = g.Obj("RootA").Add(new Probe(frame: true) { Throw = true });
        g.Frame(3);
        Assert.Equal(3, framer.Calls.Count(c => c == "frame"));   // the loop survived each failure
        Assert.Contains(g.Errors, e => e.Contains("'ChildA'") && e.Contains("Boom"));
        Assert.Contains(g.Errors, e => e.Contains("'RootA'") && e.Contains("OnFrame"));
    }

    /// <summary>
    /// Logs its name in a shared list on each frame, so the list shows the order of the pass. It
    /// can also run an action in mid-pass or fail on purpose.
    /// </summary>
    private sealed class Ticker(List<string> log, bool frame) : Behaviour
    {
        public Action? OnTick;
        public bool Fails;
        public bool Frame { set => WantsFrame = value; }

        /// <summary>
        /// The hook is asked for only when the object opens, so a Ticker added during a pass does
        /// not take part in that pass.
        /// </summary>
        protected override void OnSceneOpen() => WantsFrame = frame;

        protected override void OnFrame()
        {
            log.Add(Name);
            var tick = OnTick;
            // Cleared before it is invoked, so the action runs in one frame only.
            OnTick = null;
            tick?.Invoke();
            // Thrown after logging, so a failing Ticker still appears in the log.
            if (Fails) throw new InvalidOperationException("tick failure");
        }
    }

    [Fact]
    public void The_frame_pass_follows_the_behaviours_as_they_stand_when_it_reaches_them()
    {
        var log = new List<string>();
        var t = new Dictionary<string, Ticker>();
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            // The order of creation is the order of the pass, which puts C and D after B, where
            // B's change can still affect them.
            foreach (var (name, frame) in new[] { ("A", true), ("B", true), ("C", false), ("D", true), ("F", true) })
                t[name] = w.Create(name).Add(new Ticker(log, frame));
        })).Open("S");
        g.ExpectErrors = true;
        t["A"].Fails = true;
        // B, during the pass: C (later in the list) takes the hook, D drops it, and E is added.
        t["B"].OnTick = () =>
        {
            t["C"].Frame = true;
            t["D"].Frame = false;
            g.World.Create("E").Add(new Ticker(log, true));
        };
        g.Frame();
        // A logs and throws, B logs and makes its changes, C now runs, D is skipped and F runs as
        // before; E has not opened yet.
        Assert.Equal(["A", "B", "C", "F"], log);
        log.Clear();
        g.Frame();
        Assert.Equal(["A", "B", "C", "F", "E"], log);   // E from its first full frame
        // A fails once in each of the two frames and is reported both times, so a failure does not
        // take its hook away.
        Assert.Equal(2, g.Errors.Count(e => e.Contains("'A'") && e.Contains("OnFrame")));
    }
}
