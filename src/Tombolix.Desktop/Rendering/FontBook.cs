using System.Text;
using Raylib_cs;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The window's fonts: a system TrueType font loaded with an explicit glyph list, with its bold face for titles
/// (the regular face stands in when the family has none), or raylib's built-in font when none is found (its few
/// glyphs need the plain-ASCII spellings of <see cref="Fallback"/>). Characters met while drawing that the list
/// lacks are collected and both faces are reloaded with them between frames, so a new text never shows boxes for long.
/// </summary>
public sealed class FontBook : IDisposable
{
    /// <summary>Glyph size in the atlas; texts are drawn from 20 to 60 virtual units, then scaled to the window.</summary>
    public const int AtlasSize = 64;
    private const int MaxReloads = 20;
    private readonly HashSet<int> _pending = new();
    private int _reloads;

    /// <summary>Loads the faces of these files on the calling (the window's) thread.</summary>
    public FontBook(FontFiles files) : this(Prepare(files)) { }

    /// <summary>The faces made ahead by <see cref="Prepare"/>, turned into fonts on the window's thread.</summary>
    public FontBook(PreparedFonts prepared)
    {
        Glyphs = new GlyphSet();
        Path = prepared.Files.Regular;
        Font = Raylib.GetFontDefault();
        Bold = Font;
        if (Path is not null && prepared.Regular is null) DebugLog.Warning($"font '{Path}' could not be loaded; using the built-in font");
        if (prepared.Regular is null)
        {
            Path = null;
            prepared.Bold?.Dispose();
            DebugLog.Info("no system TrueType font: texts use the built-in font (the euro sign is written EUR)");
            return;
        }
        Font = prepared.Regular.Upload();
        DebugLog.Info($"font '{Path}' loaded with {Glyphs.Count} glyphs");
        BoldPath = prepared.Files.Bold;
        if (prepared.Bold is { } bold)
        {
            Bold = bold.Upload();
            DebugLog.Info($"bold font '{BoldPath}' loaded for the titles");
        }
        else
        {
            if (BoldPath is not null) DebugLog.Warning($"bold font '{BoldPath}' could not be loaded");
            DebugLog.Info("no bold face of the font: titles use the regular face");
            BoldPath = null;
            Bold = Font;
        }
    }

    /// <summary>
    /// Rasterises the faces of these files with the glyph list, touching no graphics state: the window calls it on
    /// another thread while it opens, so that neither face's glyphs are made on the way to its first frame.
    /// </summary>
    public static PreparedFonts Prepare(FontFiles files)
    {
        var codepoints = new GlyphSet().ToArray();
        var regular = files.Regular is null ? null : RasterFace.Make(files.Regular, AtlasSize, codepoints);
        var bold = regular is null || files.Bold is null ? null : RasterFace.Make(files.Bold, AtlasSize, codepoints);
        return new PreparedFonts(files, regular, bold);
    }

    public Font Font { get; private set; }
    /// <summary>The titles' face: the bold font, or the regular one when there is none.</summary>
    public Font Bold { get; private set; }
    /// <summary>Counts the reloads: what was drawn with an older generation may show boxes for missing glyphs.</summary>
    public int Generation { get; private set; }
    public string? Path { get; private set; }
    public string? BoldPath { get; private set; }
    public GlyphSet Glyphs { get; }
    public bool HasTrueType => Path is not null;
    /// <summary>The face of a style.</summary>
    public Font Face(TextStyle style) => style == TextStyle.Bold ? Bold : Font;
    /// <summary>Letter spacing for a given size: the built-in font is drawn tighter without it.</summary>
    public float Spacing(float size) => HasTrueType ? 0 : size / 10;

    /// <summary>The text as it can be drawn: unchanged with the TrueType font (new characters are noted for the
    /// next reload), spelled with plain characters with the built-in one.</summary>
    public string Prepare(string text)
    {
        if (!HasTrueType) return Fallback(text);
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x20 && !Glyphs.Contains(r.Value)) _pending.Add(r.Value);
        return text;
    }

    /// <summary>Reloads the faces when texts asked for characters they lack (between frames only).</summary>
    public void Refresh()
    {
        if (_pending.Count == 0 || !HasTrueType) return;
        if (_reloads >= MaxReloads) { _pending.Clear(); return; }
        var added = Glyphs.AddText(string.Concat(_pending.Select(char.ConvertFromUtf32)));
        _pending.Clear();
        if (!added) return;
        _reloads++;
        if (Load(Path!) is not { } regular) return;
        var bold = BoldPath is not null ? Load(BoldPath) : null;
        if (BoldPath is not null) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Font);
        Font = regular;
        Bold = bold ?? regular;
        if (bold is null) BoldPath = null;
        Generation++;
    }

    private Font? Load(string path) => RasterFace.Make(path, AtlasSize, Glyphs.ToArray())?.Upload();

    /// <summary>Plain spellings for the built-in font, which lacks the typographic characters and the euro sign.</summary>
    public static string Fallback(string text)
    {
        var plain = true;
        foreach (var c in text) if (c > 0x7E) { plain = false; break; }
        if (plain) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
            sb.Append(c switch
            {
                '€' => "EUR",
                '’' or '‘' or '‚' => "'",
                '“' or '”' or '„' or '«' or '»' => "\"",
                '…' => "...",
                '–' or '—' => "-",
                'œ' => "oe",
                'Œ' => "OE",
                '\u202F' or '\u00A0' or '\u2009' or '\u2007' => " ",
                _ => c.ToString(),
            });
        return sb.ToString();
    }

    public void Dispose()
    {
        if (!HasTrueType) return;
        if (BoldPath is not null) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Font);
    }
}

/// <summary>The window's faces made ahead: the files and their glyphs, still on the CPU.</summary>
public sealed record PreparedFonts(FontFiles Files, RasterFace? Regular, RasterFace? Bold);
