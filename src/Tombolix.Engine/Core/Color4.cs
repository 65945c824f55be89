/*
 * Holds a colour as four floats and builds it from bytes, hex text or a blend of two colours,
 * without clamping any channel.
 */
namespace Tombolix.Engine.Core;

/// <summary>A colour with straight alpha, each channel 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public Color4 WithAlpha(float a) => this with { A = a };

    public static Color4 Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color4 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        int P(int i) => Convert.ToInt32(h.Substring(i, 2), 16);
        // Six digits mean opaque: "#FF8000" gives 255, 128, 0 and alpha 255. Fewer than six digits
        // make Substring throw.
        return Rgb(P(0), P(2), P(4), h.Length >= 8 ? P(6) : 255);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates past the end colours.
    /// </summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Color4 White = new(1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Clear = new(0, 0, 0, 0);
}
