using System.Numerics;
using Engine.Rendering;

namespace Engine.AR.Simulation;

/// <summary>
/// The room built as engine meshes on a stage of its own (no other camera sees it), drawn by the
/// engine's renderer into a render texture from the device pose and read back a frame later
/// without stalling: the simulated device's picture in window hosts. Surfaces are unlit quads
/// whose vertex colours carry the room's light grid, so the picture matches the CPU rasteriser's.
/// Its objects persist across scene loads, as the device does. Main thread.
/// </summary>
internal sealed class RoomStage
{
    private readonly Host host;
    private readonly SceneObject root;
    private readonly Camera camera;
    private readonly RenderTexture target;
    private readonly List<EngineObject> owned = new();
    private byte[] glRows;
    private bool drawRequested, reading, pictureReady;

    /// <summary>A drawn picture has come back and waits for <see cref="TakePicture"/>.</summary>
    public bool HasPicturePending => pictureReady;

    /// <summary>A picture is drawn or on its way back; the next waits for it, so each keeps its pose.</summary>
    public bool IsBusy => drawRequested || reading || pictureReady;

    public RoomStage(Host host, Room room, int width, int height, CameraIntrinsics intrinsics)
    {
        this.host = host;
        root = new SceneObject("Simulated Room", null);
        root.MarkPersistent();
        var textures = new Dictionary<RoomPicture, Texture2D>();
        foreach (var s in room.Surfaces)
        {
            if (!textures.TryGetValue(s.Picture, out var texture))
            {
                var pic = s.Picture;
                var rgba = new byte[pic.Width * pic.Height * 4];
                Buffer.BlockCopy(pic.Levels[0], 0, rgba, 0, rgba.Length);
                textures[pic] = texture = new Texture2D(pic.Width, pic.Height, rgba, host) { Name = "room picture", FilterMode = FilterMode.Trilinear };
                owned.Add(texture);
            }
            if (s.Tile != Vector2.One) texture.WrapMode = TextureWrapMode.Repeat;
            AddSurface(s, texture);
        }
        target = new RenderTexture(width, height, host) { Name = "Simulated Camera" };
        owned.Add(target);
        var cameraObject = new SceneObject("Simulated Camera", root.Transform);
        camera = cameraObject.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.CullingRoot = root.Transform;
        camera.FieldOfView = intrinsics.VerticalFovDegrees(height);
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 50f;
        camera.BackgroundColor = new Color(40 / 255f, 40 / 255f, 44 / 255f);
        camera.PostRender += AfterDraw;
        // Always enabled, so its stage stays its own; it draws only when asked (an empty rectangle draws nothing).
        camera.Rect = new Rect(0, 0, 0, 0);
    }

    private void AddSurface(RoomSurface s, Texture2D texture)
    {
        const int n = RoomSurface.LightGrid;
        float brightest = MathF.Max(1e-3f, s.Light.Max());
        var vertices = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = new Color[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)(n - 1), v = j / (float)(n - 1);
                vertices[j * n + i] = s.PointAt(u, v);
                uvs[j * n + i] = new Vector2(u * s.Tile.X, v * s.Tile.Y);
                float l = s.Light[j * n + i] / brightest;
                colors[j * n + i] = new Color(l, l, l, 1);
            }
        var triangles = new List<int>();
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                int a = j * n + i, up = a + n, right = a + 1, upRight = up + 1;
                // Clockwise as seen from the front.
                triangles.AddRange([a, up, upRight, a, upRight, right]);
            }
        var mesh = new Mesh(host) { Name = s.Name, Vertices = vertices, Uv = uvs, Colors = colors, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var material = new Material(s.Name, host) { MainTexture = texture, Unlit = true, Color = new Color(brightest, brightest, brightest, 1) };
        owned.Add(mesh);
        owned.Add(material);
        var obj = new SceneObject(s.Name, root.Transform);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = material;
    }

    /// <summary>Draws the room from a pose in this frame's render pass; the picture is ready from the next frame on.</summary>
    public void Draw(Pose pose)
    {
        camera.Transform.Position = pose.Position;
        camera.Transform.Rotation = pose.Rotation;
        camera.Rect = new Rect(0, 0, 1, 1);
        drawRequested = true;
    }

    /// <summary>False once the renderer has refused a readback: the device then draws on the CPU.</summary>
    public bool CanRead { get; private set; } = true;

    /// <summary>Copies the last drawn picture (RGBA, rows top to bottom) into <paramref name="rgba"/> once it has been read back.</summary>
    public bool TakePicture(byte[] rgba)
    {
        if (!pictureReady) return false;
        pictureReady = false;
        int stride = target.Width * 4, rows = target.Height;
        if (rgba == null || rgba.Length < stride * rows) return false;
        // GL keeps rows bottom to top; the engine's run top to bottom.
        for (int y = 0; y < rows; y++)
            Buffer.BlockCopy(glRows, (rows - 1 - y) * stride, rgba, y * stride, stride);
        return true;
    }

    private void AfterDraw(Camera _)
    {
        if (!drawRequested) return;
        drawRequested = false;
        camera.Rect = new Rect(0, 0, 0, 0);
        glRows ??= new byte[target.Width * target.Height * 4];
        reading = true;
        host.Renderer.ReadPixelsAsync(target, glRows, ok =>
        {
            reading = false;
            pictureReady = ok;
            if (!ok) CanRead = false;
        });
    }

    public void Destroy()
    {
        EngineObject.Destroy(root);
        foreach (var o in owned) EngineObject.Destroy(o);
    }
}
