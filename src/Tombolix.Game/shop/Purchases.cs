using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Shop;

public enum PurchaseKind { Tickets, Recharge }

/// <summary>Where a purchase stands. Pending is not final: the next return to the app confirms again. NotCredited is a
/// paid recharge that the balance could not hold when it was confirmed: it is never credited, and the host records it
/// to be refunded.</summary>
public enum PurchaseStep { Starting, PaymentRequested, Confirming, Pending, Confirmed, Refused, NotCredited }

/// <summary>One purchase: what was bought, as it was when the pay button was tapped.</summary>
public sealed class Purchase
{
    public required PurchaseKind Kind { get; init; }
    public required string RequestId { get; init; }
    public required World World { get; init; }
    /// <summary>The catalogue item and how many, as asked.</summary>
    public string Item { get; init; } = "";
    public int Quantity { get; init; }
    /// <summary>The eleven order texts (tickets) at the tap.</summary>
    public string[] Fields { get; init; } = [];
    /// <summary>The 5-euro units (recharge) at the tap.</summary>
    public int Units { get; init; }
    public string? Uid { get; init; }
    public string OrderId { get; set; } = "";
    public PurchaseStep Step { get; set; } = PurchaseStep.Starting;
    public string? PageAddress { get; set; }
    /// <summary>Set (from the browser's own thread) once it is known that no browser showed the payment page.</summary>
    public volatile bool BrowserFailed;
    /// <summary>A paid recharge not credited: the euros it would have added and the balance that could not hold them.</summary>
    public (int Euros, int Balance)? NotCredited { get; set; }
    /// <summary>The host has recorded the recharge as not credited.</summary>
    public bool NotCreditedRecorded { get; set; }
}

/// <summary>
/// The purchase in progress, for the whole process: it outlives the payment screen while the holder pays
/// in the browser. Losing the focus confirms nothing; each return to the app confirms the order while it is
/// waiting for its payment; an order is reported to the host once at most, whatever the number of
/// confirmations and their answers. Only one purchase is held: a new one replaces it.
/// </summary>
public static class ShopPurchase
{
    public const string CatalogVersion = "IAP1_0";
    public const string TicketItem = "Ticket_Ludora_Tombolix";
    public const string TicketItem10 = "Ticket_Ludora_Tombolix10";
    public const string RechargeItem = "Recharge_5Euros";
    public const string TicketAnnotation = "Ticket(s) physique(s) envoyé au domicile du joueur";
    public const string TicketAnnotation10 = "Ticket(s) physique(s) envoyé au domicile du joueur avec 10% de remise";
    public const string RechargeAnnotation = "Recharge de 5 euros du compte joueur";
    public const int UnitEuros = 5;
    /// <summary>The host call that records a paid recharge the balance could not hold, to be refunded: the ticket's
    /// uid, the order id, the euros, the balance, the time stamp.</summary>
    public const string NotCreditedCall = HostCalls.RechargeNotCredited;

    /// <summary>These values in the instance's <see cref="Session.GameState"/>, which passes every change of its
    /// focus to <see cref="OnFocus"/> first.</summary>
    public sealed class State
    {
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
        public bool Confirming;
        public Action<Purchase>? OrderStarted;
        public PurchaseKind Road;
        public Purchase? Current;
        public bool isPaused;
    }

    private static State S => GameState.Current.Shop;
    private static HashSet<string> Reported => S.Reported;
    private static bool _confirming { get => S.Confirming; set => S.Confirming = value; }

    /// <summary>A purchase got its order id from the backend (the host records a recharge's order with its ticket).</summary>
    public static event Action<Purchase>? OrderStarted { add => S.OrderStarted += value; remove => S.OrderStarted -= value; }

    /// <summary>The euros a recharge of <paramref name="units"/> adds, with the point of sale's bonus as it stands.</summary>
    public static int RechargeEuros(int units) => UnitEuros * Recharge.UnitsWithBonus(units, BLE_Helper.Active_Code);

    /// <summary>The road the payment screen serves: the ticket order, or the account recharge.</summary>
    public static PurchaseKind Road { get => S.Road; set => S.Road = value; }
    public static Purchase? Current { get => S.Current; private set => S.Current = value; }
    /// <summary>True while the app does not have the focus.</summary>
    public static bool isPaused { get => S.isPaused; private set => S.isPaused = value; }
    /// <summary>Order ids already reported to the host.</summary>
    public static IReadOnlyCollection<string> ReportedOrders => Reported;

    /// <summary>Starts a purchase of one item; the order id, then the payment page, follow on their own.</summary>
    public static void Start(World world, PurchaseKind kind, string item, int quantity, string annotation, DeliveryAddress? delivery, string[] fields, int units)
    {
        // The same purchase asked again while its order waits for its payment (the page was closed, the browser failed)
        // continues that order, with a new page that retires the old one: no second order is made.
        var again = Current is { Step: PurchaseStep.Starting or PurchaseStep.PaymentRequested or PurchaseStep.Pending } waiting && waiting.Kind == kind &&
                    waiting.Item == item && waiting.Quantity == quantity && waiting.Units == units && waiting.Uid == Dont_Destroy.uuid && waiting.Fields.SequenceEqual(fields)
            ? waiting : null;
        if (again is not null) DebugLog.Write($"Commande {again.OrderId} reprise : elle attend toujours son paiement");
        var p = new Purchase
        {
            Kind = kind, RequestId = again?.RequestId ?? Guid.NewGuid().ToString("N"), World = world, Fields = fields, Units = units, Uid = Dont_Destroy.uuid,
            Item = item, Quantity = quantity,
        };
        Current = p;
        Status(p, "Préparation du paiement…", "Preparing the payment…");
        Platform.Platform.Backend.StartPurchase(CatalogVersion, new PurchaseItem(item, quantity, annotation), p.RequestId, delivery,
            orderId =>
            {
                DebugLog.Write("StartPurchase Result success " + orderId);
                if (Current != p) return;
                p.OrderId = orderId;
                p.Step = PurchaseStep.PaymentRequested;
                S.OrderStarted?.Invoke(p);
                iPaypal(p);
            },
            error =>
            {
                DebugLog.Write("StartPurchase Result error " + error.Report);
                if (Current != p) return;
                Current = null;
                Status(p, "Le paiement n'a pas pu commencer. Réessayez.", "The payment could not start. Try again.");
            });
    }

    private static void iPaypal(Purchase p)
    {
        Platform.Platform.Backend.PayForPurchase(p.OrderId, "PayPal", "RM", DS_Langue.langue ?? "fr",
            address =>
            {
                DebugLog.Write("iPaypal() avec succès 1 " + p.OrderId);
                DebugLog.Write("iPaypal() avec succès 2 " + Addresses.Redact(address));
                if (Current != p) return;
                p.PageAddress = address;
                Status(p, "Payez dans votre navigateur, puis revenez dans l'application.", "Pay in your browser, then come back to the app.");
                Platform.Platform.Browser.Open(address, () => p.BrowserFailed = true);
            },
            error =>
            {
                DebugLog.Write("iPaypal() erreur " + error.Report);
                if (Current == p) Status(p, "Le paiement n'a pas pu commencer. Réessayez.", "The payment could not start. Try again.");
            });
    }

    /// <summary>A change of focus: losing it only marks the pause; gaining it confirms the order waiting for its payment.</summary>
    public static void OnFocus(bool focused)
    {
        isPaused = !focused;
        if (focused) iConfirmPaypal();
    }

    /// <summary>Confirms the current order, unless there is none, it is not waiting for its payment, or a confirmation is already on its way.</summary>
    public static void iConfirmPaypal()
    {
        if (Current is { Step: PurchaseStep.NotCredited, NotCreditedRecorded: false } refused) RecordNotCredited(refused);
        if (Current is not { } p || p.OrderId.Length == 0 || _confirming) return;
        if (p.Step is not (PurchaseStep.PaymentRequested or PurchaseStep.Pending) || Reported.Contains(p.OrderId)) return;
        if (Waits(p)) return;
        _confirming = true;
        p.Step = PurchaseStep.Confirming;
        Platform.Platform.Backend.ConfirmPurchase(p.OrderId,
            data =>
            {
                _confirming = false;
                DebugLog.Write("Paiement PayPal effectué avec succès " + data);
                p.World.Guard(() => Confirmed(p), null, "confirmed purchase");
            },
            error =>
            {
                _confirming = false;
                DebugLog.Write("Paiement PayPal refusé ou non abouti " + error.Report);
                // Cancelled or expired is final; anything else (pending, no answer) is confirmed again at the next return.
                p.Step = error.Code is "PaymentCancelled" or "PaymentExpired" or "OrderNotFound" ? PurchaseStep.Refused : PurchaseStep.Pending;
                var scene = p.Kind == PurchaseKind.Tickets ? "Paiement_Refuse" : "Rechargement_Refuse";
                if (p.World.SceneName != scene) p.World.LoadScene(scene);
            });
    }

    /// <summary>
    /// Whether the purchase waits (unconfirmed, for a later return to the app): while a game is played, so that
    /// the game is not left for the accepted screen and its report stays its own; and, for a recharge, while
    /// another ticket is read, since a recharge adds to the balance of the ticket read now and one ticket's
    /// balance must never reach another.
    /// </summary>
    private static bool Waits(Purchase p)
    {
        var scene = p.World.SceneName;
        string? why = scene.StartsWith("Jeu_", StringComparison.Ordinal) || scene.StartsWith("Chargement_", StringComparison.Ordinal) ? "une partie est en cours"
            : p.Kind == PurchaseKind.Recharge && p.Uid != Dont_Destroy.uuid ? "un autre ticket est lu" : null;
        if (why is null) return false;
        DebugLog.Write($"Commande {p.OrderId} du ticket {p.Uid} : {why}, elle sera confirmée à un prochain retour");
        p.Step = PurchaseStep.Pending;
        return true;
    }

    private static void Confirmed(Purchase p)
    {
        if (Waits(p)) return;
        if (!Reported.Add(p.OrderId))
        {
            DebugLog.Write("Commande " + p.OrderId + " déjà enregistrée");
            return;
        }
        var units = Recharge.UnitsWithBonus(p.Units, BLE_Helper.Active_Code);
        if (p.Kind == PurchaseKind.Recharge && !Recharge.Fits(Dont_Destroy.AD, p.Units, BLE_Helper.Active_Code))
        {
            // Paid, but the balance grew since the pay button (a prize): it cannot hold the recharge. Never credited,
            // never confirmed again; the host records it once, to be refunded, and the holder is told once.
            p.Step = PurchaseStep.NotCredited;
            p.NotCredited = (UnitEuros * units, Dont_Destroy.AD);
            DebugLog.Warning($"Recharge {p.OrderId} payée mais non créditée : le solde de {Dont_Destroy.AD} euros ne peut pas recevoir {UnitEuros * units} euros de plus");
            p.World.LoadScene("Rechargement_Refuse");
            RecordNotCredited(p);
            return;
        }
        try
        {
            if (p.Kind == PurchaseKind.Tickets)
                // Filed under the ticket the purchase was started from, even if another one was read meanwhile.
                NativeHost.CallFor(p.Uid, HostCalls.Order, [.. p.Fields, Dont_Destroy.StampLocalDate()]);
            else
            {
                var balance = Dont_Destroy.AD + UnitEuros * units;
                BalanceReport.Send(ReportPurpose.Recharge, balance, p.Uid!);
                Dont_Destroy.AD = balance;
            }
        }
        catch
        {
            // Not recorded by the host: the next return to the app confirms and reports again.
            Reported.Remove(p.OrderId);
            p.Step = PurchaseStep.Pending;
            throw;
        }
        p.Step = PurchaseStep.Confirmed;
        p.World.LoadScene(p.Kind == PurchaseKind.Tickets ? "Paiement_Accepte" : "Rechargement_Accepte");
    }

    /// <summary>Tells the host of a paid recharge not credited; a failed call is made again at the next return to the app.</summary>
    private static void RecordNotCredited(Purchase p)
    {
        if (p.NotCredited is not { } n) return;
        Dont_Destroy.StampLocalDate();
        try
        {
            NativeHost.Call(NotCreditedCall, p.Uid ?? "", p.OrderId, n.Euros.ToString(CultureInfo.InvariantCulture), n.Balance.ToString(CultureInfo.InvariantCulture), Dont_Destroy.localdate!);
            p.NotCreditedRecorded = true;
        }
        catch (HostCallException e)
        {
            DebugLog.Warning($"Recharge {p.OrderId} non créditée : pas encore enregistrée par l'hôte ({e.Message}), elle le sera à un prochain retour");
        }
    }

    internal static void Status(Purchase p, string fr, string en)
    {
        if (p.World.Find("Statut_Paiement")?.Get<TextElement>() is { } t) t.Value = DS_Langue.Pick(fr, en);
    }
}

/// <summary>The recharge's rules: 1 to 20 units of 5 euros; the "3R" point of sale gives one unit more from 3 units.</summary>
public static class Recharge
{
    public const int MinUnits = 1;
    public const int MaxUnits = 20;

    public static bool TryUnits(string text, out int units) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out units) && units is >= MinUnits and <= MaxUnits;

    public static int UnitsWithBonus(int units, string? activeCode) => units > 2 && activeCode == "3R" ? checked(units + 1) : units;

    /// <summary>The balance can hold the recharge of <paramref name="units"/> (with its bonus).</summary>
    public static bool Fits(int balance, int units, string? activeCode) =>
        (long)balance + (long)ShopPurchase.UnitEuros * UnitsWithBonus(units, activeCode) <= int.MaxValue;

    /// <summary>Says so on the screen, and returns false, when the ticket's balance cannot hold the recharge: nothing
    /// is bought that could not be credited.</summary>
    public static bool CheckFits(World world, int units)
    {
        var (balance, code) = (Dont_Destroy.AD, BLE_Helper.Active_Code);
        if (Fits(balance, units, code)) return true;
        var most = Enumerable.Range(MinUnits, units - MinUnits).LastOrDefault(u => Fits(balance, u, code));
        var euros = ShopPurchase.UnitEuros * UnitsWithBonus(units, code);
        DebugLog.Write($"Recharge de {euros} euros refusée : le solde de {balance} euros ne peut pas la recevoir");
        if (most == 0)
            OrderEntries.Say(world, "Votre solde ne peut plus recevoir de recharge.", "Your balance cannot take any more recharge.");
        else
            OrderEntries.Say(world, $"Votre solde ne peut pas recevoir {Money.Euros(euros, "fr")} de plus : au plus {most} recharges.",
                $"Your balance cannot take another {Money.Euros(euros, "en")}: at most {most} recharges.");
        return false;
    }
}

/// <summary>The pay button of the ticket order: chooses the full-price or the discounted item and starts the purchase.</summary>
public sealed class Shop_Paypal : Behaviour
{
    public string POrderiD => ShopPurchase.Current is { Kind: PurchaseKind.Tickets } p ? p.OrderId : "";
    public bool isPaused => ShopPurchase.isPaused;
    public uint TQuantity;

    protected override void OnTap() => iPromo();

    public void iPromo()
    {
        // The form only stores 0 to 99 a theme; anything else (a negative count) never reaches a purchase.
        int[] lines = [Dont_Destroy.TNoel, Dont_Destroy.TAnni, Dont_Destroy.TVaca];
        var n = lines.Sum(q => (long)q);
        if (lines.Any(q => q is < 0 or > OrderEntries.MaxPerTheme) || n < 1)
        {
            OrderEntries.Say(World, "Commandez au moins un ticket.", "Order at least one ticket.");
            return;
        }
        TQuantity = (uint)n;
        if (TQuantity >= 3 && DS_Langue.promotickets == "10") iPurchase10();
        else iPurchase();
    }

    public void iPurchase() => Buy(ShopPurchase.TicketItem, ShopPurchase.TicketAnnotation);
    public void iPurchase10() => Buy(ShopPurchase.TicketItem10, ShopPurchase.TicketAnnotation10);

    private void Buy(string item, string annotation)
    {
        var f = OrderFields.Current();
        var delivery = new DeliveryAddress(f[4], f[5], f[6], f[7], f[8], f[9], f[10]);
        ShopPurchase.Start(World, PurchaseKind.Tickets, item, (int)TQuantity, annotation, delivery, f, 0);
    }
}

/// <summary>The pay button of the account recharge: buys <see cref="Dont_Destroy.TCParties"/> units of 5 euros.</summary>
public sealed class Shop_Paypal_Recharge : Behaviour
{
    public string POrderiD => ShopPurchase.Current is { Kind: PurchaseKind.Recharge } p ? p.OrderId : "";
    public bool isPaused => ShopPurchase.isPaused;

    protected override void OnTap() => iPurchase();

    public void iPurchase()
    {
        var units = Dont_Destroy.TCParties;
        if (units is < Recharge.MinUnits or > Recharge.MaxUnits)
        {
            OrderEntries.Say(World, $"Rechargez de {Recharge.MinUnits} à {Recharge.MaxUnits} fois 5 euros.", $"Recharge 1 to {Recharge.MaxUnits} times 5 euros.");
            return;
        }
        if (Dont_Destroy.uuid is null)
        {
            OrderEntries.Say(World, "Présentez d'abord votre ticket.", "Present your ticket first.");
            return;
        }
        if (!Recharge.CheckFits(World, units)) return;
        ShopPurchase.Start(World, PurchaseKind.Recharge, ShopPurchase.RechargeItem, units, ShopPurchase.RechargeAnnotation, null, [], units);
    }
}

/// <summary>The backend logins of the shop screens; their results are only logged.</summary>
public static class BackendLogin
{
    private static IBackend Backend
    {
        get
        {
            var b = Platform.Platform.Backend;
            if (b.TitleId.Length == 0) b.TitleId = Platform.Platform.Settings.BackendTitleId;
            return b;
        }
    }

    public static void Device() => Backend.LoginWithAndroidDeviceId(Platform.Platform.Device.AndroidId, true, Success, Failure);

    public static void Custom() => Backend.LoginWithCustomId(Platform.Platform.Settings.BackendCustomLoginId, true, Success, Failure);

    private static void Success() => DebugLog.Write("Congratulations, you made your first successful API call!");

    private static void Failure(BackendError error)
    {
        DebugLog.Warning("Something went wrong with your first API call.  :(");
        DebugLog.Warning("Here's some debug information:");
        DebugLog.Warning(error.Report);
    }
}

/// <summary>Logs in by the custom identifier of the settings when its screen opens.</summary>
public sealed class ShopLogin : Behaviour
{
    protected override void OnSceneOpen() => BackendLogin.Custom();
}

/// <summary>The recharge quantity: a tap plays "CrediterCompte", whose end calls <c>Launch_Recharge</c>.</summary>
public sealed class Purchaser_Compte : Behaviour
{
    public Animator? CrediterCompte;
    public string mes1 = "";

    public Purchaser_Compte() => Operation("Launch_Recharge", Launch_Recharge);

    protected override void OnSceneOpen() => BackendLogin.Device();

    protected override void OnTap()
    {
        if (CrediterCompte is { } a) a.SetBool("CrediterCompte", true);
        else Launch_Recharge();
    }

    public void Launch_Recharge()
    {
        CrediterCompte?.SetBool("CrediterCompte", false);
        mes1 = OrderEntries.Read(World, "InputField");
        OrderEntries.Flag(World, "InputField", !Recharge.TryUnits(mes1, out _));
        if (!Recharge.TryUnits(mes1, out var units))
        {
            OrderEntries.Say(World, $"Entrez un nombre de recharges de {Recharge.MinUnits} à {Recharge.MaxUnits}.", $"Enter a number of recharges from {Recharge.MinUnits} to {Recharge.MaxUnits}.");
            return;
        }
        if (!Recharge.CheckFits(World, units)) return;
        Dont_Destroy.TCParties = units;
        World.LoadScene("Recharge_Compte");
    }
}

/// <summary>The recharge's e-mail arrows, one per theme.</summary>
public abstract class Right_Arrow_Recharge() : MailArrow(PurchaseKind.Recharge);

public sealed class Right_Arrow_Recharge_Noel : Right_Arrow_Recharge;
public sealed class Right_Arrow_Recharge_Anni : Right_Arrow_Recharge;
public sealed class Right_Arrow_Recharge_Vaca : Right_Arrow_Recharge;

public sealed class Left_Arrow_Rechargement() : ShopArrow("Accueil_General");
public sealed class Back_Arrow_Rechargement() : ShopArrow("Recharge_Compte");

/// <summary>The recharge accepted: 9 s later, the main menu of the ticket's theme (NOEL, ANNI, VACA); any other theme stays.</summary>
public sealed class AccepteOut_Recharge : Behaviour
{
    public const float WaitSeconds = 9f;

    protected override void OnSceneOpen() => After(WaitSeconds, () =>
    {
        var menu = Dont_Destroy.theme switch
        {
            "NOEL" => "MainMenu_NOEL",
            "ANNI" => "MainMenu_ANNI",
            "VACA" => "MainMenu_VACA",
            _ => null,
        };
        if (menu is not null) World.LoadScene(menu);
    }, "AccepteOut_Recharge");
}

/// <summary>The order form's way to the account recharge.</summary>
public sealed class Bouton_Recharge() : ShopArrow(Bouton_Recharge.Scene)
{
    /// <summary>The recharge's quantity screen.</summary>
    public const string Scene = "Achat_Recharge";
}

/// <summary>The menu's shop button: the PIN screen.</summary>
public sealed class Bouton_Boutique() : ShopArrow("Verif_PIN");

/// <summary>
/// The payment screen's copy of the payment page's address, offered as soon as the page is asked for: a holder whose
/// browser did not open (or who pays in another one) still has the way to pay. When the browser is known to have
/// failed, the screen says so.
/// </summary>
public sealed class Copier_Adresse_Paiement : Behaviour
{
    private bool _toldFailure;

    public Copier_Adresse_Paiement() => WantsFrame = true;

    private static Purchase? Waiting => ShopPurchase.Current is { PageAddress.Length: > 0, Step: PurchaseStep.PaymentRequested or PurchaseStep.Pending } p ? p : null;

    protected override void OnSceneOpen() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var p = Waiting;
        foreach (var child in GameObject.Children) child.SetActive(p is not null);
        if (p is not { BrowserFailed: true } || _toldFailure) return;
        _toldFailure = true;
        ShopPurchase.Status(p, "Le navigateur ne s'est pas ouvert : copiez l'adresse du paiement et ouvrez-la dans un navigateur.",
            "The browser did not open: copy the payment address and open it in a browser.");
    }

    /// <summary>The button's tap: the address goes to the clipboard (never to the log).</summary>
    public void Copier()
    {
        if (Waiting is not { } p) return;
        Platform.Platform.Clipboard.Set(p.PageAddress!);
        DebugLog.Write("Adresse du paiement copiée");
        ShopPurchase.Status(p, "Adresse copiée : collez-la dans votre navigateur pour payer, puis revenez dans l'application.",
            "Address copied: paste it into your browser to pay, then come back to the app.");
    }
}

/// <summary>The button of <see cref="Copier_Adresse_Paiement"/>.</summary>
public sealed class Bouton_Copier_Adresse : Behaviour
{
    protected override void OnTap() => GameObject.Parent?.Get<Copier_Adresse_Paiement>()?.Copier();
}
