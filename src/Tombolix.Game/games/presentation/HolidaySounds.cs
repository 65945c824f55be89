using Tombolix.Engine.Audio;

namespace Tombolix.Game.Games.Presentation;

/// <summary>The synthesised sounds of the holidays games: a steel-drum tune, reels, the wheel's clicks, the sea.</summary>
public static class HolidaySounds
{
    private const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f, A5 = 880f, C6 = 1046.5f;
    private const float G4 = 392f, A4 = 440f, C4 = 261.63f, F4 = 349.23f, D4 = 293.66f;

    /// <summary>A light calypso loop: steel-drum notes over a soft bass.</summary>
    public static readonly SynthClip Music = new("holidays-music",
        new[] { C5, E5, G5, E5, F5, A5, G5, E5, D5, F5, E5, C5, D5, G4, C5, G4 }
            .Select((f, i) => new SynthNote(i * 0.25f, 0.22f, f, Waveform.Sine, 0.12f, null, 0.005f, 0.18f))
            .Concat(new[] { C4, F4, G4, C4 }.Select((f, i) => new SynthNote(i * 1f, 0.9f, f / 2, Waveform.Triangle, 0.1f))), loop: true);

    /// <summary>A coin dropped in: the turn is ready.</summary>
    public static readonly SynthClip Coin = new("holidays-coin", [
        new SynthNote(0, 0.08f, 1318.5f, Waveform.Square, 0.14f),
        new SynthNote(0.07f, 0.3f, 1975.5f, Waveform.Sine, 0.2f, Release: 0.25f),
    ]);

    /// <summary>The symbol and multiplier reels turning.</summary>
    public static readonly SynthClip Reel = new("holidays-reel",
        Enumerable.Range(0, 20).Select(i => new SynthNote(i * 0.1f, 0.04f, 1600 - i * 20, Waveform.Square, 0.07f, null, 0.002f, 0.03f)));

    /// <summary>The wheel's clicks, slowing down as it comes to rest.</summary>
    public static readonly SynthClip Wheel = new("holidays-wheel",
        Enumerable.Range(0, 34).Select(i => new SynthNote(0.02f * i * i / 3 + i * 0.05f, 0.03f, 1900, Waveform.Square, 0.08f, null, 0.001f, 0.02f)));

    /// <summary>A match on the wheel.</summary>
    public static readonly SynthClip Win = new("holidays-win",
        new[] { G4, C5, E5, G5, C6 }.Select((f, i) => new SynthNote(i * 0.1f, i == 4 ? 0.7f : 0.14f, f, Waveform.Triangle, 0.22f)));

    /// <summary>The gains multiplied: a rising sweep and a bell.</summary>
    public static readonly SynthClip Multiply = new("holidays-multiply", [
        new SynthNote(0, 0.6f, 300, Waveform.Saw, 0.08f, 1200, 0.05f, 0.1f),
        new SynthNote(0.55f, 0.8f, C6, Waveform.Sine, 0.22f, Release: 0.6f),
        new SynthNote(0.55f, 0.8f, E5 * 2, Waveform.Sine, 0.12f, Release: 0.6f),
    ]);

    /// <summary>No luck, or the jellyfish: a wobbling fall.</summary>
    public static readonly SynthClip Erreur = new("holidays-error", [
        new SynthNote(0, 0.25f, A4, Waveform.Triangle, 0.25f),
        new SynthNote(0.22f, 0.6f, F4, Waveform.Triangle, 0.25f, FrequencyEnd: D4, Release: 0.4f),
    ]);

    /// <summary>The won ending.</summary>
    public static readonly SynthClip Bravo = new("holidays-bravo",
        new[] { C5, E5, G5, C6, G5, C6 }.Select((f, i) => new SynthNote(i * 0.13f, i == 5 ? 0.9f : 0.2f, f, Waveform.Square, 0.13f))
            .Concat(new[] { C5, E5, G5 }.Select(f => new SynthNote(0.65f, 0.9f, f, Waveform.Sine, 0.12f))));

    /// <summary>The sea: slow swells of noise.</summary>
    public static readonly SynthClip Waves = new("holidays-waves",
        Enumerable.Range(0, 3).Select(i => new SynthNote(i * 2f, 2.6f, 200, Waveform.Noise, 0.035f, null, 1.0f, 1.2f)), loop: true);

    public static readonly SynthClip Click = SynthClip.Tone("holidays-click", 990, 0.07f, Waveform.Triangle, 0.3f);

}
