/*
 * Checks video playback end to end and then, each on its own, the resolving of local paths, the
 * parsing of stream information and the decoding of sound. The player tests build a player through
 * MakePlayer or Prepared, step the host until a condition holds, and compare the player's state,
 * its pixels and the order of entries in the shared events list. Decoding runs in separate
 * processes, so waits for progress are conditions instead of step counts, and some tests count the
 * processes still reading a file. The numbers come from two fixtures: 20 frames in 2 seconds with
 * sound, and 10 frames in 1 second without.
 */
using Engine.Audio;
using Engine.Media;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class VideoPlayerTests : EngineTest
{
    /// <summary>
    /// Written by the listeners that MakePlayer attaches, in the order the player raises its
    /// events. xUnit makes a new instance for each test, so the list starts empty; tests clear it
    /// to separate phases.
    /// </summary>
    private readonly List<string> events = new();

    /// <summary>A player on a new object, not playing by itself, whose events are written to <see cref="events"/>.</summary>
    private VideoPlayer MakePlayer(string url, bool playOnEnable = false)
    {
        var obj = new SceneObject("Video");
        // The object stays inactive during setup. Otherwise it could be enabled before
        // PlayOnEnable, the URL and the listeners are in place, and a player that starts by itself
        // would miss its settings or raise events that nobody records.
        obj.SetActive(false);
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnEnable = playOnEnable;
        player.Url = url;
        player.OnPrepareCompleted.AddListener(() => events.Add("prepared"));
        // Frame is read while the event is raised, so an entry such as "seek 15" also proves that
        // the player has reached the target frame by the time listeners run.
        player.OnSeekCompleted.AddListener(() => events.Add($"seek {player.Frame}"));
        player.OnLoopPointReached.AddListener(() => events.Add("end"));
        player.OnFrameReady.AddListener(i => events.Add($"frame {i}"));
        player.OnError.AddListener(e => events.Add("error"));
        obj.SetActive(true);
        return player;
    }

    /// <summary>
    /// Runs the preparation to its end without playing. It leaves "prepared" and "frame 0" in the
    /// events list, so tests that look at later entries clear the list or search from a known
    /// position.
    /// </summary>
    private VideoPlayer Prepared(string url)
    {
        var player = MakePlayer(url);
        player.Prepare();
        host.StepUntilDecoded(() => player.IsPrepared, "the video is prepared");
        return player;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrepareReadsTheFileAndShowsItsFirstFrame(bool asFileUrl)
    {
        string path = MediaFixtures.VideoWithSound;
        var player = MakePlayer(asFileUrl ? new Uri(path).AbsoluteUri : path);
        Assert.False(player.IsPrepared);

        player.Prepare();
        // No step has run since Prepare, so this state must change within the call itself, while
        // the result arrives over later steps.
        Assert.True(player.IsPreparing);
        host.StepUntilDecoded(() => player.IsPrepared, "the video is prepared");

        // The whole list is compared: preparation is announced before the first frame, and nothing
        // else, such as a seek, is reported.
        Assert.Equal(["prepared", "frame 0"], events);
        Assert.Equal(MediaFixtures.Width, player.Width);
        Assert.Equal(MediaFixtures.Height, player.Height);
        Assert.Equal(MediaFixtures.FrameRate, player.FrameRate, 3);
        Assert.Equal(2.0, player.Length, 2);
        // 2.0 seconds at 10 frames per second gives 20 frames, numbered 0 to 19.
        Assert.Equal(20, player.FrameCount);
        Assert.True(player.HasAudio);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        Assert.Equal(0, player.Time);

        var texture = player.Texture;
        Assert.NotNull(texture);
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        // A mean difference of up to 1.0 is accepted instead of demanding equal pixels, so small
        // decoding deviations do not fail the test.
        Assert.InRange(MediaFixtures.MeanDifference(MediaFixtures.FramePixels(path, 0), texture.Pixels), 0, 1.0);
    }

    [Fact]
    public void PlayingAdvancesFramesWithFrameTime()
    {
        var player = Prepared(MediaFixtures.VideoWithSound);
        // Removes the entries of the preparation, so that the frames collected below come from
        // playing alone.
        events.Clear();

        player.Play();
        Assert.True(player.IsPlaying);
        host.StepUntilDecoded(() => player.Frame >= 6, "six frames have played");

        // "frame " is six characters long, so "frame 12" yields 12.
        var frames = events.Where(e => e.StartsWith("frame ")).Select(e => long.Parse(e[6..])).ToList();
        Assert.NotEmpty(frames);
        // Sorting and removing duplicates must change nothing, so the numbers have to rise
        // strictly. Skipped frames are allowed: 1, 2, 4 passes, while 1, 1, 2 fails.
        Assert.Equal(frames.OrderBy(f => f).Distinct(), frames);
        // The clock never runs ahead of the picture by more than one frame.
        Assert.InRange(player.Time, player.Frame / 10.0, (player.Frame + 1) / 10.0 + 1e-6);
        Assert.InRange(MediaFixtures.MeanDifference(MediaFixtures.FramePixels(MediaFixtures.VideoWithSound, (int)player.Frame), player.Texture.Pixels), 0, 1.0);
    }

    [Fact]
    public void PauseHoldsTheFrameAndPlayGoesOn()
    {
        var player = Prepared(MediaFixtures.VideoWithSound);
        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 3, "three frames have played");

        player.Pause();
        long held = player.Frame;
        double time = player.Time;
        // These steps give the clock a chance to move. Frame and time must then match the held
        // values exactly.
        host.StepFrames(40);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.Equal(held, player.Frame);
        Assert.Equal(time, player.Time);

        player.Play();
        host.StepUntilDecoded(() => player.Frame > held, "playing goes on after the pause");
        Assert.True(player.Time > time);
    }

    [Fact]
    public void SeekingShowsTheFrameAtTheNewTimeAndSaysSo()
    {
        string path = MediaFixtures.VideoWithSound;
        var player = Prepared(path);
        events.Clear();

        // Setting the time starts the seek and returns before it is done. At 10 frames per second
        // 1.5 s is frame 15, hence the "seek 15" below.
        player.Time = 1.5;
        Assert.True(player.IsSeeking);
        host.StepUntilDecoded(() => events.Contains("seek 15"), "the seek to 1.5 s completes");
        Assert.Equal(1.5, player.Time, 6);
        Assert.False(player.IsSeeking);
        Assert.False(player.IsPlaying);
        Assert.InRange(MediaFixtures.MeanDifference(MediaFixtures.FramePixels(path, 15), player.Texture.Pixels), 0, 1.0);
        // Guards the comparison above, which would prove little if frames 0 and 15 looked alike
        // within the tolerance.
        Assert.True(MediaFixtures.MeanDifference(MediaFixtures.FramePixels(path, 0), player.Texture.Pixels) > 1.0, "frame 15 differs from frame 0");

        events.Clear();
        player.Frame = 7;
        host.StepUntilDecoded(() => events.Contains("seek 7"), "the seek to frame 7 completes");
        // The seek is reported before the frame it brings.
        Assert.Equal(["seek 7", "frame 7"], events);

        // A seek while playing: playback goes on from there.
        player.Play();
        // 0.4 s is frame 4, behind the current frame 7. The wait for "seek 4" has to come first,
        // because the old frame would already satisfy the condition after it, at least 6.
        player.Time = 0.4;
        host.StepUntilDecoded(() => events.Contains("seek 4"), "the seek while playing completes");
        host.StepUntilDecoded(() => player.Frame >= 6, "playing goes on from the new time");
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void SeekingBeyondTheEndLandsOnTheLastFrame()
    {
        var player = Prepared(MediaFixtures.VideoWithoutSound);
        // 99 s lies far beyond the 1-second clip, so the target is held to the last of its ten
        // frames, index 9, instead of failing.
        player.Time = 99;
        host.StepUntilDecoded(() => events.Any(e => e.StartsWith("seek")), "the seek completes");
        Assert.Equal(9, player.Frame);
    }

    [Fact]
    public void TheEndStopsPlaybackOnTheLastFrameAndPlayStartsOver()
    {
        var player = Prepared(MediaFixtures.VideoWithoutSound);
        player.Play();
        host.StepUntilDecoded(() => !player.IsPlaying, "the video plays to its end");

        Assert.Single(events, "end");
        Assert.Equal(9, player.Frame);
        // The clock stops at the full length, 1.0 s, although the last frame begins at 0.9 s.
        Assert.Equal(1.0, player.Time, 6);
        Assert.True(player.IsPrepared);

        events.Clear();
        player.Play();
        host.StepUntilDecoded(() => events.Contains("frame 0"), "playing again starts from the first frame");
        // Starting over must not look like a seek to listeners, since nobody asked for one.
        Assert.DoesNotContain(events, e => e.StartsWith("seek"));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void ALoopingVideoStartsAgainAtItsEnd()
    {
        var player = Prepared(MediaFixtures.VideoWithoutSound);
        player.Loop = true;
        player.Play();
        host.StepUntilDecoded(() => events.Count(e => e == "end") == 2, "the video has looped twice");
        Assert.True(player.IsPlaying);

        host.StepUntilDecoded(() => player.Frame >= 2, "the third pass plays");
        int firstEnd = events.IndexOf("end");
        // The last frame is shown before the end is reported, in a looping video too.
        Assert.Equal("frame 9", events[firstEnd - 1]);
        // The preparation already logged a "frame 0", so the search starts at the first end, where
        // only a restart can have written another.
        Assert.Contains("frame 0", events.Skip(firstEnd));
    }

    [Fact]
    public void PlayOnEnablePreparesAndPlaysByItself()
    {
        // Nothing here calls Prepare or Play: enabling the object inside MakePlayer must lead to
        // both.
        var player = MakePlayer(MediaFixtures.VideoWithoutSound, playOnEnable: true);
        host.StepUntilDecoded(() => player.Frame >= 3, "the video plays by itself");
        Assert.Equal("prepared", events[0]);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void ATargetTextureTakesTheShownFrameAndTheFramesAfterIt()
    {
        var player = Prepared(MediaFixtures.VideoWithSound);
        // A size unlike the video's 64 by 48 makes the resize below visible.
        var target = new Texture2D(4, 4);
        var image = new SceneObject("Screen").AddComponent<RawImage>();
        image.Texture = target;

        player.TargetTexture = target;
        // The player must resize and fill the given texture object, not replace it, because
        // others, such as the image above, hold a reference to it.
        Assert.Same(target, player.Texture);
        Assert.Equal((64, 48), (target.Width, target.Height));
        // The frame already on show is copied as soon as the target is set, without a step or
        // playback.
        Assert.InRange(MediaFixtures.MeanDifference(MediaFixtures.FramePixels(MediaFixtures.VideoWithSound, 0), target.Pixels), 0, 1.0);

        int version = target.Version;
        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 2, "two frames have played");
        Assert.True(target.Version > version);
        Assert.InRange(MediaFixtures.MeanDifference(MediaFixtures.FramePixels(MediaFixtures.VideoWithSound, (int)player.Frame), target.Pixels), 0, 1.0);
    }

    [Fact]
    public void TheSoundPlaysThroughAnAudioSourceInStepWithThePicture()
    {
        var player = Prepared(MediaFixtures.VideoWithSound);
        // The test adds no AudioSource, so the one found here was put on the object by the player.
        var source = player.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.NotNull(source.Clip);
        Assert.True(source.Clip.IsStreamed);
        Assert.Equal(2.0, source.Clip.Length, 1);
        Assert.Equal(44100, source.Clip.Frequency);
        Assert.False(source.IsPlaying);

        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 8, "the video plays");
        Assert.True(source.IsPlaying);
        // Sound and picture may lie up to a quarter of a second apart in either direction,
        // measured after at least 0.8 s of video.
        Assert.InRange(source.Time - player.Time, -0.25, 0.25);

        player.Pause();
        // One step passes before the check, so the sound may stop as late as the next frame.
        host.Step();
        Assert.False(source.IsPlaying);

        player.Stop();
        Assert.Null(source.Clip);
    }

    [Fact]
    public void AGivenAudioSourceCarriesTheSound()
    {
        // The source sits on another object, which lets the last checks tell it apart from one the
        // player would add to its own.
        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();
        var player = MakePlayer(MediaFixtures.VideoWithSound);
        player.AudioSource = speaker;
        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 2, "the video plays");
        Assert.Null(player.GetComponent<AudioSource>());
        Assert.True(speaker.IsPlaying);
    }

    [Fact]
    public void WithoutASoundDeviceNoSoundIsDecoded()
    {
        // Processes are counted by the path they read, so a separate copy keeps decoders of the
        // shared fixture out of the count.
        string path = MediaFixtures.CopyOf(MediaFixtures.VideoWithSound, "silent-host");
        var player = Prepared(path);
        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 5, "the video plays");
        Assert.Equal(1, MediaFixtures.ProcessesReading(path)); // the picture's decoder only
        player.Stop();
    }

    /// <summary>
    /// Each source is a function, so its file is written when the test runs, not when the cases are
    /// listed; the first column names the case in failure messages. The cases fail for different
    /// reasons: nothing to open, content that is not video, only the first 600 bytes, sound without
    /// a picture, an address that is not local, and a name that a command line could take for a
    /// switch.
    /// </summary>
    public static TheoryData<string, Func<string>> BrokenSources => new()
    {
        { "missing file", () => Path.Combine(Path.GetTempPath(), $"no-such-video-{Guid.NewGuid():N}.mp4") },
        { "text named .mp4", () => MediaFixtures.FileWith("text.mp4", "this is not a video"u8.ToArray()) },
        { "truncated file", () => MediaFixtures.FileWith("half.mp4", File.ReadAllBytes(MediaFixtures.VideoWithSound)[..600]) },
        { "sound only", () => MediaFixtures.FileWith("sine.mp3", Mp3DecoderTests.SineMp3) },
        { "web address", () => "http://127.0.0.1:9/video.mp4" },
        { "empty URL", () => "" },
        { "option-like name", () => "-version" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void ASourceThatCannotPlayRaisesAnErrorAndLogs(string what, Func<string> source)
    {
        var warnings = Capture(LogType.Warning);
        string url = source();
        var player = MakePlayer(url);
        // Filled by a second listener beside the one from MakePlayer. The text must equal
        // player.Error and appear in a logged warning.
        string reported = null;
        player.OnError.AddListener(e => reported = e);

        player.Play();
        host.StepUntilDecoded(() => reported != null, $"an error for the {what}");

        Assert.False(player.IsPrepared, what);
        Assert.False(player.IsPlaying, what);
        Assert.Equal(reported, player.Error);
        Assert.Contains(warnings, w => w.Contains(reported));
        Assert.DoesNotContain("prepared", events);
        // Further steps give a late decoder result the chance to show up; it must not bring a
        // picture size after the error.
        host.StepFrames(5);
        Assert.Equal(0, player.Width);
        // Applies only to sources that are existing files: the text, truncated and sound-only
        // cases.
        if (url.Length > 0 && File.Exists(url)) Assert.True(MediaFixtures.NoProcessReads(url), "no process is left reading the file");
    }

    [Fact]
    public void StoppingDisablingAndDestroyingEndTheDecodingProcess()
    {
        string path = MediaFixtures.CopyOf(MediaFixtures.VideoWithSound, "lifetime");

        var player = Prepared(path);
        // One decoder is alive after preparing, though nothing plays yet. Without this count, the
        // check after Stop could pass on a decoder that never ran.
        Assert.Equal(1, MediaFixtures.ProcessesReading(path));
        player.Stop();
        Assert.True(MediaFixtures.NoProcessReads(path), "Stop kills the decoder");
        Assert.False(player.IsPrepared);
        // -1 means that no frame is shown, as 0 is the valid first frame.
        Assert.Equal(-1, player.Frame);
        Assert.Equal(0, player.Length);

        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 1, "playing again");
        player.Enabled = false;
        Assert.True(MediaFixtures.NoProcessReads(path), "disabling kills the decoder");

        // Enabling alone does not start playback, because MakePlayer left PlayOnEnable off.
        player.Enabled = true;
        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 1, "playing again");
        EngineObject.Destroy(player.SceneObject);
        // The step lets the destruction take effect before the processes are checked.
        host.Step();
        Assert.True(MediaFixtures.NoProcessReads(path), "destroying kills the decoder");
    }

    [Fact]
    public void ShuttingTheHostDownEndsTheDecodingProcess()
    {
        string path = MediaFixtures.CopyOf(MediaFixtures.VideoWithSound, "shutdown");
        var player = Prepared(path);
        player.Play();
        host.StepUntilDecoded(() => player.Frame >= 1, "the video plays");

        // The player has not been stopped, so the host's own shutdown must end the decoder.
        host.Dispose();

        Assert.True(MediaFixtures.NoProcessReads(path));
    }

    [Fact]
    public void ChangingTheUrlStopsTheOldVideo()
    {
        string first = MediaFixtures.CopyOf(MediaFixtures.VideoWithSound, "first");
        var player = Prepared(first);
        // The setter itself drops the prepared video: no step runs before the two checks below.
        player.Url = MediaFixtures.VideoWithoutSound;
        Assert.False(player.IsPrepared);
        Assert.True(MediaFixtures.NoProcessReads(first));

        player.Play();
        host.StepUntilDecoded(() => player.IsPlaying && player.Frame >= 1, "the new video plays");
        // 1.0 s without sound, against 2.0 s with sound, shows that no details of the first file
        // survived the switch.
        Assert.Equal(1.0, player.Length, 2);
        Assert.False(player.HasAudio);
    }
}

public class MediaUrlTests
{
    /// <summary>
    /// A null expectation stands for rejection: web addresses and empty, blank or null input.
    /// Accepted input comes back as an absolute path with escapes decoded (%20 becomes a space),
    /// ".." folded (/tmp/x/../a.mp4 becomes /tmp/a.mp4) and the scheme matched in any letter case.
    /// </summary>
    [Theory]
    [InlineData("/tmp/a.mp4", "/tmp/a.mp4")]
    [InlineData("file:///tmp/a%20b.mp4", "/tmp/a b.mp4")]
    [InlineData("FILE:///tmp/x/../a.mp4", "/tmp/a.mp4")]
    [InlineData("/tmp/x/../a.mp4", "/tmp/a.mp4")]
    [InlineData("http://example.org/a.mp4", null)]
    [InlineData("https://example.org/a.mp4", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void TurnsLocalAddressesIntoAbsolutePaths(string url, string expected)
    {
        // The return value must be true just when a path is expected, and a rejected address must
        // leave path null, not throw.
        Assert.Equal(expected != null, MediaUrl.TryGetLocalPath(url, out var path));
        Assert.Equal(expected, path);
    }

    [Fact]
    public void ARelativePathIsTakenFromTheWorkingFolder()
    {
        Assert.True(MediaUrl.TryGetLocalPath("clips/a.mp4", out var path));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "clips", "a.mp4"), path);
    }
}

public class VideoInfoTests
{
    /// <summary>
    /// Builds the JSON report that Parse reads. Without audio there is a single stream and no
    /// comma; the container's length is 4.0 s unless another format is passed.
    /// </summary>
    private static string Streams(string video, string audio = null, string format = "{\"duration\":\"4.0\"}") =>
        $"{{\"streams\":[{video}{(audio == null ? "" : "," + audio)}],\"format\":{format}}}";

    [Fact]
    public void ReadsSizeRateLengthFramesAndSound()
    {
        var info = VideoInfo.Parse(Streams(
            "{\"codec_type\":\"video\",\"width\":640,\"height\":360,\"avg_frame_rate\":\"30000/1001\",\"duration\":\"10.01\",\"nb_frames\":\"300\"}",
            "{\"codec_type\":\"audio\",\"sample_rate\":\"48000\",\"channels\":6}"), out var failure);
        Assert.Null(failure);
        // The stream's own duration, 10.01 s, wins over the 4.0 s that Streams gives the
        // container.
        Assert.Equal((640, 360, 300L, 10.01), (info.Width, info.Height, info.FrameCount, info.Length));
        Assert.Equal(29.97, info.FrameRate, 2);
        Assert.Equal((2, 48000), (info.AudioChannels, info.AudioSampleRate)); // more than stereo is mixed down
        Assert.True(info.HasAudio);
    }

    [Fact]
    public void FillsGapsFromWhatIsKnown()
    {
        // No frame count, no stream duration, an unknown average rate: from the container's length and the base rate.
        var info = VideoInfo.Parse(Streams("{\"codec_type\":\"video\",\"width\":320,\"height\":240,\"avg_frame_rate\":\"0/0\",\"r_frame_rate\":\"25/1\"}"), out _);
        // The rate 0/0 is unusable, so 25/1 is taken; the length is the container's 4.0 s; the
        // frame count is worked out as 25 x 4.0 = 100.
        Assert.Equal((25.0, 4.0, 100L), (info.FrameRate, info.Length, info.FrameCount));
        Assert.False(info.HasAudio);
    }

    [Fact]
    public void ARotatedRecordingIsMeasuredUpright()
    {
        var info = VideoInfo.Parse(Streams(
            "{\"codec_type\":\"video\",\"width\":1920,\"height\":1080,\"avg_frame_rate\":\"30/1\",\"side_data_list\":[{\"rotation\":-90}]}"), out _);
        // A quarter turn swaps the sides: 1920 by 1080 as stored becomes 1080 by 1920 as shown.
        Assert.Equal((1080, 1920), (info.Width, info.Height));
    }

    /// <summary>
    /// Each input lacks a usable picture in its own way: sound only, a cover image attached to the
    /// file, a zero size, no streams, and text that is not JSON. Parse answers each with null and a
    /// reason instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"streams\":[{\"codec_type\":\"audio\",\"sample_rate\":\"44100\",\"channels\":1}]}")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":300,\"height\":300,\"disposition\":{\"attached_pic\":1}}]}")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":0,\"height\":0}]}")]
    [InlineData("{}")]
    [InlineData("not json")]
    public void NoPictureIsAFailure(string json)
    {
        Assert.Null(VideoInfo.Parse(json, out var failure));
        Assert.False(string.IsNullOrEmpty(failure));
    }
}

public class VideoSoundReaderTests
{
    /// <summary>Reads until the span is full, giving the decoder time between tries.</summary>
    private static void ReadFully(VideoSoundReader reader, float[] into)
    {
        // Kept across tries: Read may deliver only part of the request, and the next try continues
        // behind the samples already in place.
        int filled = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            filled += reader.Read(into.AsSpan(filled));
            return filled == into.Length;
        }, TimeSpan.FromSeconds(10)), "the sound decodes");
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive: -0.2, 0, 0.3, -0.1
    /// gives 2. A steady tone crosses zero twice per cycle, so the count reveals its frequency
    /// without comparing single samples.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        return crossings;
    }

    [Fact]
    public void DecodesTheSoundFromWhereItIsAskedAndStopsWhenDisposed()
    {
        string path = MediaFixtures.CopyOf(MediaFixtures.VideoWithSound, "sound");
        var reader = new VideoSoundReader(path, 1, 44100);
        Assert.Equal(0, MediaFixtures.ProcessesReading(path)); // nothing runs before the first read

        // 4410 mono samples at 44100 per second last a tenth of a second.
        var tenth = new float[4410];
        reader.Seek(0);
        ReadFully(reader, tenth);
        // 44 cycles cross zero 88 times. Leaving out the first 100 samples removes about 2
        // crossings, well within the margin, which allows 82 to 94.
        Assert.InRange(ZeroCrossings(tenth.AsSpan(100)), 2 * 44 - 6, 2 * 44 + 6); // 440 Hz over a tenth of a second
        // The peak shows that the samples are neither near silence nor scaled far beyond 1.
        Assert.InRange(tenth.Max(), 0.05f, 1.01f);

        // 44100 samples is one second into the sound. The buffer is refilled from its start, and
        // the same tone must be found there.
        reader.Seek(44100);
        ReadFully(reader, tenth);
        Assert.InRange(ZeroCrossings(tenth.AsSpan(100)), 2 * 44 - 6, 2 * 44 + 6);

        reader.Dispose();
        Assert.True(MediaFixtures.NoProcessReads(path));
        // Reading after Dispose yields 0 samples instead of an exception.
        Assert.Equal(0, reader.Read(tenth));
    }
}
