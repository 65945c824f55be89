using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Shop;

/// <summary>
/// The texts of a shop screen: when the screen opens, the French or English title is shown and each text
/// field gets its text of the language; for any other language nothing is shown or set. The named classes
/// only give their table.
/// </summary>
public abstract class ShopTexts : Behaviour
{
    /// <summary>The French and English title objects (set in the scene).</summary>
    public GameObject? TitleFR;
    public GameObject? TitleEN;
    /// <summary>The screen's text fields by name (set in the scene).</summary>
    public Dictionary<string, TextElement> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>Field name → (French, English).</summary>
    public abstract IReadOnlyList<(string Field, string Fr, string En)> Table { get; }

    protected override void OnSceneOpen()
    {
        TitleFR?.SetActive(DS_Langue.IsFrench);
        TitleEN?.SetActive(DS_Langue.IsEnglish);
        if (!DS_Langue.IsFrench && !DS_Langue.IsEnglish) return;
        foreach (var (field, fr, en) in Table)
            if (Fields.TryGetValue(field, out var t)) t.Value = DS_Langue.IsFrench ? fr : en;
    }

    /// <summary>" " and the support contact address of the settings, which ends several texts.</summary>
    protected static string Contact => " " + Platform.Platform.Settings.SupportContact;
}

public sealed class Buy_Your_Tickets : ShopTexts
{
    public override IReadOnlyList<(string, string, string)> Table =>
    [
        ("Text1", "Entrez le nombre que vous", "Enter the number you would"),
        ("Text2", "souhaitez pour chaque ticket :", "like to order for each ticket:"),
    ];
}

public sealed class Buy_Your_Tickets2 : ShopTexts
{
    public override IReadOnlyList<(string, string, string)> Table =>
    [
        ("Text1", "Entrez l'adresse de livraison", "Delivery address"),
        ("Name", "Nom", "Name"),
        ("Adress1", "Adresse 1", "Address 1"),
        ("Adress2", "Adresse 2", "Address 2"),
        ("Postal_Code", "Code postal", "Postal code"),
        ("Town", "Ville", "Town"),
        ("Country", "Pays", "Country"),
    ];
}

public sealed class Buy_Your_Tickets3 : ShopTexts
{
    public override IReadOnlyList<(string, string, string)> Table =>
    [
        ("Text1", "Entrez l'adresse de livraison", "Delivery address"),
        ("Name", "E-mail", "E-mail"),
        ("Informations",
            "Vous pouvez régler votre commande dans la page suivante et vous recevrez vos tickets Tombolix directement chez vous, sous une semaine, par transporteur postal. \n \n Amusez-vous bien\u202F! \n" + Contact,
            "You can pay for your order on the next page and you will receive your Tombolix tickets directly at home, within one week, by mail carrier. \n \n Have fun! \n" + Contact),
    ];
}

public class Buy_Your_Tickets4 : ShopTexts
{
    public override IReadOnlyList<(string, string, string)> Table =>
    [
        ("Text1", "Merci de régler votre achat", "Please pay for your order"),
        ("Informations",
            "Vous allez être mis en relation avec PayPal, nous n'avons aucune connaissance de votre moyen de paiement. \n \n IMPORTANT\u202F: merci de revenir dans l'application une fois le paiement PayPal finalisé. \n \n En cas de problème\u202F: \n" + Contact,
            "You will be taken to PayPal: we never see your means of payment. \n \n IMPORTANT: please come back to the app once the PayPal payment is complete. \n \n If you have a problem: \n" + Contact),
        ("Bouton", "Régler la commande", "Pay for the order"),
    ];
}

/// <summary>The same texts, for a second payment screen.</summary>
public sealed class Buy_Your_Tickets5 : Buy_Your_Tickets4;

public sealed class Commande_Validee : ShopTexts
{
    public override IReadOnlyList<(string, string, string)> Table =>
    [
        ("Text1", "Votre commande est validée", "Your order is confirmed"),
        ("Informations",
            "Vous recevrez vos tickets à l'adresse indiquée sous une semaine. \n \n Amusez-vous bien\u202F! \n \n En cas de problème\u202F: \n" + Contact,
            "You will receive your tickets at the indicated address within a week. \n \n Have fun! \n \n If you have a problem: \n" + Contact),
    ];
}

public sealed class Commande_Refusee : ShopTexts
{
    /// <summary>A payment cancelled or expired is not called pending: nothing more will come of it.</summary>
    public override IReadOnlyList<(string, string, string)> Table => ShopPurchase.Current is { Step: PurchaseStep.Refused } ? Ended : Waiting;

    private static IReadOnlyList<(string, string, string)> Ended =>
    [
        ("Text1", "Paiement non abouti", "Payment not completed"),
        ("Informations", "Vous pouvez repasser commande depuis la boutique. \n \n En cas de problème\u202F: \n" + Contact,
            "You can order again from the shop. \n \n If you have a problem: \n" + Contact),
    ];

    private static IReadOnlyList<(string, string, string)> Waiting =>
    [
        ("Text1", "Votre paiement est en attente.", "Your payment is pending."),
        ("Informations",
            "Merci de patienter jusqu'à sa confirmation. \n \n En cas de problème\u202F: \n" + Contact,
            "Please wait until PayPal confirms it. \n \n If you have a problem: \n" + Contact),
    ];
}

/// <summary>
/// Reading the form's entries: an empty entry gives "0"; a quantity is 0 to 99 tickets, and an order
/// holds at least one ticket. What is refused stays on the screen with a message saying why.
/// </summary>
public static class OrderEntries
{
    public const int MaxPerTheme = 99;
    public const int TicketPrice = 6;

    public static string Read(World world, string entry)
    {
        var text = world.Find(entry)?.Get<TextEntry>()?.Text ?? "";
        return text.Length == 0 ? "0" : text;
    }

    /// <summary>A quantity of one theme: decimal digits only, 0 to 99.</summary>
    public static bool TryQuantity(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= MaxPerTheme;

    /// <summary>The name of an entry's mark of a field to correct is the entry's name followed by this.</summary>
    public const string FlagSuffix = "_A_Corriger";

    /// <summary>Shows or hides the mark beside an entry that was refused, so that the field to correct is told by a
    /// shape and not only by the message's colour.</summary>
    public static void Flag(World world, string entry, bool refused) => world.Find(entry + FlagSuffix)?.SetActive(refused);

    /// <summary>Writes the refusal into the screen's message text ("Erreur"), or clears it.</summary>
    public static void Say(World world, string fr, string en)
    {
        if (world.Find("Erreur")?.Get<TextElement>() is { } t) t.Value = DS_Langue.Pick(fr, en);
        if (fr.Length > 0) DebugLog.Write("Saisie refusée : " + fr);
    }

    /// <summary>The price of the order as the shop shows it: 6 euros a ticket, and 10% off from 3 tickets when the promotion runs.</summary>
    public static (int Full, decimal ToPay, bool Discounted) Price(int tickets, string? promotion)
    {
        var full = checked(TicketPrice * tickets);
        var discounted = tickets >= 3 && promotion == "10";
        return (full, discounted ? full * 0.9m : full, discounted);
    }

    /// <summary>"1 ticket", "3 tickets": the word agrees with the count (French takes the singular for 0 and 1,
    /// English for 1 alone).</summary>
    public static string Count(int n, string one, string many) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 || (n == 0 && DS_Langue.IsFrench) ? one : many);
}

/// <summary>The mark of a refused entry goes as soon as the entry's text changes: it tells what is still to correct.</summary>
public sealed class FlaggedUntilEdited : Behaviour
{
    public TextEntry? Entry;
    private string? _refused;

    public FlaggedUntilEdited() => WantsFrame = true;

    protected override void OnActivated() => _refused = Entry?.Text;

    protected override void OnFrame()
    {
        if (Entry is not null && Entry.Text != _refused) GameObject.Hide();
    }
}

/// <summary>The first "next" arrow: the three quantities and the total, then the address screen.</summary>
public sealed class Right_Arrow_Achat1 : Behaviour
{
    public string mes1 = "", mes2 = "", mes3 = "";

    protected override void OnTap() => EnvoiCommandeTickets();

    public void EnvoiCommandeTickets()
    {
        mes1 = OrderEntries.Read(World, "InputNoel");
        mes2 = OrderEntries.Read(World, "InputAnni");
        mes3 = OrderEntries.Read(World, "InputVaca");
        var read = new[] { ("InputNoel", mes1), ("InputAnni", mes2), ("InputVaca", mes3) };
        foreach (var (entry, text) in read) OrderEntries.Flag(World, entry, !OrderEntries.TryQuantity(text, out _));
        if (!OrderEntries.TryQuantity(mes1, out var noel) || !OrderEntries.TryQuantity(mes2, out var anni) || !OrderEntries.TryQuantity(mes3, out var vaca))
        {
            OrderEntries.Say(World, "Entrez pour chaque ticket un nombre de 0 à 99.", "Enter a number from 0 to 99 for each ticket.");
            return;
        }
        if (noel + anni + vaca == 0)
        {
            OrderEntries.Say(World, "Commandez au moins un ticket.", "Order at least one ticket.");
            return;
        }
        Dont_Destroy.TNoel = noel;
        Dont_Destroy.TAnni = anni;
        Dont_Destroy.TVaca = vaca;
        Dont_Destroy.TTotal = checked(OrderEntries.TicketPrice * (noel + anni + vaca));
        World.LoadScene("Achat_Tickets2");
    }
}

/// <summary>The second "next" arrow: the name and the five address fields, then the e-mail screen.</summary>
public sealed class Right_Arrow_Achat2 : Behaviour
{
    public string mes1 = "", mes2 = "", mes3 = "", mes4 = "", mes5 = "", mes6 = "";

    protected override void OnTap() => EnvoiCommandeTickets2();

    public void EnvoiCommandeTickets2()
    {
        Dont_Destroy.InputNom = mes1 = OrderEntries.Read(World, "InputNom");
        Dont_Destroy.InputAdresse1 = mes2 = OrderEntries.Read(World, "InputAdresse1");
        Dont_Destroy.InputAdresse2 = mes3 = OrderEntries.Read(World, "InputAdresse2");
        Dont_Destroy.InputCP = mes4 = OrderEntries.Read(World, "InputCP");
        Dont_Destroy.InputVille = mes5 = OrderEntries.Read(World, "InputVille");
        Dont_Destroy.InputPays = mes6 = OrderEntries.Read(World, "InputPays");
        World.LoadScene("Achat_Tickets3");
    }
}

/// <summary>
/// The arrows of the e-mail screens (the order's and the recharge's): they log the device into the backend
/// when their screen opens; a tap keeps the e-mail and opens the payment screen for their road.
/// </summary>
public abstract class MailArrow(PurchaseKind road) : Behaviour
{
    public string mes1 = "";

    protected override void OnSceneOpen() => BackendLogin.Device();

    protected override void OnTap()
    {
        Dont_Destroy.InputMail = mes1 = OrderEntries.Read(World, "InputMail");
        ShopPurchase.Road = road;
        World.LoadScene("Achat_Tickets4");
    }
}

/// <summary>The third "next" arrow, of the order's e-mail screen.</summary>
public sealed class Right_Arrow_Achat3() : MailArrow(PurchaseKind.Tickets);

/// <summary>An arrow that loads one scene when tapped.</summary>
public abstract class ShopArrow(string scene) : Behaviour
{
    protected virtual string Target => scene;
    protected override void OnTap() => World.LoadScene(Target);
}

public sealed class Right_Arrow_Achat4() : ShopArrow("Accueil_General");
public sealed class Right_Arrow_Achat5() : ShopArrow("Accueil_General");
public sealed class Left_Arrow_Achat1() : ShopArrow("Accueil_General");
public sealed class Left_Arrow_Achat2() : ShopArrow("Achat_Tickets");
public sealed class Left_Arrow_Achat3() : ShopArrow("Achat_Tickets2");

/// <summary>Back from the payment screen: to the e-mail screen of the order, or to the recharge's.</summary>
public sealed class Left_Arrow_Achat4() : ShopArrow("Achat_Tickets3")
{
    protected override string Target => ShopPurchase.Road == PurchaseKind.Recharge ? "Recharge_Compte" : "Achat_Tickets3";
}

public sealed class Left_Arrow_Achat5() : ShopArrow("Achat_Tickets4");

/// <summary>The direct order button: the order as an unpaid request to the host, eleven texts.</summary>
public sealed class Boutton_Achat : Behaviour
{
    public string mes1 = "";

    protected override void OnTap() => EnvoiCommandeTickets();

    public void EnvoiCommandeTickets()
    {
        Dont_Destroy.InputMail = mes1 = OrderEntries.Read(World, "InputMail");
        NativeHost.Call(HostCalls.Order, OrderFields.Current());
    }
}

/// <summary>Asks the host for the shop's promotion; the answer is kept in <see cref="DS_Langue.promotickets"/>.</summary>
public sealed class PromoTickets : Behaviour
{
    public PromoTickets() => Operation("Update_PromoTickets", Update_PromoTickets);

    protected override void OnSceneOpen() => NativeHost.Call("PromotionsTickets");

    public void Update_PromoTickets(string promotion)
    {
        DS_Langue.promotickets = promotion;
        DebugLog.Write("Promotion tickets : " + promotion);
    }
}

/// <summary>The order's price on the first screen, as the quantities are typed.</summary>
public sealed class Prix_Commande : Behaviour
{
    public TextElement? Texte;

    public Prix_Commande() => WantsFrame = true;

    protected override void OnFrame()
    {
        if (Texte is null) return;
        var n = 0;
        foreach (var entry in new[] { "InputNoel", "InputAnni", "InputVaca" })
        {
            if (!OrderEntries.TryQuantity(OrderEntries.Read(World, entry), out var q)) { Set("—"); return; }
            n += q;
        }
        var (full, toPay, discounted) = OrderEntries.Price(n, DS_Langue.promotickets);
        var text = DS_Langue.Pick("Total : ", "Total: ") + Money.Euros(full, DS_Langue.langue);
        if (discounted) text += DS_Langue.Pick($"\nAvec la remise de 10 % : {Money.Euros(toPay, "fr")}", $"\nWith 10% off: {Money.Euros(toPay, "en")}");
        Set(text);
    }

    private void Set(string text)
    {
        if (Texte!.Value != text) Texte.Value = text;
    }
}

/// <summary>The eleven texts of an order, in the order the host takes them.</summary>
public static class OrderFields
{
    public static string[] Current() =>
    [
        Whole(Dont_Destroy.TNoel), Whole(Dont_Destroy.TAnni), Whole(Dont_Destroy.TVaca), Whole(Dont_Destroy.TTotal),
        Dont_Destroy.InputNom ?? "0", Dont_Destroy.InputAdresse1 ?? "0", Dont_Destroy.InputAdresse2 ?? "0", Dont_Destroy.InputCP ?? "0",
        Dont_Destroy.InputVille ?? "0", Dont_Destroy.InputPays ?? "0", Dont_Destroy.InputMail ?? "0",
    ];

    public static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
