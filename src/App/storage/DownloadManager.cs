using Orv.Library;
using System.Collections;
using Engine;
using Engine.Net;

namespace Orv.Scripts.Network
{
    /// <summary>The empty host component of the "Download Manager" object; every download routine runs on it.</summary>
    public class DownloadManagerEngine : Component
    {
    }

    /// <summary>
    /// The download queue. Every call starts its transfer at once (transfers run side by side);
    /// <see cref="mCurrentDownloadItem"/> names the item started last and is cleared whenever any item
    /// completes, so <see cref="IsWorking"/> may turn false while an earlier transfer still runs.
    /// </summary>
    public static class DownloadManager
    {
        public const string ENGINE_OBJECT_NAME = "Download Manager";

        /// <summary>Items waiting to start, most recent on top.</summary>
        internal static readonly Stack<DownloadItem> mDownloadingItems = new();

        /// <summary>The item most recently started by the manager; cleared whenever any item completes.</summary>
        internal static DownloadItem mCurrentDownloadItem;

        private static DownloadManagerEngine mEngine;

        /// <summary>The host of the download routines: a persistent object made on first use.</summary>
        public static DownloadManagerEngine ENGINE
        {
            get
            {
                // The routines run on this engine's object; one left from another host would never run them.
                if (mEngine && mEngine.Host == Host.Current) return mEngine;
                var obj = new SceneObject(ENGINE_OBJECT_NAME);
                obj.MarkPersistent();
                mEngine = obj.AddComponent<DownloadManagerEngine>();
                return mEngine;
            }
        }

        /// <summary>The waiting stack is not empty, or an item started by the manager has not been followed by a completion.</summary>
        public static bool IsWorking => mDownloadingItems.Count > 0 || mCurrentDownloadItem != null;

        /// <summary>A new item for a GET of the URL, saved at the path; it starts at once.</summary>
        public static DownloadItem Download(string url, string savePath) => Queue(new DownloadItem(url, savePath));

        /// <summary>A new item for a POST of the form to the URL, saved at the path; it starts at once.</summary>
        public static DownloadItem Download(string url, string savePath, WebForm parameters) =>
            Queue(new DownloadItem(url, savePath, parameters));

        /// <summary>The first waiting item (top first) for the URL; started items are not searched.</summary>
        public static DownloadItem GetDownloadingItem(string url)
        {
            foreach (var item in mDownloadingItems)
                if (item.Url == url) return item;
            return null;
        }

        private static DownloadItem Queue(DownloadItem item)
        {
            // The manager's handler goes first, before anything the caller adds to the returned item.
            item.OnCompleted += OnItemCompleted;
            mDownloadingItems.Push(item);
            if (mDownloadingItems.Count == 1) StartNext();
            return item;
        }

        private static void OnItemCompleted(bool success) => StartNext();

        private static void StartNext()
        {
            mCurrentDownloadItem = null;
            if (mDownloadingItems.Count == 0) return;
            var item = mDownloadingItems.Pop();
            item.StartDownloading();
            mCurrentDownloadItem = item;
        }

        /// <summary>Forgets every item and the host object, for tests.</summary>
        internal static void ResetForTests()
        {
            mDownloadingItems.Clear();
            mCurrentDownloadItem = null;
            mEngine = null;
        }
    }

    /// <summary>
    /// One download: fetches the URL (GET, or POST of the form), streams the body into a hidden temporary
    /// file beside <see cref="SavePath"/>, and when the transfer succeeds and the body can be the expected
    /// file, puts it in place; completion is reported once through <see cref="OnCompleted"/>. A failed
    /// transfer, or a body that is plainly not the file, leaves an existing file untouched; a cancelled
    /// one ends without calling any handler.
    /// </summary>
    public class DownloadItem
    {
        public const int JPG_QUALITY = 75;

        private UrlRequest mWebRequest;
        private bool mStarted;
        private bool mCompleted;
        private Action<ulong> mOnProgress;
        private Action<bool> mOnCompleted;

        public DownloadItem(string url, string savePath)
        {
            Url = url;
            SavePath = savePath;
        }

        public DownloadItem(string url, string savePath, WebForm parameters) : this(url, savePath)
        {
            Parameters = parameters;
        }

        /// <summary>An item for a request built by the caller; it is sent as it is.</summary>
        public DownloadItem(string savePath, UrlRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            mWebRequest = request;
            Url = request.Url;
            SavePath = savePath;
        }

        public string Url { get; }
        public string SavePath { get; }

        /// <summary>When present the request is a POST of these fields.</summary>
        public WebForm Parameters { get; }

        /// <summary>Bytes received so far, updated once per frame while the transfer runs.</summary>
        public ulong DownloadedBytes { get; private set; }

        /// <summary>The request has been built and sent.</summary>
        internal bool IsStarted => mStarted;

        /// <summary>Store the body re-encoded as JPEG (transparency flattened onto white) instead of as received.</summary>
        public bool SaveAsJPG { get; set; }

        /// <summary>What the body must look like to replace the stored file; anything by default.</summary>
        public ExpectedBody Expected { get; set; }

        /// <summary>The request's download progress (0 to 1) while it exists; 1 after completion, 0 before the start or after a cancel.</summary>
        public float Progress => mWebRequest != null ? mWebRequest.DownloadProgress : mCompleted ? 1f : 0f;

        /// <summary>Called with <see cref="DownloadedBytes"/> once per frame while the transfer runs, and once more at its end.</summary>
        public event Action<ulong> OnProgress
        {
            add => mOnProgress += value;
            remove => mOnProgress -= value;
        }

        /// <summary>Called once when the transfer has ended: true for success. Handlers run in the order they were added.</summary>
        public event Action<bool> OnCompleted
        {
            add => mOnCompleted += value;
            remove => mOnCompleted -= value;
        }

        /// <summary>Builds the request when there is none and starts the download routine on the manager's host (once).</summary>
        public void StartDownloading()
        {
            if (mStarted) return;
            mStarted = true;
            mWebRequest ??= Parameters != null ? UrlRequest.Post(Url, Parameters) : UrlRequest.Get(Url);
            TransferLimits.ApplyToDownload(mWebRequest, AtomicFile.TempPathFor(SavePath, ".part"));
            DownloadManager.ENGINE.StartRoutine(Downloading(mWebRequest));
        }

        /// <summary>Aborts and releases the request; the routine then ends without calling <see cref="OnCompleted"/>.</summary>
        public void CancelDownloading()
        {
            if (mWebRequest == null) return;
            var request = mWebRequest;
            mWebRequest = null;
            request.Abort();
            request.Dispose();
        }

        private IEnumerator Downloading(UrlRequest request)
        {
            // Disposing the request releases its body buffer.
            request.Send();
            while (true)
            {
                if (!ReferenceEquals(mWebRequest, request)) yield break; // cancelled
                if (request.IsDone) break;
                DownloadedBytes = request.DownloadedBytes;
                RaiseProgress(DownloadedBytes);
                yield return null;
            }
            RaiseProgress(DownloadedBytes);

            bool success = request.Result == UrlRequestResult.Success;
            if (!success)
            {
                Log.Warning("=> Download Error: " + request.Error);
            }
            else
            {
                // Checking, decoding, re-encoding and moving run on a worker so a burst of finished downloads keeps the frame rate.
                var body = request.BodyFile;
                bool asJpg = SaveAsJPG;
                var expected = SaveAsJPG ? ExpectedBody.Picture : Expected;
                var contentType = request.ContentType;
                var save = Task.Run(() => SaveBody(body, asJpg, expected, contentType));
                while (!save.IsCompleted) yield return null;
                if (save.Result != null)
                {
                    Log.Warning("=> Download Error: " + save.Result + ": " + Url);
                    success = false;
                }
            }

            yield return null;
            if (!ReferenceEquals(mWebRequest, request)) yield break; // cancelled during the last frame

            mCompleted = true;
            RaiseCompleted(success);
            if (ReferenceEquals(mWebRequest, request)) mWebRequest = null;
            request.Dispose();
        }

        /// <summary>
        /// Puts the received body (or its JPEG form) in place of the stored file, on a worker thread. Returns
        /// null when done, or why it was not (the stored file is then untouched and the body file gone).
        /// </summary>
        private string SaveBody(string bodyFile, bool asJpg, ExpectedBody expected, string contentType)
        {
            try
            {
                var problem = BodyCheck.Problem(expected, contentType, BodyCheck.ReadHeader(bodyFile));
                if (problem != null) return problem;
                if (!asJpg)
                {
                    File.Move(bodyFile, SavePath, overwrite: true);
                    return null;
                }
                var body = File.ReadAllBytes(bodyFile);
                if (!ImageCodec.TryDecode(body, out int width, out int height, out var pixels))
                    return "the answer is not a picture that can be decoded";
                FlattenOntoWhite(pixels);
                AtomicFile.WriteReplacing(SavePath, ImageCodec.EncodeJpeg(width, height, pixels, JPG_QUALITY), ".part");
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return ex.Message;
            }
            finally
            {
                if (File.Exists(bodyFile)) AtomicFile.DeleteQuietly(bodyFile);
            }
        }

        /// <summary>
        /// Every channel (r, g, b and a) becomes value + (1 − value) × t with t = 1 − alpha: a fully
        /// transparent pixel turns white, an opaque one keeps its colour.
        /// </summary>
        internal static void FlattenOntoWhite(byte[] rgba)
        {
            for (int i = 0; i + 3 < rgba.Length; i += 4)
            {
                float t = Math.Clamp(1f - rgba[i + 3] / 255f, 0f, 1f);
                if (t == 0f) continue;
                for (int c = 0; c < 4; c++)
                {
                    float v = rgba[i + c] / 255f;
                    float r = v + (1f - v) * t;
                    rgba[i + c] = (byte)MathF.Round(Math.Clamp(r, 0f, 1f) * 255f);
                }
            }
        }

        private void RaiseProgress(ulong bytes)
        {
            var handlers = mOnProgress;
            if (handlers == null) return;
            foreach (Action<ulong> handler in handlers.GetInvocationList())
                Guarded(() => handler(bytes));
        }

        private void RaiseCompleted(bool success)
        {
            var handlers = mOnCompleted;
            if (handlers == null) return;
            foreach (Action<bool> handler in handlers.GetInvocationList())
                Guarded(() => handler(success));
        }

        // One throwing handler must not keep the others from running nor leave the request unreleased.
        private static void Guarded(Action call)
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                Host.RequireCurrent().Log.Exception(ex, "download handler");
            }
        }
    }
}
