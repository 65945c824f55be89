using System.Buffers.Binary;
using Raylib_cs;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// A face's glyphs rasterised and packed into an atlas image, still on the CPU. Making one touches no graphics
/// state, so the window makes its faces on another thread while it opens; <see cref="Upload"/> then turns it into a
/// font on the window's thread (the atlas becomes a texture), as raylib's own loader would have made it.
/// </summary>
public sealed unsafe class RasterFace : IDisposable
{
    /// <summary>raylib's padding around each glyph of a TrueType atlas.</summary>
    private const int Padding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;

    private RasterFace(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        Path = path;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
    }

    public string Path { get; }

    /// <summary>The face of a font file at <paramref name="size"/> with these characters; null when the file cannot be read as a font.</summary>
    public static RasterFace? Make(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // raylib's reader trusts the file: one that is not a font would be read past its end.
        if (!LooksLikeFont(data)) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        GiveBlanksTheirAdvance(path, data, size, glyphs, codepoints);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null) Raylib.MemFree(recs);
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
            return null;
        }
        // The smaller copies that trilinear reading blends (texts are drawn from a third to the whole of the atlas's
        // size) are made here too, off the window's thread: the upload then only copies them.
        Raylib.ImageMipmaps(&atlas);
        return new RasterFace(path, glyphs, recs, atlas, codepoints.Length) { BaseSize = size };
    }

    public int BaseSize { get; private init; }

    /// <summary>A character's advance in whole pixels of the atlas, as the window draws it.</summary>
    internal int Advance(int index) => _glyphs is null ? throw new InvalidOperationException("the face was uploaded") : _glyphs[index].AdvanceX;

    /// <summary>
    /// raylib keeps an advance for the space alone among the glyphs that draw nothing: the no-break spaces (U+00A0,
    /// the narrow U+202F of French punctuation, the thin and figure spaces) would be drawn zero-wide. They get the
    /// file's own advance, rounded as raylib rounds the others.
    /// </summary>
    internal static void GiveBlanksTheirAdvance(Font font, string path, int[] codepoints) =>
        GiveBlanksTheirAdvance(path, File.ReadAllBytes(path), font.BaseSize, font.Glyphs, codepoints);

    private static void GiveBlanksTheirAdvance(string path, byte[] data, int size, GlyphInfo* glyphs, int[] codepoints)
    {
        TrueTypeMetrics metrics;
        try { metrics = TrueTypeMetrics.Read(path, data); }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException) { return; }
        for (var i = 0; i < codepoints.Length; i++)
            if (glyphs[i].AdvanceX == 0 && metrics.Has(codepoints[i]) && char.IsWhiteSpace(char.ConvertFromUtf32(codepoints[i]), 0))
                glyphs[i].AdvanceX = metrics.AtlasAdvance(codepoints[i], size);
    }

    /// <summary>A TrueType or OpenType file whose table directory and tables lie within it.</summary>
    internal static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + 16L * tables > data.Length) return false;
        for (var i = 0; i < tables; i++)
        {
            var entry = data[(12 + 16 * i)..];
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((long)offset + length > data.Length) return false;
        }
        return true;
    }

    /// <summary>The font, its atlas a texture with its smaller copies (on the window's thread, once); the face gives up what it held.</summary>
    public Font Upload()
    {
        if (_glyphs is null) throw new InvalidOperationException("the face was already uploaded");
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font { BaseSize = BaseSize, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        Raylib.UnloadImage(_atlas);
        Forget();
        return font;
    }

    public void Dispose()
    {
        if (_glyphs is null) return;
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        Forget();
    }

    private void Forget()
    {
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
