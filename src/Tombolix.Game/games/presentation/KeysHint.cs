using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// A game's own keys, in a line on a plate over the foot of its screen: shown while the keyboard is in use (the
/// focus ring is shown), hidden as soon as the pointer is used again, so that a finger's screen stays as it was.
/// </summary>
public sealed class KeysHint : Behaviour
{
    public const string ObjectName = "Touches_Clavier";

    private GameObject? _line;

    public KeysHint() => WantsFrame = true;

    /// <summary>Puts the line on the screen at (<paramref name="x"/>, <paramref name="y"/>), drawn at <paramref name="order"/> and above.</summary>
    public static GameObject Add(World w, string text, float x, float y, int order, float width = 660)
    {
        var holder = w.Create(ObjectName + "_Holder");
        var line = w.Create(ObjectName, holder);
        line.LocalPosition = new Vector2(x, y);
        line.Add(new Sprite { Shape = ShapeKind.RoundedRect, Size = new Vector2(width, 40), Color = new Color4(0.05f, 0.05f, 0.09f, 0.86f), CornerRadius = 20, Order = order });
        line.Add(new TextElement { Value = text, FontSize = 21, Color = Color4.White, Order = order + 1, Size = new Vector2(width - 24, 36) });
        line.SetActive(false);
        holder.Add(new KeysHint { _line = line });
        return line;
    }

    protected override void OnFrame()
    {
        if (_line is null) return;
        var shown = World.Focus.Shown && !World.Gui.HasModal;
        if (_line.ActiveSelf != shown) _line.SetActive(shown);
    }
}
