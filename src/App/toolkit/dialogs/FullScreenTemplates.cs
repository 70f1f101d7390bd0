/*
 * Builds in code the object tree that FullScreenPrompt drives: a root canvas with three hidden
 * panels under it. BuildPrompt creates the root and the prompt component, then hands the prompt to
 * one builder per panel, and each stores its panel and controls in the prompt's fields. The choice
 * list and the ask dialogue share Panel for their dim and sheet, while the loading screen is a
 * bare overlay without a FullScreenPanel. The prompt's OnCreate skips buttons that are unset, so
 * the fields must be filled before it runs.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore.Layout;

namespace Orv.ZUZore.FullScreen
{
    /// <summary>
    /// The prompt's template in the app's look: the loading screen, the choice list sheet and the
    /// ask dialogue, each over the dim. A scene clones it to get its <see cref="FullScreenPrompt"/>.
    /// </summary>
    public static class FullScreenTemplates
    {
        /// <summary>Above every screen, below the page loader's lock (9999).</summary>
        public const int SORTING_ORDER = 5000;
        /// <summary>
        /// Used for the row, its pill shape and its label alike; the layout groups do not control
        /// height, so the three must agree.
        /// </summary>
        public const float ITEM_HEIGHT = 128f;

        private static readonly Vector2 Half = new(0.5f, 0.5f);

        public static SceneObject BuildPrompt()
        {
            var root = SceneObject.CreateTemplate("Full Screen Prompt", isUi: true);
            root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = Theme.ReferenceResolution;
            // Zero makes the scale follow the width alone, the axis from which the choice list's
            // sheet width is derived.
            scaler.MatchWidthOrHeight = 0f;
            root.AddComponent<WideWindowScaler>();
            var prompt = root.AddComponent<FullScreenPrompt>();
            // The panels must stay under the root, because HideActivePanels looks for them only on
            // the prompt's object and its descendants.
            BuildDropdownPanel(prompt, root.RectTransform);
            BuildAskDialogue(prompt, root.RectTransform);
            BuildLoadingPanel(prompt, root.RectTransform);
            return root;
        }

        /// <summary>An empty full-screen panel: the dim and one centred white sheet of the given size, sliding in.</summary>
        public static (FullScreenPanel panel, RectTransform sheet) Panel(string name, Transform parent, Vector2 sheetSize)
        {
            var rt = UiFactory.Stretch(name, parent);
            // BlurPanel fades the Image on its own object, so the fill goes here and starts clear.
            UiFactory.Fill(rt, Color.Black.WithAlpha(0f));
            rt.SceneObject.AddComponent<BlurPanel>().darkAlpha = Theme.ScrimAlpha;
            var panel = rt.SceneObject.AddComponent<FullScreenPanel>();
            var sheet = UiFactory.Card("Sheet", rt, Half, Half, Half, Vector2.Zero, sheetSize);
            var subPanel = sheet.SceneObject.AddComponent<UIPanel>();
            subPanel.animateOnEnable = true;
            // FullScreenPanel reads this flag when closing too: with it set, the sheet leaves
            // through HideWithMoveOut instead of HidePanel.
            subPanel.moveInAnimation = true;
            // The sheet is a child of the dim, and BlurPanel deactivates the panel only when no
            // child is active, so a sheet left out of subPanels would keep the panel up.
            panel.subPanels = [subPanel];
            // Opening is just SetActive(true): OnEnable then starts the fade, adds the hide
            // listeners and shows the sheet.
            rt.SceneObject.SetActive(false);
            return (panel, sheet);
        }

        private static void BuildDropdownPanel(FullScreenPrompt prompt, Transform parent)
        {
            var (panel, sheet) = Panel("Dropdown Panel", parent, new Vector2(Theme.ReferenceResolution.X - 2 * Theme.ScreenMargin, 1320));
            var title = UiFactory.Rect("Title", sheet, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-96, 72));
            UiFactory.Text(title, "เลือกรายการ", Theme.HeadingSize, Theme.Text, weight: FontWeight.Bold).LineSpacing = 1f;

            // The top inset is the title's offset, height and a gap, 40 + 72 + 24 = 136; the
            // bottom one is the close button's offset, its height and a gap of 32. Moving the
            // title or the button means changing these sums.
            float listTop = 40 + 72 + 24, listBottom = 48 + Theme.IconButtonSize + 32;
            var view = UiFactory.Stretch("List", sheet);
            view.OffsetMin = new Vector2(48, listBottom);
            view.OffsetMax = new Vector2(-48, -listTop);
            view.SceneObject.AddComponent<RectMask>();
            UiFactory.Fill(view, Color.White.WithAlpha(0f)); // catches drags between the items
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;

            var contents = UiFactory.Rect("Contents", view, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var layout = contents.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 16;
            layout.ChildControlHeight = false;
            layout.ChildForceExpandHeight = false;
            // The contents start with no height and grow with the rows, which gives the scroll
            // view its range: three rows need 3 × 128 + 2 × 16 = 416.
            contents.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            // No option is forced on: an out-of-range choice must not pick the first item by itself.
            contents.SceneObject.AddComponent<ToggleGroup>().AllowSwitchOff = true;
            scroll.Content = contents;

            var close = UiFactory.PillButton("Close Button", sheet, "ปิด", Vector2.Zero, 360);
            var closeRt = close.RectTransform;
            closeRt.AnchorMin = closeRt.AnchorMax = new Vector2(0.5f, 0);
            closeRt.Pivot = new Vector2(0.5f, 0);
            closeRt.AnchoredPosition = new Vector2(0, 48);

            // Closing this way only hides the panel; the caller's callback runs only when a row is
            // chosen.
            panel.btnHides = [close];
            prompt.dropdownPanel = panel.SceneObject;
            prompt.dropdownContents = contents;
            // The item has to be the first child of the contents: BuildDropdown spares child 0 as
            // the template and destroys the rest before each filling.
            prompt.dropdownItem = BuildDropdownItem(contents);
        }

        /// <summary>
        /// A list row: a paper-coloured pill with an optional "Icon" and a "Text" that dims when the
        /// row is not the chosen one; a hidden icon gives its room to the text.
        /// </summary>
        private static Toggle BuildDropdownItem(Transform contents)
        {
            var row = UiFactory.Rect("Item", contents, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, ITEM_HEIGHT));
            UiFactory.Fill(row, Theme.Background, Theme.Pill(ITEM_HEIGHT));
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Padding = new Padding(48, 48, 0, 0);
            layout.Spacing = 24;
            layout.ChildAlignment = TextAlignment.MiddleLeft;
            layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;

            // BuildDropdown finds "Icon" and "Text" by name among the row's children, so renaming
            // either would leave options without their picture or text.
            var icon = UiFactory.Rect("Icon", row, Half, Half, Half, Vector2.Zero, new Vector2(80, 80));
            icon.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 80;
            var iconImage = UiFactory.Fill(icon, Color.White);
            iconImage.PreserveAspect = true;
            iconImage.RaycastTarget = false;

            var text = UiFactory.Rect("Text", row, Half, Half, Half, Vector2.Zero, new Vector2(0, ITEM_HEIGHT));
            text.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            var label = UiFactory.Text(text, "", Theme.BodySize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            // One line only, since the row's height is fixed.
            label.Wrap = false;
            label.LineSpacing = 1f;

            var toggle = row.SceneObject.AddComponent<Toggle>();
            // BuildDropdown sets the alpha of this graphic to 1 for the chosen row and 0.5 for the
            // others, so the label dims and the pill does not.
            toggle.TargetGraphic = label;
            toggle.SetIsOnWithoutNotify(false);
            // Clones of the hidden row are filled in before BuildDropdown activates them.
            row.SceneObject.SetActive(false);
            return toggle;
        }

        private static void BuildAskDialogue(FullScreenPrompt prompt, Transform parent)
        {
            var (panel, sheet) = Panel("Ask Dialog Panel", parent, new Vector2(888, 560));
            var message = UiFactory.Stretch("Message", sheet);
            message.OffsetMin = new Vector2(64, 48 + Theme.IconButtonSize + 32);
            message.OffsetMax = new Vector2(-64, -56);
            prompt.textAskMessage = UiFactory.Text(message, "", Theme.BodySize, Theme.Text);

            // Two buttons 344 wide centred at ±196 span 24 to 368 on either side, leaving 48
            // between them and 76 to the edges of the 888 sheet. Okay sits in the middle and
            // overlaps both, which works because ShowAsking activates either the pair or Okay.
            prompt.btnAskYes = AnswerButton("Yes Button", sheet, "ใช่", new Vector2(-196, 48), Theme.Brand);
            prompt.btnAskNo = AnswerButton("No Button", sheet, "ไม่ใช่", new Vector2(196, 48), Theme.SecondaryText);
            prompt.btnAskOkay = AnswerButton("Okay Button", sheet, "ตกลง", new Vector2(0, 48), Theme.Brand);
            // Each answer button also closes the dialogue: the prompt's listener passes on the
            // answer, the panel's hides the sheet.
            panel.btnHides = [prompt.btnAskYes, prompt.btnAskNo, prompt.btnAskOkay];
            prompt.askDialogPanel = panel.SceneObject;
        }

        private static Button AnswerButton(string name, Transform parent, string text, Vector2 position, Color color)
        {
            var button = UiFactory.PillButton(name, parent, text, Vector2.Zero, 344, color);
            var rt = button.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.AnchoredPosition = position;
            return button;
        }

        /// <summary>The dim at full strength with the brand spinner on a white tile; it takes every touch while up.</summary>
        private static void BuildLoadingPanel(FullScreenPrompt prompt, Transform parent)
        {
            // With no BlurPanel or FullScreenPanel it appears and goes at once, and
            // HideActivePanels leaves it alone; HideLoadingScreen takes it down.
            var rt = UiFactory.Stretch("Loading Panel", parent);
            UiFactory.Fill(rt, Color.Black.WithAlpha(Theme.ScrimAlpha));
            var tile = UiFactory.Rect("Tile", rt, Half, Half, Half, Vector2.Zero, new Vector2(320, 320));
            UiFactory.Fill(tile, Theme.Surface, Theme.RoundedRect()).RaycastTarget = false;
            var spinner = LoadingIndicators.CreateSpiner(tile, 150f);
            // Raised above the centre to make room for the caption, which fills the tile from 28
            // to 84 above its bottom edge.
            spinner.RectTransform.AnchoredPosition = new Vector2(0, 36);
            var caption = UiFactory.Rect("Caption", tile, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(-32, 56));
            UiFactory.Text(caption, "กำลังโหลด…", Theme.CaptionSize, Theme.SecondaryText).LineSpacing = 1f;
            rt.SceneObject.SetActive(false);
            prompt.loadingPanel = rt.SceneObject;
        }
    }
}
