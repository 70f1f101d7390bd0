using Com.Tarnwell.Quillon;
using Engine;
using Engine.UI;

namespace Orv.ZUZore.Layout
{
    /// <summary>
    /// Gives its canvas the pages' wide-window scale: by the width in a window of the reference shape
    /// or taller, halfway between width and height in a wider one, so a dialogue laid out for portrait
    /// keeps its size in landscape instead of filling the window.
    /// </summary>
    public class WideWindowScaler : Component
    {
        protected override void OnCreate() => Apply();

        protected override void LateUpdate() => Apply();

        private void Apply() => Apply(GetComponent<CanvasScaler>(), Host.Screen.Width, Host.Screen.Height);

        /// <summary>Sets the scaler's match for a window of that size.</summary>
        public static void Apply(CanvasScaler scaler, int width, int height)
        {
            if (!scaler || width <= 0 || height <= 0) return;
            float match = WideWindowColumn.IsWide(width, height, scaler.ReferenceResolution) ? WideWindowColumn.WIDE_MATCH : 0f;
            if (scaler.MatchWidthOrHeight != match) scaler.MatchWidthOrHeight = match;
        }
    }
}
