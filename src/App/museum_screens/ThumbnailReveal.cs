using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon
{
    /// <summary>Keeps a thumbnail's image clear until its picture arrives, then fades it in over the placeholder behind.</summary>
    public class ThumbnailReveal : Component
    {
        public const float FADE_TIME = 0.15f;

        public Image target;

        protected override void LateUpdate()
        {
            if (!target) return;
            bool arrived = target.Sprite != null;
            // Settled (clear without its picture, opaque with it): nothing to do.
            if (target.Color.A == (arrived ? 1f : 0f)) return;
            float alpha = arrived ? MathUtil.MoveTowards(target.Color.A, 1f, Time.DeltaTime / FADE_TIME) : 0f;
            if (alpha != target.Color.A) target.Color = target.Color with { A = alpha };
        }
    }
}
