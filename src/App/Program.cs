/*
 * Runs the app in a window and turns the outcome into the process exit code. Main loads the
 * settings, prepares the data folder and connects to the museum API, and only then creates the
 * window host and starts the first scene. The failures caught in those early steps print a message
 * and return 2 before a window exists. The monkey run and the route commands share the dev server
 * from the connection, which may be null.
 */
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine.Hosts;
using Orv.Library;
using Quillon.DevServer;

namespace Com.Tarnwell.Quillon
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.WriteLine(AppSettings.Usage);
                return 0;
            }
            AppSettings settings;
            try
            {
                settings = AppSettings.Load(args);
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or FileNotFoundException or InvalidDataException)
            {
                Console.Error.WriteLine($"Settings: {ex.Message}");
                Console.Error.WriteLine(AppSettings.Usage);
                return 2;
            }
            // Decides only whether screenshots get a folder: a demo run with none configured
            // writes to "screenshots" under the current directory, an ordinary run gets null.
            bool route = settings.Demo || settings.Route != null || settings.MonkeyMinutes > 0;
            var options = new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Title = "Quillon",
                RoutePath = settings.Route,
                RouteText = settings.Demo ? (settings.Gallery ? GalleryRoute.Text : DemoRoute.Text) : null,
                ScreenshotDir = route ? Path.GetFullPath(settings.Screenshots ?? "screenshots") : null,
            };
            try
            {
                Directory.CreateDirectory(settings.DataFolder);
                SaveSystem.Configure(settings.DataFolder, settings.Configuration["SaveFile:Key"]);
                TransferLimits.Configure(settings.Configuration);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Settings: {ex.Message}");
                return 2;
            }
            IRunningDevServer devServer;
            try
            {
                // Waiting through GetResult rethrows the original exception, which the filter
                // below needs; Wait or Result would wrap it in an AggregateException.
                devServer = MuseumApiConnection.ConnectAsync(settings).GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Museum API: {ex.Message}");
                return 2;
            }
            var monkey = settings.MonkeyMinutes > 0 ? new MonkeyRun(settings.MonkeySeed, settings.MonkeyMinutes, devServer) : null;
            // Replaces a demo's route text, and must come before the host is built from these
            // options.
            if (monkey != null) options.RouteText = monkey.RouteText;
            using var host = new WindowHost(options) { IsDevelopmentBuild = settings.DevelopmentBuild };
            host.Log.OpenFile(Path.Combine(settings.DataFolder, "Player.log"));
            // Follows the opening of the log, so that the removal is recorded there.
            int leftovers = AtomicFile.RemoveLeftovers(settings.DataFolder);
            if (leftovers > 0) host.Log.Info($"=> Removed {leftovers} temporary files left by an earlier run");
            host.Gallery.Configure(AppSettings.PRODUCT, settings.GalleryFolder);
            monkey?.Attach(host);
            DevRouteCommands.Register(host, devServer);
            string firstScene = settings.Gallery ? SceneList.GALLERY : SceneList.PRELOAD;
            int exitCode = host.Run(h =>
            {
                Com.Tarnwell.Quillon.AR.ArCameraSetup.Configure(h, settings);
                AppStart.Start(h, firstScene);
            });
            // Reached once the window's run has returned; the host itself is disposed later, when
            // Main returns.
            devServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A failed report turns only a 0 into 1: if the run ended with 3, the report is still
            // written and 3 is returned.
            if (monkey != null && !monkey.Report(Console.Out, exitCode) && exitCode == 0) exitCode = 1;
            return exitCode;
        }
    }
}
