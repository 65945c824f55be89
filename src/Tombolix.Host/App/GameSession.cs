using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Host.Group;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;
using Tombolix.Host.Trace;

namespace Tombolix.Host.App;

public sealed record SessionOptions
{
    /// <summary>The ticket store; null uses the default one in the data directory.</summary>
    public string? DbPath { get; init; }
    /// <summary>A store already open (an audit plays its tickets one after another on one store); it wins over <see cref="DbPath"/>.</summary>
    public TicketStore? Store { get; init; }
    /// <summary>Scene to open first; null opens the first screen.</summary>
    public string? Scene { get; init; }
    /// <summary>Answers the language choice ("fr" or "en").</summary>
    public string? Language { get; init; }
    /// <summary>Presents this ticket as soon as the ticket-reading screen is open.</summary>
    public string? TicketUid { get; init; }
    /// <summary>Plays by itself when set.</summary>
    public AutoPlayOptions? AutoPlay { get; init; }
    public IAudioBackend? Audio { get; init; }
    public int Seed { get; init; } = 12345;
    /// <summary>Reduced motion: decoration stands still; timings and results stay the same.</summary>
    public bool ReduceMotion { get; init; }
    /// <summary>The settings file; null uses the one in the config directory.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>The scenes to play; null uses every scene of the program.</summary>
    public SceneRegistry? Scenes { get; init; }
    /// <summary>The device the host reports; null uses a compatible phone with everything granted.</summary>
    public DeviceProfile? Device { get; init; }
    /// <summary>Opens payment pages in the desktop's browser (the window); otherwise they are only recorded and shown in the host panel.</summary>
    public bool OpenBrowser { get; init; }
    /// <summary>Waits for the backend's answers before each frame (headless runs on the virtual clock).</summary>
    public bool WaitForBackend { get; init; }
    /// <summary>The group this instance creates or joins (several groups can share a machine).</summary>
    public string GroupName { get; init; } = DefaultGroup;
    /// <summary>An MQTT broker that carries the group ("HOST:PORT"); null: the owner's embedded broker on loopback.</summary>
    public string? GroupBroker { get; init; }
    /// <summary>The beacons in range of this instance at the start, with their signal strength (RSSI).</summary>
    public IReadOnlyList<(string Id, int Rssi)> Beacons { get; init; } = [];
    /// <summary>How the host reaches a group; null uses MQTT with the two settings above.</summary>
    public Func<IGroupNetwork>? GroupNetwork { get; init; }
    /// <summary>Records the play's trace in the store, naming what ran it ("window", "simulate" ...); null records none.</summary>
    public string? TraceRunner { get; init; }
    /// <summary>Game steps a drawn frame (the window's --speed), kept in the trace so that its replay goes as fast.</summary>
    public int Speed { get; init; } = 1;

    public const string DefaultGroup = "tombolix";
}

/// <summary>
/// The composition root shared by the window and the headless commands: the world with every scene, the
/// simulated host behind the host bridge, and the optional auto-player. The window calls
/// <see cref="BeforeFrame"/> and then <c>World.Step</c> every frame.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The ticket-reading screen, where a ticket given in the options is presented.</summary>
    public const string TicketScene = "Accueil_NFC";

    private readonly AutoPlayer? _autoPlayer;
    private bool _presented;
    private bool _background;

    private GameSession(SessionOptions options, TicketStore store, SettingsFile.Contents settings)
    {
        Options = options;
        World = new World(options.Scenes ?? GameScenes.Registry(), options.Audio, options.Seed) { ReduceMotion = options.ReduceMotion };
        Store = store;
        Host = new SimulatedHost(store, World, options.Device, Facts);
        Host.Device.DeviceId = settings.DeviceId;
        if (options.AutoPlay?.Journey.Phone is { } phone)
        {
            Host.Device.NfcCompatible = phone.NfcReadsTickets;
            Host.Device.SwitchScreen = phone.HostSwitchScreen;
        }
        foreach (var (id, rssi) in options.Beacons) Host.Beacons.Set(id, rssi);
        Host.GroupNetwork = options.GroupNetwork ?? (() => MqttGroup(options, store.FilePath, settings.GroupBroker));
        Host.GroupHint = options.GroupNetwork is null
            ? $"group \"{options.GroupName}\"" + (options.GroupBroker is { } b ? $" on the broker {b}" : " on this machine")
            : null;
        Device = new SimulatedDevice(Host.Device);
        Panel = Host;
        Platform.Host = Host;
        Platform.Device = Device;
        Platform.Settings = settings.Deployment;
        Shop = new ShopBackend(ShopBackend.ShopDbBeside(store.FilePath), settings.Deployment.BackendAddress);
        Browser = new DesktopBrowser(() => Shop.Address, Host.Note, options.OpenBrowser, () => Platform.Settings.VideoChannelAddress);
        Platform.Backend = Shop.Client;
        Platform.Browser = Browser;
        World.SceneLoaded += OnSceneLoaded;
        // The program's own sandbox is beside the store: its recharges paid while no window had the focus are
        // credited at this start and at every return to the app.
        _reconciles = settings.Deployment.BackendAddress.Length == 0;
        Game.Shop.ShopPurchase.OrderStarted += OnOrderStarted;
        AppFocus.Changed += OnFocus;
        Reconcile();
        if (options.AutoPlay is { } ap) _autoPlayer = new AutoPlayer(World, ap);
        else if (options.Language is { } lang) _autoPlayer = AutoPlayer.LanguageOnly(World, lang);
    }

    public SessionOptions Options { get; }
    public World World { get; }
    public TicketStore Store { get; }
    public SimulatedHost Host { get; }
    /// <summary>What the host and the journey watch read of the game, beyond its calls.</summary>
    public IGameFacts Facts { get; } = new Game.Group.GameFacts();
    public SimulatedDevice Device { get; }
    /// <summary>The shop's backend: the configured service or the program's own sandbox.</summary>
    public ShopBackend Shop { get; }
    public DesktopBrowser Browser { get; }
    /// <summary>The auto-player, when the options asked for one.</summary>
    public AutoPlayer? AutoPlayer => _autoPlayer;
    /// <summary>The trace being recorded; null when the options asked for none (or the store could not take it).</summary>
    public TraceRecorder? Recorder { get; private set; }
    /// <summary>The host panel's view of the host; null until the simulated host is connected.</summary>
    public IHostPanel? Panel { get; private set; }

    /// <summary>Opens the store (creating it with the demo deck when there is none), reads the settings,
    /// connects the simulated host and opens the first scene. Throws <see cref="SettingsFileException"/>
    /// or <see cref="StoreException"/> when the settings or the store cannot be used.</summary>
    public static GameSession Open(SessionOptions options)
    {
        var settings = SettingsFile.LoadOrCreate(options.SettingsPath ?? AppPaths.SettingsFile);
        var store = options.Store ?? OpenStore(options.DbPath ?? Tombolix.Host.Store.Data.StoreLocation.Default);
        if (options.TicketUid is { } uid && store.Get(uid) is null)
            throw new StoreException($"no ticket {Shown.Quoted(uid)} in {store.FilePath} (tickets list shows the tickets there)");
        var session = new GameSession(options, store, settings);
        // Recording starts before the first screen opens: what its opening reads and calls is part of the play.
        if (options.TraceRunner is { } runner) session.Recorder = TraceRecorder.Attach(session, runner, options.Scene);
        session.World.LoadSceneNow(options.Scene ?? GameScenes.FirstScene);
        return session;
    }

    /// <summary>Opens a store for play; a new one starts with the demo deck.</summary>
    public static TicketStore OpenStore(string path)
    {
        // The deck goes in with the tables, in one transaction: a first start killed half-way leaves no empty store.
        // A server's store keeps to the server's clock, which every machine sharing it reads alike.
        return TicketStore.Open(path, Tombolix.Host.Store.Data.StoreLocation.IsServer(path) ? null : () => Platform.UtcNow(), DemoDeck.Tickets());
    }

    private static MqttNetwork MqttGroup(SessionOptions options, string storePath, BrokerLogin? settings)
    {
        (string, int)? broker = null;
        if (options.GroupBroker is { } text)
        {
            if (!MqttNetwork.TryParseBroker(text, out var b)) throw new Game.Platform.RelayException($"\"{text}\" is not a broker address (HOST:PORT)");
            broker = b;
        }
        return new MqttNetwork(options.GroupName, Tombolix.Host.Store.Data.StoreLocation.LocalFolderOf(storePath), broker,
            BrokerLogin.From(settings ?? BrokerLogin.Anonymous, Environment.GetEnvironmentVariable));
    }

    private readonly bool _reconciles;

    private void Reconcile()
    {
        if (_reconciles) RechargeReconciliation.TryRun(Store, Shop.ShopDbPath, Host.Note);
    }

    private void OnFocus(bool focused)
    {
        if (focused) Reconcile();
    }

    private void OnOrderStarted(Game.Shop.Purchase p)
    {
        if (p.Kind != Game.Shop.PurchaseKind.Recharge || p.Uid is null || p.World != World) return;
        try { Store.RecordRecharge(p.OrderId, p.Uid, Game.Shop.ShopPurchase.RechargeEuros(p.Units)); }
        catch (System.Data.Common.DbException e) { Host.Note($"recharges: order {p.OrderId} could not be recorded ({e.Message})"); }
    }

    private void OnSceneLoaded(string scene)
    {
        if (scene != TicketScene || _presented || Options.TicketUid is not { } uid) return;
        _presented = true;
        Host.Present(uid);
    }

    public void BeforeFrame()
    {
        Recorder?.Tick();
        Device.Pump();
        Host.Pump();
        if (Host.Device.AppInBackground != _background)
        {
            // The host panel's switch: the app goes to the background or comes back, as a change of focus.
            _background = Host.Device.AppInBackground;
            AppFocus.Set(!_background);
        }
        if (Options.WaitForBackend && !Platform.Backend.WaitForAnswers(TimeSpan.FromSeconds(20)))
            Engine.Diagnostics.DebugLog.Warning("backend: no answer within 20 s");
        Platform.Backend.Pump(World);
        Browser.Pump();
        _autoPlayer?.BeforeFrame();
    }

    public void Dispose()
    {
        World.SceneLoaded -= OnSceneLoaded;
        Game.Shop.ShopPurchase.OrderStarted -= OnOrderStarted;
        AppFocus.Changed -= OnFocus;
        Recorder?.Dispose();
        Host.EndSession();
        Host.LeaveGroup();
        Platform.Reset();
        Shop.Dispose();
    }
}
