/*
 * Measures poster recognition in three parts: the delay until a poster is added, the update rate
 * with two posters in view, and the processing cost per frame. The first two steer one simulated
 * device in real time and read what the tracked-image event handler collects in shared counters,
 * which are cleared before each measurement. The third renders a fixed set of frames up front and
 * feeds them to both the recogniser and BarePipeline, a minimal OpenCV version of the same work.
 * The results are printed next to their targets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench.Common;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.AR.Simulation;
using Engine.Hosts;
using OpenCvSharp;

// Poster recognition through the simulated device in the generated room, in real time: how soon a
// poster that comes into view is added, how often two posters in view are updated, and what the
// recogniser costs per frame next to OpenCV's bare detect + match + homography of the same frames.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
int trials = BenchArgs.Int(args, "--trials", 3), costFrames = BenchArgs.Int(args, "--frames", 150), seconds = BenchArgs.Int(args, "--seconds", 10);
int width = BenchArgs.Int(args, "--width", 640), height = BenchArgs.Int(args, "--height", 480);

string roomFolder = Path.Combine(AppUnderTest.SampleCatalogue(), "room");
var room = Room.Load(roomFolder);
// The same posters fill the reference library and BarePipeline, so both search for an equal set of
// pictures.
var items = room.Posters.Where(p => p.Kind == "item").ToList();
var library = new ReferenceImageLibrary();
foreach (var p in items) library.AddFile(p.Name, p.PicturePath, p.Width);
Console.WriteLine($"Recognition.Bench: {items.Count} item posters, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores, camera {width}x{height} at 30 frames/s, host at 60 frames/s in real time");
Console.WriteLine();

using var host = new HeadlessHost(960, 540);
host.MakeCurrent();
var device = new SimulatedDevice(room, width, height) { Threaded = true };
// Hands out the device made above, so the GoTo and Look calls below steer the very camera the rig
// reads.
ArPlatform.Of(host).SourceFactory = () => device;
var rig = ArRig.Create();
var images = rig.Origin.AddComponent<ArTrackedImageManager>();
images.ReferenceLibrary = library;
int updates = 0;
var updatesByName = new Dictionary<string, int>();
var added = new HashSet<string>();
images.TrackedImagesChanged += e =>
{
    foreach (var i in e.Added) added.Add(i.ReferenceImageName);
    // Updates in any other tracking state are left out, so the rates count just the posters being
    // tracked at that moment.
    foreach (var i in e.Updated.Where(i => i.TrackingState == TrackingState.Tracking))
    {
        updates++;
        updatesByName[i.ReferenceImageName] = updatesByName.GetValueOrDefault(i.ReferenceImageName) + 1;
    }
};
var realTime = new RealTimeFrames(host);
realTime.RunUntil(() => rig.Session.IsTracking && images.IsReady, "the session tracks and the library is ready");

// 1. From the first frame that shows the poster whole to its added event.
var latencies = new List<double>();
for (int trial = 0; trial < trials; trial++)
{
    foreach (var poster in items)
    {
        device.Look(device.Yaw, 80); // the ceiling: nothing to recognise
        // Waits until nothing is tracked, because a poster still held from before would bring
        // updates and no new added event.
        realTime.RunUntil(() => images.Trackables.Count == 0, "every image is removed");
        var view = Facing(poster, 1.6f);
        // Cleared before the move, so a name left from an earlier trial cannot end the wait at
        // once.
        added.Clear();
        device.GoTo(view.Position, view.Yaw, 0, 0);
        var pose = device.DevicePose;
        // The camera draws on its own schedule, so timing starts when a frame taken from the new
        // pose is out, not when the device is moved.
        realTime.RunUntil(() => device.LatestFrame?.DevicePose == pose, "a frame of the poster");
        double shown = realTime.Seconds;
        realTime.RunUntil(() => added.Contains(poster.Name), $"{poster.Name} is added");
        // Progress is checked once per host frame, so at 60 frames a second a latency is resolved
        // to about 17 ms.
        latencies.Add((realTime.Seconds - shown) * 1000);
    }
}

// 2. Two posters in view: updates per second of each.
var left = items.First(p => p.Name == items[5].Name);
// Needs at least seven item posters. The stand point and view direction use the left poster's
// normal for both, which presumes that these two face the same way.
var right = items[6];
var between = (left.Position + right.Position) / 2;
var standAt = between + left.Normal * 2.0f;
var look = -left.Normal;
// Yaw is measured from +Z towards +X: looking along +Z gives 0 degrees and along +X gives 90.
device.GoTo(standAt, MathF.Atan2(look.X, look.Z) * 180 / MathF.PI, 0, 0);
realTime.RunUntil(() => images.Find(left.Name) != null && images.Find(right.Name) != null, "both posters are tracked");
// Drops the updates that came in while the second poster was still being found.
updatesByName.Clear();
double from = realTime.Seconds;
long firstFrame = device.LatestFrame.Index;
while (realTime.Seconds - from < seconds) realTime.Frame();
// The loop ends on a whole frame a little past the requested time, so the rates divide by the real
// span.
double span = realTime.Seconds - from;
// Frame indexes give the camera's own rate: 300 more frames over 10 s is 30 a second.
double cameraRate = (device.LatestFrame.Index - firstFrame) / span;
double leftRate = updatesByName.GetValueOrDefault(left.Name) / span, rightRate = updatesByName.GetValueOrDefault(right.Name) / span;

// 3. Cost per frame: frames of a walk past the front wall, recognised by the recogniser and by bare OpenCV.
var frames = new List<CameraFrame>();
// Rendered ahead so that drawing is not timed. With 150 frames t stops at 149/150, so x runs from
// -2.2 to about 2.17 while the view sways by up to 8 degrees either way.
for (int i = 0; i < costFrames; i++)
{
    float t = i / (float)costFrames;
    var position = new Vector3(-2.2f + 4.4f * t, 1.5f, 2.0f);
    var rgba = new byte[width * height * 4];
    var k = SimulatedDevice.IntrinsicsFor(width, height);
    var devicePose = Room.DevicePose(position, 8f * MathF.Sin(t * 9f), 0);
    RoomRasterizer.Render(room, devicePose, k, width, height, rgba);
    frames.Add(new CameraFrame(rgba, width, height, i, i / 30.0, k, devicePose));
}
using var recognizer = new OrbImageRecognizer(library, host.Log);
using var bare = new BarePipeline(items.Select(p => File.ReadAllBytes(p.PicturePath)));
var ours = new List<double>();
var theirs = new List<double>();
int oursFound = 0, bareFound = 0;
for (int round = 0; round < 5; round++)
{
    // Called before the stopwatch starts, so the reset is not part of the measured cost.
    recognizer.Reset();
    var watch = Stopwatch.StartNew();
    foreach (var f in frames) oursFound += recognizer.Recognize(f).Count;
    ours.Add(watch.Elapsed.TotalMilliseconds / frames.Count);
    watch.Restart();
    foreach (var f in frames) bareFound += bare.Run(f);
    theirs.Add(watch.Elapsed.TotalMilliseconds / frames.Count);
}
// Pairs the two times of the same round, so a slow spell of the machine tends to weigh on both
// sides of a ratio.
var ratios = ours.Zip(theirs, (a, b) => a / b).ToList();

Console.WriteLine($"{"measure",-58} {"median (min-max)",-26} target");
Console.WriteLine($"{"poster fully in view -> added event, ms",-58} {Spread.Of(latencies, "0"),-26} <= 150  ({latencies.Count} times)");
// Shows the slower of the two posters against the target, so one fast poster cannot hide a slow
// one.
Console.WriteLine($"{"tracking updates per second, two posters in view",-58} {Math.Min(leftRate, rightRate),-26:0.0} >= 15  ({left.Name} {leftRate:0.0}, {right.Name} {rightRate:0.0})");
Console.WriteLine($"{"  camera pictures per second meanwhile (the ceiling)",-58} {cameraRate,-26:0.0}");
// The 5 here and in the next line must match the number of rounds above, as the counts are summed
// over all of them.
Console.WriteLine($"{"recogniser per frame, ms",-58} {Spread.Of(ours, "0.0"),-26} ({oursFound / 5} recognitions a round)");
Console.WriteLine($"{"OpenCV detect + match + homography per frame, ms",-58} {Spread.Of(theirs, "0.0"),-26} ({bareFound / 5} homographies a round)");
Console.WriteLine($"{"recogniser / bare OpenCV",-58} {Spread.Of(ratios, "0.00"),-26} <= 1.3");
return 0;


static (Vector3 Position, float Yaw) Facing(RoomSurface poster, float distance)
{
    var position = poster.Position + poster.Normal * distance;
    var look = -poster.Normal;
    return (position, MathF.Atan2(look.X, look.Z) * 180 / MathF.PI);
}

/// <summary>
/// What any ORB recogniser must do per frame and nothing more: a grey copy at the working width,
/// ORB features, a ratio-tested match against every reference's features, and a RANSAC homography
/// for each reference with enough matches.
/// </summary>
sealed class BarePipeline : IDisposable
{
    private readonly ORB orb = ORB.Create(1000);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    /// <summary>
    /// Owns the descriptor matrices until Dispose; Points[i] is the keypoint of descriptor row i.
    /// </summary>
    private readonly List<(Mat Descriptors, KeyPoint[] Points)> references = new();

    public BarePipeline(IEnumerable<byte[]> pictures)
    {
        foreach (var bytes in pictures)
        {
            using var grey = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
            using var small = new Mat();
            // Scales to the reference width and derives the height to keep the proportions,
            // rounding down.
            Cv2.Resize(grey, small, new Size(OrbImageRecognizer.ReferenceWidth, grey.Rows * OrbImageRecognizer.ReferenceWidth / grey.Cols));
            var d = new Mat();
            orb.DetectAndCompute(small, null, out var points, d);
            references.Add((d, points));
        }
    }

    public unsafe int Run(CameraFrame frame)
    {
        using var grey = new Mat();
        // FromPixelData wraps the managed array without copying it, so the array stays pinned
        // until CvtColor has written the grey copy.
        fixed (byte* p = frame.Rgba)
        {
            using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, (IntPtr)p);
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        }
        // Shrinks wide frames and never enlarges narrow ones.
        if (grey.Cols > OrbImageRecognizer.WorkingWidth)
            Cv2.Resize(grey, grey, new Size(OrbImageRecognizer.WorkingWidth, grey.Rows * OrbImageRecognizer.WorkingWidth / grey.Cols), 0, 0, InterpolationFlags.Area);
        using var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        // Leaves before matching when the frame has next to no features, as with a blank wall.
        if (keypoints.Length < 2) return 0;
        int found = 0;
        foreach (var (train, points) in references)
        {
            // Keeps a match when its best distance is below 0.8 of the second best: 30 against 50
            // passes (limit 40), 45 against 50 does not. The length test drops results with no
            // second neighbour to compare.
            var good = matcher.KnnMatch(descriptors, train, 2).Where(m => m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance).ToList();
            if (good.Count < OrbImageRecognizer.MinInliers) continue;
            // Maps reference points to frame points; both lists come from the same matches in the
            // same order, so they pair by index. RANSAC accepts a pair within 4 pixels.
            using var h = Cv2.FindHomography(InputArray.Create(good.Select(m => points[m[0].TrainIdx].Pt).ToList()),
                InputArray.Create(good.Select(m => keypoints[m[0].QueryIdx].Pt).ToList()), HomographyMethods.Ransac, 4);
            // An empty matrix means no homography was found, so that reference is not counted.
            if (!h.Empty()) found++;
        }
        return found;
    }

    public void Dispose()
    {
        orb.Dispose();
        matcher.Dispose();
        foreach (var r in references) r.Descriptors.Dispose();
    }
}
