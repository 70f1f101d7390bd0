using System.Collections;
using System.Text;
using Engine;
using Engine.Net;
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
    }
}
