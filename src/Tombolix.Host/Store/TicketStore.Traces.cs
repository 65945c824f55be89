using System.Globalization;
using static Tombolix.Host.Store.Data.Sql;

namespace Tombolix.Host.Store;

/// <summary>One instance's run as the store knows it, for a ticket's history.</summary>
public sealed record SessionRecord(string Id, string Machine, int Pid, DateTime StartedAt, DateTime? EndedAt);

public sealed partial class TicketStore
{
    /// <summary>Appends a chunk to the session's trace; the first one (<paramref name="header"/> given) starts the trace
    /// with its header, in the same transaction, and the last one (<paramref name="end"/>) marks it whole.</summary>
    public void AppendTraceChunk(string session, int seq, byte[] data, string? header = null, bool end = false) => Write((c, tx) =>
    {
        if (header is not null)
            Exec(c, "INSERT INTO traces (session, started_at, header) VALUES (@s, @at, @h) ON CONFLICT (session) DO NOTHING;", tx,
                ("@s", session), ("@at", _clock().ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)), ("@h", header));
        Exec(c, "INSERT INTO trace_chunks (session, seq, data) VALUES (@s, @q, @d);", tx, ("@s", session), ("@q", seq), ("@d", data));
        if (end) Exec(c, "UPDATE traces SET ended = 1 WHERE session = @s;", tx, ("@s", session));
    });

    /// <summary>The session's trace as stored (its header, its chunks in order, whether its instance ended it), or null when it has none.</summary>
    public (string Header, IReadOnlyList<(int Seq, byte[] Data)> Chunks, bool Ended)? StoredTrace(string session)
    {
        using var c = Connect();
        string header;
        bool ended;
        using (var h = Command(c, null, "SELECT header, ended FROM traces WHERE session = @s;", ("@s", session)))
        using (var hr = h.ExecuteReader())
        {
            if (!hr.Read()) return null;
            (header, ended) = (hr.GetString(0), Long(hr, 1) != 0);
        }
        using var cmd = Command(c, null, "SELECT seq, data FROM trace_chunks WHERE session = @s ORDER BY seq;", ("@s", session));
        using var r = cmd.ExecuteReader();
        var chunks = new List<(int, byte[])>();
        while (r.Read()) chunks.Add((Int(r, 0), (byte[])r.GetValue(1)));
        return (header, chunks, ended);
    }

    /// <summary>The session's trace without its events: its header, its chunks and their bytes; null when it has none.</summary>
    public (string Header, int Chunks, long Bytes)? TraceSummary(string session)
    {
        using var c = Connect();
        if (Scalar(c, null, "SELECT header FROM traces WHERE session = @s;", ("@s", session)) is not string header) return null;
        using var cmd = Command(c, null, "SELECT count(*), coalesce(sum(length(data)), 0) FROM trace_chunks WHERE session = @s;", ("@s", session));
        using var r = cmd.ExecuteReader();
        r.Read();
        return (header, Int(r, 0), Long(r, 1));
    }

    /// <summary>The sessions that made a report about the ticket, in the order of their first one: the ticket's plays.</summary>
    public IReadOnlyList<string> SessionsOf(string uid)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT session, MIN(id) AS first FROM reports WHERE uid = @uid AND session IS NOT NULL GROUP BY session ORDER BY first;", ("@uid", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>Every report the session made, whatever ticket it concerns, in order.</summary>
    public IReadOnlyList<ReportEntry> SessionReports(string session) => ReadReports("SELECT * FROM reports WHERE session = @s ORDER BY id;", ("@s", session));

    public SessionRecord? Session(string id)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT id, machine, pid, started_at, ended_at FROM sessions WHERE id = @id;", ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new SessionRecord(r.GetString(0), r.GetString(1), Int(r, 2), ParseTime(r.GetString(3)), r.IsDBNull(4) ? null : ParseTime(r.GetString(4)));
    }

    private static DateTime ParseTime(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
