using Bench.Common;
using System.Diagnostics;
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Asset3D;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Media;
using Engine.Models;
using Engine.UI;

namespace Viewer.Bench;

public enum Kind { Picture, Video, Model, Sequence }

/// <summary>One open in the panel: seconds from the open call, and the frames it took.</summary>
public sealed record Open(double Shown, double WaitEnded, double MediaInPlace, double Ready, double LongestFrameMs, int Frames)
{
    /// <summary>Time to the media uncovered, less the panel's own half-second wait and the cover's fade.</summary>
    public double Load(float fade) => Shown - ObjectViewerPanel.OPEN_DELAY - fade;

    /// <summary>
    /// From the start of the frame in which the half-second wait ended (the load begins in it) to the
    /// frame that starts the cover's fade: the load without the waits' rounding up to whole frames.
    /// </summary>
    public double LoadProper => Ready - WaitEnded;
}

/// <summary>
/// Opens the four kinds of item in the home page's item viewer panel, as a card's tap does, with the
/// files already on disk, and does the same files' plain work alone in the same window.
/// </summary>
public sealed class ViewerBench
{
    public const string PICTURE_ID = "bench-viewer-picture", VIDEO_ID = "bench-viewer-video",
        MODEL_ID = "bench-viewer-model", SEQUENCE_ID = "bench-viewer-sequence";

    private readonly AppUnderTest app;
    private readonly Dictionary<Kind, AssetInfo> assets = new();
    private readonly List<string> sequenceFrames;

    public ViewerBench(AppUnderTest app, MediaFiles files)
    {
        this.app = app;
        assets[Kind.Picture] = BenchAssets.Register(new MediaInfo(), PICTURE_ID, AssetType.Image, "jpg", files.Picture);
        assets[Kind.Video] = BenchAssets.Register(new MediaInfo(), VIDEO_ID, AssetType.Video, "mp4", files.Video);
        assets[Kind.Model] = BenchAssets.Register(new Asset3DInfo(), MODEL_ID, AssetType.Model, "glb", files.Model);
        var sequence = BenchAssets.Register(new ImageSeqInfo(), SEQUENCE_ID, AssetType.ImgSequence, "zip", files.Archive ?? files.Frames[0]);
        // As after a download: the folder holds the archive, and the frames of an earlier extraction.
        Directory.CreateDirectory(sequence.AssetPath);
        if (files.Archive != null) File.Copy(files.Archive, Path.Combine(sequence.AssetPath, AssetInfo.MULTI_ASSET_ARCHIVE));
        foreach (var frame in files.Frames) File.Copy(frame, Path.Combine(sequence.AssetPath, Path.GetFileName(frame)));
        assets[Kind.Sequence] = sequence;
        sequenceFrames = files.Frames.Select(f => Path.Combine(sequence.AssetPath, Path.GetFileName(f))).ToList();
    }

    /// <summary>When set, the first frame each kind is shown in is written there as PNG.</summary>
    public string ShotsDir { get; init; }

    private readonly HashSet<Kind> shot = new();

    public float FadeTime => Panel.m_DetailViewport.fadeInTime;

    private static ObjectViewerPanel Panel => ObjectViewerPanel.Instance ?? throw new InvalidOperationException("the page has no item viewer panel");

    // ---------------------------------------------------------------- in the panel

    /// <summary>Opens the item as the card does and runs frames until its media are uncovered; then closes it.</summary>
    public Open OpenInPanel(Kind kind)
    {
        var panel = Panel;
        var item = DataManager.GetAllArtifacts().FirstOrDefault();
        double? videoFrame = null;
        var clock = new Stopwatch();
        void OnVideoFrame(long index) => videoFrame ??= clock.Elapsed.TotalSeconds;
        panel.m_VideoPlayer.OnFrameReady.AddListener(OnVideoFrame);

        double? waitEnded = null, inPlace = null, ready = null;
        double longest = 0;
        int frames = 0;
        var frame = new Stopwatch();
        clock.Start();
        ObjectViewerPanel.OpenAsset(assets[kind], item, false);
        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            var pausedBefore = GC.GetTotalPauseDuration();
            double cpuBefore = ThreadCpu.Seconds();
            frame.Restart();
            if (!app.Host.RunFrame()) throw new InvalidOperationException("the window closed");
            frames++;
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            double now = clock.Elapsed.TotalSeconds;
            if (waitEnded == null && LoadStarted(panel, kind)) waitEnded = frameStart;
            if (inPlace == null && MediaInPlace(panel, kind, videoFrame != null)) inPlace = now;
            if (ready == null && panel.IsMediaReady) ready = now;
            if (panel.IsMediaReady && !panel.m_ObjectCover.ActiveSelf) break;
            if (panel.IsLoadingDone && !panel.IsMediaReady) throw new InvalidOperationException($"the panel could not show the {kind}");
            if (now > 60) throw new TimeoutException($"the {kind} was not shown after 60 s");
            if (Trace && frame.Elapsed.TotalMilliseconds > 25)
                Console.WriteLine($"    {kind} frame {frames} at {now * 1000:0} ms: {frame.Elapsed.TotalMilliseconds:0.0} ms, main-thread CPU {(ThreadCpu.Seconds() - cpuBefore) * 1000:0.0} ms, media {(inPlace == now ? "set in this frame" : inPlace != null ? "in place" : "not yet")}, "
                                  + $"GC pauses {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0.0} ms, gc0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
        double shown = clock.Elapsed.TotalSeconds;
        panel.m_VideoPlayer.OnFrameReady.RemoveListener(OnVideoFrame);
        if (ShotsDir != null && shot.Add(kind)) SaveFrame(Path.Combine(ShotsDir, $"viewer-{kind.ToString().ToLowerInvariant()}.png"));
        var open = new Open(shown, waitEnded ?? 0, inPlace ?? shown, ready ?? shown, longest, frames);

        panel.Close();
        app.RunUntil(() => ClosedDown(panel), "the panel to close", 10);
        app.RunFrames(30);
        return open;
    }

    /// <summary>The next frame, read back once it is drawn.</summary>
    private void SaveFrame(string path)
    {
        void Save()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
            var rgba = app.Host.Backend.CaptureScreen(out int w, out int h);
            var texture = new Texture2D(w, h, rgba, app.Host);
            File.WriteAllBytes(path, texture.EncodeToPng());
            EngineObject.DestroyImmediate(texture);
            Console.WriteLine(Path.GetFullPath(path));
        }
        app.Host.AfterRender += Save;
        app.Host.RunFrame();
        app.Host.AfterRender -= Save;
    }

    private static bool Trace => Environment.GetEnvironmentVariable("BENCH_TRACE") != null;

    /// <summary>After the close: the cover has faded in and the teardown has run.</summary>
    private static bool ClosedDown(ObjectViewerPanel panel) => panel.m_ObjectCover.GetComponent<Orv.ZUZore.Animation.FadeIn>() == null;

    /// <summary>The loading routine is past its half-second wait: it has turned on the kind's view (or hidden the turn hint).</summary>
    private static bool LoadStarted(ObjectViewerPanel panel, Kind kind) => kind switch
    {
        Kind.Model => panel.m_ModelImage.SceneObject.ActiveSelf,
        Kind.Sequence => panel.m_ImageSequenceViewer.SceneObject.ActiveSelf,
        _ => !panel.m_ThreeSixtyImg.ActiveSelf,
    };

    /// <summary>The media are in their view (still under the cover): a first video frame, a model in the stage, a frame or picture set.</summary>
    private static bool MediaInPlace(ObjectViewerPanel panel, Kind kind, bool videoFrameShown) => kind switch
    {
        Kind.Picture => panel.m_ImageViewer.Sprite != null && panel.m_ImageViewer.SceneObject.ActiveInHierarchy,
        Kind.Video => videoFrameShown,
        Kind.Model => panel.m_3DModelViewer.Content.ChildCount > 0 && panel.m_3DModelViewer.IsActive,
        Kind.Sequence => panel.m_ImageSequenceViewer.IsActive,
        _ => false,
    };

    // ---------------------------------------------------------------- alone

    /// <summary>The same file's plain work on the main thread, ending with one drawn frame (the upload).</summary>
    public double Alone(Kind kind)
    {
        var canvas = UiFactory.Canvas("Alone", 100);
        var area = UiFactory.Rect("Area", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 800));
        var made = new List<EngineObject>();
        ModelStage stage = null;
        var images = new List<RawImage>();
        if (kind == Kind.Sequence)
        {
            // Every frame on screen at once, so each one is uploaded in the one drawn frame.
            for (int i = 0; i < sequenceFrames.Count; i++)
            {
                var cell = UiFactory.Rect("Frame " + i, canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
                    new Vector2(i % 9 * 90 - 360, i / 9 * 90 - 360), new Vector2(80, 80));
                images.Add(cell.SceneObject.AddComponent<RawImage>());
            }
        }
        else images.Add(area.SceneObject.AddComponent<RawImage>());
        if (kind == Kind.Model) stage = ModelStage.Create(images[0], "Alone Stage");
        app.Host.RunFrame();

        var clock = Stopwatch.StartNew();
        switch (kind)
        {
            case Kind.Picture:
                images[0].Texture = Decode(assets[kind].AssetPath, made);
                break;
            case Kind.Video:
                images[0].Texture = FirstVideoFrame(assets[kind].AssetPath, made);
                break;
            case Kind.Model:
                var root = GltfImporter.Import(assets[kind].AssetPath);
                made.Add(root);
                stage.Viewer.View(root.Transform);
                break;
            case Kind.Sequence:
                for (int i = 0; i < sequenceFrames.Count; i++) images[i].Texture = Decode(sequenceFrames[i], made);
                break;
        }
        app.Host.RunFrame();
        double seconds = clock.Elapsed.TotalSeconds;

        if (stage) EngineObject.DestroyImmediate(stage.SceneObject);
        EngineObject.DestroyImmediate(canvas.SceneObject);
        foreach (var thing in made) if (thing) EngineObject.DestroyImmediate(thing);
        app.RunFrames(10);
        return seconds;
    }

    private Texture2D Decode(string path, List<EngineObject> made)
    {
        if (!Texture2D.TryDecode(File.ReadAllBytes(path), out var texture, app.Host)) throw new InvalidDataException(path + " does not decode");
        made.Add(texture);
        return texture;
    }

    /// <summary>ffprobe for the video's details, then ffmpeg for its first frame as RGBA, into a texture.</summary>
    private Texture2D FirstVideoFrame(string path, List<EngineObject> made)
    {
        var info = VideoInfo.Probe(path, out var failure) ?? throw new InvalidDataException("ffprobe: " + failure);
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList = { "-v", "error", "-nostdin", "-i", path, "-map", "0:v:0", "-an", "-sn", "-dn", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" },
            RedirectStandardOutput = true,
        })!;
        var rgba = new byte[info.Width * info.Height * 4];
        var output = ffmpeg.StandardOutput.BaseStream;
        int read = output.ReadAtLeast(rgba, rgba.Length, throwOnEndOfStream: true);
        ffmpeg.WaitForExit();
        var texture = new Texture2D(info.Width, info.Height, rgba, app.Host);
        made.Add(texture);
        return read == rgba.Length ? texture : throw new InvalidDataException("short first frame");
    }
}

/// <summary>Where the generated media lie.</summary>
public sealed record MediaFiles(string Picture, string Video, string Model, string Archive, List<string> Frames, int Triangles);

