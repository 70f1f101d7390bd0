/*
 * Tests how URLImage fetches, shows and drops thumbnails, then the sprite, child-clearing and
 * screenshot helpers. The first tests use the development server and the thumbnail folder. The
 * later image tests replace the static URLImage.ThumbnailSource through HoldAnswers, so they can
 * answer requests late, in reverse order or with a failure. Destroyed objects are checked after a
 * host step, because destruction shows once a frame has run. The second class needs no server and
 * creates its own host for each test.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orv.Scripts;
using Orv.Scripts.Network;
using Orv.ZUZore;
using SymmetricKeyEncryption;
using Xunit;

namespace App.Tests;

/// <summary>The remote image against the development server and the device's thumbnail folder.</summary>
[Collection("App")]
public sealed class RemoteImageTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    public RemoteImageTests(DevServerFixture server) : base(server) { }

    public override void Dispose()
    {
        // ThumbnailSource is static, so a replacement made by HoldAnswers would outlive the test
        // and leave later ones without real thumbnails.
        URLImage.ThumbnailSource = DataManager.GetThumbnailByFileData;
        base.Dispose();
    }

    private byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Server.FilesFolder, name));

    private (URLImage loader, Image target) NewLoader(string url = "")
    {
        var obj = SceneObject.CreateUi("Thumbnail", new SceneObject("Canvas", null, isUi: true).Transform);
        obj.Transform.Parent.SceneObject.AddComponent<Canvas>();
        // The object stays inactive while its components are added and filled, so the loader first
        // wakes with its target and address already set. Activating it earlier could start it with
        // neither.
        obj.SetActive(false);
        var target = obj.AddComponent<Image>();
        var loader = obj.AddComponent<URLImage>();
        loader.target = target;
        loader.url = url;
        obj.SetActive(true);
        return (loader, target);
    }

    /// <summary>Answers thumbnail requests by hand, in whatever order a test chooses.</summary>
    private List<(FileData file, Action<string, Texture2D> answer)> HoldAnswers()
    {
        var pending = new List<(FileData, Action<string, Texture2D>)>();
        // Must be in place before the load under test. Requests are kept in the order made, so
        // pending[0] belongs to the first load, and nothing is answered until the test calls the
        // stored callback.
        URLImage.ThumbnailSource = (file, answer) => pending.Add((file, answer));
        return pending;
    }

    [Fact]
    public void A_thumbnail_on_the_device_is_shown_without_a_request()
    {
        // A thumbnail is stored under its hash, without an extension. The record's address names a
        // file the server lacks, so a picture can come only from this folder.
        File.WriteAllBytes(Path.Combine(DataManager.THMN_PATH, "drum"), Shipped("thumb-bronze-drum.jpg"));
        var (loader, target) = NewLoader();
        loader.Load(new FileData { extension = "jpg", url = Server.FileUrl("no-such-file.jpg"), hash = "drum" });
        // Both fields are checked before any step: Load records them at once, ahead of the
        // picture.
        Assert.Equal("drum", loader.hash);
        Assert.Equal(Server.FileUrl("no-such-file.jpg"), loader.url);
        Host.StepUntilWithin(() => target.Sprite != null, "the picture");
        var texture = target.Sprite.Texture;
        Assert.True(texture.Width > 2);
        Assert.Equal(new Rect(0, 0, texture.Width, texture.Height), target.Sprite.Region);
        // The request log proves that the server was not even asked.
        Assert.Empty(Server.Server.RecentRequests);
    }

    [Fact]
    public void A_missing_thumbnail_is_downloaded_then_shown_and_fitted()
    {
        var (loader, target) = NewLoader();
        var fitter = target.SceneObject.AddComponent<AspectRatioFitter>();
        // Added beside the AspectRatioFitter so that the picture's proportions are passed on to it
        // when the sprite arrives.
        target.SceneObject.AddComponent<ImageFitter>();
        loader.Load(new FileData { extension = "png", url = Server.FileUrl("thumb-fingernail-dance.png"), hash = "dance" });
        Host.StepUntilWithin(() => target.Sprite != null, "the picture");
        var t = target.Sprite.Texture;
        // The cast avoids integer division: a 300 by 200 picture must give 1.5, not 1.
        Assert.Equal(t.Width / (float)t.Height, fitter.AspectRatio, 3);
        Assert.True(File.Exists(Path.Combine(DataManager.THMN_PATH, "dance")));
        // Repeated requests would pass; a request for any other path would not.
        Assert.All(Server.Server.RecentRequests, r => Assert.Equal("/files/thumb-fingernail-dance.png", r.Path));
    }

    [Fact]
    public void An_address_set_in_the_editor_loads_on_the_first_frame_under_its_md5()
    {
        var url = Server.FileUrl("thumb-bosang-umbrella.jpg");
        // Load is never called here: an address present when the object wakes is enough to start
        // the download.
        var (loader, target) = NewLoader(url);
        Host.StepUntilWithin(() => target.Sprite != null, "the picture");
        // With no hash supplied, the MD5 of the whole address becomes both the loader's hash and
        // the file name on the device.
        var md5 = AesOperation.CreateMD5(url);
        Assert.Equal(md5, loader.hash);
        Assert.True(File.Exists(Path.Combine(DataManager.THMN_PATH, md5)));
    }

    [Fact]
    public void An_address_only_load_builds_a_valid_record_with_an_extension_from_the_path()
    {
        var pending = HoldAnswers();
        var (loader, _) = NewLoader();
        // The extension comes from the path alone, in lower case: Drum.PNG?size=2 gives png. The
        // hash still covers the whole address, query included.
        loader.Load("https://cdn.example.org/pics/Drum.PNG?size=2", "");
        loader.Load("https://cdn.example.org/pics/drum", "given-hash");
        // The text after the dot holds an escaped slash, so it is not taken as an extension and
        // jpg is used, as for the address with no extension.
        loader.Load("https://cdn.example.org/pics/bad.p%2Fng", "");
        loader.Load("", "ignored");
        // Four loads but three requests, because the empty address returns without asking.
        Assert.Equal(3, pending.Count);
        Assert.All(pending, p => Assert.True(p.file.IsValid()));
        Assert.Equal(("png", AesOperation.CreateMD5("https://cdn.example.org/pics/Drum.PNG?size=2")), (pending[0].file.extension, pending[0].file.hash));
        Assert.Equal(("jpg", "given-hash"), (pending[1].file.extension, pending[1].file.hash));
        Assert.Equal("jpg", pending[2].file.extension);
        Assert.Equal("given-hash", pending[1].file.hash);
        Assert.Equal(pending[2].file.url, loader.url); // the empty address changed nothing
    }

    [Fact]
    public void Load_clears_the_old_picture_at_once_and_a_failed_load_leaves_it_empty()
    {
        var pending = HoldAnswers();
        var (loader, target) = NewLoader();
        loader.Load(new FileData { extension = "jpg", url = "u1", hash = "h1" });
        var first = new Texture2D(4, 2);
        // The answer is handled inside this call, so the sprite can be checked without a step.
        pending[0].answer("h1", first);
        Assert.Same(first, target.Sprite.Texture);

        loader.Load(new FileData { extension = "jpg", url = "u2", hash = "h2" });
        // The old picture goes as soon as the new load starts, so it is never shown under the new
        // record while that one is on its way.
        Assert.Null(target.Sprite);
        Host.Step();
        Assert.True(first.IsDestroyed); // no longer shown
        // A null hash and a null texture stand for a failed download.
        pending[1].answer(null, null);
        Assert.Null(target.Sprite);
    }

    [Fact]
    public void A_late_answer_for_a_picture_no_longer_shown_is_dropped()
    {
        var pending = HoldAnswers();
        var (loader, target) = NewLoader();
        loader.Load(new FileData { extension = "jpg", url = "u1", hash = "h1" });
        loader.Load(new FileData { extension = "jpg", url = "u2", hash = "h2" });
        var second = new Texture2D(3, 3);
        var first = new Texture2D(5, 5);
        // The newer request is answered first, which makes the answer for h1 arrive after the
        // image already belongs to h2.
        pending[1].answer("h2", second);
        Assert.Same(second, target.Sprite.Texture);
        pending[0].answer("h1", first);
        Assert.Same(second, target.Sprite.Texture);
        Assert.Equal("h2", loader.hash);
        // One frame carries out the destruction of the dropped texture and also runs the loader's
        // first frame, which must not request the current address a second time.
        Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, target.Sprite?.Texture); // the first frame did not load the address again
        Assert.Equal(2, pending.Count);
        // Dropping the late texture must not touch the one on show.
        Assert.False(second.IsDestroyed);

        // Cleared (a load of no record): a late answer leaves the image empty.
        loader.Load(new FileData { extension = "jpg", url = "u3", hash = "h3" });
        // The cast selects the overload that takes a record. A null record clears the image and
        // makes no request.
        loader.Load((FileData)null);
        var third = new Texture2D(2, 2);
        // Index 2 is the h3 request, still unanswered when the image was cleared.
        pending[2].answer("h3", third);
        Host.Step();
        Assert.Null(target.Sprite);
        Assert.True(third.IsDestroyed);
    }

    [Fact]
    public void A_recycled_item_card_keeps_the_picture_of_its_new_item_when_the_old_answer_comes_late()
    {
        var pending = HoldAnswers();
        var (loader, target) = NewLoader();
        // The card shares the loader's object, so its SetData calls reach this loader. Two calls
        // in a row imitate a list cell reused for another item.
        var card = loader.SceneObject.AddComponent<HistoricalItem>();
        var items = new[] { "h1", "h2" }.Select(h => new HistoricalData
        {
            @ref = new RefInfoData { thumbnail = new FileData { extension = "jpg", url = "u-" + h, hash = h } },
        }).ToList();
        card.SetData(items[0]);
        card.SetData(items[1]);
        Assert.Equal(2, pending.Count);
        Assert.Equal(items[1].@ref.thumbnail.hash, pending[1].file.hash);
        var current = new Texture2D(4, 4);
        // Answered in reverse: the current item's picture first, then the one for the item the
        // card no longer shows.
        pending[1].answer(pending[1].file.hash, current);
        var stale = new Texture2D(6, 6);
        pending[0].answer(pending[0].file.hash, stale);
        Host.Step();
        Assert.Same(current, target.Sprite.Texture);
        Assert.True(stale.IsDestroyed);
    }

    [Fact]
    public void An_answer_after_the_target_is_gone_is_dropped_and_its_texture_destroyed()
    {
        var pending = HoldAnswers();
        var (loader, target) = NewLoader();
        loader.Load(new FileData { extension = "jpg", url = "u1", hash = "h1" });
        EngineObject.Destroy(loader.SceneObject);
        // The step makes the destruction take effect, while the pending list still holds the
        // callback of the destroyed loader.
        Host.Step();
        var late = new Texture2D(2, 2);
        // The callback must neither throw nor keep the texture: with no image to own it, nothing
        // else would release it.
        pending[0].answer("h1", late);
        Host.Step();
        Assert.True(late.IsDestroyed);
    }
}

/// <summary>Sprites, clearing children and screenshots: no network.</summary>
[Collection("App")]
public sealed class RemoteImageUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a fresh host and
    /// Dispose ends it.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void To_sprite_covers_the_whole_texture()
    {
        var texture = new Texture2D(30, 20);
        var sprite = Utilities.ToSprite(texture);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 30, 20), sprite.Region);
        // A null texture yields a null sprite, so callers may pass on a failed download unchecked.
        Assert.Null(Utilities.ToSprite(null));
    }

    [Fact]
    public void Clear_children_from_index_one_of_four_leaves_only_the_first()
    {
        var parent = new SceneObject("Parent");
        var children = Enumerable.Range(0, 4).Select(i => new SceneObject("Child " + i, parent.Transform)).ToArray();
        // The index is the first child to remove: with four children, 1 keeps child 0 and clears
        // children 1 to 3.
        Utilities.ClearChildren(parent.Transform, 1);
        host.Step();
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Same(children[0].Transform, parent.Transform.GetChild(0));
        Assert.All(children.Skip(1), c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void Clear_children_with_index_zero_or_past_the_end()
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("Child " + i, parent.Transform);
        // An index of 5 with three children matches none, so all three stay.
        Utilities.ClearChildren(parent.Transform, 5);
        host.Step();
        Assert.Equal(3, parent.Transform.ChildCount);
        // A negative index acts like 0 and clears every child.
        Utilities.ClearChildren(parent.Transform, -2);
        host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        // There is no assertion because the check is that a null parent does not throw.
        Utilities.ClearChildren(null, 0);
    }

    private ScreenshotCapturer NewCapturer()
    {
        // The capturer is placed on the object that carries the main camera, whose rendering its
        // captures are timed against.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        return cam.AddComponent<ScreenshotCapturer>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_captures_before_the_next_frame_call_only_the_second_callback_once(bool includeUI)
    {
        var capturer = NewCapturer();
        host.Step();
        int first = 0, second = 0;
        Texture2D shot = null;
        // The first request uses the opposite mode, so the second has to replace both the callback
        // and the mode flag. With includeUI true, requestNoUI is set first and must be false again
        // after the second call.
        ScreenshotCapturer.Capture(!includeUI, _ => first++);
        ScreenshotCapturer.Capture(includeUI, t => { second++; shot = t; });
        Assert.Equal(includeUI, capturer.requestWithUI);
        Assert.Equal(!includeUI, capturer.requestNoUI);
        // The first step takes the picture; the second would expose a request that was left
        // standing and fired again.
        host.Step();
        host.Step();
        Assert.Equal((0, 1), (first, second));
        Assert.NotNull(shot);
        Assert.Equal((host.Screen.Width, host.Screen.Height), (shot.Width, shot.Height));
        // Flags and callback are all cleared after the shot, so later frames capture nothing and
        // the callback is not kept alive.
        Assert.False(capturer.requestWithUI || capturer.requestNoUI);
        Assert.Null(capturer.callback);
    }

    [Fact]
    public void A_capture_with_the_ui_is_taken_before_the_camera_draws_one_without_after()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        var order = new List<string>();
        // Attached before the capturer is added. Event handlers run in the order they were
        // attached, so these note their entry ahead of any handler the capturer adds to the same
        // event.
        camera.PreRender += _ => order.Add("pre");
        camera.PostRender += _ => order.Add("post");
        cam.AddComponent<ScreenshotCapturer>();
        host.Step();
        // Discards the entries from the warm-up frame, leaving those of the capture frame alone.
        order.Clear();
        ScreenshotCapturer.Capture(true, _ => order.Add("shot"));
        host.Step();
        Assert.Equal(new[] { "pre", "shot", "post" }, order);
        order.Clear();
        ScreenshotCapturer.Capture(false, _ => order.Add("shot"));
        host.Step();
        Assert.Equal(new[] { "pre", "post", "shot" }, order);
    }

    [Fact]
    public void The_last_capturer_created_is_the_class_wide_one_and_without_one_the_callback_gets_none()
    {
        bool called = false;
        // Starts as a real texture, so the null check below proves that the callback was handed
        // null and not merely skipped.
        Texture2D got = new Texture2D(1, 1);
        ScreenshotCapturer.Capture(true, t => { called = true; got = t; });
        // No step comes before this check: without a capturer the callback runs inside Capture
        // itself, so a caller is not left waiting.
        Assert.True(called);
        Assert.Null(got);

        var a = NewCapturer();
        var b = NewCapturer();
        // The newer capturer takes over Instance although the earlier one still exists.
        Assert.Same(b, ScreenshotCapturer.Instance);
    }
}
