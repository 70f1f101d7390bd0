/*
 * Assembles the panorama page in code: it creates the scene objects, adds their components and
 * fills in the components' fields, while later behaviour runs in those components. Build makes the
 * camera and sphere first, then the canvas and its column, and passes the column and the
 * PanoramaManager to the section builders, which store the controls they make in the manager's
 * fields. The order of creation matters, because later siblings are drawn over earlier ones. Floor
 * maps are the exception to building up front: the sheet receives a callback that makes a map's
 * group when it is invoked. The static members are constants and readonly values, so the builders
 * share nothing except the objects passed between them.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Panorama;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The panorama page: the camera inside the picture sphere, markers over it, the header with back
    /// and home, the map button, the side lists at the bottom and the floor-map sheet.
    /// </summary>
    public static class PanoramaPageScene
    {
        public const float START_FIELD_OF_VIEW = 90f;
        public const float SPHERE_RADIUS = 50f;
        /// <summary>
        /// Sets both the sheet's height and how far down it is parked, so a change here moves the
        /// hidden position along with it.
        /// </summary>
        public const float MAP_SHEET_HEIGHT = 1200f;
        /// <summary>
        /// Folding the list slides it down by the difference, 470 - 132 = 338 units, which leaves
        /// the 132-unit tab row on screen. The same 132 is the top inset of the two lists, so tabs
        /// and cards do not overlap.
        /// </summary>
        public const float LIST_HEIGHT = 470f, LIST_TAB_ROW = 132f;

        /// <summary>
        /// Passed as anchor minimum, anchor maximum and pivot together, it centres a rectangle on
        /// its parent.
        /// </summary>
        private static readonly Vector2 Half = new(0.5f, 0.5f);
        /// <summary>
        /// The header band uses this alpha as it stands; the name pills and the failure note copy
        /// the colour with alpha 0.7.
        /// </summary>
        private static readonly Color Scrim = Color.Black.WithAlpha(0.45f);

        public static void Build()
        {
            var camera = UiFactory.MainCamera();
            camera.FieldOfView = START_FIELD_OF_VIEW;
            camera.BackgroundColor = Color.FromHex("#1F1F1F");
            var controller = camera.SceneObject.AddComponent<PanoramaRotationController>();
            controller.m_MainCamera = camera;
            var manager = camera.SceneObject.AddComponent<PanoramaManager>();
            manager.m_PanoramaSphere = BuildSphere();

            // As on the other pages: the canvas scales between width and height in a wide window, and the
            // page keeps to a centred column; only the header's scrim runs across the whole window.
            var canvas = UiFactory.Canvas("Panorama Canvas");
            // The band hangs on the canvas and the header's controls on the column, so the dark
            // strip spans the window while the buttons keep to the column. Its zero width is
            // relative to the stretched anchors and means the full width of the canvas.
            var band = UiFactory.Rect("Header Band", canvas, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(band, Scrim);
            var column = UiFactory.Stretch("Column", canvas);
            column.SceneObject.AddComponent<WideWindowColumn>().scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            // Markers stand where their directions meet the screen, wherever the column lies.
            var markers = UiFactory.Stretch("Markers", column);
            // The marker layer is the column's first child, so the header, side list, failure note
            // and map sheet created below are drawn over the markers.
            manager.m_MarkerTemplate = BuildMarkerTemplate(markers);

            // Null when there is no current page or the page carries no such key. The header and
            // the map sheet both take the value as it is, so code that uses it has to accept null.
            var panoId = PageManager.CurrentPage?.GetData<string>(PanoramaManager.PANO_ID_KEY, null);
            BuildHeader(column, manager, panoId);
            manager.m_panoramaMapButton = UiFactory.IconButton("Map Button", column, "map", new Vector2(1, 1),
                new Vector2(-Theme.ScreenMargin - Theme.IconButtonSize / 2, -Theme.HeaderHeight - 32 - Theme.IconButtonSize / 2), Theme.Surface, Theme.Brand);
            manager.m_panoramaMapButton.SceneObject.AddComponent<PressSpring>();
            BuildSideList(column, manager);
            BuildFailureNote(column, manager);
            manager.m_panoramaMapmanager = BuildMapSheet(column, panoId);
            // The header's own back button closes the viewer first: the viewer is an overlay panel.
            ObjectViewerPanelBuilder.Build(column, requireBackButton: false);

            UiFactory.Prompt();
        }

        private static PanoramaSphere BuildSphere()
        {
            var obj = new SceneObject("Panorama Sphere");
            // The camera sits inside the sphere, so the mesh has to face inwards; an ordinary
            // outward sphere would have its faces turned away from the viewer.
            obj.AddComponent<MeshFilter>().Mesh = SphereMesh.CreateInward(SPHERE_RADIUS);
            var renderer = obj.AddComponent<MeshRenderer>();
            // Unlit shows the picture's own colours without scene lighting, and Blend lets the
            // material's alpha take effect, which an opaque material would ignore.
            renderer.Material = new Material("Panorama") { Unlit = true, AlphaMode = AlphaMode.Blend };
            var sphere = obj.AddComponent<PanoramaSphere>();
            sphere.m_Renderer = renderer;
            return sphere;
        }

        // ---------------------------------------------------------------- markers

        private static PanoramaMarker BuildMarkerTemplate(RectTransform parent)
        {
            // Both anchors are at the parent's bottom-left corner, so an anchored position counts
            // from that corner, and the centred pivot puts the marker's middle on the point.
            // Stretched or centred anchors would change what the position means.
            var root = UiFactory.Rect("Marker Template", parent, Vector2.Zero, Vector2.Zero, Half, Vector2.Zero, new Vector2(150, 150));
            // This fully transparent fill is the marker's touch area. The images of both looks
            // have RaycastTarget off, so a tap on them falls through to this one and reaches the
            // button.
            var hit = UiFactory.Fill(root, Color.White.WithAlpha(0f));
            var button = root.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            var marker = root.SceneObject.AddComponent<PanoramaMarker>();

            // Both looks are built into the one template, this one for walking on and the next for
            // an item, each with its own title pill. The marker component receives the two roots
            // separately, so one can be shown without the other.
            var walk = UiFactory.Stretch("Walk Look", root);
            UiFactory.Fill(walk, Color.White.WithAlpha(0.4f), Theme.Circle(150)).RaycastTarget = false;
            var disc = UiFactory.Rect("Disc", walk, Half, Half, Half, Vector2.Zero, new Vector2(116, 116));
            UiFactory.Fill(disc, Theme.Brand, Theme.Circle(116)).RaycastTarget = false;
            UiFactory.Icon(UiFactory.Stretch("Icon", disc), "directions_walk", 68, Color.White);
            marker.m_WalkLook = walk.SceneObject;
            marker.m_WalkTitle = NamePill(walk);

            var item = UiFactory.Stretch("Item Look", root);
            UiFactory.Fill(item, Color.White, Theme.RoundedRect(32)).RaycastTarget = false;
            var thumb = UiFactory.Rect("Thumbnail", item, Half, Half, Half, Vector2.Zero, new Vector2(130, 130));
            var raw = thumb.SceneObject.AddComponent<RawImage>();
            // No texture is set here, so the thumbnail is a plain divider-coloured square until
            // one is assigned. The colour also tints a texture, so it has to be white for a
            // picture to show its true colours.
            raw.Color = Theme.Divider;
            raw.RaycastTarget = false;
            var badge = UiFactory.Rect("Badge", item, Vector2.One, Vector2.One, Half, new Vector2(-10, -10), new Vector2(56, 56));
            UiFactory.Fill(badge, Theme.Brand, Theme.Circle(56)).RaycastTarget = false;
            UiFactory.Icon(UiFactory.Stretch("Icon", badge), "info", 40, Color.White);
            marker.m_ItemLook = item.SceneObject;
            marker.m_ItemThumbnail = raw;
            marker.m_ItemTitle = NamePill(item);
            return marker;
        }

        /// <summary>A dark pill under a marker, as wide as its one line of text.</summary>
        private static Label NamePill(RectTransform parent)
        {
            // The pill is pinned to the middle of its parent's bottom edge and hangs 16 units
            // below it. The width of 200 is a starting value that the size fitter replaces; the
            // height of 64 stays, as no vertical fit is set.
            var pill = UiFactory.Rect("Name", parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, 64));
            UiFactory.Fill(pill, Scrim with { A = 0.7f }, Theme.Pill(64)).RaycastTarget = false;
            var row = pill.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Padding = new Padding(28, 28, 6, 6);
            row.ChildForceExpandWidth = false;
            row.ChildAlignment = TextAlignment.MiddleCenter;
            // The width becomes the text's preferred width plus 28 units of padding on either
            // side, so a 144-unit text gives a 200-unit pill. The pivot is in the middle, so the
            // pill grows equally both ways and stays centred under the marker.
            pill.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            var text = SceneObject.CreateUi("Text", pill).RectTransform;
            var label = UiFactory.Text(text, "", Theme.CaptionSize, Color.White, weight: FontWeight.Bold);
            // With wrapping on, a long name could break into a second line, which the fixed pill
            // height has no room for.
            label.Wrap = false;
            label.LineSpacing = 1.3f;
            return label;
        }

        // ---------------------------------------------------------------- header

        private static void BuildHeader(RectTransform canvas, PanoramaManager manager, string panoId)
        {
            // Despite the parameter's name, Build passes the column here, so the header is as wide
            // as the column and not the window.
            var header = UiFactory.Rect("Header", canvas, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            var title = UiFactory.Stretch("Title", header);
            // The same inset is used left and right: margin, button and a gap of 24. That keeps
            // the title clear of both buttons and centred in the header, so a change to one side
            // needs the same change to the other.
            title.OffsetMin = new Vector2(Theme.ScreenMargin + Theme.IconButtonSize + 24, 0);
            title.OffsetMax = new Vector2(-(Theme.ScreenMargin + Theme.IconButtonSize + 24), 0);
            var label = UiFactory.Text(title, Title(panoId), Theme.HeadingSize, Color.White, weight: FontWeight.Bold);
            label.Wrap = false;
            label.LineSpacing = 1.3f;

            var back = UiFactory.IconButton("Back Button", header, "arrow_back", new Vector2(0, 0.5f), new Vector2(Theme.ScreenMargin + Theme.IconButtonSize / 2, 0), Color.White.WithAlpha(0.18f), Color.White);
            back.SceneObject.AddComponent<BackButton>();
            back.SceneObject.AddComponent<PressSpring>();
            var home = UiFactory.IconButton("Home Button", header, "home", new Vector2(1, 0.5f), new Vector2(-Theme.ScreenMargin - Theme.IconButtonSize / 2, 0), Color.White.WithAlpha(0.18f), Color.White);
            home.SceneObject.AddComponent<HomeButton>();
            home.SceneObject.AddComponent<PressSpring>();
            manager.m_HomeButton = home.SceneObject;
        }

        /// <summary>The hall's name when a floor map knows it, else the museum whose panorama it is, else a plain title.</summary>
        private static string Title(string panoId)
        {
            if (PanoramaFloorPlans.HallName(panoId) is { } hall) return hall;
            var museum = DataManager.GetAllMuseums().Find(m => m.pano_id == panoId);
            // The pattern fails for a missing museum, a missing link in the chain and an empty
            // name alike, and all of these end in the plain title.
            return museum?.@ref?.spec?.name is { Length: > 0 } name ? name : "ชมห้องจัดแสดง 360°";
        }

        // ---------------------------------------------------------------- side lists

        private static void BuildSideList(RectTransform canvas, PanoramaManager manager)
        {
            var panel = UiFactory.Rect("Marker List", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, LIST_HEIGHT));
            var sheet = UiFactory.Stretch("Sheet", panel);
            // The sheet runs 60 units past the panel's lower edge, which puts its 40-unit rounded
            // bottom corners below the screen; the list looks square at the bottom and rounded at
            // the top.
            sheet.OffsetMin = new Vector2(0, -60);
            UiFactory.Fill(sheet, Theme.Surface, Theme.RoundedRect(40));
            var slide = panel.SceneObject.AddComponent<PanelSlidePosition>();
            slide.showPosition = Vector2.Zero;
            // Works out at -(470 - 132) = -338. The panel is anchored to the bottom edge, so it
            // sinks by that much and its top 132 units stay visible.
            slide.hidePosition = new Vector2(0, -(LIST_HEIGHT - LIST_TAB_ROW));
            slide.isAtHidePosition = false;
            manager.m_PanoMarkerList = panel.SceneObject;

            // With anchors stretched across the parent, a width of minus two margins means the
            // parent's width less one margin on each side. The same notation is used for the
            // titles and rows of the map sheet.
            var tabs = UiFactory.Rect("Tabs", panel, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-2 * Theme.ScreenMargin, 92));
            var group = tabs.SceneObject.AddComponent<ToggleGroup>();
            var artifacts = ListContent(panel, "Artifact List");
            var sites = ListContent(panel, "Site List");
            // Each tab is tied to its list's viewport and not to the content row, so switching
            // tabs also takes the empty-list line and the scroll area along.
            manager.m_ToggleArtifact = TabToggle(tabs, "Artifacts Tab", "โบราณวัตถุ", 0, group, artifacts.viewport.SceneObject, isOn: true);
            manager.m_ToggleSite = TabToggle(tabs, "Sites Tab", "แหล่งเรียนรู้และภูมิปัญญา", 1, group, sites.viewport.SceneObject, isOn: false);
            manager.m_ArtifactContent = artifacts.content;
            manager.m_SiteContent = sites.content;

            var handle = UiFactory.Rect("Collapse", tabs, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(92, 92));
            var handleImage = UiFactory.Fill(handle, Theme.Background, Theme.Circle(92));
            var toggle = handle.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = handleImage;
            // A short landscape window opens with the list folded to its tabs, so the hall stays in view.
            var screen = Host.RequireCurrent().Screen;
            // On means open, and IsWide compares the window with the theme's reference resolution.
            // The value is set before mirror.Toggle is attached below, so this assignment does not
            // itself reach the listener.
            toggle.IsOn = !WideWindowColumn.IsWide(screen.Width, screen.Height, Theme.ReferenceResolution);
            var down = UiFactory.Stretch("Open Icon", handle);
            UiFactory.Icon(down, "expand_more", 56, Theme.Text);
            var up = UiFactory.Stretch("Closed Icon", handle);
            UiFactory.Icon(up, "expand_less", 56, Theme.Text);
            var mirror = handle.SceneObject.AddComponent<ToggleObject>();
            // The icon shows what a tap will do: while the list is open the downward arrow offers
            // to fold it, and while it is folded the upward arrow offers to open it.
            mirror.on = down.SceneObject;
            mirror.off = up.SceneObject;
            toggle.OnValueChanged.AddListener(mirror.Toggle);
            slide.togControl = toggle;

            // One card is built, inside the artifacts row, and given to the manager. The sites row
            // gets none here, although its content is handed over in the same way.
            manager.m_HistoricalItem = BuildListCard(artifacts.content);
        }

        private static (RectTransform viewport, RectTransform content) ListContent(RectTransform panel, string name)
        {
            var viewport = UiFactory.Stretch(name, panel);
            // Insets of 24 below and 132 above leave 470 - 24 - 132 = 314 units of height. The
            // 286-unit cards are centred in that, with 14 units free above and below.
            viewport.OffsetMin = new Vector2(0, 24);
            viewport.OffsetMax = new Vector2(0, -LIST_TAB_ROW);
            // The transparent fill gives the scroll area a surface to catch drags that start in
            // the gaps between cards or beside them.
            UiFactory.Fill(viewport, Color.White.WithAlpha(0f));
            viewport.SceneObject.AddComponent<RectMask>();
            var empty = UiFactory.Stretch("Empty", viewport);
            UiFactory.Text(empty, "ไม่มีรายการในหมวดนี้", Theme.BodySize, Theme.SecondaryText);
            // The row is fixed to the viewport's left edge with its pivot there, so it grows to
            // the right as cards are added and the first card stays at the left margin.
            var content = UiFactory.Rect("Content", viewport, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
            var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Padding = new Padding(Theme.ScreenMargin, Theme.ScreenMargin, 0, 0);
            row.Spacing = 24;
            // Expansion and size control are switched off in both directions, so the layout group
            // positions the cards but leaves their own 230 by 286 size alone.
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
            row.ChildAlignment = TextAlignment.MiddleLeft;
            // The row's width follows its cards, and the scroll range follows the row. Three cards
            // take 3 × 230 + 2 × 24 = 738 units plus the two margins; the row scrolls when that
            // exceeds the viewport.
            content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            var line = viewport.SceneObject.AddComponent<PanoramaEmptyListLine>();
            line.content = content;
            line.emptyLine = empty.SceneObject;
            var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = viewport;
            scroll.Vertical = false;
            return (viewport, content);
        }

        private static Toggle TabToggle(RectTransform tabs, string name, string text, int index, ToggleGroup group, SceneObject page, bool isOn)
        {
            // Widths and positions are fixed for two tabs: the first covers 0 to 260, then comes a
            // gap of 24, and the second covers 284 to 744. Any index other than 0 gets the second
            // place, so a third tab would land on top of it.
            float width = index == 0 ? 260 : 460;
            float x = index == 0 ? 0 : 284;
            var rt = UiFactory.Rect(name, tabs, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 84));
            var off = UiFactory.Fill(rt, Theme.Background, Theme.Pill(84));
            var on = UiFactory.Stretch("On", rt);
            var onImage = UiFactory.Fill(on, Theme.Brand, Theme.Pill(84));
            onImage.RaycastTarget = false;
            var label = UiFactory.Text(UiFactory.Stretch("Text", rt), text, Theme.CaptionSize + 2, Theme.Text, weight: FontWeight.Bold);
            label.Wrap = false;
            label.LineSpacing = 1.3f;
            var toggle = rt.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = off;
            toggle.Graphic = onImage;
            // The state is set before the toggle joins its group and before mirror.Toggle is
            // attached, so neither of these two assignments calls the listener. Exactly one of the
            // two tabs is created with isOn true, as fits a group that keeps one selected.
            toggle.IsOn = isOn;
            toggle.Group = group;
            var mirror = rt.SceneObject.AddComponent<ToggleObject>();
            mirror.on = page;
            mirror.swapColor = label;
            mirror.colorOn = Color.White;
            mirror.colorOff = Theme.Text;
            toggle.OnValueChanged.AddListener(mirror.Toggle);
            return toggle;
        }

        private static PanoramaSideListItem BuildListCard(RectTransform parent)
        {
            // The card's 286 units split into a 190-unit frame at the top, 8 units of space and an
            // 88-unit title at the bottom. A taller title box would run into the frame.
            var rt = UiFactory.Rect("Item Card", parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Half, Vector2.Zero, new Vector2(230, 286));
            var hit = UiFactory.Fill(rt, Color.White.WithAlpha(0f));
            var button = rt.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            rt.SceneObject.AddComponent<PressSpring>();
            var frame = UiFactory.Rect("Frame", rt, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(230, 190));
            UiFactory.Fill(frame, Theme.Divider, Theme.RoundedRect(24)).RaycastTarget = false;
            // At 214 by 174 inside a 230 by 190 frame, the picture leaves an 8-unit border all
            // round.
            var thumb = UiFactory.Rect("Thumbnail", frame, Half, Half, Half, Vector2.Zero, new Vector2(214, 174));
            var raw = thumb.SceneObject.AddComponent<RawImage>();
            raw.Color = Theme.Divider;
            raw.RaycastTarget = false;
            var title = UiFactory.Rect("Title", rt, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 88));
            var label = UiFactory.Text(title, "", Theme.CaptionSize - 2, Theme.Text, TextAlignment.UpperCenter);
            label.LineSpacing = 1.35f;
            var card = rt.SceneObject.AddComponent<PanoramaSideListItem>();
            card.m_Thumbnail = raw;
            card.m_Title = label;
            return card;
        }

        // ---------------------------------------------------------------- a hall that could not be fetched

        public const string FAILURE_TEXT = "ไม่สามารถโหลดห้องจัดแสดงนี้ได้\nตรวจสอบการเชื่อมต่อแล้วลองอีกครั้ง";
        public const string RETRY_TEXT = "ลองอีกครั้ง";

        /// <summary>
        /// A quiet line on a dark pill over the dark page, midway between the header and the open side
        /// list, and a button that asks again.
        /// </summary>
        private static void BuildFailureNote(RectTransform column, PanoramaManager manager)
        {
            // The free area lies between the header at the top and the open list at the bottom, so
            // its middle is off the column's centre by half the difference of their heights. With
            // a 170-unit header, for example, that is (470 - 170) / 2 = 150 units up.
            var note = UiFactory.Rect("Failure Note", column, Half, Half, Half, new Vector2(0, (LIST_HEIGHT - Theme.HeaderHeight) / 2), new Vector2(840, 360));
            UiFactory.Fill(note, Scrim with { A = 0.7f }, Theme.RoundedRect(40));
            var text = UiFactory.Rect("Text", note, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-96, 150));
            UiFactory.Text(text, FAILURE_TEXT, Theme.BodySize, Color.White).LineSpacing = 1.45f;
            var retry = UiFactory.PillButton("Retry Button", note, RETRY_TEXT, new Vector2(0, -210), 400);
            retry.SceneObject.AddComponent<PressSpring>();
            // This method neither hides the note nor attaches a click handler to the button; it
            // hands both to the manager.
            manager.m_FailureNote = note.SceneObject;
            manager.m_RetryButton = retry;
        }

        // ---------------------------------------------------------------- floor maps

        private static PanoramaMapManager BuildMapSheet(RectTransform canvas, string currentPanoId)
        {
            // The sheet starts at y = -1240, its top edge 40 units below the column's bottom. The
            // shadow rises 12 units above the sheet, so the extra 40 keeps that hidden as well.
            var sheet = UiFactory.Rect("Map Sheet", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, -MAP_SHEET_HEIGHT - 40), new Vector2(0, MAP_SHEET_HEIGHT));
            var shadow = UiFactory.Stretch("Shadow", sheet);
            shadow.OffsetMin = new Vector2(-18, -60);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(40)).RaycastTarget = false;
            var surface = UiFactory.Stretch("Surface", sheet);
            surface.OffsetMin = new Vector2(0, -60);
            UiFactory.Fill(surface, Theme.Surface, Theme.RoundedRect(40));

            var title = UiFactory.Rect("Title", sheet, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(-2 * (Theme.ScreenMargin + Theme.IconButtonSize), 72));
            UiFactory.Text(title, "แผนผังอาคาร", Theme.HeadingSize, Theme.Text, weight: FontWeight.Bold).LineSpacing = 1.3f;
            var close = UiFactory.IconButton("Close Button", sheet, "close", Vector2.One, new Vector2(-Theme.ScreenMargin - Theme.IconButtonSize / 2, -24 - Theme.IconButtonSize / 2), Theme.Background, Theme.Text);
            close.SceneObject.AddComponent<PressSpring>();

            // In a short window the sheet shrinks to stay clear of the header, its close button in reach.
            sheet.SceneObject.AddComponent<FitHeight>().reservedTop = Theme.HeaderHeight + 32;
            var manager = sheet.SceneObject.AddComponent<PanoramaMapManager>();
            manager._closeButton = close;
            // Has to match the position given to the sheet when it was created; otherwise the
            // sheet would jump as the Hidden state first runs.
            var hiddenY = -MAP_SHEET_HEIGHT - 40;
            // Progress 0 gives y = -1240 and progress 1 gives 0, flush with the bottom edge. The
            // easing covers most of the way early: at 0.5 it returns 0.75, so the sheet is already
            // at -310.
            sheet.SceneObject.AddComponent<Animator>().Controller = ShowHide(0.3f, t => sheet.AnchoredPosition = new Vector2(0, hiddenY * (1 - Ease.OutQuad(t))));

            // These entries carry just the map identifiers. The visible group for a map comes from
            // the callback below, which keeps the sheet and the current panorama captured for use
            // at that time.
            manager.mapdatas = PanoramaFloorPlans.Maps.Select(map => new PanoramaMapData { panoramaid = map.Map }).ToArray();
            manager.buildMapGroup = type => BuildMapGroup(sheet, PanoramaFloorPlans.Get(type), currentPanoId);
            return manager;
        }

        private static PanoramaMap BuildMapGroup(RectTransform sheet, FloorMap map, string currentPanoId)
        {
            var root = UiFactory.Stretch("Map " + map.Map, sheet);
            // Hidden while it is assembled: its parts are created once it is shown, with every field set.
            root.SceneObject.SetActive(false);
            // Leaves the top 120 units to the sheet's title, which ends 36 + 72 = 108 units down.
            // The offsets of the rows below count from this lowered edge.
            root.OffsetMax = new Vector2(0, -120);
            var museum = UiFactory.Rect("Museum", root, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-2 * Theme.ScreenMargin, 52));
            UiFactory.Text(museum, map.MuseumName, Theme.BodySize - 2, Theme.SecondaryText).LineSpacing = 1.3f;

            var floorGroup = root.SceneObject.AddComponent<ToggleGroup>();
            var spotGroup = UiFactory.Stretch("Spots Group", root).SceneObject.AddComponent<ToggleGroup>();
            // Lets the user tap a selected spot again to clear it, so there may be no spot
            // selected. The floor group is not given this setting.
            spotGroup.AllowSwitchOff = true;
            var tabs = UiFactory.Rect("Floors", root, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(-2 * Theme.ScreenMargin, 92));
            // The frame is 24 units larger than the plan in both directions, a 12-unit border
            // around it. The hint below starts at 196 + plan height + 48, which is 24 units under
            // the frame, so the two offsets have to change together.
            var plans = UiFactory.Rect("Plans", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -196),
                new Vector2(PanoramaFloorPlans.PLAN_WIDTH + 24, PanoramaFloorPlans.PLAN_HEIGHT + 24));
            UiFactory.Fill(plans, Theme.Divider, Theme.RoundedRect(28)).RaycastTarget = false;
            var hint = UiFactory.Rect("Hint", root, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -196 - PanoramaFloorPlans.PLAN_HEIGHT - 48), new Vector2(-2 * Theme.ScreenMargin, 60));
            UiFactory.Text(hint, "แตะจุดบนแผนผังเพื่อดูห้อง แล้วกด \"เข้าชม\"", Theme.CaptionSize, Theme.SecondaryText).LineSpacing = 1.3f;

            var floors = new List<PanoramaFloor>();
            for (int i = 0; i < map.Floors.Length; i++)
            {
                var floor = map.Floors[i];
                var tab = FloorTab(tabs, floor.Title, i);
                // Tab and plan are stored as a pair in the order of map.Floors. The tab has no
                // group or initial state yet; the floor group is given to the PanoramaMap
                // component below instead.
                floors.Add(new PanoramaFloor { floor_toggle = tab, mapPanel = BuildPlan(plans, map, floor, currentPanoId) });
            }

            var component = root.SceneObject.AddComponent<PanoramaMap>();
            component._floors = floors.ToArray();
            component._mapContent = plans.SceneObject;
            component._map = map.Map;
            component._floorToggleGroup = floorGroup;
            component._componentToggleGroup = spotGroup;
            // The group is returned still inactive, so whoever invokes the callback has to
            // activate it.
            return component;
        }

        private static Toggle FloorTab(RectTransform tabs, string text, int index)
        {
            // Tabs are 212 wide and step by 236, which leaves 24 between them; the third, at index
            // 2, starts at 472. Nothing here wraps or scrolls, so the number and width of tabs
            // must fit the sheet.
            var rt = UiFactory.Rect(text, tabs, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(index * 236, 0), new Vector2(212, 84));
            var off = UiFactory.Fill(rt, Theme.Background, Theme.Pill(84));
            var on = UiFactory.Fill(UiFactory.Stretch("On", rt), Theme.Brand, Theme.Pill(84));
            on.RaycastTarget = false;
            var label = UiFactory.Text(UiFactory.Stretch("Text", rt), text, Theme.BodySize - 2, Theme.Text, weight: FontWeight.Bold);
            label.Wrap = false;
            label.LineSpacing = 1.3f;
            var toggle = rt.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = off;
            toggle.Graphic = on;
            // No on or off object is set, unlike on the side-list tabs: this mirror changes the
            // label's colour, and the plan panels are left to the PanoramaMap component.
            var mirror = rt.SceneObject.AddComponent<ToggleObject>();
            mirror.swapColor = label;
            mirror.colorOn = Color.White;
            mirror.colorOff = Theme.Text;
            toggle.OnValueChanged.AddListener(mirror.Toggle);
            return toggle;
        }

        private static SceneObject BuildPlan(RectTransform plans, FloorMap map, PlanFloor floor, string currentPanoId)
        {
            // The panel has exactly the plan's size, which PlanPoint relies on: names and spots
            // are anchored to its bottom-left corner with coordinates scaled to that size.
            var panel = UiFactory.Rect(floor.Title, plans, Half, Half, Half, Vector2.Zero, new Vector2(PanoramaFloorPlans.PLAN_WIDTH, PanoramaFloorPlans.PLAN_HEIGHT));
            var picture = panel.SceneObject.AddComponent<RawImage>();
            picture.Color = Theme.Background;
            picture.RaycastTarget = false;
            var plan = panel.SceneObject.AddComponent<PanoramaPlanTexture>();
            plan.image = picture;
            plan.map = map.Map;
            // The floor comes from this same array, so a match is found; IndexOf returns the first
            // one, so two floors that compare equal would share an index.
            plan.floorIndex = Array.IndexOf(map.Floors, floor);

            // Names first, spots after them: a selected spot's card is drawn over every name.
            foreach (var room in floor.Rooms)
            {
                // Stairs are too small to hold their name: it goes beside them.
                var name = room.Stairs
                    ? UiFactory.Rect("Name " + room.Name, panel, Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f), PlanPoint(new Vector2(room.X1, (room.Y0 + room.Y1) / 2)) + new Vector2(14, 0), new Vector2(200, 60))
                    : UiFactory.Rect("Name " + room.Name, panel, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), PlanPoint(room.Centre) + new Vector2(0, -44), new Vector2((room.X1 - room.X0) * PanoramaFloorPlans.PLAN_WIDTH - 16, 96));
                // A stair's name starts 14 units right of its edge and is aligned left towards it.
                // Another room's name hangs from 44 units below the centre, as wide as the room
                // less 16 units, so a narrow room makes it wrap sooner.
                var label = UiFactory.Text(name, room.Name, Theme.CaptionSize - 4, room.Stairs ? Theme.SecondaryText : Theme.Text,
                    room.Stairs ? TextAlignment.MiddleLeft : TextAlignment.UpperCenter, FontWeight.Bold);
                label.LineSpacing = 1.3f;
            }
            // A room without a panorama keeps its name but gets no pin. The comparison marks the
            // room the visitor is in, and with a null current id no pin is marked.
            foreach (var room in floor.Rooms)
                if (room.PanoId != null) BuildSpot(panel, room, room.PanoId == currentPanoId);
            return panel.SceneObject;
        }

        /// <summary>
        /// Turns fractions of the plan, with y counted from the top, into units from the panel's
        /// bottom-left corner, where y counts upwards. The point (0.25, 0.2) becomes a quarter of
        /// the width and 0.8 of the height. The result is valid for children anchored at that
        /// corner.
        /// </summary>
        private static Vector2 PlanPoint(Vector2 planUnits) =>
            new(planUnits.X * PanoramaFloorPlans.PLAN_WIDTH, (1 - planUnits.Y) * PanoramaFloorPlans.PLAN_HEIGHT);

        private static void BuildSpot(RectTransform panel, PlanRoom room, bool current)
        {
            // The pin's centre is 20 units above the room's centre and its radius is 46, so it
            // ends 26 units below the centre. The name starts at 44, which leaves 18 units between
            // them.
            var at = PlanPoint(room.Centre) + new Vector2(0, 20);
            var rt = UiFactory.Rect("Spot " + room.PanoId, panel, Vector2.Zero, Vector2.Zero, Half, at, new Vector2(92, 92));
            var ring = UiFactory.Rect("Selected", rt, Half, Half, Half, Vector2.Zero, new Vector2(124, 124));
            UiFactory.Fill(ring, Theme.Brand.WithAlpha(0.3f), Theme.Circle(124)).RaycastTarget = false;
            // The ring is given to the component as its toggle graphic and starts hidden, in line
            // with the toggle starting off.
            ring.SceneObject.SetActive(false);
            var pin = UiFactory.Fill(rt, current ? Theme.BrandDark : Theme.Brand, Theme.Circle(92));
            UiFactory.Icon(UiFactory.Stretch("Icon", rt), current ? "person_pin_circle" : "360", 52, Color.White);
            var toggle = rt.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = pin;
            toggle.IsOn = false;

            // The card pops up above the pin: the room's name and the button that walks there.
            var card = UiFactory.Card("Card", rt, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(420, 236));
            var name = UiFactory.Rect("Name", card, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 96));
            UiFactory.Text(name, room.Name, Theme.CaptionSize + 2, Theme.Text, weight: FontWeight.Bold).LineSpacing = 1.3f;
            // In the room the visitor is already in, the button turns into a grey note that cannot
            // be pressed, so the page does not offer to open the panorama already on show.
            var open = UiFactory.PillButton("Open Button", card, current ? "คุณอยู่ที่นี่" : "เข้าชม", new Vector2(0, -124), 300, current ? Theme.SecondaryText : Theme.Brand);
            open.Interactable = !current;
            // Zero scale and an inactive card are exactly what the controller applies at progress
            // 0, so the card does not flash up before the Hidden state first runs.
            card.LocalScale = Vector3.Zero;
            card.SceneObject.SetActive(false);

            var spot = rt.SceneObject.AddComponent<PanoramaMapComponent>();
            spot._data = new PanoMarkerData { target_id = room.PanoId, type = AssetType.Panorama };
            spot._openPanoButton = open;
            spot._toggleGraphic = ring.SceneObject;
            // The animator sits on the pin and not on the card, because its callback switches the
            // card off at progress 0; the pin stays active and can bring the card back.
            rt.SceneObject.AddComponent<Animator>().Controller = ShowHide(0.2f, t =>
            {
                card.SceneObject.SetActive(t > 0f);
                card.LocalScale = Vector3.One * Ease.OutQuad(t);
            });
        }

        /// <summary>
        /// A controller driven by the bool "show": hidden, showing (0 → 1), shown, hiding (1 → 0).
        /// <paramref name="apply"/> gets the progress each frame a state runs.
        /// </summary>
        private static AnimatorController ShowHide(float seconds, Action<float> apply)
        {
            var c = new AnimatorController();
            // The map sheet and the spot cards both use this controller, and the parameter's name
            // comes from PanoramaMapManager. Whatever drives either of them has to set this same
            // bool.
            c.AddBool(PanoramaMapManager.SHOW_PARAMETER);
            // The two resting states ignore their progress and apply the exact end value, so a
            // slide or pop-up finishes at 0 or 1 even if the last moving frame stopped slightly
            // short.
            c.AddState("Hidden", 0.01f, _ => apply(0f));
            c.AddState("Showing", seconds, t => apply(t));
            c.AddState("Shown", 0.01f, _ => apply(1f));
            c.AddState("Hiding", seconds, t => apply(1f - t));
            c.AddTransition("Hidden", "Showing").When(PanoramaMapManager.SHOW_PARAMETER, true);
            c.AddTransition("Showing", "Shown").AtExitTime(1f);
            // Together with the last transition, this lets a change of the bool turn the movement
            // round at once, without waiting for the running state to reach its end.
            c.AddTransition("Showing", "Hiding").When(PanoramaMapManager.SHOW_PARAMETER, false);
            c.AddTransition("Shown", "Hiding").When(PanoramaMapManager.SHOW_PARAMETER, false);
            c.AddTransition("Hiding", "Hidden").AtExitTime(1f);
            c.AddTransition("Hiding", "Showing").When(PanoramaMapManager.SHOW_PARAMETER, true);
            return c;
        }
    }
}
