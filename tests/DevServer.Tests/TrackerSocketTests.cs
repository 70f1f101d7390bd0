/*
 * Starts a tracker server for each test, talks to it over a client web socket, and changes
 * trackers directly through s.Trackers. The usual path is StartAsync, ConnectAsync (which logs in
 * unless told not to), a call such as Set, Remove, Touch or Burst, and then NoticeAsync to read
 * what was pushed. Messages are read in order of arrival, so a test has to consume one notice
 * before it can check the next. Where the server finishes work after the client has seen its
 * effect, Wait.Until polls for the result.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillon.DevServer.Trackers;
using Xunit;

namespace DevServer.Tests;

/// <summary>The push channel: login, notices of changes made through the control side, socket faults.</summary>
public sealed class TrackerSocketTests
{
    /// <summary>
    /// This path and the next point into the sample folder, so a tracker added with them has real
    /// files behind it.
    /// </summary>
    static string PosterFile => Path.Combine(SampleTrackers.Folder, "images", "1.jpg");
    static string VideoFile => Path.Combine(SampleTrackers.Folder, "content", "walking-buddha.mp4");

    [Fact]
    public async Task A_login_with_the_key_is_accepted_and_recorded_without_the_key()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync(platform: 2);
        var listed = Assert.Single(s.Trackers.Sockets);
        Assert.True(listed.LoggedIn);
        Assert.Equal(2, listed.Platform);
        var login = Assert.Single(s.Trackers.Logins);
        Assert.True(login.Accepted);
        // Compares the names of the fields that were sent; the value of api_key must not appear
        // anywhere in the record.
        Assert.Equal(["api_key", "platform"], login.Keys);
        Assert.DoesNotContain(SampleTrackers.ApiKey, JsonSerializer.Serialize(s.Trackers.Logins));
        // The control endpoint produces its own JSON, so the key is looked for again in the raw
        // response text.
        var overHttp = await s.Http.GetStringAsync("/_dev/trackers/sockets");
        Assert.DoesNotContain(SampleTrackers.ApiKey, overHttp);
        Assert.Contains("\"loggedIn\":true", overHttp);
    }

    /// <summary>
    /// The rows cover each stage a login can fail at: not JSON, JSON but not an object, no key,
    /// wrong key. An empty key is reported as missing, not as wrong.
    /// </summary>
    [Theory]
    [InlineData("{\"api_key\":\"sv-not-the-key-77\",\"platform\":1}", "wrong api_key")]
    [InlineData("{\"platform\":1}", "missing api_key")]
    [InlineData("{\"api_key\":\"\",\"platform\":1}", "missing api_key")]
    [InlineData("hello", "the login record is not JSON")]
    [InlineData("[1,2]", "the login record is not a JSON object")]
    public async Task A_bad_login_closes_the_socket_with_policy_violation(string login, string problem)
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync(logIn: false);
        await Sockets.SendAsync(socket, login);
        var (type, _, status) = await Sockets.ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Close, type);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        // A refused login is still recorded, exactly once, with the reason in Problem.
        var recorded = Assert.Single(s.Trackers.Logins);
        Assert.False(recorded.Accepted);
        Assert.Equal(problem, recorded.Problem);
        Assert.DoesNotContain("sv-not-the-key-77", JsonSerializer.Serialize(s.Trackers.Logins));
        // The client can see the close before the server has dropped the socket from its list, so
        // the count is polled.
        await Wait.Until(() => s.Trackers.Sockets.Count == 0, "the socket to be gone");
    }

    [Fact]
    public async Task A_binary_login_is_refused()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync(logIn: false);
        // Sent as one complete message (the true argument), so the server has the whole login
        // before it answers.
        await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        var (type, _, status) = await Sockets.ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Close, type);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
    }

    [Fact]
    public async Task An_added_tracker_is_pushed_to_logged_in_sockets_only()
    {
        await using var s = await TrackerServer.StartAsync();
        // Connected before the change, so the missing login is what keeps this socket from getting
        // the notice.
        using var quiet = await s.ConnectAsync(logIn: false);
        using var socket = await s.ConnectAsync();
        // The returned tracker carries the hashes worked out from the two files, which the notice
        // must repeat.
        var added = s.Trackers.Set(new TrackerChange("8")
        {
            Title = "ช้างเผือก", Description = "ทดสอบ", ImageFile = PosterFile, ContentFile = VideoFile,
            Tracking = TrackingType.FullScreenWhenLost,
        });

        var notice = await Sockets.NoticeAsync(socket);
        Assert.Equal(Records.NoticeKeys, Records.Keys(notice));
        Assert.Equal("8", notice.Text("id"));
        Assert.Equal(Records.TrackerKeys, Records.Keys(notice["marker"]));
        Assert.Equal(Records.ContentKeys, Records.Keys(notice["content"]));
        Assert.Equal("ช้างเผือก", notice["marker"]!.Text("title"));
        Assert.Equal(added.Image.Hash, notice["marker"]!.Text("hash"));
        Assert.Equal("walking-buddha.mp4", notice["content"]!.Text("name"));
        Assert.Equal(added.Content.Hash, notice["content"]!.Text("hash"));
        Assert.Equal(1, notice["content"]!["type"]!.GetValue<int>());
        Assert.Equal(1, notice["content"]!["tracking"]!.GetValue<int>());
        // Length is a long and the JSON value is read as an int; the int widens, so the two
        // compare as numbers.
        Assert.Equal(new FileInfo(VideoFile).Length, notice["content"]!["size"]!.GetValue<int>());

        // The socket that had not logged in got nothing: after its login the next notice is its first message.
        await s.LogInAsync(quiet);
        // Both sockets are logged in by now, so both get this notice. Had the addition been queued
        // for the quiet one, its first message would carry a filled hash and the check below would
        // fail.
        s.Trackers.Remove("8");
        var first = await Sockets.NoticeAsync(quiet);
        Assert.Equal("8", first.Text("id"));
        Assert.Equal("", first["marker"]!.Text("hash"));
        Assert.Equal("", (await Sockets.NoticeAsync(socket))["marker"]!.Text("hash"));
    }

    [Fact]
    public async Task A_change_keeps_the_hashes_it_does_not_touch()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        // Read before the change, to have the old hashes to compare with.
        var before = s.Trackers.Find("1")!;
        // Only the title and the tracking are given; what is left out must keep its stored value.
        s.Trackers.Set(new TrackerChange("1") { Title = "ชื่อใหม่", Tracking = TrackingType.AlwaysFullScreen });
        var notice = await Sockets.NoticeAsync(socket);
        Assert.Equal("ชื่อใหม่", notice["marker"]!.Text("title"));
        Assert.Equal(before.Image.Hash, notice["marker"]!.Text("hash"));
        Assert.Equal(before.Content.Hash, notice["content"]!.Text("hash"));
        Assert.Equal(2, notice["content"]!["tracking"]!.GetValue<int>());
        // The HTTP listing must show the same new title as the pushed notice.
        var listed = (await s.JsonAsync("content"))["data"]!.AsArray().First(t => t.Text("id") == "1")!;
        Assert.Equal("ชื่อใหม่", listed.Text("title"));
    }

    [Fact]
    public async Task A_deletion_is_a_notice_whose_records_carry_no_hash()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        Assert.True(s.Trackers.Remove("3"));
        var notice = await Sockets.NoticeAsync(socket);
        Assert.Equal("3", notice.Text("id"));
        // A deletion keeps the full set of keys in both records; a client tells it from a change
        // by the empty hashes.
        Assert.Equal(Records.TrackerKeys, Records.Keys(notice["marker"]));
        Assert.Equal(Records.ContentKeys, Records.Keys(notice["content"]));
        Assert.Equal("", notice["marker"]!.Text("hash"));
        Assert.Equal("", notice["content"]!.Text("hash"));
        Assert.DoesNotContain((await s.JsonAsync("content"))["data"]!.AsArray(), t => t!.Text("id") == "3");
        // The second removal finds nothing and returns false instead of throwing.
        Assert.False(s.Trackers.Remove("3"));
    }

    [Fact]
    public async Task Touch_publishes_a_new_content_version_that_downloads()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        // Touch publishes changes while this loop runs, so Current has to stand being enumerated
        // meanwhile, and before has to keep its old hash and size.
        foreach (var before in s.Trackers.Current)
        {
            var after = s.Trackers.Touch(before.Id)!;
            // Read inside the loop, so that each notice is matched with the tracker just touched.
            var notice = await Sockets.NoticeAsync(socket);
            Assert.Equal(after.Content.Hash, notice["content"]!.Text("hash"));
            Assert.NotEqual(before.Content.Hash, after.Content.Hash);
            Assert.True(after.Content.Size > before.Content.Size);
            Assert.Equal(before.Image.Hash, after.Image.Hash);
            // Content is requested by its hash, and the bytes received must hash to that same
            // value.
            var bytes = await (await s.PostAsync("download", ("file", after.Content.Hash))).Content.ReadAsByteArrayAsync();
            Assert.Equal(after.Content.Hash, Records.Sha256(bytes));
            // A client that read the older record can still fetch it.
            Assert.Equal(System.Net.HttpStatusCode.OK, (await s.PostAsync("download", ("file", before.Content.Hash))).StatusCode);
            // A model stores its own total length as a 32-bit integer at byte offset 8, so content
            // that grows must have that field updated too.
            if (after.Type == DriverType.Model)
                Assert.Equal(bytes.Length, BitConverter.ToInt32(bytes, 8));
        }
    }

    [Fact]
    public async Task A_burst_of_1000_arrives_complete_and_in_order()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        var first = s.Trackers.Current[0];
        // The result is 1 with one socket connected, although 1000 notices are sent.
        Assert.Equal(1, s.Trackers.Burst(1000));
        // Names are numbered from 1. If notice 500 were lost, the read at i = 500 would give #501
        // and fail.
        for (int i = 1; i <= 1000; i++)
        {
            var notice = await Sockets.NoticeAsync(socket);
            Assert.Equal(first.Id, notice.Text("id"));
            Assert.Equal($"{first.Name}#{i}", notice["marker"]!.Text("name"));
        }
        // The login adds nothing to this count: 1000 notices make exactly 1000 messages.
        Assert.Equal(1000, s.Trackers.Sockets.Single().MessagesSent);
    }

    [Fact]
    public async Task Drop_cuts_the_connection_after_the_given_number_of_messages()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        // Set before the burst, so the limit is in place when the first of the five notices goes
        // out.
        Assert.Equal(1, s.Trackers.DropSocketsAfter(3));
        s.Trackers.Burst(5);
        for (int i = 1; i <= 3; i++)
            Assert.EndsWith($"#{i}", (await Sockets.NoticeAsync(socket))["marker"]!.Text("name"));
        // Notices 4 and 5 do not arrive. The read fails with an exception instead of returning a
        // Close message, because the connection ends without a closing handshake.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => Sockets.ReceiveAsync(socket));
        await Wait.Until(() => s.Trackers.Sockets.Count == 0, "the socket to be gone");
    }

    [Fact]
    public async Task Notjson_sends_a_message_that_does_not_parse()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        Assert.Equal(1, s.Trackers.SendNotJson());
        var (type, text, _) = await Sockets.ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Text, type);
        // Parse throws a type derived from JsonException, which ThrowsAny accepts and Throws would
        // not.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        // The channel goes on after it.
        s.Trackers.Touch("2");
        Assert.Equal("2", (await Sockets.NoticeAsync(socket)).Text("id"));
    }

    [Fact]
    public async Task Stopping_the_server_closes_its_sockets()
    {
        // Not declared with await using, because disposing the server is the step under test.
        var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        // Started before the server stops and awaited afterwards, so a read is already waiting
        // when the shutdown comes.
        var receive = Sockets.ReceiveAsync(socket);
        await s.DisposeAsync();
        try
        {
            var (type, _, status) = await receive;
            Assert.Equal(WebSocketMessageType.Close, type);
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
        }
        catch (WebSocketException)
        {
            // Acceptable too: the connection ended.
        }
    }

    [Fact]
    public async Task Messages_after_the_login_are_ignored_and_a_second_bad_login_closes()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        // An object without api_key is not taken for a login, so the socket stays open and the
        // next message is the notice for tracker 1.
        await Sockets.SendAsync(socket, "{\"hello\":1}");
        s.Trackers.Touch("1");
        Assert.Equal("1", (await Sockets.NoticeAsync(socket)).Text("id"));
        // An object with api_key is checked as a login again, even on a socket that is already
        // logged in, and the wrong key closes it.
        await Sockets.SendAsync(socket, new JsonObject { ["api_key"] = "nope", ["platform"] = 1 }.ToJsonString());
        var (type, _, status) = await Sockets.ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Close, type);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
    }
}
