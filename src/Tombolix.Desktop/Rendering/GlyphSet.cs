using System.Diagnostics;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The characters the window's font is loaded with. A TTF only yields the glyphs asked for, so the list is
/// explicit: printable ASCII and Latin-1, the Latin Extended-A letters (œ, Œ...), the typographic punctuation
/// the French texts use (’ ‘ “ ” … – — and the narrow no-break space) and the euro sign, plus any text the
/// program adds while it runs.
/// </summary>
public sealed class GlyphSet
{
    private readonly SortedSet<int> _codepoints = new();

    public GlyphSet()
    {
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x100, 0x17F);
        foreach (var c in "’‘“”‚„…–—•‹›€™\u202F\u2009\u2007\u00A0") _codepoints.Add(c);
    }

    public int Count => _codepoints.Count;
    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);
    public int[] ToArray() => _codepoints.ToArray();

    /// <summary>Adds the characters of a text; true when one was new (the font must then be reloaded).</summary>
    public bool AddText(string text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            else cp = text[i];
            if (cp <= 0xFFFF && char.IsControl((char)cp)) continue;
            added |= _codepoints.Add(cp);
        }
        return added;
    }

    /// <summary>The characters of <paramref name="text"/> that the list lacks.</summary>
    public IEnumerable<int> Missing(string text)
    {
        var probe = new GlyphSet();
        probe._codepoints.Clear();
        probe.AddText(text);
        return probe._codepoints.Where(c => !Contains(c));
    }

    private void AddRange(int from, int to)
    {
        for (var c = from; c <= to; c++) _codepoints.Add(c);
    }

    private static readonly Lazy<string?> SystemFont = new(() => Candidates().FirstOrDefault(IsLoadable));

    /// <summary>
    /// A system TrueType font with the euro sign: fontconfig's choice on Linux, the usual files elsewhere. Font
    /// collections (.ttc) are skipped: the window's font loader reads single fonts only. The families are asked
    /// for in turn until one answers with a font that loads, once per process.
    /// </summary>
    public static string? FindSystemFont() => SystemFont.Value;

    /// <summary>The fonts to try, in order; each fontconfig query only runs when the ones before it gave nothing usable.</summary>
    internal static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var pattern in new[] { "sans-serif:charset=20ac", "DejaVu Sans", "Liberation Sans", "sans-serif" })
                if (FcMatch(pattern) is { } f) yield return f;
            foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                         "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" })
                yield return f;
        }
        else if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf" }) yield return Path.Combine(fonts, f);
        }
        else if (OperatingSystem.IsMacOS())
            foreach (var f in new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Verdana.ttf" })
                yield return f;
    }

    internal static bool IsLoadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(path);

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
