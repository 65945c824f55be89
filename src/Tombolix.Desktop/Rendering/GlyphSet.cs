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
}
