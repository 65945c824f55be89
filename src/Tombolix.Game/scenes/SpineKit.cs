using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Scenes;

/// <summary>Scene data shared by the start-up, ticket, menu and loading screens: controllers and themed art.</summary>
public static class SpineKit
{

    /// <summary>A press animation: the parameter starts it, the clip calls <paramref name="endEvent"/> ("Launch_Game") at its end.</summary>
    public static AnimatorController Press(string parameter, float seconds = 0.35f, string endEvent = "Launch_Game")
    {
        var idle = new Clip("Idle", 0).Track("", "Scale", new Key(0, 1));
        var press = new Clip("Press", seconds)
            .Track("", "Scale", new Key(0, 1), new Key(seconds * 0.35f, 0.88f, Ease.Out), new Key(seconds * 0.75f, 1.06f, Ease.Out), new Key(seconds, 1, Ease.InOut))
            .Event(seconds, endEvent);
        return new AnimatorController().Bool(parameter)
            .State("Idle", idle).State("Press", press)
            .Go("Idle", "Press", AnimatorController.IsTrue(parameter))
            .GoAfter("Press", "Idle", 1, AnimatorController.IsFalse(parameter));
    }

    /// <summary>
    /// Shows and dismisses the child <paramref name="content"/> of the animator's object with a pair of
    /// boolean parameters; the content is hidden (and takes no taps) while dismissed.
    /// </summary>
    public static AnimatorController ShowHide(string content, string inParam, string outParam, string? resetParam = null, float seconds = 0.4f, string? veil = null)
    {
        var c = new AnimatorController().Bool(inParam).Bool(outParam);
        if (resetParam is not null) c.Bool(resetParam);
        var hidden = new Clip("Hidden", 0).Track(content, "Active", new Key(0, 0));
        var shown = new Clip("In", seconds)
            .Track(content, "Active", new Key(0, 1))
            .Track(content, "Scale", new Key(0, 0.85f), new Key(seconds, 1, Ease.OutBack));
        // A modal card comes in opaque (nothing beneath shows through it) while its veil, wider than the screen
        // whatever the card's scale, darkens everything behind it; other content fades in.
        if (veil is not null)
            shown.Track(content, "Opacity", new Key(0, 1)).Track(content + "/" + veil, "Opacity", new Key(0, 0), new Key(seconds, 1, Ease.Out));
        else
            shown.Track(content, "Opacity", new Key(0, 0), new Key(seconds, 1, Ease.Out));
        var gone = new Clip("Out", seconds)
            .Track(content, "Active", new Key(0, 1), new Key(seconds, 0, Ease.Step))
            .Track(content, "Opacity", new Key(0, 1), new Key(seconds, 0, Ease.In))
            .Track(content, "Scale", new Key(0, 1), new Key(seconds, 0.85f, Ease.In));
        c.State("Hidden", hidden).State("In", shown).State("Out", gone);
        // Entry from rest or from leaving; leaving from shown; the reset from anywhere.
        foreach (var (from, to, on, off) in new[] { ("Hidden", "In", inParam, outParam), ("Out", "In", inParam, outParam), ("In", "Out", outParam, inParam) })
            c.Go(from, to, AnimatorController.IsTrue(on), AnimatorController.IsFalse(off));
        if (resetParam is not null) c.Go(null, "Hidden", AnimatorController.IsTrue(resetParam));
        return c;
    }

    /// <summary>The screen's exit transition "Transition": it opens the screen, and its trigger "end" closes it.</summary>
    public static Animator Curtain(this World w, Color4 color)
    {
        var go = w.Obj("Transition", null, SceneKit.Width / 2, SceneKit.Height / 2);
        go.FillsScreen = true;
        go.AddSprite(SceneKit.Width, SceneKit.Height, color, ShapeKind.Rect, order: 900);
        var open = new Clip("Ouverture", 0.4f).Track("", "Alpha", new Key(0, 1), new Key(0.4f, 0, Ease.Out));
        var close = new Clip("Fermeture", 1.2f).Track("", "Alpha", new Key(0, 0), new Key(1.2f, 1, Ease.InOut));
        return go.AddAnimator(new AnimatorController().Trigger("end")
            .State("Ouverture", open).State("Fermeture", close)
            .Go(null, "Fermeture", AnimatorController.IsTrue("end")));
    }

    /// <summary>A button that plays the press animation of <typeparamref name="T"/> (a <see cref="ComprisButton"/>).</summary>
    public static T ComprisButton<T>(this World w, string name, GameObject? parent, float x, float y, float width, float height, string label, Color4 color)
        where T : ComprisButton, new()
    {
        var go = w.Button(name, parent, x, y, width, height, label, color);
        var b = go.Add(new T());
        b.Compris = go.AddAnimator(Press("Compris"));
        return b;
    }

    /// <summary>
    /// A transition button and its partner, each on an object named after its class: the partner is a lit
    /// copy of the button that shows through as the button fades out.
    /// </summary>
    public static TOut Transition<TOut, TIn>(this World w, float x, float y, float width, float height, string label, Color4 color, Animator? curtain, float fontSize = 34)
        where TOut : FadeOutSc, new() where TIn : FadeInSc, new()
    {
        // The pressed look: lit a little, its label keeping the button's shadow so that it reads on light colours too.
        var lit = Color4.Lerp(color, Color4.White, 0.2f);
        var partner = w.Obj(typeof(TIn).Name, null, x, y);
        partner.Add(new Sprite
        {
            Size = new Vector2(width + 14, height + 14), Color = lit, Shape = ShapeKind.RoundedRect, CornerRadius = height / 2.4f, Order = 18,
            OutlineColor = Color4.Hex("#fff6c2"), OutlineWidth = 5,
        });
        partner.AddText(label, fontSize, Color4.White, order: 19, width: width - 16, height: height).ShadowColor = new Color4(0, 0, 0, 0.45f);
        partner.Add(new TIn());
        var go = w.Button(typeof(TOut).Name, null, x, y, width, height, label, color, order: 20, fontSize: fontSize);
        var b = go.Add(new TOut());
        b.TransitionAnim = curtain;
        return b;
    }

    public static GameObject Label(this World w, string name, GameObject? parent, float x, float y, string text, float size, Color4 color, float width = 640, bool wrap = false, float height = 0)
    {
        var go = w.Obj(name, parent, x, y);
        var t = go.AddText(text, size, color, order: 12, width: width, height: height);
        t.Wrap = wrap;
        t.ShadowColor = new Color4(0, 0, 0, 0.4f);
        return go;
    }

    /// <summary>A rounded card behind a group of elements.</summary>
    public static GameObject Card(this World w, string name, GameObject? parent, float x, float y, float width, float height, Color4 color, int order = 5)
    {
        var go = w.Obj(name, parent, x, y);
        go.Add(new Sprite
        {
            Size = new Vector2(width, height), Color = color, BottomColor = Color4.Lerp(color, Color4.Black, 0.3f), Shape = ShapeKind.RoundedRect,
            CornerRadius = 28, Order = order, OutlineColor = new Color4(1, 1, 1, 0.35f), OutlineWidth = 3,
        });
        return go;
    }

    /// <summary>
    /// The theme's backdrop with its motif (snow and a tree, balloons, sun and sea, pumpkins and moon, hearts). The big
    /// pieces stand in the corners and along the foot of the screen; every motif that would come under the screen's
    /// texts, buttons or cards is left out when the screen opens (<see cref="DecorSpace"/>).
    /// </summary>
    public static void ThemeBackdrop(this World w, string? theme)
    {
        var p = Palette.ForTheme(theme);
        w.Backdrop("Fond", p.Top, p.Bottom);
        var deco = w.Obj("Decor");
        var space = deco.Add(new DecorSpace());
        GameObject Shape(string n, float x, float y, float size, Color4 c, ShapeKind k, int order = -90, float h = 0)
        {
            var s = w.Obj(n, deco, x, y);
            s.AddSprite(size, h > 0 ? h : size, c, k, order);
            return s;
        }
        void Motif(float up, float down, float grow, params GameObject[] pieces) => space.Motifs.Add(new DecorSpace.Motif(pieces, up, down, grow));
        switch (theme)
        {
            case "NOEL":
                // Many flakes are drawn up; those whose fall crosses the screen's texts and buttons are left out.
                for (var i = 0; i < 48; i++)
                {
                    var y = (i * 211) % 1280;
                    var flake = Shape("Flocon" + i, (i * 137) % 720, y, 10 + i % 4 * 6, new Color4(1, 1, 1, 0.55f), ShapeKind.Star);
                    // Taken where it is placed, before its fall moves it.
                    Motif(40, 60, 0.42f, flake);
                    flake.AddAnimator(new AnimatorController().State("Chute", new Clip("Chute", 6 + i % 5, loop: true)
                        .Track("", "PosY", new Key(0, y - 40), new Key(6 + i % 5, y + 60))
                        .Track("", "Rotation", new Key(0, 0), new Key(6 + i % 5, 180))));
                }
                // The tree stands in the bottom right corner, below the buttons: a trunk, three tiers lit on their left
                // side, baubles and its star.
                const float tx = 668, ty = 20;
                var tree = new List<GameObject> { Shape("Tronc", tx, 1262 + ty, 22, Color4.Hex("#6d4c41"), ShapeKind.Rect, -81, 30) };
                for (var k = 0; k < 3; k++)
                {
                    tree.Add(Shape("Sapin" + k, tx, 1232 + ty - k * 34, 112 - k * 26, Color4.Hex("#145a32"), ShapeKind.Triangle, -80 + k * 2, 62));
                    tree.Add(Shape("Sapin_Lumiere" + k, tx - 10, 1236 + ty - k * 34, 70 - k * 16, Color4.Hex("#27ae60"), ShapeKind.Triangle, -79 + k * 2, 50));
                }
                string[] baubles = ["#e74c3c", "#f1c40f", "#3498db", "#e74c3c", "#f1c40f"];
                (float X, float Y)[] at = [(-22, 1240), (28, 1236), (6, 1206), (-17, 1180), (18, 1168)];
                for (var b = 0; b < at.Length; b++) tree.Add(Shape("Boule" + b, tx + at[b].X, at[b].Y + ty, 10, Color4.Hex(baubles[b]), ShapeKind.Ellipse, -72));
                tree.Add(Shape("Etoile_Sapin", tx, 1124 + ty, 30, p.Accent, ShapeKind.Star, -71));
                Motif(0, 0, 0, [.. tree]);
                break;
            case "ANNI":
                // Balloons in the bottom corners, beside the buttons rather than behind them.
                for (var i = 0; i < 4; i++)
                {
                    var c = new[] { "#ffd23f", "#3ec6e0", "#ff4f79", "#8fd14f", "#b388ff" }[i % 5];
                    var x = i < 2 ? 45 + i * 70 : 605 + (i - 2) * 70; var y = 1170 - (i % 2) * 50;
                    // A balloon: its body with a shine, the knot under it and its string, floating together.
                    var colour = Color4.Hex(c);
                    var thread = Shape("Fil" + i, x, y + 96, 3, new Color4(1, 1, 1, 0.6f), ShapeKind.Rect, -91, 96);
                    var knot = Shape("Noeud" + i, x, y + 48, 16, Color4.Lerp(colour, Color4.Black, 0.2f), ShapeKind.Triangle, -90, 12);
                    var body = Shape("Ballon" + i, x, y, 70, colour.WithAlpha(0.92f), ShapeKind.Ellipse, -90, 88);
                    var shine = Shape("Reflet" + i, x - 14, y - 20, 16, new Color4(1, 1, 1, 0.55f), ShapeKind.Ellipse, -89, 26);
                    shine.LocalRotation = 20;
                    Motif(25, 0, 0, body, knot, thread, shine);
                    var period = 3 + i % 3;
                    foreach (var (piece, dy) in new[] { (body, 0f), (knot, 48f), (thread, 96f), (shine, -20f) })
                        piece.AddAnimator(new AnimatorController().State("Flotte", new Clip("Flotte", period, loop: true)
                            .Track("", "PosY", new Key(0, y + dy), new Key(period / 2f, y + dy - 25, Ease.InOut), new Key(period, y + dy, Ease.InOut))));
                }
                for (var i = 0; i < 60; i++)
                    Motif(0, 0, 0, Shape("Confetti" + i, (i * 97) % 720, (i * 173) % 1100, 12, Color4.Hex(i % 2 == 0 ? "#fff275" : "#ffffff").WithAlpha(0.7f), ShapeKind.Diamond));
                break;
            case "VACA":
                // The sun in the top right corner, above the titles; the sea along the foot of the screen, below the buttons.
                var halo = Shape("Halo_Soleil", 708, -22, 150, Color4.Hex("#ffd23f").WithAlpha(0.25f), ShapeKind.Ellipse, -91);
                var sun = Shape("Soleil", 708, -22, 110, Color4.Hex("#ffd23f"), ShapeKind.Ellipse);
                sun.AddAnimator(new AnimatorController().State("Rayonne", new Clip("Rayonne", 4, loop: true)
                    .Track("", "Scale", new Key(0, 1), new Key(2, 1.08f, Ease.InOut), new Key(4, 1, Ease.InOut))));
                Motif(0, 0, 0.08f, halo, sun);
                var sea = new List<GameObject>();
                for (var i = 0; i < 3; i++) sea.Add(Shape("Vague" + i, 360, 1240 + i * 16, 900, Color4.Hex("#0096c7").WithAlpha(0.55f + i * 0.15f), ShapeKind.Ellipse, -85 + i, 60));
                sea.Add(Shape("Sable", 360, 1300, 900, Color4.Hex("#f4d58d"), ShapeKind.Ellipse, -80, 60));
                Motif(0, 0, 0, [.. sea]);
                break;
            case "HALLO":
                Motif(0, 0, 0, Shape("Lune", 690, 5, 110, Color4.Hex("#fff3b0"), ShapeKind.Ellipse));
                for (var i = 0; i < 40; i++) Motif(0, 0, 0, Shape("Etoile" + i, (i * 151) % 720, (i * 89) % 600, 6, new Color4(1, 1, 1, 0.6f), ShapeKind.Star));
                // Two pumpkins in the bottom corners, beside the buttons: ribbed (a darker body behind two lighter
                // lobes), a curved stem, glowing eyes and a jagged mouth.
                for (var i = 0; i < 2; i++)
                {
                    var x = i == 0 ? 70f : 650f;
                    const float y = 1222;
                    GameObject[] pumpkin =
                    [
                        Shape("Citrouille" + i, x, y, 120, Color4.Hex("#c65a00"), ShapeKind.Ellipse, -86, 86),
                        Shape("Cote_G" + i, x - 22, y, 64, Color4.Hex("#ff8c00"), ShapeKind.Ellipse, -85, 84),
                        Shape("Cote_D" + i, x + 22, y, 64, Color4.Hex("#ff9a1f"), ShapeKind.Ellipse, -85, 84),
                        Shape("Tige" + i, x + 4, y - 46, 12, Color4.Hex("#2e7d32"), ShapeKind.Rect, -84, 22),
                        Shape("OeilG" + i, x - 24, y - 10, 20, Color4.Hex("#ffe066"), ShapeKind.Triangle, -83),
                        Shape("OeilD" + i, x + 24, y - 10, 20, Color4.Hex("#ffe066"), ShapeKind.Triangle, -83),
                        Shape("Bouche" + i, x, y + 20, 56, Color4.Hex("#ffe066"), ShapeKind.Diamond, -83, 14),
                    ];
                    pumpkin[3].LocalRotation = 12;
                    Motif(0, 0, 0, pumpkin);
                }
                break;
            case "STVAL":
                for (var i = 0; i < 16; i++)
                {
                    // Along the side edges only, clear of the titles and buttons in the middle.
                    var y = 180 + (i / 2) * 140 + (i % 2) * 60;
                    var x = i % 2 == 0 ? 22 + i % 3 * 12 : 698 - i % 3 * 12;
                    var h = Shape("Coeur" + i, x, y, 30 + i % 4 * 8, Color4.Hex(i % 2 == 0 ? "#ff8fa3" : "#ffccd5").WithAlpha(0.5f), ShapeKind.Heart);
                    h.AddAnimator(new AnimatorController().State("Bat", new Clip("Bat", 1.2f + i % 3 * 0.3f, loop: true)
                        .Track("", "Scale", new Key(0, 1), new Key(0.3f, 1.15f, Ease.Out), new Key(1.2f + i % 3 * 0.3f, 1, Ease.InOut))));
                    Motif(0, 0, 0.15f, h);
                }
                break;
            default:
                for (var i = 0; i < 36; i++)
                    Motif(0, 0, 0, Shape("Etincelle" + i, (i * 149) % 720, (i * 227) % 1280, 8 + i % 3 * 6, Color4.Hex(i % 3 == 0 ? "#ffcc00" : "#8fb8ff").WithAlpha(0.6f), ShapeKind.Star));
                break;
        }
    }

    /// <summary>The French or English text by the chosen language.</summary>
    public static string T(string fr, string en) => DS_Langue.Pick(fr, en);
}
