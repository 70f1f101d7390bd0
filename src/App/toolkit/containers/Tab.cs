using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Binds a row of toggles to a pager: a toggle selects its page, and the toggles follow page changes.</summary>
    public class Tab : ZUZore
    {
        /// <summary>Toggle i stands for page i.</summary>
        public Toggle[] tabToggles = [];
        public readonly UIEvent<int> OnTapChanged = new();

        private Pages mPages;

        public Tab()
        {
            fadeInTime = 0.15f;
            fadeOutTime = 0.15f;
        }

        public int CurrentTap
        {
            get => mPages ? mPages.currentPage : 0;
            set => ShowTab(value);
        }

        public override void OnAwake()
        {
            mPages = GetComponent<Pages>();
            for (int i = 0; i < (tabToggles?.Length ?? 0); i++)
            {
                var toggle = tabToggles[i];
                if (toggle == null) continue;
                int index = i;
                toggle.OnValueChanged.AddListener(on =>
                {
                    if (on) ShowTab(index);
                });
            }
            mPages?.OnChangedPage.AddListener(index => OnTapChanged.Invoke(index));
        }

        public void ShowTab(int index)
        {
            if (mPages && index != mPages.currentPage) mPages.SetCurrentPage(index);
        }

        public void HideAllTabs()
        {
            foreach (var toggle in tabToggles ?? [])
                if (toggle != null && toggle.IsOn) toggle.IsOn = false;
        }

        // After the frame's updates, so page changes made elsewhere show on the strip.
        protected override void LateUpdate()
        {
            if (!mPages || tabToggles == null) return;
            int page = mPages.currentPage;
            if (page >= 0 && page < tabToggles.Length && tabToggles[page] != null)
                tabToggles[page].SetIsOnWithoutNotify(true);
        }
    }
}
