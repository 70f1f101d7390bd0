/*
 * Builds the AR page's object tree in code and wires it to an ARController, which receives the
 * session, managers, panels, texts and buttons through its fields. Build runs first to last: the
 * AR rig, the canvas with its content column, the controller, then the parts from the private
 * builders. Some builders return a piece that Build assigns; the bottom bar and the screenshot
 * preview take the controller and fill in several fields themselves. Creation order matters
 * throughout, since later siblings draw over earlier ones. Parts that wait for an event start
 * inactive, and showing them is left to code outside this class.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage.UI;
using Orv.Scripts;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The AR mode page: the camera picture across the window, the scan hint, the bottom bar with the
    /// draggable thumbnail and the placed item's details, the capture button, the screenshot preview,
    /// the item viewer for recognised posters, and the place pointer on the floor.
    /// </summary>
    public static class ARModePageScene
    {
        public const string SCAN_HINT = "ส่องกล้องไปที่พื้น แล้วค่อย ๆ เลื่อนโทรศัพท์ไปมา";
        public const string RECOGNITION_HINT = "ส่องกล้องไปที่ภาพของรายการเพื่อเปิดดู";
        public const string DRAG_TITLE = "ลากภาพไปวางบนพื้น";
        /// <summary>
        /// Tells the visitor to let go once the green circle shows on the floor, so the wording has
        /// to follow the colour of Theme.FloorRing.
        /// </summary>
        public const string DRAG_NOTE = "ปล่อยนิ้วเมื่อเห็นวงกลมสีเขียวบนพื้น";
        /// <summary>
        /// The off label says "move" and the on label "place here": the switch names what the next
        /// tap does, not the state it is in.
        /// </summary>
        public const string MOVE_OFF_TEXT = "ย้ายตำแหน่ง";
        public const string MOVE_ON_TEXT = "วางตรงนี้";
        public const string SCREENSHOT_TITLE = "ภาพหน้าจอ";
        public const string SAVE_TEXT = "บันทึกลงคลังภาพ";

        /// <summary>
        /// Canvas units against the 1080-wide reference, as are the other sizes here except
        /// PointerDiameter, which is a length in the 3D scene.
        /// </summary>
        public const float BarHeight = 296, BarGap = 32, ThumbnailSize = 208, ControlsGap = 40, ButtonGap = 32;
        public const float MoveToggleWidth = 360, PointerDiameter = 0.5f;

        /// <summary>The controls' row above the bar: the capture button sits left of the centre, the slot right of it is the record button's.</summary>
        public static readonly Vector2 ControlsAnchor = new(0.5f, 0);
        /// <summary>
        /// Works out to x -(112 + 32) / 2 = -72 and y 32 + 296 + 40 + 56 = 424. The record button
        /// mirrors it at x 72, so the centres are 144 apart and the 112-wide buttons keep the
        /// 32-unit gap.
        /// </summary>
        public static readonly Vector2 CaptureButtonPosition = new(-(Theme.IconButtonSize + ButtonGap) / 2, BarGap + BarHeight + ControlsGap + Theme.IconButtonSize / 2);
        /// <summary>
        /// Must stay below CaptureButtonPosition: static fields are initialised in the order they
        /// are written, and above it this would read a Y of 0.
        /// </summary>
        public static readonly Vector2 RecordButtonPosition = new((Theme.IconButtonSize + ButtonGap) / 2, CaptureButtonPosition.Y);

        /// <summary>The translucent dark disc of the AR screens' controls.</summary>
        private static readonly Color HintPill = Color.Black.WithAlpha(0.6f);

        /// <summary>
        /// Anchor points as fractions of the parent, with y counted upwards: 0 is the bottom edge
        /// and 1 the top.
        /// </summary>
        private static readonly Vector2 Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0), TopLeft = new(0, 1);

        /// <summary>
        /// Needs a current host, since RequireCurrent is the first call and the room's posters and
        /// the sound sprite are looked up through that host.
        /// </summary>
        public static void Build()
        {
            var host = Host.RequireCurrent();
            var rig = ArRig.Create();
            // The walking keys' hint goes under the back button, clear of the bottom bar.
            rig.Camera.SceneObject.GetComponent<SimulatedDeviceControls>().HintTop = Theme.ScreenMargin + Theme.IconButtonSize + 24;
            rig.Camera.SceneObject.AddComponent<ScreenshotCapturer>();
            var images = rig.AddTrackedImages();
            // Image tracking starts switched off. The controller gets the manager and the
            // reference library separately below, so tracking has to be enabled after this.
            images.Enabled = false;

            UiFactory.Prompt();
            var canvas = UiFactory.Canvas("Canvas");
            canvas.SceneObject.AddComponent<MatchWideWindow>();
            // The hints, bar, buttons and viewer go in this column, while the preview and the back
            // button hang from the canvas itself and so aren't bound to the column's width.
            var column = UiFactory.Stretch("Column", canvas);

            var controller = new SceneObject("AR Controller").AddComponent<ARController>();
            controller.m_ARSession = rig.Session;
            controller.m_ARTrackedImageManager = images;
            controller.m_ARPointCloudManager = rig.PointClouds;
            controller.m_ARRaycastManager = rig.Raycasts;
            controller.m_ReferenceLibrary = ArCameraSetup.RoomPosterLibrary(host, ArCameraSetup.RoomFolder(host), "item");
            controller.m_ARPlacePointer = PlacePointer();
            // Parented to the controller, so the template lives and goes with it.
            controller.m_SoundSymbol = SoundSymbol(host, controller.Transform);

            controller.textQuietMessage = QuietLine(column);
            controller.panelScanGround = ScanHint(column);
            controller.panelRecognitionHint = RecognitionHint(column);
            BuildBottomBar(controller, column);
            controller.btnScreenCap = UiFactory.IconButton<AButton>("Capture Button", column, "photo_camera", ControlsAnchor, CaptureButtonPosition, Theme.CameraControl, Color.White);
            RecordButtonBuilder.Build(column, ControlsAnchor, RecordButtonPosition);

            // Created last in the column, so the open viewer covers the hints, the bar and the
            // capture and record buttons.
            var viewer = ObjectViewerPanelBuilder.Build(column, requireBackButton: false, saveToPageHistory: false);
            // No header on this page: the viewer takes the whole window, under the floating back button.
            viewer.RectTransform.OffsetMax = Vector2.Zero;

            BuildScreenshotPreview(controller, canvas);
            // 48 + 112 / 2 puts the centre 104 units in from the left and the top, which leaves a
            // 48-unit margin around the button.
            var back = UiFactory.IconButton<AButton>("Back Button", canvas, "arrow_back", TopLeft,
                new Vector2(Theme.ScreenMargin + Theme.IconButtonSize / 2, -Theme.ScreenMargin - Theme.IconButtonSize / 2), Theme.CameraControl, Color.White);
            back.SceneObject.AddComponent<BackButton>();
            // The preview lies over everything but the back button.
            back.Transform.SetAsLastSibling();
        }

        /// <summary>The ring that lies on the floor under the dragged thumbnail; hidden until then.</summary>
        private static Transform PlacePointer()
        {
            // An empty parent carries the position and the ring below it carries the turn, lift
            // and scale, so the pointer can be moved without undoing any of them.
            var pointer = new SceneObject("Place Pointer");
            var ring = new SceneObject("Ring", pointer.Transform);
            // A quad stands in the x-y plane; turned a quarter about x it lies on the floor.
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            // A slight lift off the floor; two surfaces in the same plane would flicker as they
            // compete for depth.
            ring.Transform.LocalPosition = new Vector3(0, 0.002f, 0);
            // The scale sets the whole quad, not the visible ring. The ring's stroke ends 119
            // pixels from the centre of a 256-pixel texture, so on a one-by-one quad it shows
            // about 0.46 across.
            ring.Transform.LocalScale = new Vector3(PointerDiameter, PointerDiameter, 1);
            ring.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
            // Unlit keeps the green the same in any room light, double-sided shows the ring
            // whichever way the turned quad faces, and blending is needed for its faint fill and
            // clear corners.
            ring.AddComponent<MeshRenderer>().Material = new Material("Place Pointer")
            {
                Unlit = true, DoubleSided = true, AlphaMode = AlphaMode.Blend, MainTexture = Theme.FloorRing().Texture,
            };
            pointer.SetActive(false);
            return pointer.Transform;
        }

        /// <summary>The sound symbol on a quad of the sprite's pixel size, as a placed sound shows; inactive, for cloning.</summary>
        private static SceneObject SoundSymbol(Host host, Transform parent)
        {
            var symbol = new SceneObject("Sound Symbol", parent);
            symbol.SetActive(false);
            // Relies on BuiltInResources.Register having run for this host's store. Should the
            // load give null, the material gets no texture and the page is still built.
            var sprite = host.Resources.Load<Sprite>(BuiltInResources.SOUND_SPRITE);
            // One scene unit for each sprite pixel, 512 by 512: a pixel size and not a room size,
            // so the clone's size in the room depends on the scaling applied when it is placed.
            symbol.Transform.LocalScale = new Vector3(BuiltInResources.SOUND_SPRITE_SIZE, BuiltInResources.SOUND_SPRITE_SIZE, 1);
            symbol.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
            symbol.AddComponent<MeshRenderer>().Material = new Material("Sound Symbol")
            {
                Unlit = true, DoubleSided = true, AlphaMode = AlphaMode.Blend, MainTexture = sprite?.Texture,
            };
            return symbol;
        }

        /// <summary>
        /// A pill for short messages. It returns the label, while the object that is switched off
        /// is the label's grandparent or parent pill, so setting the text alone shows nothing: the
        /// pill has to be activated as well.
        /// </summary>
        private static Label QuietLine(RectTransform column)
        {
            var line = UiFactory.Rect("Quiet Line", column, Centre, Centre, Centre, Vector2.Zero, new Vector2(880, 112));
            // The pill's height must match the rectangle's 112 for its ends to be half circles.
            // Raycasts are off so that touches pass through to whatever lies beneath, as on the
            // other hints.
            UiFactory.Fill(line, HintPill, Theme.Pill(112)).RaycastTarget = false;
            var label = UiFactory.Text(UiFactory.Stretch("Text", line), "", Theme.BodySize, Color.White);
            label.RaycastTarget = false;
            line.SceneObject.SetActive(false);
            return label;
        }

        /// <summary>A dark card with a phone sweeping over a floor, and the line asking for a scan.</summary>
        private static UIPanel ScanHint(RectTransform column)
        {
            // This card is left active, unlike the recognition hint, so it shows from the start
            // unless the controller hides it.
            var hint = UiFactory.Rect("Scan Hint", column, Centre, Centre, Centre, new Vector2(0, -40), new Vector2(820, 500));
            UiFactory.Fill(hint, HintPill, Theme.RoundedRect()).RaycastTarget = false;
            var floor = UiFactory.Rect("Floor", hint, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(480, 200));
            UiFactory.Fill(floor, Color.White, Theme.ScanFloor()).RaycastTarget = false;
            // The floor drawing has no slicing border and is made at 480 by 200, the size of this
            // rectangle, so the simple type shows it whole and undistorted.
            floor.SceneObject.GetComponent<Image>().Type = ImageType.Simple;

            // The phone spans 50 to 210 units below the card's top and the floor 170 to 370, so
            // they overlap by 40; the phone must be created second to stand in front.
            var phone = UiFactory.Rect("Phone", hint, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -130), new Vector2(160, 160));
            UiFactory.Icon(phone, "smartphone", 150, Color.White).RaycastTarget = false;
            // Sweeps from side to side, tilting as it goes, the way a visitor scans.
            var sweep = phone.SceneObject.AddComponent<SinMove>();
            sweep.deltaAnchoredPosition = new Vector2(150, 0);
            sweep.sinTimeSpeed = 2.4f;
            var tilt = phone.SceneObject.AddComponent<SinRotate>();
            tilt.deltaEulerAngles = new Vector3(0, 0, -12);
            // Equal to the sweep's speed so that tilt and movement stay in step; changing one
            // alone would let them drift apart.
            tilt.sinTimeSpeed = 2.4f;

            // The anchors stretch across the card, so the negative width means 64 less than the
            // parent: 820 - 64 = 756.
            var text = UiFactory.Rect("Text", hint, new Vector2(0, 0), new Vector2(1, 0), Bottom, new Vector2(0, 32), new Vector2(-64, 112));
            UiFactory.Text(text, SCAN_HINT, Theme.BodySize, Color.White).RaycastTarget = false;
            return hint.SceneObject.AddComponent<UIPanel>();
        }

        /// <summary>A dark pill low on the screen: a frame sign that closes on a poster, and the line saying what to aim at.</summary>
        private static UIPanel RecognitionHint(RectTransform column)
        {
            // Occupies 200 to 328 units above the foot, within the band from 32 to 328 where the
            // bottom bar lies, so the two would overlap if shown together.
            var hint = UiFactory.Rect("Recognition Hint", column, Bottom, Bottom, Bottom, new Vector2(0, 200), new Vector2(900, 128));
            UiFactory.Fill(hint, HintPill, Theme.Pill(128)).RaycastTarget = false;
            var icon = UiFactory.Rect("Frame", hint, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(84, 0), new Vector2(88, 88));
            UiFactory.Icon(icon, "center_focus_weak", 80, Color.White).RaycastTarget = false;
            icon.SceneObject.AddComponent<SinRotate>().deltaEulerAngles = new Vector3(0, 0, 8);
            var text = UiFactory.Stretch("Text", hint);
            // The icon is centred at 84 and 88 wide, so it ends at 128; starting the text at 148
            // leaves 20 between them.
            text.OffsetMin = new Vector2(148, 0);
            text.OffsetMax = new Vector2(-40, 0);
            var label = UiFactory.Text(text, RECOGNITION_HINT, Theme.BodySize, Color.White, TextAlignment.MiddleLeft);
            label.Wrap = false;
            label.RaycastTarget = false;
            hint.SceneObject.SetActive(false);
            return hint.SceneObject.AddComponent<UIPanel>();
        }

        /// <summary>The white sheet at the foot: the thumbnail to drag while nothing is placed, then the item's title, text and move switch.</summary>
        private static void BuildBottomBar(ARController controller, RectTransform column)
        {
            // 1080 - 2 x 32 = 1016. The width is fixed, so it doesn't grow with the column in a
            // wider window.
            float width = Theme.ReferenceResolution.X - 2 * BarGap;
            var bar = UiFactory.Card("Bottom Bar", column, Bottom, Bottom, Bottom, new Vector2(0, BarGap), new Vector2(width, BarHeight));
            controller.panelBottomBar = bar.SceneObject.AddComponent<UIPanel>();
            bar.SceneObject.SetActive(false);

            // This panel and the detail panel below both fill the bar, so one should show at a
            // time; this one starts active and the detail inactive.
            var drag = UiFactory.Stretch("Dragable Icon", bar);
            controller.panelDragableIcon = drag.SceneObject.AddComponent<UIPanel>();
            // The slot reaches from 28 to 236 and the texts begin at 28 + 208 + 40 = 276, so a new
            // ThumbnailSize moves both.
            var slot = UiFactory.Rect("Thumbnail Slot", drag, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(28 + ThumbnailSize / 2, 0), new Vector2(ThumbnailSize, ThumbnailSize));
            UiFactory.Fill(slot, Theme.Divider, Theme.RoundedRect(24)).RaycastTarget = false;
            controller.m_ContentThumbnail = Thumbnail(slot);
            var texts = UiFactory.Stretch("Texts", drag);
            texts.OffsetMin = new Vector2(28 + ThumbnailSize + 40, 32);
            texts.OffsetMax = new Vector2(-40, -32);
            // The title sits at the bottom of the upper half and the note hangs 8 units below the
            // middle, so the pair stays centred in the bar however many lines the note takes
            // within its half.
            var title = UiFactory.Rect("Title", texts, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
            UiFactory.Text(title, DRAG_TITLE, Theme.CardTitleSize, Theme.Text, TextAlignment.LowerLeft, FontWeight.Bold).RaycastTarget = false;
            var note = UiFactory.Rect("Note", texts, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(0, -8));
            UiFactory.Text(note, DRAG_NOTE, Theme.CaptionSize, Theme.SecondaryText, TextAlignment.UpperLeft).RaycastTarget = false;
            // The thumbnail is drawn over the bar's texts while it glides home.
            controller.m_ContentThumbnail.Transform.Parent.SetAsLastSibling();

            var detail = UiFactory.Stretch("Bottom Detail", bar);
            controller.panelBottomDetail = detail.SceneObject.AddComponent<UIPanel>();
            var words = UiFactory.Stretch("Texts", detail);
            words.OffsetMin = new Vector2(48, 32);
            // Reserves room for the switch, which spans 32 to 392 units from the right edge; 360 +
            // 72 = 432 leaves a gap of 40 and 536 for the words.
            words.OffsetMax = new Vector2(-(MoveToggleWidth + 72), -32);
            var titleRect = UiFactory.Rect("Title", words, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 64));
            controller.textTitle = UiFactory.Text(titleRect, "", Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            controller.textTitle.Wrap = false;
            var descRect = UiFactory.Stretch("Description", words);
            // The title is 64 tall, so the description starts 8 units beneath it.
            descRect.OffsetMax = new Vector2(0, -72);
            controller.textDesc = UiFactory.Text(descRect, "", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.UpperLeft);
            // Clips a long description at its rectangle, which would otherwise run out over the
            // edge of the bar.
            descRect.SceneObject.AddComponent<RectMask>();
            controller.togMoveContent = ViewerPageScenes.PillToggle("Move Content", detail, new Vector2(1, 0.5f), new Vector2(-(MoveToggleWidth / 2 + 32), 0), MoveToggleWidth,
                ("open_with", MOVE_OFF_TEXT), ("place", MOVE_ON_TEXT));
            detail.SceneObject.SetActive(false);
        }

        /// <summary>A white rounded card holding the item's picture, centred in its slot.</summary>
        private static ContentThumbnail Thumbnail(RectTransform slot)
        {
            // As large as its slot, so at rest it hides the slot's grey square, which shows again
            // once the card is dragged away.
            var card = UiFactory.Card("Content Thumbnail", slot, Centre, Centre, Centre, Vector2.Zero, new Vector2(ThumbnailSize, ThumbnailSize));
            var picture = UiFactory.Stretch("Picture Area", card);
            picture.OffsetMin = new Vector2(10, 10);
            picture.OffsetMax = new Vector2(-10, -10);
            MuseumScreenParts.Thumbnail(picture, card.SceneObject, Theme.Surface);
            // The component goes on the card and not on the picture, so the frame and the picture
            // move as one.
            return card.SceneObject.AddComponent<ContentThumbnail>();
        }

        /// <summary>The preview over a scrim: the picture taken, the save button, and a quiet line should the gallery refuse it.</summary>
        private static void BuildScreenshotPreview(ARController controller, RectTransform canvas)
        {
            var root = UiFactory.Stretch("Screenshot Preview", canvas);
            UiFactory.Fill(UiFactory.Stretch("Scrim", root), Color.Black.WithAlpha(Theme.ScrimAlpha));
            var card = UiFactory.Card("Sheet", root, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
            // The sheet stops 280 units below the top while the back button ends at 160, so the
            // button stays clear of it.
            card.OffsetMin = new Vector2(Theme.ScreenMargin, Theme.ScreenMargin + 96);
            card.OffsetMax = new Vector2(-Theme.ScreenMargin, -(2 * Theme.ScreenMargin + Theme.IconButtonSize + 72));

            var title = UiFactory.Rect("Title", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-96, 96));
            UiFactory.Text(title, SCREENSHOT_TITLE, Theme.HeadingSize, Theme.Text, weight: FontWeight.Bold).Wrap = false;

            var area = UiFactory.Stretch("Picture Area", card);
            // From the sheet's foot upwards: buttons from 40 to 152, the failure line from 160 to
            // 216, the picture from 224. The failure line has its own space, so showing it moves
            // nothing.
            area.OffsetMin = new Vector2(40, 40 + Theme.IconButtonSize + 72);
            area.OffsetMax = new Vector2(-40, -136);
            var picture = UiFactory.Stretch("Screenshot", area);
            var fitter = picture.SceneObject.AddComponent<AspectRatioFitter>();
            // The whole picture stays visible inside the area. On a 1080 by 1920 canvas the area
            // is 904 by 1136, so 9:16 gives 639 by 1136; a screenshot of another shape needs this
            // ratio set to its own or it is stretched.
            fitter.AspectMode = AspectMode.FitInParent;
            fitter.AspectRatio = 9f / 16f;
            controller.imgScreenshot = picture.SceneObject.AddComponent<RawImage>();

            var failed = UiFactory.Rect("Save Failed", card, new Vector2(0, 0), new Vector2(1, 0), Bottom, new Vector2(0, 40 + Theme.IconButtonSize + 8), new Vector2(-96, 56));
            controller.textSaveFailed = UiFactory.Text(failed, "", Theme.CaptionSize, Theme.Error);
            // Starts hidden and empty; the controller holds the label and has to set the text and
            // activate it.
            failed.SceneObject.SetActive(false);

            var row = UiFactory.Rect("Buttons", card, new Vector2(0, 0), new Vector2(1, 0), Bottom, new Vector2(0, 40), new Vector2(0, Theme.IconButtonSize));
            controller.btnSaveSS = UiFactory.PillButton("Save Button", row, SAVE_TEXT, Vector2.Zero, 560);
            controller.btnSaveSS.SceneObject.AddComponent<PressSpring>();

            // The panel is the root with the scrim, not the sheet, so hiding it removes the dark
            // layer as well.
            controller.panelScreenshot = root.SceneObject.AddComponent<UIPanel>();
            root.SceneObject.SetActive(false);
        }
    }
}
