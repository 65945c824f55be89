using System.Globalization;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;
using Tombolix.Tests.Support;
using static Tombolix.Tests.Stickers.StickersFixture;

namespace Tombolix.Tests.Stickers;

/// <summary>What each round adds, when, and the halving of the round with a wrong tap or the help.</summary>
public class StickersGainTests
{
    /// <summary>Plays the game: perfect taps but for a wrong first tap in <paramref name="errorRound"/> and the
    /// help (after four taps, once the sequence has gone) in <paramref name="helpRound"/>.</summary>
    private static void PlayWith(TestGame g, int errorRound = 0, int helpRound = 0, bool errorAfterHelp = false)
    {
        g.Start();
        for (var r = 1; r <= 5; r++)
        {
            if (r == helpRound)
            {
                var seq = g.Sequence();
                for (var i = 0; i < 4; i++) g.Tap("Sprite" + seq[i]);
                g.Until("sequence gone", () => !g.Shown("Sequence"), 11);
                g.Tap("Btn_Aide");
                g.Until("help balloon", () => g.Shown("Balloon_Oui"), 2);
                g.Tap("Balloon_Oui");
                Assert.True(g.Shown("Sequence"));
                if (errorAfterHelp) g.MakeError();
                else g.EnterSequence(from: 4);
            }
            else if (r == errorRound) g.MakeError();
            else g.EnterSequence();
            g.NextRound();
        }
    }

    public static TheoryData<string, int, int, bool, int> Cases => new()
    {
        { "17000", 0, 0, false, 50004 },
        // An error halves its own round only: 4 -> 2, 50000 -> 25000, 50 -> 25, the others whole.
        { "17000", 1, 0, false, 50002 },
        { "17000", 2, 0, false, 25004 },
        { "03300", 2, 0, false, 75 },
        // The help halves the same way; help and an error in one round halve it once.
        { "10000", 0, 1, false, 2 },
        { "70000", 0, 1, false, 25000 },
        { "30000", 0, 1, true, 25 },
        // An error early in the next round, before this round's 8 s have passed, does not touch this round's gain.
        { "10000", 2, 0, false, 4 },
        // The 12 s of a big gain run past the round change: its halving is not lost there.
        { "70000", 1, 0, false, 25000 },
        // 0, 8 and 9 lose; an error in a lost round adds nothing.
        { "80900", 3, 0, false, 0 },
        // The halved 4 is 2 euros added as such, never a doubling.
        { "11111", 1, 2, false, 16 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_won_round_adds_its_gain_halved_only_for_its_own_error_or_help(string rounds, int errorRound, int helpRound, bool errorAfterHelp, int total)
    {
        using var g = Play(rounds, balance: 100);
        g.Host.Accept("RegAD");
        PlayWith(g, errorRound, helpRound, errorAfterHelp);
        g.TapEnd();
        Assert.Equal(total, Script_Buttons_Manager_Stickers.gain_total);
        Assert.Equal(total + " euros", g.Text("GainTotal"));
        Assert.Equal((100 + total).ToString(CultureInfo.InvariantCulture), g.Host.Last("RegAD")[0]);
        Assert.Equal(total, DontDestroy.local_gain_total);
    }

    [Theory]
    // Code 1 lands 8 s after its round's reveal, codes 2 to 7 after 12 s.
    [InlineData(1, "4euros", 8, 4)]
    [InlineData(2, "10euros", 12, 10)]
    [InlineData(5, "500euros", 12, 500)]
    [InlineData(7, "50000euros", 12, 50000)]
    public void A_won_round_shows_its_win_and_adds_its_gain_after_its_credit_time(int code, string label, double seconds, int gain)
    {
        using var g = Play(code + "0000");
        g.Start();
        g.EnterSequence();
        g.Until("reveal", () => g.Sticker(1, 0).GetBool(label), 4);
        var revealed = g.World.Time;
        Assert.True(g.Shown("Contenu_Annonce_Bravo"));
        g.Until("win text", () => g.Shown("vousavezgagne"), 2.1);
        Assert.InRange(g.World.Time - revealed, 1.95, 2.05);
        g.Until("credit", () => Script_Buttons_Manager_Stickers.gain_total > 0, seconds);
        Assert.InRange(g.World.Time - revealed, seconds - 0.05, seconds + 0.05);
        Assert.Equal(gain, Script_Buttons_Manager_Stickers.gain_total);
        Assert.Equal(gain + " euros", g.Text("DernierGain"));
        Assert.False(g.Shown("vousavezgagne"));
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Bravo"));
    }

    [Fact]
    public void A_lost_round_shows_three_different_amounts_and_declares_nothing()
    {
        using var g = Play("00000");
        g.Start();
        for (var r = 1; r <= 5; r++)
        {
            g.EnterSequence();
            g.Until("reveal", () => g.Sticker(r, 0).GetBool("Sprite_Animated") && g.Controller().Phase == RoundPhase.Revealed, 4);
            var labels = Enumerable.Range(0, 3).Select(p => StickersOutcome.AllLabels.Single(l => g.Sticker(r, p).GetBool(l))).ToList();
            Assert.Equal(3, labels.Distinct().Count());
            Assert.DoesNotContain("5euros", labels);
            Assert.False(g.Shown("Contenu_Annonce_Bravo"));
            g.NextRound();
        }
        Assert.Equal(0, g.Texts().PendingCredits);
        Assert.Equal(0, g.Audio.Count("play", "Sounds_Management_Bravo"));
        Assert.Equal("0 euros", g.Text("GainTotal"));
    }

    [Fact]
    public void The_reveal_called_again_declares_once_when_won_and_draws_again_when_lost()
    {
        using var g = Play("30000");
        g.Start();
        g.EnterSequence();
        g.Until("reveal", () => g.Controller().Phase == RoundPhase.Revealed, 4);
        g.World.Send("Sprite1", "SC_Euros_Animated");
        g.World.Send("Sprite2", "SC_Euros_Animated");
        Assert.Equal(1, g.Texts().PendingCredits);
        g.Run(13);
        Assert.Equal(50, Script_Buttons_Manager_Stickers.gain_total);

        // Drawing three different labels always ends, and every label can come.
        var seen = new HashSet<string>();
        for (var i = 0; i < 400; i++)
        {
            var three = g.Controller().Random_String();
            Assert.Equal(3, three.Distinct().Count());
            seen.UnionWith(three);
        }
        Assert.Equal(StickersOutcome.Labels.OrderBy(l => l), seen.OrderBy(l => l));
    }
}
