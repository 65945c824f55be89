using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tombolix.Desktop.Rendering;

/// <summary>The font files the window draws with: the regular face and, when the family has one, its bold face.</summary>
public sealed record FontFiles(string? Regular, string? Bold)
{
    public static readonly FontFiles None = new(null, null);
}

/// <summary>
/// Finds the system TrueType fonts: fontconfig's choice on Linux, the usual files elsewhere. Font collections
/// (.ttc) are skipped: the window's font loader reads single fonts only. The families are asked for in turn until
/// one answers with a font that loads, once per process; the bold face is the same family's, found next to the
/// regular file by its usual name or else asked of fontconfig.
/// </summary>
public static class SystemFonts
{
    private static readonly Lazy<FontFiles> Found = new(Look);

    public static FontFiles Find() => Found.Value;

    private static FontFiles Look()
    {
        foreach (var (file, family) in Candidates())
            if (IsLoadable(file)) return new FontFiles(file, BoldOf(file, family));
        return FontFiles.None;
    }

    /// <summary>The regular fonts to try, in order, with their family when fontconfig named it; each fontconfig query
    /// only runs when the ones before it gave nothing usable.</summary>
    internal static IEnumerable<(string File, string? Family)> Candidates()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var pattern in new[] { "sans-serif:charset=20ac", "DejaVu Sans", "Liberation Sans", "sans-serif" })
                if (FcMatch(pattern) is { } f) yield return (f.File, f.Family);
            foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                         "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" })
                yield return (f, null);
        }
        else if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf" }) yield return (Path.Combine(fonts, f), null);
        }
        else if (OperatingSystem.IsMacOS())
            foreach (var f in new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Verdana.ttf" })
                yield return (f, null);
    }

    /// <summary>The bold face of a regular font file: a sibling file named as families name their bold
    /// (DejaVuSans-Bold.ttf, LiberationSans-Bold.ttf, arialbd.ttf, segoeuib.ttf, "Arial Bold.ttf"), else fontconfig's bold of the family.</summary>
    internal static string? BoldOf(string regular, string? family)
    {
        foreach (var sibling in BoldNames(regular))
            if (IsLoadable(sibling)) return sibling;
        if (family is null || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        // fontconfig always answers with something: only a heavier face of another file is a bold.
        return FcMatch($"{Escape(family)}:weight=bold:charset=20ac") is { Weight: >= 180 } b && b.File != regular && IsLoadable(b.File) ? b.File : null;
    }

    /// <summary>The usual names of a family's bold file beside its regular one.</summary>
    internal static IEnumerable<string> BoldNames(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var ext = Path.GetExtension(regular);
        var stem = Path.GetFileNameWithoutExtension(regular);
        foreach (var tail in new[] { "-Regular", "-Book", "-Roman", "Regular" })
            if (stem.EndsWith(tail, StringComparison.Ordinal)) { stem = stem[..^tail.Length]; break; }
        yield return Path.Combine(dir, stem + "-Bold" + ext);
        yield return Path.Combine(dir, stem + " Bold" + ext);
        yield return Path.Combine(dir, stem + "bd" + ext);
        yield return Path.Combine(dir, stem + "b" + ext);
    }

    internal static bool IsLoadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(path);

    /// <summary>A family name as a fontconfig pattern writes it (its '-', ':', ',' and '\' escaped).</summary>
    private static string Escape(string family)
    {
        var sb = new StringBuilder(family.Length + 4);
        foreach (var c in family)
        {
            if (c is '-' or ':' or ',' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private readonly record struct FcFont(string File, string? Family, int Weight);

    private static FcFont? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\t%{family[0]}\t%{weight}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var parts = output.Split('\t');
            var weight = parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 0;
            return new FcFont(parts[0], parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null, weight);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
