using Tombolix.Bench;

// Benchmarks (not tests): dotnet run --project tests/Tombolix.Bench -c Release -- [frame|simulate [THEME]|dice|loto|video|scratch|roulette|stickers|group [THEME]|group-trip [TRIPS]|store-engines ADDRESS [TICKETS]|trace [PAIRS [DECK]]|ticket [THEME|all] [TICKETS] [--types]]
// `audit PROGRAM [TICKETS [LARGE [RUNS]]]` and `audit-tenths PROGRAM [TICKETS [JOBS]] [--db PATH] [--shard i/n] [--out FILE]`, where PROGRAM is a published tombolix executable (README).
// The benchmark's own instance; a bench that plays from a fresh process binds a new one.
using var state = Tombolix.Game.Session.GameState.BindNew();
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
    case "loto":
        LotoFrameBench.Run();
        break;
    case "video":
        VideoFrameBench.Run();
        break;
    case "audit" when args.Length > 1:
        // audit PROGRAM [TICKETS [LARGE [RUNS]]]: 1000 tickets, no large deck, 3 runs of each by default.
        return AuditBench.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000,
            args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0,
            args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 3);
    case "audit-tenths" when args.Length > 1:
    {
        // audit-tenths PROGRAM [TICKETS [JOBS]] [--db PATH] [--shard i/n] [--out FILE]: 10,000 tickets, --jobs 1 by default.
        string? Named(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var numbers = args.Skip(2).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return AuditTenthsBench.Run(args[1], numbers.Length > 0 ? numbers[0] : 10_000, numbers.Length > 1 ? numbers[1] : 1, Named("--db"), Named("--shard"), Named("--out"));
    }
    case "ticket":
        // ticket [THEME|all] [TICKETS]: CPU and allocations per audited ticket, in this process.
        TicketCostBench.Run(args.Length > 1 && args[1] != "all" ? [args[1]] : TicketCostBench.Themes,
            args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300, args.Contains("--types"));
        break;
    case "trace":
        // trace [PAIRS [DECK]]: what recording a play's trace costs a frame, its size, and a store of DECK played tickets with and without traces.
        TraceBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20,
            args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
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
    case "store-engines" when args.Length > 1:
        // store-engines postgres://USER@HOST:PORT/EMPTY-DATABASE [TICKETS]: simulate's cost a ticket on SQLite and on PostgreSQL.
        return StoreEngineBench.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000);
    case "group-trip":
        GroupBench.RoundTrips(args.Length > 1 && int.TryParse(args[1], out var trips) ? trips : 2000);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{mode}'");
        return 2;
}
return 0;
