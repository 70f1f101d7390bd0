using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bench.Common;
using Com.Tarnwell.Quillon.Home;
using Engine;
using Engine.Audio;
using Engine.Media.Recording;
using Engine.Rendering;
using Orv.Library.PageManage;

// The screen recorder in the window host over the app's home page, as the video recorder drives it:
// the main camera at 540x960 and 30 frames a second with the microphone's sound (silent without a
// device) for 20 s, against the same page not recording. Main-thread CPU per frame added by
// recording, the frames in the file against 20 s x 30, and the lengths of its two tracks.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
double seconds = 20;
int rounds = 2;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[++i]);
    else if (args[i] == "--rounds") rounds = int.Parse(args[++i]);
}
const int FrameRate = 30, SampleRate = 48000, Channels = 2;

var work = Directory.CreateTempSubdirectory("recorder-bench-").FullName;
try
{
    using var app = AppUnderTest.Start("Recorder.Bench", AppUnderTest.SampleCatalogue(), work);
    if (app == null) return 1;
    var host = app.Host;
    app.RunUntil(() => host.Scenes.FindFirst<HomeScene>() is { IsBuilt: true } && !PageManager.IsLoading, "the home page");
    // Thumbnails arrive in the first seconds; the page is at rest after that.
    app.RunFor(4);

    var microphone = Microphone.Start(null, true, 1, SampleRate, host);
    var source = new SceneObject("Microphone").AddComponent<AudioSource>();
    source.Loop = true;
    source.Mute = true;
    source.Clip = microphone;
    app.RunUntil(() => Microphone.GetPosition(null, host) > 0, "the microphone");
    source.Play();

    var idle = new List<(Sample cost, int frames)>();
    var recording = new List<(Sample cost, int frames, string file)>();
    var inputsWall = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        idle.Add(Measure(app, seconds));
        // Handlers run in the order they were added: these two bracket the inputs' work after each frame is drawn.
        var inputsWatch = new Stopwatch();
        Action before = () => inputsWatch.Start(), after = () => inputsWatch.Stop();
        host.AfterRender += before;
        var writer = new Mp4Writer(540, 960, FrameRate, SampleRate, Channels, 10_000_000, 2, 96_000, Path.Combine(work, "recordings"), host);
        var clock = new RealtimeClock();
        var pictures = new CameraInput(writer, clock, Camera.Main);
        var sound = new AudioInput(writer, clock, source, mute: true);
        host.AfterRender += after;
        source.Mute = false;
        var measured = Measure(app, seconds);
        source.Mute = true;
        host.AfterRender -= before;
        host.AfterRender -= after;
        inputsWall.Add(inputsWatch.Elapsed.TotalMilliseconds / measured.frames);
        sound.Dispose();
        pictures.Dispose();
        var finishing = writer.FinishWriting();
        app.RunUntil(() => finishing.IsCompleted, "the file", 120);
        recording.Add((measured.cost, measured.frames, finishing.GetAwaiter().GetResult()));
        Console.WriteLine($"round {round + 1}/{rounds} done");
    }
    Microphone.End(null, host);

    Console.WriteLine();
    Console.WriteLine($"Home page, window {host.Screen.Width}x{host.Screen.Height} at the app's {host.Clock.TargetFrameRate} frames a second, {seconds} s per side and round, {rounds} rounds; ms per frame, median (lowest-highest round)");
    Console.WriteLine(Spread.Header(""));
    Console.WriteLine(Spread.Row("not recording", idle.Select(s => s.cost).ToList(), true));
    Console.WriteLine(Spread.Row($"recording 540x960 at {FrameRate} fps with sound", recording.Select(s => s.cost).ToList(), true));
    var added = recording.Zip(idle, (r, i) => (r.cost.ThreadCpu - i.cost.ThreadCpu) * 1000).ToList();
    Console.WriteLine($"added main-thread CPU per frame: {Spread.Of(added)} ms (target at most 3)");
    Console.WriteLine($"wall time of the inputs' work after each frame is drawn (camera pass into the texture, read-back request, sound): {Spread.Of(inputsWall)} ms");
    Console.WriteLine($"frames a second shown: not recording {Spread.Of(idle.Select(s => s.frames / seconds), "0.0")}, recording {Spread.Of(recording.Select(s => s.frames / seconds), "0.0")}");
    double expected = seconds * FrameRate;
    foreach (var (_, _, file) in recording)
    {
        var (frames, video, audio) = Probe(file);
        Console.WriteLine($"{Path.GetFileName(file)}: {frames} frames against {expected:0} ({(frames - expected) / expected * 100:+0.0;-0.0}%, target within 2%), " +
                          $"picture {video:0.000} s, sound {audio:0.000} s (difference {Math.Abs(audio - video):0.000} s, target at most 0.1)");
    }
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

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

static (int frames, double video, double audio) Probe(string file)
{
    var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-count_frames", "-show_entries", "stream=codec_type,nb_read_frames,duration", "-of", "json", file])
    { RedirectStandardOutput = true };
    using var process = Process.Start(start)!;
    var streams = JsonDocument.Parse(process.StandardOutput.ReadToEnd()).RootElement.GetProperty("streams").EnumerateArray().ToList();
    process.WaitForExit();
    double Seconds(JsonElement s) => double.Parse(s.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
    var video = streams.First(s => s.GetProperty("codec_type").GetString() == "video");
    var audio = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "audio");
    return (int.Parse(video.GetProperty("nb_read_frames").GetString()!), Seconds(video), audio.ValueKind == JsonValueKind.Undefined ? double.NaN : Seconds(audio));
}
