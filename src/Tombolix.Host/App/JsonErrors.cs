using System.Text;
using System.Text.Json;

namespace Tombolix.Host.App;

/// <summary>JSON errors as a person reads them: the line and column in the file, and what was wrong there.</summary>
public static class JsonErrors
{
    /// <summary>"line L, column C: what" for an error of the JSON reader on <paramref name="text"/>.</summary>
    public static string Describe(JsonException e, string text)
    {
        var what = e.Message;
        // The reader's own message ends with its position in its own terms ("LineNumber: 0 | BytePositionInLine: 28.").
        var cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = what.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) what = what[..cut];
        what = what.TrimEnd(' ', '.').Replace("The JSON value could not be converted", "a value could not be read", StringComparison.Ordinal);
        if (e.LineNumber is not { } line) return what;
        return $"line {line + 1}, column {Column(text, (int)line, (int)(e.BytePositionInLine ?? 0))}: {what}";
    }

    /// <summary>The character column of a byte position within a line of the text.</summary>
    private static long Column(string text, int line, int bytePosition)
    {
        var lines = text.Split('\n');
        if (line >= lines.Length) return bytePosition + 1;
        var bytes = Encoding.UTF8.GetBytes(lines[line]);
        return Encoding.UTF8.GetString(bytes, 0, Math.Min(bytePosition, bytes.Length)).Length + 1;
    }

    /// <summary>Where a text holds a lone UTF-16 surrogate (an escape such as \ud800 that is no character), or -1.</summary>
    public static int LoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return i;
        }
        return -1;
    }
}
