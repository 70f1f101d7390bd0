using Engine;
using Engine.UI;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// What the audio and video controls share: the panel (the first child) that fades in and out, and
    /// the play/pause buttons (one per layout) with their icons, which follow whether the player plays.
    /// </summary>
    public abstract class PlayerControls : Component
    {
        /// <summary>Alpha gained or lost per second by the show and hide fades.</summary>
        public const float FADE_RATE = 6f;
        public const string PLAY_ICON = "play_arrow", PAUSE_ICON = "pause";

        public List<Button> playPauseButtons = new();
        public List<Label> playPauseIcons = new();

        protected SceneObject mPanelGroup;
        protected OpacityGroup mCanvasGroup;

        private bool mPanelTaken;
        private int mFade; // +1 while the show fade runs, -1 while the hide fade runs

        /// <summary>The panel is up (active), fading or not.</summary>
        public bool IsShown => mPanelGroup && mPanelGroup.ActiveSelf;

        /// <summary>The panel's alpha (0 before the panel is taken).</summary>
        public float Alpha => mCanvasGroup ? mCanvasGroup.Alpha : 0f;

        /// <summary>Whether the player runs now; the button's icon follows it.</summary>
        protected abstract bool IsPlaying { get; }

        /// <summary>The play/pause button: pauses a running player, otherwise plays it.</summary>
        protected abstract void TogglePlayback();

        /// <summary>Fades the controls out.</summary>
        public void Close() => mFade = -1;

        protected override void OnFirstFrame() => TakePanel();

        /// <summary>Once: the first child becomes the panel, hidden; subclasses hook their seek bars here.</summary>
        protected void TakePanel()
        {
            if (mPanelTaken) return;
            mPanelTaken = true;
            if (Transform.ChildCount == 0) return;
            mPanelGroup = Transform.GetChild(0).SceneObject;
            mCanvasGroup = mPanelGroup.GetComponent<OpacityGroup>() ?? mPanelGroup.AddComponent<OpacityGroup>();
            mCanvasGroup.Alpha = 0f;
            mPanelGroup.SetActive(false);
            foreach (var button in playPauseButtons)
                if (button) button.OnClick.AddListener(TogglePlayback);
            OnPanelTaken();
        }

        protected virtual void OnPanelTaken() { }

        protected void RunShowFade()
        {
            TakePanel();
            if (!mPanelGroup) return;
            mPanelGroup.SetActive(true);
            mCanvasGroup.Alpha = 0f;
            mFade = 1;
        }

        protected void RunHideFade() => mFade = -1;

        /// <summary>One frame of a running fade; true while one runs.</summary>
        protected bool StepFade()
        {
            if (mFade == 0 || !mCanvasGroup) return false;
            float target = mFade > 0 ? 1f : 0f;
            mCanvasGroup.Alpha = MathUtil.MoveTowards(mCanvasGroup.Alpha, target, FADE_RATE * Time.DeltaTime);
            if (mCanvasGroup.Alpha != target) return true;
            if (mFade < 0) mPanelGroup.SetActive(false);
            mFade = 0;
            return false;
        }

        protected void ShowPlayState()
        {
            string icon = IsPlaying ? PAUSE_ICON : PLAY_ICON;
            foreach (var label in playPauseIcons)
                if (label) label.Text = icon;
        }
    }
}
