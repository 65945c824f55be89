using Tombolix.Engine.Audio;

namespace Tombolix.Game.Games.Presentation;

/// <summary>The synthesised sounds of the Christmas games: no sound files, every clip is a few notes.</summary>
public static class ChristmasSounds
{
    private const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f, A5 = 880f, B5 = 987.77f, C6 = 1046.5f;
    private const float G4 = 392f, A4 = 440f, C4 = 261.63f, E4 = 329.63f, F4 = 349.23f, D4 = 293.66f;

    /// <summary>The whirr and clicks of the reels turning (as long as the longest stop).</summary>
    public static readonly SynthClip Spin = new("spin",
        Enumerable.Range(0, 36).Select(i => new SynthNote(i * 0.1f, 0.05f, 1400 + (i % 3) * 120, Waveform.Square, 0.08f, null, 0.002f, 0.03f))
            .Append(new SynthNote(0, 3.6f, 90, Waveform.Saw, 0.07f, 70, 0.1f, 0.4f)));

    /// <summary>A rising run before the reels go.</summary>
    public static readonly SynthClip PreSpin = new("pre-spin",
        new[] { C5, E5, G5, C6 }.Select((f, i) => new SynthNote(i * 0.12f, 0.22f, f, Waveform.Triangle, 0.28f))
            .Append(new SynthNote(0.5f, 0.9f, 200, Waveform.Noise, 0.05f, null, 0.3f, 0.4f)));

    /// <summary>A bright fanfare for a result.</summary>
    public static readonly SynthClip Win = new("win",
        new[] { G4, C5, E5, G5, E5, G5, C6 }.Select((f, i) => new SynthNote(i * 0.11f, i == 6 ? 0.8f : 0.16f, f, Waveform.Square, 0.16f))
            .Concat(new[] { C5, E5, G5 }.Select(f => new SynthNote(0.66f, 0.8f, f, Waveform.Triangle, 0.14f))));

    /// <summary>The big prize: a longer fanfare with a bell on top.</summary>
    public static readonly SynthClip Jackpot = new("jackpot",
        new[] { C5, E5, G5, C6, G5, C6, E5 * 2, C6 * 2 }.Select((f, i) => new SynthNote(i * 0.14f, 0.3f, f, Waveform.Square, 0.15f))
            .Concat(Enumerable.Range(0, 8).Select(i => new SynthNote(1.2f + i * 0.18f, 0.5f, C6 * 2, Waveform.Sine, 0.12f))));

    /// <summary>A cheering crowd: filtered noise swells.</summary>
    public static readonly SynthClip Crowd = new("crowd",
        Enumerable.Range(0, 6).Select(i => new SynthNote(i * 0.35f, 0.9f, 300, Waveform.Noise, 0.09f, null, 0.25f, 0.5f)));

    /// <summary>Coins falling on a tray.</summary>
    public static readonly SynthClip Coins = new("coins",
        Enumerable.Range(0, 14).Select(i => new SynthNote(i * 0.09f + (i % 3) * 0.02f, 0.12f, 2200 + (i * 377) % 900, Waveform.Sine, 0.16f, null, 0.002f, 0.1f)));

    /// <summary>A kind descending "oh no".</summary>
    public static readonly SynthClip Loss = new("loss",
        [new SynthNote(0, 0.3f, G4, Waveform.Triangle, 0.3f), new SynthNote(0.3f, 0.3f, F4, Waveform.Triangle, 0.3f), new SynthNote(0.6f, 0.6f, D4, Waveform.Triangle, 0.3f, C4)]);

    /// <summary>A coin ding for a new turn.</summary>
    public static readonly SynthClip Coin = new("coin", [new SynthNote(0, 0.08f, B5, Waveform.Square, 0.2f), new SynthNote(0.08f, 0.35f, E5 * 2, Waveform.Square, 0.2f)]);

    /// <summary>Bravo: a major chord that rings.</summary>
    public static readonly SynthClip Bravo = new("bravo",
        new[] { C5, E5, G5 }.Select((f, i) => new SynthNote(i * 0.08f, 1.4f, f, Waveform.Triangle, 0.2f))
            .Append(new SynthNote(0.3f, 1.2f, C6, Waveform.Sine, 0.2f)));

    /// <summary>Thunder and wind for the storm.</summary>
    public static readonly SynthClip Thunder = new("thunder",
        [new SynthNote(0, 2.2f, 120, Waveform.Noise, 0.3f, null, 0.02f, 1.5f), new SynthNote(0, 1.6f, 55, Waveform.Sine, 0.35f, 35, 0.02f, 1.2f)]);

    /// <summary>A quiet music-box waltz that loops under the game.</summary>
    public static readonly SynthClip Music = new("music", MusicNotes(), loop: true);

    private static IEnumerable<SynthNote> MusicNotes()
    {
        float[] melody = [E5, G5, A5, G5, E5, D5, C5, D5, E5, G5, E5, D5, C5, 0, G4, A4, C5, D5, E5, F5, E5, D5, C5, 0];
        float[] bass = [C4, G4, A4, E4, F4, C4, D4, G4];
        const float beat = 0.42f;
        for (var i = 0; i < melody.Length; i++)
            if (melody[i] > 0) yield return new SynthNote(i * beat, beat * 1.8f, melody[i], Waveform.Sine, 0.09f, null, 0.005f, 0.5f);
        for (var i = 0; i < bass.Length; i++)
            yield return new SynthNote(i * beat * 3, beat * 2.8f, bass[i] / 2, Waveform.Triangle, 0.07f, null, 0.02f, 0.4f);
    }
}
