/*
 * Measures how the scan history page copes with a long list. It writes two tracker registries to a
 * temporary folder, one short and one long, and in each round runs both through the same window
 * host. OpenScreen loads the page on one registry, Open times each frame until the last row shows,
 * and Scroll drags that opened list; they must run in this order, as each works on the state the
 * one before left. They share the host and options, and their samples are reduced to medians,
 * worst cases and long-to-short ratios.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench.Common;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Hosts;
using Engine.Serialization;
using Engine.UI;
using SkiaSharp;

// The AR platform's scan history in the window host: opening it over 500 trackers (rows come one a
// frame) with the longest frame on the way, and a finger scrolling it against the same with 10 trackers.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var options = Options.Parse(args);
// The process id keeps the folders of runs going on side by side apart.
var work = Path.Combine(Path.GetTempPath(), "history-bench-" + Environment.ProcessId);
var posters = Posters(options.PosterSide);
var folders = new Dictionary<int, string>
{
    [options.ShortList] = Registry(Path.Combine(work, "short"), options.ShortList, posters),
    [options.LongList] = Registry(Path.Combine(work, "long"), options.LongList, posters),
};

using var host = new WindowHost(new WindowOptions { Title = "History.Bench", Resizable = false });
if (host.OpenWindow() != 0) return 1;
host.MakeCurrent();
host.Clock.TargetFrameRate = -1;
// Resources and scenes are registered before the first OpenScreen, which loads both by name.
BuiltInResources.Register(host.Resources);
SceneList.Register(host.Scenes);
ArPlatform.Of(host).SourceFactory = () => new SimulatedDevice(ArCameraSetup.DefaultRoomFolder(), 640, 360) { PictureEnabled = false };

var opening = new List<Opening>();
// One sample a round for each list length, in round order, because Sample.Ratios pairs the two
// lists by position.
var scrolling = new Dictionary<int, List<Sample>> { [options.ShortList] = new(), [options.LongList] = new() };
for (int round = 0; round < options.Rounds; round++)
{
    // Even rounds take the short list first and odd rounds the long one, so neither length gains
    // from a fixed place in the round.
    foreach (int count in round % 2 == 0 ? [options.ShortList, options.LongList] : new[] { options.LongList, options.ShortList })
    {
        var history = OpenScreen(folders[count], count);
        var open = Open(history);
        // The short list has to be opened as well before it can scroll, but its opening times are
        // not kept.
        if (count == options.LongList) opening.Add(open);
        scrolling[count].Add(Scroll(history, round == 0 && options.ShotsDir != null ? Path.Combine(options.ShotsDir, $"history-{count}.png") : null));
    }
    Console.WriteLine($"round {round + 1}/{options.Rounds} done");
}
// Clean-up is optional: a file still in use raises an IOException, which must not cost the results
// gathered so far.
try { Directory.Delete(work, true); } catch (IOException) { }

Console.WriteLine();
Console.WriteLine($"window {host.Screen.Width}x{host.Screen.Height}, posters {options.PosterSide}x{options.PosterSide}, {options.Rounds} rounds");
Console.WriteLine($"opening {options.LongList} rows: frames to the last row {Spread.Of(opening.Select(o => (double)o.Frames), "0")}, " +
    $"time {Spread.Of(opening.Select(o => o.Seconds * 1000), "0")} ms, longest frame wall {Spread.Of(opening.Select(o => o.LongestWall * 1000), "0.0")} ms, " +
    $"main-thread {Spread.Of(opening.Select(o => o.LongestThread * 1000), "0.0")} ms");
Console.WriteLine(Spread.Header($"scrolling, {options.Frames} frames, ms per frame"));
foreach (var (count, samples) in scrolling) Console.WriteLine(Spread.Row($"{count} rows", samples, milliseconds: true));
Console.WriteLine(Spread.Row($"ratio {options.LongList} / {options.ShortList}", Sample.Ratios(scrolling[options.LongList], scrolling[options.ShortList]), milliseconds: false, "target at most 1.05"));

Figure.Info("History.Bench", $"history of {options.LongList} trackers opened to its last row shown", Spread.Median(opening.Select(o => o.Seconds)), "s");
// Takes the slowest frame of all rounds, not a median, so a single long frame in one round decides
// the figure.
Figure.AtMost("History.Bench", $"history of {options.LongList} trackers opening, longest frame (wall), worst round", opening.Max(o => o.LongestWall) * 1000, "ms", 20);
Figure.Info("History.Bench", $"history of {options.LongList} trackers opening, longest frame (main-thread CPU), worst round", opening.Max(o => o.LongestThread) * 1000, "ms");
// Each round gives its own ratio and the median is taken afterwards: 1.02, 1.10 and 1.03 report
// 1.03, so one disturbed round does not move the figure far.
var ratios = Sample.Ratios(scrolling[options.LongList], scrolling[options.ShortList]);
Figure.AtMost("History.Bench", $"history scrolled, {options.LongList} / {options.ShortList} rows, process CPU", Spread.Median(ratios.Select(r => r.ProcessCpu)), "ratio", 1.05);
Figure.Info("History.Bench", $"history scrolled, {options.LongList} / {options.ShortList} rows, main-thread CPU", Spread.Median(ratios.Select(r => r.ThreadCpu)), "ratio");
return 0;

// The AR platform page on a registry of COUNT stored trackers, loaded and settled.
HistoryUI OpenScreen(string data, int count)
{
    // The manager from the previous pass goes first, then the settings change, and only then is a
    // new manager made, so that it starts on the new data folder.
    var registry = host.Scenes.FindFirst<ImageTrackerManager>();
    if (registry) EngineObject.DestroyImmediate(registry.SceneObject);
    TrackerServiceSettings.Configure(data, "127.0.0.1", 9, "", 0, "history-bench");
    SceneObject.Instantiate(host.Resources.Load<SceneObject>(BuiltInResources.IMAGE_TRACKER_MANAGER_TEMPLATE));
    host.Scenes.Load(SceneList.AR_PLATFORM);
    // Stops as soon as all trackers are in, or after a frame allowance that grows with the list:
    // 140 frames for 10 trackers, 1120 for 500.
    for (int i = 0; i < count * 2 + 120 && ImageTrackerManager.GetImageTrackers().Count < count; i++) host.RunFrame();
    for (int i = 0; i < 60; i++) host.RunFrame();
    return host.Scenes.FindFirst<MainUIController>().historyUI;
}

// From the tap on the history button to the frame the last row is shown, every frame timed.
Opening Open(HistoryUI history)
{
    // Started before the tap, so the work done inside ShowHistoryList counts towards the total
    // time though it belongs to no single frame.
    var start = Stopwatch.GetTimestamp();
    MainUIController.ShowHistoryList();
    double longestWall = 0, longestThread = 0, threadTotal = 0;
    int frames = 0, longestAt = 0, longestThreadAt = 0;
    // Both tests are needed: rows may still be coming while the last one so far is visible, and an
    // empty list has no last row, which also keeps the loop going.
    while (history.IsGenerating || !(history.Rows.LastOrDefault() is { } last && last.SceneObject.ActiveInHierarchy))
    {
        var before = Sample.Now();
        host.RunFrame();
        var cost = Sample.Now().Minus(before, 1);
        // The longest wall and thread times are tracked apart, since they can fall in different
        // frames. Frame numbers count from 0, and the first of equal frames is kept.
        if (cost.Wall > longestWall) (longestWall, longestAt) = (cost.Wall, frames);
        if (cost.ThreadCpu > longestThread) (longestThread, longestThreadAt) = (cost.ThreadCpu, frames);
        threadTotal += cost.ThreadCpu;
        frames++;
    }
    double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    Console.WriteLine($"opened in {frames} frames, {seconds * 1000:0} ms; main-thread {threadTotal / frames * 1000:0.00} ms a frame; longest frame {longestWall * 1000:0.0} ms (frame {longestAt}), on the main thread {longestThread * 1000:0.0} ms (frame {longestThreadAt})");
    // Lets the page settle before Scroll starts; these frames are outside the opening time.
    for (int i = 0; i < 60; i++) host.RunFrame();
    return new Opening(frames, seconds, longestWall, longestThread);
}

// A finger dragging the rows up 720 pixels and back, 24 a frame, without a break; the long list from its middle.
Sample Scroll(HistoryUI history, string shot)
{
    // The ScrollRect is looked up on the direct parent of the rows' content object, so the page
    // must keep that nesting.
    var scroll = history.content.Transform.Parent.SceneObject.GetComponent<ScrollRect>();
    // Starting halfway leaves the long list room to move both ways, so the drag does not run into
    // an end.
    if (history.Rows.Count() > options.ShortList) scroll.VerticalNormalizedPosition = 0.5f;
    for (int i = 0; i < 30; i++) host.RunFrame();
    var finger = new Finger(scroll.SceneObject);
    var at = new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
    void Frame(int f)
    {
        // Sixty frames make one cycle: 30 steps of 24 go 720 pixels up and 30 more return to the
        // start. Down comes again at each cycle without an Up between, and the pointer moves
        // before the frame runs so that the frame shows it.
        int phase = f % 60;
        if (phase == 0) finger.Down(at);
        at.Y += phase < 30 ? 24 : -24;
        finger.MoveTo(at);
        host.RunFrame();
    }
    // Uses the same steps as the measured loop, which starts again at phase 0; the default 60
    // frames are one full cycle, so the finger is back at the centre by then.
    for (int f = 0; f < options.Warmup; f++) Frame(f);
    var start = Sample.Now();
    for (int f = 0; f < options.Frames; f++)
    {
        if (shot != null && f == options.Frames / 2) SaveShot(shot);
        Frame(f);
    }
    var sample = Sample.Now().Minus(start, options.Frames);
    // Released after the sample is taken, so the end of the drag is not part of the cost.
    finger.Up();
    return sample;
}

void SaveShot(string path)
{
    // The full path is needed because a bare file name has an empty directory part, which
    // CreateDirectory rejects.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
    void Hook()
    {
        var capture = host.CaptureScreen();
        File.WriteAllBytes(path, capture.EncodeToPng());
        EngineObject.DestroyImmediate(capture);
    }
    host.AfterRender += Hook;
    host.RunFrame();
    host.AfterRender -= Hook;
}

// The sample trackers' posters as JPEGs of the given side.
static List<byte[]> Posters(int side)
{
    var folder = Path.Combine(Path.GetDirectoryName(AppUnderTest.SampleCatalogue())!, "trackers", "images");
    // Sorted because the file system promises no order, so a given tracker number gets the same
    // poster in each run. A missing folder counts as empty and ends in the exception below.
    var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg").Order().ToList() : [];
    var pictures = new List<byte[]>();
    foreach (var file in files)
    {
        using var source = SKBitmap.Decode(file);
        // Scales to a square whatever the poster's proportions, so all posters have the same pixel
        // count.
        using var small = source.Resize(new SKImageInfo(side, side), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var data = small.Encode(SKEncodedImageFormat.Jpeg, 85);
        pictures.Add(data.ToArray());
    }
    // Registry picks posters by remainder, so an empty list would divide by zero there.
    if (pictures.Count == 0) throw new InvalidOperationException($"No tracker posters in {folder}: run ./run or ./test once to make the sample.");
    return pictures;
}

// COUNT trackers stored as the registry keeps them, each with a poster and a content file of its own size.
static string Registry(string data, int count, List<byte[]> posters)
{
    for (int i = 1; i <= count; i++)
    {
        string id = i.ToString(CultureInfo.InvariantCulture);
        var folder = Path.Combine(data, "trackers", id);
        Directory.CreateDirectory(Path.Combine(folder, "content"));
        var info = new ImageTrackerInfo
        {
            trackerID = id,
            title = $"โปสเตอร์ที่ {i:000}",
            description = "",
            imageHash = "poster-" + id,
            contentHash = "content-" + id,
            contentExt = ".jpg",
            driverType = DriverType.Image,
            contentSize = 1000 + i,
        };
        File.WriteAllText(Path.Combine(folder, "info"), JsonRecord.ToJson(info));
        // Posters repeat in turn: with 3 of them, tracker 3 gets number 0 and tracker 4 number 1.
        // The hashes still differ, as they are built from the id.
        File.WriteAllBytes(Path.Combine(folder, "image"), posters[i % posters.Count]);
        // Even-numbered trackers get a content file, as long as their contentSize says (1002 bytes
        // for tracker 2); odd ones keep an empty content folder.
        if (i % 2 == 0) File.WriteAllBytes(Path.Combine(folder, "content", "Image"), new byte[1000 + i]);
    }
    return data;
}

/// <summary>
/// Result of one opening, with times in seconds.
/// </summary>
internal readonly record struct Opening(int Frames, double Seconds, double LongestWall, double LongestThread);

internal sealed class Options
{
    /// <summary>
    /// The default 600 frames make ten whole scroll cycles. ShortList has no switch and also tells
    /// Scroll which list counts as long.
    /// </summary>
    public int Frames = 600, Rounds = 5, Warmup = 60, ShortList = 10, LongList = 500, PosterSide = 512;
    public string ShotsDir;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value so the loop skips it; a missing value throws with the
            // option's name, and NextInt throws on text that is not a whole number.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": o.Frames = NextInt(); break;
                case "--rounds": o.Rounds = NextInt(); break;
                case "--warmup": o.Warmup = NextInt(); break;
                case "--trackers": o.LongList = NextInt(); break;
                case "--poster": o.PosterSide = NextInt(); break;
                case "--shots": o.ShotsDir = Next(); break;
                default:
                    Console.Error.WriteLine("options: --frames N (scrolling, per round and case), --rounds N, --warmup N, --trackers N (the long history), --poster SIDE (poster pixels), --shots DIR");
                    Environment.Exit(2);
                    break;
            }
        }
        return o;
    }
}
