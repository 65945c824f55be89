namespace Tombolix.Engine.Core;

/// <summary>
/// Turns the wall time between drawn frames into fixed game steps: the steps keep their length (and the game its
/// determinism) while their count follows the clock, several in a slow frame, none in a frame shorter than a step.
/// A stall (a frame that took longer than <see cref="MaxCatchUp"/>) is caught up for a quarter second at most, so a
/// game is never fast-forwarded past what the player could see; <see cref="Speed"/> multiplies the game time asked.
/// </summary>
public sealed class StepClock(double step, double speed = 1)
{
    /// <summary>The most wall time one frame may ask to catch up.</summary>
    public const double MaxCatchUp = 0.25;

    private double _owed;

    public double Step { get; } = step;
    public double Speed { get; } = speed;

    /// <summary>The steps to take for a frame that came <paramref name="wallSeconds"/> after the previous one.</summary>
    public int Steps(double wallSeconds)
    {
        if (!(wallSeconds > 0)) return 0;
        _owed += Math.Min(wallSeconds, MaxCatchUp) * Speed;
        // A tiny slack so that a frame of exactly one step's length is one step despite rounding.
        var n = (int)Math.Floor(_owed / Step + 1e-6);
        _owed = Math.Max(0, _owed - n * Step);
        return n;
    }

    /// <summary>Forgets what is owed (the frame stopped stepping early: the rest is not carried to the next one).</summary>
    public void Drop() => _owed = 0;
}
