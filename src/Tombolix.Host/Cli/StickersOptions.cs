using System.CommandLine;

namespace Tombolix.Host.Cli;

/// <summary>The auto-player's choices in the birthday stickers game, on the command lines that play.</summary>
public static class StickersOptions
{
    public static Option<int> WrongTap() => new("--wrong-tap-round")
    {
        Description = "Stickers game: taps a wrong position first in this round (1 to 5)", HelpName = "N",
    };

    public static Option<int> Help() => new("--help-round")
    {
        Description = "Stickers game: asks to see the sequence again in this round (1 to 5)", HelpName = "N",
    };

    /// <summary>The round given, 0 when none; anything but 1 to 5 is a bad argument.</summary>
    public static int Round(ParseResult pr, Option<int> option)
    {
        var round = pr.GetValue(option);
        if (pr.GetResult(option) is { Implicit: false } && round is < 1 or > 5)
            throw new CommandException($"{option.Name} must be a round from 1 to 5, not {round}", ExitCodes.BadArguments);
        return round;
    }
}
