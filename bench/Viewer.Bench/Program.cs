/*
 * Makes a picture, a video, a model and an image sequence in a temporary folder, then times each
 * chosen kind in the running app, through the panel and as bare work, in every round.
 * Options.Parse reads the arguments, MakeMedia writes the files, and ViewerBench takes both
 * measurements, whose spreads become the printed table. The files must exist before ViewerBench is
 * built, because its constructor copies them, and the home page must have its panel before the
 * fade time is read. The exit code is 0 after a report and 1 when the app does not start.
 */
using System.Globalization;
using Com.Tarnwell.Quillon;
using Orv.Library.PageManage;
using Bench.Common;
using Viewer.Bench;

// The item viewer panel on the home page opening a large picture, a video, a model and an image
// sequence that are already on disk, against the same files' plain work alone, in one run.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Parsed before the folder is made: an unknown option ends the process through Environment.Exit,
// which runs no finally block and would leave the folder behind.
var options = Options.Parse(args);
var work = Directory.CreateTempSubdirectory("viewer-bench-").FullName;
try
{
    var files = MakeMedia(Path.Combine(work, "media"), options);
    // Disposed at the end of the try block, so before the finally block deletes the folder the app
    // was given.
    using var app = AppUnderTest.Start("Viewer.Bench", options.CatalogueDir, work);
    if (app == null) return 1;
    app.RunUntil(() => DataManager.Initialized && PageManager.CurrentPage?.name == PageName.Home && !PageManager.IsLoading && ObjectViewerPanel.Instance, "the home page");
    app.RunFrames(120);
    var bench = new ViewerBench(app, files) { ShotsDir = options.ShotsDir };
    float fade = bench.FadeTime;

    // A first open and a first plain run of each, not counted: the code paths are compiled, the caches warm.
    foreach (var kind in options.Kinds)
    {
        bench.OpenInPanel(kind);
        bench.Alone(kind);
    }

    // Each list gets one entry per round, and Zip later pairs them by position, so an open is
    // compared with the plain run of its own round. The kinds must be distinct, as ToDictionary
    // throws on a repeated key.
    var opens = options.Kinds.ToDictionary(k => k, _ => new List<Open>());
    var alone = options.Kinds.ToDictionary(k => k, _ => new List<double>());
    for (int round = 0; round < options.Rounds; round++)
    {
        foreach (var kind in options.Kinds)
        {
            // Every other round the plain work goes first, so drift in the machine's speed falls on both alike.
            if (round % 2 == 1) alone[kind].Add(bench.Alone(kind));
            opens[kind].Add(bench.OpenInPanel(kind));
            if (round % 2 == 0) alone[kind].Add(bench.Alone(kind));
        }
        Console.Error.WriteLine($"round {round + 1} of {options.Rounds} done");
    }

    Console.WriteLine();
    Console.WriteLine($"Item viewer panel on the home page, window {app.Host.Screen.Width}x{app.Host.Screen.Height}, {options.Rounds} rounds; median (lowest-highest round)");
    Console.WriteLine($"  the panel's own waits taken off: {ObjectViewerPanel.OPEN_DELAY:0.0} s before loading, {fade:0.0} s cover fade");
    Console.WriteLine($"  picture {options.PictureSize}x{options.PictureSize} JPEG {Mb(files.Picture)}; video 1920x1080 {Mb(files.Video)}; model {files.Triangles:N0} triangles {Mb(files.Model)}; "
                      + $"sequence {files.Frames.Count} frames {options.FrameSize}x{options.FrameSize} JPEG, {files.Frames.Sum(f => new FileInfo(f).Length) / 1e6:0.0} MB"
                      + (files.Archive != null ? $", with its archive {Mb(files.Archive)}" : ", no archive"));
    Console.WriteLine($"{"",-10} {"tap to shown",-18} {"less waits",-18} {"load proper",-18} {"media in place",-18} {"alone",-18} {"ratio",-18} {"ratio proper",-18} {"longest frame ms",-18}");
    foreach (var kind in options.Kinds)
    {
        var o = opens[kind];
        // With a 0.5 s wait and a 0.3 s fade, an open shown at 1.2 s counts as 0.4 s of load;
        // against 0.2 s alone the ratio is 2.00.
        var ratios = o.Zip(alone[kind], (x, a) => x.Load(fade) / a);
        var proper = o.Zip(alone[kind], (x, a) => x.LoadProper / a);
        // Ms turns seconds into milliseconds; the ratios have no unit and LongestFrameMs is in
        // milliseconds already, so these go to Spread directly.
        Console.WriteLine($"{kind,-10} {Ms(o.Select(x => x.Shown)),-18} {Ms(o.Select(x => x.Load(fade))),-18} {Ms(o.Select(x => x.LoadProper)),-18} {Ms(o.Select(x => x.MediaInPlace - x.WaitEnded)),-18} "
                          + $"{Ms(alone[kind]),-18} {Spread.Of(ratios, "0.00"),-18} {Spread.Of(proper, "0.00"),-18} {Spread.Of(o.Select(x => x.LongestFrameMs), "0.0"),-18}");
    }
    Console.WriteLine("  ms; 'less waits' is tap to shown less the nominal 0.5 s wait and fade (target: at most 1.5 times 'alone'); 'load proper' is from the start of the frame in which");
    Console.WriteLine("  the wait ended to the frame that starts the fade (the waits' rounding to whole frames left out); 'media in place' from the same start to the media in their view under the cover;");
    Console.WriteLine("  longest frame from the tap to the media shown (target: none over 50 ms for the picture and the model).");
    if (Environment.GetEnvironmentVariable("BENCH_TRACE") != null)
        foreach (var kind in options.Kinds)
            Console.WriteLine($"  {kind} rounds (less waits / alone / longest / frames): " + string.Join(", ", opens[kind].Zip(alone[kind], (x, a) => $"{x.Load(fade) * 1000:0}/{a * 1000:0}/{x.LongestFrameMs:0}/{x.Frames}")));
    return 0;
}
finally
{
    // An IOException is dropped here, so a file still held open changes neither the exit code nor
    // an exception on its way out.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static MediaFiles MakeMedia(string folder, Options options)
{
    Directory.CreateDirectory(folder);
    var picture = Path.Combine(folder, "picture.jpg");
    var video = Path.Combine(folder, "video.mp4");
    var model = Path.Combine(folder, "model.glb");
    // Null means no archive from here on: ViewerBench then registers the first frame in its place
    // and copies only the loose frames.
    var archive = options.Archive ? Path.Combine(folder, "sequence.zip") : null;
    Console.Error.WriteLine("making the bench media...");
    var videoTask = Task.Run(() => Media.WriteVideo(video, options.VideoSeconds, options.VideoMegabytes));
    Media.WritePicture(picture, options.PictureSize, 7);
    int triangles = Media.WriteModel(model, 250, 100);
    var frames = Media.WriteSequence(Path.Combine(folder, "frames"), options.SequenceFrames, options.FrameSize);
    if (archive != null) Media.WriteArchive(archive, frames);
    // No path is handed out until the video is complete; GetResult rethrows the writer's own
    // exception, not an AggregateException.
    videoTask.GetAwaiter().GetResult();
    return new MediaFiles(picture, video, model, archive, frames, triangles);
}

static string Mb(string path) => $"{new FileInfo(path).Length / 1e6:0.0} MB";

static string Ms(IEnumerable<double> seconds) => Spread.Of(seconds.Select(s => s * 1000), "0");

public sealed class Options
{
    public int Rounds = 7;
    public Kind[] Kinds = Enum.GetValues<Kind>();
    public int PictureSize = 4096, FrameSize = 1024, SequenceFrames = 72;
    public double VideoSeconds = 30, VideoMegabytes = 30;
    public bool Archive = true;
    public string CatalogueDir = AppUnderTest.SampleCatalogue();
    public string ShotsDir;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step passes it: for --rounds 3 at index 0,
            // i becomes 1 and the next option is read at 2. With no value left i stays put, and
            // the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rounds": o.Rounds = NextInt(); break;
                // The order given here is also the order of the opens and of the table's rows; an
                // unknown name makes Enum.Parse throw.
                case "--only": o.Kinds = Next().Split(',').Select(k => Enum.Parse<Kind>(k, ignoreCase: true)).ToArray(); break;
                case "--frame-size": o.FrameSize = NextInt(); break;
                case "--no-archive": o.Archive = false; break;
                case "--catalogue": o.CatalogueDir = Next(); break;
                case "--shots": o.ShotsDir = Next(); break;
                default:
                    Console.Error.WriteLine("options: --rounds N, --only picture,video,model,sequence, --frame-size N (sequence frames), --no-archive, --catalogue DIR, --shots DIR");
                    Environment.Exit(2);
                    break;
            }
        }
        return o;
    }
}
