/*
 * Runs a second web application beside the main dev server, for the tracker backend's REST calls
 * and its WebSocket. StartAsync builds it around the backend in the given parts, and Tag marks
 * each connection with the role of the listener it came in on. A middleware compares that role
 * with the request path and answers 404 on the wrong port. The real addresses are known only after
 * the start, so the TrackerHost object is created last. DisposeAsync closes the sockets first and
 * then stops the application.
 */
using System.Net;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// The tracker backend's own Kestrel on 127.0.0.1, plain HTTP: REST (with /_dev) on one port, the
/// push channel on another. It shares the museum server's fault table and request log.
/// </summary>
internal sealed class TrackerHost : IAsyncDisposable
{
    /// <summary>
    /// Tag stores the role under this key in the connection's items, and the port check in
    /// StartAsync reads it back.
    /// </summary>
    const string RoleKey = "Quillon.DevServer.TrackerListener";
    const string RestRole = "rest";
    const string SocketRole = "socket";
    const string BothRoles = "both";

    readonly WebApplication app;
    readonly TrackerBackend backend;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can claim the disposal for one
    /// caller.
    /// </summary>
    int disposed;

    TrackerHost(WebApplication app, TrackerBackend backend, int restPort, int socketPort)
    {
        this.app = app;
        this.backend = backend;
        // The trailing slash matters: without it, resolving a relative address against this one
        // would replace the last path segment.
        BaseAddress = new Uri($"http://127.0.0.1:{restPort}{TrackerApi.Base}/");
        SocketAddress = new Uri($"ws://127.0.0.1:{socketPort}{TrackerApi.SocketPath}");
    }

    /// <summary>http://127.0.0.1:PORT/ar-platform-backend/</summary>
    public Uri BaseAddress { get; }
    /// <summary>ws://127.0.0.1:PORT/ar-platform-backend/socket</summary>
    public Uri SocketAddress { get; }

    public static async Task<TrackerHost> StartAsync(DevServerHost.Parts parts, IConfiguration config, LogLevel minimum,
        CancellationToken cancellationToken = default)
    {
        var backend = parts.Trackers ?? throw new InvalidOperationException("The tracker backend is off.");
        var settings = backend.Settings;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(TrackerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Drops the settings the builder loaded by itself, so only the caller's Logging section
        // counts. Its entries keep their full keys, such as "Logging:LogLevel:Default", which is
        // why GetSection("Logging") finds them again below.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(config.GetSection("Logging").AsEnumerable()
            .Where(e => e.Value != null)
            .Select(e => KeyValuePair.Create(e.Key, e.Value)));
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        // Applies only where no configured filter rule matches; a level from the Logging section
        // takes precedence.
        builder.Logging.SetMinimumLevel(minimum);
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = minimum <= LogLevel.Information ? "HH:mm:ss " : null;
        });
        // The museum server's host owns Ctrl+C; this one is stopped with it.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();

        // Assigned inside the Kestrel callback, so they are null until the server has been set up.
        ListenOptions rest = null, socket = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            // One shared port needs a single listener, since a second bind to it would fail. Two
            // zeros are not a shared port: each asks the system for a free port of its own.
            if (settings.Port != 0 && settings.Port == settings.SocketPort)
            {
                k.Listen(IPAddress.Loopback, settings.Port, l => Tag(rest = socket = l, BothRoles));
                return;
            }
            k.Listen(IPAddress.Loopback, settings.Port, l => Tag(rest = l, RestRole));
            k.Listen(IPAddress.Loopback, settings.SocketPort, l => Tag(socket = l, SocketRole));
        });

        var app = builder.Build();
        // The hub exists before this application does, so it gets its logger here, before the
        // start lets a socket connect.
        backend.Hub.Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillon.DevServer.Trackers");
        // The order counts: the log wraps everything after it, so requests answered by the fault
        // middleware or the port check still pass through it.
        app.UseMiddleware<RequestLogMiddleware>(parts.Requests);
        app.UseMiddleware<FaultMiddleware>(parts.Faults);
        // Each address answers only its own side, as the real backend's two ports do.
        app.Use(async (context, next) =>
        {
            string role = context.Features.Get<IConnectionItemsFeature>()?.Items[RoleKey] as string ?? BothRoles;
            bool socketPath = string.Equals(context.Request.Path.Value, TrackerApi.SocketPath, StringComparison.OrdinalIgnoreCase);
            // On the REST port the left side is false, so only other paths pass; on the socket
            // port it is true, so only the socket path does.
            if (role == BothRoles || (role == SocketRole) == socketPath)
            {
                await next(context);
                return;
            }
            await Envelope.WriteError(context, StatusCodes.Status404NotFound, "wrong_port",
                socketPath ? "The socket has its own port." : "This port takes the socket only.");
        });
        app.UseWebSockets();
        app.MapTrackerApi(backend);
        app.MapTrackerControl(backend);
        app.MapDevControl(parts.Faults, parts.Requests);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // When the start fails, for example because a port is taken, no TrackerHost is
            // returned that could dispose the application.
            await app.DisposeAsync();
            throw;
        }
        // Read after the start because a configured port of 0 has by then been replaced by the one
        // actually bound.
        return new TrackerHost(app, backend, rest.IPEndPoint!.Port, socket.IPEndPoint!.Port);
    }

    static void Tag(ListenOptions listen, string role)
    {
        listen.Protocols = HttpProtocols.Http1;
        // Runs once per connection, ahead of its requests, so each request on a kept-alive
        // connection sees the same role.
        listen.Use(next => connection =>
        {
            connection.Items[RoleKey] = role;
            return next(connection);
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Later or concurrent calls return at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        backend.CloseSockets();
        // Gives the close frames a moment to go out before stopping cancels the sockets.
        for (int i = 0; i < 20 && backend.Sockets.Count > 0; i++)
            await Task.Delay(50);
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                // Stopping gets 5 seconds; running out of time is swallowed so that the
                // application is still disposed below.
                await app.StopAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        await app.DisposeAsync();
    }

    /// <summary>
    /// Both tasks are already complete, so this lifetime neither delays the start nor reacts to
    /// signals.
    /// </summary>
    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
