/*
 * Starts the development server, or runs one of two commands and exits with its result. For the
 * server it layers the configuration, lets DevServerHost.Prepare turn it into parts, sets the
 * address and certificate, and then builds and maps the app. The tracker backend, when parts holds
 * one, is started before the main app runs and disposed after it stops. Bad settings, or a tracker
 * backend that cannot listen, print a message and exit with 2.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quillon.DevServer;
using Quillon.DevServer.Trackers;

// "generate [--out DIR]" writes the sample catalogue instead of starting a server.
if (args is ["generate", ..])
    return Quillon.DevServer.Generator.GeneratorCommand.Run(args[1..], Console.Out, Console.Error);

// "tracker ..." talks to a running server's control endpoint instead of starting one.
if (args is ["tracker", ..])
    return await TrackerCommand.RunAsync(args[1..], Console.Out, Console.Error);

// Stand-alone: dotnet run --project src/DevServer -- [--urls https://127.0.0.1:5443] [--Key=Value ...]
var builder = WebApplication.CreateBuilder(args);
// Shipped defaults first, so appsettings.json files, environment and command line override them.
builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Json.JsonStreamConfigurationSource
{
    Stream = DevServerSettings.OpenDefaults(),
});
builder.Logging.AddSimpleConsole(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "HH:mm:ss ";
});
// CreateBuilder has read the command line already, but without these short names. Reading it again
// as the last source lets --port 6000 set DevServerSettings.PortKey and win over the sources
// before it.
builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
{
    ["--port"] = DevServerSettings.PortKey,
    ["--data"] = DevServerSettings.DataKey,
    ["--catalogue"] = DevServerSettings.CatalogueKey,
    ["--secret"] = DevServerSettings.SecretKey,
    ["--tracker-port"] = TrackerSettings.PortKey,
    ["--socket-port"] = TrackerSettings.SocketPortKey,
    ["--trackers"] = TrackerSettings.FolderKey,
    ["--api-key"] = TrackerSettings.ApiKeyKey,
});

DevServerHost.Parts parts;
try
{
    parts = DevServerHost.Prepare(DevServerSettings.From(builder.Configuration), builder.Configuration, LogLevel.Information);
}
catch (Exception e) when (e is FormatException or InvalidOperationException)
{
    Console.Error.WriteLine("DevServer: " + e.Message);
    return 2;
}

// Addresses given under urls win, and the port key then plays no part here; otherwise the server
// listens on loopback over HTTPS, at the configured or the default port.
if (string.IsNullOrEmpty(builder.Configuration["urls"]))
    builder.WebHost.UseUrls($"https://127.0.0.1:{builder.Configuration.GetValue(DevServerSettings.PortKey, DevServerSettings.DefaultPort)}");
builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = parts.Certificate));

var app = builder.Build();
DevServerHost.MapAll(app, parts);

var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillon.DevServer");
// Runs once the server is listening; the real addresses are not known earlier, for instance when
// port 0 lets the system pick one.
app.Lifetime.ApplicationStarted.Register(() =>
{
    var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
    log.LogInformation("Listening on {Addresses}", string.Join(", ", addresses ?? []));
    log.LogInformation("Settings: {Settings}", parts.Settings.ToString());
    log.LogInformation("Certificate SHA-256 {Hash} ({File})", DevCertificate.Sha256(parts.Certificate),
        Path.Combine(parts.Settings.DataFolder, DevCertificate.HashFile));
});
TrackerHost trackers = null;
if (parts.Trackers != null)
{
    try
    {
        trackers = await TrackerHost.StartAsync(parts, builder.Configuration, LogLevel.Information);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"DevServer: the tracker backend cannot listen ({e.Message}); " +
                                $"set --tracker-port/--socket-port or {TrackerSettings.EnabledKey}=false.");
        return 2;
    }
    log.LogInformation("Tracker backend {Rest} and {Socket}; {Settings}", trackers.BaseAddress, trackers.SocketAddress,
        parts.Trackers.Settings.ToString());
}
// await using accepts null, so this also covers a run without trackers.
await using (trackers)
    await app.RunAsync();
return 0;
