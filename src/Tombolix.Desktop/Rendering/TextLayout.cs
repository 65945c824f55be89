using Tombolix.Engine.Text;

namespace Tombolix.Desktop.Rendering;

/// <summary>Breaks a text into the lines drawn in a box (the engine's wrapping, shared with the text entries).</summary>
public static class TextLayout
{
    public const float LineSpacing = TextWrap.LineSpacing;

    public static void Lines(List<string> into, string text, float width, bool wrap, Func<string, float> measure) =>
        TextWrap.Lines(into, text, width, wrap, measure);
}
