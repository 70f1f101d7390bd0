using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Reading render textures back without stalling the frame: the copy goes into a pixel buffer
/// object on the GPU side, and is mapped a frame later, when it has long finished.
/// </summary>
public sealed partial class RaylibRenderBackend
{
    private const int GlPixelPackBuffer = 0x88EB, GlStreamRead = 0x88E1, GlReadOnly = 0x88B8, GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private sealed class Readback
    {
        public uint Buffer;
        public int Width, Height;
        public bool Pending;
    }

    private readonly Dictionary<RenderTexture, Readback> readbacks = new();

    public bool RequestReadback(RenderTexture texture)
    {
        if (released || texture == null || texture.IsDestroyed || texture.GpuHandle is not Raylib_cs.RenderTexture2D target) return false;
        Rlgl.DrawRenderBatchActive();
        if (!readbacks.TryGetValue(texture, out var r)) readbacks[texture] = r = new Readback();
        int w = texture.Width, h = texture.Height;
        if (r.Buffer == 0 || r.Width != w || r.Height != h)
        {
            if (r.Buffer != 0) GlDeleteBuffers(1, ref r.Buffer);
            GlGenBuffers(1, out r.Buffer);
            GlBindBuffer(GlPixelPackBuffer, r.Buffer);
            GlBufferData(GlPixelPackBuffer, (IntPtr)(w * h * 4), IntPtr.Zero, GlStreamRead);
            r.Width = w;
            r.Height = h;
        }
        else GlBindBuffer(GlPixelPackBuffer, r.Buffer);
        Rlgl.EnableFramebuffer(target.Id);
        GlReadPixels(0, 0, w, h, GlRgba, GlUnsignedByte, IntPtr.Zero);
        Rlgl.DisableFramebuffer();
        GlBindBuffer(GlPixelPackBuffer, 0);
        r.Pending = true;
        return true;
    }

    public unsafe bool TakeReadback(RenderTexture texture, byte[] rgba)
    {
        if (released || texture == null || !readbacks.TryGetValue(texture, out var r) || !r.Pending) return false;
        int stride = r.Width * 4;
        if (rgba == null || rgba.Length < stride * r.Height) return false;
        r.Pending = false;
        GlBindBuffer(GlPixelPackBuffer, r.Buffer);
        var mapped = GlMapBuffer(GlPixelPackBuffer, GlReadOnly);
        if (mapped != IntPtr.Zero)
        {
            // GL rows run bottom to top; the engine's run top to bottom.
            var source = (byte*)mapped;
            fixed (byte* destination = rgba)
                for (int y = 0; y < r.Height; y++)
                    System.Buffer.MemoryCopy(source + (long)(r.Height - 1 - y) * stride, destination + (long)y * stride, stride, stride);
            GlUnmapBuffer(GlPixelPackBuffer);
        }
        GlBindBuffer(GlPixelPackBuffer, 0);
        return mapped != IntPtr.Zero;
    }

    private void ReleaseReadback(RenderTexture texture)
    {
        if (!readbacks.Remove(texture, out var r) || r.Buffer == 0) return;
        GlDeleteBuffers(1, ref r.Buffer);
    }

    private void ReleaseAllReadbacks()
    {
        foreach (var t in readbacks.Keys.ToList()) ReleaseReadback(t);
    }

    [DllImport("libGL.so.1", EntryPoint = "glGenBuffers")]
    private static extern void GlGenBuffers(int n, out uint buffer);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteBuffers")]
    private static extern void GlDeleteBuffers(int n, ref uint buffer);

    [DllImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static extern void GlBindBuffer(int target, uint buffer);

    [DllImport("libGL.so.1", EntryPoint = "glBufferData")]
    private static extern void GlBufferData(int target, IntPtr size, IntPtr data, int usage);

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void GlReadPixels(int x, int y, int width, int height, int format, int type, IntPtr offset);

    [DllImport("libGL.so.1", EntryPoint = "glMapBuffer")]
    private static extern IntPtr GlMapBuffer(int target, int access);

    [DllImport("libGL.so.1", EntryPoint = "glUnmapBuffer")]
    private static extern byte GlUnmapBuffer(int target);
}
