/*
 * Builds the HTML a customer sees for an order as one string, and leaves serving it and recording
 * the answer to its callers. Render picks a set of texts by language, writes the order table and
 * any delivery address, then branches on the order's state: approve and cancel forms while payment
 * is requested, a status line otherwise. NotFound builds a smaller page with the same stylesheet
 * and the same language rule. The static fields are read-only, so calls share no changing state
 * and may come in any order.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Tombolix.Engine.Text;

namespace Tombolix.Sandbox;

/// <summary>
/// The payment page of an order, in French or English: the items, quantities and amount, the delivery
/// address, and the approve and cancel forms. Every text that comes from the order is HTML-encoded.
/// </summary>
public static class ApprovalPage
{
    /// <summary>
    /// The default encoder also turns characters outside basic Latin into numeric references, so
    /// "é" leaves as "&amp;#xE9;" and reads the same in the browser.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// Every member is a string filled by position, so two swapped arguments in Fr or En still
    /// compile and show up only as wrong words on the page. A new text needs its place here and in
    /// both sets.
    /// </summary>
    private sealed record Texts(
        string Lang, string Title, string Heading, string Item, string Quantity, string UnitPrice, string Total, string Amount,
        string Delivery, string Pay, string Cancel, string Approved, string Cancelled, string Expired, string Confirmed, string BackToApp, string Sandbox,
        string AlreadyDecided);

    private static readonly Texts Fr = new("fr", "Paiement Tombolix", "Paiement de votre commande", "Article", "Quantité", "Prix unitaire", "Total",
        "Montant à régler :", "Adresse de livraison", "Payer", "Annuler", "Paiement accepté.", "Paiement annulé.", "Ce paiement a expiré.",
        "Cette commande est déjà confirmée.", "Vous pouvez revenir dans l'application Tombolix.", "Page de paiement de démonstration : aucun argent réel n'est débité.",
        "Cette commande a déjà reçu une réponse : rien n'a été changé.");

    private static readonly Texts En = new("en", "Tombolix payment", "Payment of your order", "Item", "Quantity", "Unit price", "Total",
        "Amount to pay:", "Delivery address", "Pay", "Cancel", "Payment approved.", "Payment cancelled.", "This payment has expired.",
        "This order is already confirmed.", "You can go back to the Tombolix app.", "Demonstration payment page: no real money is charged.",
        "This order has already been answered: nothing was changed.");

    /// <summary>
    /// Only the exact "en" selects English; null, "EN" or "en-US" all give French.
    /// </summary>
    private static Texts For(string? language) => language == "en" ? En : Fr;

    /// <summary>An amount counted in cents as the page's language writes it ("16,20 euros", "16.20 euros", "18 euros").</summary>
    private static string Euros(long cents, string language) => Money.Euros(cents / 100m, language);

    /// <summary>The page; <paramref name="alreadyDecided"/> adds the notice, in the page's language, that a second answer changed nothing.
    /// The order's annotation (the app's note to the shop, in French) is kept in the store, not shown: the item's name says
    /// what is bought in the page's language.</summary>
    public static string Render(Order order, CatalogueItem? item, string token, string? language, bool alreadyDecided = false)
    {
        // From here on the code reads t.Lang, not the language argument, so an unsupported value
        // such as "de" yields French words, French amounts and lang="fr" together.
        var t = For(language);
        var notice = alreadyDecided ? t.AlreadyDecided : null;
        // Without a catalogue item the order's own item id stands in for the name, and the unit
        // price below becomes 0; the total is unaffected, since it comes from the order.
        var name = item is null ? order.ItemId : t.Lang == "en" ? item.NameEn : item.NameFr;
        var unit = item?.UnitPriceCents ?? 0;
        var sb = new StringBuilder();
        // Style and t.Lang go in unencoded because both are constants of this class; order values
        // that are text pass through E.
        sb.Append("<!DOCTYPE html>\n<html lang=\"").Append(t.Lang).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
          .Append("<meta name=\"referrer\" content=\"no-referrer\">\n")
          .Append("<title>").Append(E(t.Title)).Append("</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n<main>\n")
          .Append("<header><span class=\"logo\">TOMBOLIX</span><span class=\"badge\">").Append(E(t.Sandbox)).Append("</span></header>\n")
          .Append("<h1>").Append(E(t.Heading)).Append("</h1>\n")
          .Append("<p class=\"order\">#").Append(E(order.Id)).Append("</p>\n");
        if (notice is not null) sb.Append("<p class=\"notice\" id=\"notice\">").Append(E(notice)).Append("</p>\n");
        // The total cell and the amount line both print order.AmountCents. Neither is computed
        // from unit price times quantity, so the page shows the sum stored with the order even
        // where the catalogue price differs.
        sb.Append("<table>\n<thead><tr><th>").Append(E(t.Item)).Append("</th><th>").Append(E(t.Quantity)).Append("</th><th>")
          .Append(E(t.UnitPrice)).Append("</th><th>").Append(E(t.Total)).Append("</th></tr></thead>\n<tbody><tr><td>")
          .Append(E(name)).Append("</td><td class=\"num\" id=\"quantity\">")
          .Append(order.Quantity.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"num\">").Append(E(Euros(unit, t.Lang)))
          .Append("</td><td class=\"num\">").Append(E(Euros(order.AmountCents, t.Lang))).Append("</td></tr></tbody>\n</table>\n")
          .Append("<p class=\"amount\">").Append(E(t.Amount)).Append(" <strong id=\"amount\">").Append(E(Euros(order.AmountCents, t.Lang))).Append("</strong></p>\n");
        if (order.Delivery is { } d)
        {
            sb.Append("<section class=\"delivery\"><h2>").Append(E(t.Delivery)).Append("</h2>\n<address id=\"delivery\">");
            // Empty lines and lines that are just "0" are dropped. Postal code and town share one
            // line, and Trim removes the space left when one is missing: "" and "Paris" give
            // "Paris", while two empty values give "" and no line. The fields must not be null, as
            // Length is read on each.
            var lines = new[] { d.Name, d.Address1, d.Address2, (d.PostalCode + " " + d.Town).Trim(), d.Country, d.Mail }
                .Where(l => l.Length > 0 && l != "0");
            // Each line is encoded before joining; encoding the joined text would turn the <br>
            // separators into visible characters.
            sb.AppendJoin("<br>", lines.Select(E)).Append("</address></section>\n");
        }
        switch (order.State)
        {
            case OrderStates.PaymentRequested:
                // Escaping keeps the token within one path segment: "a/b" becomes "a%2Fb", giving
                // "/pay/a%2Fb/approve". E then encodes the whole path for the attribute, a
                // separate step from URL escaping.
                var path = "/pay/" + Uri.EscapeDataString(token);
                // Each form posts to its own address and carries the page's language in a hidden
                // field, so the choice travels with the answer.
                sb.Append("<div class=\"actions\">\n<form method=\"post\" action=\"").Append(E(path + "/approve")).Append("\">")
                  .Append("<input type=\"hidden\" name=\"lang\" value=\"").Append(t.Lang).Append("\">")
                  .Append("<button type=\"submit\" id=\"approve\" class=\"pay\">").Append(E(t.Pay + " " + Euros(order.AmountCents, t.Lang))).Append("</button></form>\n")
                  .Append("<form method=\"post\" action=\"").Append(E(path + "/cancel")).Append("\">")
                  .Append("<input type=\"hidden\" name=\"lang\" value=\"").Append(t.Lang).Append("\">")
                  .Append("<button type=\"submit\" id=\"cancel\" class=\"cancel\">").Append(E(t.Cancel)).Append("</button></form>\n</div>\n");
                break;
            // Any other state gets no forms, so the page offers nothing more to answer. A state
            // not listed below is shown as its raw value.
            default:
                var state = order.State switch
                {
                    OrderStates.Approved => t.Approved,
                    OrderStates.Cancelled => t.Cancelled,
                    OrderStates.Expired => t.Expired,
                    OrderStates.Confirmed => t.Confirmed,
                    _ => order.State,
                };
                // data-state holds the untranslated state, the same in both languages, while the
                // visible text is translated.
                sb.Append("<p class=\"state\" id=\"state\" data-state=\"").Append(E(order.State)).Append("\">").Append(E(state)).Append("</p>\n")
                  .Append("<p>").Append(E(t.BackToApp)).Append("</p>\n");
                break;
        }
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>A short page for an address that opens no order.</summary>
    public static string NotFound(string? language)
    {
        // The language only chooses between fixed strings and is never written into the page, so
        // nothing here needs E.
        var en = language == "en";
        return "<!DOCTYPE html>\n<html lang=\"" + (en ? "en" : "fr") + "\"><head><meta charset=\"utf-8\"><title>Tombolix</title><style>" + Style +
               "</style></head><body><main><h1>" + (en ? "This payment page does not exist." : "Cette page de paiement n'existe pas.") + "</h1></main></body></html>\n";
    }

    private static string E(string text) => Html.Encode(text);

    /// <summary>
    /// Inserted as is inside the style element, where character references are not decoded:
    /// encoding it would break the quoted font name. The class selectors must match the names
    /// written in Render.
    /// </summary>
    private const string Style = """
        body { margin: 0; font-family: "DejaVu Sans", Arial, sans-serif; background: linear-gradient(#1b2a6b, #0b1026); color: #1d2333; min-height: 100vh; box-sizing: border-box; padding: 32px 12px; }
        main { max-width: 560px; margin: 0 auto; background: #fff; border-radius: 18px; padding: 24px 28px; box-shadow: 0 8px 30px rgba(0,0,0,.35); }
        header { display: flex; justify-content: space-between; align-items: center; gap: 12px; }
        .logo { font-weight: bold; font-size: 26px; color: #e0a800; letter-spacing: 2px; }
        .badge { font-size: 12px; background: #eef2ff; color: #334; border-radius: 8px; padding: 4px 8px; }
        h1 { font-size: 22px; margin: 18px 0 4px; } h2 { font-size: 16px; margin: 18px 0 6px; }
        .order { color: #667; margin: 0 0 14px; font-size: 13px; }
        table { width: 100%; border-collapse: collapse; } th, td { text-align: left; padding: 8px 6px; border-bottom: 1px solid #dde; vertical-align: top; }
        th { font-size: 13px; color: #556; } td small { color: #778; } .num { text-align: right; white-space: nowrap; }
        .amount { font-size: 18px; margin: 16px 0; text-align: right; } address { font-style: normal; line-height: 1.5; overflow-wrap: anywhere; }
        .actions { display: flex; gap: 12px; margin-top: 22px; } .actions form { flex: 1; }
        button { width: 100%; font-size: 17px; padding: 14px; border: 0; border-radius: 12px; cursor: pointer; }
        .pay { background: #ffc439; color: #111; font-weight: bold; } .cancel { background: #e4e7ef; color: #333; }
        .state { font-size: 18px; font-weight: bold; color: #1e7b34; } .notice { background: #fff4d6; border-radius: 10px; padding: 10px; }
        """;
}
