/*
 * Lays out the loto screen once and wires it to Gestion_Loto, which receives the parts it needs as
 * references; no draw or prize is worked out here. Build makes the backdrop and header, then calls
 * CardArt, Chips, Cauldron and ResultPanel, which create their objects in the world and return the
 * ones the game works with. Gestion_Loto can be added only once those exist, and the tap
 * components after it, since they hold the game. Help is not linked to the game. Positions are in
 * screen units with y growing downwards, and Order decides what is drawn over what.
 */
using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Loto;
using Tombolix.Game.Session;
using static Tombolix.Game.Scenes.SpineKit;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>
/// The Halloween loto "Jeu_Loto_HALLO": a night over a graveyard and a haunted house, the card of fifteen numbers
/// on parchment above, the record of the balls drawn under it, the bubbling cauldron the balls rise from, its
/// draw and automatic-draw buttons, the result panel with the end button, and the rules behind a "?".
/// </summary>
public static class LotoScene
{
    /// <summary>
    /// The key Register files the builder under, so code that opens this scene has to use the same
    /// string.
    /// </summary>
    public const string Name = "Jeu_Loto_HALLO";

    private static readonly Color4 Orange = Color4.Hex("#ff8c00");
    private static readonly Color4 Pale = Color4.Hex("#ffe9c7");
    private static readonly Color4 Ink = Color4.Hex("#3b2412");
    private static readonly Color4 Night = Color4.Hex("#1a0f2e");
    private static readonly Color4 Violet = Color4.Hex("#6a0dad");
    private static readonly Color4 Slime = Color4.Hex("#7cfc00");
    private static readonly Color4 Shadow = new(0, 0, 0, 0.6f);
    private static readonly Color4 Edge = Color4.Hex("#2a0a3d");

    /// <summary>
    /// Cells of 116 by 74 on steps of 124 and 80 leave gaps of 8 across and 6 down. Three rows span
    /// y 228 to 462, inside the parchment, which runs from 195 to 495.
    /// </summary>
    private const float CardY = 345, CellW = 116, CellH = 74, CellStep = 124, RowStep = 80;
    private const float ChipY = 536;
    /// <summary>
    /// Shared by the cauldron, the hidden ball and the game's BallFrom, so a change here moves all
    /// three. BallUp in Build is a fixed point and does not follow.
    /// </summary>
    private static readonly Vector2 CauldronAt = new(360, 935);

    /// <summary>
    /// Column 2 is the middle one and lands on x 360: c = 0 gives 360 - 248 = 112 and c = 4 gives
    /// 608. The fixed 2 centres rows of five; another row length would sit off centre.
    /// </summary>
    private static float CellX(int c) => 360 + (c - 2) * CellStep;
    /// <summary>
    /// Row 1 is the middle one, so rows 0, 1 and 2 land on y 265, 345 and 425. The fixed 1 centres
    /// three rows.
    /// </summary>
    private static float RowY(int r) => CardY + (r - 1) * RowStep;

    /// <summary>
    /// Hands over the builder itself, so registering creates no objects.
    /// </summary>
    public static void Register(SceneRegistry r) => r.Add(Name, Build);

    public static void Build(World w)
    {
        w.Holders();
        // Has to come before the search for "Lune" below, which can only hide a moon that is
        // already in the world. The search tolerates a backdrop without one.
        w.ThemeBackdrop("HALLO");
        // The theme's moon is the night's own, larger, behind the house.
        w.Find("Lune")?.Hide();
        // Drawn in screen units from the top left corner.
        w.Obj("Nuit").Add(new NightSkyArt { Size = new Vector2(SceneKit.Width, SceneKit.Height), Pivot = Vector2.Zero, Order = -95 });
        w.Obj("Musique_HALLO").Add(new AudioSource { Clip = HalloweenSounds.Music, Loop = true, PlayOnOpen = true }).Volume = 0.3f;

        var p = Palette.Hallo;
        // Centred on 372 rather than 360 to clear the "?" button: a width of 560 starts at x 92,
        // while the button's disc ends at 88.
        var title = w.Label("Titre_Loto", null, 372, 54, T("Le loto des citrouilles", "The pumpkin loto"), 46, Orange, 560).Title(p);
        title.Get<TextElement>()!.OutlineColor = Edge;
        var counterPill = w.Obj("Cadre_Compteur", null, 360, 120);
        counterPill.Add(new Sprite { Size = new Vector2(280, 50), Color = Night.WithAlpha(0.9f), Shape = ShapeKind.RoundedRect, CornerRadius = 25, OutlineColor = Orange, OutlineWidth = 2, Order = 5 });
        var counter = w.Obj("Compteur", counterPill).AddText("", 30, Pale, 6, 260).Bold();

        var potion = w.Obj("Potion", null, 612, 120);
        potion.Add(new Sprite { Size = new Vector2(176, 56), Color = Violet.WithAlpha(0.95f), Shape = ShapeKind.RoundedRect, CornerRadius = 28, OutlineColor = Color4.Hex("#e0aaff"), OutlineWidth = 2, Order = 5 });
        w.Obj("Flacon", potion, -58, -4).Add(new PotionArt { Size = new Vector2(46, 56), Order = 7 });
        w.Obj("Texte_Potion", potion, 24, 0).AddText(T("Gain × 2", "Prize × 2"), 26, Color4.White, 7, 120).Bold();
        // The first and last keys hold the same scale, so the loop restarts without a jump.
        potion.AddAnimator(new AnimatorController().State("Brille", new Clip("Brille", 1.8f, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(0.9f, 1.06f, Ease.InOut), new Key(1.8f, 1, Ease.InOut))));

        var (cells, rows) = CardArt(w);
        var chips = Chips(w);
        // The cauldron comes back as well as the ball because Build still adds its sound and its
        // tap component, and reads its CauldronArt for the game.
        var (cauldron, invite, ball, ballNumber, ballBat) = Cauldron(w);
        var announcement = w.Obj("Annonce", null, 360, 640);
        announcement.Add(new Sprite { Size = new Vector2(500, 100), Color = Orange, BottomColor = Color4.Hex("#c65a00"), Shape = ShapeKind.RoundedRect, CornerRadius = 50, OutlineColor = Pale, OutlineWidth = 4, Order = 60 });
        var announcementText = w.Obj("Texte_Annonce", announcement).AddText("", 54, Color4.White, 61, 480).Bold();
        announcementText.OutlineColor = Edge;
        announcement.AddAnimator(new AnimatorController().State("Pulse", new Clip("Pulse", 0.8f, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(0.4f, 1.08f, Ease.InOut), new Key(0.8f, 1, Ease.InOut))));

        var draw = w.Button("Bouton_Tirer", null, 240, 1178, 360, 100, T("Tirer une boule", "Draw a ball"), Orange, order: 30, fontSize: 36).MainAction().Edged(Color4.Hex("#4a2300"), 2);
        draw.Get<TextElement>()!.Style = TextStyle.Bold;
        var auto = w.Button("Bouton_Auto", null, 560, 1178, 240, 100, "", Violet, order: 30, fontSize: 30);
        var autoLabel = auto.Get<TextElement>();
        // The button may come back without a text element. One is added in that case, so that the
        // game is given a label it can write to.
        if (autoLabel is null)
        {
            autoLabel = auto.AddText("", 30, Color4.White, 31, 224, 100);
            autoLabel.ShadowColor = new Color4(0, 0, 0, 0.45f);
        }

        // Built before the curtain exists, so the end button is returned separately and gets its
        // curtain at the end of Build.
        var (result, end) = ResultPanel(w);
        var curtain = w.Curtain(Color4.Hex("#07040d"));

        // Keyed by object name only to hand the four sources to the game below. The keys are plain
        // strings: a name changed in one place and not the other throws when the scene is built.
        // Unlike the music and the bubbling, these sources do not ask to play on opening.
        var sounds = new Dictionary<string, AudioSource>();
        foreach (var (name, clip, volume) in new[] { ("Son_Pop", HalloweenSounds.Pop, 0.8f), ("Son_Citrouille", HalloweenSounds.Thud, 0.9f),
                     ("Son_Orgue", HalloweenSounds.Chord, 0.8f), ("Son_Sorciere", HalloweenSounds.Laugh, 0.8f) })
        {
            var s = w.Obj(name).Add(new AudioSource { Clip = clip });
            s.Volume = volume;
            sounds[name] = s;
        }
        var bubbling = cauldron.Add(new AudioSource { Clip = HalloweenSounds.Bubbling, Loop = true, PlayOnOpen = true });
        bubbling.Volume = 0.35f;

        // The initializer fills the fields after the constructor has run but before Add receives
        // the component, so Add sees the game complete while its constructor cannot. BallFrom
        // works out to (360, 865), the very spot where Cauldron places the hidden ball; keep the
        // two offsets of 70 equal or the ball will start away from where it was built.
        var game = w.Obj("Gestion_Loto").Add(new Gestion_Loto
        {
            Cells = cells, Rows = rows, Chips = chips, Ball = ball, BallNumber = ballNumber, BallBat = ballBat, Invite = invite, DrawButton = draw,
            Potion = potion, Announcement = announcement, AnnouncementText = announcementText, Counter = counter, AutoLabel = autoLabel,
            Result = result,
            BallFrom = CauldronAt + new Vector2(0, -70), BallUp = new Vector2(360, 700),
            Pop = sounds["Son_Pop"], Thud = sounds["Son_Citrouille"], Chord = sounds["Son_Orgue"], Laugh = sounds["Son_Sorciere"], Brew = cauldron.Get<CauldronArt>(),
        });
        // The cauldron and the draw button carry the same component type bound to the same game,
        // so a change to Chaudron_Loto affects both ways of drawing.
        cauldron.Add(new Chaudron_Loto { Game = game });
        draw.Add(new Chaudron_Loto { Game = game });
        auto.Add(new Bouton_Auto_Loto { Game = game });
        // Left to the end because ResultPanel ran before the curtain was made.
        end.Curtain = curtain;
        Help(w);
    }

    /// <summary>
    /// Returns the cells in reading order and one lit band per row, both indexed as LotoCard counts
    /// them, so the game can reach them by number.
    /// </summary>
    private static (LotoCell[] Cells, GameObject[] Rows) CardArt(World w)
    {
        var card = w.Obj("Carte_Loto", null, 360, CardY);
        card.Add(new ParchmentArt { Size = new Vector2(664, 300), Order = 2 });
        // The loops fill RowCount × RowLength entries, so LotoCard.Cells must equal that product:
        // a larger value would leave null cells at the end, a smaller one would overrun the array.
        var cells = new LotoCell[LotoCard.Cells];
        var rows = new GameObject[LotoCard.RowCount];
        for (var r = 0; r < LotoCard.RowCount; r++)
        {
            // A lit row: a glowing band behind its five cells.
            var lit = w.Obj("Ligne" + (r + 1), null, 360, RowY(r)).Hidden();
            // The band measures 626 by 84 around cells that span 612 by 74, so it shows 7 units at
            // each end and 5 above and below. Order 3 puts it over the parchment (2) and under the
            // cells (4).
            lit.Add(new Sprite { Size = new Vector2(5 * CellStep + 6, CellH + 10), Color = Color4.Hex("#ffb703").WithAlpha(0.85f), Shape = ShapeKind.RoundedRect, CornerRadius = 20, OutlineColor = Color4.Hex("#fff3b0"), OutlineWidth = 3, Order = 3 });
            lit.AddAnimator(new AnimatorController().State("Brille", new Clip("Brille", 1.2f, loop: true)
                .Track("", "Opacity", new Key(0, 1), new Key(0.6f, 0.7f, Ease.InOut), new Key(1.2f, 1, Ease.InOut))));
            rows[r] = lit;
            for (var c = 0; c < LotoCard.RowLength; c++)
            {
                // Counts along the rows: with five cells a row, r = 1 and c = 3 give i = 8, whose
                // object is named "Case9" because names start at 1.
                var i = r * LotoCard.RowLength + c;
                var cell = w.Obj("Case" + (i + 1), null, CellX(c), RowY(r));
                cell.Add(new Sprite { Size = new Vector2(CellW, CellH), Color = Color4.Hex("#fff7e0"), BottomColor = Color4.Hex("#ecd49c"), Shape = ShapeKind.RoundedRect, CornerRadius = 14, OutlineColor = Color4.Hex("#8b5e2b"), OutlineWidth = 2, Order = 4 });
                var number = w.Obj("Numero", cell).AddText("", 44, Ink, 6, CellW - 8, CellH).Bold();
                var web = w.Obj("Toile", cell).Hidden();
                // Order 5 puts the web over the cell's face but under the number at 6, which stays
                // readable.
                web.Add(new WebArt { Size = new Vector2(CellW - 14, CellH - 8), Color = Color4.Hex("#6d5a7a").WithAlpha(0.9f), Order = 5 });
                var pumpkin = w.Obj("Citrouille", cell, 0, -2).Hidden();
                // Order 8 puts the pumpkin over the number, and at 92 by 72 it nearly fills the
                // cell's height.
                pumpkin.Add(new PumpkinArt { Size = new Vector2(92, 72), Order = 8 });
                // The child names repeat from cell to cell, so these references, not a search by
                // name, tell one cell's parts from another's.
                cells[i] = new LotoCell(cell, number, web, pumpkin);
            }
        }
        return (cells, rows);
    }

    /// <summary>
    /// Builds one place per draw on the strip, in draw order: entry k of the result belongs to draw
    /// k + 1.
    /// </summary>
    private static (GameObject Chip, TextElement Number, GameObject Bat)[] Chips(World w)
    {
        var strip = w.Obj("Tirages", null, 360, ChipY);
        strip.Add(new Sprite { Size = new Vector2(690, 56), Color = Night.WithAlpha(0.75f), Shape = ShapeKind.RoundedRect, CornerRadius = 28, Order = 2 });
        var chips = new (GameObject, TextElement, GameObject)[LotoCard.Draws];
        for (var k = 0; k < LotoCard.Draws; k++)
        {
            // Place 7 is the middle of fifteen: k = 0 gives -308 and k = 14 gives 308, and with a
            // radius of 19 the outer chips end at 327, inside the strip's half width of 345.
            // Another number of draws needs another centre and perhaps another step.
            var x = (k - 7) * 44f;
            // The faint disc stays visible under the hidden chip, so the strip shows the draws
            // still to come as empty places.
            w.Obj("Place" + (k + 1), strip, x, 0).AddSprite(38, 38, new Color4(1, 1, 1, 0.12f), ShapeKind.Ellipse, 3);
            var chip = w.Obj("Tirage" + (k + 1), strip, x, 0).Hidden();
            chip.Add(new Sprite { Size = new Vector2(38, 38), Color = Pale, BottomColor = Color4.Hex("#e8b86d"), Shape = ShapeKind.Ellipse, Order = 4 });
            var n = w.Obj("Numero_Tirage", chip).AddText("", 20, Ink, 5, 36, 36).Bold();
            var bat = w.Obj("Chauve_Souris_Tirage", chip).Hidden();
            // Shares the number's place and layer, so the bat and the number are meant to be shown
            // one at a time.
            bat.Add(new BatArt { Size = new Vector2(32, 20), Color = Night, Order = 5 });
            chips[k] = (chip, n, bat);
        }
        return chips;
    }

    /// <summary>
    /// Builds the cauldron, its invitation and the ball. The ball has no parent, so it can move
    /// across the screen without the cauldron, while the invitation is a child and goes where the
    /// cauldron goes.
    /// </summary>
    private static (GameObject Cauldron, GameObject Invite, GameObject Ball, TextElement Number, GameObject Bat) Cauldron(World w)
    {
        var cauldron = w.Obj("Chaudron", null, CauldronAt.X, CauldronAt.Y);
        cauldron.Add(new CauldronArt { Size = new Vector2(340, 280), Order = 10 });
        // The tap area stops 10 units inside the drawing on each side.
        cauldron.Add(new BoxCollider { Size = new Vector2(320, 260) });
        // Bubble goes from 0 to 60 in 60 seconds, one unit a second on average, then drops back to
        // 0 as the clip loops. Change the length and the end value together to keep the speed.
        cauldron.AddAnimator(new AnimatorController().State("Bouillonne", new Clip("Bouillonne", 60, loop: true).Track("", "Bubble", new Key(0, 0), new Key(60, 60))));
        // The cauldron invites: a green glow over the brew and a hand pointing at it.
        var invite = w.Obj("Invite_Tirage", cauldron, 0, -62).Hidden();
        invite.Add(new Sprite { Size = new Vector2(300, 70), Color = Slime.WithAlpha(0.22f), Shape = ShapeKind.Ellipse, Order = 9 });
        var hint = w.Obj("Texte_Invite", invite, 0, -118).AddText(T("Touchez le chaudron !", "Tap the cauldron!"), 30, Color4.Hex("#c6ff9e"), 12, 420).Bold();
        hint.OutlineColor = Edge;
        invite.AddAnimator(new AnimatorController().State("Appelle", new Clip("Appelle", 1.2f, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(0.6f, 1.15f, Ease.InOut), new Key(1.2f, 1, Ease.InOut))
            .Track("", "Opacity", new Key(0, 0.6f), new Key(0.6f, 1, Ease.InOut), new Key(1.2f, 0.6f, Ease.InOut))));

        var ball = w.Obj("Boule", null, CauldronAt.X, CauldronAt.Y - 70).Hidden();
        // Order 50 and up keeps the ball above the cauldron (10) and the card (up to 8), but below
        // the result panel, which starts at 90.
        ball.Add(new Sprite { Size = new Vector2(120, 120), Color = Color4.Hex("#fffaf0"), BottomColor = Color4.Hex("#f0c987"), Shape = ShapeKind.Ellipse, OutlineColor = Orange, OutlineWidth = 5, Order = 50 });
        w.Obj("Reflet", ball, -24, -28).AddSprite(30, 20, new Color4(1, 1, 1, 0.7f), ShapeKind.Ellipse, 51);
        var number = w.Obj("Boule_Numero", ball).AddText("", 62, Ink, 52, 110, 110).Bold();
        var bat = w.Obj("Chauve_Souris", ball).Hidden();
        bat.Add(new BatArt { Size = new Vector2(100, 62), Color = Night, Order = 52 });
        return (cauldron, invite, ball, number, bat);
    }

    /// <summary>
    /// Builds the panel hidden, with both outcomes and both error lines in place; the game shows
    /// the ones that apply. The two error objects and the leaving text also go to the end button,
    /// so both components act on the same objects.
    /// </summary>
    private static (LotoResultPanel Parts, Bouton_Terminer_Loto End) ResultPanel(World w)
    {
        // Centred on y 836, the card of 480 covers 596 to 1076 and leaves the number card and the
        // strip of draws uncovered.
        var panel = w.Obj("Resultat", null, 360, 836).Hidden();
        // Takes the taps beside the panel; the card above stays bright, its lit rows in view.
        var veil = w.Obj("Voile_Resultat", panel, 0, 640 - 836);
        veil.AddSprite(SceneKit.Width, SceneKit.Height, new Color4(0.02f, 0, 0.05f, 0.25f), ShapeKind.Rect, 90);
        // Not focusable, because the veil only stops taps and has nothing to activate.
        veil.Add(new BoxCollider { Size = new Vector2(SceneKit.Width, SceneKit.Height), Focusable = false });
        var card = w.Card("Carte_Resultat", panel, 0, 0, 650, 480, Color4.Hex("#2d1b4e"), order: 91);
        card.Get<Sprite>()!.OutlineColor = Orange;
        card.Get<Sprite>()!.OutlineWidth = 4;
        // The width of 420 ends 210 from the centre, short of the pumpkins, which begin at 225,
        // and the bats, which begin at 217. Longer titles shrink rather than run into them.
        var title = w.Obj("Titre_Resultat", card, 0, -182).AddText("", 48, Orange, 93, 420).Bold();
        title.OutlineColor = Edge;
        title.ShrinkToFit = true;
        // A win is framed by two pumpkins, a loss by two bats.
        var win = w.Obj("Citrouilles_Gain", card).Hidden();
        w.Obj("Citrouille_Gain_G", win, -262, -182).Add(new PumpkinArt { Size = new Vector2(74, 66), Order = 93 });
        w.Obj("Citrouille_Gain_D", win, 262, -182).Add(new PumpkinArt { Size = new Vector2(74, 66), Order = 93 });
        var loss = w.Obj("Chauves_Souris_Perte", card).Hidden();
        w.Obj("Chauve_Souris_Perte_G", loss, -262, -186).Add(new BatArt { Size = new Vector2(90, 54), Color = Color4.Hex("#6b4f94"), Order = 93 });
        w.Obj("Chauve_Souris_Perte_D", loss, 262, -186).Add(new BatArt { Size = new Vector2(90, 54), Color = Color4.Hex("#6b4f94"), Order = 93 });
        var text = w.Obj("Texte_Resultat", card, 0, -106).AddText("", 46, Color4.White, 93, 610).Bold();
        text.ShrinkToFit = true;
        text.ShadowColor = Shadow;
        var detail = w.Obj("Detail_Resultat", card, 0, -50).AddText("", 28, Pale, 93, 610);
        // The potion's doubling, with its flask, and the balance the game reports.
        var potion = w.Obj("Potion_Resultat", card, 0, 0).Hidden();
        w.Obj("Flacon_Resultat", potion, -250, 0).Add(new PotionArt { Size = new Vector2(40, 48), Order = 93 });
        var potionText = w.Obj("Texte_Potion_Resultat", potion, 20, 0).AddText("", 28, Color4.Hex("#e0aaff"), 93, 520).Bold();
        var balance = w.Obj("Solde_Resultat", card, 0, 50).AddText("", 28, Pale, 93, 610);
        var balanceError = w.Obj("Erreur_Solde", card, 0, 104).Hidden();
        var be = balanceError.AddText(T("Le solde du ticket ne peut pas recevoir ce gain : il reste inchangé.", "The ticket's balance cannot take this prize: it stays as it was."),
            26, Color4.Hex("#ffb4a2"), 93, 590, 70);
        be.Wrap = true;
        be.Middle = true;
        // Lies at the same spot as the balance error, so only one of the two can be read at a
        // time.
        var reportError = w.Obj("Erreur_Envoi", card, 0, 104).Hidden();
        var re = reportError.AddText(T("Le gain n'a pas pu être enregistré. Touchez « Terminer » pour réessayer.", "The prize could not be saved. Tap \"Finish\" to try again."),
            26, Color4.Hex("#ffb4a2"), 93, 590, 70);
        re.Wrap = true;
        re.Middle = true;
        // Takes the button's exact place, so the button has to be hidden when this text is shown.
        var leaving = w.Obj("Texte_Retour", card, 0, 184).Hidden();
        leaving.AddText(T("Retour au menu…", "Back to the menu…"), 32, Pale, 93, 400);
        var button = w.Button("Bouton_Terminer", card, 0, 184, 380, 92, T("Terminer", "Finish"), Orange, order: 95, fontSize: 40).MainAction().Edged(Color4.Lerp(Orange, Color4.Black, 0.6f), 2);
        button.Get<TextElement>()!.Style = TextStyle.Bold;
        var end = button.Add(new Bouton_Terminer_Loto { BalanceError = balanceError, ReportError = reportError, Leaving = leaving });
        // The tracks find their targets by the names "Carte_Resultat" and "Voile_Resultat";
        // renaming either object means changing its track too. The clip does not loop, so the card
        // grows once, in half a second.
        panel.AddAnimator(new AnimatorController().State("Entre", new Clip("Entre", 0.5f)
            .Track("Carte_Resultat", "Scale", new Key(0, 0.7f), new Key(0.5f, 1, Ease.OutBack))
            // The card grows in opaque: only its veil fades in, so that the game below never shows through it.
            .Track("Voile_Resultat", "Opacity", new Key(0, 0), new Key(0.25f, 1, Ease.Out))));
        return (new LotoResultPanel(panel, title, text, detail, potion, potionText, balance, balanceError, reportError, win, loss, button), end);
    }

    /// <summary>The rules on the shared modal card, behind the "?" in the top left corner.</summary>
    private static void Help(World w)
    {
        var holder = w.Obj("Aide_Loto", null, 360, 640);
        // Declared before the modal because the closing callback needs the card, which exists only
        // once Modal returns. The lambda captures the variable, not its value at that moment, so a
        // later tap finds the card assigned below.
        GameObject? content = null;
        var modal = w.Modal("Contenu_Aide", "Aide_Loto", holder, 0, 0, 640, 760, Color4.Hex("#2d1b4e"), 150, T("Comment jouer", "How to play"), Orange,
            T("Votre carte porte 15 numéros en 3 lignes.\n\nTouchez le chaudron pour tirer une boule, ou lancez le tirage auto : 15 boules sortent, une à une. Une citrouille se pose sur chaque numéro tiré ; une chauve-souris ne marque rien.\n\nUne ligne complète : 10 euros. Deux : 100 euros. Carton plein : 2000 euros. La potion double le gain !",
              "Your card holds 15 numbers in 3 lines.\n\nTap the cauldron to draw a ball, or start the auto draw: 15 balls come out, one by one. A pumpkin lands on each number drawn; a bat marks nothing.\n\nOne full line: 10 euros. Two: 100 euros. A full card: 2000 euros. The potion doubles the prize!"),
            29, () => content?.Hide(), bodyColor: Pale);
        modal.Card.Get<Sprite>()!.OutlineColor = Orange;
        content = modal.Card;
        // The rules start closed; the "?" button holds the card in order to open it.
        content.Hide();
        var button = w.Obj("Bouton_Aide", null, 52, 54);
        button.Add(new Sprite { Size = new Vector2(72, 72), Color = Violet, Shape = ShapeKind.Ellipse, OutlineColor = Orange, OutlineWidth = 3, Order = 40 });
        button.AddText("?", 44, Color4.White, 41, 72).Bold();
        // The radius of 38 lets taps land 2 units outside the drawn disc.
        button.Add(new CircleCollider { Radius = 38 });
        button.Add(new Bouton_Aide_Loto { Card = content });
    }
}
