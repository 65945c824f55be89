/*
 * Checks how points of sale are stored, edited, served to the game and used in play. The tests
 * work on a temporary database that already holds points for area 75, and reach it through the
 * store, the command line or a simulated host. Host tests send a native call, let the host pump
 * its answers and read what a recorder in the scene received. Journey tests play headlessly and
 * inspect the calls made. The confirmed code is static state that outlives a single play, so the
 * order of plays matters where it is used. The second class clicks through the beacon rows of the
 * desktop panel.
 */
using System.Text.Json;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Tests.Host;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Pos;

/// <summary>The host's points of sale: the store's validation, the `pos` commands, the host's answers and the journey.</summary>
public sealed class PosHostTests
{
    /// <summary>
    /// The beacon of slot 2 in area 75 of the starting data, whose code is 15R.
    /// </summary>
    private const string Point2 = "6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b22";
    private const string Point3 = "6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b23";

    /// <summary>
    /// Runs one command line in-process and returns its exit code and both outputs. The tuple is
    /// evaluated from left to right, so the command has finished before the two writers are read.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var root = new System.CommandLine.RootCommand { PosCommand.Create(), SimulateCommand.Create() };
        using var o = new StringWriter();
        using var e = new StringWriter();
        return (CliSupport.Invoke(root, args, o, e), o.ToString(), e.ToString());
    }

    /// <summary>
    /// A null last argument means the values are accepted; otherwise it is a word the error message
    /// must contain. The rows mark the limits: an area of two or three letters or digits passes and
    /// four fail, slots run from 1 to 4, a beacon needs its hyphens and hexadecimal digits, and the
    /// code is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("75", 1, "Tabac", Point2, "15R", null)]
    [InlineData("2a", 4, "Kiosque Saint-Éloi", Point2, "3R", null)]
    [InlineData("971", 2, "Presse", "6F1C2A3B-0D4E-4F5A-8B6C-7D8E9F0A1B22", "0", null)]
    [InlineData("7501", 1, "Tabac", Point2, "0", "area")]
    [InlineData("", 1, "Tabac", Point2, "0", "area")]
    [InlineData("7-", 1, "Tabac", Point2, "0", "area")]
    [InlineData("75", 0, "Tabac", Point2, "0", "slot")]
    [InlineData("75", 5, "Tabac", Point2, "0", "slot")]
    [InlineData("75", 1, "Tabac, Presse", Point2, "0", "comma")]
    [InlineData("75", 1, "Tabac\nPresse", Point2, "0", "control")]
    [InlineData("75", 1, "", Point2, "0", "empty")]
    [InlineData("75", 1, "Tabac", "6f1c2a3b0d4e4f5a8b6c7d8e9f0a1b22", "0", "beacon")]
    [InlineData("75", 1, "Tabac", "6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b2z", "0", "beacon")]
    [InlineData("75", 1, "Tabac", " " + Point2, "0", "beacon")]
    [InlineData("75", 1, "Tabac", Point2, "15r", "code")]
    [InlineData("75", 1, "Tabac", Point2, "5R", "code")]
    public void Every_value_of_a_point_of_sale_is_checked_before_it_is_written(string area, int slot, string name, string beacon, string code, string? refused)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        var before = store.PointsOfSale();
        var p = new PointOfSale(area, slot, name, beacon, code);
        if (refused is null)
        {
            store.PutPointsOfSale([p]);
            // The area is stored in upper case and looked up without regard to case, so "2a" is
            // written as "2A" and still found. The other values come back as given, including a
            // beacon in capitals.
            Assert.Equal(p with { Area = area.ToUpperInvariant() }, store.PointOfSale(area, slot));
            return;
        }
        // A valid point goes first in the batch, so a store that wrote entries one by one would
        // leave it behind. The comparison with the earlier list shows that the whole batch was
        // dropped.
        Assert.Contains(refused, Assert.Throws<PointOfSaleException>(() => store.PutPointsOfSale([PointsOfSaleFine(), p])).Message);
        Assert.Equal(before, store.PointsOfSale());
    }

    /// <summary>
    /// A point that passes validation in area 13, which the starting data leaves empty, so that an
    /// unwanted write would show up as an extra entry.
    /// </summary>
    private static PointOfSale PointsOfSaleFine() => new("13", 1, "Tabac du Vieux-Port", Point3, "0");

    [Fact]
    public void The_commands_list_add_replace_remove_and_import_all_or_nothing()
    {
        using var dir = new TempDir();
        dir.Store();
        // Slot 75/1 already exists, so this add would replace it. The comma makes it a bad
        // argument, and the old name must survive.
        var (code, _, err) = Run("pos", "add", "--area", "75", "--slot", "1", "--name", "Tabac, Presse", "--beacon", Point2, "--code", "0", "--db", dir.Db);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("no comma", err);
        Assert.Equal("Tabac du Marais", dir.Store().PointOfSale("75", 1)!.Name);

        (code, _, err) = Run("pos", "add", "--area", "13", "--slot", "2", "--name", "Presse du Port", "--beacon", Point3, "--code", "3R", "--inactive", "--db", dir.Db);
        Assert.True(code == 0, err);
        (code, var json, _) = Run("pos", "list", "--area", "13", "--json", "--db", dir.Db);
        var listed = Assert.Single(JsonDocument.Parse(json).RootElement.EnumerateArray());
        // The --inactive switch must reach the stored record: an inactive point is still listed,
        // with active false.
        Assert.Equal(("Presse du Port", "3R", false), (listed.GetProperty("name").GetString(), listed.GetProperty("code").GetString(), listed.GetProperty("active").GetBoolean()));

        Assert.Equal(0, Run("pos", "remove", "--area", "13", "--slot", "2", "--db", dir.Db).Code);
        // Removing the same slot again is an error, not a silent success, because nothing is left
        // to remove.
        Assert.Equal(ExitCodes.Error, Run("pos", "remove", "--area", "13", "--slot", "2", "--db", dir.Db).Code);

        var file = dir.File("points.json");
        // The first entry is valid and the second has a bad beacon. The message counts entries
        // from 1, so it names point of sale 2, and area 13 must stay empty although the first
        // entry could have been written.
        File.WriteAllText(file, $$"""
            [ { "area": "13", "slot": 1, "name": "Tabac du Vieux-Port", "beacon": "{{Point3}}", "code": "15R" },
              { "area": "13", "slot": 2, "name": "Presse", "beacon": "not-a-beacon", "code": "0" } ]
            """);
        (code, _, err) = Run("pos", "import", file, "--db", dir.Db);
        Assert.Equal(ExitCodes.Error, code);
        Assert.Contains("point of sale 2: beacon", err);
        Assert.Empty(dir.Store().PointsOfSale("13"));
        // With the bad entry gone the same import succeeds. The active property is optional: it
        // was absent in the earlier file and is false here.
        File.WriteAllText(file, $$"""[ { "area": "13", "slot": 1, "name": "Tabac du Vieux-Port", "beacon": "{{Point3}}", "code": "15R", "active": false } ]""");
        Assert.Equal(0, Run("pos", "import", file, "--db", dir.Db).Code);
        Assert.False(Assert.Single(dir.Store().PointsOfSale("13")).Active);
    }

    [Fact]
    public void The_host_answers_each_request_with_its_record_or_an_empty_one_and_the_scan_with_the_nearest_beacon()
    {
        using var dir = new TempDir();
        // The scene holds one object under the name the host sends its answers to, with a recorder
        // for the callbacks of interest. It is opened before the host is created, since the host
        // is bound to that world.
        using var g = new TestGame(new SceneRegistry().Add("Targets", w =>
            w.Create(HostTargets.PointsOfSale).Add(new CallbackRecorder("Update_PDV1", "Update_PDV2", "Update_PDV3", "Update_PDV4", "Update_BTUUID", "Update_Code"))));
        g.Open("Targets");
        var host = new SimulatedHost(dir.Store(), g.World);
        Platform.Host = host;
        var got = g.Obj(HostTargets.PointsOfSale).Get<CallbackRecorder>()!.Received;
        // Pumps the host so that it hands over its pending answers, then runs a frame so that the
        // recorder gets them. Assertions on the received list belong after this call.
        void Deliver() { host.Pump(); g.Frame(); }

        // The argument is the area followed by one digit for the slot: "752" is area 75, slot 2,
        // and "2a1" is area 2A, slot 1. The digit in the method name must agree with that slot.
        NativeHost.Call("BLEPDV2", "752");
        NativeHost.Call("BLEPDV4", "754");   // inactive
        NativeHost.Call("BLEPDV3", "752");   // names slot 2, not 3
        NativeHost.Call("BLEPDV1", "2a1");
        NativeHost.Call("BLEPDV1", "9991");
        NativeHost.Call("PromotionsRecharge");
        Deliver();
        // Five requests give five answers in the order they were made. An inactive point, a slot
        // that differs from the method's number and an unknown area all get an empty answer
        // instead of none, and the promotions call adds nothing to this list.
        Assert.Equal([$"Update_PDV2(Presse de la Bastille,{Point2},15R,1)", "Update_PDV4()", "Update_PDV3()",
            "Update_PDV1(Tabac du Port Ajaccio,c2b4d6e8-1a3c-4e5f-8a9b-0c1d2e3f4a51,3R,1)", "Update_PDV1()"], got);

        got.Clear();
        // Both beacons are in range, and the one with the stronger signal wins: -60 beats the far
        // level, so the scan reports Point2.
        host.Beacons.Set(Point3, BeaconField.FarRssi);
        host.Beacons.Set(Point2, -60);
        NativeHost.Call("startBLEScan");
        Deliver();
        Assert.Equal([$"Update_BTUUID({Point2})"], got);
        // While the scan runs, a change of the nearest beacon is told; none in range is an empty text.
        host.Beacons.Set(Point2, BeaconSignal.OutOfRange);
        Deliver();
        host.Beacons.Set(Point3, BeaconSignal.OutOfRange);
        Deliver();
        // The list was not cleared, so it shows the whole sequence: first the nearest, then the
        // remaining beacon when that one leaves, then an empty text when none is left.
        Assert.Equal([$"Update_BTUUID({Point2})", $"Update_BTUUID({Point3})", "Update_BTUUID()"], got);
        NativeHost.Call("StopBLEScan");
        host.Beacons.Set(Point2, BeaconSignal.Near);
        Deliver();
        // Point2 is near again, but the scan has been stopped, so the count stays at 3.
        Assert.Equal(3, got.Count);
        Assert.DoesNotContain(got, l => l.StartsWith("Update_Code", StringComparison.Ordinal));

        // Without the location permission the scan finds nothing.
        host.Device.LocationGranted = false;
        // Point2 is still near from the step above, so the empty answer below is due to the
        // missing permission and not to an empty field.
        got.Clear();
        NativeHost.Call("startBLEScan");
        Deliver();
        Assert.Equal(["Update_BTUUID()"], got);
    }

    /// <summary>
    /// The nearest beacon belongs to slot 2. Confirming 2 therefore succeeds and activates that
    /// point's code, 15R, while confirming 1 fails and leaves the active code at "0".
    /// </summary>
    [Theory]
    [InlineData(Point2, "2", "PDV_Success", "15R")]
    [InlineData(Point2, "1", "PDV_Failure", "0")]
    public void The_pos_journey_lists_area_75_and_confirms_against_the_nearest_beacon(string beacon, string confirm, string answer, string activeCode)
    {
        using var dir = new TempDir();
        // A beacon argument is its identifier, a colon and the signal level. Point3 at -90 is
        // weaker than the tested beacon at -60, so it is present without being the nearest.
        var (code, output, err) = Run("simulate", "--journey", "pos", "--area", "75", "--beacon", beacon + ":-60", "--beacon", Point3 + ":-90", "--confirm", confirm, "--json", "--db", dir.Db);
        Assert.True(code == 0, err + output);
        // Each output line is a JSON object: all but the last describe a call, and the last is the
        // summary.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var calls = lines[..^1].Select(l => l.GetProperty("call").GetString()!).ToList();
        var pdv = lines[..^1].Where(l => l.GetProperty("call").GetString()!.StartsWith("BLEPDV", StringComparison.Ordinal))
            .Select(l => (l.GetProperty("call").GetString(), l.GetProperty("args")[0].GetString())).ToList();
        Assert.Equal([("BLEPDV1", "751"), ("BLEPDV2", "752"), ("BLEPDV3", "753"), ("BLEPDV4", "754")], pdv);
        // The scan must have started before the promotions and the four slots are requested, so
        // that a nearest beacon can be known by the time the player confirms.
        Assert.True(calls.IndexOf("startBLEScan") < calls.IndexOf("PromotionsRecharge") && calls.IndexOf("PromotionsRecharge") < calls.IndexOf("BLEPDV1"));
        Assert.Equal(1, calls.Count(c => c == "startBLEScan"));
        Assert.Equal(answer, calls.Single(c => c.StartsWith("PDV_", StringComparison.Ordinal)));
        Assert.Equal(activeCode, lines[^1].GetProperty("activeCode").GetString());
        Assert.Equal("Accueil_NFC", lines[^1].GetProperty("scene").GetString());

        // Four option mistakes refused as bad arguments: a beacon without a level, a credit
        // journey without a ticket, a ticket given to the pos journey, and a confirmation outside
        // slots 1 to 4.
        Assert.Equal(ExitCodes.BadArguments, Run("simulate", "--journey", "pos", "--beacon", "nope", "--db", dir.Db).Code);
        Assert.Equal(ExitCodes.BadArguments, Run("simulate", "--journey", "credit", "--db", dir.Db).Code);
        Assert.Equal(ExitCodes.BadArguments, Run("simulate", "--journey", "pos", "--ticket", "NOEL-DEMO-1", "--db", dir.Db).Code);
        Assert.Equal(ExitCodes.BadArguments, Run("simulate", "--journey", "pos", "--confirm", "5", "--db", dir.Db).Code);
    }

    [Fact]
    public void A_confirmed_code_lasts_for_the_process_across_tickets_with_its_credit_recharge_and_game_end_effects()
    {
        using var dir = new TempDir();
        var store = Tombolix.Host.App.GameSession.OpenStore(dir.Db);
        // Plays one journey on the shared database. Unless fresh is true, the play keeps the code
        // confirmed by an earlier one, so the calls below depend on their order.
        PlayResult Play(string? uid, Journey journey, bool fresh = false, string? amount = null, string? beacon = null, int confirm = 0, string units = "1") =>
            HeadlessPlay.Run(new PlayOptions
            {
                DbPath = dir.Db, Uid = uid, Journey = journey, FreshProcess = fresh, Amount = amount, SettingsPath = dir.File("settings.json"),
                Beacons = beacon is null ? [] : [(beacon, -60)], Pos = new PosJourneyOptions { Confirm = confirm }, Shop = new ShopJourneyOptions { Units = units },
            });
        // The balance the game last reported for the ticket: RegAD carries the balance first and
        // the ticket's identifier second. The last such call counts because a play may report more
        // than once.
        string Reported(PlayResult r, string uid) => r.Calls.Last(c => c.Method == "RegAD" && c.Args[1] == uid).Args[0];
        int Balance(string uid) => store.Get(uid)!.Balance;

        // Starts fresh so that a code left by another test cannot leak in, then confirms slot 2 to
        // make 15R active.
        Assert.Equal("15R", Play(null, Journeys.Named("pos")!, fresh: true, beacon: Point2, confirm: 2).ActiveCode);
        foreach (var uid in new[] { "NOEL-DEMO-1", "ANNI-DEMO-1" })
        {
            var before = Balance(uid);
            var credit = Play(uid, Journeys.Named("credit")!, amount: "20");
            Assert.True(credit.Completed, credit.Reason);
            // A credit of 20 raises the reported balance by 25 while 15R is active, a bonus of 5.
            // Two different tickets get it, so the code is not used up by the first.
            Assert.Equal((before + 25).ToString(System.Globalization.CultureInfo.InvariantCulture), Reported(credit, uid));
        }
        var game = Play("NOEL-DEMO-3", Journeys.Game);
        Assert.True(game.Completed, game.Reason);
        var methods = game.Calls.Select(c => c.Method).ToList();
        // The game's end marks the bonus as used exactly once, and after the last balance report.
        Assert.Equal(1, methods.Count(m => m == "SuperCagnotte_Used"));
        Assert.True(methods.LastIndexOf("RegAD") < methods.IndexOf("SuperCagnotte_Used"));

        // Without a fresh process, confirming slot 3 replaces the active 15R with 3R, and the
        // recharge that follows is played with the new code.
        Assert.Equal("3R", Play(null, Journeys.Named("pos")!, beacon: Point3, confirm: 3).ActiveCode);
        var balance = Balance("VACA-DEMO-1");
        var recharge = Play("VACA-DEMO-1", Journeys.Named("recharge")!, units: "3");
        Assert.True(recharge.Completed, recharge.Reason);
        Assert.Equal(balance + 20, Balance("VACA-DEMO-1"));

        // A new process starts without a code: the same credit gets no bonus.
        var start = Balance("NOEL-DEMO-1");
        // Repeats the earlier credit of 20 on the same ticket; now the balance rises by exactly
        // 20, which ties the additional 5 to the code.
        var plain = Play("NOEL-DEMO-1", Journeys.Named("credit")!, fresh: true, amount: "20");
        Assert.Equal("0", plain.ActiveCode);
        Assert.Equal((start + 20).ToString(System.Globalization.CultureInfo.InvariantCulture), Reported(plain, "NOEL-DEMO-1"));
        Assert.Equal("0", BLE_Helper.Active_Code);
    }
}

/// <summary>The host panel's beacon controls: the store's active points of sale, each click moving its signal on.</summary>
public sealed class BeaconPanelTests
{
    [Fact]
    public void The_panel_lists_the_active_beacons_and_a_click_moves_each_one_out_far_near_and_out_again()
    {
        using var dir = new TempDir();
        // An empty scene is enough, as the host needs a world but no object in it.
        using var g = new TestGame(new SceneRegistry().Add("Vide", _ => { }));
        g.Open("Vide");
        var host = new SimulatedHost(dir.Store(), g.World);
        var view = new Tombolix.Desktop.Panel.HostPanelView();
        view.Attach(host);
        // One update after attaching comes before the first layout, which then has the host's
        // beacon rows to place.
        view.Update(0);
        var area = new RectF(720, 0, 380, 1400);
        var rows = view.Layout(area).Beacons;
        // The rows follow the store's own order and leave out inactive points.
        Assert.Equal(dir.Store().PointsOfSale().Where(p => p.Active).Select(p => p.Beacon), rows.Select(r => r.Id));
        var row = rows.Single(r => r.Label.StartsWith("75/2 ", StringComparison.Ordinal));
        var seen = new List<(BeaconSignal, int?)>();
        // The beacon starts out of range, so three clicks make a full round: far, near, then out
        // again, where the signal level becomes null. The row is looked up by its identifier in a
        // new layout before each click, so the click lands on its current rectangle.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(view.Click(area, view.Layout(area).Beacons.Single(r => r.Id == row.Id).Rect.Center));
            seen.Add((host.Beacons.Signal(row.Id), host.Beacons.Rssi(row.Id)));
        }
        Assert.Equal([(BeaconSignal.Far, BeaconField.FarRssi), (BeaconSignal.Near, BeaconField.NearRssi), (BeaconSignal.OutOfRange, null)], seen);
        var canvas = new Tombolix.Tests.Desktop.RecordingCanvas();
        view.Draw(canvas, area);
        // The drawn label is the area, a slash, the slot and the name, the same text the row was
        // found by above.
        Assert.Contains(canvas.Texts, t => t.Text == "75/2 Presse de la Bastille");
    }
}
