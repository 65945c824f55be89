using Tombolix.Bench;

// Benchmarks (not tests): dotnet run --project tests/Tombolix.Bench -c Release -- [frame|simulate [THEME]|dice|video|scratch]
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
    case "dice":
        DiceFrameBench.Run();
        break;
    case "video":
        VideoFrameBench.Run();
        break;
    case "scratch":
        ScratchCardBench.Run();
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{mode}'");
        return 2;
}
return 0;
