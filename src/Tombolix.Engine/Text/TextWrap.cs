using System.Globalization;

namespace Tombolix.Engine.Text;

/// <summary>One line of a broken text: where it starts in the text and how many UTF-16 units it holds.</summary>
public readonly record struct LineSpan(int Start, int Length)
{
    public int End => Start + Length;
}

/// <summary>
/// Breaks a text into the lines drawn in a box: explicit line breaks always, words wrapped at the box width
/// when asked. The blank at which a line is wrapped belongs to no line; a word wider than the box is cut
/// between two characters (never inside a surrogate pair or before an accent that combines).
/// </summary>
public static class TextWrap
{
    public const float LineSpacing = 1.2f;

    public static void Break(List<LineSpan> into, string text, float width, bool wrap, Func<string, float> measure)
    {
        into.Clear();
        var p = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', p);
            var end = nl < 0 ? text.Length : nl;
            if (!wrap || width <= 0 || measure(text[p..end]) <= width) into.Add(new LineSpan(p, end - p));
            else Paragraph(into, text, p, end, width, measure);
            if (nl < 0) return;
            p = nl + 1;
        }
    }

    /// <summary>The lines as texts.</summary>
    public static void Lines(List<string> into, string text, float width, bool wrap, Func<string, float> measure)
    {
        var spans = new List<LineSpan>();
        Break(spans, text, width, wrap, measure);
        into.Clear();
        foreach (var s in spans) into.Add(text.Substring(s.Start, s.Length));
    }

    private static void Paragraph(List<LineSpan> into, string text, int start, int end, float width, Func<string, float> measure)
    {
        var lineStart = start;
        var lineEnd = start;
        var empty = true;
        for (var i = start; i <= end;)
        {
            var wordEnd = text.IndexOf(' ', i, end - i);
            if (wordEnd < 0) wordEnd = end;
            if (measure(text[(empty ? i : lineStart)..wordEnd]) <= width)
            {
                if (empty) lineStart = i;
                lineEnd = wordEnd;
                empty = false;
            }
            else
            {
                if (!empty) into.Add(new LineSpan(lineStart, lineEnd - lineStart));
                lineStart = i;
                lineEnd = wordEnd;
                empty = false;
                // A word wider than the box (a path, an address) is cut where it has to be.
                while (measure(text[lineStart..lineEnd]) > width && Cut(text, lineStart, lineEnd, width, measure) is var cut && cut > lineStart)
                {
                    into.Add(new LineSpan(lineStart, cut - lineStart));
                    lineStart = cut;
                }
            }
            i = wordEnd + 1;
        }
        into.Add(new LineSpan(lineStart, lineEnd - lineStart));
    }

    /// <summary>The last character boundary before <paramref name="end"/> up to which the text fits (at least one character in);
    /// <paramref name="start"/> when the part is a single character.</summary>
    private static int Cut(string text, int start, int end, float width, Func<string, float> measure)
    {
        var bounds = Boundaries(text, start, end);
        if (bounds.Count < 2) return start;
        for (var k = bounds.Count - 1; k > 1; k--)
            if (measure(text[start..bounds[k - 1]]) <= width) return bounds[k - 1];
        return bounds[1];
    }

    /// <summary>The character boundaries of text[start..end], both ends included.</summary>
    private static List<int> Boundaries(string text, int start, int end)
    {
        var list = new List<int> { start };
        var e = StringInfo.GetTextElementEnumerator(text[start..end]);
        while (e.MoveNext()) list.Add(start + e.ElementIndex + ((string)e.Current).Length);
        return list;
    }
}
