/*
 * Exercises the static ServiceConnector request gate against real local servers, checking send
 * order, how answers are classified and how long a response body lives. Tests post forms to a
 * development server that DevServerFixture starts once for the class, or to RawHttpServer when the
 * exact bytes of a request or answer matter. A typical test posts, steps the host's frames until a
 * captured variable changes, then asserts on that variable, the gate's fields, the host's log or
 * the server's request list. The gate keeps its queue and working request in static fields, so
 * NetTestBase resets them before it creates each host and again after disposing it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Com.Tarnwell.Quillon.Network;
using Engine;
using Engine.Net;
using Orv.Library;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Quillon.DevServer;
using Xunit;

namespace App.Tests;

/// <summary>
/// SaveFileTests joins the same xUnit collection. Tests in one collection do not run in parallel,
/// which matters because they work on static state.
/// </summary>
[Collection("App")]
public sealed class RequestGateTests : NetTestBase, IClassFixture<DevServerFixture>
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the base constructor's reset runs before each
    /// one, while the fixture and its server are shared.
    /// </summary>
    public RequestGateTests(DevServerFixture server) : base(server) { }

    /// <summary>
    /// The path part built here is also what tests use as the key for Faults.Set and compare with
    /// RecentRequests, so a change to the prefix must be made in those places too.
    /// </summary>
    private string Api(string method) => $"https://{Server.Server.Host}/th/wp-json/api/{method}";

    /// <summary>
    /// Builds a new form per request with the secret first and the extra fields after it in
    /// argument order.
    /// </summary>
    private static WebForm SecretForm(params (string key, string value)[] extra)
    {
        var form = new WebForm();
        form.AddField("secret", DevServerFixture.Secret);
        foreach (var (key, value) in extra) form.AddField(key, value);
        return form;
    }

    /// <summary>
    /// Waiting requests are taken last in, first out: home is sent at once, pano is queued, asset
    /// lands on top of it, and the answers come as home, asset, pano.
    /// </summary>
    [Fact]
    public void Three_requests_in_one_frame_go_out_first_then_third_then_second()
    {
        // An error adds "!" to the name, so a failed request breaks the list comparison instead of
        // just counting as an answer.
        var answered = new List<string>();
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => answered.Add("home" + (e ? "!" : "")));
        ServiceConnector.PostRequest(Api("get_panorama"), SecretForm(("id", "pano-sukhothai-hall")), (e, b) => answered.Add("pano" + (e ? "!" : "")));
        ServiceConnector.PostRequest(Api("get_asset"), SecretForm(("id", "img-bronze-drum")), (e, b) => answered.Add("asset" + (e ? "!" : "")));

        // The first went out inside its call; the other two wait, the last pushed on top.
        Assert.NotNull(ServiceConnector.mWorkingWebRequest);
        // No frame has been stepped yet, so this shows that an idle gate starts a request within
        // PostRequest itself.
        Assert.EndsWith("/get_homev2", ServiceConnector.mWorkingWebRequest.Url);
        Assert.Equal(2, ServiceConnector.mRequestQueue.Count);
        Assert.EndsWith("/get_asset", ServiceConnector.mRequestQueue.Peek().url);
        Assert.Equal("POST", ServiceConnector.mRequestQueue.Peek().method);

        Host.StepUntilWithin(() => answered.Count == 3, "three answers");
        Assert.Equal(new[] { "home", "asset", "pano" }, answered);
        // The server's own record shows the order on the wire; the callback order alone would not
        // prove it.
        var paths = Server.Server.RecentRequests.Select(r => r.Path).ToList();
        Assert.Equal(new[] { "/th/wp-json/api/get_homev2", "/th/wp-json/api/get_asset", "/th/wp-json/api/get_panorama" }, paths);
        Assert.Null(ServiceConnector.mWorkingWebRequest);
        Assert.Empty(ServiceConnector.mRequestQueue);
    }

    /// <summary>
    /// The stack order holds for requests posted from a callback too: asset is pushed first, pano
    /// goes on top, and pano is therefore answered before asset.
    /// </summary>
    [Fact]
    public void Requests_issued_inside_a_callback_go_out_after_it_in_reverse_order()
    {
        var order = new List<string>();
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) =>
        {
            order.Add("home");
            ServiceConnector.PostRequest(Api("get_asset"), SecretForm(("id", "img-bronze-drum")), (e2, b2) => order.Add("asset"));
            ServiceConnector.PostRequest(Api("get_panorama"), SecretForm(("id", "pano-sukhothai-hall")), (e2, b2) => order.Add("pano"));
            // The gate is still busy with the home request: both wait.
            Assert.Equal(2, ServiceConnector.mRequestQueue.Count);
        });
        Host.StepUntilWithin(() => order.Count == 3, "three answers");
        Assert.Equal(new[] { "home", "pano", "asset" }, order);
    }

    /// <summary>
    /// Uses the raw server because the comparison is with the literal body text, before any form
    /// parsing.
    /// </summary>
    [Fact]
    public void Form_is_sent_urlencoded_in_the_order_the_fields_were_added()
    {
        using var raw = new RawHttpServer((_, _) => RawHttpServer.Answer(200, "OK", "done"));
        var form = new WebForm();
        // A space must become + and an ampersand %26; a bare & would end the field and start
        // another.
        form.AddField("secret", "a b&c");
        form.AddField("platform", "2");
        // Three Thai letters take three UTF-8 bytes each, hence the nine percent escapes expected
        // below.
        form.AddField("id", "ไทย");
        bool called = false;
        ServiceConnector.PostRequest(raw.Url("content"), form, (e, b) => called = true);
        Host.StepUntilWithin(() => called, "the answer");
        var request = Assert.Single(raw.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/content", request.Path);
        // Only the start is compared, which leaves room for a charset parameter after the media
        // type.
        Assert.StartsWith("application/x-www-form-urlencoded", request.Header("content-type"));
        Assert.Equal("secret=a+b%26c&platform=2&id=%E0%B9%84%E0%B8%97%E0%B8%A2", request.BodyText);
    }

    /// <summary>
    /// The accepted range is 200 to 299 with both ends included; 199 and 300 are the nearest values
    /// outside it. Zero, the code that goes with a failed connection, is refused as well.
    /// </summary>
    [Theory]
    [InlineData(199L, false)]
    [InlineData(200L, true)]
    [InlineData(204L, true)]
    [InlineData(299L, true)]
    [InlineData(300L, false)]
    [InlineData(0L, false)]
    [InlineData(404L, false)]
    [InlineData(500L, false)]
    public void Response_code_table(long code, bool okay) =>
        Assert.Equal(okay, ServiceConnector.IsResponseCodeOkay(code));

    /// <summary>
    /// A null log line or body text means that column is not checked. The two log texts mark two
    /// kinds of failure: 300 and 399 are merely outside the accepted range, while 404, 500 and 503
    /// are reported as http errors with a text after the prefix. For 204 only the presence of a
    /// body object is checked, not its text.
    /// </summary>
    public static TheoryData<string, int, string, bool, string, string> Answers => new()
    {
        // name, status, body, error expected, log line expected, body text expected
        { "200 with body", 200, "{\"a\":1}", false, null, "{\"a\":1}" },
        { "200 empty", 200, "", false, null, "" },
        { "204 with body", 204, "ignored body", false, null, null },
        { "299", 299, "edge", false, null, "edge" },
        { "300", 300, "multiple", true, "=> Response code is not okay!", null },
        { "399", 399, "odd", true, "=> Response code is not okay!", null },
        { "404", 404, "missing", true, "=> Request http error: ", null },
        { "500", 500, "broken", true, "=> Request http error: ", null },
        { "503", 503, "busy", true, "=> Request http error: ", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_are_classified_by_their_status(string name, int status, string body, bool error, string logLine, string text)
    {
        using var raw = new RawHttpServer((_, _) => RawHttpServer.Answer(status, "Status", body));
        var calls = new List<(bool isError, string text, bool hadBody)>();
        // The text is read inside the callback because the body is released once the callback
        // returns; the null-conditional covers errors, which come without a body.
        ServiceConnector.PostRequest(raw.Url("x"), new WebForm(), (e, b) => calls.Add((e, b?.Text, b != null)));
        Host.StepUntilWithin(() => calls.Count > 0, name);
        // The extra frames give a wrongly repeated callback time to arrive before Assert.Single
        // counts the calls.
        Host.StepFrames(5);

        var call = Assert.Single(calls);
        Assert.Equal(error, call.isError);
        // A body object is passed exactly when there is no error. An empty 200 answer therefore
        // yields a body whose text is "", not null.
        Assert.Equal(!error, call.hadBody);
        if (text != null) Assert.Equal(text, call.text);
        if (logLine != null) Assert.Contains(Host.Logs, l => l.text.StartsWith(logLine));
        Assert.Contains(Host.Logs, l => l.text == "=> Request is completed with " + (error ? "error!" : "no error!"));
        Assert.Null(ServiceConnector.mWorkingWebRequest);
    }

    /// <summary>
    /// With no final answer the request fails like a broken connection, so the "not okay" line is
    /// expected and not the http error line.
    /// </summary>
    [Fact]
    public void A_199_status_line_never_becomes_a_success()
    {
        // HTTP clients treat 1xx lines as interim answers; the server then closes without a final one.
        using var raw = new RawHttpServer((_, _) => Encoding.ASCII.GetBytes("HTTP/1.1 199 Odd\r\nConnection: close\r\n\r\n"));
        var calls = new List<bool>();
        ServiceConnector.PostRequest(raw.Url("x"), new WebForm(), (e, b) => { calls.Add(e); Assert.Null(b); });
        Host.StepUntilWithin(() => calls.Count > 0, "the answer");
        Assert.Equal(new[] { true }, calls);
        Assert.Contains(Host.Logs, l => l.text == "=> Response code is not okay!");
        Assert.Contains(Host.Logs, l => l.text == "=> Request is completed with error!");
    }

    [Fact]
    public void Connection_failure_is_code_0_and_an_error()
    {
        // The port was just released by its probe, so the connection is refused and no status ever
        // arrives.
        int port = RawHttpServer.UnusedPort();
        var calls = new List<(bool, ResponseBody)>();
        ServiceConnector.PostRequest($"http://127.0.0.1:{port}/x", new WebForm(), (e, b) => calls.Add((e, b)));
        Host.StepUntilWithin(() => calls.Count > 0, "the answer");
        Host.StepFrames(5);
        var (isError, body) = Assert.Single(calls);
        Assert.True(isError);
        Assert.Null(body);
        // Comparing the whole filtered list fixes the order of the two lines and also rules out an
        // http error line for a connection that never answered.
        Assert.Equal(new[] { "=> Response code is not okay!", "=> Request is completed with error!" },
            Host.Logs.Select(l => l.text).Where(t => t.StartsWith("=> ")).ToArray());
    }

    [Fact]
    public void Http_error_from_the_server_logs_its_error_text_and_the_callback_runs_once()
    {
        // The fault is tied to the path, not to one request, and stays until Faults.Clear, which
        // NetTestBase calls around each test.
        Server.Server.Faults.Set("/th/wp-json/api/get_homev2", "status:503");
        int calls = 0;
        // Null stands for "not answered yet", which a plain bool could not tell apart from an
        // answer without error.
        bool? isError = null;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => { calls++; isError = e; });
        Host.StepUntilWithin(() => calls > 0, "the answer");
        Host.StepFrames(30);
        Assert.Equal(1, calls);
        Assert.True(isError);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Request http error: ") && l.text.Contains("503"));
        Assert.Contains(Host.Logs, l => l.text == "=> Request is completed with error!");
    }

    /// <summary>
    /// Neither fault lets a complete answer through: one breaks the connection, the other cuts the
    /// body short. Both must end as errors with a null body, and a partly received body must not
    /// reach the caller.
    /// </summary>
    [Fact]
    public void Reset_and_truncated_answers_are_errors()
    {
        Server.Server.Faults.Set("/th/wp-json/api/get_homev2", "reset");
        Server.Server.Faults.Set("/th/wp-json/api/get_asset", "truncate");
        var results = new List<(string, bool, bool)>();
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => results.Add(("reset", e, b != null)));
        ServiceConnector.PostRequest(Api("get_asset"), SecretForm(("id", "img-bronze-drum")), (e, b) => results.Add(("truncate", e, b != null)));
        Host.StepUntilWithin(() => results.Count == 2, "two answers");
        Assert.Equal(new[] { ("reset", true, false), ("truncate", true, false) }, results);
        // One line per failed request; the count would differ if either were classified as an http
        // error.
        Assert.Equal(2, Host.Logs.Count(l => l.text == "=> Response code is not okay!"));
    }

    /// <summary>
    /// Callers must take what they need inside the callback. The string and byte array fetched
    /// there stay usable, while the body object itself throws once it is released.
    /// </summary>
    [Fact]
    public void Body_gives_text_and_bytes_and_is_released_when_the_callback_returns()
    {
        ResponseBody kept = null;
        string text = null;
        byte[] bytes = null;
        ServiceConnector.PostRequest(Api("get_asset"), SecretForm(("id", "img-bronze-drum")), (e, b) =>
        {
            Assert.False(e);
            kept = b;
            text = b.Text;
            bytes = b.Data;
        });
        Host.StepUntilWithin(() => kept != null, "the answer");
        Assert.Contains("\"img-bronze-drum\"", text);
        Assert.Equal(text, Encoding.UTF8.GetString(bytes));
        Assert.True(kept.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => kept.Text);
    }

    /// <summary>
    /// With no connector in place the gate needs another object to run its routine, and PostRequest
    /// creates the ZUZoreEngine on demand: none is found before the call and one right after it.
    /// </summary>
    [Fact]
    public void Before_any_ServiceConnector_exists_the_routine_runs_on_the_engine_host()
    {
        Assert.Null(ServiceConnector.Instance);
        Assert.Null(Host.Scenes.FindFirst<ZUZoreEngine>());
        bool? isError = null;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => isError = e);
        var engine = Host.Scenes.FindFirst<ZUZoreEngine>();
        Assert.NotNull(engine);
        Assert.Same(UItility.ENGINE, engine);
        Assert.Same(engine, ServiceConnector.mWorkingHost);
        Host.StepUntilWithin(() => isError != null, "the answer");
        Assert.False(isError);
    }

    [Fact]
    public void With_an_instance_the_routine_runs_on_it()
    {
        var obj = new SceneObject("Service Connector");
        var connector = obj.AddComponent<ServiceConnector>();
        // The test assigns Instance itself, so the result does not depend on whether adding the
        // component does so.
        ServiceConnector.Instance = connector;
        bool? isError = null;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => isError = e);
        Assert.Same(connector, ServiceConnector.mWorkingHost);
        Host.StepUntilWithin(() => isError != null, "the answer");
        Assert.False(isError);
    }

    /// <summary>
    /// A destroyed host can no longer finish its routine, so the gate must not take the request it
    /// left behind as a reason to keep queueing.
    /// </summary>
    [Fact]
    public void A_gate_whose_host_was_destroyed_mid_flight_does_not_block_later_requests()
    {
        // The delay of 1500 ms keeps the first request unanswered while its host is destroyed a
        // few lines below.
        Server.Server.Faults.Set("/th/wp-json/api/get_panorama", "delay:1500");
        var obj = new SceneObject("Service Connector");
        ServiceConnector.Instance = obj.AddComponent<ServiceConnector>();
        bool firstCalled = false;
        ServiceConnector.PostRequest(Api("get_panorama"), SecretForm(("id", "pano-sukhothai-hall")), (e, b) => firstCalled = true);
        EngineObject.DestroyImmediate(obj);

        bool? isError = null;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => isError = e);
        // An empty queue shows that the second request started at once and was not parked behind
        // the abandoned one.
        Assert.Empty(ServiceConnector.mRequestQueue);
        Host.StepUntilWithin(() => isError != null, "the second answer");
        Assert.False(isError);
        // The abandoned request is dropped silently; its callback does not even get an error.
        Assert.False(firstCalled);
    }

    /// <summary>
    /// The exception ends up in the host's log and does not escape through the frame step. The gate
    /// must still release the first request, or the second would wait for ever.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_request_still_goes_out()
    {
        bool secondCalled = false;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) => throw new InvalidOperationException("caller bug"));
        ServiceConnector.PostRequest(Api("get_asset"), SecretForm(("id", "img-bronze-drum")), (e, b) => secondCalled = true);
        Host.StepUntilWithin(() => secondCalled, "the second answer");
        Assert.Contains(Host.Logs, l => l.type == LogType.Exception && l.text.Contains("caller bug"));
        Assert.Null(ServiceConnector.mWorkingWebRequest);
    }

    /// <summary>
    /// A null callback is allowed. The second request proves that the gate moves on, and the
    /// server's count proves that the first was really sent.
    /// </summary>
    [Fact]
    public void A_request_without_callback_is_sent_and_the_gate_goes_on()
    {
        bool secondCalled = false;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), null);
        ServiceConnector.PostRequest(Api("get_asset"), SecretForm(("id", "img-bronze-drum")), (e, b) => secondCalled = true);
        Host.StepUntilWithin(() => secondCalled, "the second answer");
        Assert.Equal(2, Server.Server.RecentRequests.Count);
    }

    [Fact]
    public void The_callback_runs_on_the_main_thread_inside_a_frame()
    {
        // The thread that steps the host plays the main thread, and here that is the test's own
        // thread.
        int mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        long frameAtPost = Host.Clock.FrameCount;
        long? frameAtAnswer = null;
        ServiceConnector.PostRequest(Api("get_homev2"), SecretForm(), (e, b) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            frameAtAnswer = Host.Clock.FrameCount;
        });
        // Nothing has been called back yet, so PostRequest returns before its answer is delivered.
        Assert.Null(callbackThread);
        Host.StepUntilWithin(() => callbackThread != null, "the answer");
        Assert.Equal(mainThread, callbackThread);
        Assert.True(frameAtAnswer > frameAtPost);
    }
}

/// <summary>A fresh app host and idle class-wide network state for every test.</summary>
public abstract class NetTestBase : IDisposable
{
    protected readonly AppTestHost Host;
    protected readonly DevServerFixture Server;

    /// <summary>
    /// The order matters: statics are cleared before the new host exists, so it cannot meet a
    /// request tied to an earlier host. Faults and recorded requests are cleared because the server
    /// outlives the test.
    /// </summary>
    protected NetTestBase(DevServerFixture server)
    {
        Server = server;
        ResetStatics();
        Host = new AppTestHost();
        server.Server.Faults.Clear();
        server.Server.ClearRequests();
        // The fixture pins the certificate too. Repeating the static call before each test makes
        // this class's server the one named last.
        HttpClients.PinCertificate(server.Server.CertificateSha256);
    }

    private static void ResetStatics()
    {
        ServiceConnector.ResetForTests();
        DownloadManager.ResetForTests();
        APIConnector.ResetForTests();
        TransferLimits.ResetForTests();
    }

    /// <summary>
    /// The host goes first and the statics after it, so whatever its shutdown leaves in them is
    /// wiped as well. An override must call this base method.
    /// </summary>
    public virtual void Dispose()
    {
        Server.Server.Faults.Clear();
        Host.Dispose();
        ResetStatics();
    }
}

/// <summary>One development server for a test class, serving a private copy of the shipped catalogue.</summary>
public class DevServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Given to the server at start and sent by SecretForm as the "secret" field, so both sides
    /// agree on one value.
    /// </summary>
    public const string Secret = "Hq7TzLr2Vb8KeNs4Wd1GyFm6Pc3JxAu5";

    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it creates the first test
    /// instance.
    /// </summary>
    public IRunningDevServer Server { get; private set; }
    public string CatalogueFolder { get; private set; }
    public string FilesFolder => Path.Combine(CatalogueFolder, "files");
    /// <summary>
    /// Parent of both the catalogue and the data folder, so DisposeAsync can remove everything with
    /// one delete.
    /// </summary>
    private string root;

    /// <summary>
    /// The catalogue is filled before the server starts, so the server finds it complete when it
    /// opens the folder.
    /// </summary>
    public async Task InitializeAsync()
    {
        root = Path.Combine(Path.GetTempPath(), "quillon-app-tests", Guid.NewGuid().ToString("N"));
        CatalogueFolder = Path.Combine(root, "catalogue");
        // Only the data folder is created explicitly below. The catalogue folder comes into being
        // inside CopyFolder, so an override of FillCatalogue has to create it.
        FillCatalogue(CatalogueFolder);
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        Server = await EmbeddedDevServer.StartAsync(new DevServerOptions(CatalogueFolder: CatalogueFolder, DataFolder: data, Secret: Secret));
        HttpClients.PinCertificate(Server.CertificateSha256);
    }

    /// <summary>Puts the catalogue the server serves into the folder: by default a copy of the small shipped one.</summary>
    protected virtual void FillCatalogue(string folder) => CopyFolder(Path.Combine(AppContext.BaseDirectory, "catalogue"), folder);

    public string FileUrl(string name) => new Uri(Server.BaseAddress, "files/" + name).ToString();

    /// <summary>
    /// Points at the shipped original in the build output, not at the served copy; tests that
    /// change files should work under CatalogueFolder.
    /// </summary>
    public string ShippedFile(string relative) => Path.Combine(AppContext.BaseDirectory, "catalogue", relative);

    protected static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) throw new DirectoryNotFoundException($"The shipped catalogue is missing at {from}.");
        Directory.CreateDirectory(to);
        // Folders come first because File.Copy does not create them. For example, from/files/a.png
        // has the relative path files/a.png and needs to/files to exist.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the delete so that it no longer holds files open. An
        // IOException from the delete is ignored, since a leftover temporary folder should not
        // fail the run.
        await Server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A plain-HTTP server on loopback that answers every request with exactly the bytes it is given.</summary>
public sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Index counts accepted connections from 0. Header finds names in any letter case, because
    /// Serve builds the dictionary that way, and gives null for a missing one.
    /// </summary>
    public sealed record Request(int Index, string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    private readonly TcpListener listener;
    /// <summary>
    /// Either this or serve is set, depending on the constructor; Serve tests serve first and falls
    /// back to this one.
    /// </summary>
    private readonly Func<int, Request, byte[]> respond;
    private readonly Func<int, Request, Stream, CancellationToken, Task> serve;
    private readonly Func<int, int> delayMs;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections are served on separate tasks while the test thread reads the list, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Request> requests = new();
    private int accepted;

    /// <param name="respond">The whole answer (status line, headers, body) for the n-th request (from 0).</param>
    /// <param name="delayMs">How long the server waits before answering the n-th request.</param>
    public RawHttpServer(Func<int, Request, byte[]> respond, Func<int, int> delayMs = null)
    {
        this.respond = respond;
        this.delayMs = delayMs ?? (_ => 0);
        (listener, Port) = Listen();
        // The loop runs unobserved until Dispose. Listening has already begun in Listen, so a
        // client may connect as soon as the constructor returns.
        _ = AcceptLoop();
    }

    private static (TcpListener, int) Listen()
    {
        // Port 0 lets the system choose a free port; its number is known only after Start.
        var listening = new TcpListener(IPAddress.Loopback, 0);
        listening.Start();
        return (listening, ((IPEndPoint)listening.LocalEndpoint).Port);
    }

    /// <param name="serve">Writes the answer to the n-th request (from 0) as it likes: slowly, endlessly, or never.</param>
    public RawHttpServer(Func<int, Request, Stream, CancellationToken, Task> serve)
    {
        this.serve = serve;
        delayMs = _ => 0;
        (listener, Port) = Listen();
        _ = AcceptLoop();
    }

    public int Port { get; }
    /// <summary>
    /// A snapshot in the order in which requests were completely read, which can differ from Index
    /// when connections overlap.
    /// </summary>
    public IReadOnlyCollection<Request> Requests => requests.ToArray();
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public static byte[] Answer(int status, string reason, string body, string contentType = "text/plain; charset=utf-8") =>
        Answer(status, reason, Encoding.UTF8.GetBytes(body), contentType);

    public static byte[] Answer(int status, string reason, byte[] body, string contentType = "application/octet-stream")
    {
        // Content-Length counts the bytes of the encoded body, so "missing" gives 7. The body is
        // written whatever the status, which is how a 204 with a body can be sent.
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Increment returns the new count, so the first connection gets 1 - 1 = 0.
            int index = Interlocked.Increment(ref accepted) - 1;
            // Each connection has its own task, so one slow answer does not hold up the next
            // accept.
            _ = Task.Run(() => Serve(client, index));
        }
    }

    private async Task Serve(TcpClient client, int index)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new MemoryStream();
                // Reading one byte at a time stops exactly at the blank line, so no body byte is
                // swallowed with the head.
                var one = new byte[1];
                while (!EndsWithBlankLine(head))
                {
                    // Zero means that the client closed before finishing its head; such a
                    // connection is not recorded.
                    if (await stream.ReadAsync(one, stop.Token) == 0) return;
                    head.WriteByte(one[0]);
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
                // "POST /content HTTP/1.1" splits into method, path and version; a missing path
                // becomes an empty string.
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                // Without a Content-Length the body counts as empty, so a client must send that
                // header for its body to be captured.
                int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
                var body = new byte[length];
                int read = 0;
                while (read < length)
                {
                    // A single read may return only part of the body, so the loop goes on until
                    // the length is reached or the client closes.
                    int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
                    if (n == 0) break;
                    read += n;
                }
                var request = new Request(index, first[0], first.Length > 1 ? first[1] : "", headers, body);
                // Recorded before the answer is written, so a test that has seen an answer also
                // finds its request in Requests.
                requests.Enqueue(request);
                if (serve != null)
                {
                    await serve(index, request, stream, stop.Token);
                    return;
                }
                int delay = delayMs(index);
                if (delay > 0) await Task.Delay(delay, stop.Token);
                var answer = respond(index, request);
                await stream.WriteAsync(answer, stop.Token);
                await stream.FlushAsync(stop.Token);
                // Closing only the sending side tells the client that the answer is complete while
                // the socket can still receive.
                client.Client.Shutdown(SocketShutdown.Send);
                // Let the client read everything before the socket closes.
                while (await stream.ReadAsync(one, stop.Token) > 0) { }
            }
            catch (Exception)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private static bool EndsWithBlankLine(MemoryStream head)
    {
        if (head.Length < 4) return false;
        // GetBuffer avoids a copy but may be longer than the content, so the positions are counted
        // from head.Length.
        var b = head.GetBuffer();
        long n = head.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, reads and delays; the tasks swallow the resulting
        // exceptions and are not awaited here.
        stop.Cancel();
        listener.Stop();
    }
}
