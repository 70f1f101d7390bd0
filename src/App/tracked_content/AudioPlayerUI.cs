using Engine.Audio;
using Engine.UI;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Controls for a sound: its title, play/pause, and the seek bar with position and length. They follow
    /// the source's clip (the length is taken once the clip is there) and fade out when the source goes.
    /// </summary>
    public class AudioPlayerUI : PlayerControls
    {
        public Label textTitle;
        public SeekBar seekBar;

        private AudioSource mPlayingSource;
        private bool mIsReadyToPlay;

        /// <summary>The source the controls drive, or null.</summary>
        public AudioSource PlayingSource => mPlayingSource ? mPlayingSource : null;

        protected override bool IsPlaying => mPlayingSource && mPlayingSource.IsPlaying;

        public void Play(string title, AudioSource source)
        {
            TakePanel();
            if (textTitle) textTitle.Text = title ?? "";
            mPlayingSource = source;
            mIsReadyToPlay = false;
            RunShowFade();
        }

        protected override void OnPanelTaken()
        {
            if (seekBar) seekBar.OnValueChanged += OnSeekerValueChanged;
        }

        protected override void Update()
        {
            StepFade();
            if (!mPlayingSource)
            {
                if (!mIsReadyToPlay) return;
                RunHideFade();
                mIsReadyToPlay = false;
                return;
            }
            var clip = mPlayingSource.Clip;
            if (clip && !mIsReadyToPlay)
            {
                if (seekBar) seekBar.MaxTime = clip.Length;
                mIsReadyToPlay = true;
            }
            else if (!clip && !mIsReadyToPlay) return;
            if (seekBar) seekBar.Time = mPlayingSource.Time;
            ShowPlayState();
        }

        private void OnSeekerValueChanged(float seconds)
        {
            if (mPlayingSource) mPlayingSource.Time = seconds;
        }

        protected override void TogglePlayback()
        {
            if (!mPlayingSource || !mPlayingSource.Clip) return;
            if (mPlayingSource.IsPlaying) mPlayingSource.Pause();
            else mPlayingSource.Play();
        }
    }
}
