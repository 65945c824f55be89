using System.Numerics;
using Tombolix.Desktop.Input;
using Tombolix.Engine.Core;

namespace Tombolix.Tests.Desktop;

public class ShortClickTests
{
    private static readonly Vector2 Origin = new(80, 60);
    private static readonly Vector2 Press = new(449, 596);

    /// <summary>What the server said between two frames against what raylib's poll saw: only a press raylib never saw,
    /// released and pressed over the window, becomes a tap (at the press, in window coordinates), and only once.</summary>
    [Theory]
    // server events ("p" press, "r" release), raylib saw the press, raylib's button down, over the window, tap?
    [InlineData("pr", false, false, true, true)]     // a click shorter than a frame
    [InlineData("pr", true, false, true, false)]     // raylib saw it (and its release already)
    [InlineData("p", true, true, true, false)]       // a held press, seen
    [InlineData("p", false, false, true, false)]     // a press raylib has not polled yet: it will see it
    [InlineData("pr", false, false, false, false)]   // a click on another window
    [InlineData("", true, true, true, false)]        // raylib's poll came before the server's event reached the watcher
    public void A_press_raylib_missed_is_a_tap(string events, bool seen, bool down, bool over, bool tap)
    {
        var clicks = new ShortClicks(following: true);
        foreach (var e in events) clicks.Saw(e == 'p', Press);
        var missed = clicks.Missed(seen, down, over, Origin);
        Assert.Equal(tap, missed is not null);
        if (tap) Assert.Equal(Press - Origin, missed!.Value);
        // The next frame, with nothing new and the button up: nothing more.
        if (down) clicks.Saw(false, default);
        Assert.Null(clicks.Missed(false, false, true, Origin));
    }

    [Fact]
    public void A_watcher_that_lags_behind_raylib_makes_no_tap_when_it_catches_up()
    {
        var clicks = new ShortClicks(following: true);
        Assert.Null(clicks.Missed(pressedSeen: true, down: true, overWindow: true, Origin));
        Assert.Null(clicks.Missed(false, false, true, Origin));
        clicks.Saw(true, Press);
        clicks.Saw(false, default);
        Assert.Null(clicks.Missed(false, false, true, Origin));
        // A quick click after that is one tap.
        clicks.Saw(true, Press);
        clicks.Saw(false, default);
        Assert.NotNull(clicks.Missed(false, false, true, Origin));
        Assert.Null(clicks.Missed(false, false, true, Origin));
    }
}

public class StepClockTests
{
    /// <summary>Frames of the given wall lengths (seconds), at a speed: the steps each asks for. A stall is caught up for
    /// a quarter second at most (15 steps), the step never changes and what a short frame leaves is carried on.</summary>
    [Theory]
    [InlineData(1, new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0 }, new[] { 1, 1, 1 })]
    [InlineData(1, new[] { 1 / 30.0, 0.05 }, new[] { 2, 3 })]
    [InlineData(1, new[] { 1 / 120.0, 1 / 120.0, 1 / 120.0, 1 / 120.0 }, new[] { 0, 1, 0, 1 })]
    [InlineData(1, new[] { 2.0, 1 / 60.0 }, new[] { 15, 1 })]                 // a stall of 2 s: a quarter second
    [InlineData(1, new[] { 0.26, 0.0, -1.0 }, new[] { 15, 0, 0 })]
    [InlineData(3, new[] { 1 / 60.0, 1 / 30.0 }, new[] { 3, 6 })]
    [InlineData(4, new[] { 10.0 }, new[] { 60 })]                            // --speed 4: a quarter second of wall, times 4
    public void Wall_time_becomes_fixed_steps_with_the_catch_up_capped(double speed, double[] frames, int[] steps)
    {
        var clock = new StepClock(1 / 60.0, speed);
        Assert.Equal(steps, frames.Select(clock.Steps).ToArray());
    }

    [Fact]
    public void A_loaded_machine_keeps_game_time_to_the_wall_clock()
    {
        // Frames of 37 ms (a machine drawing 27 frames a second) for 119 s: the game gets its 119 s, in 1/60 s steps.
        var clock = new StepClock(1 / 60.0);
        var steps = 0L;
        for (var t = 0.0; t < 119 - 1e-9; t += 0.037) steps += clock.Steps(0.037);
        Assert.InRange(steps / 60.0, 119 - 0.04, 119 + 0.04);
        var dropped = new StepClock(1 / 60.0);
        dropped.Steps(0.01);
        dropped.Drop();
        Assert.Equal(0, dropped.Steps(0.01));
    }
}
