using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench.Common;
using Com.Tarnwell.Quillon.AR;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Hosts;
using Engine.Rendering;
using Engine.UI;
using Tarnwell.AR;

// Main-thread cost of the AR stack per frame in the window host at 540x960 and 60 frames a second:
// the simulated device drawing its 1280x720 picture on a worker, the camera background showing it,
// feature points, the floor plane, a raycast from the screen centre every frame (as the AR mode's
// floor tracking does), the AR tracker's scan and the room's posters recognised by the tracked-image
// manager (on its worker, results applied on the main thread), against the same frame without AR (a plain camera
// and the same canvas). Rounds alternate the two; medians with the lowest and highest round.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int frames = BenchArgs.Int(args, "--frames", 300), rounds = BenchArgs.Int(args, "--rounds", 5), warmup = BenchArgs.Int(args, "--warmup", 120);
string shots = ArgText("--shots");

using var host = new WindowHost(new WindowOptions { Title = "AR.Bench", Resizable = false });
if (host.OpenWindow() != 0) return 1;
host.MakeCurrent();
host.Clock.TargetFrameRate = 60;
string room = ArCameraSetup.DefaultRoomFolder();
var device = new SimulatedDevice(room, 720, 1280) { Threaded = true, DrawWithRenderer = !args.Contains("--cpu") };
ArPlatform.Of(host).SourceFactory = () => device;

var plain = new List<Sample>();
var ar = new List<Sample>();
var pictureCounts = new List<double>();
var recognitionCounts = new List<double>();
int imageEvents = 0;
for (int round = 0; round < rounds; round++)
{
    foreach (bool withAr in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
    {
        var scene = withAr ? ArScene() : PlainScene();
        for (int f = 0; f < warmup; f++) Frame(f);
        long firstPicture = device.LatestFrame?.Index ?? 0;
        imageEvents = 0;
        var start = Sample.Now();
        for (int f = 0; f < frames; f++) Frame(warmup + f);
        var sample = Sample.Now().Minus(start, frames);
        (withAr ? ar : plain).Add(sample);
        if (withAr)
        {
            long pictures = (device.LatestFrame?.Index ?? 0) - firstPicture;
            pictureCounts.Add(pictures);
            recognitionCounts.Add(imageEvents);
            if (shots != null && round == 0) Save(Path.Combine(shots, "ar-bench.png"));
        }
        foreach (var root in scene) EngineObject.DestroyImmediate(root);
        host.RunFrame();
    }
    Console.WriteLine($"round {round + 1}/{rounds} done");
}

Console.WriteLine();
Console.WriteLine($"540x960 window, 60 frames a second, {frames} frames per round, {rounds} rounds; per frame, ms");
Console.WriteLine(Spread.Header("case"));
Console.WriteLine(Spread.Row("without AR", plain, true));
Console.WriteLine(Spread.Row("with AR (simulated device)", ar, true));
var extra = ar.Zip(plain, (a, p) => (a.ThreadCpu - p.ThreadCpu) * 1000).ToArray();
Console.WriteLine($"AR main-thread CPU over the plain frame: {Spread.Of(extra)} ms (target at most 3)");
Console.WriteLine($"camera pictures per round of {frames} frames: {Spread.Of(pictureCounts, "0")}");
Console.WriteLine($"tracked-image events (added, updated, removed) per round: {Spread.Of(recognitionCounts, "0")}");
Console.WriteLine($"one 720x1280 picture drawn on the CPU (off the main thread): {PictureMs():0.0} ms");
return 0;

void Frame(int f)
{
    // The device turns slowly, so new points keep coming as on a phone.
    device.Look(MathF.Sin(f * 0.01f) * 60f, -25f + MathF.Sin(f * 0.013f) * 10f);
    host.RunFrame();
}

List<SceneObject> PlainScene()
{
    var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
    cam.AddComponent<Camera>();
    return [cam, Overlay()];
}

List<SceneObject> ArScene()
{
    var root = new SceneObject("AR");
    var rig = ArRig.Create(root.Transform);
    ARTrackerController.AddTo(new SceneObject("AR Tracker", root.Transform), rig);
    root.AddComponent<CentreRaycast>().raycasts = rig.Raycasts;
    var images = rig.AddTrackedImages();
    images.ReferenceLibrary = ArCameraSetup.RoomPosterLibrary(host, room);
    images.TrackedImagesChanged += e => imageEvents += e.Added.Count + e.Updated.Count + e.Removed.Count;
    return [root, Overlay()];
}

// The same small canvas in both cases: a title bar and a line of text.
SceneObject Overlay()
{
    var canvas = new SceneObject("Canvas", null, isUi: true);
    canvas.AddComponent<Canvas>();
    var bar = SceneObject.CreateUi("Bar", canvas.Transform);
    bar.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 80));
    bar.AddComponent<Image>().Color = new Color(0, 0.3f, 0.15f);
    var text = SceneObject.CreateUi("Text", bar.Transform);
    text.RectTransform.Stretch();
    var label = text.AddComponent<Label>();
    label.Text = "ความจริงเสริม · AR";
    label.FontSize = 24;
    return canvas;
}

double PictureMs()
{
    var room = device.Room;
    var buffer = new byte[720 * 1280 * 4];
    var k = SimulatedDevice.IntrinsicsFor(720, 1280);
    var pose = Room.DevicePose(new Vector3(0, 1.4f, -1.5f), 20, -20);
    RoomRasterizer.Render(room, pose, k, 720, 1280, buffer);
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < 20; i++) RoomRasterizer.Render(room, pose, k, 720, 1280, buffer);
    return clock.Elapsed.TotalMilliseconds / 20;
}

void Save(string path)
{
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    var rgba = host.Renderer.CaptureScreen(out int w, out int h);
    File.WriteAllBytes(path, ImageCodec.EncodePng(w, h, rgba));
}


string ArgText(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>A raycast from the screen centre every frame against points, then planes, as the AR mode's floor tracking does.</summary>
internal sealed class CentreRaycast : Component
{
    public ArRaycastManager raycasts;
    private readonly List<ArRaycastHit> hits = new();

    protected override void Update()
    {
        var centre = new Vector2(Host.Screen.Width, Host.Screen.Height) * 0.5f;
        if (!raycasts.Raycast(centre, hits, TrackableType.FeaturePoint)) raycasts.Raycast(centre, hits, TrackableType.Planes);
    }
}
