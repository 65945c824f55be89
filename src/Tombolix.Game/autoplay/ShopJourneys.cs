using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Game.Autoplay;

/// <summary>What the shop journeys type and do where a person would choose.</summary>
public sealed record ShopJourneyOptions
{
    /// <summary>The PIN typed; null types the ticket's own PIN (<see cref="TicketPin"/>).</summary>
    public string? Pin { get; init; }
    /// <summary>The PIN of the ticket, known to its holder; never printed.</summary>
    public Func<string?> TicketPin { get; init; } = () => null;
    /// <summary>The quantities typed for NOEL, ANNI and VACA, as typed.</summary>
    public (string Noel, string Anni, string Vaca) Order { get; init; } = ("1", "0", "0");
    /// <summary>The 5-euro units of a recharge, as typed.</summary>
    public string Units { get; init; } = "1";
    /// <summary>Approves the payment page (true) or cancels it.</summary>
    public bool Approve { get; init; } = true;
    /// <summary>How many times the app gets the focus back after the page was answered.</summary>
    public int ConfirmTimes { get; init; } = 1;
    /// <summary>The last address opened in the browser, if any.</summary>
    public Func<string?> OpenedPage { get; init; } = () => null;
    /// <summary>The person on the payment page: posts its approve (true) or cancel form; false when the page had none.</summary>
    public Func<string, bool, bool> AnswerPage { get; init; } = (_, _) => false;
}

/// <summary>The shop's journeys: into the shop with the PIN, then the order form, a purchase or a recharge.</summary>
public abstract class ShopJourney : Journey
{
    public override IReadOnlyList<string[]> MenuSteps { get; } = [[ShopScenes.MenuButton]];
    public override string? Goal(string theme) => "Verif_PIN";

    /// <summary>What the shop screens are driven to do.</summary>
    protected abstract ShopRoute Route { get; }

    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new ShopDriver(Route, options.Shop ?? new ShopJourneyOptions())];

    protected static bool Approving(AutoPlayOptions? o) => o?.Shop?.Approve ?? true;

    /// <summary>A paid order: the request's fields and its time stamp.</summary>
    protected static bool PaidOrder(JourneyCall c) => c.Reading is { Kind: HostCallKind.Order, Problem: null } && c.Args.Count == HostCalls.OrderRequestFields + 1;
}

public enum ShopRoute { Pin, Order, Purchase, Recharge }

/// <summary>Types the PIN: ends on the order form's first screen (a wrong PIN gives up and goes back to the welcome screen).</summary>
public sealed class PinJourney : ShopJourney
{
    public override string Name => "pin";
    public override string Summary => "opens the shop with the ticket's PIN (--pin P types another)";
    protected override ShopRoute Route => ShopRoute.Pin;
    public override IReadOnlyList<string> EndScenes(string theme) => ["Achat_Tickets", GameScenes.FirstScene];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid, string scene) => scene == "Achat_Tickets";
}

/// <summary>Fills the order form and sends it to the host unpaid (eleven texts), then goes back to the welcome screen.</summary>
public sealed class OrderJourney : ShopJourney
{
    public override string Name => "order";
    public override string Summary => "fills the order form (--order N,A,V) and sends the request unpaid";
    protected override ShopRoute Route => ShopRoute.Order;
    public override IReadOnlyList<string> EndScenes(string theme) => [GameScenes.FirstScene];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => calls.Any(c => c.Reading is { Kind: HostCallKind.Order, Problem: null } && c.Args.Count == HostCalls.OrderRequestFields);
}

/// <summary>Fills the order form and pays it on the payment page (--approve or --cancel), coming back to the app --confirm-times times.</summary>
public sealed class PurchaseJourney : ShopJourney
{
    public override string Name => "purchase";
    public override string Summary => "orders tickets (--order N,A,V) and pays on the payment page (--approve|--cancel, --confirm-times N)";
    protected override ShopRoute Route => ShopRoute.Purchase;
    public override IReadOnlyList<string> EndScenes(string theme) => [GameScenes.FirstScene];
    public bool ExpectPaid { get; init; } = true;
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) =>
        calls.Count(PaidOrder) == (ExpectPaid ? 1 : 0);
}

/// <summary>Recharges the account (--units K) and pays on the payment page; ends on the theme's menu (or the welcome screen).</summary>
public sealed class RechargeJourney : ShopJourney
{
    public override string Name => "recharge";
    public override string Summary => "recharges the account by --units K times 5 euros through the payment page (--approve|--cancel, --confirm-times N)";
    protected override ShopRoute Route => ShopRoute.Recharge;
    public override IReadOnlyList<string> EndScenes(string theme) => [.. ThemeTable.MenusOf(theme), GameScenes.FirstScene];
    public bool ExpectPaid { get; init; } = true;
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) =>
        Reported(calls, uid, ReportPurpose.Recharge) == (ExpectPaid ? 1 : 0);
}

/// <summary>A payment the person cancels on the payment page: the journey is for the screen that says it was not paid, and nothing is paid.</summary>
public abstract class RefusedPaymentJourney : ShopJourney
{
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new ShopDriver(Route, (options.Shop ?? new ShopJourneyOptions()) with { Approve = false })];
}

/// <summary>Orders tickets and cancels the payment page: the order-not-paid screen, then home; no paid order.</summary>
public sealed class RefusedPurchaseJourney : RefusedPaymentJourney
{
    public override string Name => "purchase-refused";
    public override string Summary => "orders tickets (--order N,A,V), cancels the payment page and ends on the welcome screen past the order-not-paid screen";
    protected override ShopRoute Route => ShopRoute.Purchase;
    public override string? Goal(string theme) => "Paiement_Refuse";
    public override IReadOnlyList<string> EndScenes(string theme) => [GameScenes.FirstScene];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => !calls.Any(PaidOrder);
}

/// <summary>Recharges the account and cancels the payment page: the recharge-not-paid screen, then home; the balance is not reported.</summary>
public sealed class RefusedRechargeJourney : RefusedPaymentJourney
{
    public override string Name => "recharge-refused";
    public override string Summary => "recharges the account (--units K), cancels the payment page and ends on the welcome screen past the recharge-not-paid screen";
    protected override ShopRoute Route => ShopRoute.Recharge;
    public override string? Goal(string theme) => "Rechargement_Refuse";
    public override IReadOnlyList<string> EndScenes(string theme) => [GameScenes.FirstScene];
    public override bool Achieved(IReadOnlyList<JourneyCall> calls, string uid) => !Made(calls, HostCallKind.Balance, uid);
}

/// <summary>
/// The shop's screens, as a person goes through them: the PIN, the form's three screens, the payment screen
/// and the page in the browser (the app loses the focus, then gets it back), the result screens and home.
/// </summary>
public sealed class ShopDriver(ShopRoute route, ShopJourneyOptions o) : ISceneDriver
{
    private GameObject? _visit;
    private bool _done;
    private double _since;
    private bool _paid;
    private bool _answered;
    private int _returns;
    private bool _sent;

    public IEnumerable<string> Scenes { get; } =
    [
        "Verif_PIN", "Achat_Tickets", "Achat_Tickets2", "Achat_Tickets3", "Achat_Tickets4", "Paiement_Accepte", "Paiement_Refuse",
        ShopScenes.RechargeScene, "Recharge_Compte", "Rechargement_Accepte", "Rechargement_Refuse",
    ];

    public void Next(AutoPlay play)
    {
        var w = play.World;
        // Every shop screen has its backdrop: a new one is a new visit.
        var screen = w.Find("Fond");
        if (screen != _visit)
        {
            _visit = screen;
            _done = false;
            _since = w.Time;
        }
        switch (w.SceneName)
        {
            case "Verif_PIN":
                if (!_done) { _done = Fill(play, ("InputPIN", o.Pin ?? o.TicketPin() ?? "0")) && Tap(play, "Verification_PIN"); return; }
                // A wrong PIN leaves the screen as it is: give up after a moment.
                if (w.Time - _since > 4) { play.Note("the PIN was not accepted"); Tap(play, "Left_Arrow_Achat1"); _since = double.PositiveInfinity; }
                return;
            case "Achat_Tickets":
                if (route == ShopRoute.Pin) return;
                if (_done) { GiveUpIfRefused(play); return; }
                if (_sent) { _done = Tap(play, "Left_Arrow_Achat1"); return; }
                if (route == ShopRoute.Recharge) { _done = Tap(play, "Bouton_Recharge"); return; }
                _done = Fill(play, ("InputNoel", o.Order.Noel), ("InputAnni", o.Order.Anni), ("InputVaca", o.Order.Vaca)) && Tap(play, "Right_Arrow_Achat1");
                return;
            case "Achat_Tickets2":
                if (_done) return;
                _done = _sent ? Tap(play, "Left_Arrow_Achat2")
                    : Fill(play, ("InputNom", "Zoé Martin"), ("InputAdresse1", "12 rue des Lilas"), ("InputCP", "75011"), ("InputVille", "Paris"), ("InputPays", "France"))
                      && Tap(play, "Right_Arrow_Achat2");
                return;
            case "Achat_Tickets3":
                if (_done) return;
                if (_sent) { _done = Tap(play, "Left_Arrow_Achat3"); return; }
                if (!Fill(play, ("InputMail", "zoe@example.org"))) return;
                if (route == ShopRoute.Order) { _sent = Tap(play, "Boutton_Achat"); play.Wait(0.5); return; }
                _done = Tap(play, "Right_Arrow_Achat3");
                return;
            case ShopScenes.RechargeScene:
                if (!_done) _done = Fill(play, ("InputField", o.Units)) && Tap(play, "Purchaser_Compte");
                GiveUpIfRefused(play);
                return;
            case "Recharge_Compte":
                if (!_done)
                    _done = Fill(play, ("InputMail", "zoe@example.org")) &&
                            (Tap(play, "Right_Arrow_Recharge_Noel") || Tap(play, "Right_Arrow_Recharge_Anni") || Tap(play, "Right_Arrow_Recharge_Vaca"));
                return;
            case "Achat_Tickets4":
                Pay(play);
                return;
            case "Paiement_Refuse" or "Rechargement_Refuse":
                // Pending: come back again while returns are left, then go home.
                if (_returns < Math.Max(1, o.ConfirmTimes)) { Pay(play); return; }
                if (!_done) _done = Tap(play, "Right_Arrow_Achat5");
                return;
            case "Paiement_Accepte":
                if (_returns < o.ConfirmTimes) { Return(play); return; }
                if (!_done) _done = Tap(play, "Right_Arrow_Achat4");
                return;
            case "Rechargement_Accepte":
                if (_returns < o.ConfirmTimes) { Return(play); return; }
                // It goes back to the menu by itself; a theme without a menu to go back to stays: home then.
                if (!_done && w.Time - _since > 10) _done = Tap(play, "Right_Arrow_Achat4");
                return;
        }
    }

    /// <summary>Taps the pay button once, answers the page in the browser, and comes back to the app.</summary>
    private void Pay(AutoPlay play)
    {
        if (!_paid)
        {
            if (!play.Tappable("Bouton")) return;
            _paid = Tap(play, "Bouton");
            play.Wait(0.5);
            return;
        }
        if (!_answered)
        {
            if (o.OpenedPage() is not { } page)
            {
                if (play.World.Time - _since > 5) { play.Note("no payment page was opened"); _answered = true; Tap(play, "Left_Arrow_Achat4"); }
                return;
            }
            // The browser is in front while the person pays.
            AppFocus.Set(false);
            _answered = true;
            if (!o.AnswerPage(page, o.Approve)) play.Note("the payment page offered no form to answer");
            return;
        }
        if (_returns < Math.Max(1, o.ConfirmTimes)) Return(play);
    }

    /// <summary>The app gets the focus back (after having lost it, for every return after the first).</summary>
    private void Return(AutoPlay play)
    {
        if (_returns > 0) AppFocus.Set(false);
        AppFocus.Set(true);
        _returns++;
        play.Wait(0.5);
    }

    private static bool Fill(AutoPlay play, params (string Entry, string Text)[] fields)
    {
        if (fields.Any(f => !play.Tappable(f.Entry))) return false;
        foreach (var (entry, text) in fields)
        {
            play.Tap(entry);
            play.Type(text);
        }
        play.Wait(0.3);
        return true;
    }

    private static bool Tap(AutoPlay play, string name)
    {
        if (!play.Tappable(name)) return false;
        play.Tap(name);
        play.Wait(0.3);
        return true;
    }

    /// <summary>A form that said why it did not take what was typed: note it and go home.</summary>
    private void GiveUpIfRefused(AutoPlay play)
    {
        if (!_done || play.World.Time - _since < 3 || play.World.Find("Erreur")?.Get<TextElement>() is not { Value.Length: > 0 } said) return;
        play.Note("the form did not take what was typed: " + said.Value);
        _since = double.PositiveInfinity;
        Tap(play, play.World.SceneName == ShopScenes.RechargeScene ? "Left_Arrow_Rechargement" : "Left_Arrow_Achat1");
    }
}

/// <summary>Reads "N,A,V" quantities for the order journeys.</summary>
public static class OrderArgument
{
    public static bool TryParse(string text, out (string, string, string) order)
    {
        var parts = text.Split(',');
        order = parts.Length == 3 ? (parts[0].Trim(), parts[1].Trim(), parts[2].Trim()) : ("", "", "");
        return parts.Length == 3 && parts.All(p => int.TryParse(p.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));
    }
}
