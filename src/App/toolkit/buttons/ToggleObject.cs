/*
 * Copies the on/off state of the Toggle on the same object to optional targets: two objects, a
 * label's weight and a graphic's colour. OnCreate applies the state once, then LateUpdate polls
 * the toggle against mLastState, so no listener is registered. The same poll handles dimming
 * through an OpacityGroup.
 */
using Engine;
using Engine.Text;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Mirrors a toggle's state in other objects, and dims the toggle while it cannot be used.</summary>
    public class ToggleObject : Component
    {
        public const float DIM_ALPHA = 0.6f;

        public SceneObject on;
        public SceneObject off;
        public Graphic swapColor;
        public Color colorOn = Color.White;
        public Color colorOff = Color.White;
        public Label textFont;
        // A label's font here is its weight; the family stays as the label has it.
        public FontWeight fontOn = FontWeight.Bold;
        public FontWeight fontOff = FontWeight.Regular;
        public bool dimOnDisable;

        private Toggle mToggle;
        private OpacityGroup mGroup;
        private bool mLastState;

        protected override void OnCreate()
        {
            mToggle = GetComponent<Toggle>();
            if (mToggle) Toggle(mToggle.IsOn);
            if (dimOnDisable) mGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
        }

        public void Toggle(bool isOn)
        {
            // LateUpdate compares against this value, so a call that disagrees with the toggle is
            // overwritten by the toggle's own state at the next LateUpdate.
            mLastState = isOn;
            if (on) on.SetActive(isOn);
            if (off) off.SetActive(!isOn);
            if (textFont)
            {
                textFont.Weight = isOn ? fontOn : fontOff;
                // Another weight can change the text's width, so the layout has to be worked out
                // again.
                if (textFont.RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
            }
            if (swapColor) swapColor.Color = isOn ? colorOn : colorOff;
        }

        protected override void LateUpdate()
        {
            if (!mToggle) return;
            if (mToggle.IsOn != mLastState) Toggle(mToggle.IsOn);
            // BlocksRaycasts doubles as the record of the last applied state, so alpha is written
            // only when Interactable changes.
            if (dimOnDisable && mGroup && mToggle.Interactable != mGroup.BlocksRaycasts)
            {
                mGroup.BlocksRaycasts = mToggle.Interactable;
                mGroup.Alpha = mToggle.Interactable ? 1f : DIM_ALPHA;
            }
        }
    }
}
