/*
 * Builds the `tickets` command tree over the host's ticket store. List and show only query the
 * store and print it as text or as one JSON document; import and issue prepare and check a whole
 * batch before a single Add, so a refused batch leaves nothing behind. The hidden fuzz command
 * touches no store: it prints a ticket file that import can take in. Text meant for a terminal
 * mostly passes through the Shown helpers, while JSON carries the stored values themselves.
 */
using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tombolix.Engine.Text;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`tickets`: list, show, import and issue the host's tickets.</summary>
public static class TicketsCommand
{
    /// <summary>
    /// Used for the fuzz deck, whose anonymous type already spells its fields as the file needs
    /// them, so no naming policy is set.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static Command Create()
    {
        var tickets = new Command("tickets", "The simulated host's tickets");
        tickets.Subcommands.Add(List());
        tickets.Subcommands.Add(Show());
        tickets.Subcommands.Add(HistoryCommand.Create());
        tickets.Subcommands.Add(Import());
        tickets.Subcommands.Add(Issue());
        tickets.Subcommands.Add(Fuzz());
        return tickets;
    }

    private static Option<bool> JsonOption() => new("--json") { Description = "Prints one JSON document, for scripts" };

    /// <summary>
    /// Camel-cases property names, so PlayLeft is written as "playLeft". The policy does not reach
    /// dictionary keys: the outcome names printed by `show` keep their own spelling.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOut = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private static Command List()
    {
        var db = DbOption();
        var json = JsonOption();
        var cmd = new Command("list", "Lists the tickets of the store") { db, json };
        cmd.SetGuardedAction(pr =>
        {
            // The commands that only read go through OpenExisting; import and issue use
            // OpenForWriting.
            var store = OpenExisting(DbPath(pr, db));
            var tickets = store.Summaries();
            if (pr.GetValue(json))
            {
                // An empty store prints "[]" here, with no count line, so the output remains one
                // valid document.
                Out(pr).WriteLine(JsonSerializer.Serialize(tickets.Select(t => new { t.Uid, t.Theme, t.Balance, t.PlayLeft }), JsonOut));
                return ExitCodes.Ok;
            }
            // ToList builds the rows once, for both the table and the count below it.
            var rows = tickets.Select(t => (IReadOnlyList<string>)[Shown.Text(t.Uid), Shown.Text(t.Theme), Euros(t.Balance), t.PlayLeft ? "yes" : "no"]).ToList();
            Table(Out(pr), ["UID", "THEME", "BALANCE", "PLAY LEFT"], rows);
            Out(pr).WriteLine($"{rows.Count} ticket(s)");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Show()
    {
        var db = DbOption();
        var uid = new Argument<string>("UID") { Description = "The ticket's uid" };
        var showPin = new Option<bool>("--show-pin") { Description = "Shows the ticket's PIN instead of hiding it" };
        var json = JsonOption();
        var cmd = new Command("show", "Shows a ticket, its plays, its payout requests and its latest reports") { uid, db, showPin, json };
        cmd.SetGuardedAction(pr =>
        {
            var store = OpenExisting(DbPath(pr, db));
            var id = pr.GetValue(uid)!;
            // From here on the queries use t.Uid, the uid as the store returned it, not the text
            // typed on the command line.
            var t = store.Get(id) ?? throw new CommandException($"no ticket {Shown.Quoted(id)} in {store.FilePath}");
            // Null means "hidden" and nothing else: a ticket without a PIN keeps its empty text
            // even without --show-pin, as there is nothing to hide. A PIN of "1234" without the
            // flag becomes null, which is JSON null or the "hidden" line below.
            var pin = pr.GetValue(showPin) || t.Pin.Length == 0 ? t.Pin : null;
            var plays = store.Plays(t.Uid);
            var reports = store.Reports(t.Uid);
            var payouts = store.Payouts(t.Uid);
            var w = Out(pr);
            if (pr.GetValue(json))
            {
                // The JSON form holds every report read above, while the text form stops at the
                // latest ten. States are written by name, not number, and a recharge's order and
                // euros are picked from its report's arguments by position, 1 and 2, so a change
                // in that argument order must be followed here.
                w.WriteLine(JsonSerializer.Serialize(new
                {
                    t.Uid, t.Npid, t.Theme, t.Balance, t.Message, t.NewMessage, t.Used, t.Alea, Pin = pin, t.Jackpot, t.NextSerial,
                    Plays = plays.Select(p => new { p.Serial, State = p.State.ToString(), Outcome = SimulatedHost.Ordered(p.Outcome).ToDictionary() }),
                    Payouts = payouts.Select(p => new { p.At, p.Claimed, p.HostBalance, p.Differs, p.Npid, p.Used, p.Mail, p.LocalDate }),
                    Orders = store.OrderRecords(t.Uid).Select(o => new { o.At, o.Id, o.Paid, o.DuplicateOf, o.Fields }),
                    RechargesNotCredited = store.NotCreditedRecharges(t.Uid).Select(r => new { r.At, Order = r.Args[1], Euros = r.Args[2], r.Note }),
                    Reports = reports.Select(r => new { r.At, r.Method, r.Args, r.Purpose, r.Applied, r.Note, r.Flag }),
                }, JsonOut));
                return ExitCodes.Ok;
            }
            w.WriteLine($"uid         {Shown.Text(t.Uid)}");
            w.WriteLine($"npid        {Shown.Text(t.Npid)}");
            w.WriteLine($"theme       {Shown.Text(t.Theme)}{(Themes.IsKnown(t.Theme) ? "" : " (not a theme of the game)")}");
            w.WriteLine($"balance     {Euros(t.Balance)}");
            w.WriteLine($"message     {Shown.Quoted(t.Message)}{(t.NewMessage ? " (new)" : "")}");
            w.WriteLine($"used        {Shown.Text(t.Used)}");
            w.WriteLine($"alea        {t.Alea}");
            w.WriteLine($"pin         {(pin is not null ? Shown.Text(pin) : "hidden (--show-pin shows it)")}");
            w.WriteLine($"jackpot     {Shown.Text(t.Jackpot)}");
            w.WriteLine($"next serial {Shown.Text(t.NextSerial)}");
            // Asked of the store separately from the list of plays: a ticket can have plays to
            // print below and still have none to hand out.
            if (store.NextPlay(t.Uid) is null) w.WriteLine("no play left: the host sends no game data for this ticket");
            foreach (var p in plays)
            {
                // The reason is added only when the play has one; it tells why a play listed here
                // is kept from the game.
                w.WriteLine($"play {Shown.Text(p.Serial)}: {State(p.State)}{(p.Unreadable is { } why ? "; " + Shown.Text(why) + ": never handed out" : "")}");
                // Ordered sets the sequence of the fields, here and in the JSON; names are padded
                // to 25 columns so the values line up.
                foreach (var (name, text) in SimulatedHost.Ordered(p.Outcome)) w.WriteLine($"  {Shown.Text(name),-25} {Shown.Text(text)}");
            }
            if (payouts.Count > 0) w.WriteLine($"payout requests ({payouts.Count}):");
            // Only a null host balance prints as "-"; a balance of 0 is a real amount and is shown
            // as euros.
            foreach (var p in payouts)
                w.WriteLine($"  {p.At:yyyy-MM-dd HH:mm:ss} claimed {Shown.Quoted(p.Claimed)}, the host held {(p.HostBalance is { } h ? Euros(h) : "-")}" +
                            $"{(p.Differs ? " (DIFFERS)" : "")}; pay to {Shown.Quoted(p.Mail)}");
            var orders = store.OrderRecords(t.Uid);
            if (orders.Count > 0) w.WriteLine($"orders ({orders.Count}):");
            foreach (var o in orders)
                w.WriteLine($"  {o.At:yyyy-MM-dd HH:mm:ss} {(o.Paid ? "paid order" : "order request")} {o.Id}{(o.DuplicateOf is { } d ? $" (DUPLICATE of order {d})" : "")}: " +
                            string.Join(", ", o.Fields.Select(Shown.Quoted)));
            // These are recharges that were paid but not added to the balance, listed apart so
            // that someone can refund them.
            var notCredited = store.NotCreditedRecharges(t.Uid);
            if (notCredited.Count > 0) w.WriteLine($"paid recharges not credited, to refund ({notCredited.Count}):");
            foreach (var r in notCredited) w.WriteLine($"  {r.At:yyyy-MM-dd HH:mm:ss} {Shown.Text(r.Note)}");
            if (reports.Count > 0) w.WriteLine($"latest reports ({reports.Count} in all):");
            // With 25 reports the heading says 25 in all and the last ten follow, in the order the
            // store gave them.
            foreach (var r in reports.TakeLast(10))
                w.WriteLine($"  {r.At:yyyy-MM-dd HH:mm:ss} {Shown.Call(r.Method, r.Args)}{(r.Purpose is { } p ? $" ({p})" : "")}{(r.Note.Length > 0 ? " — " + Shown.Text(r.Note) : "")}" +
                            $"{(r.Flag.Length > 0 ? " [" + Shown.Text(r.Flag) + "]" : "")}");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Import()
    {
        var db = DbOption();
        var file = new Argument<string>("FILE") { Description = "A JSON array of tickets" };
        var malformed = new Option<bool>("--allow-malformed") { Description = "Imports game data the host would not issue (to try the games on it), with a warning for each" };
        var cmd = new Command("import", "Adds the tickets of a JSON file to the store, all or none") { file, db, malformed };
        cmd.SetGuardedAction(pr =>
        {
            var path = pr.GetValue(file)!;
            string json;
            // Reading and parsing both finish before the store is opened, so a bad file ends the
            // command without touching the database.
            try { json = TicketImport.ReadFile(path); }
            catch (ImportException e) { throw new CommandException($"cannot import {path}: {e.Message}; nothing was imported"); }
            IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> tickets;
            // Filled by Parse but printed only after the tickets have been added, so a failed
            // import shows its error without warnings about tickets that never went in.
            var warnings = new List<string>();
            try { tickets = TicketImport.Parse(json, pr.GetValue(malformed), warnings); }
            catch (ImportException e) { throw new CommandException($"{path}: {e.Message}; nothing was imported"); }
            var store = OpenForWriting(DbPath(pr, db));
            // The whole batch is checked before anything is added, which also allows a precise
            // message: if the store has "AB1", importing "AB1" is reported as already there, and
            // "ab1" as the same uid but for case.
            foreach (var (t, _) in tickets)
                if (store.ExistingUid(t.Uid) is { } there)
                    throw new CommandException($"{path}: ticket {Shown.Text(t.Uid)}: field \"uid\": {(there == t.Uid ? "already in the store" : $"the store has {Shown.Text(there)}, the same uid but for case")}; nothing was imported");
            // The check above and this call are separate steps, so another process may add a uid
            // between them; the store's own refusal is then reported in the same words.
            try { store.Add(tickets); }
            catch (DuplicateTicketException e) { throw new CommandException($"{path}: ticket {Shown.Text(e.Uid)}: field \"uid\": already in the store; nothing was imported"); }
            // Warnings go to the error stream and leave the import's success and exit code as they
            // are.
            foreach (var w in warnings) Err(pr).WriteLine($"warning: {w}");
            Out(pr).WriteLine($"{tickets.Count} ticket(s) imported into {store.FilePath}");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Issue()
    {
        var db = DbOption();
        var theme = new Option<string>("--theme") { Description = "NOEL, ANNI, VACA, STVAL or HALLO", Required = true };
        var count = new Option<int>("--count") { Description = "How many tickets", DefaultValueFactory = _ => 1 };
        // Nullable, so that "no seed" can be told from seed 0: without one, a random seed is drawn
        // below.
        var seed = new Option<int?>("--seed") { Description = "Draws the same tickets for the same seed" };
        var edge = new Option<bool>("--edge-cases") { Description = "Issues the theme's edge cases instead: cases the game must settle and malformed texts, each with the prize the host's table expects" };
        var cmd = new Command("issue", "Draws new tickets with valid game data") { theme, count, seed, edge, db };
        cmd.SetGuardedAction(pr =>
        {
            var code = pr.GetValue(theme)!;
            if (!Themes.IsKnown(code)) throw new CommandException($"unknown theme \"{code}\" (expected one of {string.Join(", ", Themes.All)})", ExitCodes.BadArguments);
            var n = pr.GetValue(count);
            // Both ends are allowed: 1 and 10000 pass, 0 and 10001 do not.
            if (n is < 1 or > 10_000) throw new CommandException("--count must be between 1 and 10000", ExitCodes.BadArguments);
            var edgeCases = pr.GetValue(edge);
            // Of returns null for a theme without edge cases. This is asked only with
            // --edge-cases, so such a theme can still be issued normally.
            if (edgeCases && ThemeGames.Of(code) is null)
                throw new CommandException($"the host has no edge cases for \"{code}\" (it has them for {string.Join(", ", ThemeGames.WithEdgeCases)})", ExitCodes.BadArguments);
            // --count has a default of 1, so its value cannot show whether the user typed it;
            // Implicit can. For the nullable --seed a null test is enough.
            if (edgeCases && (pr.GetResult(count) is { Implicit: false } || pr.GetValue(seed) is not null))
                throw new CommandException("--edge-cases issues a fixed deck: it takes neither --count nor --seed", ExitCodes.BadArguments);
            var store = OpenForWriting(DbPath(pr, db));
            // The uids already stored, compared exactly. They steer the edge deck, but for drawn
            // tickets they serve only the clash check below.
            var taken = store.Tickets().Select(t => t.Uid).ToHashSet(StringComparer.Ordinal);
            // The issuer gets an empty set, not the stored uids: passing those could make the draw
            // depend on the store's contents, and the same seed would no longer give the same
            // tickets. A clash is therefore reported below, not avoided. The edge deck has no such
            // promise to keep and is given the stored uids.
            var issued = edgeCases
                ? ThemeGames.EdgeDeck(code, taken)
                : new TicketIssuer(pr.GetValue(seed) ?? RandomNumberGenerator.GetInt32(int.MaxValue)).Issue(code, n, new HashSet<string>(StringComparer.Ordinal));
            // The same seed draws the same tickets: drawn again into the same store, they are already there.
            if (issued.FirstOrDefault(t => taken.Contains(t.Ticket.Uid) && !edgeCases) is { Ticket: not null } dup)
                throw new CommandException($"ticket {dup.Ticket.Uid} is already in {store.FilePath} (the same seed draws the same tickets); nothing was issued");
            // Reached only when no drawn uid is in the store. With no clash, FirstOrDefault yields
            // a tuple whose Ticket is null, which the pattern above does not match.
            store.Add(issued);
            // Relies on each issued ticket having at least one play. The message is added for edge
            // cases only, to tell the tickets of that deck apart.
            foreach (var (t, plays) in issued)
                Out(pr).WriteLine(Shown.Text($"{t.Uid}  {t.Theme}  {Euros(t.Balance)}  serial {plays[0].Serial}{(edgeCases ? "  " + t.Message : "")}"));
            Out(pr).WriteLine($"{issued.Count} ticket(s) issued into {store.FilePath}");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    /// <summary>Hidden helper: a seeded deck of malformed game data as a ticket file, for `tickets import --allow-malformed`.</summary>
    private static Command Fuzz()
    {
        var theme = new Option<string>("--theme") { Required = true };
        var count = new Option<int>("--count") { DefaultValueFactory = _ => 300 };
        // Fixed at 1, unlike the random seed of `issue`, so a run without options repeats the same
        // deck and a failure found with it can be reproduced.
        var seed = new Option<int>("--seed") { DefaultValueFactory = _ => 1 };
        var cmd = new Command("fuzz", "Writes a ticket file of seeded malformed game data") { theme, count, seed };
        // Keeps the command out of the help; it still runs when typed.
        cmd.Hidden = true;
        cmd.SetGuardedAction(pr =>
        {
            var code = pr.GetValue(theme)!;
            if (!Themes.IsKnown(code)) throw new CommandException($"unknown theme \"{code}\"", ExitCodes.BadArguments);
            if (pr.GetValue(count) is < 1 or > 10_000) throw new CommandException("--count must be between 1 and 10000", ExitCodes.BadArguments);
            var deck = new OutcomeFuzz(pr.GetValue(seed)).Deck(code, pr.GetValue(count));
            // The names are spelled as the fields of a ticket file, and only the first play of
            // each ticket is written. Output is the bare JSON array, with no count line, so it can
            // be redirected to a file and imported.
            Out(pr).WriteLine(JsonSerializer.Serialize(deck.Select(d => new
            {
                uid = d.Ticket.Uid, npid = d.Ticket.Npid, theme = d.Ticket.Theme, balance = d.Ticket.Balance, message = d.Ticket.Message,
                pin = d.Ticket.Pin, jackpot = d.Ticket.Jackpot, nextSerial = d.Plays[0].Serial, outcome = d.Plays[0].Outcome,
            }), Indented));
            return ExitCodes.Ok;
        });
        return cmd;
    }

    /// <summary>
    /// Takes whole euros, as ticket balances are kept; the shop's order amounts are in cents and
    /// are divided before they are formatted.
    /// </summary>
    internal static string Euros(int amount) => Money.Euros(amount, "en");

    /// <summary>
    /// The last arm takes any state not named above it, so a new PlayState would be shown as
    /// "completed" until it gets an arm of its own.
    /// </summary>
    private static string State(PlayState s) => s switch
    {
        PlayState.Pending => "to play",
        PlayState.InProgress => "in progress (handed out, not completed)",
        _ => "completed",
    };
}
