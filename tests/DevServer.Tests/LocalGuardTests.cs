/*
 * Sends requests with chosen Host and Origin headers to the control endpoints of both the museum
 * server and the tracker server, and checks that a refused caller changes nothing. The rows in
 * Callers pass through Request, which fills in the port of whichever server is being asked. The
 * other tests cover an upload above the size limit, linked folders in the catalogue, and the file
 * mode of the private key. Each test starts its own server or works in its own temporary folder,
 * so no state passes between them.
 */
using System.Net;
using System.Net.Http.Headers;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

/// <summary>What keeps the control endpoints, the catalogue files and the certificate to their owner.</summary>
public sealed class LocalGuardTests
{
    /// <summary>
    /// PORT is replaced once the server runs: on port 5000, "[::1]:PORT" becomes "[::1]:5000". The
    /// accepted origins show that a page on loopback may use another port or scheme. A C# null
    /// sends no Origin header, while the text "null" is what browsers send for a page without a
    /// usable origin, and it counts as foreign.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Callers => new()
    {
        // Host (PORT is the server's), Origin (none when null), answer
        { "127.0.0.1:PORT", null, HttpStatusCode.OK },
        { "localhost:PORT", "http://localhost:3000", HttpStatusCode.OK },
        { "[::1]:PORT", "https://127.0.0.1:5443", HttpStatusCode.OK },
        { "rebound.example:PORT", null, HttpStatusCode.Forbidden },
        { "127.0.0.1:PORT", "https://pages.example", HttpStatusCode.Forbidden },
        { "127.0.0.1:PORT", "null", HttpStatusCode.Forbidden },
        { "10.1.2.3:PORT", null, HttpStatusCode.Forbidden },
    };

    /// <summary>
    /// The url decides where the connection goes; host changes only the header. That is how a
    /// request can reach the loopback address while claiming to be for rebound.example.
    /// </summary>
    static HttpRequestMessage Request(HttpMethod method, Uri url, string host, string origin, int port)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Host = host.Replace("PORT", port.ToString());
        // Added without validation so that the value goes out exactly as the row has it.
        if (origin != null)
            request.Headers.TryAddWithoutValidation("Origin", origin);
        return request;
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task Control_endpoints_answer_only_a_loopback_Host_without_a_foreign_Origin(string host, string origin, HttpStatusCode expected)
    {
        // Started anew for each row, because an accepted DELETE removes tracker 1 and the next row
        // needs it back.
        await using var s = await TrackerServer.StartAsync();
        var faults = new Uri(s.Server.BaseAddress, "_dev/faults");
        var museum = await s.Handle.Client.SendAsync(Request(HttpMethod.Get, faults, host, origin, s.Server.BaseAddress.Port));
        Assert.Equal(expected, museum.StatusCode);

        var trackers = new Uri(s.Server.TrackerBaseAddress, "/_dev/trackers/1");
        var deleted = await s.Http.SendAsync(Request(HttpMethod.Delete, trackers, host, origin, s.Server.TrackerBaseAddress.Port));
        Assert.Equal(expected, deleted.StatusCode);
        // The status alone would not show whether the deletion ran before the refusal. The tracker
        // must still exist for each answer other than 200, and be gone after 200.
        Assert.Equal(expected != HttpStatusCode.OK, s.Trackers.Find("1") != null);
    }

    [Fact]
    public async Task An_upload_over_the_limit_is_refused_with_413_and_changes_nothing()
    {
        // The limit is 65,536 bytes and the content part alone has 204,800, so the form is too
        // large whatever the other parts add.
        await using var s = await TrackerServer.StartAsync(new DevServerOptions(MaxUploadBytes: 64 * 1024));
        var form = new MultipartFormDataContent();
        // The id is sent ahead of the large part, so the server may have read it by the time the
        // limit is met; even so, no tracker 9 may be left behind.
        form.Add(new StringContent("9"), "id");
        var big = new ByteArrayContent(new byte[200 * 1024]);
        big.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(big, "content", "clip.mp4");
        var image = new ByteArrayContent(File.ReadAllBytes(Path.Combine(SampleTrackers.Folder, "images", "2.jpg")));
        form.Add(image, "image", "poster.jpg");

        var answer = await s.Http.PostAsync("/_dev/trackers", form);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Null(s.Trackers.Find("9"));

        // A small form must get past the size check. Whether the endpoint then accepts its content
        // is not tested, hence the NotEqual.
        var small = new MultipartFormDataContent { { new StringContent("ok"), "file" } };
        Assert.NotEqual(HttpStatusCode.RequestEntityTooLarge, (await s.Http.PostAsync("/_dev/trackers/screen", small)).StatusCode);
    }

    [Fact]
    public async Task A_linked_folder_inside_files_is_followed_only_while_it_stays_inside()
    {
        if (OperatingSystem.IsWindows())
            return;
        string catalogue = TempFolder.Create("catalogue");
        string outside = TempFolder.Create("outside");
        try
        {
            File.Copy(Path.Combine(Shipped.Folder, "home.json"), Path.Combine(catalogue, "home.json"));
            Directory.CreateDirectory(Path.Combine(catalogue, "files", "real"));
            await File.WriteAllTextAsync(Path.Combine(catalogue, "files", "real", "inside.txt"), "inside-content");
            await File.WriteAllTextAsync(Path.Combine(outside, "secret.txt"), "outside-content");
            // Two links that look alike from the request: "away" ends in the outside folder, while
            // "alias" has a relative target, resolved from the folder holding the link, and ends
            // in files/real. Refusing all links would break the second, following all links the
            // first.
            Directory.CreateSymbolicLink(Path.Combine(catalogue, "files", "away"), outside);
            Directory.CreateSymbolicLink(Path.Combine(catalogue, "files", "alias"), "real");
            await using var s = await ServerHandle.StartAsync(new DevServerOptions(CatalogueFolder: catalogue));

            Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("files/away/secret.txt")).StatusCode);
            var alias = await s.Client.GetAsync("files/alias/inside.txt");
            Assert.Equal(HttpStatusCode.OK, alias.StatusCode);
            Assert.Equal("inside-content", await alias.Content.ReadAsStringAsync());
        }
        finally
        {
            TempFolder.Delete(catalogue);
            TempFolder.Delete(outside);
        }
    }

    [Fact]
    public void The_private_key_file_is_never_readable_by_others()
    {
        if (OperatingSystem.IsWindows())
            return;
        string folder = TempFolder.Create("cert");
        try
        {
            // Created with the owner's bits alone: there is no moment with wider ones to catch.
            string path = Path.Combine(folder, "key.tmp");
            // The expected mode is octal 600: read and write for the owner, nothing for group or
            // others.
            DevCertificate.WritePrivate(path, [1, 2, 3]);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Throws<IOException>(() => DevCertificate.WritePrivate(path, [4])); // never writes into a file it did not make
            // The refused write must also have left the content alone; opening the file with
            // truncation before failing would have emptied it.
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

            // The same mode is required of the certificate file that LoadOrCreate leaves in the
            // folder, so the rule holds for the real path and not just for the helper.
            DevCertificate.LoadOrCreate(folder, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DevCertificate.PfxFile)));
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}
