namespace Engine.Audio;

/// <summary>
/// Supplies the samples of a clip that is decoded while it plays (a video's sound, say). Called
/// on the main thread; neither call may block.
/// </summary>
public interface IAudioClipReader
{
    /// <summary>The next <see cref="Read"/> continues from this per-channel sample offset.</summary>
    void Seek(int offsetSamples);

    /// <summary>Fills the start of the span with the next interleaved samples that are ready; returns how many (0 when none are yet).</summary>
    int Read(Span<float> interleaved);
}

/// <summary>
/// Sound as float samples (-1..1), channels interleaved. Sample counts and offsets are per
/// channel (one "sample" is one frame of all channels). Data may be read and written from any thread.
/// A clip made with a reader keeps no data: its samples come from the reader as it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] data;

    private AudioClip(Host host, string name, int lengthSamples, int channels, int frequency, bool stream, IAudioClipReader reader) : base(host)
    {
        Name = name ?? "";
        Samples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream || reader != null;
        Reader = reader;
        data = reader == null ? new float[(long)lengthSamples * channels] : [];
    }

    /// <summary>A silent clip of the given length. Zero samples is allowed (an empty sound).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, Host host = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if ((long)lengthSamples * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip would not fit in memory.");
        return new AudioClip(Host.RequireCurrent(host), name, lengthSamples, channels, frequency, stream, null);
    }

    /// <summary>A streamed clip of the given length whose samples the reader supplies while it plays.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, IAudioClipReader reader, Host host = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(Host.RequireCurrent(host), name, lengthSamples, channels, frequency, true, reader);
    }

    public string Name { get; set; }

    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>Marks a clip meant to be played while it is fed rather than loaded whole; the data is kept either way, unless a reader supplies it.</summary>
    public bool IsStreamed { get; }

    /// <summary>The reader of a clip decoded while it plays; null for a clip that holds its data.</summary>
    public IAudioClipReader Reader { get; }

    /// <summary>
    /// Writes interleaved samples starting at a per-channel sample offset. False (nothing written)
    /// when the data is null, the clip is destroyed or has a reader, or the data does not fit inside the clip.
    /// </summary>
    public bool SetData(float[] samples, int offsetSamples)
    {
        if (!Fits(samples, offsetSamples)) return false;
        lock (data) Array.Copy(samples, 0, data, (long)offsetSamples * Channels, samples.Length);
        return true;
    }

    /// <summary>
    /// Fills the array with interleaved samples from a per-channel sample offset. False (array
    /// untouched) when the array is null, the clip is destroyed or has a reader, or the range runs past the clip's end.
    /// </summary>
    public bool GetData(float[] samples, int offsetSamples)
    {
        if (!Fits(samples, offsetSamples)) return false;
        lock (data) Array.Copy(data, (long)offsetSamples * Channels, samples, 0, samples.Length);
        return true;
    }

    private bool Fits(float[] samples, int offsetSamples) =>
        samples != null && !IsDestroyed && Reader == null && offsetSamples >= 0 && offsetSamples <= Samples
        && (long)offsetSamples * Channels + samples.Length <= data.Length;

    /// <summary>Copies interleaved samples from a per-channel offset into the span, as many as the clip holds from there; returns how many.</summary>
    internal int CopyTo(int offsetSamples, Span<float> interleaved)
    {
        if (IsDestroyed || Reader != null || offsetSamples < 0 || offsetSamples >= Samples) return 0;
        long start = (long)offsetSamples * Channels;
        int count = (int)Math.Min(interleaved.Length, data.Length - start);
        lock (data) data.AsSpan((int)start, count).CopyTo(interleaved);
        return count;
    }

    public override string ToString() => $"{Name} ({Samples} samples, {Channels} ch, {Frequency} Hz)";
}
