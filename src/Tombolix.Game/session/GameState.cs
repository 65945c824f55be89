using Tombolix.Game.Games.Dice;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Games.Loto;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Screens;
using Tombolix.Game.Shop;
using Tombolix.Game.Games.Slot;
using Tombolix.Game.Games.Stickers;

namespace Tombolix.Game.Session;

/// <summary>
/// Every process-wide value of one running instance of the system (a window, a headless play, an audited ticket,
/// a group seat, a test): the session records, each game's counters and totals, the group record, the point of
/// sale, the shop's purchase and the platform. A new instance is a new state: nothing of another instance's play
/// can reach it. The scripts keep reading and writing their fields by name (<c>Dont_Destroy.AD</c>,
/// <c>Script_Buttons_Manager.gain_total</c> ...): each is a static accessor to the part of <see cref="Current"/>
/// that holds it, so that the values stay process-wide from the game's point of view.
/// <para>
/// The state is bound to the instance by whoever runs it (<see cref="Bind"/>): the value flows with the
/// execution context, to the thread that binds it and to the work that thread starts, and to no other. Reading a
/// value with no state bound is an error (<see cref="UnboundException"/>), never a shared default.
/// </para>
/// </summary>
public sealed class GameState
{
    private static readonly AsyncLocal<GameState?> Bound = new(e => _onThisThread = e.CurrentValue);

    /// <summary>This thread's view of <see cref="Bound"/>, which its change handler keeps (a binding, a switch of
    /// execution context): every accessor of a running game reads it, a thread-local read instead of a look-up.</summary>
    [ThreadStatic] private static GameState? _onThisThread;

    public GameState()
    {
        // The purchase in progress follows every change of focus, first of all observers, for the instance's life.
        Focus.Changed += ShopPurchase.OnFocus;
    }

    /// <summary>The state of the instance running on this thread (its execution context).</summary>
    /// <exception cref="UnboundException">No state is bound here.</exception>
    public static GameState Current => _onThisThread ?? throw new UnboundException();

    /// <summary>Whether a state is bound to this thread (its execution context).</summary>
    public static bool IsBound => _onThisThread is not null;

    /// <summary>Binds <paramref name="state"/> to this thread (its execution context) until the binding is
    /// disposed, which binds again what was bound before.</summary>
    public static Binding Bind(GameState state) => new(state);

    /// <summary>Binds the state of a new instance: every value at its start value.</summary>
    public static Binding BindNew() => Bind(new GameState());

    /// <summary>A state bound for a while; disposing it binds again the state it replaced.</summary>
    public readonly struct Binding : IDisposable
    {
        private readonly GameState? _previous;

        internal Binding(GameState state)
        {
            State = state;
            _previous = Bound.Value;
            Bound.Value = state;
        }

        public GameState State { get; }

        public void Dispose()
        {
            if (State is not null) Bound.Value = _previous;
        }
    }

    /// <summary>A value of the system was read or written where no instance's state is bound.</summary>
    public sealed class UnboundException() : InvalidOperationException(
        "no game state is bound to this thread: the instance's composition root (GameSession, a seat, a test) binds one with GameState.Bind");

    // ---------- platform ----------
    public readonly Platform.Platform.State Platform = new();
    public readonly AppFocus.State Focus = new();
    public readonly NativeHost.State HostCalls = new();
    public readonly SocialClient.State Social = new();
    public readonly PushClient.State Push = new();

    // ---------- ticket session ----------
    public readonly Dont_Destroy.State Session = new();
    public readonly DontDestroy.State Gains = new();
    public readonly DS_Langue.State Language = new();
    public readonly GameDataMenu.State GameDataMenu = new();
    /// <summary>A ticket has been read by this instance (the reader's desktop hint is then no longer shown).</summary>
    public bool TicketReadOnce;
    public readonly NFC_Incompatible.State StartUp = new();

    // ---------- point of sale and shop ----------
    public readonly BLE_Helper.State Pos = new();
    public readonly ShopPurchase.State Shop = new();

    // ---------- slot machine and win presentation ----------
    public readonly Script_Buttons_Manager.State Slot = new();
    public readonly Script_Particles_Manager.State SlotParticles = new();
    public readonly Btn_Automatic.State SlotAutomatic = new();
    public readonly Script_Texts_Animations.State WinTexts = new();
    public readonly FlagSet WinSymbols = Script_Animated_Symbols.NewFlags();
    public readonly FlagSet WinEffects = Script_Sprites_Animation.NewFlags();

    // ---------- roulette ----------
    public readonly Bouton_Lancer_1.State RouletteButton1 = new();
    public readonly Bouton_Lancer_2.State RouletteButton2 = new();
    public readonly Bouton_Lancer_3.State RouletteButton3 = new();
    public readonly MAS_Symbole_Gagnant.State RouletteSymbol = new();
    public readonly RouletteTurn.State RouletteTurn = new();
    public readonly Script_Buttons_Manager_Roulette.State RouletteGains = new();
    public readonly RouletteEndPanel.State RouletteEnd = new();

    // ---------- stickers, dice, loto ----------
    public readonly Controle_Stickers.State Stickers = new();
    public readonly ProgressBar.State StickersBar = new();
    public readonly Script_Buttons_Manager_Stickers.State StickersGains = new();
    public readonly DiceRound.State Dice = new();
    public readonly LotoRound.State Loto = new();

    // ---------- group ----------
    public readonly ScriptWroupConnect.State Group = new();
}
