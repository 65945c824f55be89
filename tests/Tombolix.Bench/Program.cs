using Tombolix.Bench;

// Benchmarks (not tests): dotnet run --project tests/Tombolix.Bench -c Release -- [frame|simulate [THEME]|dice|video|scratch|roulette|stickers|group [THEME]|ticket [THEME|all] [TICKETS] [--types]]
// and `audit PROGRAM [TICKETS [LARGE [RUNS]]]`, where PROGRAM is a published tombolix executable (README).
var mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "frame":
        HeadlessFrameBench.Run();
        break;
    case "simulate":
        // simulate [THEME]: the Christmas tickets unless a theme code is given.
        SimulateBench.Run(args.Length > 1 ? args[1] : "NOEL");
        break;
    case "stickers":
        StickersFrameBench.Run();
        break;
    case "dice":
        DiceFrameBench.Run();
        break;
    case "video":
        VideoFrameBench.Run();
        break;
    case "audit" when args.Length > 1:
        // audit PROGRAM [TICKETS [LARGE [RUNS]]]: 1000 tickets, no large deck, 3 runs of each by default.
        return AuditBench.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000,
            args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0,
            args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 3);
    case "ticket":
        // ticket [THEME|all] [TICKETS]: CPU and allocations per audited ticket, in this process.
        TicketCostBench.Run(args.Length > 1 && args[1] != "all" ? [args[1]] : TicketCostBench.Themes,
            args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300, args.Contains("--types"));
        break;
    case "roulette":
        RouletteBench.Run();
        break;
    case "scratch":
        ScratchCardBench.Run();
        break;
    case "group":
        GroupBench.Run(args.Length > 1 ? args[1] : "NOEL");
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{mode}'");
        return 2;
}
return 0;
