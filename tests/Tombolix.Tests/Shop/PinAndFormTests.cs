/*
 * Drives the screens before and after payment: the PIN check, the quantity form, the address and
 * mail pages, and the accepted-payment screen. Pin and Form create a game, fill the static session
 * values (DS_Langue and Dont_Destroy), prepare the simulated host's replies and only then open the
 * scene that uses them. Tests type by setting the text of an entry, tap a named object and run
 * frames, then compare the scene name, the session values and the calls the host received.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Session;
using Tombolix.Game.Shop;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Shop;

public sealed class PinAndFormTests
{
    /// <summary>
    /// Opens the PIN screen as if a ticket had been read, since uuid is set. The host accepts the
    /// PIN request but sends no answer by itself; the tests post Final_PIN_Verif when they want
    /// one.
    /// </summary>
    private static TestGame Pin(string language = "fr")
    {
        var g = new TestGame();
        DS_Langue.langue = language;
        Dont_Destroy.uuid = "NOEL-DEMO-1";
        g.Host.Accept("Controle_Lecture_PIN", "PromotionsTickets");
        return g.Open("Verif_PIN");
    }

    /// <summary>Before any ticket was read the host has no PIN to give: the screen says the ticket must be read first
    /// (no form to wait on, no host call) and leads to the reading screen, in both languages.</summary>
    [Theory]
    [InlineData("fr", "Lisez d'abord votre ticket")]
    [InlineData("en", "Read your ticket first")]
    public void Before_a_ticket_is_read_the_PIN_screen_leads_to_the_reading_screen(string language, string told)
    {
        // Pin is not used here because it sets uuid, and this case depends on uuid being null when
        // the scene opens.
        using var g = new TestGame();
        DS_Langue.langue = language;
        Dont_Destroy.uuid = null;
        g.Host.Accept("PromotionsTickets", "isIncompatibleNFC");
        g.Open("Verif_PIN");
        g.Frame();
        Assert.StartsWith(told, g.Obj("Texte_Ticket_Requis").Get<TextElement>()!.Value);
        Assert.True(g.Obj("Ticket_Requis").ActiveInHierarchy);
        Assert.False(g.Obj("InputPIN").ActiveInHierarchy);
        Assert.False(g.Obj("Verification_PIN").ActiveInHierarchy);
        g.Tap(nameof(Lire_Ticket));
        g.Frame(2);
        Assert.Equal("Accueil_NFC", g.World.SceneName);
        Assert.Equal(0, g.Host.Count("Controle_Lecture_PIN"));
    }

    /// <summary>
    /// Sends the typed PIN but does not answer it. The half second lets the request reach the host
    /// before the caller looks at its calls.
    /// </summary>
    private static void TypePin(TestGame g, string typed)
    {
        g.Obj("InputPIN").Get<TextEntry>()!.Text = typed;
        g.Tap("Verification_PIN");
        g.Run(0.5);
    }

    /// <summary>
    /// PINs are compared as text, not as numbers, so 421 does not match 0421 and case counts. An
    /// empty entry is stored as 0, which is why it matches a host answer of 0 but not an empty one.
    /// </summary>
    [Theory]
    [InlineData("0421", "0421", true)]
    [InlineData("0421", "0422", false)]
    [InlineData("421", "0421", false)]
    [InlineData("0421", "421", false)]
    [InlineData("", "0", true)]
    [InlineData("", "", false)]
    [InlineData("abc", "ABC", false)]
    public void The_order_form_opens_only_for_the_ticket_PIN_and_the_PIN_never_reaches_the_log(string typed, string fromHost, bool opens)
    {
        using var g = Pin();
        TypePin(g, typed);
        Assert.Equal(1, g.Host.Count("Controle_Lecture_PIN"));
        Assert.Equal(typed.Length == 0 ? "0" : typed, Dont_Destroy.PIN_Access);
        g.World.Callbacks.Post("Final_PIN_Verif", "Verif_PIN", fromHost, secret: true);
        g.Frame(3);
        Assert.Equal(opens ? "Achat_Tickets" : "Verif_PIN", g.World.SceneName);
        // The rows with an empty entry are left out: every string contains the empty text, and a
        // lone 0 could appear in any log line.
        if (typed.Length > 2) Assert.DoesNotContain(g.Log, e => e.Text.Contains(typed, StringComparison.Ordinal) || e.Text.Contains(fromHost, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_answer_then_the_right_one_opens_the_form_and_a_late_answer_after_leaving_is_dropped_unlogged()
    {
        using var g = Pin("en");
        Assert.True(g.Obj("PINBackgroundEN").ActiveInHierarchy);
        Assert.False(g.Obj("PINBackgroundFR").ActiveInHierarchy);
        Assert.True(g.Obj("InputPIN").Get<TextEntry>()!.Secret);
        TypePin(g, "7391");
        // One digit off: the screen stays open and keeps the typed PIN, so the right answer below
        // is accepted without typing again.
        g.Callback("Final_PIN_Verif", "Verif_PIN", "7390");
        Assert.Equal("Verif_PIN", g.World.SceneName);
        g.Callback("Final_PIN_Verif", "Verif_PIN", "7391");
        g.Frame(2);
        Assert.Equal("Achat_Tickets", g.World.SceneName);

        // The PIN screen is gone: an answer for it finds no receiver and says nothing of the PIN.
        g.World.Callbacks.Post("Final_PIN_Verif", "Verif_PIN", "7391", secret: true);
        g.Frame(2);
        Assert.Equal("Achat_Tickets", g.World.SceneName);
        // The late answer does leave a trace in the log, but with its value replaced by (hidden).
        Assert.Contains(g.Log, e => e.Text.Contains("Verif_PIN(\"(hidden)\")", StringComparison.Ordinal));
        Assert.DoesNotContain(g.Log, e => e.Text.Contains("7391", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens the first order page with a promotion. The host's reply is prepared before Open
    /// because the screen asks for it, and the two frames let it arrive in DS_Langue.promotickets.
    /// </summary>
    private static TestGame Form(string language = "fr", string promotion = "0")
    {
        var g = new TestGame();
        DS_Langue.langue = language;
        g.Host.Answer("PromotionsTickets", ("PromoTickets", "Update_PromoTickets", promotion));
        g.Open("Achat_Tickets");
        g.Frame(2);
        return g;
    }

    /// <summary>
    /// Fills the three entries at once, then runs one frame so that the screen takes the new texts
    /// in before the arrow is tapped or the price is read.
    /// </summary>
    private static void Quantities(TestGame g, string noel, string anni, string vaca)
    {
        g.Obj("InputNoel").Get<TextEntry>()!.Text = noel;
        g.Obj("InputAnni").Get<TextEntry>()!.Text = anni;
        g.Obj("InputVaca").Get<TextEntry>()!.Text = vaca;
        g.Frame();
    }

    /// <summary>
    /// An empty field counts as 0 and 00 is read as 0. The total is 6 euros per ticket: (2 + 0 + 1)
    /// x 6 = 18, and 297 x 6 = 1782 at the upper limit.
    /// </summary>
    [Theory]
    [InlineData("2", "", "1", 2, 0, 1, 18)]
    [InlineData("99", "99", "99", 99, 99, 99, 1782)]
    [InlineData("0", "1", "00", 0, 1, 0, 6)]
    public void The_quantities_and_their_total_are_stored_and_the_form_moves_on(string n, string a, string v, int tn, int ta, int tv, int total)
    {
        using var g = Form();
        Quantities(g, n, a, v);
        g.Tap("Right_Arrow_Achat1");
        g.Frame(2);
        Assert.Equal((tn, ta, tv, total), (Dont_Destroy.TNoel, Dont_Destroy.TAnni, Dont_Destroy.TVaca, Dont_Destroy.TTotal));
        Assert.Equal("Achat_Tickets2", g.World.SceneName);
    }

    /// <summary>
    /// In the row -1, 5, 0 the sum is a valid 4, so the fields have to be checked one by one. The
    /// eleven-digit entry does not fit an int and must give the same message as 100.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "Commandez au moins un ticket.")]
    [InlineData("-1", "5", "0", "de 0 à 99")]
    [InlineData("100", "0", "0", "de 0 à 99")]
    [InlineData("2x", "0", "0", "de 0 à 99")]
    [InlineData("99999999999", "0", "0", "de 0 à 99")]
    public void A_quantity_out_of_range_or_no_ticket_at_all_is_refused_on_screen(string n, string a, string v, string message)
    {
        using var g = Form();
        // A marker value: if it is still 7 after the tap, the refused form has stored nothing.
        Dont_Destroy.TNoel = 7;
        Quantities(g, n, a, v);
        g.Tap("Right_Arrow_Achat1");
        g.Frame(2);
        Assert.Equal("Achat_Tickets", g.World.SceneName);
        Assert.Contains(message, g.Obj("Erreur").Get<TextElement>()!.Value);
        Assert.Equal(7, Dont_Destroy.TNoel);
    }

    /// <summary>
    /// With a 10 % promotion, three tickets cost 18 euros, or 16,20 after the discount, while two
    /// tickets show the plain 12 euros. With a promotion of 0, four tickets get no discount line
    /// either.
    /// </summary>
    [Theory]
    [InlineData("fr", "10", "3", "Total : 18 euros\nAvec la remise de 10 % : 16,20 euros")]
    [InlineData("en", "10", "2", "Total: 12 euros")]
    [InlineData("en", "0", "4", "Total: 24 euros")]
    public void The_price_follows_the_quantities_and_the_promotion(string language, string promotion, string noel, string shown)
    {
        using var g = Form(language, promotion);
        Assert.Equal(promotion, DS_Langue.promotickets);
        Quantities(g, noel, "", "");
        g.Frame();
        Assert.Equal(shown, g.Obj("Prix").Get<TextElement>()!.Value);
    }

    [Fact]
    public void The_address_and_mail_screens_store_empty_fields_as_0_and_the_order_button_sends_eleven_texts()
    {
        using var g = new TestGame();
        DS_Langue.langue = "en";
        Tombolix.Game.Platform.Platform.Settings = new() { SupportContact = "help@shop.example" };
        g.Host.Accept("RegOrder");
        // The quantity page is skipped, so its results are put straight into the session: one
        // ticket, 6 euros.
        Dont_Destroy.TNoel = 1;
        Dont_Destroy.TTotal = 6;
        g.Open("Achat_Tickets2");
        Assert.Equal("Delivery address", g.Obj("Text1").Get<TextElement>()!.Value);
        Assert.Equal("Postal code", g.Obj("Postal_Code").Get<TextElement>()!.Value);
        // The second address line is left empty here, and the mail is never typed on the next
        // page; both must reach the host as 0.
        foreach (var (entry, text) in new[] { ("InputNom", "Zoé Martin"), ("InputAdresse1", "1, rue des Lilas"), ("InputCP", "75001"), ("InputVille", "Paris"), ("InputPays", "France") })
            g.Obj(entry).Get<TextEntry>()!.Text = text;
        g.Tap("Right_Arrow_Achat2");
        g.Frame(2);
        Assert.Equal("Achat_Tickets3", g.World.SceneName);
        Assert.EndsWith("Have fun! \n help@shop.example", g.Obj("Informations").Get<TextElement>()!.Value);
        g.Tap("Boutton_Achat");
        // The order is the three quantities, the total, the name, two address lines, postal code,
        // town, country and mail. The host reads them by position, as the seventh and eleventh
        // texts show for the empty fields.
        Assert.Equal(["1", "0", "0", "6", "Zoé Martin", "1, rue des Lilas", "0", "75001", "Paris", "France", "0"], g.Host.Last("RegOrder"));
        Assert.Equal("Achat_Tickets3", g.World.SceneName);
    }

    /// <summary>
    /// The row de stands for a language without texts: the title must be empty and neither
    /// language's heading may be active.
    /// </summary>
    [Theory]
    [InlineData("fr", "Votre commande est validée", true)]
    [InlineData("en", "Your order is confirmed", true)]
    [InlineData("de", "", false)]
    public void The_result_screens_show_the_language_texts_and_nothing_for_another_language(string language, string text, bool titled)
    {
        using var g = new TestGame();
        DS_Langue.langue = language;
        g.Open("Paiement_Accepte");
        Assert.Equal(text, g.Obj("Text1").Get<TextElement>()!.Value);
        Assert.Equal(titled && language == "fr", g.Obj("CommandeValideeFR").ActiveInHierarchy);
        Assert.Equal(titled && language == "en", g.Obj("CommandeValideeEN").ActiveInHierarchy);
    }
}
