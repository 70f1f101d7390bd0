using System.Numerics;

namespace Engine.AR.Recognition;

/// <summary>A reference picture found in the camera picture: which one, how large it is printed, where it hangs.</summary>
public sealed class ArTrackedImage : ArTrackable
{
    /// <summary>The reference picture's name.</summary>
    public string ReferenceImageName { get; internal set; }

    /// <summary>Printed width and height in metres.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Its corners in the last camera frame it was seen in (pixels, y down): top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] Corners { get; internal set; } = [];

    /// <summary>Index of the camera frame it was last seen in.</summary>
    public long FrameIndex { get; internal set; } = -1;

    /// <summary>Host unscaled time when it was last seen.</summary>
    public double LastSeen { get; internal set; }
}

/// <summary>
/// Tracked images, recognised from the session's camera pictures by the same code for every
/// source. Each new frame goes to a worker, at most one at a time (frames that arrive meanwhile
/// are skipped); results are applied here on the main thread: a picture seen for the first time is
/// added (Tracking), seen again updated (Tracking, new pose), not seen in a recognised frame turns
/// Limited and is removed once unseen for <see cref="RemoveAfterSeconds"/>. A pose is the frame's
/// device pose composed with the picture's pose in the camera. The recogniser is made from
/// <see cref="ReferenceLibrary"/> on a worker when the library is set; pictures it cannot use are
/// logged and left out. Disabled, it recognises nothing and its images keep their last state.
/// </summary>
[ExecutionOrder(-970)]
public sealed class ArTrackedImageManager : ArTrackableManager<ArTrackedImage>
{
    private ReferenceImageLibrary library;
    // The recogniser in the making, with the names of the pictures it shares unchanged with the library before it.
    private Task<(OrbImageRecognizer recognizer, HashSet<string> unchanged)> preparing;
    private OrbImageRecognizer recognizer;
    private Task<IReadOnlyList<ImageDetection>> recognizing;
    // The last frame handed to the worker, kept even when its result is dropped, so a recogniser is disposed only after it.
    private Task lastWork = Task.CompletedTask;
    private CameraFrame recognizingFrame;
    private long lastFrameIndex = -1;
    private ICameraSource lastSource;
    private bool loggedFailure;
    private readonly Dictionary<string, TrackableId> idsByName = new();
    private ulong nextId = 1;

    /// <summary>How long a picture may go unseen before it is removed.</summary>
    public float RemoveAfterSeconds { get; set; } = 1.5f;

    protected override string TrackableName => "Tracked Image";

    /// <summary>
    /// The pictures to look for. Setting it makes a new recogniser on a worker; the one before goes on
    /// recognising until it is ready. Then images tracked so far are removed, except those whose
    /// picture the new library holds unchanged (same name, bytes and width), which go on being tracked.
    /// Set to none, nothing is recognised and every image is removed at once.
    /// </summary>
    public ReferenceImageLibrary ReferenceLibrary
    {
        get => library;
        set
        {
            var before = library;
            library = value;
            DisposeWhenPrepared(preparing);
            preparing = null;
            if (value == null)
            {
                RemoveAll();
                idsByName.Clear();
                var old = recognizer;
                recognizer = null;
                DisposeAfterWork(old);
                return;
            }
            var log = Host.Log;
            // Taken now: the caller may go on filling the library it gave, but what it gave is what counts.
            var images = value.Images.ToList();
            var previous = before?.Images.ToList() ?? [];
            preparing = Task.Run(() => (new OrbImageRecognizer(value, log), Unchanged(previous, images)));
        }
    }

    private static HashSet<string> Unchanged(List<ReferenceImage> before, List<ReferenceImage> after)
    {
        var names = new HashSet<string>();
        foreach (var image in after)
        {
            var old = before.Find(b => b.Name == image.Name);
            if (old != null && old.PhysicalWidth == image.PhysicalWidth && old.Picture.AsSpan().SequenceEqual(image.Picture)) names.Add(image.Name);
        }
        return names;
    }

    /// <summary>A recogniser for the library last set is being made.</summary>
    public bool IsPreparing => preparing != null;

    /// <summary>True once a recogniser is made: the current library's, or the one before it while the current one is prepared.</summary>
    public bool IsReady => recognizer != null;

    /// <summary>Names of the reference pictures that can be recognised (the library less those left out); empty until ready.</summary>
    public IReadOnlyList<string> RecognizableNames => recognizer?.Names ?? [];

    /// <summary>Raised on the main thread at most once per frame with the images added, updated and removed.</summary>
    public event Action<ArTrackablesChangedEventArgs<ArTrackedImage>> TrackedImagesChanged
    {
        add => TrackablesChanged += value;
        remove => TrackablesChanged -= value;
    }

    /// <summary>The tracked image of a reference picture, if it is tracked now.</summary>
    public ArTrackedImage Find(string referenceImageName) =>
        idsByName.TryGetValue(referenceImageName, out var id) && Trackables.TryGetValue(id, out var image) ? image : null;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A result that arrives while disabled is not applied.
        recognizing = null;
        recognizingFrame = null;
    }

    protected internal override void Update()
    {
        TakeRecognizer();
        double now = Host.Clock.UnscaledTime;
        if (recognizing is { IsCompleted: true } done)
        {
            var frame = recognizingFrame;
            recognizing = null;
            recognizingFrame = null;
            Apply(done, frame, now);
        }
        var source = Session is { IsTracking: true } session ? session.Source : null;
        if (recognizing == null && recognizer != null && source?.LatestFrame is { } latest && (latest.Index != lastFrameIndex || source != lastSource))
        {
            if (source != lastSource) recognizer.Reset();
            lastSource = source;
            lastFrameIndex = latest.Index;
            var r = recognizer;
            recognizingFrame = latest;
            recognizing = Task.Run(() => r.Recognize(latest));
            lastWork = recognizing;
        }
        foreach (var image in Trackables.Values.ToList())
        {
            if (now - image.LastSeen >= RemoveAfterSeconds)
            {
                idsByName.Remove(image.ReferenceImageName);
                Remove(image.TrackableId);
            }
        }
        RaiseChanges();
    }

    private void TakeRecognizer()
    {
        if (preparing is not { IsCompleted: true } task) return;
        preparing = null;
        if (!task.IsCompletedSuccessfully)
        {
            Host.Log.Warning($"=> AR: the reference image library could not be prepared: {task.Exception?.GetBaseException().Message}");
            return;
        }
        var (fresh, unchanged) = task.Result;
        foreach (var image in Trackables.Values.ToList())
        {
            if (unchanged.Contains(image.ReferenceImageName)) continue;
            idsByName.Remove(image.ReferenceImageName);
            Remove(image.TrackableId);
        }
        // A result of the old recogniser still on its way would speak of the old pictures.
        recognizing = null;
        recognizingFrame = null;
        DisposeAfterWork(recognizer);
        recognizer = fresh;
    }

    private void Apply(Task<IReadOnlyList<ImageDetection>> task, CameraFrame frame, double now)
    {
        if (!task.IsCompletedSuccessfully)
        {
            if (!loggedFailure) Host.Log.Warning($"=> AR: image recognition failed: {task.Exception?.GetBaseException().Message}");
            loggedFailure = true;
            return;
        }
        var seen = new HashSet<string>();
        foreach (var detection in task.Result)
        {
            if (!seen.Add(detection.Name) || !recognizer.TryGetPhysicalSize(detection.Name, out var size)) continue;
            var image = Find(detection.Name);
            if (image == null)
            {
                var id = new TrackableId(nextId++);
                idsByName[detection.Name] = id;
                image = Add(id);
                image.ReferenceImageName = detection.Name;
                image.Size = size;
            }
            else MarkUpdated(image);
            var pose = frame.DevicePose.Compose(detection.CameraPose);
            image.Transform.Position = pose.Position;
            image.Transform.Rotation = pose.Rotation;
            image.Corners = detection.Corners;
            image.FrameIndex = frame.Index;
            image.TrackingState = TrackingState.Tracking;
            image.LastSeen = now;
        }
        foreach (var image in Trackables.Values)
        {
            if (seen.Contains(image.ReferenceImageName) || image.TrackingState != TrackingState.Tracking) continue;
            image.TrackingState = TrackingState.Limited;
            MarkUpdated(image);
        }
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DisposeAfterWork(recognizer);
        recognizer = null;
        DisposeWhenPrepared(preparing);
        preparing = null;
    }

    /// <summary>Disposes the recogniser of a preparation no longer wanted, once it is made.</summary>
    private static void DisposeWhenPrepared(Task<(OrbImageRecognizer recognizer, HashSet<string> unchanged)> task) =>
        task?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.recognizer.Dispose();
        });

    /// <summary>Disposes a recogniser once the worker no longer uses it.</summary>
    private void DisposeAfterWork(OrbImageRecognizer old)
    {
        if (old != null) lastWork.ContinueWith(_ => old.Dispose(), TaskScheduler.Default);
    }
}
