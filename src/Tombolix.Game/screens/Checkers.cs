using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Screens;

/// <summary>
/// A rationale dialog: a centred modal window of 700 x 400, drawn at every pass while <see cref="windowOpen"/>.
/// </summary>
public abstract class RationaleDialog : Behaviour
{
    public const int kDialogWidth = 700;
    public const int kDialogHeight = 400;

    public bool windowOpen = true;
    /// <summary>The person answered "Non": the app goes on without the permission, and the dialog does not come back.</summary>
    public bool declined;

    protected RationaleDialog() => WantsGui = true;

    protected abstract string Title { get; }
    protected abstract string Text { get; }
    /// <summary>The permission "Oui" asks for; null for a dialog without buttons.</summary>
    protected virtual string? Permission => null;

    protected override void OnGui(Gui gui)
    {
        if (!windowOpen) return;
        gui.LabelFontSize = 42;
        gui.ButtonFontSize = 42;
        var left = (int)gui.ScreenWidth / 2 - kDialogWidth / 2;
        var top = (int)gui.ScreenHeight / 2 - kDialogHeight / 2;
        gui.ModalWindow(0, new RectF(left, top, kDialogWidth, kDialogHeight), Title, _ =>
        {
            gui.Label(new RectF(10, 20, 680, 350), Text);
            if (Permission is not { } permission) return;
            // "Non" is an answer too: the app goes on without what the permission gives (the screens that need it say so).
            if (gui.Button(new RectF(10, 310, 200, 60), "Non"))
            {
                DebugLog.Write($"Permission refusée : {permission} ; l'application continue sans");
                declined = true;
                windowOpen = false;
            }
            else if (gui.Button(new RectF(480, 310, 200, 60), "Oui"))
            {
                Platform.Platform.Device.RequestPermission(permission);
                windowOpen = false;
            }
        });
    }
}

public sealed class PermissionsRationaleDialogInternet : RationaleDialog
{
    protected override string Title => "Accès Internet requis";
    protected override string Text => "Vous devez impérativement être connecté à Internet pour utiliser cette application. You need to be connected to the Internet to use this app.";
}

public sealed class PermissionsRationaleDialog : RationaleDialog
{
    protected override string Title => "Accès à la caméra";
    protected override string Text => "Nous avons besoin d'avoir accès à la caméra pour la réalité augmentée. We need access to the camera for augmented reality.";
    protected override string? Permission => Permissions.Camera;
}

public sealed class PermissionsRationaleDialogLocalisation : RationaleDialog
{
    protected override string Title => "Accès à la localisation";
    protected override string Text => "Nous avons besoin de pouvoir vous localiser pour les promotions en points de vente. We need your location for the promotions of the points of sale.";
    protected override string? Permission => Permissions.FineLocation;
}

public static class Permissions
{
    public const string Camera = "android.permission.CAMERA";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
}

/// <summary>
/// Checks a condition when its scene opens and, while it is unmet, keeps one open rationale dialog on a
/// holder object; the holder goes as soon as the condition is met, or once the person has answered "Non".
/// </summary>
public abstract class ConditionChecker<TDialog> : Behaviour where TDialog : RationaleDialog, new()
{
    public GameObject? dialog;

    protected ConditionChecker() => WantsGui = true;

    protected abstract bool Met { get; }
    protected abstract void OnUnmetAtOpening();

    protected override void OnSceneOpen()
    {
        if (Met) return;
        OnUnmetAtOpening();
        CreateHolder();
    }

    protected override void OnGui(Gui gui)
    {
        if (dialog is null) return;
        if (Met)
        {
            World.Destroy(dialog);
            dialog = null;
            return;
        }
        // A dialog answered "Oui" is replaced while the condition is still unmet (the system's prompt was refused);
        // one answered "Non" is gone for good.
        var current = dialog.Get<TDialog>();
        if (current is null || !current.windowOpen)
        {
            World.Destroy(dialog);
            dialog = null;
            if (current is not { declined: true }) CreateHolder();
        }
    }

    private void CreateHolder()
    {
        dialog = World.Create(GetType().Name + "_Dialog");
        dialog.Add(new TDialog());
    }
}

public sealed class InternetAvailable : ConditionChecker<PermissionsRationaleDialogInternet>
{
    protected override bool Met => Platform.Platform.Device.InternetReachable;
    /// <summary>
    /// There is no permission to request here, so this only logs; the dialog leaves when a later
    /// pass finds the network reachable.
    /// </summary>
    protected override void OnUnmetAtOpening() => DebugLog.Write("Error. Check internet connection!");
}

public sealed class CameraPermission : ConditionChecker<PermissionsRationaleDialog>
{
    protected override bool Met => Platform.Platform.Device.HasPermission(Permissions.Camera);
    protected override void OnUnmetAtOpening() => Platform.Platform.Device.RequestPermission(Permissions.Camera);
}

public sealed class LocalisationPermission : ConditionChecker<PermissionsRationaleDialogLocalisation>
{
    /// <summary>
    /// Coarse location is enough to meet the condition, though the dialog's "Oui" asks for the fine
    /// one.
    /// </summary>
    protected override bool Met => Platform.Platform.Device.HasPermission(Permissions.CoarseLocation);
    protected override void OnUnmetAtOpening() => Platform.Platform.Device.RequestPermission(Permissions.CoarseLocation);
}
