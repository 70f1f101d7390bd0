/*
 * Exercises the museum client from form to parsed record. Requests built by APIConnector go to the
 * fixture's development server, or to a raw server started inside a test, and the answers are read
 * into the data records. Send hides the callback style by stepping the host until an answer has
 * arrived. The home catalogue on disk is shared state: the constructor writes the shipped text
 * into it, some tests overwrite it before their request, and Dispose puts it back. The record
 * tests near the end need no request and check reading, writing and validity on literal JSON.
 */
using System.Text;
using System.Text.Json.Nodes;
using Com.Tarnwell.Quillon.Network;
using Com.Tarnwell.Quillon.Network.Data;
using Engine.Net;
using Engine.Serialization;
using Orv.Library;
using Xunit;

namespace App.Tests;

/// <summary>
/// APIConnector, ServiceConnector and TransferLimits hold static state, and xUnit runs the tests of
/// one collection one after another, so these tests must stay in the collection they share with
/// other users of that state. The class fixture is one server for the whole class, while the
/// constructor and Dispose run around each test.
/// </summary>
[Collection("App")]
public sealed class MuseumApiTests : NetTestBase, IClassFixture<DevServerFixture>
{
    /// <summary>
    /// The served catalogue that tests rewrite. A rewrite has to happen before the request that
    /// should see it.
    /// </summary>
    private readonly string homeFile;
    /// <summary>
    /// Taken from the shipped file and not from homeFile, so an edit left behind by an interrupted
    /// run can't become the text that is restored.
    /// </summary>
    private readonly string homeBackup;

    public MuseumApiTests(DevServerFixture server) : base(server)
    {
        homeFile = Path.Combine(server.CatalogueFolder, "home.json");
        homeBackup = File.ReadAllText(server.ShippedFile("home.json"));
        File.WriteAllText(homeFile, homeBackup);
        // The settings are static and some tests point them at another host or clear them, so each
        // test instance configures the client again.
        APIConnector.Configure(server.Server.Host, DevServerFixture.Secret);
    }

    public override void Dispose()
    {
        // Restored before the base class tears down, so the catalogue is whole again even if
        // base.Dispose throws.
        File.WriteAllText(homeFile, homeBackup);
        base.Dispose();
    }

    /// <summary>Sends one request through the client and steps until its answer; the body's text is copied out.</summary>
    private (bool isError, string text) Send(string url, WebForm form = null)
    {
        (bool, string)? answer = null;
        // A null form stands for the default one, which carries only the secret. The
        // null-conditional read turns a missing body into null text, which the error tests assert.
        APIConnector.Request(url, form ?? APIConnector.GetDefaultRequestParameters(), (e, b) => answer = (e, b?.Text));
        // The nullable tuple tells "no callback yet" apart from an answer of (true, null), so
        // failed requests end the wait too.
        Host.StepUntilWithin(() => answer != null, url);
        return answer.Value;
    }

    /// <summary>
    /// Starts from the default form, so the fields go out as secret first and id second. The asset
    /// request test asserts that order.
    /// </summary>
    private static WebForm WithId(string id)
    {
        var form = APIConnector.GetDefaultRequestParameters();
        form.AddField("id", id);
        return form;
    }

    // ---------------------------------------------------------------- addresses and form

    [Fact]
    public void Addresses_carry_the_host_and_language_code()
    {
        // Replaces the local server's host. No request is sent here, so the name need not resolve.
        APIConnector.Configure("museum.example.org", "s3cret");
        Assert.Equal("th", APIConnector.LanguageCode);
        Assert.Equal("https://museum.example.org/th/wp-json/api", APIConnector.DomainUrl);
        Assert.Equal("https://museum.example.org/th/wp-json/api/get_homev2", APIConnector.API_GET_HOME);
        Assert.Equal("https://museum.example.org/th/wp-json/api/get_panorama", APIConnector.API_GET_PANO);
        Assert.Equal("https://museum.example.org/th/wp-json/api/get_asset", APIConnector.API_GET_ASSET);

        // The addresses follow the language code at the moment they are read. Going to "en" and
        // back to "th" would expose an address that was built once and kept.
        APIConnector.SetLanguageCode("en");
        Assert.Equal("https://museum.example.org/en/wp-json/api/get_homev2", APIConnector.API_GET_HOME);
        APIConnector.SetLanguageCode("th");
        Assert.Equal("https://museum.example.org/th/wp-json/api/get_asset", APIConnector.API_GET_ASSET);
    }

    /// <summary>
    /// Only a bare host name is accepted, because the client adds the scheme and the path itself.
    /// With "museum.example.org/api", for instance, an extra path part would land in front of
    /// "/th/wp-json/api".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("https://museum.example.org")]
    [InlineData("museum.example.org/api")]
    [InlineData("museum example")]
    public void A_host_that_is_not_a_host_name_is_refused(string host) =>
        Assert.Throws<ArgumentException>(() => APIConnector.Configure(host, "s3cret"));

    /// <summary>
    /// The code becomes one path segment. "th/../en" would resolve to the "en" address, and
    /// "th?x=1" would turn the rest of the path into a query.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("th/../en")]
    [InlineData("th?x=1")]
    public void A_language_code_that_would_change_the_address_is_refused(string code) =>
        Assert.Throws<ArgumentException>(() => APIConnector.SetLanguageCode(code));

    [Fact]
    public void Without_settings_the_client_says_so()
    {
        // Drops what the constructor configured. Reading an address or asking for a form then
        // throws InvalidOperationException, while an empty secret is refused earlier, by
        // Configure, as an ArgumentException.
        APIConnector.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => APIConnector.API_GET_HOME);
        Assert.Throws<InvalidOperationException>(() => APIConnector.GetDefaultRequestParameters());
        Assert.Throws<ArgumentException>(() => APIConnector.Configure("museum.example.org", ""));
    }

    [Fact]
    public void The_default_form_is_new_each_time_and_holds_only_the_secret()
    {
        var a = APIConnector.GetDefaultRequestParameters();
        var b = APIConnector.GetDefaultRequestParameters();
        Assert.NotSame(a, b);
        var field = Assert.Single(a.Fields);
        Assert.Equal("secret", field.Key);
        Assert.Equal(DevServerFixture.Secret, field.Value);
        // Two distinct form objects could still share one field list. Adding to the first and
        // finding a single field in the second rules that out.
        a.AddField("id", "x");
        Assert.Single(b.Fields);
    }

    // ---------------------------------------------------------------- against the development server

    [Fact]
    public void The_home_request_goes_to_the_th_path_with_the_secret_and_parses()
    {
        Assert.Equal("https://" + Server.Server.Host + "/th/wp-json/api/get_homev2", APIConnector.API_GET_HOME);
        var (isError, text) = Send(APIConnector.API_GET_HOME);
        Assert.False(isError);

        // Single also proves that the call caused exactly one request. FormFields lists field
        // names, so the check on it shows that nothing but the secret was sent.
        var request = Server.Server.RecentRequests.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal("/th/wp-json/api/get_homev2", request.Path);
        Assert.Equal(new[] { "secret" }, request.FormFields);
        Assert.Equal(200, request.Status);

        var home = JsonRecord.FromJson<ResponseData<HomeData>>(text);
        Assert.True(home.Success);
        // The expected ids are read from the raw JSON without the record classes, so a misspelt
        // field in a record shows up as a difference. The comparison covers order as well as
        // content.
        var shipped = JsonNode.Parse(homeBackup)!;
        Assert.Equal(Ids(shipped["museums"]), home.data.museums.Select(m => m.@ref.id));
        Assert.Equal(Ids(shipped["artifacts"]), home.data.artifacts.Select(m => m.@ref.id));
        Assert.Equal(Ids(shipped["sites"]), home.data.sites.Select(m => m.@ref.id));
        Assert.Equal(Ids(shipped["livingarts"]), home.data.livingarts.Select(m => m.@ref.id));

        var museum = home.data.museums[0];
        Assert.Equal("pano-sukhothai-hall", museum.pano_id);
        Assert.False(string.IsNullOrEmpty(museum.province));
        Assert.False(string.IsNullOrEmpty(museum.@ref.spec.name));
        Assert.True(museum.@ref.thumbnail.IsValid());
        Assert.StartsWith(Server.Server.BaseAddress.ToString(), museum.@ref.thumbnail.url);
        // ShortName, like Type and MuseumData on the artifact below, isn't read from the answer.
        // After plain parsing it still has its initial value.
        Assert.Equal("", museum.ShortName);
        var artifact = home.data.artifacts[0];
        Assert.Equal(HistoricalType.Artifact, artifact.Type);
        Assert.Null(artifact.MuseumData);
        Assert.Equal(shipped["artifacts"]![0]!["museum_id"]!.GetValue<string>(), artifact.museum_id);
        Assert.Equal(shipped["artifacts"]![0]!["asset_id"]!.GetValue<string>(), artifact.asset_id);
    }

    /// <summary>
    /// Reads ref.id of each entry in list order. An entry without one throws and fails the test
    /// instead of silently dropping out of the expected list.
    /// </summary>
    private static IEnumerable<string> Ids(JsonNode list) =>
        list!.AsArray().Select(n => n!["ref"]!["id"]!.GetValue<string>()).ToList();

    [Fact]
    public void A_new_language_code_applies_to_the_next_request()
    {
        // Only the language changes. Host and secret stay as the constructor set them, and the
        // request must still succeed with them.
        APIConnector.SetLanguageCode("en");
        var (isError, _) = Send(APIConnector.API_GET_HOME);
        Assert.False(isError);
        Assert.Equal("/en/wp-json/api/get_homev2", Server.Server.RecentRequests.Single().Path);
    }

    [Fact]
    public void The_asset_request_sends_the_id_and_gives_a_valid_record()
    {
        var (isError, text) = Send(APIConnector.API_GET_ASSET, WithId("img-bronze-drum"));
        Assert.False(isError);
        Assert.Equal(new[] { "secret", "id" }, Server.Server.RecentRequests.Single().FormFields);
        var answer = APIConnector.ParseResponse<AssetData>(text);
        Assert.True(answer.Success);
        Assert.Equal("img-bronze-drum", answer.data.id);
        Assert.Equal(AssetType.Image, answer.data.type);
        Assert.Equal("jpg", answer.data.file.extension);
        Assert.True(answer.data.IsValid());
        // The asset and its file have separate validity rules, and this record satisfies both. The
        // theories further down show where the two differ.
        Assert.True(answer.data.file.IsValid());
    }

    [Fact]
    public void The_panorama_request_gives_markers_with_positions()
    {
        var (isError, text) = Send(APIConnector.API_GET_PANO, WithId("pano-sukhothai-hall"));
        Assert.False(isError);
        var answer = APIConnector.ParseResponse<PanoramaData>(text);
        Assert.True(answer.Success);
        Assert.Equal("pano-sukhothai-hall", answer.data.id);
        Assert.Equal(AssetType.Panorama, answer.data.asset.type);
        Assert.True(answer.data.asset.IsValid());
        // The count, targets and positions mirror the panorama the server holds, so changing that
        // panorama's markers means changing these values.
        Assert.Equal(2, answer.data.markers.Count);
        Assert.Equal("img-bronze-drum", answer.data.markers[0].target_id);
        Assert.Equal(AssetType.Image, answer.data.markers[0].type);
        Assert.Equal(new System.Numerics.Vector3(2.5f, 0.4f, -4.0f), answer.data.markers[0].position.Vector3);
        Assert.Equal(AssetType.Audio, answer.data.markers[1].type);
    }

    [Fact]
    public void An_unknown_id_is_an_http_error()
    {
        var (isError, text) = Send(APIConnector.API_GET_ASSET, WithId("no-such-asset"));
        Assert.True(isError);
        Assert.Null(text);
        // The status code reaches the log only. The callback gets the error flag and null text, so
        // a caller can't tell a 404 from another failure.
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Request http error: ") && l.text.Contains("404"));
    }

    [Fact]
    public void Status_Success_with_a_capital_S_is_not_a_success()
    {
        // Faults are keyed by the full path including the language part, so this one applies while
        // the code is "th".
        Server.Server.Faults.Set("/th/wp-json/api/get_homev2", "capital-success");
        var (isError, text) = Send(APIConnector.API_GET_HOME);
        // The transfer itself went well, so isError is false. Callers have to check Success as
        // well, which depends on the status text in the body.
        Assert.False(isError);
        var answer = APIConnector.ParseResponse<HomeData>(text);
        Assert.Equal("Success", answer.status);
        Assert.False(answer.Success);
    }

    [Fact]
    public void A_wrong_secret_is_an_error_and_the_secret_is_never_logged()
    {
        // Built from nothing, because the default form would already contain the right secret.
        var form = new WebForm();
        form.AddField("secret", "not-the-secret");
        var (isError, text) = Send(APIConnector.API_GET_HOME, form);
        Assert.True(isError);
        Assert.Null(text);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Request http error: ") && l.text.Contains("403"));

        // One good answer and one unreadable body follow the refused request, so the log check
        // below covers several outcomes of requests that carry the real secret.
        Send(APIConnector.API_GET_HOME);
        Server.Server.Faults.Set("/th/wp-json/api/get_homev2", "notjson");
        Send(APIConnector.API_GET_HOME);
        // The check after this one would pass on an empty log, so first make sure that something
        // was logged.
        Assert.NotEmpty(Host.Logs);
        Assert.DoesNotContain(Host.Logs, l => l.text.Contains(DevServerFixture.Secret));
    }

    [Fact]
    public void A_home_answer_without_livingarts_yields_an_empty_list()
    {
        var home = JsonNode.Parse(homeBackup)!.AsObject();
        // The key is removed, not set to an empty array, so the empty list has to come from the
        // record's own initial value.
        home.Remove("livingarts");
        File.WriteAllText(homeFile, home.ToJsonString());
        var (isError, text) = Send(APIConnector.API_GET_HOME);
        Assert.False(isError);
        var answer = APIConnector.ParseResponse<HomeData>(text);
        Assert.True(answer.Success);
        Assert.NotNull(answer.data.livingarts);
        Assert.Empty(answer.data.livingarts);
        Assert.Equal(3, answer.data.artifacts.Count);
    }

    [Fact]
    public void Unknown_keys_are_ignored_at_every_level()
    {
        // Puts unknown keys at the top, in a museum, in its spec and in an artifact, with an
        // array, a string, an object and a number as values. The counts and the first id below
        // show that the known neighbours are still read.
        var home = JsonNode.Parse(homeBackup)!.AsObject();
        home["extra_list"] = new JsonArray(1, 2, 3);
        home["museums"]![0]!["opening_hours"] = "09:00-16:00";
        home["museums"]![0]!["ref"]!["spec"]!["subtitle"] = new JsonObject { ["x"] = 1 };
        home["artifacts"]![0]!["rating"] = 4.5;
        File.WriteAllText(homeFile, home.ToJsonString());
        var (isError, text) = Send(APIConnector.API_GET_HOME);
        Assert.False(isError);
        var answer = APIConnector.ParseResponse<HomeData>(text);
        Assert.True(answer.Success);
        Assert.Equal(2, answer.data.museums.Count);
        Assert.Equal("museum-ramkhamhaeng", answer.data.museums[0].@ref.id);
        Assert.Equal(3, answer.data.artifacts.Count);
    }

    [Fact]
    public void A_body_that_is_not_json_ends_in_the_failure_path_without_an_exception()
    {
        Server.Server.Faults.Set("/th/wp-json/api/get_homev2", "notjson");
        ResponseData<HomeData> answer = null;
        APIConnector.Request(APIConnector.API_GET_HOME, APIConnector.GetDefaultRequestParameters(),
            (e, b) => answer = e ? new ResponseData<HomeData>() : APIConnector.ParseResponse<HomeData>(b));
        // The callback assigns a record on either path, so a failed transfer ends the wait as
        // well. The "no error" log line asserted below then proves that the failure came from
        // parsing and not from the transfer.
        Host.StepUntilWithin(() => answer != null, "the answer");
        Assert.False(answer.Success);
        Assert.Empty(answer.data.museums);
        Assert.Contains(Host.Logs, l => l.text == "=> Request is completed with no error!");
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Response is not a valid answer: "));
    }

    [Fact]
    public void A_truncated_answer_is_an_error()
    {
        // Unlike a complete body that isn't JSON, this one is reported through the error flag, so
        // no text reaches the parser.
        Server.Server.Faults.Set("/th/wp-json/api/get_homev2", "truncate");
        var (isError, text) = Send(APIConnector.API_GET_HOME);
        Assert.True(isError);
        Assert.Null(text);
        Assert.Contains(Host.Logs, l => l.text == "=> Response code is not okay!");
        Assert.Contains(Host.Logs, l => l.text == "=> Request is completed with error!");
    }

    /// <summary>
    /// The bool is the expected Success. The first four bodies aren't a complete JSON object, so no
    /// status can be read. In the last two only the data has the wrong shape: the status is
    /// readable, so Success stays true and callers can meet empty lists after a success.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", false)]
    [InlineData("\"success\"", false)]
    [InlineData("{\"status\":\"success\",\"data\":{\"museums\":", false)]
    [InlineData("", false)]
    [InlineData("{\"status\":\"success\",\"data\":\"not a record\"}", true)]
    [InlineData("{\"status\":\"success\",\"data\":{\"museums\":{\"a\":1},\"artifacts\":[1,\"x\",null]}}", true)]
    public void Wrong_shapes_never_throw(string body, bool success)
    {
        using var raw = new RawHttpServer((_, _) => RawHttpServer.Answer(200, "OK", body, "application/json"));
        ResponseData<HomeData> answer = null;
        APIConnector.Request(raw.Url("th/wp-json/api/get_homev2"), APIConnector.GetDefaultRequestParameters(),
            (e, b) => answer = APIConnector.ParseResponse<HomeData>(b));
        Host.StepUntilWithin(() => answer != null, "the answer");
        Assert.Equal(success, answer.Success);
        // Whatever the shape, the lists exist and hold only readable records.
        Assert.NotNull(answer.data.museums);
        Assert.Empty(answer.data.museums);
        // Assert.All accepts an empty list too, so this holds whether unreadable entries such as
        // 1, "x" and null are dropped or become blank records.
        Assert.All(answer.data.artifacts, a => Assert.Equal("", a.@ref.id));
        if (!success) Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Response is not a valid answer: "));
    }

    [Fact]
    public void A_huge_answer_within_the_limit_is_read_in_full()
    {
        // Far above the shipped limit for form answers, which a setting can raise.
        TransferLimits.FormAnswerBytes = 64L * 1024 * 1024;
        var home = JsonNode.Parse(homeBackup)!.AsObject();
        var artifacts = new JsonArray();
        // The character takes three bytes in UTF-8, or six ASCII characters when JSON escapes it,
        // which makes the answer large with a moderate number of entries.
        string desc = new('ก', 200);
        for (int i = 0; i < 20000; i++)
            artifacts.Add(new JsonObject
            {
                ["ref"] = new JsonObject { ["id"] = "a" + i, ["spec"] = new JsonObject { ["name"] = "n" + i, ["desc"] = desc } },
                ["museum_id"] = "museum-chiangmai",
            });
        home["artifacts"] = artifacts;
        File.WriteAllText(homeFile, home.ToJsonString());
        var (isError, text) = Send(APIConnector.API_GET_HOME);
        Assert.False(isError);
        // The descriptions alone hold 200 × 20,000 = 4,000,000 characters, escaped or not, which
        // is above the 3,333,333 asked for here.
        Assert.True(text.Length > 10_000_000 / 3);
        var answer = APIConnector.ParseResponse<HomeData>(text);
        Assert.True(answer.Success);
        Assert.Equal(20000, answer.data.artifacts.Count);
        // The last id shows that the end of the list arrived, not just the right number of
        // entries.
        Assert.Equal("a19999", answer.data.artifacts[^1].@ref.id);
    }

    [Fact]
    public void A_huge_answer_that_is_not_json_ends_in_the_failure_path()
    {
        TransferLimits.FormAnswerBytes = 64L * 1024 * 1024;
        // 24 MiB stays below the 64 MiB limit set above, so the size isn't what makes this answer
        // fail. The parser gets the whole body and must refuse it.
        var garbage = new byte[24 * 1024 * 1024];
        Array.Fill(garbage, (byte)'x');
        using var raw = new RawHttpServer((_, _) => RawHttpServer.Answer(200, "OK", garbage, "application/json"));
        ResponseData<HomeData> answer = null;
        APIConnector.Request(raw.Url("th/wp-json/api/get_homev2"), APIConnector.GetDefaultRequestParameters(),
            (e, b) => answer = e ? new ResponseData<HomeData>() : APIConnector.ParseResponse<HomeData>(b));
        Host.StepUntilWithin(() => answer != null, "the answer", 30);
        Assert.False(answer.Success);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Response is not a valid answer: "));
    }

    [Fact]
    public void Request_goes_through_the_gate()
    {
        bool done = false;
        APIConnector.Request(APIConnector.API_GET_HOME, APIConnector.GetDefaultRequestParameters(), (e, b) => done = true);
        APIConnector.Request(APIConnector.API_GET_ASSET, WithId("img-bronze-drum"), (e, b) => { });
        // Checked before any step: the first request becomes the working one at once, and the
        // second is the only entry in the queue. The queue therefore holds waiting requests and
        // not the running one.
        Assert.EndsWith("/get_homev2", ServiceConnector.mWorkingWebRequest.Url);
        Assert.Single(ServiceConnector.mRequestQueue);
        Host.StepUntilWithin(() => done && ServiceConnector.mWorkingWebRequest == null, "both answers");
    }

    // ---------------------------------------------------------------- records

    [Theory]
    [InlineData("success", true)]
    [InlineData("Success", false)]
    [InlineData("SUCCESS", false)]
    [InlineData("success ", false)]
    [InlineData("error", false)]
    [InlineData("", false)]
    public void Success_is_an_exact_match(string status, bool success)
    {
        // Doubled braces are literal in an interpolated string, so the text becomes
        // {"status":"success", ... ,"data":{}}. Case and a trailing space both count, as "Success"
        // and "success " show.
        var answer = JsonRecord.FromJson<ResponseData<HomeData>>($"{{\"status\":\"{status}\",\"code\":\"x\",\"message\":\"y\",\"data\":{{}}}}");
        Assert.Equal(success, answer.Success);
    }

    [Fact]
    public void An_asset_record_with_an_empty_extension_is_valid_while_such_a_file_record_is_not()
    {
        // The asset's check needs an id and an address but tolerates an empty extension and hash.
        // The file's own check needs extension, address and hash. Type 4 reads as Video.
        var asset = JsonRecord.FromJson<AssetData>("{\"id\":\"42\",\"type\":4,\"file\":{\"extension\":\"\",\"url\":\"https://x/y\",\"hash\":\"\"}}");
        Assert.True(asset.IsValid());
        Assert.False(asset.file.IsValid());
        Assert.Equal(AssetType.Video, asset.type);
    }

    /// <summary>
    /// An id must be non-empty, must not be "." or "..", and must not contain a slash or backslash.
    /// The extension may be absent but may not contain path parts, and the address may not be
    /// empty. The hash plays no part here, as the last row shows; the file's own check covers it.
    /// The four backslashes in the source reach the record as one.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"\",\"file\":{\"url\":\"u\"}}", false)]
    [InlineData("{\"id\":\"a\",\"file\":{\"url\":\"\"}}", false)]
    [InlineData("{\"id\":\"a\"}", false)]
    [InlineData("{\"id\":\"a\",\"file\":{\"url\":\"u\"}}", true)]
    [InlineData("{\"id\":\"../a\",\"file\":{\"url\":\"u\"}}", false)]
    [InlineData("{\"id\":\"a/b\",\"file\":{\"url\":\"u\"}}", false)]
    [InlineData("{\"id\":\"..\",\"file\":{\"url\":\"u\"}}", false)]
    [InlineData("{\"id\":\".\",\"file\":{\"url\":\"u\"}}", false)]
    [InlineData("{\"id\":\"a\\\\b\",\"file\":{\"url\":\"u\"}}", false)]
    [InlineData("{\"id\":\"a\",\"file\":{\"url\":\"u\",\"extension\":\"/../../x\"}}", false)]
    [InlineData("{\"id\":\"a\",\"file\":{\"url\":\"u\",\"extension\":\"mp4\",\"hash\":\"../h\"}}", true)]
    public void Asset_record_validity(string json, bool valid) =>
        Assert.Equal(valid, JsonRecord.FromJson<AssetData>(json).IsValid());

    /// <summary>
    /// Each row breaks one part of the first, valid one: the three values must be non-empty, and
    /// neither the extension nor the hash may contain a slash. A hash of ".." is refused as well.
    /// </summary>
    [Theory]
    [InlineData("jpg", "u", "h", true)]
    [InlineData("", "u", "h", false)]
    [InlineData("jpg", "", "h", false)]
    [InlineData("jpg", "u", "", false)]
    [InlineData("jpg", "u", "..", false)]
    [InlineData("jpg", "u", "a/b", false)]
    [InlineData("j/g", "u", "h", false)]
    public void File_record_validity(string extension, string url, string hash, bool valid) =>
        Assert.Equal(valid, new FileData { extension = extension, url = url, hash = hash }.IsValid());

    [Fact]
    public void Missing_keys_leave_empty_values_not_none()
    {
        // The envelope has no status, code or message, the museum is an empty object and the
        // artifact has an empty ref. Nested records must still exist, so that code can read
        // ref.spec.name without null checks.
        var answer = JsonRecord.FromJson<ResponseData<HomeData>>("{\"data\":{\"museums\":[{}],\"artifacts\":[{\"ref\":{}}]}}");
        Assert.Equal("", answer.status);
        Assert.Equal("", answer.code);
        Assert.Equal("", answer.message);
        var museum = Assert.Single(answer.data.museums);
        Assert.Equal("", museum.@ref.id);
        Assert.Equal("", museum.@ref.spec.name);
        Assert.Equal("", museum.@ref.thumbnail.url);
        Assert.Equal("", museum.pano_id);
        var artifact = Assert.Single(answer.data.artifacts);
        Assert.Equal(0, artifact.group);
        Assert.Equal("", artifact.asset_id);
        Assert.Empty(answer.data.sites);
        Assert.Empty(answer.data.livingarts);

        var pano = JsonRecord.FromJson<PanoramaData>("{\"markers\":[{\"target_id\":\"t\"}]}");
        // The marker has no position and the panorama no asset, yet both can be read: the position
        // is zero and the asset reports itself invalid.
        Assert.Equal(System.Numerics.Vector3.Zero, pano.markers[0].position.Vector3);
        Assert.False(pano.asset.IsValid());
    }

    [Fact]
    public void Fields_that_are_not_on_the_wire_are_not_written()
    {
        // ShortName, Type and MuseumData get values other than their initial ones, so their
        // absence from the output can't be explained by a writer that skips defaults.
        var museum = new MuseumData { ShortName = "short" };
        var item = new HistoricalData { Type = HistoricalType.LivingArt, MuseumData = museum };
        Assert.Equal(new[] { "ref", "pano_id", "province", "color_code" }, Keys(JsonRecord.ToJson(museum)));
        Assert.Equal(new[] { "ref", "group", "museum_id", "asset_id", "audio_id" }, Keys(JsonRecord.ToJson(item)));
        Assert.Equal(new[] { "status", "code", "message", "data" }, Keys(JsonRecord.ToJson(new ResponseData<AssetData>())));
        Assert.Equal(new[] { "id", "type", "file" }, Keys(JsonRecord.ToJson(new AssetData())));
        Assert.Equal(new[] { "extension", "url", "hash" }, Keys(JsonRecord.ToJson(new FileData())));
        Assert.Equal(new[] { "target_id", "type", "position" }, Keys(JsonRecord.ToJson(new PanoMarkerData())));
        Assert.Equal(new[] { "x", "y", "z" }, Keys(JsonRecord.ToJson(new VectorData())));

        // Reading never sets them either.
        var read = JsonRecord.FromJson<HistoricalData>("{\"Type\":2,\"MuseumData\":{},\"ref\":{\"id\":\"i\"}}");
        // The JSON says 2, which would be LivingArt. Artifact shows that the key was ignored.
        Assert.Equal(HistoricalType.Artifact, read.Type);
        Assert.Null(read.MuseumData);
        Assert.Equal("", JsonRecord.FromJson<MuseumData>("{\"ShortName\":\"x\"}").ShortName);
    }

    /// <summary>
    /// Returns top-level names in the order they were written, so the comparisons above fix the
    /// field order too.
    /// </summary>
    private static string[] Keys(string json) => JsonNode.Parse(json)!.AsObject().Select(p => p.Key).ToArray();

    [Fact]
    public void Enumerations_are_integers_on_the_wire()
    {
        // The numbers are shared with the server, so inserting or reordering members would change
        // the meaning of existing answers. New members need new numbers.
        Assert.Equal(0, (int)AssetType.Image);
        Assert.Equal(1, (int)AssetType.Model);
        Assert.Equal(2, (int)AssetType.ImgSequence);
        Assert.Equal(3, (int)AssetType.Audio);
        Assert.Equal(4, (int)AssetType.Video);
        Assert.Equal(5, (int)AssetType.Panorama);
        Assert.Equal(0, (int)HistoricalType.Artifact);
        Assert.Equal(1, (int)HistoricalType.Site);
        Assert.Equal(2, (int)HistoricalType.LivingArt);
        Assert.Contains("\"type\":2", JsonRecord.ToJson(new AssetData { type = AssetType.ImgSequence }));
        Assert.Equal(AssetType.Model, JsonRecord.FromJson<AssetData>("{\"type\":1}").type);
    }
}
