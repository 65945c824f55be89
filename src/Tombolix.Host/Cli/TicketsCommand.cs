using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`tickets`: list, show, import and issue the host's tickets.</summary>
public static class TicketsCommand
{
    public static Command Create()
    {
        var tickets = new Command("tickets", "The simulated host's tickets");
        tickets.Subcommands.Add(List());
        tickets.Subcommands.Add(Show());
        tickets.Subcommands.Add(Import());
        tickets.Subcommands.Add(Issue());
        return tickets;
    }

    private static Command List()
    {
        var db = DbOption();
        var cmd = new Command("list", "Lists the tickets of the store") { db };
        cmd.SetGuardedAction(pr =>
        {
            var store = OpenExisting(DbPath(pr, db));
            var rows = store.Summaries().Select(t => (IReadOnlyList<string>)[t.Uid, t.Theme, Euros(t.Balance), t.PlayLeft ? "yes" : "no"]).ToList();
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
        var cmd = new Command("show", "Shows a ticket, its plays and its latest reports") { uid, db, showPin };
        cmd.SetGuardedAction(pr =>
        {
            var store = OpenExisting(DbPath(pr, db));
            var id = pr.GetValue(uid)!;
            var t = store.Get(id) ?? throw new CommandException($"no ticket {id} in {store.FilePath}");
            var w = Out(pr);
            w.WriteLine($"uid         {t.Uid}");
            w.WriteLine($"npid        {t.Npid}");
            w.WriteLine($"theme       {t.Theme}{(Themes.IsKnown(t.Theme) ? "" : " (not a theme of the game)")}");
            w.WriteLine($"balance     {Euros(t.Balance)}");
            w.WriteLine($"message     {t.Message}{(t.NewMessage ? " (new)" : "")}");
            w.WriteLine($"used        {t.Used}");
            w.WriteLine($"alea        {t.Alea}");
            w.WriteLine($"pin         {(pr.GetValue(showPin) || t.Pin.Length == 0 ? t.Pin : "hidden (--show-pin shows it)")}");
            w.WriteLine($"jackpot     {t.Jackpot}");
            w.WriteLine($"next serial {t.NextSerial}");
            var plays = store.Plays(t.Uid);
            if (store.NextPlay(t.Uid) is null) w.WriteLine("no play left: the host sends no game data for this ticket");
            foreach (var p in plays)
            {
                w.WriteLine($"play {p.Serial}: {State(p.State)}");
                foreach (var (name, text) in SimulatedHost.Ordered(p.Outcome)) w.WriteLine($"  {name,-25} {text}");
            }
            var reports = store.Reports(t.Uid);
            if (reports.Count > 0) w.WriteLine($"latest reports ({reports.Count} in all):");
            foreach (var r in reports.TakeLast(10))
                w.WriteLine($"  {r.At:yyyy-MM-dd HH:mm:ss} {r.Method}({string.Join(", ", r.Args)}){(r.Note.Length > 0 ? " — " + r.Note : "")}");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Import()
    {
        var db = DbOption();
        var file = new Argument<string>("FILE") { Description = "A JSON array of tickets" };
        var cmd = new Command("import", "Adds the tickets of a JSON file to the store, all or none") { file, db };
        cmd.SetGuardedAction(pr =>
        {
            var path = pr.GetValue(file)!;
            string json;
            try { json = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CommandException($"cannot read {path}: {e.Message}"); }
            IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> tickets;
            try { tickets = TicketImport.Parse(json); }
            catch (ImportException e) { throw new CommandException($"{path}: {e.Message}; nothing was imported"); }
            var store = TicketStore.Open(DbPath(pr, db));
            if (tickets.FirstOrDefault(t => store.Get(t.Ticket.Uid) is not null) is { Ticket: not null } dup)
                throw new CommandException($"{path}: ticket {dup.Ticket.Uid}: field \"uid\": already in the store; nothing was imported");
            try { store.Add(tickets); }
            catch (DuplicateTicketException e) { throw new CommandException($"{path}: ticket {e.Uid}: field \"uid\": already in the store; nothing was imported"); }
            foreach (var (t, _) in tickets.Where(t => !Themes.IsKnown(t.Ticket.Theme)))
                Err(pr).WriteLine($"note: ticket {t.Uid} has the theme code \"{t.Theme}\", which the game does not know; stored as given");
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
        var seed = new Option<int?>("--seed") { Description = "Draws the same tickets for the same seed" };
        var cmd = new Command("issue", "Draws new tickets with valid game data") { theme, count, seed, db };
        cmd.SetGuardedAction(pr =>
        {
            var code = pr.GetValue(theme)!;
            if (!Themes.IsKnown(code)) throw new CommandException($"unknown theme \"{code}\" (expected one of {string.Join(", ", Themes.All)})", ExitCodes.BadArguments);
            var n = pr.GetValue(count);
            if (n is < 1 or > 10_000) throw new CommandException("--count must be between 1 and 10000", ExitCodes.BadArguments);
            var store = TicketStore.Open(DbPath(pr, db));
            var taken = store.Tickets().Select(t => t.Uid).ToHashSet(StringComparer.Ordinal);
            var issued = new TicketIssuer(pr.GetValue(seed) ?? RandomNumberGenerator.GetInt32(int.MaxValue)).Issue(code, n, taken);
            store.Add(issued);
            foreach (var (t, plays) in issued) Out(pr).WriteLine($"{t.Uid}  {t.Theme}  {Euros(t.Balance)}  serial {plays[0].Serial}");
            Out(pr).WriteLine($"{issued.Count} ticket(s) issued into {store.FilePath}");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static string Euros(int amount) => amount.ToString(CultureInfo.InvariantCulture) + " euros";

    private static string State(PlayState s) => s switch
    {
        PlayState.Pending => "to play",
        PlayState.InProgress => "in progress (handed out, not completed)",
        _ => "completed",
    };
}
