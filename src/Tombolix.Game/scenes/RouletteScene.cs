/*
 * Builds the holiday roulette scene: Build creates the scenery, reels, wheel, displays, buttons
 * and panels, then attaches the game scripts and hands them references to those objects. A turn
 * runs through three stages (symbol reel, wheel, multiplier reel), each with a launch button, a
 * spinner and a star burst. Stages are chained by animators: a script sets a bool, a controller
 * built here plays a clip, and an event in the clip calls a script operation by name. Those texts
 * must match the scripts exactly. The classes at the end draw the symbols and the sea and play a
 * sound when an amount appears.
 */
using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using static Tombolix.Engine.Animation.AnimatorController;

namespace Tombolix.Game.Scenes;

public static partial class GameScenes
{
    private static void RegisterRoulette(SceneRegistry r) => r.Add(RouletteScene.Name, RouletteScene.Build);
}

/// <summary>
/// The holidays roulette "Jeu_Roulette_Vaca" on a beach: the symbol reel (left) and the multiplier reel
/// (right) either side of the amount played for, the wheel in the middle, the gains below and the three
/// launch buttons at the foot, offered one after the other.
/// </summary>
public static class RouletteScene
{
    /// <summary>
    /// Also the key under which the scene is registered, so opening it by this constant reaches
    /// Build.
    /// </summary>
    public const string Name = "Jeu_Roulette_Vaca";

    /// <summary>The timeline of a turn, in seconds: each reel's spin, each star burst, each result display.</summary>
    public const float SymbolSpin = 2.2f, WheelSpin = 4.6f, MultiplierSpin = 2.0f;
    /// <summary>The first star burst outlasts the 3-s wait for the amount: the wheel is offered once the amount shows.</summary>
    public const float Burst1 = 3.4f, Burst2 = 1.4f, Burst3 = 1.2f;
    /// <summary>
    /// These lengths reach ShowWhen through Display and decide when the display's end operation is
    /// called. The plain win has no length of its own and stays until its parameter is cleared.
    /// </summary>
    public const float NoMatchShow = 2.6f, JellyfishShow = 3.2f, MultipliedShow = 2.8f;
    /// <summary>An end panel leads on by itself after this long when its button is not tapped.</summary>
    public const float EndPanelLeadsOn = 15f;

    /// <summary>Symbol reel cells: the five symbols, then the blank of a digit without a picture.</summary>
    public static readonly ImmutableArray<int> SymbolCells = [1, 2, 3, 4, 5, 0];
    /// <summary>The wheel's sectors, twice round: the five symbols, the jellyfish and a blank.</summary>
    public static readonly ImmutableArray<int> WheelSectors = [1, 2, 3, 4, 5, 6, 0, 1, 2, 3, 4, 5, 6, 0];
    /// <summary>
    /// Each digit sits at the index equal to itself, which is why the multiplier reel can use the
    /// digit directly as its cell. Reordering this list would need a mapping like the two below.
    /// </summary>
    public static readonly ImmutableArray<int> MultiplierCells = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>
    /// Turns a drawn digit into an index of SymbolCells: 3 gives 2, the cell that holds 3. Zero,
    /// and anything from 6 up, gives 5, the blank.
    /// </summary>
    public static int SymbolCellOf(int digit) => digit is >= 1 and <= 5 ? digit - 1 : 5;
    /// <summary>
    /// Same idea for the wheel, where 6 is a picture too: 6 gives index 5 and 0 or 7 gives 6, the
    /// blank. Results stay in the first of the two identical rounds of seven sectors.
    /// </summary>
    public static int WheelSectorOf(int digit) => digit is >= 1 and <= 6 ? digit - 1 : 6;

    /// <summary>
    /// Shared by the wheel, its stand, its pointer, the result displays and the second star burst,
    /// so moving it moves them together. With the radius of 225 the wheel spans 475 to 925
    /// vertically.
    /// </summary>
    private static readonly Vector2 WheelCentre = new(360, 700);
    private const float WheelRadius = 225;
    private static readonly Color4 Ink = Color4.Hex("#023e8a");
    private static readonly Color4 Foam = Color4.Hex("#fffaf0");
    private static readonly Color4 Gold = Color4.Hex("#ffd60a");
    private static readonly Color4 Shadow = new(0, 0.1f, 0.25f, 0.55f);

    /// <summary>
    /// The language is read while the scene is being built, so texts already placed do not follow a
    /// later change.
    /// </summary>
    private static string T(string fr, string en) => DS_Langue.Pick(fr, en);

    /// <summary>
    /// Objects are made first and scripts attached last, because nearly every script needs
    /// references to objects from several of the helpers.
    /// </summary>
    public static void Build(World w)
    {
        w.Holders();
        Beach(w);
        var music = w.Obj("Musique_Vacances");
        music.Add(new AudioSource { Clip = HolidaySounds.Music, Loop = true, PlayOnOpen = true }).Volume = 0.45f;
        w.Obj("Vagues_Son").Add(new AudioSource { Clip = HolidaySounds.Waves, Loop = true, PlayOnOpen = true }).Volume = 0.5f;

        // Between the "?" on its left (it reaches x = 94) and the sun in the top right corner.
        var title = w.Obj("Titre_Roulette", null, 364, 64).AddText(T("La roulette des vacances", "The holiday roulette"), 42, Foam, 20, 510).Bold();
        (title.ShadowColor, title.OutlineColor, title.ShrinkToFit) = (Shadow, Palette.HolidayEdge, true);
        // These three texts start empty and are handed to Script_Buttons_Manager_Roulette at the
        // end of the method.
        var (gainTotal, dernierGain, jackpot) = Gains(w);
        TurnIndicator(w);

        // The reel answers to the parameter named after it, and SymbolCellOf turns the drawn digit
        // into the cell to stop on. Its still picture starts hidden, unlike the multiplier's,
        // which is on show from the start.
        var (symbolReel, symbolFixed) = Reel(w, "GMAS_Symbole_Gagnant", "GFixed_Symbole_Gagnant", 118, T("Votre symbole", "Your symbol"),
            new SymbolStrip { Cells = [.. SymbolCells], Size = new Vector2(170, 210), Order = 12 },
            SpinnerControllers.For("MAS_Symbole_Gagnant", SymbolCellOf, SymbolSpin, 3, "Lance_MultiStars1"), "?", stillShown: false);
        var (multReel, multFixed) = Reel(w, "GMAS_Decuplez_Gains", "GFixed_Decuplez_Gains", 602, T("Multiplicateur", "Multiplier"),
            new SymbolStrip { Cells = [.. MultiplierCells], Multipliers = true, Size = new Vector2(170, 210), Order = 12 },
            SpinnerControllers.For("MAS_Decuplez_Gains", d => d, MultiplierSpin, 2, "Lance_MultiStars3"), "×?", stillShown: true);

        // The banner and the five amounts are used by two scripts, the symbol reel's and the
        // wheel's, so both act on the same animators.
        var (banner, amounts) = AmountPlayedFor(w);
        var wheel = Wheel(w);
        var (cestGagne, pasDeCorrespondance, laMeduse, gainsMultiplies) = ResultDisplays(w);
        // Index 0, 1 and 2 stand for the three stages. Each burst is centred on its spinner: the
        // symbol reel at (118, 380), the wheel, then the multiplier reel at (602, 380).
        var bursts = new[] { Burst(w, "MultiStars1", 118, 380, Burst1, "Stop_MultiStars1"), Burst(w, "MultiStars2", WheelCentre.X, WheelCentre.Y, Burst2, "Stop_MultiStars2"), Burst(w, "MultiStars3", 602, 380, Burst3, "Stop_MultiStars3") };
        var buttons = LaunchButtons(w);
        KeysHint.Add(w, T("Entrée : le bouton qui s'allume · Tab : boutons · H : aide", "Enter: the button that lights up · Tab: buttons · H: help"), 360, 1246, 60);
        SoundObjects(w);
        var (bravo, perdu) = EndPanels(w);
        Help(w);

        // The animators are taken from the buttons built by LaunchButtons, which gives one to
        // each; they are shared by the launchers, the bursts and the reset script.
        var b1 = buttons[0].Get<Animator>();
        var b2 = buttons[1].Get<Animator>();
        var b3 = buttons[2].Get<Animator>();
        // A reel's launcher receives the still picture as well as the reel, because the two occupy
        // the same place and must change over. The wheel's launcher has no such pair.
        buttons[0].Add(new Bouton_Lancer_1 { Bouton_Lancer1 = b1, AMAS_Symbole_Gagnant = symbolReel.Get<Animator>(), GMAS_Symbole_Gagnant = symbolReel, GFixed_Symbole_Gagnant = symbolFixed });
        buttons[1].Add(new Bouton_Lancer_2 { Bouton_Lancer2 = b2, Roulette = wheel.Get<Animator>() });
        buttons[2].Add(new Bouton_Lancer_3 { Bouton_Lancer3 = b3, AMAS_Decuplez_Gains = multReel.Get<Animator>(), GMAS_Decuplez_Gains = multReel, GFixed_Decuplez_Gains = multFixed });

        // Sits on the same object as the animator whose controller was given "Lance_MultiStars1".
        // The amounts follow AmountPlayedFor's order, from 5 to 5000 euros, so a new order there
        // must be repeated here.
        symbolReel.Add(new MAS_Symbole_Gagnant
        {
            MultiStars1 = bursts[0], VousJouezPour = banner,
            CinqEuros = amounts[0], DixEuros = amounts[1], CinquanteEuros = amounts[2], MilleEuros = amounts[3], CinqmilleEuros = amounts[4],
        });
        wheel.Add(new Games.Roulette.Roulette
        {
            MultiStars2 = bursts[1], CestGagne = cestGagne, PasDeCorrespondance = pasDeCorrespondance, LaMeduse = laMeduse, VousJouezPour = banner,
            CinqEuros = amounts[0], DixEuros = amounts[1], CinquanteEuros = amounts[2], MilleEuros = amounts[3], CinqmilleEuros = amounts[4],
            source_sound = wheel.Add(new AudioSource { Clip = HolidaySounds.Win }),
        });
        // This reel already has the spinning sound from Reel, so the multiplying sound is a second
        // source on the same object. It is handed over by reference, as a lookup by type could not
        // tell the two apart.
        multReel.Add(new MAS_Decuplez_Gains { MultiStars3 = bursts[2], GainsMultiplies = gainsMultiplies, source_sound = multReel.Add(new AudioSource { Clip = HolidaySounds.Multiply }) });
        // A burst's script gets all three button animators, since the end of one stage concerns
        // the button just used as well as the next one.
        bursts[0].Add(new MultiStars_Lancer_1 { MultiStars = bursts[0], Bouton_Lancer1 = b1, Bouton_Lancer2 = b2, Bouton_Lancer3 = b3 });
        bursts[1].Add(new MultiStars_Lancer_2 { MultiStars = bursts[1], Bouton_Lancer1 = b1, Bouton_Lancer2 = b2, Bouton_Lancer3 = b3 });
        bursts[2].Add(new MultiStars_Lancer_3 { MultiStars = bursts[2], Bouton_Lancer1 = b1, Bouton_Lancer2 = b2, Bouton_Lancer3 = b3 });

        // Gathers the animators of the buttons, spinners, result displays and end panels in one
        // place for resetting; another display that has to be reset needs a field here too.
        w.Obj("RAZ_Anims").Add(new RAZ_Anims
        {
            Bouton_Lancer1 = b1, Bouton_Lancer2 = b2, Bouton_Lancer3 = b3,
            AMAS_Symbole_Gagnant = symbolReel.Get<Animator>(), Roulette = wheel.Get<Animator>(), AMAS_Decuplez_Gains = multReel.Get<Animator>(),
            CestGagne = cestGagne, GainsMultiplies = gainsMultiplies, LaMeduse = laMeduse, PasdeCorrespondance = pasDeCorrespondance,
            Bravo_Roulette = bravo, Perdu_Roulette = perdu,
        });
        // Takes the buttons as objects, where the scripts above take animators under similar
        // names; the two are not interchangeable.
        w.Obj("Canvas_Roulette").Add(new Script_Buttons_Manager_Roulette
        {
            GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = jackpot,
            Bouton_Lancer1 = buttons[0], Bouton_Lancer2 = buttons[1], Bouton_Lancer3 = buttons[2],
        });
    }

    // ---------- the beach ----------

    private static void Beach(World w)
    {
        w.Backdrop("Ciel", Color4.Hex("#48cae4"), Color4.Hex("#caf0f8"));
        // In the top right corner, beside the French title's end and clear of the rules' close button below it.
        var sun = w.Obj("Soleil_Decor", null, 680, 110);
        // The sun is the picture of symbol 5 reused as scenery. Negative orders keep the decor
        // behind the game: sun -95, clouds -94, sea -92, so the sea covers what dips below the
        // horizon.
        sun.Add(new HolidaySymbolSprite { Digit = 5, Size = new Vector2(92, 92), Order = -95 });
        sun.AddAnimator(Breathing(3.2f, 1.06f));
        var sea = w.Obj("Mer", null, 360, 0);
        sea.FillsScreen = true;
        sea.Add(new Sea { Size = new Vector2(720, 1280), Order = -92 });
        // Clouds get smaller, lower and slower with the index: widths 150, 134, 118, 102 and
        // periods 50, 63, 76, 89 seconds.
        for (var i = 0; i < 4; i++)
        {
            var cloud = w.Obj("Nuage" + i, null, 0, 240 + i * 90);
            cloud.Add(new Sprite { Size = new Vector2(150 - i * 16, 44 - i * 4), Color = new Color4(1, 1, 1, 0.55f), Shape = ShapeKind.Ellipse, Order = -94 });
            // Start points are spread over the path (-100, 130, 360, 590), so the clouds do not
            // set out together.
            var start = -100 + i * 230f;
            var period = 50 + i * 13f;
            // A cloud crosses 920 units at a steady speed, jumps back and ends where it began, so
            // the loop has no visible seam. Cloud 1 starts at 130, reaches 820 after 63 * 690 /
            // 920 = 47.25 s, returns to -100 within a millisecond and needs the last 15.75 s to
            // reach 130. At both ends even the widest cloud is off the screen, which hides the
            // jump.
            cloud.AddAnimator(new AnimatorController().State("Passe", new Clip("Passe", period, loop: true)
                .Track("", "PosX", new Key(0, start), new Key(period * (820 - start) / 920, 820), new Key(period * (820 - start) / 920 + 0.001f, -100), new Key(period, start))));
        }
    }

    // ---------- gains and turns ----------

    private static (TextElement Total, TextElement Last, TextElement Jackpot) Gains(World w)
    {
        var pill = w.Obj("SuperCagnotte_Cadre", null, 360, 128);
        pill.Add(new Sprite { Size = new Vector2(440, 52), Color = Color4.Hex("#0077b6"), BottomColor = Ink, Shape = ShapeKind.RoundedRect, CornerRadius = 26, OutlineColor = Gold, OutlineWidth = 3, Order = 20 });
        w.Obj("SuperCagnotte_Libelle", pill, -100, 0).AddText(T("Super cagnotte", "Super jackpot"), 22, Foam, 21, 220);
        var jackpot = w.Obj("SuperCagnotte", pill, 110, 0).AddText("", 28, Gold, 21, 200);

        // Makes one framed amount with its caption and returns the empty value text. A caption
        // pushes the value down by 16; an empty one would leave it centred.
        TextElement Box(string name, float x, string label)
        {
            var box = w.Obj(name + "_Cadre", null, x, 1000);
            box.Add(new Sprite { Size = new Vector2(300, 104), Color = new Color4(0.01f, 0.24f, 0.54f, 0.82f), Shape = ShapeKind.RoundedRect, CornerRadius = 22, OutlineColor = Gold.WithAlpha(0.8f), OutlineWidth = 3, Order = 20 });
            w.Obj(name + "_Libelle", box, 0, -26).AddText(label, 24, Foam, 21, 280);
            var value = w.Obj(name, box, 0, label.Length > 0 ? 16 : 0).AddText("", 38, Gold, 22, 290);
            value.ShadowColor = Shadow;
            // Put on the value's own object, so the figure pulses and its frame does not.
            value.GameObject.Add(new PulseOnChange());
            return value;
        }
        var total = Box("GainTotal", 190, T("Gain total", "Total won"));
        var last = Box("DernierGain", 530, T("Dernier gain", "Last win"));
        return (total, last, jackpot);
    }

    private static void TurnIndicator(World w)
    {
        var nm = w.Obj("Numbers_Management", null, 360, 190);
        // The script's dark colour is also the lamps' first colour below, so the lamps and the
        // script agree from the start.
        var script = nm.Add(new Numbers_Management { ColorDark = Color4.Hex("#90e0ef"), ColorClear = Gold });
        var (won, lost) = (new GameObject?[5], new GameObject?[5]);
        // One lamp for each of the five turns, 70 apart and centred on the parent: offsets -140 to
        // 140, or 220 to 500 on the screen.
        for (var i = 0; i < 5; i++)
        {
            var lamp = w.Obj("Tour" + (i + 1), nm, (i - 2) * 70, 0);
            lamp.Add(new Sprite { Size = new Vector2(48, 48), Color = script.ColorDark, Shape = ShapeKind.Ellipse, OutlineColor = Ink, OutlineWidth = 3, Order = 20 });
            w.Obj("Numero" + (i + 1), lamp).AddText((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Ink, 21, 48);
            // The right and wrong marks of a lamp share one corner, so at most one of the pair
            // should show. Both arrays use the turn's number minus one.
            won[i] = w.AddMark("Tour" + (i + 1) + "_Gagne", lamp, MarkKind.Right, 20, 20, 26, 22);
            lost[i] = w.AddMark("Tour" + (i + 1) + "_Perdu", lamp, MarkKind.Wrong, 20, 20, 26, 22);
        }
        (script.WonMarks, script.LostMarks) = (won, lost);
    }

    // ---------- reels and wheel ----------

    /// <summary>A reel in its frame, and the still picture over it before its first spin (shown from the start, or by its button's opening).</summary>
    private static (GameObject Reel, GameObject Fixed) Reel(World w, string name, string fixedName, float x, string label, SymbolStrip strip, AnimatorController controller, string still, bool stillShown)
    {
        // Both reels stand at this height, and Build places their star bursts at 380 as well; a
        // change here has to be made there too.
        const float y = 380;
        var frame = w.Obj(name + "_Cadre", null, x, y);
        frame.Add(new Sprite { Size = new Vector2(196, 236), Color = Color4.Hex("#0077b6"), BottomColor = Ink, Shape = ShapeKind.RoundedRect, CornerRadius = 24, OutlineColor = Gold, OutlineWidth = 5, Order = 10 });
        w.Obj(name + "_Libelle", frame, 0, -144).AddText(label, 26, Foam, 21, 230).Edged(Palette.HolidayEdge).ShadowColor = Shadow;
        // Marks the middle of the frame. Order 15 puts it over the strip and the still picture,
        // which are drawn at 12 and 13.
        var line = w.Obj(name + "_Ligne", frame);
        line.AddSprite(184, 4, Gold.WithAlpha(0.8f), ShapeKind.Rect, 15);
        // The reel starts hidden, with the still picture at the same place and of the same size as
        // the strip, so the change from one to the other does not shift anything.
        var reel = w.Obj(name, null, x, y).Hidden();
        reel.Add(strip);
        reel.Add(new AudioSource { Clip = HolidaySounds.Reel });
        // Attached first, then given its controller, like every reel.
        reel.Add(new Animator()).Controller = controller;
        var fixedPicture = w.Obj(fixedName, null, x, y);
        // True for the multiplier, whose "×?" shows from the start; false for the symbol, whose
        // "?" waits for its button.
        fixedPicture.SetActive(stillShown);
        fixedPicture.Add(new Sprite { Size = new Vector2(170, 210), Color = Foam, BottomColor = HolidaySymbols.Sand, Shape = ShapeKind.Rect, Order = 12 });
        fixedPicture.AddText(still, 96, Color4.Hex("#00679a"), 13, 170, 120).ShadowColor = new Color4(1, 1, 1, 0.8f);
        fixedPicture.AddAnimator(Breathing(1.6f, 1.04f));
        return (reel, fixedPicture);
    }

    private static GameObject Wheel(World w)
    {
        var stand = w.Obj("Roulette_Pied", null, WheelCentre.X, WheelCentre.Y + WheelRadius + 34);
        stand.AddSprite(200, 40, Color4.Hex("#d4a373"), ShapeKind.RoundedRect, 8);
        var wheel = w.Obj("Roulette", null, WheelCentre.X, WheelCentre.Y);
        // The sectors drawn and the mapping given to the controller below must describe the same
        // order, otherwise the wheel would stop on a picture other than the one drawn for the
        // turn.
        wheel.Add(new HolidayWheel { Sectors = [.. WheelSectors], Size = new Vector2(2 * WheelRadius, 2 * WheelRadius), Order = 10 });
        wheel.Add(new Animator()).Controller = SpinnerControllers.For("Roulette", WheelSectorOf, WheelSpin, 3, "Lance_MultiStars2");
        // The pointer, over the rim at the top.
        var pointer = w.Obj("Roulette_Fleche", null, WheelCentre.X, WheelCentre.Y - WheelRadius - 6);
        // The triangle is turned half round to point down at the wheel. It spans 441 to 497, so
        // its tip reaches 22 past the rim at 475.
        pointer.Add(new Sprite { Size = new Vector2(52, 56), Color = Color4.Hex("#e63946"), Shape = ShapeKind.Triangle, OutlineColor = Foam, OutlineWidth = 3, Order = 14 }).GameObject.LocalRotation = 180;
        return wheel;
    }

    // ---------- the amount played for, the results ----------

    private static (Animator Banner, Animator[] Amounts) AmountPlayedFor(World w)
    {
        var banner = w.Obj("VousJouezPour", null, 360, 300);
        banner.Add(new Sprite { Size = new Vector2(236, 64), Color = Color4.Hex("#ff9f1c"), BottomColor = Color4.Hex("#e85d04"), Shape = ShapeKind.RoundedRect, CornerRadius = 30, OutlineColor = Foam, OutlineWidth = 3, Order = 30 });
        banner.AddText(T("Vous jouez pour", "You play for"), 28, Foam, 31, 230).Edged(Palette.HolidayEdge).ShadowColor = Shadow;
        // Visibility depends on the "VousJouez" bool alone; the integer "GainsEuros" is an extra
        // parameter that none of the transitions made here test.
        var bannerAnim = banner.AddAnimator(ShowWhen("VousJouez", 0.35f).Int("GainsEuros"));
        // The three lists run in parallel. Index 3, for instance, gives the object MilleEuros, the
        // parameter "1000euros", the sum 1000 and, through i + 1, the picture of symbol 4.
        string[] names = ["CinqEuros", "DixEuros", "CinquanteEuros", "MilleEuros", "CinqmilleEuros"];
        string[] parameters = ["5euros", "10euros", "50euros", "1000euros", "5000euros"];
        int[] euros = [5, 10, 50, 1000, 5000];
        var amounts = new Animator[5];
        for (var i = 0; i < 5; i++)
        {
            // The five amounts lie exactly on top of one another just under the banner, so a new
            // one may appear only once the last has been hidden.
            var go = w.Obj(names[i], null, 360, 386);
            go.Add(new Sprite { Size = new Vector2(280, 92), Color = Foam, BottomColor = HolidaySymbols.Sand, Shape = ShapeKind.RoundedRect, CornerRadius = 22, OutlineColor = Color4.Hex("#ff9f1c"), OutlineWidth = 4, Order = 30 });
            w.Obj(names[i] + "_Symbole", go, -100, 0).Add(new HolidaySymbolSprite { Digit = i + 1, Size = new Vector2(66, 66), Order = 31 });
            // Sums from 1000 up use a smaller type, 34 instead of 42, to fit the same 204 width
            // beside the symbol.
            w.Obj(names[i] + "_Texte", go, 32, 0).AddText(Money.Euros(euros[i], DS_Langue.langue), euros[i] >= 1000 ? 34 : 42, Color4.Hex("#d00000"), 31, 204).ShadowColor = new Color4(1, 1, 1, 0.6f);
            go.AddAnimator(ShowWhen(parameters[i], 0.45f));
            go.AddSound(HolidaySounds.Coin);
            // Watches the very parameter that shows the amount, so the coin sounds as the amount
            // appears; the two texts come from the same array entry to stay equal.
            go.Add(new SoundWhen { Parameter = parameters[i] });
            amounts[i] = go.Get<Animator>()!;
        }
        return (bannerAnim, amounts);
    }


    private static (Animator CestGagne, Animator NoMatch, Animator Jellyfish, Animator Multiplied) ResultDisplays(World w)
    {
        // Below the hub, so that the sector under the pointer stays in sight; the multiplication above it.
        const float below = 118, above = -40;
        // Builds one result card around the wheel's centre: 818 on the screen by default, 660 for
        // the one placed above. A length of 0 with no end operation makes a card that stays until
        // its parameter turns false.
        Animator Display(string name, string parameter, float seconds, string? endOperation, string text, Color4 top, Color4 bottom, float size, float dy = below)
        {
            var go = w.Obj(name, null, WheelCentre.X, WheelCentre.Y + dy);
            go.Add(new Sprite { Size = new Vector2(560, 150), Color = top, BottomColor = bottom, Shape = ShapeKind.RoundedRect, CornerRadius = 40, OutlineColor = Foam, OutlineWidth = 5, Order = 40 });
            var label = w.Obj(name + "_Texte", go, 0, -8).AddText(text, size, Foam, 41, 540, 80).Bold();
            label.ShadowColor = Shadow;
            var c = ShowWhen(parameter, 0.4f, seconds, endOperation);
            return go.AddAnimator(c);
        }
        // Nothing ends this display from inside: it has no event, so some script has to clear
        // "Cestgagne". The stars behind it loop without a parameter and are drawn at 39, just
        // under the card.
        var won = Display("CestGagne", "Cestgagne", 0, null, T("C'est gagné !", "It's a win!"), Color4.Hex("#2a9d8f"), Color4.Hex("#1b4332"), 60);
        w.Obj("CestGagne_Etoiles", won.GameObject).Add(new StarBurst { Color = Gold, Order = 39, Reach = 320 });
        won.GameObject.FindChild("CestGagne_Etoiles")!.AddAnimator(new AnimatorController().State("Burst", new Clip("Burst", 1.4f, loop: true).Track("", "Progress", new Key(0, 0), new Key(1.4f, 1))));
        var noMatch = Display("PasDeCorrespondance", "PasDeCorrespondance", NoMatchShow, "RAZ_PasDeCorrespondance",
            T("Pas de correspondance", "No match"), Color4.Hex("#6c757d"), Color4.Hex("#343a40"), 48);
        // The script stands on the object whose clip ends with "RAZ_PasDeCorrespondance", 2.6 s
        // after the display starts; the jellyfish below is set up the same way with 3.2 s.
        noMatch.GameObject.Add(new PasDeCorrespondance());
        var jelly = Display("LaMeduse", "LaMeduse", JellyfishShow, "RAZ_LaMeduse", T("La méduse !", "The jellyfish!"), Color4.Hex("#9d4edd"), Color4.Hex("#3c096c"), 56);
        w.Obj("LaMeduse_Detail", jelly.GameObject, 0, 48).AddText(T("Vos gains sont perdus…", "Your winnings are lost…"), 28, Color4.Hex("#f3d9ff"), 41, 520);
        // Moves the title up from -8 to make room for the second line at 48.
        jelly.GameObject.FindChild("LaMeduse_Texte")!.LocalPosition = new Vector2(0, -22);
        // One jellyfish on either side of the text; the sign gives both the position and the last
        // letter of the name.
        foreach (var side in new[] { -1f, 1f })
            w.Obj("LaMeduse_Image" + (side < 0 ? "G" : "D"), jelly.GameObject, side * 236, -10).Add(new HolidaySymbolSprite { Digit = 6, Size = new Vector2(90, 90), Order = 42 });
        jelly.GameObject.Add(new LaMeduse());
        var multiplied = Display("GainsMultiplies", "GainsMultiplies", MultipliedShow, "Call_MAJ_Gains_Multiplies", T("Gains multipliés !", "Winnings multiplied!"),
            Color4.Hex("#ff9f1c"), Color4.Hex("#d00000"), 50, above);
        multiplied.GameObject.FindChild("GainsMultiplies_Texte")!.At(0, -26).Edged(Color4.Hex("#7a1a00"));
        // Left empty here and handed to MAJ_Gains_Multiplies, which sits on the card whose clip
        // ends with "Call_MAJ_Gains_Multiplies" after 2.8 s.
        var sum = w.Obj("GainsMultiplies_Calcul", multiplied.GameObject, 0, 40).AddText("", 40, Gold, 41, 540);
        sum.ShadowColor = Shadow;
        multiplied.GameObject.Add(new MAJ_Gains_Multiplies { Texte = sum });
        return (won, noMatch, jelly, multiplied);
    }

    /// <summary>
    /// Makes a hidden star burst that calls its end operation once its length has passed. The
    /// length is therefore also the pause before the game goes on, not just the time the stars are
    /// seen.
    /// </summary>
    private static GameObject Burst(World w, string name, float x, float y, float seconds, string endOperation)
    {
        var go = w.Obj(name, null, x, y).Hidden();
        go.Add(new StarBurst { Color = Gold, Order = 35, Reach = name == "MultiStars2" ? 300 : 170, Count = 12 });
        // The stars spread for at most 1.4 s and then hold at 0.99 until the event. The first
        // burst lasts 3.4 s, so it waits 2 s after spreading; the third is shorter than 1.4 s and
        // spreads for its whole 1.2 s.
        go.AddAnimator(new AnimatorController().State("Burst", new Clip("Burst", seconds)
            .Track("", "Progress", new Key(0, 0.01f), new Key(Math.Min(seconds, 1.4f), 0.99f, Ease.Out), new Key(seconds, 0.99f))
            .Event(seconds, endOperation)));
        // The object is shown again for each turn, and this names the state to play at that
        // moment. The text must match the state created above.
        go.Add(new PlayOnShow { State = "Burst", Sound = false });
        return go;
    }

    // ---------- buttons ----------

    private static GameObject[] LaunchButtons(World w)
    {
        (string Name, string Fr, string En, Color4 Colour, SynthClip Sound)[] kinds =
        [
            ("Bouton_Lancer_1", "1 · Symbole", "1 · Symbol", Color4.Hex("#ff9f1c"), HolidaySounds.Reel),
            ("Bouton_Lancer_2", "2 · Roulette", "2 · Wheel", Color4.Hex("#0096c7"), HolidaySounds.Wheel),
            ("Bouton_Lancer_3", "3 · Multiplier", "3 · Multiply", Color4.Hex("#e63946"), HolidaySounds.Reel),
        ];
        var buttons = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var (name, fr, en, colour, sound) = kinds[i];
            // Centres at 130, 360 and 590 with a width of 210 leave gaps of 20. All three start
            // hidden.
            var b = w.Button(name, null, 130 + i * 230, 1150, 210, 120, T(fr, en), colour, 50, 30).Edged(Color4.Lerp(colour, Color4.Black, 0.6f), 2).Hidden();
            b.Add(new AudioSource { Clip = sound });
            // The two bools work as a pair: one must be true and the other false for anything to
            // happen. With both equal, neither transition matches and the button keeps its present
            // look.
            var c = new AnimatorController().Bool("Lancer_Anim").Bool("Stop_Anim");
            // Runs once and holds its end: a button at rest is dimmed to 0.45 and slightly
            // smaller, so the pulsing one stands out as the next to press.
            c.State("Repos", new Clip("Repos", 0.3f).Track("", "Opacity", new Key(0, 1), new Key(0.3f, 0.45f)).Track("", "Scale", new Key(0, 1), new Key(0.3f, 0.94f)));
            c.State("Invite", new Clip("Invite", 1.1f, loop: true).Track("", "Opacity", new Key(0, 1))
                .Track("", "Scale", new Key(0, 1), new Key(0.55f, 1.09f, Ease.InOut), new Key(1.1f, 1, Ease.InOut)));
            // No starting state is named, so inviting and resting are chosen by the bools and not
            // by where the button was before.
            c.Go(null, "Invite", IsTrue("Lancer_Anim"), IsFalse("Stop_Anim"));
            c.Go(null, "Repos", IsTrue("Stop_Anim"), IsFalse("Lancer_Anim"));
            b.AddAnimator(c);
            buttons[i] = b;
        }
        return buttons;
    }

    private static void SoundObjects(World w)
    {
        // Three objects with the same script, told apart by their name and clip; the names are
        // part of the contract with code that looks for them.
        foreach (var (name, clip) in new[] { ("Sounds_Management_Coin", HolidaySounds.Coin), ("Sounds_Management_Erreur", HolidaySounds.Erreur), ("Sounds_Management_Bravo", HolidaySounds.Bravo) })
        {
            var go = w.Obj(name);
            go.AddSound(clip);
            go.Add(new Sounds_Management());
        }
    }

    // ---------- endings, help ----------

    private static (Animator Bravo, Animator Perdu) EndPanels(World w)
    {
        // symbol: the picture in the middle of the panel; 0 puts the roulette's total there instead.
        Animator Panel<T>(string name, string parameter, string title, string line, Color4 top, Color4 bottom, int symbol) where T : RouletteEndPanel, new()
        {
            // Builds one end panel; T is the script for that ending. The veil at 100 lies under
            // the panel at 101, and both lie above the game, whose own displays stop at 42.
            var p = w.Obj(name, null, 360, 640);
            w.Obj(name + "_Voile", p).AddSprite(720, 1280, new Color4(0, 0.1f, 0.25f, 0.55f), ShapeKind.Rect, 100);
            p.Add(new Sprite { Size = new Vector2(600, 460), Color = top, BottomColor = bottom, Shape = ShapeKind.RoundedRect, CornerRadius = 44, OutlineColor = Gold, OutlineWidth = 6, Order = 101 });
            w.Obj(name + "_Titre", p, 0, -150).AddText(title, 62, Gold, 103, 560).Bold().ShadowColor = Shadow;
            w.Obj(name + "_Texte", p, 0, -70).AddText(line, 30, Foam, 103, 560, 90).Wrap = true;
            // The won panel shows the total between a shell and a starfish; the lost one, its symbol.
            w.Obj(name + "_Symbole0", p, -200, 40).Add(new HolidaySymbolSprite { Digit = 1, Size = new Vector2(84, 84), Order = 103 });
            w.Obj(name + "_Symbole2", p, 200, 40).Add(new HolidaySymbolSprite { Digit = 2, Size = new Vector2(84, 84), Order = 103 });
            // Stays null when a symbol is shown instead, so the script's Total can be null and has
            // to be treated as optional.
            TextElement? total = null;
            if (symbol == 0)
            {
                total = w.Obj(name + "_Total", p, 0, 40).AddText("", 54, Gold, 104, 300);
                total.ShadowColor = Shadow;
            }
            else w.Obj(name + "_Symbole1", p, 0, 40).Add(new HolidaySymbolSprite { Digit = symbol, Size = new Vector2(110, 110), Order = 103 });
            var panel = p.Add(new T { Total = total });
            var button = w.Button(name + "_Bouton", p, 0, 160, 440, 100, DS_Langue.Pick("Gratter ma carte", "Scratch my card"), Color4.Hex("#2a9d8f"), 104, 36);
            button.Add(new Bouton_Carte_Vacances { Panel = panel });
            button.Add(new AudioSource { Clip = HolidaySounds.Click });
            button.Add(new PlayWhenShown());
            var c = new AnimatorController().Bool(parameter);
            // The button is switched off as well as transparent: opacity alone would leave an
            // invisible button on the screen that could still be tapped.
            c.State("Cache", new Clip("Cache", 0).Track("", "Opacity", new Key(0, 0)).Track(name + "_Bouton", "Active", new Key(0, 0)));
            // The button arrives at 1.2 s, so a tap meant for the game does not dismiss the panel
            // at once, then pulses twice until 4 s. "Affiche_Total" is called at the start, before
            // the panel is opaque, and "Retour_MainMenu" at 15 s if the player has done nothing.
            c.State("Montre", new Clip("Montre", EndPanelLeadsOn)
                .Track("", "Opacity", new Key(0, 0), new Key(0.4f, 1))
                .Track("", "Scale", new Key(0, 0.6f), new Key(0.5f, 1, Ease.OutBack))
                .Track(name + "_Bouton", "Active", new Key(0, 0), new Key(1.2f, 1, Ease.Step))
                .Track(name + "_Bouton", "Scale", new Key(1.2f, 1), new Key(1.9f, 1.06f, Ease.InOut), new Key(2.6f, 1, Ease.InOut), new Key(3.3f, 1.06f, Ease.InOut), new Key(4.0f, 1, Ease.InOut))
                .Event(0, "Affiche_Total")
                .Event(EndPanelLeadsOn, "Retour_MainMenu"));
            // The one transition of this controller: clearing the parameter does not hide the
            // panel again.
            c.Go("Cache", "Montre", IsTrue(parameter));
            return p.AddAnimator(c);
        }
        var bravo = Panel<Bravo_Roulette>("Bravo_Roulette", "BravoRoulette", T("Bravo !", "Well done!"),
            T("Vos gains de la roulette vous suivent jusqu'à la carte à gratter.", "Your roulette winnings carry over to the scratch card."), Color4.Hex("#0096c7"), Ink, 0);
        var perdu = Panel<Perdu_Roulette>("Perdu_Roulette", "PerduRoulette", T("Pas de chance…", "No luck this time…"),
            T("Votre carte à gratter des vacances vous attend.", "The holiday scratch card is waiting for you!"), Color4.Hex("#6c757d"), Color4.Hex("#343a40"), 6);
        return (bravo, perdu);
    }

    private static void Help(World w)
    {
        // The board stays active and carries the animator, while its hidden child holds what is
        // seen. The clips switch that child by its name, so both names are used as paths below.
        var board = w.Obj("PlancheSurf", null, 360, 640);
        var content = w.Obj("Explic_Planche_Roulette", board).Hidden();
        var lines = T(
            // Broken by hand where the card's width would leave a word alone on a line.
            "5 tours. À chaque tour :\n1 · Lancez le symbole :\nil fixe la somme jouée.\n2 · Lancez la roulette :\nle même symbole gagne !\n3 · Multipliez vos gains.\nAttention à la méduse :\nelle efface tous vos gains.",
            "5 turns. In each turn:\n1 · Spin the symbol:\nit sets the amount played for.\n2 · Spin the wheel:\nthe same symbol wins!\n3 · Multiply your winnings.\nBeware of the jellyfish:\nit wipes out all your winnings.");
        // The shared modal card (opaque, over a dim veil, its title beside the "×"), the jellyfish and the way on in its footer.
        // Below the "Your symbol" and "Multiplier" labels: the card hides none of them by half.
        const float height = 700, footer = 190;
        // Declared before the card because the card's closing action captures it, while the
        // animator can only be made afterwards. The action reads the variable at the tap, when it
        // has been set.
        Animator? anim = null;
        // With 700 of height and 190 of footer the text gets 388, from -258 to 130 around the
        // card's middle. The modal puts its veil at 151, its texts at 154 and its "×" at 158.
        var card = w.Modal("Planche_Surf", "Planche", content, 0, 10, 640, height, Ink, 152, T("Comment jouer", "How to play"), Gold, lines, 29,
            () => Explic_Planche_Roulette.Show(anim, false), veilCloses: false, footer: footer, bodyColor: Foam);
        card.Card.Get<Sprite>()!.OutlineColor = Gold;
        // Placed from the card's lower edge: 350 - 190 + 60 = 220, inside the footer kept free for
        // it.
        w.Obj("Planche_Meduse", card.Card, 0, height / 2 - footer + 60).Add(new HolidaySymbolSprite { Digit = 6, Size = new Vector2(100, 100), Order = 154 });
        w.Obj("Planche_Clavier", card.Card, 0, 130).AddText(T("Au clavier : Entrée sur le bouton qui s'allume, H : aide", "Keyboard: Enter on the button that lights up, H: help"), 22, Gold, 154, 580).ShadowColor = Shadow;
        w.Obj("Planche_Consigne", card.Card, 0, height / 2 - 50).AddText(T("Touchez ou Entrée pour commencer", "Tap or press Enter to start"), 32, Gold, 154, 560).ShadowColor = Shadow;
        // A tap anywhere, the card included, starts the game; only the "×" lies above it.
        content.Add(new BoxCollider { Size = new Vector2(720, 1280), Order = 157 });
        // Entry and exit are a pair like the launch buttons' bools: setting one without clearing
        // the other moves nothing.
        var c = new AnimatorController().Bool("Balloons_Panel_Intro").Bool("Balloons_Panel_Exit");
        c.State("Cache", new Clip("Cache", 0).Track("Explic_Planche_Roulette", "Active", new Key(0, 0)));
        // Opaque after a brief fade in, out in a fifth of a second: the board is never seen through for long.
        c.State("Entre", new Clip("Entre", 0.4f).Track("Explic_Planche_Roulette", "Active", new Key(0, 1))
            .Track("", "Opacity", new Key(0, 0), new Key(0.12f, 1, Ease.Out))
            .Track("Explic_Planche_Roulette/Planche_Surf", "Scale", new Key(0, 0.8f), new Key(0.4f, 1, Ease.OutBack)));
        // The content is switched off by a step at the end of the fade; before that it still
        // covers the game and catches taps.
        c.State("Sort", new Clip("Sort", 0.2f).Track("", "Opacity", new Key(0, 1), new Key(0.2f, 0, Ease.In))
            .Track("Explic_Planche_Roulette/Planche_Surf", "Scale", new Key(0, 1), new Key(0.2f, 0.9f, Ease.In))
            .Track("Explic_Planche_Roulette", "Active", new Key(0, 1), new Key(0.2f, 0, Ease.Step)));
        c.Go(null, "Entre", IsTrue("Balloons_Panel_Intro"), IsFalse("Balloons_Panel_Exit"));
        c.Go(null, "Sort", IsTrue("Balloons_Panel_Exit"), IsFalse("Balloons_Panel_Intro"));
        // From here the "×" action, the board's script and the "?" button all act on this one
        // animator.
        anim = board.AddAnimator(c);
        content.Add(new Explic_Planche_Roulette { AExplic_Balloon = anim });

        var help = w.Obj("Btn_Aide_Roulette", null, 56, 56);
        help.Add(new Sprite { Size = new Vector2(76, 76), Color = Color4.Hex("#0077b6"), Shape = ShapeKind.Ellipse, OutlineColor = Foam, OutlineWidth = 3, Order = 60 });
        help.AddText("?", 44, Foam, 61, 76);
        // The tap circle is slightly larger than the button, radius 40 against 38, and the H key
        // is bound to the same collider.
        help.Add(new CircleCollider { Radius = 40, Keys = [InputKey.H] });
        // The pressed look is a second picture over the first, at 62 and 63 against 60 and 61, so
        // showing it covers the button entirely.
        var pressed = w.Obj("AidePressed", help).Hidden();
        pressed.Add(new Sprite { Size = new Vector2(76, 76), Color = Color4.Hex("#ff9f1c"), Shape = ShapeKind.Ellipse, OutlineColor = Foam, OutlineWidth = 3, Order = 62 });
        w.Obj("AidePressed_Texte", pressed).AddText("?", 44, Foam, 63, 76);
        help.Add(new Btn_Aide_Roulette { AidePressed = pressed, PlancheSurf = anim });
    }

    // ---------- helpers ----------

    private static AudioSource AddSound(this GameObject go, SynthClip clip, float volume = 0.8f)
    {
        // Attaches the source and returns it, so a caller can keep or adjust it; the volume is 0.8
        // unless another is given.
        var s = go.Add(new AudioSource { Clip = clip });
        s.Volume = volume;
        return s;
    }

    /// <summary>
    /// A loop that starts and ends at scale 1, so it repeats without a jump. With 1.6 and 1.04 the
    /// picture is largest at 0.8 s.
    /// </summary>
    private static AnimatorController Breathing(float period, float high) =>
        new AnimatorController().State("Respire", new Clip("Respire", period, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(period / 2, high, Ease.InOut), new Key(period, 1, Ease.InOut)));

    /// <summary>
    /// Hidden (transparent) until <paramref name="parameter"/> is true, then pops in; with a
    /// <paramref name="seconds"/> length it calls <paramref name="endOperation"/> once at its end. Back to hidden when false.
    /// </summary>
    private static AnimatorController ShowWhen(string parameter, float pop, float seconds = 0, string? endOperation = null)
    {
        var c = new AnimatorController().Bool(parameter);
        c.State("Cache", new Clip("Cache", 0).Track("", "Opacity", new Key(0, 0)).Track("", "Scale", new Key(0, 0.5f)));
        // The clip lasts at least as long as the pop: a length of 0 with a pop of 0.4 gives 0.4 s.
        // Opacity is full after 60 % of the pop, here 0.24 s, while the size is still settling.
        var shown = new Clip("Montre", Math.Max(seconds, pop))
            .Track("", "Opacity", new Key(0, 0), new Key(pop * 0.6f, 1))
            .Track("", "Scale", new Key(0, 0.5f), new Key(pop, 1, Ease.OutBack));
        // Calling the operation does not hide the display: it stays until its parameter turns
        // false, so that operation, or another script, has to clear it.
        if (endOperation is not null) shown.Event(Math.Max(seconds, pop), endOperation);
        c.State("Montre", shown);
        // Each true-to-false round of the parameter allows one more showing; a parameter left true
        // does not restart the clip.
        c.Go("Cache", "Montre", IsTrue(parameter));
        c.Go("Montre", "Cache", IsFalse(parameter));
        return c;
    }
}

/// <summary>A holidays symbol filling its <see cref="Renderable.Size"/>.</summary>
public sealed class HolidaySymbolSprite : Renderable
{
    public int Digit { get; set; }

    /// <summary>
    /// The digit is part of the key so that changing it counts as a change of look, even when size
    /// and colour stay the same.
    /// </summary>
    public override int LookKey() => HashCode.Combine(base.LookKey(), Digit);

    /// <summary>
    /// States that the key covers all that affects the picture. A new property used by Draw must be
    /// added to LookKey, or a change to it could go unnoticed.
    /// </summary>
    protected override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        var r = LocalRect;
        // The picture is a square on the shorter side, centred, so a non-square Size does not
        // stretch it. Of the colour only the alpha is used, multiplied by the object's opacity.
        HolidaySymbols.Draw(canvas, Digit, r.Center, MathF.Min(r.Width, r.Height), GameObject.WorldMatrix, Color.A * GameObject.EffectiveOpacity);
    }
}

/// <summary>The sea below the horizon, its waves rolling in, and the beach at the foot of the screen.</summary>
public sealed class Sea : Renderable
{
    /// <summary>
    /// Heights at which the water and the sand begin. They are measured from the object's origin,
    /// which the scene places at the top of the screen.
    /// </summary>
    public float Horizon { get; set; } = 470;
    public float Beach { get; set; } = 930;

    /// <summary>
    /// Paints from back to front: water, wave crests, foam, then sand. The order matters, since the
    /// sand covers the lower part of the foam and leaves a rim of it.
    /// </summary>
    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var t = (float)World.DecorTime;
        var alpha = GameObject.EffectiveOpacity;
        // The water goes 40 below the beach line. The sand's straight edge moves between 930 + 10
        // - 10 and 950, so no gap opens when the surf draws back.
        canvas.FillShape(ShapeKind.Rect, new RectF(r.X, Horizon, r.Width, Beach - Horizon + 40), HolidaySymbols.Lagoon.WithAlpha(alpha), HolidaySymbols.Sea.WithAlpha(alpha), world);
        for (var i = 0; i < 6; i++)
        {
            // Six rows of crests, from 500 to 875 with the default horizon; each is a step out of
            // phase with the last, and odd rows are set half a gap aside.
            var y = Horizon + 30 + i * 75;
            var shift = MathF.Sin(t * 0.7f + i) * 30;
            // Nine crests 110 apart, one of them starting left of the edge. Even with the sway of
            // 30 either way the row still reaches both sides of a 720-wide screen.
            for (var k = -1; k < 8; k++)
                canvas.FillShape(ShapeKind.Ellipse, new RectF(r.X + k * 110 + shift + (i % 2) * 55, y, 70, 8), new Color4(1, 1, 1, 0.35f * alpha), null, world);
        }
        // One value moves foam and sand together by up to 10 up or down, which keeps the foam rim
        // 30 high at its crest.
        var surf = MathF.Sin(t * 0.9f) * 10;
        canvas.FillShape(ShapeKind.Ellipse, new RectF(r.X - 120, Beach - 40 + surf, r.Width + 240, 110), new Color4(1, 1, 1, 0.7f * alpha), null, world);
        // With a height of 1280 the lower edge lies at 1290 plus the surf, so it never rises above
        // the foot of the screen.
        canvas.FillShape(ShapeKind.Rect, new RectF(r.X, Beach + 10 + surf, r.Width, r.Height - Beach), HolidaySymbols.Sand.WithAlpha(alpha), HolidaySymbols.DeepSand.WithAlpha(alpha), world);
        canvas.FillShape(ShapeKind.Ellipse, new RectF(r.X - 120, Beach - 10 + surf, r.Width + 240, 70), HolidaySymbols.Sand.WithAlpha(alpha), null, world);
    }
}

/// <summary>Plays its object's sound each time its animator's <see cref="Parameter"/> turns true (an amount appearing).</summary>
public sealed class SoundWhen : Behaviour
{
    public string Parameter { get; init; } = "";
    /// <summary>
    /// The parameter's value in the frame before. It starts false, so a parameter already true in
    /// the first frame plays the sound.
    /// </summary>
    private bool _was;

    /// <summary>
    /// Asks for a call on every frame, which OnFrame needs to notice the change.
    /// </summary>
    public SoundWhen() => WantsFrame = true;

    protected override void OnFrame()
    {
        // An object without an animator counts as false and stays silent.
        var now = GameObject.Get<Animator>()?.GetBool(Parameter) == true;
        // Plays on the change from false to true alone; a parameter that stays true does not
        // repeat the sound, and it must turn false before the next one.
        if (now && !_was) GameObject.Get<AudioSource>()?.Play();
        _was = now;
    }
}
