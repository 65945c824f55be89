namespace Tombolix.Game.Pos;

/// <summary>Point-of-sale values read by many screens.</summary>
public static partial class BLE_Helper
{
    /// <summary>Promotion code of the point of sale in force; "0" = none.</summary>
    public static string Active_Code = "0";
}
