using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen (the mouse is finger 0). Positions in screen pixels, y up.</summary>
public sealed class Finger
{
    public int Index { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Delta in reference pixels of a 1080-wide screen, so gestures feel the same at any window size.</summary>
    public Vector2 ScaledDelta => ScreenDelta * scale;
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;
    public Vector2 SwipeScaledDelta => SwipeScreenDelta * scale;
    public bool Set { get; internal set; }
    public bool Down { get; internal set; }
    public bool Up { get; internal set; }
    public bool Tap { get; internal set; }
    public int TapCount { get; internal set; }
    public float Age { get; internal set; }
    public bool StartedOverGui { get; internal set; }
    public bool IsOverGui { get; internal set; }
    internal float scale = 1f;
    internal bool expired;
}

/// <summary>
/// The touch-gesture layer: fingers with positions and deltas, per-frame finger events, and a
/// pinch scale. The mouse wheel, or a drag with Control held, gives a pinch on the desktop.
/// </summary>
public sealed class Gestures
{
    public const float TapThresholdSeconds = 0.25f;

    /// <summary>How far (in reference pixels) a finger may move and still tap.</summary>
    public const float TapMovementLimit = 24f;

    private readonly Host host;
    private readonly List<Finger> fingers = new();
    private float wheelPinch = 1f;

    internal Gestures(Host host) => this.host = host;

    /// <summary>Raised in the input phase, on the main thread.</summary>
    public event Action<Finger> FingerDown, FingerUpdate, FingerUp, FingerTap;

    /// <summary>Fingers touching now, plus those that went up this frame.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    public List<Finger> GetFingers(bool ignoreStartedOverGui = false, bool ignoreUp = false)
    {
        var list = new List<Finger>();
        foreach (var f in fingers)
        {
            if (ignoreStartedOverGui && f.StartedOverGui) continue;
            if (ignoreUp && f.Up) continue;
            list.Add(f);
        }
        return list;
    }

    /// <summary>Relative change of the spread of the fingers since last frame; 1 without a pinch.</summary>
    public float GetPinchScale(IReadOnlyList<Finger> set)
    {
        if (set.Count >= 2)
        {
            float now = Spread(set, f => f.ScreenPosition), before = Spread(set, f => f.LastScreenPosition);
            return before > 0 && now > 0 ? now / before : 1f;
        }
        if (set.Count == 1 && host.Input.AnyControl && set[0].Set && !set[0].Down)
            return MathF.Pow(1.01f, set[0].ScaledDelta.Y);
        return wheelPinch;
    }

    public float GetPinchScale() => GetPinchScale(fingers);

    private static float Spread(IReadOnlyList<Finger> set, Func<Finger, Vector2> pos)
    {
        var centre = Vector2.Zero;
        foreach (var f in set) centre += pos(f);
        centre /= set.Count;
        float sum = 0;
        foreach (var f in set) sum += Vector2.Distance(pos(f), centre);
        return sum / set.Count;
    }

    internal void Update()
    {
        var input = host.Input;
        float dt = host.Clock.UnscaledDeltaTime;
        float scale = 1080f / Math.Max(1, host.Screen.Width);
        wheelPinch = input.ScrollDelta == 0 ? 1f : MathF.Pow(1.1f, input.ScrollDelta);
        fingers.RemoveAll(f => f.expired);

        foreach (var p in input.Pointers)
        {
            var f = fingers.Find(x => x.Index == p.Id);
            if (p.WentDownThisFrame && f == null)
            {
                f = new Finger { Index = p.Id, ScreenPosition = p.Position, LastScreenPosition = p.Position, StartScreenPosition = p.Position };
                f.StartedOverGui = host.Ui.IsPointerOverUi(p.Position);
                f.Down = true;
                fingers.Add(f);
            }
            if (f == null) continue;
            f.scale = scale;
            if (!f.Down)
            {
                f.LastScreenPosition = f.ScreenPosition;
                f.ScreenPosition = p.Position;
                f.Age += dt;
            }
            f.Set = p.Pressed || p.WentUpThisFrame;
            f.IsOverGui = host.Ui.IsPointerOverUi(f.ScreenPosition);
            if (p.WentUpThisFrame || !p.Pressed)
            {
                f.Up = true;
                f.Tap = f.Age <= TapThresholdSeconds && f.SwipeScaledDelta.Length() <= TapMovementLimit;
                if (f.Tap) f.TapCount++;
            }
        }

        foreach (var f in fingers.ToArray())
        {
            if (f.Down) Raise(FingerDown, f);
            Raise(FingerUpdate, f);
            if (f.Up)
            {
                if (f.Tap) Raise(FingerTap, f);
                Raise(FingerUp, f);
            }
        }

        foreach (var f in fingers)
        {
            f.Down = false;
            if (f.Up) f.expired = true;
        }
    }

    private void Raise(Action<Finger> handlers, Finger f)
    {
        if (handlers == null) return;
        foreach (Action<Finger> h in handlers.GetInvocationList())
        {
            try { h(f); }
            catch (Exception ex) { host.ReportException(ex, h.Target as Component); }
        }
    }
}
