/*
 * Runs the AR main screen by polling: each frame Update asks DriverManager for the loaded driver,
 * turns the answer into flags, and moves the alpha of each layer towards the target its flag
 * picks. The show and hide methods mostly just set those flags, so their effect appears over the
 * following frames. The static history methods reach the live component through Instance and work
 * as a pair, each undoing the other's changes to overlay, menu, background and tracking. Player
 * controls start from the OnDriverCreated event instead, and the update badge follows a timer in
 * Update.
 */
using System.Collections;
using Engine;
using Engine.AR;
using Engine.Rendering;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Tarnwell.AR;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The AR platform's main screen: watches the loaded content driver and cross-fades the main menu,
    /// the AR control panel, the preparing indicator and the background behind the history; opens the
    /// content dialogue, the history and the player controls, and shows the pending-update badge.
    /// </summary>
    public class MainUIController : Component
    {
        /// <summary>Alpha per second of the layers' fades: a whole fade takes 0.125 s.</summary>
        public const float FADE_SPEED = 8f;
        /// <summary>Seconds between two refreshes of the update badge.</summary>
        public const float NOTIFICATION_INTERVAL = 1f;

        public ContentInfoDialogue contentInfoDialog;
        public AudioPlayerUI audioPlayerUI;
        public VideoPlayerUI videoPlayerUI;
        public HistoryUI historyUI;
        public OpacityGroup mainUICanvasGroup;
        public Button btnHistory;
        public OpacityGroup blurryGroup;
        public OpacityGroup preparingDriver;
        public Button btnUpdateNotify;
        public Label txtNewUpdateCount;
        public OpacityGroup cvgARPanel;
        public Button btnHideContent;
        public Button btnInfomations;
        /// <summary>The camera whose picture the background shows blurred while the history is open.</summary>
        public ArCameraManager arCameraManager;

        /// <summary>
        /// Stays empty when there is no blurryGroup, so the loops over it simply do nothing.
        /// </summary>
        private RawImage[] imgBlurries = [];
        private bool mIsMainUIDisplaying;
        private bool mIsBlurringScreen;
        private bool mIsDriverContentVisible;
        /// <summary>
        /// Holds the loaded state Update last acted on, so a change of driver is handled once;
        /// ShowMainMenuUI also reads it.
        /// </summary>
        private bool mIsARControlPanelDisplaying;
        /// <summary>
        /// Starts at zero, so the first Update refreshes the badge without waiting for an interval.
        /// </summary>
        private float mCheckNotificationDelay;
        private int mCurrentNewUpdateAvailableCount;
        private Routine mUpdateCheck;
        // Counts the background's openings, so a blurred capture that lands after the history closed is dropped.
        private int mBlurGeneration;

        public static MainUIController Instance { get; private set; }

        /// <summary>
        /// Follows the alpha on screen, not the requested state: at 8 per second a menu fading in
        /// counts as visible only after about 0.06 s.
        /// </summary>
        public static bool IsMainUIVisible => Instance && Instance.mainUICanvasGroup && Instance.mainUICanvasGroup.Alpha > 0.5f;

        public bool IsDriverContentVisible => mIsDriverContentVisible;

        /// <summary>The raw images of the background layer, inactive ones included.</summary>
        public IReadOnlyList<RawImage> BlurImages => imgBlurries;

        public static void ShowTrackedContentDialogue(ImageTrackerInfo imageTrackerInfo)
        {
            if (!Instance || !Instance.contentInfoDialog) return;
            Log.Info("=> Content dialogue for tracker: " + (imageTrackerInfo?.trackerID ?? "none"));
            Instance.contentInfoDialog.Show(imageTrackerInfo);
        }

        public static void ShowHistoryList()
        {
            var c = Instance;
            if (!c) return;
            if (c.historyUI)
            {
                c.historyUI.Show();
                // Back closes the history before it leaves the screen.
                PageManager.AddOverlay(c.historyUI, HideHistoryList);
            }
            // Only the flag drops here. While the history is visible Update does not raise it
            // again, even if the content unloads meanwhile.
            c.HideMainMenuUI();
            c.ShowBGBlur();
            ARTrackerController.StopTracking();
        }

        /// <summary>
        /// Also the callback ShowHistoryList hands to the overlay, so going back and closing
        /// directly run the same clean-up, including the removal of the overlay entry.
        /// </summary>
        public static void HideHistoryList()
        {
            var c = Instance;
            if (!c) return;
            if (c.historyUI)
            {
                c.historyUI.Hide();
                PageManager.RemoveOverlay(c.historyUI);
            }
            // Brings the menu back only when no content is loaded; otherwise the control panel
            // keeps the screen.
            c.ShowMainMenuUI();
            c.HideBGBlur();
            ARTrackerController.StartTracking();
        }

        protected override void OnCreate()
        {
            Instance = this;
            // Starting from zero lets the menu fade in once OnFirstFrame asks for it.
            if (mainUICanvasGroup) mainUICanvasGroup.Alpha = 0f;
            if (blurryGroup)
            {
                blurryGroup.Alpha = 0f;
                imgBlurries = blurryGroup.SceneObject.GetComponentsInChildren<RawImage>(includeInactive: true).ToArray();
            }
        }

        protected override void OnDestroy()
        {
            DestroyBlurTextures();
            // If a newer controller has already taken Instance, destroying this one must not clear
            // it.
            if (Instance == this) Instance = null;
        }

        protected override void OnFirstFrame()
        {
            // The update button is the badge itself: it goes while the check runs and the refresh after it brings it back.
            btnUpdateNotify?.OnClick.AddListener(() =>
            {
                btnUpdateNotify.SceneObject.SetActive(false);
                CheckForUpdate();
            });
            // The tracker is looked up at the press, so the dialogue gets whatever is loaded then,
            // not what was loaded when the listener was added.
            btnInfomations?.OnClick.AddListener(() => contentInfoDialog?.Show(DriverManager.GetLoadedImageTrackerInfo()));
            btnHideContent?.OnClick.AddListener(HideContent);
            btnHistory?.OnClick.AddListener(ShowHistoryList);
            ShowMainMenuUI();
        }

        protected override void OnEnable() => DriverManager.OnDriverCreated += OnDriverCreated;

        protected override void OnDisable() => DriverManager.OnDriverCreated -= OnDriverCreated;

        /// <summary>
        /// The control panel has priority: with content loaded this sets the flag to false. Update
        /// therefore stores the new loaded state before calling it.
        /// </summary>
        public void ShowMainMenuUI() => mIsMainUIDisplaying = !mIsARControlPanelDisplaying;

        public void HideMainMenuUI() => mIsMainUIDisplaying = false;

        /// <summary>Fades the background in from nothing and fills its pictures with the camera view, blurred.</summary>
        public void ShowBGBlur()
        {
            int generation = ++mBlurGeneration;
            // Both routines run on UItility.ENGINE rather than on this component, so each checks
            // that this component still exists after its wait.
            UItility.ENGINE.StartRoutine(ShowingBlur());
            UItility.ENGINE.StartRoutine(CapturingBlur(generation));
        }

        public void HideBGBlur()
        {
            mIsBlurringScreen = false;
            // Makes a capture still in progress stale: one started as generation 3 finds 4 when it
            // resumes and stops before creating textures nobody would destroy.
            mBlurGeneration++;
            DestroyBlurTextures();
        }

        private IEnumerator ShowingBlur()
        {
            if (blurryGroup) blurryGroup.Alpha = 0f;
            yield return null;
            // Raised a frame after the alpha is reset, and only then does Update start fading the
            // layer in.
            if (this) mIsBlurringScreen = true;
        }

        private IEnumerator CapturingBlur(int generation)
        {
            var frame = arCameraManager ? arCameraManager.LatestFrame : null;
            // Without a camera or a frame the background still fades in, only with no new picture.
            if (frame == null) yield break;
            var blurring = BlurredCapture.BlurAsync(frame);
            yield return new WaitUntil(() => blurring.IsCompleted);
            // IsCompleted is also true for a failed or cancelled blur, whose Result would throw,
            // so success is checked before reading it.
            if (!this || generation != mBlurGeneration || !blurring.IsCompletedSuccessfully) yield break;
            var picture = blurring.Result;
            var uv = BlurredCapture.FillRect(picture.Width, picture.Height, Host.Screen.Width, Host.Screen.Height);
            // One texture per picture: each raw image owns the one it shows and the hiding destroys it.
            foreach (var image in imgBlurries)
            {
                if (!image) continue;
                // Releases the texture of an earlier opening that was not hidden in between, since
                // the assignment below drops the reference to it.
                if (image.Texture) Destroy(image.Texture);
                image.Texture = new Texture2D(picture.Width, picture.Height, picture.Rgba, Host) { Name = "Blurred camera view" };
                image.UvRect = uv;
            }
        }

        private void DestroyBlurTextures()
        {
            foreach (var image in imgBlurries)
            {
                if (!image || !image.Texture) continue;
                Destroy(image.Texture);
                // Clearing the reference makes a repeated call harmless, as when the history is
                // hidden and the component is destroyed afterwards.
                image.Texture = null;
            }
        }

        /// <summary>
        /// The event carries only the type, so the driver is fetched and its class checked as well.
        /// A mismatch, a missing player UI or another type starts nothing.
        /// </summary>
        private void OnDriverCreated(DriverType type)
        {
            var driver = DriverManager.GetLoadedDriver();
            if (!driver) return;
            switch (type)
            {
                case DriverType.Video when driver is VideoDriver video && videoPlayerUI:
                    videoPlayerUI.Play(video.VideoPlayer);
                    break;
                case DriverType.Audio when driver is AudioDriver audio && audioPlayerUI:
                    audioPlayerUI.Play(driver.ImageTrackerInfo?.title ?? "", audio.audioSource);
                    break;
            }
        }

        protected override void Update()
        {
            var driver = DriverManager.GetLoadedDriver();
            bool loaded = driver;
            mIsDriverContentVisible = loaded;
            // Runs only when the loaded state flips. On unload the stored state turns false first,
            // so ShowMainMenuUI can raise the menu; with the history open, that is left to
            // HideHistoryList.
            if (loaded != mIsARControlPanelDisplaying)
            {
                mIsARControlPanelDisplaying = loaded;
                if (loaded) HideMainMenuUI();
                else if (!historyUI || !historyUI.IsVisible) ShowMainMenuUI();
            }

            // At 60 frames per second a step is about 0.133, so a full fade takes 8 frames.
            float step = FADE_SPEED * Time.DeltaTime;
            if (preparingDriver)
            {
                var indicator = preparingDriver.SceneObject;
                // Testing loaded first keeps isVisible from being read on a missing driver. The
                // indicator covers the time between a driver being loaded and its content becoming
                // visible.
                if (loaded && !driver.isVisible)
                {
                    if (!indicator.ActiveSelf) indicator.SetActive(true);
                    preparingDriver.Alpha = MathUtil.MoveTowards(preparingDriver.Alpha, 1f, step);
                }
                else if (indicator.ActiveSelf)
                {
                    if (preparingDriver.Alpha > 0f) preparingDriver.Alpha = MathUtil.MoveTowards(preparingDriver.Alpha, 0f, step);
                    else indicator.SetActive(false);
                }
            }
            if (cvgARPanel)
            {
                cvgARPanel.Alpha = MathUtil.MoveTowards(cvgARPanel.Alpha, mIsARControlPanelDisplaying ? 1f : 0f, step);
                // When menu and panel swap from 1 and 0, their alphas add up to 1, so the half-way
                // threshold lets at most one of them take touches.
                cvgARPanel.BlocksRaycasts = cvgARPanel.Alpha > 0.5f;
            }
            if (mainUICanvasGroup)
            {
                mainUICanvasGroup.Alpha = MathUtil.MoveTowards(mainUICanvasGroup.Alpha, mIsMainUIDisplaying ? 1f : 0f, step);
                mainUICanvasGroup.BlocksRaycasts = mainUICanvasGroup.Alpha > 0.5f;
            }
            if (blurryGroup)
            {
                blurryGroup.Alpha = MathUtil.MoveTowards(blurryGroup.Alpha, mIsBlurringScreen ? 1f : 0f, step);
                // Taken after the alpha has moved, so the layer is activated in the frame its
                // fade-in starts and deactivated in the frame its fade-out ends.
                bool shown = blurryGroup.Alpha > 0f;
                if (blurryGroup.SceneObject.ActiveSelf != shown) blurryGroup.SceneObject.SetActive(shown);
            }

            if (mCheckNotificationDelay > 0f) mCheckNotificationDelay -= Time.DeltaTime;
            else
            {
                mCheckNotificationDelay = NOTIFICATION_INTERVAL;
                ShowNewUpdateNotifyIcon();
            }
        }

        /// <summary>Shows the pending-update count on the badge; a changed count replays the badge's entrance.</summary>
        public void ShowNewUpdateNotifyIcon()
        {
            if (!txtNewUpdateCount) return;
            // The badge is the label's parent object; hiding it hides the number too.
            var badge = txtNewUpdateCount.Transform.Parent?.SceneObject;
            if (badge == null) return;
            int count = ServiceConnector.NewUpdateAvailableCount;
            if (count > 0)
            {
                if (count != mCurrentNewUpdateAvailableCount)
                {
                    // Switching off here and on again below is what replays the entrance: going
                    // from 2 to 3 does it, while a refresh that finds 3 again leaves the badge
                    // active.
                    badge.SetActive(false);
                    mCurrentNewUpdateAvailableCount = count;
                }
                txtNewUpdateCount.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                badge.SetActive(true);
            }
            else badge.SetActive(false);
        }

        private void CheckForUpdate()
        {
            Log.Info("=> Start checking for update!");
            // The timed refresh can bring the badge back while a check is still running, so a
            // second press is possible; it is logged but starts no second routine.
            if (mUpdateCheck != null && !mUpdateCheck.IsFinished) return;
            mUpdateCheck = StartRoutine(CheckingForUpdate());
        }

        private IEnumerator CheckingForUpdate()
        {
            var download = ServiceConnector.CheckingForNewUpdate(null);
            // Either step may return null, meaning there is nothing to wait for. Validation starts
            // only after the download step has ended.
            if (download != null) yield return download;
            var validation = ImageTrackerManager.ValidateTrackerData();
            if (validation != null) yield return validation;
            ShowNewUpdateNotifyIcon();
        }

        private void HideContent()
        {
            var driver = DriverManager.GetLoadedDriver();
            if (!driver) return;
            // A driver with no ARTrackedImage leads to the history list, which also stops
            // tracking.
            if (!driver.ARTrackedImage) ShowHistoryList();
            else ShowMainMenuUI();
        }
    }
}
