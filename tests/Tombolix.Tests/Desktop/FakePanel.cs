using Tombolix.Host;

namespace Tombolix.Tests.Desktop;

/// <summary>A host as the panel sees it, with a deck and a log the test controls.</summary>
internal sealed class FakePanel : IHostPanel
{
    public List<TicketSummary> Tickets { get; } =
    [
        new("04A1B2C3", "NOEL", 15, true),
        new("04D4E5F6", "ANNI", 0, false),
        new("0477AA01", "VACA", 120, true),
    ];
    public List<string> Presented { get; } = new();
    public int DeckReads { get; private set; }
    public DeviceProfile Device { get; } = new();
    public event Action<string>? Logged;
    /// <summary>The ticket in the reader.</summary>
    public string? Current { get; set; }
    string? IHostPanel.CurrentUid => Current;

    public IReadOnlyList<TicketSummary> Deck() { DeckReads++; return Tickets.ToList(); }
    public void Present(string uid) => Presented.Add(uid);
    public void Log(string line) => Logged?.Invoke(line);
}
