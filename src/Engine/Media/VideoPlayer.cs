using System.Collections.Concurrent;
using Engine.Audio;
using Engine.UI;

namespace Engine.Media;

/// <summary>
/// Plays a video file into a texture (show it with a <see cref="RawImage"/>), with its sound
/// through an <see cref="Audio.AudioSource"/>. ffprobe reads the file and ffmpeg decodes it on
/// worker threads; every event is raised on the main thread, in this component's update, so the
/// player must be enabled for anything to happen. A missing or unreadable file raises
/// <see cref="OnError"/> and logs a warning. Disabling, stopping or destroying the player ends its
/// decoding processes.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>How far the sound may drift from the picture before it is moved back in step.</summary>
    private const double MaxSoundDriftSeconds = 0.25;

    [EditorField] private string url = "";
    [EditorField] private Texture2D targetTexture;

    /// <summary>Starts playing (preparing first) when the player is enabled with a URL.</summary>
    public bool PlayOnEnable = true;

    /// <summary>Starts again from the beginning at the end instead of stopping.</summary>
    public bool Loop;

    /// <summary>
    /// The source the video's sound plays through. When none is set, the player uses the audio
    /// source on its own object, adding one the first time a video with sound is prepared.
    /// </summary>
    public AudioSource AudioSource;

    /// <summary>Raised once the file is read and its first frame is in <see cref="Texture"/>.</summary>
    public readonly UIEvent OnPrepareCompleted = new();

    /// <summary>Raised with the frame index each time a new frame is put in the texture (frame 0 included).</summary>
    public readonly UIEvent<long> OnFrameReady = new();

    /// <summary>Raised when the first frame at the time asked for by a seek is in the texture.</summary>
    public readonly UIEvent OnSeekCompleted = new();

    /// <summary>Raised when playback reaches the end, whether it then loops or stops.</summary>
    public readonly UIEvent OnLoopPointReached = new();

    /// <summary>Raised with the reason when the file cannot be played.</summary>
    public readonly UIEvent<string> OnError = new();

    private string path;
    private Task<(VideoInfo info, string failure)> probe;
    private VideoInfo info;
    private VideoDecoder decoder;
    private ConcurrentBag<byte[]> framePool;
    private Texture2D ownTexture;
    private bool prepared, playing, playWhenPrepared, ended;
    private bool awaitingFrame; // a new decoder run's first frame is due (after prepare or a seek)
    private bool seekPending;
    private double clock, startTime;
    private long frame = -1, expectedIndex;
    private string pendingError;

    private VideoSoundReader soundReader;
    private AudioClip soundClip;
    private AudioSource soundSource;

    /// <summary>The file to play: a local path or a "file://" URL. Changing it stops the player.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (url == value) return;
            Stop();
            url = value;
            Error = null;
        }
    }

    /// <summary>
    /// The texture frames are drawn into, resized to the video. Without one the player makes its
    /// own at prepare time (<see cref="Texture"/>). Setting it copies the frame shown now.
    /// </summary>
    public Texture2D TargetTexture
    {
        get => targetTexture;
        set
        {
            var previous = Texture;
            targetTexture = value;
            var now = Texture;
            if (frame >= 0 && Exists(previous) && Exists(now) && !ReferenceEquals(previous, now)) CopyPixels(previous.Pixels, now);
        }
    }

    /// <summary>Where the frames go: the target texture, else the player's own (null until prepared).</summary>
    public Texture2D Texture => Exists(targetTexture) ? targetTexture : ownTexture;

    public bool IsPrepared => prepared;

    /// <summary>Reading the file or decoding its first frame.</summary>
    public bool IsPreparing => !prepared && (probe != null || decoder != null);

    /// <summary>A seek was asked for and its frame is not shown yet.</summary>
    public bool IsSeeking => seekPending;

    /// <summary>The clock runs (also while it waits for the decoder to catch up).</summary>
    public bool IsPlaying => playing;

    /// <summary>Prepared and not playing (paused, or stopped at the end).</summary>
    public bool IsPaused => prepared && !playing;

    /// <summary>The last reason the file could not be played, or null.</summary>
    public string Error { get; private set; }

    public int Width => info?.Width ?? 0;
    public int Height => info?.Height ?? 0;

    /// <summary>Frames per second (0 until prepared).</summary>
    public double FrameRate => info?.FrameRate ?? 0;

    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => info?.Length ?? 0;

    /// <summary>Number of frames (0 until prepared).</summary>
    public long FrameCount => info?.FrameCount ?? 0;

    public bool HasAudio => info?.HasAudio ?? false;

    /// <summary>The play position in seconds; setting it seeks (<see cref="OnSeekCompleted"/> follows).</summary>
    public double Time
    {
        get => clock;
        set => Seek(value);
    }

    /// <summary>Index of the frame in the texture (-1 before the first); setting it seeks to that frame.</summary>
    public long Frame
    {
        get => frame;
        set
        {
            if (FrameRate > 0) Seek(value / FrameRate);
        }
    }

    /// <summary>Reads the file and decodes its first frame; <see cref="OnPrepareCompleted"/> follows. Nothing when already prepared or preparing.</summary>
    public void Prepare()
    {
        if (prepared || IsPreparing) return;
        Error = null;
        if (!MediaUrl.TryGetLocalPath(url, out path))
        {
            Fail(string.IsNullOrWhiteSpace(url) ? "no video URL is set" : "only local files and file:// URLs can be played");
            return;
        }
        if (!File.Exists(path))
        {
            Fail("the file does not exist");
            return;
        }
        string file = path;
        probe = Task.Run(() => (VideoInfo.Probe(file, out var failure), failure));
    }

    /// <summary>Plays from the current position (preparing first when needed); after the end, from the beginning.</summary>
    public void Play()
    {
        if (!prepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (playing) return;
        if (ended)
        {
            Seek(0);
            seekPending = false; // starting over is not a seek anyone asked for
        }
        playing = true;
    }

    /// <summary>Holds the current frame; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        playWhenPrepared = false;
        playing = false;
        SyncSound();
    }

    /// <summary>Stops playing, ends decoding and forgets the file's details; the texture keeps its last frame.</summary>
    public void Stop()
    {
        probe = null; // a probe in flight finishes on its own; its answer is ignored
        decoder?.Dispose();
        decoder = null;
        info = null;
        prepared = playing = playWhenPrepared = ended = awaitingFrame = seekPending = false;
        clock = startTime = 0;
        frame = -1;
        EndSound();
    }

    private void Seek(double seconds)
    {
        if (!double.IsFinite(seconds)) return;
        seconds = Math.Max(0, seconds);
        if (info == null)
        {
            // Not read yet: start there once prepared.
            startTime = seconds;
            return;
        }
        double last = info.FrameCount > 0 ? (info.FrameCount - 1) / info.FrameRate : info.Length;
        if (last > 0) seconds = Math.Min(seconds, last);
        StartDecoder(seconds);
        seekPending = prepared;
        ended = false;
        if (Exists(soundSource) && soundClip != null) soundSource.Time = (float)seconds;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && !string.IsNullOrWhiteSpace(url)) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        Destroy(ownTexture);
        ownTexture = null;
    }

    protected internal override void Update()
    {
        if (pendingError != null)
        {
            var message = pendingError;
            pendingError = null;
            OnError.Invoke(message);
        }
        if (probe != null && !FinishProbe()) return;
        if (decoder == null) return;
        if (awaitingFrame) TakeFirstFrame();
        else if (playing) AdvancePlayback(Host.Clock.UnscaledDeltaTime);
        SyncSound();
    }

    /// <summary>True once the probe has answered well and decoding has started.</summary>
    private bool FinishProbe()
    {
        if (!probe.IsCompleted) return false;
        var (probed, failure) = probe.Result;
        probe = null;
        if (probed == null)
        {
            Fail(failure ?? "the file cannot be read");
            return false;
        }
        info = probed;
        framePool = new ConcurrentBag<byte[]>();
        StartSound();
        Seek(startTime);
        return true;
    }

    private void StartDecoder(double seconds)
    {
        decoder?.Dispose();
        decoder = new VideoDecoder(path, info, seconds, framePool);
        expectedIndex = decoder.StartIndex;
        clock = decoder.StartIndex / info.FrameRate;
        awaitingFrame = true;
    }

    private void TakeFirstFrame()
    {
        if (decoder.TryTake(out var first))
        {
            awaitingFrame = false;
            Show(first);
            clock = first.Index / info.FrameRate;
            if (!prepared)
            {
                prepared = true;
                OnPrepareCompleted.Invoke();
                if (playWhenPrepared && prepared)
                {
                    playWhenPrepared = false;
                    playing = true;
                }
            }
            else if (seekPending)
            {
                seekPending = false;
                OnSeekCompleted.Invoke();
            }
            if (decoder != null && frame >= 0) OnFrameReady.Invoke(frame);
            return;
        }
        if (!decoder.IsDone) return;
        if (!prepared)
        {
            Fail(decoder.Failure ?? "the video has no frames");
            return;
        }
        // A seek past the last frame the file really has: done, at the end.
        awaitingFrame = false;
        if (seekPending)
        {
            seekPending = false;
            OnSeekCompleted.Invoke();
        }
        if (playing) ReachEnd();
        else ended = true;
    }

    private void AdvancePlayback(float seconds)
    {
        var run = decoder;
        double rate = info.FrameRate;
        double target = clock + seconds;
        VideoFrame? latest = null;
        while (run.TryPeek(out var next) && next.Index / rate <= target + 1e-9)
        {
            run.TryTake(out next);
            if (latest is { } skipped) run.Recycle(skipped);
            latest = next;
        }
        if (latest is { } shown) Show(shown);
        // When the decoder is behind, the clock holds at the frame it owes rather than skipping ahead of the picture.
        clock = run.TryPeek(out _) ? target : Math.Min(target, expectedIndex / rate);
        bool atEnd = run.IsDone && target >= expectedIndex / rate;
        if (latest != null) OnFrameReady.Invoke(frame);
        if (atEnd && ReferenceEquals(decoder, run) && playing) ReachEnd();
    }

    private void ReachEnd()
    {
        if (Loop)
        {
            StartDecoder(0);
            awaitingFrame = false; // keep playing: the first frame is taken as it comes
            clock = 0;
            if (Exists(soundSource) && soundClip != null) soundSource.Time = 0;
        }
        else
        {
            playing = false;
            ended = true;
        }
        OnLoopPointReached.Invoke();
    }

    private void Show(VideoFrame shown)
    {
        var texture = Texture;
        if (texture == null)
        {
            ownTexture = new Texture2D(info.Width, info.Height, null, Host) { Name = "Video" };
            texture = ownTexture;
        }
        CopyPixels(shown.Pixels, texture);
        decoder.Recycle(shown);
        frame = shown.Index;
        expectedIndex = shown.Index + 1;
    }

    private void CopyPixels(byte[] pixels, Texture2D into)
    {
        if (into.Width != info.Width || into.Height != info.Height) into.Resize(info.Width, info.Height, null);
        if (pixels.Length != into.Pixels.Length) return;
        Buffer.BlockCopy(pixels, 0, into.Pixels, 0, pixels.Length);
        into.Apply();
    }

    private void Fail(string reason)
    {
        Stop();
        Error = reason;
        Host.Log.Warning($"Video '{url}' cannot be played: {reason}");
        pendingError = reason;
    }

    // ---- sound ----

    private void StartSound()
    {
        if (!info.HasAudio) return;
        soundSource = Exists(AudioSource) ? AudioSource : GetComponent<AudioSource>();
        if (!Exists(soundSource))
        {
            soundSource = AddComponent<AudioSource>();
            soundSource.PlayOnEnable = false;
        }
        soundReader = new VideoSoundReader(path, info.AudioChannels, info.AudioSampleRate);
        int samples = (int)Math.Min(int.MaxValue, Math.Ceiling(info.Length * info.AudioSampleRate));
        soundClip = AudioClip.Create("Video Sound", samples, info.AudioChannels, info.AudioSampleRate, soundReader, Host);
        soundSource.Loop = false;
        soundSource.Clip = soundClip;
    }

    /// <summary>The sound plays exactly while the picture does, and is moved back in step when it drifts.</summary>
    private void SyncSound()
    {
        if (!Exists(soundSource) || soundClip == null || !ReferenceEquals(soundSource.Clip, soundClip)) return;
        bool picturePlays = playing && !awaitingFrame;
        if (!picturePlays)
        {
            if (soundSource.IsPlaying) soundSource.Pause();
            return;
        }
        if (!soundSource.IsPlaying)
        {
            if (clock >= soundClip.Length) return; // the sound is shorter than the picture
            soundSource.Time = (float)clock;
            soundSource.Play();
        }
        else if (Math.Abs(soundSource.Time - clock) > MaxSoundDriftSeconds)
        {
            soundSource.Time = (float)clock;
        }
    }

    private void EndSound()
    {
        if (Exists(soundSource) && ReferenceEquals(soundSource.Clip, soundClip)) soundSource.Clip = null;
        soundSource = null;
        soundReader?.Dispose();
        soundReader = null;
        if (soundClip != null) DestroyImmediate(soundClip);
        soundClip = null;
    }
}
