using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Sound files as the app's content carries them: MP3, or raw 32-bit little-endian float samples.</summary>
public static class AudioFile
{
    public const int RAW_FREQUENCY = 44100;

    /// <summary>
    /// MP3 when the bytes plainly are MP3 and decode, otherwise raw float samples (mono,
    /// <see cref="RAW_FREQUENCY"/>). <paramref name="error"/> says why bytes that looked like MP3 were
    /// read as raw samples: raw samples can begin with bytes that pass for an MP3 frame header.
    /// </summary>
    public static AudioClip Decode(byte[] bytes, string name, out string error, Host host = null)
    {
        error = null;
        if (Mp3Decoder.LooksLikeMp3(bytes))
        {
            if (Mp3Decoder.TryDecode(bytes, name, out var mp3, host)) return mp3;
            error = "not a readable MP3, read as raw samples";
        }
        return RawFloat(bytes, name, host);
    }

    /// <summary>Consecutive 32-bit float samples; trailing bytes that do not fill a sample are dropped.</summary>
    public static AudioClip RawFloat(byte[] bytes, string name, Host host = null)
    {
        int count = bytes.Length / sizeof(float);
        var samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * sizeof(float), sizeof(float)));
        var clip = AudioClip.Create(name, count, 1, RAW_FREQUENCY, true, host);
        clip.SetData(samples, 0);
        return clip;
    }
}
