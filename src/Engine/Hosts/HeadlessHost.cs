using System.Numerics;
using Engine.Input;

namespace Engine.Hosts;

/// <summary>Thrown when frames run out before a condition holds.</summary>
public sealed class FrameBudgetExceededException(string message) : Exception(message);

/// <summary>
/// A host without a window: a fixed frame delta, frames stepped by the caller, textures that keep
/// their CPU pixels. Behaviour tests and tools run here; several may run side by side.
/// </summary>
public class HeadlessHost : Host
{
    public HeadlessHost(int width = 540, int height = 960, float frameDelta = 1f / 60f)
    {
        Screen.SetSize(width, height);
        FrameDelta = frameDelta;
        Log.WriteToConsole = false;
    }

    public float FrameDelta { get; set; }

    public void Step() => Step(FrameDelta);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames covering the given seconds of frame time.</summary>
    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    /// <summary>Steps until the condition holds (checked before each frame); fails with the description when the budget runs out.</summary>
    public int StepUntil(Func<bool> condition, string description, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new FrameBudgetExceededException($"Still waiting after {maxFrames} frames ({maxFrames * FrameDelta:0.##} s of frame time): {description}");
    }

    // ---- simulated pointer and keys, applied at the next frame ----

    /// <summary>Presses at a screen point (pixels, origin bottom-left), waits a frame, releases.</summary>
    public void Tap(Vector2 screen, int pointerId = 0)
    {
        Input.SetPointer(pointerId, screen, true);
        Step();
        Input.SetPointer(pointerId, screen, false);
        Step();
    }

    /// <summary>Drags from one point to another over the given frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int pointerId = 0)
    {
        Input.SetPointer(pointerId, from, true);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.SetPointer(pointerId, Vector2.Lerp(from, to, i / (float)frames), true);
            Step();
        }
        Input.SetPointer(pointerId, to, false);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        Input.PressKey(key);
        Step();
    }
}
