/*
 * Runs ffprobe on a media file and turns its JSON answer into the sizes, rate and length that
 * decoding is set up from. Probe starts the process, drains its output, and hands the text to
 * Parse once the exit code is 0. Parse picks one picture stream and one sound stream, then reads
 * fields through small helpers that turn missing or unreadable values into null or 0, so it can
 * fall back step by step. Nothing is shared between calls. FfmpegInput and FirstLine also serve
 * the decoder and the recorder.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Media;

/// <summary>What a video file holds, as ffprobe reports it: picture size, frame rate, length and its sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, long FrameCount, int AudioChannels, int AudioSampleRate)
{
    /// <summary>
    /// Parse leaves 0 for a missing stream or an unreadable sample rate, so either zero means no
    /// sound.
    /// </summary>
    public bool HasAudio => AudioChannels > 0 && AudioSampleRate > 0;

    /// <summary>Longest a probe may take before the file is given up as unreadable.</summary>
    private static readonly TimeSpan ProbeTimeLimit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Probes the file with ffprobe (blocking: call on a worker). Null, with the reason, when the
    /// file cannot be read or holds no picture.
    /// </summary>
    public static VideoInfo Probe(string path, out string failure)
    {
        var process = ChildProcesses.Start("ffprobe",
            ["-v", "error", "-print_format", "json", "-show_streams", "-show_format", FfmpegInput(path)], out failure);
        if (process == null) return null;
        try
        {
            // Both pipes are drained while waiting: if one filled up, ffprobe would block on
            // writing and run into the time limit.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(ProbeTimeLimit))
            {
                failure = "reading the file took too long";
                return null;
            }
            if (process.ExitCode != 0)
            {
                failure = FirstLine(errors.Result) ?? $"ffprobe failed with code {process.ExitCode}";
                return null;
            }
            return Parse(output.Result, out failure);
        }
        finally
        {
            // Reached on the time-out return too, where ffprobe is still running and has to be
            // stopped.
            ChildProcesses.Kill(process);
            process.Dispose();
        }
    }

    /// <summary>ffmpeg's input argument for a local file: the file protocol named, so no name is taken for an option or another protocol.</summary>
    internal static string FfmpegInput(string path) => "file:" + Path.GetFullPath(path);

    internal static string FirstLine(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // Trimming first keeps leading blank lines from giving an empty result; the second trim
        // drops the '\r' of a Windows line end.
        var line = text.Trim().Split('\n')[0].Trim();
        return line.Length > 300 ? line[..300] : line;
    }

    internal static VideoInfo Parse(string json, out string failure)
    {
        failure = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            JsonElement? video = null, audio = null;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    string type = Text(s, "codec_type");
                    // The first match of each kind wins. Cover pictures are passed over because
                    // artwork in a sound file is listed as a video stream.
                    if (type == "video" && video == null && !IsCoverPicture(s)) video = s;
                    else if (type == "audio" && audio == null) audio = s;
                }
            }
            if (video is not { } v)
            {
                failure = "the file holds no video picture";
                return null;
            }
            int width = Int(v, "width"), height = Int(v, "height");
            if (width <= 0 || height <= 0)
            {
                failure = "the video has no picture size";
                return null;
            }
            // ffmpeg turns rotated recordings upright while decoding, so the frames come out turned.
            if (Math.Abs(Rotation(v)) % 180 == 90) (width, height) = (height, width);

            double rate = Rate(Text(v, "avg_frame_rate"));
            if (rate <= 0) rate = Rate(Text(v, "r_frame_rate"));
            // From here the rate is above 0 and at most 1000, so dividing by it is defined.
            if (rate <= 0 || rate > 1000) rate = 25;

            double length = Number(Text(v, "duration"));
            if (length <= 0 && root.TryGetProperty("format", out var format)) length = Number(Text(format, "duration"));
            // Without a stored count it is worked out: 10 s at 30000/1001 gives 299.7, rounded to
            // 300.
            long frames = long.TryParse(Text(v, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : (long)Math.Round(Math.Max(0, length) * rate);
            // The reverse case: 250 counted frames at 25 a second give 10 s. With neither known,
            // both stay 0.
            if (length <= 0) length = frames / rate;

            int channels = 0, sampleRate = 0;
            if (audio is { } a)
            {
                // Six-channel sound is reported as 2.
                channels = Math.Min(2, Int(a, "channels"));
                sampleRate = (int)Number(Text(a, "sample_rate"));
            }
            return new VideoInfo(width, height, rate, Math.Max(0, length), frames, channels, sampleRate);
        }
        catch (JsonException)
        {
            failure = "ffprobe gave an unreadable answer";
            return null;
        }
    }

    private static bool IsCoverPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var pic)
        && pic.ValueKind == JsonValueKind.Number && pic.GetInt32() == 1;

    /// <summary>
    /// Degrees with their sign, side data before the older tag. The caller swaps the sides for -90
    /// or 270, but not for 180.
    /// </summary>
    private static int Rotation(JsonElement stream)
    {
        if (stream.TryGetProperty("side_data_list", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var side in list.EnumerateArray())
                if (side.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number)
                    return (int)Math.Round(r.GetDouble());
        if (stream.TryGetProperty("tags", out var tags) && int.TryParse(Text(tags, "rotate"), out int rotate)) return rotate;
        return 0;
    }

    /// <summary>
    /// Numbers come back as their raw text, so a field parses alike whether ffprobe quotes it or
    /// not.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p)
            ? p.ValueKind switch { JsonValueKind.String => p.GetString(), JsonValueKind.Number => p.GetRawText(), _ => null }
            : null;

    private static int Int(JsonElement e, string name) => (int)Math.Clamp(Number(Text(e, name)), 0, int.MaxValue);

    /// <summary>
    /// Null, "N/A", NaN and infinity all become 0, which Parse treats as unknown.
    /// </summary>
    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : 0;

    /// <summary>A rate written as "num/den" (or a plain number); 0 when unknown ("0/0").</summary>
    private static double Rate(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return Number(text);
        double num = Number(text[..slash]), den = Number(text[(slash + 1)..]);
        return den > 0 ? num / den : 0;
    }
}
