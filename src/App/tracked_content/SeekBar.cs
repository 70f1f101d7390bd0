using Engine;
using Engine.UI;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The players' slider with its "position / length" label. A move by the visitor is applied a short
    /// moment after the last one (or at once with <see cref="realtimeSeeking"/>), so dragging does not
    /// seek the player on every frame; meanwhile the owner's updates of the time do not move the handle.
    /// </summary>
    public class SeekBar : Component
    {
        public const float SEEKING_DELAY = 0.3f;
        public const string PLAYTIME_FORMAT = "{0:00} : {1:00} / {2:00} : {3:00}";

        public Label txtPlaytime;
        public bool realtimeSeeking;

        /// <summary>The seek to apply, in seconds.</summary>
        public event Action<float> OnValueChanged = delegate { };

        /// <summary>The visitor has moved the slider and the seek is not applied yet.</summary>
        public bool IsSeeking { get; private set; }

        private int mMaxPlaySecond, mMaxPlayMinute;
        private Slider mSlider;
        private float mPlayingTime;
        private float mSeekingDelay;

        private Slider Slider
        {
            get
            {
                if (!mSlider)
                {
                    mSlider = GetComponent<Slider>();
                    mSlider?.OnValueChanged.AddListener(OnSliderValueChanged);
                }
                return mSlider;
            }
        }

        protected override void OnCreate() => _ = Slider;

        /// <summary>Read: the slider's value. Write (seconds): the time shown, label included.</summary>
        public float Time
        {
            get => Slider ? Slider.Value : mPlayingTime;
            set
            {
                int shown = (int)mPlayingTime;
                mPlayingTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
                // Players write the time every frame; the label shows whole seconds.
                if ((int)mPlayingTime != shown) UpdateLabel();
            }
        }

        /// <summary>Read: the slider's maximum. Write (seconds): the maximum and the length shown.</summary>
        public float MaxTime
        {
            get => Slider ? Slider.MaxValue : 0f;
            set
            {
                float length = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
                if (Slider) Slider.MaxValue = length;
                int seconds = (int)length;
                mMaxPlayMinute = seconds / 60;
                mMaxPlaySecond = seconds % 60;
                UpdateLabel();
            }
        }

        public void Reset()
        {
            IsSeeking = false;
            mPlayingTime = 0f;
            mMaxPlayMinute = mMaxPlaySecond = 0;
            if (Slider)
            {
                Slider.MaxValue = 1f;
                Slider.SetValueWithoutNotify(0f);
            }
            UpdateLabel();
        }

        private void OnSliderValueChanged(float value)
        {
            // The bar's own writes of the shown time are not the visitor's.
            if (value == mPlayingTime) return;
            IsSeeking = true;
            mPlayingTime = value;
            mSeekingDelay = realtimeSeeking ? 0f : SEEKING_DELAY;
            UpdateLabel();
        }

        protected override void LateUpdate()
        {
            if (!Slider) return;
            if (!IsSeeking)
            {
                Slider.SetValueWithoutNotify(mPlayingTime);
                return;
            }
            if (mSeekingDelay > 0f)
            {
                mSeekingDelay -= Engine.Time.DeltaTime;
                if (mSeekingDelay > 0f) return;
            }
            IsSeeking = false;
            OnValueChanged(Slider.Value);
        }

        public void UpdateLabel()
        {
            if (!txtPlaytime) return;
            int shown = (int)mPlayingTime;
            txtPlaytime.Text = string.Format(PLAYTIME_FORMAT, shown / 60, shown % 60, mMaxPlayMinute, mMaxPlaySecond);
        }
    }
}
