using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Screens;

/// <summary>
/// The partner of a transition button: an overlay that fades in over the screen when its button is tapped.
/// The opacity is the alpha of its renderables; their colours are never changed otherwise.
/// </summary>
public abstract class FadeInSc : Behaviour
{
    public Renderable? rend;

    protected FadeInSc() => Operation("StartFading", StartFading);

    protected override void OnSceneOpen()
    {
        rend = GameObject.Get<Renderable>();
        Fades.Apply(GameObject, 0);
    }

    public void StartFading() => StartSequence(FadeIn(), "fade-in");

    // Accumulated in single precision: the twentieth value comes out just above 1 and is not applied,
    // so the partner ends at 0.95.
    private IEnumerator FadeIn()
    {
        for (var f = 0.05f; f <= 1f; f += 0.05f)
        {
            Fades.Apply(GameObject, f);
            yield return Wait.Seconds(Fades.Step);
        }
    }
}

/// <summary>A screen's writer that can refuse what was entered (an amount out of range): its send button then
/// comes back instead of leaving the screen.</summary>
public interface IRefusingWriter
{
    /// <summary>The last send was refused.</summary>
    bool Refused { get; }
}

/// <summary>What a transition button does 2 s after its tap.</summary>
public delegate IEnumerator TransitionAction(FadeOutSc button);

/// <summary>The actions of the transition buttons, by kind.</summary>
public static class TransitionActions
{
    /// <summary>Seconds between the exit trigger and what follows it.</summary>
    public const float ExitSeconds = 1.5f;

    /// <summary>Loads the scene at once.</summary>
    public static TransitionAction Load(string scene) => b => Run(() => b.World.LoadScene(scene));

    /// <summary>Plays the screen's exit transition, then loads the scene.</summary>
    public static TransitionAction ExitThenLoad(string scene) => b => Exit(b, () => b.World.LoadScene(scene));

    /// <summary>The ticket's message and video: the loading scene goes on to the video.</summary>
    public static TransitionAction ReadMessage(string loadingScene) => b =>
    {
        Dont_Destroy.lancement_id = 0;
        return Exit(b, () => b.World.LoadScene(loadingScene));
    };

    /// <summary>The game button: the choice panel of the menu opens.</summary>
    public static TransitionAction GamePanel() => b => Run(() =>
    {
        Dont_Destroy.lancement_id = 1;
        b.World.Send("NFCJavaCom2", "Anim_Panel_Entry");
    });

    /// <summary>The flash game: the host prepares the game data without waiting for a serial.</summary>
    public static TransitionAction Flash() => b => Exit(b, () =>
    {
        Dont_Destroy.flash = true;
        NativeHost.Call("Flash_Preparation_Jeux");
    });

    /// <summary>Sets the panel's boolean parameters (one pair, or a pair and a reset).</summary>
    public static TransitionAction OpenPanel(params (string Name, bool Value)[] parameters) => b => Run(() =>
    {
        if (b.Panel2 is null) { DebugLog.Warning($"{b.GetType().Name}: no panel to open"); return; }
        foreach (var (name, value) in parameters) b.Panel2.SetBool(name, value);
    });

    /// <summary>Sends and goes back: the writer script of the screen does both.</summary>
    public static TransitionAction Send(string sendOperation) => b => Run(() =>
    {
        if (b.ClickToMove4 is not { } writer) { DebugLog.Warning($"{b.GetType().Name}: no writer on this screen"); return; }
        if (!b.World.Send(writer.GameObject, sendOperation, null, "send button") || !writer.GameObject.IsAlive) return;
        // What the writer refused stays on the screen to be corrected: the button comes back.
        if (writer is IRefusingWriter { Refused: true }) b.Restore();
        else b.World.Send(writer.GameObject, "RetourMain", null, "send button");
    });

    public static TransitionAction Quit() => b => Run(b.World.Quit);

    private static IEnumerator Run(Action action)
    {
        action();
        yield break;
    }

    private static IEnumerator Exit(FadeOutSc b, Action then)
    {
        if (b.TransitionAnim is { } t) t.SetTrigger("end");
        else DebugLog.Warning($"{b.GetType().Name}: no exit transition in the scene");
        yield return Wait.Seconds(ExitSeconds);
        then();
    }
}

/// <summary>
/// A transition button: a tap logs its label, fades the button out while its partner fades in, and 2 s
/// later performs the button's action. Buttons with the touch relay also turn the touches of their screen
/// into taps.
/// </summary>
public abstract class FadeOutSc : Behaviour
{
    /// <summary>Seconds between the tap and the action.</summary>
    public const float ActionDelay = 2f;

    private readonly string _label;
    private readonly TransitionAction _action;
    private readonly string? _writerClass;

    public Renderable? rend;
    public FadeInSc? ClickToMove3;
    /// <summary>The writer script of the screen (send buttons).</summary>
    public Behaviour? ClickToMove4;
    /// <summary>The screen's exit transition, with the trigger "end" (set in the scene).</summary>
    public Animator? TransitionAnim;
    /// <summary>The panel to open (set in the scene).</summary>
    public Animator? Panel2;

    protected FadeOutSc(string label, TransitionAction action, bool relay = false, string? writerClass = null)
    {
        _label = label;
        _action = action;
        _writerClass = writerClass;
        Relay = relay;
        WantsFrame = relay;
        Operation("StartFading", StartFading);
    }

    public bool Relay { get; }
    public string Label => _label;

    protected abstract FadeInSc? FindPartner();

    protected override void OnSceneOpen()
    {
        rend = GameObject.Get<Renderable>();
        Fades.Apply(GameObject, 1);
        ClickToMove3 = FindPartner();
        if (ClickToMove3 is null) DebugLog.Warning($"{GetType().Name}: no partner on this screen");
        if (_writerClass is not null)
            ClickToMove4 = World.AllObjects().SelectMany(o => o.Components.OfType<Behaviour>()).FirstOrDefault(b => b.GetType().Name == _writerClass);
        if (Relay) TouchRelay.Attach(World);
    }

    protected override void OnDestroyed()
    {
        if (Relay) TouchRelay.Detach(World);
    }

    /// <summary>True from a tap until its action has run: a second tap meanwhile (the button is fading or faded out)
    /// does not start the action again.</summary>
    public bool Pending { get; private set; }

    protected override void OnTap()
    {
        if (Pending)
        {
            DebugLog.Write(_label + " (already on its way)");
            return;
        }
        Pending = true;
        if (GameObject.Get<Collider>() is { } c) c.Busy = true;
        DebugLog.Write(_label);
        StartFading();
        ClickToMove3?.StartFading();
        StartSequence(Delayed(), "transition action");
    }

    public void StartFading() => StartSequence(FadeOut(), "fade-out");

    /// <summary>Shows the button again and hides its partner, ready for another tap.</summary>
    public void Restore()
    {
        Fades.Apply(GameObject, 1);
        if (ClickToMove3 is { } partner) Fades.Apply(partner.GameObject, 0);
    }

    protected override void OnFrame() => TouchRelay.Relay(World);

    private IEnumerator Delayed()
    {
        yield return Wait.Seconds(ActionDelay);
        try { yield return _action(this); }
        finally
        {
            Pending = false;
            if (GameObject.Get<Collider>() is { } c) c.Busy = false;
        }
    }

    // Lowered in single precision: the twentieth step lands within a millionth of 0 and is applied,
    // the next one is below -0.05 and is not.
    private IEnumerator FadeOut()
    {
        for (var f = 1f; f >= -0.05f; f -= 0.05f)
        {
            Fades.Apply(GameObject, f);
            yield return Wait.Seconds(Fades.Step);
        }
    }
}

/// <summary>A transition button whose partner is an object of class <typeparamref name="TPartner"/> on its screen.</summary>
public abstract class FadeOutSc<TPartner>(string label, TransitionAction action, bool relay = false, string? writerClass = null)
    : FadeOutSc(label, action, relay, writerClass) where TPartner : FadeInSc
{
    protected override FadeInSc? FindPartner() => World.FindOfType<TPartner>();
}

internal static class Fades
{
    public const float Step = 0.05f;

    /// <summary>The opacity of the object's art: the alpha of its sprite and of its label.</summary>
    public static void Apply(GameObject go, float alpha)
    {
        foreach (var r in go.GetAll<Renderable>()) r.Alpha = alpha;
    }
}

/// <summary>
/// Turns the touches that begin in a frame into taps on the object under them. While a relay button is on
/// the screen the engine's own pointer taps are off, and a touch is relayed once however many relay buttons
/// the screen carries: a message must not be sent twice for one touch.
/// </summary>
internal static class TouchRelay
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> States = new();

    private sealed class State
    {
        public int Buttons;
        public long RelayedFrame = -1;
    }

    public static void Attach(World w)
    {
        var s = States.GetOrCreateValue(w);
        s.Buttons++;
        w.DeliversPointerTaps = false;
    }

    public static void Detach(World w)
    {
        var s = States.GetOrCreateValue(w);
        if (--s.Buttons <= 0)
        {
            s.Buttons = 0;
            w.DeliversPointerTaps = true;
        }
    }

    public static void Relay(World w)
    {
        var s = States.GetOrCreateValue(w);
        if (s.RelayedFrame == w.FrameCount) return;
        s.RelayedFrame = w.FrameCount;
        if (w.Gui.HasModal) return;
        foreach (var touch in w.Input.Touches.ToArray())
        {
            if (touch.Phase != TouchPhase.Began) continue;
            if (w.HitTest(touch.Position) is { } hit) w.Tap(hit.GameObject);
        }
    }
}
