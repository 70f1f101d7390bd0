/*
 * Starts the app in a temporary folder, brings it to the last gallery page and then, round by
 * round, times an idle stretch followed by a recorded one with Measure. The recorder's listeners
 * fill the saved and failures lists, and each round waits on them before the next begins, so one
 * finished file belongs to each round. After the rounds, Probe reads every saved file with
 * ffprobe, and the costs, frame counts and track lengths are printed and passed to Figure with
 * their limits.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bench.Common;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.Media;

// The video recorder over the toolkit gallery's AR section in the window host at 540x960: the
// simulated device's camera picture, points and floor, and the record button pressed as a visitor
// would, recording the AR camera at the app's 30 frames a second with the microphone's sound (silent
// without a device) for 20 s, against the same screen not recording. Main-thread CPU per frame
// added by recording, the frames in the file against 20 s x 30, and the lengths of its two tracks.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const string BenchName = "Recorder.Bench";
double seconds = 20;
int rounds = 2;
// Stopping one short of the end guarantees that a flag has a value after it, so a flag given last
// is ignored.
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[++i]);
    else if (args[i] == "--rounds") rounds = int.Parse(args[++i]);
}
const int FrameRate = 30;

var work = Directory.CreateTempSubdirectory("recorder-bench-").FullName;
try
{
    // Declared inside the try, so the app is disposed before the finally block deletes the folder
    // it writes to.
    using var app = AppUnderTest.Start(BenchName, AppUnderTest.SampleCatalogue(), work, SceneList.GALLERY);
    if (app == null) return 1;
    var host = app.Host;
    host.TemporaryFolder = Path.Combine(work, "tmp");
    Directory.CreateDirectory(host.TemporaryFolder);
    host.Gallery.Configure(AppSettings.PRODUCT, Path.Combine(work, "gallery"));
    app.RunUntil(() => host.Scenes.FindFirst<GalleryScreen>() is { m_Pages: not null }, "the gallery");
    // Page indexes start at zero: with five sections this selects page 4.
    host.Scenes.FindFirst<GalleryScreen>().m_Pages.SetCurrentPage(ToolkitGallery.Sections.Length - 1);
    VideoRecorder recorder = null;
    // The recorder is looked up until found and then kept. Both conditions must hold in the same
    // check, so measuring starts with a ready recorder and a tracking session.
    app.RunUntil(() => (recorder ??= host.Scenes.FindFirst<VideoRecorder>()) is { IsReady: true } && host.Scenes.FindFirst<ArGalleryView>()?.session?.State == ArSessionState.SessionTracking, "the AR section");
    // The recording's frame rate is the app's target frame rate.
    host.Clock.TargetFrameRate = FrameRate;
    var saved = new List<string>();
    recorder.onRecorded.AddListener(saved.Add);
    var failures = new List<string>();
    recorder.OnFailed.AddListener(failures.Add);
    app.RunFor(3);

    // One entry per round in each list. The pairing below relies on equal indexes meaning the same
    // round.
    var idle = new List<(Sample cost, int frames)>();
    var recording = new List<(Sample cost, int frames)>();
    var inputsWall = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        idle.Add(Measure(app, seconds));
        // Handlers run in the order they were added: these two bracket the inputs' work after each frame is drawn.
        var inputsWatch = new Stopwatch();
        // Kept in variables so that the same delegates can be removed after the round. The watch
        // adds up across frames and is new each round.
        Action before = () => inputsWatch.Start(), after = () => inputsWatch.Stop();
        host.AfterRender += before;
        recorder.StartRecording();
        host.AfterRender += after;
        var measured = Measure(app, seconds);
        recorder.StopRecording();
        host.AfterRender -= before;
        host.AfterRender -= after;
        inputsWall.Add(inputsWatch.Elapsed.TotalMilliseconds / measured.frames);
        recording.Add(measured);
        // Each round adds one file, so the first waits for a count of 1. A failure also ends the
        // wait, and is thrown on the next line instead of running into the 120 s limit.
        app.RunUntil(() => saved.Count == round + 1 || failures.Count > 0, "the file in the gallery", 120);
        if (failures.Count > 0) throw new InvalidOperationException("The recording failed: " + failures[0]);
        // A film still open would otherwise be on screen during the next round's idle stretch.
        FullScreenMovie.Current(host)?.Close();
        app.RunFor(1);
        Console.WriteLine($"round {round + 1}/{rounds} done");
    }

    Console.WriteLine();
    Console.WriteLine($"Gallery AR section, window {host.Screen.Width}x{host.Screen.Height} at {host.Clock.TargetFrameRate} frames a second, {seconds} s per side and round, {rounds} rounds; ms per frame, median (lowest-highest round)");
    Console.WriteLine(Spread.Header(""));
    Console.WriteLine(Spread.Row("not recording", idle.Select(s => s.cost).ToList(), true));
    Console.WriteLine(Spread.Row($"recording {recorder.videoWidth}x{recorder.videoHeight} at {FrameRate} fps with sound", recording.Select(s => s.cost).ToList(), true));
    // Subtracts each round's own idle cost, then turns seconds into milliseconds: 0.0050 against
    // 0.0035 gives 1.5 ms.
    var added = recording.Zip(idle, (r, i) => (r.cost.ThreadCpu - i.cost.ThreadCpu) * 1000).ToList();
    Console.WriteLine($"added main-thread CPU per frame: {Spread.Of(added)} ms (target at most 3)");
    Console.WriteLine($"wall time of the inputs' work after each frame is drawn (camera pass into the texture, read-back request, sound): {Spread.Of(inputsWall)} ms");
    Console.WriteLine($"frames a second shown: not recording {Spread.Of(idle.Select(s => s.frames / seconds), "0.0")}, recording {Spread.Of(recording.Select(s => s.frames / seconds), "0.0")}");
    // With the defaults 600 frames are expected, so a file with 588 is 2% off. Both worst values
    // start at 0 and only grow.
    double expected = seconds * FrameRate, worstFrames = 0, worstTracks = 0;
    foreach (var file in saved)
    {
        var (frames, video, audio) = Probe(file);
        double off = Math.Abs(frames - expected) / expected * 100, apart = Math.Abs(audio - video);
        worstFrames = Math.Max(worstFrames, off);
        // A missing sound track gives NaN, which is turned into infinity so that it counts as the
        // worst possible difference; later files cannot lower it.
        worstTracks = double.IsNaN(apart) ? double.PositiveInfinity : Math.Max(worstTracks, apart);
        Console.WriteLine($"{Path.GetFileName(file)}: {frames} frames against {expected:0} ({(frames - expected) / expected * 100:+0.0;-0.0}%, target within 2%), " +
                          $"picture {video:0.000} s, sound {audio:0.000} s (difference {apart:0.000} s, target at most 0.1)");
    }
    Figure.AtMost(BenchName, $"added main-thread CPU per frame recording the AR section at {recorder.videoWidth}x{recorder.videoHeight}, {FrameRate} fps, with sound", Spread.Median(added), "ms", 3);
    Figure.AtMost(BenchName, $"frames in the file against {seconds:0} s x {FrameRate}, worst round", worstFrames, "%", 2);
    Figure.AtMost(BenchName, "picture and sound track lengths apart, worst round", worstTracks, "s", 0.1);
    Figure.Info(BenchName, "wall time of the recorder's inputs after each drawn frame", Spread.Median(inputsWall), "ms");
    return 0;
}
finally
{
    // A folder that cannot be deleted because of an IOException is left behind, without hiding the
    // result or an earlier exception.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// Runs whole frames until the wall clock passes the limit, so the last one may overrun it
// slightly. The cost is divided over the frames run, while the count itself gives the frame rate
// shown.
static (Sample cost, int frames) Measure(AppUnderTest app, double seconds)
{
    var watch = Stopwatch.StartNew();
    var start = Sample.Now();
    int frames = 0;
    while (watch.Elapsed.TotalSeconds < seconds)
    {
        app.Host.RunFrame();
        frames++;
    }
    return (Sample.Now().Minus(start, frames), frames);
}

// Has ffprobe decode the file and count its frames, instead of relying on a count stored in the
// container. Needs ffprobe on the path, and throws when there is no video stream.
static (int frames, double video, double audio) Probe(string file)
{
    var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-count_frames", "-show_entries", "stream=codec_type,nb_read_frames,duration", "-of", "json", file])
    { RedirectStandardOutput = true };
    using var process = Process.Start(start)!;
    // The output is read to its end before waiting for the exit; the other way round, a full pipe
    // could block both processes.
    var streams = JsonDocument.Parse(process.StandardOutput.ReadToEnd()).RootElement.GetProperty("streams").EnumerateArray().ToList();
    process.WaitForExit();
    double Seconds(JsonElement s) => double.Parse(s.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
    var video = streams.First(s => s.GetProperty("codec_type").GetString() == "video");
    // JsonElement is a struct, so no match yields a default value whose kind is Undefined, not
    // null. That is the test for a missing sound track below.
    var audio = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "audio");
    return (int.Parse(video.GetProperty("nb_read_frames").GetString()!), Seconds(video), audio.ValueKind == JsonValueKind.Undefined ? double.NaN : Seconds(audio));
}
