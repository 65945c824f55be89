using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tombolix.Engine.Core;

namespace Tombolix.Game.Platform;

/// <summary>An error answer of the backend: a stable code and the service's report.</summary>
public sealed record BackendError(string Code, string Message)
{
    public string Report => Code + ": " + Message;
    public override string ToString() => Report;
}

public sealed record PurchaseItem(string ItemId, int Quantity, string Annotation);

/// <summary>Where a ticket order is delivered, as the order form collected it.</summary>
public sealed record DeliveryAddress(string Name, string Address1, string Address2, string PostalCode, string Town, string Country, string Mail);

/// <summary>
/// The game backend's client: logins and purchases paid through the payment provider. Every operation is
/// asynchronous and answers exactly once, with its success or its error, on the main loop: answers wait
/// in a queue until <see cref="Pump"/> delivers them between frames, as host callbacks are.
/// </summary>
public interface IBackend
{
    /// <summary>The client's title identifier; empty until set.</summary>
    string TitleId { get; set; }
    void LoginWithAndroidDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError);
    void LoginWithCustomId(string customId, bool createAccount, Action onSuccess, Action<BackendError> onError);
    /// <summary>Starts a purchase of one item; the same <paramref name="requestId"/> returns the same order.</summary>
    void StartPurchase(string catalogVersion, PurchaseItem item, string requestId, DeliveryAddress? delivery, Action<string> onSuccess, Action<BackendError> onError);
    /// <summary>Asks for the payment; the success is the payment page's address.</summary>
    void PayForPurchase(string orderId, string provider, string currency, string language, Action<string> onSuccess, Action<BackendError> onError);
    /// <summary>Confirms a paid purchase; the success is the order's custom data text.</summary>
    void ConfirmPurchase(string orderId, Action<string> onSuccess, Action<BackendError> onError);
    /// <summary>Delivers the answers that have arrived, on the main loop, each guarded by the world.</summary>
    void Pump(World world);
    /// <summary>Operations sent and not answered yet.</summary>
    int InFlight { get; }
    /// <summary>Waits (real time) until every operation sent has its answer queued; false on time-out.
    /// Headless runs call it before each frame so that the virtual clock does not outrun the service.</summary>
    bool WaitForAnswers(TimeSpan timeout);
}

/// <summary>What every backend client shares: the answer queue and its delivery on the main loop.</summary>
public abstract class QueuedBackend : IBackend
{
    private readonly ConcurrentQueue<Action> _answers = new();
    private int _inFlight;
    private readonly object _idle = new();

    public string TitleId { get; set; } = "";
    public int InFlight => Volatile.Read(ref _inFlight);

    public abstract void LoginWithAndroidDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError);
    public abstract void LoginWithCustomId(string customId, bool createAccount, Action onSuccess, Action<BackendError> onError);
    public abstract void StartPurchase(string catalogVersion, PurchaseItem item, string requestId, DeliveryAddress? delivery, Action<string> onSuccess, Action<BackendError> onError);
    public abstract void PayForPurchase(string orderId, string provider, string currency, string language, Action<string> onSuccess, Action<BackendError> onError);
    public abstract void ConfirmPurchase(string orderId, Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Runs one operation off the loop; its answer is queued for the loop.</summary>
    protected void Send<T>(Func<Task<T>> operation, Action<T> onSuccess, Action<BackendError> onError)
    {
        Interlocked.Increment(ref _inFlight);
        Run(operation).ContinueWith(t =>
        {
            var (ok, value, error) = t.Result;
            _answers.Enqueue(ok ? () => onSuccess(value!) : () => onError(error!));
            lock (_idle)
            {
                Interlocked.Decrement(ref _inFlight);
                Monitor.PulseAll(_idle);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Answers at the next pump without sending anything (an operation refused before it leaves).</summary>
    protected void Refuse(BackendError error, Action<BackendError> onError) => _answers.Enqueue(() => onError(error));

    /// <summary>Runs the operation; a client may chain its operations so that they reach the service in order.</summary>
    protected virtual Task<T> Through<T>(Func<Task<T>> operation) => operation();

    private async Task<(bool, T?, BackendError?)> Run<T>(Func<Task<T>> operation)
    {
        try { return (true, await Through(operation).ConfigureAwait(false), null); }
        catch (BackendException e) { return (false, default, e.Error); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return (false, default, new BackendError("ConnectionFailed", e.Message));
        }
        catch (Exception e)
        {
            // Whatever else fails (no address for the service, for one) is still one error answer.
            return (false, default, new BackendError("ClientError", e.Message));
        }
    }

    public void Pump(World world)
    {
        var n = _answers.Count;
        for (var i = 0; i < n && _answers.TryDequeue(out var answer); i++) world.Guard(answer, null, "backend answer");
    }

    public bool WaitForAnswers(TimeSpan timeout)
    {
        // Asked before every headless frame: with nothing in flight there is nothing to wait for.
        if (InFlight == 0) return true;
        var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_idle)
        {
            while (InFlight > 0)
            {
                var left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_idle, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }
}

/// <summary>An error answer the service gave.</summary>
public sealed class BackendException(BackendError error) : Exception(error.Report)
{
    public BackendError Error { get; } = error;
}

/// <summary>No backend: every operation answers with an error.</summary>
public sealed class NoBackend : QueuedBackend
{
    private static readonly BackendError None = new("NoBackend", "no backend service is configured");
    public override void LoginWithAndroidDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => Refuse(None, onError);
    public override void LoginWithCustomId(string customId, bool createAccount, Action onSuccess, Action<BackendError> onError) => Refuse(None, onError);
    public override void StartPurchase(string catalogVersion, PurchaseItem item, string requestId, DeliveryAddress? delivery, Action<string> onSuccess, Action<BackendError> onError) => Refuse(None, onError);
    public override void PayForPurchase(string orderId, string provider, string currency, string language, Action<string> onSuccess, Action<BackendError> onError) => Refuse(None, onError);
    public override void ConfirmPurchase(string orderId, Action<string> onSuccess, Action<BackendError> onError) => Refuse(None, onError);
}

/// <summary>
/// The client of the backend's HTTP service. The service's address is asked for when the first operation
/// leaves (the program may start its sandbox only then). Operations reach the service one after the
/// other, in the order they were made; the session ticket of the last login stays in memory only.
/// </summary>
public sealed partial class HttpBackend : QueuedBackend, IDisposable
{
    private readonly Func<Uri> _address;
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _order = new(1, 1);
    private string? _session;

    public HttpBackend(Func<Uri> address, HttpMessageHandler? handler = null)
    {
        _address = address;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    protected override async Task<T> Through<T>(Func<Task<T>> operation)
    {
        await _order.WaitAsync().ConfigureAwait(false);
        try { return await operation().ConfigureAwait(false); }
        finally { _order.Release(); }
    }

    private sealed record LoginBody(string? DeviceId, string? CustomId, string TitleId, bool CreateAccount);
    private sealed record LoginAnswer(string SessionTicket);
    private sealed record ItemBody(string ItemId, int Quantity, string Annotation);
    private sealed record StartBody(string RequestId, string CatalogVersion, ItemBody[] Items, DeliveryAddress? Delivery);
    private sealed record StartAnswer(string OrderId);
    private sealed record PayBody(string Provider, string Currency, string Language);
    private sealed record PayAnswer(string ConfirmationUrl);
    private sealed record ConfirmAnswer(string OrderId, string CustomData);
    private sealed record ErrorAnswer(string? Error, string? Message);
    private sealed record EmptyBody;

    /// <summary>The bodies and answers in the web's JSON form, generated at compile time (no reflection: the
    /// host's programs may be compiled ahead of time).</summary>
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(LoginBody))]
    [JsonSerializable(typeof(LoginAnswer))]
    [JsonSerializable(typeof(StartBody))]
    [JsonSerializable(typeof(StartAnswer))]
    [JsonSerializable(typeof(PayBody))]
    [JsonSerializable(typeof(PayAnswer))]
    [JsonSerializable(typeof(ConfirmAnswer))]
    [JsonSerializable(typeof(ErrorAnswer))]
    [JsonSerializable(typeof(EmptyBody))]
    private sealed partial class Json : JsonSerializerContext;

    public override void LoginWithAndroidDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError)
    {
        var title = TitleId;
        Send(async () => await Login("v1/login/device", new LoginBody(deviceId, null, title, createAccount)).ConfigureAwait(false), _ => onSuccess(), onError);
    }

    public override void LoginWithCustomId(string customId, bool createAccount, Action onSuccess, Action<BackendError> onError)
    {
        var title = TitleId;
        Send(async () => await Login("v1/login/custom", new LoginBody(null, customId, title, createAccount)).ConfigureAwait(false), _ => onSuccess(), onError);
    }

    private async Task<bool> Login(string path, LoginBody body)
    {
        var answer = await Post<LoginAnswer>(path, body, authorised: false).ConfigureAwait(false);
        _session = answer.SessionTicket;
        return true;
    }

    public override void StartPurchase(string catalogVersion, PurchaseItem item, string requestId, DeliveryAddress? delivery, Action<string> onSuccess, Action<BackendError> onError)
    {
        var body = new StartBody(requestId, catalogVersion, [new ItemBody(item.ItemId, item.Quantity, item.Annotation)], delivery);
        Send(async () =>
        {
            try { return (await Post<StartAnswer>("v1/purchases", body).ConfigureAwait(false)).OrderId; }
            catch (HttpRequestException)
            {
                // The same request id again: the service returns the order if the first request reached it.
                return (await Post<StartAnswer>("v1/purchases", body).ConfigureAwait(false)).OrderId;
            }
        }, onSuccess, onError);
    }

    public override void PayForPurchase(string orderId, string provider, string currency, string language, Action<string> onSuccess, Action<BackendError> onError) =>
        Send(async () => (await Post<PayAnswer>($"v1/purchases/{Uri.EscapeDataString(orderId)}/pay", new PayBody(provider, currency, language)).ConfigureAwait(false)).ConfirmationUrl,
            onSuccess, onError);

    public override void ConfirmPurchase(string orderId, Action<string> onSuccess, Action<BackendError> onError) =>
        Send(async () => (await Post<ConfirmAnswer>($"v1/purchases/{Uri.EscapeDataString(orderId)}/confirm", new EmptyBody()).ConfigureAwait(false)).CustomData,
            onSuccess, onError);

    private async Task<T> Post<T>(string path, object body, bool authorised = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_address(), path)) { Content = JsonContent.Create(body, Shape(body.GetType())) };
        if (authorised && _session is { } s) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", s);
        using var response = await _http.SendAsync(request).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            ErrorAnswer? e = null;
            try { e = await response.Content.ReadFromJsonAsync(Json.Default.ErrorAnswer).ConfigureAwait(false); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException) { }
            throw new BackendException(new BackendError(e?.Error ?? "Http" + (int)response.StatusCode, e?.Message ?? response.ReasonPhrase ?? ""));
        }
        return await response.Content.ReadFromJsonAsync((System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)Shape(typeof(T))).ConfigureAwait(false)
               ?? throw new JsonException("empty answer");
    }

    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo Shape(Type type) =>
        Json.Default.GetTypeInfo(type) ?? throw new NotSupportedException($"no JSON shape for {type.Name}");

    public void Dispose()
    {
        _http.Dispose();
        _order.Dispose();
    }
}

/// <summary>Addresses as they may be written to a log: a payment page's token is a secret.</summary>
public static class Addresses
{
    /// <summary>The address with its path after "/pay/" and any query replaced by "…".</summary>
    public static string Redact(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return "(an address that is not absolute)";
        var path = u.AbsolutePath;
        var i = path.IndexOf("/pay/", StringComparison.Ordinal);
        if (i >= 0) path = path[..(i + 5)] + "…";
        return u.GetLeftPart(UriPartial.Authority) + path + (u.Query.Length > 0 ? "?…" : "");
    }
}
