/*
 * Builds the object tree of the dice game and wires its scripts; the rules of the game live in
 * those scripts. Build calls one helper per piece, collects the animators and texts they return,
 * and hands them to the script objects it creates at the end. In play, control passes through clip
 * events that name an operation and a target object: the tumble's end calls Simple_Set_WhirlPool,
 * the whirlpool's turn calls the ladder script on its own object, and the end of a display calls
 * Manage_StVal_Gains or Multipliez. Object names, parameter names and child names are therefore
 * links between the parts, and renaming one means renaming it wherever it is quoted.
 */
using System.Globalization;
using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Dice;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using static Tombolix.Engine.Animation.AnimatorController;
using static Tombolix.Game.Scenes.SpineKit;

namespace Tombolix.Game.Scenes;

/// <summary>
/// The Valentine's dice game "Jeu_Des_STVAL": the word PASSION to spell above, the die and its whirlpool
/// on the left, the gain ladder on the right, the gains, the multiply and end panels and the dice button below.
/// </summary>
public static class DiceScene
{
    public const string Name = "Jeu_Des_STVAL";

    // The beats of a throw, from the tap: the face shows at 1 s (the button's wait), the die has landed at
    // 1.5 s and the throw is judged; a lost throw ends 1.6 s later, a won one once its step has landed.
    private const float LandAt = 1.5f;
    /// <summary>
    /// Counted from the end of the message's entrance, not from the moment the throw is judged, so
    /// the entrance comes on top of it in the 1.6 s given above.
    /// </summary>
    private const float LostHold = 1.2f;
    /// <summary>
    /// Tied to the ladder's step time, so a longer step moves the whirlpool's clip and its end
    /// event with it. With the 5 s step of the beats given here, it is 5.6 s after the whirlpool
    /// starts.
    /// </summary>
    private const float WonEndAt = Gestion_WhirlPool.StepSeconds + 0.6f;
    private const float X1Hold = 1.6f;
    /// <summary>The x50 face shows at 1 s; the step started at 1.5 s lands at 6.5 s; the report follows.</summary>
    private const float X50Hold = 5.4f;

    /// <summary>
    /// Shared centre of the die and the whirlpool behind it; the won and lost messages take their x
    /// from it too.
    /// </summary>
    private static readonly Vector2 DieAt = new(240, 590);
    /// <summary>
    /// The letters, blanks and lamps of one place share the x that PlaceX gives and differ in
    /// height. Places are numbered from 1: place 1 is at x = 90, place 4 at 360, the middle of the
    /// word, and place 7 at 630.
    /// </summary>
    private const float WordY = 222, BlankY = 272, LampY = 322;
    private const float LadderX = 565;
    private static float PlaceX(int k) => 360 + (k - 4) * 90;

    private static readonly Color4 Rose = Color4.Hex("#ff4d6d");
    private static readonly Color4 Blush = Color4.Hex("#ffccd5");
    private static readonly Color4 Wine = Color4.Hex("#590d22");
    private static readonly Color4 Gold = Color4.Hex("#ffd166");
    private static readonly Color4 Shadow = new(0.2f, 0, 0.05f, 0.6f);

    public static void Register(SceneRegistry r) => r.Add(Name, Build);

    /// <summary>
    /// The order matters in one place above all: Whirlpool has to run before Ladder, which looks up
    /// its object by name and adds the ladder's script to it. Clip events hold names, so a helper
    /// may refer to an object that a later one creates, as the die does with Multipliez. Script
    /// fields that need pieces from several helpers are filled last.
    /// </summary>
    public static void Build(World w)
    {
        w.Holders();
        // Has to come before the lookup of "Decor" below, which assumes that the object exists and
        // would fail on null without it.
        w.ThemeBackdrop("STVAL");
        // The floating hearts stay behind: the word, the die and the ladder must read at a glance.
        w.Find("Decor")!.Opacity = 0.45f;
        foreach (var (x, y, s) in new[] { (64f, 1228f, 120f), (656f, 1228f, 120f), (40f, 150f, 80f), (680f, 150f, 80f) })
            w.Obj("Rose", null, x, y).Add(new RoseArt { Size = new Vector2(s, s), Order = -70 });
        var music = w.Obj("Musique_STVAL").Add(new AudioSource { Clip = ValentineSounds.Music, Loop = true, PlayOnOpen = true });
        music.Volume = 0.35f;

        w.Label("Titre_Des", null, 360, 56, T("Le dé de l'amour", "The dice of love"), 50, Blush).Bold();
        var jackpotPill = w.Obj("Cadre_SuperCagnotte", null, 360, 118);
        jackpotPill.Add(new Sprite { Size = new Vector2(440, 50), Color = Wine.WithAlpha(0.85f), Shape = ShapeKind.RoundedRect, CornerRadius = 25, OutlineColor = Gold, OutlineWidth = 2, Order = 5 });
        w.Obj("Libelle_SuperCagnotte", jackpotPill, -100, 0).AddText(T("Super cagnotte", "Super jackpot"), 22, Blush, 6, 200);
        // Starts empty; the text element goes to Manage_StVal_Gains as its SuperCagnotte. The
        // multiply panel has a separate element for the same amount.
        var jackpot = w.Obj("SuperCagnotte", jackpotPill, 110, 0).AddText("", 28, Gold, 6, 220);

        KeysHint.Add(w, T("Espace ou Entrée : lancer le dé · Tab : boutons", "Space or Enter: throw the die · Tab: buttons"), 360, 942, 60);
        var lettres = Word(w);
        var (blanks, blankObjects) = Blanks(w);
        Lamps(w);
        var whirlpool = Whirlpool(w);
        var (die, perdu, gagne, tourPerdu) = Die(w);
        var ladder = Ladder(w);
        var (gainTotal, dernierGain) = GainsStrip(w);
        var (multiply, multiplyPanel) = MultiplyPanel(w);
        var (endPanel, endButton) = EndPanel(w);
        var button = DiceButton(w);

        // Each sound has its own object, with one source and one Sounds_Management, so the name of
        // the object is what tells the four apart.
        foreach (var (name, clip) in new[] { ("Sounds_Management_Dice", ValentineSounds.Dice), ("Sounds_Management_Bravo", ValentineSounds.Bravo),
                     ("Sounds_Management_Erreur", ValentineSounds.Erreur), ("Sounds_Management_Palier", ValentineSounds.Palier) })
        {
            var go = w.Obj(name);
            go.Add(new AudioSource { Clip = clip }).Volume = 0.8f;
            go.Add(new Sounds_Management());
        }

        die.Perdu = perdu;
        die.Gagne = gagne;
        w.Obj("Lettres").Add(lettres);
        // Takes the animators of the blanks, while Stop_UnderScore below takes the objects
        // themselves. Both arrays come from Blanks in word order, so index 0 is place 1 in each,
        // and the seven assignments need at least seven entries.
        var underscore = w.Obj("UnderScore").Add(new Gestion_UnderScore { Button_Des_Button = button.Des_Button });
        (underscore.Underscore1, underscore.Underscore2, underscore.Underscore3, underscore.Underscore4, underscore.Underscore5, underscore.Underscore6, underscore.Underscore7) =
            (blanks[0], blanks[1], blanks[2], blanks[3], blanks[4], blanks[5], blanks[6]);
        // The name is the target of the OnReachUnderscore event that each blank's "Eteint" clip
        // fires at its end.
        var stop = w.Obj("Stop_UnderScore").Add(new Stop_UnderScore());
        (stop.UnderScore1, stop.UnderScore2, stop.UnderScore3, stop.UnderScore4, stop.UnderScore5, stop.UnderScore6, stop.UnderScore7) =
            (blankObjects[0], blankObjects[1], blankObjects[2], blankObjects[3], blankObjects[4], blankObjects[5], blankObjects[6]);
        w.Obj("StartUp_Des").Add(new StartUp_Des { Button_Des = button.Des_Button, Underscore1 = blanks[0] });
        // The name is the target of the event that ends the die's tumble; this is where a landed
        // throw is taken up, with the whirlpool, the lost message and the end panel at hand.
        w.Obj("Simple_Set_WhirlPool").Add(new Simple_Set_WhirlPool { Whirlpool = whirlpool, Perdu = perdu, Partie_Terminee = endPanel });
        // The name is the target of OnEndGains, which three displays fire when they are over: the
        // whirlpool's turn, the x1 face and the lost message.
        var gains = w.Obj("Manage_StVal_Gains").Add(new Manage_StVal_Gains
        {
            Button_Des_Button = button.Des_Button, Whirlpool = whirlpool, Multipliez = multiplyPanel, Partie_Terminee = endPanel,
            GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = jackpot,
        });
        (gains.Underscore1, gains.Underscore2, gains.Underscore3, gains.Underscore4, gains.Underscore5, gains.Underscore6, gains.Underscore7) =
            (blanks[0], blanks[1], blanks[2], blanks[3], blanks[4], blanks[5], blanks[6]);
        // The name is the target of the OnStopAnim event added to the lost message's "Out" clip in
        // Die.
        w.Obj("Tour_StVal_Perdu").Add(new Tour_StVal_Perdu { TourPerdu = tourPerdu });
        // These links could not be made inside the helpers, because the won message and the end
        // panel belong to other pieces. The same end panel animator serves Simple_Set_WhirlPool,
        // Manage_StVal_Gains, the multiply script and the panel's own button.
        ladder.VousAvezGagne = gagne;
        multiply.Partie_Terminee = endPanel;
        endButton.Partie_Terminee = endPanel;
    }

    // ---------- controllers ----------

    /// <summary>
    /// A message shown and dismissed by a pair of parameters that, once in, stays for <paramref name="hold"/>
    /// seconds and then makes the calls of its end (the scene's way of saying the display is over).
    /// </summary>
    private static AnimatorController Timed(string content, string on, string off, float hold, params ClipEvent[] atEnd)
    {
        // Extends the "In" and "Out" states that ShowHide provides. The full path is In, Affiche
        // for the hold, Montre until dismissed, then Out.
        var c = ShowHide(content, on, off);
        var affiche = new Clip("Affiche", hold).Track(content, "Active", new Key(0, 1)).Track(content, "Opacity", new Key(0, 1)).Track(content, "Scale", new Key(0, 1));
        // The time carried by the event is overwritten with the end of the hold, so callers need
        // not work it out.
        foreach (var e in atEnd) affiche.Events.Add(e with { Time = hold });
        // "Montre" keeps the message visible without events: the end calls are made as the hold
        // runs out and are not repeated while the message waits to be dismissed.
        c.State("Affiche", affiche).State("Montre", new Clip("Montre", 0).Track(content, "Active", new Key(0, 1)).Track(content, "Opacity", new Key(0, 1)));
        c.GoAfter("In", "Affiche").GoAfter("Affiche", "Montre");
        // Dismissal needs the off parameter set and the on parameter cleared; setting off alone
        // leaves the message up. Leaving from "Affiche" as well lets a message go before its hold
        // has run out.
        foreach (var from in new[] { "Affiche", "Montre" }) c.Go(from, "Out", IsTrue(off), IsFalse(on));
        return c;
    }

    /// <summary>
    /// The time 0 has no effect of its own, since Timed replaces it with the length of the hold.
    /// </summary>
    private static ClipEvent Call(string operation, string target) => new(0, operation, null, target);

    // ---------- the word ----------

    private static Gestion_Lettres Word(World w)
    {
        // Returned without an object; Build attaches it to "Lettres" once its dictionary is
        // filled.
        var lettres = new Gestion_Lettres();
        // Each place gets one hidden letter per face of the die, so that any result can be shown
        // there without creating objects during play: 7 places by 6 faces make 42 holders.
        for (var k = 1; k <= DiceWord.LetterThrows; k++)
        {
            // The word to spell, faint, under the letters the die places.
            w.Obj("Fantome" + k, null, PlaceX(k), WordY).AddText(DiceWord.Word[k - 1].ToString(), 76, Blush.WithAlpha(0.22f), 8, 86, 90);
            foreach (var l in DiceWord.Faces)
            {
                // NameOf gives both the object's name and its key in the dictionary, so the script
                // finds a letter's animator from the face thrown and the place.
                var name = Gestion_Lettres.NameOf(l, k);
                var holder = w.Obj(name, null, PlaceX(k), WordY);
                // Decided here and fixed for the scene's life. At place 2 the A is right and the
                // other five faces are misplaced; the S is right at both places 3 and 4.
                var right = DiceWord.Word[k - 1] == l;
                // The animator sits on the holder and the hidden part is its child, so the
                // controller can switch the letter on by the path "Lettre".
                var letter = w.Obj("Lettre", holder).Hidden();
                var t = letter.AddText(l.ToString(), 76, right ? Gold : Color4.Hex("#d8a7b1"), right ? 12 : 11, 86, 90);
                t.ShadowColor = Shadow;
                if (right)
                    w.Obj("Eclat", letter, 0, 0).AddSprite(84, 84, Gold.WithAlpha(0.22f), ShapeKind.Heart, 9);
                // Not by colour alone: a right letter has a heart at its foot, a misplaced one a hollow ring.
                w.Obj(right ? "Marque_Juste" : "Marque_Deplacee", letter, 0, 52).AddSprite(right ? 22 : 18, right ? 20 : 18, right ? Gold : Color4.Hex("#d8a7b1"), right ? ShapeKind.Heart : ShapeKind.Ring, 12);
                // The parameter depends on the face alone, so the seven P controllers each have a
                // "P_On"; a letter is placed by setting it on the controller of the right place.
                var param = l + "_On";
                // The rest states have no tracks: 42 idle controllers cost next to nothing a frame.
                var c = new AnimatorController().Bool(param)
                    .State("Vide", new Clip("Vide", 0))
                    // The faint letter of the place gives way to the one placed, right or not.
                    .State("Pose", new Clip("Pose", 0.5f).Track("Lettre", "Active", new Key(0, 1)).Track("@Fantome" + k, "Active", new Key(0, 0))
                        .Track("Lettre", "Scale", new Key(0, 1.8f), new Key(0.5f, 1, Ease.OutBack))
                        .Track("Lettre", "Opacity", new Key(0, 0), new Key(0.25f, 1)))
                    .State("Place", new Clip("Place", 0))
                    .Go("Vide", "Pose", IsTrue(param))
                    .GoAfter("Pose", "Place");
                // No transition leaves "Place", so a letter once placed stays for as long as the
                // scene does, and the faint letter it replaced stays off.
                lettres.Lettres[name] = holder.AddAnimator(c);
            }
        }
        return lettres;
    }

    /// <summary>
    /// Builds the seven blanks and returns their animators and objects in two arrays of the same
    /// order, place k at index k - 1.
    /// </summary>
    private static (Animator[] Controllers, GameObject[] Objects) Blanks(World w)
    {
        var controllers = new Animator[DiceWord.LetterThrows];
        var objects = new GameObject[DiceWord.LetterThrows];
        for (var k = 1; k <= DiceWord.LetterThrows; k++)
        {
            var blank = w.Obj("UnderScore" + k, null, PlaceX(k), BlankY);
            blank.Add(new Sprite { Size = new Vector2(66, 9), Color = Blush, Shape = ShapeKind.RoundedRect, CornerRadius = 4, Order = 8 });
            // The "Cache" state has no tracks, so this is what keeps a blank unseen until "Montre"
            // or "Anime" raises its opacity.
            blank.Opacity = 0;
            var c = new AnimatorController().Bool("On").Bool("Anim").Bool("Off").Bool("Underscore_True").Bool("Underscore_False")
                .State("Cache", new Clip("Cache", 0))
                .State("Montre", new Clip("Montre", 0.3f).Track("", "Opacity", new Key(0, 0), new Key(0.3f, 0.8f)).Track("", "ScaleX", new Key(0, 1)))
                .State("Visible", new Clip("Visible", 0))
                .State("Anime", new Clip("Anime", 0.9f, loop: true).Track("", "Opacity", new Key(0, 1))
                    .Track("", "ScaleX", new Key(0, 1), new Key(0.45f, 1.3f, Ease.InOut), new Key(0.9f, 1, Ease.InOut)))
                .State("Eteint", new Clip("Eteint", 0.4f).Track("", "Opacity", new Key(0, 1), new Key(0.4f, 0, Ease.In))
                    .Event(0.4f, "OnReachUnderscore", null, "Stop_UnderScore"));
            // Names no source state, so a blank can be put out from whichever state it is in.
            // "Eteint" then fades it over 0.4 s and tells Stop_UnderScore when the fade is
            // complete.
            c.Go(null, "Eteint", IsTrue("Off"));
            // A hidden blank with both On and Anim set meets this transition and the plain On one
            // below. This one is registered first and leads straight to the pulsing blank of the
            // current place, without the dimmer "Visible" rest.
            foreach (var from in new[] { "Cache", "Montre" }) c.Go(from, "Anime", IsTrue("On"), IsTrue("Anim"));
            c.Go("Visible", "Anime", IsTrue("On"), IsTrue("Anim"));
            c.Go("Cache", "Montre", IsTrue("On"));
            c.Go("Cache", "Montre", IsTrue("Underscore_True"));
            c.GoAfter("Montre", "Visible");
            controllers[k - 1] = blank.AddAnimator(c);
            objects[k - 1] = blank;
        }
        return (controllers, objects);
    }

    /// <summary>One heart under each place of the word: the turn indicator lights the place being thrown for.</summary>
    private static void Lamps(World w)
    {
        var nm = w.Obj("Numbers_Management", null, 360, LampY);
        var script = nm.Add(new Numbers_Management { ColorDark = Color4.Hex("#7a1f3d"), ColorClear = Color4.Hex("#ff8fa3") });
        for (var k = 1; k <= DiceWord.LetterThrows; k++)
        {
            // Children are placed relative to the parent at x = 360, hence the subtraction: place
            // 1 is at 90 - 360 = -270, which puts the lamp under its letter.
            var lamp = w.Obj("Tour" + k, nm, PlaceX(k) - 360, 0);
            // Takes its first colour from the script, so an unlit lamp looks the same before the
            // first throw as after the script has darkened it.
            lamp.Add(new Sprite { Size = new Vector2(44, 40), Color = script.ColorDark, Shape = ShapeKind.Heart, Order = 8 });
            w.Obj("Numero" + k, lamp, 0, -2).AddText(k.ToString(CultureInfo.InvariantCulture), 20, Color4.White, 9, 40).Edged(Color4.Hex("#4a0d24"), 2);
        }
    }

    // ---------- the die ----------

    private static Animator Whirlpool(World w)
    {
        // Ladder finds this object by exactly this spelling in order to add its script; a change
        // of name here has to be made there too.
        var go = w.Obj("Whilrpool", null, DieAt.X, DieAt.Y);
        go.Add(new WhirlpoolArt { Size = new Vector2(430, 430), Order = -10 });
        // "Controle_Gains" names no target, so it is called on this object, where the ladder's
        // script sits. The clip runs 0.4 s beyond WonEndAt so that the OnEndGains event falls
        // inside it. Its -1800 degrees are five whole turns, so "Tourne_Suite" takes over at the
        // same angle, glow and scale and keeps turning until Whirlpool_On is cleared.
        var c = new AnimatorController().Bool("Whirlpool_On")
            .State("Repos", new Clip("Repos", 24, loop: true).Track("", "Rotation", new Key(0, 0), new Key(24, 360)))
            .State("Calme", new Clip("Calme", 0.5f).Track("", "Glow", new Key(0, 1), new Key(0.5f, 0)).Track("", "Scale", new Key(0, 1.12f), new Key(0.5f, 1, Ease.InOut)))
            .State("Tourne", new Clip("Tourne", WonEndAt + 0.4f)
                .Track("", "Rotation", new Key(0, 0), new Key(WonEndAt + 0.4f, -1800, Ease.Out))
                .Track("", "Glow", new Key(0, 0), new Key(0.6f, 1))
                .Track("", "Scale", new Key(0, 1), new Key(0.6f, 1.12f, Ease.OutBack))
                .Event(0, "Controle_Gains")
                .Event(WonEndAt, "OnEndGains", null, "Manage_StVal_Gains"))
            .State("Tourne_Suite", new Clip("Tourne_Suite", 3, loop: true).Track("", "Rotation", new Key(0, 0), new Key(3, -360)).Track("", "Glow", new Key(0, 1)).Track("", "Scale", new Key(0, 1.12f)))
            .Go("Repos", "Tourne", IsTrue("Whirlpool_On"))
            .GoAfter("Tourne", "Tourne_Suite")
            .Go("Tourne", "Calme", IsFalse("Whirlpool_On"))
            .Go("Tourne_Suite", "Calme", IsFalse("Whirlpool_On"))
            .GoAfter("Calme", "Repos")
            .Go("Calme", "Tourne", IsTrue("Whirlpool_On"));
        return go.AddAnimator(c);
    }

    /// <summary>
    /// Builds the die, its faces, its tumble and the two messages under it. The messages' animators
    /// are returned for Build to wire, as the ladder, the gains and the lost-turn script need them
    /// as well.
    /// </summary>
    private static (Gestion_Des Die, Animator Perdu, Animator Gagne, Animator TourPerdu) Die(World w)
    {
        var go = w.Obj("Des", null, DieAt.X, DieAt.Y);
        go.Add(new Sprite
        {
            Size = new Vector2(196, 196), Color = Color4.Hex("#fff5f7"), BottomColor = Color4.Hex("#ffc2d1"), Shape = ShapeKind.RoundedRect, CornerRadius = 34,
            OutlineColor = Color4.Hex("#a4133c"), OutlineWidth = 5, Order = 3,
        });
        // The heart of the die at rest, and two small ones in its corners, as a playing card's pips.
        var mark = w.Obj("Des_Coeur", go).Add(new DieRestHeart { Size = new Vector2(70, 64), Color = Rose.WithAlpha(0.25f), Order = 4 });
        w.Obj("Des_Coeur_Haut", go, -64, -64).AddSprite(30, 27, Rose.WithAlpha(0.45f), ShapeKind.Heart, 4);
        w.Obj("Des_Coeur_Bas", go, 64, 64).AddSprite(30, 27, Rose.WithAlpha(0.45f), ShapeKind.Heart, 4);
        var die = go.Add(new Gestion_Des());
        (Animator, Renderable) Face(string name, string label, string on, string off, Color4 color, float size, AnimatorController? controller = null)
        {
            // One holder per face, with the animator on the holder and the visible part in a
            // hidden child called "Face". That child name is what the controllers' tracks and the
            // list given to the resting heart rely on.
            var holder = w.Obj(name, go);
            var face = w.Obj("Face", holder).Hidden();
            var t = face.AddText(label, size, color, 5, 190, 190);
            t.ShadowColor = new Color4(0.4f, 0, 0.1f, 0.35f);
            // Letters use the plain show and hide pair; the two multipliers pass their own
            // controller, which also reports the end of its display.
            return (holder.AddAnimator(controller ?? ShowHide("Face", on, off, seconds: 0.3f)), t);
        }
        var red = Color4.Hex("#c9184a");
        (die.Des_P, die.Des_PR) = Face("Des_P", "P", "OnDP", "OffDP", red, 130);
        (die.Des_A, die.Des_AR) = Face("Des_A", "A", "OnDA", "OffDA", red, 130);
        (die.Des_S, die.Des_SR) = Face("Des_S", "S", "OnDS", "OffDS", red, 130);
        (die.Des_I, die.Des_IR) = Face("Des_I", "I", "OnDI", "OffDI", red, 130);
        (die.Des_O, die.Des_OR) = Face("Des_O", "O", "OnDO", "OffDO", red, 130);
        (die.Des_N, die.Des_NR) = Face("Des_N", "N", "OnDN", "OffDN", red, 130);
        // The multipliers end a throw themselves, unlike the letters. The x1 face reports to
        // Manage_StVal_Gains after a short hold, while the x50 face holds until the ladder's step
        // has landed and reports to Multipliez instead.
        var deepGold = Color4.Hex("#8a5a00");
        (die.Des_X1, die.Des_X1R) = Face("Des_X1", "x1", "On_Dx1", "Off_Dx1", deepGold, 100,
            Timed("Face", "On_Dx1", "Off_Dx1", X1Hold, Call("OnEndGains", "Manage_StVal_Gains")));
        (die.Des_X50, die.Des_X50R) = Face("Des_X50", "x50", "On_Dx50", "Off_Dx50", deepGold, 92,
            Timed("Face", "On_Dx50", "Off_Dx50", X50Hold, Call("Gain_OnEndGains", "Multipliez")));
        // The big heart goes while a face is shown: never seen behind a letter or a multiplier.
        mark.Faces = [.. go.Children.Select(c => c.FindChild("Face")).OfType<GameObject>()];

        // Stands in front of the die during the tumble: the roll clip switches it on at 0 and off
        // at FaceDelay, the step easing keeping it fully on until then.
        var flicker = w.Obj("Des_Flicker", go).Hidden();
        flicker.Add(new DieFlicker { Size = new Vector2(190, 190), Color = red.WithAlpha(0.55f), FontSize = 120, Order = 5 });

        // The height keys are absolute, not offsets, so they start from the die's own height: with
        // 590 the hops peak at 510, 550 and 576. Moving DieAt moves the bounce with it.
        var y = DieAt.Y;
        // Two whole turns leave the die upright at 1 s, and the last bounce settles at 1.25 s. The
        // event sits on the clip's last instant, so the throw is judged once the die is still.
        var roll = new Clip("Roule", LandAt)
            .Track("", "Rotation", new Key(0, 0), new Key(1f, 720, Ease.Out))
            .Track("", "PosY", new Key(0, y), new Key(0.2f, y - 80, Ease.Out), new Key(0.45f, y, Ease.In), new Key(0.65f, y - 40, Ease.Out),
                new Key(0.85f, y, Ease.In), new Key(1f, y), new Key(1.1f, y - 14, Ease.Out), new Key(1.25f, y, Ease.In))
            .Track("", "Scale", new Key(0, 1), new Key(1f, 1), new Key(1.05f, 1.1f, Ease.Out), new Key(1.25f, 1, Ease.InOut))
            .Track("Des_Flicker", "Active", new Key(0, 1), new Key(Boutton_Des.FaceDelay, 0, Ease.Step))
            .Track("Des_Flicker", "Flicker", new Key(0, 0), new Key(Boutton_Des.FaceDelay, 18))
            .Event(LandAt, "Controle_Whirlpool", null, "Simple_Set_WhirlPool");
        die.Roulement = go.AddAnimator(new AnimatorController().Trigger("Lancer")
            // At rest the die stays as it landed (the tumble ends upright, where it started).
            .State("Repos", new Clip("Repos", 0))
            .State("Roule", roll)
            .Go("Repos", "Roule", IsTrue("Lancer"))
            .GoAfter("Roule", "Repos"));

        // The won and lost messages under the die.
        var gagne = w.Obj("Gagne", null, DieAt.X, 848);
        var gContent = w.Obj("Contenu", gagne);
        gContent.Add(new Sprite { Size = new Vector2(360, 76), Color = Gold, BottomColor = Color4.Hex("#f4a261"), Shape = ShapeKind.RoundedRect, CornerRadius = 38, OutlineColor = Color4.White, OutlineWidth = 3, Order = 30 });
        w.Obj("Texte", gContent).AddText(T("Bien joué !", "Well done!"), 40, Wine, 31, 340).Bold();
        // Has no timed end, unlike the lost message: a won throw is ended by the whirlpool's event
        // at WonEndAt, and a second report from here would end it twice.
        var gagneAnim = gagne.AddAnimator(ShowHide("Contenu", "vousavezgagne", "vousavezgagneoff"));

        // Shares its position with the won message, so one has to be dismissed before the other is
        // shown.
        var perdu = w.Obj("Perdu", null, DieAt.X, 848);
        var pContent = w.Obj("Contenu", perdu);
        pContent.Add(new Sprite { Size = new Vector2(360, 76), Color = Color4.Hex("#6d2840"), BottomColor = Color4.Hex("#3d1022"), Shape = ShapeKind.RoundedRect, CornerRadius = 38, OutlineColor = Blush.WithAlpha(0.6f), OutlineWidth = 2, Order = 30 });
        w.Obj("Texte", pContent, 24, 0).AddText(T("Raté…", "Missed…"), 38, Blush, 31, 280).Bold();
        var broken = w.Obj("TourPerdu", pContent, -120, 0);
        broken.AddSprite(44, 40, Rose, ShapeKind.Heart, 32);
        w.Obj("Fissure", broken, 0, 2).Add(new CrackArt { Size = new Vector2(20, 34), Color = Color4.Hex("#3d1022"), Order = 33 });
        // A single state, so playing it from the start is the whole shake; it ends at angle 0 and
        // scale 1, which leaves the heart upright.
        var tourPerdu = broken.AddAnimator(new AnimatorController()
            .State("Brise", new Clip("Brise", 0.6f)
                .Track("", "Rotation", new Key(0, 0), new Key(0.15f, -14), new Key(0.3f, 10), new Key(0.45f, -6), new Key(0.6f, 0, Ease.Out))
                .Track("", "Scale", new Key(0, 1.3f), new Key(0.6f, 1, Ease.OutBack))));
        // With no whirlpool turn to close a lost throw, this message reports its end itself. The
        // "Out" state used below comes from ShowHide, and its clip has to last at least 0.4 s for
        // the added event to be reached.
        var perduAnim = perdu.AddAnimator(Timed("Contenu", "vousavezperdu", "vousavezperduoff", LostHold, Call("OnEndGains", "Manage_StVal_Gains")));
        // Once the message has gone, the broken heart is put back for the next lost throw.
        perduAnim.Controller.States["Out"].Clip.Event(0.4f, "OnStopAnim", null, "Tour_StVal_Perdu");
        return (die, perduAnim, gagneAnim, tourPerdu);
    }

    // ---------- the ladder ----------

    private static Gestion_WhirlPool Ladder(World w)
    {
        // Placed at height 0, so the heights of the rail, the rungs and the x50 mark read as
        // screen heights while their x is relative to the ladder.
        var ladder = w.Obj("Echelle", null, LadderX, 0);
        // Centred at 645 and 490 high, it runs from 400 to 890, from the top rung to the middle of
        // the lowest.
        var rail = w.Obj("Rail", ladder, 0, 645);
        rail.AddSprite(8, 490, Blush.WithAlpha(0.35f), ShapeKind.Rect, 1);
        var script = new Gestion_WhirlPool();
        // Runs parallel to Gestion_WhirlPool.Ladder: index i takes its name here and its amount
        // and parameter there, so both lists have to keep the same order, lowest gain first.
        string[] names = ["CinqEuros", "DixEuros", "VingtEuros", "CinquanteEuros", "CentEuros", "CinqCentEuros", "MilleEuros", "CinquanteMilleEuros"];
        var controllers = new Animator[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var step = Gestion_WhirlPool.Ladder[i];
            var top = i == names.Length - 1;
            // Rungs climb by 66 from 890, which puts the seventh at 494. The top one is set apart
            // at 396 instead of 428, to make room for the x50 mark.
            var y = top ? 396 : 890 - i * 66;
            var rung = w.Obj(names[i], ladder, 0, y);
            var width = top ? 270f : 230f;
            // Opaque, so that the rail behind the ladder runs between the rungs and never through an amount.
            rung.Add(new Sprite { Size = new Vector2(width, top ? 64 : 54), Color = Wine, Shape = ShapeKind.RoundedRect, CornerRadius = 27, OutlineColor = Blush.WithAlpha(0.5f), OutlineWidth = 2, Order = 4 });
            // The language is read while the scene is built, so the amounts keep that language
            // until the scene is built again.
            var label = Money.Euros(step.Amount, DS_Langue.langue);
            w.Obj("Montant", rung).AddText(label, top ? 34 : 30, Blush, 6, width - 20);
            var lit = w.Obj("Allume", rung).Hidden();   // hidden until its step lands
            // Drawn at order 7, above the plain amount at 6, so the lit rung covers it completely
            // and carries its own copy of the text.
            lit.Add(new Sprite { Size = new Vector2(width, top ? 64 : 54), Color = Gold, BottomColor = Color4.Hex("#f4a261"), Shape = ShapeKind.RoundedRect, CornerRadius = 27, OutlineColor = Color4.White, OutlineWidth = 3, Order = 7 });
            // Between its two hearts, made smaller when a long amount would reach them.
            w.Obj("Montant_Allume", lit).AddText(label, top ? 36 : 32, Wine, 9, width - 72).ShrinkToFit = true;
            // For a 230-wide rung the heart's centre is 93 from the middle and its inner edge 81,
            // while the amount may reach 79 (half of 230 - 72), so the two never touch.
            w.Obj("Coeur_G", lit, -width / 2 + 22, 0).AddSprite(24, 22, Rose, ShapeKind.Heart, 8);
            w.Obj("Coeur_D", lit, width / 2 - 22, 0).AddSprite(24, 22, Rose, ShapeKind.Heart, 8);
            // No transition leads back to "Eteint": a rung once lit keeps shining for the rest of
            // the game, which is how the ladder shows the steps already reached.
            var c = new AnimatorController().Bool(step.Parameter)
                .State("Eteint", new Clip("Eteint", 0))
                .State("Allume", new Clip("Allume", 0.6f).Track("Allume", "Active", new Key(0, 1))
                    .Track("Allume", "Scale", new Key(0, 1.35f), new Key(0.6f, 1, Ease.OutBack)))
                .State("Brille", new Clip("Brille", 1.6f, loop: true).Track("Allume", "Active", new Key(0, 1))
                    .Track("Allume", "Scale", new Key(0, 1), new Key(0.8f, 1.04f, Ease.InOut), new Key(1.6f, 1, Ease.InOut)))
                .Go("Eteint", "Allume", IsTrue(step.Parameter))
                .GoAfter("Allume", "Brille");
            controllers[i] = rung.AddAnimator(c);
        }
        // Between the two top rungs, clear of both (the lit top rung's glow included).
        var x50 = w.Obj("Fois50", ladder, 0, 445);
        x50.AddText("× 50", 26, Gold, 6, 120).ShadowColor = Shadow;
        (script.CinqEuros, script.DixEuros, script.VingtEuros, script.CinquanteEuros, script.CentEuros, script.CinqCentEuros, script.MilleEuros, script.CinquanteMilleEuros) =
            (controllers[0], controllers[1], controllers[2], controllers[3], controllers[4], controllers[5], controllers[6], controllers[7]);
        // The ladder's script sits on the whirlpool, which the turning animation calls.
        w.Find("Whilrpool")!.Add(script);
        return script;
    }

    // ---------- gains and panels ----------

    private static (TextElement Total, TextElement Last) GainsStrip(World w)
    {
        TextElement Box(string name, float x, string caption)
        {
            var box = w.Obj(name + "_Cadre", null, x, 1025);
            box.Add(new Sprite { Size = new Vector2(300, 112), Color = Wine.WithAlpha(0.8f), Shape = ShapeKind.RoundedRect, CornerRadius = 22, OutlineColor = Gold.WithAlpha(0.7f), OutlineWidth = 2, Order = 5 });
            w.Obj(name + "_Libelle", box, 0, -26).AddText(caption, 24, Blush, 6, 280);
            // With a caption the value sits 18 below the middle to leave it room; without one it
            // would be centred. The text starts empty for Manage_StVal_Gains to fill.
            var value = w.Obj(name, box, 0, caption.Length > 0 ? 18 : 0).AddText("", 40, Gold, 6, 280);
            value.ShadowColor = Shadow;
            return value;
        }
        return (Box("GainTotal", 190, T("Gain total", "Total won")), Box("DernierGain", 530, T("Dernier gain", "Last win")));
    }

    /// <summary>
    /// Makes the frame shared by the multiply and end panels. The animator belongs on the returned
    /// holder and the contents go into the child "Contenu", the path their ShowHide controllers
    /// use. Texts are to be given an order above that of the frame.
    /// </summary>
    private static GameObject Panel(World w, string name, float height, int order, out GameObject content)
    {
        var holder = w.Obj(name, null, 360, 1027);
        content = w.Obj("Contenu", holder);
        content.Add(new Sprite { Size = new Vector2(690, height), Color = Color4.Hex("#a4133c"), BottomColor = Wine, Shape = ShapeKind.RoundedRect, CornerRadius = 30, OutlineColor = Gold, OutlineWidth = 4, Order = order });
        return holder;
    }

    /// <summary>
    /// The panel covers the strip with the two gains, being centred at 1027 and 690 wide, so it
    /// shows those amounts again in text elements of its own.
    /// </summary>
    private static (Multipliez Script, Animator Panel) MultiplyPanel(World w)
    {
        // The holder's name is also the target of the x50 face's Gain_OnEndGains event, and the
        // script added below receives it.
        var holder = Panel(w, "Multipliez", 190, 40, out var content);
        w.Obj("Titre_Multipliez", content, 0, -58).AddText(T("Multipliez vos gains !", "Multiply your winnings!"), 40, Gold, 41, 660).Bold().ShadowColor = Shadow;
        w.Obj("Consigne_Multipliez", content, 0, -16).AddText(T("Lancez le dé : × 1 ou × 50", "Throw the die: × 1 or × 50"), 28, Blush, 41, 660);
        // Columns are 220 apart and texts at most 210 wide, so neighbouring amounts cannot run
        // into each other.
        TextElement Value(string name, float x, string caption)
        {
            w.Obj(name + "_Libelle", content, x, 26).AddText(caption, 20, Blush, 41, 210);
            return w.Obj(name, content, x, 58).AddText("", 30, Color4.White, 41, 210);
        }
        var script = holder.Add(new Multipliez
        {
            GainTotal = Value("GainTotal_Multipliez", -220, T("Gain total", "Total won")),
            DernierGain = Value("DernierGain_Multipliez", 0, T("Dernier gain", "Last win")),
            SuperCagnotte = Value("SuperCagnotte_Multipliez", 220, T("Super cagnotte", "Super jackpot")),
        });
        var panel = holder.AddAnimator(ShowHide("Contenu", "Multipliez_Intro", "Multipliez_Exit"));
        return (script, panel);
    }

    private static (Animator Panel, Boutton_Partie_Terminee_StVal Button) EndPanel(World w)
    {
        // Same place as the multiply panel but drawn at 60 against 40, so the end of the game
        // shows on top if both are up.
        var holder = Panel(w, "Partie_Terminee", 200, 60, out var content);
        w.Obj("Titre_Partie_Terminee", content, 0, -62).AddText(T("Partie terminée !", "Game over!"), 42, Gold, 61, 660).Bold().ShadowColor = Shadow;
        var summary = w.Obj("Resume_Partie_Terminee", content, 0, -16).AddText("", 30, Color4.White, 61, 660);
        content.Add(new EndPanelSummary { Text = summary });
        var button = w.Button("Bouton_Partie_Terminee", content, 0, 50, 380, 72, T("Retour au menu", "Back to the menu"), Rose, order: 62, fontSize: 32);
        button.Add(new AudioSource { Clip = ValentineSounds.Click });
        button.Add(new PlayOnShow { Sound = false });
        var script = button.Add(new Boutton_Partie_Terminee_StVal());
        // The animator exists only after the button's script has been made, so Build gives the
        // script its Partie_Terminee.
        return (holder.AddAnimator(ShowHide("Contenu", "Partie_Terminee_Intro", "Partie_Terminee_Exit")), script);
    }

    private static Boutton_Des DiceButton(World w)
    {
        // The holder carries the animator and the button is its child, so hiding the button does
        // not switch off the object that has to show it again.
        var holder = w.Obj("Button_Des", null, 360, 1182);
        var button = w.Button("Bouton_Lancer", holder, 0, 0, 420, 104, T("Lancer le dé", "Throw the die"), Rose, order: 20, fontSize: 40).MainAction().Keys(InputKey.Space);
        w.Obj("Icone_De", button, -160, 0).AddSprite(46, 46, Color4.White, ShapeKind.RoundedRect, 22).CornerRadius = 10;
        w.Obj("Icone_Coeur", button, -160, 0).AddSprite(22, 20, Rose, ShapeKind.Heart, 23);
        var script = button.Add(new Boutton_Des());
        // Holds both wordings of the button, for a throw of letters and for a throw of the
        // multiplier, so the label can change without a second button.
        button.Add(new DiceButtonLabel { Text = button.Get<TextElement>(), Letters = T("Lancer le dé", "Throw the die"), Multiplier = T("Dé × 1 ou × 50", "Die × 1 or × 50") });
        var c = ShowHide("Bouton_Lancer", "Des_Button_On", "Des_Button_Off", seconds: 0.3f);
        // Replaces the still rest of ShowHide with a gentle pulse that invites a throw: the scale
        // goes to 1.05 and back in 1.2 s and meets itself at 1 when it loops.
        c.State("Invite", new Clip("Invite", 1.2f, loop: true).Track("Bouton_Lancer", "Active", new Key(0, 1)).Track("Bouton_Lancer", "Opacity", new Key(0, 1))
            .Track("Bouton_Lancer", "Scale", new Key(0, 1), new Key(0.6f, 1.05f, Ease.InOut), new Key(1.2f, 1, Ease.InOut)));
        // "In" now leads to the pulse, so the pulse needs its own way out, under the same
        // condition as in Timed: off set and on cleared.
        c.GoAfter("In", "Invite").Go("Invite", "Out", IsTrue("Des_Button_Off"), IsFalse("Des_Button_On"));
        script.Des_Button = holder.AddAnimator(c);
        return script;
    }
}
