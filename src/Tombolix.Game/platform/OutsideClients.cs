using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Platform;

/// <summary>
/// The social-network client of the phone. The desktop has none: this stand-in initialises at once, logs
/// the app-activation event, and passes the window's visibility to the handler given at initialisation.
/// </summary>
public static class SocialClient
{
    /// <summary>These values in the instance's <see cref="Session.GameState"/>.</summary>
    public sealed class State
    {
        public Action<bool>? Visibility;
        public bool IsInitialised;
        public int Activations;
        public Action<bool>? VisibilitySet;
    }

    private static State S => Session.GameState.Current.Social;

    public static bool IsInitialised { get => S.IsInitialised; private set => S.IsInitialised = value; }
    public static int Activations { get => S.Activations; private set => S.Activations = value; }

    public static void Init(Action onComplete, Action<bool> onVisibilityChanged)
    {
        S.Visibility = onVisibilityChanged;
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
        var s = S;
        s.VisibilitySet?.Invoke(shown);
        s.Visibility?.Invoke(shown);
    }

    /// <summary>Observers of every change of visibility passed on (a play's trace).</summary>
    public static event Action<bool>? VisibilitySet { add => S.VisibilitySet += value; remove => S.VisibilitySet -= value; }
}

/// <summary>The push-notification client of the phone; on the desktop a stand-in that logs its start.</summary>
public static class PushClient
{
    /// <summary>These values in the instance's <see cref="Session.GameState"/>.</summary>
    public sealed class State
    {
        public string? ApplicationId;
        public Action<string>? NotificationOpened;
        public bool ShowForegroundAsSystemNotifications;
    }

    private static State S => Session.GameState.Current.Push;

    public static string? ApplicationId { get => S.ApplicationId; private set => S.ApplicationId = value; }
    public static Action<string>? NotificationOpened { get => S.NotificationOpened; private set => S.NotificationOpened = value; }
    public static bool ShowForegroundAsSystemNotifications { get => S.ShowForegroundAsSystemNotifications; set => S.ShowForegroundAsSystemNotifications = value; }

    public static void Start(string applicationId, Action<string> onNotificationOpened)
    {
        ApplicationId = applicationId;
        NotificationOpened = onNotificationOpened;
        DebugLog.Write("Notifications : client démarré");
    }
}
