using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Media.Recording;

/// <summary>
/// Writes an MP4 file (H.264, and AAC when there is sound) through ffmpeg. Frames (RGBA, rows bottom
/// to top) go to the encoder's standard input from a worker thread, so a slow encoder never holds
/// up a frame; samples go to a side file that is muxed in when the recording is finished. Every
/// file it makes is named ".recording-…" until the finished file is moved to its own name, and is
/// deleted when anything fails, so a failed recording leaves nothing behind.
/// </summary>
public sealed class Mp4Writer : IDisposable
{
    /// <summary>Frames waiting for the encoder; more than this and a frame's time goes to the next frame instead.</summary>
    private const int FramesQueued = 3;

    /// <summary>How long finishing waits for frames still being read back from the GPU.</summary>
    private static readonly TimeSpan ReadBackWait = TimeSpan.FromSeconds(2);

    /// <summary>How long the encoder and the muxer may take to close the file.</summary>
    private static readonly TimeSpan EncoderWait = TimeSpan.FromMinutes(2);

    private readonly Host host;
    private readonly string videoPath, audioPath, partPath;
    private readonly int videoBitRate, keyframeInterval, audioBitRate;
    private readonly BlockingCollection<(byte[] Pixels, int Repeat)> frames = new(FramesQueued);
    private readonly ConcurrentBag<byte[]> spareFrames = new();
    private readonly StringBuilder encoderErrors = new();
    private readonly object encoderGate = new(), audioGate = new();
    private readonly Thread videoThread;
    private FileStream audio;
    private Process encoder;
    private byte[] lastFrame;
    private long framesWritten;
    private int readsInFlight;
    private int dropped; // main thread: frame slots whose pixels the full queue had no room for
    private volatile string failure;
    private bool aborted;
    private Task<string> finishing;

    /// <param name="frameRate">Frames a second of the file; the frames given are placed on this grid.</param>
    /// <param name="sampleRate">Samples a second of the sound track; 0 (or <paramref name="channelCount"/> 0) for a file without sound.</param>
    /// <param name="keyframeInterval">Seconds between key frames.</param>
    /// <param name="directory">Where the file goes; a "recordings" folder in the temporary folder when null.</param>
    public Mp4Writer(int width, int height, int frameRate, int sampleRate, int channelCount,
        int videoBitRate, int keyframeInterval, int audioBitRate, string directory = null, Host host = null)
    {
        this.host = Host.RequireCurrent(host);
        // H.264 in 4:2:0 needs even sides.
        Width = Math.Clamp(width, 2, 8192) & ~1;
        Height = Math.Clamp(height, 2, 8192) & ~1;
        FrameRate = frameRate is > 0 and <= 240 ? frameRate : 30;
        bool sound = sampleRate > 0 && channelCount > 0;
        SampleRate = sound ? Math.Clamp(sampleRate, 8000, 192000) : 0;
        Channels = sound ? Math.Clamp(channelCount, 1, 2) : 0;
        this.videoBitRate = Math.Clamp(videoBitRate, 100_000, 100_000_000);
        this.keyframeInterval = Math.Clamp(keyframeInterval, 1, 60);
        this.audioBitRate = Math.Clamp(audioBitRate, 16_000, 512_000);
        Directory = Path.GetFullPath(directory ?? Path.Combine(Path.GetTempPath(), "recordings"));
        string stem = Path.Combine(Directory, $".recording-{Guid.NewGuid():N}");
        videoPath = stem + ".video.mp4";
        audioPath = stem + ".audio.f32";
        partPath = stem + ".part.mp4";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            if (sound) audio = new FileStream(audioPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot write in {Directory} ({ex.Message})");
        }
        // Starting ffmpeg takes milliseconds: the worker does it, not the frame that starts recording.
        videoThread = new Thread(RunEncoder) { IsBackground = true, Name = "Recording encoder" };
        videoThread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameRate { get; }

    /// <summary>0 for a file without sound.</summary>
    public int SampleRate { get; }

    /// <summary>0 for a file without sound.</summary>
    public int Channels { get; }

    /// <summary>The folder the file is written to.</summary>
    public string Directory { get; }

    /// <summary>Why the recording failed, or null.</summary>
    public string Failure => failure;

    /// <summary>True once finishing has begun or the writer was disposed: inputs stop giving it anything.</summary>
    public bool IsClosed => finishing != null || aborted;

    internal Host Host => host;

    /// <summary>The encoder's process id once it runs; for tests.</summary>
    internal int EncoderProcessId
    {
        get
        {
            lock (encoderGate) return encoder is { } p && !aborted ? p.Id : 0;
        }
    }

    // ---- what the inputs give ----

    /// <summary>A buffer for one frame (Width × Height × 4 bytes), to fill and pass to <see cref="CommitFrame"/>.</summary>
    internal byte[] RentFrame()
    {
        Interlocked.Increment(ref readsInFlight);
        return spareFrames.TryTake(out var buffer) ? buffer : new byte[Width * Height * 4];
    }

    /// <summary>
    /// Puts a rented frame in the file for <paramref name="repeat"/> frame slots; null pixels repeat
    /// the previous frame (a read-back that failed). Main thread.
    /// </summary>
    internal void CommitFrame(byte[] pixels, byte[] rented, int repeat)
    {
        Interlocked.Decrement(ref readsInFlight);
        if (failure != null || aborted || frames.IsAddingCompleted || !TryQueue(pixels, repeat + dropped))
        {
            dropped += failure == null ? repeat : 0;
            spareFrames.Add(rented);
            return;
        }
        dropped = 0;
        if (pixels == null) spareFrames.Add(rented);
    }

    private bool TryQueue(byte[] pixels, int repeat)
    {
        try
        {
            return frames.TryAdd((pixels, repeat));
        }
        catch (InvalidOperationException)
        {
            return false; // finishing closed the queue meanwhile
        }
    }

    /// <summary>Appends interleaved samples (Channels per sample) to the sound track. Main thread.</summary>
    internal void WriteSamples(ReadOnlySpan<float> interleaved)
    {
        lock (audioGate)
        {
            if (audio == null || failure != null) return;
            try
            {
                audio.Write(MemoryMarshal.AsBytes(interleaved));
            }
            catch (IOException ex)
            {
                Fail($"the sound could not be written ({ex.Message})");
            }
        }
    }

    // ---- finishing ----

    /// <summary>
    /// Ends the recording. The file is completed on a worker; the task ends with the finished file's
    /// path, or fails with an <see cref="IOException"/> saying why (the files made are deleted and the
    /// reason is logged). Calling it again gives the same task.
    /// </summary>
    public Task<string> FinishWriting()
    {
        if (finishing != null) return finishing;
        if (aborted) return Task.FromException<string>(new ObjectDisposedException(nameof(Mp4Writer)));
        int tail = dropped;
        dropped = 0;
        finishing = Task.Run(() => Finish(tail));
        return finishing;
    }

    private string Finish(int droppedSlots)
    {
        try
        {
            SpinWait.SpinUntil(() => Volatile.Read(ref readsInFlight) <= 0, ReadBackWait);
            if (droppedSlots > 0 && failure == null) frames.Add((null, droppedSlots));
            frames.CompleteAdding();
            videoThread.Join();
            CloseEncoder();
            CloseAudio();
            if (failure == null && framesWritten == 0) Fail("no frame was recorded");
            if (failure == null && SampleRate > 0) Mux();
            if (failure != null) throw new IOException($"Recording failed: {failure}");
            return MoveToFinalName();
        }
        catch (Exception ex) when (ex is not IOException)
        {
            Fail(ex.Message);
            throw new IOException($"Recording failed: {failure}", ex);
        }
        finally
        {
            DeleteWorkFiles();
        }
    }

    private void CloseEncoder()
    {
        Process process;
        lock (encoderGate) process = encoder;
        if (process == null) return;
        try
        {
            if (failure == null) process.StandardInput.Close();
            if (!process.WaitForExit(EncoderWait)) Fail("the video encoder did not finish");
            else if (failure == null && process.ExitCode != 0) Fail($"the video encoder failed ({EncoderError(process.ExitCode)})");
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            if (failure == null) Fail($"the video encoder stopped ({ex.Message})");
        }
        finally
        {
            ChildProcesses.Kill(process);
            process.Dispose();
        }
    }

    private void CloseAudio()
    {
        lock (audioGate)
        {
            if (audio == null) return;
            try
            {
                audio.Dispose();
            }
            catch (IOException ex)
            {
                Fail($"the sound could not be written ({ex.Message})");
            }
            audio = null;
        }
    }

    /// <summary>Puts the sound beside the encoded picture, padded or cut to the picture's length.</summary>
    private void Mux()
    {
        string seconds = (framesWritten / (double)FrameRate).ToString("0.######", CultureInfo.InvariantCulture);
        var process = ChildProcesses.Start("ffmpeg", [
            "-v", "error", "-nostdin", "-y",
            "-i", VideoInfo.FfmpegInput(videoPath),
            "-f", "f32le", "-ar", Invariant(SampleRate), "-ac", Invariant(Channels), "-i", VideoInfo.FfmpegInput(audioPath),
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy",
            "-af", "apad", "-c:a", "aac", "-b:a", Invariant(audioBitRate), "-t", seconds,
            "-movflags", "+faststart", "-f", "mp4", VideoInfo.FfmpegInput(partPath),
        ], out string startFailure);
        if (process == null)
        {
            Fail(startFailure);
            return;
        }
        try
        {
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(EncoderWait)) Fail("the sound could not be added in time");
            else if (process.ExitCode != 0) Fail($"the sound could not be added ({VideoInfo.FirstLine(errors.Result) ?? $"code {process.ExitCode}"})");
        }
        finally
        {
            ChildProcesses.Kill(process);
            process.Dispose();
        }
    }

    private string MoveToFinalName()
    {
        string source = SampleRate > 0 ? partPath : videoPath;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        // Two recordings finishing in the same millisecond each get a name of their own; the file then
        // moves over the empty one that claimed it.
        var claim = NewFile.CreateFirstFree(n => Path.Combine(Directory, n == 1 ? $"Recording-{stamp}.mp4" : $"Recording-{stamp}-{n}.mp4"), 100, out string path)
            ?? throw new IOException($"no free name for Recording-{stamp}.mp4 in {Directory}");
        claim.Dispose();
        try
        {
            File.Move(source, path, overwrite: true);
        }
        catch
        {
            File.Delete(path);
            throw;
        }
        return path;
    }

    private void DeleteWorkFiles()
    {
        foreach (var path in new[] { videoPath, audioPath, partPath })
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                host.Context.Enqueue(() => host.Log.Warning($"Recording: could not delete {path} ({ex.Message})"));
            }
        }
    }

    // ---- the encoder's worker ----

    private void RunEncoder()
    {
        lock (encoderGate)
        {
            if (aborted || failure != null) return;
            encoder = ChildProcesses.Start("ffmpeg", [
                "-v", "error", "-nostdin", "-y",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-framerate", Invariant(FrameRate), "-i", "pipe:0",
                // GL rows run bottom to top.
                "-vf", "vflip", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
                "-b:v", Invariant(videoBitRate), "-g", Invariant(keyframeInterval * FrameRate),
                "-movflags", "+faststart", "-f", "mp4", VideoInfo.FfmpegInput(videoPath),
            ], out string startFailure);
            if (encoder == null)
            {
                Fail(startFailure);
                return;
            }
        }
        encoder.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (encoderErrors) if (encoderErrors.Length < 2000) encoderErrors.AppendLine(e.Data);
        };
        encoder.BeginErrorReadLine();
        encoder.BeginOutputReadLine();
        var input = encoder.StandardInput.BaseStream;
        foreach (var (pixels, repeat) in frames.GetConsumingEnumerable())
        {
            var frame = pixels ?? lastFrame;
            if (failure == null && frame != null)
            {
                try
                {
                    for (int i = 0; i < repeat; i++)
                    {
                        input.Write(frame);
                        framesWritten++;
                    }
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    Fail($"the video encoder stopped ({ex.Message})");
                }
            }
            // The newest frame is kept for repeats; the one it replaces can be filled again.
            if (pixels != null)
            {
                if (lastFrame != null) spareFrames.Add(lastFrame);
                lastFrame = pixels;
            }
        }
    }

    private string EncoderError(int exitCode)
    {
        string text;
        lock (encoderErrors) text = encoderErrors.ToString();
        return VideoInfo.FirstLine(text) ?? $"code {exitCode}";
    }

    // ---- failing ----

    /// <summary>Records the first failure, stops the encoder and logs one line on the main thread.</summary>
    private void Fail(string reason)
    {
        lock (encoderGate)
        {
            if (failure != null) return;
            failure = reason;
            ChildProcesses.Kill(encoder);
        }
        string line = $"Recording failed: {reason}";
        if (host.IsMainThread) host.Log.Error(line);
        else host.Context.Enqueue(() => host.Log.Error(line));
    }

    /// <summary>Abandons a recording that is not being finished: the encoder is stopped and its files deleted.</summary>
    public void Dispose()
    {
        if (finishing != null || aborted) return;
        lock (encoderGate)
        {
            aborted = true;
            ChildProcesses.Kill(encoder);
        }
        frames.CompleteAdding();
        videoThread.Join();
        lock (encoderGate) encoder?.Dispose();
        CloseAudio();
        DeleteWorkFiles();
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
