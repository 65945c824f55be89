using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Ar;

/// <summary>
/// The simulated camera of the video screen: the pose of the printed ticket at every frame (on game time, so
/// a pause holds it), sliding out of the picture while the host panel takes the ticket out of view.
/// </summary>
public sealed class CameraView : Behaviour
{
    /// <summary>Seconds the ticket takes to slide out of the picture or back in.</summary>
    public const float SlideSeconds = 0.6f;

    private double _clock;

    public CameraView() => WantsFrame = true;

    public TicketPose Pose { get; private set; } = TicketPose.At(0);
    /// <summary>0 while the ticket is held in view, 1 once it is out of the picture.</summary>
    public float Away { get; private set; }
    /// <summary>The camera may not be used: the picture stays dark.</summary>
    public bool Denied { get; set; }
    /// <summary>The theme of the ticket on the table.</summary>
    public string? Theme { get; set; }

    protected override void OnSceneOpen()
    {
        Away = Platform.Platform.Device.TicketInCameraView ? 0 : 1;
        Pose = TicketPose.At(World.ReduceMotion ? 0 : _clock, Away);
    }

    protected override void OnFrame()
    {
        _clock += World.DeltaTime;
        var target = Platform.Platform.Device.TicketInCameraView ? 0f : 1f;
        var step = World.DeltaTime / SlideSeconds;
        Away = Away < target ? MathF.Min(target, Away + step) : MathF.Max(target, Away - step);
        var eased = Away * Away * (3 - 2 * Away);
        // Reduced motion: the hand holds still; the ticket still slides out and back as it is taken away.
        Pose = TicketPose.At(World.ReduceMotion ? 0 : _clock, eased);
    }
}

/// <summary>Draws the camera's picture: the table, the printed ticket in perspective, the camera's frame marks.</summary>
public sealed class CameraPicture : Renderable
{
    public CameraView? View;

    /// <summary>The camera's framing marks: the printed ticket stays whole inside them while it is held in view.</summary>
    public static readonly RectF Frame = new(30, 350, 660, 400);

    public CameraPicture() => Size = new Vector2(ScreenArea.Width, ScreenArea.Height);

    public override void Draw(ICanvas canvas)
    {
        var screen = new RectF(0, 0, ScreenArea.Width, ScreenArea.Height);
        if (View is not { } view || view.Denied)
        {
            canvas.FillShape(ShapeKind.Rect, screen, Effective(Color4.Hex("#07070c")), Effective(Color4.Hex("#15151f")), Matrix3x2.Identity);
            return;
        }
        var pose = view.Pose;
        Table(canvas, pose);
        PrintedTicket(canvas, pose, Palette.ForTheme(view.Theme));
        // The darker edges of a phone camera's picture, and its framing marks.
        canvas.FillShape(ShapeKind.Rect, screen with { Height = 140 }, Effective(new Color4(0, 0, 0, 0.35f)), Effective(new Color4(0, 0, 0, 0)), Matrix3x2.Identity);
        canvas.FillShape(ShapeKind.Rect, new RectF(0, ScreenArea.Height - 420, ScreenArea.Width, 420), Effective(new Color4(0, 0, 0, 0)), Effective(new Color4(0, 0, 0, 0.5f)), Matrix3x2.Identity);
        var mark = Effective(new Color4(1, 1, 1, 0.7f));
        var (l, r, top, bottom) = (Frame.X, Frame.X + Frame.Width, Frame.Y, Frame.Y + Frame.Height);
        foreach (var (x, y, dx, dy) in new[] { (l, top, 1f, 1f), (r, top, -1f, 1f), (l, bottom, 1f, -1f), (r, bottom, -1f, -1f) })
        {
            canvas.Line(new Vector2(x, y), new Vector2(x + 50 * dx, y), 4, mark, Matrix3x2.Identity);
            canvas.Line(new Vector2(x, y), new Vector2(x, y + 50 * dy), 4, mark, Matrix3x2.Identity);
        }
    }

    private void Table(ICanvas canvas, TicketPose pose)
    {
        canvas.FillShape(ShapeKind.Rect, new RectF(0, 0, ScreenArea.Width, ScreenArea.Height), Effective(Color4.Hex("#5a3a22")), Effective(Color4.Hex("#8a5a34")), Matrix3x2.Identity);
        // Planks of the table, in the ticket's plane: their joints converge towards the horizon.
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var k = -6; k < 7; k++)
        {
            var v0 = k * 0.55f;
            if (!Quad(pose, -4, v0, 5, v0 + 0.55f, quad)) continue;
            var shade = 0.92f + 0.08f * MathF.Sin(k * 2.1f);
            canvas.FillPolygon(quad, Effective(Color4.Lerp(Color4.Hex("#6b4428"), Color4.Hex("#9c6a3c"), (k + 6) / 13f * shade)), Matrix3x2.Identity);
            if (pose.TryProject(-4, v0, out var a) && pose.TryProject(5, v0, out var b))
                canvas.Line(a, b, 2, Effective(new Color4(0.2f, 0.1f, 0.05f, 0.6f)), Matrix3x2.Identity);
        }
        // The ticket's shadow on the table.
        if (Quad(pose, 0.03f, 0.05f, 1.04f, 1.07f, quad)) canvas.FillPolygon(quad, Effective(new Color4(0, 0, 0, 0.35f)), Matrix3x2.Identity);
    }

    private void PrintedTicket(ICanvas canvas, TicketPose pose, Palette p)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        // The face in bands, so that its gradient follows the perspective.
        const int bands = 10;
        for (var i = 0; i < bands; i++)
            if (Quad(pose, 0, i / (float)bands, 1, (i + 1) / (float)bands, quad))
                canvas.FillPolygon(quad, Effective(Color4.Lerp(p.Top, p.Bottom, (i + 0.5f) / bands)), Matrix3x2.Identity);
        // Gold border, the emblem, the serial strip.
        foreach (var (u0, v0, u1, v1) in new[] { (0f, 0f, 1f, 0.05f), (0f, 0.95f, 1f, 1f), (0f, 0f, 0.03f, 1f), (0.97f, 0f, 1f, 1f) })
            if (Quad(pose, u0, v0, u1, v1, quad)) canvas.FillPolygon(quad, Effective(p.Accent), Matrix3x2.Identity);
        ClipArt.Ellipse(canvas, pose, new Vector2(0.22f, 0.55f), 0.13f, 0.21f, Effective(p.Accent.WithAlpha(0.9f)));
        ClipArt.Star(canvas, pose, new Vector2(0.22f, 0.55f), 0.09f, Effective(Color4.White));
        for (var i = 0; i < 14; i++)
            if (i % 3 != 1 && Quad(pose, 0.62f + i * 0.022f, 0.72f, 0.632f + i * 0.022f, 0.88f, quad))
                canvas.FillPolygon(quad, Effective(new Color4(0.05f, 0.05f, 0.05f, 0.85f)), Matrix3x2.Identity);
        // The name reads on the light tickets too (the holidays' sky and sand): a dark edge of the theme's own.
        ClipArt.EdgedText(canvas, "TOMBOLIX", new RectF(-200, -24, 400, 48), 48, Effective(Color4.White), Effective(p.TitleEdge ?? Color4.Hex("#1d2333")), pose.LocalFrame(0.62f, 0.3f));
    }

    /// <summary>The screen quad of the ticket-plane rectangle (u0, v0)-(u1, v1); false when part of it is behind the camera.</summary>
    internal static bool Quad(TicketPose pose, float u0, float v0, float u1, float v1, Span<Vector2> into) =>
        pose.TryProject(u0, v0, out into[0]) & pose.TryProject(u1, v0, out into[1]) & pose.TryProject(u1, v1, out into[2]) & pose.TryProject(u0, v1, out into[3]);
}
