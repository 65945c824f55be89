using Tombolix.Engine.Core;

namespace Tombolix.Engine.Audio;

/// <summary>Where the sound of a world goes: the window's device, or a recorder in headless runs.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void VolumeChanged(AudioSource source);
}

public enum AudioState { Stopped, Playing, Paused }

/// <summary>An audio source on an object: plays its synthesised clip from the start, pauses, resumes.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;

    public SynthClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnOpen { get; set; }
    public AudioState State { get; private set; }
    public bool IsPlaying => State == AudioState.Playing;
    /// <summary>Game time at which the current play started.</summary>
    public double StartedAt { get; private set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); if (GameObject is not null) World.Audio.VolumeChanged(this); }
    }

    public void Play()
    {
        if (Clip is null) return;
        State = AudioState.Playing;
        StartedAt = World.Time;
        World.Audio.Play(this);
    }

    private double _pausedAt;

    public void Pause()
    {
        if (State != AudioState.Playing) return;
        State = AudioState.Paused;
        _pausedAt = World.Time;
        World.Audio.Pause(this);
    }

    public void UnPause()
    {
        if (State != AudioState.Paused) return;
        State = AudioState.Playing;
        // The time spent paused does not count towards the clip's end.
        StartedAt += World.Time - _pausedAt;
        World.Audio.Resume(this);
    }

    public void Stop()
    {
        if (State == AudioState.Stopped) return;
        State = AudioState.Stopped;
        World.Audio.Stop(this);
    }

    internal void Tick()
    {
        if (State == AudioState.Playing && !Loop && Clip is not null && World.Time - StartedAt >= Clip.Duration && World.TimeScale > 0)
            State = AudioState.Stopped;
    }
}

/// <summary>The headless backend: records what it was asked to play.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(string Action, string Object, string Clip)> Calls { get; } = new();
    public bool Muted { get; set; }

    private void Note(string action, AudioSource s) => Calls.Add((action, s.GameObject.Name, s.Clip?.Name ?? ""));
    public void Play(AudioSource source) => Note("play", source);
    public void Pause(AudioSource source) => Note("pause", source);
    public void Resume(AudioSource source) => Note("resume", source);
    public void Stop(AudioSource source) => Note("stop", source);
    public void VolumeChanged(AudioSource source) { }
    public int Count(string action, string objectName) => Calls.Count(c => c.Action == action && c.Object == objectName);
}
