/*
 * Tests WebSocketClient over real loopback connections against a small server in the same process.
 * A test usually creates a client through Client, awaits ConnectAsync, takes the matching server
 * side from NextConnection and then drives one side while watching the other. The server accepts
 * TCP connections in the background, answers the HTTP upgrade itself and passes each finished
 * connection on as a Peer through a channel. Client events can arrive on another thread, so
 * handlers write to thread-safe collections or counters, and tests wait on these with a time
 * limit.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Engine.Net;
using Xunit;

namespace Engine.Tests;

public sealed class WebSocketClientTests : IDisposable
{
    /// <summary>
    /// Upper bound for a single wait, so that a client that hangs fails its test instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own server, port and connection
    /// count.
    /// </summary>
    private readonly LoopbackWebSocketServer server = new();
    private readonly List<WebSocketClient> clients = new();

    private WebSocketClient Client(string path = "/socket")
    {
        var client = new WebSocketClient(new Uri($"ws://127.0.0.1:{server.Port}{path}"));
        clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        // Clients go first, so that the server's abrupt drop of its peers does not reach clients
        // that are still listening.
        foreach (var c in clients) c.Dispose();
        server.Dispose();
    }

    [Fact]
    public async Task Connects_and_reports_the_connected_state()
    {
        var client = Client();
        Assert.False(client.IsConnected);
        await client.ConnectAsync().WaitAsync(Limit);
        Assert.True(client.IsConnected);
        // The client can finish connecting before the server has published its side, since the
        // server sends its answer first; this call waits for it.
        var peer = await server.NextConnection();
        Assert.Equal("/socket", peer.Path);
        // No sub-protocol was asked for.
        Assert.Null(peer.RequestedProtocols);
    }

    [Fact]
    public async Task A_text_message_reaches_the_server()
    {
        var client = Client();
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        await client.SendText("{\"api_key\":\"k\",\"platform\":1}").WaitAsync(Limit);
        Assert.Equal("{\"api_key\":\"k\",\"platform\":1}", await peer.Receive());
    }

    [Fact]
    public async Task Messages_arrive_whole_in_order_on_the_clients_own_thread()
    {
        var client = Client();
        var received = new BlockingCollection<(string text, int thread)>();
        client.OnMessage += text => received.Add((text, Environment.CurrentManagedThreadId));
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();

        int testThread = Environment.CurrentManagedThreadId;
        await peer.Send("first");
        // Three frames of one message must raise one event with the joined text, including the
        // Thai letters, which take three bytes each in UTF-8.
        await peer.SendFragmented("ไทย and a message in three fragments", 3);
        await peer.Send(new string('x', 100_000));

        var a = Take(received);
        var b = Take(received);
        var c = Take(received);
        Assert.Equal("first", a.text);
        Assert.Equal("ไทย and a message in three fragments", b.text);
        Assert.Equal(100_000, c.text.Length);
        Assert.Equal(a.thread, b.thread);
        Assert.Equal(a.thread, c.thread);
        // Together with the two checks above: one thread delivers all three messages, and it is
        // not the one that ran the test when sending began.
        Assert.NotEqual(testThread, a.thread);
    }

    [Fact]
    public async Task Binary_messages_are_not_delivered_as_text()
    {
        var client = Client();
        var received = new BlockingCollection<string>();
        client.OnMessage += received.Add;
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        await peer.SendBinary([1, 2, 3]);
        await peer.Send("after");
        // Messages keep their order, so a binary message delivered as text would have been taken
        // here in place of "after".
        Assert.Equal("after", Take(received));
    }

    [Fact]
    public async Task Connecting_to_a_port_nobody_listens_on_fails_the_task_without_an_error_event()
    {
        int port = LoopbackWebSocketServer.UnusedPort();
        var client = new WebSocketClient(new Uri($"ws://127.0.0.1:{port}/socket"));
        clients.Add(client);
        var errors = new ConcurrentQueue<string>();
        client.OnError += errors.Enqueue;
        await Assert.ThrowsAnyAsync<Exception>(() => client.ConnectAsync().WaitAsync(Limit));
        Assert.False(client.IsConnected);
        // A failed connect is reported through the task alone; an error event as well would tell
        // the caller twice.
        Assert.Empty(errors);
    }

    [Fact]
    public async Task A_dropped_connection_raises_the_error_handler_and_a_new_connect_works()
    {
        var client = Client();
        var errors = new BlockingCollection<string>();
        client.OnError += errors.Add;
        var received = new BlockingCollection<string>();
        client.OnMessage += received.Add;
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();

        peer.Drop();
        Assert.False(string.IsNullOrEmpty(Take(errors)));
        await WaitUntil(() => !client.IsConnected);

        // The same object connects again, and the handlers added before the drop must serve the
        // new connection too.
        await client.ConnectAsync().WaitAsync(Limit);
        Assert.True(client.IsConnected);
        var second = await server.NextConnection();
        await second.Send("again");
        Assert.Equal("again", Take(received));
    }

    [Fact]
    public async Task A_dropped_connection_reports_its_error_even_when_a_reconnect_is_quicker()
    {
        var client = Client();
        int errors = 0;
        client.OnError += _ => Interlocked.Increment(ref errors);
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        // A caller that reconnects the moment the connection is seen gone (as a frame loop does)
        // races the receive thread that reports the drop: the report must not be lost to the new connection.
        for (int drop = 1; drop <= 30; drop++)
        {
            peer.Drop();
            // Spinning in place, without yielding, keeps the gap between seeing the loss and
            // reconnecting short, which is what provokes the race.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (client.IsConnected && clock.Elapsed < Limit) Thread.SpinWait(10);
            await client.ConnectAsync().WaitAsync(Limit);
            peer = await server.NextConnection();
            // A for variable is shared by the lambdas that capture it; the copy fixes the number
            // this round waits for.
            int expected = drop;
            await WaitUntil(() => Volatile.Read(ref errors) >= expected);
        }
        // Exactly one error per drop: fewer would mean a lost report, more a repeated one.
        Assert.Equal(30, Volatile.Read(ref errors));
    }

    [Fact]
    public async Task A_normal_close_from_the_server_ends_the_connection_without_an_error()
    {
        var client = Client();
        var errors = new ConcurrentQueue<string>();
        client.OnError += errors.Enqueue;
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        await peer.CloseNormally();
        await WaitUntil(() => !client.IsConnected);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Close_runs_the_handshake_and_raises_no_error()
    {
        var client = Client();
        var errors = new ConcurrentQueue<string>();
        client.OnError += errors.Enqueue;
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        // The peer reads nothing until WaitForClose below, so Close has to complete before the
        // server has answered the handshake.
        await client.Close().WaitAsync(Limit);
        Assert.False(client.IsConnected);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await peer.WaitForClose());
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Sending_without_a_connection_fails_the_task()
    {
        var client = Client();
        await Assert.ThrowsAsync<InvalidOperationException>(() => client.SendText("x"));
    }

    [Fact]
    public async Task Connect_while_connected_keeps_the_one_connection()
    {
        var client = Client();
        await client.ConnectAsync().WaitAsync(Limit);
        // The server raises Accepted before it hands out the peer, so after this wait the first
        // connection is sure to be in the count checked below.
        await server.NextConnection();
        await client.ConnectAsync().WaitAsync(Limit);
        Assert.True(client.IsConnected);
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public async Task Dispose_from_inside_the_message_handler_ends_quietly_and_later_use_throws()
    {
        var client = Client();
        var errors = new ConcurrentQueue<string>();
        var handled = new TaskCompletionSource();
        client.OnError += errors.Enqueue;
        client.OnMessage += _ =>
        {
            // Dispose runs here on the thread that delivers messages, so it must not wait for that
            // thread to end, or it would wait for itself.
            client.Dispose();
            handled.TrySetResult();
        };
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        await peer.Send("bye");
        await handled.Task.WaitAsync(Limit);
        Assert.False(client.IsConnected);
        Assert.Empty(errors);
        // The exception must leave the call itself. The lambda neither awaits nor returns the
        // task, so a failure stored in the task would go unseen and the check would not pass.
        Assert.IsType<ObjectDisposedException>(Record.Exception(() => { client.ConnectAsync(); }));
        // Repeated disposal must be harmless; the Dispose of this class calls it once more.
        client.Dispose();
    }

    [Fact]
    public async Task A_throwing_message_handler_is_reported_and_the_next_message_still_arrives()
    {
        var client = Client();
        var errors = new BlockingCollection<string>();
        var received = new BlockingCollection<string>();
        client.OnError += errors.Add;
        // "boom" throws inside the client's delivery. The client has to catch it, pass its text to
        // OnError and go on receiving.
        client.OnMessage += text =>
        {
            if (text == "boom") throw new InvalidOperationException("handler bug");
            received.Add(text);
        };
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        await peer.Send("boom");
        await peer.Send("fine");
        Assert.Contains("handler bug", Take(errors));
        Assert.Equal("fine", Take(received));
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task A_message_over_the_limit_ends_the_connection_with_an_error()
    {
        var client = Client();
        client.MaxMessageBytes = 1000;
        var errors = new BlockingCollection<string>();
        var received = new ConcurrentQueue<string>();
        client.OnError += errors.Add;
        client.OnMessage += received.Enqueue;
        await client.ConnectAsync().WaitAsync(Limit);
        var peer = await server.NextConnection();
        // 5000 one-byte characters, five times the limit set above.
        await peer.Send(new string('y', 5000));
        Assert.Contains("larger than 1000", Take(errors));
        await WaitUntil(() => !client.IsConnected);
        // No part of the oversized message may be delivered, not even the bytes within the limit.
        Assert.Empty(received);
    }

    [Fact]
    public void Only_ws_and_wss_addresses_are_accepted()
    {
        Assert.Throws<ArgumentException>(() => new WebSocketClient(new Uri("http://127.0.0.1/socket")));
        // Construction checks the address but opens no connection, so nothing has to listen there.
        using var ws = new WebSocketClient(new Uri("wss://127.0.0.1/socket"));
        Assert.False(ws.IsConnected);
    }

    /// <summary>
    /// Blocks the calling thread until a handler adds an item, and turns silence into an exception
    /// once Limit has passed.
    /// </summary>
    private static T Take<T>(BlockingCollection<T> queue)
    {
        if (!queue.TryTake(out var item, Limit)) throw new TimeoutException("nothing arrived in time");
        return item;
    }

    /// <summary>
    /// Polls for states that the test gets no event for. The condition is tested before the clock,
    /// so one that already holds never times out, and Yield lets other work run between tries.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException("the condition did not hold in time");
            await Task.Yield();
        }
    }
}

/// <summary>A WebSocket server on loopback: a TCP listener, the HTTP upgrade by hand, then the framework's server-side socket.</summary>
public sealed class LoopbackWebSocketServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so several servers can run at once without clashing.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Channel<Peer> peers = Channel.CreateUnbounded<Peer>();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Kept so that Dispose can drop the peers. Upgrades can run in parallel, so the list is used
    /// only under its own lock.
    /// </summary>
    private readonly List<Peer> all = new();
    /// <summary>
    /// Counts completed upgrades, not bare TCP connections. Upgrades run on pool threads, hence the
    /// atomic increment and volatile read.
    /// </summary>
    private int accepted;

    public LoopbackWebSocketServer()
    {
        listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>
    /// Lets the system pick a free port, notes its number and releases it, so that a connection
    /// attempt there finds no listener.
    /// </summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Hands out each peer once, in the order they were published. After 10 seconds without one the
    /// read is cancelled and throws.
    /// </summary>
    public async Task<Peer> NextConnection()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await peers.Reader.ReadAsync(limit.Token);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Reached when Dispose cancels the token or stops the listener. The loop ends
                // quietly, because nobody awaits its task.
                return;
            }
            // Each upgrade runs on its own, so a client that is slow with its request does not
            // hold up the next one.
            _ = Task.Run(() => Upgrade(tcp));
        }
    }

    private async Task Upgrade(TcpClient tcp)
    {
        var stream = tcp.GetStream();
        var head = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the blank line that ends the HTTP header. A larger read could
        // swallow the first WebSocket bytes, which the socket created below would then never see.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) { tcp.Dispose(); return; }
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Required by the WebSocket standard, RFC 6455: the client's key joined with a fixed GUID,
        // hashed with SHA-1 and written as Base64. A client refuses the upgrade if the value
        // differs.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(headers["Sec-WebSocket-Key"] + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var answer = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        // From here the framework does the framing. The role matters, since clients mask their
        // frames and servers must not.
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
        // "GET /socket HTTP/1.1" split at spaces has "/socket" as its second part. A missing
        // protocol header gives null.
        var peer = new Peer(tcp, socket, lines[0].Split(' ')[1], headers.GetValueOrDefault("Sec-WebSocket-Protocol"));
        // The order counts: a peer is registered for Dispose and counted before it is published,
        // so a test that holds it can rely on both.
        lock (all) all.Add(peer);
        Interlocked.Increment(ref accepted);
        await peers.Writer.WriteAsync(peer);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (all)
            foreach (var p in all) p.Drop();
    }

    public sealed class Peer(TcpClient tcp, WebSocket socket, string path, string requestedProtocols)
    {
        public string Path { get; } = path;
        public string RequestedProtocols { get; } = requestedProtocols;

        public Task Send(string text) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        public Task SendBinary(byte[] bytes) =>
            socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

        public async Task SendFragmented(string text, int parts)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Rounds up so that there are never more parts than asked for: 10 bytes in 3 parts
            // gives a size of 4 and parts of 4, 4 and 2 bytes.
            int size = (bytes.Length + parts - 1) / parts;
            for (int i = 0; i < bytes.Length; i += size)
            {
                int n = Math.Min(size, bytes.Length - i);
                // Only the last part carries the end-of-message flag. The cut is made by bytes, so
                // it can fall inside a character.
                await socket.SendAsync(new ArraySegment<byte>(bytes, i, n), WebSocketMessageType.Text, i + n >= bytes.Length, CancellationToken.None);
            }
        }

        public async Task<string> Receive()
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var buffer = new byte[64 * 1024];
            // Bytes are gathered and decoded only once the message is complete, because a
            // character split between two reads would be garbled if each piece were decoded alone.
            using var message = new MemoryStream();
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, limit.Token);
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
            }
        }

        /// <summary>
        /// Skips data messages until the client's close arrives, answers it to complete the
        /// handshake and returns the status the client sent.
        /// </summary>
        public async Task<WebSocketCloseStatus?> WaitForClose()
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var buffer = new byte[1024];
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, limit.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
                    return result.CloseStatus;
                }
            }
        }

        /// <summary>
        /// Sends the server's close message and returns without waiting for the client's answer.
        /// </summary>
        public async Task CloseNormally()
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", limit.Token);
        }

        /// <summary>Cuts the TCP connection without a close handshake.</summary>
        public void Drop()
        {
            // Lingering for zero seconds makes closing send a reset instead of an orderly end, so
            // the client sees a broken connection; it must be set before the socket is closed.
            // Errors are ignored because the connection may already be gone, for instance when
            // Dispose drops a peer that a test has dropped before.
            try { tcp.Client.LingerState = new LingerOption(true, 0); } catch (Exception) { }
            socket.Abort();
            tcp.Dispose();
        }
    }
}
