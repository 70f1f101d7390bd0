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
        StartServicesAndWaitUntilReady();
        StepUntilGateIdle();
        Host.StepUntilWithin(() => Trackers.Sockets.Any(s => s.LoggedIn), "the socket login");
        Host.StepUntilWithin(() => Logged("=> Socket: Connecte to Server: True"), "the login's send");
    }

    private int Queued()
    {
        var queue = ServiceConnector.Instance.mSocketQueuMessages;
        lock (queue) return queue.Count;
    }

    private string[] QueuedMessages()
    {
        var queue = ServiceConnector.Instance.mSocketQueuMessages;
        lock (queue) return queue.ToArray();
    }

    /// <summary>Waits, without running frames, until the socket thread has queued that many messages.</summary>
    private void WaitUntilQueued(int count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Queued() < count)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException($"only {Queued()} of {count} messages arrived");
            Thread.Yield();
        }
    }

    private string PosterFile(byte shade)
    {
        var path = Path.Combine(DataFolder, $"poster-{shade}.jpg");
        File.WriteAllBytes(path, Jpeg(shade));
        return path;
    }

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
        Host.StepUntilWithin(() => CountLogged("=> Socket: Connecte to Server: True") == 2, "the second login's send");
        Assert.Equal(2, CountLogged("=> Socket: Try to login to server!"));
    }

    [Fact]
    public void A_notice_for_a_tracker_the_registry_does_not_hold_creates_and_registers_it()
    {
        StartAndLogIn();
        var added = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => added.Add(state + " " + id);
        var clip = Path.Combine(DataFolder, "clip.mov");
        File.WriteAllBytes(clip, Encoding.ASCII.GetBytes("moving pictures"));
        var t = Trackers.Set(new TrackerChange("60") { ImageFile = PosterFile(40), ContentFile = clip, Title = "ใหม่", Tracking = Quillon.DevServer.Trackers.TrackingType.FullScreenWhenLost });
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("60")?.isReady == true, "the new tracker");

        Assert.Equal(new[] { "Added 60" }, added);
        var info = ImageTrackerManager.GetTrackerInfo("60");
        Assert.Equal("ใหม่", info.title);
        Assert.Equal(t.Image.Hash, info.imageHash);
        Assert.Equal(".mov", info.contentExt);
        Assert.Equal(DriverType.Video, info.driverType);
        Assert.Equal(1, info.tracking);
        Assert.True(info.image);
        var stored = StoredInfo("60");
        Assert.Equal(".mov", stored.contentExt);
        Assert.Equal("", stored.contentHash);
        Assert.False(Logged("=> SOCKET: Updating Tracker ID: 60"));
    }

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
        info.contentHash = touched.Content.Hash;
        info.Save();
        Trackers.Set(new TrackerChange("1") { Title = "ชื่อใหม่" });
        Host.StepUntilWithin(() => Logged("=> Removed Pending Update for ID: 1!"), "the cleared update");
        Assert.False(ServiceConnector.IsContentUpdateAvailable("1"));
        Assert.Equal("ชื่อใหม่", ImageTrackerManager.GetTrackerInfo("1").title);
        Assert.Equal("ชื่อใหม่", StoredInfo("1").title);
        Assert.Equal(3, info.GetContentLocalSize());
    }

    [Fact]
    public void A_notice_with_a_new_image_re_registers_the_tracker()
    {
        StoreBackendTracker("4", content: [1, 2, 3]);
        StartAndLogIn();
        var events = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        var t = Trackers.Set(new TrackerChange("4") { ImageFile = PosterFile(90) });
        Host.StepUntilWithin(() => events.Count == 2 && ImageTrackerManager.GetTrackerInfo("4")?.isReady == true, "the re-registered tracker");
        Assert.Equal(new[] { "Removed 4", "Added 4" }, events);
        Assert.Equal(t.Image.Hash, ImageTrackerManager.GetTrackerInfo("4").imageHash);
        Assert.False(ImageTrackerManager.GetTrackerInfo("4").IsContentAvailable());
        Assert.True(Logged("=> Update Tracker Image: [4]!"));
    }

    [Fact]
    public void A_deletion_notice_removes_the_tracker_its_files_its_pending_update_and_its_listing()
    {
        StoreBackendTracker("2", content: [1, 2, 3]);
        StartAndLogIn();
        ServiceConnector.AddNewPendingUpdateID("2");
        var events = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
        Assert.True(Trackers.Remove("2"));
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("2") == null, "the deletion");

        Assert.True(Logged("=> SOCKET: Deleting Tracker ID: 2"));
        Assert.True(Logged("=> Removed Pending Update for ID: 2!"));
        Assert.Empty(ReadUpdateFile().update_ids);
        Assert.False(ServiceConnector.IsImageTrackerExists("2"));
        Assert.False(Directory.Exists(TrackerFolder("2")));
        Assert.Equal(new[] { "Removed 2" }, events);
    }

    [Fact]
    public void A_deletion_notice_for_a_tracker_the_registry_does_not_hold_creates_a_blank_tracker_that_the_next_list_removes()
    {
        StartAndLogIn();
        ImageTrackerManager.RemoveImageTrackerInfo("3");
        Assert.True(Trackers.Remove("3"));
        Host.StepUntilWithin(() => ImageTrackerManager.GetTrackerInfo("3") != null, "the notice");
        var info = ImageTrackerManager.GetTrackerInfo("3");
        Assert.Equal("", info.title);
        Assert.Equal("", info.imageHash);
        Assert.False(Logged("=> SOCKET: Deleting Tracker ID: 3"));
        // The next validation against the backend's list removes it again.
        var handle = ServiceConnector.CheckingForNewUpdate(null);
        Host.StepUntilWithin(() => handle.IsFinished, "the list");
        var validation = ImageTrackerManager.ValidateTrackerData();
        Host.StepUntilWithin(() => validation.IsFinished, "the validation");
        Assert.Null(ImageTrackerManager.GetTrackerInfo("3"));
    }

    [Fact]
    public void Two_messages_that_arrive_together_are_handled_in_two_frames_in_arrival_order()
    {
        StartAndLogIn();
        Assert.Equal(1, Trackers.Burst(2, "5"));
        WaitUntilQueued(2);
        var queued = QueuedMessages();
        var name = Trackers.Find("5").Name;
        Assert.Equal(new[] { name + "#1", name + "#2" },
            queued.Select(m => JsonRecord.FromJson<ReceiveData>(m).marker.name));

        Host.Step();
        Assert.Equal(1, CountLogged("=> SOCKET: Updating Tracker ID: 5"));
        Assert.Equal(new[] { queued[1] }, QueuedMessages());
        Host.Step();
        Assert.Equal(2, CountLogged("=> SOCKET: Updating Tracker ID: 5"));
        Assert.Empty(QueuedMessages());
    }

    [Fact]
    public void A_burst_of_1000_notices_is_handled_completely_one_per_frame_in_arrival_order()
    {
        StartAndLogIn();
        Assert.Equal(1, Trackers.Burst(1000, "1"));
        WaitUntilQueued(1000);
        var queued = QueuedMessages();
        var name = Trackers.Find("1").Name;
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => $"{name}#{i}"), queued.Select(m => JsonRecord.FromJson<ReceiveData>(m).marker.name));

        for (int i = 1; i <= 1000; i++)
        {
            Host.Step();
            var left = QueuedMessages();
            Assert.Equal(1000 - i, left.Length);
            if (left.Length > 0) Assert.Same(queued[i], left[0]);
            Assert.Equal(i, CountLogged("=> SOCKET: Updating Tracker ID: 1"));
        }
        Host.Step();
        Assert.Equal(1000, CountLogged("=> SOCKET: Updating Tracker ID: 1"));
        Assert.NotNull(ImageTrackerManager.GetTrackerInfo("1"));
    }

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

    [Fact]
    public void Notices_with_invalid_ids_or_hashes_are_ignored_and_missing_parts_change_nothing()
    {
        StoreBackendTracker("1", content: [1, 2, 3]);
        StartServicesAndWaitUntilReady();
        StepUntilGateIdle();
        var before = JsonRecord.ToJson(ImageTrackerManager.GetTrackerInfo("1"));

        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "" });
        ServiceConnector.UpdateImageTrackerBySocketData(null);
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "../1", marker = new ServerTrackerData { hash = "h" } });
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "1", marker = new ServerTrackerData { hash = "../x" } });
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "1", content = new ServerContentData { hash = "a/b" } });
        ServiceConnector.UpdateImageTrackerBySocketData(new ReceiveData { id = "1", content = new ServerContentData { hash = "c", type = (DriverType)9 } });
        Assert.Equal(before, JsonRecord.ToJson(ImageTrackerManager.GetTrackerInfo("1")));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> SOCKET: Ignored a notice with an invalid id: "));
        Assert.Equal(3, Host.Logs.Count(l => l.text == "=> SOCKET: Ignored an invalid notice for tracker 1!"));
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "x")));

        // A notice with content only: the tracker keeps its texts and image; the content kind is taken.
        var events = new List<string>();
        ImageTrackerManager.OnImageTrackerChanged += (state, id) => events.Add(state + " " + id);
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
