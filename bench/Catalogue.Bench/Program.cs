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

// The catalogue load (home request through the gate, parsing, preparation) of 1,000 museums and
// 20,000 items from the development server on loopback, against System.Text.Json deserialising the
// same body into plain classes, in the same run. Medians of five runs.
const int Museums = 1000, Items = 20000, Runs = 5;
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
    await using var server = await EmbeddedDevServer.StartAsync(new DevServerOptions(CatalogueFolder: catalogue, DataFolder: Path.Combine(work, "server"), Secret: secret, Trackers: false));
    HttpClients.PinCertificate(server.CertificateSha256);
    APIConnector.Configure(server.Host, secret);
    SaveSystem.Configure(Path.Combine(work, "data"), "vault-marrowind.q42_ke-sandpiper");

    // The answer as the app receives it (absolute file addresses), for the baseline.
    using var client = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) == server.CertificateSha256 } });
    var body = await (await client.PostAsync(APIConnector.API_GET_HOME, new FormUrlEncodedContent([new("secret", secret)]))).Content.ReadAsStringAsync();

    var load = new List<double>();
    var served = new List<double>();
    var stj = new List<double>();
    var options = new JsonSerializerOptions { IncludeFields = true };
    for (int run = 0; run < Runs + 1; run++)
    {
        server.ClearRequests();
        double a = LoadOnce();
        double serverMs = server.RecentRequests.Where(r => r.Path.EndsWith("/get_homev2")).Sum(r => r.Milliseconds);
        var clock = Stopwatch.StartNew();
        var parsed = JsonSerializer.Deserialize<Envelope>(body, options);
        double b = clock.Elapsed.TotalMilliseconds;
        if (parsed?.data?.artifacts == null) throw new InvalidOperationException("baseline parse failed");
        if (run == 0) continue; // warm-up
        load.Add(a);
        served.Add(serverMs);
        stj.Add(b);
    }
    var appShare = load.Zip(served, (l, sv) => l - sv).Order().ToList();
    load.Sort();
    served.Sort();
    stj.Sort();
    Console.WriteLine($"home answer: {Encoding.UTF8.GetByteCount(body) / 1024.0 / 1024.0:0.0} MiB, {Museums} museums, {Items} items");
    Console.WriteLine($"{"",-52}{"ms",10}");
    Console.WriteLine($"{"catalogue load (Initialize → Initialized)",-52}{load[Runs / 2],10:0.0}");
    Console.WriteLine($"{"  of which the dev server answering",-52}{served[Runs / 2],10:0.0}");
    Console.WriteLine($"{"  the app's share (transfer, parse, preparation)",-52}{appShare[Runs / 2],10:0.0}");
    Console.WriteLine($"{"System.Text.Json deserialisation of the same body",-52}{stj[Runs / 2],10:0.0}");
    Console.WriteLine($"{"ratio, whole load / System.Text.Json",-52}{load[Runs / 2] / stj[Runs / 2],10:0.00}");
    Console.WriteLine($"{"ratio, app's share / System.Text.Json",-52}{appShare[Runs / 2] / stj[Runs / 2],10:0.00}");
}
finally
{
    Directory.Delete(work, true);
}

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
    if (DataManager.GetAllArtifacts().Count + DataManager.GetAllSites().Count + DataManager.GetAllLivingArts().Count != 20000)
        throw new InvalidOperationException($"catalogue incomplete: {DataManager.GetAllMuseums().Count} museums");
    return ms;
}

static string MakeHome(int museums, int items)
{
    var random = new Random(11);
    var sb = new StringBuilder();
    string File(string name) => $"{{\"extension\":\"jpg\",\"url\":\"files/{name}.jpg\",\"hash\":\"{name}\"}}";
    string Ref(string id, string name) => $"{{\"id\":\"{id}\",\"spec\":{{\"name\":\"{name}\",\"desc\":\"คำอธิบายของ {name} ที่เล่าประวัติความเป็นมาและความสำคัญทางวัฒนธรรม\"}},\"thumbnail\":{File("t" + id)}}}";
    sb.Append("{\"museums\":[");
    for (int m = 0; m < museums; m++)
        sb.Append(m == 0 ? "" : ",").Append($"{{\"ref\":{Ref("m" + m, "พิพิธภัณฑ์ที่ " + m + " บ้านทดสอบ" + m)},\"pano_id\":\"p{m}\",\"province\":\"จังหวัด{m % 77}\",\"color_code\":\"#336699\"}}");
    sb.Append(']');
    string[] lists = ["artifacts", "sites", "livingarts"];
    int next = 0;
    foreach (var list in lists)
    {
        sb.Append($",\"{list}\":[");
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
sealed class Home { public List<Museum> museums; public List<Item> artifacts, sites, livingarts; }
sealed class Museum { [JsonPropertyName("ref")] public RefInfo Ref; public string pano_id, province, color_code; }
sealed class Item { [JsonPropertyName("ref")] public RefInfo Ref; public int group; public string museum_id, asset_id, audio_id; }
sealed class RefInfo { public string id; public Spec spec; public FileRecord thumbnail; }
sealed class Spec { public string name, desc; }
sealed class FileRecord { public string extension, url, hash; }
