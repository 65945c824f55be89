using Tombolix.Game.Pos;
using Tombolix.Game.Session;
using Tombolix.Game.Shop;

namespace Tombolix.Tests.Shop;

/// <summary>The recharge screens name the ticket they recharge and say what it will be credited, the point of sale's
/// bonus included, which is what the paid recharge then credits.</summary>
public sealed class RechargeCreditWordsTests
{
    [Theory]
    [InlineData("3R", "fr", 20, "Le ticket NOEL-1 sera crédité de 20 euros (bonus du point de vente compris).")]
    [InlineData("3R", "en", 20, "Ticket NOEL-1 will be credited 20 euros (point-of-sale bonus included).")]
    [InlineData("0", "fr", 15, "Le ticket NOEL-1 sera crédité de 15 euros.")]
    [InlineData("0", "en", 15, "Ticket NOEL-1 will be credited 15 euros.")]
    public void The_recharge_screens_say_which_ticket_gets_what_and_the_payment_credits_that(string code, string language, int credit, string said)
    {
        using var rig = new ShopRig("NOEL-1", "NOEL", 40, language);
        BLE_Helper.Active_Code = code;
        Dont_Destroy.TCParties = 3;
        rig.Game.Open("Recharge_Compte");
        Assert.Equal(said, rig.Shown("Credit"));
        rig.Pay(PurchaseKind.Recharge);
        Assert.Equal(said, rig.Shown("Credit"));
        Assert.Contains("15 euros", rig.Shown("Montant"));   // what is paid: three recharges of 5 euros
        rig.Focus(false);
        rig.Decide(approve: true);
        rig.Focus(true);
        Assert.Equal(40 + credit, Dont_Destroy.AD);
    }
}
