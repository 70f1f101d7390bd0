/*
 * Drives the museum app's pages through a test host with simulated taps, drags, keys and screen
 * sizes. A test usually writes a small home catalogue first, then opens a page through a helper
 * that loads the catalogue if needed, waits for the page to be built, and inspects its components.
 * The shared base starts a page manager in an empty scene and supplies the catalogue builders and
 * navigation steps. DataManager, PageManager and FullScreenPrompt are used as static state, so a
 * catalogue must be written before it is loaded. One test class covers the home page, the other
 * the item lists, the all-museums view and tag filtering.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Home;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Serializable;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Orv.Scripts;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;
using Xunit;

namespace App.Tests;

/// <summary>The museum pages as the app builds them, on catalogues served by the development server.</summary>
public abstract class MuseumScreenTestBase : CatalogueTestBase
{
    /// <summary>
    /// Each museum name is paired with the short name the app is expected to derive from it. The
    /// short name serves as tag text, as filter value and as key into DataManager.TagColors.
    /// </summary>
    protected const string MuseumA = "พิพิธภัณฑสถานแห่งชาติเคสตริน", TagA = "เคสตริน";
    protected const string MuseumB = "หอศิลป์ดัลมัวร์", TagB = "ดัลมัวร์";
    protected const string MuseumC = "พิพิธภัณฑ์เมืองวอร์นฮอลล์", TagC = "วอร์นฮอลล์";

    protected MuseumScreenTestBase(DevServerFixture server) : base(server)
    {
        // The loading screen is reached through static calls, so one left showing by an earlier
        // test is hidden first.
        FullScreenPrompt.HideLoadingScreen();
        SceneList.Register(Host.Scenes);
        Host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        Host.Scenes.Load("Start");
        // Pages are loaded through the page manager, so its object must exist before a test calls
        // Open. The step after it gives the new object a frame to start in.
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.PAGE_MANAGER_TEMPLATE));
        Host.Step();
    }

    /// <summary>
    /// Adds the two fields on top of the base catalogue's museum. Tests that open a tour need a
    /// real panorama id; the others can leave it empty.
    /// </summary>
    protected static JsonObject MuseumWith(string id, string name, string panoId = "", string province = "")
    {
        var museum = Museum(id, name);
        museum["pano_id"] = panoId;
        museum["province"] = province;
        return museum;
    }

    /// <summary>Three museums, A, B and C, with short names from the store's group names.</summary>
    protected static JsonArray ThreeMuseums() => new(
        MuseumWith("m-a", MuseumA, "63451", "สุวรรณนคร"),
        MuseumWith("m-b", MuseumB, "63412", "ชลธารา"),
        MuseumWith("m-c", MuseumC, "63453", "ภูผาทอง"));

    /// <summary>
    /// Ids run from prefix-0 upwards. Only a null from the asset function falls back to
    /// "img-prefix-i"; an empty string is kept and makes an item without an asset.
    /// </summary>
    protected static JsonArray Items(string prefix, int count, Func<int, string> museum, Func<int, string> asset = null)
    {
        var items = new JsonArray();
        for (int i = 0; i < count; i++) items.Add(Item($"{prefix}-{i}", museum(i), asset?.Invoke(i) ?? $"img-{prefix}-{i}"));
        return items;
    }

    /// <summary>Opens a page and steps until its load and snapshot fade are over.</summary>
    protected void Open(PageName page, bool history, Dictionary<string, object> data = null)
    {
        PageManager.LoadPage(page, history, data);
        Settle();
    }

    protected void Settle()
    {
        // Relies on the load having been started already, by LoadPage, GoBack or a tap. IsLoading
        // doesn't cover the snapshot's fade, hence the further 0.8 seconds.
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        Host.StepSeconds(0.8f);
    }

    protected void Back()
    {
        PageManager.GoBack();
        Settle();
    }

    /// <summary>
    /// A page change builds new components, so tests call this again after Open or Back instead of
    /// keeping the old reference.
    /// </summary>
    protected T Find<T>() where T : Component => Host.Scenes.FindFirst<T>();

    /// <summary>
    /// Presses the screen at the target's centre, so the target has to be in view. Tests that call
    /// ViewAsset or LoadScene directly skip this input path.
    /// </summary>
    protected void Tap(Component target) => Host.Tap(AppTestHost.CentreOf(target.RectTransform));

    protected static string NameOn(HistoricalItem card) => card.textName.Text;
}

[Collection("App")]
public sealed class HomeScreenTests : MuseumScreenTestBase, IClassFixture<DevServerFixture>
{
    public HomeScreenTests(DevServerFixture server) : base(server) { }

    /// <summary>
    /// The catalogue is loaded only once per data store, so WriteHome must come before the first
    /// call. A second call rebuilds the page from the data already loaded. The extra second after
    /// IsBuilt lets the entry animations finish.
    /// </summary>
    private HomeScene OpenHome(bool history = false)
    {
        if (!DataManager.Initialized) LoadCatalogue();
        Open(PageName.Home, history);
        var home = Find<HomeScene>();
        Host.StepUntil(() => home.IsBuilt, "the home build");
        Host.StepSeconds(1f);
        return home;
    }

    private static List<Transform> PagerPages(HomeScene home) => home.m_PaintingContent.Children.ToList();

    /// <summary>
    /// Looks the card up by the menu's index among the scroll content's children, so it depends on
    /// child order matching card order.
    /// </summary>
    private static SwipeCard FrontCard(HomeScene home)
    {
        var menu = home.m_CardSwiperMenu;
        return menu.m_ScrollRect.Content.GetChild(menu.Index).SceneObject.GetComponent<SwipeCard>();
    }

    /// <summary>
    /// The swipe card is only a holder. The visible museum card sits on its content object.
    /// </summary>
    private static MuseumCard FaceOf(SwipeCard holder) => holder.m_Content.SceneObject.GetComponent<MuseumCard>();

    /// <summary>
    /// Twelve items are drawn at most, four to a page, and the last page takes the rest: 5 gives
    /// pages of 4 and 1, while 20 gives 4, 4, 4 and leaves eight items out.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(3, new[] { 3 })]
    [InlineData(4, new[] { 4 })]
    [InlineData(5, new[] { 4, 1 })]
    [InlineData(12, new[] { 4, 4, 4 })]
    [InlineData(20, new[] { 4, 4, 4 })]
    public void Living_arts_fill_pages_of_four_with_at_most_twelve(int livingArts, int[] pageSizes)
    {
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", livingArts, i => i % 2 == 0 ? "m-a" : "m-b")));
        var home = OpenHome();

        var pages = PagerPages(home);
        Assert.Equal(pageSizes, pages.Select(p => p.ChildCount).ToArray());
        Assert.True(home.m_PaintingPages.ActiveSelf);
        var pager = home.m_PaintingPages.GetComponent<Pages>();
        Assert.Equal(pageSizes.Length, pager.PageCount);
        // The templates live outside the pager; only the first page shows.
        Assert.DoesNotContain(home.m_PaintingPageTemplate, pages);
        Assert.False(home.m_PaintingPageTemplate.SceneObject.ActiveSelf);
        for (int i = 0; i < pages.Count; i++) Assert.Equal(i == 0, pages[i].SceneObject.ActiveSelf);

        var cards = pages.SelectMany(p => p.Children).Select(c => c.SceneObject.GetComponent<HistoricalItem>()).ToList();
        // The draw must not repeat an item, and each card must hold the store's own record and not
        // a copy.
        Assert.Equal(cards.Count, cards.Select(c => c.m_HistoricalData.@ref.id).Distinct().Count());
        Assert.All(cards, c => Assert.Same(DataManager.GetHistoricalDataByID(c.m_HistoricalData.@ref.id), c.m_HistoricalData));
        // Cards on hidden pages have not asked for their pictures yet.
        Assert.All(pages.Skip(1).SelectMany(p => p.Children), c => Assert.False(c.SceneObject.GetComponent<HistoricalItem>().m_LoadedThumbnail));
        Assert.All(pages.Take(1).SelectMany(p => p.Children), c => Assert.True(c.SceneObject.GetComponent<HistoricalItem>().m_LoadedThumbnail));
    }

    [Fact]
    public void Each_visit_draws_the_living_arts_anew()
    {
        // Twelve of thirty items are drawn and their order is compared too, so a uniform draw has
        // more than 10^16 outcomes and an accidental match is out of the question in practice.
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", 30, _ => "m-a")));
        var first = string.Join(",", PagerPages(OpenHome()).SelectMany(p => p.Children).Select(c => c.SceneObject.GetComponent<HistoricalItem>().m_HistoricalData.@ref.id));
        var second = string.Join(",", PagerPages(OpenHome()).SelectMany(p => p.Children).Select(c => c.SceneObject.GetComponent<HistoricalItem>().m_HistoricalData.@ref.id));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Museum_cards_show_name_tag_colour_and_province_and_open_the_panorama_with_its_id()
    {
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", 2, _ => "m-b")));
        var home = OpenHome();
        var menu = home.m_CardSwiperMenu;
        Assert.Equal(3, menu.m_Cards.Count);
        // Museums keep the catalogue's order, unlike the living arts, which are drawn at random.
        Assert.Equal(new[] { MuseumA, MuseumB, MuseumC }, menu.m_Cards.Select(c => FaceOf(c).textName.Text));
        Assert.Equal("ชลธารา", FaceOf(menu.m_Cards[1]).textProvince.Text);
        Assert.Equal(1f, menu.SceneObject.GetComponent<OpacityGroup>().Alpha);

        // A first visit focuses the first museum; the item cards take their museum's tag and colour.
        var front = FrontCard(home);
        Assert.Same(menu.m_Cards[0], front);
        var tile = PagerPages(home)[0].GetChild(0).SceneObject.GetComponent<HistoricalItem>();
        Assert.Equal(TagB, tile.textTag.Text);
        // The tag's colour is on the image behind the text, which is the label's parent.
        Assert.Equal(DataManager.TagColors[TagB], tile.textTag.Transform.Parent.SceneObject.GetComponent<Image>().Color);

        Tap(FaceOf(front));
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        // The museum's panorama id travels in the page data under the button's key. Home was
        // opened without history, so the single history entry asserted below comes from this tap.
        Assert.Equal("63451", PageManager.CurrentPage.data[SceneButton.PANO_ID_KEY]);
        Assert.Equal(PanoramaMapType.KESTRIN, PageManager.CurrentMap);
        Assert.Equal(1, PageManager.HistoryCount);
    }

    [Fact]
    public void Scroll_positions_are_saved_on_leaving_and_restored_on_return()
    {
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", 8, _ => "m-a")));
        var home = OpenHome();
        // A normalized position of 1 is the top of the page and 0 the bottom.
        Assert.Equal(1f, home.pageScrollRect.VerticalNormalizedPosition, 3);

        home.pageScrollRect.VerticalNormalizedPosition = 0.4f;
        home.m_CardSwiperMenu.FocusAt(0.75f);
        // The carousel needs time to come to rest. The front card's name and the focus are read
        // after that, so the test doesn't assume which card 0.75 leads to, only that it isn't the
        // first.
        Host.StepSeconds(2f);
        var front = FaceOf(FrontCard(home)).textName.Text;
        Assert.NotEqual(MuseumA, front);
        float focus = home.m_CardSwiperMenu.GetFocusPosition();

        Open(PageName.PaintingList, true);
        var saved = PageManager.CurrentPage;
        Back();
        // The page was built anew on return, so the old reference is replaced. For the same reason
        // the front card is compared by name and not by object.
        home = Find<HomeScene>();
        Host.StepUntil(() => home.IsBuilt, "the home build");
        Host.StepSeconds(1f);

        var data = PageManager.CurrentPage.data;
        // The page data stores boxed values, so the exact types matter: a Vector2 for the page
        // scroll and a float for the carousel, where the cast below would throw for any other
        // type.
        Assert.IsType<Vector2>(data[HomeScene.PAGE_SCROLL_POS_KEY]);
        Assert.Equal(focus, (float)data[HomeScene.MUSEUM_CARD_POS_KEY], 3);
        Assert.Equal(0.4f, home.pageScrollRect.VerticalNormalizedPosition, 2);
        Assert.Equal(front, FaceOf(FrontCard(home)).textName.Text);
        Assert.NotSame(saved, PageManager.CurrentPage);
    }

    [Fact]
    public void After_a_resize_the_carousel_keeps_its_front_card_centred_and_whole()
    {
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", 2, _ => "m-a")));
        var home = OpenHome();
        home.m_CardSwiperMenu.FocusAt(0.75f);
        Host.StepSeconds(2f);
        var front = FrontCard(home);
        Assert.NotSame(home.m_CardSwiperMenu.m_Cards[0], front);

        // Goes through two landscape sizes and then a portrait one. The front card's centre has to
        // land on 480, 960 and 270 in turn.
        foreach (var (width, height) in new[] { (960, 540), (1920, 1080), (540, 960) })
        {
            Host.Screen.SetSize(width, height);
            Host.StepSeconds(2f);
            // The same object must still be in front: a resize may lay the cards out again but not
            // rebuild them or move to another one.
            Assert.Same(front, FrontCard(home));
            Assert.Equal(1f, front.Transform.LocalScale.X, 2);
            Assert.Equal(width / 2f, AppTestHost.CentreOf(front.LayoutRect).X, 0);
        }
    }

    [Fact]
    public void After_a_resize_the_living_art_pager_takes_its_swipe_and_slide_from_the_new_width()
    {
        // Eight items give two pages, the least that allows a swipe.
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", 8, _ => "m-a")));
        var home = OpenHome();
        var pages = home.m_PaintingPages.GetComponent<Pages>();
        Host.Screen.SetSize(960, 540);
        Host.StepSeconds(0.5f);
        // Scrolls to the bottom to bring the pager into view. Its centre is measured after the
        // resize and the scroll, because both move it.
        home.pageScrollRect.VerticalNormalizedPosition = 0f;
        Host.StepSeconds(0.5f);
        var centre = AppTestHost.CentreOf(home.m_PaintingPages.RectTransform);

        // 0.3 of the old width (162) would do; 0.3 of the new one (288) is needed.
        Host.Drag(centre + new Vector2(100, 0), centre - new Vector2(100, 0), 10);
        Host.StepSeconds(0.5f);
        Assert.Equal(0, pages.currentPage);
        // This drag covers 300, above the 288 needed at the new width. The first covered 200,
        // which the old threshold of 162 would have accepted.
        Host.Drag(centre + new Vector2(150, 0), centre - new Vector2(150, 0), 10);
        Host.StepSeconds(0.5f);
        Assert.Equal(1, pages.currentPage);
        // The slide distance is half the new width: 960 / 2 = 480.
        Assert.Equal(480f, pages.deltaMove.X);
        Assert.Equal(0.3f * 960, home.m_PaintingPages.GetComponent<PageSwiper>().swipeDelta);
    }

    /// <summary>
    /// The first button found in the header opens the menu. The pause gives it time to appear
    /// before an entry is tapped.
    /// </summary>
    private void OpenMenu(HomeScene home)
    {
        Tap(home.Transform.Find("Header").SceneObject.GetComponentInChildren<Button>());
        Host.StepSeconds(0.3f);
    }

    /// <summary>
    /// Each row holds the entry's position in the menu, the page it opens and the page data written
    /// as "key=value", with an empty text for none. Entries 1 and 2 open the same page and differ
    /// only in the tab.
    /// </summary>
    public static TheoryData<int, PageName, string> MenuEntries => new()
    {
        { 0, PageName.MoreExhbition, "" },
        { 1, PageName.ObjectList, "" },
        { 2, PageName.ObjectList, "tab_index=1" },
        { 3, PageName.PaintingList, "" },
        { 4, PageName.ARPlatform, "" },
    };

    [Theory]
    [MemberData(nameof(MenuEntries))]
    public void Menu_entries_open_their_pages_with_the_home_page_in_the_history(int entry, PageName page, string data)
    {
        var home = OpenHome();
        OpenMenu(home);
        var menu = Find<HamburgerMenu>();
        Assert.True(menu.SceneObject.ActiveInHierarchy);
        var toggles = new[] { menu.togMenu1, menu.togMenu2, menu.togMenu3, menu.togMenu4, menu.togMenu5 };
        Tap(toggles[entry]);
        Settle();
        Assert.Equal(page, PageManager.CurrentPage.name);
        Assert.Equal(1, PageManager.HistoryCount);
        // Missing page data and an empty dictionary count as the same here.
        var shown = string.Join(",", (PageManager.CurrentPage.data ?? new()).Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(data, shown);
        // The joined text can't tell the integer 1 from the text "1", so the type is checked
        // separately.
        if (data != "") Assert.IsType<int>(PageManager.CurrentPage.data[ObjectListScene.TAB_INDEX_KEY]);
    }

    [Fact]
    public void Turning_an_entry_off_and_a_menu_gone_during_the_delay_open_nothing()
    {
        var home = OpenHome();
        OpenMenu(home);
        var menu = Find<HamburgerMenu>();

        // Already on: tapping turns it off, which opens nothing.
        menu.togMenu5.SetIsOnWithoutNotify(true);
        // The toggle was switched on without notification, so the setup itself opened nothing and
        // only this tap can have an effect.
        Tap(menu.togMenu5);
        Host.StepSeconds(0.5f);
        Assert.False(menu.togMenu5.IsOn);
        Assert.False(PageManager.IsLoading);

        // The menu going away during the entry's short delay cancels it.
        menu.togMenu2.IsOn = true;
        // No step lies between switching the entry on and hiding its parent, so the menu
        // disappears while the entry's delay is still running.
        menu.Transform.Parent.SceneObject.SetActive(false);
        Host.StepSeconds(0.5f);
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
        Assert.False(PageManager.IsLoading);
    }

    [Fact]
    public void An_item_whose_asset_is_not_known_is_fetched_behind_the_loading_screen_then_opened_with_its_audio()
    {
        LoadCatalogue();
        var home = OpenHome();
        var card = PagerPages(home)[0].GetChild(0).SceneObject.GetComponent<HistoricalItem>();
        var item = card.m_HistoricalData;
        // A precondition: if the asset's descriptor were already known, the item would open at
        // once and the loading screen would not be seen.
        Assert.Null(DataManager.GetAssetInfoByID<AssetInfo>(item.asset_id));

        var viewer = ObjectViewerPanel.Instance;
        Assert.Same(viewer, home.SceneObject.GetComponentInChildren<ObjectViewerPanel>());

        // The watch is created before the tap, so playback that starts during any of the waits
        // below is noticed.
        var audio = new PlayWatch(viewer.m_AudioSource);
        Tap(card.SceneObject.GetComponentInChildren<AButton>());
        Host.StepUntil(() => FullScreenPrompt.IsLoadingScreenShown, "the loading screen", 60);
        // While the loading screen is up the viewer must not show the item yet.
        Assert.Null(viewer.m_ViewingAsset);
        // The record, then the file, then the viewer shows the item.
        Host.StepUntilWithin(() => viewer.m_ViewingAsset != null, "the asset record and file");
        Assert.Equal(item.asset_id, viewer.m_ViewingAsset.ID);
        Assert.Same(item, viewer.m_HistoricalData);
        Assert.True(ObjectViewerPanel.IsActive);
        // The audio record came after the asset: its descriptor is known now, and its clip plays.
        Host.StepUntilWithin(() => DataManager.GetAssetInfoByID<MediaInfo>(item.audio_id) != null && audio.HasPlayed, "the audio record");
        Host.StepUntilWithin(() => viewer.IsLoadingDone, "the item's media");
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);

        // Known now: a second tap opens the viewer at once, asking the museum nothing.
        viewer.Close();
        // Leaves the viewer time to finish closing before the same item is opened again.
        Host.StepSeconds(1f);
        card.ViewAsset();
        // There is no step between the call and this check, so the item must open within the call
        // itself, which only works when its descriptor is already known.
        Assert.Equal(item.asset_id, viewer.m_ViewingAsset.ID);
        Assert.True(viewer.m_AudioSource.IsPlaying);
    }

    [Fact]
    public void An_item_without_an_asset_opens_nothing_and_a_failed_request_only_hides_the_loading_screen()
    {
        // "plain" has an empty asset id and is turned down before any request. "lost" names an
        // asset the server doesn't have, so its request starts and then fails.
        WriteHome(Home(ThreeMuseums(), livingarts: new JsonArray(Item("plain", "m-a", ""), Item("lost", "m-a", "no-such-asset"))));
        var home = OpenHome();
        var cards = PagerPages(home)[0].Children.Select(c => c.SceneObject.GetComponent<HistoricalItem>()).ToDictionary(c => c.m_HistoricalData.@ref.id);

        cards["plain"].ViewAsset();
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);

        cards["lost"].ViewAsset();
        // The loading screen has to appear within the call, before the host steps. Otherwise the
        // wait below would be over before it began.
        Assert.True(FullScreenPrompt.IsLoadingScreenShown);
        Host.StepUntilWithin(() => !FullScreenPrompt.IsLoadingScreenShown, "the failed asset request");
        Assert.Null(ObjectViewerPanel.Instance.m_ViewingAsset);
        Assert.False(ObjectViewerPanel.IsActive);
    }

    [Fact]
    public void Without_the_museum_the_home_page_says_so_instead_of_staying_blank()
    {
        // An answer without museums or items stands in for a museum that can't be shown.
        WriteHome(Home());
        var home = OpenHome();
        Assert.Empty(home.m_CardSwiperMenu.m_Cards);
        Assert.Empty(PagerPages(home));
        var notes = home.SceneObject.GetComponentsInChildren<EmptyListNote>();
        // One note for each of the two empty lists, the carousel and the living arts.
        Assert.Equal(2, notes.Count);
        Assert.All(notes, n => Assert.False(string.IsNullOrEmpty(n.label.Text)));
    }

    [Fact]
    public void Home_comes_back_whole_when_its_item_reopens_over_it_after_a_museum_visit()
    {
        LoadCatalogue();
        var home = OpenHome();
        var viewer = ObjectViewerPanel.Instance;
        PagerPages(home)[0].GetChild(0).SceneObject.GetComponent<HistoricalItem>().ViewAsset();
        Host.StepUntilWithin(() => viewer.m_ViewingAsset != null && viewer.IsLoadingDone, "the living art");
        Host.StepSeconds(0.5f);

        // The sheet's museum card opens the museum's tour; back comes home with the item shown again over it.
        viewer.m_MuseumCard.GetComponent<SceneButton>().LoadScene();
        // The page manager now shows the tour, and the home page and its viewer are rebuilt on
        // return. That is why both are looked up again after Escape.
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        Host.PressKey(Engine.Input.KeyCode.Escape);
        Settle();
        home = Find<HomeScene>();
        viewer = ObjectViewerPanel.Instance;
        Host.StepUntil(() => home.IsBuilt, "the home build under the item");
        // The item is open again without a tap, so it was restored as part of going back.
        Assert.NotNull(viewer.m_ViewingAsset);

        // Closed, the item leaves the whole page: every museum card, the front one centred and full size, the living arts.
        Host.PressKey(Engine.Input.KeyCode.Escape);
        // With an item open, Escape closes the item instead of leaving the page. The pause covers
        // the closing animation.
        Host.StepSeconds(1.5f);
        Assert.Null(viewer.m_ViewingAsset);
        var menu = home.m_CardSwiperMenu;
        Assert.True(menu.SceneObject.ActiveInHierarchy);
        // This test uses the served catalogue as it is, so the count is taken from the store and
        // not written as a number.
        Assert.Equal(DataManager.GetAllMuseums().Count, menu.m_Cards.Count);
        var front = FrontCard(home);
        Assert.Same(menu.m_Cards[0], front);
        Assert.Equal(1f, front.Transform.LocalScale.X, 2);
        Assert.Equal(Host.Screen.Width / 2f, AppTestHost.CentreOf(front.LayoutRect).X, 0);
        Assert.True(PagerPages(home)[0].SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, menu.SceneObject.GetComponent<OpacityGroup>().Alpha);
    }

    [Fact]
    public void The_header_swaps_its_left_buttons_for_the_viewer_back_button_and_back()
    {
        var home = OpenHome();
        var header = PageHeader.Current;
        Assert.Same(header, home.Transform.Find("Header").GetComponent<PageHeader>());
        // The menu button is found as the left-hand child that isn't the back button. Exactly one
        // of the two should be active at any time.
        var menuButton = header.leftButtonGroup.Children.First(c => c != header.btnBack.Transform).SceneObject;
        Assert.True(menuButton.ActiveSelf);
        Assert.False(header.btnBack.SceneObject.ActiveSelf);

        // The calls are static and act on the current page's header, so the viewer needs no
        // reference to it.
        PageHeader.SetBackButtonVisible(true);
        Assert.False(menuButton.ActiveSelf);
        Assert.True(header.btnBack.SceneObject.ActiveSelf);
        PageHeader.SetBackButtonVisible(false);
        Assert.True(menuButton.ActiveSelf);
        Assert.False(header.btnBack.SceneObject.ActiveSelf);
    }
}

[Collection("App")]
public sealed class ItemListScreenTests : MuseumScreenTestBase, IClassFixture<DevServerFixture>
{
    public ItemListScreenTests(DevServerFixture server) : base(server) { }

    /// <summary>
    /// Artifacts: a0 (A), a1 (A, no asset), a2 (B), a3 (C); sites: s0 (B), s1 (B, no asset);
    /// living arts: l0 (A), l1 (A, no asset), l2 (B, no asset), l3 (C).
    /// </summary>
    private void WriteMixedCatalogue() => WriteHome(Home(ThreeMuseums(),
        new JsonArray(Item("a0", "m-a", "img-a0"), Item("a1", "m-a", ""), Item("a2", "m-b", "img-a2"), Item("a3", "m-c", "img-a3")),
        new JsonArray(Item("s0", "m-b", "img-s0"), Item("s1", "m-b", "")),
        new JsonArray(Item("l0", "m-a", "img-l0"), Item("l1", "m-a", ""), Item("l2", "m-b", ""), Item("l3", "m-c", "img-l3"))));

    /// <summary>
    /// The optional data is the page data, such as the tab index. As on the home page, a catalogue
    /// has to be written before the first call. The half second after IsReady lets the opening tab
    /// settle.
    /// </summary>
    private ObjectListScene OpenObjectList(Dictionary<string, object> data = null, bool history = false)
    {
        if (!DataManager.Initialized) LoadCatalogue();
        Open(PageName.ObjectList, history, data);
        var screen = Find<ObjectListScene>();
        Host.StepUntil(() => screen.IsReady, "the object list");
        Host.StepSeconds(0.5f);
        return screen;
    }

    private PaintingListScene OpenPaintingList(bool history = false)
    {
        if (!DataManager.Initialized) LoadCatalogue();
        Open(PageName.PaintingList, history);
        var screen = Find<PaintingListScene>();
        Host.StepUntil(() => screen.IsReady, "the living-art list");
        return screen;
    }

    /// <summary>
    /// Lists a data source in order, whether or not its items are in view.
    /// </summary>
    private static string Ids(IEnumerable<HistoricalData> items) => string.Join(",", items.Select(i => i.@ref.id));

    /// <summary>
    /// Lists what the cells really show, sorted by row. Only rows that have a cell are included, so
    /// the result equals the whole data source just for short lists.
    /// </summary>
    private static string Shown(RecyclingListView view) =>
        string.Join(",", view.VisibleCells.OrderBy(p => p.Key).Select(p => ((HistoricalItem)p.Value).m_HistoricalData.@ref.id));

    /// <summary>
    /// Matches on the label's text, hidden labels included. First throws when no toggle carries the
    /// tag, which fails the test at this spot.
    /// </summary>
    private static Toggle TagToggle(TagItemListScene screen, string tag) =>
        screen.m_TagToggles.First(t => t.SceneObject.GetComponentInChildren<Label>(includeInactive: true).Text == tag);

    [Fact]
    public void Tags_come_from_the_toggles_the_first_standing_for_all_museums()
    {
        // The last museum's short name has no tag colour: it gets no toggle of its own.
        var museums = ThreeMuseums();
        museums.Add(MuseumWith("m-d", "หอศิลป์ นอกเมือง"));
        WriteHome(Home(museums, new JsonArray(Item("a0", "m-d", "img-a0"))));
        var screen = OpenObjectList();
        // The first tag is empty and means no filter, although its toggle is labelled with
        // TAG_ALL. With three coloured museums that makes the four tags counted in the log.
        Assert.Equal(new[] { "", TagA, TagB, TagC }, screen.m_Tags);
        Assert.Equal(DataManager.TAG_ALL, screen.m_TagToggles[0].SceneObject.GetComponentInChildren<Label>(includeInactive: true).Text);
        Assert.Contains(Host.Logs, l => l.text == "Tag Count: 4");
        Assert.NotNull(screen.m_TagFilterer);
    }

    /// <summary>
    /// Unfiltered, a1 and s1 are missing because they have no asset. For B only a2 and s0 remain,
    /// and an unknown tag gives empty lists instead of an error.
    /// </summary>
    public static TheoryData<string, string, string> ObjectFilters => new()
    {
        // tag, artifacts, sites
        { "", "a0,a2,a3", "s0" },
        { TagA, "a0", "" },
        { TagB, "a2", "s0" },
        { "no such museum", "", "" },
    };

    [Theory]
    [MemberData(nameof(ObjectFilters))]
    public void Object_list_shows_only_items_with_an_asset_and_keeps_one_museum_per_tag(string tag, string artifacts, string sites)
    {
        WriteMixedCatalogue();
        var screen = OpenObjectList();
        screen.FilterTag(tag);
        Host.Step();
        Assert.Equal(tag, screen.m_FilterTag);
        Assert.Equal(artifacts, Ids(screen.m_ArtifactDataSource.Data));
        Assert.Equal(sites, Ids(screen.m_SiteDataSource.Data));
        // Only the artifact view is compared by its cells, because the sites are on the second
        // tab, which isn't shown here.
        Assert.Equal(artifacts, Shown(screen.m_ArtifactScrollView));
        // Filtering builds lists of the store's own records.
        Assert.All(screen.m_ArtifactDataSource.Data, i => Assert.Same(DataManager.GetHistoricalDataByID(i.@ref.id), i));
    }

    [Fact]
    public void Tapping_a_tag_filters_the_lists_and_the_empty_list_says_why()
    {
        WriteMixedCatalogue();
        var screen = OpenObjectList();
        Tap(TagToggle(screen, TagC));
        Host.StepSeconds(0.5f);
        Assert.Equal(TagC, screen.m_FilterTag);
        Assert.Equal("a3", Shown(screen.m_ArtifactScrollView));
        Assert.Equal("", Ids(screen.m_SiteDataSource.Data));
        // Hidden objects are included because the site list is on the tab that isn't showing. The
        // note's message function is called directly for the same reason, instead of reading its
        // label.
        var siteNote = screen.m_SiteScrollView.SceneObject.GetComponentInChildren<EmptyListNote>(includeInactive: true);
        var artifactNote = screen.m_ArtifactScrollView.SceneObject.GetComponentInChildren<EmptyListNote>();
        Assert.Equal("", artifactNote.label.Text);
        Assert.Equal(MuseumScreenParts.NO_ITEMS_FOR_TAG, siteNote.message());

        Tap(screen.m_TagToggles[0]);
        Host.StepSeconds(0.5f);
        Assert.Equal("", screen.m_FilterTag);
        Assert.Equal("a0,a2,a3", Shown(screen.m_ArtifactScrollView));
    }

    /// <summary>
    /// The first column only names the case in failure messages. Integers and decimal text are
    /// accepted; the double 1.0 and the word "one" fall back to the first tab.
    /// </summary>
    public static TheoryData<string, object, int> TabIndexData => new()
    {
        { "absent", null, 0 },
        { "integer", 1, 1 },
        { "text", "1", 1 },
        { "text zero", "0", 0 },
        { "not a number", "one", 0 },
        { "other type", 1.0, 0 },
    };

    [Theory]
    [MemberData(nameof(TabIndexData))]
    public void Tab_index_is_read_as_an_integer_or_as_decimal_text(string name, object value, int tab)
    {
        WriteMixedCatalogue();
        // The "absent" case passes no page data at all, not a dictionary with a null value.
        var data = value == null ? null : new Dictionary<string, object> { [ObjectListScene.TAB_INDEX_KEY] = value };
        var screen = OpenObjectList(data);
        Assert.True(tab == screen.m_Tabs.CurrentTap, name);
        var pages = screen.m_Tabs.GetComponent<Pages>();
        Assert.True(pages._pages[tab].SceneObject.ActiveSelf, name);
        Assert.True(screen.m_Tabs.tabToggles[tab].IsOn, name);
    }

    [Fact]
    public void Leaving_on_the_second_tab_and_coming_back_shows_the_second_tab()
    {
        WriteMixedCatalogue();
        // Home is opened directly here, not through a helper that loads on demand, so the
        // catalogue must be loaded first.
        LoadCatalogue();
        Open(PageName.Home, false);
        // Home goes into the history, which is where the last Back of this test has to arrive.
        var screen = OpenObjectList(history: true);
        Assert.Equal(0, screen.m_Tabs.CurrentTap);
        Tap(screen.m_Tabs.tabToggles[1]);
        Host.StepSeconds(0.5f);
        Assert.Equal(1, screen.m_Tabs.CurrentTap);
        Assert.Equal("s0", Shown(screen.m_SiteScrollView));

        Open(PageName.PaintingList, true);
        Back();
        screen = Find<ObjectListScene>();
        Host.StepUntil(() => screen.IsReady, "the object list again");
        Host.StepSeconds(0.5f);
        // The index was added to the page data on leaving, although the page was opened without
        // any. It is stored as an integer.
        Assert.Equal(1, PageManager.CurrentPage.data[ObjectListScene.TAB_INDEX_KEY]);
        Assert.Equal(1, screen.m_Tabs.CurrentTap);
        // The tag filter is not kept.
        Assert.Equal("", screen.m_FilterTag);
        Back();
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
    }

    /// <summary>
    /// In the first row the pager is sent to page 1 and called back; in the second it is sent there
    /// once more. A switch that was overtaken must not show its page afterwards.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0 }, 0)]
    [InlineData(new[] { 1, 0, 1 }, 1)]
    public void Tabs_tapped_quicker_than_the_switch_leave_the_last_tab_alone_shown(int[] taps, int last)
    {
        WriteMixedCatalogue();
        var screen = OpenObjectList();
        var pages = screen.m_Tabs.GetComponent<Pages>();
        // A tap takes two frames: the next comes well within the pager's pause between its two pages.
        foreach (int tab in taps) Tap(screen.m_Tabs.tabToggles[tab]);
        Host.StepSeconds(1f);
        Assert.Equal(last, screen.m_Tabs.CurrentTap);
        for (int i = 0; i < pages.PageCount; i++)
            Assert.True((i == last) == pages._pages[i].SceneObject.ActiveSelf, $"page {i} after taps {string.Join(",", taps)}");
        // A cut-off switch could leave the right page active but half faded, deaf to taps or
        // pushed aside, so opacity, raycasts and position are checked as well.
        Assert.Equal(1f, pages._pages[last].SceneObject.GetComponent<OpacityGroup>().Alpha);
        Assert.True(pages._pages[last].SceneObject.GetComponent<OpacityGroup>().BlocksRaycasts);
        Assert.Equal(0f, pages._pages[last].LocalPosition.X, 1);
    }

    /// <summary>
    /// Unfiltered, items without an asset stay in, unlike in the object list. A tag removes them: A
    /// loses l1, and B becomes empty because its only item, l2, has no asset.
    /// </summary>
    public static TheoryData<string, string> LivingArtFilters => new()
    {
        { "", "l0,l1,l2,l3" },
        { TagA, "l0" },
        { TagB, "" },
        { TagC, "l3" },
    };

    [Theory]
    [MemberData(nameof(LivingArtFilters))]
    public void Living_art_list_shows_items_without_an_asset_only_when_unfiltered(string tag, string shown)
    {
        WriteMixedCatalogue();
        var screen = OpenPaintingList();
        // Without a filter the page holds the store's own list, not a copy. Filtering must build a
        // new list, because removing entries from this one would remove them from the store.
        Assert.Same(DataManager.LivingArtDatas, screen.m_HistoricalDatas);
        screen.FilterTag(tag);
        Host.Step();
        Assert.Equal(shown, Ids(screen.m_HistoricalDatas));
        Assert.Equal(shown, Shown(screen.m_ScrollRect));
        // Splitting an empty text yields one empty part, so the empty case needs its own zero.
        Assert.Equal(shown == "" ? 0 : shown.Split(',').Length, screen.GetItemCount());
    }

    [Fact]
    public void Living_art_list_comes_back_at_the_scroll_position_it_was_left_at()
    {
        // Forty items are more than fit on the screen, so there is something to scroll.
        WriteHome(Home(ThreeMuseums(), livingarts: Items("la", 40, _ => "m-a")));
        var screen = OpenPaintingList();
        Assert.Equal(1f, screen.m_ScrollRect.VerticalNormalizedPosition, 3);
        Assert.Contains(0, screen.m_ScrollRect.VisibleCells.Keys);

        screen.m_ScrollRect.VerticalNormalizedPosition = 0.5f;
        // Gives the view time to reuse its cells for the new position before the shown ids are
        // recorded.
        Host.StepSeconds(0.2f);
        var middle = Shown(screen.m_ScrollRect);
        Open(PageName.MoreExhbition, true);
        Back();
        screen = Find<PaintingListScene>();
        Host.StepUntil(() => screen.IsReady, "the living-art list again");
        Host.Step();
        Assert.IsType<Vector2>(PageManager.CurrentPage.data[PaintingListScene.SCROLL_POS_KEY]);
        Assert.Equal(0.5f, screen.m_ScrollRect.VerticalNormalizedPosition, 2);
        Assert.Equal(middle, Shown(screen.m_ScrollRect));
    }

    [Fact]
    public void Twenty_thousand_items_keep_only_the_cells_in_view()
    {
        WriteMixedCatalogue();
        LoadCatalogue();
        // The items are added straight to the loaded store, so nothing links them to a museum for
        // us. Without MuseumData the tag filter could not match them.
        var museum = DataManager.GetMuseumDataByID("m-a");
        for (int i = 0; i < 20_000; i++)
            DataManager.ArtifactDatas.Add(new HistoricalData { @ref = new RefInfoData { id = "bulk-" + i, spec = new SpecInfoData { name = "item " + i } }, asset_id = "img-bulk-" + i, MuseumData = museum });
        var screen = OpenObjectList();
        var view = screen.m_ArtifactScrollView;
        // The 20,000 added items plus a0, a2 and a3; a1 has no asset.
        Assert.Equal(20_003, view.ItemCount);
        // Rounded up because a partly visible row needs a cell too. The upper bound adds the extra
        // rows on both sides and one cell to spare.
        int rowsInView = (int)MathF.Ceiling(view.ViewRect.Rect.Height / view.RowHeight);
        Assert.InRange(view.CellCount, rowsInView, rowsInView + 2 * view.ExtraRows + 1);

        view.ScrollToRow(15_000);
        Host.StepFrames(3);
        // Rows 0 to 2 belong to a0, a2 and a3, so row 15,000 holds number 15,000 - 3 = 14,997.
        Assert.Equal("bulk-14997", ((HistoricalItem)view.GetCell(15_000)).m_HistoricalData.@ref.id);
        Assert.InRange(view.CellCount, rowsInView, rowsInView + 2 * view.ExtraRows + 2);

        screen.FilterTag(TagA);
        Host.Step();
        // The added items all belong to museum A, and a0 joins them: 20,001.
        Assert.Equal(20_001, view.ItemCount);
    }

    [Fact]
    public void All_museums_view_reveals_a_card_per_museum_and_a_card_opens_its_panorama()
    {
        WriteMixedCatalogue();
        LoadCatalogue();
        Open(PageName.MoreExhbition, true);
        var view = Find<AllExhbitionView>();
        Host.StepUntil(() => view.IsBuilt, "the all-museums build");
        // The cards are revealed by an animation, so their final height and opacity can only be
        // checked once it has ended.
        Host.StepSeconds(1.5f);
        // Inactive children are left out, so a hidden template among them would not be counted as
        // a museum.
        var cards = view.content.Children.Select(c => c.SceneObject.GetComponent<MuseumCard>()).Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(new[] { MuseumA, MuseumB, MuseumC }, cards.Select(c => c.textName.Text));
        Assert.False(view.m_MuseumItemTemplate.SceneObject.ActiveSelf);
        Assert.Equal(1f, view.m_ItemExpander.m_CanvasGroup.Alpha);
        Assert.All(cards, c => Assert.Equal(ItemListPageScenes.MuseumRowHeight, c.RectTransform.SizeDelta.Y, 1));

        Tap(cards[2]);
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        // The third card belongs to museum C, and this is the panorama id given to it in
        // ThreeMuseums.
        Assert.Equal("63453", PageManager.CurrentPage.data[SceneButton.PANO_ID_KEY]);
    }

    [Fact]
    public void Tag_filterer_indexes_objects_and_tags_both_ways()
    {
        var filterer = new SceneObject("Filter").AddComponent<TagFilterer>();
        var one = new SceneObject("One");
        var two = new SceneObject("Two");
        filterer.TagObject(one, "x");
        filterer.TagObject(one, "y");
        filterer.TagObject(two, "x");
        // Results are sorted before comparing, so the test doesn't depend on the order in which
        // tags are kept.
        Assert.Equal(new[] { "x", "y" }, filterer.GetAllTags().OrderBy(t => t));
        Assert.Equal(new[] { "x", "y" }, filterer.GetTags(one).OrderBy(t => t));
        Assert.Equal(2, filterer.GetObjects("x").Count);
        // An unknown tag or an object that was never tagged gives an empty result, not null or an
        // exception.
        Assert.Empty(filterer.GetObjects("z"));
        Assert.Empty(filterer.GetTags(new SceneObject("Three")));
    }
}
