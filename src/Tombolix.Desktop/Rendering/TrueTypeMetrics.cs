using System.Buffers.Binary;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The horizontal metrics of a TrueType or OpenType font file, read straight from its tables (the character map
/// "cmap", the advances "hmtx", the units per em "head" and the line height "hhea"), so that texts are measured
/// headless as the window measures them: raylib sizes a font so that its ascender-to-descender height is the atlas
/// size and keeps each glyph's advance as whole pixels of that atlas, truncated, then scales the sum to the size
/// drawn. The window also takes from it the advances raylib leaves out (those of the blank no-break spaces).
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphs;

    private TrueTypeMetrics(string path, int unitsPerEm, int ascender, int descender, ushort[] advances, Dictionary<int, int> glyphs)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        _advances = advances;
        _glyphs = glyphs;
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The advance of a character in font units (that of the missing-glyph box when the font lacks it).</summary>
    public int Advance(int codepoint)
    {
        var glyph = _glyphs.GetValueOrDefault(codepoint);
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>A character's advance in whole pixels of a font loaded at <paramref name="atlasSize"/>, truncated as the loader keeps it.</summary>
    public int AtlasAdvance(int codepoint, int atlasSize) => (int)(Advance(codepoint) * ((float)atlasSize / (Ascender - Descender)));

    /// <summary>The width of the widest line of <paramref name="text"/> drawn at <paramref name="size"/> from a font loaded at <paramref name="atlasSize"/>.</summary>
    public float Width(string text, float size, int atlasSize)
    {
        float widest = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            line += AtlasAdvance(r.Value, atlasSize);
        }
        return MathF.Max(widest, line) * size / atlasSize;
    }

    public static TrueTypeMetrics Read(string path) => Read(path, File.ReadAllBytes(path));

    public static TrueTypeMetrics Read(string path, byte[] data)
    {
        var tables = Tables(data);
        var head = Table(data, tables, "head");
        var hhea = Table(data, tables, "hhea");
        var maxp = Table(data, tables, "maxp");
        var hmtx = Table(data, tables, "hmtx");
        var unitsPerEm = U16(head, 18);
        var ascender = (short)U16(hhea, 4);
        var descender = (short)U16(hhea, 6);
        var metrics = U16(hhea, 34);
        var glyphCount = U16(maxp, 4);
        if (metrics == 0 || metrics > glyphCount || hmtx.Length < metrics * 4) throw new InvalidDataException($"{path}: malformed horizontal metrics");
        // Glyphs past the last full metric share its advance.
        var advances = new ushort[glyphCount];
        for (var g = 0; g < glyphCount; g++) advances[g] = U16(hmtx, 4 * Math.Min(g, metrics - 1));
        return new TrueTypeMetrics(path, unitsPerEm, ascender, descender, advances, CharacterMap(path, Table(data, tables, "cmap")));
    }

    private static Dictionary<string, (int Offset, int Length)> Tables(byte[] data)
    {
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new InvalidDataException("not a TrueType or OpenType font (a collection is not read)");
        var count = U16(data, 4);
        var tables = new Dictionary<string, (int, int)>();
        for (var i = 0; i < count; i++)
        {
            var at = 12 + 16 * i;
            var name = System.Text.Encoding.ASCII.GetString(data, at, 4);
            tables[name] = ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 12)));
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string name) =>
        tables.TryGetValue(name, out var t) && t.Offset + t.Length <= data.Length ? data.AsSpan(t.Offset, t.Length) : throw new InvalidDataException($"the font has no '{name}' table");

    /// <summary>Characters to glyphs from the Unicode subtable: the full-range format 12 when there is one, else format 4.</summary>
    private static Dictionary<int, int> CharacterMap(string path, ReadOnlySpan<byte> cmap)
    {
        int format4 = -1, format12 = -1;
        var count = U16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap, 4 + 8 * i);
            var encoding = U16(cmap, 6 + 8 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var format = U16(cmap, offset);
            if (format == 12 && format12 < 0) format12 = offset;
            if (format == 4 && format4 < 0) format4 = offset;
        }
        var map = new Dictionary<int, int>();
        if (format12 >= 0)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(format12 + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var at = format12 + 16 + 12 * g;
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[at..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(at + 4)..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(at + 8)..]);
                for (var c = start; c <= end && c <= 0x10FFFF; c++) map[c] = glyph + c - start;
            }
            return map;
        }
        if (format4 < 0) throw new InvalidDataException($"{path}: no Unicode character map");
        var segments = U16(cmap, format4 + 6) / 2;
        var ends = format4 + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(cmap, ends + 2 * s), start = U16(cmap, starts + 2 * s);
            var delta = (short)U16(cmap, deltas + 2 * s);
            var rangeAt = ranges + 2 * s;
            int range = U16(cmap, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeAt + range + 2 * (c - start);
                    glyph = U16(cmap, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
}
