/*
 * Checks what the UI sends to its render backend in a frame, and how a GUI text area takes typed
 * input. In the drawing tests the constructor builds a host with a 1000 x 800 screen and a root
 * canvas, Box places rectangles on it, Step runs one frame, and the assertions read what the
 * recording backend kept. The recorder empties itself when a frame begins, so a test sees just the
 * latest frame. List order is draw order, and several tests index into it. The text area tests
 * take their host from a base class and push pointer, character and key input through it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>Keeps every quad and clip of the last frame.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Each entry pairs a quad with the clip in force when it was drawn, or null if none was, so a
    /// test can check clipping without any pixels.
    /// </summary>
    public readonly List<(Texture2D texture, Quad quad, Color tint, Rect? clip)> Quads = new();
    /// <summary>
    /// A coarse trace of the frame's order. Clip changes are left out, so they cannot disturb a
    /// sequence that a test compares exactly.
    /// </summary>
    public readonly List<string> Calls = new();
    private Rect? clip;

    public bool IsHeadless => true;
    public int MaxTextureSize => 4096;
    /// <summary>
    /// Clearing at the start of a frame, not at its end, leaves the results readable after Step
    /// returns. The clip is reset too, or one left set by the last frame would show up on the first
    /// quads of this one.
    /// </summary>
    public void BeginFrame(int width, int height) { Quads.Clear(); Calls.Clear(); clip = null; }
    public void Clear(Color color) => Calls.Add("clear");
    public void DrawQuad(Texture2D texture, in Quad quad, Color tint) { Quads.Add((texture, quad, tint, clip)); Calls.Add("quad"); }
    public void SetClip(Rect? c) => clip = c;
    public void EndFrame() => Calls.Add("end");
    public byte[] CaptureScreen(out int width, out int height) { width = height = 1; return new byte[4]; }
    public void ReleaseTexture(Texture2D texture) { }
}

public class GraphicDrawTests : IDisposable
{
    private readonly RecordingBackend backend = new();
    private readonly Host host;
    private readonly SceneObject canvas;

    public GraphicDrawTests()
    {
        host = new Host(backend) { RethrowExceptions = true };
        host.Screen.SetSize(1000, 800);
        canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Places a box by its bottom left corner, measured from the parent's bottom left corner in
    /// y-up units; without a parent it goes on the root canvas. Box("Image", 10, 20, 100, 50)
    /// covers (10, 20) to (110, 70).
    /// </summary>
    private SceneObject Box(string name, float x, float y, float w, float h, SceneObject parent = null)
    {
        var obj = SceneObject.CreateUi(name, (parent ?? canvas).Transform);
        obj.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return obj;
    }

    private void Step() => host.Step(1f / 60f);

    [Fact]
    public void ImageDrawsOneQuadOverItsRectangleTintedByItsColour()
    {
        var image = Box("Image", 10, 20, 100, 50).AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.5f);

        Step();

        var (texture, quad, tint, _) = Assert.Single(backend.Quads);
        Assert.Same(host.Textures.White, texture);
        Assert.Equal(new Vector2(10, 20), quad.BottomLeft);
        Assert.Equal(new Vector2(110, 70), quad.TopRight);
        Assert.Equal(new Color(1, 0, 0, 0.5f), tint);
    }

    [Fact]
    public void A_sub_tree_shrunk_flat_draws_nothing_until_it_grows_again()
    {
        var card = Box("Card", 0, 0, 100, 100);
        card.AddComponent<Image>();
        Box("Picture", 0, 0, 50, 50, card).AddComponent<Image>();
        // A zero Y scale flattens the card and, through the hierarchy, the picture in it, so
        // neither gives a quad. The half scale below brings both back, hence the count of 2.
        card.Transform.LocalScale = new Vector3(1, 0, 1);
        Step();
        Assert.Empty(backend.Quads);

        card.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Step();
        Assert.Equal(2, backend.Quads.Count);
    }

    [Fact]
    public void CanvasesDrawInSortOrderAndChildrenAfterParents()
    {
        var top = SceneObject.CreateUi("Top", null);
        // The blue box is made before the red and green ones, so only the sorting order can put it
        // last in the list.
        top.AddComponent<Canvas>().SortingOrder = 1;
        Box("OnTop", 0, 0, 10, 10, top).AddComponent<Image>().Color = new Color(0, 0, 1);
        var parent = Box("Parent", 0, 0, 10, 10);
        parent.AddComponent<Image>().Color = new Color(1, 0, 0);
        Box("Child", 0, 0, 10, 10, parent).AddComponent<Image>().Color = new Color(0, 1, 0);

        Step();

        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], backend.Quads.Select(q => q.tint));
    }

    [Fact]
    public void HiddenGraphicsAreNotDrawn()
    {
        // Three separate reasons not to draw: a disabled component, an inactive object and a fully
        // transparent colour.
        Box("Off", 0, 0, 10, 10).AddComponent<Image>().Enabled = false;
        var inactive = Box("Inactive", 0, 0, 10, 10);
        inactive.AddComponent<Image>();
        inactive.SetActive(false);
        Box("Clear", 0, 0, 10, 10).AddComponent<Image>().Color = Color.Clear;

        Step();

        Assert.Empty(backend.Quads);
    }

    [Fact]
    public void RectMaskSetsTheClipForItsSubTreeOnly()
    {
        var mask = Box("Mask", 100, 100, 200, 100);
        mask.AddComponent<RectMask>();
        // The box is far larger than the mask but still gives a full quad: masking shows in the
        // recorded clip, not in the geometry. The second box, outside the mask, must see the clip
        // lifted again.
        Box("Inside", 0, 0, 500, 500, mask).AddComponent<Image>();
        Box("Outside", 0, 0, 10, 10).AddComponent<Image>();

        Step();

        Assert.Equal(2, backend.Quads.Count);
        Assert.Equal(new Rect(100, 100, 200, 100), backend.Quads[0].clip);
        Assert.Null(backend.Quads[1].clip);
    }

    /// <summary>
    /// The mask spans y 100 to 200 and the row is 40 high. At y 205 the row misses the mask by 5,
    /// so a margin of 0 skips it and a margin of 10 keeps it.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 0, true)]   // inside the mask
    [InlineData(150, 250, 0, false)]  // above it
    [InlineData(150, 205, 0, false)]  // its rectangle starts 5 over the mask's top edge
    [InlineData(150, 205, 10, true)]  // ... but its margin reaches into the mask
    [InlineData(150, 250, 0, true, false)] // outside, without culling: drawn (and clipped away by the backend)
    public void ClipCullingSkipsASubTreeWhollyOutsideTheMask(float x, float y, float margin, bool drawn, bool culled = true)
    {
        var mask = Box("Mask", 100, 100, 200, 100);
        mask.AddComponent<RectMask>();
        // The cases give screen positions, but a box is placed relative to its parent, so the
        // mask's own offset of 100 is taken off.
        var row = Box("Row", x - 100, y - 100, 100, 40, mask);
        if (culled) row.AddComponent<ClipCulling>().Margin = margin;
        // The counting graphic sits on a child of the culled row, which proves that the whole sub
        // tree is skipped and not just the row's own graphics.
        var child = Box("Child", 0, 0, 100, 40, row).AddComponent<SeenGraphic>();

        Step();

        Assert.Equal(drawn ? 1 : 0, child.Draws);
    }

    [Fact]
    public void SlicedImageDrawsNineQuadsWithBordersInPlace()
    {
        var texture = new Texture2D(30, 30, null, host);
        var image = Box("Sliced", 0, 0, 100, 60).AddComponent<Image>();
        // Borders of 10 cut the 100 x 60 box into columns 0-10, 10-90, 90-100 and rows 0-10,
        // 10-50, 50-60. Index 0 is the bottom left piece, 4 the centre and 8 the top right. A 10
        // pixel border of a 30 pixel texture is a third of its UV width.
        image.Sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;

        Step();

        Assert.Equal(9, backend.Quads.Count);
        var first = backend.Quads[0];
        Assert.Equal(new Vector2(0, 0), first.quad.BottomLeft);
        Assert.Equal(new Vector2(10, 10), first.quad.TopRight);
        Expect.Near(1f / 3f, first.quad.Uv.Width, 1e-5f);
        var centre = backend.Quads[4];
        Assert.Equal(new Vector2(10, 10), centre.quad.BottomLeft);
        Assert.Equal(new Vector2(90, 50), centre.quad.TopRight);
        var last = backend.Quads[8];
        Assert.Equal(new Vector2(100, 60), last.quad.TopRight);
        Expect.Near(1f, last.quad.Uv.XMax, 1e-5f);
    }

    [Fact]
    public void SlicedImageSmallerThanItsBordersShrinksThem()
    {
        var texture = new Texture2D(30, 30, null, host);
        // The side borders need 20 but the box is 10 wide, so each shrinks to 5. The middle column
        // then has no width and is dropped, leaving 2 columns of 3 rows, 6 quads.
        var image = Box("Sliced", 0, 0, 10, 60).AddComponent<Image>();
        image.Sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;

        Step();

        Assert.Equal(6, backend.Quads.Count);
        Assert.All(backend.Quads, q => Assert.InRange(q.quad.TopRight.X, 0f, 10f));
        Assert.Contains(backend.Quads, q => q.quad.TopRight.X == 5f);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var texture = new Texture2D(20, 10, null, host);
        var image = Box("Wide", 0, 0, 100, 100).AddComponent<Image>();
        image.Sprite = new Sprite(texture);
        // A 2:1 sprite in a 100 x 100 box becomes 100 x 50, and the 50 left over is split evenly:
        // y runs from 25 to 75.
        image.PreserveAspect = true;

        Step();

        var q = Assert.Single(backend.Quads).quad;
        Assert.Equal(new Vector2(0, 25), q.BottomLeft);
        Assert.Equal(new Vector2(100, 75), q.TopRight);
    }

    [Fact]
    public void RawImageUsesItsTextureAndUvRectangle()
    {
        var texture = new Texture2D(8, 8, null, host);
        var raw = Box("Raw", 0, 0, 50, 50).AddComponent<RawImage>();
        raw.Texture = texture;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);

        Step();

        var (tex, quad, _, _) = Assert.Single(backend.Quads);
        Assert.Same(texture, tex);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), quad.Uv);
    }

    [Fact]
    public void PressedButtonTintsItsGraphic()
    {
        var obj = Box("Button", 0, 0, 100, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();

        host.Input.SetPointer(0, new Vector2(50, 50), true);
        Step();
        Step();
        Assert.Equal(button.PressedTint, backend.Quads.Single().tint);

        // The pointer is still held down here, so this also shows that the disabled tint wins over
        // the pressed one.
        button.Interactable = false;
        Step();
        Assert.Equal(button.DisabledTint, backend.Quads.Single().tint);
    }

    [Fact]
    public void CamerasClearBeforeTheUiIsDrawn()
    {
        Box("Image", 0, 0, 10, 10).AddComponent<Image>();

        Step();

        Assert.Equal(["clear", "quad", "end"], backend.Calls);
    }
}

public class GuiTests : EngineTest
{
    /// <summary>
    /// Holds the text between frames: each OnGui call passes the current text in and keeps what
    /// comes back. The frame count shows whether the drawer is still being called.
    /// </summary>
    private sealed class Drawer : IGuiDrawer
    {
        public string Text = "";
        public int Frames;
        public void OnGui(GuiSystem gui)
        {
            Frames++;
            Text = gui.TextArea(new Rect(10, 10, 200, 50), Text, 12f);
        }
    }

    public GuiTests() : base(400, 300) { }

    [Fact]
    public void TextAreaTakesTypingOnlyWhileFocused()
    {
        var drawer = new Drawer();
        host.Gui.Add(drawer);

        // Typed before anything has focus, so the character is dropped, not queued: it does not
        // turn up in the "hi" below.
        host.Input.AddTypedChar('x');
        host.Step();
        Assert.Equal("", drawer.Text);

        // GUI space is y down: y 30 from the top is 270 from the bottom.
        host.Input.SetPointer(0, new Vector2(50, 270), true);
        // The press and both characters arrive in the same step, so focus has to be gained before
        // the typed characters are used.
        host.Input.AddTypedChar('h');
        host.Input.AddTypedChar('i');
        host.Step();
        Assert.Equal("hi", drawer.Text);

        // Letting go of the pointer keeps the focus, so the key presses that follow still edit the
        // text.
        host.Input.SetPointer(0, new Vector2(50, 270), false);
        host.PressKey(Engine.Input.KeyCode.Backspace);
        Assert.Equal("h", drawer.Text);
        host.PressKey(Engine.Input.KeyCode.Enter);
        Assert.Equal("h\n", drawer.Text);

        // x 350 lies right of the text area, which ends at 210, so this press takes the focus away
        // before the next character is typed.
        host.Input.SetPointer(0, new Vector2(350, 50), true);
        host.Step();
        host.Input.AddTypedChar('z');
        host.Step();
        Assert.Equal("h\n", drawer.Text);

        host.Gui.Remove(drawer);
        int frames = drawer.Frames;
        host.Step();
        Assert.Equal(frames, drawer.Frames);
    }
}
