using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Text;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;
using Tombolix.Game.Shop;
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Tests.Shop;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Host;

/// <summary>
/// Each balance report says what it is for beside the call, and the host accounts it by that alone: the screen a
/// report was made on, whatever its name, changes nothing. Every host call is read once, in one place, by the store,
/// the host and the journeys.
/// </summary>
public class HostCallPurposeTests
{
    private static readonly NewPlay Prize180 = MoneySeamTests.Prize("S1");

    // A call's text, what it was made for, and how it reads: kind, the ticket it concerns (the current one is "T2"),
    // its amount and why its fields cannot be applied.
    public static TheoryData<string, string[], ReportPurpose, HostCallKind, string?, int?, string?> Calls => new()
    {
        { "RegAD", ["180", "T1", "d"], ReportPurpose.GameEnd, HostCallKind.Balance, "T1", 180, null },
        { "RegAD", ["60", "T1", "d"], ReportPurpose.Credit, HostCallKind.Balance, "T1", 60, null },
        { "RegAD", ["0", "T1", "d"], ReportPurpose.Payout, HostCallKind.Balance, "T1", 0, null },
        { "RegAD", ["-5", "T1", "d"], ReportPurpose.Credit, HostCallKind.Balance, "T1", null, "balance '-5' is not a whole number" },
        { "RegAD", ["2147483648", "T1", "d"], ReportPurpose.GameEnd, HostCallKind.Balance, "T1", null, "balance '2147483648' is not a whole number" },
        { "RegAD", [" 7", "T1", "d"], ReportPurpose.Recharge, HostCallKind.Balance, "T1", null, "balance ' 7' is not a whole number" },
        { "RegAD", ["7"], ReportPurpose.GameEnd, HostCallKind.Balance, null, 7, null },
        { "RegMes", ["Bonjour", "T1"], ReportPurpose.GameEnd, HostCallKind.Message, "T1", null, null },
        { "RegPaiement", ["T1", "NT1", "40", "0", "a@example.org", "d"], ReportPurpose.GameEnd, HostCallKind.PayoutRequest, "T1", 40, null },
        { "RegPaiement", ["T1", "NT1", "40"], ReportPurpose.Payout, HostCallKind.PayoutRequest, "T1", 40, "payout request with 3 fields, 6 expected" },
        { "RegRechargeRefusee", ["T1", "O-1", "10", "40", "d"], ReportPurpose.GameEnd, HostCallKind.RechargeNotCredited, "T1", 10, null },
        { "RegRechargeRefusee", ["T1", "", "10", "40", "d"], ReportPurpose.GameEnd, HostCallKind.RechargeNotCredited, "T1", 10, "recharge not credited with 5 fields, 5 expected with an order id" },
        { "RegOrder", ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k"], ReportPurpose.GameEnd, HostCallKind.Order, "T2", null, null },
        { "RegOrder", ["a", "b"], ReportPurpose.GameEnd, HostCallKind.Order, "T2", null, "order refused: 2 fields (11 for a request, 12 for a paid order)" },
        { "Controle_Lecture_PG_Pour_Jeu", [], ReportPurpose.GameEnd, HostCallKind.GameData, "T2", null, null },
        { "Flash_Preparation_Jeux", [], ReportPurpose.GameEnd, HostCallKind.GameData, "T2", null, null },
        { "Lecture_Message_Simple", [], ReportPurpose.GameEnd, HostCallKind.MessageRead, "T2", null, null },
        { "Controle_Lecture_AD", [], ReportPurpose.Credit, HostCallKind.Other, "T2", null, null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_call_is_read_once_and_the_store_files_and_refuses_it_as_read(string method, string[] args, ReportPurpose purpose,
        HostCallKind kind, string? ticket, int? amount, string? problem)
    {
        var read = HostCalls.Read(method, args, purpose, "T2");
        Assert.Equal((kind, ticket, amount, problem), (read.Kind, read.Ticket, read.Amount, read.Problem));
        // The host's record of a call and the journeys' see it alike (neither knows which ticket is current).
        var unplaced = HostCalls.Read(method, args, purpose);
        Assert.Equal(unplaced, new HostCall(0, method, args, false) { Purpose = purpose }.Reading);
        Assert.Equal(unplaced, new JourneyCall(method, args) { Purpose = purpose }.Reading);

        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), []), (Tickets.Make("T2", balance: 40), [])]);
        var outcome = store.Report(method, args, "T2", purpose: purpose);
        var filed = store.Reports()[^1];
        Assert.Equal(ticket, filed.Uid);
        Assert.Equal(kind == HostCallKind.Balance ? HostCalls.Word(purpose) : null, filed.Purpose);
        if (problem is not null) Assert.Equal((false, problem), (outcome.Applied, outcome.Note));
        // A call whose numbers are refused moves no money of either ticket.
        if (problem is not null) Assert.Equal((40, 40), (store.Get("T1")!.Balance, store.Get("T2")!.Balance));
    }

    [Theory]
    // What each journey takes a balance report of T1 for: the game's journey only a game's end, the credit's a credit.
    [InlineData(ReportPurpose.GameEnd, true, false)]
    [InlineData(ReportPurpose.Credit, false, true)]
    [InlineData(ReportPurpose.Recharge, false, false)]
    [InlineData(ReportPurpose.Payout, false, false)]
    public void The_journeys_take_a_balance_report_for_what_it_says_it_is(ReportPurpose purpose, bool game, bool credit)
    {
        JourneyCall[] calls = [new("RegAD", ["60", "T1", "d"]) { Purpose = purpose }];
        Assert.Equal(game, Journeys.Named("game")!.Achieved(calls, "T1"));
        Assert.Equal(credit, Journeys.Named("credit")!.Achieved(calls, "T1"));
        Assert.False(Journeys.Named("credit")!.Achieved(calls, "T2"));   // another ticket's report is not this one's
    }

    /// <summary>The real credit screen, registered under its own name, another name, and a game's name.</summary>
    private static SceneRegistry CreditAs(string name)
    {
        var scenes = SpineFixture.Scenes();
        Assert.True(scenes.TryGet("AchatCredit", out var credit));
        return scenes.Add(name, credit);
    }

    private sealed record Accounted(int T1, int T2, PlayState Play, string Reports);

    /// <summary>Credits 20 euros to each of two tickets in one process state on the credit screen named <paramref name="name"/>,
    /// while T1's play is in progress (a game left before its end): what the host makes of it.</summary>
    private static Accounted CreditBoth(string name)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), [Prize180]), (Tickets.Make("T2", balance: 7), [])]);
        using var g = new TestGame(CreditAs(name));
        var host = new SimulatedHost(store, g.World);
        Platform.Host = host;
        Assert.NotNull(store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", host.SessionId).Play);
        foreach (var (uid, balance) in new[] { ("T1", 40), ("T2", 7) })
        {
            Dont_Destroy.theme = "NOEL";
            Dont_Destroy.uuid = uid;
            Dont_Destroy.AD = balance;
            g.Open(name);
            g.Frame();
            g.Runner.Tap("InputField");
            g.World.Input.Type("20");
            g.Frame();
            g.Tap("FadeOut_ACredit");
            g.Until($"{uid} credited", () => host.Calls.Any(c => c.Reading.ReportsBalanceOf(uid)), 5);
            g.Until("menu", () => g.World.SceneName == "MainMenu_NOEL", 5);
        }
        var reports = string.Join("\n", store.Reports().Where(r => r.Method == "RegAD").Select(r => $"{r.Uid} {r.Applied} {r.Purpose} {r.Note} {r.Flag}"));
        return new Accounted(store.Get("T1")!.Balance, store.Get("T2")!.Balance, store.Plays("T1").Single().State, reports);
    }

    [Fact]
    public void Renaming_the_credit_screen_changes_no_accounting_and_each_ticket_gets_only_its_own_credit()
    {
        var own = CreditBoth("AchatCredit");
        Assert.Equal(new Accounted(60, 27, PlayState.InProgress, own.Reports), own);
        Assert.Equal(["T1 True credit", "T2 True credit"], own.Reports.Split('\n').Select(l => string.Join(' ', l.Split(' ')[..3])));
        Assert.DoesNotContain("unaccounted", own.Reports);
        // Under another name, or even a game's, the same screen is accounted the same: a credit, which leaves T1's play to its game.
        Assert.Equal(own, CreditBoth("Ecran_Credit"));
        Assert.Equal(own, CreditBoth("Jeu_Scratched_Noel"));
    }

    [Fact]
    public void A_paid_recharge_confirmed_on_whatever_screen_the_holder_came_back_to_is_credited_as_a_recharge_to_its_own_ticket()
    {
        using var rig = new ShopRig("T1", "NOEL", 40);
        var store = rig.Dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), []), (Tickets.Make("T2", "ANNI", 10), [])]);
        var host = new SimulatedHost(store, rig.Game.World);
        Platform.Host = host;
        void Recharge(string uid, string theme, int balance, int units, string backOn)
        {
            rig.Game.Open("Accueil_NFC");
            host.Present(uid);
            rig.Ticket(uid, theme, balance);
            Dont_Destroy.TCParties = units;
            rig.Pay(PurchaseKind.Recharge);
            rig.Focus(false);
            rig.Decide(approve: true);
            // The holder went back to another screen before coming back to the app.
            rig.Game.Open(backOn);
            rig.Focus(true);
            rig.Game.Until($"{uid} recharged", () => rig.Game.World.SceneName == "Rechargement_Accepte", 5);
        }

        Recharge("T1", "NOEL", 40, 2, "MainMenu_NOEL");
        Recharge("T2", "ANNI", 10, 1, "Achat_Tickets4");
        Assert.Equal((50, 15), (store.Get("T1")!.Balance, store.Get("T2")!.Balance));
        var reports = store.Reports().Where(r => r.Method == "RegAD").ToList();
        Assert.Equal([("T1", true, "recharge", ""), ("T2", true, "recharge", "")], reports.Select(r => (r.Uid, r.Applied, r.Purpose, r.Flag)));
        Assert.All(host.Calls.Where(c => c.Method == "RegAD"), c => Assert.Equal(ReportPurpose.Recharge, c.Purpose));
        // The ticket's record says what the host took the report for.
        var root = new System.CommandLine.RootCommand { TicketsCommand.Create() };
        var shown = new StringWriter();
        Assert.Equal(0, CliSupport.Invoke(root, ["tickets", "show", "T1", "--db", rig.Dir.Db], shown, new StringWriter()));
        Assert.Matches(@"RegAD\(""50"", ""T1"", ""[^""]*""\) \(recharge\) — balance 50", shown.ToString());
    }

    [Fact]
    public void Two_tickets_played_in_one_state_each_report_their_game_s_end_with_only_their_own_prize()
    {
        using var dir = new TempDir();
        var first = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "NOEL-DEMO-1" });
        var second = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "NOEL-DEMO-2", FreshProcess = false });
        Assert.True(first.Completed && second.Completed, first.Reason + " / " + second.Reason);
        var store = dir.Store();
        Assert.Equal((0 + 180, 10 + 1020), (store.Get("NOEL-DEMO-1")!.Balance, store.Get("NOEL-DEMO-2")!.Balance));
        foreach (var (play, uid) in new[] { (first, "NOEL-DEMO-1"), (second, "NOEL-DEMO-2") })
        {
            var report = Assert.Single(play.Calls, c => c.Method == "RegAD");
            Assert.Equal((ReportPurpose.GameEnd, uid), (report.Purpose, report.Reading.Ticket));
            Assert.Equal(("game", true, ""), store.Reports(uid).Where(r => r.Method == "RegAD").Select(r => (r.Purpose, r.Applied, r.Flag)).Single());
        }
    }

    [Fact]
    public void Every_theme_s_game_ends_with_one_balance_report_made_for_a_game_s_end()
    {
        using var dir = new TempDir();
        var fresh = true;
        foreach (var uid in new[] { "NOEL-DEMO-2", "ANNI-DEMO-2", "VACA-DEMO-2", "STVAL-DEMO-2", "HALLO-DEMO-2" })
        {
            var play = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, FreshProcess = fresh });
            fresh = false;   // the five in one process state, one after another
            Assert.True(play.Completed, $"{uid}: {play.Reason}");
            var report = Assert.Single(play.Calls, c => c.Reading.ReportsBalanceOf(uid));
            Assert.Equal(ReportPurpose.GameEnd, report.Purpose);
            var filed = Assert.Single(dir.Store().Reports(uid), r => r.Method == "RegAD");
            Assert.Equal(("game", true, ""), (filed.Purpose, filed.Applied, filed.Flag));
            Assert.Equal(play.ReportedBalance, play.Balance);
        }
    }

    [Fact]
    public void A_group_game_ends_on_every_phone_with_a_report_made_for_the_group_s_pool()
    {
        using var dir = new TempDir();
        var issued = new Tombolix.Host.Issuing.TicketIssuer(3).Issue("NOEL", 3, new HashSet<string>());
        dir.Store().Add(issued);
        var uids = issued.Select(t => t.Ticket.Uid).ToArray();
        var r = Tombolix.Host.Group.GroupSim.RunMemory(new Tombolix.Host.Group.GroupSimOptions { Tickets = [.. uids], DbPath = dir.Db, Seed = 1 });
        Assert.True(r.ExitCode == Tombolix.Host.Group.GroupSim.Ok, r.Message);
        foreach (var uid in uids)
        {
            var filed = Assert.Single(dir.Store().Reports(uid), e => e.Method == "RegAD");
            Assert.Equal(("group", true, ""), (filed.Purpose, filed.Applied, filed.Flag));
        }
        // The winner alone has the pool; the others keep their balance.
        Assert.Equal(r.Seats.Select(s => s.BalanceBefore + (s.Slot == r.Winner ? r.Pool : 0)), r.Seats.Select(s => (long?)dir.Store().Get(s.Ticket)!.Balance));
    }

    [Theory]
    // What one credit or recharge report may add to the 40 euros the host gave: the most the screen can add, never more.
    [InlineData(ReportPurpose.Credit, 40 + 505, false)]
    [InlineData(ReportPurpose.Credit, 40 + 506, true)]
    [InlineData(ReportPurpose.Credit, 40 + 1_000_000, true)]
    [InlineData(ReportPurpose.Recharge, 40 + 105, false)]
    [InlineData(ReportPurpose.Recharge, 40 + 106, true)]
    [InlineData(ReportPurpose.Credit, 39, true)]
    public void A_credit_or_recharge_adds_at_most_what_its_screen_can_and_only_to_its_own_ticket(ReportPurpose purpose, int reported, bool refused)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: 40), []), (Tickets.Make("T2", balance: 40), [])]);
        var r = store.Report("RegAD", [reported.ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", purpose: purpose);
        Assert.True(r.Applied == !refused, r.Note);
        Assert.Equal(refused ? 40 : reported, store.Get("T1")!.Balance);
        if (refused) Assert.StartsWith("unaccounted", r.Flag);
        // The same report for the other ticket, in the same store, moves that one alike and leaves the first.
        var again = store.Report("RegAD", [reported.ToString(CultureInfo.InvariantCulture), "T2", "d"], "T2", purpose: purpose);
        Assert.Equal((r.Applied, refused ? 40 : reported), (again.Applied, store.Get("T2")!.Balance));
        Assert.Equal(refused ? 40 : reported, store.Get("T1")!.Balance);
    }

    /// <summary>What a test says the game is at, in place of the game's own state.</summary>
    private sealed class Facts : IGameFacts
    {
        public (string Point, int[] Slots)? GroupWaiting { get; init; }
        public bool HasGroupPlace { get; init; }
        public int GroupWinner { get; init; }
        public string PromotionCode { get; init; } = "0";
    }

    [Fact]
    public void The_host_reads_of_the_game_only_what_the_game_tells_it()
    {
        using var dir = new TempDir();
        var world = new World(SpineFixture.Scenes());
        SimulatedHost Host(IGameFacts facts)
        {
            var hub = new Tombolix.Host.Group.MemoryRelayHub(() => 0);
            return new(dir.Store(), world, game: facts) { GroupNetwork = () => new Tombolix.Host.Group.MemoryNetwork("seat1", hub.Join, _ => true) };
        }
        var told = Host(new Facts { HasGroupPlace = true, GroupWaiting = ("results", [2, 3]) });
        told.Call("WroupServerDevice");
        told.Pump();
        Assert.Contains("waiting point results: waits for slot 2, 3", told.GroupLines());
        told.LeaveGroup();
        // The same game state, told nothing: no group game on the panel.
        var untold = Host(new Facts());
        untold.Call("WroupServerDevice");
        untold.Pump();
        Assert.EndsWith("; no group game", Assert.Single(untold.GroupLines()));
        untold.LeaveGroup();
    }
}
