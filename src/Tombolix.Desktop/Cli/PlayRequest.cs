namespace Tombolix.Desktop.Cli;

/// <summary>What <c>tombolix play</c> was asked to do. Paths are absolute (resolved against the directory the program was started in).</summary>
public sealed record PlayRequest
{
    public string? Scene { get; init; }
    /// <summary>Stops after this many drawn frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }
    /// <summary>A PNG of the last drawn frame.</summary>
    public string? Screenshot { get; init; }
    public string? ScreenshotsDir { get; init; }
    /// <summary>Seconds of game time between two pictures in <see cref="ScreenshotsDir"/>.</summary>
    public double? Every { get; init; }
    /// <summary>Game steps per drawn frame.</summary>
    public int Speed { get; init; } = 1;
    public string? Ticket { get; init; }
    public string? Language { get; init; }
    public bool AutoPlay { get; init; }
    public bool Manual { get; init; }
    /// <summary>The keyboard alone: the window refuses every tap; the auto-player plays with keys.</summary>
    public bool KeysOnly { get; init; }
    /// <summary>Reduced motion for this run, whatever the window remembers.</summary>
    public bool ReduceMotion { get; init; }
    /// <summary>With <see cref="AutoPlay"/>: the journey's name (null: the game) and what it types.</summary>
    public string? Journey { get; init; }
    public string? Text { get; init; }
    public string? Amount { get; init; }
    public string? Mail { get; init; }
    /// <summary>With <see cref="AutoPlay"/>: the stickers round with a wrong first tap, the one with the help (0: none).</summary>
    public int WrongTapRound { get; init; }
    public int HelpRound { get; init; }
    /// <summary>The phone's permissions at start-up (null: everything allowed), and the PIN the shop journeys type (null: the ticket's).</summary>
    public Host.DeviceProfile? Device { get; init; }
    public string? Pin { get; init; }
    public string? Db { get; init; }
    public bool NoAudio { get; init; }
    public bool Verbose { get; init; }
    /// <summary>The group this window creates or joins, and the MQTT broker that carries it (null: the owner's own).</summary>
    public string? Group { get; init; }
    public string? GroupBroker { get; init; }
    /// <summary>With <see cref="AutoPlay"/>: plays in a group on this slot, once this many players are there.</summary>
    public int GroupSlot { get; init; }
    public int GroupPlayers { get; init; }
    /// <summary>With <see cref="AutoPlay"/> and <see cref="Ticket"/>: leaves the window once the journey is over, with the exit code of <c>simulate</c>.</summary>
    public bool ExitWhenDone { get; init; }
    /// <summary>Writes one picture of each scene reached into this folder, named <c>SceneName.lang.png</c> (the tour).</summary>
    public string? SceneShotsDir { get; init; }
    /// <summary>The beacons in range of this window ("ID" or "ID:RSSI", checked), and what the pos journey types and confirms.</summary>
    public IReadOnlyList<(string Id, int Rssi)> Beacons { get; init; } = [];
    public string Area { get; init; } = "75";
    public int Confirm { get; init; } = 1;
}
