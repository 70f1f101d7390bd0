/*
 * Exercises the paged UI widgets (pager, swiper, tabs), the card carousel and the expander through
 * a simulated app. Builder methods assemble small scenes out of host panels; a test then acts on a
 * widget, advances the host frame by frame and reads back positions, alphas, sibling order and
 * events. Time moves only when the host is stepped, and the expected numbers assume 60 frames a
 * second and a screen 540 units wide. Tests that act on a pager's pages step the host once first,
 * so that its start-up has run. The swiper and tab builders reuse the pager builder and add their
 * own component before the scene object is activated.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Xunit;

namespace App.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests take
/// turns with any others that join "App".
/// </summary>
[Collection("App")]
public sealed class PagedContainerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every case
    /// starts with its own host and Dispose ends it.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A pager built the way the editor leaves it: fields set while the object is inactive.</summary>
    private Pages NewPages(int children = 4, int maxPageCount = -1, bool loopable = true, Action<SceneObject> extra = null)
    {
        var root = host.Panel("Pager", new Vector2(540, 400));
        root.SceneObject.SetActive(false);
        var container = host.Panel("Container", new Vector2(540, 400), root);
        // The container's children are the candidate pages; their order here decides which page
        // number each one gets.
        for (int i = 0; i < children; i++) host.Panel("Page " + i, new Vector2(540, 400), container);
        var pager = root.SceneObject.AddComponent<Pages>();
        pager.pages = container;
        pager.maxPageCount = maxPageCount;
        pager.loopable = loopable;
        pager.deltaMove = new Vector3(270, 0, 0);
        // Runs while the root is still inactive, so a component added here has its fields filled
        // in before the activation below.
        extra?.Invoke(root.SceneObject);
        root.SceneObject.SetActive(true);
        return pager;
    }

    /// <summary>
    /// Looks a page up by name because its sibling index is not stable: a page change moves the
    /// incoming page to the end of the container. First throws if no child has the name.
    /// </summary>
    private static SceneObject Child(Pages pager, string name) =>
        pager.pages.Children.First(c => c.SceneObject.Name == name).SceneObject;

    /// <summary>
    /// The limit cuts the list from the front: 2 collects pages 0 and 1, -1 means no limit, 9 is
    /// capped at the 4 children, and 0 collects nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(-1, 4)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    [InlineData(0, 0)]
    public void Max_page_count_limits_the_collected_pages(int max, int collected)
    {
        var pager = NewPages(4, max);
        // The array is sized by the number of children, not by the limit, so slots past the limit
        // stay null. With a limit of 2 it has length 4 and two nulls, PageCount is 2 and Count is
        // still 4.
        Assert.Equal(4, pager._pages.Length);
        Assert.Equal(collected, pager._pages.Count(p => p != null));
        Assert.Equal(collected, pager.PageCount);
        Assert.Equal(4, pager.Count);
        for (int i = 0; i < collected; i++)
        {
            // Of the collected pages only the first starts visible, and each has an OpacityGroup
            // for the fades to work on.
            Assert.Equal(i == 0, pager._pages[i].SceneObject.ActiveSelf);
            Assert.NotNull(pager._pages[i].SceneObject.GetComponent<OpacityGroup>());
        }
        // Children past the limit are not pages and are left as they were.
        for (int i = collected; i < 4; i++)
            Assert.True(Child(pager, "Page " + i).ActiveSelf);
    }

    [Fact]
    public void Defaults_match_the_widget()
    {
        var pager = NewPages();
        Assert.Equal(0.1f, pager.delayBetweenSwitch);
        Assert.True(pager.inverseMoveOut);
        Assert.True(pager.loopable);
        Assert.Equal(0.15f, pager.fadeInTime);
        Assert.Equal(0.15f, pager.fadeOutTime);
        Assert.Same(pager.pages, pager.Content);
    }

    /// <summary>
    /// Follows one page change through its phases. The page number changes at once, the old page
    /// starts to slide out, and only after delayBetweenSwitch does the new page become active and
    /// the event fire; the slide-in comes after that.
    /// </summary>
    [Fact]
    public void Next_slides_the_old_page_left_and_brings_the_new_one_in_from_the_right()
    {
        var pager = NewPages();
        host.Step();
        var changed = new List<(int page, long frame)>();
        // The frame number is stored with the page so that the delay can be measured afterwards in
        // frames.
        pager.OnChangedPage.AddListener(p => changed.Add((p, host.Clock.FrameCount)));
        var oldPage = Child(pager, "Page 0").RectTransform;
        var newPage = Child(pager, "Page 1").RectTransform;
        long start = host.Clock.FrameCount;
        pager.NextPage();
        Assert.Equal(1, pager.currentPage);
        Assert.Empty(changed);
        host.StepFrames(3);
        // Three frames are 0.05 s, half of the 0.1 s delay: the old page is already moving while
        // the new one is still hidden.
        Assert.True(oldPage.LocalPosition.X < 0);
        Assert.False(newPage.SceneObject.ActiveSelf);
        host.StepUntil(() => changed.Count > 0, "the page change's end", 20);
        Assert.Equal(1, changed[0].page);
        // At 60 frames a second 0.1 s is 6 frames; the seventh allows for the delay being noticed
        // a frame late.
        Assert.InRange(changed[0].frame - start, 6, 7); // 0.1 s
        Assert.True(newPage.SceneObject.ActiveSelf);
        // The incoming page becomes the last sibling, so it is drawn over the page that is
        // leaving.
        Assert.Equal(pager.pages.ChildCount - 1, newPage.GetSiblingIndex());
        host.Step();
        host.Step();
        Assert.True(newPage.LocalPosition.X > 0);
        host.StepSeconds(0.5f);
        Assert.False(oldPage.SceneObject.ActiveSelf);
        // With inverseMoveOut on, the old page comes to rest at minus deltaMove, here -270, while
        // the new one ends at 0.
        Assert.Equal(-270f, oldPage.LocalPosition.X, 2);
        Assert.Equal(0f, newPage.LocalPosition.X, 2);
        Assert.Equal(1f, newPage.SceneObject.GetComponent<OpacityGroup>().Alpha);
        Assert.Single(changed);
    }

    /// <summary>
    /// PreviosPage turns deltaMove to -270, so page 0 leaves towards +270 and page 3 follows it.
    /// NextPage from page 3 wraps to 0, turns deltaMove back to +270 and must return page 0 from
    /// its parked place to 0.
    /// </summary>
    [Fact]
    public void Previous_mirrors_the_move_and_wraps_to_the_last_page()
    {
        var pager = NewPages();
        host.Step();
        int raised = -1;
        pager.OnChangedPage.AddListener(p => raised = p);
        pager.PreviosPage();
        Assert.Equal(3, pager.currentPage);
        Assert.Equal(new Vector3(-270, 0, 0), pager.deltaMove);
        host.StepSeconds(0.5f);
        Assert.Equal(3, raised);
        Assert.Equal(270f, Child(pager, "Page 0").RectTransform.LocalPosition.X, 2);
        pager.NextPage();
        Assert.Equal(0, pager.currentPage);
        Assert.Equal(new Vector3(270, 0, 0), pager.deltaMove);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, Child(pager, "Page 0").RectTransform.LocalPosition.X, 2);
        Assert.True(Child(pager, "Page 0").ActiveSelf);
    }

    /// <summary>
    /// At page 0 a step back is ignored, and so is a step forward at page 2 of 3. The single event
    /// comes from the SetCurrentPage call in between, which shows that the listener does work.
    /// </summary>
    [Fact]
    public void Without_looping_the_ends_do_nothing()
    {
        var pager = NewPages(3, loopable: false);
        host.Step();
        int events = 0;
        pager.OnChangedPage.AddListener(_ => events++);
        pager.PreviosPage();
        Assert.Equal(0, pager.currentPage);
        pager.SetCurrentPage(2);
        host.StepSeconds(0.5f);
        Assert.Equal(1, events);
        pager.NextPage();
        host.StepSeconds(0.5f);
        Assert.Equal(2, pager.currentPage);
        Assert.Equal(1, events);
    }

    /// <summary>
    /// Wrapping uses the collected count, not the child count: with 2 of 4 pages, two steps go 0,
    /// 1, 0. The second step comes in the same frame as the first and is still accepted. Page 3
    /// exists as a child but was not collected, so the request for it is ignored.
    /// </summary>
    [Fact]
    public void Navigation_stays_within_the_collected_pages()
    {
        var pager = NewPages(4, maxPageCount: 2);
        host.Step();
        pager.NextPage();
        pager.NextPage();
        Assert.Equal(0, pager.currentPage);
        pager.SetCurrentPage(3);
        Assert.Equal(0, pager.currentPage);
    }

    [Fact]
    public void Setting_the_current_page_again_raises_nothing_and_animates_nothing()
    {
        var pager = NewPages();
        host.Step();
        int events = 0;
        pager.OnChangedPage.AddListener(_ => events++);
        pager.CurrentPage = 0;
        host.StepSeconds(0.5f);
        Assert.Equal(0, events);
        // A transition would leave mover and fade components on the pages, so their absence shows
        // that none was started.
        Assert.All(pager._pages, p => Assert.Null(p.SceneObject.GetComponent<MoverOut>()));
        Assert.Null(pager._pages[0].SceneObject.GetComponent<FadeOut>());
        Assert.True(pager._pages[0].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only the next and previous calls set the sign of deltaMove; a direct jump uses it as it
    /// stands. With -100 the old page therefore leaves to +100, even though the jump goes forward
    /// from 0 to 2.
    /// </summary>
    [Fact]
    public void Set_current_page_keeps_the_slide_direction()
    {
        var pager = NewPages();
        host.Step();
        pager.deltaMove = new Vector3(-100, 0, 0);
        pager.SetCurrentPage(2);
        Assert.Equal(new Vector3(-100, 0, 0), pager.deltaMove);
        host.StepSeconds(0.5f);
        Assert.Equal(100f, Child(pager, "Page 0").RectTransform.LocalPosition.X, 2);
        Assert.True(Child(pager, "Page 2").ActiveSelf);
    }

    /// <summary>
    /// With one page both directions wrap back to page 0. If that counted as a change, the same
    /// object would be the outgoing and the incoming page at once, and the fade-out could hide it.
    /// </summary>
    [Fact]
    public void A_single_page_does_not_cross_fade_with_itself()
    {
        var pager = NewPages(1);
        host.Step();
        int events = 0;
        pager.OnChangedPage.AddListener(_ => events++);
        pager.NextPage();
        pager.PreviosPage();
        host.StepSeconds(0.5f);
        Assert.Equal(0, events);
        Assert.True(pager._pages[0].SceneObject.ActiveSelf);
    }

    // ---- swiper ----

    private (Pages pager, PageSwiper swiper, Transform dots) NewSwiper(bool withDots = true)
    {
        // These three stay null when withDots is false, which is how the swiper is built without
        // an indicator.
        Transform dots = null;
        SceneObject selected = null, inactive = null;
        if (withDots)
        {
            dots = host.Panel("Dots", new Vector2(200, 20));
            selected = host.Panel("Dot On", new Vector2(20, 20), dots).SceneObject;
            inactive = host.Panel("Dot Off", new Vector2(20, 20), dots).SceneObject;
        }
        PageSwiper swiper = null;
        // The callback runs inside NewPages, so swiper is assigned by the time the tuple is
        // returned.
        var pager = NewPages(4, extra: o =>
        {
            o.AddComponent<SubScrollRect>();
            swiper = o.AddComponent<PageSwiper>();
            swiper.m_DotParent = dots;
            swiper.m_DotSelected = selected;
            swiper.m_DotInactive = inactive;
        });
        return (pager, swiper, dots);
    }

    [Fact]
    public void First_frame_sets_the_swipe_and_slide_from_the_screen_width_and_builds_the_dots()
    {
        var (pager, swiper, dots) = NewSwiper();
        // The value 75 holds only until the first frame, which replaces it with 0.3 × 540 = 162.
        // Tests that swipe must therefore step the host before they read swipeDelta.
        Assert.Equal(75f, swiper.swipeDelta);
        host.Step();
        Assert.Equal(0.3f * 540, swiper.swipeDelta);
        Assert.Equal(new Vector3(270, 0, 0), pager.deltaMove);
        Assert.Same(pager, swiper.m_Pages);
        Assert.NotNull(swiper.m_ScrollRect);
        // One dot per page remains, and neither template is left among them. The selected dot
        // marks the page by its sibling index, so moving it to another index is what moves the
        // indicator.
        Assert.Equal(4, dots.ChildCount);
        Assert.Equal(0, swiper.m_SelectDot.Transform.GetSiblingIndex());
        Assert.DoesNotContain(dots.Children, c => c.SceneObject.Name is "Dot On" or "Dot Off");
    }

    /// <summary>
    /// The threshold is inclusive: a drag of exactly 162 to the left, from x 400 to 238, counts as
    /// a swipe. The second drag runs the same distance to the right and goes back to page 0.
    /// </summary>
    [Fact]
    public void Swipe_of_exactly_the_threshold_changes_the_page_and_moves_the_dot()
    {
        var (pager, swiper, dots) = NewSwiper();
        host.Step();
        var from = new Vector2(400, 480);
        host.Drag(from, from - new Vector2(swiper.swipeDelta, 0));
        Assert.Equal(1, pager.currentPage);
        Assert.Equal(1, swiper.m_SelectDot.Transform.GetSiblingIndex());
        host.StepSeconds(0.5f);
        host.Drag(new Vector2(100, 480), new Vector2(100 + swiper.swipeDelta, 480));
        Assert.Equal(0, pager.currentPage);
        Assert.Equal(0, swiper.m_SelectDot.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Shorter_swipes_and_swipes_ending_outside_change_nothing()
    {
        var (pager, swiper, _) = NewSwiper();
        host.Step();
        var from = new Vector2(400, 480);
        host.Drag(from, from - new Vector2(swiper.swipeDelta - 1f, 0));
        Assert.Equal(0, pager.currentPage);
        // This drag covers 350 units sideways, far beyond the threshold of 162, so only its end
        // point can be the reason it is ignored.
        host.Drag(from, new Vector2(50, 900)); // ends above the pager
        Assert.Equal(0, pager.currentPage);
    }

    [Fact]
    public void Swiping_right_goes_back_and_works_without_dots()
    {
        var (pager, swiper, _) = NewSwiper(withDots: false);
        host.Step();
        Assert.Null(swiper.m_SelectDot);
        // A drag of 450 to the right from page 0 wraps to the last page, 3, and must not rely on a
        // selected dot being there.
        host.Drag(new Vector2(50, 480), new Vector2(500, 480));
        Assert.Equal(3, pager.currentPage);
    }

    [Fact]
    public void Disabled_swiper_ignores_swipes()
    {
        var (pager, swiper, _) = NewSwiper();
        host.Step();
        // Disabled only after the first frame, so the swiper is fully set up and the 450-unit drag
        // would otherwise change the page.
        swiper.Enabled = false;
        host.Drag(new Vector2(500, 480), new Vector2(50, 480));
        Assert.Equal(0, pager.currentPage);
    }

    [Fact]
    public void Reset_points_the_scroll_view_at_the_pages()
    {
        var (pager, swiper, _) = NewSwiper();
        var scroll = pager.SceneObject.GetComponent<SubScrollRect>();
        // The viewport is given a value first so that the null afterwards can only come from
        // Reset.
        scroll.Viewport = pager.RectTransform;
        swiper.Reset();
        Assert.Null(scroll.Viewport);
        Assert.Same(pager.Content, scroll.Content);
    }

    // ---- tabs ----

    private (Pages pager, Tab tab, Toggle[] toggles) NewTabs()
    {
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = host.Panel("Tab " + i, new Vector2(100, 50)).SceneObject.AddComponent<Toggle>();
            // Toggle i belongs to page i. They all start off, so a toggle that is on later was
            // switched by the tab code or by the test.
            t.SetIsOnWithoutNotify(false);
            return t;
        }).ToArray();
        Tab tab = null;
        var pager = NewPages(3, extra: o =>
        {
            tab = o.AddComponent<Tab>();
            tab.tabToggles = toggles;
        });
        return (pager, tab, toggles);
    }

    /// <summary>
    /// Switching a toggle on changes the page and CurrentTap at once. The report is read only after
    /// 0.3 s, which is longer than the pager's 0.1 s switch delay. Assigning CurrentTap works as
    /// well and leads to the same page change.
    /// </summary>
    [Fact]
    public void Turning_a_toggle_on_shows_its_page_and_reports_the_tab()
    {
        var (pager, tab, toggles) = NewTabs();
        host.Step();
        int reported = -1;
        tab.OnTapChanged.AddListener(i => reported = i);
        toggles[2].IsOn = true;
        Assert.Equal(2, pager.currentPage);
        Assert.Equal(2, tab.CurrentTap);
        host.StepSeconds(0.3f);
        Assert.Equal(2, reported);
        toggles[2].IsOn = false; // turning off does nothing
        Assert.Equal(2, pager.currentPage);
        tab.CurrentTap = 1;
        Assert.Equal(1, pager.currentPage);
    }

    [Fact]
    public void Toggles_follow_page_changes_made_elsewhere_without_notifying()
    {
        var (pager, _, toggles) = NewTabs();
        host.Step();
        int notified = 0;
        foreach (var t in toggles) t.OnValueChanged.AddListener(_ => notified++);
        pager.NextPage();
        // One frame is far less than the 0.1 s before OnChangedPage fires, so the toggles cannot
        // be waiting for that event. They are set silently, since a notification would be taken as
        // a new request to change the page.
        host.Step();
        Assert.True(toggles[1].IsOn);
        Assert.Equal(0, notified);
        Assert.Equal(1, pager.currentPage);
    }

    [Fact]
    public void Hide_all_tabs_turns_every_toggle_off_with_notification()
    {
        var (_, tab, toggles) = NewTabs();
        host.Step();
        Assert.True(toggles[0].IsOn);
        int notified = 0;
        // The listeners are added after the first frame, which has already switched toggle 0 on
        // for page 0. Only that toggle changes its value when the tabs are hidden, so one
        // notification is expected rather than three.
        foreach (var t in toggles) t.OnValueChanged.AddListener(_ => notified++);
        tab.HideAllTabs();
        Assert.All(toggles, t => Assert.False(t.IsOn));
        Assert.Equal(1, notified);
    }

    // ---- carousel ----

    private (CardSwiperMenu menu, ScrollRect scroll) NewCarousel()
    {
        var view = host.Panel("Carousel", new Vector2(540, 600));
        var content = host.Panel("Content", new Vector2(540, 600), view);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        // Without inertia the scroll view adds no movement of its own after a drag, so the
        // content's motion in these tests comes from the menu or from the test itself.
        scroll.Inertia = false;
        // The menu is added last because it picks up the ScrollRect on its own object when it is
        // created.
        var menu = view.SceneObject.AddComponent<CardSwiperMenu>();
        return (menu, scroll);
    }

    private List<RectTransform> AddCards(CardSwiperMenu menu, int count)
    {
        var cards = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            // The cards are made outside the carousel and AddCard moves them under it. The caller
            // still has to call BuildLayout, as adding a card does not by itself give the final
            // spacing.
            var card = host.Panel("Card " + i, new Vector2(600, 400));
            menu.AddCard(card);
            cards.Add(card);
        }
        return cards;
    }

    [Fact]
    public void Created_menu_takes_its_scroll_view_and_the_screen_centre()
    {
        var (menu, scroll) = NewCarousel();
        Assert.Same(scroll, menu.m_ScrollRect);
        Assert.Equal(new Vector2(270, 0), menu.CenterPoint);
        Assert.Equal(0.5f, menu.percentWidth);
    }

    /// <summary>
    /// AddCard wraps a plain card in a new holder named after its index, puts the holder under the
    /// content and the card at the holder's origin. The holder takes its size from the card and
    /// stays inactive until frames have run.
    /// </summary>
    [Fact]
    public void Cards_without_their_own_holder_get_numbered_holders_under_the_content()
    {
        var (menu, scroll) = NewCarousel();
        var cards = AddCards(menu, 2);
        Assert.Equal("Swipe Card #0", cards[0].Parent.SceneObject.Name);
        Assert.Equal("Swipe Card #1", cards[1].Parent.SceneObject.Name);
        Assert.Same(scroll.Content, cards[0].Parent.Parent);
        var holder = cards[0].Parent.SceneObject.GetComponent<SwipeCard>();
        Assert.Same(menu, holder.m_Master);
        Assert.Same(cards[0], holder.m_Content);
        Assert.Equal(Vector3.Zero, cards[0].LocalPosition);
        Assert.False(holder.Active);
        Assert.Equal(new Vector3(600, 400, 0), holder.ContentSize);
        Assert.Equal(2, menu.m_Cards.Count);
    }

    /// <summary>
    /// A card that already carries a SwipeCard is listed directly, with no extra holder, and adding
    /// it twice has no effect. AddCard does not set its master; whoever built the card calls
    /// SetMaster.
    /// </summary>
    [Fact]
    public void Card_with_its_own_swipe_card_is_listed_once()
    {
        var (menu, _) = NewCarousel();
        var holder = host.Panel("Own Holder", new Vector2(600, 400));
        host.Panel("Face", new Vector2(600, 400), holder);
        var own = holder.SceneObject.AddComponent<SwipeCard>();
        menu.AddCard(holder);
        menu.AddCard(holder);
        Assert.Single(menu.m_Cards);
        Assert.Same(own, menu.m_Cards[0]);
        Assert.Null(own.m_Master); // its master is whatever it was given
        Assert.Null(holder.Parent.SceneObject.GetComponent<ScrollRect>());
    }

    /// <summary>
    /// The spacing is half the card width, 600 × 0.5 = 300. The anchors sit at the middle of the
    /// content's left edge, so positions count from that edge: 900, 1200, 1500, 1800 and 2100. Only
    /// the content's width changes; its height stays 600.
    /// </summary>
    [Fact]
    public void Five_cards_of_width_600_are_spaced_300_apart_on_a_2100_wide_content()
    {
        var (menu, scroll) = NewCarousel();
        AddCards(menu, 5);
        menu.BuildLayout();
        Assert.Equal(300f, menu.CardDeltaWidth);
        Assert.Equal(2100f, scroll.Content.Size.X, 3);
        Assert.Equal(600f, scroll.Content.Size.Y, 3);
        for (int i = 0; i < 5; i++)
        {
            var rt = menu.m_Cards[i].LayoutRect;
            Assert.Equal(new Vector2(0, 0.5f), rt.AnchorMin);
            Assert.Equal(new Vector2(0, 0.5f), rt.AnchorMax);
            Assert.Equal(new Vector2(900 + 300 * i, 0), rt.AnchoredPosition);
        }
    }

    [Fact]
    public void Cards_added_while_the_carousel_is_hidden_are_laid_out_like_the_others()
    {
        // The home page fills its carousel while a reopened item viewer hides the page.
        var (menu, scroll) = NewCarousel();
        scroll.Content.SceneObject.SetActive(false);
        AddCards(menu, 5);
        menu.BuildLayout();
        Assert.Equal(300f, menu.CardDeltaWidth);
        Assert.Equal(2100f, scroll.Content.Size.X, 3);
        for (int i = 0; i < 5; i++)
            Assert.Equal(new Vector2(900 + 300 * i, 0), menu.m_Cards[i].LayoutRect.AnchoredPosition);

        scroll.Content.SceneObject.SetActive(true);
        host.Step();
        // Once the content is shown, each card has its cached rect and the layout made while
        // hidden is still in place.
        Assert.All(menu.m_Cards, c => Assert.Same(c.RectTransform, c.m_ThisRect));
        Assert.Equal(new Vector2(900, 0), menu.m_Cards[0].LayoutRect.AnchoredPosition);
    }

    [Fact]
    public void Build_layout_without_cards_does_nothing()
    {
        var (menu, scroll) = NewCarousel();
        menu.BuildLayout();
        // The frames are stepped as well because the menu's per-frame work must also cope with an
        // empty card list.
        host.StepFrames(3);
        Assert.Equal(new Vector2(540, 600), scroll.Content.SizeDelta);
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
    }

    /// <summary>
    /// The depth is a tenth of the distance, the scale loses 0.01 per unit of depth, and the face
    /// shifts by 2.5 times the offset, limited to 100 either way. An offset of -20 gives depth 2,
    /// scale 0.98 and shift -50; an offset of 60 would shift by 150 and is held at 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(40f, 4f, 100f)]
    [InlineData(60f, 6f, 100f)]
    [InlineData(-20f, 2f, -50f)]
    [InlineData(-300f, 30f, -100f)]
    public void Card_sinks_shrinks_and_shifts_its_face_by_its_distance_from_the_centre(float offset, float z, float shift)
    {
        var (menu, _) = NewCarousel();
        var holder = host.Panel("Holder", new Vector2(600, 400));
        var face = host.Panel("Face", new Vector2(600, 400), holder);
        var card = holder.SceneObject.AddComponent<SwipeCard>();
        card.SetMaster(menu);
        host.Step(); // the canvas fits the screen
        holder.Position = new Vector3(menu.CenterPoint.X + offset, 480, 0);
        host.StepFrames(2);
        Assert.Equal(z, holder.Position.Z, 3);
        Assert.Equal(menu.CenterPoint.X + offset, holder.Position.X, 3);
        Assert.Equal(1f - 0.01f * z, holder.LocalScale.X, 4);
        Assert.Equal(1f - 0.01f * z, holder.LocalScale.Z, 4);
        Assert.Equal(shift, card.DeltaPosition.X, 3);
        Assert.Equal(shift, face.LocalPosition.X, 3);
        Assert.Equal(0f, face.LocalPosition.Y, 3);
    }

    /// <summary>
    /// At an offset of 1500 the depth is 150 and the plain formula would give 1 - 1.5 = -0.5. The
    /// scale stops at 0, because a negative one would flip the card.
    /// </summary>
    [Fact]
    public void Card_far_from_the_centre_shrinks_to_nothing_but_is_not_mirrored()
    {
        var (menu, _) = NewCarousel();
        var holder = host.Panel("Holder", new Vector2(600, 400));
        host.Panel("Face", new Vector2(600, 400), holder);
        holder.SceneObject.AddComponent<SwipeCard>().SetMaster(menu);
        host.Step();
        holder.Position = new Vector3(menu.CenterPoint.X + 1500, 480, 0);
        host.StepFrames(2);
        Assert.Equal(0f, holder.LocalScale.X);
    }

    [Fact]
    public void Card_nearest_the_centre_is_drawn_on_top_and_alone_takes_taps()
    {
        var (menu, scroll) = NewCarousel();
        var cards = AddCards(menu, 5);
        menu.BuildLayout();
        // Card 2 sits at content x 1500, the content's middle: with the content centred it is at the screen centre.
        scroll.Content.AnchoredPosition = new Vector2(-450, 0);
        menu.m_IsDraging = true; // hold the content still while the depths settle
        host.StepFrames(3);
        // Index is a sibling index, not a place in m_Cards: the front card is number 2 in the list
        // but the last of five children.
        Assert.Equal(4, menu.Index);
        Assert.Equal(270f, menu.m_Cards[2].Transform.Position.X, 2);
        // Equal depths (cards 1 and 3) keep their list order.
        var siblings = menu.m_Cards.Select(c => c.Transform.GetSiblingIndex()).ToArray();
        // Read by card, these are the sibling indices. From front to back the order is 2, 1, 3, 0,
        // 4, so of two equally deep cards the one earlier in the list lies in front.
        Assert.Equal(new[] { 1, 3, 4, 2, 0 }, siblings);
        Assert.Equal(new[] { false, false, true, false, false }, menu.m_Cards.Select(c => c.Active).ToArray());
    }

    [Fact]
    public void Letting_go_glides_the_front_card_to_the_centre_but_not_while_dragging()
    {
        var (menu, scroll) = NewCarousel();
        AddCards(menu, 5);
        menu.BuildLayout();
        // Card 2 is centred at -450, so -400 leaves it 50 units to the right of the centre, still
        // the nearest card and with a clear distance to glide.
        scroll.Content.AnchoredPosition = new Vector2(-400, 0);
        menu.OnBeginDrag(new PointerEventData());
        Assert.True(menu.m_IsDraging);
        host.StepFrames(30);
        Assert.Equal(-400f, scroll.Content.AnchoredPosition.X, 2);
        menu.OnEndDrag(new PointerEventData());
        Assert.False(menu.m_IsDraging);
        host.Step();
        // One frame moves a fifteenth (4 × 1/60) of the way.
        Assert.Equal(-400f - 50f * 4f / 60f, scroll.Content.AnchoredPosition.X, 1);
        host.StepSeconds(3f);
        Assert.Equal(-450f, scroll.Content.AnchoredPosition.X, 0);
        Assert.Equal(270f, menu.m_Cards[2].Transform.Position.X, 0);
        // Index has to be resolved through the content's children, since the menu reorders them by
        // depth.
        Assert.Equal(menu.m_Cards[2].SceneObject.Name, scroll.Content.GetChild(menu.Index).SceneObject.Name);
    }

    [Fact]
    public void Snap_to_is_the_offset_that_puts_the_target_at_the_views_origin_and_focus_round_trips()
    {
        var (menu, scroll) = NewCarousel();
        AddCards(menu, 5);
        menu.BuildLayout();
        // Marks the menu as being dragged, so the per-frame glide does not move the content
        // between the calls below.
        menu.OnBeginDrag(new PointerEventData());
        host.Step();
        var target = menu.m_Cards[0].LayoutRect;
        // Card 0 sits at 900, which is 150 left of the middle of the 2100-wide content (1050), so
        // the content has to move 150 to the right.
        Assert.Equal(new Vector2(150, 0), menu.SnapTo(target));
        menu.FocusAt(1f);
        Assert.Equal(1f, menu.GetFocusPosition(), 3);
        menu.FocusAt(0.25f);
        Assert.Equal(0.25f, menu.GetFocusPosition(), 3);
    }

    [Fact]
    public void Real_drag_over_the_carousel_holds_the_snap_until_release()
    {
        var (menu, scroll) = NewCarousel();
        // The view needs a graphic for the pointer to hit; without one the drag would not reach
        // the menu.
        menu.SceneObject.AddComponent<Image>();
        AddCards(menu, 5);
        menu.BuildLayout();
        scroll.Content.AnchoredPosition = new Vector2(-450, 0);
        host.Step();
        host.Input.SetPointer(0, new Vector2(400, 480), true);
        host.Step();
        // The pointer moves in five steps of 20 while held down, so the input system sees a press
        // that grows into a drag and raises the begin event itself.
        for (int i = 1; i <= 5; i++)
        {
            host.Input.SetPointer(0, new Vector2(400 - 20 * i, 480), true);
            host.Step();
        }
        Assert.True(menu.m_IsDraging);
        host.Input.SetPointer(0, new Vector2(300, 480), false);
        host.Step();
        Assert.False(menu.m_IsDraging);
    }

    [Fact]
    public void Adding_a_card_without_scroll_content_is_refused()
    {
        var (menu, scroll) = NewCarousel();
        scroll.Content = null;
        menu.AddCard(host.Panel("Card", new Vector2(600, 400)));
        Assert.Empty(menu.m_Cards);
        // There is nothing to assert here: the call only has to get through without content and
        // without cards.
        menu.BuildLayout();
    }

    // ---- expander ----

    private (ItemExpander expander, List<RectTransform> children) NewExpander(Vector2 startSizeMul)
    {
        var root = host.Panel("All Museums", new Vector2(540, 800));
        root.SceneObject.AddComponent<OpacityGroup>();
        var children = Enumerable.Range(0, 3).Select(i => host.Panel("Card " + i, new Vector2(500, 200), root)).ToList();
        var expander = root.SceneObject.AddComponent<ItemExpander>();
        // Set after the component was added to an active object, so it must be in place before the
        // first frame and before Expand.
        expander.startSizeMul = startSizeMul;
        return (expander, children);
    }

    [Fact]
    public void Expander_starts_invisible_and_with_full_start_size_only_fades()
    {
        var (expander, children) = NewExpander(Vector2.One);
        Assert.Equal(0f, expander.m_CanvasGroup.Alpha);
        host.StepFrames(10);
        Assert.Equal(0f, expander.m_CanvasGroup.Alpha);
        expander.Expand();
        // The fade takes 0.25 s, or 15 frames, so each frame adds 4/60. Expand applies the first
        // share itself, the next frame brings 8/60, and full alpha is due at list index 13.
        Assert.Equal(4f / 60f, expander.m_CanvasGroup.Alpha, 4); // the first step runs at once
        var alphas = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            alphas.Add(expander.m_CanvasGroup.Alpha);
            Assert.All(children, c => Assert.Equal(new Vector2(500, 200), c.SizeDelta));
        }
        Assert.Equal(1f, alphas[^1]);
        Assert.InRange(alphas.IndexOf(1f), 13, 15); // a quarter second
        Assert.Equal(8f / 60f, alphas[0], 4);
    }

    [Fact]
    public void Expander_with_zero_start_height_grows_each_child_in_turn()
    {
        var (expander, children) = NewExpander(new Vector2(1, 0));
        host.Step();
        expander.Expand();
        Assert.Equal(new Vector2(500, 0), children[0].SizeDelta);
        Assert.Equal(new Vector2(500, 200), children[1].SizeDelta); // not started yet
        host.Step();
        // The progress here is 0.1, and the ease-out curve turns that into 1 - 0.9² = 0.19, a
        // height of 38 out of 200.
        Assert.Equal(200f * Ease.OutQuad(6f / 60f), children[0].SizeDelta.Y, 3);
        host.StepFrames(5);
        Assert.Equal(0f, children[1].SizeDelta.Y, 3); // started 0.1 s after the first
        host.StepSeconds(0.6f);
        Assert.All(children, c => Assert.Equal(new Vector2(500, 200), c.SizeDelta));
        Assert.Equal(1f, expander.m_CanvasGroup.Alpha);
    }

    /// <summary>
    /// The target size has to be the one the children had before any animation. If the second
    /// Expand took the half-grown height as its target, the cards would end up too small.
    /// Deactivating midway must restore the full size at once, as no frame is stepped before the
    /// check.
    /// </summary>
    [Fact]
    public void Expanding_again_or_hiding_midway_keeps_the_childrens_real_size()
    {
        var (expander, children) = NewExpander(new Vector2(1, 0));
        host.Step();
        expander.Expand();
        host.StepFrames(3);
        expander.Expand();
        host.StepSeconds(0.8f);
        Assert.All(children, c => Assert.Equal(new Vector2(500, 200), c.SizeDelta));
        expander.Expand();
        host.StepFrames(2);
        expander.SceneObject.SetActive(false);
        Assert.All(children, c => Assert.Equal(new Vector2(500, 200), c.SizeDelta));
    }
}
