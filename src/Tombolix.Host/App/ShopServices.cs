using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Sandbox;

namespace Tombolix.Host.App;

/// <summary>
/// The shop's backend for one run of the program: the address of the settings (a loopback service such as
/// `tombolix sandbox serve`), or else the program's own sandbox, started on a free loopback port the first
/// time the shop reaches it, over <c>shop.db</c> beside the ticket store.
/// </summary>
public sealed class ShopBackend : IDisposable
{
    private readonly Lazy<Uri> _address;
    private SandboxServer? _server;

    public ShopBackend(string shopDbPath, string configuredAddress)
    {
        ShopDbPath = shopDbPath;
        _address = new Lazy<Uri>(() =>
        {
            if (configuredAddress.Length > 0) return new Uri(configuredAddress.EndsWith('/') ? configuredAddress : configuredAddress + "/");
            PrivateFiles.Prepare(shopDbPath);
            _server = SandboxServer.Start(ShopStore.Open(shopDbPath));
            DebugLog.Info($"shop sandbox listening on {_server.Address}");
            return _server.Address;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        Client = new HttpBackend(() => _address.Value);
    }

    public string ShopDbPath { get; }
    public HttpBackend Client { get; }
    /// <summary>The service's address once the shop has reached it; null before.</summary>
    public Uri? Address => _address.IsValueCreated ? _address.Value : null;
    /// <summary>The in-process sandbox, when this run started one.</summary>
    public SandboxServer? Server => _server;

    /// <summary>The shop store beside a ticket store.</summary>
    public static string ShopDbBeside(string ticketStorePath) =>
        Path.Combine(Store.Data.StoreLocation.LocalFolderOf(ticketStorePath), ShopStore.FileName);

    public void Dispose()
    {
        Client.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }
}

/// <summary>
/// The platform's web browser, shared by every screen that opens a page: it opens the desktop's own browser on two
/// kinds of address only, the shop's payment pages (an http address of the shop's loopback service, on its port,
/// under /pay/, without user info, query or fragment) and the maker's video-channel page (an absolute https address
/// equal, character for character, to the one of the settings, without user info). The opener (xdg-open or gio on
/// Linux, open on macOS, the shell on Windows) gets the address as one argument, never through a command line; the
/// program does not wait for it. Where no browser can be opened, or in a headless run, the address is shown in the
/// host panel. The log says what was opened or refused; a payment page's token is never written to it. An opener
/// that fails after it started is known on a thread of its own: what follows (the panel's line, the screen's notice)
/// waits for <see cref="Pump"/>, on the game's loop.
/// </summary>
public sealed class DesktopBrowser(Func<Uri?> service, Action<string> showInPanel, bool launch, Func<string>? videoPage = null, IReadOnlyList<string[]>? openers = null) : IBrowser
{
    private readonly List<string> _opened = new();
    private readonly ConcurrentQueue<Action> _failures = new();

    /// <summary>The addresses accepted, in order (the headless journeys read the last one).</summary>
    public IReadOnlyList<string> Opened => _opened;

    public void Open(string address) => Open(address, () => { });

    public void Open(string address, Action failed)
    {
        var video = IsVideoPage(address, videoPage?.Invoke() ?? "");
        if (!video && !Accepts(address, service()))
        {
            DebugLog.Warning("navigateur : adresse refusée " + Addresses.Redact(address));
            failed();
            return;
        }
        _opened.Add(address);
        var shown = video ? address : Addresses.Redact(address);
        // The panel always offers the address: a browser that starts may still fail to show it.
        var offer = (video ? "open this page in a browser: " : "open this payment page in a browser: ") + address;
        if (launch && TryLaunch(address, code =>
            {
                DebugLog.Warning($"navigateur : l'ouverture a échoué (code {code}) pour {shown}");
                _failures.Enqueue(() =>
                {
                    showInPanel($"the browser did not open (its opener ended with code {code}); {offer}");
                    failed();
                });
            }))
        {
            DebugLog.Write((video ? "navigateur : ouverture de la page vidéo demandée " : "navigateur : ouverture de la page de paiement demandée ") + shown);
            showInPanel(offer);
            return;
        }
        DebugLog.Write("navigateur : aucun navigateur lancé pour " + shown);
        showInPanel(offer);
        failed();
    }

    /// <summary>Openers that failed since the last <see cref="Pump"/> and are not told yet.</summary>
    public int FailuresWaiting => _failures.Count;

    /// <summary>Tells the panel and the screen, on the caller's thread (the game's loop), of the openers that failed since the last call.</summary>
    public void Pump()
    {
        while (_failures.TryDequeue(out var told)) told();
    }

    /// <summary>The address is the shop service's own payment page.</summary>
    public static bool Accepts(string address, Uri? service)
    {
        if (service is null || address.Length > 2000 || address.StartsWith('-')) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        return u.Scheme == Uri.UriSchemeHttp && u.IsLoopback && u.Host == service.Host && u.Port == service.Port && u.UserInfo.Length == 0 &&
               u.Query.Length == 0 && u.Fragment.Length == 0 && u.AbsolutePath.StartsWith("/pay/", StringComparison.Ordinal) && u.AbsolutePath.Length > 5;
    }

    /// <summary>The address is the configured video-channel page: absolute https, without user info, and the same text.</summary>
    public static bool IsVideoPage(string address, string configured)
    {
        if (configured.Length == 0 || !string.Equals(address, configured, StringComparison.Ordinal) || address.Length > 2000 || address.StartsWith('-')) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.UserInfo.Length == 0 && u.Host.Length > 0;
    }

    /// <summary>The opener's end is awaited this long at most (an opener that stays with its browser is left alone).</summary>
    public static readonly TimeSpan OpenerWatch = TimeSpan.FromSeconds(30);

    /// <summary>Starts the opener; true when one started. Its exit status, when it ends with a failure within
    /// <see cref="OpenerWatch"/>, goes to <paramref name="failedWith"/> (on a thread of its own: the program does not wait), which only logs it and queues the rest for <see cref="Pump"/>.</summary>
    private bool TryLaunch(string address, Action<int> failedWith)
    {
        var chosen = openers ?? (OperatingSystem.IsWindows() ? [] : OperatingSystem.IsMacOS() ? new[] { new[] { "open" } } : [["xdg-open"], ["gio", "open"]]);
        try
        {
            if (OperatingSystem.IsWindows() && openers is null)
            {
                // The shell's own handler of http addresses; no command interpreter is involved.
                using var p = Process.Start(new ProcessStartInfo(address) { UseShellExecute = true });
                return true;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            DebugLog.Warning($"navigateur : ouverture impossible ({e.Message})");
            return false;
        }
        foreach (var opener in chosen)
        {
            var psi = new ProcessStartInfo(opener[0]) { UseShellExecute = false, RedirectStandardInput = false };
            foreach (var a in opener.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(address);
            try
            {
                var p = Process.Start(psi);
                if (p is null) continue;
                _ = Watch(p, failedWith);
                return true;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException)
            {
                DebugLog.Write($"navigateur : {opener[0]} indisponible ({e.Message})");
            }
        }
        return false;
    }

    private static async Task Watch(Process opener, Action<int> failedWith)
    {
        using (opener)
        {
            using var limit = new CancellationTokenSource(OpenerWatch);
            try { await opener.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (opener.ExitCode != 0) failedWith(opener.ExitCode);
        }
    }
}
