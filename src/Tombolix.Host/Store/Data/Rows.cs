using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using static Tombolix.Host.Store.Data.Sql;

namespace Tombolix.Host.Store.Data;

/// <summary>The store's rows read into the host's records, whichever engine gave them: a ticket, a play with its game
/// data, a report of the log. Stored JSON that cannot be read (a row written by hand, or damaged) reads as what it is,
/// never as an error.</summary>
internal static class Rows
{
    public static List<Ticket> Tickets(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Ticket>();
        while (r.Read())
            list.Add(new Ticket
            {
                Uid = r.GetString(r.GetOrdinal("uid")),
                Npid = r.GetString(r.GetOrdinal("npid")),
                Theme = r.GetString(r.GetOrdinal("theme")),
                Balance = Int(r, r.GetOrdinal("balance")),
                Message = r.GetString(r.GetOrdinal("message")),
                NewMessage = Long(r, r.GetOrdinal("new_message")) != 0,
                Used = r.GetString(r.GetOrdinal("used")),
                Alea = Int(r, r.GetOrdinal("alea")),
                Pin = r.GetString(r.GetOrdinal("pin")),
                Jackpot = r.GetString(r.GetOrdinal("jackpot")),
                NextSerial = r.GetString(r.GetOrdinal("next_serial")),
            });
        return list;
    }

    public static List<Play> Plays(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Play>();
        while (r.Read())
        {
            var (outcome, unreadable) = Outcome(r.GetString(r.GetOrdinal("outcome")));
            list.Add(new Play(Long(r, r.GetOrdinal("id")), r.GetString(r.GetOrdinal("uid")), r.GetString(r.GetOrdinal("serial")),
                outcome, (PlayState)Int(r, r.GetOrdinal("state"))) { Unreadable = unreadable });
        }
        return list;
    }

    /// <summary>A play's game data as stored; a row that is not a JSON object of texts (written by hand, or
    /// damaged) reads as no data, with the reason.</summary>
    public static (IReadOnlyDictionary<string, string> Outcome, string? Unreadable) Outcome(string json)
    {
        try { return (JsonSerializer.Deserialize(json, HostJson.Default.DictionaryStringString) ?? throw new JsonException("null"), null); }
        catch (JsonException e) { return (new Dictionary<string, string>(), $"the stored game data is not a JSON object of texts ({e.Message.Split(" Path:")[0].Split(" LineNumber:")[0]})"); }
    }

    /// <summary>A report's arguments as stored; a row that cannot be read shows as its raw text.</summary>
    public static string[] Args(string json)
    {
        try { return JsonSerializer.Deserialize(json, HostJson.Default.StringArray) ?? []; }
        catch (JsonException) { return [json]; }
    }

    /// <summary>A row of the report log.</summary>
    public static ReportEntry Report(DbDataReader r) =>
        new(Long(r, r.GetOrdinal("id")),
            DateTime.Parse(r.GetString(r.GetOrdinal("at")), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
            r.GetString(r.GetOrdinal("method")),
            Args(r.GetString(r.GetOrdinal("args"))),
            r.IsDBNull(r.GetOrdinal("uid")) ? null : r.GetString(r.GetOrdinal("uid")),
            Long(r, r.GetOrdinal("applied")) != 0,
            r.GetString(r.GetOrdinal("note")))
        {
            Flag = r.GetString(r.GetOrdinal("flag")),
            Session = r.IsDBNull(r.GetOrdinal("session")) ? null : r.GetString(r.GetOrdinal("session")),
            Purpose = r.IsDBNull(r.GetOrdinal("purpose")) ? null : r.GetString(r.GetOrdinal("purpose")),
        };
}
