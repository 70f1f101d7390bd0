using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quillon.DevServer;

/// <summary>
/// How to start a server inside another program. Null means the default: the catalogue copied
/// beside this assembly, the usual data folder, the secret from the shipped appsettings.json.
/// Port 0 takes a free loopback port. Faults maps a request path to a fault in text form,
/// e.g. {"/th/wp-json/api/get_homev2": "status:503*2"}.
/// </summary>
public sealed record DevServerOptions(
    string CatalogueFolder = null,
    string DataFolder = null,
    string Secret = null,
    int Port = 0,
    IReadOnlyDictionary<string, string> Faults = null)
{
    // Keeps the secret out of anything that prints the options.
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"CatalogueFolder = {CatalogueFolder}, DataFolder = {DataFolder}, Secret = {(Secret == null ? "(default)" : "***")}, ");
        builder.Append($"Port = {Port}, Faults = {(Faults == null ? "none" : string.Join(", ", Faults.Select(f => f.Key + "=" + f.Value)))}");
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
}

public static class EmbeddedDevServer
{
    /// <summary>Starts a server on 127.0.0.1 with its console logging at warnings only.</summary>
    public static async Task<IRunningDevServer> StartAsync(DevServerOptions options = null, CancellationToken cancellationToken = default)
    {
        options ??= new DevServerOptions();
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), $"Port {options.Port} is outside 0..65535.");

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
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningDevServer(app, parts, new Uri(address.TrimEnd('/') + "/"));
    }

    sealed class RunningDevServer(WebApplication app, DevServerHost.Parts parts, Uri baseAddress) : IRunningDevServer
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

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0)
                return;
            using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                await app.StopAsync(stop.Token);
            await app.DisposeAsync();
        }
    }
}
