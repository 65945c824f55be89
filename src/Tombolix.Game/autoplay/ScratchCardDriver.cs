using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Games.Scratch;

namespace Tombolix.Game.Autoplay;

/// <summary>
/// Plays the scratch cards (Christmas and holidays): scratches the three windows (a zig-zag drag over each, or Space held
/// when the options say so) until the reveal runs, then taps the end button once it shows.
/// </summary>
public sealed class ScratchCardDriver : ISceneDriver
{
    public IEnumerable<string> Scenes => ["Jeu_Scratched_Noel", "Jeu_Scratched_Vacances"];

    public void Next(AutoPlay play)
    {
        if (play.Tappable("TerminerLeJeu_Boutton"))
        {
            play.Tap("TerminerLeJeu_Boutton");
            // The menu opens 3 s after the tap: do not tap again meanwhile.
            play.Wait(4);
            return;
        }
        if (play.Visible("StartAnimScratched") is not null) return;   // the reveal is under way
        if (play.Visible("Surface_Scratch")?.Get<ScratchSurface>() is not { } surface) return;
        if (play.Options.ScratchWithKey || play.Options.KeysOnly) play.HoldKey(InputKey.Space, 30);
        else play.Drag(DragPath(surface));
    }

    /// <summary>A zig-zag across each window of the surface, in screen space, rows a brush apart.</summary>
    public static IReadOnlyList<Vector2> DragPath(ScratchSurface surface, float pointStep = 44)
    {
        var points = new List<Vector2>();
        var rowStep = surface.BrushRadius * 1.2f;
        foreach (var w in surface.WorldWindows())
        {
            var leftToRight = true;
            for (var y = w.Y + rowStep * 0.5f; y < w.Y + w.Height; y += rowStep)
            {
                for (var x = 0f; x <= w.Width; x += pointStep)
                    points.Add(new Vector2(leftToRight ? w.X + x : w.X + w.Width - x, y));
                leftToRight = !leftToRight;
            }
        }
        return points;
    }
}
