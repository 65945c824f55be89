using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;

namespace Tombolix.Engine.Input;

/// <summary>
/// The keyboard's focus among the controls of the screen, one mechanism for every screen: Tab and Shift+Tab walk
/// the controls in reading order (rows from the top, each from the left), Enter or Space acts on the focused one
/// exactly as a tap on it does (the same tap, so the same guards), and the focus starts on the screen's main action.
/// A control is a shown, focusable collider on an object that takes taps (a behaviour or a text entry) and that a
/// tap can reach; a text entry that has the focus takes the typing. While a dialog is on screen its buttons take the
/// keys instead (see <see cref="Gui"/>).
/// </summary>
public sealed class FocusRing
{
    /// <summary>Controls whose centres lie closer than this vertically share a row of the reading order.</summary>
    public const float RowTolerance = 36;

    private static readonly Color4 Outer = Color4.Hex("#101418");
    private static readonly Color4 Inner = Color4.Hex("#ffe14d");

    private readonly World _world;
    private readonly List<Collider> _controls = new();
    private readonly HashSet<InputKey> _claimed = new();
    private bool _shown;
    /// <summary>Where a game asked the focus to go before its control could take it (still fading in).</summary>
    private GameObject? _wanted;

    internal FocusRing(World world) => _world = world;

    /// <summary>The focused control, as last resolved (see <see cref="Resolve"/>).</summary>
    public Collider? Current { get; private set; }

    /// <summary>Whether the ring is drawn: once a key moved or used the focus, until the pointer is pressed; always
    /// with the keyboard alone.</summary>
    public bool Shown => _shown || _world.Input.KeysOnly;

    /// <summary>Keeps a key away from the focus while the scene is open: a game that reads it itself (Space held
    /// scratches the card) claims it.</summary>
    public void Claim(InputKey key) => _claimed.Add(key);

    /// <summary>Moves the focus to a control (a game puts it on the button that invites); a non-control changes nothing.</summary>
    public void MoveTo(GameObject? go)
    {
        _wanted = go;
        TakeWanted();
    }

    private void TakeWanted()
    {
        if (_wanted?.Get<Collider>() is not { } c) { _wanted = null; return; }
        if (!_wanted.IsAlive) { _wanted = null; return; }
        if (!IsControl(c)) return;
        _wanted = null;
        Current = c;
        SyncEntry();
    }

    /// <summary>How long an Enter or Space given to a control on its way waits for the control that comes next (the
    /// menu's game button takes 2 s before its choice panel opens).</summary>
    public const double HoldSeconds = 3;

    /// <summary>The control on its way that an activation was held from, and until when it is held.</summary>
    private Collider? _heldFrom;
    private double _heldUntil;

    /// <summary>An activation is held for the control that comes next.</summary>
    public bool Holding => _heldFrom is not null;

    private void Hold(Collider from)
    {
        _heldFrom = from;
        _heldUntil = _world.Time + HoldSeconds;
    }

    /// <summary>The held activation goes to the control that took the focus from the one on its way, as a tap; it is
    /// dropped when the time is up or a dialog comes (the control on its way back without anything new never gets it).</summary>
    private void ApplyHeld()
    {
        if (_heldFrom is not { } from) return;
        if (_world.Time > _heldUntil || _world.Gui.HasModal) { _heldFrom = null; return; }
        var focused = Resolve();
        if (focused is null || focused.Busy || focused == from) return;
        _heldFrom = null;
        if (focused.GameObject.Get<TextEntry>() is { } entry) _world.FocusEntry(entry);
        else _world.Tap(focused.GameObject);
    }

    internal void SceneChanged()
    {
        _heldFrom = null;
        _under = null;
        _pointedAway = false;
        Current = null;
        _main = null;
        _wanted = null;
        _claimed.Clear();
    }

    /// <summary>A dialog's button was focused or pressed by a key: the ring shows.</summary>
    internal void KeyUsed() => _shown = true;

    /// <summary>A text entry was given the keyboard: the ring is on it.</summary>
    internal void Follow(Collider c) => Current = c;

    /// <summary>The pointer was pressed on <paramref name="hit"/>: the focus follows it and the ring hides.</summary>
    /// <summary>The pointer was last pressed beside the entries: typing goes to none until a key or a tap gives one the focus.</summary>
    private bool _pointedAway;

    internal void Pointed(Collider? hit)
    {
        _shown = false;
        _heldFrom = null;
        _pointedAway = hit?.GameObject.Get<TextEntry>() is null;
        if (hit is not null && IsControl(hit)) Current = hit;
    }

    /// <summary>The screen's controls in reading order.</summary>
    public IReadOnlyList<Collider> Controls()
    {
        _controls.Clear();
        foreach (var c in _world.ColliderList)
            if (IsControl(c)) _controls.Add(c);
        ReadingOrder(_controls);
        return _controls;
    }

    /// <summary>The focused control: the one focused while it is still a control, otherwise the main action, otherwise
    /// the first control; null on a screen with none.</summary>
    public Collider? Resolve()
    {
        if (_wanted is not null) TakeWanted();
        TakeNewMainAction();
        if (Current is { } c && IsControl(c)) return c;
        // A control that a card came over is remembered, and gets the focus back once the card has gone (a board
        // dismissed with Enter gives the focus back to the button that was waiting under it, not to the screen's first).
        if (Current is { } under && Covered(under)) _under = under;
        if (_under is { } back && IsControl(back))
        {
            _under = null;
            Current = back;
            SyncEntry();
            return back;
        }
        if (_under is not null && !Covered(_under)) _under = null;
        var controls = Controls();
        Current = controls.FirstOrDefault(k => k.MainAction) ?? (controls.Count > 0 ? controls[0] : null);
        SyncEntry();
        return Current;
    }

    /// <summary>The main action last given the focus, while it stays a control.</summary>
    private Collider? _main;

    /// <summary>A main action that has just become a control (the end button of a game, the spin button back after a
    /// spin) takes the focus; it takes it again only after it was gone.</summary>
    private void TakeNewMainAction()
    {
        if (_main is not null && !IsControl(_main)) _main = null;
        if (_main is not null) return;
        foreach (var c in _world.ColliderList)
            if (c.MainAction && IsControl(c))
            {
                _main = Current = c;
                SyncEntry();
                return;
            }
    }

    /// <summary>Whether a collider is a control now: shown, focusable, on an object that takes taps, and a tap on some
    /// point of it (its centre first) reaches it.</summary>
    public bool IsControl(Collider c) => Present(c) && Reachable(c, 3);

    /// <summary>The control the focus left because something came over it, while it stays shown under it.</summary>
    private Collider? _under;

    /// <summary>A control shown but out of a tap's reach: something stands over it.</summary>
    private bool Covered(Collider c) => Present(c) && !Reachable(c, 3);

    /// <summary>Shown, focusable and on an object that takes taps, with no dialog up.</summary>
    private bool Present(Collider c)
    {
        var go = c.GameObject;
        if (!c.Focusable || !go.IsAlive || !go.ActiveInHierarchy || _world.Gui.HasModal) return false;
        for (var g = go.Parent; g is not null; g = g.Parent)
            if (!g.IsAlive) return false;
        return go.Get<Behaviour>() is not null || go.Get<TextEntry>() is not null;
    }

    /// <summary>Whether a tap at the centre or at one of <paramref name="grid"/> × <paramref name="grid"/> points spread
    /// over the collider reaches its object.</summary>
    public bool Reachable(Collider c, int grid)
    {
        if (Hits(c, c.WorldCenter)) return true;
        var b = c.WorldBounds;
        for (var i = 0; i < grid; i++)
            for (var j = 0; j < grid; j++)
            {
                var p = new Vector2(b.X + b.Width * (i + 0.5f) / grid, b.Y + b.Height * (j + 0.5f) / grid);
                if (c.ContainsWorldPoint(p) && Hits(c, p)) return true;
            }
        return false;
    }

    private bool Hits(Collider c, Vector2 p) => _world.HitTest(p)?.GameObject == c.GameObject;

    /// <summary>Rows from the top (centres within <see cref="RowTolerance"/> of the row's first), each row from the left.</summary>
    public static void ReadingOrder(List<Collider> controls)
    {
        if (controls.Count < 2) return;
        var byY = controls.Select(c => (c, at: c.WorldBounds.Center)).OrderBy(p => p.at.Y).ToList();
        controls.Clear();
        var row = new List<(Collider c, Vector2 at)>();
        foreach (var p in byY)
        {
            if (row.Count > 0 && p.at.Y - row[0].at.Y > RowTolerance) Flush();
            row.Add(p);
        }
        Flush();

        void Flush()
        {
            controls.AddRange(row.OrderBy(p => p.at.X).Select(p => p.c));
            row.Clear();
        }
    }

    /// <summary>The frame's focus keys, before taps are delivered; nothing happens under a dialog (its buttons take them).</summary>
    internal void TakeKeys()
    {
        var input = _world.Input;
        ApplyHeld();
        if (_world.Gui.HasModal) return;
        // Typing before any key moved the focus goes to the entry the focus starts on (a form's first field), unless
        // the pointer was pressed elsewhere since.
        if (input.Typed.Count > 0 && _world.FocusedEntry is null && !_pointedAway && Resolve()?.GameObject.Get<TextEntry>() is { } first)
            _world.FocusEntry(first);
        if (!input.AnyKeyPressed) return;
        if (_world.FocusedEntry is null && GameKeys(input)) return;
        var tab = input.KeyPressed(InputKey.Tab);
        var back = input.KeyPressed(InputKey.BackTab);
        var typing = _world.FocusedEntry is not null;
        var activate = !typing && (input.KeyPressed(InputKey.Enter) || (input.KeyPressed(InputKey.Space) && !_claimed.Contains(InputKey.Space)));
        if (!tab && !back && !activate) return;
        _shown = true;
        _heldFrom = null;
        _pointedAway = false;
        if (tab || back)
        {
            input.Consume(InputKey.Tab);
            input.Consume(InputKey.BackTab);
            var start = Resolve();
            var controls = Controls();
            if (controls.Count == 0) return;
            var i = start is null ? -1 : IndexOf(controls, start);
            Current = i < 0 ? controls[0] : controls[(i + (tab ? 1 : -1) + controls.Count) % controls.Count];
            SyncEntry();
            return;
        }
        if (Resolve() is not { } focused) return;
        input.Consume(InputKey.Enter);
        input.Consume(InputKey.Space);
        if (focused.Busy)
        {
            Hold(focused);
            return;
        }
        if (focused.GameObject.Get<TextEntry>() is { } entry) _world.FocusEntry(entry);
        else _world.Tap(focused.GameObject);
    }

    /// <summary>A game's own key pressed taps the control that carries it, if it is one now (see <see cref="Collider.Keys"/>).</summary>
    private bool GameKeys(InputFrame input)
    {
        var colliders = _world.ColliderList;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Keys.Count == 0) continue;
            foreach (var key in c.Keys)
            {
                if (!input.KeyPressed(key) || !IsControl(c)) continue;
                input.Consume(key);
                _shown = true;
                Current = c;
                _world.Tap(c.GameObject);
                return true;
            }
        }
        return false;
    }

    private static int IndexOf(IReadOnlyList<Collider> list, Collider c)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    /// <summary>A text entry takes the typing while the focus is on it, and only then.</summary>
    private void SyncEntry()
    {
        var entry = Current?.GameObject.Get<TextEntry>();
        if (entry is not null) _world.FocusEntry(entry);
        else if (_world.FocusedEntry is not null) _world.FocusEntry(null);
    }

    /// <summary>The rectangle the ring is drawn round: the dialog's focused button, or the focused control; null when hidden.</summary>
    public RectF? RingBounds()
    {
        if (!Shown) return null;
        if (_world.Gui.HasModal) return _world.Gui.FocusedButton?.Rect;
        // A control on its way (fading out after its tap) is no longer where the keyboard acts.
        return Resolve() is { Busy: false } c ? c.WorldBounds : null;
    }

    /// <summary>The roundest the ring's corners get (a button 110 units high).</summary>
    public const float MaxCornerRadius = 48;

    /// <summary>Draws the ring over everything: a dark band and a bright one inside it, seen on light and dark art alike.</summary>
    public void Draw(ICanvas canvas)
    {
        if (RingBounds() is not { } b) return;
        var id = Matrix3x2.Identity;
        var outer = new RectF(b.X - 9, b.Y - 9, b.Width + 18, b.Height + 18);
        var inner = new RectF(b.X - 5, b.Y - 5, b.Width + 10, b.Height + 10);
        // Round the corners as the scene's buttons are rounded (a third of their height or so), never past a circle.
        // A tall control (the message's entry) keeps a button's corners instead of a ring grown round like a circle.
        var radius = MathF.Min(MathF.Min(b.Width, b.Height) / 2.6f + 5, MaxCornerRadius);
        canvas.StrokeShape(ShapeKind.RoundedRect, outer, Outer, 5, id, radius + 4);
        canvas.StrokeShape(ShapeKind.RoundedRect, inner, Inner, 4, id, radius);
    }
}
