/*
 * Pure curves with 0 mapped to 0 and 1 to 1; the fades in this namespace shape their alpha with
 * the quadratic pair.
 */
namespace Orv.ZUZore.Animation
{
    /// <summary>The toolkit's easing curves, over t in 0..1.</summary>
    public static class Ease
    {
        public static float OutQuad(float t) => t * (2f - t);

        public static float InQuad(float t) => t * t;

        /// <summary>
        /// Leaves the 0..1 range near both ends: t = 0.25 gives about -0.044, t = 0.75 about 1.044.
        /// </summary>
        public static float InOutBack(float t) => t < 0.5f ? 0.5f * Back(2f * t) : 1f - 0.5f * Back(2f - 2f * t);

        private static float Back(float x) => x * x * (2.70158f * x - 1.70158f);
    }
}
