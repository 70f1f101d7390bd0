/*
 * Runs content drivers for picture, video, audio, model and bundle through a simulated engine
 * host, to pin down when they become ready, what they put in the scene and what they log. The
 * constructor builds a scene with a main camera and the manager templates; a test then makes a
 * driver through DriverManager, gives it a path or a tracker record, calls Show and steps the
 * host. Loading spans several frames, so tests wait on isReady or on a log line before they
 * assert. DriverManager and ImageTrackerManager are reached through static members, so state
 * outlives a single driver, and Dispose tears down the host, tracker manager and folder after a
 * test.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR.Recognition;
using Engine.Bundles;
using Engine.Rendering;
using Orv.Library;
using Orv.Library.PageManage;
using Xunit;

namespace App.Tests;

/// <summary>The content drivers and their manager, against real pictures, an ffmpeg film, raw samples and bundles.</summary>
[Collection("App")]
public sealed class DriverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder and content left by one cannot be picked up by another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "drivers-" + Guid.NewGuid().ToString("N"));
    private readonly AppTestHost host = new();
    private readonly Camera camera;

    /// <summary>
    /// The order matters: settings and the temporary folder are in place before any manager exists,
    /// and the scene is loaded and stepped before Camera.Main is read. The managers come last and
    /// get a step of their own, so they have started by the time a test asks for a driver.
    /// </summary>
    public DriverTests()
    {
        Directory.CreateDirectory(data);
        ImageTrackerManager.ResetForTests();
        TrackerServiceSettings.Configure(data, "127.0.0.1", 1, "", 0, "k");
        host.TemporaryFolder = data;
        host.Scenes.Register("AR", () =>
        {
            var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
            eye.AddComponent<Camera>();
        });
        host.Scenes.Load("AR");
        host.Step();
        camera = Camera.Main;
        foreach (var template in new[] { BuiltInResources.PAGE_MANAGER_TEMPLATE, BuiltInResources.IMAGE_TRACKER_MANAGER_TEMPLATE, BuiltInResources.DRIVER_MANAGER_TEMPLATE })
            SceneObject.Instantiate(host.Resources.Load<SceneObject>(template));
        host.Step();
    }

    /// <summary>
    /// The host goes first so that its objects are down before their files are deleted. An
    /// IOException from the delete is swallowed, so a file still held open leaves a folder behind
    /// in the temp directory rather than failing a test that passed.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        ImageTrackerManager.ResetForTests();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Matches the whole text of a log line. Tests whose message has a variable tail, such as an
    /// exception text, search with StartsWith instead.
    /// </summary>
    private bool Logged(string text) => host.Logs.Any(l => l.text == text);

    /// <summary>
    /// The name may hold a subfolder, as in "frames/b.png", which is why the parent of the path is
    /// created and not just the data folder.
    /// </summary>
    private string FileOf(string name, byte[] bytes)
    {
        var path = Path.Combine(data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Four bytes a pixel: the first takes the red value and the other three are 255, so the
    /// picture is one flat opaque colour. A 4x2 picture is 32 bytes before encoding.
    /// </summary>
    private static byte[] Png(int width, int height, byte red = 200) =>
        ImageCodec.EncodePng(width, height, Enumerable.Range(0, width * height * 4).Select(i => i % 4 == 0 ? red : (byte)255).ToArray());

    /// <summary>
    /// Creates the content directory but no content file, so a test can write straight to
    /// GetContentPath. A record used without such a write stands for a tracker whose content is
    /// missing, as "4" and "11" do.
    /// </summary>
    private ImageTrackerInfo Record(string id, DriverType type, TrackingType tracking = TrackingType.KeepWhenLost, string ext = "")
    {
        var record = new ImageTrackerInfo { trackerID = id, driverType = type, tracking = (int)tracking, contentExt = ext, title = "t" };
        Directory.CreateDirectory(record.GetContentDirectory());
        return record;
    }

    /// <summary>
    /// IsType demands the exact class, so a T that does not match the kind fails here and not later
    /// in the test. The call also makes the new driver the manager's loaded one.
    /// </summary>
    private static T Make<T>(DriverType type) where T : Driver => Assert.IsType<T>(DriverManager.CreateEmptyDriver(type));

    /// <summary>A 64x48 film of 20 frames made by ffmpeg.</summary>
    private string Film(string path)
    {
        // Needs an ffmpeg with libx264 on the path. The container is named with "-f mp4" because
        // the tracker test passes a path without an extension, from which ffmpeg could not tell
        // the format. Two seconds at 10 frames a second give the 20 frames.
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-t", "2", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-f", "mp4", path })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        ffmpeg.WaitForExit();
        // Checked here so that a failed encoding is reported as such and not mistaken for a driver
        // that does not load.
        Assert.Equal(0, ffmpeg.ExitCode);
        return path;
    }

    [Fact]
    public void The_manager_keeps_inactive_templates_and_clones_each_kind_into_the_scene_at_the_origin()
    {
        // The manager sits in the persistent scene, not in "AR". It is looked up by prefix because
        // an instantiated object carries a "(Clone)" suffix, and Single also proves that there is
        // just one.
        var manager = host.Scenes.PersistentScene.RootObjects.Single(o => o.Name.StartsWith("DriverManager")).GetComponent<DriverManager>();
        Assert.All(manager.drivers, d => Assert.False(d.SceneObject.ActiveSelf));
        Assert.Equal([DriverType.Image, DriverType.Video, DriverType.Audio, DriverType.Model, DriverType.Bundle], manager.drivers.Select(d => d.type));
        Assert.Equal("", DriverManager.GetLoadedDriverTrackerID());
        Assert.False(DriverManager.IsDriverContentVisible());

        (DriverType type, Type kind)[] kinds =
            [(DriverType.Image, typeof(ImageDriver)), (DriverType.Video, typeof(VideoDriver)), (DriverType.Audio, typeof(AudioDriver)),
             (DriverType.Model, typeof(ModelDriver)), (DriverType.Bundle, typeof(BundleDriver))];
        foreach (var (type, kind) in kinds)
        {
            // Drivers from earlier rounds are not destroyed by the test, so the last assertion of
            // the round shows that the newest driver replaces the previous one as the loaded one.
            var driver = DriverManager.CreateEmptyDriver(type);
            Assert.IsType(kind, driver);
            Assert.Equal(type, driver.type);
            Assert.True(driver.SceneObject.ActiveInHierarchy);
            Assert.Same(host.Scenes.ActiveScene, driver.SceneObject.Scene);
            Assert.Null(driver.Transform.Parent);
            Assert.Equal(Vector3.Zero, driver.Transform.Position);
            Assert.Same(driver, DriverManager.GetLoadedDriver());
        }

        // A second manager gives way to the first.
        var second = SceneObject.Instantiate(host.Resources.Load<SceneObject>(BuiltInResources.DRIVER_MANAGER_TEMPLATE));
        host.Step();
        Assert.True(second.IsDestroyed);

        var record = Record("3", DriverType.Audio);
        // Preloading hands over the record alone, without a tracked image and without initialising
        // a driver; the manager gives back the same instance, not a copy.
        DriverManager.PreloadImageTrackerInfo(null, record);
        Assert.Same(record, DriverManager.GetLoadedImageTrackerInfo());
    }

    [Fact]
    public void A_picture_shows_one_frame_after_ready_and_the_latch_keeps_it_shown_after_hide()
    {
        var driver = Make<ImageDriver>(DriverType.Image);
        driver.SetAssetFilePath(FileOf("picture.png", Png(1000, 500)));
        driver.Show();
        host.StepUntilWithin(() => driver.isReady, "the picture");
        Assert.Equal(new Vector2(1000, 500), driver.size);
        Assert.Equal(new Vector3(1000, 500, 1), driver.quad.LocalScale);
        var texture = driver.quad.SceneObject.GetComponent<MeshRenderer>().Material.MainTexture;
        Assert.Equal((1000, 500), (texture.Width, texture.Height));
        // The driver must own its material. If it shared the template's, setting a texture on one
        // driver would show on later clones as well.
        Assert.NotSame(host.Resources.Load<SceneObject>(BuiltInResources.DRIVER_MANAGER_TEMPLATE).GetComponentInChildren<ImageDriver>(true)
            .quad.SceneObject.GetComponent<MeshRenderer>().Material, driver.quad.SceneObject.GetComponent<MeshRenderer>().Material);

        // Ready does not yet mean shown: the content is still inactive on the frame that sets
        // isReady. One step later isVisible is true, and after the second step the content is
        // active.
        Assert.False(driver.content.SceneObject.ActiveSelf);
        host.Step(); // isVisible follows isReady, the latch takes it
        Assert.True(driver.isVisible);
        host.Step();
        Assert.True(driver.content.SceneObject.ActiveSelf);
        Assert.True(DriverManager.IsDriverContentVisible());

        // A single picture never changes.
        host.StepSeconds(1);
        Assert.Equal(0, driver.FrameIndex);
        // With an infinite frame time the elapsed time can never reach the next change, so one
        // picture needs no special case in the playback.
        Assert.True(float.IsPositiveInfinity(driver.m_FrameDeltaTime));

        // Hide clears isReady, yet the content stays active after three more frames, since the
        // latch is not undone by losing readiness.
        driver.Hide();
        host.StepFrames(3);
        Assert.False(driver.isReady);
        Assert.True(driver.content.SceneObject.ActiveSelf);

        // The list is copied before the driver goes, so the check holds the frames themselves and
        // does not depend on what the driver does with its own collection. Destroying the driver
        // has to release the frames it loaded.
        var frames = driver.Frames.ToList();
        EngineObject.Destroy(driver.SceneObject);
        host.Step();
        Assert.All(frames, f => Assert.True(f.IsDestroyed));
    }

    [Fact]
    public void A_folder_plays_its_frames_in_ordinal_name_order_every_tenth_of_a_second()
    {
        // Widths tell the frames apart; ordinal order puts upper case first.
        FileOf("frames/b.png", Png(30, 10));
        FileOf("frames/C.png", Png(10, 10));
        FileOf("frames/a.png", Png(20, 10));
        var driver = Make<ImageDriver>(DriverType.Image);
        driver.assetFilePath = Path.Combine(data, "frames");
        driver.Show();
        host.StepUntilWithin(() => driver.isReady, "the frames");
        Assert.Equal([10, 20, 30], driver.Frames.Select(f => f.Width));
        Assert.Equal(new Vector2(10, 10), driver.size);

        // Notes each change of frame together with the step at which it was first seen. Forty
        // steps at about six per picture are enough to go once round and back to index 0.
        var seen = new List<(int index, int frame)>();
        for (int frame = 0; frame < 40; frame++)
        {
            if (seen.Count == 0 || seen[^1].index != driver.FrameIndex) seen.Add((driver.FrameIndex, frame));
            host.Step();
        }
        Assert.Equal([0, 1, 2, 0], seen.Take(4).Select(s => s.index));
        // 0.1 s at 60 frames a second, give or take the frame that crosses it.
        Assert.All(seen.Skip(1).Zip(seen.Skip(2)), pair => Assert.InRange(pair.Second.frame - pair.First.frame, 6, 7));
    }

    [Fact]
    public void Pictures_that_do_not_decode_or_are_missing_leave_the_driver_not_ready_with_a_log_line()
    {
        var bad = Make<ImageDriver>(DriverType.Image);
        bad.assetFilePath = FileOf("bad.png", "not a picture"u8.ToArray());
        bad.Show();
        var missing = Make<ImageDriver>(DriverType.Image);
        missing.assetFilePath = Path.Combine(data, "nowhere.png");
        missing.Show();
        host.StepUntilWithin(() => Logged("=> Image content does not decode: " + bad.assetFilePath), "the log line");
        // The extra frames give a wrong, late isReady the chance to appear before the assertions
        // look for it.
        host.StepFrames(5);
        Assert.False(bad.isReady);
        Assert.False(missing.isReady);
        Assert.False(bad.content.SceneObject.ActiveSelf);
        Assert.True(Logged("=> Image content is not available: " + missing.assetFilePath));
    }

    [Fact]
    public void A_tracker_video_gains_its_extension_on_first_showing_and_is_found_by_it_the_next_time()
    {
        var record = Record("7", DriverType.Video, TrackingType.KeepWhenLost, ".mp4");
        string content = Film(record.GetContentPath());
        Assert.EndsWith(Path.Combine("trackers", "7", "content", "Video"), content);
        // Three bytes are no film, so the driver can only become ready below if the real file has
        // taken this one's place.
        File.WriteAllBytes(content + ".mp4", [1, 2, 3]); // a stale copy the rename replaces

        // In the first round the film lies under the name without an extension and the driver
        // renames it. In the second only the ".mp4" name exists, and the driver must find that by
        // itself. The assertions are the same for both.
        foreach (var showing in new[] { "first", "second" })
        {
            var driver = Make<VideoDriver>(DriverType.Video);
            driver.Initialize(null, record);
            driver.Show();
            host.StepUntilWithin(() => driver.isReady, showing + " showing", 20);
            Assert.False(File.Exists(content));
            Assert.True(File.Exists(content + ".mp4"));
            Assert.Equal(content + ".mp4", driver.VideoPlayer.Url);
            Assert.Equal(new Vector2(64, 48), driver.size);
            Assert.Equal(new Vector3(64, 48, 1), driver.quad.LocalScale);
            // A frame past the first has been reached by the time the driver is ready, though
            // playing is only expected once it is visible, hence the wait on the next line.
            Assert.True(driver.VideoPlayer.Frame > 0);
            host.StepUntilWithin(() => driver.VideoPlayer.IsPlaying, "playing once visible");
            // Playback must stop within Hide itself: no step comes between the call and the check.
            driver.Hide();
            Assert.False(driver.VideoPlayer.IsPlaying);
            EngineObject.Destroy(driver.SceneObject);
            host.Step();
        }
    }

    [Fact]
    public void A_video_that_does_not_decode_never_becomes_ready_and_is_logged()
    {
        var driver = Make<VideoDriver>(DriverType.Video);
        driver.assetFilePath = FileOf("broken.mp4", "no film here"u8.ToArray());
        driver.Show();
        host.StepUntilWithin(() => host.Logs.Any(l => l.text.StartsWith("=> Video Error: ")), "the error", 20);
        // An error is logged first and the driver watched for five more frames, so a readiness
        // that arrives after the error would be caught.
        host.StepFrames(5);
        Assert.False(driver.isReady);
    }

    [Fact]
    public void Audio_plays_raw_float_samples_and_a_missing_file_is_logged_and_plays_nothing()
    {
        var record = Record("3", DriverType.Audio, TrackingType.KeepWhenLost);
        // The file is bare 32-bit floats with no header, so the sample count is the byte length
        // over four: 17640 bytes give the 4410 samples asserted below.
        var samples = new byte[4 * 4410];
        for (int i = 0; i < 4410; i++) BitConverter.TryWriteBytes(samples.AsSpan(i * 4), MathF.Sin(i * 0.06f) * 0.5f);
        File.WriteAllBytes(record.GetContentPath(), samples);
        var driver = Make<AudioDriver>(DriverType.Audio);
        driver.Initialize(null, record);
        // True although the record asks for KeepWhenLost, so for audio the lock does not come from
        // the tracking mode.
        Assert.True(driver.LockFullScreen);
        driver.Show();
        host.StepUntilWithin(() => driver.isReady, "the sound");
        Assert.Equal(4410, driver.audioSource.Clip.Samples);
        Assert.True(Logged("=> Play auido clip!"));
        host.Step();
        Assert.True(driver.audioSource.IsPlaying);
        var clip = driver.audioSource.Clip;
        driver.Hide();
        // Hide destroys the clip and clears the source at once, without a step between, so a
        // hidden driver holds no sample data.
        Assert.True(clip.IsDestroyed);
        Assert.Null(driver.audioSource.Clip);

        // Unlike a missing picture or bundle, a missing sound still makes the driver ready; only
        // the clip stays null and the error is logged. Code that waits on isReady therefore cannot
        // take it as proof of sound.
        var silent = Make<AudioDriver>(DriverType.Audio);
        silent.Initialize(null, Record("4", DriverType.Audio));
        silent.Show();
        host.StepUntilWithin(() => silent.isReady, "the missing sound");
        Assert.Null(silent.audioSource.Clip);
        Assert.Contains(host.Logs, l => l.text.StartsWith("=> Audio Error: "));
    }

    /// <summary>
    /// Builds a bundle in which the templates share one picture. The scale of 5 differs from what
    /// the driver sets, so a scale left as packed would show up, and the child canvas is there to
    /// check that a camera is assigned below the root.
    /// </summary>
    private static byte[] Bundle(params (string name, string tag)[] templates)
    {
        var writer = new AssetBundleWriter("content").AddFile("p.png", Png(4, 2));
        foreach (var (name, tag) in templates)
            writer.AddObject(new BundleObject
            {
                Name = name, Tag = tag, Scale = [5, 5, 5], Components = [new PictureComponent { File = "p.png" }],
                Children = [new BundleObject { Name = "Caption", Rect = new BundleRect(), Components = [new CanvasComponent()] }],
            });
        return writer.ToArray();
    }

    [Fact]
    public void A_bundle_clones_every_player_template_under_the_content_at_a_tenth_of_its_size()
    {
        var record = Record("5", DriverType.Bundle, TrackingType.FullScreenWhenLost);
        File.WriteAllBytes(record.GetContentPath(), Bundle(("One", "Player"), ("Other", "Untagged"), ("Two", "Player")));
        var driver = Make<BundleDriver>(DriverType.Bundle);
        driver.Initialize(null, record);
        driver.Show();
        host.StepUntilWithin(() => driver.isReady, "the bundle");
        // "Other" lies between the two players and is left out, which shows that the tag decides
        // and that the bundle's order is kept.
        Assert.Equal(["One(Clone)", "Two(Clone)"], driver.content.Children.Select(c => c.SceneObject.Name));
        Assert.All(driver.content.Children, c =>
        {
            // The scale is set, not multiplied: the packed 5 would otherwise give 0.5.
            Assert.Equal(new Vector3(0.1f), c.LocalScale);
            Assert.Equal(Vector3.Zero, c.LocalPosition);
            Assert.False(c.SceneObject.GetComponent<MeshRenderer>().Material.MainTexture.IsDestroyed);
            // The argument true makes the search take in inactive objects too, so the canvas is
            // found whether or not the content is showing yet.
            Assert.Same(camera, c.SceneObject.GetComponentInChildren<Engine.UI.Canvas>(true).WorldCamera);
        });
        host.Step();
        Assert.True(Logged("BundleDriver Loaded!"));
        Assert.True(Logged("=> DRIVER: Bundle has loaded!"));
    }

    [Fact]
    public void Bundles_missing_without_a_player_or_damaged_leave_the_driver_not_ready_and_nothing_in_the_scene()
    {
        // Three stages of failure: null bytes mean that no file is written, "12" opens but holds
        // no Player template, and "13" is cut off after 200 bytes. The log texts differ, so a line
        // left by an earlier case cannot end the wait of a later one.
        var cases = new (string id, byte[] bytes, string log)[]
        {
            ("11", null, "=> Content file is not available!"),
            ("12", Bundle(("Lonely", "Untagged")), "=> Connot find Player Tag!"),
            ("13", Bundle(("One", "Player"))[..200], "Asset bundle refused: "),
        };
        foreach (var (id, bytes, log) in cases)
        {
            var record = Record(id, DriverType.Bundle);
            if (bytes != null) File.WriteAllBytes(record.GetContentPath(), bytes);
            var driver = Make<BundleDriver>(DriverType.Bundle);
            driver.Initialize(null, record);
            // Counted after the driver is made, so the driver itself is included and any rise must
            // come from objects the failed load left at the root of the scene.
            int roots = host.Scenes.ActiveScene.RootObjects.Count;
            driver.Show();
            host.StepUntilWithin(() => host.Logs.Any(l => l.text.StartsWith(log)), log);
            host.StepFrames(3);
            Assert.False(driver.isReady);
            Assert.Equal(0, driver.content.ChildCount);
            Assert.Equal(roots, host.Scenes.ActiveScene.RootObjects.Count);
        }
    }

    [Fact]
    public void A_model_tracker_shows_its_model_fitted_and_centred_and_a_broken_one_nothing()
    {
        var record = Record("15", DriverType.Model, ext: ".glb");
        File.Copy(Path.Combine(Quillon.DevServer.Generator.SampleCatalogue.DefaultFolder(), "files", "models", "Elephant.glb"), record.GetContentPath());
        var driver = Make<ModelDriver>(DriverType.Model);
        driver.Initialize(null, record);
        driver.Show();
        driver.Show(); // a second showing builds nothing more
        host.StepUntilWithin(() => driver.isReady, "the model");
        host.StepFrames(2);
        Assert.True(driver.content.SceneObject.ActiveInHierarchy);
        // Single covers the doubled Show: a second build would leave two children here.
        var model = Assert.Single(driver.content.Children);
        Assert.True(Renderer.TryGetBounds(model.SceneObject, out var bounds));
        // The model is scaled by its longest side, so that side equals CONTENT_SIZE to three
        // decimals and the other two are no longer. The next check puts the middle of the bounds,
        // not the model's own origin, at the content's position.
        Assert.Equal(ModelDriver.CONTENT_SIZE, MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z)), 3);
        Assert.True(Vector3.Distance(driver.content.Position, bounds.Center) < 1e-3f, $"the middle is at {bounds.Center}, the content at {driver.content.Position}");

        var broken = Record("16", DriverType.Model, ext: ".glb");
        // The bytes start with the four-letter mark of a binary glTF file, so the mark alone does
        // not give the file away; what follows is not a valid header.
        File.WriteAllBytes(broken.GetContentPath(), "glTF and nothing of a model"u8.ToArray());
        var other = Make<ModelDriver>(DriverType.Model);
        other.Initialize(null, broken);
        other.Show();
        host.StepUntilWithin(() => host.Logs.Any(l => l.text.StartsWith("=> Model Load Error: 16: ")), "the refusal");
        host.StepFrames(3);
        Assert.False(other.isReady);
        Assert.Equal(0, other.content.ChildCount);
    }

    [Theory]
    [InlineData(2f, 0.1f, 2f)] // a plate: its face to the viewer, not its edge
    [InlineData(0.1f, 2f, 1f)] // thin across: turned to face out
    [InlineData(1f, 2f, 0.1f)] // already thin along the normal: left upright
    public void A_models_thinnest_side_lies_along_the_posters_normal(float x, float y, float z)
    {
        // Turns the box's dimensions by the rotation and drops the signs, since a quarter turn can
        // make a side negative. For (2, 0.1, 2) the 0.1 has to move from Y to Z.
        var size = Vector3.Abs(Vector3.Transform(new Vector3(x, y, z), ModelDriver.FaceOut(new Vector3(x, y, z))));
        Assert.Equal(MathF.Min(x, MathF.Min(y, z)), size.Z, 4);
        // When Z is already the thinnest side, ties included, no turn at all is allowed; another
        // rotation could also keep Z thin but would tip the model over.
        if (z <= x && z <= y) Assert.Equal(Quaternion.Identity, ModelDriver.FaceOut(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_bundle_driver_destroyed_while_loading_leaves_no_unpacked_files()
    {
        string unpacked = Path.Combine(data, AssetBundle.UNPACK_FOLDER);
        var record = Record("14", DriverType.Bundle);
        File.WriteAllBytes(record.GetContentPath(), Bundle(("One", "Player")));
        var driver = Make<BundleDriver>(DriverType.Bundle);
        driver.Initialize(null, record);
        driver.Show();
        // The task is taken while the driver is still alive, and the driver is destroyed before
        // the host steps again. The load is then expected to run to its end without fault, not to
        // be cancelled.
        var loading = driver.Loading;
        EngineObject.Destroy(driver.SceneObject);
        host.Step();
        host.StepUntilWithin(() => loading.IsCompleted, "the load");
        Assert.True(loading.IsCompletedSuccessfully);
        // Unpacked before the load completed; gone once the late unload has run.
        host.StepUntilWithin(() => Directory.GetDirectories(unpacked).Length == 0, "the unpacked files to go");
        Assert.Contains(host.Logs, l => l.text == "=> DRIVER: Bundle has loaded!");
    }

    [Fact]
    public void Initialize_places_each_kind_before_the_camera_and_follows_the_tracking_mode()
    {
        camera.Transform.Position = new Vector3(1, 1.5f, 0);
        // The camera is both turned by a quarter and pitched by 0.3, so that a driver following
        // the heading only can be told from one that copies the full rotation.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0.3f, 0);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Vector3 Ahead(float d) => camera.Transform.Position + d * camera.Transform.Forward;

        var floor = Make<ImageDriver>(DriverType.Image);
        // With neither image nor record the driver falls back to standing 0.6 ahead along the
        // view, pitch included, but upright. The content scale of 0.0006 turns pixels into scene
        // units: a picture 1000 wide becomes 0.6.
        floor.Initialize(null, null);
        AssertNear(Ahead(0.6f), floor.Transform.Position);
        AssertNear(heading, floor.Transform.Rotation);
        Assert.Equal(new Vector3(0.0006f), floor.content.LocalScale);
        Assert.True(floor.isVisible);
        Assert.True(floor.KeepWhenLost);
        Assert.True(Logged("=> DRIVER: Image has loaded!"));

        var full = Make<VideoDriver>(DriverType.Video);
        // Full screen differs on each count: nearer at 0.1, turned with the camera's pitch,
        // unscaled, and not visible at first.
        full.Initialize(null, Record("2", DriverType.Video, TrackingType.FullScreenWhenLost));
        AssertNear(Ahead(0.1f), full.Transform.Position);
        AssertNear(camera.Transform.Rotation, full.Transform.Rotation);
        Assert.Equal(Vector3.One, full.content.LocalScale);
        Assert.False(full.isVisible);
        Assert.Equal("2", full.TrackerID);

        var bundle = Make<BundleDriver>(DriverType.Bundle);
        bundle.Initialize(null, Record("5", DriverType.Bundle));
        AssertNear(Ahead(0.6f), bundle.Transform.Position);
        var manipulator = host.Scenes.PersistentScene.RootObjects.Single(o => o.Name.StartsWith("DriverManager")).GetComponent<ObjectManipulator>();
        // The manipulator is handed the parent of the content, so moving or scaling by hand leaves
        // the content's own scale alone.
        Assert.Same(manipulator.Target, bundle.content.Parent);
        Assert.Equal("5", DriverManager.GetLoadedDriverTrackerID());

        var marked = Make<ImageDriver>(DriverType.Image);
        // A scale that is plainly wrong beforehand, to show that the tracking update resets it to
        // one. The update goes through the manager and reaches this driver because it was the last
        // one made.
        marked.Transform.LocalScale = new Vector3(3);
        var image = TrackedImage(0.2f, 0.3f);
        DriverManager.UpdateLoadedDriverARInfo(image);
        Assert.Same(image, marked.ARTrackedImage);
        AssertNear(Ahead(0.5f), marked.Transform.Position);
        AssertNear(heading, marked.Transform.Rotation);
        Assert.Equal(Vector3.One, marked.Transform.LocalScale);
        Assert.True(marked.IsTracking);
    }

    private ArTrackedImage TrackedImage(float width, float height)
    {
        var image = new SceneObject("Tracked Image").AddComponent<ArTrackedImage>();
        // Set by reflection, which also reaches a setter that is not public; nameof keeps the
        // lookup in step with a rename.
        typeof(ArTrackedImage).GetProperty(nameof(ArTrackedImage.Size))!.SetValue(image, new Vector2(width, height));
        return image;
    }

    /// <summary>
    /// The marker is 0.2 by 0.3 and the content takes the smaller of the two ratios. For 1000x500
    /// that is min(0.2/1000, 0.3/500) = 0.0002, giving 0.2 by 0.1; for 500x1000 it is 0.0003,
    /// giving 0.15 by 0.3. The depth scale ends at 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 0.2f, 0.1f)]
    [InlineData(500, 1000, 0.15f, 0.3f)]
    [InlineData(300, 300, 0.2f, 0.2f)]
    public void SnapQuadToMarker_keeps_the_marker_side_that_bounds_the_content(float width, float height, float x, float y)
    {
        var driver = Make<ImageDriver>(DriverType.Image);
        driver.Initialize(TrackedImage(0.2f, 0.3f), null);
        driver.SnapQuadToMarker(driver.quad, width, height);
        AssertNear(new Vector3(x, y, 0), driver.quad.LocalScale);
    }

    [Theory]
    // 1600x900 upright on a 1080x2340 screen: (W, 9/16 W).
    [InlineData(1080, 2340, false, 1600, 900, 1f, 0.5625f)]
    // Taller than the screen's shape while upright: the height spans W, like the sideways case.
    [InlineData(1080, 2340, false, 500, 2000, 0.25f, 1f)]
    // A wide window held upright, the quad between its shape and square: W wide.
    [InlineData(960, 540, false, 1600, 1000, 1f, 0.625f)]
    // Sideways, r <= b <= 1: (b W, b² W).
    [InlineData(2340, 1080, true, 1600, 900, 0.5625f, 0.31640625f)]
    // Sideways, taller than wide: (s W, W).
    [InlineData(2340, 1080, true, 900, 1600, 0.5625f, 1f)]
    public void SnapQuadToScreen_fits_the_quad_to_the_screen_width_at_the_distance(int screenWidth, int screenHeight, bool sideways,
        float quadWidth, float quadHeight, float xOfW, float yOfW)
    {
        host.Screen.SetSize(screenWidth, screenHeight);
        // The device utilities have to be in the scene, and a step has to pass after the size and
        // orientation are set, before the snap sees the turn.
        var utilities = SceneObject.Instantiate(host.Resources.Load<SceneObject>(BuiltInResources.DEVICE_UTILITIES_TEMPLATE));
        host.Device.SimulatedOrientation = sideways ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
        host.Step();
        try
        {
            var driver = Make<ImageDriver>(DriverType.Image);
            // The scale is input as well as output: the snap reads the quad's shape from it and
            // then overwrites it. The odd position is there to show that it is put back to zero.
            driver.quad.LocalScale = new Vector3(quadWidth, quadHeight, 1);
            driver.quad.LocalPosition = new Vector3(3, 4, 5);
            const float distance = 2f;
            DriverManager.SnapQuadToScreen(driver.quad, distance);
            // W is the width the camera sees at that distance: the visible height, 2 d tan(fov/2),
            // times the screen's aspect. With a 60 degree field of view on 1080x2340 it would be
            // 2.309 * 0.4615, about 1.066.
            float w = 2 * distance * MathF.Tan(camera.FieldOfView / 2 * MathF.PI / 180) * screenWidth / screenHeight;
            AssertNear(new Vector3(xOfW * w, yOfW * w, 1), driver.quad.LocalScale, 1e-3f);
            Assert.Equal(Vector3.Zero, driver.quad.LocalPosition);
        }
        finally
        {
            // The turn is class-wide: leave the device upright for the next test.
            host.Device.SimulatedOrientation = DeviceOrientation.Portrait;
            // The step has to come before the utilities are destroyed, as they are what passes the
            // turn on. DestroyImmediate is used because no further step follows to carry out a
            // deferred destroy.
            host.Step();
            EngineObject.DestroyImmediate(utilities);
        }
    }

    /// <summary>
    /// The tolerance bounds the length of the difference, not each axis. The screen test passes a
    /// wider one because its values are larger.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.9999 lets through an angle of about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
