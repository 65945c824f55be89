using System.Globalization;

namespace Tombolix.Engine.Text;

/// <summary>
/// Amounts as a person reads them, one style on every screen: the number in plain digits followed by " euros"
/// ("50000 euros"); an amount with cents writes them after a comma in French and a point in English ("16,20 euros",
/// "16.20 euros"). Texts that a host, a backend or a peer reads are never written with this: they keep their own form.
/// </summary>
public static class Money
{
    public const string Unit = " euros";

    /// <summary>The amount in euros as <paramref name="language"/> ("fr" or "en") writes it: no cents for a whole
    /// amount, two otherwise; any language but French is written as English is.</summary>
    public static string Euros(decimal amount, string? language)
    {
        var whole = amount == decimal.Truncate(amount);
        var text = amount.ToString(whole ? "0" : "0.00", CultureInfo.InvariantCulture);
        return (language == "fr" ? text.Replace('.', ',') : text) + Unit;
    }

    /// <summary>An amount that came as a text of digits (from the host), shown as it came followed by the unit.</summary>
    public static string Euros(string asReceived) => asReceived + Unit;
}
