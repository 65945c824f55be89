/*
 * Exercises keyboard focus on small scenes built in code, one fresh game per test, with no shipped
 * scene involved. Game lays out buttons, a covered button, a collider without a script and a text
 * entry. The tests then queue keys, typing or pointer taps on the world's input and run a frame,
 * since input takes effect only when a frame runs. Results are read from the focus, from the
 * entry's text, and from the calls each button's Probe recorded. Dialog adds a modal window on
 * top, to check that it takes the keys from the screen below.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Tests.Engine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

/// <summary>The engine's one focus mechanism: Tab's reading order, Enter and Space as a tap, the main action first,
/// entries, dialogs and the keyboard alone.</summary>
public class FocusRingTests
{
    /// <summary>
    /// The window is submitted anew on each GUI pass while Open is true, so clearing Open is enough
    /// to remove it. Pressed keeps the button names in the order they were activated.
    /// </summary>
    private sealed class Dialog : Behaviour
    {
        public readonly List<string> Pressed = new();
        public bool Open = true;
        public Dialog() => WantsGui = true;
        protected override void OnGui(Gui gui)
        {
            if (!Open) return;
            gui.ModalWindow(0, new RectF(10, 400, 700, 400), "Titre", _ =>
            {
                if (gui.Button(new RectF(40, 310, 200, 60), "Non")) Pressed.Add("Non");
                if (gui.Button(new RectF(480, 310, 200, 60), "Oui")) Pressed.Add("Oui");
            });
        }
    }

    /// <summary>A screen of buttons placed out of hierarchy order: B2 left of B1 on the top row, C below, the entry at
    /// the bottom, "Main" the main action, "Covered" under a pane and "Bare" with no script.</summary>
    private static TestGame Game(bool main = true) => new TestGame(new SceneRegistry().Add("S", w =>
    {
        Button(w, "C", 360, 400);
        Button(w, "B1", 500, 100);
        Button(w, "B2", 200, 110);
        Button(w, "Main", 360, 600).Get<BoxCollider>()!.MainAction = main;
        Button(w, "Covered", 360, 800);
        // The pane shares Covered's position and has its own collider, so Covered is expected to
        // be absent from the controls Tab can reach.
        var pane = w.Create("Pane");
        pane.LocalPosition = new Vector2(360, 800);
        pane.Add(new Sprite { Order = 5 });
        pane.Add(new BoxCollider { Size = new Vector2(300, 300) });
        // A collider alone is not expected to make a control: Bare has no script to receive a tap,
        // so it stays out of the list too.
        var bare = w.Create("Bare");
        bare.LocalPosition = new Vector2(100, 1200);
        bare.Add(new BoxCollider());
        var entry = w.Create("Entry");
        entry.LocalPosition = new Vector2(360, 1000);
        entry.Add(new TextEntry { Placeholder = "..." });
        entry.Add(new BoxCollider { Size = new Vector2(560, 72) });
    })).Open("S");

    private static GameObject Button(World w, string name, float x, float y)
    {
        var go = w.Create(name);
        go.LocalPosition = new Vector2(x, y);
        go.Add(new Sprite());
        go.Add(new BoxCollider());
        go.Add(new Probe());
        return go;
    }

    private static int Taps(TestGame g, string name) => g.Obj(name).Get<Probe>()!.Calls.Count(c => c == "tap");

    /// <summary>
    /// Returns the name of the focused object after one frame, or an empty string when nothing has
    /// the focus, so a chain of presses can be compared as a list of names.
    /// </summary>
    private static string Press(TestGame g, InputKey key)
    {
        g.World.Input.Press(key);
        g.Frame();
        return g.World.Focus.Current?.GameObject.Name ?? "";
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_from_the_main_action_and_Shift_Tab_walks_back()
    {
        using var g = Game();
        g.Frame();
        // B2 comes before B1 although it is 10 units lower (110 against 100): near heights count
        // as one row, read left to right.
        Assert.Equal(["B2", "B1", "C", "Main", "Entry"], g.World.Focus.Controls().Select(c => c.GameObject.Name));
        Assert.Equal("Main", g.World.Focus.Resolve()!.GameObject.Name);
        // The array's elements are evaluated in order, so these are three successive Tabs: Main to
        // Entry, round the end to B2, then B1. The BackTabs below retrace them.
        Assert.Equal(["Entry", "B2", "B1"], new[] { Press(g, InputKey.Tab), Press(g, InputKey.Tab), Press(g, InputKey.Tab) });
        Assert.Equal(["B2", "Entry", "Main"], new[] { Press(g, InputKey.BackTab), Press(g, InputKey.BackTab), Press(g, InputKey.BackTab) });
        // Without a main action, the first control.
        using var plain = Game(main: false);
        plain.Frame();
        Assert.Equal("B2", plain.World.Focus.Resolve()!.GameObject.Name);
    }

    [Theory]
    // Enter and Space each give the focused control one tap, and nothing else; a claimed Space gives none.
    [InlineData(InputKey.Enter, false, 1)]
    [InlineData(InputKey.Space, false, 1)]
    [InlineData(InputKey.Space, true, 0)]
    public void Enter_or_Space_taps_the_focused_control_once(InputKey key, bool claimed, int taps)
    {
        using var g = Game();
        g.Frame();
        if (claimed) g.World.Focus.Claim(InputKey.Space);
        g.World.Input.Press(key);
        g.Frame();
        // Running on after the press would reveal a second or late tap.
        g.Frame(3);
        Assert.Equal(taps, Taps(g, "Main"));
        Assert.Equal(0, new[] { "B1", "B2", "C", "Covered" }.Sum(n => Taps(g, n)));
    }

    [Fact]
    public void The_focus_on_an_entry_takes_the_typing_and_Tab_takes_it_away()
    {
        using var g = Game();
        var entry = g.Obj("Entry").Get<TextEntry>()!;
        g.Frame();
        Press(g, InputKey.Tab);
        Assert.True(entry.Focused);
        g.World.Input.Type("ab ");
        // The space character arrives by Type; the Space key pressed with it must neither add
        // another nor tap Main.
        g.World.Input.Press(InputKey.Space);
        g.Frame();
        Assert.Equal("ab ", entry.Text);
        Assert.Equal(0, Taps(g, "Main"));
        Press(g, InputKey.Tab);
        Assert.False(entry.Focused);
        // The focus has left the entry, so this letter must be dropped.
        g.World.Input.Type("x");
        g.Frame();
        Assert.Equal("ab ", entry.Text);
        // A tap on a control moves the focus there and hides the ring.
        g.Runner.TapAt(new Vector2(500, 100));
        Assert.Equal("B1", g.World.Focus.Current!.GameObject.Name);
        Assert.False(g.World.Focus.Shown);
    }

    [Fact]
    public void A_dialog_takes_Tab_and_Enter_and_the_screen_under_it_none()
    {
        using var g = Game();
        var dialog = g.Obj("Bare").Add(new Dialog());
        g.Frame();
        Assert.Equal("Non", g.World.Gui.FocusedButton!.Text);
        Press(g, InputKey.Tab);
        Assert.Equal("Oui", g.World.Gui.FocusedButton!.Text);
        Assert.Equal(g.World.Gui.FocusedButton!.Rect, g.World.Focus.RingBounds());
        Press(g, InputKey.Enter);
        Assert.Equal(["Oui"], dialog.Pressed);
        Assert.Equal(0, Taps(g, "Main"));
        Press(g, InputKey.BackTab);
        Press(g, InputKey.Space);
        Assert.Equal(["Oui", "Non"], dialog.Pressed);
        dialog.Open = false;
        // A frame without the window has to pass before Enter can reach Main, which kept the focus
        // underneath.
        g.Frame();
        Press(g, InputKey.Enter);
        Assert.Equal(1, Taps(g, "Main"));
    }

    [Fact]
    public void With_the_keyboard_alone_a_tap_is_refused_and_the_ring_always_shows()
    {
        using var g = Game();
        g.World.Input.KeysOnly = true;
        g.Frame();
        // No key has been pressed yet, and the ring already surrounds the main action.
        Assert.Equal(g.Obj("Main").Get<Collider>()!.WorldBounds, g.World.Focus.RingBounds());
        g.Runner.TapAt(new Vector2(500, 100));
        // The second tap goes straight to the input, over B2, so both ways of tapping are counted
        // as refused.
        g.World.Input.SetPointer(new Vector2(200, 110), false, tapped: true);
        g.Frame(2);
        Assert.Equal(0, Taps(g, "B1") + Taps(g, "B2"));
        Assert.Equal(2, g.World.Input.RefusedTaps);
        Press(g, InputKey.Enter);
        Assert.Equal(1, Taps(g, "Main"));
    }
}
