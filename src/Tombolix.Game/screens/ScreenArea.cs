namespace Tombolix.Game.Screens;

/// <summary>The size of every screen, in the units its objects are placed in (a phone held upright).</summary>
public static class ScreenArea
{
    public const float Width = 720;
    public const float Height = 1280;
}
