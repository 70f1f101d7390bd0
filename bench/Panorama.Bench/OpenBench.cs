/*
 * Measures how long the panorama page takes to show a large JPEG that is already on disk, against
 * reading, decoding and drawing that file without the page. Run brings the app to its home page,
 * opens the panorama once unmeasured, then alternates a timed opening, a return home and a timed
 * plain decode, so both figures come from one process under like conditions. The methods pump the
 * app themselves through RunFrame and poll its state between frames. WritePicture makes the input,
 * and the picture must be in the served catalogue before Run is called.
 */
using Bench.Common;
using System.Diagnostics;
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Panorama;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Hosts;
using Engine.Rendering;
using Engine.UI;
using Orv.Library.PageManage;
using SkiaSharp;

namespace Panorama.Bench;

/// <summary>
/// Opening an 8192x4096 JPEG panorama that is already on disk, in the window host, against decoding
/// and uploading the same file alone in the same run.
/// </summary>
internal static class OpenBench
{
    /// <summary>
    /// Ties three places together: the catalogue record's id, the page data in OpenPanorama, and
    /// the asset id "pic-bench-8k" that DecodeAndUploadAlone looks up.
    /// </summary>
    public const string PANO_ID = "bench-8k";
    public const int WIDTH = 8192, HEIGHT = 4096;

    /// <summary>Time the page itself waits: the opening wait, the marker wait and the 2-second fade.</summary>
    private static readonly double OwnWaits = PanoramaManager.OPENING_WAIT + PanoramaSphere.MARKER_DELAY + 1.0 / 0.5;

    /// <summary>
    /// TotalSeconds counts from the scene's load event to the faded-in sphere. AppSeconds is that
    /// less OwnWaits, while ToPictureSeconds has just the opening wait taken off.
    /// </summary>
    public sealed record Open(double TotalSeconds, double AppSeconds, double ToPictureSeconds, double LongestFrameMs, int Frames);

    /// <summary>
    /// Needs at least one round, because the medians index the sorted results at rounds / 2.
    /// </summary>
    public static int Run(int rounds)
    {
        using var host = new WindowHost(new WindowOptions { Title = "Panorama bench" });
        if (host.OpenWindow() != 0) throw new InvalidOperationException("no window (run under xvfb-run)");
        host.MakeCurrent();
        AppStart.Start(host, SceneList.LOADER); // past the preload screen's wait for a tap
        Frames(host, () => PageManager.CurrentPage?.name == PageName.Home && !PageManager.IsLoading, 60);
        // No frame-rate cap from here: each frame is its own work, with no wait for the display.
        // The app runs at its own 60 frames a second; a frame that takes longer shows as a longer frame.
        Console.WriteLine($"renderer's largest texture: {host.Renderer.MaxTextureSize}");

        // The first visit downloads the picture; the measured ones find it on disk.
        OpenPanorama(host);
        GoHome(host);

        var opens = new List<Open>();
        var alone = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // Each round starts and ends on the home page, so an opening never begins from a
            // panorama already shown.
            opens.Add(OpenPanorama(host));
            GoHome(host);
            alone.Add(DecodeAndUploadAlone(host));
        }
        host.CloseWindow();

        // Takes one whole opening, the middle one by AppSeconds, so the total and first-band
        // figures printed below belong to that same opening. With 5 rounds it is the third
        // smallest; with 4 it is the upper of the middle two.
        var o = opens.OrderBy(x => x.AppSeconds).ElementAt(rounds / 2);
        // Sorted on its own, so this time may come from another round than the opening above.
        double a = alone.Order().ElementAt(rounds / 2);
        Console.WriteLine($"{rounds} rounds, medians:");
        Console.WriteLine($"  page first frame to sphere faded in       {o.TotalSeconds * 1000,8:0} ms");
        Console.WriteLine($"  minus the page's own waits and fade       {o.AppSeconds * 1000,8:0} ms");
        Console.WriteLine($"  (of which to the first band on the sphere{o.ToPictureSeconds * 1000,8:0} ms)");
        Console.WriteLine($"  read + decode + upload alone              {a * 1000,8:0} ms");
        Console.WriteLine($"  ratio page / alone                        {o.AppSeconds / a,8:0.00}   (target at most 1.3)");
        Console.WriteLine($"  longest frame while loading, worst round  {opens.Max(x => x.LongestFrameMs),8:0.0} ms (target at most 33)");
        Console.WriteLine($"  longest frame while loading, median round {opens.Select(x => x.LongestFrameMs).Order().ElementAt(rounds / 2),8:0.0} ms");
        Figure.AtMost("Panorama.Bench", "8K panorama page less its own waits / read + decode + upload alone", o.AppSeconds / a, "ratio", 1.3);
        Figure.AtMost("Panorama.Bench", "8K panorama, longest frame while loading, worst round", opens.Max(x => x.LongestFrameMs), "ms", 33);
        Console.WriteLine($"  rounds (app ms / alone ms / longest ms): " + string.Join(", ", opens.Zip(alone, (x, y) => $"{x.AppSeconds * 1000:0}/{y * 1000:0}/{x.LongestFrameMs:0.0}")));
        return 0;
    }

    /// <summary>
    /// Tests the condition before the first frame, so nothing runs if it already holds. The time
    /// limit is checked between frames and cannot cut short a frame that hangs.
    /// </summary>
    private static void Frames(WindowHost host, Func<bool> until, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the app did not get there in time");
            host.RunFrame();
        }
    }

    private static Open OpenPanorama(WindowHost host)
    {
        var page = new Page(PageName.Panorama, null);
        page.SetData(PanoramaManager.PANO_ID_KEY, PANO_ID);
        double? shownAt = null;
        // Left stopped until the panorama scene reports loaded, which keeps the frames before that
        // out of the result.
        var clock = new Stopwatch();
        void OnLoaded(Scene scene) { if (scene.Name == "04-Panorama") clock.Start(); }
        host.Scenes.SceneLoaded += OnLoaded;
        void OnLog(string text, string stack, LogType type)
        {
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") != null && clock.IsRunning) Console.WriteLine($"    log at {clock.Elapsed.TotalMilliseconds:0} ms: {text}");
        }
        host.Log.MessageReceived += OnLog;
        PageManager.LoadPage(page, true);
        double longest = 0;
        int frames = 0;
        var frame = new Stopwatch();
        var limit = Stopwatch.StartNew();
        while (true)
        {
            // Read again on each pass, because the manager and its sphere may not exist during the
            // first frames.
            var sphere = PanoramaManager.Instance?.m_PanoramaSphere;
            // The running clock is part of the test so that a sphere seen before this opening's
            // scene has loaded cannot end the loop.
            if (clock.IsRunning && sphere && sphere.IsFadedIn) break;
            if (limit.Elapsed.TotalSeconds > 120) throw new TimeoutException("the panorama did not fade in");
            var pausedBefore = GC.GetTotalPauseDuration();
            frame.Restart();
            host.RunFrame();
            // Tested after the frame: if the scene loads during RunFrame, that frame counts with
            // its whole duration.
            if (clock.IsRunning)
            {
                frames++;
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") != null && frame.Elapsed.TotalMilliseconds > 16)
                    Console.WriteLine($"    frame {frames} at {clock.Elapsed.TotalMilliseconds:0} ms: {frame.Elapsed.TotalMilliseconds:0.0} ms, picture {(shownAt != null ? "set" : "not yet")}, gc2 {GC.CollectionCount(2)}, gc pause {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0.0} ms");
                // Catches the first frame after which the sphere has a main texture, so the moment
                // is known to within one frame.
                if (shownAt == null && sphere && sphere.GlobeMaterial?.GetTexture(Material.MainTextureProperty) != null) shownAt = clock.Elapsed.TotalSeconds;
            }
        }
        // The handlers capture this call's clock. Left attached, they would pile up by one pair
        // per opening.
        host.Scenes.SceneLoaded -= OnLoaded;
        host.Log.MessageReceived -= OnLog;
        double total = clock.Elapsed.TotalSeconds;
        // If no texture was seen before the fade ended, the total stands in for the picture time.
        // With a total of 6.0 s and own waits of 4.5 s, AppSeconds would be 1.5.
        return new Open(total, total - OwnWaits, (shownAt ?? total) - PanoramaManager.OPENING_WAIT, longest, frames);
    }

    private static void GoHome(WindowHost host)
    {
        PageManager.GoHome();
        Frames(host, () => PageManager.CurrentPage?.name == PageName.Home && !PageManager.IsLoading, 30);
        // Gives work left from the page change some frames to run in before the next measurement.
        for (int i = 0; i < 30; i++) host.RunFrame();
    }

    /// <summary>The plain way on the main thread: read the file, decode it, make the texture and draw it once (the upload).</summary>
    private static double DecodeAndUploadAlone(WindowHost host)
    {
        var info = DataManager.GetAssetInfoByID<Com.Tarnwell.Quillon.Serializable.PanoramaInfo>("pic-" + PANO_ID);
        var canvas = UiFactory.Canvas("Alone", 100);
        var rt = UiFactory.Rect("Picture", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        var raw = rt.SceneObject.AddComponent<RawImage>();
        // Runs a frame with the empty picture first, so setting up the canvas is not part of the
        // timed stretch.
        host.RunFrame();
        var clock = Stopwatch.StartNew();
        var bytes = File.ReadAllBytes(info.AssetPath);
        if (!Texture2D.TryDecode(bytes, out var texture, host)) throw new InvalidDataException("the bench picture does not decode");
        raw.Texture = texture;
        host.RunFrame();
        double seconds = clock.Elapsed.TotalSeconds;
        // The canvas goes before the texture it shows, and both go after the time is taken. A
        // decoded picture at 4 bytes a pixel is about 134 MB, too much to leave behind each round.
        EngineObject.DestroyImmediate(canvas.SceneObject);
        EngineObject.DestroyImmediate(texture);
        host.RunFrame();
        return seconds;
    }

    /// <summary>An 8192x4096 hall picture: a real sample hall scaled up, with fine grain so it compresses like a photograph.</summary>
    public static void WritePicture(string source, string path)
    {
        using var original = SKBitmap.Decode(source);
        using var bitmap = new SKBitmap(new SKImageInfo(WIDTH, HEIGHT, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var image = SKImage.FromBitmap(original);
            canvas.DrawImage(image, new SKRect(0, 0, WIDTH, HEIGHT), new SKSamplingOptions(SKFilterMode.Linear));
        }
        // A fixed seed gives the same grain on each run, which keeps the picture comparable
        // between runs.
        var noise = new Random(11);
        unsafe
        {
            byte* p = (byte*)bitmap.GetPixels();
            for (long i = 0; i < (long)WIDTH * HEIGHT * 4; i += 4)
            {
                // One value from -10 to 10 (the upper bound is exclusive) goes to all three colour
                // bytes, so the grain changes brightness rather than hue; alpha is left alone. The
                // clamp stops wrap-around: 250 + 10 becomes 255, where a bare byte cast would give
                // 4.
                int n = noise.Next(-10, 11);
                p[i] = (byte)Math.Clamp(p[i] + n, 0, 255);
                p[i + 1] = (byte)Math.Clamp(p[i + 1] + n, 0, 255);
                p[i + 2] = (byte)Math.Clamp(p[i + 2] + n, 0, 255);
            }
        }
        using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Jpeg, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
