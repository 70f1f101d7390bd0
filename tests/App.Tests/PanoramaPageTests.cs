/*
 * Drives the panorama page through a headless host against a development server and checks what a
 * visitor would see, where the camera looks and what the server was asked. The constructor
 * registers the scenes, creates the page manager and writes small panorama records, which the
 * tests then open by id. A typical test calls OpenPanorama, which goes home first, loads the page,
 * lets it settle and waits until the sphere has faded in; tests for failing downloads load the
 * page themselves, because that last wait would not end. The page manager, the data store and the
 * server's request list keep their state through a test, so a second visit sees what the first one
 * left.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Panorama;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// The panorama page as the app builds it, on the development server: records, the picture, markers,
/// side lists, history, floor maps. Panorama records are written into the server's catalogue copy.
/// </summary>
[Collection("App")]
public sealed class PanoramaPageTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    /// <summary>
    /// Used both for setting faults on the record request and for finding it among the server's
    /// recent requests, so it has to match the request path exactly, leading slash included.
    /// Picture has no leading slash, and the tests add one wherever they compare it with a request.
    /// </summary>
    private const string PanoPath = "/th/wp-json/api/get_panorama";
    private const string Picture = "files/pano-sukhothai-hall.jpg";
    private const string PictureHash = "4bf884380a99210ddd7683352f00b072706ef7c517870e1e45b4ccce38f2f6cb";

    // A, B, C: a walk straight ahead, an item a little right of C, an item behind (C, the reference).
    private static readonly (string target, AssetType type, Vector3 position) A = ("t-one", AssetType.Panorama, new(0, 0, 10));
    /// <summary>
    /// The three positions are chosen for the reference rule. The view turns towards C at yaw 180,
    /// which leaves B, with the same negative z, in front of the camera and A, at z 10, behind it.
    /// Moving one of them changes which markers can be tapped in several tests.
    /// </summary>
    private static readonly (string target, AssetType type, Vector3 position) B = ("img-bronze-drum", AssetType.Image, new(3, 1, -10));
    private static readonly (string target, AssetType type, Vector3 position) C = ("img-sangkhalok-plate", AssetType.Image, new(0, 0, -10));

    /// <summary>
    /// The order matters: scenes are registered before Start is loaded, the page manager exists
    /// before a page is opened, and the catalogue is loaded before the records are written. A test
    /// that needs another scene, such as the AR page, registers it itself.
    /// </summary>
    public PanoramaPageTests(DevServerFixture server) : base(server)
    {
        Host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        Host.Scenes.Register("03-Home", () => new SceneObject("Home"));
        Host.Scenes.Register("04-Panorama", PanoramaPageScene.Build);
        Host.Scenes.Load("Start");
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.PAGE_MANAGER_TEMPLATE));
        Host.Step();
        LoadCatalogue();
        WritePanorama("t-abc", markers: [A, B, C]);
        // The single marker at x 10, z 10 lies at a yaw of atan2(10, 10), which is 45 degrees, the
        // angle the one-marker test expects.
        WritePanorama("t-one", markers: [("t-abc", AssetType.Panorama, new Vector3(10, 0, 10))]);
        WritePanorama("t-none");
        // These two records point at each other, and their ids are also spots on the floor map, so
        // the map tests can walk from one to the other and back.
        WritePanorama("63451", markers: [("63451-f1b", AssetType.Panorama, new Vector3(10, 0, 0)), C]);
        WritePanorama("63451-f1b", markers: [("63451", AssetType.Panorama, new Vector3(-10, 0, 0)), B]);
    }

    /// <summary>
    /// Writes the record for one panorama, replacing an earlier one with the same id, so a test can
    /// change a record between two visits. The picture's asset id is "pic-" plus the panorama id,
    /// and the store is asked for it by that longer id. Callers that keep the default hash have to
    /// name the markers argument, since the hash comes before it. Without markers the record holds
    /// an empty list.
    /// </summary>
    private void WritePanorama(string id, string hash = PictureHash, params (string target, AssetType type, Vector3 position)[] markers)
    {
        var list = new JsonArray();
        foreach (var (target, type, p) in markers)
            list.Add(new JsonObject
            {
                ["target_id"] = target,
                ["type"] = (int)type,
                ["position"] = new JsonObject { ["x"] = p.X, ["y"] = p.Y, ["z"] = p.Z },
            });
        var record = new JsonObject
        {
            ["id"] = id,
            ["asset"] = new JsonObject
            {
                ["id"] = "pic-" + id,
                ["type"] = (int)AssetType.Panorama,
                ["file"] = new JsonObject { ["extension"] = "jpg", ["url"] = Picture, ["hash"] = hash },
            },
            ["markers"] = list,
        };
        File.WriteAllText(Path.Combine(Server.CatalogueFolder, "panoramas", id + ".json"), record.ToJsonString());
    }

    // ---------------------------------------------------------------- helpers

    private PanoramaManager Manager => PanoramaManager.Instance;
    private PanoramaSphere Sphere => Manager.m_PanoramaSphere;

    /// <summary>
    /// Waits for the page load to end, then runs half a second more so that what follows the load
    /// can happen. It doesn't wait for the picture, which arrives separately; WaitForPicture does
    /// that.
    /// </summary>
    private void Settle()
    {
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 300);
        Host.StepSeconds(0.5f);
    }

    private void OpenHome()
    {
        PageManager.LoadPage(PageName.Home, false, null);
        Settle();
    }

    /// <summary>
    /// With a null id the key is left unset rather than set to null, which gives the test without a
    /// panorama id a page that lacks it.
    /// </summary>
    private static Page PanoramaPage(string panoId)
    {
        var page = new Page(PageName.Panorama, null);
        if (panoId != null) page.SetData(PanoramaManager.PANO_ID_KEY, panoId);
        return page;
    }

    /// <summary>Opens the panorama page (from home unless told otherwise) and waits for its sphere to fade in.</summary>
    private PanoramaManager OpenPanorama(string panoId, Page page = null, bool fromHome = true)
    {
        // Going home first puts the home page beneath the panorama, so the history count is 1
        // afterwards. With fromHome false the panorama is stacked on the current page instead.
        // When a page is passed, panoId is not used and callers give null for it.
        if (fromHome) OpenHome();
        PageManager.LoadPage(page ?? PanoramaPage(panoId), true);
        Settle();
        WaitForPicture();
        return Manager;
    }

    /// <summary>
    /// Suits only pages whose picture will arrive: if the record or the download fails the sphere
    /// stays invisible and this wait fails the test.
    /// </summary>
    private void WaitForPicture()
    {
        Host.StepUntilWithin(() => Sphere.IsFadedIn, "the sphere fading in");
        Host.Step();
    }

    /// <summary>
    /// Throws when no marker has the target, so a missing marker fails the test right here. The
    /// target ids within one record have to differ, since the first match is taken.
    /// </summary>
    private PanoramaMarker MarkerFor(string target) => Manager.Markers.First(m => m.Data.target_id == target);

    /// <summary>
    /// Where the store keeps the downloaded picture. The folder is the asset id and the file name
    /// ends in the extension, both as WritePanorama put them in the record.
    /// </summary>
    private string PicturePath(string panoId) => Path.Combine(DataManager.PANO_PATH, "pic-" + panoId, "Asset.jpg");

    // ---------------------------------------------------------------- markers

    [Fact]
    public void Markers_A_B_C_show_A_and_B_hide_C_and_face_C()
    {
        var manager = OpenPanorama("t-abc");

        Assert.Equal(3, manager.Markers.Count);
        Assert.True(MarkerFor(A.target).SceneObject.ActiveSelf);
        Assert.True(MarkerFor(B.target).SceneObject.ActiveSelf);
        Assert.False(MarkerFor(C.target).SceneObject.ActiveSelf);
        // The absolute value is compared because 180 and -180 degrees are the same direction, and
        // either sign may come out for a point straight behind. The pitch is exactly 0 since the
        // turn is level.
        Assert.Equal(180f, MathF.Abs(manager.Controller.LookEulerAngles.Y), 3);
        Assert.Equal(0f, manager.Controller.LookEulerAngles.X);
        Assert.True(LogIndex("Marker") >= 0 && LogIndex("False") > LogIndex("Marker"));
        Assert.Equal(1f, Sphere.GlobeMaterial.GetColor(Material.ColorProperty).A);
        // A 1024x512 picture fits one band: one texture, the sphere's own material holds it.
        Assert.Same(Assert.Single(Sphere.Textures), Sphere.GlobeMaterial.GetTexture(Material.MainTextureProperty));

        // B lies ahead: shown where its direction meets the screen, and it takes taps.
        var b = MarkerFor(B.target);
        Assert.True(b.IsShown);
        var expected = PageManager.SceneCamera.WorldToScreenPoint(B.position);
        Assert.Equal(expected.X, b.Transform.Position.X, 2);
        Assert.Equal(expected.Y, b.Transform.Position.Y, 2);
        // The position checks above would also pass for a point outside the window, so this makes
        // sure the expected point really lies inside the 540 by 960 screen.
        Assert.True(expected.X > 0 && expected.X < 540 && expected.Y > 0 && expected.Y < 960);
    }

    /// <summary>
    /// Covers the two cases beside the usual one. With one marker, that marker is both the
    /// reference to face and visible, whereas with three the reference is hidden. With none there
    /// is nothing to face, so the angles stored on the page are used.
    /// </summary>
    [Fact]
    public void One_marker_is_shown_and_faced_and_none_keeps_the_restored_angles()
    {
        var manager = OpenPanorama("t-one");
        var only = Assert.Single(manager.Markers);
        Assert.True(only.SceneObject.ActiveSelf);
        Assert.Equal(45f, manager.Controller.LookEulerAngles.Y, 3);
        Assert.True(LogIndex("Add Marker") >= 0);

        var page = PanoramaPage("t-none");
        page.SetData(PanoramaManager.PANO_EULER_ANGLES_KEY, new Vector3(12, -30, 0));
        manager = OpenPanorama(null, page);
        Assert.Empty(manager.Markers);
        Assert.Equal(new Vector3(12, -30, 0), manager.Controller.LookEulerAngles);
        Assert.False(manager.m_PanoMarkerList.ActiveSelf);
    }

    [Fact]
    public void Markers_behind_the_camera_take_no_taps()
    {
        OpenPanorama("t-abc");
        var a = MarkerFor(A.target);
        // IsShown is a different thing from being active: A's scene object is active in this
        // panorama, as the first marker test shows, but while it is behind the camera it is not
        // shown and lets taps pass through.
        Assert.False(a.IsShown);
        Assert.False(a.m_CanvasGroup.BlocksRaycasts);

        Host.Tap(AppTestHost.CentreOf(a.RectTransform));
        Host.StepSeconds(0.5f);
        // Half a second after the tap a page load would have begun or finished. Checking both the
        // loading flag and the current id catches either.
        Assert.False(PageManager.IsLoading);
        Assert.Equal("t-abc", PageManager.CurrentPage.GetData<string>(PanoramaManager.PANO_ID_KEY, null));

        // Turned around, A comes in front and walks to its panorama.
        Manager.Controller.LookToCoordinate(0, 1);
        // The marker needs frames to follow the turned camera. The tap below reads its centre from
        // the rectangle, so tapping at once could aim at the old place.
        Host.StepFrames(2);
        Assert.True(a.IsShown);
        Host.Tap(AppTestHost.CentreOf(a.RectTransform));
        Settle();
        Assert.Equal("t-one", PageManager.CurrentPage.GetData<string>(PanoramaManager.PANO_ID_KEY, null));
    }

    [Fact]
    public void An_item_marker_asks_for_the_unknown_asset_and_opens_it()
    {
        OpenPanorama("t-abc");
        // The item has to be unknown at first, otherwise the test would not show that the tap
        // makes the page fetch its description before the viewer opens.
        Assert.Null(DataManager.GetAssetInfoByID<AssetInfo>(B.target));
        Host.Tap(AppTestHost.CentreOf(MarkerFor(B.target).RectTransform));
        Host.StepUntilWithin(() => Host.Logs.Exists(l => l.text == "View Asset ID: img-bronze-drum"), "the item viewer to open the item");
        Assert.NotNull(DataManager.GetAssetInfoByID<AssetInfo>(B.target));
        Assert.True(ObjectViewerPanel.IsActive);
        Host.StepUntilWithin(() => !Orv.ZUZore.FullScreen.FullScreenPrompt.IsLoadingScreenShown, "the loading screen to go");
        // The camera holds still while the item is shown, and turns again once it is closed.
        var controller = Engine.Rendering.Camera.Main.SceneObject.GetComponent<PanoramaRotationController>();
        Assert.False(controller.Enabled);
        // Going back with an item open closes the item and stays in the panorama, which is why the
        // camera control is expected to return without a page load.
        PageManager.GoBack();
        Host.StepUntil(() => controller.Enabled, "the camera control to come back");
        Assert.False(ObjectViewerPanel.IsActive);
    }

    [Fact]
    public void An_item_restored_over_the_hall_after_the_AR_page_holds_the_camera_still_until_it_is_closed()
    {
        Host.Scenes.Register("07-ARMode", () => PlaceholderPageScene.Build(PageName.ARMode));
        OpenPanorama("t-abc");
        // Takes the same action as a marker but without a tap, so the test does not depend on
        // where B is drawn. The wait asks for both the asset and the end of its loading before the
        // AR button is used.
        PanoramaManager.ProcessMarkerAction(new PanoMarkerData { target_id = B.target, type = B.type });
        Host.StepUntilWithin(() => ObjectViewerPanel.Instance.m_ViewingAsset != null && ObjectViewerPanel.Instance.IsLoadingDone, "the item");
        ObjectViewerPanel.Instance.btnViewInAR.OnClick.Invoke();
        Settle();
        Assert.Equal(PageName.ARMode, PageManager.CurrentPage.name);
        Host.Input.PressKey(KeyCode.Escape);
        Settle();
        WaitForPicture();

        // The viewer and the controller are read again after the return from the AR page, because
        // objects held from before the page change may belong to the scene that was left.
        var viewer = ObjectViewerPanel.Instance;
        Assert.Equal(B.target, viewer.m_ViewingAsset?.ID);
        var controller = Manager.Controller;
        Assert.False(controller.Enabled);
        var angles = controller.LookEulerAngles;
        float fov = controller.CameraFOV;
        var over = AppTestHost.CentreOf(viewer.m_ObjectParent.RectTransform);
        // The drag starts on the displayed item, where a visitor would turn it. The camera's
        // angles and field of view are then compared without tolerance, since even a small
        // movement would mean the drag reached the panorama too.
        Host.Drag(over, over + new Vector2(150, 80), 10);
        Host.StepSeconds(0.3f);
        Assert.Equal(angles, controller.LookEulerAngles);
        Assert.Equal(fov, controller.CameraFOV);

        PageManager.GoBack();
        Host.StepUntil(() => controller.Enabled, "the camera control to come back");
        Assert.Null(viewer.m_ViewingAsset);
    }

    [Fact]
    public void A_side_list_card_opens_its_item_with_its_narration_as_an_item_card_does()
    {
        var manager = OpenPanorama("t-abc");
        // One item goes by two ids: the card is found by the artifact's id, while the viewer
        // reports the id of the asset, which is the one marker B carries.
        var card = manager.m_ArtifactContent.SceneObject.GetComponentsInChildren<PanoramaSideListItem>().First(c => c.Item.@ref.id == "artifact-bronze-drum");
        Host.Tap(AppTestHost.CentreOf(card.RectTransform));
        var viewer = ObjectViewerPanel.Instance;
        var narration = new PlayWatch(viewer.m_AudioSource);
        Host.StepUntilWithin(() => viewer.m_ViewingAsset != null && narration.HasPlayed, "the item and its narration");
        Assert.Equal(B.target, viewer.m_ViewingAsset.ID);
        // The clip is named after the hash of its file, so comparing the two proves that the
        // card's own narration was played and not merely some sound.
        Assert.Equal(DataManager.GetAssetInfoByID<MediaInfo>(card.Item.audio_id).File.hash, viewer.m_AudioSource.Clip.Name);
    }

    [Fact]
    public void The_side_lists_hold_the_markers_items_by_type()
    {
        var manager = OpenPanorama("t-abc");
        Assert.True(manager.m_PanoMarkerList.ActiveSelf);
        var artifacts = manager.m_ArtifactContent.SceneObject.GetComponentsInChildren<PanoramaSideListItem>();
        // B and C become cards in marker order. C is listed although its marker is hidden in the
        // hall, and A is left out because it leads to a panorama and is not an item.
        Assert.Equal(["artifact-bronze-drum", "artifact-sangkhalok-plate"], artifacts.Select(c => c.Item.@ref.id));
        Assert.Empty(manager.m_SiteContent.SceneObject.GetComponentsInChildren<PanoramaSideListItem>());
    }

    // ---------------------------------------------------------------- the record, its cache and its hash

    [Fact]
    public void Online_the_record_is_kept_and_the_picture_downloaded_once()
    {
        OpenPanorama("t-abc");
        Assert.Contains(Host.Logs, l => l.text == "LoadingPano : t-abc");
        var info = DataManager.GetAssetInfoByID<PanoramaInfo>("pic-t-abc");
        Assert.NotNull(info);
        Assert.True(info.IsDataAvailable());
        Assert.Equal(3, info.markers.Count);
        Assert.True(File.Exists(PicturePath("t-abc")));
        // Counts requests for the picture alone, so requests for the record or the catalogue do
        // not disturb the number.
        Assert.Equal(1, Server.Server.RecentRequests.Count(r => r.Path == "/" + Picture));

        // Same hash on the next visit: the kept file is used as it is.
        Host.Logs.Clear();
        OpenPanorama("t-abc");
        Assert.DoesNotContain(Host.Logs, l => l.text.StartsWith("LoadingPano"));
        // The logs were cleared before the second visit but the server's request list was not, so
        // 1 here is the total over both visits.
        Assert.Equal(1, Server.Server.RecentRequests.Count(r => r.Path == "/" + Picture));
        Assert.Same(info, Sphere.PanoramaInfo);
    }

    [Fact]
    public void A_changed_hash_deletes_the_kept_picture_and_downloads_the_new_one()
    {
        OpenPanorama("t-abc");
        // The server's picture file stays the same in this test and only the hash in the record
        // changes. Spoiling the kept copy makes a replacement visible, as a fresh download would
        // otherwise have the same contents as the old file.
        File.WriteAllText(PicturePath("t-abc"), "the old picture");
        WritePanorama("t-abc", "new-hash", A, C);

        OpenPanorama("t-abc");
        Assert.Equal(2, Server.Server.RecentRequests.Count(r => r.Path == "/" + Picture));
        Assert.NotEqual("the old picture", File.ReadAllText(PicturePath("t-abc")));
        var info = DataManager.GetAssetInfoByID<PanoramaInfo>("pic-t-abc");
        Assert.True(info.IsHashEqual("new-hash"));
        Assert.Equal(2, info.markers.Count);
        Assert.Same(info, Sphere.PanoramaInfo);
        // Reads the descriptor back from disk. The checks above see only the object in memory, and
        // a stale hash on disk would come back after a restart.
        Assert.True(AssetInfo.Parse<PanoramaInfo>(info.PathToID).IsHashEqual("new-hash"));
    }

    [Theory]
    [InlineData("status:500")]
    [InlineData("notjson")]
    [InlineData("reset")]
    public void Offline_the_kept_record_is_shown_even_after_a_restart(string fault)
    {
        OpenPanorama("t-abc");

        // A restart: the store reads the kept descriptors back from disk.
        DataManager.ResetForTests();
        // The old store object has to go before a new one is added, so that the new one starts
        // from disk and not from what the first visit left in memory.
        EngineObject.DestroyImmediate(Store.SceneObject);
        new SceneObject("Data Manager").AddComponent<DataManager>();
        LoadCatalogue();
        // Set only after the catalogue has been loaded again, and only on the record's path. The
        // three faults stand for an error status, an unreadable answer and a broken connection,
        // and they must lead to the same result.
        Server.Server.Faults.Set(PanoPath, fault);
        Host.Logs.Clear();

        var manager = OpenPanorama("t-abc");
        Assert.Equal("pic-t-abc", Sphere.PanoramaInfo.ID);
        Assert.Equal(3, manager.Markers.Count);
        Assert.DoesNotContain(Host.Logs, l => l.text.StartsWith("LoadingPano"));
        Assert.Equal(1, Server.Server.RecentRequests.Count(r => r.Path == "/" + Picture));
    }

    [Fact]
    public void Offline_without_a_kept_record_the_page_stays_empty()
    {
        Server.Server.Faults.Set(PanoPath, "status:503");
        // The page is loaded step by step here, because OpenPanorama would wait for a sphere that
        // does not fade in.
        OpenHome();
        PageManager.LoadPage(PanoramaPage("t-abc"), true);
        Settle();
        Host.StepUntilWithin(() => Host.Logs.Exists(l => l.text == "No Panorama asset for ID: t-abc"), "the record to fail");
        // Runs on well past the failure, so that a sphere or marker turning up late would still be
        // noticed.
        Host.StepSeconds(2.5f);
        Assert.Null(Sphere.PanoramaInfo);
        Assert.Equal(0f, Sphere.GlobeMaterial.GetColor(Material.ColorProperty).A);
        Assert.Empty(Manager.Markers);
    }

    [Fact]
    public void A_picture_download_failure_hides_the_loading_screen_and_leaves_the_sphere_invisible()
    {
        Server.Server.Faults.Set("/" + Picture, "status:404");
        OpenHome();
        PageManager.LoadPage(PanoramaPage("t-abc"), true);
        Settle();
        // A hidden loading screen alone proves little, since it may be hidden before the download
        // has begun. The wait therefore also asks for the stored record and for a picture request
        // that has reached the server.
        Host.StepUntilWithin(() => DataManager.GetAssetInfoByID<PanoramaInfo>("pic-t-abc") != null && !Orv.ZUZore.FullScreen.FullScreenPrompt.IsLoadingScreenShown
            && Server.Server.RecentRequests.Any(r => r.Path == "/" + Picture), "the failed download");
        Host.StepSeconds(2.5f);
        Assert.False(Orv.ZUZore.FullScreen.FullScreenPrompt.IsLoadingScreenShown);
        Assert.Equal(0f, Sphere.GlobeMaterial.GetColor(Material.ColorProperty).A);
        Assert.Empty(Manager.Markers);
    }

    /// <summary>
    /// The two rows break the two steps of opening a hall, first the record and then the picture.
    /// The visitor should get the same line and the same retry button in both cases.
    /// </summary>
    [Theory]
    [InlineData(PanoPath, "status:503")]
    [InlineData("/" + Picture, "status:404")]
    public void A_hall_that_cannot_be_fetched_says_so_quietly_and_a_retry_shows_it(string path, string fault)
    {
        Server.Server.Faults.Set(path, fault);
        OpenHome();
        PageManager.LoadPage(PanoramaPage("t-abc"), true);
        Settle();
        Host.StepUntilWithin(() => Manager.IsFailureShown, "the quiet line");
        Assert.False(Orv.ZUZore.FullScreen.FullScreenPrompt.IsLoadingScreenShown);
        var line = Manager.m_FailureNote.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains(PanoramaPageScene.FAILURE_TEXT, line);
        Assert.Contains(PanoramaPageScene.RETRY_TEXT, line);

        // The fault has to be cleared before the tap, as the retry asks the server again. The line
        // is expected to vanish with the tap itself, before the new picture is there.
        Server.Server.Faults.Clear();
        Host.Tap(AppTestHost.CentreOf(Manager.m_RetryButton.RectTransform));
        Assert.False(Manager.IsFailureShown);
        WaitForPicture();
        Assert.Equal(3, Manager.Markers.Count);
        // Two cards, for B and C. A retry that filled the lists on top of earlier cards would give
        // more.
        Assert.Equal(2, Manager.m_ArtifactContent.SceneObject.GetComponentsInChildren<PanoramaSideListItem>().Count);
        Assert.False(Manager.IsFailureShown);
    }

    [Fact]
    public void A_picture_larger_than_the_renderers_largest_texture_is_scaled_to_fit_and_shown()
    {
        ((NullRenderBackend)Host.Renderer).MaxTextureSize = 512;
        // The limit was lowered before the page opened, so it applies when the picture is made
        // into a texture. The 1024x512 picture is halved on both sides to 512x256, keeping its
        // proportions, and still fits in one texture.
        OpenPanorama("t-abc");
        var texture = Assert.Single(Sphere.Textures);
        Assert.Equal((512, 256), (texture.Width, texture.Height));
        Assert.Contains(Host.Logs, l => l.text == "=> Panorama picture pic-t-abc scaled from 1024x512 to 512x256 (largest texture 512)");
        Assert.Equal(3, Manager.Markers.Count);
    }

    [Fact]
    public void Without_a_panorama_id_nothing_is_asked_for()
    {
        OpenHome();
        PageManager.LoadPage(PanoramaPage(null), true);
        Settle();
        Host.StepSeconds(1f);
        // The message ends after the colon because there is no id to print. It shows that the page
        // did open, so the absence of a request below is not due to a page that was never reached.
        Assert.Contains(Host.Logs, l => l.text == "Open Panorama ID: ");
        Assert.DoesNotContain(Server.Server.RecentRequests, r => r.Path == PanoPath);
    }

    // ---------------------------------------------------------------- history

    [Fact]
    public void The_home_button_shows_only_when_the_history_holds_more_than_home()
    {
        var manager = OpenPanorama("t-abc");
        Assert.Equal(1, PageManager.HistoryCount);
        Assert.False(manager.m_HomeButton.ActiveSelf);

        // Opened without going home, so the first panorama joins home in the history and the count
        // rises to 2, which is what brings the button up.
        manager = OpenPanorama("t-one", fromHome: false);
        Assert.Equal(2, PageManager.HistoryCount);
        Assert.True(manager.m_HomeButton.ActiveSelf);
    }

    [Fact]
    public void The_view_is_kept_in_the_history_and_restored_and_back_returns_to_the_previous_panorama()
    {
        // A panorama without markers is needed: with markers the return would face the reference
        // and hide whether the stored angles were restored. The angles and the zoom are set
        // without easing, so they hold at once.
        var manager = OpenPanorama("t-none");
        manager.Controller.SetLookEulerAngles(new Vector3(20, 75, 0), false);
        manager.Controller.SetTargetCameraFOV(80, false);
        var first = PageManager.CurrentPage;

        PanoramaManager.ProcessMarkerAction(new PanoMarkerData { target_id = "t-one", type = AssetType.Panorama });
        Settle();
        WaitForPicture();
        // The fallbacks, zero and 0, differ from the expected values, so a key that was not
        // written fails the test instead of passing by chance.
        Assert.Equal(new Vector3(20, 75, 0), first.GetData(PanoramaManager.PANO_EULER_ANGLES_KEY, Vector3.Zero));
        Assert.Equal(80f, first.GetData(PanoramaManager.PANO_CAM_FOV_KEY, 0f));

        Host.Input.PressKey(KeyCode.Escape);
        Settle();
        WaitForPicture();
        Assert.Same(first, PageManager.CurrentPage);
        Assert.Equal(new Vector3(20, 75, 0), Manager.Controller.LookEulerAngles);
        Assert.Equal(80f, Manager.Controller.CameraFOV);
        // Checks the scene camera itself. The controller's value is the target, and the camera
        // could still be on its way there.
        Assert.Equal(80f, PageManager.SceneCamera.FieldOfView, 3);
    }

    [Fact]
    public void Returning_to_a_panorama_with_markers_keeps_the_zoom_but_faces_the_reference_again()
    {
        // The stored view is one the reference rule has to override in part: the angles (5, 10)
        // give way to yaw 180 and pitch 0, while the field of view of 75 stays.
        var page = PanoramaPage("t-abc");
        page.SetData(PanoramaManager.PANO_EULER_ANGLES_KEY, new Vector3(5, 10, 0));
        page.SetData(PanoramaManager.PANO_CAM_FOV_KEY, 75f);
        var manager = OpenPanorama(null, page);
        Assert.Equal(180f, MathF.Abs(manager.Controller.LookEulerAngles.Y), 3);
        Assert.Equal(0f, manager.Controller.LookEulerAngles.X);
        Assert.Equal(75f, manager.Controller.CameraFOV);
    }

    // ---------------------------------------------------------------- floor maps

    private PanoramaMap MapGroup(PanoramaMapType map) =>
        Manager.m_panoramaMapmanager.mapdatas.First(d => d.panoramaid == map).map_group;

    [Fact]
    public void A_scene_button_sets_the_map_and_the_page_shows_that_map_only()
    {
        OpenHome();
        var obj = new SceneObject("Museum Card Button", null, isUi: true);
        obj.AddComponent<Button>();
        var button = obj.AddComponent<SceneButton>();
        button.m_NextScene = PageName.Panorama;
        // This id is what selects the map. The test never sets the map itself, unlike the other
        // map tests, so the KESTRIN check shows that the button did it.
        button.AddParameter(SceneButton.PANO_ID_KEY, "63451");
        button.LoadScene();
        Settle();
        WaitForPicture();

        Assert.Equal(PanoramaMapType.KESTRIN, PageManager.CurrentMap);
        Assert.True(Manager.m_panoramaMapButton.SceneObject.ActiveSelf);
        // An entry's group may not exist, so its truth value is tested before its scene object is
        // touched.
        foreach (var entry in Manager.m_panoramaMapmanager.mapdatas)
            Assert.Equal(entry.panoramaid == PanoramaMapType.KESTRIN, entry.map_group && entry.map_group.SceneObject.ActiveSelf);
        // Only the shown museum's group is built.
        Assert.All(Manager.m_panoramaMapmanager.mapdatas, entry => Assert.Equal(entry.panoramaid == PanoramaMapType.KESTRIN, (bool)entry.map_group));

        // The first floor's plan shows; no spot is selected yet.
        var kestrin = MapGroup(PanoramaMapType.KESTRIN);
        Assert.True(kestrin._floors[0].mapPanel.ActiveSelf);
        Assert.False(kestrin._floors[1].mapPanel.ActiveSelf);
        // Inactive spots are included because those on the hidden second floor must be unselected
        // as well.
        Assert.All(kestrin._mapContent.GetComponentsInChildren<PanoramaMapComponent>(includeInactive: true),
            spot => Assert.False(spot._toggleGraphic.ActiveSelf));

        Manager.m_panoramaMapButton.OnClick.Invoke();
        Host.StepSeconds(0.5f);
        Assert.True(Manager.m_panoramaMapmanager.IsShown);

        // A tap on a spot selects it: its ring shows and its card pops up.
        var spot = kestrin._mapContent.GetComponentsInChildren<PanoramaMapComponent>().First(s => s._data.target_id == "63451-f1c");
        Host.Tap(AppTestHost.CentreOf(spot.RectTransform));
        Host.StepSeconds(0.5f);
        Assert.True(spot._toggleGraphic.ActiveSelf);
        Assert.True(spot._openPanoButton.SceneObject.ActiveInHierarchy);
        Manager.m_panoramaMapmanager._closeButton.OnClick.Invoke();
        Host.StepSeconds(0.5f);
        Assert.False(Manager.m_panoramaMapmanager.IsShown);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void In_any_window_the_header_and_side_list_leave_the_hall_in_view_and_the_map_clears_the_header(int width, int height)
    {
        // The size is set before a page opens, so the layout is made for it. The three rows cover
        // a small and a large wide window and an upright one.
        Host.Screen.SetSize(width, height);
        OpenHome();
        PageManager.SetCurrentPanoramaMap(PanoramaMapType.KESTRIN);
        OpenPanorama("63451", fromHome: false);
        var canvas = Manager.m_PanoMarkerList.GetComponentInParent<Canvas>();
        // The header height is in canvas units and the corners below are in pixels. Multiplying by
        // the scale factor makes the two comparable.
        float header = Theme.HeaderHeight * canvas.ScaleFactor;
        // The list stands above the bottom edge by its top's height; together with the header less than half the window.
        float listTop = Manager.m_PanoMarkerList.RectTransform.GetWorldCorners()[1].Y;
        Assert.True(header + listTop < 0.5f * height, $"header {header} + list {listTop} of {height}");

        Manager.m_panoramaMapButton.OnClick.Invoke();
        Host.StepSeconds(0.6f);
        var close = Manager.m_panoramaMapmanager._closeButton.RectTransform.GetWorldCorners();
        var sheet = Manager.m_panoramaMapmanager.RectTransform.GetWorldCorners();
        // Screen y grows upwards, so the header's lower edge is at the window height minus the
        // header, and the button's top corner has to be at or below it. The sheet's sides get half
        // a pixel of room for rounding.
        Assert.True(close[1].Y <= height - header, $"close button top {close[1].Y} under the header at {height - header}");
        Assert.True(sheet[0].X >= -0.5f && sheet[2].X <= width + 0.5f);
        Host.Tap(AppTestHost.CentreOf(Manager.m_panoramaMapmanager._closeButton.RectTransform));
        Host.StepSeconds(0.6f);
        Assert.False(Manager.m_panoramaMapmanager.IsShown);
    }

    [Fact]
    public void A_panorama_without_a_floor_map_shows_no_map_and_no_map_button()
    {
        PageManager.SetCurrentPanoramaMap(PanoramaMapType.None);
        var manager = OpenPanorama("t-abc");
        Assert.False(manager.m_panoramaMapButton.SceneObject.ActiveSelf);
        Assert.All(manager.m_panoramaMapmanager.mapdatas, d => Assert.False(d.map_group && d.map_group.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Floor_tabs_switch_plans_and_a_spot_walks_to_its_panorama_with_the_map_kept_and_back_returns()
    {
        OpenHome();
        PageManager.SetCurrentPanoramaMap(PanoramaMapType.KESTRIN);
        OpenPanorama("63451", fromHome: false);
        var kestrin = MapGroup(PanoramaMapType.KESTRIN);

        kestrin._floors[1].floor_toggle.IsOn = true;
        Assert.False(kestrin._floors[0].mapPanel.ActiveSelf);
        Assert.True(kestrin._floors[1].mapPanel.ActiveSelf);
        kestrin._floors[0].floor_toggle.IsOn = true;
        Assert.True(kestrin._floors[0].mapPanel.ActiveSelf);

        var spots = kestrin._mapContent.GetComponentsInChildren<PanoramaMapComponent>(includeInactive: true);
        var spot = spots.First(s => s._data.target_id == "63451-f1b");
        var other = spots.First(s => s._data.target_id == "63451-f1c");
        // The other spot is selected first, so that selecting the second has something to switch
        // off. The selected spot is also expected as the last child of its parent, where the
        // interface draws it over its neighbours.
        other.GetComponent<Toggle>().IsOn = true;
        spot.GetComponent<Toggle>().IsOn = true;
        Host.StepSeconds(0.5f);
        Assert.True(spot._toggleGraphic.ActiveSelf);
        Assert.False(other._toggleGraphic.ActiveSelf);
        Assert.Same(spot.Transform, spot.Transform.Parent.GetChild(spot.Transform.Parent.ChildCount - 1));

        // A wrong map is set on purpose. Opening the spot has to bring back the map the spot
        // belongs to, which would go unnoticed if KESTRIN were still current.
        PageManager.SetCurrentPanoramaMap(PanoramaMapType.DALMOOR);
        spot._openPanoButton.OnClick.Invoke();
        Settle();
        WaitForPicture();
        Assert.Equal("63451-f1b", PageManager.CurrentPage.GetData<string>(PanoramaManager.PANO_ID_KEY, null));
        Assert.Equal(PanoramaMapType.KESTRIN, PageManager.CurrentMap);
        Assert.True(MapGroup(PanoramaMapType.KESTRIN).SceneObject.ActiveSelf);

        Host.Input.PressKey(KeyCode.Escape);
        Settle();
        WaitForPicture();
        Assert.Equal("63451", PageManager.CurrentPage.GetData<string>(PanoramaManager.PANO_ID_KEY, null));
    }
}
