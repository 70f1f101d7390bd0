using Engine;
using Engine.Serialization;
using Orv.Scripts.Network;

/// <summary>
/// One tracker: its texts, hashes, content kind and tracking mode, its decoded tracker image and its
/// files under "trackers"/&lt;trackerID&gt;/ ("info", "image", "content"/&lt;DriverType name&gt;).
/// </summary>
[Serializable]
public class ImageTrackerInfo
{
    public const string INFO_FILE = "info";
    public const string IMAGE_FILE = "image";
    public const string CONTENT_FOLDER = "content";
    public const string DEFAULT_CONTENT_EXT = ".mp4";

    public string title = "";
    public string description = "";
    public string imageHash = "";
    public string contentHash = "";
    public string contentExt = "";
    public DriverType driverType;
    public int tracking;
    public int contentSize;
    public string trackerID = "";

    /// <summary>The decoded tracker image (run time only).</summary>
    [NonSerialized] public Texture2D image;

    /// <summary>The image step has finished: loaded, or its download ended (run time only).</summary>
    [NonSerialized] public bool isReady;

    // Only a decimal id may name a folder: an empty or crafted one would point at "trackers" itself or outside it.
    private bool HasSafeId => TrackerNames.IsTrackerId(trackerID);

    public string GetSaveDirectory() => Path.Combine(ImageTrackerManager.SaveDirectory, trackerID ?? "");
    public string GetInfoPath() => Path.Combine(GetSaveDirectory(), INFO_FILE);
    public string GetImagePath() => Path.Combine(GetSaveDirectory(), IMAGE_FILE);
    public string GetContentDirectory() => Path.Combine(GetSaveDirectory(), CONTENT_FOLDER);
    public string GetContentPath() => Path.Combine(GetContentDirectory(), driverType.ToString());

    public void Prepare()
    {
        if (!string.IsNullOrEmpty(imageHash)) LoadImageTexture(false);
    }

    /// <summary>Loads the tracker image from disk, or downloads it (as JPEG) first.</summary>
    public void LoadImageTexture(bool forceDownload)
    {
        isReady = false;
        if (!HasSafeId)
        {
            isReady = true;
            return;
        }
        var path = GetImagePath();
        if (forceDownload || !File.Exists(path))
        {
            Log.Info("=> Start downloading image: [" + trackerID + "] from server!");
            var form = ServiceConnector.GetDefaultRequestParameters();
            form.AddField(ServiceConnector.PARAM_FILE, imageHash ?? "");
            var item = DownloadManager.Download(ServiceConnector.DownloadURL, path, form);
            item.SaveAsJPG = true;
            item.OnCompleted += success =>
            {
                if (!success)
                {
                    isReady = true;
                    return;
                }
                Log.Info("=> Download content completed!");
                // A body that was no picture leaves no file; loading would only download it again, for ever.
                if (File.Exists(path)) LoadImageTexture(false);
                else isReady = true;
            };
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker image unreadable: " + ex.Message);
            isReady = true;
            return;
        }
        if (bytes.Length > 0)
        {
            ReleaseImage();
            var texture = new Texture2D(2, 2) { Name = "Tracker " + trackerID };
            image = texture;
            if (texture.LoadImage(bytes)) Log.Info("=> Loaded image reference from local!");
        }
        isReady = true;
    }

    /// <summary>True when the data is present, the local title is not empty and the image hash, title or description differs.</summary>
    public bool IsServerHasNewerImageTrackerData(ServerTrackerData data)
    {
        if (data == null || string.IsNullOrEmpty(title)) return false;
        return imageHash != data.hash || title != data.title || description != data.description;
    }

    /// <summary>Takes the listed texts and size; a changed image hash re-fetches the image and re-registers the tracker.</summary>
    public void UpdateTrackerData(ServerTrackerData data)
    {
        if (data == null) return;
        title = data.title ?? "";
        description = data.description ?? "";
        contentSize = data.size;
        // A listing without an image hash carries no new image: re-fetching with an empty key would only delete the tracker's files.
        if (!string.IsNullOrEmpty(imageHash) && !string.IsNullOrEmpty(data.hash) && imageHash != data.hash)
        {
            imageHash = data.hash;
            ImageTrackerManager.UpdateImageTracker(this);
            Log.Info("=> Update Tracker Image: [" + trackerID + "]!");
        }
        Save();
    }

    /// <summary>Takes extension, kind and tracking mode of the content and saves; hash and size stay.</summary>
    public void UpdateContentData(ServerContentData data)
    {
        if (data == null) return;
        contentExt = ContentExtension(data.name);
        driverType = data.type;
        tracking = data.tracking;
        Save();
    }

    /// <summary>The name's extension with its dot; ".mp4" when it has none.</summary>
    public static string ContentExtension(string name)
    {
        var ext = Path.GetExtension(name ?? "");
        return string.IsNullOrEmpty(ext) ? DEFAULT_CONTENT_EXT : ext;
    }

    /// <summary>Creates the tracker folder and its content folder when missing and writes "info".</summary>
    public void Save()
    {
        if (!HasSafeId)
        {
            Log.Warning("=> Tracker not saved: invalid id " + TrackerNames.Describe(trackerID));
            return;
        }
        try
        {
            Directory.CreateDirectory(GetSaveDirectory());
            Directory.CreateDirectory(GetContentDirectory());
            TrackerFiles.WriteAllTextReplacing(GetInfoPath(), JsonRecord.ToJson(this));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker not saved: " + ex.Message);
        }
    }

    /// <summary>Deletes the content folder with everything in it and creates it again, empty.</summary>
    public void RemoveContent()
    {
        if (!HasSafeId) return;
        try
        {
            var folder = GetContentDirectory();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker content not removed: " + ex.Message);
        }
    }

    /// <summary>Releases the texture and deletes the tracker folder with everything in it.</summary>
    public void DeleteSaveFile()
    {
        ReleaseImage();
        if (!HasSafeId) return;
        try
        {
            var folder = GetSaveDirectory();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Tracker folder not deleted: " + ex.Message);
        }
        Log.Info("=> Removed Tracker [ " + trackerID + "] from disk!");
    }

    /// <summary>Bytes of all files directly inside the content folder, less a download's unfinished file.</summary>
    public double GetContentLocalSize()
    {
        if (!HasSafeId) return 0;
        var folder = GetContentDirectory();
        if (!Directory.Exists(folder)) return 0;
        double size = 0;
        try
        {
            // A download in progress writes beside the content: that is not content on the device yet.
            foreach (var file in Directory.GetFiles(folder).Where(f => !Orv.Library.AtomicFile.IsTemporaryName(Path.GetFileName(f))))
                size += new FileInfo(file).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file vanishing while it is counted: what was counted stands.
        }
        return size;
    }

    public bool IsContentAvailable() => GetContentLocalSize() > 1;

    public bool IsContentUpdateAvailable() => ServiceConnector.IsContentUpdateAvailable(trackerID);

    /// <summary>
    /// Asks the backend for the content record and adopts it in memory; the callback gets true when
    /// the backend's content differs from what the record describes. The caller saves the record.
    /// </summary>
    public void CheckContentUpdateFromServer(Action<bool> callback)
    {
        if (!HasSafeId)
        {
            callback?.Invoke(false);
            return;
        }
        var form = ServiceConnector.GetDefaultRequestParameters();
        form.AddField(ServiceConnector.PARAM_ID, ServiceConnector.TrackerIdField(trackerID));
        ServiceConnector.PostRequest(ServiceConnector.ContentURL, form, (isError, body) =>
        {
            bool result = false;
            if (!isError && ServiceConnector.TryParse(body.Text, out ServerContentData data) && !string.IsNullOrEmpty(data.name))
            {
                if (!TrackerNames.IsPlainName(data.hash) || !TrackerNames.IsDriverType(data.type))
                {
                    Log.Warning("=> Skipped invalid content data for tracker " + trackerID + ": hash " + TrackerNames.Describe(data.hash) + ", type " + (int)data.type);
                }
                else
                {
                    contentExt = ContentExtension(data.name);
                    driverType = data.type;
                    tracking = data.tracking;
                    if (data.size > 0) contentSize = data.size;
                    if (data.hash != contentHash)
                    {
                        contentHash = data.hash;
                        result = true;
                    }
                }
            }
            callback?.Invoke(result);
        });
    }

    /// <summary>Queues the content download into <see cref="GetContentPath"/>; the caller follows or cancels the returned item.</summary>
    public DownloadItem DownloadContent()
    {
        if (!HasSafeId) throw new InvalidOperationException("A tracker without a decimal id has no content folder.");
        var form = ServiceConnector.GetDefaultRequestParameters();
        form.AddField(ServiceConnector.PARAM_FILE, contentHash ?? "");
        // The download writes beside its target, so the folder must exist.
        try { Directory.CreateDirectory(GetContentDirectory()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("=> Tracker content folder: " + ex.Message); }
        var item = DownloadManager.Download(ServiceConnector.DownloadURL, GetContentPath(), form);
        // A web page or a body without its format's signature must not replace the content on the device.
        item.Expected = driverType switch
        {
            DriverType.Image => ExpectedBody.Picture,
            DriverType.Video => ExpectedBody.Video,
            DriverType.Model => BodyCheck.ForModel(contentExt),
            _ => ExpectedBody.File,
        };
        item.OnCompleted += success =>
        {
            if (success) Log.Info("=> Download content completed!");
        };
        return item;
    }

    private void ReleaseImage()
    {
        if (image) EngineObject.Destroy(image);
        image = null;
    }
}
