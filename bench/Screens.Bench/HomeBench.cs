using Bench.Common;
using System.Numerics;
using Com.Tarnwell.Quillon.Home;
using Engine;
using Engine.Rendering;
using Orv.Library.PageManage;

namespace Screens.Bench;

/// <summary>
/// The home page at rest with the sample catalogue, against plain Raylib drawing the quads the
/// page drew in one frame (recorded through the host's backend) with copies of the same textures,
/// in the same window. Rounds alternate the two sides (every other round the bare side first).
/// </summary>
public sealed class HomeBench
{
    public readonly List<Sample> Engine = new(), Bare = new();
    public int Museums, Quads, OffScreen, Textures, ClipChanges, FreeQuads, Skipped, MeshDraws;
    public bool Steady;
    public string SteadyNote = "";

    public static HomeBench Run(AppUnderTest app, Options options)
    {
        var host = app.Host;
        app.RunUntil(() => host.Scenes.FindFirst<HomeScene>() is { IsBuilt: true } && !PageManager.IsLoading, "the home page");
        // The loader caps the frame rate; the measurement runs without a cap.
        host.Clock.TargetFrameRate = -1;
        app.WaitForThumbnails();
        app.RunFor(2);

        var result = new HomeBench { Museums = Com.Tarnwell.Quillon.DataManager.GetAllMuseums().Count };
        var first = RecordingBackend.RecordFrame(host);
        for (int i = 0; i < 60; i++) host.RunFrame();
        var later = RecordingBackend.RecordFrame(host);
        (result.Steady, result.SteadyNote) = Compare(first.Calls, later.Calls);
        using var bare = new BareFrame(first.Calls, host.Screen.Width, host.Screen.Height);
        result.Quads = bare.Quads;
        result.OffScreen = bare.OffScreen;
        result.Textures = bare.Textures;
        result.ClipChanges = bare.ClipChanges;
        result.FreeQuads = bare.FreeQuads;
        result.Skipped = bare.Skipped;
        result.MeshDraws = first.MeshDraws;

        void RunEngine(int frames, List<Sample> into)
        {
            var start = Sample.Now();
            for (int f = 0; f < frames; f++) host.RunFrame();
            into?.Add(Sample.Now().Minus(start, frames));
        }
        void RunBare(int frames, List<Sample> into)
        {
            var start = Sample.Now();
            for (int f = 0; f < frames; f++) bare.Draw();
            into?.Add(Sample.Now().Minus(start, frames));
        }

        RunEngine(options.Warmup, null);
        RunBare(options.Warmup, null);
        if (options.ShotsDir != null) Shots.Home(host, options.ShotsDir);
        for (int round = 0; round < options.Rounds; round++)
        {
            if (round % 2 == 0)
            {
                RunEngine(options.Frames, result.Engine);
                RunBare(options.Frames, result.Bare);
            }
            else
            {
                RunBare(options.Frames, result.Bare);
                RunEngine(options.Frames, result.Engine);
            }
            Console.WriteLine($"home page: round {round + 1}/{options.Rounds} done");
        }
        return result;
    }

    /// <summary>
    /// Whether two recorded frames drew the same quads in the same places (to a hundredth of a
    /// pixel: a carousel at rest still settles by ten-thousandths); if not, how they differ.
    /// </summary>
    private static (bool same, string note) Compare(IReadOnlyList<DrawCall> a, IReadOnlyList<DrawCall> b)
    {
        if (a.Count != b.Count) return (false, $"{a.Count} calls, then {b.Count}");
        int moved = 0;
        float largest = 0;
        for (int i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i], b[i]);
            float shift = Shift(x.Quad, y.Quad);
            if (x.Clip is Rect c && y.Clip is Rect d) shift = MathF.Max(shift, MathF.Max(MathF.Abs(c.XMin - d.XMin), MathF.Abs(c.XMax - d.XMax)));
            largest = MathF.Max(largest, shift);
            if (x.Kind != y.Kind || x.Texture != y.Texture || x.Color != y.Color || x.Quad.Uv != y.Quad.Uv || shift > Tolerance || !SameClip(x.Clip, y.Clip)) moved++;
        }
        string note = $"largest move {largest:0.#####} px";
        return moved == 0 ? (true, note) : (false, $"{moved} of {a.Count} calls differ, {note}");
    }

    private const float Tolerance = 0.01f;

    private static bool SameClip(Rect? a, Rect? b) =>
        a is not Rect c || b is not Rect d
            ? a == null && b == null
            : MathF.Abs(c.XMin - d.XMin) <= Tolerance && MathF.Abs(c.YMin - d.YMin) <= Tolerance
              && MathF.Abs(c.XMax - d.XMax) <= Tolerance && MathF.Abs(c.YMax - d.YMax) <= Tolerance;

    private static float Shift(in Quad p, in Quad q) =>
        MathF.Max(MathF.Max(Vector2.Distance(p.TopLeft, q.TopLeft), Vector2.Distance(p.BottomLeft, q.BottomLeft)),
                  MathF.Max(Vector2.Distance(p.TopRight, q.TopRight), Vector2.Distance(p.BottomRight, q.BottomRight)));
}
