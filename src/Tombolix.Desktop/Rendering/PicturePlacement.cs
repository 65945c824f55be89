using System.Numerics;
using Tombolix.Engine.Input;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// Where a kept picture lies: its bounds (on whole pixels when it sits upright and unscaled on the screen itself, so
/// that it lands texel on pixel), the size of its texture and the matrix from its world into the texture's pixels.
/// The window keeps its pictures so, and the draw benchmark's bare program is given them so.
/// </summary>
public readonly record struct PicturePlacement(RectF Bounds, int Width, int Height, Matrix3x2 Into, bool Upright)
{
    public const int MaxSide = 4096;

    /// <summary>The placement of a picture, or null when it cannot be kept (empty, larger than a texture may be, or
    /// through a matrix that cannot be undone): it is then drawn straight.</summary>
    public static PicturePlacement? Of(RectF bounds, Matrix3x2 world)
    {
        var scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        var upright = world.M12 == 0 && world.M21 == 0 && MathF.Abs(world.M11 - 1) < 1e-4f && MathF.Abs(world.M22 - 1) < 1e-4f;
        if (upright && world.M31 == 0 && world.M32 == 0)
        {
            var x = MathF.Floor(bounds.X);
            var y = MathF.Floor(bounds.Y);
            bounds = new RectF(x, y, MathF.Ceiling(bounds.X + bounds.Width) - x, MathF.Ceiling(bounds.Y + bounds.Height) - y);
        }
        var w = (int)MathF.Ceiling(bounds.Width * scale);
        var h = (int)MathF.Ceiling(bounds.Height * scale);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || !Matrix3x2.Invert(world, out var inverse)) return null;
        return new PicturePlacement(bounds, w, h,
            inverse * Matrix3x2.CreateTranslation(-bounds.X, -bounds.Y) * Matrix3x2.CreateScale(w / bounds.Width, h / bounds.Height), upright);
    }
}
