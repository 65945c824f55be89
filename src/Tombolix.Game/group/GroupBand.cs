using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Group;

/// <summary>
/// The group boards' own place: while a board is shown, the top band of the screen is the board's and the game is
/// drawn a little smaller below it, centred, so that the board covers none of the game's titles, counters or play
/// area. The backdrop still fills the screen.
/// </summary>
public sealed class GroupBand : Behaviour
{
    /// <summary>The band's height: the boards stand inside it.</summary>
    public const float Height = 150;
    /// <summary>How much smaller the game is drawn beside the band.</summary>
    public const float Scale = (ScreenArea.Height - Height) / ScreenArea.Height;

    /// <summary>Game coordinates to the screen while a board is shown.</summary>
    public static readonly Matrix3x2 Frame =
        Matrix3x2.CreateTranslation(-ScreenArea.Width / 2, 0) * Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(ScreenArea.Width / 2, Height);

    /// <summary>The screen point of a point of the game's layout, in group play.</summary>
    public static Vector2 OnScreen(float x, float y) => Vector2.Transform(new Vector2(x, y), Frame);

    public GameObject[] Boards = [];

    public GroupBand() => WantsFrame = true;

    protected override void OnFrame() => World.SceneFrame = AnyShown() ? Frame : Matrix3x2.Identity;

    private bool AnyShown()
    {
        foreach (var board in Boards)
            if (board is { IsAlive: true, ActiveInHierarchy: true }) return true;
        return false;
    }

    protected override void OnDestroyed() => World.SceneFrame = Matrix3x2.Identity;
}
