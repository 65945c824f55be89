/*
 * Runs the simulate and audit commands in-process on a few tiny scenes and checks their exit
 * codes, their output and the store afterwards. Deck fills a store, Program registers the scenes,
 * and Run invokes a command with StartDriver as the player. Within a run, Button leads to the
 * ticket screen, Receiver picks the menu from the theme, and Menu fetches the play, reports the
 * new balance after three seconds and loads itself again. Menu keeps its values in static fields,
 * so these runs must not overlap. Exit code 0 means success, 3 a simulation that had to stop, and
 * 1 an error or a failed audit.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Host;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using static Tombolix.Host.Issuing.DemoDeck;

namespace Tombolix.Tests.Host;

/// <summary>
/// The headless play and the audit on a small stand-in program: a first screen with a start button, the
/// ticket-reading screen, a menu that asks for the game data, and a "game" that credits only the
/// scratch card (so that the audit has a fault to find).
/// </summary>
public class SimulationTests
{
    private sealed class Button(string scene) : Behaviour
    {
        protected override void OnTap() => World.LoadScene(scene);
    }

    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Only NOEL is respelled to match a registered scene. Another theme is appended as it is,
        /// so ANNI leads to MainMenu_ANNI, which Program does not register.
        /// </summary>
        public Receiver() => Operation("Update_TICKET", theme => World.LoadScene("MainMenu_" + (theme == "NOEL" ? "Noel" : theme)));
    }

    private sealed class Menu : Behaviour
    {
        /// <summary>
        /// Static, so the values outlast the Menu object, which is built anew at each load of the
        /// scene. That works because the host's callbacks and OnSceneOpen set them again before the
        /// next RegAD uses them.
        /// </summary>
        private static int _gain;
        private static int _balance;
        private static string _uid = "";

        public Menu()
        {
            // Only the scratch code 111 pays, and it pays 5; the spins are ignored, which is the
            // mismatch the audit has to detect.
            Operation(GameData.Grattage, code => _gain = code == "111" ? 5 : 0);
            Operation("Update2_AD", ad => _balance = int.Parse(ad, CultureInfo.InvariantCulture));
            // The serial is the last callback of a play, so balance and gain are known when it
            // arrives. The wait is in game time and stands for the length of a game.
            Operation(GameData.NextSerial, _ => After(3, () =>
            {
                // The report carries the total, for example 10 + 5 = 15. It goes out before the
                // scene is loaded again, so that the reopened menu asks for the balance already
                // raised.
                NativeHost.Call("RegAD", (_balance + _gain).ToString(CultureInfo.InvariantCulture), _uid, "(17/12/2024 15:51:03, Utc)");
                World.LoadScene("MainMenu_Noel");
            }));
        }

        protected override void OnSceneOpen()
        {
            // The cast ties this menu to the simulated host: with another host behind the platform
            // it would throw.
            _uid = ((SimulatedHost)Platform.Host).CurrentUid ?? "";
            // The balance is requested before the play, so it is there when the serial starts the
            // countdown.
            NativeHost.Call("Controle_Lecture_AD");
            NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        }
    }

    private sealed class StartDriver : ISceneDriver
    {
        /// <summary>
        /// The scenes this driver answers for. A run that reaches a registered scene no driver
        /// knows is stopped, as the test with 'Ailleurs' shows.
        /// </summary>
        public IEnumerable<string> Scenes => [GameScenes.FirstScene, "MainMenu_Noel"];
        public void Next(AutoPlay play)
        {
            // The menu has no Start button, so there the driver only lets game time pass, which is
            // what brings Menu's three seconds to an end.
            if (play.Tappable("Start")) play.Tap("Start");
            else play.Wait(1);
        }
    }

    /// <summary>
    /// Without the ticket screen the Start button still points to it, so a run ends at a scene that
    /// is not built.
    /// </summary>
    private static SceneRegistry Program(bool withTicketScreen = true)
    {
        var r = new SceneRegistry().Add(GameScenes.FirstScene, w => w.Obj("Start", null, 360, 640).AddBox(200, 100).GameObject.Add(new Button(GameSession.TicketScene)));
        if (withTicketScreen) r.Add(GameSession.TicketScene, w => w.Create(HostTargets.TicketReceiver).Add(new Receiver()));
        r.Add("MainMenu_Noel", w => w.Create(HostTargets.MainMenu).Add(new Menu()));
        return r;
    }

    private static (int Code, string Out, string Err) Run(SceneRegistry scenes, params string[] args)
    {
        // Both commands get the same scenes and driver, and each call has its own writers, so
        // nothing carries over from one run to the next through the output.
        var root = new System.CommandLine.RootCommand { SimulateCommand.Create(scenes, [new StartDriver()]), AuditCommand.Create(scenes, [new StartDriver()]) };
        var (o, e) = (new StringWriter(), new StringWriter());
        return (CliSupport.Invoke(root, args, o, e), o.ToString(), e.ToString());
    }

    /// <summary>
    /// One play for each ticket, with the serial made from the uid: BAD gets SBAD. The bonus is 0
    /// throughout, so expected prizes come from the spins and the scratch code alone.
    /// </summary>
    private static void Deck(TempDir dir, params (string Uid, int Balance, string Mas, string Scratch)[] tickets) =>
        dir.Store().Add(tickets.Select(t => (Tickets.Make(t.Uid, balance: t.Balance),
            (IReadOnlyList<NewPlay>)[Tickets.Play("S" + t.Uid, (GameData.Mas, t.Mas), (GameData.MasBonus, "0"), (GameData.Grattage, t.Scratch))])).ToList());

    [Fact]
    public void Simulate_plays_the_ticket_from_the_first_screen_and_prints_every_call()
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 10, Spins(123, 123, 123, 123, 123), "111"));
        var (code, output, _) = Run(Program(), "simulate", "--ticket", "T1", "--db", dir.Db, "--json");

        Assert.Equal(0, code);
        var lines = output.Trim().Split('\n').Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // With --json each line is one call, except the last, which is the summary and has no call
        // property.
        var calls = lines[..^1].Select(l => l.GetProperty("call").GetString()).ToList();
        // Only the first three are compared, because the menu opens again after RegAD and repeats
        // its questions.
        Assert.Equal(["Controle_Lecture_AD", "Controle_Lecture_PG_Pour_Jeu", "RegAD"], calls.Take(3));
        var regAd = lines.First(l => l.GetProperty("call").GetString() == "RegAD");
        Assert.Equal("15", regAd.GetProperty("args")[0].GetString());
        // Menu waits three seconds of game time before it reports, so an earlier time would mean
        // the clock was not followed.
        Assert.True(regAd.GetProperty("t").GetDouble() >= 3);
        var summary = lines[^1];
        Assert.Equal(("T1", "MainMenu_Noel", 15), (summary.GetProperty("ticket").GetString(), summary.GetProperty("scene").GetString(), summary.GetProperty("balance").GetInt32()));
        // The play is consumed on the store it was given.
        Assert.Null(dir.Store().NextPlay("T1"));
    }

    [Theory]
    [InlineData(true, "30", "game-time limit of 30")]
    [InlineData(false, "30", "scene 'Accueil_NFC' is not built")]
    [InlineData(true, "4", "game-time limit")]
    public void Simulate_stops_with_3_where_the_program_cannot_go_on(bool ticketScreenKnown, string limit, string reason)
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 10, Spins(123, 123, 123, 123, 123), "111"));
        // A ticket screen that never moves on, a missing one, or a first screen with nothing to tap.
        var scenes = Program(ticketScreenKnown);
        // Adding a name again puts the new scene in place of the one from Program. The limit also
        // selects the case here, so a new row needs a look at these two conditions.
        if (ticketScreenKnown && limit == "30") scenes.Add(GameSession.TicketScene, _ => { });
        if (limit == "4") scenes.Add(GameScenes.FirstScene, w => w.Obj("Idle", null, 360, 640));
        var (code, output, _) = Run(scenes, "simulate", "--ticket", "T1", "--db", dir.Db, "--limit", limit);
        Assert.Equal(3, code);
        Assert.Contains("ticket T1: stopped: ", output);
        Assert.Contains(reason, output);
    }

    [Fact]
    public void Simulate_stops_with_3_on_a_scene_the_auto_player_does_not_know()
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 10, Spins(123, 123, 123, 123, 123), "111"));
        var scenes = Program();
        // The scene is registered but missing from StartDriver.Scenes, which separates an unknown
        // scene from one that is not built.
        scenes.Add(GameScenes.FirstScene, w => w.Obj("Start", null, 360, 640).AddBox(200, 100).GameObject.Add(new Button("Ailleurs")));
        scenes.Add("Ailleurs", _ => { });
        var (code, output, _) = Run(scenes, "simulate", "--ticket", "T1", "--db", dir.Db);
        Assert.Equal(3, code);
        Assert.Contains("does not know scene 'Ailleurs'", output);
    }

    [Theory]
    [InlineData(false, "the host sent no game data: no play left")]
    [InlineData(true, "the host sent no game data: the ticket is being played elsewhere")]
    public void Simulate_stops_at_once_when_the_host_sends_no_game_data(bool heldElsewhere, string reason)
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 10, Spins(123, 123, 123, 123, 123), "111"));
        var other = dir.Store();
        other.BeginSession("other");
        // Asking for the play assigns it to the session "other"; left like this, it counts as
        // being played elsewhere.
        other.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "other");
        // The prize has to be read before RegAD, since NextPlay has nothing to return once the
        // only play is finished.
        var prize = Tombolix.Host.Audit.PrizeTables.Prize("NOEL", other.NextPlay("T1")!.Outcome, out _)!.Value;
        // Finishing the play turns the case into "no play left". The amount must match the prize,
        // or the store would not apply it.
        if (!heldElsewhere) Assert.True(other.Report("RegAD", [(10 + prize).ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", "other").Applied);
        var (code, output, error) = Run(Program(), "simulate", "--ticket", "T1", "--db", dir.Db, "--json");
        Assert.Equal(3, code);
        // With --json the reason goes to the error writer, so the output stays JSON down to its
        // last line.
        Assert.Contains(reason, error);
        // Game time, not wall time: the run has to end on the refusal instead of waiting for its
        // time limit.
        Assert.True(JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement.GetProperty("seconds").GetDouble() < 10);
    }

    [Fact]
    public void A_run_whose_store_cannot_be_written_stops_with_that_reason_and_leaves_the_play_to_be_played()
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 10, Spins(114, 235, 431, 123, 123), "555"), ("T2", 5, Spins(123, 123, 123, 123, 123), "111"));
        // An unpooled connection really closes at the end of the block and keeps no hold on the
        // store file during the run.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The trigger fails only the RegAD reports. The play can still be handed out, so the
            // failure strikes at the moment the prize is to be recorded.
            cmd.CommandText = "CREATE TRIGGER full BEFORE INSERT ON reports WHEN NEW.method = 'RegAD' BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
            cmd.ExecuteNonQuery();
        }
        var r = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "T1" });
        Assert.Equal(PlayEnd.StoreUnwritable, r.End);
        Assert.Contains("the ticket store cannot be written", r.Reason);
        Assert.True(r.Seconds < 300, $"{r.Seconds} s");
        // Handed out but not credited: the balance is still 10 and the play is in progress, so it
        // can be played again.
        Assert.Equal((10, PlayState.InProgress), (dir.Store().Get("T1")!.Balance, dir.Store().NextPlay("T1")!.State));
        Assert.Equal(5, dir.Store().Get("T2")!.Balance);
    }

    [Fact]
    public void Simulate_refuses_an_unknown_ticket()
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 0, Spins(123, 123, 123, 123, 123), "111"));
        var (code, _, err) = Run(Program(), "simulate", "--ticket", "NOPE", "--db", dir.Db);
        // An error as for tickets show: the arguments were sound, the store has no such ticket.
        Assert.Equal(1, code);
        Assert.Contains("no ticket \"NOPE\" in", err);
    }

    [Fact]
    public void An_audit_removes_the_store_copy_a_killed_audit_left_and_keeps_a_running_one_s()
    {
        using var dir = new TempDir();
        Deck(dir, ("OK", 10, Spins(123, 123, 123, 123, 123), "111"));
        int dead;
        // The process has ended by the time its id is kept, so the id belongs to no running
        // process, unless the system gives it out again at once.
        using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!) { p.WaitForExit(); dead = p.Id; }
        // The folder name carries the id of the process that made it, and from that the audit
        // tells an abandoned copy from one in use.
        var left = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"tombolix-audit-{dead}-test{Guid.NewGuid():N}"));
        File.WriteAllText(Path.Combine(left.FullName, "audit.db"), "a copy with PINs");
        // The same kind of folder under the id of this test process, which is alive, so the audit
        // must keep it.
        var running = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"tombolix-audit-{Environment.ProcessId}-test{Guid.NewGuid():N}"));
        var log = new List<string>();
        try
        {
            int code;
            // The sink is shared by the whole process and may be called from other threads, hence
            // the lock around the list.
            using (Tombolix.Engine.Diagnostics.DebugLog.AddSink(e => { lock (log) log.Add(e.Text); }))
                (code, _, _) = Run(Program(), "audit", "--db", dir.Db);
            Assert.Equal(0, code);
            Assert.False(Directory.Exists(left.FullName));
            Assert.True(Directory.Exists(running.FullName));
            // Its own copy is gone at its end (those of audits running beside it in this process are theirs).
            const string said = "copie de travail du magasin dans ";
            var own = Assert.Single(log, l => l.Contains(said, StringComparison.Ordinal));
            // The path is whatever follows the phrase, up to the end of the log line.
            var copy = own[(own.IndexOf(said, StringComparison.Ordinal) + said.Length)..];
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), $"tombolix-audit-{Environment.ProcessId}-"), copy);
            Assert.False(Directory.Exists(copy));
        }
        finally { running.Delete(true); }
    }

    [Fact]
    public void The_audit_fails_on_a_flagged_or_refused_report_of_a_finished_play_and_lists_it()
    {
        using var dir = new TempDir();
        Deck(dir, ("OK", 10, Spins(123, 123, 123, 123, 123), "111"), ("LATE", 50, Spins(114, 235, 431, 123, 123), "555"));
        var store = dir.Store();
        // LATE's play was completed by its game; then a screen reported a raise the host could not account for.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "LATE", "A");
        // The play is worth 180, so 50 + 180 = 230 is accepted and uses it up.
        Assert.True(store.Report("RegAD", ["230", "LATE", "d"], "LATE", "A", ReportPurpose.GameEnd).Applied);
        // Another 180 on top, 230 + 180 = 410, has no play behind it: the report is refused but
        // stays in the store for the audit to list.
        Assert.False(store.Report("RegAD", ["410", "LATE", "d"], "LATE", "A", ReportPurpose.GameEnd).Applied);
        // OK was handed out by an earlier run: the audit plays it.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "OK", "A");
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);

        var (code, output, _) = Run(Program(), "audit", "--db", dir.Db);

        Assert.Equal(1, code);
        // Rows are keyed by their first word, the uid. ToDictionary throws on a repeated key, so
        // this form suits the output of a single theme.
        var rows = output.Split('\n').Where(l => l.Length > 0).ToDictionary(l => l.Split(' ')[0]);
        Assert.Matches(@"no play left; REFUSED RegAD #\d+: unaccounted: \+180 without a play", rows["LATE"]);
        Assert.EndsWith("ok", rows["OK"]);
    }

    [Fact]
    public void The_audit_finds_a_prize_the_game_did_not_report_and_never_writes_the_store_it_reads()
    {
        using var dir = new TempDir();
        // The two plays differ only in the first spin: 114 in place of 123 is worth 50. BAD should
        // thus win 55, while Menu reports only the 5 of the scratch card.
        Deck(dir,
            ("OK", 10, Spins(123, 123, 123, 123, 123), "111"),
            ("BAD", 0, Spins(114, 123, 123, 123, 123), "111"));
        var store = dir.Store();
        store.Add(Tickets.Make("DONE"));   // no play left
        store.Add(Tickets.Make("ANNI1", theme: "ANNI"), Tickets.Play("SA", (GameData.Stickers, "11111")));
        // Our own pooled connections close here, so that their checkpoint does not count as the audit's.
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);
        // Taken after the connections are released and before the audit starts, so that any
        // difference later comes from the audit.
        var before = Fingerprint(dir.Db);

        var (code, output, _) = Run(Program(), "audit", "--db", dir.Db);

        Assert.Equal(1, code);
        // A mixed deck: every theme of the store is audited, each said before its table.
        Assert.Contains("audit of the NOEL tickets (2 theme(s) in the store: NOEL, ANNI)", output);
        Assert.Contains("audit of the ANNI tickets", output);
        // Two themes give two tables and the header row twice, so rows are grouped and the first
        // of each key is kept.
        var rows = output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("audit of", StringComparison.Ordinal))
            .GroupBy(l => l.Split(' ')[0]).ToDictionary(g => g.Key, g => g.First());
        Assert.EndsWith("ok", rows["OK"]);
        Assert.Matches(@"^BAD\s+SBAD\s+55\s+5\s+MISMATCH", rows["BAD"]);
        // The columns line up with the header.
        Assert.Equal(rows["UID"].IndexOf("RESULT", StringComparison.Ordinal), rows["BAD"].IndexOf("MISMATCH", StringComparison.Ordinal));
        Assert.EndsWith("no play left", rows["DONE"]);
        Assert.True(rows.ContainsKey("ANNI1"), output);
        // Compared before the store is opened again below, as opening it could itself touch the
        // files.
        Assert.Equal(before, Fingerprint(dir.Db));
        // The audit's plays sent reports, but to its working copy: here there are none, and OK can
        // still be played.
        Assert.Empty(dir.Store().Reports());
        Assert.NotNull(dir.Store().NextPlay("OK"));
    }

    [Fact]
    public void A_ticket_the_program_cannot_play_is_reported_stuck()
    {
        using var dir = new TempDir();
        Deck(dir, ("T1", 0, Spins(123, 123, 123, 123, 123), "111"));
        var (code, output, _) = Run(Program(withTicketScreen: false), "audit", "--db", dir.Db);
        // A ticket that gets stuck fails the audit with 1 and is listed in the table, whereas
        // simulate stops with 3 for the same cause.
        Assert.Equal(1, code);
        Assert.Contains("stuck: scene 'Accueil_NFC' is not built", output);
    }

    /// <summary>The store file and its journal, byte for byte (a reader may leave an empty journal behind).</summary>
    private static string Fingerprint(string db) =>
        string.Join("/", new[] { db, db + "-wal" }.Select(f => File.Exists(f) && new FileInfo(f).Length > 0 ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))) : "none"));
}
