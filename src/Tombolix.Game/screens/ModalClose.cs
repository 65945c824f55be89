using System.Runtime.CompilerServices;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Screens;

/// <summary>
/// The close button of a modal card ("×" in its corner): a tap on it, or Esc while the card shows, runs the
/// card's own way out (the same one its arrow or its "tap to start" takes), so every exit leaves the same way.
/// The dim veil behind a card that a tap beside it closes carries one too, below the card's.
/// With several cards up at once, Esc closes the top-most one only.
/// </summary>
public sealed class Fermer_Modal : Behaviour
{
    public Action? Close;
    /// <summary>The drawing order of what it closes: Esc goes to the highest one shown.</summary>
    public int Order;

    public Fermer_Modal() => WantsFrame = true;

    protected override void OnTap() => Close?.Invoke();

    /// <summary>The frame whose Esc has closed a card, per world: one press closes one card, not the next one below it too.</summary>
    private sealed class Handled { public long Frame = -1; }
    private static readonly ConditionalWeakTable<World, Handled> EscapeHandled = new();

    protected override void OnFrame()
    {
        if (!World.Input.KeyPressed(InputKey.Escape)) return;
        var handled = EscapeHandled.GetOrCreateValue(World);
        if (handled.Frame == World.FrameCount || Topmost(World) != this) return;
        handled.Frame = World.FrameCount;
        Close?.Invoke();
    }

    /// <summary>The shown closer that Esc reaches: the highest order, the last one in the hierarchy among equals.</summary>
    public static Fermer_Modal? Topmost(World w)
    {
        Fermer_Modal? top = null;
        foreach (var go in w.AllObjects())
            if (go.ActiveInHierarchy && go.Get<Fermer_Modal>() is { } f && (top is null || f.Order >= top.Order))
                top = f;
        return top;
    }
}
