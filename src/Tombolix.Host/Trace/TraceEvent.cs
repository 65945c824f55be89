using System.Text.Json.Serialization;

namespace Tombolix.Host.Trace;

/// <summary>What came into a play at one frame (or, for <see cref="Call"/>, what the play made of it).</summary>
public enum TraceKind : byte
{
    /// <summary>The pointer set: position, whether it is down, and (Number 1) a click that fell within one frame.</summary>
    Pointer = 2,
    /// <summary>Text typed into an entry whose text is no one's own (an amount).</summary>
    Text = 3,
    /// <summary>Text typed anywhere else (a message, an address, a PIN): kept out of an export without private data.</summary>
    PrivateText = 4,
    Key = 5,
    Hold = 6,
    /// <summary>A host callback delivered: object, method, argument, whether the argument is a secret.</summary>
    Callback = 7,
    /// <summary>A host call the game made, and the host's answer (refused, recorded by the store).</summary>
    Call = 8,
    /// <summary>The backend's answer to the game's operation number <see cref="TraceEvent.Number"/>.</summary>
    Backend = 9,
    /// <summary>The wall clock read for a report's time stamp.</summary>
    Stamp = 10,
    Focus = 11,
    Visible = 12,
    /// <summary>A reading of the phone (a permission, the network) that changed.</summary>
    Device = 13,
}

/// <summary>One entry of a play's trace; which fields count depends on <see cref="Kind"/>.</summary>
public sealed record TraceEvent(long Frame, TraceKind Kind)
{
    public float X { get; init; }
    public float Y { get; init; }
    public bool Flag { get; init; }
    public long Number { get; init; }
    public string A { get; init; } = "";
    public string B { get; init; } = "";
    public string C { get; init; } = "";
    public IReadOnlyList<string> Args { get; init; } = [];

    /// <summary>A host call's answer bits.</summary>
    public const int CallFailed = 1, CallStored = 2;

    public bool CallWasRefused => (Number & CallFailed) != 0;
    public bool CallWasStored => (Number & CallStored) != 0;
}

/// <summary>What a trace starts with: which build played, with which seed and settings, and where.</summary>
public sealed record TraceHeader
{
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;
    /// <summary>The identities of the engine's, the game's and the host's code.</summary>
    public string Build { get; init; } = "";
    /// <summary>The host session (the instance) that played.</summary>
    public string Session { get; init; } = "";
    public string StartedAt { get; init; } = "";
    /// <summary>"window", "simulate", "group-seat" ...</summary>
    public string Runner { get; init; } = "";
    public string Machine { get; init; } = "";
    public int Pid { get; init; }
    public int Seed { get; init; }
    public float Step { get; init; }
    public string FirstScene { get; init; } = "";
    /// <summary>The interface language set before the first screen (a window opened on a scene with --lang).</summary>
    public string? StartLanguage { get; init; }
    /// <summary>The language the command line answers the language choice with.</summary>
    public string? Language { get; init; }
    public string? Ticket { get; init; }
    /// <summary>Game steps a drawn frame (the window's --speed).</summary>
    public int Speed { get; init; } = 1;
    /// <summary>The phone's readings at the start (permissions, network, identifier) and the host panel's switches.</summary>
    public Dictionary<string, string> Device { get; init; } = new();
    public Dictionary<string, string> Switches { get; init; } = new();
    /// <summary>In an exported file: whether the instance ended the trace (the store keeps it beside the trace).</summary>
    public bool? Ended { get; init; }
    /// <summary>Exported without private texts: they were masked, consistently, in the events and in the calls.</summary>
    public bool Masked { get; init; }
}

/// <summary>A host call as the store's report log holds it, for the replay to compare against.</summary>
public sealed record ExpectedCall(string Method, IReadOnlyList<string> Args);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(TraceHeader))]
[JsonSerializable(typeof(List<ExpectedCall>))]
internal sealed partial class TraceJson : JsonSerializerContext;
