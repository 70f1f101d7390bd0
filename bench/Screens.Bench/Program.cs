using Bench.Common;
using System.Globalization;
using Screens.Bench;

// The app's own screens in the window host, in one run: the home page at rest with the sample
// catalogue against bare Raylib drawing the same quads, and the object list dragged by a finger
// with 20,000 artifacts against 100. Process CPU per frame (GL driver threads included),
// main-thread CPU and wall time; medians of alternating rounds with the lowest and highest round.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const string BenchName = "Screens.Bench";
var options = Options.Parse(args);
// Everything the run writes (save files, the server's folders) goes to a folder removed at the end.
var work = Directory.CreateTempSubdirectory("screens-bench-").FullName;
using var cleanUp = new FolderRemoval(work);
var catalogue = options.Museums > 0 ? ManyMuseums.Make(options.CatalogueDir, work, options.Museums) : options.CatalogueDir;
using var app = AppUnderTest.Start("Screens.Bench", catalogue, work);
if (app == null) return 1;

HomeBench home = options.Home ? HomeBench.Run(app, options) : null;
if (home == null)
{
    // The list needs the catalogue loaded, which the home page waits for too.
    app.RunUntil(() => Com.Tarnwell.Quillon.DataManager.Initialized, "the catalogue");
    app.Host.Clock.TargetFrameRate = -1;
}
ListBench list = options.List ? ListBench.Run(app, options) : null;

var screen = $"window {app.Host.Screen.Width}x{app.Host.Screen.Height}";
Console.WriteLine();
if (home != null)
{
    Console.WriteLine($"Home page at rest, {options.Frames} frames per round and side, {options.Rounds} rounds, {screen}; ms per frame, median (lowest-highest round)");
    Console.WriteLine($"  {home.Quads} quads ({home.OffScreen} wholly outside the window), {home.Textures} textures, {home.ClipChanges} clip changes, {home.FreeQuads} quads not upright, {home.Skipped} left out, {home.MeshDraws} mesh draws; "
                      + (home.Steady ? "at rest: the same frame 60 frames later, " : "NOT at rest: ") + home.SteadyNote);
    Console.WriteLine(Spread.Header(""));
    Console.WriteLine(Spread.Row("engine (the app's home page)", home.Engine, true));
    Console.WriteLine(Spread.Row("bare Raylib-cs, the same quads", home.Bare, true));
    var ratios = Sample.Ratios(home.Engine, home.Bare);
    Console.WriteLine(Spread.Row("ratio engine / bare", ratios, false, "target at most 1.3"));
    string page = $"home page at rest ({home.Museums:N0} museums), engine / bare Raylib-cs";
    Figure.AtMost(BenchName, page + ", process CPU", Spread.Median(ratios.Select(r => r.ProcessCpu)), "ratio", 1.3);
    Figure.AtMost(BenchName, page + ", main-thread CPU", Spread.Median(ratios.Select(r => r.ThreadCpu)), "ratio", 1.3);
    Console.WriteLine();
}
if (list != null)
{
    Console.WriteLine($"Object list dragged, {options.Frames} frames per round and case, {options.Rounds} rounds, {screen}; ms per frame, median (lowest-highest round)");
    Console.WriteLine(Spread.Header(""));
    Console.WriteLine(Spread.Row($"{options.ShortList:N0} artifacts", list.Short, true));
    Console.WriteLine(Spread.Row($"{options.LongList:N0} artifacts", list.Long, true));
    var ratios = Sample.Ratios(list.Long, list.Short);
    Console.WriteLine(Spread.Row($"ratio {options.LongList:N0} / {options.ShortList:N0}", ratios, false, "target at most 1.05"));
    Figure.AtMost(BenchName, $"object list dragged, {options.LongList:N0} / {options.ShortList:N0} artifacts, process CPU", Spread.Median(ratios.Select(r => r.ProcessCpu)), "ratio", 1.05);
}
return 0;

public sealed class Options
{
    public bool Home = true, List = true;
    public int Frames = 600, Rounds = 11, Warmup = 60;
    public int ShortList = 100, LongList = 20_000;
    public int Museums;
    public string ShotsDir;
    public string CatalogueDir = AppUnderTest.SampleCatalogue();

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--only":
                    var which = Next();
                    o.Home = which == "home";
                    o.List = which == "list";
                    break;
                case "--frames": o.Frames = NextInt(); break;
                case "--rounds": o.Rounds = NextInt(); break;
                case "--warmup": o.Warmup = NextInt(); break;
                case "--items": o.LongList = NextInt(); break;
                case "--museums": o.Museums = NextInt(); break;
                case "--shots": o.ShotsDir = Next(); break;
                case "--catalogue": o.CatalogueDir = Next(); break;
                default:
                    Console.Error.WriteLine("options: --only home|list, --frames N (measured per round and side or case), --rounds N, --warmup N, --items N (the long list), --museums N (the sample's museums repeated to N), --shots DIR, --catalogue DIR");
                    Environment.Exit(2);
                    break;
            }
        }
        return o;
    }
}

/// <summary>Removes a folder with everything in it when disposed.</summary>
internal sealed class FolderRemoval(string path) : IDisposable
{
    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}
