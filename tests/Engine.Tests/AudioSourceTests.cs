/*
 * Checks how an AudioSource plays, pauses, seeks, loops and ends when its clock is driven by
 * stepped host frames instead of sound hardware. A test builds a clip with OneSecond or around a
 * RampReader, attaches it through MakeSource, then steps `host` and reads Time, TimeSamples and
 * IsPlaying. The expected numbers rest on a frame lasting 1/60 second, so 30 frames move the
 * position by 0.5 s.
 */
using Engine.Audio;
using Xunit;

namespace Engine.Tests;

public class AudioSourceTests : EngineTest
{
    /// <summary>
    /// Serves as both sample rate and clip length, so one clip lasts exactly one second and a time
    /// in seconds is also the fraction played.
    /// </summary>
    private const int Rate = 44100;

    private AudioSource MakeSource(AudioClip clip, bool playOnEnable = false)
    {
        var obj = new SceneObject("Speaker");
        // The object stays inactive while the source is set up, so enabling happens once, at the
        // end, with Clip and PlayOnEnable already in place. Adding the component to an active
        // object would enable it before either was set.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnEnable = playOnEnable;
        source.Clip = clip;
        obj.SetActive(true);
        return source;
    }

    private static AudioClip OneSecond(Host host) => AudioClip.Create("tone", Rate, 1, Rate, false, host);

    /// <summary>A reader that hands out a ramp and records what it was asked.</summary>
    private sealed class RampReader : IAudioClipReader
    {
        /// <summary>
        /// Holds offsets in call order, so a test can check both where and when the source moved
        /// the reader.
        /// </summary>
        public readonly List<int> Seeks = new();
        public int Reads;

        public void Seek(int offsetSamples) => Seeks.Add(offsetSamples);

        public int Read(Span<float> interleaved)
        {
            Reads++;
            // Four floats give 0, 0.25, 0.5, 0.75; the ramp restarts with each call and never
            // reaches 1.
            for (int i = 0; i < interleaved.Length; i++) interleaved[i] = i / (float)interleaved.Length;
            // Reports a full buffer whatever was asked, so this reader never signals an early end.
            return interleaved.Length;
        }
    }

    [Fact]
    public void OnTheSilentDeviceThePositionFollowsFrameTime()
    {
        var source = MakeSource(OneSecond(host));
        source.Play();
        Assert.True(source.IsPlaying);

        host.StepFrames(30);

        Assert.Equal(0.5f, source.Time, 3);
        // Two samples either way absorb the rounding from adding up 30 frame times.
        Assert.InRange(source.TimeSamples, Rate / 2 - 2, Rate / 2 + 2);
        Assert.False(AudioDevice.IsOpen);
    }

    [Fact]
    public void APlayedClipCompletesAtItsEnd()
    {
        var source = MakeSource(OneSecond(host));
        int completed = 0;
        source.OnCompleted.AddListener(() => completed++);
        source.Play();

        int frames = host.StepUntil(() => !source.IsPlaying, "the clip has played");

        // One second is 60 frames; the extra frame on each side allows for rounding at the end of
        // the clip.
        Assert.InRange(frames, 59, 61);
        Assert.Equal(1, completed);
        Assert.Equal(0f, source.Time);
        // Steps past the end to catch a completion event that is raised again on later frames.
        host.StepFrames(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ALoopingClipGoesRoundWithoutCompleting()
    {
        var source = MakeSource(OneSecond(host));
        source.Loop = true;
        int completed = 0;
        source.OnCompleted.AddListener(() => completed++);
        source.Play();

        // 90 frames are 1.5 s, so the one-second clip wraps once and stands at 0.5 s.
        host.StepFrames(90);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void PauseHoldsThePositionStopRewinds()
    {
        var source = MakeSource(OneSecond(host));
        source.Play();
        host.StepFrames(12);
        source.Pause();
        float held = source.Time;
        host.StepFrames(30);
        // Compares exactly, without a tolerance, because a paused source must not move at all.
        Assert.Equal(held, source.Time);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);

        // After a pause, Play resumes from the held position: 6 frames add 0.1 s to it.
        source.Play();
        host.StepFrames(6);
        Assert.Equal(held + 0.1f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayingWhilePlayingStartsOverAndAfterASeekStartsThere()
    {
        var source = MakeSource(OneSecond(host));
        source.Play();
        host.StepFrames(30);
        // Without a pause in between, Play restarts from zero instead of carrying on.
        source.Play();
        Assert.Equal(0f, source.Time);

        source.Stop();
        // A seek on a stopped source is kept for the next Play: 0.75 * 44100 = 33075, and 6 more
        // frames reach 0.85 s.
        source.Time = 0.75f;
        Assert.Equal(33075, source.TimeSamples);
        source.Play();
        host.StepFrames(6);
        Assert.Equal(0.85f, source.Time, 3);
    }

    /// <summary>
    /// Positions are held to 0..Samples - 1, so 5 s lands on the last sample, 44099, and NaN counts
    /// as the start.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0.25f, Rate / 4)]
    [InlineData(5f, Rate - 1)]
    [InlineData(float.NaN, 0)]
    public void SeeksStayInsideTheClip(float seconds, int samples)
    {
        var source = MakeSource(OneSecond(host));
        source.Time = seconds;
        Assert.Equal(samples, source.TimeSamples);
    }

    [Fact]
    public void VolumeStaysInRangeAndMuteKeepsTheClockGoing()
    {
        var source = MakeSource(OneSecond(host));
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        source.Volume = 0.4f;
        // NaN must leave the old volume alone; Math.Clamp would let it through.
        source.Volume = float.NaN;
        Assert.Equal(0.4f, source.Volume);

        source.Mute = true;
        source.Play();
        host.StepFrames(30);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void PlayOnEnableStartsWithAClip()
    {
        var playing = MakeSource(OneSecond(host), playOnEnable: true);
        var quiet = MakeSource(OneSecond(host), playOnEnable: false);
        var empty = MakeSource(null, playOnEnable: true);

        Assert.True(playing.IsPlaying);
        Assert.False(quiet.IsPlaying);
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void DisablingOrChangingTheClipStops()
    {
        var source = MakeSource(OneSecond(host));
        source.Play();
        host.StepFrames(10);
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        host.StepFrames(10);
        source.Clip = OneSecond(host);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ADestroyedClipEndsPlayback()
    {
        var clip = OneSecond(host);
        var source = MakeSource(clip);
        source.Play();
        host.StepFrames(3);
        // Playback is checked after one more step, so the source has a frame in which to notice
        // that its clip is gone.
        EngineObject.DestroyImmediate(clip);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void AStreamedClipPlaysOnTheSilentDeviceWithoutBeingRead()
    {
        var reader = new RampReader();
        var clip = AudioClip.Create("narration", Rate * 2, 2, Rate, reader, host);
        Assert.True(clip.IsStreamed);
        Assert.Same(reader, clip.Reader);
        Assert.False(clip.GetData(new float[4], 0));
        Assert.False(clip.SetData(new float[4], 0));

        var source = MakeSource(clip);
        source.Play();
        source.Time = 1.5f;
        // Play seeks the reader to 0 and the jump to 1.5 s seeks to 1.5 * 44100 = 66150. Offsets
        // count samples per channel, so the two channels don't double it.
        Assert.Equal([0, 66150], reader.Seeks);

        int frames = host.StepUntil(() => !source.IsPlaying, "the streamed clip has played");

        // Half of the two seconds' last second is left after the seek, which is 30 frames.
        Assert.InRange(frames, 29, 31);
        Assert.Equal(0, reader.Reads);
    }

    [Fact]
    public void StreamedClipsNeedAReaderAndASensibleShape()
    {
        Assert.Throws<ArgumentNullException>(() => AudioClip.Create("x", 1, 1, Rate, (IAudioClipReader)null, host));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", -1, 1, Rate, new RampReader(), host));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 1, 0, Rate, new RampReader(), host));
    }
}
