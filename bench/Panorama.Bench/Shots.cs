using Com.Tarnwell.Quillon;
using Engine;
using Engine.Hosts;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;

namespace Panorama.Bench;

/// <summary>
/// Screenshots of the panorama page: the whole app in a window host, opened on a panorama as a
/// museum card's scene button would open it, then driven by a route of drags, taps and shots.
/// </summary>
internal static class Shots
{
    private static readonly (string name, string panoId, string route)[] Sessions =
    [
        ("hall", "63451", """
            wait 5
            shot hall-reference
            drag 300 500 80 500 0.6
            wait 1
            shot marker-item
            drag 400 500 40 500 0.6
            drag 400 500 140 500 0.6
            drag 480 500 50 500 0.6
            wait 1
            shot marker-hall
            tap 488 128
            wait 1
            shot map-floor-1
            tap 125 680
            wait 0.6
            shot map-spot
            tap 191 480
            wait 0.6
            shot map-floor-2
            tap 486 400
            wait 0.8
            tap 325 499
            wait 4.5
            shot walked-with-home
            """),
        ("seam and poles", "63451-f2a", """
            wait 5
            drag 20 500 500 500 0.6
            drag 20 500 500 500 0.6
            drag 20 500 500 500 0.6
            drag 60 500 50 500 0.3
            wait 1.5
            shot check-seam
            drag 270 200 270 900 0.6
            drag 270 200 270 900 0.6
            wait 1.5
            shot check-pole-up
            drag 270 900 270 200 0.6
            drag 270 900 270 200 0.6
            drag 270 900 270 200 0.6
            wait 1.5
            shot check-pole-down
            """),
    ];

    public static int Run(string outDir, bool keepChecks)
    {
        Directory.CreateDirectory(outDir);
        foreach (var (name, panoId, route) in Sessions)
        {
            var sessionDir = Path.Combine(Path.GetTempPath(), "panorama-shots-" + Guid.NewGuid().ToString("N"));
            using (var host = new WindowHost(new WindowOptions { Title = "Panorama shots", RouteText = route, ScreenshotDir = sessionDir }))
            {
                int code = host.Run(h =>
                {
                    AppStart.Start(h, Com.Tarnwell.Quillon.Scenes.SceneList.LOADER); // past the preload screen's wait for a tap
                    OpenPanoramaFromHome(h, panoId);
                });
                if (code != 0) return code;
            }
            foreach (var file in Directory.GetFiles(sessionDir, "*.png"))
            {
                // "01-hall-reference.png" -> "panorama-hall-reference.png"; "check-" shots are for looking at only.
                var shot = Path.GetFileNameWithoutExtension(file);
                shot = shot[(shot.IndexOf('-') + 1)..];
                if (shot.StartsWith("check-") && !keepChecks) continue;
                File.Copy(file, Path.Combine(outDir, "panorama-" + shot + ".png"), overwrite: true);
            }
            Directory.Delete(sessionDir, recursive: true);
            Console.WriteLine($"{name}: shots in {outDir}");
        }
        return 0;
    }

    /// <summary>Once home is up, opens the panorama with history, setting its floor map as the scene button does.</summary>
    public static void OpenPanoramaFromHome(Host host, string panoId)
    {
        bool opened = false;
        host.Scenes.SceneLoaded += scene =>
        {
            if (opened || PageManager.CurrentPage?.name != PageName.Home) return;
            opened = true;
            PageManager.LoadPage(PageName.Panorama, true, new Dictionary<string, object> { [SceneButton.PANO_ID_KEY] = panoId });
            PageManager.SetCurrentPanoramaMap(SceneButton.MapOf(panoId));
        };
    }
}
