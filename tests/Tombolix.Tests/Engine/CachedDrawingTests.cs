/*
 * Checks how World.Draw gathers renderables into kept pictures and when it has them drawn again,
 * and that DrawRecording survives a trip through a file. PictureCanvas stands in for the window:
 * it logs what reaches it and runs a picture's callback only for a new key or version, so Redrawn
 * counts real redraws while Drawn shows what one frame asked for. The first two tests draw the
 * same world repeatedly on one canvas, so their order of draws and changes matters. The last test
 * needs no world and calls the recording directly.
 */
using System.Numerics;
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Engine;

public class CachedDrawingTests
{
    /// <summary>Keeps pictures the way the window does: the callback runs only for a new key or version.</summary>
    private sealed class PictureCanvas : ICanvas
    {
        /// <summary>
        /// Holds one version per key, the last one drawn, so any different version replaces it and
        /// counts as a redraw.
        /// </summary>
        private readonly Dictionary<object, int> _kept = new();
        public List<string> Drawn { get; } = new();
        public int Redrawn { get; private set; }
        public List<RectF> Bounds { get; } = new();

        /// <summary>
        /// Logs the red part to one decimal, which is how the tests tell sprites apart: red 0.1
        /// gives "Rect 0.1".
        /// </summary>
        public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) =>
            Drawn.Add($"{kind} {color.R:0.0}");
        public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) { }
        public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) { }
        public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) => Drawn.Add(text);
        public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(text.Length * size, size);
        public void PushClip(RectF screen) { }
        public void PopClip() { }

        /// <summary>
        /// The request is logged before the version check, so a reused picture leaves a bare
        /// "picture" in Drawn. A new one draws onto this same canvas, so its contents follow that
        /// entry.
        /// </summary>
        public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw)
        {
            Drawn.Add("picture");
            Bounds.Add(bounds);
            if (_kept.TryGetValue(key, out var v) && v == version) return;
            _kept[key] = version;
            Redrawn++;
            draw(this, world);
        }
    }

    /// <summary>
    /// Builds four objects in drawing order 1 to 4, where only the third, the label, is not marked
    /// Cached. Its place in the middle is what splits the cached sprites into two runs.
    /// </summary>
    private static (TestGame Game, Sprite Back, Sprite Frame, TextElement Label) Open()
    {
        // These stay null until Open("S") runs the scene's builder, which fills them in; only
        // after that may they be returned as non-null.
        Sprite? back = null, frame = null;
        TextElement? label = null;
        var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            back = w.Create("Back").Add(new Sprite { Size = new Vector2(200, 100), Color = new Color4(0.1f, 0, 0), Order = 1, Cached = true });
            frame = w.Create("Frame").Add(new Sprite { Size = new Vector2(180, 80), Color = new Color4(0.2f, 0, 0), Order = 2, Cached = true });
            label = w.Create("Label").Add(new TextElement { Value = "live", Order = 3 });
            w.Create("Top").Add(new Sprite { Color = new Color4(0.9f, 0, 0), Order = 4, Cached = true });
        })).Open("S");
        return (g, back!, frame!, label!);
    }

    [Fact]
    public void A_run_of_cached_renderables_is_one_picture_drawn_again_only_when_one_of_them_changes()
    {
        var (g, _, frame, label) = Open();
        using var game = g;
        var canvas = new PictureCanvas();
        var scratch = new List<Renderable>();

        g.World.Draw(canvas, scratch);
        // Back and Frame share a picture; the live text splits it from the last one.
        Assert.Equal(["picture", "Rect 0.1", "Rect 0.2", "live", "picture", "Rect 0.9"], canvas.Drawn);
        // One redraw for each of the two pictures. The canvas lives through the whole test, so the
        // later counts of 3, 4 and 5 build on this one.
        Assert.Equal(2, canvas.Redrawn);
        // The bounds must cover the largest member of the run: Back is 200 by 100 and Frame 180 by
        // 80.
        Assert.True(canvas.Bounds[0].Width >= 200 && canvas.Bounds[0].Height >= 100);

        // Clears only the log. The kept versions remain, so the next draw shows which pictures are
        // reused.
        canvas.Drawn.Clear();
        label.Value = "changed";
        g.World.Draw(canvas, scratch);
        Assert.Equal(["picture", "changed", "picture"], canvas.Drawn);
        Assert.Equal(2, canvas.Redrawn);

        // Position, colour and opacity are changed one at a time with a draw after each. Each adds
        // exactly one redraw, because only the picture holding Frame is out of date and the one
        // holding Top is reused.
        frame.GameObject.LocalPosition = new Vector2(5, 0);
        g.World.Draw(canvas, scratch);
        Assert.Equal(3, canvas.Redrawn);
        frame.Color = new Color4(0.3f, 0, 0);
        g.World.Draw(canvas, scratch);
        Assert.Equal(4, canvas.Redrawn);
        frame.GameObject.Opacity = 0.5f;
        g.World.Draw(canvas, scratch);
        Assert.Equal(5, canvas.Redrawn);

        // With steady art kept, the text joins the run once it has held still: one picture for all four.
        g.World.CacheSteadyArt = true;
        // Runs SteadyAfter + 1 draws, so that the joined picture is already made when the log is
        // cleared. The draw checked below then only reuses it and logs no contents.
        for (var i = 0; i <= World.SteadyAfter; i++) g.World.Draw(canvas, scratch);
        canvas.Drawn.Clear();
        g.World.Draw(canvas, scratch);
        Assert.Equal(["picture"], canvas.Drawn);
    }

    [Fact]
    public void Steady_sprites_go_into_a_picture_once_they_have_held_still_and_leave_it_when_one_moves()
    {
        var sprites = new List<Sprite>();
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            // The count is chosen so that taking out the middle sprite leaves SteadyRunMin - 1 on
            // either side. With a minimum of 4, say, there would be 7 sprites, and moving index 3
            // would leave 3 and 3.
            for (var i = 0; i < 2 * World.SteadyRunMin - 1; i++)
                sprites.Add(w.Create("Dot" + i).Add(new Sprite { Size = new Vector2(20, 20), Color = new Color4(0.5f, 0, 0), Order = 1 }));
        })).Open("S");
        g.World.CacheSteadyArt = true;
        var canvas = new PictureCanvas();
        var scratch = new List<Renderable>();
        // Draws one frame and counts its pictures. Drawn is cleared before the draw and not after,
        // so the caller can still inspect what that frame logged.
        int Pictures() { canvas.Drawn.Clear(); g.World.Draw(canvas, scratch); return canvas.Drawn.Count(d => d == "picture"); }

        // The first SteadyAfter draws show the sprites directly; the next one makes the picture
        // and the one after reuses it, which is why Redrawn ends at 1.
        for (var i = 0; i < World.SteadyAfter; i++) Assert.Equal(0, Pictures());
        Assert.Equal(1, Pictures());
        Assert.Equal(1, Pictures());
        Assert.Equal(1, canvas.Redrawn);

        sprites[World.SteadyRunMin - 1].GameObject.LocalPosition = new Vector2(40, 0);
        // The moved one splits the run in the middle: what is left on either side is too short to be kept.
        Assert.Equal(0, Pictures());
        // With no picture in the frame, each sprite logs one entry of its own, so equal counts
        // mean that none was lost or drawn twice.
        Assert.Equal(sprites.Count, canvas.Drawn.Count);
        // Having moved once it was kept, it waits longer before it is kept again.
        for (var i = 0; i < World.SteadyAfter; i++) Pictures();
        // Counting from the draw that saw the move, this is draw SteadyAfter + 2 and there is
        // still no picture, whereas at the start draw SteadyAfter + 1 already had one.
        Assert.Equal(0, Pictures());
    }

    [Fact]
    public void A_recording_keeps_every_call_of_each_frame_and_spells_pictures_out_faded()
    {
        var rec = new DrawRecording();
        var world = Matrix3x2.CreateTranslation(10, 20);
        rec.BeginFrame();
        rec.FillShape(ShapeKind.Star, new RectF(1, 2, 3, 4), new Color4(1, 0, 0), new Color4(0, 0, 1), world, 5, 6);
        rec.PushClip(new RectF(0, 0, 50, 60));
        rec.FillPolygon([new(0, 0), new(1, 0), new(0, 1)], Color4.White, world);
        rec.PopClip();
        rec.BeginFrame();
        // The picture itself leaves no command: its callback is run at once, and the two calls
        // inside are recorded with their alpha multiplied by 0.5.
        rec.Picture(new object(), 1, new RectF(0, 0, 10, 10), world, 0.5f, (c, m) =>
        {
            // The accented letter and the euro sign check that text outside ASCII comes back from
            // the file unchanged.
            c.Text("Noël €", new RectF(0, 0, 100, 20), 30, new Color4(1, 1, 1, 0.8f), TextAlign.Right, true, m);
            c.Line(Vector2.Zero, Vector2.One, 2, Color4.Black, m);
        });
        var file = Path.GetTempFileName();
        try
        {
            rec.Write(file);
            var back = DrawRecording.Read(file);
            Assert.Equal(2, back.FrameCount);
            // Each pair is the index of the frame's first command and its number of commands: four
            // calls in the first frame, then two from the picture, starting at index 4.
            Assert.Equal((0, 4), back.Frame(0));
            Assert.Equal((4, 2), back.Frame(1));
            // Polygon points are kept in a list apart from the commands, so comparing the commands
            // alone would not cover them.
            Assert.Equal(rec.PolygonPoints, back.PolygonPoints);
            for (var i = 0; i < rec.Commands.Count; i++)
                Assert.Equal(Describe(rec.Commands[i]), Describe(back.Commands[i]));
            var text = back.Commands[4];
            // The text's alpha is 0.8 * 0.5 = 0.4. Halving a float is exact, so comparing without
            // a tolerance works.
            Assert.Equal(("Noël €", 0.4f, TextAlign.Right, true, world), (text.Text, text.Color.A, text.Align, text.Wrap, text.World));
            Assert.Equal(0.5f, back.Commands[5].Color.A);
        }
        finally
        {
            // GetTempFileName creates the file on disk, so it has to be deleted even when an
            // assertion fails.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Turns a command into text so that a failed comparison shows the differing values. A field
    /// missing from this string is not compared, so a new command field has to be added here too.
    /// </summary>
    private static string Describe(DrawCommand c) =>
        $"{c.Op} {c.Kind} {c.Rect} {c.Color} {c.HasBottom} {c.Bottom} {c.World} {c.Corner} {c.Points} {c.Thickness} {c.First} {c.Count} {c.Text} {c.Size} {c.A} {c.B}";
}
