using Com.Tarnwell.Quillon;
using Engine.Net;
using Orv.Library;
using Panorama.Bench;

// Usage: Panorama.Bench [--shots DIR]
var argList = args.ToList();
int shots = argList.IndexOf("--shots");
var data = Path.Combine(Path.GetTempPath(), "panorama-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
var settings = AppSettings.Load(["--data", data]);
SaveSystem.Configure(settings.DataFolder, settings.Configuration["SaveFile:Key"]);
var server = await MuseumApiConnection.ConnectAsync(settings);
try
{
    if (shots >= 0) return Shots.Run(Path.GetFullPath(argList[shots + 1]), data);
    return 0;
}
finally
{
    if (server != null) await server.DisposeAsync();
}
