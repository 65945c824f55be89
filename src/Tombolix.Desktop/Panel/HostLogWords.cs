using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tombolix.Engine.Text;
using Tombolix.Game.Platform;
using Tombolix.Host;

namespace Tombolix.Desktop.Panel;

/// <summary>What a host log line is about, for the panel's colours and its money box.</summary>
public enum HostLineKind
{
    /// <summary>Anything else: a question of the game, an answer of the host, a group event.</summary>
    Plain,
    /// <summary>Money the host applied or recorded: a balance report, a credit, a payout, a paid recharge.</summary>
    Money,
    /// <summary>Money the host did not apply: a refused or failed report.</summary>
    MoneyRefused,
    /// <summary>Something that did not happen: a refused call, a callback no screen received.</summary>
    Problem,
}

/// <summary>A host log line as the panel shows it: in plain words, and what it is about.</summary>
public sealed record HostLine(string Text, HostLineKind Kind);

/// <summary>
/// The host's log lines in plain words. The host logs its calls and callbacks with their names and arguments
/// (<c>call RegAD("180", "04A1", "…"): balance 180</c>); that form goes to the log file (and the console with
/// --verbose) for a developer, while the panel tells a person what happened ("Balance report for 04A1: 180 euros,
/// applied: balance 180"). A line the words do not know is shown as it came.
/// </summary>
public static class HostLogWords
{
    /// <summary>The host's calls the phone makes, by name: what each asks or tells, from its arguments.</summary>
    private static readonly Dictionary<string, Func<IReadOnlyList<string?>, string>> Calls = new(StringComparer.Ordinal)
    {
        ["Controle_Lecture_AD"] = _ => "Menu asks for the ticket's balance",
        ["Controle_Lecture_NewMes"] = _ => "Menu asks whether a new message waits",
        ["Flash_Suivi_Cagnotte"] = _ => "Menu asks for the jackpot",
        ["Controle_Lecture_PG_Pour_Jeu"] = _ => "Menu asks for the game's outcome",
        ["Flash_Preparation_Jeux"] = _ => "Flash game asks for the game's outcome",
        ["Lecture_Message_Simple"] = _ => "Asks for the ticket's message",
        ["RegMes"] = a => $"Message saved for ticket {Arg(a, 1)}",
        ["RegOrder"] = _ => "Ticket order sent",
        ["RegAD"] = a => $"{Arg(a, 1)}: balance report of {Amount(Arg(a, 0))}",
        ["RegPaiement"] = a => $"{Arg(a, 0)}: payout asked, {Amount(Arg(a, 2))}",
        [HostCalls.RechargeNotCredited] = a => $"{Arg(a, 0)}: paid recharge of {Amount(Arg(a, 2))} not credited (order {Arg(a, 1)})",
        ["Controle_Lecture_PIN"] = _ => "Shop asks for the ticket's PIN",
        ["Controle_Switcher"] = _ => "Asks whether to show the welcome screen",
        ["isIncompatibleNFC"] = _ => "Asks whether the phone's NFC reads tickets",
        ["PromotionsTickets"] = _ => "Shop asks for its ticket promotion",
        ["PromotionsRecharge"] = _ => "Asks for the recharge bonus",
        ["startBLEScan"] = _ => "Starts looking for points of sale",
        ["PDV_Success"] = _ => "Point of sale confirmed",
        ["PDV_Failure"] = _ => "Point of sale not confirmed",
        ["SuperCagnotte_Used"] = _ => "Super jackpot marked as used",
        ["WroupServerDevice"] = _ => "Creates a group",
        ["WroupClientDevice"] = _ => "Joins a group",
        ["ReconnectWroupServer"] = _ => "Reconnects its group",
        ["ReconnectWroupClient"] = _ => "Reconnects to its group",
        ["CleanWroupServer"] = _ => "Closes its group",
        ["CleanWroupClient"] = _ => "Leaves its group",
        ["WroupSendMessage"] = a => $"Group message sent: {Arg(a, 0)}",
    };

    /// <summary>The host's callbacks, by name: what each gives the phone.</summary>
    private static readonly Dictionary<string, Func<string?, string>> Callbacks = new(StringComparer.Ordinal)
    {
        ["Update_NFC"] = _ => "Ticket read by NFC",
        ["Update_NUID"] = v => $"Ticket identifier: {v}",
        ["Update_NPID"] = _ => "Ticket's second identifier sent",
        ["Update_Message"] = _ => "Ticket's message sent",
        ["Update_AD"] = v => $"Ticket's balance: {Amount(v)}",
        ["Update_Used"] = v => $"Ticket's use mark: {v}",
        ["Update_Alea"] = _ => "Ticket's random draw sent",
        ["Update_TICKET"] = v => $"Ticket's theme: {v}; its menu opens",
        ["Update2_AD"] = v => $"Balance for the menu: {Amount(v)}",
        ["Update_NewMes"] = v => v == "1" ? "A new message waits" : "No new message",
        ["Update_Cagnotte"] = v => $"Jackpot for the menu: {(IsWhole(v) ? Amount(v) : v)}",
        [GameData.Mas] = _ => "Game data: the slot machine's spins",
        [GameData.MasBonus] = _ => "Game data: the slot machine's free spins",
        [GameData.Grattage] = _ => "Game data: the scratch card",
        [GameData.Stickers] = _ => "Game data: the stickers",
        [GameData.StVal1] = _ => "Game data: the dice letters",
        [GameData.StVal2] = _ => "Game data: the gain ladder",
        [GameData.Gagnant] = _ => "Game data: the roulette's symbols",
        [GameData.Roulette] = _ => "Game data: the roulette's wheel",
        [GameData.Multiplie] = _ => "Game data: the roulette's multipliers",
        [GameData.Loto] = _ => "Game data: the loto's card and draw",
        [GameData.NextSerial] = v => $"Play handed out: {v}",
        [Game.Session.GameDataMenu.RefusalCallback] = v => v switch
        {
            Game.Session.GameDataMenu.PlayedAlready => "No game: the ticket is already played",
            Game.Session.GameDataMenu.PlayedElsewhere => "No game: the ticket is being played elsewhere",
            _ => "No game: the ticket's game data cannot be read",
        },
        ["Switch"] = _ => "The welcome screen is shown",
        ["NoSwitch"] = _ => "No welcome screen",
        ["IncompatibleNFC"] = _ => "The phone's NFC cannot read tickets",
        ["Verif_PIN"] = _ => "Ticket's PIN sent (hidden)",
        ["Update_PromoTickets"] = v => v == "10" ? "Shop promotion: 10 % off from 3 tickets" : "No shop promotion",
        ["Update_BTUUID"] = v => $"Nearest beacon: {v}",
    };

    private static bool IsWhole(string? v) => long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    private static string Arg(IReadOnlyList<string?> args, int i) => i < args.Count ? args[i] ?? "" : "";

    private static string Amount(string? digits) =>
        long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? Money.Euros(v, "en") : $"\"{digits}\"";

    /// <summary>The line in plain words, with what it is about.</summary>
    public static HostLine Plain(string raw)
    {
        // A replay's lines start with their frame.
        var prefix = "";
        if (raw.StartsWith("frame ", StringComparison.Ordinal) && raw.IndexOf(": ", StringComparison.Ordinal) is > 6 and var colon)
        {
            prefix = raw[..(colon + 2)];
            raw = raw[(colon + 2)..];
        }
        var line = raw.StartsWith("call ", StringComparison.Ordinal) ? Call(raw[5..])
            : raw.StartsWith("callback ", StringComparison.Ordinal) ? Callback(raw[9..])
            : null;
        return line is null ? new HostLine(prefix + raw, HostLineKind.Plain) : line with { Text = prefix + line.Text };
    }

    private static HostLine? Call(string text)
    {
        if (!TryParse(text, out var method, out var args, out var rest) || !Calls.TryGetValue(method, out var words)) return null;
        var what = words(args);
        var money = HostCalls.Read(method, [.. args.Select(a => a ?? "")]).CarriesMoney;
        // What the host made of it: " from the credit screen", then " refused", " failed: why" or ": what it did".
        var from = "";
        if (rest.StartsWith(" from the ", StringComparison.Ordinal) && rest.IndexOf(" screen", 10, StringComparison.Ordinal) is > 0 and var end)
        {
            from = rest[10..end];
            rest = rest[(end + 7)..];
        }
        if (method == "RegAD" && from.Length > 0 && from != "game")
            what = what.Replace(": balance report", from switch
            {
                "credit" => ": credit, balance report",
                "recharge" => ": recharge, balance report",
                "payout" => ": payout, balance report",
                "group" => ": group game, balance report",
                _ => $": balance report from the {from} screen",
            }, StringComparison.Ordinal);
        if (rest.StartsWith(" refused", StringComparison.Ordinal))
            return new HostLine($"{what}: refused{Reason(rest[8..])}", money ? HostLineKind.MoneyRefused : HostLineKind.Problem);
        if (rest.StartsWith(" failed", StringComparison.Ordinal))
            return new HostLine($"{what}: failed{Reason(rest[7..])}", money ? HostLineKind.MoneyRefused : HostLineKind.Problem);
        var note = rest.StartsWith(": ", StringComparison.Ordinal) ? rest[2..] : "";
        var left = note.Length > 0 ? "" : rest;
        // A game's report the host could not account for is kept but not applied.
        if (money && (note.StartsWith("refused", StringComparison.Ordinal) || note.StartsWith("not applied", StringComparison.Ordinal)))
            return new HostLine($"{what}: not applied, {note}", HostLineKind.MoneyRefused);
        if (method == "RegPaiement" && PayoutClaimed.Match(note) is { Success: true } claimed)
            return new HostLine($"{Arg(args, 0)}: payout of {Amount(claimed.Groups[1].Value)} claimed{claimed.Groups[2].Value}", HostLineKind.Money);
        if (method == "RegAD" && Applied.Match(note) is { Success: true } m)
            return new HostLine($"{what}, applied{(m.Groups[1].Success ? $" ({m.Groups[1].Value} euros)" : ", no change")}{m.Groups[2].Value}", HostLineKind.Money);
        return new HostLine(note.Length > 0 ? $"{what}: {note}" : what + left, money ? HostLineKind.Money : HostLineKind.Plain);
    }

    /// <summary>What the host says of a balance report it applied: "balance 180 (+20 on 160); play … completed".</summary>
    private static readonly Regex Applied = new(@"^balance -?\d+(?: \(([+-]\d+) on -?\d+\))?(.*)$", RegexOptions.CultureInvariant);

    /// <summary>What the host says of a payout it recorded: "payout of 30 claimed; balance 0".</summary>
    private static readonly Regex PayoutClaimed = new(@"^payout of (-?\d+) claimed(.*)$", RegexOptions.CultureInvariant);

    private static string Reason(string rest) => rest.StartsWith(": ", StringComparison.Ordinal) ? ", " + rest[2..] : rest;

    private static HostLine? Callback(string text)
    {
        // OBJ.METHOD("value"), or OBJ.METHOD(PIN hidden) for a secret one.
        var dot = text.IndexOf('.');
        if (dot <= 0) return null;
        var obj = text[..dot];
        string method;
        string? value;
        string rest;
        if (TryParse(text[(dot + 1)..], out method, out var args, out rest)) value = args.Count > 0 ? args[0] : null;
        else
        {
            var open = text.IndexOf('(', dot);
            var close = open < 0 ? -1 : text.IndexOf(')', open);
            if (close < 0) return null;
            method = text[(dot + 1)..open];
            value = null;
            rest = text[(close + 1)..];
        }
        if (!Callbacks.TryGetValue(method, out var words)) return null;
        var what = words(value);
        // " dropped: no 'OBJ' on SCENE": no screen took it.
        const string dropped = " dropped: no '";
        if (rest.StartsWith(dropped, StringComparison.Ordinal) && rest.IndexOf("' on ", StringComparison.Ordinal) is > 0 and var on)
            return new HostLine($"{what}: not received, the screen {rest[(on + 5)..]} has no {obj}", HostLineKind.Problem);
        return new HostLine(what + rest, HostLineKind.Plain);
    }

    /// <summary>Reads <c>Method("a", "b", null)rest</c> as the host writes it (arguments quoted and escaped).</summary>
    public static bool TryParse(string text, out string method, out IReadOnlyList<string?> args, out string rest)
    {
        method = "";
        args = [];
        rest = "";
        var open = text.IndexOf('(');
        if (open <= 0) return false;
        method = text[..open];
        var list = new List<string?>();
        var i = open + 1;
        if (i < text.Length && text[i] == ')')
        {
            args = list;
            rest = text[(i + 1)..];
            return true;
        }
        while (i < text.Length)
        {
            if (string.CompareOrdinal(text, i, "null", 0, 4) == 0) { list.Add(null); i += 4; }
            else if (text[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (i < text.Length && text[i] != '"')
                {
                    // The host's escapes stay as they are (a line break reads \n), but for the quote's own.
                    if (text[i] == '\\' && i + 1 < text.Length)
                    {
                        if (text[i + 1] != '"') sb.Append('\\');
                        sb.Append(text[i + 1]);
                        i += 2;
                    }
                    else sb.Append(text[i++]);
                }
                if (i >= text.Length) return false;
                list.Add(sb.ToString());
                i++;
            }
            else return false;
            if (i < text.Length && text[i] == ')')
            {
                args = list;
                rest = text[(i + 1)..];
                return true;
            }
            if (string.CompareOrdinal(text, i, ", ", 0, 2) != 0) return false;
            i += 2;
        }
        return false;
    }
}
