using Quillon.DevServer;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Points the tracker service at its backend. With no tracker host configured it uses the tracker
    /// backend of the embedded development server (started here when the museum API did not need it).
    /// </summary>
    public static class TrackerBackendConnection
    {
        public const string SECTION = "TrackerBackend";

        /// <summary>The options of an embedded development server that also serves this app's trackers.</summary>
        public static DevServerOptions EmbeddedOptions(AppSettings settings) => new(
            Secret: settings.Configuration["MuseumApi:Secret"],
            ApiKey: settings.Configuration[SECTION + ":ApiKey"]);

        /// <summary>Configures the tracker service; returns the embedded server to stop at exit (the one given, a new one, or null).</summary>
        public static async Task<IRunningDevServer> ConnectAsync(AppSettings settings, IRunningDevServer running)
        {
            var config = settings.Configuration;
            string host = config[SECTION + ":Host"];
            string apiKey = config[SECTION + ":ApiKey"];
            if (!string.IsNullOrWhiteSpace(host))
            {
                TrackerServiceSettings.Configure(settings.DataFolder,
                    host, Port(config, "Port", TrackerServiceSettings.DEFAULT_SERVER_PORT),
                    config[SECTION + ":SocketHost"], Port(config, "SocketPort", TrackerServiceSettings.DEFAULT_SOCKET_PORT),
                    apiKey);
                return running;
            }
            var server = running ?? await EmbeddedServerStart.StartAsync(settings);
            var rest = server.TrackerBaseAddress;
            var socket = server.SocketAddress;
            TrackerServiceSettings.Configure(settings.DataFolder, rest.Host, rest.Port, socket.Host, socket.Port, apiKey);
            Console.WriteLine($"No tracker backend host is configured: the development server's tracker backend answers at {rest}");
            return server;
        }

        private static int Port(Microsoft.Extensions.Configuration.IConfiguration config, string key, int fallback)
        {
            var text = config[SECTION + ":" + key];
            if (string.IsNullOrWhiteSpace(text)) return fallback;
            if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port))
                throw new ArgumentException($"{SECTION}:{key} must be a port number, not '{text}'.");
            return port;
        }
    }
}
