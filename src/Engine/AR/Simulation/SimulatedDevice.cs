using System.Numerics;

namespace Engine.AR.Simulation;

/// <summary>
/// A phone standing in the virtual exhibition room: its pose moves by keys, mouse and route steps,
/// its camera picture is drawn from that pose (<see cref="RoomRasterizer"/>) and what it sees has
/// depth (<see cref="ISceneDepth"/>). Deterministic: the same moves give the same pictures.
/// Everything but the drawing runs on the main thread.
/// </summary>
public sealed class SimulatedDevice : ICameraSource, ISceneDepth
{
    /// <summary>Field of view across the picture's short side, as a phone's main camera.</summary>
    public const float ShortSideFovDegrees = 50f;
    private const float WallMargin = 0.25f, MaxPitch = 85f;

    private readonly string roomFolder;
    private Task<Room> loading;
    private Task<byte[]> drawing;
    private Pose drawingPose;
    private double drawingTime;
    private readonly List<PixelBuffer> buffers = new();
    private long frameIndex;
    private double lastFrameTime = double.NegativeInfinity, now;
    private Vector3 position;
    private float yaw, pitch;
    private Glide glide;

    /// <summary>A device in a room loaded already; it runs as soon as it starts.</summary>
    public SimulatedDevice(Room room, int width, int height)
    {
        Room = room ?? throw new ArgumentNullException(nameof(room));
        Width = Math.Max(16, width);
        Height = Math.Max(16, height);
        Intrinsics = IntrinsicsFor(Width, Height);
        ResetPose();
    }

    /// <summary>A device whose room is read from a folder (on a worker) when it starts; a missing or damaged room fails it.</summary>
    public SimulatedDevice(string roomFolder, int width, int height)
    {
        this.roomFolder = roomFolder;
        Width = Math.Max(16, width);
        Height = Math.Max(16, height);
        Intrinsics = IntrinsicsFor(Width, Height);
    }

    public Room Room { get; private set; }
    public string Description => "simulated device";
    public CameraSourceState State { get; private set; }
    public string FailureReason { get; private set; }
    public bool HasFixedPose => false;
    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; }
    public Pose DevicePose => Room.DevicePose(position, yaw, pitch);
    public CameraFrame LatestFrame { get; private set; }

    /// <summary>Degrees the device is turned right of +z, and tipped up.</summary>
    public float Yaw => yaw;
    public float Pitch => pitch;
    public Vector3 Position => position;

    /// <summary>Whether pictures are drawn at all; without them the device still moves and senses depth.</summary>
    public bool PictureEnabled { get; set; } = true;

    /// <summary>
    /// Reads the room and draws pictures on workers (one picture in flight, published on a later
    /// frame), as window hosts want; otherwise both happen on the main thread, inside
    /// <see cref="Start"/> and <see cref="Update"/>, which keeps headless runs deterministic.
    /// </summary>
    public bool Threaded { get; set; }

    /// <summary>Seconds of unscaled time between two pictures.</summary>
    public double FrameInterval { get; set; } = 1.0 / 30.0;

    /// <summary>True while a <see cref="GoTo"/> glide is under way.</summary>
    public bool IsGliding => glide != null;

    public static CameraIntrinsics IntrinsicsFor(int width, int height)
    {
        float f = Math.Min(width, height) * 0.5f / MathF.Tan(ShortSideFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width * 0.5f, height * 0.5f);
    }

    public void Start()
    {
        if (State is CameraSourceState.Running or CameraSourceState.Starting) return;
        FailureReason = null;
        if (Room != null)
        {
            State = CameraSourceState.Running;
            return;
        }
        State = CameraSourceState.Starting;
        string folder = roomFolder;
        loading ??= Threaded ? Task.Run(() => Room.Load(folder)) : LoadNow(folder);
        FinishLoading();
    }

    public void Stop()
    {
        if (State != CameraSourceState.Failed) State = CameraSourceState.Stopped;
    }

    public void Dispose() => Stop();

    public void Update(double unscaledTime, float unscaledDelta)
    {
        now = unscaledTime;
        if (State == CameraSourceState.Starting) FinishLoading();
        if (Room == null) return;
        if (glide != null) StepGlide(unscaledDelta);
        if (State != CameraSourceState.Running || !PictureEnabled) return;
        if (drawing != null)
        {
            if (!drawing.IsCompleted) return;
            var done = drawing;
            drawing = null;
            if (done.IsCompletedSuccessfully) Publish(done.Result, drawingPose, drawingTime);
        }
        if (unscaledTime - lastFrameTime < FrameInterval - 1e-6) return;
        lastFrameTime = unscaledTime;
        var pose = DevicePose;
        var buffer = FreeBuffer();
        if (Threaded)
        {
            var room = Room;
            int w = Width, h = Height;
            var k = Intrinsics;
            drawingPose = pose;
            drawingTime = unscaledTime;
            drawing = Task.Run(() =>
            {
                RoomRasterizer.Render(room, pose, k, w, h, buffer);
                return buffer;
            });
        }
        else
        {
            RoomRasterizer.Render(Room, pose, Intrinsics, Width, Height, buffer);
            Publish(buffer, pose, unscaledTime);
        }
    }

    private static Task<Room> LoadNow(string folder)
    {
        try { return Task.FromResult(Room.Load(folder)); }
        catch (Exception ex) { return Task.FromException<Room>(ex); }
    }

    private void FinishLoading()
    {
        if (loading == null || !loading.IsCompleted) return;
        if (loading.IsCompletedSuccessfully)
        {
            Room = loading.Result;
            ResetPose();
            State = CameraSourceState.Running;
        }
        else
        {
            var ex = loading.Exception?.GetBaseException();
            FailureReason = ex is RoomLoadException ? ex.Message : $"The room could not be loaded: {ex?.Message}";
            State = CameraSourceState.Failed;
        }
        loading = null;
    }

    private void Publish(byte[] pixels, Pose pose, double time)
    {
        var frame = new CameraFrame(pixels, Width, Height, frameIndex++, time, Intrinsics, pose);
        foreach (var b in buffers)
            if (ReferenceEquals(b.Pixels, pixels))
            {
                b.Owner.SetTarget(frame);
                b.Drawing = false;
            }
        LatestFrame = frame;
    }

    /// <summary>
    /// A pixel buffer no published frame uses any more: a frame's pixels are reused only once the
    /// frame itself has been collected, so nobody holding a frame ever sees it change.
    /// </summary>
    private byte[] FreeBuffer()
    {
        var free = buffers.Find(b => !b.Drawing && !b.Owner.TryGetTarget(out _));
        if (free == null) buffers.Add(free = new PixelBuffer(GC.AllocateUninitializedArray<byte>(Width * Height * 4)));
        free.Drawing = true;
        return free.Pixels;
    }

    private sealed class PixelBuffer(byte[] pixels)
    {
        public readonly byte[] Pixels = pixels;
        public readonly WeakReference<CameraFrame> Owner = new(null);
        public bool Drawing;
    }

    // ---- moving ----

    /// <summary>Back to the room's start pose.</summary>
    public void ResetPose()
    {
        glide = null;
        var start = Room?.Start ?? Pose.Identity;
        position = start.Position;
        var f = start.Forward;
        yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        Clamp();
    }

    /// <summary>Faces a heading: yaw degrees right of +z, pitch degrees up.</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        glide = null;
        yaw = yawDegrees;
        pitch = pitchDegrees;
        Clamp();
    }

    /// <summary>Turns by the given degrees (right, up).</summary>
    public void Turn(float yawDegrees, float pitchDegrees) => Look(yaw + yawDegrees, pitch + pitchDegrees);

    /// <summary>Moves relative to the heading: right, up, forward (metres; forward stays level).</summary>
    public void Move(float right, float up, float forward)
    {
        glide = null;
        float r = yaw * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var side = new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
        position += side * right + Vector3.UnitY * up + ahead * forward;
        Clamp();
    }

    /// <summary>Glides to a position and heading over the given seconds of unscaled time (at once for 0).</summary>
    public void GoTo(Vector3 target, float yawDegrees, float pitchDegrees, float seconds)
    {
        if (seconds <= 0)
        {
            position = target;
            Look(yawDegrees, pitchDegrees);
            return;
        }
        // The shorter way round.
        float fromYaw = yaw, toYaw = fromYaw + DeltaAngle(fromYaw, yawDegrees);
        glide = new Glide(position, fromYaw, pitch, target, toYaw, pitchDegrees, seconds);
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private void StepGlide(float dt)
    {
        var g = glide;
        g.Elapsed += dt;
        float t = Math.Clamp(g.Elapsed / g.Seconds, 0f, 1f);
        float s = t * t * (3 - 2 * t);
        position = Vector3.Lerp(g.FromPosition, g.ToPosition, s);
        yaw = g.FromYaw + (g.ToYaw - g.FromYaw) * s;
        pitch = g.FromPitch + (g.ToPitch - g.FromPitch) * s;
        Clamp();
        if (t >= 1f) glide = null;
    }

    private void Clamp()
    {
        pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        yaw = ((yaw % 360f) + 540f) % 360f - 180f;
        if (Room == null) return;
        var min = Room.BoundsMin + new Vector3(WallMargin, 0.2f, WallMargin);
        var max = Room.BoundsMax - new Vector3(WallMargin, 0.2f, WallMargin);
        position = Vector3.Clamp(position, min, Vector3.Max(min, max));
    }

    private sealed class Glide(Vector3 fromPosition, float fromYaw, float fromPitch, Vector3 toPosition, float toYaw, float toPitch, float seconds)
    {
        public readonly Vector3 FromPosition = fromPosition, ToPosition = toPosition;
        public readonly float FromYaw = fromYaw, FromPitch = fromPitch, ToYaw = toYaw, ToPitch = toPitch, Seconds = seconds;
        public float Elapsed;
    }

    // ---- depth ----

    public bool Raycast(Vector3 origin, Vector3 direction, out DepthHit hit)
    {
        hit = default;
        if (Room == null || !Room.Raycast(origin, direction, out var h)) return false;
        hit = new DepthHit(h.Point, h.Distance, h.FeatureKey, h.FeaturePoint);
        return true;
    }
}
