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
/// Everything from the peer is bounded when the caller sets the limits before <see cref="Send"/>:
/// the body's size (counted after inflating gzip or brotli), the wait for its next bytes and the
/// whole request's time. A request over a limit ends as a connection error and logs why.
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
    private string limitFailure;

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

    /// <summary>Largest body accepted, counted after inflating; 0 for no limit. Set before <see cref="Send"/>.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Longest wait for the next bytes of the body once the headers are in; infinite by default.</summary>
    public TimeSpan BodyIdleTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>Longest time from <see cref="Send"/> to the last byte; infinite by default.</summary>
    public TimeSpan TimeLimit { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>
    /// When set before <see cref="Send"/>, the body goes into this file (created or replaced, flushed to
    /// disk) instead of memory, and <see cref="Data"/> stays null. The file is deleted when the request fails
    /// and when the request is released, so a caller keeps it by moving it away first.
    /// </summary>
    public string BodyFile { get; set; }

    /// <summary>The answer's media type ("text/html"), or null.</summary>
    public string ContentType { get; private set; }

    /// <summary>The body received; null until done, after a failure, and when it went to <see cref="BodyFile"/>.</summary>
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
        string contentType = null;
        byte[] received = null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        if (TimeLimit != Timeout.InfiniteTimeSpan) limit.CancelAfter(TimeLimit);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            using var response = await HttpClients.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            contentType = response.Content.Headers.ContentType?.MediaType;
            // 204, 205 and 304 answers (and answers to HEAD) carry no body whatever their Content-Length says.
            bool hasBody = Method != "HEAD" && code is not (204 or 205 or 304);
            if (hasBody && response.Content.Headers.ContentLength is long length)
            {
                if (MaxBodyBytes > 0 && length > MaxBodyBytes) throw OverLimit($"the answer announces {length} bytes, more than the limit of {MaxBodyBytes}");
                Interlocked.Exchange(ref expectedBytes, length);
            }
            if (response.IsSuccessStatusCode || code < 400)
            {
                received = await ReadBodyAsync(response, limit.Token).ConfigureAwait(false);
                result = UrlRequestResult.Success;
            }
            else
            {
                result = UrlRequestResult.ProtocolError;
                error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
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
            if (limit.IsCancellationRequested) limitFailure = $"no complete answer within the time limit of {TimeLimit.TotalSeconds:0.###} s";
            error = limitFailure ?? (ex is OperationCanceledException ? "Request timeout" : DescribeFailure(ex));
            received = null;
        }
        if (result != UrlRequestResult.Success) DeleteBodyFile();
        host.Context.Enqueue(() => Complete(result, code, error, contentType, received));
    }

    /// <summary>Reads the body into memory, or into <see cref="BodyFile"/> (then the result is null).</summary>
    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        long expected = Interlocked.Read(ref expectedBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The announced length only sizes the first buffer, up to a limit: a server's word is no reason to reserve gigabytes.
        long firstBuffer = Math.Min(expected > 0 ? expected : 0, MaxBodyBytes > 0 ? Math.Min(MaxBodyBytes, InitialBufferLimit) : InitialBufferLimit);
        await using Stream sink = BodyFile != null
            ? new FileStream(BodyFile, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true)
            : new MemoryStream((int)firstBuffer);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        var chunk = new byte[81920];
        long total = 0;
        while (true)
        {
            if (BodyIdleTimeout != Timeout.InfiniteTimeSpan) idle.CancelAfter(BodyIdleTimeout);
            int read;
            try
            {
                read = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (idle.IsCancellationRequested && !token.IsCancellationRequested)
            {
                throw OverLimit($"no bytes of the answer for {BodyIdleTimeout.TotalSeconds:0.###} s after {total} bytes");
            }
            if (read == 0) break;
            total += read;
            if (MaxBodyBytes > 0 && total > MaxBodyBytes) throw OverLimit($"the answer is larger than the limit of {MaxBodyBytes} bytes");
            await sink.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            Interlocked.Add(ref downloadedBytes, read);
        }
        if (expected > 0 && total < expected) throw new IOException($"The answer ended after {total} of {expected} bytes.");
        if (sink is FileStream file)
        {
            await file.FlushAsync(token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            return null;
        }
        var buffer = (MemoryStream)sink;
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    // Remembers why the request stopped, so the failure names the limit rather than a cancellation.
    private IOException OverLimit(string why)
    {
        limitFailure = why;
        return new IOException(why);
    }

    private void DeleteBodyFile()
    {
        if (BodyFile == null) return;
        try { File.Delete(BodyFile); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string DescribeFailure(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == ex ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    private void Complete(UrlRequestResult result, long code, string error, string contentType, byte[] received)
    {
        Result = result;
        ResponseCode = code;
        Error = error;
        ContentType = contentType;
        if (limitFailure != null) host.Log.Warning($"=> Request stopped: {limitFailure}: {Method} {Url}");
        // A request released before its answer arrived keeps no body.
        body = disposed ? null : received;
        IsDone = true;
    }

    /// <summary>Releases the body and stops a transfer still running.</summary>
    public void Dispose()
    {
        disposed = true;
        if (!IsDone) cancel.Cancel();
        else DeleteBodyFile();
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
