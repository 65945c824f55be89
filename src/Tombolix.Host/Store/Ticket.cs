namespace Tombolix.Host.Store;

/// <summary>A ticket as the host keeps it. Amounts are whole euros.</summary>
public sealed record Ticket
{
    /// <summary>The largest balance a ticket is given or imported with: it leaves room for any prize, credit or
    /// recharge within the game's 32-bit balance.</summary>
    public const int MaxBalance = 1_000_000_000;

    /// <summary>The longest message the host keeps, in characters: what the message screen's entry takes. A longer
    /// one (imported, or sent by a phone that does not bound its entry) is refused.</summary>
    public const int MaxMessage = Tombolix.Game.Scenes.MessageScenes.MessageLimit;

    /// <summary>The tag's NUID, the ticket's identity in every host call.</summary>
    public required string Uid { get; init; }
    public string Npid { get; init; } = "";
    /// <summary>The theme code, stored as given (a code outside the five is kept, the game quits on it).</summary>
    public required string Theme { get; init; }
    public int Balance { get; init; }
    public string Message { get; init; } = "";
    /// <summary>The message has not been read since it was written.</summary>
    public bool NewMessage { get; init; }
    public string Used { get; init; } = "0";
    public int Alea { get; init; }
    public string Pin { get; init; } = "";
    /// <summary>The jackpot text sent with Update_Cagnotte.</summary>
    public string Jackpot { get; init; } = "0";
    /// <summary>The serial of the ticket's next play.</summary>
    public string NextSerial { get; init; } = "";
}

public enum PlayState { Pending, InProgress, Completed }

/// <summary>One pre-decided play of a ticket: its game data by callback name, and its serial.</summary>
public sealed record Play(long Id, string Uid, string Serial, IReadOnlyDictionary<string, string> Outcome, PlayState State)
{
    /// <summary>Why the stored game data cannot be read (the play is then never handed out); null when it can.</summary>
    public string? Unreadable { get; init; }
}

/// <summary>A play to add to a ticket.</summary>
public sealed record NewPlay(string Serial, IReadOnlyDictionary<string, string> Outcome);

/// <summary>One host call in the report log.</summary>
public sealed record ReportEntry(long Id, DateTime At, string Method, IReadOnlyList<string> Args, string? Uid, bool Applied, string Note)
{
    /// <summary>Why the host cannot account for this balance report; empty when it can.</summary>
    public string Flag { get; init; } = "";
    /// <summary>The host session (program instance) that made the call.</summary>
    public string? Session { get; init; }
    /// <summary>What the host took a balance report for ("game", "group", "credit", "recharge", "payout"); null for other calls and older reports.</summary>
    public string? Purpose { get; init; }
}

/// <summary>What the store did with a reported call.</summary>
public sealed record ReportOutcome(long ReportId, bool Applied, string Note)
{
    /// <summary>The play handed out by a game-data request, if any.</summary>
    public Play? Play { get; init; }
    /// <summary>The ticket named by the call (or the current one), as it stands after the call.</summary>
    public Ticket? Ticket { get; init; }
    /// <summary>Why the host cannot account for this balance report; empty when it can.</summary>
    public string Flag { get; init; } = "";
    /// <summary>A game-data request refused because another running instance holds the play.</summary>
    public bool PlayedElsewhere { get; init; }
    /// <summary>Why a payout request was refused, when it was.</summary>
    public PayoutRefusal Refusal { get; init; }
    /// <summary>The same report was recorded before under its number: this answer is the first one's, nothing more was done.</summary>
    public bool AlreadyRecorded { get; init; }
}

/// <summary>Why the host refused a payout request.</summary>
public enum PayoutRefusal { None, NothingToPay }

/// <summary>
/// A payout request as the host recorded it: the amount the game claimed (as sent), the balance the host held
/// for the ticket at that moment, and whether the two differ.
/// </summary>
public sealed record PayoutRequest(long Id, string Uid, string Npid, string Claimed, int? HostBalance, bool Differs, string Used, string Mail, string LocalDate, DateTime At);

/// <summary>An order the host recorded: an unpaid request or a paid order, flagged when it repeats an earlier one.</summary>
public sealed record OrderRecord(long Id, string? Uid, bool Paid, long? DuplicateOf, IReadOnlyList<string> Fields, DateTime At);
