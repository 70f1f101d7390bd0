using System.Numerics;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.AR;

/// <summary>
/// On the AR camera: draws the newest camera picture over the camera's whole viewport before the
/// camera draws its 3D content (the camera clears depth only), scaled to fill it and cropped to
/// its shape. Put the AR camera first (lowest depth) so the picture is behind every 3D camera.
/// Without a picture it leaves the view dark, with the session's quiet message when it has one.
/// </summary>
public sealed class ArCameraBackground : Component
{
    private Camera camera;
    private CameraClear previousClear;
    private Texture2D texture;
    private CameraFrame shown;
    private TextTexture message;

    public ArSession Session => SceneObject.GetComponentInParent<ArSessionOrigin>()?.Session;

    /// <summary>The texture the picture is drawn from (null before the first picture).</summary>
    public Texture2D Texture => texture;

    /// <summary>The part of a picture (normalised, v up) that fills a view of the given size.</summary>
    public static Rect AspectFill(int imageWidth, int imageHeight, float viewWidth, float viewHeight)
    {
        if (imageWidth <= 0 || imageHeight <= 0 || viewWidth <= 0 || viewHeight <= 0) return new Rect(0, 0, 1, 1);
        float imageAspect = imageWidth / (float)imageHeight, viewAspect = viewWidth / viewHeight;
        if (imageAspect > viewAspect)
        {
            float w = viewAspect / imageAspect;
            return new Rect((1 - w) / 2, 0, w, 1);
        }
        float h = imageAspect / viewAspect;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    /// <summary>Where a pixel of a picture (y down) lands in a view it fills as <see cref="AspectFill"/> crops it (view pixels, y up).</summary>
    public static Vector2 PictureToView(Vector2 pixel, int imageWidth, int imageHeight, Rect view)
    {
        var uv = AspectFill(imageWidth, imageHeight, view.Width, view.Height);
        float u = pixel.X / MathF.Max(1, imageWidth), v = 1 - pixel.Y / MathF.Max(1, imageHeight);
        return new Vector2(view.XMin + (u - uv.X) / uv.Width * view.Width, view.YMin + (v - uv.Y) / uv.Height * view.Height);
    }

    protected internal override void OnEnable()
    {
        camera = SceneObject.GetComponent<Camera>();
        if (camera == null) return;
        previousClear = camera.ClearFlags;
        camera.ClearFlags = CameraClear.DepthOnly;
        camera.PreRender += Draw;
    }

    protected internal override void OnDisable()
    {
        if (camera == null) return;
        camera.PreRender -= Draw;
        camera.ClearFlags = previousClear;
        camera = null;
    }

    protected internal override void OnDestroy()
    {
        if (texture) DestroyImmediate(texture);
        texture = null;
        shown = null;
        message?.Release();
    }

    private void Draw(Camera cam)
    {
        var view = cam.PixelRect;
        var renderer = Host.Renderer;
        var frame = Session?.Source?.LatestFrame;
        var full = new Quad
        {
            BottomLeft = new Vector2(view.XMin, view.YMin), TopLeft = new Vector2(view.XMin, view.YMax),
            TopRight = new Vector2(view.XMax, view.YMax), BottomRight = new Vector2(view.XMax, view.YMin),
            Uv = new Rect(0, 0, 1, 1),
        };
        if (frame == null)
        {
            renderer.DrawQuad(Host.Textures.White, full, new Color(0.08f, 0.08f, 0.09f));
            DrawMessage(view);
            return;
        }
        if (!ReferenceEquals(frame, shown))
        {
            if (!texture || texture.Width != frame.Width || texture.Height != frame.Height)
            {
                if (texture) DestroyImmediate(texture);
                texture = new Texture2D(frame.Width, frame.Height, frame.Rgba, Host) { Name = "AR Camera Background" };
            }
            else texture.SetPixels(frame.Rgba);
            texture.Apply();
            // Held so its pixels are not reused while the texture still points at them.
            shown = frame;
        }
        full.Uv = AspectFill(frame.Width, frame.Height, view.Width, view.Height);
        renderer.DrawQuad(texture, full, Color.White);
        DrawMessage(view);
    }

    private void DrawMessage(Rect view)
    {
        var line = Session?.QuietMessage;
        if (line == null) return;
        message ??= new TextTexture(Host);
        float scale = MathF.Max(1f, view.Height / 960f);
        var style = new TextStyle(16f * scale, FontWeight.Regular, FontFamily.Sans, TextAlignment.MiddleCenter, true, 1f);
        int w = (int)view.Width, h = (int)(48 * scale);
        var tex = message.Get(line, style, w, h);
        if (tex == null) return;
        float y = view.YMin + view.Height * 0.5f;
        Host.Renderer.DrawQuad(tex, new Quad
        {
            BottomLeft = new Vector2(view.XMin, y - h / 2f), TopLeft = new Vector2(view.XMin, y + h / 2f),
            TopRight = new Vector2(view.XMin + w, y + h / 2f), BottomRight = new Vector2(view.XMin + w, y - h / 2f),
            Uv = new Rect(0, 0, 1, 1),
        }, new Color(1, 1, 1, 0.85f));
    }
}
