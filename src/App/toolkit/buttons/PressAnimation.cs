using System.Collections;
using System.Numerics;
using Engine;
using Orv.ZUZore.Animation;

namespace Orv.ZUZore
{
    /// <summary>The press animation shared by the toolkit's buttons and toggles: shrink at once, spring back, click part way.</summary>
    internal static class PressAnimation
    {
        public const float DELTA_SCALE = 0.05f;

        /// <summary>Runs on the control itself, so it stops when the control is deactivated.</summary>
        public static IEnumerator Run(Transform transform, float threshold, Action click)
        {
            var d = Vector3.One * DELTA_SCALE;
            float e = 1f;
            bool clicked = false;
            while (e > 0f)
            {
                float a = Ease.InOutBack(e);
                transform.LocalScale = Vector3.One - d * a;
                if (!clicked && e < threshold)
                {
                    clicked = true;
                    click();
                }
                e -= 5f * Time.DeltaTime;
                yield return null;
            }
            transform.LocalScale = Vector3.One;
        }
    }
}
