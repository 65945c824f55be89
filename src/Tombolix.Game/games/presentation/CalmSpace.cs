using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// Keeps a full-screen weather (snow, bubbles) from drifting through a screen's titles: while a title is shown, no
/// flake or bubble is drawn within <see cref="Margin"/> of its letters (the same letter boxes that keep decoration off
/// texts). The titles are looked at on each drawing, so letters that jump or come in keep their calm with them.
/// </summary>
public sealed class CalmSpace
{
    /// <summary>Screen units kept clear around the letters.</summary>
    public const float Margin = 8;

    /// <summary>The titles (with their children: a title may be made of letters of its own).</summary>
    public List<GameObject> Titles { get; } = [];

    private readonly List<RectF> _boxes = [];

    /// <summary>Where the shown titles' letters are now, in screen units; called once per drawing of the weather.</summary>
    public void Look()
    {
        _boxes.Clear();
        foreach (var title in Titles) Collect(title);
    }

    private void Collect(GameObject go)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is TextElement t && t.Value.Length > 0 && t.Color.A * go.EffectiveOpacity > 0.05f)
            {
                var b = DecorSpace.Letters(t);
                _boxes.Add(new RectF(b.X - Margin, b.Y - Margin, b.Width + 2 * Margin, b.Height + 2 * Margin));
            }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>The screen boxes the last look found.</summary>
    public IReadOnlyList<RectF> Boxes => _boxes;

    /// <summary>Whether a round piece of that size, at that point of the weather's own drawing space, may be drawn.</summary>
    public bool Clear(Matrix3x2 world, float x, float y, float size)
    {
        if (_boxes.Count == 0) return true;
        var c = Vector2.Transform(new Vector2(x, y), world);
        var r = size * MathF.Abs(world.M22) / 2;
        foreach (var b in _boxes)
            if (c.X + r > b.X && c.X - r < b.X + b.Width && c.Y + r > b.Y && c.Y - r < b.Y + b.Height) return false;
        return true;
    }
}
