using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host.App;

namespace Tombolix.Host.Group;

/// <summary>
/// A group game with one child process a seat (the hidden command <c>group-seat</c>) over the real MQTT
/// relay on loopback: slot 1 starts the embedded broker and writes the discovery file, the others find it.
/// Each child runs on the wall clock times the speed factor and prints its status as JSON lines; it stops
/// when told on its standard input, so that the owner's broker outlives the others' last messages.
/// </summary>
public static class GroupProcesses
{
    public const string SeatCommand = "group-seat";
    /// <summary>The exit code of a seat that killed itself as told (--kill).</summary>
    public const int KilledExit = 137;
    /// <summary>Wall seconds without any news from the seats, beyond their own stuck time, after which they are given up.</summary>
    public const double HangSeconds = 60;
    /// <summary>Wall seconds without news that a group must also stand still before it is judged stuck.</summary>
    public const double StuckWallSeconds = 5;

    /// <summary>How to start the program itself: its executable, or the host and the program's assembly.</summary>
    public static (string File, string[] Prefix) Launcher()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(path) == "tombolix") return (path, []);
        var dll = Path.Combine(AppContext.BaseDirectory, "tombolix.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the program's assembly tombolix.dll is not beside " + AppContext.BaseDirectory);
        return (path.EndsWith("dotnet", StringComparison.Ordinal) || path.EndsWith("dotnet.exe", StringComparison.Ordinal) ? path : "dotnet", [dll]);
    }

    public static GroupSimResult Run(GroupSimOptions o)
    {
        var wall = Stopwatch.StartNew();
        var before = GroupSim.Balances(o);
        var plays = GroupSim.NextPlays(o);
        var group = o.Group ?? "sim" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var (file, prefix) = Launcher();
        var seats = new List<Process>();
        var statuses = new ConcurrentDictionary<int, Dictionary<string, string>>();
        var errors = new ConcurrentDictionary<int, string>();
        try
        {
            for (var i = 0; i < o.Tickets.Count; i++)
            {
                var slot = i + 1;
                var args = new List<string>(prefix)
                {
                    SeatCommand, "--ticket", o.Tickets[i], "--db", o.DbPath, "--slot", slot.ToString(CultureInfo.InvariantCulture), "--group", group,
                    "--players", o.Tickets.Count.ToString(CultureInfo.InvariantCulture), "--speed", o.Speed.ToString(CultureInfo.InvariantCulture), "--seed", (o.Seed + i).ToString(CultureInfo.InvariantCulture),
                    "--letters-after", o.LettersAfter.ToString(CultureInfo.InvariantCulture), "--lang", o.Language,
                };
                if (o.Broker is { } broker) args.AddRange(["--group-broker", broker]);
                if (o.Kill is { } k && k.Slot == slot) args.AddRange(["--kill", k.Event]);
                var psi = new ProcessStartInfo(file, args) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // The seats keep their settings and logs where this process keeps its own.
                if (AppPaths.RootOverride is { } root) psi.Environment["TOMBOLIX_HOME"] = root;
                if (o.BrokerLogin is { } login)
                {
                    psi.Environment[BrokerLogin.UserVariable] = login.UserName;
                    psi.Environment[BrokerLogin.PasswordVariable] = login.Password;
                    psi.Environment[BrokerLogin.CaVariable] = login.CaFile;
                }
                var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is { Length: > 0 } line && line[0] == '{')
                    {
                        try { if (JsonSerializer.Deserialize<Dictionary<string, string>>(line) is { } s) statuses[slot] = s; }
                        catch (JsonException) { }
                    }
                };
                p.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data is { Length: > 0 } line) errors[slot] = line;
                };
                p.Start();
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                seats.Add(p);
                // The owner's broker and discovery file come first.
                if (slot == 1) MachineClock.Wait(TimeSpan.FromMilliseconds(200));
            }

            var lastChange = 0.0;
            var lastWall = 0.0;
            var signature = "";
            while (true)
            {
                MachineClock.Wait(TimeSpan.FromMilliseconds(20));
                var alive = Alive(seats, o);
                var living = Enumerable.Range(0, seats.Count).Where(i => alive[i]).ToList();
                var st = living.Select(i => statuses.GetValueOrDefault(i + 1)).ToList();
                if (st.All(s => s is not null && GroupSim.Done(s))) break;
                // Judged on the seats' own game time (the slowest one's), so that a machine too busy to keep
                // their pace never makes a group look stuck; the wall clock only bounds seats that hang.
                var gameNow = st.Select(s => s is not null && double.TryParse(s["time"], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0)
                    .DefaultIfEmpty(0).Min();
                var now = string.Join("|", st.Select(s => s is null ? "-" : GroupSim.Progress(s)));
                if (now != signature) { signature = now; lastChange = gameNow; lastWall = wall.Elapsed.TotalSeconds; }
                // A wait on the network costs game time at the seats' pace: at a high speed a few wall milliseconds of
                // the broker are many game seconds, so a group is stuck only once both clocks say so.
                if ((gameNow - lastChange >= o.StuckSeconds && wall.Elapsed.TotalSeconds - lastWall >= StuckWallSeconds) || gameNow >= o.LimitSeconds) break;
                if (wall.Elapsed.TotalSeconds - lastWall > HangSeconds + o.StuckSeconds / o.Speed) break;
                if (living.Count == 0) break;
            }
            var aliveAtEnd = Alive(seats, o);
            var final = Enumerable.Range(1, seats.Count).Select(s => statuses.GetValueOrDefault(s) ?? Empty()).ToList();
            Stop(seats);
            var seconds = final.Select(s => double.TryParse(s["time"], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0).DefaultIfEmpty().Max();
            var result = GroupSim.Judge(o, before, final, aliveAtEnd, seconds, wall.Elapsed.TotalSeconds, plays);
            // A seat whose process failed says why.
            var failed = errors.OrderBy(kv => kv.Key).Select(kv => $"slot {kv.Key}: {kv.Value}").ToList();
            return failed.Count == 0 || result.ExitCode == GroupSim.Ok ? result : result with { Message = result.Message + " (" + string.Join("; ", failed) + ")" };
        }
        finally
        {
            foreach (var p in seats)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
        }
    }

    /// <summary>A seat is dead once it killed itself as told; a seat that crashed counts as alive and stuck.</summary>
    private static List<bool> Alive(List<Process> seats, GroupSimOptions o) =>
        seats.Select((p, i) => !(p.HasExited && p.ExitCode == KilledExit && o.Kill?.Slot == i + 1)).ToList();

    private static Dictionary<string, string> Empty() => new(StringComparer.Ordinal)
    {
        ["scene"] = "", ["time"] = "0", ["completed"] = "0", ["regAD"] = "", ["total"] = "", ["winner"] = "", ["pool"] = "0",
        ["waiting"] = "", ["missing"] = "", ["sent"] = "0", ["quit"] = "0", ["hello"] = "0", ["C"] = "0", ["F"] = "0", ["final"] = "0",
    };

    private static void Stop(List<Process> seats)
    {
        foreach (var p in seats)
        {
            if (p.HasExited) continue;
            try { p.StandardInput.WriteLine("stop"); p.StandardInput.Close(); }
            catch (IOException) { }
        }
        // The owner last: its broker carries the others' leaving.
        foreach (var p in seats.AsEnumerable().Reverse())
            if (!p.WaitForExit(TimeSpan.FromSeconds(5))) p.Kill(entireProcessTree: true);
    }

    /// <summary>The log file of a seat of today's group games.</summary>
    public static string SeatLog(int slot) =>
        Path.Combine(AppPaths.LogDir, $"tombolix-{MachineClock.LocalNow:yyyyMMdd}-seat{slot.ToString(CultureInfo.InvariantCulture)}.log");

    /// <summary>
    /// The child's side: one seat on the MQTT relay, paced on the wall clock times <paramref name="speed"/>,
    /// printing its status as a JSON line whenever it changes (and every game second), until told to stop.
    /// </summary>
    public static int RunSeat(string db, string uid, int slot, int players, string group, string? broker, double speed, int seed, double lettersAfter, string language,
        string? killAfter, TextWriter output, TextReader input)
    {
        (string, int)? b = null;
        if (broker is not null)
        {
            if (!MqttNetwork.TryParseBroker(broker, out var parsed)) throw new ArgumentException($"\"{broker}\" is not a broker address (HOST:PORT)");
            b = parsed;
        }
        var storeDir = Store.Data.StoreLocation.LocalFolderOf(db);
        // Each seat logs to a file of its own in the program's log folder (the owner's holds its broker's admissions and refusals).
        using var log = new FileLogSink(SeatLog(slot), () => MachineClock.LocalNow, echoToConsole: false);
        // An outside broker's credentials come from the settings or the environment, never from the command line.
        var login = b is null ? null : BrokerLogin.From(SettingsFile.LoadOrCreate(AppPaths.SettingsFile).GroupBroker ?? BrokerLogin.Anonymous, Environment.GetEnvironmentVariable);
        using var seat = GroupSeat.Open(db, uid, slot, players, language, lettersAfter, seed, () => new MqttNetwork(group, storeDir, b, login));
        var stop = 0;
        var reader = new Thread(() =>
        {
            try { while (input.ReadLine() is { } line && line != "stop") { } }
            catch (IOException) { }
            Interlocked.Exchange(ref stop, 1);
        }) { IsBackground = true };
        reader.Start();
        var clock = Stopwatch.StartNew();
        var last = "";
        var lastPrinted = -1.0;
        while (Volatile.Read(ref stop) == 0)
        {
            var target = clock.Elapsed.TotalSeconds * speed;
            var frames = 0;
            while (seat.World.Time < target && frames++ < 600) seat.Frame();
            var status = seat.Status();
            if (killAfter is not null && status[killAfter] == "1")
            {
                output.WriteLine(JsonSerializer.Serialize(status));
                output.Flush();
                // Dies without a word, as a crashed instance does: the broker tells the others.
                Environment.Exit(KilledExit);
            }
            var key = string.Join("|", status.Where(kv => kv.Key != "time").Select(kv => kv.Value));
            if (key != last || seat.World.Time - lastPrinted >= 1)
            {
                last = key;
                lastPrinted = seat.World.Time;
                output.WriteLine(JsonSerializer.Serialize(status));
                output.Flush();
            }
            MachineClock.Wait(TimeSpan.FromMilliseconds(2));
        }
        return 0;
    }
}
