using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quillon.DevServer.Trackers;

namespace Quillon.DevServer;

/// <summary>
/// How to start a server inside another program. Null means the default: the catalogue copied
/// beside this assembly, the usual data folder, the secret from the shipped appsettings.json.
/// Port 0 takes a free loopback port. Faults maps a request path to a fault in text form,
/// e.g. {"/th/wp-json/api/get_homev2": "status:503*2"}.
/// The tracker backend (plain HTTP) listens on TrackerPort (REST) and SocketPort, 0 taking free
/// loopback ports; ApiKey null means the shipped key, TrackerFolder null the default folder
/// (made at first start); Trackers false leaves the tracker backend off. MaxUploadBytes bounds an
/// upload to /_dev/trackers (0: the shipped limit).
/// </summary>
public sealed record DevServerOptions(
    string CatalogueFolder = null,
    string DataFolder = null,
    string Secret = null,
    int Port = 0,
    IReadOnlyDictionary<string, string> Faults = null,
    int TrackerPort = 0,
    int SocketPort = 0,
    string ApiKey = null,
    string TrackerFolder = null,
    bool Trackers = true,
    long MaxUploadBytes = 0)
{
    // Keeps the secret out of anything that prints the options.
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"CatalogueFolder = {CatalogueFolder}, DataFolder = {DataFolder}, Secret = {(Secret == null ? "(default)" : "***")}, ");
        builder.Append($"Port = {Port}, Faults = {(Faults == null ? "none" : string.Join(", ", Faults.Select(f => f.Key + "=" + f.Value)))}, ");
        builder.Append($"TrackerPort = {TrackerPort}, SocketPort = {SocketPort}, ApiKey = {(ApiKey == null ? "(default)" : "***")}, ");
        builder.Append($"TrackerFolder = {TrackerFolder}, Trackers = {Trackers}, MaxUploadBytes = {MaxUploadBytes}");
        return true;
    }
}

/// <summary>A server started with <see cref="EmbeddedDevServer.StartAsync"/>; dispose to stop it.</summary>
public interface IRunningDevServer : IAsyncDisposable
{
    /// <summary>https://127.0.0.1:PORT/</summary>
    Uri BaseAddress { get; }
    /// <summary>127.0.0.1:PORT</summary>
    string Host { get; }
    /// <summary>Uppercase hex SHA-256 of the server certificate (DER), for pinning.</summary>
    string CertificateSha256 { get; }
    string CatalogueFolder { get; }
    string DataFolder { get; }
    IFaultControl Faults { get; }
    /// <summary>The last requests received (not those to /_dev), oldest first.</summary>
    IReadOnlyList<ReceivedRequest> RecentRequests { get; }
    void ClearRequests();
    /// <summary>http://127.0.0.1:PORT/ar-platform-backend/ (null when the tracker backend is off).</summary>
    Uri TrackerBaseAddress { get; }
    /// <summary>ws://127.0.0.1:PORT/ar-platform-backend/socket (null when the tracker backend is off).</summary>
    Uri SocketAddress { get; }
    /// <summary>The published trackers and the push channel (null when the tracker backend is off).</summary>
    ITrackerControl Trackers { get; }
}

public static class EmbeddedDevServer
{
    /// <summary>Starts a server on 127.0.0.1 with its console logging at warnings only.</summary>
    public static async Task<IRunningDevServer> StartAsync(DevServerOptions options = null, CancellationToken cancellationToken = default)
    {
        options ??= new DevServerOptions();
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), $"Port {options.Port} is outside 0..65535.");
        if (options.TrackerPort is < 0 or > 65535 || options.SocketPort is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), "TrackerPort and SocketPort are within 0..65535.");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(EmbeddedDevServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The host program's own appsettings, environment and arguments are not ours to read.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddJsonStream(DevServerSettings.OpenDefaults());
        var overrides = new Dictionary<string, string>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        };
        if (options.CatalogueFolder != null)
            overrides[DevServerSettings.CatalogueKey] = options.CatalogueFolder;
        if (options.DataFolder != null)
            overrides[DevServerSettings.DataKey] = options.DataFolder;
        if (options.Secret != null)
            overrides[DevServerSettings.SecretKey] = options.Secret;
        // The shipped ports are for the stand-alone server; in-process takes the given (or free) ones.
        overrides[TrackerSettings.EnabledKey] = options.Trackers ? "true" : "false";
        overrides[TrackerSettings.PortKey] = options.TrackerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        overrides[TrackerSettings.SocketPortKey] = options.SocketPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (options.ApiKey != null)
            overrides[TrackerSettings.ApiKeyKey] = options.ApiKey;
        if (options.TrackerFolder != null)
            overrides[TrackerSettings.FolderKey] = options.TrackerFolder;
        if (options.MaxUploadBytes > 0)
            overrides[TrackerSettings.MaxUploadBytesKey] = options.MaxUploadBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (path, fault) in options.Faults ?? new Dictionary<string, string>())
            overrides[DevServerSettings.FaultsSection + ":" + path] = fault;
        builder.Configuration.AddInMemoryCollection(overrides);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        var parts = DevServerHost.Prepare(DevServerSettings.From(builder.Configuration), builder.Configuration, LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
            k.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(parts.Certificate)));

        var app = builder.Build();
        DevServerHost.MapAll(app, parts);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        TrackerHost trackers = null;
        if (parts.Trackers != null)
        {
            try
            {
                trackers = await TrackerHost.StartAsync(parts, builder.Configuration, LogLevel.Warning, cancellationToken);
            }
            catch
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
                throw;
            }
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = new Uri(address.TrimEnd('/') + "/");
        // The home answer for this address is read and kept in the background, so a client's first
        // home request does not wait for it.
        _ = Task.Run(() => parts.Catalogue.ReadHome(baseAddress.GetLeftPart(UriPartial.Authority)));
        return new RunningDevServer(app, parts, baseAddress, trackers);
    }

    sealed class RunningDevServer(WebApplication app, DevServerHost.Parts parts, Uri baseAddress, TrackerHost trackers) : IRunningDevServer
    {
        int disposed;

        public Uri BaseAddress => baseAddress;
        public string Host => $"{baseAddress.Host}:{baseAddress.Port}";
        public string CertificateSha256 { get; } = DevCertificate.Sha256(parts.Certificate);
        public string CatalogueFolder => parts.Settings.CatalogueFolder;
        public string DataFolder => parts.Settings.DataFolder;
        public IFaultControl Faults => parts.Faults;
        public IReadOnlyList<ReceivedRequest> RecentRequests => parts.Requests.Snapshot();
        public void ClearRequests() => parts.Requests.Clear();
        public Uri TrackerBaseAddress => trackers?.BaseAddress;
        public Uri SocketAddress => trackers?.SocketAddress;
        public ITrackerControl Trackers => parts.Trackers;

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0)
                return;
            if (trackers != null)
                await trackers.DisposeAsync();
            using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                await app.StopAsync(stop.Token);
            await app.DisposeAsync();
        }
    }
}
