/*
 * Builds up to four cases as factories, runs each through warm-up and measured frames in every
 * round, then prints a table and ratios. The window is opened and made current first, because the
 * museums' sprites and the cases are created after it. Each round appends one Sample per case to
 * the list under its key, and the ratio methods rely on that shared order to pair the two cases of
 * one round. Frames go through the local RunFrame, which lets the case act before the host does.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Hosts;
using Bench.Common;
using Toolkit.Bench;

// Per-frame cost of the toolkit's scrolling containers in the window host, each scrolled by a finger
// without a break: the recycling list at 100 and at 100,000 rows, and the card carousel at a few
// and at 200 cards. Process CPU per frame (GL driver threads included), main-thread CPU and wall
// time; rounds alternate the cases so drift in the machine's speed falls on all of them alike.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var options = Options.Parse(args);
using var host = new WindowHost(new WindowOptions { Title = "Toolkit.Bench", Resizable = false });
if (host.OpenWindow() != 0) return 1;
host.MakeCurrent();
// With -1 there is no frame-rate cap, so wall time shows the frame's work and no wait for the
// display.
host.Clock.TargetFrameRate = -1;
UiFactory.MainCamera();
var museums = SampleMuseums.Load(options.CatalogueDir);
var screen = new Vector2(host.Screen.Width, host.Screen.Height);

// Factories rather than instances: a case is built when its turn comes and disposed before the
// next one is made, so two cases never load the host together.
var factories = new List<(string key, Func<IBenchCase> make)>();
if (options.List)
{
    factories.Add(("list-short", () => new ListCase(options.ShortList, museums, screen)));
    factories.Add(("list-long", () => new ListCase(options.LongList, museums, screen)));
}
if (options.Carousel)
{
    factories.Add(("carousel-few", () => new CarouselCase(options.FewCards, museums, screen)));
    factories.Add(("carousel-many", () => new CarouselCase(options.ManyCards, museums, screen)));
}

var samples = factories.ToDictionary(f => f.key, _ => new List<Sample>());
var names = new Dictionary<string, string>();
for (int round = 0; round < options.Rounds; round++)
{
    // Every other round runs the cases backwards, so what comes first in a round is not always the same one.
    foreach (var (key, make) in round % 2 == 0 ? factories : Enumerable.Reverse(factories))
    {
        using var bench = make();
        names[key] = bench.Name;
        // The count runs on from warm-up into measurement, so the case sees one unbroken sequence:
        // with the defaults, frames 0-59 are warm-up and 60-659 are measured.
        int frame = 0;
        for (; frame < options.Warmup; frame++) RunFrame(bench, frame);
        string shot = round == 0 && options.ShotsDir != null ? Path.Combine(options.ShotsDir, key + ".png") : null;
        var start = Sample.Now();
        for (int f = 0; f < options.Frames; f++, frame++)
        {
            // Taken halfway (before measured frame 300 of 600), so the picture shows the container
            // in mid-scroll.
            if (shot != null && f == options.Frames / 2) SaveShot(shot);
            RunFrame(bench, frame);
        }
        samples[key].Add(Sample.Now().Minus(start, options.Frames));
    }
    Console.WriteLine($"round {round + 1}/{options.Rounds} done");
}

Console.WriteLine();
Console.WriteLine($"{options.Frames} frames per round and case, {options.Rounds} rounds, window {host.Screen.Width}x{host.Screen.Height}; ms per frame, median of the rounds (lowest-highest)");
Console.WriteLine($"{"",-34} {"process CPU",-22} {"main-thread CPU",-22} {"wall",-22}");
foreach (var (key, _) in factories)
{
    var s = samples[key];
    Console.WriteLine($"{names[key],-34} {Ms(s, x => x.ProcessCpu),-22} {Ms(s, x => x.ThreadCpu),-22} {Ms(s, x => x.Wall),-22}");
}
// The flag that added the factories also guards the ratios: without it the samples have no list
// keys and the lookup would throw.
if (options.List)
{
    PrintRatio($"ratio list {options.LongList:N0} / {options.ShortList:N0}", "list-long", "list-short", "target at most 1.05");
    Figure.AtMost("Toolkit.Bench", $"recycling list dragged, {options.LongList:N0} / {options.ShortList:N0} rows, process CPU", MedianRatio("list-long", "list-short", x => x.ProcessCpu), "ratio", 1.05);
}
if (options.Carousel)
{
    PrintRatio($"ratio carousel {options.ManyCards} / {options.FewCards}", "carousel-many", "carousel-few", "");
    // Reported without a limit, unlike the list's ratio, which is held to 1.05.
    Figure.Info("Toolkit.Bench", $"card carousel swiped, {options.ManyCards} / {options.FewCards} cards, main-thread CPU", MedianRatio("carousel-many", "carousel-few", x => x.ThreadCpu), "ratio");
}
return 0;

void RunFrame(IBenchCase bench, int frame)
{
    bench.BeforeFrame(frame);
    host.RunFrame();
}

double MedianRatio(string over, string under, Func<Sample, double> pick) =>
    Spread.Median(samples[over].Zip(samples[under], (a, b) => pick(a) / pick(b)));

void PrintRatio(string label, string over, string under, string target)
{
    double[] Ratios(Func<Sample, double> pick) =>
        samples[over].Zip(samples[under], (a, b) => pick(a) / pick(b)).ToArray();
    Console.WriteLine($"{label,-34} {Spread.Of(Ratios(x => x.ProcessCpu), "0.000"),-22} {Spread.Of(Ratios(x => x.ThreadCpu), "0.000"),-22} {Spread.Of(Ratios(x => x.Wall), "0.000"),-22} {target}");
}

void SaveShot(string path)
{
    // The full path is taken first so that a bare relative file name still yields a directory to
    // create.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
    void Hook()
    {
        var capture = host.CaptureScreen();
        File.WriteAllBytes(path, capture.EncodeToPng());
        EngineObject.DestroyImmediate(capture);
        Console.WriteLine(Path.GetFullPath(path));
    }
    // The hook is attached for a single frame, since leaving it on would capture and write a file
    // on every later frame too.
    host.AfterRender += Hook;
    host.RunFrame();
    host.AfterRender -= Hook;
}

// The selected value is in seconds; 0.0021 prints as 2.100.
static string Ms(List<Sample> samples, Func<Sample, double> seconds) => Spread.Of(samples.Select(s => seconds(s) * 1000), "0.000");

internal sealed class Options
{
    public bool List = true, Carousel = true;
    public int Frames = 600, Rounds = 11, Warmup = 60;
    public int ShortList = 100, LongList = 100_000, FewCards = 20, ManyCards = 200;
    public string ShotsDir;
    /// <summary>
    /// Evaluated whenever an Options is built, so even when --catalogue replaces it afterwards.
    /// </summary>
    public string CatalogueDir = AppUnderTest.SampleCatalogue();

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, and the loop's own i++ then steps past it: for "--frames
            // 300" at 0 and 1, parsing resumes at 2. If no value follows, i stays put and the
            // exception names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--only":
                    var which = Next();
                    o.List = which == "list";
                    o.Carousel = which == "carousel";
                    break;
                case "--frames": o.Frames = NextInt(); break;
                case "--rounds": o.Rounds = NextInt(); break;
                case "--warmup": o.Warmup = NextInt(); break;
                case "--cards": o.ManyCards = NextInt(); break;
                case "--shots": o.ShotsDir = Next(); break;
                case "--catalogue": o.CatalogueDir = Next(); break;
                default:
                    // An unknown option ends the process with code 2, distinct from the 1 returned
                    // when the window does not open.
                    Console.Error.WriteLine("options: --only list|carousel, --frames N (measured per round and case), --rounds N, --warmup N, --cards N (the large carousel), --shots DIR, --catalogue DIR");
                    Environment.Exit(2);
                    break;
            }
        }
        return o;
    }
}
