using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Media;

/// <summary>
/// A video's sound for a streamed <see cref="AudioClip"/>: ffmpeg decodes it to float samples from
/// the asked position into a one-second ring that a worker keeps full. The process starts on the
/// first read after a seek, so a source that never sends sound to a device never starts one.
/// </summary>
internal sealed class VideoSoundReader : IAudioClipReader, IDisposable
{
    private sealed class Run
    {
        public System.Diagnostics.Process Process;
        public bool Cancelled; // guarded by the reader's gate
    }

    private readonly string path;
    private readonly int channels, frequency;
    private readonly object gate = new();
    private readonly float[] ring;
    private int head, count; // guarded by gate
    private Run run;
    private int startSample;
    private bool startPending = true;
    private bool disposed;

    public VideoSoundReader(string path, int channels, int frequency)
    {
        this.path = path;
        this.channels = channels;
        this.frequency = frequency;
        ring = new float[frequency * channels];
    }

    public void Seek(int offsetSamples)
    {
        StopRun();
        startSample = Math.Max(0, offsetSamples);
        startPending = !disposed;
    }

    public int Read(Span<float> interleaved)
    {
        if (startPending)
        {
            startPending = false;
            StartRun();
        }
        lock (gate)
        {
            int n = Math.Min(interleaved.Length, count);
            n -= n % channels;
            for (int i = 0; i < n; i++) interleaved[i] = ring[(head + i) % ring.Length];
            head = (head + n) % ring.Length;
            count -= n;
            Monitor.PulseAll(gate);
            return n;
        }
    }

    private void StartRun()
    {
        var arguments = new List<string> { "-v", "error", "-nostdin" };
        if (startSample > 0) arguments.AddRange(["-ss", ((double)startSample / frequency).ToString("0.######", CultureInfo.InvariantCulture)]);
        arguments.AddRange([
            "-i", VideoInfo.FfmpegInput(path), "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-f", "f32le", "-ac", channels.ToString(CultureInfo.InvariantCulture), "-ar", frequency.ToString(CultureInfo.InvariantCulture), "pipe:1",
        ]);
        var started = new Run();
        run = started;
        // Starting a process takes milliseconds: the worker does it, not the frame.
        new Thread(() => Produce(started, arguments)) { IsBackground = true, Name = "Video sound decoder" }.Start();
    }

    private void Produce(Run owner, List<string> arguments)
    {
        lock (gate)
        {
            if (owner.Cancelled) return;
            owner.Process = ChildProcesses.Start("ffmpeg", arguments, out _);
            if (owner.Process == null) return; // no sound; the picture goes on
        }
        owner.Process.ErrorDataReceived += (_, _) => { };
        owner.Process.BeginErrorReadLine();
        var stdout = owner.Process.StandardOutput.BaseStream;
        var bytes = new byte[16 * 1024];
        int kept = 0;
        try
        {
            while (true)
            {
                int n = stdout.Read(bytes, kept, bytes.Length - kept);
                if (n <= 0) break;
                kept += n;
                int whole = kept / (sizeof(float) * channels) * (sizeof(float) * channels);
                if (!Write(owner, MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole)))) break;
                Array.Copy(bytes, whole, bytes, 0, kept - whole);
                kept -= whole;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Killed by a seek or by disposal.
        }
        finally
        {
            ChildProcesses.Kill(owner.Process);
            owner.Process.Dispose();
        }
    }

    /// <summary>Puts samples into the ring, waiting for room; false once this run was stopped.</summary>
    private bool Write(Run owner, ReadOnlySpan<float> samples)
    {
        lock (gate)
        {
            while (samples.Length > 0)
            {
                while (count == ring.Length && !owner.Cancelled) Monitor.Wait(gate);
                if (owner.Cancelled) return false;
                int n = Math.Min(samples.Length, ring.Length - count);
                for (int i = 0; i < n; i++) ring[(head + count + i) % ring.Length] = samples[i];
                count += n;
                samples = samples[n..];
            }
            return true;
        }
    }

    private void StopRun()
    {
        var stopping = run;
        run = null;
        lock (gate)
        {
            if (stopping != null)
            {
                stopping.Cancelled = true;
                ChildProcesses.Kill(stopping.Process);
            }
            head = 0;
            count = 0;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        disposed = true;
        startPending = false;
        StopRun();
    }
}
