using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Platform;

/// <summary>
/// The social-network client of the phone. The desktop has none: this stand-in initialises at once, logs
/// the app-activation event, and passes the window's visibility to the handler given at initialisation.
/// </summary>
public static class SocialClient
{
    private static Action<bool>? _visibility;

    public static bool IsInitialised { get; private set; }
    public static int Activations { get; private set; }

    public static void Init(Action onComplete, Action<bool> onVisibilityChanged)
    {
        _visibility = onVisibilityChanged;
        IsInitialised = true;
        DebugLog.Write("SDK social initialisé");
        onComplete();
    }

    public static void ActivateApp()
    {
        Activations++;
        DebugLog.Write("SDK social : activation de l'application");
    }

    /// <summary>The window was hidden (false) or shown again (true).</summary>
    public static void SetAppVisible(bool shown)
    {
        VisibilitySet?.Invoke(shown);
        _visibility?.Invoke(shown);
    }

    /// <summary>Observers of every change of visibility passed on (a play's trace).</summary>
    public static event Action<bool>? VisibilitySet;

    public static void Reset()
    {
        _visibility = null;
        IsInitialised = false;
        Activations = 0;
    }
}

/// <summary>The push-notification client of the phone; on the desktop a stand-in that logs its start.</summary>
public static class PushClient
{
    public static string? ApplicationId { get; private set; }
    public static Action<string>? NotificationOpened { get; private set; }
    public static bool ShowForegroundAsSystemNotifications { get; set; }

    public static void Start(string applicationId, Action<string> onNotificationOpened)
    {
        ApplicationId = applicationId;
        NotificationOpened = onNotificationOpened;
        DebugLog.Write("Notifications : client démarré");
    }

    public static void Reset()
    {
        ApplicationId = null;
        NotificationOpened = null;
        ShowForegroundAsSystemNotifications = false;
    }
}
