/*
 * Tests page navigation through scene, home and back buttons, an auto-added overlay panel and the
 * overlay menu, all run by an AppTestHost. The constructor registers stub scenes and creates the
 * page manager from its template, so a test begins in a blank scene with no page opened. A test
 * builds controls on a new canvas, steps a frame so they start, then taps or calls them. It calls
 * Settle before reading the loaded page, because PageManager is static and loads over several
 * frames. Controls belong to the scene they were made in, so they are built again after a
 * navigation.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Input;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Orv.ZUZore;
using Xunit;

namespace App.Tests;

/// <summary>
/// PageManager and UIManager keep static state, so these tests share one xUnit collection, whose
/// tests do not run in parallel with each other.
/// </summary>
[Collection("App")]
public sealed class NavigationControlTests : IDisposable
{
    private readonly AppTestHost host = new();

    public NavigationControlTests()
    {
        // Only these four pages can be opened here. A test that navigates to another page needs
        // its scene registered first.
        foreach (var (page, scene) in new[] { (PageName.Home, "03-Home"), (PageName.Panorama, "04-Panorama"), (PageName.Asset3D, "05-Asset3D"), (PageName.AssetImg, "06-AssetImg") })
            host.Scenes.Register(scene, () => new SceneObject(page + " Screen"));
        host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        host.Scenes.Load("Start");
        SceneObject.Instantiate(host.Resources.Load<SceneObject>(BuiltInResources.PAGE_MANAGER_TEMPLATE));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Waits for the load to end, then runs one more simulated second so that work following the
    /// load is over before the assertions.
    /// </summary>
    private void Settle()
    {
        host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        host.StepSeconds(1f);
    }

    /// <summary>
    /// Makes a new canvas on each call, so two buttons from NewButton never share one and their
    /// positions are each relative to their own canvas.
    /// </summary>
    private RectTransform Canvas()
    {
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Canvas>();
        return canvas.RectTransform;
    }

    /// <summary>
    /// Adds the component under test last, when the image and the button it works with are already
    /// on the object. The size and the image give Click something to hit.
    /// </summary>
    private T NewButton<T>(string name, Vector2 at) where T : Component, new()
    {
        var obj = SceneObject.CreateUi(name, Canvas());
        obj.RectTransform.SizeDelta = new Vector2(100, 100);
        obj.RectTransform.AnchoredPosition = at;
        obj.AddComponent<Image>();
        obj.AddComponent<AButton>().clickAnimate = false;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Goes through pointer input at the control's centre, so hit testing and the button's click
    /// event are covered too, unlike a direct LoadScene call.
    /// </summary>
    private void Click(Component c) => host.Tap(AppTestHost.CentreOf(c.RectTransform));

    [Fact]
    public void A_panorama_button_passes_the_pano_id_and_sets_the_map_before_the_scene_loads()
    {
        var button = NewButton<SceneButton>("Open Panorama", Vector2.Zero);
        button.m_NextScene = PageName.Panorama;
        button.ClearParameters();
        button.AddParameter("pano_id", "63453");
        Assert.Equal("63453", button.m_panoid);
        host.Step();
        button.LoadScene();
        // Read before Settle on purpose: the map has to be set by the time LoadScene returns,
        // while the page is checked only after the load.
        Assert.Equal(PanoramaMapType.VORNHALL, PageManager.CurrentMap);
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        Assert.Equal("63453", PageManager.CurrentPage.GetData("pano_id", ""));
        Assert.Equal(1, PageManager.HistoryCount);
    }

    [Theory]
    [InlineData("63451", PanoramaMapType.KESTRIN)]
    [InlineData("63412", PanoramaMapType.DALMOOR)]
    [InlineData("63453", PanoramaMapType.VORNHALL)]
    [InlineData("63447", PanoramaMapType.SELVANE)]
    [InlineData("62783", PanoramaMapType.TARROWIN)]
    [InlineData("99999", PanoramaMapType.None)]
    [InlineData("", PanoramaMapType.None)]
    public void The_panorama_id_table(string id, PanoramaMapType map)
    {
        // Starts from a map other than the expected one, so a click that changes nothing fails.
        // The SELVANE row starts from KESTRIN and the others from SELVANE, which also shows that
        // an unknown or empty id resets the map to None.
        PageManager.SetCurrentPanoramaMap(PanoramaMapType.SELVANE == map ? PanoramaMapType.KESTRIN : PanoramaMapType.SELVANE);
        var button = NewButton<SceneButton>("Open Panorama", Vector2.Zero);
        button.m_NextScene = PageName.Panorama;
        button.AddParameter("pano_id", id);
        host.Step();
        Click(button);
        Assert.Equal(map, PageManager.CurrentMap);
        Assert.Equal(map, SceneButton.MapOf(id));
        Settle();
    }

    [Fact]
    public void A_button_for_another_page_keeps_the_pano_id_and_the_map()
    {
        // The id 63453 would select VORNHALL for a panorama. DALMOOR still being set at the end
        // shows that a button for another page leaves the map alone.
        PageManager.SetCurrentPanoramaMap(PanoramaMapType.DALMOOR);
        var button = NewButton<SceneButton>("Open Object", Vector2.Zero);
        button.m_NextScene = PageName.Asset3D;
        button.AddParameter("pano_id", "63453");
        button.AddParameter("asset_id", "42");
        Assert.Equal("", button.m_panoid);
        host.Step();
        Click(button);
        Settle();
        Assert.Equal(PanoramaMapType.DALMOOR, PageManager.CurrentMap);
        Assert.Equal(PageName.Asset3D, PageManager.CurrentPage.name);
        Assert.Equal("42", PageManager.CurrentPage.GetData("asset_id", ""));
    }

    [Fact]
    public void Empty_lists_open_with_an_empty_dictionary_and_absent_lists_with_none()
    {
        var button = NewButton<SceneButton>("Open Image", Vector2.Zero);
        button.m_NextScene = PageName.AssetImg;
        button.m_SaveHistory = false;
        host.Step();
        Click(button);
        Settle();
        Assert.Equal(PageName.AssetImg, PageManager.CurrentPage.name);
        Assert.NotNull(PageManager.CurrentPage.data);
        Assert.Empty(PageManager.CurrentPage.data);
        Assert.Equal(0, PageManager.HistoryCount);

        // The first button was unloaded with its scene. On this one a null dataKey alone is enough
        // for the page to open with null data, although dataNum is left as it was.
        button = NewButton<SceneButton>("Open Object", Vector2.Zero);
        button.m_NextScene = PageName.Asset3D;
        button.dataKey = null;
        host.Step();
        button.LoadScene();
        Settle();
        Assert.Equal(PageName.Asset3D, PageManager.CurrentPage.name);
        Assert.Null(PageManager.CurrentPage.data);
    }

    [Fact]
    public void Clear_parameters_empties_and_recreates_the_lists_and_a_repeated_key_keeps_its_last_value()
    {
        var button = NewButton<SceneButton>("Open Object", Vector2.Zero);
        button.m_NextScene = PageName.Asset3D;
        button.dataKey = null;
        button.dataNum = null;
        // Both lists are null here, so ClearParameters has to create them before AddParameter can
        // add to them.
        button.ClearParameters();
        Assert.Empty(button.dataKey);
        Assert.Empty(button.dataNum);
        button.AddParameter("id", "1");
        button.AddParameter("id", "2");
        host.Step();
        button.LoadScene();
        Settle();
        Assert.Equal("2", PageManager.CurrentPage.GetData("id", ""));
    }

    [Fact]
    public void Home_button_goes_home_without_history()
    {
        // Another page is opened first, so that being on Home afterwards can only come from the
        // tap.
        PageManager.LoadPage(PageName.Asset3D, true, null);
        Settle();
        var home = NewButton<HomeButton>("Home", Vector2.Zero);
        host.Step();
        Click(home);
        Settle();
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
    }

    [Fact]
    public void With_two_back_buttons_the_later_one_gets_the_back_key_and_both_go_back()
    {
        PageManager.LoadPage(PageName.Panorama, true, null);
        Settle();
        PageManager.LoadPage(PageName.Asset3D, true, null);
        Settle();
        PageManager.LoadPage(PageName.AssetImg, true, null);
        Settle();
        Assert.Equal(3, PageManager.HistoryCount);

        // The buttons are 100 wide and centred at -200 and 200, so a tap on one cannot hit the
        // other. The step between them makes them start in different frames, which settles which
        // one is later.
        var first = NewButton<BackButton>("Back A", new Vector2(-200, 0));
        host.Step();
        var second = NewButton<BackButton>("Back B", new Vector2(200, 0));
        host.Step();
        int a = 0, b = 0;
        first.GetComponent<Button>().OnClick.AddListener(() => a++);
        second.GetComponent<Button>().OnClick.AddListener(() => b++);

        host.PressKey(KeyCode.Escape);
        Assert.Equal((0, 1), (a, b));
        Settle();
        Assert.Equal(PageName.Asset3D, PageManager.CurrentPage.name);

        // Pages here carry no back buttons of their own, so the two made above were unloaded.
        first = NewButton<BackButton>("Back A", new Vector2(-200, 0));
        second = NewButton<BackButton>("Back B", new Vector2(200, 0));
        host.Step();
        // The earlier button does not get the back key, yet a tap on it still goes back one page,
        // from Asset3D to Panorama.
        Click(first);
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        second = NewButton<BackButton>("Back B", new Vector2(200, 0));
        host.Step();
        Click(second);
        Settle();
        // Home was never opened in this test: going back from the first page opened leads there.
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
    }

    /// <summary>
    /// The UIPanel is added before AutoAddOverlay, so the panel is already on the object when the
    /// component that registers it arrives.
    /// </summary>
    private UIPanel NewOverlay()
    {
        var obj = SceneObject.CreateUi("Overlay", Canvas());
        obj.RectTransform.SizeDelta = new Vector2(300, 300);
        obj.AddComponent<Image>();
        var panel = obj.AddComponent<UIPanel>();
        obj.AddComponent<AutoAddOverlay>();
        return panel;
    }

    [Fact]
    public void An_auto_overlay_panel_is_closed_by_back_and_is_not_added_twice()
    {
        PageManager.LoadPage(PageName.Panorama, true, null);
        Settle();
        var panel = NewOverlay();
        host.Step();
        // Switching the object off and on enables its components a second time, which must not
        // register the panel as a second overlay entry.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        host.Step();

        PageManager.GoBack(); // closes the panel only
        host.StepSeconds(0.5f);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);

        PageManager.GoBack(); // a second entry would be spent closing the panel again
        Settle();
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
    }

    [Fact]
    public void The_overlay_menu_gets_its_group_and_the_last_ui_manager_wins()
    {
        var menu = new SceneObject("Menu", null, isUi: true).AddComponent<OverlayMenu>();
        // No frame has been stepped, so the menu must have its opacity group as soon as
        // AddComponent returns.
        Assert.Same(menu.SceneObject.GetComponent<OpacityGroup>(), menu.m_CanvasGroup);
        var a = new SceneObject("UI A").AddComponent<UIManager>();
        var b = new SceneObject("UI B").AddComponent<UIManager>();
        b.m_OverlayMenu = menu;
        Assert.Same(b, UIManager.Instance);
    }
}
