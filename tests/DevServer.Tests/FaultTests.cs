/*
 * Tests the development server's fault injection: a fault text such as "status:503*2" is set for a
 * path, and a request to that path must then fail, stall or be altered in that way. Faults are set
 * directly on the server object, over the _dev/faults endpoint, or in the start options. The tests
 * of the first class share one server, which works because xUnit runs the tests of a class one at
 * a time and each clears the faults before and after itself. Tests that look up a request in the
 * server's log clear that log first. The start-up tests need a server of their own.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

public sealed class FaultTests : IClassFixture<SharedServer>, IDisposable
{
    const string Home = "/th/wp-json/api/get_homev2";
    const string Panorama = "/th/wp-json/api/get_panorama";
    /// <summary>
    /// The leading slash is the form that the fault table and request log use; requests trim it to
    /// resolve against the client's base address. The name File hides System.IO.File in this class,
    /// which is why the file class is written out in full below.
    /// </summary>
    const string File = "/files/pano-sukhothai-hall.jpg";

    /// <summary>
    /// Owned by the class fixture, so it must not be disposed here.
    /// </summary>
    readonly ServerHandle s;

    public FaultTests(SharedServer shared)
    {
        s = shared.Handle;
        s.Server.Faults.Clear();
    }

    /// <summary>
    /// Clears the faults only. The request log carries over to the next test.
    /// </summary>
    public void Dispose() => s.Server.Faults.Clear();

    /// <summary>
    /// The logged request for the path. The server logs a request when its pipeline has ended, which
    /// for a cut connection can be after the client has seen the cut: wait for it (server side, so a
    /// wait in wall time).
    /// </summary>
    private ReceivedRequest LoggedOnceDone(string path)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Takes the newest entry for the path. Without clearing the log before the request, an
            // older entry for the same path would be returned at once and the wait would be
            // skipped.
            var logged = s.Server.RecentRequests.LastOrDefault(r => r.Path == path);
            if (logged != null) return logged;
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the server logged no request for " + path);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A file GET returns as soon as the headers are in, leaving the body for the test to read; a
    /// POST returns after the whole body is buffered. Each POST sends secret and then id, to the
    /// home path as well, and the reset test expects the logged fields in that order.
    /// </summary>
    Task<HttpResponseMessage> Send(string path) => path.StartsWith("/files/")
        ? s.Client.GetAsync(path.TrimStart('/'), HttpCompletionOption.ResponseHeadersRead)
        : s.Client.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["secret"] = ServerHandle.DefaultSecret,
            ["id"] = "pano-sukhothai-hall",
        }));

    /// <summary>
    /// The error envelope is expected on a file path too, not just on the API paths.
    /// </summary>
    [Theory]
    [InlineData(Home, 500)]
    [InlineData(Home, 503)]
    [InlineData(Panorama, 502)]
    [InlineData(File, 404)]
    public async Task Status_answers_that_status_with_an_error_envelope(string path, int status)
    {
        s.Server.Faults.Set(path, $"status:{status}");
        var response = await Send(path);
        var body = await Assertions.ErrorAsync(response, (HttpStatusCode)status);
        Assert.Equal("fault", body.Text("code"));
    }

    /// <summary>
    /// HTTP allows no body with 204 or 304, so there can be no error envelope here.
    /// </summary>
    [Theory]
    [InlineData(Home, 204)]
    [InlineData(File, 304)]
    public async Task Status_without_a_body_answers_just_the_status(string path, int status)
    {
        s.Server.Faults.Set(path, $"status:{status}");
        var response = await Send(path);
        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(Home)]
    [InlineData(Panorama)]
    [InlineData(File)]
    public async Task Reset_aborts_the_connection(string path)
    {
        s.Server.Faults.Set(path, "reset");
        s.Server.ClearRequests();
        // Send throws even for the file, where it waits for headers only, so the connection must
        // be cut before any headers arrive.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Send(path));
        var logged = LoggedOnceDone(path);
        Assert.True(logged.Aborted);
        Assert.Equal("reset", logged.Fault);
        // The fields are logged although the request was aborted, so the server has read the form
        // before it cuts the connection. A file GET has no form.
        if (!path.StartsWith("/files/"))
            Assert.Equal(new[] { "secret", "id" }, logged.FormFields);
    }

    [Theory]
    [InlineData(Home)]
    [InlineData(Panorama)]
    [InlineData(File)]
    public async Task Truncate_announces_the_full_length_then_cuts_the_body(string path)
    {
        s.Server.Faults.Set(path, "truncate");
        s.Server.ClearRequests();
        // Built by hand because Send would buffer the whole body of a POST and throw before the
        // status and announced length could be checked.
        var request = new HttpRequestMessage(path.StartsWith("/files/") ? HttpMethod.Get : HttpMethod.Post, path.TrimStart('/'));
        if (request.Method == HttpMethod.Post)
            request.Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["secret"] = ServerHandle.DefaultSecret, ["id"] = "pano-sukhothai-hall",
            });
        var response = await s.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        long announced = response.Content.Headers.ContentLength!.Value;
        // Makes sure a real body was announced, so that there is something to cut.
        Assert.True(announced > 100);
        var read = new MemoryStream();
        var stream = await response.Content.ReadAsStreamAsync();
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(read));
        // At least one byte must be missing; with 5000 announced, 0 to 4999 may arrive. Zero is
        // allowed because how much gets through before the cut is not fixed.
        Assert.InRange(read.Length, 0, announced - 1);
        var logged = LoggedOnceDone(path);
        Assert.True(logged.Aborted);
        // The status was already sent when the body was cut, so the log holds 200 and Aborted
        // together.
        Assert.Equal(200, logged.Status);
        Assert.Equal("truncate", logged.Fault);
    }

    [Theory]
    [InlineData(Home)]
    [InlineData(Panorama)]
    public async Task NotJson_answers_200_with_an_html_page(string path)
    {
        s.Server.Faults.Set(path, "notjson");
        var response = await Send(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        string text = await response.Content.ReadAsStringAsync();
        // ThrowsAny, because the parser throws a type derived from JsonException, which an exact
        // type check would reject.
        Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(text));
    }

    [Theory]
    [InlineData(Home)]
    [InlineData(Panorama)]
    public async Task CapitalSuccess_answers_the_real_data_with_status_Success(string path)
    {
        s.Server.Faults.Set(path, "capital-success");
        var response = await Send(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await Json.ReadAsync(response);
        Assert.Equal("Success", body.Text("status"));
        // The payload must still be there: this fault changes the status word and does not empty
        // the data.
        Assert.NotEmpty(body["data"]!.AsObject());
    }

    [Theory]
    [InlineData(Home, 300)]
    [InlineData(File, 250)]
    public async Task Delay_waits_then_answers_normally(string path, int ms)
    {
        s.Server.Faults.Set(path, $"delay:{ms}");
        var clock = Stopwatch.StartNew();
        var response = await Send(path);
        await response.Content.ReadAsByteArrayAsync();
        clock.Stop();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Timers can fire slightly early against the stopwatch, hence the 15 ms of slack: a 300 ms
        // delay must take at least 285 ms. There is no upper bound, so a busy machine does not
        // fail the test.
        Assert.True(clock.ElapsedMilliseconds >= ms - 15, $"{clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Throttle_paces_a_download_and_keeps_its_bytes()
    {
        string path = "/files/img-bronze-drum.jpg";
        byte[] onDisk = await System.IO.File.ReadAllBytesAsync(Path.Combine(s.Server.CatalogueFolder, "files", "img-bronze-drum.jpg"));
        // The rate is in bytes per second. A file of 100,000 bytes gets 200,000 and takes about
        // 500 ms; the check below asks for 400 ms to leave a margin.
        int rate = onDisk.Length * 2; // about half a second
        s.Server.Faults.Set(path, $"throttle:{rate}");
        var clock = Stopwatch.StartNew();
        var response = await Send(path);
        // Read while the clock runs, because Send returns at the headers and the pacing shows in
        // the body.
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        clock.Stop();
        Assert.Equal(onDisk, bytes);
        Assert.Equal(onDisk.Length, response.Content.Headers.ContentLength);
        Assert.True(clock.ElapsedMilliseconds >= 400, $"{clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_fault_with_a_count_hits_only_that_many_requests()
    {
        // The number after the star is a count of requests: the first two get 503, the third is
        // answered normally, and the used-up fault leaves the table.
        s.Server.Faults.Set(Home, "status:503*2");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Send(Home)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Send(Home)).StatusCode);
        await Assertions.SuccessAsync(await Send(Home));
        Assert.Empty(s.Server.Faults.Current);
    }

    [Fact]
    public async Task A_fault_hits_its_path_only_and_a_star_matches_a_prefix()
    {
        s.Server.Faults.Set("/files/*", "status:500");
        // Both entries match this file. The exact path must win over the prefix, so it answers 502
        // while other files answer 500.
        s.Server.Faults.Set("/files/img-bronze-drum.jpg", "status:502");
        Assert.Equal(HttpStatusCode.InternalServerError, (await Send(File)).StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, (await Send("/files/img-bronze-drum.jpg")).StatusCode);
        await Assertions.SuccessAsync(await Send(Home));
        await Assertions.SuccessAsync(await Send(Panorama));
    }

    [Fact]
    public async Task The_control_endpoint_sets_lists_and_clears_faults()
    {
        // The endpoint takes three forms: JSON with a separate numeric value, form fields that are
        // all strings, and JSON whose kind holds the complete fault text.
        var set = await s.Client.PostAsJsonAsync("_dev/faults", new { path = Home, kind = "status", value = 418 });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        var form = await s.Client.PostAsync("_dev/faults", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["path"] = Panorama, ["kind"] = "delay", ["value"] = "1", ["times"] = "3",
        }));
        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        var text = await s.Client.PostAsJsonAsync("_dev/faults", new { path = File, kind = "reset*1" });
        Assert.Equal(HttpStatusCode.OK, text.StatusCode);

        var listed = JsonNode.Parse(await s.Client.GetStringAsync("_dev/faults"))!.AsArray();
        // The list is ordered by path and not by when the faults were set: /files comes before
        // /th, and get_homev2 before get_panorama. Listing does not use up a count.
        Assert.Equal(
            new[] { $"{File}=reset*1", $"{Home}=status:418", $"{Panorama}=delay:1*3" },
            listed.Select(f => f!.Text("path") + "=" + f.Text("text")));
        Assert.Equal((HttpStatusCode)418, (await Send(Home)).StatusCode);

        // With a path, DELETE removes that fault alone and answers with what is left, 3 - 1 = 2.
        // Without one, as further down, it clears the table.
        var removed = await s.Client.DeleteAsync("_dev/faults?path=" + Uri.EscapeDataString(Home));
        Assert.Equal(2, JsonNode.Parse(await removed.Content.ReadAsStringAsync())!.AsArray().Count);
        await Assertions.SuccessAsync(await Send(Home));

        var cleared = await s.Client.DeleteAsync("_dev/faults");
        Assert.Empty(JsonNode.Parse(await cleared.Content.ReadAsStringAsync())!.AsArray());
        Assert.Empty(s.Server.Faults.Current);
    }

    /// <summary>
    /// In order: an unknown kind, a path without its leading slash, a delay that is no number, a
    /// throttle of zero, a missing kind, and a body that is not JSON. They are raw strings so that
    /// the last one can be sent at all.
    /// </summary>
    [Theory]
    [InlineData("{\"path\":\"/th/wp-json/api/get_homev2\",\"kind\":\"explode\"}")]
    [InlineData("{\"path\":\"no-slash\",\"kind\":\"reset\"}")]
    [InlineData("{\"path\":\"/x\",\"kind\":\"delay\",\"value\":\"soon\"}")]
    [InlineData("{\"path\":\"/x\",\"kind\":\"throttle\",\"value\":0}")]
    [InlineData("{\"path\":\"/x\"}")]
    [InlineData("not json")]
    public async Task The_control_endpoint_refuses_a_bad_fault(string json)
    {
        var response = await s.Client.PostAsync("_dev/faults", new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
        await Assertions.ErrorAsync(response, HttpStatusCode.BadRequest);
        // A refused fault must leave nothing behind in the table.
        Assert.Empty(s.Server.Faults.Current);
    }

    [Fact]
    public async Task Faults_never_hit_the_control_endpoint_itself()
    {
        // By its prefix this matches the control path too. If the endpoint were reset as well, the
        // fault could no longer be listed or cleared over HTTP.
        s.Server.Faults.Set("/*", "reset");
        var listed = JsonNode.Parse(await s.Client.GetStringAsync("_dev/faults"))!.AsArray();
        Assert.Single(listed);
        Assert.Equal(HttpStatusCode.OK, (await s.Client.DeleteAsync("_dev/faults")).StatusCode);
        await Assertions.SuccessAsync(await Send(Home));
    }

    [Fact]
    public async Task The_request_log_can_be_read_and_cleared_over_http()
    {
        await Send(Home);
        Assert.NotEmpty(JsonNode.Parse(await s.Client.GetStringAsync("_dev/requests"))!.AsArray());
        Assert.Equal(HttpStatusCode.NoContent, (await s.Client.DeleteAsync("_dev/requests")).StatusCode);
        // Empty straight after the DELETE, so the call that clears the log does not appear in it
        // either.
        Assert.Empty(JsonNode.Parse(await s.Client.GetStringAsync("_dev/requests"))!.AsArray());
    }
}

/// <summary>
/// Kept apart from the shared server, because these faults go in through the start options and the
/// constructor of the other class would clear them.
/// </summary>
public sealed class StartupFaultTests
{
    [Fact]
    public async Task Faults_given_at_start_are_in_force_from_the_first_request()
    {
        await using var s = await ServerHandle.StartAsync(new DevServerOptions(Faults: new Dictionary<string, string>
        {
            ["/th/wp-json/api/get_homev2"] = "status:503*1",
            ["/files/*"] = "reset",
        }));
        // Checked before any request, as the home fault has a count of one and is gone after its
        // first hit. The file fault has no count.
        Assert.Equal(2, s.Server.Faults.Current.Count);
        await Assertions.ErrorAsync(await s.HomeAsync(), HttpStatusCode.ServiceUnavailable);
        await Assertions.SuccessAsync(await s.HomeAsync());
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s.Client.GetAsync("files/img-bronze-drum.jpg"));
    }

    [Fact]
    public async Task A_bad_fault_at_start_stops_the_start_with_a_reason()
    {
        string data = TempFolder.Create("data");
        try
        {
            // The start throws, so there is no server handle to clean up after it; the test
            // creates and deletes the data folder itself.
            var e = await Assert.ThrowsAsync<FormatException>(() => EmbeddedDevServer.StartAsync(new DevServerOptions(
                DataFolder: data,
                Faults: new Dictionary<string, string> { ["/th/wp-json/api/get_homev2"] = "melt" })));
            // The message must quote the rejected text, so that whoever set it can find it.
            Assert.Contains("melt", e.Message);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}
