using Tombolix.Engine.Audio;

namespace Tombolix.Game.Games.Scratch;

/// <summary>The card's synthesised sounds.</summary>
public static class ScratchSounds
{
    /// <summary>A short burst of scratching noise, played again while the surface is being erased.</summary>
    public static readonly SynthClip Scratch = new("scratch", [
        new SynthNote(0, 0.16f, 0, Waveform.Noise, 0.22f, Attack: 0.01f, Release: 0.04f),
        new SynthNote(0.02f, 0.12f, 2400, Waveform.Noise, 0.08f, Attack: 0.02f, Release: 0.05f),
    ]);

    /// <summary>The foil falling away when the reveal starts.</summary>
    public static readonly SynthClip Reveal = new("reveal", [
        new SynthNote(0, 0.5f, 0, Waveform.Noise, 0.12f, Attack: 0.15f, Release: 0.3f),
        new SynthNote(0, 0.5f, 300, Waveform.Sine, 0.2f, FrequencyEnd: 900, Attack: 0.05f, Release: 0.2f),
    ]);

    /// <summary>A bright bell arpeggio for a winning card.</summary>
    public static readonly SynthClip Win = new("win", [
        new SynthNote(0.00f, 0.35f, 523.25f, Waveform.Triangle, 0.32f),
        new SynthNote(0.12f, 0.35f, 659.25f, Waveform.Triangle, 0.32f),
        new SynthNote(0.24f, 0.35f, 783.99f, Waveform.Triangle, 0.32f),
        new SynthNote(0.36f, 0.8f, 1046.5f, Waveform.Triangle, 0.36f, Release: 0.5f),
        new SynthNote(0.36f, 0.8f, 2093f, Waveform.Sine, 0.12f, Release: 0.6f),
    ]);

    /// <summary>A soft falling phrase for a lost card.</summary>
    public static readonly SynthClip Lose = new("lose", [
        new SynthNote(0.00f, 0.3f, 392f, Waveform.Triangle, 0.3f),
        new SynthNote(0.25f, 0.3f, 349.23f, Waveform.Triangle, 0.3f),
        new SynthNote(0.50f, 0.7f, 261.63f, Waveform.Triangle, 0.3f, FrequencyEnd: 246.94f, Release: 0.4f),
    ]);

    /// <summary>Coins falling into the purse.</summary>
    public static readonly SynthClip Coins = new("coins", [
        new SynthNote(0.00f, 0.09f, 1975.5f, Waveform.Square, 0.16f),
        new SynthNote(0.08f, 0.09f, 2637f, Waveform.Square, 0.16f),
        new SynthNote(0.16f, 0.09f, 2349.3f, Waveform.Square, 0.14f),
        new SynthNote(0.26f, 0.25f, 3136f, Waveform.Sine, 0.2f, Release: 0.2f),
    ]);

    /// <summary>The end button's click.</summary>
    public static readonly SynthClip Click = SynthClip.Tone("click", 880, 0.08f, Waveform.Triangle, 0.3f);
}
