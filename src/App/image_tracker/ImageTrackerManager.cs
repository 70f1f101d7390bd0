using System.Collections;
using Engine;
using Engine.Serialization;

/// <summary>
/// The tracker registry: the app's local copy of the backend's trackers, a map from tracker ID to
/// record. Loads the stored trackers at start (one per frame), takes new and changed trackers from
/// <see cref="ServiceConnector"/>, and drops those the backend no longer lists.
/// </summary>
public class ImageTrackerManager : Component
{
    public const string TRACKERS_FOLDER = "trackers";

    private static ImageTrackerManager mInstance;

    internal Dictionary<string, ImageTrackerInfo> mImageTrackerInfos;

    // Records out of the map while their changed image downloads; they come back when it is done.
    private readonly Dictionary<string, ImageTrackerInfo> mRefetching = new();

    /// <summary>"trackers" at load; the persistent data folder joined with "trackers" once the registry exists.</summary>
    public static string SaveDirectory { get; private set; } = TRACKERS_FOLDER;

    /// <summary>All trackers stored on the device have been loaded.</summary>
    public static bool IsLocalLoaded { get; private set; }

    /// <summary>Raised with (Added, ID) on every registration and (Removed, ID) on every unregistration.</summary>
    public static event Action<ChangeState, string> OnImageTrackerChanged = delegate { };

    protected override void OnCreate()
    {
        if (mInstance)
        {
            Destroy(SceneObject);
            return;
        }
        mInstance = this;
        SceneObject.MarkPersistent();
        mImageTrackerInfos = new Dictionary<string, ImageTrackerInfo>(StringComparer.Ordinal);
        SaveDirectory = Path.Combine(TrackerServiceSettings.PersistentDataPath, TRACKERS_FOLDER);
        OnImageTrackerChanged = delegate { };
    }

    protected override void OnFirstFrame()
    {
        if (mInstance != this) return;
        StartRoutine(Starting());
    }

    protected override void OnDestroy()
    {
        if (mInstance != this) return;
        foreach (var info in mImageTrackerInfos.Values) ReleaseImage(info);
        foreach (var info in mRefetching.Values) ReleaseImage(info);
        mInstance = null;
    }

    private static void ReleaseImage(ImageTrackerInfo info)
    {
        if (info.image) DestroyImmediate(info.image);
        info.image = null;
    }

    private IEnumerator Starting()
    {
        try
        {
            Directory.CreateDirectory(SaveDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker folder unavailable: " + ex.Message);
        }
        string[] folders;
        try
        {
            folders = Directory.Exists(SaveDirectory) ? TrackerFiles.SortedDirectories(SaveDirectory) : Array.Empty<string>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker folder unreadable: " + ex.Message);
            folders = Array.Empty<string>();
        }
        foreach (var folder in folders)
        {
            RegisterTracker(Path.GetFileName(folder));
            yield return WaitForEndOfFrame.Instance;
        }
        Log.Info("=> Loaded Image Target from disk!");
        Log.Info(string.Format("=> Found {0} trackers from local!", mImageTrackerInfos.Count));
        yield return WaitForEndOfFrame.Instance;

        IsLocalLoaded = true;
        yield return new WaitUntil(() => ServiceConnector.IsReady);

        yield return ValidateTrackerData();
        Log.Info("=> Validated Local Data Completed!");
    }

    // ---- static operations ----

    /// <summary>A new list of all registered records, in map order.</summary>
    public static List<ImageTrackerInfo> GetImageTrackers() =>
        mInstance ? new List<ImageTrackerInfo>(mInstance.mImageTrackerInfos.Values) : new List<ImageTrackerInfo>();

    /// <summary>The registered record, or none for an empty or unregistered ID.</summary>
    public static ImageTrackerInfo GetTrackerInfo(string trackerID)
    {
        if (!mInstance || string.IsNullOrEmpty(trackerID)) return null;
        return mInstance.mImageTrackerInfos.GetValueOrDefault(trackerID);
    }

    /// <summary>The tracker is out of the map while its changed image downloads; it comes back when that is done.</summary>
    public static bool IsRefetching(string trackerID) =>
        mInstance && trackerID != null && mInstance.mRefetching.ContainsKey(trackerID);

    /// <summary>
    /// A new record from listed data, saved to disk but not registered; none when the ID is
    /// registered (or its changed image is being fetched), is not a decimal integer, or the data is not valid.
    /// </summary>
    public static ImageTrackerInfo CreateImageTrackerInfo(string trackerID, string json)
    {
        if (!mInstance) return null;
        if (mInstance.mImageTrackerInfos.ContainsKey(trackerID ?? "") || mInstance.mRefetching.ContainsKey(trackerID ?? "")) return null;
        if (!TrackerNames.IsTrackerId(trackerID))
        {
            Log.Warning("=> Skipped tracker with an invalid id: " + TrackerNames.Describe(trackerID));
            return null;
        }
        ServerTrackerData data;
        try
        {
            data = JsonRecord.FromJson<ServerTrackerData>(json ?? "");
        }
        catch (FormatException ex)
        {
            Log.Warning("=> Skipped tracker " + trackerID + ": " + ex.Message);
            return null;
        }
        if (!TrackerNames.IsOptionalHash(data.hash))
        {
            Log.Warning("=> Skipped tracker " + trackerID + " with an invalid image hash: " + TrackerNames.Describe(data.hash));
            return null;
        }
        var info = new ImageTrackerInfo
        {
            trackerID = trackerID,
            imageHash = data.hash ?? "",
            title = data.title ?? "",
            description = data.description ?? "",
            contentSize = data.size,
        };
        info.Save();
        return info;
    }

    /// <summary>Adds the record to the map, prepares its image and raises (Added, ID).</summary>
    public static void RegisterTracker(ImageTrackerInfo info)
    {
        if (!mInstance || info == null) return;
        if (!TrackerNames.IsTrackerId(info.trackerID))
        {
            Log.Warning("=> Skipped tracker with an invalid id: " + TrackerNames.Describe(info.trackerID));
            return;
        }
        if (mInstance.mImageTrackerInfos.ContainsKey(info.trackerID))
        {
            Log.Warning("=> Tracker " + info.trackerID + " is registered already!");
            return;
        }
        mInstance.mImageTrackerInfos.Add(info.trackerID, info);
        info.Prepare();
        OnImageTrackerChanged(ChangeState.Added, info.trackerID);
    }

    /// <summary>Loads the record stored in the tracker's folder and registers it; a folder without "info" is deleted.</summary>
    public static void RegisterTracker(string trackerID)
    {
        if (!mInstance) return;
        if (!TrackerNames.IsTrackerId(trackerID))
        {
            // Not ours to delete: only decimal ids name tracker folders.
            Log.Warning("=> Skipped folder that is not a tracker: " + TrackerNames.Describe(trackerID));
            return;
        }
        var folder = Path.Combine(SaveDirectory, trackerID);
        var infoPath = Path.Combine(folder, ImageTrackerInfo.INFO_FILE);
        try
        {
            if (File.Exists(infoPath))
            {
                var info = JsonRecord.FromJson<ImageTrackerInfo>(File.ReadAllText(infoPath));
                info.trackerID = trackerID;
                RegisterTracker(info);
            }
            else if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (FormatException ex)
        {
            // Kept on disk: the next tracker list rewrites "info" for a tracker the backend still has.
            Log.Warning("=> Tracker " + trackerID + " has an unreadable info file: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker " + trackerID + " could not be loaded: " + ex.Message);
        }
    }

    /// <summary>Deletes the tracker's files and unregisters it (also one whose changed image is being fetched).</summary>
    public static void RemoveImageTrackerInfo(string trackerID)
    {
        if (!mInstance || string.IsNullOrEmpty(trackerID)) return;
        if (mInstance.mImageTrackerInfos.TryGetValue(trackerID, out var info))
        {
            info.DeleteSaveFile();
            mInstance.Unregister(trackerID);
        }
        else if (mInstance.mRefetching.Remove(trackerID, out var pending))
        {
            pending.DeleteSaveFile();
        }
    }

    private void Unregister(string trackerID)
    {
        if (!mImageTrackerInfos.ContainsKey(trackerID)) return;
        Log.Info("=> Unregister Image Tracker ID: " + trackerID);
        mImageTrackerInfos.Remove(trackerID);
        OnImageTrackerChanged(ChangeState.Removed, trackerID);
    }

    /// <summary>
    /// Re-fetches the tracker image and re-registers the record: the tracker is removed with all its
    /// files (content included) now, and registered again once the new image step has ended.
    /// </summary>
    public static void UpdateImageTracker(ImageTrackerInfo info)
    {
        if (!mInstance || info == null) return;
        mInstance.StartRoutine(mInstance.UpdatingImageTracker(info));
    }

    private IEnumerator UpdatingImageTracker(ImageTrackerInfo info)
    {
        var id = info.trackerID;
        RemoveImageTrackerInfo(id);
        mRefetching[id] = info;
        info.LoadImageTexture(true);
        while (!info.isReady)
        {
            // Removed meanwhile (a deletion notice): it does not come back.
            if (!mRefetching.TryGetValue(id, out var pending) || pending != info) yield break;
            yield return null;
        }
        if (!mRefetching.TryGetValue(id, out var current) || current != info) yield break;
        mRefetching.Remove(id);
        RegisterTracker(info);
    }

    /// <summary>Removes trackers the backend no longer lists; only after a tracker list was answered.</summary>
    public static Routine ValidateTrackerData()
    {
        if (!mInstance) return null;
        return mInstance.StartRoutine(mInstance.ValidatingTrackerData());
    }

    private IEnumerator ValidatingTrackerData()
    {
        if (!ServiceConnector.IsOnline || !ServiceConnector.HasTrackerList) yield break;
        var removes = new List<string>();
        foreach (var id in mImageTrackerInfos.Keys.ToList())
        {
            if (!ServiceConnector.IsImageTrackerExists(id)) removes.Add(id);
            yield return null;
        }
        // A list download started meanwhile has emptied the listed IDs: deciding now would delete everything.
        if (!ServiceConnector.HasTrackerList) yield break;
        foreach (var id in removes)
        {
            if (!mImageTrackerInfos.TryGetValue(id, out var info) || ServiceConnector.IsImageTrackerExists(id)) continue;
            info.DeleteSaveFile();
            mImageTrackerInfos.Remove(id);
            Log.Info("=> Remove ID: " + id + " from trackers list!");
        }
    }

    /// <summary>Back to the state before any registry existed, for tests.</summary>
    internal static void ResetForTests()
    {
        mInstance = null;
        SaveDirectory = TRACKERS_FOLDER;
        IsLocalLoaded = false;
        OnImageTrackerChanged = delegate { };
    }
}
