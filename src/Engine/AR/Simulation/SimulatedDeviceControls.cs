using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.AR.Simulation;

/// <summary>
/// Walks the simulated device with the keyboard and turns it with the mouse, in a window: WASD or
/// the arrows walk, Q/E go down/up, dragging with the right button (or with Alt held) looks
/// around. Shows a small hint while the simulated device is the source. Does nothing in headless
/// hosts; Ctrl+arrows stay the window's orientation keys.
/// </summary>
public sealed class SimulatedDeviceControls : Component, IGuiDrawer
{
    public const string Hint = "WASD/ลูกศร เดิน · Q/E ลง/ขึ้น · ลากเมาส์ขวาหรือ Alt+ลาก มองรอบ";
    public float WalkSpeed = 1.2f, ClimbSpeed = 0.8f, DegreesPerPixel = 0.25f;

    /// <summary>
    /// Where the hint sits: negative at the foot of the window, otherwise this far from its top, in
    /// 1080-wide reference units (a screen with controls at its foot moves it up).
    /// </summary>
    public float HintTop = -1f;

    private Vector2? lastMouse;
    private TextTexture hint;

    private SimulatedDevice Device => ArPlatform.Of(Host).SimulatedDevice;

    protected internal override void OnEnable() => Host.Gui.Add(this);

    protected internal override void OnDisable()
    {
        Host.Gui.Remove(this);
        lastMouse = null;
    }

    protected internal override void OnDestroy() => hint?.Release();

    protected internal override void Update()
    {
        var device = Device;
        if (device == null || Host.Renderer.IsHeadless) return;
        var input = Host.Input;
        float dt = Host.Clock.UnscaledDeltaTime;
        if (!input.AnyControl)
        {
            float right = Axis(input, KeyCode.D, KeyCode.Right) - Axis(input, KeyCode.A, KeyCode.Left);
            float forward = Axis(input, KeyCode.W, KeyCode.Up) - Axis(input, KeyCode.S, KeyCode.Down);
            float up = Axis(input, KeyCode.E, KeyCode.None) - Axis(input, KeyCode.Q, KeyCode.None);
            if (right != 0 || forward != 0 || up != 0) device.Move(right * WalkSpeed * dt, up * ClimbSpeed * dt, forward * WalkSpeed * dt);
        }
        bool looking = input.SecondaryButton || (input.AnyAlt && input.Pointers.Count > 0 && input.Pointers[0].Pressed);
        var mouse = input.MousePosition;
        if (looking && lastMouse is { } last)
        {
            var delta = mouse - last;
            // Screen y runs up: dragging up tips the device up.
            if (delta != Vector2.Zero) device.Turn(delta.X * DegreesPerPixel, delta.Y * DegreesPerPixel);
        }
        lastMouse = looking ? mouse : null;
    }

    private static float Axis(InputState input, KeyCode a, KeyCode b) => input.GetKey(a) || (b != KeyCode.None && input.GetKey(b)) ? 1f : 0f;

    public void OnGui(GuiSystem gui)
    {
        if (Device == null || Host.Renderer.IsHeadless) return;
        hint ??= new TextTexture(Host);
        float scale = MathF.Max(1f, Host.Screen.Height / 960f);
        int w = Math.Min(Host.Screen.Width - 16, (int)(420 * scale)), h = (int)(24 * scale);
        var tex = hint.Get(Hint, new TextStyle(11f * scale, FontWeight.Regular, FontFamily.Sans, TextAlignment.MiddleCenter), w, h);
        if (tex == null) return;
        float top = HintTop < 0 ? Host.Screen.Height - h - 8 * scale : HintTop * MathF.Min(Host.Screen.Width, Host.Screen.Height) / 1080f;
        var rect = new Rect((Host.Screen.Width - w) / 2f, top, w, h);
        gui.DrawRect(rect, new Color(0, 0, 0, 0.45f));
        gui.DrawTexture(rect, tex, new Color(1, 1, 1, 0.9f));
    }
}
