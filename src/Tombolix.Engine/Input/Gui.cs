using System.Numerics;

namespace Tombolix.Engine.Input;

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

public abstract record GuiCommand;
public sealed record GuiWindow(int Id, RectF Rect, string Title) : GuiCommand;
public sealed record GuiLabel(RectF Rect, string Text, int FontSize) : GuiCommand;
public sealed record GuiButton(RectF Rect, string Text, int FontSize, bool Pressed) : GuiCommand
{
    /// <summary>The keyboard's focus is on it (Enter or Space presses it).</summary>
    public bool Focused { get; init; }
}

/// <summary>
/// Immediate-mode dialogs: behaviours describe their windows, labels and buttons at every drawing pass;
/// the window draws what was described. Rectangles inside a window are relative to it. A button
/// answers true in the pass during which the pointer was pressed inside it.
/// </summary>
public sealed class Gui
{
    private readonly List<GuiCommand> _commands = new();
    private Vector2 _origin;
    private InputFrame _input = new();
    private bool _consumed;
    private int _buttons, _focus, _activate = -1;

    public int LabelFontSize { get; set; } = 24;
    public int ButtonFontSize { get; set; } = 24;
    public IReadOnlyList<GuiCommand> Commands => _commands;
    public bool HasModal => _commands.Any(c => c is GuiWindow);
    public float ScreenWidth { get; internal set; }
    public float ScreenHeight { get; internal set; }

    internal void Begin(InputFrame input, float width, float height)
    {
        _commands.Clear();
        _origin = Vector2.Zero;
        _input = input;
        _consumed = false;
        _buttons = 0;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>A modal window; <paramref name="content"/> describes its inside.</summary>
    public void ModalWindow(int id, RectF rect, string title, Action<int> content)
    {
        _commands.Add(new GuiWindow(id, rect, title));
        var saved = _origin;
        _origin = new Vector2(rect.X, rect.Y);
        try { content(id); }
        finally { _origin = saved; }
    }

    public void Label(RectF rect, string text) => _commands.Add(new GuiLabel(Offset(rect), text, LabelFontSize));

    public bool Button(RectF rect, string text)
    {
        var r = Offset(rect);
        var index = _buttons++;
        var pressed = !_consumed && (_input.PointerPressed && r.Contains(_input.PointerPosition) || index == _activate);
        if (pressed) _consumed = true;
        if (index == _activate) _activate = -1;
        _commands.Add(new GuiButton(r, text, ButtonFontSize, pressed) { Focused = index == _focus });
        return pressed;
    }

    /// <summary>The dialog's keys, before its drawing pass: Tab and Shift+Tab move the focus among the buttons the last
    /// pass described (it starts on the first), Enter or Space presses the focused one in this pass, as a tap would.
    /// True when a key was used.</summary>
    internal bool TakeKeys(InputFrame input)
    {
        var n = _buttons;
        _activate = -1;
        if (n == 0 || !HasModal) { _focus = 0; return false; }
        if (_focus >= n) _focus = 0;
        var used = false;
        if (input.KeyPressed(InputKey.Tab)) { _focus = (_focus + 1) % n; used = true; input.Consume(InputKey.Tab); }
        if (input.KeyPressed(InputKey.BackTab)) { _focus = (_focus + n - 1) % n; used = true; input.Consume(InputKey.BackTab); }
        if (input.KeyPressed(InputKey.Enter) || input.KeyPressed(InputKey.Space))
        {
            _activate = _focus;
            used = true;
            input.Consume(InputKey.Enter);
            input.Consume(InputKey.Space);
        }
        return used;
    }

    /// <summary>The focused button of the dialog as last described, if one is shown.</summary>
    public GuiButton? FocusedButton => _commands.OfType<GuiButton>().FirstOrDefault(b => b.Focused);

    private RectF Offset(RectF r) => r with { X = r.X + _origin.X, Y = r.Y + _origin.Y };
}
