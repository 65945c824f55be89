/*
 * Drives the point-of-sale scene through a TestGame whose host records the calls it receives. Host
 * messages are delivered by name to the BLE_Helper object, taps go to named screen objects, and
 * the results are read from the recorded calls, BLE_Helper's static members and the name of the
 * open scene. Screen opens the scene and Show enters an area; the tests build on these two. Order
 * matters in the confirmation tests: a point's record and the detected beacon must both have come
 * before a tap on its check button gets an answer.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Pos;

/// <summary>The point-of-sale screen against a recording host: its calls, the records, the confirmation.</summary>
public sealed class PosScreenTests
{
    /// <summary>
    /// Differs from the identifier the tests give to point 1 only in its last digit, so a
    /// comparison of less than the whole text would confirm the wrong point.
    /// </summary>
    private const string Beacon2 = "6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b22";

    /// <summary>
    /// The device and the language are set before the scene opens, so that what the screen does on
    /// opening already sees them. The caller disposes the returned game.
    /// </summary>
    private static TestGame Screen(string language = "fr", Tombolix.Game.Platform.IDevice? device = null)
    {
        var g = new TestGame();
        if (device is not null) Tombolix.Game.Platform.Platform.Device = device;
        g.Host.Accept("startBLEScan", "PromotionsRecharge", "BLEPDV1", "BLEPDV2", "BLEPDV3", "BLEPDV4", "PDV_Success", "PDV_Failure", "StopBLEScan");
        DS_Langue.langue = language;
        g.Open(BLE_Helper.Scene);
        g.Frame();
        return g;
    }

    /// <summary>
    /// Types the area, taps the button labelled for the current language, and runs one second so
    /// that the four requests go out. It works for French and English only: in another language
    /// neither button is active.
    /// </summary>
    private static void Show(TestGame g, string area)
    {
        g.Obj(BLE_Helper.AreaEntry).Get<TextEntry>()!.Text = area;
        g.Tap(DS_Langue.langue == "en" ? "Visualize" : "Visualiser");
        g.Run(1);
    }

    /// <summary>Without the location permission the screen asks for it and says what it needs while it is refused;
    /// its way back stays offered.</summary>
    [Fact]
    public void A_refused_location_is_asked_for_and_told_with_the_way_back_offered()
    {
        var phone = new RefusingPhone();
        using var g = Screen(device: phone);
        // Exactly one request is expected after the opening and one frame, although the permission
        // is still refused.
        Assert.Equal([Tombolix.Game.Screens.Permissions.CoarseLocation], phone.Requests);
        Assert.True(g.Obj("Localisation_Refusee").ActiveInHierarchy);
        Assert.True(g.Obj(nameof(BLE_Quit)).ActiveInHierarchy);
        // HasPermission reads this field, so the next frame sees the change and the message goes
        // without the scene being reopened.
        phone.Granted = true;
        g.Frame();
        Assert.False(g.Obj("Localisation_Refusee").ActiveInHierarchy);
    }

    /// <summary>
    /// Asking only adds to the list and grants nothing, so the permission stays refused until the
    /// test sets Granted.
    /// </summary>
    private sealed class RefusingPhone : Tombolix.Game.Platform.IDevice
    {
        public bool Granted;
        public List<string> Requests { get; } = new();
        public bool InternetReachable => true;
        public bool HasPermission(string permission) => Granted;
        public void RequestPermission(string permission) => Requests.Add(permission);
        public string AndroidId => "0123456789abcdef";
    }

    /// <summary>
    /// Each request carries the area followed by the point's number, so 75 gives 751 to 754. An
    /// empty area and 0 both become the prefix 01, giving 011 to 014, and 2A goes through as typed
    /// because letters are accepted.
    /// </summary>
    [Theory]
    [InlineData("75", "751", "752", "753", "754")]
    [InlineData("", "011", "012", "013", "014")]
    [InlineData("0", "011", "012", "013", "014")]
    [InlineData("2A", "2A1", "2A2", "2A3", "2A4")]
    public void Opening_starts_the_scan_then_asks_the_promotions_and_showing_asks_the_four_points_in_order(string area, params string[] requests)
    {
        using var g = Screen();
        Assert.Equal(["startBLEScan", "PromotionsRecharge"], g.Host.Methods);
        Show(g, area);
        Assert.Equal(["startBLEScan", "PromotionsRecharge", "BLEPDV1", "BLEPDV2", "BLEPDV3", "BLEPDV4"], g.Host.Methods);
        // The first two calls belong to the opening and are skipped. Each remaining call must
        // carry exactly one argument.
        Assert.Equal(requests, g.Host.Calls.Skip(2).Select(c => Assert.Single(c.Args)));
    }

    /// <summary>
    /// A missing field is null while a field that is present but blank is an empty string:
    /// "Tabac,id" leaves the code and the flag null, and ",,," gives four empty strings. An empty
    /// record still splits into one field, so its message is empty and the rest is null.
    /// </summary>
    [Theory]
    [InlineData("Tabac,6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b22,15R,1", "Tabac", Beacon2, "15R", "1")]
    [InlineData("Tabac,id,15R,1,extra,more", "Tabac", "id", "15R", "1")]
    [InlineData("Tabac,id,3R", "Tabac", "id", "3R", null)]
    [InlineData("Tabac,id", "Tabac", "id", null, null)]
    [InlineData("Tabac", "Tabac", null, null, null)]
    [InlineData("", "", null, null, null)]
    [InlineData(",,,", "", "", "", "")]
    public void A_record_is_split_at_every_comma_and_missing_fields_stay_absent(string record, string message, string? uuid, string? code, string? flag)
    {
        using var g = Screen();
        g.Callback(BLE_Helper.ObjectName, "Update_PDV3", record);
        var p = BLE_Helper.Point(3);
        Assert.Equal((message, uuid, code, flag), (p.Message, p.Uuid, p.Code, p.Actif));
        // The same four values must be readable through Point(3) and through the static members of
        // that point.
        Assert.Equal((message, uuid, code, flag), (BLE_Helper.Message_PDV3, BLE_Helper.UUID_PDV3, BLE_Helper.Code_PDV3, BLE_Helper.Actif_PDV3));
        Assert.Equal(message, g.Obj("text3").Get<TextElement>()!.Value);
        // The array keeps every piece, even those past the fourth that the point ignores:
        // "Tabac,id,15R,1,extra,more" leaves six entries here.
        Assert.Equal(record.Split(','), g.Obj(BLE_Helper.ObjectName).Get<BLE_Helper>()!.pdv3);
    }

    /// <summary>
    /// Only point 2 holds Beacon2, so the same detection succeeds on button 2 and fails on button
    /// 1. An empty detection counts as an answer from the host and leads to PDV_Failure, unlike a
    /// detection that has not come at all.
    /// </summary>
    [Theory]
    [InlineData(Beacon2, 2, true)]
    [InlineData(Beacon2, 1, false)]
    [InlineData("6F1C2A3B-0D4E-4F5A-8B6C-7D8E9F0A1B22", 2, false)]   // case differs
    [InlineData(" " + Beacon2, 2, false)]                               // nothing is trimmed
    [InlineData("", 2, false)]                                          // the host found no beacon
    public void A_point_is_confirmed_only_when_the_detected_beacon_is_exactly_its_own(string detected, int button, bool success)
    {
        using var g = Screen();
        // Starts from a code that neither point carries, so a failed check can be seen to leave
        // the earlier code in place.
        BLE_Helper.Active_Code = "3R";
        Show(g, "75");
        g.Callback(BLE_Helper.ObjectName, "Update_PDV1", "Tabac du Marais,6f1c2a3b-0d4e-4f5a-8b6c-7d8e9f0a1b21,0,1");
        g.Callback(BLE_Helper.ObjectName, "Update_PDV2", $"Presse de la Bastille,{Beacon2},15R,1");
        g.Callback(BLE_Helper.ObjectName, "Update_BTUUID", detected);
        g.Tap("Check_Button" + button);
        g.Run(0.5);
        Assert.Equal(success ? "PDV_Success" : "PDV_Failure", g.Host.Methods.Last());
        Assert.Equal(success ? "15R" : "3R", BLE_Helper.Active_Code);
        Assert.Equal(success ? "Accueil_NFC" : BLE_Helper.Scene, g.World.SceneName);
    }

    [Fact]
    public void Matching_needs_two_equal_non_empty_identifiers()
    {
        // Equality alone is not enough: two nulls or two empty texts are equal, and accepting them
        // would confirm a point that has no identifier when no beacon was found.
        Assert.True(BLE_Helper.Matches("a", "a"));
        Assert.False(BLE_Helper.Matches(null, null));
        Assert.False(BLE_Helper.Matches("", ""));
        Assert.False(BLE_Helper.Matches("a", "A"));
        Assert.False(BLE_Helper.Matches("a", null));
    }

    /// <summary>
    /// Each of the three taps lacks something different: first the beacon, then the record, then an
    /// identifier, since an empty record leaves it null. None may send PDV_Success or PDV_Failure,
    /// so the host's list must still hold only the two opening calls.
    /// </summary>
    [Fact]
    public void A_tap_before_the_beacon_or_the_record_has_come_tells_the_host_nothing_and_changes_nothing()
    {
        using var g = Screen();
        g.Tap("Check_Button2");
        g.Callback(BLE_Helper.ObjectName, "Update_BTUUID", Beacon2);
        g.Tap("Check_Button2");                                           // the record has not come
        g.Callback(BLE_Helper.ObjectName, "Update_PDV2", "");              // an empty record: no point there
        g.Tap("Check_Button2");
        g.Run(0.5);
        Assert.Equal(["startBLEScan", "PromotionsRecharge"], g.Host.Methods);
        Assert.Equal("0", BLE_Helper.Active_Code);
        Assert.Equal(BLE_Helper.Scene, g.World.SceneName);
    }

    [Fact]
    public void One_receiver_lasts_across_visits_restarts_the_scan_each_time_and_a_late_record_is_kept_without_being_shown()
    {
        using var g = Screen();
        var first = g.World.FindWithTag(BLE_Helper.Tag);
        g.Tap("BLE_Next");
        g.Run(1);
        Assert.Equal("Accueil_NFC", g.World.SceneName);
        Assert.Equal("StopBLEScan", g.Host.Methods.Last());
        // The record arrives while the welcome scene is open, where the point-of-sale texts are
        // gone. The receiver outlives its scene, so the message is still stored.
        g.Callback(BLE_Helper.ObjectName, "Update_PDV1", "Tabac tardif,id,15R,1");
        Assert.Equal("Tabac tardif", BLE_Helper.Message_PDV1);

        g.World.LoadScene(BLE_Helper.Scene);
        g.Frame(2);
        // Loading the scene again must not leave a second receiver beside the first: the tag finds
        // one object, and it is the same one as before.
        Assert.Same(first, Assert.Single(g.World.FindAllWithTag(BLE_Helper.Tag)));
        Assert.Equal(2, g.Host.Count("startBLEScan"));
        Assert.Equal(2, g.Host.Count("PromotionsRecharge"));
        // The new screen's texts are the ones a record fills now.
        g.Callback(BLE_Helper.ObjectName, "Update_PDV1", "Tabac du Marais,id,0,1");
        // Fails if the lasting receiver still holds the text elements of the first visit, which
        // went away with that scene.
        Assert.Equal("Tabac du Marais", g.Obj("text1").Get<TextElement>()!.Value);
    }

    [Theory]
    [InlineData("fr", "Point de vente 1", "votreDepartement", "Visualiser")]
    [InlineData("en", "Point of sale 1", "YourDepartement", "Visualize")]
    [InlineData("de", "", null, null)]
    public void The_screen_shows_the_labels_of_the_language(string language, string label, string? shown, string? button)
    {
        using var g = Screen(language);
        // Text1 is the fixed label and text1 the place for a record's message; the two names
        // differ only in case.
        Assert.Equal(label, g.Obj("Text1").Get<TextElement>()!.Value);
        // All four objects are checked, so the other language's pair must be off too. For "de"
        // both expected names are null, so all four must be off.
        foreach (var name in new[] { "votreDepartement", "Visualiser", "YourDepartement", "Visualize" })
            Assert.Equal(name == shown || name == button, g.Obj(name).ActiveSelf);
    }

    [Theory]
    [InlineData("No")]
    [InlineData("OK")]
    public void The_announcement_comes_once_after_a_confirmation_and_neither_answer_changes_the_code(string answer)
    {
        using var g = Screen();
        Show(g, "75");
        g.Callback(BLE_Helper.ObjectName, "Update_PDV2", $"Presse,{Beacon2},15R,1");
        g.Callback(BLE_Helper.ObjectName, "Update_BTUUID", Beacon2);
        g.Tap("Check_Button2");
        g.Run(0.5);
        // By now the confirmation has led to the welcome scene, and the dialog is an object of
        // that scene.
        var dialog = g.Obj("PointdeVenteTrouve").Get<PointdeVenteTrouve>()!;
        g.Frame();
        Assert.True(g.World.Gui.HasModal);
        var window = Assert.Single(g.World.Gui.Commands.OfType<GuiWindow>());
        Assert.Equal(PointdeVenteTrouve.Title, window.Title);
        Assert.True(window.Rect.Width >= 600, "the dialog is scaled up to read on the 720-wide screen");
        Assert.Equal(g.World.ScreenSize.X / 2, window.Rect.X + window.Rect.Width / 2, 1);

        // The confirmation set the code to 15R. Putting it back to 0 makes any write by either
        // answer show up in the check below.
        BLE_Helper.Active_Code = "0";
        var button = g.World.Gui.Commands.OfType<GuiButton>().Single(b => b.Text == answer);
        // The answers are drawn as Gui commands and not as scene objects, so the tap goes to the
        // centre of the drawn rectangle instead of to a name.
        g.Runner.TapAt(button.Rect.Center);
        g.Frame(3);
        Assert.False(g.World.Gui.HasModal);
        Assert.Equal("0", BLE_Helper.Active_Code);
        Assert.Equal("Accueil_NFC", g.World.SceneName);
        if (answer == "No") Assert.False(dialog.windowOpen);

        // A new visit of the welcome screen does not announce it again.
        g.World.LoadScene("Accueil_NFC");
        g.Frame(2);
        Assert.Null(g.World.Find("PointdeVenteTrouve"));
    }
}
