using Tombolix.Engine;
using Tombolix.Game.Scenes;

namespace Tombolix.Game.Screens;

/// <summary>
/// The close button of a modal card ("×" in its corner): a tap on it, or Esc while the card shows, runs the
/// card's own way out (the same one its arrow or its "tap to start" takes), so every exit leaves the same way.
/// </summary>
public sealed class Fermer_Modal : Behaviour
{
    public Action? Close;

    public Fermer_Modal() => WantsFrame = true;

    protected override void OnTap() => Close?.Invoke();

    protected override void OnFrame()
    {
        if (World.Input.KeyPressed(InputKey.Escape)) Close?.Invoke();
    }

    /// <summary>Puts a round "×" button at (x, y) of the card, above the card's own drawing order.</summary>
    public static GameObject On(World w, GameObject card, float x, float y, int order, Action close)
    {
        var b = w.Obj("Fermer_Modal", card, x, y);
        b.Add(new Sprite { Size = new System.Numerics.Vector2(64, 64), Color = new Color4(0, 0, 0, 0.55f), Shape = ShapeKind.Ellipse, OutlineColor = Color4.White, OutlineWidth = 3, Order = order });
        b.AddText("×", 44, Color4.White, order + 1, 64);
        b.Add(new CircleCollider { Radius = 36 });
        b.Add(new Fermer_Modal { Close = close });
        return b;
    }
}
