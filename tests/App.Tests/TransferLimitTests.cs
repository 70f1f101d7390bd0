/*
 * Drives the request and download code against raw local peers that send too much, stall or never
 * answer. The constructor lowers the static TransferLimits before each test, since xUnit builds a
 * new instance per test case, and the "App" collection keeps other classes that touch the same
 * statics from running in parallel. Serve turns a fault name into a peer script, which the two
 * theories run through ServiceConnector and DownloadManager. Where a good request follows the bad
 * one, the first callback restores the limits, so the callback order matters.
 */
using System.IO.Compression;
using System.Text;
using Engine.Net;
using Orv.Library;
using Orv.Scripts.Network;
using Xunit;

namespace App.Tests;

/// <summary>Peers that answer too much, too slowly or never: every request ends as a failure, the next one goes out.</summary>
[Collection("App")]
public sealed class TransferLimitTests : NetTestBase, IClassFixture<DevServerFixture>
{
    /// <summary>
    /// 262,144 bytes. The bomb unpacks to 67,108,864, which is 256 times this, while the
    /// 200,000-byte body of the streaming test fits below it.
    /// </summary>
    private const int Cap = 256 * 1024;
    private readonly string folder;

    public TransferLimitTests(DevServerFixture server) : base(server)
    {
        folder = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "limits-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        TransferLimits.FormAnswerBytes = Cap;
        TransferLimits.DownloadBytes = Cap;
        // Longer than the 100 ms gaps in the trickle, so the single bytes keep that transfer alive
        // and the silence after them is what runs into this limit.
        TransferLimits.BodyIdleTimeout = TimeSpan.FromMilliseconds(400);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be removed is left behind and does not fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends the text as it stands, so the caller supplies the blank line that ends the headers.
    /// </summary>
    private static Task Write(Stream stream, string head, CancellationToken stop) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop).AsTask();

    /// <summary>64 MiB of zeros in about 64 KiB of gzip.</summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        var packed = new MemoryStream();
        // Disposed before ToArray runs, because closing the gzip stream writes its last block and
        // trailer; without that the packed body would be cut short.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (int i = 0; i < 64; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    public static TheoryData<string> Faults => new() { "gzip bomb", "endless chunks", "announced too long", "trickle then silence" };

    /// <summary>
    /// Builds the peer's script for one fault. The names must match those in Faults: an unknown one
    /// fits no case, and the handler would return without sending anything.
    /// </summary>
    private static Func<int, RawHttpServer.Request, Stream, CancellationToken, Task> Serve(string fault) => async (_, _, stream, stop) =>
    {
        switch (fault)
        {
            case "gzip bomb":
                var bomb = Bomb.Value;
                // Content-Length gives the packed size, which is below the cap, so neither the
                // header nor the bytes on the wire show the excess; it appears only while
                // unpacking.
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\n\r\n", stop);
                await stream.WriteAsync(bomb, stop);
                break;
            case "endless chunks":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n\r\n", stop);
                // The chunk size is hexadecimal: 10000 is 65,536 bytes. Four chunks reach the cap
                // exactly and the fifth passes it. No zero-length chunk is sent, so the body has
                // no end of its own.
                var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
                while (!stop.IsCancellationRequested) await stream.WriteAsync(chunk, stop);
                break;
            case "announced too long":
                // No body byte follows these headers, so the announced length is the only sign of
                // size the client gets.
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 900000000\r\n\r\n", stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "trickle then silence":
                // 1,000 bytes are announced and three arrive, far below the cap, so this case can
                // fail only on time.
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 1000\r\n\r\n", stop);
                for (int i = 0; i < 3; i++)
                {
                    await stream.WriteAsync(new byte[] { 1 }, stop);
                    await Task.Delay(100, stop);
                }
                await Task.Delay(Timeout.Infinite, stop);
                break;
        }
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_form_answer_over_a_limit_fails_with_a_log_line_and_the_next_request_goes_out(string fault)
    {
        using var peer = new RawHttpServer(Serve(fault));
        var answers = new List<(string, bool)>();
        // The request behind it goes out with the shipped limits, so a slow machine does not fail it.
        ServiceConnector.PostRequest(peer.Url("content"), new WebForm(), (isError, body) => { answers.Add(("peer", isError)); TransferLimits.ResetForTests(); });
        // Taken before the second request is posted and before a frame runs, so it is the peer's
        // request whose byte count is checked below.
        var request = ServiceConnector.mWorkingWebRequest;
        var form = new WebForm();
        form.AddField("secret", DevServerFixture.Secret);
        ServiceConnector.PostRequest($"https://{Server.Server.Host}/th/wp-json/api/get_homev2", form, (isError, body) => answers.Add(("home", isError)));

        Host.StepUntilWithin(() => answers.Count == 2, fault, 30);
        // The list compares order too: the failed request answers first, then the one queued
        // behind it succeeds.
        Assert.Equal(new[] { ("peer", true), ("home", false) }, answers);
        Assert.True(request.DownloadedBytes <= Cap, $"{request.DownloadedBytes} bytes held");
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Request stopped: ") && l.text.Contains(peer.Url("content")));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_download_over_a_limit_fails_keeps_the_old_file_and_leaves_no_temporary_file(string fault)
    {
        using var peer = new RawHttpServer(Serve(fault));
        var path = Path.Combine(folder, "Asset.bin");
        File.WriteAllBytes(path, [4, 5, 6]);
        var results = new List<bool>();
        // The completion handler is added after Download returns, so the test relies on completion
        // being raised in a later frame.
        var item = DownloadManager.Download(peer.Url("file"), path);
        item.OnCompleted += results.Add;
        Host.StepUntilWithin(() => results.Count > 0, fault, 30);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(path));
        Assert.True(item.DownloadedBytes <= Cap, $"{item.DownloadedBytes} bytes held");
        // GetFiles also lists names that begin with a dot, so a leftover partial file would show
        // up here.
        Assert.Equal(new[] { "Asset.bin" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: "));
    }

    [Fact]
    public void A_download_streams_into_a_hidden_file_beside_the_target_not_into_memory()
    {
        TransferLimits.BodyIdleTimeout = TimeSpan.FromSeconds(20); // the test holds the second half back
        var release = new TaskCompletionSource();
        var body = new byte[200_000];
        // The fixed seed gives the same bytes on each run, and random content makes lost or
        // swapped halves visible in the final comparison.
        new Random(7).NextBytes(body);
        using var peer = new RawHttpServer(async (_, _, stream, stop) =>
        {
            await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n", stop);
            await stream.WriteAsync(body.AsMemory(0, 100_000), stop);
            await stream.FlushAsync(stop);
            // Holds back bytes 100,000 to 199,999 until the test has looked at the partial file;
            // the token ends the wait if the server stops first.
            await release.Task.WaitAsync(stop);
            await stream.WriteAsync(body.AsMemory(100_000), stop);
        });
        var path = Path.Combine(folder, "Asset.bin");
        var request = UrlRequest.Get(peer.Url("file"));
        var item = new DownloadItem(path, request);
        var results = new List<bool>();
        item.OnCompleted += results.Add;
        item.StartDownloading();

        Host.StepUntilWithin(() => item.DownloadedBytes >= 100_000, "the first half");
        // The target does not exist yet, so the partial file is the only entry.
        var partial = Assert.Single(Directory.GetFiles(folder));
        Assert.StartsWith(".Asset.bin.", Path.GetFileName(partial));
        Assert.EndsWith(".part", partial);
        Assert.Equal(partial, request.BodyFile);
        release.SetResult();
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        Assert.Null(request.Data);
        Assert.Equal(body, File.ReadAllBytes(path));
        // One file is left, and the line above has read it under the target name, so the partial
        // one is gone.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_peer_that_never_answers_holds_the_gate_only_for_the_request_time_limit()
    {
        TransferLimits.RequestTimeLimit = TimeSpan.FromMilliseconds(500);
        // Sends not even a status line, so no body ever starts and the limit on the whole request
        // has to end it.
        using var hung = new RawHttpServer((_, _, _, stop) => Task.Delay(Timeout.Infinite, stop));
        var answers = new List<(string, bool)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ServiceConnector.PostRequest(hung.Url("ar-platform-backend/content"), new WebForm(), (isError, _) => { answers.Add(("hung", isError)); TransferLimits.ResetForTests(); });
        var form = new WebForm();
        form.AddField("secret", DevServerFixture.Secret);
        ServiceConnector.PostRequest($"https://{Server.Server.Host}/th/wp-json/api/get_homev2", form, (isError, _) => answers.Add(("home", isError)));

        Host.StepUntilWithin(() => answers.Count == 2, "both answers", 30);
        Assert.Equal(new[] { ("hung", true), ("home", false) }, answers);
        // Far from the client's own 100 s, even on a busy machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 20);
        // The 500 ms set above appears in the log as seconds, 0.5.
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Request stopped: no complete answer within the time limit of 0.5 s"));
        Assert.Contains(Host.Logs, l => l.text == "=> Response code is not okay!");
    }
}
