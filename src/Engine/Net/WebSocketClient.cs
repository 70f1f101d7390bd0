using System.Net.WebSockets;
using System.Text;

namespace Engine.Net;

/// <summary>
/// A WebSocket client on <see cref="ClientWebSocket"/>. Each connection gets its own receive thread:
/// <see cref="OnMessage"/> and <see cref="OnError"/> run there, never on the main thread, so
/// handlers must hand their work over (a lock, or <see cref="MainThreadContext.Enqueue"/>).
/// A dropped connection can be connected again; every connect uses a fresh socket.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>Largest text message accepted; a bigger one ends the connection with an error.</summary>
    public const int DefaultMaxMessageBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private readonly string[] subProtocols;
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private Connection current;
    private Task connecting;
    private CancellationTokenSource connectCancel;
    private bool disposed;

    public WebSocketClient(Uri uri, IEnumerable<string> subProtocols = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme is not ("ws" or "wss"))
            throw new ArgumentException($"A WebSocket address starts with ws:// or wss://, not {uri.Scheme}://.", nameof(uri));
        Uri = uri;
        this.subProtocols = subProtocols?.ToArray() ?? Array.Empty<string>();
    }

    public Uri Uri { get; }

    /// <summary>How long a connect may take before it fails.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;

    /// <summary>A whole text message (fragments joined), on the receive thread, in arrival order.</summary>
    public event Action<string> OnMessage;

    /// <summary>The connection failed after it was open (dropped, refused frame, handler threw), on the receive thread.</summary>
    public event Action<string> OnError;

    /// <summary>True while a connection is open and its receive thread runs.</summary>
    public bool IsConnected
    {
        get
        {
            var c = Volatile.Read(ref current);
            return c != null && !c.Ended && c.Socket.State == WebSocketState.Open;
        }
    }

    /// <summary>
    /// Opens a connection unless one is open. While a connect is under way the same task is returned.
    /// The task fails when the server cannot be reached or refuses the upgrade.
    /// </summary>
    public Task ConnectAsync()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connecting != null && !connecting.IsCompleted) return connecting;
            if (IsConnected) return Task.CompletedTask;
            connectCancel?.Dispose();
            connectCancel = new CancellationTokenSource(ConnectTimeout);
            connecting = Task.Run(() => ConnectingAsync(connectCancel.Token));
            return connecting;
        }
    }

    private async Task ConnectingAsync(CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        foreach (var p in subProtocols) socket.Options.AddSubProtocol(p);
        // wss trusts what the HTTP client trusts, pinned development certificates included.
        socket.Options.RemoteCertificateValidationCallback = (_, certificate, _, errors) => HttpClients.Validate(certificate, errors);
        try
        {
            await socket.ConnectAsync(Uri, cancel).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        Connection old;
        lock (gate)
        {
            if (disposed)
            {
                socket.Abort();
                socket.Dispose();
                throw new ObjectDisposedException(nameof(WebSocketClient));
            }
            old = current;
            var connection = new Connection(socket);
            current = connection;
            connection.Thread = new Thread(() => ReceiveLoop(connection))
            {
                IsBackground = true,
                Name = "WebSocketClient " + Uri.Host,
            };
            connection.Thread.Start();
        }
        // The old connection ended on its own (a connect is only made when none is open): its error,
        // if its receive thread has yet to report it, is still reported.
        old?.Release(quiet: false);
    }

    /// <summary>Sends one text message; the task fails when there is no open connection or the send breaks.</summary>
    public async Task SendText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var c = Volatile.Read(ref current);
        if (c == null || !IsConnected) throw new InvalidOperationException("The WebSocket is not connected.");
        var bytes = Encoding.UTF8.GetBytes(text);
        // ClientWebSocket allows one send at a time.
        await sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await c.Socket.SendAsync(bytes, WebSocketMessageType.Text, true, c.Cancel.Token).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>
    /// Ends the connection with a close handshake (at most about a second), then releases it. A later
    /// <see cref="ConnectAsync"/> may open a new one.
    /// </summary>
    public async Task Close()
    {
        Connection c;
        lock (gate)
        {
            connectCancel?.Cancel();
            c = current;
            current = null;
        }
        if (c == null) return;
        c.Closing = true;
        try
        {
            if (c.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                // Only the close frame goes out here: the receive thread reads the server's answer.
                await c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false);
                await Task.WhenAny(c.Finished.Task, Task.Delay(1000)).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The connection is going anyway.
        }
        c.Release();
    }

    /// <summary>Aborts any connection at once; handlers are not called afterwards. Safe from any thread, also from a handler.</summary>
    public void Dispose()
    {
        Connection c;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connectCancel?.Cancel();
            c = current;
            current = null;
        }
        if (c != null)
        {
            c.Closing = true;
            c.Release();
        }
        OnMessage = null;
        OnError = null;
    }

    private void ReceiveLoop(Connection c)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                WebSocketReceiveResult result;
                try
                {
                    result = c.Socket.ReceiveAsync(new ArraySegment<byte>(buffer), c.Cancel.Token).GetAwaiter().GetResult();
                }
                catch (Exception ex)
                {
                    if (!c.Closing) RaiseError(Describe(ex));
                    return;
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (!c.Closing && c.Socket.State == WebSocketState.CloseReceived)
                    {
                        try
                        {
                            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                            c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).GetAwaiter().GetResult();
                        }
                        catch (Exception)
                        {
                            // The server is gone already.
                        }
                    }
                    if (!c.Closing && result.CloseStatus is not (WebSocketCloseStatus.NormalClosure or WebSocketCloseStatus.EndpointUnavailable))
                        RaiseError($"closed by the server: {result.CloseStatus} {result.CloseStatusDescription}");
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (message.Length > MaxMessageBytes)
                {
                    if (!c.Closing) RaiseError($"a message is larger than {MaxMessageBytes} bytes");
                    c.Socket.Abort();
                    return;
                }
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Text && !c.Closing)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    RaiseMessage(text);
                }
                message.SetLength(0);
            }
        }
        finally
        {
            c.Ended = true;
            c.Finished.TrySetResult();
        }
    }

    private void RaiseMessage(string text)
    {
        try
        {
            OnMessage?.Invoke(text);
        }
        catch (Exception ex)
        {
            // One throwing handler must not end the connection.
            RaiseError("message handler: " + ex.Message);
        }
    }

    private void RaiseError(string text)
    {
        try
        {
            OnError?.Invoke(text);
        }
        catch (Exception)
        {
            // Nowhere left to report it.
        }
    }

    private static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == ex || inner.Message == ex.Message ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    private sealed class Connection(ClientWebSocket socket)
    {
        public readonly ClientWebSocket Socket = socket;
        public readonly CancellationTokenSource Cancel = new();
        public readonly TaskCompletionSource Finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Thread Thread;
        public volatile bool Ended;
        public volatile bool Closing;
        private int released;

        /// <param name="quiet">No error is reported for the connection from now on (it is being closed on purpose).</param>
        public void Release(bool quiet = true)
        {
            if (Interlocked.Exchange(ref released, 1) != 0) return;
            if (quiet) Closing = true;
            try { Cancel.Cancel(); } catch (ObjectDisposedException) { }
            Socket.Abort();
            Socket.Dispose();
        }
    }
}
