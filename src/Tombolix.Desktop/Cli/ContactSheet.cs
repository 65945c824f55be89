using System.Net;
using System.Text;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// The tour's contact sheet, <c>index.html</c> beside its pictures: one row a scene at rest and one a moment of play
/// (each scene's moments right under it), the French picture beside the English one, so that a person reviews the
/// whole game on one page. A picture missing in a language leaves its cell saying so.
/// </summary>
public static class ContactSheet
{
    public const string FileName = "index.html";

    /// <summary>Writes the sheet of <paramref name="pictures"/> (file names <c>Scene.lang.png</c> or <c>Scene.moment.lang.png</c>).</summary>
    public static void Write(string folder, IEnumerable<string> pictures) =>
        File.WriteAllText(Path.Combine(folder, FileName), Render(pictures), new UTF8Encoding(false));

    public static string Render(IEnumerable<string> pictures)
    {
        var shown = pictures.ToHashSet(StringComparer.Ordinal);
        // "Scene" or "Scene.moment", without the language and the extension.
        var rows = shown.Where(p => p.EndsWith(".png", StringComparison.Ordinal))
            .Select(p => p[..^".png".Length]).Where(p => p.LastIndexOf('.') > 0).Select(p => p[..p.LastIndexOf('.')])
            .Distinct(StringComparer.Ordinal)
            .OrderBy(r => r.Split('.')[0], StringComparer.Ordinal).ThenBy(r => r.Contains('.') ? 1 : 0).ThenBy(r => r, StringComparer.Ordinal)
            .ToList();
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<title>Tombolix tour</title>\n<style>\n")
          .Append("body { font-family: sans-serif; background: #20232b; color: #eee; margin: 16px; }\n")
          .Append("table { border-collapse: collapse; } td, th { padding: 6px 10px; vertical-align: top; border-bottom: 1px solid #3a3f4b; }\n")
          .Append("th { text-align: left; } td.name { font-family: monospace; white-space: nowrap; } tr.moment td.name { padding-left: 28px; color: #ffd479; }\n")
          .Append("img { width: 270px; height: 480px; object-fit: contain; background: #000; } .none { color: #ff8a8a; }\n")
          .Append("</style>\n</head>\n<body>\n<h1>Tombolix tour</h1>\n<p>")
          .Append(rows.Count(r => !r.Contains('.'))).Append(" scenes at rest, ").Append(rows.Count(r => r.Contains('.')))
          .Append(" moments of play; French on the left, English on the right.</p>\n<table>\n<tr><th>scene / moment</th><th>fr</th><th>en</th></tr>\n");
        foreach (var row in rows)
        {
            sb.Append(row.Contains('.') ? "<tr class=\"moment\">" : "<tr>").Append("<td class=\"name\">").Append(WebUtility.HtmlEncode(row)).Append("</td>");
            foreach (var lang in new[] { "fr", "en" })
            {
                var file = $"{row}.{lang}.png";
                sb.Append("<td>");
                if (shown.Contains(file))
                    sb.Append("<a href=\"").Append(Uri.EscapeDataString(file)).Append("\"><img loading=\"lazy\" src=\"").Append(Uri.EscapeDataString(file))
                      .Append("\" alt=\"").Append(WebUtility.HtmlEncode(file)).Append("\"></a>");
                else sb.Append("<span class=\"none\">no picture</span>");
                sb.Append("</td>");
            }
            sb.Append("</tr>\n");
        }
        sb.Append("</table>\n</body>\n</html>\n");
        return sb.ToString();
    }
}
