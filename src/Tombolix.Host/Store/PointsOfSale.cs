using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Data.Common;
using static Tombolix.Host.Store.Data.Sql;

namespace Tombolix.Host.Store;

/// <summary>A partner point of sale: one of the four slots of an area, with its beacon and promotion code.</summary>
public sealed record PointOfSale(string Area, int Slot, string Name, string Beacon, string Code, bool Active = true)
{
    /// <summary>The record the host sends for it: display text, beacon, code and active flag, separated by commas.</summary>
    public string Record => $"{Name},{Beacon},{Code},{(Active ? "1" : "0")}";
}

/// <summary>A point of sale that cannot be written; the message says which value and why.</summary>
public sealed class PointOfSaleException(string message) : Exception(message);

/// <summary>
/// What a point of sale must be before the store keeps it. The record the host sends is split at commas, so a
/// display name with a comma would shift every field after it: it is refused, as are control characters.
/// </summary>
public static partial class PointOfSaleRules
{
    public const int Slots = 4;
    public const int MaxNameLength = 60;
    public static IReadOnlyList<string> Codes { get; } = ["0", "15R", "3R"];

    [GeneratedRegex(@"^[A-Za-z0-9]{1,3}\z", RegexOptions.CultureInvariant)]
    private static partial Regex AreaForm();

    [GeneratedRegex(@"^[0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12}\z", RegexOptions.CultureInvariant)]
    private static partial Regex BeaconForm();

    /// <summary>An area as the store keeps it (letters in capitals: "2a" is area "2A"); null when it is not one to three letters or digits.</summary>
    public static string? Area(string? text) => text is not null && AreaForm().IsMatch(text) ? text.ToUpperInvariant() : null;

    public static bool IsBeacon(string? text) => text is not null && BeaconForm().IsMatch(text);

    /// <summary>Throws <see cref="PointOfSaleException"/> naming the first value that cannot be kept; returns the point with its area in store form.</summary>
    public static PointOfSale Check(PointOfSale p)
    {
        var area = Area(p.Area) ?? throw new PointOfSaleException($"area {Shown.Quoted(p.Area)}: one to three letters or digits (\"75\", \"2A\", \"971\")");
        if (p.Slot is < 1 or > Slots) throw new PointOfSaleException($"slot {p.Slot.ToString(CultureInfo.InvariantCulture)}: from 1 to {Slots}");
        if (p.Name.Length == 0 || p.Name.Trim().Length == 0) throw new PointOfSaleException("name: empty");
        if (p.Name.Length > MaxNameLength) throw new PointOfSaleException($"name: more than {MaxNameLength} characters");
        if (p.Name.Contains(',')) throw new PointOfSaleException($"name {Shown.Quoted(p.Name)}: no comma (the host's record is split at commas)");
        if (p.Name.Any(char.IsControl) || p.Name.Any(char.IsSurrogate))
            throw new PointOfSaleException($"name {Shown.Quoted(p.Name)}: no control characters");
        if (!IsBeacon(p.Beacon)) throw new PointOfSaleException($"beacon {Shown.Quoted(p.Beacon)}: an identifier of the form 8-4-4-4-12 hexadecimal digits");
        if (!Codes.Contains(p.Code, StringComparer.Ordinal)) throw new PointOfSaleException($"code {Shown.Quoted(p.Code)}: one of {string.Join(", ", Codes.Select(c => "\"" + c + "\""))}");
        return p with { Area = area };
    }

    /// <summary>
    /// The area and slot a request names: the area followed by the slot's digit ("751" is slot 1 of area 75). The
    /// request of <c>BLEPDVn</c> must end with n; anything else names no point of sale.
    /// </summary>
    public static (string Area, int Slot)? Request(string? text, int slot)
    {
        if (text is null || text.Length < 2 || text[^1] != (char)('0' + slot)) return null;
        return Area(text[..^1]) is { } area ? (area, slot) : null;
    }

    /// <summary>
    /// Reads a points-of-sale file: a JSON array of objects with area, slot, name, beacon, code and optionally active.
    /// Every point is checked first; an error names the point and the value.
    /// </summary>
    public static IReadOnlyList<PointOfSale> ParseFile(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new PointOfSaleException($"not valid JSON: {App.JsonErrors.Describe(e, json)}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new PointOfSaleException("the file must hold a JSON array of points of sale");
            var list = new List<PointOfSale>();
            var seen = new HashSet<(string, int)>();
            var index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                index++;
                try
                {
                    if (e.ValueKind != JsonValueKind.Object) throw new PointOfSaleException("must be an object");
                    foreach (var prop in e.EnumerateObject())
                        if (prop.Name is not ("area" or "slot" or "name" or "beacon" or "code" or "active"))
                            throw new PointOfSaleException($"unknown key \"{prop.Name}\"");
                    string Text(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                        ? v.GetString()! : throw new PointOfSaleException($"\"{key}\" must be a text");
                    var slot = e.TryGetProperty("slot", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var n) ? n : throw new PointOfSaleException("\"slot\" must be a whole number");
                    var active = !e.TryGetProperty("active", out var a) || a.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new PointOfSaleException("\"active\" must be true or false"),
                    };
                    var p = Check(new PointOfSale(Text("area"), slot, Text("name"), Text("beacon"), Text("code"), active));
                    if (!seen.Add((p.Area, p.Slot))) throw new PointOfSaleException($"area {p.Area} slot {p.Slot} appears twice in the file");
                    list.Add(p);
                }
                catch (PointOfSaleException x) { throw new PointOfSaleException($"point of sale {index}: {x.Message}"); }
                catch (InvalidOperationException) { throw new PointOfSaleException($"point of sale {index}: a text holds an escape that is no character"); }
            }
            return list;
        }
    }
}

public sealed partial class TicketStore
{
    /// <summary>The partner points of sale, by area and slot (all areas when <paramref name="area"/> is null).</summary>
    public IReadOnlyList<PointOfSale> PointsOfSale(string? area = null)
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT area, slot, name, beacon, code, active FROM points_of_sale WHERE @area IS NULL OR area = @area ORDER BY area, slot;",
            ("@area", area is null ? null : PointOfSaleRules.Area(area) ?? "\u0000"));
        using var r = cmd.ExecuteReader();
        var list = new List<PointOfSale>();
        while (r.Read()) list.Add(new PointOfSale(r.GetString(0), Int(r, 1), r.GetString(2), r.GetString(3), r.GetString(4), Int(r, 5) != 0));
        return list;
    }

    public PointOfSale? PointOfSale(string area, int slot) =>
        PointsOfSale(area).FirstOrDefault(p => p.Slot == slot);

    /// <summary>Adds or replaces points of sale, all or none: each is checked before anything is written.</summary>
    public void PutPointsOfSale(IReadOnlyList<PointOfSale> points)
    {
        var checkedPoints = points.Select(PointOfSaleRules.Check).ToList();
        Write((c, tx) => { foreach (var p in checkedPoints) PutPoint(c, tx, p); });
    }

    /// <summary>Removes one point of sale; false when there was none there.</summary>
    public bool RemovePointOfSale(string area, int slot)
    {
        var a = PointOfSaleRules.Area(area) ?? throw new PointOfSaleException($"area {Shown.Quoted(area)}: one to three letters or digits");
        using var c = Connect();
        using var cmd = Command(c, null, "DELETE FROM points_of_sale WHERE area = @a AND slot = @s;", ("@a", a), ("@s", slot));
        return cmd.ExecuteNonQuery() > 0;
    }

    private static void PutPoint(DbConnection c, DbTransaction tx, PointOfSale p) =>
        Exec(c, """
            INSERT INTO points_of_sale (area, slot, name, beacon, code, active) VALUES (@a, @s, @n, @b, @c, @act)
            ON CONFLICT (area, slot) DO UPDATE SET name = excluded.name, beacon = excluded.beacon, code = excluded.code, active = excluded.active;
            """, tx, ("@a", p.Area), ("@s", p.Slot), ("@n", p.Name), ("@b", p.Beacon), ("@c", p.Code), ("@act", p.Active ? 1 : 0));
}
