/*
 * Exercises the tracker backend from outside, through its plain HTTP port and its WebSocket port,
 * and holds the helpers that do so. SampleTrackers builds one sample folder on first use;
 * TrackerServer starts a ServerHandle on it, adds an HttpClient for the tracker address and opens
 * logged-in sockets. Sockets turns frames into whole messages, Wait polls for server state that
 * changes in the background, and Records holds the expected JSON keys in order.
 * TrackerBackendTests compares REST answers with the server's in-process tracker list, while
 * TrackerFaultTests sets faults by path and watches how requests and handshakes fail.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Quillon.DevServer;
using Quillon.DevServer.Trackers;
using SkiaSharp;
using Xunit;

namespace DevServer.Tests;

/// <summary>The sample tracker folder, made once per test run and shared (servers only read it).</summary>
public static class SampleTrackers
{
    /// <summary>
    /// Lazy runs this factory once even when several test classes ask for the folder at the same
    /// moment; later callers get the same path. The samples go one level below the temporary
    /// folder, and the exit handler deletes that outer folder, so whatever was written beside the
    /// samples goes too.
    /// </summary>
    static readonly Lazy<string> folder = new(() =>
    {
        string path = Path.Combine(TempFolder.Create("trackers-shared"), "trackers");
        TrackerSamples.EnsureFolder(path, NullLogger.Instance);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TempFolder.Delete(Path.GetDirectoryName(path)!);
        return path;
    });

    public static string Folder => folder.Value;

    public static string ApiKey
    {
        get
        {
            using var stream = DevServerSettings.OpenDefaults();
            return JsonNode.Parse(stream)!["TrackerBackend"]!["ApiKey"]!.GetValue<string>();
        }
    }
}

/// <summary>A server with the sample trackers, a plain-HTTP client for the tracker side, and socket helpers.</summary>
public sealed class TrackerServer : IAsyncDisposable
{
    public ServerHandle Handle { get; private init; }
    public IRunningDevServer Server => Handle.Server;
    public ITrackerControl Trackers => Server.Trackers;
    public HttpClient Http { get; private init; }

    public static async Task<TrackerServer> StartAsync(DevServerOptions options = null)
    {
        options ??= new DevServerOptions();
        // The copy made by "with" leaves the caller's options untouched and fills in the folder
        // only where none was given, so a test can still start on a folder of its own.
        var handle = await ServerHandle.StartAsync(options with { TrackerFolder = options.TrackerFolder ?? SampleTrackers.Folder });
        return new TrackerServer
        {
            Handle = handle,
            Http = new HttpClient { BaseAddress = handle.Server.TrackerBaseAddress, Timeout = TimeSpan.FromSeconds(60) },
        };
    }

    /// <summary>POSTs the form the client sends: secret and platform first, then the given fields.</summary>
    public Task<HttpResponseMessage> PostAsync(string endpoint, params (string key, string value)[] fields) =>
        PostRawAsync(endpoint, [("secret", SampleTrackers.ApiKey), ("platform", "1"), .. fields]);

    /// <summary>
    /// Adds nothing to the given fields, so a test can leave out or falsify the secret or the
    /// platform.
    /// </summary>
    public Task<HttpResponseMessage> PostRawAsync(string endpoint, params (string key, string value)[] fields) =>
        Http.PostAsync(endpoint, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value))));

    /// <summary>
    /// For endpoints that answer with a JSON object: a refusal fails here on its status. Downloads
    /// and expected errors go through PostAsync instead.
    /// </summary>
    public async Task<JsonObject> JsonAsync(string endpoint, params (string key, string value)[] fields)
    {
        var response = await PostAsync(endpoint, fields);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType!.ToString());
        return await Json.ReadAsync(response);
    }

    /// <summary>
    /// The ten-second limit covers the handshake; the login wait has its own limit in Wait.Until.
    /// The caller owns the returned socket and must dispose it. With logIn false the socket is
    /// connected but has not sent its key.
    /// </summary>
    public async Task<ClientWebSocket> ConnectAsync(bool logIn = true, int platform = 1)
    {
        var socket = new ClientWebSocket();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(Server.SocketAddress, limit.Token);
        if (logIn)
            await LogInAsync(socket, platform);
        return socket;
    }

    /// <summary>Sends the login record and waits until the server counts the socket as logged in.</summary>
    public async Task LogInAsync(ClientWebSocket socket, int platform = 1)
    {
        // Counted before sending, because the server may handle the record at once and a later
        // count would already include this socket. With one socket logged in, before is 1 and the
        // wait ends at 2. Another login running at the same time would also raise the count, so
        // log sockets in one after another.
        int before = Trackers.Sockets.Count(s => s.LoggedIn);
        await Sockets.SendAsync(socket, new JsonObject { ["api_key"] = SampleTrackers.ApiKey, ["platform"] = platform }.ToJsonString());
        await Wait.Until(() => Trackers.Sockets.Count(s => s.LoggedIn) > before, "the socket to be logged in");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Handle.DisposeAsync();
    }
}

public static class Sockets
{
    public static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>One whole message; a close frame gives (Close, null, status).</summary>
    public static async Task<(WebSocketMessageType Type, string Text, WebSocketCloseStatus? Status)> ReceiveAsync(
        ClientWebSocket socket, int seconds = 10)
    {
        // One limit for the whole message, not for each fragment. When it runs out the receive is
        // cancelled and throws, so a test waiting for a message that does not come fails instead
        // of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        WebSocketReceiveResult result;
        // A message may arrive in fragments or exceed the 16 KB buffer, so the parts are gathered
        // until EndOfMessage. Decoding waits until then as well, since a Thai character takes
        // three bytes in UTF-8 and could be split between two reads.
        do
        {
            result = await socket.ReceiveAsync(buffer, limit.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return (WebSocketMessageType.Close, null, result.CloseStatus);
            message.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return (result.MessageType, Encoding.UTF8.GetString(message.ToArray()), null);
    }

    /// <summary>
    /// Takes the next message off the socket, whatever change caused it. A test must therefore read
    /// one notice for each expected change, or a later call returns an older notice.
    /// </summary>
    public static async Task<JsonObject> NoticeAsync(ClientWebSocket socket)
    {
        var (type, text, status) = await ReceiveAsync(socket);
        Assert.True(type == WebSocketMessageType.Text, $"expected a text message, got {type} {status}");
        return JsonNode.Parse(text)!.AsObject();
    }
}

public static class Wait
{
    public static async Task Until(Func<bool> condition, string what, int milliseconds = 10_000)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns without
        // delay. The limit is looked at after a failed test, and a slow condition can therefore
        // overrun it.
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > milliseconds)
                throw new TimeoutException("Waited in vain for " + what);
            await Task.Delay(10);
        }
    }
}

public static class Records
{
    /// <summary>
    /// These lists are compared as sequences, so a key that is added, missing or moved in an answer
    /// fails the tests.
    /// </summary>
    public static readonly string[] TrackerKeys = ["id", "name", "hash", "title", "description", "size"];
    public static readonly string[] ContentKeys = ["name", "hash", "tracking", "size", "type"];
    public static readonly string[] NoticeKeys = ["id", "marker", "content"];

    /// <summary>
    /// JsonObject enumerates its properties in the order they were parsed, so the result shows the
    /// order on the wire.
    /// </summary>
    public static string[] Keys(JsonNode node) => node!.AsObject().Select(p => p.Key).ToArray();

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

/// <summary>The REST side, read only: one server for the class.</summary>
public sealed class TrackerBackendTests : IAsyncLifetime
{
    /// <summary>
    /// No leading slash: the names resolve below the base address, so "content" becomes
    /// /ar-platform-backend/content. With a leading slash the name would replace that path.
    /// </summary>
    const string Content = "content", Download = "download", Screen = "screen";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and awaits InitializeAsync on it,
    /// so every case, including each InlineData row, runs against a freshly started server.
    /// </summary>
    TrackerServer s;

    public async Task InitializeAsync() => s = await TrackerServer.StartAsync();

    public async Task DisposeAsync() => await s.DisposeAsync();

    [Fact]
    public void Addresses_are_plain_http_and_ws_on_loopback_under_the_backend_path()
    {
        var rest = s.Server.TrackerBaseAddress;
        var socket = s.Server.SocketAddress;
        Assert.Equal("http", rest.Scheme);
        Assert.Equal("127.0.0.1", rest.Host);
        Assert.Equal("/ar-platform-backend/", rest.AbsolutePath);
        Assert.Equal("ws", socket.Scheme);
        Assert.Equal("127.0.0.1", socket.Host);
        Assert.Equal("/ar-platform-backend/socket", socket.AbsolutePath);
        // Both sides share the host and the path prefix, so the port is what keeps them apart.
        Assert.NotEqual(rest.Port, socket.Port);
        Assert.NotEqual(s.Server.BaseAddress.Port, rest.Port);
    }

    [Fact]
    public async Task Content_without_id_lists_every_tracker_with_its_keys_in_order()
    {
        var body = await s.JsonAsync(Content);
        Assert.Equal(["data"], Records.Keys(body));
        var list = body["data"]!.AsArray();
        Assert.True(list.Count >= 6);
        // Compared as a sequence: the listing must follow the order of the in-process list, not
        // merely hold the same ids.
        Assert.Equal(s.Trackers.Current.Select(t => t.Id), list.Select(t => t.Text("id")));
        foreach (var marker in list)
        {
            Assert.Equal(Records.TrackerKeys, Records.Keys(marker));
            Assert.Matches("^[0-9]+$", marker.Text("id"));
            Assert.Matches("^[0-9a-f]{64}$", marker.Text("hash"));
            Assert.False(string.IsNullOrEmpty(marker.Text("title")));
            // U+0E00 to U+0E7F is the Thai block, so at least one Thai character is required;
            // other characters may stand beside it.
            Assert.Contains(marker.Text("title"), c => c is >= '\u0E00' and <= '\u0E7F');
            Assert.False(string.IsNullOrEmpty(marker.Text("description")));
            Assert.Equal(JsonValueKind.Number, marker["size"]!.GetValueKind());
            var tracker = s.Trackers.Find(marker.Text("id"))!;
            // A listing entry describes two files at once: size is that of the content, while hash
            // is that of the image.
            Assert.Equal(tracker.Content.Size, marker["size"]!.GetValue<int>());
            Assert.Equal(tracker.Image.Hash, marker.Text("hash"));
        }
    }

    [Fact]
    public async Task Content_with_an_id_answers_that_trackers_content_record()
    {
        foreach (var tracker in s.Trackers.Current)
        {
            var record = await s.JsonAsync(Content, ("id", tracker.Id));
            Assert.Equal(Records.ContentKeys, Records.Keys(record));
            Assert.Equal(tracker.ContentName, record.Text("name"));
            // Here the hash is the content file's, whereas the listing gives the image's. Either
            // one can be posted as the file field of a download.
            Assert.Equal(tracker.Content.Hash, record.Text("hash"));
            Assert.Equal((int)tracker.Tracking, record["tracking"]!.GetValue<int>());
            Assert.Equal(tracker.Content.Size, record["size"]!.GetValue<int>());
            Assert.Equal((int)tracker.Type, record["type"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task The_samples_cover_every_content_kind_and_presentation_mode()
    {
        var trackers = s.Trackers.Current;
        Assert.True(trackers.Count >= 6);
        // Set equality works in both directions, so adding a member to DriverType or TrackingType
        // fails here until a sample uses it.
        Assert.Equal(Enum.GetValues<DriverType>().ToHashSet(), trackers.Select(t => t.Type).ToHashSet());
        Assert.Equal(Enum.GetValues<TrackingType>().ToHashSet(), trackers.Select(t => t.Tracking).ToHashSet());
        // Looks at the first tracker of a type, so sample order matters: the video without an
        // extension must come after one named ".mp4".
        string Ext(DriverType type) => Path.GetExtension(trackers.First(t => t.Type == type).ContentName);
        Assert.Equal(".jpg", Ext(DriverType.Image));
        Assert.Equal(".mp4", Ext(DriverType.Video));
        Assert.Equal(".mp3", Ext(DriverType.Audio));
        Assert.Equal(".glb", Ext(DriverType.Model));
        // One video is published without an extension; the client then assumes ".mp4".
        Assert.Contains(trackers, t => t.Type == DriverType.Video && Path.GetExtension(t.ContentName) == "");
        // Downloads are looked up by hash, so two samples with identical content could not be told
        // apart there.
        Assert.Equal(trackers.Count, trackers.Select(t => t.Content.Hash).Distinct().Count());
    }

    [Fact]
    public async Task Download_streams_each_image_and_content_with_its_length_and_hash()
    {
        foreach (var tracker in s.Trackers.Current)
            foreach (var file in new[] { tracker.Image, tracker.Content })
            {
                var response = await s.PostAsync(Download, ("file", file.Hash));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                // The announced length is checked before the body, then the received bytes are
                // counted and hashed again. The last check shows that the hash used as the key is
                // the SHA-256 of what is served.
                Assert.Equal(file.Size, response.Content.Headers.ContentLength);
                byte[] bytes = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(file.Size, bytes.Length);
                Assert.Equal(file.Hash, Records.Sha256(bytes));
            }
    }

    [Fact]
    public async Task Reference_images_are_1024_square_jpegs()
    {
        foreach (var tracker in s.Trackers.Current)
        {
            var bytes = await (await s.PostAsync(Download, ("file", tracker.Image.Hash))).Content.ReadAsByteArrayAsync();
            // The codec reads the format and dimensions from the image header, so no pixels need
            // decoding.
            using var codec = SKCodec.Create(new MemoryStream(bytes));
            Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
            Assert.Equal(1024, codec.Info.Width);
            Assert.Equal(1024, codec.Info.Height);
        }
    }

    [Fact]
    public async Task Content_files_are_what_their_kind_says()
    {
        // Fetches the first sample of a kind through the download endpoint. The extension narrows
        // the choice where a kind has several forms: images come as .jpg and .png, and one video
        // has no extension at all.
        async Task<byte[]> Bytes(DriverType type, string ext = null)
        {
            var t = s.Trackers.Current.First(x => x.Type == type && (ext == null || x.ContentName.EndsWith(ext)));
            return await (await s.PostAsync(Download, ("file", t.Content.Hash))).Content.ReadAsByteArrayAsync();
        }
        using (var codec = SKCodec.Create(new MemoryStream(await Bytes(DriverType.Image, ".jpg"))))
            Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        using (var codec = SKCodec.Create(new MemoryStream(await Bytes(DriverType.Image, ".png"))))
            Assert.Equal(SKEncodedImageFormat.Png, codec.EncodedFormat);
        // An MP4 file opens with a box whose first four bytes are its size and whose next four are
        // its type, here "ftyp".
        Assert.Equal("ftyp", Encoding.ASCII.GetString(await Bytes(DriverType.Video, ".mp4"), 4, 4));
        byte[] mp3 = await Bytes(DriverType.Audio);
        // An MP3 starts either with a frame header, whose first eleven bits are set, or with an
        // ID3 tag. For a second byte of 0xFB, 0xFB & 0xE0 gives 0xE0 and passes. && binds tighter
        // than ||, so the two bit tests belong together.
        Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0 || Encoding.ASCII.GetString(mp3, 0, 3) == "ID3");
        byte[] glb = await Bytes(DriverType.Model);
        Assert.Equal("glTF", Encoding.ASCII.GetString(glb, 0, 4));
        // The GLB header holds the magic, a version and, at offset 8, the total file length as a
        // little-endian integer. A file cut short or padded would disagree with it.
        Assert.Equal(glb.Length, BitConverter.ToInt32(glb, 8));
    }

    [Fact]
    public async Task Screen_answers_the_splash_record_with_an_empty_hash_until_one_is_set()
    {
        // The server is fresh, so no splash has been set. The record still has its full set of
        // keys and the Bundle type, and a client can parse it the same way in both states.
        var record = await s.JsonAsync(Screen);
        Assert.Equal(Records.ContentKeys, Records.Keys(record));
        Assert.Equal("", record.Text("hash"));
        Assert.Equal((int)DriverType.Bundle, record["type"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(Content)]
    [InlineData(Download)]
    [InlineData(Screen)]
    public async Task A_missing_or_wrong_api_key_is_refused_with_403(string endpoint)
    {
        // Platform and file are valid in these requests, which leaves the key as the reason for
        // the refusal. Fields that an endpoint does not use are sent along so that one body serves
        // all three.
        var missing = await s.PostRawAsync(endpoint, ("platform", "1"), ("file", s.Trackers.Current[0].Image.Hash));
        Assert.Equal("missing_secret", (await Assertions.ErrorAsync(missing, HttpStatusCode.Forbidden)).Text("code"));
        var wrong = await s.PostRawAsync(endpoint, ("secret", "not-the-key"), ("platform", "1"), ("file", s.Trackers.Current[0].Image.Hash));
        Assert.Equal("invalid_secret", (await Assertions.ErrorAsync(wrong, HttpStatusCode.Forbidden)).Text("code"));
        // A JSON body carries no form fields, and the refusal is the same 403 as for a missing key
        // rather than a complaint about the body format.
        var noForm = await s.Http.PostAsync(endpoint, new StringContent("{}", Encoding.UTF8, "application/json"));
        await Assertions.ErrorAsync(noForm, HttpStatusCode.Forbidden);
    }

    [Fact]
    public async Task The_platform_field_is_required_as_a_number()
    {
        // The key is right here, so the request gets past the 403 check and the platform itself is
        // judged.
        var missing = await s.PostRawAsync(Content, ("secret", SampleTrackers.ApiKey));
        Assert.Equal("missing_platform", (await Assertions.ErrorAsync(missing, HttpStatusCode.BadRequest)).Text("code"));
        var wrong = await s.PostRawAsync(Content, ("secret", SampleTrackers.ApiKey), ("platform", "android"));
        Assert.Equal("invalid_platform", (await Assertions.ErrorAsync(wrong, HttpStatusCode.BadRequest)).Text("code"));
        // The other helpers send platform 1; this shows that a second number is accepted too.
        Assert.Equal(HttpStatusCode.OK, (await s.PostRawAsync(Content, ("secret", SampleTrackers.ApiKey), ("platform", "2"))).StatusCode);
    }

    [Fact]
    public async Task Only_post_is_answered()
    {
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await s.Http.GetAsync(Content)).StatusCode);
    }

    [Theory]
    [InlineData("../1")]
    [InlineData("1/../2")]
    [InlineData("..")]
    [InlineData("1.json")]
    [InlineData(" 1")]
    [InlineData("-1")]
    [InlineData("0x1")]
    [InlineData("99999999999")]
    [InlineData("๑")]
    [InlineData("")]
    public async Task Ids_that_are_not_decimal_integers_are_refused(string id)
    {
        // Several of these would pass a looser parser: int.Parse by default accepts " 1" and "-1",
        // and char.IsDigit accepts the Thai digit one. 99999999999 consists of plain digits but
        // exceeds the 32-bit maximum of 2147483647.
        var response = await s.PostAsync(Content, ("id", id));
        Assert.Equal("invalid_id", (await Assertions.ErrorAsync(response, HttpStatusCode.BadRequest)).Text("code"));
    }

    [Fact]
    public async Task An_unknown_id_is_not_found_and_leading_zeros_name_the_same_tracker()
    {
        // Well formed but unknown, so the answer is 404 and not the 400 given for a malformed id.
        // "001" is read as the number 1 and finds the same tracker.
        await Assertions.ErrorAsync(await s.PostAsync(Content, ("id", "424242")), HttpStatusCode.NotFound);
        var one = await s.JsonAsync(Content, ("id", "001"));
        Assert.Equal(s.Trackers.Find("1")!.Content.Hash, one.Text("hash"));
    }

    [Theory]
    [InlineData("../trackers.json")]
    [InlineData("trackers.json")]
    [InlineData("images/1.jpg")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("a.b")]
    [InlineData("C:\\Windows")]
    [InlineData("%2e%2e%2ftrackers.json")]
    public async Task File_fields_that_are_not_hashes_are_refused(string file)
    {
        // The form encoder escapes the percent signs as well, so after one decoding the server
        // sees the text %2e%2e%2f as written here and has to refuse it in that form.
        var response = await s.PostAsync(Download, ("file", file));
        Assert.Equal("invalid_file", (await Assertions.ErrorAsync(response, HttpStatusCode.BadRequest)).Text("code"));
    }

    [Fact]
    public async Task Unknown_or_missing_hashes_are_not_served()
    {
        // Sixty-four zeros have the form of a hash but match no file, so this is 404, not the 400
        // for a malformed value.
        await Assertions.ErrorAsync(await s.PostAsync(Download, ("file", new string('0', 64))), HttpStatusCode.NotFound);
        // A file's name is not its key.
        await Assertions.ErrorAsync(await s.PostAsync(Download, ("file", "trackers")), HttpStatusCode.NotFound);
        var missing = await s.PostAsync(Download);
        Assert.Equal("missing_file", (await Assertions.ErrorAsync(missing, HttpStatusCode.BadRequest)).Text("code"));
    }

    [Fact]
    public async Task Each_port_answers_only_its_own_side()
    {
        using var http = new HttpClient();
        // UriBuilder changes the port and keeps the path, so the refusal comes from the port. A
        // correct key and platform rule out the other reasons.
        var restOnSocketPort = new UriBuilder(s.Server.TrackerBaseAddress) { Port = s.Server.SocketAddress.Port }.Uri;
        var onSocketPort = await http.PostAsync(new Uri(restOnSocketPort, Content), new FormUrlEncodedContent(
            new Dictionary<string, string> { ["secret"] = SampleTrackers.ApiKey, ["platform"] = "1" }));
        Assert.Equal(HttpStatusCode.NotFound, onSocketPort.StatusCode);
        using var socket = new ClientWebSocket();
        var wrongPort = new UriBuilder(s.Server.SocketAddress) { Port = s.Server.TrackerBaseAddress.Port }.Uri;
        await Assert.ThrowsAnyAsync<WebSocketException>(() => socket.ConnectAsync(wrongPort, CancellationToken.None));
    }

    [Fact]
    public async Task Requests_are_logged_with_field_names_and_never_the_key()
    {
        await s.PostAsync(Content, ("id", "2"));
        // The latest matching entry is taken, as the log may hold earlier requests to the same
        // path.
        var logged = s.Server.RecentRequests.Last(r => r.Path == "/ar-platform-backend/content");
        Assert.Equal(["secret", "platform", "id"], logged.FormFields);
        Assert.Equal(200, logged.Status);
        // Serialising the whole log searches every serialised property of the entries at once, not
        // just the form fields.
        Assert.DoesNotContain(SampleTrackers.ApiKey, JsonSerializer.Serialize(s.Server.RecentRequests));
    }
}

/// <summary>Faults by request path apply to the tracker side as to the museum API.</summary>
public sealed class TrackerFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Faults are state of the server. xUnit gives each test its own instance and so its own
    /// server, and a fault left unused cannot reach another test.
    /// </summary>
    TrackerServer s;

    public async Task InitializeAsync() => s = await TrackerServer.StartAsync();

    public async Task DisposeAsync() => await s.DisposeAsync();

    [Fact]
    public async Task Status_answers_that_status()
    {
        // The number after the star is how many requests the fault lasts: the first request gets
        // 503, and the second finds it used up and gets 200.
        s.Server.Faults.Set("/ar-platform-backend/content", "status:503*1");
        await Assertions.ErrorAsync(await s.PostAsync("content"), HttpStatusCode.ServiceUnavailable);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("content")).StatusCode);
    }

    [Fact]
    public async Task A_prefix_covers_every_tracker_path()
    {
        // The three requests below take one use each, 3 to 0, and a spent fault leaves the list,
        // which the last assertion checks.
        s.Server.Faults.Set("/ar-platform-backend/*", "status:502*3");
        foreach (string endpoint in new[] { "content", "screen", "download" })
            Assert.Equal(HttpStatusCode.BadGateway, (await s.PostAsync(endpoint, ("file", s.Trackers.Current[0].Image.Hash))).StatusCode);
        Assert.Empty(s.Server.Faults.Current);
    }

    [Fact]
    public async Task Reset_aborts_a_download()
    {
        s.Server.Faults.Set("/ar-platform-backend/download", "reset*1");
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s.PostAsync("download", ("file", s.Trackers.Current[0].Image.Hash)));
    }

    [Fact]
    public async Task Truncate_announces_the_full_length_then_cuts_the_download()
    {
        var file = s.Trackers.Current[0].Content;
        s.Server.Faults.Set("/ar-platform-backend/download", "truncate*1");
        // Sent by hand because PostAsync buffers the whole body before returning, so the cut would
        // throw before the header could be read. ResponseHeadersRead returns as soon as the
        // headers are in.
        var response = await s.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "download")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["secret"] = SampleTrackers.ApiKey, ["platform"] = "1", ["file"] = file.Hash,
            }),
        }, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(file.Size, response.Content.Headers.ContentLength);
        // ThrowsAny accepts whichever exception type the broken read gives.
        await Assert.ThrowsAnyAsync<Exception>(() => response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delay_and_notjson_apply()
    {
        s.Server.Faults.Set("/ar-platform-backend/screen", "delay:400*1");
        var clock = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("screen")).StatusCode);
        // 50 ms below the set delay, to leave room for timer granularity.
        Assert.True(clock.ElapsedMilliseconds >= 350);
        s.Server.Faults.Set("/ar-platform-backend/content", "notjson*1");
        var html = await s.PostAsync("content");
        Assert.Equal(HttpStatusCode.OK, html.StatusCode);
        Assert.StartsWith("text/html", html.Content.Headers.ContentType!.ToString());
    }

    [Fact]
    public async Task A_fault_on_the_socket_path_fails_the_handshake()
    {
        s.Server.Faults.Set("/ar-platform-backend/socket", "status:503*1");
        using var socket = new ClientWebSocket();
        await Assert.ThrowsAnyAsync<WebSocketException>(() => socket.ConnectAsync(s.Server.SocketAddress, CancellationToken.None));
        // The failed handshake used up the fault. A second socket object is needed because a
        // ClientWebSocket cannot connect again after a failed attempt.
        using var again = await s.ConnectAsync();
        Assert.Equal(WebSocketState.Open, again.State);
    }
}
