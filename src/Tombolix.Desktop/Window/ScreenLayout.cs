using System.Numerics;
using Tombolix.Engine.Input;

namespace Tombolix.Desktop.Window;

/// <summary>
/// Where the phone and the host panel go in the window. The phone keeps the fixed portrait virtual
/// resolution, scaled to the window's height; the panel stands right beside it and takes the width that is left,
/// up to <see cref="PanelMaxWidth"/> (a wider window centres the two together). A window too narrow for both at full
/// height gives the panel its narrowest width and scales the phone down into the rest; below
/// <see cref="MinWidthForPanel"/> the phone gets the whole window.
/// </summary>
public readonly record struct ScreenLayout(RectF Phone, RectF? Panel, float Scale)
{
    public static readonly Vector2 Virtual = new(720, 1280);
    /// <summary>The panel's narrowest width.</summary>
    public const float PanelWidth = 380;
    /// <summary>Past this width the panel's rows only grow emptier: the rest of the window goes to the sides.</summary>
    public const float PanelMaxWidth = 760;
    /// <summary>Below this window width the panel would squeeze the phone too much; the phone gets it all.</summary>
    public const float MinWidthForPanel = 760;

    public static ScreenLayout For(float windowWidth, float windowHeight, bool withPanel = true)
    {
        if (!withPanel || windowWidth < MinWidthForPanel)
        {
            var alone = Fit(new RectF(0, 0, windowWidth, windowHeight), Virtual);
            return new ScreenLayout(alone, null, alone.Width / Virtual.X);
        }
        var tall = windowHeight * Virtual.X / Virtual.Y;
        RectF phone, panel;
        if (tall + PanelWidth > windowWidth)
        {
            phone = Fit(new RectF(0, 0, windowWidth - PanelWidth, windowHeight), Virtual);
            panel = new RectF(windowWidth - PanelWidth, 0, PanelWidth, windowHeight);
        }
        else
        {
            var panelWidth = MathF.Min(PanelMaxWidth, windowWidth - tall);
            var left = (windowWidth - tall - panelWidth) / 2;
            phone = new RectF(left, 0, tall, windowHeight);
            panel = new RectF(left + tall, 0, panelWidth, windowHeight);
        }
        return new ScreenLayout(phone, panel, phone.Width / Virtual.X);
    }

    /// <summary>The largest rectangle of <paramref name="content"/>'s proportions centred in <paramref name="area"/>.</summary>
    public static RectF Fit(RectF area, Vector2 content)
    {
        if (area.Width <= 0 || area.Height <= 0) return new RectF(area.X, area.Y, 0, 0);
        var scale = MathF.Min(area.Width / content.X, area.Height / content.Y);
        var w = content.X * scale;
        var h = content.Y * scale;
        return new RectF(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    /// <summary>The phone's virtual coordinates of a window point; null on the letterbox bars, the panel or outside.</summary>
    public Vector2? ToVirtual(Vector2 window)
    {
        if (Phone.Width <= 0 || !Phone.Contains(window)) return null;
        var v = new Vector2((window.X - Phone.X) / Scale, (window.Y - Phone.Y) / Scale);
        return Vector2.Clamp(v, Vector2.Zero, Virtual);
    }

    /// <summary>The nearest point of the phone (a drag that left the phone keeps its last edge position).</summary>
    public Vector2 ToVirtualClamped(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : Vector2.Clamp(new Vector2((window.X - Phone.X) / Scale, (window.Y - Phone.Y) / Scale), Vector2.Zero, Virtual);
}
