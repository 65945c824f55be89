using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Ar;

/// <summary>
/// The tracking engine's default handling of an image target: the target's content is shown while the ticket
/// is found and hidden while it is lost.
/// </summary>
public class DefaultTrackableEventHandler : Behaviour
{
    /// <summary>The target's content (a child of the target, set in the scene).</summary>
    public GameObject? Content;

    public bool Tracked { get; private set; }

    public virtual void OnTrackingFound()
    {
        Tracked = true;
        Content?.Show();
    }

    public virtual void OnTrackingLost()
    {
        Tracked = false;
        Content?.Hide();
    }
}

/// <summary>
/// The printed ticket's handler: found, the video over it plays; lost, the video found among the target's
/// children is paused first, then the content is hidden.
/// </summary>
public sealed class TicketTrackableEventHandler : DefaultTrackableEventHandler
{
    public override void OnTrackingFound()
    {
        base.OnTrackingFound();
        if (Player() is { ResumesWhenFound: true } player) player.Play();
    }

    public override void OnTrackingLost()
    {
        Player()?.Pause();
        base.OnTrackingLost();
    }

    private VideoPlayer? Player() => GameObject.SelfAndDescendants().Select(o => o.Get<VideoPlayer>()).FirstOrDefault(p => p is not null);
}

/// <summary>
/// The simulated tracking engine: it finds the printed ticket once it has been in the camera's view for a
/// moment and loses it as soon as it leaves. Without the camera permission it asks for it once, and then
/// tracks nothing and shows the notice.
/// </summary>
public sealed class TicketTracker : Behaviour
{
    /// <summary>Seconds of view before the ticket is recognised.</summary>
    public const float FoundSeconds = 1.5f;

    /// <summary>Seconds without the permission before the notice shows (the answer to the prompt comes first).</summary>
    public const float NoticeSeconds = 0.5f;

    private double _inViewFor;
    private double _refusedFor;

    public TicketTracker() => WantsFrame = true;

    public DefaultTrackableEventHandler? Target;
    public CameraView? Camera;
    /// <summary>"Looking for your ticket", shown while it is not found.</summary>
    public GameObject? Hint;
    /// <summary>The notice shown when the camera may not be used.</summary>
    public GameObject? Denied;
    /// <summary>Called once, the first time the ticket is found.</summary>
    public event Action? FirstFound;
    /// <summary>Called once, when the notice of a camera that may not be used first shows.</summary>
    public event Action? Refused;
    private bool _refusedShown;

    public bool Found { get; private set; }
    private bool _everFound;

    protected override void OnSceneOpen()
    {
        Target?.Content?.Hide();
        if (!Allowed) Platform.Platform.Device.RequestPermission(Permissions.Camera);
        Refresh();
    }

    private static bool Allowed => Platform.Platform.Device.HasPermission(Permissions.Camera);

    protected override void OnFrame()
    {
        if (!Allowed)
        {
            _refusedFor += World.DeltaTime;
            if (Found) Lose();
            Refresh();
            return;
        }
        _refusedFor = 0;
        if (Platform.Platform.Device.TicketInCameraView)
        {
            _inViewFor += World.DeltaTime;
            if (!Found && _inViewFor >= FoundSeconds)
            {
                Found = true;
                DebugLog.Write("Ticket trouvé");
                Target?.OnTrackingFound();
                if (!_everFound) { _everFound = true; FirstFound?.Invoke(); }
            }
        }
        else
        {
            _inViewFor = 0;
            if (Found) Lose();
        }
        Refresh();
    }

    private void Lose()
    {
        Found = false;
        DebugLog.Write("Ticket perdu");
        Target?.OnTrackingLost();
    }

    private void Refresh()
    {
        var denied = !Allowed && _refusedFor >= NoticeSeconds;
        if (denied && !_refusedShown)
        {
            _refusedShown = true;
            Refused?.Invoke();
        }
        if (Camera is not null) Camera.Denied = denied;
        Denied?.SetActive(denied);
        Hint?.SetActive(!denied && !Found);
    }
}
