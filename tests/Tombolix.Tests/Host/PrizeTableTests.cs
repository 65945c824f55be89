using Tombolix.Host;
using Tombolix.Host.Audit;
using static Tombolix.Host.Issuing.DemoDeck;

namespace Tombolix.Tests.Host;

public class PrizeTableTests
{
    private const int L = 123;   // a losing combination

    public static TheoryData<string, string, string, int> Cases => new()
    {
        { Spins(L, 132, 213, 342, 124), "0", "412", 0 },
        { Spins(114, 235, 322, 431, 441), "0", "111", 1660 },
        { Spins(L, L, L, 553, L), "0", "555", 50025 },
        // The stop animation digit does not matter: 21 01 34 is the combination 114.
        { "210134" + Spins(L, L, L, L), "0", "123", 50 },
        // The doubling is of the spins only; the scratch card is added after it.
        { Spins(322, 411, 451, L, L), "0", "222", 1030 },
        { Spins(411, 451, 411, L, 411), "0", "123", 20 },
        // The storm pays its three free spins.
        { Spins(114, L, 421, L, L), Spins(441, 114, L), "123", 1100 },
        // A doubling among the free spins, or before the storm, doubles the free spins too.
        { Spins(114, 421, L, L, L), Spins(411, 235, L), "333", 315 },
        { Spins(411, 421, L, L, L), Spins(553, L, L), "123", 100000 },
        // Free spins are only played when the storm comes, once per game.
        { Spins(114, L, L, L, L), Spins(441, 441, 441), "123", 50 },
        { Spins(421, 421, L, L, L), Spins(114, L, L), "123", 50 },
        { Spins(421, L, L, L, L), "0", "444", 20 },
        // Scratch codes are whole texts.
        { Spins(L, L, L, L, L), "0", "1111", 0 },
        { Spins(L, L, L, L, L), "0", "11", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_prize_is_the_spins_then_the_doubling_then_the_scratch_card(string mas, string bonus, string scratch, int prize)
    {
        Assert.Equal(prize, SlotPrizes.Prize(mas, bonus, scratch, out var problem));
        Assert.Null(problem);
    }

    public static TheoryData<string?, string?, string?, int> Malformed => new()
    {
        // What the game makes of data the host does not issue: a spin that cannot be read is lost, and so
        // is every spin after it; the bonus "0" or an unreadable one gives losing free spins.
        { "12345", "0", "111", 5 },
        { null, "0", "111", 5 },
        { Spins(114, 114, 114, 114) + "11111x", "0", "111", 205 },
        { Spins(114, L, L, L, L), "", "111", 55 },
        { Spins(421, 114, L, L, L), "0", "111", 55 },
        { Spins(421, L, L, L, L), Spins(235) + "x", "123", 100 },
        { Spins(421, L, L, L, L), Spins(421, 114, L), "123", 50 },
        { Spins(L, L, L, L, L), "0", null, 0 },
        { "zzz", "0", "555", 25 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Game_data_without_the_layout_is_worth_what_the_game_plays_and_has_a_layout_problem(string? mas, string? bonus, string? scratch, int prize)
    {
        Assert.Equal(prize, SlotPrizes.Prize(mas, bonus, scratch, out _));
        var outcome = new Dictionary<string, string>();
        if (mas is not null) outcome[GameData.Mas] = mas;
        if (bonus is not null) outcome[GameData.MasBonus] = bonus;
        if (scratch is not null) outcome[GameData.Grattage] = scratch;
        Assert.NotNull(SlotPrizes.LayoutProblem(outcome));
    }

    [Fact]
    public void Issued_and_demo_data_has_no_layout_problem()
    {
        foreach (var (_, plays) in Tombolix.Host.Issuing.DemoDeck.Tickets().Where(t => t.Ticket.Theme == "NOEL"))
            Assert.Null(SlotPrizes.LayoutProblem(plays[0].Outcome));
        foreach (var (_, plays) in new Tombolix.Host.Issuing.TicketIssuer(3).Issue("NOEL", 200, new HashSet<string>()))
            Assert.Null(SlotPrizes.LayoutProblem(plays[0].Outcome));
    }

    [Theory]
    // Perfect play wins every round's gain; 0, 8 and 9 lose a round; only the first five characters count.
    [InlineData("30201", 64)]
    [InlineData("00000", 0)]
    [InlineData("00700", 50000)]
    [InlineData("17000", 50004)]
    [InlineData("12345", 664)]
    [InlineData("67777", 201000)]
    [InlineData("89089", 0)]
    [InlineData("111119", 20)]
    // A round without a readable digit is lost; the others still count.
    [InlineData("1x1", 8)]
    [InlineData("", 0)]
    [InlineData(" 2 2 ", 20)]
    public void A_birthday_prize_is_the_sum_of_the_five_rounds(string rounds, int prize)
    {
        Assert.Equal(prize, StickerPrizes.Prize(rounds, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_birthday_play_without_stickers_data_has_no_prize()
    {
        Assert.Null(StickerPrizes.Prize(new Dictionary<string, string>(), out var problem));
        Assert.NotNull(problem);
    }
    [Theory]
    // The prize is the step reached, not the sum of the steps; "Z" climbs one more, 50000 only from the top.
    [InlineData("PASSION", "X", 1000)]
    [InlineData("PASSION", "Z", 50000)]
    [InlineData("PAKSKKK", "X", 20)]
    [InlineData("PAKSKKK", "Z", 50)]
    [InlineData("KKKKKKN", "X", 5)]
    // No letter won: x1 keeps nothing, the eighth throw's "Z" gives the first step.
    [InlineData("KKKKKKK", "X", 0)]
    [InlineData("KKKKKKK", "Z", 5)]
    // Capitals only, at their own place; a missing character is a lost throw; an unknown code is x1.
    [InlineData("passion", "Z", 5)]
    [InlineData("PAPSION", "X", 500)]
    [InlineData("PAS", "X", 20)]
    [InlineData("", "X", 0)]
    [InlineData("PASSIONPASSION", "X", 1000)]
    [InlineData("PASSION", "Y", 1000)]
    public void A_valentine_prize_is_the_ladder_step_reached_then_the_multiplier(string word, string multiplier, int prize)
    {
        Assert.Equal(prize, DicePrizes.Prize(word, multiplier, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData(null, "X")]
    [InlineData("PASSION", null)]
    public void A_valentine_play_without_its_word_or_multiplier_has_no_prize(string? word, string? multiplier)
    {
        Assert.Null(DicePrizes.Prize(word, multiplier, out var problem));
        Assert.NotNull(problem);
    }

    [Theory]
    // Same digit wins amount × multiplier; the jellyfish wipes what came before it; the card is added last.
    [InlineData("23414", "23516", "32112", "222", 10)]
    [InlineData("12341", "12341", "12113", "135", 1090)]
    // A symbol without an amount (6, 0, 7) plays for the amount an earlier turn left: 50 × 5 + 50 × 2, then 5000 × 2 + 5000 × 9 twice.
    [InlineData("36111", "36222", "52111", "111", 355)]
    [InlineData("50707", "50808", "29999", "123", 100000)]
    [InlineData("00000", "00000", "99999", "111", 5)]
    [InlineData("55555", "55555", "99999", "555", 225025)]
    // Read up to the first character that is not a digit, the fresh digits after it; no multipliers, no card.
    [InlineData("12", "1x345", null, "444", 30)]
    [InlineData("21111", "21111", "31111", null, 50)]
    public void A_holidays_prize_is_the_roulette_total_then_the_card(string symbols, string wheel, string? multipliers, string? scratch, int prize)
    {
        var outcome = new Dictionary<string, string> { [GameData.Gagnant] = symbols, [GameData.Roulette] = wheel };
        if (multipliers is not null) outcome[GameData.Multiplie] = multipliers;
        if (scratch is not null) outcome[GameData.Grattage] = scratch;
        Assert.Equal(prize, RoulettePrizes.Prize(outcome, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_holidays_play_without_its_symbols_or_wheel_has_no_prize()
    {
        Assert.Null(RoulettePrizes.Prize(new Dictionary<string, string> { [GameData.Gagnant] = "11111", [GameData.Grattage] = "111" }, out var problem));
        Assert.NotNull(problem);
    }
}
