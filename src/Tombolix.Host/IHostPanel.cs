namespace Tombolix.Host;

/// <summary>One ticket of the host's deck as the host panel lists it.</summary>
public sealed record TicketSummary(string Uid, string Theme, int Balance, bool PlayLeft);

/// <summary>What the host and the phone report about the device; the panel's toggles change it live.</summary>
public sealed class DeviceProfile
{
    /// <summary>The phone's NFC can read tickets (false: the host answers IncompatibleNFC).</summary>
    public bool NfcCompatible { get; set; } = true;
    /// <summary>The host answers Switch (true) or NoSwitch (false) to Controle_Switcher.</summary>
    public bool SwitchScreen { get; set; }
    public bool InternetReachable { get; set; } = true;
    public bool CameraGranted { get; set; } = true;
    public bool LocationGranted { get; set; } = true;
    /// <summary>The printed ticket is held in the camera's view (the ticket video finds it; off takes it out of view).</summary>
    public bool TicketInView { get; set; } = true;
    /// <summary>When a permission is asked: the answer the person gives to the system prompt.</summary>
    public bool GrantWhenAsked { get; set; } = true;
    /// <summary>The app is in the background (true) or in front (false): each change is a change of the app's focus,
    /// since a virtual display without a window manager never gives the focus back.</summary>
    public bool AppInBackground { get; set; }
    /// <summary>The host's answer to the shop's promotion request: "10" (10% off from 3 tickets) when set, else "0".</summary>
    public bool TicketPromotion10 { get; set; }
    /// <summary>The phone's secure-settings identifier, kept in the settings file so that it stays the same.</summary>
    public string DeviceId { get; set; } = "0000000000000000";
}

/// <summary>
/// The simulated host as the desktop's host panel sees it: the deck, presenting a ticket to the phone's
/// reader, the device toggles and a log of host calls and callbacks.
/// </summary>
public interface IHostPanel
{
    IReadOnlyList<TicketSummary> Deck();
    /// <summary>Reads the ticket as the NFC reader would: sends its arrival callbacks to the phone.</summary>
    void Present(string uid);
    DeviceProfile Device { get; }
    /// <summary>One line per host call made and per callback sent, newest last.</summary>
    event Action<string>? Logged;
    /// <summary>The group this host is in: its name, members and slots, whom the waiting point waits for, the latest messages; empty outside a group.</summary>
    IReadOnlyList<string> GroupLines() => [];
    /// <summary>The ticket last held to the reader (by a click or --ticket), if any.</summary>
    string? CurrentUid => null;
}

/// <summary>
/// What a panel can do to the host beyond the deck: make it fail as an unreachable or refusing host does,
/// and read its latest log lines. The simulated host offers it; a panel checks for it.
/// </summary>
public interface IHostFaults
{
    /// <summary>The latest lines of the host's log, oldest first (for a panel opened late).</summary>
    IReadOnlyList<string> Recent { get; }
    /// <summary>Refuses every call while set, as when the host activity is gone.</summary>
    bool Unreachable { get; set; }
    /// <summary>Makes the next calls of a method fail as a refusing host's do.</summary>
    void FailNext(string method, int times = 1);
}
