using NLayer;

namespace Engine.Audio;

/// <summary>MPEG audio (MP3, and layers I and II) to an <see cref="AudioClip"/> of float samples, with NLayer.</summary>
public static class Mp3Decoder
{
    // Kilobits per second by [table][index]; index 0 (free format) and 15 (bad) are not accepted.
    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG-2/2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG-2/2.5 layers II and III
    ];

    private static readonly int[] SampleRatesMpeg1 = [44100, 48000, 32000];

    /// <summary>How far past an ID3 tag the first frame may start (some encoders pad).</summary>
    private const int MaxJunkBeforeFirstFrame = 64 * 1024;

    private readonly record struct FrameHeader(int Version, int Layer, int SampleRate, int Length)
    {
        public bool SameStream(FrameHeader other) => Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate;
    }

    /// <summary>An ID3v2 tag at the start, or an MPEG audio frame header there (sync bits, valid version, layer, bitrate and sample rate).</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 3 && bytes[0] == (byte)'I' && bytes[1] == (byte)'D' && bytes[2] == (byte)'3')
        || TryReadHeader(bytes, out _);

    /// <summary>
    /// Decodes the whole file into a new clip with the file's channels and sample rate. False, and
    /// no clip, when the bytes are not MPEG audio, hold no complete frame, or end inside a frame.
    /// </summary>
    public static bool TryDecode(byte[] bytes, string name, out AudioClip clip, Host host = null)
    {
        clip = null;
        if (bytes == null || !LooksLikeMp3(bytes) || !IsWhole(bytes)) return false;
        float[] samples;
        int channels, sampleRate, count;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var mpeg = new MpegFile(stream);
            channels = mpeg.Channels;
            sampleRate = mpeg.SampleRate;
            if (channels < 1 || sampleRate < 1) return false;
            samples = new float[Math.Max(4096, channels * 1152 * 64)];
            count = 0;
            var chunk = new float[channels * 1152 * 8];
            int read;
            while ((read = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                if (count + read > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + read));
                Array.Copy(chunk, 0, samples, count, read);
                count += read;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // NLayer signals damaged streams with assorted exception types.
            return false;
        }
        int frames = count / channels;
        if (frames == 0) return false;
        clip = AudioClip.Create(name, frames, channels, sampleRate, false, host);
        if (samples.Length != frames * channels) Array.Resize(ref samples, frames * channels);
        clip.SetData(samples, 0);
        return true;
    }

    /// <summary>Walks the frames: at least one whole frame, and no frame that runs past the end.</summary>
    private static bool IsWhole(byte[] bytes)
    {
        int pos = 0;
        // One or more ID3v2 tags, each "ID3", version, flags, and a 28-bit size in four 7-bit bytes.
        while (bytes.Length - pos >= 3 && bytes[pos] == 'I' && bytes[pos + 1] == 'D' && bytes[pos + 2] == '3')
        {
            if (bytes.Length - pos < 10) return false;
            int size = 0;
            for (int i = 6; i < 10; i++)
            {
                if (bytes[pos + i] >= 0x80) return false;
                size = (size << 7) | bytes[pos + i];
            }
            bool footer = (bytes[pos + 5] & 0x10) != 0;
            long end = (long)pos + 10 + size + (footer ? 10 : 0);
            if (end >= bytes.Length) return false;
            pos = (int)end;
        }

        // After a tag, tolerate padding before the first frame, but then ask for two frames in a row
        // so a chance sync pattern in junk is not taken for audio.
        int start = pos;
        int limit = (int)Math.Min(bytes.Length - 4L, (long)start + MaxJunkBeforeFirstFrame);
        for (; pos <= limit; pos++)
        {
            if (!TryReadHeader(bytes.AsSpan(pos), out var first)) continue;
            int frames = CountFrames(bytes, pos, first, out bool truncated);
            if (truncated) return false;
            if (pos == start ? frames >= 1 : frames >= 2) return true;
        }
        return false;
    }

    private static int CountFrames(byte[] bytes, int pos, FrameHeader first, out bool truncated)
    {
        truncated = false;
        int frames = 0;
        while (pos < bytes.Length)
        {
            if (!TryReadHeader(bytes.AsSpan(pos), out var header) || !header.SameStream(first))
                return frames; // trailing data (an ID3v1 tag, say) ends the stream
            if ((long)pos + header.Length > bytes.Length)
            {
                truncated = true;
                return frames;
            }
            pos += header.Length;
            frames++;
        }
        return frames;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> b, out FrameHeader header)
    {
        header = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
        int versionBits = (b[1] >> 3) & 3; // 0 = MPEG-2.5, 1 = reserved, 2 = MPEG-2, 3 = MPEG-1
        int layerBits = (b[1] >> 1) & 3;   // 0 = reserved, 1 = III, 2 = II, 3 = I
        int bitrateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        int padding = (b[2] >> 1) & 1;
        int emphasis = b[3] & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3 || emphasis == 2) return false;

        int layer = 4 - layerBits;
        bool mpeg1 = versionBits == 3;
        int table = mpeg1 ? layer - 1 : (layer == 1 ? 3 : 4);
        int bitrate = Bitrates[table][bitrateIndex] * 1000;
        int sampleRate = SampleRatesMpeg1[rateIndex] / (versionBits == 3 ? 1 : versionBits == 2 ? 2 : 4);
        int length = layer switch
        {
            1 => (12 * bitrate / sampleRate + padding) * 4,
            2 => 144 * bitrate / sampleRate + padding,
            _ => (mpeg1 ? 144 : 72) * bitrate / sampleRate + padding,
        };
        if (length < 4) return false;
        header = new FrameHeader(versionBits, layer, sampleRate, length);
        return true;
    }
}
