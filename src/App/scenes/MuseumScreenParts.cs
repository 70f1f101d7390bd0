/*
 * Builds the shared parts of the museum pages in code, as trees of UI rectangles with components
 * attached, and keeps no state of its own between calls. PageFrame makes the canvas and the
 * column, and the other builders add to a parent the caller passes in, then hand back the
 * component or rectangle that the page fills or listens to. The item and museum cards all go
 * through Thumbnail for their picture, and both museum shapes end in MuseumCardParts. ItemList
 * clones nothing itself: it gives the list an inactive row from ItemRowTemplate. CatalogueTags
 * supplies a tag list in the form TagRow takes. Later siblings draw over earlier ones, so the
 * order of creation is part of the layout.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Home;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scene;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Orv.Scripts.Network;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The pieces the museum pages share: header bar, item and museum cards, tag row, quiet empty line.</summary>
    public static class MuseumScreenParts
    {
        /// <summary>
        /// The toggles are centred in the row, so a 72 high pill in a 128 high row leaves 28 above
        /// and below.
        /// </summary>
        public const float TagRowHeight = 128, TagHeight = 72, TagPadding = 32, TagGap = 16;
        /// <summary>
        /// A row is 32 higher than its card: 16 above and 16 below, so two neighbouring cards stand
        /// 32 apart. ItemRowTemplate and the bottom padding in ItemList both work from this
        /// difference.
        /// </summary>
        public const float ItemRowHeight = 232, ItemRowCardHeight = 200;
        /// <summary>
        /// The inset is the gap between a card's edge and its picture. The radius is that of the
        /// corner pieces painted over the picture, not of the card.
        /// </summary>
        public const float ThumbnailInset = 16, ThumbnailRadius = 20;
        public const float TagPillHeight = 52, TagPillWidth = 240;

        public const string NO_CONNECTION = "ยังไม่มีรายการให้ชม · ไม่สามารถเชื่อมต่อกับพิพิธภัณฑ์ได้";
        public const string NO_ITEMS_FOR_TAG = "พิพิธภัณฑ์นี้ยังไม่มีรายการในหมวดนี้";

        /// <summary>
        /// Y runs upwards and 1 is the top edge, so a distance down from the top is passed as a
        /// negative position throughout.
        /// </summary>
        private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0, 1), TopRight = new(1, 1);

        /// <summary>
        /// Decides the name and icon of the page's button in Header, and whether it gets a
        /// BackButton component.
        /// </summary>
        public enum LeftButton { Menu, Back }

        /// <summary>
        /// The camera, the scene's prompt, the canvas with the page background and the header band across its whole width,
        /// and the column that holds the page's content (the canvas itself at the reference shape).
        /// </summary>
        public static (RectTransform canvas, RectTransform column) PageFrame()
        {
            UiFactory.MainCamera();
            UiFactory.Prompt();
            // The background and the band hang on the canvas, not on the column, so they still
            // reach both window edges when the column is narrower than the window.
            var canvas = UiFactory.Canvas("Canvas");
            UiFactory.Fill(UiFactory.Stretch("Background", canvas), Theme.Background);
            var band = UiFactory.Rect("Header Band", canvas, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(band, Theme.BrandDark);
            // Created after the background and the band, so whatever a page puts in the column
            // draws over them.
            var column = UiFactory.Stretch("Column", canvas);
            // The column component is handed the canvas's own scaler, so the canvas must already
            // carry a CanvasScaler here.
            column.SceneObject.AddComponent<WideWindowColumn>().scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            return (canvas, column);
        }

        /// <summary>
        /// The header bar: title centred, the menu or back button on the left, and the item viewer's own back
        /// button beside it, hidden until the viewer asks for it.
        /// </summary>
        public static (RectTransform header, Button left) Header(RectTransform canvas, string title, LeftButton left)
        {
            // Same height and colour as the band that PageFrame puts behind it, so the bar looks
            // unbroken where the column ends and the band goes on. Change the two together.
            var header = UiFactory.Rect("Header", canvas, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(header, Theme.BrandDark);
            // The room for one button is taken off both sides, though there are buttons on the
            // left only. This keeps the title centred on the bar and clear of the button.
            var titleRect = UiFactory.Rect("Title", header, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * (Theme.ScreenMargin + Theme.IconButtonSize + 16), 0));
            UiFactory.Text(titleRect, title, Theme.TitleSize, Color.White, weight: FontWeight.Bold).Wrap = false;

            // The group is exactly one icon button in size. Both buttons sit at its centre with no
            // offset, so they share one spot and must not be shown together.
            var group = UiFactory.Rect("Left Buttons", header, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
                new Vector2(Theme.ScreenMargin - 16, 0), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
            var centre = new Vector2(0.5f, 0.5f);
            var pageButton = UiFactory.IconButton<AButton>(left == LeftButton.Menu ? "Menu Button" : "Back Button", group,
                left == LeftButton.Menu ? "menu" : "arrow_back", centre, Vector2.Zero, Theme.BrandDark, Color.White);
            // A menu button gets no click behaviour here; the caller has to wire the button that
            // is returned.
            if (left == LeftButton.Back) pageButton.SceneObject.AddComponent<BackButton>();

            var viewerBack = UiFactory.IconButton<AButton>("Viewer Back Button", group, "arrow_back", centre, Vector2.Zero, Theme.BrandDark, Color.White);
            // This button goes back through PageManager directly, while the page's own back button
            // relies on its BackButton component.
            viewerBack.OnClick.AddListener(PageManager.GoBack);
            viewerBack.SceneObject.SetActive(false);
            // The returned pair leaves the viewer's button out, so PageHeader is where other code
            // finds it in order to show it.
            header.SceneObject.AddComponent<PageHeader>().btnBack = viewerBack;
            return (header, pageButton);
        }

        /// <summary>A heading over a section of a scrolling page, at a distance from the content's top.</summary>
        public static void SectionHeading(RectTransform content, string text, float top)
        {
            // As wide as the sections beneath it, which keep their reference width in a wider column.
            var rt = UiFactory.Rect("Heading " + text, content, Top, Top, Top, new Vector2(0, -top), new Vector2(Theme.ReferenceResolution.X - 2 * Theme.ScreenMargin, 80));
            // The distance is given as a positive number and negated for the position. Without
            // wrapping, the text stays on one line in a box 80 high.
            UiFactory.Text(rt, text, Theme.HeadingSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold).Wrap = false;
        }

        /// <summary>A picture area: a quiet placeholder, the picture fading in over it, corners rounded in the colour behind.</summary>
        public static void Thumbnail(RectTransform area, SceneObject loaderOwner, Color behind)
        {
            // The layers are, from the back: this fill, the placeholder icon, the picture, the
            // corner pieces. Raycasts are off for the fill, the picture and the corners, so that a
            // tap on the picture area can reach the card's button.
            UiFactory.Fill(area, Theme.Divider).RaycastTarget = false;
            // Needed because the picture is sized to cover the area and may stick out of it. A
            // square picture in a 210 by 168 area is drawn 210 by 210, and the mask cuts 21 off
            // the top and the bottom.
            area.SceneObject.AddComponent<RectMask>();
            var mark = UiFactory.Rect("Placeholder", area, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
            UiFactory.Icon(mark, "history", 96, Theme.SecondaryText.WithAlpha(0.35f));

            // The zero size is a start value: the aspect fitter below sizes the picture from its
            // parent.
            var picture = UiFactory.Rect("Picture", area, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // Starts fully transparent so the placeholder shows through while there is no picture.
            // The reveal component is given this same image to fade in.
            var image = UiFactory.Fill(picture, Color.White.WithAlpha(0f));
            image.RaycastTarget = false;
            picture.SceneObject.AddComponent<AspectRatioFitter>().AspectMode = AspectMode.EnvelopeParent;
            picture.SceneObject.AddComponent<ImageFitter>();
            picture.SceneObject.AddComponent<ThumbnailReveal>().target = image;

            // Must stay the last child, as it paints the four corners over the picture. The colour
            // passed as behind has to match the surface the thumbnail lies on, or the corners show
            // up as patches.
            var corners = UiFactory.Stretch("Corners", area);
            UiFactory.Fill(corners, behind, Theme.CornerCutout(ThumbnailRadius)).RaycastTarget = false;

            // The loader goes on the object that carries the card's script, which in a list row is
            // the outer cell and not the card. It writes into the same image that the reveal
            // component fades.
            var loader = loaderOwner.AddComponent<URLImage>();
            loader.target = image;
        }

        /// <summary>The coloured museum tag: a pill whose colour and ink the card sets from the tag.</summary>
        private static Label TagPill(RectTransform parent, Vector2 anchor, Vector2 position)
        {
            // One anchor value serves as both anchors and the pivot, so the position is the offset
            // of the pill's corner from the same corner of the parent. The width is fixed and does
            // not follow the text.
            var pill = UiFactory.Rect("Tag", parent, anchor, anchor, anchor, position, new Vector2(TagPillWidth, TagPillHeight));
            // The brand colour stands until a tag is set. Taps pass through to the card beneath.
            UiFactory.Fill(pill, Theme.Brand, Theme.Pill(TagPillHeight)).RaycastTarget = false;
            var label = UiFactory.Text(UiFactory.Stretch("Text", pill), "", Theme.CaptionSize, Color.White, weight: FontWeight.Bold);
            label.Wrap = false;
            label.LineSpacing = 1f;
            // The label is the sole handle given back; the pill to be recoloured is its parent.
            return label;
        }

        /// <summary>An item card as a list row: thumbnail on the left, name and museum tag beside it. Inactive, for cloning.</summary>
        public static HistoricalItem ItemRowTemplate(Transform parent)
        {
            // The cell takes the parent's full width and the whole row height, and the card sits
            // inside it with the margins. The row's script goes on the cell, because the cell is
            // what the list clones.
            var cell = UiFactory.Rect("Item Row", parent, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, ItemRowHeight));
            var card = UiFactory.Card("Card", cell, TopLeft, TopRight, Top, new Vector2(0, -(ItemRowHeight - ItemRowCardHeight) / 2), new Vector2(-2 * Theme.ScreenMargin, ItemRowCardHeight));
            var button = card.SceneObject.AddComponent<AButton>();
            // Depends on the child order that UiFactory.Card creates: the second child must be the
            // one with the Image for the button to tint. A child inserted before it would break
            // this line in the three places that use it.
            button.TargetGraphic = card.GetChild(1).SceneObject.GetComponent<Image>();

            // 200 less two insets of 16 gives a side of 168, and the picture is 1.25 times as
            // wide, so 210 by 168.
            float side = ItemRowCardHeight - 2 * ThumbnailInset;
            var area = UiFactory.Rect("Thumbnail", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ThumbnailInset, 0), new Vector2(side * 1.25f, side));
            var item = cell.SceneObject.AddComponent<HistoricalItem>();
            Thumbnail(area, cell.SceneObject, Theme.Surface);

            // With the numbers above this is 16 + 210 + 32 = 258, the left edge shared by the name
            // and the tag.
            float textLeft = ThumbnailInset + side * 1.25f + 32;
            var name = UiFactory.Rect("Name", card, Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
            // The name keeps clear of the tag: 16 + 52 + 8 = 76 from the card's bottom, which
            // leaves it 200 - 16 - 76 = 108 in height.
            name.OffsetMin = new Vector2(textLeft, ThumbnailInset + TagPillHeight + 8);
            name.OffsetMax = new Vector2(-32, -ThumbnailInset);
            item.textName = UiFactory.Text(name, "", Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            item.textName.LineSpacing = 1.1f;
            // The pill runs from 20 to 72 above the card's bottom, ending 4 below the name's area.
            item.textTag = TagPill(card, Vector2.Zero, new Vector2(textLeft, ThumbnailInset + 4));
            // Switched off once complete, so the template itself is not drawn; a copy has to be
            // activated by whoever makes it.
            cell.SceneObject.SetActive(false);
            return item;
        }

        /// <summary>An item card as a tile: thumbnail on top, name and museum tag beneath.</summary>
        public static HistoricalItem ItemTile(Transform parent, Vector2 size)
        {
            var card = UiFactory.Card("Item Tile", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var button = card.SceneObject.AddComponent<AButton>();
            button.TargetGraphic = card.GetChild(1).SceneObject.GetComponent<Image>();
            var item = card.SceneObject.AddComponent<HistoricalItem>();
            // The height follows from the tile's width, not its height. A tile 432 wide has a
            // picture 400 wide and 400 * 0.72 = 288 high.
            float pictureHeight = (size.X - 2 * ThumbnailInset) * 0.72f;
            var area = UiFactory.Rect("Thumbnail", card, TopLeft, TopRight, Top, new Vector2(0, -ThumbnailInset), new Vector2(-2 * ThumbnailInset, pictureHeight));
            Thumbnail(area, card.SceneObject, Theme.Surface);
            // The name starts 12 below the picture. For a 432 wide tile that is 316 from the top,
            // and it ends at 460. The tag needs the lowest 76, so such a tile must be at least 536
            // high to keep the two apart.
            var name = UiFactory.Rect("Name", card, TopLeft, TopRight, Top, new Vector2(0, -(2 * ThumbnailInset + pictureHeight) + 4), new Vector2(-2 * 24, 144));
            item.textName = UiFactory.Text(name, "", Theme.CardTitleSize - 2, Theme.Text, TextAlignment.UpperLeft, FontWeight.Bold);
            item.textName.LineSpacing = 1.1f;
            item.textTag = TagPill(card, Vector2.Zero, new Vector2(24, 24));
            return item;
        }

        /// <summary>A museum card that opens the museum's panorama tour: thumbnail on top, name and province beneath.</summary>
        public static MuseumCard MuseumTile(Transform parent, Vector2 size)
        {
            var card = UiFactory.Card("Museum Card", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            // Here the text has a fixed share and the picture takes what is left, so the tile must
            // be more than 232 high. At 600 the picture is 368 high, the name runs from 400 to 520
            // and the province from 520 to 568, with 32 left below.
            float pictureHeight = size.Y - 2 * ThumbnailInset - 200;
            var area = UiFactory.Rect("Thumbnail", card, TopLeft, TopRight, Top, new Vector2(0, -ThumbnailInset), new Vector2(-2 * ThumbnailInset, pictureHeight));
            var name = UiFactory.Rect("Name", card, TopLeft, TopRight, Top, new Vector2(0, -(ThumbnailInset + pictureHeight + 16)), new Vector2(-2 * 32, 120));
            var province = UiFactory.Rect("Province", card, TopLeft, TopRight, Top, new Vector2(0, -(ThumbnailInset + pictureHeight + 136)), new Vector2(-2 * 32, 48));
            return MuseumCardParts(card, area, name, province, TextAlignment.UpperLeft);
        }

        /// <summary>A museum card as a wide row: thumbnail on the left, name and province beside it.</summary>
        public static MuseumCard MuseumRow(Transform parent, float height)
        {
            // The width is the parent's full width with no margin, so the caller's area has to
            // supply the side margins.
            var card = UiFactory.Card("Museum Card", parent, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, height));
            // For a height of 240 the picture is 208 high and about 291 wide, and the text starts
            // about 339 from the left.
            float side = height - 2 * ThumbnailInset;
            var area = UiFactory.Rect("Thumbnail", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ThumbnailInset, 0), new Vector2(side * 1.4f, side));
            float textLeft = ThumbnailInset + side * 1.4f + 32;
            var name = UiFactory.Rect("Name", card, Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
            // The province line below occupies 32 to 80 above the bottom; starting at 88 leaves a
            // gap of 8.
            name.OffsetMin = new Vector2(textLeft, 48 + 40);
            name.OffsetMax = new Vector2(-32, -ThumbnailInset - 8);
            // The pivot is the lower left corner, so the width gives up the picture's share on the
            // left and 32 on the right.
            var province = UiFactory.Rect("Province", card, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(textLeft, 32), new Vector2(-textLeft - 32, 48));
            return MuseumCardParts(card, area, name, province, TextAlignment.MiddleLeft);
        }

        /// <summary>
        /// Finishes a museum card whose rectangles the caller has already placed, so the tile and
        /// the row differ in geometry and name alignment alone. The returned card has empty texts.
        /// </summary>
        private static MuseumCard MuseumCardParts(RectTransform card, RectTransform area, RectTransform name, RectTransform province, TextAlignment nameAlignment)
        {
            var button = card.SceneObject.AddComponent<AButton>();
            // The caller has already added its areas to the card, but they come after the children
            // made by UiFactory.Card, so index 1 still means the same child as in the item cards.
            button.TargetGraphic = card.GetChild(1).SceneObject.GetComponent<Image>();
            card.SceneObject.AddComponent<SceneButton>().m_NextScene = PageName.Panorama;
            var museum = card.SceneObject.AddComponent<MuseumCard>();
            Thumbnail(area, card.SceneObject, Theme.Surface);
            museum.textName = UiFactory.Text(name, "", Theme.CardTitleSize, Theme.Text, nameAlignment, FontWeight.Bold);
            museum.textName.LineSpacing = 1.1f;

            var pin = UiFactory.Rect("Pin", province, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
            UiFactory.Icon(pin, "map", 36, Theme.Brand);
            var text = UiFactory.Rect("Text", province, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
            // The pin is 44 wide, so the text starts 12 after it. The right edge keeps the zero
            // offset and ends with the province line.
            text.OffsetMin = new Vector2(56, 0);
            museum.textProvince = UiFactory.Text(text, "", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleLeft);
            museum.textProvince.Wrap = false;
            return museum;
        }

        /// <summary>
        /// After the "all museums" tag, the short names of the catalogue's museums that have a tag colour, in
        /// museum order: the guide's own museums, so a catalogue of many museums keeps a row that can be used.
        /// </summary>
        public static List<string> CatalogueTags()
        {
            // Added without any check, so the result is never empty and the tag TagRow switches on
            // first is the one for all museums.
            var tags = new List<string> { DataManager.TAG_ALL };
            foreach (var museum in DataManager.GetAllMuseums())
            {
                var tag = museum.ShortName;
                // The empty check comes first because a dictionary lookup fails on a null key.
                // Names without a colour are dropped, and a repeated name keeps its first place:
                // with colours for A and C, the names A, B, A, C give all, A, C.
                if (!string.IsNullOrEmpty(tag) && DataManager.TagColors.ContainsKey(tag) && !tags.Contains(tag)) tags.Add(tag);
            }
            return tags;
        }

        /// <summary>
        /// A sideways-scrolling row of tag toggles, one per tag, the first on: a white pill with the tag's
        /// colour as a dot, or filled with that colour while on.
        /// </summary>
        public static Toggle[] TagRow(RectTransform canvas, float top, IReadOnlyList<string> tags)
        {
            var row = UiFactory.Rect("Tag Row", canvas, TopLeft, TopRight, Top, new Vector2(0, -top), new Vector2(0, TagRowHeight));
            UiFactory.Fill(row, Theme.Background);
            // Pills beyond the row's sides are clipped here, and scrolling brings them in.
            row.SceneObject.AddComponent<RectMask>();
            var scroll = row.SceneObject.AddComponent<ScrollRect>();
            scroll.Vertical = false;
            // The two lines that follow set the anchors that count: the left edge over the row's
            // full height. With the pivot on the left, the width set at the end grows to the
            // right.
            var content = UiFactory.Rect("Tags", row, TopLeft, new Vector2(0, 0), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
            scroll.Content = content;
            var group = content.SceneObject.AddComponent<ToggleGroup>();

            // Same order as the tags, so a caller can use one index for both. An empty tag list
            // gives an empty array.
            var toggles = new Toggle[tags.Count];
            float x = Theme.ScreenMargin;
            for (int i = 0; i < tags.Count; i++)
            {
                var tag = tags[i];
                // A tag without a colour of its own falls back to the brand colour.
                var colour = DataManager.TagColors.TryGetValue(tag, out var c) ? c : Theme.Brand;
                // Measured at the same size and weight that TagText uses; change them together. A
                // text 100 wide gives a pill of 100 + 64 + 28 = 192, of which TagText leaves 114
                // for the text.
                float width = MeasureWidth(tag, Theme.CaptionSize + 2, FontWeight.Bold) + 2 * TagPadding + 28;
                var rt = UiFactory.Rect("Tag " + tag, content, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, TagHeight));
                x += width + TagGap;

                var off = UiFactory.Stretch("Off", rt);
                UiFactory.Fill(off, Theme.Surface, Theme.Pill(TagHeight));
                // The dot spans 26 to 46 from the left, and the text starts at 52.
                var dot = UiFactory.Rect("Dot", off, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(TagPadding - 6, 0), new Vector2(20, 20));
                UiFactory.Fill(dot, colour, Theme.Circle(20)).RaycastTarget = false;
                TagText(off, tag, Theme.Text);

                // A complete second look with the same geometry, so switching between the two does
                // not move the dot or the text.
                var on = UiFactory.Stretch("On", rt);
                UiFactory.Fill(on, colour, Theme.Pill(TagHeight));
                var tick = UiFactory.Rect("Dot", on, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(TagPadding - 6, 0), new Vector2(20, 20));
                // The ink is derived from the fill colour, because the tag colours differ and one
                // fixed ink would not suit them all.
                var ink = Theme.TagInkOn(colour);
                UiFactory.Fill(tick, ink, Theme.Circle(20)).RaycastTarget = false;
                TagText(on, tag, ink);

                var toggle = rt.SceneObject.AddComponent<AToggle>();
                // Set before the toggle joins the group and without a change event, so no listener
                // hears of the first tag. The page has to show that tag's items itself.
                toggle.SetIsOnWithoutNotify(i == 0);
                toggle.Group = group;
                // Given both looks, so that one can be shown for each state of the toggle.
                var mirror = rt.SceneObject.AddComponent<ToggleObject>();
                mirror.on = on.SceneObject;
                mirror.off = off.SceneObject;
                toggles[i] = toggle;
            }
            // The loop leaves x one gap past the last pill; that gap is taken off and a screen
            // margin added. Pills of 192 and 150 give 358 plus two margins.
            content.SizeDelta = new Vector2(x - TagGap + Theme.ScreenMargin, 0);
            return toggles;
        }

        /// <summary>
        /// Used for both looks of a toggle. The side offsets of 52 and 26 add up to 78 against the
        /// 92 that TagRow adds to the measured width, which leaves the text 14 to spare.
        /// </summary>
        private static void TagText(RectTransform parent, string tag, Color colour)
        {
            var rt = UiFactory.Stretch("Text", parent);
            rt.OffsetMin = new Vector2(TagPadding + 20, 0);
            rt.OffsetMax = new Vector2(-TagPadding + 6, 0);
            var label = UiFactory.Text(rt, tag, Theme.CaptionSize + 2, colour, weight: FontWeight.Bold);
            label.Wrap = false;
            label.LineSpacing = 1f;
        }

        /// <summary>
        /// Finds the width of a text on one line by setting up a throwaway label and reading its
        /// preferred size, since the pills have to be placed before their own labels exist.
        /// </summary>
        private static float MeasureWidth(string text, float size, FontWeight weight)
        {
            var probe = new SceneObject("Measure", null, isUi: true);
            var label = probe.AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Weight = weight;
            // Must be off before the size is read, or the label could report the width of wrapped
            // lines.
            label.Wrap = false;
            float width = label.PreferredSize.X;
            // Destroyed at once, so no probes pile up in the scene while a row of tags is built.
            EngineObject.DestroyImmediate(probe);
            // Rounded up, so 100.2 becomes 101 and the text is not short of a fraction.
            return MathF.Ceiling(width);
        }

        /// <summary>A line centred in an area that shows why a list is empty; blank while the list has something.</summary>
        public static EmptyListNote QuietLine(RectTransform area, Func<string> message)
        {
            // Centred vertically at a fixed height, with 32 more than the screen margin free on
            // each side.
            var rt = UiFactory.Rect("Empty Note", area, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * Theme.ScreenMargin - 64, 220));
            var note = rt.SceneObject.AddComponent<EmptyListNote>();
            note.label = UiFactory.Text(rt, "", Theme.BodySize, Theme.SecondaryText);
            // The function is stored, not called here, so the reason can be worked out when the
            // line is needed and not when the page is built.
            note.message = message;
            return note;
        }

        /// <summary>A recycling list of item rows filling the area below a given top.</summary>
        public static RecyclingListView ItemList(string name, RectTransform parent, float top)
        {
            var rt = UiFactory.Rect(name, parent, Vector2.Zero, Vector2.One, Top, Vector2.Zero, Vector2.Zero);
            // The list reaches from this distance below the parent's top down to its bottom edge,
            // so it grows with the window.
            rt.OffsetMax = new Vector2(0, -top);
            rt.SceneObject.AddComponent<RectMask>();
            UiFactory.Fill(rt, Theme.Background);
            var content = UiFactory.Rect("Content", rt, TopLeft, TopRight, Top, Vector2.Zero, Vector2.Zero);
            var list = rt.SceneObject.AddComponent<RecyclingListView>();
            list.Content = content;
            // Must equal the height of the cell that ItemRowTemplate builds; both take it from the
            // same constant.
            list.RowHeight = ItemRowHeight;
            // The last card ends a screen margin above the bottom edge; its row already leaves part of it.
            list.BottomPadding = Theme.ScreenMargin - (ItemRowHeight - ItemRowCardHeight) / 2;
            list.ExtraRows = 1;
            // The template hangs on the list and not on its content, so it is not among the
            // content's children and does not scroll.
            list.CellTemplate = ItemRowTemplate(rt);
            return list;
        }
    }
}
