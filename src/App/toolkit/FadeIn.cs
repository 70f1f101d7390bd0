/*
 * Two components animate the alpha of their object's opacity group, one up to 1 and one down to 0.
 * Each starts a routine on the shared engine object at its first frame, so the durations must be
 * set before then. The routine can outlive its component, which is why it tests the component
 * again after a frame's wait. A linear progress value moves at constant speed, and an easing curve
 * turns it into the alpha shown.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Orv.ZUZore.Animation
{
    /// <summary>Fades the object's opacity group from its current alpha to 1, then removes itself.</summary>
    public class FadeIn : Component
    {
        public float delayTime;
        public float showTime;
        public Action OnEnded = () => { };
        private OpacityGroup mGroup;
        private float mSpeed;

        protected override void OnCreate()
        {
            // Hidden from creation on, so the object does not show during the delay.
            mGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
            mGroup.Alpha = 0f;
        }

        protected override void OnFirstFrame()
        {
            // Progress per second: a showTime of 0.5 gives 2, so a frame of 0.1 s advances t by
            // 0.2.
            mSpeed = 1f / showTime;
            var engine = UItility.ENGINE;
            if (engine) engine.StartRoutine(Fade());
        }

        private IEnumerator Fade()
        {
            if (delayTime > 0f) yield return new WaitSeconds(delayTime);
            float t = mGroup.Alpha;
            while (t < 1f)
            {
                if (!this) yield break;
                mGroup.Alpha = Ease.OutQuad(t);
                t = MathUtil.MoveTowards(t, 1f, Time.DeltaTime * mSpeed);
                yield return null;
            }
            if (this)
            {
                mGroup.Alpha = 1f;
                Destroy(this);
            }
            // Also runs when the component went during the last frame of the loop, but not when
            // the loop itself broke off.
            OnEnded?.Invoke();
        }
    }

    /// <summary>Fades the object's opacity group to 0, then deactivates or destroys the object.</summary>
    public class FadeOut : Component
    {
        public float hideTime;
        public bool destroyOnHide = true;
        private OpacityGroup mGroup;
        private float mSpeed;

        protected override void OnFirstFrame()
        {
            mGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
            // The fading object stops taking pointer input at once, not only when it has gone.
            mGroup.BlocksRaycasts = false;
            mSpeed = 1f / hideTime;
            var engine = UItility.ENGINE;
            if (engine) engine.StartRoutine(Fade());
        }

        private IEnumerator Fade()
        {
            float t = mGroup.Alpha;
            while (t > 0f)
            {
                if (!this) yield break;
                mGroup.Alpha = Ease.InQuad(t);
                t = MathUtil.MoveTowards(t, 0f, Time.DeltaTime * mSpeed);
                yield return null;
            }
            // The object may have gone in the last frame of the fade; touch nothing then.
            if (!this) yield break;
            mGroup.Alpha = 0f;
            // Undoes the block from the first frame, since an object that is only deactivated may
            // be shown again.
            mGroup.BlocksRaycasts = true;
            if (destroyOnHide)
            {
                Destroy(SceneObject);
            }
            else
            {
                // Only the component goes here; the object keeps alpha 0, so showing it again
                // means raising the alpha, and hiding it again needs a new FadeOut.
                Destroy(this);
                SceneObject.SetActive(false);
            }
        }
    }
}
