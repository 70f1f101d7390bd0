/*
 * Builds the item viewer under a page's header and fills in the fields of the ObjectViewerPanel
 * that runs it. Build first moves the page's existing content into one panel, then creates the
 * viewer's root, switches it off, builds the object side and the detail side, and switches it on
 * again. The two sides are separate canvases, and both are left inactive, so a freshly built
 * viewer shows nothing until the panel opens one. The object area, its cover, its controls and the
 * collapsed sheet all meet at one line, SheetShare of the root's height, so a change to it moves
 * them together.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Asset3D;
using Com.Tarnwell.Quillon.ImageSequence;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Audio;
using Engine.Media;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The item viewer panel's layout, added to a page in one call: the object area on top with the
    /// media, turn hint, a sound's controls, cover, auto-play switch and AR button, and the detail sheet that the visitor
    /// pulls up over it.
    /// </summary>
    public static class ObjectViewerPanelBuilder
    {
        /// <summary>
        /// The header is found by its name alone, so HEADER_NAME must equal the name
        /// MuseumScreenParts.Header gives its bar. If they differ, the header is swept into the
        /// page content and hidden with it.
        /// </summary>
        public const string PAGE_CONTENT_NAME = "Page Content";
        public const string HEADER_NAME = "Header";

        /// <summary>
        /// Texts shown to the visitor, in Thai. The two headings also become part of the names of
        /// their scene objects.
        /// </summary>
        public const string TURN_HINT = "ลากเพื่อหมุนดูรอบด้าน";
        public const string VIEW_IN_AR_TEXT = "ดูในโหมด AR";
        public const string MUSEUM_HEADING = "จัดแสดงที่";
        public const string NEARBY_HEADING = "รายการใกล้เคียง";

        /// <summary>How much of the collapsed sheet shows above the bottom edge, at the reference size.</summary>
        public const float SheetPeek = 540;

        /// <summary>The collapsed sheet's share of the panel's height, which it keeps in any window.</summary>
        public const float SheetShare = SheetPeek / (1920 - Theme.HeaderHeight);
        /// <summary>
        /// The control row is as high as an icon button. The gap is used below the row and again
        /// between the row and the object area.
        /// </summary>
        public const float ControlsHeight = Theme.IconButtonSize, ControlsGap = 32;
        /// <summary>
        /// Handle area and title, with 16 below them, take the top 200 of the sheet. Of the 540
        /// that show when it is collapsed, 340 are left for the description.
        /// </summary>
        public const float HandleArea = 56, TitleHeight = 128, MuseumRowHeight = 240;
        public const float ARButtonWidth = 400;

        private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0, 1), TopRight = new(1, 1), Centre = new(0.5f, 0.5f);

        /// <summary>
        /// Adds the panel to a page's column, under its header bar. What the column held so far (all
        /// but the header) goes into one panel the viewer hides while an item is shown.
        /// </summary>
        public static ObjectViewerPanel Build(RectTransform column, bool requireBackButton = true, bool saveToPageHistory = true)
        {
            // Has to run before the viewer's root is added, or the root would be moved into the
            // page content and hidden along with it.
            var sceneCanvas = WrapPageContent(column);
            var root = UiFactory.Stretch("Object Viewer", column);
            root.OffsetMax = new Vector2(0, -Theme.HeaderHeight);
            var header = column.Find(HEADER_NAME);
            // The root takes the header's place in the order and pushes the header one further, so
            // the header draws over the viewer. Without a header the root simply stays last.
            if (header != null) root.SetSiblingIndex(header.GetSiblingIndex());

            var audio = root.SceneObject.AddComponent<AudioSource>();
            // The root is switched off and on again below, and a source that plays on enable would
            // start then.
            audio.PlayOnEnable = false;

            // Built while the root is inactive, so the panel starts with every field in place.
            root.SceneObject.SetActive(false);
            var panel = root.SceneObject.AddComponent<ObjectViewerPanel>();
            panel.m_SceneCanvas = sceneCanvas;
            panel.m_RequireBackButton = requireBackButton;
            panel.m_SaveToPageHistory = saveToPageHistory;
            // The panel gets the share and not the 540, as the sheet's collapsed height depends on
            // the window's real height.
            panel.m_CollapsedShare = SheetShare;
            // The object side comes first, so the detail sheet is a later sibling and draws over
            // it.
            BuildObjectCanvas(panel, root);
            BuildDetailCanvas(panel, root);
            // Activated last, when every field the builders set is in place. The two canvases stay
            // off by their own flags.
            root.SceneObject.SetActive(true);
            return panel;
        }

        /// <summary>
        /// Gathers the column's children in one full-size panel that can be shown and hidden as a
        /// whole. The new panel covers the same rectangle as the column, so the children keep their
        /// layout.
        /// </summary>
        private static UIPanel WrapPageContent(RectTransform column)
        {
            var content = UiFactory.Stretch(PAGE_CONTENT_NAME, column);
            // Goes to the back of the column, so the header still draws over the page content.
            content.SetAsFirstSibling();
            // Loops over a copy, because SetParent changes the column's list of children during
            // the loop. The new panel is itself one of those children and must not become its own
            // parent.
            foreach (var child in column.Children.ToArray())
                if (child != content && child.SceneObject.Name != HEADER_NAME) child.SetParent(content);
            return content.SceneObject.AddComponent<UIPanel>();
        }

        /// <summary>
        /// Creates everything above the sheet. The order is the drawing order: media, turn hint,
        /// sound controls, cover, control row. The cover thus hides the first three, while the
        /// auto-play switch and the AR button stay visible over it.
        /// </summary>
        private static void BuildObjectCanvas(ObjectViewerPanel panel, RectTransform root)
        {
            var canvas = UiFactory.Stretch("Object Canvas", root);
            // Pointers over the object area reach the viewers: nothing here catches them.
            UiFactory.Fill(canvas, Theme.Background).RaycastTarget = false;
            panel.m_ObjectCanvas = canvas.SceneObject.AddComponent<UIPanel>();

            var area = UiFactory.Stretch("Object Area", canvas);
            // The lower edge is the line where the collapsed sheet ends. At the reference height,
            // SheetShare of the root is exactly the 540 of SheetPeek.
            area.AnchorMin = new Vector2(0, SheetShare);
            // The area's foot stays clear of the control row: one gap, the row, and another gap
            // above it.
            area.OffsetMin = new Vector2(Theme.ScreenMargin, ControlsGap + ControlsHeight + ControlsGap);
            area.OffsetMax = new Vector2(-Theme.ScreenMargin, -Theme.ScreenMargin);

            // The viewers for picture, video, model and sequence fill this one area on top of each
            // other, so no more than one should show at a time. The turn hint is outside it and is
            // not affected when the media are hidden.
            var media = UiFactory.Stretch("Media", area);
            panel.m_ObjectParent = media.SceneObject;

            var picture = UiFactory.Stretch("Picture", media);
            var image = picture.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            FitInside(picture);
            panel.m_ImageViewer = image;

            var video = UiFactory.Stretch("Video", media);
            video.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
            // Starts at 16 to 9, where the picture and the sequence start as squares.
            FitInside(video, 16f / 9f);
            var player = video.SceneObject.AddComponent<VideoPlayer>();
            // Playback has to be started by the panel; merely showing the video does not start it.
            player.PlayOnEnable = false;
            panel.m_VideoPlayer = player;

            var modelImage = UiFactory.Stretch("Model View", media).SceneObject.AddComponent<RawImage>();
            modelImage.RaycastTarget = false;
            // The model is drawn by a separate stage into this image, so the panel needs two
            // references: the viewer to control the model and the image to show or hide it.
            panel.m_3DModelViewer = ModelStage.Create(modelImage, "Viewer Model Stage").Viewer;
            panel.m_ModelImage = modelImage;

            var frame = UiFactory.Stretch("Sequence Frame", media);
            // The fitter sits on the frame and the image inside just stretches with it, so the
            // panel can change the sequence's proportions without touching the image.
            var fitter = FitInside(frame);
            var frameImage = SceneObject.CreateUi("Sequence Image", frame).AddComponent<RawImage>();
            frameImage.RectTransform.Stretch();
            frameImage.RaycastTarget = false;
            var sequence = frame.SceneObject.AddComponent<ImageSequenceViewer>();
            sequence.m_ImageViewer = frameImage;
            panel.m_ImageSequenceViewer = sequence;
            panel.m_SequenceFitter = fitter;

            // Added to the area after the media, so it draws over them.
            panel.m_ThreeSixtyImg = TurnHint(area);
            panel.m_AudioPlayerUI = SoundControls(canvas);
            // The controls start a gap below the area's foot; the symbol keeps the same gap above their card.
            panel.m_SoundControlsHeight = MediaPlayerControlsBuilder.BarMargin + MediaPlayerControlsBuilder.AudioCardHeight;
            panel.m_ObjectCover = Cover(canvas);

            // Anchored to the sheet's line and lifted by one gap, so the row keeps its distance
            // from the collapsed sheet in any window height.
            var controls = UiFactory.Rect("Controls", canvas, new Vector2(0, SheetShare), new Vector2(1, SheetShare), new Vector2(0.5f, 0),
                new Vector2(0, ControlsGap), new Vector2(-2 * Theme.ScreenMargin, ControlsHeight));
            // Placed half its own width in from the row's left end; the AR button takes the right
            // end.
            panel.togAutoPlay = ViewerPageScenes.AutoPlayToggle(controls, new Vector2(0, 0.5f), new Vector2(ViewerPageScenes.ToggleWidth / 2, 0));
            panel.btnViewInAR = ARButton(controls);
            // Stays off until the panel shows an item, even though the root is switched on at the
            // end of Build.
            canvas.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Shrinks or grows the rectangle to the largest size of the given proportions that fits
        /// its parent, so nothing is cut off: 16 to 9 in a 900 by 900 area becomes 900 by about
        /// 506. Thumbnails do the opposite and cover their area.
        /// </summary>
        private static AspectRatioFitter FitInside(RectTransform rt, float aspect = 1f)
        {
            var fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
            fitter.AspectMode = AspectMode.FitInParent;
            fitter.AspectRatio = aspect;
            return fitter;
        }

        /// <summary>The "360" symbol and a short line at the foot of the object area, over turnable media.</summary>
        private static SceneObject TurnHint(RectTransform area)
        {
            var hint = UiFactory.Rect("Turn Hint", area, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(560, 88));
            var group = hint.SceneObject.AddComponent<OpacityGroup>();
            // The hint lies over media that are turned by dragging, so drags have to pass through
            // it.
            group.BlocksRaycasts = false;
            UiFactory.Fill(hint, Theme.Surface.WithAlpha(0.92f), Theme.Pill(88)).RaycastTarget = false;
            var icon = UiFactory.Rect("Icon", hint, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(68, 0), new Vector2(72, 72));
            UiFactory.Icon(icon, "360", 60, Theme.Brand).RaycastTarget = false;
            var text = UiFactory.Stretch("Text", hint);
            // The icon is centred at 68 and 72 wide, so it ends at 104, and the text follows 16
            // later.
            text.OffsetMin = new Vector2(120, 0);
            text.OffsetMax = new Vector2(-32, 0);
            var label = UiFactory.Text(text, TURN_HINT, Theme.CaptionSize, Theme.Text, TextAlignment.MiddleLeft);
            label.Wrap = false;
            label.LineSpacing = 1f;
            label.RaycastTarget = false;
            return hint.SceneObject;
        }

        /// <summary>A sound item's controls, over the foot of the object area; under the cover, which hides them with the media.</summary>
        private static AudioPlayerUI SoundControls(RectTransform canvas)
        {
            // Starts directly above the control row, which is one gap lower than the foot of the
            // object area. It spans the full width, as the builder it is passed to lays out what
            // is inside.
            var rt = UiFactory.Rect("Sound Controls", canvas, new Vector2(0, SheetShare), new Vector2(1, SheetShare), new Vector2(0.5f, 0),
                new Vector2(0, ControlsGap + ControlsHeight), new Vector2(0, MediaPlayerControlsBuilder.AudioCardHeight + MediaPlayerControlsBuilder.BarMargin));
            return MediaPlayerControlsBuilder.BuildAudio(rt);
        }

        /// <summary>Stands over the object area while its media load and while they go.</summary>
        private static SceneObject Cover(RectTransform canvas)
        {
            var cover = UiFactory.Stretch("Object Cover", canvas);
            // Covers from the sheet's line to the top over the full width, so it also hides the
            // margins around the media and the sound controls below them.
            cover.AnchorMin = new Vector2(0, SheetShare);
            UiFactory.Fill(cover, Theme.Background).RaycastTarget = false;
            var mark = UiFactory.Rect("Mark", cover, Centre, Centre, Centre, new Vector2(0, 0), new Vector2(200, 200));
            UiFactory.Fill(mark, Theme.Divider, Theme.Circle(200)).RaycastTarget = false;
            UiFactory.Icon(UiFactory.Stretch("Icon", mark), "history", 120, Theme.SecondaryText.WithAlpha(0.5f)).RaycastTarget = false;
            // Hidden at first; the panel decides when it stands over the media.
            cover.SceneObject.SetActive(false);
            return cover.SceneObject;
        }

        /// <summary>
        /// Builds the button at the right end of the control row. No click listener is added here,
        /// so the panel that receives it has to add one.
        /// </summary>
        private static Button ARButton(RectTransform controls)
        {
            var rt = UiFactory.Rect("View In AR", controls, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ARButtonWidth, Theme.IconButtonSize));
            var shadow = UiFactory.Stretch("Shadow", rt);
            // The shadow sticks out 24 below and 12 above, so it appears to fall downwards. It is
            // created before the surface, which therefore covers its middle.
            shadow.OffsetMin = new Vector2(-18, -24);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(Theme.IconButtonSize / 2)).RaycastTarget = false;
            var surface = UiFactory.Fill(UiFactory.Stretch("Surface", rt), Theme.Brand, Theme.Pill());
            var button = rt.SceneObject.AddComponent<AButton>();
            // The press and hover tint goes to the coloured surface and leaves the shadow, icon
            // and text alone.
            button.TargetGraphic = surface;
            var icon = UiFactory.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(84, 0), new Vector2(72, 72));
            UiFactory.Icon(icon, "view_in_ar", 60, Color.White);
            var text = UiFactory.Stretch("Text", rt);
            // The icon ends at 84 + 36 = 120, and the text starts 16 after it, which leaves 400 -
            // 136 - 40 = 224 for the words.
            text.OffsetMin = new Vector2(136, 0);
            text.OffsetMax = new Vector2(-40, 0);
            var label = UiFactory.Text(text, VIEW_IN_AR_TEXT, Theme.BodySize, Color.White, TextAlignment.MiddleLeft, FontWeight.Bold);
            label.Wrap = false;
            label.LineSpacing = 1f;
            return button;
        }

        /// <summary>
        /// Creates the sheet with handle, title and a scrolling body, and hands its parts to the
        /// panel and to a DetailSheetStack. Everything inside hangs from the sheet's top edge, so
        /// it moves up with that edge when the sheet is pulled.
        /// </summary>
        private static void BuildDetailCanvas(ObjectViewerPanel panel, RectTransform root)
        {
            var canvas = UiFactory.Stretch("Detail Canvas", root);
            panel.m_DetailCanvas = canvas.SceneObject.AddComponent<UIPanel>();
            var viewport = UiFactory.Stretch("Detail Viewport", canvas);
            // A second UIPanel inside the first, with its own entrance settings, so the sheet can
            // be moved and faded apart from the canvas that holds it.
            var viewportPanel = viewport.SceneObject.AddComponent<UIPanel>();
            viewportPanel.moveInDeltaY = -60f;
            viewportPanel.fadeInTime = 0.3f;
            panel.m_DetailViewport = viewportPanel;

            // Collapsed, the sheet stands on the bottom edge; the panel stretches it to the top when it first opens.
            var sheet = UiFactory.Rect("Detail Sheet", viewport, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, SheetPeek));
            // The panel keeps the sheet's rectangle, because pulling the sheet up means changing
            // that rectangle.
            panel.m_DetailRect = sheet;
            var shadow = UiFactory.Stretch("Shadow", sheet);
            shadow.OffsetMin = new Vector2(-18, -Theme.CornerRadius * 2);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(Theme.CornerRadius * 1.5f)).RaycastTarget = false;
            // Rounded at the top only: the lower corners lie below the screen edge.
            var surface = UiFactory.Stretch("Surface", sheet);
            // The surface reaches three corner radii below the sheet while its corners are rounded
            // by one and a half, so the rounded part stays wholly below the edge.
            surface.OffsetMin = new Vector2(0, -Theme.CornerRadius * 3);
            UiFactory.Fill(surface, Theme.Surface, Theme.RoundedRect(Theme.CornerRadius * 1.5f));

            // The handle ends 36 below the top, 20 above the title, which starts at the end of
            // HandleArea.
            var handle = UiFactory.Rect("Handle", sheet, Top, Top, Top, new Vector2(0, -24), new Vector2(128, 12));
            UiFactory.Fill(handle, Theme.Divider, Theme.Pill(12)).RaycastTarget = false;

            var title = UiFactory.Rect("Title", sheet, TopLeft, TopRight, Top, new Vector2(0, -HandleArea), new Vector2(-2 * Theme.ScreenMargin, TitleHeight));
            panel.textTitile = UiFactory.Text(title, "", Theme.HeadingSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            panel.textTitile.LineSpacing = 1.15f;

            var body = UiFactory.Stretch("Detail Scroll", sheet);
            // The body starts 56 + 128 + 16 = 200 below the sheet's top and ends at its bottom, so
            // it gains height as the sheet is stretched.
            body.OffsetMax = new Vector2(0, -(HandleArea + TitleHeight + 16));
            body.SceneObject.AddComponent<RectMask>();
            // Catches the drags that scroll a long description.
            UiFactory.Fill(body, Theme.Surface.WithAlpha(0f));
            // The content starts without height, as the length of the description is not known
            // yet.
            var content = UiFactory.Rect("Detail Content", body, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, 0));
            var scroll = body.SceneObject.AddComponent<ScrollRect>();
            panel.m_DetailScroll = scroll;
            scroll.Horizontal = false;
            scroll.Content = content;

            float collapsedBody = SheetPeek - (HandleArea + TitleHeight + 16);
            // While the sheet is collapsed, 540 - 200 = 340 of the body show, and the box takes
            // 316 of them, leaving 24 free at the bottom.
            var descBox = UiFactory.Rect("Description Box", content, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(-2 * Theme.ScreenMargin, collapsedBody - 24));
            var desc = UiFactory.Stretch("Description", descBox);
            // With the pivot at the top, a longer text grows downwards; with a centred pivot it
            // would also grow up into the title.
            desc.Pivot = new Vector2(0.5f, 1f);
            panel.textDesc = UiFactory.Text(desc, "", Theme.BodySize, Theme.SecondaryText, TextAlignment.UpperLeft);
            desc.SceneObject.AddComponent<ContentSizeFitter>();
            panel.m_DescTextRect = desc;

            var more = BuildMoreDetail(panel, content);
            // The description box and the further details are both created at the content's top
            // edge. The stack is given the content and all its parts to set them one below the
            // other.
            var stack = sheet.SceneObject.AddComponent<DetailSheetStack>();
            stack.m_Content = content;
            stack.m_DescriptionBox = descBox;
            stack.m_Description = desc;
            stack.m_MoreDetail = more;
            canvas.SceneObject.SetActive(false);
        }

        /// <summary>Shown at full screen: the item's museum and two items nearby.</summary>
        private static RectTransform BuildMoreDetail(ObjectViewerPanel panel, RectTransform content)
        {
            // The width of the column at the reference size, used below to space the two nearby
            // tiles.
            float width = Theme.ReferenceResolution.X - 2 * Theme.ScreenMargin;
            float tiles = HomePageScene.ItemTileSize.Y;
            // Adds up, from the top: heading slot, museum row, gap, heading slot, tiles and bottom
            // margin, which is 488 plus the tile height. The positions below repeat the same
            // numbers, so change them together.
            float height = 80 + MuseumRowHeight + 40 + 80 + tiles + 48;
            // On the description's column, however wide the sheet is.
            var more = UiFactory.Rect("More Detail", content, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(-2 * Theme.ScreenMargin, height));
            panel.m_PanelMoreDetail = more.SceneObject.AddComponent<UIPanel>();

            Heading(more, MUSEUM_HEADING, 0);
            // The museum row runs from 80 to 320, the second heading starts at 360 and the tiles
            // at 440. The headings are 72 high in slots of 80, which leaves 8 beneath them.
            var museumArea = UiFactory.Rect("Museum", more, TopLeft, TopRight, Top, new Vector2(0, -80), new Vector2(0, MuseumRowHeight));
            panel.m_MuseumCard = MuseumScreenParts.MuseumRow(museumArea, MuseumRowHeight);

            Heading(more, NEARBY_HEADING, 80 + MuseumRowHeight + 40);
            var nearby = UiFactory.Rect("Nearby", more, TopLeft, TopRight, Top, new Vector2(0, -(80 + MuseumRowHeight + 40 + 80)), new Vector2(0, tiles));
            var row = nearby.SceneObject.AddComponent<HorizontalLayoutGroup>();
            // The spacing is what two tiles leave free, so they end flush with both sides of the
            // column. A width of 1000 and tiles of 480 would give 40. In a wider sheet the tiles
            // stay at this distance on the left.
            row.Spacing = width - 2 * HomePageScene.ItemTileSize.X;
            // The layout places the tiles but must not resize them, since their inner parts were
            // laid out for exactly ItemTileSize.
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            row.ChildAlignment = TextAlignment.UpperLeft;
            panel.m_NearbyContent = nearby;

            // Kept outside the layout row, so the template takes up no place among the tiles. It
            // is inactive, so a copy has to be switched on.
            var template = MuseumScreenParts.ItemTile(more, HomePageScene.ItemTileSize);
            template.SceneObject.SetActive(false);
            panel.m_NearbyItem = template;
            // Hidden at first, as the collapsed sheet has room for the description alone.
            more.SceneObject.SetActive(false);
            return more;
        }

        /// <summary>
        /// Stretches with its parent, unlike MuseumScreenParts.SectionHeading, which has a fixed
        /// width. The distance from the top is passed as a positive number.
        /// </summary>
        private static void Heading(RectTransform parent, string text, float top)
        {
            var rt = UiFactory.Rect("Heading " + text, parent, TopLeft, TopRight, Top, new Vector2(0, -top), new Vector2(0, 72));
            UiFactory.Text(rt, text, Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold).Wrap = false;
        }
    }
}
