/*
 * Prepares a temporary catalogue with generated files, serves it from an embedded server, and
 * times downloads from it in two separate measurements. The large file goes alternately through
 * DownloadManager, in a headless host stepped by hand, and through a curl process, and the medians
 * are compared. The thumbnails are then all queued at once in a window host while each frame is
 * timed. The files must exist and the certificate must be pinned before the first download, and
 * the temporary folder is deleted at the end even when a step throws.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Engine.Hosts;
using Engine.Net;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Quillon.DevServer;
using SkiaSharp;
using Bench.Common;

// Transfers through the app's download queue against the development server on loopback:
// 1) one 256 MiB file, against curl fetching the same address in the same run;
// 2) 200 thumbnails at once with the JPEG option, in the window host: total time and longest frame.
const string BenchName = "Transfer.Bench";
var work = Directory.CreateTempSubdirectory("transfer-bench-").FullName;
try
{
    var catalogue = Path.Combine(work, "catalogue");
    // Works on a copy, so the generated files never land in the catalogue beside the program.
    CopyFolder(Path.Combine(AppContext.BaseDirectory, "catalogue"), catalogue);
    var files = Path.Combine(catalogue, "files");
    MakeBigFile(Path.Combine(files, "big.bin"), 256L << 20);
    MakeThumbnails(Path.Combine(files, "thumbs"), 200);

    // Declared inside the try, so the server is disposed before the finally block deletes the
    // folders it uses.
    await using var server = await EmbeddedDevServer.StartAsync(new DevServerOptions(CatalogueFolder: catalogue, DataFolder: Path.Combine(work, "server")));
    HttpClients.PinCertificate(server.CertificateSha256);
    var pem = Path.Combine(work, "server.pem");
    // The app's client is given the certificate's fingerprint, while curl needs a PEM file for
    // --cacert. The export holds the certificate only, without its private key.
    using (var cert = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(server.DataFolder, "devserver.pfx"), null))
        File.WriteAllText(pem, cert.ExportCertificatePem());
    var bigUrl = new Uri(server.BaseAddress, "files/big.bin").ToString();

    Console.WriteLine("256 MiB download, 3 runs each, alternating (median):");
    var app = new List<double>();
    var curl = new List<double>();
    // Runs alternate (every other one curl first) so drift in the machine's speed falls on both alike.
    for (int run = 0; run < 3; run++)
    {
        // The order comes out as app, curl, then curl, app, then app, curl.
        if (run % 2 == 0) app.Add(DownloadBigInHeadlessHost(bigUrl, Path.Combine(work, "big-app.bin")));
        curl.Add(Curl(bigUrl, pem, Path.Combine(work, "big-curl.bin")));
        if (run % 2 == 1) app.Add(DownloadBigInHeadlessHost(bigUrl, Path.Combine(work, "big-app.bin")));
    }
    // After sorting three runs, index 1 is the median; another number of runs needs another index
    // below.
    app.Sort();
    curl.Sort();
    double mib = 256;
    Console.WriteLine($"{"",-40}{"seconds",10}{"MiB/s",10}");
    Console.WriteLine($"{"DownloadManager",-40}{app[1],10:0.000}{mib / app[1],10:0}");
    Console.WriteLine($"{"curl",-40}{curl[1],10:0.000}{mib / curl[1],10:0}");
    Console.WriteLine($"{"throughput ratio (app / curl)",-40}{curl[1] / app[1],10:0.00}");
    // Both fetch the same number of bytes, so the throughput ratio is the inverse ratio of the
    // times: curl at 0.8 s and the app at 1.0 s give 0.80, just on the limit.
    Figure.AtLeast(BenchName, "256 MiB download, throughput app / curl", curl[1] / app[1], "ratio", 0.8);

    Console.WriteLine();
    // These names must match the ones MakeThumbnails writes, t000.png to t199.png.
    var thumbs = Enumerable.Range(0, 200).Select(i => new Uri(server.BaseAddress, $"files/thumbs/t{i:000}.png").ToString()).ToList();
    var (total, longest, frames) = ThumbnailsInWindowHost(thumbs, Path.Combine(work, "saved"));
    Console.WriteLine($"200 thumbnails with the JPEG option (window host): {total:0.000} s in {frames} frames, longest frame {longest:0.0} ms");
    Figure.Info(BenchName, "200 thumbnails with the JPEG option, total", total, "s");
    Figure.AtMost(BenchName, "200 thumbnails with the JPEG option, longest frame", longest, "ms", 33);
}
finally
{
    Directory.Delete(work, true);
}

static double DownloadBigInHeadlessHost(string url, string target)
{
    using var host = new HeadlessHost();
    host.MakeCurrent();
    // Three states: null while the transfer runs, then the success flag from the handler, which
    // ends the loop.
    bool? ok = null;
    var clock = Stopwatch.StartNew();
    var item = DownloadManager.Download(url, target);
    item.OnCompleted += success => ok = success;
    var frame = Stopwatch.StartNew();
    while (ok == null)
    {
        // About a thousand frames a second: a frame loop that leaves the cores to the transfer.
        Thread.Sleep(1);
        // Passes the real time since the last step, sleep included, so the host's time keeps pace
        // with the clock.
        host.Step((float)frame.Elapsed.TotalSeconds);
        frame.Restart();
    }
    double seconds = clock.Elapsed.TotalSeconds;
    // The length is checked besides the flag, so a truncated file cannot count as a fast download.
    if (ok != true || new FileInfo(target).Length != 256L << 20) throw new InvalidOperationException("the download failed");
    File.Delete(target);
    return seconds;
}

static double Curl(string url, string pem, string target)
{
    // The time includes starting the process. -s drops the progress meter while -S keeps error
    // messages, which end up in the exception below.
    var start = new ProcessStartInfo("curl", ["-s", "-S", "--cacert", pem, "-o", target, url]) { RedirectStandardError = true };
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(start)!;
    p.WaitForExit();
    double seconds = clock.Elapsed.TotalSeconds;
    if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
    File.Delete(target);
    return seconds;
}

static (double total, double longestMs, int frames) ThumbnailsInWindowHost(List<string> urls, string folder)
{
    Directory.CreateDirectory(folder);
    using var host = new WindowHost(new WindowOptions { Title = "Transfer bench" });
    if (host.OpenWindow() != 0) throw new InvalidOperationException("no window (run under xvfb-run)");
    // No frame-rate cap: each measured frame is the frame's own work, with no wait for the display.
    host.Clock.TargetFrameRate = -1;
    for (int i = 0; i < 30; i++) host.RunFrame(); // warm up
    int done = 0;
    // Started before the queueing loop, so the total includes the cost of making 200 download
    // requests, which the longest frame leaves out.
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < urls.Count; i++)
    {
        var item = DownloadManager.Download(urls[i], Path.Combine(folder, $"t{i:000}.jpg"));
        item.SaveAsJPG = true;
        // Counts every completion, failed ones too, so the loop still ends after a failure; the
        // file count at the end then reports it.
        item.OnCompleted += _ => done++;
    }
    double longest = 0;
    int frames = 0;
    var frame = Stopwatch.StartNew();
    while (done < urls.Count)
    {
        // Restarted for each frame, so the maximum is one frame's time and not a running sum.
        frame.Restart();
        host.RunFrame();
        frames++;
        longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
    }
    double total = clock.Elapsed.TotalSeconds;
    host.CloseWindow();
    // Counts all JPEGs in the folder, so it must hold none before the run.
    if (Directory.GetFiles(folder, "*.jpg").Length != urls.Count) throw new InvalidOperationException("thumbnails missing");
    return (total, longest, frames);
}

static void MakeBigFile(string path, long size)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var block = new byte[1 << 20];
    // One random MiB, repeated until the size is reached. The fixed seed gives the same file on
    // each run, and a size that is no multiple of 1 MiB is rounded up to the next block.
    new Random(7).NextBytes(block);
    using var f = File.Create(path);
    for (long written = 0; written < size; written += block.Length) f.Write(block);
}

static void MakeThumbnails(string folder, int count)
{
    Directory.CreateDirectory(folder);
    for (int i = 0; i < count; i++)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(512, 512, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // 1.8 degrees of hue per picture spreads 200 of them once around the colour circle,
            // the last at 358.2. With radii of 120 to 219 the circle stays inside the 512-pixel
            // square and leaves transparent corners.
            using var paint = new SKPaint { Color = SKColor.FromHsl(i * 1.8f % 360, 60, 50), IsAntialias = true };
            canvas.DrawCircle(256, 256, 120 + i % 100, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, $"t{i:000}.png"), data.ToArray());
    }
}

static void CopyFolder(string from, string to)
{
    // Folders come first because File.Copy does not create them. It does not overwrite either, so
    // a file already present in the target makes the copy throw.
    foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        Directory.CreateDirectory(dir.Replace(from, to));
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        File.Copy(file, file.Replace(from, to));
}
