/*
 * Checks how tracker records move between the device's folders, the registry and a test backend,
 * and what remains when a download or an answer fails. Tests put folders on disk with StoreTracker
 * or StoreBackendTracker, call StartRegistry to load them, and start the connector when the
 * backend's list should be applied. Loading and requests proceed while the host is stepped, so
 * tests wait for a condition before asserting. For the same reason a listener attached between
 * StartRegistry and the first step still sees the first tracker. Results are read from the
 * records, the stored info files, the log and the requests received by the server.
 */
using Engine;
using Engine.Serialization;
using Quillon.DevServer.Trackers;
using Xunit;

namespace App.Tests;

/// <summary>The tracker registry: stored trackers, records and their files, validation, images and content.</summary>
[Collection("App")]
public sealed class ImageTrackerRegistryTests : ImageTrackerTestBase
{
    [Fact]
    public void Stored_trackers_register_one_per_frame_in_ordinal_folder_order_and_IsLocalLoaded_follows_one_frame_after_the_count()
    {
        // Stored out of order on purpose. Ordinal comparison goes by characters, not by numeric
        // value, so "10" comes before "2".
        StoreTracker("2");
        StoreTracker("10");
        StoreTracker("33");
        var added = new List<(string id, long frame)>();
        StartRegistry();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) =>
        {
            if (state == ChangeState.Added) added.Add((id, Host.Clock.FrameCount));
        };

        // The first frame registers one tracker in its first-frame step and the next at its end; then one at the end of each frame.
        Host.Step();
        Assert.Equal(new[] { "10", "2" }, added.Select(a => a.id));
        Assert.False(ImageTrackerManager.IsLocalLoaded);
        Host.Step();
        Assert.Equal(new[] { "10", "2", "33" }, added.Select(a => a.id));
        Assert.False(Logged("=> Found 3 trackers from local!"));
        // The third step has no tracker left to register and logs the count; IsLocalLoaded turns
        // true one step later. Code that waits for the flag therefore finds the local trackers
        // registered.
        Host.Step();
        Assert.True(Logged("=> Loaded Image Target from disk!"));
        Assert.True(Logged("=> Found 3 trackers from local!"));
        Assert.False(ImageTrackerManager.IsLocalLoaded);
        Host.Step();
        Assert.True(ImageTrackerManager.IsLocalLoaded);

        Assert.Equal(new long[] { 1, 1, 2 }, added.Select(a => a.frame));
        Assert.Equal(new[] { "10", "2", "33" }, ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
        // Each stored image was decoded from disk; nothing was downloaded.
        Assert.All(ImageTrackerManager.GetImageTrackers(), t => Assert.True(t.isReady && t.image));
        Assert.Equal(3, CountLogged("=> Loaded image reference from local!"));
        Assert.DoesNotContain(Host.Logs, l => l.text.StartsWith("=> Start downloading image: "));
    }

    [Fact]
    public void A_folder_without_info_is_deleted_and_folders_that_are_no_tracker_ids_are_left_alone()
    {
        StoreTracker("4");
        // Folder 8 has a valid id and a content folder but no info file, so it is deleted together
        // with its content. "notes" and "..hidden" are not decimal ids, so they survive and are
        // left out of the count of found trackers.
        Directory.CreateDirectory(Path.Combine(TrackerFolder("8"), "content"));
        Directory.CreateDirectory(Path.Combine(TrackersFolder, "notes"));
        Directory.CreateDirectory(Path.Combine(TrackersFolder, "..hidden"));
        File.WriteAllText(Path.Combine(TrackersFolder, "notes", "keep.txt"), "mine");
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");

        Assert.False(Directory.Exists(TrackerFolder("8")));
        Assert.True(File.Exists(Path.Combine(TrackersFolder, "notes", "keep.txt")));
        Assert.True(Directory.Exists(Path.Combine(TrackersFolder, "..hidden")));
        Assert.Equal(new[] { "4" }, ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
        Assert.True(Logged("=> Found 1 trackers from local!"));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Skipped folder that is not a tracker: \"notes\""));
    }

    [Fact]
    public void An_unreadable_info_file_is_logged_and_kept_and_the_next_list_rewrites_it()
    {
        // An info file that cannot be parsed is treated differently from a missing one: the folder
        // stays. Its 3 bytes of content are therefore still there when the backend's list supplies
        // the title again.
        Directory.CreateDirectory(Path.Combine(TrackerFolder("1"), "content"));
        File.WriteAllText(Path.Combine(TrackerFolder("1"), "info"), "{not json");
        File.WriteAllBytes(Path.Combine(TrackerFolder("1"), "content", "Image"), [1, 2, 3]);
        StartServicesAndWaitUntilReady();
        StepUntilValidated();

        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Tracker 1 has an unreadable info file: "));
        var info = ImageTrackerManager.GetTrackerInfo("1");
        Assert.NotNull(info);
        Assert.Equal(Trackers.Find("1").Title, StoredInfo("1").title);
        // The content already on the device stayed.
        Assert.Equal(3, info.GetContentLocalSize());
    }

    [Fact]
    public void The_info_file_holds_the_nine_keys_in_order_and_the_folder_name_wins_on_reading()
    {
        // isReady is set here yet must not appear in the JSON, and driverType is written as its
        // number, 1 for Video. The whole string is compared, so renaming or moving a field changes
        // the stored format and fails here.
        var info = new ImageTrackerInfo
        {
            title = "กลอง", description = "d", imageHash = "ih", contentHash = "ch", contentExt = ".mp4",
            driverType = DriverType.Video, tracking = 2, contentSize = 77, trackerID = "12", isReady = true,
        };
        Assert.Equal(
            "{\"title\":\"กลอง\",\"description\":\"d\",\"imageHash\":\"ih\",\"contentHash\":\"ch\",\"contentExt\":\".mp4\","
            + "\"driverType\":1,\"tracking\":2,\"contentSize\":77,\"trackerID\":\"12\"}",
            JsonRecord.ToJson(info));

        StoreTracker("5");
        var stored = StoredInfo("5");
        // The stored id now disagrees with its folder. The record must load as "5" and leave
        // nothing under "999". Empty and null ids are looked up without an exception and give
        // null.
        stored.trackerID = "999";
        File.WriteAllText(Path.Combine(TrackerFolder("5"), "info"), JsonRecord.ToJson(stored));
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        Assert.Equal("5", ImageTrackerManager.GetTrackerInfo("5").trackerID);
        Assert.Null(ImageTrackerManager.GetTrackerInfo("999"));
        Assert.Null(ImageTrackerManager.GetTrackerInfo(""));
        Assert.Null(ImageTrackerManager.GetTrackerInfo(null));
    }

    [Fact]
    public void One_byte_of_content_is_no_content_and_two_bytes_are_and_only_those_get_a_content_request()
    {
        // Content counts as available from 2 bytes up. A single byte is still reported by
        // GetContentLocalSize, but IsContentAvailable answers false for it, as it does for no
        // content.
        StoreBackendTracker("1", content: [7]);
        StoreBackendTracker("2", content: [7, 8]);
        StoreBackendTracker("3");
        StartServicesAndWaitUntilReady();

        var one = ImageTrackerManager.GetTrackerInfo("1");
        var two = ImageTrackerManager.GetTrackerInfo("2");
        var none = ImageTrackerManager.GetTrackerInfo("3");
        Assert.Equal(1, one.GetContentLocalSize());
        Assert.False(one.IsContentAvailable());
        Assert.Equal(2, two.GetContentLocalSize());
        Assert.True(two.IsContentAvailable());
        Assert.False(none.IsContentAvailable());

        // The list itself, then one content request: for the tracker with 2 bytes.
        Host.StepUntilWithin(() => RequestsTo("content").Count(r => r.FormFields.Contains("id")) == 1, "the content request");
        // The extra steps give a surplus request time to arrive, so that Assert.Single can catch
        // it.
        Host.StepFor(0.3);
        var content = RequestsTo("content");
        // The form fields tell the two kinds of request apart: the list is asked for without an
        // id, the check of one tracker with it.
        Assert.Single(content, r => !r.FormFields.Contains("id"));
        var check = Assert.Single(content, r => r.FormFields.Contains("id"));
        Assert.Equal(new[] { "secret", "platform", "id" }, check.FormFields);
    }

    [Fact]
    public void The_content_size_counts_every_file_directly_in_the_content_folder()
    {
        // 10 bytes here plus 5 in "extra" make 15. The 100 bytes in the subfolder are not counted,
        // because the size does not descend into folders.
        var stored = StoreTracker("3", content: new byte[10], type: DriverType.Video);
        File.WriteAllBytes(Path.Combine(TrackerFolder("3"), "content", "extra"), new byte[5]);
        Directory.CreateDirectory(Path.Combine(TrackerFolder("3"), "content", "sub"));
        File.WriteAllBytes(Path.Combine(TrackerFolder("3"), "content", "sub", "deep"), new byte[100]);
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var info = ImageTrackerManager.GetTrackerInfo("3");
        Assert.Equal(15d, info.GetContentLocalSize());
        // The content file of a Video tracker is content/Video, whatever its extension says.
        info.contentExt = ".mov";
        Assert.Equal(Path.Combine(TrackerFolder("3"), "content", "Video"), info.GetContentPath());

        // Removal takes the files but keeps the content folder and the info file, so the tracker
        // stays known without its content.
        info.RemoveContent();
        Assert.True(Directory.Exists(Path.Combine(TrackerFolder("3"), "content")));
        Assert.Equal(0d, info.GetContentLocalSize());
        Assert.True(File.Exists(Path.Combine(TrackerFolder("3"), "info")));
    }

    /// <summary>
    /// The extension runs from the last dot and keeps its case, so "archive.tar.gz" gives ".gz".
    /// Without a usable one the result falls back to ".mp4": for null, an empty name, a trailing
    /// dot as in "clip.", and a dot that belongs to a folder as in "some.folder/clip".
    /// </summary>
    [Theory]
    [InlineData("clip", ".mp4")]
    [InlineData("", ".mp4")]
    [InlineData(null, ".mp4")]
    [InlineData("clip.", ".mp4")]
    [InlineData("drum.jpg", ".jpg")]
    [InlineData("umbrella.Bundle", ".Bundle")]
    [InlineData("archive.tar.gz", ".gz")]
    [InlineData("some.folder/clip", ".mp4")]
    public void The_content_extension_comes_from_the_name_with_its_dot(string name, string ext) =>
        Assert.Equal(ext, ImageTrackerInfo.ContentExtension(name));

    [Fact]
    public void UpdateContentData_stores_type_tracking_and_extension_and_keeps_hash_and_size()
    {
        StoreTracker("6", content: [1, 2, 3]);
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var info = ImageTrackerManager.GetTrackerInfo("6");
        // Null is ignored. The next call writes type, tracking and extension to disk at once but
        // drops the hash "other" and the size 99, so the record still describes the content that
        // is on the device. With the old hash kept, a later content check can still notice the
        // difference. "walk" has no dot, hence ".mp4".
        info.UpdateContentData(null);
        info.UpdateContentData(new ServerContentData { name = "walk", hash = "other", tracking = 1, size = 99, type = DriverType.Video });
        var stored = StoredInfo("6");
        Assert.Equal(".mp4", stored.contentExt);
        Assert.Equal(DriverType.Video, stored.driverType);
        Assert.Equal(1, stored.tracking);
        Assert.Equal("stored-content", stored.contentHash);
        Assert.Equal(3, stored.contentSize);
    }

    [Fact]
    public void A_record_with_an_empty_title_is_never_reported_as_outdated()
    {
        // An empty title switches the comparison off, although hash, title and description all
        // differ here.
        var info = new ImageTrackerInfo { title = "", imageHash = "a", description = "d" };
        Assert.False(info.IsServerHasNewerImageTrackerData(new ServerTrackerData { hash = "b", title = "new", description = "x" }));
        info.title = "t";
        // With a title set, a missing answer and an equal one both count as up to date. A
        // difference in the description alone, or in the hash alone, is enough to make the record
        // outdated.
        Assert.False(info.IsServerHasNewerImageTrackerData(null));
        Assert.False(info.IsServerHasNewerImageTrackerData(new ServerTrackerData { hash = "a", title = "t", description = "d" }));
        Assert.True(info.IsServerHasNewerImageTrackerData(new ServerTrackerData { hash = "a", title = "t", description = "e" }));
        Assert.True(info.IsServerHasNewerImageTrackerData(new ServerTrackerData { hash = "b", title = "t", description = "d" }));
    }

    [Fact]
    public void New_trackers_from_the_list_are_created_saved_registered_and_their_images_stored_as_JPEG()
    {
        // Tracker 6 publishes a PNG reference picture.
        var png = Path.Combine(DataFolder, "poster.png");
        // Half transparent, so that flattening can be measured: red 0.2 at alpha 0.5 over white
        // gives 0.2 * 0.5 + 0.5 = 0.6, about 153 of 255. Unflattened red would be about 51. The
        // bound of 120 below separates the two and leaves room for JPEG loss.
        var texture = Texture2D.Solid(16, 16, new Color(0.2f, 0.4f, 0.8f, 0.5f), Host);
        File.WriteAllBytes(png, texture.EncodeToPng());
        EngineObject.DestroyImmediate(texture);
        Trackers.Set(new TrackerChange("6") { ImageFile = png });
        var added = new List<string>();
        StartRegistry();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => added.Add(state + " " + id);
        StartConnector();
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the service");
        Host.StepUntilWithin(() => ImageTrackerManager.GetImageTrackers().All(t => t.isReady), "the images");

        var ids = Trackers.Current.Select(t => t.Id).ToList();
        Assert.Equal(ids.Select(id => "Added " + id), added);
        Assert.Equal(ids, ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
        foreach (var t in Trackers.Current)
        {
            var info = ImageTrackerManager.GetTrackerInfo(t.Id);
            Assert.Equal(t.Title, info.title);
            Assert.Equal(t.Image.Hash, info.imageHash);
            // The size is known from the list before any content has been downloaded.
            Assert.Equal((int)t.Content.Size, info.contentSize);
            // No content data from the list for a new tracker.
            Assert.Equal("", info.contentHash);
            Assert.True(info.image, $"tracker {t.Id} has its image");
            var image = File.ReadAllBytes(info.GetImagePath());
            // 0xFF 0xD8 opens a JPEG file. A PNG saved unchanged would start with 0x89 instead.
            Assert.True(image[0] == 0xFF && image[1] == 0xD8, $"tracker {t.Id}'s image is stored as JPEG");
            Assert.True(Directory.Exists(info.GetContentDirectory()));
            Assert.Equal(t.Title, StoredInfo(t.Id).title);
        }
        // Image downloads end with the same log line as content downloads, so the count equals the
        // number of trackers although only images were fetched.
        Assert.Equal(ids.Count, CountLogged("=> Download content completed!"));
        Assert.Contains("=> Start downloading image: [6] from server!", Host.Logs.Select(l => l.text));
        // The transparent PNG was flattened onto white.
        var flattened = ImageTrackerManager.GetTrackerInfo("6").image.Pixels;
        Assert.True(flattened[0] > 120 && flattened[3] == 255);
        var downloads = RequestsTo("download");
        Assert.Equal(ids.Count, downloads.Count);
        Assert.All(downloads, r => Assert.Equal(new[] { "secret", "platform", "file" }, r.FormFields));
    }

    [Fact]
    public void A_failed_image_download_leaves_the_tracker_registered_without_image_and_the_next_start_tries_again()
    {
        // The fault covers the download path alone, so the tracker list still arrives and the
        // trackers are registered.
        Server.Faults.Set("/ar-platform-backend/download", "status:500");
        StartServicesAndWaitUntilReady();
        Host.StepUntilWithin(() => ImageTrackerManager.GetImageTrackers().All(t => t.isReady), "the image steps");
        var info = ImageTrackerManager.GetTrackerInfo("1");
        // isReady says that the image step is over, not that it succeeded. Code that needs the
        // picture has to check image as well.
        Assert.True(info.isReady);
        Assert.False(info.image);
        Assert.False(File.Exists(info.GetImagePath()));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: "));

        // Prepare runs the image step again. It clears isReady and logs the second request right
        // away, before the host is stepped.
        info.Prepare();
        Assert.False(info.isReady);
        Assert.Equal(2, CountLogged("=> Start downloading image: [1] from server!"));
    }

    [Fact]
    public void A_downloaded_image_that_is_no_picture_ends_the_image_step_instead_of_downloading_for_ever()
    {
        // The text is served under a picture's name, so the download itself goes through and the
        // failure comes when the image is read.
        var notPicture = Path.Combine(DataFolder, "poster.jpg");
        File.WriteAllText(notPicture, "this is not a picture");
        Trackers.Set(new TrackerChange("1") { ImageFile = notPicture });
        StartServicesAndWaitUntilReady();
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("1")?.isReady == true, "the image step");
        // Further steps give a retry loop time to show itself. The count must stay at 1, and no
        // image file may remain.
        Host.StepFor(0.3);
        var info = ImageTrackerManager.GetTrackerInfo("1");
        Assert.False(info.image);
        Assert.Equal(1, CountLogged("=> Start downloading image: [1] from server!"));
        Assert.False(File.Exists(info.GetImagePath()));
    }

    [Fact]
    public void Validation_removes_trackers_the_backend_no_longer_lists_without_a_Removed_event()
    {
        // Tracker 1 is known to the backend and stays, while 404 and 405 exist on the device
        // alone.
        StoreBackendTracker("1");
        StoreTracker("404", content: [1, 2, 3]);
        StoreTracker("405");
        var events = new List<string>();
        StartRegistry();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        StartConnector();
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the service");
        StepUntilValidated();

        Assert.Null(ImageTrackerManager.GetTrackerInfo("404"));
        Assert.Null(ImageTrackerManager.GetTrackerInfo("405"));
        Assert.False(Directory.Exists(TrackerFolder("404")));
        Assert.False(Directory.Exists(TrackerFolder("405")));
        Assert.True(Logged("=> Remove ID: 404 from trackers list!"));
        Assert.True(Logged("=> Removed Tracker [ 404] from disk!"));
        // Unlike RemoveImageTrackerInfo, validation drops a record without raising Removed. A
        // listener that keeps its own list of trackers is not told about it.
        Assert.DoesNotContain(events, e => e.StartsWith("Removed"));
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("1"));
        Assert.True(Directory.Exists(TrackerFolder("1")));
    }

    [Fact]
    public void A_changed_image_hash_re_registers_the_tracker_Removed_then_Added_and_its_content_is_gone()
    {
        // Stored first and changed on the backend afterwards, so the device holds the old image
        // hash. That difference is what triggers the update.
        StoreBackendTracker("1", content: [1, 2, 3, 4]);
        var poster = Path.Combine(DataFolder, "new-poster.jpg");
        File.WriteAllBytes(poster, Jpeg(30));
        var changed = Trackers.Set(new TrackerChange("1") { ImageFile = poster });
        var events = new List<string>();
        StartRegistry();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        StartConnector();
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the service");
        // The first "Added 1" comes from loading the disk, the second from registering the tracker
        // again with its new image. Waiting for the second skips the state in between, where the
        // tracker is not registered.
        Host.StepUntilWithin(() => events.Count(e => e == "Added 1") == 2, "the tracker back in the registry");

        // The space in the filter matters: "Added 11" ends with "1" but not with " 1".
        Assert.Equal(new[] { "Added 1", "Removed 1", "Added 1" }, events.Where(e => e.EndsWith(" 1")));
        Assert.True(Logged("=> Unregister Image Tracker ID: 1"));
        Assert.True(Logged("=> Update Tracker Image: [1]!"));
        var info = ImageTrackerManager.GetTrackerInfo("1");
        Assert.Equal(changed.Image.Hash, info.imageHash);
        Assert.Equal(changed.Image.Hash, StoredInfo("1").imageHash);
        // The four bytes of content went with the old image, so they have to be downloaded again.
        Assert.False(info.IsContentAvailable());
        Assert.True(info.image);
        Assert.NotEmpty(File.ReadAllBytes(info.GetImagePath()));
        StepUntilValidated();
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("1"));
    }

    [Fact]
    public void Changed_texts_are_applied_and_saved_without_touching_the_image_or_content()
    {
        StoreBackendTracker("2", content: [1, 2, 3]);
        // Only the texts differ from the stored record. With the image hash unchanged the record
        // is updated in place, so listeners see no Removed and the 3 bytes of content stay.
        Trackers.Set(new TrackerChange("2") { Title = "ชื่อใหม่", Description = "คำอธิบายใหม่" });
        var events = new List<string>();
        StartRegistry();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        StartConnector();
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the service");
        var info = ImageTrackerManager.GetTrackerInfo("2");
        Assert.Equal("ชื่อใหม่", info.title);
        Assert.Equal("คำอธิบายใหม่", StoredInfo("2").description);
        Assert.Equal(3, info.GetContentLocalSize());
        Assert.DoesNotContain(events, e => e == "Removed 2");
    }

    [Fact]
    public void CheckContentUpdateFromServer_adopts_the_record_in_memory_and_reports_a_new_hash()
    {
        // The connector is not started here, so no list refreshes the record and the hash "old" is
        // still there to be compared.
        StoreTracker("2", title: "Walking", contentHash: "old");
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var info = ImageTrackerManager.GetTrackerInfo("2");
        var expected = Trackers.Find("2");
        // Null means that no answer has come yet, which keeps the wait apart from an answer of
        // false.
        bool? result = null;
        info.CheckContentUpdateFromServer(r => result = r);
        Host.StepUntilWithin(() => result != null, "the content record");

        Assert.True(result);
        Assert.Equal(expected.Content.Hash, info.contentHash);
        Assert.Equal(DriverType.Video, info.driverType);
        Assert.Equal((int)expected.Tracking, info.tracking);
        Assert.Equal(".mp4", info.contentExt);
        Assert.Equal((int)expected.Content.Size, info.contentSize);
        // In memory only: the stored record is unchanged until the caller saves.
        Assert.Equal("old", StoredInfo("2").contentHash);

        // The first call already took over the new hash in memory, so the same question now gives
        // false. A caller has to act on the first true, because asking again does not repeat it.
        result = null;
        info.CheckContentUpdateFromServer(r => result = r);
        Host.StepUntilWithin(() => result != null, "the content record again");
        Assert.False(result);
    }

    [Fact]
    public void CheckContentUpdateFromServer_keeps_the_size_when_the_backend_says_0()
    {
        // The empty file makes the backend report size 0, and the name without a dot leads to the
        // ".mp4" fallback.
        var empty = Path.Combine(DataFolder, "empty.mp4");
        File.WriteAllBytes(empty, []);
        var t = Trackers.Set(new TrackerChange("7") { ContentFile = empty, ContentName = "empty-clip" });
        Assert.Equal(0, t.Content.Size);
        StoreTracker("7", contentHash: "old");
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var info = ImageTrackerManager.GetTrackerInfo("7");
        // A reported size of 0 must leave this value alone, while the hash and the extension from
        // the same answer are adopted.
        info.contentSize = 4321;
        bool? result = null;
        info.CheckContentUpdateFromServer(r => result = r);
        Host.StepUntilWithin(() => result != null, "the content record");
        Assert.True(result);
        Assert.Equal(4321, info.contentSize);
        Assert.Equal(t.Content.Hash, info.contentHash);
        Assert.Equal(".mp4", info.contentExt);
    }

    [Fact]
    public void CheckContentUpdateFromServer_reports_false_and_changes_nothing_on_failure()
    {
        StoreTracker("2", contentHash: "old");
        // The backend does not know this tracker, yet it stays registered, because no validation
        // runs without the connector.
        StoreTracker("404", contentHash: "old");
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var results = new List<bool>();

        // A tracker the backend does not know: 404.
        var unknown = ImageTrackerManager.GetTrackerInfo("404");
        unknown.CheckContentUpdateFromServer(results.Add);
        Host.StepUntilWithin(() => results.Count == 1, "the 404");

        // An answer that is no record.
        Server.Faults.Set("/ar-platform-backend/content", "notjson*1");
        var known = ImageTrackerManager.GetTrackerInfo("2");
        known.CheckContentUpdateFromServer(results.Add);
        Host.StepUntilWithin(() => results.Count == 2, "the page that is no record");

        // Both failures still call back, so a caller is not left waiting. False therefore stands
        // for a failed check as well as for unchanged content, and the record keeps its old hash,
        // type and extension in either case.
        Assert.Equal(new[] { false, false }, results);
        Assert.Equal("old", known.contentHash);
        Assert.Equal(".jpg", known.contentExt);
        Assert.Equal(DriverType.Image, known.driverType);
        Assert.Equal("old", unknown.contentHash);
    }

    [Fact]
    public void DownloadContent_writes_the_content_file_and_returns_the_queue_item()
    {
        StoreTracker("3", contentHash: "");
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var info = ImageTrackerManager.GetTrackerInfo("3");
        bool? checkedResult = null;
        // The check has to come before the download: it sets the driver type, and the type decides
        // the file name, here content/Audio.
        info.CheckContentUpdateFromServer(r => checkedResult = r);
        Host.StepUntilWithin(() => checkedResult != null, "the content record");
        // With the folder gone, the download has to create it again before it can write the file.
        Directory.Delete(info.GetContentDirectory(), true);

        var item = info.DownloadContent();
        var results = new List<bool>();
        // Attaching after DownloadContent has returned is early enough, because the host is not
        // stepped in between and the result arrives during a later step.
        item.OnCompleted += results.Add;
        Host.StepUntilWithin(() => results.Count == 1, "the content download");
        Assert.True(results[0]);
        Assert.Equal(Path.Combine(TrackerFolder("3"), "content", "Audio"), item.SavePath);
        Assert.Equal(File.ReadAllBytes(Trackers.Find("3").Content.Path), File.ReadAllBytes(info.GetContentPath()));
        Assert.True(info.IsContentAvailable());
        Assert.True(Logged("=> Download content completed!"));
    }

    [Fact]
    public void A_web_page_answered_for_tracker_content_keeps_the_content_on_the_device()
    {
        StoreTracker("2", contentHash: "");
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        var info = ImageTrackerManager.GetTrackerInfo("2");
        bool? checkedResult = null;
        info.CheckContentUpdateFromServer(r => checkedResult = r);
        Host.StepUntilWithin(() => checkedResult != null, "the content record");
        Assert.Equal(DriverType.Video, info.driverType);
        Directory.CreateDirectory(info.GetContentDirectory());
        // Written after the check, since GetContentPath depends on the driver type that the check
        // has set. Written earlier, the bytes could land under another name and the test would
        // prove nothing.
        File.WriteAllBytes(info.GetContentPath(), [1, 2, 3]);

        Server.Faults.Set("/ar-platform-backend/download", "notjson");
        var results = new List<bool>();
        info.DownloadContent().OnCompleted += results.Add;
        Host.StepUntilWithin(() => results.Count == 1, "the content download");
        // The answer is refused for its type, text/html, and reported as a failure. The file
        // already in place is not replaced, so the tracker keeps working content when a page comes
        // back instead of a file.
        Assert.Equal(new[] { false }, results);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(info.GetContentPath()));
        Assert.True(Logged("=> Download Error: the answer is text/html, not a file: " + ServiceConnector.DownloadURL));
    }

    [Fact]
    public void RemoveImageTrackerInfo_deletes_the_files_raises_Removed_and_ignores_unknown_ids()
    {
        StoreTracker("9", content: [1, 2]);
        var events = new List<string>();
        StartRegistry();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        // Neither "77" nor the empty id is registered. Both calls pass without an event or an
        // exception, and the trackers folder itself must survive them.
        ImageTrackerManager.RemoveImageTrackerInfo("77");
        ImageTrackerManager.RemoveImageTrackerInfo("");
        ImageTrackerManager.RemoveImageTrackerInfo("9");
        Assert.Equal(new[] { "Added 9", "Removed 9" }, events);
        Assert.False(Directory.Exists(TrackerFolder("9")));
        Assert.True(Directory.Exists(TrackersFolder));
        // The order of the log lines is part of the check: the files are deleted first, then the
        // tracker is unregistered.
        Assert.Equal(new[] { "=> Removed Tracker [ 9] from disk!", "=> Unregister Image Tracker ID: 9" },
            Host.Logs.Select(l => l.text).Where(t => t.Contains(" 9") || t.Contains("[ 9]")).ToArray());
    }

    [Fact]
    public void Records_with_ids_that_are_not_decimal_never_touch_the_disk()
    {
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers");
        File.WriteAllText(Path.Combine(DataFolder, "precious"), "keep");
        // Some of these would pass a looser check: int.TryParse accepts " 1" and "-1", and ".." is
        // a valid path. Creation must return null for each of them.
        foreach (var id in new[] { "..", ".", "", "../x", "1/2", "-1", "1e3", " 1", "abc" })
            Assert.Null(ImageTrackerManager.CreateImageTrackerInfo(id, "{\"hash\":\"h\"}"));
        // The id is acceptable here, so the null comes from the hash, which holds a path.
        Assert.Null(ImageTrackerManager.CreateImageTrackerInfo("12", "{\"hash\":\"../image\"}"));
        // A record built directly does not pass through CreateImageTrackerInfo, so Save,
        // RemoveContent and DeleteSaveFile each have to refuse the id themselves. Joined to the
        // trackers folder, ".." names its parent, and a delete there would reach far beyond one
        // tracker.
        var rogue = new ImageTrackerInfo { trackerID = ".." };
        rogue.Save();
        rogue.RemoveContent();
        rogue.DeleteSaveFile();
        Assert.Equal(0, rogue.GetContentLocalSize());
        Assert.True(File.Exists(Path.Combine(DataFolder, "precious")));
        Assert.True(Directory.Exists(TrackersFolder));
        // Refused records must not leave even an empty folder behind, since the next start would
        // find it.
        Assert.Empty(Directory.GetFileSystemEntries(TrackersFolder));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Skipped tracker 12 with an invalid image hash: "));
    }
}
