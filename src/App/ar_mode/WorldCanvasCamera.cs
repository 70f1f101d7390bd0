using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwell.AR
{
    /// <summary>Gives the canvas on its own object the main camera as its world camera, whenever enabled.</summary>
    public class WorldCanvasCamera : Component
    {
        protected override void OnEnable()
        {
            if (SceneObject.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
        }
    }
}
