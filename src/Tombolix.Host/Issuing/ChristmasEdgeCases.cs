/*
 * Builds the Christmas slot game's awkward outcomes as a fixed list of named cases. Spins, from
 * the demo deck, turns three-digit combinations into six digits each, Slot files the resulting
 * texts under their callback names, and All pairs them with a description and, for the last case,
 * a starting balance. Nothing is validated on the way, so malformed texts reach the outcome
 * unchanged.
 */
using static Tombolix.Host.Issuing.DemoDeck;

namespace Tombolix.Host.Issuing;

/// <summary>
/// The Christmas game's edge cases, in the order a phone meets them: each case that could replay an earlier
/// game's outcome comes after a game that leaves something to replay.
/// </summary>
public static class ChristmasEdgeCases
{
    /// <summary>
    /// As the first spin it encodes to "111213": the animation digit 1 before each of 1, 2 and 3.
    /// </summary>
    private const int L = 123;   // a losing combination

    /// <summary>
    /// Takes text already encoded, unlike the demo deck's helper, so that a case can hold a short,
    /// overlong or unreadable value. A null leaves the key out, whereas "" is stored as an empty
    /// value.
    /// </summary>
    private static Dictionary<string, string> Slot(string mas, string? bonus, string? scratch)
    {
        var o = new Dictionary<string, string> { [GameData.Mas] = mas };
        if (bonus is not null) o[GameData.MasBonus] = bonus;
        if (scratch is not null) o[GameData.Grattage] = scratch;
        return o;
    }

    /// <summary>
    /// Keep the order when adding a case. Spins numbers animations by position, so Spins(235, 235)
    /// gives "121315222325", 12 digits where five spins give 30. Texts such as "016171" are written
    /// by hand because Spin puts one animation on all three reels.
    /// </summary>
    public static IReadOnlyList<EdgeCase> All() =>
    [
        new("storm with winning free spins", Slot(Spins(114, L, 421, L, L), Spins(441, 553, 114), "555")),
        new("two spins only: the three others are lost", Slot(Spins(235, 235), "0", "111")),
        new("storm with the bonus \"0\": the free spins are lost", Slot(Spins(L, 421, L, L, L), "0", "123")),
        new("a second storm is lost", Slot(Spins(421, L, 421, L, L), Spins(235, L, L), "222")),
        new("a storm among the free spins is lost", Slot(Spins(421, L, L, L, L), Spins(421, 114, 421), "123")),
        new("doublings before, during and after the free spins double once", Slot(Spins(411, 421, 411, 322, L), Spins(411, 451, L), "333")),
        new("the doubling of nothing", Slot(Spins(411, L, L, L, L), "0", "444")),
        new("free spins without a storm are never played", Slot(Spins(114, L, L, L, L), Spins(553, 553, 553), "123")),
        new("letters in the spins: the reading stops there", Slot(Spins(114, 235) + "zzzzzz" + Spins(553, 553), "0", "123")),
        new("an unreadable bonus: losing free spins", Slot(Spins(L, L, 421, L, L), "12x456789012345678", "123")),
        new("the text \"zzz\" for the spins", Slot("zzz", "0", "555")),
        new("stop animations and symbols outside 1 to 5", Slot("016171" + "919293" + "000000" + Spins(114, L), "0", "123")),
        new("a scratch code of four digits is lost", Slot(Spins(L, L, L, L, L), "0", "1111")),
        new("a scratch code of two digits is lost", Slot(Spins(L, L, L, L, L), "0", "11")),
        new("an empty scratch code", Slot(Spins(451, L, L, L, L), "0", "")),
        new("the largest balance with the jackpot", Slot(Spins(553, L, L, L, L), "0", "555"), Store.Ticket.MaxBalance),
    ];
}
