using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// Stands in for a page whose screen is not built yet: its name, links to other pages with and
    /// without history, a counter kept in the page data, and an overlay panel that back closes first.
    /// </summary>
    public static class PlaceholderPageScene
    {
        /// <summary>
        /// OnCreate reads and SaveState writes under this one key; if they differed, the counter
        /// would start again from 0 after a return to the page.
        /// </summary>
        public const string TAPS_KEY = "placeholder_taps";

        /// <summary>
        /// The PlaceholderPage component is added before the controls because the count and overlay
        /// buttons take its methods as listeners.
        /// </summary>
        public static void Build(PageName page)
        {
            UiFactory.MainCamera();
            var canvas = UiFactory.Canvas("Canvas");
            UiFactory.Fill(UiFactory.Stretch("Background", canvas), Theme.Background);
            var screen = canvas.SceneObject.AddComponent<PlaceholderPage>();
            screen.page = page;

            var header = UiFactory.Rect("Header", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Theme.HeaderHeight));
            UiFactory.Fill(header, Theme.BrandDark);
            UiFactory.Text(UiFactory.Stretch("Title", header), Title(page), Theme.TitleSize, Color.White, weight: FontWeight.Bold).Wrap = false;
            var back = UiFactory.IconButton("Back Button", header, "arrow_back", new Vector2(0, 0.5f), new Vector2(Theme.ScreenMargin + Theme.IconButtonSize / 2, 0), Theme.BrandDark, Color.White);
            back.SceneObject.AddComponent<PlaceholderBackButton>();

            var card = UiFactory.Card("Card", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.HeaderHeight - Theme.ScreenMargin), new Vector2(-2 * Theme.ScreenMargin, 420));
            // Inside the 420-high card, measured from its top, the name spans 40 to 120, the note
            // 130 to 280 and the counter 324 to 384, so a taller note soon meets the counter.
            var cardTitle = UiFactory.Rect("Page Name", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-96, 80));
            UiFactory.Text(cardTitle, page.ToString(), Theme.HeadingSize, Theme.Text, weight: FontWeight.Bold);
            var note = UiFactory.Rect("Note", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(-96, 150));
            UiFactory.Text(note, "หน้านี้ยังอยู่ระหว่างจัดทำ\nThis screen is still being built.", Theme.BodySize, Theme.SecondaryText);
            var counter = UiFactory.Rect("Counter", card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(-96, 60));
            screen.txtCounter = UiFactory.Text(counter, "", Theme.BodySize, Theme.Brand);

            // Starts 64 below the card's lower edge. The 420 repeats the card's height above, so
            // both must change together; y then moves down one row after each button.
            float y = -Theme.HeaderHeight - Theme.ScreenMargin - 420 - 64;
            foreach (var (target, history) in Links(page))
            {
                var label = history ? $"{Title(target)}  ›" : $"{Title(target)}  (no history)";
                var button = UiFactory.PillButton($"Open {target}", canvas, label, new Vector2(0, y), 760);
                // Each pass of the loop has its own target and history, so every listener keeps
                // the link it was made for.
                button.OnClick.AddListener(() => PageManager.LoadPage(target, history, null));
                button.SceneObject.AddComponent<PressSpring>();
                y -= Theme.IconButtonSize + Theme.CardGap;
            }
            var count = UiFactory.PillButton("Count Button", canvas, "Tap to count", new Vector2(0, y), 760, Theme.BrandDark);
            count.OnClick.AddListener(screen.CountTap);
            count.SceneObject.AddComponent<PressSpring>();
            y -= Theme.IconButtonSize + Theme.CardGap;
            var open = UiFactory.PillButton("Overlay Button", canvas, "Show overlay panel", new Vector2(0, y), 760, Theme.BrandDark);
            open.SceneObject.AddComponent<PressSpring>();

            // ShowOverlay uses m_Overlay directly, so the panel is in place before the button gets
            // its listener.
            screen.m_Overlay = BuildOverlay(canvas);
            open.OnClick.AddListener(screen.ShowOverlay);
        }

        private static UIPanel BuildOverlay(RectTransform canvas)
        {
            var root = UiFactory.Stretch("Overlay Panel", canvas);
            var scrim = UiFactory.Stretch("Scrim", root);
            UiFactory.Fill(scrim, Color.Black.WithAlpha(0.5f));
            var card = UiFactory.Card("Sheet", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
            UiFactory.Text(UiFactory.Rect("Title", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(-96, 80)),
                "Overlay panel", Theme.HeadingSize, Theme.Text, weight: FontWeight.Bold);
            UiFactory.Text(UiFactory.Rect("Body", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(-96, 180)),
                "Back (Esc) closes this panel before it leaves the page.", Theme.BodySize, Theme.SecondaryText);
            var close = UiFactory.PillButton("Close", card, "Close", new Vector2(0, -400), 400);
            // Closing goes through the same GoBack as any back step. ShowOverlay has registered
            // the panel by then, so the step is spent on the panel and not on the page.
            close.OnClick.AddListener(PageManager.GoBack);
            var panel = root.SceneObject.AddComponent<UIPanel>();
            panel.moveInAnimation = true;
            // Stays hidden until ShowOverlay brings it in.
            root.SceneObject.SetActive(false);
            return panel;
        }

        /// <summary>
        /// Yields three links for any page, in button order; the flag is passed to LoadPage as its
        /// history argument. Home has a fixed set, and other pages get a neighbour, a jump and a
        /// way home.
        /// </summary>
        private static IEnumerable<(PageName target, bool history)> Links(PageName page)
        {
            if (page == PageName.Home)
            {
                yield return (PageName.Panorama, true);
                yield return (PageName.ObjectList, true);
                yield return (PageName.PaintingList, false);
                yield break;
            }
            // Steps to the next page number and wraps within 1 to 8: 3 leads to 4, 8 leads to 1
            // and 9 leads to 2.
            var next = (PageName)((int)page % 8 + 1);
            // Home is already the last link below, so Panorama takes its place here and Home is
            // not offered twice.
            if (next == PageName.Home) next = PageName.Panorama;
            yield return (next, true);
            // The model page has no links of its own, so the panorama stands in for it on the way to the image sequence.
            yield return (page switch
            {
                PageName.MoreExhbition => PageName.Asset3D,
                PageName.Panorama => PageName.AssetImg,
                _ => PageName.MoreExhbition,
            }, false);
            yield return (PageName.Home, false);
        }

        /// <summary>
        /// Names both the header and the link buttons. A page without a case, such as ARPlatform,
        /// shows its enum name.
        /// </summary>
        public static string Title(PageName page) => page switch
        {
            PageName.Home => "หน้าหลัก · Home",
            PageName.Panorama => "Panorama",
            PageName.Asset3D => "3D Model",
            PageName.AssetImg => "Image",
            PageName.ARMode => "AR Mode",
            PageName.MoreExhbition => "All Exhibitions",
            PageName.ObjectList => "Artifacts & Sites",
            PageName.PaintingList => "Living Arts",
            _ => page.ToString(),
        };
    }

    /// <summary>The placeholder screen: keeps a tap counter in its page data across history.</summary>
    public class PlaceholderPage : Component
    {
        public PageName page;
        public Label txtCounter;
        public UIPanel m_Overlay;
        private int mTaps;

        protected override void OnCreate()
        {
            // Falls back to 0 both when there is no current page and when the page has no stored
            // count.
            mTaps = PageManager.CurrentPage?.GetData(PlaceholderPageScene.TAPS_KEY, 0) ?? 0;
            ShowCount();
        }

        /// <summary>
        /// The event is static, so OnDisable must remove the same handler, or a page that has been
        /// left would still write its count.
        /// </summary>
        protected override void OnEnable() => PageManager.OnPageHistoryPresave += SaveState;

        protected override void OnDisable() => PageManager.OnPageHistoryPresave -= SaveState;

        public void CountTap()
        {
            mTaps++;
            ShowCount();
        }

        private void ShowCount() => txtCounter.Text = $"Taps kept in this page's data: {mTaps}";

        public void ShowOverlay()
        {
            m_Overlay.ShowWithMoveIn(true);
            // Registering the shown panel is what lets a back step reach it before the page.
            PageManager.AddOverlayPanel(m_Overlay);
        }

        /// <summary>
        /// Taps change only mTaps until this runs; without a current page nothing is stored.
        /// </summary>
        private void SaveState() => PageManager.CurrentPage?.SetData(PlaceholderPageScene.TAPS_KEY, mTaps);
    }

    /// <summary>Registers its button as the back key's target on its first frame.</summary>
    public class PlaceholderBackButton : Component
    {
        /// <summary>
        /// Build gives the back button no click listener of its own, so this registration is what
        /// ties it to navigation. The component must sit on the button's own object.
        /// </summary>
        protected override void OnFirstFrame() => PageManager.RegisterBackButton(GetComponent<Button>());
    }

    /// <summary>The toolkit's press spring on a plain button.</summary>
    public class PressSpring : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => UItility.ClickScale(Transform, 0.05f);
    }
}
