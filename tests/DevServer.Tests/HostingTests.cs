/*
 * Starts the museum server inside the test process through ServerHandle and checks how it hosts
 * itself: which catalogue, address, port and secret it takes, what it lets go of on disposal, and
 * whether catalogue files are read at request time. Tests with content of their own build a
 * temporary folder, hand it over in DevServerOptions and delete it in a finally block. The server
 * is declared inside the try, so it is disposed before its folder goes. A separate class downloads
 * a large file and compares the bytes allocated with the file's size.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

public sealed class HostingTests
{
    [Fact]
    public void The_catalogue_is_copied_into_a_referencing_projects_output()
    {
        Assert.True(File.Exists(Path.Combine(Shipped.Folder, "home.json")));
        // GetFiles throws when the folder is missing, so a folder that was not copied fails here
        // just as an empty one does.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Shipped.Folder, "panoramas"), "*.json"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Shipped.Folder, "assets"), "*.json"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Shipped.Folder, "files")));
        // The server's defaults travel inside its assembly, never as a file that could clash with the app's.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
    }

    [Fact]
    public async Task Defaults_serve_the_copied_catalogue_with_the_shipped_secret_on_a_free_loopback_port()
    {
        await using var s = await ServerHandle.StartAsync();
        // The comparison is on text, so the expected path is normalised first; the server has to
        // report a full path to match it.
        Assert.Equal(Path.GetFullPath(Shipped.Folder), s.Server.CatalogueFolder);
        Assert.Equal("https", s.Server.BaseAddress.Scheme);
        Assert.Equal("127.0.0.1", s.Server.BaseAddress.Host);
        // Port 0 only asks the system for a free port, so the address must carry the number that
        // was actually bound.
        Assert.NotEqual(0, s.Server.BaseAddress.Port);
        Assert.Equal($"127.0.0.1:{s.Server.BaseAddress.Port}", s.Server.Host);
        Assert.Equal("/", s.Server.BaseAddress.AbsolutePath);
        await Assertions.SuccessAsync(await s.HomeAsync());
    }

    [Fact]
    public async Task Two_servers_run_side_by_side_on_different_ports()
    {
        await using var a = await ServerHandle.StartAsync();
        await using var b = await ServerHandle.StartAsync();
        Assert.NotEqual(a.Server.BaseAddress.Port, b.Server.BaseAddress.Port);
        // The fault is set on the first server alone. Were faults kept in static state, the second
        // server would answer 500 as well and the last assertion would fail.
        a.Server.Faults.Set("/th/wp-json/api/get_homev2", "status:500");
        await Assertions.ErrorAsync(await a.HomeAsync(), HttpStatusCode.InternalServerError);
        await Assertions.SuccessAsync(await b.HomeAsync());
    }

    [Fact]
    public async Task A_given_port_is_used_and_freed_on_dispose()
    {
        // Binding to port 0 makes the system pick a free port, which is read back from the
        // endpoint. The block closes the probe before the server starts, because a port still held
        // by the probe could not be bound again.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // Not declared with "await using": the test has to dispose the server midway, before it
        // tries the port again.
        var s = await ServerHandle.StartAsync(new DevServerOptions(Port: port));
        Assert.Equal(port, s.Server.BaseAddress.Port);
        await Assertions.SuccessAsync(await s.HomeAsync());
        await s.DisposeAsync();
        await s.Server.DisposeAsync(); // a second dispose is harmless

        // Start throws a SocketException while another listener holds the port, so reaching the
        // end of the test is the proof that the server released it.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
    }

    [Fact]
    public async Task A_given_secret_replaces_the_default()
    {
        // HomeAsync is not told about the new secret, so its request is refused; the explicit post
        // with the new one shows that the refusal came from the secret and not from the server
        // being broken.
        await using var s = await ServerHandle.StartAsync(new DevServerOptions(Secret: "another-secret"));
        await Assertions.ErrorAsync(await s.HomeAsync(), HttpStatusCode.Forbidden);
        await Assertions.SuccessAsync(await s.PostAsync("/th/wp-json/api/get_homev2", ("secret", "another-secret")));
    }

    [Fact]
    public void Printing_the_options_hides_the_secret()
    {
        string text = new DevServerOptions(Secret: "hush-hush", Port: 1234).ToString();
        Assert.DoesNotContain("hush-hush", text);
        // Guards against a ToString that hides the secret merely by printing none of the options.
        Assert.Contains("1234", text);
    }

    [Fact]
    public async Task A_catalogue_changed_while_running_is_served_as_changed()
    {
        string catalogue = TempFolder.Create("catalogue");
        try
        {
            // The folder starts with home.json alone. The assets folder appears only after the
            // server is running, so a server that listed its records at start-up could not find
            // a1.
            await File.WriteAllTextAsync(Path.Combine(catalogue, "home.json"), "{\"museums\":[]}");
            await using var s = await ServerHandle.StartAsync(new DevServerOptions(CatalogueFolder: catalogue));
            Assert.Empty((await Assertions.SuccessAsync(await s.HomeAsync()))["museums"]!.AsArray());

            Directory.CreateDirectory(Path.Combine(catalogue, "assets"));
            // The url is already absolute and must come back unchanged, whereas a relative one
            // such as files/first.jpg is completed with the server's own address.
            await File.WriteAllTextAsync(Path.Combine(catalogue, "assets", "a1.json"),
                "{\"id\":\"a1\",\"type\":4,\"file\":{\"extension\":\"mp4\",\"url\":\"https://cdn.example/v.mp4\",\"hash\":\"h\"}}");
            var asset = await Assertions.SuccessAsync(await s.ByIdAsync("get_asset", "a1"));
            Assert.Equal("https://cdn.example/v.mp4", asset["file"]!.Text("url"));

            // Unreadable JSON and then a missing home.json both give 500. Falling back to the
            // earlier good answer would hide a mistake from whoever is editing the catalogue.
            await File.WriteAllTextAsync(Path.Combine(catalogue, "home.json"), "{ broken");
            await Assertions.ErrorAsync(await s.HomeAsync(), HttpStatusCode.InternalServerError);
            File.Delete(Path.Combine(catalogue, "home.json"));
            await Assertions.ErrorAsync(await s.HomeAsync(), HttpStatusCode.InternalServerError);
        }
        finally
        {
            TempFolder.Delete(catalogue);
        }
    }

    [Fact]
    public async Task A_link_inside_the_catalogue_that_leads_outside_is_not_served()
    {
        // Creating symbolic links on Windows normally needs extra rights, so the test returns
        // there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        string catalogue = TempFolder.Create("catalogue");
        string outside = TempFolder.Create("outside");
        try
        {
            await File.WriteAllTextAsync(Path.Combine(outside, "secret.txt"), "outside-content");
            await File.WriteAllTextAsync(Path.Combine(outside, "x.json"), "{\"id\":\"x\"}");
            Directory.CreateDirectory(Path.Combine(catalogue, "files"));
            Directory.CreateDirectory(Path.Combine(catalogue, "assets"));
            // Both requested names, leak.txt and x, are well formed, so a check of the name alone
            // would let them through. Only looking at where the link ends can refuse them.
            File.CreateSymbolicLink(Path.Combine(catalogue, "files", "leak.txt"), Path.Combine(outside, "secret.txt"));
            File.CreateSymbolicLink(Path.Combine(catalogue, "assets", "x.json"), Path.Combine(outside, "x.json"));
            await using var s = await ServerHandle.StartAsync(new DevServerOptions(CatalogueFolder: catalogue));
            // Both routes answer 404, the same as for something that does not exist.
            Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("files/leak.txt")).StatusCode);
            await Assertions.ErrorAsync(await s.ByIdAsync("get_asset", "x"), HttpStatusCode.NotFound);
        }
        finally
        {
            TempFolder.Delete(catalogue);
            TempFolder.Delete(outside);
        }
    }
}

/// <summary>Alone, so the process-wide allocation count is this test's own.</summary>
[CollectionDefinition(nameof(LargeDownloadTests), DisableParallelization = true)]
public sealed class LargeDownloadCollection { }

/// <summary>
/// The name ties this class to the collection definition by text, so both must use the same nameof;
/// otherwise the class would lose the setting that keeps it from running in parallel.
/// </summary>
[Collection(nameof(LargeDownloadTests))]
public sealed class LargeDownloadTests
{
    [Fact]
    public async Task Another_catalogue_folder_is_served_and_a_256_MiB_file_streams_with_its_length()
    {
        string catalogue = TempFolder.Create("catalogue");
        try
        {
            Directory.CreateDirectory(Path.Combine(catalogue, "files"));
            File.Copy(Path.Combine(Shipped.Folder, "home.json"), Path.Combine(catalogue, "home.json"));
            const long size = 256L * 1024 * 1024;
            string big = Path.Combine(catalogue, "files", "big.bin");
            await using (var f = new FileStream(big, FileMode.CreateNew))
            {
                // SetLength gives the file its 268,435,456 bytes without writing them; only the
                // last four are written, at offset 268,435,452. A download that loses its tail
                // then differs in both length and hash.
                f.SetLength(size);
                f.Position = size - 4;
                f.Write([1, 2, 3, 4]);
            }
            await using var s = await ServerHandle.StartAsync(new DevServerOptions(CatalogueFolder: catalogue));
            Assert.Equal(catalogue, s.Server.CatalogueFolder);

            // Read after start-up, so the server's own start is not counted. The counter adds up
            // every allocation and does not fall when memory is collected, so many short-lived
            // buffers count as much as one large one.
            long allocatedBefore = GC.GetTotalAllocatedBytes();
            // Without ResponseHeadersRead the client would buffer the whole body before returning,
            // and the allocation limit would fail because of the test itself.
            using var response = await s.Client.GetAsync("files/big.bin", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(size, response.Content.Headers.ContentLength);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using var body = await response.Content.ReadAsStreamAsync();
            // One buffer of 1 MiB is reused for each read, and the hash is built piece by piece,
            // so the reading side adds little to the count.
            byte[] buffer = new byte[1 << 20];
            long total = 0;
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                total += n;
            }
            // Taken before the file is hashed again from disk, so that work stays out of the
            // figure. The limit of 64 MiB is a quarter of the file: a single full copy on either
            // side would exceed it.
            long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;

            Assert.Equal(size, total);
            await using (var f = File.OpenRead(big))
                Assert.Equal(await SHA256.HashDataAsync(f), hash.GetHashAndReset());
            // Server and client share this process: neither side may hold the file in memory.
            Assert.True(allocated < 64L * 1024 * 1024, $"{allocated / (1024 * 1024)} MiB allocated");
        }
        finally
        {
            TempFolder.Delete(catalogue);
        }
    }
}
