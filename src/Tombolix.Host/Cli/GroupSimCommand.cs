/*
 * Builds two commands around a group game played without a window. The first checks its command
 * line, opens the store, runs the game through GroupSim in this process or through GroupProcesses,
 * then prints one line per seat and a summary, and exits with the result's own code. The second
 * plays a single seat and hands its options to GroupProcesses.RunSeat. Both run under
 * SetGuardedAction, so a bad value thrown as a CommandException becomes a message and an exit
 * code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tombolix.Host.Group;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`group-sim`: plays one group game headless, one auto-played seat per ticket, and checks that all agree.</summary>
public static class GroupSimCommand
{
    /// <summary>
    /// Only declares the options and the action; no store is opened until the action runs. The
    /// action goes from checks on the text of the options to the store, then to the play, and a
    /// value refused on the way ends with exit code 2 before any seat plays.
    /// </summary>
    public static Command Create()
    {
        var tickets = new Option<string>("--tickets") { Description = "The tickets of the group, in slot order (2 to 4, one theme)", Required = true, HelpName = "UID,UID[,...]" };
        var db = DbOption();
        var transport = new Option<string>("--transport") { Description = "memory (one process) or processes (one child process a seat over MQTT)", DefaultValueFactory = _ => "memory" };
        var seed = new Option<int>("--seed") { Description = "The seed of the relay's faults and of the seats", DefaultValueFactory = _ => 1 };
        var faults = new Option<string?>("--faults") { Description = "Faults of the relay: dup=P,reorder=N,delay=A-Bms", HelpName = "FAULTS" };
        var kill = new Option<string?>("--kill") { Description = "Kills a seat just after it sent its first message of a kind (hello, C, F or final)", HelpName = "SLOT@EVENT" };
        var letters = new Option<double>("--letters-after") { Description = "Seats tap a shown release letter after this many seconds of waiting", HelpName = "SECONDS" };
        var json = new Option<bool>("--json") { Description = "One JSON object a line: each player, then the summary" };
        var limit = LimitOption("Gives up after this many seconds of game time");
        var speed = new Option<double>("--speed") { Description = "processes: game seconds per wall second", DefaultValueFactory = _ => 20, HelpName = "K" };
        var broker = new Option<string?>("--group-broker") { Description = "processes: an MQTT broker that carries the group instead of slot 1's own (its user and password from the environment or the settings file)", HelpName = "HOST:PORT" };
        var cmd = new Command("group-sim", "Plays one group game headless with the auto-player in every seat") { tickets, db, transport, seed, faults, kill, letters, json, limit, speed, broker };
        cmd.SetGuardedAction(pr =>
        {
            // Blank entries are dropped before slots are counted, so "A, ,B" gives two seats, with
            // B in slot 2.
            var uids = pr.GetValue(tickets)!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var path = DbPath(pr, db);
            var mode = pr.GetValue(transport)!;
            if (mode is not ("memory" or "processes")) throw new CommandException($"--transport must be memory or processes, not \"{mode}\"", ExitCodes.BadArguments);
            if (!RelayFaults.TryParse(pr.GetValue(faults), out var f, out var error)) throw new CommandException("--faults: " + error, ExitCodes.BadArguments);
            (int, string)? killed = null;
            // The slot counts from 1 and is bounded by the tickets given: with two tickets "2@C"
            // becomes (2, "C"), while "0@C" and "3@C" are refused. NumberStyles.None also refuses
            // signs and spaces, and the event must match in case.
            if (pr.GetValue(kill) is { } k)
            {
                var parts = k.Split('@');
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var slot) || slot < 1 || slot > uids.Length
                    || !GroupSim.Events.Contains(parts[1], StringComparer.Ordinal))
                    throw new CommandException($"--kill must be SLOT@EVENT with a slot of the group and an event among {string.Join(", ", GroupSim.Events)}", ExitCodes.BadArguments);
                killed = (slot, parts[1]);
            }
            var pace = pr.GetValue(speed);
            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too.
            if (!(pace is > 0 and <= 1000)) throw new CommandException("--speed must be a number above 0 (at most 1000)", ExitCodes.BadArguments);
            // The parsed address is discarded: this only checks the form, and the options carry
            // the text itself.
            if (pr.GetValue(broker) is { } brokerText && !MqttNetwork.TryParseBroker(brokerText, out _))
                throw new CommandException($"--group-broker must be HOST:PORT, not \"{brokerText}\"", ExitCodes.BadArguments);
            // Memory is the default transport, so --group-broker given alone is refused here
            // instead of being silently ignored.
            if (mode == "memory" && (pr.GetValue(broker) is not null)) throw new CommandException("--group-broker needs --transport processes", ExitCodes.BadArguments);
            var lettersAfter = pr.GetValue(letters);
            // Without the option the value is 0, so zero has to pass this test.
            if (lettersAfter < 0) throw new CommandException("--letters-after must be a positive number of seconds", ExitCodes.BadArguments);
            // OpenForWriting creates a store with the demo deck when there is none. The checks
            // above come first, so a command line they refuse leaves no new store behind.
            if (GroupSim.Check(uids, OpenForWriting(path)) is { } problem) throw new CommandException(problem, ExitCodes.BadArguments);
            // Limit throws on a value that is not positive, so a bad --limit still stops the
            // command before play.
            var options = new GroupSimOptions
            {
                Tickets = uids, DbPath = path, Transport = mode, Seed = pr.GetValue(seed), Faults = f, Kill = killed, LettersAfter = lettersAfter,
                LimitSeconds = Limit(pr, limit), Speed = pace, Broker = pr.GetValue(broker),
            };
            // The transport was checked above, so anything but "memory" is "processes" here.
            var result = mode == "memory" ? GroupSim.RunMemory(options) : GroupProcesses.Run(options);
            Print(Out(pr), result, pr.GetValue(json));
            // The JSON summary has no message, so with --json the error output is the only place
            // that tells why the game failed, and the JSON lines stay parseable.
            if (result.ExitCode != GroupSim.Ok) Err(pr).WriteLine($"group-sim: {result.Message}");
            return result.ExitCode;
        });
        return cmd;
    }

    /// <summary>The hidden `group-seat`: one seat of a group game in its own process (started by group-sim).</summary>
    public static Command Seat()
    {
        var ticket = new Option<string>("--ticket") { Required = true };
        var db = DbOption();
        var slot = new Option<int>("--slot") { Required = true };
        var players = new Option<int>("--players") { DefaultValueFactory = _ => 0 };
        var group = new Option<string>("--group") { Required = true };
        var broker = new Option<string?>("--group-broker");
        var speed = new Option<double>("--speed") { DefaultValueFactory = _ => 20 };
        var seed = new Option<int>("--seed") { DefaultValueFactory = _ => 1 };
        var letters = new Option<double>("--letters-after");
        var lang = new Option<string>("--lang") { DefaultValueFactory = _ => "fr" };
        var kill = new Option<string?>("--kill");
        var cmd = new Command(GroupProcesses.SeatCommand, "One seat of a group game (started by group-sim)") { ticket, db, slot, players, group, broker, speed, seed, letters, lang, kill };
        // Left out of the help, yet it still parses like any other command.
        cmd.Hidden = true;
        cmd.SetGuardedAction(pr =>
        {
            // The event comes alone here, since this process holds one seat: "C", where group-sim
            // takes "2@C".
            if (pr.GetValue(kill) is { } k && !GroupSim.Events.Contains(k, StringComparer.Ordinal)) throw new CommandException("--kill must be one of " + string.Join(", ", GroupSim.Events), ExitCodes.BadArguments);
            // SetGuardedAction does not catch ArgumentException; turning it into a
            // CommandException gives a message and exit code 2 instead of an unhandled failure.
            try
            {
                return GroupProcesses.RunSeat(DbPath(pr, db), pr.GetValue(ticket)!, pr.GetValue(slot), pr.GetValue(players), pr.GetValue(group)!, pr.GetValue(broker), pr.GetValue(speed),
                    pr.GetValue(seed), pr.GetValue(letters), pr.GetValue(lang)!, pr.GetValue(kill), Out(pr), Console.In);
            }
            catch (ArgumentException e) { throw new CommandException(e.Message, ExitCodes.BadArguments); }
        });
        return cmd;
    }

    /// <summary>
    /// Unknown numbers are null in the JSON lines and "-" in the text.
    /// </summary>
    private static void Print(TextWriter w, GroupSimResult r, bool json)
    {
        foreach (var s in r.Seats)
        {
            // Only the text line tells how a seat ended. Killed is tested first, so a killed seat
            // is never shown as stopped; a completed one gets no suffix.
            if (json)
                w.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["slot"] = s.Slot, ["ticket"] = s.Ticket, ["total"] = s.Total, ["winner"] = s.Winner,
                    ["balanceBefore"] = s.BalanceBefore, ["balanceAfter"] = s.BalanceAfter, ["regAD"] = s.RegAD,
                }));
            else
                w.WriteLine($"slot {s.Slot}  {s.Ticket}  total {Show(s.Total)}  winner {Show(s.Winner)}  balance {s.BalanceBefore} -> {Show(s.BalanceAfter)}  RegAD {Show(s.RegAD)}" +
                            (s.Killed ? "  (killed)" : s.Completed ? "" : $"  (stopped{(s.Waiting.Length > 0 ? $" at {s.Waiting}, waiting for {s.Missing}" : "")})"));
        }
        // Rounded once for both forms, to the millisecond: 12.34567 prints as 12.346.
        var seconds = Math.Round(r.Seconds, 3);
        var wall = Math.Round(r.WallSeconds, 3);
        // The player count is that of the seats listed, killed or stopped ones included.
        if (json)
            w.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["winner"] = r.Winner, ["pool"] = r.Pool, ["players"] = r.Seats.Count, ["seconds"] = seconds, ["wallSeconds"] = wall,
            }));
        else
            w.WriteLine($"winner {Show(r.Winner)}; pool {(r.Pool?.ToString(CultureInfo.InvariantCulture) ?? "-")} euros; {r.Seats.Count} players; " +
                        $"{seconds.ToString(CultureInfo.InvariantCulture)} s of game time in {wall.ToString(CultureInfo.InvariantCulture)} s; {r.Message}");
    }

    /// <summary>
    /// Only null becomes "-"; a real zero prints as "0".
    /// </summary>
    private static string Show(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "-";
}
