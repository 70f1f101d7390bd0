/*
 * Fills the home page in one routine, Build: it waits for the museum data, fills the carousel
 * unseen, fades it in, then deals a random set of living-art items onto pager pages. The order
 * matters, as the page template must lose its sample card before pages are copied from it. Scroll
 * positions travel in the current page's data: SavePageInfo writes them before a history save, and
 * Build reads them back under the same keys.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.ZUZore;
using Orv.ZUZore.Animation;

namespace Com.Tarnwell.Quillon.Home
{
    /// <summary>
    /// The home page: a carousel of museum cards over a pager of living-art cards, in one vertically
    /// scrolling page whose two scroll positions come back when the visitor returns.
    /// </summary>
    public class HomeScene : Component
    {
        public const string PAGE_SCROLL_POS_KEY = "page_scroll_pos";
        public const string MUSEUM_CARD_POS_KEY = "museum_card_pos";
        public const float DEFAULT_MUSEUM_CARD_POS = 0.15f;
        public const int LIVING_ART_COUNT = 12;
        public const int CARDS_PER_PAGE = 4;
        /// <summary>
        /// Y is 1 at the top, so a page without a saved position opens at its top.
        /// </summary>
        public static readonly Vector2 DEFAULT_PAGE_SCROLL_POS = new(0, 1);

        public ScrollRect pageScrollRect;
        public CardSwiperMenu m_CardSwiperMenu;
        public MuseumCard m_MuseumCardTemplate;
        public SceneObject m_PaintingPages;
        public Transform m_PaintingContent;
        public Transform m_PaintingPageTemplate;
        [RunTimeField] public HistoricalItem m_PaintingItemTemplate;

        /// <summary>True once the carousel and the pager are built.</summary>
        public bool IsBuilt { get; private set; }

        /// <summary>
        /// The event is static, so OnDisable has to remove this handler; otherwise a disabled page
        /// would still write its positions into whichever page is current.
        /// </summary>
        protected override void OnEnable() => PageManager.OnPageHistoryPresave += SavePageInfo;

        protected override void OnDisable() => PageManager.OnPageHistoryPresave -= SavePageInfo;

        protected override void OnFirstFrame() => StartRoutine(Build());

        public void SavePageInfo()
        {
            var page = PageManager.CurrentPage;
            if (page == null) return;
            if (pageScrollRect) page.SetData(PAGE_SCROLL_POS_KEY, pageScrollRect.NormalizedPosition);
            if (m_CardSwiperMenu) page.SetData(MUSEUM_CARD_POS_KEY, m_CardSwiperMenu.GetFocusPosition());
        }

        /// <summary>Puts the rectangle under the parent and makes it fill the parent exactly.</summary>
        public static void SetAndStretchToParentSize(RectTransform rect, RectTransform parent)
        {
            // The parent comes first because anchors are fractions of it. With anchors at (0,0)
            // and (1,1), SizeDelta is the difference from the parent's size, so zero makes the two
            // equal.
            rect.SetParent(parent);
            rect.Position = parent.Position;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
        }

        private IEnumerator Build()
        {
            var page = PageManager.CurrentPage;
            // GetData falls back to the default when the page holds no value; the ?? covers having
            // no current page at all.
            var scrollPos = page?.GetData(PAGE_SCROLL_POS_KEY, DEFAULT_PAGE_SCROLL_POS) ?? DEFAULT_PAGE_SCROLL_POS;
            var cardPos = page?.GetData(MUSEUM_CARD_POS_KEY, DEFAULT_MUSEUM_CARD_POS) ?? DEFAULT_MUSEUM_CARD_POS;
            if (pageScrollRect) pageScrollRect.NormalizedPosition = scrollPos;

            // The carousel stays invisible while it is filled and laid out.
            var carousel = m_CardSwiperMenu.SceneObject;
            UItility.GetOrAddComponent<OpacityGroup>(carousel).Alpha = 0f;

            yield return new WaitUntil(() => DataManager.Initialized);

            foreach (var museum in DataManager.GetAllMuseums())
            {
                var card = SceneObject.Instantiate(m_MuseumCardTemplate, m_MuseumCardTemplate.Transform.Parent);
                card.SceneObject.SetActive(true);
                card.SetData(museum);
                m_CardSwiperMenu.AddCard(card.RectTransform);
            }
            m_CardSwiperMenu.BuildLayout();
            yield return new WaitSeconds(0.1f);
            // The jump to the saved card happens while the carousel is still at alpha 0, so the
            // visitor sees only the fade that follows.
            m_CardSwiperMenu.FocusAt(cardPos);
            yield return new WaitSeconds(0.1f);
            carousel.AddComponent<FadeIn>().showTime = 0.3f;
            yield return null;

            m_MuseumCardTemplate.SceneObject.SetActive(false);
            m_PaintingPageTemplate.SceneObject.SetActive(false);
            m_PaintingPageTemplate.SetParent(null);
            // The sample card is detached from the page template, so copied pages start without
            // it. Left there, it would count towards CARDS_PER_PAGE and take a place on each page.
            m_PaintingItemTemplate = m_PaintingPageTemplate.ChildCount > 0
                ? m_PaintingPageTemplate.GetChild(0).SceneObject.GetComponent<HistoricalItem>()
                : null;
            if (m_PaintingItemTemplate)
            {
                m_PaintingItemTemplate.SceneObject.SetActive(false);
                m_PaintingItemTemplate.Transform.SetParent(null);
            }

            // Sorting by a fresh Guid shuffles the items, so no entry is taken twice, and a
            // shorter list is used whole. ToList fixes the choice, since enumerating the query
            // again would draw new keys.
            var chosen = DataManager.LivingArtDatas
                .Select(item => (key: Guid.NewGuid(), item))
                .OrderBy(pair => pair.key)
                .Take(LIVING_ART_COUNT)
                .Select(pair => pair.item)
                .ToList();
            if (chosen.Count > 0 && m_PaintingItemTemplate)
            {
                var content = (RectTransform)m_PaintingContent;
                var current = NewPage(content);
                foreach (var item in chosen)
                {
                    // A page is added only when another item is waiting, so none is left empty: 10
                    // items give pages of 4, 4 and 2. The yield spreads the work over frames.
                    if (current.ChildCount >= CARDS_PER_PAGE)
                    {
                        current = NewPage(content);
                        yield return null;
                    }
                    var card = SceneObject.Instantiate(m_PaintingItemTemplate, current);
                    card.Transform.LocalScale = Vector3.One;
                    card.SceneObject.SetActive(true);
                    // The page is a copy of an inactive template, so the card is not yet active in
                    // the hierarchy and SetData leaves its thumbnail to the card's OnEnable.
                    card.SetData(item);
                }
            }

            yield return WaitForEndOfFrame.Instance;
            if (m_PaintingPages) m_PaintingPages.SetActive(true);
            IsBuilt = true;
        }

        private RectTransform NewPage(RectTransform content)
        {
            var page = (RectTransform)SceneObject.Instantiate(m_PaintingPageTemplate.SceneObject).Transform;
            SetAndStretchToParentSize(page, content);
            return page;
        }
    }
}
