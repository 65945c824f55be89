/*
 * Checks the path from pointer and keyboard input to taps, dialog buttons and text entries, along
 * with seeded random numbers and the quit request. Most tests open the scene built by Game, feed
 * World.Input or the runner, advance frames, and then count the "tap" entries in each square's
 * Probe. Input is set before the frame that handles it, so the order of SetPointer and Frame calls
 * is part of each test. Dialog adds a modal window on top for the tests that need one.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Engine;

public class InputTests
{
    /// <summary>
    /// Draws a modal window with one button and counts its presses. The window is declared anew in
    /// each OnGui call, so setting Open to false removes it from the next frame on.
    /// </summary>
    private sealed class Dialog : Behaviour
    {
        public int Presses;
        public bool Open = true;
        public Dialog() => WantsGui = true;
        protected override void OnGui(Gui gui)
        {
            if (!Open) return;
            // The rectangles inside the window are relative to its corner at (10, 400). The button
            // at (480, 310) therefore starts at (490, 710) on the screen, and its middle is (590,
            // 740), the point the tests tap.
            gui.ModalWindow(0, new RectF(10, 400, 700, 400), "Titre", _ =>
            {
                gui.Label(new RectF(10, 20, 680, 350), "Texte");
                if (gui.Button(new RectF(480, 310, 200, 60), "Oui")) Presses++;
            });
        }
    }

    private static TestGame Game() => new TestGame(new SceneRegistry().Add("S", w =>
    {
        // Two overlapping tappable squares: "Top" draws above "Under" although it comes first in the hierarchy.
        Square(w, "Top", 100, 5);
        Square(w, "Under", 120, 1);
        // Shares its place with Low and has the higher order, so it would take the tap if hidden
        // objects were not passed over.
        Square(w, "HiddenTop", 300, 9).SetActive(false);
        Square(w, "Low", 300, 0);
        var entry = w.Create("Entry");
        entry.LocalPosition = new Vector2(360, 900);
        entry.Add(new TextEntry { Placeholder = "Votre message" });
        entry.Add(new BoxCollider { Size = new Vector2(560, 72) });
    })).Open("S");

    /// <summary>
    /// The sprite supplies the drawing order, the collider the area that can be hit, and the Probe
    /// the record of taps; the tap tests need all three.
    /// </summary>
    private static GameObject Square(World w, string name, float x, int order)
    {
        var go = w.Create(name);
        go.LocalPosition = new Vector2(x, 100);
        go.Add(new Sprite { Order = order });
        go.Add(new BoxCollider());
        go.Add(new Probe());
        return go;
    }

    /// <summary>
    /// Counts over the whole life of the object. Nothing clears the record, so expected numbers in
    /// a test include its earlier taps.
    /// </summary>
    private static int Taps(TestGame g, string name) => g.Obj(name).Get<Probe>()!.Calls.Count(c => c == "tap");

    [Fact]
    public void A_tap_reaches_only_the_top_most_shown_collider()
    {
        using var g = Game();
        g.Runner.TapAt(new Vector2(110, 100));   // inside both squares
        Assert.Equal(1, Taps(g, "Top"));
        Assert.Equal(0, Taps(g, "Under"));
        g.Runner.TapAt(new Vector2(300, 100));   // the hidden one is above but not shown
        Assert.Equal(1, Taps(g, "Low"));
        Assert.Equal(0, Taps(g, "HiddenTop"));
        g.Runner.TapAt(new Vector2(600, 600));   // empty space
        // Top and Low were each tapped once above, so a sum that stays at 2 shows that the tap on
        // empty space reached neither.
        Assert.Equal(2, Taps(g, "Top") + Taps(g, "Low"));
    }

    /// <summary>Overlapping squares of one drawing order: the tap goes to the one last in hierarchy order (roots in
    /// order, each followed by its children), whatever the order of creation; a square being destroyed, or under
    /// one, is not tapped.</summary>
    [Theory]
    [InlineData("later root", "B")]
    [InlineData("child comes after its parent", "A/Child")]
    [InlineData("a later root comes after the children of an earlier one", "C")]
    [InlineData("moved to the end of its siblings", "A/X")]
    [InlineData("being destroyed", "A")]
    [InlineData("under an object being destroyed", "A")]
    public void Among_equal_orders_the_tap_goes_to_the_last_in_hierarchy_order(string layout, string expected)
    {
        // Keyed by path, so a child of A is found as "A/Child", the form used in the expected
        // values.
        var made = new Dictionary<string, GameObject>();
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            GameObject Make(string name, GameObject? parent = null)
            {
                var go = Square(w, name, 100, 0);
                if (parent is not null)
                {
                    go.SetParent(parent);
                    // The position is relative to the parent, so a child of A lands on A's own
                    // point, (100, 100), and competes with it for the tap.
                    go.LocalPosition = Vector2.Zero;   // over its parent
                }
                made[parent is null ? name : parent.Name + "/" + name] = go;
                return go;
            }
            var a = Make("A");
            switch (layout)
            {
                case "later root": Make("B"); break;
                case "child comes after its parent": Make("Child", a); break;
                // C is made before Child, yet hierarchy order is A, Child, C, so C wins. Picking
                // the newest object would give the wrong answer here.
                case "a later root comes after the children of an earlier one": Make("C"); Make("Child", a); break;
                case "moved to the end of its siblings":
                    // Detaching X and attaching it again puts it behind Y, so the order becomes A,
                    // Y, X although X was made first.
                    var first = Make("X", a);
                    Make("Y", a);
                    first.SetParent(null);
                    first.SetParent(a);
                    break;
                // As the later root, Gone would win the tap; once it is marked for destruction, A
                // has to get it.
                case "being destroyed": Make("Gone"); break;
                case "under an object being destroyed": var holder = w.Create("Holder"); Make("Kept", holder); break;
            }
        })).Open("S");
        if (layout == "being destroyed") g.World.Destroy("Gone");
        if (layout == "under an object being destroyed") g.World.Destroy("Holder");
        // The hit test itself, before the end of the frame takes the destroyed objects away.
        Assert.Equal(made[expected], g.World.HitTest(new Vector2(100, 100))?.GameObject);
        g.Frame();
        // Asked again once the frame has removed what was destroyed: the answer must be the same
        // while an object is only marked and after it has gone.
        Assert.Equal(made[expected], g.World.HitTest(new Vector2(100, 100))?.GameObject);
    }

    [Fact]
    public void Holding_the_pointer_taps_once()
    {
        using var g = Game();
        g.World.Input.SetPointer(new Vector2(100, 100), true);
        g.Frame();
        // The pointer slides from x = 100 to 109 while held down. Reporting it as down again in
        // each frame must continue the one press and not start new ones.
        for (var i = 0; i < 10; i++) { g.World.Input.SetPointer(new Vector2(100 + i, 100), true); g.Frame(); }
        g.World.Input.SetPointer(new Vector2(100, 100), false);
        g.Frame();
        Assert.Equal(1, Taps(g, "Top"));
    }

    /// <summary>A click shorter than a frame: the press and its release come in one input frame. It is one frame down
    /// and one up at the press position, for a collider and for a dialog's button alike, whatever the next frame says.</summary>
    [Fact]
    public void A_press_and_release_within_one_frame_is_one_tap()
    {
        using var g = Game();
        var dialog = g.Obj("Low").Add(new Dialog());
        g.Frame();
        var oui = new Vector2(10 + 480 + 100, 400 + 310 + 30);
        // The pointer is reported as up, with tapped saying that a press came and went since the
        // last frame. The press has to show first, and the release in the following frame.
        g.World.Input.SetPointer(oui, false, tapped: true);
        Assert.True(g.World.Input.PointerPressed);
        g.Frame();
        // The mouse went on before the next frame: the release is still where the press was.
        g.World.Input.SetPointer(new Vector2(5, 5), false);
        Assert.True(g.World.Input.PointerReleased);
        Assert.Equal(oui, g.World.Input.PointerPosition);
        g.Frame();
        // One frame more than the release needs, to show that the click is not counted again.
        g.Frame();
        Assert.Equal(1, dialog.Presses);

        dialog.Open = false;
        // Lets a frame pass without the window, so that the closed dialog no longer blocks the
        // squares below.
        g.Frame();
        g.World.Input.SetPointer(new Vector2(110, 100), false, tapped: true);
        g.Frame();
        // Arrives when the first click still has its release to come, so neither may swallow the
        // other. The two frames with the pointer up that follow leave room for both to finish.
        g.World.Input.SetPointer(new Vector2(110, 100), false, tapped: true);   // a second quick click: its own tap
        g.Frame();
        g.World.Input.SetPointer(new Vector2(110, 100), false);
        g.Frame();
        g.World.Input.SetPointer(new Vector2(110, 100), false);
        g.Frame();
        Assert.Equal(2, Taps(g, "Top"));
    }

    [Fact]
    public void A_modal_dialog_takes_the_press_and_blocks_taps_below()
    {
        using var g = Game();
        var dialog = g.Obj("Low").Add(new Dialog());
        g.Frame();
        g.Runner.TapAt(new Vector2(10 + 480 + 100, 400 + 310 + 30));   // on "Oui"
        Assert.Equal(1, dialog.Presses);
        g.Runner.TapAt(new Vector2(100, 100));   // the square lies outside the window, but the dialog is modal
        Assert.Equal(0, Taps(g, "Top"));
        var cmds = g.World.Gui.Commands;
        Assert.Contains(cmds, c => c is GuiWindow { Title: "Titre" });
        // The command carries screen coordinates: window x 10 plus button x 480 gives 490.
        Assert.Contains(cmds, c => c is GuiButton { Text: "Oui", Rect.X: 490 });
        dialog.Open = false;
        g.Frame();
        g.Runner.TapAt(new Vector2(100, 100));
        Assert.Equal(1, Taps(g, "Top"));
    }

    [Fact]
    public void Typing_goes_to_the_focused_entry_only()
    {
        using var g = Game();
        var entry = g.Obj("Entry").Get<TextEntry>()!;
        // Nothing has the focus yet, so this text must be dropped and not held back for the entry
        // that is focused later.
        g.World.Input.Type("ignoré");
        g.Frame();
        Assert.Equal("", entry.Text);
        g.Runner.TypeInto("Entry", "Noël à deux");
        Assert.True(entry.Focused);
        Assert.Equal("Noël à deux", entry.Text);
        g.Runner.PressKey(InputKey.Backspace);
        Assert.Equal("Noël à deu", entry.Text);
        g.Runner.TapAt(new Vector2(100, 100));   // tapping elsewhere takes the focus away
        Assert.False(entry.Focused);
        g.World.Input.Type("x");
        g.Frame();
        Assert.Equal("Noël à deu", entry.Text);
    }

    [Fact]
    public void Touches_begin_in_one_frame_only()
    {
        using var g = Game();
        var began = new List<long>();
        g.World.Input.SetPointer(new Vector2(5, 5), true);
        for (var i = 0; i < 4; i++)
        {
            // Looks at the touches before the frame runs. The pointer is reported down at the same
            // place each time, so only the first of the four rounds may see a touch begin.
            if (g.World.Input.Touches.Any(t => t.Phase == TouchPhase.Began)) began.Add(g.World.FrameCount);
            g.Frame();
            g.World.Input.SetPointer(new Vector2(5, 5), true);
        }
        Assert.Single(began);
    }

    [Fact]
    public void Random_range_is_half_open_and_seedable()
    {
        using var g = Game();
        // Seeding again with the same number must repeat the sequence. It also keeps the check
        // below steady, since the same 200 draws come up in each run.
        g.World.Seed(7);
        var a = Enumerable.Range(0, 200).Select(_ => g.World.RandomRange(1, 4)).ToList();
        g.World.Seed(7);
        var b = Enumerable.Range(0, 200).Select(_ => g.World.RandomRange(1, 4)).ToList();
        Assert.Equal(a, b);
        // The upper bound 4 is left out, so the values are exactly 1, 2 and 3, and 200 draws are
        // enough to meet them all.
        Assert.Equal(new[] { 1, 2, 3 }, a.Distinct().Order());
    }

    [Fact]
    public void Quit_is_observable()
    {
        using var g = Game();
        Assert.False(g.World.QuitRequested);
        g.World.Quit();
        // The request is only a flag that can be read at once, without a frame in between.
        Assert.True(g.World.QuitRequested);
    }
}
