/*
 * Checks the engine's animator, its tracks and its sound source on a virtual clock of 60 frames a
 * second. Each test builds a small scene in a SceneRegistry, opens it in a TestGame and moves time
 * on with Frame or Run. A Probe component records the animation events its object receives, which
 * gives their number and, read frame by frame, their time. Most animator tests share the Idle,
 * Spin, Done machine built by Game; the others use a single clip or a bare Track.
 */
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Tests.Support;
using static Tombolix.Engine.Animation.AnimatorController;

namespace Tombolix.Tests.Engine;

public class AnimationTests
{
    /// <summary>An object "Reel" with a probe and an animator: Idle --Go--> Spin (1 s, event "Ping" at 0.5 s,
    /// "Say(end)" at 1 s) --exit--> Done; a trigger "Reset" from any state back to Idle.</summary>
    private static TestGame Game(out Animator anim, out Probe probe, bool loop = false)
    {
        var spin = new Clip("Spin", 1f, loop)
            .Track("", "PosX", new Key(0, 0), new Key(1, 100))
            .Event(0.5f, "Ping")
            .Event(1f, "Say", "end");
        // Done lasts no time yet sets Alpha to 0.25, which shows that a clip of zero length still
        // writes its values. It has no PosX track, so the position Spin reached is left alone.
        var controller = new AnimatorController().Bool("Go").Int("Level").Trigger("Reset")
            .State("Idle", new Clip("Idle", 0))
            .State("Spin", spin)
            .State("Done", new Clip("Done", 0).Track("", "Alpha", new Key(0, 0.25f)))
            .Go("Idle", "Spin", IsTrue("Go"))
            .GoAfter("Spin", "Done")
            .Go(null, "Idle", IsTrue("Reset"));
        // The controller and its clips are built beforehand; the objects come from the lambda when
        // the scene opens, so they are looked up only after Open.
        var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            var go = w.Create("Reel");
            go.Add(new Sprite());
            go.Add(new Probe());
            go.Add(new Animator { Controller = controller });
        })).Open("S");
        anim = g.Obj("Reel").Get<Animator>()!;
        probe = g.Obj("Reel").Get<Probe>()!;
        return g;
    }

    [Fact]
    public void Events_fire_once_at_their_time_and_the_track_tweens()
    {
        using var g = Game(out var anim, out var probe);
        anim.SetBool("Go", true);
        // One frame is enough to leave Idle, since its transition waits for the parameter only and
        // not for the clip's end.
        g.Frame();
        Assert.Equal("Spin", anim.CurrentState);
        Assert.DoesNotContain("Ping", probe.Calls);   // not at once
        var pingAt = -1.0;
        // Two seconds, twice the length of Spin, so an event fired a second time would be
        // recorded.
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            if (pingAt < 0 && probe.Calls.Contains("Ping")) pingAt = g.World.Time;
        }
        Assert.InRange(pingAt - 1 / 60.0, 0.5 - 1 / 60.0, 0.5 + 1 / 60.0);   // the frame the clip reached 0.5 s
        Assert.Single(probe.Calls, c => c == "Ping");
        Assert.Single(probe.Calls, c => c == "Say:end");   // an event at the clip's end fires once too
        Assert.Equal("Done", anim.CurrentState);
        Assert.Equal(0.25f, g.Obj("Reel").Get<Sprite>()!.Alpha);
        Assert.Equal(100, g.Obj("Reel").LocalPosition.X, 3);
    }

    [Fact]
    public void Speed_zero_freezes_the_clip_and_its_events()
    {
        using var g = Game(out var anim, out var probe);
        anim.SetBool("Go", true);
        // Ten frames are about 0.17 s, well before Ping at 0.5 s, so the clip is frozen with both
        // its events still to come.
        g.Frame(10);
        anim.Speed = 0;
        var x = g.Obj("Reel").LocalPosition.X;
        g.Run(3);
        Assert.DoesNotContain(probe.Calls, c => c == "Ping" || c.StartsWith("Say", StringComparison.Ordinal));
        Assert.Equal(x, g.Obj("Reel").LocalPosition.X);
        Assert.Equal("Spin", anim.CurrentState);
        anim.Speed = 1;
        // About 0.83 s of the clip is left, so 1.1 s at normal speed passes both events. Ping
        // still comes once, as the clip goes on from where it stopped.
        g.Run(1.1);
        Assert.Single(probe.Calls, c => c == "Ping");
    }

    [Fact]
    public void A_looping_clip_with_an_exit_time_leaves_after_one_lap_and_a_trigger_is_consumed()
    {
        using var g = Game(out var anim, out var probe, loop: true);
        anim.SetBool("Go", true);
        // More than three laps of the 1 s clip, enough for repeated events to show if the state
        // were not left after the first.
        g.Run(3.2);
        // The exit-time transition leaves the looping state at the end of its first lap: "Done" is reached
        // and the lap's event fired once, not at every lap.
        Assert.Equal("Done", anim.CurrentState);
        Assert.Single(probe.Calls, c => c == "Ping");
        anim.SetTrigger("Reset");
        g.Frame();
        Assert.Equal("Idle", anim.CurrentState);
        // Taking the transition clears the trigger. Left set, it would lead back to Idle from any
        // state and Spin could not follow in the next frame.
        Assert.False(anim.GetBool("Reset"));
        g.Frame();
        Assert.Equal("Spin", anim.CurrentState);   // Go is still true
    }

    [Fact]
    public void Events_of_a_looping_state_without_exit_repeat_per_lap()
    {
        var clip = new Clip("Loop", 0.5f, loop: true).Event(0.25f, "Ping");
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            var go = w.Create("L");
            go.Add(new Probe());
            go.Add(new Animator { Controller = new AnimatorController().State("Loop", clip) });
        })).Open("S");
        g.Run(2.0);
        // Laps of 0.5 s with the event at 0.25 s: it fires at 0.25, 0.75, 1.25 and 1.75 s, four
        // times in two seconds.
        Assert.Equal(4, g.Obj("L").Get<Probe>()!.Calls.Count(c => c == "Ping"));
    }

    [Fact]
    public void No_event_fires_after_its_object_is_destroyed()
    {
        using var g = Game(out var anim, out var probe);
        anim.SetBool("Go", true);
        // Spin has started but Ping is still ahead. The probe is held by the test, so its list can
        // be read after the object is gone.
        g.Frame(5);
        g.World.Destroy(anim.GameObject);
        g.Run(2);
        Assert.DoesNotContain("Ping", probe.Calls);
    }

    [Fact]
    public void Unknown_parameter_is_a_warning_and_changes_nothing()
    {
        using var g = Game(out var anim, out _);
        // A mistyped name must not throw: the animator logs it and stays in Idle.
        anim.SetBool("Nope", true);
        g.Frame();
        Assert.True(g.Logged("no parameter 'Nope'"));
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void A_clip_held_at_its_end_writes_its_values_each_frame_and_finds_an_object_that_comes_later()
    {
        var clip = new Clip("Hold", 0.5f).Track("", "PosX", new Key(0, 0), new Key(0.5f, 30)).Track("@Late", "Alpha", new Key(0, 0.4f));
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            w.Create("Parent").Add(new Animator { Controller = new AnimatorController().State("Hold", clip) });
        })).Open("S");
        g.Run(1);
        var go = g.Obj("Parent");
        go.LocalPosition = go.LocalPosition with { X = 5 };
        var late = g.World.Create("Late");
        late.Add(new Sprite());
        g.Frame();
        Assert.Equal(30, go.LocalPosition.X, 4);   // the value at the end again, not the one code left
        Assert.Equal(0.4f, late.Get<Sprite>()!.Alpha);
        g.World.Destroy(late);
        // The animator runs a frame without its target before a new object takes the name, so it
        // cannot go on writing to the first one it found.
        g.Frame();
        var again = g.World.Create("Late");
        again.Add(new Sprite());
        g.Frame();
        Assert.Equal(0.4f, again.Get<Sprite>()!.Alpha);   // the new object of that name, once the old one is gone
    }

    [Fact]
    public void An_animator_runs_only_while_its_object_and_every_parent_are_shown()
    {
        var clip = new Clip("Move", 10f).Track("", "PosX", new Key(0, 0), new Key(10, 100));
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            w.Create("Shown");
            var hidden = w.Create("Hidden");
            // Only the parent is hidden; the child that carries the animator is not, so its state
            // has to come from the hierarchy.
            hidden.Hide();
            var child = w.Create("Child");
            child.SetParent(hidden);
            child.Add(new Animator { Controller = new AnimatorController().State("Move", clip) });
        })).Open("S");
        var child = g.Obj("Child");
        g.Run(1);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(0, child.LocalPosition.X, 4);
        child.SetParent(g.Obj("Shown"));
        Assert.True(child.ActiveInHierarchy);
        g.Run(1);
        var moved = child.LocalPosition.X;
        // The clip moves 10 units a second, so one second shown gives about 10. Had the hidden
        // second counted too, X would be near 20.
        Assert.InRange(moved, 5, 15);
        g.Obj("Shown").Hide();
        Assert.False(child.ActiveInHierarchy);
        g.Run(1);
        Assert.Equal(moved, child.LocalPosition.X, 4);
        g.Obj("Shown").Show();
        // The parent is shown again first, so the child's inactive state can only come from its
        // destruction.
        g.World.Destroy(child);
        g.Frame();
        Assert.False(child.ActiveInHierarchy);
    }

    [Theory]
    // Track evaluation: before, between (linear), after, and the step ease.
    [InlineData(-1f, Ease.Linear, 10f)]
    [InlineData(0.5f, Ease.Linear, 15f)]
    [InlineData(2f, Ease.Linear, 20f)]
    [InlineData(0.5f, Ease.Step, 10f)]
    [InlineData(1f, Ease.Step, 20f)]
    public void Track_evaluates_between_keys(float t, Ease ease, float expected)
    {
        // The ease belongs to the key a stretch leads to. Linear at 0.5 gives 10 + 0.5 × 10 = 15;
        // Step holds 10 until time 1 and then jumps to 20. Outside the keys the nearest end value
        // holds.
        var track = new Track("", "PosX", [new Key(0, 10), new Key(1, 20, ease)]);
        Assert.Equal(expected, track.Evaluate(t), 4);
    }

    /// <summary>An animator evaluates each track from the stretch its last evaluation ended on: whatever the
    /// times (on, back, jumping, on a key, keys at one time, keys out of order), the value is the search's from the start.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_track_evaluated_from_its_last_stretch_gives_the_value_of_a_search_from_the_start(bool outOfOrder)
    {
        // Two keys share the time 0.5, so the value jumps there, and the eases differ from stretch
        // to stretch. A wrong choice of stretch therefore gives another number.
        Key[] keys = [new(0, 0), new(0.5f, 4, Ease.InOut), new(0.5f, 9, Ease.Step), new(1, 2, Ease.OutBack), new(2, 7, Ease.Out)];
        if (outOfOrder) (keys[1], keys[3]) = (keys[3], keys[1]);
        var track = new Track("", "PosX", keys);
        // The order matters, as each call starts from the stretch the one before left: 1.5 to 0.2
        // goes back, 0.5 falls on the doubled key, -1 and 3 lie outside the keys.
        float[] times = [0.1f, 0.3f, 0.5f, 0.6f, 0.99f, 1f, 1.5f, 0.2f, 1.9f, 0.5f, 0.51f, -1f, 3f, 0.75f, 0.25f];
        // Carried by reference through the whole loop; setting it anew for each time would hide
        // errors that come from a stale stretch.
        var segment = 1;
        foreach (var t in times)
            Assert.Equal(track.Evaluate(t), track.Evaluate(t, ref segment));
    }
}

/// <summary>
/// Covers components whose properties are set in an initializer, before Add gives them an object:
/// what needs the object or the scene has to wait until then.
/// </summary>
public class ComponentOrderTests
{
    [Fact]
    public void Animator_and_audio_may_be_set_up_before_they_are_attached()
    {
        var clip = new Clip("Fade", 1f).Track("@Other", "Alpha", new Key(0, 0.5f));
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            w.Create("Other").Add(new Sprite());
            var go = w.Create("Anim");
            go.Add(new Animator { Controller = new AnimatorController().State("Fade", clip) });
            go.Add(new AudioSource { Clip = SynthClip.Tone("bip", 440, 0.1f), Volume = 0.3f, PlayOnOpen = true });
        })).Open("S");
        // The test runs no frame of its own after Open: the first state, its values on the other
        // object and the sound are expected from the opening alone.
        Assert.Equal("Fade", g.Obj("Anim").Get<Animator>()!.CurrentState);
        Assert.Equal(0.5f, g.Obj("Other").Get<Sprite>()!.Alpha);
        Assert.Equal(1, g.Audio.Count("play", "Anim"));
    }
}

/// <summary>
/// Checks that a sound's remaining time is counted only while it plays, by pausing it for longer
/// than the whole clip lasts.
/// </summary>
public class AudioSourceTests
{
    [Fact]
    public void A_paused_sound_keeps_the_rest_of_its_clip_for_after_the_pause()
    {
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
            w.Create("Music").Add(new AudioSource { Clip = SynthClip.Tone("note", 440, 1f) }))).Open("S");
        var src = g.Obj("Music").Get<AudioSource>()!;
        src.Play();
        g.Run(0.5);
        src.Pause();
        // Five seconds on a 1 s clip: if the pause used up playing time, nothing would be left to
        // resume.
        g.Run(5);
        src.UnPause();
        g.Run(0.3);
        // 0.5 + 0.3 = 0.8 s played, so the clip is still running; the next 0.3 s takes it past its
        // end at 1 s.
        Assert.True(src.IsPlaying);
        g.Run(0.3);
        Assert.False(src.IsPlaying);
        // The clip's natural end adds no call of its own, and resuming is recorded as "resume",
        // not as a second "play" from the start.
        Assert.Equal(new[] { "play", "pause", "resume" }, g.Audio.Calls.Select(c => c.Action));
    }
}
