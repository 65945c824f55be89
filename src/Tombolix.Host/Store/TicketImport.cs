using System.Text.Json;

namespace Tombolix.Host.Store;

/// <summary>A ticket file that cannot be imported; the message names the ticket and the field.</summary>
public sealed class ImportException(string message) : Exception(message);

/// <summary>
/// Reads a ticket file: a JSON array of objects with the keys uid, npid, theme, balance, message, used,
/// alea, pin, jackpot, nextSerial and outcome (game data by callback name). Only uid and theme are
/// required. The whole file is checked before anything is written.
/// </summary>
public static class TicketImport
{
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
        { "uid", "npid", "theme", "balance", "message", "used", "alea", "pin", "jackpot", "nextSerial", "outcome" };

    public static IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException e) { throw new ImportException($"the file is not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new ImportException("the file must hold a JSON array of tickets");
            var list = new List<(Ticket, IReadOnlyList<NewPlay>)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                index++;
                var ticket = ParseOne(e, index);
                if (!seen.Add(ticket.Item1.Uid)) throw new ImportException($"ticket {index} (uid {ticket.Item1.Uid}): field \"uid\": this uid appears twice in the file");
                list.Add(ticket);
            }
            return list;
        }
    }

    private static (Ticket, IReadOnlyList<NewPlay>) ParseOne(JsonElement e, int index)
    {
        var where = $"ticket {index}";
        if (e.ValueKind != JsonValueKind.Object) throw new ImportException($"{where}: must be an object, found {Kind(e)}");
        if (e.TryGetProperty("uid", out var uidNode) && uidNode.ValueKind == JsonValueKind.String && uidNode.GetString() is { Length: > 0 } u)
            where = $"ticket {index} (uid {u})";
        foreach (var p in e.EnumerateObject())
            if (!Keys.Contains(p.Name)) throw new ImportException($"{where}: unknown field \"{p.Name}\"");

        var uid = Text(e, "uid", where, required: true)!;
        if (uid.Length == 0) throw new ImportException($"{where}: field \"uid\" is empty");
        var theme = Text(e, "theme", where, required: true)!;
        var serial = Text(e, "nextSerial", where) ?? "";
        var outcome = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty("outcome", out var o) && o.ValueKind != JsonValueKind.Null)
        {
            if (o.ValueKind != JsonValueKind.Object) throw new ImportException($"{where}: field \"outcome\" must be an object, found {Kind(o)}");
            foreach (var p in o.EnumerateObject())
            {
                if (!GameData.IsCallback(p.Name)) throw new ImportException($"{where}: field \"outcome.{p.Name}\" is not a game-data callback (expected one of {string.Join(", ", GameData.Callbacks)})");
                if (p.Value.ValueKind != JsonValueKind.String) throw new ImportException($"{where}: field \"outcome.{p.Name}\" must be a text, found {Kind(p.Value)}");
                outcome[p.Name] = p.Value.GetString()!;
            }
        }
        var ticket = new Ticket
        {
            Uid = uid,
            Npid = Text(e, "npid", where) ?? "",
            Theme = theme,
            Balance = Whole(e, "balance", where) ?? 0,
            Message = Text(e, "message", where) ?? "",
            Used = Text(e, "used", where) ?? "0",
            Alea = Whole(e, "alea", where) ?? 0,
            Pin = Text(e, "pin", where) ?? "",
            Jackpot = Text(e, "jackpot", where) ?? "0",
            NextSerial = serial,
        };
        IReadOnlyList<NewPlay> plays = outcome.Count > 0 || serial.Length > 0 ? [new NewPlay(serial, outcome)] : [];
        return (ticket, plays);
    }

    private static string? Text(JsonElement e, string key, string where, bool required = false)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new ImportException($"{where}: field \"{key}\" is missing") : null;
        if (v.ValueKind != JsonValueKind.String) throw new ImportException($"{where}: field \"{key}\" must be a text, found {Kind(v)}");
        return v.GetString();
    }

    private static int? Whole(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 0)
            throw new ImportException($"{where}: field \"{key}\" must be a whole number from 0 up, found {Kind(v)}");
        return n;
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
