/*
 * Builds the stickers memory scene and wires its parts together; the play itself is left to the
 * components it attaches. GameScenes registers Build under the scene's name, and Build creates the
 * objects, with helpers for the larger pieces. The helpers return or assign the references that
 * Controle_Stickers needs, and that component is attached last, once filled. From then on much of
 * the control runs through animators: bool parameters start a clip, and events on the clip call
 * methods on objects given by name, such as "Sprite0". Object names, the position index 0 to 2 and
 * the kind index 0 to 4 are therefore contracts between these methods.
 */
using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;
using static Tombolix.Engine.Animation.AnimatorController;

namespace Tombolix.Game.Scenes;

public static partial class GameScenes
{
    private static void RegisterStickers(SceneRegistry r) => r.Add(StickersScene.Name, StickersScene.Build);
}

/// <summary>
/// The birthday stickers memory game, "Jeu_Stickers_Anni": the sequence to remember at the top, the
/// round's three stickers in the middle, the taps' progress, the win texts and the gains below, and the
/// announcements and balloons over them.
/// </summary>
public static class StickersScene
{
    /// <summary>
    /// The key under which RegisterStickers files Build; code that opens this scene by name has to
    /// use the same text.
    /// </summary>
    public const string Name = "Jeu_Stickers_Anni";

    /// <summary>
    /// Centres of the three positions, 210 apart around x = 360. The index is the position number
    /// used in object names, keys and badges, so "Sprite0" stands at 150 and "Sprite2" at 570. The
    /// loops and arrays in Build are fixed at three, so a longer list here would not add a
    /// position.
    /// </summary>
    public static readonly ImmutableArray<float> PositionX = [150, 360, 570];
    public const float StickerY = 610;
    private const float StickerW = 176, StickerH = 206;

    /// <summary>The reveal's beats: the turn, the moment the face shows (the reveal), and how long the amounts stay before the next round.</summary>
    public const float TurnSeconds = 0.6f, RevealAt = 0.3f, FaceSeconds = 3.5f;

    /// <summary>How long a tapped position stays popped up with its stars.</summary>
    public const float PopSeconds = 0.45f;

    private static readonly Color4 Ink = StickerColors.Ink;
    private static readonly Color4 Gold = StickerColors.Gold;
    private static readonly Color4 Shadow = new(0.2f, 0, 0.25f, 0.55f);
    /// <summary>The green of the buttons that go on, deep enough for their white words.</summary>
    private static readonly Color4 ButtonGreen = Color4.Hex("#1f9d57");

    /// <summary>
    /// The language is chosen at the moment of the call and a plain string comes back, with no link
    /// to the setting. A text built with it keeps its language until something assigns it again.
    /// </summary>
    private static string T(string fr, string en) => DS_Langue.Pick(fr, en);

    public static void Build(World w)
    {
        w.Holders();
        w.ThemeBackdrop("ANNI");
        var music = w.Obj("Musique_Anni");
        music.Add(new AudioSource { Clip = BirthdaySounds.Music, Loop = true, PlayOnOpen = true }).Volume = 0.45f;

        w.Obj("Titre_Stickers", null, 360, 62).Add(new TextElement
        {
            Value = T("Le jeu des stickers", "The stickers game"), Style = TextStyle.Bold, FontSize = 50, Color = Gold, ShadowColor = Shadow, OutlineColor = Palette.BirthdayEdge, Order = 10, Size = new Vector2(680, 70),
        });
        RoundIndicator(w);

        // Created on its own and filled step by step as the pieces come into being; it joins the
        // scene only at the end of Build.
        var game = new Controle_Stickers();
        var group = w.Obj("StickersGroup");
        var (sequence, text, chips) = SequencePanel(w);
        game.Sequence = sequence;
        game.SequenceAsuivre = text;
        var colliders = new Sprite_Collider[3];
        var pops = new Animator[3];
        var stars = new GameObject[3];
        // The order of this list is the kind index k for both arts and stickers. The wiring after
        // the loop reads the rows by number: 0 goes to the GBalloons fields, 1 to GCake, 2 to
        // GGift, 3 to GBottles, 4 to GCard. Reordering the entries without changing that wiring
        // would make the game drive the wrong pictures.
        var kinds = new (StickerKind Kind, string Name)[]
        {
            (StickerKind.Balloon, "Balloons"), (StickerKind.Cake, "Cake"), (StickerKind.Gift, "Gift"), (StickerKind.Bottle, "Bottles"), (StickerKind.Card, "Card"),
        };
        var stickers = new (GameObject Go, Animator Anim)[5, 3];
        var arts = new StickerArt[5][];
        // The inner arrays must exist before the position loop, because a StickerArt is handed its
        // whole row as Round while that row is still being filled. At p = 0 the other two places
        // are null; they are set when p reaches 1 and 2, and the earlier stickers see them through
        // the shared array.
        for (var k = 0; k < arts.Length; k++) arts[k] = new StickerArt[3];
        for (var p = 0; p < 3; p++)
        {
            var target = w.Obj("Sprite" + p, group, PositionX[p], StickerY);
            // The tap box is 186 by 216, 5 units past the sticker on every side. With centres 210
            // apart, 24 units stay free between neighbours, so a tap never falls in two boxes.
            target.AddBox(StickerW + 10, StickerH + 10);
            target.Keys([.. PositionKeys[p]]);
            // Both marks sit at the sticker's top right corner, at (72, -87) from its centre,
            // since y grows downwards. They hang from the target and not from the pop, so they
            // keep their size while the sticker swells.
            colliders[p] = target.Add(new Sprite_Collider
            {
                MarkRight = w.AddMark("Tap_Juste" + p, target, MarkKind.Right, StickerW / 2 - 16, -StickerH / 2 + 16, 54, 27),
                MarkWrong = w.AddMark("Tap_Faux" + p, target, MarkKind.Wrong, StickerW / 2 - 16, -StickerH / 2 + 16, 54, 27),
            });
            // The pop is an object of its own between the target and the stickers. Its animator
            // scales the five pictures of this position and leaves the tap box, the marks, the
            // stars and the number alone.
            var pop = w.Obj("Pop" + p, target);
            // The name passed here is the object whose "Sprite_Back" the clip calls, so it must
            // stay the same as the target's name.
            pops[p] = pop.AddAnimator(PopController("Sprite" + p));
            for (var k = 0; k < kinds.Length; k++)
            {
                // The five kinds are stacked at the same place and all start hidden; which one
                // shows is decided later through the references given to the game.
                var s = w.Obj("G" + kinds[k].Name + p, pop).Hidden();
                arts[k][p] = s.Add(new StickerArt { Kind = kinds[k].Kind, Position = p, Size = new Vector2(StickerW, StickerH), Order = 20, Round = arts[k] });
                // The calls to the game go on position 0 alone. Five stickers there carry them,
                // one per kind, so whichever kind a round shows still makes the calls.
                stickers[k, p] = (s, s.AddAnimator(StickerController(callsTheGame: p == 0)));
            }
            stars[p] = w.Obj("MultiStars" + p, target).Hidden();
            stars[p].Add(new StarBurst { Color = Gold, Reach = 150, Count = 12, Order = 26 });
            // The burst lasts PopSeconds, the same 0.45 s as the "Monte" clip of the pop, so stars
            // shown with the tap finish as the sticker starts to come down. Changing that constant
            // moves both together.
            stars[p].AddAnimator(new AnimatorController().State("Burst", new Clip("Burst", PopSeconds).Track("", "Progress", new Key(0, 0.05f), new Key(PopSeconds, 1))));
            stars[p].Add(new PlayOnShow { State = "Burst", Sound = false });
            // The position's number, always under it, so that the sequence's numbers keep their places.
            w.Obj("Numero_Position" + p, target, 0, StickerH / 2 + 30).AddText(p.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Color4.White, 22, 60).ShadowColor = Shadow;
        }
        // This needs a second pass: each collider refers to the animators and stars of all three
        // positions, and those exist only once the loop above has ended.
        foreach (var c in colliders)
        {
            c.Sprite0 = pops[0]; c.Sprite1 = pops[1]; c.Sprite2 = pops[2];
            c.MultiStars0 = stars[0]; c.MultiStars1 = stars[1]; c.MultiStars2 = stars[2];
        }
        (game.GBalloons0, game.ABalloons0) = stickers[0, 0]; (game.GBalloons1, game.ABalloons1) = stickers[0, 1]; (game.GBalloons2, game.ABalloons2) = stickers[0, 2];
        (game.GCake0, game.ACake0) = stickers[1, 0]; (game.GCake1, game.ACake1) = stickers[1, 1]; (game.GCake2, game.ACake2) = stickers[1, 2];
        (game.GGift0, game.AGift0) = stickers[2, 0]; (game.GGift1, game.AGift1) = stickers[2, 1]; (game.GGift2, game.AGift2) = stickers[2, 2];
        (game.GBottles0, game.ABottles0) = stickers[3, 0]; (game.GBottles1, game.ABottles1) = stickers[3, 1]; (game.GBottles2, game.ABottles2) = stickers[3, 2];
        (game.GCard0, game.ACard0) = stickers[4, 0]; (game.GCard1, game.ACard1) = stickers[4, 1]; (game.GCard2, game.ACard2) = stickers[4, 2];

        // The badges of the positions, shown with the sequence.
        var badges = new GameObject[3];
        // A badge's centre lies at y = 610 - 103 - 34 = 473, between the sequence panel, which
        // ends at 395, and the stickers, which begin at 507. It receives the same chips object
        // that reads the sequence's text.
        for (var p = 0; p < 3; p++)
        {
            badges[p] = w.Obj("Bullet" + p, group, PositionX[p], StickerY - StickerH / 2 - 34).Hidden();
            badges[p].Add(new PositionBadge { Position = p, Chips = chips, Size = new Vector2(58, 58), Order = 28 });
        }
        (game.Bullet0, game.Bullet1, game.Bullet2) = (badges[0], badges[1], badges[2]);
        // Takes the same place, size and draw order as the bravo card, and is given the art of all
        // fifteen stickers, row by row per kind.
        w.Obj("Manche_Perdue", group, 360, 300).Add(new LostRoundNote
        {
            Rounds = arts, Text = T("Pas cette fois : trois montants différents", "Not this time: three different amounts"), Size = new Vector2(700, 206), Order = 40,
        });
        w.Obj("Taps_Suite", group, 360, 790).Add(new TapDots { Size = new Vector2(430, 34), Order = 12 });
        game.StickersGroup = group;
        game.GProgressBar = ProgressBar(w);

        HelpButton(w);
        KeysHint.Add(w, T("1, 2, 3 ou les flèches : les trois places · H : aide", "1, 2, 3 or the arrows: the three places · H: help"), 360, 935, 60);
        Announcements(w, game, group);
        WinTexts(w);
        // The strip comes before the end panel because the panel copies its total from the text
        // returned here. The tuple is ordered total, last, jackpot, which is not the order of the
        // boxes on screen.
        var (gainTotal, dernierGain, jackpot) = GainsStrip(w, 1030);
        w.Obj("Canvas_Stickers").Add(new Script_Buttons_Manager_Stickers { GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = jackpot });
        // The animator is assigned before the Fin_PartieMJ component below reads it back from the
        // game; swapping the two statements would hand that component an unset reference.
        game.APartie_Terminee = EndPanel(w, gainTotal);
        // The group's end of the stickers game.
        w.Obj("Canvas").Add(new Group.Fin_PartieMJ { StickersGroup = group, APartie_Terminee = game.APartie_Terminee });
        SoundObjects(w);

        // Attached after the references above are assigned, so that anything which runs on
        // attachment finds them in place. New wiring belongs before this statement.
        w.Obj("Anni_Sprites").Add(game);
    }

    private static void AddAudioClip(this GameObject go, SynthClip clip, float volume) =>
        go.Add(new AudioSource { Clip = clip }).Volume = volume;

    // ---------- controllers ----------

    /// <summary>
    /// A sticker: "Sprite_Alpha" with "Sprite_Animated" turns it (its width squeezes to nothing and opens
    /// on its face), and it keeps its face. The position-0 sticker's timeline makes the game's calls: the
    /// reveal as the face shows, then the next round once the amounts have been seen.
    /// </summary>
    public static AnimatorController StickerController(bool callsTheGame)
    {
        var c = new AnimatorController().Bool("Sprite_Grey").Bool("Sprite_Alpha").Bool("Sprite_Animated");
        foreach (var label in StickersOutcome.AllLabels) c.Bool(label);
        // The back is a zero-length clip that pins the full width and Face = 0, the same values
        // the turn starts from, so the turn begins without a jump.
        var back = new Clip("Dos", 0).Track("", "ScaleX", new Key(0, 1)).Track("", "Face", new Key(0, 0));
        // The picture changes at the instant the sticker is thinnest: ScaleX reaches 0.02 at 0.3
        // s, and Face, with a step ease, goes from 0 to 1 at that same key. Both use RevealAt, so
        // the swap stays hidden in the fold if the time is changed; RevealAt must stay between 0
        // and TurnSeconds.
        var turn = new Clip("Retourne", TurnSeconds)
            .Track("", "ScaleX", new Key(0, 1), new Key(RevealAt, 0.02f, Ease.In), new Key(TurnSeconds, 1, Ease.OutBack))
            .Track("", "Face", new Key(0, 0), new Key(RevealAt, 1, Ease.Step));
        // ScaleX and Face are keyed again at the values the turn ended on, so this state holds the
        // open face by itself. The small swell peaks at 1.08 after 0.3 s and is over at 0.7 s; the
        // rest of the 3.5 s is time to read the amount.
        var face = new Clip("Face", FaceSeconds).Track("", "ScaleX", new Key(0, 1)).Track("", "Face", new Key(0, 1))
            .Track("", "Scale", new Key(0, 1), new Key(0.3f, 1.08f, Ease.Out), new Key(0.7f, 1, Ease.InOut));
        // From the start of the turn, the sound comes at 0 s, the reveal at 0.3 s and the next
        // round at about 4.1 s, that is 0.6 s of turn plus 3.5 s of face. If all three positions
        // carried these events, three stickers turning together would make each call three times.
        // The targets are object names, so "Sprite0" must match the first target made in Build.
        if (callsTheGame)
        {
            turn.Event(0, "Play_Pre_Sound", null, "Sounds_Management_Flip");
            turn.Event(RevealAt, "SC_Euros_Animated", null, "Sprite0");
            face.Event(FaceSeconds, "SC_Tour_Suivant", null, "Sprite0");
        }
        c.State("Dos", back).State("Retourne", turn).State("Face", face);
        // Both bools are needed; one alone leaves the sticker on its back. No transition leaves
        // "Face", so a return to the back has to come from outside this controller.
        c.Go("Dos", "Retourne", IsTrue("Sprite_Alpha"), IsTrue("Sprite_Animated"));
        c.GoAfter("Retourne", "Face");
        return c;
    }

    /// <summary>The pop of a tapped position: up, then back down when the tap's "Sprite_Back" comes at the top.</summary>
    private static AnimatorController PopController(string target)
    {
        var idle = new Clip("Repos", 0).Track("", "Scale", new Key(0, 1));
        // Up at once, held while the tap's stars burst, then back down.
        var up = new Clip("Monte", PopSeconds).Track("", "Scale", new Key(0, 1), new Key(0.12f, 1.14f, Ease.Out), new Key(PopSeconds, 1.1f)).Event(PopSeconds, "Sprite_Back", null, target);
        // Starts at 1.1, the scale on which "Monte" ends, and finishes at 1, the resting scale.
        // That is why no transition back to "Repos" is needed: the next tap can start from
        // "Descend" just as well.
        var down = new Clip("Descend", 0.16f).Track("", "Scale", new Key(0, 1.1f), new Key(0.16f, 1, Ease.InOut));
        // Each transition asks for one bool on and the other off. While both are on, or both off,
        // the pop stays in its state, so whoever raises one must also clear the other.
        return new AnimatorController().Bool("Sprite_PopUp").Bool("Sprite_PopDown")
            .State("Repos", idle).State("Monte", up).State("Descend", down)
            .Go("Repos", "Monte", IsTrue("Sprite_PopUp"), IsFalse("Sprite_PopDown"))
            .Go("Descend", "Monte", IsTrue("Sprite_PopUp"), IsFalse("Sprite_PopDown"))
            .Go("Monte", "Descend", IsTrue("Sprite_PopDown"), IsFalse("Sprite_PopUp"));
    }

    // ---------- pieces ----------

    private static void RoundIndicator(World w)
    {
        w.Obj("Libelle_Manche", null, 120, 138).AddText(T("Manche", "Round"), 30, Color4.White, 10, 200).Edged(Palette.BirthdayEdge).ShadowColor = Shadow;
        var nm = w.Obj("Numbers_Management", null, 380, 138);
        var script = nm.Add(new Numbers_Management { ColorDark = Color4.Hex("#9b5fae"), ColorClear = Gold });
        // The lamps are named from 1, "Manche1" to "Manche5", unlike the positions, which count
        // from 0. They are centred on their parent: i - 2 gives offsets of -148, -74, 0, 74 and
        // 148.
        for (var i = 0; i < 5; i++)
        {
            var lamp = w.Obj("Manche" + (i + 1), nm, (i - 2) * 74, 0);
            lamp.Add(new Sprite { Size = new Vector2(56, 56), Color = script.ColorDark, Shape = ShapeKind.Ellipse, OutlineColor = Color4.White, OutlineWidth = 3, Order = 10 });
            w.Obj("Numero_Manche" + (i + 1), lamp).AddText((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Ink, 11, 56);
        }
    }

    private static (GameObject Sequence, TextElement Text, SequenceChips Chips) SequencePanel(World w)
    {
        var sequence = w.Obj("Sequence", null, 360, 300).Hidden();
        sequence.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(680, 190), Color = new Color4(0.29f, 0.09f, 0.34f, 0.82f), OutlineColor = Gold, OutlineWidth = 4, CornerRadius = 30, Order = 8 });
        w.Obj("Consigne_Sequence", sequence, 0, -58).AddText(T("Mémorisez la suite, puis touchez les stickers dans cet ordre", "Remember the sequence, then tap the stickers in this order"),
            25, Color4.White, 10, 650);
        var text = w.Obj("SequenceAsuivre", sequence, 0, 24);
        // This text is transparent on purpose: it carries the sequence as data. The game receives
        // it as SequenceAsuivre, and the chips on the same object take it as their Source, at a
        // higher draw order.
        var t = text.AddText("", 30, Color4.Clear, 9, 620);
        var chips = text.Add(new SequenceChips { Source = t, Size = new Vector2(640, 70), Order = 10 });
        return (sequence, t, chips);
    }

    private static GameObject ProgressBar(World w)
    {
        // Starts hidden, with an empty fill and "0 %" in agreement, so nothing stale shows when it
        // first appears.
        var bar = w.Obj("progress bar", null, 360, 838).Hidden();
        var fill = bar.Add(new FillImage { Size = new Vector2(460, 30), Color = Gold, BackColor = new Color4(1, 1, 1, 0.25f), FillAmount = 0, Order = 12, CornerRadius = 15 });
        var percent = w.Obj("loading_Percent", bar, 290, 0).AddText("0 %", 28, Color4.White, 13, 110);
        percent.ShadowColor = Shadow;
        bar.Add(new Games.Stickers.ProgressBar { bar_slider = fill, loading_Percent = percent });
        return bar;
    }

    /// <summary>The keys of the three positions, from the left: 1, 2, 3 or ←, ↓, →.</summary>
    private static readonly ImmutableArray<ImmutableArray<InputKey>> PositionKeys = [[InputKey.Digit1, InputKey.Left], [InputKey.Digit2, InputKey.Down], [InputKey.Digit3, InputKey.Right]];

    private static void HelpButton(World w)
    {
        var button = w.Obj("Btn_Aide", null, 660, 132);
        // A deeper blue than the position's, so that the white "?" reads on it.
        button.Add(new Sprite { Size = new Vector2(76, 76), Color = Color4.Hex("#1b8fb0"), BottomColor = Color4.Hex("#136c86"), Shape = ShapeKind.Ellipse, OutlineColor = Color4.White, OutlineWidth = 4, Order = 30 });
        w.Obj("Aide_Icone", button).AddText("?", 50, Color4.White, 31, 80).ShadowColor = Shadow;
        w.Obj("Aide_Libelle", button, 0, 50).AddText(T("Aide", "Help"), 20, Color4.White, 31, 100).Edged(Palette.BirthdayEdge).ShadowColor = Shadow;
        // The radius of 42 reaches 4 units past the drawn disc of 38, which makes the button a
        // little easier to hit; H is its key.
        button.Add(new CircleCollider { Radius = 42, Keys = [InputKey.H] });
        var pressed = w.Obj("AidePressed", button).Hidden();
        pressed.Add(new Sprite { Size = new Vector2(76, 76), Color = Color4.Hex("#1b6f88"), Shape = ShapeKind.Ellipse, OutlineColor = Gold, OutlineWidth = 4, Order = 32 });
        w.Obj("AidePressed_Icone", pressed).AddText("?", 50, Gold, 33, 80);

        // Words go under content, while whatever can be tapped goes under answers. The exit clip
        // switches the answers off at once, so neither button nor the veil can be tapped while the
        // card fades.
        var balloon = Panel(w, "Balloon2", 620, 610, 420, Color4.Hex("#2e86ab"), "Balloons_Panel", out var content, out var answers, 280);
        Lines(w, content, -110, T("Revoir la suite ?", "See the sequence again?"), 44, Gold).Bold();
        Lines(w, content, -30, T("Le gain de cette manche\nsera divisé par deux.", "This round's winnings will be halved."), 30, Color4.White, 560);
        var yes = w.Button("Balloon_Oui", answers, -140, 110, 220, 96, T("Oui", "Yes"), ButtonGreen, order: 285, fontSize: 38);
        var no = w.Button("Balloon_Non", answers, 140, 110, 220, 96, T("Non", "No"), Color4.Hex("#ff4f79"), order: 285, fontSize: 38);
        yes.Add(new Balloon_Oui { Balloon2 = balloon });
        // Kept in a variable so that the veil can use its Answer method, which makes a refusal by
        // the veil take the same path as the "No" component.
        var refuse = no.Add(new Balloon_Non { Balloon2 = balloon });
        // The stickers below wait while it is up: a dim veil over them, and a tap on it or Esc answers "No".
        ModalKit.Veil(w, answers, "Voile_Balloon2", 279, refuse.Answer);
        button.Add(new Btn_Aide_Stickers { AidePressed = pressed, Balloon2 = balloon });
    }

    /// <summary>
    /// A card shown and dismissed with "Prefix_Intro" / "Prefix_Exit". Its tap zone (returned as
    /// <paramref name="touch"/>, where the buttons and the announcement's script go) is there only while the card
    /// is up: during the card's way out the stickers under it already take taps.
    /// </summary>
    private static Animator Panel(World w, string name, float y, float width, float height, Color4 colour, string prefix, out GameObject content,
        out GameObject touch, int order = 200)
    {
        // The animator sits on this holder, and its clips switch only the content beneath it. The
        // holder stays active when the card is hidden, ready for the next intro parameter.
        var holder = w.Obj(name, null, 360, y);
        content = w.Obj("Contenu_" + name, holder);
        // Lines reads this tag to place its text above the card, so it must be set before any line
        // is added. The cards use separate bands: 200 for the explanation, 240 for the ready card,
        // 260 for the error, 280 for the help and 300 for the end, all above the stickers at 20.
        content.Tag = order.ToString(System.Globalization.CultureInfo.InvariantCulture);
        content.Add(new Sprite
        {
            Shape = ShapeKind.RoundedRect, Size = new Vector2(width, height), Color = colour, BottomColor = Color4.Lerp(colour, Color4.Black, 0.35f),
            OutlineColor = Color4.White, OutlineWidth = 5, CornerRadius = 40, Order = order,
        });
        touch = w.Obj(name + "_Touche", content);
        touch.Add(new BoxCollider { Size = new Vector2(width, height), Order = order });
        return holder.AddAnimator(AnnouncementController(content.Name, touch.Name, prefix + "_Intro", prefix + "_Exit"));
    }

    /// <summary>
    /// Shows the content with a springy scale after a beat longer than a card's way out, so that one card has gone
    /// before the next comes; it is opaque after a brief fade, so that no card reads as see-through over another.
    /// On the way out it shrinks and fades quickly, its tap zone gone at once.
    /// </summary>
    public static AnimatorController AnnouncementController(string content, string touch, string inParam, string outParam, float seconds = 0.4f, float beat = 0.3f)
    {
        // The leave time must stay shorter than the default beat for one card to be gone before
        // the next appears: with both started together, 0.24 s against 0.3 s leaves 0.06 s clear.
        const float fade = 0.12f, leave = 0.24f;
        // The track paths start from the animator's own object, so content must be its direct
        // child and touch a direct child of content, as Panel builds them.
        var zone = content + "/" + touch;
        var c = new AnimatorController().Bool(inParam).Bool(outParam);
        var hidden = new Clip("Cache", 0).Track(content, "Active", new Key(0, 0));
        // The tap zone is switched on again explicitly, because an earlier "Sort" leaves it off.
        // With the defaults, the card is invisible until 0.3 s, opaque at 0.42 s and at full size
        // at 0.7 s.
        var shown = new Clip("Entre", beat + seconds)
            .Track(content, "Active", new Key(0, 1)).Track(zone, "Active", new Key(0, 1))
            .Track(content, "Opacity", new Key(0, 0), new Key(beat, 0), new Key(beat + fade, 1, Ease.Out))
            .Track(content, "Scale", new Key(0, 0.8f), new Key(beat, 0.8f), new Key(beat + seconds, 1, Ease.OutBack));
        // The step ease keeps the content active until the last key, so the fade and the shrink
        // can be seen; switching it off at the start would cut them.
        var gone = new Clip("Sort", leave)
            .Track(zone, "Active", new Key(0, 0))
            .Track(content, "Active", new Key(0, 1), new Key(leave, 0, Ease.Step))
            .Track(content, "Opacity", new Key(0, 1), new Key(leave, 0, Ease.In))
            .Track(content, "Scale", new Key(0, 1), new Key(leave, 0.85f, Ease.In));
        c.State("Cache", hidden).State("Entre", shown).State("Sort", gone);
        // A dismissed card rests in "Sort" with its content inactive and does not go back to
        // "Cache", so "Sort" needs its own way into "Entre" for a second showing. A transition
        // also needs the opposite bool off, so a caller has to clear the old one when it sets the
        // new one.
        foreach (var (from, to, on, off) in new[] { ("Cache", "Entre", inParam, outParam), ("Sort", "Entre", inParam, outParam), ("Entre", "Sort", outParam, inParam) })
            c.Go(from, to, IsTrue(on), IsFalse(off));
        return c;
    }

    /// <summary>Lines of text on a panel's card, drawn just above the card (a card's order is in its content's tag).</summary>
    private static TextElement Lines(World w, GameObject parent, float y, string text, float size, Color4 colour, float width = 600, int order = 0)
    {
        // An order of 0 means "take it from the card": a tag of "280" gives 282, below the buttons
        // at 285. A parent whose tag is not a number falls back to 210 + 2 = 212, so a card made
        // without Panel should pass its own order.
        if (order == 0) order = (int.TryParse(parent.Tag, out var band) ? band : 210) + 2;
        // The name comes from the parent and the height, for example "Texte_Contenu_Balloon2_890"
        // for y = -110. Two lines at the same height on one card would share a name.
        var go = w.Obj("Texte_" + parent.Name + "_" + (int)(y + 1000), parent, 0, y);
        // Only a text with line breaks gets a height and wrapping: two lines at size 29 give 29 *
        // 1.35 * 2 = 78.3. The test is made on the text already translated, so the same line may
        // wrap in one language and not in the other.
        var t = go.AddText(text, size, colour, order, width, text.Contains('\n') ? size * 1.35f * (text.Count(ch => ch == '\n') + 1) : 0);
        t.Wrap = text.Contains('\n');
        t.ShadowColor = Shadow;
        return t;
    }

    private static void Announcements(World w, Controle_Stickers game, GameObject group)
    {
        // The explanation balloon, on "Animations_Texts".
        var explic = Panel(w, "Explic_Balloon", 600, 640, 640, Color4.Hex("#b5179e"), "Balloons_Panel", out var explicContent, out var explicTouch, 200);
        // The cards a tap sends on take the keyboard's focus as they come: Enter goes on (never the help behind them).
        explicTouch.MainAction();
        explicTouch.Add(new Explic_Ballon_Stickers { AExplic_Balloon = explic, StickersGroup = group });
        w.Obj("Ballon_Dessin", explicContent, 0, -250).Add(new StickerArt { Kind = StickerKind.Balloon, Position = 2, Size = new Vector2(120, 140), Order = 202 });
        Lines(w, explicContent, -140, T("Joyeux anniversaire !", "Happy birthday!"), 48, Gold).Bold();
        Lines(w, explicContent, 60,
            T("Cinq manches. Une suite de 9 chiffres\ns'affiche 10 secondes : retenez-la,\npuis touchez les stickers dans l'ordre\n(0 à gauche, 1 au milieu, 2 à droite).\nIls se retournent : trois fois le même\nmontant, c'est gagné !",
              "Five rounds. A sequence of 9 numbers\nshows for 10 seconds: remember it,\nthen tap the stickers in that order\n(0 left, 1 in the middle, 2 right).\nThey turn over: three times the same\namount wins!"),
            29, Color4.White, 600);
        Lines(w, explicContent, 250, T("Touchez pour commencer", "Tap to start"), 32, Gold);
        var texts = w.Obj("Animations_Texts").Add(new Basic_Texts_Stickers { AExplic_Balloon_1 = explic });
        // Panel returns the animator and not its holder, so the holder is looked up by the name
        // given to Panel just above; the two strings must match. The ready card below is found the
        // same way.
        texts.GExplic_Balloon_1 = w.Find("Explic_Balloon");

        var pret = Panel(w, "Annonce_Pret", 600, 560, 330, Color4.Hex("#3a0ca3"), "Pret", out var pretContent, out var pretTouch, 240);
        pretTouch.MainAction();
        pretTouch.Add(new Pret_Stickers { Message_Pret = pret, StickersGroup = group });
        Lines(w, pretContent, -70, T("Prêt ?", "Ready?"), 70, Color4.White).Bold();
        Lines(w, pretContent, 40, T("La suite va s'afficher 10 secondes.", "The sequence will show for 10 seconds."), 30, Color4.White, 520);
        Lines(w, pretContent, 110, T("Touchez pour la voir", "Tap to see it"), 30, Gold);
        game.GAnnonce_Pret = w.Find("Annonce_Pret");
        game.AAnnonce_Pret = pret;

        var erreur = Panel(w, "Annonce_Erreur", 600, 600, 360, Color4.Hex("#d62839"), "Erreur", out var erreurContent, out var erreurTouch, 260);
        erreurTouch.MainAction();
        erreurTouch.Add(new Annonce_Erreur_Stickers { Message_Erreur = erreur, StickersGroup = group });
        Lines(w, erreurContent, -95, T("Oups !", "Oops!"), 66, Color4.White).Bold();
        Lines(w, erreurContent, 0, T("Ce n'était pas le bon sticker.\nLe gain de cette manche est divisé par deux.", "That was not the right sticker.\nThis round's winnings are halved."), 29, Color4.White, 560);
        Lines(w, erreurContent, 120, T("Touchez pour continuer", "Tap to go on"), 30, Gold);
        game.AAnonce_Erreur = erreur;

        // The bravo, above the stickers (they stay in sight with their amounts), with confetti; it covers the sequence's
        // panel whole, so that no piece of its instruction shows around it.
        var bravo = w.Obj("Annonce_Bravo", null, 360, 300);
        var bravoContent = w.Obj("Contenu_Annonce_Bravo", bravo);
        bravoContent.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(700, 206), Color = Color4.Hex("#2fbf71"), BottomColor = Color4.Hex("#1b7a47"), OutlineColor = Gold, OutlineWidth = 5, CornerRadius = 44, Order = 40 });
        // The order is given outright because this content is built without Panel and has no tag:
        // 42 puts the word just above its card at 40.
        Lines(w, bravoContent, 0, T("Bravo !", "Well done!"), 80, Color4.White, 500, 42).Bold();
        // The confetti fall behind the stickers and their amounts, never over what they say.
        w.Obj("Confettis", bravoContent, 0, 250).Add(new ParticleEffect { Kind = ParticleKind.Confetti, Count = 70, Size = new Vector2(720, 700), Order = 15 });
        // This card has no tap zone, so it uses a plain show and hide, and its script sits on the
        // holder instead of on a zone as with the three cards above.
        var bravoAnim = bravo.AddAnimator(SpineKit.ShowHide(bravoContent.Name, "Bravo_Intro", "Bravo_Exit"));
        bravo.Add(new Annonce_Bravo_Stickers { Message_Bravo = bravoAnim, StickersGroup = group });
        game.AAnnonce_Bravo = bravoAnim;
    }

    private static void WinTexts(World w)
    {
        var holder = w.Obj("Texts_Animations_Stickers", null, 360, 912);
        var s = holder.Add(new Script_Texts_Animations_Stickers());
        GameObject Text(string name, string text, float size, Color4 colour, float y = 0)
        {
            var go = w.Obj(name, holder, 0, y).Hidden();
            var t = go.AddText(text, size, colour, 60, 700).Bold();
            t.ShadowColor = Shadow;
            // The pop runs when the text is shown, through the PlayOnShow added next, which names
            // the same "Pop" state.
            go.AddAnimator(new AnimatorController().State("Pop", new Clip("Pop", 0.5f).Track("", "Scale", new Key(0, 0.3f), new Key(0.5f, 1, Ease.OutBack))));
            go.Add(new PlayOnShow { State = "Pop", Sound = false });
            return go;
        }
        var plate = w.Obj("Fond_Texts", holder);
        s.vousavezgagne = Text("vousavezgagne", T("Vous avez gagné", "You have won"), 34, Color4.White, -34);
        // The plate is moved under the "You have won" text so that it shows, hides and pops with
        // it. The amounts are siblings of that text, so they have the plate behind them only while
        // it is shown.
        plate.SetParent(s.vousavezgagne);
        plate.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(560, 108), Color = new Color4(0.29f, 0.09f, 0.34f, 0.85f), OutlineColor = Gold, OutlineWidth = 3, CornerRadius = 30, Order = 58 });
        // Set after the change of parent, because it is relative to the new one: 34 cancels the
        // text's -34 and centres the plate on the holder.
        plate.LocalPosition = new Vector2(0, 34);
        // The amount on screen comes from the number passed to Money.Euros, not from the name:
        // this one reads 4. The amounts share one place, so they are meant to be shown one at a
        // time.
        s.cinqeuros = Text("cinqeuros", "+" + Money.Euros(4, DS_Langue.langue), 46, Gold, 18);
        s.dixeuros = Text("dixeuros", "+" + Money.Euros(10, DS_Langue.langue), 46, Gold, 18);
        s.cinquanteeuros = Text("cinquanteeuros", "+" + Money.Euros(50, DS_Langue.langue), 46, Gold, 18);
        s.centeuros = Text("centeuros", "+" + Money.Euros(100, DS_Langue.langue), 46, Gold, 18);
        s.cinqcenteuros = Text("cinqcenteuros", "+" + Money.Euros(500, DS_Langue.langue), 46, Gold, 18);
        s.milleeuros = Text("milleeuros", "+" + Money.Euros(1000, DS_Langue.langue), 46, Gold, 18);
        s.cinquantemilleeuros = Text("cinquantemilleeuros", "+" + Money.Euros(50000, DS_Langue.langue), 50, Gold, 18);
        s.gainsdoubles = Text("gainsdoubles", T("Gains doublés", "Winnings doubled"), 46, Gold, 18);
        s.partieperdue = Text("partieperdue", T("Partie perdue", "Game lost"), 50, Color4.Hex("#ffd6e0"), 0);
    }

    /// <summary>Three boxes: last gain, total, super jackpot; returns their value texts.</summary>
    private static (TextElement Total, TextElement Last, TextElement Jackpot) GainsStrip(World w, float y)
    {
        TextElement Box(string name, float x, string label)
        {
            var box = w.Obj(name + "_Cadre", null, x, y);
            box.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(214, 112), Color = new Color4(0.29f, 0.09f, 0.34f, 0.97f), OutlineColor = Gold.WithAlpha(0.8f), OutlineWidth = 3, CornerRadius = 22, Order = 6 });
            w.Obj(name + "_Libelle", box, 0, -28).AddText(label, 22, Color4.Hex("#ffe3ef"), 7, 204);
            // The plain name goes to the value and the frame gets "_Cadre", so a search for
            // "GainTotal" finds the text. A box with an empty label would have its value centred;
            // with a label it sits 16 lower.
            var value = w.Obj(name, box, 0, label.Length > 0 ? 16 : 0).AddText("", 30, Gold, 8, 206);
            value.ShadowColor = Shadow;
            value.GameObject.Add(new PulseOnChange());
            return value;
        }
        var last = Box("DernierGain", 128, T("Dernier gain", "Last win"));
        var total = Box("GainTotal", 360, T("Gain total", "Total won"));
        var jackpot = Box("SuperCagnotte", 592, T("Super cagnotte", "Super jackpot"));
        return (total, last, jackpot);
    }

    /// <summary>
    /// Needs the gains strip and "StickersGroup" to exist already: the first supplies the total
    /// that is mirrored here, the second is looked up by name for the button.
    /// </summary>
    private static Animator EndPanel(World w, TextElement gainTotal)
    {
        var panel = Panel(w, "Partie_Terminee", 560, 620, 560, Color4.Hex("#7b2cbf"), "Partie_Terminee", out var content, out var touch, 300);
        w.Obj("Gateau_Fin", content, 0, -190).Add(new StickerArt { Kind = StickerKind.Cake, Position = 0, Size = new Vector2(150, 170), Order = 305 });
        Lines(w, content, -60, T("Partie terminée !", "Game over!"), 56, Gold, 580).Bold();
        Lines(w, content, 10, T("Vos gains du jeu :", "Your winnings:"), 30, Color4.White, 560);
        var total = w.Obj("Total_Fin", content, 0, 62).AddText("", 52, Color4.White, 302, 560);
        total.ShadowColor = Shadow;
        total.GameObject.Add(new CopyText { From = gainTotal });
        var waiting = w.Obj("Gains_En_Route", content, 0, 170).Hidden();
        waiting.AddText(T("Vos gains arrivent…", "Your winnings are on their way…"), 30, Color4.Hex("#ffe3ef"), 302, 560);
        // The button hangs from the tap zone and so disappears with it at the first moment of the
        // exit.
        var button = w.Button("Btn_Partie_Terminee", touch, 0, 180, 420, 100, T("Retour au menu", "Back to the menu"), ButtonGreen, order: 310, fontSize: 36).MainAction().Hidden();
        button.Add(new Boutton_Partie_Terminee_Stickers { APartie_Terminee = panel, AniSprite = w.Find("StickersGroup") });
        // The button and the waiting text both start hidden; this component is handed the two of
        // them and sits on the content, which is active only while the panel is up.
        content.Add(new WhenCredited { Button = button, Waiting = waiting });
        // The panel's card takes no tap: only its button does.
        touch.Get<BoxCollider>()!.Size = Vector2.Zero;
        return panel;
    }

    private static void SoundObjects(World w)
    {
        // The object names are what callers use: the sticker's turn sends "Play_Pre_Sound" to
        // "Sounds_Management_Flip". Renaming an entry here means changing the events that target
        // it.
        foreach (var (name, clip) in new[] { ("Sounds_Management_Click", BirthdaySounds.Click), ("Sounds_Management_Coin", BirthdaySounds.Coin), ("Sounds_Management_Bravo", BirthdaySounds.Bravo), ("Sounds_Management_Erreur", BirthdaySounds.Erreur), ("Sounds_Management_Flip", BirthdaySounds.Flip) })
        {
            var go = w.Obj(name);
            go.AddAudioClip(clip, 0.8f);
            go.Add(new Sounds_Management());
        }
    }
}
