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
        var card = panel.FindChild(cardName == "Contenu" ? "Contenu" : "Contenu/" + cardName)!;
        for (var frame = 1; frame <= 36; frame++)
        {
            g.Frame();
            if (!card.ActiveInHierarchy) continue;
            var all = Draw(g.World, _ => true);
            var alone = Draw(g.World, r => r == panel);
            var under = Draw(g.World, r => r != panel);
            var box = card.Get<Sprite>()!.ScreenBounds();
            // Inside the card (its rounded corners and outline aside) only the card is seen.
            var (x0, y0, x1, y1) = ((int)((box.X + 40) / PixelCanvas.Step), (int)((box.Y + 40) / PixelCanvas.Step), (int)((box.X + box.Width - 40) / PixelCanvas.Step), (int)((box.Y + box.Height - 40) / PixelCanvas.Step));
            for (var y = y0; y < y1; y += 3)
                for (var x = x0; x < x1; x += 3)
                    Assert.True(Vector3.Distance(all.At(x, y), alone.At(x, y)) < 0.01f, $"{theme} frame {frame}: what is beneath shows through the card at {PixelCanvas.Centre(x, y)}");
            // Outside it, everything is dimmed alike: the corners' art as much as the middle of the screen.
            if (frame < 30) continue;
            for (var y = 0; y < all.Height; y += 4)
                for (var x = 0; x < all.Width; x += 4)
                {
                    var p = PixelCanvas.Centre(x, y);
                    if (p.X > box.X - 8 && p.X < box.X + box.Width + 8 && p.Y > box.Y - 8 && p.Y < box.Y + box.Height + 8) continue;
                    Assert.True(Light(all.At(x, y)) <= Light(under.At(x, y)) * 0.5f + 0.01f, $"{theme}: not dimmed at {p}: {Light(all.At(x, y)):0.00} against {Light(under.At(x, y)):0.00}");
                }
        }
        Assert.True(card.ActiveInHierarchy);
    }
}
