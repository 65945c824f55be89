using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>
/// Small helpers for writing scene data: objects with sprites, texts, colliders and animators.
/// Coordinates are virtual screen units of the 720 x 1280 portrait screen, y downwards.
/// </summary>
public static class SceneKit
{
    public const float Width = ScreenArea.Width;
    public const float Height = ScreenArea.Height;
    public static readonly Vector2 Center = new(Width / 2, Height / 2);

    public static GameObject Obj(this World w, string name, GameObject? parent = null, float x = 0, float y = 0)
    {
        var go = w.Create(name, parent);
        go.LocalPosition = new Vector2(x, y);
        return go;
    }

    public static GameObject At(this GameObject go, float x, float y) { go.LocalPosition = new Vector2(x, y); return go; }
    public static GameObject Hidden(this GameObject go) { go.SetActive(false); return go; }
    public static GameObject Tagged(this GameObject go, string tag) { go.Tag = tag; return go; }

    public static Sprite AddSprite(this GameObject go, float w, float h, Color4 color, ShapeKind shape = ShapeKind.RoundedRect, int order = 0)
        => go.Add(new Sprite { Size = new Vector2(w, h), Color = color, Shape = shape, Order = order });

    public static TextElement AddText(this GameObject go, string text, float size = 36, Color4? color = null, int order = 10, float width = 640, float height = 0)
        => go.Add(new TextElement { Value = text, FontSize = size, Color = color ?? Color4.White, Order = order, Size = new Vector2(width, height <= 0 ? size * 1.6f : height) });

    /// <summary>A thin edge of that colour round the letters (none for a null colour), so that they stand out from a light sky.</summary>
    public static TextElement Edged(this TextElement t, Color4? edge, float width = 2.5f)
    {
        if (edge is { } e) (t.OutlineColor, t.OutlineWidth) = (e, width);
        return t;
    }

    /// <summary>The same for the texts of an object.</summary>
    public static GameObject Edged(this GameObject go, Color4? edge, float width = 2.5f)
    {
        foreach (var c in go.Components)
            if (c is TextElement t) t.Edged(edge, width);
        return go;
    }

    /// <summary>Draws the text in the bold face of titles and headings.</summary>
    public static TextElement Bold(this TextElement t)
    {
        t.Style = TextStyle.Bold;
        return t;
    }

    /// <summary>Draws the object's texts in the bold face of titles and headings.</summary>
    public static GameObject Bold(this GameObject go)
    {
        foreach (var c in go.Components)
            if (c is TextElement t) t.Style = TextStyle.Bold;
        return go;
    }

    /// <summary>A title in the theme's look: the bold face, and the theme's edge round the letters where its sky is light.</summary>
    public static GameObject Title(this GameObject go, Palette p)
    {
        foreach (var c in go.Components)
            if (c is TextElement t)
            {
                t.Style = TextStyle.Bold;
                if (p.TitleEdge is { } edge) t.OutlineColor = edge;
            }
        return go;
    }

    /// <summary>Draws the object's texts smaller when what is filled in while playing would overflow their box.</summary>
    public static GameObject ShrinkToFit(this GameObject go)
    {
        foreach (var c in go.Components)
            if (c is TextElement t) t.ShrinkToFit = true;
        return go;
    }

    public static BoxCollider AddBox(this GameObject go, float w, float h) => go.Add(new BoxCollider { Size = new Vector2(w, h) });

    /// <summary>Gives the object's control the game's own keys: one of them taps it.</summary>
    public static GameObject Keys(this GameObject go, params InputKey[] keys)
    {
        if (go.Get<Collider>() is { } c) c.Keys = keys;
        return go;
    }

    /// <summary>Makes the object's control the screen's main action: the keyboard's focus starts on it.</summary>
    public static GameObject MainAction(this GameObject go)
    {
        if (go.Get<Collider>() is { } c) c.MainAction = true;
        return go;
    }

    public static Animator AddAnimator(this GameObject go, AnimatorController controller) => go.Add(new Animator { Controller = controller });

    /// <summary>A tappable rounded button with a centred label.</summary>
    public static GameObject Button(this World w, string name, GameObject? parent, float x, float y, float width, float height,
        string label, Color4 color, int order = 20, float fontSize = 34)
    {
        var go = w.Obj(name, parent, x, y);
        go.Add(new Sprite
        {
            Size = new Vector2(width, height), Color = color, BottomColor = Color4.Lerp(color, Color4.Black, 0.25f),
            Shape = ShapeKind.RoundedRect, CornerRadius = height / 2.6f, Order = order,
            OutlineColor = Color4.Lerp(color, Color4.White, 0.5f), OutlineWidth = 3,
        });
        if (label.Length > 0)
            go.Add(new TextElement { Value = label, FontSize = fontSize, Color = Color4.White, Order = order + 1, Size = new Vector2(width - 16, height), ShadowColor = new Color4(0, 0, 0, 0.45f) });
        go.AddBox(width, height);
        return go;
    }

    /// <summary>A full-screen vertical gradient.</summary>
    public static GameObject Backdrop(this World w, string name, Color4 top, Color4 bottom, int order = -100)
    {
        var go = w.Obj(name, null, Width / 2, Height / 2);
        go.FillsScreen = true;
        go.Add(new Sprite { Size = new Vector2(Width, Height), Color = top, BottomColor = bottom, Shape = ShapeKind.Rect, Order = order });
        return go;
    }

    /// <summary>
    /// The persistent session holders ("DontDestroy", "DontDestroyObject" and the language holder), created only
    /// when absent, so that every scene can carry them.
    /// </summary>
    public static void Holders(this World w)
    {
        if (w.Find("DontDestroy") is null) w.Obj("DontDestroy").Add(new Dont_Destroy());
        if (w.Find("DontDestroyObject") is null) w.Obj("DontDestroyObject").Add(new DontDestroy());
        if (w.Find("DS_Langue") is null) w.Obj("DS_Langue").Add(new DS_Langue());
    }

    /// <summary>A controller for a screen element shown and dismissed by a pair of boolean parameters
    /// (one true, the other false): "In" slides/fades it in, "Out" away, over <paramref name="seconds"/>.</summary>
    public static AnimatorController InOut(string inParam, string outParam, float seconds = 0.5f, string? resetParam = null, float fromY = 0, float toY = 0)
    {
        var c = new AnimatorController().Bool(inParam).Bool(outParam);
        if (resetParam is not null) c.Bool(resetParam);
        var hidden = new Clip("Hidden", 0).Track("", "Opacity", new Key(0, 0)).Track("", "PosY", new Key(0, fromY));
        var shown = new Clip("In", seconds).Track("", "Opacity", new Key(0, 0), new Key(seconds, 1, Ease.Out)).Track("", "PosY", new Key(0, fromY), new Key(seconds, toY, Ease.OutBack));
        var gone = new Clip("Out", seconds).Track("", "Opacity", new Key(0, 1), new Key(seconds, 0, Ease.In)).Track("", "PosY", new Key(0, toY), new Key(seconds, fromY, Ease.In));
        c.State("Hidden", hidden).State("In", shown).State("Out", gone);
        c.Go("Hidden", "In", AnimatorController.IsTrue(inParam), AnimatorController.IsFalse(outParam));
        c.Go("Out", "In", AnimatorController.IsTrue(inParam), AnimatorController.IsFalse(outParam));
        c.Go("In", "Out", AnimatorController.IsTrue(outParam), AnimatorController.IsFalse(inParam));
        if (resetParam is not null) c.Go(null, "Hidden", AnimatorController.IsTrue(resetParam));
        return c;
    }
}
