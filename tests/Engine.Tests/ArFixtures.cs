using Engine.AR;
using Engine.AR.Simulation;
using Engine.Hosts;

namespace Engine.Tests;

/// <summary>The generated exhibition room (out/catalogue/room, made by ./test), loaded once, and a headless AR scene.</summary>
internal static class ArFixtures
{
    private static readonly Lazy<Room> SharedRoom = new(() => Room.Load(RoomFolder));

    public static string RoomFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx")))
                    return Path.Combine(dir.FullName, "out", "catalogue", "room");
            throw new InvalidOperationException("The repository (Quillon.slnx) was not found above the test binaries.");
        }
    }

    public static Room Room => SharedRoom.Value;

    /// <summary>A headless host whose AR platform uses a simulated device in the shared room (pictures off unless asked).</summary>
    public static (HeadlessHost host, ArRig rig, SimulatedDevice device) Scene(bool pictures = false, int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height) { RethrowExceptions = true };
        host.MakeCurrent();
        var device = new SimulatedDevice(Room, 1280, 720) { PictureEnabled = pictures };
        ArPlatform.Of(host).SourceFactory = () => device;
        var rig = ArRig.Create();
        return (host, rig, device);
    }
}
