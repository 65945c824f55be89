/*
 * Exercises the sandbox shop from its order store up to the browser that shows its payment page.
 * The ShopStore tests follow an order from StartPurchase through RequestPayment and Decide to
 * Confirm, the page token being what links a decision to its order. The server test reads and
 * submits the same page over HTTP. The remaining tests check which addresses the settings and
 * DesktopBrowser accept, and on which thread an opener's failure is told. Each test that needs a
 * database or a settings file makes its own in a temporary directory.
 */
using System.Net;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Sandbox;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Shop;

public sealed class SandboxTests
{
    /// <summary>
    /// The name and street carry markup, an ampersand and an accent, so the page test can tell
    /// encoded output from raw output.
    /// </summary>
    private static readonly Delivery Address = new("<script>alert(1)</script> Zoé", "1 rue & Co", "0", "75001", "Paris", "France", "zoe@example.org");

    /// <summary>
    /// The store is given a function that reads Now at each call, so a test ages a payment by
    /// moving this field instead of waiting.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
    }

    [Fact]
    public void An_order_goes_through_its_states_once_and_the_same_request_id_buys_nothing_more()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        var store = ShopStore.Open(dir.File("shop.db"), () => clock.Now);
        var account = store.Account(store.Login("device", "dev-1", "4F2C7", create: true))!.Value;
        // Without create, a login from an unknown device throws instead of opening an account.
        Assert.Throws<ShopException>(() => store.Login("device", "dev-2", "4F2C7", create: false));

        var order = store.StartPurchase(account, "r1", "IAP1_0", "Ticket_Ludora_Tombolix10", 3, "a", Address);
        // The amount is in cents and covers the whole order: 1620 for three, or 540 each.
        Assert.Equal((OrderStates.Created, 1620L), (order.State, order.AmountCents));
        // Repeating a request with the same content returns the existing order, so a client can
        // safely send it again after losing the answer.
        Assert.Equal(order.Id, store.StartPurchase(account, "r1", "IAP1_0", "Ticket_Ludora_Tombolix10", 3, "a", Address).Id);
        // The same id with another quantity is an error: returning the first order would hide that
        // 4 were asked for and 3 recorded.
        Assert.Equal("RequestIdReused", Assert.Throws<ShopException>(() => store.StartPurchase(account, "r1", "IAP1_0", "Ticket_Ludora_Tombolix10", 4, "a", Address)).Code);
        Assert.Single(store.Orders());

        // Another account can neither pay nor confirm it.
        var other = store.Account(store.Login("device", "dev-2", "4F2C7", create: true))!.Value;
        Assert.Equal("OrderNotFound", Assert.Throws<ShopException>(() => store.Confirm(other, order.Id)).Code);

        var token = store.RequestPayment(account, order.Id, "PayPal", "RM", "en");
        // Confirming too early throws but leaves the order payable, as the approval that follows
        // shows.
        Assert.Equal("PaymentPending", Assert.Throws<ShopException>(() => store.Confirm(account, order.Id)).Code);
        Assert.Equal(OrderStates.Approved, store.Decide(token, approve: true).State);
        // A decision is final. The token still finds its order, hence InvalidState and not
        // PageNotFound.
        Assert.Equal("InvalidState", Assert.Throws<ShopException>(() => store.Decide(token, approve: false)).Code);
        Assert.Equal(OrderStates.Confirmed, store.Confirm(account, order.Id).State);
        // Confirming twice gives the same state without an error, and only the event log keeps a
        // trace of the repetition.
        Assert.Equal(OrderStates.Confirmed, store.Confirm(account, order.Id).State);
        Assert.Contains(store.Events(order.Id), e => e.What == "confirmed again");
    }

    /// <summary>A second page for an order retires the first: its token opens nothing and approves nothing, for two
    /// orders side by side, and each order's last page still decides it.</summary>
    [Fact]
    public void A_new_payment_page_retires_the_old_one()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        var store = ShopStore.Open(dir.File("shop.db"), () => clock.Now);
        var account = store.Account(store.Login("device", "dev-1", "4F2C7", create: true))!.Value;
        var a = store.StartPurchase(account, "ra", "IAP1_0", "Ticket_Ludora_Tombolix", 1, "a", Address);
        var b = store.StartPurchase(account, "rb", "IAP1_0", "Recharge_5Euros", 1, "b", null);
        var oldA = store.RequestPayment(account, a.Id, "PayPal", "RM", "fr");
        // B's page is requested between A's two pages, so that retiring too much, for instance
        // every earlier page of the account, would show up below.
        var pageB = store.RequestPayment(account, b.Id, "PayPal", "RM", "fr");
        var newA = store.RequestPayment(account, a.Id, "PayPal", "RM", "fr");
        Assert.NotEqual(oldA, newA);
        Assert.Null(store.ByToken(oldA));
        Assert.Equal("PageNotFound", Assert.Throws<ShopException>(() => store.Decide(oldA, approve: true)).Code);
        // The refused decision must not move the order, which still waits for its new page.
        Assert.Equal(OrderStates.PaymentRequested, store.Get(a.Id)!.State);
        Assert.Contains(store.Events(a.Id), e => e.What == "earlier payment page retired");
        // The other order's page is untouched; each last page decides its own order.
        Assert.Equal(OrderStates.Approved, store.Decide(pageB, approve: true).State);
        Assert.Equal(OrderStates.Cancelled, store.Decide(newA, approve: false).State);
    }

    [Theory]
    [InlineData(false, "PaymentCancelled", OrderStates.Cancelled)]
    [InlineData(true, "PaymentExpired", OrderStates.Expired)]
    public void A_cancelled_or_expired_payment_is_never_confirmed(bool expire, string code, string state)
    {
        using var dir = new TempDir();
        var clock = new Clock();
        // Payments live 30 minutes here, and the expired case moves the clock to 31.
        var store = ShopStore.Open(dir.File("shop.db"), () => clock.Now, TimeSpan.FromMinutes(30));
        var account = store.Account(store.Login("custom", "tombolix-desktop", "4F2C7", true))!.Value;
        var order = store.StartPurchase(account, "r", "IAP1_0", "Recharge_5Euros", 2, "x", null);
        var token = store.RequestPayment(account, order.Id, "PayPal", "RM", "fr");
        if (expire)
        {
            clock.Now = clock.Now.AddMinutes(31);
            // Deciding too late is refused with the general InvalidState. It is Confirm, below,
            // that tells expiry from cancellation, and the state read afterwards shows that it was
            // stored.
            Assert.Equal("InvalidState", Assert.Throws<ShopException>(() => store.Decide(token, approve: true)).Code);
        }
        else store.Decide(token, approve: false);
        Assert.Equal(code, Assert.Throws<ShopException>(() => store.Confirm(account, order.Id)).Code);
        Assert.Equal(state, store.Get(order.Id)!.State);
    }

    [Theory]
    [InlineData("Ticket_Ludora_Tombolix", 0)]
    [InlineData("Ticket_Ludora_Tombolix", -3)]
    [InlineData("Ticket_Ludora_Tombolix", 1000)]
    [InlineData("Nothing", 1)]
    public void A_purchase_of_no_quantity_or_of_an_unknown_item_is_refused(string item, int quantity)
    {
        using var dir = new TempDir();
        var store = ShopStore.Open(dir.File("shop.db"));
        var account = store.Account(store.Login("device", "d", "4F2C7", true))!.Value;
        // Zero, a negative number and 1000 are each out of range for a known item, while the
        // unknown item comes with a valid quantity so that only its name can be at fault. The
        // refusal comes before any order is written.
        Assert.Throws<ShopException>(() => store.StartPurchase(account, "r", "IAP1_0", item, quantity, "", null));
        Assert.Empty(store.Orders());
    }

    [Fact]
    public async Task The_server_listens_on_loopback_only_answers_loopback_names_and_encodes_the_page()
    {
        using var dir = new TempDir();
        var store = ShopStore.Open(dir.File("shop.db"));
        await using var server = await SandboxServer.StartAsync(store);
        Assert.Equal("127.0.0.1", server.Address.Host);
        using var http = new HttpClient();

        var account = store.Account(store.Login("device", "d", "4F2C7", true))!.Value;
        var order = store.StartPurchase(account, "r", "IAP1_0", "Ticket_Ludora_Tombolix", 2, "Ticket(s)", Address);
        var token = store.RequestPayment(account, order.Id, "PayPal", "RM", "fr");
        var page = SandboxServer.PageAddress(server.Address, token);

        // The connection still goes to the loopback address and only the Host header differs, so
        // the 400 shows that the server checks the name as well as where it listens.
        using (var forged = new HttpRequestMessage(HttpMethod.Get, page))
        {
            forged.Headers.Host = "shop.example";
            Assert.Equal(HttpStatusCode.BadRequest, (await http.SendAsync(forged)).StatusCode);
        }
        var fr = await http.GetStringAsync(page);
        // The accent is written as a numeric entity, so the expected text has to be spelled in its
        // encoded form.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; Zo&#xE9;", fr);
        Assert.DoesNotContain("<script>", fr);
        Assert.Contains("1 rue &amp; Co", fr);
        // The amount is compared after decoding, so that the check does not depend on how the
        // encoder writes it. Two tickets make 12 euros, 6 each.
        Assert.Contains("Payer 12 euros", System.Net.WebUtility.HtmlDecode(fr));
        Assert.Contains("Payer", fr);
        // The lang parameter wins over the "fr" given when the payment was requested.
        var en = await http.GetStringAsync(page + "?lang=en");
        Assert.Contains("Payment of your order", en);
        Assert.Contains("Pay 12 euros", System.Net.WebUtility.HtmlDecode(en));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(SandboxServer.PageAddress(server.Address, "not-a-token"))).StatusCode);

        // The command line pays through the page's own form.
        Assert.Equal(OrderStates.Approved, await SandboxCommand.SubmitPage(store, store.IssuePageToken(order.Id), approve: true));
        // The address read earlier still answers after IssuePageToken, and shows the decision
        // submitted through the command line.
        Assert.Contains("data-state=\"approved\"", await http.GetStringAsync(page));
    }

    /// <summary>
    /// Accepted addresses are plain http with a loopback host, by name, in IPv6 or anywhere in
    /// 127.x.x.x. Another scheme, a missing scheme, user information or a query is enough to refuse
    /// one.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://127.9.9.9:80", true)]
    [InlineData("https://127.0.0.1:5080", false)]
    [InlineData("http://shop.example:5080", false)]
    [InlineData("http://192.168.1.10:5080", false)]
    [InlineData("http://user:pw@127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080/?key=1", false)]
    [InlineData("127.0.0.1:5080", false)]
    public void The_backend_address_setting_must_be_loopback(string address, bool accepted)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, $$"""{ "backendAddress": "{{address}}" }""");
        // An accepted address is kept as written, final slash included. A refused one stops the
        // loading with a message naming the settings file, so that the user knows what to correct.
        if (accepted) Assert.Equal(address, SettingsFile.LoadOrCreate(path).Deployment.BackendAddress);
        else Assert.Contains(path, Assert.Throws<SettingsFileException>(() => SettingsFile.LoadOrCreate(path)).Message);
    }

    /// <summary>
    /// An address must match the running server's scheme, host and port, and have a token after
    /// /pay/. Even localhost is refused when the server is at 127.0.0.1. The row starting with
    /// --new-window matters because the address is handed to an external command, which could take
    /// it for an option.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/pay/abc", true)]
    [InlineData("http://127.0.0.1:5001/pay/abc", false)]
    [InlineData("http://localhost:5000/pay/abc", false)]
    [InlineData("https://127.0.0.1:5000/pay/abc", false)]
    [InlineData("http://127.0.0.1:5000/v1/purchases", false)]
    [InlineData("http://127.0.0.1:5000/pay/", false)]
    [InlineData("http://a@127.0.0.1:5000/pay/abc", false)]
    [InlineData("http://127.0.0.1:5000/pay/abc?x=1", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--new-window http://127.0.0.1:5000/pay/abc", false)]
    public void The_browser_opens_only_the_sandbox_payment_pages(string address, bool accepted)
    {
        Assert.Equal(accepted, DesktopBrowser.Accepts(address, new Uri("http://127.0.0.1:5000/")));
        var shown = new List<string>();
        // With launch off nothing is started, but an accepted address is still recorded and shown.
        // A refused one leaves no trace in either list.
        var browser = new DesktopBrowser(() => new Uri("http://127.0.0.1:5000/"), shown.Add, launch: false);
        browser.Open(address);
        Assert.Equal(accepted ? 1 : 0, browser.Opened.Count);
        Assert.Equal(accepted ? 1 : 0, shown.Count);
    }

    /// <summary>The opener's failure is known by its exit status (or by its not starting) and reported; the address is
    /// offered in the panel whatever happens, and never logged with its token. An opener that ends later is known on a
    /// thread of its own: the panel's line and the screen's notice wait for the loop's pump, and come on its thread.</summary>
    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    [InlineData("no-such-opener-here", true)]
    public void The_opener_s_failure_is_reported_on_the_loop_and_the_address_always_offered(string opener, bool fails)
    {
        const string address = "http://127.0.0.1:5000/pay/secret-token-123";
        // The test's own thread plays the loop: it calls Open and Pump, and the test never awaits,
        // so this id stays valid to the end.
        var loop = Environment.CurrentManagedThreadId;
        var shown = new List<(string Line, int Thread)>();
        var failedOn = new List<int>();
        var log = new List<string>();
        using var _ = Tombolix.Engine.Diagnostics.DebugLog.AddSink(e => { lock (log) log.Add(e.Text); });
        // The row's command is the only opener. On a Unix system "true" exits with success,
        // "false" exits with a failure, and the third cannot be started. The lists are locked
        // because callbacks may come from another thread.
        var browser = new DesktopBrowser(() => new Uri("http://127.0.0.1:5000/"), l => { lock (shown) shown.Add((l, Environment.CurrentManagedThreadId)); }, launch: true, openers: [[opener]]);
        browser.Open(address, () => { lock (failedOn) failedOn.Add(Environment.CurrentManagedThreadId); });
        // Only "false" puts a failure in the queue, and the wait ends as soon as it does, 10
        // seconds at most. The other rows wait a full second to show that nothing arrives.
        var ended = SpinWait.SpinUntil(() => browser.FailuresWaiting > 0, TimeSpan.FromSeconds(fails && opener == "false" ? 10 : 1));
        Assert.Equal(fails && opener == "false", ended);
        // Until the loop pumps, an opener that ended with a failure has told nobody but the log.
        lock (shown) Assert.Single(shown);
        // An opener that cannot start is known inside Open, on the caller's thread, so its notice
        // does not wait for the pump.
        lock (failedOn) Assert.Equal(fails && opener != "false" ? 1 : 0, failedOn.Count);
        // The second pump shows that a failure leaves the queue once told: a repeat would break
        // the counts below.
        browser.Pump();
        browser.Pump();
        lock (shown) Assert.All(shown, l => Assert.EndsWith(address, l.Line));
        lock (shown) Assert.All(shown, l => Assert.Equal(loop, l.Thread));
        // Open shows the address once in every case. A failure found later adds a second line at
        // the pump, hence 2 for "false" only.
        lock (shown) Assert.Equal(fails && opener == "false" ? 2 : 1, shown.Count);
        lock (failedOn) Assert.Equal(fails ? [loop] : [], failedOn);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("secret-token-123", StringComparison.Ordinal));
        if (fails) lock (log) Assert.Contains(log, l => l.Contains("navigateur", StringComparison.Ordinal) && (l.Contains("échoué") || l.Contains("aucun")));
    }
}
