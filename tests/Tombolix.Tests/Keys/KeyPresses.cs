using Tombolix.Engine.Input;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

internal static class KeyPresses
{
    /// <summary>A key pressed for one frame, as the window gives it.</summary>
    public static void Press(this TestGame g, InputKey key)
    {
        g.World.Input.Press(key);
        g.Frame();
    }
}
