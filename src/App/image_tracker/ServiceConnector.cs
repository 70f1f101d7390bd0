using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Serialization;
using Orv.Library;
using Orv.Scripts.Network;
using Orv.ZUZore;

/// <summary>
/// The body of a successful answer, handed to a <see cref="ResponseCallback"/>. It is valid until the
/// callback returns; then the gate releases it (reading it afterwards throws). Callers that need the
/// content later copy <see cref="Text"/> or <see cref="Data"/> inside the callback. Releasing it
/// earlier with <see cref="Dispose"/> is allowed and harmless.
/// </summary>
public sealed class ResponseBody : IDisposable
{
    private byte[] mData;
    private string mText;
    private bool mReleased;

    public ResponseBody(byte[] data)
    {
        mData = data ?? Array.Empty<byte>();
    }

    /// <summary>The answer's bytes as received (empty for an empty answer).</summary>
    public byte[] Data
    {
        get
        {
            ObjectDisposedException.ThrowIf(mReleased, this);
            return mData;
        }
    }

    /// <summary>The answer as UTF-8 text (a leading byte-order mark is dropped); empty text for an empty answer.</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(mReleased, this);
            if (mText != null) return mText;
            var bytes = mData.AsSpan();
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            mText = Encoding.UTF8.GetString(bytes);
            return mText;
        }
    }

    public bool IsReleased => mReleased;

    public void Dispose()
    {
        mReleased = true;
        mData = null;
        mText = null;
    }
}

/// <summary>Receives an answer of the request gate: the body only when <paramref name="isError"/> is false.</summary>
public delegate void ResponseCallback(bool isError, ResponseBody body);

/// <summary>A request waiting for the request gate (in memory only).</summary>
public class WebRequest
{
    public string url;
    public string method;
    public WebForm parameters;
    public ResponseCallback response;
}

/// <summary>
/// The tracker backend client. Its static members are the app-wide request gate: one form request in
/// flight, waiting requests on a stack (the one pushed last goes out first), every answer classified,
/// logged and handed to the caller's callback on the main thread. The gate works before and without
/// an instance: its routine then runs on the toolkit's engine host.
/// The instance (one, persistent) reconciles the backend's tracker list with the registry at start,
/// keeps the pending-update file, fetches the splash screen and holds the push channel.
/// </summary>
public class ServiceConnector : Component
{
    public const string METHOD_POST = "POST";

    /// <summary>The tracker backend client, once one exists.</summary>
    public static ServiceConnector Instance { get; internal set; }

    /// <summary>The request in flight, or none.</summary>
    internal static UrlRequest mWorkingWebRequest;

    /// <summary>Requests waiting to go out; the one pushed last goes out first.</summary>
    internal static readonly Stack<WebRequest> mRequestQueue = new();

    // The routine that owns the request in flight and the object it runs on. A routine stopped from
    // outside (its object destroyed or deactivated) never finishes its request; the next request
    // then finds the gate stale and frees it instead of waiting for ever.
    private static Routine mWorkingRoutine;
    internal static Component mWorkingHost;

    /// <summary>
    /// Sends the form by HTTP POST to the URL now, or queues it when a request is in flight. The
    /// callback (may be none) is called exactly once, on the main thread.
    /// </summary>
    public static void PostRequest(string url, WebForm parameters, ResponseCallback response)
    {
        var runner = RoutineHost();
        if (runner == null)
        {
            // No object can run the routine (the engine host template is missing): the answer is an error all the same.
            Log.Warning("=> Request http error: no engine host can run the request");
            Log.Info("=> Request is completed with error!");
            InvokeResponse(response, true, null);
            return;
        }
        var before = mWorkingWebRequest;
        var routine = runner.StartRoutine(Requesting(url, METHOD_POST, parameters ?? new WebForm(), response));
        if (mWorkingWebRequest != null && !ReferenceEquals(mWorkingWebRequest, before) && !routine.IsFinished)
        {
            mWorkingRoutine = routine;
            mWorkingHost = runner;
        }
    }

    /// <summary>The instance when one exists and can run routines, otherwise the engine host object.</summary>
    internal static Component RoutineHost()
    {
        if (Instance && Instance.SceneObject.ActiveInHierarchy) return Instance;
        var engine = UItility.ENGINE;
        return engine && engine.SceneObject.ActiveInHierarchy ? engine : null;
    }

    /// <summary>The sending routine; its first step runs inside <see cref="PostRequest"/>.</summary>
    private static IEnumerator Requesting(string url, string method, WebForm parameters, ResponseCallback response)
    {
        FreeStaleRequest();
        if (mWorkingWebRequest != null)
        {
            mRequestQueue.Push(new WebRequest { url = url, method = method, parameters = parameters, response = response });
            yield break;
        }

        var request = method == METHOD_POST ? UrlRequest.Post(url, parameters) : UrlRequest.Get(url);
        // A peer that never answers, or answers without end, must not hold back every request queued behind it.
        TransferLimits.ApplyToFormRequest(request);
        mWorkingWebRequest = request;
        request.Send();
        while (!request.IsDone) yield return null;

        ResponseBody body = null;
        bool isError = true;
        if (request.Result == UrlRequestResult.ProtocolError)
        {
            Log.Warning("=> Request http error: " + request.Error);
        }
        else if (!IsResponseCodeOkay(request.ResponseCode))
        {
            Log.Warning("=> Response code is not okay!");
        }
        else if (request.Result == UrlRequestResult.Success && request.Data != null)
        {
            isError = false;
            body = new ResponseBody(request.Data);
        }
        Log.Info("=> Request is completed with " + (isError ? "error!" : "no error!"));

        InvokeResponse(response, isError, body);

        if (ReferenceEquals(mWorkingWebRequest, request))
        {
            mWorkingWebRequest = null;
            mWorkingRoutine = null;
            mWorkingHost = null;
        }
        if (mWorkingWebRequest == null && mRequestQueue.Count > 0) DoQueuWebRequest();

        body?.Dispose();
        request.Dispose();
    }

    /// <summary>Sends the waiting request pushed last; the gate is free, so it goes out at once.</summary>
    private static void DoQueuWebRequest()
    {
        var next = mRequestQueue.Pop();
        PostRequest(next.url, next.parameters, next.response);
    }

    /// <summary>A response code from 200 to 299; anything else (a connection failure is 0) is not okay.</summary>
    internal static bool IsResponseCodeOkay(long responseCode) => responseCode >= 200 && responseCode <= 299;

    // A callback that throws must not leave the gate busy for the rest of the run.
    private static void InvokeResponse(ResponseCallback response, bool isError, ResponseBody body)
    {
        if (response == null) return;
        try
        {
            response(isError, isError ? null : body);
        }
        catch (Exception ex)
        {
            Host.RequireCurrent().Log.Exception(ex, "request gate response callback");
        }
    }

    private static void FreeStaleRequest()
    {
        if (mWorkingWebRequest == null) return;
        if (mWorkingRoutine != null && !mWorkingRoutine.IsFinished && mWorkingHost) return;
        mWorkingWebRequest.Dispose();
        mWorkingWebRequest = null;
        mWorkingRoutine = null;
        mWorkingHost = null;
    }

    /// <summary>Back to the idle gate with no instance, for tests.</summary>
    internal static void ResetForTests()
    {
        mWorkingWebRequest?.Dispose();
        mWorkingWebRequest = null;
        mWorkingRoutine?.Stop();
        mWorkingRoutine = null;
        mWorkingHost = null;
        mRequestQueue.Clear();
        Instance = null;
        ResetTrackerStateForTests();
    }

    // ---------------------------------------------------------------- tracker backend client

    public const string PARAM_CONTENT = "content";
    public const string PARAM_DOWNLOAD = "download";
    public const string PARAM_SCREEN = "screen";
    public const string PARAM_SECRET = "secret";
    public const string PARAM_PLATFORM = "platform";
    public const string PARAM_ID = "id";
    public const string PARAM_FILE = "file";
    public const string UPDATE_FILE = "update";
    public const string SPLASH_FOLDER = "ss_file";
    public const float TRACKER_LIST_TIMEOUT = 15f;

    /// <summary>The key the backend issued to this app (a per-instance setting); sent, never logged.</summary>
    public string API_KEY = "";

    /// <summary>"http://host:8080/ar-platform-backend/" (the host and port are settings).</summary>
    public static string SERVER_URL =>
        TrackerServiceSettings.ServerUrl ?? throw new InvalidOperationException("The tracker backend is not configured.");

    /// <summary>"ws://host:8001/ar-platform-backend/socket", or null when no push channel is configured.</summary>
    public static string SOCKET_URL => TrackerServiceSettings.SocketUrl;

    public static string ContentURL => SERVER_URL + PARAM_CONTENT;
    public static string DownloadURL => SERVER_URL + PARAM_DOWNLOAD;
    public static string SplashScreenURL => SERVER_URL + PARAM_SCREEN;

    /// <summary>The pending-update file: the persistent data folder joined with "update".</summary>
    public static string UPDATE_SAFE_PATH { get; private set; }

    /// <summary>A tracker list has been parsed without error; never set back.</summary>
    public static bool IsOnline { get; private set; }

    /// <summary>The start-up routine has ended, whatever its outcome; never set back.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>
    /// The last tracker-list download has been answered with a list whose every entry was read. Between
    /// the start of a download and its answer the listed IDs are empty, and validating against them (or
    /// against a list with entries that could not be read) would delete trackers the backend still has.
    /// </summary>
    public static bool HasTrackerList { get; private set; }

    internal ServerUpdateData mServerUpdateData = new();
    internal List<string> mServerImageTrackerIDs = new();
    internal WebSocketClient mWebSocket;
    internal bool mIsSocketConnected;
    internal readonly Queue<string> mSocketQueuMessages = new();
    // Set by the socket thread when the queue was full and a message had to go (guarded by the queue's lock).
    internal bool mSocketQueueOverflowed;
    // Notices read from the queue and not yet applied, folded per tracker.
    internal readonly SocketNotices mPendingNotices = new();
    private Routine mAutoConnectRoutine;
    private bool mLoggedInBefore;
    private bool mResyncing;
    private bool mResyncAgain;

    /// <summary>Messages the socket thread may queue for the main thread; more means the list is read again instead.</summary>
    public const int MAX_QUEUED_SOCKET_MESSAGES = 10_000;

    /// <summary>Messages taken from the queue and folded per frame.</summary>
    public const int SOCKET_MESSAGES_PER_FRAME = 1_000;

    /// <summary>Trackers with a waiting notice; more means the list is read again instead.</summary>
    public const int MAX_PENDING_NOTICE_TRACKERS = 1_000;

    protected override void OnCreate()
    {
        if (Instance && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.MarkPersistent();
        if (string.IsNullOrEmpty(API_KEY)) API_KEY = TrackerServiceSettings.ApiKey;
    }

    protected override void OnEnable()
    {
        if (Instance != this) return;
        StartRoutine(Enabling());
    }

    protected override void Update()
    {
        if (Instance != this) return;
        OnSocketMessage();
        OnSocketPortOpen();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        CloseSocket();
        Instance = null;
    }

    private void CloseSocket()
    {
        var socket = mWebSocket;
        mWebSocket = null;
        if (socket == null) return;
        // The close handshake runs on its own; the socket releases itself when it is done.
        _ = socket.Close().ContinueWith(_ => socket.Dispose(), TaskScheduler.Default);
    }

    /// <summary>Seconds the start-up routine waits before it begins.</summary>
    public const float START_DELAY = 0.5f;

    /// <summary>The start-up routine, run on every enable.</summary>
    private IEnumerator Enabling()
    {
        yield return new WaitSeconds(START_DELAY);
        if (!TrackerServiceSettings.IsConfigured)
        {
            // Only the request gate is wanted (tools and tests): there is no backend to start with.
            Log.Warning("=> Tracker service is not configured!");
            yield break;
        }
        UPDATE_SAFE_PATH = UpdateFilePath();
        mServerImageTrackerIDs = new List<string>();
        ReadUpdateData();
        mServerUpdateData.notification = false;
        WriteUpdateData();

        yield return new WaitUntil(() => ImageTrackerManager.IsLocalLoaded);
        yield return DownloadingImageTrackers(null);
        yield return new WaitWhile(() => DownloadManager.IsWorking);

        Log.Info("=> [[ Service is " + (IsOnline ? "Online" : "Offline") + "! ]]");
        IsReady = true;

        // Opening the push channel once the service is ready is this app's choice; it needs a configured address.
        if (mWebSocket == null && !string.IsNullOrEmpty(SOCKET_URL)) ConnectSocketIO();
    }

    private static string UpdateFilePath() => Path.Combine(TrackerServiceSettings.PersistentDataPath, UPDATE_FILE);

    /// <summary>2 on Android, 1 on every other platform.</summary>
    public static int GetPlatformNumber() => OperatingSystem.IsAndroid() ? 2 : 1;

    /// <summary>A new form: "secret" = API_KEY, then "platform" = the platform number.</summary>
    public static WebForm GetDefaultRequestParameters()
    {
        var form = new WebForm();
        form.AddField(PARAM_SECRET, Instance ? Instance.API_KEY : TrackerServiceSettings.ApiKey);
        form.AddField(PARAM_PLATFORM, GetPlatformNumber().ToString(CultureInfo.InvariantCulture));
        return form;
    }

    /// <summary>The "id" form field: the tracker ID parsed as an integer.</summary>
    internal static string TrackerIdField(string trackerID) =>
        long.Parse(trackerID, NumberStyles.None, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    /// <summary>Parses a record; false (with a log line) when the text is not a JSON object.</summary>
    internal static bool TryParse<T>(string text, out T record, bool quiet = false)
    {
        try
        {
            record = JsonRecord.FromJson<T>(text ?? "");
            return record != null;
        }
        catch (FormatException ex)
        {
            if (!quiet) Log.Warning("=> Not a valid " + typeof(T).Name + ": " + ex.Message);
            record = default;
            return false;
        }
    }

    public static bool IsImageTrackerExists(string trackerID) =>
        Instance && trackerID != null && Instance.mServerImageTrackerIDs.Contains(trackerID);

    public static bool IsContentUpdateAvailable(string trackerID) =>
        Instance && trackerID != null && Instance.mServerUpdateData.update_ids.Contains(trackerID);

    public static int NewUpdateAvailableCount => Instance ? Instance.mServerUpdateData.update_ids.Count : 0;

    // ---- tracker list ----

    /// <summary>Downloads the tracker list again and reconciles it; the handle ends when the answer is in or 15 s have passed.</summary>
    public static Routine CheckingForNewUpdate(Action callback) => DownloadImageTrackers(callback);

    /// <inheritdoc cref="CheckingForNewUpdate"/>
    public static Routine DownloadImageTrackers(Action callback)
    {
        if (!Instance)
        {
            callback?.Invoke();
            return null;
        }
        return Instance.StartRoutine(Instance.DownloadingImageTrackers(callback));
    }

    /// <param name="onAnswered">Called when the gate hands over the answer (whatever it is), even after the time-out.</param>
    private IEnumerator DownloadingImageTrackers(Action callback, Action onAnswered = null)
    {
        float timeout = TRACKER_LIST_TIMEOUT;
        mServerImageTrackerIDs.Clear();
        HasTrackerList = false;
        ClearNotificationForNewUpdate();

        bool arrived = false;
        PostRequest(ContentURL, GetDefaultRequestParameters(), (isError, body) =>
        {
            if (OnTrackerListResponse(isError, body)) arrived = true;
            onAnswered?.Invoke();
        });
        while (!arrived && timeout > 0f)
        {
            timeout -= Time.DeltaTime;
            yield return null;
        }
        callback?.Invoke();
    }

    /// <summary>Applies a tracker-list answer; true when it counts as arrived (an error, or a parsed list).</summary>
    private bool OnTrackerListResponse(bool isError, ResponseBody body)
    {
        if (isError)
        {
            Log.Warning("=> Content download errors!");
            return true;
        }
        // An answer that does not parse changes nothing and lets the wait run out.
        if (!TryParse(body.Text, out ServerTrackerImages list, quiet: true) || list.data == null) return false;

        mServerImageTrackerIDs.Clear();
        bool complete = true;
        foreach (var entry in list.data)
        {
            var id = entry?.id;
            if (!TrackerNames.IsTrackerId(id))
            {
                Log.Warning("=> Skipped tracker with an invalid id: " + TrackerNames.Describe(id));
                complete = false;
                continue;
            }
            if (!TrackerNames.IsOptionalHash(entry.hash))
            {
                // Still listed, so a stored copy is kept; its data is not applied.
                Log.Warning("=> Skipped tracker " + id + " with an invalid image hash: " + TrackerNames.Describe(entry.hash));
                mServerImageTrackerIDs.Add(id);
                continue;
            }
            var created = ImageTrackerManager.CreateImageTrackerInfo(id, JsonRecord.ToJson(entry));
            if (created != null)
            {
                ImageTrackerManager.RegisterTracker(created);
            }
            else
            {
                var info = ImageTrackerManager.GetTrackerInfo(id);
                if (info != null)
                {
                    if (info.GetContentLocalSize() > 1)
                    {
                        var form = GetDefaultRequestParameters();
                        form.AddField(PARAM_ID, TrackerIdField(id));
                        PostRequest(ContentURL, form, (e, b) => OnContentCheck(info, e, b));
                    }
                    if (info.IsServerHasNewerImageTrackerData(entry)) info.UpdateTrackerData(entry);
                }
            }
            mServerImageTrackerIDs.Add(id);
        }
        IsOnline = true;
        // An entry that could not be read may be a tracker we hold: such a list must not delete anything.
        HasTrackerList = complete;
        if (!complete) Log.Warning("=> Tracker list has unreadable entries: no local tracker is removed by it!");
        return true;
    }

    /// <summary>The answer to a known tracker's content request during the list download.</summary>
    private void OnContentCheck(ImageTrackerInfo info, bool isError, ResponseBody body)
    {
        if (isError || !TryParse(body.Text, out ServerContentData data)) return;
        if (string.IsNullOrEmpty(data.hash)) return;
        if (!TrackerNames.IsPlainName(data.hash) || !TrackerNames.IsDriverType(data.type))
        {
            Log.Warning("=> Skipped invalid content data for tracker " + info.trackerID + ": hash " + TrackerNames.Describe(data.hash) + ", type " + (int)data.type);
            return;
        }
        // A changed image may have deleted the content meanwhile: no update is pending for content that is gone.
        if (data.hash != info.contentHash && info.GetContentLocalSize() > 1) AddNewPendingUpdateID(info.trackerID);
        if (data.type != info.driverType || data.tracking != info.tracking) info.UpdateContentData(data);
    }

    // ---- pending-update store ----

    /// <summary>Reads the pending-update file (created when missing) into the in-memory copy and returns it.</summary>
    public static ServerUpdateData ReadUpdateData()
    {
        var self = Instance;
        UPDATE_SAFE_PATH ??= UpdateFilePath();
        ServerUpdateData data = null;
        try
        {
            if (!File.Exists(UPDATE_SAFE_PATH)) TrackerFiles.WriteAllTextReplacing(UPDATE_SAFE_PATH, JsonRecord.ToJson(new ServerUpdateData()));
            var text = File.ReadAllText(UPDATE_SAFE_PATH);
            if (text.Length == 0) data = new ServerUpdateData();
            else if (!TryParse(text, out data)) data = new ServerUpdateData();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Pending updates unreadable: " + ex.Message);
            data = self ? self.mServerUpdateData : new ServerUpdateData();
        }
        data.update_ids ??= new List<string>();
        if (self) self.mServerUpdateData = data;
        return data;
    }

    private static void WriteUpdateData()
    {
        if (!Instance) return;
        UPDATE_SAFE_PATH ??= UpdateFilePath();
        try
        {
            TrackerFiles.WriteAllTextReplacing(UPDATE_SAFE_PATH, JsonRecord.ToJson(Instance.mServerUpdateData));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Pending updates not saved: " + ex.Message);
        }
    }

    /// <summary>Empties the pending updates in the file and in memory.</summary>
    public static void ClearNotificationForNewUpdate()
    {
        if (!Instance) return;
        var data = ReadUpdateData();
        data.update_ids = new List<string>();
        data.notification = false;
        WriteUpdateData();
    }

    public static void AddNewPendingUpdateID(string trackerID)
    {
        if (!Instance || string.IsNullOrEmpty(trackerID)) return;
        var data = ReadUpdateData();
        data.notification = false;
        if (!data.update_ids.Contains(trackerID)) data.update_ids.Add(trackerID);
        Log.Info("=> Added Pending Update for ID: " + trackerID + "!");
        WriteUpdateData();
    }

    public static void RemovePendingUpdateID(string trackerID)
    {
        if (!Instance || string.IsNullOrEmpty(trackerID)) return;
        var data = ReadUpdateData();
        data.notification = false;
        data.update_ids.RemoveAll(id => id == trackerID);
        Log.Info("=> Removed Pending Update for ID: " + trackerID + "!");
        WriteUpdateData();
    }

    // ---- splash screen ----

    /// <summary>
    /// Fetches the current splash-screen bundle into "ss_file"; <paramref name="onComplete"/> gets its
    /// full path, the previous file's path when nothing new came, or empty text when there is none. Called once.
    /// </summary>
    public static void DownloadSplashScreen(Action<string> onComplete)
    {
        bool done = false;
        void Complete(string path)
        {
            if (done) return;
            done = true;
            onComplete?.Invoke(path);
        }

        Log.Info("=> Downloading ScreenScreen!");
        string folder = Path.Combine(TrackerServiceSettings.PersistentDataPath, SPLASH_FOLDER);
        string firstPath = "";
        try
        {
            Directory.CreateDirectory(folder);
            // Hidden files are the download queue's unfinished writes, not splash screens.
            var first = TrackerFiles.SortedFiles(folder).FirstOrDefault(f => !Path.GetFileName(f).StartsWith('.'));
            if (first != null) firstPath = Path.GetFullPath(first);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("=> Splash screen folder unavailable: " + ex.Message);
        }
        string localHash = firstPath.Length == 0 ? "" : Path.GetFileName(firstPath);

        PostRequest(SplashScreenURL, GetDefaultRequestParameters(), (isError, body) =>
        {
            if (isError || !TryParse(body.Text, out ServerContentData data))
            {
                Complete(firstPath);
                return;
            }
            if (string.IsNullOrEmpty(data.hash) || data.hash == localHash)
            {
                Complete(firstPath);
                return;
            }
            if (!TrackerNames.IsPlainName(data.hash))
            {
                Log.Warning("=> Skipped splash screen with an invalid hash: " + TrackerNames.Describe(data.hash));
                Complete(firstPath);
                return;
            }
            var form = GetDefaultRequestParameters();
            form.AddField(PARAM_FILE, data.hash);
            var newPath = Path.GetFullPath(Path.Combine(folder, data.hash));
            var item = DownloadManager.Download(DownloadURL, newPath, form);
            item.OnCompleted += success =>
            {
                if (!success || !File.Exists(newPath))
                {
                    Complete(File.Exists(firstPath) ? firstPath : "");
                    return;
                }
                if (localHash.Length > 0)
                {
                    try { File.Delete(Path.Combine(folder, localHash)); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("=> Old splash screen not deleted: " + ex.Message); }
                }
                Complete(newPath);
            };
        });
    }

    // ---- push channel ----

    /// <summary>Creates the socket for SOCKET_URL and keeps it connected: a first try after 1 s, then every 5 s.</summary>
    public static void ConnectSocketIO()
    {
        var self = Instance;
        if (!self) return;
        Log.Info("=> Socket: Open New Socket Port!");
        if (string.IsNullOrEmpty(SOCKET_URL))
        {
            Log.Warning("=> WebSocket Error: no socket address is configured");
            return;
        }
        self.CloseSocket();
        if (self.mAutoConnectRoutine != null) self.StopRoutine(self.mAutoConnectRoutine);
        var host = self.Host;
        var socket = new WebSocketClient(new Uri(SOCKET_URL));
        // Both handlers run on the socket's thread: the error line is handed to the main thread, messages wait in the queue.
        socket.OnError += message => host.Context.Enqueue(() => Log.Warning("=> WebSocket Error: " + message));
        socket.OnMessage += self.OnWebSocketMessage;
        self.mWebSocket = socket;
        self.mIsSocketConnected = false;
        self.mAutoConnectRoutine = self.StartRoutine(self.AutoConnecting());
    }

    private IEnumerator AutoConnecting()
    {
        yield return new WaitSeconds(1f);
        while (true)
        {
            AutoConnect();
            yield return new WaitSeconds(5f);
        }
    }

    private void AutoConnect()
    {
        var socket = mWebSocket;
        if (socket == null || socket.IsConnected) return;
        try
        {
            // A failed attempt is swallowed; the next run tries again.
            socket.ConnectAsync().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception)
        {
        }
    }

    private void OnWebSocketMessage(string text)
    {
        lock (mSocketQueuMessages)
        {
            // A full queue drops the message but remembers it: the main thread then reads the whole list again.
            if (mSocketQueuMessages.Count >= MAX_QUEUED_SOCKET_MESSAGES) mSocketQueueOverflowed = true;
            else mSocketQueuMessages.Enqueue(text);
        }
    }

    /// <summary>
    /// Folds the messages that came in into the waiting notices, then applies the notices of at most
    /// one tracker. A tracker whose changed image is being fetched keeps its notices until it is back;
    /// while the list is being read again every notice waits for it.
    /// </summary>
    private void OnSocketMessage()
    {
        if (mWebSocket == null) return;
        List<string> batch = null;
        bool overflowed;
        lock (mSocketQueuMessages)
        {
            overflowed = mSocketQueueOverflowed;
            mSocketQueueOverflowed = false;
            if (overflowed) mSocketQueuMessages.Clear();
            else if (mSocketQueuMessages.Count > 0)
            {
                batch = new List<string>(Math.Min(mSocketQueuMessages.Count, SOCKET_MESSAGES_PER_FRAME));
                while (mSocketQueuMessages.Count > 0 && batch.Count < SOCKET_MESSAGES_PER_FRAME) batch.Add(mSocketQueuMessages.Dequeue());
            }
        }
        if (batch != null)
            foreach (var text in batch) ReadNotice(text);
        if (overflowed || mPendingNotices.Count > MAX_PENDING_NOTICE_TRACKERS)
        {
            mPendingNotices.Clear();
            Log.Warning("=> SOCKET: Too many notices at once: reading the tracker list again!");
            ResyncTrackerList();
        }
        if (mResyncing || mPendingNotices.Count == 0) return;
        foreach (var notice in mPendingNotices.TakeFirst(id => !ImageTrackerManager.IsRefetching(id)))
            UpdateImageTrackerBySocketData(notice);
    }

    private void ReadNotice(string text)
    {
        if (!TryParse(text, out ReceiveData data))
        {
            Log.Warning("=> SOCKET: Ignored a message that is not a notice!");
            return;
        }
        if (IsUsableNotice(data)) mPendingNotices.Add(data);
    }

    /// <summary>
    /// Reads the tracker list again and, once it is answered, removes the trackers it no longer has:
    /// what changed while no notice could reach us. One at a time; a request meanwhile runs after it.
    /// </summary>
    private void ResyncTrackerList()
    {
        if (mResyncing)
        {
            mResyncAgain = true;
            return;
        }
        mResyncing = true;
        StartRoutine(DownloadingImageTrackers(null, OnResyncAnswered));
    }

    private void OnResyncAnswered()
    {
        if (HasTrackerList) ImageTrackerManager.ValidateTrackerData();
        mResyncing = false;
        if (!mResyncAgain) return;
        mResyncAgain = false;
        ResyncTrackerList();
    }

    /// <summary>Sends the login on every change from not connected to connected.</summary>
    private void OnSocketPortOpen()
    {
        var socket = mWebSocket;
        if (socket == null) return;
        bool connected = socket.IsConnected;
        if (connected && !mIsSocketConnected)
        {
            Log.Info("=> Socket: Try to login to server!");
            SendLogin(socket, JsonRecord.ToJson(new ConnectData { api_key = API_KEY ?? "", platform = GetPlatformNumber() }));
        }
        mIsSocketConnected = connected;
    }

    // The API key goes over plain ws because that is what the backend speaks.
    private async void SendLogin(WebSocketClient socket, string login)
    {
        bool completed;
        try
        {
            await socket.SendText(login);
            completed = true;
        }
        catch (Exception)
        {
            completed = false;
        }
        if (!this) return;
        Log.Info("=> Socket: Connecte to Server: " + (completed ? "True" : "False"));
        if (!completed || socket != mWebSocket) return;
        // Notices sent while we were not logged in are gone: the list tells what changed. The first
        // login right after a start-up list that was read needs none.
        if (mLoggedInBefore || !HasTrackerList) ResyncTrackerList();
        mLoggedInBefore = true;
    }

    /// <summary>Applies a socket notice: a new tracker, a deletion, or an update.</summary>
    public static void UpdateImageTrackerBySocketData(ReceiveData data)
    {
        if (!IsUsableNotice(data)) return;
        var id = data.id;
        var marker = data.marker ?? new ServerTrackerData();
        var content = data.content ?? new ServerContentData();
        bool isDeletion = SocketNotices.IsDeletion(data);

        var info = ImageTrackerManager.GetTrackerInfo(id);
        if (info == null)
        {
            var created = ImageTrackerManager.CreateImageTrackerInfo(id, JsonRecord.ToJson(marker));
            if (created == null) return;
            ImageTrackerManager.RegisterTracker(created);
            created.UpdateContentData(content);
            return;
        }

        if (isDeletion)
        {
            Log.Info("=> SOCKET: Deleting Tracker ID: " + id);
            if (IsContentUpdateAvailable(id)) RemovePendingUpdateID(id);
            Instance?.mServerImageTrackerIDs.RemoveAll(x => x == id);
            ImageTrackerManager.RemoveImageTrackerInfo(id);
            return;
        }

        Log.Info("=> SOCKET: Updating Tracker ID: " + id);
        // A part the notice lacks is no change: applied blank it would wipe the texts, image and content kind.
        if (data.marker != null && !string.IsNullOrEmpty(marker.hash)) info.UpdateTrackerData(marker);
        bool hasContent = data.content != null && !string.IsNullOrEmpty(content.hash);
        if (hasContent) info.UpdateContentData(content);
        if (hasContent && info.GetContentLocalSize() > 1)
        {
            if (info.contentHash != content.hash) AddNewPendingUpdateID(id);
            else if (IsContentUpdateAvailable(id)) RemovePendingUpdateID(id);
        }
    }

    /// <summary>A notice with a decimal id and plain hashes; an invalid one is logged, one without an id ignored.</summary>
    private static bool IsUsableNotice(ReceiveData data)
    {
        if (data == null || string.IsNullOrEmpty(data.id)) return false;
        if (!TrackerNames.IsTrackerId(data.id))
        {
            Log.Warning("=> SOCKET: Ignored a notice with an invalid id: " + TrackerNames.Describe(data.id));
            return false;
        }
        if (!TrackerNames.IsOptionalHash(data.marker?.hash) || !TrackerNames.IsOptionalHash(data.content?.hash)
            || (data.content != null && !TrackerNames.IsDriverType(data.content.type)))
        {
            Log.Warning("=> SOCKET: Ignored an invalid notice for tracker " + data.id + "!");
            return false;
        }
        return true;
    }

    /// <summary>Back to the state before any tracker service existed, for tests.</summary>
    internal static void ResetTrackerStateForTests()
    {
        IsOnline = false;
        IsReady = false;
        HasTrackerList = false;
        UPDATE_SAFE_PATH = null;
    }
}
