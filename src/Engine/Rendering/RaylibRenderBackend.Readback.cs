/*
 * Copies render-texture pixels into caller arrays without stalling the frame. ReadPixelsAsync only
 * records a request; StartReads turns requests into GPU copies with a fence, and CompleteReads
 * hands finished ones to TakeRead, which fills the array and calls back. Requests wait in
 * requestedReads and started copies in pendingReads, while used buffers go to spareReadBuffers for
 * the next read. The callback gets true only after the bytes are in the array; refused, failed and
 * cancelled reads get false.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Render-texture read-back through pixel-buffer objects. The copy is started as the next frame
/// begins, when the texture's drawing has gone out with the last frame (started at once, a
/// software driver would wait there for everything drawn so far), and the pixels are taken once
/// its fence has passed, so no frame waits for the GPU.
/// </summary>
public sealed partial class RaylibRenderBackend
{
    private const int GlPixelPackBuffer = 0x88EB, GlStreamRead = 0x88E1, GlMapReadBit = 0x0001;
    private const int GlReadFramebuffer = 0x8CA8, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int GlSyncGpuCommandsComplete = 0x9117, GlAlreadySignaled = 0x911A, GlConditionSatisfied = 0x911C;

    /// <summary>Reads still in flight after this many frames are waited for, so a queue never grows without end.</summary>
    private const int MaxReadsInFlight = 4;

    /// <summary>
    /// One started copy: the GPU buffer it goes to, the fence that tells when it is done, and where
    /// the result goes.
    /// </summary>
    private sealed class PendingRead
    {
        public uint Buffer;
        public int Bytes;
        public IntPtr Fence;
        public byte[] Into;
        public Action<bool> Done;
    }

    /// <summary>
    /// First in, first out, matching the order in which the copies were issued to the GPU.
    /// </summary>
    private readonly Queue<PendingRead> pendingReads = new();
    private readonly List<(RenderTexture texture, byte[] into, Action<bool> done)> requestedReads = new();
    private readonly Stack<(uint buffer, int bytes)> spareReadBuffers = new();

    /// <summary>
    /// Needs 4 bytes per pixel: a 640x480 texture takes 1,228,800. A refused request calls back at
    /// once, before this method returns.
    /// </summary>
    public void ReadPixelsAsync(RenderTexture texture, byte[] into, Action<bool> done)
    {
        if (released || into == null || into.Length < texture.Width * texture.Height * 4 || texture.IsDestroyed)
        {
            done(false);
            return;
        }
        requestedReads.Add((texture, into, done));
    }

    /// <summary>Starts the copies asked for since the last frame (or, for one texture, before it is freed).</summary>
    private void StartReads(RenderTexture only = null)
    {
        // Removing an item shifts the rest down, so the index steps back: after removing item 0, i
        // goes to -1 and the loop returns it to 0, the next request.
        for (int i = 0; i < requestedReads.Count; i++)
        {
            var (texture, into, done) = requestedReads[i];
            if (only != null && !ReferenceEquals(texture, only)) continue;
            requestedReads.RemoveAt(i--);
            StartRead(texture, into, done);
        }
    }

    private void StartRead(RenderTexture texture, byte[] into, Action<bool> done)
    {
        // A version mismatch means the framebuffer no longer matches the texture's present size,
        // so the read is refused.
        if (released || texture.GpuHandle is not Raylib_cs.RenderTexture2D target || texture.UploadedVersion != texture.Version)
        {
            done(false);
            return;
        }
        while (pendingReads.Count >= MaxReadsInFlight) TakeRead(pendingReads.Dequeue(), wait: true);
        // Quads still in the batch may belong to this texture and must be drawn before it is
        // copied.
        if (inFrame) Rlgl.DrawRenderBatchActive();
        int bytes = texture.Width * texture.Height * 4;
        uint buffer = ReadBuffer(bytes);
        // Changes only the read binding, so the framebuffer being drawn to stays bound.
        GlBindFramebuffer(GlReadFramebuffer, target.Id);
        GlBindBuffer(GlPixelPackBuffer, buffer);
        // With a pack buffer bound, the last argument is an offset into it, not a memory address,
        // and the call need not wait for the pixels. Rows arrive bottom first.
        GlReadPixels(0, 0, texture.Width, texture.Height, GlRgba, GlUnsignedByte, IntPtr.Zero);
        GlBindBuffer(GlPixelPackBuffer, 0);
        GlBindFramebuffer(GlReadFramebuffer, 0);
        var fence = GlFenceSync(GlSyncGpuCommandsComplete, 0);
        // IsSignaled polls without flushing, so the fence has to be sent to the GPU here or it
        // might not be seen to pass.
        GlFlush();
        pendingReads.Enqueue(new PendingRead { Buffer = buffer, Bytes = bytes, Fence = fence, Into = into, Done = done });
    }

    /// <summary>Hands over every read whose copy has finished, oldest first; runs as each frame begins.</summary>
    private void CompleteReads()
    {
        while (pendingReads.Count > 0 && IsSignaled(pendingReads.Peek().Fence)) TakeRead(pendingReads.Dequeue(), wait: false);
    }

    /// <summary>Reads still queued when the window closes fail.</summary>
    private unsafe void CancelReads()
    {
        foreach (var (_, _, done) in requestedReads) done(false);
        requestedReads.Clear();
        // Pending reads are dropped without waiting or copying, so their arrays stay as they were.
        while (pendingReads.TryDequeue(out var read))
        {
            if (!released && read.Fence != IntPtr.Zero) GlDeleteSync(read.Fence);
            read.Done(false);
        }
        while (spareReadBuffers.TryPop(out var spare))
            if (!released) GlDeleteBuffers(1, &spare.buffer);
    }

    /// <summary>
    /// A zero timeout makes this a poll. A missing fence counts as passed; mapping the buffer then
    /// does any waiting needed.
    /// </summary>
    private static bool IsSignaled(IntPtr fence)
    {
        if (fence == IntPtr.Zero) return true;
        int state = GlClientWaitSync(fence, 0, 0);
        return state is GlAlreadySignaled or GlConditionSatisfied;
    }

    /// <summary>
    /// Finishes one dequeued read. StartRead passes wait when the queue is full; CompleteReads has
    /// already seen the fence pass.
    /// </summary>
    private unsafe void TakeRead(PendingRead read, bool wait)
    {
        if (read.Fence != IntPtr.Zero)
        {
            // One second at most: a lost fence costs one frame, not the app.
            if (wait) GlClientWaitSync(read.Fence, 0, 1_000_000_000);
            GlDeleteSync(read.Fence);
        }
        GlBindBuffer(GlPixelPackBuffer, read.Buffer);
        var mapped = GlMapBufferRange(GlPixelPackBuffer, IntPtr.Zero, read.Bytes, GlMapReadBit);
        // A failed mapping is reported as false and leaves the array untouched.
        bool ok = mapped != IntPtr.Zero;
        if (ok)
        {
            Marshal.Copy(mapped, read.Into, 0, read.Bytes);
            GlUnmapBuffer(GlPixelPackBuffer);
        }
        GlBindBuffer(GlPixelPackBuffer, 0);
        // Given back before the callback runs, so the buffer is already available to later reads.
        spareReadBuffers.Push((read.Buffer, read.Bytes));
        read.Done(ok);
    }

    /// <summary>
    /// Reuses a spare only on an exact size match and deletes the others it pops. With 8000 on top
    /// of 4000, a request for 4000 deletes the first and returns the second.
    /// </summary>
    private unsafe uint ReadBuffer(int bytes)
    {
        while (spareReadBuffers.TryPop(out var spare))
        {
            if (spare.bytes == bytes) return spare.buffer;
            GlDeleteBuffers(1, &spare.buffer);
        }
        uint buffer;
        GlGenBuffers(1, &buffer);
        GlBindBuffer(GlPixelPackBuffer, buffer);
        // Reserves storage without uploading anything; glReadPixels fills it later.
        GlBufferData(GlPixelPackBuffer, bytes, IntPtr.Zero, GlStreamRead);
        GlBindBuffer(GlPixelPackBuffer, 0);
        return buffer;
    }

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static extern void GlBindFramebuffer(int target, uint framebuffer);

    [DllImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static extern void GlBindBuffer(int target, uint buffer);

    [DllImport("libGL.so.1", EntryPoint = "glGenBuffers")]
    private static extern unsafe void GlGenBuffers(int count, uint* buffers);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteBuffers")]
    private static extern unsafe void GlDeleteBuffers(int count, uint* buffers);

    [DllImport("libGL.so.1", EntryPoint = "glBufferData")]
    private static extern void GlBufferData(int target, nint size, IntPtr data, int usage);

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void GlReadPixels(int x, int y, int width, int height, int format, int type, IntPtr pixels);

    [DllImport("libGL.so.1", EntryPoint = "glMapBufferRange")]
    private static extern IntPtr GlMapBufferRange(int target, IntPtr offset, nint length, int access);

    [DllImport("libGL.so.1", EntryPoint = "glUnmapBuffer")]
    private static extern byte GlUnmapBuffer(int target);

    [DllImport("libGL.so.1", EntryPoint = "glFenceSync")]
    private static extern IntPtr GlFenceSync(int condition, int flags);

    /// <summary>
    /// The timeout is in nanoseconds, so TakeRead's 1_000_000_000 is one second.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClientWaitSync")]
    private static extern int GlClientWaitSync(IntPtr sync, int flags, ulong timeout);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteSync")]
    private static extern void GlDeleteSync(IntPtr sync);

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();
}
