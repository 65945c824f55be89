using Microsoft.Data.Sqlite;
using Tombolix.Engine.Core;
using Tombolix.Host;
using Tombolix.Host.App;
using Tombolix.Host.Store;

namespace Tombolix.Tests.Host;

/// <summary>A temporary directory for a store and a settings file, removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    private readonly string? _previousRoot = AppPaths.RootOverride;

    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("tombolix-test-").FullName;
        // Nothing a test runs may touch the user's own directories.
        AppPaths.RootOverride = Path;
    }

    public string Path { get; }
    public string Db => File("tickets.db");
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public TicketStore Store(string? name = null) => TicketStore.Open(name is null ? Db : File(name));

    public void Dispose()
    {
        AppPaths.RootOverride = _previousRoot;
        TicketStore.ReleaseFolder(Path);
        Directory.Delete(Path, recursive: true);
    }
}

/// <summary>Records the host callbacks an object receives, in order.</summary>
public sealed class CallbackRecorder : Behaviour
{
    public List<string> Received { get; } = new();

    public CallbackRecorder(params string[] methods)
    {
        foreach (var m in methods) Operation(m, arg => Received.Add($"{m}({arg})"));
    }
}

public static class Tickets
{
    public static Ticket Make(string uid, string theme = "NOEL", int balance = 0) =>
        new() { Uid = uid, Theme = theme, Balance = balance, Npid = "N" + uid, Message = "Bonjour", Jackpot = "50000", NextSerial = "S-" + uid };

    public static NewPlay Play(string serial, params (string Name, string Text)[] outcome) =>
        new(serial, outcome.ToDictionary(o => o.Name, o => o.Text));

    /// <summary>A Christmas play worth 180: 50 + 100 + 5 on the slot machine, 25 on the card.</summary>
    public static NewPlay Prize180(string serial) =>
        Play(serial, (GameData.Mas, Tombolix.Host.Issuing.DemoDeck.Spins(114, 235, 431, 123, 123)), (GameData.MasBonus, "0"), (GameData.Grattage, "555"));

    /// <summary>A whole Christmas play: five losing spins, no free spins, and the scratch code.</summary>
    public static NewPlay Slot(string serial, string scratch) =>
        Play(serial, (GameData.Mas, Tombolix.Host.Issuing.DemoDeck.Spins(123, 123, 123, 123, 123)), (GameData.MasBonus, "0"), (GameData.Grattage, scratch));
}
