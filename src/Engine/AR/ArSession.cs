namespace Engine.AR;

/// <summary>Where an AR session stands, as a phone's AR framework reports it.</summary>
public enum ArSessionState { None, Unsupported, CheckingAvailability, Ready, SessionInitializing, SessionTracking }

/// <summary>
/// The AR session: starts the camera source of the <see cref="ArPlatform"/> when enabled and stops
/// it when disabled, follows its state and tracks feature points while it tracks. The state goes
/// CheckingAvailability → Ready → SessionInitializing → SessionTracking; a source that cannot start
/// gives Unsupported, one that fails later drops back to SessionInitializing. Failures are logged
/// once and leave <see cref="QuietMessage"/> for the screen. Managers, the AR camera and anyone else
/// read the source through <see cref="Source"/> (its frames through <c>Source.LatestFrame</c>).
/// Runs before ordinary components each frame.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class ArSession : Component
{
    /// <summary>The short line a screen shows when the camera cannot be used.</summary>
    public const string CameraUnavailableMessage = "ใช้กล้องไม่ได้ในขณะนี้";

    /// <summary>The line shown instead of the picture when the visitor refused the camera permission.</summary>
    public const string CameraRefusedMessage = "ไม่ได้อนุญาตให้ใช้กล้อง";

    /// <summary>The reason given when the camera permission was refused.</summary>
    public const string CameraRefusedReason = "the camera permission was refused";

    private ArSessionState state;
    private bool loggedFailure, trackedSinceEnable;

    public ArSessionState State => state;

    /// <summary>Raised on the main thread whenever <see cref="State"/> changes.</summary>
    public event Action<ArSessionState> StateChanged = delegate { };

    /// <summary>Raised by <see cref="Reset"/>, before tracking starts again: managers drop their trackables.</summary>
    public event Action SessionReset = delegate { };

    /// <summary>The camera source while the session is enabled, or null.</summary>
    public ICameraSource Source { get; private set; }

    /// <summary>Why the session cannot track, for the log; null while all is well.</summary>
    public string FailureReason { get; private set; }

    /// <summary>A short line for the screen while the camera cannot be used; null otherwise.</summary>
    public string QuietMessage => FailureReason switch
    {
        null => null,
        CameraRefusedReason => CameraRefusedMessage,
        _ => CameraUnavailableMessage,
    };

    /// <summary>Feature points seen so far (they survive while tracking; <see cref="Reset"/> clears them).</summary>
    public FeatureTracker Features { get; } = new();

    /// <summary>The session-space pose of the device camera (session space is world space here).</summary>
    public Pose DevicePose => Source?.DevicePose ?? Pose.Identity;

    public bool IsTracking => state == ArSessionState.SessionTracking;

    protected internal override void OnEnable()
    {
        FailureReason = null;
        loggedFailure = trackedSinceEnable = false;
        SetState(ArSessionState.CheckingAvailability);
    }

    protected internal override void OnDisable()
    {
        Source?.Stop();
        Source = null;
        SetState(ArSessionState.None);
    }

    /// <summary>Drops every trackable and starts tracking anew; the device keeps its place.</summary>
    public void Reset()
    {
        Features.Clear();
        SessionReset();
        if (state is ArSessionState.SessionTracking) SetState(ArSessionState.SessionInitializing);
    }

    protected internal override void Update()
    {
        var clock = Host.Clock;
        switch (state)
        {
            case ArSessionState.CheckingAvailability:
            {
                // A refused camera is never opened; a permission not asked yet does not hold the camera back.
                if (Host.Permissions.IsRefused(Permissions.Camera))
                {
                    Fail(CameraRefusedReason, ArSessionState.Unsupported);
                    return;
                }
                var source = ArPlatform.Of(Host).Acquire(out string failure);
                if (source == null)
                {
                    Fail(failure, ArSessionState.Unsupported);
                    return;
                }
                Source = source;
                Source.Start();
                SetState(ArSessionState.Ready);
                return;
            }
            case ArSessionState.Unsupported or ArSessionState.None:
                return;
        }

        Source.Update(clock.UnscaledTime, clock.UnscaledDeltaTime);
        switch (Source.State)
        {
            case CameraSourceState.Failed:
                // A source that never ran means no AR here; one that stops loses tracking.
                Fail(Source.FailureReason ?? "the camera source failed",
                    trackedSinceEnable ? ArSessionState.SessionInitializing : ArSessionState.Unsupported);
                return;
            case CameraSourceState.Running when state is ArSessionState.Ready or ArSessionState.SessionInitializing:
                // A source without motion tracking starts tracking with its first picture.
                if (!Source.HasFixedPose || Source.LatestFrame != null) SetState(ArSessionState.SessionTracking);
                else SetState(ArSessionState.SessionInitializing);
                break;
            case CameraSourceState.Starting or CameraSourceState.Stopped when state == ArSessionState.Ready:
                SetState(ArSessionState.SessionInitializing);
                break;
        }
        if (state == ArSessionState.SessionTracking && Source is ISceneDepth depth)
            Features.Sense(Source.DevicePose, Source.Intrinsics, Source.Width, Source.Height, depth, clock.UnscaledTime);
    }

    private void Fail(string reason, ArSessionState next)
    {
        FailureReason = reason;
        if (!loggedFailure)
        {
            Host.Log.Warning($"=> AR: {Source?.Description ?? "camera"} unavailable: {reason}");
            loggedFailure = true;
        }
        SetState(next);
    }

    private void SetState(ArSessionState next)
    {
        if (state == next) return;
        state = next;
        if (next == ArSessionState.SessionTracking) trackedSinceEnable = true;
        StateChanged(next);
    }
}
