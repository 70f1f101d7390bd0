/*
 * Checks cameras restricted to one subtree by CullingRoot, cameras that draw into a RenderTexture,
 * and the CameraView that links such a camera to a RawImage. The stage tests share the scene from
 * TwoCameras, step one frame and use DrawnBy to sort the recorded draws by camera. The texture
 * tests read the target and viewport of each recorded pass. Passes are numbered in drawing order,
 * so tests set Depth to fix which camera has which index.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>Cameras that keep a stage of renderers and a light to themselves, and draw into textures shown by the UI.</summary>
public class CameraStageTests : IDisposable
{
    private readonly MeshRecordingBackend backend = new();
    private readonly Host host;

    public CameraStageTests()
    {
        host = new Host(backend) { RethrowExceptions = true };
        host.Screen.SetSize(800, 600);
    }

    public void Dispose() => host.Dispose();

    private void Step() => host.Step(1f / 60f);

    private static Camera MakeCamera(string name, Transform parent = null)
    {
        var camera = new SceneObject(name, parent).AddComponent<Camera>();
        // Sets the world position, so the camera sits 5 units back from the origin even when its
        // parent is moved.
        camera.Transform.Position = new Vector3(0, 0, -5);
        return camera;
    }

    private MeshRenderer MakeBox(string name, Transform parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One, host);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material(name, host);
        return renderer;
    }

    /// <summary>
    /// Both boxes lie at the origin in full view of both cameras, so only the culling root can
    /// separate them. "Inside" hangs under "Holder", not directly under the stage, so membership
    /// has to reach deeper than direct children.
    /// </summary>
    private (Camera main, Camera staged, Transform stage, MeshRenderer outside, MeshRenderer inside) TwoCameras()
    {
        var main = MakeCamera("Main");
        var stage = new SceneObject("Stage").Transform;
        var staged = MakeCamera("Stage Camera", stage);
        staged.CullingRoot = stage;
        var outside = MakeBox("Outside");
        var holder = new SceneObject("Holder", stage);
        var inside = MakeBox("Inside", holder.Transform);
        return (main, staged, stage, outside, inside);
    }

    private List<string> DrawnBy(int cameraIndex)
    {
        // Calls run camera, mesh..., end camera for each camera in turn.
        var names = new List<string>();
        // Starts at -1 so that the first "camera" call makes it 0.
        int camera = -1, draw = 0;
        foreach (var call in backend.Calls)
        {
            if (call == "camera") camera++;
            else if (call == "mesh")
            {
                if (camera == cameraIndex) names.Add(backend.Draws[draw].material.Name);
                // Advances for other cameras' meshes too, since Draws is one list for the whole
                // frame. If each of two cameras draws one mesh, DrawnBy(1) must skip entry 0 and
                // read entry 1.
                draw++;
            }
        }
        return names;
    }

    [Fact]
    public void A_camera_with_a_culling_root_draws_only_its_stage_and_no_other_camera_draws_it()
    {
        var (main, staged, _, _, _) = TwoCameras();
        staged.Depth = 1;

        Step();

        Assert.Equal(2, backend.Cameras.Count);
        Assert.Equal(["Outside"], DrawnBy(0));
        Assert.Equal(["Inside"], DrawnBy(1));
    }

    [Fact]
    public void Without_a_culling_root_every_camera_draws_everything()
    {
        var (_, staged, _, _, _) = TwoCameras();
        staged.CullingRoot = null;

        Step();

        // Two cameras each draw both boxes, 2 * 2 = 4.
        Assert.Equal(4, backend.Draws.Count);
    }

    [Fact]
    public void A_light_on_a_stage_lights_only_that_stage()
    {
        var (main, staged, stage, _, _) = TwoCameras();
        // Puts the stage camera second, so index 0 below is the main camera and index 1 the staged
        // one.
        staged.Depth = 1;
        var stageLight = new SceneObject("Stage Light", stage).AddComponent<Light>();
        stageLight.Transform.LookAt(new Vector3(1, 0, 0));
        stageLight.Ambient = new Color(0.5f, 0.5f, 0.5f);

        Step();
        Expect.Near(Vector3.UnitX, backend.Cameras[1].LightDirection, 1e-4f);
        Assert.Equal(0.5f, backend.Cameras[1].AmbientColor.R, 4);
        // The main camera keeps its own light over the viewer's shoulder.
        Assert.NotEqual(0.5f, backend.Cameras[0].AmbientColor.R);

        // With both lights present, each camera must use its own: the new one reaches the main
        // camera and leaves the stage's direction as it was.
        var sceneLight = new SceneObject("Scene Light").AddComponent<Light>();
        sceneLight.Transform.LookAt(new Vector3(0, -1, 0));
        Step();
        Expect.Near(-Vector3.UnitY, backend.Cameras[0].LightDirection, 1e-4f);
        Expect.Near(Vector3.UnitX, backend.Cameras[1].LightDirection, 1e-4f);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_first_at_its_size()
    {
        var main = MakeCamera("Main");
        main.Depth = -5;
        var toTexture = MakeCamera("To Texture");
        // By depth alone this camera would come last, after -5; drawing into a texture puts it
        // first.
        toTexture.Depth = 3;
        var target = new RenderTexture(320, 200, host);
        toTexture.TargetTexture = target;

        Assert.Equal(new Rect(0, 0, 320, 200), toTexture.PixelRect);
        // The aspect comes from the target, 320 / 200 = 1.6, not from the 800 by 600 screen.
        Assert.Equal(1.6f, toTexture.Aspect, 4);
        Step();

        Assert.Equal(2, backend.Cameras.Count);
        Assert.Same(target, backend.Cameras[0].Target);
        Assert.Equal(new Rect(0, 0, 320, 200), backend.Cameras[0].Viewport);
        Assert.Null(backend.Cameras[1].Target);

        Assert.Same(target, target.Texture.RenderTarget);
        Assert.Equal((320, 200), (target.Texture.Width, target.Texture.Height));
        target.Resize(64, 48);
        Assert.Equal((64, 48), (target.Texture.Width, target.Texture.Height));
        // The single Resize takes the version to 1.
        Assert.Equal(1, target.Version);

        EngineObject.DestroyImmediate(target);
        // The render texture owns its Texture, so destroying one destroys the other.
        Assert.True(target.Texture.IsDestroyed);
    }

    [Fact]
    public void A_camera_view_sizes_the_texture_to_its_raw_image_on_screen_and_runs_the_camera_while_enabled()
    {
        // Stays active throughout, so one pass is still recorded once the view is switched off.
        MakeCamera("Main");
        var camera = MakeCamera("View Camera");
        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        var area = SceneObject.CreateUi("Area", canvas.Transform);
        area.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(300, 200));
        var image = area.AddComponent<RawImage>();
        var view = area.AddComponent<CameraView>();
        view.Supersampling = 2f;
        view.Camera = camera;

        Step();

        var target = view.Target;
        Assert.NotNull(target);
        // The area is 300 by 200 on screen and supersampling doubles each side.
        Assert.Equal((600, 400), (target.Width, target.Height));
        Assert.Same(target, camera.TargetTexture);
        Assert.Same(target.Texture, image.Texture);

        area.RectTransform.SizeDelta = new Vector2(150, 100);
        Step();
        Assert.Equal((300, 200), (target.Width, target.Height));
        // A new size, 150 * 2 by 100 * 2, resizes the same target, so references to it stay valid.
        Assert.Same(target, view.Target);

        area.SetActive(false);
        // Checked before the step: the camera is switched off at once with its view, not on the
        // next frame.
        Assert.False(camera.Enabled);
        Step();
        Assert.Single(backend.Cameras);

        area.SetActive(true);
        Assert.True(camera.Enabled);

        EngineObject.DestroyImmediate(area);
        // The view destroys the target it made, but the camera, which lives outside the area, is
        // only disabled.
        Assert.True(target.IsDestroyed);
        Assert.False(camera.Enabled);
    }
}
