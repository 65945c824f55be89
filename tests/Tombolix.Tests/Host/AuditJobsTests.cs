/*
 * Tests the audit command: splitting a deck into shares, handing positions to worker processes,
 * printing rows in deck order and merging saved shares. Run invokes the command line inside the
 * test process, while Worker describes how a real worker process is started; some tests replace it
 * with shell scripts or count its launches. Databases and share files live in a temporary
 * directory per test. Decks here hold the tickets issued by the test plus four demo tickets of the
 * same theme, which explains totals such as 8 and 10.
 */
using System.CommandLine;
using System.Diagnostics;
using Tombolix.Host.Audit;
using Tombolix.Host.Cli;

namespace Tombolix.Tests.Host;

public class AuditJobsTests
{
    /// <summary>Workers are this program's own executable, as the window program starts them.</summary>
    private static ProcessStartInfo Worker(IReadOnlyList<string> args)
    {
        // Reuses the dotnet host running the tests when there is one; under another test host the
        // process path is not dotnet, and the one on the search path is taken.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tombolix.dll"));
        // ArgumentList passes each argument as it is, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => Run(null, args);

    /// <param name="started">Told each worker started; given, the workers stand for the native worker program.</param>
    private static (int Code, string Out, string Err) Run(Action? started, params string[] args)
    {
        // Without a callback the workers are plain ones. With one, the command is also told that a
        // native worker exists, which changes where a single job is played.
        var root = new RootCommand
        {
            TicketsCommand.Create(),
            started is null ? AuditCommand.Create(workers: Worker)
                : AuditCommand.Create(workers: a => { started(); return Worker(a); }, nativeWorker: () => true),
        };
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = CliSupport.Invoke(root, args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>The per-ticket lines, without the summary (whose timings differ from run to run).</summary>
    private static string[] Tickets(string output) => output.Split('\n').Where(l => l.Length > 0 && !l.Contains(" ticket(s), ")).ToArray();

    [Theory]
    [InlineData("1/1", 0, 1)]
    [InlineData("2/3", 1, 3)]
    [InlineData("3/3", 2, 3)]
    [InlineData("0/3", null, null)]
    [InlineData("4/3", null, null)]
    [InlineData("1/0", null, null)]
    [InlineData("a/b", null, null)]
    [InlineData("1/2/3", null, null)]
    [InlineData("-1/2", null, null)]
    public void A_share_is_i_of_n_counted_from_one(string text, int? index, int? count)
    {
        // A null index marks text that must not parse. Text counts from one and Shard from zero,
        // so "2/3" becomes index 1 of 3, while "0/3" and "4/3" fall outside the range.
        Assert.Equal(index is not null, Shard.TryParse(text, out var shard));
        if (index is not null) Assert.Equal(new Shard(index.Value, count!.Value), shard);
    }

    [Fact]
    public void A_worker_plays_the_positions_handed_to_it_in_that_order_and_refuses_what_is_not_one()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run("tickets", "issue", "--theme", "NOEL", "--count", "4", "--seed", "5", "--db", dir.Db).Code);
        var (_, whole, _) = Run("audit", "--db", dir.Db, "--jobs", "1", "--json");
        // The one-process audit is the reference. OfType drops the deck and summary lines, leaving
        // the rows keyed by position.
        var byPosition = whole.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(AuditLines.Read).OfType<AuditRow>().ToDictionary(r => r.Position);

        (int Code, object?[] Lines, string Err) Work(string input, string? build = null)
        {
            var psi = Worker(["audit", "--db", dir.Db, "--jobs", "1", "--worker", build ?? AuditCommand.Build]);
            psi.RedirectStandardInput = psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.Environment["TOMBOLIX_HOME"] = dir.Path;
            using var p = Process.Start(psi)!;
            p.StandardInput.Write(input);
            // Closing the input tells the worker that no more positions will come; left open, the
            // worker could wait for more while the test waits for its output to end.
            p.StandardInput.Close();
            // Errors are read in the background while output is read to its end. Reading them one
            // after the other could block both processes once the unread pipe filled up.
            var err = p.StandardError.ReadToEndAsync();
            var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(AuditLines.Read).ToArray();
            p.WaitForExit();
            return (p.ExitCode, lines, err.Result);
        }

        // The blank line is skipped, and the rows must come back as 5, 0, 3, not sorted.
        var (code, lines, _) = Work("5\n0\n\n3\n");
        Assert.Equal(0, code);
        // The digest is copied from the line under test, so this compares the theme, the deck size
        // of 8 and the whole share, but not the digest itself.
        Assert.Equal(new AuditDeck("NOEL", 8, ((AuditDeck)lines[0]!).Digest, Shard.Whole), lines[0]);
        Assert.Equal([byPosition[5], byPosition[0], byPosition[3]], lines.Skip(1).Take(3));
        // AuditLines.Read turns the summary line into true, which is how a finished audit is
        // recognised.
        Assert.Equal(true, lines[^1]);
        // Positions run from 0 to 7 in a deck of 8, so 8 is the first one refused. The last case
        // offers a valid position under a foreign build identifier.
        foreach (var (input, build, error) in new[]
                 {
                     ("1\nseven\n", null, "not \"seven\""), ("8\n", null, "no position 8 in the deck of 8"),
                     ("0\n", "0123456789ab/0123456789ab", "of another build"),
                 })
        {
            var (badCode, badLines, err) = Work(input, build);
            Assert.Equal(1, badCode);
            // A refused worker must not write a summary, or its output would pass for a complete
            // one.
            Assert.DoesNotContain(true, badLines);
            Assert.Contains(error, err);
        }
    }

    [Fact]
    public void Tickets_coming_in_out_of_order_are_printed_in_deck_order_and_read_back_the_same()
    {
        var output = new StringWriter();
        var report = new AuditReport(output, json: true, terminal: false);
        // Share index 0 of 2 in a deck of 5 covers positions 0, 2 and 4, exactly the rows below.
        report.Start(new AuditDeck("NOEL", 5, "abc", new Shard(0, 2)));
        AuditRow[] rows =
        [
            new(4, "E", "S5", 5, 5, "ok", false, 60),
            new(0, "A", "S1", 10, 10, "ok", false, 61.5),
            new(2, "C", "S3", 50, 5, "MISMATCH", true, 62),
        ];
        report.Add(rows[0]);
        Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));   // E waits for A and C
        report.Add(rows[1]);
        report.Add(rows[2]);
        // The MISMATCH row is marked as failed, so the result is 1 although no ticket is missing.
        Assert.Equal(1, report.Finish(1));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(AuditLines.Read).ToList();
        Assert.Equal(new AuditDeck("NOEL", 5, "abc", new Shard(0, 2)), lines[0]);
        Assert.Equal([rows[1], rows[2], rows[0]], lines.Skip(1).Take(3));
        Assert.Equal(true, lines[4]);
        Assert.Equal(0, report.Missing);
    }

    [Fact]
    public void Worker_processes_give_the_same_audit_as_one_process_and_shares_merge_back_into_it()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run("tickets", "issue", "--theme", "NOEL", "--count", "6", "--seed", "3", "--db", dir.Db).Code);

        var (oneCode, one, _) = Run("audit", "--db", dir.Db, "--theme", "NOEL", "--jobs", "1");
        var (manyCode, many, manyErr) = Run("audit", "--db", dir.Db, "--theme", "NOEL", "--jobs", "3");
        Assert.True(manyCode == 0, many + manyErr);
        Assert.Equal(0, oneCode);
        // Summary lines are left out of the comparison, so what must match is the ticket lines and
        // their order, however the work was divided.
        Assert.Equal(Tickets(one), Tickets(many));
        Assert.Contains("10 ticket(s), 0 failed", many);   // the demo deck's four Christmas tickets too
        Assert.Contains("with 3 worker(s)", many);
        // No more workers than tickets, and the summary says how many really played.
        Assert.Contains("10 ticket(s), 0 failed; ", Run("audit", "--db", dir.Db, "--theme", "NOEL", "--jobs", "15").Out.Split('\n').Single(l => l.Contains("with 10 worker(s)")));

        // The deck of 10 splits into five tickets per share. The shares are made with different
        // worker counts to show that this does not matter for merging.
        var shares = new[] { "1/2", "2/2" }.Select(s =>
        {
            var (code, lines, _) = Run("audit", "--db", dir.Db, "--shard", s, "--json", "--jobs", s == "1/2" ? "8" : "1");   // 8 workers for 5 tickets: some get none
            Assert.Equal(0, code);
            File.WriteAllText(dir.File($"share{s[0]}.jsonl"), lines);
            return dir.File($"share{s[0]}.jsonl");
        }).ToArray();
        // The files are given in reverse, so equal output shows that merge orders by position and
        // not by argument.
        var (mergeCode, merged, _) = Run("audit", "merge", shares[1], shares[0]);
        Assert.Equal(0, mergeCode);
        Assert.Equal(Tickets(one), Tickets(merged));

        // With the native worker program there, one job is played in it rather than in this process.
        var launched = 0;
        var (nativeCode, native, nativeErr) = Run(() => Interlocked.Increment(ref launched), "audit", "--db", dir.Db, "--theme", "NOEL", "--jobs", "1");
        Assert.True(nativeCode == 0, native + nativeErr);
        // One job without a native worker plays in this process; here exactly one launch must be
        // counted, with the same ticket lines as before.
        Assert.Equal(1, launched);
        Assert.Equal(Tickets(one), Tickets(native));

        var (partCode, part, partErr) = Run("audit", "merge", shares[0]);
        Assert.Equal(1, partCode);
        // The filtered output holds one line besides the five tickets, hence the subtraction. The
        // merge still prints what it has, but exits with 1 and names the share it was given.
        Assert.Equal(5, Tickets(part).Length - 1);
        Assert.Contains("5 ticket(s) of the deck of 10 are in none of the shares given (1/2)", partErr);
    }

    /// <summary>
    /// In turn, the second file has a different size and digest, lacks its summary, holds position
    /// 2, which belongs to share 1/2 because 2 modulo 2 is 0, or is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"deck\",\"theme\":\"NOEL\",\"deck\":9,\"digest\":\"other\",\"shard\":\"2/2\"}\n{\"type\":\"summary\"}", "is the audit of another deck")]
    [InlineData("{\"type\":\"deck\",\"theme\":\"NOEL\",\"deck\":4,\"digest\":\"d\",\"shard\":\"2/2\"}", "ends before its summary")]
    [InlineData("{\"type\":\"deck\",\"theme\":\"NOEL\",\"deck\":4,\"digest\":\"d\",\"shard\":\"2/2\"}\n{\"type\":\"ticket\",\"position\":2,\"uid\":\"X\",\"result\":\"ok\"}\n{\"type\":\"summary\"}", "is not in share 2/2")]
    [InlineData("UID  SERIAL", "not a line of audit --json")]
    public void Merge_refuses_files_that_do_not_belong_together(string second, string error)
    {
        using var dir = new TempDir();
        // The first file is well formed and the same in all cases, so the expected error is
        // brought about by the second.
        File.WriteAllText(dir.File("a.jsonl"), "{\"type\":\"deck\",\"theme\":\"NOEL\",\"deck\":4,\"digest\":\"d\",\"shard\":\"1/2\"}\n{\"type\":\"summary\"}\n");
        File.WriteAllText(dir.File("b.jsonl"), second + "\n");
        var (code, _, err) = Run("audit", "merge", dir.File("a.jsonl"), dir.File("b.jsonl"));
        Assert.Equal(1, code);
        Assert.Contains(error, err);
    }

    /// <summary>Workers that misbehave, as shell scripts: one that dies, one that reads another deck than its
    /// fellows, one that stops halfway through what it was handed.</summary>
    [Theory]
    [InlineData("echo boom >&2; exit 3", "stopped before the end: boom")]
    [InlineData("echo '{\"type\":\"deck\",\"theme\":\"NOEL\",\"deck\":4,\"digest\":\"d'$$'\",\"shard\":\"1/1\"}'; cat >/dev/null; echo '{\"type\":\"summary\"}'", "did not see the same deck")]
    [InlineData("echo '{\"type\":\"deck\",\"theme\":\"NOEL\",\"deck\":4,\"digest\":\"d\",\"shard\":\"1/1\"}'; read p; echo '{\"type\":\"ticket\",\"position\":'$p',\"uid\":\"X\",\"result\":\"ok\",\"failed\":false}'; exit 0", "stopped before the end")]
    public void A_worker_that_fails_fails_the_audit_and_says_which(string script, string error)
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run("tickets", "issue", "--theme", "NOEL", "--count", "2", "--seed", "3", "--db", dir.Db).Code);
        ProcessStartInfo Fake(IReadOnlyList<string> _)
        {
            // The arguments meant for a worker are ignored; the script alone decides what the
            // process does.
            var psi = new ProcessStartInfo("/bin/sh");
            psi.ArgumentList.Add("-c");
            // In the second script $$ is the shell's process id, so the two workers report
            // different digests. The third reads one position, answers it and exits with 0 but
            // without a summary, so a clean exit code alone does not count as finished.
            psi.ArgumentList.Add(script);
            return psi;
        }
        var root = new RootCommand { AuditCommand.Create(workers: Fake) };
        var (o, e) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, CliSupport.Invoke(root, ["audit", "--db", dir.Db, "--jobs", "2"], o, e));
        Assert.Contains(error, e.ToString());
    }

    [Theory]
    [InlineData("--jobs", "0")]
    [InlineData("--shard", "3/2")]
    [InlineData("--one-process", "--jobs", "4")]
    public void Bad_audit_arguments_are_refused(params string[] args)
    {
        using var dir = new TempDir();
        // Exit code 2 stands for arguments refused, apart from the 1 that a failed audit gives.
        // Share 3/2 is refused because the index exceeds the count.
        Assert.Equal(2, Run(["audit", "--db", dir.Db, .. args]).Code);
    }
}
