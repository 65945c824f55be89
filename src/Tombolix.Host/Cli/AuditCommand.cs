using System.CommandLine;
using System.Globalization;
using Tombolix.Engine;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Session;
using Tombolix.Host.Audit;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>
/// `audit`: plays every ticket of a theme headless on a copy of the store and checks that the balance
/// the program reports is the prize the host issued.
/// </summary>
public static class AuditCommand
{
    public static Command Create(SceneRegistry? scenes = null, IReadOnlyList<ISceneDriver>? drivers = null)
    {
        var db = DbOption();
        var theme = new Option<string>("--theme") { Description = "The theme to audit", DefaultValueFactory = _ => Themes.Noel };
        var limit = LimitOption("Game seconds allowed per ticket");
        var oneProcess = new Option<bool>("--one-process") { Description = "Plays the whole deck in one process state, in order, as a phone that reads one ticket after another" };
        var cmd = new Command("audit", "Checks the prizes the program reports against the host's own prize table") { db, theme, limit, oneProcess };
        cmd.SetGuardedAction(pr =>
        {
            var code = pr.GetValue(theme)!;
            if (PrizeTables.Of(code) is null)
                throw new CommandException($"the host has no prize table for \"{code}\" (it has {string.Join(", ", PrizeTables.Known)})", ExitCodes.BadArguments);
            var rows = Audit(DbPath(pr, db), code, Limit(pr, limit), scenes, drivers ?? [], pr.GetValue(oneProcess));
            Table(Out(pr), ["UID", "SERIAL", "PRIZE", "REPORTED", "RESULT"],
                rows.Select(r => (IReadOnlyList<string>)[r.Uid, r.Serial, Num(r.Prize), Num(r.Reported), r.Result]));
            var failed = rows.Count(r => r.Failed);
            Out(pr).WriteLine($"{rows.Count} ticket(s), {failed} failed");
            return failed == 0 ? ExitCodes.Ok : ExitCodes.Error;
        });
        return cmd;
    }

    public sealed record Row(string Uid, string Serial, int? Prize, int? Reported, string Result, bool Failed);

    /// <summary>Audits every ticket of the theme. The store at <paramref name="dbPath"/> is only read: the
    /// plays run on a copy, which is deleted at the end.</summary>
    /// <param name="oneProcess">Plays every ticket in the process state the previous one left, as one phone does;
    /// otherwise each ticket starts from a fresh process state.</param>
    public static IReadOnlyList<Row> Audit(string dbPath, string theme, double limitSeconds, SceneRegistry? scenes, IReadOnlyList<ISceneDriver> drivers,
        bool oneProcess = false)
    {
        if (!File.Exists(dbPath)) throw new CommandException($"no ticket store at {dbPath}");
        var table = PrizeTables.Of(theme) ?? throw new CommandException($"the host has no prize table for \"{theme}\"", ExitCodes.BadArguments);
        var dir = Directory.CreateTempSubdirectory("tombolix-audit-");
        var copy = Path.Combine(dir.FullName, "audit.db");
        try
        {
            // The user's store is only read: a file that is not ours, or newer, is refused as it is.
            TicketStore.OpenReadOnly(dbPath);
            TicketStore.CopyTo(dbPath, copy);
            var store = TicketStore.Open(copy);
            var rows = new List<Row>();
            if (oneProcess) ProcessState.ResetAll();
            foreach (var t in store.Tickets(theme))
            {
                if (store.NextPlay(t.Uid) is not { } play)
                {
                    rows.Add(new Row(t.Uid, "", null, null, "no play left", false));
                    continue;
                }
                var prize = table(play.Outcome, out var problem);
                if (prize is null)
                {
                    rows.Add(new Row(t.Uid, play.Serial, null, null, $"bad game data: {problem}", true));
                    continue;
                }
                var result = HeadlessPlay.Run(new PlayOptions
                {
                    DbPath = copy, Uid = t.Uid, LimitSeconds = limitSeconds, Scenes = scenes, ExtraDrivers = drivers, FreshProcess = !oneProcess,
                });
                var change = result.ReportedBalance - t.Balance;
                var flag = store.Reports(t.Uid).FirstOrDefault(r => r.Flag.Length > 0)?.Flag;
                rows.Add(result.End == PlayEnd.Refused
                    ? new Row(t.Uid, play.Serial, prize, null, $"refused before play: {result.Reason}", false)
                    : !result.Completed
                        ? new Row(t.Uid, play.Serial, prize, change, $"stuck: {result.Reason}", true)
                        : change != prize
                            ? new Row(t.Uid, play.Serial, prize, change, "MISMATCH", true)
                            : flag is not null
                                ? new Row(t.Uid, play.Serial, prize, change, $"FLAGGED: {flag}", true)
                                : new Row(t.Uid, play.Serial, prize, change, "ok", false));
            }
            return rows;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Num(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "-";
}
