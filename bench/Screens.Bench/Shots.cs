using Engine;
using Engine.Hosts;

namespace Screens.Bench;

/// <summary>Frames as PNG files, to look at: the engine's and the bare replay's home page should match.</summary>
public static class Shots
{
    /// <summary>One engine frame, recorded as it is drawn, and the bare replay of that very frame.</summary>
    public static void Home(WindowHost host, string dir)
    {
        void Hook() => Save(host, Path.Combine(dir, "home-engine.png"));
        host.AfterRender += Hook;
        var recorded = RecordingBackend.RecordFrame(host);
        host.AfterRender -= Hook;
        using var bare = new BareFrame(recorded.Calls, host.Screen.Width, host.Screen.Height);
        bare.Draw(() => Save(host, Path.Combine(dir, "home-bare.png")));
    }

    /// <summary>The next engine frame, read back once it is drawn.</summary>
    public static void EngineFrame(WindowHost host, string path)
    {
        void Hook() => Save(host, path);
        host.AfterRender += Hook;
        host.RunFrame();
        host.AfterRender -= Hook;
    }

    private static void Save(WindowHost host, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        var rgba = host.Backend.CaptureScreen(out int w, out int h);
        var texture = new Texture2D(w, h, rgba, host);
        File.WriteAllBytes(path, texture.EncodeToPng());
        EngineObject.DestroyImmediate(texture);
        Console.WriteLine(Path.GetFullPath(path));
    }
}
