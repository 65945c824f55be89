using System.Runtime.CompilerServices;
using Tombolix.Engine;
using Tombolix.Game.Scenes;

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

    /// <summary>Puts a round "×" button at (x, y) of the card, above the card's own drawing order.</summary>
    public static GameObject On(World w, GameObject card, float x, float y, int order, Action close)
    {
        var b = w.Obj("Fermer_Modal", card, x, y);
        b.Add(new Sprite { Size = new System.Numerics.Vector2(64, 64), Color = new Color4(0, 0, 0, 0.55f), Shape = ShapeKind.Ellipse, OutlineColor = Color4.White, OutlineWidth = 3, Order = order });
        b.AddText("×", 44, Color4.White, order + 1, 64);
        b.Add(new CircleCollider { Radius = 36 });
        b.Add(new Fermer_Modal { Close = close, Order = order });
        return b;
    }

    /// <summary>
    /// The dim veil over the whole screen behind a card (a child of it, drawn just below it): the screen below
    /// reads as set aside and a tap beside the card reaches nothing there; with <paramref name="close"/> that tap
    /// closes the card.
    /// </summary>
    public static GameObject Veil(World w, GameObject card, string name, int order, Action? close = null)
    {
        var veil = w.Obj(name, card);
        // Centred on the screen wherever the card stands; drawn wider than the screen so that a sliding or
        // growing card keeps the screen covered.
        veil.LocalPosition = SceneKit.Center - card.WorldPosition;
        veil.AddSprite(SceneKit.Width * 3, SceneKit.Height * 1.5f, new Color4(0, 0, 0, 0.6f), ShapeKind.Rect, order);
        veil.AddBox(SceneKit.Width, SceneKit.Height);
        if (close is not null) veil.Add(new Fermer_Modal { Close = close, Order = order });
        return veil;
    }
}
