/*
 * Builds the demo sections of a component gallery in code: a pager with nested lists, a card
 * carousel, remote pictures, layout helpers, and dialogs with loading indicators and motion. A
 * section method gets its page, lays rectangles out under it from the top down, adds the
 * components on show and wires their fields and listeners; what happens afterwards is up to those
 * components. Demo cards stacked on a page share a running y, which DemoCard takes by reference.
 * The carousel and the picture section share one GalleryCatalogue on the page's root and register
 * there the URLImage that Thumbnail returns. LoadingScreenDemo times the loading screen frame by
 * frame.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Orv.ZUZore.FullScreen;
using Orv.ZUZore.Layout;

namespace Com.Tarnwell.Quillon.Scenes
{
    public static partial class ToolkitGallery
    {
        // ---------------------------------------------------------------- pager with nested lists

        private static readonly (string title, string[] rows)[] PagerPages =
        [
            ("เครื่องปั้นดินเผา", ["ไหลายมังกร", "ไหลายขูดขีด", "กระติกน้ำดินเผา", "ชามเคลือบเขียว", "หม้อสามขา", "ตะคันดินเผา", "โอ่งลายเชือกทาบ", "แจกันคอยาว", "ถ้วยเขียนสี", "ตุ๊กตาดินเผา"]),
            ("เครื่องดนตรีไทย", ["ระนาดเอก", "ฆ้องวงใหญ่", "ซอสามสาย", "กลองทัด", "ปี่ใน", "จะเข้", "ขลุ่ยเพียงออ", "ฉิ่ง", "ตะโพน", "โทน"]),
            ("ภาพวาดทิวทัศน์", ["ทุ่งทองยามเย็น", "สระบัว", "ภูเขาในหมอก", "ริมน้ำยามเช้า", "ลานวัด", "ตลาดน้ำ", "ป่าสนบนดอย", "นาขั้นบันได", "ท่าเรือเก่า", "สวนหลังบ้าน"]),
        ];

        /// <summary>
        /// Nests two levels of scrolling whose axes don't compete: the pager's own SubScrollRect
        /// has vertical movement off, and the list that BuildPagerPage puts in a page has
        /// horizontal movement off. Keep them opposite, or a single drag could belong to both.
        /// </summary>
        private static void BuildScrollSection(RectTransform page)
        {
            float y = -32;
            var body = DemoCard(page, ref y, 1560, "Pages · PageSwiper · SubScrollRect", "ปัดซ้ายขวาเพื่อเปลี่ยนหน้า ปัดขึ้นลงเพื่อเลื่อนรายการในหน้า");
            // The top edge stays on the body's top and the 96 units come off the bottom. The dots
            // row there is 64 high, so 32 units stay free between pager and dots.
            var pagerRect = UiFactory.Rect("Pager", body, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, -96));
            // The object stays inactive while it is put together, so its components don't wake
            // with empty fields: the page container and the three dot fields are assigned further
            // down. Switching it on must remain the last step.
            pagerRect.SceneObject.SetActive(false);
            pagerRect.SceneObject.AddComponent<RectMask>();
            var container = UiFactory.Stretch("Pages", pagerRect);
            // The pages are made before the Pages component gets the container, so it finds them
            // complete. Their number follows PagerPages: a new entry there gives a new page with
            // no change here.
            for (int p = 0; p < PagerPages.Length; p++) BuildPagerPage(container, p);
            var pager = pagerRect.SceneObject.AddComponent<Pages>();
            pager.pages = container;
            var scroll = pagerRect.SceneObject.AddComponent<SubScrollRect>();
            scroll.Vertical = false;
            scroll.Inertia = false;
            var swiper = pagerRect.SceneObject.AddComponent<PageSwiper>();
            // Called by hand once Pages and SubScrollRect are on the same object. The dot fields
            // are assigned after it, so nothing Reset does can overwrite them.
            swiper.Reset();

            var dots = UiFactory.Rect("Dots", body, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 64));
            var row = dots.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 20;
            row.ChildAlignment = TextAlignment.MiddleCenter;
            // With size control and forced expansion off, the group only places the dots and
            // leaves their sizes alone. The selected pill stays 48 by 20 and the plain dot 20 by
            // 20, the sizes their sprites are made for.
            row.ChildControlWidth = row.ChildControlHeight = false;
            row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
            var selected = UiFactory.Rect("Dot Selected", dots, Centre, Centre, Centre, Vector2.Zero, new Vector2(48, 20));
            UiFactory.Fill(selected, Theme.Brand, Theme.Pill(20));
            var inactive = UiFactory.Rect("Dot", dots, Centre, Centre, Centre, Vector2.Zero, new Vector2(20, 20));
            UiFactory.Fill(inactive, Theme.Divider, Theme.Circle(20));
            swiper.m_DotParent = dots;
            swiper.m_DotSelected = selected.SceneObject;
            swiper.m_DotInactive = inactive.SceneObject;
            pagerRect.SceneObject.SetActive(true);
        }

        /// <summary>
        /// Fills one pager page: a heading line and below it a masked list of cards. The index
        /// counts from zero and isn't checked, so it must lie inside PagerPages; headings and
        /// object names add one, so index 0 reads as page 1 of 3.
        /// </summary>
        private static void BuildPagerPage(RectTransform container, int index)
        {
            var (title, rows) = PagerPages[index];
            var page = UiFactory.Stretch($"Page {index + 1}", container);
            Line("Title", page, $"หน้า {index + 1} จาก {PagerPages.Length} · {title}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -36), new Vector2(0, 64),
                Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            // The same 88 is used twice: as an offset it lowers the top edge to clear the heading,
            // and as a size it shortens the list by as much, so the bottom edge still meets the
            // page's bottom.
            var viewport = UiFactory.Rect("List", page, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(0, -88));
            UiFactory.Fill(viewport, Theme.Background, Theme.RoundedRect(20));
            viewport.SceneObject.AddComponent<RectMask>();
            // Starts with no height; the ContentSizeFitter below sets it from the rows, and the
            // pivot at the top makes it grow downwards. Ten rows give 10 × 128 for the rows, 9 ×
            // 12 for the gaps and 2 × 16 for the padding, 1420 in all.
            var content = UiFactory.Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            column.Padding = new Padding(16, 16, 16, 16);
            column.Spacing = 12;
            column.ChildForceExpandHeight = false;
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < rows.Length; i++)
            {
                var item = UiFactory.Rect($"Row {i + 1}", content, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, Vector2.Zero);
                // The row's rectangle is created with zero size, so its height has to come from
                // this element. Minimum and preferred height are equal, which keeps the column
                // from squeezing rows when space is short.
                var size = item.SceneObject.AddComponent<LayoutElement>();
                size.MinHeight = size.PreferredHeight = 128;
                UiFactory.Fill(item, Theme.Surface, Theme.RoundedRect(20));
                var badge = UiFactory.Rect("Number", item, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(80, 80));
                UiFactory.Fill(badge, Theme.Brand, Theme.Circle(80));
                UiFactory.Text(UiFactory.Stretch("Text", badge), (i + 1).ToString(), Theme.BodySize, Color.White, weight: FontWeight.Bold).Wrap = false;
                // The name is anchored to the upper half of the row and the line after it to the
                // lower half, so the two keep their places if the row height changes.
                Line("Name", item, rows[i], new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(68, -4), new Vector2(-176, 0), Theme.BodySize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
                Line("Where", item, $"{title} · ชิ้นที่ {i + 1}", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(68, 8), new Vector2(-176, 0), Theme.CaptionSize, Theme.SecondaryText);
            }
            var scroll = viewport.SceneObject.AddComponent<SubScrollRect>();
            scroll.Content = content;
            scroll.Horizontal = false;
        }

        // ---------------------------------------------------------------- carousel

        private const int CardCount = 7;

        /// <summary>
        /// Builds the carousel from the outside in: the view with its scroll and menu first, then
        /// CardCount cards handed to the menu one by one, then the helpers that need a filled menu.
        /// The cards' titles and captions are created blank, because their texts come through the
        /// catalogue along with the pictures.
        /// </summary>
        private static void BuildCardsSection(RectTransform page)
        {
            var intro = UiFactory.Rect("Intro", page, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-2 * Theme.ScreenMargin, 150));
            Line("Title", intro, "CardSwiperMenu · SwipeCard", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(0, 60), Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            Line("Note", intro, "ปัดการ์ดไปซ้ายหรือขวา ปล่อยแล้วการ์ดที่ใกล้กลางจะเลื่อนเข้ากลางเอง", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), new Vector2(0, 48), Theme.CaptionSize, Theme.SecondaryText);

            // The pivot is in the middle, so 720 down with a height of 1100 covers 170 to 1270
            // below the page's top. The two text lines under the carousel are placed at 1300 and
            // 1370 to match; move them if this changes.
            var view = UiFactory.Rect("Carousel", page, new Vector2(0, 1), new Vector2(1, 1), Centre, new Vector2(0, -720), new Vector2(0, 1100));
            UiFactory.Fill(view, Color.Clear);
            var content = UiFactory.Rect("Content", view, Centre, Centre, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1080, 1100));
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Vertical = false;
            // The scroll view doesn't pull the content back to its bounds, so the first and last
            // cards can also be brought to the middle. Settling on a card is the menu's job.
            scroll.MovementType = MovementType.Unrestricted;
            var menu = view.SceneObject.AddComponent<CardSwiperMenu>();
            // Set now: the menu takes its scroll view only when it wakes, after the cards are added.
            menu.m_ScrollRect = scroll;
            // Takes the catalogue already on the root, or adds it if this section is the first to
            // need one. The picture section does the same, so the two can be built in either order
            // and still share it.
            var catalogue = page.Root.SceneObject.GetComponent<GalleryCatalogue>() ?? page.Root.SceneObject.AddComponent<GalleryCatalogue>();
            for (int i = 0; i < CardCount; i++)
            {
                var card = UiFactory.Card($"Card {i + 1}", page, Centre, Centre, Centre, Vector2.Zero, new Vector2(660, 1000));
                var frame = UiFactory.Rect("Picture", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 700));
                var title = Line("Title", card, "", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 176), new Vector2(-64, 64), Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
                var caption = Line("Museum", card, "", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 108), new Vector2(-64, 48), Theme.CaptionSize, Theme.SecondaryText);
                // The two labels travel with the picture so that the catalogue can fill all three
                // together. The card goes to the menu only after this, when its contents are
                // complete.
                catalogue.Add(Thumbnail(frame, AspectMode.EnvelopeParent), title, caption);
                menu.AddCard(card);
            }
            // Added after the loop, so the menu already holds all seven cards when this component
            // gets it.
            view.SceneObject.AddComponent<CarouselStart>().menu = menu;
            var front = Line("Front Card", page, "", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -1300), new Vector2(-2 * Theme.ScreenMargin, 64), Theme.BodySize, Theme.Brand, TextAlignment.MiddleCenter, FontWeight.Bold);
            front.SceneObject.AddComponent<CarouselFrontCaption>().menu = menu;
            Line("How", page, "การ์ดหน้าสุดเท่านั้นที่รับการแตะ การ์ดอื่นซ้อนอยู่ด้านหลังและย่อลงตามระยะ", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -1370), new Vector2(-2 * Theme.ScreenMargin, 48),
                Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleCenter);
        }

        /// <summary>A rounded frame that clips a remote picture fitted to it by its ratio, with a quiet line until it arrives.</summary>
        private static URLImage Thumbnail(RectTransform frame, AspectMode mode)
        {
            UiFactory.Fill(frame, Theme.Divider, Theme.RoundedRect(20));
            frame.SceneObject.AddComponent<RectMask>();
            // Created before the picture, so the picture is drawn over it once enabled. Nothing
            // has to hide the line when loading ends.
            QuietLine("Waiting", frame, "กำลังโหลดภาพ…");
            // The frame's size is only a starting value: the AspectRatioFitter resizes the picture
            // from its ratio. EnvelopeParent covers the frame and lets the mask cut what sticks
            // out, while FitInParent keeps the whole picture inside and may leave bars.
            var picture = UiFactory.Rect("Image", frame, Centre, Centre, Centre, Vector2.Zero, frame.SizeDelta);
            var image = UiFactory.Fill(picture, Color.White);
            // Shown by the gallery's catalogue filler once its picture has arrived.
            image.Enabled = false;
            var fitter = picture.SceneObject.AddComponent<AspectRatioFitter>();
            var fit = picture.SceneObject.AddComponent<ImageFitter>();
            // Runs after the AspectRatioFitter has been added to the same object and before the
            // mode is set, so the caller's mode is the value that stands.
            fit.Reset();
            fitter.AspectMode = mode;
            var remote = picture.SceneObject.AddComponent<URLImage>();
            // Only ties the loader to its image; no address is given and no loading starts here.
            // The caller has to register the returned URLImage with the catalogue for a picture to
            // arrive.
            remote.target = image;
            return remote;
        }

        // ---------------------------------------------------------------- remote pictures

        private static readonly (string caption, float width, float height, AspectMode mode)[] Frames =
        [
            ("กว้าง 3:2 · เต็มกรอบ", 420, 280, AspectMode.EnvelopeParent),
            ("กว้าง 3:2 · พอดีกรอบ", 420, 280, AspectMode.FitInParent),
            ("จัตุรัส · เต็มกรอบ", 340, 340, AspectMode.EnvelopeParent),
            ("จัตุรัส · พอดีกรอบ", 340, 340, AspectMode.FitInParent),
            ("สูง 3:4 · เต็มกรอบ", 300, 400, AspectMode.EnvelopeParent),
            ("สูง 3:4 · พอดีกรอบ", 300, 400, AspectMode.FitInParent),
        ];

        private static void BuildImagesSection(RectTransform page)
        {
            var catalogue = page.Root.SceneObject.GetComponent<GalleryCatalogue>() ?? page.Root.SceneObject.AddComponent<GalleryCatalogue>();
            var intro = UiFactory.Rect("Intro", page, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-2 * Theme.ScreenMargin, 150));
            Line("Title", intro, "URLImage · ImageFitter", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(0, 60), Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            // The label is handed to the catalogue as its place for reporting progress. The
            // carousel section gives it none, so a catalogue without this section has no label
            // from here.
            catalogue.txtStatus = Line("Status", intro, "กำลังโหลดภาพตัวอย่างจากเซิร์ฟเวอร์…", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), new Vector2(0, 48), Theme.CaptionSize, Theme.SecondaryText);
            float top = -200;
            // Frames is read in pairs, the left card and then the right, so six entries make three
            // rows. Entries must come in twos: with an odd count the integer division would leave
            // the last one out.
            for (int row = 0; row < Frames.Length / 2; row++)
            {
                // The left entry's height stands for the whole row when the next row is placed, so
                // both entries of a pair need the same height.
                float height = Frames[2 * row].height;
                for (int col = 0; col < 2; col++)
                {
                    var (caption, w, h, mode) = Frames[2 * row + col];
                    // The card is 48 wider than its picture, and its centre lies half its width
                    // plus 16 from the page's middle. For a width of 420 that is 234 + 16 = 250,
                    // so the cards span 16 to 484 on either side with 32 between them.
                    var card = UiFactory.Card(caption, page, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((col == 0 ? -1 : 1) * ((w + 48) / 2 + 16), top), new Vector2(w + 48, h + 96));
                    var frame = UiFactory.Rect("Frame", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(w, h));
                    Line("Caption", card, caption, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-48, 48), Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleCenter);
                    catalogue.Add(Thumbnail(frame, mode), null, null);
                }
                // Moves down by the card's height, which is the picture's plus 96, and the gap.
                // The first row starts at -200 with 280-high pictures, so the second starts at
                // -576 less CardGap.
                top -= height + 96 + Theme.CardGap;
            }
        }

        // ---------------------------------------------------------------- layout helpers

        private static void BuildLayoutSection(RectTransform page)
        {
            float y = -32;
            var safe = DemoCard(page, ref y, 760, "SafeAreaGroup · พื้นที่ปลอดภัย", "จำลองแถบระบบด้านบน เนื้อหาจะเลื่อนลงพ้นแถบ");
            BuildSafeArea(safe);
            var arc = DemoCard(page, ref y, 760, "Circular · จัดเรียงเป็นวง", "ปุ่มเรียงตามส่วนโค้ง แตะปุ่มกลางเพื่อหมุนวง");
            BuildCircular(arc);
        }

        /// <summary>
        /// Draws a small phone whose content can be pushed clear of a simulated system bar. The bar
        /// hangs on the screen itself and everything that must move hangs on the Safe Group, so
        /// changing the group's edge shifts header and cards together while the bar stays.
        /// </summary>
        private static void BuildSafeArea(RectTransform body)
        {
            var phone = UiFactory.Rect("Phone", body, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(340, 588));
            UiFactory.Fill(phone, Theme.Text, Theme.RoundedRect(40));
            var screen = UiFactory.Rect("Screen", phone, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-24, -24));
            UiFactory.Fill(screen, Theme.Background, Theme.RoundedRect(28));
            screen.SceneObject.AddComponent<RectMask>();
            // The bar begins with no height, so the header starts at the very top of the screen.
            // SafeAreaSimulator receives it as systemBar.
            var bar = UiFactory.Rect("System Bar", screen, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
            UiFactory.Fill(bar, Color.Black);
            Line("Clock", bar, "9:41", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48, 0), Theme.CaptionSize, Color.White, TextAlignment.MiddleLeft, FontWeight.Bold);
            var group = UiFactory.Stretch("Safe Group", screen);
            var header = UiFactory.Rect("Header", group, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 84));
            UiFactory.Fill(header, Theme.BrandDark);
            Line("Title", header, "หน้าหลัก", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Theme.BodySize, Color.White, TextAlignment.MiddleCenter, FontWeight.Bold);
            for (int i = 0; i < 3; i++)
            {
                // Cards are 116 high at a step of 140, so 24 lies between them, as it does between
                // the 84-high header and the first card at 108. The third ends at 504 of the
                // screen's 564, which leaves 60 for the content to move down before the mask cuts
                // it.
                var card = UiFactory.Rect("Card " + (i + 1), group, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -108 - 140 * i), new Vector2(-40, 116));
                UiFactory.Fill(card, Theme.Surface, Theme.RoundedRect(20));
                Line("Text", card, $"นิทรรศการที่ {i + 1}", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, 0), Theme.CaptionSize, Theme.Text, TextAlignment.MiddleLeft);
            }
            var safeGroup = group.SceneObject.AddComponent<SafeAreaGroup>();
            var controls = UiFactory.Rect("Controls", body, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(500, 400));
            var toggle = Switch("Simulate Bar", controls, "จำลองแถบระบบ", 0, false);
            var explain = UiFactory.Rect("Explain", controls, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(0, 240));
            UiFactory.Text(explain, "แถบระบบของเครื่องบังขอบบน\nกลุ่มปลอดภัยลดขอบบนลง\nให้หัวเรื่องพ้นแถบเสมอ", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.UpperLeft);
            var simulator = group.SceneObject.AddComponent<SafeAreaSimulator>();
            simulator.group = safeGroup;
            simulator.systemBar = bar;
            // Connected last, when the simulator has both its group and its bar, so a switch
            // change can't reach it half set up.
            toggle.OnValueChanged.AddListener(simulator.Simulate);
        }

        private static readonly string[] RingIcons = ["map", "view_in_ar", "photo_camera", "volume_up", "360", "history", "info"];

        /// <summary>
        /// Places the ring buttons through their parent: they are created at position zero, and
        /// Circular on Ring arranges them. To add a button, add an icon name to RingIcons, which
        /// serves as both object name and icon.
        /// </summary>
        private static void BuildCircular(RectTransform body)
        {
            var centre = UiFactory.Rect("Ring Centre", body, Centre, Centre, Centre, new Vector2(0, -110), Vector2.Zero);
            var ring = UiFactory.Rect("Ring", centre, Centre, Centre, Centre, Vector2.Zero, Vector2.Zero);
            var circular = ring.SceneObject.AddComponent<Circular>();
            circular.deltaFromCenter = 300;
            circular.stepDelta = 0.42f;
            circular.deltaStartAngle = 90;
            foreach (var icon in RingIcons)
            {
                var button = AnimatedIconButton(icon, ring, icon, Centre, Vector2.Zero, Theme.Brand, Color.White);
                button.SceneObject.AddComponent<KeepUpright>();
            }
            // A child of Ring Centre rather than of Ring, so Circular doesn't count it among the
            // buttons it arranges and it keeps its place in the middle.
            var spin = AnimatedIconButton("Turn", centre, "refresh", Centre, Vector2.Zero, Theme.BrandDark, Color.White, 144);
            var turner = ring.SceneObject.AddComponent<RingTurner>();
            turner.circular = circular;
            spin.OnClick.AddListener(turner.Turn);
        }

        // ---------------------------------------------------------------- left for the lead

        /// <summary>
        /// The full-screen dialogs (with their loading screen) and the loading indicators and animators
        /// are being built on their own branch; their demos go here. Until then the section says so.
        /// </summary>
        private static readonly string[] DropdownChoices = ["ทุกพิพิธภัณฑ์", "โบราณวัตถุ", "แหล่งโบราณสถาน", "ศิลปะการแสดง"];

        /// <summary>
        /// Stacks four demo cards: prompts, dropdown, loading indicators and motion. The buttons
        /// act through listeners, so building the section opens no dialog and starts no loading
        /// screen countdown.
        /// </summary>
        private static void BuildDialogsAndLoadingSection(RectTransform page)
        {
            // The prompt belongs to the scene: its loading screen and dialogs cover the whole gallery.
            UiFactory.Prompt();
            float y = -32;

            var prompts = DemoCard(page, ref y, 340, "FullScreenPrompt · หน้าจอโหลด · กล่องถาม", "ม่านมืดกับตัวบอกการโหลดสองวินาที หรือถามแล้วรอคำตอบ");
            var demo = prompts.SceneObject.AddComponent<LoadingScreenDemo>();
            // The two pills are 440 wide with centres 232 left and right of the middle, so each
            // begins 12 from it and 24 lies between them.
            AnimatedPill("Show Loading", prompts, "หน้าจอโหลด", new Vector2(-232, 36), 440).OnClick.AddListener(demo.Show);
            var answer = Line("Answer", prompts, "ยังไม่ได้ตอบ", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(0, 48), Theme.CaptionSize, Theme.Brand, TextAlignment.MiddleCenter);
            // The handler returns as soon as the dialog is asked for. The answer comes later
            // through onDialogueResult, which writes to the captured label; until then the label
            // keeps its text, including a previous answer.
            AnimatedPill("Ask", prompts, "ถามก่อนดาวน์โหลด", new Vector2(232, 36), 440, Theme.BrandDark).OnClick.AddListener(() =>
                FullScreenPrompt.ShowAskingDialogue(new AskDialogueParams
                {
                    localizedStringID = "ดาวน์โหลดวิดีโอของชิ้นนี้ (12 MB) ไหม",
                    buttons = AskDialogueParams.Buttons.YesNo,
                    onDialogueResult = yes => answer.Text = yes ? "ตอบว่า ใช่" : "ตอบว่า ไม่ใช่",
                }));

            var dropdown = DemoCard(page, ref y, 280, "FullScreenDropdown · รายการเต็มจอ", "แตะเพื่อเปิดรายการ เลือกแล้วรายการปิดเอง");
            var pick = AnimatedPill("Dropdown", dropdown, DropdownChoices[0], new Vector2(0, 0), 560);
            var chooser = pick.SceneObject.AddComponent<FullScreenDropdown>();
            // Options are made in the order of DropdownChoices, so the index reported by
            // onValueChanged can be used directly on that array. Sorting or filtering only one of
            // the two would put the wrong text on the pill.
            chooser.options = DropdownChoices.Select(c => new DropdownOption { Text = c }).ToArray();
            // Inactive objects are included because the label may be looked up before the page is
            // shown. It already carries the first choice, given to the pill when it was made.
            var pickLabel = pick.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
            chooser.onValueChanged.AddListener(i => pickLabel.Text = DropdownChoices[i]);

            var indicators = DemoCard(page, ref y, 340, "LoadingSpiner · LoadingSin · LoadingWall", "ตัวบอกการโหลดสามแบบ ทำงานเองเมื่อแสดง");
            for (int i = 0; i < 3; i++)
            {
                // Anchors split the body into equal thirds, such as 1/3 to 2/3 for the middle
                // slot. The f matters: whole-number division would turn 1/3 and 2/3 into 0.
                var slot = UiFactory.Rect($"Indicator {i + 1}", indicators, new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 1), Centre, Vector2.Zero, Vector2.Zero);
                if (i == 0) LoadingIndicators.CreateSpiner(slot);
                else if (i == 1) LoadingIndicators.CreateSin(slot);
                else LoadingIndicators.CreateWall(slot);
            }

            var motion = DemoCard(page, ref y, 380, "SinMove · SinRotate · Spinning", "ขยับขึ้นลง แกว่งไปมา และหมุนรอบตัว");
            string[] icons = ["file_download", "history", "refresh"];
            for (int i = 0; i < 3; i++)
            {
                // Both anchors sit on the left edge of the slot's third, and the offset moves the
                // disc's centre right from there. The disc keeps its fixed 140 size instead of
                // stretching with the column.
                var slot = UiFactory.Rect($"Motion {i + 1}", motion, new Vector2(i / 3f, 0.5f), new Vector2(i / 3f, 0.5f), Centre, new Vector2(CardWidth / 6f - 40, 0), new Vector2(140, 140));
                UiFactory.Fill(slot, Theme.Brand, Theme.Circle(140));
                UiFactory.Icon(UiFactory.Stretch("Icon", slot), icons[i], 80, Color.White);
                // The motion component goes on the slot, the parent of the icon, so disc and icon
                // move as one.
                if (i == 0) slot.SceneObject.AddComponent<SinMove>().deltaAnchoredPosition = new Vector2(0, 24);
                else if (i == 1) slot.SceneObject.AddComponent<SinRotate>().sinTimeSpeed = 3f;
                else slot.SceneObject.AddComponent<Spinning>().speed = -120f;
            }
        }
    }

    /// <summary>Shows the app-wide loading screen for two seconds.</summary>
    public class LoadingScreenDemo : Component
    {
        /// <summary>
        /// Must be above zero: Update treats a countdown of zero or less as idle, so it would not
        /// hide a screen shown with such a value.
        /// </summary>
        public float showSeconds = 2f;
        /// <summary>
        /// Seconds still to run; zero or less means no countdown is active, which is also the state
        /// before the first Show.
        /// </summary>
        private float mLeft;

        /// <summary>
        /// Calling it again during a countdown starts the full time over; times are not added up.
        /// </summary>
        public void Show()
        {
            FullScreenPrompt.ShowLoadingScreen();
            mLeft = showSeconds;
        }

        /// <summary>
        /// Returns at once when idle, so HideLoadingScreen is called a single time, in the frame
        /// where the rest crosses zero. With 2 seconds and frames of 0.5 that is the fourth frame.
        /// </summary>
        protected override void Update()
        {
            if (mLeft <= 0) return;
            mLeft -= Time.DeltaTime;
            if (mLeft <= 0) FullScreenPrompt.HideLoadingScreen();
        }
    }
}
