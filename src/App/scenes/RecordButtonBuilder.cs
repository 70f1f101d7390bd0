using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The round record button of the AR screens and the recorder behind it. The button floats on a
    /// translucent dark disc (a red dot in a white ring; a red square while recording) and shows once
    /// the microphone runs; the red dot and the running time show in a pill at the top of the parent
    /// while recording.
    /// </summary>
    public static class RecordButtonBuilder
    {
        private static readonly Color Red = Color.FromHex("#E53935");
        private const float RingSize = 92, DotSize = 60, SquareSize = 40, PillHeight = 72, PillTop = 40;

        /// <param name="parent">The screen's area the button sits in; the time pill sits at its top.</param>
        /// <param name="anchor">Where in the parent the button's centre is anchored.</param>
        /// <param name="position">The button centre's offset from the anchor (reference pixels).</param>
        public static VideoRecorder Build(RectTransform parent, Vector2 anchor, Vector2 position)
        {
            var root = UiFactory.Stretch("Video Recorder", parent);
            // Wired while inactive, so the components are enabled with their fields set.
            root.SceneObject.SetActive(false);
            var recorder = root.SceneObject.AddComponent<VideoRecorder>();
            recorder.recordMicrophone = true;
            var view = root.SceneObject.AddComponent<RecordButton>();
            view.videoRecorder = recorder;

            var button = UiFactory.Rect("Record Button", root, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
            var shadow = UiFactory.Stretch("Shadow", button);
            shadow.OffsetMin = new Vector2(-18, -24);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(Theme.IconButtonSize / 2)).RaycastTarget = false;
            var disc = UiFactory.Fill(UiFactory.Stretch("Disc", button), Theme.CameraControl, Theme.Circle(Theme.IconButtonSize));
            view.btnRecord = button.SceneObject.AddComponent<AButton>();
            view.btnRecord.TargetGraphic = disc;
            var ring = UiFactory.Icon(Centred("Ring", disc.RectTransform, RingSize), "radio_button_unchecked", RingSize, Color.White);
            ring.RaycastTarget = false;
            view.objRecordDot = Shape("Record Dot", disc.RectTransform, DotSize, Theme.Circle(DotSize));
            view.objStopSquare = Shape("Stop Square", disc.RectTransform, SquareSize, Theme.RoundedRect(8));
            view.objStopSquare.SetActive(false);
            button.SceneObject.SetActive(false);

            var pill = UiFactory.Rect("Recording Time", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -PillTop), new Vector2(view.timeWidth, PillHeight));
            UiFactory.Fill(pill, Theme.CameraControl, Theme.Pill(PillHeight)).RaycastTarget = false;
            var redDot = UiFactory.Rect("Dot", pill, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(RecordButton.DOT_SPACE / 2 + 4, 0), new Vector2(24, 24));
            UiFactory.Fill(redDot, Red, Theme.Circle(24)).RaycastTarget = false;
            view.objRedDot = redDot.SceneObject;
            var time = UiFactory.Stretch("Time", pill);
            time.OffsetMin = new Vector2(RecordButton.DOT_SPACE, 0);
            time.OffsetMax = new Vector2(-RecordButton.TEXT_MARGIN, 0);
            view.txtTime = UiFactory.Text(time, RecordButton.FormatTime(0), Theme.BodySize, Color.White, weight: FontWeight.Bold);
            view.txtTime.Wrap = false;
            view.txtTime.LineSpacing = 1.2f;
            view.txtTime.RaycastTarget = false;
            view.grpRecordingTime = pill;
            pill.SceneObject.SetActive(false);
            root.SceneObject.SetActive(true);
            return recorder;
        }

        private static RectTransform Centred(string name, Transform parent, float size) =>
            UiFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));

        private static SceneObject Shape(string name, RectTransform parent, float size, Sprite sprite)
        {
            var image = UiFactory.Fill(Centred(name, parent, size), Red, sprite);
            image.RaycastTarget = false;
            return image.SceneObject;
        }
    }
}
