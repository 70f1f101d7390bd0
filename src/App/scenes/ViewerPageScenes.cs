/*
 * Builds the two viewer pages and holds the components that run their controls. BuildModelPage and
 * BuildSequencePage both start from BuildFrame, which makes the camera, canvas, header, hint,
 * switch and the loading and message areas, then add their own picture, viewer and manager. The
 * manager is given the same loading and message objects the page holds. AssetViewerPage passes the
 * switch's state to the viewer and fades the hint, MatchWideWindow sets the canvas scale for the
 * window's shape, and Spin turns the loading symbol.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Asset3D;
using Com.Tarnwell.Quillon.ImageSequence;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The stand-alone model page and image-sequence page: a header with the back button, the object
    /// area the visitor turns by dragging and zooms by pinching, a turn hint, and the auto-play switch.
    /// </summary>
    public static class ViewerPageScenes
    {
        public const string MODEL_TITLE = "โมเดล 3 มิติ";
        public const string SEQUENCE_TITLE = "ภาพหมุน 360 องศา";
        public const string TURN_HINT = "ลากเพื่อหมุน · ใช้สองนิ้วเพื่อย่อขยาย";
        public const string AUTOPLAY_OFF_TEXT = "เล่นอัตโนมัติ";
        public const string AUTOPLAY_ON_TEXT = "หยุดเล่น";
        public const string LOADING_TEXT = "กำลังโหลด…";

        /// <summary>
        /// Heights stacked from the bottom of the canvas: the bar up to 232, then the hint up to
        /// 304, where the object area begins. The switch is centred in the bar at 116.
        /// </summary>
        public const float BottomBarHeight = 232, HintHeight = 72, ToggleWidth = 480;

        public static void BuildModelPage()
        {
            var page = BuildFrame(MODEL_TITLE, out var area);
            var image = SceneObject.CreateUi("Model View", area).AddComponent<RawImage>();
            image.RectTransform.Stretch();
            // The picture takes no pointers, in keeping with the background, so nothing drawn in
            // the object area stands between a drag and the object.
            image.RaycastTarget = false;
            // BuildFrame has already put the loading and message areas here. Moved to first place,
            // the picture is drawn beneath them and cannot hide them.
            image.RectTransform.SetAsFirstSibling();
            var stage = ModelStage.Create(image);

            var manager = page.SceneObject.AddComponent<Asset3DManager>();
            manager.m_ModelViewer = stage.Viewer;
            manager.m_LoadingIndicator = page.m_LoadingIndicator;
            manager.m_MessageText = page.m_MessageText;
            // The frame is made before any viewer exists, so the page gets its viewer last;
            // OnAutoPlay checks for it before use.
            page.m_Viewer = stage.Viewer;
        }

        public static void BuildSequencePage()
        {
            var page = BuildFrame(SEQUENCE_TITLE, out var area);
            // The frames keep their shape inside the area; the fitter learns it from the first frame.
            var frame = UiFactory.Stretch("Sequence Frame", area);
            // Goes behind the loading and message areas that BuildFrame has already added.
            frame.SetAsFirstSibling();
            var fitter = frame.SceneObject.AddComponent<AspectRatioFitter>();
            fitter.AspectMode = AspectMode.FitInParent;
            // A square to start with; the manager receives the fitter below so that the ratio can
            // be changed once a frame's size is known.
            fitter.AspectRatio = 1f;
            // The image is a stretched child of the fitted frame, so it takes whatever shape the
            // fitter gives the frame and needs no sizing itself.
            var image = SceneObject.CreateUi("Sequence Image", frame).AddComponent<RawImage>();
            image.RectTransform.Stretch();
            image.RaycastTarget = false;

            var viewer = frame.SceneObject.AddComponent<ImageSequenceViewer>();
            viewer.m_ImageViewer = image;
            var manager = page.SceneObject.AddComponent<ImageSequenceManager>();
            manager.m_ImageSequenceViewer = viewer;
            manager.m_LoadingIndicator = page.m_LoadingIndicator;
            manager.m_MessageText = page.m_MessageText;
            manager.m_AspectFitter = fitter;
            page.m_Viewer = viewer;
        }

        /// <summary>Everything the two pages share; <paramref name="area"/> is the object area between header and controls.</summary>
        private static AssetViewerPage BuildFrame(string title, out RectTransform area)
        {
            UiFactory.MainCamera();
            var canvas = UiFactory.Canvas("Canvas");
            canvas.SceneObject.AddComponent<MatchWideWindow>();
            // Pointers over the background count as over the object, so they can turn it.
            UiFactory.Fill(UiFactory.Stretch("Background", canvas), Theme.Background).RaycastTarget = false;
            var page = canvas.SceneObject.AddComponent<AssetViewerPage>();

            area = UiFactory.Stretch("Object Area", canvas);
            // Leaves 232 + 72 = 304 units at the bottom for the switch and the hint, whatever the
            // height of the window. The top edge clears the header and one margin.
            area.OffsetMin = new Vector2(Theme.ScreenMargin, BottomBarHeight + HintHeight);
            area.OffsetMax = new Vector2(-Theme.ScreenMargin, -Theme.HeaderHeight - Theme.ScreenMargin);

            var loading = UiFactory.Rect("Loading", area, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 220));
            // The pivot is the centre, so Spin turns the symbol on the spot. Set 56 down, half its
            // height, it touches the top of the 220 block; the text takes the lowest 80, leaving
            // 28 between them.
            var spinner = UiFactory.Rect("Spinner", loading, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -56), new Vector2(112, 112));
            UiFactory.Icon(spinner, "refresh", 96, Theme.Brand);
            spinner.SceneObject.AddComponent<Spin>();
            UiFactory.Text(UiFactory.Rect("Text", loading, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 80)),
                LOADING_TEXT, Theme.BodySize, Theme.SecondaryText);
            // Hidden until needed, like the message below. Both lie across the middle of the area
            // and would overlap if shown together.
            loading.SceneObject.SetActive(false);
            page.m_LoadingIndicator = loading.SceneObject;

            var message = UiFactory.Rect("Message", area, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 160));
            page.m_MessageText = UiFactory.Text(message, "", Theme.BodySize, Theme.SecondaryText);
            message.SceneObject.SetActive(false);

            BuildHeader(canvas, title);
            page.m_TurnHint = BuildHint(canvas);
            page.togAutoPlay = AutoPlayToggle(canvas, new Vector2(0.5f, 0), new Vector2(0, BottomBarHeight / 2));
            return page;
        }

        private static void BuildHeader(RectTransform canvas, string title)
        {
            var header = UiFactory.Rect("Header", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(header, Theme.BrandDark);
            var titleRect = UiFactory.Stretch("Title", header);
            // Clear of the back button on both sides, so the title stays centred.
            float side = 2 * Theme.ScreenMargin + Theme.IconButtonSize;
            // Both sides get the same inset although only the left has a button; trimming the left
            // alone would push the title off centre.
            titleRect.OffsetMin = new Vector2(side, 0);
            titleRect.OffsetMax = new Vector2(-side, 0);
            UiFactory.Text(titleRect, title, Theme.TitleSize, Color.White, weight: FontWeight.Bold).Wrap = false;
            var back = UiFactory.IconButton("Back Button", header, "arrow_back", new Vector2(0, 0.5f), new Vector2(Theme.ScreenMargin + Theme.IconButtonSize / 2, 0), Theme.BrandDark, Color.White);
            back.SceneObject.AddComponent<BackButton>();
        }

        private static OpacityGroup BuildHint(RectTransform canvas)
        {
            var hint = UiFactory.Rect("Turn Hint", canvas, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BottomBarHeight), new Vector2(0, HintHeight));
            // One alpha for symbol and text, which AssetViewerPage.Update changes to fade them as
            // one.
            var group = hint.SceneObject.AddComponent<OpacityGroup>();
            // The hint lies across the canvas just under the object area, so it lets pointers
            // through and a drag can begin on it.
            group.BlocksRaycasts = false;
            // Symbol and text side by side, centred together whatever the text's width.
            var row = hint.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.ChildAlignment = TextAlignment.MiddleCenter;
            row.Spacing = 16;
            row.ChildControlWidth = true;
            row.ChildControlHeight = true;
            // The children keep their preferred widths. If they were stretched to fill the row,
            // the symbol and the text would drift apart.
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = true;
            var icon = UiFactory.Stretch("Icon", hint);
            UiFactory.Icon(icon, "360", 60, Theme.Brand);
            var iconSize = icon.SceneObject.AddComponent<LayoutElement>();
            // Fixes the symbol's share of the row at 72, so the layout does not depend on how wide
            // the icon label measures itself.
            iconSize.PreferredWidth = 72;
            var text = UiFactory.Text(UiFactory.Stretch("Text", hint), TURN_HINT, Theme.CaptionSize, Theme.SecondaryText);
            text.Wrap = false;
            text.LineSpacing = 1f;
            return group;
        }

        /// <summary>The auto-play switch: a white pill "play" that turns into a brand-coloured "stop" while on.</summary>
        public static Toggle AutoPlayToggle(RectTransform parent, Vector2 anchor, Vector2 position) =>
            PillToggle("Auto Play", parent, anchor, position, ToggleWidth, ("play_arrow", AUTOPLAY_OFF_TEXT), ("pause", AUTOPLAY_ON_TEXT));

        /// <summary>A switch as a pill: white with brand ink while off, brand with white ink while on, each face with its icon and text.</summary>
        public static Toggle PillToggle(string name, RectTransform parent, Vector2 anchor, Vector2 position, float width,
            (string icon, string text) offFace, (string icon, string text) onFace)
        {
            var rt = UiFactory.Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(width, Theme.IconButtonSize));
            var shadow = UiFactory.Stretch("Shadow", rt);
            shadow.OffsetMin = new Vector2(-18, -24);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(Theme.IconButtonSize / 2)).RaycastTarget = false;
            // The surface is the part that takes the taps, since the shadow and both faces ignore
            // pointers. It must stay under the faces, which cover it completely.
            var surface = UiFactory.Fill(UiFactory.Stretch("Surface", rt), Theme.Surface, Theme.Pill());
            var toggle = rt.SceneObject.AddComponent<AToggle>();
            toggle.TargetGraphic = surface;
            // Sets the off state before the listener is attached and without raising the event, so
            // building the switch triggers nothing.
            toggle.SetIsOnWithoutNotify(false);

            var off = ToggleFace(rt, "Off", offFace.icon, offFace.text, Theme.Surface, Theme.Brand);
            var on = ToggleFace(rt, "On", onFace.icon, onFace.text, Theme.Brand, Color.White);
            var faces = rt.SceneObject.AddComponent<ToggleObject>();
            // The two faces lie exactly over each other, so just one should be active at a time.
            // Passing whole objects swaps fill, symbol and text together.
            faces.on = on;
            faces.off = off;
            toggle.OnValueChanged.AddListener(faces.Toggle);
            return toggle;
        }

        /// <summary>
        /// Builds one complete look of the switch as a single object, so that it can be shown or
        /// hidden in one step.
        /// </summary>
        private static SceneObject ToggleFace(RectTransform toggle, string name, string icon, string text, Color fill, Color ink)
        {
            var face = UiFactory.Stretch(name, toggle);
            UiFactory.Fill(face, fill, Theme.Pill()).RaycastTarget = false;
            // Centred at 96 and 72 wide, the symbol spans 60 to 132 and the text starts 8 further
            // on, at 140. In a switch 480 wide the text then has 480 - 140 - 48 = 292 units and
            // does not wrap, so a longer caption needs a wider switch.
            var iconRect = UiFactory.Rect("Icon", face, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(96, 0), new Vector2(72, 72));
            UiFactory.Icon(iconRect, icon, 64, ink);
            var label = UiFactory.Stretch("Text", face);
            label.OffsetMin = new Vector2(140, 0);
            label.OffsetMax = new Vector2(-48, 0);
            var l = UiFactory.Text(label, text, Theme.BodySize, ink, TextAlignment.MiddleLeft, FontWeight.Bold);
            l.LineSpacing = 1f;
            l.Wrap = false;
            return face.SceneObject;
        }
    }

    /// <summary>The model and image-sequence pages' controls: the auto-play switch drives the viewer and hides the turn hint.</summary>
    public class AssetViewerPage : Component
    {
        /// <summary>
        /// Alpha per second: a full fade takes 1/8 of a second.
        /// </summary>
        public const float HINT_FADE_RATE = 8f;

        /// <summary>
        /// Set by the page builder to the model viewer or the sequence viewer; this component
        /// treats both alike.
        /// </summary>
        public IAssetViewer m_Viewer;
        public Toggle togAutoPlay;
        public OpacityGroup m_TurnHint;
        public SceneObject m_LoadingIndicator;
        public Label m_MessageText;

        protected override void OnCreate()
        {
            if (togAutoPlay) togAutoPlay.OnValueChanged.AddListener(OnAutoPlay);
        }

        private void OnAutoPlay(bool on)
        {
            if (m_Viewer) m_Viewer.SetAutoPlay(on);
        }

        /// <summary>
        /// Works from the switch's present state, not from its event, so a fade that is interrupted
        /// turns round from the alpha it has reached. A step of 0.016 seconds changes alpha by
        /// 0.128, and MoveTowards stops at the target without overshooting.
        /// </summary>
        protected override void Update()
        {
            if (!m_TurnHint) return;
            // A missing switch counts as off, which leaves the hint visible.
            float shown = togAutoPlay && togAutoPlay.IsOn ? 0f : 1f;
            m_TurnHint.Alpha = MathUtil.MoveTowards(m_TurnHint.Alpha, shown, HINT_FADE_RATE * Time.DeltaTime);
        }
    }

    /// <summary>
    /// Upright, the canvas matches the reference width; in a window wider than tall it matches
    /// width and height half each, so the object keeps its room and the text stays readable.
    /// </summary>
    public class MatchWideWindow : Component
    {
        /// <summary>
        /// Matched by width alone, a 1920x1080 window would be only about 607 units high, and the
        /// bar and hint alone take 304 of those.
        /// </summary>
        public const float LANDSCAPE_MATCH = 0.5f;

        protected override void OnEnable() => Match();

        /// <summary>
        /// Checked again every frame, so turning the device or resizing the window takes effect at
        /// once.
        /// </summary>
        protected override void LateUpdate() => Match();

        private void Match()
        {
            var scaler = GetComponent<CanvasScaler>();
            // A square window counts as upright, because the comparison is strict. Without a
            // scaler on the same object nothing happens.
            if (scaler) scaler.MatchWidthOrHeight = Host.Screen.Width > Host.Screen.Height ? LANDSCAPE_MATCH : 0f;
        }
    }

    /// <summary>Turns a loading symbol steadily while it is shown.</summary>
    public class Spin : Component
    {
        /// <summary>
        /// At 270 degrees a second a full turn takes 1.33 seconds; the sign sets the direction.
        /// </summary>
        public float degreesPerSecond = -270f;

        /// <summary>
        /// Adds a small turn to the present rotation, scaled by the frame's time, so the speed is
        /// the same at any frame rate: 0.02 seconds gives 5.4 degrees.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
    }
}
