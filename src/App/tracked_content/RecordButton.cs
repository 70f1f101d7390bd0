using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The record button over a <see cref="VideoRecorder"/>: it shows once the recorder is ready; a
    /// press starts a recording, the next stops it. While recording the button shows a stop square and
    /// a pill at the top shows a red dot and the running time. A recording that could not be
    /// kept says so in the pill for a moment.
    /// </summary>
    public class RecordButton : Component
    {
        public const float FADE_TIME = 0.15f;
        public const float FAILURE_SHOW_TIME = 2.5f;
        /// <summary>Room the time's text leaves for the dot at its left, and the text's margin at either end (reference pixels).</summary>
        public const float DOT_SPACE = 64, TEXT_MARGIN = 28;
        public const string FAILURE_TEXT = "บันทึกวิดีโอไม่สำเร็จ";

        public VideoRecorder videoRecorder;
        public Button btnRecord;
        public SceneObject objRecordDot, objStopSquare;
        public RectTransform grpRecordingTime;
        public SceneObject objRedDot;
        public Label txtTime;
        public float timeWidth = 232, messageWidth = 420;

        private bool mShownRecording;
        private long mShownSeconds = -1;
        private double mFailureUntil = -1;

        protected override void OnEnable()
        {
            btnRecord?.OnClick.AddListener(Toggle);
            videoRecorder?.OnFailed.AddListener(ShowFailure);
        }

        protected override void OnDisable()
        {
            btnRecord?.OnClick.RemoveListener(Toggle);
            videoRecorder?.OnFailed.RemoveListener(ShowFailure);
        }

        private void Toggle()
        {
            if (!videoRecorder) return;
            if (videoRecorder.IsRecording) videoRecorder.StopRecording();
            else videoRecorder.StartRecording();
        }

        protected override void Update()
        {
            if (!videoRecorder) return;
            if (videoRecorder.IsReady && btnRecord && !btnRecord.SceneObject.ActiveSelf) UItility.FadeIn(btnRecord.SceneObject, FADE_TIME);
            bool recording = videoRecorder.IsRecording;
            if (recording != mShownRecording)
            {
                mShownRecording = recording;
                objRecordDot?.SetActive(!recording);
                objStopSquare?.SetActive(recording);
                mShownSeconds = -1;
                if (recording) mFailureUntil = -1;
            }
            bool failureShown = mFailureUntil > Host.Clock.UnscaledTime;
            if (grpRecordingTime) grpRecordingTime.SceneObject.SetActive(recording || failureShown);
            if (recording) ShowTime(videoRecorder.RecordedSeconds);
            else if (failureShown) ShowText(FAILURE_TEXT, messageWidth, dot: false);
        }

        private void ShowTime(double seconds)
        {
            long whole = (long)seconds;
            if (whole == mShownSeconds) return;
            mShownSeconds = whole;
            ShowText(FormatTime(whole), timeWidth, dot: true);
        }

        private void ShowText(string text, float width, bool dot)
        {
            if (txtTime && txtTime.Text != text) txtTime.Text = text;
            if (objRedDot && objRedDot.ActiveSelf != dot) objRedDot.SetActive(dot);
            // The text starts after the dot, or sits in the middle without it.
            float left = dot ? DOT_SPACE : TEXT_MARGIN;
            if (txtTime && txtTime.RectTransform.OffsetMin.X != left) txtTime.RectTransform.OffsetMin = new Vector2(left, txtTime.RectTransform.OffsetMin.Y);
            if (grpRecordingTime && grpRecordingTime.SizeDelta.X != width)
                grpRecordingTime.SizeDelta = new Vector2(width, grpRecordingTime.SizeDelta.Y);
        }

        private void ShowFailure(string reason)
        {
            mFailureUntil = Host.Clock.UnscaledTime + FAILURE_SHOW_TIME;
            mShownSeconds = -1;
        }

        /// <summary>"mm:ss", with hours in front from the first hour on.</summary>
        public static string FormatTime(long seconds)
        {
            var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
            return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes:00}:{t.Seconds:00}";
        }
    }
}
