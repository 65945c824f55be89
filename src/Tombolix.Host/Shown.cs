using System.Globalization;
using System.Text;

namespace Tombolix.Host;

/// <summary>
/// Texts from tickets and host calls as the program's human-readable outputs show them (the host panel, the
/// command line): control characters escaped, so that a message holding a line break cannot forge a line,
/// and arguments quoted, so that one holding ", " cannot read as two. Scripts read the JSON forms instead.
/// </summary>
public static class Shown
{
    /// <summary>The text with its control characters (and invisible line and direction marks) escaped; a backslash is doubled.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var escape = c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')
                    => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (escape is null) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(text, 0, i, text.Length + 8);
            sb.Append(escape);
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>One argument in double quotes, escaped (an absent one reads null).</summary>
    public static string Quoted(string? text) => text is null ? "null" : "\"" + Text(text).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>A host call as <c>Method("a", "b")</c>.</summary>
    public static string Call(string method, IEnumerable<string?> args) => Text(method) + "(" + string.Join(", ", args.Select(Quoted)) + ")";
}
