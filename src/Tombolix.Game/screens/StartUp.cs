using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Screens;

/// <summary>
/// A button that plays its animation first: a tap sets a boolean parameter of its controller, and the
/// controller's clip calls <c>Launch_Game</c> (or the operation the button names) when it ends, which runs the
/// button's action.
/// </summary>
public abstract class AnimatedButton : Behaviour
{
    private readonly string _parameter;

    protected AnimatedButton(string parameter, string endOperation = "Launch_Game")
    {
        _parameter = parameter;
        Operation(endOperation, Launch_Game);
    }

    /// <summary>The button's animation controller, set in the scene.</summary>
    protected abstract Animator? Controller { get; }

    /// <summary>Runs before the animation starts.</summary>
    protected virtual void OnPressed() { }

    /// <summary>Runs when the animation has ended.</summary>
    protected abstract void Action();

    protected override void OnTap()
    {
        OnPressed();
        if (Controller is { } c) c.SetBool(_parameter, true);
        else Launch_Game();
    }

    public void Launch_Game()
    {
        // The parameter goes back down so that the button can be used again on the same screen.
        Controller?.SetBool(_parameter, false);
        Action();
    }
}

/// <summary>The start-up buttons whose controller is <c>Compris</c> with the parameter "Compris".</summary>
public abstract class ComprisButton() : AnimatedButton("Compris")
{
    public Animator? Compris;
    protected override Animator? Controller => Compris;
}

public sealed class ChoixLangueFR : ComprisButton
{
    protected override void Action() => LanguageChoice.Choose("fr");
}

public sealed class ChoixLangueEN : ComprisButton
{
    protected override void Action() => LanguageChoice.Choose("en");
}

internal static class LanguageChoice
{
    /// <summary>Stores the language, then asks the host which screen follows (the language stays if the call fails).</summary>
    public static void Choose(string langue)
    {
        DS_Langue.langue = langue;
        NativeHost.Call("Controle_Switcher");
    }
}

public sealed class GoTo_Avertissement : ComprisButton
{
    protected override void Action() => World.LoadScene("Avertissement");
}

/// <summary>The accept button of the warning (the French "JaiCompris" and the English "Understood").</summary>
public sealed class JaiCompris : ComprisButton
{
    protected override void Action() => World.LoadScene("Accueil_NFC");
}

/// <summary>The accept button of a notice screen: quits.</summary>
public sealed class JaiCompris2 : ComprisButton
{
    protected override void Action() => World.Quit();
}

/// <summary>The first screen's start button: the phone that cannot read tickets is told so.</summary>
public sealed class FS_OK : Behaviour
{
    protected override void OnTap() => World.LoadScene(NFC_Incompatible.Incompatible ? "Incompatible" : "Choix_FE");
}

public sealed class FS_Quit : Behaviour
{
    protected override void OnTap() => World.Quit();
}

/// <summary>Asks the host whether the phone's NFC can read tickets; the host answers only when it cannot.</summary>
public sealed class NFC_Incompatible : Behaviour
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool Incompatible;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.StartUp;

    public static bool Incompatible { get => S.Incompatible; set => S.Incompatible = value; }

    public NFC_Incompatible() => Operation("IncompatibleNFC", _ => Incompatible = true);

    protected override void OnSceneOpen() => NativeHost.Call("isIncompatibleNFC");
}

/// <summary>Receives the host's answer to the language choice: its own switch screen, or the warning.</summary>
public sealed class Switcher : Behaviour
{
    public Switcher()
    {
        Operation("Switch", _ => World.LoadScene("Switcher"));
        Operation("NoSwitch", _ => World.LoadScene("Avertissement"));
    }
}

/// <summary>Shows the warning and its accept button in the chosen language; neither for another value.</summary>
public sealed class Choix_fr_en_avertissement : Behaviour
{
    public GameObject? Background_fr;
    public GameObject? Background_en;
    public GameObject? JaiCompris;
    public GameObject? Understood;

    protected override void OnSceneOpen()
    {
        Background_fr?.SetActive(DS_Langue.IsFrench);
        JaiCompris?.SetActive(DS_Langue.IsFrench);
        Background_en?.SetActive(DS_Langue.IsEnglish);
        Understood?.SetActive(DS_Langue.IsEnglish);
    }
}

/// <summary>Slides its panel in.</summary>
public sealed class Global_Button_Demarrer : Behaviour
{
    public Animator? Panel1;

    protected override void OnTap()
    {
        if (Panel1 is null) return;
        Panel1.SetBool("Panel1_R", false);
        Panel1.SetBool("Panel1_In", true);
        Panel1.SetBool("Panel1_Out", false);
    }
}

public sealed class Global_Boutton_Quitter : Behaviour
{
    protected override void OnTap() => World.Quit();
}

/// <summary>The closing cross: its animation plays, and the application quits when it has ended.</summary>
public sealed class Exit_Menu : Behaviour
{
    public Animator? CroixOut;

    public Exit_Menu() => Operation("onTerminated", () => World.Quit());

    protected override void OnTap()
    {
        if (CroixOut is not null) CroixOut.SetBool("Croix_Anim", true);
        else World.Quit();
    }
}

/// <summary>
/// The outside clients of the phone, started with the first screen. The desktop has no push or social
/// service: the stand-ins log what the phone's clients would do and keep the visibility handler, through
/// which game time stops while the window is hidden.
/// </summary>
public sealed class PushStartUp : Behaviour
{
    private bool _created;

    protected override void OnActivated()
    {
        if (_created) return;
        _created = true;
        if (SocialClient.IsInitialised) SocialClient.ActivateApp();
        else SocialClient.Init(OnInitComplete, shown => World.TimeScale = shown ? 1 : 0);
    }

    private static void OnInitComplete()
    {
        if (SocialClient.IsInitialised) SocialClient.ActivateApp();
        else DebugLog.Write("Echec de l'initialisation du SDK social");
    }

    protected override void OnSceneOpen()
    {
        PushClient.Start(Platform.Platform.Settings.PushApplicationId, _ => { });
        PushClient.ShowForegroundAsSystemNotifications = true;
    }
}

/// <summary>The device identifier: the phone's secure setting "ANDROID_ID".</summary>
public static class AndroidIdRetriever
{
    public static string Retrieve() => Platform.Platform.Device.AndroidId;
}
