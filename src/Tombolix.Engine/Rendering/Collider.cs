using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;

namespace Tombolix.Engine.Rendering;

/// <summary>Makes its object tappable. The top-most collider under the pointer (by drawing order) gets the tap.</summary>
public abstract class Collider : Component
{
    /// <summary>The drawing order used for picking; by default the order of a renderable on the same object.</summary>
    public int? Order { get; set; }

    public int PickOrder => Order ?? GameObject.Get<Renderable>()?.Order ?? 0;

    /// <summary>Whether Tab stops on it when it is a control (false for a pane that only keeps taps off what is behind).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Tapped and on its way (a transition button between its tap and its action): another tap does nothing, so
    /// an Enter or Space given to it is held for the control that comes next (see <see cref="FocusRing"/>).</summary>
    public bool Busy { get; set; }

    /// <summary>The screen's main action: the keyboard's focus starts on it.</summary>
    public bool MainAction { get; set; }

    /// <summary>The game's own keys for this control: one of them pressed taps it, wherever the focus is, while it is a control.</summary>
    public IReadOnlyList<InputKey> Keys { get; set; } = [];

    /// <summary>The screen rectangle the collider covers (where the focus ring is drawn).</summary>
    public abstract RectF WorldBounds { get; }

    public bool ContainsWorldPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(GameObject.WorldMatrix, out var inv)) return false;
        return ContainsLocal(Vector2.Transform(p, inv));
    }

    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>The collider's centre in world space (where a scripted tap lands).</summary>
    public abstract Vector2 WorldCenter { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Offset { get; set; }

    protected override bool ContainsLocal(Vector2 local) =>
        MathF.Abs(local.X - Offset.X) <= Size.X / 2 && MathF.Abs(local.Y - Offset.Y) <= Size.Y / 2;

    public override Vector2 WorldCenter => Vector2.Transform(Offset, GameObject.WorldMatrix);

    public override RectF WorldBounds => Canvases.Bounds(new RectF(Offset.X - Size.X / 2, Offset.Y - Size.Y / 2, Size.X, Size.Y), GameObject.WorldMatrix);
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 50;
    public Vector2 Offset { get; set; }

    protected override bool ContainsLocal(Vector2 local) => Vector2.Distance(local, Offset) <= Radius;

    public override Vector2 WorldCenter => Vector2.Transform(Offset, GameObject.WorldMatrix);

    public override RectF WorldBounds => Canvases.Bounds(new RectF(Offset.X - Radius, Offset.Y - Radius, Radius * 2, Radius * 2), GameObject.WorldMatrix);
}
