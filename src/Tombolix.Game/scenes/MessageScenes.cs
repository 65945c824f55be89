/*
 * Builds the screens for writing a message, adding credit, requesting a payout and confirming it.
 * Register ties each scene name to a builder; Writing and Credit are generic, so the five themes
 * share one layout and differ in the palette and in the component types passed in. The two payout
 * screens are registered once and read the current theme from Dont_Destroy when they are built.
 * Each builder calls Look first for the backdrop and palette, and a curtain is made before the
 * buttons that need it.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Messages;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using static Tombolix.Game.Scenes.SpineKit;

namespace Tombolix.Game.Scenes;

/// <summary>The message-writing, credit and payout screens of every theme.</summary>
public static class MessageScenes
{
    /// <summary>
    /// Taken from GoToPayout so that the registered name and the one that component holds cannot
    /// drift apart.
    /// </summary>
    public const string Payout = GoToPayout.Scene;
    public const string PayoutAccepted = "Gains_Accepte";
    /// <summary>The longest message the writing screen takes, in characters.</summary>
    public const int MessageLimit = 300;

    /// <summary>
    /// Adds one writing and one credit scene per theme, then the two payout scenes.
    /// </summary>
    public static void Register(SceneRegistry r)
    {
        // The type arguments and the theme string must name the same theme. The compiler checks
        // only the base types, so a VACA fade on the ANNI line would still compile. The credit
        // scenes reuse the writing scenes' Sortie_Ecriture pair for going back, so a change to one
        // of those types reaches both screens.
        r.Add("Ecriture_Message_NOEL", w => Writing<WriteMessage, FadeOut_SendMess, FadeIn_SendMess, FadeOut_Sortie_Ecriture, FadeIn_Sortie_Ecriture>(w, "NOEL"))
         .Add("Ecriture_Message_ANNI", w => Writing<WriteMessage_ANNI, FadeOut_SendMess_ANNI, FadeIn_SendMess_ANNI, FadeOut_Sortie_Ecriture_ANNI, FadeIn_Sortie_Ecriture_ANNI>(w, "ANNI"))
         .Add("Ecriture_Message_VACA", w => Writing<WriteMessage_VACA, FadeOut_SendMess_VACA, FadeIn_SendMess_VACA, FadeOut_Sortie_Ecriture_VACA, FadeIn_Sortie_Ecriture_VACA>(w, "VACA"))
         .Add("Ecriture_Message_STVAL", w => Writing<WriteMessage_STVAL, FadeOut_SendMess_STVAL, FadeIn_SendMess_STVAL, FadeOut_Sortie_Ecriture_STVAL, FadeIn_Sortie_Ecriture_STVAL>(w, "STVAL"))
         .Add("Ecriture_Message_HALLO", w => Writing<WriteMessage_HALLO, FadeOut_SendMess_HALLO, FadeIn_SendMess_HALLO, FadeOut_Sortie_Ecriture_HALLO, FadeIn_Sortie_Ecriture_HALLO>(w, "HALLO"))
         .Add("AchatCredit", w => Credit<WriteCredit, FadeOut_ACredit, FadeIn_ACredit, FadeOut_Sortie_Ecriture, FadeIn_Sortie_Ecriture>(w, "NOEL"))
         .Add("AchatCredit_ANNI", w => Credit<WriteCredit_ANNI, FadeOut_ACredit_ANNI, FadeIn_ACredit_ANNI, FadeOut_Sortie_Ecriture_ANNI, FadeIn_Sortie_Ecriture_ANNI>(w, "ANNI"))
         .Add("AchatCredit_VACA", w => Credit<WriteCredit_VACA, FadeOut_ACredit_VACA, FadeIn_ACredit_VACA, FadeOut_Sortie_Ecriture_VACA, FadeIn_Sortie_Ecriture_VACA>(w, "VACA"))
         .Add("AchatCredit_STVAL", w => Credit<WriteCredit_STVAL, FadeOut_ACredit_STVAL, FadeIn_ACredit_STVAL, FadeOut_Sortie_Ecriture_STVAL, FadeIn_Sortie_Ecriture_STVAL>(w, "STVAL"))
         .Add("AchatCredit_HALLO", w => Credit<WriteCredit_HALLO, FadeOut_ACredit_HALLO, FadeIn_ACredit_HALLO, FadeOut_Sortie_Ecriture_HALLO, FadeIn_Sortie_Ecriture_HALLO>(w, "HALLO"))
         .Add(Payout, PayoutRequest)
         .Add(PayoutAccepted, Accepted);
    }

    private static readonly Color4 Grey = Color4.Hex("#5b6b8c");
    /// <summary>
    /// Used for text that reports a problem: the credit error and the payout notice.
    /// </summary>
    private static readonly Color4 Warning = Color4.Hex("#ffb4a2");

    /// <summary>
    /// Draws the backdrop and returns the palette of the same theme, so the two match. The theme
    /// may be null and is passed on as it is, so ThemeBackdrop and ForTheme both have to accept
    /// null.
    /// </summary>
    private static Palette Look(World w, string? theme)
    {
        w.Holders();
        w.ThemeBackdrop(theme);
        return Palette.ForTheme(theme);
    }

    /// <summary>
    /// Darkens the theme's top colour by 35 percent towards black, so a channel of 0.8 becomes
    /// 0.52, and sets the opacity to 0.92 whatever the colour had before.
    /// </summary>
    private static Color4 CardColor(Palette p) => Color4.Lerp(p.Top, Color4.Black, 0.35f).WithAlpha(0.92f);

    // ---------- writing ----------

    private static void Writing<TWriter, TSend, TSendIn, TBack, TBackIn>(World w, string theme)
        where TWriter : MessageWriter, new()
        where TSend : FadeOutSc, new() where TSendIn : FadeInSc, new()
        where TBack : FadeOutSc, new() where TBackIn : FadeInSc, new()
    {
        var p = Look(w, theme);
        w.Label("Titre", null, 360, 110, T("Écrire un message", "Write a message"), 56, p.Accent).Title(p);
        w.Label("Sous_Titre", null, 360, 185, T("Il sera gardé avec votre ticket.", "It will be kept with your ticket."), 30, Color4.White).Edged(p.TitleEdge);

        var card = w.Card("Carte_Message", null, 360, 560, 640, 640, CardColor(p));
        // At 560 high and 10 above the card's centre, the entry ends at 270, which leaves the
        // strip below it, centred on 300, for the counter and the typing hint.
        var entry = w.Obj("InputField", card, 0, -10);
        var field = entry.Add(new TextEntry
        {
            Size = new System.Numerics.Vector2(600, 560), Multiline = true, MaxLength = MessageLimit, FontSize = 34, Order = 12,
            Placeholder = T("Touchez ici et écrivez votre message…", "Tap here and write your message…"),
        });
        // Same size as the entry, so the whole visible field reacts to a tap; change both
        // together.
        entry.AddBox(600, 560);
        entry.Add(new FocusOnOpen()).Entry = field;
        var counter = w.Label("Compteur", card, 170, 300, "", 26, Color4.White, 260).Add(new EntryCounter());
        // The counter watches the entry itself, so the layout gives it no starting text or limit.
        counter.Entry = field;
        w.Label("Aide_Saisie", card, -130, 300, T("Entrée : à la ligne · Ctrl+V : coller", "Enter: new line · Ctrl+V: paste"), 22,
            new Color4(1, 1, 1, 0.85f), 360).Edged(p.TitleEdge, 2);

        // Halfway between the theme's bottom colour and black. Both transitions and the writer
        // share this one curtain.
        var curtain = w.Curtain(Color4.Lerp(p.Bottom, Color4.Black, 0.5f));
        w.Transition<TSend, TSendIn>(360, 1000, 520, 100, T("Envoyer", "Send"), p.Button, curtain, 40);
        w.Transition<TBack, TBackIn>(360, 1130, 400, 86, T("Retour", "Back"), Grey, curtain, 32);
        // The object is named after the writer's type, for instance "WriteMessage_ANNI", so
        // renaming the class also renames the object for code that looks it up by name.
        w.Obj(typeof(TWriter).Name).Add(new TWriter()).TransitionAnim = curtain;
    }

    // ---------- credit ----------

    private static void Credit<TWriter, TSend, TSendIn, TBack, TBackIn>(World w, string theme)
        where TWriter : CreditWriter, new()
        where TSend : FadeOutSc, new() where TSendIn : FadeInSc, new()
        where TBack : FadeOutSc, new() where TBackIn : FadeInSc, new()
    {
        var p = Look(w, theme);
        w.Label("Titre", null, 360, 110, T("Ajouter du crédit", "Add credit"), 56, p.Accent).Title(p);
        var card = w.Card("Carte_Gain", null, 360, 260, 560, 150, CardColor(p));
        w.Label("Legende_Gain", card, 0, -38, T("Solde du ticket", "Ticket balance"), 28, new Color4(1, 1, 1, 0.8f));
        // The label starts without an amount; its text element is handed to NFCJavaCom3, because
        // this method does not read the ticket.
        w.Obj("NFCJavaCom3").Add(new NFCJavaCom3()).GainTicket = w.Label("GainTicket", card, 0, 22, "", 58, Color4.White).Get<TextElement>();

        var form = w.Card("Carte_Montant", null, 360, 560, 640, 360, CardColor(p));
        // The upper limit is read from CreditAmount.Max and formatted per language, so the legend
        // follows a change of the limit. The lower limit of 1 is written in the text.
        w.Label("Legende_Montant", form, 0, -130, T($"Montant à ajouter (1 à {Money.Euros(CreditAmount.Max, "fr")})", $"Amount to add (1 to {Money.Euros(CreditAmount.Max, "en")})"), 30, Color4.White, 600);
        var entry = w.Obj("InputField", form, -60, -40);
        // The left side runs first: FocusOnOpen is added, then the TextEntry, and only then are
        // they linked. FocusOnOpen must therefore not use Entry while it is being added. MaxLength
        // limits the characters typed, not the amount.
        entry.Add(new FocusOnOpen()).Entry = entry.Add(new TextEntry { Size = new System.Numerics.Vector2(300, 96), MaxLength = 9, FontSize = 48, Order = 12, Placeholder = "20", Public = true });
        entry.AddBox(300, 96);
        w.Label("Unite", form, 150, -40, "euros", 40, Color4.White, 140);
        // Compared once, while the screen is being built: a code that becomes active later does
        // not change this label.
        var bonus = Pos.BLE_Helper.Active_Code == CreditAmount.BonusCode
            ? T($"Bonus du point de vente : +{Money.Euros(CreditAmount.Bonus, "fr")} dès {Money.Euros(CreditAmount.BonusFrom, "fr")}", $"Point-of-sale bonus: +{Money.Euros(CreditAmount.Bonus, "en")} from {Money.Euros(CreditAmount.BonusFrom, "en")}")
            : "";
        w.Label("Bonus", form, 0, 50, bonus, 26, p.Accent, 600);
        // Wraps within a reserved height of 70, so an error of two lines does not move the rest of
        // the form.
        var error = w.Label("Texte_Erreur", form, 0, 120, "", 28, Warning, 600, wrap: true, height: 70).Get<TextElement>()!;

        var curtain = w.Curtain(Color4.Lerp(p.Bottom, Color4.Black, 0.5f));
        w.Transition<TSend, TSendIn>(360, 840, 520, 100, T("Valider", "Confirm"), p.Button, curtain, 40);
        w.Transition<TBack, TBackIn>(360, 960, 400, 86, T("Retour", "Back"), Grey, curtain, 32);
        var payout = w.Button("Bouton_Toucher_Gains", null, 360, 1120, 520, 90, T("Toucher mes gains", "Cash out my winnings"), Color4.Hex("#2e7d32"), fontSize: 34);
        payout.Add(new GoToPayout()).TransitionAnim = curtain;
        // The curtain and the error label are set after Add returns, so a CreditWriter cannot
        // count on them while it is being added.
        var writer = w.Obj(typeof(TWriter).Name).Add(new TWriter());
        writer.TransitionAnim = curtain;
        writer.Erreur = error;
    }

    // ---------- payout ----------

    private static void PayoutRequest(World w)
    {
        // Read at build time, so the page takes the theme in force when it opens.
        var theme = Dont_Destroy.theme;
        var p = Look(w, theme);
        w.Label("Titre", null, 360, 110, T("Toucher mes gains", "Cash out my winnings"), 56, p.Accent).Title(p);
        var card = w.Card("Carte_Gain", null, 360, 270, 560, 150, CardColor(p));
        w.Label("Legende_Gain", card, 0, -38, T("Gains à verser", "Gains to pay out"), 28, new Color4(1, 1, 1, 0.8f));
        w.Obj("NFCJavaCom3").Add(new NFCJavaCom3()).GainTicket = w.Label("GainTicket", card, 0, 22, "", 58, Color4.White).Get<TextElement>();

        var form = w.Card("Carte_Mail", null, 360, 560, 640, 300, CardColor(p));
        w.Label("Legende_Mail", form, 0, -90, T("Votre adresse e-mail pour le versement", "Your e-mail address for the payment"), 30, Color4.White, 600);
        var entry = w.Obj("InputGains", form, 0, 0);
        entry.Add(new FocusOnOpen()).Entry = entry.Add(new TextEntry { Size = new System.Numerics.Vector2(580, 84), MaxLength = 120, FontSize = 32, Order = 12, Placeholder = T("vous@exemple.fr", "you@example.com") });
        // Matches the entry's 580 by 84, as on the other forms.
        entry.AddBox(580, 84);
        var notice = w.Label("Texte_Avis", form, 0, 100, "", 28, Warning, 600, wrap: true, height: 70).Get<TextElement>()!;

        var go = w.Button("ToucherGains", null, 360, 860, 560, 110, T("Demander le versement", "Request the payment"), Color4.Hex("#2e7d32"), fontSize: 38);
        // Sits on the same object as the animator below, whose clip raises "DemandeGains" by name.
        // The compiler does not check that string, so a renamed handler must be renamed in the
        // clip too.
        var button = go.Add(new ToucherGains());
        button.Notice = notice;
        // The request animation calls DemandeGains at its end.
        var press = new Clip("Demande", 0.8f)
            .Track("", "Scale", new Key(0, 1), new Key(0.3f, 0.9f, Ease.Out), new Key(0.6f, 1.08f, Ease.Out), new Key(0.8f, 1, Ease.InOut))
            .Event(0.8f, "DemandeGains");
        // Setting toucher_gains to true leads from Repos to Demande; after 0.8 seconds the clip
        // raises its event and moves on to Fin. Fin waits there until the flag is false again, so
        // a flag left true does not play the request twice. Whoever raises the flag must lower it
        // before the button can animate again.
        button.ToucherGainsAnimator = go.AddAnimator(new AnimatorController().Bool("toucher_gains")
            .State("Repos", new Clip("Repos", 0)).State("Demande", press).State("Fin", new Clip("Fin", 0))
            .Go("Repos", "Demande", AnimatorController.IsTrue("toucher_gains"))
            .GoAfter("Demande", "Fin")
            .Go("Fin", "Repos", AnimatorController.IsFalse("toucher_gains")));

        var curtain = w.Curtain(Color4.Lerp(p.Bottom, Color4.Black, 0.5f));
        // This screen has no theme types to choose a fade pair from, so the way back is a plain
        // button with BackToMenu and the curtain.
        var back = w.Button("Bouton_Retour", null, 360, 1010, 400, 86, T("Retour", "Back"), Grey, fontSize: 32).Add(new BackToMenu());
        back.TransitionAnim = curtain;
    }

    /// <summary>
    /// Shows fixed text only: the balance of 0 euros is part of the sentence and is not read from
    /// the ticket.
    /// </summary>
    private static void Accepted(World w)
    {
        var p = Look(w, Dont_Destroy.theme);
        var badge = w.Obj("Badge", null, 360, 330);
        badge.AddSprite(240, 240, Color4.Hex("#2e7d32"), ShapeKind.Ellipse, 4);
        // The ring is 10 units wider than the disc and one layer above it, so it frames the edge;
        // the star lies over both.
        badge.Add(new Sprite { Size = new System.Numerics.Vector2(250, 250), Color = Color4.White, Shape = ShapeKind.Ring, Order = 5 });
        w.Obj("Etoile", badge, 0, 0).AddSprite(130, 130, Color4.White, ShapeKind.Star, 6);
        badge.AddAnimator(new AnimatorController().State("Pulse", new Clip("Pulse", 1.6f, loop: true)
            .Track("", "Scale", new Key(0, 1), new Key(0.8f, 1.08f, Ease.InOut), new Key(1.6f, 1, Ease.InOut))));
        w.Label("Titre", null, 360, 560, T("Demande acceptée !", "Request accepted!"), 56, p.Accent).Title(p);
        w.Label("Texte", null, 360, 700,
            T("Vos gains vous seront versés. Le solde du ticket est maintenant de 0 euros.", "Your winnings will be paid to you. The ticket's balance is now 0 euros."),
            34, Color4.White, 620, wrap: true, height: 160);
        w.Label("Retour_Accueil", null, 360, 900, T("Retour à l'accueil dans quelques secondes…", "Back to the welcome screen in a few seconds…"), 28, new Color4(1, 1, 1, 0.75f));
        // The screen has no button, so leaving it rests on this component. The "few seconds" in
        // the label above are plain words and do not follow its delay.
        w.Obj("AccepteOut").Add(new AccepteOut());
    }
}
