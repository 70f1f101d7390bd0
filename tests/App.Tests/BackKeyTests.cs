/*
 * Checks that Escape undoes one thing at a time: first whatever lies open on a page, then the page
 * itself. Cases pairs pages with something to open, and the theory loads the page, lets Show open
 * that thing and presses Escape once or twice. Show hands back a probe that reads live state, so
 * the same delegate proves both the opening and the closing. Scene identity and
 * PageManager.CurrentPage together tell whether the page was left.
 */
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Home;
using Com.Tarnwell.Quillon.Panorama;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Input;
using Orv.Library.PageManage;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;
using Xunit;

namespace App.Tests;

/// <summary>The back key on every page's own scene: it closes what the visitor opened before it leaves the page.</summary>
[Collection("App")]
public sealed class BackKeyTests : MuseumScreenTestBase, IClassFixture<DevServerFixture>
{
    public BackKeyTests(DevServerFixture server) : base(server) { }

    public enum Opened { Nothing, Dialogue, Viewer, Menu, Map, Overlay }

    /// <summary>
    /// Pages for Nothing come from SceneList.PageScenes, so a page added there is tested without an
    /// edit here. The other pairs are listed by hand, because they depend on what a page offers.
    /// </summary>
    public static TheoryData<PageName, Opened> Cases()
    {
        var cases = new TheoryData<PageName, Opened>();
        foreach (var (page, _) in SceneList.PageScenes) cases.Add(page, Opened.Nothing);
        // The pages with the app's prompt (the viewer pages show their own loading line instead).
        foreach (var page in new[] { PageName.Home, PageName.Panorama, PageName.ARMode, PageName.MoreExhbition, PageName.ObjectList, PageName.PaintingList }) cases.Add(page, Opened.Dialogue);
        foreach (var page in new[] { PageName.Home, PageName.Panorama, PageName.ObjectList, PageName.PaintingList }) cases.Add(page, Opened.Viewer);
        cases.Add(PageName.Home, Opened.Menu);
        cases.Add(PageName.Panorama, Opened.Map);
        cases.Add(PageName.ARMode, Opened.Overlay);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escape_closes_what_is_open_first_then_leaves_the_page(PageName page, Opened opened)
    {
        LoadCatalogue();
        // Home goes first so that another page has somewhere to return to. The panorama's map and
        // its starting pano id must both be ready before that page opens.
        Open(PageName.Home, false);
        if (page == PageName.Panorama) PageManager.SetCurrentPanoramaMap(PanoramaMapType.KESTRIN);
        var data = page == PageName.Panorama ? new Dictionary<string, object> { [PanoramaManager.PANO_ID_KEY] = "pano-sukhothai-hall" } : null;
        if (page != PageName.Home) Open(page, true, data);
        Host.StepSeconds(1f);
        // Taken after a second of frames, when the page's scene is the active one. Later checks
        // compare this reference, so reloading the same page would also count as a change.
        var shown = Host.Scenes.ActiveScene;
        Func<bool> isOpen = Show(opened);
        if (opened != Opened.Nothing) Assert.True(isOpen(), $"{opened} on {page} did not open");

        Press();
        if (opened != Opened.Nothing)
        {
            Assert.False(isOpen(), $"{opened} on {page} is still open after back");
            Assert.Same(shown, Host.Scenes.ActiveScene);
            Assert.Equal(page, PageManager.CurrentPage.name);
            // Closed: the next back leaves the page (home has nowhere to go).
            Press();
        }
        if (page == PageName.Home)
        {
            Assert.Same(shown, Host.Scenes.ActiveScene);
            Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
        }
        else
        {
            Assert.NotSame(shown, Host.Scenes.ActiveScene);
            Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
        }
    }

    /// <summary>
    /// Settling after the key lets closing animations and scene changes finish before the asserts
    /// read them.
    /// </summary>
    private void Press()
    {
        Host.PressKey(KeyCode.Escape);
        Settle();
    }

    /// <summary>Opens the thing on the page as a visitor would, and tells whether it is still open.</summary>
    private Func<bool> Show(Opened opened)
    {
        switch (opened)
        {
            case Opened.Dialogue:
                FullScreenPrompt.ShowAskingDialogue(new AskDialogueParams { localizedStringID = "ถามไว้", buttons = AskDialogueParams.Buttons.Okay });
                Host.StepSeconds(0.5f);
                // The panel is looked up once and captured, so the probe keeps asking the same
                // dialogue after it has closed.
                var dialog = FullScreenPrompt.Instance.askDialogPanel.GetComponent<FullScreenPanel>();
                return () => dialog.IsOpen;
            case Opened.Viewer:
                var viewer = ObjectViewerPanel.Instance;
                HistoricalItem.ViewItem(DataManager.GetHistoricalDataByID("artifact-sangkhalok-plate"), viewer);
                // The item loads over several frames. Pressing back before loading is done would
                // test an interrupted load instead of an open viewer.
                Host.StepUntilWithin(() => viewer.m_ViewingAsset != null && viewer.IsLoadingDone, "the item to show");
                Host.StepSeconds(0.5f);
                // Either sign counts as open, so the viewer passes as closed when it has dropped
                // its asset and is inactive as well.
                return () => viewer.m_ViewingAsset != null || ObjectViewerPanel.IsActive;
            case Opened.Menu:
                Tap(Find<HomeScene>().Transform.Find("Header").SceneObject.GetComponentInChildren<Engine.UI.Button>());
                Host.StepSeconds(0.5f);
                var menu = Find<HamburgerMenu>().Transform.Parent.SceneObject;
                return () => menu.ActiveSelf;
            case Opened.Map:
                var manager = PanoramaManager.Instance;
                // The button is not active as soon as the page opens, so the click has to wait for
                // it.
                Host.StepUntil(() => manager.m_panoramaMapButton.SceneObject.ActiveInHierarchy, "the map button");
                // Clicked rather than tapped: a marker of the hall may stand over the button by then.
                manager.m_panoramaMapButton.OnClick.Invoke();
                Host.StepSeconds(0.5f);
                return () => manager.m_panoramaMapmanager.IsShown;
            case Opened.Overlay:
                // The AR page's screenshot preview.
                var ar = Find<ARController>();
                ar.btnScreenCap.OnClick.Invoke();
                Host.StepSeconds(0.5f);
                return () => ar.panelScreenshot.SceneObject.ActiveSelf;
            default:
                // Reached for Nothing, where the theory skips both asserts that would call the
                // probe.
                return () => false;
        }
    }
}
