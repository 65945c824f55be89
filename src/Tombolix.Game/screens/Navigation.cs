using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Screens;

/// <summary>One boolean an arrow sets: the parameter of the controller in one of its fields.</summary>
public readonly record struct ArrowSet(string Field, string Parameter, bool Value);

/// <summary>
/// What every arrow of the panel carousels, the balloons and the help panel sets when tapped. Panels slide in
/// with "PanelN_In", out forwards with "PanelN_Out" and out backwards with "PanelN_R"; an arrow sets the ones it
/// touches explicitly and leaves the others alone. The left arrows go forward through the panels 1, 2, 3, 5, 4;
/// the right arrows go back.
/// </summary>
public static class ArrowTable
{
    /// <summary>The three parameters of panel <paramref name="panel"/> on the controller of <paramref name="field"/>:
    /// "010" = In false, Out true, R false; "-" leaves that one as it is.</summary>
    private static IEnumerable<ArrowSet> P(string field, int panel, string values)
    {
        string[] names = ["_In", "_Out", "_R"];
        for (var i = 0; i < 3; i++)
            if (values[i] != '-') yield return new ArrowSet(field, $"Panel{panel}{names[i]}", values[i] == '1');
    }

    private static IEnumerable<ArrowSet> P(int panel, string values) => P("Panel" + panel, panel, values);

    private static ArrowSet[] Row(params IEnumerable<ArrowSet>[] parts) => parts.SelectMany(p => p).ToArray();

    private static ArrowSet[] Set(string field, string parameter, bool value) => [new(field, parameter, value)];

    public static IReadOnlyDictionary<string, ArrowSet[]> Sets { get; } = new Dictionary<string, ArrowSet[]>(StringComparer.Ordinal)
    {
        ["Arrow_Left_1"] = Row(P(1, "010"), P(2, "100"), P(3, "000")),
        ["Arrow_Left_2"] = Row(P(1, "000"), P(2, "010"), P(3, "100")),
        // Its Panel4 field holds the controller of panel 5.
        ["Arrow_Left_3"] = Row(P(1, "000"), P(2, "000"), P(3, "010"), P("Panel4", 5, "100")),
        ["Arrow_Left_5"] = Row(P(1, "000"), P(2, "000"), P(4, "100"), P(5, "010")),
        ["Arrow_Left_4"] = Row(P(1, "000"), P(2, "000"), P(3, "000"), P(4, "010"), Set("Non", "Non", true)),
        ["Arrow_Right_1"] = Row(P(1, "001"), P(2, "000"), P(3, "000")),
        ["Arrow_Right_2"] = Row(P(1, "100"), P(2, "001"), P(3, "00-")),
        ["Arrow_Right_3"] = Row(P(1, "000"), P(2, "100"), P(3, "001")),
        ["Arrow_Right_5"] = Row(P(1, "000"), P(3, "100"), P(5, "001")),
        ["Arrow_Right_4"] = Row(P(1, "000"), P(2, "000"), P(3, "000"), P(4, "010"), Set("Oui", "Oui", true)),
        ["Arrow_Right_2_Main"] = Row(P(2, "001")),
        ["Arrow_Up_Balloon"] = Row(Set("Panel2", "Balloon_About_Out", true), Set("Panel2", "Balloon_About_In", false)),
        ["Arrow_Up_Balloon_VACA"] = Row(Set("Panel2", "Balloon_About_Out", true), Set("Panel2", "Balloon_About_In", false)),
        ["Help_Arrow_Right"] = Row(Set("Rlabel", "Reconnect_AnimR", true), Set("Rlabel", "Reconnect_Anim", false),
            Set("Panel_Help", "PlayPanelHelpR", true), Set("Panel_Help", "PlayPanelHelp", false)),
    };
}

/// <summary>
/// An arrow: when tapped, sets the booleans its row of <see cref="ArrowTable"/> gives on the controllers of its
/// fields. The arrows differ only by their row and the fields their scene fills.
/// </summary>
public abstract class TableArrow : Behaviour
{
    /// <summary>The controller a field of the table names; null when the scene left it empty.</summary>
    protected abstract Animator? Controller(string field);

    /// <summary>Does what a tap on the arrow does (for the other ways out of the same panel).</summary>
    public void Press() => OnTap();

    protected override void OnTap()
    {
        foreach (var s in ArrowTable.Sets[GetType().Name])
        {
            if (Controller(s.Field) is { } a) a.SetBool(s.Parameter, s.Value);
            else DebugLog.Warning($"{GetType().Name}: no controller in {s.Field}");
        }
    }
}

/// <summary>The carousel arrows: panel controllers in Panel1 … Panel5 (and the answers' in Non and Oui).</summary>
public abstract class PanelArrow : TableArrow
{
    public Animator? Panel1, Panel2, Panel3, Panel4, Panel5;

    protected override Animator? Controller(string field) => field switch
    {
        "Panel1" => Panel1, "Panel2" => Panel2, "Panel3" => Panel3, "Panel4" => Panel4, "Panel5" => Panel5,
        _ => Extra(field),
    };

    protected virtual Animator? Extra(string field) => null;
}

public sealed class Arrow_Left_1 : PanelArrow;
public sealed class Arrow_Left_2 : PanelArrow;
public sealed class Arrow_Left_3 : PanelArrow;
public sealed class Arrow_Left_5 : PanelArrow;
public sealed class Arrow_Right_1 : PanelArrow;
public sealed class Arrow_Right_2 : PanelArrow;
public sealed class Arrow_Right_3 : PanelArrow;
public sealed class Arrow_Right_5 : PanelArrow;
public sealed class Arrow_Right_2_Main : PanelArrow;
public sealed class Arrow_Up_Balloon : PanelArrow;
public sealed class Arrow_Up_Balloon_VACA : PanelArrow;

/// <summary>The "no" answer of the last panel: when its animation ends, the help screen.</summary>
public sealed class Arrow_Left_4 : PanelArrow
{
    public const string HelpScene = "Help";
    public Animator? Non;

    public Arrow_Left_4() => Operation("OnTerminateLoadNFC", OnTerminateLoadNFC);

    protected override Animator? Extra(string field) => field == "Non" ? Non : null;

    public void OnTerminateLoadNFC() => World.LoadScene(HelpScene);
}

/// <summary>The "yes" answer of the last panel: when its animation ends, the shop's PIN screen.</summary>
public sealed class Arrow_Right_4 : PanelArrow
{
    public const string ShopScene = "Verif_PIN";
    public Animator? Oui;

    public Arrow_Right_4() => Operation("OnTerminateLoadOrder", OnTerminateLoadOrder);

    protected override Animator? Extra(string field) => field == "Oui" ? Oui : null;

    public void OnTerminateLoadOrder() => World.LoadScene(ShopScene);
}

/// <summary>The group-reconnect help panel's arrow: the panel and its label leave.</summary>
public sealed class Help_Arrow_Right : TableArrow
{
    public Animator? Panel_Help, Rlabel;

    protected override Animator? Controller(string field) => field switch { "Panel_Help" => Panel_Help, "Rlabel" => Rlabel, _ => null };
}

/// <summary>The help screen's French or English contents, by the language.</summary>
public sealed class Script_Help : Behaviour
{
    public GameObject? HelpFr, HelpEng;

    protected override void OnSceneOpen()
    {
        if (DS_Langue.IsFrench) HelpFr?.SetActive(true);
        else if (DS_Langue.IsEnglish) HelpEng?.SetActive(true);
    }
}

/// <summary>The welcome help: both intro animations start when the screen opens.</summary>
public sealed class WorldHelp : Behaviour
{
    public Animator? Discover, IAlready;

    protected override void OnSceneOpen()
    {
        Discover?.SetBool("Discover", true);
        IAlready?.SetBool("IAlready", true);
    }
}

/// <summary>"Discover": its animation ends with <see cref="DiscoverYT"/>, which opens the maker's video-channel page in the browser.</summary>
public sealed class DiscoverOK() : AnimatedButton("DiscoverOK", nameof(DiscoverYT))
{
    public Animator? Discover;

    protected override Animator? Controller => Discover;

    public void DiscoverYT() => Launch_Game();

    protected override void Action()
    {
        var address = Platform.Platform.Settings.VideoChannelAddress;
        if (address.Length == 0) DebugLog.Warning("DiscoverYT : aucune adresse de chaîne vidéo dans les réglages");
        else Platform.Platform.Browser.Open(address);
    }
}

/// <summary>"I already have a ticket": its animation ends with <see cref="GoToBLE"/>, the point-of-sale screen.</summary>
public sealed class IAlreadyOK() : AnimatedButton("IAlreadyOK", nameof(GoToBLE))
{
    public Animator? IAlready;

    protected override Animator? Controller => IAlready;

    public void GoToBLE() => Launch_Game();

    protected override void Action() => World.LoadScene(Pos.BLE_Helper.Scene);
}

/// <summary>The help toggle: shows the pressed look and the two explanation rectangles, or hides them again.</summary>
public sealed class Btn_Aide : Behaviour
{
    public GameObject? AidePressed, Aide, Rectangle_Up, Rectangle_Down;
    public bool up_down;

    protected override void OnSceneOpen() => up_down = false;

    /// <summary>Hides what the toggle shows, if shown (the rectangles' other ways out).</summary>
    public void Close()
    {
        if (up_down) OnTap();
    }

    protected override void OnTap()
    {
        up_down = !up_down;
        AidePressed?.SetActive(up_down);
        Rectangle_Up?.SetActive(up_down);
        Rectangle_Down?.SetActive(up_down);
    }
}

/// <summary>Hides and shows the icons under a balloon (called from the balloon's animations).</summary>
public sealed class Baloon_Desactivate : Behaviour
{
    public GameObject? IconsGroup;

    public Baloon_Desactivate()
    {
        Operation("Desactivate_Icons", Desactivate_Icons);
        Operation("Activate_Icons", Activate_Icons);
    }

    public void Desactivate_Icons() => IconsGroup?.SetActive(false);
    public void Activate_Icons() => IconsGroup?.SetActive(true);
}

/// <summary>Back from the help screen to the welcome screen.</summary>
public sealed class Help_Retour() : Shop.ShopArrow("Accueil_NFC");
