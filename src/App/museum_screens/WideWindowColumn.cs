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

        private void Apply()
        {
            if (!scaler || RectTransform == null) return;
            int width = Host.Screen.Width, height = Host.Screen.Height;
            if (width <= 0 || height <= 0) return;
            var reference = scaler.ReferenceResolution;
            float match = width * reference.Y > height * reference.X ? WIDE_MATCH : 0f;
            if (scaler.MatchWidthOrHeight != match) scaler.MatchWidthOrHeight = match;
            float canvasWidth = width / scaler.ScaleFactorFor(width, height);
            var size = new Vector2(-MathF.Max(0f, canvasWidth - MAX_WIDTH), 0f);
            if (RectTransform.SizeDelta != size) RectTransform.SizeDelta = size;
        }
    }
}
