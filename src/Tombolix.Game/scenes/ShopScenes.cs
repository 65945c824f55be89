/*
 * Lays out the shop's screens: Register ties scene names to builders, and a builder fills the
 * World it is given with one screen. It starts with Screen for the backdrop, then places texts
 * with Titles and Field, inputs with Entry and navigation with Arrow, and attaches the scripts
 * that act on them. The theme, the order or recharge and the purchase under way come from static
 * session state (Dont_Destroy, ShopPurchase, DS_Langue) read during the build, so that state has
 * to be set before the scene opens. Coordinates are centres on a 720-wide screen with y growing
 * downward; those of a child are relative to its parent.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using Tombolix.Game.Shop;
using static Tombolix.Game.Scenes.SpineKit;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>The shop: the PIN screen, the order form, the payment screen, the recharge and the result screens.</summary>
public static class ShopScenes
{
    /// <summary>
    /// The builders are handed over uncalled, so session state is read when a scene is built and
    /// not when it is registered. The recharge is registered under RechargeScene, the constant its
    /// button also carries, so the two cannot drift apart.
    /// </summary>
    public static void Register(SceneRegistry r) =>
        r.Add("Verif_PIN", VerifPin)
         .Add("Achat_Tickets", AchatTickets)
         .Add("Achat_Tickets2", AchatTickets2)
         .Add("Achat_Tickets3", AchatTickets3)
         .Add("Achat_Tickets4", AchatTickets4)
         .Add("Paiement_Accepte", PaiementAccepte)
         .Add("Paiement_Refuse", PaiementRefuse)
         .Add(RechargeScene, AchatRecharge)
         .Add("Recharge_Compte", RechargeCompte)
         .Add("Rechargement_Accepte", RechargementAccepte)
         .Add("Rechargement_Refuse", RechargementRefuse);

    /// <summary>The recharge's quantity screen, reached from the order form's first screen.</summary>
    public const string RechargeScene = Bouton_Recharge.Scene;

    /// <summary>
    /// Dark ink for typed text and for the caption of the yellow payment button, in place of the
    /// white used for most labels.
    /// </summary>
    private static readonly Color4 Ink = Color4.Hex("#1d2333");
    private static readonly Color4 Gold = Color4.Hex("#ffcc00");

    /// <summary>
    /// Computed again at every read, so a scene built after a theme change takes the new colours; a
    /// static readonly field would keep the first theme for the whole run.
    /// </summary>
    private static Palette Look => Palette.ForTheme(Dont_Destroy.theme);

    // ---------- shared pieces ----------

    /// <summary>The theme's backdrop, and a dark band under the title so that it reads on every theme's colours.</summary>
    private static void Screen(World w)
    {
        w.Holders();
        w.ThemeBackdrop(Dont_Destroy.theme);
        // Covers y 68 to 172, centred on the 120 that Titles uses by default; a title given
        // another y would leave the band. The order of -50 keeps it behind the screen's contents.
        w.Obj("Bandeau_Titre", null, 360, 120).AddSprite(720, 104, new Color4(0, 0, 0, 0.35f), ShapeKind.Rect, -50);
    }

    /// <summary>The card behind a result screen's texts.</summary>
    private static void ResultCard(World w, float y, float height) =>
        w.Card("Cadre", null, 360, y, 660, height, Color4.Lerp(Look.Top, Color4.Black, 0.5f).WithAlpha(0.9f));

    /// <summary>The French and English titles; the texts script shows the one of the language.</summary>
    private static T Titles<T>(World w, string fr, string en, string frName, string enName, float y = 120) where T : ShopTexts, new()
    {
        // Both titles occupy the same place, so they start hidden and the texts script has to show
        // just one; two visible at once would overprint.
        var titleFr = w.Label(frName, null, 360, y, fr, 50, Look.Accent, 660).Bold().Hidden();
        var titleEn = w.Label(enName, null, 360, y, en, 50, Look.Accent, 660).Bold().Hidden();
        // The titles are assigned after Add returns, so anything the script runs while being
        // attached would still find them unset.
        var texts = w.Obj(typeof(T).Name).Add(new T());
        texts.TitleFR = titleFr;
        texts.TitleEN = titleEn;
        return texts;
    }

    /// <summary>
    /// Makes an empty label and files its text element in the script's Fields under the object's
    /// own name. That name is therefore also the key by which the script can fill the text:
    /// renaming it here means renaming it there, and a second field of the same name would take the
    /// first one's place. The colour is nullable because Color4.White is not a compile-time
    /// constant and cannot be a default value; null gives white.
    /// </summary>
    private static TextElement Field(this ShopTexts texts, World w, string name, GameObject? parent, float x, float y, float size, float width = 620, bool wrap = false, float height = 0, Color4? color = null)
    {
        var t = w.Label(name, parent, x, y, "", size, color ?? Color4.White, width, wrap, height).Get<TextElement>()!;
        texts.Fields[name] = t;
        return t;
    }

    /// <param name="checkable">The entry is read as a number that can be refused: beside it stands the mark of a field to correct.</param>
    private static TextEntry Entry(World w, string name, GameObject? parent, float x, float y, string placeholder, float width = 560, int max = 60, bool secret = false, bool isPublic = false, bool checkable = false)
    {
        var go = w.Obj(name, parent, x, y);
        var e = go.Add(new TextEntry { Placeholder = placeholder, MaxLength = max, Secret = secret, Public = isPublic, Size = new Vector2(width, 72), Color = Ink, Order = 30 });
        // The box repeats the entry's size, so a change of height has to be made in both places.
        go.AddBox(width, 72);
        // The mark stands 34 beyond the entry's right edge, and is a child of the entry so that it
        // moves with it. In the order form a 180-wide entry centred at 560 puts it at 560 + 90 +
        // 34 = 684, still inside the 720 of the screen; a wider entry there would push it off.
        if (checkable) w.AddMark(name + OrderEntries.FlagSuffix, go, MarkKind.Invalid, width / 2 + 34, 0, 44, 31).Add(new FlaggedUntilEdited { Entry = e });
        return e;
    }

    /// <summary>The line that says why an entry was refused.</summary>
    private static void ErrorLine(World w, float y) =>
        w.Label("Erreur", null, 360, y, "", 30, Color4.Hex("#ffb3b3"), 640, wrap: true, height: 80);

    /// <summary>
    /// The button takes the name of the script type, so two arrows of one type in a scene would
    /// share a name. At 300 wide, the left one spans x 40 to 340 and the right one 380 to 680,
    /// which leaves 40 between them. A null label gives the standard caption, while an empty one is
    /// kept as empty.
    /// </summary>
    private static TArrow Arrow<TArrow>(World w, bool right, float y = 1180, string? label = null) where TArrow : Behaviour, new()
    {
        var text = label ?? (right ? T("Suivant  >", "Next  >") : T("<  Retour", "<  Back"));
        var go = w.Button(typeof(TArrow).Name, null, right ? 530 : 190, y, 300, 96, text, right ? Look.Button : Color4.Hex("#5b6b8c"), fontSize: 34);
        return go.Add(new TArrow());
    }

    /// <summary>
    /// Here y is the middle of the card: 520 with a height of 390 covers 325 to 715. It uses the
    /// same object name, Cadre, as ResultCard, so a scene should call one or the other.
    /// </summary>
    private static GameObject Panel(World w, float y, float height) =>
        w.Card("Cadre", null, 360, y, 680, height, Color4.Lerp(Look.Top, Color4.Black, 0.45f).WithAlpha(0.92f));

    /// <summary>The menu's way into the shop: the PIN screen.</summary>
    public static void MenuEntry(World w, Palette p) =>
        // Below the menu's last row, clear of its buttons, above the foot where the theme's decoration stands.
        w.Button(MenuButton, null, 360, 1166, 320, 68, T("Boutique", "Shop"), Color4.Lerp(p.Button, Color4.Black, 0.25f), fontSize: 30).Add(new Bouton_Boutique());

    public const string MenuButton = "Bouton_Boutique";

    // ---------- PIN ----------

    private static void VerifPin(World w)
    {
        Screen(w);
        // The screen's title in its band, as on every shop screen.
        w.Label("Titre_PIN", null, 360, 120, T("Votre code PIN", "Your PIN"), 50, Look.Accent, 660).Bold();
        // The French and English cards lie exactly on top of each other, both hidden, and are
        // handed to Choose_PIN_Background below to pick from. Their texts are therefore written
        // straight in one language each.
        var bgFr = w.Card("PINBackgroundFR", null, 360, 330, 640, 300, Color4.Lerp(Look.Top, Color4.Black, 0.4f).WithAlpha(0.93f)).Hidden();
        w.Label("Texte_PIN_FR", bgFr, 0, -70, "Boutique Tombolix", 52, Look.Accent, 600).Bold();
        w.Label("Aide_PIN_FR", bgFr, 0, 40, "Entrez le code PIN imprimé sur votre ticket pour commander des tickets ou recharger votre compte.", 30, Color4.White, 580, wrap: true, height: 130);
        var bgEn = w.Card("PINBackgroundEN", null, 360, 330, 640, 300, Color4.Lerp(Look.Top, Color4.Black, 0.4f).WithAlpha(0.93f)).Hidden();
        w.Label("Texte_PIN_EN", bgEn, 0, -70, "Tombolix shop", 52, Look.Accent, 600).Bold();
        w.Label("Aide_PIN_EN", bgEn, 0, 40, "Enter the PIN printed on your ticket to order tickets or recharge your account.", 30, Color4.White, 580, wrap: true, height: 130);
        var choose = w.Obj("Choose_PIN_Background").Add(new Choose_PIN_Background());
        choose.PINBackgroundFR = bgFr;
        choose.PINBackgroundEN = bgEn;

        var caption = w.Label("Legende_PIN", null, 360, 560, T("Code PIN", "PIN"), 34, Color4.White);
        var entry = Entry(w, "InputPIN", null, 360, 640, T("••••", "••••"), 360, max: 12, secret: true);
        var confirm = w.ComprisButton<Verification_PIN>("Verification_PIN", null, 360, 800, 440, 110, T("Valider", "Confirm"), Look.Button);
        // A wrong PIN says so between the entry and the button, and the entry is there to type it again.
        var refused = w.Label(Final_PIN_Verif.Refusal, null, 360, 914, "", 30, Color4.Hex("#ffb3b3"), 640, wrap: true, height: 80).Get<TextElement>()!;
        w.Obj("Final_PIN_Verif").Add(new Final_PIN_Verif { Texte_Refus = refused });
        // Covers y 555 to 885, the place of the caption, the entry and the confirm button. Its
        // text is raised to order 21 and its button to 22, because at a lower order the card, at
        // 20, would cover them.
        var notice = w.Card("Ticket_Requis", null, 360, 720, 640, 330, Color4.Hex("#3b1020").WithAlpha(0.95f), order: 20);
        w.Label("Texte_Ticket_Requis", notice, 0, -60,
            T("Lisez d'abord votre ticket : le code PIN se vérifie avec le ticket lu.", "Read your ticket first: the PIN is checked against the ticket that was read."),
            32, Color4.White, 580, wrap: true, height: 150).Get<TextElement>()!.Order = 21;
        w.Button(nameof(Lire_Ticket), notice, 0, 95, 440, 90, T("Lire mon ticket", "Read my ticket"), Look.Button, order: 22, fontSize: 32).Add(new Lire_Ticket());
        // The script receives both the notice and the three form objects because they share the
        // same area and must not be seen together: the entry draws at order 30, above the notice's
        // 20 to 22, and would show through it.
        w.Obj(nameof(PIN_Ticket_Requis)).Add(new PIN_Ticket_Requis { Notice = notice, Form = [caption, entry.GameObject, confirm.GameObject] });
        // The order form's first screen uses this same back script, so changing Left_Arrow_Achat1
        // changes both screens.
        Arrow<Left_Arrow_Achat1>(w, right: false);
    }

    // ---------- order form ----------

    private static void AchatTickets(World w)
    {
        Screen(w);
        var texts = Titles<Buy_Your_Tickets>(w, "Achetez vos tickets", "Buy your tickets", "AchetezVosTicketsFR", "BuyYourTicketsEN");
        texts.Field(w, "Text1", null, 360, 215, 34);
        texts.Field(w, "Text2", null, 360, 265, 34);
        Panel(w, 520, 390);
        // Entry name, caption and disc colour of a row. The entry names identify the ticket kinds
        // to the rest of the shop, so they stay the same in both languages.
        var rows = new[] { ("InputNoel", T("Noël", "Christmas"), "#c0392b"), ("InputAnni", T("Anniversaire", "Birthday"), "#ff4f79"), ("InputVaca", T("Vacances", "Holidays"), "#0077b6") };
        for (var i = 0; i < rows.Length; i++)
        {
            var (entry, label, color) = rows[i];
            // Rows fall at 400, 520 and 640, and the last entry ends at 676, inside the panel's
            // lower edge of 715. A fourth row would land at 760, outside the panel and against the
            // price at 800, so adding one means moving what lies below.
            var y = 400 + i * 120f;
            w.Obj("Pastille_" + entry, null, 70, y).AddSprite(44, 44, Color4.Hex(color), ShapeKind.Ellipse, 8);
            // A 300-wide box centred at 250 starts at x 100; with the left alignment set next, the
            // caption begins just clear of the disc, which ends at 92.
            var l = w.Label("Legende_" + entry, null, 250, y, label, 38, Color4.White, 300).Get<TextElement>()!;
            l.Align = TextAlign.Left;
            Entry(w, entry, null, 560, y, "0", 180, max: 3, isPublic: true, checkable: true);
        }
        var price = w.Label("Prix", null, 360, 800, "", 38, Gold, 640, wrap: true, height: 110);
        // The label starts empty and the script on the same object is given its text element to
        // write the price into.
        price.Add(new Prix_Commande()).Texte = price.Get<TextElement>();
        // The tariff is spelled out in this text, whereas the payment screen gets its amount from
        // OrderEntries.Price; a change of tariff has to reach both.
        w.Label("Prix_Unitaire", null, 360, 880, T("6 euros le ticket · 10 % de remise dès 3 tickets pendant les promotions", "6 euros a ticket · 10% off from 3 tickets during promotions"),
            24, new Color4(1, 1, 1, 0.8f), 640, wrap: true, height: 60);
        ErrorLine(w, 960);
        w.Obj("PromoTickets").Add(new PromoTickets());
        w.Button("Bouton_Recharge", null, 360, 1060, 460, 80, T("Recharger mon compte", "Recharge my account"), Color4.Hex("#8e44ad"), fontSize: 30)
            .Add(new Bouton_Recharge());
        Arrow<Left_Arrow_Achat1>(w, right: false);
        Arrow<Right_Arrow_Achat1>(w, right: true);
    }

    private static void AchatTickets2(World w)
    {
        Screen(w);
        var texts = Titles<Buy_Your_Tickets2>(w, "Livraison", "Delivery", "AchetezVosTicketsFR", "BuyYourTicketsEN");
        texts.Field(w, "Text1", null, 360, 210, 34);
        Panel(w, 690, 840);
        // Key of the caption in Fields, name of the entry, and longest text accepted. The first
        // and second differ because the caption and the entry are separate objects.
        var rows = new[] { ("Name", "InputNom", 60), ("Adress1", "InputAdresse1", 80), ("Adress2", "InputAdresse2", 80), ("Postal_Code", "InputCP", 12), ("Town", "InputVille", 60), ("Country", "InputPays", 40) };
        for (var i = 0; i < rows.Length; i++)
        {
            var (label, entry, max) = rows[i];
            // Captions run from 320 to 980 in steps of 132, with the entry 52 below its caption.
            // The last entry is centred at 1032 and ends at 1068, inside the panel, which reaches
            // 1110.
            var y = 320 + i * 132f;
            var t = texts.Field(w, label, null, 90, y, 28, 560);
            t.Align = TextAlign.Left;
            // This position replaces the one given at creation. Centred on 360, the 560-wide box
            // starts at x 80, so the left-aligned caption begins 20 inside the left edge of its
            // 600-wide entry.
            t.GameObject.LocalPosition = new Vector2(360, y);
            Entry(w, entry, null, 360, y + 52, "", 600, max);
        }
        Arrow<Left_Arrow_Achat2>(w, right: false);
        Arrow<Right_Arrow_Achat2>(w, right: true);
    }

    private static void AchatTickets3(World w)
    {
        Screen(w);
        var texts = Titles<Buy_Your_Tickets3>(w, "Votre e-mail", "Your e-mail", "AchetezVosTicketsFR", "BuyYourTicketsEN");
        texts.Field(w, "Text1", null, 360, 210, 34);
        Panel(w, 600, 680);
        var name = texts.Field(w, "Name", null, 360, 330, 30, 600);
        name.Align = TextAlign.Left;
        Entry(w, "InputMail", null, 360, 390, "", 600, 120);
        texts.Field(w, "Informations", null, 360, 640, 28, 600, wrap: true, height: 360);
        // The order as a request to the host, paid later: it sends the form as it stands.
        w.Button("Boutton_Achat", null, 360, 1010, 520, 80, T("Envoyer la demande sans payer", "Send the request without paying"), Color4.Hex("#5b6b8c"), fontSize: 28)
            .Add(new Boutton_Achat());
        Arrow<Left_Arrow_Achat3>(w, right: false);
        Arrow<Right_Arrow_Achat3>(w, right: true);
    }

    private static void AchatTickets4(World w)
    {
        Screen(w);
        // Orders and recharges share this screen; the road chosen earlier decides the amount, the
        // credit line, the layout and the script of the payment button. It is read once, so those
        // four agree.
        var recharge = ShopPurchase.Road == PurchaseKind.Recharge;
        var texts = Titles<Buy_Your_Tickets4>(w, "Paiement", "Payment", "AchetezVosTicketsFR", "BuyYourTicketsEN");
        texts.Field(w, "Text1", null, 360, 210, 36);
        Panel(w, 560, 560);
        w.Label("Montant", null, 360, 340, Amount(recharge), 40, Gold, 640, wrap: true, height: 110);
        if (recharge) w.Label("Credit", null, 360, 410, RechargeCredit(Dont_Destroy.TCParties), 27, Color4.White, 620, wrap: true, height: 70);
        // The recharge has the extra credit line, which covers 375 to 445. Its information block
        // therefore runs from 470 to 810, while the order's, with nothing above it to avoid, runs
        // from 400 to 800.
        texts.Field(w, "Informations", null, 360, recharge ? 640 : 600, 27, 620, wrap: true, height: recharge ? 340 : 400);
        var button = w.Button("Bouton", null, 360, 930, 520, 116, "Régler la commande", Color4.Hex("#ffc439"), fontSize: 40);
        // The caption belongs to a button and not to a label made by Field, so it is filed by
        // hand; without this the texts script could not reach it to replace the French text set
        // above.
        texts.Fields["Bouton"] = button.Get<TextElement>()!;
        button.Get<TextElement>()!.Color = Ink;
        button.Get<TextElement>()!.ShadowColor = null;
        // One payment script is attached, never both, so that a press is handled for a single
        // road.
        if (recharge) button.Add(new Shop_Paypal_Recharge());
        else button.Add(new Shop_Paypal());
        w.Label("Statut_Paiement", null, 360, 1050, "", 28, Color4.White, 640, wrap: true, height: 80);
        ErrorLine(w, 1100);
        Arrow<Left_Arrow_Achat4>(w, right: false);
        // The script sits on a parent that stays active while the button under it starts hidden.
        // The button has the place and size of a right arrow, which is free because this screen
        // has no arrow forward.
        var copy = w.Obj(nameof(Copier_Adresse_Paiement));
        copy.Add(new Copier_Adresse_Paiement());
        w.Button(nameof(Bouton_Copier_Adresse), copy, 530, 1180, 300, 96, T("Copier l'adresse", "Copy the address"), Look.Button, fontSize: 30)
            .Add(new Bouton_Copier_Adresse()).GameObject.Hide();
    }

    /// <summary>What the payment screen will pay: the order and its price, or the recharge.</summary>
    private static string Amount(bool recharge)
    {
        // The recharge is a plain product, without the bonus, since this is what is paid: at 5
        // euros a unit, 4 units read 4 × 5 = 20. What is credited can be more, and RechargeCredit
        // states it.
        if (recharge)
        {
            var units = Dont_Destroy.TCParties;
            return T($"Recharge : {units} × {Money.Euros(ShopPurchase.UnitEuros, "fr")} = {Money.Euros(units * ShopPurchase.UnitEuros, "fr")}", $"Recharge: {units} × {Money.Euros(ShopPurchase.UnitEuros, "en")} = {Money.Euros(units * ShopPurchase.UnitEuros, "en")}");
        }
        var n = Dont_Destroy.TNoel + Dont_Destroy.TAnni + Dont_Destroy.TVaca;
        // The sum of the three kinds is held at zero or above for the price, while the text shows
        // the sum itself. The first value of the result is not needed. By the tariff shown on the
        // order form, 3 tickets during a promotion come to 18 less 10%, so 16.20.
        var (_, toPay, discounted) = OrderEntries.Price(Math.Max(0, n), DS_Langue.promotickets);
        return T($"{OrderEntries.Count(n, "ticket", "tickets")} : {Money.Euros(toPay, "fr")}", $"{OrderEntries.Count(n, "ticket", "tickets")}: {Money.Euros(toPay, "en")}") +
               (discounted ? T(" (10 % de remise)", " (10% off)") : "");
    }

    /// <summary>What a recharge credits and on which ticket: its units, and one more from the "3R" point of sale.</summary>
    internal static string RechargeCredit(int units)
    {
        var credit = ShopPurchase.UnitEuros * Recharge.UnitsWithBonus(units, Pos.BLE_Helper.Active_Code);
        // The bonus is deduced by comparing the credit with what is paid, so this sentence follows
        // UnitsWithBonus without repeating its rule. At 5 euros a unit, 3 units with one free
        // credit 20 against 15 paid and the bonus is mentioned; 15 against 15 leaves it out.
        var bonus = credit > units * ShopPurchase.UnitEuros;
        var uid = Dont_Destroy.uuid;
        // With a null or empty ticket identifier the sentence speaks of "your ticket" instead of
        // leaving a gap.
        var (fr, en) = string.IsNullOrEmpty(uid) ? ("Votre ticket", "Your ticket") : ($"Le ticket {uid}", $"Ticket {uid}");
        return T($"{fr} sera crédité de {Money.Euros(credit, "fr")}{(bonus ? " (bonus du point de vente compris)" : "")}.",
            $"{en} will be credited {Money.Euros(credit, "en")}{(bonus ? " (point-of-sale bonus included)" : "")}.");
    }

    private static void PaiementAccepte(World w)
    {
        Screen(w);
        var texts = Titles<Commande_Validee>(w, "Merci !", "Thank you!", "CommandeValideeFR", "CommandeValideeEN");
        Tick(w, 360, 330);
        ResultCard(w, 700, 480);
        // The card's heading, clear of its edges.
        texts.Field(w, "Text1", null, 360, 520, 40, 600, color: Gold).Bold();
        // Covers 580 to 940, ending exactly on the card's lower edge; a taller text needs a taller
        // card.
        texts.Field(w, "Informations", null, 360, 760, 30, 620, wrap: true, height: 360);
        Arrow<Right_Arrow_Achat4>(w, right: true, label: T("Accueil  >", "Home  >"));
    }

    private static void PaiementRefuse(World w)
    {
        Screen(w);
        var texts = Titles<Commande_Refusee>(w, "Paiement", "Payment", "CommandeRefuseeFR", "CommandeRefuseeEN");
        // The hourglass is drawn whatever the purchase's step, as this screen also serves a
        // payment that is still waiting. Only FinalState tells a cancelled or expired one apart.
        Hourglass(w, 360, 330);
        ResultCard(w, 720, 560);
        texts.Field(w, "Text1", null, 360, 520, 40, 600, color: Gold).Bold();
        texts.Field(w, "Informations", null, 360, 740, 30, 620, wrap: true, height: 300);
        FinalState(w, 930);
        Arrow<Left_Arrow_Achat5>(w, right: false);
        // The way on is the screen's main action, though the way back stands first in reading order.
        Arrow<Right_Arrow_Achat5>(w, right: true, label: T("Accueil  >", "Home  >")).GameObject.MainAction();
    }

    /// <summary>Says so when the payment was cancelled or has expired (nothing more will be confirmed).</summary>
    private static void FinalState(World w, float y)
    {
        // The pattern also rejects a null purchase, so with nothing under way no line is added and
        // nothing claims that a payment was cancelled.
        if (ShopPurchase.Current is not { Step: PurchaseStep.Refused }) return;
        w.Label("Paiement_Annule", null, 360, y, T("Le paiement a été annulé ou a expiré : rien n'a été débité.", "The payment was cancelled or has expired: nothing was charged."),
            30, Color4.Hex("#ffb3b3"), 620, wrap: true, height: 90);
    }

    // ---------- recharge ----------

    private static void AchatRecharge(World w)
    {
        Screen(w);
        w.Label("Titre", null, 360, 120, T("Recharger mon compte", "Recharge my account"), 50, Look.Accent, 660).Bold();
        Panel(w, 480, 440);
        w.Label("Explication", null, 360, 350, T("Combien de recharges de 5 euros ?\n(de 1 à 20)", "How many 5-euro recharges?\n(1 to 20)"), 32, Color4.White, 600, wrap: true, height: 100);
        // Three characters allow numbers above the 20 announced, so the length is not the range
        // check; a refused number is pointed out by the mark that checkable adds.
        Entry(w, "InputField", null, 360, 470, "1", 240, max: 3, isPublic: true, checkable: true);
        // The offer is worded here but computed by Recharge.UnitsWithBonus, so the two have to
        // change together.
        w.Label("Bonus", null, 360, 600, T("Point de vente « 3R » : 1 recharge offerte dès 3 achetées.", "\"3R\" point of sale: 1 free recharge when you buy 3."),
            26, new Color4(1, 1, 1, 0.8f), 600, wrap: true, height: 80);
        ErrorLine(w, 760);
        var go = w.Button("Purchaser_Compte", null, 360, 900, 480, 110, T("Continuer", "Continue"), Look.Button, fontSize: 38);
        var p = go.Add(new Purchaser_Compte());
        // The press animation ends by calling Launch_Recharge, so the purchase goes on after the
        // button has visibly been pressed. Both names are plain strings that the compiler does not
        // check against the scripts.
        p.CrediterCompte = go.AddAnimator(PressCalling("CrediterCompte", "Launch_Recharge"));
        w.Obj("ShopLogin").Add(new ShopLogin());
        Arrow<Left_Arrow_Rechargement>(w, right: false);
    }

    private static void RechargeCompte(World w)
    {
        Screen(w);
        w.Label("Titre", null, 360, 120, T("Votre e-mail", "Your e-mail"), 50, Look.Accent, 660).Bold();
        Panel(w, 470, 380);
        var units = Dont_Destroy.TCParties;
        // States what is paid, while the line below states what is credited; the two amounts
        // differ when the point-of-sale bonus applies.
        w.Label("Recapitulatif", null, 360, 330, T($"{OrderEntries.Count(units, "recharge", "recharges")} de {Money.Euros(ShopPurchase.UnitEuros, "fr")} : {Money.Euros(units * ShopPurchase.UnitEuros, "fr")}", $"{OrderEntries.Count(units, "recharge", "recharges")} of {Money.Euros(ShopPurchase.UnitEuros, "en")}: {Money.Euros(units * ShopPurchase.UnitEuros, "en")}"), 34, Gold, 620);
        w.Label("Credit", null, 360, 395, RechargeCredit(units), 24, Color4.White, 620, wrap: true, height: 60);
        var legend = w.Label("Legende_Mail", null, 360, 455, T("Adresse e-mail pour le reçu", "E-mail address for the receipt"), 28, Color4.White, 600).Get<TextElement>()!;
        legend.Align = TextAlign.Left;
        Entry(w, "InputMail", null, 360, 525, "", 600, 120);
        Arrow<Left_Arrow_Rechargement>(w, right: false);
        // Only the arrow's script depends on the theme. The comparison is exact, and a null or
        // unknown theme falls to the default, so the screen is never left without a way forward.
        switch (Dont_Destroy.theme)
        {
            case "ANNI": Arrow<Right_Arrow_Recharge_Anni>(w, right: true); break;
            case "VACA": Arrow<Right_Arrow_Recharge_Vaca>(w, right: true); break;
            // Christmas, and the themes without an arrow of their own, so that the recharge goes on.
            default: Arrow<Right_Arrow_Recharge_Noel>(w, right: true); break;
        }
    }

    private static void RechargementAccepte(World w)
    {
        Screen(w);
        // The heading inside the card uses the name Titre, so the screen's title carries another
        // one.
        w.Label("Titre_Recharge", null, 360, 120, T("Merci !", "Thank you!"), 50, Look.Accent, 660).Bold();
        Tick(w, 360, 330);
        ResultCard(w, 590, 220);
        w.Label("Titre", null, 360, 540, T("Votre compte est rechargé", "Your account is recharged"), 40, Gold, 600).Bold();
        w.Label("Solde", null, 360, 640, T($"Solde du ticket : {Money.Euros(Dont_Destroy.AD, "fr")}", $"Ticket balance: {Money.Euros(Dont_Destroy.AD, "en")}"), 38, Color4.White, 640);
        w.Obj("AccepteOut_Recharge").Add(new AccepteOut_Recharge());
        Arrow<Right_Arrow_Achat4>(w, right: true, label: T("Accueil  >", "Home  >"));
    }

    private static void RechargementRefuse(World w)
    {
        Screen(w);
        w.Label("Titre_Recharge", null, 360, 120, T("Recharge", "Recharge"), 50, Look.Accent, 660).Bold();
        Hourglass(w, 360, 330);
        ResultCard(w, 700, 520);
        // The three cases are exclusive, so Titre and Texte are created once. This one needs the
        // details of the refused credit as well as the step, because its text quotes the balance
        // and the amount.
        if (ShopPurchase.Current is { Step: PurchaseStep.NotCredited, NotCredited: { } n })
        {
            // Paid, but the balance could not hold it: said once, when it happened.
            w.Label("Titre", null, 360, 540, T("Recharge non créditée", "Recharge not credited"), 40, Gold, 600).Bold();
            w.Label("Texte", null, 360, 720, T($"Votre solde de {Money.Euros(n.Balance, "fr")} ne peut pas recevoir {Money.Euros(n.Euros, "fr")} de plus. Votre paiement est enregistré : il vous sera remboursé.",
                $"Your balance of {Money.Euros(n.Balance, "en")} cannot take another {Money.Euros(n.Euros, "en")}. Your payment is recorded: it will be refunded."), 30, Color4.White, 620, wrap: true, height: 220);
        }
        else if (ShopPurchase.Current is { Step: PurchaseStep.Refused })
        {
            // Nothing more will come of this payment: the screen does not also call it pending.
            w.Label("Titre", null, 360, 540, T("Recharge non aboutie", "Recharge not completed"), 40, Gold, 600).Bold();
            w.Label("Texte", null, 360, 700, T("Vous pouvez recommencer la recharge depuis le menu.", "You can start the recharge again from the menu."),
                30, Color4.White, 620, wrap: true, height: 160);
        }
        else
        {
            // Everything else counts as pending, including the absence of a current purchase, for
            // instance when none is held in the session.
            w.Label("Titre", null, 360, 540, T("Votre paiement est en attente.", "Your payment is pending."), 40, Gold, 600).Bold();
            w.Label("Texte", null, 360, 700, T("Revenez dans l'application une fois le paiement finalisé : la recharge sera confirmée.",
                "Come back to the app once the payment is finished: the recharge will be confirmed."), 30, Color4.White, 620, wrap: true, height: 160);
        }
        // Adds its line only at the Refused step, hence only beneath the second of the texts
        // above. At 880 it lies clear of that text, which ends at 780.
        FinalState(w, 880);
        Arrow<Back_Arrow_Rechargement>(w, right: false);
        // The way on is the screen's main action, though the way back stands first in reading order.
        Arrow<Right_Arrow_Achat5>(w, right: true, label: T("Accueil  >", "Home  >")).GameObject.MainAction();
    }

    /// <summary>An amber disc with a white hourglass, its sand running: the payment waits.</summary>
    private static void Hourglass(World w, float x, float y)
    {
        // The parts are children of the disc, placed from its centre, and stacked by order: disc
        // 4, glass 5, caps and sand 6. Nothing here animates them.
        var disc = w.Obj("Sablier", null, x, y);
        disc.AddSprite(170, 170, Color4.Hex("#f4a300"), ShapeKind.Ellipse, 4);
        var glass = Color4.White;
        var sand = Color4.Hex("#8a4b00");
        // The caps cover 52 to 64 on either side of the centre, so they touch the bulbs, which run
        // from 0 to 52. Changing a bulb's height means moving its cap and its own centre.
        w.Obj("Sablier_Haut", disc, 0, -58).AddSprite(84, 12, glass, ShapeKind.RoundedRect, 6);
        w.Obj("Sablier_Bas", disc, 0, 58).AddSprite(84, 12, glass, ShapeKind.RoundedRect, 6);
        // The two bulbs meet at the waist: the upper one points down, the lower one up.
        w.Obj("Sablier_Verre1", disc, 0, -26).AddSprite(66, 52, glass, ShapeKind.Triangle, 5).GameObject.LocalRotation = 180;
        w.Obj("Sablier_Verre2", disc, 0, 26).AddSprite(66, 52, glass, ShapeKind.Triangle, 5);
        w.Obj("Sablier_Sable1", disc, 0, -18).AddSprite(36, 26, sand, ShapeKind.Triangle, 6).GameObject.LocalRotation = 180;
        w.Obj("Sablier_Sable2", disc, 0, 38).AddSprite(50, 26, sand, ShapeKind.Triangle, 6);
        // The thread runs from -7 to 27, just overlapping the tip of the upper sand at -5 and the
        // peak of the lower sand at 25, so no gap shows between them.
        w.Obj("Sablier_Filet", disc, 0, 10).AddSprite(4, 34, sand, ShapeKind.Rect, 6);
    }

    /// <summary>A green disc with a white tick.</summary>
    private static void Tick(World w, float x, float y)
    {
        var disc = w.Obj("Coche", null, x, y);
        disc.AddSprite(170, 170, Color4.Hex("#2ecc71"), ShapeKind.Ellipse, 4);
        // Position, length and angle work together: the lower end of this arm falls near (-8, 38)
        // and that of the long arm near (-14, 34), so the thick bars join in a corner. Changing
        // one value alone opens the tick.
        w.Obj("Coche_Court", disc, -28, 18).AddSprite(56, 20, Color4.White, ShapeKind.RoundedRect, 5).GameObject.LocalRotation = 45;
        w.Obj("Coche_Long", disc, 18, -4).AddSprite(100, 20, Color4.White, ShapeKind.RoundedRect, 5).GameObject.LocalRotation = -50;
    }

    /// <summary>A press animation whose end calls <paramref name="operation"/>.</summary>
    private static AnimatorController PressCalling(string parameter, string operation, float seconds = 0.35f)
    {
        // A clip of no length that holds the scale at 1, so the button rests at full size.
        var idle = new Clip("Idle", 0).Track("", "Scale", new Key(0, 1));
        // With the default 0.35 seconds the button shrinks to 0.9 at 0.14 and is back at 1 at
        // 0.35, the moment the operation is called.
        var press = new Clip("Press", seconds)
            .Track("", "Scale", new Key(0, 1), new Key(seconds * 0.4f, 0.9f, Ease.Out), new Key(seconds, 1, Ease.InOut))
            .Event(seconds, operation);
        // Setting the parameter starts Press. The return to Idle waits for the clip to finish and
        // for the parameter to be false, so leaving it true does not replay the press or call the
        // operation again; it has to be cleared before another press can run.
        return new AnimatorController().Bool(parameter)
            .State("Idle", idle).State("Press", press)
            .Go("Idle", "Press", AnimatorController.IsTrue(parameter))
            .GoAfter("Press", "Idle", 1, AnimatorController.IsFalse(parameter));
    }
}
