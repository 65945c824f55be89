using System.Text.Json.Serialization;
using Tombolix.Host.Group;

namespace Tombolix.Host;

/// <summary>
/// The JSON shapes the host writes and reads back (stored game data and report arguments, the group's discovery
/// file), generated at compile time: the audit's worker program is compiled ahead of time, without reflection.
/// </summary>
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(IReadOnlyList<string>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(GroupDiscovery))]
[JsonSerializable(typeof(App.KeptReport))]
internal sealed partial class HostJson : JsonSerializerContext;
