using Raylib_cs;
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Desktop;

/// <summary>
/// The text-fit test measures with the font files read headless; raylib, which the window draws with, must measure
/// the same. raylib loads a font without a window (it keeps the glyphs' metrics and leaves the atlas on the CPU),
/// so both are compared here on every text of every scene, in both faces.
/// </summary>
public class FontMetricsTests
{
    [Fact]
    public void The_font_files_measure_every_text_of_every_scene_as_raylib_does()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var texts = SceneTexts();
        Assert.True(texts.Count > 200, $"only {texts.Count} texts found in the scenes");
        var differ = new List<string>();
        foreach (var style in new[] { TextStyle.Regular, TextStyle.Bold })
        {
            var face = WindowFonts.Face(style);
            var codepoints = new GlyphSet().ToArray();
            var font = Raylib.LoadFontEx(face.Path, FontBook.AtlasSize, codepoints, codepoints.Length);
            try
            {
                Assert.True(Raylib.IsFontValid(font), $"raylib could not load {face.Path}");
                // The window's faces give the no-break spaces raylib leaves zero-wide the file's own advance.
                RasterFace.GiveBlanksTheirAdvance(font, face.Path, codepoints);
                foreach (var text in texts)
                    foreach (var size in new[] { 24f, 36f, 56f })
                    {
                        var raylib = Raylib.MeasureTextEx(font, text, size, 0).X;
                        var read = face.Width(text, size, FontBook.AtlasSize);
                        if (MathF.Abs(raylib - read) > 0.01f) differ.Add($"{style} \"{text}\" at {size}: raylib {raylib:0.00}, file {read:0.00}");
                    }
            }
            finally
            {
                Raylib.UnloadFont(font);
            }
        }
        Assert.True(differ.Count == 0, string.Join("\n", differ.Take(20)));
    }

    /// <summary>A character a face lacks is drawn as its missing-glyph box: both faces have every character the scenes show.</summary>
    [Fact]
    public void Both_faces_have_every_character_the_scenes_show()
    {
        var shown = string.Concat(SceneTexts()).EnumerateRunes().Select(r => r.Value).Where(c => c > ' ').Distinct().ToList();
        Assert.Contains('€', shown);
        foreach (var style in new[] { TextStyle.Regular, TextStyle.Bold })
        {
            var face = WindowFonts.Face(style);
            var lacking = shown.Where(c => !face.Has(c)).Select(char.ConvertFromUtf32).ToList();
            Assert.True(lacking.Count == 0, $"{face.Path} lacks {string.Concat(lacking)}");
        }
    }

    /// <summary>The window makes its faces' glyphs on another thread while it opens: that needs no window, and a
    /// file that is not a font gives no face (the window then says so and falls back).</summary>
    [Fact]
    public void Faces_are_rasterised_without_a_window_with_every_advance_and_a_file_that_is_not_a_font_gives_none()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var codepoints = new GlyphSet().ToArray();
        foreach (var style in new[] { TextStyle.Regular, TextStyle.Bold })
        {
            var file = WindowFonts.Face(style);
            using var face = RasterFace.Make(file.Path, FontBook.AtlasSize, codepoints);
            Assert.NotNull(face);
            // Every glyph advances as the file says, the no-break spaces too (raylib alone would draw them zero-wide).
            var differ = codepoints.Select((c, i) => (c, i)).Where(g => face.Advance(g.i) != file.AtlasAdvance(g.c, FontBook.AtlasSize))
                .Select(g => $"U+{g.c:X4} {face.Advance(g.i)} instead of {file.AtlasAdvance(g.c, FontBook.AtlasSize)}").ToList();
            Assert.True(differ.Count == 0, $"{style}: {string.Join(", ", differ)}");
            Assert.True(face.Advance(Array.IndexOf(codepoints, 0x202F)) > 0);
        }
        var notAFont = Path.GetTempFileName();
        try
        {
            var font = File.ReadAllBytes(WindowFonts.Face(TextStyle.Regular).Path);
            // Text, an empty file, a font cut short: none is handed to raylib's reader, which would read past the end.
            foreach (var bytes in new[] { "not a font"u8.ToArray(), [], font[..(font.Length / 2)] })
            {
                File.WriteAllBytes(notAFont, bytes);
                Assert.Null(RasterFace.Make(notAFont, FontBook.AtlasSize, codepoints));
            }
            Assert.Null(RasterFace.Make(notAFont + ".missing", FontBook.AtlasSize, codepoints));
        }
        finally
        {
            File.Delete(notAFont);
        }
    }

    private static List<string> SceneTexts()
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var lang in new[] { "fr", "en" })
            foreach (var scene in GameScenes.Registry().Names)
            {
                using var g = new TestGame { ExpectErrors = true };
                DS_Langue.langue = lang;
                g.Open(scene);
                g.Frame();
                foreach (var t in g.World.AllObjects().SelectMany(o => o.Components.OfType<TextElement>()))
                    foreach (var line in t.Value.Split('\n'))
                        if (line.Length > 0) texts.Add(line);
            }
        return texts.Order(StringComparer.Ordinal).ToList();
    }
}
