using System.Collections;
using Engine;
using Engine.UI;
using Com.Tarnwell.Quillon.Scene;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon
{
    /// <summary>The side menu's entries: the first four open catalogue pages, the fifth the AR platform, each keeping the current page in the history.</summary>
    public class HamburgerMenu : Component
    {
        public const float ACTION_DELAY = 0.075f;

        public Toggle togMenu1;
        public Toggle togMenu2;
        public Toggle togMenu3;
        public Toggle togMenu4;
        public Toggle togMenu5;

        protected override void OnFirstFrame()
        {
            Wire(togMenu1, () => PageManager.LoadPage(PageName.MoreExhbition, true, null));
            Wire(togMenu2, () => PageManager.LoadPage(PageName.ObjectList, true, null));
            Wire(togMenu3, () => PageManager.LoadPage(PageName.ObjectList, true, new Dictionary<string, object> { [ObjectListScene.TAB_INDEX_KEY] = 1 }));
            Wire(togMenu4, () => PageManager.LoadPage(PageName.PaintingList, true, null));
            Wire(togMenu5, () => PageManager.LoadPage(PageName.ARPlatform, true, null));
        }

        private void Wire(Toggle toggle, Action action)
        {
            if (toggle == null) return;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) StartRoutine(DelayAction(ACTION_DELAY, action));
            });
        }

        // Runs on the menu's object, so closing the menu during the wait cancels the action.
        private static IEnumerator DelayAction(float seconds, Action action)
        {
            yield return new WaitSeconds(seconds);
            action();
        }
    }
}
