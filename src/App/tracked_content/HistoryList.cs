/*
 * Shows one kept tracker as a row and runs its fades and its play, delete and update actions.
 * HistoryUI clones the row, calls SetUp and then activates it, which starts Appear. A tap runs
 * Expand or Collapse and reports to HistoryUI, so that opening a row closes the one open before.
 * Both fades share the detail group's alpha, from which FollowDetail derives the marker and the
 * lower bar. UpdateContent hands its download to HistoryUI, whose RefreshList calls Refresh on
 * rows still holding one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.Scripts.Network;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// One row of the scan history: the tracker's picture, title and content size; a tap expands it to
    /// its play and delete actions, and its update notice fetches the content's new version.
    /// </summary>
    public class HistoryList : Component
    {
        /// <summary>Bytes to megabytes (1,048,576 bytes each) as the size line gives them.</summary>
        public const double BYTES_TO_MB = 0.0009765625 * 0.0009765625;
        /// <summary>
        /// Alpha per second, so a full fade takes 1/2, 1/6 and 1/8 of a second.
        /// </summary>
        public const float APPEAR_SPEED = 2f, EXPAND_SPEED = 6f, COLLAPSE_SPEED = 8f;
        /// <summary>Seconds each place down the list waits before the row appears; rows below <see cref="STAGGERED_ROWS"/> do not wait.</summary>
        public const float APPEAR_STAGGER = 0.01f;
        /// <summary>
        /// Compared with the sibling index, where the template is 0: the first row waits 0.01 s,
        /// the row at 8 waits 0.08 s and the one at 9 starts at once.
        /// </summary>
        public const int STAGGERED_ROWS = 8;
        public const float MARKER_IDLE_ALPHA = 0.6f;

        public Label txtHeader;
        public Label txtSize;
        public Image imgMarker;
        public SceneObject lowerBar;
        public SceneObject updateNotify;
        public SceneObject grpListDetail;
        public SceneObject controlGroup1;
        public Button btnPlay;
        public Button btnDelete;

        private ImageTrackerInfo mImageTrackerInfo;
        /// <summary>
        /// Not null marks the row as updating: it stops a second fetch and is what RefreshList
        /// looks for.
        /// </summary>
        private DownloadItem mDownloadingItem;
        private OpacityGroup mDetailGroup, mLowerBarGroup, mMarkerGroup;
        // The sprite this row made for the tracker's picture; the template's own picture is left alone.
        private Sprite mMarkerSprite;
        /// <summary>
        /// Covers the wait for the server's answer, when no download item exists yet and IsUpdating
        /// is still false.
        /// </summary>
        private bool mCheckingUpdate;

        public bool IsUpdating => mDownloadingItem != null;

        public ImageTrackerInfo ImageTrackerInfo => mImageTrackerInfo;

        public float DetailAlpha => mDetailGroup ? mDetailGroup.Alpha : 0f;

        /// <summary>
        /// 1,572,864 bytes give "Size: 1.50 MB", with a decimal point whatever the device's
        /// language.
        /// </summary>
        public static string SizeText(double bytes) =>
            "Size: " + (bytes * BYTES_TO_MB).ToString("0.00", CultureInfo.InvariantCulture) + " MB";

        private HistoryUI Panel => SceneObject.GetComponentInParent<HistoryUI>();

        /// <summary>
        /// Until this has run the opacity groups are null, so DetailAlpha reads 0 and Expand and
        /// Collapse end at once.
        /// </summary>
        protected override void OnFirstFrame()
        {
            GetComponent<Button>()?.OnClick.AddListener(OnTap);
            btnPlay?.OnClick.AddListener(Play);
            btnDelete?.OnClick.AddListener(Delete);
            updateNotify?.GetComponent<Button>()?.OnClick.AddListener(UpdateContent);
            mDetailGroup = grpListDetail?.GetComponent<OpacityGroup>();
            mLowerBarGroup = lowerBar?.GetComponent<OpacityGroup>();
            mMarkerGroup = imgMarker?.SceneObject.GetComponent<OpacityGroup>();
            if (mDetailGroup) mDetailGroup.Alpha = 0f;
            if (mMarkerGroup) mMarkerGroup.Alpha = MARKER_IDLE_ALPHA;
        }

        protected override void OnEnable() => StartRoutine(Appear());

        protected override void OnDisable()
        {
            if (imgMarker && mMarkerSprite != null && imgMarker.Sprite == mMarkerSprite) imgMarker.Sprite = null;
            mMarkerSprite = null;
        }

        /// <summary>
        /// Fills the row and leaves its group at alpha 0, so Appear has to run afterwards to make
        /// it visible. A null tracker leaves the display as it was.
        /// </summary>
        public void SetUp(ImageTrackerInfo imageTrackerInfo)
        {
            mImageTrackerInfo = imageTrackerInfo;
            if (imageTrackerInfo == null) return;
            if (txtHeader)
            {
                txtHeader.Text = imageTrackerInfo.title ?? "";
                if (txtHeader.Transform.Parent is RectTransform header) LayoutRebuilder.ForceRebuildLayoutImmediate(header);
            }
            if (imageTrackerInfo.image && imgMarker)
            {
                var texture = imageTrackerInfo.image;
                mMarkerSprite = Sprite.FromTexture(texture);
                imgMarker.Sprite = mMarkerSprite;
                // The cast comes before the division, since whole numbers would turn 400 by 300
                // into 1 instead of 1.33.
                if (imgMarker.SceneObject.GetComponent<AspectRatioFitter>() is { } fitter && texture.Height > 0)
                    fitter.AspectRatio = (float)texture.Width / texture.Height;
            }
            grpListDetail?.SetActive(false);
            if (GetComponent<OpacityGroup>() is { } group) group.Alpha = 0f;
            controlGroup1?.SetActive(true);
            updateNotify?.SetActive(false);
            var panel = Panel;
            if (imageTrackerInfo.IsContentAvailable())
            {
                bool update = imageTrackerInfo.IsContentUpdateAvailable();
                updateNotify?.SetActive(update);
                // Picks up a download already registered for this tracker, so a newly built row
                // counts as updating too.
                if (update) mDownloadingItem = panel?.GetDownloadingItem(imageTrackerInfo.trackerID);
                btnDelete?.SceneObject.SetActive(true);
                if (txtSize)
                {
                    txtSize.SceneObject.SetActive(true);
                    txtSize.Text = SizeText(imageTrackerInfo.GetContentLocalSize());
                }
            }
            else
            {
                txtSize?.SceneObject.SetActive(false);
                btnDelete?.SceneObject.SetActive(false);
                mDownloadingItem = panel?.GetDownloadingItem(imageTrackerInfo.trackerID);
            }
        }

        public void Select() => StartRoutine(Expand());

        public void Unselect() => StartRoutine(Collapse());

        public void Refresh()
        {
            // Cleared first, because SetUp leaves it untouched when the content is up to date and
            // the row would go on counting as updating.
            mDownloadingItem = null;
            SetUp(mImageTrackerInfo);
            // SetUp has switched the detail off and set the row's alpha to 0, and OnEnable does
            // not run for a row that is already active, so both routines are started here.
            StartRoutine(Expand());
            StartRoutine(Appear());
        }

        private IEnumerator Appear()
        {
            var group = GetComponent<OpacityGroup>();
            if (!group) yield break;
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            int index = Transform.GetSiblingIndex();
            if (index <= STAGGERED_ROWS) yield return new WaitSeconds(index * APPEAR_STAGGER);
            Transform.LocalScale = new Vector3(0.9f);
            while (group.Alpha < 1f)
            {
                group.Alpha = MathUtil.MoveTowards(group.Alpha, 1f, APPEAR_SPEED * Time.DeltaTime);
                // Grows with the alpha: 0.9 at 0, 0.95 at 0.5, full size at 1.
                Transform.LocalScale = new Vector3(1f - 0.1f * (1f - group.Alpha));
                yield return null;
            }
            group.BlocksRaycasts = true;
        }

        private void OnTap()
        {
            // An Expand and a Collapse running together would pull the same alpha both ways.
            StopAllRoutines();
            // Only a fully open row collapses; a tap during either fade opens it.
            if (DetailAlpha < 1f)
            {
                StartRoutine(Expand());
                Panel?.SelectingHistory(this);
            }
            else
            {
                StartRoutine(Collapse());
                Panel?.UnselectingHistory(this);
            }
        }

        private IEnumerator Expand()
        {
            if (!mDetailGroup) yield break;
            grpListDetail.SetActive(true);
            while (mDetailGroup.Alpha < 1f)
            {
                mDetailGroup.Alpha = MathUtil.MoveTowards(mDetailGroup.Alpha, 1f, EXPAND_SPEED * Time.DeltaTime);
                FollowDetail();
                yield return null;
            }
            // When the alpha was already 1 the loop is skipped, and this still brings the marker
            // and bar in line.
            FollowDetail();
            lowerBar?.SetActive(false);
        }

        private IEnumerator Collapse()
        {
            if (!mDetailGroup) yield break;
            // The reverse order of Expand: the bar is active before it fades in, and the detail
            // goes off only after fading out.
            lowerBar?.SetActive(true);
            while (mDetailGroup.Alpha > 0f)
            {
                mDetailGroup.Alpha = MathUtil.MoveTowards(mDetailGroup.Alpha, 0f, COLLAPSE_SPEED * Time.DeltaTime);
                FollowDetail();
                yield return null;
            }
            FollowDetail();
            grpListDetail.SetActive(false);
        }

        private void FollowDetail()
        {
            // Goes from 0.6 with the detail closed through 0.8 at half to 1 when open.
            if (mMarkerGroup) mMarkerGroup.Alpha = MARKER_IDLE_ALPHA + (1f - MARKER_IDLE_ALPHA) * mDetailGroup.Alpha;
            if (mLowerBarGroup) mLowerBarGroup.Alpha = 1f - mDetailGroup.Alpha;
        }

        private void Play()
        {
            var tracker = mImageTrackerInfo;
            if (tracker == null) return;
            // The null image empties the manager's tracked image; while one is held,
            // UpdateLoadedDriverARInfo ignores any other. Missing or outdated content goes to the
            // dialogue when the server check calls back, and the list closes without waiting for
            // that.
            if (tracker.IsContentAvailable() && !tracker.IsContentUpdateAvailable())
                DriverManager.PreloadImageTrackerInfo(null, tracker);
            else
                tracker.CheckContentUpdateFromServer(_ => MainUIController.ShowTrackedContentDialogue(tracker));
            MainUIController.HideHistoryList();
        }

        private void Delete()
        {
            mImageTrackerInfo?.RemoveContent();
            Refresh();
        }

        /// <summary>Fetches the tracker's content anew (the row's update notice); the rows refresh when it is in.</summary>
        public void UpdateContent()
        {
            var tracker = mImageTrackerInfo;
            if (tracker == null || IsUpdating || mCheckingUpdate) return;
            mCheckingUpdate = true;
            // Taken now because the list may be rebuilt and this row destroyed before the
            // callbacks run; the panel is then found through the scenes.
            var host = Host;
            tracker.CheckContentUpdateFromServer(_ =>
            {
                mCheckingUpdate = false;
                var item = tracker.DownloadContent();
                // Has to be set before the download completes, as RefreshList passes over rows
                // without an item.
                mDownloadingItem = item;
                item.OnCompleted += success =>
                {
                    if (success) ServiceConnector.CheckingForNewUpdate(() => host.Scenes.FindFirst<HistoryUI>()?.RefreshList());
                };
                // A destroyed row tests false here and must not be asked for its parent.
                var panel = this ? Panel : null;
                panel?.AddDownloadingItem(tracker.trackerID, item);
            });
        }
    }
}
