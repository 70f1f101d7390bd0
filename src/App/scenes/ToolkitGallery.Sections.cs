/*
 * Fills the gallery's sections for buttons and choices, panels and motion, and windows and the
 * expander with live widget demos. Each section method walks down its page with a local `y` that
 * DemoCard takes by ref, so the order of the calls is the order of the cards, and larger demos are
 * handed the card body to fill. A builder creates the rects first, then adds the behaviour
 * component and assigns its references in code. Taps reach the demos through listeners whose
 * closures hold the demo's state. Later siblings draw over earlier ones, so creation order matters
 * as well, above all for the window and the chips.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;

namespace Com.Tarnwell.Quillon.Scenes
{
    public static partial class ToolkitGallery
    {
        /// <summary>
        /// Given three times in a row to UiFactory.Rect, it serves as both anchors and the pivot,
        /// so the position after it is an offset from the middle of the parent.
        /// </summary>
        private static readonly Vector2 Centre = new(0.5f, 0.5f);

        // ---------------------------------------------------------------- buttons, toggles, choices

        private static void BuildButtonsSection(RectTransform page)
        {
            // Running top edge for the next card, negative because it counts down from the page
            // top. DemoCard takes it by ref, so inserting or moving a card shifts those after it
            // with no other number to change.
            float y = -32;
            var buttons = DemoCard(page, ref y, 340, "AButton · ปุ่มกด", "กดแล้วหดลงและเด้งกลับ คำสั่งทำงานระหว่างเด้ง");
            var counter = Line("Counter", buttons, "ยังไม่ได้กด", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(0, 48), Theme.CaptionSize, Theme.Brand);
            // One count captured by the three listeners below, so the total runs across the
            // buttons and starts again when the section is rebuilt.
            int presses = 0;
            // The pre-increment happens while the string is formatted, so the first tap already
            // reads 1; pressing Open and then Save shows Save's label with a total of 2.
            void Count(string what) => counter.Text = $"กด “{what}” แล้ว · รวม {++presses} ครั้ง";
            AnimatedPill("Open Button", buttons, "เปิดดู", new Vector2(-262, 24), 380).OnClick.AddListener(() => Count("เปิดดู"));
            AnimatedPill("Save Button", buttons, "บันทึก", new Vector2(146, 24), 380, Theme.BrandDark).OnClick.AddListener(() => Count("บันทึก"));
            AnimatedIconButton("Play Button", buttons, "play_arrow", Centre, new Vector2(404, 24), Theme.Brand, Color.White, 96).OnClick.AddListener(() => Count("เล่น"));

            var toggles = DemoCard(page, ref y, 420, "AToggle + ToggleObject · สวิตช์", "แตะเพื่อสลับ สีราง ปุ่มกลม และตัวหนาตามสถานะ");
            // The number after the label is the row's vertical offset: 0, -84 and -168 keep the
            // three switches 84 apart.
            Switch("Narration", toggles, "เสียงบรรยายอัตโนมัติ", 0, true);
            Switch("Captions", toggles, "คำบรรยายใต้ภาพ", -84, false);
            Switch("Downloads", toggles, "ดาวน์โหลดผ่านเน็ตมือถือ (ปิดใช้งาน)", -168, false, interactable: false);

            var colours = DemoCard(page, ref y, 340, "ColorChoice · เลือกสี", "แตะวงกลมเพื่อเปิดรายการสี แล้วเลือกสีของป้าย");
            BuildColorChoice(colours);

            var sizes = DemoCard(page, ref y, 360, "NumberChoice · เลือกค่า", "เลือกขนาดตัวอักษร ตัวอย่างเปลี่ยนตามค่าที่เลือก");
            BuildNumberChoice(sizes);
        }

        /// <summary>
        /// Puts a round main button at the left and, to its right, a tag preview and a choice list
        /// that occupy the same space. ColorChoice gets the colours and buttons, ChoiceToggle gets
        /// the animator that opens and closes the list, and ColorChoicePreview ties both to the
        /// tag's fill and text.
        /// </summary>
        private static void BuildColorChoice(RectTransform body)
        {
            var root = UiFactory.Stretch("Color Choice", body);
            var main = UiFactory.Rect("Main Button", root, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(56, 0), new Vector2(112, 112));
            UiFactory.Fill(main, Theme.Divider, Theme.Circle(112));
            var swatch = UiFactory.Rect("Swatch", main, Centre, Centre, Centre, Vector2.Zero, new Vector2(88, 88));
            // The inner disc lets the pointer through to the larger circle behind it, which is the
            // graphic the button uses.
            UiFactory.Fill(swatch, Theme.Brand, Theme.Circle(88)).RaycastTarget = false;
            var mainButton = main.SceneObject.AddComponent<AButton>();
            // Fetches the Image that Fill has just put on this object, so the Fill call has to
            // stay ahead of it. The choice template below depends on the same order.
            mainButton.TargetGraphic = main.SceneObject.GetComponent<Image>();

            var tag = UiFactory.Rect("Tag Preview", root, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(160, -24), new Vector2(300, 52));
            var tagFill = UiFactory.Fill(tag, Theme.Brand, Theme.Pill(52));
            var tagText = UiFactory.Text(UiFactory.Stretch("Text", tag), "", Theme.CaptionSize, Color.White);
            tagText.Wrap = false;

            // Anchored to both sides with a left pivot: it starts at x 160, clear of the 112-wide
            // main button, and the -160 in its size brings the right end to the body's edge. On a
            // 904-wide body that gives 744.
            var list = UiFactory.Rect("Choice List", root, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(-160, 112));
            UiFactory.Fill(list, Theme.Background, Theme.Pill(112));
            var row = list.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 16;
            row.Padding = new Padding(24, 24, 0, 0);
            row.ChildAlignment = TextAlignment.MiddleLeft;
            // With size control and expansion off, the group just places its children, so each
            // circle keeps its own 80 by 80 instead of being stretched to an oval.
            row.ChildControlWidth = row.ChildControlHeight = false;
            row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
            // Pattern for one entry of the list, handed to ColorChoice as choiceButton. Its inner
            // swatch is white, while the outer circle is the button's graphic.
            var template = UiFactory.Rect("Colour", list, Centre, Centre, Centre, Vector2.Zero, new Vector2(80, 80));
            UiFactory.Fill(template, Theme.Surface, Theme.Circle(80));
            var templateSwatch = UiFactory.Rect("Swatch", template, Centre, Centre, Centre, Vector2.Zero, new Vector2(64, 64));
            UiFactory.Fill(templateSwatch, Color.White, Theme.Circle(64)).RaycastTarget = false;
            var choiceButton = template.SceneObject.AddComponent<AButton>();
            choiceButton.TargetGraphic = template.SceneObject.GetComponent<Image>();

            var choice = root.SceneObject.AddComponent<ColorChoice>();
            // Seven entries of 80 with six gaps of 16 and 48 of padding need 704, which fits the
            // list's 744; an eighth would need 800. ToArray fixes one snapshot, so the colours
            // here and the names given to the preview below share the same indices.
            var tags = DataManager.TagColors.Take(7).ToArray();
            choice.choices = tags.Select(t => t.Value).ToArray();
            choice.mainButton = mainButton;
            choice.choiceButton = choiceButton;
            var toggle = root.SceneObject.AddComponent<ChoiceToggle>();
            toggle.choiceAnimator = list.SceneObject.AddComponent<Animator>();
            // The hint is created as a sibling after the list and passed in with it, since the
            // controller fades one out as the other fades in.
            toggle.choiceAnimator.Controller = ChoiceListController(UiFactory.Stretch("Hidden Hint", root), list);
            var preview = tag.SceneObject.AddComponent<ColorChoicePreview>();
            preview.choice = choice;
            preview.toggle = toggle;
            preview.target = tagFill;
            preview.label = tagText;
            preview.names = tags.Select(t => t.Key).ToArray();
        }

        /// <summary>The colour list's open and closed states: it fades and slides in from the main button.</summary>
        private static AnimatorController ChoiceListController(RectTransform hintArea, RectTransform list)
        {
            // Reuses an OpacityGroup if the list has one already, so the alpha and raycast
            // settings below act on a single group.
            var group = UItility.GetOrAddComponent<OpacityGroup>(list.SceneObject);
            var hint = UiFactory.Text(hintArea, "แตะวงกลมเพื่อเลือกสีของป้ายนี้", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.MiddleLeft);
            hintArea.OffsetMin = new Vector2(160, 84);
            var c = new AnimatorController();
            // One pose for both directions, where 0 is closed and 1 is open. At 0.5 the list and
            // the hint are both at half alpha and the list stands at x 140, between 120 when
            // closed and its resting 160.
            void Open(float t)
            {
                group.Alpha = t;
                // Taps count once the list is fully open. While it is faded or invisible it must
                // not catch them, as it covers the tag and the hint area.
                group.BlocksRaycasts = t >= 1f;
                hint.Color = Theme.SecondaryText.WithAlpha(1f - t);
                list.AnchoredPosition = new Vector2(160 - 40 * (1f - t), 0);
            }
            // Runs the same pose backwards: its progress 0 is the fully open look and 1 the closed
            // one, so closing begins exactly where Shown ended.
            c.AddState("Hidden", 0.15f, t => Open(1f - t));
            c.AddState("Shown", 0.15f, Open);
            c.AddTrigger(ChoiceToggle.SHOW_TRIGGER).AddTrigger(ChoiceToggle.HIDE_TRIGGER);
            // Each trigger has a transition from just one state, so asking to show a list that is
            // already shown, or to hide a hidden one, leads nowhere.
            c.AddTransition("Hidden", "Shown").WhenTriggered(ChoiceToggle.SHOW_TRIGGER);
            c.AddTransition("Shown", "Hidden").WhenTriggered(ChoiceToggle.HIDE_TRIGGER);
            // Open is merely defined above and has not run yet, so the closed look is set by hand;
            // otherwise the list would be visible and take taps until the animator first poses it.
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            return c;
        }

        /// <summary>
        /// Builds a segmented bar with one toggle per multiplier, all in one ToggleGroup. Turning a
        /// segment on passes its index to ChoiceToggle and scales the sample text by the multiplier
        /// at that index.
        /// </summary>
        private static void BuildNumberChoice(RectTransform body)
        {
            var root = UiFactory.Stretch("Number Choice", body);
            var choice = root.SceneObject.AddComponent<NumberChoice>();
            // Segment count, widths and labels all follow from this array. Keep 1 in it: that is
            // the segment switched on at the start, matching the sample's initial size.
            choice.choices = [0.75f, 1f, 1.25f, 1.5f];
            // No choiceAnimator is assigned here, unlike in the colour demo: the segments stay in
            // view and the listener just calls Select.
            var toggle = root.SceneObject.AddComponent<ChoiceToggle>();
            var bar = UiFactory.Rect("Segments", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 88));
            UiFactory.Fill(bar, Theme.Background, Theme.Pill(88));
            var group = bar.SceneObject.AddComponent<ToggleGroup>();
            var sample = Line("Sample", root, "ตัวอย่าง ก ข ค Aa", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(0, 80), Theme.BodySize, Theme.Text, TextAlignment.MiddleCenter);
            // 904 is the body's width, so four values give 226 each. Centres then fall at 113,
            // 339, 565 and 791, and taking 12 off each segment leaves that much gap between
            // neighbours.
            float width = 904f / choice.choices.Length;
            for (int i = 0; i < choice.choices.Length; i++)
            {
                // A for loop has a single `i` that its closures share. Without this copy every
                // listener would see the final value, 4, and index past the end of the choices.
                int index = i;
                var rt = UiFactory.Rect($"{choice.choices[i] * 100:0}%", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(width * (i + 0.5f), 0), new Vector2(width - 12, 76));
                var fill = UiFactory.Fill(rt, Color.Clear, Theme.Pill(76));
                var label = UiFactory.Text(UiFactory.Stretch("Label", rt), $"{choice.choices[i] * 100:0}%", Theme.BodySize, Theme.Text);
                label.Wrap = false;
                var segment = rt.SceneObject.AddComponent<AToggle>();
                segment.TargetGraphic = fill;
                // Set silently and before the listener is attached, so building the bar does not
                // trigger a selection. The exact float comparison works because the array holds
                // the literal 1.
                segment.SetIsOnWithoutNotify(choice.choices[i] == 1f);
                segment.Group = group;
                var look = rt.SceneObject.AddComponent<ToggleObject>();
                look.swapColor = fill;
                look.colorOn = Theme.Surface;
                look.colorOff = Color.Clear;
                look.textFont = label;
                // Moving the choice also notifies the segment being switched off, with false, and
                // that call returns early. Picking 150% selects index 3 and sets the sample to 1.5
                // times the body size.
                segment.OnValueChanged.AddListener(on =>
                {
                    if (!on) return;
                    toggle.Select(index);
                    sample.FontSize = Theme.BodySize * choice.choices[index];
                });
            }
        }

        // ---------------------------------------------------------------- panels and motion

        private static void BuildPanelsSection(RectTransform page)
        {
            float y = -32;
            var panels = DemoCard(page, ref y, 380, "UIPanel · แผงจางและเลื่อน", "ปุ่มซ้ายสลับแผงจาง ปุ่มขวาสลับแผงที่เลื่อนขึ้นพร้อมจาง");
            // The slots are 420 wide and centred at -226 and 226, which leaves 32 between them;
            // the buttons below use the same centres and width.
            var fade = DemoPanel("Fade Panel", panels, new Vector2(-226, 50), "แผงจาง", "FadeIn · FadeOut");
            var slide = DemoPanel("Slide Panel", panels, new Vector2(226, 50), "แผงเลื่อน", "MoverIn · MoverOut");
            // SwitchPanel reads this flag to choose the moving calls for this panel; the other
            // panel goes through SetVisible.
            slide.moveInAnimation = true;
            AnimatedPill("Fade Toggle", panels, "สลับแผงจาง", new Vector2(-226, -58), 420, Theme.BrandDark, 88)
                .OnClick.AddListener(() => SwitchPanel(fade));
            AnimatedPill("Slide Toggle", panels, "สลับแผงเลื่อน", new Vector2(226, -58), 420, Theme.BrandDark, 88)
                .OnClick.AddListener(() => SwitchPanel(slide));

            var movers = DemoCard(page, ref y, 300, "MoverIn · MoverOut · เลื่อนวัตถุ", "เลื่อนออกไปตามระยะแล้วค้างไว้ หรือเลื่อนกลับเข้าที่");
            var track = UiFactory.Rect("Track", movers, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(480, 8));
            UiFactory.Fill(track, Theme.Divider, Theme.Pill(8));
            var chip = UiFactory.Rect("Chip", movers, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(56, 0), new Vector2(112, 112));
            UiFactory.Fill(chip, Theme.Brand, Theme.Circle(112)).RaycastTarget = false;
            UiFactory.Icon(UiFactory.Stretch("Icon", chip), "view_in_ar", 60, Color.White);
            var chipMover = chip.SceneObject.AddComponent<ChipMover>();
            // The chip's centre goes from 56 to 424. With a radius of 56 its left edge starts at 0
            // and its right edge ends at 480, exactly the two ends of the track.
            chipMover.offset = new Vector3(368, 0, 0);
            AnimatedPill("Move Out", movers, "เลื่อนออก", new Vector2(150, 0), 190, Theme.Brand, 88).OnClick.AddListener(chipMover.MoveOut);
            AnimatedPill("Move In", movers, "เลื่อนกลับ", new Vector2(352, 0), 190, Theme.BrandDark, 88).OnClick.AddListener(chipMover.MoveBack);

            var stack = DemoCard(page, ref y, 380, "StackPanel · แผงซ้อนชั้น", "เปิดทีละชั้นขึ้นไป ปิดแล้วพับลงจากชั้นบนสุด");
            BuildStackPanel(stack);

            var drawer = DemoCard(page, ref y, 400, "PanelSlidePosition · แผงเลื่อนขึ้นลง", "สวิตช์เลื่อนแผงขึ้นมาและเก็บลงไป");
            BuildSlidingPanel(drawer);
        }

        /// <summary>A small sheet shown at first, with a title and the animation's name.</summary>
        private static UIPanel DemoPanel(string name, Transform parent, Vector2 position, string title, string caption)
        {
            var slot = UiFactory.Rect(name + " Slot", parent, Centre, Centre, Centre, position, new Vector2(420, 100));
            // An empty slot marks where the hidden panel lives, without text to show through its fade.
            UiFactory.Fill(slot, Theme.Background, Theme.RoundedRect(20));
            // The panel is a child of the slot and carries the UIPanel itself, so when it is
            // deactivated the slot stays behind to hold its place.
            var rt = UiFactory.Stretch(name, slot);
            UiFactory.Fill(rt, Theme.Brand, Theme.RoundedRect(20));
            Line("Title", rt, title, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, -4), new Vector2(-48, 0), Theme.BodySize, Color.White, TextAlignment.MiddleCenter, FontWeight.Bold);
            Line("Caption", rt, caption, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 6), new Vector2(-48, 0), Theme.CaptionSize, Color.White.WithAlpha(0.85f), TextAlignment.MiddleCenter);
            return rt.SceneObject.AddComponent<UIPanel>();
        }

        // A panel in the middle of hiding is still active: the tap that follows shows it again.
        private static void SwitchPanel(UIPanel panel)
        {
            // The FadeOut component on the object is the sign that hiding is under way; ActiveSelf
            // alone would still report such a panel as shown.
            bool hiding = panel.SceneObject.GetComponent<FadeOut>() != null;
            // Active without FadeOut is shown, so the tap hides it. Active with FadeOut, or
            // inactive, counts as not shown, so the tap brings it back.
            bool shown = panel.SceneObject.ActiveSelf && !hiding;
            if (panel.moveInAnimation)
            {
                if (shown) panel.HideWithMoveOut();
                else panel.ShowWithMoveIn(true);
            }
            else panel.SetVisible(!shown);
        }

        /// <summary>
        /// Builds three overlapping sheets and gives them to StackPanel in order from the lowest
        /// level to the topmost, so an index in the array is a level of the stack.
        /// </summary>
        private static void BuildStackPanel(RectTransform body)
        {
            var area = UiFactory.Rect("Stack", body, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(540, 0));
            UiFactory.Fill(area, Theme.Background, Theme.RoundedRect(20));
            // Created before the sheets so that they draw over it when they open.
            QuietLine("Empty Hint", area, "ยังไม่มีแผงเปิด");
            var stack = area.SceneObject.AddComponent<StackPanel>();
            var panels = new SceneObject[3];
            // Read by index for each of the three panels, so a longer panel array needs as many
            // titles.
            string[] titles = ["ชั้นที่ 1 · พิพิธภัณฑ์", "ชั้นที่ 2 · ห้องจัดแสดง", "ชั้นที่ 3 · วัตถุ"];
            for (int i = 0; i < panels.Length; i++)
            {
                // Each level sits lower and narrower, so the titles of the levels beneath stay in view.
                var sheet = UiFactory.Rect("Level " + (i + 1), area, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12 - 60 * i), new Vector2(-24 - 48 * i, 72));
                // The divisor is the last index, so the levels get blends of 0, 0.5 and 1. It has
                // to be a float: integer division would give the middle level the same colour as
                // the first.
                UiFactory.Fill(sheet, Color.Lerp(Theme.Brand, Theme.BrandDark, i / 2f), Theme.RoundedRect(20));
                Line("Title", sheet, titles[i], new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-40, 60), Theme.CaptionSize, Color.White, TextAlignment.MiddleCenter, FontWeight.Bold);
                panels[i] = sheet.SceneObject;
            }
            stack.panels = panels;
            // The next index is worked out at the tap, from the stack's state at that moment. The
            // x of 452 - 170 is half the body width less half the pill width, which sets the pill
            // flush with the right edge.
            AnimatedPill("Open Next", body, "เปิดชั้นถัดไป", new Vector2(452 - 170, 50), 340, Theme.Brand, 88)
                .OnClick.AddListener(() => stack.OpenPanel(stack.OpenPanelIndex + 1));
            // Index 0 is the lowest level, so the call is aimed at the whole stack, whichever
            // level is on top.
            AnimatedPill("Close All", body, "ปิดทั้งหมด", new Vector2(452 - 170, -60), 340, Theme.BrandDark, 88)
                .OnClick.AddListener(() => stack.ClosePanel(0));
        }

        /// <summary>
        /// Puts a sheet inside a clipping frame and lets PanelSlidePosition move it between two
        /// positions, driven by the switch beside the frame.
        /// </summary>
        private static void BuildSlidingPanel(RectTransform body)
        {
            var frame = UiFactory.Rect("Frame", body, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(560, 0));
            UiFactory.Fill(frame, Theme.Background, Theme.RoundedRect(20));
            // Clips the sheet to the frame. Without it the sheet would be drawn below the frame's
            // edge while it is parked there.
            frame.SceneObject.AddComponent<RectMask>();
            var hint = UiFactory.Rect("Hint", frame, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-32, 48));
            UiFactory.Text(hint, "แผงเก็บอยู่ด้านล่าง", Theme.CaptionSize, Theme.SecondaryText);
            var sheet = UiFactory.Rect("Sliding Sheet", frame, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-32, 140));
            UiFactory.Fill(sheet, Theme.BrandDark, Theme.RoundedRect(20));
            Line("Title", sheet, "รายละเอียดวัตถุ", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, -4), new Vector2(-48, 0), Theme.BodySize, Color.White, TextAlignment.MiddleCenter, FontWeight.Bold);
            Line("Caption", sheet, "ไหลายมังกร · บ้านนาคำ", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 8), new Vector2(-48, 0), Theme.CaptionSize, Color.White.WithAlpha(0.85f), TextAlignment.MiddleCenter);
            var controls = UiFactory.Rect("Controls", body, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(312, 88));
            var toggle = Switch("Show Sheet", controls, "เปิดแผง", 0, false);
            var slide = sheet.SceneObject.AddComponent<PanelSlidePosition>();
            slide.togControl = toggle;
            // Measured from the frame's bottom to the sheet's bottom. The sheet is 140 tall, so at
            // -160 its top is 20 below the edge and fully clipped; at 16 it stands inside with a
            // small margin. A taller sheet needs a lower hide position.
            slide.hidePosition = new Vector2(0, -160);
            slide.showPosition = new Vector2(0, 16);
        }

        // ---------------------------------------------------------------- windows and the expander

        private static void BuildWindowsSection(RectTransform page)
        {
            float y = -32;
            var windows = DemoCard(page, ref y, 300, "Window · Dragable · ลากได้", "ลากแถบชื่อหน้าต่างหรือวงกลมไปรอบจอ แตะ × เพื่อปิด");
            // -452 is the left edge of the 904-wide body and 230 is half the pill, so the pill
            // starts flush left and ends at x 8, leaving the right side to the drag chips.
            var reopen = AnimatedPill("Reopen Window", windows, "เปิดหน้าต่างอีกครั้ง", new Vector2(-452 + 230, 0), 460, Theme.Brand, 88);
            // Remembers the top of the free space before `y` moves on, because the window area is
            // created later but placed here.
            float windowTop = y;
            // Reserves the 520-high window area by hand, since no DemoCard call does it. The
            // height must match the area's size below, or the expander card would overlap it or
            // leave a gap.
            y -= 520 + Theme.CardGap;
            var expander = DemoCard(page, ref y, 640, "ItemExpander · ขยายรายการ", "แตะปุ่มเพื่อให้รายการจางเข้าและขยายทีละแถว");
            BuildExpander(expander);

            // After the cards, so the window is drawn over whatever it is dragged across.
            var windowArea = UiFactory.Rect("Window Area", page, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, windowTop), new Vector2(CardWidth, 520));
            // Lies behind the window as an earlier child of the same area, so it comes into view
            // once the window is closed or dragged away.
            QuietLine("Closed Hint", windowArea, "หน้าต่างถูกปิดแล้ว แตะ “เปิดหน้าต่างอีกครั้ง”");
            var opener = windowArea.SceneObject.AddComponent<WindowOpener>();
            // A delegate rather than a finished window, so each invocation builds a new one in the
            // same area. It has to be assigned before the Open call below, which puts up the first
            // window.
            opener.build = () => BuildWindow(windowArea);
            reopen.OnClick.AddListener(opener.Open);
            opener.Open();

            // Last, so the chips are drawn over every card they are dragged across.
            DragChip("Drag Chip A", page, new Vector2(280, -244), "touch_app", Theme.Brand);
            DragChip("Drag Chip B", page, new Vector2(404, -244), "pan_tool", Theme.BrandDark);
        }

        /// <summary>
        /// Assembles a 760 by 440 card with a title bar, a close button and body text, then hands
        /// those to the Window component. Dragging is tied to the bar, so the body is not a handle.
        /// </summary>
        private static Orv.ZUZore.Window BuildWindow(RectTransform area)
        {
            var rt = UiFactory.Card("Window", area, Centre, Centre, Centre, Vector2.Zero, new Vector2(760, 440));
            var bar = UiFactory.Rect("Title Bar", rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 112));
            UiFactory.Fill(bar, Theme.BrandDark, Theme.RoundedRect());
            // Covers the bar's lower rounded corners with a square strip, so that the bar meets
            // the body in a straight line. It ignores the pointer, leaving drags to the bar
            // beneath.
            var barBottom = UiFactory.Rect("Bar Bottom", bar, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 28));
            UiFactory.Fill(barBottom, Theme.BrandDark).RaycastTarget = false;
            // Starts empty and gets its text through window.Title below. The offsets make it 620
            // wide, from 40 inside the left edge to exactly where the 88-wide close button begins.
            var title = Line("Title", bar, "", Vector2.Zero, Vector2.One, new Vector2(-30, 0), new Vector2(-140, 0), Theme.CardTitleSize, Color.White, TextAlignment.MiddleLeft, FontWeight.Bold);
            var close = AnimatedIconButton("Close", bar, "close", new Vector2(1, 0.5f), new Vector2(-56, 0), Theme.BrandDark, Color.White, 88);
            // Shifted down by 56, half the bar's height, and cut to 680 by 280, which leaves 24
            // below the bar and 24 above the window's bottom edge.
            var text = UiFactory.Rect("Body", rt, Vector2.Zero, Vector2.One, Centre, new Vector2(0, -56), new Vector2(-80, -160));
            UiFactory.Text(text, "หน้าต่างนี้ลากได้ทั่วจอแต่ไม่หลุดขอบจอ\nลากจากแถบชื่อด้านบน แล้วปล่อยตรงไหนก็ได้", Theme.BodySize, Theme.Text, TextAlignment.MiddleLeft);
            var window = rt.SceneObject.AddComponent<Orv.ZUZore.Window>();
            window.textTitle = title;
            window.btnClose = close;
            window.dragArea = bar;
            // Comes after textTitle is assigned, because the label was created empty and this is
            // where its text comes from.
            window.Title = "ป้ายข้อมูล · ลากได้";
            return window;
        }

        /// <summary>
        /// Makes a 104-wide disc from three layers, shadow, face and icon, in back-to-front order,
        /// and makes the whole of it draggable. At the positions used, the two chips sit in the
        /// first card with 20 between them.
        /// </summary>
        private static void DragChip(string name, RectTransform page, Vector2 position, string icon, Color color)
        {
            var rt = UiFactory.Rect(name, page, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, position, new Vector2(104, 104));
            var shadow = UiFactory.Stretch("Shadow", rt);
            // Grows the shadow to 140 by 140 around the 104 disc, with 24 below and 12 above, so
            // that it falls 6 downwards. It takes no raycasts, so a drag has to start on the chip
            // and not on its soft edge.
            shadow.OffsetMin = new Vector2(-18, -24);
            shadow.OffsetMax = new Vector2(18, 12);
            UiFactory.Fill(shadow, Color.White, Theme.Shadow(52)).RaycastTarget = false;
            UiFactory.Fill(UiFactory.Stretch("Face", rt), color, Theme.Circle(104));
            UiFactory.Icon(UiFactory.Stretch("Icon", rt), icon, 56, Color.White);
            rt.SceneObject.AddComponent<Dragable>();
        }

        /// <summary>
        /// Stacks four rows in a column under a button, with a hint in the same place until the
        /// first tap. The tap removes the hint and lets ItemExpander bring in the rows.
        /// </summary>
        private static void BuildExpander(RectTransform body)
        {
            // Both the offset and the size take 104 off, so the rect starts 104 below the body's
            // top and still ends at its bottom. That leaves room for the 88-high button and a gap
            // of 16; the list below uses the same rect.
            var hint = UiFactory.Rect("Hint", body, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(0, -104));
            UiFactory.Text(hint, "รายการซ่อนอยู่ แตะ “แสดงรายการ”", Theme.CaptionSize, Theme.SecondaryText);
            var list = UiFactory.Rect("Items", body, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(0, -104));
            var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
            column.Spacing = 12;
            // The column positions the rows but leaves their sizes alone, so a row can be resized
            // during the expansion without the layout overriding it.
            column.ChildControlWidth = column.ChildControlHeight = false;
            column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
            column.ChildAlignment = TextAlignment.UpperCenter;
            string[] rows = ["ไหลายมังกร · บ้านนาคำ", "ระนาดเอก · บางระนาด", "ภาพทุ่งทอง · ดัลมัวร์", "เตาเผาโบราณ · บ้านนาคำ"];
            // Paired with the rows by index. The loop runs over the rows, so a new row needs an
            // icon here too, or the lookup goes out of range.
            string[] icons = ["history", "volume_up", "photo_camera", "map"];
            for (int i = 0; i < rows.Length; i++)
            {
                var row = UiFactory.Rect("Item " + (i + 1), list, Centre, Centre, Centre, Vector2.Zero, new Vector2(904, 80));
                UiFactory.Fill(row, Theme.Background, Theme.RoundedRect(20));
                // Children stretch with the row, so they grow with it.
                var dot = UiFactory.Rect("Icon", row, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(64, -16));
                UiFactory.Fill(dot, Theme.Brand, Theme.Circle(64));
                UiFactory.Icon(UiFactory.Stretch("Glyph", dot), icons[i], 36, Color.White);
                var label = UiFactory.Stretch("Label", row);
                label.OffsetMin = new Vector2(104, 0);
                UiFactory.Text(label, rows[i], Theme.BodySize, Theme.Text, TextAlignment.MiddleLeft).Wrap = false;
            }
            var expander = list.SceneObject.AddComponent<ItemExpander>();
            // As factors of a row's 904 by 80, these give a starting size of about 542 by 16.
            expander.startSizeMul = new Vector2(0.6f, 0.2f);
            var expand = AnimatedPill("Expand", body, "แสดงรายการ", Vector2.Zero, 400, Theme.Brand, 88);
            var at = expand.RectTransform;
            // Moves the pill from the middle of the body to its top centre. The size is passed
            // back in because Set takes all the values together, and it is read before Set changes
            // anything.
            at.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, at.SizeDelta);
            expand.OnClick.AddListener(() =>
            {
                // The hint shares the list's rect, so it has to go before the rows appear. Nothing
                // here turns it back on, and later taps simply call Expand again.
                hint.SceneObject.SetActive(false);
                expander.Expand();
            });
        }
    }
}
