/*
 * Turns the command line into one PlayOptions, hands it to HeadlessPlay.Run and prints the result
 * as text or as JSON lines. The options are read and cross-checked first, so a bad combination
 * ends with BadArguments before the game starts. The payment answer, the order quantities and the
 * recharge units travel together in ShopJourneyOptions, while the chosen journey decides whether a
 * ticket is required or refused. Output is written after the run has ended, and the exit code
 * tells a completed run from a stopped one.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`simulate`: plays one ticket headless with the auto-player and prints the host calls made.</summary>
public static class SimulateCommand
{
    /// <param name="scenes">The scenes to play (tests); null uses the program's.</param>
    /// <param name="drivers">Drivers added to the program's own (tests).</param>
    public static Command Create(SceneRegistry? scenes = null, IReadOnlyList<ISceneDriver>? drivers = null)
    {
        var shared = new JourneyOptions();
        var lang = new Option<string>("--lang") { Description = "fr or en", DefaultValueFactory = _ => "fr" };
        var json = new Option<bool>("--json") { Description = "Prints one JSON object a line: each host call, then the summary" };
        var limit = LimitOption("Gives up after this many seconds of game time");
        // A negative value is raised to 0 when the play options are built, so --pace -2 means the
        // same as 0: no brake.
        var pace = new Option<double>("--pace") { Description = "Plays no faster than this many game seconds a wall second (0: as fast as it goes)", HelpName = "K", Hidden = true };
        // The help text and the accepted names both come from Journeys, so they follow its list
        // without a change here.
        var journey = new Option<string>("--journey")
        {
            Description = "What the auto-player does from the menu: " + string.Join("; ", Journeys.All.Select(j => $"{j.Name}: {j.Summary}")),
            DefaultValueFactory = _ => Journeys.Game.Name, HelpName = Journeys.Names,
        };
        var order = new Option<string?>("--order") { Description = "The NOEL, ANNI and VACA quantities the order journeys type (default 1,0,0)", HelpName = "N,A,V" };
        var units = new Option<string?>("--units") { Description = "The 5-euro units the recharge journey types (default 1)", HelpName = "K" };
        var approve = new Option<bool>("--approve") { Description = "The payment page is approved (the default)" };
        var cancel = new Option<bool>("--cancel") { Description = "The payment page is cancelled" };
        var confirmTimes = new Option<int>("--confirm-times") { Description = "Times the app gets the focus back after the payment page", DefaultValueFactory = _ => 1, HelpName = "N" };
        var cmd = new Command("simulate", "Plays a ticket headless with the auto-player, from the first screen")
            { lang, json, limit, pace, journey, order, units, approve, cancel, confirmTimes };
        shared.AddTo(cmd);
        cmd.SetGuardedAction(pr =>
        {
            var given = shared.Read(pr);
            var language = pr.GetValue(lang)!;
            // The comparison is case-sensitive: "FR" is refused.
            if (language is not ("fr" or "en")) throw new CommandException($"--lang must be fr or en, not \"{language}\"", ExitCodes.BadArguments);
            var seconds = Limit(pr, limit);
            var route = Journeys.Named(pr.GetValue(journey)!)
                        ?? throw new CommandException($"--journey must be one of {Journeys.Names}, not \"{pr.GetValue(journey)}\"", ExitCodes.BadArguments);
            // Each flag is fine alone, and so is neither; only the pair is refused, because one
            // run has a single payment answer.
            if (pr.GetValue(approve) && pr.GetValue(cancel)) throw new CommandException("--approve and --cancel exclude each other", ExitCodes.BadArguments);
            if (route is RefusedPaymentJourney && pr.GetValue(approve)) throw new CommandException($"the {route.Name} journey cancels the payment page: --approve does not apply", ExitCodes.BadArguments);
            var times = pr.GetValue(confirmTimes);
            if (times is < 1 or > 20) throw new CommandException("--confirm-times must be from 1 to 20", ExitCodes.BadArguments);
            // These defaults survive only when --order is absent: when it is present, TryParse
            // either overwrites all three or the command ends with an error. They stay text
            // because the journeys type them.
            var quantities = ("1", "0", "0");
            if (pr.GetValue(order) is { } typed && !OrderArgument.TryParse(typed, out quantities))
                throw new CommandException($"--order takes three whole numbers N,A,V, not \"{typed}\"", ExitCodes.BadArguments);
            // Only --cancel changes the outcome. --approve states the default and matters just for
            // the conflict checks above.
            var paid = !pr.GetValue(cancel);
            // The purchase and recharge journeys are built anew so that the result they expect
            // agrees with the payment answer given in ShopJourneyOptions below; with --cancel both
            // get false. Other journeys go on as they were found.
            route = route switch
            {
                PurchaseJourney => new PurchaseJourney { ExpectPaid = paid },
                RechargeJourney => new RechargeJourney { ExpectPaid = paid },
                _ => route,
            };
            var uidGiven = given.Ticket;
            // The ticket is checked in both directions: a journey that needs one cannot start
            // without it, and a journey that plays none refuses it instead of ignoring it.
            if (route.NeedsTicket && uidGiven is null) throw new CommandException($"--ticket is required for the {route.Name} journey", ExitCodes.BadArguments);
            if (!route.NeedsTicket && uidGiven is not null) throw new CommandException($"the {route.Name} journey plays no ticket: --ticket does not apply", ExitCodes.BadArguments);
            // Units are passed on as typed, "1" when absent; unlike the order quantities, they are
            // not parsed in this command.
            var shop = new ShopJourneyOptions { Pin = given.Pin, Order = quantities, Units = pr.GetValue(units) ?? "1", Approve = paid, ConfirmTimes = times };
            // An unknown ticket is an error (exit 1), as for every command: the arguments themselves were sound.
            var result = HeadlessPlay.Run(new PlayOptions
            {
                DbPath = given.Db ?? Store.Data.StoreLocation.Default, Uid = route.NeedsTicket ? uidGiven : null, Language = language, Device = given.Device,
                Pos = new PosJourneyOptions { Area = given.Area, Confirm = given.Confirm }, Beacons = given.Beacons, ManualSpins = given.Manual, KeysOnly = given.KeysOnly, ReduceMotion = given.ReduceMotion,
                WrongTapRound = given.WrongTapRound, HelpRound = given.HelpRound,
                LimitSeconds = seconds, Scenes = scenes, ExtraDrivers = drivers ?? [], Pace = Math.Max(0, pr.GetValue(pace)),
                Journey = route, Text = given.Text, Amount = given.Amount, Mail = given.Mail, Shop = shop,
            });
            var w = Out(pr);
            // Null for a journey that plays no ticket: the JSON summary then has "ticket": null,
            // and the text summary starts with the journey's name.
            var uid = route.NeedsTicket ? uidGiven : null;
            if (pr.GetValue(json))
            {
                // The calls are printed from the finished result, not while the game runs, so a
                // reader sees nothing until the run has ended. The summary is the last line and
                // can be told apart by having no "call" key.
                foreach (var c in result.Calls) w.WriteLine(CallLine(c));
                w.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["ticket"] = uid,
                    ["journey"] = route.Name,
                    ["completed"] = result.Completed,
                    ["scene"] = result.LastScene,
                    ["balance"] = result.Balance,
                    ["activeCode"] = result.ActiveCode,
                    ["pagesOpened"] = result.Opened.Count,
                    ["seconds"] = Math.Round(result.Seconds, 3),
                    ["wallSeconds"] = Math.Round(result.WallSeconds, 3),
                }));
            }
            else
            {
                // The time has three decimals, right-aligned in nine columns: 12.3456 prints as "
                // 12.346". The invariant culture keeps the point whatever the system's language.
                foreach (var c in result.Calls)
                    w.WriteLine($"{c.Time.ToString("0.000", CultureInfo.InvariantCulture),9} s  {Shown.Call(c.Method, c.Args)}{(c.Failed ? "  failed" : "")}");
                // The reason stands alone after a completed run and behind "stopped: " otherwise;
                // a balance that is null prints as "-", so it is not mistaken for 0.
                w.WriteLine($"{(uid is null ? "journey " + route.Name : "ticket " + uid)}: {(result.Completed ? result.Reason : "stopped: " + result.Reason)}; last scene {result.LastScene}; " +
                            $"balance in the store {result.Balance?.ToString(CultureInfo.InvariantCulture) ?? "-"} euros; active code {result.ActiveCode}; " +
                            $"{result.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s of game time in {result.WallSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
            }
            // The JSON summary has no field for the reason, so it goes to the error stream, where
            // it cannot break a script parsing the output. Text mode has already printed it.
            if (!result.Completed && pr.GetValue(json)) Err(pr).WriteLine($"stopped: {result.Reason}");
            return result.Completed ? ExitCodes.Ok : ExitCodes.Stopped;
        });
        return cmd;
    }

    /// <summary>
    /// Builds one JSON line for a host call, with its time rounded to milliseconds: 1.23456 becomes
    /// 1.235. "failed" is written only when true, so a reader must take its absence as success.
    /// </summary>
    public static string CallLine(HostCall c)
    {
        var line = new Dictionary<string, object> { ["t"] = Math.Round(c.Time, 3), ["call"] = c.Method, ["args"] = c.Args };
        if (c.Failed) line["failed"] = true;
        return JsonSerializer.Serialize(line);
    }
}
