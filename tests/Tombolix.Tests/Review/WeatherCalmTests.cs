using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Scenes;
using Tombolix.Game.Games.Scratch;

namespace Tombolix.Tests.Review;

/// <summary>
/// The full-screen snow and bubbles of the slot machine and the scratch cards drift everywhere but through the titles:
/// over their slowest loop, in both languages, no flake or bubble is drawn on a shown title's letters, and the rest of
/// the screen keeps its weather.
/// </summary>
public class WeatherCalmTests
{
    public static IEnumerable<object[]> Cases() =>
        from scene in new[] { SlotScene.Name, ScratchScene.Name, HolidayScratchScene.Name } from lang in new[] { "fr", "en" } select new object[] { scene, lang };

    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_snow_and_bubbles_leave_the_titles_calm_and_fall_everywhere_else(string scene, string lang)
    {
        using var g = ReviewScenes.Open(scene, lang);
        var weather = g.World.Find(scene == SlotScene.Name ? "Neige" : "Neige_Scratched")!.Components.OfType<Renderable>()
            .Single(r => r is ParticleEffect { Kind: ParticleKind.Blue } or SnowFall or Bubbles);
        var titles = (scene == SlotScene.Name ? new[] { "WordsAnims", "Gagnez50000" } : ["Titre_Scratched", "SousTitre_Scratched"])
            .Select(n => g.World.Find(n)!).ToList();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var drawn = 0;
        for (var sample = 0; sample < 40; sample++)
        {
            g.Run(0.37);
            var letters = titles.SelectMany(t => new[] { t }.Concat(t.Children).Concat(t.Children.SelectMany(c => c.Children)))
                .Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<TextElement>())
                .Where(t => t.Value.Trim().Length > 0 && t.Color.A * t.GameObject.EffectiveOpacity > 0.05f)
                .Select(t => (t.Value, Rect: DecorationTests.Letters(t))).ToList();
            Assert.NotEmpty(letters);
            var canvas = new Desktop.RecordingCanvas();
            weather.Draw(canvas);
            drawn += canvas.ShapeBounds.Count;
            foreach (var shape in canvas.ShapeBounds)
            foreach (var (text, rect) in letters)
                if (Overlap(shape, rect)) found.Add($"\"{text}\"");
        }
        Assert.True(found.Count == 0, $"{scene} ({lang}): weather on {string.Join(", ", found)}");
        // Most of the weather still falls: the calm is only around the titles.
        var full = scene == SlotScene.Name ? 2 * 40 : scene == ScratchScene.Name ? 46 : 2 * 30;
        Assert.True(drawn > 0.6 * full * 40, $"{scene}: only {drawn} shapes drawn");
    }
}
