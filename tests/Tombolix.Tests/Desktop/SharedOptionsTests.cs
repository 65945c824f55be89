/*
 * Guards the options that play and simulate have in common by building the real command tree and
 * parsing the same arguments through both commands. Declarations, parsed values, error messages
 * and help texts are then compared. The names come from JourneyOptions, so an option added there
 * is covered by the declaration and help checks without editing a list here.
 */
using System.CommandLine;
using System.Reflection;
using Tombolix.Desktop;
using Tombolix.Desktop.Cli;
using Tombolix.Host.Cli;

namespace Tombolix.Tests.Desktop;

/// <summary>`play` and `simulate` share one declaration of the options both take: each is described, checked and
/// read the same way by both.</summary>
public class SharedOptionsTests
{
    /// <summary>
    /// Mostly values a default would not give, with --beacon twice to show that repeated values are
    /// collected.
    /// </summary>
    private static readonly string[] Given =
    [
        "--ticket", "NOEL-1", "--db", "s.db", "--manual", "--keys-only", "--reduce-motion", "--text", "Bonne année", "--amount", "12,5",
        "--mail", "a@b.fr", "--pin", "1234", "--wrong-tap-round", "2", "--help-round", "3", "--camera", "asked", "--location", "refused",
        "--offline", "--beacon", "6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b21:-70", "--beacon", "6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b22", "--area", "13", "--confirm", "3",
    ];

    /// <summary>
    /// The actions only return 0, so parsing or asking for help starts no window and no game.
    /// </summary>
    private static RootCommand Root() => DesktopCli.Build(new DesktopCli.Actions(_ => 0, (_, _) => 0, _ => 0), Program.HostCommands());

    private static (Command Play, Command Simulate) Commands(RootCommand root) =>
        (root.Subcommands.Single(c => c.Name == "play"), root.Subcommands.Single(c => c.Name == "simulate"));

    private static readonly IReadOnlyList<string> Names = [.. new JourneyOptions().All.Select(o => o.Name)];

    /// <summary>
    /// GetValue needs its type argument at compile time, but here the type is known only from the
    /// option, so the method is found by reflection and closed over ValueType. The filter picks the
    /// overload taking an Option&lt;T&gt; over the one taking a name, and tests IsGenericType first
    /// because GetGenericTypeDefinition throws on other types. Arrays are joined, since their
    /// ToString gives only the type name.
    /// </summary>
    private static string Value(ParseResult r, Option option)
    {
        var get = typeof(ParseResult).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Single(m => m.Name == nameof(ParseResult.GetValue) && m.IsGenericMethod && m.GetParameters()[0].ParameterType.IsGenericType
                         && m.GetParameters()[0].ParameterType.GetGenericTypeDefinition() == typeof(Option<>))
            .MakeGenericMethod(option.ValueType);
        return get.Invoke(r, [option]) switch { string[] a => string.Join('|', a), var v => v?.ToString() ?? "(none)" };
    }

    [Fact]
    public void Each_shared_option_is_declared_alike_and_read_alike_by_play_and_simulate()
    {
        var root = Root();
        var (play, simulate) = Commands(root);
        // Keeps the loop below from passing on an empty or shrunken list.
        Assert.True(Names.Count >= 15);
        var pp = root.Parse(["play", "--autoplay", .. Given]);
        var sp = root.Parse(["simulate", .. Given]);
        Assert.Empty(pp.Errors);
        Assert.Empty(sp.Errors);
        foreach (var name in Names)
        {
            // Each command's own option object is fetched, and Single fails if a name is missing
            // or declared twice.
            var (a, b) = (play.Options.Single(o => o.Name == name), simulate.Options.Single(o => o.Name == name));
            // Aliases are joined into one string so that they compare by content inside the tuple.
            Assert.Equal((a.Description, a.HelpName, a.ValueType, string.Join(',', a.Aliases)), (b.Description, b.HelpName, b.ValueType, string.Join(',', b.Aliases)));
            Assert.Equal(Value(pp, a), Value(sp, b));
        }
        // And what was given came through, not only the defaults of both.
        Assert.Equal("6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b21:-70|6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b22", Value(pp, play.Options.Single(o => o.Name == "--beacon")));
        Assert.Equal("3", Value(sp, simulate.Options.Single(o => o.Name == "--confirm")));
    }

    [Theory]
    [InlineData("--confirm", "9")]
    [InlineData("--beacon", "B1:loud")]
    [InlineData("--wrong-tap-round", "7")]
    [InlineData("--help-round", "0")]
    [InlineData("--camera", "maybe")]
    public void A_bad_shared_value_is_refused_alike_by_both(string option, string value)
    {
        var root = Root();
        var pp = root.Parse(["play", "--autoplay", option, value]);
        var sp = root.Parse(["simulate", option, value]);
        // Checked first, because two empty error lists would also compare equal.
        Assert.NotEmpty(sp.Errors);
        Assert.Equal(sp.Errors.Select(e => e.Message), pp.Errors.Select(e => e.Message));
    }

    [Fact]
    public void The_help_of_each_lists_every_shared_option()
    {
        foreach (var command in new[] { "play", "simulate" })
        {
            using var output = new StringWriter();
            CliSupport.Invoke(Root(), [command, "--help"], output, TextWriter.Null);
            foreach (var name in Names) Assert.Contains(name, output.ToString());
        }
    }
}
