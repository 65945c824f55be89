/*
 * Checks that sending VousAvezGagne_Text with a code from 1 to 10 in Script_Texts_Animations.Euros
 * starts exactly one sequence, named for that code, and that 0 and 11 start none.
 */
using Tombolix.Game.Games.Presentation;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Review;

public class PresentationReviewTests
{
    [Theory]
    [InlineData(1, "Wait6Seconds_5euros", "cinqeuros")]
    [InlineData(2, "Wait6Seconds_10euros", "dixeuros")]
    [InlineData(3, "Wait6Seconds_50euros", "cinquanteeuros")]
    [InlineData(4, "Wait6Seconds_100euros", "centeuros")]
    [InlineData(5, "Wait6Seconds_500euros", "cinqcenteuros")]
    [InlineData(6, "Wait6Seconds_1000euros", "milleeuros")]
    [InlineData(7, "Wait6Seconds_50000euros", "cinquantemilleeuros")]
    [InlineData(8, "Wait6Seconds_tempete", "tempete")]
    [InlineData(9, "Wait6Seconds_gainsdoubles", "gainsdoubles")]
    [InlineData(10, "Wait6Seconds_partieperdue", "partieperdue")]
    [InlineData(0, null, null)]
    [InlineData(11, null, null)]
    public void Each_code_starts_its_named_text_sequence_which_shows_its_text_after_2_s(int code, string? sequence, string? text)
    {
        using var g = Open(Spins(Loss, Loss, Loss, Loss, Loss));
        g.Frame();
        // Sequences may already be running once the scene is open, so their labels are copied now
        // and taken out of the later list, leaving only what the message started.
        var before = g.World.Sequences.Running.Select(s => s.Label).ToList();
        Script_Texts_Animations.Euros = code;
        g.World.Send("Texts_Animations", "VousAvezGagne_Text");
        var started = g.World.Sequences.Running.Select(s => s.Label).Except(before).ToList();
        Assert.Equal(sequence is null ? [] : [sequence], started);
        if (text is null) return;
        // Looks at 1.9 s and again at 2.1 s, so a text that comes early fails as well as one that
        // comes late.
        g.Run(1.9);
        Assert.False(g.Shown(text));
        g.Run(0.2);
        Assert.True(g.Shown(text));
    }
}
