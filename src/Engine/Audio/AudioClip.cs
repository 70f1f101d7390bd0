namespace Engine.Audio;

/// <summary>
/// Sound as float samples (-1..1), channels interleaved. Sample counts and offsets are per
/// channel (one "sample" is one frame of all channels). Data may be read and written from any thread.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] data;

    private AudioClip(Host host, string name, int lengthSamples, int channels, int frequency, bool stream) : base(host)
    {
        Name = name ?? "";
        Samples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        data = new float[(long)lengthSamples * channels];
    }

    /// <summary>A silent clip of the given length. Zero samples is allowed (an empty sound).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, Host host = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if ((long)lengthSamples * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip would not fit in memory.");
        return new AudioClip(Host.RequireCurrent(host), name, lengthSamples, channels, frequency, stream);
    }

    public string Name { get; set; }

    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>Marks a clip meant to be played while it is fed rather than loaded whole; the data is kept either way.</summary>
    public bool IsStreamed { get; }

    /// <summary>
    /// Writes interleaved samples starting at a per-channel sample offset. False (nothing written)
    /// when the data is null, the clip is destroyed, or the data does not fit inside the clip.
    /// </summary>
    public bool SetData(float[] samples, int offsetSamples)
    {
        if (!Fits(samples, offsetSamples)) return false;
        lock (data) Array.Copy(samples, 0, data, (long)offsetSamples * Channels, samples.Length);
        return true;
    }

    /// <summary>
    /// Fills the array with interleaved samples from a per-channel sample offset. False (array
    /// untouched) when the array is null, the clip is destroyed, or the range runs past the clip's end.
    /// </summary>
    public bool GetData(float[] samples, int offsetSamples)
    {
        if (!Fits(samples, offsetSamples)) return false;
        lock (data) Array.Copy(data, (long)offsetSamples * Channels, samples, 0, samples.Length);
        return true;
    }

    private bool Fits(float[] samples, int offsetSamples) =>
        samples != null && !IsDestroyed && offsetSamples >= 0 && offsetSamples <= Samples
        && (long)offsetSamples * Channels + samples.Length <= data.Length;

    public override string ToString() => $"{Name} ({Samples} samples, {Channels} ch, {Frequency} Hz)";
}
