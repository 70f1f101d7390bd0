/*
 * Draws meshes for cameras and keeps their GPU copies. A camera pass is BeginCamera, one DrawMesh
 * per sub-mesh, then EndCamera; DrawMesh does nothing outside that span and takes its light and
 * view-projection from what BeginCamera stored. BeginTexture and EndTexture bracket 2D drawing
 * into a render texture and cannot open inside a camera pass. EnsureUploaded and EnsureFramebuffer
 * make GPU objects on first use, cache them in GpuHandle and remake them when Version differs from
 * UploadedVersion. The release methods undo that, leaving out the GL deletes once released is set.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The 3D pass: meshes in GL buffers (32-bit indices, so large scans need no splitting), drawn with
/// one GLSL 330 shader: base colour × texture × vertex colour, one directional light and ambient.
/// Engine space is left-handed and GL's clip space is too, so nothing is mirrored on the way:
/// front faces stay clockwise on screen.
/// </summary>
public sealed partial class RaylibRenderBackend
{
    /// <summary>
    /// OpenGL enum values for the direct GL calls at the end of the class. The index type must stay
    /// in step with the int indices that EnsureUploaded writes.
    /// </summary>
    private const int GlTriangles = 0x0004, GlUnsignedInt = 0x1405;
    private const int GlCw = 0x0900, GlCcw = 0x0901;
    /// <summary>
    /// Bit flags, so they can be joined: 0x0100 | 0x4000 = 0x4100 clears depth and colour in one
    /// call.
    /// </summary>
    private const int GlDepthBufferBit = 0x0100, GlColorBufferBit = 0x4000;

    /// <summary>
    /// Locations 0 to 3 must match the index arguments EnsureUploaded passes to Attribute, and the
    /// uniform names must match the strings in EnsureShader.
    /// </summary>
    private const string VertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 normalMatrix;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragNormal = mat3(normalMatrix) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texture rows are stored top to bottom while mesh UVs are v up, hence 1 - v.
    private const string FragmentShader = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float alphaCutoff;
        uniform int lit;
        uniform int opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y)) * baseColor * fragColor;
            if (albedo.a < alphaCutoff) discard;
            vec3 rgb = albedo.rgb;
            if (lit == 1)
            {
                vec3 n = fragNormal;
                float len = length(n);
                float diffuse = 0.0;
                if (len > 1e-6)
                {
                    n /= len;
                    if (!gl_FrontFacing) n = -n;
                    diffuse = max(dot(n, -lightDirection), 0.0);
                }
                rgb *= ambientColor + lightColor * diffuse;
            }
            finalColor = vec4(rgb, opaque == 1 ? 1.0 : albedo.a);
        }
        """;

    /// <summary>
    /// GL ids of one uploaded mesh, kept in Mesh.GpuHandle. The buffers are listed beside the
    /// vertex array because deleting the array does not delete them.
    /// </summary>
    private sealed class GpuMesh
    {
        public uint Vao, Positions, Uvs, Normals, Colors, Indices;
    }

    /// <summary>
    /// Holds the meshes whose GpuHandle is set, so that ReleaseMeshesAndShader can find them. It
    /// also keeps them reachable until they are released.
    /// </summary>
    private readonly HashSet<Mesh> uploadedMeshes = new();
    private Shader shader;
    /// <summary>
    /// Both false means not tried yet; EnsureShader then sets one of them, and it stays set until
    /// ForgetShader.
    /// </summary>
    private bool shaderLoaded, shaderFailed;
    /// <summary>
    /// Uniform locations belong to the loaded shader, so they are looked up again after each load.
    /// </summary>
    private int locMvp, locNormalMatrix, locBaseColor, locLightDirection, locLightColor, locAmbient, locCutoff, locLit, locOpaque, locTexture;
    /// <summary>
    /// inCamera lets DrawMesh through; drawingToTexture tells EndCamera that a framebuffer must be
    /// unbound.
    /// </summary>
    private bool inCamera, drawingToTexture;

    /// <summary>The frame's size while 2D drawing goes into a render texture, to return to after it.</summary>
    private (float width, float height)? textureFrame;
    /// <summary>
    /// Render textures that own a framebuffer, tracked for the same reason as uploadedMeshes.
    /// </summary>
    private readonly HashSet<RenderTexture> framebuffers = new();
    /// <summary>
    /// A copy of the state given to BeginCamera, read by DrawMesh for the light and ambient
    /// colours.
    /// </summary>
    private CameraState camera;
    private Matrix4x4 viewProjection;
    private int meshDraws;

    /// <summary>Sub-mesh draws in the last finished frame.</summary>
    public int MeshDrawsLastFrame { get; private set; }

    /// <summary>Meshes currently held on the GPU.</summary>
    public int UploadedMeshCount => uploadedMeshes.Count;

    /// <summary>
    /// Sends out pending 2D work, picks the window or a texture as target, clears it as asked and
    /// turns on depth testing.
    /// </summary>
    public void BeginCamera(in CameraState state)
    {
        // Queued 2D quads must be drawn now, while the old framebuffer, viewport and depth state
        // still apply; later they would land in the camera's target.
        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            Raylib.EndScissorMode();
            clipped = false;
        }
        // Both branches fill these in framebuffer pixels with a size of at least 1, so an empty
        // viewport still gives a valid rectangle.
        int x, y, w, h;
        drawingToTexture = state.Target != null && EnsureFramebuffer(state.Target) is { } target;
        if (drawingToTexture)
        {
            Rlgl.EnableFramebuffer(FramebufferOf(state.Target).Id);
            // Texture pixels are framebuffer pixels: no window scaling.
            (x, y) = ((int)MathF.Round(state.Viewport.XMin), (int)MathF.Round(state.Viewport.YMin));
            (w, h) = (Math.Max(1, (int)MathF.Round(state.Viewport.Width)), Math.Max(1, (int)MathF.Round(state.Viewport.Height)));
        }
        else (x, y, w, h) = ToFramebuffer(state.Viewport);
        Rlgl.Viewport(x, y, w, h);
        // With Nothing, earlier colour and depth both stay, so this camera's meshes are
        // depth-tested against what was drawn before.
        if (state.ClearFlags != CameraClear.Nothing)
        {
            // The scissor keeps the clear inside the camera's rectangle.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (state.ClearFlags == CameraClear.SolidColor)
            {
                var c = state.BackgroundColor;
                Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                GlClear(GlColorBufferBit | GlDepthBufferBit);
            }
            else GlClear(GlDepthBufferBit);
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        camera = state;
        // Row-vector order: a point goes through the view first and the projection second, and
        // DrawMesh puts world in front.
        viewProjection = state.View * state.Projection;
        inCamera = true;
    }

    /// <summary>
    /// Draws one sub-mesh. Unusable input, an empty index range, a missing shader or a failed
    /// upload make it return without drawing or counting.
    /// </summary>
    public unsafe void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        if (!inCamera || released || mesh == null || mesh.IsDestroyed || material == null) return;
        if (subMesh < 0 || subMesh >= mesh.SubMeshCount) return;
        var (start, count) = mesh.GetSubMeshRange(subMesh);
        if (count == 0 || !EnsureShader()) return;
        var gpu = EnsureUploaded(mesh);
        if (gpu == null) return;

        // Zero means no usable texture: none set, destroyed, or an upload that gave 0. Raylib's
        // default texture, one white pixel, then leaves the base and vertex colours unchanged.
        uint textureId = 0;
        if (material.MainTexture is { } texture && !texture.IsDestroyed) textureId = EnsureUploaded(texture);
        if (textureId == 0) textureId = defaultTextureId != 0 ? defaultTextureId : defaultTextureId = Rlgl.GetTextureIdDefault();

        Rlgl.EnableShader(shader.Id);
        var mvp = world * viewProjection;
        SetMatrix(locMvp, mvp);
        // Normals need the inverse transpose to stay perpendicular under uneven scale: scaling x
        // by 2 halves a normal's x before the shader normalises it. A world matrix with no
        // inverse, such as one with a zero scale, uses the identity instead.
        if (!Matrix4x4.Invert(world, out var inverse)) inverse = Matrix4x4.Identity;
        SetMatrix(locNormalMatrix, Matrix4x4.Transpose(inverse));
        var color = material.Color;
        GlUniform4f(locBaseColor, color.R, color.G, color.B, color.A);
        var l = camera.LightDirection;
        GlUniform3f(locLightDirection, l.X, l.Y, l.Z);
        GlUniform3f(locLightColor, camera.LightColor.R, camera.LightColor.G, camera.LightColor.B);
        GlUniform3f(locAmbient, camera.AmbientColor.R, camera.AmbientColor.G, camera.AmbientColor.B);
        // The shader discards alpha below this value. At -1 nothing is discarded; at 1/512 (about
        // 0.002) a blended pixel with alpha 1/255 (about 0.004) is kept while a fully clear one is
        // dropped.
        GlUniform1f(locCutoff, material.AlphaMode switch
        {
            AlphaMode.Mask => material.AlphaCutoff,
            AlphaMode.Blend => 1f / 512f,
            _ => -1f,
        });
        GlUniform1i(locLit, material.Unlit ? 0 : 1);
        // Opaque and masked materials write alpha 1, so a half-clear texel that passes the cutoff
        // does not leave a see-through pixel in the target.
        GlUniform1i(locOpaque, material.AlphaMode == AlphaMode.Blend ? 0 : 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        GlUniform1i(locTexture, 0);

        // Culling, winding and depth writes are set on every draw because the previous material
        // may have left them different.
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        // A mirroring transform turns the winding round.
        GlFrontFace(world.GetDeterminant() < 0 ? GlCcw : GlCw);
        // Blended surfaces are still depth-tested but do not write depth, so they do not hide
        // other blended surfaces drawn after them.
        if (material.AlphaMode == AlphaMode.Blend) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();

        Rlgl.EnableVertexArray(gpu.Vao);
        // The last argument is a byte offset into the bound index buffer: start 300 becomes 300 *
        // 4 = 1200. Widening to long first keeps a large start from overflowing int.
        GlDrawElements(GlTriangles, count, GlUnsignedInt, (IntPtr)((long)start * sizeof(int)));
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        meshDraws++;
    }

    /// <summary>
    /// Puts back the GL state that 2D drawing expects; without a matching BeginCamera it does
    /// nothing.
    /// </summary>
    public void EndCamera()
    {
        if (!inCamera) return;
        inCamera = false;
        if (drawingToTexture)
        {
            Rlgl.DisableFramebuffer();
            drawingToTexture = false;
        }
        Rlgl.DisableDepthTest();
        // The last draw may have been blended and left depth writes off. A depth clear obeys this
        // mask, and BeginCamera clears before it enables the mask itself.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // DrawMesh works with clockwise front faces, whereas Raylib's 2D quads are
        // counter-clockwise and would be culled.
        GlFrontFace(GlCcw);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Redirects 2D drawing into target. Returns false, with the target unchanged, inside a camera
    /// pass, inside another BeginTexture, or when no framebuffer can be made; call EndTexture only
    /// to close a true result.
    /// </summary>
    public bool BeginTexture(RenderTexture target)
    {
        if (inCamera || textureFrame != null || target == null || target.IsDestroyed) return false;
        if (EnsureFramebuffer(target) is not { } framebuffer) return false;
        // Quads queued so far belong to the screen and must go out before the framebuffer changes.
        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            Raylib.EndScissorMode();
            clipped = false;
        }
        // Raylib's texture mode binds the framebuffer with a viewport and projection of its own size.
        Raylib.BeginTextureMode(framebuffer);
        // Saving the screen size also marks texture drawing as active. The frame size then becomes
        // the target's until EndTexture restores it.
        textureFrame = (frameWidth, frameHeight);
        (frameWidth, frameHeight) = (target.Width, target.Height);
        return true;
    }

    public void EndTexture()
    {
        if (textureFrame is not { } screen) return;
        // A clip rectangle set for the texture must not carry over to the screen.
        if (clipped)
        {
            Raylib.EndScissorMode();
            clipped = false;
        }
        Raylib.EndTextureMode();
        (frameWidth, frameHeight) = screen;
        textureFrame = null;
    }

    /// <summary>
    /// Frees a mesh's GPU objects. A null mesh or one that was not uploaded is ignored, and a later
    /// draw uploads the mesh again.
    /// </summary>
    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh?.GpuHandle is not GpuMesh gpu) return;
        mesh.GpuHandle = null;
        mesh.UploadedVersion = -1;
        uploadedMeshes.Remove(mesh);
        if (!released) Free(gpu);
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (texture?.GpuHandle is not Raylib_cs.RenderTexture2D target) return;
        // Must come before GpuHandle is cleared: StartRead needs the handle, and requested reads
        // would otherwise fail although the pixels still exist.
        StartReads(texture);
        texture.GpuHandle = null;
        texture.UploadedVersion = -1;
        framebuffers.Remove(texture);
        if (released) return;
        // Queued quads may still sample this texture, so they are drawn before it is unloaded.
        if (inFrame) Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>The GL framebuffer of a render texture, made (or remade after a resize) on first use; null when GL refuses it.</summary>
    private Raylib_cs.RenderTexture2D? EnsureFramebuffer(RenderTexture texture)
    {
        if (texture.GpuHandle is Raylib_cs.RenderTexture2D current && texture.UploadedVersion == texture.Version) return current;
        if (released) return null;
        ReleaseRenderTexture(texture);
        // Set after the release, which resets the version to -1. The size used below belongs to
        // this version.
        texture.UploadedVersion = texture.Version;
        var made = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        // A framebuffer can have an id and still be incomplete, in which case the id is freed
        // before giving up.
        if (made.Id == 0 || !Raylib.IsRenderTextureValid(made))
        {
            if (made.Id != 0) Raylib.UnloadRenderTexture(made);
            Host.Current?.Log.Warning($"Render texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made.");
            return null;
        }
        // Smooths the texture when it is drawn scaled; clamping keeps the opposite edge from
        // bleeding in at the borders.
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        texture.GpuHandle = made;
        framebuffers.Add(texture);
        return made;
    }

    /// <summary>
    /// Unboxes the handle, so it may only be called after EnsureFramebuffer has succeeded.
    /// </summary>
    private static Raylib_cs.RenderTexture2D FramebufferOf(RenderTexture texture) => (Raylib_cs.RenderTexture2D)texture.GpuHandle;

    /// <summary>The colour texture of a render texture for drawing quads; 0 before a camera made it.</summary>
    private uint RenderTargetTextureId(RenderTexture texture) =>
        texture.IsDestroyed || texture.GpuHandle is not Raylib_cs.RenderTexture2D target || texture.UploadedVersion != texture.Version ? 0 : target.Texture.Id;

    private void ReleaseMeshesAndShader()
    {
        // Iterates over copies, because each release removes its item from the set being walked.
        foreach (var t in framebuffers.ToArray()) ReleaseRenderTexture(t);
        foreach (var m in uploadedMeshes.ToArray()) ReleaseMesh(m);
        if (shaderLoaded && !released) Raylib.UnloadShader(shader);
        ForgetShader();
    }

    /// <summary>
    /// Clears the failure flag too, so the next EnsureShader compiles again.
    /// </summary>
    private void ForgetShader()
    {
        shaderLoaded = false;
        shaderFailed = false;
        shader = default;
    }

    // ---- uploads ----

    private unsafe GpuMesh EnsureUploaded(Mesh mesh)
    {
        // The handle is reused only while the versions agree. Otherwise the old buffers are freed
        // and all attributes are uploaded afresh.
        var gpu = mesh.GpuHandle as GpuMesh;
        if (gpu != null && mesh.UploadedVersion == mesh.Version) return gpu;
        if (released) return null;
        if (gpu != null)
        {
            Free(gpu);
            mesh.GpuHandle = null;
            uploadedMeshes.Remove(mesh);
        }
        mesh.UploadedVersion = mesh.Version;
        // A mesh without vertices or indices gets no GPU objects; the null result makes DrawMesh
        // skip it.
        int n = mesh.VertexCount;
        var indices = mesh.Triangles;
        if (n == 0 || indices.Length == 0) return null;

        // Missing attributes are filled in, so the one shader fits every mesh.
        var normals = mesh.Normals.Length == n ? mesh.Normals : new Vector3[n];
        // Zero UVs sample a single texel for the whole mesh. Zero normals, filled in the same way
        // above, fail the shader's length test, so a lit mesh without normals shows ambient light
        // only.
        var uvs = mesh.Uv.Length == n ? mesh.Uv : new Vector2[n];
        // Four bytes per vertex, so vertex 2 occupies bytes 8 to 11. Filling with 255 gives white,
        // which leaves the other colour factors unchanged.
        var colors = new byte[n * 4];
        if (mesh.Colors.Length == n)
        {
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = mesh.Colors[i].ToBytes();
                colors[i * 4] = r; colors[i * 4 + 1] = g; colors[i * 4 + 2] = b; colors[i * 4 + 3] = a;
            }
        }
        else colors.AsSpan().Fill(255);

        gpu = new GpuMesh { Vao = Rlgl.LoadVertexArray() };
        if (gpu.Vao == 0) return null;
        // While bound, the vertex array records the attribute layouts and the index buffer, which
        // is why DrawMesh only has to bind the array.
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Vector3* p = mesh.Vertices) gpu.Positions = Attribute(0, p, n * sizeof(Vector3), 3, Rlgl.FLOAT, false);
        fixed (Vector2* p = uvs) gpu.Uvs = Attribute(1, p, n * sizeof(Vector2), 2, Rlgl.FLOAT, false);
        fixed (Vector3* p = normals) gpu.Normals = Attribute(2, p, n * sizeof(Vector3), 3, Rlgl.FLOAT, false);
        // Normalised, so byte 255 reaches the shader as 1.0.
        fixed (byte* p = colors) gpu.Colors = Attribute(3, p, colors.Length, 4, Rlgl.UNSIGNED_BYTE, true);
        fixed (int* p = indices) gpu.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
        // Unbound before any other buffer work, which could otherwise replace the recorded index
        // buffer.
        Rlgl.DisableVertexArray();

        mesh.GpuHandle = gpu;
        uploadedMeshes.Add(mesh);
        return gpu;
    }

    /// <summary>
    /// Uploads one attribute to its own buffer. Loading leaves that buffer bound and
    /// SetVertexAttribute picks up the bound buffer, so the order matters. Stride 0 means tightly
    /// packed values.
    /// </summary>
    private static unsafe uint Attribute(uint index, void* data, int bytes, int components, int type, bool normalized)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(index, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    /// <summary>
    /// Makes GL calls unconditionally, so callers check released first.
    /// </summary>
    private static void Free(GpuMesh gpu)
    {
        Rlgl.UnloadVertexArray(gpu.Vao);
        Rlgl.UnloadVertexBuffer(gpu.Positions);
        Rlgl.UnloadVertexBuffer(gpu.Uvs);
        Rlgl.UnloadVertexBuffer(gpu.Normals);
        Rlgl.UnloadVertexBuffer(gpu.Colors);
        Rlgl.UnloadVertexBuffer(gpu.Indices);
    }

    // A shader that failed is reported once and counts as warmed up: waiting longer would not help.
    public bool WarmUpShaders() => EnsureShader() || shaderFailed;

    /// <summary>
    /// Compiles once and remembers either result, so a failing shader is not recompiled and logged
    /// on every draw.
    /// </summary>
    private bool EnsureShader()
    {
        if (shaderLoaded) return true;
        if (shaderFailed) return false;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib falls back to its default shader when ours does not compile.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            shaderFailed = true;
            Host.Current?.Log.Error("The 3D shader did not compile; meshes are not drawn.");
            return false;
        }
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locNormalMatrix = Raylib.GetShaderLocation(shader, "normalMatrix");
        locBaseColor = Raylib.GetShaderLocation(shader, "baseColor");
        locLightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        locCutoff = Raylib.GetShaderLocation(shader, "alphaCutoff");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        locOpaque = Raylib.GetShaderLocation(shader, "opaque");
        locTexture = Raylib.GetShaderLocation(shader, "texture0");
        shaderLoaded = true;
        return true;
    }

    /// <summary>Engine screen pixels (y up) to framebuffer pixels, which are also y up in GL.</summary>
    private static (int x, int y, int w, int h) ToFramebuffer(Rect r)
    {
        // The lower bound of 1 avoids dividing by zero when the window reports no size.
        int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
        float sx = Raylib.GetRenderWidth() / (float)screenW, sy = Raylib.GetRenderHeight() / (float)screenH;
        // Edges are rounded rather than sizes, so touching viewports stay touching. At scale 1.25,
        // x from 101 to 301 gives 126 to 376, width 250, and a neighbour starting at 301 also
        // begins at 376.
        int x0 = (int)MathF.Round(r.XMin * sx), y0 = (int)MathF.Round(r.YMin * sy);
        int x1 = (int)MathF.Round(r.XMax * sx), y1 = (int)MathF.Round(r.YMax * sy);
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    // System.Numerics matrices are row-major for row vectors; GL reads them column-major, which is
    // the transpose: exactly the column-vector form the shader multiplies with.
    private static unsafe void SetMatrix(int location, Matrix4x4 m) => GlUniformMatrix4fv(location, 1, 0, &m.M11);

    [DllImport("libGL.so.1", EntryPoint = "glDrawElements")]
    private static extern void GlDrawElements(int mode, int count, int type, IntPtr offset);

    /// <summary>
    /// The transpose flag is a one-byte GL boolean; SetMatrix passes 0 because the memory layout
    /// already does the transposing.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glUniformMatrix4fv")]
    private static extern unsafe void GlUniformMatrix4fv(int location, int count, byte transpose, float* value);

    [DllImport("libGL.so.1", EntryPoint = "glUniform4f")]
    private static extern void GlUniform4f(int location, float x, float y, float z, float w);

    [DllImport("libGL.so.1", EntryPoint = "glUniform3f")]
    private static extern void GlUniform3f(int location, float x, float y, float z);

    [DllImport("libGL.so.1", EntryPoint = "glUniform1f")]
    private static extern void GlUniform1f(int location, float x);

    [DllImport("libGL.so.1", EntryPoint = "glUniform1i")]
    private static extern void GlUniform1i(int location, int x);

    [DllImport("libGL.so.1", EntryPoint = "glFrontFace")]
    private static extern void GlFrontFace(int mode);

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(int mask);
}
