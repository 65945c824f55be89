/*
 * Builds the screens a ticket passes through, from start-up and language choice to the ticket
 * reader, the themed menu and the loading screen. Register gives the registry a builder for each
 * scene name; a builder receives a World, lays down holders and backdrop, places its elements,
 * then hands the ones that change at run time to the components that drive them. MainMenu and
 * Loading serve all themes and take the theme code as an argument. Language, balance and launch
 * mode are read from shared session state while a builder runs, so these must be set before the
 * scene is built.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Group;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using static Tombolix.Game.Scenes.SpineKit;

namespace Tombolix.Game.Scenes;

/// <summary>The road of a ticket: start-up screens, the ticket-reading screen, the theme menus and loading scenes.</summary>
public static class SpineScenes
{
    /// <summary>
    /// Stores builders without running them, so nothing is placed in a world and no session state
    /// is read here. The scene names are the keys by which the screens are found, so a renamed key
    /// must also change wherever it is asked for.
    /// </summary>
    public static void Register(SceneRegistry r)
    {
        r.Add(GameScenes.FirstScene, AccueilGeneral)
         .Add("Incompatible", Incompatible)
         .Add("Choix_FE", ChoixFE)
         .Add("Switcher", SwitcherScene)
         .Add("Avertissement", Avertissement)
         .Add("Accueil_NFC", AccueilNFC);
        // Each theme yields two scenes that share the same two builders. The loop variable is new
        // on each pass, so each lambda keeps its own theme code instead of ending up with the last
        // one.
        foreach (var (code, t) in ThemeTable.Themes)
        {
            r.Add(t.MainMenu, w => MainMenu(w, code));
            r.Add(t.Loading, w => Loading(w, code));
        }
        // A second name for the Christmas menu; it runs the same builder with the code NOEL, so a
        // change to MainMenu reaches both names.
        r.Add(ThemeTable.ChristmasMenuAlias, w => MainMenu(w, "NOEL"));
    }

    private static readonly Color4 Gold = Color4.Hex("#ffcc00");
    /// <summary>
    /// Serves both as text colour on light shapes (the warning sign, the jackpot banner) and as the
    /// curtain colour of the ticket-reading screen, so changing it affects all of these.
    /// </summary>
    private static readonly Color4 Dark = Color4.Hex("#0b1026");

    // ---------- start-up ----------

    private static void AccueilGeneral(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        var p = Palette.Neutral;
        // The gifts stand at x 190, 360 and 530, the middle one 40 higher. Their loops last 1.6,
        // 1.8 and 2 seconds, so the jumps drift out of step instead of moving as one block.
        for (var i = 0; i < 3; i++)
        {
            // Low enough that the middle gift's bow clears the subtitle at the top of its jump.
            var x = 190 + i * 170f; var y = 530 - (i % 2) * 40;
            // Ribbon and bow are children of the box, so the one PosY track moves all three. The
            // track holds absolute positions, which is why its keys repeat y: for the middle gift
            // it goes 490, 462, 490, then rests until the loop ends.
            var box = w.Obj("Cadeau" + i, null, x, y);
            box.AddSprite(130, 110, Color4.Hex(BoxColours[i]), ShapeKind.RoundedRect, 2);
            w.Obj("Ruban" + i, box, 0, 0).AddSprite(22, 110, Gold, ShapeKind.Rect, 3);
            w.Obj("Noeud" + i, box, 0, -62).AddSprite(60, 30, Gold, ShapeKind.Ellipse, 3);
            box.AddAnimator(new AnimatorController().State("Saute", new Clip("Saute", 1.6f + i * 0.2f, loop: true)
                .Track("", "PosY", new Key(0, y), new Key(0.4f, y - 28, Ease.Out), new Key(0.8f, y, Ease.In), new Key(1.6f + i * 0.2f, y))));
        }
        var title = w.Label("Titre", null, 360, 220, "TOMBOLIX", 110, Gold).Bold();
        title.AddAnimator(new AnimatorController().State("Pulse", new Clip("Pulse", 2.4f, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(1.2f, 1.06f, Ease.InOut), new Key(2.4f, 1, Ease.InOut))));
        w.Label("Sous_Titre", null, 360, 320, "Vos tickets cadeaux magiques\nYour magic gift tickets", 34, Color4.White, wrap: true, height: 90);
        w.Button("FS_OK", null, 360, 760, 520, 120, "Commencer · Start", p.Button, fontSize: 42).MainAction().Add(new FS_OK());
        w.Button("FS_Quit", null, 360, 910, 400, 90, "Quitter · Quit", Color4.Hex("#5b6b8c")).Add(new FS_Quit());

        var exit = w.Button("Exit_Menu", null, 660, 60, 80, 80, "X", Color4.Hex("#c0392b"), fontSize: 40);
        var croix = exit.Add(new Exit_Menu());
        // The cross spins and shrinks for half a second once Croix_Anim is set, and the clip then
        // calls onTerminated. The controller has no transition back to Repos, so the press plays
        // once.
        croix.CroixOut = exit.AddAnimator(new AnimatorController().Bool("Croix_Anim")
            .State("Repos", new Clip("Repos", 0))
            .State("Croix", new Clip("Croix", 0.5f).Track("", "Rotation", new Key(0, 0), new Key(0.5f, 180, Ease.InOut))
                .Track("", "Scale", new Key(0, 1), new Key(0.5f, 0.2f, Ease.In)).Event(0.5f, "onTerminated"))
            .Go("Repos", "Croix", AnimatorController.IsTrue("Croix_Anim")));

        // How it works: a modal card over the screen; "?" opens it, its "×", Esc and a tap beside it close it.
        var panel = w.Obj("Panel1", null, 360, 600);
        // Declared before the modal because the closing callback captures it, yet the animator is
        // assigned only further down. The lambda reads the variable when it is called, so it sees
        // the later value; a call before that does nothing.
        Animator? shown = null;
        // Closing sets both flags because ShowHide leaves its In state only when the out flag is
        // true and the in flag is false. Setting just one would leave the card open.
        w.Modal("Contenu", "Aide", panel, 0, 0, 640, 380, Color4.Hex("#22306b"), 60, null, Gold,
            "Approchez votre ticket du téléphone : son jeu, son message et ses gains s'ouvrent.\nHold your ticket against the phone: its game, message and gains open.",
            30, () => { shown?.SetBool("Panel1_In", false); shown?.SetBool("Panel1_Out", true); });
        var help = w.Button("Global_Button_Demarrer", null, 60, 60, 80, 80, "?", p.Button, fontSize: 44);
        // ShowHide finds its targets by path: the card's content is Contenu under the panel and
        // the veil is Voile_Aide inside it. These names must match the objects the modal creates,
        // and the two flags must match those set by the closing callback.
        help.Add(new Global_Button_Demarrer()).Panel1 = shown = panel.AddAnimator(ShowHide("Contenu", "Panel1_In", "Panel1_Out", "Panel1_R", veil: "Voile_Aide"));

        w.Label("Version", null, 360, 1240, "© Tombolix", 22, new Color4(1, 1, 1, 0.5f));
        w.Obj("NFC_Incompatible").Add(new NFC_Incompatible());
        var checks = w.Obj("Verifications");
        checks.Add(new InternetAvailable());
        checks.Add(new CameraPermission());
        checks.Add(new LocalisationPermission());
        w.Obj("PushStartUp").Add(new PushStartUp());
    }

    private static void Incompatible(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        w.Obj("Icone_NFC", null, 360, 330).AddSprite(220, 220, Color4.Hex("#c0392b"), ShapeKind.Ring);
        // The bar is a little longer than the ring's diameter (240 against 220), so turned by 45
        // degrees it strikes through the whole ring.
        w.Obj("Barre", null, 360, 330).AddSprite(240, 24, Color4.Hex("#c0392b"), ShapeKind.Rect).GameObject.LocalRotation = 45;
        w.Label("Texte_Incompatible", null, 360, 620,
            "Le NFC de ce téléphone ne peut pas lire les tickets Tombolix.\n\nThis phone's NFC cannot read Tombolix tickets.",
            36, Color4.White, 620, wrap: true, height: 320);
        // ComprisButton attaches the component and an animator whose Compris flag starts a 0.35
        // second press. The clip calls Launch_Game at its end, so the button's effect follows the
        // animation rather than the tap itself.
        w.ComprisButton<JaiCompris2>("JaiCompris2", null, 360, 960, 520, 110, "J'ai compris · I understand", Palette.Neutral.Button);
    }

    /// <summary>
    /// Titles and buttons are written in both languages instead of going through T, since this is
    /// the screen where the language is being chosen.
    /// </summary>
    private static void ChoixFE(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        w.Label("Titre", null, 360, 230, "Choisissez votre langue\nChoose your language", 48, Gold, wrap: true, height: 140).Bold();
        Flag(w, 360, 470, "#0055a4", "#ffffff", "#ef4135");
        w.ComprisButton<ChoixLangueFR>("ChoixLangueFR", null, 360, 620, 480, 110, "Français", Palette.Neutral.Button);
        UnionFlag(w, 360, 820);
        w.ComprisButton<ChoixLangueEN>("ChoixLangueEN", null, 360, 970, 480, 110, "English", Color4.Hex("#c8102e"));
        w.Button("Global_Boutton_Quitter", null, 360, 1160, 300, 80, "Quitter · Quit", Color4.Hex("#5b6b8c"), fontSize: 30).Add(new Global_Boutton_Quitter());
        w.Obj("Switcher").Add(new Switcher());
    }

    /// <summary>
    /// Three vertical bands of 60 at offsets -60, 0 and 60 make a flag of 180 by 110, the same size
    /// as the British one. The object is named after the first colour without its hash, so flags
    /// sharing a first colour would share a name.
    /// </summary>
    private static void Flag(World w, float x, float y, string a, string b, string c)
    {
        var flag = w.Obj("Drapeau_" + a.TrimStart('#'), null, x, y);
        for (var i = 0; i < 3; i++)
            w.Obj("Bande" + i, flag, (i - 1) * 60, 0).AddSprite(60, 110, Color4.Hex(new[] { a, b, c }[i]), ShapeKind.Rect, 4);
    }

    private static void UnionFlag(World w, float x, float y) =>
        w.Obj("Drapeau_UK", null, x, y).Add(new UnionFlagArt { Size = new System.Numerics.Vector2(180, 110), Order = 4 });

    /// <summary>
    /// T returns a plain string while the scene is being built, so the language has to be chosen
    /// before this scene opens; a later change does not alter the texts already placed.
    /// </summary>
    private static void SwitcherScene(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        w.Label("Titre", null, 360, 300, T("Bienvenue !", "Welcome!"), 64, Gold).Bold();
        w.Label("Texte", null, 360, 520, T("Votre téléphone est prêt à lire vos tickets cadeaux.", "Your phone is ready to read your gift tickets."),
            36, Color4.White, 600, wrap: true, height: 200);
        w.ComprisButton<GoTo_Avertissement>("GoTo_Avertissement", null, 360, 900, 480, 110, T("Continuer", "Continue"), Palette.Neutral.Button);
    }

    /// <summary>
    /// Both language versions are built on the same spot, cards at y 600 and buttons at y 1010, so
    /// no more than one pair should be visible at a time.
    /// </summary>
    private static void Avertissement(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        w.Obj("Panneau", null, 360, 250).AddSprite(200, 180, Color4.Hex("#ffb703"), ShapeKind.Triangle);
        w.Label("Point", null, 360, 270, "!", 90, Dark);
        var bgFr = w.Card("Background_fr", null, 360, 600, 640, 380, Color4.Hex("#22306b"));
        w.Label("Texte_fr", bgFr, 0, 0, "Attention\n\nCe jeu est réservé aux personnes majeures. Les gains de votre ticket sont décidés à son émission : le jeu ne fait que les révéler. Jouez avec modération.",
            32, Color4.White, 580, wrap: true, height: 320);
        var bgEn = w.Card("Background_en", null, 360, 600, 640, 380, Color4.Hex("#22306b"));
        w.Label("Texte_en", bgEn, 0, 0, "Warning\n\nThis game is for adults only. Your ticket's gains are decided when it is issued: the game only reveals them. Play responsibly.",
            32, Color4.White, 580, wrap: true, height: 320);
        // Both buttons carry the same component type and differ only in object name and label, so
        // a change to JaiCompris affects the two languages alike.
        var fr = w.ComprisButton<JaiCompris>("JaiCompris", null, 360, 1010, 480, 110, "J'ai compris", Palette.Neutral.Button);
        var en = w.ComprisButton<JaiCompris>("Understood", null, 360, 1010, 480, 110, "I understand", Palette.Neutral.Button);
        // All four start hidden, before the choosing component receives them, so the two versions
        // are not drawn over each other until one is picked. Each text is a child of its card and
        // needs no handling of its own.
        bgFr.Hide(); bgEn.Hide(); fr.GameObject.Hide(); en.GameObject.Hide();
        var choice = w.Obj("Choix_fr_en_avertissement").Add(new Choix_fr_en_avertissement());
        choice.Background_fr = bgFr;
        choice.Background_en = bgEn;
        choice.JaiCompris = fr.GameObject;
        choice.Understood = en.GameObject;
    }

    // ---------- ticket reading ----------

    private static void AccueilNFC(World w)
    {
        w.Holders();
        w.ThemeBackdrop(null);
        // Parent of the rings and the ticket. Each ring has its own animator and this object has
        // none, so the ticket stays still while the waves pulse around it.
        var waves = w.Obj("Ondes_NFC", null, 360, 520);
        for (var i = 0; i < 3; i++)
        {
            var ring = w.Obj("Onde" + i, waves, 0, 0);
            // Diameters grow 160, 270, 380 while opacity falls 0.8, 0.6, 0.4, so the waves fade
            // outwards. A fifth ring would reach zero opacity.
            ring.AddSprite(160 + i * 110, 160 + i * 110, Gold.WithAlpha(0.8f - i * 0.2f), ShapeKind.Ring, 2);
            ring.AddAnimator(new AnimatorController().State("Onde", new Clip("Onde", 1.8f, loop: true)
                .Track("", "Scale", new Key(0, 0.9f), new Key(0.9f, 1.08f, Ease.InOut), new Key(1.8f, 0.9f, Ease.InOut))));
        }
        // The gift ticket held to the phone: a red card with a gold edge, its star and a printed band.
        var ticket = w.Obj("Ticket", waves, 0, 0);
        ticket.Add(new Sprite { Size = new System.Numerics.Vector2(150, 94), Color = Color4.Hex("#d62839"), BottomColor = Color4.Hex("#8e1b2a"), Shape = ShapeKind.RoundedRect,
            CornerRadius = 12, OutlineColor = Gold, OutlineWidth = 4, Order = 4 });
        w.Obj("Bande_Ticket", ticket, 0, 28).AddSprite(150, 14, Gold.WithAlpha(0.85f), ShapeKind.Rect, 5);
        w.Obj("Etoile_Ticket", ticket, -38, -8).AddSprite(40, 40, Gold, ShapeKind.Star, 6);
        w.Obj("Ligne_Ticket1", ticket, 22, -16).AddSprite(60, 8, new Color4(1, 1, 1, 0.8f), ShapeKind.RoundedRect, 6);
        w.Obj("Ligne_Ticket2", ticket, 14, 0).AddSprite(44, 8, new Color4(1, 1, 1, 0.6f), ShapeKind.RoundedRect, 6);
        var bgFr = w.Label("Background_FR", null, 360, 900, "Approchez votre ticket du téléphone", 44, Color4.White, 620, wrap: true, height: 140).Hidden();
        var bgEn = w.Label("Background_EN", null, 360, 900, "Hold your ticket against the phone", 44, Color4.White, 620, wrap: true, height: 140).Hidden();
        // On the desktop the reader is the host panel: the hint says where to click.
        w.Label("Astuce_Lecteur", null, 360, 1215, T("Sur ordinateur : cliquez sur un ticket dans le panneau « Host » à droite.",
            "On a computer: click a ticket in the Host panel on the right."), 28, new Color4(1, 1, 1, 0.85f), 640, wrap: true, height: 80)
            .Add(new Astuce_Lecteur());
        // Receives both prompts, which were built hidden at the same position. Unlike the hint
        // above, they are not picked through T: both exist, and the component holds a reference to
        // each.
        var lang = w.Obj("NFC_Main_Language").Add(new NFC_Main_Language());
        lang.Background_FR = bgFr;
        lang.Background_EN = bgEn;

        var animFr = Reading(w, "Chargement_FR", "Lecture du ticket…");
        var animEn = Reading(w, "Chargement_ENG", "Reading the ticket…");
        // The receiver holds both reading indicators and the curtain. The curtain fades from
        // opaque to clear in 0.4 seconds when the scene starts, and its end trigger closes it over
        // 1.2 seconds.
        var receiver = w.Obj("NFCJavaCom").Add(new Script_NFCJavaCom());
        receiver.chargement_anim_FR = animFr;
        receiver.chargement_anim_ENG = animEn;
        receiver.TransitionAnim = w.Curtain(Dark);
        NavigationScenes.WelcomeRow(w);
        NavigationScenes.Announcement(w);
    }

    /// <summary>
    /// Returns a hidden group with a caption and a gauge. The gauge refills every 1.5 seconds in a
    /// loop, so it shows that work is going on and not how far it has got.
    /// </summary>
    private static GameObject Reading(World w, string name, string text)
    {
        var go = w.Obj(name, null, 360, 1080).Hidden();
        w.Label("Texte", go, 0, 0, text, 36, Gold);
        var bar = w.Obj("Jauge", go, 0, 60);
        bar.Add(new FillImage { Size = new System.Numerics.Vector2(420, 22), Color = Gold, BackColor = new Color4(1, 1, 1, 0.2f), FillAmount = 0, Order = 12 });
        // The track's path is relative to the animated object, so the gauge has to remain a direct
        // child named Jauge.
        go.AddAnimator(new AnimatorController().State("Lecture", new Clip("Lecture", 1.5f, loop: true).Track("Jauge", "Fill", new Key(0, 0), new Key(1.5f, 1))));
        return go;
    }

    // ---------- theme menus ----------

    private sealed record MenuTexts(string TitleFr, string TitleEn);

    /// <summary>
    /// The last arm covers STVAL but also any code not listed, so a new theme would greet players
    /// with the Valentine text until it gets its own line. ThemeBackdrop, by contrast, falls back
    /// to plain sparkles.
    /// </summary>
    private static MenuTexts Texts(string theme) => theme switch
    {
        "NOEL" => new("Joyeux Noël !", "Merry Christmas!"),
        "ANNI" => new("Joyeux anniversaire !", "Happy birthday!"),
        "VACA" => new("Bonnes vacances !", "Happy holidays!"),
        "HALLO" => new("Joyeux Halloween !", "Happy Halloween!"),
        _ => new("Joyeuse Saint-Valentin !", "Happy Valentine's Day!"),
    };

    /// <summary>Themes with group play offer the several-players choice.</summary>
    private static bool HasGroupPlay(string theme) => theme is "NOEL" or "ANNI" or "VACA";

    /// <summary>Themes whose several-players choice is shown and only says that it comes later.</summary>
    private static bool GroupPlaySoon(string theme) => theme is "HALLO";

    /// <summary>
    /// Lays out one menu for all themes: title, balance, jackpot banner, then button rows 128 apart
    /// from y 560. Objects that change later are built first and wired to Gestion_Gains_Java_Menu
    /// near the end, so that component's references depend on everything above it.
    /// </summary>
    private static void MainMenu(World w, string theme)
    {
        w.Holders();
        w.ThemeBackdrop(theme);
        var p = Palette.ForTheme(theme);
        var texts = Texts(theme);
        // A dark copy under the title keeps it readable over the light skies; the longest greeting keeps 50 px from the edges.
        w.Label("Titre", null, 360, 110, T(texts.TitleFr, texts.TitleEn), 52, p.Accent, 620).Title(p).Get<TextElement>()!.ShadowColor = new Color4(0, 0, 0, 0.55f);

        var card = w.Card("Carte_Gain", null, 360, 250, 560, 150, Color4.Lerp(p.Top, Color4.Black, 0.35f).WithAlpha(0.9f));
        w.Label("Legende_Gain", card, 0, -38, T("Solde du ticket", "Ticket balance"), 28, new Color4(1, 1, 1, 0.8f));
        // Shows the balance held in the session at build time. The text element is kept because
        // the menu component receives it below.
        var gain = w.Label("GainTicket", card, 0, 22, Money.Euros(Dont_Destroy.AD, DS_Langue.langue), 58, Color4.White).Get<TextElement>()!;

        var banner = w.Card("Bandeau_Cagnotte", null, 360, 395, 620, 100, p.Accent.WithAlpha(0.95f));
        w.Obj("Etoile_G", banner, -270, 0).AddSprite(46, 46, Color4.White, ShapeKind.Star, 7);
        w.Obj("Etoile_D", banner, 270, 0).AddSprite(46, 46, Color4.White, ShapeKind.Star, 7);
        // Between the stars; a large jackpot is drawn smaller.
        var jackpot = w.Label("Texte_Cagnotte", banner, 0, 0, "", 34, Dark, 480).ShrinkToFit().Add(new Texte_Cagnotte());
        // The label starts empty and the component receives the translated caption apart from it,
        // so the caption is fixed at build time while the displayed text can be set later.
        jackpot.Caption = T("SUPER CAGNOTTE : ", "SUPER JACKPOT: ");
        banner.AddAnimator(new AnimatorController().State("Brille", new Clip("Brille", 2, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(1, 1.04f, Ease.InOut), new Key(2, 1, Ease.InOut))));

        // One curtain is shared by all transition buttons, so it has to exist before the first of
        // them is made. Its colour is the theme's lower colour mixed halfway to black.
        var curtain = w.Curtain(Color4.Lerp(p.Bottom, Color4.Black, 0.5f));
        var y = 560f;
        const float gap = 128;
        // The "coming soon" notice of the buttons whose screen is not there yet.
        var avis = w.Obj("Avis_Bientot").Add(new Avis_Bientot());
        // At the foot of the screen, below the last button: the notice covers none of them while it is shown.
        avis.Notice = w.Card(Avis_Bientot.Card, null, 360, 1242, 600, 62, Color4.Hex("#ff8c00"), order: 40).Tagged(DecorSpace.Passing);
        // Label draws at order 12, beneath the notice card at 40, so the text has to be raised to
        // 41 to be seen. The card is hidden only after its text has been fetched and kept.
        avis.Texte = w.Label("Texte_Bientot", avis.Notice, 0, 0, "", 28, Color4.White, 540).Get<TextElement>()!;
        avis.Texte.Order = 41;
        avis.Notice.Hide();
        w.Transition<FadeOutSc_Machineasous, FadeInSc_Machineasous>(360, y, 520, 104, T("Jouer", "Play"), p.Button, curtain, 40).GameObject.MainAction();
        // From here y is the second row, 688, and it no longer changes. The theme rows are
        // computed as offsets from it (688, 816, 944, 1072), and the new-message marker below
        // relies on it too.
        y += gap;

        switch (theme)
        {
            // Christmas alone splits its last row in two: 250 wide buttons centred at 200 and 520
            // cover 75 to 325 and 395 to 645. Its About button also opens the third panel of a
            // panel row instead of the balloon made by About. A code without a case in this switch
            // gets just the Play button.
            case "NOEL":
                w.Transition<FadeOutSc_ReceptionMessage, FadeInSc_ReceptionMessage>(360, y, 520, 96, T("Lire mon message", "Read my message"), p.Button, curtain);
                w.Transition<FadeOutSc_EnvoiMessage, FadeInSc_EnvoiMessage>(360, y + gap, 520, 96, T("Écrire un message", "Write a message"), p.Button, curtain);
                w.Transition<FadeOutSc_AchatCredit, FadeInSc_AchatCredit>(360, y + 2 * gap, 520, 96, T("Ajouter du crédit", "Add credit"), p.Button, curtain);
                w.Transition<FadeOutSc_JeuFlash, FadeInSc_JeuFlash>(200, y + 3 * gap, 250, 86, T("Jeu flash", "Flash game"), Color4.Hex("#8e44ad"), curtain, 30);
                w.Transition<FadeOutSc_AboutMessage, FadeInSc_AboutMessage>(520, y + 3 * gap, 250, 86, T("À propos", "About"), Color4.Hex("#5b6b8c"), curtain, 30)
                    .Panel2 = NavigationScenes.PanelRow(w, p, fromMenu: true)[2];
                break;
            case "ANNI":
                // The type arguments come in pairs, button then partner, in the order read, write,
                // credit, about. Every pair has the same constraints, so swapping two of them
                // still compiles and would put a class behind the wrong label.
                Others<FadeOutSc_ReceptionMessage_Anni, FadeInSc_ReceptionMessage_Anni, FadeOutSc_EnvoiMessage_ANNI, FadeInSc_EnvoiMessage_ANNI,
                    FadeOutSc_AchatCredit_ANNI, FadeInSc_AchatCredit_ANNI, FadeOutSc_AboutMessage_ANNI, FadeInSc_AboutMessage_ANNI>(w, p, theme, y, gap, curtain);
                break;
            case "VACA":
                Others<FadeOutSc_ReceptionMessage_Vaca, FadeInSc_ReceptionMessage_Vaca, FadeOutSc_EnvoiMessage_VACA, FadeInSc_EnvoiMessage_VACA,
                    FadeOutSc_AchatCredit_VACA, FadeInSc_AchatCredit_VACA, FadeOutSc_AboutMessage_VACA, FadeInSc_AboutMessage_VACA>(w, p, theme, y, gap, curtain);
                break;
            case "STVAL":
                Others<FadeOutSc_ReceptionMessage_STVAL, FadeInSc_ReceptionMessage_STVAL, FadeOutSc_EnvoiMessage_STVAL, FadeInSc_EnvoiMessage_STVAL,
                    FadeOutSc_AchatCredit_STVAL, FadeInSc_AchatCredit_STVAL, FadeOutSc_AboutMessage_STVAL, FadeInSc_AboutMessage_STVAL>(w, p, theme, y, gap, curtain);
                break;
            case "HALLO":
                Others<FadeOutSc_ReceptionMessage_HALLO, FadeInSc_ReceptionMessage_HALLO, FadeOutSc_EnvoiMessage_HALLO, FadeInSc_EnvoiMessage_HALLO,
                    FadeOutSc_AchatCredit_HALLO, FadeInSc_AchatCredit_HALLO, FadeOutSc_AboutMessage_HALLO, FadeInSc_AboutMessage_HALLO>(w, p, theme, y, gap, curtain);
                break;
        }

        // The new-message marker, on the corner of the message-reading button.
        var marker = w.Obj("NewMess", null, 610, y - 40);
        // The read button spans x 100 to 620 and y 640 to 736, so a centre at 610, 648 sits on its
        // top right corner. Orders 30 and 31 keep the badge and its digit above the button, which
        // is drawn at 20.
        marker.AddSprite(64, 64, Color4.Hex("#e74c3c"), ShapeKind.Ellipse, 30);
        w.Label("Texte_NewMess", marker, 0, 0, "1", 34, Color4.White).Get<TextElement>()!.Order = 31;
        marker.AddAnimator(new AnimatorController().State("Pulse", new Clip("Pulse", 1, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(0.5f, 1.2f, Ease.InOut), new Key(1, 1, Ease.InOut))));
        marker.Hide();

        // Shown when the host is slow to send the game data: the menu waits, and says so, with a way back.
        var waiting = w.Card("Attente_Hote", null, 360, 760, 620, 300, Color4.Lerp(p.Top, Color4.Black, 0.55f).WithAlpha(0.97f), order: 60);
        w.Label("Texte_Attente_Hote", waiting, 0, -50,
            T("En attente de l'hôte… La partie commencera dès que les données du ticket arriveront.", "Waiting for the host… The game starts as soon as the ticket's data arrives."),
            32, Color4.White, 570, wrap: true, height: 150).Get<TextElement>()!.Order = 61;
        // Text at 61 and button at 62 lie above the card at 60, and all three above the notice at
        // 40 and 41. The card covers y 610 to 910, across the middle rows of buttons. The button
        // is named after its class, so renaming the class renames the object.
        w.Button(nameof(Bouton_Retour_Attente), waiting, 0, 95, 360, 84, T("‹  Retour", "‹  Back"), Color4.Hex("#5b6b8c"), order: 62, fontSize: 32).Add(new Bouton_Retour_Attente());
        waiting.Hide();

        // The waiting card and the marker are already hidden when they are handed over; from then
        // on this component holds the references needed to show them.
        var menu = w.Obj("NFCJavaCom2").Add(new Gestion_Gains_Java_Menu());
        menu.Attente_Hote = waiting;
        menu.GainTicket = gain;
        menu.NewMess = marker;
        menu.Panel_Plusieurs = ChoicePanel(w, p, HasGroupPlay(theme), GroupPlaySoon(theme));
        ShopScenes.MenuEntry(w, p);
        NavigationScenes.BalloonIcons(w);
    }

    /// <summary>
    /// Places the four rows shared by the themes other than Christmas. The caller passes y already
    /// moved past the Play button. Transition names each object after its type argument, so these
    /// classes also decide the object names in the scene.
    /// </summary>
    private static void Others<TRead, TReadIn, TWrite, TWriteIn, TCredit, TCreditIn, TAbout, TAboutIn>(World w, Palette p, string theme, float y, float gap, Animator curtain)
        where TRead : FadeOutSc, new() where TReadIn : FadeInSc, new()
        where TWrite : FadeOutSc, new() where TWriteIn : FadeInSc, new()
        where TCredit : FadeOutSc, new() where TCreditIn : FadeInSc, new()
        where TAbout : FadeOutSc, new() where TAboutIn : FadeInSc, new()
    {
        w.Transition<TRead, TReadIn>(360, y, 520, 96, T("Lire mon message", "Read my message"), p.Button, curtain);
        w.Transition<TWrite, TWriteIn>(360, y + gap, 520, 96, T("Écrire un message", "Write a message"), p.Button, curtain);
        w.Transition<TCredit, TCreditIn>(360, y + 2 * gap, 520, 96, T("Ajouter du crédit", "Add credit"), p.Button, curtain);
        w.Transition<TAbout, TAboutIn>(360, y + 3 * gap, 300, 86, T("À propos", "About"), Color4.Hex("#5b6b8c"), curtain, 30)
            .Panel2 = About(w, p, theme);
    }

    /// <summary>The "about" balloon, a modal card: its arrow, its "×", Esc and a tap beside it close it.</summary>
    private static Animator About(World w, Palette p, string theme)
    {
        // The pieces depend on each other: the modal's closing callback needs the arrow, while the
        // arrow needs the modal's card and the animator. The callback therefore captures a
        // variable that is still null and is filled last; until then closing does nothing. All
        // ways of closing go through the arrow's Press, so they behave alike.
        var holder = w.Obj("Balloon_About", null, 360, 640);
        PanelArrow? arrow = null;
        var about = w.Modal("Contenu", "About", holder, 0, 0, 620, 440, Color4.Lerp(p.Top, Color4.Black, 0.2f), 70,
            T("À propos", "About"), p.Accent,
            T("Tombolix révèle les gains de votre ticket cadeau : jouez, lisez votre message, ajoutez du crédit ou demandez le versement de vos gains.",
              "Tombolix reveals your gift ticket's gains: play, read your message, add credit or ask for your gains to be paid out."),
            32, () => arrow?.Press(), footer: 70);
        // No reset flag is given here, so after its first opening the balloon moves only between
        // In and Out and never returns to Hidden.
        var balloon = holder.AddAnimator(ShowHide("Contenu", "Balloon_About_In", "Balloon_About_Out", veil: "Voile_About"));
        arrow = NavigationScenes.BalloonArrow(w, about.Card, balloon, theme, 155);
        return balloon;
    }

    /// <summary>
    /// The card takes one of three forms: with a group button, with a group button that announces
    /// it for later, or without one and shorter. If both flags were true, the announcing version
    /// would win, because groupSoon is tested first.
    /// </summary>
    private static Animator ChoicePanel(World w, Palette p, bool group, bool groupSoon)
    {
        var severalPlayers = group || groupSoon;
        var panel = w.Obj("Panel_Plusieurs", null, 360, 640);
        var content = w.Obj("Contenu", panel);
        // The veil takes the taps that miss the panel's buttons while it is open; it is drawn wider than the screen
        // so that the panel's growing entrance keeps the whole screen, corners and their art, dimmed.
        var veil = w.Obj("Voile", content);
        // ShowHide scales the whole content, veil included, down to 0.85. At that scale the sprite
        // still spans 2.55 screen widths and 1.275 heights, so no edge shows. Order 200 puts it
        // above the menu and below the card at 201.
        veil.AddSprite(SceneKit.Width * 3, SceneKit.Height * 1.5f, new Color4(0, 0, 0, 0.6f), ShapeKind.Rect, 200);
        veil.AddBox(SceneKit.Width, SceneKit.Height);
        w.Card("Carte", content, 0, 0, 600, severalPlayers ? 560 : 430, Color4.Lerp(p.Top, Color4.Black, 0.15f), order: 201);
        var top = severalPlayers ? -200f : -140f;
        w.Label("Titre_Panel", content, 0, top, T("Comment voulez-vous jouer ?", "How do you want to play?"), 36, p.Accent, 560).Bold().Get<TextElement>()!.Order = 202;
        // Offsets are measured from the panel's centre. With three buttons they fall at -70, 55
        // and 180 on a card reaching 280; with two, at -10 and 115 on a card reaching 215. Each
        // added button needs 125 more and a taller card.
        var y = top + 130;
        var seul = w.Button("Btn_Seul", content, 0, y, 460, 100, T("Seul", "Alone"), p.Button, order: 210, fontSize: 38).Add(new Gestion_Btn_Panel_Seul());
        seul.Anim_Btn_Seul = seul.GameObject.AddAnimator(Press("Play_Seul"));
        if (severalPlayers)
        {
            y += 125;
            var plus = w.Button("Btn_Plusieurs", content, 0, y, 460, 100, T("À plusieurs", "With friends"), p.Button, order: 210, fontSize: 38);
            // Both components expose the same animator field and use the same flag, so the two
            // variants look and press alike and differ only in what the component does afterwards.
            if (groupSoon) plus.Add(new Gestion_Btn_Panel_Plusieurs_Bientot()).Anim_Btn_Plusieurs = plus.AddAnimator(Press("Play_Plusieurs"));
            else plus.Add(new Gestion_Btn_Panel_Plusieurs()).Anim_Btn_Plusieurs = plus.AddAnimator(Press("Play_Plusieurs"));
        }
        y += 125;
        var cancel = w.Button("Btn_Cancel", content, 0, y, 360, 86, T("Annuler", "Cancel"), Color4.Hex("#5b6b8c"), order: 210, fontSize: 32).Add(new Gestion_Btn_Panel_Cancel());
        cancel.Anim_Btn_Cancel = cancel.GameObject.AddAnimator(Press("Play_Cancel"));
        // The RAZ flag sends the panel from any state straight to Hidden without the closing fade.
        // The entry and exit flags must be set as opposites, since each transition requires one
        // true and the other false.
        return panel.AddAnimator(ShowHide("Contenu", "Panel_Plusieurs_Entry", "Panel_Plusieurs_Sortie", "Panel_Plusieurs_RAZ", veil: "Voile"));
    }

    // ---------- loading ----------

    /// <summary>Seconds of a loading scene's animation, at whose end the video or the game opens.</summary>
    public const float LoadingSeconds = 3f;
    /// <summary>
    /// One colour per gift of the start screen, indexed by the gift's number, so the list needs at
    /// least as many entries as that loop has passes.
    /// </summary>
    private static readonly IReadOnlyList<string> BoxColours = ["#ff4f79", "#3ec6e0", "#8fd14f"];

    /// <summary>
    /// Runs one three-second clip that fills the bar and calls components by object name at set
    /// times. The launch mode is read once, at build time: zero adds the message objects and their
    /// event, any other value prepares the game.
    /// </summary>
    private static void Loading(World w, string theme)
    {
        w.Holders();
        w.ThemeBackdrop(theme);
        var p = Palette.ForTheme(theme);
        var toMessage = Dont_Destroy.lancement_id == 0;
        var bgFr = w.Label("Background_FR", null, 360, 240, toMessage ? "Votre message arrive…" : "Votre jeu se prépare…", 50, p.Accent, 640).Title(p).Hidden();
        var bgEn = w.Label("Background_EN", null, 360, 240, toMessage ? "Your message is coming…" : "Your game is loading…", 50, p.Accent, 640).Title(p).Hidden();
        var card = w.Card("Carte_Gain", null, 360, 400, 520, 150, Color4.Lerp(p.Top, Color4.Black, 0.35f).WithAlpha(0.9f));
        var caption = w.Label("Gain_Du_Ticket", card, 0, -38, "", 28, new Color4(1, 1, 1, 0.8f)).Get<TextElement>()!;
        var gain = w.Label("GainTicket", card, 0, 22, "", 54, Color4.White).Get<TextElement>()!;
        // Used by the loading scenes of all themes, whatever its name suggests. Both titles start
        // hidden and the caption starts empty; the component receives all three.
        var lang = w.Obj("Anni_Main_Language").Add(new Anni_Main_Language());
        lang.Background_FR = bgFr;
        lang.Background_EN = bgEn;
        lang.Gain_Du_Ticket = caption;
        w.Obj("NFCJavaCom3").Add(new NFCJavaCom3()).GainTicket = gain;

        var spinner = w.Obj("Roue", null, 360, 830);
        for (var i = 0; i < 8; i++)
        {
            // Eight dots at steps of 45 degrees on a circle of radius 70. Dot 0 is on the right,
            // 26 wide and opaque; dot 7 is 12 wide at 0.3 opacity, which gives the wheel its tail.
            // A full turn ends where it began, so the loop shows no jump.
            var a = i * MathF.PI / 4;
            w.Obj("Point" + i, spinner, MathF.Cos(a) * 70, MathF.Sin(a) * 70).AddSprite(26 - i * 2, 26 - i * 2, p.Accent.WithAlpha(1 - i * 0.1f), ShapeKind.Ellipse, 5);
        }
        spinner.AddAnimator(new AnimatorController().State("Tourne", new Clip("Tourne", 1.2f, loop: true).Track("", "Rotation", new Key(0, 0), new Key(1.2f, 360))));
        var bar = w.Obj("Jauge", null, 360, 960);
        bar.Add(new FillImage { Size = new System.Numerics.Vector2(520, 30), Color = p.Accent, BackColor = new Color4(1, 1, 1, 0.2f), FillAmount = 0, Order = 12 });

        // The bar is not a child of the animated object, so the track names it with an at sign
        // instead of a child path. Both the name Jauge and the clip length tie this line to the
        // rest of the scene: bar and events share LoadingSeconds.
        var clip = new Clip("Chargement", LoadingSeconds).Track("@Jauge", "Fill", new Key(0, 0), new Key(LoadingSeconds, 1, Ease.InOut));
        if (toMessage)
        {
            // The message screen: the host answers the message request while the bar fills.
            var message = w.Label("Message", null, 360, 620, "", 34, Color4.White, 620, wrap: true, height: 180);
            // Added only in message mode. The label is empty until the clip calls Update_Text
            // halfway, at 1.5 of 3 seconds, on the object named Message, so that name must match
            // the label's.
            w.Obj("LectureMessageJava").Add(new LectureMessageJava());
            message.Add(new UpdateText()).m_MyText = message.Get<TextElement>();
            clip.Event(LoadingSeconds / 2, "Update_Text", null, "Message");
        }
        // Called on the PostAnimations object at the moment the bar is full. Events are added to
        // the clip itself, so this comes before the clip is handed to the controller below.
        clip.Event(LoadingSeconds, "Lancement_AR", null, "PostAnimations");
        var loader = w.Obj("Chargement");
        var post = w.Obj("PostAnimations").Add(new PostAnimations());
        // When the clip has played once the animator moves to Fin, an empty state with no way out,
        // so the loading clip and its events are not repeated.
        post.ChargementAnim = loader.AddAnimator(new AnimatorController().State("Chargement", clip).State("Fin", new Clip("Fin", 0)).GoAfter("Chargement", "Fin"));
        post.TransitionAnim = w.Curtain(Color4.Lerp(p.Bottom, Color4.Black, 0.5f));
    }
}
