/*
 * Turns a recorded list of engine draw calls into a flat array of ready-made operations, then
 * replays that array with Raylib as often as asked. The constructor does the conversion once: it
 * flips coordinates, snaps and sorts quads into two drawing forms, and uploads the textures they
 * need, so Draw only walks the array. It therefore needs an open window with its GL context. The
 * operations refer to textures this object owns, so Draw must not be called after Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.Texture2D;

namespace Screens.Bench;

/// <summary>
/// A recorded frame as plain Raylib calls: its own copies of the textures (same pixels, filter and
/// wrap), the clears, the scissor changes and every quad that reaches the window with <c>DrawTexturePro</c>, at the places
/// the engine's backend puts them (window pixels, y down, text and icons on whole pixels).
/// </summary>
public sealed class BareFrame : IDisposable
{
    /// <summary>
    /// Quad goes through DrawTexturePro, while Vertices sends four corners through Rlgl.
    /// </summary>
    private enum OpKind { Clear, ClipOn, ClipOff, Quad, Vertices }

    /// <summary>
    /// One layout serves all kinds, and Kind decides which fields hold anything: Source and Dest
    /// for Quad, X to H for ClipOn, the corners, U0 to TBottom and Mirrored for Vertices.
    /// </summary>
    private struct Op
    {
        public OpKind Kind;
        public RlTexture Texture;
        public Rectangle Source, Dest;
        public RlColor Color;
        public int X, Y, W, H;
        public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
        public float U0, U1, TTop, TBottom;
        public bool Mirrored;
    }

    private readonly Op[] ops;
    /// <summary>
    /// One GL copy per engine texture, shared by all quads that use it and unloaded in Dispose.
    /// </summary>
    private readonly Dictionary<Texture2D, RlTexture> textures = new();

    /// <summary>
    /// Includes the quads in OffScreen but not those in Skipped, so the number replayed is Quads
    /// minus OffScreen.
    /// </summary>
    public int Quads { get; }
    /// <summary>Quads that are not upright rectangles, drawn corner by corner.</summary>
    public int FreeQuads { get; }
    /// <summary>
    /// Counts clips set and clips lifted, but neither a lift with no clip active nor the closing
    /// one added at the end of the list.
    /// </summary>
    public int ClipChanges { get; }
    /// <summary>Quads wholly outside the window, left out as the engine's backend leaves them out.</summary>
    public int OffScreen { get; }
    /// <summary>
    /// Covers textures of replayed quads only, since skipped and off-screen quads are never
    /// uploaded. It is zero after Dispose.
    /// </summary>
    public int Textures => textures.Count;
    /// <summary>Quads of render textures, which this replay leaves out.</summary>
    public int Skipped { get; }

    public BareFrame(IReadOnlyList<DrawCall> calls, int screenWidth, int screenHeight)
    {
        var list = new List<Op>();
        bool clipped = false;
        int quads = 0, free = 0, clips = 0, skipped = 0, offScreen = 0;
        foreach (var call in calls)
        {
            switch (call.Kind)
            {
                case DrawCall.Kinds.Clear:
                    list.Add(new Op { Kind = OpKind.Clear, Color = ToRaylib(call.Color) });
                    break;
                case DrawCall.Kinds.Clip when call.Clip is Rect r:
                    // As the backend: the top-left corner in window pixels, rounded.
                    int x0 = (int)MathF.Round(r.XMin), y0 = (int)MathF.Round(screenHeight - r.YMax);
                    // Edges are rounded rather than the size, so clips sharing an edge meet
                    // exactly. In a window 960 high, a clip with YMax 900 and height 100 runs from
                    // y 60 to 160; x from 10.4 to 50.6 becomes 10 to 51, which is 41 wide.
                    int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(screenHeight - r.YMax + r.Height);
                    list.Add(new Op { Kind = OpKind.ClipOn, X = x0, Y = y0, W = Math.Max(0, x1 - x0), H = Math.Max(0, y1 - y0) });
                    clipped = true;
                    clips++;
                    break;
                // Reached when the call carries no rectangle, which lifts the clip. With none
                // active there is nothing to undo, so no operation is added.
                case DrawCall.Kinds.Clip:
                    if (!clipped) break;
                    list.Add(new Op { Kind = OpKind.ClipOff });
                    clipped = false;
                    clips++;
                    break;
                case DrawCall.Kinds.Quad:
                    // Quads without a texture or with a destroyed one are counted as skipped too,
                    // as there are no pixels to copy for them.
                    if (call.Texture == null || call.Texture.RenderTarget != null || call.Texture.IsDestroyed)
                    {
                        skipped++;
                        break;
                    }
                    quads++;
                    // The engine's backend drops these before they reach the driver; so does the replay.
                    if (Outside(call.Quad, screenWidth, screenHeight))
                    {
                        offScreen++;
                        break;
                    }
                    var op = QuadOp(call, screenHeight);
                    if (op.Kind == OpKind.Vertices) free++;
                    list.Add(op);
                    break;
            }
        }
        // Without this, a clip left on at the end of the list would still limit the clear and the
        // first quads of the next replay.
        if (clipped) list.Add(new Op { Kind = OpKind.ClipOff });
        ops = list.ToArray();
        Quads = quads;
        FreeQuads = free;
        ClipChanges = clips;
        Skipped = skipped;
        OffScreen = offScreen;
    }

    /// <summary>
    /// Tests the box around the four corners, before any snapping. The y axis needs no flip because
    /// the range from 0 to height mirrors onto itself. A quad that only touches an edge is kept: a
    /// right edge at 0 stays, at -0.5 it goes.
    /// </summary>
    private static bool Outside(in Quad q, int width, int height)
    {
        float x0 = MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomLeft.X, q.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomLeft.X, q.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomLeft.Y, q.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomLeft.Y, q.BottomRight.Y));
        return x1 < 0 || y1 < 0 || x0 > width || y0 > height; // the backend's own test
    }

    /// <summary>Draws the frame: begin, the calls, end (the batch handed to GL and the buffer swap); <paramref name="beforeSwap"/> reads the frame back.</summary>
    public void Draw(Action beforeSwap = null)
    {
        Raylib.BeginDrawing();
        var a = ops;
        for (int i = 0; i < a.Length; i++)
        {
            // By reference, so the large struct is not copied for each operation inside the timed
            // loop.
            ref var op = ref a[i];
            switch (op.Kind)
            {
                case OpKind.Clear:
                    Raylib.ClearBackground(op.Color);
                    break;
                case OpKind.ClipOn:
                    Raylib.BeginScissorMode(op.X, op.Y, op.W, op.H);
                    break;
                case OpKind.ClipOff:
                    Raylib.EndScissorMode();
                    break;
                case OpKind.Quad:
                    // With a zero origin and no rotation, Dest is used exactly as computed.
                    Raylib.DrawTexturePro(op.Texture, op.Source, op.Dest, Vector2.Zero, 0f, op.Color);
                    break;
                case OpKind.Vertices:
                    Rlgl.SetTexture(op.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                    // Both branches give each corner the same texture coordinate, so the picture
                    // is the same. Only the order round the quad changes, which keeps a mirrored
                    // quad from being culled.
                    if (!op.Mirrored)
                    {
                        Rlgl.TexCoord2f(op.U0, op.TTop); Rlgl.Vertex2f(op.TopLeft.X, op.TopLeft.Y);
                        Rlgl.TexCoord2f(op.U0, op.TBottom); Rlgl.Vertex2f(op.BottomLeft.X, op.BottomLeft.Y);
                        Rlgl.TexCoord2f(op.U1, op.TBottom); Rlgl.Vertex2f(op.BottomRight.X, op.BottomRight.Y);
                        Rlgl.TexCoord2f(op.U1, op.TTop); Rlgl.Vertex2f(op.TopRight.X, op.TopRight.Y);
                    }
                    else
                    {
                        Rlgl.TexCoord2f(op.U0, op.TTop); Rlgl.Vertex2f(op.TopLeft.X, op.TopLeft.Y);
                        Rlgl.TexCoord2f(op.U1, op.TTop); Rlgl.Vertex2f(op.TopRight.X, op.TopRight.Y);
                        Rlgl.TexCoord2f(op.U1, op.TBottom); Rlgl.Vertex2f(op.BottomRight.X, op.BottomRight.Y);
                        Rlgl.TexCoord2f(op.U0, op.TBottom); Rlgl.Vertex2f(op.BottomLeft.X, op.BottomLeft.Y);
                    }
                    Rlgl.End();
                    break;
            }
        }
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Converts one quad to window coordinates and picks its form. Snapping comes first, so the
    /// upright test and the stored places both use the final corners.
    /// </summary>
    private Op QuadOp(DrawCall call, int screenHeight)
    {
        var texture = call.Texture;
        var rl = Upload(texture);
        var q = call.Quad;
        Vector2 W(Vector2 p) => new(p.X, screenHeight - p.Y);
        Vector2 tl = W(q.TopLeft), bl = W(q.BottomLeft), br = W(q.BottomRight), tr = W(q.TopRight);
        SnapToPixels(texture, q.Uv, ref tl, ref bl, ref br, ref tr);
        var uv = q.Uv;
        const float Epsilon = 0.01f;
        // The last two conditions also send flipped and zero-size quads to the corner-by-corner
        // form, even if their sides are straight.
        bool upright = MathF.Abs(tl.X - bl.X) < Epsilon && MathF.Abs(tr.X - br.X) < Epsilon
                       && MathF.Abs(tl.Y - tr.Y) < Epsilon && MathF.Abs(bl.Y - br.Y) < Epsilon
                       && tr.X > tl.X && bl.Y > tl.Y;
        var color = ToRaylib(call.Color);
        if (upright)
        {
            // For a texture 100 pixels high and UVs from 0.6 to 0.9 vertically, the source starts
            // at row 10 and is 30 rows high.
            return new Op
            {
                Kind = OpKind.Quad,
                Texture = rl,
                // Texture rows run top to bottom; UVs run up.
                Source = new Rectangle(uv.XMin * texture.Width, (1f - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height),
                Dest = new Rectangle(tl.X, tl.Y, tr.X - tl.X, bl.Y - tl.Y),
                Color = color,
            };
        }
        // Same winding rule as the backend: Raylib culls clockwise faces.
        float winding = (bl.X - tl.X) * (br.Y - tl.Y) - (bl.Y - tl.Y) * (br.X - tl.X);
        // Corners (0,0), (0,10), (10,10) for top left, bottom left and bottom right give -100, the
        // normal order. Mirrored left to right, (10,0), (10,10), (0,10) give +100 and set
        // Mirrored.
        return new Op
        {
            Kind = OpKind.Vertices,
            Texture = rl,
            Color = color,
            TopLeft = tl, BottomLeft = bl, BottomRight = br, TopRight = tr,
            U0 = uv.XMin, U1 = uv.XMax, TTop = 1f - uv.YMax, TBottom = 1f - uv.YMin,
            Mirrored = winding > 0f,
        };
    }

    /// <summary>The backend's rule: an upright quad within a pixel of its texture's size lands on whole pixels at that size.</summary>
    private static void SnapToPixels(Texture2D texture, Rect uv, ref Vector2 tl, ref Vector2 bl, ref Vector2 br, ref Vector2 tr)
    {
        const float Epsilon = 0.01f;
        // Rotated or skewed quads keep their fractional corners.
        if (MathF.Abs(tl.X - bl.X) > Epsilon || MathF.Abs(tr.X - br.X) > Epsilon
            || MathF.Abs(tl.Y - tr.Y) > Epsilon || MathF.Abs(bl.Y - br.Y) > Epsilon) return;
        // Signed on purpose: a flipped quad has a negative width or height, and the sign is needed
        // again below.
        float width = tr.X - tl.X, height = bl.Y - tl.Y;
        // The size in texture pixels of the part shown: half of a texture 64 wide counts as 32.
        float texWidth = MathF.Round(MathF.Abs(uv.Width) * texture.Width), texHeight = MathF.Round(MathF.Abs(uv.Height) * texture.Height);
        // At 32.6 wide, a quad showing 32 pixels is snapped to 32; at 33 it counts as scaled and
        // is left alone.
        if (MathF.Abs(MathF.Abs(width) - texWidth) >= 1f || MathF.Abs(MathF.Abs(height) - texHeight) >= 1f) return;
        float x0 = MathF.Round(MathF.Min(tl.X, tr.X)), y0 = MathF.Round(MathF.Min(tl.Y, bl.Y));
        // Puts the flip back after rounding the lower edge: a width of -32 with its right corner
        // at 10.3 becomes left 42, right 10.
        float left = width >= 0 ? x0 : x0 + texWidth, right = width >= 0 ? x0 + texWidth : x0;
        float top = height >= 0 ? y0 : y0 + texHeight, bottom = height >= 0 ? y0 + texHeight : y0;
        tl = new Vector2(left, top);
        tr = new Vector2(right, top);
        bl = new Vector2(left, bottom);
        br = new Vector2(right, bottom);
    }

    private unsafe RlTexture Upload(Texture2D texture)
    {
        // Repeated use of a texture returns the first copy, so later quads cost no upload.
        if (textures.TryGetValue(texture, out var rl)) return rl;
        // Pins the pixels only while Raylib reads them. LoadTextureFromImage copies them to the
        // GPU, so the pointer is not needed afterwards.
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            rl = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps must exist before the trilinear filter is set, since Raylib falls back to plain
        // linear filtering without them.
        if (texture.FilterMode == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref rl);
        Raylib.SetTextureFilter(rl, texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(rl, texture.WrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
        textures[texture] = rl;
        return rl;
    }

    /// <summary>
    /// Clamping keeps the cast in range, and adding a half rounds to the nearest value: 0.5 becomes
    /// 128 and 1 becomes 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    private static RlColor ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        // Frees only the GL copies, not the engine's textures, and must run while the window is
        // still open.
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
