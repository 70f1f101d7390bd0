using System.Collections;
using Engine;
using Engine.UI;

namespace Orv.ZUZore.FullScreen
{
    /// <summary>
    /// A modal panel: a dim (<see cref="BlurPanel"/> on the same object) and sub-panels that show
    /// when it opens. Its hide buttons, <see cref="Hide()"/> or <see cref="FullScreenPrompt.HideActivePanels"/> close it.
    /// </summary>
    public class FullScreenPanel : Component
    {
        public Button[] btnHides = [];
        public UIPanel[] subPanels = [];
        private Action mHideListener;
        private bool mClosing;

        /// <summary>Shown and not on its way out.</summary>
        public bool IsOpen => SceneObject.ActiveInHierarchy && !mClosing;

        protected override void OnCreate() => mHideListener = Hide;

        protected override void OnEnable()
        {
            mClosing = false;
            foreach (var button in btnHides)
                if (button) button.OnClick.AddListener(mHideListener);
            foreach (var panel in subPanels)
                if (panel) panel.SceneObject.SetActive(true);
        }

        protected override void OnDisable() => RemoveHideListeners();

        public void Hide()
        {
            RemoveHideListeners();
            PerformHiding();
        }

        public void Hide(float delay)
        {
            RemoveHideListeners();
            mClosing = true;
            if (SceneObject.ActiveInHierarchy) StartRoutine(HideAfter(delay));
        }

        private IEnumerator HideAfter(float delay)
        {
            yield return new WaitSeconds(delay);
            PerformHiding();
        }

        private void RemoveHideListeners()
        {
            foreach (var button in btnHides)
                if (button) button.OnClick.RemoveListener(mHideListener);
        }

        private void PerformHiding()
        {
            // A closed panel has nothing left to hide.
            if (!SceneObject.ActiveInHierarchy) return;
            mClosing = true;
            GetComponent<BlurPanel>()?.BlurOut();
            foreach (var panel in subPanels)
            {
                if (!panel) continue;
                if (panel.moveInAnimation) panel.HideWithMoveOut();
                else panel.HidePanel();
            }
        }
    }
}
