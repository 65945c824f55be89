using Tombolix.Engine.Audio;

namespace Tombolix.Game.Games.Dice;

/// <summary>The synthesised sounds of the Valentine's dice game: a wooden die, a harp, soft bells.</summary>
public static class ValentineSounds
{
    private const float A4 = 440f, C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f, A5 = 880f, C6 = 1046.5f, E6 = 1318.5f;
    private const float F4 = 349.23f, G4 = 392f, D4 = 293.66f, Bb3 = 233.08f;

    /// <summary>The die tumbling on the table, then its knock as it lands.</summary>
    public static readonly SynthClip Dice = new("dice",
        Enumerable.Range(0, 9).Select(i => new SynthNote(i * 0.045f, 0.03f, 900 + (i * 211) % 700, Waveform.Noise, 0.12f - i * 0.008f, null, 0.001f, 0.02f))
            .Append(new SynthNote(0.42f, 0.12f, 180, Waveform.Sine, 0.45f, 90, 0.002f, 0.08f))
            .Append(new SynthNote(0.42f, 0.05f, 1500, Waveform.Noise, 0.1f, null, 0.001f, 0.03f)));

    /// <summary>A rising harp run for a won letter.</summary>
    public static readonly SynthClip Bravo = new("bravo-harp",
        new[] { C5, E5, G5, C6, E6 }.Select((f, i) => new SynthNote(i * 0.07f, 1.1f - i * 0.1f, f, Waveform.Triangle, 0.22f, null, 0.003f, 0.6f))
            .Append(new SynthNote(0.35f, 1.0f, C6, Waveform.Sine, 0.15f, null, 0.01f, 0.7f)));

    /// <summary>A gentle sigh for a lost throw.</summary>
    public static readonly SynthClip Erreur = new("sigh",
        [new SynthNote(0, 0.35f, A4, Waveform.Sine, 0.28f, G4), new SynthNote(0.32f, 0.6f, F4, Waveform.Sine, 0.28f, D4, 0.02f, 0.4f)]);

    /// <summary>A bell as the ladder lights its next step.</summary>
    public static readonly SynthClip Palier = new("step-bell",
        [new SynthNote(0, 0.9f, A5, Waveform.Sine, 0.25f, null, 0.002f, 0.8f), new SynthNote(0, 0.6f, A5 * 2.01f, Waveform.Sine, 0.08f, null, 0.002f, 0.5f),
         new SynthNote(0.12f, 0.9f, E6, Waveform.Sine, 0.16f, null, 0.002f, 0.8f)]);

    /// <summary>The button's soft click.</summary>
    public static readonly SynthClip Click = new("click", [new SynthNote(0, 0.06f, 1200, Waveform.Triangle, 0.2f, 800, 0.001f, 0.04f)]);

    /// <summary>A slow serenade that loops under the game.</summary>
    public static readonly SynthClip Music = new("serenade", Serenade(), loop: true);

    private static IEnumerable<SynthNote> Serenade()
    {
        float[] melody = [E5, D5, C5, D5, E5, E5, E5, 0, D5, D5, D5, 0, E5, G5, G5, 0, E5, D5, C5, D5, E5, E5, E5, C5, D5, D5, E5, D5, C5, 0, 0, 0];
        float[] bass = [C5 / 2, G4 / 2 * 2, A4 / 2, F5 / 4, C5 / 2, G4, Bb3, G4 / 2];
        const float beat = 0.5f;
        for (var i = 0; i < melody.Length; i++)
            if (melody[i] > 0) yield return new SynthNote(i * beat, beat * 1.6f, melody[i], Waveform.Sine, 0.07f, null, 0.01f, 0.5f);
        for (var i = 0; i < bass.Length; i++)
            yield return new SynthNote(i * beat * 4, beat * 3.6f, bass[i], Waveform.Triangle, 0.05f, null, 0.05f, 0.6f);
    }
}
