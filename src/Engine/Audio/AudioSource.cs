using Engine.UI;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The play position is a clock of unscaled frame time, so it
/// advances, loops and ends the same with or without a sound device; when the host has a real
/// device the clip's samples are streamed to it a couple of buffers ahead of that clock.
/// Clips that hold their data and clips with a reader (decoded while they play) are both played.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How far the sound sent to the device may drift from the clock before it is sent again from the clock's position.</summary>
    private const double MaxDriftSeconds = 0.25;

    /// <summary>How far ahead of the clock sound is sent: the stream's two buffers and one more for the device's own latency.</summary>
    private const int MaxLeadFrames = 3 * AudioDevice.StreamBufferFrames;

    [EditorField] private AudioClip clip;
    [EditorField] private float volume = 1f;

    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool PlayOnEnable = true;

    /// <summary>Starts again from the beginning at the end instead of stopping.</summary>
    public bool Loop;

    /// <summary>Silences the sound; the position advances as ever.</summary>
    public bool Mute;

    /// <summary>Set by a recording's audio input that takes the sound for the file only: nothing is heard.</summary>
    internal bool HeldForRecording;

    private double position; // per-channel samples
    private bool playing, paused;
    private long startFrame = -1;

    // The device side, only with a real sound device.
    private bool? useDevice;
    private AudioStream stream;
    private bool hasStream;
    private int streamChannels, streamFrequency;
    private long sent; // per-channel samples handed to the device
    private float[] chunk;
    private int chunkFilled;

    /// <summary>Raised when a clip that does not loop has played to its end.</summary>
    public readonly UIEvent OnCompleted = new();

    /// <summary>The clip to play. Giving another clip stops the source.</summary>
    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>Loudness 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>The play position in seconds; setting it moves playback there (kept inside the clip).</summary>
    public float Time
    {
        get => Exists(clip) ? (float)(position / clip.Frequency) : 0f;
        set
        {
            if (!Exists(clip) || !float.IsFinite(value)) return;
            TimeSamples = (int)Math.Min(int.MaxValue, Math.Max(0, Math.Round(value * (double)clip.Frequency)));
        }
    }

    /// <summary>The play position in per-channel samples; setting it moves playback there (kept inside the clip).</summary>
    public int TimeSamples
    {
        get => (int)position;
        set
        {
            if (!Exists(clip)) return;
            position = Math.Clamp(value, 0, Math.Max(0, clip.Samples - 1));
            Resend();
        }
    }

    /// <summary>Plays the clip: resumes when paused, starts again from the beginning when already playing, otherwise starts from the current position.</summary>
    public void Play()
    {
        if (!Exists(clip)) return;
        if (playing && paused)
        {
            UnPause();
            return;
        }
        if (playing) position = 0;
        playing = true;
        paused = false;
        startFrame = Host.Clock.FrameCount;
        Resend();
    }

    /// <summary>Holds the position; <see cref="Play"/> or <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        if (hasStream) lock (AudioDevice.Sync) Raylib.PauseAudioStream(stream);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        startFrame = Host.Clock.FrameCount;
        if (hasStream) lock (AudioDevice.Sync) Raylib.ResumeAudioStream(stream);
    }

    /// <summary>Stops and goes back to the beginning.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        if (hasStream) lock (AudioDevice.Sync) Raylib.StopAudioStream(stream);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Exists(clip)) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        UnloadStream();
    }

    protected internal override void Update()
    {
        if (!playing) return;
        if (!Exists(clip))
        {
            Stop();
            return;
        }
        if (!paused && Host.Clock.FrameCount != startFrame) Advance(Host.Clock.UnscaledDeltaTime);
        if (playing && !paused) Feed();
    }

    private void Advance(float seconds)
    {
        position += seconds * (double)clip.Frequency;
        if (position < clip.Samples) return;
        if (Loop && clip.Samples > 0)
        {
            position %= clip.Samples;
            return;
        }
        Stop();
        OnCompleted.Invoke();
    }

    // ---- the real device ----

    /// <summary>The device should follow the clock from its position now (a seek, a start, a loop gone out of step).</summary>
    private void Resend()
    {
        sent = (long)position;
        chunkFilled = 0;
        clip?.Reader?.Seek((int)sent);
        if (hasStream)
        {
            lock (AudioDevice.Sync)
            {
                // Stopping empties both buffers, so the old sound does not play on.
                Raylib.StopAudioStream(stream);
                if (playing) Raylib.PlayAudioStream(stream);
                if (paused) Raylib.PauseAudioStream(stream);
            }
        }
    }

    private unsafe void Feed()
    {
        useDevice ??= AudioDevice.IsAvailableTo(Host);
        if (useDevice != true || !EnsureStream()) return;
        double drift = SentAhead() / clip.Frequency;
        if (drift < -MaxDriftSeconds || drift > (double)MaxLeadFrames / clip.Frequency + MaxDriftSeconds) Resend();
        lock (AudioDevice.Sync)
        {
            Raylib.SetAudioStreamVolume(stream, Mute || HeldForRecording ? 0f : volume);
            if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
            // A device that drains faster than real time (a null device) is held to the clock.
            while (Raylib.IsAudioStreamProcessed(stream) && SentAhead() < MaxLeadFrames && FillChunk())
            {
                fixed (float* samples = chunk) Raylib.UpdateAudioStream(stream, samples, AudioDevice.StreamBufferFrames);
                chunkFilled = 0;
            }
        }
    }

    /// <summary>Per-channel samples sent to the device beyond the clock's position.</summary>
    private double SentAhead()
    {
        double ahead = sent - position;
        // A looping clip's send position wraps before the clock does.
        if (Loop && clip.Samples > 0 && ahead < -clip.Samples / 2.0) ahead += clip.Samples;
        return ahead;
    }

    /// <summary>Fills the next device buffer from the clip; false while a reader has not decoded enough yet.</summary>
    private bool FillChunk()
    {
        int channels = clip.Channels;
        while (chunkFilled < chunk.Length)
        {
            var free = chunk.AsSpan(chunkFilled);
            if (sent >= clip.Samples)
            {
                if (!Loop || clip.Samples == 0)
                {
                    free.Clear();
                    chunkFilled = chunk.Length;
                    break;
                }
                sent = 0;
                clip.Reader?.Seek(0);
            }
            int wanted = (int)Math.Min(free.Length, (clip.Samples - sent) * channels);
            int got = clip.Reader != null ? clip.Reader.Read(free[..wanted]) : clip.CopyTo((int)sent, free[..wanted]);
            got -= got % channels;
            if (got <= 0)
            {
                if (clip.Reader != null) return false;
                // A clip without data (destroyed meanwhile): silence to its end.
                free[..wanted].Clear();
                got = wanted;
            }
            chunkFilled += got;
            sent += got / channels;
        }
        return true;
    }

    private bool EnsureStream()
    {
        if (hasStream && streamChannels == clip.Channels && streamFrequency == clip.Frequency) return true;
        UnloadStream();
        lock (AudioDevice.Sync)
        {
            Raylib.SetAudioStreamBufferSizeDefault(AudioDevice.StreamBufferFrames);
            stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning($"The sound device cannot play {clip.Channels} channels at {clip.Frequency} Hz; '{clip.Name}' plays silently.");
                useDevice = false;
                return false;
            }
        }
        hasStream = true;
        streamChannels = clip.Channels;
        streamFrequency = clip.Frequency;
        chunk = new float[AudioDevice.StreamBufferFrames * clip.Channels];
        Resend();
        return true;
    }

    private void UnloadStream()
    {
        if (!hasStream) return;
        hasStream = false;
        lock (AudioDevice.Sync) Raylib.UnloadAudioStream(stream);
    }
}
