using System.Collections;
using Engine;
using Engine.UI;
using Orv.Scripts.Network;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The scan history: one row per tracker kept on the device, built one a frame when the panel
    /// opens; remembers the expanded row and the content downloads started from its rows.
    /// </summary>
    public class HistoryUI : Component
    {
        /// <summary>Alpha per second of the rows' fade in and out.</summary>
        public const float FADE_SPEED = 4f;
        /// <summary>Seconds the panel waits before the rows fade in (and before they fade out).</summary>
        public const float PANEL_DELAY = 0.1f;

        public RectTransform content;
        public HistoryList listTemp;
        public Button btnClose;
        /// <summary>Shown when the device keeps no tracker at all.</summary>
        public SceneObject emptyNote;

        private SceneObject mPanel;
        private HistoryList mExpandingList;
        private readonly Dictionary<string, DownloadItem> mDictHistoryDownloading = new();
        private OpacityGroup contentGroup;
        private Routine mShowing, mHiding, mGenerating;

        public bool IsVisible => mPanel != null && mPanel.ActiveInHierarchy;

        public HistoryList ExpandedRow => mExpandingList;

        public OpacityGroup ContentGroup => contentGroup;

        /// <summary>The rows now under the content, the template left out.</summary>
        public IEnumerable<HistoryList> Rows
        {
            get
            {
                for (int i = 1; i < content.ChildCount; i++)
                    if (content.GetChild(i).SceneObject.GetComponent<HistoryList>() is { } row) yield return row;
            }
        }

        /// <summary>True while the rows are still being made.</summary>
        public bool IsGenerating => mGenerating != null && !mGenerating.IsFinished;

        protected override void OnCreate()
        {
            mPanel = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
            contentGroup = content.SceneObject.GetComponent<OpacityGroup>() ?? content.SceneObject.AddComponent<OpacityGroup>();
            btnClose?.OnClick.AddListener(MainUIController.HideHistoryList);
        }

        protected override void OnDisable()
        {
            if (contentGroup) contentGroup.Alpha = 0f;
            mPanel?.SetActive(false);
            listTemp?.SceneObject.SetActive(false);
        }

        public void Show()
        {
            // A fade the other way still running would hold the alpha against this one for ever.
            StopRoutine(mHiding);
            StopRoutine(mShowing);
            mShowing = StartRoutine(Showing());
        }

        public void Hide()
        {
            StopRoutine(mShowing);
            StopRoutine(mHiding);
            mHiding = StartRoutine(Hiding());
        }

        private IEnumerator Showing()
        {
            mPanel?.SetActive(true);
            contentGroup.Alpha = 0f;
            StopRoutine(mGenerating);
            mGenerating = StartRoutine(GenerateList());
            yield return new WaitSeconds(PANEL_DELAY);
            while (contentGroup.Alpha < 1f)
            {
                contentGroup.Alpha = MathUtil.MoveTowards(contentGroup.Alpha, 1f, FADE_SPEED * Time.DeltaTime);
                yield return null;
            }
        }

        private IEnumerator Hiding()
        {
            yield return new WaitSeconds(PANEL_DELAY);
            while (contentGroup.Alpha > 0f)
            {
                contentGroup.Alpha = MathUtil.MoveTowards(contentGroup.Alpha, 0f, FADE_SPEED * Time.DeltaTime);
                yield return null;
            }
            mPanel?.SetActive(false);
        }

        private IEnumerator GenerateList()
        {
            var trackers = ImageTrackerManager.GetImageTrackers();
            mExpandingList = null;
            for (int i = content.ChildCount - 1; i >= 1; i--)
            {
                // Out of the list at once, so the new rows count their places from the top.
                var old = content.GetChild(i).SceneObject;
                old.SetActive(false);
                old.Transform.SetParent(null);
                Destroy(old);
            }
            emptyNote?.SetActive(trackers.Count == 0);
            foreach (var tracker in trackers)
            {
                var row = SceneObject.Instantiate(listTemp, content);
                row.SetUp(tracker);
                row.SceneObject.SetActive(true);
                yield return null;
            }
        }

        /// <summary>Refreshes the rows whose content download started from the history.</summary>
        public void RefreshList()
        {
            for (int i = content.ChildCount - 1; i >= 1; i--)
            {
                var row = content.GetChild(i).SceneObject.GetComponent<HistoryList>();
                if (!row || !row.SceneObject.ActiveInHierarchy || !row.IsUpdating) continue;
                row.Refresh();
                if (row == mExpandingList) row.Select();
            }
        }

        public void AddDownloadingItem(string trackerID, DownloadItem downloadItem)
        {
            if (trackerID == null || downloadItem == null || mDictHistoryDownloading.ContainsKey(trackerID)) return;
            downloadItem.OnCompleted += _ =>
            {
                ImageTrackerManager.GetTrackerInfo(trackerID)?.Save();
                mDictHistoryDownloading.Remove(trackerID);
            };
            mDictHistoryDownloading[trackerID] = downloadItem;
        }

        public void RemoveDownloadingItem(string trackerID)
        {
            if (trackerID != null) mDictHistoryDownloading.Remove(trackerID);
        }

        public DownloadItem GetDownloadingItem(string trackerID) =>
            trackerID != null ? mDictHistoryDownloading.GetValueOrDefault(trackerID) : null;

        public void SelectingHistory(HistoryList historyList)
        {
            if (mExpandingList && mExpandingList != historyList) mExpandingList.Unselect();
            mExpandingList = historyList;
        }

        public void UnselectingHistory(HistoryList historyList)
        {
            if (mExpandingList == historyList) mExpandingList = null;
        }
    }
}
