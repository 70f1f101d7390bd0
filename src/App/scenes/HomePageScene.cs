/*
 * Builds the home screen's object tree and wires it to a HomeScene component. Build makes the page
 * frame and a vertical scroll page below the header, then calls BuildCarousel and BuildPager,
 * which fill the two sections and leave their containers and templates on HomeScene. After that
 * come the header with its scan and menu buttons, the side menu from BuildMenu and the object
 * viewer panel. Section positions are constants derived from one another and measured down from
 * the top of the scrolled content, so changing one height moves what follows it.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Home;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The home page: museum carousel and living-art pager in one scrolling page, and the side menu.</summary>
    public static class HomePageScene
    {
        public const string TITLE = "พิพิธภัณฑ์ในมือคุณ";
        public const string ABOUT = "เกี่ยวกับแอป: Quillon คู่มือนำชมพิพิธภัณฑ์ พร้อมชมโบราณวัตถุและโปสเตอร์ด้วย AR";
        public const string SCAN_BUTTON_NAME = "Scan Button";
        public const string MUSEUMS_HEADING = "พิพิธภัณฑ์";
        public const string LIVING_ARTS_HEADING = "ศิลปะพื้นบ้าน";
        public const string NO_MUSEUMS = "ยังไม่มีรายชื่อพิพิธภัณฑ์ · ไม่สามารถเชื่อมต่อกับพิพิธภัณฑ์ได้";

        public static readonly Vector2 MuseumCardSize = new(720, 680);
        /// <summary>
        /// The height is repeated as the literal 580 in PagerHeight, since a constant can't be
        /// computed from a static readonly vector; change both together.
        /// </summary>
        public static readonly Vector2 ItemTileSize = new(476, 580);
        public const float CarouselTop = 144, CarouselHeight = 744;
        /// <summary>
        /// 144 + 744 + 112 = 1000; the 112 between the sections has to hold the second heading.
        /// </summary>
        public const float PagerTop = CarouselTop + CarouselHeight + 112;
        /// <summary>
        /// Two rows of tiles and the grid's vertical spacing of 32, which gives 1192.
        /// </summary>
        public const float PagerHeight = 2 * 580 + 32;
        public const float DotsGap = 40, ContentBottom = 120;
        /// <summary>
        /// 1000 + 1192 + 40 + 24 + 120 = 2376, where 24 is the height of the dots row. The scroll
        /// content takes this fixed height and isn't measured from its children, so a new section
        /// must be added to the sum or it can't be scrolled fully into view.
        /// </summary>
        public const float ContentHeight = PagerTop + PagerHeight + DotsGap + 24 + ContentBottom;

        private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0, 1), TopRight = new(1, 1), Centre = new(0.5f, 0.5f);

        public static void Build()
        {
            var (canvas, column) = MuseumScreenParts.PageFrame();
            // Added before the sections are built, because the builders below store their objects
            // on it.
            var home = column.SceneObject.AddComponent<HomeScene>();

            // The page scrolls beneath the header.
            var page = UiFactory.Rect("Page", column, Vector2.Zero, Vector2.One, Top, Vector2.Zero, Vector2.Zero);
            // The page is stretched over the whole column, then its top edge is lowered by the
            // header's height; the mask keeps scrolled cards from drawing above that edge.
            page.OffsetMax = new Vector2(0, -Theme.HeaderHeight);
            page.SceneObject.AddComponent<RectMask>();
            // Catches drags that start between the cards.
            UiFactory.Fill(page, Theme.Background.WithAlpha(0f));
            // Hangs from the page's top edge at full width, so the offsets of the sections inside
            // it are negative distances from the top.
            var content = UiFactory.Rect("Content", page, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, ContentHeight));
            var pageScroll = page.SceneObject.AddComponent<ScrollRect>();
            pageScroll.Horizontal = false;
            pageScroll.Content = content;
            home.pageScrollRect = pageScroll;

            MuseumScreenParts.SectionHeading(content, MUSEUMS_HEADING, 48);
            BuildCarousel(home, content);
            // Both headings start 96 above their section: 48 for the carousel at 144, and 904 for
            // the pager at 1000. The carousel ends at 888, which leaves 16 before this heading.
            MuseumScreenParts.SectionHeading(content, LIVING_ARTS_HEADING, PagerTop - 96);
            BuildPager(home, content);

            var (header, menuButton) = MuseumScreenParts.Header(column, TITLE, MuseumScreenParts.LeftButton.Menu);
            // Recognition mode: the AR page opened without an item looks for the items' posters.
            var scan = UiFactory.IconButton<AButton>(SCAN_BUTTON_NAME, header, "view_in_ar", new Vector2(1, 0.5f),
                new Vector2(-(Theme.ScreenMargin - 16 + Theme.IconButtonSize / 2), 0), Theme.BrandDark, Color.White);
            scan.OnClick.AddListener(() => PageManager.LoadPage(PageName.ARMode, true, null));
            // The menu goes on the canvas, not on the column that holds the page. It comes back
            // inactive, and the listener keeps the panel to open it on each press.
            var menu = BuildMenu(canvas);
            menuButton.OnClick.AddListener(() => menu.ShowWithMoveIn(true));
            ObjectViewerPanelBuilder.Build(column);
        }

        /// <summary>
        /// Makes the horizontal drag area, the Cards container that it scrolls and the card
        /// template, and hands the swiper and the template to HomeScene.
        /// </summary>
        private static void BuildCarousel(HomeScene home, RectTransform content)
        {
            var view = UiFactory.Rect("Museum Carousel", content, TopLeft, TopRight, Top, new Vector2(0, -CarouselTop), new Vector2(0, CarouselHeight));
            // Catches drags between the cards too.
            UiFactory.Fill(view, Theme.Background.WithAlpha(0f));
            // The lambda is created before m_CardSwiperMenu is assigned further down. Testing
            // IsBuilt first keeps it from reading the swiper's cards until the home scene reports
            // itself built; null means no message.
            MuseumScreenParts.QuietLine(view, () => home.IsBuilt && home.m_CardSwiperMenu.m_Cards.Count == 0 ? NO_MUSEUMS : null);
            // The carousel snaps a card to the content's anchor, so that anchor is the view's centre; its
            // own snapping keeps the cards in reach, so the scroll view needs no edges of its own.
            var cards = UiFactory.Rect("Cards", view, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Theme.ReferenceResolution.X, 0));
            // Cards is anchored at the view's middle with its pivot on its left edge, so a
            // horizontal position of 0 puts the start of the row at the view's centre.
            var scroll = view.SceneObject.AddComponent<SubScrollRect>();
            scroll.Vertical = false;
            scroll.MovementType = MovementType.Unrestricted;
            scroll.Content = cards;
            home.m_CardSwiperMenu = view.SceneObject.AddComponent<CardSwiperMenu>();
            home.m_MuseumCardTemplate = MuseumScreenParts.MuseumTile(view, MuseumCardSize);
        }

        /// <summary>
        /// Makes the living-art section: an area for the empty message, and inside it an inactive
        /// pager with a page template and the row of dots.
        /// </summary>
        private static void BuildPager(HomeScene home, RectTransform content)
        {
            float width = Theme.ReferenceResolution.X - 2 * Theme.ScreenMargin;
            var area = UiFactory.Rect("Living Art Area", content, Top, Top, Top, new Vector2(0, -PagerTop), new Vector2(width, PagerHeight));
            // Attached to the area and not to the pager, because the pager starts inactive and
            // would hide the message along with itself.
            MuseumScreenParts.QuietLine(area, () => home.IsBuilt && DataManager.LivingArtDatas.Count == 0 ? MuseumScreenParts.NO_CONNECTION : null);

            var pager = UiFactory.Rect("Living Arts", area, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
            // Switched off before its components are added, so they don't start running with the
            // page and dot references still unset. The pager is still inactive when this method
            // returns; HomeScene holds the reference to it.
            pager.SceneObject.SetActive(false);
            var pages = UiFactory.Stretch("Pages", pager);
            var pagerComponent = pager.SceneObject.AddComponent<Pages>();
            pagerComponent.pages = pages;
            var swiper = pager.SceneObject.AddComponent<PageSwiper>();

            var template = UiFactory.Stretch("Page", pages);
            var grid = template.SceneObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = ItemTileSize;
            // The horizontal gap is whatever two tiles leave of the width, so the outer tiles line
            // up with the screen margins. The width must be at least 2 * 476 = 952, or the gap
            // turns negative and the tiles overlap.
            grid.Spacing = new Vector2(width - 2 * ItemTileSize.X, 32);
            grid.Constraint = GridConstraint.FixedColumnCount;
            // With two columns, the 1192 units of height hold two rows, which makes four tiles to
            // a page.
            grid.ConstraintCount = 2;
            MuseumScreenParts.ItemTile(template, ItemTileSize);

            // Hangs below the pager: its top edge is 40 under the pager's bottom, in the space
            // that ContentHeight reserves for it.
            var dots = UiFactory.Rect("Dots", pager, new Vector2(0, 0), new Vector2(1, 0), Top, new Vector2(0, -DotsGap), new Vector2(0, 24));
            var row = dots.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 16;
            row.ChildAlignment = TextAlignment.MiddleCenter;
            // The layout only places the dots and leaves their sizes alone, so the chosen one
            // stays a 56 wide pill beside round ones of 20. Without forced expansion they stay
            // together in the middle, 16 apart.
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            var selected = UiFactory.Rect("Dot Selected", dots, Centre, Centre, Centre, Vector2.Zero, new Vector2(56, 20));
            UiFactory.Fill(selected, Theme.Brand, Theme.Pill(20));
            var inactive = UiFactory.Rect("Dot", dots, Centre, Centre, Centre, Vector2.Zero, new Vector2(20, 20));
            UiFactory.Fill(inactive, Theme.Divider, Theme.Circle(20));
            swiper.m_DotParent = dots;
            swiper.m_DotSelected = selected.SceneObject;
            swiper.m_DotInactive = inactive.SceneObject;

            home.m_PaintingPages = pager.SceneObject;
            home.m_PaintingContent = pages;
            home.m_PaintingPageTemplate = template;
        }

        /// <summary>
        /// The order is binding: BuildMenu assigns the rows to togMenu1 to togMenu5 by index. With
        /// fewer than five entries that assignment would throw, and a sixth would be drawn without
        /// being handed to the menu component.
        /// </summary>
        public static readonly (string icon, string label)[] MenuEntries =
        [
            ("map", "พิพิธภัณฑ์ทั้งหมด"),
            ("history", "โบราณวัตถุ"),
            ("360", "โบราณสถาน"),
            ("play_arrow", "ศิลปะพื้นบ้าน"),
            ("view_in_ar", "สแกนโปสเตอร์ AR"),
        ];

        /// <summary>The side menu: a sheet over a scrim, kept on the overlay stack while it shows so back closes it.</summary>
        private static UIPanel BuildMenu(RectTransform canvas)
        {
            var root = UiFactory.Stretch("Menu", canvas);
            var scrim = UiFactory.Stretch("Scrim", root);
            var scrimButton = scrim.SceneObject.AddComponent<Button>();
            scrimButton.TargetGraphic = UiFactory.Fill(scrim, Color.Black.WithAlpha(0.5f));
            // A press beside the sheet takes the same route as the close button and the back
            // action. That closes the menu, and not the page, because the open menu is on the
            // overlay stack.
            scrimButton.OnClick.AddListener(PageManager.GoBack);

            var sheet = UiFactory.Rect("Sheet", root, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(780, 0));
            UiFactory.Fill(sheet, Theme.Surface);
            var brand = UiFactory.Rect("Brand", sheet, TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0, 400));
            UiFactory.Fill(brand, Theme.BrandDark);
            var mark = UiFactory.Rect("Mark", brand, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(Theme.ScreenMargin, 64), new Vector2(128, 128));
            UiFactory.Fill(mark, Theme.Brand, Theme.Circle(128));
            UiFactory.Icon(UiFactory.Stretch("Icon", mark), "history", 80, Color.White);
            // Begins 160 past the margin, which is the 128 wide mark and a gap of 32; the negative
            // width takes off that start and another 32 on the right.
            var name = UiFactory.Rect("Name", brand, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(Theme.ScreenMargin + 160, 64), new Vector2(-(Theme.ScreenMargin + 160) - 32, 136));
            UiFactory.Text(name, "Quillon\n" + TITLE, Theme.CardTitleSize, Color.White, TextAlignment.MiddleLeft, FontWeight.Bold).LineSpacing = 1.3f;
            var close = UiFactory.IconButton<AButton>("Close Button", brand, "close", TopRight, new Vector2(-(32 + Theme.IconButtonSize / 2), -(32 + Theme.IconButtonSize / 2)), Theme.BrandDark, Color.White);
            close.OnClick.AddListener(PageManager.GoBack);

            var entries = UiFactory.Rect("Entries", sheet, Vector2.Zero, Vector2.One, Top, Vector2.Zero, Vector2.Zero);
            // Leaves room for the 400 high brand block and a gap of 24 above the first row.
            entries.OffsetMax = new Vector2(0, -400 - 24);
            var group = entries.SceneObject.AddComponent<ToggleGroup>();
            // Lets the group have no entry chosen, which is how the menu starts: each toggle below
            // is set to off.
            group.AllowSwitchOff = true;
            var menu = sheet.SceneObject.AddComponent<HamburgerMenu>();
            var toggles = new Toggle[MenuEntries.Length];
            for (int i = 0; i < MenuEntries.Length; i++)
            {
                var (icon, label) = MenuEntries[i];
                // Rows are 128 high at a step of 136, so 8 stays free between them; the fifth runs
                // from 544 to 672 below the first row's top. Each row is 32 narrower than the
                // sheet, 16 on either side.
                var rt = UiFactory.Rect("Menu " + (i + 1), entries, TopLeft, TopRight, Top, new Vector2(0, -i * 136), new Vector2(-32, 128));
                // Fully transparent, yet it gives the whole row an area that takes presses, not
                // only the icon and the text.
                UiFactory.Fill(rt, Theme.Surface.WithAlpha(0f));
                var highlight = UiFactory.Stretch("Selected", rt);
                var highlightImage = UiFactory.Fill(highlight, Theme.Brand.WithAlpha(0.12f), Theme.RoundedRect());
                highlightImage.RaycastTarget = false;
                var iconRect = UiFactory.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(Theme.ScreenMargin + 40, 0), new Vector2(80, 80));
                UiFactory.Icon(iconRect, icon, 56, Theme.Brand);
                var text = UiFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
                // The icon box is centred at the margin plus 40 and is 80 wide, so it ends at the
                // margin plus 80; the text follows 32 later.
                text.OffsetMin = new Vector2(Theme.ScreenMargin + 112, 0);
                UiFactory.Text(text, label, Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft).Wrap = false;
                var toggle = rt.SceneObject.AddComponent<AToggle>();
                toggle.Graphic = highlightImage;
                // Set silently and before the toggle joins the group, so building the menu raises
                // no change event that could be taken for a choice.
                toggle.SetIsOnWithoutNotify(false);
                toggle.Group = group;
                toggles[i] = toggle;
            }
            menu.togMenu1 = toggles[0];
            menu.togMenu2 = toggles[1];
            menu.togMenu3 = toggles[2];
            menu.togMenu4 = toggles[3];
            menu.togMenu5 = toggles[4];
            var about = UiFactory.Rect("About", sheet, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Theme.ScreenMargin), new Vector2(-2 * Theme.ScreenMargin, 120));
            UiFactory.Text(about, ABOUT, Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleLeft);

            var panel = root.SceneObject.AddComponent<UIPanel>();
            panel.moveInDeltaY = 0;
            root.SceneObject.AddComponent<AutoAddOverlay>();
            // Switched off last, once everything is wired, so the home page opens with the menu
            // closed; the header's menu button shows it through the returned panel.
            root.SceneObject.SetActive(false);
            return panel;
        }
    }
}
