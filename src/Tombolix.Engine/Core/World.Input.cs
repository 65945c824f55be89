using System.Numerics;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;

namespace Tombolix.Engine.Core;

// Input: taps and typing, the focused entry, hit testing.
public sealed partial class World
{
    private void DispatchInput()
    {
        Focus.TakeKeys();
        if (Input.PointerPressed && !Gui.HasModal)
        {
            var hit = HitTest(Input.PointerPosition);
            Focus.Pointed(hit);
            var entry = hit?.GameObject.Get<TextEntry>();
            if (FocusedEntry is not null && FocusedEntry != entry) FocusedEntry.Focused = false;
            FocusedEntry = entry;
            if (entry is not null)
            {
                entry.Focused = true;
                entry.PlaceCaret(Input.PointerPosition);
            }
            if (hit is not null && DeliversPointerTaps) Tap(hit.GameObject);
        }
        if (FocusedEntry is { } f && f.GameObject.IsAlive)
        {
            if (Input.Typed.Count > 0) f.Insert(Input.TypedText);
            if (Input.KeyPressed(InputKey.Backspace)) f.Backspace();
            if (Input.KeyPressed(InputKey.Delete)) f.Delete();
            if (Input.KeyPressed(InputKey.Left)) f.MoveCaret(-1);
            if (Input.KeyPressed(InputKey.Right)) f.MoveCaret(1);
            if (Input.KeyPressed(InputKey.Up)) f.MoveCaretLine(-1);
            if (Input.KeyPressed(InputKey.Down)) f.MoveCaretLine(1);
            if (Input.KeyPressed(InputKey.Enter) && !f.Enter()) { f.Focused = false; FocusedEntry = null; }
        }
    }

    /// <summary>Gives the keyboard to an entry (a screen whose only purpose is typing opens with its entry focused); null takes it away.</summary>
    public void FocusEntry(TextEntry? entry)
    {
        if (FocusedEntry is not null && FocusedEntry != entry) FocusedEntry.Focused = false;
        FocusedEntry = entry;
        if (entry is not null)
        {
            entry.Focused = true;
            if (entry.GameObject.Get<Collider>() is { } c) Focus.Follow(c);
        }
    }

    /// <summary>Delivers a tap to every behaviour of the object, exactly as a touch on its collider does.</summary>
    public void Tap(GameObject go)
    {
        var snapshot = Snapshot(go, out var count);
        try
        {
            for (var i = 0; i < count; i++)
                if (snapshot[i] is Behaviour b && go.IsAlive && go.ActiveInHierarchy)
                    Guard(b, TapHook, b, "tap");
        }
        finally
        {
            Release(snapshot);
        }
    }

    /// <summary>The top-most collider of a shown object under a screen point, by drawing order; among equal
    /// orders the object last in hierarchy order (depth first), and on one object its first collider.</summary>
    public Collider? HitTest(Vector2 point)
    {
        // The auto-player asks it every frame: the colliders are looked at from their own list, and the
        // hierarchy is only consulted to settle equal orders.
        Collider? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            var go = col.GameObject;
            if (!go.ActiveInHierarchy || !col.ContainsWorldPoint(point) || !AliveThroughParents(go)) continue;
            var order = col.PickOrder;
            if (best is null || order > bestOrder || (order == bestOrder && go != best.GameObject && ComesAfter(go, best.GameObject)))
            {
                best = col;
                bestOrder = order;
            }
        }
        return best;
    }

    private static bool AliveThroughParents(GameObject go)
    {
        for (var g = go; g is not null; g = g.Parent)
            if (!g.IsAlive) return false;
        return true;
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in hierarchy order (roots in order, each
    /// followed by its children, depth first).</summary>
    private bool ComesAfter(GameObject a, GameObject b)
    {
        var pathA = PathFromRoot(a);
        var pathB = PathFromRoot(b);
        var k = 0;
        while (k < pathA.Count && k < pathB.Count && pathA[k] == pathB[k]) k++;
        // One is an ancestor of the other: the descendant comes after.
        if (k == pathA.Count || k == pathB.Count) return pathA.Count > pathB.Count;
        var x = pathA[k];
        var y = pathB[k];
        var siblings = x.Parent is { } parent ? parent.Children : _roots;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == x) return false;
            if (siblings[i] == y) return true;
        }
        return false;
    }

    private static List<GameObject> PathFromRoot(GameObject go)
    {
        var path = new List<GameObject>();
        for (var g = go; g is not null; g = g.Parent) path.Add(g);
        path.Reverse();
        return path;
    }
}
