/*
 * Keeps the open WebSocket connections of the push channel, checks their login records and sends
 * notices to those logged in. RunAsync looks after one connection: it registers it, starts
 * SendLoopAsync and stays in ReceiveLoopAsync until the socket ends. Whatever goes out, from
 * Broadcast, CloseAll or the receive loop, is put in the connection's queue, and only the send
 * loop writes to the socket, since a WebSocket allows one send at a time. The gate guards the
 * connection table, the login log and the last id.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Quillon.DevServer.Trackers;

/// <summary>A socket connected to the push channel, as the control side sees it.</summary>
public sealed record TrackerSocket(int Id, string Remote, DateTimeOffset ConnectedAt, bool LoggedIn, int? Platform,
    long MessagesSent, long MessagesReceived);

/// <summary>
/// A login record a socket sent. The key's value is never kept: only whether it was right, the
/// keys the record had, and why it was refused.
/// </summary>
public sealed record TrackerLogin(int Socket, DateTimeOffset At, bool Accepted, int? Platform,
    IReadOnlyList<string> Keys, string Problem);

/// <summary>
/// The open sockets of the push channel. A socket gets notices only after its login record
/// carried the right key; each socket has one sender, so notices arrive in the order pushed.
/// </summary>
internal sealed class SocketHub(byte[] apiKey)
{
    /// <summary>
    /// The limit for one whole message, checked after each chunk of up to 8 KiB is added: 65,536
    /// bytes pass, 65,537 do not, and at most 73,728 bytes have been gathered when the refusal
    /// comes.
    /// </summary>
    const int MaxMessageBytes = 64 * 1024;
    const int MaxQueued = 200_000;
    const int LoginLogSize = 200;

    /// <summary>
    /// Held only for short work that does not wait: Enqueue writes to an unbounded channel and
    /// returns, so a slow socket does not stall the others here.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<int, Connection> open = [];
    readonly Queue<TrackerLogin> logins = new();
    int lastId;

    /// <summary>Set by the host that serves the sockets.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public IReadOnlyList<TrackerSocket> Sockets
    {
        get
        {
            lock (gate)
                return open.Values.OrderBy(c => c.Id).Select(c => c.Describe()).ToList();
        }
    }

    public IReadOnlyList<TrackerLogin> Logins
    {
        get
        {
            lock (gate)
                return logins.ToList();
        }
    }

    /// <summary>Queues the messages, in order, for every logged-in socket; answers how many sockets.</summary>
    public int Broadcast(IReadOnlyList<string> messages)
    {
        // The whole batch is queued under the gate, so two calls cannot mix their messages, and
        // sockets get the batches in the same order. The result counts sockets queued for, not
        // deliveries.
        lock (gate)
        {
            int reached = 0;
            foreach (var connection in open.Values)
            {
                if (!connection.LoggedIn)
                    continue;
                foreach (string message in messages)
                    connection.Enqueue(Outgoing.Text(message));
                reached++;
            }
            return reached;
        }
    }

    /// <summary>Every open socket is cut (no close handshake) after this many more messages; 0: now.</summary>
    public int DropAfter(int messages)
    {
        lock (gate)
        {
            foreach (var connection in open.Values)
                connection.DropAfter(messages);
            return open.Count;
        }
    }

    public void CloseAll(WebSocketCloseStatus status, string reason)
    {
        // The close waits its turn behind messages already queued, so those are handled first.
        lock (gate)
            foreach (var connection in open.Values)
                connection.Enqueue(Outgoing.Close(status, reason));
    }

    /// <summary>Runs one accepted socket until it closes.</summary>
    public async Task RunAsync(WebSocket socket, HttpContext context, CancellationToken stopping)
    {
        Connection connection;
        // Taking the id and adding the connection in one step under the gate keeps ids unique; the
        // first is 1.
        lock (gate)
        {
            connection = new Connection(++lastId, socket, context, $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}");
            open[connection.Id] = connection;
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        var sender = connection.SendLoopAsync(both.Token);
        try
        {
            await ReceiveLoopAsync(connection, both.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            // Removed first, so Broadcast can no longer find it; then Finish ends the queue, which
            // lets the send loop empty it and stop. Without Finish the loop could go on waiting
            // for more items.
            lock (gate)
                open.Remove(connection.Id);
            connection.Finish();
        }
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // Gives queued items, such as a close frame, up to two seconds to go out. The timeout
            // ends the wait, not the loop itself. An error that ended the send loop surfaces here
            // too.
            await sender.WaitAsync(grace.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    async Task ReceiveLoopAsync(Connection connection, CancellationToken token)
    {
        var buffer = new byte[8 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            message.SetLength(0);
            WebSocketReceiveResult result;
            do
            {
                // One message can arrive in several pieces, and each call overwrites the buffer,
                // so the pieces are gathered in the stream until EndOfMessage.
                result = await connection.Socket.ReceiveAsync(buffer, token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    connection.Enqueue(Outgoing.Close(WebSocketCloseStatus.NormalClosure, "bye"));
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (message.Length > MaxMessageBytes)
                {
                    connection.Enqueue(Outgoing.Close(WebSocketCloseStatus.MessageTooBig, "message too big"));
                    await DrainUntilClosedAsync(connection, token);
                    return;
                }
            } while (!result.EndOfMessage);
            connection.CountReceived();
            // Before login, each message is taken as a login attempt, and a bad one ends the
            // connection. After login, {"a":1} is counted and ignored, but {"api_key":"x"} is
            // checked again, and a wrong key closes the socket.
            if (connection.LoggedIn && !(result.MessageType == WebSocketMessageType.Text && LooksLikeLogin(message)))
                continue;
            // Every login record is checked, also one sent again on a connection already in.
            var login = ReadLogin(connection.Id, result.MessageType, message.ToArray());
            // The log entry and the login state change together under the gate that Broadcast
            // takes, so whoever sees an accepted entry in Logins can broadcast and reach that
            // socket while it is still open.
            lock (gate)
            {
                logins.Enqueue(login);
                while (logins.Count > LoginLogSize)
                    logins.Dequeue();
                if (login.Accepted)
                    connection.LogIn(login.Platform);
            }
            if (login.Accepted)
            {
                Logger.LogInformation("Socket {Id} logged in (platform {Platform})", connection.Id, login.Platform);
                continue;
            }
            Logger.LogInformation("Socket {Id} refused: {Problem}", connection.Id, login.Problem);
            connection.Enqueue(Outgoing.Close(WebSocketCloseStatus.PolicyViolation, login.Problem));
            await DrainUntilClosedAsync(connection, token);
            return;
        }
    }

    // After our close frame, wait briefly for the client's, so it sees a clean close status.
    static async Task DrainUntilClosedAsync(Connection connection, CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Bounds the wait at five seconds, since a client may never answer; what it sends
        // meanwhile is read and dropped uncounted.
        limit.CancelAfter(TimeSpan.FromSeconds(5));
        var buffer = new byte[1024];
        try
        {
            while (connection.Socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var result = await connection.Socket.ReceiveAsync(buffer, limit.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    static bool LooksLikeLogin(MemoryStream message)
    {
        try
        {
            using var doc = JsonDocument.Parse(message.ToArray());
            // TryGetProperty throws on anything but an object, so the kind is tested first. The
            // value of the key does not matter here.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("api_key", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Bad JSON gives a refused record, not an exception. The first check that fails names the
    /// problem, and the receive loop sends that text to the client as the close reason, so it must
    /// not carry the key.
    /// </summary>
    TrackerLogin ReadLogin(int socketId, WebSocketMessageType type, byte[] bytes)
    {
        var at = DateTimeOffset.UtcNow;
        if (type != WebSocketMessageType.Text)
            return new TrackerLogin(socketId, at, false, null, [], "a login record is a JSON text message");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            return new TrackerLogin(socketId, at, false, null, [], "the login record is not JSON");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new TrackerLogin(socketId, at, false, null, [], "the login record is not a JSON object");
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // Read before the key is checked, so that a record refused for its key shows it too.
            // The number 2 gives 2; the string "2", 1.5 and 3000000000 give null, the last because
            // it is above 2147483647.
            int? platform = doc.RootElement.TryGetProperty("platform", out var p) && p.ValueKind == JsonValueKind.Number
                            && p.TryGetInt32(out int number) ? number : null;
            if (!doc.RootElement.TryGetProperty("api_key", out var key) || key.ValueKind != JsonValueKind.String
                || key.GetString() is not { Length: > 0 } given)
                return new TrackerLogin(socketId, at, false, platform, keys, "missing api_key");
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), apiKey))
                return new TrackerLogin(socketId, at, false, platform, keys, "wrong api_key");
            if (platform == null)
                return new TrackerLogin(socketId, at, false, null, keys, "platform is not a 32-bit integer");
            return new TrackerLogin(socketId, at, true, platform, keys, null);
        }
    }

    /// <summary>
    /// One entry of a connection's send queue. For a close, Message holds the reason.
    /// </summary>
    readonly record struct Outgoing(int Kind, string Message, WebSocketCloseStatus Status)
    {
        public const int TextKind = 0, CloseKind = 1, AbortKind = 2;
        public static Outgoing Text(string message) => new(TextKind, message, default);
        public static Outgoing Close(WebSocketCloseStatus status, string reason) => new(CloseKind, reason, status);
        public static readonly Outgoing Abort = new(AbortKind, null, default);
    }

    sealed class Connection(int id, WebSocket socket, HttpContext context, string remote)
    {
        readonly Channel<Outgoing> queue = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
        readonly DateTimeOffset connectedAt = DateTimeOffset.UtcNow;
        /// <summary>
        /// Items written but not yet taken by the send loop; Enqueue measures this against
        /// MaxQueued.
        /// </summary>
        int queued;
        /// <summary>
        /// Changed by the two loops and read by Describe from other threads, so both are touched
        /// through Interlocked.
        /// </summary>
        long sent, received;
        volatile bool loggedIn;
        int? platform;
        // Messages still to send before the connection is cut; -1: no such fault.
        int dropCountdown = -1;

        public int Id => id;
        public WebSocket Socket => socket;
        public bool LoggedIn => loggedIn;

        public TrackerSocket Describe() =>
            new(id, remote, connectedAt, loggedIn, platform, Interlocked.Read(ref sent), Interlocked.Read(ref received));

        public void LogIn(int? number)
        {
            platform = number;
            loggedIn = true;
        }

        public void CountReceived() => Interlocked.Increment(ref received);

        public void Enqueue(Outgoing item)
        {
            // A client that reads nothing must not grow the server without end.
            if (Interlocked.Increment(ref queued) > MaxQueued)
                item = Outgoing.Abort;
            queue.Writer.TryWrite(item);
        }

        /// <summary>
        /// A positive count replaces a countdown still running. With 2, the second text sent from
        /// now on brings it to 0 and the send loop cuts the connection.
        /// </summary>
        public void DropAfter(int messages)
        {
            if (messages <= 0)
                Enqueue(Outgoing.Abort);
            else
                Volatile.Write(ref dropCountdown, messages);
        }

        /// <summary>
        /// Items already queued can still be read; later writes are refused without an exception.
        /// </summary>
        public void Finish() => queue.Writer.TryComplete();

        public async Task SendLoopAsync(CancellationToken token)
        {
            await foreach (var item in queue.Reader.ReadAllAsync(token))
            {
                Interlocked.Decrement(ref queued);
                switch (item.Kind)
                {
                    case Outgoing.TextKind:
                        // Texts for a socket that is no longer open are dropped, yet the loop goes
                        // on, so a close queued behind them is still handled.
                        if (socket.State != WebSocketState.Open)
                            continue;
                        await socket.SendAsync(Encoding.UTF8.GetBytes(item.Message), WebSocketMessageType.Text, true, token);
                        Interlocked.Increment(ref sent);
                        if (Volatile.Read(ref dropCountdown) > 0 && Interlocked.Decrement(ref dropCountdown) == 0)
                        {
                            // An abort can throw away bytes still on their way out, so the pause
                            // gives the last message time to leave. It takes no token, so a
                            // shutdown cannot skip the abort below.
                            await Task.Delay(50, CancellationToken.None);
                            context.Abort();
                            return;
                        }
                        break;
                    case Outgoing.CloseKind:
                        // Sends the close frame without waiting for the client's, which the
                        // receiving side reads. CloseReceived means the client closed first and
                        // this is the reply.
                        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await socket.CloseOutputAsync(item.Status, Trim(item.Message), token);
                        return;
                    case Outgoing.AbortKind:
                        context.Abort();
                        return;
                }
            }
        }

        // A close reason is at most 123 bytes.
        static string Trim(string reason) => reason == null || reason.Length <= 120 ? reason : reason[..120];
    }
}
