using System.Numerics;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.AR.Simulation;

namespace Engine.Tests.AR;

/// <summary>The generated exhibition room, its item posters as a reference library, and device poses that look at them.</summary>
internal static class RoomViews
{
    public const int Width = 640, Height = 480;

    private static readonly Lazy<Room> room = new(() => Room.Load(Folder));

    public static string Folder => Path.Combine(PosterFrames.CatalogueFolder(), "room");

    public static Room Room => room.Value;

    public static IReadOnlyList<RoomSurface> ItemPosters => Room.Posters.Where(p => p.Kind == "item").ToList();

    /// <summary>The item posters by name with their pictures and printed widths, as a screen would fill it.</summary>
    public static ReferenceImageLibrary ItemLibrary()
    {
        var library = new ReferenceImageLibrary();
        foreach (var poster in ItemPosters) library.AddFile(poster.Name, poster.PicturePath, poster.Width);
        return library;
    }

    /// <summary>
    /// A device position and heading looking at the poster's centre from the distance, the view
    /// turned about the poster's vertical axis by the angle (towards the room's middle).
    /// </summary>
    public static (Vector3 Position, float Yaw, float Pitch) Facing(RoomSurface poster, float distance, float angleDegrees = 0)
    {
        var front = poster.Normal;
        var side = Vector3.Cross(Vector3.UnitY, front);
        float toMiddle = Vector3.Dot(side, -poster.Position) >= 0 ? 1 : -1;
        float a = angleDegrees * MathF.PI / 180f * toMiddle;
        var direction = front * MathF.Cos(a) + side * MathF.Sin(a);
        var position = poster.Position + direction * distance;
        var look = -direction;
        float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        return (position, yaw, 0);
    }

    /// <summary>A device pose for <see cref="RoomRasterizer"/>.</summary>
    public static Pose DevicePose((Vector3 Position, float Yaw, float Pitch) view) => Room.DevicePose(view.Position, view.Yaw, view.Pitch);

    public static CameraIntrinsics Intrinsics => SimulatedDevice.IntrinsicsFor(Width, Height);

    /// <summary>The room drawn from a device pose, as a camera frame.</summary>
    public static CameraFrame Render(Pose device, long index = 0)
    {
        var rgba = new byte[Width * Height * 4];
        RoomRasterizer.Render(Room, device, Intrinsics, Width, Height, rgba);
        return new CameraFrame(rgba, Width, Height, index, index / 30.0, Intrinsics, device);
    }

    public static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180 / MathF.PI;
}
