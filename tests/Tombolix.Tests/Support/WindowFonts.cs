using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Rendering;

namespace Tombolix.Tests.Support;

/// <summary>
/// The faces the window draws with (the same lookup, the same files), read headless, to measure texts as the
/// window lays them out. A machine without them fails the tests that measure, saying what to install: measuring
/// with a guess would let a text that overflows in the window pass.
/// </summary>
public static class WindowFonts
{
    private static readonly Lazy<(TrueTypeMetrics? Regular, TrueTypeMetrics? Bold, string? Problem)> Faces = new(Read);

    public static TrueTypeMetrics Face(TextStyle style)
    {
        var (regular, bold, problem) = Faces.Value;
        if (problem is not null) Assert.Fail(problem);
        return style == TextStyle.Bold ? bold! : regular!;
    }

    /// <summary>The width of a text's widest line, as the window measures it.</summary>
    public static float Width(string text, float size, TextStyle style = TextStyle.Regular) => Face(style).Width(text, size, FontBook.AtlasSize);

    private static (TrueTypeMetrics?, TrueTypeMetrics?, string?) Read()
    {
        const string install = "install a sans-serif TrueType font with its bold face and the euro sign (Debian: the fonts-dejavu-core package)";
        var files = SystemFonts.Find();
        if (files.Regular is null)
            return (null, null, $"no system TrueType font on this machine: the window would draw with raylib's built-in font and texts cannot be measured; {install}");
        if (files.Bold is null)
            return (null, null, $"the font {files.Regular} has no bold face (none beside it, none from fontconfig): the window would draw titles in the regular face; {install}");
        try
        {
            return (TrueTypeMetrics.Read(files.Regular), TrueTypeMetrics.Read(files.Bold), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            return (null, null, $"the window's font could not be read ({e.Message}); {install}");
        }
    }
}
