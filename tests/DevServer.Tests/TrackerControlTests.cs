/*
 * Tests the ways to change trackers while a server runs: the /_dev/trackers endpoints, the command
 * line that calls them, and the in-process control object. A typical test starts its own
 * TrackerServer, logs a socket in, makes a change and then reads one notice for it, so the reads
 * must keep step with the changes. Other tests cover how the sample folder is made and reused, and
 * how ports, key and on/off option reach the server. Upload builds the multipart forms, and
 * FreePort finds port numbers to ask for.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Quillon.DevServer;
using Quillon.DevServer.Trackers;
using Xunit;

namespace DevServer.Tests;

/// <summary>/_dev/trackers over HTTP, the command line, the sample folder and the options.</summary>
public sealed class TrackerControlTests
{
    /// <summary>
    /// Both paths go through SampleTrackers.Folder, so the first use creates the samples. The file
    /// names must match those that TrackerSamples writes.
    /// </summary>
    static string PosterFile => Path.Combine(SampleTrackers.Folder, "images", "2.jpg");
    static string SoundFile => Path.Combine(SampleTrackers.Folder, "content", "lanna-music.mp3");

    /// <summary>
    /// The field name decides how a value is sent: for image, content and file it is a path whose
    /// bytes become a file part, and for other names it is plain text.
    /// </summary>
    static MultipartFormDataContent Upload(params (string field, string value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (field, value) in fields)
        {
            if (field is "image" or "content" or "file")
            {
                var file = new ByteArrayContent(File.ReadAllBytes(value));
                // A neutral media type says nothing about the kind of file, so the Audio type
                // expected of an uploaded .mp3 cannot come from this header.
                file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                // Sends the bare file name without its folder. The server publishes it as the
                // content name, as the notice for lanna-music.mp3 shows.
                form.Add(file, field, Path.GetFileName(value));
            }
            else
                form.Add(new StringContent(value), field);
        }
        return form;
    }

    [Fact]
    public async Task Post_adds_and_changes_and_delete_removes_with_notices()
    {
        await using var s = await TrackerServer.StartAsync();
        // Connected before the first change and returned after login, so the notices of the
        // changes below reach this socket.
        using var socket = await s.ConnectAsync();

        var added = await s.Http.PostAsync("/_dev/trackers", Upload(("id", "9"), ("title", "ซึง"), ("mode", "2"),
            ("image", PosterFile), ("content", SoundFile)));
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        var entry = await Json.ReadAsync(added);
        // Id 9 is not among the trackers yet, so this post creates it; the same call with a known
        // id further down reports added as false.
        Assert.True(entry["added"]!.GetValue<bool>());
        Assert.Equal((int)DriverType.Audio, entry["content"]!["type"]!.GetValue<int>());
        var notice = await Sockets.NoticeAsync(socket);
        Assert.Equal("9", notice.Text("id"));
        Assert.Equal("lanna-music.mp3", notice["content"]!.Text("name"));
        Assert.Equal(2, notice["content"]!["tracking"]!.GetValue<int>());

        // Names just the id and the description. A change to a known tracker needs no files, and
        // its notice carries the new text in the marker part.
        var changed = await s.Http.PostAsync("/_dev/trackers", JsonContent(new JsonObject { ["id"] = "9", ["description"] = "เพลง" }));
        Assert.False((await Json.ReadAsync(changed))["added"]!.GetValue<bool>());
        Assert.Equal("เพลง", (await Sockets.NoticeAsync(socket))["marker"]!.Text("description"));

        // Touch alters no data and still sends a notice, with the same content hash as before.
        var touched = await s.Http.PostAsync("/_dev/trackers/9/touch", null);
        Assert.Equal(HttpStatusCode.OK, touched.StatusCode);
        Assert.Equal(s.Trackers.Find("9")!.Content.Hash, (await Sockets.NoticeAsync(socket))["content"]!.Text("hash"));

        // Removal is announced on the socket too. After it the id is unknown, so a second delete
        // and a touch both give 404.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.DeleteAsync("/_dev/trackers/9")).StatusCode);
        Assert.Equal("", (await Sockets.NoticeAsync(socket))["marker"]!.Text("hash"));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.DeleteAsync("/_dev/trackers/9")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsync("/_dev/trackers/9/touch", null)).StatusCode);
    }

    static StringContent JsonContent(JsonObject body) => new(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");

    [Theory]
    [InlineData("{\"id\":\"10\"}")]
    [InlineData("{\"id\":\"../1\",\"title\":\"x\"}")]
    [InlineData("{\"id\":\"1\",\"mode\":\"7\"}")]
    [InlineData("{\"title\":\"no id\"}")]
    [InlineData("not json")]
    public async Task Bad_changes_are_refused_with_400(string body)
    {
        await using var s = await TrackerServer.StartAsync();
        // The bodies fail for different reasons: id 10 is new but comes with nothing to publish,
        // "../1" is no decimal id, mode 7 is refused for the existing tracker 1, one body lacks an
        // id, and the last is not JSON.
        var response = await s.Http.PostAsync("/_dev/trackers", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(s.Trackers.Current.Count, (await Json.ReadAsync(await s.Http.GetAsync("/_dev/trackers")))["trackers"]!.AsArray().Count);
    }

    [Fact]
    public async Task An_uploaded_file_name_never_leaves_the_tracker_folder()
    {
        await using var s = await TrackerServer.StartAsync();
        // Built by hand because Upload passes names through Path.GetFileName, which would strip
        // the folders this test is about.
        var form = new MultipartFormDataContent();
        form.Add(new StringContent("11"), "id");
        form.Add(new ByteArrayContent(File.ReadAllBytes(PosterFile)), "image", "../../../../tmp/escape.jpg");
        form.Add(new ByteArrayContent(File.ReadAllBytes(SoundFile)), "content", "../../evil.mp3");
        var response = await s.Http.PostAsync("/_dev/trackers", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var tracker = s.Trackers.Find("11")!;
        // The last part of the sent name survives as the published name, and the folders before it
        // are dropped.
        Assert.Equal("evil.mp3", tracker.ContentName);
        // The slash at the end keeps a sibling folder such as "uploads2" from passing the prefix
        // check.
        foreach (var file in new[] { tracker.Image, tracker.Content })
            Assert.StartsWith(Path.Combine(s.Trackers.Folder, "uploads") + "/", file.Path);
    }

    [Fact]
    public async Task Burst_and_socket_faults_over_http()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        // The answer gives the number of notices and the number of sockets they went to; one
        // socket is logged in here.
        var burst = await Json.ReadAsync(await s.Http.PostAsync("/_dev/trackers/burst?count=20&id=4", null));
        Assert.Equal(20, burst["count"]!.GetValue<int>());
        Assert.Equal(1, burst["sockets"]!.GetValue<int>());
        // All twenty must be read off before the next step, or the receive after the notjson call
        // would return a leftover burst notice.
        for (int i = 1; i <= 20; i++)
            Assert.Equal("4", (await Sockets.NoticeAsync(socket)).Text("id"));
        // A count of zero and a missing count are both bad requests, while a valid count for an
        // unknown tracker is 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.PostAsync("/_dev/trackers/burst?count=0", null)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.PostAsync("/_dev/trackers/burst", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsync("/_dev/trackers/burst?count=2&id=999", null)).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await s.Http.PostAsync("/_dev/trackers/sockets/notjson", null)).StatusCode);
        // Read with ReceiveAsync because NoticeAsync would try to parse the text as JSON.
        Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Text, (await Sockets.ReceiveAsync(socket)).Type);
        Assert.Equal(HttpStatusCode.OK, (await s.Http.PostAsync("/_dev/trackers/sockets/drop?after=0", null)).StatusCode);
        // A drop ends the connection without a close handshake, so the receive throws. An orderly
        // close would have come back as a Close message.
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => Sockets.ReceiveAsync(socket));
    }

    [Fact]
    public async Task The_splash_can_be_set_downloaded_and_cleared()
    {
        await using var s = await TrackerServer.StartAsync();
        string bundle = Path.Combine(SampleTrackers.Folder, "content", "bosang-umbrella.bundle");
        var set = await s.Http.PostAsync("/_dev/trackers/screen", Upload(("file", bundle)));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        var record = await s.JsonAsync("screen");
        Assert.Equal("bosang-umbrella.bundle", record.Text("name"));
        Assert.Equal(new FileInfo(bundle).Length, record["size"]!.GetValue<int>());
        // The splash can be fetched by the hash in its record, through the same download endpoint
        // as tracker files.
        var bytes = await (await s.PostAsync("download", ("file", record.Text("hash")))).Content.ReadAsByteArrayAsync();
        Assert.Equal(File.ReadAllBytes(bundle), bytes);

        Assert.Equal(HttpStatusCode.OK, (await s.Http.DeleteAsync("/_dev/trackers/screen")).StatusCode);
        Assert.Equal("", (await s.JsonAsync("screen")).Text("hash"));

        // The in-process call has the same effect as the upload: the REST record shows the new
        // file at once, without a restart.
        s.Trackers.SetSplash(bundle);
        Assert.Equal(Records.Sha256(File.ReadAllBytes(bundle)), (await s.JsonAsync("screen")).Text("hash"));
    }

    [Fact]
    public async Task The_control_is_also_on_the_museum_server()
    {
        await using var s = await TrackerServer.StartAsync();
        // Handle.Client is the pinned client of the museum server, while the other tests here
        // reach the control through s.Http on the tracker port. Both must show the same trackers,
        // with listing entries shaped like socket notices.
        var listing = await Json.ReadAsync(await s.Handle.Client.GetAsync("/_dev/trackers"));
        Assert.Equal(s.Trackers.Current.Count, listing["trackers"]!.AsArray().Count);
        Assert.Equal(Records.NoticeKeys, Records.Keys(listing["trackers"]![0]));
        var one = await Json.ReadAsync(await s.Handle.Client.GetAsync("/_dev/trackers/1"));
        Assert.Equal("1", one.Text("id"));
    }

    [Fact]
    public async Task The_command_line_adds_lists_touches_bursts_and_deletes()
    {
        await using var s = await TrackerServer.StartAsync();
        using var socket = await s.ConnectAsync();
        string server = $"http://127.0.0.1:{s.Server.TrackerBaseAddress.Port}";
        // Runs the command in this process but lets it reach the server by URL, as a separate
        // program would. Output and errors are joined so that a failed assertion can show both.
        async Task<(int code, string output)> Run(params string[] args)
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = await TrackerCommand.RunAsync([.. args, "--server", server], output, errors);
            return (code, output + errors.ToString());
        }

        var add = await Run("add", "--id", "12", "--image", PosterFile, "--content", SoundFile, "--mode", "1", "--title", "สะล้อ");
        Assert.True(add.code == 0, add.output);
        // Mode 1 on the command line corresponds to this tracking type.
        Assert.Equal(TrackingType.FullScreenWhenLost, s.Trackers.Find("12")!.Tracking);
        Assert.Equal("12", (await Sockets.NoticeAsync(socket)).Text("id"));
        Assert.Contains("\"12\"", (await Run("list")).output);
        Assert.Equal(0, (await Run("touch", "--id", "12")).code);
        // Each command that changes or touches a tracker sends notices, and reading them here
        // keeps the socket in step for the burst loop.
        await Sockets.NoticeAsync(socket);
        Assert.Equal(0, (await Run("burst", "--count", "3", "--id", "12")).code);
        for (int i = 0; i < 3; i++)
            await Sockets.NoticeAsync(socket);
        Assert.Contains("\"loggedIn\":true", (await Run("sockets")).output);
        Assert.Equal(0, (await Run("delete", "--id", "12")).code);
        Assert.Null(s.Trackers.Find("12"));
        // The exit codes differ by cause: 0 for success, 1 when the tracker does not exist, and 2
        // for an add without an id or an unknown command.
        Assert.Equal(1, (await Run("delete", "--id", "12")).code);
        Assert.Equal(2, (await Run("add", "--image", PosterFile)).code);
        Assert.Equal(2, (await Run("frobnicate")).code);
    }

    [Fact]
    public void The_sample_folder_is_made_the_same_way_every_time()
    {
        // The target is a subfolder that does not exist yet, alone in its own parent, so the last
        // check can tell whether building it left anything beside it.
        string a = Path.Combine(TempFolder.Create("trackers-a"), "t");
        string b = Path.Combine(TempFolder.Create("trackers-b"), "t");
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            TrackerSamples.EnsureFolder(a, NullLogger.Instance);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
            TrackerSamples.EnsureFolder(b, NullLogger.Instance);
            // Paths are made relative so the two trees can be compared, and sorted because
            // GetFiles promises no order.
            var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
            Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
            Assert.True(files.Count >= 13);
            // Compares contents byte for byte, so a timestamp or random value written into a
            // generated file would fail here. The file name is the message, which tells which one
            // differs.
            foreach (string file in files)
                Assert.True(File.ReadAllBytes(Path.Combine(a, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, file))), file);
            // Nothing half-made is left beside it.
            Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(a)!));
        }
        finally
        {
            TempFolder.Delete(Path.GetDirectoryName(a)!);
            TempFolder.Delete(Path.GetDirectoryName(b)!);
        }
    }

    [Fact]
    public async Task A_missing_folder_is_made_at_first_start_and_reused()
    {
        string folder = Path.Combine(TempFolder.Create("trackers-first"), "trackers");
        try
        {
            await using (var s = await TrackerServer.StartAsync(new DevServerOptions(TrackerFolder: folder)))
                Assert.True(s.Trackers.Current.Count >= 6);
            // Taken between the two starts. If the second start made the samples again,
            // trackers.json would be rewritten and its time would change; an equal stamp shows
            // that the folder was reused.
            var stamp = File.GetLastWriteTimeUtc(Path.Combine(folder, "trackers.json"));
            await using (var s = await TrackerServer.StartAsync(new DevServerOptions(TrackerFolder: folder)))
                Assert.Equal(folder, s.Trackers.Folder);
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(folder, "trackers.json")));
        }
        finally
        {
            TempFolder.Delete(Path.GetDirectoryName(folder)!);
        }
    }

    [Fact]
    public async Task Given_ports_and_key_are_used_and_the_key_is_not_printed()
    {
        int rest = FreePort(), sock = FreePort();
        var options = new DevServerOptions(TrackerPort: rest, SocketPort: sock, ApiKey: "test-key-5150");
        // A record's generated ToString prints its public properties, so the key has to be left
        // out on purpose.
        Assert.DoesNotContain("test-key-5150", options.ToString());
        await using var s = await TrackerServer.StartAsync(options);
        Assert.Equal(rest, s.Server.TrackerBaseAddress.Port);
        Assert.Equal(sock, s.Server.SocketAddress.Port);
        var response = await s.PostRawAsync("content", ("secret", "test-key-5150"), ("platform", "1"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // PostAsync sends the key from the default settings, which this server refuses because the
        // key given in the options has replaced it.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.PostAsync("content")).StatusCode);
    }

    [Fact]
    public async Task The_tracker_backend_can_be_left_off_and_needs_a_key_when_on()
    {
        // Started through ServerHandle because without the backend there is no tracker address for
        // TrackerServer's client. The museum side still runs and answers 404 for the control path.
        await using (var off = await ServerHandle.StartAsync(new DevServerOptions(Trackers: false)))
        {
            Assert.Null(off.Server.TrackerBaseAddress);
            Assert.Null(off.Server.SocketAddress);
            Assert.Null(off.Server.Trackers);
            Assert.Equal(HttpStatusCode.NotFound, (await off.Client.GetAsync("/_dev/trackers")).StatusCode);
        }
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TrackerServer.StartAsync(new DevServerOptions(ApiKey: "")));
    }

    static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which is known once the listener has
        // started. The listener is closed on return, so the server under test can bind that
        // number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
