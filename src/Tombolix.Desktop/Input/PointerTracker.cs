using System.Numerics;
using Tombolix.Desktop.Window;

namespace Tombolix.Desktop.Input;

/// <summary>
/// The mouse as the phone's single touch. A touch begins only with a press on the phone itself (the letterbox
/// bars and the panel are not the screen); once begun it follows the mouse, held to the phone's edge, until release.
/// </summary>
public sealed class PointerTracker
{
    private bool _wasDown;

    public bool Touching { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Feeds one frame of the mouse; returns the touch the world sees (position in virtual units, down or not)
    /// and whether it is a tap: a press on the phone and its release that both fell since the last frame.</summary>
    public (Vector2 Position, bool Down, bool Tapped) Update(ScreenLayout layout, Vector2 window, bool down, bool tapped = false)
    {
        var pressed = down && !_wasDown;
        _wasDown = down;
        if (pressed && layout.ToVirtual(window) is { } v)
        {
            Touching = true;
            Position = v;
        }
        else if (Touching)
        {
            Position = layout.ToVirtualClamped(window);
            if (!down) Touching = false;
            return (Position, down, false);
        }
        else if (tapped && !down && layout.ToVirtual(window) is { } at)
        {
            Position = at;
            return (at, false, true);
        }
        return (Position, Touching, false);
    }
}
