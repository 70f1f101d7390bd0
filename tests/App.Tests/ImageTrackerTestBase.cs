using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Net;
using Engine.Serialization;
using Orv.Scripts.Network;
using Quillon.DevServer;
using Quillon.DevServer.Trackers;
using Xunit;

namespace App.Tests;

/// <summary>
/// A fresh development tracker backend (its own ports, the sample trackers as shipped), a fresh data
/// folder and a fresh app host for every test; the tracker service's class-wide state starts idle.
/// </summary>
public abstract class ImageTrackerTestBase : IAsyncLifetime
{
    public const string ApiKey = "test-tracker-key-5Fq2Lm8Rx";

    // One server data folder for the whole run, so the certificate is made once.
    private static readonly string ServerData = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "tracker-server-data");

    protected AppTestHost Host;
    protected IRunningDevServer Server;
    protected string DataFolder;
    private string root;

    protected ITrackerControl Trackers => Server.Trackers;
    protected string TrackersFolder => Path.Combine(DataFolder, "trackers");

    /// <summary>Extra options for the server of a test class (faults from the start, ...).</summary>
    protected virtual DevServerOptions Options(DevServerOptions options) => options;

    public virtual async Task InitializeAsync()
    {
        root = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "trackers-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(root, "data");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ServerData);
        ResetStatics();
        Server = await EmbeddedDevServer.StartAsync(Options(new DevServerOptions(DataFolder: ServerData, ApiKey: ApiKey)));
        HttpClients.PinCertificate(Server.CertificateSha256);
        Host = new AppTestHost();
        TrackerServiceSettings.Configure(DataFolder, Server.TrackerBaseAddress.Host, Server.TrackerBaseAddress.Port,
            Server.SocketAddress.Host, Server.SocketAddress.Port, ApiKey);
    }

    public virtual async Task DisposeAsync()
    {
        Host.Dispose();
        ResetStatics();
        await Server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void ResetStatics()
    {
        ServiceConnector.ResetForTests();
        Com.Tarnwell.Quillon.DataManager.ResetForTests();
        ImageTrackerManager.ResetForTests();
        TrackerServiceSettings.ResetForTests();
    }

    /// <summary>Points the service at another REST host (a raw test server, a port nobody listens on); no push channel.</summary>
    protected void UseBackend(string host, int port) =>
        TrackerServiceSettings.Configure(DataFolder, host, port, null, 0, ApiKey);

    protected void WithoutPushChannel() =>
        TrackerServiceSettings.Configure(DataFolder, Server.TrackerBaseAddress.Host, Server.TrackerBaseAddress.Port, null, 0, ApiKey);

    protected ImageTrackerManager StartRegistry() =>
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.IMAGE_TRACKER_MANAGER_TEMPLATE)).GetComponent<ImageTrackerManager>();

    protected ServiceConnector StartConnector() =>
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.SERVICE_CONNECTOR_TEMPLATE)).GetComponent<ServiceConnector>();

    /// <summary>Both services, then frames in real time until the service is ready.</summary>
    protected void StartServicesAndWaitUntilReady(double seconds = 20)
    {
        StartRegistry();
        StartConnector();
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the tracker service ready", seconds);
    }

    /// <summary>
    /// Steps frames whose frame time is the wall-clock time that passed, until the condition holds:
    /// the 15-second budget of the list download then means 15 real seconds, as in the running app.
    /// A headless frame with the fixed delta takes microseconds, so that budget would pass before
    /// any answer from the network could arrive.
    /// </summary>
    protected void StepInRealTimeUntil(Func<bool> condition, string description, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > seconds) throw new Engine.Hosts.FrameBudgetExceededException($"Still waiting after {now:0.#} s of wall-clock time: {description}");
            Host.Step((float)(now - last));
            last = now;
            Thread.Yield();
        }
    }

    /// <summary>Frames until the request gate is idle: the content checks queued by the list are answered.</summary>
    protected void StepUntilGateIdle() =>
        Host.StepUntilWithin(() => ServiceConnector.mWorkingWebRequest == null && ServiceConnector.mRequestQueue.Count == 0, "the request gate idle");

    /// <summary>Frames until the registry has validated its trackers after start-up.</summary>
    protected void StepUntilValidated() =>
        Host.StepUntilWithin(() => Logged("=> Validated Local Data Completed!"), "the validation");

    protected bool Logged(string line) => Host.Logs.Any(l => l.text == line);
    protected int CountLogged(string line) => Host.Logs.Count(l => l.text == line);
    protected int IndexOfLog(string line) => Host.Logs.FindIndex(l => l.text == line);

    protected string TrackerFolder(string id) => Path.Combine(TrackersFolder, id);

    /// <summary>A small JPEG picture.</summary>
    protected byte[] Jpeg(byte shade = 120)
    {
        var texture = Texture2D.Solid(8, 8, new Color(shade / 255f, 0.5f, 0.25f, 1f), Host);
        var bytes = texture.EncodeToJpg();
        EngineObject.DestroyImmediate(texture);
        return bytes;
    }

    /// <summary>Writes a tracker as the registry stores it: "info", optionally "image" and a content file.</summary>
    protected ImageTrackerInfo StoreTracker(string id, string title = "Stored", string imageHash = "stored-image", byte[] image = null,
        byte[] content = null, DriverType type = DriverType.Image, string contentHash = "stored-content")
    {
        var info = new ImageTrackerInfo
        {
            title = title,
            description = "Stored description",
            imageHash = imageHash,
            contentHash = contentHash,
            contentExt = ".jpg",
            driverType = type,
            tracking = 0,
            contentSize = content?.Length ?? 0,
            trackerID = id,
        };
        var folder = TrackerFolder(id);
        Directory.CreateDirectory(Path.Combine(folder, "content"));
        File.WriteAllText(Path.Combine(folder, "info"), JsonRecord.ToJson(info));
        File.WriteAllBytes(Path.Combine(folder, "image"), image ?? Jpeg());
        if (content != null) File.WriteAllBytes(Path.Combine(folder, "content", type.ToString()), content);
        return info;
    }

    /// <summary>A stored copy of a tracker the backend publishes, with its current texts and hashes.</summary>
    protected ImageTrackerInfo StoreBackendTracker(string id, byte[] content = null)
    {
        var t = Trackers.Find(id);
        var info = StoreTracker(id, t.Title, t.Image.Hash, content: content, type: (DriverType)(int)t.Type, contentHash: t.Content.Hash);
        info.description = t.Description;
        info.tracking = (int)t.Tracking;
        File.WriteAllText(Path.Combine(TrackerFolder(id), "info"), JsonRecord.ToJson(info));
        return info;
    }

    protected ImageTrackerInfo StoredInfo(string id) =>
        JsonRecord.FromJson<ImageTrackerInfo>(File.ReadAllText(Path.Combine(TrackerFolder(id), "info")));

    /// <summary>Requests the backend got for a path, with the form field names each carried.</summary>
    protected List<ReceivedRequest> RequestsTo(string endpoint) =>
        Server.RecentRequests.Where(r => r.Path == "/ar-platform-backend/" + endpoint).ToList();

    protected string UpdateFile => Path.Combine(DataFolder, "update");

    protected ServerUpdateData ReadUpdateFile() => JsonRecord.FromJson<ServerUpdateData>(File.ReadAllText(UpdateFile));
}
