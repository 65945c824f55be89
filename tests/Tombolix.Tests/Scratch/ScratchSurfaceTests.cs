/*
 * Exercises the scratch surface of a card: how much foil counts as erased, when the reveal starts,
 * and how the remaining foil is drawn. The first three tests use Bare, a small 100-cell grid on
 * which one cell is worth 0.01, and erase cells through the mask or with the pointer. The last two
 * play a whole card, one with the Space key and one along the autoplay driver's path. Input takes
 * effect when a frame runs, so a test sets the pointer or key first, then runs frames, then reads
 * the surface.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Scratch;
using Tombolix.Tests.Support;
using static Tombolix.Tests.Scratch.ScratchFixture;

namespace Tombolix.Tests.Scratch;

public class ScratchSurfaceTests
{
    /// <summary>A bare surface of 10 x 10 cells of 10 units whose brush erases exactly the cell under it.</summary>
    private static (TestGame Game, ScratchSurface Surface, GameObject Reveal) Bare()
    {
        // Both locals are filled by the scene's builder, so they can be returned as non-null only
        // after Open has built scene S.
        ScratchSurface? surface = null;
        GameObject? reveal = null;
        var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            reveal = w.Create("Reveal");
            reveal.SetActive(false);
            // A brush of radius 4 at a cell's centre stays 1 unit short of the cell's edges, which
            // lie 5 units away, so one press adds at most 0.01 to the fraction.
            surface = w.Create("Surface").Add(new ScratchSurface(new RectF(0, 0, 100, 100), [new RectF(0, 0, 100, 100)], cellSize: 10, brushRadius: 4) { Reveal = reveal });
        })).Open("S");
        return (g, surface!, reveal!);
    }

    /// <summary>
    /// Cells are numbered row by row: 47 is column 7 of row 4, so its centre is (75, 45). The loops
    /// calling EraseCell(i % 10, i / 10) use the same numbering.
    /// </summary>
    private static Vector2 CellCentre(int index) => new(index % 10 * 10 + 5, index / 10 * 10 + 5);

    /// <summary>
    /// The pointer stays down afterwards, so a second call continues the stroke from the previous
    /// point instead of starting a new one.
    /// </summary>
    private static void Press(TestGame g, Vector2 at)
    {
        g.World.Input.SetPointer(at, true);
        g.Frame();
    }

    [Fact]
    public void The_reveal_starts_at_exactly_0_49_and_never_below()
    {
        var (g, surface, reveal) = Bare();
        using (g)
        {
            // Erases cells 0 to 46 directly, without any input: rows 0 to 3 whole and columns 0 to
            // 6 of row 4.
            for (var i = 0; i < 47; i++) surface.Mask.EraseCell(i % 10, i / 10);
            Press(g, CellCentre(47));                       // 48 of 100
            Press(g, CellCentre(0));                        // over erased foil: still scratching, nothing new
            g.Frame(30);
            Assert.Equal(0.48, surface.Fraction, 6);
            Assert.False(reveal.ActiveSelf);

            Press(g, CellCentre(48));                       // 49 of 100
            // There is no tolerance here, unlike for 0.48 above: 49 of 100 must give the very
            // double 0.49 at which the reveal starts.
            Assert.Equal(0.49, surface.Fraction);
            Assert.True(reveal.ActiveSelf);
        }
    }

    [Fact]
    public void The_fraction_is_measured_only_while_the_surface_is_being_scratched()
    {
        var (g, surface, reveal) = Bare();
        using (g)
        {
            // Sixty cells are well past the reveal's 0.49, so a single measurement would show the
            // reveal at once.
            for (var i = 0; i < 60; i++) surface.Mask.EraseCell(i % 10, i / 10);
            g.Frame(10);
            Assert.Equal(0, surface.Measurements);
            Assert.False(reveal.ActiveSelf);

            g.World.Input.SetPointer(new Vector2(500, 500), true);  // a press far from the surface is not scratching
            g.Frame();
            // The release lets the press on cell 0 begin a stroke of its own, not a drag coming
            // from (500, 500).
            g.World.Input.SetPointer(new Vector2(500, 500), false);
            g.Frame();
            Assert.False(reveal.ActiveSelf);

            // Cell 0 is already erased, so this press only triggers the measurement: the fraction
            // is 60 of 100.
            Press(g, CellCentre(0));
            Assert.True(reveal.ActiveSelf);
            Assert.Equal(0.6, surface.Fraction, 6);
        }
    }

    [Fact]
    public void A_fast_drag_erases_an_unbroken_band_between_two_frames()
    {
        var (g, surface, _) = Bare();
        using (g)
        {
            // One frame at the left edge, the next at the right edge of the row.
            g.Runner.Drag([new Vector2(5, 45), new Vector2(95, 45)]);
            for (var c = 0; c < 10; c++) Assert.False(surface.Mask.IsCovered(c, 4), $"cell {c} of the row was skipped");
            // The brush covers y from 41 to 49, inside row 4, so exactly ten erased cells also
            // shows that the neighbouring rows were left alone.
            Assert.Equal(10, surface.Mask.Erased);
        }
    }

    [Fact]
    public void Holding_Space_scratches_the_card_progressively_up_to_the_reveal()
    {
        using var g = Card("444", carriedTotal: 0);
        g.Host.Accept("RegAD");
        var surface = g.Surface();
        g.World.Input.Hold(InputKey.Space, true);
        g.Run(0.5);
        var early = surface.Fraction;
        // The lower bound shows that the key has begun to scratch, the upper one that half a
        // second does not reach the reveal.
        Assert.InRange(early, 0.01, 0.48);
        Assert.False(g.Shown("StartAnimScratched"));

        g.Until("reveal by the key", () => g.Shown("StartAnimScratched"), 10);
        // The last step before the reveal may erase several cells at once, hence a range above
        // 0.49 and not an exact value.
        Assert.InRange(surface.Fraction, 0.49, 0.6);
        g.World.Input.Hold(InputKey.Space, false);
        g.Run(6);
        Assert.Equal(20, Tombolix.Game.Session.Dont_Destroy.AD);
        Assert.True(g.Shown("TerminerLeJeu_Boutton"));
    }

    [Fact]
    public void Scratching_plays_the_noise_and_the_foil_is_drawn_as_runs_per_row()
    {
        using var g = Card("111");
        var surface = g.Surface();
        var path = Tombolix.Game.Autoplay.ScratchCardDriver.DragPath(surface);
        // A quarter of the path makes the noise yet leaves enough foil for the drawing check
        // below.
        g.Runner.Drag(path.Take(path.Count / 4));
        Assert.True(g.Audio.Count("play", "Surface_Scratch") > 0, "no scratching noise");

        var canvas = new CountingCanvas();
        g.Obj("Surface_Scratch").Require<ScratchFoil>().Draw(canvas);
        var covered = surface.Mask.Total - surface.Mask.Erased;
        Assert.True(covered > 100, $"{covered} cells left covered");
        // One rectangle per covered cell would make the two numbers equal; staying under a third
        // requires neighbouring cells to share rectangles.
        Assert.True(canvas.Rects < covered / 3, $"{canvas.Rects} rectangles for {covered} covered cells");
    }

    /// <summary>
    /// Counts filled rectangles and ignores other drawing, so the foil's drawing cost can be
    /// checked without a screen.
    /// </summary>
    private sealed class CountingCanvas : ICanvas
    {
        public int Rects;
        public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) { if (kind == ShapeKind.Rect) Rects++; }
        public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) { }
        public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) { }
        public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) { }
        public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(text.Length * size * 0.5f, size);
        public void PushClip(RectF screen) { }
        public void PopClip() { }
        /// <summary>
        /// Runs the drawing callback on every call, whatever the key and version, so rectangles
        /// drawn inside a picture are counted too.
        /// </summary>
        public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
    }
}
