/*
 * Decodes a picture file with raylib and counts its distinct RGB colours; Run turns that count, or
 * a missing or unreadable file, into a console message and an exit code, 0 or 1.
 */
using Raylib_cs;

namespace Tombolix.Desktop.Cli;

/// <summary>Tells a real picture from a missing or blank one: it must load and hold enough distinct colours.</summary>
public static class PngCheck
{
    public static int Run(string file, int minColours)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"check-png: {file} does not exist");
            return 1;
        }
        var colours = DistinctColours(file);
        if (colours is null)
        {
            Console.Error.WriteLine($"check-png: {file} is not a readable picture");
            return 1;
        }
        var (count, w, h) = colours.Value;
        // A count equal to the minimum passes: with a minimum of 16, 16 colours pass and 15 fail.
        if (count < minColours)
        {
            Console.Error.WriteLine($"check-png: {file} ({w}x{h}) has {count} distinct colours, fewer than {minColours}: blank");
            return 1;
        }
        Console.WriteLine($"check-png: {file} ({w}x{h}) has {count} distinct colours");
        return 0;
    }

    public static unsafe (int Count, int Width, int Height)? DistinctColours(string file)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) return null;
        try
        {
            // An unmanaged buffer separate from the image, so it needs its own unload.
            var pixels = Raylib.LoadImageColors(image);
            var seen = new HashSet<int>();
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
            {
                var c = pixels[i];
                // Alpha is left out, so pixels that differ only in transparency count once; red
                // 255, green 128, blue 0 packs to 0xFF8000.
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(pixels);
            return (seen.Count, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
