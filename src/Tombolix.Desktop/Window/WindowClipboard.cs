using Raylib_cs;

namespace Tombolix.Desktop.Window;

/// <summary>The desktop's clipboard, through the window (called on the window's loop, as every game call is).</summary>
public sealed class WindowClipboard : Game.Platform.IClipboard
{
    public void Set(string text) => Raylib.SetClipboardText(text);
}
