namespace Engine.Rendering;

/// <summary>Shaders to compile ahead of time, so the first screen that needs them does not stall.</summary>
public sealed class ShaderVariantCollection
{
    public bool IsWarmedUp { get; private set; }

    /// <summary>Compiles the renderer's shaders; call from the main thread, which owns the graphics context.</summary>
    public void WarmUp() => IsWarmedUp = Host.RequireCurrent().Renderer.WarmUpShaders();
}
