using System.Diagnostics;
using Engine.Hosts;

namespace Engine.Tests;

/// <summary>Small real video files made with ffmpeg once per test run, and helpers to wait on decoding.</summary>
internal static class MediaFixtures
{
    public const int Width = 64, Height = 48, FrameRate = 10;

    private static readonly Lazy<string> folder = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), $"engine-tests-media-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        };
        return dir;
    });

    private static readonly Lazy<string> withSound = new(() => Make("sound.mp4", 2,
        ["-f", "lavfi", "-i", $"testsrc=size={Width}x{Height}:rate={FrameRate}", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100"]));

    private static readonly Lazy<string> pictureOnly = new(() => Make("picture.mp4", 1,
        ["-f", "lavfi", "-i", $"testsrc=size={Width}x{Height}:rate={FrameRate}"]));

    /// <summary>Two seconds, 20 frames of 64x48 at 10 frames a second, with a 440 Hz tone.</summary>
    public static string VideoWithSound => withSound.Value;

    /// <summary>One second, 10 frames of 64x48, no sound.</summary>
    public static string VideoWithoutSound => pictureOnly.Value;

    /// <summary>A copy of a fixture under a name of its own, so a test can find the processes that read it.</summary>
    public static string CopyOf(string fixture, string name)
    {
        var path = Path.Combine(folder.Value, $"{name}-{Guid.NewGuid():N}.mp4");
        File.Copy(fixture, path);
        return path;
    }

    /// <summary>A file of the given bytes in the fixture folder.</summary>
    public static string FileWith(string name, byte[] bytes)
    {
        var path = Path.Combine(folder.Value, $"{Guid.NewGuid():N}-{name}");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The RGBA pixels ffmpeg itself decodes for one frame of a file.</summary>
    public static byte[] FramePixels(string path, int index)
    {
        var output = Run(["-v", "error", "-i", path, "-vf", $"select=eq(n\\,{index})", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        if (output.Length != Width * Height * 4) throw new InvalidOperationException($"ffmpeg gave {output.Length} bytes for frame {index}.");
        return output;
    }

    /// <summary>Mean difference per channel between two pictures of the same size.</summary>
    public static double MeanDifference(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return double.PositiveInfinity;
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    /// <summary>Live (not yet reaped or zombie) processes of ffmpeg or ffprobe whose command line mentions the file.</summary>
    public static int ProcessesReading(string path)
    {
        int count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (!cmdline.Contains(path) || !(cmdline.StartsWith("ffmpeg") || cmdline.StartsWith("ffprobe"))) continue;
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                char state = stat[stat.LastIndexOf(')') + 2];
                if (state != 'Z' && state != 'X') count++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return count;
    }

    /// <summary>Waits (a little at a time, for processes outside the frame loop) until no process reads the file.</summary>
    public static bool NoProcessReads(string path) => SpinWait.SpinUntil(() => ProcessesReading(path) == 0, TimeSpan.FromSeconds(10));

    /// <summary>
    /// Steps frames until the condition holds, letting the decoding processes run between frames;
    /// fails after a generous wall-clock limit (frame time stays what each step gives).
    /// </summary>
    public static int StepUntilDecoded(this HeadlessHost host, Func<bool> condition, string description, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        for (int frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (watch.Elapsed.TotalSeconds > seconds) throw new FrameBudgetExceededException($"Still waiting after {frames} frames and {seconds} s: {description}");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static string Make(string name, double seconds, string[] inputs)
    {
        var path = Path.Combine(folder.Value, name);
        Run(["-v", "error", "-y", .. inputs, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-pix_fmt", "yuv420p", "-c:v", "libx264", "-g", "5", "-c:a", "aac", path]);
        return path;
    }

    private static byte[] Run(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        Process process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("These tests make their videos with ffmpeg, which is not installed (apt-get install ffmpeg).", ex);
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            using var output = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors.Result}");
            return output.ToArray();
        }
    }
}
