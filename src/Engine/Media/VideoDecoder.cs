using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Media;

/// <summary>One decoded picture: its index in the video (counted at the video's frame rate) and RGBA pixels, rows top to bottom.</summary>
internal readonly record struct VideoFrame(long Index, byte[] Pixels);

/// <summary>
/// One run of ffmpeg decoding a video from a start time to its end, as raw RGBA frames read by a
/// worker thread into a short queue. The queue's bound holds ffmpeg back, so memory stays a few
/// frames however long the video. Disposing kills the process.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    private const int QueueLength = 4;

    private readonly BlockingCollection<VideoFrame> frames = new(QueueLength);
    private readonly ConcurrentBag<byte[]> pool;
    private readonly CancellationTokenSource cancel = new();
    private readonly StringBuilder errors = new();
    private readonly object startGate = new();
    private readonly List<string> arguments;
    private readonly int frameBytes;
    private Process process; // set on the worker, under startGate
    private volatile bool finished;
    private volatile string failure;

    /// <param name="pool">Spent frame buffers of this size, shared across runs so seeking allocates nothing.</param>
    public VideoDecoder(string path, VideoInfo info, double startSeconds, ConcurrentBag<byte[]> pool)
        : this(FileArguments(path, info, (long)Math.Round(startSeconds * info.FrameRate)), info.Width, info.Height, (long)Math.Round(startSeconds * info.FrameRate), pool)
    {
    }

    /// <summary>A run of ffmpeg with the given arguments, which must write raw RGBA frames of the given size to its standard output.</summary>
    public VideoDecoder(List<string> arguments, int width, int height, long startIndex, ConcurrentBag<byte[]> pool)
    {
        this.pool = pool;
        this.arguments = arguments;
        frameBytes = width * height * 4;
        StartIndex = startIndex;
        // Starting a process takes milliseconds: the worker does it, not the frame that seeks.
        new Thread(Run) { IsBackground = true, Name = "Video decoder" }.Start();
    }

    private static List<string> FileArguments(string path, VideoInfo info, long startIndex)
    {
        string rate = info.FrameRate.ToString("R", CultureInfo.InvariantCulture);
        List<string> arguments = ["-v", "error", "-nostdin"];
        if (startIndex > 0) arguments.AddRange(["-ss", (startIndex / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture)]);
        arguments.AddRange([
            "-i", VideoInfo.FfmpegInput(path),
            "-map", "0:v:0", "-an", "-sn", "-dn",
            // A steady rate, so frame k of this run is frame StartIndex + k of the video.
            "-vf", $"fps={rate},scale={info.Width}:{info.Height}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ]);
        return arguments;
    }

    /// <summary>Index of the first frame this run delivers.</summary>
    public long StartIndex { get; }

    /// <summary>Frames read so far.</summary>
    public long Delivered { get; private set; }

    /// <summary>True once the run has ended (the video's end, a failure or disposal) and every frame has been taken.</summary>
    public bool IsDone => finished && held == null && frames.Count == 0;

    /// <summary>Why the run ended early, or null.</summary>
    public string Failure => failure;

    public bool TryPeek(out VideoFrame frame)
    {
        // The queue has no peek; only the main thread takes, so hold the first taken frame here.
        if (held is { } h)
        {
            frame = h;
            return true;
        }
        if (frames.TryTake(out frame))
        {
            held = frame;
            return true;
        }
        return false;
    }

    private VideoFrame? held;

    public bool TryTake(out VideoFrame frame)
    {
        if (!TryPeek(out frame)) return false;
        held = null;
        return true;
    }

    /// <summary>Gives a spent frame's buffer back for the decoder to fill again.</summary>
    public void Recycle(VideoFrame frame)
    {
        if (frame.Pixels?.Length == frameBytes && pool.Count < QueueLength + 2) pool.Add(frame.Pixels);
    }

    private void Run()
    {
        try
        {
            lock (startGate)
            {
                if (cancel.IsCancellationRequested) return;
                process = ChildProcesses.Start("ffmpeg", arguments, out string startFailure);
                if (process == null)
                {
                    failure = startFailure;
                    return;
                }
            }
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (errors) if (errors.Length < 2000) errors.AppendLine(e.Data);
            };
            process.BeginErrorReadLine();
            ReadFrames();
        }
        finally
        {
            finished = true;
            frames.CompleteAdding();
            if (process != null)
            {
                ChildProcesses.Kill(process);
                process.Dispose();
            }
        }
    }

    private void ReadFrames()
    {
        var stream = process.StandardOutput.BaseStream;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                if (!pool.TryTake(out var buffer)) buffer = new byte[frameBytes];
                if (!ReadFully(stream, buffer))
                {
                    pool.Add(buffer);
                    break;
                }
                frames.Add(new VideoFrame(StartIndex + Delivered, buffer), cancel.Token);
                Delivered++;
            }
            if (!cancel.IsCancellationRequested)
            {
                process.WaitForExit();
                if (process.ExitCode != 0 && Delivered == 0)
                {
                    string text;
                    lock (errors) text = errors.ToString();
                    failure = VideoInfo.FirstLine(text) ?? $"ffmpeg failed with code {process.ExitCode}";
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed while reading or waiting for room.
        }
    }

    private static bool ReadFully(Stream stream, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    public void Dispose()
    {
        lock (startGate)
        {
            if (cancel.IsCancellationRequested) return;
            cancel.Cancel();
            ChildProcesses.Kill(process);
        }
        finished = true;
    }
}
