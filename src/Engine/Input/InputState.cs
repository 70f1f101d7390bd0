using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the app and the hosts use. Names are ours; hosts map their own codes to these.</summary>
public enum KeyCode
{
    None, Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Raw input of one host. Hosts (window, route runner, tests) feed it between frames; the frame
/// reads it. Positions are screen pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputState
{
    public sealed class Pointer
    {
        public int Id;
        public Vector2 Position;
        public bool Pressed;
        internal bool wentDown, wentUp;
        public bool WentDownThisFrame, WentUpThisFrame;
    }

    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> downLatch = new(), upLatch = new();
    private readonly HashSet<KeyCode> downThisFrame = new(), upThisFrame = new();
    private readonly List<Pointer> pointers = new();
    private readonly List<char> typedLatch = new();
    private float scrollLatch;

    /// <summary>Pointers this frame: the mouse is id 0, touch points 1 and up.</summary>
    public IReadOnlyList<Pointer> Pointers => pointers;
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public Vector2 MousePosition => pointers.Count > 0 && pointers[0].Id == 0 ? pointers[0].Position : lastMouse;
    private Vector2 lastMouse;

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => downThisFrame.Contains(key);
    public bool GetKeyUp(KeyCode key) => upThisFrame.Contains(key);
    public bool AnyControl => held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl);
    public bool AnyAlt => held.Contains(KeyCode.LeftAlt) || held.Contains(KeyCode.RightAlt);

    /// <summary>The right mouse button (not a pointer: it never clicks the UI); window hosts set it.</summary>
    public bool SecondaryButton { get; set; }

    // ---- fed by hosts, between frames ----

    public void SetKey(KeyCode key, bool down)
    {
        if (down && held.Add(key)) downLatch.Add(key);
        else if (!down && held.Remove(key)) upLatch.Add(key);
    }

    /// <summary>A key press and release that both reach the next frame.</summary>
    public void PressKey(KeyCode key)
    {
        downLatch.Add(key);
        upLatch.Add(key);
    }

    public void AddScroll(float notches) => scrollLatch += notches;
    public void AddTypedChar(char c) => typedLatch.Add(c);

    public void SetPointer(int id, Vector2 position, bool pressed)
    {
        if (id == 0) lastMouse = position;
        var p = pointers.Find(x => x.Id == id);
        if (p == null)
        {
            if (!pressed && id != 0) return;
            p = new Pointer { Id = id, Position = position };
            pointers.Add(p);
        }
        p.Position = position;
        if (pressed && !p.Pressed) p.wentDown = true;
        if (!pressed && p.Pressed) p.wentUp = true;
        p.Pressed = pressed;
    }

    /// <summary>A touch point that left the screen.</summary>
    public void ReleasePointer(int id)
    {
        var p = pointers.Find(x => x.Id == id);
        if (p == null) return;
        if (p.Pressed) p.wentUp = true;
        p.Pressed = false;
    }

    // ---- frame phases ----

    internal void BeginFrame()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        downThisFrame.UnionWith(downLatch);
        upThisFrame.UnionWith(upLatch);
        downLatch.Clear();
        upLatch.Clear();
        ScrollDelta = scrollLatch;
        scrollLatch = 0;
        TypedText = typedLatch.Count == 0 ? "" : new string(typedLatch.ToArray());
        typedLatch.Clear();
        foreach (var p in pointers)
        {
            p.WentDownThisFrame = p.wentDown;
            p.WentUpThisFrame = p.wentUp;
            p.wentDown = p.wentUp = false;
        }
    }

    internal void EndFrame() => pointers.RemoveAll(p => p.Id != 0 && !p.Pressed && !p.wentDown);
}
