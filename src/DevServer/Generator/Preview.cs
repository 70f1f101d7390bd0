/*
 * Builds each modelled motif, renders it once as a large shot and once as a smaller sprite, and
 * prints the cost of the three steps per motif and in total. The times are differences in the
 * process's CPU time, so they add up the work of all threads and can exceed the wall clock when
 * rendering runs in parallel.
 */
using System.Numerics;
using System.Diagnostics;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

// Temporary: timings and looks.
internal static class Preview
{
    public static void Run(string folder)
    {
        double b = 0, r = 0, s = 0;
        foreach (var motif in Enum.GetValues<Motif>().Where(ObjectModels.IsModelled))
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            // A fresh Rng with the same seed for each motif, so that no motif's draws depend on
            // the motifs built before it.
            var model = ObjectModels.Build(motif, null, motif.ToString(), new Rng(1));
            var c1 = Process.GetCurrentProcess().TotalProcessorTime;
            var shot = Rasterizer.Render(model, new StudioView(768, 768, 2));
            var c2 = Process.GetCurrentProcess().TotalProcessorTime;
            var s2 = Rasterizer.Render(model, new StudioView(512, 512, 2, Elevation: 10));
            var c3 = Process.GetCurrentProcess().TotalProcessorTime;
            b += (c1 - cpu).TotalMilliseconds; r += (c2 - c1).TotalMilliseconds; s += (c3 - c2).TotalMilliseconds;
            Console.WriteLine($"{motif}: build {(c1 - cpu).TotalMilliseconds:0} render {(c2 - c1).TotalMilliseconds:0} sprite {(c3 - c2).TotalMilliseconds:0}");
        }
        Console.WriteLine($"total build {b:0} render {r:0} sprite {s:0}");
    }
}
