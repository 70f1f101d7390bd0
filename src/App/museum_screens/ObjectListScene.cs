using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>The artifacts and the sites on two tabs, filtered by museum tag; only items with an asset are listed.</summary>
    public class ObjectListScene : TagItemListScene
    {
        public const string TAB_INDEX_KEY = "tab_index";

        public Tab m_Tabs;
        public RecyclingListView m_ArtifactScrollView;
        public RecyclingListView m_SiteScrollView;
        [RunTimeField] public HistoricalDataSource m_ArtifactDataSource;
        [RunTimeField] public HistoricalDataSource m_SiteDataSource;

        /// <summary>True once the lists are filled and the saved tab is shown.</summary>
        public bool IsReady { get; private set; }

        protected override void OnEnable() => PageManager.OnPageHistoryPresave += SavePageInfo;

        protected override void OnDisable() => PageManager.OnPageHistoryPresave -= SavePageInfo;

        protected override void OnFirstFrame() => StartRoutine(Open());

        private void SavePageInfo()
        {
            if (m_Tabs) PageManager.CurrentPage?.SetData(TAB_INDEX_KEY, m_Tabs.CurrentTap);
        }

        private IEnumerator Open()
        {
            BuildTags();
            yield return new WaitUntil(() => DataManager.Initialized);
            yield return null;

            m_ArtifactDataSource = new HistoricalDataSource();
            m_SiteDataSource = new HistoricalDataSource();
            Initialise(m_ArtifactScrollView, m_ArtifactDataSource);
            Initialise(m_SiteScrollView, m_SiteDataSource);
            yield return null;

            WireTagToggles();
            FilterTag("");
            var tab = ReadTabIndex(PageManager.CurrentPage);
            if (tab is int index && m_Tabs) m_Tabs.CurrentTap = index;
            IsReady = true;
        }

        private static void Initialise(RecyclingListView view, HistoricalDataSource source)
        {
            if (!view) return;
            view.DataSource = source;
            view.ReloadData();
        }

        /// <summary>
        /// The tab to show: 0 when the page data has none; an integer as it is; a text (scene buttons pass
        /// text) parsed as a decimal integer; none for anything else, which leaves the tab as it is.
        /// </summary>
        public static int? ReadTabIndex(Page page)
        {
            if (page?.data == null || !page.data.TryGetValue(TAB_INDEX_KEY, out var value)) return 0;
            return value switch
            {
                int i => i,
                string text when int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) => parsed,
                _ => null,
            };
        }

        public override void FilterTag(string tagName)
        {
            m_FilterTag = tagName ?? "";
            if (m_ArtifactDataSource != null) m_ArtifactDataSource.Data = Filter(DataManager.ArtifactDatas, m_FilterTag, withAssetOnly: true);
            if (m_SiteDataSource != null) m_SiteDataSource.Data = Filter(DataManager.SiteDatas, m_FilterTag, withAssetOnly: true);
            if (m_ArtifactScrollView) m_ArtifactScrollView.ReloadData();
            if (m_SiteScrollView) m_SiteScrollView.ReloadData();
        }
    }
}
