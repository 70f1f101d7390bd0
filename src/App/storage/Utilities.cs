using Engine;
using Engine.UI;

namespace Orv.Scripts
{
    /// <summary>Small helpers for pictures and the scene hierarchy.</summary>
    public static class Utilities
    {
        /// <summary>A sprite over the whole texture; sprites here are drawn centred in their rectangle.</summary>
        public static Sprite ToSprite(Texture2D tex2D)
        {
            if (!tex2D) return null;
            return new Sprite(tex2D, new Rect(0, 0, tex2D.Width, tex2D.Height)) { Name = tex2D.Name };
        }

        /// <summary>Destroys the children from startIndex on, the last one first.</summary>
        public static void ClearChildren(Transform transform, int startIndex)
        {
            if (!transform) return;
            for (int i = transform.ChildCount - 1; i >= Math.Max(0, startIndex); i--)
                EngineObject.Destroy(transform.GetChild(i).SceneObject);
        }
    }
}
