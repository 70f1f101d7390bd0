/*
 * Shows and hides a panel by handing it to the toolkit's static helpers, which attach fade and
 * move components to its scene object; the panel itself holds only settings. Hiding keeps the
 * object for the next show. OnHide is raised from a routine on the engine host, so it does not
 * depend on the panel staying active. Public methods that touch the object do nothing once the
 * panel is gone.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>A panel that screens show and hide, optionally sliding, and that the page navigation keeps as an overlay.</summary>
    public class UIPanel : ZUZore
    {
        public bool animateOnEnable;
        public bool moveInAnimation;
        /// <summary>
        /// Where the slide in starts and the slide out ends, relative to the resting Y: with -20, a
        /// panel resting at 0 starts at -20.
        /// </summary>
        public float moveInDeltaY = -20f;
        /// <summary>
        /// Overrides a false resetCenter in ShowWithMoveIn, since the two are joined by "or".
        /// </summary>
        public bool alwaysOnCenter = true;
        public UIEvent OnHide = new();

        public override void OnAwake() { }

        protected override void OnEnable()
        {
            if (!animateOnEnable) return;
            if (moveInAnimation) ShowWithMoveIn(alwaysOnCenter);
            else UItility.FadeIn(this, fadeInTime);
        }

        public void ShowWithMoveIn(bool resetCenter)
        {
            if (!this) return;
            // The mover takes the position it finds on its first frame as its goal, so the centre
            // must be set by then.
            if ((resetCenter || alwaysOnCenter) && RectTransform != null) RectTransform.AnchoredPosition = Vector2.Zero;
            UItility.FadeIn(this, fadeInTime);
            UItility.MoveIn(SceneObject, fadeInTime, new Vector3(0, moveInDeltaY, 0));
        }

        public void HideWithMoveOut()
        {
            if (!this) return;
            HidePanel();
            // MoverOut does not bring the panel back afterwards; the re-centring in ShowWithMoveIn
            // does.
            UItility.MoveOut(SceneObject, fadeOutTime, new Vector3(0, moveInDeltaY, 0));
        }

        /// <summary>Fades out and deactivates; raises <see cref="OnHide"/> after the show duration, at the end of that frame.</summary>
        public void HidePanel()
        {
            if (!this) return;
            UItility.FadeOut(this, fadeOutTime, false);
            var engine = UItility.ENGINE;
            if (engine) engine.StartRoutine(RaiseOnHide());
        }

        private IEnumerator RaiseOnHide()
        {
            yield return new WaitSeconds(fadeInTime);
            yield return WaitForEndOfFrame.Instance;
            OnHide.Invoke();
        }

        /// <summary>
        /// Switches at once: unlike SetVisible, passing false runs no fade and does not raise
        /// OnHide.
        /// </summary>
        public void SetActive(bool active)
        {
            if (this) SceneObject.SetActive(active);
        }

        public void SetActiveInverse(bool inactive) => SetActive(!inactive);

        /// <summary>Dims the panel to 0.4 and stops its input, or restores both.</summary>
        public void SetInteractable(bool active)
        {
            if (!this) return;
            var group = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
            group.Interactable = active;
            group.BlocksRaycasts = active;
            group.Alpha = active ? 1f : 0.4f;
        }

        public void SetInteractableInverse(bool inactive) => SetInteractable(!inactive);

        public void SetVisible(bool visible)
        {
            if (!this) return;
            if (visible) UItility.FadeIn(this, fadeInTime);
            else HidePanel();
        }

        public void SetVisibleInverse(bool hidden)
        {
            if (!this) return;
            if (hidden) HidePanel();
            else UItility.FadeIn(this, fadeInTime);
        }
    }
}
