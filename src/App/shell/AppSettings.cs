/*
 * Turns the command line, JSON files and environment variables into one immutable settings object.
 * Load takes out the arguments the configuration library can't parse as key and value, layers the
 * remaining sources so that a later one overrides an earlier one, and copies the result into typed
 * properties with defaults filled in. The setters are private, so a changed setting needs another
 * Load. The merged configuration stays available for keys that have no property here.
 */
using Microsoft.Extensions.Configuration;

namespace Com.Tarnwell.Quillon
{
    /// <summary>Settings from appsettings.json, an optional settings file, QUILLON_ environment variables and the command line (last wins).</summary>
    public sealed class AppSettings
    {
        /// <summary>
        /// Both names are folder names in the default data path, so changing either makes the app
        /// look for its existing data in a new place.
        /// </summary>
        public const string COMPANY = "Tarnwell";
        public const string PRODUCT = "Quillon";

        /// <summary>
        /// Short names for configuration keys, used by the command line provider: "--width 720"
        /// sets Window:Width. A full key such as "--Window:Width=720" needs no entry here.
        /// </summary>
        private static readonly Dictionary<string, string> Switches = new()
        {
            ["--width"] = "Window:Width",
            ["--height"] = "Window:Height",
            ["--route"] = "Route",
            ["--screenshots"] = "Screenshots",
            ["--data"] = "DataFolder",
            ["--camera"] = "AR:Camera",
            ["--monkey"] = "Monkey:Minutes",
            ["--seed"] = "Monkey:Seed",
        };

        /// <summary>
        /// Load assigns this even when the key is absent, so its own fallback of 540 is the one
        /// that takes effect there. Change the two together, along with the usage text.
        /// </summary>
        public int WindowWidth { get; private init; } = 540;
        public int WindowHeight { get; private init; } = 960;
        public string DataFolder { get; private init; }
        /// <summary>A folder used instead of the user's Pictures and Videos folders for the gallery album; empty: those.</summary>
        public string GalleryFolder { get; private init; }
        public string Route { get; private init; }
        public string Screenshots { get; private init; }
        /// <summary>
        /// Set only by the bare --demo argument; no configuration key feeds it.
        /// </summary>
        public bool Demo { get; private init; }
        /// <summary>Opens the toolkit gallery instead of the guide; with --demo it plays the gallery's route.</summary>
        public bool Gallery { get; private init; }
        /// <summary>A development build: the on-screen log overlay shows. Setting DevelopmentBuild, or --dev.</summary>
        public bool DevelopmentBuild { get; private init; }
        /// <summary>Minutes of a seeded stress run (0: none), and its seed.</summary>
        public double MonkeyMinutes { get; private init; }
        public int MonkeySeed { get; private init; }
        public IConfiguration Configuration { get; private init; }
        /// <summary>The AR camera source: "sim", "webcam", "webcam:DEVICE" or a video file (docs/settings.md).</summary>
        public string ArCamera { get; private init; } = "sim";
        /// <summary>The simulated device's room folder; empty for the generated sample room.</summary>
        public string ArRoom { get; private init; }
        /// <summary>How the simulated device draws its picture in the window: "renderer" (the engine's, read back) or "cpu" (the rasteriser on workers).</summary>
        public string ArSimulatedPicture { get; private init; } = "renderer";
        public int ArCameraWidth { get; private init; } = 1280;
        public int ArCameraHeight { get; private init; } = 720;

        /// <summary>
        /// Written by hand, so a new switch or a changed default must be entered here as well.
        /// </summary>
        public static string Usage => """
            Quillon, the museum guide.

              ./run [options]

              --width N            window width in pixels (default 540)
              --height N           window height in pixels (default 960)
              --route FILE         replay a route of taps, drags, keys and waits, then exit
              --demo               replay the built-in demo route through the main screens
              --gallery            open the toolkit gallery (for testers); with --demo, play its route
              --dev                a development build: the app's log shows on screen
              --screenshots DIR    folder for the route's screenshots (default ./screenshots)
              --data DIR           the app's data folder (default $XDG_DATA_HOME/Tarnwell/Quillon)
              --camera SOURCE      the AR camera: sim (the simulated device, default), webcam,
                                   webcam:DEVICE (e.g. webcam:/dev/video1) or a video FILE (looped)
              --settings FILE      an extra JSON settings file
              --monkey MINUTES     a seeded stress run: random input over every page while the
                                   development server switches faults; prints what it found
              --seed N             the stress run's seed (default 1)
              --Key=Value          any setting, e.g. --Window:Width=720 or, to answer the
                                   camera and microphone questions beforehand,
                                   --Permissions:Camera=granted --Permissions:Microphone=refused
              --help               this text

            Settings also come from appsettings.json beside the program and from
            environment variables prefixed QUILLON_ (e.g. QUILLON_DataFolder). See docs/settings.md.
            """;

        /// <summary>
        /// Throws when --settings has no file name, when the named file is missing, or when a
        /// number or boolean can't be converted.
        /// </summary>
        public static AppSettings Load(string[] args)
        {
            bool demo = args.Contains("--demo");
            bool gallery = args.Contains("--gallery");
            bool dev = args.Contains("--dev");
            // These flags carry no value, but the command line provider would take the next
            // argument as one: in "--demo --width 720" it would read "--width" as the value of
            // demo, and the width would stay 540.
            var rest = args.Where(a => a != "--demo" && a != "--gallery" && a != "--dev").ToList();
            string settingsFile = null;
            int i = rest.IndexOf("--settings");
            if (i >= 0)
            {
                if (i + 1 >= rest.Count) throw new ArgumentException("--settings needs a file name.");
                // Resolved against the current directory here, because the builder would look for
                // a relative name beside the program.
                settingsFile = Path.GetFullPath(rest[i + 1]);
                rest.RemoveRange(i, 2);
            }
            // The order of the sources is the precedence. With QUILLON_Window__Width=800 and
            // "--width 720", the width is 720, as the command line is added last.
            var builder = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true);
            if (settingsFile != null) builder.AddJsonFile(settingsFile, optional: false);
            var config = builder
                .AddEnvironmentVariables("QUILLON_")
                .AddCommandLine(rest.ToArray(), Switches)
                .Build();
            var dataFolder = config["DataFolder"];
            // Blank text counts as unset for the data folder, camera and simulated picture. The
            // picture mode is trimmed and lowercased, so " CPU " becomes "cpu", while the camera
            // keeps its spelling because it may be a file path.
            return new AppSettings
            {
                Configuration = config,
                WindowWidth = config.GetValue("Window:Width", 540),
                WindowHeight = config.GetValue("Window:Height", 960),
                DataFolder = string.IsNullOrWhiteSpace(dataFolder) ? DefaultDataFolder() : Path.GetFullPath(dataFolder),
                GalleryFolder = config["Gallery:Folder"],
                Route = config["Route"],
                Screenshots = config["Screenshots"],
                Demo = demo,
                Gallery = gallery,
                ArCamera = string.IsNullOrWhiteSpace(config["AR:Camera"]) ? "sim" : config["AR:Camera"],
                ArRoom = config["AR:Room"],
                ArSimulatedPicture = string.IsNullOrWhiteSpace(config["AR:SimulatedPicture"]) ? "renderer" : config["AR:SimulatedPicture"].Trim().ToLowerInvariant(),
                ArCameraWidth = config.GetValue("AR:CameraWidth", 1280),
                ArCameraHeight = config.GetValue("AR:CameraHeight", 720),
                DevelopmentBuild = dev || config.GetValue("DevelopmentBuild", false),
                MonkeyMinutes = config.GetValue("Monkey:Minutes", 0.0),
                MonkeySeed = config.GetValue("Monkey:Seed", 1),
            };
        }

        /// <summary>
        /// Only builds the path and creates nothing. With XDG_DATA_HOME unset or blank and a home
        /// of /home/user, it gives /home/user/.local/share/Tarnwell/Quillon.
        /// </summary>
        private static string DefaultDataFolder()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, COMPANY, PRODUCT);
        }
    }
}
