/*
 * Builds the `pos` command: one branch reads the points of sale, the other three write them.
 * Create joins the four subcommands, and each factory makes its own option objects, which its
 * action captures because a parsed value is looked up through the same object that was registered.
 * The writing actions check the area, the whole point of sale or the whole file first and open the
 * store after that, so a refusal at that stage leaves the store unopened. Refusals are thrown as
 * CommandException for the guarded action to report.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tombolix.Host.Store;
using static Tombolix.Host.Cli.CliSupport;

namespace Tombolix.Host.Cli;

/// <summary>`pos`: the partner points of sale the host keeps in the ticket store.</summary>
public static class PosCommand
{
    public static Command Create()
    {
        var pos = new Command("pos", "The partner points of sale of the simulated host (four slots an area, each with its beacon and promotion code)");
        pos.Subcommands.Add(List());
        pos.Subcommands.Add(Add());
        pos.Subcommands.Add(Remove());
        pos.Subcommands.Add(Import());
        return pos;
    }

    /// <summary>
    /// When the option is not required, its value is null if left out, though the declared type is
    /// a plain string. List therefore tests for null, while Add and Remove, which require it, can
    /// use the null-forgiving operator.
    /// </summary>
    private static Option<string> AreaOption(bool required) => new("--area") { Description = "An area: one to three letters or digits (75, 2A, 971)", Required = required, HelpName = "A" };
    /// <summary>
    /// The 1 to 4 is help text: the parser refuses text that is no integer but lets any int through
    /// to the action.
    /// </summary>
    private static Option<int> SlotOption() => new("--slot") { Description = "The slot in the area, 1 to 4", Required = true, HelpName = "N" };

    /// <summary>
    /// Turns property names such as Area and Slot into area and slot, the spelling that the import
    /// file's description uses.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOut = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private static Command List()
    {
        var db = DbOption();
        var area = AreaOption(required: false);
        var json = new Option<bool>("--json") { Description = "Prints one JSON document, for scripts" };
        var cmd = new Command("list", "Lists the points of sale (of one area with --area)") { area, json, db };
        cmd.SetGuardedAction(pr =>
        {
            // Null means that no area was asked for and is passed on as it is. A value that is
            // given must pass the area rule before the store is opened.
            var a = pr.GetValue(area);
            if (a is not null && PointOfSaleRules.Area(a) is null) throw new CommandException($"--area {Shown.Quoted(a)}: one to three letters or digits", ExitCodes.BadArguments);
            var points = OpenExisting(DbPath(pr, db)).PointsOfSale(a);
            var w = Out(pr);
            // The JSON branch returns before the table and the count line, so a script reading the
            // output gets a single document and nothing after it.
            if (pr.GetValue(json))
            {
                w.WriteLine(JsonSerializer.Serialize(points, JsonOut));
                return ExitCodes.Ok;
            }
            // The slot is formatted with the invariant culture, so the table does not change with
            // the machine's language settings.
            Table(w, ["AREA", "SLOT", "CODE", "ACTIVE", "BEACON", "NAME"], points.Select(p => (IReadOnlyList<string>)
                [p.Area, p.Slot.ToString(CultureInfo.InvariantCulture), p.Code, p.Active ? "yes" : "no", p.Beacon, Shown.Text(p.Name)]));
            w.WriteLine($"{points.Count} point(s) of sale");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Add()
    {
        var db = DbOption();
        var area = AreaOption(required: true);
        var slot = SlotOption();
        var name = new Option<string>("--name") { Description = "The name shown to the holder (no comma, no control character)", Required = true, HelpName = "TEXT" };
        var beacon = new Option<string>("--beacon") { Description = "The beacon's identifier, 8-4-4-4-12 hexadecimal digits", Required = true, HelpName = "ID" };
        var code = new Option<string>("--code") { Description = "The promotion code: 0, 15R or 3R", Required = true, HelpName = "C" };
        var inactive = new Option<bool>("--inactive") { Description = "Kept but not offered to the phones" };
        var cmd = new Command("add", "Adds a point of sale, or replaces the one in that slot") { area, slot, name, beacon, code, inactive, db };
        cmd.SetGuardedAction(pr =>
        {
            PointOfSale p;
            // Check returns the point of sale to use from here on; the lookup, the write and the
            // message take their values from p and not from the raw options. The switch is
            // inverted on the way in: without --inactive it reads false, so Active becomes true. A
            // broken rule ends here as a bad argument, before the store is opened.
            try { p = PointOfSaleRules.Check(new PointOfSale(pr.GetValue(area)!, pr.GetValue(slot), pr.GetValue(name)!, pr.GetValue(beacon)!, pr.GetValue(code)!, !pr.GetValue(inactive))); }
            catch (PointOfSaleException e) { throw new CommandException(e.Message + "; nothing was written", ExitCodes.BadArguments); }
            var store = OpenForWriting(DbPath(pr, db));
            // Looked up before the write: afterwards the slot is filled in both cases, and the
            // message could no longer tell "added" from "replaced".
            var replaced = store.PointOfSale(p.Area, p.Slot) is not null;
            store.PutPointsOfSale([p]);
            Out(pr).WriteLine($"point of sale {p.Slot} of area {p.Area} {(replaced ? "replaced" : "added")}: {Shown.Quoted(p.Name)}, code {p.Code}{(p.Active ? "" : ", inactive")}");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Remove()
    {
        var db = DbOption();
        var area = AreaOption(required: true);
        var slot = SlotOption();
        var cmd = new Command("remove", "Removes a point of sale") { area, slot, db };
        cmd.SetGuardedAction(pr =>
        {
            var a = pr.GetValue(area)!;
            // The pattern both refuses a null result and names the accepted area `at`, which the
            // store call and the messages below use in place of the typed text.
            if (PointOfSaleRules.Area(a) is not { } at) throw new CommandException($"--area {Shown.Quoted(a)}: one to three letters or digits", ExitCodes.BadArguments);
            var store = OpenForWriting(DbPath(pr, db));
            // A false result means that nothing was removed. It is thrown without an explicit exit
            // code, unlike the malformed area above, because the arguments themselves were well
            // formed.
            if (!store.RemovePointOfSale(at, pr.GetValue(slot)))
                throw new CommandException($"no point of sale {pr.GetValue(slot)} in area {at}");
            Out(pr).WriteLine($"point of sale {pr.GetValue(slot)} of area {at} removed");
            return ExitCodes.Ok;
        });
        return cmd;
    }

    private static Command Import()
    {
        var db = DbOption();
        var file = new Argument<string>("FILE") { Description = "A JSON array of points of sale: area, slot, name, beacon, code, and optionally active" };
        var cmd = new Command("import", "Adds (or replaces) the points of sale of a JSON file, all or none") { file, db };
        cmd.SetGuardedAction(pr =>
        {
            var path = pr.GetValue(file)!;
            string json;
            // A missing, locked or forbidden file becomes a command error that names the path.
            // Other exception types are not caught here and go on to the guarded action.
            try { json = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CommandException($"cannot read {path}: {e.Message}"); }
            IReadOnlyList<PointOfSale> points;
            // The whole text is parsed before the store is opened, so one bad entry stops the
            // import while nothing has been written.
            try { points = PointOfSaleRules.ParseFile(json); }
            catch (PointOfSaleException e) { throw new CommandException($"{path}: {e.Message}; nothing was imported"); }
            var store = OpenForWriting(DbPath(pr, db));
            // The entries go to the store in one call. Writing them one at a time would let a
            // failure halfway leave the earlier ones behind, against the command's "all or none".
            store.PutPointsOfSale(points);
            Out(pr).WriteLine($"{points.Count} point(s) of sale imported into {store.FilePath}");
            return ExitCodes.Ok;
        });
        return cmd;
    }
}
