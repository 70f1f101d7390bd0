using System.Diagnostics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network;
using Engine;
using Engine.Hosts;
using Engine.Net;
using Orv.Library;
using Quillon.DevServer;

namespace Screens.Bench;

/// <summary>
/// The app as it starts on a desktop without a configured museum host: its settings, save folder,
/// the development server in this process (serving the given catalogue), the window host and the
/// start scenes. Everything it writes goes to a temporary folder, removed on dispose.
/// </summary>
public sealed class AppUnderTest : IDisposable
{
    public readonly WindowHost Host;
    private readonly IRunningDevServer server;
    private readonly string work;

    private AppUnderTest(WindowHost host, IRunningDevServer server, string work)
    {
        Host = host;
        this.server = server;
        this.work = work;
    }

    /// <summary>Null when the window cannot be opened.</summary>
    public static AppUnderTest Start(string catalogueDir)
    {
        var work = Directory.CreateTempSubdirectory("screens-bench-").FullName;
        var settings = AppSettings.Load(["--data", Path.Combine(work, "data")]);
        Directory.CreateDirectory(settings.DataFolder);
        SaveSystem.Configure(settings.DataFolder, settings.Configuration["SaveFile:Key"]);

        // What the app's own start does with no host configured, with the server's folders in the temporary one.
        var options = TrackerBackendConnection.EmbeddedOptions(settings) with
        {
            CatalogueFolder = Path.GetFullPath(catalogueDir),
            DataFolder = Path.Combine(work, "server"),
            TrackerFolder = Path.Combine(work, "trackers"),
        };
        var server = EmbeddedDevServer.StartAsync(options).GetAwaiter().GetResult();
        HttpClients.PinCertificate(server.CertificateSha256);
        APIConnector.Configure(server.Host, settings.Configuration["MuseumApi:Secret"]);
        TrackerBackendConnection.ConnectAsync(settings, server).GetAwaiter().GetResult();

        var host = new WindowHost(new WindowOptions { Title = "Screens.Bench", Resizable = false });
        if (host.OpenWindow() != 0)
        {
            host.Dispose();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
        host.MakeCurrent();
        host.Log.MessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Warning) Console.Error.WriteLine($"[{type}] {text}");
        };
        AppStart.Start(host);
        return new AppUnderTest(host, server, work);
    }

    /// <summary>Runs frames until the condition holds; throws after the wall-clock limit.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Still waiting for {what} after {seconds} s.");
            if (!Host.RunFrame()) throw new InvalidOperationException($"The window closed while waiting for {what}.");
        }
    }

    /// <summary>Runs frames for a stretch of wall-clock time.</summary>
    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Host.RunFrame();
    }

    /// <summary>Whether every picture on show has arrived and finished fading in.</summary>
    public bool ThumbnailsShown() =>
        Host.Scenes.AllRoots()
            .SelectMany(root => root.GetComponentsInChildren<ThumbnailReveal>())
            .Where(reveal => reveal.target && reveal.target.IsActiveAndEnabled)
            .All(reveal => reveal.target.Sprite != null && reveal.target.Color.A >= 1f);

    /// <summary>Runs frames until the pictures on show have faded in; a picture that never comes is reported, not waited for.</summary>
    public void WaitForThumbnails(double seconds = 30)
    {
        try
        {
            RunUntil(ThumbnailsShown, "the thumbnails", seconds);
        }
        catch (TimeoutException ex)
        {
            Console.Error.WriteLine(ex.Message + " Measuring with what has arrived.");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }
}
