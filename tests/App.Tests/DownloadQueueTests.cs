/*
 * Runs transfers from a local development server, or a small raw one, into a temporary folder, and
 * checks the files on disk, the completion reports and the state the manager keeps.
 * DownloadManager.Download starts an item at once and returns it; handlers and options such as
 * SaveAsJPG and Expected are set on the returned item, before the host is stepped and the transfer
 * moves on. The manager holds one current item in static state, and IsWorking follows that item
 * rather than the number of running transfers. A failed transfer reports false, logs a line
 * starting with "=> Download Error: " and leaves the earlier file as it was.
 */
using System.Text;
using Engine;
using Engine.Net;
using Orv.Scripts.Network;
using Xunit;

namespace App.Tests;

/// <summary>
/// The server fixture is shared by the tests of this class, while xUnit builds a new instance, and
/// so a new folder, for each test.
/// </summary>
[Collection("App")]
public sealed class DownloadQueueTests : NetTestBase, IClassFixture<DevServerFixture>
{
    /// <summary>
    /// Unique for each test. Several tests count the files in it to prove that nothing partial was
    /// left, so nothing else may write here.
    /// </summary>
    private readonly string folder;

    public DownloadQueueTests(DevServerFixture server) : base(server)
    {
        folder = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "downloads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    private string SavePath(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Reads from the folder the server serves, so the expected bytes are the ones that were sent.
    /// </summary>
    private byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Server.FilesFolder, name));

    /// <summary>
    /// Collects the reports in a list instead of a flag, so that comparing with a single-element
    /// array also fails when completion is reported twice. Call it before stepping the host, or a
    /// report may be missed.
    /// </summary>
    private static List<bool> Track(DownloadItem item)
    {
        var results = new List<bool>();
        item.OnCompleted += results.Add;
        return results;
    }

    [Fact]
    public void A_download_writes_the_body_and_reports_true_once()
    {
        var path = SavePath("drum.jpg");
        var item = DownloadManager.Download(Server.FileUrl("img-bronze-drum.jpg"), path);
        var results = Track(item);
        var progress = new List<ulong>();
        item.OnProgress += progress.Add;
        Assert.Equal(Server.FileUrl("img-bronze-drum.jpg"), item.Url);
        Assert.Equal(path, item.SavePath);
        Assert.False(item.SaveAsJPG);

        Host.StepUntilWithin(() => results.Count > 0, "the download");
        // The extra frames give a second, unwanted completion report the chance to show up before
        // the list is compared.
        Host.StepFrames(10);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(Shipped("img-bronze-drum.jpg"), File.ReadAllBytes(path));
        Assert.NotEmpty(progress);
        // The last progress call must carry the final byte count, so a caller that only listens to
        // OnProgress ends on the full size.
        Assert.Equal(item.DownloadedBytes, progress[^1]);
        Assert.Equal(1f, item.Progress);
        // Data in transit is kept in a .part file beside the target; none may remain after
        // success.
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
        Assert.DoesNotContain(Host.Logs, l => l.text.StartsWith("=> Download Error: "));
    }

    [Fact]
    public void The_routines_run_on_a_persistent_Download_Manager_object()
    {
        DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("a.jpg"));
        // The engine is read after a download has been started, and reading it again must give the
        // same object, not a second one.
        var engine = DownloadManager.ENGINE;
        Assert.NotNull(engine);
        Assert.Equal("Download Manager", engine.SceneObject.Name);
        Assert.Same(Host.Scenes.PersistentScene, engine.SceneObject.Scene);
        Assert.Same(engine, DownloadManager.ENGINE);
    }

    [Fact]
    public void The_managers_handler_runs_before_the_callers()
    {
        var item = DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("a.jpg"));
        // Null means the caller's handler has not run yet, which keeps that apart from a recorded
        // false.
        bool? workingWhenCallerRan = null;
        // Download has subscribed the manager's handler before it returns the item, so this one
        // comes second. A caller may therefore start a new download from its handler without the
        // manager clearing that new item afterwards.
        item.OnCompleted += _ => workingWhenCallerRan = DownloadManager.IsWorking;
        Assert.True(DownloadManager.IsWorking);
        Host.StepUntilWithin(() => workingWhenCallerRan != null, "the download");
        // The manager's own handler already cleared the current item when the caller's handler ran.
        Assert.False(workingWhenCallerRan);
    }

    [Fact]
    public void Two_downloads_in_a_row_both_start_at_once()
    {
        // Slows only the first file, so the completion order shows whether the second download
        // waited for it.
        Server.Server.Faults.Set("/files/img-bronze-drum.jpg", "delay:1500");
        var a = DownloadManager.Download(Server.FileUrl("img-bronze-drum.jpg"), SavePath("a.jpg"));
        Assert.True(DownloadManager.IsWorking);
        var b = DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("b.jpg"));
        Assert.True(a.IsStarted);
        Assert.True(b.IsStarted);
        // Each item leaves the waiting stack as it starts, and the current item is simply the one
        // started last. The lookup by url searches the stack only, so it finds neither of the two
        // running downloads.
        Assert.Empty(DownloadManager.mDownloadingItems);
        Assert.Same(b, DownloadManager.mCurrentDownloadItem);
        Assert.Null(DownloadManager.GetDownloadingItem(a.Url));
        Assert.Null(DownloadManager.GetDownloadingItem(b.Url));

        var order = new List<string>();
        a.OnCompleted += ok => order.Add("a" + ok);
        b.OnCompleted += ok => order.Add("b" + ok);
        Host.StepUntilWithin(() => order.Count == 2, "both downloads");
        // B did not wait for the slow A: the transfers overlapped.
        Assert.Equal(new[] { "bTrue", "aTrue" }, order);
    }

    [Fact]
    public void A_completing_clears_the_current_item_so_IsWorking_is_false_while_B_still_runs()
    {
        // Here the later item is the slow one, so the first completes while the second is still
        // the current item.
        Server.Server.Faults.Set("/files/img-bronze-drum.jpg", "delay:2000");
        var a = DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("a.jpg"));
        var b = DownloadManager.Download(Server.FileUrl("img-bronze-drum.jpg"), SavePath("b.jpg"));
        var aDone = Track(a);
        var bDone = Track(b);
        Assert.Same(b, DownloadManager.mCurrentDownloadItem);

        Host.StepUntilWithin(() => aDone.Count > 0, "A");
        Assert.Empty(bDone);
        // Completion of any item clears the current one, even when it is a different item.
        // IsWorking being false thus does not mean that no transfer is running; use the item's own
        // report for that.
        Assert.Null(DownloadManager.mCurrentDownloadItem);
        Assert.False(DownloadManager.IsWorking);

        Host.StepUntilWithin(() => bDone.Count > 0, "B");
        Assert.Equal(new[] { true }, bDone);
        Assert.False(DownloadManager.IsWorking);
    }

    [Fact]
    public void Two_downloads_of_the_same_url_and_path_are_two_transfers()
    {
        var path = SavePath("same.jpg");
        var url = Server.FileUrl("img-sangkhalok-plate.jpg");
        var first = Track(DownloadManager.Download(url, path));
        // The same url and path are not merged: both items report, and the server sees two
        // requests. The file is whole afterwards and no .part file remains, so the two transfers
        // do not spoil each other's data.
        var second = Track(DownloadManager.Download(url, path));
        Host.StepUntilWithin(() => first.Count > 0 && second.Count > 0, "both downloads");
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(2, Server.Server.RecentRequests.Count(r => r.Path == "/files/img-sangkhalok-plate.jpg"));
        Assert.Equal(Shipped("img-sangkhalok-plate.jpg"), File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
    }

    [Fact]
    public void With_the_same_path_the_transfer_that_completes_last_writes_last()
    {
        // The first request the server sees is answered late; the second at once.
        using var raw = new RawHttpServer((n, _) => RawHttpServer.Answer(200, "OK", n == 0 ? "slow answer" : "fast answer"),
            n => n == 0 ? 1200 : 0);
        var path = SavePath("same.txt");
        var order = new List<string>();
        var one = DownloadManager.Download(raw.Url("file"), path);
        var two = DownloadManager.Download(raw.Url("file"), path);
        // Filled by whichever handler runs first; the ??= keeps the second one from overwriting
        // it.
        string contentAfterFirstCompletion = null;
        one.OnCompleted += ok => { order.Add("one"); contentAfterFirstCompletion ??= File.ReadAllText(path); };
        two.OnCompleted += ok => { order.Add("two"); contentAfterFirstCompletion ??= File.ReadAllText(path); };
        // Only the number of completions is checked, not the names, because either item may be the
        // one whose request reaches the server first and gets the slow answer.
        Host.StepUntilWithin(() => order.Count == 2, "both downloads");
        Assert.Equal("fast answer", contentAfterFirstCompletion);
        Assert.Equal("slow answer", File.ReadAllText(path));
    }

    [Fact]
    public void A_post_download_sends_the_form_and_writes_the_answer()
    {
        var form = new WebForm();
        form.AddField("secret", DevServerFixture.Secret);
        form.AddField("id", "img-bronze-drum");
        var path = SavePath("asset.json");
        // Passing a form turns the request into a POST; without one the file is fetched with a
        // GET.
        var results = Track(DownloadManager.Download($"https://{Server.Server.Host}/th/wp-json/api/get_asset", path, form));
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        Assert.Contains("\"img-bronze-drum\"", File.ReadAllText(path));
        // Single also proves that the form was sent once, and the field check below covers the
        // order in which the fields were added.
        var request = Server.Server.RecentRequests.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal(new[] { "secret", "id" }, request.FormFields);
    }

    [Fact]
    public void A_prepared_request_is_sent_as_it_is()
    {
        var request = UrlRequest.Get(Server.FileUrl("thumb-walking-buddha.jpg"));
        // Built without the manager, so nothing starts it and StartDownloading has to be called by
        // hand.
        var item = new DownloadItem(SavePath("prepared.jpg"), request);
        Assert.Equal(request.Url, item.Url);
        var results = Track(item);
        item.StartDownloading();
        item.StartDownloading(); // a second start changes nothing
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Host.StepFrames(5);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(Shipped("thumb-walking-buddha.jpg"), File.ReadAllBytes(SavePath("prepared.jpg")));
        // One request in the server's list shows that the repeated start opened no second
        // transfer.
        Assert.Single(Server.Server.RecentRequests);
    }

    /// <summary>
    /// Each row is a label, used in messages and in the old file's text, and the fault given to the
    /// server. They cover both an error status and a connection that breaks or ends early.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "http 500", "status:500" },
        { "http 404", "status:404" },
        { "reset", "reset" },
        { "truncated", "truncate" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_leaves_the_old_file_byte_identical_and_reports_false(string name, string fault)
    {
        var path = SavePath("keep.jpg");
        var old = Encoding.UTF8.GetBytes("the earlier file " + name);
        File.WriteAllBytes(path, old);
        Server.Server.Faults.Set("/files/img-bronze-drum.jpg", fault);
        var results = Track(DownloadManager.Download(Server.FileUrl("img-bronze-drum.jpg"), path));
        Host.StepUntilWithin(() => results.Count > 0, name);
        Host.StepFrames(5);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(old, File.ReadAllBytes(path));
        // The line must be longer than its prefix, so that a reason is logged with the failure.
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: ") && l.text.Length > "=> Download Error: ".Length);
        // Only the old file may be left; a remaining .part file would make it two.
        Assert.Single(Directory.GetFiles(folder));
        // A failure clears the current item just as a success does.
        Assert.False(DownloadManager.IsWorking);
    }

    [Fact]
    public void An_unreachable_port_leaves_the_old_file_and_reports_false()
    {
        var path = SavePath("keep.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        // Nothing listens on this port, so the failure happens before there is any response or
        // status code to look at.
        var results = Track(DownloadManager.Download($"http://127.0.0.1:{RawHttpServer.UnusedPort()}/x", path));
        Host.StepUntilWithin(() => results.Count > 0, "the failure");
        Assert.Equal(new[] { false }, results);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: "));
    }

    [Fact]
    public void A_missing_folder_reports_false_without_an_exception()
    {
        // This subfolder is never created, and the download does not create it either. The write
        // error has to arrive as a false report and a log line, not as an exception out of the
        // stepping loop.
        var path = Path.Combine(folder, "no-such-folder", "x.jpg");
        var results = Track(DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), path));
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { false }, results);
        Assert.False(File.Exists(path));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: "));
    }

    [Fact]
    public void A_transparent_png_saved_as_jpg_is_flattened_onto_white()
    {
        // Three 16-pixel blocks: transparent blue, half-transparent black, opaque red.
        const int w = 48, h = 16;
        // Four bytes per pixel in the order red, green, blue, alpha, rows from the top: 48 × 16 ×
        // 4 = 3072 bytes.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // For x = 24, y = 8 this gives (8 × 48 + 24) × 4 = 1632, the red byte of a pixel
                // in the middle block.
                int i = (y * w + x) * 4;
                (byte r, byte g, byte b, byte a) c = x < 16 ? ((byte)0, (byte)0, (byte)255, (byte)0)
                    : x < 32 ? ((byte)0, (byte)0, (byte)0, (byte)128)
                    : ((byte)200, (byte)30, (byte)40, (byte)255);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = c;
            }
        var source = new Texture2D(w, h, px);
        // Written into the served folder so that the server can deliver it like a shipped file.
        File.WriteAllBytes(Path.Combine(Server.FilesFolder, "test-transparent.png"), source.EncodeToPng());
        EngineObject.DestroyImmediate(source);

        var path = SavePath("thumb");
        File.WriteAllBytes(path, [9, 9, 9]);
        var item = DownloadManager.Download(Server.FileUrl("test-transparent.png"), path);
        item.SaveAsJPG = true;
        var results = Track(item);
        // Counted after the source texture is destroyed and before the host is stepped, so a
        // difference afterwards can only come from the download's own decoding.
        int texturesBefore = Host.Textures.LiveCount;
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        Assert.Equal(texturesBefore, Host.Textures.LiveCount); // the decoded texture was released

        var stored = File.ReadAllBytes(path);
        Assert.Equal(0xFF, stored[0]);
        Assert.Equal(0xD8, stored[1]); // JPEG start of image
        // The target name has no extension, so the format is proved by the leading bytes and by
        // decoding, not by the name.
        Assert.True(Texture2D.TryDecode(stored, out var decoded));
        Assert.Equal(w, decoded.Width);
        Assert.Equal(h, decoded.Height);
        // The samples lie in the middle of each 16-pixel block, at x = 8, 24 and 40, away from the
        // edges where JPEG compression mixes neighbouring colours.
        AssertPixel(decoded, 8, 8, 255, 255, 255);   // transparent → white
        AssertPixel(decoded, 24, 8, 127, 127, 127);  // half transparent black → grey
        AssertPixel(decoded, 40, 8, 200, 30, 40);    // opaque keeps its colour
    }

    /// <summary>
    /// Colours may be off by up to 10 per channel because JPEG is lossy. Alpha must be exactly 255,
    /// since JPEG stores none and the decoded picture is opaque.
    /// </summary>
    private static void AssertPixel(Texture2D tex, int x, int y, int r, int g, int b)
    {
        int i = (y * tex.Width + x) * 4;
        const int tolerance = 10; // JPEG at quality 75
        var p = tex.Pixels;
        Assert.True(Math.Abs(p[i] - r) <= tolerance && Math.Abs(p[i + 1] - g) <= tolerance && Math.Abs(p[i + 2] - b) <= tolerance,
            $"pixel ({x},{y}) is ({p[i]},{p[i + 1]},{p[i + 2]}), expected about ({r},{g},{b})");
        Assert.Equal(255, p[i + 3]);
    }

    /// <summary>
    /// With values scaled to 0–1, each channel v becomes v + (1 − v)(1 − a), alpha included. Black
    /// at alpha 128 gives 1 − 128/255 ≈ 0.498, so 127, and its alpha 0.502 + 0.498 × 0.498 ≈ 0.75,
    /// so 191. At alpha 51 (0.2) a zero channel becomes 0.8, so 204, and alpha 0.2 + 0.8 × 0.8 =
    /// 0.84, so 214. Alpha therefore does not reach 255 for half-transparent pixels.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 255, 0, 255, 255, 255, 255)]
    [InlineData(200, 30, 40, 255, 200, 30, 40, 255)]
    [InlineData(0, 0, 0, 128, 127, 127, 127, 191)]
    [InlineData(255, 0, 0, 51, 255, 204, 204, 214)]
    public void Flattening_follows_value_plus_one_minus_value_times_one_minus_alpha(
        byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        var px = new[] { r, g, b, a };
        // Works in place on the array it is given, so a caller that still needs the original
        // pixels has to copy them first.
        DownloadItem.FlattenOntoWhite(px);
        Assert.Equal(new[] { er, eg, eb, ea }, px);
    }

    [Fact]
    public void Image_decoding_gives_straight_rgba_rows_top_to_bottom_and_refuses_other_bytes()
    {
        // Two rows of two pixels: the upper row is opaque red and half-transparent green, the
        // lower one transparent blue and an opaque dark colour.
        var px = new byte[]
        {
            255, 0, 0, 255,   0, 255, 0, 128,
            0, 0, 255, 0,     10, 20, 30, 255,
        };
        var source = new Texture2D(2, 2, px);
        var png = source.EncodeToPng();
        Assert.True(Texture2D.TryDecode(png, out var decoded));
        Assert.Equal(2, decoded.Width);
        Assert.Equal(2, decoded.Height);
        // Visible pixels come back exactly (no premultiplication round trip); the first row is the top row.
        Assert.Equal(px[..8], decoded.Pixels[..8]);
        Assert.Equal(px[12..16], decoded.Pixels[12..16]);
        // Byte 11 is the alpha of the third pixel. Its colour bytes are left unchecked, because a
        // fully transparent pixel need not keep them.
        Assert.Equal(0, decoded.Pixels[11]);

        var target = new Texture2D(2, 2);
        // The version tells users of the texture that its pixels changed. The three refused inputs
        // below, a false header, no bytes and half a PNG, must not raise it.
        int version = target.Version;
        Assert.False(target.LoadImage(Encoding.ASCII.GetBytes("GIF89a not really")));
        Assert.False(target.LoadImage([]));
        Assert.False(target.LoadImage(png[..(png.Length / 2)]));
        Assert.Equal(version, target.Version);
        // A successful load replaces the 2 × 2 size with that of the picture.
        Assert.True(target.LoadImage(Shipped("img-sangkhalok-plate.jpg")));
        Assert.True(target.Width > 2);
        Assert.NotEqual(version, target.Version);
        // Null input is answered with false and a null texture instead of an exception.
        Assert.False(Texture2D.TryDecode(null, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void A_jpeg_saved_as_jpg_is_re_encoded()
    {
        var path = SavePath("plate");
        var item = DownloadManager.Download(Server.FileUrl("img-sangkhalok-plate.jpg"), path);
        item.SaveAsJPG = true;
        var results = Track(item);
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var stored));
        Assert.True(Texture2D.TryDecode(Shipped("img-sangkhalok-plate.jpg"), out var original));
        // Only the dimensions are compared, because encoding the picture again changes its bytes
        // and slightly its colours.
        Assert.Equal(original.Width, stored.Width);
        Assert.Equal(original.Height, stored.Height);
    }

    /// <summary>
    /// The fake files have a fitting name but the wrong content, the real ones just enough of a
    /// start to be accepted; neither is a complete file. Leading blanks occur on both sides:
    /// page.bin is refused in spite of its two, real.gltf accepted with its one. The last row shows
    /// that Any turns the check off, since even a web page is stored.
    /// </summary>
    public static TheoryData<string, string, ExpectedBody, bool> Bodies => new()
    {
        // name served, its content, what the download expects, whether it may replace the stored file
        { "page.jpg", "<!DOCTYPE html><html><body>maintenance</body></html>", ExpectedBody.Picture, false },
        { "page.bin", "  <html><body>maintenance</body></html>", ExpectedBody.File, false },
        { "note.txt", "plain text where a file belongs", ExpectedBody.File, false },
        { "fake.glb", "GIFx not a model", ExpectedBody.BinaryModel, false },
        { "fake.zip", "ZZ not an archive", ExpectedBody.Zip, false },
        { "fake.mp4", "0000wxyz not a film", ExpectedBody.Video, false },
        { "real.glb", "glTF\u0002\u0000\u0000\u0000 the rest", ExpectedBody.BinaryModel, true },
        { "real.zip", "PK\u0003\u0004 the rest", ExpectedBody.Zip, true },
        { "real.mp4", "\u0000\u0000\u0000\u0018ftypisom the rest", ExpectedBody.Video, true },
        { "real.gltf", " {\"asset\":{\"version\":\"2.0\"}}", ExpectedBody.TextModel, true },
        { "page.any", "<html>whatever the caller takes</html>", ExpectedBody.Any, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_that_is_plainly_not_the_file_keeps_the_old_file_and_reports_false(string name, string content, ExpectedBody expected, bool replaces)
    {
        // The development server names .txt and page files text/*, the others application/octet-stream.
        File.WriteAllText(Path.Combine(Server.FilesFolder, name), content);
        var path = SavePath("Asset");
        File.WriteAllBytes(path, [1, 2, 3]);
        var item = DownloadManager.Download(Server.FileUrl(name), path);
        // Set after Download has returned, which is in time because the body is judged only once
        // it has arrived.
        item.Expected = expected;
        var results = Track(item);
        Host.StepUntilWithin(() => results.Count > 0, name);
        Assert.Equal(new[] { replaces }, results);
        // An accepted body must be stored byte for byte; a refused one leaves the three old bytes.
        Assert.Equal(replaces ? Encoding.UTF8.GetBytes(content) : [1, 2, 3], File.ReadAllBytes(path));
        // Exactly one error line for a refusal and none for an accepted body, so a repeated log
        // line fails as well.
        Assert.Equal(replaces ? 0 : 1, Host.Logs.Count(l => l.text.StartsWith("=> Download Error: ")));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_body_that_is_not_an_image_with_the_jpg_option_keeps_the_old_file_and_reports_false()
    {
        // The server delivers this normally, so the refusal is due to the body and not to a failed
        // transfer.
        File.WriteAllText(Path.Combine(Server.FilesFolder, "not-an-image.png"), "\u0089PNG\r\n\u001a\n but broken");
        var path = SavePath("thumb");
        File.WriteAllBytes(path, [1, 2, 3]);
        var item = DownloadManager.Download(Server.FileUrl("not-an-image.png"), path);
        item.SaveAsJPG = true;
        var results = Track(item);
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { false }, results);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: "));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_web_page_answered_with_status_200_replaces_no_thumbnail()
    {
        // This fault makes the server answer with a web page and a success status, so the status
        // alone cannot reveal the problem.
        Server.Server.Faults.Set("/files/thumb-bronze-drum.jpg", "notjson");
        var path = SavePath("thumb");
        File.WriteAllBytes(path, [1, 2, 3]);
        var item = DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), path);
        item.SaveAsJPG = true;
        var results = Track(item);
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { false }, results);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // The reason names the content type, which shows that the answer was refused for being
        // text/html and not because decoding failed.
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: the answer is text/html"));
    }

    [Fact]
    public void Cancel_ends_silently_and_writes_nothing()
    {
        // Holds the answer back, so that the cancel reaches a transfer still waiting for it.
        Server.Server.Faults.Set("/files/img-bronze-drum.jpg", "delay:800");
        var path = SavePath("cancelled.jpg");
        File.WriteAllBytes(path, [7]);
        var item = DownloadManager.Download(Server.FileUrl("img-bronze-drum.jpg"), path);
        var results = Track(item);
        int progressCalls = 0;
        item.OnProgress += _ => progressCalls++;
        Host.StepFrames(3);
        item.CancelDownloading();
        item.CancelDownloading(); // a second cancel changes nothing
        // Taken right after the cancel, while the item's routine is still counted: cancelling does
        // not remove it at once, and the count drops by one when the routine is next stepped.
        int routinesAfterCancel = Host.RoutineCount;
        Host.StepFrames(2);
        Assert.Equal(routinesAfterCancel - 1, Host.RoutineCount); // the routine ended on its next step
        int progressAfterCancel = progressCalls;

        // Another download to the same server, started after the cancel, completes; the cancelled one stays silent.
        var other = Track(DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("other.jpg")));
        Host.StepUntilWithin(() => other.Count > 0, "the other download");
        // Steps on until the delayed answer would have come, so that a late report, progress call
        // or write by the cancelled item would be seen below.
        Host.StepFor(1.2);
        Assert.Empty(results);
        Assert.Equal(progressAfterCancel, progressCalls);
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
        // A cancelled item reads as no progress.
        Assert.Equal(0f, item.Progress);
        Assert.DoesNotContain(Host.Logs, l => l.text.StartsWith("=> Download Error: "));
    }

    [Fact]
    public void After_cancelling_the_current_item_IsWorking_stays_true_until_another_item_completes()
    {
        Server.Server.Faults.Set("/files/img-bronze-drum.jpg", "delay:1500");
        var item = DownloadManager.Download(Server.FileUrl("img-bronze-drum.jpg"), SavePath("c.jpg"));
        item.CancelDownloading();
        Host.StepFrames(10);
        // Cancelling raises no completion, and the completion handler is what clears the current
        // item. The cancelled item therefore stays current, however many frames pass.
        Assert.True(DownloadManager.IsWorking);
        // Starting another download makes that item the current one, and its completion then
        // clears it.
        var other = Track(DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("d.jpg")));
        Host.StepUntilWithin(() => other.Count > 0, "the other download");
        Assert.False(DownloadManager.IsWorking);
    }

    [Fact]
    public void GetDownloadingItem_finds_only_waiting_items()
    {
        Assert.Null(DownloadManager.GetDownloadingItem(Server.FileUrl("thumb-bronze-drum.jpg")));
        var item = DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("e.jpg"));
        // It started at once, so it is no longer waiting.
        Assert.Null(DownloadManager.GetDownloadingItem(item.Url));

        // Items still on the waiting stack are found, top first.
        var waitingOld = new DownloadItem("https://example.invalid/x", SavePath("x1"));
        var waitingNew = new DownloadItem("https://example.invalid/x", SavePath("x2"));
        // Pushed by hand, because Download starts its item at once and leaves nothing waiting.
        // Both items share a url, so the result shows that the search begins at the top of the
        // stack, with the newest.
        DownloadManager.mDownloadingItems.Push(waitingOld);
        DownloadManager.mDownloadingItems.Push(waitingNew);
        Assert.Same(waitingNew, DownloadManager.GetDownloadingItem("https://example.invalid/x"));
        Assert.Null(DownloadManager.GetDownloadingItem("https://example.invalid/y"));
        // The stack is static and outlives the test, so the two items that were never started are
        // removed here.
        DownloadManager.mDownloadingItems.Clear();
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        var item = DownloadManager.Download(Server.FileUrl("thumb-bronze-drum.jpg"), SavePath("f.jpg"));
        // Subscribed before Track adds its handler, so a recorded result proves that the handlers
        // after the throwing one still ran.
        item.OnCompleted += _ => throw new InvalidOperationException("handler bug");
        var results = Track(item);
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        // The exception is not swallowed: it reaches the log as an exception entry with its
        // message.
        Assert.Contains(Host.Logs, l => l.type == LogType.Exception && l.text.Contains("handler bug"));
        Assert.False(DownloadManager.IsWorking);
    }

    [Fact]
    public void An_empty_answer_writes_an_empty_file()
    {
        // A body of length zero with status 200 counts as a success, so the two old bytes are
        // replaced by an empty file.
        using var raw = new RawHttpServer((_, _) => RawHttpServer.Answer(200, "OK", ""));
        var path = SavePath("empty");
        File.WriteAllBytes(path, [5, 5]);
        var results = Track(DownloadManager.Download(raw.Url("empty"), path));
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        Assert.Empty(File.ReadAllBytes(path));
    }

    public override void Dispose()
    {
        // The base class is shut down before the folder is deleted, so that its work has ended
        // before the files go.
        base.Dispose();
        // An IOException, for instance from a file still in use, only leaves the temporary folder
        // behind and does not fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
