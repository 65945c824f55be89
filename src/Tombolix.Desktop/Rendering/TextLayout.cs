namespace Tombolix.Desktop.Rendering;

/// <summary>Breaks a text into the lines drawn in a box: explicit line breaks always, words wrapped at the box width when asked.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    public static void Lines(List<string> into, string text, float width, bool wrap, Func<string, float> measure)
    {
        into.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || width <= 0 || measure(paragraph) <= width)
            {
                into.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width) { line = candidate; continue; }
                if (line.Length > 0) into.Add(line);
                line = word;
                // A word wider than the box (a path, an address) is cut where it has to be.
                while (line.Length > 1 && measure(line) > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > width) cut--;
                    into.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            into.Add(line);
        }
    }
}
