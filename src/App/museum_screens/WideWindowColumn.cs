using System.Numerics;
using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Keeps a portrait page readable in a window wider than the reference: the canvas scales between
    /// width and height instead of by width alone, and this rectangle (stretched over the canvas) keeps
    /// the page's content in a centred column no wider than <see cref="MAX_WIDTH"/>.
    /// </summary>
    public class WideWindowColumn : Component
    {
        public const float MAX_WIDTH = 1200f;
        public const float WIDE_MATCH = 0.5f;

        public CanvasScaler scaler;

        protected override void OnCreate() => Apply();

        protected override void LateUpdate() => Apply();

        /// <summary>Whether a window of that size is wider than the reference shape.</summary>
        public static bool IsWide(int width, int height, Vector2 reference) => width * reference.Y > height * reference.X;

        private void Apply()
        {
            if (!scaler || RectTransform == null) return;
            int width = Host.Screen.Width, height = Host.Screen.Height;
            if (width <= 0 || height <= 0) return;
            Orv.ZUZore.Layout.WideWindowScaler.Apply(scaler, width, height);
            float canvasWidth = width / scaler.ScaleFactorFor(width, height);
            var size = new Vector2(-MathF.Max(0f, canvasWidth - MAX_WIDTH), 0f);
            if (RectTransform.SizeDelta != size) RectTransform.SizeDelta = size;
        }
    }
}
