/*
 * Checks how the themes' clips look and how the ticket sits in the camera picture, by drawing to
 * an in-memory pixel canvas and by following the ticket's pose. Measure draws one moment of a clip
 * through CountingCanvas and returns three numbers that the art test compares with minimums. The
 * framing test samples the corners of the pose over time. The reduced-motion test draws the same
 * surface twice and counts the pixels that differ, using the same colour threshold as Measure.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Ar;
using Tombolix.Tests.Keys;
using Xunit.Abstractions;

namespace Tombolix.Tests.Messages;

/// <summary>The clips played over the printed ticket: each theme's greeting card reads as art, and the ticket under
/// it stays whole inside the camera's framing marks while the hand drifts.</summary>
public class VideoClipTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the theories below, so a theme added here is put through both the art test and the
    /// framing test.
    /// </summary>
    public static TheoryData<string> Themes => new() { "NOEL", "ANNI", "VACA", "STVAL", "HALLO" };

    /// <summary>The share of the face's neighbouring pixels that differ visibly: edges of shapes, the measure of how
    /// much a picture shows (a few flat shapes on a gradient have almost none).</summary>
    private static (float Detail, int Colours, int Shapes) Measure(string theme, float t)
    {
        // The pose is fixed at time 0, so the measures vary with the clip's time and not with the
        // drift of the hand.
        var pose = TicketPose.At(0);
        var canvas = new PixelCanvas();
        var counting = new CountingCanvas(canvas);
        var clip = ThemeClips.For(theme);
        clip.Draw(counting, VideoSurface.Face(pose), t, c => c);
        var face = VideoSurface.Face(pose);
        // The corners are pulled in by 2% so that the face's own border against the background is
        // not counted as detail.
        Vector2[] quad = [face.Map(0.02f, 0.02f), face.Map(0.98f, 0.02f), face.Map(0.98f, 0.98f), face.Map(0.02f, 0.98f)];
        int inside = 0, edges = 0;
        var colours = new Dictionary<int, int>();
        // Both loops stop one short of the edge because each pixel is compared with its right and
        // lower neighbours.
        for (var y = 0; y < canvas.Height - 1; y++)
            for (var x = 0; x < canvas.Width - 1; x++)
            {
                if (!Inside(quad, PixelCanvas.Centre(x, y))) continue;
                inside++;
                var c = canvas.At(x, y);
                if (Differs(c, canvas.At(x + 1, y)) || Differs(c, canvas.At(x, y + 1))) edges++;
                // Sorts each channel into 8 steps and packs them into one key from 0 to 511; 7.99
                // keeps a full channel at step 7. For example (1, 0.5, 0) gives 7 * 64 + 3 * 8 + 0
                // = 472.
                var key = (int)(c.X * 7.99f) * 64 + (int)(c.Y * 7.99f) * 8 + (int)(c.Z * 7.99f);
                colours[key] = colours.GetValueOrDefault(key) + 1;
            }
        // A colour counts only if it covers at least 1/200 of the face, so blended edge pixels do
        // not inflate the number: with 50000 pixels inside, it needs 250.
        return (edges / (float)inside, colours.Count(kv => kv.Value >= inside / 200), counting.Shapes);
    }

    /// <summary>
    /// Compares the channel that differs most, so a change of hue at equal brightness counts. A
    /// largest difference of 0.10 is ignored and one of 0.15 counts.
    /// </summary>
    private static bool Differs(Vector3 a, Vector3 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Max(MathF.Abs(a.Y - b.Y), MathF.Abs(a.Z - b.Z))) > 0.12f;

    private static bool Inside(Vector2[] quad, Vector2 p)
    {
        // Even-odd rule: each edge crossed to the right of the point flips the answer, so an odd
        // number of crossings means inside.
        var inside = false;
        // j trails i and starts at the last corner, so the closing edge is tested too. The first
        // condition passes only edges whose ends lie on either side of the point's height, which
        // keeps level edges, and a division by zero, out of the second.
        for (int i = 0, j = quad.Length - 1; i < quad.Length; j = i++)
            if ((quad[i].Y > p.Y) != (quad[j].Y > p.Y) && p.X < (quad[j].X - quad[i].X) * (p.Y - quad[i].Y) / (quad[j].Y - quad[i].Y) + quad[i].X)
                inside = !inside;
        return inside;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_s_clip_shows_a_card_full_of_art_from_its_first_frame_to_its_last(string theme)
    {
        // The clips these replace (a few flat shapes on a gradient) measured 0.013 to 0.031 of detail and 4 to 13
        // colours, with 20 to 40 shapes, and the Christmas tree was a speck in the first second.
        var clip = ThemeClips.For(theme);
        // Steps of 0.25 are exact in a float, so t never drifts and the t % 2 == 0 test below hits
        // every two seconds.
        for (var t = 0f; t < clip.Seconds; t += 0.25f)
        {
            var (detail, colours, shapes) = Measure(theme, t);
            if (t % 2 == 0) output.WriteLine($"{theme} t={t:0.00} detail={detail:0.000} colours={colours} shapes={shapes}");
            Assert.True(detail >= 0.06f, $"{theme} at {t} s: detail {detail:0.000}");
            Assert.True(colours >= 10, $"{theme} at {t} s: {colours} colours");
            Assert.True(shapes >= 80, $"{theme} at {t} s: {shapes} shapes");
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_printed_ticket_stays_whole_inside_the_camera_s_framing_marks_while_the_hand_drifts(string theme)
    {
        var (g, _) = VideoTests.Video(theme);
        // A variable from a deconstruction cannot itself be a using declaration, so a second one
        // disposes the game.
        using var _g = g;
        var view = g.Obj("ARCamera").Get<CameraView>()!;
        var marks = CameraPicture.Frame;
        // The marks must lie within the 720 by 1280 picture, or staying inside them would not
        // prove the ticket visible.
        Assert.True(marks.X >= 0 && marks.X + marks.Width <= 720 && marks.Y >= 0 && marks.Y + marks.Height <= 1280);
        // 240 steps of 0.25 s follow the live view for one minute; the loop after it samples the
        // pose function alone over 900 s.
        for (var step = 0; step < 240; step++)
        {
            g.Run(0.25);
            foreach (var corner in view.Pose.Corners())
                Assert.True(marks.Contains(corner), $"{theme} at {g.World.Time:0.00} s: corner {corner} outside {marks}");
        }
        // Every moment of a long look, not only those of one play.
        for (var t = 0.0; t < 900; t += 0.1)
            foreach (var corner in TicketPose.At(t).Corners())
                Assert.True(marks.Contains(corner), $"at {t:0.0} s: corner {corner} outside {marks}");
    }

    [Fact]
    public void With_reduced_motion_the_card_and_the_ticket_stand_still_while_the_clip_plays_on()
    {
        // The run without reduced motion is the control: it shows the measure does notice movement
        // when there is some.
        foreach (var reduce in new[] { true, false })
        {
            var (g, _) = VideoTests.Video("NOEL");
            using var _g = g;
            g.World.ReduceMotion = reduce;
            g.Until("found", () => g.Obj("Contenu").ActiveSelf, 5);
            var surface = g.Obj("Video").Get<VideoSurface>()!;
            // The first picture and corners are taken only once the ticket is found, so its
            // appearance is not counted as a change.
            var before = Draw(surface);
            var corners = g.Obj("ARCamera").Get<CameraView>()!.Pose.Corners();
            g.Run(1.3);
            Assert.True(g.Obj("Video").Get<VideoPlayer>()!.IsPlaying);
            var after = Draw(surface);
            // Turns a running index into a pixel: with a width of 720, index 1450 is column 10 of
            // row 2.
            var changed = Enumerable.Range(0, before.Width * before.Height).Count(i => Differs(before.At(i % before.Width, i / before.Width), after.At(i % after.Width, i / after.Width)));
            // Takes the corner that moved furthest, so a turn around a still centre would count as
            // well.
            var moved = corners.Zip(g.Obj("ARCamera").Get<CameraView>()!.Pose.Corners(), Vector2.Distance).Max();
            output.WriteLine($"reduced motion {reduce}: {changed} pixels changed, the ticket moved {moved:0.00}, played {g.Obj("Video").Get<VideoPlayer>()!.Time:0.00}");
            if (reduce)
            {
                // Only the player's bar moves on.
                Assert.InRange(changed, 1, 400);
                Assert.Equal(0, moved);
            }
            else
            {
                Assert.True(changed > 4000, $"{changed} pixels changed");
                Assert.True(moved > 0.5f);
            }
        }
    }

    /// <summary>
    /// Draws on a new canvas each time, so the earlier picture stays intact for the comparison.
    /// </summary>
    private static PixelCanvas Draw(Renderable r)
    {
        var canvas = new PixelCanvas();
        r.Draw(canvas);
        return canvas;
    }
}

/// <summary>Counts the shapes drawn through it.</summary>
internal sealed class CountingCanvas(ICanvas inner) : ICanvas
{
    /// <summary>
    /// Goes up once for each fill, outline, polygon or line; text has its own count, so lettering
    /// cannot help a clip reach the minimum of shapes.
    /// </summary>
    public int Shapes { get; private set; }
    public int Texts { get; private set; }
    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) { Shapes++; inner.FillShape(kind, local, color, bottomColor, world, cornerRadius, points); }
    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) { Shapes++; inner.StrokeShape(kind, local, color, thickness, world, cornerRadius, points); }
    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) { Shapes++; inner.FillPolygon(localPoints, color, world); }
    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) { Shapes++; inner.Line(a, b, thickness, color, world); }
    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) { Texts++; inner.Text(text, local, size, color, align, wrap, world, style); }
    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => inner.MeasureText(text, size, style);
    public void PushClip(RectF screen) => inner.PushClip(screen);
    public void PopClip() => inner.PopClip();
    /// <summary>
    /// Runs the drawing at once with this canvas instead of handing it to the inner one, so the
    /// shapes inside a picture are counted too.
    /// </summary>
    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
}
