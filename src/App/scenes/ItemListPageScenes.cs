/*
 * Builds three list screens, one public method for each, from the shared frame, header and list
 * parts of MuseumScreenParts. BuildObjectList and BuildPaintingList take the same path: they add
 * the scene component, place the lists below the header and tag row, attach an empty message that
 * EmptyLine chooses later from live state, and hand the lists and tag toggles to the component.
 * The object list also gets a TabStrip and a pager for its two lists. BuildAllMuseums has no tags
 * and makes its own scroll view, whose column grows with its rows.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scene;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Scripts;
using Orv.ZUZore;
using Orv.ZUZore.Animation;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The object list (artifacts and sites on two tabs), the living-art list and the all-museums page.</summary>
    public static class ItemListPageScenes
    {
        public const string OBJECT_LIST_TITLE = "โบราณวัตถุและโบราณสถาน";
        public const string PAINTING_LIST_TITLE = "ศิลปะพื้นบ้าน";
        public const string ALL_MUSEUMS_TITLE = "พิพิธภัณฑ์ทั้งหมด";
        /// <summary>
        /// Kept in the same order as the two lists that BuildObjectList creates, artifacts first
        /// and then sites.
        /// </summary>
        public static readonly string[] TAB_NAMES = ["โบราณวัตถุ", "โบราณสถาน"];
        public const float TabStripHeight = 120, MuseumRowHeight = 280;

        private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0, 1), TopRight = new(1, 1);

        public static void BuildObjectList()
        {
            // The second part of the frame is the one used here, under the name canvas;
            // HomePageScene calls that same part column.
            var (_, canvas) = MuseumScreenParts.PageFrame();
            var screen = canvas.SceneObject.AddComponent<ObjectListScene>();
            canvas.SceneObject.AddComponent<TagFilterer>();

            // The fixed strips stack downwards: header, then 120 of tabs, then the tag row. The
            // lists get what is left of the screen below them.
            float tagTop = Theme.HeaderHeight + TabStripHeight;
            float listTop = tagTop + MuseumScreenParts.TagRowHeight;
            var lists = UiFactory.Rect("Lists", canvas, Vector2.Zero, Vector2.One, Top, Vector2.Zero, Vector2.Zero);
            lists.OffsetMax = new Vector2(0, -listTop);
            var pages = UiFactory.Stretch("Tab Pages", lists);
            // Both lists pass a top of 0, since their parent is already lowered by listTop; the
            // living-art list sits directly on the canvas and passes its own top.
            screen.m_ArtifactScrollView = MuseumScreenParts.ItemList("Artifacts", pages, 0);
            screen.m_SiteScrollView = MuseumScreenParts.ItemList("Sites", pages, 0);
            foreach (var view in new[] { screen.m_ArtifactScrollView, screen.m_SiteScrollView })
            {
                // Each lambda has to count its own list. It reads the ready flag, count and tag
                // when it is called, not now, so the message follows later loading and filtering.
                var shown = view;
                MuseumScreenParts.QuietLine(view.RectTransform, () => EmptyLine(screen.IsReady, shown.ItemCount, screen.m_FilterTag));
            }

            var tabs = TabStrip(canvas);
            // Pages and Tab are put on the same scene object; Tab is given only the toggles, while
            // Pages is given the container of the two lists.
            var pager = lists.SceneObject.AddComponent<Pages>();
            pager.pages = pages;
            var tab = lists.SceneObject.AddComponent<Tab>();
            tab.tabToggles = tabs;
            screen.m_Tabs = tab;

            screen.m_TagToggles = MuseumScreenParts.TagRow(canvas, tagTop, MuseumScreenParts.CatalogueTags());
            MuseumScreenParts.Header(canvas, OBJECT_LIST_TITLE, MuseumScreenParts.LeftButton.Back);
            ObjectViewerPanelBuilder.Build(canvas);
        }

        public static void BuildPaintingList()
        {
            var (_, canvas) = MuseumScreenParts.PageFrame();
            var screen = canvas.SceneObject.AddComponent<PaintingListScene>();
            canvas.SceneObject.AddComponent<TagFilterer>();
            // There is no tab strip here, so the tag row sits directly under the header and the
            // list starts 120 higher than on the object list.
            float listTop = Theme.HeaderHeight + MuseumScreenParts.TagRowHeight;
            screen.m_ScrollRect = MuseumScreenParts.ItemList("Living Arts", canvas, listTop);
            MuseumScreenParts.QuietLine(screen.m_ScrollRect.RectTransform, () => EmptyLine(screen.IsReady, screen.GetItemCount(), screen.m_FilterTag));
            screen.m_TagToggles = MuseumScreenParts.TagRow(canvas, Theme.HeaderHeight, MuseumScreenParts.CatalogueTags());
            MuseumScreenParts.Header(canvas, PAINTING_LIST_TITLE, MuseumScreenParts.LeftButton.Back);
            ObjectViewerPanelBuilder.Build(canvas);
        }

        public static void BuildAllMuseums()
        {
            var (_, canvas) = MuseumScreenParts.PageFrame();
            var scrollArea = UiFactory.Rect("All Museums", canvas, Vector2.Zero, Vector2.One, Top, Vector2.Zero, Vector2.Zero);
            scrollArea.OffsetMax = new Vector2(0, -Theme.HeaderHeight);
            scrollArea.SceneObject.AddComponent<RectMask>();
            UiFactory.Fill(scrollArea, Theme.Background);
            // Starts with no height. The size fitter below sets it to the column's preferred
            // height, so the scroll range grows as rows are added.
            var content = UiFactory.Rect("Cards", scrollArea, TopLeft, TopRight, Top, Vector2.Zero, Vector2.Zero);
            var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            column.Padding = new Padding(Theme.ScreenMargin, Theme.ScreenMargin, Theme.ScreenMargin, Theme.ScreenMargin + 48);
            column.Spacing = Theme.CardGap;
            column.ChildControlWidth = true;
            column.ChildForceExpandWidth = true;
            // Rows take their width from the column but keep their own height of MuseumRowHeight;
            // if the height were controlled or expanded, the layout would override it.
            column.ChildControlHeight = false;
            column.ChildForceExpandHeight = false;
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var scroll = scrollArea.SceneObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            scroll.Content = content;

            var view = canvas.SceneObject.AddComponent<AllExhbitionView>();
            view.m_MuseumItemTemplate = MuseumScreenParts.MuseumRow(content, MuseumRowHeight);
            var expander = content.SceneObject.AddComponent<ItemExpander>();
            expander.startSizeMul = new Vector2(1f, 0.6f);
            expander.deltaTime = 0.06f;
            view.m_ItemExpander = expander;
            // Says nothing until the view reports itself built, so an empty catalogue isn't
            // announced while the rows are still to come.
            MuseumScreenParts.QuietLine(scrollArea, () => view.IsBuilt && DataManager.MuseumDatas.Count == 0 ? HomePageScene.NO_MUSEUMS : null);
            MuseumScreenParts.Header(canvas, ALL_MUSEUMS_TITLE, MuseumScreenParts.LeftButton.Back);
        }

        /// <summary>Why a filled list is empty: nothing came from the museum at all, or the chosen museum has nothing here.</summary>
        private static string EmptyLine(bool ready, int count, string tag)
        {
            // Null means no message, either because loading isn't finished or because there are
            // items. Otherwise the tag decides: with a count of 0 and no tag the missing
            // connection is named, while with a tag set the message says that the tag has no
            // items.
            if (!ready || count > 0) return null;
            return string.IsNullOrEmpty(tag) ? MuseumScreenParts.NO_CONNECTION : MuseumScreenParts.NO_ITEMS_FOR_TAG;
        }

        /// <summary>Two tabs under the header: the name in bold brand colour with an underline while chosen.</summary>
        private static Toggle[] TabStrip(RectTransform canvas)
        {
            var strip = UiFactory.Rect("Tab Strip", canvas, TopLeft, TopRight, Top, new Vector2(0, -Theme.HeaderHeight), new Vector2(0, TabStripHeight));
            UiFactory.Fill(strip, Theme.Surface);
            var divider = UiFactory.Rect("Divider", strip, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 2));
            UiFactory.Fill(divider, Theme.Divider);
            var group = strip.SceneObject.AddComponent<ToggleGroup>();
            var toggles = new Toggle[TAB_NAMES.Length];
            for (int i = 0; i < TAB_NAMES.Length; i++)
            {
                // The anchors split the strip into equal shares: 0 to 0.5 and 0.5 to 1 for two
                // tabs. The cast matters, as integer division would make both ends of the first
                // tab 0 and leave it without width.
                float from = i / (float)TAB_NAMES.Length, to = (i + 1) / (float)TAB_NAMES.Length;
                var rt = UiFactory.Rect("Tab " + TAB_NAMES[i], strip, new Vector2(from, 0), new Vector2(to, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                // An invisible fill that makes the full share of the strip pressable, not only the
                // label.
                UiFactory.Fill(rt, Theme.Surface.WithAlpha(0f));
                var label = UiFactory.Text(UiFactory.Stretch("Text", rt), TAB_NAMES[i], Theme.CardTitleSize, Theme.SecondaryText);
                label.Wrap = false;
                var underline = UiFactory.Rect("Underline", rt, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(280, 8));
                var line = UiFactory.Fill(underline, Theme.Brand, Theme.Pill(8));
                line.RaycastTarget = false;
                var toggle = rt.SceneObject.AddComponent<AToggle>();
                toggle.Graphic = line;
                // Exactly one tab, the first, starts chosen, and silently, so no change event is
                // raised while the screen is still being put together.
                toggle.SetIsOnWithoutNotify(i == 0);
                toggle.Group = group;
                // The toggle itself only drives the underline; this second component is given the
                // label, for both its font and its colour, with the colours for the on and off
                // states.
                var mirror = rt.SceneObject.AddComponent<ToggleObject>();
                mirror.textFont = label;
                mirror.swapColor = label;
                mirror.colorOn = Theme.Brand;
                mirror.colorOff = Theme.SecondaryText;
                toggles[i] = toggle;
            }
            return toggles;
        }
    }
}
