/*
 * Covers how clips store samples and how MP3 bytes are recognised and decoded into clips. The clip
 * tests write and read data through SetData and GetData, including input that must be refused
 * without side effects. The decoder tests first try LooksLikeMp3 on short byte rows, then pass
 * TryDecode a real sine and a range of damaged input. That sine comes from SineMp3, which runs
 * ffmpeg on first use and shares the bytes with the later tests, so ffmpeg has to be installed.
 */
using System.Diagnostics;
using Engine.Audio;
using Xunit;

namespace Engine.Tests;

public class AudioClipTests : EngineTest
{
    [Fact]
    public void CreateGivesASilentClipOfTheGivenShape()
    {
        // The stream flag alone, with no reader behind it, still gives a clip whose data can be
        // read.
        var clip = AudioClip.Create("voice", 44100 * 2, 2, 44100, stream: true);

        Assert.Equal("voice", clip.Name);
        Assert.Equal(88200, clip.Samples);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(2f, clip.Length, 5);
        Assert.True(clip.IsStreamed);
        // Samples counts per channel, so the interleaved buffer needs 88200 * 2 floats.
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        Assert.All(data, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void DataRoundTripsAtAnOffsetCountedPerChannel()
    {
        var clip = AudioClip.Create("c", 10, 2, 8000, false, host);
        float[] written = [0.1f, -0.2f, 0.3f, -0.4f, 0.5f, -0.6f];

        // Offset 3 means three samples per channel, so writing starts at float 3 * 2 = 6 and fills
        // 6 to 11 of the 20.
        Assert.True(clip.SetData(written, 3));

        var all = new float[20];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new float[6], all[..6]);
        Assert.Equal(written, all[6..12]);
        Assert.Equal(new float[8], all[12..]);

        var part = new float[6];
        Assert.True(clip.GetData(part, 3));
        Assert.Equal(written, part);
    }

    [Fact]
    public void DataThatDoesNotFitIsRefusedAndLeavesTheClipAsItWas()
    {
        var clip = AudioClip.Create("c", 4, 1, 44100, false);
        Assert.True(clip.SetData([1f, 1f, 1f, 1f], 0));

        Assert.False(clip.SetData(new float[5], 0));
        // Two samples from offset 3 would end at 5 in a clip of 4; a write that fits only in part
        // is refused whole.
        Assert.False(clip.SetData(new float[2], 3));
        Assert.False(clip.SetData(new float[1], -1));
        Assert.False(clip.SetData(null, 0));
        // The nines are markers: a refused read must leave the caller's buffer untouched.
        var read = new float[] { 9f, 9f };
        Assert.False(clip.GetData(read, 3));
        Assert.Equal([9f, 9f], read);

        var all = new float[4];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal([1f, 1f, 1f, 1f], all);
    }

    [Fact]
    public void AnEmptyClipIsAllowedButBadShapesAreNot()
    {
        var empty = AudioClip.Create("empty", 0, 1, 44100, true);
        Assert.Equal(0, empty.Samples);
        Assert.Equal(0f, empty.Length);
        // Reading nothing from an empty clip counts as success, not as data that doesn't fit.
        Assert.True(empty.GetData([], 0));

        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", -1, 1, 44100, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 1, 0, 44100, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 1, 1, 0, false));
    }

    [Fact]
    public void ADestroyedClipRefusesData()
    {
        var clip = AudioClip.Create("c", 4, 1, 44100, false);
        EngineObject.DestroyImmediate(clip);
        // One sample at offset 0 would fit this clip, so only its destruction can explain the
        // refusal.
        Assert.False(clip.SetData(new float[1], 0));
        Assert.False(clip.GetData(new float[1], 0));
    }
}

public class Mp3DecoderTests : EngineTest
{
    /// <summary>
    /// Each row is a label, the bytes and the expected verdict. The rejected header rows differ
    /// from the first accepted 0xFF, 0xFB row in a single byte, so a failure points at one check.
    /// Layer II counts as a match too.
    /// </summary>
    public static TheoryData<string, byte[], bool> Detection => new()
    {
        { "ID3 tag", [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 0], true },
        { "MPEG-1 layer III, 128 kbit/s, 44.1 kHz", [0xFF, 0xFB, 0x90, 0x64], true },
        { "MPEG-2 layer III, 64 kbit/s, 22.05 kHz", [0xFF, 0xF3, 0x80, 0xC4], true },
        { "MPEG-1 layer II", [0xFF, 0xFD, 0x90, 0x00], true },
        { "sync bits incomplete", [0xFF, 0xDB, 0x90, 0x64], false },
        { "reserved version", [0xFF, 0xEB, 0x90, 0x64], false },
        { "reserved layer", [0xFF, 0xF9, 0x90, 0x64], false },
        { "bad bitrate", [0xFF, 0xFB, 0xF0, 0x64], false },
        { "free-format bitrate", [0xFF, 0xFB, 0x00, 0x64], false },
        { "reserved sample rate", [0xFF, 0xFB, 0x9C, 0x64], false },
        { "raw float noise", FloatNoise(), false },
        { "text", "Hello, this is not audio."u8.ToArray(), false },
        { "too short", [0xFF, 0xFB], false },
        { "empty", [], false },
    };

    private static byte[] FloatNoise()
    {
        // The fixed seed repeats the same bytes on each run, so a chance match with a frame header
        // can't come and go.
        var random = new Random(7);
        var samples = new float[256];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 2 - 1) * 0.5f;
        var bytes = new byte[samples.Length * 4];
        // BlockCopy counts in bytes, not elements, so this copies the raw memory of the 256 floats
        // as 1024 bytes.
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Detection))]
    public void LooksLikeMp3(string what, byte[] bytes, bool expected)
    {
        Assert.True(expected == Mp3Decoder.LooksLikeMp3(bytes), what);
    }

    /// <summary>One second of a 440 Hz sine as MP3, made by ffmpeg once per test run.</summary>
    internal static byte[] SineMp3 => sineMp3.Value;

    /// <summary>
    /// Lazy runs the factory once and also keeps an exception it throws, so a failed ffmpeg run
    /// fails each test that reads SineMp3 with the same error.
    /// </summary>
    private static readonly Lazy<byte[]> sineMp3 = new(() =>
    {
        // The process id keeps test runs going on at the same time from writing to one file.
        string path = Path.Combine(Path.GetTempPath(), $"engine-tests-sine-{Environment.ProcessId}.mp3");
        // Frequency, duration, channel count and rate are repeated in the assertions of the
        // decoding test; change them together.
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-ac", "1", "-ar", "44100", "-b:a", "64k", path])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        Process process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("These tests make their MP3 with ffmpeg, which is not installed (apt-get install ffmpeg).", ex);
        }
        // Read before waiting: if the error pipe filled up while this process sat in WaitForExit,
        // ffmpeg would block and neither would finish.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed to make the test MP3: {errors}");
        try { return File.ReadAllBytes(path); }
        finally { File.Delete(path); }
    });

    [Fact]
    public void DecodesAGeneratedMp3WithItsRateChannelsAndLength()
    {
        var bytes = SineMp3;
        Assert.True(Mp3Decoder.LooksLikeMp3(bytes));

        Assert.True(Mp3Decoder.TryDecode(bytes, "sine", out var clip));

        Assert.Equal("sine", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.False(clip.IsStreamed);
        // MP3 stores whole frames and encoders pad the ends, so the length is only close to one
        // second.
        Assert.InRange(clip.Length, 0.95f, 1.1f);

        // The middle of the clip is a full-scale-ish sine at 440 Hz: count its zero crossings.
        var data = new float[clip.Samples];
        Assert.True(clip.GetData(data, 0));
        // Takes 0.25 s to 0.75 s, away from the padding at both ends.
        var middle = data.AsSpan(11025, 22050);
        float peak = 0;
        int crossings = 0;
        for (int i = 1; i < middle.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(middle[i]));
            // Zero counts as positive, so a wave that touches zero on its way through is counted
            // once.
            if ((middle[i - 1] < 0) != (middle[i] < 0)) crossings++;
        }
        Assert.InRange(peak, 0.05f, 1.01f);
        // A sine crosses zero twice per cycle: 2 * 440 over half a second is 440, give or take 10.
        Assert.InRange(crossings, 2 * 440 / 2 - 10, 2 * 440 / 2 + 10);
    }

    [Fact]
    public async Task DecodingOnAWorkerThreadNeedsOnlyTheHost()
    {
        var bytes = SineMp3;
        var clip = await Task.Run(() => Mp3Decoder.TryDecode(bytes, "worker", out var c, host) ? c : null);
        Assert.NotNull(clip);
        Assert.Same(host, clip.Host);
    }

    [Fact]
    public void TruncatedGarbageAndTextAreRefusedWithoutAClip()
    {
        var bytes = SineMp3;
        // Cut-off streams must be refused outright rather than returned as shorter clips, and null
        // must give false, not an exception.
        byte[][] bad =
        [
            bytes[..(bytes.Length / 2 + 7)],
            bytes[..10],
            bytes[..200],
            "ID3 but then plain words follow here, nothing else"u8.ToArray(),
            [0xFF, 0xFB, 0x90, 0x64, 1, 2, 3],
            FloatNoise(),
            [],
            null,
        ];
        foreach (var b in bad)
        {
            Assert.False(Mp3Decoder.TryDecode(b, "bad", out var clip), $"{b?.Length} bytes");
            Assert.Null(clip);
        }

        var random = new Random(3);
        var noise = new byte[8192];
        for (int i = 0; i < 20; i++)
        {
            random.NextBytes(noise);
            // Stamps on a header that LooksLikeMp3 accepts, so the noise gets past detection. The
            // result is ignored because the test only demands that TryDecode doesn't throw.
            noise[0] = 0xFF; noise[1] = 0xFB; noise[2] = 0x90; noise[3] = 0x64;
            Mp3Decoder.TryDecode(noise, "noise", out _);
        }
    }
}
