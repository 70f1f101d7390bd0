using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench.Common;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Models;
using Orv.Library.PageManage;
using Orv.ZUZore.FullScreen;

// The AR mode page of the app in the window host at 540x960, over the simulated device drawing with the
// engine's renderer:
// 1. placing a 50,000-triangle model: from the finger lifted over the floor to the first frame that draws
//    the model, less the page's own one-frame wait, against building the same file alone from a read done
//    ahead, as the page reads it while the floor is scanned, and drawing it once (also printed: against
//    reading and building it alone); timed without the frame cap; and the longest frame meanwhile;
// 2. a video placed on the floor: main-thread CPU per frame against the same page with nothing placed.
// Rounds alternate which side goes first; medians with the lowest and highest round.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const string BENCH = "ARMode.Bench";
// A touch of its own: the window maps the mouse to finger 0 every frame.
const int FINGER = 3;
int rounds = BenchArgs.Int(args, "--rounds", 5), frames = BenchArgs.Int(args, "--frames", 300);
bool trace = args.Contains("--trace");
var work = Directory.CreateTempSubdirectory("armode-bench-").FullName;
try
{
    string modelFile = Path.Combine(work, "model.glb");
    int triangles = Viewer.Bench.Media.WriteModel(modelFile, 250, 100);
    string videoFile = Path.Combine(AppUnderTest.SampleCatalogue(), "files", "video", "dalmoor-mural-painting-video.mp4");

    using var app = AppUnderTest.Start(BENCH, AppUnderTest.SampleCatalogue(), work);
    if (app == null) return 1;
    var host = app.Host;
    host.Clock.TargetFrameRate = 60;
    var device = new SimulatedDevice(ArCameraSetup.DefaultRoomFolder(), 720, 1280) { Threaded = true, DrawWithRenderer = true };
    ArPlatform.Of(host).SourceFactory = () => device;
    app.RunUntil(() => DataManager.Initialized && PageManager.CurrentPage?.name == PageName.Home && !PageManager.IsLoading, "the home page");

    var model = BenchAssets.Register(new Asset3DInfo(), "bench-ar-model", AssetType.Model, "glb", modelFile);
    var video = BenchAssets.Register(new MediaInfo(), "bench-ar-video", AssetType.Video, "mp4", videoFile);

    // Not counted: the code paths compiled, the caches warm.
    PlaceModel();
    ImportAlone(readAhead: true);
    ImportAlone(readAhead: false);

    var placing = new List<double>();
    var alone = new List<double>();
    var importing = new List<double>();
    var longest = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        if (round % 2 == 1) alone.Add(ImportAlone(readAhead: true));
        var (seconds, longestMs) = PlaceModel();
        placing.Add(seconds);
        longest.Add(longestMs);
        if (round % 2 == 0) alone.Add(ImportAlone(readAhead: true));
        importing.Add(ImportAlone(readAhead: false));
        Console.Error.WriteLine($"model round {round + 1} of {rounds} done");
    }

    var empty = new List<Sample>();
    var playing = new List<Sample>();
    for (int round = 0; round < rounds; round++)
    {
        var (without, with) = VideoRound(emptyFirst: round % 2 == 0);
        empty.Add(without);
        playing.Add(with);
        Console.Error.WriteLine($"video round {round + 1} of {rounds} done");
    }

    Console.WriteLine();
    Console.WriteLine($"AR mode page, window {host.Screen.Width}x{host.Screen.Height}, simulated device 720x1280 drawn with the renderer, {rounds} rounds; median (lowest-highest round)");
    Console.WriteLine($"  model of {triangles:N0} triangles, {new FileInfo(modelFile).Length / 1e6:0.0} MB");
    Console.WriteLine($"  finger up to the end of the frame that places and draws the model, less the page's one-frame wait: {Spread.Of(placing.Select(s => s * 1000), "0")} ms");
    Console.WriteLine($"  the same file built alone from a read done ahead, drawn once: {Spread.Of(alone.Select(s => s * 1000), "0")} ms");
    Console.WriteLine($"  the same file read and built alone, drawn once:               {Spread.Of(importing.Select(s => s * 1000), "0")} ms");
    Console.WriteLine($"  longest frame from finger up to the model drawn:             {Spread.Of(longest, "0.0")} ms");
    Console.WriteLine($"  video {Path.GetFileName(videoFile)}, {frames} frames per side and round, per frame, ms");
    Console.WriteLine(Spread.Header("case"));
    Console.WriteLine(Spread.Row("AR page, nothing placed", empty, true));
    Console.WriteLine(Spread.Row("AR page, the video placed and playing", playing, true));
    var extra = playing.Zip(empty, (p, e) => (p.ThreadCpu - e.ThreadCpu) * 1000).ToArray();

    Figure.AtMost(BENCH, "placing a 50,000-triangle model / building it alone from a read done ahead", Spread.Median(placing.Zip(alone, (p, a) => p / a)), "ratio", 1.5);
    Figure.Info(BENCH, "placing a 50,000-triangle model / reading and building it alone", Spread.Median(placing.Zip(importing, (p, a) => p / a)), "ratio");
    Figure.AtMost(BENCH, "longest frame while placing the model", Spread.Median(longest), "ms", 33);
    Figure.AtMost(BENCH, "main-thread CPU a placed video adds per frame", Spread.Median(extra), "ms", 2);
    return 0;

    // Opens the AR page with the asset and looks at the floor until the bottom bar holds the thumbnail.
    ARController OpenAndScan(AssetInfo asset)
    {
        device.Look(0, -30);
        PageManager.LoadPage(PageName.ARMode, false, new Dictionary<string, object> { [ObjectViewerPanel.ASSET_INFO_KEY] = asset });
        app.RunUntil(() => !PageManager.IsLoading && ARController.Instance, "the AR page");
        var ar = ARController.Instance;
        app.RunUntil(() => ar.panelBottomBar.SceneObject.ActiveSelf, "the bottom bar");
        app.RunFrames(60);
        return ar;
    }

    // The thumbnail dragged to the screen's centre and held there until a floor point is under it; the finger stays down.
    void DragToCentre(ARController ar)
    {
        var from = ar.m_ContentThumbnail.Transform.Position;
        var to = new Vector2(host.Screen.Width, host.Screen.Height) / 2;
        var start = new Vector2(from.X, from.Y);
        host.Input.SetPointer(FINGER, start, true);
        host.RunFrame();
        for (int i = 1; i <= 20; i++)
        {
            host.Input.SetPointer(FINGER, Vector2.Lerp(start, to, i / 20f), true);
            host.RunFrame();
        }
        app.RunUntil(() => ar.IsContentPointReady, "a floor point under the thumbnail", 10);
        app.RunFrames(10);
    }

    (double seconds, double longestMs) PlaceModel()
    {
        var ar = OpenAndScan(model);
        DragToCentre(ar);
        var center = new Vector2(host.Screen.Width, host.Screen.Height) / 2;
        host.Input.SetPointer(FINGER, center, false);
        host.Clock.TargetFrameRate = -1;
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longestMs = 0, firstFrame = 0;
        for (int n = 0; ; n++)
        {
            frame.Restart();
            host.RunFrame();
            double ms = frame.Elapsed.TotalMilliseconds;
            longestMs = Math.Max(longestMs, ms);
            if (trace) Console.WriteLine($"    frame {n}: {ms:0.0} ms, placed {ar.PlacedContent != null}");
            if (n == 0) firstFrame = ms / 1000;
            // Placed in the routines' phase of a frame, it is drawn later in that same frame.
            if (ar.PlacedContent != null) break;
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the model was not placed after 30 s");
        }
        double seconds = clock.Elapsed.TotalSeconds - firstFrame;
        host.Clock.TargetFrameRate = 60;
        Leave();
        return (seconds, longestMs);
    }

    // The model built (from a read done ahead, or read now) under a holder before the camera and drawn once.
    double ImportAlone(bool readAhead)
    {
        var holder = new SceneObject("Alone");
        var camera = PageManager.SceneCamera.Transform;
        holder.Transform.Position = camera.Position + camera.Forward * 2;
        if (readAhead) GltfImporter.Prefetch(model.AssetPath).Wait();
        host.Clock.TargetFrameRate = -1;
        var clock = Stopwatch.StartNew();
        SceneObject root = null;
        if (readAhead)
        {
            holder.AddComponent<ImportRunner>().StartRoutine(GltfImporter.Importing(model.AssetPath, (r, _) => root = r));
            while (root == null) host.RunFrame();
        }
        else root = GltfImporter.Import(model.AssetPath);
        root.Transform.SetParent(holder.Transform);
        root.Transform.LocalScale = new Vector3(ARController.MODEL_SCALE);
        host.RunFrame();
        double seconds = clock.Elapsed.TotalSeconds;
        host.Clock.TargetFrameRate = 60;
        EngineObject.DestroyImmediate(holder);
        app.RunFrames(10);
        return seconds;
    }

    (Sample without, Sample with) VideoRound(bool emptyFirst)
    {
        var ar = OpenAndScan(video);
        Sample without = default, with;
        if (emptyFirst)
        {
            ARController.PointCloudActive = false;
            without = Measure();
            ARController.PointCloudActive = true;
        }
        DragToCentre(ar);
        host.Input.SetPointer(FINGER, new Vector2(host.Screen.Width, host.Screen.Height) / 2, false);
        app.RunUntil(() => ar.PlacedContent != null && !ar.IsPlacing && !FullScreenPrompt.IsLoadingScreenShown, "the video placed", 30);
        var player = ar.PlacedContent.SceneObject.GetComponent<VideoDriver>().VideoPlayer;
        app.RunUntil(() => player.IsPlaying, "the video playing", 10);
        app.RunFrames(60);
        with = Measure();
        if (!emptyFirst)
        {
            // Taken away again: the same page with nothing placed.
            ar.PlacedContent.SceneObject.SetActive(false);
            app.RunFrames(60);
            without = Measure();
        }
        Leave();
        return (without, with);
    }

    Sample Measure()
    {
        var start = Sample.Now();
        app.RunFrames(frames);
        return Sample.Now().Minus(start, frames);
    }

    void Leave()
    {
        PageManager.GoHome();
        app.RunUntil(() => !PageManager.IsLoading && PageManager.CurrentPage?.name == PageName.Home, "the home page");
        app.RunFrames(30);
    }
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}


/// <summary>Runs the bench's own import routine.</summary>
sealed class ImportRunner : Engine.Component { }
