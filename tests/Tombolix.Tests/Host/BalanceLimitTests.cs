/*
 * Plays two tickets with the same winning play, one holding a balance too close to the integer
 * limit and one holding 40. The expected prize is checked against the prize table, then by the
 * audit, then by two headless plays whose RegAD calls and stored balances are compared. The full
 * ticket is played before the ordinary one, so the second play also shows that the first left
 * nothing behind that spoils it.
 */
using System.Globalization;
using Tombolix.Game.Session;
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;

namespace Tombolix.Tests.Host;

/// <summary>A ticket whose balance, raised by credits, cannot hold its play's prize, played beside an ordinary one.</summary>
public class BalanceLimitTests
{
    /// <summary>
    /// Each entry gives a theme, the play's data as alternating names and values, and the prize
    /// that data must win.
    /// </summary>
    public static TheoryData<string, string[], int> Games => new()
    {
        { Themes.Noel, [GameData.Mas, Tombolix.Host.Issuing.DemoDeck.Spins(114, 235, 431, 123, 123), GameData.MasBonus, "0", GameData.Grattage, "555"], 180 },
        { Themes.Vaca, [GameData.Gagnant, "55555", GameData.Roulette, "55555", GameData.Multiplie, "99999", GameData.Grattage, "555"], 225025 },
        { Themes.Anni, [GameData.Stickers, "77777"], 250000 },
        { Themes.Stval, [GameData.StVal1, "PASSION", GameData.StVal2, "Z"], 50000 },
    };

    /// <summary>
    /// Pairs up the flat array: items 0 and 1 make the first entry, 2 and 3 the next. A name given
    /// twice would throw in ToDictionary.
    /// </summary>
    private static NewPlay Play(string serial, string[] data) =>
        new(serial, Enumerable.Range(0, data.Length / 2).ToDictionary(i => data[2 * i], i => data[2 * i + 1]));

    [Theory]
    [MemberData(nameof(Games))]
    public void A_prize_the_balance_cannot_hold_is_reported_once_unchanged_the_play_completes_and_the_next_ticket_gets_its_prize(string theme, string[] data, int prize)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        // A balance where the prize no longer fits a balance.
        const int Full = int.MaxValue - 3;
        store.Add([(Tickets.Make("FULL", theme, Full), [Play("S1", data)]), (Tickets.Make("NEXT", theme, 40), [Play("S2", data)])]);
        Assert.Equal(prize, Tombolix.Host.Audit.PrizeTables.Prize(theme, store.NextPlay("NEXT")!.Outcome, out _));

        // The host's table, played by the audit, agrees with the game on both tickets.
        var rows = AuditCommand.Audit(dir.Db, theme, 600, null, []);
        // A missing report would show as -1, so the 0 expected for FULL means that a prize of
        // nothing was really reported.
        Assert.Equal([("FULL", 0, "ok"), ("NEXT", prize, "ok")], rows.Select(r => (r.Uid, r.Reported ?? -1, r.Result)).OrderBy(r => r.Uid));

        var full = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Store = store, Uid = "FULL", LimitSeconds = 600 });
        var next = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Store = store, Uid = "NEXT", LimitSeconds = 600, FreshProcess = false });
        Assert.True(full.Completed, full.Reason);
        Assert.True(next.Completed, next.Reason);
        // Comparing with a one-item list checks two things: RegAD was called once, and with the
        // balance unchanged.
        Assert.Equal([Full.ToString(CultureInfo.InvariantCulture)], full.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]));
        // With the prize of 180, for example, the single call carries 220.
        Assert.Equal([(40 + prize).ToString(CultureInfo.InvariantCulture)], next.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]));
        Assert.Equal((Full, 40 + prize), (store.Get("FULL")!.Balance, store.Get("NEXT")!.Balance));
        Assert.All(new[] { "FULL", "NEXT" }, uid => Assert.Equal(PlayState.Completed, store.Plays(uid).Single().State));
        // Neither play may leave a flagged report, so the unpaid prize counts as an expected
        // outcome.
        Assert.All(store.Reports(), r => Assert.Equal("", r.Flag));
    }
}
