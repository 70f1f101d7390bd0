using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// The default microphone of the host on this thread. Sound is captured by ffmpeg (PulseAudio,
/// then ALSA) into a mono clip that fills as it records; on a machine with no capture device the
/// clip stays silent and the record position follows unscaled frame time, so code waiting for the
/// position to move goes on; so does a microphone whose permission was refused, which is never opened. The device name is accepted for compatibility; only the default device exists.
/// </summary>
public static class Microphone
{
    private static readonly ConditionalWeakTable<Host, MicrophoneCapture> running = new();

    /// <summary>ffmpeg input formats tried in order for the default device; tests replace them.</summary>
    internal static IReadOnlyList<string> CaptureFormats { get; set; } = ["pulse", "alsa"];

    /// <summary>
    /// Starts recording into a new clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/>
    /// samples a second; a looping recording wraps to the clip's start. A recording already running
    /// is ended first. Null (with a log line) for a length or frequency out of range.
    /// </summary>
    public static AudioClip Start(string deviceName, bool loop, int lengthSeconds, int frequency, Host host = null)
    {
        host = Host.RequireCurrent(host);
        if (lengthSeconds < 1 || lengthSeconds > 3600 || frequency < 8000 || frequency > 192000)
        {
            host.Log.Error($"Microphone: cannot record {lengthSeconds} s at {frequency} Hz.");
            return null;
        }
        End(deviceName, host);
        var capture = new MicrophoneCapture(host, loop, lengthSeconds * frequency, frequency, host.Permissions.IsRefused(Permissions.Microphone));
        running.AddOrUpdate(host, capture);
        return capture.Clip;
    }

    /// <summary>Per-channel samples recorded so far, as an offset into the clip (wrapped when looping); 0 when not recording.</summary>
    public static int GetPosition(string deviceName, Host host = null) =>
        running.TryGetValue(Host.RequireCurrent(host), out var capture) ? capture.Position : 0;

    public static bool IsRecording(string deviceName, Host host = null) => running.TryGetValue(Host.RequireCurrent(host), out _);

    /// <summary>True while recording silence because no capture device answered.</summary>
    public static bool IsSilent(Host host = null) => running.TryGetValue(Host.RequireCurrent(host), out var capture) && capture.IsSilent;

    /// <summary>Stops the capture; the clip keeps what was recorded. Nothing happens when not recording.</summary>
    public static void End(string deviceName, Host host = null)
    {
        host = Host.RequireCurrent(host);
        if (!running.TryGetValue(host, out var capture)) return;
        running.Remove(host);
        capture.Stop();
    }
}

/// <summary>One recording: a worker reads ffmpeg's float samples into the clip and moves the position.</summary>
internal sealed class MicrophoneCapture
{
    /// <summary>Samples read from ffmpeg at a time: about 20 ms at 48 kHz, so the position moves smoothly.</summary>
    private const int ChunkSamples = 1024;

    private readonly Host host;
    private readonly bool loop;
    private readonly int frequency;
    private readonly double startTime;
    private readonly CancellationTokenSource cancel = new();
    private readonly object processGate = new();
    private Process process;
    private volatile int livePosition;
    private volatile bool silent, ended;

    public MicrophoneCapture(Host host, bool loop, int lengthSamples, int frequency, bool refused)
    {
        this.host = host;
        this.loop = loop;
        this.frequency = frequency;
        startTime = host.Clock.UnscaledTime;
        Clip = AudioClip.Create("Microphone", lengthSamples, 1, frequency, true, host);
        if (refused)
        {
            // Never opened: the clip stays silent and the position follows frame time.
            silent = true;
            host.Log.Warning("Microphone: the microphone permission was refused; recording silence.");
            return;
        }
        new Thread(Run) { IsBackground = true, Name = "Microphone" }.Start();
    }

    public AudioClip Clip { get; }

    public bool IsSilent => silent;

    public int Position
    {
        get
        {
            if (!silent) return livePosition;
            long elapsed = (long)Math.Max(0, (host.Clock.UnscaledTime - startTime) * frequency);
            return (int)(loop ? elapsed % Clip.Samples : Math.Min(elapsed, Clip.Samples));
        }
    }

    public void Stop()
    {
        cancel.Cancel();
        lock (processGate) ChildProcesses.Kill(process);
    }

    private void Run()
    {
        foreach (var format in Microphone.CaptureFormats)
        {
            if (cancel.IsCancellationRequested || ended) return;
            if (Capture(format)) return;
        }
        if (cancel.IsCancellationRequested) return;
        silent = true;
        host.Context.Enqueue(() => host.Log.Warning("Microphone: no capture device; recording silence."));
    }

    /// <summary>Records from one input format until stopped; false when it gave no sound at all.</summary>
    private bool Capture(string format)
    {
        lock (processGate)
        {
            if (cancel.IsCancellationRequested) return true;
            process = ChildProcesses.Start("ffmpeg", [
                "-v", "error", "-nostdin", "-f", format, "-i", "default",
                "-ac", "1", "-ar", frequency.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1",
            ], out _);
            if (process == null) return false;
        }
        // Its messages are not wanted (no device is the one line logged), but must be read or ffmpeg could block on them.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var bytes = new byte[ChunkSamples * sizeof(float)];
        var samples = new float[ChunkSamples];
        bool heard = false;
        try
        {
            var stream = process.StandardOutput.BaseStream;
            int filled = 0;
            while (!cancel.IsCancellationRequested)
            {
                int n = stream.Read(bytes, filled, bytes.Length - filled);
                if (n <= 0) break;
                filled += n;
                if (filled < bytes.Length) continue;
                filled = 0;
                heard = true;
                Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
                if (!Write(samples)) break;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (processGate)
            {
                ChildProcesses.Kill(process);
                process.Dispose();
                process = null;
            }
        }
        if (heard && !cancel.IsCancellationRequested && !ended)
            host.Context.Enqueue(() => host.Log.Warning($"Microphone: the {format} capture stopped."));
        return heard;
    }

    /// <summary>Writes samples at the position, wrapping when looping; false once a recording that does not loop is full.</summary>
    private bool Write(float[] samples)
    {
        int offset = 0;
        while (offset < samples.Length)
        {
            int position = livePosition;
            int room = Clip.Samples - position;
            int count = Math.Min(room, samples.Length - offset);
            Clip.SetData(offset == 0 && count == samples.Length ? samples : samples[offset..(offset + count)], position);
            offset += count;
            position += count;
            if (position >= Clip.Samples)
            {
                if (!loop)
                {
                    livePosition = Clip.Samples;
                    ended = true;
                    return false;
                }
                position = 0;
            }
            livePosition = position;
        }
        return true;
    }
}
