namespace Engine.AR;

/// <summary>
/// Reports the session's feature points as one point cloud trackable. Enabled, it follows the
/// session's <see cref="FeatureTracker"/> and raises <see cref="PointCloudsChanged"/> when points
/// come or change; disabled, it reports nothing and raycasts ignore feature points.
/// </summary>
[ExecutionOrder(-980)]
public sealed class ArPointCloudManager : ArTrackableManager<ArPointCloud>
{
    private int seenVersion = -1;
    private static readonly TrackableId CloudId = new(1);

    protected override string TrackableName => "Point Cloud";

    public event Action<ArTrackablesChangedEventArgs<ArPointCloud>> PointCloudsChanged
    {
        add => TrackablesChanged += value;
        remove => TrackablesChanged -= value;
    }

    protected internal override void Update()
    {
        var session = Session;
        if (session == null || !session.IsTracking) return;
        var features = session.Features;
        if (features.Version == seenVersion) return;
        seenVersion = features.Version;
        if (features.Count == 0) return;
        if (!Trackables.TryGetValue(CloudId, out var cloud)) cloud = Add(CloudId);
        else MarkUpdated(cloud);
        cloud.SetPoints(features.Points);
        RaiseChanges();
    }
}
