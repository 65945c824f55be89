using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;
using Tombolix.Game.Shop;
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Shop;

/// <summary>A recharge the ticket's balance cannot hold: refused before payment, or, paid after the balance grew,
/// recorded once as not credited to be refunded, never credited and never confirmed again.</summary>
public sealed class RechargeLimitTests
{
    private const int Max = int.MaxValue;

    [Theory]
    // The balance holds the recharge, to the last euro.
    [InlineData(Max - 100, "20", "0", "fr", null)]
    [InlineData(Max - 20, "3", "3R", "en", null)]
    // It does not: the most it can still take, or none at all.
    [InlineData(Max - 99, "20", "0", "fr", "Votre solde ne peut pas recevoir 100 euros de plus : au plus 19 recharges.")]
    [InlineData(Max - 19, "3", "3R", "en", "Your balance cannot take another 20 euros: at most 2 recharges.")]
    [InlineData(Max - 4, "1", "0", "fr", "Votre solde ne peut plus recevoir de recharge.")]
    [InlineData(Max, "1", "0", "en", "Your balance cannot take any more recharge.")]
    public void A_recharge_the_balance_cannot_hold_is_refused_on_screen_before_anything_is_bought(int balance, string units, string code, string language, string? said)
    {
        using var rig = new ShopRig(balance: balance, language: language);
        BLE_Helper.Active_Code = code;
        // The quantity screen refuses it first.
        rig.Game.Open("Achat_Recharge");
        rig.Game.Obj("InputField").Get<TextEntry>()!.Text = units;
        rig.Game.Tap("Purchaser_Compte");
        rig.Game.Run(1);
        Assert.Equal(said is null ? "Recharge_Compte" : "Achat_Recharge", rig.Game.World.SceneName);
        // The pay button too, should the balance have grown since the quantity was chosen.
        Dont_Destroy.TCParties = int.Parse(units, CultureInfo.InvariantCulture);
        rig.Pay(PurchaseKind.Recharge);
        if (said is null)
        {
            Assert.Single(rig.Opened);
            return;
        }
        Assert.Equal("Achat_Tickets4", rig.Game.World.SceneName);
        Assert.Equal(said, rig.Game.Obj("Erreur").Get<TextElement>()!.Value);
        Assert.Empty(rig.Store.Orders());
        Assert.Empty(rig.Opened);
        Assert.Equal(0, rig.Game.Host.Count("RegAD"));
    }

    private static (int Code, string Out) Show(string db, string uid)
    {
        var root = new System.CommandLine.RootCommand { TicketsCommand.Create() };
        var (o, e) = (new StringWriter(), new StringWriter());
        return (CliSupport.Invoke(root, ["tickets", "show", uid, "--db", db], o, e), o + e.ToString());
    }

    [Fact]
    public void A_paid_recharge_the_balance_no_longer_holds_is_recorded_once_to_refund_told_once_and_the_next_ticket_is_recharged()
    {
        using var rig = new ShopRig("NOEL-1", "NOEL", 40);
        var store = rig.Dir.Store();
        store.Add([(Tickets.Make("NOEL-1", "NOEL", 40), []), (Tickets.Make("ANNI-2", "ANNI", 10), [])]);
        var host = new SimulatedHost(store, rig.Game.World);
        Platform.Host = host;
        var log = new List<string>();
        host.Logged += log.Add;
        void Read(string uid, string theme, int balance)
        {
            rig.Game.Open("Accueil_NFC");
            host.Present(uid);
            rig.Ticket(uid, theme, balance);
        }

        Read("NOEL-1", "NOEL", 40);
        Dont_Destroy.TCParties = 2;
        rig.Pay(PurchaseKind.Recharge);
        rig.Focus(false);
        rig.Decide(approve: true);
        // While the page was open the balance the host holds grew (read again) to where 10 euros more no longer fit.
        const int Grown = Max - 5;
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.Dir.Db};Pooling=False"))
        {
            c.Open();
            using var grow = c.CreateCommand();
            grow.CommandText = $"UPDATE tickets SET balance = {Grown.ToString(CultureInfo.InvariantCulture)} WHERE uid = 'NOEL-1';";
            grow.ExecuteNonQuery();
        }
        Dont_Destroy.AD = Grown;
        // The host cannot record it at the first return: the next one does, once.
        host.FailNext(ShopPurchase.NotCreditedCall);
        rig.Game.Open("MainMenu_NOEL");
        rig.Focus(true);
        Assert.Equal("Rechargement_Refuse", rig.Game.World.SceneName);
        Assert.Equal("Votre solde de 2147483642 euros ne peut pas recevoir 10 euros de plus. Votre paiement est enregistré : il vous sera remboursé.",
            rig.Game.Obj("Texte").Get<TextElement>()!.Value);
        rig.Game.Open("MainMenu_NOEL");
        for (var i = 0; i < 3; i++) { rig.Focus(false); rig.Focus(true); }
        Assert.Equal("MainMenu_NOEL", rig.Game.World.SceneName);
        Assert.Equal(1, rig.Confirmations);
        Assert.Equal(Grown, store.Get("NOEL-1")!.Balance);
        Assert.Equal(Grown, Dont_Destroy.AD);
        Assert.DoesNotContain(host.Calls, c => c.Method == "RegAD");
        Assert.Equal([true, false], host.Calls.Where(c => c.Method == ShopPurchase.NotCreditedCall).Select(c => c.Failed));
        var record = Assert.Single(store.NotCreditedRecharges("NOEL-1"));
        Assert.Equal(["NOEL-1", rig.Order.Id, "10", Grown.ToString(CultureInfo.InvariantCulture)], record.Args.Take(4));
        Assert.Contains(log, l => l.Contains("paid recharge of 10 euros") && l.Contains("refund due"));
        var (code, shown) = Show(rig.Dir.Db, "NOEL-1");
        Assert.Equal(0, code);
        Assert.Contains("paid recharges not credited, to refund (1):", shown);
        Assert.Contains($"paid recharge of 10 euros (order {rig.Order.Id}) not credited: the balance {Grown} could not hold it", shown);

        // The host records an order once, whatever the game sends again.
        Assert.False(store.Report(ShopPurchase.NotCreditedCall, ["NOEL-1", rig.Order.Id, "10", Grown.ToString(CultureInfo.InvariantCulture), "d"], "NOEL-1").Applied);
        Assert.Single(store.NotCreditedRecharges("NOEL-1"));

        // The second ticket of the process is recharged as usual, its own amount on its own balance.
        Read("ANNI-2", "ANNI", 10);
        Dont_Destroy.TCParties = 1;
        rig.Pay(PurchaseKind.Recharge);
        rig.Focus(false);
        rig.Decide(approve: true);
        rig.Focus(true);
        rig.Focus(true);
        Assert.Equal("Rechargement_Accepte", rig.Game.World.SceneName);
        Assert.Equal((Grown, 15), (store.Get("NOEL-1")!.Balance, store.Get("ANNI-2")!.Balance));
        Assert.Equal(["15"], host.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]));
        Assert.Empty(store.NotCreditedRecharges("ANNI-2"));
        Assert.DoesNotContain("not credited", Show(rig.Dir.Db, "ANNI-2").Out);
        Assert.All(store.Reports().Where(r => r.Applied), r => Assert.Equal("", r.Flag));
    }
}
