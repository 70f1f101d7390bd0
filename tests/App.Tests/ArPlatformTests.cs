/*
 * Drives the AR platform page on a simulated device and checks its menu, update badge and scan
 * history. OpenScreen starts the services, opens the page and fills the two fields the other
 * helpers read, so it must come first; OpenHistory then shows the list and waits for it to settle.
 * Trackers that must be known from the start are stored before OpenScreen. Animations are waited
 * for in simulated time, while backend transfers are waited for in real time. Buttons are pressed
 * by invoking their click event, so no pointer or hit test takes part.
 */
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Input;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts.Network;
using Tarnwell.AR;
using Xunit;

namespace App.Tests;

/// <summary>
/// The AR platform's main screen and its scan history on the simulated device, against the
/// development tracker backend (or a port nobody answers on, where the stored trackers stay as they are).
/// </summary>
[Collection("App")]
public sealed class ArPlatformTests : ImageTrackerTestBase
{
    /// <summary>
    /// Both fields are null until OpenScreen has run; Row and Badge depend on them.
    /// </summary>
    private MainUIController screen;
    private HistoryUI history;

    private const int DeadPort = 9;

    /// <summary>Services, the simulated device and the AR platform page opened over a placeholder page.</summary>
    private void OpenScreen(bool backend = true, bool picture = false)
    {
        Host.MakeCurrent();
        // The backend address is settled before the services start further down, so they start
        // against the chosen one.
        if (!backend) UseBackend("127.0.0.1", DeadPort);
        else WithoutPushChannel();
        // Set before any scene loads, so that whatever opens the camera gets the simulated device.
        // Pictures are off by default, as only the blur test looks at them.
        ArPlatform.Of(Host).SourceFactory = () => new SimulatedDevice(ArCameraSetup.DefaultRoomFolder(), 320, 180) { PictureEnabled = picture };
        SceneList.Register(Host.Scenes);
        // This page lies beneath the AR platform and is where the Back key ends up.
        Host.Scenes.Load(SceneList.PageScenes.First(p => p.page == PageName.ARMode).scene);
        Host.Step();
        // The page and driver managers have to exist before LoadPage below and before a test
        // creates a driver.
        foreach (var template in new[] { BuiltInResources.PAGE_MANAGER_TEMPLATE, BuiltInResources.DRIVER_MANAGER_TEMPLATE })
            SceneObject.Instantiate(Host.Resources.Load<SceneObject>(template));
        StartServicesAndWaitUntilReady();
        if (backend) StepUntilGateIdle();
        PageManager.LoadPage(PageName.ARPlatform, true, null);
        // The controller can be found while the page is still loading, so both conditions are
        // needed; the half second after lets the opening settle.
        Host.StepUntil(() => Host.Scenes.FindFirst<MainUIController>() != null && !PageManager.IsLoading, "the AR platform page", 300);
        Host.StepSeconds(0.5f);
        screen = Host.Scenes.FindFirst<MainUIController>();
        history = screen.historyUI;
    }

    private void OpenHistory()
    {
        MainUIController.ShowHistoryList();
        // The rows are generated over several frames, so an opaque list may still be incomplete.
        // The additional 0.6 s lets the rows finish appearing, so that tests start from a steady
        // state.
        Host.StepUntil(() => !history.IsGenerating && history.ContentGroup.Alpha >= 1f, "the history open");
        Host.StepSeconds(0.6f);
    }

    /// <summary>
    /// Single throws when the id has no row or more than one, so each lookup also checks that a
    /// tracker is listed exactly once.
    /// </summary>
    private HistoryList Row(string id) => history.Rows.Single(r => r.ImageTrackerInfo.trackerID == id);

    /// <summary>
    /// This fires the handlers even if the control is hidden or covered, so visibility has to be
    /// asserted separately.
    /// </summary>
    private static void Click(Button button) => button.OnClick.Invoke();

    private static void Click(Component row) => row.SceneObject.GetComponent<Button>().OnClick.Invoke();

    private SceneObject Badge => screen.txtNewUpdateCount.Transform.Parent.SceneObject;

    [Fact]
    public void The_badge_shows_the_pending_count_replays_itself_when_it_changes_and_hides_at_zero()
    {
        OpenScreen(backend: false);
        // Only differences in its count are used, so it does not matter whether adding it already
        // counts as an enable.
        var enables = Badge.AddComponent<EnableCounter>();
        // The badge follows the pending count with a delay, so each change is given 1.1 s to show.
        Host.StepSeconds(1.1f);
        Assert.False(Badge.ActiveSelf);

        foreach (var id in new[] { "1", "2", "3" }) ServiceConnector.AddNewPendingUpdateID(id);
        Host.StepSeconds(1.1f);
        Assert.True(Badge.ActiveSelf);
        Assert.Equal("3", screen.txtNewUpdateCount.Text);
        int shown = enables.Count;
        // Two such waits, so a badge that replayed on every refresh would be caught.
        Host.StepSeconds(2.2f);
        Assert.Equal(shown, enables.Count); // the same count leaves it alone

        ServiceConnector.AddNewPendingUpdateID("4");
        Host.StepSeconds(1.1f);
        Assert.True(Badge.ActiveSelf);
        Assert.Equal("4", screen.txtNewUpdateCount.Text);
        // The badge was active before and after the change; only the counter shows that it was
        // switched off and on between.
        Assert.Equal(shown + 1, enables.Count);

        ServiceConnector.ClearNotificationForNewUpdate();
        Host.StepSeconds(1.1f);
        Assert.False(Badge.ActiveSelf);
    }

    [Fact]
    public void The_history_over_a_loaded_content_keeps_its_controls_and_closing_it_leaves_the_menu_hidden()
    {
        OpenScreen(backend: false);
        Assert.True(screen.mainUICanvasGroup.Alpha == 1f && MainUIController.IsMainUIVisible);
        Assert.True(ARTrackerController.PointCloudActive);
        // An empty driver is enough to count as loaded content: the menu fades out and the AR
        // panel takes its place.
        var driver = DriverManager.CreateEmptyDriver(DriverType.Image);
        Host.StepSeconds(0.3f);
        Assert.Equal(0f, screen.mainUICanvasGroup.Alpha);
        Assert.Equal(1f, screen.cvgARPanel.Alpha);
        Assert.True(screen.cvgARPanel.BlocksRaycasts);
        Assert.True(screen.preparingDriver.SceneObject.ActiveSelf); // not visible yet: it is still preparing

        OpenHistory();
        // The history covers the content without taking its panel away: the panel stays opaque,
        // the blur comes in and the point cloud stops.
        Assert.Equal(0f, screen.mainUICanvasGroup.Alpha);
        Assert.Equal(1f, screen.cvgARPanel.Alpha);
        Assert.Equal(1f, screen.blurryGroup.Alpha);
        Assert.False(ARTrackerController.PointCloudActive);

        MainUIController.HideHistoryList();
        Host.StepSeconds(0.6f);
        Assert.False(history.IsVisible);
        // With content still loaded, closing goes back to the AR panel and not to the menu.
        Assert.Equal(0f, screen.mainUICanvasGroup.Alpha);
        Assert.Equal(1f, screen.cvgARPanel.Alpha);
        Assert.False(screen.blurryGroup.SceneObject.ActiveSelf);
        Assert.True(ARTrackerController.PointCloudActive);
        // The driver converts to false once destroyed, so this shows that opening and closing the
        // history left the content alive.
        Assert.True(driver);

        // Hiding a content that lies on no poster opens the history.
        Click(screen.btnHideContent);
        Host.StepSeconds(0.6f);
        Assert.True(history.IsVisible);
    }

    [Fact]
    public void Unloading_the_content_while_the_history_is_open_brings_the_menu_back_only_when_it_closes()
    {
        OpenScreen(backend: false);
        var driver = DriverManager.CreateEmptyDriver(DriverType.Image);
        Host.StepSeconds(0.3f);
        OpenHistory();
        EngineObject.Destroy(driver.SceneObject);
        Host.StepSeconds(0.5f);
        // Both layers are at 0 here: the panel went with its content, but the menu must wait or it
        // would appear under the open history.
        Assert.Equal(0f, screen.mainUICanvasGroup.Alpha);
        Assert.Equal(0f, screen.cvgARPanel.Alpha);
        Assert.False(screen.cvgARPanel.BlocksRaycasts);
        Assert.False(screen.preparingDriver.SceneObject.ActiveSelf);

        MainUIController.HideHistoryList();
        Host.StepSeconds(0.5f);
        // Nothing is loaded any more, so closing the history now leads to the menu, which takes
        // input again.
        Assert.Equal(1f, screen.mainUICanvasGroup.Alpha);
        Assert.True(screen.mainUICanvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void The_menu_counts_as_visible_until_it_has_faded_below_half()
    {
        OpenScreen(backend: false);
        // Frames of 0.01 s spread the fade over several samples, so that some fall on each side of
        // one half.
        Host.FrameDelta = 0.01f;
        screen.HideMainMenuUI();
        var seen = new List<(float alpha, bool visible)>();
        for (int i = 0; i < 15; i++)
        {
            // Sampled before stepping, so the first entry is the state straight after the call and
            // the last one follows 14 frames, or 0.14 s, by which time the fade must be over.
            seen.Add((screen.mainUICanvasGroup.Alpha, MainUIController.IsMainUIVisible));
            Host.Step();
        }
        Assert.True(seen[0].visible); // the flag has changed; the layer has not faded yet
        // The limit is strict: an alpha of exactly 0.5 counts as hidden.
        Assert.All(seen, s => Assert.Equal(s.alpha > 0.5f, s.visible));
        // Without samples on both sides of one half, the check above could pass on a flag that
        // never changes.
        Assert.Contains(seen, s => s.alpha > 0.5f);
        Assert.Contains(seen, s => s.alpha < 0.5f);
        Assert.Equal(0f, seen[^1].alpha);
    }

    [Fact]
    public void The_background_shows_the_camera_view_blurred_while_the_history_is_open_and_frees_it_after()
    {
        OpenScreen(backend: false, picture: true);
        Host.StepUntil(() => screen.arCameraManager.LatestFrame != null, "a camera picture");
        var frame = screen.arCameraManager.LatestFrame;
        OpenHistory();
        var image = Assert.Single(screen.BlurImages);
        Host.StepUntil(() => image.Texture != null, "the blurred capture");
        var texture = image.Texture;
        Assert.Equal(BlurredCapture.WIDTH, texture.Width);
        // The capture keeps the picture's proportions: 320 by 180 gives a height of 180 * WIDTH /
        // 320. One pixel either way allows for rounding.
        Assert.InRange(texture.Height, frame.Height * BlurredCapture.WIDTH / frame.Width - 1, frame.Height * BlurredCapture.WIDTH / frame.Width + 1);
        Assert.True(Roughness(texture.Pixels, texture.Width, texture.Height) < Roughness(frame.Rgba, frame.Width, frame.Height) / 2,
            "the capture is smoother than the picture");

        MainUIController.HideHistoryList();
        Host.Step();
        // The texture was kept from before closing, so this proves it was destroyed and not merely
        // taken off the image, and within a single frame.
        Assert.True(texture.IsDestroyed);
        Assert.Null(image.Texture);
    }

    /// <summary>Mean difference between horizontally neighbouring red values.</summary>
    private static double Roughness(byte[] rgba, int width, int height)
    {
        // Pixels take four bytes with red first. The first column has no left neighbour, so each
        // row gives width - 1 differences and the width must be at least 2. A row of reds 10, 30,
        // 20 gives (20 + 10) / 2 = 15.
        double sum = 0;
        for (int y = 0; y < height; y++)
            for (int x = 1; x < width; x++)
                sum += Math.Abs(rgba[(y * width + x) * 4] - rgba[(y * width + x - 1) * 4]);
        return sum / (height * (width - 1));
    }

    [Fact]
    public void Rows_give_the_content_size_in_megabytes_and_no_size_for_content_of_a_byte()
    {
        // 1,572,864 is 1.5 * 1024 * 1024, so the row counts a megabyte as 1,048,576 bytes.
        StoreTracker("21", "One and a half", content: new byte[1_572_864]);
        StoreTracker("22", "A byte", content: new byte[1]);
        StoreTracker("23", "Nothing");
        OpenScreen(backend: false);
        OpenHistory();
        Assert.Equal("Size: 1.50 MB", Row("21").txtSize.Text);
        Assert.True(Row("21").txtSize.SceneObject.ActiveSelf);
        Assert.True(Row("21").btnDelete.SceneObject.ActiveSelf);
        // Content of one byte is treated like none at all: no size and nothing to delete.
        foreach (var id in new[] { "22", "23" })
        {
            Assert.False(Row(id).txtSize.SceneObject.ActiveSelf);
            Assert.False(Row(id).btnDelete.SceneObject.ActiveSelf);
        }
        Assert.Equal("One and a half", Row("21").txtHeader.Text);
        Assert.NotNull(Row("21").imgMarker.Sprite);
        // The row shows the tracker's own texture object, not a second copy of the picture.
        Assert.Same(ImageTrackerManager.GetTrackerInfo("21").image, Row("21").imgMarker.Sprite.Texture);
    }

    [Fact]
    public void Rows_come_one_a_frame_and_the_first_eight_wait_a_hundredth_of_a_second_per_place()
    {
        // Ten rows go past the eighth, so both the delayed and the undelayed case occur.
        for (int i = 1; i <= 10; i++) StoreTracker((100 + i).ToString(), "Row " + i);
        OpenScreen(backend: false);
        // With frames of a millisecond, a hundredth of a second spans ten frames and can be
        // measured.
        Host.FrameDelta = 0.001f;
        MainUIController.ShowHistoryList();
        var activated = new Dictionary<HistoryList, float>();
        var appeared = new Dictionary<HistoryList, float>();
        float time = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            foreach (var row in history.Rows)
            {
                // TryAdd keeps the first time only. Activation and the first visible alpha are
                // recorded apart, because the wait is the gap between them.
                if (row.SceneObject.ActiveSelf) activated.TryAdd(row, time);
                if (row.GetComponent<OpacityGroup>().Alpha > 0f) appeared.TryAdd(row, time);
            }
            Host.Step();
            time += Host.FrameDelta;
        }
        var rows = history.Rows.ToList();
        Assert.Equal(10, rows.Count);
        for (int i = 1; i < rows.Count; i++)
            Assert.Equal(0.001f, activated[rows[i]] - activated[rows[i - 1]], 4); // one a frame
        for (int i = 0; i < rows.Count; i++)
        {
            int place = rows[i].Transform.GetSiblingIndex();
            // The first row sits at sibling index 1, and the delay goes by that index, not by the
            // position in the list.
            Assert.Equal(i + 1, place);
            float wait = appeared[rows[i]] - activated[rows[i]];
            // Place 3 waits 0.03 s and place 8 waits 0.08 s; places 9 and 10 do not wait.
            float expected = place <= 8 ? place * 0.01f : 0f;
            // The window allows half a frame early for float rounding and two and a half frames
            // late for the first step of the fade. A row that never appeared would already have
            // thrown at the lookup above.
            Assert.True(wait > expected - 0.0005f && wait < expected + 0.0025f, $"place {place}: waited {wait}, expected {expected}");
        }
    }

    [Fact]
    public void A_tap_expands_a_row_and_collapses_the_one_open_before_and_a_second_tap_collapses_it()
    {
        StoreTracker("31", "A");
        StoreTracker("32", "B");
        OpenScreen(backend: false);
        OpenHistory();
        HistoryList a = Row("31"), b = Row("32");
        Assert.Equal(0f, a.DetailAlpha);
        Assert.True(a.lowerBar.ActiveSelf);

        Click(a);
        Host.StepSeconds(0.4f);
        Assert.Equal(1f, a.DetailAlpha);
        Assert.False(a.lowerBar.ActiveSelf);
        Assert.Equal(1f, a.imgMarker.GetComponent<OpacityGroup>().Alpha);
        Assert.Same(a, history.ExpandedRow);

        Click(b);
        Host.StepSeconds(0.4f);
        Assert.Equal(1f, b.DetailAlpha);
        // Row A was not tapped again; expanding B is what collapsed it, so one row at most is
        // open.
        Assert.Equal(0f, a.DetailAlpha);
        Assert.False(a.grpListDetail.ActiveSelf);
        Assert.True(a.lowerBar.ActiveSelf);
        Assert.Equal(HistoryList.MARKER_IDLE_ALPHA, a.imgMarker.GetComponent<OpacityGroup>().Alpha, 4);
        Assert.Same(b, history.ExpandedRow);

        Click(b);
        Host.StepSeconds(0.4f);
        Assert.Equal(0f, b.DetailAlpha);
        // Collapsing the open row also clears the history's record of it.
        Assert.Null(history.ExpandedRow);
    }

    [Fact]
    public void Playing_a_tracker_without_content_closes_the_history_and_opens_the_dialogue_once_the_backend_answered()
    {
        OpenScreen();
        OpenHistory();
        // Taken just before the click, so that only requests caused by it are counted.
        int asked = RequestsTo("content").Count;
        Click(Row("1").btnPlay);
        // The click alone must not open the dialogue; it has to wait for the backend's answer.
        Assert.False(Logged("=> Content dialogue for tracker: 1"));
        Host.StepSeconds(0.6f);
        Assert.False(history.IsVisible);
        Host.StepUntilWithin(() => Logged("=> Content dialogue for tracker: 1"), "the dialogue");
        Assert.Equal(asked + 1, RequestsTo("content").Count);
        Assert.Null(DriverManager.GetLoadedImageTrackerInfo());
        // The answer also updates the tracker's content hash, although nothing has been downloaded
        // or loaded.
        Assert.Equal(Trackers.Find("1").Content.Hash, ImageTrackerManager.GetTrackerInfo("1").contentHash);

        // With its content on the device it becomes the loaded tracker at once, asking nothing.
        StoreBackendTracker("2", content: [1, 2, 3]);
        // The hash is set on the live tracker object as well, so that its content counts as the
        // backend's current version.
        ImageTrackerManager.GetTrackerInfo("2").contentHash = Trackers.Find("2").Content.Hash;
        OpenHistory();
        asked = RequestsTo("content").Count;
        Click(Row("2").btnPlay);
        // Checked with no frame between, so the tracker has to be loaded within the click itself.
        Assert.Same(ImageTrackerManager.GetTrackerInfo("2"), DriverManager.GetLoadedImageTrackerInfo());
        Host.StepSeconds(0.6f);
        Assert.False(history.IsVisible);
        Assert.Equal(asked, RequestsTo("content").Count);
    }

    [Fact]
    public void Deleting_content_refreshes_the_row_in_place_with_its_files_gone()
    {
        StoreTracker("41", "Kept", content: new byte[4096]);
        OpenScreen(backend: false);
        OpenHistory();
        var row = Row("41");
        // Noted so that the refreshed row can be shown to keep its place in the list.
        int place = row.Transform.GetSiblingIndex();
        Click(row);
        Host.StepSeconds(0.4f);
        Click(row.btnDelete);
        Host.StepSeconds(1.2f);
        // GetFiles throws if the folder is missing, so the content folder has to remain, only
        // emptied. The info file stays too, which keeps the tracker in the history.
        Assert.Empty(Directory.GetFiles(Path.Combine(TrackerFolder("41"), "content")));
        Assert.True(File.Exists(Path.Combine(TrackerFolder("41"), "info")));
        // The same row object must be updated; a rebuilt one would lose its expanded state, which
        // is checked below.
        Assert.Same(row, Row("41"));
        Assert.Equal(place, row.Transform.GetSiblingIndex());
        Assert.False(row.txtSize.SceneObject.ActiveSelf);
        Assert.False(row.btnDelete.SceneObject.ActiveSelf);
        Assert.True(row.grpListDetail.ActiveSelf);
        Assert.Equal(1f, row.DetailAlpha);
        Assert.Equal(1f, row.GetComponent<OpacityGroup>().Alpha);
    }

    /// <summary>Tracker 1 stored with content of an older version than the backend's.</summary>
    private void StoreOlderContent()
    {
        // The tracker is stored normally first, then its info file is rewritten with a hash that
        // cannot match the backend's. Call this before OpenScreen, so that the services find the
        // old version when they start.
        StoreBackendTracker("1", content: [9, 9, 9, 9]);
        var info = StoredInfo("1");
        info.contentHash = "older-version";
        File.WriteAllText(Path.Combine(TrackerFolder("1"), "info"), Engine.Serialization.JsonRecord.ToJson(info));
    }

    [Fact]
    public void Tapping_the_badge_hides_it_while_the_update_check_runs_and_the_refresh_brings_it_back()
    {
        StoreOlderContent();
        OpenScreen();
        Host.StepUntilWithin(() => ServiceConnector.IsContentUpdateAvailable("1"), "the pending update");
        Host.StepSeconds(1.1f);
        Assert.True(Badge.ActiveSelf);
        Assert.Equal("1", screen.txtNewUpdateCount.Text);
        // The test needs only a rise in this number, since the count of requests in one check is
        // not fixed here.
        int lists = RequestsTo("content").Count;

        Click(screen.btnUpdateNotify);
        // No frame has run since the click, so the badge is hidden by the click handler itself.
        Assert.False(Badge.ActiveSelf);
        Assert.True(Logged("=> Start checking for update!"));
        StepInRealTimeUntil(() => Badge.ActiveSelf, "the badge back");
        Assert.Equal("1", screen.txtNewUpdateCount.Text);
        Assert.True(RequestsTo("content").Count > lists);
    }

    [Fact]
    public void The_update_notice_fetches_the_new_content_once_and_the_row_drops_the_notice_when_it_is_in()
    {
        StoreOlderContent();
        OpenScreen();
        Host.StepUntilWithin(() => ServiceConnector.IsContentUpdateAvailable("1"), "the pending update");
        OpenHistory();
        var row = Row("1");
        Assert.True(row.updateNotify.ActiveSelf);

        int downloads = RequestsTo("download").Count;
        Click(row.updateNotify.GetComponent<Button>());
        // The second click comes before the download has begun and must not start another; the
        // request count at the end proves it.
        Click(row.updateNotify.GetComponent<Button>());
        Host.StepUntilWithin(() => row.IsUpdating, "the download to start");
        var item = history.GetDownloadingItem("1");
        Assert.NotNull(item);
        var other = new DownloadItem("http://127.0.0.1:9/", Path.Combine(DataFolder, "other"));
        // A second item for a tracker that already has one is ignored, so the running download is
        // not replaced.
        history.AddDownloadingItem("1", other);
        Assert.Same(item, history.GetDownloadingItem("1"));

        // The item, the pending mark and the row's state need not change in the same frame, so all
        // three are waited for.
        Host.StepUntilWithin(() => history.GetDownloadingItem("1") == null && !ServiceConnector.IsContentUpdateAvailable("1") && !row.IsUpdating, "the update", 20);
        var content = File.ReadAllBytes(ImageTrackerManager.GetTrackerInfo("1").GetContentPath());
        // The file on disk is hashed afresh, as lower-case hex SHA-256, so the new bytes
        // themselves are checked and not just the recorded hash.
        Assert.Equal(Trackers.Find("1").Content.Hash, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content)));
        // The stored info must have dropped its old hash as well, not only the tracker in memory.
        Assert.Equal(Trackers.Find("1").Content.Hash, StoredInfo("1").contentHash);
        Host.StepSeconds(0.5f);
        Assert.False(row.updateNotify.ActiveSelf);
        Assert.Equal(downloads + 1, RequestsTo("download").Count);
    }

    [Fact]
    public void Back_closes_the_history_first_then_returns_to_the_page_before()
    {
        OpenScreen(backend: false);
        Click(screen.btnHideContent); // nothing is loaded: nothing happens
        Host.StepSeconds(0.6f);
        Assert.False(history.IsVisible);
        OpenHistory();
        // The open history uses up the first press, so the page must still be the AR platform
        // afterwards.
        Host.PressKey(KeyCode.Escape);
        Host.StepSeconds(0.6f);
        Assert.False(history.IsVisible);
        Assert.Equal(PageName.ARPlatform, PageManager.CurrentPage.name);
        Assert.Equal(1f, screen.mainUICanvasGroup.Alpha);

        // With the history closed, the same key leaves the page for the one loaded beneath it in
        // OpenScreen.
        Host.PressKey(KeyCode.Escape);
        Host.StepUntil(() => PageManager.CurrentPage.name == PageName.ARMode && !PageManager.IsLoading, "the page before");
        Assert.Null(Host.Scenes.FindFirst<MainUIController>());
    }

    /// <summary>Counts how often its object is enabled.</summary>
    public sealed class EnableCounter : Component
    {
        public int Count;

        /// <summary>
        /// A hide and show inside one wait raises the count by one, though ActiveSelf reads the
        /// same before and after.
        /// </summary>
        protected override void OnEnable() => Count++;
    }
}
