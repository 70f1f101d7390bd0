using System.Collections;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>
    /// The dim behind a full-screen panel: fades in when the panel opens; fading out closes the
    /// panel once every child of it has gone inactive.
    /// </summary>
    public class BlurPanel : Component
    {
        public float animeTime = 0.15f;
        public float darkAlpha = 0.85f;
        private float mSpeed;
        private Image mImage;
        private Routine mFadeIn;

        protected override void OnCreate()
        {
            mSpeed = 1f / animeTime;
            mImage = GetComponent<Image>();
        }

        protected override void OnEnable() => mFadeIn = StartRoutine(FadeIn());

        /// <summary>Fades the dim out, then deactivates the panel one frame after its last child has gone.</summary>
        public void BlurOut()
        {
            // A fade-in still running would hold the alpha up against the fade-out for ever.
            StopRoutine(mFadeIn);
            StartRoutine(FadeOutAndClose());
        }

        private IEnumerator FadeIn()
        {
            if (mImage == null) yield break;
            var target = Color.Black.WithAlpha(darkAlpha);
            mImage.Color = Color.Black.WithAlpha(0f);
            while (mImage.Color.A != target.A)
            {
                mImage.Color = mImage.Color.WithAlpha(MathUtil.MoveTowards(mImage.Color.A, target.A, Time.DeltaTime * mSpeed));
                yield return null;
            }
            mImage.Color = target;
        }

        private IEnumerator FadeOutAndClose()
        {
            if (mImage != null)
            {
                while (mImage.Color.A > 0f)
                {
                    mImage.Color = mImage.Color.WithAlpha(MathUtil.MoveTowards(mImage.Color.A, 0f, Time.DeltaTime * mSpeed));
                    yield return null;
                }
                mImage.Color = Color.Black.WithAlpha(0f);
            }
            while (AnyChildActive()) yield return null;
            yield return null;
            SceneObject.SetActive(false);
        }

        private bool AnyChildActive()
        {
            foreach (var child in Transform.Children)
                if (child.SceneObject.ActiveInHierarchy) return true;
            return false;
        }
    }
}
