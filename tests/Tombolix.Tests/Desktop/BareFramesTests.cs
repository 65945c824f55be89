using System.Numerics;
using Tombolix.BareDraw;
using Tombolix.Desktop.Cli;
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Desktop;

/// <summary>The frames recorded for the draw benchmark's bare program read back there as the window drew them.</summary>
public class BareFramesTests
{
    [Fact]
    public void A_recorded_scene_reads_back_in_the_bare_program_with_each_picture_once()
    {
        using var dir = new TempDir();
        var recording = DrawBenchmark.Record(BenchScene.Named(BenchScene.Slot, 0)!, 40);
        var file = dir.File("frames.bin");
        var phone = new RectF(10, 0, 562.5f, 1000);
        recording.Write(file, 600, 1000, phone, new FontFiles("/fonts/regular.ttf", "/fonts/bold.ttf"), FontBook.AtlasSize, [32, 65, 0x20AC]);

        using var frames = FramesFile.Open(file);
        Assert.Equal((600, 1000, 720, 1280), (frames.WindowWidth, frames.WindowHeight, frames.ScreenWidth, frames.ScreenHeight));
        Assert.Equal((10f, 562.5f), (frames.Phone.X, frames.Phone.Width));
        Assert.Equal(("/fonts/regular.ttf", "/fonts/bold.ttf", FontBook.AtlasSize), (frames.Regular, frames.Bold, frames.AtlasSize));
        Assert.Equal([32, 65, 0x20AC], frames.Codepoints);
        Assert.Equal(40, frames.FrameCount);
        // The slot machine keeps pictures (its symbols): each is recorded once, and every frame places the ones it shows by their number.
        Assert.Equal(recording.PictureCount, frames.Pictures.Count);
        Assert.NotEmpty(frames.Pictures);
        Assert.All(Enumerable.Range(0, frames.Pictures.Count), i => Assert.NotEmpty(Ops(frames, i, picture: true)));
        var lists = Enumerable.Range(0, frames.FrameCount).Select(i => Ops(frames, i)).ToList();
        var placed = lists.SelectMany(f => f).OfType<Placed>().ToList();
        Assert.NotEmpty(placed);
        Assert.Equal(frames.Pictures.Count, placed.Select(p => p.Picture).Distinct().Count());
        // Each picture says the last frame that places it: the bare program lets its texture go after that one.
        var lastPlaced = Enumerable.Range(0, lists.Count).SelectMany(f => lists[f].OfType<Placed>().Select(p => (p.Picture, Frame: f)))
            .GroupBy(u => u.Picture).ToDictionary(g => g.Key, g => g.Max(u => u.Frame));
        Assert.Equal(Enumerable.Range(0, frames.Pictures.Count).Select(i => lastPlaced[i]), frames.Pictures.Select(p => p.LastUse));
        Assert.All(lists, f => Assert.Contains(f, op => op is Text));
        // Shapes come as triangles on the screen of 720 by 1280.
        var points = lists[0].OfType<Triangles>().SelectMany(t => t.Points).ToList();
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.True(p.X is > -720 and < 1440 && p.Y is > -1280 and < 2560, $"{p}"));
    }

    [Fact]
    public void A_picture_keeps_its_texture_pixels_and_its_clips_in_them_and_a_damaged_file_is_refused()
    {
        using var dir = new TempDir();
        var rec = new BareRecording();
        var world = Matrix3x2.CreateTranslation(100, 200);
        rec.BeginFrame();
        rec.PushClip(new RectF(0, 0, 300, 300));
        for (var version = 1; version <= 2; version++)
            rec.Picture("badge", version, new RectF(0, 0, 40, 20), world, 0.5f, (c, m) =>
            {
                c.PushClip(new RectF(100, 200, 20, 20));
                c.FillShape(ShapeKind.Rect, new RectF(0, 0, 40, 20), Color4.White, null, m);
                c.PopClip();
                c.Text("Noël", new RectF(0, 0, 40, 20), 12, Color4.Black, TextAlign.Center, false, m);
            });
        rec.Picture("badge", 2, new RectF(0, 0, 40, 20), world, 1, (_, _) => throw new InvalidOperationException("drawn again"));
        rec.FillShape(ShapeKind.Ellipse, new RectF(0, 0, 10, 10), Color4.White, Color4.Black, Matrix3x2.Identity);
        rec.PopClip();
        var file = dir.File("frames.bin");
        rec.Write(file, 600, 1000, new RectF(0, 0, 600, 1000), FontFiles.None, FontBook.AtlasSize, [65]);

        List<Op> ops;
        using (var frames = FramesFile.Open(file))
        {
            Assert.Equal("", frames.Regular);
            // Each version of the picture is kept once; both are placed in the one frame, the last to place them.
            Assert.Equal([(40, 20, 0), (40, 20, 0)], frames.Pictures);
            // Inside the picture, everything is in its texture's pixels: the clip and the rectangle at its origin.
            var picture = Ops(frames, 0, picture: true);
            var clip = Assert.IsType<Scissor>(picture[0]);
            Assert.Equal(new RectangleF(0, 0, 20, 20), clip.Rect);
            Assert.Equal(new Vector2(0, 0), Assert.IsType<Triangles>(picture[1]).Points.MinBy(p => p.X + p.Y));
            ops = Ops(frames, 0);
        }
        Assert.Equal([0, 1, 1], ops.OfType<Placed>().Select(p => p.Picture));
        var first = ops.OfType<Placed>().First();
        Assert.Equal((new Vector2(100, 200), new Vector2(140, 220), (byte)128), (first.Corners[0], first.Corners[2], first.Alpha));
        // The frame's clip holds around the pictures, and a gradient's points keep their colours.
        Assert.IsType<Scissor>(ops[0]);
        var fan = ops.OfType<Triangles>().Single();
        Assert.True(fan.Colours.Select(c => c.R).Distinct().Count() > 2);

        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        Assert.Throws<EndOfStreamException>(() => FramesFile.Open(file).Dispose());
        bytes[0] = (byte)'X';
        File.WriteAllBytes(file, bytes);
        Assert.Throws<InvalidDataException>(() => FramesFile.Open(file).Dispose());
    }

    private static List<Op> Ops(FramesFile file, int index, bool picture = false)
    {
        var list = new OpList();
        if (picture) file.Picture(index, list);
        else file.Frame(index, list);
        return list.Ops;
    }
}
