/*
 * Builds the commands that serve the sandbox, list its orders and settle one, each working on a
 * shop database whose path is derived from the ticket store's. Serving holds the calling thread
 * until Ctrl+C or SIGTERM, then shuts the server down. Approving and cancelling do not write the
 * order's state themselves: they issue a page token, run a short-lived server over the same store,
 * fetch the payment page by HTTP, post its form and read the state back. User errors leave the
 * handlers as CommandException; otherwise the handler returns an exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tombolix.Engine.Core;
using Tombolix.Engine.Text;
using Tombolix.Host.App;
using Tombolix.Sandbox;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`sandbox`: the local backend and payment page: serve it, list its orders, approve or cancel one.</summary>
public static partial class SandboxCommand
{
    public static Command Create()
    {
        var sandbox = new Command("sandbox", "The local sandbox of the shop's backend and payment page (shop.db beside the ticket store)");
        sandbox.Subcommands.Add(Serve());
        sandbox.Subcommands.Add(Orders());
        sandbox.Subcommands.Add(Decide("approve", approve: true));
        sandbox.Subcommands.Add(Decide("cancel", approve: false));
        return sandbox;
    }

    /// <summary>
    /// The --db option names the ticket store, not the shop store: the shop path is worked out from
    /// it, so both commands and server meet at the same file.
    /// </summary>
    private static string ShopDb(ParseResult pr, Option<string?> db) => ShopBackend.ShopDbBeside(DbPath(pr, db));

    /// <summary>The shop store, owner-only (it holds the delivery addresses).</summary>
    private static ShopStore OpenShop(string path)
    {
        // Preparing comes before opening, so that the file's access is settled before the store
        // reads or writes addresses in it.
        PrivateFiles.Prepare(path);
        return ShopStore.Open(path);
    }

    private static Command Serve()
    {
        var db = DbOption();
        var port = new Option<int?>("--port") { Description = "The port on 127.0.0.1 (default: a free one)", HelpName = "N" };
        var cmd = new Command("serve", "Runs the sandbox on 127.0.0.1 and prints its address; Ctrl+C stops it") { port, db };
        cmd.SetGuardedAction(pr =>
        {
            // Without --port the value is 0, which asks the system for a free port; the address
            // printed below then tells which one it was.
            var p = pr.GetValue(port) ?? 0;
            if (p is < 0 or > 65535) throw new CommandException("--port must be from 0 to 65535", ExitCodes.BadArguments);
            var store = OpenShop(ShopDb(pr, db));
            SandboxServer server;
            try { server = SandboxServer.Start(store, p); }
            catch (IOException e) { throw new CommandException($"cannot listen on 127.0.0.1:{p}: {e.Message}"); }
            using var stop = new ManualResetEventSlim();
            // Setting Cancel keeps the runtime from ending the process on Ctrl+C, so the wait
            // below returns and the server is shut down in order.
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
            Console.CancelKeyPress += onCancel;
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            Out(pr).WriteLine(server.Address.ToString());
            Out(pr).WriteLine($"shop store {store.FilePath}; Ctrl+C stops the sandbox");
            // The flush comes before the wait, so a script reading the output through a pipe gets
            // the address while the server is running.
            Out(pr).Flush();
            stop.Wait();
            // CancelKeyPress is a static event: left attached, the handler would outlive this
            // command and go on swallowing Ctrl+C.
            Console.CancelKeyPress -= onCancel;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Orders()
    {
        var db = DbOption();
        var json = new Option<bool>("--json") { Description = "One JSON object a line" };
        var cmd = new Command("orders", "Lists the sandbox's orders and their states") { json, db };
        cmd.SetGuardedAction(pr =>
        {
            var path = ShopDb(pr, db);
            if (!File.Exists(path)) throw new CommandException($"no shop store at {path} (the program creates it when the shop is first used)");
            var orders = OpenShop(path).Orders();
            var w = Out(pr);
            if (pr.GetValue(json))
            {
                // JSON mode prints no count line, so an empty store gives no output; amounts stay
                // in cents, unlike the table's euros.
                foreach (var o in orders)
                    w.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
                    {
                        ["id"] = o.Id, ["state"] = o.State, ["item"] = o.ItemId, ["quantity"] = o.Quantity, ["amountCents"] = o.AmountCents,
                        ["created"] = o.CreatedAt.ToString("O", CultureInfo.InvariantCulture), ["updated"] = o.UpdatedAt.ToString("O", CultureInfo.InvariantCulture),
                    }));
                return ExitCodes.Ok;
            }
            // Dividing by the decimal 100m keeps the cents: 1250 becomes 12.5, where a
            // whole-number division would give 12.
            Table(w, ["ORDER", "STATE", "ITEM", "QUANTITY", "AMOUNT", "CREATED (UTC)"], orders.Select(o => (IReadOnlyList<string>)
                [o.Id, o.State, o.ItemId, o.Quantity.ToString(CultureInfo.InvariantCulture), Money.Euros(o.AmountCents / 100m, "en"), o.CreatedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)]));
            w.WriteLine($"{orders.Count} order(s)");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    /// <summary>Approves or cancels an order through its payment page's own form, as a person in the browser does.</summary>
    private static Command Decide(string verb, bool approve)
    {
        var db = DbOption();
        var order = new Argument<string>("ORDER") { Description = "The order id (sandbox orders lists them)" };
        var cmd = new Command(verb, $"{(approve ? "Approves" : "Cancels")} an order waiting for its payment, through its payment page") { order, db };
        cmd.SetGuardedAction(pr =>
        {
            var path = ShopDb(pr, db);
            if (!File.Exists(path)) throw new CommandException($"no shop store at {path}");
            var store = OpenShop(path);
            var id = pr.GetValue(order)!;
            if (store.Get(id) is not { } o) throw new CommandException($"no order {id} in {path}");
            // The page is used only while the order waits for payment; an order already settled
            // stops here, with its present state in the message.
            if (o.State != OrderStates.PaymentRequested) throw new CommandException($"order {id} is {o.State}: there is no payment to {verb}");
            var state = SubmitPage(store, store.IssuePageToken(id), approve).GetAwaiter().GetResult();
            Out(pr).WriteLine($"order {id}: {state}");
            // The exit code follows the state found afterwards, not the posting: if the order ends
            // in another state than the one asked for, that state is printed and the result is
            // Error.
            return state == (approve ? OrderStates.Approved : OrderStates.Cancelled) ? ExitCodes.Ok : ExitCodes.Error;
        });
        return cmd;
    }

    /// <summary>Opens the page in a sandbox of its own, posts its approve or cancel form, and returns the order's state after it.</summary>
    public static async Task<string> SubmitPage(ShopStore store, string token, bool approve)
    {
        // This server is separate from one started by `serve` and is given the same store object;
        // `await using` stops it on the error path too.
        await using var server = await SandboxServer.StartAsync(store).ConfigureAwait(false);
        if (!await AnswerPage(SandboxServer.PageAddress(server.Address, token), approve).ConfigureAwait(false))
            throw new CommandException("the payment page offers no such form");
        return store.ByToken(token)?.State ?? "unknown";
    }

    /// <summary>Reads a payment page and posts its approve or cancel form, as a person's click does; false when it has no such form.</summary>
    public static async Task<bool> AnswerPage(Uri page, bool approve)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        var html = await http.GetStringAsync(page).ConfigureAwait(false);
        // The attribute is HTML-decoded before it is compared and resolved, since "&amp;" in the
        // markup stands for "&" in the address. The form is then picked by the end of its path
        // alone.
        var action = FormAction().Matches(html).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value))
            .FirstOrDefault(a => a.EndsWith(approve ? "/approve" : "/cancel", StringComparison.Ordinal));
        if (action is null) return false;
        using var response = await http.PostAsync(new Uri(page, action), new FormUrlEncodedContent([new("lang", "en")])).ConfigureAwait(false);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Matches only a form tag that starts with method and then action, in double quotes and with
    /// single spaces, so the page's markup and this pattern must change together.
    /// </summary>
    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex FormAction();
}
