using System.Globalization;
using System.Numerics;
using Bench.Common;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Hosts;
using Engine.Serialization;
using Quillon.DevServer;

// A tracker poster coming into view to its content shown, with the content on the device, against
// showing the same content through its driver alone, in real time at 60 frames a second: the
// simulated device turns from the opposite wall to the poster, its camera draws on a worker, the
// registry's pictures are recognised and the presenter creates and shows the tracker's driver.
// Per content kind, timed from the poster's first picture and from its recognition (the recogniser's
// own speed is Recognition.Bench's); trials alternate the two cases; medians with the lowest and highest trial.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const string BenchName = "Posters.Bench";
int trials = BenchArgs.Int(args, "--trials", 7), width = BenchArgs.Int(args, "--width", 1280), height = BenchArgs.Int(args, "--height", 720);

string work = Path.Combine(Path.GetTempPath(), "posters-bench-" + Environment.ProcessId);
string data = Path.Combine(work, "data");
Directory.CreateDirectory(data);
// The sample trackers as the development backend publishes them: their posters hang in the room.
await using var server = await EmbeddedDevServer.StartAsync(new DevServerOptions(DataFolder: Path.Combine(work, "server"), TrackerFolder: Path.Combine(work, "trackers")));
TrackerServiceSettings.Configure(data, "127.0.0.1", 1, "", 0, "bench");
var kinds = new[] { ("1", "picture"), ("2", "video"), ("3", "sound"), ("5", "bundle") };
foreach (var (id, _) in kinds) Store(id);

string room = ArCameraSetup.DefaultRoomFolder();
Console.WriteLine($"{BenchName}: camera {width}x{height} at 30 pictures a second, host at 60 frames a second in real time, {trials} trials, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");

using var host = new HeadlessHost(540, 960);
host.MakeCurrent();
BuiltInResources.Register(host.Resources);
SimulatedDevice device = null;
ArPlatform.Of(host).SourceFactory = () => device = new SimulatedDevice(room, width, height) { Threaded = true };
ArRig rig = null;
host.Scenes.Register("Posters", () => rig = ArRig.Create());
host.Scenes.Load("Posters");
host.Step();
foreach (var template in new[] { BuiltInResources.PAGE_MANAGER_TEMPLATE, BuiltInResources.IMAGE_TRACKER_MANAGER_TEMPLATE, BuiltInResources.DRIVER_MANAGER_TEMPLATE })
    SceneObject.Instantiate(host.Resources.Load<SceneObject>(template));
var presenter = TrackerContentPresenter.Create(rig);

var realTime = new RealTimeFrames(host);
realTime.RunUntil(() => rig.Session.IsTracking && rig.TrackedImages.IsReady && rig.TrackedImages.RecognizableNames.Count == kinds.Length, "the session tracks and the tracker pictures are recognisable");

var results = new List<(string kind, List<double> poster, List<double> afterRecognition, List<double> alone)>();
// Poster in view to its tracked image added, over every timed poster trial: the recognition's share.
var recognised = new List<double>();
foreach (var (id, kind) in kinds)
{
    var info = ImageTrackerManager.GetTrackerInfo(id);
    var poster = device.Room.Posters.First(p => p.Name == "tracker-" + id);
    var posterTimes = new List<double>();
    var afterRecognitionTimes = new List<double>();
    int untimed = recognised.Count;
    var aloneTimes = new List<double>();
    // One untimed round first: the film gains its extension, files and code paths are warm.
    for (int trial = -1; trial < trials; trial++)
    {
        foreach (bool viaPoster in trial % 2 == 0 ? new[] { true, false } : new[] { false, true })
        {
            if (viaPoster)
            {
                var (ms, afterRecognition) = ViaPoster(id, poster);
                if (trial < 0) continue;
                posterTimes.Add(ms);
                afterRecognitionTimes.Add(afterRecognition);
            }
            else
            {
                double ms = Alone(info);
                if (trial >= 0) aloneTimes.Add(ms);
            }
        }
    }
    recognised.RemoveAt(untimed);
    results.Add((kind, posterTimes, afterRecognitionTimes, aloneTimes));
}

Console.WriteLine();
Console.WriteLine($"{"content",-10} {"poster in view -> shown, ms",-28} {"recognised -> shown, ms",-26} {"shown alone, ms",-24} ratios of medians");
foreach (var (kind, poster, afterRecognition, alone) in results)
    Console.WriteLine($"{kind,-10} {Spread.Of(poster, "0"),-28} {Spread.Of(afterRecognition, "0"),-26} {Spread.Of(alone, "0"),-24} " +
        $"{Spread.Median(poster) / Spread.Median(alone):0.00} / {Spread.Median(afterRecognition) / Spread.Median(alone):0.00}");
Console.WriteLine($"poster in view -> recognised (all kinds), ms: {Spread.Of(recognised, "0")}");
Console.WriteLine();
Figure.Info(BenchName, "poster in view to recognised", Spread.Median(recognised), "ms");
foreach (var (kind, poster, afterRecognition, alone) in results)
{
    Figure.Info(BenchName, $"{kind} poster in view to content shown", Spread.Median(poster), "ms");
    Figure.Info(BenchName, $"{kind} content shown by its driver alone", Spread.Median(alone), "ms");
    Figure.Info(BenchName, $"{kind} poster in view to content shown / content alone", Spread.Median(poster) / Spread.Median(alone), "ratio");
    // The recogniser's own time has its target in Recognition.Bench; this is what the app adds after it.
    Figure.AtMost(BenchName, $"{kind} poster recognised to content shown / content alone", Spread.Median(afterRecognition) / Spread.Median(alone), "ratio", 1.5);
}
try { Directory.Delete(work, recursive: true); } catch (IOException) { }
return 0;

// From the first camera picture that shows the poster to its content shown, and from the poster
// recognised to its content shown; the presenter starts from nothing presented and the poster out of view.
(double total, double afterRecognition) ViaPoster(string id, RoomSurface poster)
{
    presenter.Enabled = false;
    Face(poster, away: true);
    realTime.RunUntil(() => rig.TrackedImages.Find(id) == null, "the poster out of view");
    // Another tracker loaded, so this one is presented because its poster is seen, not because it is loaded.
    DriverManager.PreloadImageTrackerInfo(null, null);
    presenter.Enabled = true;
    host.Step(0);
    Face(poster, away: false);
    var pose = device.DevicePose;
    realTime.RunUntil(() => device.LatestFrame?.DevicePose == pose, "a picture of the poster");
    double from = realTime.Seconds;
    realTime.RunUntil(() => rig.TrackedImages.Find(id) is { TrackingState: TrackingState.Tracking }, "the poster recognised");
    double recognisedAt = realTime.Seconds;
    recognised.Add((recognisedAt - from) * 1000);
    realTime.RunUntil(() => presenter.Presented?.trackerID == id && Shown(presenter.PresentedDriver), "the content shown");
    return ((realTime.Seconds - from) * 1000, (realTime.Seconds - recognisedAt) * 1000);
}

// The same content through a driver the bench creates and shows, as a screen that loads it would.
double Alone(ImageTrackerInfo info)
{
    presenter.Enabled = false;
    double from = realTime.Seconds;
    var driver = DriverManager.CreateEmptyDriver(info.driverType);
    driver.Initialize(null, info);
    driver.Show();
    realTime.RunUntil(() => Shown(driver), "the content shown alone");
    double ms = (realTime.Seconds - from) * 1000;
    EngineObject.Destroy(driver.SceneObject);
    host.Step(0);
    return ms;
}

static bool Shown(Driver driver) => driver && driver.isReady && driver.content.SceneObject.ActiveSelf;

void Face(RoomSurface poster, bool away)
{
    var look = away ? poster.Normal : -poster.Normal;
    device.GoTo(poster.Position + poster.Normal * 1.2f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0, 0);
}



// A published tracker stored as a finished download leaves it: record, poster picture and content.
void Store(string id)
{
    var t = server.Trackers.Find(id);
    var info = new ImageTrackerInfo
    {
        trackerID = id,
        title = t.Title,
        description = t.Description,
        imageHash = t.Image.Hash,
        contentHash = t.Content.Hash,
        contentExt = ImageTrackerInfo.ContentExtension(t.ContentName),
        driverType = (DriverType)(int)t.Type,
        tracking = (int)t.Tracking,
        contentSize = (int)t.Content.Size,
    };
    string folder = Path.Combine(data, ImageTrackerManager.TRACKERS_FOLDER, id);
    Directory.CreateDirectory(Path.Combine(folder, ImageTrackerInfo.CONTENT_FOLDER));
    File.WriteAllText(Path.Combine(folder, ImageTrackerInfo.INFO_FILE), JsonRecord.ToJson(info));
    File.Copy(t.Image.Path, Path.Combine(folder, ImageTrackerInfo.IMAGE_FILE));
    File.Copy(t.Content.Path, Path.Combine(folder, ImageTrackerInfo.CONTENT_FOLDER, info.driverType.ToString()));
}
