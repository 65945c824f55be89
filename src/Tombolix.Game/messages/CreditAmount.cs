using System.Globalization;
using Tombolix.Engine.Text;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;

namespace Tombolix.Game.Messages;

/// <summary>
/// What the credit screen accepts: a whole number of euros from 1 to <see cref="Max"/>, blanks around and
/// a leading "+" allowed; 15 euros or more with the point-of-sale code "15R" earn 5 more. The new balance
/// is computed with checked arithmetic: a credit that would overflow the balance is refused.
/// </summary>
public static class CreditAmount
{
    public const int Max = 500;
    public const int BonusFrom = 15;
    public const int Bonus = 5;
    public const string BonusCode = "15R";

    public enum Refusal { None, Empty, NotWhole, TooSmall, TooLarge, BalanceFull }

    /// <summary>The credit of the text with its bonus, or why it is refused.</summary>
    public static Refusal Read(string? text, out int credit)
    {
        credit = 0;
        var t = (text ?? "").Trim();
        if (t.Length == 0) return Refusal.Empty;
        var digits = t.StartsWith('+') ? t[1..] : t.StartsWith('-') ? t[1..] : t;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return Refusal.NotWhole;
        if (t.StartsWith('-')) return Refusal.TooSmall;
        // Long digit strings are too large before they are numbers at all.
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var a)) return Refusal.TooLarge;
        if (a < 1) return Refusal.TooSmall;
        if (a > Max) return Refusal.TooLarge;
        credit = a >= BonusFrom && BLE_Helper.Active_Code == BonusCode ? a + Bonus : a;
        return Refusal.None;
    }

    /// <summary>The balance after the credit; false when it would not fit.</summary>
    public static bool TryAdd(int balance, int credit, out int result)
    {
        try
        {
            result = checked(balance + credit);
            return true;
        }
        catch (OverflowException)
        {
            result = balance;
            return false;
        }
    }

    /// <summary>The reason shown on the screen, in the chosen language.</summary>
    public static string Message(Refusal r) => r switch
    {
        Refusal.Empty => DS_Langue.Pick("Entrez un montant en euros.", "Enter an amount in euros."),
        Refusal.NotWhole => DS_Langue.Pick("Le montant doit être un nombre entier d'euros.", "The amount must be a whole number of euros."),
        Refusal.TooSmall => DS_Langue.Pick("Le montant doit être d'au moins 1 euro.", "The amount must be at least 1 euro."),
        Refusal.TooLarge => DS_Langue.Pick($"Le montant ne peut dépasser {Money.Euros(Max, "fr")}.", $"The amount cannot exceed {Money.Euros(Max, "en")}."),
        Refusal.BalanceFull => DS_Langue.Pick("Ce crédit dépasserait le solde maximal du ticket.", "This credit would go over the ticket's largest balance."),
        _ => "",
    };
}
