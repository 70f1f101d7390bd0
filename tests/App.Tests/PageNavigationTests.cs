/*
 * Checks page navigation by running PageManager inside a test host whose frames are stepped by
 * hand. The constructor registers a small scene per page and starts the manager; each scene builds
 * a RecordingScreen and a back button, so a test can see which pages were built and what data came
 * back. Tests open pages through Open, which waits for the load and the snapshot fade, or call
 * LoadPage directly when they need to look at a load in progress. PageManager and
 * RecordingScreen.Built are static and outlive a single test, so handlers added to the manager's
 * events must be removed again. The last tests cover Page, PageMapper and TextureHolder more
 * directly.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Input;
using Engine.UI;
using Orv.Library;
using Orv.Library.PageManage;
using Orv.ZUZore;
using Xunit;

namespace App.Tests;

/// <summary>A page's screen in these tests: saves a value on presave, restores it when built again.</summary>
public sealed class RecordingScreen : Component
{
    /// <summary>
    /// Page labels in build order, shared by all screens; the test constructor empties it, so
    /// entries come from the running test.
    /// </summary>
    public static readonly List<string> Built = new();
    public string pageLabel;
    public int value;

    protected override void OnCreate()
    {
        // BuildScene sets the label after AddComponent returns, so this relies on OnCreate running
        // later than that call.
        Built.Add(pageLabel);
        // CurrentPage must already be the page being shown here, otherwise the value of another
        // page would be restored. A first visit has no saved value and gives 0.
        value = PageManager.CurrentPage.GetData("value", 0);
    }

    protected override void OnEnable() => PageManager.OnPageHistoryPresave += Save;
    /// <summary>
    /// The event is static, so a screen left subscribed would go on writing its value into the data
    /// of later pages.
    /// </summary>
    protected override void OnDisable() => PageManager.OnPageHistoryPresave -= Save;
    /// <summary>
    /// Presave comes while CurrentPage is still the page being left, which is why the value lands
    /// with the right history entry.
    /// </summary>
    private void Save() => PageManager.CurrentPage.SetData("value", value);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static navigation state needs.
/// </summary>
[Collection("App")]
public sealed class PageNavigationTests : IDisposable
{
    private readonly AppTestHost host = new();
    /// <summary>
    /// Keyed by page label; building a page again replaces its entry, so a lookup gives the newest
    /// button.
    /// </summary>
    private readonly Dictionary<string, Button> backButtons = new();

    public PageNavigationTests()
    {
        RecordingScreen.Built.Clear();
        // ObjectList is left out on purpose: the refusal test needs a page whose scene cannot be
        // loaded.
        foreach (var (page, scene) in new[] { (PageName.Home, "03-Home"), (PageName.Panorama, "04-Panorama"), (PageName.Asset3D, "05-Asset3D"), (PageName.AssetImg, "06-AssetImg") })
            host.Scenes.Register(scene, () => BuildScene(page.ToString()));
        // This scene belongs to no page, and the start scene test relies on that.
        host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        host.Scenes.Load("Start");
        SceneObject.Instantiate(host.Resources.Load<SceneObject>(BuiltInResources.PAGE_MANAGER_TEMPLATE));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private void BuildScene(string label)
    {
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RecordingScreen>().pageLabel = label;
        var back = SceneObject.CreateUi("Back", canvas.Transform);
        back.RectTransform.SizeDelta = new Vector2(100, 100);
        back.AddComponent<Image>();
        var button = back.AddComponent<Button>();
        back.AddComponent<RegisterBack>();
        backButtons[label] = button;
    }

    private sealed class RegisterBack : Component
    {
        /// <summary>
        /// Registration waits for the first frame, so the back key has a button to act on only
        /// after the new scene has started running.
        /// </summary>
        protected override void OnFirstFrame() => PageManager.RegisterBackButton(GetComponent<Button>());
    }

    /// <summary>
    /// Looked up on every use because a page load replaces the screen; don't keep the result across
    /// an Open or GoBack.
    /// </summary>
    private RecordingScreen Screen => host.Scenes.FindFirst<RecordingScreen>();

    private void Open(PageName page, bool history)
    {
        PageManager.LoadPage(page, history, null);
        Settle();
    }

    /// <summary>Steps until the load is over and the snapshot has faded (about half a second).</summary>
    private void Settle()
    {
        host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        // One second leaves room above the 0.7 second upper bound that the snapshot test allows
        // for the fade.
        host.StepSeconds(1f);
    }

    private UIPanel OverlayPanel()
    {
        var rt = host.Panel("Overlay", new Vector2(300, 300));
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<UIPanel>();
    }

    [Fact]
    public void Back_with_an_overlay_open_closes_it_and_keeps_the_page_and_history()
    {
        Open(PageName.Home, false);
        Open(PageName.Panorama, true);
        var panel = OverlayPanel();
        PageManager.AddOverlayPanel(panel);
        int backs = 0;
        Action onBack = () => backs++;
        PageManager.OnBack += onBack;
        try
        {
            PageManager.GoBack();
            // Gives the panel time to close; it ends up inactive but not destroyed.
            host.StepSeconds(0.3f);
        }
        finally
        {
            // Runs even when a step throws, so the handler can't stay on the static event and
            // count in later tests.
            PageManager.OnBack -= onBack;
        }
        Assert.Equal(1, backs);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(panel.SceneObject.IsDestroyed);
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        Assert.Equal(1, PageManager.HistoryCount);
    }

    [Fact]
    public void Back_with_nothing_to_go_back_to_opens_home_again_even_on_home()
    {
        Open(PageName.Home, false);
        // The page name is Home before and after, so only a rise in the build count proves that
        // the scene was loaded again.
        int builds = RecordingScreen.Built.Count;
        PageManager.GoBack();
        Settle();
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
        Assert.Equal(builds + 1, RecordingScreen.Built.Count);
    }

    [Fact]
    public void Opening_home_with_history_presaves_and_pushes_then_clears_the_history()
    {
        Open(PageName.Panorama, false);
        int presaves = 0;
        Action count = () => presaves++;
        PageManager.OnPageHistoryPresave += count;
        try
        {
            PageManager.LoadPage(PageName.Home, true, null);
        }
        finally
        {
            PageManager.OnPageHistoryPresave -= count;
        }
        // Checked before any frame is stepped: presave and the clearing of the history both happen
        // inside the LoadPage call.
        Assert.Equal(1, presaves);
        Assert.Equal(0, PageManager.HistoryCount);
        Settle();
    }

    [Fact]
    public void Going_back_twice_returns_through_the_history_with_the_saved_data()
    {
        Open(PageName.Panorama, false);
        Screen.value = 11;
        Open(PageName.Asset3D, true);
        Screen.value = 22;
        Open(PageName.AssetImg, true);
        // The history now holds Panorama with 11, then Asset3D with 22. Each GoBack takes the
        // newest entry, so 22 returns first, then 11, and the count ends at 0.
        Assert.Equal(2, PageManager.HistoryCount);

        PageManager.GoBack();
        Settle();
        Assert.Equal("Asset3D", RecordingScreen.Built[^1]);
        Assert.Equal(22, Screen.value);
        PageManager.GoBack();
        Settle();
        Assert.Equal("Panorama", RecordingScreen.Built[^1]);
        Assert.Equal(11, Screen.value);
        Assert.Equal(0, PageManager.HistoryCount);
    }

    [Fact]
    public void A_page_opened_without_history_is_skipped_on_the_way_back()
    {
        Open(PageName.Panorama, false);
        Open(PageName.Asset3D, true);
        // Asset3D is not pushed here, so the history holds just Panorama. The first GoBack lands
        // there, and the second finds nothing left and opens Home.
        Open(PageName.AssetImg, false);
        PageManager.GoBack();
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
        PageManager.GoBack();
        Settle();
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
    }

    [Fact]
    public void An_overlay_panel_is_kept_once_and_opening_a_page_forgets_the_overlays()
    {
        Open(PageName.Panorama, false);
        Open(PageName.Asset3D, true);
        var panel = OverlayPanel();
        PageManager.AddOverlayPanel(panel);
        // If the panel were stored twice, the second GoBack below would be spent on it and the
        // page would stay Asset3D.
        PageManager.AddOverlayPanel(panel);
        PageManager.GoBack(); // closes the panel
        host.StepSeconds(0.3f);
        PageManager.GoBack(); // now the page changes
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);

        var visible = OverlayPanel();
        PageManager.AddOverlayPanel(visible);
        // The panel is still registered when this page opens. The single GoBack that follows
        // changes the page, which shows that the overlay was forgotten.
        Open(PageName.Asset3D, true);
        PageManager.GoBack();
        Settle();
        Assert.Equal(PageName.Panorama, PageManager.CurrentPage.name);
    }

    [Fact]
    public void The_back_key_is_ignored_during_a_load_and_works_once_a_back_button_registers()
    {
        Open(PageName.Panorama, false);
        Open(PageName.Asset3D, true);
        PageManager.LoadPage(PageName.AssetImg, true, null);
        host.Step();
        Assert.True(PageManager.IsLoading);
        host.PressKey(KeyCode.Escape);
        Settle();
        Assert.Equal(PageName.AssetImg, PageManager.CurrentPage.name);
        // Panorama and Asset3D are both still there; a back step taken during the load would have
        // removed one.
        Assert.Equal(2, PageManager.HistoryCount);

        host.PressKey(KeyCode.Escape);
        Settle();
        Assert.Equal(PageName.Asset3D, PageManager.CurrentPage.name);
    }

    [Fact]
    public void The_load_locker_catches_input_while_a_scene_loads()
    {
        Open(PageName.Panorama, false);
        int clicks = 0;
        backButtons["Panorama"].OnClick.AddListener(() => clicks++);
        // Worked out before the tap, so the same screen point can be probed again once the load
        // has begun.
        var point = AppTestHost.CentreOf(backButtons["Panorama"].RectTransform);
        host.Tap(point);
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name); // the back button went home
        Assert.Equal(1, clicks);
        host.Step();
        Assert.True(PageManager.IsLoading);
        // The point that hit the button a moment ago now hits the locker's image, so a tap there
        // no longer reaches the page.
        Assert.IsType<Image>(host.Ui.Raycast(point));
        Assert.Equal("Load Locker", host.Ui.Raycast(point).SceneObject.Name);
        Settle();
    }

    [Fact]
    public void The_snapshot_is_drawn_over_the_load_then_fades_in_about_half_a_second_and_is_destroyed()
    {
        Open(PageName.Home, false);
        // The live texture count stands in for the snapshot: it rises when the snapshot is made
        // and returns to this number once it is destroyed. Other textures must not come or go
        // meanwhile.
        int texturesBefore = host.Textures.LiveCount;
        PageManager.LoadPage(PageName.Panorama, true, null);
        host.StepUntil(() => host.Textures.LiveCount > texturesBefore, "the snapshot texture", 10);
        host.StepUntil(() => !PageManager.IsLoading, "the load", 20);
        int fadeFrames = host.StepUntil(() => host.Textures.LiveCount == texturesBefore, "the snapshot to fade and go", 120);
        // StepUntil returns the frames it took, so multiplying by the frame length gives seconds,
        // counted from the end of the load.
        Assert.InRange(fadeFrames * host.FrameDelta, 0.4f, 0.7f);
    }

    [Fact]
    public void A_page_without_a_scene_is_refused_and_nothing_changes()
    {
        Open(PageName.Panorama, false);
        Open(PageName.Asset3D, true);
        PageManager.LoadPage(PageName.ObjectList, true, null); // its scene is not registered here
        host.Step();
        Assert.False(PageManager.IsLoading);
        Assert.Equal(PageName.Asset3D, PageManager.CurrentPage.name);
        // The one entry is Panorama from the earlier Open; a refused request that still pushed
        // Asset3D would make it 2.
        Assert.Equal(1, PageManager.HistoryCount);
        Assert.Contains(host.Logs, l => l.type == LogType.Error && l.text.Contains("ObjectList"));
    }

    [Fact]
    public void A_request_during_a_load_opens_after_it()
    {
        Open(PageName.Home, false);
        PageManager.LoadPage(PageName.Panorama, true, null);
        host.Step();
        PageManager.LoadPage(PageName.Asset3D, true, null);
        Settle();
        // The first Settle may finish around the Panorama load, so these frames let the waiting
        // request start before settling again.
        host.StepFrames(5);
        Settle();
        Assert.Equal(PageName.Asset3D, PageManager.CurrentPage.name);
        Assert.Equal(new[] { "Home", "Panorama", "Asset3D" }, RecordingScreen.Built.Skip(RecordingScreen.Built.Count - 3));
        Assert.Equal(2, PageManager.HistoryCount);
    }

    [Fact]
    public void The_start_scene_outside_the_table_counts_as_home()
    {
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
        Assert.Equal(0, PageManager.HistoryCount);
    }

    [Fact]
    public void Page_data_reads_give_defaults_only_for_missing_keys()
    {
        var empty = new Page();
        Assert.Equal(PageName.Unknown, empty.name);
        Assert.Equal(5f, empty.GetData("x", 5f));
        var page = new Page(PageName.Home, null);
        page.SetData("int", 3);
        page.SetData("none", null);
        page.SetData("vec", new Vector2(1, 2));
        page.SetData("int", 4);
        // The key exists but holds an int, so reading it as a float gives the type's default 0,
        // not the fallback 5 and not a converted 4.
        Assert.Equal(0f, page.GetData("int", 5f));
        Assert.Equal(4, page.GetData("int", 9));
        // A stored null counts as present, so the fallback is not used.
        Assert.Null(page.GetData("none", "fallback"));
        Assert.Equal(Vector3.Zero, page.GetData("vec", Vector3.One));
        Assert.Equal(new Vector2(1, 2), page.GetData("vec", Vector2.Zero));
        Assert.Equal(7, page.GetData("missing", 7));
        page.ClearData();
        Assert.Equal(7, page.GetData("int", 7));
    }

    [Fact]
    public void The_page_table_answers_both_ways_and_falls_back_to_home()
    {
        var mapper = host.Resources.Load<PageMapper>(PageManager.PAGE_MAPPER_RESOURCE);
        Assert.Equal("04-Panorama", mapper.GetSceneByPageName(PageName.Panorama));
        Assert.Equal(PageName.Panorama, mapper.GetPageNameByScene("04-Panorama"));
        // Scene names are matched by exact case; the lower-case p finds no entry and falls back to
        // Home.
        Assert.Equal(PageName.Home, mapper.GetPageNameByScene("04-panorama"));
        Assert.Null(new PageMapper().GetSceneByPageName(PageName.Home));
    }

    [Fact]
    public void Held_textures_are_found_in_any_letter_case_and_tidied_after_a_scene_load()
    {
        var first = new Texture2D(2, 2);
        var second = new Texture2D(2, 2);
        TextureHolder.Hold("Hall", first);
        TextureHolder.Hold("HALL", second);
        TextureHolder.Hold("", second);
        TextureHolder.Hold("white", host.Textures.White);
        TextureHolder.Hold("kept", second);
        // The second Hold used the same name in other letters and did not replace the first
        // texture.
        Assert.Same(first, TextureHolder.Get("hALL"));
        Assert.Null(TextureHolder.Get(""));

        EngineObject.Destroy(first);
        // Loading a page triggers the tidying: the destroyed texture and the shared white one are
        // gone afterwards, while the live one stays.
        Open(PageName.Panorama, false);
        Assert.Null(TextureHolder.Get("hall"));
        Assert.Null(TextureHolder.Get("white"));
        Assert.Same(second, TextureHolder.Get("kept"));
    }
}
