using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts.Network;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The AR platform's dialogue for one tracker: its title, description and content kind; when the
    /// content is missing or has a newer version, its size and a button that downloads it with a
    /// progress bar. A finished download closes the dialogue and makes the tracker the loaded one.
    /// </summary>
    public class ContentInfoDialogue : Component
    {
        public const string SHOW_TRIGGER = "Show";
        public const string HIDE_TRIGGER = "Hide";
        public const string SIZE_PREFIX = "Content size: ";
        public const string SIZE_SUFFIX = " MB";
        public const string FILE_NOT_FOUND = "File not found!";
        public const float CLOSE_STEP_SECONDS = 0.25f;

        public Sprite sptDownload;
        public Sprite sptInfomation;
        public Sprite[] sptContentTypes = new Sprite[5];
        public Image imgCatagory;
        public Image imgContentType;
        public Label txtHeader;
        public Label txtDescription;
        public Label txtDownloadDetail;
        public Button btnClosePanel;
        public Button btnViewContent;
        public Slider sldDownloading;
        /// <summary>The detail line's colour for the size, and for a failure.</summary>
        public Color colorDetail = Color.Black;
        public Color colorError = new(1f, 0f, 0f, 1f);

        private ImageTrackerInfo mTrackedInfo;
        private DownloadItem mDownloadingItem;
        private Animator animatorDialog;
        private bool mIsImageHasContentAvailable;
        private bool mIsOpen;
        // Counts closes, so an answer that comes after the visitor closed the dialogue starts nothing.
        private int mCloses;

        /// <summary>Whether the dialogue is shown (or showing): from the "Show" trigger to the "Hide" one.</summary>
        public bool IsOpen => mIsOpen;

        public ImageTrackerInfo TrackedInfo => mTrackedInfo;

        public bool IsDownloading => mDownloadingItem != null;

        protected override void OnFirstFrame()
        {
            TakeAnimator();
            if (btnClosePanel) btnClosePanel.OnClick.AddListener(Close);
            if (btnViewContent) btnViewContent.OnClick.AddListener(OnPressDownloadContent);
        }

        protected override void OnDestroy()
        {
            // The page went with the dialogue: its download has no one left to finish it.
            CancelDownload();
            PageManager.RemoveOverlay(this);
        }

        /// <summary>Opens the dialogue for a tracker: information only when its content is here and current, else the download offer.</summary>
        public void Show(ImageTrackerInfo record)
        {
            if (record == null) return;
            // The dialogue runs one download: that of the tracker it shows.
            if (record != mTrackedInfo) CancelDownload();
            mTrackedInfo = record;
            if (txtHeader) txtHeader.Text = record.title ?? "";
            if (txtDescription) txtDescription.Text = record.description ?? "";
            ShowContentType(record);
            if (txtDownloadDetail) txtDownloadDetail.Color = colorDetail;
            if (btnViewContent) btnViewContent.Interactable = true;

            if (record.IsContentAvailable() && !record.IsContentUpdateAvailable())
            {
                mIsImageHasContentAvailable = true;
                // Nothing is on show to tell about.
                if (!DriverManager.GetLoadedDriver()) return;
                SetActive(btnViewContent, false);
                SetActive(txtDownloadDetail, false);
                SetActive(sldDownloading, false);
                if (imgCatagory) imgCatagory.Sprite = sptInfomation;
                Open();
                return;
            }
            mIsImageHasContentAvailable = false;
            if (record.contentSize != 0)
            {
                ShowDownloadingDialogue();
                return;
            }
            int closes = mCloses;
            record.CheckContentUpdateFromServer(_ =>
            {
                if (this && mTrackedInfo == record && closes == mCloses) ShowDownloadingDialogue();
            });
        }

        /// <summary>Plays the hide animation.</summary>
        public void Hide()
        {
            mIsOpen = false;
            PageManager.RemoveOverlay(this);
            var animator = TakeAnimator();
            if (!animator) return;
            animator.ResetTrigger(SHOW_TRIGGER);
            animator.SetTrigger(HIDE_TRIGGER);
        }

        /// <summary>The close button (and the back key): a running download stops and reports nothing.</summary>
        public void Close()
        {
            mCloses++;
            CancelDownload();
            Hide();
        }

        private void ShowDownloadingDialogue()
        {
            var record = mTrackedInfo;
            if (record == null) return;
            if (sldDownloading)
            {
                sldDownloading.MinValue = 0;
                sldDownloading.MaxValue = record.contentSize;
                sldDownloading.Value = 0;
            }
            if (txtDownloadDetail) txtDownloadDetail.Text = SizeLine(record.contentSize);
            ShowContentType(record);
            SetActive(btnViewContent, true);
            SetActive(txtDownloadDetail, true);
            bool offer = record.contentSize != 0;
            SetActive(sldDownloading, offer);
            if (offer)
            {
                if (imgCatagory) imgCatagory.Sprite = sptDownload;
            }
            else
            {
                SetActive(txtDownloadDetail, false);
                SetActive(btnViewContent, false);
                if (imgCatagory) imgCatagory.Sprite = sptInfomation;
            }
            Open();
        }

        /// <summary>"Content size: " and the size in MiB with two decimals.</summary>
        public static string SizeLine(long bytes) =>
            SIZE_PREFIX + (bytes / 1024.0 / 1024.0).ToString("0.00", CultureInfo.InvariantCulture) + SIZE_SUFFIX;

        protected override void Update()
        {
            if (mTrackedInfo != null && mDownloadingItem != null && sldDownloading)
                sldDownloading.Value = mDownloadingItem.DownloadedBytes;
        }

        private void OnPressDownloadContent()
        {
            if (mDownloadingItem != null) return;
            if (btnViewContent) btnViewContent.Interactable = false;
            if (!mIsImageHasContentAvailable) DownloadContentFromServer();
        }

        private void DownloadContentFromServer()
        {
            if (mDownloadingItem != null)
            {
                CancelDownload();
                return;
            }
            var record = mTrackedInfo;
            if (record == null) return;
            int closes = mCloses;
            record.CheckContentUpdateFromServer(_ =>
            {
                // Closed while the record was fetched: the visitor does not want the download any more.
                if (!this || mTrackedInfo != record || closes != mCloses) return;
                if (btnViewContent) btnViewContent.Interactable = true;
                // The record may have brought another size and kind.
                if (sldDownloading) sldDownloading.MaxValue = record.contentSize;
                ShowContentType(record);
                DownloadItem item;
                try
                {
                    item = record.DownloadContent();
                }
                catch (InvalidOperationException ex)
                {
                    Log.Warning("=> Download Error: " + ex.Message);
                    ShowFailure();
                    return;
                }
                mDownloadingItem = item;
                item.OnCompleted += success =>
                {
                    if (this && mDownloadingItem == item) OnDownloadContentFinished(success, record);
                };
            });
        }

        private void OnDownloadContentFinished(bool success, ImageTrackerInfo record)
        {
            mDownloadingItem = null;
            if (!success)
            {
                ShowFailure();
                return;
            }
            ServiceConnector.RemovePendingUpdateID(record.trackerID);
            record.Save();
            if (sldDownloading) sldDownloading.Value = sldDownloading.MaxValue;
            StartRoutine(Closing(record));
        }

        private void ShowFailure()
        {
            if (txtDownloadDetail)
            {
                txtDownloadDetail.Text = FILE_NOT_FOUND;
                txtDownloadDetail.Color = colorError;
            }
            SetActive(btnViewContent, false);
        }

        private IEnumerator Closing(ImageTrackerInfo record)
        {
            yield return new WaitSeconds(CLOSE_STEP_SECONDS);
            Hide();
            yield return new WaitSeconds(CLOSE_STEP_SECONDS);
            if (DriverManager.GetLoadedImageTrackerInfo() == null) DriverManager.PreloadImageTrackerInfo(null, record);
        }

        private void Open()
        {
            mIsOpen = true;
            PageManager.AddOverlay(this, Close);
            var animator = TakeAnimator();
            if (!animator) return;
            animator.ResetTrigger(HIDE_TRIGGER);
            animator.SetTrigger(SHOW_TRIGGER);
        }

        private void CancelDownload()
        {
            var item = mDownloadingItem;
            mDownloadingItem = null;
            item?.CancelDownloading();
        }

        private void ShowContentType(ImageTrackerInfo record)
        {
            int kind = (int)record.driverType;
            if (imgContentType && sptContentTypes != null && kind >= 0 && kind < sptContentTypes.Length)
                imgContentType.Sprite = sptContentTypes[kind];
        }

        // Shown before its first frame, the dialogue still needs its animator.
        private Animator TakeAnimator() => animatorDialog ? animatorDialog : animatorDialog = GetComponent<Animator>();

        private static void SetActive(Component part, bool active)
        {
            if (part) part.SceneObject.SetActive(active);
        }
    }
}
