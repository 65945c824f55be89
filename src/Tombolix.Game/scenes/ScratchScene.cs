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
using Tombolix.Game.Session;

namespace Tombolix.Game.Scenes;

public static partial class GameScenes
{
    private static void RegisterScratch(SceneRegistry r) =>
        r.Add(ScratchScene.Name, ScratchScene.Build).Add(HolidayScratchScene.Name, HolidayScratchScene.Build);
}

/// <summary>The holidays scratch card "Jeu_Scratched_Vacances": the card of <see cref="ScratchScene"/> in the holidays look.</summary>
public static class HolidayScratchScene
{
    public const string Name = "Jeu_Scratched_Vacances";

    public static void Build(World w) => ScratchScene.Build(w, HolidayScratchLook.Instance);
}

/// <summary>
/// The scratch card, "Jeu_Scratched_Noel" in the Christmas look: three symbol windows under a silver
/// scratch surface, the reveal timeline, the result banners, the running gains and the end button. Every
/// theme's card is this scene in the theme's <see cref="ScratchLook"/>.
/// </summary>
public static class ScratchScene
{
    public const string Name = "Jeu_Scratched_Noel";

    /// <summary>Centre of the card on screen and its three windows in the card's own space.</summary>
    public static readonly Vector2 CardCentre = new(360, 420);
    /// <summary>The width and middle of the result's place: the congratulations (720) and the amount (822), or the lost banner (770).</summary>
    private static readonly Vector2 ResultPlace = new(660, 767);
    private const float WindowSize = 176;
    private static readonly ImmutableArray<RectF> Windows =
    [
        new(-288, -98, WindowSize, WindowSize),
        new(-88, -98, WindowSize, WindowSize),
        new(112, -98, WindowSize, WindowSize),
    ];

    private static readonly Color4 Gold = Color4.Hex("#ffd23f");
    private static readonly Color4 Cream = Color4.Hex("#fff8e7");
    private static readonly Color4 Shadow = new(0, 0, 0, 0.5f);

    public static void Build(World w) => Build(w, ChristmasScratchLook.Instance);

    public static void Build(World w, ScratchLook look)
    {
        w.Holders();
        w.Backdrop("Fond_Scratched", look.BackTop, look.BackBottom);
        // The snow or the bubbles keep clear of the titles.
        var calm = new CalmSpace();
        var weather = w.Obj("Neige_Scratched", null, SceneKit.Width / 2, SceneKit.Height / 2);
        weather.FillsScreen = true;
        weather.Add(look.Ambience(calm));

        var title = w.Obj("Titre_Scratched", null, 360, 78);
        title.Add(new TextElement
        {
            Value = look.Title, Style = TextStyle.Bold,
            FontSize = 46, Color = Gold, ShadowColor = Shadow, OutlineColor = look.TitleEdge, Order = 10, Size = new Vector2(680, 70),
        });
        var subtitle = w.Obj("SousTitre_Scratched", null, 360, 138);
        subtitle.AddText(DS_Langue.Pick("Trois symboles identiques gagnent !", "Three matching symbols win!"), 28, Cream).Edged(look.TitleEdge).ShadowColor = Shadow;
        calm.Titles.AddRange([title, subtitle]);

        var card = w.Obj("Carte_Scratched", null, CardCentre.X, CardCentre.Y);
        var cardArt = card.Add(new ScratchCardArt { Size = new Vector2(660, 420), Order = 0, Windows = Windows, Look = look });
        w.Obj("Carte_Titre", card, 0, -160).Add(new TextElement
        {
            Value = look.CardTitle, Style = TextStyle.Bold, FontSize = 40, Color = Gold, ShadowColor = Shadow, OutlineColor = look.TitleEdge,
            Order = 3, Size = new Vector2(460, 60),
        });

        var signs = new Manage_Scratched_Signs();
        var symbols = new List<ScratchSymbol>();
        GameObject Symbol(string name, int position, int digit)
        {
            var window = Windows[position];
            var go = w.Obj(name, card, window.Center.X, window.Center.Y).Hidden();
            symbols.Add(go.Add(new ScratchSymbol { Digit = digit, Look = look, Size = new Vector2(140, 140), Order = 2 }));
            return go;
        }
        signs.Star1 = Symbol("Star1", 0, 1);
        signs.Star2 = Symbol("Star2", 1, 1);
        signs.Star3 = Symbol("Star3", 2, 1);
        signs.Cadeau1 = Symbol("Cadeau1", 0, 2);
        signs.Cadeau2 = Symbol("Cadeau2", 1, 2);
        signs.Cadeau3 = Symbol("Cadeau3", 2, 2);
        signs.Boule1 = Symbol("Boule1", 0, 3);
        signs.Boule2 = Symbol("Boule2", 1, 3);
        signs.Boule3 = Symbol("Boule3", 2, 3);
        signs.Santa1 = Symbol("Santa1", 0, 4);
        signs.Santa2 = Symbol("Santa2", 1, 4);
        signs.Santa3 = Symbol("Santa3", 2, 4);
        signs.Snow1 = Symbol("Snow1", 0, 5);
        signs.Snow2 = Symbol("Snow2", 1, 5);
        signs.Snow3 = Symbol("Snow3", 2, 5);

        var reveal = w.Obj("StartAnimScratched").Hidden();
        reveal.Add(new StartAnimScratched());
        reveal.Add(new AudioSource { Clip = ScratchSounds.Reveal });
        // Attached first, then given its timeline: the timeline's tracks name other objects of the scene.
        reveal.Add(new Animator()).Controller = RevealTimeline();

        var surfaceGo = w.Obj("Surface_Scratch", card);
        var bounds = new RectF(Windows[0].X, Windows[0].Y, Windows[2].X + WindowSize - Windows[0].X, WindowSize);
        surfaceGo.Add(new ScratchSurface(bounds, Windows) { Reveal = reveal });
        surfaceGo.Add(new ScratchFoil { Order = 5 });
        surfaceGo.Add(new AudioSource { Clip = ScratchSounds.Scratch }).Volume = 0.7f;

        Instruction(w, DS_Langue.Pick("Grattez du doigt, avec Espace ou les flèches", "Scratch with a finger, Space or the arrows"));

        // The result banners, shown by the reveal.
        var lite = new Manage_Scratched_Signs_Lite
        {
            Felicitation_Scratched = Banner(w, "Felicitation_Scratched", 720, DS_Langue.Pick("Félicitations !", "Congratulations!"),
                Color4.Hex("#ffcf33"), Color4.Hex("#e09b00"), Color4.Hex("#7d0a1c"), 52, ScratchSounds.Win),
            // Alone on a lost card, so centred on the place the congratulations and the amount share.
            Perdu_Scratched = Banner(w, "Perdu_Scratched", 770, DS_Langue.Pick("Perdu… pas de chance !", "Lost… better luck next time!"),
                Color4.Hex("#47566b"), Color4.Hex("#27313f"), Cream, 36, ScratchSounds.Lose),
        };
        var burst = w.Obj("Felicitation_Etoiles", lite.Felicitation_Scratched);
        // Behind the card and the banners: the stars fly out from under them and never cross a text.
        burst.Add(new StarBurst { Color = Gold, Order = -1 });
        burst.AddAnimator(new AnimatorController().State("Burst", new Clip("Burst", 1.6f).Track("", "Progress", new Key(0, 0), new Key(1.6f, 1))));
        var amounts = new GameObject[ScratchOutcome.Wins.Count];
        string[] names = ["Cinq_Euros_Scratched", "Dix_Euros_Scratched", "Quinze_Euros_Scratched", "Vingt_Euros_Scratched", "VingtCinq_Euros_Scratched"];
        for (var i = 0; i < amounts.Length; i++)
            amounts[i] = Banner(w, names[i], 822, "+" + Money.Euros(ScratchOutcome.Wins[i].Gain, DS_Langue.langue),
                Color4.Hex("#fff3c4"), Color4.Hex("#ffd23f"), Color4.Hex("#a4161a"), 50, ScratchSounds.Coins, 340, 86);
        lite.Cinq_Euros_Scratched = amounts[0];
        lite.Dix_Euros_Scratched = amounts[1];
        lite.Quinze_Euros_Scratched = amounts[2];
        lite.Vingt_Euros_Scratched = amounts[3];
        lite.VingtCinq_Euros_Scratched = amounts[4];
        // The prize table lights the line being won, the windows their symbols, with the result.
        cardArt.Prizes = [.. ScratchOutcome.Wins.Select((win, i) => new ScratchPrize(i + 1, Money.Euros(win.Gain, DS_Langue.langue), amounts[i]))];
        foreach (var symbol in symbols) symbol.LitBy = lite.Felicitation_Scratched;

        // The running gains, carried over from the slot machine and completed by the card.
        var (gainTotal, dernierGain, superCagnotte) = GainsStrip(w, 1000);
        var gainsBanner = w.Obj("VousAvezGagne_Scratched", null, 360, 1000).Hidden();
        gainsBanner.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(700, 150), Color = look.Banner.WithAlpha(0.5f), BottomColor = look.BannerDark.WithAlpha(0.7f), OutlineColor = Gold, OutlineWidth = 4, CornerRadius = 24, Order = 4 });
        var ribbon = w.Obj("VousAvezGagne_Ruban", gainsBanner, 0, -82);
        ribbon.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(300, 46), Color = look.Banner, BottomColor = look.BannerDark, OutlineColor = Gold, OutlineWidth = 2, CornerRadius = 16, Order = 12 });
        ribbon.AddText(DS_Langue.Pick("Vos gains", "Your winnings"), 28, Gold, order: 13, width: 290);
        gainsBanner.Add(new VousAvezGagne { GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = superCagnotte });
        gainsBanner.AddAnimator(PopIn());
        lite.VousAvezGagne_Scratched = gainsBanner;
        w.Obj("Resultat_Scratched").Hidden().Add(lite);

        // The end: crediting and report, then the button back to the menu.
        var button = w.Button("TerminerLeJeu_Boutton", null, 360, 1160, 460, 110, DS_Langue.Pick("Terminer le jeu", "Finish the game"), Color4.Hex("#1e8a4c"), order: 40, fontSize: 38).MainAction().Hidden();
        var leave = button.Add(new TerminerLeJeu_Animator());
        button.Add(new AudioSource { Clip = ScratchSounds.Click });
        button.AddAnimator(PopIn(pulse: true));

        // Shown when the balance cannot hold the gains: the balance is reported as it was. It takes the place of the
        // result (the congratulations and the amount, or the lost banner), between the card and the gains, which stay in view.
        var error = w.Card("Erreur_Solde", null, 360, ResultPlace.Y, ResultPlace.X, 196, Color4.Hex("#b00020"), order: 41).Hidden();
        var errorText = w.Label("Texte_Erreur_Solde", error, 0, 0, DS_Langue.Pick("Le solde du ticket ne peut pas recevoir ces gains : il reste inchangé.",
            "The ticket's balance cannot take these winnings: it stays as it was."), 32, Color4.White, 600, wrap: true, height: 160).Get<TextElement>()!;
        errorText.Middle = true;
        errorText.Order = 42;
        var end = w.Obj("terminerlejeu").Hidden();
        end.Add(new TerminerLeJeu { GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = superCagnotte, TerminerLeJeu_Boutton = button, Erreur_Solde = error });
        end.Add(new AudioSource { Clip = ScratchSounds.Coins });
        w.Obj("Pre_TerminerLeJeu").Add(new Pre_TerminerLeJeu { ObjectTerminerLeJeu = end });

        var fade = w.Obj("Fondu_Scratched", null, SceneKit.Width / 2, SceneKit.Height / 2);
        fade.FillsScreen = true;
        fade.Add(new LeaveFade { Button = leave, Size = new Vector2(SceneKit.Width, SceneKit.Height), Color = new Color4(0.02f, 0.05f, 0.1f, 0.9f), Order = 200 });

        var canvas = w.Obj("Canvas_Scratched");
        canvas.Add(signs);
        canvas.Add(new Recuperation_Gains { GainTotal = gainTotal, DernierGain = dernierGain, SuperCagnotte = superCagnotte });
    }

    /// <summary>
    /// The reveal, played by the reveal object's animator from the moment the surface activates it: the foil
    /// falls away, the result banner appears (its script chooses congratulations or lost), the amount, the
    /// gains banner, and last the crediting and report, called once.
    /// </summary>
    public static AnimatorController RevealTimeline()
    {
        var clip = new Clip("Reveal", 4.2f)
            .Track("@Surface_Scratch", "Opacity", new Key(0, 1), new Key(0.8f, 0, Ease.In))
            .Track("@Surface_Scratch", "Active", new Key(0, 1), new Key(0.85f, 0, Ease.Step))
            .Track("@Consigne_Scratched", "Opacity", new Key(0, 1), new Key(0.5f, 0))
            .Track("@Resultat_Scratched", "Active", new Key(0, 0), new Key(0.9f, 1, Ease.Step))
            .Event(1.7f, "Prepare_Scratched_Gains", null, "Resultat_Scratched")
            .Event(2.6f, "Launch_VousAvezGagne_Scratched", null, "Resultat_Scratched")
            .Event(2.8f, "Launch_Gains_Scratched", null, "Resultat_Scratched")
            .Event(3.6f, "TerminerLeJeu", null, "Pre_TerminerLeJeu");
        return new AnimatorController().State("Reveal", clip);
    }

    /// <summary>
    /// The instruction, in the open space between the card and the gains until the reveal fades it: a pill
    /// with a coin that scratches to the left of the text (the text's object sits right of centre for it).
    /// </summary>
    private static void Instruction(World w, string text)
    {
        const float shift = 24;
        var consigne = w.Obj("Consigne_Scratched", null, 360 + shift, 790);
        consigne.AddText(text, 24, Cream, order: 7, width: 540);
        if (text.Length == 0) return;
        w.Obj("Consigne_Fond", consigne, -shift, 0).Add(new Sprite
        {
            Shape = ShapeKind.RoundedRect, Size = new Vector2(640, 84), Color = new Color4(0.04f, 0.1f, 0.2f, 0.72f),
            OutlineColor = Gold.WithAlpha(0.6f), OutlineWidth = 2, CornerRadius = 42, Order = 6,
        });
        var coin = w.Obj("Consigne_Piece", consigne, -294, 0);
        coin.Add(new Sprite { Shape = ShapeKind.Ellipse, Size = new Vector2(46, 46), Color = Gold, BottomColor = Color4.Hex("#c7900a"), OutlineColor = Color4.Hex("#8a5a00"), OutlineWidth = 3, Order = 7 });
        w.Obj("Consigne_Piece_Centre", coin).Add(new Sprite { Shape = ShapeKind.Ring, Size = new Vector2(26, 26), Color = Color4.Hex("#8a5a00").WithAlpha(0.7f), Order = 8 });
        coin.AddAnimator(new AnimatorController().State("Gratte", new Clip("Gratte", 1.2f, loop: true)
            .Track("", "PosX", new Key(0, -301), new Key(0.3f, -287, Ease.InOut), new Key(0.6f, -301, Ease.InOut), new Key(0.9f, -287, Ease.InOut), new Key(1.2f, -301, Ease.InOut))
            .Track("", "PosY", new Key(0, -7), new Key(0.3f, 7, Ease.InOut), new Key(0.6f, -7, Ease.InOut), new Key(0.9f, 7, Ease.InOut), new Key(1.2f, -7, Ease.InOut))));
    }

    /// <summary>Appears with a springy scale; with <paramref name="pulse"/> it then breathes gently.</summary>
    private static AnimatorController PopIn(bool pulse = false)
    {
        var pop = new Clip("Pop", 0.45f)
            .Track("", "Scale", new Key(0, 0.4f), new Key(0.45f, 1, Ease.OutBack))
            .Track("", "Opacity", new Key(0, 0), new Key(0.25f, 1));
        var c = new AnimatorController().State("Pop", pop);
        if (pulse)
        {
            c.State("Pulse", new Clip("Pulse", 1.4f, loop: true).Track("", "Scale", new Key(0, 1), new Key(0.7f, 1.05f, Ease.InOut), new Key(1.4f, 1, Ease.InOut)));
            c.GoAfter("Pop", "Pulse");
        }
        return c;
    }

    private static GameObject Banner(World w, string name, float y, string text, Color4 top, Color4 bottom, Color4 ink, float size, SynthClip sound,
        float width = 600, float height = 100)
    {
        var go = w.Obj(name, null, 360, y).Hidden();
        go.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(width, height), Color = top, BottomColor = bottom, OutlineColor = Gold, OutlineWidth = 4, CornerRadius = height / 2.4f, Order = 30 });
        go.Add(new TextElement { Value = text, Style = TextStyle.Bold, FontSize = size, Color = ink, Order = 31, Size = new Vector2(width - 24, height) });
        go.Add(new AudioSource { Clip = sound });
        go.Add(new PlayWhenShown());
        go.AddAnimator(PopIn());
        return go;
    }

    /// <summary>Three boxes: last gain, total, super jackpot; returns their value texts.</summary>
    private static (TextElement Total, TextElement Last, TextElement Jackpot) GainsStrip(World w, float y)
    {
        TextElement Box(string name, float x, string label)
        {
            var box = w.Obj(name + "_Cadre", null, x, y);
            box.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(210, 112), Color = new Color4(0.04f, 0.1f, 0.2f, 0.78f), OutlineColor = Gold.WithAlpha(0.7f), OutlineWidth = 2, CornerRadius = 18, Order = 6 });
            w.Obj(name + "_Libelle", box, 0, -28).AddText(label, 22, Cream, order: 7, width: 200);
            // Without a caption (no language chosen) the value takes the middle of its box.
            var value = w.Obj(name, box, 0, label.Length > 0 ? 16 : 0).AddText("", 30, Gold, order: 8, width: 204);
            value.ShadowColor = Shadow;
            value.GameObject.Add(new PulseOnChange());
            return value;
        }
        var last = Box("DernierGain", 130, DS_Langue.Pick("Dernier gain", "Last win"));
        var total = Box("GainTotal", 360, DS_Langue.Pick("Gain total", "Total won"));
        var jackpot = Box("SuperCagnotte", 590, DS_Langue.Pick("Super cagnotte", "Super jackpot"));
        return (total, last, jackpot);
    }
}
