using System.Runtime.InteropServices;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host;
using Tombolix.Host.App;
using Tombolix.Host.Cli;
using Tombolix.Host.Store;
using Tombolix.Sandbox;

namespace Tombolix.Tests.Host;

/// <summary>What holds PINs, payout mails, addresses and the program's diagnostics stays the owner's: folders 0700,
/// files 0600 whatever the umask, an older store made so and still working; the log keeps every line whole whoever
/// writes it; the logged command line masks what a person typed for themselves.</summary>
public sealed class PrivateFilesTests
{
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = Owner | UnixFileMode.UserExecute;

    [DllImport("libc")]
    private static extern uint umask(uint mask);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Stores_and_logs_are_owner_only_under_a_permissive_umask_and_an_old_store_is_tightened()
    {
        using var dir = new TempDir();
        var before = umask(0);   // nothing taken away by the umask: the program alone decides
        try
        {
            var data = Path.Combine(dir.Path, "data");
            var db = Path.Combine(data, "tickets.db");
            TicketStore.Open(db);
            var shop = ShopBackend.ShopDbBeside(db);
            PrivateFiles.Prepare(shop);
            ShopStore.Open(shop);
            var log = Path.Combine(dir.Path, "state", "logs", "tombolix-20270102.log");
            PrivateFiles.Prepare(log);
            using (var sink = new FileLogSink(log, () => DateTime.Now, echoToConsole: false)) DebugLog.Info("a line");
            foreach (var file in new[] { db, shop, log }) Assert.Equal((file, Owner), (file, File.GetUnixFileMode(file)));
            foreach (var folder in new[] { data, Path.Combine(dir.Path, "state"), Path.Combine(dir.Path, "state", "logs") })
                Assert.Equal((folder, OwnerFolder), (folder, File.GetUnixFileMode(folder)));

            // A store an earlier version left readable by all: opened, made the owner's, its tickets still there.
            var old = dir.File("old.db");
            TicketStore.Open(old, initialTickets: [(Tickets.Make("A1"), [])]);
            File.SetUnixFileMode(old, Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Equal("A1", Assert.Single(TicketStore.Open(old).Tickets()).Uid);
            Assert.Equal(Owner, File.GetUnixFileMode(old));
        }
        finally { _ = umask(before); }
    }

    /// <summary>Several writers append to one log (as instances in one home do, each with its own descriptor): every
    /// line lands whole, none is lost or written over.</summary>
    [Fact]
    public void Two_writers_of_one_log_keep_every_line_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("shared.log");
        const int Lines = 400;
        var writers = Enumerable.Range(0, 3).Select(_ => new AppendOnlyFile(path)).ToArray();
        try
        {
            Parallel.For(0, writers.Length, w =>
            {
                for (var i = 0; i < Lines; i++) writers[w].WriteLine($"writer {w} line {i:D4} " + new string((char)('a' + w), 3000) + " end");
            });
        }
        finally { foreach (var w in writers) w.Dispose(); }
        var lines = File.ReadAllLines(path);
        Assert.Equal(writers.Length * Lines, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^writer (\d) line \d{4} ([a-c])\2{2999} end$", l));
        for (var w = 0; w < writers.Length; w++) Assert.Equal(Lines, lines.Count(l => l.StartsWith($"writer {w} ", StringComparison.Ordinal)));
    }

    // The command line as given, as the log shows it.
    [Theory]
    [InlineData("play --autoplay --journey payout --mail zoe@example.org --ticket NOEL-DEMO-1", "play --autoplay --journey payout --mail *** --ticket NOEL-DEMO-1")]
    [InlineData("simulate --pin=0421 --text Bonjour", "simulate --pin=*** --text ***")]
    [InlineData("--TEXT \"Joyeux Noël\" --lang fr", "--TEXT *** --lang fr")]
    [InlineData("--broker-password hunter2 --api-token=abc --keys-only --scene Demo", "--broker-password *** --api-token=*** --keys-only --scene Demo")]
    [InlineData("--group-broker mqtt://user:pw@127.0.0.1:1883", "--group-broker mqtt://***@127.0.0.1:1883")]
    [InlineData("--scene Demo --frames 30", "--scene Demo --frames 30")]
    public void The_logged_command_line_masks_mails_pins_texts_and_secrets(string given, string logged)
    {
        var args = System.CommandLine.Parsing.CommandLineParser.SplitCommandLine(given);
        Assert.Equal(logged, MaskedArguments.Join(args).Replace("\"Joyeux Noël\"", "Joyeux Noël"));
    }
}
