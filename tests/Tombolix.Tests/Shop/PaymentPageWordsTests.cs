/*
 * Reads the payment page served by the sandbox and checks its wording in French and English. Both
 * tests start a purchase through ShopRig, then fetch the page or post an answer to it directly
 * over HTTP, without a browser.
 */
using Tombolix.Game.Shop;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Shop;

/// <summary>The payment page speaks the holder's language throughout: the item, the notices, nothing of the app's own notes.</summary>
public sealed class PaymentPageWordsTests
{
    /// <summary>
    /// Every row pairs the expected wording with a piece of the other language's wording, so a page
    /// mixing both fails.
    /// </summary>
    [Theory]
    [InlineData("en", PurchaseKind.Recharge, "5-euro recharge", "Recharge de 5 euros")]
    [InlineData("en", PurchaseKind.Tickets, "Physical Tombolix ticket", "physique")]
    [InlineData("fr", PurchaseKind.Recharge, "Recharge de 5 euros", "5-euro recharge")]
    [InlineData("fr", PurchaseKind.Tickets, "Ticket Tombolix physique", "Physical")]
    public void The_page_names_the_item_in_its_language_only(string lang, PurchaseKind road, string shown, string absent)
    {
        using var rig = new ShopRig(language: lang);
        // A recharge needs only its number of units, whereas a ticket purchase needs the
        // quantities and the delivery address of the form.
        if (road == PurchaseKind.Recharge) Tombolix.Game.Session.Dont_Destroy.TCParties = 2;
        else rig.Form(1, 0, 0);
        rig.Pay(road);
        // Decoded first, because accented letters may be written as HTML entities in the page.
        var page = System.Net.WebUtility.HtmlDecode(rig.PageShown());
        Assert.Contains(shown, page);
        Assert.DoesNotContain(absent, page);
        Assert.DoesNotContain("Ticket(s)", page);
    }

    [Theory]
    [InlineData("fr", "Cette commande a déjà reçu une réponse")]
    [InlineData("en", "This order has already been answered")]
    public void A_second_answer_is_refused_with_a_notice_in_the_page_language(string lang, string notice)
    {
        using var rig = new ShopRig(language: lang);
        rig.Form(1, 0, 0);
        rig.Pay(PurchaseKind.Tickets);
        // The approval must succeed first; the cancellation after it gets 409 and leaves the order
        // approved.
        Assert.Equal(200, rig.Answer(approve: true, lang).Status);
        var (status, page) = rig.Answer(approve: false, lang);
        Assert.Equal(409, status);
        Assert.Contains(notice, System.Net.WebUtility.HtmlDecode(page));
        Assert.Equal(Tombolix.Sandbox.OrderStates.Approved, rig.Order.State);
    }
}
