using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>The parts of a modal card, for the screen to add its own buttons or to reach its texts.</summary>
public sealed record ModalParts(GameObject Card, GameObject Veil, GameObject Close, TextElement? Title, TextElement Body);

/// <summary>
/// A modal card: a dim veil over the screen, the card, a header line with its title and the "×" in the top
/// right corner, and its text wrapped inside the card's margins and set in the middle of the room left between
/// the header and the card's footer (the space its own buttons take). The "×", Esc and, when asked, a tap on
/// the veil all run <c>close</c>. Its parts are named after <c>key</c>: "Texte_KEY", "Titre_KEY", "Voile_KEY".
/// </summary>
public static class ModalKit
{
    /// <summary>Room between the card's edges and its text.</summary>
    public const float Margin = 40;
    /// <summary>From the card's top edge to the middle of its header line (the title and the "×").</summary>
    public const float Header = 46;
    /// <summary>From the card's top edge to the top of its text, below the header.</summary>
    public const float TextTop = 92;

    public static ModalParts Modal(this World w, string name, string key, GameObject? parent, float x, float y, float width, float height, Color4 color, int order,
        string? title, Color4 titleColor, string body, float bodySize, Action close, bool veilCloses = true, float footer = 0, Color4? bodyColor = null)
    {
        // Opaque: nothing of the screen below shows through the card.
        var card = w.Card(name, parent, x, y, width, height, color.WithAlpha(1), order);
        var veil = Veil(w, card, "Voile_" + key, order - 1, veilCloses ? close : null);
        var half = height / 2;
        TextElement? heading = null;
        if (title is not null)
        {
            // The title keeps clear of the "×" on its line (the "×" reaches 34 beyond its centre).
            heading = w.Label("Titre_" + key, card, 0, -half + Header, title, 38, titleColor, width - 2 * (Header + 34)).Bold().Get<TextElement>()!;
            heading.Order = order + 2;
        }
        var top = -half + TextTop;
        var bottom = half - Margin * 0.75f - footer;
        var text = w.Label("Texte_" + key, card, 0, (top + bottom) / 2, body, bodySize, bodyColor ?? Color4.White, width - 2 * Margin, wrap: true, height: bottom - top)
            .Get<TextElement>()!;
        text.Order = order + 2;
        text.Middle = true;
        var cross = CloseButton(w, card, width / 2 - Header, -half + Header, order + 6, close);
        return new ModalParts(card, veil, cross, heading, text);
    }

    /// <summary>Puts a round "×" button at (x, y) of the card, above the card's own drawing order.</summary>
    public static GameObject CloseButton(World w, GameObject card, float x, float y, int order, Action close)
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
