using Tombolix.Desktop.Panel;
using Tombolix.Desktop.Rendering;
using Tombolix.Desktop.Window;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Tests.Desktop;

/// <summary>
/// A character missing from the font's glyph list is drawn as a box or nothing, silently. Every text the
/// program shows must be in the list the window loads at start.
/// </summary>
public class GlyphCoverageTests
{
    /// <summary>Typical texts written by hand: typographic quotes, narrow no-break spaces before French punctuation, amounts.</summary>
    private const string Sample = "Joyeux Noël ! L’été, « Œuvre » d’art : 1 250 € — c’est « très » bientôt… “Yes” – 15 €\u202F! Ça, où, æ, ß, ñ, ü, ÿ";

    [Fact]
    public void Every_text_of_every_scene_in_both_languages_is_in_the_glyph_list()
    {
        var glyphs = new GlyphSet();
        var missing = new SortedDictionary<string, string>();
        foreach (var (where, text) in ProgramTexts().Append(("sample", Sample)))
        {
            var lacking = glyphs.Missing(text).ToList();
            if (lacking.Count > 0) missing.TryAdd(string.Concat(lacking.Select(char.ConvertFromUtf32)), $"{where}: \"{text}\"");
        }
        Assert.True(missing.Count == 0, "characters missing from the font's glyph list:\n" +
                                        string.Join("\n", missing.Select(m => $"'{m.Key}' in {m.Value}")));
    }

    [Fact]
    public void The_built_in_font_gets_plain_spellings_of_the_characters_it_lacks()
    {
        var plain = FontBook.Fallback(Sample);
        Assert.Contains("EUR", plain);
        Assert.DoesNotContain('€', plain);
        // What is left beyond ASCII is Latin-1, which the built-in font has.
        Assert.All(plain, c => Assert.True(c <= 0xFF, $"'{c}' (U+{(int)c:X4}) left in \"{plain}\""));
    }

    [Fact]
    public void The_glyph_list_grows_with_new_characters_only()
    {
        var glyphs = new GlyphSet();
        var before = glyphs.Count;
        Assert.False(glyphs.AddText("Noël 15 €"));
        Assert.True(glyphs.AddText("→ 🎁"));
        Assert.Equal(before + 2, glyphs.Count);
        Assert.Empty(glyphs.Missing("→ 🎁"));
    }

    /// <summary>The texts of every registered scene, built and run headless in French and in English, of the
    /// dialogs they open, and of the window's own screens.</summary>
    private static IEnumerable<(string Where, string Text)> ProgramTexts()
    {
        var found = new List<(string, string)>();
        using (DebugLog.AddSink(_ => { }))
        {
            foreach (var lang in new[] { "fr", "en" })
            {
                foreach (var scene in GameScenes.Registry().Names.ToList())
                {
                    GameState.BindNew();
                    DS_Langue.langue = lang;
                    var world = new World(GameScenes.Registry());
                    var runner = new HeadlessRunner(world);
                    world.LoadSceneNow(scene);
                    for (var i = 0; i < 8; i++)
                    {
                        Collect(world, $"{scene} ({lang})", found);
                        runner.RunSeconds(0.5);
                    }
                }
            }
        }
        var canvas = new RecordingCanvas();
        ErrorScreen.Draw(canvas, "the game stopped on an error: IOException: disque plein", "/home/élodie/.local/state/tombolix/logs/tombolix.log");
        new HostPanelView().Draw(canvas, new RectF(0, 0, 380, 900));
        var panel = new HostPanelView();
        panel.Attach(new FakePanel());
        panel.Update(0);
        panel.Draw(canvas, new RectF(0, 0, 380, 900));
        found.AddRange(canvas.Texts.Select(t => ("window", t.Text)));
        Assert.True(found.Count > 10, "the scan found almost no texts: it is not looking where the texts are");
        return found;
    }

    private static void Collect(World world, string where, List<(string, string)> into)
    {
        foreach (var go in world.AllObjects())
            foreach (var c in go.Components)
                switch (c)
                {
                    case TextElement t: into.Add((where, t.Value)); break;
                    case TextEntry e: into.Add((where, e.Placeholder)); into.Add((where, e.Text)); break;
                }
        foreach (var g in world.Gui.Commands)
            into.Add((where, g switch { GuiWindow w => w.Title, GuiLabel l => l.Text, GuiButton b => b.Text, _ => "" }));
    }
}
