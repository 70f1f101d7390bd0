/*
 * Runs the tracker client against a backend inside the test process and judges it by the requests
 * that backend received, the log lines and the files in the data folder. A test first stores local
 * trackers and sets backend faults, then starts the connector and the registry, then steps frames
 * until a condition holds. Frame time and real time run apart: fast frames can spend the 15 s list
 * budget in a moment, while real-time frames leave the answer time to arrive. ServiceConnector,
 * ImageTrackerManager and the settings are static, so their state is shared; the "App" collection
 * keeps these classes from running in parallel.
 */
using System.Text;
using Engine.Serialization;
using Quillon.DevServer.Trackers;
using Xunit;

namespace App.Tests;

/// <summary>The tracker backend client: start-up, the tracker list, pending updates, the splash screen.</summary>
[Collection("App")]
public sealed class ImageTrackerServiceTests : ImageTrackerTestBase
{
    /// <summary>
    /// Pins the order of a normal start: local load, list request, online, validation. The forty
    /// stored ids, 100 to 139, are unknown to the backend, so they slow down the local load and
    /// later serve as the trackers that validation has to remove.
    /// </summary>
    [Fact]
    public void Start_up_waits_for_the_local_trackers_then_fetches_the_list_and_reports_online()
    {
        // More stored trackers than frames in the connector's first half second.
        for (int i = 100; i < 140; i++) StoreTracker(i.ToString());
        // The connector starts ahead of the registry, so its wait for the local trackers cannot
        // rest on the registry having been there first.
        StartConnector();
        StartRegistry();
        Host.StepUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers", 200);
        // Past 0.5 s the connector's initial delay is over, so the missing request below is due to
        // the wait for the local load and not to that delay.
        Assert.True(Host.Clock.Time > 0.5f);
        Assert.Empty(RequestsTo("content"));
        // The backend's empty request log could also mean that a request is still on its way; the
        // empty gate rules that out.
        Assert.Null(ServiceConnector.mWorkingWebRequest);
        Assert.False(ServiceConnector.IsReady);

        // The frames run in real time because the list budget is counted in frame time: fast
        // frames could use it up before the answer arrives, and the service would start offline.
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the service");
        Assert.True(ServiceConnector.IsOnline);
        Assert.True(Logged("=> [[ Service is Online! ]]"));
        Assert.True(IndexOfLog("=> Found 40 trackers from local!") < IndexOfLog("=> [[ Service is Online! ]]"));
        var list = Assert.Single(RequestsTo("content"));
        Assert.Equal(new[] { "secret", "platform" }, list.FormFields);
        Assert.Equal("POST", list.Method);
        Assert.Equal(Trackers.Current.Select(t => t.Id), ServiceConnector.Instance.mServerImageTrackerIDs);
        // The answer comes from the backend's list and not from the device: tracker 100 was stored
        // locally, yet it counts as not existing.
        Assert.True(ServiceConnector.IsImageTrackerExists("1"));
        Assert.False(ServiceConnector.IsImageTrackerExists("100"));
        // The start-up writes the pending file even when nothing is pending. Comparing the exact
        // text pins the field names and their order as well as the values.
        Assert.Equal("{\"notification\":false,\"update_ids\":[]}", File.ReadAllText(UpdateFile));
        Assert.Equal(Path.Combine(DataFolder, "update"), ServiceConnector.UPDATE_SAFE_PATH);

        StepUntilValidated();
        Assert.True(IndexOfLog("=> [[ Service is Online! ]]") < IndexOfLog("=> Validated Local Data Completed!"));
        // Stored ids 100 to 139 make 40 removals. What stays in the registry is the backend's set,
        // in the backend's order.
        Assert.Equal(40, Host.Logs.Count(l => l.text.StartsWith("=> Remove ID: ")));
        Assert.Equal(Trackers.Current.Select(t => t.Id), ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
    }

    /// <summary>
    /// A second connector or registry has to give way to the first, because the static members work
    /// through one instance.
    /// </summary>
    [Fact]
    public void The_service_instance_and_registry_are_single_persistent_objects()
    {
        var connector = StartConnector();
        var registry = StartRegistry();
        Assert.Same(connector, ServiceConnector.Instance);
        Assert.Same(Host.Scenes.PersistentScene, connector.SceneObject.Scene);
        Assert.Same(Host.Scenes.PersistentScene, registry.SceneObject.Scene);
        Assert.Equal(ApiKey, connector.API_KEY);
        var second = StartConnector();
        var secondRegistry = StartRegistry();
        Host.Step();
        // Assert.False takes the object itself, converted to bool: a destroyed engine object
        // counts as false although the C# reference is not null. The frame stepped above comes
        // first, so the duplicates have had their chance to go.
        Assert.False(second);
        Assert.False(secondRegistry);
        Assert.Same(connector, ServiceConnector.Instance);
        Assert.Equal(Path.Combine(DataFolder, "trackers"), ImageTrackerManager.SaveDirectory);
        // The gate now runs on the instance.
        ServiceConnector.PostRequest(ServiceConnector.ContentURL, ServiceConnector.GetDefaultRequestParameters(), null);
        Assert.Same(connector, ServiceConnector.mWorkingHost);
    }

    /// <summary>
    /// Checks how the addresses are put together from the settings, and which hosts and ports the
    /// settings refuse.
    /// </summary>
    [Fact]
    public void Addresses_and_the_default_form()
    {
        var rest = Server.TrackerBaseAddress;
        Assert.Equal($"http://{rest.Host}:{rest.Port}/ar-platform-backend/", ServiceConnector.SERVER_URL);
        Assert.Equal(ServiceConnector.SERVER_URL + "content", ServiceConnector.ContentURL);
        Assert.Equal(ServiceConnector.SERVER_URL + "download", ServiceConnector.DownloadURL);
        Assert.Equal(ServiceConnector.SERVER_URL + "screen", ServiceConnector.SplashScreenURL);
        Assert.Equal($"ws://{Server.SocketAddress.Host}:{Server.SocketAddress.Port}/ar-platform-backend/socket", ServiceConnector.SOCKET_URL);
        var form = ServiceConnector.GetDefaultRequestParameters();
        // The order of the fields matters here: the key is read by position as field 0 and the
        // platform as field 1.
        Assert.Equal(new[] { "secret", "platform" }, form.Fields.Select(f => f.Key));
        Assert.Equal(ApiKey, form.Fields[0].Value);
        Assert.Equal(OperatingSystem.IsAndroid() ? "2" : "1", form.Fields[1].Value);

        // The addresses follow the settings at once: the same static properties give the new
        // values with nothing restarted.
        TrackerServiceSettings.Configure(DataFolder, "trackers.example.org", 8080, "push.example.org", 8001, "k");
        Assert.Equal("http://trackers.example.org:8080/ar-platform-backend/content", ServiceConnector.ContentURL);
        Assert.Equal("ws://push.example.org:8001/ar-platform-backend/socket", ServiceConnector.SOCKET_URL);
        // An IPv6 address needs brackets in a URL, since in "::1:8080" the port could not be told
        // from the address. The empty socket host means no push channel, so port 0 passes for the
        // socket and SOCKET_URL is null.
        TrackerServiceSettings.Configure(DataFolder, "::1", 8080, "", 0, "k");
        Assert.Equal("http://[::1]:8080/ar-platform-backend/", ServiceConnector.SERVER_URL);
        Assert.Null(ServiceConnector.SOCKET_URL);
        // The host has to be a bare name or address. The five values carry a scheme, a path, a
        // port, nothing and a space, and each is refused when configured, before a URL is built
        // from it.
        foreach (var bad in new[] { "http://x", "x/y", "x:80", "", "a b" })
            Assert.Throws<ArgumentException>(() => TrackerServiceSettings.Configure(DataFolder, bad, 8080, null, 0, "k"));
        // Port 0 is refused for the backend itself, unlike the socket port, which may be 0 when
        // there is no socket host.
        Assert.Throws<ArgumentException>(() => TrackerServiceSettings.Configure(DataFolder, "x", 0, null, 0, "k"));
    }

    /// <summary>
    /// Without a list from the backend there is nothing to compare the local trackers with, so
    /// validation runs to its end and removes none of them.
    /// </summary>
    [Fact]
    public void An_unreachable_backend_ends_in_an_offline_start_that_keeps_every_stored_tracker()
    {
        // Nothing listens on this port, so the request fails by itself and the start-up gets a
        // download error instead of silence.
        UseBackend("127.0.0.1", RawHttpServer.UnusedPort());
        StoreTracker("1", content: [1, 2, 3]);
        StoreTracker("77");
        StartServicesAndWaitUntilReady();
        StepUntilValidated();

        Assert.False(ServiceConnector.IsOnline);
        Assert.True(Logged("=> Content download errors!"));
        Assert.True(Logged("=> [[ Service is Offline! ]]"));
        Assert.Equal(new[] { "1", "77" }, ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
        Assert.True(File.Exists(Path.Combine(TrackerFolder("1"), "content", "Image")));
        Assert.DoesNotContain(Host.Logs, l => l.text.StartsWith("=> Remove ID: "));
        // No socket address is set for this backend, and the missing log line shows that no
        // connection was tried.
        Assert.Null(ServiceConnector.SOCKET_URL);
        Assert.False(Logged("=> Socket: Open New Socket Port!"));
    }

    /// <summary>
    /// An answer that arrives without a transfer error but is no list does not end the start-up;
    /// the service goes on waiting until its budget is spent and then starts offline.
    /// </summary>
    [Fact]
    public void A_list_that_does_not_parse_runs_out_the_15_second_budget_and_changes_nothing()
    {
        Server.Faults.Set("/ar-platform-backend/content", "notjson");
        StoreTracker("1", content: [1, 2, 3]);
        StartRegistry();
        StartConnector();
        // Real-time frames bring the answer in while most of the budget is left. The check that
        // follows then shows that a completed request alone does not make the service ready.
        StepInRealTimeUntil(() => Logged("=> Request is completed with no error!"), "the answer that is no list");
        Assert.False(ServiceConnector.IsReady);
        // The rest of the budget, in fast frames.
        Host.StepUntil(() => ServiceConnector.IsReady, "the end of the budget", 1200);
        StepUntilValidated();

        // 0.5 s before the request, then the whole budget counted in frame time.
        Assert.InRange(Host.Clock.Time, 15.5f, 16.5f);
        Assert.False(ServiceConnector.IsOnline);
        // The transfer itself succeeded, so the download error line of the unreachable case must
        // not appear; the offline state comes from the spent budget.
        Assert.False(Logged("=> Content download errors!"));
        Assert.True(Logged("=> [[ Service is Offline! ]]"));
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("1"));
        // The 3 bytes are the content stored at the top of the test, so the files were kept and
        // not just the record.
        Assert.Equal(3, ImageTrackerManager.GetTrackerInfo("1").GetContentLocalSize());
    }

    /// <summary>
    /// Tells a missing list from an empty one. An object without "data" says nothing about the
    /// trackers and leaves the service offline, whereas an empty "data" array is a real list and
    /// clears the device.
    /// </summary>
    [Fact]
    public void A_JSON_answer_without_a_data_array_is_not_a_list_and_deletes_nothing()
    {
        using var raw = new RawHttpServer((_, r) => RawHttpServer.Answer(200, "OK", "{\"error\":\"maintenance\"}", "application/json"));
        UseBackend("127.0.0.1", raw.Port);
        StoreTracker("1");
        StartServicesAndWaitUntilReady();
        StepUntilValidated();
        Assert.False(ServiceConnector.IsOnline);
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("1"));
        // Shows that the answer above was in fact given to the list request, so the offline state
        // comes from its content and not from a failed connection.
        Assert.Equal("/ar-platform-backend/content", raw.Requests.First().Path);
    }

    /// <summary>
    /// Being ready and being online are separate: the spent budget makes the service ready but
    /// offline, and the list that comes later still turns it online and fills the registry.
    /// </summary>
    [Fact]
    public void A_slow_list_ends_the_start_up_after_15_seconds_of_frame_time_and_is_applied_when_it_arrives()
    {
        // The delay of 4000 ms is longer than the 3 s of real time allowed for the next wait, so
        // the service cannot have become ready through the answer.
        Server.Faults.Set("/ar-platform-backend/content", "delay:4000*1");
        StartRegistry();
        StartConnector();
        // Fast frames: the 15 s of frame time pass long before the answer.
        Host.StepUntilWithin(() => ServiceConnector.IsReady, "the end of the budget", 3);
        Assert.False(ServiceConnector.IsOnline);
        Assert.True(Logged("=> [[ Service is Offline! ]]"));
        Assert.Empty(ImageTrackerManager.GetImageTrackers());

        Host.StepUntilWithin(() => ServiceConnector.IsOnline, "the late list", 15);
        Assert.Equal(Trackers.Current.Select(t => t.Id), ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
    }

    /// <summary>
    /// A list with no entries is still a valid list. The service goes online, and validation takes
    /// it at its word: none of the local trackers is listed, so both go, folders included.
    /// </summary>
    [Fact]
    public void An_empty_list_makes_the_service_online_and_validation_removes_every_local_tracker()
    {
        // One tracker with content and one without, so the removal is checked for both kinds of
        // folder.
        StoreBackendTracker("1", content: [1, 2, 3]);
        StoreTracker("2");
        foreach (var t in Trackers.Current) Trackers.Remove(t.Id);
        StartServicesAndWaitUntilReady();
        Assert.True(ServiceConnector.IsOnline);
        Assert.Empty(ServiceConnector.Instance.mServerImageTrackerIDs);
        StepUntilValidated();
        Assert.Empty(ImageTrackerManager.GetImageTrackers());
        Assert.Empty(Directory.GetDirectories(TrackersFolder));
        Assert.True(Logged("=> Remove ID: 1 from trackers list!"));
        Assert.True(Logged("=> Remove ID: 2 from trackers list!"));
    }

    /// <summary>
    /// A pending update needs two things: content on the device and a different content hash on the
    /// backend. Tracker 1 has both; tracker 2 has a new version but no content, so it gets neither
    /// a request nor a pending entry.
    /// </summary>
    [Fact]
    public void A_known_tracker_with_content_on_the_device_gets_its_content_checked_and_a_pending_update()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        StoreBackendTracker("2");
        // New content versions for both; the backend also changes tracker 1's tracking mode.
        Trackers.Touch("1");
        Trackers.Touch("2");
        Trackers.Set(new TrackerChange("1") { Tracking = Quillon.DevServer.Trackers.TrackingType.AlwaysFullScreen });
        StartServicesAndWaitUntilReady();
        Host.StepUntilWithin(() => ServiceConnector.NewUpdateAvailableCount == 1, "the pending update");

        Assert.True(ServiceConnector.IsContentUpdateAvailable("1"));
        Assert.False(ServiceConnector.IsContentUpdateAvailable("2"));
        Assert.True(ImageTrackerManager.GetTrackerInfo("1").IsContentUpdateAvailable());
        Assert.True(Logged("=> Added Pending Update for ID: 1!"));
        // The pending ids are kept in the file as well as in memory, so the count above and this
        // list have to agree.
        Assert.Equal(new List<string> { "1" }, ReadUpdateFile().update_ids);
        // The changed tracking mode was applied and saved; the content hash stays until the content is downloaded.
        Host.StepUntilWithin(() => StoredInfo("1").tracking == 2, "the content data saved");
        // The stored hash names the content that is on the device. If it took the backend's value
        // before the download, the two would match and the update would no longer show as pending.
        Assert.NotEqual(Trackers.Find("1").Content.Hash, StoredInfo("1").contentHash);
        // Only the tracker with content got a content request.
        Assert.Single(RequestsTo("content"), r => r.FormFields.Contains("id"));
    }

    /// <summary>
    /// Pending updates are worked out anew with each list, so an id whose content has been fetched
    /// in the meantime must not survive from the earlier round.
    /// </summary>
    [Fact]
    public void Every_list_download_clears_the_pending_updates_first()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        Trackers.Touch("1");
        StartServicesAndWaitUntilReady();
        Host.StepUntilWithin(() => ServiceConnector.NewUpdateAvailableCount == 1, "the pending update");

        // The content is downloaded meanwhile (as the content dialogue would), so the next list finds nothing pending.
        var info = ImageTrackerManager.GetTrackerInfo("1");
        // Giving the record the backend's hash makes the content look downloaded: the next
        // comparison finds two equal hashes and adds nothing.
        info.contentHash = Trackers.Find("1").Content.Hash;
        info.Save();
        bool called = false;
        var handle = ServiceConnector.CheckingForNewUpdate(() => called = true);
        // No frame has run since the call above, so the clearing happens inside the call and does
        // not wait for the list.
        Assert.Equal(0, ServiceConnector.NewUpdateAvailableCount);
        Host.StepUntilWithin(() => handle.IsFinished, "the second list");
        // One content request belongs to the start-up and one to the second list, hence 2.
        Host.StepUntilWithin(() => RequestsTo("content").Count(r => r.FormFields.Contains("id")) == 2, "the second content request");
        // A request seen by the backend is not yet an answer handled by the client. The extra time
        // lets that answer take effect; without it the count could be 0 merely because nothing had
        // been processed.
        Host.StepFor(0.3);
        Assert.True(called);
        Assert.Equal(0, ServiceConnector.NewUpdateAvailableCount);
        Assert.Empty(ReadUpdateFile().update_ids);
    }

    /// <summary>
    /// A tracker that the first list did not have is created from the next one, with its poster
    /// fetched and its title stored. The Thai title also checks that text outside ASCII comes
    /// through unharmed.
    /// </summary>
    [Fact]
    public void A_tracker_added_on_the_backend_later_arrives_with_the_next_list()
    {
        StartServicesAndWaitUntilReady();
        var poster = Path.Combine(DataFolder, "p.jpg");
        var clip = Path.Combine(DataFolder, "c.mp4");
        File.WriteAllBytes(poster, Jpeg(10));
        File.WriteAllBytes(clip, Encoding.ASCII.GetBytes("not really a video"));
        Trackers.Set(new TrackerChange("42") { ImageFile = poster, ContentFile = clip, Title = "ใหม่" });
        var handle = ServiceConnector.CheckingForNewUpdate(null);
        // The registry gives null for 42 until the list has been applied and the tracker
        // registered; comparing with true keeps the wait going through that time as well as
        // through the poster download.
        Host.StepUntilWithin(() => handle.IsFinished && ImageTrackerManager.GetTrackerInfo("42")?.isReady == true, "the new tracker");
        Assert.Equal("ใหม่", ImageTrackerManager.GetTrackerInfo("42").title);
        Assert.True(ServiceConnector.IsImageTrackerExists("42"));
    }

    /// <summary>
    /// Bad entries are skipped one by one and the good ones around them still count. Being listed
    /// and being updated are different things: tracker 5 has an unusable hash but a valid id, so it
    /// stays listed and keeps its stored copy.
    /// </summary>
    [Fact]
    public void Invalid_list_entries_are_logged_and_skipped_and_a_listed_tracker_with_a_bad_hash_keeps_its_stored_copy()
    {
        // The entries in turn: two ids that are not numbers, a valid id with a path as its hash, a
        // new tracker, a bare number instead of an object, and a stored tracker with the same
        // image but a new title.
        const string list = "{\"data\":["
            + "{\"id\":\"../1\",\"hash\":\"h1\",\"title\":\"a\"},"
            + "{\"id\":\"abc\",\"hash\":\"h2\",\"title\":\"b\"},"
            + "{\"id\":\"5\",\"hash\":\"../../escape\",\"title\":\"c\"},"
            + "{\"id\":\"6\",\"hash\":\"h6\",\"title\":\"d\",\"size\":12},"
            + "7,"
            + "{\"id\":\"8\",\"hash\":\"h8\",\"title\":\"e\"}]}";
        // The body without "&id=" is the list request. Content and image requests get a 404, so
        // the test also covers a list whose details cannot be fetched.
        using var raw = new RawHttpServer((_, r) =>
            r.Path.EndsWith("/content") && !r.BodyText.Contains("&id=") ? RawHttpServer.Answer(200, "OK", list, "application/json")
            : RawHttpServer.Answer(404, "Not Found", "no"));
        UseBackend("127.0.0.1", raw.Port);
        StoreTracker("5", title: "Kept", content: [1, 2, 3]);
        StoreTracker("8", title: "Stored eight", imageHash: "h8", content: [1, 2, 3]);
        StartServicesAndWaitUntilReady();
        StepUntilValidated();

        Assert.True(ServiceConnector.IsOnline);
        Assert.Contains(Host.Logs, l => l.text == "=> Skipped tracker with an invalid id: \"../1\"");
        Assert.Contains(Host.Logs, l => l.text == "=> Skipped tracker with an invalid id: \"abc\"");
        // The bare 7 has no id field, so it is reported with an empty id.
        Assert.Contains(Host.Logs, l => l.text == "=> Skipped tracker with an invalid id: \"\"");
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Skipped tracker 5 with an invalid image hash: "));
        // Id 5 belongs to the listed ids despite its refused hash; were it left out, validation
        // would take the stored tracker for a deleted one.
        Assert.Equal(new[] { "5", "6", "8" }, ServiceConnector.Instance.mServerImageTrackerIDs);
        // The stored trackers 5 and 8 were loaded first, and 6 was appended when the list came, so
        // the order differs from the list's.
        Assert.Equal(new[] { "5", "8", "6" }, ImageTrackerManager.GetImageTrackers().Select(t => t.trackerID));
        Assert.Equal("Kept", ImageTrackerManager.GetTrackerInfo("5").title);
        Assert.Equal("e", ImageTrackerManager.GetTrackerInfo("8").title);
        Assert.False(Directory.Exists(Path.Combine(TrackersFolder, "..", "escape")));
        Assert.Equal(new[] { "5", "6", "8" }, Directory.GetDirectories(TrackersFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The missing content record of tracker 8 (404) changed nothing.
        Host.StepUntilWithin(() => raw.Requests.Any(r => r.BodyText.Contains("&id=8")), "the content request");
        Host.StepFor(0.3);
        // The 404 is not retried: after the extra frames there is still one request for tracker 8.
        Assert.Single(raw.Requests, r => r.BodyText.Contains("&id=8"));
        Assert.Equal(0, ServiceConnector.NewUpdateAvailableCount);
        Assert.Equal(3, ImageTrackerManager.GetTrackerInfo("8").GetContentLocalSize());
    }

    /// <summary>
    /// An entry whose id cannot be read might stand for a tracker on the device. Such a list can
    /// add and update trackers, but it cannot prove that one was deleted, so stored tracker 9 stays
    /// although no readable entry names it.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":9,\"hash\":\"h9\",\"title\":\"nine\"}")]
    [InlineData("9")]
    [InlineData("null")]
    [InlineData("{\"id\":\"\",\"hash\":\"h9\"}")]
    public void A_list_with_an_entry_that_cannot_be_read_removes_no_local_tracker(string unreadable)
    {
        string list = "{\"data\":[" + unreadable + ",{\"id\":\"6\",\"hash\":\"h6\",\"title\":\"six\"}]}";
        using var raw = new RawHttpServer((_, r) =>
            r.Path.EndsWith("/content") && !r.BodyText.Contains("&id=") ? RawHttpServer.Answer(200, "OK", list, "application/json")
            : RawHttpServer.Answer(404, "Not Found", "no"));
        UseBackend("127.0.0.1", raw.Port);
        StoreTracker("9", title: "Stored nine", imageHash: "h9", content: [1, 2, 3]);
        StartServicesAndWaitUntilReady();
        StepUntilValidated();

        Assert.True(ServiceConnector.IsOnline);
        // Online while HasTrackerList is false: the backend answered, but its list is not complete
        // enough to remove trackers by.
        Assert.False(ServiceConnector.HasTrackerList);
        Assert.True(Logged("=> Tracker list has unreadable entries: no local tracker is removed by it!"));
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("9"));
        Assert.Equal(3, ImageTrackerManager.GetTrackerInfo("9").GetContentLocalSize());
        Assert.True(File.Exists(Path.Combine(TrackerFolder("9"), "info")));
        // The readable entry next to the bad one is still applied.
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("6"));
    }

    /// <summary>
    /// Adding and removing write the file and log a line each time, even when the set of ids stays
    /// the same. The set keeps one copy of an id, in the order in which ids were added.
    /// </summary>
    [Fact]
    public void Adding_a_pending_ID_twice_keeps_one_copy_but_logs_and_writes_both_times()
    {
        StartConnector();
        ServiceConnector.ReadUpdateData();
        Assert.Equal("{\"notification\":false,\"update_ids\":[]}", File.ReadAllText(UpdateFile));

        ServiceConnector.AddNewPendingUpdateID("3");
        // The file is changed behind the connector's back so that a write can be seen. If the
        // second add skipped the file because 3 was already pending, "notification" would still be
        // true below.
        File.WriteAllText(UpdateFile, "{\"notification\":true,\"update_ids\":[\"3\"]}");
        ServiceConnector.AddNewPendingUpdateID("3");
        Assert.Equal("{\"notification\":false,\"update_ids\":[\"3\"]}", File.ReadAllText(UpdateFile));
        Assert.Equal(2, CountLogged("=> Added Pending Update for ID: 3!"));
        Assert.Equal(1, ServiceConnector.NewUpdateAvailableCount);

        ServiceConnector.AddNewPendingUpdateID("12");
        Assert.Equal(new List<string> { "3", "12" }, ReadUpdateFile().update_ids);
        ServiceConnector.RemovePendingUpdateID("3");
        // Removing an id that is not pending is allowed: it logs its line like a real removal and
        // leaves 12 in place.
        ServiceConnector.RemovePendingUpdateID("99");
        Assert.Equal(new List<string> { "12" }, ReadUpdateFile().update_ids);
        Assert.True(Logged("=> Removed Pending Update for ID: 3!"));
        Assert.True(Logged("=> Removed Pending Update for ID: 99!"));
        Assert.False(ServiceConnector.IsContentUpdateAvailable("3"));
        Assert.True(ServiceConnector.IsContentUpdateAvailable("12"));
    }

    /// <summary>
    /// Reading copes with both kinds of damaged file by giving an empty record. An empty file
    /// passes without being rewritten; broken JSON is logged and gets replaced by the next write.
    /// </summary>
    [Fact]
    public void An_empty_pending_update_file_reads_as_a_fresh_record_and_a_broken_one_is_replaced()
    {
        StartConnector();
        File.WriteAllText(UpdateFile, "");
        var data = ServiceConnector.ReadUpdateData();
        Assert.Empty(data.update_ids);
        Assert.Equal("", File.ReadAllText(UpdateFile));

        // The text breaks off in the middle, so even the readable "4" is dropped: a broken record
        // counts as empty and not as partly valid.
        File.WriteAllText(UpdateFile, "{\"update_ids\":[\"4\"");
        Assert.Empty(ServiceConnector.ReadUpdateData().update_ids);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Not a valid ServerUpdateData: "));
        ServiceConnector.AddNewPendingUpdateID("4");
        Assert.Equal("{\"notification\":false,\"update_ids\":[\"4\"]}", File.ReadAllText(UpdateFile));
    }

    /// <summary>
    /// The ids from an earlier run have to outlast the start-up and stay until a new list is asked
    /// for.
    /// </summary>
    [Fact]
    public void The_start_up_rewrites_the_pending_file_with_notification_false_and_keeps_its_ids_until_the_list()
    {
        File.WriteAllText(UpdateFile, "{\"notification\":true,\"update_ids\":[\"1\",\"2\"]}");
        WithoutPushChannel();
        StartConnector();
        // The time goes just past the connector's first half second. The registry is not started,
        // so the connector is still waiting for the local trackers and has not asked for the list
        // that would clear the ids.
        Host.StepSeconds(0.6f);
        Assert.Equal("{\"notification\":false,\"update_ids\":[\"1\",\"2\"]}", File.ReadAllText(UpdateFile));
        Assert.Equal(2, ServiceConnector.NewUpdateAvailableCount);
    }

    /// <summary>
    /// The callback gets the path of the splash file on the device, or empty text if there is none.
    /// The file is named after its hash, so an equal name means an unchanged splash. The six calls
    /// share one results list, and its length tells which answer has arrived.
    /// </summary>
    [Fact]
    public void The_splash_screen_is_downloaded_once_replaced_when_it_changes_and_kept_on_failures()
    {
        var folder = Path.Combine(DataFolder, "ss_file");
        var results = new List<string>();

        // No splash on the backend and none on the device: empty text.
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 1, "the first answer");
        Assert.Equal("", results[0]);
        Assert.True(Logged("=> Downloading ScreenScreen!"));
        Assert.True(Directory.Exists(folder));

        var first = Path.Combine(DataFolder, "first.bundle");
        File.WriteAllBytes(first, Encoding.ASCII.GetBytes("splash one"));
        var firstHash = Trackers.SetSplash(first).File.Hash;
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 2, "the first splash");
        Assert.Equal(Path.Combine(folder, firstHash), results[1]);
        Assert.Equal("splash one", File.ReadAllText(results[1]));

        // The same hash again: no download.
        int downloads = RequestsTo("download").Count;
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 3, "the unchanged splash");
        Assert.Equal(results[1], results[2]);
        Assert.Equal(downloads, RequestsTo("download").Count);

        // A new splash replaces the old file.
        var second = Path.Combine(DataFolder, "second.bundle");
        File.WriteAllBytes(second, Encoding.ASCII.GetBytes("splash two"));
        var secondHash = Trackers.SetSplash(second).File.Hash;
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 4, "the new splash");
        Assert.Equal(Path.Combine(folder, secondHash), results[3]);
        // One file in the folder proves two things: the old splash is gone and no temporary file
        // is left.
        Assert.Equal(new[] { secondHash }, Directory.GetFiles(folder).Select(Path.GetFileName));

        // The backend fails, or the download does: the file on the device.
        Server.Faults.Set("/ar-platform-backend/screen", "status:503*1");
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 5, "the failed splash request");
        Assert.Equal(results[3], results[4]);
        // The backend goes back to the first splash, whose file was removed from the device by the
        // replacement. The hash differs again, so a download has to start, and that is the one the
        // fault cuts.
        Trackers.SetSplash(first);
        Server.Faults.Set("/ar-platform-backend/download", "reset*1");
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 6, "the failed splash download");
        Assert.Equal(results[3], results[5]);
        // The old file must stay until its replacement has arrived in full, otherwise a broken
        // download would leave the device with no splash.
        Assert.Equal(new[] { secondHash }, Directory.GetFiles(folder).Select(Path.GetFileName));

        // Each call answered exactly once.
        Host.StepFor(0.3);
        Assert.Equal(6, results.Count);
    }

    /// <summary>
    /// The hash becomes a file name, so one with path parts is refused and the call answers with
    /// the file already on the device.
    /// </summary>
    [Fact]
    public void A_splash_record_with_a_hash_that_is_no_plain_name_is_refused()
    {
        using var raw = new RawHttpServer((_, r) => RawHttpServer.Answer(200, "OK",
            "{\"name\":\"x\",\"hash\":\"../../Saves/evil\",\"tracking\":0,\"size\":1,\"type\":4}", "application/json"));
        UseBackend("127.0.0.1", raw.Port);
        var folder = Path.Combine(DataFolder, "ss_file");
        Directory.CreateDirectory(folder);
        // A leftover of an unfinished download lies beside the real file; the answer must be
        // "kept" and not this one.
        File.WriteAllText(Path.Combine(folder, ".old.part"), "unfinished");
        File.WriteAllText(Path.Combine(folder, "kept"), "previous");
        var results = new List<string>();
        ServiceConnector.DownloadSplashScreen(results.Add);
        Host.StepUntilWithin(() => results.Count == 1, "the answer");
        Assert.Equal(Path.Combine(folder, "kept"), results[0]);
        // One request means that the refusal comes before a download is tried.
        Assert.Single(raw.Requests);
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "Saves")));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Skipped splash screen with an invalid hash: "));
    }

    /// <summary>
    /// Checks the shipped defaults and that the key stays out of the log. The empty host is a
    /// meaningful value: it selects the embedded server's backend.
    /// </summary>
    [Fact]
    public void The_settings_file_ships_the_tracker_settings_and_the_key_is_never_logged()
    {
        var settings = Com.Tarnwell.Quillon.AppSettings.Load([]);
        Assert.Equal("", settings.Configuration["TrackerBackend:Host"]);
        Assert.Equal("8080", settings.Configuration["TrackerBackend:Port"]);
        Assert.Equal("", settings.Configuration["TrackerBackend:SocketHost"]);
        Assert.Equal("8001", settings.Configuration["TrackerBackend:SocketPort"]);
        Assert.False(string.IsNullOrEmpty(settings.Configuration["TrackerBackend:ApiKey"]));

        StartServicesAndWaitUntilReady();
        // The login sends the key over the socket, after the list request has sent it in a form,
        // so the log is checked once both ways have been used.
        Host.StepUntilWithin(() => Logged("=> Socket: Connecte to Server: True"), "the socket login");
        Assert.DoesNotContain(Host.Logs, l => l.text.Contains(ApiKey));
    }

    /// <summary>
    /// The Host setting decides: with a value it is used and the result is null, without one the
    /// given server is used and returned.
    /// </summary>
    [Fact]
    public async Task A_configured_tracker_host_is_used_as_it_is_and_none_means_the_embedded_servers_backend()
    {
        var configured = Com.Tarnwell.Quillon.AppSettings.Load(["--data", DataFolder,
            "--TrackerBackend:Host=trackers.example.org", "--TrackerBackend:SocketHost=push.example.org", "--TrackerBackend:SocketPort=9001"]);
        Assert.Null(await Com.Tarnwell.Quillon.TrackerBackendConnection.ConnectAsync(configured, null));
        Assert.Equal("http://trackers.example.org:8080/ar-platform-backend/", ServiceConnector.SERVER_URL);
        Assert.Equal("ws://push.example.org:9001/ar-platform-backend/socket", ServiceConnector.SOCKET_URL);

        // The socket port alone does not make a push channel: without a socket host SOCKET_URL is
        // null.
        var noSocket = Com.Tarnwell.Quillon.AppSettings.Load(["--data", DataFolder, "--TrackerBackend:Host=trackers.example.org", "--TrackerBackend:Port=81"]);
        await Com.Tarnwell.Quillon.TrackerBackendConnection.ConnectAsync(noSocket, null);
        Assert.Equal("http://trackers.example.org:81/ar-platform-backend/", ServiceConnector.SERVER_URL);
        Assert.Null(ServiceConnector.SOCKET_URL);

        var embedded = Com.Tarnwell.Quillon.AppSettings.Load(["--data", DataFolder]);
        Assert.Same(Server, await Com.Tarnwell.Quillon.TrackerBackendConnection.ConnectAsync(embedded, Server));
        Assert.Equal(Server.TrackerBaseAddress.ToString(), ServiceConnector.SERVER_URL);
        Assert.Equal(Server.SocketAddress.ToString(), ServiceConnector.SOCKET_URL);
        Assert.Equal(Path.GetFullPath(DataFolder), TrackerServiceSettings.PersistentDataPath);

        // A port that is not a number fails with an exception; it does not fall back to the
        // default port.
        var badPort = Com.Tarnwell.Quillon.AppSettings.Load(["--data", DataFolder, "--TrackerBackend:Host=x.org", "--TrackerBackend:Port=eighty"]);
        await Assert.ThrowsAsync<ArgumentException>(() => Com.Tarnwell.Quillon.TrackerBackendConnection.ConnectAsync(badPort, null));
    }
}
