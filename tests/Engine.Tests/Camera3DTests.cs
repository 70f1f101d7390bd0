/*
 * Checks the 3D side of rendering: projection, culling, draw order, lighting, meshes and
 * materials. MeshRecordingBackend takes the place of a real renderer and logs what the host sends
 * it. Camera3DTests builds a small scene on an 800 by 600 screen, calls Step, and compares the
 * logged passes and draws with what the scene should produce. The logs restart at BeginFrame, so
 * assertions see just the latest step. LookAtTests needs no drawing and checks transforms alone.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

/// <summary>Keeps the camera passes and mesh draws of the last frame.</summary>
public sealed class MeshRecordingBackend : IRenderBackend
{
    public readonly List<CameraState> Cameras = new();
    /// <summary>
    /// One flat list over all cameras; which camera made a draw can only be worked out from the
    /// order of Calls.
    /// </summary>
    public readonly List<(Mesh mesh, int subMesh, Material material, Matrix4x4 world)> Draws = new();
    /// <summary>
    /// Logs different kinds of call in one sequence, which is what lets a test compare meshes
    /// against UI quads.
    /// </summary>
    public readonly List<string> Calls = new();

    public bool IsHeadless => true;
    public int MaxTextureSize => 4096;
    /// <summary>
    /// Released is left out here on purpose of its use: it gathers over the backend's whole life,
    /// while these three describe one frame.
    /// </summary>
    public void BeginFrame(int width, int height) { Cameras.Clear(); Draws.Clear(); Calls.Clear(); }
    public void Clear(Color color) => Calls.Add("clear");
    public void DrawQuad(Texture2D texture, in Quad quad, Color tint) => Calls.Add("quad");
    public void SetClip(Rect? clip) { }
    public void EndFrame() => Calls.Add("end");
    public byte[] CaptureScreen(out int width, out int height) { width = height = 1; return new byte[4]; }
    public void ReleaseTexture(Texture2D texture) { }
    public void BeginCamera(in CameraState camera) { Cameras.Add(camera); Calls.Add("camera"); }
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) { Draws.Add((mesh, subMesh, material, world)); Calls.Add("mesh"); }
    public void EndCamera() => Calls.Add("end camera");
    /// <summary>
    /// Survives BeginFrame, so a release is still visible after the step whether it came before or
    /// after the frame began.
    /// </summary>
    public readonly List<Mesh> Released = new();
    public void ReleaseMesh(Mesh mesh) => Released.Add(mesh);
}

/// <summary>
/// xUnit makes a new instance for each test, so no test sees another's scene or log.
/// </summary>
public class Camera3DTests : IDisposable
{
    private readonly MeshRecordingBackend backend = new();
    private readonly Host host;

    public Camera3DTests()
    {
        host = new Host(backend) { RethrowExceptions = true };
        // The expected numbers below depend on this size, such as the centre at (400, 300).
        host.Screen.SetSize(800, 600);
    }

    public void Dispose() => host.Dispose();

    private void Step() => host.Step(1f / 60f);

    private Camera MakeCamera(Vector3 position, Quaternion? rotation = null)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return camera;
    }

    /// <summary>
    /// Without a material the box gets one carrying its own name, which lets tests identify draws
    /// by material name.
    /// </summary>
    private MeshRenderer MakeBox(string name, Vector3 position, Material material = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One, host);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = material ?? new Material(name, host);
        return renderer;
    }

    [Fact]
    public void TheCameraLooksAlongPlusZWithPlusXRightAndPlusYUp()
    {
        var camera = MakeCamera(Vector3.Zero);

        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        // Z of a screen point is the depth in front of the camera in world units, here 5, and is
        // negative for points behind it.
        Expect.Near(new Vector3(400, 300, 5), centre);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 400);
        // Screen Y grows upwards, so a higher point has a larger Y than the centre's 300.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 5)).Y > 300);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        var ray = camera.ScreenPointToRay(new Vector2(400, 300));
        Expect.Near(Vector3.UnitZ, ray.Direction);
        // Rays start on the near plane, not at the camera's position.
        Expect.Near(new Vector3(0, 0, camera.NearClipPlane), ray.Origin);
    }

    [Fact]
    public void ScreenPointsRaysAndWorldPointsAgreeForATurnedCamera()
    {
        // Turning about all three axes makes a swapped axis or a wrong sign show up, which an
        // unrotated camera would hide.
        var camera = MakeCamera(new Vector3(3, 2, -7), MathUtil.FromEulerDegrees(new Vector3(15, 30, 5)));
        camera.FieldOfView = 50;
        var point = new Vector3(1.5f, 0.5f, 2f);

        var screen = camera.WorldToScreenPoint(point);
        var viewport = camera.WorldToViewportPoint(point);
        // The round trip works only because the screen point keeps its depth in Z; X and Y alone
        // would describe a whole ray.
        Expect.Near(point, camera.ScreenToWorldPoint(screen), 1e-3f);
        Expect.Near(point, camera.ViewportToWorldPoint(viewport), 1e-3f);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = point - ray.Origin;
        Expect.Near(Vector3.Normalize(toPoint), ray.Direction, 1e-4f);

        // A box around the point is hit by that ray.
        var box = new Bounds(point, new Vector3(0.1f));
        Assert.NotNull(box.IntersectRay(ray));
        // The reversed ray starts at the same place but points away, so a hit behind the origin
        // must not count.
        Assert.Null(box.IntersectRay(new Ray(ray.Origin, -ray.Direction)));
    }

    [Fact]
    public void AViewportRectLimitsWhereTheCameraDrawsAndSetsItsAspect()
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        // The rect is in fractions of the screen: 0.5 * 800 gives both the left edge and the width
        // of 400.
        Assert.Equal(new Rect(400, 0, 400, 600), camera.PixelRect);
        Assert.Equal(400f / 600f, camera.Aspect, 5);
        // The view axis now lands in the middle of the right half, 400 + 400 / 2 = 600.
        Expect.Near(new Vector3(600, 300, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)));

        Step();
        Assert.Equal(new Rect(400, 0, 400, 600), Assert.Single(backend.Cameras).Viewport);
    }

    [Fact]
    public void CamerasDrawTheirMeshesBeforeTheUiInDepthOrder()
    {
        var near = MakeBox("Near", new Vector3(0, 0, 3));
        var back = MakeCamera(new Vector3(0, 0, -2));
        // The camera made first gets the higher depth, so creation order would give the wrong
        // sequence.
        back.Depth = 1;
        back.BackgroundColor = Color.Black;
        var front = MakeCamera(Vector3.Zero);
        front.Depth = -1;
        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Engine.UI.Canvas>();
        SceneObject.CreateUi("Image", canvas.Transform).AddComponent<Engine.UI.Image>();

        Step();

        // Both cameras see the box, so it is drawn once per pass. The image's quad follows the
        // last pass, and no separate "clear" is logged here.
        Assert.Equal(["camera", "mesh", "end camera", "camera", "mesh", "end camera", "quad", "end"], backend.Calls);
        Expect.Near(Vector3.Zero, backend.Cameras[0].Position);
        Expect.Near(new Vector3(0, 0, -2), backend.Cameras[1].Position);
        Assert.Same(near.Material, backend.Draws[0].material);
        // The draw carries the object's world matrix, not one relative to the camera.
        Expect.Near(new Vector3(0, 0, 3), backend.Draws[0].world.Translation);
    }

    [Fact]
    public void ABackendWithoutA3DPassStillGetsTheCameraClear()
    {
        var plain = new RecordingBackend();
        using var other = new Host(plain) { RethrowExceptions = true };
        other.Screen.SetSize(100, 100);
        // No host is named here, so the object joins the current one, which is `other` since it
        // was created last.
        new SceneObject("Camera").AddComponent<Camera>();
        other.Step(1f / 60f);
        Assert.Equal(["clear", "end"], plain.Calls);
        // Makes this test's own host current again after the second one took its place.
        host.MakeCurrent();
    }

    [Fact]
    public void OutOfViewRenderersAreSkipped()
    {
        MakeCamera(Vector3.Zero);
        MakeBox("Ahead", new Vector3(0, 0, 5));
        MakeBox("Behind", new Vector3(0, 0, -5));
        // At depth 5 an offset of 50 lies far outside the field of view.
        MakeBox("Far Left", new Vector3(-50, 0, 5));
        MakeBox("Past The Far Plane", new Vector3(0, 0, 2000));
        // A unit box centred at 0.3 spans Z from -0.2 to 0.8. Part of it is behind the camera, but
        // a renderer that is only partly in view must still be drawn.
        var partly = MakeBox("Partly In", new Vector3(0, 0, 0.3f));

        Step();

        // Names are sorted because this test is about which boxes are drawn, not in what order.
        Assert.Equal(["Ahead", "Partly In"], backend.Draws.Select(d => d.material.Name).Order().ToList());
        Assert.Equal(2, host.Cameras.LastDrawn);
        Assert.Equal(3, host.Cameras.LastCulled);
    }

    [Fact]
    public void BlendedSurfacesAreDrawnAfterOpaqueOnesFromFarToNear()
    {
        MakeCamera(Vector3.Zero);
        // Created near, solid, far, so creation order can't pass by luck. A blended surface mixes
        // with what is already drawn, so "Solid" at 8 comes first, then the glass at 6 and at 3.
        MakeBox("Glass Near", new Vector3(0, 0, 3), new Material("Glass Near", host) { AlphaMode = AlphaMode.Blend });
        MakeBox("Solid", new Vector3(0, 0, 8));
        MakeBox("Glass Far", new Vector3(0, 0, 6), new Material("Glass Far", host) { AlphaMode = AlphaMode.Blend });

        Step();

        Assert.Equal(["Solid", "Glass Far", "Glass Near"], backend.Draws.Select(d => d.material.Name).ToList());
    }

    [Fact]
    public void TheFirstEnabledLightLightsThePassAndCamerasHaveAHeadlightWithoutOne()
    {
        var camera = MakeCamera(Vector3.Zero);
        Step();
        var headlight = backend.Cameras[0].LightDirection;
        // With no Light in the scene, the unrotated camera's pass is lit forwards and downwards.
        Assert.True(headlight.Z > 0 && headlight.Y < 0, $"{headlight}");

        var light = new SceneObject("Sun").AddComponent<Light>();
        // A light shines along its forward axis; 90 degrees about X turns that from +Z to -Y.
        light.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0));
        light.Intensity = 0.5f;
        light.Ambient = new Color(0.1f, 0.2f, 0.3f);
        Step();

        var state = backend.Cameras[0];
        Expect.Near(-Vector3.UnitY, state.LightDirection);
        // Intensity scales the light's colour, so 0.5 gives mid grey, while the ambient colour
        // arrives unscaled.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), state.LightColor);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), state.AmbientColor);
    }

    [Fact]
    public void ARendererWithoutAMaterialUsesTheDefaultAndSubMeshesPastTheMaterialsUseTheLast()
    {
        MakeCamera(Vector3.Zero);
        var obj = new SceneObject("Two Parts");
        obj.Transform.LocalPosition = new Vector3(0, 0, 5);
        var mesh = Mesh.CreateBox(Vector3.One, host);
        var tris = mesh.Triangles;
        // The count is raised before the triangles are assigned, so that indices 1 and 2 exist.
        // The box's 36 indices are then split into three parts of 12, four triangles each.
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(tris[..12], 0);
        mesh.SetTriangles(tris[12..24], 1);
        mesh.SetTriangles(tris[24..], 2);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        Step();
        Assert.Equal(3, backend.Draws.Count);
        Assert.All(backend.Draws, d => Assert.Equal("Default", d.material.Name));

        var a = new Material("A", host);
        var b = new Material("B", host);
        renderer.Materials = [a, b];
        Step();
        // Part 2 has no material of its own and takes the last one, B, rather than falling back to
        // the default.
        Assert.Equal([(0, a), (1, b), (2, b)], backend.Draws.Select(d => (d.subMesh, d.material)).ToList());
    }

    [Fact]
    public void DestroyingAMeshReleasesItInTheBackend()
    {
        var mesh = Mesh.CreateBox(Vector3.One, host);
        // Destroy is followed by a step before the check, and Single also demands that the mesh is
        // released just once.
        EngineObject.Destroy(mesh);
        Step();
        Assert.Same(mesh, Assert.Single(backend.Released));
    }

    [Fact]
    public void BoxMeshHasOutwardClockwiseFacesAndBoundsOfItsSize()
    {
        var mesh = Mesh.CreateBox(new Vector3(2, 4, 6), host);
        // Each of the 6 faces has its own 4 corners, because corners shared between faces couldn't
        // hold separate normals. Two triangles per face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.IndexCount);
        Expect.Near(new Vector3(1, 2, 3), mesh.Bounds.Extents);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            // The cross product of two edges gives the side the triangle faces. The box is centred
            // on the origin, so a positive dot product with a corner means outwards.
            var face = Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a);
            Assert.True(Vector3.Dot(face, a) > 0, $"triangle {i / 3} faces inwards");
        }
        // Copied before RecalculateNormals overwrites the mesh's normals, so the built-in ones can
        // be compared with the computed ones.
        var normals = mesh.Normals.ToArray();
        mesh.RecalculateNormals();
        for (int i = 0; i < normals.Length; i++) Expect.Near(normals[i], mesh.Normals[i]);
    }

    [Fact]
    public void TrianglesMustBeWholeAndIndexVertices()
    {
        var mesh = new Mesh(host) { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 3], 0));
        int version = mesh.Version;
        mesh.Triangles = [0, 1, 2];
        // Requires only that the version rises, not by how much.
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void MaterialNamedPropertiesMapToColourAndMainTexture()
    {
        var material = new Material("M", host);
        var texture = Texture2D.Solid(2, 2, Color.White, host);
        // "_Color" and "_MainTex" are other names for the Color and MainTexture properties, while
        // "_Tint" and "_Gloss" are simply kept by name.
        material.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f));
        material.SetTexture("_MainTex", texture);
        material.SetColor("_Tint", Color.Black);
        material.SetFloat("_Gloss", 0.3f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), material.Color);
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(Color.Black, material.GetColor("_Tint"));
        // An unset colour reads as white and an unset texture as null, so a lookup doesn't have to
        // be preceded by HasProperty.
        Assert.Equal(Color.White, material.GetColor("_Unset"));
        Assert.Null(material.GetTexture("_Unset"));
        Assert.Equal(0.3f, material.GetFloat("_Gloss"));
        Assert.True(material.HasProperty("_Color") && material.HasProperty("_Tint") && !material.HasProperty("_Other"));

        var copy = new Material(material);
        Assert.Same(texture, copy.GetTexture("_MainTex"));
        Assert.Equal(Color.Black, copy.GetColor("_Tint"));
    }

    [Fact]
    public void ClonesShareTheMeshAndMaterials()
    {
        var box = MakeBox("Box", new Vector3(0, 0, 5));
        var clone = SceneObject.Instantiate(box.SceneObject);
        // Instantiate copies the components but not the assets they refer to, so a change to the
        // mesh or material shows on both objects.
        Assert.Same(box.SceneObject.GetComponent<MeshFilter>().Mesh, clone.GetComponent<MeshFilter>().Mesh);
        Assert.Same(box.Material, clone.GetComponent<MeshRenderer>().Material);
    }
}

public class LookAtTests : EngineTest
{
    /// <summary>
    /// The second row looks almost straight up, where forward is nearly parallel to the up axis and
    /// the sideways direction is hard to find; the 0.001 keeps it defined. The third looks exactly
    /// along -X.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, -7f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 5f, 0.001f)]
    [InlineData(1f, 1f, 1f, -4f, 1f, 1f)]
    public void LookAtPointsForwardAtTheTargetKeepingUpUp(float px, float py, float pz, float tx, float ty, float tz)
    {
        var obj = new SceneObject("Eye");
        obj.Transform.LocalPosition = new Vector3(px, py, pz);
        var target = new Vector3(tx, ty, tz);

        obj.Transform.LookAt(target);

        Expect.Near(Vector3.Normalize(target - obj.Transform.Position), obj.Transform.Forward, 1e-4f);
        // A level right axis means there is no roll. Up.Y may come close to zero on the steep row,
        // so it only has to be non-negative.
        Expect.Near(0f, obj.Transform.Right.Y, 1e-4f);
        Assert.True(obj.Transform.Up.Y >= 0);
    }
}
