/*
 * Drives the AR page end to end with a simulated device in place of a real one: the constructor
 * installs it as the platform's AR source, and the tests step the host frame by frame and assert
 * on the live page objects. Most tests follow one chain, in which an item is viewed, the AR page
 * opens, the floor is scanned, the thumbnail is dragged and let go, and the content gets ready.
 * The order matters, because the bottom bar with the thumbnail shows only after the scan has found
 * its first points. The room is shared between tests, while the device and the gallery folder
 * belong to one test.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Serializable;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Rendering;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.ZUZore.FullScreen;
using Xunit;

namespace App.Tests;

/// <summary>
/// The AR mode page on the sample catalogue, with the simulated device in its room: items placed on
/// the floor from the viewer's AR button, and item posters recognised when the page opens without one.
/// </summary>
[Collection("App")]
public sealed class ARModeTests : SampleCataloguePageTestBase, IClassFixture<ViewerItemsServer>
{
    /// <summary>
    /// Ids in the sample catalogue, one for each kind of content. They have to be constants because
    /// the placement test uses some of them as case labels.
    /// </summary>
    private const string Picture = "artifact-dalmoor-golden-field";
    private const string Sound = "artifact-thung-si-wan-khaen";
    private const string Video = "livingart-dalmoor-mural-painting";
    private const string Model = "artifact-kestrin-royal-elephant";
    private const string Sequence = "artifact-pha-daeng-luang-mannequin";

    /// <summary>
    /// Loaded at first use and then shared by the tests of this class, so a test should move its
    /// device and leave the room as it is.
    /// </summary>
    private static readonly Lazy<Room> SharedRoom = new(() => Room.Load(ArCameraSetup.DefaultRoomFolder()));

    private readonly SimulatedDevice device;
    private readonly string gallery;

    /// <summary>
    /// The source factory is set before any test opens the AR page, and it hands out the same
    /// device the field holds, so a later Look or GoTo in a test moves what the page sees. Pictures
    /// start switched off, which keeps poster recognition out of the placement tests. The gallery
    /// lies inside the test's data folder, so saved screenshots land there.
    /// </summary>
    public ARModeTests(ViewerItemsServer server) : base(server)
    {
        device = new SimulatedDevice(SharedRoom.Value, 640, 360) { PictureEnabled = false };
        ArPlatform.Of(Host).SourceFactory = () => device;
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.DRIVER_MANAGER_TEMPLATE));
        gallery = Path.Combine(DataFolder, "gallery");
        Host.Gallery.Configure(AppSettings.PRODUCT, gallery);
        Host.Step();
    }

    /// <summary>
    /// Read anew at each use: the instance is null once the page is left, and the next visit has a
    /// different one. Tests that compare visits keep their own reference.
    /// </summary>
    private static ARController AR => ARController.Instance;

    /// <summary>
    /// The middle of a 540 by 960 screen, written as fixed numbers, so it has to change together
    /// with the host's screen size.
    /// </summary>
    private static Vector2 ScreenCentre => new(270, 480);

    /// <summary>Views the item on the living-art list page, as a card tap does, until its media are in.</summary>
    private ObjectViewerPanel View(string itemId)
    {
        OpenPage(PageName.PaintingList);
        var panel = ObjectViewerPanel.Instance;
        var item = DataManager.GetHistoricalDataByID(itemId);
        var card = SceneObject.Instantiate(panel.m_NearbyItem, panel.m_NearbyItem.Transform.Parent);
        card.SetData(item);
        card.ViewAsset();
        // Both conditions are needed: the id shows that the panel has turned to this item, the
        // flag that its media have finished loading.
        Host.StepUntilWithin(() => panel.m_ViewingAsset?.ID == item.asset_id && panel.IsLoadingDone, "the item " + itemId, 30);
        return panel;
    }

    /// <summary>The viewer's AR button, then the floor in view until the bottom bar with the thumbnail is in.</summary>
    private ARController OpenInAR(string itemId)
    {
        View(itemId).btnViewInAR.OnClick.Invoke();
        return ScanTheFloor();
    }

    /// <summary>
    /// Skips the viewer and passes the asset under the key the viewer uses, so that a test can open
    /// a descriptor that the catalogue doesn't hold.
    /// </summary>
    private ARController OpenInAR(AssetInfo asset)
    {
        PageManager.LoadPage(PageName.ARMode, true, new Dictionary<string, object> { [ObjectViewerPanel.ASSET_INFO_KEY] = asset });
        return ScanTheFloor();
    }

    /// <summary>
    /// Waits for the page, tilts the device 35 degrees down and waits for the bottom bar. The
    /// instance is tested before its panel is read, since it can still be null. The scan hint is
    /// checked only after a further 1.2 seconds, so it need not vanish in the same frame as the bar
    /// appears.
    /// </summary>
    private ARController ScanTheFloor()
    {
        Host.StepUntil(() => !PageManager.IsLoading, "the AR page", 200);
        device.Look(0, -35);
        Host.StepUntil(() => AR && AR.panelBottomBar.SceneObject.ActiveSelf, "the bottom bar after the first points", 300);
        Host.StepSeconds(1.2f);
        Assert.False(AR.panelScanGround.SceneObject.ActiveSelf);
        return AR;
    }

    /// <summary>Presses the thumbnail, drags it to a point, holds it there a moment and lets go.</summary>
    private void DragThumbnailTo(Vector2 to)
    {
        var from = AppTestHost.CentreOf(AR.m_ContentThumbnail.RectTransform);
        Host.Input.SetPointer(0, from, true);
        Host.Step();
        // Moves in twenty equal steps, one a frame, and ends exactly on the target. From (100,
        // 100) to (270, 480), step 10 is at (185, 290). The divisor is a float because
        // whole-number division would give 0 until the last step and turn the drag into one jump.
        for (int i = 1; i <= 20; i++)
        {
            Host.Input.SetPointer(0, Vector2.Lerp(from, to, i / 20f), true);
            Host.Step();
        }
        Host.StepFrames(20);
        // Released at the point where it was held, so the lift itself adds no movement.
        Host.Input.SetPointer(0, to, false);
        Host.Step();
    }

    /// <summary>
    /// Waits until the content let go is placed. Headless frames take next to no wall time, so the screen's
    /// five seconds of frame time would run out long before a worker or ffmpeg is done: scaled time stands
    /// still while the content loads.
    /// </summary>
    private void WaitUntilPlaced(ARController ar)
    {
        Time.TimeScale = 0;
        try
        {
            // IsPlacing alone would not do: it is also false after a placement that failed, when
            // PlacedContent stays null.
            Host.StepUntilWithin(() => ar.PlacedContent != null && !ar.IsPlacing, "the content placed", 20);
        }
        finally
        {
            // Restored even when the wait gives up with an exception, so that scaled time does not
            // stay at a standstill.
            Time.TimeScale = 1;
        }
    }

    /// <summary>
    /// The whole chain for a catalogue item, ending with a check that the content stands where the
    /// thumbnail was let go. Tests that expect no content, or pass their own descriptor, call the
    /// single steps instead.
    /// </summary>
    private ARController Place(string itemId)
    {
        var ar = OpenInAR(itemId);
        DragThumbnailTo(ScreenCentre);
        WaitUntilPlaced(ar);
        // Where the thumbnail was let go: the floor point under the screen's centre.
        var at = PageManager.SceneCamera.WorldToScreenPoint(ar.TrackingPosition);
        // The tolerance is 40 pixels in a straight line: a point at (290, 500) is about 28 away
        // and passes.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), ScreenCentre) < 40, $"placed under {at}");
        return ar;
    }

    /// <summary>
    /// The state shared by all kinds after a successful placement: content and tracked point at
    /// floor height 0, the point cloud and loading screen off, and the thumbnail's panel replaced
    /// by the detail panel.
    /// </summary>
    private void AssertStandsOnTheFloor(ARController ar)
    {
        Assert.InRange(ar.PlacedContent.Position.Y, -0.03f, 0.03f);
        Assert.InRange(ar.TrackingPosition.Y, -0.03f, 0.03f);
        Assert.False(ARController.PointCloudActive);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        Assert.False(ar.panelDragableIcon.SceneObject.ActiveSelf);
        Assert.True(ar.panelBottomDetail.SceneObject.ActiveSelf);
        // Upright and facing away from the camera.
        var forward = ar.PlacedContent.Forward;
        var away = ar.PlacedContent.Position - PageManager.SceneCamera.Transform.Position;
        Assert.InRange(forward.Y, -1e-3f, 1e-3f);
        // Height is left out of both vectors and they are normalised, so the dot product is the
        // cosine of the angle between them on the floor. Above 0.999 means within about 2.6
        // degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(forward.X, forward.Z)), Vector2.Normalize(new Vector2(away.X, away.Z))) > 0.999f);
    }

    /// <summary>
    /// Each id becomes a test case of its own. An id added here without a case in the test's switch
    /// gets the image checks of the default branch.
    /// </summary>
    public static TheoryData<string> Kinds => new() { Picture, Video, Model, Sequence, Sound };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_item_is_placed_where_the_thumbnail_is_let_go(string itemId)
    {
        var ar = Place(itemId);
        var item = DataManager.GetHistoricalDataByID(itemId);
        AssertStandsOnTheFloor(ar);
        Assert.Equal(item.@ref.spec.name, ar.textTitle.Text);
        // The detail sheet shows the description cut short, a beginning of it.
        Assert.Equal(ARController.Shorten(item.@ref.spec.desc, ARController.DESC_MAX_CHARS), ar.textDesc.Text);
        // An ellipsis at the end is not part of the description, so it is trimmed before the
        // comparison. A text short enough to be shown whole passes the same check.
        Assert.StartsWith(ar.textDesc.Text.TrimEnd('…'), item.@ref.spec.desc);

        var driver = ar.PlacedContent.SceneObject.GetComponent<Driver>();
        switch (itemId)
        {
            case Model:
                Assert.Equal("Asset3D", ar.PlacedContent.SceneObject.Name);
                // A model carries no Driver, unlike the other kinds, so its checks go to the
                // single child and its scale.
                Assert.Null(driver);
                var model = Assert.Single(ar.PlacedContent.Children);
                Assert.Equal(new Vector3(ARController.MODEL_SCALE), model.LocalScale);
                // The foot is measured from the rendered bounds, since a model's own origin need
                // not lie at its lowest point.
                Assert.True(Renderer.TryGetBounds(model.SceneObject, out var bounds));
                Assert.InRange(bounds.Min.Y, -0.03f, 0.03f);
                break;
            case Video:
                var video = Assert.IsType<VideoDriver>(driver);
                Assert.True(video.isReady);
                // Readiness is already required on placement, while the visible picture and the
                // running playback get three frames to follow.
                Host.StepFrames(3);
                Assert.True(video.content.SceneObject.ActiveSelf);
                Assert.True(video.VideoPlayer.IsPlaying);
                AssertFitsTheScreen(ar, video.quad, video.size);
                break;
            case Sound:
                var sound = Assert.IsType<AudioDriver>(driver);
                Host.StepFrames(3);
                Assert.True(sound.audioSource.Clip);
                Assert.True(sound.audioSource.IsPlaying);
                var symbol = Assert.Single(sound.content.Children);
                Assert.Same(Host.Resources.Load<Sprite>(BuiltInResources.SOUND_SPRITE).Texture, symbol.SceneObject.GetComponent<MeshRenderer>().Material.MainTexture);
                // The symbol is expected to be square, hence a size of one by one.
                AssertFitsTheScreen(ar, symbol, Vector2.One);
                break;
            default:
                var image = Assert.IsType<ImageDriver>(driver);
                // Pictures and sequences share this driver and differ in their timing: a sequence
                // has several frames and a finite frame time, a picture has one frame and an
                // infinite time, which no elapsed time can reach.
                Assert.Equal(itemId == Sequence ? ImageDriver.FRAME_SECONDS : float.PositiveInfinity, image.m_FrameDeltaTime);
                if (itemId == Sequence) Assert.True(image.Frames.Count > 1);
                else Assert.Single(image.Frames);
                // A sequence's quad is doubled before the fit, which only its shape decides.
                AssertFitsTheScreen(ar, image.quad, image.size);
                break;
        }
    }

    /// <summary>The quad as wide as the screen half way to the content, with the content's own shape, its foot on the floor.</summary>
    private void AssertFitsTheScreen(ARController ar, Transform quad, Vector2 size)
    {
        var camera = PageManager.SceneCamera;
        var expected = new SceneObject("Expected").Transform;
        expected.LocalScale = new Vector3(size, 1);
        // The expected scale comes from the same helper the page's content is measured against, so
        // this checks the distance and shape that went into it, not the formula. Content 3 units
        // from the camera is fitted at 1.5.
        DriverManager.SnapQuadToScreen(expected, Vector3.Distance(camera.Transform.Position, ar.PlacedContent.Position) * 0.5f);
        Assert.Equal(expected.LocalScale.X, quad.LocalScale.X, 2);
        Assert.Equal(expected.LocalScale.Y, quad.LocalScale.Y, 2);
        Assert.Equal(Vector3.Zero, quad.LocalPosition);
        // A quad's position is its centre, so the foot lies half its height lower: with a height
        // of 1.2 the centre must be at 0.6. As the local position is zero, the lift has to come
        // from a parent.
        Assert.InRange(quad.Position.Y - quad.LocalScale.Y / 2, -0.03f, 0.03f);
    }

    [Fact]
    public void A_finger_lifted_before_any_floor_point_places_nothing_and_the_thumbnail_glides_back()
    {
        var ar = OpenInAR(Picture);
        // Taken before the drag, as the place the thumbnail must return to, both as its parent and
        // as its position on screen.
        var slot = ar.m_ContentThumbnail.Transform.Parent;
        // Up at the ceiling no point and no floor lies under the thumbnail.
        device.Look(0, 80);
        Host.StepFrames(3);
        DragThumbnailTo(ScreenCentre);
        Assert.False(ar.IsContentPointReady);
        // Gives the glide back time to finish; the position is compared only after that, to within
        // one unit.
        Host.StepSeconds(1.5f);
        Assert.Null(ar.PlacedContent);
        Assert.False(ar.IsPlacing);
        Assert.False(ar.m_ContentThumbnail.IsDraging);
        Assert.Same(slot, ar.m_ContentThumbnail.Transform.Parent);
        Assert.True(Vector3.Distance(slot.Position, ar.m_ContentThumbnail.Transform.Position) < 1f);
        // Unlike after a placement, the thumbnail's panel stays and the point cloud remains on, so
        // the user can try again.
        Assert.True(ar.panelDragableIcon.SceneObject.ActiveSelf);
        Assert.False(ar.m_ARPlacePointer.SceneObject.ActiveSelf);
        Assert.True(ARController.PointCloudActive);
    }

    [Fact]
    public void The_move_toggle_lets_the_content_follow_the_floor_under_the_centre_and_stops_it()
    {
        var ar = Place(Picture);
        var placed = ar.PlacedContent.Position;

        ar.togMoveContent.IsOn = true;
        Assert.True(ARController.PointCloudActive);
        // Turning by 40 degrees shifts the floor point under the centre well beyond the 0.3 asked
        // for below. On open floor, a device held 1.5 up and tilted 35 degrees down looks at a
        // point about 2.1 away, which the turn moves by about 1.5.
        device.Look(40, -35);
        Host.StepSeconds(1.5f);
        var followed = ar.PlacedContent.Position;
        Assert.True(Vector3.Distance(placed, followed) > 0.3f, $"the content stayed at {followed}");
        Assert.InRange(followed.Y, -0.03f, 0.03f);

        ar.togMoveContent.IsOn = false;
        Assert.False(ARController.PointCloudActive);
        device.Look(-20, -35);
        Host.StepSeconds(1f);
        // Compared exactly: once the toggle is off, turning the device must not move the content
        // at all.
        Assert.Equal(followed, ar.PlacedContent.Position);
    }

    [Fact]
    public void A_screenshot_is_previewed_saved_as_png_into_the_gallery_and_back_closes_the_preview()
    {
        var ar = Place(Picture);
        // Save without a screenshot does nothing.
        ar.btnSaveSS.OnClick.Invoke();
        Assert.False(Directory.Exists(Host.Gallery.PicturesAlbum));

        ar.btnScreenCap.OnClick.Invoke();
        Host.StepFrames(2);
        var shot = ar.Screenshot;
        Assert.True(shot);
        Assert.Equal((Host.Screen.Width, Host.Screen.Height), (shot.Width, shot.Height));
        // The preview shows the very texture that Screenshot holds, so its lifetime is tied to the
        // preview's.
        Assert.Same(shot, ar.imgScreenshot.Texture);
        Assert.True(ar.panelScreenshot.SceneObject.ActiveSelf);
        Assert.True(PageManager.HasOpenOverlay);

        // A second one replaces the first, which is freed.
        ar.btnScreenCap.OnClick.Invoke();
        Host.StepFrames(2);
        // A reference to an earlier screenshot is dead after the next capture, which is why the
        // variable is read again below.
        Assert.True(shot.IsDestroyed);
        shot = ar.Screenshot;

        long before = DateTime.UtcNow.ToFileTimeUtc();
        ar.btnSaveSS.OnClick.Invoke();
        // Exactly one file also proves that neither the early save nor the two captures wrote
        // anything by themselves.
        var file = Assert.Single(Directory.GetFiles(Host.Gallery.PicturesAlbum));
        Assert.Equal(Path.Combine(gallery, AppSettings.PRODUCT), Path.GetDirectoryName(file));
        Assert.EndsWith(".png", file);
        long stamp = long.Parse(Path.GetFileNameWithoutExtension(file));
        // The file is named after the UTC file time, a count of 100-nanosecond steps, so its
        // number must lie between a reading taken before the press and one taken after it.
        Assert.InRange(stamp, before, DateTime.UtcNow.ToFileTimeUtc());
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var rgba));
        Assert.Equal((shot.Width, shot.Height), (w, h));
        // PNG is lossless, so the decoded pixels must equal the screenshot's value for value.
        Assert.Equal(shot.Pixels, rgba);

        // Saving goes back once: the preview closes, the page stays.
        Host.StepSeconds(0.6f);
        Assert.False(ar.panelScreenshot.SceneObject.ActiveSelf);
        Assert.Equal(PageName.ARMode, PageManager.CurrentPage.name);
        Assert.NotNull(ar.PlacedContent);
    }

    [Fact]
    public void A_gallery_that_cannot_be_written_is_logged_and_the_preview_stays_with_its_picture()
    {
        var ar = Place(Picture);
        // A file where the album's folder would go.
        File.WriteAllText(Path.Combine(DataFolder, "not-a-folder"), "x");
        // The gallery's root is now an ordinary file, so no album folder can be created beneath it
        // and the save has to fail.
        Host.Gallery.Configure(AppSettings.PRODUCT, Path.Combine(DataFolder, "not-a-folder"));
        ar.btnScreenCap.OnClick.Invoke();
        Host.StepFrames(2);
        var shot = ar.Screenshot;

        ar.btnSaveSS.OnClick.Invoke();
        // As long as the successful save needs to close the preview, so a preview still open here
        // has really stayed.
        Host.StepSeconds(0.6f);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Gallery: could not save "));
        Assert.True(ar.panelScreenshot.SceneObject.ActiveSelf);
        Assert.True(ar.textSaveFailed.SceneObject.ActiveSelf);
        Assert.Equal(ARController.SAVE_FAILED_TEXT, ar.textSaveFailed.Text);
        Assert.Same(shot, ar.Screenshot);
        // The picture must survive the failure, because the open preview still shows it.
        Assert.False(shot.IsDestroyed);
        Assert.True(PageManager.HasOpenOverlay);
    }

    [Fact]
    public void Leaving_with_content_placed_destroys_it_clears_only_the_AR_page_and_a_new_visit_scans_again()
    {
        var ar = Place(Video);
        // The content, the pointer's mesh and the page are fetched before going back, since the
        // controller instance and the current page are different afterwards.
        var content = ar.PlacedContent.SceneObject;
        // Inactive children are included, as the pointer may be hidden at this time. Single fails
        // unless there is exactly one mesh.
        var pointerQuad = ar.m_ARPlacePointer.SceneObject.GetComponentsInChildren<MeshFilter>(true).Single().Mesh;
        var arPage = PageManager.CurrentPage;
        PageManager.GoBack();
        Host.StepUntil(() => !PageManager.IsLoading, "the list page", 200);
        Assert.True(content.IsDestroyed);
        Assert.True(pointerQuad.IsDestroyed);
        Assert.Null(ARController.Instance);
        Assert.Empty(arPage.data);
        // The list page keeps what its viewer saved, and shows the item again.
        Assert.Equal(PageName.PaintingList, PageManager.CurrentPage.name);
        Assert.NotNull(PageManager.CurrentPage.data[ObjectViewerPanel.VIEWING_DATA_KEY]);
        var panel = ObjectViewerPanel.Instance;
        Host.StepUntilWithin(() => panel.m_ViewingAsset != null && panel.IsLoadingDone, "the item shown again", 30);

        panel.btnViewInAR.OnClick.Invoke();
        Host.StepUntil(() => !PageManager.IsLoading, "the AR page", 200);
        var again = AR;
        // A new controller has to start from nothing: no content, no ready point, no bottom bar,
        // and the scan hint showing again.
        Assert.NotSame(ar, again);
        Host.StepFrames(3);
        Assert.Null(again.PlacedContent);
        Assert.False(again.IsContentPointReady);
        Assert.False(again.panelBottomBar.SceneObject.ActiveSelf);
        Assert.True(again.panelScanGround.SceneObject.ActiveSelf);
        Assert.True(ARController.PointCloudActive);
        ScanTheFloor();
    }

    [Fact]
    public void An_upper_case_mp4_extension_takes_the_image_driver()
    {
        // Viewing the item first brings its media in, so that the file read below exists.
        View(Picture);
        var picture = DataManager.GetAssetInfoByID<MediaInfo>(DataManager.GetHistoricalDataByID(Picture).asset_id);
        // Image bytes under a video type and an upper-case extension. The ImageDriver at the end
        // shows that neither the type nor an extension differing only in case leads to the video
        // driver, and the bytes are ones an image can load from.
        var shouting = Descriptor(new MediaInfo(), picture.ID, AssetType.Video, "MP4", File.ReadAllBytes(picture.AssetPath));
        var ar = OpenInAR(shouting);
        DragThumbnailTo(ScreenCentre);
        WaitUntilPlaced(ar);
        Assert.IsType<ImageDriver>(ar.PlacedContent.SceneObject.GetComponent<Driver>());
    }

    /// <summary>A descriptor of its own folder in the data folder, with the bytes as its file; the item's id keeps its title.</summary>
    private AssetInfo Descriptor(AssetInfo info, string id, AssetType type, string extension, byte[] bytes)
    {
        // The asset data and the folder are filled in before AssetPath is used to write the file.
        // The folder is made of id and extension, such as "broken-video-mp4", so descriptors with
        // different ids or extensions don't share one.
        info.asset = new AssetData { id = id, type = type, file = new FileData { extension = extension, hash = "h-" + extension, url = "" } };
        info.PathToID = Path.Combine(DataFolder, "bad", id + "-" + extension);
        Directory.CreateDirectory(info.PathToID);
        File.WriteAllBytes(info.AssetPath, bytes);
        return info;
    }

    public static TheoryData<string, string, string> BrokenContent => new()
    {
        // kind, extension, the log line that says why
        { "picture", "jpg", "=> Image content does not decode: " },
        { "video", "mp4", "=> Video Error: " },
        { "model", "glb", "=> Model Load Error: " },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Content_that_never_gets_ready_is_logged_places_nothing_and_takes_the_loading_screen_down(string kind, string extension, string log)
    {
        AssetInfo info = kind == "model" ? new Asset3DInfo() : new MediaInfo();
        var type = kind switch { "model" => AssetType.Model, "video" => AssetType.Video, _ => AssetType.Image };
        var asset = Descriptor(info, "broken-" + kind, type, extension, "this is not what it claims to be"u8.ToArray());
        var ar = OpenInAR(asset);
        DragThumbnailTo(ScreenCentre);
        // Time is not stopped here as it is in WaitUntilPlaced, so the screen's own limit can run
        // out and end the attempt. The log line and the end of placing may come in either order,
        // so both are awaited.
        Host.StepUntilWithin(() => !ar.IsPlacing && Host.Logs.Any(l => l.text.StartsWith(log)), "the failure", 20);
        Host.StepUntilWithin(() => ar.textDesc.Text == ARController.PLACE_FAILED_TEXT, "the quiet line", 20);
        Assert.Null(ar.PlacedContent);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        // The point cloud is off after a failed placement too, whereas a thumbnail let go over no
        // floor leaves it on.
        Assert.False(ARController.PointCloudActive);
        Assert.Equal(PageName.ARMode, PageManager.CurrentPage.name);
    }

    [Fact]
    public void Without_an_asset_a_poster_in_view_opens_its_item_once_and_the_bottom_bar_never_shows()
    {
        // Must be on before the page opens, and no page data is passed: without an asset the page
        // recognises posters instead of scanning the floor.
        device.PictureEnabled = true;
        PageManager.LoadPage(PageName.ARMode, true, null);
        Host.StepUntil(() => !PageManager.IsLoading, "the AR page", 200);
        var ar = AR;
        Host.StepUntil(() => ar.IsSceneReady && ARController.ImageTrackedActive, "recognition on", 60);
        Assert.False(ARController.PointCloudActive);
        Assert.False(ar.panelScanGround.SceneObject.ActiveSelf);

        // Face on to the item's poster on the left wall.
        device.GoTo(new Vector3(-1.9f, 1.5f, -0.8f), -90, 0, 0);
        var item = DataManager.GetHistoricalDataByID(Picture);
        string opened = ObjectViewerPanel.VIEW_ASSET_LOG + item.asset_id;
        Host.StepUntilWithin(() =>
        {
            // Checked inside the wait, so it runs at each poll and catches a bar that shows up
            // only briefly.
            Assert.False(ar.panelBottomBar.SceneObject.ActiveSelf);
            return ObjectViewerPanel.IsActive && ObjectViewerPanel.Instance.IsLoadingDone;
        }, "the recognised item open", 60);
        Assert.Equal(item.asset_id, ObjectViewerPanel.Instance.m_ViewingAsset.ID);
        Assert.False(ARController.ImageTrackedActive);

        // The poster stays in view: nothing more opens while the viewer is open.
        Host.StepFor(1.5);
        // Each opening logs this line, so exactly one match means that the poster still in view
        // did not open its item a second time.
        Assert.Single(Host.Logs, l => l.text == opened);
        Assert.False(ar.panelBottomBar.SceneObject.ActiveSelf);

        // Closed, recognition goes on.
        PageManager.GoBack();
        Host.StepFrames(2);
        Assert.Equal(PageName.ARMode, PageManager.CurrentPage.name);
        Assert.True(ARController.ImageTrackedActive);
    }
}
