using Com.Tarnwell.Quillon.Network;
using Engine.Net;
using Quillon.DevServer;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Points the museum API client at its host. With no host configured, the development server
    /// starts in this process on its loopback port of the last run (a free one at first, see
    /// <see cref="EmbeddedServerStart"/>) and its certificate is trusted by its hash.
    /// The tracker backend is configured next (<see cref="TrackerBackendConnection"/>), sharing that server.
    /// </summary>
    public static class MuseumApiConnection
    {
        /// <summary>Returns the embedded server to stop at exit, or null when configured hosts are used for both backends.</summary>
        public static async Task<IRunningDevServer> ConnectAsync(AppSettings settings)
        {
            var config = settings.Configuration;
            string secret = config["MuseumApi:Secret"];
            string host = config["MuseumApi:Host"];
            PinConfiguredCertificate(config["MuseumApi:CertificateSha256"], config["MuseumApi:CertificateFile"]);
            if (!string.IsNullOrWhiteSpace(host))
            {
                APIConnector.Configure(host, secret);
                return await TrackerBackendConnection.ConnectAsync(settings, null);
            }
            var server = await EmbeddedServerStart.StartAsync(settings);
            HttpClients.PinCertificate(server.CertificateSha256);
            APIConnector.Configure(server.Host, secret);
            Console.WriteLine($"No museum API host is configured: the development server answers at {server.BaseAddress}");
            var connected = await TrackerBackendConnection.ConnectAsync(settings, server);
            WarmUp(server.BaseAddress, server.TrackerBaseAddress);
            return connected;
        }

        // The first request to each of the server's listeners pays for code that runs once in the
        // process (TLS, the HTTP stack of both sides). One sent now, in the background, while the
        // window opens and the start screen shows, spares the catalogue load that wait.
        private static void WarmUp(params Uri[] addresses)
        {
            foreach (var address in addresses.Where(a => a != null))
                _ = Task.Run(async () =>
                {
                    try
                    {
                        using var answer = await HttpClients.Shared.GetAsync(address);
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                    {
                        // Only a warm-up: the real requests report their own failures.
                    }
                });
        }

        // A stand-alone development server keeps its certificate's hash in "certificate.sha256" in its data folder.
        private static void PinConfiguredCertificate(string sha256, string file)
        {
            HttpClients.PinCertificate(sha256);
            if (!string.IsNullOrWhiteSpace(file)) HttpClients.PinCertificate(File.ReadAllText(file));
        }
    }
}
