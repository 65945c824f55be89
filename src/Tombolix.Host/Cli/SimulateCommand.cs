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
        var ticket = new Option<string?>("--ticket") { Description = "The uid of the ticket to play (every journey but pos and help)", HelpName = "UID" };
        var db = DbOption();
        var lang = new Option<string>("--lang") { Description = "fr or en", DefaultValueFactory = _ => "fr" };
        var json = new Option<bool>("--json") { Description = "Prints one JSON object a line: each host call, then the summary" };
        var manual = new Option<bool>("--manual") { Description = "Spins with the launch button instead of the automatic one" };
        var keysOnly = new Option<bool>("--keys-only") { Description = "Plays with key presses only (Tab, Enter, the games' keys); a tap is refused" };
        var reduceMotion = new Option<bool>("--reduce-motion") { Description = "Plays with reduced motion (still decoration); the calls made are the same" };
        var limit = LimitOption("Gives up after this many seconds of game time");
        var pace = new Option<double>("--pace") { Description = "Plays no faster than this many game seconds a wall second (0: as fast as it goes)", HelpName = "K", Hidden = true };
        var (wrongTap, help) = (StickersOptions.WrongTap(), StickersOptions.Help());
        var journey = new Option<string>("--journey")
        {
            Description = "What the auto-player does from the menu: " + string.Join("; ", Journeys.All.Select(j => $"{j.Name}: {j.Summary}")),
            DefaultValueFactory = _ => Journeys.Game.Name, HelpName = Journeys.Names,
        };
        var text = new Option<string?>("--text") { Description = "The message the message journey types" };
        var amount = new Option<string?>("--amount") { Description = "The amount the credit journey types, as typed" };
        var mail = new Option<string?>("--mail") { Description = "The e-mail address the payout journey types" };
        var pin = new Option<string?>("--pin") { Description = "The PIN the shop journeys type (default: the ticket's own)", HelpName = "P" };
        var order = new Option<string?>("--order") { Description = "The NOEL, ANNI and VACA quantities the order journeys type (default 1,0,0)", HelpName = "N,A,V" };
        var units = new Option<string?>("--units") { Description = "The 5-euro units the recharge journey types (default 1)", HelpName = "K" };
        var approve = new Option<bool>("--approve") { Description = "The payment page is approved (the default)" };
        var cancel = new Option<bool>("--cancel") { Description = "The payment page is cancelled" };
        var area = new Option<string>("--area") { Description = "The area the pos journey types", DefaultValueFactory = _ => "75", HelpName = "A" };
        var beacon = new Option<string[]>("--beacon") { Description = "A beacon in range of this instance, with its strength in dBm (default -60); repeatable", HelpName = "ID[:RSSI]", AllowMultipleArgumentsPerToken = false };
        var confirm = new Option<int>("--confirm") { Description = "The point of sale (1 to 4) the pos journey confirms; 0 confirms none", DefaultValueFactory = _ => 1, HelpName = "N" };
        var confirmTimes = new Option<int>("--confirm-times") { Description = "Times the app gets the focus back after the payment page", DefaultValueFactory = _ => 1, HelpName = "N" };
        var camera = PhoneOptions.Camera();
        var location = PhoneOptions.Location();
        var offline = PhoneOptions.Offline();
        var cmd = new Command("simulate", "Plays a ticket headless with the auto-player, from the first screen")
            { ticket, db, lang, json, manual, keysOnly, reduceMotion, limit, pace, journey, text, amount, mail, pin, order, units, approve, cancel, confirmTimes, area, beacon, confirm, wrongTap, help, camera, location, offline };
        cmd.SetGuardedAction(pr =>
        {
            var language = pr.GetValue(lang)!;
            if (language is not ("fr" or "en")) throw new CommandException($"--lang must be fr or en, not \"{language}\"", ExitCodes.BadArguments);
            var seconds = Limit(pr, limit);
            var route = Journeys.Named(pr.GetValue(journey)!)
                        ?? throw new CommandException($"--journey must be one of {Journeys.Names}, not \"{pr.GetValue(journey)}\"", ExitCodes.BadArguments);
            if (pr.GetValue(approve) && pr.GetValue(cancel)) throw new CommandException("--approve and --cancel exclude each other", ExitCodes.BadArguments);
            if (route is RefusedPaymentJourney && pr.GetValue(approve)) throw new CommandException($"the {route.Name} journey cancels the payment page: --approve does not apply", ExitCodes.BadArguments);
            var times = pr.GetValue(confirmTimes);
            if (times is < 1 or > 20) throw new CommandException("--confirm-times must be from 1 to 20", ExitCodes.BadArguments);
            var quantities = ("1", "0", "0");
            if (pr.GetValue(order) is { } typed && !OrderArgument.TryParse(typed, out quantities))
                throw new CommandException($"--order takes three whole numbers N,A,V, not \"{typed}\"", ExitCodes.BadArguments);
            var paid = !pr.GetValue(cancel);
            route = route switch
            {
                PurchaseJourney => new PurchaseJourney { ExpectPaid = paid },
                RechargeJourney => new RechargeJourney { ExpectPaid = paid },
                _ => route,
            };
            var uidGiven = pr.GetValue(ticket);
            if (route.NeedsTicket && uidGiven is null) throw new CommandException($"--ticket is required for the {route.Name} journey", ExitCodes.BadArguments);
            if (!route.NeedsTicket && uidGiven is not null) throw new CommandException($"the {route.Name} journey plays no ticket: --ticket does not apply", ExitCodes.BadArguments);
            if (pr.GetValue(confirm) is < 0 or > 4) throw new CommandException("--confirm must be from 0 to 4", ExitCodes.BadArguments);
            var beacons = new List<(string, int)>();
            foreach (var b in pr.GetValue(beacon) ?? [])
            {
                if (!BeaconField.TryParse(b, out var id, out var rssi, out var why)) throw new CommandException("--beacon: " + why, ExitCodes.BadArguments);
                beacons.Add((id, rssi));
            }
            var device = PhoneOptions.Profile(pr.GetValue(camera)!, pr.GetValue(location)!, pr.GetValue(offline));
            var shop = new ShopJourneyOptions { Pin = pr.GetValue(pin), Order = quantities, Units = pr.GetValue(units) ?? "1", Approve = paid, ConfirmTimes = times };
            // An unknown ticket is an error (exit 1), as for every command: the arguments themselves were sound.
            var result = HeadlessPlay.Run(new PlayOptions
            {
                DbPath = DbPath(pr, db), Uid = route.NeedsTicket ? uidGiven : null, Language = language, Device = device,
                Pos = new PosJourneyOptions { Area = pr.GetValue(area)!, Confirm = pr.GetValue(confirm) }, Beacons = beacons, ManualSpins = pr.GetValue(manual), KeysOnly = pr.GetValue(keysOnly), ReduceMotion = pr.GetValue(reduceMotion),
                WrongTapRound = StickersOptions.Round(pr, wrongTap), HelpRound = StickersOptions.Round(pr, help),
                LimitSeconds = seconds, Scenes = scenes, ExtraDrivers = drivers ?? [], Pace = Math.Max(0, pr.GetValue(pace)),
                Journey = route, Text = pr.GetValue(text), Amount = pr.GetValue(amount), Mail = pr.GetValue(mail), Shop = shop,
            });
            var w = Out(pr);
            var uid = route.NeedsTicket ? uidGiven : null;
            if (pr.GetValue(json))
            {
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
                foreach (var c in result.Calls)
                    w.WriteLine($"{c.Time.ToString("0.000", CultureInfo.InvariantCulture),9} s  {Shown.Call(c.Method, c.Args)}{(c.Failed ? "  failed" : "")}");
                w.WriteLine($"{(uid is null ? "journey " + route.Name : "ticket " + uid)}: {(result.Completed ? result.Reason : "stopped: " + result.Reason)}; last scene {result.LastScene}; " +
                            $"balance in the store {result.Balance?.ToString(CultureInfo.InvariantCulture) ?? "-"} euros; active code {result.ActiveCode}; " +
                            $"{result.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s of game time in {result.WallSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
            }
            if (!result.Completed && pr.GetValue(json)) Err(pr).WriteLine($"stopped: {result.Reason}");
            return result.Completed ? ExitCodes.Ok : ExitCodes.Stopped;
        });
        return cmd;
    }

    public static string CallLine(HostCall c)
    {
        var line = new Dictionary<string, object> { ["t"] = Math.Round(c.Time, 3), ["call"] = c.Method, ["args"] = c.Args };
        if (c.Failed) line["failed"] = true;
        return JsonSerializer.Serialize(line);
    }
}
