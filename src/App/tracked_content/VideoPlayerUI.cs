using Engine;
using Engine.Media;
using Engine.UI;
using Orv.Library;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Controls for a video: play/pause, the seek bar with position and length, in a portrait and a
    /// landscape layout that follow the device's orientation. They fade out after <see cref="visibleTime"/>
    /// seconds and a tap anywhere brings them back (a tap while they show hides them); a tap on the
    /// controls themselves only works the control.
    /// </summary>
    public class VideoPlayerUI : PlayerControls
    {
        /// <summary>Seconds the controls stay after a seek or a tap before the player's time is shown again.</summary>
        public const float SEEKING_DELAY = 0.3f;

        /// <summary>What is left of the controls' time after a tap that hides them.</summary>
        public const float HIDE_AFTER_TAP = 0.1f;

        /// <summary>Alpha gained or lost per second while the controls follow their visible time.</summary>
        public const float VISIBILITY_FADE_RATE = 5f;

        public SeekBar seekBarPortrait, seekBarLandScape;
        public float visibleTime = 5f;
        public Transform panelPortrait, panelLandScape;

        private VideoPlayer mVideoPlayer;
        private bool mIsReadyToPlay;
        private float mSeekingDelay;
        private bool mIsVideoSeeking, mIsVideoReady;
        private float mVisibleTime;

        /// <summary>The player the controls drive, or null.</summary>
        public VideoPlayer Player => mVideoPlayer ? mVideoPlayer : null;

        /// <summary>Seconds left before the controls fade out (0 or less: fading out or gone).</summary>
        public float VisibleTimeLeft => mVisibleTime;

        protected override bool IsPlaying => mVideoPlayer && mVideoPlayer.IsPlaying;

        protected override void OnEnable() => DeviceUtilities.OnDeviceOrientationChanged += OnDeviceOrientationChanged;

        protected override void OnDisable() => DeviceUtilities.OnDeviceOrientationChanged -= OnDeviceOrientationChanged;

        protected override void OnPanelTaken()
        {
            if (seekBarPortrait) seekBarPortrait.OnValueChanged += OnSeekerBarValueChanged;
            if (seekBarLandScape) seekBarLandScape.OnValueChanged += OnSeekerBarValueChanged;
            if (panelLandScape) panelLandScape.SceneObject.SetActive(false);
            // A screen opened with the device already sideways gets the sideways layout at once.
            OnDeviceOrientationChanged(DeviceUtilities.DeviceOrientation);
        }

        public void Play(VideoPlayer player)
        {
            TakePanel();
            Unhook();
            mVideoPlayer = player;
            mIsReadyToPlay = false;
            mIsVideoReady = false;
            mVisibleTime = visibleTime;
            if (seekBarPortrait) seekBarPortrait.Reset();
            if (seekBarLandScape) seekBarLandScape.Reset();
            if (player)
            {
                player.OnSeekCompleted.AddListener(OnSeekCompleted);
                player.OnFrameReady.AddListener(OnFrameReady);
            }
            RunShowFade();
        }

        protected override void OnDestroy() => Unhook();

        private void Unhook()
        {
            if (!mVideoPlayer) return;
            mVideoPlayer.OnSeekCompleted.RemoveListener(OnSeekCompleted);
            mVideoPlayer.OnFrameReady.RemoveListener(OnFrameReady);
        }

        private void OnSeekCompleted() => mIsVideoSeeking = false;

        private void OnFrameReady(long frame)
        {
            if (frame > 0) mIsVideoReady = true;
        }

        private void OnDeviceOrientationChanged(DeviceOrientation orientation)
        {
            bool portrait;
            float angle;
            switch (orientation)
            {
                case DeviceOrientation.Portrait: portrait = true; angle = 0; break;
                case DeviceOrientation.PortraitUpsideDown: portrait = true; angle = 180; break;
                case DeviceOrientation.LandscapeLeft: portrait = false; angle = 180; break;
                case DeviceOrientation.LandscapeRight: portrait = false; angle = 0; break;
                default: return;
            }
            if (panelPortrait) panelPortrait.SceneObject.SetActive(portrait);
            if (panelLandScape) panelLandScape.SceneObject.SetActive(!portrait);
            var active = portrait ? panelPortrait : panelLandScape;
            if (active) active.LocalEulerAngles = new System.Numerics.Vector3(0, 0, angle);
        }

        protected override void Update()
        {
            if (!mVideoPlayer)
            {
                StepFade();
                if (!mIsReadyToPlay) return;
                RunHideFade();
                mIsReadyToPlay = false;
                return;
            }
            // While the show (or a close's hide) fade runs, it alone moves the alpha.
            bool fading = StepFade();

            if (mIsVideoReady && !mIsReadyToPlay)
            {
                mIsReadyToPlay = true;
                mIsVideoSeeking = false;
                mSeekingDelay = 0f;
                float length = (float)mVideoPlayer.Length;
                if (seekBarPortrait) seekBarPortrait.MaxTime = length;
                if (seekBarLandScape) seekBarLandScape.MaxTime = length;
            }

            if ((seekBarPortrait && seekBarPortrait.IsSeeking) || (seekBarLandScape && seekBarLandScape.IsSeeking))
            {
                mSeekingDelay = SEEKING_DELAY;
                mIsVideoSeeking = true;
                mVisibleTime = visibleTime;
            }
            else if (!mIsVideoSeeking)
            {
                mSeekingDelay -= Time.DeltaTime;
            }

            if (mIsReadyToPlay && mSeekingDelay <= 0f)
            {
                float time = (float)mVideoPlayer.Time;
                if (seekBarPortrait) seekBarPortrait.Time = time;
                if (seekBarLandScape) seekBarLandScape.Time = time;
                if (TappedOutsideControls()) mVisibleTime = mVisibleTime > 0f ? HIDE_AFTER_TAP : visibleTime;
            }

            if (!fading && mCanvasGroup && mPanelGroup.ActiveSelf)
            {
                float target = mVisibleTime > 0f ? 1f : 0f;
                if (mVisibleTime > 0f) mVisibleTime -= Time.DeltaTime;
                mCanvasGroup.Alpha = MathUtil.MoveTowards(mCanvasGroup.Alpha, target, VISIBILITY_FADE_RATE * Time.DeltaTime);
                // Faded out, the controls let taps through: the next one brings them back.
                mCanvasGroup.BlocksRaycasts = mCanvasGroup.Interactable = mVisibleTime > 0f;
            }
            ShowPlayState();
        }

        /// <summary>A press went down this frame somewhere other than on the shown controls.</summary>
        private bool TappedOutsideControls()
        {
            foreach (var pointer in Host.Input.Pointers)
            {
                if (!pointer.WentDownThisFrame) continue;
                var hit = Host.Ui.Raycast(pointer.Position);
                if (hit && mPanelGroup && IsUnder(hit.Transform, mPanelGroup.Transform)) continue;
                return true;
            }
            return false;
        }

        private static bool IsUnder(Transform t, Transform ancestor)
        {
            for (; t != null; t = t.Parent)
                if (t == ancestor) return true;
            return false;
        }

        private void OnSeekerBarValueChanged(float seconds)
        {
            if (mVideoPlayer) mVideoPlayer.Time = seconds;
        }

        protected override void TogglePlayback()
        {
            if (!mVideoPlayer) return;
            // A tap on the button keeps the controls up for their full time.
            mVisibleTime = visibleTime;
            if (mVideoPlayer.IsPlaying) mVideoPlayer.Pause();
            else mVideoPlayer.Play();
        }
    }
}
