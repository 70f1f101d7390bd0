/*
 * Assembles the poster-scanning AR screen in code: Build creates the camera rig, connects
 * tracking, QR scanning and content presentation to it, then stacks the interface layers on one
 * canvas. MainUIController, added to that canvas, is the meeting point: the private builders
 * return a layer's group or controller for Build to store in its fields, while BuildMainMenu and
 * BuildControlPanel also write their buttons into it directly. The rig has to exist first because
 * the later steps take it or its camera manager, and the order of the layers decides what is drawn
 * on top. Several layers start inactive or transparent and wait to be shown. BadgePop is the one
 * piece here that acts after building, whenever its object is enabled.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Tarnwell.AR;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The image-tracker AR platform: the camera picture filling the window, the main menu's controls
    /// floating over it (back, history, the update badge), the AR control panel of a loaded content,
    /// the preparing indicator, the blurred background and the scan history, the content dialogue, the
    /// player controls and the record button.
    /// </summary>
    public static class ArPlatformScene
    {
        /// <summary>
        /// Captions are shown in Thai. Those placed with Wrap off stay on one line, so a longer
        /// wording must still fit its fixed pill: TITLE has 520 units, HINT 760, PREPARING 440 and
        /// UPDATE 380. NO_TRACKERS may wrap, within a box 220 high.
        /// </summary>
        public const string TITLE = "สแกนโปสเตอร์ AR";
        public const string HINT = "ส่องกล้องไปที่โปสเตอร์เพื่อชมเนื้อหา";
        public const string PREPARING = "กำลังเตรียมเนื้อหา…";
        public const string HISTORY_TITLE = "ประวัติการสแกน";
        public const string NO_TRACKERS = "ยังไม่มีโปสเตอร์ในเครื่อง · เชื่อมต่ออินเทอร์เน็ตแล้วลองใหม่อีกครั้ง";
        public const string PLAY = "เล่น";
        public const string DELETE = "ลบเนื้อหา";
        public const string UPDATE = "มีเนื้อหาใหม่ · แตะเพื่ออัปเดต";
        public const string SHOW_ACTIONS = "แตะเพื่อเล่นหรือจัดการเนื้อหา";

        /// <summary>
        /// The picture is centred vertically in the row, so (312 - 248) / 2 leaves 32 above and
        /// below it, equal to its 32 inset from the left. Change the two together to keep that even
        /// border.
        /// </summary>
        public const float RowHeight = 312, RowPicture = 248;

        /// <summary>
        /// Anchor and pivot points as fractions of a rectangle, with y growing upwards: 0 is the
        /// bottom edge and 1 the top. Offsets from a top anchor are therefore negative when they
        /// move down.
        /// </summary>
        private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1),
            Bottom = new(0.5f, 0), BottomLeft = new(0, 0), BottomRight = new(1, 0);
        private const float Margin = Theme.ScreenMargin, Button = Theme.IconButtonSize;
        /// <summary>Height of the bottom controls' centres: clear of the window's own hint line at the bottom edge.</summary>
        private const float ControlsY = 200;

        /// <summary>
        /// Builds the whole screen once, in dependency order: rig, tracking components, canvas,
        /// controller, then layers. Later layers lie over earlier ones, so moving a call changes
        /// both what is visible and what receives touches.
        /// </summary>
        public static void Build()
        {
            UiFactory.Prompt();
            var rig = ArRig.Create();
            rig.AddTrackedImages();
            ARTrackerController.AddTo(rig.Origin.SceneObject, rig);
            new SceneObject("QR Scanner").AddComponent<QRScanner>().cameraManager = rig.CameraManager;
            TrackerContentPresenter.Create(rig);

            var canvas = UiFactory.Canvas("AR Platform");
            // The controller's fields are still empty at the moment it is added; the lines below
            // fill them one by one. Code that runs during its creation cannot count on any of
            // them.
            var screen = canvas.SceneObject.AddComponent<MainUIController>();
            screen.arCameraManager = rig.CameraManager;
            // The message is passed as a function, so it can be read afresh whenever the line
            // needs it instead of being fixed at its value during building.
            MuseumScreenParts.QuietLine(canvas, () => rig.Session.QuietMessage);

            // Besides returning the layer's group, this sets the history button, the update badge
            // and its count text on the controller, so it needs the controller to exist already.
            screen.mainUICanvasGroup = BuildMainMenu(canvas, screen);
            screen.cvgARPanel = BuildControlPanel(canvas, screen);
            screen.audioPlayerUI = MediaPlayerControlsBuilder.BuildAudio(canvas);
            screen.videoPlayerUI = MediaPlayerControlsBuilder.BuildVideo(canvas);
            RecordButtonBuilder.Build(canvas, Bottom, new Vector2(0, ControlsY));
            screen.preparingDriver = BuildPreparing(canvas);
            // Comes after the menu, panel and player controls, and before the history, so that it
            // covers the former and stays behind the latter.
            screen.blurryGroup = BuildBackground(canvas);
            screen.historyUI = BuildHistory(canvas);
            screen.contentInfoDialog = ContentInfoDialogueBuilder.Build(canvas);
        }

        /// <summary>The blurred camera view behind the history, darkened so the white rows stand out; it takes the touches the history leaves.</summary>
        private static OpacityGroup BuildBackground(RectTransform canvas)
        {
            // The picture sits on the layer itself and the shade is its child, so the 35% black is
            // drawn over the picture. No texture is given to the RawImage here, and the layer
            // stays off until something activates it.
            var layer = UiFactory.Stretch("Background Blur", canvas);
            var group = layer.SceneObject.AddComponent<OpacityGroup>();
            layer.SceneObject.AddComponent<RawImage>();
            UiFactory.Fill(UiFactory.Stretch("Shade", layer), new Color(0, 0, 0, 0.35f));
            layer.SceneObject.SetActive(false);
            return group;
        }

        /// <summary>
        /// Builds the idle-state controls and registers the interactive ones on the controller.
        /// Buttons are positioned by their centres, so Margin + Button / 2 leaves exactly Margin
        /// between the button's edge and the window's.
        /// </summary>
        private static OpacityGroup BuildMainMenu(RectTransform canvas, MainUIController screen)
        {
            var layer = UiFactory.Stretch("Main Menu", canvas);
            var group = layer.SceneObject.AddComponent<OpacityGroup>();
            var back = FloatingButton("Back Button", layer, "arrow_back", TopLeft, new Vector2(Margin + Button / 2, -(Margin + Button / 2)));
            back.SceneObject.AddComponent<BackButton>();
            var title = UiFactory.Rect("Title", layer, Top, Top, Top, new Vector2(0, -(Margin + 8)), new Vector2(520, 96));
            UiFactory.Fill(title, Theme.CameraControl, Theme.Pill(96));
            UiFactory.Text(UiFactory.Stretch("Text", title), TITLE, Theme.BodySize, Color.White, weight: FontWeight.Bold).Wrap = false;

            // Pivoted at its bottom edge: ControlsY + Button / 2 is the top of the bottom buttons,
            // and the further 64 is the gap between them and the hint.
            var hint = UiFactory.Rect("Hint", layer, Bottom, Bottom, Bottom, new Vector2(0, ControlsY + Button / 2 + 64), new Vector2(760, 88));
            UiFactory.Fill(hint, new Color(0, 0, 0, 0.6f), Theme.Pill(88));
            UiFactory.Text(UiFactory.Stretch("Text", hint), HINT, Theme.CaptionSize, Color.White).Wrap = false;

            screen.btnHistory = FloatingButton("History Button", layer, "history", BottomLeft, new Vector2(Margin + Button / 2, ControlsY));

            // The update button is the badge: it shows while updates wait, with their count in a red circle.
            var badge = FloatingButton("Update Badge", layer, "file_download", BottomRight, new Vector2(-(Margin + Button / 2), ControlsY));
            // Circle and number are siblings with the same rectangle, centred 14 units inside the
            // badge's upper right corner. The number is created second so that it is drawn over
            // the circle; move or resize both together.
            var dot = UiFactory.Rect("Count Circle", badge.RectTransform, TopRight, TopRight, Centre, new Vector2(-14, -14), new Vector2(56, 56));
            UiFactory.Fill(dot, Theme.Error, Theme.Circle(56)).RaycastTarget = false;
            var count = UiFactory.Rect("Count", badge.RectTransform, TopRight, TopRight, Centre, new Vector2(-14, -14), new Vector2(56, 56));
            screen.txtNewUpdateCount = UiFactory.Text(count, "", Theme.CaptionSize, Color.White, weight: FontWeight.Bold);
            screen.txtNewUpdateCount.Wrap = false;
            screen.txtNewUpdateCount.LineSpacing = 1f;
            screen.btnUpdateNotify = badge;
            badge.SceneObject.AddComponent<BadgePop>();
            // Hidden from the start, with an empty count. Activating the object is what triggers
            // BadgePop, so the badge should be shown through SetActive for the spring to play.
            badge.SceneObject.SetActive(false);
            return group;
        }

        /// <summary>The controls of a loaded content: back, its information and hiding it.</summary>
        private static OpacityGroup BuildControlPanel(RectTransform canvas, MainUIController screen)
        {
            var layer = UiFactory.Stretch("AR Control Panel", canvas);
            var group = layer.SceneObject.AddComponent<OpacityGroup>();
            // The panel stays active but is invisible and lets touches through. This matters
            // because it lies over the main menu and its back button occupies the same corner.
            // Showing the panel takes both settings: alpha alone would give visible buttons that
            // do not respond.
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            var back = FloatingButton("Back Button", layer, "arrow_back", TopLeft, new Vector2(Margin + Button / 2, -(Margin + Button / 2)));
            back.OnClick.AddListener(PageManager.GoBack);
            screen.btnInfomations = FloatingButton("Info Button", layer, "info", TopRight, new Vector2(-(Margin + Button / 2), -(Margin + Button / 2)));
            // Sits directly under the info button. That button's lower edge is Margin + Button
            // from the top; a gap of 32 and half a button more give Margin + Button * 1.5 + 32 for
            // this centre.
            screen.btnHideContent = FloatingButton("Hide Content Button", layer, "close", TopRight, new Vector2(-(Margin + Button / 2), -(Margin + Button * 1.5f + 32)));
            return group;
        }

        /// <summary>
        /// Builds the pill hidden in two ways, with alpha 0 and its object inactive. Showing it
        /// therefore means activating the object and also raising the alpha.
        /// </summary>
        private static OpacityGroup BuildPreparing(RectTransform canvas)
        {
            var pill = UiFactory.Rect("Preparing Content", canvas, Centre, Centre, Centre, Vector2.Zero, new Vector2(560, 112));
            UiFactory.Fill(pill, new Color(0, 0, 0, 0.6f), Theme.Pill());
            var spinner = UiFactory.Rect("Spinner", pill, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(64, 0), new Vector2(56, 56));
            UiFactory.Icon(spinner, "refresh", 52, Color.White);
            spinner.SceneObject.AddComponent<Spinning>().speed = -240f;
            // Stretched across the 560-wide pill, less 120, and shifted right by 40, so the text
            // runs from x = 100 to 540. The spinner, centred at 64 and 56 wide, ends at 92, which
            // leaves 8 between them.
            var text = UiFactory.Rect("Text", pill, Vector2.Zero, Vector2.One, Centre, new Vector2(40, 0), new Vector2(-120, 0));
            UiFactory.Text(text, PREPARING, Theme.CaptionSize, Color.White).Wrap = false;
            var group = pill.SceneObject.AddComponent<OpacityGroup>();
            group.Alpha = 0f;
            pill.SceneObject.SetActive(false);
            return group;
        }

        /// <summary>The history: a header band and the rows scrolling beneath it, over the blurred background.</summary>
        private static HistoryUI BuildHistory(RectTransform canvas)
        {
            // A readable column in a wide window; it also sets how the canvas scales there, for every layer.
            var root = UiFactory.Stretch("History", canvas);
            // The canvas must already carry a CanvasScaler, since it is looked up here and handed
            // over for the column to work with.
            root.SceneObject.AddComponent<WideWindowColumn>().scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            var panel = UiFactory.Stretch("Panel", root);

            var header = UiFactory.Rect("Header", panel, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(header, Theme.BrandDark);
            // Narrowed by the same amount on both sides so the title stays centred in the header.
            // The close button ends at Margin - 16 + Button, so the text area begins 32 beyond it.
            var titleRect = UiFactory.Rect("Title", header, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * (Margin + Button + 16), 0));
            UiFactory.Text(titleRect, HISTORY_TITLE, Theme.TitleSize, Color.White, weight: FontWeight.Bold).Wrap = false;
            var close = UiFactory.IconButton<AButton>("Close Button", header, "close", new Vector2(0, 0.5f), new Vector2(Margin - 16 + Button / 2, 0), Theme.BrandDark, Color.White);

            var view = UiFactory.Rect("Rows", panel, Vector2.Zero, Vector2.One, Top, Vector2.Zero, Vector2.Zero);
            // The view was stretched over the whole panel; lowering its top edge by the header
            // height makes the rows start, and be clipped, just under the header.
            view.OffsetMax = new Vector2(0, -Theme.HeaderHeight);
            view.SceneObject.AddComponent<RectMask>();
            // A fully transparent graphic over the view, giving drags that begin in the gaps
            // between rows something to hit so they can reach the scroll area.
            UiFactory.Fill(view, new Color(0, 0, 0, 0f));
            // A child of the view and not of the scrolling content, so the layout group neither
            // places it nor counts its height.
            var empty = UiFactory.Rect("Empty Note", view, new Vector2(0, 1), new Vector2(1, 1), Top, new Vector2(0, -Margin), new Vector2(-2 * Margin, 220));
            var emptyPill = UiFactory.Stretch("Pill", empty);
            UiFactory.Fill(emptyPill, new Color(0, 0, 0, 0.6f), Theme.RoundedRect());
            UiFactory.Text(UiFactory.Stretch("Text", emptyPill), NO_TRACKERS, Theme.BodySize, Color.White);
            empty.SceneObject.SetActive(false);

            var content = UiFactory.Rect("Content", view, TopLeft, TopRight, Top, Vector2.Zero, Vector2.Zero);
            var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Padding = new Padding(Margin, Margin, Margin, Margin);
            layout.Spacing = Theme.CardGap;
            layout.ChildControlWidth = true;
            // Rows are given the column's width but keep their own height. The fitter below then
            // sizes the content to its rows: three rows need 3 * 312 + 2 * CardGap + 2 * Margin,
            // and that height sets how far the list scrolls.
            layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = true;
            layout.ChildForceExpandHeight = false;
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            scroll.Content = content;
            scroll.MovementType = MovementType.Clamped;

            // Placed on the root, which stays active, while the panel beneath it is what gets
            // switched off. The history component can thus keep running and open the panel when
            // asked.
            var history = root.SceneObject.AddComponent<HistoryUI>();
            history.content = content;
            history.listTemp = BuildRowTemplate(content);
            history.btnClose = close;
            history.emptyNote = empty.SceneObject;
            panel.SceneObject.SetActive(false);
            return history;
        }

        /// <summary>
        /// Builds a collapsed row and connects its parts to a HistoryList. Measured from the top,
        /// the right side is split into bands: title 24 to 128, size 132 to 180, and strip 188 to
        /// 284 of the 312. The update notice, 128 to 184, shares the size line's band at the right
        /// end. Changing one height means checking its neighbours.
        /// </summary>
        private static HistoryList BuildRowTemplate(RectTransform content)
        {
            var row = UiFactory.Card("Row", content, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, RowHeight));
            row.SceneObject.AddComponent<OpacityGroup>();
            // Rows scrolled out of view cost nothing to draw; the margin covers the card's shadow.
            row.SceneObject.AddComponent<ClipCulling>().Margin = 32;
            var tap = row.SceneObject.AddComponent<Button>();
            // Chosen by position: UiFactory.Card must have made at least two children, the second
            // holding an Image. Reordering the card's children would break this lookup or make the
            // button tint another part.
            tap.TargetGraphic = row.GetChild(1).SceneObject.GetComponent<Image>();
            var item = row.SceneObject.AddComponent<HistoryList>();

            // The tracker's picture on a paper square, rounded like the card.
            var frame = UiFactory.Rect("Marker Frame", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(RowPicture, RowPicture));
            UiFactory.Fill(frame, Theme.Divider, Theme.RoundedRect(20));
            var marker = UiFactory.Rect("Marker", frame, Centre, Centre, Centre, Vector2.Zero, new Vector2(RowPicture, RowPicture));
            // Without a picture of its own the row keeps this light square.
            item.imgMarker = UiFactory.Fill(marker, Color.White);
            item.imgMarker.RaycastTarget = false;
            var fitter = marker.SceneObject.AddComponent<AspectRatioFitter>();
            // The fitter takes over the marker's size and keeps its proportions inside the square
            // frame. A picture twice as wide as high becomes 248 by 124, with the frame's colour
            // showing above and below.
            fitter.AspectMode = AspectMode.FitInParent;
            marker.SceneObject.AddComponent<OpacityGroup>().Alpha = HistoryList.MARKER_IDLE_ALPHA;
            // Drawn after the picture, this covers its square corners with the card's surface
            // colour. Its radius of 20 has to match the frame's rounded rectangle, and the colour
            // has to match the card.
            var corners = UiFactory.Stretch("Corners", frame);
            UiFactory.Fill(corners, Theme.Surface, Theme.CornerCutout(20)).RaycastTarget = false;

            // Equals 312: the left inset, the picture and a gap. The widths below subtract it
            // again together with a right inset, so in a row 1000 wide the title runs from 312 to
            // 968.
            float textLeft = 32 + RowPicture + 32;
            var texts = UiFactory.Rect("Texts", row, TopLeft, TopRight, TopLeft, new Vector2(textLeft, -24), new Vector2(-textLeft - 32, 104));
            var header = UiFactory.Stretch("Title", texts);
            item.txtHeader = UiFactory.Text(header, "", Theme.CardTitleSize, Theme.Text, TextAlignment.UpperLeft, FontWeight.Bold);
            item.txtHeader.LineSpacing = 1.3f;
            var size = UiFactory.Rect("Size", row, TopLeft, TopRight, TopLeft, new Vector2(textLeft, -132), new Vector2(-textLeft - 32, 48));
            item.txtSize = UiFactory.Text(size, "", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleLeft);
            item.txtSize.Wrap = false;

            var notice = UiFactory.Rect("Update Notice", row, TopRight, TopRight, TopRight, new Vector2(-24, -128), new Vector2(380, 56));
            UiFactory.Fill(notice, Theme.Error, Theme.Pill(56));
            // The notice has a button of its own inside the tappable row, so a tap on it is
            // handled separately from a tap on the row. The item receives the object, through
            // which the button can be reached.
            notice.SceneObject.AddComponent<Button>().TargetGraphic = notice.SceneObject.GetComponent<Image>();
            UiFactory.Text(UiFactory.Stretch("Text", notice), UPDATE, 24, Color.White, weight: FontWeight.Bold).Wrap = false;
            item.updateNotify = notice.SceneObject;

            // The bottom strip: the content kind while collapsed, the actions while expanded.
            var strip = UiFactory.Rect("Strip", row, BottomLeft, BottomRight, BottomLeft, new Vector2(textLeft, 28), new Vector2(-textLeft - 24, 96));
            var lower = UiFactory.Stretch("Lower Bar", strip);
            lower.SceneObject.AddComponent<OpacityGroup>();
            var moreIcon = UiFactory.Rect("Icon", lower, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48));
            UiFactory.Icon(moreIcon, "play_arrow", 44, Theme.Brand);
            var more = UiFactory.Rect("Show Actions", lower, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(-64, 0));
            UiFactory.Text(more, SHOW_ACTIONS, Theme.CaptionSize, Theme.Brand, TextAlignment.MiddleLeft, FontWeight.Bold).Wrap = false;
            item.lowerBar = lower.SceneObject;

            // Fills the same strip as the lower bar, so the two are meant to alternate. It starts
            // transparent and inactive, which makes collapsed the initial state; expanding needs
            // both undone. The groups on each allow them to be faded separately.
            var detail = UiFactory.Stretch("Detail", strip);
            detail.SceneObject.AddComponent<OpacityGroup>().Alpha = 0f;
            var actions = UiFactory.Stretch("Actions", detail);
            item.controlGroup1 = actions.SceneObject;
            item.btnPlay = ActionButton("Play Button", actions, "play_arrow", PLAY, new Vector2(0, 0), 240, Theme.Brand);
            // Play covers 0 to 240, and delete starts at 264 after a gap of 24, ending at 564. The
            // strip is the row's width less 336, so both fit without overflowing once a row is at
            // least 900 wide.
            item.btnDelete = ActionButton("Delete Button", actions, "delete", DELETE, new Vector2(264, 0), 300, Theme.Error);
            item.grpListDetail = detail.SceneObject;
            detail.SceneObject.SetActive(false);

            // While inactive, the template is skipped by the layout group and takes no space in
            // the list, although it is a child of the content. A copy made from it would start
            // inactive too and need activating.
            row.SceneObject.SetActive(false);
            return item;
        }

        /// <summary>A pill with an icon and a word, on the left of the strip.</summary>
        private static Button ActionButton(string name, RectTransform parent, string icon, string text, Vector2 position, float width, Color color)
        {
            // Pivoted at the middle of the left edge, so position.x is where the pill begins, not
            // its centre. The height of 96 fills the strip and matches the pill shape.
            var rt = UiFactory.Rect(name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), position, new Vector2(width, 96));
            var image = UiFactory.Fill(rt, color, Theme.Pill(96));
            var button = rt.SceneObject.AddComponent<AButton>();
            button.TargetGraphic = image;
            var iconRect = UiFactory.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(56, 0), new Vector2(56, 56));
            UiFactory.Icon(iconRect, icon, 48, Color.White);
            var label = UiFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(-88, 0));
            UiFactory.Text(label, text, Theme.CaptionSize, Color.White, weight: FontWeight.Bold).Wrap = false;
            return button;
        }

        /// <summary>A round icon button on a translucent dark disc, as controls over the camera picture are.</summary>
        private static Button FloatingButton(string name, RectTransform parent, string icon, Vector2 anchor, Vector2 position)
        {
            var button = UiFactory.IconButton<AButton>(name, parent, icon, anchor, position, Theme.CameraControl, Color.White);
            var shadow = UiFactory.Stretch("Shadow", button.RectTransform);
            // Extends the shadow 18 to each side, 24 below and 12 above. It grows by 36 in both
            // directions but is shifted 6 downwards, as if lit from above. Its RaycastTarget is
            // turned off so the overhang does not enlarge the touch area.
            shadow.OffsetMin = new Vector2(-18, -24);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(Button / 2)).RaycastTarget = false;
            // Moved ahead of its siblings so that the button's other children are drawn over the
            // shadow.
            shadow.SetAsFirstSibling();
            return button;
        }
    }

    /// <summary>Gives the update badge a short spring each time it appears, so a new count catches the eye.</summary>
    public class BadgePop : Component
    {
        /// <summary>
        /// Runs on each change from inactive to active. Writing a new count while the badge is
        /// already showing does not replay the spring; the object has to be switched off and on
        /// again for that.
        /// </summary>
        protected override void OnEnable() => UItility.ClickScale(Transform, -0.15f);
    }
}
