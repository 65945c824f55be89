using System.Collections.Frozen;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tombolix.Host.App;
using Tombolix.Host.Issuing;

namespace Tombolix.Host.Store;

/// <summary>A ticket file that cannot be imported; the message names the ticket and the field.</summary>
public sealed class ImportException(string message) : Exception(message);

/// <summary>
/// Reads a ticket file: a JSON array of objects with the keys uid, npid, theme, balance, message, used,
/// alea, pin, jackpot, nextSerial and outcome (game data by callback name). Only uid and theme are
/// required. The whole file is checked before anything is written: uids of a safe form, unique whatever
/// their case; one of the five theme codes; balances up to <see cref="Ticket.MaxBalance"/>; game data that
/// has every text the theme's menu waits for, laid out as the host issues it.
/// </summary>
public static class TicketImport
{
    private static readonly FrozenSet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
        { "uid", "npid", "theme", "balance", "message", "used", "alea", "pin", "jackpot", "nextSerial", "outcome" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>A uid: 1 to 64 letters, digits, '.', '_', ':' or '-', starting with a letter or digit.</summary>
    /// <summary>The largest file an import reads: far more than any deck needs, and no device or huge file fills the memory.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The text of a file to import, read up to <see cref="MaxFileBytes"/>; what is wrong with it in plain words.</summary>
    public static string ReadFile(string path)
    {
        if (Directory.Exists(path)) throw new ImportException("this is a folder, not a file of tickets");
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = f.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes) throw new ImportException($"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB, the most an import reads");
            return new System.Text.UTF8Encoding(false, true).GetString(buffer, 0, total).TrimStart('\uFEFF');
        }
        catch (FileNotFoundException) { throw new ImportException("there is no such file"); }
        catch (DirectoryNotFoundException) { throw new ImportException("there is no such file (its folder does not exist)"); }
        catch (UnauthorizedAccessException) { throw new ImportException("you are not allowed to read this file"); }
        catch (System.Text.DecoderFallbackException) { throw new ImportException("the file is not UTF-8 text"); }
        catch (IOException e) { throw new ImportException($"the file cannot be read ({e.Message})"); }
    }

    public static readonly Regex UidForm = new(@"^[A-Za-z0-9][A-Za-z0-9._:-]{0,63}\z", RegexOptions.CultureInvariant);

    /// <summary>Parses and checks the file. With <paramref name="allowMalformed"/>, game data that is not laid out as
    /// the host issues it is kept (to try the games on it), each case told in <paramref name="warnings"/>.</summary>
    public static IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> Parse(string json, bool allowMalformed, List<string> warnings)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException e) { throw new ImportException($"not valid JSON: {JsonErrors.Describe(e, json)}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new ImportException("the file must hold a JSON array of tickets");
            var list = new List<(Ticket, IReadOnlyList<NewPlay>)>();
            var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                index++;
                (Ticket, IReadOnlyList<NewPlay>) ticket;
                try { ticket = ParseOne(e, index, allowMalformed, warnings); }
                catch (InvalidOperationException) { throw new ImportException($"ticket {index}: a text holds an escape that is no character (a lone surrogate such as \\ud800)"); }
                var uid = ticket.Item1.Uid;
                if (seen.TryGetValue(uid, out var other))
                    throw new ImportException($"ticket {index} (uid {Shown.Text(uid)}): field \"uid\": " + (other == uid ? "this uid appears twice in the file" : $"the file also has {Shown.Text(other)}, the same uid but for case"));
                seen[uid] = uid;
                list.Add(ticket);
            }
            return list;
        }
    }

    public static IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> Parse(string json) => Parse(json, false, []);

    private static (Ticket, IReadOnlyList<NewPlay>) ParseOne(JsonElement e, int index, bool allowMalformed, List<string> warnings)
    {
        var where = $"ticket {index}";
        if (e.ValueKind != JsonValueKind.Object) throw new ImportException($"{where}: must be an object, found {Kind(e)}");
        if (e.TryGetProperty("uid", out var uidNode) && uidNode.ValueKind == JsonValueKind.String && uidNode.GetString() is { Length: > 0 } u)
            where = $"ticket {index} (uid {Shown.Text(u)})";
        foreach (var p in e.EnumerateObject())
            if (!Keys.Contains(p.Name)) throw new ImportException($"{where}: unknown field \"{Shown.Text(p.Name)}\"");

        var uid = Text(e, "uid", where, required: true)!;
        if (uid.Length == 0) throw new ImportException($"{where}: field \"uid\" is empty");
        if (!UidForm.IsMatch(uid))
            throw new ImportException($"{where}: field \"uid\" must be 1 to 64 letters, digits, '.', '_', ':' or '-', starting with a letter or digit");
        var theme = Text(e, "theme", where, required: true)!;
        if (!Themes.IsKnown(theme))
            throw new ImportException($"{where}: field \"theme\": \"{Shown.Text(theme)}\" is not a theme (expected one of {string.Join(", ", Themes.All)}, in capitals)");
        var serial = Text(e, "nextSerial", where) ?? "";
        var outcome = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty("outcome", out var o) && o.ValueKind != JsonValueKind.Null)
        {
            if (o.ValueKind != JsonValueKind.Object) throw new ImportException($"{where}: field \"outcome\" must be an object, found {Kind(o)}");
            foreach (var p in o.EnumerateObject())
            {
                if (!GameData.IsCallback(p.Name)) throw new ImportException($"{where}: field \"outcome.{Shown.Text(p.Name)}\" is not a game-data callback (expected one of {string.Join(", ", GameData.Callbacks)})");
                if (p.Value.ValueKind != JsonValueKind.String) throw new ImportException($"{where}: field \"outcome.{p.Name}\" must be a text, found {Kind(p.Value)}");
                outcome[p.Name] = StringOf(p.Value, $"outcome.{p.Name}", where);
            }
        }
        var message = Text(e, "message", where) ?? "";
        if (message.Length > Ticket.MaxMessage)
            throw new ImportException($"{where}: field \"message\" has {message.Length} characters, at most {Ticket.MaxMessage}");
        var balance = Whole(e, "balance", where) ?? 0;
        if (balance > Ticket.MaxBalance)
            throw new ImportException($"{where}: field \"balance\" must be at most {Ticket.MaxBalance} (so that any prize still fits the balance), found {balance}");
        var ticket = new Ticket
        {
            Uid = uid,
            Npid = Text(e, "npid", where) ?? "",
            Theme = theme,
            Balance = balance,
            Message = message,
            Used = Text(e, "used", where) ?? "0",
            Alea = Whole(e, "alea", where) ?? 0,
            Pin = Text(e, "pin", where) ?? "",
            Jackpot = Text(e, "jackpot", where) ?? "0",
            NextSerial = serial,
        };
        IReadOnlyList<NewPlay> plays = outcome.Count > 0 || serial.Length > 0 ? [new NewPlay(serial, outcome)] : [];
        if (plays.Count > 0 && ThemeGames.Check(theme, outcome) is { } bad)
        {
            if (!allowMalformed) throw new ImportException($"{where}: field \"outcome\": {bad.Problem} (--allow-malformed imports it all the same)");
            warnings.Add($"{where}: game data the host would not issue, imported as asked: {bad.Problem}");
        }
        return (ticket, plays);
    }

    private static string? Text(JsonElement e, string key, string where, bool required = false)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new ImportException($"{where}: field \"{key}\" is missing") : null;
        if (v.ValueKind != JsonValueKind.String) throw new ImportException($"{where}: field \"{key}\" must be a text, found {Kind(v)}");
        return StringOf(v, key, where);
    }

    /// <summary>The text of a JSON string; one holding a lone surrogate escape (no character at all) is refused.</summary>
    private static string StringOf(JsonElement v, string key, string where)
    {
        string? text;
        try { text = v.GetString(); }
        catch (InvalidOperationException) { text = null; }
        if (text is null || JsonErrors.LoneSurrogate(text) >= 0)
            throw new ImportException($"{where}: field \"{key}\" holds an escape that is no character (a lone surrogate such as \\ud800)");
        return text;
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
