/*
 * Paints a bilingual failure notice in virtual screen coordinates: a background and badge at fixed
 * places, then centred texts stacked downwards. Each block returns the y just below itself, which
 * the next one starts from plus a gap, so a long problem or log path pushes the rest down.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Desktop.Window;

/// <summary>What the phone shows when the program cannot go on: the problem in both languages and where the log is.</summary>
public static class ErrorScreen
{
    public static void Draw(ICanvas c, string problem, string logFile)
    {
        var id = Matrix3x2.Identity;
        var v = ScreenLayout.Virtual;
        c.FillShape(ShapeKind.Rect, new RectF(0, 0, v.X, v.Y), Color4.Hex("#3a1020"), Color4.Hex("#12060c"), id);
        c.FillShape(ShapeKind.Ellipse, new RectF(v.X / 2 - 60, 150, 120, 120), Color4.Hex("#ff5f6d"), null, id);
        // Centred on the disc: 170 + 80 / 2 and 150 + 120 / 2 both give 210.
        c.Text("!", new RectF(v.X / 2 - 60, 170, 120, 80), 80, Color4.White, TextAlign.Center, false, id);
        var y = 330f;
        y = Block(c, y, "Tombolix a rencontré un problème et ne peut pas continuer.", 34, Color4.White);
        y = Block(c, y + 10, "Tombolix ran into a problem and cannot go on.", 30, Color4.Hex("#f3c6cf"));
        y = Block(c, y + 30, problem, 24, Color4.Hex("#ffd9a0"));
        y = Block(c, y + 30, "Le journal se trouve ici / The log is here:", 24, Color4.White);
        y = Block(c, y + 6, logFile, 22, Color4.Hex("#9fd3ff"));
        Block(c, y + 40, "Fermez la fenêtre pour quitter. / Close the window to quit.", 24, Color4.Hex("#c9c9d6"));
    }

    private static float Block(ICanvas c, float y, string text, float size, Color4 color)
    {
        const float margin = 50;
        var width = ScreenLayout.Virtual.X - 2 * margin;
        // The box is one line high however far the text wraps, so the height comes from the line
        // count instead.
        c.Text(text, new RectF(margin, y, width, size), size, color, TextAlign.Center, true, Matrix3x2.Identity);
        var lines = EstimateLines(c, text, size, width);
        // Two lines at size 34 move y down by 68 times the line spacing.
        return y + lines * size * Rendering.TextLayout.LineSpacing;
    }

    private static int EstimateLines(ICanvas c, string text, float size, float width)
    {
        var lines = new List<string>();
        // Width, size and wrapping must match the drawing call in Block, or the following blocks
        // shift.
        Rendering.TextLayout.Lines(lines, text, width, true, s => c.MeasureText(s, size).X);
        // An empty text still takes up one line.
        return Math.Max(1, lines.Count);
    }
}
