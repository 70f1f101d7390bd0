using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>A page's header bar; the item viewer swaps the left buttons for its back button while an item is open.</summary>
    public class PageHeader : Component
    {
        public static PageHeader Current { get; private set; }

        public Button btnBack;
        [RunTimeField] public Transform leftButtonGroup;

        protected override void OnCreate()
        {
            Current = this;
            leftButtonGroup = btnBack ? btnBack.Transform.Parent : null;
        }

        protected override void OnDestroy()
        {
            if (Current == this) Current = null;
        }

        /// <summary>Either the back button alone, or the group's other buttons without it.</summary>
        public static void SetBackButtonVisible(bool visible)
        {
            var header = Current;
            if (!header || header.leftButtonGroup == null) return;
            foreach (var child in header.leftButtonGroup.Children)
                child.SceneObject.SetActive(!visible);
            if (header.btnBack) header.btnBack.SceneObject.SetActive(visible);
        }
    }
}
