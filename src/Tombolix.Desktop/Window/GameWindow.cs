using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tombolix.Desktop.Audio;
using Tombolix.Desktop.Cli;
using Tombolix.Desktop.Input;
using Tombolix.Desktop.Panel;
using Tombolix.Desktop.Rendering;
using Tombolix.Desktop.Settings;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Session;
using Tombolix.Host.App;

namespace Tombolix.Desktop.Window;

/// <summary>What a caller other than <c>play</c> (the draw benchmark) adds to a run of the window.</summary>
public sealed class WindowHooks
{
    /// <summary>Draws as fast as possible instead of 60 frames a second.</summary>
    public bool Uncapped { get; init; }
    /// <summary>A window of this size whatever the saved settings say (they are then left as they are).</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>Just before the first scene opens.</summary>
    public Action? BeforeOpen { get; init; }
    public Action<GameSession>? Opened { get; init; }
    /// <summary>After each drawn frame: the frame's number and what it cost; false ends the run.</summary>
    public Func<long, FrameCost, bool>? FrameDone { get; init; }
}

/// <summary>Seconds spent on one drawn frame: CPU of the whole process (with a software GL, its rasteriser
/// threads too), CPU of the loop's thread, and the wall time of the game steps and of describing the phone's
/// screen to raylib.</summary>
public readonly record struct FrameCost(double ProcessCpu, double LoopCpu, double Steps, double Describe, int PicturesDrawn = 0);

/// <summary>
/// The window: the phone's screen drawn at its virtual resolution into a texture, scaled into the window
/// between letterbox bars, and the host panel on the right. The loop is synchronous: input, fixed 1/60 s game
/// steps (as many per drawn frame as the wall clock asks, times --speed), drawing, screenshots.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const float Step = 1f / 60f;
    private static readonly Color WindowBack = new(18, 20, 28, 255);

    private readonly PlayRequest _request;
    private readonly WindowHooks _hooks;
    private readonly string _logFile;
    private readonly string _settingsFile = Path.Combine(AppPaths.ConfigDir, "window.json");
    private readonly List<Renderable> _scratch = new();
    private readonly PointerTracker _pointer = new();
    private ShortClicks? _shortClicks;
    private readonly HostPanelView _panel = new();
    private WindowSettings _settings = new();
    private FontBook? _fonts;
    private RaylibCanvas? _canvas;
    private RaylibAudio? _audio;
    private RenderTexture2D _screen;
    private GameSession? _session;
    private string? _fatal;
    private bool _windowOpen;
    private double _nextShotAt;
    private double _stepTime, _describeTime;
    private long _frames;
    /// <summary>Pictures asked for on the command line that could not be written: the run then fails.</summary>
    private int _missedPictures;
    private Host.Simulation.JourneyWatch? _watch;
    private readonly Host.Simulation.UnbuiltScenes _unbuilt = new();
    /// <summary>The journey's end with --exit-when-done: its exit code is the run's.</summary>
    private Host.Simulation.PlayResult? _done;
    private double _doneAt;
    private readonly SceneShots? _sceneShots;

    public GameWindow(PlayRequest request, string logFile, WindowHooks? hooks = null)
    {
        _request = request;
        _logFile = logFile;
        _hooks = hooks ?? new WindowHooks();
        if (request.SceneShotsDir is { } dir) _sceneShots = new SceneShots(dir, request.Language ?? "fr", Capture, KeepFrame, f => Capture(f, _kept));
    }

    /// <summary>Opens the window and plays until it is closed, the game quits or the frame count is reached.</summary>
    public int Run()
    {
        // The fonts are looked for and their glyphs made, and the ticket store opened, while the window opens: none needs it.
        var font = Task.Run(() => FontBook.Prepare(SystemFonts.Find()));
        var store = Task.Run(() => GameSession.OpenStore(_request.Db ?? Tombolix.Host.Store.Data.StoreLocation.Default));
        _settings = _hooks.Size is { } size ? new WindowSettings { Width = size.Width, Height = size.Height } : WindowSettings.Load(_settingsFile);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (_hooks.Uncapped || _sceneShots is not null ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(_settings.Width, _settings.Height, "Tombolix");
        _windowOpen = true;
        // A window larger than the screen it opens on (the default size on a 1366 x 768 laptop) is made to fit it.
        if (_hooks.Size is null && !_settings.Fullscreen)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            var (w, h) = WindowSettings.FitTo(_settings.Width, _settings.Height, mw, mh);
            if (w != _settings.Width || h != _settings.Height)
            {
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
            }
        }
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        _shortClicks = ShortClicks.Open();
        if (!_hooks.Uncapped && _sceneShots is null) _clock = new StepClock(Step, _request.Speed);
        // Esc belongs to the game; F12 stays raylib's own capture (it writes into the working directory).
        Raylib.SetExitKey(KeyboardKey.Null);
        // The tour's windows draw as fast as they can: their pictures are taken on game time.
        Raylib.SetTargetFPS(_hooks.Uncapped || _sceneShots is not null ? 0 : 60);
        if (_settings.Fullscreen) Raylib.ToggleBorderlessWindowed();

        _fonts = new FontBook(font.GetAwaiter().GetResult());
        _canvas = new RaylibCanvas(_fonts);
        _panel.MeasureLog = text => _canvas.MeasureText(text, HostPanelView.LogFontSize).X;
        _screen = Raylib.LoadRenderTexture((int)ScreenLayout.Virtual.X, (int)ScreenLayout.Virtual.Y);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        _audio = RaylibAudio.Open(_request.NoAudio);
        _audio.Muted = _settings.Muted;

        try
        {
            // Jumping straight to a scene skips the language choice: --lang stands in for it.
            if (_request.Scene is not null && _request.Language is { } lang) DS_Langue.langue = lang;
            _hooks.BeforeOpen?.Invoke();
            _session = GameSession.Open(new SessionOptions
            {
                Scene = _request.Scene,
                DbPath = _request.Db,
                // A store that could not be opened throws here, as it would have in the session's own opening.
                Store = store.GetAwaiter().GetResult(),
                Language = _request.Language,
                TicketUid = _request.Ticket,
                // The command line's choice, else the player's in the window, else the desktop's.
                ReduceMotion = _request.ReduceMotion || (_settings.ReduceMotion ?? DesktopMotion.AsksForLess()),
                AutoPlay = _request.AutoPlay
                    ? new AutoPlayOptions
                    {
                        Language = _request.Language ?? "fr", ManualSpins = _request.Manual, KeysOnly = _request.KeysOnly,
                        StickersWrongTapRound = _request.WrongTapRound, StickersHelpRound = _request.HelpRound,
                        Journey = Journeys.Named(_request.Journey ?? Journeys.Game.Name) ?? Journeys.Game,
                        Shop = Host.Simulation.HeadlessPlay.WireShop(new ShopJourneyOptions { Pin = _request.Pin }, () => _session),
                        Text = _request.Text, Amount = _request.Amount, Mail = _request.Mail,
                        GroupSlot = _request.GroupSlot, GroupPlayers = _request.GroupPlayers,
                        Pos = new PosJourneyOptions { Area = _request.Area, Confirm = _request.Confirm },
                    }
                    : null,
                GroupName = _request.Group ?? SessionOptions.DefaultGroup,
                GroupBroker = _request.GroupBroker,
                Beacons = _request.Beacons,
                Device = _request.Device,
                Audio = _audio,
                // The tour answers the payment page itself: no browser opens.
                OpenBrowser = _sceneShots is null,
                TraceRunner = "window",
                Speed = _request.Speed,
            });
            Game.Platform.Platform.Clipboard = new WindowClipboard();
            if (_session.World.SceneName.Length == 0)
                Fail($"the first scene '{_request.Scene ?? Game.Scenes.GameScenes.FirstScene}' could not be opened");
            else _hooks.Opened?.Invoke(_session);
            var world = _session.World;
            world.CacheSteadyArt = true;
            // The keyboard alone, played by a person too: the window's taps are refused.
            if (_request.KeysOnly) world.Input.KeysOnly = true;
            NoteTexts(world);
            world.SceneLoaded += _ => NoteTexts(world);
            if (_sceneShots is not null)
            {
                world.SceneLoaded += scene => _sceneShots.Loaded(scene, world.Time, Inputs);
                // Each screen is pictured at rest before the player touches it.
                if (_session.AutoPlayer is { } player) player.HoldBack = () => _sceneShots.Waiting;
            }
            if (_request.ExitWhenDone && _session.AutoPlayer is not null)
                _watch = new Host.Simulation.JourneyWatch(_session, _session.AutoPlayer.Options.Journey.NeedsTicket ? _request.Ticket : null, _session.AutoPlayer.Options.Journey, 900, 15, Stopwatch.StartNew(), () => _unbuilt.First);
            // Follow the host's log from the start: lines logged before the panel listens are not kept anywhere.
            _panel.Attach(_session.Panel);
        }
        catch (Exception e)
        {
            Fail("the game could not start", e);
        }

        // SIGTERM and SIGINT close the window as its close button does: the loop ends, the store is closed and the
        // shop's sandbox stopped on the way out.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Closing);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Closing);
        var process = Process.GetCurrentProcess();
        while (!Raylib.WindowShouldClose() && !_closeAsked)
        {
            var processBefore = process.TotalProcessorTime;
            var loopBefore = ThreadCpu.Seconds();
            _stepTime = _describeTime = 0;
            Frame();
            _frames++;
            if (_hooks.FrameDone is { } done)
            {
                process.Refresh();
                if (!done(_frames, new FrameCost((process.TotalProcessorTime - processBefore).TotalSeconds, ThreadCpu.Seconds() - loopBefore, _stepTime, _describeTime, _canvas?.PicturesDrawn ?? 0)))
                    break;
            }
            if (_request.Frames is { } n && _frames >= n) break;
            if (_fatal is null && _done is { } over && (_sceneShots is null || _session!.World.Time >= _doneAt + SceneShots.Settle + 0.1))
            {
                _done = over;
                Console.WriteLine($"ticket {_request.Ticket}: {(over.Completed ? over.Reason : "stopped: " + over.Reason)}; last scene {over.LastScene}; " +
                                  $"{_session!.World.Time.ToString("0.0", CultureInfo.InvariantCulture)} s of game time in {Raylib.GetTime().ToString("0.0", CultureInfo.InvariantCulture)} s");
                if (_sceneShots is not null) Console.WriteLine($"journey-end {over.End}");
                break;
            }
            if (_session?.World.QuitRequested == true && _fatal is null) break;
            // Playing by itself, nobody reads an error screen or waits on a menu that will get no game data.
            if (_request.AutoPlay && _fatal is not null) break;
            // With --exit-when-done the journey's watch ends the run on the refusal (above), once the tour has pictured what the menu says.
            if (_request.AutoPlay && _watch is null && _session?.Host.GameDataRefusal is { } refused)
            {
                Fail($"ticket {_request.Ticket}: the host sent no game data: {refused}");
                break;
            }
        }
        if (_sceneShots is not null)
        {
            _sceneShots.Left();
            foreach (var scene in _sceneShots.Restless) Console.WriteLine($"scene-restless {scene}");
        }
        if (_request.Screenshot is { } last && !Capture(last)) _missedPictures++;
        SaveSettings();
        if (_missedPictures > 0)
            Console.Error.WriteLine($"tombolix: {_missedPictures} picture(s) asked for on the command line could not be written (log: {_logFile})");
        if (_fatal is not null || _missedPictures > 0) return 1;
        return _done is { Completed: false } ? Host.Cli.ExitCodes.Stopped : 0;
    }

    private volatile bool _closeAsked;

    private void Closing(PosixSignalContext signal)
    {
        // A second signal while the window is still closing is not held back: the process ends.
        if (_closeAsked) return;
        signal.Cancel = true;
        _closeAsked = true;
        DebugLog.Info($"{signal.Signal} received: the window closes");
    }

    private bool _shown = true;

    /// <summary>A minimised window is the phone's app going to the background: the social client is told, and its
    /// handler stops game time until the window is shown again.</summary>
    private void FollowVisibility()
    {
        var shown = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
        if (shown == _shown) return;
        _shown = shown;
        Tombolix.Game.Platform.SocialClient.SetAppVisible(shown);
    }

    private bool? _focused;

    /// <summary>The window gaining or losing the focus is the app's: the shop confirms a payment when it comes back.
    /// (A virtual display without a window manager never gives it back: the host panel has its own switch.)</summary>
    private void FollowFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (_focused is null) { _focused = focused; return; }
        if (focused == _focused) return;
        _focused = focused;
        Tombolix.Game.Platform.AppFocus.Set(focused);
    }

    private void Frame()
    {
        var layout = ScreenLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowKeys();
        FollowVisibility();
        FollowFocus();
        if (_fatal is null && _session is { } session)
        {
            try
            {
                Feed(session.World, layout);
                var started = Stopwatch.GetTimestamp();
                _sceneShots?.BeforeSteps(session.World.SceneName, session.World.Time, Game.Screens.ScreenRest.Settled(session.World), Inputs);
                _sceneShots?.Moments(session.World);
                // The journey is watched at every step, as headless plays do: at --speed K a screen it ends on may be left within one frame.
                var steps = StepsThisFrame();
                for (var i = 0; i < steps && !session.World.QuitRequested; i++)
                {
                    // Steps that cannot keep up with the clock are let go rather than making the window stand still.
                    if (_clock is not null && Stopwatch.GetElapsedTime(started).TotalSeconds > StepClock.MaxCatchUp)
                    {
                        _clock.Drop();
                        break;
                    }
                    if (_done is null && (_done = _watch?.Check()) is not null)
                    {
                        _doneAt = session.World.Time;
                        // The tour stays a moment on the screen the journey ended on, for its picture.
                        if (_sceneShots is null) break;
                    }
                    session.BeforeFrame();
                    session.World.Step(Step);
                }
                _stepTime = Stopwatch.GetElapsedTime(started).TotalSeconds;
                _audio!.Update();
                _panel.Attach(session.Panel);
                _panel.Update(Raylib.GetTime());
            }
            catch (Exception e)
            {
                Fail("the game stopped on an error", e);
            }
        }
        _fonts!.Refresh();
        DrawPhone();
        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(WindowBack);
        var src = new Rectangle(0, 0, _screen.Texture.Width, -_screen.Texture.Height);
        var dst = new Rectangle(layout.Phone.X, layout.Phone.Y, layout.Phone.Width, layout.Phone.Height);
        Raylib.DrawTexturePro(_screen.Texture, src, dst, Vector2.Zero, 0, Color.White);
        if (layout.Panel is { } panelArea)
        {
            try { _panel.Draw(_canvas!, panelArea, Raylib.GetMousePosition()); }
            catch (Exception e) { DebugLog.Error($"host panel drawing failed: {e}"); }
            _canvas!.ResetClips();
        }
        Raylib.EndDrawing();
        RenameWindowShot();
        PeriodicShots();
    }

    /// <summary>The wall clock's fixed steps; null where game time is virtual (the tour's pictures and the draw
    /// benchmark draw as fast as they can and take --speed steps a frame).</summary>
    private StepClock? _clock;
    private double _lastFrameAt = -1;

    private int StepsThisFrame()
    {
        if (_clock is null) return _request.Speed;
        var now = Raylib.GetTime();
        // The first frame asks for one step: the time the window took to open is not the game's.
        var wall = _lastFrameAt < 0 ? Step : now - _lastFrameAt;
        _lastFrameAt = now;
        return _clock.Steps(wall);
    }

    /// <summary>Gives the font every character of a scene's texts as soon as it opens, before its first drawing.</summary>
    private void NoteTexts(World world) => NoteTexts(_fonts!, world);

    internal static void NoteTexts(FontBook fonts, World world)
    {
        foreach (var go in world.AllObjects())
            foreach (var c in go.Components)
                switch (c)
                {
                    case TextElement t: fonts.Prepare(t.Value); break;
                    case TextEntry e: fonts.Prepare(e.Placeholder); fonts.Prepare(e.Text); break;
                }
    }

    private void DrawPhone()
    {
        // Pictures let go here, outside the texture: releasing one binds the window's framebuffer.
        _canvas!.Target = _screen;
        _canvas.ResetCounters();
        Raylib.BeginTextureMode(_screen);
        // Shapes come in both windings (mirroring scales flip them): nothing is culled.
        Rlgl.DisableBackfaceCulling();
        // Alpha of the texture stays opaque: translucent shapes blend their colour but do not punch holes in it.
        RaylibCanvas.SetBlend(premultiplied: false);
        Raylib.ClearBackground(Color.Black);
        if (_fatal is not null) ErrorScreen.Draw(_canvas, _fatal, _logFile);
        else if (_session is { } s)
        {
            try
            {
                var started = Stopwatch.GetTimestamp();
                s.World.Draw(_canvas, _scratch);
                _canvas.ResetClips();
                GuiPainter.Paint(_canvas, s.World.Gui.Commands, ScreenLayout.Virtual);
                s.World.Focus.Draw(_canvas);
                _describeTime = Stopwatch.GetElapsedTime(started).TotalSeconds;
            }
            catch (Exception e)
            {
                _canvas.ResetClips();
                Fail("drawing the screen failed", e);
            }
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>The mouse as the phone's touch, typed characters and the game's keys, or a click on the panel.</summary>
    private void Feed(World world, ScreenLayout layout)
    {
        var mouse = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        // A click shorter than a frame is a tap (a press and its release seen together), where it was pressed.
        var clicked = _shortClicks?.Missed(pressed, down, Raylib.IsCursorOnScreen(), Raylib.GetWindowPosition());
        var shortClick = clicked is not null;
        if (clicked is { } at) mouse = at;
        var pressedOnPanel = (pressed || shortClick) && layout.Panel is { } pa && pa.Contains(mouse);
        var (pos, touch, tapped) = _pointer.Update(layout, mouse, down, shortClick);
        world.Input.SetPointer(pos, touch, tapped);
        if (layout.Panel is { } area)
        {
            if (pressedOnPanel) _panel.Click(area, mouse);
            var wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) _panel.Scroll(area, mouse, wheel);
        }

        // Characters come with the keyboard layout applied; key codes are physical (US) positions.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            if (world.FocusedEntry is null && cp is 'm' or 'M') { ToggleMute(); continue; }
            if (world.FocusedEntry is null && cp is 'r' or 'R') { ToggleMotion(world); continue; }
            world.Input.Type(char.ConvertFromUtf32(cp));
        }
        // Ctrl+V (Cmd+V on a Mac) pastes the clipboard's text into the focused entry.
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                      || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V) && world.FocusedEntry is not null && ClipboardText() is { Length: > 0 } pasted)
            world.Input.Type(pasted);

        // A key pressed and released between two frames leaves no pressed state, only its place in raylib's queue of
        // presses (a quick tap of Tab, or xdotool's keys): the queue counts as well.
        _queuedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        // A Shift pressed with a quick Tab may be up again already: pressed in the same frame, it still makes Shift+Tab.
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) || KeyPressed(KeyboardKey.LeftShift) || KeyPressed(KeyboardKey.RightShift);
        // F6 moves the keyboard between the phone and the host panel's deck.
        if (KeyPressed(KeyboardKey.F6)) _panel.ToggleKeyboard();
        foreach (var (key, input) in Keys)
            if ((KeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) && !_panel.Key(input))
                world.Input.Press(input == InputKey.Tab && shift ? InputKey.BackTab : input);
        world.Input.Hold(InputKey.Space, Raylib.IsKeyDown(KeyboardKey.Space));
    }

    private readonly HashSet<KeyboardKey> _queuedKeys = new();

    /// <summary>Pressed since the last frame: down now for the first time, or pressed and already released.</summary>
    private bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _queuedKeys.Contains(key);

    private static readonly (KeyboardKey, InputKey)[] Keys =
    [
        (KeyboardKey.Backspace, InputKey.Backspace), (KeyboardKey.Enter, InputKey.Enter), (KeyboardKey.KpEnter, InputKey.Enter),
        (KeyboardKey.Escape, InputKey.Escape), (KeyboardKey.Tab, InputKey.Tab), (KeyboardKey.Space, InputKey.Space),
        (KeyboardKey.Left, InputKey.Left), (KeyboardKey.Right, InputKey.Right), (KeyboardKey.Up, InputKey.Up),
        (KeyboardKey.Down, InputKey.Down), (KeyboardKey.Delete, InputKey.Delete),
        (KeyboardKey.One, InputKey.Digit1), (KeyboardKey.Two, InputKey.Digit2), (KeyboardKey.Three, InputKey.Digit3),
        (KeyboardKey.Kp1, InputKey.Digit1), (KeyboardKey.Kp2, InputKey.Digit2), (KeyboardKey.Kp3, InputKey.Digit3),
        (KeyboardKey.A, InputKey.A), (KeyboardKey.H, InputKey.H),
    ];

    private static string? ClipboardText()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DebugLog.Warning($"clipboard: {e.Message}");
            return null;
        }
    }

    private void WindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) RememberWindowedSize();
            Raylib.ToggleBorderlessWindowed();
            _settings = _settings with { Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) };
            _settings.Save(_settingsFile);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F10)) {
            var file = Path.Combine(AppPaths.PicturesDir, PictureName("phone"));
            Told(Capture(file) ? file : null, "phone's screen");
        }
        // raylib writes its own capture of the window on F12 (screenshotNNN.png) at the end of this frame: it is renamed after it.
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _windowShotAsked = DateTime.UtcNow.AddSeconds(-1);
        if (_fatal is not null)
            while (Raylib.GetCharPressed() != 0) { }
    }

    private DateTime? _windowShotAsked;

    /// <summary>The one naming scheme of F10 (the phone's screen) and F12 (the whole window).</summary>
    public static string PictureName(string what) => $"tombolix-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{what}.png";

    /// <summary>Says in the log and the host panel where a picture went (or that it was not written).</summary>
    private void Told(string? path, string what)
    {
        var line = path is null ? $"picture of the {what} not written (see the log)" : $"picture of the {what} saved: {path}";
        DebugLog.Info(line);
        _session?.Host.Note(line);
    }

    /// <summary>Gives raylib's window capture the program's own name, once it is written.</summary>
    private void RenameWindowShot()
    {
        if (_windowShotAsked is not { } since) return;
        _windowShotAsked = null;
        try
        {
            var shot = new DirectoryInfo(Environment.CurrentDirectory).GetFiles("screenshot*.png")
                .Where(f => f.LastWriteTimeUtc >= since).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault();
            if (shot is null) { Told(null, "window"); return; }
            var target = Path.Combine(shot.DirectoryName!, PictureName("window"));
            shot.MoveTo(target);
            Told(target, "window");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"window capture not renamed: {e.Message}");
        }
    }

    private void ToggleMute()
    {
        _audio!.Muted = !_audio.Muted;
        _settings = _settings with { Muted = _audio.Muted };
        _settings.Save(_settingsFile);
        DebugLog.Info(_audio.Muted ? "sound muted" : "sound on");
    }

    private void ToggleMotion(World world)
    {
        world.ReduceMotion = !world.ReduceMotion;
        _settings = _settings with { ReduceMotion = world.ReduceMotion };
        _settings.Save(_settingsFile);
        DebugLog.Info(world.ReduceMotion ? "reduced motion on" : "reduced motion off");
    }

    private void PeriodicShots()
    {
        if (_request.ScreenshotsDir is not { } dir || _request.Every is not { } every || _session is null) return;
        var t = _session.World.Time;
        if (t + 1e-9 < _nextShotAt) return;
        if (!Capture(Path.Combine(dir, $"t{t.ToString("00000.00", CultureInfo.InvariantCulture)}s.png"))) _missedPictures++;
        while (_nextShotAt <= t + 1e-9) _nextShotAt += every;
    }

    /// <summary>Writes the phone's screen as it was last drawn (not the window) to an absolute path.</summary>
    /// <summary>The inputs the auto-player gave so far.</summary>
    private long Inputs => _session?.AutoPlayer?.Inputs ?? 0;

    /// <summary>A copy of the phone's screen kept aside for the tour's pictures.</summary>
    private RenderTexture2D? _kept;

    private void KeepFrame()
    {
        var w = _screen.Texture.Width;
        var h = _screen.Texture.Height;
        _kept ??= Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(_kept.Value);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTextureRec(_screen.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.EndTextureMode();
    }

    private bool Capture(string path) => Capture(path, _screen);

    /// <summary>Writes the phone's screen as drawn into the texture to a PNG file; false (and a line in the log) when it could not.</summary>
    internal static bool Capture(string path, RenderTexture2D? from)
    {
        if (from is not { } texture) return false;
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromTexture(texture.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) DebugLog.Info($"screenshot written: {full}");
            else DebugLog.Warning($"screenshot not written: {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"screenshot not written: {full}: {e.Message}");
            return false;
        }
    }

    private void Fail(string what, Exception? e = null)
    {
        _fatal = e is null ? what : $"{what}: {e.GetType().Name}: {e.Message}";
        DebugLog.Error($"fatal: {what}{(e is null ? "" : ": " + e)}");
        Console.Error.WriteLine($"tombolix: {_fatal} (log: {_logFile})");
    }

    private void RememberWindowedSize()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode)) return;
        _settings = (_settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() }).Sane();
    }

    private void SaveSettings()
    {
        if (_hooks.Size is not null) return;
        RememberWindowedSize();
        _settings.Save(_settingsFile);
    }

    public void Dispose()
    {
        _shortClicks?.Dispose();
        _shortClicks = null;
        _unbuilt.Dispose();
        _session?.Dispose();
        _session = null;
        _audio?.Dispose();
        _audio = null;
        if (!_windowOpen) return;
        _canvas?.ReleasePictures();
        Raylib.UnloadRenderTexture(_screen);
        _fonts?.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
