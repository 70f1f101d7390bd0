using System.Diagnostics;
using System.Globalization;
using Bench.Common;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Home;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Scenes;
using Engine.Hosts;
using Orv.Library;
using Orv.Library.PageManage;

// Start-up of the app: 1) launch to the home page shown (built: carousel and pager), in a fresh
// process each round, started as the app's own Main starts it (settings, save folder, the
// development server in the process, the window, the start scenes) with the data folder of the
// rounds before, the preload screen's start button pressed as soon as it shows, less the preload
// screen's and the loader's own waits; 2) ./run with everything up to date against the same route
// launched directly.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const string BenchName = "Startup.Bench";
// The tracker service's wait before it starts (the preload screen waits for the service), the
// preload screen's pause before its start button and the loader's pause before home.
const double OwnWaits = ServiceConnector.START_DELAY + PreloadScene.START_BUTTON_DELAY + 1.0;
// The home screen's own pauses before its carousel fades in.
const double HomeWaits = 0.1 + 0.1;

if (args is ["--child", var dataFolder]) return Child(dataFolder);

int rounds = args is ["--rounds", var r] ? int.Parse(r, CultureInfo.InvariantCulture) : 5;
var work = Directory.CreateTempSubdirectory("startup-bench-").FullName;
try
{
    var self = Environment.ProcessPath!;
    var selfArgs = self.EndsWith("dotnet") ? new[] { System.Reflection.Assembly.GetEntryAssembly()!.Location } : [];
    var phases = new List<Dictionary<string, double>>();
    for (int round = 0; round < rounds + 1; round++)
    {
        var data = Path.Combine(work, "data");
        var start = new ProcessStartInfo(self, [.. selfArgs, "--child", data]) { RedirectStandardOutput = true };
        using var child = Process.Start(start)!;
        var lines = child.StandardOutput.ReadToEnd().Split('\n');
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the app's start failed (exit {child.ExitCode})");
        var times = lines.Where(l => l.StartsWith("phase ")).Select(l => l[6..].Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        if (round > 0) phases.Add(times); // the first start also fills the data folder and the OS's file cache
    }
    double Median(string phase) => phases.Select(p => p[phase]).Order().ElementAt(phases.Count / 2);
    Console.WriteLine($"Launch to the home page shown, {rounds} fresh processes, median seconds since the process started:");
    foreach (var phase in phases[0].Keys)
        Console.WriteLine($"  {phase,-44}{Median(phase),8:0.000}");
    double launch = Median("home page built (carousel and pager)");
    Figure.Info(BenchName, "launch to home page shown", launch, "s");
    Figure.AtMost(BenchName, $"launch to home page shown, less the tracker service's, preload screen's and loader's waits ({OwnWaits:0.0} s)", launch - OwnWaits, "s", 1.0);
    Figure.Info(BenchName, $"the same, less the home screen's own pauses too ({HomeWaits:0.0} s)", launch - OwnWaits - HomeWaits, "s");

    var overhead = RunOverhead(work);
    if (overhead is var (viaRun, direct))
    {
        Console.WriteLine($"./run, everything up to date: {viaRun:0.00} s; the same route launched directly: {direct:0.00} s");
        Figure.AtMost(BenchName, "warm ./run, time added before the app starts", viaRun - direct, "s", 2.0);
    }
}
finally
{
    Directory.Delete(work, true);
}
return 0;

// What the app's Main does, frame by frame, printing the time of each phase since the process started.
static int Child(string dataFolder)
{
    var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    void Phase(string name) => Console.WriteLine($"phase {name}={(DateTime.UtcNow - started).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture)}");
    Phase("main entered");
    var settings = AppSettings.Load(["--data", dataFolder]);
    Directory.CreateDirectory(settings.DataFolder);
    SaveSystem.Configure(settings.DataFolder, settings.Configuration["SaveFile:Key"]);
    var devServer = MuseumApiConnection.ConnectAsync(settings).GetAwaiter().GetResult();
    Phase("development server up");
    using var host = new WindowHost(new WindowOptions { Width = settings.WindowWidth, Height = settings.WindowHeight, Title = "Quillon" });
    if (host.OpenWindow() != 0) return 1;
    Phase("window open");
    host.MakeCurrent();
    host.Log.OpenFile(Path.Combine(settings.DataFolder, "Player.log"));
    if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
        host.Log.MessageReceived += (text, _, _) => Console.Error.WriteLine($"{(DateTime.UtcNow - started).TotalSeconds:0.000} {text}");
    // The questions answered beforehand, as a visitor's second start finds them.
    host.Permissions.Configure(settings.DataFolder, new Dictionary<string, bool> { [Engine.Permissions.Camera] = true, [Engine.Permissions.Microphone] = true });
    AppStart.Start(host, SceneList.PRELOAD);
    Phase("start scene built");
    bool pressed = false, loader = false, loaded = false, opening = false, opened = false;
    var limit = Stopwatch.StartNew();
    while (!(host.Scenes.FindFirst<HomeScene>() is { IsBuilt: true } && !PageManager.IsLoading))
    {
        if (limit.Elapsed.TotalSeconds > 60 || !host.RunFrame()) return 1;
        if (!pressed && host.Scenes.FindFirst<PreloadScene>() is { btnStart.SceneObject.ActiveInHierarchy: true } preload)
        {
            pressed = true;
            Phase("start button shown (after the 2 s pause)");
            preload.StartUsingApplication();
        }
        if (!loader && host.Scenes.FindFirst<LoaderScene>() != null) { loader = true; Phase("loader scene up"); }
        if (!loaded && DataManager.Initialized) { loaded = true; Phase("catalogue loaded"); }
        if (!opening && loaded && PageManager.IsLoading) { opening = true; Phase("home page asked for (after the 1 s pause)"); }
        if (!opened && opening && !PageManager.IsLoading) { opened = true; Phase("home page on screen"); }
    }
    Phase("home page built (carousel and pager)");
    host.CloseWindow();
    devServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    return 0;
}

// A warm ./run against the same route launched directly, both twice after one warm-up of ./run.
static (double viaRun, double direct)? RunOverhead(string work)
{
    string root = AppContext.BaseDirectory;
    while (root != null && !File.Exists(Path.Combine(root, "Quillon.slnx"))) root = Path.GetDirectoryName(root);
    if (root == null) return null;
    var route = Path.Combine(work, "route.txt");
    File.WriteAllText(route, "wait 0.5\n");
    string shots = Path.Combine(work, "shots");
    double Time(string file, params string[] arguments)
    {
        var info = new ProcessStartInfo(file, arguments) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}");
        return clock.Elapsed.TotalSeconds;
    }
    string[] routeArgs = ["--route", route, "--screenshots", shots, "--data", Path.Combine(work, "run-data")];
    Time(Path.Combine(root, "run"), routeArgs);
    var viaRun = new List<double>();
    var direct = new List<double>();
    for (int i = 0; i < 2; i++)
    {
        viaRun.Add(Time(Path.Combine(root, "run"), routeArgs));
        direct.Add(Time("dotnet", [Path.Combine(root, "src/App/bin/Release/net10.0/linux-x64/Quillon.dll"), .. routeArgs]));
    }
    return (viaRun.Min(), direct.Min());
}
