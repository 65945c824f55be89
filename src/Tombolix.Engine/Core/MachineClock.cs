namespace Tombolix.Engine.Core;

/// <summary>
/// The machine's own clock and its waits, read in this one place by the engine, the game and the host (the
/// project's banned symbols forbid them anywhere else). Game time is <see cref="World.Time"/>; the game reads the
/// machine's clock through its platform, so that a test or a replay can give it another one. What reads it here
/// is what only the machine can say: a store's lease times, a log's dates, an old file's age, the waits of a
/// process for another one and of a run paced to the wall clock.
/// </summary>
public static class MachineClock
{
#pragma warning disable RS0030 // the one place that reads the machine's clock and waits on it
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The machine's local time, for the dates a person reads (a log's lines, its file's name).</summary>
    public static DateTime LocalNow => DateTime.Now;

    /// <summary>Blocks the calling thread: never the game's loop, only a process waiting for another one.</summary>
    public static void Wait(TimeSpan time) => Thread.Sleep(time);
#pragma warning restore RS0030
}
