using Raylib_cs;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Desktop.Audio;

/// <summary>
/// Plays the world's sounds on the sound device. Each clip is rendered once and kept; each audio source plays
/// through its own alias of it, so two sources of one clip do not cut each other. Without a device every call
/// does nothing: the game runs the same, silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;
    private readonly Dictionary<SynthClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, (SynthClip Clip, Sound Voice)> _voices = new();
    private bool _muted;

    private RaylibAudio(bool ready) => Ready = ready;

    public bool Ready { get; }

    /// <summary>Opens the sound device unless <paramref name="disabled"/>; a missing device gives a silent backend and one log line.</summary>
    public static RaylibAudio Open(bool disabled)
    {
        if (disabled)
        {
            DebugLog.Info("sound disabled (--no-audio)");
            return new RaylibAudio(false);
        }
        if (OperatingSystem.IsLinux() && NoSoundCard())
        {
            Console.Error.WriteLine("tombolix: no sound device; sound is off");
            DebugLog.Info("no sound card: playing silently");
            return new RaylibAudio(false);
        }
        // The sound library's own complaints about a device it cannot open (ALSA lines, raylib's warning) stay out of
        // the console: one line says that sound is off.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietStderr.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ready = Raylib.IsAudioDeviceReady();
        DebugLog.Info(ready ? "sound device opened" : "no sound device: playing silently");
        if (!ready) Console.Error.WriteLine("tombolix: no sound device; sound is off");
        return new RaylibAudio(ready);
    }

    /// <summary>True when the kernel lists no sound card at all (a virtual display, a server).</summary>
    private static bool NoSoundCard()
    {
        try { return !File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (Ready) Raylib.SetMasterVolume(value ? 0 : 1);
        }
    }

    public void Play(AudioSource source)
    {
        if (!Ready || source.Clip is null) return;
        var voice = Voice(source, source.Clip);
        Raylib.SetSoundVolume(voice, source.Volume);
        Raylib.StopSound(voice);
        Raylib.PlaySound(voice);
    }

    public void Pause(AudioSource source)
    {
        if (Ready && _voices.TryGetValue(source, out var v)) Raylib.PauseSound(v.Voice);
    }

    public void Resume(AudioSource source)
    {
        if (Ready && _voices.TryGetValue(source, out var v)) Raylib.ResumeSound(v.Voice);
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.Voice);
        Raylib.UnloadSoundAlias(v.Voice);
    }

    public void VolumeChanged(AudioSource source)
    {
        if (Ready && _voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Voice, source.Volume);
    }

    /// <summary>Once a frame: restarts looping sources whose sound ran out and lets go of finished ones.</summary>
    public void Update()
    {
        if (!Ready || _voices.Count == 0) return;
        List<AudioSource>? done = null;
        foreach (var (source, v) in _voices)
        {
            if (source.State == AudioState.Playing && source.Loop && !Raylib.IsSoundPlaying(v.Voice)) Raylib.PlaySound(v.Voice);
            else if (source.State == AudioState.Stopped || source.GameObject is null || source.GameObject.IsDestroyed) (done ??= new()).Add(source);
        }
        if (done is null) return;
        foreach (var s in done) Stop(s);
    }

    private Sound Voice(AudioSource source, SynthClip clip)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.Clip == clip) return v.Voice;
            Stop(source);
        }
        var voice = Raylib.LoadSoundAlias(Rendered(clip));
        _voices[source] = (clip, voice);
        return voice;
    }

    private unsafe Sound Rendered(SynthClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Render(SampleRate);
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Voice); Raylib.UnloadSoundAlias(v.Voice); }
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
