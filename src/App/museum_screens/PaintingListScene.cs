/*
 * Feeds a recycling list view with the store's living art and remembers its scroll position in the
 * page history. On the first frame a routine builds the tags, binds the list, restores the scroll
 * position and, a frame later, wires the toggles. FilterTag then swaps the backing list and
 * reloads the view, which reads it back through GetItemCount and SetCell.
 */
using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>
    /// Every living art in one list, filtered by museum tag. Unfiltered it shows items without an asset
    /// too; a museum's view lists only items with one.
    /// </summary>
    public class PaintingListScene : TagItemListScene, IRecyclingListViewDataSource
    {
        public const string SCROLL_POS_KEY = "scroll_pos";
        public static readonly Vector2 DEFAULT_SCROLL_POS = new(0, 1);

        public RecyclingListView m_ScrollRect;
        /// <summary>
        /// Replaced as a whole by Open and FilterTag; reload the view after each swap, since cells
        /// are bound by index into this list.
        /// </summary>
        [RunTimeField] public List<HistoricalData> m_HistoricalDatas = new();

        public bool IsReady { get; private set; }

        protected override void OnEnable() => PageManager.OnPageHistoryPresave += SavePageInfo;

        protected override void OnDisable() => PageManager.OnPageHistoryPresave -= SavePageInfo;

        protected override void OnFirstFrame() => StartRoutine(Open());

        private void SavePageInfo()
        {
            if (m_ScrollRect) PageManager.CurrentPage?.SetData(SCROLL_POS_KEY, m_ScrollRect.NormalizedPosition);
        }

        // Does not wait for the catalogue: it shows what the store holds now.
        private IEnumerator Open()
        {
            BuildTags();
            m_HistoricalDatas = DataManager.LivingArtDatas;
            if (m_ScrollRect)
            {
                m_ScrollRect.DataSource = this;
                m_ScrollRect.ReloadData();
                // Set after the reload, so it applies to the filled list; with no current page, ??
                // supplies (0, 1).
                m_ScrollRect.NormalizedPosition = PageManager.CurrentPage?.GetData(SCROLL_POS_KEY, DEFAULT_SCROLL_POS) ?? DEFAULT_SCROLL_POS;
            }
            yield return null;
            WireTagToggles();
            IsReady = true;
        }

        public override void FilterTag(string tagName)
        {
            // Null becomes "", which selects the unfiltered list.
            m_FilterTag = tagName ?? "";
            m_HistoricalDatas = string.IsNullOrEmpty(m_FilterTag)
                ? DataManager.LivingArtDatas
                : Filter(DataManager.LivingArtDatas, m_FilterTag, withAssetOnly: true);
            if (m_ScrollRect) m_ScrollRect.ReloadData();
        }

        public int GetItemCount() => m_HistoricalDatas?.Count ?? 0;

        public void SetCell(RecyclingListViewCell cell, int index)
        {
            // With 3 items, indices 0 to 2 bind; index 3 leaves the cell untouched.
            if (cell is HistoricalItem card && index >= 0 && index < GetItemCount()) card.SetData(m_HistoricalDatas[index]);
        }
    }
}
