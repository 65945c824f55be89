using Tombolix.Bench;

// Benchmarks (not tests): dotnet run --project tests/Tombolix.Bench -c Release -- [frame|scratch]
var mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "frame":
        HeadlessFrameBench.Run();
        break;
    case "simulate":
        SimulateBench.Run();
        break;
    case "scratch":
        ScratchCardBench.Run();
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{mode}'");
        return 2;
}
return 0;
