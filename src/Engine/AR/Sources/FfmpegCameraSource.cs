using System.Collections.Concurrent;
using Engine.Media;

namespace Engine.AR.Sources;

/// <summary>
/// A camera source whose pictures ffmpeg decodes (a webcam, a video file) and which cannot tell how
/// it moves: its pose stays where it was put. Opening (finding the device, probing the file) runs on
/// a worker; decoded frames are published in <see cref="Update"/>. Anything that goes wrong ends in
/// <see cref="CameraSourceState.Failed"/> with a reason and one log line, never an exception.
/// </summary>
public abstract class FfmpegCameraSource : ICameraSource
{
    /// <summary>Longest side of the pictures published; larger inputs are scaled down.</summary>
    public const int MaxSide = 1280;

    private readonly float verticalFovDegrees;
    private readonly ConcurrentBag<byte[]> noPool = new(); // published frames are never written again, so buffers are not reused
    private Task<Opening> opening;
    private VideoDecoder decoder;
    private double startTime = double.NaN;
    private long published;

    /// <summary>What opening found: the picture size and rate, and ffmpeg's arguments; or why it failed.</summary>
    protected sealed record Opening(int Width, int Height, double FrameRate, List<string> Arguments, string Failure = null);

    protected FfmpegCameraSource(float verticalFovDegrees) => this.verticalFovDegrees = verticalFovDegrees;

    public abstract string Description { get; }
    public CameraSourceState State { get; private set; }
    public string FailureReason { get; private set; }
    public bool HasFixedPose => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public CameraIntrinsics Intrinsics { get; private set; }
    /// <summary>Where the camera stands; it does not move by itself.</summary>
    public Pose DevicePose { get; set; } = Pose.Identity;
    public CameraFrame LatestFrame { get; private set; }

    /// <summary>Where the log line of a failure goes (the host's log when started on a host's thread).</summary>
    private LogService log;

    public void Start()
    {
        if (State is CameraSourceState.Running or CameraSourceState.Starting) return;
        log = Host.Current?.Log;
        FailureReason = null;
        State = CameraSourceState.Starting;
        opening = Task.Run(Open);
    }

    public void Stop()
    {
        decoder?.Dispose();
        decoder = null;
        opening = null;
        startTime = double.NaN;
        if (State != CameraSourceState.Failed) State = CameraSourceState.Stopped;
    }

    public void Dispose() => Stop();

    /// <summary>Finds what to decode; runs on a worker.</summary>
    protected abstract Opening Open();

    /// <summary>Video files play at their own rate from their start; live devices give their newest picture.</summary>
    protected abstract bool PacedByClock { get; }

    /// <summary>What to do when ffmpeg's run ends after giving pictures: true to run it again from the start, false to fail with the reason.</summary>
    protected abstract bool RestartWhenDone(out string failure);

    public void Update(double unscaledTime, float unscaledDelta)
    {
        if (opening is { IsCompleted: true } task)
        {
            opening = null;
            var found = task.IsCompletedSuccessfully ? task.Result : new Opening(0, 0, 0, null, task.Exception?.GetBaseException().Message);
            if (found.Failure != null)
            {
                Fail(found.Failure);
                return;
            }
            Width = found.Width;
            Height = found.Height;
            FrameRate = found.FrameRate;
            Intrinsics = CameraIntrinsics.FromVerticalFov(Width, Height, verticalFovDegrees);
            arguments = found.Arguments;
            decoder = new VideoDecoder(arguments, Width, Height, 0, noPool);
            startTime = unscaledTime;
            State = CameraSourceState.Running;
        }
        if (decoder == null) return;
        Publish(unscaledTime);
        if (!decoder.IsDone) return;
        string failure = decoder.Failure;
        bool gave = decoder.Delivered > 0;
        decoder.Dispose();
        decoder = null;
        if (failure != null || !gave)
        {
            Fail(failure ?? "no pictures came");
            return;
        }
        if (!RestartWhenDone(out failure))
        {
            Fail(failure);
            return;
        }
        decoder = new VideoDecoder(arguments, Width, Height, 0, noPool);
        startTime = unscaledTime;
    }

    private List<string> arguments;

    /// <summary>Pictures per second of the input.</summary>
    public double FrameRate { get; private set; }

    private void Publish(double now)
    {
        long due = PacedByClock ? (long)Math.Floor((now - startTime) * FrameRate) : long.MaxValue;
        byte[] newest = null;
        while (decoder.TryPeek(out var frame) && frame.Index <= due)
        {
            decoder.TryTake(out frame);
            newest = frame.Pixels;
        }
        if (newest == null) return;
        LatestFrame = new CameraFrame(newest, Width, Height, published++, now, Intrinsics, DevicePose);
    }

    private void Fail(string reason)
    {
        decoder?.Dispose();
        decoder = null;
        FailureReason = reason;
        State = CameraSourceState.Failed;
        log?.Warning($"=> AR: {Description} failed: {reason}");
    }

    /// <summary>A picture size that fits <see cref="MaxSide"/>, keeping the proportions, in even numbers (as encoders want).</summary>
    protected static (int Width, int Height) Bounded(int width, int height)
    {
        double f = Math.Min(1.0, MaxSide / (double)Math.Max(width, height));
        return (Math.Max(2, (int)(width * f) & ~1), Math.Max(2, (int)(height * f) & ~1));
    }
}
