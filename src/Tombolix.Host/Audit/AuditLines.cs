using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tombolix.Host.Audit;

/// <summary>
/// One share of a theme's deck: the tickets whose position in the deck (the theme's tickets in identifier
/// order, from 0) leaves <see cref="Index"/> when divided by <see cref="Count"/>. Shares interleave, so that each
/// gets as many early and late tickets as the others; "i/n" on the command line is share i of n, from 1.
/// </summary>
public readonly record struct Shard(int Index, int Count)
{
    public static readonly Shard Whole = new(0, 1);

    public bool Holds(int position) => position % Count == Index;

    public override string ToString() => $"{Index + 1}/{Count}";

    public static bool TryParse(string? text, out Shard shard)
    {
        shard = Whole;
        var parts = text?.Split('/');
        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var i)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || i < 1 || i > n)
            return false;
        shard = new Shard(i - 1, n);
        return true;
    }
}

/// <summary>What an audit found for one ticket; <see cref="Position"/> is its place in the deck.</summary>
public sealed record AuditRow(int Position, string Uid, string Serial, int? Prize, int? Reported, string Result, bool Failed, double GameSeconds = 0);

/// <summary>The deck an audit or a share of it ran on: the theme, its number of tickets and a digest of their identifiers.</summary>
public sealed record AuditDeck(string Theme, int Tickets, string Digest, Shard Shard)
{
    public static string DigestOf(IEnumerable<string> uids) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', uids))))[..16].ToLowerInvariant();

    /// <summary>Positions of the deck that the share holds, in order.</summary>
    public IEnumerable<int> Positions() => Enumerable.Range(0, Tickets).Where(Shard.Holds);
}

/// <summary>
/// The JSON lines of <c>audit --json</c>: the deck first, then a line per ticket in deck order, then the summary.
/// Workers speak them to the audit that started them, and <c>audit merge</c> reads them back from files.
/// </summary>
public static partial class AuditLines
{
    private sealed record Line
    {
        [JsonPropertyName("type")] public string Type { get; init; } = "";
        [JsonPropertyName("theme"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Theme { get; init; }
        [JsonPropertyName("deck"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Deck { get; init; }
        [JsonPropertyName("digest"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Digest { get; init; }
        [JsonPropertyName("shard"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Shard { get; init; }
        [JsonPropertyName("position"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Position { get; init; }
        [JsonPropertyName("uid"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Uid { get; init; }
        [JsonPropertyName("serial"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Serial { get; init; }
        [JsonPropertyName("prize"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Prize { get; init; }
        [JsonPropertyName("reported"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Reported { get; init; }
        [JsonPropertyName("result"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Result { get; init; }
        [JsonPropertyName("failed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? Failed { get; init; }
        [JsonPropertyName("tickets"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Tickets { get; init; }
        [JsonPropertyName("gameSeconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public double? GameSeconds { get; init; }
        [JsonPropertyName("wallSeconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public double? WallSeconds { get; init; }
    }

    /// <summary>The lines' shape, generated at compile time (the worker program is compiled ahead of time).</summary>
    [JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
    [JsonSerializable(typeof(Line))]
    private sealed partial class LineJson : JsonSerializerContext;

    private static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<Line> LineInfo = LineJson.Default.Line;

    public static string Deck(AuditDeck d) =>
        JsonSerializer.Serialize(new Line { Type = "deck", Theme = d.Theme, Deck = d.Tickets, Digest = d.Digest, Shard = d.Shard.ToString() }, LineInfo);

    public static string Row(AuditRow r) => JsonSerializer.Serialize(new Line
    {
        Type = "ticket", Position = r.Position, Uid = r.Uid, Serial = r.Serial, Prize = r.Prize, Reported = r.Reported, Result = r.Result,
        Failed = r.Failed, GameSeconds = Math.Round(r.GameSeconds, 3),
    }, LineInfo);

    public static string Summary(int tickets, int failed, double gameSeconds, double wallSeconds) => JsonSerializer.Serialize(new Line
    {
        Type = "summary", Tickets = tickets, Failed = failed > 0, GameSeconds = Math.Round(gameSeconds, 3), WallSeconds = Math.Round(wallSeconds, 3),
    }, LineInfo);

    /// <summary>A line read back: a deck, a ticket row, a summary (true), or nothing that this format knows (null).</summary>
    public static object? Read(string text)
    {
        Line? line;
        try { line = JsonSerializer.Deserialize(text, LineInfo); }
        catch (JsonException) { return null; }
        switch (line?.Type)
        {
            case "deck" when line is { Theme: { } theme, Deck: { } count and >= 0, Digest: { } digest } && Shard.TryParse(line.Shard, out var shard):
                return new AuditDeck(theme, count, digest, shard);
            case "ticket" when line is { Position: { } p and >= 0, Uid: { } uid, Result: { } result }:
                return new AuditRow(p, uid, line.Serial ?? "", line.Prize, line.Reported, result, line.Failed ?? true, line.GameSeconds ?? 0);
            case "summary":
                return true;
            default:
                return null;
        }
    }
}
