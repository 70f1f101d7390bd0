/*
 * Builds the gallery scene in code. Build goes through the Sections table once, giving each entry
 * a page under one container, and puts a header with two arrows and a strip of toggles above the
 * pages. A section's place in the table is also its tab number and the index that GalleryScreen
 * uses to look up its title, so the order of the table governs all three. The pager and tab
 * components sit on an object that is switched on only after their fields are filled. The private
 * helpers below Build (cards, pills, switches, text lines) are the shared pieces for the section
 * builders, and rest on UiFactory.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The testers' gallery of the toolkit (opened with --gallery, never from the visitor's menus):
    /// one section per screen, paged with the tab strip or the header's arrows, every widget live.
    /// </summary>
    public static partial class ToolkitGallery
    {
        public const float TabStripHeight = 128;
        /// <summary>
        /// Distance from the top of the canvas to the pages, in canvas units: the header and the
        /// tab strip stacked. Build, the strip and the header share these constants, so a change in
        /// height moves the pages too.
        /// </summary>
        public const float SectionTop = Theme.HeaderHeight + TabStripHeight;
        /// <summary>
        /// Worked out for the 1920-unit reference height. The canvas matches width, so in a
        /// 1080x2400 window the real section area is 480 units taller than this figure.
        /// </summary>
        public const float SectionHeight = 1920 - SectionTop;
        private const float CardWidth = 1080 - 2 * Theme.ScreenMargin;

        /// <summary>Title in the header, label on the tab, and the builder of each section, in page order.</summary>
        public static readonly (string title, string tab, Action<RectTransform> build)[] Sections =
        [
            ("ปุ่มและสวิตช์ · Buttons", "ปุ่ม", BuildButtonsSection),
            ("แผงและการเคลื่อนไหว · Panels", "แผง", BuildPanelsSection),
            ("หน้าต่างและรายการ · Windows", "หน้าต่าง", BuildWindowsSection),
            ("เลื่อนดูและหน้า · Scroll", "เลื่อน", BuildScrollSection),
            ("การ์ดหมุนเวียน · Cards", "การ์ด", BuildCardsSection),
            ("ภาพจากเซิร์ฟเวอร์ · Images", "ภาพ", BuildImagesSection),
            ("การจัดวาง · Layout", "จัดวาง", BuildLayoutSection),
            ("หน้าต่างโหลด · Loading", "โหลด", BuildDialogsAndLoadingSection),
            ("ความจริงเสริม · AR", "AR", BuildArSection),
            ("เล่นวิดีโอและเสียง · Media", "สื่อ", BuildMediaSection),
        ];

        /// <summary>
        /// Creation order is also drawing order among siblings: background first, then the
        /// sections, then header and tab strip, so a page that slides never covers the controls.
        /// </summary>
        public static void Build()
        {
            UiFactory.MainCamera();
            var canvas = UiFactory.Canvas("Canvas");
            UiFactory.Fill(UiFactory.Stretch("Background", canvas), Theme.Background);
            var gallery = canvas.SceneObject.AddComponent<GalleryScreen>();

            // Built inactive so the pager and the tab strip find their pages and toggles when they wake.
            var sections = UiFactory.Rect("Sections", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -SectionTop), new Vector2(0, -SectionTop));
            // Switched off before any page is built; the call that switches it on again must stay
            // the last step of this method.
            sections.SceneObject.SetActive(false);
            var container = UiFactory.Stretch("Pages", sections);
            // Page n is built from entry n, and nothing else ties a page to its tab or title.
            // Reordering or adding a section therefore needs a change in the table alone.
            foreach (var (sectionTitle, _, build) in Sections)
            {
                var page = UiFactory.Stretch(sectionTitle, container);
                build(page);
            }
            var pager = sections.SceneObject.AddComponent<Pages>();
            // The container, not a list, is handed over, so it must hold the section pages and
            // nothing else: an extra child would put pages and tabs out of step.
            pager.pages = container;
            pager.deltaMove = new Vector3(40, 0, 0);

            var header = UiFactory.Rect("Header", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(header, Theme.BrandDark);
            // The negative width trims the stretched title by a margin and a button on both sides,
            // which keeps it centred and clear of the arrows.
            var title = UiFactory.Rect("Title", header, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * (Theme.ScreenMargin + Theme.IconButtonSize), 0));
            // Starts on the first section's title, in agreement with the first tab being on from
            // the start; later titles come through ShowSectionTitle.
            gallery.txtTitle = UiFactory.Text(title, Sections[0].title, Theme.HeadingSize, Color.White, weight: FontWeight.Bold);
            gallery.txtTitle.Wrap = false;
            // The pivot is the button's centre, so half a button is added to the margin to put its
            // edge exactly on the margin. The next button mirrors this from the right.
            var previous = AnimatedIconButton("Previous Section", header, "arrow_back", new Vector2(0, 0.5f), new Vector2(Theme.ScreenMargin + Theme.IconButtonSize / 2, 0), Theme.BrandDark, Color.White);
            previous.OnClick.AddListener(pager.PreviosPage);
            var next = AnimatedIconButton("Next Section", header, "arrow_forward", new Vector2(1, 0.5f), new Vector2(-Theme.ScreenMargin - Theme.IconButtonSize / 2, 0), Theme.BrandDark, Color.White);
            next.OnClick.AddListener(pager.NextPage);

            var tab = sections.SceneObject.AddComponent<Tab>();
            // The strip hangs from the canvas, not from the inactive sections object, so its
            // toggles already exist and are active when the tab component wakes.
            tab.tabToggles = BuildTabStrip(canvas);
            tab.OnTapChanged.AddListener(gallery.ShowSectionTitle);
            gallery.m_Pages = pager;
            sections.SceneObject.SetActive(true);
        }

        /// <summary>The section tabs under the header: one animated toggle each, the chosen one filled in the brand colour.</summary>
        private static Toggle[] BuildTabStrip(RectTransform canvas)
        {
            var strip = UiFactory.Rect("Tab Strip", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.HeaderHeight), new Vector2(0, TabStripHeight));
            UiFactory.Fill(strip, Theme.Surface);
            var divider = UiFactory.Rect("Divider", strip, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 2));
            UiFactory.Fill(divider, Theme.Divider);
            var group = strip.SceneObject.AddComponent<ToggleGroup>();
            // Equal shares of the 1080-unit width less 16 at each end. Ten sections give 104.8
            // each; the cast to float matters, since whole-number division would drop the 0.8.
            float width = (1080 - 2 * 16) / (float)Sections.Length;
            var toggles = new Toggle[Sections.Length];
            for (int i = 0; i < Sections.Length; i++)
            {
                // The half step centres a tab in its share: the first lies at 16 + 52.4 = 68.4,
                // the last at 1011.6. Taking 8 from the width leaves a gap of 8 between
                // neighbours.
                var rt = UiFactory.Rect("Tab " + Sections[i].tab, strip, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(16 + width * (i + 0.5f), 0), new Vector2(width - 8, 88));
                var fill = UiFactory.Fill(rt, Color.Clear, Theme.Pill(88));
                var label = UiFactory.Text(UiFactory.Stretch("Label", rt), Sections[i].tab, Theme.CaptionSize, Theme.SecondaryText);
                label.Wrap = false;
                var toggle = rt.SceneObject.AddComponent<AToggle>();
                toggle.TargetGraphic = fill;
                // Sets the first tab on and the others off without raising the change event, so
                // building the strip does not count as a choice by the user.
                toggle.SetIsOnWithoutNotify(i == 0);
                toggle.Group = group;
                var look = rt.SceneObject.AddComponent<ToggleObject>();
                look.swapColor = fill;
                look.colorOn = Theme.Brand;
                look.colorOff = Color.Clear;
                // The label's colour follows the fill through a second mirror on the label itself.
                var text = label.SceneObject.AddComponent<TabLabelColor>();
                text.toggle = toggle;
                look.textFont = label;
                toggles[i] = toggle;
            }
            return toggles;
        }

        // ---------------------------------------------------------------- shared pieces

        /// <summary>
        /// A white demo card placed down the section from <paramref name="y"/>, with its widget's name and
        /// a line on what to try; returns the area beneath the two lines for the widget itself.
        /// </summary>
        private static RectTransform DemoCard(RectTransform page, ref float y, float height, string title, string note)
        {
            // The card hangs by its top edge from the top of the page, so y is zero or negative
            // and grows more negative down the page.
            var card = UiFactory.Card(title, page, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(CardWidth, height));
            // Moves the caller's y to the top of the next card: from -40, a card of 300 leaves it
            // at -340 less the gap. Cards must therefore be made in top-to-bottom order with the
            // same variable.
            y -= height + Theme.CardGap;
            var t = UiFactory.Rect("Title", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-80, 60));
            UiFactory.Text(t, title, Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold).Wrap = false;
            var n = UiFactory.Rect("Note", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(-80, 48));
            UiFactory.Text(n, note, Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleLeft).Wrap = false;
            var body = UiFactory.Stretch("Body", card);
            body.OffsetMin = new Vector2(40, 24);
            // The title ends 84 below the top and the note 132, so 148 leaves 16 of air under
            // them. With the 24 at the bottom, a card 400 high gives its widget 228.
            body.OffsetMax = new Vector2(-40, -148);
            return body;
        }

        /// <summary>A pill AButton centred on a point of its parent (anchor at the parent's centre).</summary>
        private static AButton AnimatedPill(string name, Transform parent, string text, Vector2 position, float width, Color? color = null, float height = 96)
        {
            var rt = UiFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(width, height));
            // The sprite is asked for at the button's own height, so that the rounded ends fit it;
            // the same value must go to the rect and to the sprite.
            var image = UiFactory.Fill(rt, color ?? Theme.Brand, Theme.Pill(height));
            var button = rt.SceneObject.AddComponent<AButton>();
            button.TargetGraphic = image;
            var label = UiFactory.Text(UiFactory.Stretch("Text", rt), text, Theme.BodySize, Color.White, weight: FontWeight.Bold);
            label.LineSpacing = 1.2f;
            label.Wrap = false;
            return button;
        }

        /// <summary>
        /// A round AButton centred on a point of its parent, for any diameter. The one anchor
        /// serves as both minimum and maximum, so the button keeps its size when the parent
        /// stretches.
        /// </summary>
        private static AButton AnimatedIconButton(string name, Transform parent, string icon, Vector2 anchor, Vector2 position, Color background, Color iconColor, float size = Theme.IconButtonSize)
        {
            var rt = UiFactory.Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
            var image = UiFactory.Fill(rt, background, Theme.Circle(size));
            var button = rt.SceneObject.AddComponent<AButton>();
            button.TargetGraphic = image;
            // Keeps the symbol in proportion to the circle: a button of 112 gets a symbol of 64,
            // the size UiFactory.IconButton uses.
            UiFactory.Icon(UiFactory.Stretch("Icon", rt), icon, size * 4 / 7, iconColor);
            return button;
        }

        /// <summary>A text line inside a parent, left-aligned by default.</summary>
        private static Label Line(string name, Transform parent, string text, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
            float fontSize = Theme.BodySize, Color? color = null, TextAlignment alignment = TextAlignment.MiddleLeft, FontWeight weight = FontWeight.Regular)
        {
            // The pivot is the centre, so with anchors that stretch, a negative size trims both
            // ends equally and the position must shift the line to trim one end only, as Switch
            // does.
            var rt = UiFactory.Rect(name, parent, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);
            var label = UiFactory.Text(rt, text, fontSize, color ?? Theme.Text, alignment, weight);
            label.Wrap = false;
            return label;
        }

        /// <summary>
        /// A switch: an animated toggle on a pill track, the knob shown at the left or the right by the
        /// toggle's mirror, the track coloured and the caption in bold while on.
        /// </summary>
        private static AToggle Switch(string name, Transform parent, string caption, float y, bool isOn, bool interactable = true)
        {
            var row = UiFactory.Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, 88));
            // Narrowed by 160 and shifted left by 80, the caption keeps its left edge and stops
            // 160 short of the right. The track takes 136 of that, leaving a gap of 24.
            var label = Line("Caption", row, caption, Vector2.Zero, new Vector2(1, 1), new Vector2(-80, 0), new Vector2(-160, 0));
            var track = UiFactory.Rect("Track", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(136, 72));
            var fill = UiFactory.Fill(track, Theme.Divider, Theme.Pill(72));
            // A knob of 56 in a track of 72 leaves 8 above and below, matching the 8 at its side.
            // Two fixed knobs are shown in turn; nothing slides.
            var knobOn = UiFactory.Rect("Knob On", track, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(56, 56));
            // The knobs ignore pointers so that a tap on them lands on the track, which carries
            // the toggle.
            UiFactory.Fill(knobOn, Theme.Surface, Theme.Circle(56)).RaycastTarget = false;
            var knobOff = UiFactory.Rect("Knob Off", track, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 56));
            UiFactory.Fill(knobOff, Theme.Surface, Theme.Circle(56)).RaycastTarget = false;
            var toggle = track.SceneObject.AddComponent<AToggle>();
            toggle.TargetGraphic = fill;
            toggle.SetIsOnWithoutNotify(isOn);
            var look = track.SceneObject.AddComponent<ToggleObject>();
            look.on = knobOn.SceneObject;
            look.off = knobOff.SceneObject;
            look.swapColor = fill;
            look.colorOn = Theme.Brand;
            look.colorOff = Theme.Divider;
            look.textFont = label;
            look.dimOnDisable = true;
            toggle.Interactable = interactable;
            return toggle;
        }

        /// <summary>A quiet centred line for an area that may stay empty.</summary>
        private static Label QuietLine(string name, Transform parent, string text)
        {
            var rt = UiFactory.Stretch(name, parent);
            return UiFactory.Text(rt, text, Theme.CaptionSize, Theme.SecondaryText);
        }
    }

    /// <summary>The gallery screen: keeps the header's title on the shown section.</summary>
    public class GalleryScreen : Component
    {
        public Label txtTitle;
        public Pages m_Pages;

        /// <summary>
        /// Called by the tab component with the new index. An index outside the table, such as -1
        /// or 10 with ten sections, leaves the present title standing.
        /// </summary>
        public void ShowSectionTitle(int index)
        {
            if (txtTitle && index >= 0 && index < ToolkitGallery.Sections.Length) txtTitle.Text = ToolkitGallery.Sections[index].title;
        }
    }

    /// <summary>A tab's label: white on the filled tab, secondary text on the others.</summary>
    public class TabLabelColor : Component
    {
        public Toggle toggle;

        /// <summary>
        /// Reads the toggle every frame instead of listening for changes, so the colour is also
        /// right after SetIsOnWithoutNotify, which raises no event.
        /// </summary>
        protected override void LateUpdate()
        {
            var label = GetComponent<Label>();
            if (label && toggle) label.Color = toggle.IsOn ? Color.White : Theme.SecondaryText;
        }
    }
}
