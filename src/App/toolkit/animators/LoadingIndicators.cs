/*
 * Builds each indicator in code: a centred root, the dots or bar inside it, then the animating
 * component on the root, with its fields derived from the requested size. The row indicators use
 * their single dot or bar as a template, which is cloned on the first frame. They animate every
 * child of the root, so nothing else may be placed in it.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Ready-made loading indicators in the app's look, centred in their parent.</summary>
    public static class LoadingIndicators
    {
        /// <summary>Two dots turning clockwise with a comet trail, in a square of the given size (brand colour by default).</summary>
        public static LoadingSpiner CreateSpiner(Transform parent, float size = 160f, Color? color = null)
        {
            var root = Centred("Loading Spiner", parent, new Vector2(size, size));
            // Only this child turns; the trail group hangs on the root, so copies stay where they
            // were dropped.
            var spiner = UiFactory.Stretch("Spiner", root);
            float dot = MathF.Round(size * 0.22f);
            var indicator = root.SceneObject.AddComponent<LoadingSpiner>();
            indicator.spiner = spiner;
            // Places the dot's outer edge on the square's edge: for size 160 the dot is 35 and its
            // centre 62.5 out, and 62.5 + 17.5 = 80.
            indicator.dot1 = Dot("Dot 1", spiner, new Vector2(0, (size - dot) / 2), dot, color);
            indicator.dot2 = Dot("Dot 2", spiner, new Vector2(0, -(size - dot) / 2), dot, color);
            indicator.rotateSpeed = 180f;
            // An opaque copy fades in half a second at the default fadeSpeed, so the trail spans
            // about a quarter turn, with copies at least 10.8 degrees apart.
            indicator.spawnTime = 0.06f;
            return indicator;
        }

        /// <summary>A row of dots bobbing in a travelling wave.</summary>
        public static LoadingSin CreateSin(Transform parent, int dotCount = 5, float dotSize = 28f, Color? color = null)
        {
            // Leaves a gap of 0.6 dot: 28 gives a step of 44.8, and five dots a root 224 wide.
            float step = dotSize * 1.6f;
            var root = Centred("Loading Sin", parent, new Vector2(step * dotCount, dotSize * 3));
            var indicator = root.SceneObject.AddComponent<LoadingSin>();
            indicator.dot = Dot("Dot", root, Vector2.Zero, dotSize, color).Transform;
            indicator.dotCount = dotCount;
            indicator.stepDistance = step;
            indicator.sinHeight = dotSize * 0.6f;
            return indicator;
        }

        /// <summary>Upright bars pulsing in size and opacity.</summary>
        public static LoadingWall CreateWall(Transform parent, int wallCount = 3, float barHeight = 96f, Color? color = null)
        {
            float width = MathF.Round(barHeight * 0.28f);
            float step = width * 1.8f;
            var root = Centred("Loading Wall", parent, new Vector2(step * wallCount, barHeight));
            // Full height is never reached in motion: with the default deltaScale the scale runs
            // from 0.55 to 0.85, so 96 shows as about 53 to 82.
            var bar = UiFactory.Rect("Bar", root, Half, Half, Half, Vector2.Zero, new Vector2(width, barHeight));
            UiFactory.Fill(bar, color ?? Theme.Brand, Theme.Pill(width)).RaycastTarget = false;
            var indicator = root.SceneObject.AddComponent<LoadingWall>();
            indicator.wall = bar;
            indicator.wallCount = wallCount;
            indicator.stepDistance = step;
            return indicator;
        }

        private static readonly Vector2 Half = new(0.5f, 0.5f);

        private static RectTransform Centred(string name, Transform parent, Vector2 size) =>
            UiFactory.Rect(name, parent, Half, Half, Half, Vector2.Zero, size);

        private static Image Dot(string name, Transform parent, Vector2 position, float diameter, Color? color)
        {
            var rt = UiFactory.Rect(name, parent, Half, Half, Half, position, new Vector2(diameter, diameter));
            var image = UiFactory.Fill(rt, color ?? Theme.Brand, Theme.Circle(diameter));
            // Keeps the decoration from catching pointer input.
            image.RaycastTarget = false;
            return image;
        }
    }
}
