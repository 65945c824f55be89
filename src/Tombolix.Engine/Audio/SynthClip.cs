/*
 * Describes sounds as lists of timed notes and turns them into 16-bit samples. The static
 * factories lay out the notes for a tone, a chord or a staggered run, and the constructor copies
 * them and derives the duration. Render then adds every note into one float buffer, which sizes
 * itself from that duration, and converts the sum at the end.
 */
namespace Tombolix.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>One synthesised voice of a clip: a tone (optionally sweeping to <see cref="FrequencyEnd"/>) or noise.</summary>
public sealed record SynthNote(float Start, float Length, float Frequency, Waveform Wave = Waveform.Sine,
    float Volume = 0.4f, float? FrequencyEnd = null, float Attack = 0.01f, float Release = 0.08f);

/// <summary>A sound made by the program: a few notes rendered to samples. There are no sound files.</summary>
public sealed class SynthClip
{
    public SynthClip(string name, IEnumerable<SynthNote> notes, bool loop = false)
    {
        Name = name;
        Notes = notes.ToArray();
        Loop = loop;
        // The latest note end, not a sum: notes ending at 1.0 and 0.7 give 1.0. Max would throw on
        // an empty list.
        Duration = Notes.Count == 0 ? 0 : Notes.Max(n => n.Start + n.Length);
    }

    public string Name { get; }
    public IReadOnlyList<SynthNote> Notes { get; }
    public bool Loop { get; }
    public float Duration { get; }

    public static SynthClip Tone(string name, float freq, float length, Waveform wave = Waveform.Sine, float volume = 0.4f) =>
        new(name, [new SynthNote(0, length, freq, wave, volume)]);

    public static SynthClip Chord(string name, float length, params float[] freqs) =>
        new(name, freqs.Select(f => new SynthNote(0, length, f, Waveform.Triangle, 0.5f / Math.Max(1, freqs.Length))));

    /// <summary>
    /// Each note outlasts its step by 0.6, overlapping the next: with step 0.1, the second runs
    /// from 0.1 to 0.26.
    /// </summary>
    public static SynthClip Arpeggio(string name, float step, Waveform wave, params float[] freqs) =>
        new(name, freqs.Select((f, i) => new SynthNote(i * step, step * 1.6f, f, wave, 0.3f)));

    /// <summary>Renders the clip as 16-bit mono samples, soft-clipped.</summary>
    public short[] Render(int sampleRate)
    {
        var count = Math.Max(1, (int)(Duration * sampleRate));
        var mix = new float[count];
        // Seeded from the name's characters because string hash codes differ between processes;
        // noise thus repeats on each render.
        var rng = new Random(Name.Aggregate(17, (h, c) => h * 31 + c));
        foreach (var n in Notes)
        {
            var start = (int)(n.Start * sampleRate);
            var len = (int)(n.Length * sampleRate);
            var phase = 0.0;
            for (var i = 0; i < len && start + i < count; i++)
            {
                var t = (float)i / sampleRate;
                var u = len <= 1 ? 0 : (float)i / (len - 1);
                var freq = n.FrequencyEnd is { } fe ? n.Frequency + (fe - n.Frequency) * u : n.Frequency;
                // Phase accumulates in cycles, so a sweeping frequency bends the wave without
                // jumps.
                phase += freq / sampleRate;
                var p = (float)(phase - Math.Floor(phase));
                var s = n.Wave switch
                {
                    Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
                    Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
                    Waveform.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                    Waveform.Saw => 2 * p - 1,
                    _ => (float)(rng.NextDouble() * 2 - 1),
                };
                // Fade-in times fade-out; the 1e-4 floor prevents division by zero when either is
                // 0.
                var env = Math.Min(1, t / Math.Max(1e-4f, n.Attack)) * Math.Min(1, (n.Length - t) / Math.Max(1e-4f, n.Release));
                mix[start + i] += s * n.Volume * Math.Max(0, env);
            }
        }
        var result = new short[count];
        // Tanh keeps overlapping notes within ±1, so the cast cannot overflow.
        for (var i = 0; i < count; i++) result[i] = (short)(MathF.Tanh(mix[i]) * short.MaxValue * 0.9f);
        return result;
    }
}
