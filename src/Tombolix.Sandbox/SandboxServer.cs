/*
 * Serves a ShopStore over HTTP, playing both the game backend (JSON under /v1) and the payment
 * provider (HTML under /pay). StartAsync builds the host, maps the routes, starts listening and
 * only then reads the real port. The handlers keep no state: they replace null fields with
 * defaults, find the account by its bearer ticket or the order by its page token, and leave the
 * order rules to the store. A ShopException from the store climbs to one middleware that writes it
 * as JSON, except in Decide, which answers with a page.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tombolix.Sandbox;

/// <summary>
/// Shared by both login routes: the device route reads only DeviceId, the custom route only
/// CustomId. A body without CreateAccount leaves it false, so an unknown login is then refused
/// rather than created.
/// </summary>
public sealed record LoginRequest(string? DeviceId, string? CustomId, string? TitleId, bool CreateAccount);
public sealed record LoginAnswer(string SessionTicket);
public sealed record PurchaseItemRequest(string? ItemId, int Quantity, string? Annotation);
public sealed record StartPurchaseRequest(string? RequestId, string? CatalogVersion, List<PurchaseItemRequest>? Items, Delivery? Delivery);
public sealed record StartPurchaseAnswer(string OrderId);
public sealed record PayRequest(string? Provider, string? Currency, string? Language);
public sealed record PayAnswer(string ConfirmationUrl);
public sealed record ConfirmAnswer(string OrderId, string CustomData);
/// <summary>
/// Error carries the stable ShopException.Code that programs can test; Message is the sentence for
/// people.
/// </summary>
public sealed record ErrorAnswer(string Error, string Message);

/// <summary>
/// The local sandbox of the game's backend and of the payment provider: minimal APIs on 127.0.0.1 only,
/// answering only requests addressed to a loopback host name, over its own <see cref="ShopStore"/>.
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    /// <summary>
    /// Compared without the port and ignoring case, so "LOCALHOST:5000" passes.
    /// </summary>
    private static readonly string[] LoopbackNames = ["127.0.0.1", "localhost"];

    private readonly WebApplication _app;

    private SandboxServer(WebApplication app, ShopStore store, Uri address)
    {
        _app = app;
        Store = store;
        Address = address;
    }

    /// <summary>
    /// The same instance the handlers use, so the hosting program can read orders while requests
    /// are being served.
    /// </summary>
    public ShopStore Store { get; }
    /// <summary>The address it listens on: http://127.0.0.1:PORT/.</summary>
    public Uri Address { get; }

    /// <summary>Starts the sandbox on 127.0.0.1, on <paramref name="port"/> or a free port when 0.</summary>
    public static async Task<SandboxServer> StartAsync(ShopStore store, int port = 0)
    {
        // Port 0 is valid and asks the system for a free port.
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), "a port is from 0 to 65535");
        var builder = WebApplication.CreateSlimBuilder();
        // No request logging: the payment pages' addresses hold their tokens.
        builder.Logging.ClearProviders();
        // The sandbox runs inside a program that owns its process: SIGTERM and SIGINT stay that program's (the
        // console lifetime would take them and only stop the sandbox, leaving the program running).
        builder.Services.AddSingleton<IHostLifetime, ProgramLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            // 65,536 bytes; Kestrel refuses a larger body before a handler can use it.
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        Map(app, store);
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the real port is known only once the server has bound, so this read must
        // stay after StartAsync.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var actual = new Uri(bound).Port;
        return new SandboxServer(app, store, new Uri($"http://127.0.0.1:{actual}/"));
    }

    /// <summary>
    /// Blocks the calling thread until the server listens. ConfigureAwait(false) in StartAsync
    /// keeps its own continuations from needing the context that this wait holds up.
    /// </summary>
    public static SandboxServer Start(ShopStore store, int port = 0) => StartAsync(store, port).GetAwaiter().GetResult();

    /// <summary>
    /// Stops the host before disposing it. The store is left alone: the caller passed it in and may
    /// go on using it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The payment page's address for a token.</summary>
    public static Uri PageAddress(Uri server, string token) => new(server, "pay/" + Uri.EscapeDataString(token));

    /// <summary>
    /// The middleware is registered ahead of the routes so that it wraps each of them: its host
    /// check runs before a handler, and its catch sees what a handler throws.
    /// </summary>
    private static void Map(WebApplication app, ShopStore store)
    {
        // Only loopback host names: a page reached through another name (DNS rebinding) is refused.
        app.Use(async (ctx, next) =>
        {
            if (!LoopbackNames.Contains(ctx.Request.Host.Host, StringComparer.OrdinalIgnoreCase))
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                await ctx.Response.WriteAsync("host not allowed").ConfigureAwait(false);
                return;
            }
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            ctx.Response.Headers["Cache-Control"] = "no-store";
            try { await next(ctx).ConfigureAwait(false); }
            catch (ShopException e)
            {
                ctx.Response.StatusCode = e.Status;
                await ctx.Response.WriteAsJsonAsync(new ErrorAnswer(e.Code, e.Message)).ConfigureAwait(false);
            }
        });

        app.MapPost("/v1/login/device", (LoginRequest r) =>
            Results.Ok(new LoginAnswer(store.Login("device", r.DeviceId ?? "", r.TitleId ?? "", r.CreateAccount))));
        app.MapPost("/v1/login/custom", (LoginRequest r) =>
            Results.Ok(new LoginAnswer(store.Login("custom", r.CustomId ?? "", r.TitleId ?? "", r.CreateAccount))));

        app.MapPost("/v1/purchases", (HttpContext ctx, StartPurchaseRequest r) =>
        {
            var account = Account(ctx, store);
            // Rejects a null list, an empty one, one with two or more items, and a null or empty
            // item id. The quantity passes unchecked here because StartPurchase checks its range.
            if (r.Items is not { Count: 1 } items || items[0].ItemId is not { Length: > 0 } itemId)
                throw new ShopException("InvalidItems", "a purchase holds exactly one catalogue item", 400);
            var order = store.StartPurchase(account, r.RequestId ?? "", r.CatalogVersion ?? "", itemId, items[0].Quantity, items[0].Annotation ?? "", r.Delivery);
            return Results.Ok(new StartPurchaseAnswer(order.Id));
        });

        app.MapPost("/v1/purchases/{id}/pay", (HttpContext ctx, string id, PayRequest r) =>
        {
            var account = Account(ctx, store);
            var token = store.RequestPayment(account, id, r.Provider ?? "", r.Currency ?? "", r.Language ?? "fr");
            // The port is taken from the connection the request arrived on, so the page address is
            // right even when the system chose the port.
            var server = new Uri($"http://127.0.0.1:{ctx.Connection.LocalPort}/");
            return Results.Ok(new PayAnswer(PageAddress(server, token).ToString()));
        });

        app.MapPost("/v1/purchases/{id}/confirm", (HttpContext ctx, string id) =>
        {
            var order = store.Confirm(Account(ctx, store), id);
            // Dividing by the decimal 100m keeps the cents exact, and the invariant culture fixes
            // the dot: 2 items at 540 cents make 1080, written as €10.80.
            var data = $"order {order.Id}: {order.Quantity} x {order.ItemId}, €{(order.AmountCents / 100m).ToString("0.00", CultureInfo.InvariantCulture)}";
            return Results.Ok(new ConfirmAnswer(order.Id, data));
        });

        app.MapGet("/pay/{token}", (string token, string? lang) =>
        {
            var order = store.ByToken(token);
            // Answers a browser, so an unknown token gives an HTML page with status 404 instead of
            // the JSON error.
            if (order is null) return Page(ApprovalPage.NotFound(lang), StatusCodes.Status404NotFound);
            // A lang other than "fr" or "en", or none, falls back to the language stored when the
            // payment was requested.
            var language = lang is "fr" or "en" ? lang : order.Language;
            return Page(ApprovalPage.Render(order, store.Item(order.CatalogueVersion, order.ItemId), token, language));
        });
        // Both posts find their order by the token in the path and read no Authorization header,
        // since the browser showing the page holds no session ticket.
        app.MapPost("/pay/{token}/approve", (string token, HttpRequest request) => Decide(store, token, request, approve: true)).DisableAntiforgery();
        app.MapPost("/pay/{token}/cancel", (string token, HttpRequest request) => Decide(store, token, request, approve: false)).DisableAntiforgery();
    }

    /// <summary>
    /// Looks the token up first, for the 404 page and the fallback language, then asks the store to
    /// decide. A second click on approve shows the path of a refusal: the store throws because the
    /// order is already approved, the order is read again, and the page shows that state with
    /// status 409.
    /// </summary>
    private static async Task<IResult> Decide(ShopStore store, string token, HttpRequest request, bool approve)
    {
        string? lang = null;
        // ReadFormAsync throws when the content type is not a form, so such a post goes on without
        // a language.
        if (request.HasFormContentType) lang = (await request.ReadFormAsync().ConfigureAwait(false))["lang"].FirstOrDefault();
        var order = store.ByToken(token);
        if (order is null) return Page(ApprovalPage.NotFound(lang), StatusCodes.Status404NotFound);
        var language = lang is "fr" or "en" ? lang : order.Language;
        var alreadyDecided = false;
        var status = StatusCodes.Status200OK;
        try { order = store.Decide(token, approve); }
        catch (ShopException)
        {
            alreadyDecided = true;
            status = StatusCodes.Status409Conflict;
            order = store.ByToken(token)!;
        }
        return Page(ApprovalPage.Render(order, store.Item(order.CatalogueVersion, order.ItemId), token, language, alreadyDecided), status);
    }

    private static IResult Page(string html, int status = StatusCodes.Status200OK) => new HtmlResult(html, status);

    /// <summary>
    /// Gives the account behind the Authorization header or throws a 401 refusal. A missing header
    /// reads as an empty string, gives a null ticket and ends in the same refusal.
    /// </summary>
    private static long Account(HttpContext ctx, ShopStore store)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        // The match is case-sensitive and 7 is the length of "Bearer " with its space: "Bearer
        // abc" gives "abc", "bearer abc" gives null.
        var ticket = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : null;
        return store.Account(ticket) ?? throw new ShopException("NotLoggedIn", "log in first", 401);
    }

    /// <summary>A lifetime that starts and stops with the calls of its program and listens to no signal.</summary>
    private sealed class ProgramLifetime : IHostLifetime
    {
        /// <summary>
        /// The host waits for this task while starting, so a completed one lets it start at once.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Sets status and headers before the body, because they can no longer change once the response
    /// has started.
    /// </summary>
    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // Scripts, images and outside resources are blocked; the page can use only inline
            // styles and post forms to its own origin. A new kind of resource in the page needs a
            // matching entry here.
            ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            ctx.Response.Headers["X-Frame-Options"] = "DENY";
            // The page's address contains its token, so the browser is told not to pass that
            // address on as a referrer.
            ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
            return ctx.Response.WriteAsync(html);
        }
    }
}
