using Engine;
using Quillon.DevServer;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Route commands for the embedded development server, so a route can stage what a visitor meets
    /// over time: content fetched on an earlier visit ("command tracker-download 1") and the museum
    /// publishing a new version of it ("command tracker-touch 1").
    /// </summary>
    public static class DevRouteCommands
    {
        public static void Register(Host host, IRunningDevServer server)
        {
            if (server?.Trackers == null) return;
            host.RouteCommands["tracker-touch"] = ids =>
            {
                foreach (var id in ids)
                    if (server.Trackers.Touch(id) == null) Log.Warning("=> Route: no tracker " + id + " to touch on the development server.");
            };
            host.RouteCommands["tracker-download"] = ids =>
            {
                foreach (var id in ids) DownloadContent(id);
            };
        }

        /// <summary>Fetches a tracker's current content into the registry, as the content dialogue's download does.</summary>
        private static void DownloadContent(string id)
        {
            var info = ImageTrackerManager.GetTrackerInfo(id);
            if (info == null)
            {
                Log.Warning("=> Route: no tracker " + id + " in the registry to download.");
                return;
            }
            info.CheckContentUpdateFromServer(_ =>
            {
                info.DownloadContent().OnCompleted += success =>
                {
                    if (success) info.Save();
                };
            });
        }
    }
}
