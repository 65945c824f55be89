using System.Numerics;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>The keys the game hears. New keys go at the end: a play's trace keeps them by number.</summary>
public enum InputKey { None, Backspace, Enter, Escape, Tab, Space, Left, Right, Up, Down, Delete, BackTab, Digit1, Digit2, Digit3, A, H }

/// <summary>Hears the input as it is given: the pointer, typed text, key presses and holds, in order.</summary>
public interface IInputObserver
{
    /// <summary>The pointer as it was set, before a tap owed is worked out (<paramref name="tapped"/>: a click within one frame).</summary>
    void Pointer(Vector2 position, bool down, bool tapped);
    void Typed(string text);
    void Pressed(InputKey key);
    void Held(InputKey key, bool held);
}

/// <summary>
/// What the player did during one frame, in virtual screen coordinates, fed by the window (or a
/// test) before each step. The mouse is the single touch, with id 0.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Told of every change made to the input, as it is made (a play's trace).</summary>
    public IInputObserver? Observer { get; set; }

    private readonly List<Touch> _touches = new();
    private readonly List<char> _typed = new();
    private readonly HashSet<InputKey> _pressed = new();
    private readonly HashSet<InputKey> _held = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public IReadOnlyList<char> Typed => _typed;
    /// <summary>What was typed (or pasted) this frame, as one text.</summary>
    public string TypedText => new(_typed.ToArray());

    /// <summary>Keyboard alone: every pointer press is refused (the keyboard's way through each screen is played as it is).</summary>
    public bool KeysOnly { get; set; }
    /// <summary>Presses refused since keyboard alone was set.</summary>
    public int RefusedTaps { get; private set; }
    private bool PointerRefused { get; set; }

    public bool KeyPressed(InputKey key) => _pressed.Contains(key);
    public bool AnyKeyPressed => _pressed.Count > 0;

    private readonly int[] _pressCounts = new int[Enum.GetValues<InputKey>().Length];
    /// <summary>How many times the key was pressed so far.</summary>
    public int Presses(InputKey key) => _pressCounts[(int)key];

    /// <summary>Takes a key pressed this frame away from those who look after (a control it activated has used it).</summary>
    public void Consume(InputKey key) => _pressed.Remove(key);
    public bool KeyHeld(InputKey key) => _held.Contains(key);

    /// <summary>Where a tap's release is still owed: the frame after a tap is its release, at the press position.</summary>
    private Vector2? _owedRelease;
    /// <summary>A tap that came while the previous one's release was owed.</summary>
    private Vector2? _owedTap;

    /// <summary>Sets the pointer for this frame; the press and release edges come from the previous state.</summary>
    public void SetPointer(Vector2 position, bool down) => SetPointer(position, down, tapped: false);

    /// <summary>Sets the pointer for this frame. <paramref name="tapped"/> says that a press and its release both fell
    /// since the last frame (a click as short as the system delivers): with the pointer up before and after, this frame
    /// is the press at <paramref name="position"/> and the next one its release there, whatever it is given.</summary>
    public void SetPointer(Vector2 position, bool down, bool tapped)
    {
        if (KeysOnly && (down || tapped))
        {
            // Keyboard alone: a press is refused, the pointer stays up where it was.
            if (!PointerRefused) DebugLog.Warning("keys only: a tap was refused");
            PointerRefused = true;
            RefusedTaps++;
            down = tapped = false;
            position = PointerPosition;
        }
        var wasDown = PointerDown;
        // The pointer left where it was, up, with no tap owed, changes nothing: a window that sets it every frame records nothing.
        if (Observer is { } o && (down || wasDown || tapped || position != PointerPosition || _owedRelease is not null || _owedTap is not null))
            o.Pointer(position, down, tapped);
        if (_owedRelease is { } at)
        {
            // A tap that comes on the frame owed to the previous one's release is the frame after.
            if (tapped && !down) _owedTap = position;
            _owedRelease = null;
            position = at;
            down = false;
        }
        else
        {
            // A held pointer since then overrides an owed tap.
            if (_owedTap is { } next && !down) (position, tapped) = (next, true);
            _owedTap = null;
            if (tapped && !wasDown && !down)
            {
                down = true;
                _owedRelease = position;
            }
        }
        PointerPosition = position;
        PointerDown = down;
        PointerPressed = down && !wasDown;
        PointerReleased = !down && wasDown;
        _touches.Clear();
        if (PointerPressed) _touches.Add(new Touch(0, position, TouchPhase.Began));
        else if (PointerReleased) _touches.Add(new Touch(0, position, TouchPhase.Ended));
        else if (down) _touches.Add(new Touch(0, position, TouchPhase.Moved));
    }

    public void Type(char c) => Type(c.ToString());

    public void Type(string text)
    {
        if (text.Length == 0) return;
        Observer?.Typed(text);
        foreach (var c in text) _typed.Add(c);
    }

    public void Press(InputKey key)
    {
        Observer?.Pressed(key);
        _pressCounts[(int)key]++;
        _pressed.Add(key);
        _held.Add(key);
    }

    public void Hold(InputKey key, bool held)
    {
        // Held as it was: nothing changes, nothing is told (the window sets the Space key every frame).
        if (_held.Contains(key) == held) return;
        Observer?.Held(key, held);
        if (held) _held.Add(key); else _held.Remove(key);
    }

    /// <summary>Clears what belongs to one frame only (edges, typed text, key presses).</summary>
    internal void EndFrame()
    {
        _typed.Clear();
        _pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].Phase == TouchPhase.Began || _touches[i].Phase == TouchPhase.Moved)
                _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
        _touches.RemoveAll(t => t.Phase == TouchPhase.Ended);
    }
}
