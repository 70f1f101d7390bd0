using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwell.AR
{
    /// <summary>Gives its canvas a camera when created: <see cref="m_Camera"/>, or the main camera when none is set.</summary>
    public class CanvasAutoSetCamera : Component
    {
        public Camera m_Camera;

        protected override void OnCreate()
        {
            if (SceneObject.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = m_Camera ?? Camera.Main;
        }
    }
}
