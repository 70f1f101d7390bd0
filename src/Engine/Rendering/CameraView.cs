using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Shows what a camera sees inside the raw image on this object: the camera draws into a render
/// texture kept at the image's size on screen (times <see cref="Supersampling"/>), so the picture
/// takes part in the UI like any other: drawn in order, clipped by masks, faded by opacity groups.
/// The camera draws only while this view is enabled.
/// </summary>
public sealed class CameraView : Component
{
    [EditorField] private Camera camera;

    /// <summary>Pixels drawn per screen pixel along each side; 2 smooths edges at four times the fill.</summary>
    public float Supersampling = 1f;

    private RenderTexture target;

    public Camera Camera
    {
        get => camera;
        set
        {
            if (camera == value) return;
            Detach();
            camera = value;
            if (Enabled && SceneObject.ActiveInHierarchy) Attach();
        }
    }

    /// <summary>The picture the camera draws into; null until the first frame it drew.</summary>
    public RenderTexture Target => target;

    protected internal override void OnEnable() => Attach();

    protected internal override void OnDisable() => Detach();

    protected internal override void OnDestroy()
    {
        Detach();
        if (target) DestroyImmediate(target);
        target = null;
    }

    private void Attach()
    {
        if (!camera) return;
        camera.PreRender += Fit;
        camera.Enabled = true;
    }

    private void Detach()
    {
        if (!camera) return;
        camera.PreRender -= Fit;
        camera.Enabled = false;
    }

    /// <summary>Just before the camera draws: match the texture to the image's current size on screen.</summary>
    private void Fit(Camera cam)
    {
        var image = GetComponent<RawImage>();
        var rt = RectTransform;
        if (!image || rt == null) return;
        var corners = rt.GetWorldCorners();
        float width = Vector2.Distance(corners[0], corners[3]), height = Vector2.Distance(corners[0], corners[1]);
        float scale = Math.Clamp(Supersampling, 0.25f, 4f);
        int max = Host.Renderer.MaxTextureSize;
        int w = Math.Clamp((int)MathF.Round(width * scale), 1, max), h = Math.Clamp((int)MathF.Round(height * scale), 1, max);
        if (!target) target = new RenderTexture(w, h, Host) { Name = SceneObject.Name };
        else target.Resize(w, h);
        cam.TargetTexture = target;
        cam.Rect = new Rect(0, 0, 1, 1);
        image.Texture = target.Texture;
        image.UvRect = new Rect(0, 0, 1, 1);
    }
}
