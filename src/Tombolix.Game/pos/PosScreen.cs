using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Pos;

/// <summary>The show button: its animation ends with <see cref="Visualisation"/>, which asks for the area's points of sale.</summary>
public sealed class BLE_Visualiser() : AnimatedButton("Visual", nameof(Visualisation))
{
    public Animator? VisualiserScreen;
    public BLE_Helper? BLE_Visualizer;

    protected override Animator? Controller => VisualiserScreen;

    public void Visualisation() => Launch_Game();

    protected override void Action()
    {
        BLE_Visualizer = World.FindWithTag(BLE_Helper.Tag)?.Get<BLE_Helper>();
        BLE_Visualizer?.RequestPDV();
    }
}

/// <summary>The four point-of-sale buttons and the scan's restart.</summary>
public sealed class BLE_PDVCheck : Behaviour
{
    public const string ToWelcome = "Accueil_NFC";
    public const float ScanSeconds = 15;
    /// <summary>The notice that a point of sale tapped is not the one whose beacon is near, and how long it stays.</summary>
    public const string RefusedNotice = "PDV_Refuse";
    public const float NoticeSeconds = 3;

    /// <summary>The notice of a refused confirmation (set in the scene).</summary>
    public GameObject? Refuse;
    private TimedSequence? _hide;

    public BLE_PDVCheck()
    {
        for (var n = 1; n <= 4; n++)
        {
            var k = n;
            Operation("Check_Button" + k, () => Check_Button(k));
        }
        Operation("LoadBLEScan", LoadBLEScan);
    }

    public void Check_Button1() => Check_Button(1);
    public void Check_Button2() => Check_Button(2);
    public void Check_Button3() => Check_Button(3);
    public void Check_Button4() => Check_Button(4);

    /// <summary>
    /// Confirms point of sale n against the beacon the host detected. Before the host has told the beacon, or before
    /// the point's record (with its identifier and code) has come, the tap does nothing: there is nothing to compare.
    /// </summary>
    public void Check_Button(int n)
    {
        var p = BLE_Helper.Point(n);
        DebugLog.Write($"Check_Button{n} BLE_Helper.BTUUID   {BLE_Helper.BTUUID}");
        DebugLog.Write($"Check_Button{n} BLE_Helper.UUID_PDV1  {p.Uuid}");
        if (BLE_Helper.BTUUID is null || string.IsNullOrEmpty(p.Uuid) || p.Code is null)
        {
            DebugLog.Write($"Check_Button{n} : point de vente ou balise pas encore connus");
            return;
        }
        if (BLE_Helper.Matches(BLE_Helper.BTUUID, p.Uuid))
        {
            NativeHost.Call("PDV_Success");
            BLE_Helper.Active_Code = p.Code;
            BLE_Helper.Announce = true;
            World.LoadScene(ToWelcome);
        }
        else
        {
            NativeHost.Call("PDV_Failure");
            // The person learns that this was not the point of sale near them, and stays to tap another.
            if (Refuse is not { } notice) return;
            notice.Show();
            _hide?.Cancel();
            _hide = After(NoticeSeconds, notice.Hide, "notice");
        }
    }

    /// <summary>Starts the host's scan again and waits 15 s before the sequence ends.</summary>
    public void LoadBLEScan() => StartSequence(Scan(), "LoadBLEScan");

    private static System.Collections.IEnumerator Scan()
    {
        NativeHost.Call("startBLEScan");
        yield return Wait.Seconds(ScanSeconds);
    }
}

/// <summary>The button that starts the beacon scan again.</summary>
public sealed class BLE_ScanButton : Behaviour
{
    public BLE_PDVCheck? Check;

    protected override void OnTap() => Check?.LoadBLEScan();
}

/// <summary>A point-of-sale button: its tap is the screen's check of that point.</summary>
public sealed class BLE_PDVButton : Behaviour
{
    public int Number = 1;
    public BLE_PDVCheck? Check;

    protected override void OnTap() => Check?.Check_Button(Number);
}

/// <summary>The next button: stops the scan, plays its animation, then <see cref="EcranSuivant"/> opens the welcome screen.</summary>
public sealed class BLE_Next() : AnimatedButton("RAB", nameof(EcranSuivant))
{
    public Animator? NextScreen;

    protected override Animator? Controller => NextScreen;

    protected override void OnPressed() => NativeHost.Call("StopBLEScan");

    public void EcranSuivant() => Launch_Game();

    protected override void Action() => World.LoadScene(BLE_PDVCheck.ToWelcome);
}

/// <summary>The quit button: plays its animation, then <see cref="EcranSuivant"/> closes the application.</summary>
public sealed class BLE_Quit() : AnimatedButton("CMP", nameof(EcranSuivant))
{
    public Animator? CancelScreen;

    protected override Animator? Controller => CancelScreen;

    public void EcranSuivant() => Launch_Game();

    protected override void Action() => World.Quit();
}

/// <summary>The screen's French or English area label, show button and point-of-sale labels.</summary>
public sealed class idBLE_Language : Behaviour
{
    public GameObject? votreDepartement, Visualiser, YourDepartement, Visualize;
    public TextElement? Text1, Text2, Text3, Text4;

    protected override void OnSceneOpen()
    {
        var (label, button, prefix) = DS_Langue.langue switch
        {
            "fr" => (votreDepartement, Visualiser, "Point de vente "),
            "en" => (YourDepartement, Visualize, "Point of sale "),
            _ => (null, null, null),
        };
        if (prefix is null) return;
        label?.SetActive(true);
        button?.SetActive(true);
        TextElement?[] texts = [Text1, Text2, Text3, Text4];
        for (var i = 0; i < texts.Length; i++)
            if (texts[i] is { } t) t.Value = prefix + (i + 1);
    }
}

/// <summary>
/// The announcement of an eligible point of sale: a modal window, in French whatever the language, drawn at
/// every pass while <see cref="windowOpen"/>. Its layout is that of a 300 x 100 window, scaled up by
/// <see cref="Scale"/> so that it reads on the 720-wide screen. "OK" opens the welcome screen; "No" closes the
/// window. Neither changes the code in force.
/// </summary>
public sealed class PointdeVenteTrouve : Behaviour
{
    public const int kDialogWidth = 300;
    public const int kDialogHeight = 100;
    public const float Scale = 2.3f;
    public const string Title = "Point de vente éligible trouvé à proximité";
    public const string Text = "Point de vente éligible aux promotions trouvé à proximité, vous pouvez jouer et profiter des promotions en cours dans ce point de vente.";

    public bool windowOpen = true;

    public PointdeVenteTrouve() => WantsGui = true;

    private static RectF Scaled(float x, float y, float w, float h) => new(x * Scale, y * Scale, w * Scale, h * Scale);

    protected override void OnGui(Gui gui)
    {
        if (!windowOpen) return;
        gui.LabelFontSize = 24;
        gui.ButtonFontSize = 28;
        var width = kDialogWidth * Scale;
        var height = kDialogHeight * Scale;
        var left = (int)gui.ScreenWidth / 2 - (int)(width / 2);
        var top = (int)gui.ScreenHeight / 2 - (int)(height / 2);
        gui.ModalWindow(0, new RectF(left, top, width, height), Title, _ =>
        {
            gui.Label(Scaled(10, 26, 280, 44), Text);
            if (gui.Button(Scaled(10, 72, 100, 22), "No")) windowOpen = false;
            if (gui.Button(Scaled(190, 72, 100, 22), "OK"))
            {
                windowOpen = false;
                World.LoadScene(BLE_PDVCheck.ToWelcome);
            }
        });
    }
}

/// <summary>The point-of-sale screen without the location permission: the beacons cannot be looked for. Asks for it
/// as the screen opens and, while it is refused, shows the notice that says so (the screen's "Quit" leads back).</summary>
public sealed class PosLocationNotice : Behaviour
{
    public GameObject? Notice;

    public PosLocationNotice() => WantsFrame = true;

    private static bool Allowed => Platform.Platform.Device.HasPermission(Permissions.CoarseLocation);

    protected override void OnSceneOpen()
    {
        if (!Allowed) Platform.Platform.Device.RequestPermission(Permissions.CoarseLocation);
        Notice?.SetActive(!Allowed);
    }

    protected override void OnFrame() => Notice?.SetActive(!Allowed);
}
