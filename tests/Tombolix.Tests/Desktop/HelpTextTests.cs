/*
 * Walks the command tree from the root, runs each visible command with --help and counts the word
 * "default" in each printed line. A separate test feeds the tour's progress line with runs done
 * and seconds elapsed: 30 s for 1 run of 4 leaves 3 runs, so about 1 min 30 s.
 */
using System.CommandLine;
using Tombolix.Desktop;
using Tombolix.Desktop.Cli;
using Tombolix.Host.Cli;

namespace Tombolix.Tests.Desktop;

/// <summary>The words of the command line: every command's help names each default once, and the tour says how far it is.</summary>
public class HelpTextTests
{
    private static IEnumerable<string[]> Paths(Command command, string[] path)
    {
        // Parent first: the root gives the empty path, so plain --help is checked too. A hidden
        // command is skipped with all below it.
        yield return path;
        foreach (var sub in command.Subcommands.Where(c => !c.Hidden))
            foreach (var p in Paths(sub, [.. path, sub.Name])) yield return p;
    }

    [Fact]
    public void Every_help_line_names_its_default_once()
    {
        var actions = new DesktopCli.Actions(_ => 0, (_, _) => 0, _ => 0);
        var root = DesktopCli.Build(actions, Program.HostCommands());
        var paths = Paths(root, []).ToList();
        Assert.True(paths.Count > 10);
        foreach (var path in paths)
        {
            using var output = new StringWriter();
            CliSupport.Invoke(DesktopCli.Build(actions, Program.HostCommands()), [.. path, "--help"], output, TextWriter.Null);
            foreach (var line in output.ToString().Split('\n'))
            {
                // The phrase "the default command" names a command, not a value, so it is removed
                // before counting; "default: 3 (Default 3)" would count 2 and fail.
                var count = System.Text.RegularExpressions.Regex.Count(line.Replace("the default command", ""), "default", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                Assert.True(count <= 1, $"'{string.Join(' ', path)} --help' names a default twice: {line.Trim()}");
            }
        }
    }

    // Runs done of all, seconds so far: what the line says is left.
    [Theory]
    [InlineData(1, 4, 30, "[1/4] ok  run; 30 s so far, about 1 min 30 s left")]
    [InlineData(3, 4, 90, "[3/4] ok  run; 1 min 30 s so far, about 30 s left")]
    [InlineData(4, 4, 120, "[4/4] ok  run; 2 min 00 s so far, done")]
    public void The_tour_tells_each_run_as_it_ends_with_what_is_left(int done, int total, double elapsed, string line) =>
        Assert.Equal(line, TourCommand.Progress(done, total, elapsed, "ok  run"));
}
