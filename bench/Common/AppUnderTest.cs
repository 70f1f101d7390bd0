using System.Diagnostics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network;
using Engine;
using Engine.Hosts;
using Engine.Net;
using Orv.Library;
using Quillon.DevServer;

namespace Bench.Common;

/// <summary>
/// The app as it starts on a desktop without a configured museum host: its settings, save folder
/// (inside <c>work</c>), the development server in this process serving the given catalogue (its
/// folders inside <c>work</c> too), the window host and the start scenes. The caller owns <c>work</c>.
/// </summary>
public sealed class AppUnderTest : IDisposable
{
    public readonly WindowHost Host;
    private readonly IRunningDevServer server;

    private AppUnderTest(WindowHost host, IRunningDevServer server)
    {
        Host = host;
        this.server = server;
    }

    /// <summary>Null when the window cannot be opened. <paramref name="firstScene"/>: a scene to open instead of the start screens.</summary>
    public static AppUnderTest Start(string title, string catalogueDir, string work, string firstScene = null)
    {
        var settings = AppSettings.Load(["--data", Path.Combine(work, "data")]);
        Directory.CreateDirectory(settings.DataFolder);
        SaveSystem.Configure(settings.DataFolder, settings.Configuration["SaveFile:Key"]);

        // What the app's own start does with no host configured, with the server's folders in the work folder.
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

        var host = new WindowHost(new WindowOptions { Title = title, Resizable = false });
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
        Com.Tarnwell.Quillon.AR.ArCameraSetup.Configure(host, settings);
        AppStart.Start(host, firstScene ?? Com.Tarnwell.Quillon.Scenes.SceneList.PRELOAD);
        return new AppUnderTest(host, server);
    }

    /// <summary>The sample catalogue of the checkout this program was built from.</summary>
    public static string SampleCatalogue()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx"))) return Path.Combine(dir.FullName, "out", "catalogue");
        return Path.Combine("out", "catalogue");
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

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
