/*
 * Checks that recorded plays replay from the store and from exported files, and that damaged
 * traces are refused with exit code 2 and a reason. Most tests make a play with TracedPlay, run
 * the commands in process through Run, and compare exit codes, messages and digests of the store
 * file. Others read exported files back to see what masking removed. The last class kills a real
 * child process mid-game and replays what its trace holds.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Cli;
using Tombolix.Host.Trace;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Trace;

/// <summary>The replay and export commands: a trace read is outside input, refused with its reason, and nothing is written to the store.</summary>
public class TraceRefusalTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var root = new RootCommand { ReplayCommand.Create(), ReplayCommand.Trace() };
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = CliSupport.Invoke(root, args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Hashes the whole file, so a single changed byte anywhere in the store shows up as a
    /// different digest.
    /// </summary>
    private static string Digest(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void A_play_replays_from_the_store_and_from_its_exported_file_without_a_byte_of_the_store_changed()
    {
        using var dir = new TempDir();
        var play = TracedPlay.Make(dir, "NOEL-DEMO-1", Journeys.Game);
        // The folder is released before this digest and again before the one it is compared with,
        // so both are taken in the same state.
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);
        var before = Digest(dir.Db);

        var (code, output, error) = Run("replay", "NOEL-DEMO-1", "--db", dir.Db);
        Assert.True(code == 0, output + error);
        Assert.Contains("the replay matches", output);

        var file = dir.File("play.trace");
        Assert.Equal(0, Run("trace", "export", "NOEL-DEMO-1", "--play", "1", "--out", file, "--db", dir.Db).Code);
        // The exported file must be readable and writable by its owner alone. Windows is skipped
        // because File.GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        (code, output, error) = Run("replay", "--trace", file, "--json");
        Assert.True(code == 0, output + error);
        Assert.Contains("\"matches\":true", output);

        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);
        Assert.Equal(before, Digest(dir.Db));
        Assert.False(File.Exists(dir.Db + "-journal"));
        // A play number past the only one made, and a ticket never played here, are both refused
        // with 2.
        Assert.Equal(2, Run("replay", "NOEL-DEMO-1", "--play", "2", "--db", dir.Db).Code);
        Assert.Equal(2, Run("replay", "NOEL-DEMO-3", "--db", dir.Db).Code);
    }

    public static TheoryData<string, string> Damages() => new()
    {
        // What is done to the exported file, and what the refusal says.
        { "cut", "cut short" },
        { "flip", "digest" },
        { "garbage", "not a play's trace" },
        { "empty", "not a play's trace" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_trace_file_is_refused_with_its_reason(string damage, string reason)
    {
        using var dir = new TempDir();
        TracedPlay.Make(dir, "ANNI-DEMO-1", Journeys.Game);
        var file = dir.File("play.trace");
        Assert.Equal(0, Run("trace", "export", "ANNI-DEMO-1", "--out", file, "--db", dir.Db).Code);
        var bytes = File.ReadAllBytes(file);
        // The cut keeps the first half of the bytes, the flip changes one byte in the middle and
        // leaves the length alone, and "empty" falls to the last arm, which writes a file of no
        // bytes.
        File.WriteAllBytes(file, damage switch
        {
            "cut" => bytes[..(bytes.Length / 2)],
            "flip" => Flip(bytes, bytes.Length / 2),
            "garbage" => RandomNumberGenerator.GetBytes(4000),
            _ => [],
        });

        var (code, _, error) = Run("replay", "--trace", file);

        Assert.Equal(2, code);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Works on a copy. XOR with a value other than zero changes the byte whatever it was: 0x00
    /// becomes 0x5a, and 0x5a becomes 0x00.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = b.ToArray();
        copy[at] ^= 0x5a;
        return copy;
    }

    /// <summary>
    /// The statements hold whether the trace has one chunk or several: the shift of seq turns chunk
    /// 0 into 1000000, leaving none numbered 0. The first header edit lacks its closing brace, so
    /// it is not valid JSON; the second stays valid and only puts a 0 in front of the build value.
    /// </summary>
    public static TheoryData<string, string> StoreDamages() => new()
    {
        // A statement run on the stored trace, and what the refusal says. A trace has one chunk or more (a busy machine
        // plays the same game in more wall time, and the chunks go out twice a wall second).
        { "UPDATE trace_chunks SET data = substr(data, 1, length(data) / 2)", "cut short" },
        { "UPDATE trace_chunks SET data = zeroblob(64)", "format 0" },
        { "DELETE FROM trace_chunks", "holds no chunk" },
        { "UPDATE trace_chunks SET seq = seq + 1000000", "chunk 0 is missing" },
        { "UPDATE traces SET header = '{\"format\":1'", "header is not readable" },
        { "UPDATE traces SET header = replace(header, '\"build\":\"', '\"build\":\"0')", "another build" },
        { "DELETE FROM traces", "has no trace" },
    };

    [Theory]
    [MemberData(nameof(StoreDamages))]
    public void A_stored_trace_damaged_or_edited_by_hand_is_refused_with_its_reason_and_the_store_left_as_it_is(string sql, string reason)
    {
        using var dir = new TempDir();
        TracedPlay.Make(dir, "VACA-DEMO-1", Journeys.Game);
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);
        // Without pooling, disposing the connection really closes it, so none lingers on the file
        // when it is hashed and replayed.
        using (var c = new SqliteConnection($"Data Source={dir.Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            // A statement that touched no row would leave the trace whole, and the test would then
            // prove nothing about damage.
            Assert.True(cmd.ExecuteNonQuery() > 0);
        }
        // Taken after the damage: the refused replay must leave the damaged store exactly as it
        // found it.
        var before = Digest(dir.Db);

        var (code, _, error) = Run("replay", "VACA-DEMO-1", "--db", dir.Db);

        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);
        Assert.Equal(before, Digest(dir.Db));
    }

    [Fact]
    public void An_order_exported_without_private_data_holds_neither_the_pin_nor_the_delivery_address_and_still_replays()
    {
        using var dir = new TempDir();
        var play = TracedPlay.Make(dir, "NOEL-DEMO-2", Journeys.Named("order")!, adjust: o => o with { Shop = o.Shop with { Order = ("2", "1", "0") } });
        Assert.True(play.Result.Completed, play.Result.Reason);
        // The real PIN comes from the store, so the checks below look for the very value that was
        // typed in the play.
        var pin = dir.Store().Get("NOEL-DEMO-2")!.Pin;
        var order = play.StoreCalls.Last(c => c.Method == "RegOrder");
        var masked = dir.File("masked.trace");
        Assert.Equal(0, Run("trace", "export", "NOEL-DEMO-2", "--out", masked, "--db", dir.Db).Code);

        var (trace, calls) = TraceFile.Read(File.ReadAllBytes(masked));
        Assert.DoesNotContain(trace.Events, e => e.Kind == TraceKind.Callback && e.B == "Verif_PIN" && e.C == pin);
        Assert.DoesNotContain(trace.Events, e => e.Kind == TraceKind.PrivateText && e.A.Contains(pin));
        var sent = calls.Last(c => c.Method == "RegOrder");
        // The quantities stay; the name, the address and the mail are masked.
        Assert.Equal(order.Args.Take(4), sent.Args.Take(4));
        // Indexes 4 to 10 are the private fields. At least one must hold a letter, or the loop
        // below would compare nothing and pass; fields without letters are left out of the
        // comparison.
        Assert.Contains(Enumerable.Range(4, 7), i => order.Args[i].Any(char.IsLetter));
        foreach (var i in Enumerable.Range(4, 7).Where(i => order.Args[i].Any(char.IsLetter)))
            Assert.NotEqual(order.Args[i], sent.Args[i]);
        Assert.Equal(0, Run("replay", "--trace", masked).Code);
    }

    /// <summary>
    /// None of these PINs holds a 0, so each position can be required to differ; "2222" covers a
    /// repeated digit.
    /// </summary>
    [Theory]
    [InlineData("2222")]
    [InlineData("1234")]
    [InlineData("987654321")]
    public void A_masked_export_never_keeps_a_digit_of_a_pin_as_it_was(string pin)
    {
        // Each file draws its own mapping: over many files, no digit but 0 ever comes out as itself.
        for (var file = 0; file < 300; file++)
        {
            // A new Mask each time draws a new mapping. If a digit kept its value in one file out
            // of nine, 300 files would miss it with a chance of (8/9)^300, below one in 10^15.
            var masked = new TraceFile.Mask().Text(pin);
            Assert.Equal(pin.Length, masked.Length);
            Assert.All(Enumerable.Range(0, pin.Length), i => Assert.NotEqual(pin[i], masked[i]));
        }
    }

    [Fact]
    public void An_export_without_private_data_holds_no_message_mail_or_pin_and_still_replays()
    {
        using var dir = new TempDir();
        const string text = "Rendez-vous chez Léa à 19h30";
        TracedPlay.Make(dir, "NOEL-DEMO-2", Journeys.Named("message")!, adjust: o => o with { Text = text });
        var ticket = dir.Store().Get("NOEL-DEMO-2")!;
        var (plain, masked) = (dir.File("private.trace"), dir.File("masked.trace"));
        Assert.Equal(0, Run("trace", "export", "NOEL-DEMO-2", "--out", plain, "--with-private", "--db", dir.Db).Code);
        Assert.Equal(0, Run("trace", "export", "NOEL-DEMO-2", "--out", masked, "--db", dir.Db).Code);

        var (withPrivate, _) = TraceFile.Read(File.ReadAllBytes(plain));
        var (without, calls) = TraceFile.Read(File.ReadAllBytes(masked));
        // Flattens the text fields and arguments of the events into one string, so a leak is found
        // whichever field carries it.
        string All(TraceData t) => string.Join("\n", t.Events.Select(e => $"{e.A}|{e.B}|{e.C}|{string.Join(",", e.Args)}"));
        // The private export must hold the name; otherwise its absence from the masked one could
        // just mean it was never recorded.
        Assert.Contains("Léa", All(withPrivate));
        Assert.DoesNotContain("Léa", All(without));
        Assert.DoesNotContain("Rendez", All(without));
        Assert.DoesNotContain(ticket.Message, All(without));
        // The reports travel beside the events in the file and All does not cover them, so they
        // are searched apart.
        Assert.DoesNotContain(calls, c => c.Args.Any(a => a.Contains("Léa")));
        Assert.True(without.Header.Masked);

        Assert.Equal(0, Run("replay", "--trace", masked).Code);
    }
}

/// <summary>An instance killed mid-play: its trace is in the store up to its last half second and replays to the calls it holds.</summary>
public class KilledPlayTests
{
    [Fact]
    public void A_play_killed_mid_game_leaves_a_trace_that_replays_up_to_where_it_stopped()
    {
        using var dir = new TempDir();
        // Opened before the child starts, so the read-only store polled below does not depend on
        // how fast the child gets going.
        Tombolix.Host.App.GameSession.OpenStore(dir.Db);
        // Uses the dotnet that runs the tests when there is one; under another test host, the one
        // found on the path.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // Paced at 20 game seconds a wall second, the Christmas game lasts about 6 s: killed after 3 s, it is mid-game.
        var psi = new System.Diagnostics.ProcessStartInfo(dotnet, [Path.Combine(AppContext.BaseDirectory, "tombolix.dll"), "simulate", "--ticket", "NOEL-DEMO-1", "--db", dir.Db, "--pace", "20"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["TOMBOLIX_HOME"] = dir.Path;
        using var child = System.Diagnostics.Process.Start(psi)!;
        // Passing the deadline fails nothing by itself: the loop just ends, and the checks on the
        // trace fail if no game was handed out.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var store = Tombolix.Host.Store.TicketStore.OpenReadOnly(dir.Db);
        // Killed once the game data is handed out and a second more has been traced.
        while (store.Handouts("NOEL-DEMO-1").Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Thread.Sleep(1000);
        child.Kill(entireProcessTree: true);
        // Kill does not wait for the end of the process, so the store is read again only once the
        // child is gone.
        child.WaitForExit();
        Tombolix.Host.Store.TicketStore.ReleaseFolder(dir.Path);

        store = Tombolix.Host.Store.TicketStore.OpenReadOnly(dir.Db);
        var session = store.SessionsOf("NOEL-DEMO-1")[^1];
        var stored = store.StoredTrace(session)!.Value;
        // Not ended shows that the kill came before the play could close its trace.
        Assert.False(stored.Ended);
        var trace = TracedPlay.Read(store, session);
        Assert.Contains(trace.Calls, c => c.A == "Controle_Lecture_PG_Pour_Jeu");
        // RegAD reports the end of a game, so its absence shows the play was stopped before that.
        Assert.DoesNotContain(trace.Calls, c => c.A == "RegAD");
        var replay = TraceReplay.Run(trace, TracedPlay.Calls(store, session));
        Assert.True(replay.Matches, $"{replay.Difference}");
        // Guards against a match over next to nothing. The extra wall second is about 20 game
        // seconds at this pace, of which the last half second, about 10 game seconds, may not have
        // reached the store.
        Assert.True(replay.Frames > 600, $"{replay.Frames} frames");
    }
}
