/*
 * Checks that a renderable's look key changes along with what it draws. Each row of Table pairs a
 * way to make some art with a change to it; the test puts the art in a scene, notes its key and
 * its drawing, applies the change and expects both to differ. Drawing turns the art's recorded
 * commands into text for that comparison.
 */
using System.Numerics;
using Tombolix.Desktop.Rendering;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Dice;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Scenes;
using Tombolix.Game.Games.Stickers;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Engine;

/// <summary>Art that the window may keep in a picture is drawn anew only when its look key changes: every change
/// that shows on the screen has to change it, or the screen would go on showing the old picture.</summary>
public class KeptArtLookTests
{
    /// <summary>
    /// Change receives what Make returned and casts it back, so both halves of a row must use the
    /// same type. The tap dots row ignores its argument and sets a static field instead: a look key
    /// must also take in state kept outside the renderable.
    /// </summary>
    private static readonly Dictionary<string, (Func<Renderable> Make, Action<Renderable> Change)> Table = new()
    {
        ["sticker turned"] = (() => new StickerArt { Kind = StickerKind.Cake }, r => ((StickerArt)r).Face = 1),
        ["sticker kind"] = (() => new StickerArt { Kind = StickerKind.Cake }, r => ((StickerArt)r).Kind = StickerKind.Gift),
        ["sticker position"] = (() => new StickerArt { Position = 0 }, r => ((StickerArt)r).Position = 2),
        ["tap dots"] = (() => new TapDots { Size = new Vector2(450, 40) }, _ => Controle_Stickers.IncreSequence = 4),
        ["badge"] = (() => new PositionBadge { Position = 0 }, r => ((PositionBadge)r).Position = 1),
        ["rose"] = (() => new RoseArt(), r => ((RoseArt)r).Petal = Color4.White),
        ["whirlpool glow"] = (() => new WhirlpoolArt(), r => ((WhirlpoolArt)r).Glow = 1),
        ["holidays symbol"] = (() => new HolidaySymbolSprite { Digit = 1 }, r => ((HolidaySymbolSprite)r).Digit = 3),
        ["Christmas symbol"] = (() => new ChristmasSymbolSprite { Symbol = ChristmasSymbol.Star }, r => ((ChristmasSymbolSprite)r).Symbol = ChristmasSymbol.Gift),
        ["Christmas glow"] = (() => new ChristmasSymbolSprite { Symbol = ChristmasSymbol.Star }, r => ((ChristmasSymbolSprite)r).Glow = 1),
        ["text"] = (() => new TextElement { Value = "10 euros" }, r => ((TextElement)r).Value = "20 euros"),
    };

    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_that_shows_changes_the_look_key(string name)
    {
        var (make, change) = Table[name];
        Renderable? art = null;
        using var g = new TestGame(new SceneRegistry().Add("S", w => art = w.Create("Art").Add(make()))).Open("S");
        var (look, drawn) = (art!.LookKey(), Drawing(art));
        // Without a change the key must stay equal; a key that differed on each call would pass
        // the last check while proving nothing.
        Assert.Equal(look, art.LookKey());
        change(art);
        // Makes sure that the change really shows, since only then is a new key required.
        Assert.NotEqual(drawn, Drawing(art));
        Assert.NotEqual(look, art.LookKey());
    }

    private static string Drawing(Renderable r)
    {
        var rec = new DrawRecording();
        rec.BeginFrame();
        r.Draw(rec);
        // Only these fields are compared, so a row's change has to show in at least one of them.
        return string.Join("|", rec.Commands.Select(c => $"{c.Op} {c.Kind} {c.Rect} {c.Color} {c.Bottom} {c.World} {c.Text}"));
    }
}
