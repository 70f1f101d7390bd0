/*
 * Exercises the path from frames to a finished MP4 file: CameraInput and AudioInput feed an
 * Mp4Writer, timed by a FrameTimeClock, and the writer encodes in a child process. A test steps
 * the host to produce frames, disposes the inputs, calls FinishWriting and then waits for the path
 * or the failure while frames go on. ffprobe reads finished files back, so both it and ffmpeg must
 * be installed. Listing the test's own folder shows whether anything was left behind. Further
 * tests cover the microphone's silent fallback and the ways a full-screen movie closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Input;
using Engine.Media;
using Engine.Media.Recording;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

/// <summary>The screen recorder's writer and inputs with real ffmpeg, on a headless host (its read-back gives black frames at once).</summary>
public class RecorderTests : EngineTest, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("engine-recorder-").FullName;
    private readonly Camera camera;

    public RecorderTests() : base(320, 240)
    {
        // CameraInput records this camera; it is created here so that each test starts with one in
        // the scene.
        camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    /// <summary>
    /// EngineTest.Dispose is not virtual, so the class names IDisposable again and implements it
    /// explicitly. A call through the interface then lands here and not in the base class, which is
    /// why the host has to be disposed here too, before the folder goes.
    /// </summary>
    void IDisposable.Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// A sample rate and channel count of 0 give a file without a sound track. The picture size is
    /// fixed here, independent of the window.
    /// </summary>
    private Mp4Writer Writer(int width = 96, int height = 64, int sampleRate = 0, int channels = 0, string directory = null) =>
        new(width, height, 30, sampleRate, channels, 10_000_000, 2, 96_000, directory ?? folder, host);

    /// <summary>Waits for the writer's worker while frames go on, as the app's frame loop would.</summary>
    private T Await<T>(Task<T> task)
    {
        var watch = Stopwatch.StartNew();
        // The wait is a loop and not an await, so that the frames go on being stepped on the
        // test's own thread.
        while (!task.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the recording did not finish within 30 s");
        host.Step(); // lines logged by the worker reach the log in the next frame
        // GetResult rethrows the task's own exception without an AggregateException around it, so
        // callers can expect IOException directly. The step above comes first, so a failure's log
        // line has also arrived by then.
        return task.GetAwaiter().GetResult();
    }

    private static JsonElement[] Streams(string path)
    {
        // With -count_frames ffprobe decodes the stream and reports the frames really present, not
        // a number taken from the header.
        var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-count_frames", "-show_entries", "stream=codec_type,codec_name,width,height,nb_read_frames,duration", "-of", "json", path])
        { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting for the exit; the other way round, a full pipe
        // could leave both processes waiting for each other.
        string json = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return JsonDocument.Parse(json).RootElement.GetProperty("streams").EnumerateArray().ToArray();
    }

    /// <summary>
    /// ffprobe gives the duration as text with a decimal point, so it is parsed independently of
    /// the machine's culture.
    /// </summary>
    private static double Seconds(JsonElement stream) => double.Parse(stream.GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void WithoutSoundTheFileHasOnlyAPictureOfTheSizeGivenEvenAfterTheWindowChanges()
    {
        var writer = Writer(sampleRate: 0, channels: 0);
        using var input = new CameraInput(writer, new FrameTimeClock(host), camera);
        host.StepFrames(30);
        host.Screen.SetSize(640, 200);
        host.StepFrames(30);
        // The input is closed before finishing so that no more frames arrive. The using
        // declaration disposes it again at the end, so Dispose has to allow a second call.
        input.Dispose();
        string path = Await(writer.FinishWriting());

        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.StartsWith("Recording-", Path.GetFileName(path));
        // The finished recording must be the only file, so temporary files have to be gone by the
        // time the path is handed out.
        Assert.Equal([path], Directory.GetFiles(folder));
        var streams = Streams(path);
        var video = Assert.Single(streams);
        Assert.Equal("video", video.GetProperty("codec_type").GetString());
        Assert.Equal("h264", video.GetProperty("codec_name").GetString());
        Assert.Equal((96, 64), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        // One second of frame time at 30 frames a second: 30 slots and the first frame's.
        Assert.InRange(input.FramesTaken, 30, 31);
        // Each frame the input counted must be in the file, none dropped or doubled by the
        // encoder.
        Assert.Equal(input.FramesTaken, long.Parse(video.GetProperty("nb_read_frames").GetString()!));
    }

    [Fact]
    public void FinishingCompletesOnAWorkerWithThePathAndTheSoundTrackIsAsLongAsThePicture()
    {
        var clip = AudioClip.Create("tone", 48000, 1, 48000, false, host);
        clip.SetData(Enumerable.Range(0, 48000).Select(i => MathF.Sin(i * 440f * MathF.Tau / 48000f) * 0.5f).ToArray(), 0);
        var source = new SceneObject("Sound").AddComponent<AudioSource>();
        // The tone lasts one second but 90 frames take 1.5 seconds, so it has to loop to fill the
        // recording.
        source.Loop = true;
        source.Clip = clip;
        source.Play();

        var writer = Writer(sampleRate: 48000, channels: 2);
        var clock = new FrameTimeClock(host);
        var pictures = new CameraInput(writer, clock, camera);
        var sound = new AudioInput(writer, clock, source, mute: true);
        // The source is held for as long as the AudioInput lives, and disposing the input releases
        // it, as checked below.
        Assert.True(source.HeldForRecording);
        host.StepFrames(90);
        sound.Dispose();
        pictures.Dispose();
        Assert.False(source.HeldForRecording);

        var finishing = writer.FinishWriting();
        // Finishing twice is allowed and gives the same task, so the file is completed only once.
        Assert.Same(finishing, writer.FinishWriting());
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // id it returns names that thread. It has to be attached before the task ends, or it would
        // run on this one.
        var finishedOn = finishing.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        string path = Await(finishing);
        Assert.NotEqual(Environment.CurrentManagedThreadId, Await(finishedOn));
        Assert.True(File.Exists(path));

        var streams = Streams(path);
        Assert.Equal(["video", "audio"], streams.Select(s => s.GetProperty("codec_type").GetString()));
        Assert.Equal("aac", streams[1].GetProperty("codec_name").GetString());
        Assert.InRange(Seconds(streams[1]) - Seconds(streams[0]), -0.1, 0.1);
        // Ninety frames at 60 a second are 1.5 seconds; the range leaves room for an extra picture
        // slot or so.
        Assert.InRange(Seconds(streams[0]), 1.45, 1.6);
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void AKilledEncoderFailsTheRecordingWithALogLineAndLeavesNoFile()
    {
        var errors = Capture(LogType.Error);
        var writer = Writer(sampleRate: 44100, channels: 1);
        using var input = new CameraInput(writer, new FrameTimeClock(host), camera);
        host.StepFrames(10);
        // The encoder starts in the background and its process id stays 0 until then, so there is
        // nothing to kill before this.
        Assert.True(SpinWait.SpinUntil(() => writer.EncoderProcessId != 0, TimeSpan.FromSeconds(10)), "the encoder did not start");
        Process.GetProcessById(writer.EncoderProcessId).Kill();
        // Frames keep coming after the encoder has died. The host rethrows exceptions, so an input
        // that threw here would fail the test; the failure may surface only from FinishWriting.
        host.StepFrames(20);
        input.Dispose();

        var failed = Assert.Throws<IOException>(() => Await(writer.FinishWriting()));
        Assert.StartsWith("Recording failed: ", failed.Message);
        // Many frames met the dead encoder, but the failure is logged only once.
        Assert.Single(errors, e => e.StartsWith("Recording failed: "));
        Assert.Empty(Directory.GetFiles(folder));
        host.StepFrames(5); // the app goes on
    }

    [Theory]
    [InlineData("a folder that cannot be made")]
    [InlineData("finished before any frame")]
    public void AWriterThatCannotWriteFailsSoftly(string fault)
    {
        var errors = Capture(LogType.Error);
        string directory = folder;
        if (fault == "a folder that cannot be made")
        {
            // A plain file stands where the path needs a folder, so the directory "inside" cannot
            // be created beneath it.
            File.WriteAllText(Path.Combine(folder, "file"), "");
            directory = Path.Combine(folder, "file", "inside");
        }
        var writer = Writer(sampleRate: 48000, channels: 1, directory: directory);

        var failed = Assert.Throws<IOException>(() => Await(writer.FinishWriting()));
        Assert.StartsWith("Recording failed: ", failed.Message);
        Assert.Single(errors, e => e.StartsWith("Recording failed: "));
        // In the first case the planted file is all that may remain; in the second nothing may.
        string[] left = fault == "a folder that cannot be made" ? ["file"] : Array.Empty<string>();
        Assert.Equal(left, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ARecordingStartedWhileAnotherFinishesIsAFileOfItsOwn()
    {
        var first = Writer();
        var firstInput = new CameraInput(first, new FrameTimeClock(host), camera);
        host.StepFrames(20);
        firstInput.Dispose();
        // The first recording is deliberately not awaited yet, so the second writer starts while
        // the first may still be finishing.
        var firstDone = first.FinishWriting();

        var second = Writer(width: 64, height: 48);
        using var secondInput = new CameraInput(second, new FrameTimeClock(host), camera);
        host.StepFrames(20);
        secondInput.Dispose();
        string secondPath = Await(second.FinishWriting());
        // The first recording could go on finishing during the wait for the second, as Await kept
        // stepping the host they share.
        string firstPath = Await(firstDone);

        Assert.NotEqual(firstPath, secondPath);
        // Directory.GetFiles promises no order, so both sides are sorted.
        Assert.Equal(new[] { firstPath, secondPath }.Order(), Directory.GetFiles(folder).Order());
        Assert.Equal(64, Streams(secondPath)[0].GetProperty("width").GetInt32());
    }

    [Fact]
    public void DisposingAnUnfinishedWriterDeletesItsFiles()
    {
        var writer = Writer(sampleRate: 48000, channels: 1);
        var input = new CameraInput(writer, new FrameTimeClock(host), camera);
        host.StepFrames(10);
        input.Dispose();
        // Disposing without FinishWriting abandons the recording: its files are removed and no
        // path is ever handed out.
        writer.Dispose();
        Assert.Empty(Directory.GetFiles(folder));
        // GetResult makes the check hold whether the exception comes from the call itself or
        // through the returned task.
        Assert.Throws<ObjectDisposedException>(() => writer.FinishWriting().GetAwaiter().GetResult());
    }

    [Fact]
    public void TheSilentMicrophoneMovesWithFrameTimeAndSaysSoOnce()
    {
        var warnings = Capture(LogType.Warning);
        var formats = Microphone.CaptureFormats;
        // An unknown format makes ffmpeg refuse to capture, which forces the silent fallback even
        // on a machine with a microphone. The setting is static, so the finally block has to
        // restore it for other tests.
        Microphone.CaptureFormats = ["no-such-capture-format"];
        try
        {
            Assert.Equal(0, Microphone.GetPosition(null, host));
            var clip = Microphone.Start(null, true, 1, 48000, host);
            Assert.Equal((48000, 1, 48000), (clip.Samples, clip.Channels, clip.Frequency));
            Assert.True(Microphone.IsRecording(null, host));
            Assert.True(SpinWait.SpinUntil(() => Microphone.IsSilent(host), TimeSpan.FromSeconds(10)), "ffmpeg did not refuse the format");

            double start = host.Clock.UnscaledTime;
            host.StepFrames(30);
            // Thirty frames of 1/60 second are half a second, or about 24000 samples.
            int expected = (int)((host.Clock.UnscaledTime - start) * 48000);
            // The position may run ahead by two frames, 48000 / 60 * 2 = 1600 samples, because the
            // recording began a little before start was read. It may not lag behind.
            Assert.InRange(Microphone.GetPosition(null, host), expected, expected + 48000 / 60 * 2);
            Assert.True(Microphone.GetPosition(null, host) > 0);
            host.StepFrames(60); // past the one-second buffer: it wraps
            // Ninety frames are 1.5 seconds in all, so the position has passed 48000 once and must
            // be back inside the buffer.
            Assert.InRange(Microphone.GetPosition(null, host), 0, 47999);
            Assert.Single(warnings, w => w.StartsWith("Microphone: no capture device"));

            Microphone.End(null, host);
            Assert.False(Microphone.IsRecording(null, host));
            Assert.Equal(0, Microphone.GetPosition(null, host));
            // A length of zero seconds is turned down with null and not with an exception.
            Assert.Null(Microphone.Start(null, true, 0, 48000, host));
        }
        finally
        {
            Microphone.CaptureFormats = formats;
        }
    }

    [Theory]
    [InlineData("end")]
    [InlineData("tap")]
    [InlineData("back")]
    public void TheFullScreenMovieCloses(string how)
    {
        var page = new SceneObject("Page").AddComponent<BackKeyWatcher>();
        var movie = FullScreenMovie.Play(new Uri(MediaFixtures.VideoWithoutSound).AbsoluteUri, host);
        // Closings are counted, not just flagged, so that a second OnClosed event would be
        // noticed.
        int closed = 0;
        movie.OnClosed.AddListener(() => closed++);
        // A movie that has shown a frame is really running, so the tap or key below acts on
        // playback and not on loading.
        host.StepUntilDecoded(() => movie.Player.IsPlaying && movie.Player.Frame >= 1, "the movie plays");
        Assert.Same(movie, FullScreenMovie.Current(host));
        // "end" has no case here: the movie is left to play out and has to close by itself.
        switch (how)
        {
            case "tap":
                host.Input.SetPointer(0, new Vector2(160, 120), true);
                // The step between press and release gives the movie a frame in which the pointer
                // is down; without it the tap could pass unseen.
                host.Step();
                host.Input.ReleasePointer(0);
                break;
            case "back":
                host.Input.PressKey(KeyCode.Escape);
                break;
        }
        host.StepUntilDecoded(() => closed > 0, "the movie closes");
        host.Step();
        Assert.Equal(1, closed);
        Assert.True(movie.IsDestroyed);
        Assert.Null(FullScreenMovie.Current(host));
        // The movie kept the back key: the page beneath did not see it.
        Assert.Equal(0, page.BackPresses);
        // With the movie gone the same key has to reach the page. This also shows that the zero
        // above did not come from a watcher that never works.
        host.Input.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, page.BackPresses);
    }

    /// <summary>
    /// Stands for a page that reacts to the back key, counting the frames in which Escape went
    /// down.
    /// </summary>
    private sealed class BackKeyWatcher : Component
    {
        public int BackPresses;

        protected internal override void Update()
        {
            if (Host.Input.GetKeyDown(KeyCode.Escape)) BackPresses++;
        }
    }
}
