using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Tests.Desktop;

namespace Tombolix.Tests.Engine;

/// <summary>The text entry: characters as a reader counts them, the caret, paste, and the wrapped, clipped box.</summary>
public class TextEntryTests
{
    private static (World World, TextEntry Entry) Entry(int max = 300, bool multiline = true, float width = 300, float height = 130)
    {
        var w = new World(new SceneRegistry().Add("S", _ => { }));
        w.LoadSceneNow("S");
        var go = w.Create("InputField");
        go.LocalPosition = new System.Numerics.Vector2(360, 640);
        var e = go.Add(new TextEntry { MaxLength = max, Multiline = multiline, Size = new(width, height), FontSize = 20 });
        go.Add(new BoxCollider { Size = new(width, height) });
        return (w, e);
    }

    [Theory]
    // Typed text, the limit, what the entry keeps.
    [InlineData("héllo", 5, "héllo")]
    [InlineData("héllo😀", 5, "héllo")]            // the emoji is one character too many, and is not cut in half
    [InlineData("ab😀😀", 3, "ab😀")]
    [InlineData("e\u0301e\u0301e\u0301", 2, "e\u0301e\u0301")]   // an accent that combines counts with its letter
    [InlineData("5 € ça", 10, "5 € ça")]
    public void The_limit_counts_characters_not_utf16_units(string typed, int max, string kept)
    {
        var (_, e) = Entry(max);
        e.Insert(typed);
        Assert.Equal(kept, e.Text);
        Assert.True(e.Length <= max);
    }

    [Fact]
    public void Half_a_surrogate_pair_is_no_character()
    {
        var (_, e) = Entry();
        e.Insert("a" + '\ud83d' + "b" + '\ude00');
        Assert.Equal("ab", e.Text);
    }

    [Fact]
    public void Backspace_Delete_and_the_caret_move_by_whole_characters()
    {
        var (_, e) = Entry();
        e.Insert("é😀e\u0301x");
        e.Backspace();
        Assert.Equal("é😀e\u0301", e.Text);
        e.Backspace();
        Assert.Equal("é😀", e.Text);
        e.Backspace();
        Assert.Equal("é", e.Text);
        e.Insert("😀b");
        e.MoveCaret(-2);
        Assert.Equal(1, e.Caret);
        e.Insert("→");
        Assert.Equal("é→😀b", e.Text);
        e.Delete();
        Assert.Equal("é→b", e.Text);
        e.MoveCaret(-10);
        e.Backspace();
        Assert.Equal(("é→b", 0), (e.Text, e.Caret));
    }

    [Theory]
    // A paste: line breaks kept in a message, blanks in a one-line entry, other control characters dropped.
    [InlineData(true, "a\r\nb\rc\td\u0007e", "a\nb\nc de")]
    [InlineData(false, "a\r\nb\tc\u001b", "a b c")]
    public void A_paste_keeps_what_the_entry_can_hold(bool multiline, string pasted, string kept)
    {
        var (w, e) = Entry(multiline: multiline);
        w.Runner().Tap("InputField");
        w.Input.Type(pasted);
        w.Step(1 / 60f);
        Assert.Equal(kept, e.Text);
        w.Input.Press(InputKey.Enter);
        w.Step(1 / 60f);
        Assert.Equal(multiline ? kept + "\n" : kept, e.Text);
        Assert.Equal(multiline, w.FocusedEntry == e);
    }

    [Fact]
    public void A_long_message_wraps_inside_the_box_is_clipped_to_it_and_scrolls_to_the_caret()
    {
        var (w, e) = Entry(width: 300, height: 130);
        // 20 units a character with the recording canvas: 24 fit on a line of the box's 268.
        e.Insert(string.Join(" ", Enumerable.Repeat("bonjour", 20)) + " " + new string('x', 60));
        var canvas = new RecordingCanvas();
        e.Draw(canvas);
        Assert.Equal(0, canvas.OpenClips);
        Assert.True(e.Lines.Count > 5);
        foreach (var l in e.Lines) Assert.True(l.Length * 11 <= 268, $"line of {l.Length}");
        // The box shows 4 lines of 24: the last ones, where the caret is.
        Assert.Equal(e.Lines.Count - 4, e.FirstShownLine);
        Assert.All(canvas.Texts, t => Assert.InRange(t.Rect.Y, -65, 65));
        Assert.Equal(4, canvas.Texts.Count);
        // The word too long for a line is cut between characters.
        Assert.Contains(e.Lines, l => e.Text.Substring(l.Start, l.Length) == new string('x', l.Length) && l.Length > 20);
        w.Step(1 / 60f);
    }

    [Fact]
    public void A_tap_puts_the_caret_where_it_lands_and_Up_and_Down_keep_its_place_on_the_next_line()
    {
        var (w, e) = Entry();
        e.Insert("abcdef\nghijkl");
        e.Draw(new RecordingCanvas());
        // 11 units a character; the box's text starts at x 360 - 150 + 16, its lines are 24 apart from y 640 - 65 + 12.
        w.Input.SetPointer(new System.Numerics.Vector2(226 + 33 + 4, 587 + 24 + 10), true);
        w.Step(1 / 60f);
        Assert.Equal((true, 10), (e.Focused, e.Caret));
        e.MoveCaretLine(-1);
        Assert.Equal(3, e.Caret);
        e.MoveCaretLine(1);
        Assert.Equal(10, e.Caret);
        e.MoveCaretLine(1);
        Assert.Equal(e.Text.Length, e.Caret);
    }

    [Fact]
    public void Wrapping_never_cuts_a_surrogate_pair()
    {
        var lines = new List<LineSpan>();
        const string text = "😀😀😀😀😀";
        TextWrap.Break(lines, text, 25, true, s => s.Length * 10);
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.False(char.IsLowSurrogate(text[l.Start])));
    }
}

internal static class WorldRunner
{
    public static HeadlessRunner Runner(this World w) => new(w);
}
