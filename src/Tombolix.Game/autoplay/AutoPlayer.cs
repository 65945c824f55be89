using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Autoplay;

/// <summary>How the auto-player plays where a person would choose.</summary>
public sealed record AutoPlayOptions
{
    /// <summary>"fr" or "en": the language button it taps.</summary>
    public string Language { get; init; } = "fr";
    /// <summary>Spins the slot machine with the launch button instead of the automatic button.</summary>
    public bool ManualSpins { get; init; }
    /// <summary>Scratches the card with the keyboard instead of dragging.</summary>
    public bool ScratchWithKey { get; init; }
    /// <summary>Keyboard alone: every tap is a walk of the focus with Tab or Shift+Tab to the control, then Enter; the
    /// pointer is never pressed (the world refuses it).</summary>
    public bool KeysOnly { get; init; }
    /// <summary>What it does from the theme's menu: the game unless told otherwise.</summary>
    public Journey Journey { get; init; } = Journeys.Game;
    /// <summary>The text it types where a screen asks for one (the message).</summary>
    public string? Text { get; init; }
    /// <summary>The amount it types where a screen asks for one (the credit).</summary>
    public string? Amount { get; init; }
    /// <summary>The e-mail address it types where a screen asks for one (the payout).</summary>
    public string? Mail { get; init; }
    /// <summary>The stickers round (1 to 5) whose first tap is on a wrong position; 0: none.</summary>
    public int StickersWrongTapRound { get; init; }
    /// <summary>The stickers round (1 to 5) in which it asks to see the sequence again; 0: never.</summary>
    public int StickersHelpRound { get; init; }
    /// <summary>What the shop journeys type and answer.</summary>
    public ShopJourneyOptions? Shop { get; init; }
    /// <summary>What the point-of-sale journey types and taps.</summary>
    public PosJourneyOptions? Pos { get; init; }
    /// <summary>Plays in a group on this player slot (1 to 8); 0 plays alone.</summary>
    public int GroupSlot { get; init; }
    /// <summary>In group play, the players it waits for on the player-choice screen before it starts (0: as soon as the screen allows).</summary>
    public int GroupPlayers { get; init; }
    /// <summary>In group play, taps a shown release letter after this many seconds of waiting (0: never).</summary>
    public double LettersAfter { get; init; }
}

/// <summary>
/// Plays one scene the way a person does, through the pointer and the keyboard only. The auto-player
/// asks the driver of the current scene for its next move whenever the previous one is done.
/// </summary>
public interface ISceneDriver
{
    /// <summary>Scene names this driver plays.</summary>
    IEnumerable<string> Scenes { get; }

    /// <summary>Called every frame the player is idle on one of its scenes; queue moves on <paramref name="play"/>
    /// (taps, drags, waits) or do nothing to wait for the screen.</summary>
    void Next(AutoPlay play);
}

/// <summary>
/// The moves the drivers queue. Every move turns into pointer and key input fed to the world before a
/// frame; nothing reaches into the game's state.
/// </summary>
public sealed class AutoPlay
{
    private readonly Queue<Func<World, bool>> _moves = new();

    internal AutoPlay(World world, AutoPlayOptions options)
    {
        World = world;
        Options = options;
    }

    public World World { get; }
    public AutoPlayOptions Options { get; }
    public bool Busy => _moves.Count > 0;

    /// <summary>Moves that gave the game input (a press, a key, typed text) so far.</summary>
    public long Inputs { get; private set; }

    /// <summary>Queues a move that gives the game input: it is counted when it runs.</summary>
    private void Input(Action<World> move) => _moves.Enqueue(w => { Inputs++; move(w); return true; });

    /// <summary>The shown object of that name, if any.</summary>
    public GameObject? Visible(string name) => World.Find(name) is { ActiveInHierarchy: true } go ? go : null;

    /// <summary>True when the object is shown and a tap at its collider's centre would reach it.</summary>
    public bool Tappable(string name)
    {
        var go = Visible(name);
        var col = go?.Get<Collider>();
        return col is not null && World.HitTest(col.WorldCenter)?.GameObject == go && !World.Gui.HasModal;
    }

    /// <summary>Presses and releases the pointer over the object (two frames); with the keyboard alone, Tabs to it and presses Enter.</summary>
    public void Tap(string name)
    {
        if (Options.KeysOnly || World.Input.KeysOnly) { KeyTap(name); return; }
        Vector2? at = null;
        Input(w =>
        {
            var col = w.Find(name)?.Get<Collider>();
            if (col is null) { DebugLog.Warning($"auto-player: nothing to tap named '{name}'"); return; }
            at = col.WorldCenter;
            w.Input.SetPointer(at.Value, true);
        });
        _moves.Enqueue(w => { w.Input.SetPointer(at ?? w.Input.PointerPosition, false); return true; });
    }

    /// <summary>A tap on the pointer at a point of the screen: refused with the keyboard alone (the world keeps the pointer up).</summary>
    public void TapAt(Vector2 point)
    {
        Input(w => w.Input.SetPointer(point, true));
        _moves.Enqueue(w => { w.Input.SetPointer(point, false); return true; });
    }

    /// <summary>Holds the pointer down along the points, one frame each, then lifts it.</summary>
    public void Drag(IReadOnlyList<Vector2> points)
    {
        foreach (var p in points) Input(w => w.Input.SetPointer(p, true));
        if (points.Count > 0) _moves.Enqueue(w => { w.Input.SetPointer(points[^1], false); return true; });
    }

    /// <summary>Frames a keyboard tap waits for its control to become one (a screen still fading in) before it gives up.</summary>
    public const int KeyTapPatience = 180;

    /// <summary>Walks the focus to the object, one Tab or Shift+Tab a frame (the shorter way round), then presses Enter
    /// on it; a control with keys of its own (a sticker's place, the slot machine's spin) is pressed by its key. A control Tab never reaches ends the walk with an error that names it.</summary>
    private void KeyTap(string name)
    {
        var frames = 0;
        var presses = 0;
        _moves.Enqueue(w =>
        {
            var col = w.Find(name)?.Get<Collider>();
            if (col is null) { DebugLog.Warning($"auto-player: nothing to tap named '{name}'"); return true; }
            var focus = w.Focus;
            // A control with the game's own keys is pressed by one of them (taken in turn), as a player at the keyboard does.
            if (col.Keys.Count > 0 && focus.IsControl(col))
            {
                Inputs++;
                w.Input.Press(col.Keys[(int)(w.FrameCount % col.Keys.Count)]);
                return true;
            }
            var current = focus.Resolve();
            if (current == col)
            {
                // An entry with the focus already takes the typing: Enter would end it.
                if (col.GameObject.Get<TextEntry>() is { } entry && w.FocusedEntry == entry) return true;
                Inputs++;
                w.Input.Press(InputKey.Enter);
                return true;
            }
            var controls = focus.Controls();
            var at = IndexOf(controls, col);
            if (at < 0 || presses > controls.Count + 1)
            {
                if (at >= 0 || ++frames <= KeyTapPatience) return false;
                DebugLog.Error($"auto-player: Tab never reaches '{name}' on {w.SceneName}");
                return true;
            }
            var from = current is null ? -1 : IndexOf(controls, current);
            var forward = from < 0 ? at + 1 : (at - from + controls.Count) % controls.Count;
            Inputs++;
            presses++;
            w.Input.Press(forward <= controls.Count - forward ? InputKey.Tab : InputKey.BackTab);
            return false;
        });
    }

    /// <summary>Presses the dialog's button of that text: a tap on it, or with the keyboard alone Tab to it and Enter.</summary>
    public void Answer(GuiButton button)
    {
        if (!Options.KeysOnly && !World.Input.KeysOnly) { TapAt(button.Rect.Center); return; }
        var presses = 0;
        _moves.Enqueue(w =>
        {
            if (!w.Gui.HasModal) return true;
            Inputs++;
            if (w.Gui.FocusedButton?.Text == button.Text) { w.Input.Press(InputKey.Enter); return true; }
            if (++presses > 16) { DebugLog.Error($"auto-player: Tab never reaches the dialog's \"{button.Text}\""); return true; }
            w.Input.Press(InputKey.Tab);
            return false;
        });
    }

    private static int IndexOf(IReadOnlyList<Collider> list, Collider c)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    /// <summary>Holds a key for a number of frames.</summary>
    public void HoldKey(InputKey key, int frames)
    {
        for (var i = 0; i < frames; i++) Input(w => w.Input.Hold(key, true));
        _moves.Enqueue(w => { w.Input.Hold(key, false); return true; });
    }

    /// <summary>Presses a key for one frame (Esc closes the card on top).</summary>
    public void Press(InputKey key) => Input(w => w.Input.Press(key));

    public void Type(string text) => Input(w => w.Input.Type(text));

    /// <summary>What a driver saw that explains why its journey cannot go on (a refused amount); the play's result quotes it.</summary>
    public void Note(string text)
    {
        LastNote = text;
        DebugLog.Info("auto-player: " + text);
    }

    public string? LastNote { get; private set; }

    /// <summary>Does nothing for that many seconds of game time.</summary>
    public void Wait(double seconds)
    {
        double? until = null;
        _moves.Enqueue(w =>
        {
            until ??= w.Time + seconds;
            return w.Time >= until;
        });
    }

    /// <summary>Runs the next move; false when there was none.</summary>
    internal bool RunMove()
    {
        if (_moves.Count == 0) return false;
        if (_moves.Peek()(World)) _moves.Dequeue();
        return true;
    }
}

/// <summary>Drives the program screen by screen with the scene drivers, before each frame.</summary>
public sealed class AutoPlayer
{
    private readonly Dictionary<string, ISceneDriver> _drivers = new(StringComparer.Ordinal);
    private readonly AutoPlay _play;
    private readonly GroupMoves _group = new();
    private string _scene = "";

    public AutoPlayer(World world, AutoPlayOptions? options = null, IEnumerable<ISceneDriver>? drivers = null)
    {
        _play = new AutoPlay(world, options ?? new AutoPlayOptions());
        if (_play.Options.KeysOnly) world.Input.KeysOnly = true;
        foreach (var d in drivers ?? Drivers.All(_play.Options)) Add(d);
    }

    public AutoPlayOptions Options => _play.Options;

    public AutoPlayer Add(ISceneDriver driver)
    {
        foreach (var s in driver.Scenes) _drivers[s] = driver;
        return this;
    }

    /// <summary>The driver of that class, if the player has one.</summary>
    public T? Driver<T>() where T : class => _drivers.Values.OfType<T>().FirstOrDefault();

    /// <summary>A player that only answers the language choice, for a person who gave the language on the command line.</summary>
    public static AutoPlayer LanguageOnly(World world, string language) =>
        new(world, new AutoPlayOptions { Language = language }, [StartUpDriver.LanguageOnly()]);

    /// <summary>Moves that gave the game input so far (a screen's first is the first of them after it opened).</summary>
    public long Inputs => _play.Inputs;

    /// <summary>While it answers true the player starts nothing new on the screen (the tour pictures it first); a move
    /// already under way goes on.</summary>
    public Func<bool>? HoldBack { get; set; }

    /// <summary>The last thing a driver noted about its journey.</summary>
    public string? LastNote => _play.LastNote;

    /// <summary>True when a driver knows the current scene.</summary>
    public bool KnowsCurrentScene => _drivers.ContainsKey(_play.World.SceneName);

    private static readonly Action<(ISceneDriver Driver, AutoPlay Play)> NextMove = p => p.Driver.Next(p.Play);

    /// <summary>Call before each frame.</summary>
    public void BeforeFrame()
    {
        var world = _play.World;
        if (world.SceneName != _scene) _scene = world.SceneName;
        if (world.PendingScene is not null) return;
        if (!_play.Busy && HoldBack?.Invoke() == true) return;
        if (_play.RunMove()) return;
        if (_play.Options.GroupSlot > 0 && _group.Next(_play)) return;
        if (_drivers.TryGetValue(_scene, out var driver))
            world.Guard((driver, _play), NextMove, null, "auto-player on ", _scene);
    }
}

/// <summary>The drivers of every scene the auto-player knows; each area adds its own line.</summary>
public static class Drivers
{
    public static IEnumerable<ISceneDriver> All(AutoPlayOptions? options = null)
    {
        var o = options ?? new AutoPlayOptions();
        ISceneDriver[] program =
        [
            new ScratchCardDriver(),
            new SlotDriver(),
            new DiceDriver(),
            new LotoDriver(),
            new StickersDriver(),
            new RouletteDriver(),
            new StartUpDriver(), new MainMenuDriver(o.Journey), new LoadingDriver(),
            new PlayerChoiceDriver(),
        ];
        // The journey's own drivers come last: on a screen both know, the journey's way wins.
        return program.Concat(o.Journey.Drivers(o));
    }
}
