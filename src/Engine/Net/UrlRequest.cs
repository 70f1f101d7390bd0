using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Net;

public enum UrlRequestResult { InProgress, Success, ConnectionError, ProtocolError, Aborted }

/// <summary>
/// One HTTP transfer: a GET, or a POST of URL-encoded form fields in the order they were added.
/// The transfer runs on the thread pool; its completion becomes visible on the main thread during
/// a frame (the main-thread phase), so code polling <see cref="IsDone"/> from routines sees a
/// settled result. Progress counters may move at any time.
/// </summary>
public sealed class UrlRequest : IDisposable
{
    private readonly Host host;
    private readonly List<KeyValuePair<string, string>> form;
    private readonly CancellationTokenSource cancel = new();
    private long downloadedBytes;
    private long expectedBytes = -1;
    private byte[] body;
    private bool started;
    private bool disposed;
    private const int InitialBufferLimit = 16 * 1024 * 1024;

    private UrlRequest(Host host, string url, string method, List<KeyValuePair<string, string>> form)
    {
        this.host = host;
        Url = url;
        Method = method;
        this.form = form;
    }

    public static UrlRequest Get(string url, Host host = null) => new(Host.RequireCurrent(host), url, "GET", null);

    public static UrlRequest Post(string url, WebForm fields, Host host = null) =>
        new(Host.RequireCurrent(host), url, "POST", fields?.Fields.ToList() ?? new());

    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; private set; }
    public UrlRequestResult Result { get; private set; } = UrlRequestResult.InProgress;

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }
    public string Error { get; private set; }
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref downloadedBytes);

    /// <summary>Fraction of the body received (0 until the size is known, 1 when done).</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Min(1f, (float)Interlocked.Read(ref downloadedBytes) / expected) : 0f;
        }
    }

    /// <summary>The body received; null until done, and after a failure.</summary>
    public byte[] Data => body;
    public string Text => body == null ? null : Encoding.UTF8.GetString(body);

    /// <summary>Starts the transfer; a request is sent once.</summary>
    public UrlRequest Send()
    {
        if (started) return this;
        started = true;
        _ = RunAsync();
        return this;
    }

    /// <summary>Stops the transfer; the request ends as aborted (seen as done in the next frame).</summary>
    public void Abort()
    {
        if (IsDone) return;
        cancel.Cancel();
    }

    private async Task RunAsync()
    {
        UrlRequestResult result;
        long code = 0;
        string error = null;
        byte[] received = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            using var response = await HttpClients.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            // 204, 205 and 304 answers (and answers to HEAD) carry no body whatever their Content-Length says.
            bool hasBody = Method != "HEAD" && code is not (204 or 205 or 304);
            if (hasBody && response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref expectedBytes, length);
            received = await ReadBodyAsync(response).ConfigureAwait(false);
            if (response.IsSuccessStatusCode || code < 400)
            {
                result = UrlRequestResult.Success;
            }
            else
            {
                result = UrlRequestResult.ProtocolError;
                error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
                received = null;
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            result = UrlRequestResult.Aborted;
            error = "Request aborted";
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must still end: a routine polling IsDone would otherwise wait forever.
            result = UrlRequestResult.ConnectionError;
            code = 0;
            error = ex is OperationCanceledException ? "Request timeout" : DescribeFailure(ex);
            received = null;
        }
        host.Context.Enqueue(() => Complete(result, code, error, received));
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response)
    {
        long expected = Interlocked.Read(ref expectedBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        // The announced length only sizes the first buffer, up to a limit: a server's word is no reason to reserve gigabytes.
        using var buffer = expected > 0 ? new MemoryStream((int)Math.Min(expected, InitialBufferLimit)) : new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref downloadedBytes, read);
        }
        if (expected > 0 && buffer.Length < expected) throw new IOException($"The answer ended after {buffer.Length} of {expected} bytes.");
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static string DescribeFailure(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == ex ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    private void Complete(UrlRequestResult result, long code, string error, byte[] received)
    {
        Result = result;
        ResponseCode = code;
        Error = error;
        // A request released before its answer arrived keeps no body.
        body = disposed ? null : received;
        IsDone = true;
    }

    /// <summary>Releases the body and stops a transfer still running.</summary>
    public void Dispose()
    {
        disposed = true;
        if (!IsDone) cancel.Cancel();
        body = null;
    }
}

/// <summary>Form fields for a POST, kept in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value) => fields.Add(new(name, value ?? ""));
}

/// <summary>
/// The HTTP client every request shares. Certificates are always validated; the one exception is a
/// certificate pinned by its SHA-256 hash (the development server's own), trusted on an exact match.
/// </summary>
public static class HttpClients
{
    private static readonly HashSet<string> pinned = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lazy<HttpClient> shared = new(Create);

    public static HttpClient Shared => shared.Value;

    /// <summary>Trusts one certificate by the SHA-256 hash of its DER bytes (hex).</summary>
    public static void PinCertificate(string sha256Hex)
    {
        if (string.IsNullOrWhiteSpace(sha256Hex)) return;
        lock (pinned) pinned.Add(sha256Hex.Trim());
    }

    internal static bool Validate(X509Certificate certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null) return false;
        var hash = certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256);
        lock (pinned) return pinned.Contains(hash);
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 32,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Validate(certificate, errors);
        return new HttpClient(handler);
    }
}
