using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Messages;

/// <summary>
/// The writer of a theme's credit screen: adds the amount of the entry "InputField" (with the point-of-sale
/// bonus) to the balance and reports it with RegAD, then goes back to the theme's menu. An amount the screen
/// does not take sends nothing: the reason shows on the screen and the holder stays to correct it. A visit
/// credits at most once, however often the send button is tapped.
/// </summary>
public abstract class CreditWriter : ScreenWriter, IRefusingWriter
{
    private bool _credited;

    /// <summary>The amount text last taken, as typed.</summary>
    public string? mes;
    /// <summary>Where the reason of a refused amount is shown (set in the scene).</summary>
    public TextElement? Erreur;

    protected CreditWriter(string returnScene) : base(returnScene) => Operation("EnvoiCredit", EnvoiCredit);
    public bool Refused { get; private set; }

    public void EnvoiCredit()
    {
        Refused = false;
        if (_credited) return;
        mes = EntryText();
        var refusal = CreditAmount.Read(mes, out var credit);
        var old = Dont_Destroy.AD;
        if (refusal == CreditAmount.Refusal.None && !CreditAmount.TryAdd(old, credit, out _)) refusal = CreditAmount.Refusal.BalanceFull;
        if (refusal != CreditAmount.Refusal.None)
        {
            Refused = true;
            DebugLog.Write("Crédit refusé : " + refusal);
            if (Erreur is not null) Erreur.Value = CreditAmount.Message(refusal);
            return;
        }
        if (Erreur is not null) Erreur.Value = "";
        _credited = true;
        CreditAmount.TryAdd(old, credit, out var sum);
        Dont_Destroy.AD = sum;
        try
        {
            if (!BalanceReport.ForTicketRead(ReportPurpose.Credit, Dont_Destroy.AD))
                Dont_Destroy.AD = old;
        }
        catch (HostCallException)
        {
            // Not reported means not credited: the balance stays what the host holds.
            Dont_Destroy.AD = old;
            throw;
        }
    }
}

public sealed class WriteCredit() : CreditWriter("MainMenu_NOEL");
public sealed class WriteCredit_ANNI() : CreditWriter("MainMenu_ANNI");
public sealed class WriteCredit_VACA() : CreditWriter("MainMenu_VACA");
/// <summary>The Valentine's and Halloween credit screens have writers of their own, so that they come back to their menus.</summary>
public sealed class WriteCredit_STVAL() : CreditWriter("MainMenu_STVAL");
public sealed class WriteCredit_HALLO() : CreditWriter("MainMenu_HALLO");
