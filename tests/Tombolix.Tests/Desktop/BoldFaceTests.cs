/*
 * Checks bold titles from two sides: that SystemFonts.BoldOf finds the right file next to a
 * regular font, and that the titles in the game's scenes ask for the bold style. The first test
 * works on a throwaway folder of empty files, the second opens each scene in each language in a
 * test game and inspects its text elements.
 */
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Desktop;

/// <summary>Titles are drawn in the bold face of the window's font, found beside the regular file.</summary>
public class BoldFaceTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf", "DejaVuSans-Bold.ttf")]
    [InlineData("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf")]
    [InlineData("NotoSans-Regular.otf", "NotoSans-Bold.otf")]
    [InlineData("arial.ttf", "arialbd.ttf")]
    [InlineData("segoeui.ttf", "segoeuib.ttf")]
    [InlineData("Arial.ttf", "Arial Bold.ttf")]
    [InlineData("Lonely.ttf", null)]
    public void The_bold_face_is_the_file_beside_the_regular_one_named_as_its_family_names_it(string regular, string? bold)
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            // The files are empty, so only their names can lead to the match.
            File.WriteAllBytes(Path.Combine(dir.FullName, regular), []);
            if (bold is not null) File.WriteAllBytes(Path.Combine(dir.FullName, bold), []);
            // A bold of another family beside them is never taken.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Other-Bold.ttf"), []);
            // For Lonely.ttf the expected answer is null although Other-Bold.ttf lies in the same
            // folder.
            var found = SystemFonts.BoldOf(Path.Combine(dir.FullName, regular), family: null);
            Assert.Equal(bold is null ? null : Path.Combine(dir.FullName, bold), found);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Borrows the scene and language pairs of the text fit tests, so both cover the same list.
    /// </summary>
    public static IEnumerable<object[]> Scenes() => Review.TextFitTests.Scenes();

    /// <summary>Every title of every scene ("Titre", "Titre_Panel", "gagneTitre"...; not the subtitles) is bold.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_title_of_every_scene_is_bold(string scene, string lang)
    {
        using var g = new TestGame { ExpectErrors = true };
        // Set before the scene opens, so that its texts are built in this language.
        DS_Langue.langue = lang;
        g.Open(scene);
        g.Frame();
        var titles = g.World.AllObjects()
            .Where(o => o.Name.Contains("Titre", StringComparison.Ordinal) && !o.Name.Contains("Sous", StringComparison.OrdinalIgnoreCase))
            .SelectMany(o => o.Components.OfType<TextElement>()).ToList();
        // Gathers the offending titles first, so one failure names them all. A scene without
        // titles passes.
        var regular = titles.Where(t => t.Style != TextStyle.Bold).Select(t => $"{t.GameObject.Name} \"{t.Value}\"").ToList();
        Assert.True(regular.Count == 0, $"{scene} ({lang}): titles in the regular face: {string.Join("; ", regular)}");
    }
}
