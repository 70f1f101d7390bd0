using Engine.Audio;

namespace Engine.Media.Recording;

/// <summary>
/// Feeds an audio source's sound to a writer: after each frame, the samples the clock has reached
/// since the last frame are taken from the source's clip, ending at its play position, turned to the
/// writer's channels and rate. A source that is muted, stopped or streamed gives silence, so the
/// sound track keeps pace with the picture. With <c>mute</c> the source is not heard while it is recorded.
/// </summary>
public sealed class AudioInput : IDisposable
{
    private readonly Mp4Writer writer;
    private readonly IRecordingClock clock;
    private readonly AudioSource source;
    private readonly Host host;
    private readonly bool mute;
    private float[] clipSamples = [], fileSamples = [];
    private long written;
    private bool disposed;

    public AudioInput(Mp4Writer writer, IRecordingClock clock, AudioSource source, bool mute)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(clock);
        this.writer = writer;
        this.clock = clock;
        this.source = source;
        this.mute = mute;
        host = writer.Host;
        if (mute && Component.Exists(source)) source.HeldForRecording = true;
        if (writer.SampleRate == 0) host.Log.Warning("Recording: the writer has no sound track; the audio input gives nothing.");
        host.AfterRender += OnFrameDrawn;
    }

    /// <summary>Per-channel samples given to the writer so far.</summary>
    public long SamplesWritten => written;

    private void OnFrameDrawn()
    {
        if (disposed || writer.IsClosed || writer.SampleRate == 0) return;
        long due = (long)Math.Floor(clock.Seconds * writer.SampleRate);
        // A long stall is not made up for beyond a second: the track is padded to the picture at the end.
        int count = (int)Math.Min(due - written, writer.SampleRate);
        if (count <= 0) return;
        written = due;
        int channels = writer.Channels;
        if (fileSamples.Length < count * channels) fileSamples = new float[count * channels];
        var output = fileSamples.AsSpan(0, count * channels);
        if (!Fill(output, count, channels)) output.Clear();
        writer.WriteSamples(output);
    }

    /// <summary>The newest <paramref name="count"/> samples before the play position, mapped to the writer's rate and channels; false for silence.</summary>
    private bool Fill(Span<float> output, int count, int channels)
    {
        if (!Component.Exists(source) || source.Mute || !source.IsPlaying) return false;
        var clip = source.Clip;
        if (!EngineObject.Exists(clip) || clip.Reader != null || clip.Samples == 0) return false;
        double step = clip.Frequency / (double)writer.SampleRate;
        int span = Math.Min(clip.Samples, (int)Math.Ceiling(count * step) + 1);
        int from = source.TimeSamples - span;
        if (clipSamples.Length < span * clip.Channels) clipSamples = new float[span * clip.Channels];
        int got = from >= 0
            ? clip.CopyTo(from, clipSamples.AsSpan(0, span * clip.Channels))
            : CopyWrapped(clip, from, span);
        if (got < span * clip.Channels) clipSamples.AsSpan(got, span * clip.Channels - got).Clear();
        for (int i = 0; i < count; i++)
        {
            int at = Math.Min(span - 1, (int)(span - (count - i) * step));
            at = Math.Max(0, at) * clip.Channels;
            for (int c = 0; c < channels; c++)
                output[i * channels + c] = clip.Channels == channels ? clipSamples[at + c]
                    : channels == 1 ? Average(at, clip.Channels)
                    : clipSamples[at + Math.Min(c, clip.Channels - 1)];
        }
        return true;
    }

    /// <summary>A range that starts before the clip's beginning: its start comes from the clip's end (the microphone's clip loops).</summary>
    private int CopyWrapped(AudioClip clip, int from, int span)
    {
        int tail = -from;
        int got = clip.CopyTo(clip.Samples - tail, clipSamples.AsSpan(0, tail * clip.Channels));
        return got + clip.CopyTo(0, clipSamples.AsSpan(tail * clip.Channels, (span - tail) * clip.Channels));
    }

    private float Average(int at, int channels)
    {
        float sum = 0;
        for (int c = 0; c < channels; c++) sum += clipSamples[at + c];
        return sum / channels;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.AfterRender -= OnFrameDrawn;
        if (mute && Component.Exists(source)) source.HeldForRecording = false;
    }
}
