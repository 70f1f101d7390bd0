/*
 * Prepares a temporary work folder and runs one of two jobs in it: screenshots of the sample
 * catalogue with --shots, otherwise the opening benchmark. For the benchmark it copies the shipped
 * catalogue, adds the generated picture and its record, serves the result from an embedded server
 * and points the app's connections at it before OpenBench.Run starts. The work folder is deleted
 * on either path.
 */
using System.Security.Cryptography;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network;
using Engine.Net;
using Orv.Library;
using Panorama.Bench;
using Quillon.DevServer;

// Usage: Panorama.Bench [--rounds N] | --shots DIR [--checks]
var argList = args.ToList();
// IndexOf gives -1 for an absent option, hence the >= 0 tests; the option's value is the argument
// after it.
int shots = argList.IndexOf("--shots");
int roundsAt = argList.IndexOf("--rounds");
var work = Directory.CreateTempSubdirectory("panorama-bench-").FullName;
try
{
    var data = Path.Combine(work, "data");
    Directory.CreateDirectory(data);
    var settings = AppSettings.Load(["--data", data]);
    SaveSystem.Configure(settings.DataFolder, settings.Configuration["SaveFile:Key"]);
    if (shots >= 0)
    {
        // The sample catalogue, as ./run serves it.
        var sample = await MuseumApiConnection.ConnectAsync(settings);
        try { return Shots.Run(Path.GetFullPath(argList[shots + 1]), argList.Contains("--checks")); }
        finally { if (sample != null) await sample.DisposeAsync(); }
    }

    // The shipped small catalogue plus one 8192x4096 panorama.
    var catalogue = Path.Combine(work, "catalogue");
    // Works on a copy, because the benchmark adds files to the catalogue.
    CopyFolder(Path.Combine(AppContext.BaseDirectory, "catalogue"), catalogue);
    var picture = Path.Combine(catalogue, "files", "bench-8k.jpg");
    OpenBench.WritePicture(Path.Combine(catalogue, "files", "pano-sukhothai-hall.jpg"), picture);
    // Must follow WritePicture, since the hash covers the finished file's bytes.
    var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(picture)));
    File.WriteAllText(Path.Combine(catalogue, "panoramas", OpenBench.PANO_ID + ".json"),
        new System.Text.Json.Nodes.JsonObject
        {
            ["id"] = OpenBench.PANO_ID,
            ["asset"] = new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = "pic-" + OpenBench.PANO_ID,
                ["type"] = 5,
                ["file"] = new System.Text.Json.Nodes.JsonObject { ["extension"] = "jpg", ["url"] = "files/bench-8k.jpg", ["hash"] = hash },
            },
            ["markers"] = new System.Text.Json.Nodes.JsonArray(),
        }.ToJsonString());
    Console.WriteLine($"bench picture: {OpenBench.WIDTH}x{OpenBench.HEIGHT} JPEG, {new FileInfo(picture).Length / 1e6:0.0} MB");

    // Declared inside the try block, so the server is disposed before the finally block deletes
    // the folders it uses.
    await using var server = await EmbeddedDevServer.StartAsync(new DevServerOptions(
        CatalogueFolder: catalogue, DataFolder: Path.Combine(work, "server"), Secret: settings.Configuration["MuseumApi:Secret"]));
    HttpClients.PinCertificate(server.CertificateSha256);
    APIConnector.Configure(server.Host, settings.Configuration["MuseumApi:Secret"]);
    await TrackerBackendConnection.ConnectAsync(settings, server);
    return OpenBench.Run(roundsAt >= 0 ? int.Parse(argList[roundsAt + 1]) : 5);
}
finally
{
    // An IOException here, such as from a file still in use, is swallowed so it does not replace
    // the benchmark's own result.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// Creates the directories first, because File.Copy does not make missing parents. A file at
// from/files/a.jpg lands at to/files/a.jpg.
static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
}
