/*
 * Switch starts every slide, whether the toggle's listener or other code calls it, and
 * isAtHidePosition flips before the movement begins, so it names the destination rather than the
 * current place. Slide runs on the shared engine host when there is one, otherwise on this panel.
 * OnFirstFrame places the panel without sliding, and OnDestroy stops the slide and drops the
 * listener.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore.Animation;

namespace Orv.ZUZore
{
    /// <summary>A panel that slides between a hidden and a shown anchored position, driven by a toggle.</summary>
    public class PanelSlidePosition : Component
    {
        public Toggle togControl;
        public Vector2 hidePosition;
        public Vector2 showPosition;
        public float moveTime = 0.3f;
        public bool isAtHidePosition = true;
        /// <summary>True when the panel goes to the shown side, false for the hidden side.</summary>
        public readonly UIEvent<bool> OnSwitch = new();

        private RectTransform mRectTransform;
        private bool mMoving;
        private float mSpeed = 1f / 0.3f;
        private Routine mSlide;

        public bool IsMoving => mMoving;

        protected override void OnFirstFrame()
        {
            mRectTransform = RectTransform;
            if (togControl != null)
            {
                togControl.OnValueChanged.AddListener(Switch);
                OnSwitch.Invoke(togControl.IsOn);
                isAtHidePosition = !togControl.IsOn;
            }
            if (mRectTransform != null) mRectTransform.AnchoredPosition = isAtHidePosition ? hidePosition : showPosition;
        }

        public void Switch(bool toShowPos)
        {
            // Equal values mean a real change: a request to show while hidden passes, and a
            // request for the side already chosen returns.
            if (toShowPos != isAtHidePosition) return;
            isAtHidePosition = !toShowPos;
            // Set without notifying, so that a direct call does not come back through the toggle's
            // listener.
            togControl?.SetIsOnWithoutNotify(toShowPos);
            mSlide?.Stop();
            Component runner = UItility.ENGINE;
            if (!runner) runner = this;
            mSlide = runner.StartRoutine(Slide(toShowPos));
        }

        private IEnumerator Slide(bool toShowPos)
        {
            mRectTransform ??= RectTransform;
            if (togControl != null) togControl.Interactable = false;
            OnSwitch.Invoke(toShowPos);
            mMoving = true;
            // A moveTime of 0.3 gives about 3.33 per second; 0 gives infinity, which ends the loop
            // after one frame.
            mSpeed = 1f / moveTime;
            float e = 0f;
            var target = toShowPos ? showPosition : hidePosition;
            // Reading the current position lets a slide that interrupts another carry on from
            // where the panel stands.
            var start = mRectTransform.AnchoredPosition;
            while (e < 1f)
            {
                // On the engine host the routine can outlive the panel, so each step checks that
                // it still exists.
                if (!this) yield break;
                mRectTransform.AnchoredPosition = start + (target - start) * Ease.OutQuad(e);
                e += Time.DeltaTime * mSpeed;
                yield return null;
            }
            if (!this) yield break;
            mRectTransform.AnchoredPosition = target;
            if (togControl != null) togControl.Interactable = true;
            mMoving = false;
        }

        protected override void OnDestroy()
        {
            mSlide?.Stop();
            togControl?.OnValueChanged.RemoveListener(Switch);
        }
    }
}
