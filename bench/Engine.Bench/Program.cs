/*
 * Compares the cost of the engine's frames with plain Raylib drawing, prints a table and reports
 * figures with their limits. Options pick the parts to run. The window part builds a widget
 * screen, turns its laid-out widgets into a flat list of quads, then alternates engine and bare
 * rounds in one window, with one stopwatch shared by both loops. The headless part steps a small
 * scene without a window and derives frames per second. Results gather as rows of finished strings
 * printed at the end, and a window that fails to open sets exit code 1 without stopping the
 * headless part.
 */
using Bench.Common;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Bench;
using Engine.Hosts;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

// Whole-frame figures, timed with Stopwatch and the process CPU clock after warm-up:
//  a) the window host drawing 500 widgets vs a plain Raylib loop drawing the same quads, same window;
//  b) headless stepping of an idle small scene.
var options = Options.Parse(args);
var results = new List<(string what, string engine, string bare, string ratio)>();
int exit = 0;

if (options.Window)
{
    var window = WindowBench.Run(options);
    if (window == null) exit = 1;
    else
    {
        results.Add(("window frame, CPU ms (process, incl. GL driver threads)", Ms(window.EngineCpu), Ms(window.BareCpu), Ratio(window.EngineCpu, window.BareCpu)));
        results.Add(("window frame, wall ms", Ms(window.EngineWall), Ms(window.BareWall), Ratio(window.EngineWall, window.BareWall)));
        results.Add(("window frame, main-thread CPU ms before the swap", Ms(window.EngineSubmit), Ms(window.BareSubmit), Ratio(window.EngineSubmit, window.BareSubmit)));
        results.Add(($"quads per frame ({window.Widgets} widgets)", window.EngineQuads.ToString(), window.BareQuads.ToString(), ""));
        // The limit applies to the unrounded quotient of per-frame averages: 2.6 ms against 2.0 ms
        // sits exactly at 1.3.
        Figure.AtMost("Engine.Bench", $"window frame ({window.Widgets} widgets), engine / bare Raylib-cs, process CPU", window.EngineCpu / window.BareCpu, "ratio", 1.3);
        Figure.AtMost("Engine.Bench", $"window frame ({window.Widgets} widgets), engine / bare Raylib-cs, main-thread CPU", window.EngineSubmit / window.BareSubmit, "ratio", 1.3);
    }
}

if (options.Headless)
{
    var (fps, quads) = HeadlessBench.Run(options.HeadlessFrames);
    results.Add(($"headless idle scene ({quads} quads), frames/s over {options.HeadlessFrames:N0} frames", fps.ToString("N0", CultureInfo.InvariantCulture), "", ""));
    Figure.AtLeast("Engine.Bench", "headless idle scene, frames per second", fps, "frames/s", 10_000);
}

Console.WriteLine();
Console.WriteLine($"{"",-62} {"engine",10} {"bare",10} {"ratio",7}");
foreach (var (what, engine, bare, ratio) in results)
    Console.WriteLine($"{what,-62} {engine,10} {bare,10} {ratio,7}");
return exit;

static string Ms(double seconds) => (seconds * 1000).ToString("0.000", CultureInfo.InvariantCulture);
static string Ratio(double a, double b) => b <= 0 ? "" : (a / b).ToString("0.00", CultureInfo.InvariantCulture);

internal sealed class Options
{
    public bool Window = true, Headless = true;
    public int Frames = 1000, Rounds = 5, Warmup = 300, HeadlessFrames = 200_000;
    /// <summary>
    /// Totals for the whole screen, split evenly over its panels; Parse has no switch for them.
    /// </summary>
    public int Images = 300, Labels = 200;
    public string ShotsDir;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop then carries on with the next option. When the
            // value is missing, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--only":
                    var which = Next();
                    // Both flags are assigned, so a later --only replaces an earlier one.
                    o.Window = which == "window";
                    o.Headless = which == "headless";
                    break;
                case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": o.Rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": o.Warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--shots": o.ShotsDir = Next(); break;
                case "--headless-frames": o.HeadlessFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("options: --only window|headless, --shots DIR (engine and bare frames as PNG), --frames N (per round), --rounds N, --warmup N, --headless-frames N");
                    // Exit ends the process with code 2; the break is there because C# lets no
                    // case fall through.
                    Environment.Exit(2);
                    break;
            }
        }
        return o;
    }
}

/// <summary>
/// Times are seconds per frame averaged over the measured rounds; the Submit pair covers
/// main-thread work up to the buffer swap.
/// </summary>
internal sealed class WindowResult
{
    public double EngineCpu, BareCpu, EngineWall, BareWall, EngineSubmit, BareSubmit;
    public int EngineQuads, BareQuads, Widgets;
}

internal static class WindowBench
{
    /// <summary>
    /// The same colour as the 246, 243, 236 written out in RunBare and SaveShots (F6, F3, EC in
    /// hex); change them together or the two sides clear differently.
    /// </summary>
    private static readonly Engine.Color Background = Engine.Color.FromHex("#F6F3EC");

    /// <summary>
    /// Holds all that DrawTexturePro needs, worked out beforehand, so the bare loop spends nothing
    /// on layout or text.
    /// </summary>
    private struct BareQuad
    {
        public RlTexture Texture;
        public Rectangle Source, Dest;
        public RlColor Tint;
    }

    public static WindowResult Run(Options options)
    {
        using var host = new WindowHost(new WindowOptions { Title = "Engine.Bench", Resizable = false });
        if (host.OpenWindow() != 0) return null;
        host.MakeCurrent();
        host.Clock.TargetFrameRate = -1;

        var camera = new SceneObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().BackgroundColor = Background;
        // 5 outer x 2 inner panels, each with 30 images and 20 labels.
        int panels = 10;
        // Five outer by two inner panels must match the divisor 10. Integer division drops the
        // remainder: 300 images give 30 a panel, and so would 305.
        var screen = WidgetScreen.Build(5, 2, options.Images / panels, options.Labels / panels);

        // The bare quads are read from the widgets' world corners, so some frames run first to lay
        // the screen out.
        for (int i = 0; i < 3; i++) host.RunFrame();
        var bare = BuildBareQuads(screen, host.Screen.Height);

        double engineCpu = 0, bareCpu = 0, engineWall = 0, bareWall = 0, engineSubmit = 0, bareSubmit = 0;
        // Shared by both loops: started at the top of each frame and stopped before the swap, it
        // adds up over a round because it is reset just once per round.
        var submit = new Stopwatch();
        // Ends the timed part of an engine frame that RunEngine began, so whatever the host does
        // after AfterRender stays out of the submit time.
        host.AfterRender += () =>
        {
            // Hand the batch to GL here too, as the bare loop does before its clock stops.
            Rlgl.DrawRenderBatchActive();
            submit.Stop();
        };

        void RunEngine(int frames, bool measure)
        {
            var (cpu0, wall0) = (Environment.CpuUsage.TotalTime, Stopwatch.GetTimestamp());
            submit.Reset();
            for (int f = 0; f < frames; f++)
            {
                submit.Start();
                host.RunFrame();
            }
            // Warm-up runs take the same path and drop their numbers here; measured rounds add to
            // totals that are divided after the last round.
            if (!measure) return;
            engineCpu += (Environment.CpuUsage.TotalTime - cpu0).TotalSeconds;
            engineWall += Stopwatch.GetElapsedTime(wall0).TotalSeconds;
            engineSubmit += submit.Elapsed.TotalSeconds;
        }

        void RunBare(int frames, bool measure)
        {
            var clear = new RlColor(246, 243, 236, 255);
            var quads = bare;
            var (cpu0, wall0) = (Environment.CpuUsage.TotalTime, Stopwatch.GetTimestamp());
            submit.Reset();
            for (int f = 0; f < frames; f++)
            {
                submit.Start();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                for (int q = 0; q < quads.Length; q++)
                {
                    // Taken by reference so the struct is not copied for each quad.
                    ref var quad = ref quads[q];
                    Raylib.DrawTexturePro(quad.Texture, quad.Source, quad.Dest, Vector2.Zero, 0f, quad.Tint);
                }
                // Raylib only collects quads in a batch; without this flush they would reach GL
                // inside EndDrawing, after the stopwatch has stopped.
                Rlgl.DrawRenderBatchActive();
                submit.Stop();
                Raylib.EndDrawing();
            }
            if (!measure) return;
            bareCpu += (Environment.CpuUsage.TotalTime - cpu0).TotalSeconds;
            bareWall += Stopwatch.GetElapsedTime(wall0).TotalSeconds;
            bareSubmit += submit.Elapsed.TotalSeconds;
        }

        // Zero turns off Raylib's own frame limit, which would otherwise make EndDrawing wait and
        // spoil the wall times.
        Raylib.SetTargetFPS(0);
        RunEngine(options.Warmup, false);
        RunBare(options.Warmup, false);
        // Pictures are taken between warm-up and the first measured round, so capturing and
        // encoding them falls in no timed stretch.
        if (options.ShotsDir != null) SaveShots(host, bare, options.ShotsDir);
        // Alternate rounds so drift in the machine's speed falls on both sides alike.
        for (int r = 0; r < options.Rounds; r++)
        {
            RunEngine(options.Frames, true);
            RunBare(options.Frames, true);
            Console.WriteLine($"round {r + 1}/{options.Rounds} done");
        }

        // The totals cover all rounds: 1000 frames in 5 rounds divide by 5000.
        int frames = options.Frames * options.Rounds;
        var result = new WindowResult
        {
            EngineCpu = engineCpu / frames, BareCpu = bareCpu / frames,
            EngineWall = engineWall / frames, BareWall = bareWall / frames,
            EngineSubmit = engineSubmit / frames, BareSubmit = bareSubmit / frames,
            EngineQuads = host.Backend.QuadsLastFrame, BareQuads = bare.Length, Widgets = screen.Widgets.Count,
        };
        // Images share textures, so ids repeat among the quads and Distinct frees each one once.
        // This comes before CloseWindow, while the GL context still exists.
        foreach (var q in bare.Select(q => q.Texture.Id).Distinct()) Rlgl.UnloadTexture(q);
        host.CloseWindow();
        return result;
    }

    /// <summary>One engine frame and one bare frame as PNG files, to compare by eye.</summary>
    private static void SaveShots(WindowHost host, BareQuad[] bare, string dir)
    {
        Directory.CreateDirectory(dir);
        void Save(string name)
        {
            var rgba = host.Backend.CaptureScreen(out int w, out int h);
            var path = Path.GetFullPath(Path.Combine(dir, name));
            var texture = new Engine.Texture2D(w, h, rgba, host);
            File.WriteAllBytes(path, texture.EncodeToPng());
            // The capture is wrapped in a texture just to encode it, and is released straight
            // away.
            Engine.EngineObject.DestroyImmediate(texture);
            Console.WriteLine(path);
        }
        void Hook() => Save("engine.png");
        // Attached for a single frame and removed again, or each later engine frame would write
        // the file too.
        host.AfterRender += Hook;
        host.RunFrame();
        host.AfterRender -= Hook;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(246, 243, 236, 255));
        foreach (var q in bare) Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, 0f, q.Tint);
        // Captured before EndDrawing swaps the buffers, while the frame just drawn is still in the
        // back buffer.
        Save("bare.png");
        Raylib.EndDrawing();
    }

    /// <summary>The quads the engine draws for the screen, as plain Raylib data: same textures, sizes, places and tints.</summary>
    private static BareQuad[] BuildBareQuads(WidgetScreen screen, int screenHeight)
    {
        var textures = new Dictionary<Engine.Texture2D, RlTexture>();
        var quads = new List<BareQuad>();
        // Quads keep the order in which the widgets were built, images before labels in each
        // panel, so the texts land on top.
        foreach (var g in screen.Widgets)
        {
            var rt = g.RectTransform;
            var corners = rt.GetWorldCorners();
            var world = rt.LocalToWorld;
            // Screen pixels per canvas unit, from the length of the transformed x axis. At half
            // size this is 0.5, so a 108 x 44 label becomes a 54 x 22 bitmap and font size 26
            // becomes 13.
            float scale = new Vector2(world.M11, world.M12).Length();
            var rect = rt.Rect;
            RlTexture texture;
            if (g is Image image)
            {
                // Each engine texture is uploaded once and shared by the images showing it, while
                // each label gets a texture of its own.
                if (!textures.TryGetValue(image.Sprite.Texture, out texture))
                    textures[image.Sprite.Texture] = texture = Load(image.Sprite.Texture.Pixels, image.Sprite.Texture.Width, image.Sprite.Texture.Height);
            }
            else if (g is Label label)
            {
                // Rendered as the label renders it: at the screen's pixel scale into its pixel box.
                int w = (int)MathF.Ceiling(rect.Width * scale), h = (int)MathF.Ceiling(rect.Height * scale);
                var bitmap = TextRenderer.Render(label.Text, label.Style with { FontSize = label.FontSize * scale }, w, h, 255, 255, 255, 255);
                texture = Load(bitmap.Rgba, bitmap.Width, bitmap.Height);
            }
            else continue;
            var c = g.Color;
            // A widget's own alpha times its groups': 1 x 0.95 x 0.9 = 0.855, which B turns into
            // 218.
            float alpha = c.A * WidgetScreen.GroupAlpha(g);
            // Corner 0 is bottom left, 1 top left and 2 top right, with y growing upwards.
            // Raylib's y grows downwards, so a top edge at 1900 on a 1920-pixel screen is drawn at
            // y 20.
            var topLeft = corners[1];
            quads.Add(new BareQuad
            {
                Texture = texture,
                Source = new Rectangle(0, 0, texture.Width, texture.Height),
                Dest = new Rectangle(topLeft.X, screenHeight - topLeft.Y, corners[2].X - corners[1].X, corners[1].Y - corners[0].Y),
                Tint = new RlColor(B(c.R), B(c.G), B(c.B), B(alpha)),
            });
        }
        return quads.ToArray();
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 gives 128; the clamp keeps values such as 1.2
    /// from overflowing the byte.
    /// </summary>
    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// Expects w * h * 4 bytes and a current GL context. The array is pinned only during the
    /// upload, which is enough because the texture keeps its own copy of the pixels.
    /// </summary>
    private static unsafe RlTexture Load(byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }
}

internal static class HeadlessBench
{
    /// <summary>Counts frames and reads the clock, as light per-frame behaviour does.</summary>
    private sealed class Ticker : Component
    {
        public long Ticks;
        public float Seconds;

        protected override void Update()
        {
            Ticks++;
            Seconds += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Times plain stepping by wall clock and returns frames per second with the quad count of the
    /// last frame.
    /// </summary>
    public static (double fps, int quads) Run(int frames)
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        var canvasObject = new SceneObject("Canvas", null, isUi: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var texture = Engine.Texture2D.Solid(32, 32, Engine.Color.White);
        // The remainders spread the kinds: 5 labels, 5 images with buttons and 10 sprite images,
        // with tickers on widgets 0, 5, 10 and 15.
        for (int i = 0; i < 20; i++)
        {
            var rt = SceneObject.CreateUi($"Widget {i}", canvasObject.Transform).RectTransform;
            // Rows lie 90 units apart and are 80 high, running from y 900 down to -810.
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 900 - i * 90), new Vector2(600, 80));
            if (i % 4 == 0)
            {
                var label = rt.SceneObject.AddComponent<Label>();
                label.Text = WidgetScreen.Texts[i % WidgetScreen.Texts.Length];
            }
            else if (i % 4 == 1)
            {
                var image = rt.SceneObject.AddComponent<Image>();
                rt.SceneObject.AddComponent<Button>().TargetGraphic = image;
            }
            else rt.SceneObject.AddComponent<Image>().Sprite = new Sprite(texture);
            if (i % 5 == 0) rt.SceneObject.AddComponent<Ticker>();
        }

        // Untimed warm-up of a tenth of the run, at most 5000 frames: 200,000 frames warm up with
        // 5000, 1000 with 100.
        host.StepFrames(Math.Min(5000, frames / 10));
        var start = Stopwatch.GetTimestamp();
        host.StepFrames(frames);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (frames / seconds, ((NullRenderBackend)host.Renderer).QuadsLastFrame);
    }
}
