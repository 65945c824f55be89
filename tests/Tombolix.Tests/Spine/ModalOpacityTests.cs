/*
 * Checks that a card hides what lies beneath it and that the rest of the screen is dimmed, without
 * any reference picture. A test brings a scene to the point where its panel opens, then hands
 * panel and card to Watch, which advances the game and draws the same world three times through
 * Draw: whole, the panel alone, and without the panel. Comparing one cell across these drawings
 * tells what shows through and what is darkened. Draw filters by root object, so the panel given
 * to Watch must itself be a root of the scene.
 */
using System.Numerics;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Session;
using Tombolix.Tests.Keys;

namespace Tombolix.Tests.Spine;

/// <summary>Cards over the menu: opaque from their first frame to their rest, nothing beneath showing through, and the
/// dimming over every piece of art behind them, the corners' decoration included.</summary>
public class ModalOpacityTests
{
    private static GameObject Root(GameObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    private static PixelCanvas Draw(World w, Func<GameObject, bool> keep)
    {
        var all = new List<Renderable>();
        w.CollectRenderables(all);
        var canvas = new PixelCanvas();
        foreach (var r in all)
            if (keep(Root(r.GameObject))) r.Draw(canvas);
        return canvas;
    }

    /// <summary>
    /// Luminance on the Rec. 709 weights, which add up to 1: white (1, 1, 1) gives 1, pure green
    /// 0.7152.
    /// </summary>
    private static float Light(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    [Theory]
    [InlineData("NOEL", "Panel_Plusieurs", "Carte", "Panel_Plusieurs_Entry")]
    [InlineData("ANNI", "Panel_Plusieurs", "Carte", "Panel_Plusieurs_Entry")]
    [InlineData("STVAL", "Balloon_About", "Contenu", "Balloon_About_In")]
    public void A_card_opens_opaque_and_dims_the_whole_screen_behind_it_at_every_frame(string theme, string holder, string cardName, string parameter)
    {
        using var g = SpineFixture.Game().MenuHost();
        DS_Langue.langue = "fr";
        g.OpenMenu(theme);
        g.Run(2);
        var panel = g.Obj(holder);
        panel.Get<Animator>()!.SetBool(parameter, true);
        // "Contenu" is itself the card in the balloon; in the other panels the card is a child of
        // it, found at "Contenu/Carte".
        var card = panel.FindChild(cardName == "Contenu" ? "Contenu" : "Contenu/" + cardName)!;
        Watch(g, panel, card, 36, dimFrom: 30);
    }

    [Fact]
    public void The_loto_s_result_comes_in_opaque_over_the_haunted_house()
    {
        using var g = Loto.LotoFixture.Halloween(Loto.LotoFixture.Card + Loto.LotoFixture.Row1 + Loto.LotoFixture.Row2 + Loto.LotoFixture.Row3 + "2");
        g.Host.Accept("RegAD");
        while (Game.Games.Loto.LotoRound.Drawn < Game.Games.Loto.LotoCard.Draws - 1) Loto.LotoFixture.DrawOne(g);
        g.Until("the cauldron invites", () => Loto.LotoFixture.Shown(g, "Invite_Tirage"), 10);
        g.Tap("Chaudron");
        var panel = g.Obj("Resultat");
        g.Until("the result", () => panel.ActiveInHierarchy, 10);
        // No frame number reaches int.MaxValue, so Watch checks opacity here and leaves the
        // dimming out.
        Watch(g, panel, g.Obj("Carte_Resultat"), 40, dimFrom: int.MaxValue);
    }

    /// <summary>Frame by frame: inside the card only the card is seen; from <paramref name="dimFrom"/> on, everything
    /// outside it is dimmed alike, the corners' art as much as the middle of the screen.</summary>
    private static void Watch(Support.TestGame g, GameObject panel, GameObject card, int frames, int dimFrom)
    {
        var seen = 0;
        for (var frame = 1; frame <= frames; frame++)
        {
            g.Frame();
            if (!card.ActiveInHierarchy) continue;
            seen++;
            var all = Draw(g.World, _ => true);
            var alone = Draw(g.World, r => r == panel);
            var under = Draw(g.World, r => r != panel);
            var box = card.Get<Sprite>()!.ScreenBounds();
            // The box is drawn in by 40 on each side, which keeps the card's edges out of the
            // comparison, then divided by Step to go from screen units to canvas cells.
            var (x0, y0, x1, y1) = ((int)((box.X + 40) / PixelCanvas.Step), (int)((box.Y + 40) / PixelCanvas.Step), (int)((box.X + box.Width - 40) / PixelCanvas.Step), (int)((box.Y + box.Height - 40) / PixelCanvas.Step));
            for (var y = y0; y < y1; y += 3)
                for (var x = x0; x < x1; x += 3)
                    Assert.True(Vector3.Distance(all.At(x, y), alone.At(x, y)) < 0.01f, $"{g.World.SceneName} frame {frame}: what is beneath shows through the card at {PixelCanvas.Centre(x, y)}");
            // Opacity is checked from the first visible frame, dimming only once it has had time
            // to settle: with 36 frames and dimFrom 30, on frames 30 to 36.
            if (frame < dimFrom) continue;
            for (var y = 0; y < all.Height; y += 4)
                for (var x = 0; x < all.Width; x += 4)
                {
                    var p = PixelCanvas.Centre(x, y);
                    if (p.X > box.X - 8 && p.X < box.X + box.Width + 8 && p.Y > box.Y - 8 && p.Y < box.Y + box.Height + 8) continue;
                    // At most half the light of the undimmed drawing, plus 0.01 of tolerance so
                    // that black passes: 0.60 beneath allows up to 0.31.
                    Assert.True(Light(all.At(x, y)) <= Light(under.At(x, y)) * 0.5f + 0.01f, $"{g.World.SceneName}: not dimmed at {p}: {Light(all.At(x, y)):0.00} against {Light(under.At(x, y)):0.00}");
                }
        }
        // Frames with an inactive card are skipped without any check, so a card that hardly
        // appeared would otherwise pass.
        Assert.True(seen > 10, $"the card was seen in {seen} frames");
    }
}
