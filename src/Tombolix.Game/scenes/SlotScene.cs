/*
 * Builds the slot-machine scene as a tree of game objects: backdrop, cabinet, two sets of three
 * reels, texts, buttons, win effects and end panels. Build is the entry point; it calls one
 * private builder per area, keeps the objects they return and hands them to the scripts that run
 * the game. No game rule is decided here: objects that wait for an event are created hidden or
 * transparent, and the attached scripts and animators take over afterwards. Many links are plain
 * strings (object names, animator states, event functions, track paths), so a rename has to be
 * made at both ends. What is drawn over what rests on the Order numbers, which are shared across
 * the builders.
 */
using System.Globalization;
using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using static Tombolix.Engine.Animation.AnimatorController;

namespace Tombolix.Game.Scenes;

/// <summary>The Christmas slot machine, "Jeu_MAS_Noel": three reels in a gilded cabinet, the win presentation above them.</summary>
public static class SlotScene
{
    public const string Name = "Jeu_MAS_Noel";
    private const float ReelY = 560, ReelW = 190, ReelH = 450;
    /// <summary>
    /// Reel centres are 210 apart, so reels 190 wide leave a gap of 20. Highlights reads the same
    /// array, which keeps the win frames on their reels when a value changes here.
    /// </summary>
    private static readonly ImmutableArray<float> ReelX = [150, 360, 570];
    private static readonly Color4 Gold = ChristmasSymbols.Gold;
    /// <summary>The dark copy under the texts that sit on the scene's art, for reading at a glance.</summary>
    private static readonly Color4 Outline = new(0.05f, 0.08f, 0.05f, 0.85f);

    /// <summary>
    /// The language is picked at the call, so a label made through here holds the string that was
    /// current while Build ran. The title avoids this by building both languages and leaving the
    /// choice to its launcher scripts.
    /// </summary>
    private static string T(string fr, string en) => DS_Langue.Pick(fr, en);

    /// <summary>
    /// The order matters where one step uses another's result: reels, buttons, gain texts and end
    /// panels must exist before the managers at the end are given references to them. Objects are
    /// added to the world as they are made, so a builder whose result is not needed still has its
    /// effect.
    /// </summary>
    public static void Build(World w)
    {
        w.Holders();
        w.Backdrop("Fond", Color4.Hex("#0b3d24"), Color4.Hex("#04140b"));
        // The snow keeps clear of the titles.
        var calm = new CalmSpace();
        var snow = w.Obj("Neige", null, SceneKit.Width / 2, SceneKit.Height / 2);
        snow.FillsScreen = true;
        // The effect receives the calm space while it is still empty. It is filled a few steps
        // later, once the title objects exist, and that works because both hold the same Titles
        // collection.
        snow.Add(new ParticleEffect { Kind = ParticleKind.Blue, Count = 40, Size = new Vector2(SceneKit.Width, SceneKit.Height), Color = new Color4(1, 1, 1, 0.35f), Order = -90, Calm = calm });

        var music = w.Obj("Main_Screen");
        music.AddSound(ChristmasSounds.Music, 0.5f, loop: true);
        music.Add(new PlayOnShow());

        calm.Titles.AddRange(Title(w));
        Cabinet(w);
        // Both sets stand at the same positions. The second one starts transparent, so the normal
        // reels are what the player sees until a script changes the alpha. The last argument is
        // the spin count given to the animators: 5 for the normal set, 3 for the free one.
        var reels = Reels(w, "", 5);
        var free = Reels(w, "_Gratuit", 3);
        // Centred at y 810 with a height of 66, the badge spans 777 to 843. The cabinet's glass
        // ends at 800 and its frame at 840, which is how it covers the lower edge.
        var loss = w.Obj("PerduTour", null, SceneKit.Width / 2, ReelY + 250).Hidden();
        // On a plate of its own over the frame's lower edge, so that it reads as a badge and not as a word lost on the frame.
        loss.Add(new Sprite { Size = new Vector2(300, 66), Color = new Color4(0.16f, 0.04f, 0.06f, 0.92f), Shape = ShapeKind.RoundedRect, CornerRadius = 33, OutlineColor = Gold, OutlineWidth = 2, Order = 39 });
        loss.AddText(T("Perdu…", "No luck…"), 40, Color4.Hex("#ffb3b3"), 40).ShadowColor = new Color4(0, 0, 0, 0.7f);

        var storm = Storm(w);
        var symbols = Highlights(w);
        var particles = Effects(w);
        var texts = Texts(w);
        var indicator = TurnIndicator(w);
        var (gainTotal, dernierGain, jackpot) = GainTexts(w);
        var (auto, manual) = PlayButtons(w);
        KeysHint.Add(w, T("Espace : lancer le tour · A : automatique · Tab, Entrée : boutons", "Space: spin · A: auto play · Tab, Enter: buttons"), 360, 1236, 150);
        Pause(w, reels, free);
        SoundObjects(w);
        var (gagne, perdu) = EndPanels(w);

        var canvas = w.Obj("Canvas");
        canvas.AddSound(ChristmasSounds.Spin, 0.7f);
        // Get looks up the components that Reels attached to each object, so the manager drives
        // the very animators and strips on screen. Column numbers start at 1 and array indexes at
        // 0: Column1 is reels[0].
        canvas.Add(new Script_Buttons_Manager
        {
            Column1 = reels[0].Get<Animator>(), Column2 = reels[1].Get<Animator>(), Column3 = reels[2].Get<Animator>(),
            Column1_Gratuit = free[0].Get<Animator>(), Column2_Gratuit = free[1].Get<Animator>(), Column3_Gratuit = free[2].Get<Animator>(),
            SR_Column1 = reels[0].Get<ReelStrip>(), SR_Column2 = reels[1].Get<ReelStrip>(), SR_Column3 = reels[2].Get<ReelStrip>(),
            SR_Column1_Gratuit = free[0].Get<ReelStrip>(), SR_Column2_Gratuit = free[1].Get<ReelStrip>(), SR_Column3_Gratuit = free[2].Get<ReelStrip>(),
            Particles_Effects = storm, Boutton_Automatic = auto, Boutton_Manuel = manual,
            GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = jackpot,
        });
        // The manager sits on the third reel itself and watches that reel's animator. It is added
        // here and not in Reels because the end panels it needs are built later.
        reels[2].Add(new Script_Particles_Manager { Column3 = reels[2].Get<Animator>(), gagne = gagne, perdu = perdu });
        // Texts builds its script without any knowledge of the reels, so the two third-column
        // animators are filled in here. The null-forgiving mark holds because Texts adds this
        // component to the holder it returns.
        texts.Get<Script_Texts_Animations>()!.Column3 = reels[2].Get<Animator>();
        texts.Get<Script_Texts_Animations>()!.Column3_Gratuit = free[2].Get<Animator>();
        // These three builders connect their own scripts, so nothing is left to wire. The discards
        // have no effect at run time.
        _ = symbols; _ = particles; _ = indicator;
    }


    /// <summary>
    /// Attaches a source and sets its volume without asking it to play. Objects that should sound
    /// on appearing get a PlayOnShow as well; the others leave the start to a script.
    /// </summary>
    private static AudioSource AddSound(this GameObject go, SynthClip clip, float volume, bool loop = false)
    {
        var source = go.Add(new AudioSource { Clip = clip, Loop = loop });
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// Goes from low to high and back within one period. The first and last keys are equal, so the
    /// loop closes without a jump: a period of 1.6 with 1 and 1.06 peaks at 0.8 s and is back at 1
    /// at 1.6 s. The empty path targets the animated object itself, where a name would target a
    /// child.
    /// </summary>
    private static Clip Pulse(string name, float period, string property, float low, float high) =>
        new Clip(name, period, loop: true).Track("", property, new Key(0, low), new Key(period / 2, high, Ease.InOut), new Key(period, low, Ease.InOut));

    /// <summary>
    /// Wraps a clip in a controller with a single state named after it. The repetition comes from
    /// the clip, so callers must pass one created with loop set to true.
    /// </summary>
    private static AnimatorController Looping(Clip clip) => new AnimatorController().State(clip.Name, clip);

    /// <summary>
    /// Grows the object from 0.3 to full size in half a second; the OutBack ease overshoots a
    /// little before settling. The state name must stay equal to the one given to PlayOnShow by the
    /// texts and end panels.
    /// </summary>
    private static AnimatorController Pop() =>
        new AnimatorController().State("Pop", new Clip("Pop", 0.5f).Track("", "Scale", new Key(0, 0.3f), new Key(0.5f, 1, Ease.OutBack)));

    /// <summary>The jumping words and the prize line under them.</summary>
    private static GameObject[] Title(World w)
    {
        var words = w.Obj("WordsAnims", null, SceneKit.Width / 2, 84);
        // Both languages are built as hidden groups, and the launcher receives the two so that it
        // can reveal one. The prize line below follows the same pattern.
        var launcher = words.Add(new LaunchWordAnims());
        launcher.WordsAnimsFR = Letters(w, words, "WordsAnimsFR", "JOYEUXNOËL", 6);
        launcher.WordsAnimsEN = Letters(w, words, "WordsAnimsEN", "MERRYXMAS!", 5);

        var prize = w.Obj("Gagnez50000", null, SceneKit.Width / 2, 160);
        var p = prize.Add(new LaunchGagnez50000());
        p.Gagnez50000FR = w.Obj("Gagnez50000FR", prize).Hidden();
        p.Gagnez50000FR.AddText("Gagnez jusqu'à 50000 euros !", 30, Gold).ShadowColor = Outline;
        p.Gagnez50000EN = w.Obj("Gagnez50000EN", prize).Hidden();
        p.Gagnez50000EN.AddText("Win up to 50000 euros!", 30, Gold).ShadowColor = Outline;
        prize.AddAnimator(Looping(Pulse("Brille", 1.6f, "Scale", 1, 1.06f)
            .Event(0, "Function_LaunchWordAnims")));
        // A short clip that does not loop, used as a timer: its event falls due 0.05 s after the
        // start. The function is named by a string, which the compiler does not check against the
        // launcher.
        words.AddAnimator(new AnimatorController().State("Ouvre", new Clip("Ouvre", 0.1f).Event(0.05f, "Function_LaunchWordAnims")));
        return [words, prize];
    }

    /// <summary>Ten animated letters; a word gap follows the first <paramref name="firstWord"/> letters.</summary>
    private static GameObject Letters(World w, GameObject parent, string name, string word, int firstWord)
    {
        var group = w.Obj(name, parent).Hidden();
        var anim = group.Add(new Script_WordAnimations());
        // The loop reads word[0] to word[9], so a shorter word throws and the end of a longer one
        // is dropped. Both titles have exactly ten characters once the space is left out.
        for (var i = 0; i < 10; i++)
        {
            // Letters are 50 apart, and the shift from -14 to +14 opens the word gap. With
            // firstWord at 6, letter 5 lands at -9 and letter 6 at 69, a step of 78 instead of 50.
            var letter = w.Obj("Text" + (i + 1), group, (i - 4.5f) * 50 + (i < firstWord ? -14 : 14) - 20, 0);
            var t = letter.AddText(word[i].ToString(), 52, i % 2 == 0 ? Color4.Hex("#ff4f5e") : Color4.White, 30, 70).Bold();
            t.ShadowColor = new Color4(0, 0, 0, 0.6f);
            var c = new AnimatorController().Bool("PlayBool");
            // Holds the letter 200 units above its place, since y grows downwards, until PlayBool
            // is set. No transition leads back here, so a letter that has arrived keeps jumping.
            c.State("Attend", new Clip("Attend", 0).Track("", "PosY", new Key(0, -200)));
            // The delay runs from 0 to 0.72 s over the ten letters and makes the wave. The last
            // letter's jump ends at 0.75 + 0.72 = 1.47 s, well within the 2.4 s loop; a larger
            // step must keep it below that.
            var delay = i * 0.08f;
            c.State("Saute", new Clip("Saute", 2.4f, loop: true).Track("", "PosY",
                new Key(0, 0), new Key(0.3f + delay, 0), new Key(0.5f + delay, -16, Ease.Out), new Key(0.75f + delay, 0, Ease.In), new Key(2.4f, 0)));
            // The clip is longer by the delay, so letters also enter the jump loop one after
            // another. The two delays add up: the first peak comes at about 1.0 s for letter 0 and
            // 1.16 s for letter 1.
            c.State("Arrive", new Clip("Arrive", 0.5f + delay).Track("", "PosY", new Key(0, -200), new Key(delay, -200), new Key(0.5f + delay, 0, Ease.OutBack)));
            c.Go("Attend", "Arrive", IsTrue("PlayBool"));
            c.GoAfter("Arrive", "Saute");
            anim.Texts[i] = letter.AddAnimator(c);
        }
        return group;
    }

    private static void Cabinet(World w)
    {
        var cab = w.Obj("Cabinet", null, SceneKit.Width / 2, ReelY);
        // The negative orders of the frame, glass and bulbs keep them behind the reels, which are
        // drawn at 0. Children of the cabinet are placed relative to its centre, so they follow
        // ReelY.
        cab.Add(new Sprite { Size = new Vector2(680, 560), Color = Color4.Hex("#b3202e"), BottomColor = Color4.Hex("#5c0a14"), Shape = ShapeKind.RoundedRect, CornerRadius = 36, OutlineColor = Gold, OutlineWidth = 8, Order = -20, Cached = true });
        var inner = w.Obj("Vitre", cab);
        inner.Add(new Sprite { Size = new Vector2(630, 480), Color = Color4.Hex("#1a0d08"), Shape = ShapeKind.RoundedRect, CornerRadius = 20, OutlineColor = Color4.Hex("#8a5a12"), OutlineWidth = 4, Order = -19, Cached = true });
        // Chasing lights around the frame.
        for (var i = 0; i < 16; i++)
        {
            var top = i < 8;
            // Eight bulbs per row run from -300 to 300. The float divisor matters: whole-number
            // division would give steps of 85 and leave the last bulb at 295.
            var x = -300 + (i % 8) * (600 / 7f);
            var bulb = w.Obj("Lampe" + i, cab, x, top ? -268 : 268);
            bulb.AddSprite(20, 20, i % 2 == 0 ? Gold : Color4.Hex("#fff4c2"), ShapeKind.Ellipse, -18);
            // Neighbouring bulbs are shifted by 0.2 s, a quarter of the period, so the light seems
            // to travel. Bulbs i and i + 8 share a phase, which makes the top and bottom rows run
            // together.
            var offset = (i % 4) * 0.2f;
            bulb.AddAnimator(Looping(new Clip("Clignote", 0.8f, loop: true).Track("", "Opacity",
                new Key(0, 0.35f), new Key(offset, 0.35f), new Key(offset + 0.1f, 1), new Key(offset + 0.3f, 0.35f), new Key(0.8f, 0.35f))));
        }
        var line = w.Obj("LigneDeGain", cab);
        // Order 5 puts the line over the reel strips, and it crosses them at their middle, the
        // height where the winning symbols are highlighted.
        line.AddSprite(620, 4, Gold.WithAlpha(0.7f), ShapeKind.Rect, 5);
        foreach (var side in new[] { -1, 1 })
            w.Obj("Fleche" + (side < 0 ? "G" : "D"), cab, side * 322, 0).AddSprite(26, 30, Gold, ShapeKind.Triangle, 6).GameObject.LocalRotation = side * 90;
    }

    /// <summary>
    /// The suffix does two jobs: it keeps the object names of the two sets apart, and a non-empty
    /// one selects the look of the free-spin set. Reel numbers passed to the strip and controller
    /// run from 1 to 3, hence the k - 1 on the arrays.
    /// </summary>
    private static GameObject[] Reels(World w, string suffix, int spins)
    {
        var result = new GameObject[3];
        for (var k = 1; k <= 3; k++)
        {
            var reel = w.Obj("Column" + k + suffix, null, ReelX[k - 1], ReelY);
            var strip = ReelStrip.ForReel(k);
            strip.Size = new Vector2(ReelW, ReelH);
            strip.Order = 0;
            if (suffix.Length > 0)
            {
                // The strip itself is made transparent instead of hiding the object, so the free
                // reels stay in place over the normal ones.
                strip.Alpha = 0;
                strip.Face = Color4.Hex("#e8f6ff");
                strip.FaceBottom = Color4.Hex("#b9dcf5");
            }
            reel.Add(strip);
            reel.AddAnimator(ReelControllers.For(k, spins));
            result[k - 1] = reel;
        }
        return result;
    }

    private static GameObject Storm(World w)
    {
        // The storm stays on the reels: the rest of the screen keeps its colours and its texts their contrast.
        var storm = w.Obj("Particles_Effects", null, SceneKit.Width / 2, ReelY).Hidden();
        // The storm's animation finds this child by its name, so the name must match the track
        // path below.
        var sky = w.Obj("Ciel_Orage", storm);
        sky.AddSprite(3 * ReelW + 60, ReelH + 40, Color4.Hex("#0a1a3a"), ShapeKind.RoundedRect, 30);
        storm.Add(new ParticleEffect { Kind = ParticleKind.Storm, Count = 60, Size = new Vector2(3 * ReelW + 60, ReelH + 40), Order = 31 });
        storm.Add(new Script_Black_R_Alpha { BlackRect = sky });
        storm.AddSound(ChristmasSounds.Thunder, 0.8f);
        // The sky darkens to 0.45 opacity in half a second, which leaves the reels visible through
        // it. The clip does not loop, and the state name must match the one given to PlayOnShow.
        storm.AddAnimator(new AnimatorController().State("Orage", new Clip("Orage", 0.5f).Event(0.1f, "Change_Alpha_Off")
            .Track("Ciel_Orage", "Opacity", new Key(0, 0), new Key(0.5f, 0.45f))));
        storm.Add(new PlayOnShow { State = "Orage" });
        // Free spins do not light the turn indicator: the banner covers it while they play.
        var label = w.Obj("TempeteEnCours", storm, 0, 880 - ReelY);
        label.Add(new Sprite { Size = new Vector2(520, 76), Color = Color4.Hex("#0a1a3a"), Shape = ShapeKind.RoundedRect, CornerRadius = 38, OutlineColor = Color4.Hex("#bfe9ff"), OutlineWidth = 3, Order = 32 });
        label.AddText(T("Tours gratuits !", "Free spins!"), 40, Color4.Hex("#bfe9ff"), 33).ShadowColor = new Color4(0, 0, 0, 0.7f);
        return storm;
    }

    private static GameObject Highlights(World w)
    {
        var holder = w.Obj("Symbols_Animated");
        var script = holder.Add(new Script_Animated_Symbols());
        ChristmasSymbol[] order = [ChristmasSymbol.Bauble, ChristmasSymbol.Gift, ChristmasSymbol.Santa, ChristmasSymbol.Snowflake, ChristmasSymbol.Star];
        // Runs parallel to the symbol list above: entry i of both must describe the same symbol,
        // or a frame's name and its picture drift apart.
        string[] names = ["Boule", "Cadeau", "Santa", "Snow", "Star"];
        for (var reel = 0; reel < 3; reel++)
            for (var i = 0; i < 5; i++)
            {
                var h = w.Obj(names[i] + (reel + 1), holder, ReelX[reel], ReelY).Hidden();
                h.Add(new Sprite { Size = new Vector2(ReelW - 8, ReelH / 3), Color = ChristmasSymbols.GlowColor(order[i]).WithAlpha(0.25f), Shape = ShapeKind.RoundedRect, CornerRadius = 18, OutlineColor = Gold, OutlineWidth = 5, Order = 58 });
                h.Add(new ChristmasSymbolSprite { Symbol = order[i], Glow = 1, Size = new Vector2(130, 130), Order = 60 });
                h.AddAnimator(Looping(Pulse("Brille", 0.7f, "Scale", 1, 1.12f)));
                // Slots are grouped by reel, five symbols each. The Snowflake (i = 3) of the third
                // reel (reel = 2) goes to slot 13 under the name Snow3. Changing the symbol order
                // changes what each slot means to the script.
                script.Highlights[reel * 5 + i] = h;
            }
        // Crowd and coins start hidden and carry a PlayOnShow, so the script only has to show the
        // object to get its sound.
        var crowd = w.Obj("Sound_Crowd", holder).Hidden();
        crowd.AddSound(ChristmasSounds.Crowd, 0.6f);
        crowd.Add(new PlayOnShow());
        var coins = w.Obj("Winning_Coins", holder, SceneKit.Width / 2, SceneKit.Height / 2).Hidden();
        coins.Add(new ParticleEffect { Kind = ParticleKind.Coins, Count = 36, Size = new Vector2(SceneKit.Width, SceneKit.Height), Order = 72 });
        coins.AddSound(ChristmasSounds.Coins, 0.7f);
        coins.Add(new PlayOnShow());
        script.Sound_Crowd = crowd;
        script.Winning_Coins = coins;
        return holder;
    }

    private static GameObject Effects(World w)
    {
        var holder = w.Obj("Particles_Animations");
        var script = holder.Add(new Script_Sprites_Animation());
        var overlay = w.Obj("BlackRectangle", null, SceneKit.Width / 2, SceneKit.Height / 2);
        overlay.FillsScreen = true;
        // Order 50 splits the screen in two: reels, gains, play buttons and storm lie below and
        // are dimmed, while highlights (58 to 60), particles (70 to 72), result texts (81, 82),
        // the pause button (90 up) and end panels (110 up) stay bright. At full opacity the black
        // covers 72 percent.
        overlay.AddSprite(SceneKit.Width, SceneKit.Height, new Color4(0, 0, 0, 0.72f), ShapeKind.Rect, 50);
        overlay.Opacity = 0;
        var fade = new AnimatorController().Bool("FadeIn").Bool("FadeOut");
        fade.State("Cache", new Clip("Cache", 0).Track("", "Opacity", new Key(0, 0)));
        fade.State("FadeIn", new Clip("FadeIn", 0.6f).Track("", "Opacity", new Key(0, 0), new Key(0.6f, 1, Ease.Out)));
        fade.State("FadeOut", new Clip("FadeOut", 0.4f).Track("", "Opacity", new Key(0, 1), new Key(0.4f, 0, Ease.In)));
        // A null source lets the transition start from whichever state is current. Each one wants
        // its own flag on and the other off, so with both on or both off neither condition is met.
        // A script must clear one flag when it sets the other.
        fade.Go(null, "FadeIn", IsTrue("FadeIn"), IsFalse("FadeOut"));
        fade.Go(null, "FadeOut", IsTrue("FadeOut"), IsFalse("FadeIn"));
        script.BlackRectangle = overlay.AddAnimator(fade);
        (string Name, ParticleKind Kind)[] effects =
        [
            ("Fireworks_Particles", ParticleKind.Fireworks), ("Ethereal_Particles", ParticleKind.Ethereal), ("Plasma_Particles", ParticleKind.Plasma),
            ("Trail2_Particles", ParticleKind.Trail), ("Stage_Light_Particles", ParticleKind.StageLight), ("Transports_Particles", ParticleKind.Transports),
            ("Blue_Particles", ParticleKind.Blue), ("Spirals_Particles", ParticleKind.Spirals),
        ];
        for (var i = 0; i < effects.Length; i++)
        {
            var e = w.Obj(effects[i].Name, holder, SceneKit.Width / 2, ReelY).Hidden();
            e.Add(new ParticleEffect { Kind = effects[i].Kind, Seed = 11 + i, Size = new Vector2(SceneKit.Width, 900), Order = 70 });
            // The position in the list above is the index the script sees, so entries must not be
            // reordered on their own. The seed, 11 to 18, differs for each effect.
            script.Effects[i] = e;
        }
        return holder;
    }

    private static GameObject Texts(World w)
    {
        var holder = w.Obj("Texts_Animations", null, SceneKit.Width / 2, 0);
        var s = holder.Add(new Script_Texts_Animations());
        // Builds one hidden result text with plate, pop animation and optional sound. The holder
        // stands at y 0, so the y passed in is the screen height. A line break in the string
        // yields several lines, and a null sound simply adds no source.
        GameObject Text(string name, float y, string fr, string en, float size, Color4 color, SynthClip? sound)
        {
            var go = w.Obj(name, holder, 0, y).Hidden();
            var lines = T(fr, en).Split('\n');
            // A plate under the result, so that it reads over the lit symbols and the coins.
            var plateHeight = lines.Length * size * 1.15f + size * 0.45f;
            w.Obj(name + "Plaque", go, 0, (lines.Length - 1) * size * 1.15f / 2).Add(new Sprite
            {
                Size = new Vector2(640, plateHeight), Color = new Color4(0.1f, 0.02f, 0.04f, 0.88f), Shape = ShapeKind.RoundedRect,
                CornerRadius = 28, OutlineColor = Gold, OutlineWidth = 3, Order = 81,
            });
            var t = go.AddText(lines[0], size, color, 82, 700, size * 1.4f).Bold();
            t.ShadowColor = new Color4(0.3f, 0, 0, 0.8f);
            // The first line belongs to the object itself and the others are its children, so the
            // pop scales the whole block together.
            for (var i = 1; i < lines.Length; i++)
                w.Obj(name + "Ligne" + (i + 1), go, 0, i * size * 1.15f).AddText(lines[i], size, color, 82, 700, size * 1.4f).Bold().ShadowColor = t.ShadowColor;
            go.AddAnimator(Pop());
            if (sound is not null) go.AddSound(sound, 0.8f);
            go.Add(new PlayOnShow { State = "Pop" });
            return go;
        }
        var win = ChristmasSounds.Win;
        // Stands at 380, above the results at 520, so it can be shown along with an amount. The
        // texts at 520 share one place and would cover each other.
        s.vousavezgagne = Text("vousavezgagne", 380, "Vous avez gagné !", "You have won!", 60, Color4.White, null);
        s.cinqeuros = Text("cinqeuros", 520, Money.Euros(5, "fr"), Money.Euros(5, "en"), 96, Gold, win);
        s.dixeuros = Text("dixeuros", 520, Money.Euros(10, "fr"), Money.Euros(10, "en"), 96, Gold, win);
        s.cinquanteeuros = Text("cinquanteeuros", 520, Money.Euros(50, "fr"), Money.Euros(50, "en"), 96, Gold, win);
        s.centeuros = Text("centeuros", 520, Money.Euros(100, "fr"), Money.Euros(100, "en"), 96, Gold, win);
        s.cinqcenteuros = Text("cinqcenteuros", 520, Money.Euros(500, "fr"), Money.Euros(500, "en"), 96, Gold, win);
        s.milleeuros = Text("milleeuros", 520, Money.Euros(1000, "fr"), Money.Euros(1000, "en"), 96, Gold, win);
        // The escape is a narrow no-break space, which French puts before an exclamation mark and
        // which keeps the mark on the same line as the amount.
        s.cinquantemilleeuros = Text("cinquantemilleeuros", 520, Money.Euros(50000, "fr") + "\u202F!", Money.Euros(50000, "en") + "!", 80, Gold, ChristmasSounds.Jackpot);
        s.tempete = Text("tempete", 520, "Tempête de neige !\n3 tours gratuits", "Snowstorm!\n3 free spins", 58, Color4.Hex("#bfe9ff"), ChristmasSounds.Thunder);
        s.gainsdoubles = Text("gainsdoubles", 520, "Gains doublés\nen fin de partie !", "Winnings doubled\nat the end!", 58, Gold, win);
        s.partieperdue = Text("partieperdue", 520, "Partie perdue", "Game lost", 72, Color4.Hex("#ffb3b3"), ChristmasSounds.Loss);
        return holder;
    }

    private static GameObject TurnIndicator(World w)
    {
        var nm = w.Obj("Numbers_Management", null, SceneKit.Width / 2, 880);
        // The colours are set before the lamps are made because each lamp takes ColorDark from the
        // script as its starting colour.
        var script = nm.Add(new Numbers_Management { ColorDark = new Color4(0.66f, 0.55f, 0.42f, 1f), ColorClear = new Color4(1f, 0.84f, 0.2f, 1f) });
        for (var i = 0; i < 5; i++)
        {
            // Five lamps match the five spins given to the normal reels in Build; a change to one
            // calls for the other. They are centred on the parent, from -184 to 184.
            var lamp = w.Obj("Tour" + (i + 1), nm, (i - 2) * 92, 0);
            lamp.Add(new Sprite { Size = new Vector2(60, 60), Color = script.ColorDark, Shape = ShapeKind.Ellipse, OutlineColor = Gold, OutlineWidth = 3, Order = 10 });
            w.Obj("Numero" + (i + 1), lamp).AddText((i + 1).ToString(CultureInfo.InvariantCulture), 30, Color4.Hex("#3a1a06"), 11, 60);
        }
        return nm;
    }

    /// <summary>
    /// The three results have the same type and are told apart only by position: total, last win,
    /// jackpot. Swapping two of them still compiles and sends amounts to the wrong label.
    /// </summary>
    private static (TextElement, TextElement, TextElement) GainTexts(World w)
    {
        var panel = w.Obj("Gains", null, SceneKit.Width / 2, 990);
        panel.Add(new Sprite { Size = new Vector2(640, 110), Color = new Color4(0, 0, 0, 0.35f), Shape = ShapeKind.RoundedRect, CornerRadius = 24, OutlineColor = Gold.WithAlpha(0.6f), OutlineWidth = 2, Order = 5 });
        w.Obj("LibelleGainTotal", panel, -160, -24).AddText(T("Gain total", "Total won"), 26, Color4.Hex("#d9f2e1"), 12, 300).ShadowColor = Outline;
        w.Obj("LibelleDernierGain", panel, 160, -24).AddText(T("Dernier gain", "Last win"), 26, Color4.Hex("#d9f2e1"), 12, 300);
        var total = w.Obj("GainTotal", panel, -160, 18).AddText("0 euros", 38, Gold, 12, 300);
        var last = w.Obj("DernierGain", panel, 160, 18).AddText("0 euros", 38, Gold, 12, 300);
        total.ShadowColor = last.ShadowColor = Outline;
        var jackpot = w.Obj("SuperCagnotteCadre", null, SceneKit.Width / 2, 222);
        jackpot.Add(new Sprite { Size = new Vector2(460, 56), Color = Color4.Hex("#7a0c1a"), Shape = ShapeKind.RoundedRect, CornerRadius = 28, OutlineColor = Gold, OutlineWidth = 3, Order = 5 });
        w.Obj("LibelleSuperCagnotte", jackpot, -120, 0).AddText(T("Super cagnotte", "Super jackpot"), 22, Color4.White, 12, 200);
        // Starts empty and has its value written later through the reference handed to the canvas
        // script, unlike the two gains, which start with a text that reads the same in both
        // languages.
        var sc = w.Obj("SuperCagnotte", jackpot, 100, 0).AddText("", 28, Gold, 12, 240);
        return (total, last, sc);
    }

    private static (GameObject Auto, GameObject Manual) PlayButtons(World w)
    {
        var red = Color4.Hex("#c0392b");
        var green = Color4.Hex("#1e8a4c");
        // The button's own label is left empty because its wording lives in child objects, one for
        // the normal look and one for the pressed look, that the button's script can switch. Both
        // play buttons start hidden.
        var manual = w.Button("lancer_le_tour", null, 200, 1130, 300, 120, "", red).MainAction().Keys(InputKey.Space).Hidden();
        var launch = manual.Add(new Btn_LancerleTour());
        launch.LancerLeTour = w.Obj("LancerLeTour", manual);
        launch.LancerLeTour.AddText(T("Lancer le tour", "Spin"), 36, Color4.White, 22, 280);
        launch.LancerLeTourPressed = PressedLook(w, manual, "LancerLeTourPressed", T("Ça tourne…", "Spinning…"));

        var auto = w.Button("automatique", null, 520, 1130, 300, 120, "", green).Keys(InputKey.A).Hidden();
        var ab = auto.Add(new Btn_Automatic());
        ab.Automatic = w.Obj("Automatic", auto);
        ab.Automatic.AddText(T("Automatique", "Auto play"), 36, Color4.White, 22, 280);
        ab.AutomaticPressed = PressedLook(w, auto, "AutomaticPressed", T("Auto en cours", "Auto on"));
        return (auto, manual);
    }

    /// <summary>
    /// Makes a plate of the same 300 by 120 size as the button. Its orders, 24 and 25, lie above
    /// the normal label at 22, so showing it covers the button's face.
    /// </summary>
    private static GameObject PressedLook(World w, GameObject button, string name, string label)
    {
        var pressed = w.Obj(name, button).Hidden();
        pressed.Add(new Sprite { Size = new Vector2(300, 120), Color = Color4.Hex("#3b1d12"), BottomColor = Color4.Hex("#1c0c06"), Shape = ShapeKind.RoundedRect, CornerRadius = 46, OutlineColor = Gold, OutlineWidth = 3, Order = 24 });
        w.Obj(name + "Texte", pressed).AddText(label, 30, Color4.Hex("#ffe9a8"), 25, 280);
        return pressed;
    }

    private static void Pause(World w, GameObject[] reels, GameObject[] free)
    {
        var button = w.Obj("Pause", null, 660, 60);
        button.Add(new Sprite { Size = new Vector2(76, 76), Color = Color4.Hex("#1e8a4c"), Shape = ShapeKind.Ellipse, OutlineColor = Gold, OutlineWidth = 3, Order = 90 });
        w.Obj("PauseIcone", button).AddText("II", 34, Color4.White, 91, 76);
        // The radius is 2 more than that of the drawn disc (76 / 2 = 38), so a touch right at the
        // edge still counts.
        button.Add(new CircleCollider { Radius = 40 });
        var pressed = w.Obj("PausePressed", button).Hidden();
        pressed.Add(new Sprite { Size = new Vector2(76, 76), Color = Color4.Hex("#c0392b"), Shape = ShapeKind.Ellipse, OutlineColor = Gold, OutlineWidth = 3, Order = 92 });
        w.Obj("PauseReprendre", pressed).Add(new Sprite { Size = new Vector2(30, 34), Color = Color4.White, Shape = ShapeKind.Triangle, Order = 93 }).GameObject.LocalRotation = 90;
        // As a child of the pressed look, the banner appears and disappears with it. The offset is
        // relative to the button at (660, 60), which puts it at (360, 600).
        var banner = w.Obj("PauseBandeau", pressed, -300, 540);
        banner.AddText(T("Pause", "Paused"), 64, Color4.White, 95, 400).Bold().ShadowColor = new Color4(0, 0, 0, 0.8f);
        // Takes the animators of both reel sets, since either the normal or the free reels may be
        // turning when the game is paused.
        button.Add(new Pause_MAS_Game
        {
            Col1 = reels[0].Get<Animator>(), Col2 = reels[1].Get<Animator>(), Col3 = reels[2].Get<Animator>(),
            Col1G = free[0].Get<Animator>(), Col2G = free[1].Get<Animator>(), Col3G = free[2].Get<Animator>(),
            PausePressed = pressed,
        });
    }

    private static void SoundObjects(World w)
    {
        // Each sound has its own object, source and script, and these objects are found by name if
        // at all, as no reference is returned.
        foreach (var (name, clip) in new[] { ("Sounds_Management", ChristmasSounds.PreSpin), ("Sounds_Management_Coin", ChristmasSounds.Coin), ("Sounds_Management_Erreur", ChristmasSounds.Loss), ("Sounds_Management_Bravo", ChristmasSounds.Bravo) })
        {
            var go = w.Obj(name);
            go.AddSound(clip, 0.8f);
            go.Add(new Sounds_Management());
        }
    }

    private static (GameObject Gagne, GameObject Perdu) EndPanels(World w)
    {
        // Created before the panels because two of them are given a reference to it. It stays
        // hidden until then and takes the same height, 1130, as the play buttons.
        var next = w.Button("JeuSuivant", null, SceneKit.Width / 2, 1130, 640, 130, T("Jeu suivant", "Next game"), Color4.Hex("#c0392b"), 130, 40).MainAction().Hidden();
        next.Add(new Jeu_Suivant());
        next.AddAnimator(Looping(Pulse("Invite", 1.2f, "Scale", 1, 1.07f)));

        // Builds a hidden end panel whose colour fades to half black at the bottom. Text lines
        // start at -10 and step by 40, so two lines leave room for the symbol row at 130.
        GameObject Panel(string name, string fr, string en, string subFr, string subEn, Color4 top, SynthClip clip)
        {
            var p = w.Obj(name, null, SceneKit.Width / 2, 620).Hidden();
            p.Add(new Sprite { Size = new Vector2(620, 420), Color = top, BottomColor = Color4.Lerp(top, Color4.Black, 0.5f), Shape = ShapeKind.RoundedRect, CornerRadius = 40, OutlineColor = Gold, OutlineWidth = 6, Order = 110 });
            w.Obj(name + "Titre", p, 0, -110).AddText(T(fr, en), 64, Gold, 112, 580).Bold().ShadowColor = new Color4(0, 0, 0, 0.6f);
            var lines = T(subFr, subEn).Split('\n');
            for (var i = 0; i < lines.Length; i++)
                w.Obj(name + "Texte" + (i + 1), p, 0, -10 + i * 40).AddText(lines[i], 30, Color4.White, 112, 580);
            p.AddSound(clip, 0.8f);
            p.AddAnimator(Pop());
            p.Add(new PlayOnShow { State = "Pop" });
            return p;
        }
        var symbolsRow = (GameObject p, float y) =>
        {
            var symbols = new[] { ChristmasSymbol.Bauble, ChristmasSymbol.Snowflake, ChristmasSymbol.Gift, ChristmasSymbol.Star, ChristmasSymbol.Santa };
            for (var i = 0; i < symbols.Length; i++)
                w.Obj(p.Name + "Symbole" + i, p, (i - 2) * 110, y).Add(new ChristmasSymbolSprite { Symbol = symbols[i], Glow = 0.6f, Size = new Vector2(90, 90), Order = 113 });
        };
        var gagne = Panel("gagne", "Bravo !", "Well done!", "Vos gains vous suivent\njusqu'à la carte à gratter.", "Your winnings carry over\nto the scratch card.", Color4.Hex("#1e8a4c"), ChristmasSounds.Bravo);
        symbolsRow(gagne, 130);
        var perdu = Panel("perdu", "Pas de chance…", "No luck this time…", "La carte à gratter\nvous attend !", "The scratch card\nis waiting for you!", Color4.Hex("#7a0c1a"), ChristmasSounds.Loss);
        symbolsRow(perdu, 130);
        // Felicitations links a panel to the next-game button. It is added to this panel and the
        // congratulations one, but not to the winning panel.
        perdu.Add(new Felicitations { JeuSuivant = next });

        var fel = Panel("Félicitation2", "Félicitations !", "Scratch time!", "Passez au jeu suivant\npour gratter votre carte.", "On to the next game:\nscratch your card.", Color4.Hex("#b3202e"), ChristmasSounds.Bravo);
        symbolsRow(fel, 130);
        fel.Add(new Felicitations { JeuSuivant = next });
        // Order 111 places the fireworks between the panel's plate at 110 and its texts at 112, so
        // the words stay readable.
        w.Obj("FeuxDArtifice", fel, 0, -80).Add(new ParticleEffect { Kind = ParticleKind.Fireworks, Size = new Vector2(700, 600), Order = 111 });
        return (gagne, perdu);
    }
}
