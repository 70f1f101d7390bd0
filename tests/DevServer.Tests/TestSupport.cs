/*
 * Starts the development server on loopback for tests and gives them the means to talk to it.
 * ServerHandle.StartAsync settles the data folder and catalogue, starts the server, and pairs it
 * with an HttpClient pinned to the certificate hash that this server reports; disposing the handle
 * stops both and then removes a folder it made itself. SharedServer ties one handle to xUnit's
 * async lifetime. Responses go through Json for parsing and through Assertions for the success and
 * error envelopes, which return the parsed object so that a test can check further.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

/// <summary>A server on loopback with its own throw-away data folder.</summary>
public sealed class ServerHandle : IAsyncDisposable
{
    public IRunningDevServer Server { get; private init; }
    public HttpClient Client { get; private init; }
    public string DataFolder { get; private init; }
    /// <summary>
    /// True when StartAsync made the folder, so DisposeAsync deletes it. A folder passed in through
    /// the options stays on disk for the caller to inspect or delete.
    /// </summary>
    bool ownsDataFolder;

    public static string DefaultSecret
    {
        get
        {
            // Read from the server's default settings rather than repeated here, so the helpers
            // keep matching a server started with those defaults.
            using var stream = DevServerSettings.OpenDefaults();
            return JsonNode.Parse(stream)!["MuseumApi"]!["Secret"]!.GetValue<string>();
        }
    }

    public static async Task<ServerHandle> StartAsync(DevServerOptions options = null)
    {
        options ??= new DevServerOptions();
        bool owns = options.DataFolder == null;
        string data = options.DataFolder ?? TempFolder.Create("data");
        // The shipped catalogue unless a test names another: a generated sample catalogue in out/ would otherwise win.
        var server = await EmbeddedDevServer.StartAsync(options with { DataFolder = data, CatalogueFolder = options.CatalogueFolder ?? Shipped.Folder });
        return new ServerHandle
        {
            Server = server,
            Client = Pinned.Client(server.CertificateSha256, server.BaseAddress),
            DataFolder = data,
            ownsDataFolder = owns,
        };
    }

    public Task<HttpResponseMessage> PostAsync(string path, params (string key, string value)[] fields) =>
        Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value))));

    public Task<HttpResponseMessage> HomeAsync(string lang = "th") =>
        PostAsync($"/{lang}/wp-json/api/get_homev2", ("secret", DefaultSecret));

    public Task<HttpResponseMessage> ByIdAsync(string method, string id, string lang = "th") =>
        PostAsync($"/{lang}/wp-json/api/{method}", ("secret", DefaultSecret), ("id", id));

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, once the server that was given it has been stopped.
        Client.Dispose();
        await Server.DisposeAsync();
        if (ownsDataFolder)
            TempFolder.Delete(DataFolder);
    }
}

public static class TempFolder
{
    public static string Create(string what)
    {
        // The GUID gives each call its own folder, so test classes running in parallel do not
        // share one.
        string path = Path.Combine(Path.GetTempPath(), "quillon-devserver-tests", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        try
        {
            // An IOException, which includes the folder being gone already, is swallowed so that
            // clean-up does not fail a test that passed. Other exceptions still surface.
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Clients that accept only the certificate with the given SHA-256.</summary>
public static class Pinned
{
    /// <summary>
    /// Chain and host name errors are ignored: a self-signed certificate passes if its hash
    /// matches, and a publicly valid one with another hash fails. Case is ignored because
    /// GetCertHashString gives upper-case hex while the expected hash may be lower-case.
    /// </summary>
    public static RemoteCertificateValidationCallback Callback(string sha256) =>
        (_, certificate, _, _) => certificate != null
            && string.Equals(certificate.GetCertHashString(HashAlgorithmName.SHA256), sha256, StringComparison.OrdinalIgnoreCase);

    public static HttpClient Client(string sha256, Uri baseAddress)
    {
        // Decompression stays off so that tests see the body bytes and the Content-Encoding header
        // as they were sent.
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Callback(sha256) },
            AutomaticDecompression = DecompressionMethods.None,
        };
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Sends a request line exactly as written, past any client-side path clean-up.</summary>
    public static async Task<(int status, string text)> RawGetAsync(IRunningDevServer server, string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        await using var tls = new SslStream(tcp.GetStream());
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "localhost",
            RemoteCertificateValidationCallback = Callback(server.CertificateSha256),
        });
        // Connection: close makes the server end the stream after its answer, and that end is what
        // lets the copy below finish.
        byte[] request = Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {server.Host}\r\nConnection: close\r\n\r\n");
        await tls.WriteAsync(request);
        using var all = new MemoryStream();
        try
        {
            // If the connection breaks off, the bytes received so far are kept and parsed below.
            await tls.CopyToAsync(all);
        }
        catch (IOException)
        {
        }
        string text = Encoding.UTF8.GetString(all.ToArray());
        // "HTTP/1.1 404 Not Found" splits so that index 1 is "404". An empty reply gives a single
        // empty part, and the status is then reported as 0.
        string[] statusLine = text.Split("\r\n", 2)[0].Split(' ');
        return (statusLine.Length > 1 && int.TryParse(statusLine[1], out int status) ? status : 0, text);
    }
}

public static class Json
{
    public static async Task<JsonObject> ReadAsync(HttpResponseMessage response) =>
        JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();

    /// <summary>Every object in the tree that has a "url" string: the FileData records.</summary>
    public static IEnumerable<JsonObject> FileDatas(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                // A matching object comes before the matches nested inside it, in document order.
                // Null children match no case and yield nothing.
                if (obj["url"] is JsonValue v && v.TryGetValue(out string _))
                    yield return obj;
                foreach (var (_, child) in obj)
                    foreach (var found in FileDatas(child))
                        yield return found;
                break;
            case JsonArray array:
                foreach (var item in array)
                    foreach (var found in FileDatas(item))
                        yield return found;
                break;
        }
    }

    /// <summary>
    /// Throws when the key is absent or its value is not a string, so a malformed body fails the
    /// test at the point of reading.
    /// </summary>
    public static string Text(this JsonNode node, string key) => node[key]!.GetValue<string>();
}

/// <summary>The shipped catalogue as copied beside the test assembly.</summary>
public static class Shipped
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "catalogue");

    public static JsonObject Read(string relative) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, relative)))!.AsObject();

    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

public static class X509
{
    public static X509Certificate2 Load(string dataFolder) =>
        X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(dataFolder, "devserver.pfx"), null);
}

/// <summary>One server for a test class, defaults except the data folder.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public ServerHandle Handle { get; private set; }

    public async Task InitializeAsync() => Handle = await ServerHandle.StartAsync();

    public async Task DisposeAsync() => await Handle.DisposeAsync();
}

public static class Assertions
{
    public static async Task<JsonObject> ErrorAsync(HttpResponseMessage response, HttpStatusCode expected)
    {
        // The status is checked before the body is parsed, so an unexpected HTML or empty answer
        // fails on its status and not with a JSON error.
        Assert.Equal(expected, response.StatusCode);
        var body = await Json.ReadAsync(response);
        Assert.Equal("error", body.Text("status"));
        Assert.False(string.IsNullOrEmpty(body.Text("code")));
        Assert.False(string.IsNullOrEmpty(body.Text("message")));
        return body;
    }

    public static async Task<JsonObject> SuccessAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType!.ToString());
        var body = await Json.ReadAsync(response);
        Assert.Equal("success", body.Text("status"));
        Assert.NotNull(body["code"]);
        Assert.NotNull(body["message"]);
        return body["data"]!.AsObject();
    }
}
