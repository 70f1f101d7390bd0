/*
 * Posts forms to the museum endpoints and checks the answers: the shape of each record, the
 * refusals for a bad language, secret or id, file downloads, and the request log. Answers are a
 * JSON envelope of status, code, message and data; SuccessAsync hands back the data part,
 * ErrorAsync the whole body so that a test can read its code. MuseumApiTests shares one running
 * server through a class fixture, so its tests only read the catalogue. CatalogueAnswerTests
 * rewrites files and therefore starts a server on a temporary folder, and it also compares the
 * envelope builder with plain serialisation.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

/// <summary>
/// xUnit makes a new instance of this class for each test but passes the same SharedServer to all
/// of them. The request log therefore keeps growing across tests, and a fault or catalogue change
/// left behind would reach the others.
/// </summary>
public sealed class MuseumApiTests(SharedServer shared) : IClassFixture<SharedServer>
{
    ServerHandle S => shared.Handle;

    [Fact]
    public async Task Home_answers_success_with_museums_and_the_three_historical_lists()
    {
        var data = await Assertions.SuccessAsync(await S.HomeAsync());

        var museums = data["museums"]!.AsArray();
        Assert.Equal(2, museums.Count);
        foreach (var museum in museums)
        {
            AssertRef(museum!["ref"]!);
            Assert.False(string.IsNullOrEmpty(museum.Text("pano_id")));
            Assert.False(string.IsNullOrEmpty(museum.Text("province")));
            Assert.Matches("^#[0-9A-Fa-f]{6}$", museum.Text("color_code"));
        }
        foreach (string list in new[] { "artifacts", "sites", "livingarts" })
        {
            var items = data[list]!.AsArray();
            Assert.NotEmpty(items);
            foreach (var item in items)
            {
                AssertRef(item!["ref"]!);
                Assert.True(item["group"]!.GetValueKind() == System.Text.Json.JsonValueKind.Number);
                // The value is discarded because reading it is the check: GetValue throws for a
                // number that is not a whole int, such as 1.5, which the test for the Number kind
                // would let through.
                _ = item["group"]!.GetValue<int>();
                foreach (string key in new[] { "museum_id", "asset_id", "audio_id" })
                    Assert.False(string.IsNullOrEmpty(item.Text(key)), key);
            }
        }
    }

    static void AssertRef(JsonNode reference)
    {
        Assert.False(string.IsNullOrEmpty(reference.Text("id")));
        Assert.False(string.IsNullOrEmpty(reference["spec"]!.Text("name")));
        // The description may be empty but must be present; a missing key and a JSON null both
        // read as null here.
        Assert.NotNull(reference["spec"]!["desc"]);
        var thumbnail = reference["thumbnail"]!;
        // The extension is lower case and has no dot: "jpg" passes, ".jpg" and "JPG" do not.
        Assert.Matches("^[a-z0-9]+$", thumbnail.Text("extension"));
        Assert.Matches("^[A-Za-z0-9_-]+$", thumbnail.Text("hash"));
        // Catalogue records may hold a relative url such as files/first.jpg; a client must receive
        // it completed to an absolute one.
        Assert.True(Uri.IsWellFormedUriString(thumbnail.Text("url"), UriKind.Absolute));
    }

    /// <summary>
    /// The rows include the upper length, five letters, and capitals. A code needs no translation
    /// of its own to be served, as "abcde" shows.
    /// </summary>
    [Theory]
    [InlineData("th")]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("TH")]
    [InlineData("abcde")]
    public async Task Any_language_code_of_two_to_five_letters_is_served(string lang) =>
        await Assertions.SuccessAsync(await S.HomeAsync(lang));

    /// <summary>
    /// One letter and six letters lie just outside the range; the other two have a permitted length
    /// but contain a digit or an underscore.
    /// </summary>
    [Theory]
    [InlineData("t")]
    [InlineData("abcdef")]
    [InlineData("t1")]
    [InlineData("t_h")]
    public async Task Other_language_codes_are_not_found(string lang) =>
        await Assertions.ErrorAsync(await S.HomeAsync(lang), HttpStatusCode.NotFound);

    /// <summary>
    /// Five values for each of three methods, 15 rows. The default with an "x" added catches a
    /// comparison that stops at the expected length, and the lower-case form one that ignores case.
    /// </summary>
    public static TheoryData<string, string> BadSecrets()
    {
        var data = new TheoryData<string, string>();
        foreach (string method in new[] { "get_homev2", "get_panorama", "get_asset" })
        {
            data.Add(method, null);
            data.Add(method, "");
            data.Add(method, "wrong-secret");
            data.Add(method, ServerHandle.DefaultSecret + "x");
            data.Add(method, ServerHandle.DefaultSecret.ToLowerInvariant());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadSecrets))]
    public async Task A_wrong_or_missing_secret_is_forbidden(string method, string secret)
    {
        // A usable id goes along each time, so the secret is the only thing wrong with the
        // request. A null secret leaves the field out, while an empty one sends the field without
        // a value.
        var fields = new List<(string, string)> { ("id", "pano-sukhothai-hall") };
        if (secret != null)
            fields.Add(("secret", secret));
        var body = await Assertions.ErrorAsync(await S.PostAsync($"/th/wp-json/api/{method}", fields.ToArray()),
            HttpStatusCode.Forbidden);
        // Absent and empty both count as missing; any other wrong value is invalid.
        Assert.Equal(secret is null or "" ? "missing_secret" : "invalid_secret", body.Text("code"));
        // The refusal must not give away the secret it was compared with.
        Assert.DoesNotContain(ServerHandle.DefaultSecret, body.ToJsonString());
    }

    [Fact]
    public async Task A_request_that_is_not_a_form_is_forbidden()
    {
        // The body holds the right secret, but as JSON. The secret is looked for among form
        // fields, so the answer is 403 for a missing secret and not a complaint about the content
        // type.
        var response = await S.Client.PostAsync("/th/wp-json/api/get_homev2",
            new StringContent($"{{\"secret\":\"{ServerHandle.DefaultSecret}\"}}", System.Text.Encoding.UTF8, "application/json"));
        await Assertions.ErrorAsync(response, HttpStatusCode.Forbidden);
    }

    [Fact]
    public async Task Panorama_by_id_has_its_asset_and_two_markers()
    {
        var data = await Assertions.SuccessAsync(await S.ByIdAsync("get_panorama", "pano-sukhothai-hall"));
        Assert.Equal("pano-sukhothai-hall", data.Text("id"));
        Assert.Equal(5, data["asset"]!["type"]!.GetValue<int>());
        Assert.StartsWith(S.Server.BaseAddress + "files/", data["asset"]!["file"]!.Text("url"));
        var markers = data["markers"]!.AsArray();
        Assert.Equal(2, markers.Count);
        foreach (var marker in markers)
        {
            Assert.False(string.IsNullOrEmpty(marker!.Text("target_id")));
            // Types and coordinates are read only to prove that they are numbers; a missing or
            // quoted value throws.
            _ = marker["type"]!.GetValue<int>();
            foreach (string axis in new[] { "x", "y", "z" })
                _ = marker["position"]![axis]!.GetValue<double>();
        }
    }

    [Theory]
    [InlineData("img-bronze-drum", 0)]
    [InlineData("audio-bronze-drum", 3)]
    [InlineData("pano-asset-sukhothai-hall", 5)]
    public async Task Asset_by_id_has_its_type_and_file(string id, int type)
    {
        var data = await Assertions.SuccessAsync(await S.ByIdAsync("get_asset", id));
        Assert.Equal(id, data.Text("id"));
        Assert.Equal(type, data["type"]!.GetValue<int>());
        var file = data["file"]!;
        Assert.StartsWith(S.Server.BaseAddress + "files/", file.Text("url"));
        Assert.EndsWith("." + file.Text("extension"), file.Text("url"));
    }

    /// <summary>
    /// The last two rows use ids that exist, but as the other kind of record. Each method has to
    /// look only among its own records, or these would be found.
    /// </summary>
    [Theory]
    [InlineData("get_panorama", "pano-nowhere")]
    [InlineData("get_asset", "asset-nowhere")]
    [InlineData("get_asset", "pano-sukhothai-hall")]
    [InlineData("get_panorama", "img-bronze-drum")]
    public async Task An_unknown_id_is_not_found(string method, string id)
    {
        var body = await Assertions.ErrorAsync(await S.ByIdAsync(method, id), HttpStatusCode.NotFound);
        Assert.Equal("not_found", body.Text("code"));
    }

    /// <summary>
    /// get_homev2 is left out because it needs no id. The secret is correct, so the request gets
    /// past that check and fails on the id alone.
    /// </summary>
    [Theory]
    [InlineData("get_panorama")]
    [InlineData("get_asset")]
    public async Task A_missing_id_is_a_bad_request(string method) =>
        await Assertions.ErrorAsync(await S.PostAsync($"/th/wp-json/api/{method}", ("secret", ServerHandle.DefaultSecret)),
            HttpStatusCode.BadRequest);

    /// <summary>
    /// Fifteen ids for each of two methods, 30 rows. Some, such as ../home and
    /// ../panoramas/pano-sukhothai-hall, lead to records that do exist once joined to a folder and
    /// given .json, so a plain path join would answer them with success.
    /// </summary>
    public static TheoryData<string, string> EscapingIds()
    {
        var data = new TheoryData<string, string>();
        foreach (string method in new[] { "get_panorama", "get_asset" })
            foreach (string id in new[]
                     {
                         "..", "../home", "..\\home", "../panoramas/pano-sukhothai-hall", "a/b", "a\\b", "/etc/passwd",
                         "../../../../etc/passwd", "%2e%2e%2fhome", ".hidden", "pano-sukhothai-hall/", "C:\\Windows",
                         "pano\0x", new string('a', 300), "พิพิธภัณฑ์",
                     })
                data.Add(method, id);
        return data;
    }

    [Theory]
    [MemberData(nameof(EscapingIds))]
    public async Task Ids_that_could_leave_the_catalogue_are_refused(string method, string id)
    {
        var response = await S.ByIdAsync(method, id);
        // Either status will do, since a malformed id may be rejected outright or simply not
        // found. What matters is that it is an ordinary error answer and not a 500.
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, response.StatusCode.ToString());
        var body = await Json.ReadAsync(response);
        Assert.Equal("error", body.Text("status"));
        // Data must be an empty object; AsObject throws if it is an array or another kind of
        // value.
        Assert.Empty(body["data"]!.AsObject());
    }

    [Fact]
    public async Task Every_file_url_is_absolute_on_the_servers_own_port_and_downloads_the_files_bytes()
    {
        var home = await Assertions.SuccessAsync(await S.HomeAsync());
        var pano = await Assertions.SuccessAsync(await S.ByIdAsync("get_panorama", "pano-chiangmai-courtyard"));
        var files = Json.FileDatas(home).Concat(Json.FileDatas(pano)).ToList();
        // Without a minimum, the loop below would pass on an empty list and check nothing.
        Assert.True(files.Count >= 10);
        foreach (var file in files)
        {
            var url = new Uri(file.Text("url"));
            Assert.Equal(S.Server.BaseAddress.Port, url.Port);
            Assert.Equal("https", url.Scheme);
            Assert.Equal("127.0.0.1", url.Host);
            Assert.StartsWith("/files/", url.AbsolutePath);

            var response = await S.Client.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync();
            // The leading slash has to go: Path.Combine drops the folder when its second argument
            // is rooted. /files/a.jpg becomes files/a.jpg below the catalogue folder.
            byte[] onDisk = await File.ReadAllBytesAsync(Path.Combine(S.Server.CatalogueFolder, url.AbsolutePath.TrimStart('/')));
            Assert.Equal(onDisk, bytes);
            Assert.Equal(onDisk.Length, response.Content.Headers.ContentLength);
            // The hash in a record is tied to the file's bytes, so replacing a shipped file means
            // updating its record too.
            Assert.Equal(file.Text("hash"), Shipped.Sha256Hex(bytes));
        }
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        string path = Path.Combine(S.Server.CatalogueFolder, "files", "pano-sukhothai-hall.jpg");
        var response = await S.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "files/pano-sukhothai-hall.jpg"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Content-Length announces the size a GET would deliver, although no body follows.
        Assert.Equal(new FileInfo(path).Length, response.Content.Headers.ContentLength);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType!.MediaType);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_request_resumes_a_download()
    {
        byte[] onDisk = await File.ReadAllBytesAsync(Path.Combine(S.Server.CatalogueFolder, "files", "audio-bronze-drum.f32"));
        var request = new HttpRequestMessage(HttpMethod.Get, "files/audio-bronze-drum.f32");
        // An open-ended range, sent as bytes=100-, asks for everything from offset 100 on. A
        // server that ignores it would answer 200 with the whole file.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, null);
        var response = await S.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(onDisk[100..], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// These go out through RawGetAsync because Uri folds dot segments before sending:
    /// /files/../home.json would leave an ordinary client as /home.json and the server would never
    /// see the dots. The rows cover plain, percent-encoded and backslash forms, and direct requests
    /// for records outside the files folder.
    /// </summary>
    [Theory]
    [InlineData("/files/../home.json")]
    [InlineData("/files/..%2Fhome.json")]
    [InlineData("/files/%2e%2e/home.json")]
    [InlineData("/files/%2e%2e%2fhome.json")]
    [InlineData("/files/%2E%2E%2Fassets%2Fimg-bronze-drum.json")]
    [InlineData("/files/..%5Chome.json")]
    [InlineData("/files/..\\home.json")]
    [InlineData("/files/x/../../home.json")]
    [InlineData("/files//etc/passwd")]
    [InlineData("/files/%2Fetc%2Fpasswd")]
    [InlineData("/files/....//home.json")]
    [InlineData("/files/")]
    [InlineData("/files/.hidden")]
    [InlineData("/home.json")]
    [InlineData("/assets/img-bronze-drum.json")]
    public async Task File_paths_that_could_leave_the_files_folder_are_refused(string rawPath)
    {
        var (status, text) = await Pinned.RawGetAsync(S.Server, rawPath);
        Assert.NotEqual(200, status);
        // Redirects are ruled out as well, since following one could still lead to the file.
        Assert.True(status >= 400, $"status {status}");
        // Each text betrays one kind of leak: "museums" comes from home.json, "type" from an asset
        // record, and "root:" from a Unix password file.
        Assert.DoesNotContain("museums", text);
        Assert.DoesNotContain("\"type\"", text);
        Assert.DoesNotContain("root:", text);
    }

    /// <summary>
    /// The code has four letters, within the two to five the server accepts: q, then up to three
    /// letters from a GUID, filled up with z. A GUID that yielded only b and e would give "qbez".
    /// </summary>
    [Fact]
    public async Task The_request_log_names_form_fields_but_never_holds_the_secret()
    {
        // A language code of its own picks this test's requests out of the shared log.
        string lang = "q" + new string(Guid.NewGuid().ToString("N").Where(char.IsAsciiLetter).Take(3).ToArray()).PadRight(3, 'z');
        // This request succeeds and the next one fails on its secret; the log is expected to hold
        // them in that order, as 200 and 403.
        await S.ByIdAsync("get_asset", "img-bronze-drum", lang);
        await S.PostAsync($"/{lang}/wp-json/api/get_homev2", ("secret", "not-it"));

        var response = await S.Client.GetAsync("_dev/requests");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain(ServerHandle.DefaultSecret, text);
        // A wrong secret must stay out of the log too, as it may be a mistyped real one.
        Assert.DoesNotContain("not-it", text);
        var mine = JsonNode.Parse(text)!.AsArray().Where(e => e!.Text("path").StartsWith($"/{lang}/")).ToList();
        Assert.Equal(2, mine.Count);
        Assert.Equal($"/{lang}/wp-json/api/get_asset", mine[0]!.Text("path"));
        Assert.Equal("POST", mine[0]!.Text("method"));
        // Field names are logged in the order they were sent, without their values.
        Assert.Equal(new[] { "secret", "id" }, mine[0]!["formFields"]!.AsArray().Select(f => f!.GetValue<string>()));
        Assert.Equal(200, mine[0]!["status"]!.GetValue<int>());
        Assert.Equal(403, mine[1]!["status"]!.GetValue<int>());

        // RecentRequests gives the same entries in the same order without going through HTTP.
        var inProcess = S.Server.RecentRequests.Where(r => r.Path.StartsWith($"/{lang}/")).ToList();
        Assert.Equal(new[] { 200, 403 }, inProcess.Select(r => r.Status));
    }
}

/// <summary>
/// Kept apart from the shared server because the first test rewrites home.json while the server
/// runs; the second needs no server at all.
/// </summary>
public sealed class CatalogueAnswerTests
{
    [Fact]
    public async Task A_kept_answer_is_served_until_its_file_changes()
    {
        string folder = TempFolder.Create("catalogue");
        try
        {
            foreach (string sub in new[] { "panoramas", "assets", "files" })
                Directory.CreateDirectory(Path.Combine(folder, sub));
            string home = Path.Combine(folder, "home.json");
            // Replace fills in both places that hold ID, the record's id and its file name.
            // "first" and "other" have five letters each, so the two versions of the file have the
            // same length.
            static string Museum(string id) =>
                """{"museums":[{"ref":{"id":"ID","spec":{"name":"พิพิธภัณฑ์","desc":""},"thumbnail":{"extension":"jpg","url":"files/ID.jpg","hash":"h"}}}],"artifacts":[],"sites":[],"livingarts":[]}""".Replace("ID", id);
            File.WriteAllText(home, Museum("first"));
            await using var s = await ServerHandle.StartAsync(new DevServerOptions(CatalogueFolder: folder));

            // Two answers from an unchanged file must match byte for byte, whether or not the
            // second was built anew.
            byte[] once = await (await s.HomeAsync()).Content.ReadAsByteArrayAsync();
            byte[] twice = await (await s.HomeAsync()).Content.ReadAsByteArrayAsync();
            Assert.Equal(once, twice);
            var museum = JsonNode.Parse(once)!["data"]!["museums"]![0]!;
            Assert.Equal("first", museum["ref"]!["id"]!.GetValue<string>());
            Assert.Equal(new Uri(s.Server.BaseAddress, "files/first.jpg").ToString(), museum["ref"]!["thumbnail"]!["url"]!.GetValue<string>());

            // Same length, new content and time: the next answer is the new record.
            File.WriteAllText(home, Museum("other"));
            // Two writes in quick succession can end up with the same timestamp, and the length is
            // equal as well. Moving the time on by a second guarantees a difference the server can
            // notice.
            File.SetLastWriteTimeUtc(home, File.GetLastWriteTimeUtc(home).AddSeconds(1));
            var changed = JsonNode.Parse(await (await s.HomeAsync()).Content.ReadAsByteArrayAsync())!["data"]!["museums"]![0]!;
            Assert.Equal("other", changed["ref"]!["id"]!.GetValue<string>());

            // A file that stops being JSON is reported, not answered from what was kept.
            File.WriteAllText(home, "{ broken");
            Assert.Equal(HttpStatusCode.InternalServerError, (await s.HomeAsync()).StatusCode);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    /// <summary>
    /// The rows hold what encoders treat differently: Thai text, angle brackets, an ampersand,
    /// quotes, an escaped é, an apostrophe in the message, and a fraction.
    /// </summary>
    [Theory]
    [InlineData("success", "ok", "home found", """{"museums":[{"name":"ไทย <&> \"q\" \u00e9"}],"n":1.5}""")]
    [InlineData("error", "not_found", "No asset with id 'x'.", "{}")]
    public void The_envelope_around_kept_text_is_the_envelope_of_the_record(string status, string code, string message, string data)
    {
        var node = JsonNode.Parse(data);
        // A JsonNode can have only one parent, so the record gets a clone and node stays a root of
        // its own for Serialize.
        var whole = new JsonObject { ["status"] = status, ["code"] = code, ["message"] = message, ["data"] = node!.DeepClone() };
        var expected = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(whole, new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        // Build wraps data that is already serialised. The bytes must equal those from serialising
        // the whole record, so the order of properties and the relaxed escaping have to agree in
        // both.
        Assert.Equal(expected, Quillon.DevServer.Envelope.Build(status, code, message, Quillon.DevServer.Envelope.Serialize(node)));
    }
}
