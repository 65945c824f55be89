using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Audit;
using Tombolix.Host.Cli;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Stickers;

/// <summary>
/// A birthday round halved by a wrong tap or the help is the player's own mistake: the host, which does not see the
/// taps, accounts for every total the game can reach with the play's codes and flags anything else.
/// </summary>
public class HalvedRoundAccountingTests
{
    /// <summary>Rounds of 50, nothing, 10, nothing and 4 euros: 64 in full.</summary>
    private const string Rounds = "30201";

    private static Play Completed => new(1, "A", "S1", new Dictionary<string, string> { [GameData.Stickers] = Rounds }, PlayState.InProgress);

    [Fact]
    public void The_totals_a_play_can_reach_are_each_won_round_in_full_or_halved()
    {
        Assert.Equal([32, 34, 37, 39, 57, 59, 62, 64], StickerPrizes.Reachable(Rounds));
        Assert.Equal([0], StickerPrizes.Reachable("00890"));
        Assert.Equal([25000, 50000], StickerPrizes.Reachable("x7"));
        Assert.Equal(37, StickerPrizes.Prize(Rounds, new HashSet<int> { 1, 5 }));
        Assert.Equal(64, StickerPrizes.Prize(Rounds, new HashSet<int> { 2, 4 }));
    }

    [Theory]
    // In full, one halved round (the 50 or the 4), two, all three.
    [InlineData(40, 104, ReportPurpose.GameEnd, null, true)]
    [InlineData(40, 79, ReportPurpose.GameEnd, null, true)]
    [InlineData(40, 102, ReportPurpose.GameEnd, null, true)]
    [InlineData(40, 74, ReportPurpose.GameEnd, null, true)]
    [InlineData(40, 72, ReportPurpose.GameEnd, null, true)]
    // Totals no play of these codes can end on: a round quartered, a lost round won, nothing at all, one euro more.
    [InlineData(40, 91, ReportPurpose.GameEnd, null, false)]
    [InlineData(40, 40, ReportPurpose.GameEnd, null, false)]
    [InlineData(40, 105, ReportPurpose.GameEnd, null, false)]
    [InlineData(40, 40 + 64 + 4, ReportPurpose.GameEnd, null, false)]
    // A balance that can hold the halved totals but not the full one: nothing, or a halved total.
    [InlineData(int.MaxValue - 40, int.MaxValue - 40, ReportPurpose.GameEnd, null, true)]
    [InlineData(int.MaxValue - 40, int.MaxValue - 40 + 37, ReportPurpose.GameEnd, null, true)]
    [InlineData(int.MaxValue - 40, int.MaxValue, ReportPurpose.GameEnd, null, false)]
    // A group's winner: its own total, halved or not, and the other players' 100 euros; a loser nothing.
    [InlineData(40, 40 + 39 + 100, ReportPurpose.GroupPool, 100L, true)]
    [InlineData(40, 40 + 64 + 100, ReportPurpose.GroupPool, 100L, true)]
    [InlineData(40, 40, ReportPurpose.GroupPool, 100L, true)]
    [InlineData(40, 40 + 38 + 100, ReportPurpose.GroupPool, 100L, false)]
    public void A_birthday_report_is_accounted_for_exactly_when_the_game_can_reach_it(int before, int after, ReportPurpose source, long? others, bool accounted)
    {
        var flag = Accounting.Flag(Themes.Anni, before, after, Completed, source, others);
        if (accounted) Assert.Equal("", flag);
        else Assert.Contains("whose prize is 64 in full, 32 to 64 with halved rounds", flag);
    }

    private static (int Code, string Out) Run(params string[] args)
    {
        var root = new System.CommandLine.RootCommand { AuditCommand.Create(), TicketsCommand.Create() };
        var (o, e) = (new StringWriter(), new StringWriter());
        return (CliSupport.Invoke(root, args, o, e), o + e.ToString());
    }

    private static void Deck(TicketStore store) => store.Add(
    [
        (Tickets.Make("ANNI-A", Themes.Anni, 40), [Tickets.Play("SA", (GameData.Stickers, Rounds))]),
        (Tickets.Make("ANNI-B", Themes.Anni, 40), [Tickets.Play("SB", (GameData.Stickers, Rounds))]),
    ]);

    [Fact]
    public void Two_tickets_in_one_process_one_with_a_wrong_tap_and_the_help_are_credited_what_they_won_without_a_flag_and_the_audit_agrees()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        Deck(store);

        // A wrong tap in round 1 (50 → 25) and the help in round 5 (4 → 2); then the next ticket played perfectly.
        var a = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Store = store, Uid = "ANNI-A", LimitSeconds = 600, WrongTapRound = 1, HelpRound = 5 });
        var b = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Store = store, Uid = "ANNI-B", LimitSeconds = 600, FreshProcess = false });
        Assert.True(a.Completed, a.Reason);
        Assert.True(b.Completed, b.Reason);
        Assert.Equal((40 + 37, 40 + 64), (store.Get("ANNI-A")!.Balance, store.Get("ANNI-B")!.Balance));
        Assert.All(store.Reports(), r => Assert.Equal("", r.Flag));
        foreach (var uid in new[] { "ANNI-A", "ANNI-B" })
        {
            var (code, shown) = Run("tickets", "show", uid, "--db", dir.Db);
            Assert.Equal(0, code);
            Assert.DoesNotContain("unaccounted", shown);
        }

        // The audit, told of the same mistakes, expects the halved prize of every ticket; without them, the full one.
        using var fresh = new TempDir();
        Deck(fresh.Store());
        Tombolix.Host.Store.TicketStore.ReleaseFolder(fresh.Path);
        foreach (var (args, prize) in new[] { (new[] { "--wrong-tap-round", "1", "--help-round", "5" }, 37), ([], 64) })
        {
            var rows = AuditCommand.Audit(fresh.Db, Themes.Anni, 600, null, [], oneProcess: true,
                args.Length > 0 ? new AuditTaps(1, 5) : null);
            Assert.Equal([("ANNI-A", prize, prize, "ok"), ("ANNI-B", prize, prize, "ok")], rows.Select(r => (r.Uid, r.Prize ?? -1, r.Reported ?? -1, r.Result)));
            var (code, output) = Run(["audit", "--theme", Themes.Anni, "--db", fresh.Db, "--one-process", .. args]);
            Assert.Equal(0, code);
            Assert.Contains("2 ticket(s), 0 failed", output);
        }

        // A wrong tap in round 3 halves its 10 euros instead.
        var mistaken = AuditCommand.Audit(fresh.Db, Themes.Anni, 600, null, [], oneProcess: true, new AuditTaps(3, 0));
        Assert.All(mistaken, r => Assert.Equal((59, "ok"), (r.Prize ?? -1, r.Result)));
    }
}
