using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;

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

    /// <summary>The part of the ticket's face the clip is drawn in, inside its gold border.</summary>
    public static PlaneFrame Face(TicketPose pose) => new(pose, 0.05f, 0.07f, 0.95f, 0.93f);

    public override void Draw(ICanvas canvas)
    {
        if (Player?.Clip is not { } clip || View is not { Denied: false } view) return;
        var frame = Face(view.Pose);
        var t = (float)(Player.Time % clip.Seconds);
        // With reduced motion the card stands still at its composed moment; the bar still tells the time played.
        clip.Draw(canvas, frame, World.ReduceMotion ? clip.Still : t, Effective);
        // The player's bar: how far the clip has played, and a pause mark while paused.
        var progress = t / clip.Seconds;
        // A dark track under a white fill, so that the bar reads on the light art (snow, sand) as on the dark.
        ClipArt.Rect(canvas, frame, 0.04f, 0.925f, 0.96f, 0.96f, Effective(new Color4(0, 0, 0, 0.5f)));
        ClipArt.Rect(canvas, frame, 0.045f, 0.932f, 0.045f + 0.91f * progress, 0.953f, Effective(Color4.White));
        if (!Player.IsPlaying)
        {
            // In the corner above the bar, where it hides little of the card.
            var (x, y, a) = (0.09f, 0.83f, frame.Aspect);
            ClipArt.Circle(canvas, frame, new Vector2(x, y), 0.065f, Effective(new Color4(0, 0, 0, 0.6f)));
            ClipArt.Rect(canvas, frame, x - 0.024f / a, y - 0.034f, x - 0.008f / a, y + 0.034f, Effective(Color4.White));
            ClipArt.Rect(canvas, frame, x + 0.008f / a, y - 0.034f, x + 0.024f / a, y + 0.034f, Effective(Color4.White));
        }
    }
}
