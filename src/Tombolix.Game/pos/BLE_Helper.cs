using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Pos;

/// <summary>The values of one point of sale as its record gave them; a field the record did not have is absent (null).</summary>
public sealed class PointRecord
{
    public string? Message { get; internal set; }
    public string? Uuid { get; internal set; }
    public string? Code { get; internal set; }
    public string? Actif { get; internal set; }
    /// <summary>The record has arrived (even an empty one).</summary>
    public bool Received { get; internal set; }

    internal void Clear() { Message = Uuid = Code = Actif = null; Received = false; }
}

/// <summary>
/// The receiver of the host's point-of-sale callbacks, on the persistent object "BLEJavaCom" (tag "BLEService"):
/// one for the whole process, created by the point-of-sale screen the first time it opens and found again on
/// every later visit. Its values are process-wide. Each time the point-of-sale screen opens it starts the host's
/// beacon scan and asks for the recharge promotions.
/// </summary>
public sealed class BLE_Helper : Behaviour
{
    public const string ObjectName = "BLEJavaCom";
    public const string Tag = "BLEService";
    public const string Scene = "IdBLE";
    public const string AreaEntry = "InputField1";

    /// <summary>Promotion code of the point of sale in force; "0" = none.</summary>
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public string Active_Code = "0";
        public string mes = "";
        public string mes1 = "";
        public string mes2 = "";
        public string mes3 = "";
        public string mes4 = "";
        public string? BTUUID;
        public readonly PointRecord[] Points = [new(), new(), new(), new()];
        public bool Announce;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.Pos;

    public static string Active_Code { get => S.Active_Code; set => S.Active_Code = value; }
    public static string mes { get => S.mes; set => S.mes = value; }
    public static string mes1 { get => S.mes1; set => S.mes1 = value; }
    public static string mes2 { get => S.mes2; set => S.mes2 = value; }
    public static string mes3 { get => S.mes3; set => S.mes3 = value; }
    public static string mes4 { get => S.mes4; set => S.mes4 = value; }
    /// <summary>The beacon the host detected nearby; null until the host said, empty when none is in range.</summary>
    public static string? BTUUID { get => S.BTUUID; set => S.BTUUID = value; }

    private static PointRecord[] Points => S.Points;

    /// <summary>Point of sale 1 to 4.</summary>
    public static PointRecord Point(int n) => Points[n - 1];

    public static string? Message_PDV1 => Points[0].Message;
    public static string? Message_PDV2 => Points[1].Message;
    public static string? Message_PDV3 => Points[2].Message;
    public static string? Message_PDV4 => Points[3].Message;
    public static string? UUID_PDV1 => Points[0].Uuid;
    public static string? UUID_PDV2 => Points[1].Uuid;
    public static string? UUID_PDV3 => Points[2].Uuid;
    public static string? UUID_PDV4 => Points[3].Uuid;
    public static string? Code_PDV1 => Points[0].Code;
    public static string? Code_PDV2 => Points[1].Code;
    public static string? Code_PDV3 => Points[2].Code;
    public static string? Code_PDV4 => Points[3].Code;
    public static string? Actif_PDV1 => Points[0].Actif;
    public static string? Actif_PDV2 => Points[1].Actif;
    public static string? Actif_PDV3 => Points[2].Actif;
    public static string? Actif_PDV4 => Points[3].Actif;

    /// <summary>A point of sale was just confirmed: the welcome screen announces it once.</summary>
    public static bool Announce { get => S.Announce; set => S.Announce = value; }

    /// <summary>The four texts of the screen that show the points of sale (set by the screen at each visit).</summary>
    public TextElement? text1, text2, text3, text4;
    /// <summary>The four records last received, split at their commas.</summary>
    public List<string>? pdv1, pdv2, pdv3, pdv4;

    public BLE_Helper()
    {
        for (var n = 1; n <= 4; n++)
        {
            var k = n;
            Operation("Update_PDV" + k, text => Update_PDV(k, text));
        }
        Operation("Update_BTUUID", Update_BTUUID);
        Operation("Update_Code", Update_Code);
        Operation("RequestPDV", RequestPDV);
    }

    /// <summary>The screen's receiver: the persistent one when it exists, otherwise a new one, made persistent.</summary>
    public static BLE_Helper Ensure(World w)
    {
        if (w.FindWithTag(Tag)?.Get<BLE_Helper>() is { } found) return found;
        var go = w.Create(ObjectName);
        go.Tag = Tag;
        go.Persistent = true;
        return go.Add(new BLE_Helper());
    }

    // The scan starts each time the point-of-sale screen has opened, the first time (this receiver was just
    // created with it) as on every later visit (the receiver is found again).
    protected override void OnSceneOpen() => World.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroyed() => World.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        if (scene == Scene) World.Guard(StartScan, this, "startBLEScan");
    }

    private static void StartScan()
    {
        NativeHost.Call("startBLEScan");
        NativeHost.Call("PromotionsRecharge");
    }

    /// <summary>Asks the host for the four points of sale of the area typed ("01" when none).</summary>
    public void RequestPDV()
    {
        var typed = World.Find(AreaEntry)?.Get<TextEntry>()?.Text ?? "";
        mes = typed is "" or "0" ? "01" : typed;
        mes1 = mes + "1";
        mes2 = mes + "2";
        mes3 = mes + "3";
        mes4 = mes + "4";
        NativeHost.Call("BLEPDV1", mes1);
        NativeHost.Call("BLEPDV2", mes2);
        NativeHost.Call("BLEPDV3", mes3);
        NativeHost.Call("BLEPDV4", mes4);
    }

    /// <summary>Stores point n's record: display text, beacon, code and flag, split at every comma; fields after the
    /// fourth are ignored and missing ones stay absent. A record that comes after the screen was left is stored, not shown.</summary>
    public void Update_PDV(int n, string record)
    {
        DebugLog.Write(record);
        var fields = record.Split(',').ToList();
        var p = Points[n - 1];
        p.Received = true;
        p.Message = fields[0];
        p.Uuid = fields.ElementAtOrDefault(1);
        p.Code = fields.ElementAtOrDefault(2);
        p.Actif = fields.ElementAtOrDefault(3);
        switch (n)
        {
            case 1: pdv1 = fields; break;
            case 2: pdv2 = fields; break;
            case 3: pdv3 = fields; break;
            default: pdv4 = fields; break;
        }
        if (TextOf(n) is { GameObject.IsAlive: true } shown) shown.Value = p.Message;
        DebugLog.Write($"Message du PDV{n}:  {p.Message}");
    }

    private TextElement? TextOf(int n) => n switch { 1 => text1, 2 => text2, 3 => text3, _ => text4 };

    public void Update_BTUUID(string id)
    {
        BTUUID = id;
        DebugLog.Write(id);
    }

    public void Update_Code(string code)
    {
        Active_Code = code;
        DebugLog.Write("Active Code  " + code);
    }

    /// <summary>Beacon identifiers match only when both are there, not empty, and equal character for character (case included).</summary>
    public static bool Matches(string? detected, string? expected) =>
        !string.IsNullOrEmpty(detected) && !string.IsNullOrEmpty(expected) && string.Equals(detected, expected, StringComparison.Ordinal);
}
