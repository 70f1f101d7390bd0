/*
 * Runs the recorder from button press to gallery file, stepping the host's frames by hand until a
 * condition holds. Build sets up the button and waits for the microphone, PressRecord toggles
 * recording, and a finished file passes from the recordings folder to the gallery album, after
 * which onRecorded adds its path to the recorded list. Both folders lie under one work folder per
 * test, so counting their files shows which copies exist. The tests cover the normal path,
 * repeated and overlapping starts and stops, three faults, and destruction during a recording.
 * They need ffmpeg and ffprobe, and the encoder fault also needs Linux's /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Media;
using Xunit;

namespace App.Tests;

/// <summary>
/// The video recorder and its record button on a headless host with real ffmpeg (the headless
/// read-back gives black frames), the real gallery saver in a folder of the test's, and the
/// machine's microphone (silent where there is none).
/// </summary>
[Collection("App")]
public sealed class VideoRecorderTests : IDisposable
{
    private readonly AppTestHost host = new();
    private readonly string work = Directory.CreateTempSubdirectory("quillon-recorder-").FullName;
    /// <summary>
    /// Gallery paths handed over by onRecorded; an entry means that the gallery copy exists.
    /// </summary>
    private readonly List<string> recorded = new();
    private VideoRecorder recorder;
    private RecordButton button;

    /// <summary>
    /// The temporary and gallery folders are set before a recorder is built, so that its files land
    /// under the work folder.
    /// </summary>
    public VideoRecorderTests()
    {
        host.MakeCurrent();
        host.TemporaryFolder = Path.Combine(work, "tmp");
        Directory.CreateDirectory(host.TemporaryFolder);
        host.Gallery.Configure(AppSettings.PRODUCT, Path.Combine(work, "gallery"));
    }

    /// <summary>
    /// The host goes first, because its temporary folder and gallery lie inside the folder deleted
    /// next.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(work, true);
    }

    private string RecordingsFolder => Path.Combine(host.TemporaryFolder, VideoRecorder.RECORDINGS_FOLDER);

    /// <summary>
    /// Empty while the album does not exist, and also when a plain file stands in its place, as in
    /// the GalleryRefuses case.
    /// </summary>
    private string[] GalleryFiles => Directory.Exists(host.Gallery.VideosAlbum) ? Directory.GetFiles(host.Gallery.VideosAlbum) : [];

    private string[] RecordingFiles => Directory.Exists(RecordingsFolder) ? Directory.GetFiles(RecordingsFolder) : [];

    /// <summary>The record button on a canvas over the main camera, its recorder's microphone running.</summary>
    private void Build(bool microphone)
    {
        UiFactory.MainCamera();
        var canvas = UiFactory.Canvas("Canvas");
        recorder = RecordButtonBuilder.Build(canvas, new Vector2(0.5f, 0), new Vector2(0, 200));
        // Set before the first frame is stepped, so the recorder starts up with the choice in
        // place.
        recorder.recordMicrophone = microphone;
        recorder.onRecorded.AddListener(recorded.Add);
        button = recorder.GetComponent<RecordButton>();
        // The button stays hidden until the recorder is ready; the frames stepped below give it
        // time to appear.
        Assert.False(button.btnRecord.SceneObject.ActiveInHierarchy);
        host.StepUntilWithin(() => recorder.IsReady, "the microphone", 30);
        host.StepFrames(15);
        Assert.True(button.btnRecord.SceneObject.ActiveInHierarchy);
        Assert.True(recorder.MicrophoneSource.IsPlaying);
        // The source plays from the start but is muted, so the microphone is running before a
        // recording needs it.
        Assert.True(recorder.MicrophoneSource.Mute);
    }

    /// <summary>
    /// One button does both jobs: the first press starts a recording and the next one stops it.
    /// </summary>
    private void PressRecord()
    {
        host.Tap(AppTestHost.CentreOf(button.btnRecord.RectTransform));
        host.StepFrames(40); // the press spring runs before the click
    }

    /// <summary>Runs frames until the recorder has handed its newest file to the gallery or given up.</summary>
    private string SavedRecordingPath()
    {
        // The log is not cleared between recordings, so a second call in the same test would
        // return at once with the earlier file; each test calls this at most once.
        host.StepUntilWithin(() => host.Logs.Any(l => l.text.StartsWith("Saved recording to: ")), "the finished file", 60);
        return host.Logs.Last(l => l.text.StartsWith("Saved recording to: ")).text["Saved recording to: ".Length..];
    }

    private static (int width, int height, string[] kinds) Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "stream=codec_type,width,height", "-of", "json", path]) { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // Output is read to its end before WaitForExit, since a child blocked on a full pipe would
        // never exit.
        var streams = JsonDocument.Parse(process.StandardOutput.ReadToEnd()).RootElement.GetProperty("streams").EnumerateArray().ToArray();
        process.WaitForExit();
        // Single throws unless the file has exactly one video stream, so a file without a picture
        // fails here.
        var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
        return (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), streams.Select(s => s.GetProperty("codec_type").GetString()).ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recording_plays_back_full_screen_and_lands_in_the_gallery_album_at_the_first_frames_screen_size(bool microphone)
    {
        Build(microphone);
        // Turned after the first frame: the recording keeps the size it had then.
        host.Screen.SetSize(960, 540);
        host.Step();

        PressRecord();
        Assert.True(recorder.IsRecording);
        // The screen is 960 by 540 by now, so these swapped numbers can come only from the size at
        // the first frame.
        Assert.Equal((540, 960), (recorder.Writer.Width, recorder.Writer.Height));
        // Without the microphone the writer has no audio track, shown as rate 0 and 0 channels;
        // with it, the track is stereo at the device's output rate.
        Assert.Equal(microphone ? (AudioDevice.OutputSampleRate, 2) : (0, 0), (recorder.Writer.SampleRate, recorder.Writer.Channels));
        // Unmuted only when its samples go into the file (and then it is still not heard).
        Assert.Equal(!microphone, recorder.MicrophoneSource.Mute);
        Assert.True(button.grpRecordingTime.SceneObject.ActiveInHierarchy);
        Assert.True(button.objStopSquare.ActiveSelf);
        Assert.False(button.objRecordDot.ActiveSelf);
        // 1.1 seconds is safely past the change to 00:01 and well short of 00:02; the extra step
        // lets the label catch up with the recorder.
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 1.1, "a second of recording");
        host.Step();
        Assert.Equal("00:01", button.txtTime.Text);

        PressRecord();
        Assert.False(recorder.IsRecording);
        Assert.True(recorder.MicrophoneSource.Mute);
        Assert.False(button.grpRecordingTime.SceneObject.ActiveInHierarchy);
        string path = SavedRecordingPath();
        var movie = FullScreenMovie.Current(host);
        Assert.NotNull(movie);
        // Playback uses the recorder's own copy, which is why that copy has to outlive the gallery
        // save until the movie is closed.
        Assert.Equal("file://" + path, movie.Player.Url);

        host.StepUntilWithin(() => recorded.Count > 0, "the gallery copy");
        string saved = Assert.Single(recorded);
        Assert.Equal([saved], GalleryFiles);
        Assert.Equal(Path.GetFileName(path), Path.GetFileName(saved));
        Assert.Equal(Path.Combine(host.Gallery.VideosAlbum, Path.GetFileName(path)), saved);
        Assert.Contains(host.Logs, l => l.text == "=> Saved to the gallery: " + saved);
        var (width, height, kinds) = Probe(saved);
        Assert.Equal((540, 960), (width, height));
        // The kinds come in stream order, so this also fixes video as the first stream.
        Assert.Equal(microphone ? ["video", "audio"] : ["video"], kinds);

        // Back closes the playback; the recorder's own copy goes once the gallery has it.
        Assert.True(File.Exists(path));
        host.PressKey(KeyCode.Escape);
        host.StepFrames(2);
        Assert.Null(FullScreenMovie.Current(host));
        Assert.False(File.Exists(path));
        Assert.Empty(RecordingFiles);
        Assert.DoesNotContain(host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_stop_without_a_start_does_nothing_and_a_second_start_keeps_the_running_recording()
    {
        Build(microphone: true);
        // Nothing is running yet, so the stop must create no writer and open no playback.
        recorder.StopRecording();
        host.StepFrames(5);
        Assert.Null(recorder.Writer);
        Assert.Null(FullScreenMovie.Current(host));

        recorder.StartRecording();
        var writer = recorder.Writer;
        recorder.StartRecording();
        // The same writer object shows that the second start did not replace or restart the
        // running recording.
        Assert.Same(writer, recorder.Writer);
        Assert.Contains(host.Logs, l => l.text == "=> Recording: already recording" && l.type == LogType.Warning);
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 0.3, "some recording");
        recorder.StopRecording();
        // Called only to wait for the finished file; the path is not needed.
        SavedRecordingPath();
        host.StepUntilWithin(() => recorded.Count == 1, "the gallery copy");
        Assert.Single(GalleryFiles);
    }

    [Fact]
    public void A_start_while_a_stop_is_finishing_makes_a_second_recording_of_its_own()
    {
        Build(microphone: true);
        recorder.StartRecording();
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 0.4, "the first recording");
        recorder.StopRecording();
        // Read straight after the stop, without a frame in between, so the next start comes while
        // the first file may still be finishing.
        var first = recorder.Writer;
        recorder.StartRecording();
        Assert.NotSame(first, recorder.Writer);
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 0.4, "the second recording");
        recorder.StopRecording();
        host.StepUntilWithin(() => recorded.Count == 2, "both gallery copies", 60);
        // Two recordings made within about a second must still get different names, or one would
        // overwrite the other.
        Assert.Equal(2, recorded.Distinct().Count());
        // Both sides are sorted, because neither the order of completion nor that of the directory
        // listing is fixed.
        Assert.Equal(recorded.Order(), GalleryFiles.Order());
        host.PressKey(KeyCode.Escape);
        host.StepFrames(2);
        Assert.Empty(RecordingFiles);
    }

    /// <summary>Kills the running recording's encoder, found among this process's children by its output file.</summary>
    private static void KillEncoder(string folder)
    {
        int self = Environment.ProcessId;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Process folders in /proc are named by their number; the other entries are skipped.
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The line reads "pid (name) state parent ...", and the name may itself hold
                // spaces or brackets, so parsing starts after the last bracket. From "77 (ffmpeg)
                // S 4321 1" this leaves "S 4321 1", whose second field is the parent, 4321.
                int parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                // The arguments are separated by zero characters; spaces make them one searchable
                // text.
                string commandLine = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                // All three must match: a child of this process, the video codec, and this test's
                // own folder, so no other encoder is hit. Processes that vanish or cannot be read
                // meanwhile are passed over by the catch.
                if (parent == self && commandLine.Contains("libx264") && commandLine.Contains(folder)) Process.GetProcessById(pid).Kill();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException) { }
        }
    }

    /// <summary>
    /// EncoderKilled strikes during the recording; the other two block a folder before it starts.
    /// </summary>
    public enum Fault { EncoderKilled, FolderNotWritable, GalleryRefuses }

    [Theory]
    [InlineData(Fault.EncoderKilled)]
    [InlineData(Fault.FolderNotWritable)]
    [InlineData(Fault.GalleryRefuses)]
    public void A_recording_that_cannot_be_kept_leaves_no_file_in_the_gallery_says_so_and_the_next_one_works(Fault fault)
    {
        Build(microphone: true);
        var gallery = host.Gallery.VideosAlbum;
        // A file where a folder should be: nothing can be written beneath it.
        string blocked = fault == Fault.FolderNotWritable ? RecordingsFolder : fault == Fault.GalleryRefuses ? gallery : null;
        if (blocked != null)
        {
            // The parent folder may not exist yet, and the blocking file needs one to stand in.
            Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
            File.WriteAllText(blocked, "");
        }
        var failures = new List<string>();
        recorder.OnFailed.AddListener(failures.Add);

        PressRecord();
        // Recorded time is expected to advance under each fault, even with the folder blocked, so
        // the failure is reported only after the stop.
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 0.5, "some recording");
        if (fault == Fault.EncoderKilled)
        {
            KillEncoder(RecordingsFolder);
            // Gives the killed process time to be gone before the stop asks for a finished file.
            host.StepFor(0.3);
        }
        PressRecord();
        host.StepUntilWithin(() => failures.Count > 0, "the failure", 60);
        host.Step();

        Assert.Empty(recorded);
        Assert.Empty(GalleryFiles);
        // A refused gallery copy is logged by the gallery itself, since the recording succeeded;
        // the other two faults are logged as failed recordings.
        Assert.Contains(host.Logs, l => fault == Fault.GalleryRefuses ? l.text.StartsWith("=> Gallery: could not save Recording-") : l.text.StartsWith("Recording failed: "));
        // The visitor is told quietly in the pill where the time was.
        Assert.True(button.grpRecordingTime.SceneObject.ActiveInHierarchy);
        Assert.Equal(RecordButton.FAILURE_TEXT, button.txtTime.Text);
        Assert.False(button.objRedDot.ActiveSelf);
        if (fault == Fault.GalleryRefuses)
        {
            // Played back, and the only copy is kept since the gallery did not take it.
            host.PressKey(KeyCode.Escape);
            host.StepFrames(2);
            // The kept file is the one in the recordings folder; closing the movie deletes it only
            // when the gallery holds a copy.
            Assert.Single(RecordingFiles);
        }
        else
        {
            // No finished file came out of these faults, so there is nothing to play and nothing
            // to keep.
            Assert.Null(FullScreenMovie.Current(host));
            Assert.Empty(RecordingFiles);
        }

        // The app goes on: with the way cleared, the next recording is kept.
        if (blocked != null) File.Delete(blocked);
        // One frame more than the display time, so the pill is past its limit and not exactly on
        // it.
        host.StepSeconds(RecordButton.FAILURE_SHOW_TIME + host.FrameDelta);
        Assert.False(button.grpRecordingTime.SceneObject.ActiveInHierarchy);
        PressRecord();
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 0.3, "the next recording");
        PressRecord();
        host.StepUntilWithin(() => recorded.Count == 1, "the next gallery copy", 60);
        // After a refused copy the album holds just the new recording; the earlier one is not
        // saved later.
        Assert.Single(GalleryFiles);
    }

    [Fact]
    public void Destroyed_while_recording_it_stops_the_encoder_deletes_its_files_and_ends_the_microphone()
    {
        Build(microphone: true);
        recorder.StartRecording();
        // Waits for a file as well as for time, so that the empty folder checked later proves a
        // deletion.
        host.StepUntilWithin(() => recorder.RecordedSeconds >= 0.3 && RecordingFiles.Length > 0, "some recording");
        EngineObject.Destroy(recorder.SceneObject);
        host.StepFrames(2);
        Assert.False(Microphone.IsRecording(null, host));
        Assert.Empty(RecordingFiles);
        // Leaves time for a late save or playback to appear before checking that neither does.
        host.StepFor(0.3);
        Assert.Empty(GalleryFiles);
        Assert.Null(FullScreenMovie.Current(host));
    }
}
