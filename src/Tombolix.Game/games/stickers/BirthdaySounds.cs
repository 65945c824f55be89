using Tombolix.Engine.Audio;

namespace Tombolix.Game.Games.Stickers;

/// <summary>The birthday game's synthesised sounds.</summary>
public static class BirthdaySounds
{
    private const float C4 = 261.63f, E4 = 329.63f, F4 = 349.23f, G4 = 392f, A4 = 440f, B4 = 493.88f, C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f, C6 = 1046.5f;

    /// <summary>A light pop for a tap on a sticker.</summary>
    public static readonly SynthClip Click = new("pop", [
        new SynthNote(0, 0.07f, 700, Waveform.Sine, 0.35f, FrequencyEnd: 1300, Attack: 0.002f, Release: 0.04f),
        new SynthNote(0, 0.03f, 0, Waveform.Noise, 0.08f, Attack: 0.001f, Release: 0.02f),
    ]);

    /// <summary>A coin ding: the game and each new round start.</summary>
    public static readonly SynthClip Coin = new("coin", [new SynthNote(0, 0.08f, 1975.5f, Waveform.Square, 0.16f), new SynthNote(0.08f, 0.35f, 2637f, Waveform.Square, 0.16f)]);

    /// <summary>A won round: a party horn and a bright chord.</summary>
    public static readonly SynthClip Bravo = new("bravo", [
        new SynthNote(0, 0.35f, 330, Waveform.Saw, 0.12f, FrequencyEnd: 660, Attack: 0.02f, Release: 0.1f),
        new SynthNote(0.3f, 1.1f, C5, Waveform.Triangle, 0.2f, Release: 0.6f),
        new SynthNote(0.36f, 1.0f, E5, Waveform.Triangle, 0.2f, Release: 0.6f),
        new SynthNote(0.42f, 0.9f, G5, Waveform.Triangle, 0.2f, Release: 0.6f),
        new SynthNote(0.5f, 0.8f, C6, Waveform.Sine, 0.15f, Release: 0.6f),
    ]);

    /// <summary>A wrong tap: a soft two-note "oh oh".</summary>
    public static readonly SynthClip Erreur = new("oh-oh", [
        new SynthNote(0, 0.22f, A4, Waveform.Triangle, 0.3f),
        new SynthNote(0.25f, 0.45f, F4, Waveform.Triangle, 0.3f, FrequencyEnd: E4, Release: 0.3f),
    ]);

    /// <summary>The sticker turning.</summary>
    public static readonly SynthClip Flip = new("flip", [new SynthNote(0, 0.18f, 0, Waveform.Noise, 0.1f, Attack: 0.02f, Release: 0.1f), new SynthNote(0, 0.2f, 500, Waveform.Sine, 0.12f, FrequencyEnd: 1100)]);

    /// <summary>A quiet music box playing the birthday song, looping under the game.</summary>
    public static readonly SynthClip Music = new("birthday-song", Song(), loop: true);

    private static IEnumerable<SynthNote> Song()
    {
        // (pitch, beats): the well-known birthday tune, in three-four.
        (float F, float B)[] tune =
        [
            (G4, 0.75f), (G4, 0.25f), (A4, 1), (G4, 1), (C5, 1), (B4, 2),
            (G4, 0.75f), (G4, 0.25f), (A4, 1), (G4, 1), (D5, 1), (C5, 2),
            (G4, 0.75f), (G4, 0.25f), (G5, 1), (E5, 1), (C5, 1), (B4, 1), (A4, 1),
            (F5, 0.75f), (F5, 0.25f), (E5, 1), (C5, 1), (D5, 1), (C5, 2), (0, 1),
        ];
        const float beat = 0.42f;
        var t = 0f;
        foreach (var (f, b) in tune)
        {
            if (f > 0) yield return new SynthNote(t, b * beat * 1.6f, f, Waveform.Sine, 0.08f, null, 0.005f, 0.4f);
            t += b * beat;
        }
        float[] bass = [C4, G4, G4, C4, C4, F4, C4, G4, C4];
        for (var i = 0; i < bass.Length; i++)
            yield return new SynthNote(i * 3 * beat, 2.6f * beat, bass[i] / 2, Waveform.Triangle, 0.06f, null, 0.02f, 0.3f);
    }
}
