using Microsoft.Extensions.Configuration;

namespace Com.Tarnwell.Quillon
{
    /// <summary>Settings from appsettings.json, an optional settings file, QUILLON_ environment variables and the command line (last wins).</summary>
    public sealed class AppSettings
    {
        public const string COMPANY = "Tarnwell";
        public const string PRODUCT = "Quillon";

        private static readonly Dictionary<string, string> Switches = new()
        {
            ["--width"] = "Window:Width",
            ["--height"] = "Window:Height",
            ["--route"] = "Route",
            ["--screenshots"] = "Screenshots",
            ["--data"] = "DataFolder",
            ["--monkey"] = "Monkey:Minutes",
            ["--seed"] = "Monkey:Seed",
        };

        public int WindowWidth { get; private init; } = 540;
        public int WindowHeight { get; private init; } = 960;
        public string DataFolder { get; private init; }
        public string Route { get; private init; }
        public string Screenshots { get; private init; }
        public bool Demo { get; private init; }
        /// <summary>Opens the toolkit gallery instead of the guide; with --demo it plays the gallery's route.</summary>
        public bool Gallery { get; private init; }
        /// <summary>Minutes of a seeded stress run (0: none), and its seed.</summary>
        public double MonkeyMinutes { get; private init; }
        public int MonkeySeed { get; private init; }
        public IConfiguration Configuration { get; private init; }

        public static string Usage => """
            Quillon, the museum guide.

              ./run [options]

              --width N            window width in pixels (default 540)
              --height N           window height in pixels (default 960)
              --route FILE         replay a route of taps, drags, keys and waits, then exit
              --demo               replay the built-in demo route through the main screens
              --gallery            open the toolkit gallery (for testers); with --demo, play its route
              --screenshots DIR    folder for the route's screenshots (default ./screenshots)
              --data DIR           the app's data folder (default $XDG_DATA_HOME/Tarnwell/Quillon)
              --settings FILE      an extra JSON settings file
              --monkey MINUTES     a seeded stress run: random input over every page while the
                                   development server switches faults; prints what it found
              --seed N             the stress run's seed (default 1)
              --Key=Value          any setting, e.g. --Window:Width=720
              --help               this text

            Settings also come from appsettings.json beside the program and from
            environment variables prefixed QUILLON_ (e.g. QUILLON_DataFolder). See docs/settings.md.
            """;

        public static AppSettings Load(string[] args)
        {
            bool demo = args.Contains("--demo");
            bool gallery = args.Contains("--gallery");
            var rest = args.Where(a => a != "--demo" && a != "--gallery").ToList();
            string settingsFile = null;
            int i = rest.IndexOf("--settings");
            if (i >= 0)
            {
                if (i + 1 >= rest.Count) throw new ArgumentException("--settings needs a file name.");
                settingsFile = Path.GetFullPath(rest[i + 1]);
                rest.RemoveRange(i, 2);
            }
            var builder = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true);
            if (settingsFile != null) builder.AddJsonFile(settingsFile, optional: false);
            var config = builder
                .AddEnvironmentVariables("QUILLON_")
                .AddCommandLine(rest.ToArray(), Switches)
                .Build();
            var dataFolder = config["DataFolder"];
            return new AppSettings
            {
                Configuration = config,
                WindowWidth = config.GetValue("Window:Width", 540),
                WindowHeight = config.GetValue("Window:Height", 960),
                DataFolder = string.IsNullOrWhiteSpace(dataFolder) ? DefaultDataFolder() : Path.GetFullPath(dataFolder),
                Route = config["Route"],
                Screenshots = config["Screenshots"],
                Demo = demo,
                Gallery = gallery,
                MonkeyMinutes = config.GetValue("Monkey:Minutes", 0.0),
                MonkeySeed = config.GetValue("Monkey:Seed", 1),
            };
        }

        private static string DefaultDataFolder()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, COMPANY, PRODUCT);
        }
    }
}
