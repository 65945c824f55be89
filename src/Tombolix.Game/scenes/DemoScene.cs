/*
 * Fills a world with one sample of each drawing feature in a single pass: backdrop, bold text,
 * eight spinning shapes, a part-filled bar, a button and a text entry; it keeps no state and
 * returns nothing.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>A showcase of the drawing primitives, with accented text (used by the window's smoke test).</summary>
public static class DemoScene
{
    public static void Build(World w)
    {
        w.Backdrop("Fond", Palette.Noel.Top, Palette.Noel.Bottom);
        w.Obj("Titre", null, SceneKit.Width / 2, 140).AddText("Joyeux Noël ! Gagnez 50 000 € — très bientôt…", 30, Palette.Noel.Accent, width: 680).Bold();
        var shapes = new[] { ShapeKind.Rect, ShapeKind.RoundedRect, ShapeKind.Ellipse, ShapeKind.Star, ShapeKind.Triangle, ShapeKind.Diamond, ShapeKind.Heart, ShapeKind.Ring };
        for (var i = 0; i < shapes.Length; i++)
        {
            // Four shapes to a row: i = 5 is column 1 of row 1, so it lands at x = 280, y = 560.
            var go = w.Obj("Forme" + i, null, 120 + (i % 4) * 160, 360 + (i / 4) * 200);
            // The blend runs from 0 to 1 over eight shapes, so the 7 is the last index and has to
            // follow the array's length.
            go.AddSprite(120, 120, Color4.Lerp(Color4.Hex("#ff4f79"), Color4.Hex("#ffd23f"), i / 7f), shapes[i]);
            // A full turn ends at the angle it began with, so the loop has no visible jump.
            var spin = new Clip("Tourne", 2, loop: true).Track("", "Rotation", new Key(0, 0), new Key(2, 360));
            go.AddAnimator(new AnimatorController().State("Tourne", spin));
        }
        var bar = w.Obj("Jauge", null, SceneKit.Width / 2, 820);
        bar.Add(new FillImage { Size = new System.Numerics.Vector2(560, 40), Color = Palette.Noel.Accent, BackColor = new Color4(1, 1, 1, 0.2f), FillAmount = 0.66f });
        w.Button("Bouton", null, SceneKit.Width / 2, 960, 420, 110, "Été à l'œil : 15 €", Palette.Noel.Button);
        w.Obj("Saisie", null, SceneKit.Width / 2, 1120).Add(new TextEntry { Placeholder = "Écrivez votre message…" }).GameObject.AddBox(560, 72);
    }
}
