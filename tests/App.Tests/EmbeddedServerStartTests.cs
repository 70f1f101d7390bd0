/*
 * Starts the development server four times on one settings object and follows its ports and the
 * addresses saved on disk. Two plain starts must give the same two ports. Two records are then
 * saved and the third start runs while a listener holds the main port, which must move the server
 * and rewrite the local record only. The last start, with the old port free again, must stay on
 * the new one.
 */
using System.Net;
using System.Net.Sockets;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Xunit;

namespace App.Tests;

/// <summary>The embedded development server keeps its port from run to run, so stored addresses keep working.</summary>
[Collection("App")]
public sealed class EmbeddedServerStartTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    public EmbeddedServerStartTests(DevServerFixture server) : base(server) { }

    /// <summary>
    /// Parses the record again from its path, so the check sees the saved address and not the
    /// object still in memory.
    /// </summary>
    private static string StoredUrl(AssetInfo info) => AssetInfo.Parse<MediaInfo>(info.PathToID).File.url;

    [Fact]
    public async Task The_port_is_kept_and_only_a_taken_port_moves_the_stored_addresses_of_the_old_origin()
    {
        Directory.CreateDirectory(DataFolder);
        var settings = AppSettings.Load(["--data", DataFolder]);
        int first, tracker;
        await using (var server = await EmbeddedServerStart.StartAsync(settings))
        {
            first = server.BaseAddress.Port;
            tracker = server.TrackerBaseAddress.Port;
        }
        await using (var server = await EmbeddedServerStart.StartAsync(settings))
        {
            Assert.Equal(first, server.BaseAddress.Port);
            Assert.Equal(tracker, server.TrackerBaseAddress.Port);
        }

        var local = AssetInfo.Create(Record("local", AssetType.Image, url: $"https://127.0.0.1:{first}/files/img-bronze-drum.jpg"));
        local.SaveDataToFile(DataManager.MEDI_PATH);
        // Same port as the local record but another host, so matching on the port alone would
        // wrongly rewrite it.
        var elsewhere = AssetInfo.Create(Record("elsewhere", AssetType.Model, "glb", url: $"https://museum.example.org:{first}/files/x.glb"));
        elsewhere.SaveDataToFile(DataManager.AS3D_PATH);

        int second;
        var taken = new TcpListener(IPAddress.Loopback, first);
        taken.Start();
        try
        {
            // Disposed when the try block ends, before the listener lets go of the old port.
            await using var server = await EmbeddedServerStart.StartAsync(settings);
            second = server.BaseAddress.Port;
        }
        finally
        {
            taken.Stop();
        }
        Assert.NotEqual(first, second);
        Assert.Equal($"https://127.0.0.1:{second}/files/img-bronze-drum.jpg", StoredUrl(local));
        Assert.Equal($"https://museum.example.org:{first}/files/x.glb", AssetInfo.Parse<Asset3DInfo>(elsewhere.PathToID).File.url);

        // The new port is the one remembered now.
        await using (var server = await EmbeddedServerStart.StartAsync(settings))
            Assert.Equal(second, server.BaseAddress.Port);
    }
}
