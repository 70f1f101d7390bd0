/*
 * Checks how the development server makes, stores and presents its TLS certificate. The server
 * keeps devserver.pfx and certificate.sha256 in its data folder, and the tests compare those files
 * with the hash the running server reports and with the certificate a client receives. Tests that
 * restart a server, share a folder or plant a bad file create the folder themselves and delete it
 * at the end; the others use the folder of the server handle.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

public sealed class CertificateTests
{
    [Fact]
    public async Task The_certificate_is_made_once_and_reused_by_the_next_start()
    {
        string data = TempFolder.Create("data");
        try
        {
            string first, second;
            // The block disposes the first server before the second starts, so only the files in
            // the folder can carry the certificate over.
            await using (var s = await ServerHandle.StartAsync(new DevServerOptions(DataFolder: data)))
            {
                first = s.Server.CertificateSha256;
                await Assertions.SuccessAsync(await s.HomeAsync());
            }
            // Comparing bytes is stricter than comparing hashes: exporting a PFX normally uses
            // fresh random salts, so even the same certificate written again would give a
            // different file.
            byte[] pfx = await File.ReadAllBytesAsync(Path.Combine(data, "devserver.pfx"));
            await using (var s = await ServerHandle.StartAsync(new DevServerOptions(DataFolder: data)))
            {
                second = s.Server.CertificateSha256;
                await Assertions.SuccessAsync(await s.HomeAsync());
            }
            Assert.Equal(first, second);
            Assert.Equal(pfx, await File.ReadAllBytesAsync(Path.Combine(data, "devserver.pfx")));
            Assert.Equal(first, await File.ReadAllTextAsync(Path.Combine(data, "certificate.sha256")));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public async Task The_hash_file_matches_the_certificate_the_server_presents()
    {
        await using var s = await ServerHandle.StartAsync();
        string fileHash = await File.ReadAllTextAsync(Path.Combine(s.DataFolder, "certificate.sha256"));
        // SHA-256 gives 32 bytes, hence 64 digits. Upper case matters because the comparisons
        // below are case-sensitive and .NET's hex helpers return upper case.
        Assert.Matches("^[0-9A-F]{64}$", fileHash);
        Assert.Equal(s.Server.CertificateSha256, fileHash);

        string presented = null;
        var handler = new SocketsHttpHandler();
        // Replaces the platform's own verdict: the connection is accepted only if the hash matches
        // the file. It runs during the handshake, so the presented hash is set by the time the
        // response arrives, and would stay null if no handshake had called it.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
        {
            presented = cert!.GetCertHashString(HashAlgorithmName.SHA256);
            return presented == fileHash;
        };
        using var client = new HttpClient(handler) { BaseAddress = s.Server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("files/thumb-bronze-drum.jpg")).StatusCode);
        Assert.Equal(fileHash, presented);
        using var cert = X509.Load(s.DataFolder);
        Assert.Equal(fileHash, Convert.ToHexString(SHA256.HashData(cert.RawData)));
    }

    [Fact]
    public async Task The_certificate_is_p256_for_localhost_and_127_0_0_1_and_lasts_years()
    {
        await using var s = await ServerHandle.StartAsync();
        using var cert = X509.Load(s.DataFolder);
        Assert.True(cert.HasPrivateKey);
        using var key = cert.GetECDsaPublicKey();
        Assert.NotNull(key);
        Assert.Equal(256, key!.KeySize);
        // The key size alone does not settle the curve, as other curves have 256-bit keys too;
        // this OID names P-256.
        Assert.Equal("1.2.840.10045.3.1.7", key.ExportParameters(false).Curve.Oid.Value);
        var san = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Contains("localhost", san.EnumerateDnsNames());
        // A client that connects by number needs an IP address entry; the DNS name does not cover
        // it.
        Assert.Contains(IPAddress.Loopback, san.EnumerateIPAddresses());
        // NotAfter and NotBefore are in local time, so they are compared with Now and not UtcNow.
        Assert.True(cert.NotAfter > DateTime.Now.AddYears(5));
        Assert.True(cert.NotBefore <= DateTime.Now);
        var usage = cert.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single();
        // The OID for TLS server authentication.
        Assert.Contains(usage.EnhancedKeyUsages.Cast<System.Security.Cryptography.Oid>(), o => o.Value == "1.3.6.1.5.5.7.3.1");
        // The file holds the private key, so the mode must be exactly owner read and write (0600).
        // Windows has no Unix file modes and the call would throw there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(Path.Combine(s.DataFolder, "devserver.pfx")));
    }

    [Fact]
    public async Task A_client_pinning_another_hash_is_refused()
    {
        await using var s = await ServerHandle.StartAsync();
        using var wrong = Pinned.Client(new string('A', 64), s.Server.BaseAddress);
        // The inner exception shows that the handshake was refused; a server that could not be
        // reached would also give an HttpRequestException.
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetAsync("files/thumb-bronze-drum.jpg"));
        Assert.IsType<System.Security.Authentication.AuthenticationException>(e.InnerException);
    }

    [Fact]
    public async Task Two_servers_on_one_new_data_folder_agree_on_one_certificate()
    {
        string data = TempFolder.Create("data");
        try
        {
            // ToArray calls all four starts before any is awaited, so they can compete for the
            // still empty folder.
            var starts = Enumerable.Range(0, 4).Select(_ => ServerHandle.StartAsync(new DevServerOptions(DataFolder: data))).ToArray();
            var handles = await Task.WhenAll(starts);
            try
            {
                Assert.Single(handles.Select(h => h.Server.CertificateSha256).Distinct());
                foreach (var h in handles)
                    await Assertions.SuccessAsync(await h.HomeAsync());
            }
            finally
            {
                foreach (var h in handles)
                    await h.DisposeAsync();
            }
            // The exact list also proves that the competing starts left no temporary or lock file
            // behind.
            Assert.Equal(new[] { "certificate.sha256", "devserver.pfx" },
                Directory.GetFiles(data).Select(Path.GetFileName).Order());
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public async Task An_unreadable_certificate_file_is_replaced()
    {
        string data = TempFolder.Create("data");
        try
        {
            await File.WriteAllTextAsync(Path.Combine(data, "devserver.pfx"), "not a certificate");
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder.
            await using var s = await ServerHandle.StartAsync(new DevServerOptions(DataFolder: data));
            await Assertions.SuccessAsync(await s.HomeAsync());
            Assert.Equal(s.Server.CertificateSha256, await File.ReadAllTextAsync(Path.Combine(data, "certificate.sha256")));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}
