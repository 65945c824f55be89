using System.Numerics;
using Tombolix.Engine;

namespace Tombolix.Game.Ar;

/// <summary>
/// The video player over the ticket: it plays the theme's clip on game time (a paused game or a faster clock
/// holds it exactly), pauses and resumes. The clip loops.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private double _time;

    public VideoPlayer() => WantsFrame = true;

    public ThemeClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds of the clip played, across loops.</summary>
    public double Time => _time;
    /// <summary>The ticket's return into view starts the video again (false once the end of typing paused it).</summary>
    public bool ResumesWhenFound { get; set; } = true;

    /// <summary>Observers of every pause (tests check what was shown at that moment).</summary>
    public event Action? Paused;

    public void Play() => IsPlaying = true;

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Paused?.Invoke();
    }

    protected override void OnFrame()
    {
        if (IsPlaying) _time += World.DeltaTime;
    }
}

/// <summary>Draws the player's clip into the ticket's face, through the camera's projection.</summary>
public sealed class VideoSurface : Renderable
{
    public VideoPlayer? Player;
    public CameraView? View;

    public override void Draw(ICanvas canvas)
    {
        if (Player?.Clip is not { } clip || View is not { Denied: false } view) return;
        var frame = new PlaneFrame(view.Pose, 0.05f, 0.07f, 0.95f, 0.93f);
        var t = (float)(Player.Time % clip.Seconds);
        clip.Draw(canvas, frame, t, Effective);
        // The player's bar: how far the clip has played, and a pause mark while paused.
        var progress = t / clip.Seconds;
        ClipArt.Rect(canvas, frame, 0.04f, 0.93f, 0.96f, 0.955f, Effective(new Color4(1, 1, 1, 0.3f)));
        ClipArt.Rect(canvas, frame, 0.04f, 0.93f, 0.04f + 0.92f * progress, 0.955f, Effective(new Color4(1, 1, 1, 0.9f)));
        if (!Player.IsPlaying)
        {
            ClipArt.Circle(canvas, frame, new Vector2(0.5f, 0.5f), 0.16f, Effective(new Color4(0, 0, 0, 0.45f)));
            ClipArt.Rect(canvas, frame, 0.5f - 0.05f / frame.Aspect, 0.42f, 0.5f - 0.018f / frame.Aspect, 0.58f, Effective(Color4.White));
            ClipArt.Rect(canvas, frame, 0.5f + 0.018f / frame.Aspect, 0.42f, 0.5f + 0.05f / frame.Aspect, 0.58f, Effective(Color4.White));
        }
    }
}
