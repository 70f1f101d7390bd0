using System.Numerics;
using Engine;

namespace Orv.ZUZore
{
    /// <summary>
    /// Shrinks a sheet evenly (never grows it) so that it fits in its parent's height less a band kept
    /// free at the top, as in a short landscape window where the sheet would reach under the header.
    /// </summary>
    public class FitHeight : Component
    {
        public float reservedTop;

        protected override void OnCreate() => Apply();

        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            if (RectTransform == null || Transform.Parent is not Engine.UI.RectTransform parent) return;
            float height = RectTransform.Rect.Height;
            if (height <= 0) return;
            float scale = Math.Clamp((parent.Rect.Height - reservedTop) / height, 0f, 1f);
            var wanted = new Vector3(scale, scale, 1f);
            if (Transform.LocalScale != wanted) Transform.LocalScale = wanted;
        }
    }
}
