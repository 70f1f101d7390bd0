/*
 * Follows a backend notice from the socket to the registry. A socket thread puts raw messages into
 * a queue on the connector, guarded by a lock; the frames take them out, fold them per tracker in
 * SocketNotices and apply them to ImageTrackerManager. The tests log in first, then change the
 * backend, and either step frames until the effect shows or hold the frames back so that messages
 * pile up. A second class checks the folding by itself, with no host or backend.
 */
using System.Text;
using Engine.Serialization;
using Quillon.DevServer.Trackers;
using Xunit;

namespace App.Tests;

/// <summary>The push channel: login, notices of added, changed and deleted trackers, one notice per frame.</summary>
[Collection("App")]
public sealed class ImageTrackerSocketTests : ImageTrackerTestBase
{
    /// <summary>The services started and ready, the socket connected and logged in.</summary>
    private void StartAndLogIn()
    {
        // The order matters: the socket opens once the service is ready, and an idle gate means
        // that the start-up's own requests are over and cannot be mistaken for the effects of a
        // notice.
        StartServicesAndWaitUntilReady();
        StepUntilGateIdle();
        Host.StepUntilWithin(() => Trackers.Sockets.Any(s => s.LoggedIn), "the socket login");
        // The backend can see the login before the client has logged that its send succeeded.
        // Waiting for both sides keeps later counts of this line exact.
        Host.StepUntilWithin(() => Logged("=> Socket: Connecte to Server: True"), "the login's send");
    }

    /// <summary>
    /// The socket thread adds to this queue while the test runs, so it is read under the lock on
    /// the queue object itself.
    /// </summary>
    private int Queued()
    {
        var queue = ServiceConnector.Instance.mSocketQueuMessages;
        lock (queue) return queue.Count;
    }

    /// <summary>
    /// The overflow flag belongs to the queue's state and is read under the same lock.
    /// </summary>
    private bool Overflowed()
    {
        var queue = ServiceConnector.Instance.mSocketQueuMessages;
        lock (queue) return ServiceConnector.Instance.mSocketQueueOverflowed;
    }

    /// <summary>
    /// Gives back a copy, so the caller can go through the messages without holding the lock and
    /// stopping the socket thread.
    /// </summary>
    private string[] QueuedMessages()
    {
        var queue = ServiceConnector.Instance.mSocketQueuMessages;
        lock (queue) return queue.ToArray();
    }

    /// <summary>Waits, without running frames, until the socket thread has queued that many messages.</summary>
    private void WaitUntilQueued(int count)
    {
        // A stopwatch measures the limit, since the host's clock stands still while no frames run.
        // Stepping a frame here would empty the queue that the caller wants to see filled.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Queued() < count)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException($"only {Queued()} of {count} messages arrived");
            Thread.Yield();
        }
    }

    /// <summary>
    /// The shade goes into both the file name and the picture, so another shade gives another file
    /// and another image hash, which the client takes for a changed image.
    /// </summary>
    private string PosterFile(byte shade)
    {
        var path = Path.Combine(DataFolder, $"poster-{shade}.jpg");
        File.WriteAllBytes(path, Jpeg(shade));
        return path;
    }

    /// <summary>
    /// One connection means one login, however many frames pass, and a new connection logs in again
    /// without help.
    /// </summary>
    [Fact]
    public void The_socket_opens_once_the_service_is_ready_and_logs_in_once_per_connection()
    {
        StartAndLogIn();
        Assert.True(IndexOfLog("=> [[ Service is Online! ]]") < IndexOfLog("=> Socket: Open New Socket Port!"));
        var login = Assert.Single(Trackers.Logins);
        Assert.True(login.Accepted);
        Assert.Equal(ServiceConnector.GetPlatformNumber(), login.Platform);
        Assert.Equal(new[] { "api_key", "platform" }, login.Keys);

        // Many frames and several reconnect checks later: still the one login.
        Host.StepSeconds(12);
        Assert.Single(Trackers.Logins);
        Assert.Equal(1, CountLogged("=> Socket: Try to login to server!"));
        Assert.Equal(1, CountLogged("=> Socket: Connecte to Server: True"));

        // The backend cuts the socket: the error is logged, the socket reconnects within 5 s and logs in again.
        Trackers.DropSocketsAfter(0);
        Host.StepUntilWithin(() => Host.Logs.Any(l => l.text.StartsWith("=> WebSocket Error: ")), "the error line");
        Host.StepUntilWithin(() => Trackers.Logins.Count == 2, "the second login", 20);
        Assert.True(Trackers.Logins[1].Accepted);
        // Waits for a count of 2, because the first login's line would already satisfy a plain
        // search of the log.
        Host.StepUntilWithin(() => CountLogged("=> Socket: Connecte to Server: True") == 2, "the second login's send");
        Assert.Equal(2, CountLogged("=> Socket: Try to login to server!"));
    }

    /// <summary>
    /// An unknown id in a notice makes a new tracker out of the marker and the content record that
    /// come with it.
    /// </summary>
    [Fact]
    public void A_notice_for_a_tracker_the_registry_does_not_hold_creates_and_registers_it()
    {
        StartAndLogIn();
        var added = new List<string>();
        // Subscribed after the start-up, so the trackers of the first list do not appear among the
        // events.
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => added.Add(state + " " + id);
        var clip = Path.Combine(DataFolder, "clip.mov");
        File.WriteAllBytes(clip, Encoding.ASCII.GetBytes("moving pictures"));
        var t = Trackers.Set(new TrackerChange("60") { ImageFile = PosterFile(40), ContentFile = clip, Title = "ใหม่", Tracking = Quillon.DevServer.Trackers.TrackingType.FullScreenWhenLost });
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("60")?.isReady == true, "the new tracker");

        Assert.Equal(new[] { "Added 60" }, added);
        var info = ImageTrackerManager.GetTrackerInfo("60");
        Assert.Equal("ใหม่", info.title);
        Assert.Equal(t.Image.Hash, info.imageHash);
        // The extension comes from the name of the backend's content file: "clip.mov" gives
        // ".mov".
        Assert.Equal(".mov", info.contentExt);
        Assert.Equal(DriverType.Video, info.driverType);
        Assert.Equal(1, info.tracking);
        Assert.True(info.image);
        var stored = StoredInfo("60");
        Assert.Equal(".mov", stored.contentExt);
        // The hash stays empty because the content itself has not been downloaded; the notice has
        // brought only its description.
        Assert.Equal("", stored.contentHash);
        // This line belongs to trackers that the registry already holds, so its absence shows that
        // the tracker was created and not updated.
        Assert.False(Logged("=> SOCKET: Updating Tracker ID: 60"));
    }

    /// <summary>
    /// The same comparison works in both directions: a content hash that differs from the stored
    /// one adds the pending update, an equal one removes it.
    /// </summary>
    [Fact]
    public void A_changed_tracker_with_content_on_the_device_gets_a_pending_update_and_an_unchanged_one_clears_it()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        StartAndLogIn();
        var touched = Trackers.Touch("1");
        Host.StepUntilWithin(() => Logged("=> SOCKET: Updating Tracker ID: 1"), "the notice");
        Host.StepUntilWithin(() => ServiceConnector.IsContentUpdateAvailable("1"), "the pending update");
        Assert.True(Logged("=> Added Pending Update for ID: 1!"));
        Assert.Equal(new List<string> { "1" }, ReadUpdateFile().update_ids);

        // The new content is downloaded (as the content dialogue does), then a notice with the same content arrives.
        var info = ImageTrackerManager.GetTrackerInfo("1");
        // Takes over the new hash as a finished download would. The files stay as they are, which
        // is why the size below is still 3.
        info.contentHash = touched.Content.Hash;
        info.Save();
        // Only the title changes, but the notice also leads to a comparison of the content hashes;
        // they are equal now, and that clears the pending entry.
        Trackers.Set(new TrackerChange("1") { Title = "ชื่อใหม่" });
        Host.StepUntilWithin(() => Logged("=> Removed Pending Update for ID: 1!"), "the cleared update");
        Assert.False(ServiceConnector.IsContentUpdateAvailable("1"));
        Assert.Equal("ชื่อใหม่", ImageTrackerManager.GetTrackerInfo("1").title);
        Assert.Equal("ชื่อใหม่", StoredInfo("1").title);
        Assert.Equal(3, info.GetContentLocalSize());
    }

    /// <summary>
    /// A changed image cannot be swapped inside a registered tracker, so listeners see it removed
    /// and then added again.
    /// </summary>
    [Fact]
    public void A_notice_with_a_new_image_re_registers_the_tracker()
    {
        StoreBackendTracker("4", content: [1, 2, 3]);
        StartAndLogIn();
        var events = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        var t = Trackers.Set(new TrackerChange("4") { ImageFile = PosterFile(90) });
        // Two events alone are not enough: the tracker also has to be ready, and in between the
        // registry may hold none for this id.
        Host.StepUntilWithin(() => events.Count == 2 && ImageTrackerManager.GetTrackerInfo("4")?.isReady == true, "the re-registered tracker");
        Assert.Equal(new[] { "Removed 4", "Added 4" }, events);
        Assert.Equal(t.Image.Hash, ImageTrackerManager.GetTrackerInfo("4").imageHash);
        // The content on the device goes with the old registration, so it has to be downloaded
        // again.
        Assert.False(ImageTrackerManager.GetTrackerInfo("4").IsContentAvailable());
        Assert.True(Logged("=> Update Tracker Image: [4]!"));
    }

    /// <summary>
    /// A deletion has to clear four places: the registry, the folder on disk, the pending file and
    /// the ids of the last list.
    /// </summary>
    [Fact]
    public void A_deletion_notice_removes_the_tracker_its_files_its_pending_update_and_its_listing()
    {
        StoreBackendTracker("2", content: [1, 2, 3]);
        StartAndLogIn();
        // Added by hand so that the deletion finds a pending entry to clear.
        ServiceConnector.AddNewPendingUpdateID("2");
        var events = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        Assert.True(Trackers.Remove("2"));
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("2") == null, "the deletion");

        Assert.True(Logged("=> SOCKET: Deleting Tracker ID: 2"));
        Assert.True(Logged("=> Removed Pending Update for ID: 2!"));
        Assert.Empty(ReadUpdateFile().update_ids);
        // The id also leaves the list held in memory, without a new list being fetched.
        Assert.False(ServiceConnector.IsImageTrackerExists("2"));
        Assert.False(Directory.Exists(TrackerFolder("2")));
        Assert.Equal(new[] { "Removed 2" }, events);
    }

    /// <summary>
    /// A notice for an unknown id takes the path that creates a tracker, even when it announces a
    /// deletion. The result is a tracker with empty texts and no image hash, which lasts until the
    /// next validation.
    /// </summary>
    [Fact]
    public void A_deletion_notice_for_a_tracker_the_registry_does_not_hold_creates_a_blank_tracker_that_the_next_list_removes()
    {
        StartAndLogIn();
        // Removes the tracker on the device alone; the backend still has it and therefore sends a
        // deletion notice afterwards.
        ImageTrackerManager.RemoveImageTrackerInfo("3");
        Assert.True(Trackers.Remove("3"));
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("3") != null, "the notice");
        var info = ImageTrackerManager.GetTrackerInfo("3");
        Assert.Equal("", info.title);
        Assert.Equal("", info.imageHash);
        Assert.False(Logged("=> SOCKET: Deleting Tracker ID: 3"));
        // The next validation against the backend's list removes it again. The list's 15 s budget is
        // frame time: frames in real time, so the answer comes long before the budget is spent.
        var handle = ServiceConnector.CheckingForNewUpdate(null);
        StepInRealTimeUntil(() => handle.IsFinished, "the list");
        // The test starts the validation itself, because the finished list has brought the
        // backend's ids but the blank tracker is removed by comparing the registry with them.
        var validation = ImageTrackerManager.ValidateTrackerData();
        Host.StepUntilWithin(() => validation.IsFinished, "the validation");
        Assert.Null(ImageTrackerManager.GetTrackerInfo("3"));
    }

    /// <summary>
    /// Collecting messages and applying them are separate steps: one frame may take in several
    /// messages, but it applies the notices of one tracker.
    /// </summary>
    [Fact]
    public void Notices_for_two_trackers_that_arrive_together_are_applied_in_two_frames_in_arrival_order()
    {
        StartAndLogIn();
        Trackers.Set(new TrackerChange("5") { Title = "ห้า" });
        Trackers.Set(new TrackerChange("6") { Title = "หก" });
        // No frame runs until both messages are in the queue; otherwise the first could be applied
        // before the second arrives, and nothing would be shown about two waiting together.
        WaitUntilQueued(2);
        Assert.Equal(new[] { "5", "6" }, QueuedMessages().Select(m => JsonRecord.FromJson<ReceiveData>(m).id));

        Host.Step();
        Assert.Equal(1, CountLogged("=> SOCKET: Updating Tracker ID: 5"));
        Assert.Equal(0, CountLogged("=> SOCKET: Updating Tracker ID: 6"));
        // The queue is empty although tracker 6 has not been updated yet: its notice has moved on
        // to the folded ones and waits there for the next frame.
        Assert.Empty(QueuedMessages());
        Host.Step();
        Assert.Equal(1, CountLogged("=> SOCKET: Updating Tracker ID: 6"));
        Assert.Equal("ห้า", ImageTrackerManager.GetTrackerInfo("5").title);
        Assert.Equal("หก", ImageTrackerManager.GetTrackerInfo("6").title);
    }

    /// <summary>
    /// Many notices for one tracker cost one update, and that update carries the newest state.
    /// </summary>
    [Fact]
    public void A_burst_of_notices_for_one_tracker_is_folded_into_one_update()
    {
        StartAndLogIn();
        // Sends exactly as many messages as one frame takes from the queue, so a single step can
        // empty it. A larger burst would leave a rest for the following frame.
        Assert.Equal(1, Trackers.Burst(ServiceConnector.SOCKET_MESSAGES_PER_FRAME, "1"));
        WaitUntilQueued(ServiceConnector.SOCKET_MESSAGES_PER_FRAME);

        Host.Step();
        Assert.Empty(QueuedMessages());
        Assert.Equal(0, ServiceConnector.Instance.mPendingNotices.Count);
        Assert.Equal(1, CountLogged("=> SOCKET: Updating Tracker ID: 1"));
        // The further frames would bring out an update that was merely put off; the count stays at
        // 1.
        Host.StepFrames(5);
        Assert.Equal(1, CountLogged("=> SOCKET: Updating Tracker ID: 1"));
        Assert.Equal(Trackers.Find("1").Title, ImageTrackerManager.GetTrackerInfo("1").title);
    }

    /// <summary>
    /// The queue has a fixed limit, and notices beyond it are lost. The connector therefore
    /// remembers that it overflowed and reads the whole list again, which makes up for whatever was
    /// dropped.
    /// </summary>
    [Fact]
    public void A_flood_of_notices_stays_bounded_and_ends_in_one_new_read_of_the_list()
    {
        StoreBackendTracker("2", content: [1, 2, 3]);
        StartAndLogIn();
        // List requests are those without an "id" field; the count is the starting point for the
        // comparison at the end.
        int lists = RequestsTo("content").Count(r => !r.FormFields.Contains("id"));
        // Tracker 2 goes meanwhile: its deletion notice comes behind 100,000 others.
        Assert.Equal(1, Trackers.Burst(100_000, "1"));
        Assert.True(Trackers.Remove("2"));
        // Two waits follow without a frame in between: first for the backend to have sent its
        // 100,001 messages, then for the client to mark the overflow. With frames running, the
        // queue could drain and might not reach its limit.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Trackers.Sockets.Single().MessagesSent < 100_001 && clock.Elapsed.TotalSeconds < 30) Thread.Yield();
        while (!Overflowed() && clock.Elapsed.TotalSeconds < 30) Thread.Yield();
        Assert.True(Overflowed());
        // Exactly at the limit: the queue stopped growing while the messages went on coming.
        Assert.Equal(ServiceConnector.MAX_QUEUED_SOCKET_MESSAGES, Queued());

        Host.Step();
        // A range and not zero, because the socket thread may still be adding messages while the
        // frame runs.
        Assert.InRange(Queued(), 0, ServiceConnector.MAX_QUEUED_SOCKET_MESSAGES - 1);
        Assert.True(Logged("=> SOCKET: Too many notices at once: reading the tracker list again!"));
        // The deletion of tracker 2 was sent last, behind far more messages than the queue holds,
        // so the new list has to show that the tracker is gone.
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("2") == null, "the list read again and validated", 20);
        Assert.False(Directory.Exists(TrackerFolder("2")));
        Assert.True(RequestsTo("content").Count(r => !r.FormFields.Contains("id")) > lists);
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("1"));
    }

    /// <summary>
    /// While a changed image is being fetched, the tracker is out of the registry. A deletion
    /// applied then would meet an unknown id and create a blank tracker, so the notice has to wait
    /// until the tracker is back.
    /// </summary>
    [Theory]
    [InlineData("retitle")]
    [InlineData("delete")]
    public void A_notice_that_arrives_while_a_changed_image_is_fetched_is_applied_once_the_tracker_is_back(string change)
    {
        StoreBackendTracker("4", content: [1, 2, 3]);
        StartAndLogIn();
        // Slows the image download down, which keeps the re-fetch open long enough for the second
        // notice to arrive during it.
        Server.Faults.Set("/ar-platform-backend/download", "delay:1500");
        Trackers.Set(new TrackerChange("4") { ImageFile = PosterFile(91) });
        Host.StepUntilWithin(() => ImageTrackerManager.IsRefetching("4"), "the image re-fetch");
        if (change == "retitle") Trackers.Set(new TrackerChange("4") { Title = "ระหว่างทาง" });
        else Assert.True(Trackers.Remove("4"));
        // A notice can be in three places: still queued, folded and waiting, or held up by the
        // re-fetch. The wait ends when none of these is left.
        Host.StepUntilWithin(() => !ImageTrackerManager.IsRefetching("4") && ServiceConnector.Instance.mPendingNotices.Count == 0 && Queued() == 0,
            "the re-fetch and the notice", 20);
        Host.StepFrames(2);

        if (change == "retitle")
        {
            Assert.Equal("ระหว่างทาง", ImageTrackerManager.GetTrackerInfo("4").title);
            Assert.Equal("ระหว่างทาง", StoredInfo("4").title);
        }
        else
        {
            Assert.True(Logged("=> SOCKET: Deleting Tracker ID: 4"));
            Assert.Null(ImageTrackerManager.GetTrackerInfo("4"));
            Assert.False(Directory.Exists(TrackerFolder("4")));
        }
    }

    /// <summary>
    /// Notices sent while the socket is down are lost, so each new login after a break has to be
    /// followed by a fresh list.
    /// </summary>
    [Fact]
    public void After_a_reconnect_the_list_is_read_again_and_what_changed_meanwhile_arrives()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        StoreBackendTracker("2", content: [1, 2, 3]);
        StartAndLogIn();
        int lists = RequestsTo("content").Count(r => !r.FormFields.Contains("id"));

        // The socket is cut and cannot come back; meanwhile the backend changes.
        Server.Faults.Set("/ar-platform-backend/socket", "status:503");
        Trackers.DropSocketsAfter(0);
        // Both sides must have seen the break before the backend changes, otherwise a notice could
        // still get through and make the new list unnecessary.
        Host.StepUntilWithin(() => !ServiceConnector.Instance.mWebSocket.IsConnected && Trackers.Sockets.Count == 0, "the cut socket");
        Trackers.Set(new TrackerChange("1") { Title = "ระหว่างหลุด" });
        Assert.True(Trackers.Remove("2"));
        // Six seconds cover at least one reconnect attempt, as those come within 5 s. The
        // unchanged count shows that a failed attempt does not read the list.
        Host.StepSeconds(6);
        Assert.Equal(lists, RequestsTo("content").Count(r => !r.FormFields.Contains("id")));

        Server.Faults.Remove("/ar-platform-backend/socket");
        Host.StepUntilWithin(() => Trackers.Logins.Count == 2, "the second login", 20);
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("2") == null && ImageTrackerManager.GetTrackerInfo("1")?.title == "ระหว่างหลุด",
            "the list read again", 20);
        // Exactly one more: a reconnect reads the list once.
        Assert.Equal(lists + 1, RequestsTo("content").Count(r => !r.FormFields.Contains("id")));
        Assert.False(Directory.Exists(TrackerFolder("2")));
        Assert.Equal("ระหว่างหลุด", StoredInfo("1").title);
    }

    /// <summary>
    /// The first login after an offline start counts like a reconnect: the list that failed at the
    /// start is read then, and the service turns online.
    /// </summary>
    [Fact]
    public void When_the_backend_comes_up_after_an_offline_start_its_list_is_read_and_applied()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        StoreBackendTracker("2", content: [1, 2, 3]);
        // The pattern covers the list, the downloads and the socket together, so the start-up has
        // no way to reach the backend.
        Server.Faults.Set("/ar-platform-backend/*", "reset");
        StartServicesAndWaitUntilReady();
        Assert.False(ServiceConnector.IsOnline);
        Trackers.Set(new TrackerChange("1") { Title = "ตอนออฟไลน์" });
        Assert.True(Trackers.Remove("2"));
        Host.StepSeconds(6);
        // While offline, a tracker deleted on the backend stays on the device, since nothing has
        // told the client about it.
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("2"));

        Server.Faults.Clear();
        Host.StepUntilWithin(() => Trackers.Logins.Count == 1, "the first login", 20);
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("2") == null && ImageTrackerManager.GetTrackerInfo("1")?.title == "ตอนออฟไลน์",
            "the list read once the backend is up", 20);
        Assert.True(ServiceConnector.IsOnline);
        Assert.False(Directory.Exists(TrackerFolder("2")));
        // The list changed the title of tracker 1 and left its 3 bytes of content alone.
        Assert.Equal(3, ImageTrackerManager.GetTrackerInfo("1").GetContentLocalSize());
    }

    /// <summary>
    /// A message that cannot be read costs one log line; the notice sent after it must still arrive
    /// over the same connection.
    /// </summary>
    [Fact]
    public void A_message_that_is_not_JSON_is_logged_and_the_channel_goes_on()
    {
        StartAndLogIn();
        Assert.Equal(1, Trackers.SendNotJson());
        Host.StepUntilWithin(() => Logged("=> SOCKET: Ignored a message that is not a notice!"), "the message");
        var clip = Path.Combine(DataFolder, "clip.mp4");
        File.WriteAllBytes(clip, [1, 2, 3, 4]);
        Trackers.Set(new TrackerChange("61") { ImageFile = PosterFile(70), ContentFile = clip });
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("61") != null, "the next notice");
    }

    /// <summary>
    /// Calls the handler directly, without socket or queue, so the effect of each notice can be
    /// checked right after the call with no frame between.
    /// </summary>
    [Fact]
    public void Notices_with_invalid_ids_or_hashes_are_ignored_and_missing_parts_change_nothing()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        StartServicesAndWaitUntilReady();
        // Requests of the start-up that are still running could change tracker 1 between the
        // snapshot and the comparison.
        StepUntilGateIdle();
        // The record is an object that is changed in place, so its JSON text is kept as the
        // snapshot; a second reference would show the changes too.
        var before = JsonRecord.ToJson(ImageTrackerManager.GetTrackerInfo("1"));

        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "" });
        ServiceConnector.UpdateImageTrackerBySocketData(null);
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "../1", marker = new ServerTrackerData { hash = "h" } });
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "1", marker = new ServerTrackerData { hash = "../x" } });
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "1", content = new ServerContentData { hash = "a/b" } });
        // C# lets a cast put any number into an enum, so a type outside the known kinds can reach
        // the handler and has to be refused there.
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "1", content = new ServerContentData { hash = "c", type = (DriverType)9 } });
        Assert.Equal(before, JsonRecord.ToJson(ImageTrackerManager.GetTrackerInfo("1")));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> SOCKET: Ignored a notice with an invalid id: "));
        // The three are the marker hash "../x", the content hash "a/b" and the type 9. The notice
        // with the id "../1" is logged by its id instead, in the line checked above.
        Assert.Equal(3, Host.Logs.Count(l => l.text == "=> SOCKET: Ignored an invalid notice for tracker 1!"));
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "x")));

        // A notice with content only: the tracker keeps its texts and image; the content kind is taken.
        var events = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        // Type 1 makes the driver Video and the name "drum.mp4" gives the extension. No marker
        // comes with it, so title and image hash stay and listeners hear nothing.
        ServiceConnector.UpdateImageTrackerBySocketData(JsonRecord.FromJson<ReceiveData>(
            "{\"id\":\"1\",\"content\":{\"name\":\"drum.mp4\",\"hash\":\"newer\",\"tracking\":1,\"size\":5,\"type\":1}}"));
        var info = ImageTrackerManager.GetTrackerInfo("1");
        Assert.Equal(Trackers.Find("1").Title, info.title);
        Assert.Equal(Trackers.Find("1").Image.Hash, info.imageHash);
        Assert.Equal(DriverType.Video, info.driverType);
        Assert.Equal(".mp4", info.contentExt);
        Assert.Empty(events);
        // The content on the device is an Image file; a Video record no longer sees it as its content file, but the folder still counts.
        Assert.True(ServiceConnector.IsContentUpdateAvailable("1"));

        // A notice with a marker only: the content kind stays.
        ServiceConnector.UpdateImageTrackerBySocketData(JsonRecord.FromJson<ReceiveData>(
            "{\"id\":\"1\",\"marker\":{\"id\":\"1\",\"hash\":\"" + info.imageHash + "\",\"title\":\"t2\",\"description\":\"d2\",\"size\":9}}"));
        Assert.Equal("t2", info.title);
        Assert.Equal(DriverType.Video, info.driverType);
        Assert.Empty(events);
    }
}

/// <summary>How waiting notices fold: per tracker, a deletion first when there was one, then one change.</summary>
public sealed class SocketNoticeFoldingTests
{
    /// <summary>
    /// Parts that are left out become null, as in a real notice. Notice("1") has neither marker nor
    /// content and so counts as a deletion; Notice("1", title: "t") has a marker with an empty hash
    /// and counts as one too.
    /// </summary>
    private static ReceiveData Notice(string id, string markerHash = null, string title = null, string contentHash = null) => new()
    {
        id = id,
        marker = markerHash == null && title == null ? null : new ServerTrackerData { id = id, hash = markerHash ?? "", title = title ?? "" },
        content = contentHash == null ? null : new ServerContentData { name = "c.mp4", hash = contentHash, type = DriverType.Video },
    };

    /// <summary>
    /// Turns a notice into text that can be compared, with "-" for a missing part: Notice("1",
    /// "i1", "a") gives "change marker=i1/a content=-".
    /// </summary>
    private static string Describe(ReceiveData d) => SocketNotices.IsDeletion(d)
        ? "delete"
        : $"change marker={(d.marker == null ? "-" : d.marker.hash + "/" + d.marker.title)} content={d.content?.hash ?? "-"}";

    /// <summary>
    /// Each row holds a description, the notices in order of arrival and the expected result. In
    /// the row with a change after a deletion, i1 is wiped by the deletion and i3 starts afresh, so
    /// the result is a deletion followed by i3/c without content. The deletion has to stay in
    /// front, since it clears the tracker's old files before the new state is applied.
    /// </summary>
    public static TheoryData<string, ReceiveData[], string[]> Cases => new()
    {
        { "two changes: the newer parts win", [Notice("1", "i1", "a", "c1"), Notice("1", "i2", "b", "c2")], ["change marker=i2/b content=c2"] },
        { "a marker-only change keeps the older content", [Notice("1", "i1", "a", "c1"), Notice("1", "i2", "b")], ["change marker=i2/b content=c1"] },
        { "a content-only change keeps the older marker", [Notice("1", "i1", "a"), Notice("1", contentHash: "c2")], ["change marker=i1/a content=c2"] },
        { "a marker without hash is no change of the marker", [Notice("1", "i1", "a", "c1"), Notice("1", "", "blank", "c2")], ["change marker=i1/a content=c2"] },
        { "a deletion wipes the changes before it", [Notice("1", "i1", "a", "c1"), Notice("1")], ["delete"] },
        { "a change after a deletion comes after it", [Notice("1", "i1", "a"), Notice("1"), Notice("1", "i3", "c")], ["delete", "change marker=i3/c content=-"] },
        { "deletions fold into one", [Notice("1"), Notice("1", title: "t"), Notice("1")], ["delete"] },
    };

    /// <summary>
    /// Folding must not change the outcome: one or two notices have to leave the tracker as the
    /// whole sequence would.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Notices_of_one_tracker_fold_into_what_applying_them_in_turn_would_leave(string what, ReceiveData[] notices, string[] expected)
    {
        var pending = new SocketNotices();
        foreach (var n in notices) pending.Add(n);
        // The count is of trackers and not of notices, so it is 1 even after three have been
        // added.
        Assert.Equal(1, pending.Count);
        // One call hands out what is waiting for the tracker, up to a deletion and a change
        // together, and takes the entry out; the count of 0 below depends on that.
        Assert.True(expected.SequenceEqual(pending.TakeFirst(_ => true).Select(Describe)), what);
        Assert.Equal(0, pending.Count);
    }

    /// <summary>
    /// The predicate given to TakeFirst says which trackers may be handled now. One that is refused
    /// keeps its place and its folded notice, and does not hold up those behind it.
    /// </summary>
    [Fact]
    public void Trackers_come_out_in_first_arrival_order_and_one_that_is_not_ready_waits()
    {
        var pending = new SocketNotices();
        pending.Add(Notice("7", "a", "x"));
        pending.Add(Notice("3", "b", "y"));
        // The second notice for 7 is folded into the entry already there, so the count stays at 2
        // and 7 keeps its place ahead of 3.
        pending.Add(Notice("7", "c", "z"));
        Assert.Equal(2, pending.Count);
        Assert.Equal("3", Assert.Single(pending.TakeFirst(id => id != "7")).id);
        // Only 7 is left and the predicate refuses it, so the result is empty and the entry stays
        // for a later call.
        Assert.Empty(pending.TakeFirst(id => id != "7"));
        // Once 7 is allowed, it comes out with the newer marker c/z, and a/x is gone.
        Assert.Equal("change marker=c/z content=-", Describe(Assert.Single(pending.TakeFirst(_ => true))));
    }
}
