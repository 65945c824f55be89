/*
 * Buys tickets and recharges from the payment screen to the host's record. ShopRig joins the game,
 * its HTTP backend and a sandbox server over a temporary store, and plays the person and the
 * browser. A typical test fills the session with Form or Ticket, calls Pay, takes the focus away,
 * answers the page with Decide and gives the focus back; that return is when the game confirms the
 * order and reports it as RegOrder or RegAD. Session and Platform values are static, so a rig sets
 * them before its first frame and a test can change them midway.
 */
using System.Globalization;
using System.Net.Http;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;
using Tombolix.Game.Shop;
using Tombolix.Sandbox;
using Tombolix.Tests.Host;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Shop;

/// <summary>
/// The game against the real sandbox in-process, over HTTP on loopback: the backend's answers are waited
/// for before each frame, so that the virtual clock does not run ahead of the service.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly ShopStore Store;
    public readonly SandboxServer Server;
    public readonly HttpBackend Backend;
    public readonly TestGame Game;
    /// <summary>
    /// Addresses in the order they were opened. The last one is the current page, which Token,
    /// Answer and PageShown use, so these fail if nothing has been opened yet.
    /// </summary>
    public readonly List<string> Opened = new();
    /// <summary>
    /// The store reads this field through a lambda each time it needs the time, so a test can move
    /// it forward to make an order expire without waiting.
    /// </summary>
    public DateTime Now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
    private readonly HttpClient _http = new();

    /// <summary>
    /// The order matters: the store lies in Dir, the server serves the store, and the platform's
    /// backend, browser and settings must be in place before the login. Ticket and language are set
    /// before the login as well.
    /// </summary>
    public ShopRig(string uid = "NOEL-1", string theme = "NOEL", int balance = 40, string language = "fr")
    {
        Store = ShopStore.Open(Dir.File("shop.db"), () => Now);
        Server = SandboxServer.Start(Store);
        Game = SpineFixture.Game();
        Backend = new HttpBackend(() => Server.Address);
        Platform.Backend = Backend;
        Platform.Browser = new Recorder(Opened);
        Platform.Settings = new DeploymentSettings { BackendTitleId = "4F2C7", SupportContact = "help@shop.example" };
        // Before a frame, waits up to ten real seconds for pending replies and hands them to the
        // world. A test therefore sees the effect of a request only after running frames, which
        // Pay and Focus do.
        Game.Runner.BeforeFrame += () =>
        {
            Assert.True(Backend.WaitForAnswers(TimeSpan.FromSeconds(10)), "the sandbox did not answer");
            Backend.Pump(Game.World);
        };
        Game.Host.Accept("RegOrder", "RegAD", "PromotionsTickets");
        Ticket(uid, theme, balance);
        DS_Langue.langue = language;
        BackendLogin.Device();
        // This frame's hook waits for whatever the login asked of the backend, so that it is dealt
        // with before the test's first step.
        Game.Frame();
    }

    /// <summary>The text an object of the screen shows.</summary>
    public string Shown(string name) => Game.World.Find(name)!.Get<TextElement>()!.Value;

    /// <summary>
    /// Changes just the session values of the ticket, without opening a scene or telling the host,
    /// so a test can switch tickets in the middle of a purchase.
    /// </summary>
    public void Ticket(string uid, string theme, int balance)
    {
        Dont_Destroy.uuid = uid;
        Dont_Destroy.theme = theme;
        Dont_Destroy.AD = balance;
    }

    /// <summary>The order form filled in as a person would have left it.</summary>
    public void Form(int noel, int anni, int vaca, string name = "Zoé Martin")
    {
        (Dont_Destroy.TNoel, Dont_Destroy.TAnni, Dont_Destroy.TVaca, Dont_Destroy.TTotal) = (noel, anni, vaca, 6 * (noel + anni + vaca));
        (Dont_Destroy.InputNom, Dont_Destroy.InputAdresse1, Dont_Destroy.InputAdresse2, Dont_Destroy.InputCP, Dont_Destroy.InputVille, Dont_Destroy.InputPays, Dont_Destroy.InputMail)
            = (name, "1 rue des Lilas", "0", "75001", "Paris", "France", "zoe@example.org");
    }

    /// <summary>Opens the payment screen of the road and taps its pay button: the page is opened in the browser.</summary>
    public void Pay(PurchaseKind road)
    {
        // The road is set before the screen opens, because the same payment screen serves tickets
        // and recharges.
        ShopPurchase.Road = road;
        Game.Open("Achat_Tickets4");
        Game.Tap("Bouton");
        Game.Frame(3);
    }

    /// <summary>
    /// The last segment of the newest page's address: everything after its final slash. It changes
    /// when a purchase opens a new page.
    /// </summary>
    public string Token => Opened[^1][(Opened[^1].LastIndexOf('/') + 1)..];

    /// <summary>The person on the payment page: posts its approve or cancel form.</summary>
    public void Decide(bool approve)
    {
        // Insists on success, so a test cannot go on with a refused answer; use Answer to look at
        // a refusal. The language is fixed because only the status is read here.
        var (status, _) = Answer(approve, "fr");
        Assert.True(status is >= 200 and < 300, $"the page answered {status}");
    }

    /// <summary>Posts the page's approve or cancel form in a language: the status and the page that comes back.</summary>
    public (int Status, string Page) Answer(bool approve, string lang)
    {
        // Goes straight to the server, past the game, which learns of the answer only when it next
        // asks for a confirmation. Blocking is enough here, since no frame needs to run meanwhile.
        using var r = _http.PostAsync(Opened[^1] + (approve ? "/approve" : "/cancel"), new FormUrlEncodedContent([new("lang", lang)])).GetAwaiter().GetResult();
        return ((int)r.StatusCode, r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>The payment page as the browser first shows it.</summary>
    public string PageShown() => _http.GetStringAsync(Opened[^1]).GetAwaiter().GetResult();

    /// <summary>
    /// Runs three frames after the change, giving the confirmation request, its reply and the
    /// change of scene time to happen.
    /// </summary>
    public void Focus(bool focused)
    {
        AppFocus.Set(focused);
        Game.Frame(3);
    }

    /// <summary>
    /// Read from the store at each use, so it shows the current state. It fails unless there is
    /// exactly one order; tests with two orders go through Store.
    /// </summary>
    public Order Order => Assert.Single(Store.Orders());
    /// <summary>
    /// Counts the attempts logged for the order, successful or not: a cancelled order that was
    /// asked about once counts 1.
    /// </summary>
    public int Confirmations => Store.Events(Order.Id).Count(e => e.What.StartsWith("confirm", StringComparison.Ordinal));

    /// <summary>
    /// The game and backend go before the server they talk to, and the directory goes last because
    /// the store's file lies in it.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        Backend.Dispose();
        _http.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }

    /// <summary>Makes the browser fail to show the pages it is given (as a browser that refuses to run).</summary>
    public bool BrowserFails { set => ((Recorder)Platform.Browser).Fails = value; }

    /// <summary>
    /// Takes the place of the browser and notes the addresses instead of showing them. An address
    /// is noted even when the opening is made to fail, so a test can still answer that page or
    /// compare it with the clipboard.
    /// </summary>
    private sealed class Recorder(List<string> opened) : IBrowser
    {
        public bool Fails;
        public void Open(string address) => opened.Add(address);
        public void Open(string address, Action failed)
        {
            opened.Add(address);
            if (Fails) failed();
        }
    }
}

public sealed class PurchaseTests
{
    /// <summary>The payment screen offers its page's address to copy as soon as the page is asked for, and says so
    /// when the browser did not show it; the address reaches the clipboard, never the log.</summary>
    [Theory]
    [InlineData(false, "fr", "Payez dans votre navigateur")]
    [InlineData(true, "fr", "Le navigateur ne s'est pas ouvert")]
    [InlineData(true, "en", "The browser did not open")]
    public void The_payment_address_is_offered_to_copy_and_a_browser_that_failed_is_told(bool fails, string language, string status)
    {
        using var rig = new ShopRig(language: language);
        rig.Form(1, 0, 0);
        rig.BrowserFails = fails;
        ShopPurchase.Road = PurchaseKind.Tickets;
        rig.Game.Open("Achat_Tickets4");
        // No page has been asked for yet, so there is no address to copy.
        Assert.False(rig.Game.Obj(nameof(Bouton_Copier_Adresse)).ActiveInHierarchy);
        rig.Game.Tap("Bouton");
        rig.Game.Frame(3);
        Assert.StartsWith(status, rig.Shown("Statut_Paiement"));
        Assert.True(rig.Game.Obj(nameof(Bouton_Copier_Adresse)).ActiveInHierarchy);
        // Put in place before the tap, so that the copied text can be read back from memory.
        var clipboard = new Platform.HeldClipboard();
        Platform.Clipboard = clipboard;
        rig.Game.Tap(nameof(Bouton_Copier_Adresse));
        Assert.Equal(rig.Opened[^1], clipboard.Text);
        Assert.StartsWith(language == "fr" ? "Adresse copiée" : "Address copied", rig.Shown("Statut_Paiement"));
        // The token alone is looked for, so a log line holding just the end of the address would
        // fail too.
        Assert.DoesNotContain(rig.Game.Log, e => e.Text.Contains(rig.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// A ticket costs 600 cents. Three tickets with promotion 10 are bought as the discounted item:
    /// 1800 less 10 % is 1620. Two tickets at 10, or three at 0 or 20, stay on the full-price item.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, "10", "Ticket_Ludora_Tombolix10", 1620)]
    [InlineData(2, 0, 0, "10", "Ticket_Ludora_Tombolix", 1200)]
    [InlineData(3, 0, 0, "0", "Ticket_Ludora_Tombolix", 1800)]
    [InlineData(0, 0, 3, "20", "Ticket_Ludora_Tombolix", 1800)]
    public void The_pay_button_buys_the_full_price_or_the_discounted_item(int noel, int anni, int vaca, string promotion, string item, long cents)
    {
        using var rig = new ShopRig();
        rig.Form(noel, anni, vaca);
        DS_Langue.promotickets = promotion;
        rig.Pay(PurchaseKind.Tickets);
        Assert.Equal((item, noel + anni + vaca, cents, OrderStates.PaymentRequested), (rig.Order.ItemId, rig.Order.Quantity, rig.Order.AmountCents, rig.Order.State));
        Assert.Equal("Zoé Martin", rig.Order.Delivery!.Name);
        Assert.Single(rig.Opened);
        Assert.DoesNotContain(rig.Game.Log, e => e.Text.Contains(rig.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first row the sum is 3, which with promotion 10 would qualify for the discounted
    /// item, so checking the sum alone is not enough. 100 is one above the form's limit of 99.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(100, 0, 0)]
    public void A_negative_or_empty_order_left_in_the_session_buys_nothing_and_never_the_discounted_item(int noel, int anni, int vaca)
    {
        using var rig = new ShopRig();
        // Form writes the session directly and skips the quantity page's checks, so the refusal
        // must come from the payment screen itself.
        rig.Form(noel, anni, vaca);
        DS_Langue.promotickets = "10";
        rig.Pay(PurchaseKind.Tickets);
        Assert.Empty(rig.Store.Orders());
        Assert.Empty(rig.Opened);
        Assert.Contains("au moins un ticket", rig.Game.Obj("Erreur").Get<TextElement>()!.Value);
    }

    [Fact]
    public void Focus_lost_confirms_nothing_and_an_approved_order_confirmed_twice_is_reported_once_with_twelve_texts()
    {
        using var rig = new ShopRig();
        rig.Form(2, 0, 1);
        rig.Pay(PurchaseKind.Tickets);
        // Losing the focus is what happens when the browser comes to the front; it must not ask
        // for a confirmation yet.
        rig.Focus(false);
        Assert.Equal(0, rig.Confirmations);
        Assert.Equal("Achat_Tickets4", rig.Game.World.SceneName);

        // Back in the app before paying: pending, not final.
        rig.Focus(true);
        // An unpaid order leads to the same scene as a refused one, and the title tells that it is
        // still pending. It stays open to a later confirmation, as the approval below shows.
        Assert.Equal("Paiement_Refuse", rig.Game.World.SceneName);
        Assert.Equal(0, rig.Game.Host.Count("RegOrder"));
        Assert.Equal("Votre paiement est en attente.", rig.Shown("Text1"));

        rig.Focus(false);
        rig.Decide(approve: true);
        rig.Focus(true);
        // Leaves and returns once more after the accepted order. The two confirmations counted
        // below are the pending one and the approved one, so this return adds none.
        rig.Focus(false);
        rig.Focus(true);
        Assert.Equal("Paiement_Accepte", rig.Game.World.SceneName);
        Assert.Equal(1, rig.Game.Host.Count("RegOrder"));
        // The first eleven texts come from the form, with 6 x (2 + 0 + 1) = 18 as the total. The
        // twelfth is a time text that does not follow the rig's Now.
        Assert.Equal(["2", "0", "1", "18", "Zoé Martin", "1 rue des Lilas", "0", "75001", "Paris", "France", "zoe@example.org", "(17/12/2024 15:51:03, Utc)"],
            rig.Game.Host.Last("RegOrder"));
        Assert.Equal(OrderStates.Confirmed, rig.Order.State);
        // A further return finds nothing to confirm.
        Assert.Equal(2, rig.Confirmations);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_or_expired_payment_reports_nothing_and_is_not_confirmed_again(bool expire)
    {
        using var rig = new ShopRig();
        rig.Form(1, 0, 0);
        rig.Pay(PurchaseKind.Tickets);
        rig.Focus(false);
        // One second past the store's expiry. The page is never answered in this case, so the
        // order ends by time alone.
        if (expire) rig.Now = rig.Now.Add(ShopStore.DefaultExpiry).AddSeconds(1);
        else rig.Decide(approve: false);
        rig.Focus(true);
        Assert.Equal("Paiement_Refuse", rig.Game.World.SceneName);
        // The pattern fails both when the object is missing and when it is inactive.
        Assert.True(rig.Game.World.Find("Paiement_Annule") is { ActiveInHierarchy: true });
        // An ended payment is not also called pending.
        Assert.DoesNotContain("attente", rig.Shown("Text1"));
        Assert.DoesNotContain("patienter", rig.Shown("Informations"));
        // The first return has already settled the order, so this one must leave the count of
        // confirmations at 1.
        rig.Focus(false);
        rig.Focus(true);
        Assert.Equal(1, rig.Confirmations);
        Assert.Equal(0, rig.Game.Host.Count("RegOrder"));
        Assert.Equal(expire ? OrderStates.Expired : OrderStates.Cancelled, rig.Order.State);
    }

    [Fact]
    public void Without_an_order_id_no_confirmation_is_ever_sent()
    {
        using var rig = new ShopRig();
        ShopPurchase.Road = PurchaseKind.Tickets;
        // The screen is open but its pay button is never tapped, so no order has been created and
        // a return to the app has no id to confirm.
        rig.Game.Open("Achat_Tickets4");
        rig.Focus(false);
        rig.Focus(true);
        // Nothing is waiting for a reply after the return; together with the empty store and the
        // unchanged scene, this shows that the return had no effect.
        Assert.Equal(0, rig.Backend.InFlight);
        Assert.Empty(rig.Store.Orders());
        Assert.Equal("Achat_Tickets4", rig.Game.World.SceneName);
        Assert.Equal("", rig.Game.Obj("Bouton").Get<Shop_Paypal>()!.POrderiD);
    }

    /// <summary>
    /// A recharge adds 5 per unit: 40 + 3 x 5 = 55. With code 3R, three units give 5 more, 60, but
    /// two units give none, 50. Twenty units give 40 + 100 + 5 = 145, so the bonus is added once
    /// and not for every three units.
    /// </summary>
    [Theory]
    [InlineData(3, "0", 55)]
    [InlineData(3, "3R", 60)]
    [InlineData(2, "3R", 50)]
    [InlineData(20, "3R", 145)]
    public void A_recharge_adds_its_units_once_with_the_bonus_computed_aside(int units, string code, int balance)
    {
        using var rig = new ShopRig(balance: 40);
        BLE_Helper.Active_Code = code;
        Dont_Destroy.TCParties = units;
        rig.Pay(PurchaseKind.Recharge);
        Assert.Equal(("Recharge_5Euros", units, 500L * units), (rig.Order.ItemId, rig.Order.Quantity, rig.Order.AmountCents));
        rig.Focus(false);
        rig.Decide(approve: true);
        // Three returns in a row: the first reports the recharge and the other two must find
        // nothing left to report.
        for (var i = 0; i < 3; i++) { rig.Focus(true); rig.Focus(false); }
        Assert.Equal(1, rig.Game.Host.Count("RegAD"));
        Assert.Equal([balance.ToString(CultureInfo.InvariantCulture), "NOEL-1", "(17/12/2024 15:51:03, Utc)"], rig.Game.Host.Last("RegAD"));
        // The quantity must still be the number of units bought; the bonus shows in the balance
        // alone.
        Assert.Equal((balance, units), (Dont_Destroy.AD, Dont_Destroy.TCParties));
        Assert.Equal("Rechargement_Accepte", rig.Game.World.SceneName);
    }

    [Theory]
    [InlineData(PurchaseKind.Recharge)]
    [InlineData(PurchaseKind.Tickets)]
    public void The_same_purchase_asked_again_while_it_waits_for_its_payment_continues_its_order(PurchaseKind road)
    {
        using var rig = new ShopRig(balance: 40);
        rig.Form(2, 0, 0);
        Dont_Destroy.TCParties = 2;
        rig.Pay(road);
        var first = rig.Token;
        rig.Focus(false);
        rig.Focus(true);          // back without paying: pending
        rig.Pay(road);            // the holder taps pay again
        // A new page with still one order: the second tap continued the waiting order, and Order
        // below would fail if it had made another. Decide then answers the newest page.
        Assert.NotEqual(first, rig.Token);
        var order = rig.Order;    // one order, its page the new one
        rig.Decide(approve: true);
        rig.Focus(true);
        Assert.Equal(1, rig.Game.Host.Count(road == PurchaseKind.Tickets ? "RegOrder" : "RegAD"));
        Assert.Equal(OrderStates.Confirmed, rig.Store.Get(order.Id)!.State);
        // Another ticket's recharge is another purchase: it gets an order of its own.
        rig.Ticket("NOEL-2", "NOEL", 5);
        rig.Pay(road);
        Assert.Equal(2, rig.Store.Orders().Count);
    }

    [Fact]
    public void Two_tickets_recharged_in_one_process_each_get_their_own_amount_and_a_refused_report_is_made_again()
    {
        using var rig = new ShopRig("NOEL-1", "NOEL", 40);
        rig.Game.MenuHost();
        Dont_Destroy.TCParties = 2;
        rig.Pay(PurchaseKind.Recharge);
        rig.Decide(approve: true);
        // Makes the host refuse the report although the payment was approved. It is set before the
        // focus returns, since that is when the report is made.
        rig.Game.Host.Fail("RegAD");
        rig.Focus(true);
        // A refused report must leave the old balance and the payment screen as they were, so that
        // the next return can try again with the same amount.
        Assert.Equal(40, Dont_Destroy.AD);
        Assert.Equal("Achat_Tickets4", rig.Game.World.SceneName);
        rig.Focus(true);
        // Computed from the untouched balance: 40 + 2 x 5 = 50. Had the failed attempt already
        // changed it, this would be 60.
        Assert.Equal(["50", "NOEL-1", "(17/12/2024 15:51:03, Utc)"], rig.Game.Host.Last("RegAD"));
        Assert.Equal("Rechargement_Accepte", rig.Game.World.SceneName);
        // Half a second more than the accepted screen's waiting time, enough for it to move on to
        // the menu.
        rig.Game.Run(AccepteOut_Recharge.WaitSeconds + 0.5);
        Assert.Equal("MainMenu_NOEL", rig.Game.World.SceneName);

        // The second ticket of the process: its own balance, its own uid; the first order is not reported again.
        rig.Ticket("STVAL-2", "STVAL", 5);
        Dont_Destroy.TCParties = 1;
        rig.Pay(PurchaseKind.Recharge);
        rig.Decide(approve: true);
        rig.Focus(true);
        rig.Focus(true);
        // One report per ticket: the refused attempt is not counted, and the second return above
        // adds none.
        Assert.Equal(2, rig.Game.Host.Count("RegAD"));
        // The second ticket's own balance is the base: 5 + 1 x 5 = 10.
        Assert.Equal(["10", "STVAL-2", "(17/12/2024 15:51:03, Utc)"], rig.Game.Host.Last("RegAD"));
        rig.Game.Run(AccepteOut_Recharge.WaitSeconds + 0.5);
        Assert.Equal("Rechargement_Accepte", rig.Game.World.SceneName);
    }

    /// <summary>
    /// Checks both sides of the limits: 20 passes and 21 does not, 0 lies just below the minimum,
    /// and an empty field is refused like a number out of range.
    /// </summary>
    [Theory]
    [InlineData("3", true)]
    [InlineData("20", true)]
    [InlineData("0", false)]
    [InlineData("21", false)]
    [InlineData("", false)]
    public void The_recharge_quantity_is_refused_on_screen_outside_1_to_20(string typed, bool accepted)
    {
        using var rig = new ShopRig();
        rig.Game.Open("Achat_Recharge");
        rig.Game.Obj("InputField").Get<TextEntry>()!.Text = typed;
        rig.Game.Tap("Purchaser_Compte");
        rig.Game.Run(1);
        Assert.Equal(accepted ? "Recharge_Compte" : "Achat_Recharge", rig.Game.World.SceneName);
        if (!accepted) Assert.Contains("de 1 à 20", rig.Game.Obj("Erreur").Get<TextElement>()!.Value);
        else Assert.Equal(int.Parse(typed, CultureInfo.InvariantCulture), Dont_Destroy.TCParties);
    }
}

/// <summary>
/// Covers the moments when the ticket or the scene changes between the payment and the return to
/// the app, which is when the order is confirmed and reported. The payment must neither be lost nor
/// be credited to whichever ticket is then in the session.
/// </summary>
public sealed class PurchaseTicketSeamTests
{
    [Fact]
    public void A_recharge_paid_for_one_ticket_is_reported_only_while_that_ticket_is_read_never_on_another_s_balance()
    {
        using var rig = new ShopRig("NOEL-1", "NOEL", 40);
        Dont_Destroy.TCParties = 2;
        rig.Pay(PurchaseKind.Recharge);
        rig.Focus(false);
        rig.Decide(approve: true);

        // Another ticket is read before the app gets the focus back: its balance must not go to the first ticket.
        rig.Ticket("STVAL-2", "STVAL", 500);
        rig.Focus(true);
        rig.Focus(false);
        // The paid recharge is held back, because the ticket in the session is not the one that
        // paid.
        Assert.Equal(0, rig.Game.Host.Count("RegAD"));
        Assert.Equal(500, Dont_Destroy.AD);

        rig.Ticket("NOEL-1", "NOEL", 40);
        // With the first ticket back, the held recharge is reported from its own balance, 40 + 2 x
        // 5 = 50. The second call checks that it is not reported twice.
        rig.Focus(true);
        rig.Focus(true);
        Assert.Equal(1, rig.Game.Host.Count("RegAD"));
        Assert.Equal(["50", "NOEL-1", "(17/12/2024 15:51:03, Utc)"], rig.Game.Host.Last("RegAD"));
        Assert.Equal("Rechargement_Accepte", rig.Game.World.SceneName);
    }

    [Fact]
    public void A_recharge_paid_while_a_game_is_played_waits_for_the_game_to_end_before_it_is_reported()
    {
        using var rig = new ShopRig("NOEL-1", "NOEL", 40);
        rig.Game.ExpectErrors = true;
        Dont_Destroy.TCParties = 2;
        rig.Pay(PurchaseKind.Recharge);
        rig.Focus(false);
        rig.Decide(approve: true);

        // The holder went back to the app and plays: the return to the app does not end the game.
        rig.Game.Open("Jeu_MAS_Noel");
        rig.Focus(true);
        Assert.Equal(0, rig.Game.Host.Count("RegAD"));
        Assert.Equal("Jeu_MAS_Noel", rig.Game.World.SceneName);

        // The game is left by opening the menu while the app has no focus; the return after that
        // is the one that reports the recharge.
        rig.Focus(false);
        rig.Game.Open("MainMenu_NOEL");
        rig.Focus(true);
        Assert.Equal(["50", "NOEL-1", "(17/12/2024 15:51:03, Utc)"], rig.Game.Host.Last("RegAD"));
        Assert.Equal(1, rig.Game.Host.Count("RegAD"));
    }

    [Fact]
    public void A_paid_order_is_filed_under_the_ticket_it_was_started_from_even_when_another_ticket_was_read_meanwhile()
    {
        using var rig = new ShopRig("NOEL-1", "NOEL", 40);
        var store = rig.Dir.Store();
        // Two tickets with different balances, so the last assertion can tell them apart.
        store.Add([(Tombolix.Tests.Host.Tickets.Make("NOEL-1", "NOEL", 40), []), (Tombolix.Tests.Host.Tickets.Make("ANNI-2", "ANNI", 10), [])]);
        var host = new Tombolix.Host.SimulatedHost(store, rig.Game.World);
        // Replaces the host the rig was given, so it has to follow the rig's constructor. From
        // here on, orders are kept as records in store and no longer as a count of calls.
        Platform.Host = host;
        // Presents the ticket to the host on the reading screen, then sets the session to match,
        // so that both agree on the current ticket.
        void Read(string uid, string theme, int balance)
        {
            rig.Game.Open("Accueil_NFC");
            host.Present(uid);
            rig.Ticket(uid, theme, balance);
        }
        // Stops once the page is approved and without giving the focus back, so the caller decides
        // which ticket is current when the order is confirmed.
        void Buy(int noel, string name)
        {
            rig.Form(noel, 0, 0, name);
            rig.Pay(PurchaseKind.Tickets);
            rig.Focus(false);
            rig.Decide(approve: true);
        }

        Read("NOEL-1", "NOEL", 40);
        Buy(2, "Zoé Martin");
        // Another ticket is read before the app gets the focus back and confirms the paid order.
        Read("ANNI-2", "ANNI", 10);
        rig.Focus(true);
        Assert.Equal("Paiement_Accepte", rig.Game.World.SceneName);
        // The host now holds the second ticket while the first one's order is filed, so the order
        // must carry the ticket it was started from.
        Assert.Equal("ANNI-2", host.CurrentUid);

        // Then the second ticket's own order, in the same process.
        Buy(1, "Léa Petit");
        rig.Focus(true);
        var first = Assert.Single(store.OrderRecords("NOEL-1"));
        var second = Assert.Single(store.OrderRecords("ANNI-2"));
        // Field 0 is the first quantity and field 4 the name, as in the texts of RegOrder.
        // Different values for the two orders would reveal a swap.
        Assert.Equal([("2", "Zoé Martin", true), ("1", "Léa Petit", true)], new[] { first, second }.Select(o => (o.Fields[0], o.Fields[4], o.Paid)));
        Assert.Equal(2, store.OrderRecords().Count);
        // Buying paper tickets must not touch the balance of either ticket.
        Assert.Equal((40, 10), (store.Get("NOEL-1")!.Balance, store.Get("ANNI-2")!.Balance));
    }
}
