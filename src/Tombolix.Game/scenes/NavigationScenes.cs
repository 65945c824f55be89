/*
 * Builds the sliding information panels, the help scene and the point-of-sale scene, and adds the
 * balloon's arrow and icon group to a menu. Builders create objects, attach screen scripts to them
 * and hand those scripts the animators they drive. From then on control passes through names: a
 * script sets a bool such as "Panel2_In", a controller changes state, and a clip's event calls an
 * operation by its text name. Parameter, event and object names must therefore agree between
 * builder and script. Objects come first and references after, since arrows and toggles need what
 * was built before them.
 */
using System.Collections.Frozen;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Pos;
using Tombolix.Game.Screens;
using static Tombolix.Game.Scenes.SpineKit;

namespace Tombolix.Game.Scenes;

/// <summary>
/// The panel carousel (the welcome screen's from panel 1, the Christmas menu's from its "about" panel 2), the
/// balloon's arrow, the help screen "Help" and the point-of-sale screen "IdBLE".
/// </summary>
public static class NavigationScenes
{
    /// <summary>
    /// Both keys are constants held by the screen classes, so code that opens a scene by the same
    /// constant stays in step with the builder registered here.
    /// </summary>
    public static void Register(SceneRegistry r) =>
        r.Add(Arrow_Left_4.HelpScene, Help)
         .Add(BLE_Helper.Scene, IdBle);

    private static readonly Color4 Gold = Color4.Hex("#ffcc00");
    private static readonly Color4 Grey = Color4.Hex("#5b6b8c");
    private static readonly Color4 Ink = Color4.Hex("#1d2333");

    // ---------- the panel carousel ----------

    /// <summary>Slides the panel's content in from the right ("In"), back in from the left after it left forwards,
    /// out forwards to the left ("Out") or backwards to the right ("R"); hidden content takes no taps.</summary>
    private static AnimatorController PanelController(int n, float seconds = 0.45f)
    {
        // The panel number is part of each parameter: panel 2 answers to Panel2_In, Panel2_Out and
        // Panel2_R. CloseRow rebuilds the same strings, so a change of format has to be made in
        // both places.
        string inP = $"Panel{n}_In", outP = $"Panel{n}_Out", backP = $"Panel{n}_R";
        var c = new AnimatorController().Bool(inP).Bool(outP).Bool(backP);
        Clip Slide(string name, float from, float to, bool leaving)
        {
            // An entering panel slows down as it arrives and a leaving one gathers speed as it
            // goes. The position runs over one screen width, for instance from SceneKit.Width to 0
            // for "In".
            var clip = new Clip(name, seconds).Track("Contenu", "PosX", new Key(0, from), new Key(seconds, to, leaving ? Ease.In : Ease.Out));
            // Leaving content stays active for the whole slide and is switched off by a step at
            // its last key; switching it off earlier would make it vanish halfway. Entering
            // content is switched on at time 0, before it moves.
            return leaving
                ? clip.Track("Contenu", "Active", new Key(0, 1), new Key(seconds, 0, Ease.Step))
                : clip.Track("Contenu", "Active", new Key(0, 1));
        }
        // "Hidden" serves before the first opening: no transition leads back to it. Afterwards a
        // closed panel rests in "Out" or "R", whose clips end with the content inactive as well.
        c.State("Hidden", new Clip("Hidden", 0).Track("Contenu", "Active", new Key(0, 0)))
         .State("In", Slide("In", SceneKit.Width, 0, false))
         .State("Back", Slide("Back", -SceneKit.Width, 0, false))
         .State("Out", Slide("Out", 0, -SceneKit.Width, true))
         .State("R", Slide("R", 0, SceneKit.Width, true));
        // A panel enters when its In bool is true and both others are false, so whoever opens it
        // must also clear Out and R left over from the last time.
        var entering = new[] { AnimatorController.IsTrue(inP), AnimatorController.IsFalse(outP), AnimatorController.IsFalse(backP) };
        // The state a panel was left in decides the side it returns from. Panel 2 sent left
        // towards panel 3 rests in "Out" and comes back from the left; one closed to the right
        // rests in "R" and enters again from the right.
        c.Go("Hidden", "In", entering).Go("R", "In", entering).Go("Out", "Back", entering);
        foreach (var shown in new[] { "In", "Back" })
        {
            // Leaving needs In to be false as well: setting Out or R alone leaves the panel on
            // show.
            c.Go(shown, "Out", AnimatorController.IsTrue(outP), AnimatorController.IsFalse(inP));
            c.Go(shown, "R", AnimatorController.IsTrue(backP), AnimatorController.IsFalse(inP));
        }
        return c;
    }

    /// <summary>
    /// Both languages are kept side by side; T picks one when the row is built.
    /// </summary>
    private sealed record PanelText(string TitleFr, string TitleEn, string Fr, string En);

    /// <summary>
    /// Keyed by panel number, not by place in the row, which is why 5 stands before 4. PanelRow
    /// looks up each number of its order here, and a number without an entry would throw.
    /// </summary>
    private static readonly FrozenDictionary<int, PanelText> Texts = new Dictionary<int, PanelText>()
    {
        [1] = new("Bienvenue !", "Welcome!",
            "Approchez votre ticket cadeau du téléphone : son thème s'ouvre, avec son jeu, son message et ses gains.",
            "Hold your gift ticket against the phone: its theme opens, with its game, its message and its gains."),
        [2] = new("Jouer et gagner", "Play and win",
            "Les gains de chaque ticket sont décidés à son émission : ses jeux les révèlent et les ajoutent à votre solde.",
            "Each ticket's gains are decided when it is issued: its games reveal them and add them to your balance."),
        [3] = new("Messages et crédit", "Messages and credit",
            "Lisez le message de votre ticket, écrivez-en un nouveau, ajoutez du crédit ou demandez le versement de vos gains.",
            "Read your ticket's message, write a new one, add credit or ask for your gains to be paid out."),
        [5] = new("Points de vente", "Points of sale",
            "Chez nos partenaires, confirmez le point de vente où vous vous trouvez pour profiter de ses promotions.",
            "At our partners, confirm the point of sale you are standing in to enjoy its promotions."),
        [4] = new("Commander des tickets ?", "Order tickets?",
            "Voulez-vous commander de nouveaux tickets cadeaux dans la boutique ?",
            "Would you like to order new gift tickets from the shop?"),
    }.ToFrozenDictionary();

    /// <summary>
    /// The row of panels 1, 2, 3, 5, 4 and their arrows; panel 4 ends it with the yes (shop) and no (help) answers.
    /// On a theme menu the row starts at panel 2 (its "about" button opens it) and that panel's back arrow closes
    /// the row; elsewhere it starts at panel 1. Returns the panels' controllers by number.
    /// </summary>
    public static IReadOnlyDictionary<int, Animator> PanelRow(World w, Palette p, bool fromMenu)
    {
        // The "×" action of each card captures this dictionary while it is still being filled. It
        // reads it at the tap, by which time the whole row is in it.
        var panels = new Dictionary<int, Animator>();
        // Holds the cards, not the "Contenu" objects: arrows become children of a card and slide
        // along with it.
        var contents = new Dictionary<int, GameObject>();
        // Order of display, which also places the dots 30 apart around the card's middle: five
        // panels give -60, -30, 0, 30, 60 and four give -45, -15, 15, 45.
        int[] order = fromMenu ? [2, 3, 5, 4] : [1, 2, 3, 5, 4];
        foreach (var n in order)
        {
            // The holder stays still at the screen's centre and carries the animator; the
            // "Contenu" child is what the clips move and switch. The child's name has to match the
            // path used in PanelController's tracks.
            var holder = w.Obj("Panel" + n, null, SceneKit.Center.X, SceneKit.Center.Y);
            var content = w.Obj("Contenu", holder);
            var t = Texts[n];
            // A tap beside the card is taken and does nothing: the row is left by its arrows, its "×" or Esc.
            var card = w.Modal("Carte", "Panel", content, 0, -40, 640, 560, Color4.Lerp(p.Top, Color4.Black, 0.25f), 301,
                T(t.TitleFr, t.TitleEn), p.Accent, T(t.Fr, t.En), 32, () => CloseRow(panels), veilCloses: false, footer: 110).Card;
            // The position in the row, as dots.
            for (var i = 0; i < order.Length; i++)
                w.Obj("Point" + i, card, (i - (order.Length - 1) / 2f) * 30, 160)
                    .AddSprite(14, 14, order[i] == n ? p.Accent : new Color4(1, 1, 1, 0.35f), ShapeKind.Ellipse, 302);
            panels[n] = holder.AddAnimator(PanelController(n));
            contents[n] = card;
            // Switched off here too, so that nothing shows or takes a tap before the animator has
            // applied its "Hidden" state.
            content.SetActive(false);
        }

        // Makes one arrow button on a panel's card, named after its script type, and gives the
        // script the row's animators. It reads both dictionaries, so it can run only after the
        // loop above has filled them.
        TArrow Arrow<TArrow>(int panel, bool forward, string? label = null) where TArrow : PanelArrow, new()
        {
            var text = label ?? (forward ? T("Suivant  ›", "Next  ›") : T("‹  Retour", "‹  Back"));
            // The direction sets side and colour: forward sits at the right in the palette's
            // button colour, backward at the left in grey.
            var b = w.Button(typeof(TArrow).Name, contents[panel], forward ? 160 : -160, 225, 280, 84, text, forward ? p.Button : Grey, order: 310, fontSize: 32);
            var arrow = b.Add(new TArrow());
            // An arrow gets the whole row rather than just its neighbours. On a menu the row has
            // no panel 1, so Panel1 is left unassigned there.
            foreach (var (k, a) in panels)
                switch (k)
                {
                    case 1: arrow.Panel1 = a; break;
                    case 2: arrow.Panel2 = a; break;
                    case 3: arrow.Panel3 = a; break;
                    case 4: arrow.Panel4 = a; break;
                    case 5: arrow.Panel5 = a; break;
                }
            return arrow;
        }

        // The two rows differ only at their start. From the welcome screen panel 1 carries the
        // "Close" arrow and panel 2 an ordinary back arrow; from a menu panel 2 is first, so its
        // back arrow is the closing one and has a type of its own.
        if (!fromMenu)
        {
            Arrow<Arrow_Left_1>(1, forward: true);
            Arrow<Arrow_Right_1>(1, forward: false, T("Fermer", "Close"));
            Arrow<Arrow_Right_2>(2, forward: false);
        }
        else Arrow<Arrow_Right_2_Main>(2, forward: false, T("Fermer", "Close"));
        Arrow<Arrow_Left_2>(2, forward: true);
        Arrow<Arrow_Right_3>(3, forward: false);
        // Panel 5 follows panel 3: this arrow's Panel4 field drives panel 5.
        Arrow<Arrow_Left_3>(3, forward: true).Panel4 = panels[5];
        Arrow<Arrow_Right_5>(5, forward: false);
        Arrow<Arrow_Left_5>(5, forward: true);
        // The last panel answers its question instead of leading on. Here the Left type is the
        // backward one, the reverse of the other Left arrows, so the direction argument and not
        // the type's name tells the side.
        var no = Arrow<Arrow_Left_4>(4, forward: false, T("Non", "No"));
        // The answer waits for its press animation: the controller is built with an end event, and
        // the script keeps the animator that plays it. The event's text has to match an
        // operation's name exactly.
        no.Non = no.GameObject.AddAnimator(Press("Non", endEvent: "OnTerminateLoadNFC"));
        var yes = Arrow<Arrow_Right_4>(4, forward: true, T("Oui", "Yes"));
        yes.Oui = yes.GameObject.AddAnimator(Press("Oui", endEvent: "OnTerminateLoadOrder"));
        return panels;
    }

    /// <summary>The row's "×" and Esc: the panel on show slides out backwards, as the first panel's back arrow does.</summary>
    private static void CloseRow(IReadOnlyDictionary<int, Animator> panels)
    {
        // Panels that are hidden or already leaving are passed over, so a repeated Esc during the
        // slide out changes nothing.
        foreach (var (n, a) in panels)
            if (a.CurrentState is "In" or "Back")
            {
                // The way to "R" asks for R true and In false. Out is cleared too, because with In
                // false a leftover Out would satisfy the other exit and could send the panel to
                // the left instead.
                a.SetBool($"Panel{n}_In", false);
                a.SetBool($"Panel{n}_Out", false);
                a.SetBool($"Panel{n}_R", true);
            }
    }

    /// <summary>The welcome screen's way into the carousel: "?" opens panel 1.</summary>
    public static void WelcomeRow(World w)
    {
        var p = Palette.Neutral;
        var panels = PanelRow(w, p, fromMenu: false);
        // Panel 1 exists only in a row built with fromMenu false; with true this lookup would
        // throw.
        w.Button("Global_Button_Demarrer", null, 650, 70, 84, 84, "?", p.Button, fontSize: 46).Add(new Global_Button_Demarrer()).Panel1 = panels[1];
    }

    /// <summary>A confirmed point of sale is announced once on the welcome screen.</summary>
    public static void Announcement(World w)
    {
        // Announce is static and so outlives the scene. It is cleared before the announcing object
        // is made, which keeps the next visit to the welcome screen from announcing again.
        if (!BLE_Helper.Announce) return;
        BLE_Helper.Announce = false;
        w.Obj("PointdeVenteTrouve").Add(new PointdeVenteTrouve());
    }

    /// <summary>The balloon's close arrow.</summary>
    public static PanelArrow BalloonArrow(World w, GameObject balloonContent, Animator balloon, string theme, float y)
    {
        // The exact text "VACA" selects the holiday arrow's type and name; any other theme gets
        // the common one. The label is empty because a triangle drawn one order higher, at 76,
        // serves as the picture.
        var b = w.Button(theme == "VACA" ? nameof(Arrow_Up_Balloon_VACA) : nameof(Arrow_Up_Balloon), balloonContent, 0, y, 96, 60, "", Grey, order: 75);
        w.Obj("Fleche", b, 0, -2).AddSprite(34, 24, Color4.White, ShapeKind.Triangle, 76);
        PanelArrow arrow = theme == "VACA" ? b.Add(new Arrow_Up_Balloon_VACA()) : b.Add(new Arrow_Up_Balloon());
        // The balloon's animator goes into the field that carousel arrows use for panel 2.
        arrow.Panel2 = balloon;
        return arrow;
    }

    /// <summary>
    /// On a menu with the "about" balloon, the menu's buttons (all but the "about" pair) go into "IconsGroup", which the
    /// balloon hides as it comes in and shows again once it has left: a tap on the balloon reaches no button below it.
    /// </summary>
    public static void BalloonIcons(World w)
    {
        // Without the balloon, or without an animator on it, the menu is left as it is. The call
        // has to come after the menu's buttons are built, since it moves the roots it finds at
        // that moment.
        if (w.Find("Balloon_About") is not { } holder || holder.Get<Animator>() is not { } balloon) return;
        var icons = w.Obj("IconsGroup");
        // Iterates over a copy, because giving a root a parent inside the loop changes the set of
        // roots.
        foreach (var root in w.Roots.ToArray())
        {
            // A button is recognised by a fade script on it or by one of two names; a new menu
            // button with neither would stay outside the group and remain tappable under the
            // balloon.
            var button = root.Components.Any(c => c is FadeOutSc or FadeInSc) || root.Name is ShopScenes.MenuButton or "NewMess";
            // The group is itself a root by now and must not become its own parent. Names
            // containing "AboutMessage" stay out, so the "about" pair is not hidden with the rest.
            if (root != icons && button && !root.Name.Contains("AboutMessage", StringComparison.Ordinal)) root.SetParent(icons);
        }
        holder.Add(new Baloon_Desactivate { IconsGroup = icons });
        // The icons go at the very start of the balloon's entry and return at the last moment of
        // its exit, so they are off for both slides. The balloon's controller must have states
        // named "In" and "Out".
        balloon.Controller.States["In"].Clip.Event(0, "Desactivate_Icons");
        var leaving = balloon.Controller.States["Out"].Clip;
        leaving.Event(leaving.Duration, "Activate_Icons");
    }

    // ---------- help ----------

    /// <summary>An intro card that comes in when its parameter is set and whose button's press ends with an operation of the button.</summary>
    private static AnimatorController IntroThenPress(string intro, string press, string button, string endEvent, float delay)
    {
        const float seconds = 0.5f;
        var hidden = new Clip("Hidden", 0).Track("", "Opacity", new Key(0, 0)).Track("", "Scale", new Key(0, 0.8f));
        // The delay is a stretch of unchanged keys at the start: with 0.25 the card waits a
        // quarter of a second and is fully in at 0.75. With 0 the first two keys coincide and hold
        // the same value.
        var comes = new Clip("Intro", delay + seconds).Track("", "Opacity", new Key(0, 0), new Key(delay, 0), new Key(delay + seconds, 1, Ease.Out))
            .Track("", "Scale", new Key(0, 0.8f), new Key(delay, 0.8f), new Key(delay + seconds, 1, Ease.OutBack));
        // Restates full size, which also brings the card back to 1 after a press that ends at
        // 1.04.
        var shown = new Clip("Shown", 0).Track("", "Opacity", new Key(0, 1)).Track("", "Scale", new Key(0, 1));
        // The animator sits on the card but the operation belongs to the button inside it, so the
        // event names that button as its target. Renaming the button breaks the link.
        var pressed = new Clip("Press", 0.4f).Track("", "Scale", new Key(0, 1), new Key(0.15f, 0.92f, Ease.Out), new Key(0.4f, 1.04f, Ease.Out))
            .Event(0.4f, endEvent, null, button);
        // The return from "Press" also waits for the press parameter to be false; with it still
        // true, "Shown" would at once lead into another press.
        return new AnimatorController().Bool(intro).Bool(press)
            .State("Hidden", hidden).State("Intro", comes).State("Shown", shown).State("Press", pressed)
            .Go("Hidden", "Intro", AnimatorController.IsTrue(intro))
            .GoAfter("Intro", "Shown")
            .Go("Shown", "Press", AnimatorController.IsTrue(press))
            .GoAfter("Press", "Shown", 1, AnimatorController.IsFalse(press));
    }

    private static void Help(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        var p = Palette.Neutral;
        w.Label("Titre", null, 360, 110, T("Aide", "Help"), 60, Gold).Bold();
        // The two language cards stand at the same spot and start hidden. Script_Help receives
        // both, and showing both together would lay one text over the other.
        var fr = w.Card("HelpFr", null, 360, 300, 640, 220, Color4.Hex("#22306b").WithAlpha(0.95f)).Hidden();
        w.Label("Texte_HelpFr", fr, 0, 0, "Découvrez Tombolix en vidéo ou, si vous avez déjà un ticket, confirmez le point de vente partenaire où vous vous trouvez pour profiter de ses promotions.",
            30, Color4.White, 640 - 2 * ModalKit.Margin, wrap: true, height: 190).Get<TextElement>()!.Middle = true;
        var en = w.Card("HelpEng", null, 360, 300, 640, 220, Color4.Hex("#22306b").WithAlpha(0.95f)).Hidden();
        w.Label("Texte_HelpEng", en, 0, 0, "Discover Tombolix in a video or, if you already have a ticket, confirm the partner point of sale you are standing in to enjoy its promotions.",
            30, Color4.White, 640 - 2 * ModalKit.Margin, wrap: true, height: 190).Get<TextElement>()!.Middle = true;
        var script = w.Obj("Script_Help").Add(new Script_Help());
        script.HelpFr = fr;
        script.HelpEng = en;

        var discover = w.Card("Discover", null, 360, 600, 600, 200, Color4.Hex("#8e44ad").WithAlpha(0.95f));
        w.Label("Texte_Discover", discover, 0, -45, T("Vous découvrez Tombolix ?", "New to Tombolix?"), 36, Color4.White, 560);
        var discoverOk = w.Button(nameof(DiscoverOK), discover, 0, 40, 420, 84, T("Voir la vidéo", "Watch the video"), Color4.Hex("#c0392b"), order: 20, fontSize: 32).Add(new DiscoverOK());
        var already = w.Card("IAlready", null, 360, 860, 600, 200, Color4.Hex("#1e8a4c").WithAlpha(0.95f));
        w.Label("Texte_IAlready", already, 0, -45, T("Vous avez déjà un ticket ?", "Already have a ticket?"), 36, Color4.White, 560);
        var alreadyOk = w.Button(nameof(IAlreadyOK), already, 0, 40, 420, 84, T("Points de vente", "Points of sale"), p.Button, order: 20, fontSize: 32).Add(new IAlreadyOK());
        var world = w.Obj("WorldHelp").Add(new WorldHelp());
        // One animator is shared by the scene script and the button's script, so the intro and the
        // press act on the same controller. The button's object name passed here is the event's
        // target.
        world.Discover = discoverOk.Discover = discover.AddAnimator(IntroThenPress("Discover", "DiscoverOK", nameof(DiscoverOK), "DiscoverYT", 0));
        // The quarter-second delay staggers the cards: if both intros start together, this one
        // begins to appear when the first is halfway in.
        world.IAlready = alreadyOk.IAlready = already.AddAnimator(IntroThenPress("IAlready", "IAlreadyOK", nameof(IAlreadyOK), "GoToBLE", 0.25f));

        HelpToggle(w, p, 650, 110,
            (T("La vidéo présente les jeux des tickets.", "The video shows the tickets' games."), 500),
            (T("Un point de vente confirmé débloque ses promotions.", "A confirmed point of sale unlocks its promotions."), 1040));
        w.Button(nameof(Help_Retour), null, 360, 1180, 360, 90, T("‹  Retour", "‹  Back"), Grey, fontSize: 32).Add(new Help_Retour());
    }

    /// <summary>
    /// A "?" toggle (<see cref="Btn_Aide"/>) with its pressed look and two explanation rectangles over a dim veil;
    /// the toggle again, the first rectangle's "×", Esc and a tap on the veil all hide them.
    /// </summary>
    private static void HelpToggle(World w, Palette p, float x, float y, (string Text, float Y) up, (string Text, float Y) down)
    {
        var button = w.Button(nameof(Btn_Aide), null, x, y, 84, 84, "?", p.Button, fontSize: 46);
        var pressed = w.Obj("AidePressed", button, 0, 0).Hidden();
        pressed.AddSprite(96, 96, Gold.WithAlpha(0.9f), ShapeKind.Ring, 22);
        // Created before the modal card because its Close method is the card's closing action. Its
        // fields are filled at the end, before any tap can call it.
        var aide = button.Add(new Btn_Aide());
        var tip = Color4.Hex("#fff3b0");
        // The first rectangle brings the veil, at order 79, as a child of its card: hiding the
        // card hides the veil too. The 190 height leaves the text 68, from -3 to 65 around the
        // card's middle.
        var first = w.Modal("Rectangle_Up", "Rectangle_Up", null, 360, up.Y, 580, 190, tip, 80, T("Aide", "Help"), Ink, up.Text, 28, aide.Close, bodyColor: Ink);
        first.Title!.ShadowColor = null;
        first.Body.ShadowColor = null;
        // Drawn at 80, above the first card's veil, so both explanations stay bright while the
        // screen behind is dimmed.
        var second = w.Card("Rectangle_Down", null, 360, down.Y, 580, 120, tip, order: 80);
        var text = w.Label("Texte_Rectangle_Down", second, 0, 0, down.Text, 28, Ink, 580 - 2 * ModalKit.Margin, wrap: true, height: 100).Get<TextElement>()!;
        text.Order = 82;
        text.Middle = true;
        text.ShadowColor = null;
        aide.AidePressed = pressed;
        aide.Aide = button;
        aide.Rectangle_Up = first.Card.Hidden();
        aide.Rectangle_Down = second.Hidden();
    }

    // ---------- points of sale ----------

    /// <summary>A notice over the second and third rows of points of sale whole, so no piece of a row shows beside it.</summary>
    private static GameObject RowsNotice(World w, string name, string textName, string text)
    {
        // Spans 500 to 790 vertically. Rows two and three, centred on 570 and 720 and 130 high,
        // run from 505 to 785, so both lie under it; moving the rows means moving this as well.
        var card = w.Card(name, null, 360, 645, 660, 290, Color4.Hex("#3b1020"), order: 60);
        var label = w.Label(textName, card, 0, 0, text, 32, Color4.White, 590, wrap: true, height: 230).Get<TextElement>()!;
        label.Order = 61;
        label.Middle = true;
        return card;
    }

    private static void IdBle(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        var p = Palette.Neutral;
        // Left of the "?" (its pressed ring reaches x = 602), with room to spare.
        w.Label("Titre", null, 320, 100, T("Points de vente partenaires", "Partner points of sale"), 38, Gold, 520).Bold();

        var card = w.Card("Cadre_Zone", null, 360, 250, 660, 190, Color4.Hex("#22306b").WithAlpha(0.95f));
        // French and English versions share each place and start hidden, as do the two buttons
        // below; idBLE_Language is given all four.
        var fr = w.Label("votreDepartement", card, -130, -45, "Votre département :", 32, Color4.White, 360).Hidden();
        var en = w.Label("YourDepartement", card, -130, -45, "Your area:", 32, Color4.White, 360).Hidden();
        var entry = w.Obj(BLE_Helper.AreaEntry, card, -130, 35);
        entry.Add(new TextEntry { Placeholder = "75", MaxLength = 3, Public = true, Size = new System.Numerics.Vector2(300, 72), Color = Ink, Order = 30 });
        // The screen is for typing the area: its entry has the keyboard from the start, not the help button above it.
        entry.AddBox(300, 72);
        entry.MainAction();
        // Makes a hidden button whose script holds its press animator. The script is returned, and
        // its GameObject gives idBLE_Language the button itself.
        BLE_Visualiser Show(string name, string label)
        {
            var b = w.Button(name, card, 175, 35, 240, 84, label, p.Button, fontSize: 32).Hidden();
            var v = b.Add(new BLE_Visualiser());
            v.VisualiserScreen = b.AddAnimator(Press("Visual", endEvent: "Visualisation"));
            return v;
        }
        var showFr = Show("Visualiser", "Afficher");
        var showEn = Show("Visualize", "Show");

        var helper = BLE_Helper.Ensure(w);
        // One checker is shared by the four confirm buttons and the search button, so they all
        // work on the same state and the same refusal notice.
        var check = w.Obj(nameof(BLE_PDVCheck)).Add(new BLE_PDVCheck());
        var wrong = RowsNotice(w, BLE_PDVCheck.RefusedNotice, "Texte_PDV_Refuse",
            T("Ce point de vente n'est pas celui près de vous : touchez celui où vous vous trouvez.",
              "This is not the point of sale near you: tap the one you are standing in."));
        wrong.Hide();
        check.Refuse = wrong;
        var labels = new TextElement[4];
        var texts = new TextElement[4];
        // Numbers run from 1 to 4 while the arrays start at 0, hence n - 1. The rows are centred
        // on 420, 570, 720 and 870.
        for (var n = 1; n <= 4; n++)
        {
            var y = 420 + (n - 1) * 150f;
            var row = w.Card("PDV" + n, null, 360, y, 660, 130, Color4.Lerp(p.Top, Color4.Black, 0.2f).WithAlpha(0.92f));
            // The button's own label is empty: a separate text is laid over it at order 22 and
            // handed to idBLE_Language.
            var button = w.Button("Check_Button" + n, row, -180, 0, 260, 90, "", p.Button, order: 20, fontSize: 28);
            button.Add(new BLE_PDVButton { Number = n, Check = check });
            labels[n - 1] = w.Label("Text" + n, button, 0, 0, "", 28, Color4.White, 240).Get<TextElement>()!;
            labels[n - 1].Order = 22;
            // "text" and "Text" with the same number differ in case alone: this one is the row's
            // message, the other the button's label. A point without a message yet gives an empty
            // line.
            var shown = w.Label("text" + n, row, 140, 0, BLE_Helper.Point(n).Message ?? "", 28, Color4.White, 340, wrap: true, height: 76).Get<TextElement>()!;
            shown.Align = TextAlign.Left;
            texts[n - 1] = shown;
        }
        (helper.text1, helper.text2, helper.text3, helper.text4) = (texts[0], texts[1], texts[2], texts[3]);
        var language = w.Obj(nameof(idBLE_Language)).Add(new idBLE_Language());
        (language.votreDepartement, language.Visualiser, language.YourDepartement, language.Visualize) = (fr, showFr.GameObject, en, showEn.GameObject);
        (language.Text1, language.Text2, language.Text3, language.Text4) = (labels[0], labels[1], labels[2], labels[3]);

        var scan = w.Button("LoadBLEScan", null, 360, 1030, 420, 70, T("Relancer la recherche", "Search again"), Grey, fontSize: 28);
        scan.Add(new BLE_ScanButton { Check = check });
        // The first explanation covers the area card, centred on 250 and 190 high like itself; the
        // second stands at 645, between rows two and three.
        HelpToggle(w, p, 650, 100,
            (T("Entrez votre département puis touchez Afficher.", "Type your area, then tap Show."), 250),
            (T("Touchez le point de vente où vous êtes pour le confirmer.", "Tap the point of sale you are in to confirm it."), 645));

        // Takes the same place and order as the refusal notice, since RowsNotice fixes both; the
        // two are alternatives, not a pair to show together.
        var refused = RowsNotice(w, "Localisation_Refusee", "Texte_Localisation",
            T("La localisation n'est pas autorisée.\nAutorisez-la dans les réglages du téléphone pour trouver les points de vente proches.",
              "Location is not allowed.\nAllow it in the phone's settings to find the points of sale near you."));
        w.Obj(nameof(PosLocationNotice)).Add(new PosLocationNotice { Notice = refused });

        // Quit and next end their press with the same event name. Each has its own animator,
        // parameter and script, so the name does not tie them together.
        var quit = w.Button(nameof(BLE_Quit), null, 190, 1160, 280, 90, T("Quitter", "Quit"), Color4.Hex("#c0392b"), fontSize: 32).Add(new BLE_Quit());
        quit.CancelScreen = quit.GameObject.AddAnimator(Press("CMP", endEvent: "EcranSuivant"));
        var next = w.Button(nameof(BLE_Next), null, 530, 1160, 280, 90, T("Suivant  ›", "Next  ›"), p.Button, fontSize: 32).Add(new BLE_Next());
        next.NextScreen = next.GameObject.AddAnimator(Press("RAB", endEvent: "EcranSuivant"));
    }
}
