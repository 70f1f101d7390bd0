using System.Text;
using Com.Tarnwell.Quillon.Serializable;
using Engine.Serialization;
using Orv.Library;
using Quillon.DevServer;

namespace Com.Tarnwell.Quillon
{
    /// <summary>The ports of the embedded development server, kept in the data folder from one run to the next.</summary>
    [Serializable]
    public class EmbeddedServerPorts
    {
        public int port;
        public int tracker_port;
        public int socket_port;
    }

    /// <summary>
    /// Starts the embedded development server on the ports it had last time, so the addresses stored in
    /// asset descriptors stay valid. Only when a port is taken does it move to a free one; the descriptors
    /// that pointed at the old museum API origin are then pointed at the new one.
    /// </summary>
    public static class EmbeddedServerStart
    {
        public const string PORTS_FILE = "embedded-server-ports";

        public static async Task<IRunningDevServer> StartAsync(AppSettings settings)
        {
            var options = TrackerBackendConnection.EmbeddedOptions(settings);
            var path = Path.Combine(settings.DataFolder, PORTS_FILE);
            var last = Read(path);
            IRunningDevServer server = null;
            // The same ports; else the same museum API port (the one addresses are stored with); else free ones.
            if (last != null) server = await TryStartAsync(options with { Port = last.port, TrackerPort = last.tracker_port, SocketPort = last.socket_port });
            if (server == null && last != null) server = await TryStartAsync(options with { Port = last.port });
            server ??= await EmbeddedDevServer.StartAsync(options);
            PlaySampleSplash(server);

            var now = new EmbeddedServerPorts
            {
                port = server.BaseAddress.Port,
                tracker_port = server.TrackerBaseAddress?.Port ?? 0,
                socket_port = server.SocketAddress?.Port ?? 0,
            };
            if (last == null || last.port != now.port || last.tracker_port != now.tracker_port || last.socket_port != now.socket_port)
                Remember(path, now);
            if (last != null && last.port != now.port)
            {
                int moved = DataManager.RewriteStoredOrigin(Origin(server, last.port), Origin(server, now.port));
                Console.WriteLine($"The development server's port {last.port} is taken; it answers on {now.port}, and {moved} stored addresses were moved there.");
            }
            return server;
        }

        /// <summary>The sample splash content, which the backend serves only when asked, for the first screen to play.</summary>
        private static void PlaySampleSplash(IRunningDevServer server)
        {
            var trackers = server.Trackers;
            if (trackers == null || trackers.Splash?.File != null) return;
            string file = Path.Combine(trackers.Folder, SAMPLE_SPLASH);
            if (File.Exists(file)) trackers.SetSplash(file);
        }

        /// <summary>Where the generator puts the sample splash content in the tracker folder.</summary>
        public const string SAMPLE_SPLASH = "content/splash.bundle";

        // Not remembering costs only the next run's addresses; it does not stop this one.
        private static void Remember(string path, EmbeddedServerPorts ports)
        {
            try
            {
                AtomicFile.WriteReplacing(path, new UTF8Encoding(false).GetBytes(JsonRecord.ToJson(ports)), ".tmp");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The development server's ports are not remembered: {ex.Message}");
            }
        }

        private static string Origin(IRunningDevServer server, int port) => $"{server.BaseAddress.Scheme}://{server.BaseAddress.Host}:{port}";

        private static async Task<IRunningDevServer> TryStartAsync(DevServerOptions options)
        {
            try
            {
                return await EmbeddedDevServer.StartAsync(options);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                // Taken by another program (or another run of this one).
                return null;
            }
        }

        /// <summary>The ports of the last run; none when there was none or the file is not readable as ports.</summary>
        private static EmbeddedServerPorts Read(string path)
        {
            try
            {
                if (!File.Exists(path)) return null;
                var ports = JsonRecord.FromJson<EmbeddedServerPorts>(File.ReadAllText(path));
                return ports != null && ports.port is > 0 and <= 65535 && IsPortOrNone(ports.tracker_port) && IsPortOrNone(ports.socket_port) ? ports : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
                return null;
            }
        }

        private static bool IsPortOrNone(int port) => port is >= 0 and <= 65535;
    }
}
