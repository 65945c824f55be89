using System.Globalization;

namespace Tombolix.Game.Platform;

/// <summary>
/// What a balance report is for. The game says it beside the call; the host accounts the report by it (a game's
/// end may complete its play, a credit or a recharge only adds, a payout's report follows its request), never by
/// the screen it came from. The call's text is the same whatever its purpose.
/// </summary>
public enum ReportPurpose
{
    /// <summary>A game's end: the balance with the game's total added. Also what a report that says nothing is taken for, the strictest reading.</summary>
    GameEnd,
    /// <summary>A group game's end: the balance with the group's pool added when this phone won it.</summary>
    GroupPool,
    /// <summary>Credit sent from the credit screen.</summary>
    Credit,
    /// <summary>A paid account recharge.</summary>
    Recharge,
    /// <summary>The balance set to 0 once a payout was requested.</summary>
    Payout,
}

/// <summary>What a host call asks of the host.</summary>
public enum HostCallKind
{
    /// <summary>`RegAD`: the ticket's new balance.</summary>
    Balance,
    /// <summary>`RegMes`: the ticket's new message.</summary>
    Message,
    /// <summary>`RegPaiement`: pay the ticket's balance out.</summary>
    PayoutRequest,
    /// <summary>`RegOrder`: an order of tickets, requested or paid.</summary>
    Order,
    /// <summary>A paid recharge the ticket's balance could not hold, to be refunded.</summary>
    RechargeNotCredited,
    /// <summary>The game data of the ticket's next play.</summary>
    GameData,
    /// <summary>The ticket's message was shown.</summary>
    MessageRead,
    /// <summary>Any other call: a question the host answers with callbacks, group traffic, the point-of-sale scan.</summary>
    Other,
}

/// <summary>
/// A host call as read once: its kind, what a balance report is for, the ticket it concerns, its amount, and why its
/// fields cannot be applied (null when they can).
/// </summary>
/// <param name="Ticket">The ticket the call concerns: its own ticket argument, else the ticket read last.</param>
/// <param name="Amount">A balance report's balance, a payout request's claimed balance, a recharge's euros; null when absent or not a whole number.</param>
public sealed record HostCallReading(string Method, HostCallKind Kind, ReportPurpose? Purpose, string? Ticket, int? Amount, string? Problem)
{
    /// <summary>The call can only be applied to a ticket the host knows.</summary>
    public bool NeedsTicket => Kind is not (HostCallKind.Order or HostCallKind.Other);

    /// <summary>A balance report of a game's end (alone or in a group): the only report that completes a play.</summary>
    public bool EndsGame => Kind == HostCallKind.Balance && Purpose is ReportPurpose.GameEnd or ReportPurpose.GroupPool;

    /// <summary>The call moves money outside a game: a credit, a recharge or a payout.</summary>
    public bool MovesMoneyOutsideGame => Kind is HostCallKind.PayoutRequest || Kind == HostCallKind.Balance && !EndsGame;

    /// <summary>The call carries money (a report the host panel shows as such).</summary>
    public bool CarriesMoney => Kind is HostCallKind.Balance or HostCallKind.PayoutRequest or HostCallKind.RechargeNotCredited;

    /// <summary>A balance report of <paramref name="uid"/>.</summary>
    public bool ReportsBalanceOf(string? uid) => Kind == HostCallKind.Balance && Ticket is not null && Ticket == uid;
}

/// <summary>
/// The one reading of the host calls: their names, which argument names the ticket, which carries an amount and
/// what makes their fields unusable. The host's store, the host's answers and the journeys read calls here only.
/// </summary>
public static class HostCalls
{
    public const string BalanceReport = "RegAD";
    public const string MessageReport = "RegMes";
    public const string PayoutRequest = "RegPaiement";
    public const string Order = "RegOrder";
    /// <summary>A paid recharge that the ticket's balance could not hold: the game credited nothing; the operator refunds it.</summary>
    public const string RechargeNotCredited = "RegRechargeRefusee";
    public const string GameData = "Controle_Lecture_PG_Pour_Jeu";
    public const string FlashGameData = "Flash_Preparation_Jeux";
    public const string MessageRead = "Lecture_Message_Simple";

    /// <summary>Fields of an unpaid order request; a paid order adds its time stamp.</summary>
    public const int OrderRequestFields = 11;
    /// <summary>Fields of a payout request: uuid, npid, balance, used, mail, time stamp.</summary>
    public const int PayoutFields = 6;
    /// <summary>Fields of a recharge not credited: uuid, order id, euros, balance, time stamp.</summary>
    public const int NotCreditedFields = 5;

    /// <summary>The kind of the call a method names.</summary>
    public static HostCallKind KindOf(string method) => method switch
    {
        BalanceReport => HostCallKind.Balance,
        MessageReport => HostCallKind.Message,
        PayoutRequest => HostCallKind.PayoutRequest,
        Order => HostCallKind.Order,
        RechargeNotCredited => HostCallKind.RechargeNotCredited,
        GameData or FlashGameData => HostCallKind.GameData,
        MessageRead => HostCallKind.MessageRead,
        _ => HostCallKind.Other,
    };

    /// <summary>Reads a call made for a purpose (a balance report's; the other calls' purpose follows from their kind)
    /// about <paramref name="currentTicket"/> when it names no ticket of its own.</summary>
    public static HostCallReading Read(string method, IReadOnlyList<string> args, ReportPurpose purpose = ReportPurpose.GameEnd, string? currentTicket = null)
    {
        var kind = KindOf(method);
        return kind switch
        {
            HostCallKind.Balance => new(method, kind, purpose, Arg(args, 1), Whole(Arg(args, 0)),
                Whole(Arg(args, 0)) is null ? $"balance '{Arg(args, 0)}' is not a whole number" : null),
            HostCallKind.Message => new(method, kind, null, Arg(args, 1), null, args.Count < 1 ? "no message" : null),
            HostCallKind.PayoutRequest => new(method, kind, ReportPurpose.Payout, Arg(args, 0), Whole(Arg(args, 2)),
                args.Count < PayoutFields ? $"payout request with {Count(args)} fields, {PayoutFields} expected" : null),
            HostCallKind.RechargeNotCredited => new(method, kind, ReportPurpose.Recharge, Arg(args, 0), Whole(Arg(args, 2)),
                args.Count < NotCreditedFields || args[1].Length == 0 ? $"recharge not credited with {Count(args)} fields, {NotCreditedFields} expected with an order id" : null),
            HostCallKind.Order => new(method, kind, null, currentTicket, null,
                args.Count is not (OrderRequestFields or OrderRequestFields + 1)
                    ? $"order refused: {Count(args)} fields ({OrderRequestFields} for a request, {OrderRequestFields + 1} for a paid order)" : null),
            _ => new(method, kind, null, currentTicket, null, null),
        };
    }

    /// <summary>Amounts travel as texts of decimal digits and fit the game's 32-bit balance.</summary>
    public static bool TryAmount(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>The word a purpose is shown with ("from the credit screen").</summary>
    public static string Word(ReportPurpose purpose) => purpose switch
    {
        ReportPurpose.GameEnd => "game",
        ReportPurpose.GroupPool => "group",
        ReportPurpose.Credit => "credit",
        ReportPurpose.Recharge => "recharge",
        ReportPurpose.Payout => "payout",
        _ => "game",
    };

    private static int? Whole(string? text) => TryAmount(text, out var v) ? v : null;

    private static string? Arg(IReadOnlyList<string> args, int i) => i < args.Count ? args[i] : null;

    private static string Count(IReadOnlyList<string> args) => args.Count.ToString(CultureInfo.InvariantCulture);
}
