using Tombolix.Engine.Audio;

namespace Tombolix.Game.Games.Loto;

/// <summary>The synthesised sounds of the Halloween loto: the cauldron, a ball's pop, a pumpkin's thud, an organ, a witch.</summary>
public static class HalloweenSounds
{
    private const float D3 = 146.83f, F3 = 174.61f, A3 = 220f, D4 = 293.66f, F4 = 349.23f, A4 = 440f, Bb3 = 233.08f, Cs4 = 277.18f, E4 = 329.63f;

    /// <summary>The brew bubbling, looped quietly under the game: low blips that rise as they burst.</summary>
    public static readonly SynthClip Bubbling = new("cauldron", Enumerable.Range(0, 14).Select(i =>
        new SynthNote(i * 0.21f + (i * 37 % 11) * 0.013f, 0.09f, 90 + (i * 53) % 110, Waveform.Sine, 0.16f, 260 + (i * 71) % 160, 0.005f, 0.05f)), loop: true);

    /// <summary>A ball popping out of the brew.</summary>
    public static readonly SynthClip Pop = new("pop",
        [new SynthNote(0, 0.09f, 380, Waveform.Sine, 0.45f, 1200, 0.002f, 0.05f), new SynthNote(0, 0.04f, 2400, Waveform.Noise, 0.08f, null, 0.001f, 0.03f)]);

    /// <summary>A pumpkin landing on its number.</summary>
    public static readonly SynthClip Thud = new("thud",
        [new SynthNote(0, 0.22f, 120, Waveform.Sine, 0.6f, 55, 0.002f, 0.15f), new SynthNote(0, 0.06f, 600, Waveform.Noise, 0.12f, null, 0.001f, 0.04f)]);

    /// <summary>A row complete: a minor organ chord, held.</summary>
    public static readonly SynthClip Chord = new("organ",
        new[] { D3, A3, D4, F4, A4 }.SelectMany(f => new[]
        {
            new SynthNote(0, 1.6f, f, Waveform.Square, 0.05f, null, 0.03f, 0.6f),
            new SynthNote(0, 1.6f, f * 2, Waveform.Sine, 0.05f, null, 0.03f, 0.6f),
        }).Append(new SynthNote(0.5f, 1.2f, Cs4, Waveform.Square, 0.035f, D4, 0.05f, 0.5f)));

    /// <summary>The full card: a witch's cackle, high quick glides falling away.</summary>
    public static readonly SynthClip Laugh = new("witch", Enumerable.Range(0, 9).Select(i =>
        new SynthNote(0.3f + i * 0.13f, 0.11f, 1150 - i * 55, Waveform.Saw, 0.1f, 820 - i * 50, 0.005f, 0.05f))
        .Append(new SynthNote(0, 0.28f, 700, Waveform.Saw, 0.09f, 1400, 0.01f, 0.08f)));

    /// <summary>A creeping tune under the game.</summary>
    public static readonly SynthClip Music = new("night-tune", Tune(), loop: true);

    private static IEnumerable<SynthNote> Tune()
    {
        float[] melody = [D4, 0, F4, E4, D4, 0, A3, 0, Bb3, 0, A3, 0, D4, Cs4, D4, 0, F4, 0, E4, D4, Cs4, 0, A3, 0, Bb3, A3, F3, 0, D3, 0, 0, 0];
        const float beat = 0.42f;
        for (var i = 0; i < melody.Length; i++)
            if (melody[i] > 0) yield return new SynthNote(i * beat, beat * 1.3f, melody[i], Waveform.Triangle, 0.06f, null, 0.01f, 0.3f);
        for (var i = 0; i < 8; i++)
            yield return new SynthNote(i * beat * 4, beat * 3.8f, i % 2 == 0 ? D3 / 2 : Bb3 / 2, Waveform.Sine, 0.07f, null, 0.1f, 0.5f);
    }
}
