using System.Globalization;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.App;
using Tombolix.Host.Store;

namespace Tombolix.Tests.Host;

/// <summary>
/// A store on a server that goes away mid-play: a report it cannot record fails at once (a frame never waits on a
/// server that is gone), is kept on the machine owner-only, and is recorded once when the server is back, whoever
/// delivers it and however many times; the other ticket of the same store keeps its own balance.
/// </summary>
public class StoreServerFaultTests
{

    /// <summary>Calls the store until the server answers again (its probe runs every second), at most a minute.</summary>
    private static T WhenBack<T>(Func<T> call)
    {
        for (var i = 0; ; i++)
        {
            try { return call(); }
            catch (System.Data.Common.DbException) when (i < 600) { Thread.Sleep(100); }
        }
    }

    [Fact]
    public void Each_of_ten_server_crashes_mid_play_ends_with_one_report_and_the_prize_once()
    {
        using var dir = new TempDir();
        using var cluster = PostgresCluster.Start();
        var location = cluster.NewDatabase();
        const int Rounds = 10;
        var store = TicketStore.Open(location);
        store.Add([.. Enumerable.Range(0, Rounds).Select(i => (Tickets.Make($"K{i}"), (IReadOnlyList<NewPlay>)[Tickets.Prize180($"S{i}")])), (Tickets.Make("OTHER", balance: 30), [])]);
        store.BeginSession(new string('a', 32));
        var kept = KeptReports.Beside(store);
        for (var round = 0; round < Rounds; round++)
        {
            var uid = $"K{round}";
            var session = new string('a', 32);
            Assert.NotNull(WhenBack(() => store.Report("Controle_Lecture_PG_Pour_Jeu", [], uid, session)).Play);
            cluster.KillServer();
            // The game ends while the server is away: the report fails and is kept (in half the rounds the process
            // that kept it ends, and another instance delivers it).
            var report = new KeptReport(store.FilePath, session, (round + 1).ToString(CultureInfo.InvariantCulture), ["180", uid, "d"], uid, ReportPurpose.GameEnd, null, 0);
            Assert.ThrowsAny<System.Data.Common.DbException>(() => store.Report("RegAD", report.Args, uid, session, report.Purpose, given: 0, request: report.Request));
            // Once the server was found gone, a call is refused without waiting on the network.
            Assert.Throws<Tombolix.Host.Store.Data.StoreUnreachableException>(() => store.Report("RegAD", report.Args, uid, session, report.Purpose, given: 0, request: report.Request));
            Assert.True(kept.Keep(report, out var problem), problem);
            if (!OperatingSystem.IsWindows()) Assert.Equal(SafeFile.OwnerOnly, File.GetUnixFileMode(Directory.GetFiles(kept.Folder).Single()));
            cluster.StartServer();
            var deliverer = round % 2 == 0 ? store : TicketStore.Open(location);
            var first = WhenBack(() => deliverer.Report("RegAD", report.Args, uid, session, report.Purpose, given: 0, request: report.Request));
            kept.Delivered(report);
            var again = deliverer.Report("RegAD", report.Args, uid, session, report.Purpose, given: 0, request: report.Request);
            Assert.True(first.Applied, first.Note);
            Assert.True(again.AlreadyRecorded);
            Assert.Equal(first.ReportId, again.ReportId);
            Assert.Empty(kept.For(store.FilePath));
        }
        var after = TicketStore.Open(location);
        for (var round = 0; round < Rounds; round++)
        {
            Assert.Equal(180, after.Get($"K{round}")!.Balance);
            Assert.Single(after.Reports($"K{round}"), r => r.Method == "RegAD");
            Assert.Null(after.NextPlay($"K{round}"));
        }
        Assert.Equal(30, after.Get("OTHER")!.Balance);
    }

    [Fact]
    public void A_kept_report_that_others_may_read_or_that_is_not_one_is_left_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var kept = new KeptReports(dir.File("kept"));
        var good = new KeptReport("store", new string('b', 32), "1", ["180", "T1", "d"], "T1", ReportPurpose.GameEnd, null, 0);
        Assert.True(kept.Keep(good, out _));
        Assert.Equal([good.Request], kept.For("store").Select(r => r.Request));
        Assert.Empty(kept.For("another store"));
        // Cases that the reader must leave alone: readable by others, a name that is not its content's, not JSON.
        var loose = good with { Request = "2" };
        kept.Keep(loose, out _);
        File.SetUnixFileMode(Path.Combine(kept.Folder, $"{loose.Session}-2.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        File.Copy(Path.Combine(kept.Folder, $"{good.Session}-1.json"), Path.Combine(kept.Folder, $"{good.Session}-3.json"));
        File.WriteAllText(Path.Combine(kept.Folder, $"{good.Session}-4.json"), "{ not json");
        foreach (var f in Directory.GetFiles(kept.Folder).Where(f => !f.EndsWith("-2.json", StringComparison.Ordinal)))
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(["1"], kept.For("store").Select(r => r.Request));
    }
}
