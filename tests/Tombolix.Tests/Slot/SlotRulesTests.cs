/*
 * Checks the rules behind a spin: how the outcome text is read, what each code sets off, and where
 * the reels stop. Parse is tested alone with plain arrays, and LaunchRoll is called directly on an
 * open game, so its flags can be read before any frame runs. The last test lets full automatic
 * play run and compares the reels at rest with the text. Flags and outcome arrays are static, so
 * one test also opens a second game over the first.
 */
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Games.Slot;
using static Tombolix.Tests.Slot.SlotFixture;

namespace Tombolix.Tests.Slot;

public class SlotRulesTests
{
    /// <summary>
    /// Each field is two digits. "210134" is 21, 01, 34, and the second digits give code 114.
    /// Fields are stored as they are read, so "2101" leaves 21 and 1 in place, but the code is
    /// written only when all three are good. A sign or a space makes a field bad: "15 535" stops
    /// after 15.
    /// </summary>
    public static TheoryData<string?, int, int[], int[], int[], int[]> Readings => new()
    {
        // text, whole spins read, reel 1, reel 2, reel 3, codes (first two spins; 99 = left as it was)
        { "210134" + "152535", 2, [21, 15], [1, 25], [34, 35], [114, 555] },
        { "210134", 1, [21, 99], [1, 99], [34, 99], [114, 99] },
        { "2101", 0, [21, 99], [1, 99], [99, 99], [99, 99] },
        { "21x134", 0, [21, 99], [99, 99], [99, 99], [99, 99] },
        { "2-0134", 0, [99, 99], [99, 99], [99, 99], [99, 99] },
        { "210134" + "15 535", 1, [21, 15], [1, 99], [34, 99], [114, 99] },
        { null, 0, [99, 99], [99, 99], [99, 99], [99, 99] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Outcome_text_is_read_field_by_field_and_stops_at_the_first_bad_field(string? text, int spins, int[] r1, int[] r2, int[] r3, int[] codes)
    {
        // Each call makes a new array, so the four outputs do not overlap, and 99 marks what Parse
        // did not write.
        int[] Fresh() => [99, 99, 99, 99, 99];
        var (a, b, c, d) = (Fresh(), Fresh(), Fresh(), Fresh());
        Assert.Equal(spins, SlotOutcome.Parse(text, 5, a, b, c, d));
        Assert.Equal(r1, a[..2]);
        Assert.Equal(r2, b[..2]);
        Assert.Equal(r3, c[..2]);
        Assert.Equal(codes, d[..2]);
    }

    [Fact]
    public void A_new_game_never_plays_what_the_previous_game_left_in_the_arrays()
    {
        using var g = Open(Spins(Win50, Win50, Win50, Win50, Win50), bonus: "141311" + "151513" + "111114");
        Assert.Equal([431, 553, 114], Script_Buttons_Manager.gain_datas_gratuits);
        // Bonus "0" provides no free outcome, and a text of two spins provides no third to fifth spin.
        Prepare(Spins(Win100, Win100), bonus: "0");
        // The second game opens in the same process. The new texts fill only two normal spins and
        // no free ones, so the zeros show that the arrays are cleared first.
        g.Open("Jeu_MAS_Noel");
        Assert.Equal([0, 0, 0], Script_Buttons_Manager.gain_datas_gratuits);
        Assert.Equal([0, 0, 0], Script_Buttons_Manager.roll_datas1_gratuits);
        Assert.Equal([235, 235, 0, 0, 0], Script_Buttons_Manager.gain_datas);
        Assert.Equal([0, 0, 0], Script_Buttons_Manager.roll_datas3[2..]);
    }

    /// <summary>
    /// The columns are the spin, the lit symbols, the effect, the text number and whether it pays
    /// cash. Storm and Doubling are the two that do not. A digit's symbol depends on the reel: 1 is
    /// boule on reels 1 and 2 but star on reel 3, so 411 lights star1, boule2 and star3.
    /// </summary>
    public static TheoryData<string, string[], string, int, bool> Combinations => new()
    {
        { Win50, ["boule1", "boule2", "boule3"], "Ethereal", 3, true },
        { Win100, ["snow1", "snow2", "snow3"], "Spirals", 4, true },
        { "131222", ["cadeau1", "cadeau2", "cadeau3"], "Blue", 5, true },
        { Doubling, ["star1", "boule2", "star3"], "Trail2", 9, false },
        { Storm, ["star1", "cadeau2", "star3"], "Transports", 8, false },
        { Win5, ["star1", "snow2", "star3"], "Plasma", 1, true },
        { "141411", ["star1", "star2", "star3"], "Trail2", 6, true },
        { "141511", ["star1", "santa2", "star3"], "Fireworks", 2, true },
        { Jackpot, ["santa1", "santa2", "santa3"], "Stage_Light", 7, true },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void A_listed_combination_lights_its_symbols_and_effect_and_chooses_its_text(string spin, string[] highlights, string effect, int code, bool cash)
    {
        using var g = Open(Spins(spin, Loss, Loss, Loss, Loss));
        // No row uses -1, so the check below proves that the roll itself set the text.
        Script_Texts_Animations.Euros = -1;
        g.Canvas().LaunchRoll();
        Assert.Equal(highlights.Order(), Script_Animated_Symbols.Flags.Set.Order());
        Assert.Equal([effect], Script_Sprites_Animation.Flags.Set);
        Assert.Equal(code, Script_Texts_Animations.Euros);
        Assert.Equal(code == 9, Script_Texts_Animations.gainsdoublesbool);
        // The animator gets the number of the spin, here 1, in Gagne for a listed combination and
        // in Perdu for a loss.
        Assert.Equal(1, g.Reel3().GetInteger("Gagne"));
        Assert.Equal(0, g.Reel3().GetInteger("Perdu"));
        Assert.Equal(cash, Script_Buttons_Manager.gagne);
    }

    [Theory]
    [InlineData("111213")]
    [InlineData("000000")]
    [InlineData("151515")]
    public void Any_other_code_is_a_loss_that_leaves_the_flags_alone(string spin)
    {
        // The tested spin is second, so a loss must give 2 in Perdu. Code 555 is a loss although
        // its digits match, because 5 does not name the same symbol on every reel.
        using var g = Open(Spins(Loss, spin, Loss, Loss, Loss));
        Script_Texts_Animations.Euros = 4;
        g.Canvas().LaunchRoll();
        g.Canvas().LaunchRoll();
        Assert.Equal(0, g.Reel3().GetInteger("Gagne"));
        Assert.Equal(2, g.Reel3().GetInteger("Perdu"));
        Assert.Empty(Script_Animated_Symbols.Flags.Set);
        Assert.Equal(4, Script_Texts_Animations.Euros);
        Assert.False(Script_Buttons_Manager.gagne);
    }

    [Fact]
    public void Each_reel_really_stops_on_the_symbol_its_stop_value_names()
    {
        // Second digits 5, 3, 4 on reels 1, 2, 3 name Santa, snowflake, bauble; the first digits pick the style.
        using var g = Open(Spins("151334", "455344", "252314", "350331", "552311"));
        g.Frame();
        g.Tap("automatique");
        // On reel 3 the second digit is 4 in the first three spins and 1 in the last two, so it
        // goes from Bauble to Star while the other reels keep their symbols.
        var expected = new[]
        {
            (ChristmasSymbol.Santa, ChristmasSymbol.Snowflake, ChristmasSymbol.Bauble),
            (ChristmasSymbol.Santa, ChristmasSymbol.Snowflake, ChristmasSymbol.Bauble),
            (ChristmasSymbol.Santa, ChristmasSymbol.Snowflake, ChristmasSymbol.Bauble),
            (ChristmasSymbol.Santa, ChristmasSymbol.Snowflake, ChristmasSymbol.Star),
            (ChristmasSymbol.Santa, ChristmasSymbol.Snowflake, ChristmasSymbol.Star),
        };
        ReelStrip Strip(int k) => g.Obj("Column" + k).Get<ReelStrip>()!;
        for (var s = 1; s <= 5; s++)
        {
            // The state name ends in the spin number, so the wait cannot be met by the spin
            // before.
            g.Until("spin " + s + " stopped", () => g.Reel3().CurrentState is var st && (st == "Perdu" + s || st == "Gagne" + s), 30);
            Assert.Equal(expected[s - 1], (Strip(1).Shown, Strip(2).Shown, Strip(3).Shown));
            // A position with no fraction, to three decimals, means that the reel rests on a
            // symbol and not between two.
            Assert.Equal(0, Strip(3).Position % 1, 3);
        }
    }
}
