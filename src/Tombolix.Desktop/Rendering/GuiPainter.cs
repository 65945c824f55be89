using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Desktop.Rendering;

/// <summary>Draws the immediate-mode dialogs the behaviours described this frame, over the scene.</summary>
public static class GuiPainter
{
    private static readonly Color4 Veil = new(0, 0, 0, 0.5f);
    private static readonly Color4 Panel = Color4.Hex("#fbf7ef");
    private static readonly Color4 TitleBar = Color4.Hex("#2b3a67");
    private static readonly Color4 Ink = Color4.Hex("#1f2430");
    private static readonly Color4 ButtonTop = Color4.Hex("#3d7bf2");
    private static readonly Color4 ButtonBottom = Color4.Hex("#2456b8");

    /// <summary>The height of a window's title bar.</summary>
    public const float TitleBarHeight = 56;
    /// <summary>Room kept between a window's title bar and the text under it.</summary>
    public const float UnderBar = 8;

    /// <summary>Where a label of a window is written: where it was placed, but never up in the window's title bar (a window's
    /// content is laid out from its top, as on the phone, where the bar is a thin strip).</summary>
    public static RectF LabelRect(GuiWindow? window, GuiLabel label)
    {
        if (window is null) return label.Rect;
        var top = window.Rect.Y + MathF.Min(TitleBarHeight, window.Rect.Height) + UnderBar;
        return label.Rect.Y >= top ? label.Rect : label.Rect with { Y = top, Height = MathF.Max(0, label.Rect.Y + label.Rect.Height - top) };
    }

    public static void Paint(ICanvas c, IReadOnlyList<GuiCommand> commands, Vector2 screen)
    {
        var id = Matrix3x2.Identity;
        var inWindow = false;
        GuiWindow? window = null;
        foreach (var command in commands)
        {
            switch (command)
            {
                case GuiWindow w:
                    if (!inWindow) c.FillShape(ShapeKind.Rect, new RectF(0, 0, screen.X, screen.Y), Veil, null, id);
                    inWindow = true;
                    window = w;
                    c.FillShape(ShapeKind.RoundedRect, w.Rect, Panel, null, id, 18);
                    var bar = w.Rect with { Height = MathF.Min(TitleBarHeight, w.Rect.Height) };
                    c.FillShape(ShapeKind.RoundedRect, bar, TitleBar, null, id, 18);
                    c.FillShape(ShapeKind.Rect, bar with { Y = bar.Y + bar.Height / 2, Height = bar.Height / 2 }, TitleBar, null, id);
                    c.Text(w.Title, bar with { Y = bar.Y + (bar.Height - 28) / 2 }, 28, Color4.White, TextAlign.Center, false, id);
                    break;
                case GuiLabel l:
                    c.Text(l.Text, LabelRect(window, l), l.FontSize, inWindow ? Ink : Color4.White, TextAlign.Left, true, id);
                    break;
                case GuiButton b:
                    c.FillShape(ShapeKind.RoundedRect, b.Rect, ButtonTop, ButtonBottom, id, MathF.Min(16, b.Rect.Height / 2));
                    c.Text(b.Text, b.Rect with { Y = b.Rect.Y + (b.Rect.Height - b.FontSize) / 2 }, b.FontSize, Color4.White, TextAlign.Center, false, id);
                    break;
            }
        }
    }
}
