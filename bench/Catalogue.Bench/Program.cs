/*
 * Builds a catalogue of generated records in a temporary folder, serves it from a server inside
 * this process and times how the app loads it. The top-level code first points the app's static
 * HTTP and API settings at that server, because both timed sides use them. Each pass then runs
 * LoadOnce, which steps a headless host until the data is ready, and a plain request with
 * deserialisation, whose body also feeds the parse-only comparison. The nested functions hand
 * their results back through captured variables, and the medians end up in a table and in figure
 * lines.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Hosts;
using Engine.Net;
using Orv.Library;
using Quillon.DevServer;
using Bench.Common;

// The catalogue load (home request through the gate, parsing, preparation) of 1,000 museums and
// 20,000 items from the development server on loopback, against the like-for-like baseline: the
// same request to the same server with the same HTTP client, then System.Text.Json deserialising
// that body into plain classes. Apart from that, the app's own parse against System.Text.Json on
// the same bytes. A full collection before each timed side keeps one side's garbage off the other.
const int Museums = 1000, Items = 20000, Runs = 7;
const string BenchName = "Catalogue.Bench";
var work = Directory.CreateTempSubdirectory("catalogue-bench-").FullName;
try
{
    var catalogue = Path.Combine(work, "catalogue");
    Directory.CreateDirectory(Path.Combine(catalogue, "panoramas"));
    Directory.CreateDirectory(Path.Combine(catalogue, "assets"));
    Directory.CreateDirectory(Path.Combine(catalogue, "files"));
    var home = MakeHome(Museums, Items);
    File.WriteAllText(Path.Combine(catalogue, "home.json"), home);
    const string secret = "bench-secret";
    // Declared inside the try, so the server is disposed before the finally block deletes the
    // folders it works in. The calls below need it running, as they take its certificate hash and
    // host.
    await using var server = await EmbeddedDevServer.StartAsync(new DevServerOptions(CatalogueFolder: catalogue, DataFolder: Path.Combine(work, "server"), Secret: secret, Trackers: false));
    HttpClients.PinCertificate(server.CertificateSha256);
    APIConnector.Configure(server.Host, secret);
    SaveSystem.Configure(Path.Combine(work, "data"), "vault-marrowind.q42_ke-sandpiper");

    // The baseline classes hold public fields, which System.Text.Json skips by default; without
    // this option data would stay null and the check after parsing would throw.
    var options = new JsonSerializerOptions { IncludeFields = true };
    byte[] body = null;
    var load = new List<double>();
    var served = new List<double>();
    var baseline = new List<double>();
    var appParse = new List<double>();
    var stjParse = new List<double>();
    // Eight passes for seven samples, as pass 0 is dropped.
    for (int run = 0; run < Runs + 1; run++)
    {
        // Alternate which side goes first, so drift in the machine's speed falls on both alike.
        double a = 0, b = 0, serverMs = 0;
        void App()
        {
            // Emptied before the load so that the sum below counts this load's home request and
            // not the baseline's.
            server.ClearRequests();
            Collect();
            a = LoadOnce();
            serverMs = server.RecentRequests.Where(r => r.Path.EndsWith("/get_homev2")).Sum(r => r.Milliseconds);
        }
        void Baseline()
        {
            Collect();
            var clock = Stopwatch.StartNew();
            body = RequestHome(secret);
            var parsed = JsonSerializer.Deserialize<Envelope>(body, options);
            b = clock.Elapsed.TotalMilliseconds;
            if (parsed?.data?.artifacts == null) throw new InvalidOperationException("baseline parse failed");
        }
        // Either order leaves body filled by this pass's Baseline, which the parse comparison
        // below depends on.
        if (run % 2 == 0) { App(); Baseline(); } else { Baseline(); App(); }

        Collect();
        var parseClock = Stopwatch.StartNew();
        var ours = APIConnector.ParseResponse<Com.Tarnwell.Quillon.Network.Data.HomeData>(new ResponseBody(body));
        double p = parseClock.Elapsed.TotalMilliseconds;
        if (ours.data.artifacts.Count == 0) throw new InvalidOperationException("the app's parse failed");
        Collect();
        parseClock.Restart();
        var theirs = JsonSerializer.Deserialize<Envelope>(body, options);
        double q = parseClock.Elapsed.TotalMilliseconds;
        if (theirs?.data?.artifacts == null) throw new InvalidOperationException("baseline parse failed");
        if (run == 0) continue; // warm-up
        load.Add(a);
        served.Add(serverMs);
        baseline.Add(b);
        appParse.Add(p);
        stjParse.Add(q);
    }
    // Takes the middle of the sorted values: with 7 samples, index 3, the fourth smallest. An even
    // count would give the upper of the two middle values, and an empty list throws.
    double M(List<double> v) => v.Order().ElementAt(v.Count / 2);
    // Subtracted run by run before the median is taken, so the printed share need not equal the
    // load median less the server median.
    var appShare = load.Zip(served, (l, sv) => l - sv).ToList();
    Console.WriteLine($"home answer: {body.Length / 1024.0 / 1024.0:0.0} MiB, {Museums} museums, {Items} items, medians of {Runs} runs");
    Console.WriteLine($"{"",-60}{"ms",10}");
    Console.WriteLine($"{"catalogue load (Initialize → Initialized)",-60}{M(load),10:0.0}");
    Console.WriteLine($"{"  of which the dev server answering",-60}{M(served),10:0.0}");
    Console.WriteLine($"{"  the app's share (transfer, parse, preparation)",-60}{M(appShare),10:0.0}");
    Console.WriteLine($"{"baseline: the same request, System.Text.Json on its body",-60}{M(baseline),10:0.0}");
    Console.WriteLine($"{"the app's parse of the body (bytes to records)",-60}{M(appParse),10:0.0}");
    Console.WriteLine($"{"System.Text.Json on the same bytes",-60}{M(stjParse),10:0.0}");
    Figure.Info(BenchName, "catalogue load, 1,000 museums / 20,000 items", M(load), "ms");
    Figure.Info(BenchName, "like-for-like baseline (same request, System.Text.Json)", M(baseline), "ms");
    // A ratio of two medians: 300 ms against 200 ms gives 1.5, which still counts as met. A miss
    // is only printed; the returned result is not used here.
    Figure.AtMost(BenchName, "catalogue load / like-for-like baseline", M(load) / M(baseline), "ratio", 1.5);
    Figure.AtMost(BenchName, "app's parse / System.Text.Json, same bytes", M(appParse) / M(stjParse), "ratio", 1.3);
}
finally
{
    Directory.Delete(work, true);
}

// The second collection frees objects that were kept alive until their finalizers had run.
static void Collect()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}

// The same request the app sends (a form POST with the secret), through the app's HTTP client.
static byte[] RequestHome(string secret)
{
    using var response = HttpClients.Shared.PostAsync(APIConnector.API_GET_HOME, new FormUrlEncodedContent([new("secret", secret)])).GetAwaiter().GetResult();
    return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
}

// Initialized is static, so state left from the previous pass has to be reset or the wait loop
// would end at once. Host creation and one first frame come before the clock starts, and the count
// check comes after it is read, so neither is in the result.
static double LoadOnce()
{
    DataManager.ResetForTests();
    using var host = new HeadlessHost();
    host.MakeCurrent();
    host.Log.MessageReceived += (text, _, type) => { if (type != LogType.Log) Console.Error.WriteLine(text); };
    BuiltInResources.Register(host.Resources); // the engine host that runs the request gate
    new SceneObject("DataManager").AddComponent<DataManager>();
    host.Step();
    var clock = Stopwatch.StartNew();
    var routine = DataManager.Initialize();
    // Frames as fast as they come: what the load waits for is its own frames and the answer.
    while (!DataManager.Initialized) host.Step();
    double ms = clock.Elapsed.TotalMilliseconds;
    // The literal has to match Items: 8,000 artifacts, 8,000 sites and 4,000 living arts.
    if (DataManager.GetAllArtifacts().Count + DataManager.GetAllSites().Count + DataManager.GetAllLivingArts().Count != 20000)
        throw new InvalidOperationException($"catalogue incomplete: {DataManager.GetAllMuseums().Count} museums");
    return ms;
}

static string MakeHome(int museums, int items)
{
    // The fixed seed gives each run of the bench the same groups and museum links.
    var random = new Random(11);
    var sb = new StringBuilder();
    string File(string name) => $"{{\"extension\":\"jpg\",\"url\":\"files/{name}.jpg\",\"hash\":\"{name}\"}}";
    // Text is pasted in without JSON escaping, so ids and names must not contain quotes or
    // backslashes.
    string Ref(string id, string name) => $"{{\"id\":\"{id}\",\"spec\":{{\"name\":\"{name}\",\"desc\":\"คำอธิบายของ {name} ที่เล่าประวัติความเป็นมาและความสำคัญทางวัฒนธรรม\"}},\"thumbnail\":{File("t" + id)}}}";
    sb.Append("{\"museums\":[");
    for (int m = 0; m < museums; m++)
        sb.Append(m == 0 ? "" : ",").Append($"{{\"ref\":{Ref("m" + m, "พิพิธภัณฑ์ที่ " + m + " บ้านทดสอบ" + m)},\"pano_id\":\"p{m}\",\"province\":\"จังหวัด{m % 77}\",\"color_code\":\"#336699\"}}");
    sb.Append(']');
    string[] lists = ["artifacts", "sites", "livingarts"];
    // Runs on across the three lists, so ids stay unique: artifacts start at h0, sites at h8000,
    // living arts at h16000.
    int next = 0;
    foreach (var list in lists)
    {
        sb.Append($",\"{list}\":[");
        // The last list takes what the integer division leaves, so the counts add up to items: 7
        // items split into 2, 2 and 3.
        int count = list == "livingarts" ? items - 2 * (items * 2 / 5) : items * 2 / 5;
        for (int i = 0; i < count; i++, next++)
            sb.Append(i == 0 ? "" : ",").Append($"{{\"ref\":{Ref("h" + next, "วัตถุ " + next)},\"group\":{random.Next(5)},\"museum_id\":\"m{random.Next(museums)}\",\"asset_id\":\"a{next}\",\"audio_id\":\"\"}}");
        sb.Append(']');
    }
    sb.Append('}');
    return sb.ToString();
}

// Plain classes with the same fields, for the baseline.
sealed class Envelope { public string status, code, message; public Home data; }
/// <summary>
/// Field names must match the JSON names exactly, including case; a list whose name is not found
/// stays null, which the artifacts check catches.
/// </summary>
sealed class Home { public List<Museum> museums; public List<Item> artifacts, sites, livingarts; }
/// <summary>
/// The JSON name is a C# keyword, so the attribute maps it to Ref.
/// </summary>
sealed class Museum { [JsonPropertyName("ref")] public RefInfo Ref; public string pano_id, province, color_code; }
sealed class Item { [JsonPropertyName("ref")] public RefInfo Ref; public int group; public string museum_id, asset_id, audio_id; }
sealed class RefInfo { public string id; public Spec spec; public FileRecord thumbnail; }
sealed class Spec { public string name, desc; }
sealed class FileRecord { public string extension, url, hash; }
