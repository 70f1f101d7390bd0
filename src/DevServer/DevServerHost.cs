/*
 * Builds the pieces that a server needs and wires them into a web application. Prepare comes
 * first, since its certificate goes into the Kestrel setup; MapAll follows once the application is
 * built. Parts carries the same instances through both steps, so the middleware, the /_dev
 * endpoints and an embedding program share one fault table and one request log.
 */
using System.Security.Cryptography.X509Certificates;
using Quillon.DevServer.Trackers;

namespace Quillon.DevServer;

/// <summary>What stand-alone and embedded hosting share: services, middleware and endpoint groups.</summary>
internal static class DevServerHost
{
    /// <summary>
    /// Trackers is null when the tracker backend is disabled, and users of it must check.
    /// </summary>
    public sealed record Parts(DevServerSettings Settings, Catalogue Catalogue, FaultTable Faults, RequestLog Requests,
        X509Certificate2 Certificate, TrackerBackend Trackers = null);

    public static Parts Prepare(DevServerSettings settings, IConfiguration config, LogLevel minimum)
    {
        // The host's logger does not exist yet: the certificate is needed to configure Kestrel.
        using var factory = LoggerFactory.Create(b => b
            .AddConfiguration(config.GetSection("Logging"))
            .SetMinimumLevel(minimum)
            .AddSimpleConsole(o => o.SingleLine = true));
        var logger = factory.CreateLogger("Quillon.DevServer");
        var faults = new FaultTable();
        foreach (var rule in settings.Faults)
            faults.Set(rule);
        var cert = DevCertificate.LoadOrCreate(settings.DataFolder, logger);
        // Only a warning, because the catalogue looks for its files at each request and home.json
        // may be added later.
        if (!File.Exists(Path.Combine(settings.CatalogueFolder, Catalogue.HomeFile)))
            logger.LogWarning("The catalogue folder {Folder} has no {Home}", settings.CatalogueFolder, Catalogue.HomeFile);
        var trackerSettings = TrackerSettings.From(config, settings.DataFolder);
        var trackers = trackerSettings.Enabled ? TrackerBackend.Create(trackerSettings, logger) : null;
        return new Parts(settings, new Catalogue(settings.CatalogueFolder), faults, new RequestLog(settings.RequestLogSize), cert,
            trackers);
    }

    public static void MapAll(WebApplication app, Parts parts)
    {
        // Middleware runs in the order added, so the log receives a request before any fault is
        // applied to it.
        app.UseMiddleware<RequestLogMiddleware>(parts.Requests);
        app.UseMiddleware<FaultMiddleware>(parts.Faults);
        app.MapMuseumApi(parts.Catalogue, parts.Settings.Secret);
        app.MapCatalogueFiles(parts.Catalogue);
        app.MapDevControl(parts.Faults, parts.Requests);
        if (parts.Trackers != null)
            app.MapTrackerControl(parts.Trackers);
    }
}
