using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The media player controls' layouts. Both are built hidden and fill the parent they are given:
    /// the sound's controls are a white card along its bottom; the video's are a dark translucent bar
    /// along the bottom of the device's screen, laid out upright and sideways.
    /// </summary>
    public static class MediaPlayerControlsBuilder
    {
        public const float AudioCardHeight = 232, VideoBarHeight = 176, BarMargin = Theme.ScreenMargin;
        public const float PlayButtonSize = Theme.IconButtonSize, TimeWidth = 270, SeekBarHeight = 64;
        public static readonly Color VideoBarColor = new(0, 0, 0, 0.55f);

        private static readonly Vector2 Centre = new(0.5f, 0.5f), Left = new(0, 0.5f);

        /// <summary>The controls for a sound: play/pause, title, seek bar, position and length.</summary>
        public static AudioPlayerUI BuildAudio(RectTransform parent)
        {
            var root = UiFactory.Stretch("Audio Player UI", parent);
            root.SceneObject.SetActive(false);

            var card = UiFactory.Card("Audio Panel", root, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BarMargin),
                new Vector2(-2 * BarMargin, AudioCardHeight));
            Hidden(card);

            var ui = root.SceneObject.AddComponent<AudioPlayerUI>();
            PlayPauseButton(ui, card, Theme.Brand);

            var title = UiFactory.Rect("Title", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(176, -32), new Vector2(-208, 56));
            ui.textTitle = UiFactory.Text(title, "", Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            ui.textTitle.Wrap = false;
            ui.textTitle.LineSpacing = 1.2f;

            var time = UiFactory.Rect("Play Time", card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(176, 28), new Vector2(-208, 44));
            var label = TimeLabel(time, Theme.SecondaryText, TextAlignment.MiddleRight);
            var seek = UiFactory.Rect("Seek Area", card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(176, 76), new Vector2(-208, SeekBarHeight));
            ui.seekBar = SeekBar(seek, Theme.Divider, Theme.Brand, Theme.Brand, label);

            root.SceneObject.SetActive(true);
            return ui;
        }

        /// <summary>The controls for a video, in the device's own screen frame: upright and sideways layouts.</summary>
        public static VideoPlayerUI BuildVideo(RectTransform parent)
        {
            var root = UiFactory.Stretch("Video Player UI", parent);
            root.SceneObject.SetActive(false);
            var panel = UiFactory.Stretch("Video Panel", root);
            Hidden(panel);
            var screen = UiFactory.Stretch("Device Screen", panel);
            screen.SceneObject.AddComponent<DeviceScreenFrame>();

            var ui = root.SceneObject.AddComponent<VideoPlayerUI>();
            var portrait = UiFactory.Stretch("Portrait", screen);
            ui.panelPortrait = portrait;
            ui.seekBarPortrait = VideoBar(ui, portrait);

            var landscape = UiFactory.Stretch("Landscape", screen);
            var sideways = UiFactory.Stretch("Sideways", landscape);
            var frame = sideways.SceneObject.AddComponent<DeviceScreenFrame>();
            frame.followWindowShape = false;
            frame.extraTurn = 1;
            ui.panelLandScape = landscape;
            ui.seekBarLandScape = VideoBar(ui, sideways);

            root.SceneObject.SetActive(true);
            return ui;
        }

        /// <summary>The controls' panel starts out of sight; its component fades it in when it plays something.</summary>
        private static void Hidden(RectTransform panel)
        {
            panel.SceneObject.AddComponent<OpacityGroup>().Alpha = 0f;
            panel.SceneObject.SetActive(false);
        }

        /// <summary>A bar along the bottom of one layout: play/pause, the seek bar, position and length.</summary>
        private static SeekBar VideoBar(VideoPlayerUI ui, RectTransform layout)
        {
            var bar = UiFactory.Rect("Bar", layout, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BarMargin),
                new Vector2(-2 * BarMargin, VideoBarHeight));
            UiFactory.Fill(bar, VideoBarColor, Theme.RoundedRect());
            PlayPauseButton(ui, bar, Color.White.WithAlpha(0.18f));

            var time = UiFactory.Rect("Play Time", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(TimeWidth, 56));
            var label = TimeLabel(time, Color.White, TextAlignment.MiddleRight);
            var seek = UiFactory.Rect("Seek Area", bar, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Left, new Vector2(176, 0),
                new Vector2(-(176 + 32 + TimeWidth + 24), SeekBarHeight));
            return SeekBar(seek, Color.White.WithAlpha(0.35f), Theme.Brand, Color.White, label);
        }

        /// <summary>A round play/pause button at the left of a bar, added to the controls' buttons.</summary>
        private static void PlayPauseButton(PlayerControls ui, RectTransform bar, Color background)
        {
            var button = UiFactory.IconButton<Orv.ZUZore.AButton>("Play Pause", bar, PlayerControls.PAUSE_ICON, Left,
                new Vector2(32 + PlayButtonSize / 2, 0), background, Color.White);
            ui.playPauseButtons.Add(button);
            ui.playPauseIcons.Add(button.SceneObject.GetComponentInChildren<Label>(includeInactive: true));
        }

        private static Label TimeLabel(RectTransform rt, Color color, TextAlignment alignment)
        {
            var label = UiFactory.Text(rt, string.Format(ZIRirozozu.SeekBar.PLAYTIME_FORMAT, 0, 0, 0, 0), Theme.CaptionSize, color, alignment);
            label.Wrap = false;
            label.LineSpacing = 1.2f;
            return label;
        }

        /// <summary>
        /// A slider of the seek area's width: a thin track, the played part in the brand colour, a round
        /// handle; the whole area takes presses, so the thin track is easy to hit.
        /// </summary>
        private static SeekBar SeekBar(RectTransform area, Color track, Color played, Color handleColor, Label time)
        {
            const float trackHeight = 12, handleSize = 44;
            UiFactory.Fill(area, Color.Clear);
            // The track runs between the handle's centre at either end.
            var line = UiFactory.Rect("Track", area, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Centre, Vector2.Zero, new Vector2(-handleSize, trackHeight));
            UiFactory.Fill(line, track, Theme.Pill(trackHeight)).RaycastTarget = false;
            var fill = UiFactory.Stretch("Fill", line);
            UiFactory.Fill(fill, played, Theme.Pill(trackHeight)).RaycastTarget = false;
            var handleArea = UiFactory.Stretch("Handle Area", area);
            handleArea.OffsetMin = new Vector2(handleSize / 2, 0);
            handleArea.OffsetMax = new Vector2(-handleSize / 2, 0);
            var handle = UiFactory.Rect("Handle", handleArea, Vector2.Zero, new Vector2(0, 1), Centre, Vector2.Zero, new Vector2(handleSize, 0));
            handle.SizeDelta = new Vector2(handleSize, handleSize - SeekBarHeight);
            UiFactory.Fill(handle, handleColor, Theme.Circle(handleSize)).RaycastTarget = false;

            var slider = area.SceneObject.AddComponent<Slider>();
            slider.FillRect = fill;
            slider.HandleRect = handle;
            var seekBar = area.SceneObject.AddComponent<SeekBar>();
            seekBar.txtPlaytime = time;
            return seekBar;
        }
    }
}
